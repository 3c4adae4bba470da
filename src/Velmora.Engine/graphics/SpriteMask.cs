using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Graphics;

/// <summary>
/// A mask in the shape of a sprite's opaque pixels. Renderers that interact with masks and whose sorting order
/// lies in the mask's range (back to front, both included) are drawn only inside, or only outside, it.
/// Without a custom range a mask acts on every order.
/// </summary>
public sealed class SpriteMask : Behaviour
{
    Sprite? sprite;
    bool dirty = true;
    bool registered;
    Corners quad;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            dirty = true;
        }
    }

    /// <summary>Pixels with alpha at or below this do not belong to the mask.</summary>
    public float AlphaCutoff { get; set; } = 0.2f;

    public bool IsCustomRangeActive { get; set; }

    public int BackSortingOrder { get; set; }

    public int FrontSortingOrder { get; set; }

    /// <summary>Mirrors the shape, as a flipped sprite would be.</summary>
    public bool FlipX
    {
        get => flipX;
        set
        {
            flipX = value;
            dirty = true;
        }
    }

    bool flipX;

    internal int BackOrder => IsCustomRangeActive ? BackSortingOrder : int.MinValue;

    internal int FrontOrder => IsCustomRangeActive ? FrontSortingOrder : int.MaxValue;

    internal bool Drawable => sprite != null;

    public Rect Bounds { get; private set; }

    protected internal override void OnEnable()
    {
        dirty = true;
        registered = true;
        RenderWorld.AddMask(this);
    }

    protected internal override void OnDisable()
    {
        registered = false;
        RenderWorld.RemoveMask(this);
    }

    protected internal override void OnDestroy() => OnDisable();

    internal bool Refresh()
    {
        if (!registered || (!dirty && !Transform.HasChanged))
            return false;
        dirty = false;
        if (Transform.HasChanged)
            RenderWorld.NoteMoved(Transform);
        var s = sprite;
        if (s == null)
            return true;
        var m = Transform.WorldMatrix;
        var b = s.Bounds;
        var uv = s.UV;
        float x0 = b.XMin, x1 = b.XMax;
        if (flipX)
            (x0, x1) = (-x0, -x1);
        var white = Color32.White;
        quad[0] = new Vertex(Renderer.Apply(m, x0, b.YMin), new Vector2(uv.X, uv.Y), white);
        quad[1] = new Vertex(Renderer.Apply(m, x0, b.YMax), new Vector2(uv.X, uv.W), white);
        quad[2] = new Vertex(Renderer.Apply(m, x1, b.YMax), new Vector2(uv.Z, uv.W), white);
        quad[3] = new Vertex(Renderer.Apply(m, x1, b.YMin), new Vector2(uv.Z, uv.Y), white);
        Bounds = SpriteRenderer.BoundsOf(quad);
        return true;
    }

    internal void EmitShape(QuadBatcher batcher, StencilMode mode)
    {
        var material = MaskMaterials.For(AlphaCutoff);
        batcher.AddQuads(new DrawState(material, sprite!.Texture).WithStencil(mode), quad);
    }

    [InlineArray(4)]
    struct Corners
    {
        Vertex first;
    }

    /// <summary>One stencil-writing material per cutoff in use, so masks with equal cutoffs share draw calls.</summary>
    static class MaskMaterials
    {
        static readonly Dictionary<float, Material> byCutoff = [];

        public static Material For(float cutoff)
        {
            if (!byCutoff.TryGetValue(cutoff, out var m))
            {
                m = new Material(BuiltinShaders.MaskWriter);
                m.SetFloat("_Cutoff", cutoff);
                byCutoff[cutoff] = m;
            }
            return m;
        }
    }
}
