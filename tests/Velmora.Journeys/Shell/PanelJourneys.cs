/*
 * Drives the side menu as a player does and judges it by the "panel opened" messages, the panels
 * found on the canvas, the camera position and the sound counter. SixPanelsAndTheUpdateLog goes
 * through the Menu table, then checks the map's hold, the update log and the credits box, each
 * step starting from the state the last one left. A separate journey turns sound effects off and
 * expects the same kind of clicks to leave the counter alone.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Shell;

/// <summary>The side menu's six panels, the map held still behind them, and the update log that must be closed first.</summary>
public class PanelJourneys
{
    /// <summary>
    /// Title builds the opening message and the screenshot name, while Panel is the object's name
    /// on the canvas. They are kept apart because one cannot be built from the other:
    /// "Leaderboards" opens "Leaderboard Panel".
    /// </summary>
    static readonly (string Button, string Title, string Panel)[] Menu =
    [
        ("NationButton", "Nation", "Nation Panel"), ("QuestsButton", "Quests", "Quests Panel"),
        ("AdvancesButton", "Advances", "Advances Panel"), ("MessagesButton", "Messages", "Messages Panel"),
        ("OptionsButton", "Options", "Options Panel"), ("LeaderboardsButton", "Leaderboards", "Leaderboard Panel"),
    ];

    /// <summary>
    /// Reads the position of the next source in the effects pool, not a running total. It moves on
    /// with each effect and wraps around, so compare two readings only across a few sounds.
    /// </summary>
    static async Task<int> SoundsPlayed(Player player) => (int)(await player.Query("sound"))!["effects"]!["next"]!;

    static async Task SixPanelsAndTheUpdateLog(Player player, string size, Vector2 mapPoint)
    {
        await ShellRoad.EnterGame(player, "menu");
        // The arrival banner lies over everything for a few seconds; the panels are judged without it.
        await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 12);
        await player.Wait(seconds: 1.5);
        await player.Screenshot($"hud-{size}");
        // No Escape between rounds: each click has to shut the panel of the round before as well
        // as open its own.
        foreach (var (button, title, panel) in Menu)
        {
            var before = await SoundsPlayed(player);
            await player.ClickNamed("Canvas/Side Panel/" + button);
            await player.Sees($"{title} panel opened");
            await player.Screenshot($"panel-{title.ToLowerInvariant()}-{size}");
            Assert.NotEqual(before, await SoundsPlayed(player));
            // One panel at a time: it shows, and every other side panel is shut.
            Assert.NotNull(await player.Find("Canvas/" + panel));
            foreach (var (other, _, otherPanel) in Menu)
                if (other != button)
                    Assert.Null(await player.Find("Canvas/" + otherPanel));
        }

        // While a panel is open the map ignores drags; Escape closes everything and frees it.
        var held = await ShellRoad.CameraAt(player);
        // The same drag is made twice, first with the last panel of the loop still open and then
        // after Escape. Only the panel differs, so the still camera is its doing and not that of a
        // drag that misses the map.
        await player.Drag(mapPoint, mapPoint + new Vector2(200, 120));
        Assert.Equal(held, await ShellRoad.CameraAt(player));
        await player.Press("Escape");
        await player.Frames(3);
        await player.Drag(mapPoint, mapPoint + new Vector2(200, 120));
        Assert.NotEqual(held, await ShellRoad.CameraAt(player));

        await player.ClickNamed("Canvas/Side Panel/OptionsButton");
        await player.Sees("Options panel opened");
        await player.ClickNamed("Canvas/Options Panel/UpdateLogButton");
        await player.Sees("Version 1.0.89");
        await player.Sees("December 3, 2026");
        await player.Screenshot($"update-log-{size}");
        // With the update log open, this click must bring the warning instead of the Quests panel.
        await player.ClickNamed("Canvas/Side Panel/QuestsButton");
        await player.Sees("Close the Updates panel first");
        await player.ClickNamed("Canvas/Options Panel/UpdateLogPanel/CloseButton");
        await player.Frames(3);
        Assert.False(await player.SeesNow("Version 1.0.89"));

        await player.ClickNamed("Canvas/Options Panel/GameCreditsButton");
        await player.Sees("Thank You.");
        await player.Screenshot($"credits-{size}");
        // Beside the box nothing answers until it is closed.
        await player.ClickNamed("Canvas/Side Panel/QuestsButton");
        Assert.False(await player.SeesNow("Quests panel opened"));
        await player.ClickNamed("Canvas/Options Panel/Credits Panel/CloseButton");
        // The same click as before the box was closed, now expected to work, which shows that the
        // box alone was holding it back.
        await player.ClickNamed("Canvas/Side Panel/QuestsButton");
        await player.Sees("Quests panel opened");
    }

    [Journey]
    public async Task With_sound_effects_off_the_menu_clicks_are_silent(World world, Player player)
    {
        await ShellRoad.EnterGame(player, "hush");
        await player.ClickNamed("Canvas/Side Panel/OptionsButton");
        await player.Sees("Options panel opened");
        await player.ClickNamed("Canvas/Options Panel/Sound Effects Toggle");
        await player.Frames(2);
        var effects = (await player.Query("sound"))!["effects"]!;
        Assert.False((bool)effects["enabled"]!);
        // Read after the toggle has been clicked, so a sound made by that click itself cannot
        // spoil the comparison.
        var before = (int)effects["next"]!;
        await player.Press("Escape");
        await player.ClickNamed("Canvas/Side Panel/QuestsButton");
        await player.Sees("Quests panel opened");
        await player.ClickNamed("Canvas/Side Panel/NationButton");
        await player.Sees("Nation panel opened");
        // Opening Quests and Nation would each have moved the counter with effects on, so an equal
        // reading means that both were silent.
        Assert.Equal(before, await SoundsPlayed(player));
    }

    [Journey]
    public Task Six_panels_open_one_at_a_time_and_the_update_log_is_closed_first_at_1280_by_720(World world, Player player) =>
        SixPanelsAndTheUpdateLog(player, "1280x720", new(900, 400));

    [Journey(Screen = "1920x1080")]
    public Task Six_panels_open_one_at_a_time_and_the_update_log_is_closed_first_at_1920_by_1080(World world, Player player) =>
        SixPanelsAndTheUpdateLog(player, "1920x1080", new(1400, 600));
}
