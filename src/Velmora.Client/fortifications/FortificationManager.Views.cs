/*
 * Turns fortification entries into scene nodes and takes them away again as the camera and the fog
 * change. RefreshVisible gathers candidates, and Cull decides for each one whether to spawn,
 * restyle, hide or remove it. Spawn chooses between a turret, a store, a defence and a wall, and
 * ends in ApplyLook, which TickCountdowns also calls to keep tints, pictures, fills and labels
 * current. A live entry.go marks a structure as drawn, and _drawn lists those entries.
 * LoadTowerSprites has to run before walls spawn, since their base pictures come from its fields.
 */
using System.Globalization;
using Velmora.Client.DefenceFx;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Client.MapView;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Fortifications;

// Drawing the structures near the camera. Culling runs four times a second, not every frame: views are made only
// within 3 tiles of the view and destroyed only beyond 11, so panning does not make and destroy the same views.
// Countdowns and tints change once per server second; pictures are loaded once and a missing one is remembered.
public partial class FortificationManager
{
    public const float TowerFit = 0.78f, ObjectFortScale = 0.715f, TowerWidthStretch = 1.2f, LauncherFit = 0.92f;
    public const float RowZStep = 0.0004f, TowerZ = -1.2f, MoonBaseDrop = 0.220994473f;
    /// <summary>
    /// Sizes are fractions of a tile and are multiplied by the tile size where used; SproutSeconds
    /// is in seconds.
    /// </summary>
    public const float StorageMaxHeight = 0.74f, StorageMaxWidth = 0.9f, StorageGroundGap = 0.04f, SproutSeconds = 1.7f;
    public static readonly Vector2 ObjectFortOffset = new(0, -0.13f);
    public static readonly Color BuildingTint = new(0.5f, 0.5f, 0.5f, 0.85f), HeldTint = new(0.62f, 0.38f, 0.38f, 0.9f);

    /// <summary>
    /// KeepMargin is added to bounds that SpawnMargin has already widened, which gives the 11
    /// tiles. ObjectOrderLift exceeds the 45 steps of RowSortingOrder, so a wall on an object tile
    /// sorts above unlifted structures of every row.
    /// </summary>
    const int SpawnMargin = 3, KeepMargin = 8, ObjectOrderLift = 50, NoPictureLabelOrder = 2163;
    const float BioStorageMaxHeight = 0.95f;

    /// <summary>
    /// Membership alone is not enough: Spawn also asks DefenseTurret.HasArt, and a kind without
    /// turret art falls back to a flat picture.
    /// </summary>
    static readonly HashSet<string> TurretKinds = ["arrow", "cannon", "rocket", "arbocat", "toxmist", "warbase", "observation", "telekin", "phantasm"];

    /// <summary>
    /// A stored null means the picture is known to be missing. Wall, store and defence pictures
    /// share these keys, which leave out the folder, so names must stay distinct across folders.
    /// </summary>
    readonly Dictionary<string, Sprite?> _levelSprites = [];

    // The picture of a store or defence by kind and level, and a wall's by style and level, so that a look update finds it without writing its name.
    readonly Dictionary<(string Kind, int Level), Sprite?> _storeSprites = [], _defenceSprites = [], _wallSprites = [];
    readonly Dictionary<string, float> _defenseFit = [];
    Sprite? _wood, _stone, _ecto, _root, _void;
    GridManager? _grid;
    /// <summary>
    /// No real server second equals this start value, so the first tick always refreshes.
    /// </summary>
    long _lastSecondShown = long.MinValue;

    TerritoryManager? Territory => TerritoryManager.Instance;

    /// <summary>
    /// Alive() turns a destroyed grid into null, so the next access looks it up again instead of
    /// using a dead reference.
    /// </summary>
    GridManager? Grid => _grid.Alive() ?? (_grid = Territory?.gridManager ?? Objects.FindFirst<GridManager>());

    /// <summary>
    /// The lower bound keeps the divisions by tile size in RefreshVisible away from zero.
    /// </summary>
    float TileSize => Territory is { } t ? MathF.Max(t.tileSize, 0.0001f) : 1f;

    /// <summary>
    /// At least 1, because RowSortingOrder divides by it.
    /// </summary>
    int MapHeight => Grid is { } g ? Math.Max(1, g.MapHeight) : 2000;

    void LoadTowerSprites()
    {
        _wood = LoadSprite("Fortifications/wood_tower");
        _stone = LoadSprite("Fortifications/stone_tower");
        _ecto = LoadSprite("Fortifications/ectochasm_tower");
        _root = LoadSprite("Fortifications/rootbarricade_tower");
        _void = LoadSprite("Fortifications/voiddam_tower");
        if (_wood is null || _stone is null)
            Warn("tower sprites missing from Resources/Fortifications — structures will not be drawn.");
    }

    static Sprite? LoadSprite(string name) => Resources.Exists(name) ? Resources.Load<Sprite>(name) : null;

    /// <summary>A structure picture by its name under "Fortifications/", cached, also when missing.</summary>
    Sprite? LoadFortSprite(string name) => Cached(name, "Fortifications/" + name);

    /// <summary>
    /// Tests for the key and not for a null value, so a picture that was not found is not looked up
    /// in Resources again.
    /// </summary>
    Sprite? Cached(string key, string path)
    {
        if (!_levelSprites.TryGetValue(key, out var sprite))
            _levelSprites[key] = sprite = LoadSprite(path);
        return sprite;
    }

    /// <summary>
    /// Depth grows with the row: row 0 lies at -1.2 and row 1999 at 1999 * 0.0004 - 1.2 = -0.4004.
    /// </summary>
    public static float RowZ(int y) => y * RowZStep + TowerZ;

    /// <summary>
    /// Lower rows get higher orders, so they draw over the rows behind them. With a height of 2000,
    /// row 0 gives 2101 + floor(44.98) = 2145, row 1000 gives 2123 and row 1999 gives 2101.
    /// Neighbouring rows often share an order, while their RowZ still differs. Rows outside the map
    /// are clamped.
    /// </summary>
    public static int RowSortingOrder(int y, int mapHeight) =>
        2101 + (int)MathF.Floor(45 * Math.Clamp((mapHeight - 1 - y) / (float)mapHeight, 0f, 1f));

    /// <summary>
    /// The level goes through WallLevel before it enters the key, so levels that map to the same
    /// wall level share one picture. The name is built only on a miss.
    /// </summary>
    public Sprite? StorageSprite(string? kind, int level)
    {
        var key = (kind ?? "", WallLevel(level));
        if (!_storeSprites.TryGetValue(key, out var sprite))
            _storeSprites[key] = sprite = Cached(kind + WallLevel(level), $"Storage/{kind}{WallLevel(level)}");
        return sprite;
    }

    public Sprite? DefenseSprite(string? kind, int level)
    {
        var key = (kind ?? "", WallLevel(level));
        if (!_defenceSprites.TryGetValue(key, out var sprite))
            _defenceSprites[key] = sprite = LoadDefenseSprite(kind, key.Item2);
        return sprite;
    }

    /// <summary>
    /// Expects a level already passed through WallLevel. A kind unknown to DefenseOf gives null,
    /// which DefenseSprite then remembers.
    /// </summary>
    Sprite? LoadDefenseSprite(string? kind, int l)
    {
        if (DefenseOf(kind) is not { } def)
            return null;
        if (!IsGunKind(kind))
            return Cached($"{kind}_L{l}", $"{def.dir}/{kind}_L{l}");
        // Gun kinds try the icon first and take the body picture only if there is no icon.
        return Cached($"{kind}_icon{l}", $"{def.dir}/{kind}_icon{l}") ?? Cached($"{kind}{l}_body", $"{def.dir}/{kind}{l}_body");
    }

    /// <summary>
    /// Gives one scale for all levels of a kind, measured on the level 3 picture, so an upgrade
    /// does not rescale the structure. With a tile size of 1 and a picture 2 by 2, the height
    /// allows 1.4 / 2 = 0.7 and the width 0.96 / 2 = 0.48, so the fit is 0.48. Small pictures stop
    /// at LauncherFit.
    /// </summary>
    public float DefenseFit(string kind, float ts)
    {
        if (kind is "moons" or "plague")
            return ts;
        if (_defenseFit.TryGetValue(kind, out var fit))
            return fit;
        fit = DefenseSprite(kind, 3) is { } top
            ? MathF.Min(LauncherFit, MathF.Min(1.4f * ts / MathF.Max(top.Size.Y, 0.0001f), 0.96f * ts / MathF.Max(top.Size.X, 0.0001f)))
            : LauncherFit;
        return _defenseFit[kind] = fit;
    }

    /// <summary>The tier tower picture of a nation's base walls.</summary>
    public Sprite? SpriteFor(string? nationId) => TierOf(nationId) == TierStone ? _stone : _wood;

    /// <summary>
    /// The result is the stem of several picture names: "stone_tower" leads to "stone_tower_l2",
    /// "stone_tower_banner_l2" and "stone_tower_trim_l2". Special wall kinds ignore the nation's
    /// tier.
    /// </summary>
    public static string StyleBaseName(Entry entry, string tier) => entry.kind switch
    {
        KindEctochasm => "ectochasm_tower",
        KindRoot => "rootbarricade_tower",
        KindVoid => "voiddam_tower",
        _ => tier == TierStone ? "stone_tower" : "wood_tower",
    };

    /// <summary>
    /// A store or defence whose own picture is missing falls through to the wall pictures below, so
    /// null comes back only when the base picture was not loaded either.
    /// </summary>
    public Sprite? SpriteForEntry(Entry entry)
    {
        if (IsStorageKind(entry.kind) && StorageSprite(entry.kind, entry.level) is { } store)
            return store;
        if (IsDefenseKind(entry.kind) && DefenseSprite(entry.kind, entry.level) is { } defence)
            return defence;
        var baseSprite = entry.kind switch
        {
            KindEctochasm => _ecto,
            KindRoot => _root,
            KindVoid => _void,
            _ => SpriteFor(entry.nationId),
        };
        var level = WallLevel(entry);
        // The base picture already is level 1; only higher levels have a picture with a suffix.
        if (level == 1 || entry.kind == KindPathSpore)
            return baseSprite;
        var key = (StyleBaseName(entry, TierOf(entry.nationId)), level);
        if (!_wallSprites.TryGetValue(key, out var picture))
            _wallSprites[key] = picture = LoadFortSprite(key.Item1 + "_l" + level);
        return picture ?? baseSprite;
    }

    /// <summary>
    /// An unknown nation gets white, which leaves the banner at the plain tint when ApplyLook
    /// multiplies the two.
    /// </summary>
    public Color NationBannerColor(string? nationId)
    {
        if (!string.IsNullOrEmpty(nationId) && nationId == SessionData.NationId)
            return SessionData.NationColor;
        return _colorByNation.TryGetValue(nationId ?? "", out var colour) ? colour : Color.White;
    }

    /// <summary>
    /// The fill is kept per nation and not per structure, so all stores of one nation that hold the
    /// same resource show the same level.
    /// </summary>
    public float StorageFillFor(Entry entry)
    {
        if (!_storageFill.TryGetValue(entry.nationId, out var fill))
            return 0f;
        return StorageIsEnergy(entry.kind) ? fill.Energy : fill.Manpower;
    }

    void RefreshVisible()
    {
        DefenseIdle.Sweep();
        if (Camera.Main is not { } camera || _entries.Count == 0)
            return;
        var ts = TileSize;
        var centre = camera.Transform.Position;
        var halfH = camera.OrthographicSize;
        var halfW = halfH * camera.Aspect;
        // Bounds are in tiles and include the spawn margin. With the camera at x 50, a half width
        // of 20 and a tile size of 2, XMin is 30 / 2 - 3 = 12 and XMax is 70 / 2 + 3 = 38. The new
        // stamp makes every entry unvisited for this pass.
        var pass = new CullPass
        {
            XMin = (centre.X - halfW) / ts - SpawnMargin,
            XMax = (centre.X + halfW) / ts + SpawnMargin,
            YMin = (centre.Y - halfH) / ts - SpawnMargin,
            YMax = (centre.Y + halfH) / ts + SpawnMargin,
            TileSize = ts,
            MapHeight = MapHeight,
            Territory = Territory,
            Fog = FogOfWarManager.Instance,
            Stamp = ++_cullStamp,
        };
        EnsureCullIndex();
        // Only three kinds of structure can change here: those drawn now, those near the view, and those the fog
        // has not settled (never seen, or a ghost). Every other one is far, undrawn and already seen.
        for (var i = _drawn.Count - 1; i >= 0; i--)
        {
            // The loop runs backwards so that dropping index i does not make it skip an entry it
            // has yet to visit.
            var entry = _drawn[i];
            if (entry.go.Alive() is null)
                DropDrawn(i);
            else
                Cull(entry, ref pass);
        }
        // Chunks are only a coarse filter and can reach past the view; Cull tests each tile
        // itself.
        int cx0 = ChunkOf(pass.XMin), cx1 = ChunkOf(pass.XMax), cy0 = ChunkOf(pass.YMin), cy1 = ChunkOf(pass.YMax);
        for (var cy = cy0; cy <= cy1; cy++)
            for (var cx = cx0; cx <= cx1; cx++)
                if (_byChunk.TryGetValue(new Vector2Int(cx, cy), out var near))
                    foreach (var entry in near)
                        Cull(entry, ref pass);
        var settled = 0;
        foreach (var entry in _unsettled)
        {
            Cull(entry, ref pass);
            if (entry.seen && !entry.ghost)
                settled++;
        }
        // The index is marked stale only once more than half of the list has settled: 6 of 10, or
        // a single entry on its own. This avoids a rebuild for each tile that comes into sight.
        if (settled > _unsettled.Count / 2)
            _cullIndexDirty = true;
        NoteWarmUps(pass);
        // Hiding and removing wait until all walks are over, so neither can change a list while it
        // is being iterated.
        foreach (var entry in pass.Hide ?? [])
            DestroyVisual(entry);
        foreach (var tile in pass.Removal ?? [])
            Remove(tile);
    }

    void Cull(Entry entry, ref CullPass pass)
    {
        // An entry can be in the drawn list, a chunk and the unsettled list at once; the stamp
        // lets only the first visit of a pass act.
        if (entry.cullStamp == pass.Stamp)
            return;
        entry.cullStamp = pass.Stamp;
        var territory = pass.Territory;
        var fog = pass.Fog;
        var (x, y) = (entry.pos.X, entry.pos.Y);
        var inView = x >= pass.XMin && x <= pass.XMax && y >= pass.YMin && y <= pass.YMax;
        // Without a territory there is no fog knowledge to ask, so every tile counts as known.
        var knownNow = territory is null || territory.IsTileKnownNow(entry.pos);
        if (knownNow)
            entry.seen = true;
        // A tile out of sight still shows its structure if it was seen before and its fog state is
        // not 0. Without a fog manager, only tiles known now are visible.
        var visible = knownNow || entry.seen && fog is not null && fog.GetFogState(entry.pos) != 0;
        if (entry.ghost && knownNow && territory is not null)
        {
            var record = territory.GetTileData(entry.pos);
            // A ghost is dropped once its tile can be seen and belongs to another nation. An
            // invalid record proves nothing, so the ghost stays.
            if (record.isValid && record.ownerNationId != entry.nationId)
            {
                (pass.Removal ??= []).Add(entry.pos);
                return;
            }
        }
        if (entry.go.Alive() is null)
        {
            if (inView && visible)
            {
                Spawn(entry, pass.TileSize, pass.MapHeight);
                MarkIfHiddenByOrb(entry);
                // Spawn can end without a node, for example when a picture is missing, so the
                // entry is listed only if one exists. It stays undrawn otherwise, and a later pass
                // tries again.
                if (entry.go.Alive() is not null && !entry.drawnListed)
                {
                    entry.drawnListed = true;
                    _drawn.Add(entry);
                }
            }
            return;
        }
        // With a view edge at tile 15, XMin is 12 and a drawn structure is kept down to tile 4,
        // though a new one is made only from 12 on.
        var keep = x >= pass.XMin - KeepMargin && x <= pass.XMax + KeepMargin && y >= pass.YMin - KeepMargin && y <= pass.YMax + KeepMargin;
        if (!keep || !visible)
            (pass.Hide ??= []).Add(entry);
        else if (entry.sr is not null || entry.turret is not null)
            ApplyLook(entry);
    }

    /// <summary>One culling pass: the view in tiles with its margin, and what it found to hide or remove.</summary>
    struct CullPass
    {
        public float XMin, XMax, YMin, YMax, TileSize;
        public int MapHeight, Stamp;
        public TerritoryManager? Territory;
        public FogOfWarManager? Fog;
        /// <summary>
        /// Both lists stay null until something is found. Cull takes the struct by ref, so a list
        /// it creates reaches RefreshVisible.
        /// </summary>
        public List<Entry>? Hide;
        public List<Vector2Int>? Removal;
    }

    bool ObjectTileAt(Vector2Int tile) =>
        Grid?.GetTileData(tile) is { isValid: true } record && (record.hasMapObject || !string.IsNullOrEmpty(record.resourceId));

    void Spawn(Entry entry, float ts, int mapHeight)
    {
        var (x, y) = (entry.pos.X, entry.pos.Y);
        Grid?.EnsureMountainCapForStructure(new Vector2Int(x, y - 1));
        // && binds before ||, so a path spore goes to the launcher without the art check.
        if (entry.kind == KindPathSpore || TurretKinds.Contains(entry.kind) && DefenseTurret.HasArt(entry.kind))
        {
            SpawnLauncher(entry, ts, mapHeight);
            return;
        }
        if (SpriteForEntry(entry) is not { } picture)
            return;
        if (IsStorageKind(entry.kind))
        {
            SpawnStorage(entry, picture, ts, mapHeight);
            return;
        }
        if (IsDefenseKind(entry.kind))
        {
            SpawnDefence(entry, picture, ts, mapHeight);
            return;
        }
        var onObject = ObjectTileAt(entry.pos);
        // On an object tile the scale shrinks to 0.78 * 0.715 = 0.5577, and the width is stretched
        // by 1.2 on top of that.
        var d = onObject ? TowerFit * ObjectFortScale : TowerFit;
        var offset = onObject ? ObjectFortOffset * ts : Vector2.Zero;
        var node = new Node(string.Format(CultureInfo.InvariantCulture, "Fort_{0}_{1}", x, y), Node);
        var sr = node.Add<SpriteRenderer>();
        sr.Sprite = picture;
        // A tile is centred on x * ts but reaches up from y * ts, so tile (4, 7) of size 1 has its
        // centre at (4, 7.5). Subtracting the scaled bounds centre puts the middle of the picture
        // there, wherever its pivot is.
        var c = picture.Bounds.Center;
        node.Transform.LocalScale = new Vector3(d * TowerWidthStretch, d, 1);
        node.Transform.Position = new Vector3(x * ts + offset.X - d * TowerWidthStretch * c.X, y * ts + 0.5f * ts + offset.Y - d * c.Y, RowZ(y));
        sr.SortingOrder = RowSortingOrder(y, mapHeight) + (onObject ? ObjectOrderLift : 0);
        entry.go = node;
        entry.sr = sr;
        entry.tileCentre = new Vector2(x * ts, y * ts + 0.5f * ts);
        if (onObject)
        {
            // Remembered so that ApplyLook can renew the outline when the picture changes.
            entry.outlined = true;
            AttachOutline(entry);
        }
        // Banners come first because AttachLife hands the banner and trim renderers on, and
        // ApplyLook then tints them.
        AttachBanners(entry);
        AttachLife(entry);
        ApplyLook(entry);
        Sprout(entry);
    }

    void SpawnLauncher(Entry entry, float ts, int mapHeight)
    {
        var (x, y) = (entry.pos.X, entry.pos.Y);
        var fit = DefenseTurret.FitFor(entry.kind, ts, LauncherFit);
        var centre = new Vector2(x * ts, y * ts + 0.5f * ts);
        // Level 0 is built as level 1, and ApplyLook leaves it so, since it only passes on levels
        // above 0.
        var turret = DefenseTurret.Create(Node, entry.kind, Math.Max(entry.level, 1), centre, RowSortingOrder(y, mapHeight), ts, fit);
        if (turret is null)
            return;
        turret.Node.Name = string.Format(CultureInfo.InvariantCulture, "Launcher_{0}_{1}", x, y);
        entry.turret = turret;
        entry.go = turret.Node;
        entry.sr = turret.BodyRenderer;
        entry.tileCentre = centre;
        ApplyLook(entry);
    }

    void SpawnStorage(Entry entry, Sprite picture, float ts, int mapHeight)
    {
        var (x, y) = (entry.pos.X, entry.pos.Y);
        var node = new Node(string.Format(CultureInfo.InvariantCulture, "Fort_{0}_{1}", x, y), Node);
        var h = entry.kind == "bioenergy" ? BioStorageMaxHeight : StorageMaxHeight;
        var size = picture.Size;
        // The smaller scale wins, so the picture keeps its proportions and fits both limits.
        var scale = MathF.Min(StorageMaxWidth * ts / MathF.Max(size.X, 0.0001f), h * ts / MathF.Max(size.Y, 0.0001f));
        // Puts the top at h + 0.04 tiles, but never lifts the centre past the middle of the tile.
        // With a tile size of 1 and h of 0.74, a square picture of size 1 is scaled by 0.74,
        // lifted to 0.41 and leaves a gap of 0.04 below.
        var lift = MathF.Min(0.5f * ts, (h + StorageGroundGap) * ts - scale * size.Y / 2);
        var c = picture.Bounds.Center;
        node.Transform.LocalScale = new Vector3(scale, scale, 1);
        node.Transform.Position = new Vector3(x * ts - scale * c.X, y * ts + lift - scale * c.Y, RowZ(y));
        var sr = node.Add<SpriteRenderer>();
        sr.Sprite = picture;
        sr.SortingOrder = RowSortingOrder(y, mapHeight);
        entry.go = node;
        entry.sr = sr;
        entry.tileCentre = new Vector2(x * ts, y * ts + 0.5f * ts);
        entry.idle = DefenseIdle.Attach(sr, entry.kind, entry.level, entry.pos);
        // Bioenergy has no meter; its level is shown by the fill view alone.
        if (entry.kind != "bioenergy")
            entry.meter = StorageMeterView.Create(node.Transform, new Vector3(x * ts, y * ts + 0.87f * ts, RowZ(y) - 0.01f), 1f, sr.SortingOrder + 1, StorageIsEnergy(entry.kind));
        entry.bioFill = BioFillView.Create(node, entry.level, sr.SortingOrder, entry.kind);
        entry.bioFill?.SetFill(StorageFillFor(entry), immediate: true);
        ApplyLook(entry);
    }

    void SpawnDefence(Entry entry, Sprite picture, float ts, int mapHeight)
    {
        var (x, y) = (entry.pos.X, entry.pos.Y);
        var node = new Node(string.Format(CultureInfo.InvariantCulture, "Defence_{0}_{1}", x, y), Node);
        var fit = DefenseFit(entry.kind, ts);
        var c = picture.Bounds.Center;
        var centre = new Vector2(x * ts, y * ts + 0.5f * ts);
        Vector3 at;
        if (entry.kind == "moons")
        {
            // Moons are placed by a fixed share of their scale and not by their picture's bounds.
            at = new Vector3(x * ts, y * ts + 0.03f * ts + fit * MoonBaseDrop, RowZ(y));
        }
        else
        {
            // Centres the picture, then raises it if its foot would sink below 0.03 of the tile.
            // With a tile size of 1, row 0, a fit of 0.92 and a lower bound of -0.6 around a
            // centred pivot, the foot lies at 0.5 - 0.552 = -0.052, so py rises by 0.082 to 0.582.
            var py = centre.Y - fit * c.Y;
            var lowEdge = py + fit * picture.Bounds.Y;
            if (lowEdge < y * ts + 0.03f * ts)
                py += y * ts + 0.03f * ts - lowEdge;
            at = new Vector3(x * ts - fit * c.X, py, RowZ(y));
        }
        node.Transform.LocalScale = new Vector3(fit, fit, 1);
        node.Transform.Position = at;
        var sr = node.Add<SpriteRenderer>();
        sr.Sprite = picture;
        sr.SortingOrder = RowSortingOrder(y, mapHeight);
        entry.go = node;
        entry.sr = sr;
        entry.tileCentre = centre;
        // Has to be set before the moons and the hive, which both receive it.
        entry.idle = DefenseIdle.Attach(sr, entry.kind, entry.level, entry.pos);
        if (entry.kind == "moons")
            entry.moons = MoonOrbit.Attach(sr, entry.idle, entry.level, entry.pos);
        if (entry.kind == "plague")
            entry.hive = HiveSwarm.Attach(sr, entry.idle, entry.level, entry.pos);
        ApplyLook(entry);
        // ApplyLook opens the portal only when it swaps the picture, and here the right one is
        // already set.
        if (entry.kind == "djinn")
            DefenseFxExtras.DjinnPortal(sr, entry.level);
    }

    /// <summary>
    /// Runs after a spawn, in each cull pass and each server second, so it must bear repetition:
    /// pictures and their attachments are renewed only when the picture or level differs.
    /// </summary>
    void ApplyLook(Entry entry)
    {
        if (entry.sr is null && entry.turret is null)
            return;
        var now = ServerNowMs;
        // Crumbling wins over building. At the exact completion time the structure already counts
        // as finished.
        var tint = entry.crumbleAtMs >= 1 ? HeldTint : now < entry.completeAtMs ? BuildingTint : Color.White;
        var finished = entry.crumbleAtMs == 0 && now >= entry.completeAtMs;
        if (entry.turret is { } turret)
        {
            turret.SetColor(tint);
            if (entry.level > 0 && entry.level != turret.Level)
            {
                turret.SetLevel(entry.level);
                if (entry.markerRoot is not null)
                    AttachHiddenMarker(entry);
            }
        }
        else if (entry.sr is { } sr)
        {
            sr.Color = tint;
            // If no picture is found the old one stays. A swap keeps the scale and position set at
            // spawn.
            if (SpriteForEntry(entry) is { } picture && picture != sr.Sprite)
            {
                sr.Sprite = picture;
                if (entry.kind == "djinn")
                    DefenseFxExtras.DjinnPortal(sr, entry.level);
                AttachBanners(entry);
                AttachLife(entry);
                if (entry.outlined)
                    AttachOutline(entry);
                if (entry.markerRoot is not null)
                    AttachHiddenMarker(entry);
            }
            // A ghost, or a structure on a tile not known now, is passed on as not live.
            var live = !entry.ghost && (Territory is not { } t || t.IsTileKnownNow(entry.pos));
            entry.idle?.Look(WallLevel(entry), live);
            entry.moons?.SetLevel(WallLevel(entry));
            entry.hive?.SetLevel(WallLevel(entry));
            if (entry.banner is { } banner)
            {
                var nation = NationBannerColor(entry.nationId);
                // The tint darkens the nation's colour, so 0.8 becomes 0.4 under a building tint
                // of 0.5. Transparency comes from the tint alone, and the trim below takes no
                // nation colour.
                banner.Color = new Color(tint.R * nation.R, tint.G * nation.G, tint.B * nation.B, tint.A);
            }
            if (entry.bannerTrim is { } trim)
                trim.Color = tint;
        }
        if (entry.meter is { } meter)
        {
            meter.Node.SetActive(finished);
            if (finished)
                meter.SetFill(StorageFillFor(entry));
        }
        if (entry.bioFill is { } fill)
        {
            fill.SetLevel(WallLevel(entry), tint);
            fill.SetShown(finished);
            if (finished)
                fill.SetFill(StorageFillFor(entry), immediate: false);
        }
        var text = LabelText(entry, now);
        if (text is null)
        {
            if (entry.label.Alive() is { } old)
                Objects.Destroy(old.Node);
            entry.label = null;
        }
        else if (entry.label.Alive() is { } label)
        {
            label.Text = text;
        }
        else
        {
            entry.label = MakeLabel(entry, text);
        }
    }

    /// <summary>
    /// The crumble countdown comes first and stays at "0s" after its time has passed, until
    /// crumbleAtMs changes. The building countdown ends with null, which removes the label.
    /// </summary>
    public static string? LabelText(Entry entry, long now)
    {
        if (entry.crumbleAtMs > 0)
            return FormatRemaining(entry.crumbleAtMs - now);
        return now < entry.completeAtMs ? FormatSeconds(entry.completeAtMs - now) : null;
    }

    /// <summary>
    /// Rounds up, so 1 ms and 1000 ms both give 1, and 1001 ms gives 2. Times already past give 0.
    /// </summary>
    static long WholeSeconds(long ms) => Math.Max(0, (ms + 999) / 1000);

    /// <summary>
    /// Limits belong to the smaller unit: 60 gives "60s", 61 "1m1s", 3600 "60m0s" and 3601 "1h0m".
    /// From an hour up, the rest below the second unit is cut off.
    /// </summary>
    public static string FormatSeconds(long ms)
    {
        var s = WholeSeconds(ms);
        var c = CultureInfo.InvariantCulture;
        if (s <= 60) return string.Format(c, "{0}s", s);
        if (s <= 3600) return string.Format(c, "{0}m{1}s", s / 60, s % 60);
        if (s <= 86400) return string.Format(c, "{0}h{1}m", s / 3600, s % 3600 / 60);
        return string.Format(c, "{0}d{1}h", s / 86400, s % 86400 / 3600);
    }

    /// <summary>
    /// Unlike FormatSeconds, this rounds minutes up: 61 seconds give "2m" and 3541 give "60m".
    /// </summary>
    public static string FormatRemaining(long ms)
    {
        var s = WholeSeconds(ms);
        var c = CultureInfo.InvariantCulture;
        if (s < 60) return string.Format(c, "{0}s", s);
        if (s < 3600) return string.Format(c, "{0}m", (s + 59) / 60);
        var r = s % 3600;
        // More than 3540 leftover seconds would round up to 60 minutes, so they carry into the
        // hour: 7140 seconds give "1h59m" and 7141 give "2h00m".
        var hours = s / 3600 + (r > 3540 ? 1 : 0);
        var minutes = r > 3540 ? 0 : (r + 59) / 60;
        return string.Format(c, "{0}h{1:00}m", hours, minutes);
    }

    WorldText MakeLabel(Entry entry, string text)
    {
        // Callers must make sure the entry has a node.
        var go = entry.go!;
        var node = new Node("Countdown", go);
        var scale = go.Transform.LossyScale;
        // Undoes the parent's scale so that text has the same size on every structure; a parent
        // scale of 0.5 gives 2. The floor prevents a division by zero.
        node.Transform.LocalScale = new Vector3(1 / MathF.Max(MathF.Abs(scale.X), 0.0001f), 1 / MathF.Max(MathF.Abs(scale.Y), 0.0001f), 1);
        node.Transform.Position = new Vector3(entry.tileCentre.X, entry.tileCentre.Y, go.Transform.Position.Z - 0.1f);
        var label = node.Add<WorldText>();
        label.RichText = false;
        label.Wrap = false;
        label.AutoSize = true;
        label.MinSize = 0.6f;
        label.MaxSize = 1.9f;
        label.FontSize = 1.9f;
        label.Bold = true;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Color = new Color(1, 1, 1, 0.95f);
        label.Font = Territory?.nationLabelFont ?? FontLibrary.Get(FontLibrary.DisplayBoldName);
        label.OutlineWidth = 0.3f;
        label.OutlineColor = new Color32(0, 0, 0, 255);
        label.Size = new Vector2(Territory is not null ? MathF.Max(TileSize, 0.1f) * 0.9f : 0.9f, 2f);
        // Three above the body, which clears the banner at one and the trim at two.
        label.SortingOrder = entry.sr is { } sr ? sr.SortingOrder + 3 : NoPictureLabelOrder;
        label.Text = text;
        Velmora.Client.Territory.MapTextRoom.Keep(label);
        return label;
    }

    void AttachBanners(Entry entry)
    {
        if (entry.kind != KindWall && !IsNewWallKind(entry.kind) || entry.go.Alive() is not { } go || entry.sr is not { } sr)
            return;
        var style = StyleBaseName(entry, TierOf(entry.nationId));
        var level = WallLevel(entry);
        if (LoadFortSprite(string.Format(CultureInfo.InvariantCulture, "{0}_banner_l{1}", style, level)) is not { } bannerPicture)
            return;
        // An existing child is reused, so a level change only swaps its picture.
        entry.banner ??= Child(go, "Banner", sr.SortingOrder + 1);
        entry.banner.Sprite = bannerPicture;
        if (LoadFortSprite(string.Format(CultureInfo.InvariantCulture, "{0}_trim_l{1}", style, level)) is not { } trimPicture)
            return;
        entry.bannerTrim ??= Child(go, "BannerTrim", sr.SortingOrder + 2);
        entry.bannerTrim.Sprite = trimPicture;
    }

    static SpriteRenderer Child(Node parent, string name, int order)
    {
        var renderer = new Node(name, parent).Add<SpriteRenderer>();
        renderer.SortingOrder = order;
        return renderer;
    }

    void AttachLife(Entry entry)
    {
        if (entry.kind != KindWall && !IsNewWallKind(entry.kind) || entry.sr is not { } sr)
            return;
        DefenseFxExtras.WallLife(sr, StyleBaseName(entry, TierOf(entry.nationId)), WallLevel(entry), entry.banner, entry.bannerTrim, entry.pos);
    }

    void TickCountdowns()
    {
        // Compares whole server seconds, so frames within the same second cost almost nothing.
        var second = ServerNowMs / 1000;
        if (second == _lastSecondShown)
            return;
        _lastSecondShown = second;
        for (var i = _drawn.Count - 1; i >= 0; i--)
        {
            var entry = _drawn[i];
            if (entry.go.Alive() is null)
                DropDrawn(i);
            else if (entry.sr is not null || entry.turret is not null)
                ApplyLook(entry);
        }
    }

    /// <summary>
    /// Works before or after the structure is drawn: a live node starts to grow here, otherwise
    /// Spawn picks up the stored start time. Negative delays count as 0.
    /// </summary>
    public void GrowIn(Vector2Int tile, float delay)
    {
        _sprouting[tile] = (float)Time.Elapsed + MathF.Max(delay, 0);
        if (_entries.TryGetValue(tile, out var entry) && entry.go.Alive() is not null)
            Sprout(entry);
    }

    void Sprout(Entry entry)
    {
        // The live check comes first, so the start time is not used up while there is no node.
        // Removing it makes the growth play only once.
        if (entry.go.Alive() is not { } go || !_sprouting.Remove(entry.pos, out var start))
            return;
        var now = (float)Time.Elapsed;
        // With a start at 10, a structure spawned at 11 joins the growth one second in, through a
        // delay of -1. One spawned at 12 is past 11.7 and appears fully grown.
        if (now < start + SproutSeconds)
            DefenseFxExtras.GrowUp(go, start - now, SproutSeconds);
    }
}
