/*
 * Plays two journeys in which operator commands set the scene and the tile menu takes the step
 * under test. The first places seven stores by command, builds the eighth from the menu and looks
 * for an offer on a ninth tile. The second walks a nation off its only tile and checks that its
 * wall goes along and stays there. Commands take a while to show in the game, so the journeys poll
 * the player's queries before building on them.
 */
using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Fortifications;

/// <summary>The limit of eight stores as the tile menu keeps it, and a wall that walks along with the land.</summary>
public class StoreAndCarryJourneys
{
    /// <summary>
    /// Null is read below as a tile with no structure on it.
    /// </summary>
    static async Task<JsonNode?> Structure(Player player, (int X, int Y) t) => await player.Query("structure", t.X, t.Y);

    /// <summary>
    /// Gives 0 while the advances carry no level, so the wait for 40 cannot end early.
    /// </summary>
    static async Task<int> Level(Player player) => (int?)(await player.Query("advances"))?["level"] ?? 0;

    [Journey]
    public async Task A_nation_holding_eight_stores_is_offered_no_ninth(World world, Player player)
    {
        var name = await Enter(player, "keeper");
        await SettledFirstTile(player);
        var nation = name + " Realm";
        // Stores open from level 33: the nation moves out to where a nation of level 40 may hold land.
        var place = (await player.Query("resource_in_band", "", 40))!;
        (int X, int Y) first = ((int)place["landX"]!, (int)place["landY"]!);
        world.Command($"spawn {nation} {first.X} {first.Y}");
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Contains(first), seconds: 20), "The nation was not moved.");
        world.Command($"level {nation} 40");
        Assert.True(await player.WaitUntil(async () => await Level(player) == 40, seconds: 10), "The new level never came.");
        world.Command($"tech {nation} fuel_tank");
        world.Command($"land {nation} {first.X} {first.Y} 4");
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Count >= 12, seconds: 15), "The square never showed.");
        await player.Wait(seconds: 2);
        var plain = new List<(int X, int Y)>();
        // Sorting by row and then column fixes the part each plain tile plays: indexes 0 to 6 take
        // the commanded stores, 7 the one built from the menu, 8 the one that gets no offer.
        foreach (var t in (await OwnTiles(player)).OrderBy(t => t.Y).ThenBy(t => t.X))
        {
            var record = await Record(player, t);
            // Tiles holding a resource are passed over; a null and an empty resource both count as
            // none.
            if ((string?)record["type"] == "Land" && string.IsNullOrEmpty((string?)record["resource"]))
                plain.Add(t);
        }
        // Nine is 7 + 1 + 1; with fewer, plain[8] below would be out of range.
        Assert.True(plain.Count >= 9, "Too few plain tiles in the square.");

        // Seven stores stand already; the menu of an eighth tile offers the Fuel Tank, and it is built.
        foreach (var t in plain.Take(7))
            world.Command($"fort {nation} {t.X} {t.Y} fueltank");
        // Only index 6 is polled, the tile whose store was commanded last.
        Assert.True(await player.WaitUntil(async () => await Structure(player, plain[6]) is not null, seconds: 10), "The stores never showed.");
        await player.Query("center_on_tile", plain[7].X, plain[7].Y);
        await player.Query("camera_zoom", 2.0);
        await player.Wait(seconds: 1);
        await OpenMenu(player, plain[7]);
        await player.Sees("Build Fuel Tank");
        await player.Screenshot("store-menu-eighth");
        await player.ClickText("Build Fuel Tank");
        // The fealty question is optional here: if it does not show within three seconds, the
        // journey goes on without answering it.
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 3))
            await player.ClickText("Yes");
        // The result is kept and asserted after the screenshot, so a failed build leaves a picture
        // too.
        var built = await player.WaitUntil(async () => (string?)(await Structure(player, plain[7]))?["kind"] == "fueltank", seconds: 10);
        await player.Screenshot("store-eighth-built");
        Assert.True(built, "The eighth store was not built: " + string.Join(" | ", await Floating(player)));

        // With eight, the ninth tile's menu offers none.
        await player.Press("Escape");
        await OpenMenu(player, plain[8]);
        // Seeing another entry first proves that the menu is open; otherwise the missing offer
        // could just mean that nothing was drawn yet.
        await player.Sees("Evacuate");
        Assert.False(await player.SeesNow("Build Fuel Tank"), "A ninth store was offered.");
        await player.Screenshot("store-menu-ninth");
    }

    [Journey]
    public async Task With_teleportation_a_wall_walks_along_and_outlasts_the_next_snapshot(World world, Player player)
    {
        var name = await Enter(player, "porter");
        var first = await SettledFirstTile(player);
        var nation = name + " Realm";
        world.Command($"tech {nation} teleportation");
        world.Command($"fort {nation} {first.X} {first.Y} wall");
        // No structure gives null rather than false, so this passes only once the wall exists and
        // is finished.
        Assert.True(await player.WaitUntil(async () => (bool?)(await Structure(player, first))?["building"] == false, seconds: 10), "The wall never stood.");
        (int X, int Y)? goal = null;
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            // From (10, 10) with step (-1, 0) the run is (9, 10), (8, 10), (7, 10), and its last
            // tile becomes the goal.
            var run = Enumerable.Range(1, 3).Select(i => (first.X + dx * i, first.Y + dy * i)).ToList();
            var free = true;
            // One tile that is not free rules out the whole direction.
            foreach (var t in run)
                free &= await FreeLand(player, t);
            if (free)
            {
                goal = run[^1];
                break;
            }
        }
        Assert.True(goal is not null, "No straight run of free land beside the first tile.");
        await player.Query("center_on_tile", first.X, first.Y);
        await player.Query("camera_zoom", 2.0);
        await player.Wait(seconds: 1);

        await OpenMenu(player, goal.Value);
        await player.ClickText("Move/Walk");
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 3))
            await player.ClickText("Yes");
        // The pattern matches a list of exactly one tile, so the wait goes on while a second tile
        // is held, while the one tile is not the goal, or while a walk is still running.
        Assert.True(await player.WaitUntil(async () => await OwnTiles(player) is [var only] && only == goal.Value && (int)(await Running(player))["walks"]! == 0,
            seconds: 40), "The walk never arrived; own tiles: " + string.Join(" ", await OwnTiles(player)));
        Assert.True(await player.WaitUntil(async () => (string?)(await Structure(player, goal.Value))?["kind"] == "wall", seconds: 5), "The wall stayed behind.");
        // An empty starting tile shows that the wall was moved and not copied.
        Assert.Null(await Structure(player, first));
        await player.Query("center_on_tile", goal.Value.X, goal.Value.Y);
        await player.Wait(seconds: 1);
        await player.Screenshot("wall-carried");

        // The world moved it too: the snapshots that follow (one each 45 s) keep it on its new tile.
        await player.Wait(seconds: 50);
        // The 50 seconds just waited are longer than the 45 between snapshots, so at least one
        // fell due before this second look at both tiles.
        Assert.Equal("wall", (string?)(await Structure(player, goal.Value))?["kind"]);
        Assert.Null(await Structure(player, first));
    }
}
