/*
 * Exercises SidePanelManager in a scene built by the constructor, mixing scripted clicks on the
 * menu with direct calls, then reads back which panels are active, the message held by
 * SimpleGameUI and the block depth in CameraController. That depth is static, so the tests that
 * push a block themselves rely on UiTest resetting it around them. PanelToggle keeps static
 * registrations too, which its test must undo. The second class needs no scene and checks static
 * helpers for label sizes, the alert pulse and the filler texts.
 */
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.NationOptions;
using Velmora.Client.Options;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Ui;

public sealed class SidePanelManagerTests : UiTest
{
    readonly SidePanelManager manager;
    readonly SimpleGameUI gameUI;
    readonly Node updates;
    readonly Node appearance;

    public SidePanelManagerTests()
    {
        gameUI = Box("GameUI", Root, 10, 10).Add<SimpleGameUI>();
        // The menu spans 750 to 950 units left of centre while a side panel reaches only 400, so
        // an open panel does not cover the buttons that later clicks aim at.
        var menu = Box("Side Panel", Root, 200, 800, -850, 0);
        var host = Box("Host", Root, 10, 10);
        // The host stays inactive until the buttons, panels and nested panels below are assigned,
        // so the manager first becomes active with its references in place.
        host.SetActive(false);
        manager = host.Add<SidePanelManager>();
        string[] titles = ["Nation", "Quests", "Advances", "Messages", "Options", "Leaderboards"];
        // Buttons and panels follow the order of titles, and the index assignments below depend on
        // it. A step of 110 for a height of 90 leaves a gap of 20 between buttons.
        var buttons = titles.Select((t, i) => MakeButton(t + "Button", menu, 180, 90, 0, 300 - i * 110)).ToArray();
        foreach (var (b, t) in buttons.Zip(titles)) b.Node.GetInChildren<TextLabel>(true)!.Text = t;
        var panels = titles.Select(t => Box(t + " Panel", Root, 800, 700)).ToArray();
        manager.nationButton = buttons[0];
        manager.questsButton = buttons[1];
        manager.advancesButton = buttons[2];
        manager.messagesButton = buttons[3];
        manager.optionsButton = buttons[4];
        manager.leaderboardsButton = buttons[5];
        manager.nationPanel = panels[0];
        manager.questsPanel = panels[1];
        manager.advancesPanel = panels[2];
        manager.messagesPanel = panels[3];
        manager.optionsPanel = panels[4];
        manager.leaderboardsPanel = panels[5];
        manager.nationCloseButton = MakeButton("CloseButton", panels[0], 40, 40, 380, 330);
        var options = panels[4].Add<OptionsPanel>();
        updates = Box("UpdateLogPanel", panels[4], 600, 500);
        options.updatesPanel = updates.Add<UpdatesPanel>();
        updates.SetActive(false);
        appearance = Box("CustomizeAppearancePanel", panels[0], 600, 500);
        appearance.Add<CustomizeAppearancePanel>();
        appearance.SetActive(false);
        host.SetActive(true);
        // The six side panels are not deactivated here, so a test that finds them closed is seeing
        // the manager's own start-up work, which these frames let run.
        Frames(2);
    }

    Node[] Panels => [manager.nationPanel!, manager.questsPanel!, manager.advancesPanel!, manager.messagesPanel!,
        manager.optionsPanel!, manager.leaderboardsPanel!];

    /// <summary>
    /// Reads each panel's own active flag and lists names in menu order. The nested updates and
    /// appearance panels are not included, so tests check those separately.
    /// </summary>
    string[] Open => Panels.Where(p => p.ActiveSelf).Select(p => p.Name).ToArray();

    [Fact]
    public void Every_side_panel_starts_closed_and_a_menu_button_toggles_its_panel_alone()
    {
        Assert.Empty(Open);
        Click(Centre(manager.questsButton!.Node));
        Assert.Equal(["Quests Panel"], Open);
        Assert.Equal("Quests panel opened", gameUI.currentMessage);
        Assert.Equal(1, CameraController.PanelBlockDepth);

        // Quests is still open here. The switch leaves the depth at 1, so the open side panel
        // accounts for one block and replacing it must not add a second.
        Click(Centre(manager.nationButton!.Node));
        Assert.Equal(["Nation Panel"], Open);
        Assert.Equal("Nation panel opened", gameUI.currentMessage);
        Assert.Equal(1, CameraController.PanelBlockDepth);

        // Calling the open method on a panel that is already open closes it and releases the
        // block.
        manager.OpenNationPanel();
        Assert.Empty(Open);
        Assert.Equal("Nation panel closed", gameUI.currentMessage);
        Assert.Equal(0, CameraController.PanelBlockDepth);
    }

    [Fact]
    public void An_open_updates_panel_refuses_every_close_until_escape()
    {
        manager.OpenOptionsPanel();
        updates.SetActive(true);
        // Clearing the message proves that the refused closes below wrote it, not an earlier step.
        gameUI.currentMessage = "";
        // Three attempts show that repeated requests do not wear the refusal down.
        for (var i = 0; i < 3; i++) Assert.False(manager.CloseAllPanels());
        Assert.Equal("Close the Updates panel first", gameUI.currentMessage);
        manager.OpenQuestsPanel();
        Assert.Equal(["Options Panel"], Open);
        Assert.Equal("Close the Updates panel first", gameUI.currentMessage);

        // This adds a block on top of the one held by Options. Ending at 0 shows that the forced
        // close clears the whole depth instead of releasing a single level.
        CameraController.PushPanelBlock();
        manager.ForceCloseEverything();
        Assert.Empty(Open);
        Assert.False(updates.ActiveSelf);
        Assert.Equal(0, CameraController.PanelBlockDepth);
    }

    [Fact]
    public void The_chain_peels_the_nested_appearance_panel_before_its_host()
    {
        manager.OpenNationPanel();
        appearance.SetActive(true);
        // The host's close button is switched off during a frame, not at the moment the nested
        // panel becomes active, so a frame must pass before the check.
        Frames();
        Assert.False(manager.nationCloseButton!.Interactable);

        // False does not mean that nothing happened: this call closes the nested panel and leaves
        // its host open for a later close.
        Assert.False(manager.CloseAllPanels());
        Assert.False(appearance.ActiveSelf);
        Assert.Equal(["Nation Panel"], Open);
        Frames();
        Assert.True(manager.nationCloseButton.Interactable);
        Click(Centre(manager.nationCloseButton.Node));
        Assert.Empty(Open);
    }

    [Fact]
    public void Another_modal_holding_the_map_blocks_the_menu_only_while_no_side_panel_is_open()
    {
        CameraController.PushPanelBlock();
        manager.OpenQuestsPanel();
        Assert.Empty(Open);

        // With the depth back at 0 Quests can open. The block pushed after it does not stop the
        // switch to Advances, because a side panel is already open.
        CameraController.ForceResetPanelBlock();
        manager.OpenQuestsPanel();
        CameraController.PushPanelBlock();
        manager.OpenAdvancesPanel();
        Assert.Equal(["Advances Panel"], Open);
    }

    [Fact]
    public void Forced_advances_opens_even_when_already_open()
    {
        manager.OpenAdvancesPanel();
        // A second OpenNationPanel call closes its panel, but the forced variant leaves Advances
        // open and still holds just one block.
        manager.OpenAdvancesPanelForced(forceTreeView: false);
        Assert.Equal(["Advances Panel"], Open);
        Assert.Equal(1, CameraController.PanelBlockDepth);
        Assert.Equal("Advances panel opened", gameUI.currentMessage);
    }

    [Fact]
    public void A_hud_toggle_refuses_to_open_while_blocked_but_still_closes_its_panel()
    {
        var bar = Box("Top Stats Bar", Root, 1500, 200);
        bar.Add<HUDStatsBar>();
        var target = Box("LevelExperiencePanel", Root, 400, 300);
        var other = Box("Other", Root, 400, 300);
        var toggleNode = Box("Toggle", bar, 100, 50);
        toggleNode.Add<Image>();
        var toggle = toggleNode.Add<PanelToggle>();
        toggle.panel = target;
        PanelToggle.RegisterManagedPanel(other);
        // Managed panels are registered statically, so the finally block removes this one even
        // when an assertion fails; otherwise it would stay registered for later tests.
        try
        {
            Frames();
            Assert.False(target.ActiveSelf);
            toggle.OnClicked();
            Assert.True(target.ActiveSelf);

            // The block is checked only on the way to opening: the first click closes the open
            // panel, the second is refused.
            CameraController.PushPanelBlock();
            toggle.OnClicked();
            Assert.False(target.ActiveSelf);
            toggle.OnClicked();
            Assert.False(target.ActiveSelf);

            other.SetActive(true);
            PanelToggle.CloseAllExcept(other);
            Assert.True(other.ActiveSelf);
            PanelToggle.CloseAll();
            Assert.False(other.ActiveSelf);
        }
        finally
        {
            PanelToggle.UnregisterManagedPanel(other);
        }
    }
}

public sealed class MenuLabelSizingTests
{
    /// <summary>
    /// The common size is the smallest positive fit, or 34 when all are zero. On a phone each
    /// maximum equals it. On PC a label may keep its larger fit up to a cap, so with a common size
    /// of 20 the fit of 30 is cut to 25, and a zero fit takes the common size.
    /// </summary>
    [Theory]
    [InlineData(new[] { 20, 24, 30 }, false, 20, new[] { 20, 24, 25 })]
    [InlineData(new[] { 20, 24, 30 }, true, 20, new[] { 20, 20, 20 })]
    [InlineData(new[] { 0, 0, 0 }, false, 34, new[] { 34, 34, 34 })]
    [InlineData(new[] { 0, 18, 22 }, false, 18, new[] { 18, 18, 22 })]
    public void Labels_share_one_size_with_a_bounded_boost_on_pc(int[] fits, bool phone, int common, int[] maxima)
    {
        var plan = MenuLabelSizing.Plan(fits, phone);
        Assert.Equal(common, plan.Common);
        Assert.Equal(maxima, plan.Maxima);
        Assert.Equal(26, MenuLabelSizing.LongWordSize(25, 20));
    }

    [Fact]
    public void The_alert_pulse_starts_midway_and_stays_between_a_fifth_and_full()
    {
        // 0.6 is the midpoint of 0.2 and 1.0, compared to four decimal places.
        Assert.Equal(0.6f, SidePanelManager.AlertAlpha(0, 0.7f), 4);
        for (var t = 0f; t < 6; t += 0.05f)
            Assert.InRange(SidePanelManager.AlertAlpha(t, 0.7f), 0.2f, 1.0f);
    }

    [Fact]
    public void The_filler_texts_read_the_early_nation_list_when_the_scene_has_one()
    {
        Assert.Contains("No nation data available.", SidePanelManager.NationText(null));
        // An empty list still yields a placeholder entry, whereas a null list gives the nation
        // text its no-data line.
        Assert.Contains("1. Your Nation - 0 tiles", SidePanelManager.LeaderboardsText([]));

        var nations = Enumerable.Range(1, 12).Select(i => new NationManager.Nation { nationName = "Realm " + i }).ToList();
        // Half of 255 is 127.5, which comes out as 128, or 80 in hex, hence FF8000 below.
        nations[0].nationColor = new(1f, 0.5f, 0f, 1f);
        nations[0].controlledTiles.AddRange([new(), new(), new()]);
        nations[0].startingTiles.Add(new());
        var nation = SidePanelManager.NationText(nations).Split('\n');
        Assert.Equal(["=== NATION INFO ===", "", "Nation: Realm 1", "Color: FF8000", "Territory: 3 tiles", "Starting Positions: 1", "",
            "Status: Active", "Expansion available: Yes"], nation);

        var board = SidePanelManager.LeaderboardsText(nations);
        Assert.Contains("1. Realm 1\n   Territory: 3 tiles\n\n", board);
        Assert.Contains("10. Realm 10\n", board);
        // Twelve nations go in and the board stops after the tenth.
        Assert.DoesNotContain("Realm 11", board);
        Assert.EndsWith("Your Rank: #1\nLeaderboard system in development...", board);
    }
}
