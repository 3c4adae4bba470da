/*
 * Checks where nations may stand, by claiming tiles over sockets, saving territory over HTTP and
 * having operator commands place bots and structures. Each test gets its own world from
 * InitializeAsync, on a map folder written once for the class. Claim and Answer turn a claim into
 * "ok" or a refusal reason, and Tiles reads back what the server really stored, which may not be
 * the tile asked for. Operator commands set levels, ranks, marks and the clock between claims. The
 * tests of residents and bots read the world's listing or its store instead, and measure it
 * against the same map and formulas the server uses.
 */
using System.Text.Json;
using Velmora.Rules.Map;
using Velmora.Server.Territory;

namespace Velmora.Server.Tests;

/// <summary>The land rules on a plain 2000-tile world: all land but a short river at x = 1750, the game's bands and zone.</summary>
public sealed class LandRuleTests : IAsyncLifetime
{
    /// <summary>
    /// Both the width of the map and the row length in its tile array, where (x, y) is found at x +
    /// y * Side.
    /// </summary>
    const int Side = 2000;
    static readonly string MapFolder = WriteMap();

    TestWorld _world = null!;
    Player _alice = null!, _bob = null!;
    TestSocket _a = null!, _b = null!;

    static string WriteMap()
    {
        var folder = TestMaps.Write("landmap", Side, map =>
        {
            // A strip one tile wide and 100 high, y from 1850 to 1949. It makes (1750,1900) water
            // while (1749,1900) beside it stays land.
            for (var y = 1850; y < 1950; y++)
                map.Types[1750 + y * Side] = (byte)TileType.Water;
        });
        // Added to the folder that Write has just made, and needed before the map is loaded, since
        // the tests rely on its bands and zone.
        TestMaps.WriteBandsAndZone(folder);
        return folder;
    }

    public async Task InitializeAsync()
    {
        // The resident seeder loads the same folder the server is given, so residents are placed
        // by the very map that claims are judged on.
        _world = await TestWorld.Start(configure: o => o with { MapFolder = MapFolder, Seeder = new ResidentNations(LandMap.Load(MapFolder)) });
        (_alice, _bob) = await _world.AlandAndBland();
        _a = await _world.Connect(_alice);
        _b = await _world.Connect(_bob);
    }

    public async Task DisposeAsync()
    {
        await _a.DisposeAsync();
        await _b.DisposeAsync();
        await _world.DisposeAsync();
    }

    /// <summary>
    /// A migration claim moves the nation, and with wipe it gives up its old land. The flags are
    /// written out as lower-case words because C# would print True and False.
    /// </summary>
    static string Claim(int x, int y, bool migration = false, bool wipe = false) =>
        $"{{\"type\":\"tile_claim\",\"x\":{x},\"y\":{y},\"settled\":true,\"isMigrationPlacement\":{(migration ? "true" : "false")},\"entireNationWipe\":{(wipe ? "true" : "false")}}}";

    /// <summary>The claim's answer: "ok", or the reason it was refused.</summary>
    static async Task<string> Answer(TestSocket socket, string claim)
    {
        await socket.Send(claim);
        // Messages of other types are read past, and a null from Next leads to the exception
        // below.
        while (await socket.Next() is { } text)
        {
            var message = JsonDocument.Parse(text).RootElement;
            switch (message.GetProperty("type").GetString())
            {
                // The tile in the message is not looked at, so "ok" does not say where the nation
                // now stands; tests that care read it through Tiles.
                case "territory_updated":
                    return "ok";
                case "tile_claim_denied":
                    return message.GetProperty("reason").GetString()!;
            }
        }
        throw new Xunit.Sdk.XunitException("No answer to the claim.");
    }

    /// <summary>
    /// The list arrives as JSON text inside JSON, such as "[[1720,1820]]", so callers compare it as
    /// a string or parse it a second time.
    /// </summary>
    async Task<string> Tiles(Player player) => (await player.Get("/territory/world_1"))["tiles"].GetString()!;

    /// <summary>
    /// Goes through the refusals one by one, choosing tiles where the reason tested is the one that
    /// answers. The order of steps matters, as later claims lean on the land, marks and level left
    /// by earlier ones.
    /// </summary>
    [Fact]
    public async Task Claims_are_refused_for_ground_band_zone_neighbours_and_marks()
    {
        // The first claim places the nation, on the bank right beside the river.
        Assert.Equal("ok", await Answer(_a, Claim(1749, 1900)));
        // The reasons also show which check comes first. (1000,1000) touches nothing of Aland's,
        // yet is answered out_of_band, so the band is tested before neighbours. (1749,1902) is two
        // tiles from the nation's land, one too far.
        var refusals = new (string Claim, string Reason)[]
        {
            (Claim(1750, 1900), "impassable"),
            (Claim(-1, 5), "impassable"),
            (Claim(1000, 1000), "out_of_band"),   // the strong nations' middle
            (Claim(200, 200), "not_adjacent"),    // new-player land is open to a new level-1 nation
            (Claim(1749, 1902), "not_adjacent"),
        };
        foreach (var (claim, reason) in refusals)
            Assert.Equal(reason, await Answer(_a, claim));

        await _world.Operator("mark burning 1748 1900 60");
        Assert.Equal("burning", await Answer(_a, Claim(1748, 1900)));
        await _world.Operator("mark wiped 1748 1901 60");
        Assert.Equal("wiped", await Answer(_a, Claim(1748, 1901)));
        // This mark lies on Aland's own tile, not on the one claimed: a stunned tile cannot serve
        // as the neighbour a claim grows from.
        await _world.Server.Context.Queue.Run(tx =>
        {
            LandStateStore.Mark(tx, "world_1", 1749, 1900, LandStateStore.Stunned, TimeSpan.FromMinutes(1));
            return true;
        });
        Assert.Equal("stunned", await Answer(_a, Claim(1748, 1899)));
        await _world.Operator("advance 2m");
        // Two minutes on, the one-minute stun has run out. The tile touches (1749,1900) only at a
        // corner, so diagonal neighbours count.
        Assert.Equal("ok", await Answer(_a, Claim(1748, 1899)));

        Assert.Contains("level 76", await _world.Operator("level Aland 76"));
        // The same tile was refused as not_adjacent before; at level 76 the new players' land is
        // closed to the nation and that reason comes first.
        Assert.Equal("noobland", await Answer(_a, Claim(200, 200)));
        await _world.Operator("suspend Aland");
        Assert.Equal("[]", await Tiles(_alice));
        // (1748,1898) borders the tile just won, so the suspension alone stands in the way. The
        // same claim is used again below for rank.
        Assert.Equal("suspended", await Answer(_a, Claim(1748, 1898)));
        await _world.Operator("restore Aland");
        await _world.Operator("rank Alice 0");
        Assert.Equal("rank", await Answer(_a, Claim(1748, 1898)));
    }

    /// <summary>
    /// Bob asks for the tile diagonal to Alice's land. The claim is accepted but he is set down
    /// elsewhere, and his client, which still believes in the asked tile, has to be brought into
    /// line.
    /// </summary>
    [Fact]
    public async Task A_newcomer_beside_other_land_is_placed_apart_and_its_save_is_redirected()
    {
        Assert.Equal("ok", await Answer(_a, Claim(1700, 1800)));
        Assert.Equal("ok", await Answer(_b, Claim(1701, 1801)));
        var placed = JsonSerializer.Deserialize<int[][]>(await Tiles(_bob))!;
        var tile = Assert.Single(placed);
        // Distance is the larger of the x and y gaps, so a step to a diagonal neighbour counts as
        // 1; the placed tile must lie beyond Spacing by that measure.
        Assert.True(Math.Max(Math.Abs(tile[0] - 1700), Math.Abs(tile[1] - 1800)) > Arrivals.Spacing);
        // The newcomer's game is told where it stands at once, by the spawn point that makes it drop the asked tile.
        var moved = await _b.WaitFor("own_territory_updated");
        Assert.Equal((tile[0], tile[1]), (moved.GetProperty("spawnX").GetInt32(), moved.GetProperty("spawnY").GetInt32()));

        // A save that still holds the asked tile gets the placed one back, and no refusal the player would be told of.
        var redirected = await _bob.Post("/territory", new { worldId = "world_1", tiles = new[] { new[] { 1701, 1801 } } });
        // An empty refusal list together with a "tiles" entry is how a redirect differs from a
        // refused save.
        Assert.Equal("[]", redirected["rejectedTiles"].GetString());
        Assert.Equal($"[[{tile[0]},{tile[1]}]]", redirected["tiles"].GetString());

        var settled = await _bob.Post("/territory", new { worldId = "world_1", tiles = new[] { tile } });
        // Once the save agrees with the stored land there is no "tiles" entry, so the client is
        // not told to replace anything.
        Assert.False(settled.Has("tiles"));
        Assert.Equal("[]", settled["rejectedTiles"].GetString());
    }

    [Fact]
    public async Task A_newcomer_in_the_new_players_corner_arrives_a_few_settles_from_a_resident()
    {
        Assert.Equal("ok", await Answer(_a, Claim(108, 108)));
        var tile = Assert.Single(JsonSerializer.Deserialize<int[][]>(await Tiles(_alice))!);
        var world = await _alice.Get("/territory/world/world_1");
        var resident = world["nations"].EnumerateArray().Single(n => n.GetProperty("nationName").GetString() == "Kingdom of Lunareth");
        // The gap from the newcomer to the nearest tile of this resident, again taking the larger
        // of the x and y distances.
        var gap = JsonSerializer.Deserialize<int[][]>(resident.GetProperty("tiles").GetString()!)!
            .Min(t => Math.Max(Math.Abs(t[0] - tile[0]), Math.Abs(t[1] - tile[1])));
        // Both ends are included: just outside Spacing, and at most one tile further than that.
        Assert.InRange(gap, Arrivals.Spacing + 1, Arrivals.Spacing + 2);
    }

    /// <summary>
    /// Two kinds of move are set side by side: one the player chooses, which needs the free move,
    /// and one made because the nation's level no longer fits its land, which needs neither a free
    /// move nor rank.
    /// </summary>
    [Fact]
    public async Task A_free_move_waits_for_its_cooldown_but_a_move_the_band_forces_does_not()
    {
        Assert.Equal("ok", await Answer(_a, Claim(1700, 1800)));
        Assert.Equal("ok", await Answer(_a, Claim(1720, 1820, migration: true, wipe: true)));
        Assert.Equal("[[1720,1820]]", await Tiles(_alice));
        // The free move went on the claim before, so a second is refused although the target
        // itself is allowed.
        Assert.Equal("migration_no_free", await Answer(_a, Claim(1730, 1830, migration: true, wipe: true)));
        // With no free move left the answer is still out_of_band: the band is checked before the
        // move is.
        Assert.Equal("out_of_band", await Answer(_a, Claim(1000, 1000, migration: true, wipe: true)));

        // At level 300 the corner is outside the band: a move into the middle is forced, whatever the rank.
        await _world.Operator("level Aland 300");
        var stats = await _alice.Get("/stats/world_1");
        Assert.Equal((300, 0), (stats["level"].GetInt32(), stats["xp"].GetInt32())); // the level's experience comes with it
        await _world.Operator("rank Alice 0");
        // An ordinary claim next to held land is stopped by rank 0, which shows that the success
        // on the next line comes from the move being forced.
        Assert.Equal("rank", await Answer(_a, Claim(1721, 1820)));
        Assert.Equal("ok", await Answer(_a, Claim(1000, 1000, migration: true, wipe: true)));
        // The wipe has removed (1720,1820), and the new tile is the nation's whole land.
        Assert.Equal("[[1000,1000]]", await Tiles(_alice));
    }

    [Fact]
    public async Task Residents_hold_their_land_in_their_bands_and_out_of_the_zone_unless_they_live_in_it()
    {
        // A separate load of the map, so placement is checked against the rules themselves and not
        // against what the server reports.
        var land = LandMap.Load(MapFolder);
        var world = await _alice.Get("/territory/world/world_1");
        var nations = world["nations"].EnumerateArray().ToDictionary(n => n.GetProperty("nationName").GetString()!, n => n.GetProperty("tiles").GetString()!);
        foreach (var resident in ResidentNations.All)
        {
            var tiles = JsonSerializer.Deserialize<int[][]>(nations[resident.Name])!;
            // The full size is required: a resident squeezed into too little room would fail here
            // even with each tile on allowed ground.
            Assert.Equal(resident.Tiles, tiles.Length);
            Assert.All(tiles, t => Assert.True(land.Allowed(resident.Level, resident.InNewPlayersZone, 0, t[0], t[1]), $"{resident.Name} at {t[0]},{t[1]}"));
        }
    }

    [Fact]
    public async Task Bots_fill_free_land_in_their_bands_without_touching_anyone_and_tell_the_players()
    {
        var land = LandMap.Load(MapFolder);
        Assert.Equal("30 bots placed with 1500 tiles.", await _world.Operator("bots 30 50 7"));
        string? pushed;
        // The opening quote is part of the text searched for, which keeps "own_territory_updated"
        // from matching.
        do pushed = await _a.Next();
        while (pushed is not null && !pushed.Contains("\"territory_updated\"", StringComparison.Ordinal));
        Assert.NotNull(pushed);

        var world = await _alice.Get("/territory/world/world_1");
        // Owners by tile, over players, residents and bots together. TryAdd fails on a tile
        // already entered, so an overlap between any two nations is caught with its coordinates.
        var owners = new Dictionary<(int, int), string>();
        foreach (var nation in world["nations"].EnumerateArray())
        {
            var name = nation.GetProperty("nationName").GetString()!;
            foreach (var t in JsonSerializer.Deserialize<int[][]>(nation.GetProperty("tiles").GetString()!)!)
                Assert.True(owners.TryAdd((t[0], t[1]), name), $"{t[0]},{t[1]} held twice");
        }
        // The listing does not mark bots here, so they are found by exclusion: neither a named
        // resident nor one of the two players' nations.
        var bots = world["nations"].EnumerateArray().Where(n => !ResidentNations.All.Any(r => r.Name == n.GetProperty("nationName").GetString())
                                                                && n.GetProperty("nationName").GetString() is not ("Aland" or "Bland")).ToList();
        Assert.Equal(30, bots.Count);
        Assert.Equal(30, bots.Select(b => b.GetProperty("nationName").GetString()).Distinct().Count());
        Assert.All(bots, b => Assert.Equal(50, JsonSerializer.Deserialize<int[][]>(b.GetProperty("tiles").GetString()!)!.Length));
        Assert.All(owners, o => Assert.True(land.IsOpenLand(o.Key.Item1, o.Key.Item2)));

        Assert.Equal("20 bots placed with 200 tiles.", await _world.Operator("bots 20 10 3 1000 1000 40"));
        Assert.StartsWith("Usage", await _world.Operator("bots many"));
        // The line above gives three further numbers after 3; giving one of them alone is a usage
        // error.
        Assert.StartsWith("Usage", await _world.Operator("bots 5 10 3 1000"));
        // Zero is a number, so it gets the answer about the limit and not the usage text.
        Assert.StartsWith("Up to", await _world.Operator("bots 0"));
    }

    [Fact]
    public async Task Bots_without_a_size_hold_what_their_level_holds_in_the_worlds_colours_unlike_their_neighbours()
    {
        // A size of 0 leaves the number of tiles to each bot's level, so the totals are not known
        // beforehand and the answer is matched by its shape.
        var answer = await _world.Operator("bots 40 0 11 1000 1000 700");
        Assert.Matches(@"^\d+ bots placed with \d+ tiles\.$", answer);
        // Read from the store in one queued call, so nations and land belong to the same moment,
        // with the level, colours and resident flag that the checks need.
        var (nations, owners) = await _world.Server.Context.Queue.Run(tx =>
        {
            var land = TerritoryStore.World(tx, Velmora.Server.Worlds.WorldStore.Home(tx));
            var found = land.Keys.Select(id => Velmora.Server.Nations.NationStore.ById(tx, id)!).ToDictionary(n => n.Id);
            return (found, land);
        });
        var bots = nations.Values.Where(n => n.IsResident && !ResidentNations.All.Any(r => r.Name == n.Name)).ToList();
        Assert.True(bots.Count >= 30, answer);
        // The land turned round, from tile to nation id. ToDictionary throws on a repeated key, so
        // this also proves that no tile has two owners.
        var ownerAt = owners.SelectMany(o => o.Value.Select(t => (t, o.Key))).ToDictionary(p => p.t, p => p.Key);
        foreach (var bot in bots)
        {
            Assert.Contains((bot.ColorR, bot.ColorG, bot.ColorB), NationPalette.Colours);
            var tiles = owners[bot.Id];
            // At most half of what the level supports; further down, three quarters of the bots
            // must reach a seventh. If a level supported 700 tiles, that would mean from 100 to
            // 350.
            Assert.True(tiles.Count <= Velmora.Rules.Stats.StatFormulas.SupportableLand(bot.Level) / 2, $"{bot.Name} holds {tiles.Count} at level {bot.Level}");
            // Land that touches another's wears another colour, where the palette leaves one free.
            var touching = tiles.SelectMany(t => new[] { (t.X + 1, t.Y), (t.X - 1, t.Y), (t.X, t.Y + 1), (t.X, t.Y - 1) })
                .Where(ownerAt.ContainsKey).Select(t => nations[ownerAt[t]]).Where(n => n.Id != bot.Id).Distinct().ToList();
            // Touching means sharing a side here, not a corner. With as many neighbours as there
            // are colours none may be left free, so such a bot is not checked.
            if (touching.Count < NationPalette.Colours.Length)
                Assert.DoesNotContain(touching, n => (n.ColorR, n.ColorG, n.ColorB) == (bot.ColorR, bot.ColorG, bot.ColorB));
        }
        // Most are as large as a nation of their level grows, not a crowd of specks.
        Assert.True(bots.Count(b => owners[b.Id].Count >= Velmora.Rules.Stats.StatFormulas.SupportableLand(b.Level) / 7) >= bots.Count * 3 / 4);
    }

    [Fact]
    public async Task Resident_nations_are_dressed_with_finished_structures_on_their_own_land()
    {
        await _world.Operator("bots 6 40 7");
        var answer = await _world.Operator("forts 5 7");
        Assert.Matches(@"^\d+ structures stood on the land of \d+ resident nations\.$", answer);

        var world = await _alice.Get("/territory/world/world_1");
        // Counted from the listing and compared with the command's own figure at the end, so the
        // answer cannot claim structures that are not there.
        var stood = 0;
        foreach (var nation in world["nations"].EnumerateArray())
        {
            var name = nation.GetProperty("nationName").GetString();
            // Pairs compare by value, while int[] arrays compare by reference and would never be
            // found in the set.
            var tiles = JsonSerializer.Deserialize<int[][]>(nation.GetProperty("tiles").GetString()!)!.Select(t => (t[0], t[1])).ToHashSet();
            var forts = nation.GetProperty("fortifications").EnumerateArray().ToList();
            if (name is "Aland" or "Bland")
            {
                // The players' nations must be left bare, as only residents are dressed.
                Assert.Empty(forts);
                continue;
            }
            // The 5 given to the command is the most for one nation, and no resident may be passed
            // over.
            Assert.InRange(forts.Count, 1, 5);
            Assert.All(forts, f => Assert.Contains((f.GetProperty("x").GetInt32(), f.GetProperty("y").GetInt32()), tiles));
            stood += forts.Count;
        }
        Assert.StartsWith($"{stood} structures", answer);
        Assert.StartsWith("Usage", await _world.Operator("forts 0"));
        Assert.StartsWith("Usage", await _world.Operator("forts some"));
    }
}
