/*
 * Turns the level band's two radii and the new players' corner tiles into outlines in picture
 * coordinates, and works out the main camera's rectangle in the same coordinates.
 * GenerateRingTextures fills the outline lists and shows or hides their lines; ApplyUVToRings then
 * passes the current window to UpdateRingLine and UpdateViewRect, which convert to the map area's
 * units. The lines must exist before outlines are generated and be active before they are placed,
 * because generating creates no lines and placing skips inactive ones.
 */
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

// The level band's two rings and the new players' zone outlined over the overview, and the rectangle the main
// camera shows. Rings are traced along whole tiles once per radius; between traces only their placement follows
// the window.
public sealed partial class MapFlagViewController
{
    public Color innerRingColor = new(1, 0.3f, 0.3f, 0.9f);
    public Color outerRingColor = new(1, 0.3f, 0.3f, 0.9f);
    public Color nooblandColor = new(1, 0.84f, 0.39f, 1);
    const float RingThickness = 1.5f;
    /// <summary>
    /// In the map area's units, not pixels of the picture or tiles; ViewRectPlacement grows a
    /// smaller rectangle to this size around its own centre.
    /// </summary>
    const float LeastViewWidth = 10, LeastViewHeight = 7;

    UIPolygonLine? _innerRingLine, _outerRingLine, _nooblandLine;
    List<List<Vector2>> _innerRingUV = [], _outerRingUV = [], _nooblandUV = [];
    /// <summary>
    /// No count equals -1, so the first Update with the map shown generates the outlines even when
    /// the zone has no corners.
    /// </summary>
    int _lastNoobCorners = -1;
    Node? _viewRect;
    /// <summary>
    /// The key holds every input of the trace, so a changed map or tile size gets an outline of its
    /// own. The ring fields refer to these same lists: replace a field's list, never edit it in
    /// place.
    /// </summary>
    readonly Dictionary<(float Radius, Vector2 Centre, float Size, int W, int H), List<List<Vector2>>> _traced = [];

    /// <summary>The band moved: trace the rings again while the map is shown.</summary>
    public void UpdatePushRings()
    {
        // Nothing is lost by skipping a hidden map, since entering the map view generates the
        // rings again.
        if (!_inMapView)
            return;
        EnsureRingOverlays();
        GenerateRingTextures();
        ApplyUVToRings(GetUVRect());
    }

    void EnsureRingOverlays()
    {
        if (mapImage is null || MapArea is not { } area)
            return;
        if (area.Node.Get<RectClip>() is null)
            area.Node.Add<RectClip>();
        // Each line is created once and reused, so its colour field is read only at creation.
        _innerRingLine ??= CreateRingLine(area, "Ring_Inner", innerRingColor);
        _outerRingLine ??= CreateRingLine(area, "Ring_Outer", outerRingColor);
        _nooblandLine ??= CreateRingLine(area, "Ring_Noobland", nooblandColor);
    }

    static UIPolygonLine CreateRingLine(RectTransform area, string name, Color colour)
    {
        var node = new Node(name, area.Node, new RectTransform());
        node.SetAsLastSibling();
        // Stretched over the whole area with a central pivot, the line has the area's size and its
        // origin in the middle, which is the origin UVPolysToContent measures from.
        node.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f) };
        var line = node.Add<UIPolygonLine>();
        line.thickness = RingThickness;
        line.Color = colour;
        line.RaycastTarget = false;
        return line;
    }

    public void HideRings()
    {
        _innerRingLine?.Node.SetActive(false);
        _outerRingLine?.Node.SetActive(false);
        _nooblandLine?.Node.SetActive(false);
    }

    void GenerateRingTextures()
    {
        var band = MapPushEnforcer.Instance;
        // The second source matters only when the enforcer exists without a config; with no
        // enforcer there are no radii and everything is hidden below.
        var config = band?.config ?? MapPushBorder.Instance?.config;
        if (band is null || config is null || Grid is not { } grid)
        {
            HideRings();
            return;
        }
        var s = TerritoryManager.Instance?.tileSize ?? grid.tileSize;
        var centre = config.mapCenter;
        // A radius of zero or less gives an empty list, which in turn switches that ring's node
        // off.
        _outerRingUV = band.CurrentOuter > 0 ? Traced(band.CurrentOuter, centre, s, grid.mapW, grid.mapH) : [];
        _innerRingUV = band.CurrentInner > 0 ? Traced(band.CurrentInner, centre, s, grid.mapW, grid.mapH) : [];
        _outerRingLine?.Node.SetActive(_outerRingUV.Count > 0);
        _innerRingLine?.Node.SetActive(_innerRingUV.Count > 0);
        _nooblandUV = [];
        // Fewer than three corners enclose no area, so the zone is hidden. Corners are divided by
        // the map size: x = 50 on a map 200 wide becomes 0.25.
        if (NooblandZoneEnforcer.Instance?.config?.cornerTiles is { Count: > 2 } corners)
            _nooblandUV.Add(corners.ConvertAll(c => new Vector2((float)c.x / grid.mapW, (float)c.y / grid.mapH)));
        _nooblandLine?.Node.SetActive(_nooblandUV.Count > 0);
        // Comes after the nodes are switched on, or a ring that has just appeared would be skipped
        // and left without its new outline.
        if (_inMapView)
            ApplyUVToRings(GetUVRect());
    }

    List<List<Vector2>> Traced(float radius, Vector2 centre, float size, int w, int h)
    {
        var key = (radius, centre, size, w, h);
        if (!_traced.TryGetValue(key, out var outlines))
            _traced[key] = outlines = TraceRingUV(radius, centre, size, w, h);
        return outlines;
    }

    /// <summary>The outline of the whole tiles whose centres lie within the radius, in picture coordinates; the same
    /// edges, in the same order, as the band line on the map follows.</summary>
    public static List<List<Vector2>> TraceRingUV(float radius, Vector2 centre, float s, int mapW, int mapH)
    {
        // The square is checked in double because it can overflow a float: a radius of 1e20
        // squares to 1e40, above the float limit of about 3.4e38, and gives no outline.
        if (radius <= 0 || (double)radius * radius > float.MaxValue)
            return [];
        // Chain points count half tiles, hence the division by twice the map size. The extra 1 in
        // x is half a tile, matching the 0.5 in CameraViewUV: on a map 100 wide, X = 99 becomes
        // 100 / 200 = 0.5.
        return BandRing.Chains(BandRing.Edges(centre, radius, s))
            .ConvertAll(chain => chain.ConvertAll(p => new Vector2((p.X + 1f) / (2f * mapW), (float)p.Y / (2f * mapH))));
    }

    /// <summary>Outlines in content units from the rectangle's centre, pressed onto the window's edge where they leave it.</summary>
    public static List<List<Vector2>> UVPolysToContent(List<List<Vector2>> outlines, Rect window, float cW, float cH)
    {
        var result = new List<List<Vector2>>(outlines.Count);
        foreach (var outline in outlines)
        {
            var mapped = new List<Vector2>(outline.Count);
            // With a window starting at 0.25 and 0.5 wide, x = 0.5 maps to the centre, 0, while x
            // = 0.9 gives 1.3, is clamped to 1 and lands on the right edge at half of cW. Points
            // are clamped, not dropped, so each outline keeps its count and order.
            foreach (var p in outline)
                mapped.Add(new Vector2((Math.Clamp((p.X - window.XMin) / window.Width, 0, 1) - 0.5f) * cW,
                    (Math.Clamp((p.Y - window.YMin) / window.Height, 0, 1) - 0.5f) * cH));
            result.Add(mapped);
        }
        return result;
    }

    static void UpdateRingLine(UIPolygonLine? line, List<List<Vector2>> outlines, Rect window)
    {
        if (line is null || !line.Node.ActiveSelf)
            return;
        var size = line.RectTransform.Rect;
        // An area not yet laid out has no useful size; the line keeps its earlier polygons until a
        // later call.
        if (size.Width <= 1 || size.Height <= 1)
            return;
        line.SetPolygons(UVPolysToContent(outlines, window, size.Width, size.Height));
    }

    /// <summary>The rectangle of the world the main camera shows, in picture coordinates.</summary>
    bool TryGetCameraViewUV(out Rect view)
    {
        view = default;
        if (Camera.Main is not { } camera || Grid is not { mapW: > 0, mapH: > 0, tileSize: > 0 } grid)
            return false;
        return CameraViewUV(camera.Transform.Position.X, camera.Transform.Position.Y, camera.OrthographicSize, camera.Aspect,
            grid.tileSize, grid.mapW, grid.mapH, out view);
    }

    public static bool CameraViewUV(float px, float py, float halfHeight, float aspect, float s, int mapW, int mapH, out Rect view)
    {
        view = default;
        if (s <= 0 || mapW <= 0 || mapH <= 0)
            return false;
        // World x = 0 lies half a tile inside the picture's left edge, but y = 0 lies on its lower
        // edge, so only x is shifted. With px = 100, halfHeight = 10, aspect = 1.5, s = 2 and mapW
        // = 100, left is 43 and right 58, giving x 0.43 and width 0.15. Nothing is clamped, so a
        // view past the map's edge leaves the 0 to 1 range.
        var left = (px - halfHeight * aspect) / s + 0.5f;
        var bottom = (py - halfHeight) / s;
        var right = (px + halfHeight * aspect) / s + 0.5f;
        var top = (py + halfHeight) / s;
        view = new Rect(left / mapW, bottom / mapH, (right - left) / mapW, (top - bottom) / mapH);
        return true;
    }

    Node? EnsureViewRect()
    {
        if (_viewRect.Alive() is { } existing)
            return existing;
        if (MapArea is not { } area)
            return null;
        var node = new Node("CameraViewRect", area.Node, new RectTransform());
        node.SetAsLastSibling();
        // Anchor and pivot both sit at the lower left, so the position and size from
        // ViewRectPlacement can be assigned directly.
        node.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero };
        var fill = new Color(1, 0.92f, 0.3f, 0.1f);
        var edge = new Color(1, 0.92f, 0.25f, 1);
        // The parts are anchored to the parent's area and sides, with a fixed thickness of 2 for
        // the edges, so resizing the parent is enough to move them all.
        ViewRectPart(node, "Fill", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, fill, outline: false);
        ViewRectPart(node, "Top", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 2), edge, outline: true);
        ViewRectPart(node, "Bottom", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 2), edge, outline: true);
        ViewRectPart(node, "Left", new(0, 0), new(0, 1), new(0, 0.5f), new(2, 0), edge, outline: true);
        ViewRectPart(node, "Right", new(1, 0), new(1, 1), new(1, 0.5f), new(2, 0), edge, outline: true);
        _layerCache?.Layers.Add(node);
        return _viewRect = node;
    }

    static void ViewRectPart(Node parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Color colour, bool outline)
    {
        var node = new Node(name, parent, new RectTransform());
        node.Rect().Anchoring = new RectAnchoring { AnchorMin = min, AnchorMax = max, Pivot = pivot, SizeDelta = size };
        var image = node.Add<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        if (!outline)
            return;
        var effect = node.Add<Outline>();
        effect.EffectColor = new Color(0, 0, 0, 0.85f);
        effect.EffectDistance = new(1.2f, -1.2f);
    }

    void UpdateViewRect(Rect window)
    {
        // Rejects an empty window before ViewRectPlacement divides by its width and height.
        if (MapArea is not { } area || window.Width <= 0 || window.Height <= 0)
            return;
        if (!TryGetCameraViewUV(out var camera))
        {
            _viewRect?.SetActive(false);
            return;
        }
        var node = EnsureViewRect();
        var size = area.Rect;
        if (node is null || size.Width <= 1 || size.Height <= 1)
            return;
        var (at, shown) = ViewRectPlacement(camera, window, size.Width, size.Height);
        node.SetActive(true);
        var rt = node.Rect();
        rt.AnchoredPosition = at;
        rt.SizeDelta = shown;
    }

    /// <summary>Where the camera's rectangle sits in the map area and how big it is drawn, never smaller than 10 × 7.</summary>
    public static (Vector2 Position, Vector2 Size) ViewRectPlacement(Rect camera, Rect window, float cW, float cH)
    {
        var size = new Vector2(cW * camera.Width / window.Width, cH * camera.Height / window.Height);
        var shown = new Vector2(MathF.Max(size.X, LeastViewWidth), MathF.Max(size.Y, LeastViewHeight));
        var at = new Vector2(cW * (camera.XMin - window.XMin) / window.Width, cH * (camera.YMin - window.YMin) / window.Height);
        // Shifts by half the added size so the centre stays put: a width of 6 drawn as 10 starts 2
        // units further left. Without enlargement the shift is zero.
        at -= (shown - size) / 2;
        return (at, shown);
    }
}
