/*
 * Checks where the options dialog puts its rows and how it spreads them when the panel is taller
 * than its design height of 700. Depths count downwards from the panel's top, so a depth of 147
 * shows up as an anchored Y of -147. Rows between depths 140 and 361 form an upper band of 221
 * units, those from 361 to 640 a lower band of 279, and spare height is shared equally between the
 * two. The theories check this arithmetic alone; the facts build the dialog under a canvas and
 * read positions after frames have run.
 */
using System.Numerics;
using Velmora.Client.Net;
using Velmora.Client.Options;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Options;

public sealed class OptionsLayoutTests : ClientTest
{
    public OptionsLayoutTests()
    {
        PictureLoaders.EnsureRegistered();
        Prefs.DeleteAll();
        SessionData.PlayerId = null;
    }

    static (OptionsPanel options, Node panel) Open(float height = 700)
    {
        var canvas = new Node("Canvas", null, new RectTransform());
        canvas.Add<Canvas>();
        var panel = new Node("Options Panel", canvas, new RectTransform());
        var rt = (RectTransform)panel.Transform;
        // With both anchors on one point SizeDelta is the panel's real size, so the height passed
        // in holds whatever the canvas measures.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
        rt.SizeDelta = new(800, height);
        panel.SetActive(false);
        var options = OptionsPanel.Build(panel);
        panel.SetActive(true);
        Frames(2);
        return (options, panel);
    }

    static Vector2 At(Node panel, string child) => ((RectTransform)panel.Find(child)!.Transform).AnchoredPosition;

    /// <summary>
    /// Spare height is measured from 700: 719 leaves 19, which is under the limit and counts as
    /// none, 720 leaves 20, and a shorter panel gives 0 and not a negative number.
    /// </summary>
    [Theory]
    [InlineData(719, 0)]
    [InlineData(720, 20)]
    [InlineData(600, 0)]
    public void Only_a_panel_at_least_twenty_units_taller_than_designed_is_spread(float height, float extra) =>
        Assert.Equal(extra, OptionsPanel.ExtraHeight(height));

    /// <summary>
    /// With 20 to spare, depth 147 lies 7 into the upper band and moves to 140 + 7 * 1.045 =
    /// 147.32. Depth 361 has the whole band above it and moves by 10, and 640, at the foot of the
    /// lower band, by the full 20.
    /// </summary>
    [Theory]
    // On a PC at the design height nothing moves.
    [InlineData(147, 0, false, 147)]
    [InlineData(505, 0, false, 505)]
    // On a phone at the design height only the rows from depth 361 open up by 3 %.
    [InlineData(147, 0, true, 147)]
    [InlineData(505, 0, true, 361 + 1.03f * 144)]
    // With 20 units to spare the upper band takes 10 and the lower band the other 10.
    [InlineData(147, 20, false, 140 + (1 + 10f / 221) * 7)]
    [InlineData(361, 20, false, 140 + 221 + 10)]
    [InlineData(640, 20, false, 640 + 20)]
    public void Rows_spread_in_two_bands(float depth, float extra, bool phone, float expected)
    {
        // Each factor stretches its band by half the spare height: with 20, 221 becomes 231 and
        // 279 becomes 289.
        float s1 = 1 + extra / 2 / 221, s2 = 1 + extra / 2 / 279;
        Assert.Equal(expected, OptionsPanel.RowDepth(depth, extra, s1, s2, phone), 3);
    }

    /// <summary>
    /// A spare height of 2000 gives a stretch of about 5.5, far past the caps, so the expected
    /// values are the caps themselves: 1.15 on a computer and 1.25 on a phone, where growth already
    /// starts at 1.15.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(false, 2000, 1.15f)]
    [InlineData(true, 0, 1.15f)]
    [InlineData(true, 2000, 1.25f)]
    public void Check_boxes_grow_a_little_within_their_caps(bool phone, float extra, float expected) =>
        Assert.Equal(expected, OptionsPanel.ToggleGrowth(phone, extra, 1 + extra / 2 / 221), 3);

    [Fact]
    public void The_dialog_adds_its_own_controls_and_lays_out_the_columns_and_the_button_grid()
    {
        var (options, panel) = Open();
        // Check box rows start at depth 147 and are 36 apart, so row 2 is at 219, row 3 at 255 and
        // row 5 at 327. The columns start at 102 and 440.
        Assert.Equal(new Vector2(102, -147 - 36 * 2), At(panel, "Region Announcements Toggle"));
        Assert.Equal(new Vector2(440, -147 - 36 * 3), At(panel, "Splash Attack Toggle"));
        Assert.Equal(new Vector2(102, -147 - 36 * 5), At(panel, "Show Tutorial Toggle"));
        // The columns of the button grid are read from two of its buttons, so the checks below are
        // about alignment, not a fixed X.
        var left = At(panel, "UpdateLogButton").X;
        var right = At(panel, "PatronSystemButton").X;
        Assert.Equal(new Vector2(right, -365), At(panel, "Hotkey List Button"));
        Assert.Equal(new Vector2(left, -365), At(panel, "Login Report Button"));
        Assert.Equal(new Vector2(left, -505), At(panel, "GameCreditsButton"));
        Assert.Equal(new Vector2(right, -505), At(panel, "ChangePasswordButton"));
        // No report was shown this session, so its button waits.
        Assert.False(panel.Find("Login Report Button")!.ActiveSelf);
        // The report button comes straight after the update log's among the siblings, which is
        // also the order they are drawn in.
        Assert.Equal(panel.Find("UpdateLogButton")!.SiblingIndex + 1, panel.Find("Login Report Button")!.SiblingIndex);
        Assert.NotNull(panel.Find("Options Info Button"));
        Assert.Equal(OptionsPanel.RegionToggleLabel, RegionLabel(options));

        // The deletion link is centred under Log Out and Exit Game, in the space left above the panel's foot.
        var link = (RectTransform)panel.Find("Delete Account Link")!.Transform;
        var logOut = (RectTransform)panel.Find("LogOutButton")!.Transform;
        var exit = (RectTransform)panel.Find("ExitGameButton")!.Transform;
        Assert.Equal((logOut.WorldRect.XMin + exit.WorldRect.XMax) / 2, link.WorldRect.Center.X, 2);
        // Turns the button's Y into a depth and adds its height to get its lower edge. The link
        // belongs halfway between that edge and 97 % of the panel's height, 0.97 * 700 = 679.
        var bottom = -logOut.AnchoredPosition.Y + logOut.Rect.Height;
        Assert.Equal((0.97f * 700 + bottom) / 2, -link.AnchoredPosition.Y, 2);
        Assert.Contains("Wish to delete your account?", panel.Find("Delete Account Link")!.Get<Velmora.Engine.Text.TextLabel>()!.Text);
    }

    static string RegionLabel(OptionsPanel options) =>
        options.regionAnnouncementsToggle!.Node.Find("Label")!.Get<Velmora.Engine.Text.TextLabel>()!.Text;

    [Fact]
    public void A_taller_panel_spreads_its_rows_and_back_again()
    {
        var (_, panel) = Open();
        var rt = (RectTransform)panel.Transform;
        var design = At(panel, "GameCreditsButton");
        rt.SizeDelta = new(800, 900);
        Frames();
        // A height of 900 leaves 200 to spare, 100 for each band. Depth 505 is 144 into the lower
        // band, so it moves to 140 + 321 + 144 * 1.358 = 656.6.
        var s1 = 1 + 100f / 221;
        var s2 = 1 + 100f / 279;
        Assert.Equal(-(140 + 221 * s1 + s2 * (505 - 361)), At(panel, "GameCreditsButton").Y, 2);
        // Check boxes grow while their rectangles narrow by the same factor, so they keep their width on screen.
        var toggle = (RectTransform)panel.Find("Music Toggle")!.Transform;
        Assert.Equal(300, toggle.Rect.Width * toggle.LocalScale.X, 2);
        Assert.True(toggle.LocalScale.X > 1);

        rt.SizeDelta = new(800, 700);
        Frames();
        // The comparison is exact: rows must be placed from their design positions, as stretching
        // them from where they stand would make them drift with each change of size.
        Assert.Equal(design, At(panel, "GameCreditsButton"));
        Assert.Equal(1, ((RectTransform)panel.Find("Music Toggle")!.Transform).LocalScale.X, 4);
    }
}
