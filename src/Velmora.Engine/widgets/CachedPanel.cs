using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Engine.Widgets;

/// <summary>
/// Keeps what a panel and everything under it draw as one picture between frames, see-through pixels and all, and
/// draws that picture in their place: for panels of the interface that stand still over a map that moves. Under
/// software drawing every call, every triangle and every layer of pixels costs, and a panel of a frame, a plate,
/// pictures and text is many of each; its picture is one quad, one texture read a pixel.
/// </summary>
/// <remarks>
/// The layers are drawn into the picture just as they would be drawn into the window, with their own alphas and
/// clips, and the picture is laid over the window with its colours already weighed by their alpha, which gives the
/// same colours (to the rounding of a level). The picture is drawn again when anything in it changes: a mesh, a
/// place on screen, a material's values, a picture's pixels, an alpha, a clip, what is shown. A panel whose layers
/// change frame after frame is drawn as it would be without a picture until it has stood still a while; so is one
/// with layers a picture cannot stand for (masks, opaque or unknown materials, pictures drawn off screen). Pointer
/// hits are not affected: the layers stay in the tree and are hit as before.
/// </remarks>
public sealed class CachedPanel : Graphic
{
    /// <summary>Frames in a row with changes after which the layers are drawn one by one.</summary>
    internal const int ChangesBeforeDirect = 3;

    /// <summary>Frames in a row without a change after which a panel drawn one by one keeps a picture again.</summary>
    internal const int SteadyBeforePicture = 10;

    /// <summary>What the canvas walk found under the panel this frame, in drawing order, with alphas and clips.</summary>
    internal readonly List<WidgetDraw> Draws = [];

    readonly CanvasBatch _batch = new();
    List<Entry> _drawn = [], _now = [];
    RenderTexture? _picture;
    int _x0, _y0, _w, _h;
    bool _valid, _direct;
    int _changedRun, _steadyRun;

    static Material? _premultiplied;
    static readonly List<CachedPanel> shown = [];

    /// <summary>How many times the picture was drawn, and whether the layers are drawn one by one now (tests, figures).</summary>
    internal int PictureDraws { get; private set; }

    internal bool DrawsDirect => _direct;

    /// <summary>Where the picture lies on screen, in window pixels, as last drawn.</summary>
    internal (int X, int Y, int W, int H) PictureBlock => (_x0, _y0, _w, _h);

    /// <summary>What one layer was drawn from; <see cref="Steady"/> is false for one that may change unseen.</summary>
    readonly record struct Entry(Graphic Graphic, int Version, Matrix4x4 World, Material? Material, int Sheet, Texture? Texture, int Pixels, float Alpha, Rect? Clip, bool Steady);

    public CachedPanel() => RaycastTarget = false;

    /// <summary>The colours are weighed by alpha in the picture, so it is laid over with them as they are.</summary>
    static Material Premultiplied => _premultiplied ??= new Material(BuiltinShaders.DefaultSprite)
    {
        Name = "Cached panel",
        Blend = BlendMode.Premultiplied,
    };

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (shown.Count == 0)
            RenderPipeline.ScaledCapture += OnScaledCapture;
        shown.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        shown.Remove(this);
        if (shown.Count == 0)
            RenderPipeline.ScaledCapture -= OnScaledCapture;
        _valid = false;
    }

    protected internal override void OnDestroy()
    {
        _picture?.Destroy();
        _picture = null;
        _batch.Batcher.Dispose();
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        _picture = null;
        _valid = false;
    }

    protected internal override void Draw(CanvasBatch batch, float alpha, Rect? clip)
    {
        Note();
        var same = SameAsLast();
        (_drawn, _now) = (_now, _drawn);
        _changedRun = same ? 0 : _changedRun + 1;
        _steadyRun = same ? _steadyRun + 1 : 0;
        if (!_direct && _changedRun > ChangesBeforeDirect)
            _direct = true;
        else if (_direct && _steadyRun >= SteadyBeforePicture)
            _direct = false;
        if (_direct || !GraphicsDevice.IsReady || !Suitable())
        {
            DrawLayers(batch);
            _valid = false;
            return;
        }
        if (!_valid || !same)
        {
            if (!Compose())
            {
                DrawLayers(batch);
                _valid = false;
                return;
            }
            _valid = true;
        }
        if (_w <= 0 || _h <= 0)
            return;
        var white = new Color32(255, 255, 255, 255);
        batch.AddQuad(CanvasBatch.State(Premultiplied, _picture, null),
            new Vertex(new Vector3(_x0, _y0, 0), new Vector2(0, 0), white),
            new Vertex(new Vector3(_x0, _y0 + _h, 0), new Vector2(0, 1), white),
            new Vertex(new Vector3(_x0 + _w, _y0 + _h, 0), new Vector2(1, 1), white),
            new Vertex(new Vector3(_x0 + _w, _y0, 0), new Vector2(1, 0), white));
    }

    void DrawLayers(CanvasBatch batch)
    {
        foreach (var d in Draws)
            d.Graphic.Draw(batch, d.Alpha, d.Clip);
    }

    /// <summary>What the layers are drawn from this frame.</summary>
    void Note()
    {
        _now.Clear();
        foreach (var d in Draws)
        {
            var g = d.Graphic;
            var material = g.Material;
            var texture = g.MainTexture;
            var steady = texture is null or Texture2D && g is not CachedLayers && KnownShader(material);
            var pixels = texture is Texture2D t ? t.ContentVersion : 0;
            var sheet = 0;
            if (material is not null)
            {
                sheet = material.Sheet.Version;
                for (var i = 0; i < material.Sheet.Count; i++)
                {
                    var sheetTexture = material.Sheet.TextureAt(i);
                    if (sheetTexture is Texture2D st)
                        pixels = pixels * 31 + st.ContentVersion;
                    else if (sheetTexture is not null)
                        steady = false;
                }
            }
            if (g is TextLabel { DrawsFromFirstPage: false })
                steady = false;
            _now.Add(new Entry(g, g.Version, g.RectTransform.WorldMatrix, material, sheet, texture, pixels, d.Alpha, d.Clip, steady));
        }
    }

    /// <summary>The plain widget and text shaders read nothing but their textures and values; others may read the clock.</summary>
    static bool KnownShader(Material? material) =>
        material is null || material.Shader == BuiltinShaders.DefaultSprite.Shader || material.Shader == TextResources.Shader;

    bool SameAsLast()
    {
        if (_now.Count != _drawn.Count)
            return false;
        for (var i = 0; i < _now.Count; i++)
            if (!_now[i].Steady || _now[i] != _drawn[i])
                return false;
        return true;
    }

    /// <summary>Whether a picture can stand for every layer this frame.</summary>
    bool Suitable()
    {
        foreach (var e in _drawn)
            if (!e.Steady)
                return false;
        return true;
    }

    /// <summary>Draws the picture anew from this frame's layers; false when it cannot stand for them.</summary>
    bool Compose()
    {
        _batch.Clear();
        foreach (var d in Draws)
            d.Graphic.Draw(_batch, d.Alpha, d.Clip);
        var batcher = _batch.Batcher;
        if (!batcher.OnlyBlended())
            return false;
        if (batcher.Bounds() is not { } bounds)
        {
            _w = _h = 0;
            return true;
        }
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.XMin)), y0 = Math.Max(0, (int)MathF.Floor(bounds.YMin));
        int x1 = Math.Min(Screen.Width, (int)MathF.Ceiling(bounds.XMax)), y1 = Math.Min(Screen.Height, (int)MathF.Ceiling(bounds.YMax));
        (_x0, _y0, _w, _h) = (x0, y0, x1 - x0, y1 - y0);
        if (_w <= 0 || _h <= 0)
            return true;
        if (_w > GraphicsDevice.MaxTextureSize || _h > GraphicsDevice.MaxTextureSize)
            return false;
        DrawPicture(1);
        return true;
    }

    void DrawPicture(int scale)
    {
        if (CanvasBatch.GroupRuns)
            _batch.Batcher.GroupRuns();
        _picture ??= new RenderTexture(_w * scale, _h * scale) { Name = "CachedPanel " + Node.Name, FilterMode = FilterMode.Point };
        _picture.Resize(_w * scale, _h * scale);
        var origin = new Vector2(_x0, _y0);
        _batch.Batcher.ClipOrigin = origin;
        RenderPipeline.DrawInto(_picture, _batch.Batcher, origin, scale, (0, 0, _w * scale, _h * scale));
        _batch.Batcher.ClipOrigin = Vector2.Zero;
        PictureDraws++;
    }

    /// <summary>
    /// An enlarged capture draws this frame's batches again, larger: the picture is drawn again at the capture's size
    /// from the layers of this frame, and at its own size in the next frame.
    /// </summary>
    static void OnScaledCapture(int scale)
    {
        if (scale <= 1)
            return;
        foreach (var panel in shown)
        {
            if (!panel._valid || panel._picture is null || panel._w <= 0 || panel._h <= 0)
                continue;
            if (panel._w * scale > GraphicsDevice.MaxTextureSize || panel._h * scale > GraphicsDevice.MaxTextureSize)
                continue;
            panel.DrawPicture(scale);
            panel._valid = false;
        }
    }
}
