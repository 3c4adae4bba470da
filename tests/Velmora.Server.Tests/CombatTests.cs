/*
 * Plays out fights between two neighbouring nations on a test server and checks the verdicts, the
 * tile owners and the messages pushed to sockets. xUnit makes a new instance for each test, so
 * InitializeAsync builds a new world with its two players and DisposeAsync takes it down. An
 * attack request answers at once with a verdict, but a tile it captures changes hands later, when
 * the attacker sends "combat_resolve" over its socket or the fight's time runs out. Tests
 * therefore poll with Eventually where the server acts on its own, and move the still clock
 * forward themselves. State that no request shows is read or set through the server's command
 * queue.
 */
using System.Text.Json;
using Velmora.Server.Core;
using Velmora.Server.Fealty;
using Velmora.Server.Nations;

namespace Velmora.Server.Tests;

public sealed class CombatTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before a test body runs, hence the null-forgiving start values.
    /// </summary>
    TestWorld _world = null!;
    Player _alice = null!, _bob = null!;

    public async Task InitializeAsync()
    {
        // Tiles heal and manpower refills by the second: on a still clock the figures a test reads are the ones it set,
        // however long the machine takes between one request and the next.
        _world = await TestWorld.Start(configure: o => o with { Clock = new StillClock() });
        (_alice, _bob) = await _world.AlandAndBland();
        // The claims put the nations side by side: Alice's 100,100 touches Bob's 101,100, and
        // Bob's 102,100 lies behind it, out of her direct reach. Coordinates in the tests below
        // rest on this row.
        Assert.True((await _alice.Post("/territory", new { worldId = "world_1", tiles = new[] { new[] { 100, 100 } } })).Success);
        Assert.True((await _bob.Post("/territory", new { worldId = "world_1", tiles = new[] { new[] { 101, 100 }, new[] { 102, 100 } } })).Success);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>The game sends the attack with only its session header.</summary>
    Task<Answer> Attack(Player player, int x, int y, string defender = "", bool splash = false) =>
        _world.Send(HttpMethod.Post, "/combat/attack", new { worldId = "world_1", tileX = x, tileY = y, defenderNationId = defender, splash }, player.Token, version: null);

    /// <summary>
    /// Gives an empty string for an unowned tile, so a comparison with a nation id fails plainly
    /// instead of meeting a null.
    /// </summary>
    Task<string> Owner(int x, int y) => _world.Server.Context.Queue.Run(tx => Territory.TerritoryStore.OwnerOf(tx, "world_1", x, y) ?? "");

    /// <summary>
    /// Expects the player to have a nation in world_1; ids are looked up because the tests know the
    /// nations only by name.
    /// </summary>
    Task<string> NationOf(Player player) => _world.Server.Context.Queue.Run(tx => NationStore.CurrentNationId(tx, player.Id, "world_1")!);

    [Fact]
    public async Task Equal_stats_halve_the_manpower_and_the_tile_falls_on_the_second_attack_once_resolved()
    {
        await using var alice = await _world.Connect(_alice);
        await using var bob = await _world.Connect(_bob);
        // Bob must be online before the attack, or the "tile_hp_update" awaited below could be
        // sent while nobody listens.
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_bob.Id));

        var first = await Attack(_alice, 101, 100, await NationOf(_bob));
        Assert.True(first.Success, first.Text);
        // With equal stats the ratio is 0.5, so the 25 manpower spent takes off 12.5 hit points:
        // 20 - 12.5 = 7.5.
        Assert.Equal((false, 20f, 7.5f, 0.5f), (first["captured"].GetBoolean(), first["tileMaxHP"].GetSingle(), first["newTileHP"].GetSingle(), first["statRatio"].GetSingle()));
        Assert.Equal(100_000f - 25f, first["newManpower"].GetSingle());
        Assert.Equal(("tech", "psi"), (first["attackerStat"].GetString(), first["defenderStat"].GetString()));
        var hp = await bob.WaitFor("tile_hp_update");
        Assert.Equal(7.5f, hp.GetProperty("tiles")[0].GetProperty("newTileHP").GetSingle());

        // The first fight is still open, so even its own attacker is refused until the resolve has
        // been handled.
        Assert.Equal(Combat.CombatTopic.UnderAttack, (await Attack(_alice, 101, 100)).Error);
        await alice.Send("{\"type\":\"combat_resolve\",\"tileX\":101,\"tileY\":100}");

        // The resolve travels over the socket with no reply to wait for, so the attack is retried
        // until it is let in. The 7.5 hit points left need only 15 manpower at ratio 0.5, so this
        // one captures.
        await Eventually.True(async () => await Attack(_alice, 101, 100) is { Success: true } second && second["captured"].GetBoolean());
        await alice.Send("{\"type\":\"combat_resolve\",\"tileX\":101,\"tileY\":100}");
        var captured = await bob.WaitFor("combat_captures");
        Assert.Equal(101, captured.GetProperty("tiles")[0].GetProperty("tileX").GetInt32());
        Assert.Equal(await NationOf(_alice), await Owner(101, 100));
    }

    [Fact]
    public async Task A_fight_the_attacker_never_resolves_is_handed_over_when_its_time_is_up()
    {
        // Worn down to 4.9 hit points, the tile falls to a single attack. At ratio 0.5 that takes
        // 9.8 manpower, and the cost checked below is 10 rather than the 25 of an attack on a full
        // tile.
        await _world.Server.Context.Queue.Run(tx =>
        {
            Combat.CombatStore.SetHitPoints(tx, "world_1", 101, 100, 4.9f);
            return true;
        });
        var won = await Attack(_alice, 101, 100);
        Assert.True(won["captured"].GetBoolean(), won.Text);
        Assert.Equal(100_000f - 10f, won["newManpower"].GetSingle());
        // The verdict already says captured, yet Bland still owns the tile: winning and handing
        // over are separate steps.
        Assert.Equal(await NationOf(_bob), await Owner(101, 100));
        // No "combat_resolve" is sent here, so only the passing of time can end the fight. The
        // owner is then polled, as the handover may come a little after the clock moves.
        await _world.Operator("advance 20s");
        var alice = await NationOf(_alice);
        await Eventually.True(async () => await Owner(101, 100) == alice);
    }

    [Fact]
    public async Task A_repeat_that_overtakes_the_resolve_of_its_shown_verdict_ends_that_fight_and_goes_ahead()
    {
        Assert.True((await Attack(_alice, 101, 100)).Success);
        // While the verdict is still being shown the tile stays under attack, for the attacker too.
        await _world.Operator("advance 5s");
        Assert.Equal(Combat.CombatTopic.UnderAttack, (await Attack(_alice, 101, 100)).Error);

        // Shown for its eight seconds, but its "combat_resolve" is still on the way: the repeat goes ahead.
        await _world.Operator("advance 3s");
        // 5 + 3 = 8 seconds have passed, so the open fight no longer blocks. Success here depends
        // on the server closing the old fight by itself, since this test sends no resolve.
        var repeat = await Attack(_alice, 101, 100);
        Assert.True(repeat.Success, repeat.Text);
    }

    [Fact]
    public async Task The_nations_advances_walls_and_alliances_shape_the_fight()
    {
        // A standing wall adds its own hit points to the tile's twenty.
        await _world.Operator("fort Bland 101 100 wall");
        var walled = await Attack(_alice, 101, 100);
        Assert.True(walled.Success, walled.Text);
        // The wall raises the maximum from 20 to 100 but leaves the stat ratio at 0.5: it adds hit
        // points, not strength.
        Assert.Equal((20f + 80f, 0.5f), (walled["tileMaxHP"].GetSingle(), walled["statRatio"].GetSingle()));
        // Lets the walled fight run out; otherwise the next attack on the same tile would be
        // refused as under attack.
        await _world.Operator("advance 20s");

        // An advance with an offensive bonus makes the attacker's Tech the stronger side.
        await _world.Operator("tech Aland bronze_working");
        var stronger = await Attack(_alice, 101, 100);
        Assert.True(stronger.Success, stronger.Text);
        // The same two nations gave 0.5 a moment ago, so the rise to 1 comes from the advance
        // alone.
        Assert.Equal(("tech", 1f), (stronger["attackerStat"].GetString(), stronger["statRatio"].GetSingle()));
        await _world.Operator("advance 20s");

        // An ally's land is not for attacking.
        var (alice, bob) = (await NationOf(_alice), await NationOf(_bob));
        // The alliance goes straight into the store and comes last, because from here on Bland's
        // tiles are closed to Alice.
        await _world.Server.Context.Queue.Run(tx =>
        {
            Diplomacy.AllianceStore.AddAlliance(tx, alice, bob);
            return true;
        });
        Assert.Equal(Combat.CombatTopic.AllyTile, (await Attack(_alice, 101, 100)).Error);
    }

    [Fact]
    public async Task A_splash_attack_wears_down_the_defenders_tiles_around_the_target_and_takes_those_that_fall()
    {
        await _world.Operator("tech Aland bombardment");
        // With 1 hit point left the neighbour is sure to fall to the splash, while the target at
        // its full 20 survives. One attack thus shows both outcomes.
        await _world.Server.Context.Queue.Run(tx =>
        {
            Combat.CombatStore.SetHitPoints(tx, "world_1", 102, 100, 1f);
            return true;
        });
        var struck = await Attack(_alice, 101, 100, splash: true);
        Assert.True(struck.Success, struck.Text);
        Assert.False(struck["captured"].GetBoolean());
        // Single also checks that nothing else was hit: Alice's own 100,100 borders the target too
        // and must not be listed.
        var hit = struck["splashResults"].EnumerateArray().Single();
        Assert.Equal((102, 100, true), (hit.GetProperty("tileX").GetInt32(), hit.GetProperty("tileY").GetInt32(), hit.GetProperty("captured").GetBoolean()));
        Assert.True(hit.GetProperty("xpAwarded").GetSingle() > 0);

        // The fallen neighbour is locked with the fight and changes hands when the attacker resolves it.
        Assert.NotNull(await _world.Server.Context.Queue.Run(tx => Combat.CombatStore.FightOn(tx, "world_1", 102, 100)));
        await using var alice = await _world.Connect(_alice);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_alice.Id));
        // The resolve names only the target tile, yet it must also hand over 102,100, which was
        // taken in the same fight. The target itself stays with Bland because it did not fall.
        await alice.Send("{\"type\":\"combat_resolve\",\"tileX\":101,\"tileY\":100}");
        var us = await NationOf(_alice);
        await Eventually.True(async () => await Owner(102, 100) == us);
        Assert.Equal(await NationOf(_bob), await Owner(101, 100));
    }

    [Fact]
    public async Task A_vampiric_attacker_steals_a_tenth_of_its_attacks_cost_from_the_defender_as_manpower_and_energy()
    {
        // Bob's figures are read before the attack, since the theft is measured as a difference
        // between two readings.
        var before = await _bob.Get("/stats/world_1");
        await _world.Operator("tech Aland blood_harvest");
        await _world.Operator("tech Aland vampiric_drones");
        var struck = await Attack(_alice, 101, 100);
        Assert.True(struck.Success, struck.Text);
        var stolen = struck["vampiric"];
        // The attack costs 25, so a tenth is 2.5, taken once as manpower and once as energy.
        Assert.Equal((2.5f, 2.5f), (stolen.GetProperty("manpower").GetSingle(), stolen.GetProperty("energy").GetSingle()));
        // The stolen manpower goes back to the attacker: 100,000 - 25 + 2.5 = 99,977.5. The small
        // tolerance allows for float rounding at this size.
        Assert.Equal(100000f - 25f + 2.5f, struck["newManpower"].GetSingle(), 0.01f);
        var after = await _bob.Get("/stats/world_1");
        Assert.Equal(before["manpower"].GetSingle() - 2.5f, after["manpower"].GetSingle(), 0.5f);
        Assert.Equal(before["energy"].GetSingle() - 2.5f, after["energy"].GetSingle(), 0.5f);

        // Without those advances nothing is taken.
        var plain = await Attack(_bob, 100, 100);
        Assert.True(plain.Success, plain.Text);
        Assert.Equal(0f, plain["vampiric"].GetProperty("manpower").GetSingle());
    }

    [Fact]
    public async Task No_attack_goes_out_while_every_own_tile_beside_the_target_is_stunned_or_frozen()
    {
        Task Mark(int x, int y, string kind) => _world.Server.Context.Queue.Run(tx =>
        {
            Territory.LandStateStore.Mark(tx, "world_1", x, y, kind, TimeSpan.FromSeconds(30));
            return true;
        });
        // A second tile, touching the target only at a corner, gives Alice two places to attack
        // from. Both have to be marked before the attack is refused.
        Assert.True((await _alice.Post("/territory", new { worldId = "world_1", tiles = new[] { new[] { 100, 101 } } })).Success);
        await Mark(100, 100, Territory.LandStateStore.Stunned);
        await Mark(100, 101, Territory.LandStateStore.Stunned);
        Assert.Equal(Combat.CombatTopic.StunnedBeside, (await Attack(_alice, 101, 100)).Error);
        await Mark(100, 101, Territory.LandStateStore.Frozen);
        // Tile 100,100 is still stunned, but the frozen mark on 100,101 now decides the answer.
        // This also shows that a tile at the corner counts as beside the target.
        Assert.Equal(Combat.CombatTopic.FrozenBeside, (await Attack(_alice, 101, 100)).Error);

        // Once the marks run out the troops attack again.
        _world.Server.Clock.Advance(TimeSpan.FromSeconds(31));
        // The marks last 30 seconds and the clock moved 31, so both have run out.
        Assert.True((await Attack(_alice, 101, 100)).Success);
    }

    [Fact]
    public async Task A_tile_named_for_the_wrong_defender_and_a_third_fight_at_once_are_refused()
    {
        // The tile belongs to Bland, so a different defender id is refused. This opens no fight,
        // as two attacks still fit below.
        Assert.Equal(Combat.CombatTopic.ChangedHands, (await Attack(_alice, 101, 100, "someone-else")).Error);
        Assert.True((await _bob.Post("/territory", new { worldId = "world_1", tiles = new[] { new[] { 101, 101 }, new[] { 100, 101 } } })).Success);
        Assert.True((await Attack(_alice, 101, 100)).Success);
        Assert.True((await Attack(_alice, 101, 101)).Success);
        // Tile 100,101 is Bland's and borders Alice's land, so the two fights still open are what
        // stops this attack.
        Assert.Equal(Combat.CombatTopic.NoSlots, (await Attack(_alice, 100, 101)).Error);
    }

    [Fact]
    public async Task Fealty_binds_for_twelve_hours_from_the_last_action_and_blocks_acting_for_another_nation()
    {
        var status = await _world.Send(HttpMethod.Get, "/fealty/status?worldId=world_1", null, _alice.Token, version: null);
        Assert.True(status.Success, status.Text);
        Assert.False(status["hasFealtyRecord"].GetBoolean());
        Assert.Equal(2, status["tiers"].GetArrayLength());

        var sworn = await _world.Send(HttpMethod.Post, "/fealty/swear", new { worldId = "world_1" }, _alice.Token, version: null);
        Assert.True(sworn.Success, sworn.Text);
        var end = sworn["endTime"].GetInt64();
        // Twelve hours are 43,200 seconds. The lower bound of 43,195 leaves five seconds of slack.
        Assert.InRange(end - _world.Server.Context.Clock.UnixSeconds, 12 * 3600 - 5, 12 * 3600);
        // Swearing again to the same nation is accepted, not refused as already bound.
        Assert.True((await _world.Send(HttpMethod.Post, "/fealty/swear", new { worldId = "world_1" }, _alice.Token, version: null)).Success);

        var bland = await NationOf(_bob);
        // Alice's oath ran out and she acted for Bland next (as a member of it, say): Aland is now out of bounds for her.
        await _world.Server.Context.Queue.Run(tx =>
        {
            FealtyStore.Clear(tx, _alice.Id);
            return FealtyStore.Touch(tx, _alice.Id, NationStore.ById(tx, bland)!);
        });
        var refused = await Attack(_alice, 101, 100);
        Assert.False(refused.Success);
        // The refusal carries the nation and end time as fields of their own, so a client can show
        // them without reading the error text.
        Assert.True(refused["fealtyBlocked"].GetBoolean());
        Assert.Equal("Bland", refused["fealtyNationName"].GetString());
        Assert.True(refused["fealtyEndTime"].GetInt64() > end - 5);
        // Building and salvaging are actions for the nation too.
        await _world.Operator("tech Aland arboreal_platform");
        var build = await _alice.Post("/fortify", new { worldId = "world_1", x = 100, y = 100, kind = "wall" });
        Assert.False(build.Success);
        // The opening words tie the refusal to the oath rather than to some other building rule.
        Assert.StartsWith("You are sworn to Bland", build.Error);

        await using var alice = await _world.Connect(_alice);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_alice.Id));
        // Alice is connected first because lifting the binding also pushes "fealty_cleared" to
        // her. The attack refused above must then succeed.
        Assert.Contains("free of 1 fealty binding", await _world.Operator("fealty Alice"));
        await alice.WaitFor("fealty_cleared");
        Assert.True((await Attack(_alice, 101, 100)).Success);
    }

    /// <summary>A roll that always comes out the same, so the chance of a counter invasion can be taken or refused.</summary>
    sealed class FixedRoll(int value) : Random
    {
        /// <summary>
        /// Ignores the upper limit and fixes only this overload; code that rolls through another
        /// method of Random would get real random numbers again.
        /// </summary>
        public override int Next(int maxValue) => value;
    }

    /// <summary>
    /// Calls the counter strike directly, as if Alice had just attacked Bob's 101,100, so no real
    /// attack disturbs the figures. Nations are loaded anew on each call, and the answer is turned
    /// into JSON so tests can read its fields by name.
    /// </summary>
    Task<JsonElement> CounterInvade(int roll) => _world.Server.Context.Queue.Run(tx =>
    {
        var alice = NationStore.ById(tx, NationStore.CurrentNationId(tx, _alice.Id, "world_1")!)!;
        var bob = NationStore.ById(tx, NationStore.CurrentNationId(tx, _bob.Id, "world_1")!)!;
        var answer = Combat.CounterInvade.Answer(tx, _world.Server.Context, alice, bob, 101, 100, _alice.Id, new FixedRoll(roll));
        return JsonSerializer.SerializeToElement(answer);
    });

    [Fact]
    public async Task A_nation_with_counter_invade_on_strikes_back_at_its_chance_with_its_own_manpower()
    {
        // The setting is off at first, so even the luckiest roll of 0 does nothing.
        Assert.False((await CounterInvade(0)).GetProperty("fired").GetBoolean());
        Assert.True((await _bob.Post("/nation/set-counter-invade", new { worldId = "world_1", enabled = true })).Success);
        // At level 1 the chance is 20%: a roll of 20 misses, 19 strikes.
        Assert.False((await CounterInvade(20)).GetProperty("fired").GetBoolean());
        var first = await CounterInvade(19);
        Assert.True(first.GetProperty("fired").GetBoolean());
        // The strike lands on Alice's 100,100 by the usual sums: 25 manpower at ratio 0.5 leaves
        // 7.5 of 20 hit points.
        Assert.Equal((100, 100, false, 7.5f), (first.GetProperty("tileX").GetInt32(), first.GetProperty("tileY").GetInt32(),
            first.GetProperty("captured").GetBoolean(), first.GetProperty("newTileHP").GetSingle()));
        Assert.Equal("Bland", first.GetProperty("nationName").GetString());
        var bland = await NationOf(_bob);
        Assert.Equal(100_000f - 25f, await _world.Server.Context.Queue.Run(tx => Combat.CombatStore.Manpower(tx, bland)));

        await using var bob = await _world.Connect(_bob);
        await Eventually.True(() => _world.Server.Context.Hub.IsOnline(_bob.Id));
        Assert.True((await CounterInvade(0)).GetProperty("captured").GetBoolean());
        // Unlike an ordinary attack, a counter strike that captures hands the tile over at once,
        // with no resolve.
        Assert.Equal(bland, await Owner(100, 100));
        var captured = await bob.WaitFor("combat_captures");
        Assert.True(captured.GetProperty("isCounterInvade").GetBoolean());
        // Alice has no tile left beside the attacked one: nothing more to strike.
        Assert.False((await CounterInvade(0)).GetProperty("fired").GetBoolean());
    }

    [Fact]
    public async Task Insurgency_shields_a_tile_deep_in_the_land_only_of_a_nation_with_its_technology()
    {
        await _world.Operator("land Bland 200 200 9");
        // Asks the fight's rules directly, since Alice has no land near 204,204 to attack from.
        // Both calls pass the same arguments, so only Bland's new technology can change the
        // result.
        Task<bool> Shielded() => _world.Server.Context.Queue.Run(tx =>
        {
            var alice = NationStore.ById(tx, NationStore.CurrentNationId(tx, _alice.Id, "world_1")!)!;
            var bob = NationStore.ById(tx, NationStore.CurrentNationId(tx, _bob.Id, "world_1")!)!;
            return Combat.Fight.Decide(tx, _world.Server.Context, Combat.Fight.SideOf(tx, _world.Server.Context, alice, attacking: true), Combat.Fight.SideOf(tx, _world.Server.Context, bob, attacking: false), 204, 204, 0f).Insurgency;
        });

        Assert.False(await Shielded());
        Assert.Contains("Guerrilla Tactics", await _world.Operator("tech Bland guerrilla"));
        Assert.True(await Shielded());
    }

    [Fact]
    public async Task The_attackers_verdict_tells_whether_the_defender_struck_back()
    {
        var verdict = await Attack(_alice, 101, 100, await NationOf(_bob));
        Assert.True(verdict.Success, verdict.Text);
        // Bland never turned the setting on, so nothing fires, but the field must still be present
        // in the verdict.
        Assert.False(verdict["counterInvade"].GetProperty("fired").GetBoolean());
    }
}
