/*
 * Checks WorldText, the label that stands in the scene without a canvas. The Label helper makes
 * one centred on its node, and ForceMeshUpdate then fills Mesh, where Characters says which
 * sub-mesh and first vertex belong to each drawn character. Code may edit those vertices and call
 * UpdateGeometry, or attach a modifier that runs during the build. Drawing goes through
 * RebuildGeometry and Emit, which reuse a corner array between texts. Other tests compare atlas
 * pixels, colours, clones and fitted sizes.
 */
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Scene;
using Velmora.Engine.Text;

namespace Velmora.Engine.Tests.Text;

public class WorldTextTests : EngineTest
{
    /// <summary>
    /// Lifts the text far enough that the bounds show the hook's work, and counts its calls to show
    /// that one build runs it once.
    /// </summary>
    sealed class Raise : Behaviour, ITextGeometryModifier
    {
        public int Calls;

        public void ModifyGeometry(TextMesh mesh)
        {
            Calls++;
            foreach (var sub in mesh.SubMeshes)
            {
                for (int i = 0; i < sub.Vertices.Count; i++)
                {
                    // The vertex is taken out, changed and stored back as a whole.
                    var v = sub.Vertices[i];
                    v.Position.Y += 100;
                    sub.Vertices[i] = v;
                }
            }
        }
    }

    /// <summary>
    /// Centred both ways, so a test can expect the mesh bounds to lie around the node's origin.
    /// </summary>
    static WorldText Label(string text, float size = 10)
    {
        var label = new Node("Label").Add<WorldText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        return label;
    }

    [Fact]
    public void Size_ten_is_one_world_unit_and_the_text_centres_on_its_node()
    {
        var label = Label("Velmora");
        label.ForceMeshUpdate();
        var bounds = label.Mesh.Bounds;
        float lineHeight = FontLibrary.Default.LineHeight;
        // The quads carry the field's spread around the letters, so they are a little taller than the letters.
        Assert.InRange(bounds.Height, 0.7f, lineHeight + 0.3f);
        Assert.InRange(bounds.Center.X, -0.05f, 0.05f);
        // More slack than sideways, because "Velmora" has no descenders and its letters sit above
        // the middle of the line box.
        Assert.InRange(bounds.Center.Y, -0.3f, 0.3f);

        var twice = Label("Velmora", 20);
        twice.ForceMeshUpdate();
        Assert.Equal(bounds.Width * 2, twice.Mesh.Bounds.Width, 1);
        Assert.Equal(label.PreferredSize().X * 2, twice.PreferredSize().X, 2);
    }

    [Fact]
    public void A_text_that_changes_by_a_few_glyphs_back_and_forth_keeps_its_corners_array_and_draws_only_its_own()
    {
        var label = Label("Velmora 12:40");
        label.RebuildGeometry();
        label.Text = "Velmora 12:40:05";
        label.RebuildGeometry();
        // Taken after the longest text, 15 glyphs or 60 corners, so the array already has room for
        // the shorter texts that follow.
        var kept = label.WorldCornerArray(0);
        foreach (var text in new[] { "Velmora 9:05", "Velmora 12:40:05", "Velmora 12:4" })
        {
            label.Text = text;
            label.RebuildGeometry();
            Assert.Same(kept, label.WorldCornerArray(0));
            using var batcher = new QuadBatcher();
            label.Emit(batcher, default);
            // The array can be longer than the current text: "Velmora 9:05" uses 44 corners. Emit
            // has to go by the current count, or corners left from the longer text would be drawn
            // too.
            Assert.Equal(label.Mesh.SubMeshes[0].Vertices.Count, batcher.VertexCount);
        }
    }

    [Fact]
    public void Each_drawn_character_has_four_corners_that_a_hook_can_move()
    {
        var label = Label("a b");
        label.ForceMeshUpdate();
        Assert.Equal(2, label.Mesh.Characters.Count);
        // The blank has no entry, so a position in Characters is not a position in the text: the
        // second entry is character 2.
        Assert.Equal(new[] { 0, 2 }, label.Mesh.Characters.Select(c => c.CharIndex));
        var first = label.Mesh.Characters[0];
        var corners = label.Mesh.SubMeshes[first.SubMesh].Vertices.Skip(first.FirstVertex).Take(4).ToList();
        Assert.True(corners[1].Position.Y > corners[0].Position.Y, "second corner is top left");
        Assert.True(corners[2].Position.X > corners[1].Position.X, "third corner is top right");

        // Bending code edits the corners, then sends them on without a new layout.
        var sub = label.Mesh.SubMeshes[first.SubMesh];
        var v = sub.Vertices[first.FirstVertex];
        v.Position.Y -= 5;
        sub.Vertices[first.FirstVertex] = v;
        label.UpdateGeometry();
        // The edited corner pulled the bounds down, so UpdateGeometry works them out from the
        // changed vertices.
        Assert.True(label.Mesh.Bounds.YMin < -4);

        var raise = label.Node.Add<Raise>();
        label.ForceMeshUpdate();
        Assert.Equal(1, raise.Calls);
        // The hook adds 100 to corners that lay near zero, and the bounds are taken after it has
        // run.
        Assert.True(label.Mesh.Bounds.YMin > 90);
    }

    [Fact]
    public void A_glyph_quad_samples_exactly_its_atlas_rectangle_the_right_way_up()
    {
        var label = Label("R");
        label.ForceMeshUpdate();
        var placed = label.Layout.Glyphs.Single();
        var p = placed.Atlas.Pixels;
        float size = GlyphAtlas.PageSize;
        var v = label.Mesh.SubMeshes[0].Vertices;
        // Bottom left, top left, top right, bottom right; the atlas keeps a glyph's top row first.
        Assert.Equal(new Vector2(p.X / size, (p.Y + p.Height) / size), v[0].UV);
        Assert.Equal(new Vector2(p.X / size, p.Y / size), v[1].UV);
        Assert.Equal(new Vector2((p.X + p.Width) / size, p.Y / size), v[2].UV);
        Assert.Equal(new Vector2((p.X + p.Width) / size, (p.Y + p.Height) / size), v[3].UV);
        // The page's texture is filled from the atlas bytes: the same glyph drawn into an atlas of its own has them.
        var texture = TextResources.Page(placed.Atlas.Page);
        var page = GlyphAtlas.Shared.Pages[placed.Atlas.Page];
        // The page lets go of its bytes once its texture has been made, so they can't be compared
        // directly.
        Assert.Equal(0, page.HeldBytes);
        var own = new GlyphAtlas();
        Assert.True(placed.Face!.Shaper.TryGetGlyph('R', out uint id));
        var again = own.Get(placed.Face, (int)id);
        // This atlas has not been turned into a texture, so the written block for the same glyph
        // still has its bytes.
        var bytes = own.Pages[again.Page].Written.Single(b => b.Rect == again.Pixels).Bytes;
        // Once drawn, the page's pixels are on the graphics side only.
        var shown = texture.IsReadable ? texture : TextureReadback.ToReadable(texture);
        // Compares the middle pixel of the glyph. In the byte block it is at row Height / 2 times
        // Width plus Width / 2; in the page the glyph's corner is added.
        Assert.Equal(bytes[p.Height / 2 * p.Width + p.Width / 2], shown.GetPixel32(p.X + p.Width / 2, p.Y + p.Height / 2).R);
    }

    [Fact]
    public void Colour_outline_and_bold_change_the_vertices_or_the_material_not_the_layout()
    {
        var label = Label("Hold");
        label.ForceMeshUpdate();
        var layout = label.Layout;
        label.Color = new Color(1, 0, 0, 0.5f);
        label.OutlineWidth = 0.3f;
        label.OutlineColor = new Color32(40, 0, 70, 255);
        label.ForceMeshUpdate();
        Assert.Same(layout, label.Layout);
        var c = label.Mesh.SubMeshes[0].Vertices[0].Color;
        // Alpha 0.5 × 255 is 127.5, which is rounded up to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), c);
        // The outline is kept in the label's look, while the fill colour goes into the vertices.
        // Neither moves a glyph, so the layout stays.
        Assert.Equal(0.3f, label.Look.OutlineWidth);

        label.Bold = true;
        // Bold takes its glyphs from another face, so the text has to be laid out again.
        Assert.NotSame(layout, label.Layout);
        Assert.True(label.Layout.Glyphs.All(g => g.Face!.IsBold));
    }

    [Fact]
    public void A_copied_map_label_keeps_its_text_and_then_goes_its_own_way()
    {
        var label = Label("Town");
        // Built before the copy is made, so a mesh shared with the copy would show in the counts
        // below.
        label.ForceMeshUpdate();
        var copy = Objects.Clone(label);
        copy.Text = "Metropolis";
        copy.ForceMeshUpdate();
        Assert.Equal("Town", label.Text);
        Assert.Equal(4, label.Mesh.Characters.Count);
        Assert.Equal(10, copy.Mesh.Characters.Count);
    }

    [Fact]
    public void Auto_size_fits_a_small_box_between_its_bounds()
    {
        var label = Label("12");
        label.Size = new Vector2(1, 0.4f);
        label.Wrap = false;
        label.AutoSize = true;
        label.MinSize = 0.6f;
        label.MaxSize = 2.4f;
        Assert.InRange(label.FontSizeUsed, 0.6f, 2.4f);
        // Raised far beyond what the box allows, so that the box's height sets the size and not
        // the upper bound.
        label.MaxSize = 100;
        Assert.True(label.FontSizeUsed < 4, "the box is 0.4 units high, so about size 3 at most");
    }

    [Fact]
    public void Tagged_colours_keep_their_own_hue_and_take_the_label_alpha()
    {
        var label = Label("<color=#00FF00>g</color>w");
        label.Color = new Color(1, 0, 0, 0.5f);
        label.ForceMeshUpdate();
        var verts = label.Mesh.SubMeshes[0].Vertices;
        // Vertices are found through Characters. Tags make no entries there, so "g" is 0 and "w"
        // is 1.
        var green = verts[label.Mesh.Characters[0].FirstVertex].Color;
        var plain = verts[label.Mesh.Characters[1].FirstVertex].Color;
        // The tag's green replaces the label's red, but its full alpha is still multiplied by the
        // label's 0.5, giving 128.
        Assert.Equal(new Color32(0, 255, 0, 128), green);
        Assert.Equal(new Color32(255, 0, 0, 128), plain);
    }
}
