/*
 * Renders small widget trees into a real window and checks the pixels read back. The constructor
 * installs the widget system, ties its screen size to the window and makes a root canvas, on which
 * Block and WhiteLabel place shapes and text. Positions count from the parent's lower left corner
 * in pixels, so the expected colour at a point can be worked out from the rectangles. Tests then
 * render and compare single pixels, whole pictures, sums of ink or draw call counts.
 */
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Graphics;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

/// <summary>Widgets drawn for real into the 64 x 64 offscreen window.</summary>
public class WidgetGpuTests : GpuTest
{
    readonly Node _canvas;

    public WidgetGpuTests()
    {
        WidgetSystem.Install();
        // With the canvas as large as the window, one canvas unit is one pixel, which the
        // coordinates in the tests rely on.
        WidgetSystem.ScreenSize = () => new Vector2(Screen.Width, Screen.Height);
        _canvas = new Node("Canvas", null, new RectTransform());
        _canvas.Add<Canvas>();
    }

    /// <summary>
    /// Anchors and pivot at zero make x and y an offset from the parent's lower left corner: a
    /// block at (10, 10) in a parent at (4, 4) starts at pixel (14, 14).
    /// </summary>
    Image Block(string name, Node parent, float x, float y, float w, float h, Color color)
    {
        var n = new Node(name, parent, new RectTransform());
        var rt = (RectTransform)n.Transform;
        rt.Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(x, y), SizeDelta = new(w, h) };
        var image = n.Add<Image>();
        image.Color = color;
        return image;
    }

    [Fact]
    public void Widgets_draw_over_the_world_in_pixels_clipped_faded_and_in_canvas_order()
    {
        var red = Block("Red", _canvas, 4, 4, 20, 20, new Color(1, 0, 0));
        // The clip covers x from 32 to 40 while its green child reaches to 62, so x 36 shows green
        // and x 45 stays black.
        var clip = Block("Clip", _canvas, 32, 4, 8, 8, new Color(0, 0, 1));
        clip.Node.Add<RectClip>();
        Block("Clipped", clip.Node, 0, 0, 30, 30, new Color(0, 1, 0));
        // White at half alpha over the black background gives 127.5, hence 128 with a small
        // tolerance.
        var faded = Block("Faded", _canvas, 4, 40, 10, 10, new Color(1, 1, 1));
        faded.Node.Add<CanvasGroup>().Alpha = 0.5f;

        // A nested canvas with a higher order covers what its parent draws later.
        var top = Block("Top", red.Node, 10, 10, 6, 6, new Color(1, 1, 0));
        var topCanvas = top.Node.Add<Canvas>();
        topCanvas.OverrideSorting = true;
        topCanvas.SortingOrder = 3;
        // This covers 16 to 22 and Top covers 14 to 20, both on Red. Pixel 17 lies in both and
        // shows the higher canvas; pixel 21 lies outside Top and shows this one over Red.
        Block("Later", _canvas, 16, 16, 6, 6, new Color(1, 0, 1));

        var shot = Render(2);
        AssertColor(new Color32(255, 0, 0, 255), shot.GetPixel32(6, 6), where: "image");
        AssertColor(new Color32(0, 0, 0, 255), shot.GetPixel32(2, 2), where: "outside");
        AssertColor(new Color32(0, 255, 0, 255), shot.GetPixel32(36, 8), where: "inside the clip");
        AssertColor(new Color32(0, 0, 0, 255), shot.GetPixel32(45, 8), where: "cut by the clip");
        AssertColor(new Color32(128, 128, 128, 255), shot.GetPixel32(8, 44), tolerance: 3, where: "half faded");
        AssertColor(new Color32(255, 255, 0, 255), shot.GetPixel32(17, 17), where: "the higher canvas over what is drawn later");
        AssertColor(new Color32(255, 0, 255, 255), shot.GetPixel32(21, 21), where: "drawn after its parent");
    }

    [Fact]
    public void A_group_whose_alpha_alone_changes_between_frames_draws_at_its_new_alpha()
    {
        // A layer of its own on a root node, faded by a group on that same node, as a banner over the screen is.
        var layer = new Node("Layer", null, new RectTransform());
        layer.Add<Canvas>().SortingOrder = 10;
        var group = layer.Add<CanvasGroup>();
        Block("Block", layer, 8, 8, 20, 20, new Color(1, 1, 1));
        AssertColor(new Color32(255, 255, 255, 255), Render(2).GetPixel32(12, 12), where: "at full strength");
        // Nothing but the alpha changes here, so a picture kept from the frame before would show
        // the old grey. The greys are alpha times 255, rounded: 0.25 gives 64. Passing through 0
        // and back to 1 checks that a wholly faded block returns.
        foreach (var (alpha, grey) in new[] { (0.5f, 128), (0f, 0), (1f, 255), (0.25f, 64) })
        {
            group.Alpha = alpha;
            AssertColor(new Color32((byte)grey, (byte)grey, (byte)grey, 255), Render(1).GetPixel32(12, 12), tolerance: 3, where: $"alpha {alpha}");
        }
    }

    [Fact]
    public void Runs_of_the_interface_that_share_no_pixel_join_and_the_picture_stays_the_same()
    {
        // Panels from one picture page, each with a see-through mark from another page on it (as text lies on
        // its panel), side by side: in drawing order the pages alternate at every shape.
        var pageA = Solid(new Color32(200, 60, 60, 255), 8, 8);
        var pageB = Solid(new Color32(60, 60, 200, 160), 8, 8);
        var a = Sprite.Create(pageA, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        var b = Sprite.Create(pageB, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        // Panels are 9 wide at steps of 10, so a pixel stays free between neighbours, and each
        // mark lies wholly inside its own panel. All the panels can therefore be drawn before all
        // the marks without changing a pixel.
        for (int i = 0; i < 6; i++)
        {
            var panel = Block("Panel" + i, _canvas, 2 + i * 10, 2, 9, 20, Color.White);
            panel.Sprite = a;
            var mark = Block("Mark" + i, panel.Node, 2, 4, 5, 12, new Color(1, 1, 1, 0.7f));
            mark.Sprite = b;
        }
        // Two that overlap must keep their order.
        Block("Under", _canvas, 10, 30, 20, 20, Color.White).Sprite = a;
        // Over covers part of Under, and Last covers part of both. Their pages run A, B, A and the
        // upper two are see-through, so drawing Last together with Under would change the blended
        // colours.
        Block("Over", _canvas, 20, 40, 20, 20, new Color(1, 1, 1, 0.6f)).Sprite = b;
        Block("Last", _canvas, 25, 45, 20, 15, new Color(1, 1, 1, 0.6f)).Sprite = a;
        try
        {
            CanvasBatch.GroupRuns = false;
            var plain = Render(2).GetPixels32();
            // The count is for the latest frame only, so it is read before the next render
            // replaces it.
            int plainCalls = GraphicsDevice.LastFrameDrawCalls;
            CanvasBatch.GroupRuns = true;
            var grouped = Render(2).GetPixels32();
            int groupedCalls = GraphicsDevice.LastFrameDrawCalls;

            // The page changes at each of the 15 shapes in plain order, while three runs can hold
            // them: panels with Under, marks with Over, then Last.
            Assert.True(groupedCalls * 3 < plainCalls, $"{groupedCalls} calls grouped, {plainCalls} in plain order");
            for (int i = 0; i < plain.Length; i++)
                AssertColor(plain[i], grouped[i], tolerance: 0, where: $"pixel {i % Size}, {i / Size}");
        }
        finally
        {
            // The switch is static, so it is turned back on even when an assertion fails;
            // otherwise later tests would draw ungrouped.
            CanvasBatch.GroupRuns = true;
        }
    }

    [Fact]
    public void An_enlarged_capture_draws_the_world_and_the_widgets_again_at_twice_the_size_with_clips_scaled()
    {
        var tex = Solid(new Color32(0, 0, 255), 8, 8);
        Place(tex, 48, 48);
        Block("Red", _canvas, 4, 4, 20, 20, new Color(1, 0, 0));
        var clip = Block("Clip", _canvas, 32, 4, 8, 8, new Color(0, 0, 1));
        clip.Node.Add<RectClip>();
        Block("Clipped", clip.Node, 0, 0, 30, 30, new Color(0, 1, 0));

        Frames();
        // Both captures are taken before the frame is ended, the enlarged one first, so that the
        // plain one can show whether enlarging disturbed the window.
        var shot = RenderPipeline.CaptureScaled(2);
        var plain = RenderPipeline.CaptureScaled(1);
        RenderPipeline.EndFrame();

        Assert.Equal((Size * 2, Size * 2), (shot.Width, shot.Height));
        Assert.Equal((Size, Size), (plain.Width, plain.Height));
        // Edges double: Red's 4 to 24 becomes 8 to 48, so 46 is inside and 50 outside. The clip's
        // right edge goes from 40 to 80, between 76 and 82, and the sprite's corner from 48 to 96,
        // between 94 and 100.
        AssertColor(new Color32(255, 0, 0, 255), shot.GetPixel32(10, 10), where: "image, twice as far in");
        AssertColor(new Color32(255, 0, 0, 255), shot.GetPixel32(46, 46), where: "image's far corner, twice as large");
        AssertColor(new Color32(0, 0, 0, 255), shot.GetPixel32(50, 50), where: "past the image");
        AssertColor(new Color32(0, 255, 0, 255), shot.GetPixel32(76, 20), where: "inside the clip");
        AssertColor(new Color32(0, 0, 0, 255), shot.GetPixel32(82, 20), where: "cut by the clip, at its doubled edge");
        AssertColor(new Color32(0, 0, 255, 255), shot.GetPixel32(100, 100), where: "the world's sprite");
        AssertColor(new Color32(0, 0, 0, 255), shot.GetPixel32(94, 94), where: "below the world's sprite");
        // The window itself is left as it was drawn.
        AssertColor(new Color32(255, 0, 0, 255), plain.GetPixel32(6, 6), where: "the window afterwards");
    }

    /// <summary>White text in a box at the canvas's lower left corner.</summary>
    Velmora.Engine.Text.TextLabel WhiteLabel(string name, Vector2 position, Vector2 size, string text, float fontSize)
    {
        var n = new Node(name, _canvas, new RectTransform());
        ((RectTransform)n.Transform).Anchoring = new RectAnchoring
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = Vector2.Zero,
            AnchoredPosition = position,
            SizeDelta = size,
        };
        var label = n.Add<Velmora.Engine.Text.TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = Color.White;
        return label;
    }

    [Fact]
    public void Thin_strokes_of_small_text_stay_visible_wherever_they_fall_between_pixels()
    {
        WhiteLabel("Small", new(1, 20), new(62, 20), "1 1 1 1 1 1 1", 8.7f);
        var shot = Render(2);

        // Across the middle of the digits every stem, at its own fraction of a pixel, shows with most of its ink.
        var stems = new List<int>();
        var inStem = false;
        for (int x = 0; x < Size; x++)
        {
            int r = shot.GetPixel32(x, 33).R;
            // A bright column opens a new sum only if the column before it was dark, so inStem is
            // updated after this test. Reds of 0, 90, 120, 10 make one stem with 210 of ink.
            if (r > 30 && !inStem) stems.Add(0);
            inStem = r > 30;
            if (inStem) stems[^1] += r;
        }
        Assert.True(stems.Count == 7, string.Join(", ", stems));
        // Summing across columns makes a stem split between two pixels count like one that falls
        // on a single pixel; 140 is a little over half of a full 255.
        Assert.All(stems, ink => Assert.True(ink >= 140, $"a stem with {ink} of ink in {string.Join(", ", stems)}"));
    }

    [Fact]
    public void Glyphs_drawn_after_the_atlas_page_went_to_the_graphics_side_still_show()
    {
        var label = WhiteLabel("Late", new(2, 20), new(60, 24), "1", 16);
        Render(2);
        // The page keeps no copy of its pixels once sent: the atlas holds the glyphs' bytes.
        Assert.False(Velmora.Engine.Text.TextResources.Page(0).IsReadable);

        // These glyphs were not in the first text, so they have to reach a page that was already
        // sent.
        label.Text = "@%&";
        var shot = Render(2);
        var ink = 0;
        // The rows are those of the label's box, 20 up to 44, so only its own glyphs are counted.
        for (int y = 20; y < 44; y++)
            for (int x = 0; x < Size; x++)
                ink += shot.GetPixel32(x, y).R > 100 ? 1 : 0;
        Assert.True(ink > 40, $"{ink} pixels of ink");
    }
}
