using Velmora.Client.Map;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Territory;

/// <summary>
/// Draws the edges of the nation's band along the tile edges of its circles, with a soft glow, and fainter lines
/// for the band of the next level. Where a line passes a mountain or a map object it is hidden under its picture.
/// </summary>
public sealed class MapPushBorder : Single<MapPushBorder>
{
    public const float NextLevelOpacity = 0.7f;

    public MapPushConfig? config;
    public float dashHeight = 0.35f;
    public float dashAlpha = 1f;
    public float glowHeightMult = 3f;
    public float glowAlpha = 0.25f;
    public int sortingOrder = 3050;
    public float dashGap;

    Node? _outerRing, _innerRing, _nextOuterRing, _nextInnerRing;
    float _innerRadius = -1f, _outerRadius = -1f, _nextInnerRadius = -1f, _nextOuterRadius = -1f;
    readonly BoundaryLines _lines = new("[MapPushBorder] No suitable shader found.", "MapPush", LineTextureMode.RepeatPerSegment);
    readonly Dictionary<Vector2Int, Node> _mountainMasks = [];
    readonly Dictionary<Vector2Int, Node> _mapObjectMasks = [];
    GridManager? _gridManager;
    MapObjectPlacer? _mapObjectPlacer;

    public float InnerRadius => _innerRadius;
    public float OuterRadius => _outerRadius;
    public float NextInnerRadius => _nextInnerRadius;
    public float NextOuterRadius => _nextOuterRadius;

    protected override void Awake()
    {
        _gridManager = Objects.FindFirst<GridManager>(includeHidden: true);
        if (_gridManager is not null)
            _gridManager.OnTileShown += OnTileShown;
    }

    protected override void OnDestroy()
    {
        DestroyRing(ref _outerRing);
        DestroyRing(ref _innerRing);
        DestroyRing(ref _nextOuterRing);
        DestroyRing(ref _nextInnerRing);
        _lines.Free();
        if (_gridManager is not null)
            _gridManager.OnTileShown -= OnTileShown;
    }

    static float TileSize => TerritoryManager.Instance?.tileSize ?? 1f;

    /// <summary>Redraws the current band's edges; an inner radius of 0 has no line.</summary>
    public void SetRadii(float inner, float outer)
    {
        DestroyRing(ref _outerRing);
        DestroyRing(ref _innerRing);
        DestroyRing(ref _nextOuterRing);
        DestroyRing(ref _nextInnerRing);
        _nextInnerRadius = _nextOuterRadius = -1f;
        _mountainMasks.Clear();
        _mapObjectMasks.Clear();
        if (config is null)
            return;
        _innerRadius = inner;
        _outerRadius = outer;
        _outerRing = BuildEdgeRing("OuterRing", outer, null);
        if (inner > 0f)
            _innerRing = BuildEdgeRing("InnerRing", inner, null);
    }

    /// <summary>Redraws the fainter lines of the next level's band, where they differ from the current ones.</summary>
    public void SetNextRadii(float inner, float outer)
    {
        ForgetMasksUnder(_nextOuterRing, _nextInnerRing);
        DestroyRing(ref _nextOuterRing);
        DestroyRing(ref _nextInnerRing);
        _nextInnerRadius = _nextOuterRadius = -1f;
        if (config is null)
            return;
        var faded = Colour(config.dotColor);
        if (outer > 0f && !Near(outer, _outerRadius))
        {
            _nextOuterRadius = outer;
            _nextOuterRing = BuildEdgeRing("NextOuterRing", outer, faded);
        }
        if (inner > 0f && !Near(inner, _innerRadius))
        {
            _nextInnerRadius = inner;
            _nextInnerRing = BuildEdgeRing("NextInnerRing", inner, faded);
        }
    }

    static Color Colour(MapColour c) => new(c.r, c.g, c.b, c.a);

    static bool Near(float a, float b) => a == b || Math.Abs(a - b) < 1e-6f * Math.Max(Math.Abs(a), Math.Abs(b));

    void ForgetMasksUnder(params Node?[] rings)
    {
        foreach (var masks in new[] { _mountainMasks, _mapObjectMasks })
            foreach (var (tile, mask) in masks.ToList())
                if (mask.Alive() is not { } alive || rings.Any(r => r is not null && IsUnder(alive, r)))
                    masks.Remove(tile);
    }

    static bool IsUnder(Node node, Node ring)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
            if (n == ring)
                return true;
        return false;
    }

    void DestroyRing(ref Node? ring)
    {
        if (ring.Alive() is { } alive)
            Objects.DestroyNow(alive);
        ring = null;
    }

    Node BuildEdgeRing(string name, float radius, Color? colour)
    {
        var ring = new Node(name, Node);
        if (radius <= 0f || TerritoryManager.Instance is null || config is null)
            return ring;
        var t = TileSize;
        var edges = BandRing.Edges(config.mapCenter, radius, t);
        if (edges.Count == 0)
            return ring;
        foreach (var e in edges)
        {
            TryMasks(e.Inside, ring);
            TryMasks(e.Outside, ring);
            // The line's outer corner at a turn reaches into the tile diagonal to it: a mountain there hides it too.
            foreach (var tile in BandRing.TilesAt(e.A))
                TryMasks(tile, ring);
            foreach (var tile in BandRing.TilesAt(e.B))
                TryMasks(tile, ring);
        }
        var fade = colour is null ? 1f : NextLevelOpacity;
        var lineColour = colour ?? Colour(config.dotColor);
        foreach (var chain in BandRing.Chains(edges))
        {
            var points = new Vector3[chain.Count + 1];
            for (var i = 0; i < chain.Count; i++)
                points[i] = new Vector3(chain[i].X * t / 2f, chain[i].Y * t / 2f, -0.5f);
            points[^1] = points[0];
            var holder = new Node("BorderLine", ring);
            MakeLine(holder, "Glow", points, t * dashHeight * glowHeightMult, lineColour with { A = glowAlpha * fade }, sortingOrder - 1);
            MakeLine(holder, "Body", points, t * dashHeight, lineColour with { A = dashAlpha * fade }, sortingOrder);
        }
        return ring;
    }

    void MakeLine(Node parent, string name, Vector3[] points, float width, Color colour, int order)
    {
        var line = _lines.Line(parent, name, points, width, colour, order, dashGap);
        line.SortingLayerName = "Default";
        line.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
    }

    /// <summary>One tile edge of dash: opaque white with a clear gap of the given share in the middle.</summary>
    public static Texture2D DashTexture(float gap) => BoundaryLines.DashTexture(gap, "MapPushDash");

    void TryMasks(Vector2Int tile, Node ring)
    {
        TryMountainMask(tile, ring);
        TryMapObjectMask(tile, ring);
    }

    void TryMountainMask(Vector2Int tile, Node parent)
    {
        if (_mountainMasks.ContainsKey(tile) || _gridManager is not { } grid)
            return;
        if (tile.X < 0 || tile.Y < 0 || tile.X >= grid.MapWidth || tile.Y >= grid.MapHeight)
            return;
        if (grid.GetTileTypeRaw(tile.X + tile.Y * grid.MapWidth) != TileType.Mountain || grid.GetTile(tile) is not { } source)
            return;
        if (MakeMask(tile, source, parent) is { } mask)
            _mountainMasks[tile] = mask;
    }

    /// <summary>Hides the band line under a map object that stands on one of its edges; false when none was made.</summary>
    public bool TryMapObjectMask(Vector2Int tile, Node parent)
    {
        if (_mapObjectMasks.ContainsKey(tile))
            return false;
        _mapObjectPlacer ??= Objects.FindFirst<MapObjectPlacer>(includeHidden: true);
        if (_mapObjectPlacer?.GetLiveObjectAt(tile) is not { } source || MakeMask(tile, source, parent) is not { } mask)
            return false;
        _mapObjectMasks[tile] = mask;
        return true;
    }

    Node? MakeMask(Vector2Int tile, Node source, Node parent)
    {
        if (source.GetInChildren<SpriteRenderer>(includeHidden: false) is not { Sprite: { } sprite } picture)
            return null;
        var mask = new Node($"PushMask_{tile.X}_{tile.Y}", parent);
        mask.Transform.Position = picture.Node.Transform.Position;
        var scale = picture.Node.Transform.LossyScale;
        if (picture.FlipX)
            scale.X = -scale.X;
        mask.Transform.LocalScale = scale;
        var m = mask.Add<SpriteMask>();
        m.Sprite = sprite;
        m.IsCustomRangeActive = true;
        m.BackSortingOrder = sortingOrder - 100;
        m.FrontSortingOrder = sortingOrder + 50;
        return mask;
    }

    /// <summary>A map object placed after the line was drawn gets its mask when it stands on a ring edge.</summary>
    public void NotifyMapObjectSpawned(Vector2Int tile, Node mapObject)
    {
        if (RingFor(tile) is { } ring)
            TryMapObjectMask(tile, ring);
    }

    void OnTileShown(Vector2Int tile, Node tileObject, TileData data)
    {
        if (data.tileType == TileType.Mountain && RingFor(tile) is { } ring)
            TryMountainMask(tile, ring);
    }

    /// <summary>The first ring (outer, inner, next outer, next inner) whose line reaches the tile.</summary>
    Node? RingFor(Vector2Int tile)
    {
        if (config is null || TerritoryManager.Instance is null)
            return null;
        // Asked for every mountain tile that streams in: no list is made for the four.
        return OnRing(_outerRing, _outerRadius, tile) ?? OnRing(_innerRing, _innerRadius, tile)
            ?? OnRing(_nextOuterRing, _nextOuterRadius, tile) ?? OnRing(_nextInnerRing, _nextInnerRadius, tile);
    }

    Node? OnRing(Node? ring, float radius, Vector2Int tile) =>
        ring.Alive() is { } alive && BandRing.TouchesLine(config!.mapCenter, radius, TileSize, tile) ? alive : null;
}
