/*
 * Pins the numbers MobileUILayout works with on phones. The scale tests call static methods with
 * plain screen sizes, so they need no scene. The nudge and row tests put the component on an
 * inactive node and call it directly, so only those calls move the boxes, and each test destroys
 * that node at its end.
 */
using System.Numerics;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Ui;

public sealed class MobileUILayoutTests : UiTest
{
    [Fact]
    public void An_upright_phone_spans_the_design_height_across_its_width()
    {
        // Held upright, the 1080 pixels of width stand for the design height of 1080, so one unit
        // is one pixel. The extras are what the canvas has beyond the design: 1080 - 1920 = -840
        // across and 2340 - 1080 = 1260 up.
        var (ppu, match, extraW, extraH) = MobileUILayout.CanvasScale(1920, 1080, 1080, 2340);
        Assert.Equal(1, ppu, 5);
        Assert.Equal(-840, extraW, 3);
        Assert.Equal(1260, extraH, 3);
        // The match blends the width ratio 0.5625 and the height ratio 2.1667 by their logarithms;
        // 0.575 / (0.575 + 0.773) = 0.4267 is where the blend comes to 1.
        Assert.Equal(0.4267, match, 4);
        // The match makes the scaler give exactly that scale.
        Assert.Equal(1, CanvasScaling.ScaleWithScreenSize(1080, 2340, 1920, 1080, match), 4);
    }

    [Theory]
    [InlineData(2340, 1080, 1, 1, 420)]
    [InlineData(1920, 1080, 1, 1, 0)]
    [InlineData(1440, 1080, 0.75f, 0, 0)]
    [InlineData(1080, 1080, 1080f / 1920, 0, 0)]
    public void Sideways_the_canvas_follows_the_height_unless_the_screen_is_narrower_than_the_design(
        float w, float h, float ppu, float match, float extraW)
    {
        var scale = MobileUILayout.CanvasScale(1920, 1080, w, h);
        Assert.Equal(ppu, scale.ppu, 4);
        Assert.Equal(match, scale.match, 4);
        Assert.Equal(extraW, scale.extraW, 2);
        Assert.Equal(0, scale.extraH, 4);
    }

    /// <summary>
    /// Growth ends at 1.4: in proportion to the 300 dpi row, 440 dpi would give about 1.70. The
    /// scale does not drop below 1, and zero pixels per unit gives 1 too.
    /// </summary>
    [Theory]
    [InlineData(1, 440, 1.4f)]
    [InlineData(1, 300, 1.157f)]
    [InlineData(2, 160, 1)]
    [InlineData(0, 440, 1)]
    public void The_hud_grows_until_its_buttons_measure_about_a_quarter_inch(float ppu, float dpi, float expected) =>
        Assert.Equal(expected, MobileUILayout.HudScale(ppu, dpi), 3);

    [Fact]
    public void A_panel_is_enlarged_up_to_its_boost_within_the_safe_canvas() =>
        Assert.Equal(1.4857f, MobileUILayout.FitScale(960, 700, 2, 1920, 1080, 1, 0, 0, 0, 0, 1), 4);

    [Fact]
    public void Nudges_replace_one_another_and_undo_themselves()
    {
        var panel = (RectTransform)Box("Panel", Root, 400, 300, 10, 20).Transform;
        var design = (panel.OffsetMin, panel.OffsetMax);
        var node = new Node("MobileUILayout", null);
        node.SetActive(false);
        var layout = node.Add<MobileUILayout>();

        layout.SetNudge(panel, 5, 5, -7, -7);
        // The same nudge twice must count once, since each call starts from the design offsets and
        // not from the present ones.
        layout.SetNudge(panel, 5, 5, -7, -7);
        Assert.Equal(design.OffsetMin + new Vector2(5, -7), panel.OffsetMin);
        layout.SetNudge(panel, 0, 30, 0, 0);
        Assert.Equal(design.OffsetMin, panel.OffsetMin);
        Assert.Equal(design.OffsetMax + new Vector2(30, 0), panel.OffsetMax);
        layout.SetNudge(panel, 0, 0, 0, 0);
        Assert.Equal(design, (panel.OffsetMin, panel.OffsetMax));

        var corner = (RectTransform)Box("Corner", Root, 50, 50).Transform;
        corner.AnchorMin = corner.AnchorMax = new(0, 1);
        // The result holds the shifts of left, right, bottom and top edge in that order, as
        // SetNudge takes them. A box anchored to a corner moves whole, so both edges of an axis
        // get the same shift; a stretched one has each edge drawn in from its own side.
        Assert.Equal(new Vector4(12, 12, -30, -30), MobileUILayout.EdgeNudge(corner, 12, 8, 20, 30));
        var stretched = (RectTransform)Box("Stretched", Root, 0, 0).Transform;
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        Assert.Equal(new Vector4(12, -8, 20, -30), MobileUILayout.EdgeNudge(stretched, 12, 8, 20, 30));
        Objects.DestroyNow(node);
    }

    [Fact]
    public void A_list_in_a_tall_frame_holds_whole_rows()
    {
        var section = Box("TechSection", Root, 400, 420);
        var frame = Box("Border", section, 380, 400);
        frame.Add<Image>();
        var list = Box("List", section, 360, 300);
        var scroll = list.Add<ScrollView>();
        var content = Box("Content", list, 360, 0);
        content.Add<ColumnLayout>();
        scroll.Content = (RectTransform)content.Transform;
        var node = new Node("MobileUILayout", null);
        node.SetActive(false);
        var layout = node.Add<MobileUILayout>();

        layout.SnapListRows((RectTransform)section.Transform, 39, buyList: false);
        // The rows share 90.2 % of the frame's height, 360.8 units. Nine rows of 39 fit in that,
        // and what is left over goes into the spacing, about 1.09 each.
        var pitch = 400 * 0.902f / 9;
        Assert.Equal(40.09f, pitch, 2);
        Assert.Equal(pitch - 39, content.Get<ColumnLayout>()!.Spacing, 3);
        var listRt = (RectTransform)list.Transform;
        Assert.Equal(pitch * 9 + 4, listRt.SizeDelta.Y, 2);
        // Its top lies 4.7 % of the frame's height under the frame's top.
        Assert.Equal(200 - 0.047f * 400, listRt.AnchoredPosition.Y + listRt.SizeDelta.Y / 2, 2);
        Objects.DestroyNow(node);
    }
}
