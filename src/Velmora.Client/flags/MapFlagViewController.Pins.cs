/*
 * Builds, places and wires the pins for flags and for unflagged areas of the player's land.
 * RefreshPins remakes them all, while RefreshGenericPins and UpdateGenericPinsForView remake only
 * the land markers, and only when these would differ. Area centres are computed from the territory
 * into _genericCenters, then thinned for the current window into _clusterScratch, from which
 * markers are spawned. Spawning does not place a pin: PositionAllPins must follow, and it also
 * lifts the ping marks back on top. A click on a pin moves the camera to its tile and closes the
 * panel.
 */
using Velmora.Client.Map;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

// Pins on the overview: one per flag of the shown list with its name when zoomed in, one plain marker per area of
// own land without a flag (merged while zoomed out), and a pulsing X per live ping.
public sealed partial class MapFlagViewController
{
    /// <summary>
    /// The label is null for land markers and for flags without a name.
    /// </summary>
    public readonly record struct PinEntry(Node go, Vector2Int tile, Node? label);

    public Node? mapPinPrefab;
    public float pinBaseSize = 14;
    public float pinMaxSize = 48;
    public Font? pinNameFont;
    public int pinNameFontSize = 20;
    public Color pinNameColor = new(1, 1, 1, 1);
    public float pinNameLabelMargin = 2;
    public float pinNameLabelWidth = 160, pinNameLabelHeight = 24;
    public float pinNameLabelDeclutterDistance = 90;
    /// <summary>
    /// Merge radius in tiles with the whole map in view; ClusterGenericCenters scales it by the
    /// window width.
    /// </summary>
    public float clusterTileRadius = 20;
    public Sprite? genericMarkerSprite;

    /// <summary>
    /// Names appear once the zoom share reaches 0.99, which is a zoom of about 7.93.
    /// </summary>
    const float LabelZoomShare = 0.99f;
    readonly List<PinEntry> _flagPins = [];
    readonly List<PinEntry> _genericPins = [];
    /// <summary>
    /// Centres before merging. They depend on land and flags, not on the window, so a zoom can
    /// merge them again without walking the territory.
    /// </summary>
    readonly List<Vector2Int> _genericCenters = [];
    readonly List<Vector2Int> _clusterScratch = [];
    /// <summary>
    /// Positions of the names shown so far in one PositionPins pass.
    /// </summary>
    readonly List<Vector2> _shownLabels = [];
    Sprite? _genericMarkerSpriteGenerated;

    /// <summary>Where pins stand: the map area, or the content rectangle without a base picture.</summary>
    RectTransform? PinContainer => MapArea ?? mapContent;

    /// <summary>Rebuilds every pin for the current window, while the map is shown.</summary>
    public void RefreshPins()
    {
        // Pins are not kept up while the map is hidden, so opening it has to lead here once
        // _inMapView is set.
        if (!_inMapView)
            return;
        var window = GetUVRect();
        DestroyAllPins();
        SpawnFlagPins();
        SpawnGenericPins(window);
        // Comes last because the new pins have no position yet and were put above the ping marks.
        PositionAllPins(window);
    }

    void DestroyAllPins()
    {
        foreach (var pin in _flagPins)
            Objects.Destroy(pin.go);
        _flagPins.Clear();
        DestroyGenericPins();
    }

    void DestroyGenericPins()
    {
        foreach (var pin in _genericPins)
            Objects.Destroy(pin.go);
        _genericPins.Clear();
    }

    void SpawnFlagPins()
    {
        if (mapPinPrefab is null || MapFlagManager.Instance is not { } store || PinContainer is not { } container)
            return;
        // Without a panel the full list is shown.
        var listId = MapFlagsPanel.Instance?.ActiveListId ?? MapFlagsPanel.AllListId;
        // A list holds flag ids; an id with no matching flag gives null and is dropped by OfType.
        // The resulting order also decides which name wins when pins crowd together.
        var flags = listId == MapFlagsPanel.AllListId
            ? new List<MapFlag>(store.Data.flags)
            : store.GetFlagsForList(listId).Select(id => store.Data.flags.Find(f => f.id == id)).OfType<MapFlag>().ToList();
        var grid = Grid;
        foreach (var flag in flags)
        {
            // A flag whose marker has no picture gets no pin.
            if (store.GetMarkerSprite(flag.markerId) is not { } sprite)
                continue;
            var pin = MakePin(container, sprite, "FlagPin");
            var label = string.IsNullOrEmpty(flag.name) ? null : BuildPinNameLabel(pin, flag.name);
            // The tile and grid are kept by the click handler, so a flag that moves needs its pin
            // rebuilt.
            var tile = flag.tilePos;
            WireClick(pin, () => NavigateToTile(tile, grid));
            _flagPins.Add(new PinEntry(pin, tile, label));
        }
    }

    /// <summary>
    /// Callers must have checked that the prefab is set. The clone is activated explicitly in case
    /// the prefab is inactive, and its image is reset to white so the sprite shows untinted.
    /// </summary>
    Node MakePin(RectTransform container, Sprite sprite, string name)
    {
        var pin = Objects.Clone(mapPinPrefab!, container.Node);
        pin.Name = name;
        pin.SetActive(true);
        pin.SetAsLastSibling();
        if (pin.GetInChildren<Image>(true) is { } image)
        {
            image.Sprite = sprite;
            image.Color = Color.White;
        }
        return pin;
    }

    static void WireClick(Node pin, Action onClick)
    {
        var button = pin.Get<Button>() ?? pin.Add<Button>();
        button.Transition = Transition.None;
        // Drops listeners added earlier, so a click runs just the action given here.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onClick);
    }

    /// <summary>
    /// The label is a child of the pin and is destroyed with it. Its lower edge sits at 80% of the
    /// pin's height plus the margin, so it moves up as the pin grows.
    /// </summary>
    Node BuildPinNameLabel(Node pin, string name)
    {
        var node = new Node("NameLabel", pin, new RectTransform());
        node.Rect().Anchoring = new RectAnchoring
        {
            AnchorMin = new(0.5f, 0.8f),
            AnchorMax = new(0.5f, 0.8f),
            Pivot = new(0.5f, 0),
            AnchoredPosition = new(0, pinNameLabelMargin),
            SizeDelta = new(pinNameLabelWidth, pinNameLabelHeight),
        };
        var text = node.Add<TextLabel>();
        if (pinNameFont is not null)
            text.Font = pinNameFont;
        text.FontSize = pinNameFontSize;
        text.Color = pinNameColor;
        text.Alignment = HorizontalAlign.Center;
        text.VerticalAlignment = VerticalAlign.Bottom;
        text.Wrap = false;
        text.Overflow = TextOverflowMode.Overflow;
        text.RaycastTarget = false;
        // Escaped so that markup characters in a flag's name are shown as text.
        text.Text = RichText.Escape(name);
        var outline = node.Add<Outline>();
        outline.EffectColor = new Color(0, 0, 0, 0.9f);
        outline.EffectDistance = new(1, -1);
        // Hidden until PositionPins has judged the zoom and the crowding.
        node.SetActive(false);
        return node;
    }

    void SpawnGenericPins(Rect window)
    {
        if (mapPinPrefab is null)
            return;
        RebuildGenericCenters();
        ClusterGenericCenters(window, _clusterScratch);
        SpawnClusteredPins(_clusterScratch);
    }

    /// <summary>
    /// Finds one centre per connected area of the player's land. Without a territory manager or
    /// tiles the list stays empty, which clears the markers at the next comparison.
    /// </summary>
    void RebuildGenericCenters()
    {
        _genericCenters.Clear();
        if (TerritoryManager.Instance is not { PlayerTileCount: > 0 } territory)
            return;
        // Gathers the flags of the whole store, not just the shown list, so an area flagged in
        // another list gets no land marker either.
        var flagged = new HashSet<Vector2Int>();
        if (MapFlagManager.Instance is { } store)
            foreach (var flag in store.Data.flags)
                flagged.Add(flag.tilePos);
        foreach (var group in TerritoryGroupCalculator.GetComponents(territory.PlayerTiles))
            if (!group.Exists(flagged.Contains))
                _genericCenters.Add(TerritoryGroupCalculator.GetCenter(group));
    }

    /// <summary>Keeps the first centre of each close group: the merge radius shrinks as the view zooms in.</summary>
    void ClusterGenericCenters(Rect window, List<Vector2Int> result)
    {
        // A radius of 20 gives 20 tiles at window width 1 and 5 at 0.25. The floor of 1 is reached
        // at 0.05, where different tiles no longer merge.
        var rho = MathF.Max(1, clusterTileRadius * MathF.Max(window.Width, 0.001f));
        var rho2 = rho * rho;
        result.Clear();
        // Each centre is compared with the kept ones only, so the order matters. With radius 20
        // and centres at X 0, 15 and 30 in a row, 15 is dropped but 30 stays, being 30 away from
        // 0.
        foreach (var centre in _genericCenters)
        {
            var near = false;
            foreach (var kept in result)
            {
                float dx = centre.X - kept.X, dy = centre.Y - kept.Y;
                if (dx * dx + dy * dy < rho2)
                {
                    near = true;
                    break;
                }
            }
            if (!near)
                result.Add(centre);
        }
    }

    /// <summary>
    /// The land markers after the land changed: made again only when their places or their picture differ from those
    /// shown, since a marker made again costs the interface a new mesh; a settle beside the land seldom moves one.
    /// </summary>
    void RefreshGenericPins(Rect window)
    {
        if (mapPinPrefab is null)
            return;
        RebuildGenericCenters();
        ClusterGenericCenters(window, _clusterScratch);
        // The sprite is compared too, since the default marker may have changed while the places
        // stayed the same.
        if (ShowsGenericPins(_clusterScratch, GenericMarkerSprite()))
            return;
        DestroyGenericPins();
        SpawnClusteredPins(_clusterScratch);
        // Places the new markers and raises the ping marks above them.
        PositionAllPins(window);
    }

    /// <summary>
    /// True when the land markers stand at exactly these places, in this order, and, when <paramref name="sprite"/>
    /// is given, show that picture.
    /// </summary>
    bool ShowsGenericPins(List<Vector2Int> centres, Sprite? sprite)
    {
        if (centres.Count != _genericPins.Count)
            return false;
        // A destroyed marker counts as a difference and forces a rebuild. A marker without an
        // image passes the picture test.
        for (var i = 0; i < centres.Count; i++)
            if (_genericPins[i].go.Alive() is not { } pin || _genericPins[i].tile != centres[i]
                || sprite is not null && pin.GetInChildren<Image>(true) is { } image && image.Sprite != sprite)
                return false;
        return true;
    }

    /// <summary>
    /// With a flag store its default marker is used, and genericMarkerSprite serves only when there
    /// is no store. If the chosen one is null, the drawn disc takes its place.
    /// </summary>
    Sprite GenericMarkerSprite() =>
        (MapFlagManager.Instance is { } store ? store.GetMarkerSprite(store.defaultMarkerId) : genericMarkerSprite) ?? GetOrCreateMarkerSprite();

    /// <summary>
    /// Adds entries in the order of the centres, which ShowsGenericPins relies on, and leaves them
    /// unplaced for the caller.
    /// </summary>
    void SpawnClusteredPins(List<Vector2Int> centres)
    {
        if (PinContainer is not { } container)
            return;
        var sprite = GenericMarkerSprite();
        var grid = Grid;
        foreach (var centre in centres)
        {
            var pin = MakePin(container, sprite, "LandMarker");
            var tile = centre;
            WireClick(pin, () => NavigateToTile(tile, grid));
            _genericPins.Add(new PinEntry(pin, centre, null));
        }
    }

    Sprite GetOrCreateMarkerSprite()
    {
        if (_genericMarkerSpriteGenerated is not null)
            return _genericMarkerSpriteGenerated;
        const int size = 32;
        var texture = new Texture2D(size, size) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp, Name = "LandMarker" };
        var pixels = new Color32[size * size];
        for (var i = 0; i < size; i++)
            for (var j = 0; j < size; j++)
            {
                // Distance from the middle of the 32-pixel square: up to 12 is red, up to 15 a
                // white ring, beyond that transparent. Row 15, column 2 is about 13.5 away and so
                // white.
                var d = MathF.Sqrt((i - 15.5f) * (i - 15.5f) + (j - 15.5f) * (j - 15.5f));
                pixels[i * size + j] = d > 15 ? default : d > 12 ? new Color32(255, 255, 255, 255) : new Color32(210, 30, 30, 255);
            }
        texture.SetPixels32(pixels);
        texture.Apply(false);
        return _genericMarkerSpriteGenerated = Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 32);
    }

    /// <summary>
    /// Merges the centres from the last rebuild again for a new window. It does not place the new
    /// markers, so PositionAllPins has to run afterwards.
    /// </summary>
    void UpdateGenericPinsForView(Rect window)
    {
        if (mapPinPrefab is null || _openRefreshInProgress)
            return;
        ClusterGenericCenters(window, _clusterScratch);
        // A window change moves markers, not their picture: the ones that mark the same centres stay as they are.
        if (ShowsGenericPins(_clusterScratch, sprite: null))
            return;
        DestroyGenericPins();
        SpawnClusteredPins(_clusterScratch);
    }

    void PositionAllPins(Rect window)
    {
        PositionPins(_flagPins, window);
        PositionPins(_genericPins, window);
        // Runs after the pins so that the ping marks end up above them.
        PositionPings(window, raise: true);
    }

    /// <summary>0 at zoom 1, 1 at zoom 8 and beyond: pins grow between their two sizes.</summary>
    static float ZoomShare(Rect window) => Math.Clamp((1 / MathF.Max(window.Width, 0.001f) - 1) / 7, 0, 1);

    /// <summary>
    /// At window width 0.2 the zoom is 5 and the share 4/7, which gives 14 + 34 * 4/7, about 33.4.
    /// </summary>
    float PinWidth(Rect window) => pinBaseSize + ZoomShare(window) * (pinMaxSize - pinBaseSize);

    void PositionPins(List<PinEntry> pins, Rect window)
    {
        if (PinContainer is not { } container || Grid is not { } grid)
            return;
        var size = container.Rect;
        // A container without a usable size yet would put all pins on one spot, so placing is
        // skipped.
        if (size.Width <= 1 || size.Height <= 1)
            return;
        var w = PinWidth(window);
        var labels = ZoomShare(window) >= LabelZoomShare;
        var declutter2 = pinNameLabelDeclutterDistance * pinNameLabelDeclutterDistance;
        _shownLabels.Clear();
        foreach (var pin in pins)
        {
            if (pin.go.Alive() is not { } go)
                continue;
            var at = TileToContent(pin.tile, window, grid.mapW, grid.mapH, size.Width, size.Height);
            // The pivot is at the bottom middle, so the pin's foot stands on the tile while it
            // grows upward with the zoom.
            go.Rect().Anchoring = new RectAnchoring
            {
                AnchorMin = new(0.5f),
                AnchorMax = new(0.5f),
                Pivot = new(0.5f, 0),
                AnchoredPosition = at,
                SizeDelta = new(w, 1.25f * w),
            };
            if (pin.label is not { } label)
                continue;
            // Earlier pins win: a name is hidden when its pin lies closer than the declutter
            // distance to one already showing its name. At 90, pins 80 apart show one name and
            // pins 100 apart show both.
            var show = labels && !_shownLabels.Exists(p => Vector2.DistanceSquared(p, at) < declutter2);
            if (show)
                _shownLabels.Add(at);
            if (label.ActiveSelf != show)
                label.SetActive(show);
        }
    }

    /// <summary>A tile's centre in the content rectangle, measured from its centre; not clamped to the window.</summary>
    public static Vector2 TileToContent(Vector2Int tile, Rect window, int mapW, int mapH, float cW, float cH) =>
        new((((tile.X + 0.5f) / mapW - window.XMin) / window.Width - 0.5f) * cW,
            (((tile.Y + 0.5f) / mapH - window.YMin) / window.Height - 0.5f) * cH);

    /// <summary>Moves the main camera to the tile and closes the panel.</summary>
    static void NavigateToTile(Vector2Int tile, GridManager? grid)
    {
        // Without a grid or camera nothing happens and the panel stays open.
        if (grid is null || Camera.Main is not { } camera)
            return;
        var ts = grid.tileSize;
        var p = camera.Transform.Position;
        camera.Transform.Position = new(ts * tile.X, ts * tile.Y + ts / 2, p.Z);
        MapFlagsPanel.Instance?.Node.SetActive(false);
    }

    /// <summary>A tile's place as the distance and compass direction from the map's centre.</summary>
    public static string BuildCoordDisplay(Vector2Int tile, GridManager? grid)
    {
        // Without a base picture the raw tile coordinates are shown instead.
        if (grid is null || grid.mapImage is null)
            return $"({tile.X}, {tile.Y})";
        int dx = tile.X - grid.mapW / 2, dy = tile.Y - grid.mapH / 2;
        if (dx == 0 && dy == 0)
            return "0 Center";
        // An offset of 3 east and 4 north gives "5 NE".
        var distance = (int)Math.Round(Math.Sqrt((double)dx * dx + (double)dy * dy), MidpointRounding.ToEven);
        return $"{distance} {GetCompassDir(dx, dy)}";
    }

    public static string GetCompassDir(float dx, float dy)
    {
        // Turns the angle counted anticlockwise from east into one clockwise from north. Offsets
        // -1 and 1 give 90 - 135 = -45, which becomes 315, or NW.
        var angle = 90 - Math.Atan2(dy, dx) * 180 / Math.PI;
        if (angle < 0)
            angle += 360;
        string[] sectors = ["N", "NE", "E", "SE", "S", "SW", "W", "NW"];
        // Adding half a sector centres each name on its direction, and the remainder wraps the end
        // round: 350 becomes 12.5, which is N again.
        return sectors[(int)Math.Floor((angle + 22.5) % 360 / 45)];
    }
}
