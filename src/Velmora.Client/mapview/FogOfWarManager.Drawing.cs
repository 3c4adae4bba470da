/*
 * Paints the fog of the current camera view into a 256 by 256 texture on a single quad that
 * follows the camera. InitializeDrawing creates both; LateUpdate then calls RefreshViewport only
 * when the camera has moved, zoomed or changed shape, or when _viewportDirty is set. Each texel
 * takes its colour from the state of the tile under it, or from OffMapColor outside the map. The
 * outside depends on four edge bands that UpdateEdgeVision fills from the current sources, so
 * those sets must be collected before it runs.
 */
using Velmora.Rules.Map;
using Velmora.Client.Map;
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.MapView;

// The fog drawn as one small texture stretched over the camera's view, and the band of sight past the map's edge.
public sealed partial class FogOfWarManager
{
    public const int TEX_SIZE = 256;
    /// <summary>
    /// Marks a border cell that no source reaches. It is far above any ordinary radius, so the test
    /// r &gt;= c + band in OffMapColor fails for such a cell.
    /// </summary>
    public const int EdgeUnreached = 0x1FFFFFFF;
    const float RedrawMoveSquared = 0.01f;
    const float ViewMargin = 1.1f;

    /// <summary>
    /// The redraw reads only the byte versions made in InitializeDrawing, so a new colour set here
    /// or below does not show until that conversion runs again.
    /// </summary>
    public Color unseenColor = new(0f, 0f, 0f, 1f);
    public Color exploredColor = new(0f, 0f, 0f, 0.55f);
    public int sortingOrder = 4000;

    Texture2D? _fogTex;
    Color32[] _fogPixels = [];
    Node? _fogQuadGO;
    Color32 _unseenC32, _exploredC32;
    bool _viewportDirty;
    Vector3 _lastCamPos;
    float _lastCamOrtho, _lastAspect;
    /// <summary>
    /// One value per border tile: the distance to the nearest own or allied source, with diagonal
    /// steps counted as one.
    /// </summary>
    int[]? _edgeBottom, _edgeTop, _edgeLeft, _edgeRight;
    readonly int[] _columnTile = new int[TEX_SIZE];
    readonly float[] _columnOffset = new float[TEX_SIZE];

    int SafeSortingOrder => Math.Max(4000, sortingOrder);

    static Color32 ToC32(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    static byte Channel(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    void InitializeDrawing()
    {
        // Makes a repeated call release the earlier quad and texture instead of leaving them
        // behind the new ones.
        ReleaseDrawing();
        _unseenC32 = ToC32(unseenColor);
        _exploredC32 = ToC32(exploredColor);
        _fogPixels = new Color32[TEX_SIZE * TEX_SIZE];
        Array.Fill(_fogPixels, _unseenC32);
        _fogTex = new Texture2D(TEX_SIZE, TEX_SIZE) { Name = "FogOfWarTex", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        _fogTex.SetPixels32(_fogPixels);
        _fogTex.Apply(false);
        CreateFogQuad();
        _viewportDirty = true;
    }

    void CreateFogQuad()
    {
        // With TEX_SIZE pixels per unit the sprite is one unit wide and high, so RefreshViewport
        // can use the view's world size directly as the quad's scale.
        var sprite = Sprite.Create(_fogTex!, new Rect(0, 0, TEX_SIZE, TEX_SIZE), new Vector2(0.5f, 0.5f), TEX_SIZE, default, "FogOfWar");
        _fogQuadGO = new Node("FogOfWarQuad", Node);
        var sr = _fogQuadGO.Add<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = SafeSortingOrder;
    }

    void ReleaseDrawing()
    {
        if (_fogQuadGO is { } quad)
            Objects.Destroy(quad);
        _fogQuadGO = null;
        _fogTex?.Destroy();
        _fogTex = null;
    }

    /// <summary>
    /// Rounds the zoom up to the next of six steps per doubling, so small zoom changes keep the
    /// same texel size: 5 becomes 2^(14/6), about 5.04. Taking off 0.001 keeps a value already on a
    /// step, such as 4, from jumping to the next one, and the floor of 0.01 keeps the logarithm
    /// finite.
    /// </summary>
    public static float QuantizedOrtho(float o) =>
        MathF.Pow(2f, MathF.Ceiling(MathF.Log2(MathF.Max(o, 0.01f)) * 6f - 0.001f) / 6f);

    static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    protected override void LateUpdate()
    {
        if (_fogState is null || _fogQuadGO is null || Camera.Main is not { } cam)
            return;
        var q = QuantizedOrtho(cam.OrthographicSize);
        var pos = cam.Transform.Position;
        var moved = Vector3.DistanceSquared(pos, _lastCamPos) > RedrawMoveSquared;
        if (!moved && Approximately(q, _lastCamOrtho) && Approximately(cam.Aspect, _lastAspect) && !_viewportDirty)
            return;
        _lastCamPos = pos;
        _lastCamOrtho = q;
        _lastAspect = cam.Aspect;
        _viewportDirty = false;
        RefreshViewport(cam);
    }

    /// <summary>
    /// A value that is not finite becomes int.MinValue, which lies outside the map, so the state
    /// array is never indexed with it.
    /// </summary>
    static int FloorToInt(float v) => float.IsFinite(v) ? (int)MathF.Floor(v) : int.MinValue;

    static int RoundToInt(float v) => float.IsFinite(v) ? (int)MathF.Round(v, MidpointRounding.ToEven) : int.MinValue;

    // Every redraw costs the same 65,536 texel looks whatever the zoom; the centre snaps to texels so panning does not shimmer.
    void RefreshViewport(Camera cam)
    {
        var s = gridManager?.tileSize ?? 1f;
        var q = QuantizedOrtho(cam.OrthographicSize);
        var a = cam.Aspect;
        float hy = q * ViewMargin, hx = q * a * ViewMargin, fy = 2 * hy, fx = 2 * hx;
        float cx = fx / TEX_SIZE, cy = fy / TEX_SIZE;
        var pos = cam.Transform.Position;
        var centreX = MathF.Round(pos.X / cx, MidpointRounding.ToEven) * cx;
        var centreY = MathF.Round(pos.Y / cy, MidpointRounding.ToEven) * cy;
        var state = _fogState!;
        var clear = new Color32(0, 0, 0, 0);
        var anyFog = false;
        // Speed: a texel's tile column depends only on its column and its tile row only on its row, so both are
        // worked out once per column and once per row instead of once per texel.
        for (var i = 0; i < TEX_SIZE; i++)
        {
            var wx = centreX - hx + fx * (i + 0.5f) / TEX_SIZE;
            // Columns round but rows floor, because a tile is centred on its x coordinate and
            // starts at its y coordinate. With tile size 1, the world point (3.3, 3.3) is tile (3,
            // 3) with offsets 0.3 across and 3.3 - 3 - 0.5 = -0.2 up, both measured from the
            // tile's middle.
            var tx = RoundToInt(wx / s);
            _columnTile[i] = tx;
            _columnOffset[i] = wx / s - tx;
        }
        for (var j = 0; j < TEX_SIZE; j++)
        {
            var wy = centreY - hy + fy * (j + 0.5f) / TEX_SIZE;
            var ty = FloorToInt(wy / s);
            var rowOffset = wy / s - ty - 0.5f;
            var row = j * TEX_SIZE;
            var onMap = ty >= 0 && ty < _mapH;
            var rowStart = onMap ? ty * _mapW : 0;
            for (var i = 0; i < TEX_SIZE; i++)
            {
                var tx = _columnTile[i];
                var texel = !onMap || tx < 0 || tx >= _mapW
                    ? OffMapColor(tx, ty)
                    : state[tx + rowStart] switch
                    {
                        VISIBLE => clear,
                        EXPLORED => _exploredC32,
                        _ => SoftEdge(tx, ty, _columnOffset[i], rowOffset) ? _exploredC32 : _unseenC32,
                    };
                _fogPixels[row + i] = texel;
                anyFog |= texel.A != 0;
            }
        }
        // Speed: with every tile of the view in sight the quad would blend the whole window for nothing, so it is
        // hidden and its picture not sent; the next view with fog in it writes and sends every texel again.
        if (_fogQuadGO!.Get<SpriteRenderer>() is { } quad)
            quad.Enabled = anyFog;
        if (anyFog)
        {
            _fogTex!.SetPixels32(_fogPixels);
            _fogTex.Apply(false);
        }
        _fogQuadGO!.Transform.Position = new Vector3(centreX, centreY, 0);
        _fogQuadGO.Transform.LocalScale = new Vector3(fx, fy, 1);
    }

    // An unseen tile is drawn grey on the side that faces a known neighbour, softening the edge to half a tile.
    bool SoftEdge(int tx, int ty, float fx, float fy)
    {
        for (var k = 0; k < 8; k++)
        {
            int dx = _dx8[k], dy = _dy8[k], nx = tx + dx, ny = ty + dy;
            if (!Inside(nx, ny) || _fogState![nx + ny * _mapW] == UNSEEN)
                continue;
            // A side neighbour counts for the half of the tile next to it, a diagonal one only for
            // its quarter. At offsets (0.3, -0.2) the neighbours (1, 0), (0, -1) and (1, -1) can
            // match, but (-1, 0) cannot.
            if ((dx == 0 || MathF.Sign(fx) == dx) && (dy == 0 || MathF.Sign(fy) == dy))
                return true;
        }
        return false;
    }

    void UpdateEdgeVision()
    {
        if (_mapW < 1 || _mapH < 1)
            return;
        if (_edgeBottom?.Length != _mapW) { _edgeBottom = new int[_mapW]; _edgeTop = new int[_mapW]; }
        if (_edgeLeft?.Length != _mapH) { _edgeLeft = new int[_mapH]; _edgeRight = new int[_mapH]; }
        // MarkEdgeRow only ever lowers a value, so the bands must be reset first or sight from
        // lost sources would remain.
        Array.Fill(_edgeBottom, EdgeUnreached);
        Array.Fill(_edgeTop!, EdgeUnreached);
        Array.Fill(_edgeLeft, EdgeUnreached);
        Array.Fill(_edgeRight!, EdgeUnreached);
        foreach (var i in _curOwn)
            MarkEdgeVision(i % _mapW, i / _mapW);
        foreach (var i in _curAlly)
            MarkEdgeVision(i % _mapW, i / _mapW);
        _viewportDirty = true;
    }

    void MarkEdgeVision(int x, int y)
    {
        var r = visionRadius;
        // A source exactly r tiles deep is left out, since even the first tile past the edge would
        // be r + 1 away.
        if (y < r) MarkEdgeRow(_edgeBottom!, x, y);
        if (_mapH - 1 - y < r) MarkEdgeRow(_edgeTop!, x, _mapH - 1 - y);
        if (x < r) MarkEdgeRow(_edgeLeft!, y, x);
        if (_mapW - 1 - x < r) MarkEdgeRow(_edgeRight!, y, _mapW - 1 - x);
    }

    void MarkEdgeRow(int[] band, int p, int depth)
    {
        var r = visionRadius;
        for (var i = Math.Max(0, p - r); i <= Math.Min(band.Length - 1, p + r); i++)
            band[i] = Math.Min(band[i], Math.Max(Math.Abs(i - p), depth));
    }

    Color32 OffMapColor(int tx, int ty)
    {
        if (_forceAllVisible || _mapWideApplied || _edgeBottom is null)
            return new Color32(0, 0, 0, 0);
        var cy = Math.Clamp(ty, 0, _mapH - 1);
        var cx = Math.Clamp(tx, 0, _mapW - 1);
        // Distance to the nearest map tile, worked out as long because tx or ty may be
        // int.MinValue.
        var c = Math.Max(Math.Abs((long)ty - cy), Math.Abs((long)tx - cx));
        var r = visionRadius;
        if (c > r)
            return _unseenC32;
        var band = ty < 0 ? _edgeBottom[cx] : ty >= _mapH ? _edgeTop![cx] : tx < 0 ? _edgeLeft![ty] : _edgeRight![ty];
        // The way out is the source's distance to the border tile plus the steps past it. With
        // radius 5, a source 2 tiles deep and 2 columns aside gives band 2, so 3 tiles outside are
        // clear (3 + 2 = 5) and the fourth is not.
        if (r >= c + band)
            return new Color32(0, 0, 0, 0);
        // Out of sight but within the radius of the edge, the outside copies the nearest map tile,
        // so explored land has a grey rim.
        return _fogState![cx + cy * _mapW] != UNSEEN ? _exploredC32 : _unseenC32;
    }
}
