/*
 * Tests how the options are stored, without building the dialog. An entry's key is its base name
 * plus the signed-in player's id, as in opt_music_p17, and the bare name, the device entry, when
 * nobody is signed in. The tests switch SessionData.PlayerId to move between accounts and read
 * Prefs directly to see which entry was written. SavedWindowMode turns the stored full-screen flag
 * and resolution index into a size and mode for a given monitor.
 */
using Velmora.Client.Net;
using Velmora.Client.Options;
using Velmora.Engine.Graphics;
using Velmora.Engine.Storage;

namespace Velmora.Client.Tests.Options;

public sealed class SettingsStoreTests : ClientTest
{
    public SettingsStoreTests()
    {
        // Prefs gets a file in the test's own folder, by a name one test needs to open it again.
        Prefs.Open(Path.Combine(Folder, "settings.json"));
        Prefs.DeleteAll();
        SessionData.PlayerId = null;
    }

    public override void Dispose()
    {
        SessionData.PlayerId = null;
        // SetSettleSizeIndex changes this static, and another test here expects to find 5.
        OptionsPanel.SettleSize = 5;
        base.Dispose();
    }

    [Fact]
    public void Each_account_keeps_its_own_entries_and_never_reads_the_device_entry()
    {
        // Nobody is signed in yet, so these two go to the device entries.
        OptionsPanel.SaveBool(OptionsPanel.MusicKey, false);
        OptionsPanel.SaveInt(OptionsPanel.SettleSizeKey, 3);
        Assert.Equal(0, Prefs.GetInt("opt_music", -1));
        Assert.False(OptionsPanel.LoadBool(OptionsPanel.MusicKey, true));

        SessionData.PlayerId = "p17";
        Assert.Equal("opt_music_p17", OptionsPanel.K("opt_music"));
        // The device holds false for music and index 3 for the size, yet p17 gets the fallbacks
        // true and 0: an account without an entry does not inherit the device's.
        Assert.True(OptionsPanel.LoadBool(OptionsPanel.MusicKey, true));
        Assert.Equal(0, OptionsPanel.LoadInt(OptionsPanel.SettleSizeKey, 0));

        OptionsPanel.SaveBool(OptionsPanel.MusicKey, false);
        SessionData.PlayerId = "p18";
        Assert.True(OptionsPanel.LoadBool(OptionsPanel.MusicKey, true));
        SessionData.PlayerId = "p17";
        Assert.False(OptionsPanel.LoadBool(OptionsPanel.MusicKey, true));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_one_reads_as_true(int stored, bool expected)
    {
        SessionData.PlayerId = "p1";
        Prefs.SetInt("opt_sfx_p1", stored);
        // The fallback is the opposite of the expected value, so the test passes only if the
        // stored number decided the result.
        Assert.Equal(expected, OptionsPanel.LoadBool(OptionsPanel.SfxKey, !expected));
    }

    [Fact]
    public void Set_bool_pref_reaches_the_settings_file()
    {
        SessionData.PlayerId = "p1";
        OptionsPanel.SetBoolPref(OptionsPanel.TutorialKey, false);
        // Flush writes the entries out; opening another file and then the first again makes the
        // last check read from disk and not from memory.
        Prefs.Flush();
        Prefs.Open(Path.Combine(Folder, "other.json"));
        Prefs.Open(Path.Combine(Folder, "settings.json"));
        Assert.Equal(0, Prefs.GetInt("opt_tutorial_p1", -1));
    }

    [Fact]
    public void A_fresh_device_starts_in_exclusive_full_screen_at_the_monitor_size()
    {
        // With no entries full screen counts as on, and the size is the monitor's own.
        Assert.Equal((2560, 1440, FullScreenMode.ExclusiveFullScreen), OptionsPanel.SavedWindowMode(2560, 1440));
        Assert.Equal(5, OptionsPanel.SettleSize);
    }

    /// <summary>
    /// The index picks from the dialog's six resolutions, and 9 and -4 are held to the last and the
    /// first. A size that leaves room on the monitor stays a window: 1600 x 900 on 1920 x 1080. One
    /// that fills it, exceeds it or leaves too little, as 1280 x 720 does on 1366 x 768, becomes a
    /// full-screen window of the monitor's size.
    /// </summary>
    [Theory]
    [InlineData(3, 1920, 1080, 1920, 1080, FullScreenMode.FullScreenWindow)]
    [InlineData(0, 1366, 768, 1366, 768, FullScreenMode.FullScreenWindow)]
    [InlineData(0, 1920, 1080, 1280, 720, FullScreenMode.Windowed)]
    [InlineData(5, 2560, 1440, 2560, 1440, FullScreenMode.FullScreenWindow)]
    [InlineData(2, 1920, 1080, 1600, 900, FullScreenMode.Windowed)]
    [InlineData(9, 3840, 2160, 3840, 2160, FullScreenMode.FullScreenWindow)]
    [InlineData(-4, 1920, 1080, 1280, 720, FullScreenMode.Windowed)]
    public void A_window_leaves_room_for_its_frame_or_becomes_a_full_screen_window(
        int index, int monitorW, int monitorH, int w, int h, FullScreenMode mode)
    {
        SessionData.PlayerId = "p1";
        Prefs.SetInt("opt_fullscreen_p1", 0);
        Prefs.SetInt("opt_resolution_p1", index);
        Assert.Equal((w, h, mode), OptionsPanel.SavedWindowMode(monitorW, monitorH));
    }

    [Fact]
    public void The_login_screen_follows_the_last_player_unless_a_device_entry_exists()
    {
        // With nobody signed in, the id kept under this key says whose entries to use, so account
        // a's window of 1280 x 720 applies.
        Prefs.SetString(OptionsPanel.LastPlayerIdKey, "a");
        Prefs.SetInt("opt_fullscreen_a", 0);
        Prefs.SetInt("opt_resolution_a", 0);
        Assert.Equal((1280, 720, FullScreenMode.Windowed), OptionsPanel.SavedWindowMode(1920, 1080));

        // A device-wide entry left by an earlier account wins at the login screen, not for a signed-in account.
        Prefs.SetInt("opt_fullscreen", 1);
        Assert.Equal(FullScreenMode.ExclusiveFullScreen, OptionsPanel.SavedWindowMode(1920, 1080).Mode);
        Prefs.SetInt("opt_fullscreen", 0);
        // The device entry now says windowed and b's own says full screen: b's wins while signed
        // in, and the device's again after signing out.
        SessionData.PlayerId = "b";
        Prefs.SetInt("opt_fullscreen_b", 1);
        Assert.Equal(FullScreenMode.ExclusiveFullScreen, OptionsPanel.SavedWindowMode(1920, 1080).Mode);
        SessionData.PlayerId = null;
        Assert.Equal(FullScreenMode.Windowed, OptionsPanel.SavedWindowMode(1920, 1080).Mode);
    }

    [Fact]
    public void Persisting_copies_only_the_entries_the_account_has()
    {
        // Account a has no resolution of its own, so the device's 4 must survive; copying a
        // fallback over it would lose the earlier choice.
        Prefs.SetInt("opt_resolution", 4);
        SessionData.PlayerId = "a";
        OptionsPanel.SaveBool(OptionsPanel.FullscreenKey, false);
        OptionsPanel.PersistResolutionGlobally();
        Assert.Equal(0, Prefs.GetInt("opt_fullscreen", -1));
        Assert.Equal(4, Prefs.GetInt("opt_resolution", -1));
    }

    [Fact]
    public void A_settle_size_change_is_announced_once_after_the_size_holds()
    {
        var seen = new List<int>();
        // The listener reads the static and not an argument, so it records the right number only
        // if the size is set before the event is raised.
        void Listener() => seen.Add(OptionsPanel.SettleSize);
        OptionsPanel.SettleSizeChanged += Listener;
        try
        {
            OptionsPanel.SetSettleSizeIndex(5);
            // Choosing the same index again must stay silent: the list holds 30 for index 5 once,
            // then 10 for index 1.
            OptionsPanel.SetSettleSizeIndex(5);
            OptionsPanel.SetSettleSizeIndex(1);
        }
        finally
        {
            // The event is static, so a listener left on it would go on being called in later
            // tests, even when an assertion fails here.
            OptionsPanel.SettleSizeChanged -= Listener;
        }
        Assert.Equal([30, 10], seen);
        // What is stored is the index, 1, not the size of 10.
        Assert.Equal(1, OptionsPanel.LoadInt(OptionsPanel.SettleSizeKey, 0));
    }
}
