using Velmora.Engine.Graphics;

namespace Velmora.Engine.Text;

/// <summary>The look a text shader draws with: face dilation, outline, softness and shadow.</summary>
public readonly record struct TextLook(
    float Dilate = 0f,
    float OutlineWidth = 0f,
    Color32 OutlineColor = default,
    float Softness = 0f,
    Color32 ShadowColor = default,
    float ShadowDilate = 0f,
    float ShadowSoftness = 0f);

/// <summary>
/// The textures of the glyph atlas and the materials of the text shader. Labels with the same look share one
/// material, so that they batch together.
/// </summary>
public static class TextResources
{
    static readonly object sync = new();
    static readonly List<Texture2D> pages = new();
    // The page version each texture last took its blocks at: a page with nothing new is not asked again, as every
    // label asks for its page each frame.
    static readonly List<int> takenVersions = new();
    static readonly Dictionary<TextLook, Material> materials = new();
    static Shader? shader;
    static Color32[] scratch = Array.Empty<Color32>();

    public static Shader Shader
    {
        get
        {
            if (shader != null)
                return shader;
            shader = Shader.Find(TextShaderSource.Name);
            if (shader == null)
            {
                shader = new Shader(TextShaderSource.Name, TextShaderSource.Source);
                Shader.Register(shader);
            }
            return shader;
        }
    }

    public static Material MaterialFor(in TextLook look)
    {
        lock (sync)
        {
            if (materials.TryGetValue(look, out var found))
                return found;
            var m = new Material(Shader) { Name = "Text" };
            m.SetFloat(TextShaderSource.FaceDilate, look.Dilate);
            m.SetFloat(TextShaderSource.OutlineWidth, look.OutlineWidth);
            m.SetColor(TextShaderSource.OutlineColor, look.OutlineColor);
            m.SetFloat(TextShaderSource.Softness, look.Softness);
            m.SetColor(TextShaderSource.ShadowColor, look.ShadowColor);
            m.SetFloat(TextShaderSource.ShadowDilate, look.ShadowDilate);
            m.SetFloat(TextShaderSource.ShadowSoftness, look.ShadowSoftness);
            materials[look] = m;
            return m;
        }
    }

    /// <summary>The texture of an atlas page, brought up to date with glyphs drawn since the last call.</summary>
    public static Texture2D Page(int index)
    {
        lock (sync)
        {
            var atlas = GlyphAtlas.Shared;
            if (atlas.PageCount == 0)
                atlas.FirstPage();
            while (pages.Count < atlas.PageCount)
            {
                var tex = new Texture2D(GlyphAtlas.PageSize, GlyphAtlas.PageSize, TextureFormat.R8)
                {
                    Name = $"Glyph atlas {pages.Count}",
                    FilterMode = FilterMode.Bilinear,
                    WrapMode = TextureWrapMode.Clamp,
                };
                // Once sent, the page's pixels live on the graphics side alone: glyphs drawn later are sent block by
                // block as the atlas hands them over, and neither side keeps a copy of the page.
                tex.KeepNoCopy();
                pages.Add(tex);
                takenVersions.Add(-1);
            }
            index = Math.Clamp(index, 0, atlas.PageCount - 1);
            var page = atlas.PageAt(index);
            var texture = pages[index];
            // The version is read before the blocks are taken: a block written in between is taken now and again
            // looked for next time, never missed.
            var version = page.Version;
            if (version == takenVersions[index])
                return texture;
            takenVersions[index] = version;
            var blocks = page.TakeWritten();
            foreach (var (rect, bytes) in blocks)
            {
                int n = rect.Width * rect.Height;
                if (n <= 0)
                    continue;
                if (scratch.Length < n)
                    scratch = new Color32[n];
                for (int k = 0; k < n; k++)
                {
                    byte v = bytes[k];
                    scratch[k] = new Color32(v, v, v, 255);
                }
                texture.SetPixels32(rect.X, rect.Y, rect.Width, rect.Height, scratch.AsSpan(0, n));
            }
            if (blocks.Count > 0)
                texture.Apply(updateMipmaps: false);
            return texture;
        }
    }
}
