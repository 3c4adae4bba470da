using System.Numerics;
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

    static async Task<(int X, int Y)> Foremost(Player player, (int X, int Y) dir) =>
        (await OwnTiles(player)).OrderByDescending(t => t.X * dir.X + t.Y * dir.Y).First();

    static async Task ClickTile(Player player, (int X, int Y) tile)
    {
        var at = (await player.Query("tile_on_screen", tile.X, tile.Y))!;
        await player.ClickAt(new Vector2(at["x"]!.GetValue<float>(), at["y"]!.GetValue<float>()));
    }

    static async Task<bool> Floats(Player player, string words, double seconds = 4) =>
        await player.WaitUntil(async () => (await player.Query("floating_messages"))!.AsArray().Any(m => ((string?)m)?.Contains(words, StringComparison.Ordinal) == true),
            seconds: seconds);

    /// <summary>The warnings the program has written so far about art it could not find.</summary>
    static List<string> MissingArt(Player player)
    {
        using var log = new FileStream(Path.Combine(player.Folder, "client.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(log);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Contains("Warning:", StringComparison.Ordinal) && (line.Contains("missing", StringComparison.Ordinal) || line.Contains("not readable", StringComparison.Ordinal)))
                lines.Add(line);
        }
        return lines;
    }

    /// <summary>Every kind the world's volley fires, in its order: the defences that fire, then the spore launcher.</summary>
    static readonly string[] Volley =
    [
        "telekin", "kerauno", "treesum", "roots", "toxdump", "hypno", "phantasm", "arrow", "cannon", "rocket", "missile", "geowipe", "deadhand",
        "ecto", "electric", "warbase", "supervirus", "arbocat", "toxmist", "brainwave", "temple", "djinn", "pyroclasm", "swarm", "nuclear",
        "moons", "phylo", "plague", "titan", "psiarray", "pathspore",
    ];

    [Journey]
    public async Task The_neighbour_fires_every_firing_kind_in_turn_and_each_draws_its_strike(World world, Player player)
    {
        var nation = await Enter(player, "volleyed");
        var dir = await Frontier(world, player, nation, await FirstTile(player));
        var front = await Foremost(player, dir);
        var at = (X: front.X + dir.X, Y: front.Y + dir.Y);
        world.Command($"land {Neighbour} {at.X} {at.Y}");
        await player.Query("center_on_tile", front.X, front.Y);
        Assert.True(await player.WaitUntil(async () => (string?)(await player.Query("tile_record", at.X, at.Y))!["owner"] is { Length: > 0 }, seconds: 15));
        // Our own arrow tower at the back gives the missile station and the psionic array something to strike.
        var back = (await OwnTiles(player)).OrderBy(t => t.X * dir.X + t.Y * dir.Y).First();
        world.Command($"fort {nation} {back.X} {back.Y} arrow");
        var before = MissingArt(player).Count;
        // Stepped: each strike waits for us, so a slow machine sees every kind and misses none.
        world.Command($"volley {at.X} {at.Y} {front.X} {front.Y} step");
        foreach (var kind in Volley)
        {
            Assert.True(await player.WaitUntil(async () => (string?)(await player.Query("structure", at.X, at.Y))?["kind"] == kind, seconds: 20),
                $"The {kind} never stood.");
            Assert.True(await player.WaitUntil(async () => (await player.Query("defence_effects"))! is var fx &&
                ((int)fx["particles"]! > 0 || (int)fx["shots"]! > 0 || (int)fx["animators"]! > 0), seconds: 4), $"The {kind} drew nothing.");
            await player.Wait(seconds: kind is "treesum" or "plague" or "moons" ? 1.6 : 0.7);
            await player.Screenshot($"volley-{kind}");
            world.Command("volley next");
        }
        Assert.Empty(MissingArt(player).Skip(before));
    }

    [Journey]
    public async Task A_toxic_dump_keeps_us_off_its_ground_after_a_new_login_until_its_wipe_is_lifted(World world, Player player)
    {
        var nation = await Enter(player, "spilled");
        var dir = await Frontier(world, player, nation, await FirstTile(player));

        var emptied = await FireAndWatch(world, player, dir, "toxdump", [0.6, 1.4]);
        Assert.True(await player.WaitUntil(async () => (bool?)(await player.Query("tower_effects", emptied.X, emptied.Y))?["wiped"] == true, seconds: 10),
            "The emptied ground was not wiped.");
        await player.Query("center_on_tile", emptied.X, emptied.Y);
        await player.Wait(seconds: 1);
        await ClickTile(player, emptied);
        Assert.True(await Floats(player, "We can't enter this area yet."), "Clicking the wiped ground said nothing.");
        await player.Screenshot("defence-wipe-refused");

        // A new login fetches the world's wipes: the ground is still barred.
        await player.Restart();
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(async () => (bool?)(await player.Query("tower_effects", emptied.X, emptied.Y))?["wiped"] == true, seconds: 20),
            "After a new login the wiped ground was free again.");
        await player.Query("camera_zoom", 2.5);
        await player.Query("center_on_tile", emptied.X, emptied.Y);
        await player.Wait(seconds: 1);
        await ClickTile(player, emptied);
        Assert.True(await Floats(player, "We can't enter this area yet."), "After a new login clicking the wiped ground said nothing.");

        // A second spill leaves its gas over the next tile; lifting that wipe clears the gas and the ground can be settled.
        var second = await FireAndWatch(world, player, dir, "toxdump", [1.4]);
        Assert.True(await player.WaitUntil(async () => (bool?)(await player.Query("tower_effects", second.X, second.Y))?["cloud"] == true, seconds: 10),
            "No gas hangs over the wiped ground.");
        await player.Query("center_on_tile", second.X, second.Y);
        await player.Wait(seconds: 1.5);
        await player.Screenshot("defence-wipe-gas");
        world.Command($"lift {second.X} {second.Y}");
        Assert.True(await player.WaitUntil(async () => (await player.Query("tower_effects", second.X, second.Y))! is var t &&
            (bool?)t["cloud"] == false && (bool?)t["wiped"] == false, seconds: 10), "The lift left the gas or the wipe.");
        await player.Wait(seconds: 0.5);
        await player.Screenshot("defence-wipe-lifted");
        await ClickTile(player, second);
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty to "), seconds: 3))
            await player.ClickText("Yes");
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Contains(second), seconds: 20), "The lifted ground could not be settled.");
    }

    /// <summary>The neighbour's tile beside our foremost one once a strike has taken what it takes, with the tower effect on it.</summary>
    static async Task<(int X, int Y)> BesideOurFront(Player player, (int X, int Y) dir, string effect)
    {
        var tile = (X: 0, Y: 0);
        Assert.True(await player.WaitUntil(async () =>
        {
            var front = await Foremost(player, dir);
            tile = (front.X + dir.X, front.Y + dir.Y);
            return (int)(await player.Query("tower_effects", tile.X, tile.Y))![effect]! > 0;
        }, seconds: 10), $"No {effect} tile lies beside our land.");
        return tile;
    }

    [Journey]
    public async Task A_frost_spire_freezes_what_it_takes_and_a_brainwave_disruptor_holds_what_it_takes(World world, Player player)
    {
        var nation = await Enter(player, "chilled");
        var dir = await Frontier(world, player, nation, await FirstTile(player));

        // The spire's shot takes our foremost tile and freezes it: ice with its countdown, and no attack on it.
        await FireAndWatch(world, player, dir, "phantasm", [0.6, 1.4]);
        // Its shots take our foremost tiles; the one now beside our land is frozen.
        var frozen = await BesideOurFront(player, dir, "frozen");
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("tower_effects", frozen.X, frozen.Y))!["frozen"]! is > 0 and <= 12, seconds: 20),
            "The ice did not count down.");
        var left = (int)(await player.Query("tower_effects", frozen.X, frozen.Y))!["frozen"]!;
        await player.Query("center_on_tile", frozen.X, frozen.Y);
        await player.Wait(seconds: 0.3);
        Assert.True(await player.WaitUntil(async () => (await player.Query("defence_effects"))!["countdowns"]!.AsArray()
            .Any(t => (string?)t is "12s" or "11s" or "10s" or "9s"), seconds: 2), "The ice shows no countdown.");
        await player.Screenshot("defence-phantasm-countdown");
        await ClickTile(player, frozen);
        // A nation's first attack asks for its oath of fealty.
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty to "), seconds: 3))
            await player.ClickText("Yes");
        Assert.True(await Floats(player, "That tile is frozen solid - it can't be attacked for another "), "Attacking the frozen tile said nothing.");
        Assert.True(left <= 12);
        await player.Screenshot("defence-phantasm-refused");

        // A disruptor's pulse takes the next tile and holds it under its dome.
        await FireAndWatch(world, player, dir, "brainwave", [0.6, 1.2]);
        var held = await BesideOurFront(player, dir, "held");
        await player.Query("center_on_tile", held.X, held.Y);
        await player.Wait(seconds: 0.5);
        await player.Screenshot("defence-brainwave-dome");
        // The pulse's later captures may land after its shots end and move our front back; the tile to attack is the
        // held one beside the front as it stands now.
        held = await BesideOurFront(player, dir, "held");
        await ClickTile(player, held);
        Assert.True(await Floats(player, "A Brainwave Disruptor holds that tile - it can't be attacked for another "), "Attacking the held tile said nothing.");
        await player.Screenshot("defence-brainwave-refused");
    }

    [Journey]
    public async Task A_psionic_array_turns_our_tower_and_a_tree_summoners_walls_sprout(World world, Player player)
    {
        var nation = await Enter(player, "puppet");
        var dir = await Frontier(world, player, nation, await FirstTile(player));

        // Our arrow tower at the front: the array's strings take its tile, and the tower is the neighbour's.
        var front = await Foremost(player, dir);
        world.Command($"fort {nation} {front.X} {front.Y} arrow");
        Assert.True(await player.WaitUntil(async () => (string?)(await player.Query("structure", front.X, front.Y))?["kind"] == "arrow", seconds: 20));
        var ours = (string?)(await player.Query("structure", front.X, front.Y))!["nation"];
        await FireAndWatch(world, player, dir, "psiarray", [0.6, 1.2, 1.6]);
        Assert.True(await Floats(player, DefenceTurned, seconds: 6), "The array's strings did not turn our tower.");
        await player.Screenshot("defence-psiarray-turned");
        Assert.True(await player.WaitUntil(async () => (await player.Query("structure", front.X, front.Y))?["nation"] is { } n && (string?)n != ours,
            seconds: 10), "The turned tower is still ours.");

        // The summoner's barricades rise on the neighbour's free land around it over 1.7 s.
        var summoner = await Foremost(player, dir);
        var at = (X: summoner.X + dir.X, Y: summoner.Y + dir.Y);
        await FireAndWatch(world, player, dir, "treesum", [0.5, 1.0, 1.7]);
        async Task<bool> Sprouted()
        {
            for (var k = 1; k <= 3; k++)
            {
                if ((string?)(await player.Query("structure", at.X + k * dir.X, at.Y + k * dir.Y))?["kind"] == "rootbarricade")
                    return true;
            }
            return false;
        }
        Assert.True(await player.WaitUntil(Sprouted, seconds: 10), "No root barricade rose beside the summoner.");
        await player.Screenshot("defence-treesum-walls");
    }

    const string DefenceTurned = "TURNED!";
}
