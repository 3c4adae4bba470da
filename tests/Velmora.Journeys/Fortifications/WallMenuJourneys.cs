using Velmora.Journeys.Harness;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Fortifications;

/// <summary>A wall as the tile menu offers it: built, finished at once for its credit, looked up and salvaged.</summary>
public class WallMenuJourneys
{
    static Task<bool> Floats(Player player, string words) => player.WaitUntil(() => FloatingShows(player, words), seconds: 10);

    static async Task<bool> Building(Player player, (int X, int Y) t) => (bool?)(await player.Query("structure", t.X, t.Y))?["building"] == true;

    [Journey]
    public async Task A_wall_built_from_the_tile_menu_is_finished_for_a_credit_and_salvaged_for_manpower(World world, Player player)
    {
        var name = await Enter(player, "warden");
        var tile = await SettledFirstTile(player);
        world.Command($"tech {name} Realm arboreal_platform");
        await player.Query("center_on_tile", tile.X, tile.Y);
        await player.Query("camera_zoom", 2.5);
        await player.Wait(seconds: 3);

        await OpenMenu(player, tile);
        await player.Sees("Build Arboreal Platform");
        await player.Screenshot("wall-menu-build");
        await player.ClickText("Build Arboreal Platform");
        // The first map action of a member passes the fealty gate, which then builds.
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 3))
            await player.ClickText("Yes");
        Assert.True(await Floats(player, "Fortifying..."), "No \"Fortifying...\" floated over the tile.");
        Assert.True(await player.WaitUntil(() => Building(player, tile), seconds: 5), "The wall did not start rising.");

        // While it rises the menu offers to finish it now, for the one credit an Arboreal Platform costs.
        await OpenMenu(player, tile);
        var complete = await TextBeginning(player, "Complete Now: ");
        Assert.StartsWith("Complete Now: 1", complete);
        await player.Screenshot("wall-menu-complete");
        await player.ClickText(complete);
        Assert.True(await Floats(player, "Completed (-1 credits)"), "No completion floated over the tile.");
        Assert.True(await player.WaitUntil(async () => !await Building(player, tile), seconds: 5), "The wall did not finish.");

        // Standing, it is looked up and salvaged from the same menu.
        await OpenMenu(player, tile);
        await player.Sees("Info Arboreal Platform");
        await player.Sees("Salvage");
        Assert.DoesNotContain(await player.VisibleTexts(), t => t.StartsWith("Complete Now", StringComparison.Ordinal));
        await player.Screenshot("wall-menu-standing");
        await player.ClickText("Salvage");
        Assert.True(await Floats(player, "Salvaged (+10 manpower)"), "No salvage refund floated over the tile.");
        Assert.Null(await player.Query("structure", tile.X, tile.Y));
    }
}
