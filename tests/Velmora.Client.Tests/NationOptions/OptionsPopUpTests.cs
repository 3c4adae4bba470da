/*
 * Checks the pop-ups and the clock of the nation options against a scripted world and a
 * controllable time. Panels that look up their widgets on waking are built on a hidden node,
 * wired, and only then shown; the tests then call their methods and read labels and buttons. Where
 * a test scripts no answer for a request, the call fails, and that is how the failure messages are
 * reached. The remaining tests call formatting and fitting rules directly, or step
 * RebirthSimulator by hand with chosen amounts of time.
 */
using Velmora.Engine;
using Velmora.Client.Net;
using Velmora.Client.NationOptions;
using Velmora.Client.Tests.Net.Link;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Rebirth;

namespace Velmora.Client.Tests.NationOptions;

/// <summary>The appearance pop-up, the patron panel, the rebirth clock and the plain migrate pop-up.</summary>
public sealed class OptionsPopUpTests : ClientTest
{
    readonly ScriptedService _world = ScriptedService.Install();

    public OptionsPopUpTests()
    {
        SessionData.SessionToken = "token";
        SessionData.WorldId = "world_1";
        SessionData.NationId = "n1";
        SessionData.NationName = "Aria";
    }

    static T Widget<T>(Node parent, string name) where T : Component, new() => new Node(name, parent, new RectTransform()).Add<T>();

    /// <summary>
    /// The host stays hidden until the lists and widgets are filled, because the panel wires itself
    /// when it first becomes active. Shown earlier, it would wake with empty lists.
    /// </summary>
    CustomizeAppearancePanel Appearance()
    {
        var host = new Node("CustomizeAppearancePanel", null, new RectTransform());
        host.SetActive(false);
        var panel = host.Add<CustomizeAppearancePanel>();
        for (var i = 0; i < 3; i++)
        {
            panel.emblemColorButtons.Add(Widget<Button>(host, "EmblemColour" + i));
            Widget<Image>(panel.emblemColorButtons[i].Node, "Image");
        }
        // Colours and buttons are matched by index, so this list has one entry for each of the
        // three emblem buttons.
        panel.emblemColors = [new(1, 1, 1, 1), new(0.2f, 0.4f, 0.6f, 1), new(0, 0, 0, 1)];
        panel.makeChangeButton = Widget<Button>(host, "Change");
        panel.makeChangeText = Widget<TextLabel>(host, "ChangeText");
        panel.feedbackText = Widget<TextLabel>(host, "Feedback");
        panel.colorSwatchButtons.Add(Widget<Button>(host, "Swatch0"));
        host.SetActive(true);
        Frames(2);
        return panel;
    }

    [Fact]
    public void The_committed_emblem_colour_is_chosen_so_a_new_nation_colour_alone_keeps_it()
    {
        // This equals entry 1 of the panel's emblem colours. Without the match, changing only the
        // nation colour would submit some other emblem colour with it.
        SessionData.NationEmblemColor = new Color(0.2f, 0.4f, 0.6f, 1);
        Assert.Equal(1, Appearance().SelectedEmblemColorIndex);
    }

    [Fact]
    public void A_change_that_never_comes_back_says_so_and_the_button_works_again()
    {
        var panel = Appearance();
        panel.SelectColor(0);
        panel.makeChangeButton!.OnClick.Invoke();
        // The frames let the failed request return to the panel, which then has to write the
        // message and free the button.
        Frames(2);
        Assert.Contains("UpdateNationAppearanceAsync", _world.Asked);
        Assert.Equal("Change failed.", panel.feedbackText!.Text);
        Assert.True(panel.makeChangeButton.Interactable);
        Assert.Equal("Change (Free)", panel.makeChangeText!.Text);

        // One second short of a full day since the last change, so a price is shown. Moving the
        // stamp back one more second makes it 86400, and the change is free again: the limit
        // itself counts as free.
        SessionData.ColorChangedAt = Time.Clock.GetUtcNow().ToUnixTimeSeconds() - 86399;
        panel.UpdateMakeChangeButton();
        Assert.Equal("Change (300<color=#00BFFF>¢</color>)", panel.makeChangeText.Text);
        SessionData.ColorChangedAt -= 1;
        Assert.True(CustomizeAppearancePanel.IsChangeFree());
    }

    [Fact]
    public void A_first_patron_load_that_fails_outright_leaves_a_message_not_Loading()
    {
        var host = new Node("PatronPanel", null, new RectTransform());
        host.SetActive(false);
        var panel = host.Add<PatronFollowerPanel>();
        // The host is hidden here, so Show must also activate it; otherwise the search for visible
        // labels below would find nothing.
        panel.Show();
        Frames(2);
        // Hidden labels are gathered and then filtered out, so a "Loading..." label that was
        // merely hidden does not fail the test.
        var texts = host.GetAllInChildren<TextLabel>(true).Where(t => t.Node.ActiveInHierarchy).Select(t => t.Text).ToList();
        Assert.Contains("Could not load patron data.", texts);
        Assert.DoesNotContain("Loading...", texts);
    }

    [Fact]
    public void Patron_amounts_and_the_rules_read_as_the_game_writes_them()
    {
        Assert.Equal("1,250 XP    300 <voffset=0.38em><sprite=0></voffset>", PatronFollowerPanel.AmountCell(1250, 300));
        var rules = PatronInfoPanel.BuildContent();
        Assert.StartsWith("<color=#FFCC44><b>What are Patrons & Followers?</b></color>\n  • A Patron mentors", rules);
        Assert.Contains("\n\n<color=#FF8844><b>Limits</b></color>\n", rules);
        Assert.EndsWith("frees up a slot immediately.", rules);
    }

    [Fact]
    public void The_clock_drains_each_simulated_hour_and_pauses_without_land_or_a_recent_orb()
    {
        var node = new Node("Options", null, new RectTransform());
        node.SetActive(false);
        var tab = node.Add<SettingsPanel>();
        var advances = new Node("Advances", null, new RectTransform()).Add<Velmora.Client.Advances.AdvancesPanel>();
        // Level 150 is past the rebirth threshold, so the countdown is running and can drain.
        advances.playerLevel = 150;
        tab.advancesPanel = advances;
        tab.rebirthConfig = new RebirthConfig();
        tab.currentCountdown = 1000;
        var clock = new Node("Clock", null, new RectTransform()).Add<RebirthSimulator>();
        clock.settingsPanel = tab;

        // Five real seconds make one simulated hour. The first call falls short and must carry its
        // 4.9 seconds over; the next 0.1 completes the hour and takes 50 / 24, about 2.083,
        // leaving 997.917.
        clock.Decay(tab, 4.9f);
        clock.Decay(tab, 0.1f);
        Assert.Equal(1000f - 50f / 24f, tab.currentCountdown, 3);

        // Suspended with no orb touched for a day: the hours pass and nothing drains.
        tab.nationTileCount = 0;
        tab.secondsSinceLastOrbTouch = 86400;
        // A further full hour passes, yet the expected value is the same as before.
        clock.Decay(tab, 5);
        Assert.Equal(1000f - 50f / 24f, tab.currentCountdown, 3);
    }

    /// <summary>
    /// The first case wraps within the label's width and ignores the share. The second stays on one
    /// line and may use only 72% of the width, 160 * 0.72 = 115.2.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, "Entire Nation\nMigration on cooldown: 00:00:00")]
    [InlineData(false, 0.72f, "Entire Nation")]
    public void The_migration_pop_ups_phone_fit_takes_the_largest_size_whose_text_fits_its_box(bool wrap, float share, string sample)
    {
        var label = Widget<TextLabel>(new Node("PopUp", null, new RectTransform()), "Label");
        label.RectTransform.SizeDelta = new(160, 60);
        label.Wrap = wrap;
        var size = SettingsPanel.LargestFit(label, sample, 8, 40, wrap, share);
        // The result must lie strictly inside 8 to 40. At either limit it could be a clamped
        // value, and the check of size + 1 below would prove nothing.
        Assert.InRange(size, 9, 39);
        // Measures independently of LargestFit: the height may reach 58 of the box's 60. Wrapped
        // text is measured at the full width, single-line text at unlimited width and then
        // compared with its share.
        bool Fits(float s)
        {
            label.FontSize = s;
            var need = label.GetPreferredValues(sample, wrap ? 160 : float.PositiveInfinity);
            return need.Y <= 58 && (wrap || need.X <= 160 * share);
        }
        Assert.True(Fits(size));
        Assert.False(Fits(size + 1));

        // Nothing fits: the least size; a box too small to measure keeps the size it has, held to the range.
        Assert.Equal(8, SettingsPanel.LargestFit(label, string.Concat(Enumerable.Repeat(sample + "\n", 12)), 8, 40, wrap, share));
        label.RectTransform.SizeDelta = new(3, 60);
        // The label starts above the range, so keeping its size and holding it to the range give
        // different results: 50 becomes 40.
        label.FontSize = 50;
        Assert.Equal(40, SettingsPanel.LargestFit(label, sample, 8, 40, wrap, share));
        // Markup is removed, but the line break and the character inside the tag stay.
        Assert.Equal("Base\n100¢", SettingsPanel.PlainText("Base\n100<color=#00BFFF>¢</color>"));
    }

    [Fact]
    public void The_plain_migrate_pop_up_hides_itself_when_made_and_shows_when_opened()
    {
        var made = new Node("MigratePanel", null, new RectTransform()).Add<MigratePanel>();
        Assert.False(made.Node.ActiveSelf);
        made.Open();
        Assert.True(made.Node.ActiveSelf);

        // Made hidden, it wakes only at its first opening, and stays open.
        var hidden = new Node("MigratePanel", null, new RectTransform());
        hidden.SetActive(false);
        var late = hidden.Add<MigratePanel>();
        // Waking normally hides this pop-up, and here waking happens during Open itself. The
        // hiding must not undo the opening.
        late.Open();
        Assert.True(hidden.ActiveSelf);
        late.Close();
        Assert.False(hidden.ActiveSelf);
    }

    /// <summary>
    /// Below an hour there are two fields; from 3600 seconds on a third is added in front, with two
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(43200, "12:00:00")]
    public void The_plain_migrate_pop_up_counts_hours_only_from_an_hour_up(int seconds, string shown) =>
        Assert.Equal(shown, MigratePanel.FormatSpan(TimeSpan.FromSeconds(seconds)));
}
