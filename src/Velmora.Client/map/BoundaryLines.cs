using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Map;

/// <summary>
/// The boundary lines drawn on the map (the world's edge, the new-player zone, the Map Push band): each a faint wide
/// glow under a narrow body, solid or dashed. The set keeps the materials and dash textures it made, so that its
/// owner frees them all at once.
/// </summary>
/// <param name="noShaderError">What the owner logs when no shader can draw its lines.</param>
/// <param name="materialPrefix">Put before "Glow" and "Body" in the materials' names.</param>
/// <param name="dashMode">How a dashed line repeats its dash: once a world unit or once a segment.</param>
public sealed class BoundaryLines(string noShaderError, string materialPrefix, LineTextureMode dashMode)
{
    const int DashTextureWidth = 64;

    readonly List<Material> _mats = [];
    readonly List<Texture> _texs = [];

    /// <summary>Draws the glow and then the body through the points, as two children of the parent.</summary>
    public void GlowAndBody(Node parent, Vector3[] points, float width, float glowWidthMult, Color colour, float glowAlpha, int order, float dashGap)
    {
        Line(parent, "Glow", points, width * glowWidthMult, colour with { A = glowAlpha }, order - 1, dashGap);
        Line(parent, "Body", points, width, colour, order, dashGap);
    }

    /// <summary>
    /// One line: a child of that name drawn in world space through the points, not looped, in one colour, with an
    /// alpha-blended material; dashed when the gap is above 0. Without a shader it is left without a material.
    /// </summary>
    public LineRenderer Line(Node parent, string name, Vector3[] points, float width, Color colour, int order, float dashGap)
    {
        var line = new Node(name, parent).Add<LineRenderer>();
        line.UseWorldSpace = true;
        line.SetPositions(points);
        line.StartWidth = line.EndWidth = width;
        line.Loop = false;
        line.SortingOrder = order;
        line.StartColor = line.EndColor = colour;
        var shader = Shader.Find("Sprites/Default") ?? Shader.Find("Unlit/Color");
        if (shader is null)
        {
            Log.Error(noShaderError);
            return line;
        }
        var material = new Material(shader) { Name = materialPrefix + name, Blend = BlendMode.Alpha, RenderQueue = 3000, Color = colour };
        if (dashGap > 0f)
        {
            var dash = DashTexture(dashGap, materialPrefix + "Dash");
            material.MainTexture = dash;
            line.TextureMode = dashMode;
            _texs.Add(dash);
        }
        line.SharedMaterial = material;
        _mats.Add(material);
        return line;
    }

    /// <summary>Frees every material and texture made so far.</summary>
    public void Free()
    {
        foreach (var m in _mats)
            m.Destroy();
        foreach (var t in _texs)
            t.Destroy();
        _mats.Clear();
        _texs.Clear();
    }

    /// <summary>One repeat of the dash, 64 x 1: opaque white with a clear gap of the given share in its middle.</summary>
    public static Texture2D DashTexture(float gap, string name = "Dash")
    {
        var tex = new Texture2D(DashTextureWidth, 1) { Name = name, FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        var from = (int)Math.Round((1 - gap) * DashTextureWidth * 0.5, MidpointRounding.ToEven);
        var to = (int)Math.Round((1 + gap) * DashTextureWidth * 0.5, MidpointRounding.ToEven);
        for (var i = 0; i < DashTextureWidth; i++)
            tex.SetPixel32(i, 0, i >= from && i < to ? new Color32(0, 0, 0, 0) : new Color32(255, 255, 255, 255));
        tex.Apply();
        return tex;
    }
}
