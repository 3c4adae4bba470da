/*
 * Loads the real game scene at 1280 x 720 and measures the tech tree as it is laid out there. The
 * constructor starts the engine, loads the scene, opens the Advances panel and runs frames until
 * the tree is in place. The tests then zoom, run frames and compare the sizes of texts and lines
 * in screen pixels, or check the geometry of the lines against nodes and names in the tree's own
 * units.
 */
using System.Numerics;
using Velmora.Client.Advances;
using Velmora.Client.Map;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Advances;

/// <summary>The game's own tech tree on a 1280 x 720 window: every text it shows reads, and no line runs over a node.</summary>
public sealed class TreeReadingTests : ClientTest
{
    readonly TechTreeView _tree;

    public TreeReadingTests()
    {
        Velmora.Engine.Graphics.PictureLoaders.EnsureRegistered();
        WidgetSystem.Install();
        // The size has to be set before the scene is built and laid out, since the pixel
        // measurements depend on it.
        WidgetSystem.ScreenSize = () => new Vector2(1280, 720);
        CameraController.ForceResetPanelBlock();
        // The game's start-up hooks join the Advances panel's contents to the scene as it is built.
        Scenes.Register("Auth", _ => { });
        EngineLoop.Boot("Auth", typeof(TechTreeView).Assembly);
        // The constructor runs for each test while registered scenes can outlast one, so the name
        // is registered only if it is missing.
        if (!Scenes.IsRegistered(GameScene.Name)) Scenes.Register(GameScene.Name, GameScene.Build);
        Scenes.Load(GameScene.Name);
        Frames(3);
        var panel = Objects.FindByName("Canvas")!.Find("Advances Panel")!;
        panel.SetActive(true);
        // Hidden nodes are searched too, because the tree may not be the view the panel opens
        // with.
        _tree = panel.GetInChildren<TechTreeView>(includeHidden: true)!;
        _tree.Node.SetActive(true);
        _tree.RefreshTechTree();
        Frames(3);
    }

    public override void Dispose()
    {
        // The block is static, and opening the panel can leave it set for later tests.
        CameraController.ForceResetPanelBlock();
        base.Dispose();
    }

    /// <summary>
    /// Lists the visible, non-empty texts with their height in pixels: the font size times the
    /// scale between the label's height on screen and its own height. A size of 24 on a label drawn
    /// at half scale gives 12.
    /// </summary>
    List<(string Text, float Pixels)> ShownTexts() =>
    [
        .. _tree.contentArea!.Node.GetAllInChildren<TextLabel>()
            .Where(t => t.Node.ActiveInHierarchy && t.Text.Length > 0)
            .Select(t => (t.Text, t.FontSizeUsed * t.RectTransform.WorldRect.Height / t.RectTransform.Rect.Height)),
    ];

    [Fact]
    public void Every_name_level_and_caption_reads_as_twelve_pixels_or_more_at_the_opening_zoom_and_far_out()
    {
        var opening = ShownTexts();
        Assert.Contains(opening, t => t.Text == "Culture");
        Assert.Contains(opening, t => t.Text.StartsWith("Level "));
        // The limit is a hair under 12 so that rounding in the scale does not fail a text of
        // exactly twelve pixels.
        Assert.All(opening, t => Assert.True(t.Pixels >= 11.99f, $"\"{t.Text}\" is {t.Pixels:0.0} px high."));

        _tree.ZoomAbout(Vector2.Zero, 0.12f);
        Frames(2);
        var far = ShownTexts();
        Assert.Contains(far, t => t.Text == "PRIMITIVE TECHNOLOGY");
        Assert.All(far, t => Assert.True(t.Pixels >= 11.99f, $"\"{t.Text}\" is {t.Pixels:0.0} px high far out."));
    }

    /// <summary>The thinnest shown line's thickness in the tree's units, and the screen pixels a unit takes now.</summary>
    (float Units, float Pixels) ThinnestShownLine()
    {
        // Culled lines are left out, as their thickness may not have been updated for the current
        // zoom.
        var shown = _tree.connectionLines.Where(l => l.ActiveInHierarchy).Select(l => (RectTransform)l.Transform).ToList();
        Assert.NotEmpty(shown);
        var content = _tree.contentArea!;
        return (shown.Min(rt => rt.SizeDelta.Y), content.WorldRect.Width / content.Rect.Width);
    }

    [Fact]
    public void Far_out_a_line_is_drawn_two_pixels_thick_and_close_in_as_built()
    {
        var opening = ThinnestShownLine();
        // The last argument compares to two decimal places.
        Assert.Equal(_tree.connectionWidth, opening.Units, 2);
        // At 0.12 a line six units thick would be 0.7 px: it fell between the pixels and showed in broken pieces.
        _tree.ZoomAbout(Vector2.Zero, 0.12f);
        Frames(2);
        var far = ThinnestShownLine();
        // Guards the test itself: if a built line were already a pixel thick at this zoom, the
        // next check would prove little.
        Assert.True(_tree.connectionWidth * far.Pixels < 1, $"The test's far zoom draws a built line {_tree.connectionWidth * far.Pixels:0.00} px thick.");
        // With 0.12 pixels to a unit, a two-pixel line has to be about 2 / 0.12 = 16.7 units
        // thick.
        Assert.True(far.Units * far.Pixels >= TechTreeView.MinLinePixels - 0.01f, $"A line far out is {far.Units * far.Pixels:0.00} px thick.");
        // Zooming back in must bring the built width back, so thickness has to follow the zoom
        // both ways.
        _tree.ZoomAbout(Vector2.Zero, 1f);
        Frames(2);
        Assert.Equal(_tree.connectionWidth, ThinnestShownLine().Units, 2);
    }

    [Fact]
    public void No_line_passes_through_a_node_it_does_not_join_nor_shows_through_a_name()
    {
        var frames = new List<(string Id, Rect Box)>();
        var names = new List<(string Id, Rect Box)>();
        foreach (var (id, node) in _tree.nodeDict)
        {
            var at = ((RectTransform)node.Transform).AnchoredPosition;
            // Each box is 4 units smaller on every side than the node, so a line that only grazes
            // the edge is not a fault.
            var half = _tree.baseNodeSize / 2 - 4;
            frames.Add((id, Rect.MinMax(at - new Vector2(half), at + new Vector2(half))));
            var rt = node.techNameText!.RectTransform;
            var b = node.techNameText.TextBounds;
            var s = rt.LocalScale.X;
            var o = at + rt.AnchoredPosition;
            // The text's bounds are scaled by the label and moved to its place in the tree, which
            // puts them in the same units as the lines. Two units are cut from each side to ignore
            // mere touches.
            names.Add((id, Rect.MinMax(o + new Vector2(b.XMin, b.YMin) * s + new Vector2(2), o + new Vector2(b.XMax, b.YMax) * s - new Vector2(2))));
        }
        var segments = _tree.connectionLines.Select(l => (RectTransform)l.Transform).Select(rt =>
        {
            var q = rt.LocalRotation;
            // A turn about Z stores sin(angle / 2) in Z and cos(angle / 2) in W. For a quarter
            // turn both are about 0.707, Atan2 gives 45 degrees and doubling gives 90. The line
            // starts at its anchored position and runs its width in that direction.
            var angle = 2 * MathF.Atan2(q.Z, q.W);
            return (A: rt.AnchoredPosition, B: rt.AnchoredPosition + rt.SizeDelta.X * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }).ToList();
        // With few or no lines the checks below would pass without testing anything.
        Assert.True(segments.Count >= 100);
        var faults = new List<string>();
        // Counts pairs of line and name, so a piece behind two names counts twice. The last check
        // wants fewer than one in ten: 200 pieces allow at most 19.
        var crossed = 0;
        foreach (var (a, b) in segments)
        {
            foreach (var (id, box) in names)
                if (TechTreeView.Crosses(a, b, box))
                {
                    crossed++;
                    // Where the nodes leave no way round, the line runs behind the name's plate, which covers the letters.
                    var node = _tree.nodeDict[id];
                    if (node.Node.Find("NamePlate") is not { } plate || plate.Get<Image>() is not { Color.A: > 0.9f }
                        || !Covers(node, plate, box))
                        faults.Add($"the line {a} to {b} shows through the name of {id}");
                }
            // A line that starts or ends inside a box joins that node, so only lines with both
            // ends outside count as passing through.
            foreach (var (id, box) in frames)
                if (TechTreeView.Crosses(a, b, box) && !box.Contains(a) && !box.Contains(b))
                    faults.Add($"the line {a} to {b} passes through {id}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)) + $"\n({faults.Count} in all)");
        // Nearly every line finds its way round the names.
        Assert.True(crossed * 10 < segments.Count, $"{crossed} of {segments.Count} pieces of line run behind a name.");
    }

    /// <summary>
    /// Tells whether the plate's rectangle, taken as centred on its anchored position, encloses the
    /// whole name box. Edges that just meet count as covered.
    /// </summary>
    static bool Covers(TechNode node, Node plate, Rect name)
    {
        var rt = (RectTransform)plate.Transform;
        var at = ((RectTransform)node.Transform).AnchoredPosition + rt.AnchoredPosition;
        var half = rt.SizeDelta / 2;
        return at.X - half.X <= name.XMin && at.X + half.X >= name.XMax && at.Y - half.Y <= name.YMin && at.Y + half.Y >= name.YMax;
    }
}
