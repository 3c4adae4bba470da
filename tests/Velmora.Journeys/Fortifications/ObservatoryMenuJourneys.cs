/*
 * Takes an observatory from an operator's command to its last scan, reading the game's own answers
 * along the way. The energy text on its page is checked before any scan is spent; then scans are
 * made one by one until the game reports that no more can be paid for. Only then is the tile menu
 * opened, to check its wording and the message that a refused click brings up.
 */
using Velmora.Journeys.Harness;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Fortifications;

/// <summary>An observatory's energy as its page and the tile menu show it, down to the scan it cannot pay for.</summary>
public class ObservatoryMenuJourneys
{
    /// <summary>
    /// A missing answer or field counts as 0 scans.
    /// </summary>
    static async Task<int> Scans(Player player) => (int?)(await player.Query("observatory"))?["scans"] ?? 0;

    [Journey]
    public async Task An_observatory_page_counts_the_scans_the_energy_buys_and_the_menu_says_when_there_is_none(World world, Player player)
    {
        var name = await Enter(player, "watcher");
        var tile = await SettledFirstTile(player);
        world.Command($"fort {name} Realm {tile.X} {tile.Y} observation");
        // A missing cost compares as false, so this waits for the observatory's data to arrive as
        // well as for its price.
        Assert.True(await player.WaitUntil(async () => (int?)(await player.Query("observatory"))?["cost"] >= 1, seconds: 20), "The observatory's price never came.");
        await player.Query("center_on_tile", tile.X, tile.Y);
        await player.Query("camera_zoom", 2.5);
        await player.Wait(seconds: 1);

        // The page's energy bar says how many scans the reserves pay for.
        await player.Query("show_structure_info", tile.X, tile.Y);
        var energy = await TextBeginning(player, "Energy ");
        Assert.Matches(@"^Energy [\d,]+ / [\d,]+  \(\d+ scans\)$", energy);
        await player.Screenshot("observatory-page-energy");
        await player.Press("Escape");
        Assert.True(await player.WaitUntil(async () => (bool?)(await player.Query("info_box"))?["open"] == false, seconds: 3), "The page stayed open.");

        // Scan until the reserves no longer cover another.
        for (var i = 0; i < 10 && (bool?)(await player.Query("observatory"))?["canScan"] == true; i++)
        {
            // The count is taken before the scan, and canScan is asked again only once it has
            // risen, so each pass accounts for one finished scan.
            var before = await Scans(player);
            // Targets step along X, at 8, 12, 16 and so on from the observatory, so no tile is
            // scanned twice.
            await player.Query("scan_at", tile.X + 8 + 4 * i, tile.Y);
            Assert.True(await player.WaitUntil(async () => await Scans(player) > before, seconds: 10), "A scan was not made.");
        }
        await OpenMenu(player, tile);
        await player.Sees("Scan Area (no energy)");
        await player.Screenshot("observatory-menu-no-energy");
        await player.ClickText("Scan Area (no energy)");
        Assert.True(await player.WaitUntil(() => FloatingShows(player, "Not enough energy"), seconds: 10), "The refused scan said nothing.");
    }
}
