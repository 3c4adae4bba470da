/*
 * Tests what each kind of defence does when an attack, a raid or the operator sets it off. Every
 * test starts a fresh world in which Alice's and Bob's rows meet between x 100 and 101, and plants
 * structures through the operator. It opens a socket and waits for the hub to know it before
 * anything fires, since the messages are the main evidence. Where a strike may have taken land,
 * the test writes the owners back before it goes on.
 */
using System.Text.Json;
using Velmora.Server.Nations;

namespace Velmora.Server.Tests.Defences;

/// <summary>Alice holds a row west of x 101, Bob the land east of it; Bob's defences answer Alice's attacks.</summary>
public sealed class DefenceTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!, _bob = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        (_alice, _bob) = await _world.AlandAndBland();
        Assert.True((await _alice.Post("/territory", new { worldId = "world_1", tiles = Row(96, 100) })).Success);
        Assert.True((await _bob.Post("/territory", new { worldId = "world_1", tiles = Row(101, 106) })).Success);
    }

    /// <summary>
    /// Both ends are included and y is fixed at 100, so Row(96, 100) gives five tiles.
    /// </summary>
    static int[][] Row(int from, int to) => [.. Enumerable.Range(from, to - from + 1).Select(x => new[] { x, 100 })];

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Hands back the answer without checking it, because the frost test needs the text of a
    /// refusal.
    /// </summary>
    Task<Answer> Attack(Player player, int x, int y) =>
        _world.Send(HttpMethod.Post, "/combat/attack", new { worldId = "world_1", tileX = x, tileY = y, splash = false }, player.Token, version: null);

    Task<string> Owner(int x, int y) => _world.Server.Context.Queue.Run(tx => Territory.TerritoryStore.OwnerOf(tx, "world_1", x, y) ?? "");

    Task<string> NationOf(Player player) => _world.Server.Context.Queue.Run(tx => NationStore.CurrentNationId(tx, player.Id, "world_1")!);

    async Task Fort(string nation, int x, int y, string kind) => Assert.Contains("has a", await _world.Operator($"fort {nation} {x} {y} {kind} 1"));

    [Fact]
    public async Task An_attack_beside_a_cannon_fires_it_once_with_shots_that_land_no_sooner_than_the_ball_can_fly()
    {
        await Fort("Bland", 103, 100, "cannon");
        await using var alice = await _world.Connect(_alice);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_alice.Id));
        Assert.True((await Attack(_alice, 101, 100)).Success);
        var fired = await alice.WaitFor("defense_fired");
        Assert.Equal(("cannon", "directed", 103, 100), (fired.GetProperty("kind").GetString(), fired.GetProperty("mode").GetString(),
            fired.GetProperty("x").GetInt32(), fired.GetProperty("y").GetInt32()));
        var shots = fired.GetProperty("shots").EnumerateArray().ToList();
        Assert.Equal(2, shots.Count);
        foreach (var shot in shots)
        {
            var distance = MathF.Sqrt(MathF.Pow(shot.GetProperty("x").GetInt32() - 103, 2) + MathF.Pow(shot.GetProperty("y").GetInt32() - 100, 2));
            // For the tile at x 100 the distance is 3, so the shot may land no sooner than (0.22 +
            // 0.07 * 3) * 1000 = 430 ms.
            Assert.True(shot.GetProperty("delayMs").GetInt32() >= (0.22f + 0.07f * distance) * 1000);
            Assert.Equal(JsonValueKind.Array, shot.GetProperty("splash").ValueKind);
        }
        // The nearest of Alice's tiles to the attack is struck first.
        Assert.Equal(100, shots[0].GetProperty("x").GetInt32());
        var reload = await _world.Server.Context.Queue.Run(tx => Velmora.Server.Defences.DefenceStore.ReadyAt(tx, "world_1", 103, 100) - tx.NowMs);
        // What is left of a 40 second reload. The lower bound leaves a second for time that passes
        // between the shot and this read.
        Assert.InRange(reload, 39_000, 40_000);
    }

    [Fact]
    public async Task A_toxic_dump_empties_the_attackers_tiles_and_keeps_only_the_attacker_off_them()
    {
        await Fort("Bland", 101, 100, "toxdump");
        await using var alice = await _world.Connect(_alice);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_alice.Id));
        Assert.True((await Attack(_alice, 101, 100)).Success);
        var fired = await alice.WaitFor("defense_fired");
        Assert.Equal(600f, fired.GetProperty("wipeSeconds").GetSingle());
        // Alice's row is one tile deep at the border, and only x 100 is emptied.
        Assert.Equal([100], fired.GetProperty("wiped").EnumerateArray().Select(t => t.GetProperty("x").GetInt32()));
        var lasting = await alice.WaitFor("lasting_wipe");
        Assert.False(lasting.GetProperty("lifted").GetBoolean());
        Assert.Equal("", await Owner(100, 100));

        // The list depends on who asks: the wipe bars Alice, so she sees it, while Bob's list
        // stays empty.
        var theirs = await _alice.Get("/wipes/world_1");
        Assert.Equal((100, 100), (theirs["wipes"][0].GetProperty("x").GetInt32(), theirs["wipes"][0].GetProperty("y").GetInt32()));
        Assert.Equal(0, (await _bob.Get("/wipes/world_1"))["wipes"].GetArrayLength());
        // Tries the claim over the socket as well, where the refusal must name the wipe as its
        // reason.
        await alice.Send("{\"type\":\"tile_claim\",\"x\":100,\"y\":100}");
        var denied = await alice.WaitFor("tile_claim_denied");
        Assert.Equal("wiped", denied.GetProperty("reason").GetString());
    }

    [Fact]
    public async Task A_frost_spire_freezes_what_it_strikes_and_a_frozen_tile_cannot_be_attacked()
    {
        await Fort("Bland", 102, 100, "phantasm");
        // Bob is the one watching, so this also shows that the freeze is told to the defender and
        // not just to the attacker.
        await using var bob = await _world.Connect(_bob);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_bob.Id));
        Assert.True((await Attack(_alice, 101, 100)).Success);
        var frozen = await bob.WaitFor("tiles_frozen");
        Assert.Equal(20_000, frozen.GetProperty("durationMs").GetInt32());
        Assert.Contains(frozen.GetProperty("tiles").EnumerateArray(), t => t.GetProperty("x").GetInt32() == 100);
        // The spire's blow may have taken the tile it froze: Alice holds it again, and Bob attacks it from his side.
        var alices = await NationOf(_alice);
        await _world.Server.Context.Queue.Run(tx =>
        {
            Territory.TerritoryStore.Set(tx, "world_1", 100, 100, alices);
            return true;
        });
        // With Alice holding the tile again, Bob's attack is aimed at enemy land, so the frost is
        // left as the ground for refusal.
        var refused = await Attack(_bob, 100, 100);
        Assert.False(refused.Success);
        // Only the start is compared, because the time left in the message depends on when the
        // attack arrives.
        Assert.StartsWith("That tile is frozen solid - it can't be attacked for another ", refused.Error);
    }

    [Fact]
    public async Task Every_firing_kind_answers_the_operator_and_the_observatory_never_fires()
    {
        await Fort("Aland", 97, 100, "arrow");
        await using var link = await _world.Connect(_alice);
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 1);
        var quiet = new List<string>();
        // The kinds are read from the table, so one added there is tried without a change here.
        // Each is planted on the same tile, x 101, and those that do not fire are collected.
        foreach (var kind in Fortifications.StructureTable.Defences.Select(k => k.Kind).Append("pathspore"))
        {
            await Fort("Bland", 101, 100, kind);
            var said = await _world.Operator("fire 101 100 100 100");
            if (!said.Contains("fired"))
                quiet.Add(kind);
            // The land as it was, for the next kind.
            var (a, b) = (await NationOf(_alice), await NationOf(_bob));
            // Strikes can take or empty land, and the next structure needs Bland to hold x 101.
            // Resetting the whole row also gives each kind an enemy tile at x 100 to fire at.
            await _world.Server.Context.Queue.Run(tx =>
            {
                for (var x = 96; x <= 106; x++)
                    Territory.TerritoryStore.Set(tx, "world_1", x, 100, x <= 100 ? a : b);
                return true;
            });
        }
        // An exact match works both ways: it fails if another kind stays quiet, and also if the
        // observatory fires.
        Assert.Equal(["observation"], quiet);
        // The summoner's barricades rise where everyone sees them.
        var told = new HashSet<string>();
        // Drains what gathered during the loop and stops when a second passes without a message.
        while (await link.Next(TimeSpan.FromSeconds(1)) is { } text)
            told.Add(System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("type").GetString()!);
        Assert.Contains("fortifications_planted", told);
    }

    [Fact]
    public async Task The_console_shows_a_nations_stores_filled_to_the_shares_it_names()
    {
        await using var alice = await _world.Connect(_alice);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_alice.Id));
        Assert.Contains("stores show", await _world.Operator("storefill Bland 1 0.25"));
        var fill = await alice.WaitFor("storage_fill");
        // The shares follow the order of the command, energy first and manpower second.
        Assert.Equal((1f, 0.25f), (fill.GetProperty("energy").GetSingle(), fill.GetProperty("manpower").GetSingle()));
        Assert.StartsWith("Usage", await _world.Operator("storefill Bland lots"));
    }

    [Fact]
    public async Task A_missile_station_answers_an_enemy_defence_that_goes_off_within_its_reach()
    {
        await Fort("Bland", 103, 100, "cannon");
        await Fort("Aland", 98, 100, "missile");
        await using var bob = await _world.Connect(_bob);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_bob.Id));
        Assert.True((await Attack(_alice, 101, 100)).Success);
        JsonElement answer;
        // The cannon's own shot is told by the same kind of message, so the loop passes over it
        // until the station's answer comes.
        do
            answer = await bob.WaitFor("defense_fired");
        while (answer.GetProperty("kind").GetString() != "missile");
        var missile = answer.GetProperty("missiles")[0];
        // The missile goes for the cannon that fired, five tiles from the station, and not for the
        // tile under attack.
        Assert.Equal((103, 100), (missile.GetProperty("x").GetInt32(), missile.GetProperty("y").GetInt32()));
    }

    [Fact]
    public async Task A_raid_wakes_only_the_defences_in_reach_that_have_reloaded()
    {
        await Fort("Bland", 103, 100, "arrow");
        await Fort("Bland", 106, 100, "kerauno");
        // The arrow is two tiles from the raid and the other structure five, and just one of them
        // answers. The same raid at once finds it reloading.
        Assert.EndsWith("1 defence answered.", await _world.Operator("raid Aland 101 100"));
        Assert.EndsWith("0 defences answered.", await _world.Operator("raid Aland 101 100"));
        // Two minutes are enough for the reload, so a defence answers again.
        await _world.Operator("advance 2m");
        Assert.EndsWith("1 defence answered.", await _world.Operator("raid Aland 102 100"));
        // Alice owns x 96 herself, so there is nobody to raid.
        Assert.StartsWith("Nobody else", await _world.Operator("raid Aland 96 100"));
    }
}
