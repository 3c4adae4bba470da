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

    /// <summary>A direction from the first tile along which four tiles of free land lie, and three behind it.</summary>
    static async Task<(int X, int Y)> OpenSide(Player player, (int X, int Y) first)
    {
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            var open = true;
            for (var k = -3; k <= 4 && open; k++)
                open = k == 0 || await FreeLand(player, first.X + k * dx, first.Y + k * dy);
            for (var k = 1; k <= 4 && open; k++)
                open = await FreeLand(player, first.X + k * dx, first.Y + k * dy);
            if (open)
                return (dx, dy);
        }
        Assert.Fail("No open side beside the first tile.");
        return default;
    }

    /// <summary>Our land in a row behind the first tile, the neighbour's in a row before it; the camera between.</summary>
    static async Task<(int X, int Y)> Frontier(World world, Player player, string nation, (int X, int Y) first)
    {
        var (dx, dy) = await OpenSide(player, first);
        for (var k = 1; k <= 3; k++)
            world.Command($"land {nation} {first.X - k * dx} {first.Y - k * dy}");
        for (var k = 1; k <= 4; k++)
            world.Command($"land {Neighbour} {first.X + k * dx} {first.Y + k * dy}");
        await player.Query("center_on_tile", first.X + dx, first.Y + dy);
        await player.Query("camera_zoom", 2.5);
        await player.Wait(seconds: 2);
        return (dx, dy);
    }

    static async Task<List<(int X, int Y)>> OwnTiles(Player player) =>
        [.. (await player.Query("own_tiles"))!.AsArray().Select(t => (t![0]!.GetValue<int>(), t[1]!.GetValue<int>()))];

    /// <summary>Stands a defence of the neighbour, fires it at our land and takes a strip of frames as it strikes.</summary>
    static async Task FireAndWatch(World world, Player player, (int X, int Y) at, string kind, double[] moments)
    {
        world.Command($"fort {Neighbour} {at.X} {at.Y} {kind}");
        Assert.True(await player.WaitUntil(async () => (string?)(await player.Query("structure", at.X, at.Y))?["kind"] == kind &&
            (bool?)(await player.Query("structure", at.X, at.Y))?["drawn"] == true, seconds: 20), $"The {kind} was not drawn.");
        await player.Wait(seconds: 2);
        var ours = await OwnTiles(player);
        Assert.NotEmpty(ours);
        var target = ours.OrderBy(t => (t.X - at.X) * (t.X - at.X) + (t.Y - at.Y) * (t.Y - at.Y)).First();
        world.Command($"fire {at.X} {at.Y} {target.X} {target.Y}");
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("defence_effects"))!["particles"]! > 0 ||
            (int)(await player.Query("defence_effects"))!["shots"]! > 0, seconds: 5), $"The {kind} drew nothing.");
        var waited = 0.0;
        for (var i = 0; i < moments.Length; i++)
        {
            await player.Wait(seconds: moments[i] - waited);
            waited = moments[i];
            await player.Screenshot($"defence-{kind}-{i + 1}");
        }
        // Every effect ends by itself.
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("defence_effects"))!["shots"]! == 0, seconds: 10));
    }

    [Journey]
    public async Task A_keraunocon_a_mist_launcher_and_a_cannon_fire_at_our_land(World world, Player player)
    {
        var nation = await Enter(player, "gunner");
        var first = await FirstTile(player);
        var (dx, dy) = await Frontier(world, player, nation, first);
        var station = (X: first.X + 2 * dx, Y: first.Y + 2 * dy);

        // Each strike takes land, so the shortest reach goes first. An area strike: lightning on every tile in reach.
        world.Command($"fort {Neighbour} {station.X} {station.Y} kerauno");
        // A finished defence in view plays its idle loop in place of its still picture.
        Assert.True(await player.WaitUntil(async () => (bool?)(await player.Query("tower_effects", station.X, station.Y))?["idle"] == true, seconds: 20),
            "The Keraunocon's idle loop never played.");
        await FireAndWatch(world, player, station, "kerauno", [0.3, 0.5, 0.8]);
        // A lobbed splash: the canister's gas rolls outward ring by ring.
        await FireAndWatch(world, player, station, "toxmist", [0.4, 0.9, 1.4, 2.2]);
        // A directed gun: the pod swings round, the ball arcs and bursts, the tile's bar drops as it lands.
        await FireAndWatch(world, player, station, "cannon", [0.25, 0.7, 1.1, 1.6]);
        Assert.True((int)(await player.Query("defence_effects"))!["turrets"]! >= 1);
    }

    [Journey]
    public async Task A_toxic_dump_empties_our_land_under_gas_and_a_frost_spire_freezes_a_tile(World world, Player player)
    {
        var nation = await Enter(player, "frosted");
        var first = await FirstTile(player);
        var (dx, dy) = await Frontier(world, player, nation, first);

        // The dump answers an attack on its own tile: it stands next to our first tile.
        var dump = (X: first.X + dx, Y: first.Y + dy);
        await FireAndWatch(world, player, dump, "toxdump", [0.35, 0.6, 1.0, 2.0]);
        Assert.True(await player.WaitUntil(async () => !(await OwnTiles(player)).Contains(first), seconds: 10), "The dump did not empty our first tile.");
        Assert.True(await player.WaitUntil(async () => (bool?)(await player.Query("tower_effects", first.X, first.Y))?["wiped"] == true, seconds: 10),
            "The emptied ground was not wiped.");
        await player.Wait(seconds: 1.5);
        await player.Screenshot("defence-toxdump-gas");

        var spire = (X: first.X + 2 * dx, Y: first.Y + 2 * dy);
        await FireAndWatch(world, player, spire, "phantasm", [0.4, 0.9, 1.6]);
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("defence_effects"))!["marks"]! > 0, seconds: 5), "No ice showed.");
        await player.Wait(seconds: 1);
        await player.Screenshot("defence-phantasm-ice");
    }
}
