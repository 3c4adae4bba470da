using System.Numerics;
using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Shell;

/// <summary>A side panel opens over the map and leaves it where it was, however far out the map is zoomed.</summary>
public class PanelCameraJourneys
{
    static readonly (string Button, string Title)[] Menu =
    [
        ("NationButton", "Nation"), ("QuestsButton", "Quests"), ("AdvancesButton", "Advances"),
        ("MessagesButton", "Messages"), ("OptionsButton", "Options"), ("LeaderboardsButton", "Leaderboards"),
    ];

    /// <summary>Where the camera looks and where the nation's first tile lies on the screen.</summary>
    static async Task<(Vector2 Camera, Vector2 Tile)> MapAt(Player player, int x, int y)
    {
        var at = (await player.Query("tile_on_screen", x, y))!;
        return (await ShellRoad.CameraAt(player), new((float)(double)at["x"]!, (float)(double)at["y"]!));
    }

    [Journey(Screen = "1920x1080")]
    public async Task A_side_panel_opens_over_a_zoomed_out_new_nation_and_the_map_stays_put(World world, Player player)
    {
        await ShellRoad.EnterGame(player, "still");
        await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 12);
        var first = (await player.Query("own_tiles"))!.AsArray()[0]!;
        int tx = (int)first[0]!, ty = (int)first[1]!;
        // Zoomed out as far as the wheel goes, the explored land is a square smaller than a side panel; moved left, it
        // lies half under where the panels open, so that a shift would show on both sides of the panel's edge.
        for (var i = 0; i < 10; i++)
            await player.Scroll(new Vector2(1400, 300), -4);
        await player.Drag(new Vector2(1400, 300), new Vector2(1020, 300));
        await player.Wait(seconds: 1.5);
        var before = await MapAt(player, tx, ty);
        await player.Screenshot("panel-camera-before-1920x1080");

        foreach (var (button, title) in Menu)
        {
            await player.ClickNamed("Canvas/Side Panel/" + button);
            await player.Sees($"{title} panel opened");
            await player.Wait(seconds: 1);
            Assert.Equal(before, await MapAt(player, tx, ty));
            await player.Screenshot($"panel-camera-{title.ToLowerInvariant()}-1920x1080");
            await player.Press("Escape");
            await player.Frames(3);
            Assert.Equal(before, await MapAt(player, tx, ty));
        }
        await player.Screenshot("panel-camera-after-1920x1080");
    }
}
