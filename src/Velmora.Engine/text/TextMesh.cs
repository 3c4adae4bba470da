using System.Numerics;
using Velmora.Engine.Graphics;

namespace Velmora.Engine.Text;

/// <summary>What one texture of a label draws: glyphs of one atlas page, or pictures of one sprite sheet.</summary>
public sealed class TextSubMesh
{
    internal TextSubMesh(int page, SpriteAsset? sprites)
    {
        AtlasPage = page;
        Sprites = sprites;
    }

    /// <summary>The atlas page for glyphs and bars; -1 for sprites.</summary>
    public int AtlasPage { get; }
    public SpriteAsset? Sprites { get; }
    /// <summary>Quads, four corners each (bottom left, top left, top right, bottom right), in the label's space.</summary>
    public List<Vertex> Vertices { get; } = new();
    /// <summary>For each quad, the line it belongs to, so that lines out of view can be skipped.</summary>
    public List<int> QuadLines { get; } = new();
}

/// <summary>Where a drawn character's quad is: its sub-mesh and first corner.</summary>
public readonly record struct CharacterQuad(int CharIndex, int Line, GlyphKind Kind, int SubMesh, int FirstVertex);

/// <summary>
/// The geometry of a label, built from its layout. Code that bends or moves glyphs edits the corners of
/// <see cref="Characters"/> in <see cref="SubMeshes"/>; effects that add copies (halos, shadows) rewrite whole
/// vertex lists through <see cref="ITextGeometryModifier"/>.
/// </summary>
public sealed class TextMesh
{
    public List<TextSubMesh> SubMeshes { get; } = new();
    /// <summary>The characters and sprites that have a quad, in text order (shadow copies not included).</summary>
    public List<CharacterQuad> Characters { get; } = new();
    /// <summary>The corners' box, in the label's space.</summary>
    public TextBounds Bounds { get; internal set; } = TextBounds.Empty;

    public void Clear()
    {
        SubMeshes.Clear();
        Characters.Clear();
        Bounds = TextBounds.Empty;
    }

    internal TextSubMesh SubMeshFor(int page, SpriteAsset? sprites)
    {
        foreach (var sub in SubMeshes)
        {
            if (sub.AtlasPage == page && ReferenceEquals(sub.Sprites, sprites))
                return sub;
        }
        var created = new TextSubMesh(page, sprites);
        SubMeshes.Add(created);
        return created;
    }

    /// <summary>The box of all corners, after a hook moved them.</summary>
    public void RecalculateBounds()
    {
        var b = TextBounds.Empty;
        foreach (var sub in SubMeshes)
        {
            foreach (var v in sub.Vertices)
                b = b.Union(new TextBounds(v.Position.X, v.Position.Y, v.Position.X, v.Position.Y));
        }
        Bounds = b;
    }
}

/// <summary>A component beside a label that rewrites its generated geometry each time it is rebuilt.</summary>
public interface ITextGeometryModifier
{
    void ModifyGeometry(TextMesh mesh);
}

/// <summary>How layout space becomes the label's own space, and the look that goes into the vertices.</summary>
public readonly record struct GeometryOptions
{
    public GeometryOptions()
    {
    }

    public Vector2 Offset { get; init; }
    public float Scale { get; init; } = 1f;
    public float Z { get; init; }
    /// <summary>
    /// The label's colour: text without a colour tag takes it, tagged text and sprites keep their own colours and
    /// take only its alpha. Changing it needs new vertices but no new layout.
    /// </summary>
    public Vector4 Color { get; init; } = Vector4.One;
    public bool Shadow { get; init; }
    /// <summary>In layout units, y up.</summary>
    public Vector2 ShadowOffset { get; init; }
}

/// <summary>Builds a label's quads from its layout.</summary>
public static class TextGeometry
{
    const float ShadowPass = 1f;

    public static void Build(TextLayout layout, TextMesh mesh, in GeometryOptions options)
    {
        mesh.Clear();
        if (options.Shadow)
        {
            foreach (var glyph in layout.Glyphs)
            {
                if (glyph.Kind != GlyphKind.Sprite)
                    AddQuad(mesh, glyph, options, options.ShadowOffset, ShadowPass, record: false);
            }
        }
        foreach (var glyph in layout.Glyphs)
            AddQuad(mesh, glyph, options, Vector2.Zero, 0f, record: true);
    }

    static void AddQuad(TextMesh mesh, in PlacedGlyph glyph, GeometryOptions o, Vector2 shift, float pass, bool record)
    {
        var q = glyph.Quad;
        Vector2 uv0, uv1;
        TextSubMesh sub;
        switch (glyph.Kind)
        {
            case GlyphKind.Sprite:
                {
                    var asset = glyph.SpriteAsset!;
                    var s = glyph.Sprite!;
                    float w = Math.Max(1, asset.SheetWidth), h = Math.Max(1, asset.SheetHeight);
                    // Sprite sheets keep row 0 at the bottom, as pictures do everywhere else.
                    uv0 = new Vector2(s.X / w, s.Y / h);
                    uv1 = new Vector2((s.X + s.Width) / w, (s.Y + s.Height) / h);
                    sub = mesh.SubMeshFor(-1, asset);
                    break;
                }
            case GlyphKind.Bar:
                {
                    var (u, v) = GlyphAtlas.SolidUv;
                    uv0 = uv1 = new Vector2(u, v);
                    GlyphAtlas.Shared.FirstPage();
                    sub = mesh.SubMeshFor(0, null);
                    break;
                }
            default:
                {
                    var p = glyph.Atlas.Pixels;
                    float size = GlyphAtlas.PageSize;
                    // Atlas bytes are stored top row first and uploaded as they are, so v grows downward on the page;
                    // the glyph's top edge is at the rectangle's first row.
                    uv0 = new Vector2(p.X / size, (p.Y + p.Height) / size);
                    uv1 = new Vector2((p.X + p.Width) / size, p.Y / size);
                    sub = mesh.SubMeshFor(glyph.Atlas.Page, null);
                    break;
                }
        }

        float shear = glyph.FakeItalic ? Font.SyntheticItalicShear : 0f;
        float baseline = glyph.Origin.Y;
        var color = glyph.OwnColor ? glyph.Color with { W = glyph.Color.W * o.Color.W } : glyph.Color * o.Color;
        Color32 c32 = new Color(color.X, color.Y, color.Z, color.W);
        var style = new Vector2(0f, pass);
        if (record)
            mesh.Characters.Add(new CharacterQuad(glyph.CharIndex, glyph.Line, glyph.Kind, mesh.SubMeshes.IndexOf(sub), sub.Vertices.Count));

        Vector3 Corner(float x, float y) =>
            new((x + (y - baseline) * shear + shift.X) * o.Scale + o.Offset.X, (y + shift.Y) * o.Scale + o.Offset.Y, o.Z);
        var bl = Corner(q.XMin, q.YMin);
        var tl = Corner(q.XMin, q.YMax);
        var tr = Corner(q.XMax, q.YMax);
        var br = Corner(q.XMax, q.YMin);
        sub.Vertices.Add(new Vertex(bl, new Vector2(uv0.X, uv0.Y), c32, style));
        sub.Vertices.Add(new Vertex(tl, new Vector2(uv0.X, uv1.Y), c32, style));
        sub.Vertices.Add(new Vertex(tr, new Vector2(uv1.X, uv1.Y), c32, style));
        sub.Vertices.Add(new Vertex(br, new Vector2(uv1.X, uv0.Y), c32, style));
        sub.QuadLines.Add(glyph.Line);
        mesh.Bounds = mesh.Bounds.Union(new TextBounds(MathF.Min(bl.X, tl.X), bl.Y, MathF.Max(tr.X, br.X), tr.Y));
    }
}
