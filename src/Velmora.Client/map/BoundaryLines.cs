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
    /// <summary>Texels across a line, from one edge (0) to the other.</summary>
    public const int ProfileHeight = 16;
    public const string GlowName = "Glow";
    /// <summary>The share of a body's width, about its middle, drawn at full strength; beyond it the body fades to its edges.</summary>
    const float BodyCore = 0.3f;
    const float BodyEdgeAlpha = 0.05f;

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
    /// alpha-blended material; dashed when the gap is above 0. Across its width it is shaded so that it lies on the
    /// ground as painted, not cut out: a body keeps a full core and fades at its edges, a glow (named
    /// <see cref="GlowName"/>) fades from its middle to nothing. Without a shader it is left without a material.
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
        var glow = name == GlowName;
        var shading = ShadedTexture(dashGap, glow, materialPrefix + (dashGap > 0f ? "Dash" : "") + (glow ? "GlowProfile" : "BodyProfile"));
        material.MainTexture = shading;
        line.TextureMode = dashGap > 0f ? dashMode : LineTextureMode.Stretch;
        _texs.Add(shading);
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

    /// <summary>
    /// One repeat of the dash along the line (64 texels; every texel opaque when the gap is 0), shaded across it
    /// (<see cref="ProfileHeight"/> texels): white, its alpha the dash's times the cross profile of a glow or a body.
    /// </summary>
    public static Texture2D ShadedTexture(float gap, bool glow, string name)
    {
        var dash = gap > 0f ? DashTexture(gap) : null;
        var tex = new Texture2D(DashTextureWidth, ProfileHeight) { Name = name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Repeat };
        for (var j = 0; j < ProfileHeight; j++)
        {
            var across = Profile((j + 0.5f) / ProfileHeight, glow);
            for (var i = 0; i < DashTextureWidth; i++)
            {
                var along = dash is null ? 255 : dash.GetPixel32(i, 0).A;
                tex.SetPixel32(i, j, new Color32(255, 255, 255, (byte)MathF.Round(along * across)));
            }
        }
        tex.Apply();
        dash?.Destroy();
        return tex;
    }

    /// <summary>The alpha across a line at <paramref name="v"/> (0 one edge, 1 the other).</summary>
    public static float Profile(float v, bool glow)
    {
        var fromMiddle = Math.Clamp(MathF.Abs(2f * v - 1f), 0f, 1f);
        if (glow)
            return 1f - fromMiddle;
        if (fromMiddle <= BodyCore)
            return 1f;
        var t = (fromMiddle - BodyCore) / (1f - BodyCore);
        return 1f + (BodyEdgeAlpha - 1f) * t * t;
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
