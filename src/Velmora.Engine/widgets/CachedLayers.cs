using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>
/// Keeps what a node and some of its children draw as one picture between frames, and draws that picture in their
/// place: for stacks of full-size layers (a map under its overlays) that change far less often than they are shown.
/// The node's own graphic and its first children that are in <see cref="Layers"/> go into the picture, in their
/// order; children after the first one that is not stay drawn as usual, above it. The picture is drawn again when
/// anything in it changes: a mesh, a place on screen, a material's values, a picture shown, the alpha, what is shown.
/// When only pixels of pictures shown by raw images changed, only the screen block over those pixels is drawn
/// again, widened by <see cref="Margin"/> for shaders that read neighbouring pixels. Pointer hits are not affected:
/// the layers stay in the tree and are hit as before.
/// </summary>
/// <remarks>
/// The picture spans the node's rectangle in whole pixels; what the layers draw outside it is not shown. What lies
/// under the node is not in the picture either, so its lowest layer should cover the rectangle with opaque colour
/// for the picture to look exactly as the layers drawn one by one.
/// </remarks>
public sealed class CachedLayers : Graphic
{
    /// <summary>The children drawn into the picture, as long as they come before every child that is not.</summary>
    public HashSet<Node> Layers { get; } = [];

    /// <summary>Screen pixels drawn again around a block of changed pixels.</summary>
    public int Margin { get; set; } = 2;

    /// <summary>How many times the picture was drawn whole, and in part, since it was made (for tests and figures).</summary>
    internal int WholeDraws { get; private set; }

    internal int PartDraws { get; private set; }

    /// <summary>The block of the picture drawn last, in its own pixels.</summary>
    internal (int X, int Y, int W, int H) LastDrawn { get; private set; }

    static readonly List<CachedLayers> caches = [];

    /// <summary>Whether any cache is shown: the canvas walk looks for them only then.</summary>
    internal static bool AnyShown => caches.Count > 0;

    readonly CanvasBatch _batch = new();
    readonly List<Graphic> _graphics = [];
    readonly List<Graphic> _scratch = [];
    readonly List<Graphic> _own = [];
    List<Entry> _drawn = [], _now = [];
    List<TextureSeen> _texturesDrawn = [], _texturesNow = [];
    RenderTexture? _picture;
    int _x0, _y0, _w, _h;
    bool _valid;

    /// <summary>What one layer was drawn from.</summary>
    readonly record struct Entry(Graphic Graphic, int Version, Matrix4x4 World, Material? Material, int Sheet, Texture? Texture, float Alpha, Rect? Clip);

    /// <summary>A picture a layer reads, with the version of its pixels when the layer was drawn.</summary>
    readonly record struct TextureSeen(int Layer, Texture Texture, int Version);

    public CachedLayers() => RaycastTarget = false;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (caches.Count == 0)
            RenderPipeline.ScaledCapture += OnScaledCapture;
        caches.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        caches.Remove(this);
        if (caches.Count == 0)
            RenderPipeline.ScaledCapture -= OnScaledCapture;
    }

    protected internal override void OnDestroy()
    {
        _picture?.Destroy();
        _picture = null;
        _batch.Batcher.Dispose();
    }

    /// <summary>Draws the picture whole at the next frame.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>How many of <paramref name="children"/>, from the first, go into the picture.</summary>
    internal int CoveredChildren(IReadOnlyList<Node> children)
    {
        var n = 0;
        while (n < children.Count && Layers.Contains(children[n]))
            n++;
        return n;
    }

    /// <summary>The graphics the picture is drawn from this frame, back to front.</summary>
    void CollectLayers()
    {
        _graphics.Clear();
        _own.Clear();
        Node.GetAll(_own);
        foreach (var g in _own)
            if (g != this && g.IsActiveAndEnabled)
            {
                _graphics.Add(g);
                break;
            }
        var kids = Node.Children;
        var covered = CoveredChildren(kids);
        for (var i = 0; i < covered; i++)
        {
            if (!kids[i].ActiveInHierarchy)
                continue;
            CanvasDrawing.CollectGraphics(kids[i], _scratch, Canvas?.Node ?? Node);
            _graphics.AddRange(_scratch);
        }
        _scratch.Clear();
    }

    protected internal override void Draw(CanvasBatch batch, float alpha, Rect? clip)
    {
        CollectLayers();
        var world = RectTransform.WorldRect;
        int x0 = (int)MathF.Floor(world.XMin), y0 = (int)MathF.Floor(world.YMin);
        int w = (int)MathF.Ceiling(world.XMax) - x0, h = (int)MathF.Ceiling(world.YMax) - y0;
        if (!GraphicsDevice.IsReady || w <= 0 || h <= 0 || w > GraphicsDevice.MaxTextureSize || h > GraphicsDevice.MaxTextureSize)
        {
            // Nothing to keep a picture in: the layers draw as they would without it.
            DrawLayers(batch, alpha, clip);
            return;
        }
        if (x0 != _x0 || y0 != _y0 || w != _w || h != _h)
            (_x0, _y0, _w, _h, _valid) = (x0, y0, w, h, false);
        Note();
        Compose();
        (_drawn, _now) = (_now, _drawn);
        (_texturesDrawn, _texturesNow) = (_texturesNow, _texturesDrawn);
        var white = new Color32(255, 255, 255, 255);
        batch.AddQuad(CanvasBatch.State(null, _picture, clip),
            new Vertex(new Vector3(x0, y0, 0), new Vector2(0, 0), WithAlpha(white, alpha)),
            new Vertex(new Vector3(x0, y0 + h, 0), new Vector2(0, 1), WithAlpha(white, alpha)),
            new Vertex(new Vector3(x0 + w, y0 + h, 0), new Vector2(1, 1), WithAlpha(white, alpha)),
            new Vertex(new Vector3(x0 + w, y0, 0), new Vector2(1, 0), WithAlpha(white, alpha)));
    }

    static Color32 WithAlpha(Color32 c, float alpha) => new(c.R, c.G, c.B, (byte)MathF.Round(Math.Clamp(alpha, 0, 1) * 255));

    void DrawLayers(CanvasBatch batch, float alpha, Rect? clip)
    {
        foreach (var g in _graphics)
        {
            var a = LayerAlpha(g);
            if (a * g.Color.A * g.Tint.A <= 0)
                continue;
            g.Draw(batch, alpha * a, Intersect(clip, RectClip.ClipFor(g.Node)));
        }
    }

    /// <summary>A layer's alpha from the canvas groups between it and this node.</summary>
    float LayerAlpha(Graphic g)
    {
        var above = CanvasGroup.AlphaOf(Node);
        return above > 0 ? CanvasGroup.AlphaOf(g.Node) / above : 0;
    }

    static Rect? Intersect(Rect? a, Rect? b) => a is { } x ? (b is { } y ? x.Intersect(y) : x) : b;

    /// <summary>What the layers are drawn from this frame.</summary>
    void Note()
    {
        _now.Clear();
        _texturesNow.Clear();
        foreach (var g in _graphics)
        {
            var a = LayerAlpha(g);
            if (a * g.Color.A * g.Tint.A <= 0)
                continue;
            var material = g.Material;
            var texture = g.MainTexture;
            _now.Add(new Entry(g, g.Version, g.RectTransform.WorldMatrix, material, material?.Sheet.Version ?? 0, texture, a, RectClip.ClipFor(g.Node)));
            NoteTexture(texture);
            if (material is not null)
                for (var i = 0; i < material.Sheet.Count; i++)
                    NoteTexture(material.Sheet.TextureAt(i));
        }
    }

    void NoteTexture(Texture? texture)
    {
        if (texture is not null)
            _texturesNow.Add(new TextureSeen(_now.Count - 1, texture, texture is Texture2D t ? t.ContentVersion : -1));
    }

    /// <summary>Brings the picture up to date: whole, in part, or not at all.</summary>
    void Compose()
    {
        int pw = _w, ph = _h;
        if (_picture is null || _picture.Width != pw || _picture.Height != ph)
        {
            _picture ??= new RenderTexture(pw, ph) { Name = "CachedLayers " + Node.Name, FilterMode = FilterMode.Point };
            _picture.Resize(pw, ph);
            _valid = false;
        }
        if (!_valid || !SameLayers())
        {
            DrawPicture(1, (0, 0, pw, ph), _now, _texturesNow);
            WholeDraws++;
            _valid = true;
            return;
        }
        if (ChangedBlock() is not { } block)
            return;
        if (block.W == pw && block.H == ph)
            WholeDraws++;
        else
            PartDraws++;
        DrawPicture(1, block, _now, _texturesNow);
    }

    /// <summary>Whether every layer is drawn from what it was drawn from last, but perhaps for the pixels of its pictures.</summary>
    bool SameLayers()
    {
        if (_now.Count != _drawn.Count || _texturesNow.Count != _texturesDrawn.Count)
            return false;
        for (var i = 0; i < _now.Count; i++)
            if (_now[i] != _drawn[i])
                return false;
        for (var i = 0; i < _texturesNow.Count; i++)
            if (_texturesNow[i].Texture != _texturesDrawn[i].Texture || _texturesNow[i].Layer != _texturesDrawn[i].Layer)
                return false;
        return true;
    }

    /// <summary>
    /// The block of the picture over every pixel that changed in the pictures the layers read, or none. A picture
    /// that is not a plain texture, or one read by a layer that is not a raw image, gives all of it.
    /// </summary>
    (int X, int Y, int W, int H)? ChangedBlock()
    {
        int pw = _w, ph = _h;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var any = false;
        for (var i = 0; i < _texturesNow.Count; i++)
        {
            var seen = _texturesNow[i];
            if (seen.Version == _texturesDrawn[i].Version && seen.Version >= 0)
                continue;
            // A texture read by several layers is taken once; the others map the same block.
            var first = _texturesNow.FindIndex(t => t.Texture == seen.Texture);
            if (first < i)
                continue;
            if (seen.Texture is not Texture2D texture || !texture.TryTakeChangesSince(_texturesDrawn[i].Version, out var tx, out var ty, out var tw, out var th))
                return (0, 0, pw, ph);
            if (tw <= 0 || th <= 0)
                continue;
            for (var k = i; k < _texturesNow.Count; k++)
            {
                if (_texturesNow[k].Texture != texture)
                    continue;
                if (_now[_texturesNow[k].Layer].Graphic is not RawImage image)
                    return (0, 0, pw, ph);
                var r = ScreenBlock(image, (float)tx / texture.Width, (float)ty / texture.Height,
                    (float)(tx + tw) / texture.Width, (float)(ty + th) / texture.Height);
                if (r is not { } block)
                    continue;
                (x0, y0, x1, y1) = (MathF.Min(x0, block.XMin), MathF.Min(y0, block.YMin), MathF.Max(x1, block.XMax), MathF.Max(y1, block.YMax));
                any = true;
            }
        }
        if (!any)
            return null;
        var left = Math.Clamp((int)MathF.Floor(x0 - _x0 - Margin), 0, pw);
        var bottom = Math.Clamp((int)MathF.Floor(y0 - _y0 - Margin), 0, ph);
        var right = Math.Clamp((int)MathF.Ceiling(x1 - _x0 + Margin), 0, pw);
        var top = Math.Clamp((int)MathF.Ceiling(y1 - _y0 + Margin), 0, ph);
        return right > left && top > bottom ? (left, bottom, right - left, top - bottom) : null;
    }

    /// <summary>Where a block of a raw image's picture (texture coordinates) shows on screen, or none when it does not.</summary>
    static Rect? ScreenBlock(RawImage image, float u0, float v0, float u1, float v1)
    {
        var uv = image.UvRect;
        if (uv.Width == 0 || uv.Height == 0)
            return null;
        float a = (u0 - uv.XMin) / uv.Width, b = (u1 - uv.XMin) / uv.Width;
        float c = (v0 - uv.YMin) / uv.Height, d = (v1 - uv.YMin) / uv.Height;
        if (uv.Width < 0)
            (a, b) = (b, a);
        if (uv.Height < 0)
            (c, d) = (d, c);
        if (b < 0 || a > 1 || d < 0 || c > 1)
            return null;
        var r = image.RectTransform.Rect;
        var m = image.RectTransform.WorldMatrix;
        Span<Vector3> corners =
        [
            Vector3.Transform(new Vector3(r.XMin + Math.Max(a, 0) * r.Width, r.YMin + Math.Max(c, 0) * r.Height, 0), m),
            Vector3.Transform(new Vector3(r.XMin + Math.Min(b, 1) * r.Width, r.YMin + Math.Max(c, 0) * r.Height, 0), m),
            Vector3.Transform(new Vector3(r.XMin + Math.Max(a, 0) * r.Width, r.YMin + Math.Min(d, 1) * r.Height, 0), m),
            Vector3.Transform(new Vector3(r.XMin + Math.Min(b, 1) * r.Width, r.YMin + Math.Min(d, 1) * r.Height, 0), m),
        ];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in corners)
            (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Clears a block of the picture (its own pixels) and draws every layer into it.</summary>
    void DrawPicture(int scale, (int X, int Y, int W, int H) block, List<Entry> layers, List<TextureSeen> textures)
    {
        LastDrawn = block;
        _batch.Clear();
        _batch.ClipOrigin = new Vector2(_x0, _y0);
        // The layers' clips and the block, both in the picture's own pixels.
        var blockRect = new Rect(block.X / (float)scale, block.Y / (float)scale, block.W / (float)scale, block.H / (float)scale);
        foreach (var e in layers)
        {
            var clip = blockRect;
            if (e.Clip is { } c)
                clip = clip.Intersect(new Rect(c.XMin - _x0, c.YMin - _y0, c.Width, c.Height));
            e.Graphic.Draw(_batch, e.Alpha, clip);
        }
        RenderPipeline.DrawInto(_picture!, _batch.Batcher, new Vector2(_x0, _y0), scale, block);
        // Every picture read is now drawn as it stands: its account of changes starts from here.
        foreach (var seen in textures)
            if (seen.Texture is Texture2D t)
                t.TryTakeChangesSince(seen.Version, out _, out _, out _, out _);
    }

    /// <summary>
    /// An enlarged capture draws this frame's batches again, larger: the picture is drawn again at the capture's
    /// size for it, from what this frame's layers were drawn from, and whole at its own size in the next frame.
    /// </summary>
    static void OnScaledCapture(int scale)
    {
        if (scale <= 1)
            return;
        foreach (var cache in caches)
        {
            if (cache._picture is null || cache._w <= 0 || cache._drawn.Count == 0)
                continue;
            int pw = cache._w * scale, ph = cache._h * scale;
            if (pw > GraphicsDevice.MaxTextureSize || ph > GraphicsDevice.MaxTextureSize)
                continue;
            cache._picture.Resize(pw, ph);
            cache.DrawPicture(scale, (0, 0, pw, ph), cache._drawn, cache._texturesDrawn);
            cache._valid = false;
        }
    }
}
