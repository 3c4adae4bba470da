/*
 * Checks how MatchPanelSize lays a pop-up over a host panel that it finds by name. The first test
 * calls the bare arithmetic of Fit, one axis at a time; the others build small trees of boxes
 * under Root, attach the component and compare world rectangles. Matching takes effect as frames
 * run, so these tests call Frames before they measure, while clearing the target gives the old
 * layout back at once.
 */
using System.Numerics;
using Velmora.Client.Ui;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Ui;

public sealed class MatchPanelSizeTests : UiTest
{
    static RectTransform Rt(Node n) => (RectTransform)n.Transform;

    static Rect World(Node n) => Rt(n).WorldRect;

    /// <summary>
    /// In the second row the child's foot is at -140 and the parent's at -150, a gap of 10. The
    /// parent's foot moves to -225, so the child's goes to -215 and its centre to -195. The first
    /// row keeps its margins instead: 300 - 250 = 50, so the size becomes 450 - 50 = 400.
    /// </summary>
    [Theory]
    [InlineData(0, 250, 0.5f, 300, 450, 0, 400)]       // large: keeps both margins
    [InlineData(-120, 40, 0.5f, 300, 450, -195, 40)] // small, low: keeps its distance to the foot
    [InlineData(20, 40, 0.5f, 300, 450, 20, 40)]     // small, near the middle: stays
    [InlineData(120, 40, 0.5f, 300, 450, 195, 40)]   // small, high: keeps its distance to the top
    public void One_axis_is_refitted_by_size_and_place(float p, float z, float v, float from, float to, float p2, float z2)
    {
        var (position, size) = MatchPanelSize.Fit(p, z, v, from, to);
        Assert.Equal(z2, size, 3);
        Assert.Equal(p2, position, 3);
    }

    [Fact]
    public void A_pop_up_covers_the_hosts_visible_area_and_is_restored_on_release()
    {
        var host = Box("Nation Panel", Root, 800, 900, -300, 0);
        var frame = Sprite.FromTexture(new Texture2D(64, 64) { Name = "Frame 1" });
        frame.Name = "Frame 1";
        host.Add<Image>().Sprite = frame;
        var popUp = Box("RankInfoPanel", Root, 400, 300, 500, 100);
        var body = Box("Body", popUp, 380, 250);
        var ok = Box("OkButton", popUp, 120, 40, 0, -120);
        popUp.SetActive(false);
        var match = MatchPanelSize.Attach(popUp, "Nation Panel")!;

        popUp.SetActive(true);
        Frames();

        Assert.True(match.Matching);
        var visible = World(host);
        // The host's sprite has a border that does not count as visible area, so the target is the
        // host's rectangle less 17 left, 19 below, 16 right and 12 above.
        var expected = Rect.MinMax(visible.XMin + 17, visible.YMin + 19, visible.XMax - 16, visible.YMax - 12);
        var got = World(popUp);
        Assert.Equal(expected.Center.X, got.Center.X, 2);
        Assert.Equal(expected.Center.Y, got.Center.Y, 2);
        Assert.Equal(expected.Width, got.Width, 2);
        Assert.Equal(expected.Height, got.Height, 2);
        Assert.Equal(Rt(popUp).Rect.Height - 50, Rt(body).Rect.Height, 2);
        Assert.Equal(40, Rt(ok).Rect.Height, 2);
        // The button's foot began 10 above the pop-up's (150 - 120 - 20), and its centre is half
        // its height of 40 above that.
        Assert.Equal(-Rt(popUp).Rect.Height / 2 + 10 + 20, Rt(ok).AnchoredPosition.Y, 2);

        match.SetTarget((string?)null);
        Assert.False(match.Matching);
        Assert.Equal(new Vector2(400, 300), Rt(popUp).Rect.Size);
        Assert.Equal(Vector3.One, popUp.Transform.LocalScale);
        Assert.Equal(new Vector2(500, 100), Rt(popUp).AnchoredPosition);
        Assert.Equal(new Vector2(380, 250), Rt(body).Rect.Size);
        Assert.Equal(new Vector2(0, -120), Rt(ok).AnchoredPosition);
    }

    [Fact]
    public void A_host_directly_under_the_canvas_wins_and_a_narrower_cap_shrinks_both_sides()
    {
        var holder = Box("Holder", Root, 1800, 1000);
        Box("Options Panel", holder, 1000, 1000);
        var top = Box("Options Panel", Root, 800, 600);
        // The cap gives only its width: 400 / 800 halves the 800 x 600 host to 400 x 300, still
        // centred on the host and not on the cap.
        Box("Cap", Root, 400, 400, 600, 0);
        var popUp = Box("Credits Panel", Root, 400, 300);
        var match = MatchPanelSize.Attach(popUp, "Options Panel")!;
        match.capWidthToPanel = "Cap";
        Frames();

        var got = World(popUp);
        Assert.Equal(World(top).Center, got.Center);
        Assert.Equal(400, got.Width, 2);
        Assert.Equal(300, got.Height, 2);
    }

    [Fact]
    public void Covered_host_buttons_hide_while_matched_and_a_close_copy_presses_ok()
    {
        var host = Box("Advances Panel", Root, 800, 700);
        var popUp = Box("TechTreeInfoPanel", host, 400, 300);
        var hostClose = MakeButton("CloseButton", host, 44, 44, 370, 320);
        var presses = 0;
        MakeButton("OkButton", popUp, 120, 40, 0, -100).OnClick.AddListener(() => presses++);
        popUp.SetActive(false);
        MatchPanelSize.Attach(popUp, "Advances Panel");

        popUp.SetActive(true);
        Frames(2);
        Assert.False(hostClose.Node.ActiveSelf);
        var copy = popUp.Find("PhoneBoxX")!;
        Assert.Equal(World(hostClose.Node).Center, World(copy).Center);
        copy.Get<Button>()!.Press();
        Assert.Equal(1, presses);

        popUp.SetActive(false);
        Frames();
        Assert.True(hostClose.Node.ActiveSelf);
        // A second showing must use the copy made by the first, or the pop-up would gather one
        // more cross each time.
        popUp.SetActive(true);
        Frames(2);
        Assert.False(hostClose.Node.ActiveSelf);
        Assert.Single(popUp.Children, c => c.Name == "PhoneBoxX");
    }
}
