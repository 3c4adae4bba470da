using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;
using static Velmora.Journeys.Actions.MapSteps;
using static Velmora.Journeys.Hardening.HardeningSteps;

namespace Velmora.Journeys.Hardening;

/// <summary>A long evening of play: hours on the game's clock, logging out and in again and again.</summary>
public class LongPlayJourneys
{
    const int Sessions = 20;

    /// <summary>Minutes played between one log-in and the next log-out: twenty of them make two hours.</summary>
    const int MinutesEach = 6;

    /// <summary>The length of a frame of the played minutes: hours pass in a few thousand frames.</summary>
    const double FrameSeconds = 10;

    /// <summary>Sessions before the game is taken to have filled its caches and pools.</summary>
    const int WarmUp = 6;

    /// <summary>How much the game may still grow, over all the sessions after the warm-up, as a share of what it holds.</summary>
    const double GrowthAllowed = 0.08;

    /// <summary>Settles a free tile beside the land by a click, and waits until its bar has run.</summary>
    static async Task Settle(Player player)
    {
        var tile = await StartSettle(player);
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Contains(tile) && (int)(await Running(player))["timed"]! == 0, seconds: 30),
            $"The settle of {tile} never finished.");
    }

    /// <summary>The least-squares rise of the samples per session.</summary>
    static double Slope(IReadOnlyList<double> samples)
    {
        double n = samples.Count, meanX = (n - 1) / 2, meanY = samples.Average();
        double rise = 0, run = 0;
        for (var i = 0; i < samples.Count; i++)
        {
            rise += (i - meanX) * (samples[i] - meanY);
            run += (i - meanX) * (i - meanX);
        }
        return rise / run;
    }

    /// <summary>What the sessions after the warm-up add up to, on their trend line, is a small share of what the game holds.</summary>
    static void LevelsOff(string what, List<double> samples)
    {
        var after = samples.Skip(WarmUp).ToList();
        var growth = Slope(after) * (after.Count - 1);
        Assert.True(growth <= GrowthAllowed * after.Average(),
            $"The game's {what} kept growing after the warm-up, by {growth:F0} over {after.Count} sessions: {string.Join(" ", samples.Select(s => s.ToString("F0")))}");
    }

    [Journey]
    public async Task Two_hours_of_play_with_twenty_log_outs_and_log_ins_bring_back_map_and_land_each_time_and_memory_levels_off(World world, Player player)
    {
        var name = await Enter(player, "evening");
        var password = Arrival.FromMail(world, name, "Your password is: ");
        await SettledFirstTile(player);
        List<double> managed = [], nodes = [], textures = [];

        for (var session = 0; session < Sessions; session++)
        {
            await Settle(player);
            // The world's clock and the game's move on together, a minute at a time, the game's in long frames.
            for (var minute = 0; minute < MinutesEach; minute++)
            {
                world.Command("advance 60s");
                await player.WaitInLongFrames(60, FrameSeconds);
            }
            var held = await HeldLand(player);

            await player.ClickText("Options");
            await player.ClickNamed("Canvas/Options Panel/LogOutButton");
            await player.Sees("Log In", withinSeconds: 20);
            await Arrival.LogIn(player, name, password);
            await Arrival.InWorld(player);
            Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90), $"The map did not come back after log-in {session + 1}.");
            Assert.True(await player.WaitUntil(async () => (await HeldLand(player)).SetEquals(held), seconds: 20),
                $"Log-in {session + 1}: the land was {string.Join(" ", held)} and came back as {string.Join(" ", await HeldLand(player))}.");

            var memory = (await player.Query("memory"))!;
            managed.Add((long)memory["managed"]! / 1_048_576.0);
            nodes.Add((int)memory["nodes"]!);
            textures.Add((int)memory["textures"]!);
        }
        await player.Screenshot("long-play-last-log-in");
        File.WriteAllLines(Path.Combine(player.Folder, "memory.txt"),
            managed.Select((m, i) => $"log-in {i + 1}: managed {m:F1} MB, {nodes[i]} scene objects, {textures[i]} textures"));

        LevelsOff("managed memory (MB)", managed);
        LevelsOff("scene objects", nodes);
        LevelsOff("textures", textures);
    }
}
