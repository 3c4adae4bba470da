using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;
using static Velmora.Journeys.Actions.MapSteps;
using static Velmora.Journeys.Hardening.HardeningSteps;

namespace Velmora.Journeys.Hardening;

/// <summary>The world and the game killed without warning, at moments nobody chose: both start again and keep what was settled.</summary>
public class CrashJourneys
{
    const int Rounds = 3;

    /// <summary>The longest a kill waits after a click: past the end of a first settle's bar.</summary>
    const int LatestKillFrames = 6 * 60;

    /// <summary>Waits until no settle runs, the link is up and the world has had time to answer: what is held now is acknowledged.</summary>
    static async Task<HashSet<(int X, int Y)>> Acknowledged(Player player)
    {
        Assert.True(await player.WaitUntil(async () => (int)(await Running(player))["timed"]! == 0 && await Arrival.Linked(player), seconds: 60),
            "The game never came back to a quiet, linked state.");
        await player.Wait(seconds: 3);
        return await HeldLand(player);
    }

    static async Task InAgain(Player player)
    {
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30), "The game did not go back into the world after it was killed.");
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90), "The map did not come back after the game was killed.");
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 30));
    }

    [Journey]
    public async Task The_world_and_the_game_killed_at_random_moments_start_again_and_keep_every_acknowledged_tile(World world, Player player)
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        await Enter(player, "sturdy");
        await SettledFirstTile(player);

        for (var round = 1; round <= Rounds; round++)
        {
            var acknowledged = await Acknowledged(player);

            // The world dies while a settle runs or just after, and comes back from its folder.
            await StartSettle(player);
            await player.Frames(random.Next(LatestKillFrames));
            await world.Kill();
            await player.Wait(seconds: 1);
            await world.StartAgain();
            Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 60), $"Round {round} (seed {seed}): the link never came back after the world was killed.");

            // Then the game dies, in the middle of another settle or of whatever it was writing, and starts again:
            // it reads its land afresh from the world, which has kept everything it acknowledged.
            await StartSettle(player);
            await player.Frames(random.Next(LatestKillFrames));
            await player.KillAndStartAgain();
            await InAgain(player);
            Assert.True(await player.WaitUntil(async () => (await HeldLand(player)).IsSupersetOf(acknowledged), seconds: 20),
                $"Round {round} (seed {seed}): acknowledged {string.Join(" ", acknowledged)}, the world gave back {string.Join(" ", await HeldLand(player))}.");
        }
        await player.Wait(seconds: 2);
        await player.Screenshot("crash-started-again");
    }
}
