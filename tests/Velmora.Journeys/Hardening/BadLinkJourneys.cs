using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;
using static Velmora.Journeys.Actions.MapSteps;
using static Velmora.Journeys.Hardening.HardeningSteps;

namespace Velmora.Journeys.Hardening;

/// <summary>A poor link under the main road's actions: afterwards the game and the world agree on every tile.</summary>
public class BadLinkJourneys
{
    /// <summary>A resident nation of the first band; the operator gives it land beside the player.</summary>
    const string Neighbour = "Kingdom of Ashvale";

    static readonly (int X, int Y)[] Around = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, -1), (1, -1), (-1, 1)];

    static async Task<List<(int X, int Y)>> Free(Player player, IEnumerable<(int X, int Y)> tiles)
    {
        var free = new List<(int X, int Y)>();
        foreach (var t in tiles)
            if (await FreeLand(player, t))
                free.Add(t);
        return free;
    }

    [Journey]
    public async Task A_link_that_drops_stalls_and_cuts_its_frames_under_a_settle_an_attack_and_a_walk_leaves_game_and_world_agreeing(
        World world, LinkProxy link, Player player)
    {
        // Every byte from the world arrives on its own, so frames and the accented letters of the name come in pieces.
        link.OneByteAtATime = true;
        await Enter(player, "Brûlé");
        var first = await SettledFirstTile(player);
        await player.Query("center_on_tile", first.X, first.Y);
        await player.Wait(seconds: 1);
        var free = await Free(player, Around.Select(d => (first.X + d.X, first.Y + d.Y)));
        Assert.True(free.Count >= 3, "Too few free neighbours.");

        // A settle whose link drops while its bar runs.
        var settle = free[0];
        await ClickTile(player, settle);
        await SwearIfAsked(player);
        Assert.True(await player.WaitUntil(async () => (int)(await Running(player, settle))["timed"]! == 1, seconds: 5));
        var before = link.Connections;
        link.Drop();
        Assert.True(await player.WaitUntil(async () => link.Connections > before && await Arrival.Linked(player), seconds: 60),
            "The link never came back after it dropped.");
        Assert.True(await player.WaitUntil(async () => (int)(await Running(player))["timed"]! == 0, seconds: 15));

        // An attack whose link stalls in the middle of the fight.
        var target = free[1];
        world.Command($"land {Neighbour} {target.X} {target.Y}");
        Assert.True(await player.WaitUntil(async () => !string.IsNullOrEmpty(await OwnerAt(player, target)), seconds: 20));
        await ClickTile(player, target);
        Assert.True(await player.WaitUntil(async () => (bool)(await Running(player, target))["attacking"]!, seconds: 5));
        var stall = link.Stall(TimeSpan.FromSeconds(4));
        await player.Wait(seconds: 2);
        await stall;
        Assert.True(await player.WaitUntil(async () => !(bool)(await Running(player, target))["attacking"]!, seconds: 90),
            "The attack never ended after the stall.");

        // A walk whose link drops on the way.
        var goal = (await Free(player, Around.Select(d => (first.X + 6 * d.X, first.Y + 6 * d.Y)))).FirstOrDefault();
        Assert.NotEqual(default, goal);
        await player.HoldAt(await OnScreen(player, goal), seconds: 0.7);
        await player.Sees("Move/Walk");
        await player.ClickText("Move/Walk");
        await SwearIfAsked(player);
        await player.Wait(seconds: 1);
        before = link.Connections;
        link.Drop();
        Assert.True(await player.WaitUntil(async () => link.Connections > before && await Arrival.Linked(player), seconds: 60));
        Assert.True(await player.WaitUntil(async () => (int)(await Running(player))["walks"]! == 0, seconds: 120), "The walk never ended.");

        // What the game did while the link was down may not have reached the world (a let-go tile, say): the
        // world's list stands, and the next periodic snapshot brings the game back to it, once the tiles changed
        // in the last seconds are no longer kept from it. A fresh start then reads the world's own list.
        await player.Wait(seconds: 60);
        var held = await HeldLand(player);
        var neighbourAtTarget = await OwnerAt(player, target);
        await player.Restart();
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(async () => (await HeldLand(player)).SetEquals(held), seconds: 30),
            $"The game held {string.Join(" ", held)} before the restart; the world gave back {string.Join(" ", await HeldLand(player))}.");
        Assert.True(await player.WaitUntil(async () => await OwnerAt(player, target) == neighbourAtTarget, seconds: 30));
        await player.Wait(seconds: 2);
        await player.Screenshot("bad-link-agreed");
    }
}
