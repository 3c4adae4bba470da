/*
 * Stages a border between a player's land and one Sentinel tile, then drives the Sentinel by
 * operator commands instead of waiting for it to act. The land must be in place and confirmed
 * before the turns run, because the later checks compare tile owners with the Sentinel's name read
 * at the start. The second half moves the world on a day, runs another turn and reads the new
 * level from the chat's answer to /info.
 */
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Tutorial;

/// <summary>The Sentinels the tutorial speaks of act by themselves: one beside a new ruler takes a tile, and a day raises its level.</summary>
public class SentinelJourneys
{
    const string Resident = "Kingdom of Lunareth";
    const string ChatInput = "Canvas/ChatController/BottomChatPanel/InputRow/ChatInput";

    [Journey]
    public async Task A_Sentinel_beside_a_new_ruler_takes_a_tile_from_it_and_a_day_of_the_world_raises_its_level(World world, Player player)
    {
        await Arrival.EnterWorld(player, "Brightwater");
        var own = (await player.Query("own_land"))!["tiles"]![0]!;
        // This tile becomes the middle of the block's east side. With x = 10 and y = 20 the block
        // spans 8 to 10 by 19 to 21, and the Sentinel's tile is (11, 20).
        int x = (int)own[0]!, y = (int)own[1]!;
        // A block of our land with the Sentinel's outpost touching its east side.
        world.Command($"land Brightwater {x - 2} {y - 1} 3");
        world.Command($"land {Resident} {x + 1} {y}");
        string? sentinel = null;
        // The owner is read back from the world, and a null or empty one keeps the wait going, so
        // the later comparison has a real name to match.
        Assert.True(await player.WaitUntil(async () => (sentinel = (string?)(await player.Query("tile_record", x + 1, y))?["owner"]) is { Length: > 0 }, seconds: 10));
        (int X, int Y)[] front = [(x, y - 1), (x, y), (x, y + 1)];
        // Nine is the full three-by-three block; turns run before it is complete could meet a
        // smaller front.
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_land"))!["tiles"]!.AsArray().Count >= 9, seconds: 10));
        await player.Query("center_on_tile", x, y);
        await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 12);
        await player.Wait(seconds: 1);
        await player.Screenshot("sentinel-beside");

        // The world is still in journeys; its operator makes the Sentinels take their turns now.
        world.Command("sentinels turn 12");
        (int X, int Y)? taken = null;
        Assert.True(await player.WaitUntil(async () =>
        {
            // If several front tiles have fallen, the last in the list is kept; any one of them
            // proves the attack.
            foreach (var tile in front)
                if ((string?)(await player.Query("tile_record", tile.X, tile.Y))?["owner"] == sentinel)
                    taken = tile;
            return taken is not null;
        }, seconds: 15), "the Sentinel took none of the tiles beside it");
        // Tile ownership and the player's own list are separate queries, so the loss gets its own
        // wait.
        Assert.True(await player.WaitUntil(async () => !(await player.Query("own_land"))!["tiles"]!.AsArray()
            .Any(t => (int)t![0]! == taken!.Value.X && (int)t[1]! == taken.Value.Y), seconds: 10), "the taken tile is still counted as ours");
        await player.Wait(seconds: 1.5);
        await player.Screenshot("sentinel-takes-a-tile");

        world.Command("advance 1d");
        // This turn is awaited, unlike the commands above, so that /info is typed only after it
        // has run.
        await world.Run("sentinels turn");
        await player.Wait(seconds: 1);
        await player.ClickNamed(ChatInput);
        await player.Type("/info " + Resident);
        await player.Press("Return");
        await player.Sees(Resident, withinSeconds: 10);
        await player.Sees("Level: 2", withinSeconds: 10);
        await player.Wait(seconds: 1);
        await player.Screenshot("sentinel-level-two");
    }
}
