/*
 * Runs the options dialog against stored preferences and the static settings the rest of the
 * client reads. A test signs an account in through SessionData.PlayerId, opens the dialog, changes
 * its controls and then looks at the entry stored under that account's id or at the static value.
 * The player must be set before Open, since the dialog reads its entries on opening. A second
 * class checks the password form's rules, which need no dialog.
 */
using Velmora.Client.Actions;
using Velmora.Client.Net;
using Velmora.Client.Options;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Options;

public sealed class OptionsDialogTests : ClientTest
{
    public OptionsDialogTests()
    {
        PictureLoaders.EnsureRegistered();
        // Preferences and the player's id are static and outlive a test, so a leftover entry would
        // pass for an account's own choice.
        Prefs.DeleteAll();
        SessionData.PlayerId = null;
    }

    public override void Dispose()
    {
        SessionData.PlayerId = null;
        // These statics are changed by opening the dialog or using its controls. They go back to
        // their defaults so that later tests do not depend on the order of running.
        OptionsPanel.SettleSize = 5;
        OptionsPanel.ChatFilterEnabled = true;
        CombatBarController.SplashEnabled = false;
        base.Dispose();
    }

    static OptionsPanel Open()
    {
        var panel = new Node("Options Panel", null, new RectTransform());
        // The controls are built while the node is hidden, so when it is activated they are
        // already there to take the stored values.
        panel.SetActive(false);
        var options = OptionsPanel.Build(panel);
        panel.SetActive(true);
        Frames();
        return options;
    }

    [Fact]
    public void Each_account_opens_on_its_own_choices()
    {
        SessionData.PlayerId = "p1";
        var first = Open();
        Assert.True(first.musicToggle!.IsOn);
        first.musicToggle.IsOn = false;
        first.blockWhispersToggle!.IsOn = true;
        first.settleSizeDropdown!.Value = 3;
        // The fallback of -1 tells a stored 0 from an entry that was never written.
        Assert.Equal(0, Prefs.GetInt("opt_music_p1", -1));
        Assert.Equal(1, Prefs.GetInt("opt_blockWhispers_p1", -1));
        // Rows go up in steps of five from 5, so index 3 means 5 * (3 + 1) = 20.
        Assert.Equal(20, OptionsPanel.SettleSize);

        SessionData.PlayerId = "p2";
        var second = Open();
        Assert.True(second.musicToggle!.IsOn);
        Assert.False(second.blockWhispersToggle!.IsOn);
        Assert.Equal(0, second.settleSizeDropdown!.Value);
        // Opening for an account without entries also sets the static size back to 5; otherwise p2
        // would settle with p1's 20.
        Assert.Equal(5, OptionsPanel.SettleSize);

        SessionData.PlayerId = "p1";
        var again = Open();
        Assert.False(again.musicToggle!.IsOn);
        Assert.True(again.blockWhispersToggle!.IsOn);
        Assert.Equal(3, again.settleSizeDropdown!.Value);
    }

    [Fact]
    public void Opening_reads_without_storing_and_the_lists_hold_their_rows()
    {
        SessionData.PlayerId = "p1";
        // Index 9 lies past the six rows and is expected to land on the last one, index 5.
        Prefs.SetInt("opt_resolution_p1", 9);
        var options = Open();
        // Filling the controls must not count as the player changing them, or looking at the
        // dialog would store defaults as choices.
        Assert.False(Prefs.HasKey("opt_music_p1"));
        var rows = options.resolutionDropdown!.Options.Select(o => o.Text).ToList();
        Assert.Equal(["1280 x 720", "1366 x 768", "1600 x 900", "1920 x 1080", "2560 x 1440", "3840 x 2160"], rows);
        Assert.Equal(5, options.resolutionDropdown.Value);
        Assert.Equal(["5x5", "10x10", "15x15", "20x20", "25x25", "30x30"], options.settleSizeDropdown!.Options.Select(o => o.Text));
    }

    [Fact]
    public void On_a_computer_splash_attack_stays_off_and_dimmed_whatever_is_stored()
    {
        SessionData.PlayerId = "p1";
        // The stored 1 would turn splash attack on if it were obeyed; the toggle and the static
        // flag must both stay off.
        Prefs.SetInt("opt_splashAttack_p1", 1);
        var options = Open();
        Assert.False(options.splashAttackToggle!.IsOn);
        Assert.False(options.splashAttackToggle.Interactable);
        Assert.False(CombatBarController.SplashEnabled);
    }

    [Fact]
    public void A_new_resolution_under_full_screen_is_only_stored()
    {
        SessionData.PlayerId = "p1";
        var options = Open();
        var mode = Screen.FullScreenMode;
        var (width, height) = (Screen.Width, Screen.Height);
        // Nothing was stored for full screen, so it starts on. Picking row 0, 1280 x 720, then
        // writes the entry but must leave the live mode and size alone.
        Assert.True(options.fullscreenToggle!.IsOn);
        options.resolutionDropdown!.Value = 0;
        Assert.Equal(0, Prefs.GetInt("opt_resolution_p1", -1));
        Assert.Equal((mode, width, height), (Screen.FullScreenMode, Screen.Width, Screen.Height));
    }

    [Fact]
    public void The_chat_filter_switch_reaches_the_running_chat()
    {
        SessionData.PlayerId = "p1";
        var options = Open();
        options.chatProfanityFilterToggle!.IsOn = false;
        Assert.False(OptionsPanel.ChatFilterEnabled);
        Assert.Equal(0, Prefs.GetInt("opt_chatProfanityFilter_p1", -1));
        options.chatProfanityFilterToggle.IsOn = true;
        Assert.True(OptionsPanel.ChatFilterEnabled);
    }
}

public sealed class PasswordRuleTests
{
    /// <summary>
    /// A null result means the entries pass. The passwords sit on the boundary: seven77 has seven
    /// characters and is refused, eight888 has eight and is accepted. No row has more than one
    /// fault, so each message is tied to its own rule.
    /// </summary>
    [Theory]
    [InlineData("", "longenough", "longenough", "Please enter a valid email address.")]
    [InlineData("no-at-sign", "longenough", "longenough", "Please enter a valid email address.")]
    [InlineData("a@b.c", "seven77", "seven77", "Password must be at least 8 characters.")]
    [InlineData("a@b.c", "eight888", "eight889", "Passwords do not match.")]
    [InlineData("a@b.c", "eight888", "eight888", null)]
    public void The_first_fault_in_the_entries_is_named(string email, string password, string repeat, string? expected) =>
        Assert.Equal(expected, OptionsPanel.CheckPasswordEntries(email, password, repeat));
}
