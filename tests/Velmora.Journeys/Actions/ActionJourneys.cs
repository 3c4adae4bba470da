using Velmora.Journeys.Harness;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Actions;

/// <summary>The map actions on the main road: the fealty oath, a timed settle with its bar, and attacks on a neighbour.</summary>
public class ActionJourneys
{
    /// <summary>A resident nation of the first band; the operator gives it land beside the player.</summary>
    const string Neighbour = "Kingdom of Ashvale";

    /// <summary>A square of 529 tiles: with its 90 the neighbour holds more than twice the 250 it supports at level 1.</summary>
    const int DistantSquare = 23;

    static readonly (int X, int Y)[] Around = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, -1), (1, -1), (-1, 1)];

    /// <summary>Free plain land around a tile, in a fixed order.</summary>
    static async Task<List<(int X, int Y)>> FreeNeighbours(Player player, (int X, int Y) of)
    {
        var free = new List<(int X, int Y)>();
        foreach (var (dx, dy) in Around)
        {
            var t = (of.X + dx, of.Y + dy);
            var record = await Record(player, t);
            if ((string?)record["type"] == "Land" && string.IsNullOrEmpty((string?)record["owner"]) && string.IsNullOrEmpty((string?)record["resource"]))
                free.Add(t);
        }
        return free;
    }

    static async Task<int> Played(Player player, string sound) => (int?)(await player.Query("sound"))!["effects"]!["played"]![sound] ?? 0;

    /// <summary>The first action of a member asks for the oath; Yes swears it and the action goes on.</summary>
    static async Task SwearWhenAsked(Player player, string screenshot)
    {
        await player.Sees("Swear fealty to ", withinSeconds: 5);
        await player.Screenshot(screenshot);
        await player.ClickText("Yes");
    }

    [Journey]
    public async Task The_first_settle_swears_fealty_and_a_green_bar_takes_the_tile(World world, Player player)
    {
        await Enter(player, "oath");
        var first = await SettledFirstTile(player);
        var us = await OwnerAt(player, first);
        var target = (await FreeNeighbours(player, first))[0];
        await player.Query("center_on_tile", first.X, first.Y);
        await player.Wait(seconds: 1);

        await ClickTile(player, target);
        await SwearWhenAsked(player, "fealty-oath");
        // The bar runs for 2.5 s; the tile is not ours until it ends.
        Assert.True(await player.WaitUntil(async () => (int)(await Running(player, target))["timed"]! == 1, seconds: 3));
        await player.Wait(seconds: 1);
        Assert.True(string.IsNullOrEmpty(await OwnerAt(player, target)));
        await player.Screenshot("settle-bar-filling");
        Assert.True(await player.WaitUntil(async () => await OwnerAt(player, target) == us, seconds: 3));
        Assert.Equal(0, (int)(await Running(player, target))["timed"]!);
        Assert.True(await Played(player, "action_settle") >= 1);

    }

    [Journey]
    public async Task A_repeated_attack_drains_the_bars_and_takes_the_neighbours_tile(World world, Player player)
    {
        await Enter(player, "raider");
        var first = await SettledFirstTile(player);
        var free = await FreeNeighbours(player, first);
        Assert.True(free.Count >= 3, "Too few free neighbours to put the other nation on.");
        var targets = free.Take(3).ToList();
        // Far away the neighbour is given twice the land it can support, which halves its fighting strength: an
        // attack then does 25 of the 30 hit points its unguarded land has, so the first fight is lost and the next
        // one wins, however much the tile heals between them on a slow machine (up to 20 points).
        world.Command($"land {Neighbour} {first.X + 40} {first.Y + 40} {DistantSquare}");
        foreach (var t in targets)
            world.Command($"land {Neighbour} {t.X} {t.Y}");
        Assert.True(await player.WaitUntil(async () =>
        {
            foreach (var t in targets)
                if (string.IsNullOrEmpty(await OwnerAt(player, t)))
                    return false;
            return true;
        }, seconds: 15), "The neighbour's land never showed.");
        await player.Query("center_on_tile", first.X, first.Y);
        await player.Wait(seconds: 1);

        var manpower = (double)(await Running(player, targets[0]))["manpower"]!;
        await ClickTile(player, targets[0]);
        await SwearWhenAsked(player, "attack-fealty-oath");
        Assert.True(await player.WaitUntil(async () => (bool)(await Running(player, targets[0]))["attacking"]!, seconds: 5));
        // 25 go at once; the world's own count, which has grown meanwhile, follows with the verdict.
        Assert.InRange(manpower - (double)(await Running(player, targets[0]))["manpower"]!, 20, 25.01);
        await player.ClickText("Repeat");
        Assert.True(await player.WaitUntil(async () => (bool)(await Running(player, targets[0]))["repeat"]!, seconds: 5));

        // Two attacks hold the budget of two: a third is refused.
        await ClickTile(player, targets[1]);
        Assert.True(await player.WaitUntil(async () => (int)(await Running(player, targets[1]))["attacks"]! == 2, seconds: 3));
        await ClickTile(player, targets[2]);
        Assert.True(await player.WaitUntil(() => FloatingShows(player, "No actions available"), seconds: 3));
        Assert.False((bool)(await Running(player, targets[2]))["attacking"]!);
        await player.Wait(seconds: 2);
        await player.Screenshot("attack-panels-draining");

        // A lost fight leaves the tile's hit-point bar and starts again; the tile falls within a few rounds.
        Assert.True(await player.WaitUntil(async () => await Played(player, "attack_defeat") >= 1, seconds: 12));
        Assert.True(await player.WaitUntil(async () => (await Running(player, targets[0]))["hp"] is not null, seconds: 3));
        Assert.True(await player.WaitUntil(async () => (bool)(await Running(player, targets[0]))["attacking"]!, seconds: 3),
            "The repeated attack did not start again.");
        await player.Screenshot("attack-hp-bar-repeat");
        var us = await OwnerAt(player, first);
        Assert.True(await player.WaitUntil(async () => await OwnerAt(player, targets[0]) == us, seconds: 90), "The tile never fell.");
        Assert.True(await Played(player, "attack_victory") >= 1);
        Assert.True(await player.WaitUntil(() => FloatingShows(player, " XP"), seconds: 2));
        await player.Screenshot("attack-won");
        Assert.False((bool)(await Running(player, targets[0]))["attacking"]!);
    }
}
