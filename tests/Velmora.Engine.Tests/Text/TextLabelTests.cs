/*
 * Exercises TextLabel as a widget under the test's root: mesh building, link hits, preferred
 * sizes, localisation, clipping and carets. Most tests place a label with the Label helper, change
 * a property and read Mesh, Layout or a CanvasBatch filled by Draw. Quads are counted as vertices
 * divided by four, which shows what was drawn without looking at pixels. Localization is shared by
 * the whole process, so the test that loads a table replaces it again in a finally block.
 */
using System.Numerics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Widgets;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Text;

public class TextLabelTests : WidgetTest
{
    /// <summary>
    /// Doubles the mesh with a shifted black copy, so the vertex count alone shows whether effects
    /// ran.
    /// </summary>
    sealed class Halo : Behaviour, IMeshEffect
    {
        public void ModifyMesh(WidgetMesh mesh)
        {
            // Taken before the copy is appended, since it is both the end of the source range and
            // the start of the copies. MoveToFront needs that start to put the copies ahead of the
            // letters.
            int end = mesh.Vertices.Count;
            mesh.AppendCopy(0, end, new Vector2(3, 0), WidgetVertex.Pack(0, 0, 0, 1), multiplyAlpha: true);
            mesh.MoveToFront(end);
        }
    }

    TextLabel Label(string text, float w = 400, float h = 100, float size = 20)
    {
        var label = Box("Label", Root, 100, 200, w, h).Add<TextLabel>();
        label.FontSize = size;
        label.Text = text;
        return label;
    }

    [Fact]
    public void The_mesh_holds_a_quad_per_drawn_glyph_inside_the_rectangle()
    {
        var label = Label("Nation info");
        var mesh = label.Mesh;
        // "Nation info" has 11 characters, but the blank gets no quad, which leaves 10.
        Assert.Equal(10 * 4, mesh.Vertices.Count);
        var rect = Rt(label.Node).Rect;
        Assert.All(mesh.Vertices, v => Assert.True(v.Position.X >= rect.XMin - 2 && v.Position.Y <= rect.YMax + 2));
        Assert.Equal(1, label.LineCount);
        Root.Get<Canvas>()!.ScaleFactor = 2;
        Assert.Equal(2, label.PixelsPerUnit);
    }

    [Fact]
    public void A_link_is_hit_at_its_place_on_screen()
    {
        var label = Label("From <link=\"nationinfo:42\">the Reds</link> today");
        var box = Assert.Single(label.Layout.LinkBoxes).Box;
        var rect = Rt(label.Node).WorldRect;
        // Layout boxes count from the rectangle's top left with y going negative downwards, so the
        // centre is added to XMin and YMax to get a world point.
        var onLink = new Vector2(rect.XMin + box.Center.X, rect.YMax + box.Center.Y);
        Assert.Equal("nationinfo:42", label.FindLink(onLink));
        Assert.Equal(0, label.FindLinkIndex(onLink));
        // Two units from the left edge at the same height lies on "From", before the link begins.
        Assert.Null(label.FindLink(new Vector2(rect.XMin + 2, onLink.Y)));
    }

    [Fact]
    public void Preferred_sizes_feed_layouts_and_follow_the_text()
    {
        // The box is narrower than the word on purpose: with wrapping off, the preferred width
        // must come from the text and not from these 50 units.
        var label = Label("Leaderboards", w: 50);
        label.Wrap = false;
        float width = label.PreferredWidth;
        Assert.InRange(width, 100, 200);
        var sizes = ((ILayoutSource)label).GetLayoutSizes(0);
        Assert.Equal(width, sizes.Preferred, 2);
        label.Text = "Leaderboards and more";
        Assert.True(label.PreferredWidth > width);
        Assert.True(label.GetPreferredValues("x").X < width);

        label.Wrap = true;
        // GetPreferredValues is not held to the label's width, so its height is that of the
        // unwrapped text. Half as much again can only come from extra lines.
        Assert.True(label.PreferredHeight > label.GetPreferredValues("Leaderboards and more").Y * 1.5f, "wrapped at 50 units it takes lines");
    }

    [Fact]
    public void Colour_changes_reuse_the_layout_and_size_changes_remake_it()
    {
        var label = Label("Quests");
        var layout = label.Layout;
        label.Color = new Color(1, 0.84f, 0, 1);
        // Forces the mesh to be built with the new colour first, so the check covers the rebuild
        // and not just the setter.
        _ = label.Mesh;
        Assert.Same(layout, label.Layout);
        Rt(label.Node).SizeDelta = new Vector2(300, 100);
        Assert.NotSame(layout, label.Layout);
    }

    [Fact]
    public void Legacy_best_fit_chooses_a_whole_size_and_effects_rewrite_the_mesh()
    {
        var label = Label("Advances", w: 120, h: 30, size: 14);
        label.Legacy = true;
        label.BestFit = true;
        label.MinSize = 10;
        label.MaxSize = 34;
        // The starting size of 14 gives way to the fitted one, which has to be a whole number
        // between 10 and 34.
        Assert.Equal(MathF.Floor(label.FontSizeUsed), label.FontSizeUsed);
        Assert.InRange(label.FontSizeUsed, 10, 34);
        Assert.False(label.IsOverflowing);

        int plain = label.Mesh.Vertices.Count;
        label.Node.Add<Halo>();
        // Marks the mesh read above as out of date, so the next read runs the effect and finds one
        // copy per plain quad.
        label.SetDirty();
        Assert.Equal(plain * 2, label.Mesh.Vertices.Count);
    }

    [Fact]
    public void A_copied_label_keeps_the_text_and_then_goes_its_own_way()
    {
        var label = Label("Original");
        // Built before cloning, so that geometry shared between the two labels would show up
        // below.
        _ = label.Mesh;
        var copy = Objects.Clone(label, Root);
        Assert.Equal("Original", copy.Text);
        copy.Text = "Copy text";
        Assert.Equal("Original", label.Text);
        Assert.Equal(8 * 4, label.Mesh.Vertices.Count);
        // "Copy text" has nine characters with one blank, so it also draws 8 quads. The equal
        // counts can't tell the two apart, which is why the geometry objects are compared as well.
        Assert.Equal(8 * 4, copy.Mesh.Vertices.Count);
        Assert.NotSame(label.Geometry, copy.Geometry);
    }

    [Fact]
    public void A_bound_label_follows_its_term_until_the_binding_is_switched_off()
    {
        Localization.LoadTable("Term\tEnglish\tFrench\nunite_title\tUnite nations\tUnir les nations\n");
        try
        {
            var label = Label("");
            var binding = label.Node.Add<LocalizedText>();
            binding.Term = "unite_title";
            Assert.Equal("Unite nations", label.Text);
            Localization.SetLanguage("French");
            Assert.Equal("Unir les nations", label.Text);

            // Must come before the text is set by hand; an enabled binding would write its term
            // over it at the next language change.
            binding.Enabled = false;
            label.Text = "Are you sure?";
            Localization.SetLanguage("English");
            Assert.Equal("Are you sure?", label.Text);
        }
        finally
        {
            Localization.LoadTable("Term\tEnglish\n");
        }
    }

    [Fact]
    public void A_long_clipped_label_draws_only_the_lines_in_view()
    {
        var text = string.Join('\n', Enumerable.Range(0, 1200).Select(i => $"line {i:0000}"));
        var label = Label(text, w: 300, h: 40000);
        int all = label.Mesh.Vertices.Count / 4;
        Assert.Equal(1200 * 8, all);

        var whole = new CanvasBatch();
        label.Draw(whole, 1f, null);
        Assert.Equal(all, whole.QuadCount);

        // A window 100 units high over the label's top shows four lines or so.
        var rect = Rt(label.Node).WorldRect;
        var clip = new Rect(rect.XMin, rect.YMax - 100, 300, 100);
        var clipped = new CanvasBatch();
        label.Draw(clipped, 1f, clip);
        // Three to six lines, or 24 to 48 quads; the range leaves room for lines cut by the clip's
        // edge.
        Assert.InRange(clipped.QuadCount, 3 * 8, 6 * 8);

        // Below the text nothing is drawn. An effect that adds copies turns the label's own culling off; the batch
        // still leaves out the quads, copies included, that lie wholly outside the clip.
        var empty = new CanvasBatch();
        label.Draw(empty, 1f, new Rect(rect.XMin, rect.YMin - 500, 300, 100));
        Assert.Equal(0, empty.QuadCount);
        label.Node.Add<Halo>();
        label.SetDirty();
        var withEffect = new CanvasBatch();
        label.Draw(withEffect, 1f, clip);
        // Each letter now has a copy, so three to six lines give 48 to 96 quads. The extra 16 is
        // one more line with its copies.
        Assert.InRange(withEffect.QuadCount, 2 * 3 * 8, 2 * 6 * 8 + 16);
        var unclipped = new CanvasBatch();
        label.Draw(unclipped, 1f, null);
        Assert.Equal(all * 2, unclipped.QuadCount);
    }

    [Fact]
    public void Carets_are_in_the_rectangles_space_for_text_fields()
    {
        var label = Label("abc");
        IEditableText editable = label;
        var start = editable.CaretAt(0);
        var rect = Rt(label.Node).Rect;
        Assert.Equal(rect.XMin, start.Bottom.X, 2);
        // A point past the last letter gives 3, the index after "c". The 5 units lift it off the
        // caret's foot into the line.
        Assert.Equal(3, editable.IndexAt(new Vector2(rect.XMax, start.Bottom.Y + 5)));
    }

    [Fact]
    public void Sprites_are_their_own_part_of_the_geometry_with_their_sheet()
    {
        var sheet = new Velmora.Engine.Graphics.Texture2D(32, 32) { Name = "icons" };
        var asset = new SpriteAsset("icons", sheet, 32, 32);
        asset.Glyphs.Add(new SpriteGlyph("friend", 0xFFFE, 0, 0, 32, 32, 0, 27, 32));
        var label = Label("Ann<sprite name=\"friend\">");
        // Set after the text, so the tag has to be resolved against this asset when the mesh is
        // next read.
        label.SpriteAsset = asset;
        int glyphQuads = label.Mesh.Vertices.Count / 4;
        // Only the letters of "Ann" are in Mesh. The sprite's quad is found in the geometry's
        // sub-mesh that carries its sheet.
        Assert.Equal(3, glyphQuads);
        var sprites = Assert.Single(label.Geometry.SubMeshes, s => s.Sprites != null);
        Assert.Same(sheet, sprites.Sprites!.Sheet);
        Assert.Equal(4, sprites.Vertices.Count);
        Assert.Equal(GlyphKind.Sprite, label.Geometry.Characters[^1].Kind);
    }

    [Fact]
    public void A_colour_tag_keeps_its_own_colour_on_a_coloured_label_and_takes_only_its_alpha()
    {
        var label = Label("A<color=#00BFFF>B</color>");
        label.Color = new Color(0.5f, 0.25f, 1f, 0.5f);
        var v = label.Mesh.Vertices;
        Assert.Equal(2 * 4, v.Count);
        Assert.Equal(WidgetVertex.Pack(0.5f, 0.25f, 1f, 0.5f), v[0].Rgba);
        // Vertex 4 is the first corner of "B". Its red, green and blue come from the tag, and the
        // tag's full alpha is multiplied by the label's 0.5.
        Assert.Equal(WidgetVertex.Pack(0f, 0xBF / 255f, 1f, 0.5f), v[4].Rgba);

        // A control's state tint darkens both alike.
        label.Tint = new Color(0.5f, 0.5f, 0.5f, 1f);
        v = label.Mesh.Vertices;
        // Green is 0.749 × 0.5, about 0.375, and blue 1 × 0.5. Alpha stays at 0.5 because the
        // tint's own alpha is 1.
        Assert.Equal(WidgetVertex.Pack(0f, 0xBF / 255f * 0.5f, 0.5f, 0.5f), v[4].Rgba);
    }
}
