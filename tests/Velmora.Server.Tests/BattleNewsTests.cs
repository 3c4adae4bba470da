/*
 * Plays out attacks by Alice's nation Aland on tiles of Bob's nation Bland and checks the news
 * that reaches Bob. Setup claims three tiles in a row, one for Alice and two for Bob, and both
 * tests then run HoldThenFall, which takes each attack from its HTTP verdict to its end over
 * Alice's socket. In one test Bob is connected and reads game_message pushes; in the other he
 * connects only after the fighting and reads everything from login_report.
 */
using System.Text.Json;
using Velmora.Server.Nations;

namespace Velmora.Server.Tests;

/// <summary>What the defender hears of a battle on its land: Game messages with tile links, or lines of the away report.</summary>
public sealed class BattleNewsTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!, _bob = null!;
    string _bland = "";

    public async Task InitializeAsync()
    {
        // On a still clock the tile's hit points are the ones the attacks leave: the first attack holds, the second takes it.
        _world = await TestWorld.Start(configure: o => o with { Clock = new StillClock() });
        (_alice, _bob) = await _world.AlandAndBland();
        Assert.True((await _alice.Post("/territory", new { worldId = "world_1", tiles = new[] { new[] { 100, 100 } } })).Success);
        // The tile at 101, 100 is fought over twice; 102, 100 stays fresh for the hidden attack in
        // the second test.
        Assert.True((await _bob.Post("/territory", new { worldId = "world_1", tiles = new[] { new[] { 101, 100 }, new[] { 102, 100 } } })).Success);
        _bland = await _world.Server.Context.Queue.Run(tx => NationStore.CurrentNationId(tx, _bob.Id, "world_1")!);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>Alice attacks Bob's tile twice, showing each verdict to its end: the first holds, the second takes it.</summary>
    async Task HoldThenFall(TestSocket alice)
    {
        // The HTTP answer already says whether the tile falls, but the fight stays stored until
        // combat_resolve is handled.
        async Task Once(bool captured)
        {
            var verdict = await _world.Send(HttpMethod.Post, "/combat/attack", new { worldId = "world_1", tileX = 101, tileY = 100, defenderNationId = _bland },
                _alice.Token, version: null);
            Assert.Equal(captured, verdict["captured"].GetBoolean());
            await _world.Handed(_alice, "combat_resolve", () => alice.Send("{\"type\":\"combat_resolve\",\"tileX\":101,\"tileY\":100}"));
            // Waits until FightOn returns null for the tile, so the second attack cannot start
            // while the first is still open.
            await Eventually.True(async () => !await _world.Server.Context.Queue.Run(tx => Combat.CombatStore.FightOn(tx, "world_1", 101, 100) is not null));
        }
        await Once(captured: false);
        await Once(captured: true);
    }

    /// <summary>
    /// The tile link's target has no space after the comma, while the text shown to the player has
    /// one.
    /// </summary>
    static readonly string Aland = "<link=\"nationinfo:Aland\">Aland</link>", Tile = "<link=\"tile:101,100\">101, 100</link>";

    [Fact]
    public async Task A_defender_online_hears_each_attack_its_tile_holding_and_falling_with_a_link_to_the_tile()
    {
        await using var alice = await _world.Connect(_alice);
        await using var bob = await _world.Connect(_bob);
        await HoldThenFall(alice);

        var heard = new List<string>();
        // Two attacks give two messages each: one when the attack starts and one for its outcome.
        // Each also carries the tile as separate fields.
        for (var i = 0; i < 4; i++)
        {
            var message = await bob.WaitFor("game_message");
            Assert.Equal((true, 101, 100), (message.GetProperty("hasTileLink").GetBoolean(), message.GetProperty("linkedTileX").GetInt32(),
                message.GetProperty("linkedTileY").GetInt32()));
            heard.Add(message.GetProperty("content").GetString()!);
        }
        Assert.Equal([
            $"{Aland} attacked your land at {Tile}.",
            $"Your land at {Tile} held against {Aland}.",
            $"{Aland} attacked your land at {Tile}.",
            $"{Aland} took your land at {Tile}.",
        ], heard);
    }

    [Fact]
    public async Task A_defender_away_reads_the_battle_in_the_welcome_back_report_and_a_hidden_attacker_stays_unnamed()
    {
        await using (var alice = await _world.Connect(_alice))
        {
            await HoldThenFall(alice);
            // Aland goes into hiding and attacks Bob's other tile, which holds.
            await _world.Server.Context.Queue.Run(tx =>
            {
                var aland = NationStore.CurrentNationId(tx, _alice.Id, "world_1")!;
                // Only the two incognito values change; the copy keeps the nation's other options.
                NationOptions.OptionsStore.Save(tx, NationOptions.OptionsStore.Of(tx, aland) with { Incognito = true, IncognitoOnAt = tx.NowSeconds });
                return true;
            });
            // This is the first attack on a fresh tile, so it holds, as the first one on 101, 100
            // did.
            Assert.False((await _world.Send(HttpMethod.Post, "/combat/attack", new { worldId = "world_1", tileX = 102, tileY = 100, defenderNationId = _bland },
                _alice.Token, version: null))["captured"].GetBoolean());
            await _world.Handed(_alice, "combat_resolve", () => alice.Send("{\"type\":\"combat_resolve\",\"tileX\":102,\"tileY\":100}"));
        }
        await using var bob = await _world.Connect(_bob);
        var lines = (await bob.WaitFor("login_report")).GetProperty("lines").EnumerateArray()
            .Select(l => (l.GetProperty("icon").GetString(), l.GetProperty("text").GetString())).ToList();
        // The earlier lines still name Aland although it is hidden by the time Bob reads them, so
        // hiding does not rename older news. Names here are bold instead of linked, and the icon
        // follows the event: attack, defense for a tile that held, land for one that was lost.
        Assert.Equal([
            ("attack", "<b>Aland</b> attacked your land at 101, 100."),
            ("defense", "Your land at 101, 100 held against <b>Aland</b>."),
            ("attack", "<b>Aland</b> attacked your land at 101, 100."),
            ("land", "<b>Aland</b> took your land at 101, 100."),
            ("attack", "<b>A hidden nation</b> attacked your land at 102, 100."),
            ("defense", "Your land at 102, 100 held against <b>A hidden nation</b>."),
        ], lines);
    }
}
