/*
 * Exercises SettingsPanel as the owner of the rebirth countdown, the incognito and migration
 * timers, and the nation's settings. The constructor signs in through the static session, wires a
 * hidden tab, scripts the pricing answer and then shows the tab, so each test starts from a tab
 * that is already awake. Tests set the level on the shared AdvancesPanel, call the tab, and read
 * its fields, its widgets or the calls that ScriptedService recorded. Timers follow the test
 * clock, and answers from the world need frames before their effect can be seen.
 */
using Velmora.Engine;
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Client.NationOptions;
using Velmora.Client.Tests.Net.Link;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Rebirth;

namespace Velmora.Client.Tests.NationOptions;

/// <summary>The options tab: its rebirth bar and help, its timers, and writes the world refuses.</summary>
public sealed class SettingsPanelTests : ClientTest
{
    readonly ScriptedService _world = ScriptedService.Install();
    readonly SettingsPanel _tab;
    readonly AdvancesPanel _advances;

    public SettingsPanelTests()
    {
        SessionData.SessionToken = "token";
        SessionData.WorldId = "world_1";
        SessionData.NationId = "n1";
        var root = new Node("Tab", null, new RectTransform());
        // As in the scene, the tab wires its widgets when it is first shown.
        root.SetActive(false);
        // The advances panel has its own root, so hiding the tab leaves it active. The tab reads
        // the player's level from it.
        _advances = new Node("Advances", null, new RectTransform()).Add<AdvancesPanel>();
        _tab = root.Add<SettingsPanel>();
        _tab.advancesPanel = _advances;
        _tab.rebirthConfig = new RebirthConfig();
        _tab.rebirthInfoText = Widget<TextLabel>(root, "Title");
        _tab.rebirthProgressText = Widget<TextLabel>(root, "BarText");
        _tab.rebirthProgressBar = Widget<Slider>(root, "Bar");
        _tab.forceRebirthButton = Widget<Button>(root, "Force");
        _tab.passwordInput = Field(root, "Password");
        _tab.blockUniteInvitationsToggle = Widget<Toggle>(root, "Unite");
        _tab.incognitoToggle = Widget<Toggle>(root, "Incognito");
        Widget<TextLabel>(_tab.incognitoToggle.Node, "Label");
        // Scripted before the tab is shown, so a pricing request made on waking gets a plain
        // refusal.
        _world.Answers["GetMigratePricingAsync"] = () => Task.FromResult(new MigratePricingResult { Success = false });
        root.SetActive(true);
        Frames();
    }

    static T Widget<T>(Node parent, string name) where T : Component, new() => new Node(name, parent, new RectTransform()).Add<T>();

    static TextField Field(Node parent, string name)
    {
        var field = Widget<TextField>(parent, name);
        field.TextComponent = Widget<TextLabel>(field.Node, "Text");
        field.Placeholder = Widget<TextLabel>(field.Node, "Placeholder");
        return field;
    }

    [Fact]
    public void The_bar_shows_the_way_to_the_threshold_then_the_countdown_and_Force_Rebirth_waits_for_the_rank()
    {
        // One level below the threshold of 101: the bar counts levels and Force Rebirth is hidden,
        // not merely disabled.
        _advances.playerLevel = 100;
        _tab.RefreshDisplay();
        Assert.Equal(("Rebirth will be possible at level 101", "100 / 101"), (_tab.rebirthInfoText!.Text, _tab.rebirthProgressText!.Text));
        Assert.False(_tab.forceRebirthButton!.Node.ActiveSelf);

        // At the threshold itself the bar changes over to the countdown, and its maximum becomes
        // the full 1000.
        _advances.playerLevel = 101;
        _tab.RefreshDisplay();
        Assert.Equal(("Rebirth Countdown", "1000"), (_tab.rebirthInfoText.Text, _tab.rebirthProgressText.Text));
        Assert.Equal(1000f, _tab.rebirthProgressBar!.MaxValue);
        Assert.True(_tab.forceRebirthButton.Node.ActiveSelf && _tab.forceRebirthButton.Interactable);

        // Six days after a rebirth Force Rebirth waits another day.
        _tab.secondsSinceLastRebirth = 6 * 86400;
        // The countdown is shown rounded down; ordinary rounding would show 1000 although some has
        // already drained.
        _tab.currentCountdown = 999.99f;
        _tab.RefreshDisplay();
        Assert.Equal("999", _tab.rebirthProgressText.Text);
        Assert.False(_tab.forceRebirthButton.Interactable);
        // The wait is seven days, and six have passed, which leaves 24.0 hours.
        Assert.Contains("Force Rebirth available in 24.0 hours", _tab.RebirthHelpText());
        Assert.Contains("Reset level after rebirth: 1", _tab.RebirthHelpText());
    }

    [Fact]
    public void A_countdown_from_the_world_at_zero_starts_the_rebirth_only_while_it_runs()
    {
        _advances.playerLevel = 50;
        // At level 50 no countdown is running. The zero is stored, but it must not be taken for a
        // countdown that has run out.
        _tab.UpdateCountdownFromServer(0);
        Assert.DoesNotContain("ExecuteRebirthAsync", _world.Asked);
        Assert.Equal(0f, _tab.currentCountdown);

        _advances.playerLevel = 150;
        // The countdown's active state is checked after a refresh because the level was changed
        // behind the tab's back.
        _tab.RefreshDisplay();
        Assert.True(_tab.IsCountdownActive);
        _world.Answers["ExecuteRebirthAsync"] = () => Task.FromResult(new RebirthResult { Success = false, ErrorMessage = "Not yet." });
        // A value below zero is held to 0 and counts as run out. The world then refuses the
        // rebirth, so the countdown stays at 0, the refusal is logged and only one request is
        // made.
        _tab.UpdateCountdownFromServer(-2);
        Frames(2);
        Assert.Single(_world.Asked, "ExecuteRebirthAsync");
        Assert.Contains("[Rebirth] Server ExecuteRebirth failed: Not yet.", Logged);
        Assert.Equal(0f, _tab.currentCountdown);
    }

    /// <summary>
    /// The reader accepts ids with or without quotes and ignores blanks around the list. An id sent
    /// as "Rebirth_Echo" is found as "rebirth_echo".
    /// </summary>
    [Theory]
    [InlineData("[]", new string[0])]
    [InlineData("  [\"culture\", \"Rebirth_Echo\"] ", new[] { "culture", "rebirth_echo" })]
    [InlineData("[x]", new[] { "x" })]
    public void Tech_id_lists_are_read_without_regard_to_case(string text, string[] ids)
    {
        var read = SettingsPanel.ParseTechIds(text);
        // The count catches extra entries, such as an empty id read from "[]", which the check of
        // each expected id would miss.
        Assert.Equal(ids.Length, read.Count);
        Assert.All(ids, id => Assert.Contains(id, read));
    }

    /// <summary>
    /// Null means no list came, so the bought advance stays. An empty list is a real answer that
    /// keeps nothing, and "culture" does not name the workshop, so in both cases the advance is
    /// cleared.
    /// </summary>
    [Theory]
    [InlineData("[]", false)]
    [InlineData("[\"culture\"]", false)]
    [InlineData(null, true)]
    public void A_rebirth_the_world_ran_clears_the_bought_advances_even_with_an_empty_list(string? ids, bool boughtStays)
    {
        var bought = new TechData { techID = "workshop", techType = Velmora.Rules.Stats.TechType.PurchasablePermanent, isPurchased = true, isResearched = true };
        _tab.techDatabase = new TechDatabase { allTechs = [bought] };
        _tab.ApplyAutoRebirth(2, 1, ids, -1, -1, 0, 1000, 0);
        Frames();
        // Both flags must move together; an advance left researched but not purchased would be
        // half reset.
        Assert.Equal((boughtStays, boughtStays), (bought.isPurchased, bought.isResearched));
        // After the rebirth the countdown reads -1, not the 0 of one that ran out, so a finished
        // rebirth does not look like a new one falling due.
        Assert.Equal(-1f, _tab.currentCountdown);
    }

    [Fact]
    public void The_stats_save_reports_the_drain_of_the_rules_through_the_rebirth_clock()
    {
        var clock = new Node("Clock", null, new RectTransform()).Add<RebirthSimulator>();
        // The drain depends on a panel, a configuration and a level past the threshold. Without
        // the panel, or later without the configuration, the answer is 0 and not an exception.
        Assert.Equal(0f, clock.DecayPerDay());
        clock.settingsPanel = _tab;
        _advances.playerLevel = 150;
        Assert.Equal(50f, clock.DecayPerDay());
        _tab.rebirthConfig = null;
        Assert.Equal(0f, clock.DecayPerDay());
    }

    /// <summary>
    /// Rounding up keeps the display from reaching 0h 0m while seconds remain: 61 seconds show two
    /// minutes, and exactly 60 show one.
    /// </summary>
    [Theory]
    [InlineData(61f, "0h 2m")]
    [InlineData(60f, "0h 1m")]
    [InlineData(7200f, "2h 0m")]
    public void The_incognito_wait_rounds_up_to_the_minute(float seconds, string shown) =>
        Assert.Equal(shown, SettingsPanel.IncognitoTime(seconds));

    /// <summary>
    /// Halves in x go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4, while y drops its
    /// fraction and 2.9 gives 2. The two axes must not be made to share one rounding.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2.9f, 2, 2)]
    [InlineData(3.5f, 0f, 4, 0)]
    public void The_screen_centre_rounds_x_to_even_halves_and_y_down(float x, float y, int tx, int ty) =>
        Assert.Equal(new Vector2Int(tx, ty), SettingsPanel.CenterTileOf(x, y, 1));

    [Fact]
    public void Incognito_holds_and_locks_run_on_the_clock_while_the_tab_is_hidden()
    {
        var now = Time.Clock.GetUtcNow().ToUnixTimeSeconds();
        // Incognito was switched on 600 seconds ago and is held for 7200, which leaves 6600.
        _tab.SetIncognito(true, now - 600, 0);
        Assert.Equal(6600f, _tab.incognitoCooldownRemaining, 0);
        // A hidden tab gets no updates of its own, so the remaining time has to come from the
        // clock and not from a sum of frames.
        _tab.Node.SetActive(false);
        // One second past the end: the rest must stop at 0 and not become -1.
        Clock.Advance(TimeSpan.FromSeconds(6601));
        Frames();
        Assert.Equal(0f, _tab.incognitoCooldownRemaining);

        // The last stamp is already five seconds in the past, so no lock remains.
        _tab.SetIncognito(false, 0, now - 5);
        Assert.Equal(0f, _tab.incognitoLockRemaining);
        _tab.SetMigrationCooldown(43200);
        // The tab is still hidden here, and the migration cooldown runs on all the same: 43200 -
        // 43199 leaves 1.
        Clock.Advance(TimeSpan.FromSeconds(43199));
        Frames();
        Assert.Equal(1f, _tab.migrationCooldownRemaining, 0);
    }

    [Fact]
    public void A_refused_write_puts_the_toggle_and_the_password_back()
    {
        // These setters supply the last known good values, the state a refused write has to return
        // to.
        _tab.SetBlockUniteInvitations(false);
        _tab.SetJoinPassword("oak");
        _world.Answers["SetBlockUniteInvitationsAsync"] = () => Task.FromResult(false);
        // Flipping the widget, unlike calling the setter above, counts as the player's wish and
        // sends the write.
        _tab.blockUniteInvitationsToggle!.IsOn = true;
        Frames(2);
        Assert.False(_tab.isBlockingUniteInvitations);
        Assert.False(_tab.blockUniteInvitationsToggle.IsOn);

        // The write of a typed password never comes back: the field and the stored one return to "oak".
        var field = _tab.passwordInput!;
        // Focus, edit and loss of focus stand for a player typing; the save is sent once the field
        // is left.
        field.ActivateInputField();
        field.Text = "pine";
        field.DeactivateInputField();
        Frames(2);
        Assert.Contains("SetJoinPasswordAsync", _world.Asked);
        Assert.Equal(("oak", "oak"), (_tab.nationPassword, field.Text));
        Assert.Contains("[Settings] Failed to save join password to server.", Logged);
    }

    [Fact]
    public void Without_a_members_list_every_gate_is_a_Sovereigns_and_a_Civilian_field_reads_Hidden()
    {
        // With no members list the rank defaults to 6, Sovereign, so the password field can be
        // edited.
        Assert.Equal(6, _tab.PlayerRank);
        _tab.RefreshDisplay();
        Assert.True(_tab.passwordInput!.Interactable);
        Assert.Equal("No password", ((TextLabel)_tab.passwordInput.Placeholder!).Text);

        var members = new Node("Members", null, new RectTransform()).Add<Velmora.Client.Nation.MembersPanel>();
        // A Civilian may neither edit the field nor learn whether a password is set, so the
        // placeholder changes from "No password" to "Hidden".
        members.localPlayerRank = Velmora.Client.Nation.NationRank.Civilian;
        _tab.membersPanel = members;
        _tab.RefreshDisplay();
        Assert.False(_tab.passwordInput.Interactable);
        Assert.Equal("Hidden", ((TextLabel)_tab.passwordInput.Placeholder!).Text);
    }

    [Theory]
    [InlineData(0f, 300f)]
    [InlineData(0f, 1300f)]
    [InlineData(850f, 1150.4f)]
    public void Every_outer_edge_candidate_of_the_rebirth_search_lies_in_the_band_the_world_tests(float inner, float outer)
    {
        var centre = new System.Numerics.Vector2(1000, 1000);
        // The predicate accepts each tile, so the list is limited only by the geometry: 36
        // candidates for all three bands.
        var candidates = SettingsPanel.OuterEdgeCandidates(centre, inner, outer, 1f, _ => true);
        Assert.Equal(36, candidates.Count);
        // The check measures from the tile's centre, as the rules do. A point on the outer edge
        // can round to a tile whose centre lies beyond it, and 1150.4 tests such a fractional
        // edge.
        Assert.All(candidates, c => Assert.True(Velmora.Rules.Map.MapPushConfig.IsWithinBounds(
            Velmora.Rules.Map.MapPushConfig.TileCentre(c.Tile.X, c.Tile.Y), centre, inner, outer), $"{c.Tile} lies outside the band"));
    }
}
