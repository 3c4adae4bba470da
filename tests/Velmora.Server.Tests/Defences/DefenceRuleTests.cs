/*
 * Tests how long the effects of defences last and whom they touch, in a fresh world of two
 * neighbouring nations for each test. Structures are planted with the operator's fort command and
 * set off by a real attack, or by the raid, fire and volley commands. Time passes by advancing the
 * world's clock, so timers run out without waiting. Results are read in two ways: from messages on
 * a player's socket, which must be online before the strike, and from the stores inside a queue
 * transaction.
 */
using System.Text.Json;
using Velmora.Server.Combat;
using Velmora.Server.Defences;
using Velmora.Server.Fortifications;
using Velmora.Server.Nations;

namespace Velmora.Server.Tests.Defences;

/// <summary>
/// The lasting rules of the defences' effects. Alice holds two rows west of x 101 (y 100 and 101), Bob a row east of
/// it on y 100; Bob's defences answer Alice.
/// </summary>
public sealed class DefenceRuleTests : IAsyncLifetime
{
    const string World = "world_1";
    TestWorld _world = null!;
    Player _alice = null!, _bob = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        (_alice, _bob) = await _world.AlandAndBland();
        Assert.True((await _alice.Post("/territory", new { worldId = World, tiles = Row(96, 100, 100).Concat(Row(96, 100, 101)).ToArray() })).Success);
        Assert.True((await _bob.Post("/territory", new { worldId = World, tiles = Row(101, 106, 100) })).Success);
    }

    /// <summary>
    /// Both ends are included: Row(101, 106, 100) gives six pairs, from 101 to 106. A range that
    /// ends more than one below its start throws.
    /// </summary>
    static int[][] Row(int from, int to, int y) => [.. Enumerable.Range(from, to - from + 1).Select(x => new[] { x, y })];

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Returns the answer unchecked, so that a test can assert a refusal and its wording as well as
    /// a success.
    /// </summary>
    Task<Answer> Attack(Player player, int x, int y) =>
        _world.Send(HttpMethod.Post, "/combat/attack", new { worldId = World, tileX = x, tileY = y, splash = false }, player.Token, version: null);

    Task<T> Run<T>(Func<Core.Tx, T> work) => _world.Server.Context.Queue.Run(work);

    /// <summary>
    /// Unowned land reads as an empty string, so owners can be compared without a null case.
    /// </summary>
    Task<string> Owner(int x, int y) => Run(tx => Territory.TerritoryStore.OwnerOf(tx, World, x, y) ?? "");

    Task<string> NationOf(Player player) => Run(tx => NationStore.CurrentNationId(tx, player.Id, World)!);

    Task<float> Hp(int x, int y) => Run(tx => CombatStore.HitPoints(tx, World, x, y, 20f));

    /// <summary>
    /// The reply is checked so that a structure the operator could not place fails here, and not
    /// later as a defence that stayed silent.
    /// </summary>
    async Task Fort(string nation, int x, int y, string kind) => Assert.Contains("has a", await _world.Operator($"fort {nation} {x} {y} {kind} 1"));

    /// <summary>
    /// Waits until the hub counts the player as online, because a strike made before that could
    /// send its messages past the new socket.
    /// </summary>
    async Task<TestSocket> Online(Player player)
    {
        var socket = await _world.Connect(player);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(player.Id));
        return socket;
    }

    /// <summary>
    /// Keeps the order of the message, which the wipe test relies on when it compares two such
    /// lists item by item.
    /// </summary>
    static List<(int X, int Y)> Tiles(JsonElement message) =>
        [.. message.GetProperty("tiles").EnumerateArray().Select(t => (t.GetProperty("x").GetInt32(), t.GetProperty("y").GetInt32()))];

    [Fact]
    public async Task A_defence_just_retaken_does_not_fire_until_it_is_rebuilt()
    {
        await Fort("Bland", 103, 100, "arrow");
        await Run(tx =>
        {
            var arrow = FortStore.At(tx, World, 103, 100)!;
            // Stamps the arrow as captured now, which gives it the state of a retaken defence
            // without fighting over the tile.
            FortStore.Put(tx, arrow with { CapturedAt = tx.NowMs });
            return true;
        });
        Assert.EndsWith("0 defences answered.", await _world.Operator("raid Aland 101 100"));
        // The raids fall at about 0, 299 and 301 seconds after the capture, so the silence must
        // end at about 300. The unanswered raids must not start a reload either, or the last one
        // would find the arrow unready.
        await _world.Operator("advance 299s");
        Assert.EndsWith("0 defences answered.", await _world.Operator("raid Aland 101 100"));
        await _world.Operator("advance 2s");
        Assert.EndsWith("1 defence answered.", await _world.Operator("raid Aland 101 100"));
    }

    [Fact]
    public async Task An_inert_nations_missile_station_does_not_answer_a_defence_that_goes_off()
    {
        // DefenceTests sets up the same cannon and missile station and sees the station answer, so
        // here its silence comes down to Aland being inert.
        await Fort("Bland", 103, 100, "cannon");
        await Fort("Aland", 98, 100, "missile");
        // 45 cannon towers burn more than Alice's land makes, and two days empty her tank.
        await _world.Operator("land Aland 290 290 7");
        // Fills rows of seven from the corner: the last, i = 44, lands on (292, 296). Every tower
        // gets its own tile of the land just granted, far from the fight at x 101.
        for (var i = 0; i < 45; i++)
            await _world.Operator($"fort Aland {290 + i % 7} {290 + i / 7} cannon");
        _world.Server.Clock.Advance(TimeSpan.FromDays(2));
        // Confirms the precondition first. Without it, a station that was silent for some other
        // reason would pass the test.
        Assert.True((await _alice.Get("/fortify/info/world_1?x=98&y=100"))["tile"].GetProperty("inert").GetBoolean());

        Assert.True((await Attack(_alice, 101, 100)).Success);
        // Both values are read in one transaction. A ready time ahead of now means the cannon is
        // reloading and so has fired, while 0 is the value of a station that has not fired.
        var (cannon, missile) = await Run(tx => (DefenceStore.ReadyAt(tx, World, 103, 100) - tx.NowMs, DefenceStore.ReadyAt(tx, World, 98, 100)));
        Assert.True(cannon > 0, "Bob's cannon should have fired.");
        Assert.Equal(0, missile);
    }

    [Fact]
    public async Task Poisoned_ground_does_not_heal_until_the_poison_has_run_out()
    {
        await Fort("Bland", 102, 100, "arbocat");
        await using var alice = await Online(_alice);
        Assert.Contains("fired", await _world.Operator("fire 102 100 100 100"));
        var poisoned = Tiles(await alice.WaitFor("tiles_poisoned"));
        var alices = await NationOf(_alice);
        // Ends on the last poisoned tile that Alice still owns, since the strike may have taken
        // others and a change of owner could disturb the hit points being followed.
        var (x, y) = (-1, -1);
        foreach (var t in poisoned)
        {
            if (await Owner(t.X, t.Y) == alices)
                (x, y) = t;
        }
        var hp = await Hp(x, y);
        // The tile must be damaged to begin with, or the lack of healing below would prove
        // nothing.
        Assert.True(hp < 20f);

        // Unpoisoned ground heals 50 hit points a minute; the poison lasts 20 seconds from the bolt.
        await _world.Operator("advance 15s");
        Assert.Equal(hp, await Hp(x, y));
        await _world.Operator("advance 15s");
        var healed = await Hp(x, y);
        // About 10 of the last 15 seconds are free of poison, and 50 / 60 * 10 is some 8.3 hit
        // points, or less if the tile fills up first. Healing over all 15 would give 12.5, above
        // the upper bound.
        Assert.InRange(healed, hp + 1f, hp + 10f);
    }

    [Fact]
    public async Task A_tranced_tile_takes_more_damage_from_the_defence_owners_attacks_only()
    {
        var (before, during, other) = await Run(tx =>
        {
            var bob = NationStore.ById(tx, NationStore.CurrentNationId(tx, _bob.Id, World)!)!;
            var alice = NationStore.ById(tx, NationStore.CurrentNationId(tx, _alice.Id, World)!)!;
            // Decides the same blow on Alice's tile (100, 100) each time and returns the hit
            // points it would cost, so two calls differ only by the trance laid between them.
            float Damage(Nation attacker)
            {
                var verdict = Fight.Decide(tx, _world.Server.Context, Fight.SideOf(tx, _world.Server.Context, attacker, true), Fight.SideOf(tx, _world.Server.Context, alice, false), 100, 100, 0f, share: 0.01f);
                return verdict.MaxHP - verdict.NewHP;
            }
            var plain = Damage(bob);
            DefenceStore.Trance(tx, World, 100, 100, bob.Id, 20, tx.NowMs, tx.NowMs + 30_000);
            // A trance of another holder, on another tile. Asked for Bob's bonus there, the store
            // must answer 0 and not 50.
            DefenceStore.Trance(tx, World, 99, 100, "someone else", 50, tx.NowMs, tx.NowMs + 30_000);
            return (plain, Damage(bob), DefenceStore.TranceBonusPct(tx, World, 99, 100, bob.Id));
        });
        // The bonus of 20 per cent turns a blow of 0.5 into 0.6.
        Assert.Equal(before * 1.2f, during, 0.001f);
        Assert.Equal(0, other);
        // The trance was laid for 30,000 ms, so 31 seconds puts the clock just past its end.
        await _world.Operator("advance 31s");
        Assert.Equal(0, await Run(tx => DefenceStore.TranceBonusPct(tx, World, 100, 100, NationStore.CurrentNationId(tx, _bob.Id, World)!)));
    }

    [Fact]
    public async Task A_wipe_is_lifted_when_it_runs_out_or_by_the_operator_and_the_ground_can_be_settled_again()
    {
        // The dump stands on the very tile that Alice attacks, and its wipe falls on her side of
        // the border.
        await Fort("Bland", 101, 100, "toxdump");
        await using var alice = await Online(_alice);
        Assert.True((await Attack(_alice, 101, 100)).Success);
        var laid = await alice.WaitFor("lasting_wipe");
        Assert.False(laid.GetProperty("lifted").GetBoolean());
        var wiped = Tiles(laid);
        Assert.Contains((100, 100), wiped);

        // The dump's wipe lasts ten minutes; when it has run out the barred nation is told, with the same tiles.
        await _world.Operator("advance 610s");
        var lifted = await alice.WaitFor("lasting_wipe");
        Assert.True(lifted.GetProperty("lifted").GetBoolean());
        // The end told must already have passed, which shows that the wipe ran out and was not cut
        // short.
        Assert.True(lifted.GetProperty("endAt").GetInt64() <= _world.Server.Context.Clock.UnixMilliseconds);
        Assert.Equal(wiped, Tiles(lifted));
        Assert.Equal(0, (await _alice.Get("/wipes/world_1"))["wipes"].GetArrayLength());
        var settled = await _alice.Post("/territory", new { worldId = World, tiles = new[] { new[] { 100, 100 } } });
        // The rejected tiles come as JSON text inside a string, hence the comparison with "[]" and
        // not with an empty array. The owner is checked as well, so the tile was really settled.
        Assert.Equal("[]", settled["rejectedTiles"].GetString());
        Assert.Equal(await NationOf(_alice), await Owner(100, 100));

        // A second wipe, lifted at once by the operator.
        Assert.Contains("fired", await _world.Operator("fire 101 100 100 100"));
        // WaitFor must meet a newly laid wipe here before the lift is tried. The clock is not
        // moved after it, so the later lifted message can only come from the operator's command.
        Assert.False((await alice.WaitFor("lasting_wipe")).GetProperty("lifted").GetBoolean());
        Assert.StartsWith("No wipe", await _world.Operator("lift 50 50"));
        Assert.Contains("lifted", await _world.Operator("lift 100 100"));
        Assert.True((await alice.WaitFor("lasting_wipe")).GetProperty("lifted").GetBoolean());
        Assert.Equal(0, (await _alice.Get("/wipes/world_1"))["wipes"].GetArrayLength());
    }

    [Fact]
    public async Task A_general_wipe_tells_everyone_the_hit_points_its_collateral_leaves()
    {
        // Carol is the bystander: she holds one tile two south of the attacked one and takes no
        // part in the fight.
        var carol = await _world.Join("Carol");
        Assert.True((await carol.Found("Cland")).Success);
        Assert.True((await carol.Post("/territory", new { worldId = World, tiles = new[] { new[] { 101, 102 } } })).Success);
        await Fort("Bland", 101, 100, "geowipe");
        await using var watcher = await Online(carol);
        Assert.True((await Attack(_alice, 101, 100)).Success);
        JsonElement tile;
        // Passes over updates whose first tile is not Carol's, since the attack and the wipe may
        // report other ground too.
        do
            tile = (await watcher.WaitFor("tile_hp_update")).GetProperty("tiles")[0];
        while ((tile.GetProperty("tileX").GetInt32(), tile.GetProperty("tileY").GetInt32()) != (101, 102));
        Assert.Equal(16f, tile.GetProperty("newTileHP").GetSingle(), 0.01f);
        // The stored value is read a little later, and ground heals 50 hit points a minute, about
        // 0.83 a second. The range up to 17.5 therefore allows for nearly two seconds of healing.
        Assert.InRange(await Hp(101, 102), 15.9f, 17.5f);
    }

    [Fact]
    public async Task Each_tile_a_frost_spire_strikes_freezes_as_its_shot_lands_and_thawed_ground_does_not_freeze_again_at_once()
    {
        await Fort("Bland", 102, 100, "phantasm");
        await using var bob = await Online(_bob);
        Assert.Contains("fired", await _world.Operator("fire 102 100 100 100"));
        var fired = await bob.WaitFor("defense_fired");
        var shots = fired.GetProperty("shots").EnumerateArray().ToList();
        Assert.Equal(2, shots.Count);
        var marks = new Dictionary<(int, int), int>();
        // The freezes are told in separate messages, each with its own delay. They are gathered
        // until every tile that the shot's message lists as frozen has one.
        while (marks.Count < fired.GetProperty("frozen").GetArrayLength())
        {
            var frozen = await bob.WaitFor("tiles_frozen");
            foreach (var t in Tiles(frozen))
                marks[t] = frozen.GetProperty("delayMs").GetInt32();
        }
        foreach (var shot in shots)
            Assert.Equal(shot.GetProperty("delayMs").GetInt32(), marks[(shot.GetProperty("x").GetInt32(), shot.GetProperty("y").GetInt32())]);
        // The two delays must differ, or a single shared delay would pass the comparison above.
        Assert.NotEqual(shots[0].GetProperty("delayMs").GetInt32(), shots[1].GetProperty("delayMs").GetInt32());

        // The ice is gone 20 seconds after each shot; within two minutes of thawing the same ground stays free of it.
        await _world.Operator("advance 25s");
        var alices = await NationOf(_alice);
        // The strike may have taken some of the row, so it is handed back to Alice before the
        // spire fires at it again.
        await Run(tx =>
        {
            for (var x = 96; x <= 100; x++)
                Territory.TerritoryStore.Set(tx, World, x, 100, alices);
            return true;
        });
        // This is about 25 seconds after the first freeze and so only some 5 after the thaw, well
        // inside the two minutes.
        Assert.Contains("fired", await _world.Operator("fire 102 100 100 100"));
        var again = await Run(tx => Territory.LandStateStore.HasMark(tx, World, shots[0].GetProperty("x").GetInt32(), 100, Territory.LandStateStore.Frozen));
        Assert.False(again);
        // Now some 175 seconds have passed since the first freeze and 155 since the thaw, so the
        // ground can freeze again.
        await _world.Operator("advance 150s");
        await Run(tx =>
        {
            for (var x = 96; x <= 100; x++)
                Territory.TerritoryStore.Set(tx, World, x, 100, alices);
            return true;
        });
        Assert.Contains("fired", await _world.Operator("fire 102 100 100 100"));
        Assert.True(await Run(tx => Territory.LandStateStore.HasMark(tx, World, 100, 100, Territory.LandStateStore.Frozen)));
    }

    [Fact]
    public async Task A_volley_fires_every_firing_kind_in_turn_and_puts_the_land_back_after_each()
    {
        // Gives Alice a defence of her own that may answer the volley, which is why only shots
        // fired from x 101 are counted below.
        await Fort("Aland", 97, 100, "arrow");
        await using var alice = await Online(_alice);
        var said = await _world.Operator("volley 101 100 100 100 0");
        Assert.Contains($"fires {DefencesTopic.FiringKinds.Count} kinds", said);
        var kinds = new List<string>();
        while (kinds.Count < DefencesTopic.FiringKinds.Count)
        {
            var fired = await alice.WaitFor("defense_fired");
            if (fired.GetProperty("x").GetInt32() == 101)
                kinds.Add(fired.GetProperty("kind").GetString()!);
        }
        Assert.Equal(DefencesTopic.FiringKinds, kinds);
        Assert.DoesNotContain("observation", kinds);
        var (a, b) = (await NationOf(_alice), await NationOf(_bob));
        // Covers x 96 to 106, with Alice's land up to 100 and Bob's beyond. It is polled because
        // the land may be put back only after the last kind's message has arrived.
        await Eventually.True(async () => (await Task.WhenAll(Enumerable.Range(96, 11).Select(x => Owner(x, 100))))
            .SequenceEqual(Enumerable.Range(96, 11).Select(x => x <= 100 ? a : b)));
        Assert.Equal(0, (await _alice.Get("/wipes/world_1"))["wipes"].GetArrayLength());
        Assert.StartsWith("Usage", await _world.Operator("volley 101 100"));
    }

    [Fact]
    public async Task A_stepped_volley_holds_each_strike_until_it_is_told_to_move_on()
    {
        Assert.Equal("No stepped volley is waiting.", await _world.Operator("volley next"));
        Assert.Contains("when told volley next", await _world.Operator("volley 101 100 100 100 step"));
        // Gives the kind now standing on the firing tile, or null when there is none. The volley
        // runs on after the command has answered, so the tests poll this instead of reading it
        // once.
        Task<string?> Standing() => Run(tx => FortStore.At(tx, World, 101, 100)?.Kind);
        await Eventually.True(async () => await Standing() == DefencesTopic.FiringKinds[0]);
        Assert.Equal("The volley moves on.", await _world.Operator("volley next"));
        // The second kind appears only after the command to move on, which shows that the first
        // strike was being held.
        await Eventually.True(async () => await Standing() == DefencesTopic.FiringKinds[1]);
    }

    [Fact]
    public async Task The_operators_effects_lie_on_a_tile_as_a_strike_would_lay_them_and_are_told_to_everyone()
    {
        await Fort("Bland", 103, 100, "arrow");
        await using var alice = await Online(_alice);
        var bob = await NationOf(_bob);

        Assert.Contains("frozen for 12 s", await _world.Operator("effect freeze 101 100 12"));
        var frozen = await alice.WaitFor("tiles_frozen");
        Assert.Equal([(101, 100)], Tiles(frozen));
        // The command takes seconds and the message carries milliseconds: 12 becomes 12000.
        Assert.Equal(12000, frozen.GetProperty("durationMs").GetInt32());
        Assert.Contains("frozen solid", (await Attack(_alice, 101, 100)).Error);

        // Lets the 12 second freeze run out, so that the next refusal on the same tile comes from
        // the hold. No length is given for the hold, and it comes out as 30 seconds.
        await _world.Operator("advance 13s");
        await _world.Operator("effect hold 101 100");
        var held = await alice.WaitFor("tiles_held");
        Assert.Equal((bob, 30000), (held.GetProperty("nationId").GetString(), held.GetProperty("durationMs").GetInt32()));
        Assert.Contains("Brainwave Disruptor holds", (await Attack(_alice, 101, 100)).Error);

        await _world.Operator("effect stun 101 100 5");
        Assert.Equal(bob, (await alice.WaitFor("tiles_stunned")).GetProperty("nationId").GetString());
        await _world.Operator("effect trance 105 100");
        Assert.Equal(105, (await alice.WaitFor("tiles_tranced")).GetProperty("tiles")[0].GetProperty("x").GetInt32());
        // The command names no nation, yet on Bob's tile the bonus goes to Alice, whose attacks it
        // would help.
        Assert.True(await Run(tx => DefenceStore.TranceBonusPct(tx, World, 105, 100, NationStore.CurrentNationId(tx, _alice.Id, World)!)) > 0);
        await _world.Operator("effect poison 106 100");
        await alice.WaitFor("tiles_poisoned");

        // A crumbling structure is shown held until it goes.
        Assert.Contains("crumbles in 20 s", await _world.Operator("effect crumble 103 100 20"));
        var captured = await alice.WaitFor("fortification_captured");
        // The structure must still be standing while it crumbles. It is shown as captured at once,
        // but is not yet gone.
        Assert.Equal((103, true), (captured.GetProperty("x").GetInt32(), await Run(tx => FortStore.At(tx, World, 103, 100)!.Crumbling)));

        Assert.StartsWith("No structure", await _world.Operator("effect crumble 102 100"));
        Assert.StartsWith("Nobody holds", await _world.Operator("effect stun 300 300"));
        // One case each for a missing effect, an unknown one, a length of zero and a coordinate
        // that is not a number.
        foreach (var wrong in new[] { "effect", "effect burn 101 100", "effect stun 101 100 0", "effect stun a 100" })
            Assert.StartsWith("Usage", await _world.Operator(wrong));
    }
}
