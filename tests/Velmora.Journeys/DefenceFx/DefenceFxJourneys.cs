using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.DefenceFx;

/// <summary>
/// A resident's defences fire at the player's land, and each strike is caught as a strip of frames: the game's
/// fireworks, looked at as a player would.
/// </summary>
public class DefenceFxJourneys
{
    /// <summary>A resident nation of the first band; the operator gives it land and defences beside the player.</summary>
    const string Neighbour = "Kingdom of Ashvale";

    static async Task<string> Enter(Player player, string lead)
    {
        var name = lead + Random.Shared.Next(10000, 99999);
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 30));
        return name + " Realm";
    }

    static async Task<(int X, int Y)> FirstTile(Player player)
    {
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles"))!.AsArray().Count > 0, seconds: 30), "No first tile came.");
        await player.Wait(seconds: 5);
        var tile = (await player.Query("own_tiles"))!.AsArray()[0]!;
        return (tile[0]!.GetValue<int>(), tile[1]!.GetValue<int>());
    }

    static async Task<bool> FreeLand(Player player, int x, int y)
    {
        var record = (await player.Query("tile_record", x, y))!;
        return (string?)record["type"] == "Land" && string.IsNullOrEmpty((string?)record["owner"]) && string.IsNullOrEmpty((string?)record["resource"]);
    }

    const int Behind = 5, Before = 3;

    /// <summary>A direction from the first tile with free land before it and behind it.</summary>
    static async Task<(int X, int Y)> OpenSide(Player player, (int X, int Y) first)
    {
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            var open = true;
            for (var k = -Behind; k <= Before && open; k++)
                open = k == 0 || await FreeLand(player, first.X + k * dx, first.Y + k * dy);
            if (open)
                return (dx, dy);
        }
        Assert.Fail("No open side beside the first tile.");
        return default;
    }

    /// <summary>Our land in a row behind the first tile, the neighbour's in a row before it.</summary>
    static async Task<(int X, int Y)> Frontier(World world, Player player, string nation, (int X, int Y) first)
    {
        var (dx, dy) = await OpenSide(player, first);
        for (var k = 1; k <= Behind; k++)
            world.Command($"land {nation} {first.X - k * dx} {first.Y - k * dy}");
        for (var k = 1; k <= Before; k++)
            world.Command($"land {Neighbour} {first.X + k * dx} {first.Y + k * dy}");
        await player.Query("camera_zoom", 2.5);
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Count == Behind + 1, seconds: 20), "Our row of land never came.");
        return (dx, dy);
    }

    static async Task<List<(int X, int Y)>> OwnTiles(Player player) =>
        [.. (await player.Query("own_tiles"))!.AsArray().Select(t => (t![0]!.GetValue<int>(), t[1]!.GetValue<int>()))];

    /// <summary>
    /// Stands a defence of the neighbour at the front, beside our foremost tile, fires it at our land and takes a
    /// strip of frames as it strikes. Strikes take land, so the front moves back with every one.
    /// </summary>
    static async Task<(int X, int Y)> FireAndWatch(World world, Player player, (int X, int Y) dir, string kind, double[] moments, bool idle = false)
    {
        var ours = await OwnTiles(player);
        Assert.NotEmpty(ours);
        var front = ours.OrderByDescending(t => t.X * dir.X + t.Y * dir.Y).First();
        var at = (X: front.X + dir.X, Y: front.Y + dir.Y);
        world.Command($"land {Neighbour} {at.X} {at.Y}");
        world.Command($"fort {Neighbour} {at.X} {at.Y} {kind}");
        await player.Query("center_on_tile", at.X - dir.X, at.Y - dir.Y);
        Assert.True(await player.WaitUntil(async () => (await player.Query("structure", at.X, at.Y)) is { } s && (string?)s["kind"] == kind &&
            (bool?)s["drawn"] == true, seconds: 20), $"The {kind} was not drawn.");
        if (idle)
        {
            // A finished defence in view plays its idle loop in place of its still picture.
            Assert.True(await player.WaitUntil(async () => (bool?)(await player.Query("tower_effects", at.X, at.Y))?["idle"] == true, seconds: 20),
                $"The {kind}'s idle loop never played.");
        }
        await player.Wait(seconds: 2);
        world.Command($"fire {at.X} {at.Y} {front.X} {front.Y}");
        Assert.True(await player.WaitUntil(async () => (await player.Query("defence_effects"))! is var fx && ((int)fx["particles"]! > 0 || (int)fx["shots"]! > 0),
            seconds: 15), $"The {kind} drew nothing.");
        var waited = 0.0;
        for (var i = 0; i < moments.Length; i++)
        {
            await player.Wait(seconds: moments[i] - waited);
            waited = moments[i];
            await player.Screenshot($"defence-{kind}-{i + 1}");
        }
        // Every shot ends by itself.
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("defence_effects"))!["shots"]! == 0, seconds: 15));
        return front;
    }

    [Journey]
    public async Task A_keraunocon_and_a_cannon_fire_at_our_land(World world, Player player)
    {
        var nation = await Enter(player, "gunner");
        var dir = await Frontier(world, player, nation, await FirstTile(player));

        // An area strike: lightning on every tile in reach.
        await FireAndWatch(world, player, dir, "kerauno", [0.3, 0.5, 0.8], idle: true);
        // A directed gun: the pod swings round, the ball arcs and bursts, the tile's bar drops as it lands.
        await FireAndWatch(world, player, dir, "cannon", [0.25, 0.7, 1.1, 1.6]);
        Assert.True((int)(await player.Query("defence_effects"))!["turrets"]! >= 1);
    }

    [Journey]
    public async Task A_toxic_dump_a_mist_launcher_and_a_frost_spire_strike_our_land(World world, Player player)
    {
        var nation = await Enter(player, "frosted");
        var dir = await Frontier(world, player, nation, await FirstTile(player));

        // The dump answers an attack on its own tile: it empties our foremost tile under green gas, and keeps us off it.
        var emptied = await FireAndWatch(world, player, dir, "toxdump", [0.35, 0.6, 1.0, 2.0]);
        Assert.True(await player.WaitUntil(async () => !(await OwnTiles(player)).Contains(emptied), seconds: 10), "The dump did not empty our tile.");
        Assert.True(await player.WaitUntil(async () => (bool?)(await player.Query("tower_effects", emptied.X, emptied.Y))?["wiped"] == true, seconds: 10),
            "The emptied ground was not wiped.");
        await player.Screenshot("defence-toxdump-gas");

        // A lobbed splash: the canister's gas rolls outward ring by ring.
        await FireAndWatch(world, player, dir, "toxmist", [0.4, 0.9, 1.4, 2.2]);

        await FireAndWatch(world, player, dir, "phantasm", [0.4, 0.9, 1.6]);
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("defence_effects"))!["marks"]! > 0, seconds: 5), "No ice showed.");
        await player.Wait(seconds: 1);
        await player.Screenshot("defence-phantasm-ice");
    }
}
