/*
 * Opens the Quests panel by its label, shuts it with Escape and then opens the Nation panel, at
 * two window sizes. Both journeys start straight in the scene "Project" and take no World, so no
 * nation is founded and no map awaited first.
 */
using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Shell;

public class ShellJourneys
{
    static async Task OpenAndCloseQuests(Player player, string size)
    {
        await player.Frames(10);
        await player.Screenshot($"game-hud-{size}");
        await player.ClickText("Quests");
        await player.Sees("Quests panel opened");
        await player.Screenshot($"game-quests-{size}");
        await player.Press("Escape");
        await player.Frames(3);
        await player.ClickText("Nation");
        await player.Sees("Nation panel opened");
    }

    [Journey(Scene = "Project")]
    public Task The_side_menu_opens_one_panel_at_a_time_at_1280_by_720(Player player) => OpenAndCloseQuests(player, "1280x720");

    [Journey(Scene = "Project", Screen = "1920x1080")]
    public Task The_side_menu_opens_one_panel_at_a_time_at_1920_by_1080(Player player) => OpenAndCloseQuests(player, "1920x1080");
}
