/*
 * Plays the game through a real client while the operator's commands set up land, forts, time and
 * attacks, then reads back what the client draws. Each journey runs the same path: Enter founds a
 * nation and waits for map and link, Grounds hands it tiles, `fort` commands place structures, and
 * Fx is polled until they are drawn. Only then do Look and Strip move the camera and take
 * pictures. Commands go to the world and readings come from the player, so a wait stands between a
 * command and the check that depends on it.
 */
using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.DefenceFx;

/// <summary>Structures that move as a player sees them: walls breathing, a store filling, the Devourer's hive and the Battle Moons.</summary>
public class MovingArtJourneys
{
    /// <summary>
    /// Returns the bare name; commands then address the nation as that name followed by "Realm".
    /// </summary>
    static async Task<string> Enter(Player player, string lead)
    {
        // The upper bound is exclusive, so the suffix runs from 10000 to 99998: five digits, which
        // makes a repeated name unlikely.
        var name = lead + Random.Shared.Next(10000, 99999);
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 30));
        return name;
    }

    /// <summary>The first tile and free land tiles beside it, given to the nation by the world's operator.</summary>
    static async Task<List<(int X, int Y)>> Grounds(World world, Player player, string name, int count)
    {
        // The list must hold a tile before its first entry is read below; each entry is an array
        // with x at 0 and y at 1.
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles"))!.AsArray().Count > 0, seconds: 30), "No first tile came.");
        await player.Wait(seconds: 5);
        var first = (await player.Query("own_tiles"))!.AsArray()[0]!;
        var (fx, fy) = (first[0]!.GetValue<int>(), first[1]!.GetValue<int>());
        var tiles = new List<(int X, int Y)> { (fx, fy) };
        // Candidates lie two tiles off, so none touches the first tile. Their order fixes the
        // result: tiles[1] is (fx + 2, fy) when that is free, otherwise the next free one moves
        // up. With eight candidates, count can be at most 9.
        foreach (var (dx, dy) in new[] { (2, 0), (-2, 0), (0, 2), (0, -2), (2, 2), (-2, -2), (2, -2), (-2, 2) })
        {
            if (tiles.Count >= count)
                break;
            var (x, y) = (fx + dx, fy + dy);
            var record = (await player.Query("tile_record", x, y))!;
            // Water, owned land and resource tiles are passed over; a record without a type is
            // skipped too, since null is not "Land".
            if ((string?)record["type"] != "Land" || !string.IsNullOrEmpty((string?)record["owner"]) || !string.IsNullOrEmpty((string?)record["resource"]))
                continue;
            world.Command($"land {name} Realm {x} {y}");
            tiles.Add((x, y));
        }
        // Too few free tiles fail here, so callers may index up to count - 1.
        Assert.Equal(count, tiles.Count);
        return tiles;
    }

    /// <summary>
    /// The answer can be null, so polls read it with `?.` and keep waiting; reads after a
    /// successful wait use `!`.
    /// </summary>
    static async Task<JsonNode?> Fx(Player player, (int X, int Y) t) => await player.Query("structure_fx", t.X, t.Y);

    static async Task Look(Player player, (int X, int Y) t, double zoom)
    {
        await player.Query("center_on_tile", t.X, t.Y);
        await player.Query("camera_zoom", zoom);
        await player.Wait(seconds: 1);
    }

    /// <summary>Screenshots a short strip, a few frames apart, to see something move.</summary>
    static async Task Strip(Player player, string name, int shots, double apart)
    {
        // The pause follows the last shot as well, so three shots 0.4 apart take at least 1.2
        // seconds. The wall's frame check counts on that time passing.
        for (var i = 1; i <= shots; i++)
        {
            await player.Screenshot($"{name}-{i}");
            await player.Wait(seconds: apart);
        }
    }

    [Journey]
    public async Task Walls_breathe_and_a_new_store_fills_as_the_days_pass(World world, Player player)
    {
        var name = await Enter(player, "warden");
        // The nation's name is written over its first tile, so the structures stand beside it.
        var tiles = await Grounds(world, player, name, 4);
        var (wall, store, tank) = (tiles[1], tiles[2], tiles[3]);
        world.Command($"fort {name} Realm {wall.X} {wall.Y} wall 3");
        world.Command($"fort {name} Realm {store.X} {store.Y} bioenergy 2");
        world.Command($"fort {name} Realm {tank.X} {tank.Y} fueltank 3");
        // The tank is ordered last and is the one polled; the store's gauge is read later with
        // `!`, without a wait of its own for it to appear.
        Assert.True(await player.WaitUntil(async () => (await Fx(player, tank))?["gauge"] is not null, seconds: 30), "The stores were not drawn.");

        await Look(player, wall, 1.2);
        Assert.True(await player.WaitUntil(async () => (bool?)(await Fx(player, wall))?["wall"]?["moving"] == true, seconds: 10), "The wall does not breathe.");
        // This frame is compared with one read after the strip. Changing the number of shots or
        // their spacing changes when the second is sampled, and a loop that had come round to the
        // same frame would fail the check.
        var frame = (int)(await Fx(player, wall))!["wall"]!["frame"]!;
        await Strip(player, "fx-wall-breathing", 3, 0.4);
        Assert.NotEqual(frame, (int)(await Fx(player, wall))!["wall"]!["frame"]!);

        await Look(player, store, 1.2);
        // The near-empty reading has to come before the clock is advanced. The shown level then
        // goes from under 0.05 to over 0.45 after one day and over 0.99 after two.
        Assert.True((double)(await Fx(player, store))!["gauge"]!["shown"]! < 0.05);
        await player.Screenshot("fx-store-empty");
        world.Command("advance 24h");
        Assert.True(await player.WaitUntil(async () => (double)(await Fx(player, store))!["gauge"]!["shown"]! > 0.45, seconds: 10), "The store did not fill.");
        Assert.True((bool)(await Fx(player, tank))!["gauge"]!["fill"]!);
        await player.Wait(seconds: 0.5);
        await player.Screenshot("fx-store-half");
        world.Command("advance 24h");
        Assert.True(await player.WaitUntil(async () => (double)(await Fx(player, store))!["gauge"]!["shown"]! > 0.99, seconds: 10), "The store never filled up.");
        await Look(player, tank, 1.2);
        await Strip(player, "fx-store-full", 2, 0.5);
    }

    [Journey]
    public async Task Walls_and_idle_loops_rest_while_their_tile_is_frozen_or_held_and_move_again_after(World world, Player player)
    {
        var name = await Enter(player, "frost");
        var tiles = await Grounds(world, player, name, 3);
        var (wall, tower) = (tiles[1], tiles[2]);
        world.Command($"fort {name} Realm {wall.X} {wall.Y} wall 3");
        world.Command($"fort {name} Realm {tower.X} {tower.Y} kerauno 2");
        Assert.True(await player.WaitUntil(async () => (await Fx(player, tower))?["idle"] is not null, seconds: 30), "The tower has no idle loop.");
        // The camera centres on the first tile because wall and tower each stand within two tiles
        // of it; the wider zoom of 2.2 takes in both.
        await Look(player, tiles[0], 2.2);
        // A missing node gives null, which counts as not moving, here and in TowerPlays.
        async Task<bool> WallMoves() => (bool?)(await Fx(player, wall))?["wall"]?["moving"] == true;
        async Task<bool> TowerPlays() => (bool?)(await Fx(player, tower))?["idle"]?["playing"] == true;
        // Both must move in the same poll; without this start, the later stops would prove
        // nothing.
        Assert.True(await player.WaitUntil(async () => await WallMoves() && await TowerPlays(), seconds: 10), "The wall and the tower do not move.");
        await player.Screenshot("fx-idle-moving");

        // Frozen ground stills an idle loop until it thaws; a wall keeps breathing under the ice.
        world.Command($"effect freeze {tower.X} {tower.Y} 6");
        world.Command($"effect freeze {wall.X} {wall.Y} 6");
        Assert.True(await player.WaitUntil(async () => !await TowerPlays(), seconds: 5), "The frozen tower's loop went on.");
        // Read once rather than polled, because a poll would also pass for a wall that had stopped
        // and started again.
        Assert.True(await WallMoves(), "The wall stopped for the ice.");
        await player.Screenshot("fx-idle-frozen");
        // The tower has to be playing again before the next effect, or its stillness there could
        // be left over from the ice.
        Assert.True(await player.WaitUntil(TowerPlays, seconds: 15), "The tower never moved again after the thaw.");

        // Held by another, both show their tinted still pictures.
        world.Command($"effect crumble {wall.X} {wall.Y} 120");
        world.Command($"effect crumble {tower.X} {tower.Y} 120");
        Assert.True(await player.WaitUntil(async () => !await WallMoves() && !await TowerPlays(), seconds: 5), "A tinted wall or tower still moves.");
        // The second reading, a second later, catches a loop that stops for the effect and then
        // restarts.
        await player.Wait(seconds: 1);
        Assert.False(await WallMoves() || await TowerPlays(), "A tinted structure started moving again.");
        await player.Screenshot("fx-idle-tinted");
    }

    [Journey]
    public async Task A_full_store_pushed_to_empty_drains_smoothly_rather_than_at_once(World world, Player player)
    {
        var name = await Enter(player, "drained");
        // A count of 2 includes the first tile, so index 1 is the one granted beside it.
        var store = (await Grounds(world, player, name, 2))[1];
        world.Command($"fort {name} Realm {store.X} {store.Y} bioenergy 2");
        Assert.True(await player.WaitUntil(async () => (await Fx(player, store))?["gauge"] is not null, seconds: 30), "The store was not drawn.");
        await Look(player, store, 1.2);

        // Throws if the gauge is missing, so it may be called only after the wait above has seen
        // one.
        async Task<double> Shown() => (double)(await Fx(player, store))!["gauge"]!["shown"]!;
        world.Command($"storefill {name} Realm 1 1");
        Assert.True(await player.WaitUntil(async () => await Shown() > 0.99, seconds: 10), "The pushed fill never showed.");
        await player.Screenshot("fx-store-pushed-full");
        // From full at half a store a second, the level passes 0.9 after 0.2 seconds and 0.2 after
        // 1.6, leaving polls about 1.4 seconds to catch it between. A level that jumped straight
        // to 0 would never match.
        world.Command($"storefill {name} Realm 0 0");
        // The liquid runs down over two seconds: half a store a second.
        Assert.True(await player.WaitUntil(async () => await Shown() is > 0.2 and < 0.9, seconds: 5), "The store did not drain gradually.");
        await player.Screenshot("fx-store-draining");
        Assert.True(await player.WaitUntil(async () => await Shown() < 0.01, seconds: 5), "The store never emptied.");
    }

    [Journey]
    public async Task The_devourers_swarm_circles_its_hive_and_battle_moons_ride_their_orbit(World world, Player player)
    {
        var name = await Enter(player, "keeper");
        var tiles = await Grounds(world, player, name, 4);
        var (hive, moons, djinn) = (tiles[1], tiles[2], tiles[3]);
        world.Command($"fort {name} Realm {hive.X} {hive.Y} plague 3");
        world.Command($"fort {name} Realm {moons.X} {moons.Y} moons 3");
        world.Command($"fort {name} Realm {djinn.X} {djinn.Y} djinn 2");
        // This shows only that the moons are known to the client; their `drawn` flag is awaited
        // later, once the camera is over them.
        Assert.True(await player.WaitUntil(async () => (await Fx(player, moons))?["moons"] is not null, seconds: 30), "The moons never showed.");

        await Look(player, hive, 1.2);
        Assert.True(await player.WaitUntil(async () => (bool?)(await Fx(player, hive))?["hive"]?["shown"] == true, seconds: 10), "The hive shows no swarm.");
        // Five is the resting swarm of this hive; the attack journey expects 26 from a hive placed
        // with the same `plague 3`.
        Assert.Equal(5, (int)(await Fx(player, hive))!["hive"]!["locusts"]!);
        await Strip(player, "fx-hive-swarm", 3, 0.5);

        await Look(player, moons, 1.2);
        Assert.True(await player.WaitUntil(async () => (bool?)(await Fx(player, moons))?["moons"]?["drawn"] == true, seconds: 10), "The moons are not drawn.");
        Assert.Equal(3, (int)(await Fx(player, moons))!["moons"]!["count"]!);
        await Strip(player, "fx-moons-orbit", 3, 0.7);

        await Look(player, djinn, 1.2);
        // Comparing with true makes a missing portal fail with the message instead of an
        // exception.
        Assert.True((bool?)(await Fx(player, djinn))?["portal"] == true, "The Djinn tower has no portal.");
        await Strip(player, "fx-djinn-portal", 2, 0.3);
    }

    /// <summary>A resident nation of the first band; the operator gives it land and its defences beside the player.</summary>
    const string Neighbour = "Kingdom of Ashvale";

    [Journey]
    public async Task An_apex_devourer_opens_its_mouth_and_its_swarm_eats_and_battle_moons_beam_and_burn(World world, Player player)
    {
        var name = await Enter(player, "prey");
        var tiles = await Grounds(world, player, name, 4);
        var first = tiles[0];
        // The neighbour's hive and moons stand three tiles off, on land the operator hands it.
        var (hive, moons) = ((X: first.X + 3, Y: first.Y), (X: first.X - 3, Y: first.Y));
        // Three tiles off cannot clash with the player's grants, which lie at most two away on
        // either axis.
        foreach (var t in new[] { hive, moons })
            world.Command($"land {Neighbour} {t.X} {t.Y}");
        // The neighbour's constant is already its full name, so no "Realm" follows it as it does
        // for the player.
        world.Command($"fort {Neighbour} {hive.X} {hive.Y} plague 3");
        world.Command($"fort {Neighbour} {moons.X} {moons.Y} moons 3");
        // A drawn hive also means its land was handed over, so the tile records read below show
        // its owner.
        Assert.True(await player.WaitUntil(async () => (await Fx(player, moons))?["moons"] is not null && (await Fx(player, hive))?["hive"] is not null, seconds: 30),
            "The neighbour's defences never showed.");

        // Our land beside the tile the locusts eat first, so that they split when it is eaten up.
        var prey = tiles[1];
        var beside = 0;
        // With prey at first.X + 2, its neighbour at +1 is the hive's own tile, which has an owner
        // and is skipped, leaving at most three tiles to grant.
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            var (x, y) = (prey.X + dx, prey.Y + dy);
            var record = (await player.Query("tile_record", x, y))!;
            if ((string?)record["type"] != "Land" || !string.IsNullOrEmpty((string?)record["owner"]) || !string.IsNullOrEmpty((string?)record["resource"]))
                continue;
            world.Command($"land {name} Realm {x} {y}");
            beside++;
        }
        Assert.True(beside > 0, "No free land beside the tile the swarm eats.");
        // The grants must have reached the client before the hive fires, since the swarm splits
        // onto this land. With four tiles and three beside, it waits for seven.
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles"))!.AsArray().Count >= tiles.Count + beside, seconds: 10));

        await Look(player, (first.X + 2, first.Y), 2.2);
        world.Command($"fire {hive.X} {hive.Y} {prey.X} {prey.Y}");
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("swarms_and_beams"))!["swarms"]! > 0, seconds: 10), "No swarm flew out.");
        // Twenty-six locusts leave the hive; on the eaten tile they split, each branch its share (16, 16, 11 or 9).
        var clouds = (await player.Query("swarms_and_beams"))!["clouds"]!.AsArray();
        // Single also demands that exactly one cloud is marked first; the rest are taken as
        // branches from the same reading, so they must already be listed then.
        Assert.Equal(26, (int)clouds.Single(c => (bool)c!["first"]!)!["locusts"]!);
        var branches = clouds.Where(c => !(bool)c!["first"]!).Select(c => (int)c!["locusts"]!).ToList();
        // Needed because the check on each branch below would pass on an empty list.
        Assert.NotEmpty(branches);
        Assert.All(branches, n => Assert.Contains(n, new[] { 9, 11, 16 }));
        await Strip(player, "fx-devourer-attack", 5, 0.35);

        await Look(player, (first.X - 2, first.Y), 2.2);
        // The moons fire at tiles[2], not at the tile the swarm eats. When the first two
        // candidates were free, that is first.X - 2, right beside the moons at first.X - 3.
        world.Command($"fire {moons.X} {moons.Y} {tiles[2].X} {tiles[2].Y}");
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("swarms_and_beams"))!["beams"]! > 0, seconds: 10), "No moon beamed.");
        await Strip(player, "fx-moons-beams", 6, 0.25);
    }
}
