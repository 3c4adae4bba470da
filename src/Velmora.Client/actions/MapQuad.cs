using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

/// <summary>The small coloured quads the action, hit-point and ramp bars are drawn from.</summary>
internal static class MapQuad
{
    static Sprite? _white;

    /// <summary>A 1 x 1 white sprite, pivot in the centre, 1 pixel per unit, shared by every bar.</summary>
    public static Sprite White
    {
        get
        {
            if (_white is { Texture.IsDestroyed: false } white)
                return white;
            var texture = new Texture2D(1, 1) { Name = "MapQuadWhite" };
            texture.Fill(new Color32(255, 255, 255, 255));
            texture.Apply();
            return _white = Sprite.FromTexture(texture, 1);
        }
    }

    static Sprite? _barGlass;
    const int GlassW = 174, GlassH = 32, GlassInset = 5;

    /// <summary>
    /// The glass and rim laid over a tile's small bar (the hit-point and ramp bars, 0.87 x 0.16 tiles with their
    /// 0.82 x 0.11 slot): a thin gilt rim round the plate, the slot's upper edge in shadow and a sheen over its upper
    /// half, its foot a shade darker. Clear elsewhere, so the bar's own colours show through unchanged; scaled by
    /// 0.87 tiles on both axes it covers the bar's plate exactly.
    /// </summary>
    public static Sprite BarGlass
    {
        get
        {
            if (_barGlass is { Texture.IsDestroyed: false } glass)
                return glass;
            var texture = new Texture2D(GlassW, GlassH) { Name = "MapBarGlass", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
            for (var y = 0; y < GlassH; y++)
                for (var x = 0; x < GlassW; x++)
                    texture.SetPixel32(x, y, GlassTexel(x + 0.5f, y + 0.5f));
            texture.Apply();
            return _barGlass = Sprite.FromTexture(texture, GlassW);
        }
    }

    /// <summary>One texel of the glass, (0, 0) at the plate's lower left.</summary>
    internal static Color32 GlassTexel(float x, float y)
    {
        // The rim: a rounded frame a texel and a half wide along the plate's edge, lighter along its top.
        const float radius = 4f, rimAt = 1.6f, rimHalf = 0.8f;
        float qx = MathF.Max(MathF.Abs(x - GlassW / 2f) - (GlassW / 2f - radius), 0f), qy = MathF.Max(MathF.Abs(y - GlassH / 2f) - (GlassH / 2f - radius), 0f);
        var outside = MathF.Sqrt(qx * qx + qy * qy) - radius;
        var rim = Math.Clamp(rimHalf + 0.5f - MathF.Abs(outside + rimAt), 0f, 1f);
        if (rim > 0f)
        {
            var lit = y > GlassH / 2f ? 1f : 0f;
            return new Color32((byte)(178 + 50 * lit), (byte)(142 + 50 * lit), (byte)(78 + 40 * lit), (byte)(235 * rim));
        }
        if (x < GlassInset || x > GlassW - GlassInset || y < GlassInset || y > GlassH - GlassInset)
            return new Color32(0, 0, 0, 0);
        // Inside the slot: t runs from its foot (0) to its top (1).
        var t = (y - GlassInset) / (GlassH - 2f * GlassInset);
        if (t > 0.9f)
            return new Color32(0, 0, 0, 110);
        if (t > 0.5f)
        {
            var sheen = (t - 0.5f) / 0.4f;
            return new Color32(255, 255, 255, (byte)(95 * sheen * sheen));
        }
        if (t < 0.25f)
        {
            var shade = 1f - t / 0.25f;
            return new Color32(0, 0, 0, (byte)(70 * shade));
        }
        return new Color32(0, 0, 0, 0);
    }

    public static SpriteRenderer Add(string name, Node parent, Sprite sprite, Color color, int order, Vector3 scale, Vector3 localPosition = default)
    {
        var node = new Node(name, parent);
        node.Transform.LocalPosition = localPosition;
        node.Transform.LocalScale = scale;
        var renderer = node.Add<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = color;
        renderer.SortingOrder = order;
        return renderer;
    }

    /// <summary>The map's tile size, 1 without a territory.</summary>
    public static float TileSize => Territory.TerritoryManager.Instance is { } t ? t.tileSize : 1f;
}
