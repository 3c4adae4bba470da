/*
 * Exercises the boxes that belong to the options: the update log, the credits and the picture of
 * the hotkey list. The checks of wording and pixels call static builders directly and need no
 * scene. The other tests build a panel onto a box, show it, let frames run so that the layout
 * settles, and then click at screen positions as a player would. An empty picture, a box that did
 * not fit its text or a blocker left behind would show up here.
 */
using Velmora.Engine;
using System.Numerics;
using Velmora.Client.Options;
using Velmora.Client.Startup;
using Velmora.Client.Tests.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Options;

public sealed class OptionsBoxesTests : UiTest
{
    public OptionsBoxesTests() => PictureLoaders.EnsureRegistered();

    [Fact]
    public void The_update_log_titles_each_release_in_turn_and_the_newest_with_the_running_version()
    {
        // Seven releases, 1.0.80 down to 1.0.74. The second has an empty date, and the seventh is
        // there to see the title colours come round again.
        var entries = Enumerable.Range(0, 7)
            .Select(i => new UpdatesLog.Entry("1.0." + (80 - i), i == 1 ? "" : "July " + (i + 1) + ", 2026", ["Fixed: number " + i]))
            .ToList();
        // The version passed in replaces the newest entry's own, so 1.0.80 does not head the log.
        // The first entry takes four lines (title, date, bullet, blank), which puts the second
        // one's title at index 4 and, having no date, its bullet at 5.
        var lines = UpdatesPanel.BuildContent(entries, "1.0.99").Split('\n');
        Assert.Equal("<align=center><size=125%><b><color=#FFCC44>Version 1.0.99</color></b></size></align>", lines[0]);
        Assert.Equal("<align=center><size=80%><color=#AAAAAA>July 1, 2026</color></size></align>", lines[1]);
        Assert.Equal("  • Fixed: number 0", lines[2]);
        Assert.Equal("", lines[3]);
        // An entry without a date goes straight from its title to its bullets.
        Assert.Contains("#66CCFF>Version 1.0.79<", lines[4]);
        Assert.Equal("  • Fixed: number 1", lines[5]);
        // The seventh title takes the first colour again, and nothing trails the last bullet.
        Assert.Contains("<color=#FFCC44>Version 1.0.74</color>", string.Join("\n", lines));
        Assert.Equal("  • Fixed: number 6", lines[^1]);
        // Without arguments the builder uses its own entries and the client's version for the top
        // title.
        Assert.StartsWith("<align=center><size=125%><b><color=#FFCC44>Version " + VersionChecker.ClientVersion, UpdatesPanel.BuildContent());
    }

    static Node PopUp(string name)
    {
        // The options box has no parent here, so a test must move the returned pop-up under Root
        // before it can be laid out or clicked.
        var options = Box("Options Panel", null, 800, 700);
        var popUp = Box(name, options, 600, 450);
        popUp.Add<Image>();
        return popUp;
    }

    [Fact]
    public void The_update_log_grows_its_text_to_fit_and_scrolls()
    {
        var box = PopUp("UpdateLogPanel");
        box.SetParent(Root, false);
        var panel = UpdatesPanel.Build(box);
        box.SetActive(false);
        panel.Show();
        Frames();
        var label = panel.contentText!;
        Assert.StartsWith("<align=center>", label.Text);
        // The label is as tall as its text needs and its parent as tall as the label, so scrolling
        // can reach the last line without running past it.
        Assert.Equal(label.PreferredHeight, label.RectTransform.Rect.Height, 1);
        Assert.Equal(label.RectTransform.Rect.Height, label.RectTransform.ParentRect!.Rect.Height, 1);
        Click(Centre(panel.closeButton!.Node));
        Assert.False(box.ActiveSelf);
    }

    [Fact]
    public void The_credits_block_clicks_beside_the_box_until_it_closes_and_leave_no_blocker_behind()
    {
        var clicks = 0;
        // This button fills the 1920 x 1080 screen behind the boxes and counts the clicks that get
        // past them.
        MakeButton("Map", Root, 1920, 1080).OnClick.AddListener(() => clicks++);
        var options = Box("Options Panel", Root, 800, 700);
        var box = Box("Credits Panel", options, 600, 450);
        box.Add<Image>();
        var credits = CreditsPanel.Build(box);
        credits.Show();
        // Showing an open box again must not add a second blocker, because closing might then
        // remove just one and leave the map dead to clicks.
        credits.Show();
        Frames();
        Assert.Single(Root.Children, c => c.Name == "CreditsPanelBlocker");
        Click(new(60, 60));
        Assert.Equal(0, clicks);
        Assert.Contains("  • <font=\"display-bold SDF\">SDL</font>", credits.contentText!.Text);
        Assert.EndsWith("memories accumulated over the years.\nThank You.", CreditsPanel.BuildContent());

        // Closing Options with Escape takes the box away: its blocker must go with it.
        options.SetActive(false);
        Frames();
        Click(new(60, 60));
        Assert.Equal(1, clicks);
        options.SetActive(true);
        Frames();
        // Opening Options again does not bring the credits back: hiding the parent closed the box
        // itself, not just its view.
        Assert.False(box.ActiveSelf);
    }

    [Fact]
    public void The_key_picture_has_dotted_corners_and_letters_in_ink()
    {
        var pixels = HotkeyListPanel.IconPixels();
        // Pixels are stored row by row, 128 to a row, so (46, 8) is at 8 * 128 + 46 = 1070.
        Color32 At(int x, int y) => pixels[y * 128 + x];
        // The S cap starts at (45, 8): its corner pixel (j + k even) is left clear, its neighbour is edge.
        Assert.Equal(0, At(45, 8).A);
        Assert.Equal(new Color32(60, 60, 72, 255), At(46, 8));
        Assert.Equal(new Color32(176, 176, 188, 255), At(50, 10));
        Assert.Equal(new Color32(232, 232, 238, 255), At(50, 30));
        // S's top row ".XXXX" inks cap columns 14 to 25 at cap rows 29 to 31.
        Assert.Equal(new Color32(40, 40, 52, 255), At(45 + 14, 8 + 31));
        // Four inked cells fill 12 columns, three to a cell, so the dot before them covers columns
        // 11 to 13. Column 12 therefore keeps the colour of the cap's face.
        Assert.Equal(new Color32(232, 232, 238, 255), At(45 + 12, 8 + 31));
        // Nothing is drawn between the caps.
        Assert.Equal(0, At(43, 20).A);
        Assert.Equal(13, HotkeyListPanel.Keys.Count);
    }
}
