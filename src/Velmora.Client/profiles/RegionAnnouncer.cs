using System.Collections;
using System.Globalization;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Options;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

/// <summary>
/// The cinematic banner of a named region the nation walks, settles or conquers its way into: "ENTERING THE REALM
/// OF..." over the region's name, at most once every ten minutes per region and player on this device. Corner
/// regions announce only a landing there ("YOU HAVE ARRIVED AT", "REBORN IN"), once per landing tile.
/// </summary>
public sealed class RegionAnnouncer : Behaviour
{
    public const string OptionKey = "opt_regionAnnouncements";
    public const string TopLineEntering = "ENTERING THE REALM OF...";
    public const string TopLineArrived = "YOU HAVE ARRIVED AT", TopLineReborn = "REBORN IN";
    public const int CooldownSeconds = 600;
    public const float FadeIn = 0.7f, Hold = 3.4f, FadeOut = 1.5f;
    public const string BannerFontResource = "Fonts/display-bold";
    const int Order = 1450;
    const float StartScale = 0.92f;
    const float SameLandingSeconds = 10;
    const int MaxRegionId = 255;

    static RegionAnnouncer? _instance;
    static int _lastZone;
    static Vector2Int _lastSpawnTile = new(-1, -1);
    static float _lastSpawnTime = -100;

    CanvasGroup? _group;
    RectTransform? _root, _line;
    TextLabel? _top, _name;
    Font? _font;
    Routine? _running;

    /// <summary>The two lines of the banner shown now, or none (for the journeys).</summary>
    public static (string Top, string Name)? Showing { get; private set; }

    /// <summary>Region banners and crest banners are on unless the player switched them off.</summary>
    public static new bool Enabled => OptionsPanel.LoadBool(OptionKey, true);

    [Startup(StartupPhase.BeforeFirstScene)]
    static void Listen()
    {
        TerritoryManager.OwnTileClaimedForRegion += OnOwnTileClaimed;
        TerritoryManager.LoginSingleTile += OnLoginSingleTile;
        TerritoryManager.OwnLandIsOneTile += OnLandingMoved;
        // A banner of the world must not stand over the login screen after a log-out or a kick.
        Scenes.Unloaded += scene =>
        {
            if (scene.Name == GameScene.Name)
                _instance.Alive()?.Hide();
        };
    }

    static string PlayerId => SessionData.PlayerId ?? "";

    static float Now => (float)Time.Realtime;

    static string Text(Vector2Int tile) => $"({tile.X}, {tile.Y})";

    public static void OnOwnTileClaimed(Vector2Int tile, bool spawn)
    {
        if (!Enabled)
            return;
        if (!RegionMap.TryGet(tile, out var region))
        {
            _lastZone = 0;
            Log.Info($"[RegionAnnouncer] tile {Text(tile)} is in no region (or RegionMap.bytes is not loaded) — no banner.");
            return;
        }
        if (region.Kind != 0)
        {
            _lastZone = 0;
            if (spawn)
                AnnounceSpawn(tile, region);
            else
                Log.Info($"[RegionAnnouncer] tile {Text(tile)} is in {region.Name} — corners only announce a landing, not a walk.");
            return;
        }
        if (spawn)
            _lastZone = region.Id;
        else
        {
            if (region.Id == _lastZone)
                return;
            _lastZone = region.Id;
            if (TerritoryManager.Instance is { } territory && territory.HasOwnTileWhere(t => RegionMap.IdAt(t) == region.Id, tile))
            {
                Log.Info("[RegionAnnouncer] " + region.Name + ": the nation already holds land here — no banner.");
                return;
            }
        }
        if (!CooldownOver(region.Id))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture,
                "[RegionAnnouncer] {0}: announced less than {1:0} minutes ago — no banner (Ozw > Region Announcements > Reset Cooldowns).",
                region.Name, CooldownSeconds / 60));
            return;
        }
        StoreAnnounced(region.Id);
        Log.Info("[RegionAnnouncer] " + TopLineEntering + " " + region.Name);
        Show(TopLineEntering, region.Name);
    }

    public static void OnLoginSingleTile(Vector2Int tile)
    {
        if (!Enabled || !RegionMap.TryGet(tile, out var region) || region.Kind == 0)
            return;
        if (SafeGet("region_spawn_" + PlayerId) == SpawnText(tile))
            return;
        AnnounceSpawn(tile, region);
    }

    /// <summary>
    /// The own land became one tile. When that is not the landing just announced, the world placed the newcomer
    /// elsewhere (or the land shrank to one tile): the remembered landing moves there, so the next login on it
    /// stays quiet. Nothing is shown.
    /// </summary>
    public static void OnLandingMoved(Vector2Int tile)
    {
        if (_lastSpawnTile.X == -1 || tile == _lastSpawnTile || SafeGet("region_spawn_" + PlayerId) != SpawnText(_lastSpawnTile))
            return;
        Log.Info($"[RegionAnnouncer] the landing {Text(_lastSpawnTile)} is now {Text(tile)} — remembered there, no second banner.");
        _lastSpawnTile = tile;
        SafeSet("region_spawn_" + PlayerId, SpawnText(tile));
    }

    static string SpawnText(Vector2Int tile) => tile.X.ToString(CultureInfo.InvariantCulture) + "," + tile.Y.ToString(CultureInfo.InvariantCulture);

    static void AnnounceSpawn(Vector2Int tile, RegionMap.Info region)
    {
        if (tile == _lastSpawnTile && Now - _lastSpawnTime < SameLandingSeconds)
            return;
        _lastSpawnTile = tile;
        _lastSpawnTime = Now;
        SafeSet("region_spawn_" + PlayerId, SpawnText(tile));
        Show(region.Kind == 1 ? TopLineArrived : TopLineReborn, region.Name);
    }

    static bool CooldownOver(int regionId)
    {
        var stored = SafeGet(AnnouncedKey(regionId));
        if (string.IsNullOrEmpty(stored) || !long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var at))
            return true;
        return DateTimeOffset.UtcNow.ToUnixTimeSeconds() - at > CooldownSeconds - 1;
    }

    static void StoreAnnounced(int regionId) =>
        SafeSet(AnnouncedKey(regionId), DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture));

    static string AnnouncedKey(int regionId) => "region_ann_" + PlayerId + "_" + regionId.ToString(CultureInfo.InvariantCulture);

    static string? SafeGet(string key)
    {
        try
        {
            return Prefs.GetString(key, "");
        }
        catch (Exception)
        {
            return null;
        }
    }

    static void SafeSet(string key, string value)
    {
        try
        {
            Prefs.SetString(key, value);
        }
        catch (Exception)
        {
            // A store that cannot be written only means the banner may come again.
        }
    }

    /// <summary>Forgets every announcement of the current player on this device.</summary>
    public static void ResetMemory()
    {
        for (var id = 1; id <= MaxRegionId; id++)
            Prefs.DeleteKey(AnnouncedKey(id));
        Prefs.DeleteKey("region_spawn_" + PlayerId);
        Prefs.Save();
        _lastZone = 0;
        _lastSpawnTile = new(-1, -1);
        // A banner on screen belongs to the memory just forgotten.
        _instance.Alive()?.Hide();
        Showing = null;
    }

    void Hide()
    {
        StopRoutine(_running);
        _running = null;
        BannerLayer.Look(_group!, _root!, 0, 1);
        Showing = null;
    }

    public static void Preview(string topLine, string regionName) => Show(topLine, regionName);

    public static void Show(string topLine, string regionName)
    {
        var announcer = _instance.Alive() ?? Create();
        announcer.Display(topLine, regionName);
    }

    static RegionAnnouncer Create()
    {
        var node = new Node("RegionAnnouncer", null, new RectTransform());
        Objects.KeepAcrossScenes(node);
        var announcer = node.Add<RegionAnnouncer>();
        announcer.Build();
        return _instance = announcer;
    }

    void Build()
    {
        (_group, _root) = BannerLayer.Build(Node, Order, 0.56f);
        var root = _root.Node;
        _font = FontLibrary.Get(BannerFontResource) ?? FontLibrary.Default;
        _top = BannerLayer.Line(root, "Top", new Color(1, 0.88f, 0.55f, 1), _font);
        _name = BannerLayer.Line(root, "Name", Color.White, _font);
        // Names on the map make way for the banner while it shows.
        Func<bool> shows = () => Showing is not null && _group.Alive() is { Alpha: > 0.05f };
        Velmora.Client.Territory.MapTextRoom.KeepOverMap(_top, shows);
        Velmora.Client.Territory.MapTextRoom.KeepOverMap(_name, shows);
        var line = new Node("Line", root, new RectTransform());
        _line = (RectTransform)line.Transform;
        _line.AnchorMin = _line.AnchorMax = _line.Pivot = new(0.5f);
        var image = line.Add<Image>();
        image.Color = new Color(0.93f, 0.8f, 0.45f, 0.9f);
        image.RaycastTarget = false;
    }

    void Display(string topLine, string regionName)
    {
        float m = Math.Min(Screen.Width, Screen.Height), w = 0.9f * Screen.Width;
        var topSize = BannerText.Nearest(0.034f * m);
        _top!.Text = topLine;
        _top.FontSize = topSize;
        _name!.Text = regionName;
        var nameSize = BannerText.Fit(_name, regionName, BannerText.Nearest(0.095f * m), w);
        _name.FontSize = nameSize;
        var r0 = Math.Max(3, 0.0065f * m);
        _top.Get<RegionTextHalo>()!.SetRadius(0.55f * r0);
        _name.Get<RegionTextHalo>()!.SetRadius(r0);
        float hT = 1.4f * topSize, hN = 1.3f * nameSize, g = 0.012f * m;
        var h = 2 * g + hT + hN;
        _root!.SizeDelta = new(w, h);
        _top.RectTransform.SizeDelta = new(w, hT);
        _top.RectTransform.AnchoredPosition = new(0, h / 2 - hT / 2);
        _name.RectTransform.SizeDelta = new(w, hN);
        _name.RectTransform.AnchoredPosition = new(0, hN / 2 - h / 2);
        _line!.SizeDelta = new(LineWidth(w, nameSize, regionName.Length), Math.Max(2, 0.003f * m));
        _line.AnchoredPosition = new(0, h / 2 - hT - g);
        StopRoutine(_running);
        Showing = (topLine, regionName);
        _running = StartRoutine(Animate());
    }

    /// <summary>The rule between the lines: as wide as the name, counting a short name as six letters.</summary>
    public static float LineWidth(float width, float nameSize, int nameLength) => Math.Min(0.55f * width, nameSize * Math.Max(6, nameLength) * 0.5f);

    IEnumerator Animate()
    {
        yield return BannerLayer.Animate(_group!, _root!, FadeIn, Hold, FadeOut, StartScale);
        Showing = null;
        _running = null;
    }
}
