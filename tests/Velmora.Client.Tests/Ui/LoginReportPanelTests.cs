/*
 * Checks the report shown to a returning player: its rows and icons, its title, replacing and
 * reopening it, and which clicks pass while it is up. The panel sits on a holder of its own,
 * outside Root, and builds its canvas beneath that holder. The constructor places a side menu
 * button and a large Map button on Root, whose counters tell which clicks got through.
 */
using System.Numerics;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Ui;

public sealed class LoginReportPanelTests : UiTest
{
    readonly LoginReportPanel panel;
    readonly Node holder = new("LoginReportPanel", null);
    readonly Sprite levelIcon = Sprite.FromTexture(new Texture2D(4, 4) { Name = "level-test" });
    int menuClicks, mapClicks;

    public LoginReportPanelTests()
    {
        PictureLoaders.EnsureRegistered();
        var menu = Box("Side Panel", Root, 140, 800);
        var rt = (RectTransform)menu.Transform;
        // Pinned to the left edge at half height, so the menu keeps its place beside the report.
        rt.AnchorMin = rt.AnchorMax = new(0, 0.5f);
        rt.AnchoredPosition = new(80, 0);
        MakeButton("QuestsButton", menu, 132, 124).OnClick.AddListener(() => menuClicks++);
        MakeButton("Map", Root, 400, 400, 600, 0).OnClick.AddListener(() => mapClicks++);
        panel = holder.Add<LoginReportPanel>();
        panel.iconLevel = levelIcon;
        Frames();
    }

    public override void Dispose()
    {
        // The holder has no parent, so it is destroyed here by hand before the base class cleans
        // up.
        Objects.DestroyNow(holder);
        base.Dispose();
    }

    static List<LoginReportLine> Report(int count, string icon = "land") =>
        [.. Enumerable.Range(0, count).Select(i => new LoginReportLine { icon = icon, text = $"Line {i}" })];

    /// <summary>
    /// Takes a path below the report's panel and gives null when any part of it is missing, which
    /// the row test uses to see whether a scroll view was built.
    /// </summary>
    Node? Find(string path) => holder.Find("LoginReportCanvas/Report Panel/" + path);

    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    public void Rows_scroll_only_past_eight_lines(int count, bool scrolls)
    {
        panel.ShowReport("Ada", Report(count));
        Frames();

        var view = Find("Content/Scroll View");
        Assert.Equal(scrolls, view != null);
        // Up to eight rows sit directly under Content; from nine on they move into the scroll
        // view's Viewport/Rows.
        var rows = scrolls ? view!.Find("Viewport/Rows")! : Find("Content")!;
        // Counted by name, so other children beside the rows do not matter.
        Assert.Equal(count, rows.Children.Count(c => c.Name.StartsWith("Report Line ", StringComparison.Ordinal)));
        if (scrolls)
        {
            Assert.Equal(360, ((RectTransform)view!.Transform).Rect.Height, 0.5f);
            Assert.NotNull(view.Get<ScrollView>()!.VerticalScrollbar);
        }
    }

    [Fact]
    public void Rebirth_shows_the_level_icon_and_an_unknown_icon_shows_the_text_alone()
    {
        panel.ShowReport("Ada",
        [
            new() { icon = "rebirth", text = "Reborn" },
            new() { icon = "dragon", text = "Roar" },
            new() { icon = null, text = "Plain" },
        ]);
        Frames();

        // The rebirth row borrows the panel's iconLevel sprite, set in the constructor.
        Assert.Same(levelIcon, Find("Content/Report Line 0/Image")!.Get<Image>()!.Sprite);
        // The image node is still built for an unknown or null icon, but switched off, so the text
        // stands alone.
        Assert.False(Find("Content/Report Line 1/Image")!.ActiveSelf);
        Assert.False(Find("Content/Report Line 2/Image")!.ActiveSelf);
        Assert.Equal("Roar", Find("Content/Report Line 1/Text")!.Get<Velmora.Engine.Text.TextLabel>()!.Text);
    }

    [Fact]
    public void A_new_report_replaces_the_shown_one_and_an_empty_one_changes_nothing()
    {
        panel.ShowReport("Ada <b>", Report(2));
        panel.ShowReport("Ada", Report(3));
        // An empty or null report is ignored: the three rows stay up and are still what ShowLast
        // brings back.
        panel.ShowReport("Ada", []);
        panel.ShowReport("Ada", null);
        Frames();

        // A single child proves that the first report's canvas was removed and not just covered.
        Assert.Single(holder.Children);
        Assert.Equal("Welcome back, Ada!", Find("Title Area/Title")!.Get<Velmora.Engine.Text.TextLabel>()!.Text);
        // Row 2 exists only in the three-line report, so finding it tells the two reports apart.
        Assert.NotNull(Find("Content/Report Line 2"));

        panel.Close();
        Assert.False(panel.IsShowing);
        Assert.True(panel.HasLastReport);
        panel.ShowLast();
        Frames();
        Assert.True(panel.IsShowing);
        Assert.NotNull(Find("Content/Report Line 2"));
    }

    [Fact]
    public void The_title_escapes_the_name()
    {
        panel.ShowReport("<b>Ada</b>", Report(1));
        // The angle brackets become entities, so a player's name is shown as typed and cannot act
        // as markup in the label.
        Assert.Equal("Welcome back, &lt;b&gt;Ada&lt;/b&gt;!", Find("Title Area/Title")!.Get<Velmora.Engine.Text.TextLabel>()!.Text);
    }

    [Fact]
    public void While_shown_the_side_menu_takes_clicks_and_the_rest_of_the_screen_does_not()
    {
        panel.ShowReport("Ada", Report(2));
        Frames(2);

        Click(Centre(Root.Find("Side Panel/QuestsButton")!));
        Click(Centre(Root.Find("Map")!));
        Assert.Equal((1, 0), (menuClicks, mapClicks));

        Click(Centre(Find("Title Area/Close Button")!));
        Assert.False(panel.IsShowing);
        // The same click counts once the report is closed, so the earlier one was blocked and had
        // not missed the button.
        Click(Centre(Root.Find("Map")!));
        Assert.Equal(1, mapClicks);
    }

    [Fact]
    public void The_row_picture_is_a_soft_white_rounded_square()
    {
        var pixels = LoginReportPanel.RowPixels();
        Assert.Equal(32 * 32, pixels.Length);
        // Pixels are stored row by row, so the index is row × 32 + column. The middle is solid,
        // the outermost corner empty and the pixel one step in from it partly clear, which softens
        // the curve.
        Assert.Equal(255, pixels[16 * 32 + 16].A);
        Assert.Equal(0, pixels[0].A);
        Assert.Equal(140, pixels[1 * 32 + 1].A);
        // The middle of the left edge is solid, so only the corners are cut away.
        Assert.Equal(255, pixels[16 * 32 + 0].A);
        // Even the clear pixels are white, so smoothing between neighbours does not darken the
        // rim.
        Assert.All(pixels, p => Assert.Equal((255, 255, 255), (p.R, p.G, p.B)));
    }
}
