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
