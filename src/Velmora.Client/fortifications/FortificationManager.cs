using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Client.Ui;

namespace Velmora.Client.Fortifications;

/// <summary>
/// Every structure the client knows of, its own nation's and everyone else's, one per tile. Filled by the player's
/// own actions, the server's structure events and world snapshots, and walls carried on walks; drawn near the
/// camera. Times are server Unix milliseconds. One concern per file: the catalogue, actions, events, views, carries,
/// outlines and the info pages.
/// </summary>
public partial class FortificationManager : Single<FortificationManager>
{
    /// <summary>One structure on one tile.</summary>
    public sealed class Entry
    {
        public Vector2Int pos;
        public string nationId = "";

        /// <summary>0 or a time in the past means finished.</summary>
        public long completeAtMs;

        /// <summary>Above 0 while a capturer holds it until it crumbles then.</summary>
        public long crumbleAtMs;

        /// <summary>Unscaled seconds of the last live confirmation; minus infinity for snapshot-only entries.</summary>
        public float localAddedAt = float.NegativeInfinity;

        public Node? go;
        public SpriteRenderer? sr;
        public WorldText? label;
        public Vector2 tileCentre;
        public string kind = KindWall;
        public int level;
        public DefenceFx.DefenseTurret? turret;
        public DefenceFx.DefenseIdle? idle;
        public DefenceFx.MoonOrbit? moons;
        public DefenceFx.HiveSwarm? hive;
        public Map.Terrain.StorageMeterView? meter;
        public DefenceFx.BioFillView? bioFill;
        public SpriteRenderer? banner;
        public SpriteRenderer? bannerTrim;
        public bool outlined;
        public Node? outlineRoot;
        public Node? markerRoot;
        public bool markerFull;
        public bool seen;
        public bool ghost;

        // The culling's own marks: the pass that last looked at it, and whether it is on the list of those drawn.
        internal int cullStamp;
        internal bool drawnListed;

        // Looked at by the reading ahead of pictures.
        internal bool warmNoted;
    }

    /// <summary>A wall carried away from a tile, to know the server's echo of it.</summary>
    public sealed record CarryAway(string nationId, string kind, int level, float at);

    const float RefreshSeconds = 0.25f, VisionPushSeconds = 1f;

    readonly Dictionary<Vector2Int, Entry> _entries = [];
    readonly Dictionary<string, string> _tierByNation = [];
    readonly Dictionary<string, Color> _colorByNation = [];
    readonly Dictionary<string, (float Energy, float Manpower)> _storageFill = [];
    readonly Dictionary<Vector2Int, float> _sprouting = [];
    readonly HashSet<Vector2Int> _carryPlanned = [];
    readonly Dictionary<Vector2Int, CarryAway> _carryAway = [];
    readonly Dictionary<Vector2Int, float> _leftAt = [];
    readonly Dictionary<Vector2Int, (string NationId, long CrumbleAt)> _deferredCaptures = [];

    float _nextRefresh;
    float _nextVisionPush;

    static float UnscaledNow => (float)Time.UnscaledElapsed;

    /// <summary>Runs once after the first scene: from then on every loaded scene with a territory gets a manager.</summary>
    [Startup(StartupPhase.AfterFirstScene)]
    static void Bootstrap()
    {
        Scenes.Loaded += _ => EnsureExists();
        EnsureExists();
    }

    public static void EnsureExists()
    {
        if (Instance is not null || TerritoryManager.Instance is null)
            return;
        new Node("FortificationManager").Add<FortificationManager>();
    }

    protected override void Awake()
    {
        LoadTowerSprites();
        TerritoryManager.SnapshotArrived += ApplySnapshot;
    }

    protected override void OnDestroy()
    {
        TerritoryManager.SnapshotArrived -= ApplySnapshot;
        // The box outlives scenes, but the structure it describes does not.
        StructureInfoPanel.Hide();
    }

    protected override void Update()
    {
        var now = UnscaledNow;
        if (now >= _nextRefresh)
        {
            _nextRefresh = now + RefreshSeconds;
            using (Diagnostics.PerfLog.Measure("StructureCulling"))
                RefreshVisible();
        }
        else
        {
            WarmOne();
        }
        using (Diagnostics.PerfLog.Measure("StructureLooks"))
        {
            TickCountdowns();
            SyncHiddenMarkersWithSelection();
        }
        if (now >= _nextVisionPush)
        {
            _nextVisionPush = now + VisionPushSeconds;
            using (Diagnostics.PerfLog.Measure("StructureVision"))
                PushObservationVision();
        }
    }

    /// <summary>The structure on the tile, or none.</summary>
    public Entry? EntryAt(Vector2Int tile) => _entries.GetValueOrDefault(tile);

    /// <summary>Every structure, for the views and the info pages.</summary>
    public IReadOnlyCollection<Entry> Entries => _entries.Values;

    /// <summary>The only way entries are made, besides a carried wall's move.</summary>
    public void AddOrReplace(Vector2Int tile, string? nationId, long completeAtMs, long crumbleAtMs, bool live, string? kind, int level)
    {
        kind = string.IsNullOrEmpty(kind) ? KindWall : kind;
        nationId ??= "";
        if (_entries.TryGetValue(tile, out var old) && old.nationId == nationId && old.completeAtMs == completeAtMs &&
            old.crumbleAtMs == crumbleAtMs && old.kind == kind && old.level == level)
        {
            old.ghost = false;
            if (live)
                old.localAddedAt = UnscaledNow;
        }
        else
        {
            if (old is not null)
                DestroyVisual(old);
            _entries[tile] = new Entry
            {
                pos = tile,
                nationId = nationId,
                completeAtMs = completeAtMs,
                crumbleAtMs = crumbleAtMs,
                localAddedAt = live ? UnscaledNow : float.NegativeInfinity,
                kind = kind,
                level = level,
                seen = old?.seen ?? false,
            };
            MarkCullIndexDirty();
        }
        _nextRefresh = 0;
    }

    public void Remove(Vector2Int tile)
    {
        if (!_entries.Remove(tile, out var entry))
            return;
        DestroyVisual(entry);
        MarkCullIndexDirty();
        _leftAt[tile] = UnscaledNow;
    }

    /// <summary>Takes the entry's view down; the entry itself stays.</summary>
    public static void DestroyVisual(Entry entry)
    {
        if (entry.go.Alive() is { } go)
            Objects.Destroy(go);
        entry.go = null;
        entry.sr = null;
        entry.label = null;
        entry.turret = null;
        entry.idle = null;
        entry.moons = null;
        entry.hive = null;
        entry.meter = null;
        entry.bioFill = null;
        entry.banner = null;
        entry.bannerTrim = null;
        entry.outlineRoot = null;
        entry.markerRoot = null;
    }

    public virtual bool IsFortified(Vector2Int tile) => _entries.ContainsKey(tile);

    public bool IsUnderConstruction(Vector2Int tile) =>
        _entries.TryGetValue(tile, out var e) && e.crumbleAtMs == 0 && ServerNowMs < e.completeAtMs;

    public bool IsLauncher(Vector2Int tile) => _entries.TryGetValue(tile, out var e) && e.kind == KindPathSpore;

    public bool IsDefense(Vector2Int tile) => _entries.TryGetValue(tile, out var e) && IsDefenseKind(e.kind);

    /// <summary>The nation that built the structure on the tile, or none.</summary>
    public string? BuilderAt(Vector2Int tile) => _entries.TryGetValue(tile, out var e) ? e.nationId : null;

    static HUDStatsBar? Hud => Objects.FindFirst<HUDStatsBar>(includeHidden: true);

    static void Float(TerritoryManager? territory, Vector2Int tile, string? text)
    {
        if (territory.Alive() is { } live && !string.IsNullOrEmpty(text))
            live.ShowFloatingMessage(tile, text, 0f, 1f, false);
    }

    static void Warn(string text) => Log.Warning("[Fortification] " + text);
}
