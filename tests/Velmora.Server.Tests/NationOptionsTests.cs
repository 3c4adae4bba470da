/*
 * Checks the choices and limits of a nation's life over HTTP and sockets: rebirth and its
 * countdown, settings, incognito, suspension, migration, advance resets and appearance. Each test
 * gets a new world in which Alice has founded Aland and Bob has joined it at a lower rank, so the
 * same request can be tried from both sides of a rank check. Carl, with a nation of his own, joins
 * where an outsider's view matters. Time moves by the operator's advance command rather than by
 * waiting. Sockets are let past their first stats push before a test acts, and what the server
 * then pushes is compared with the replies and the stored stats.
 */
using System.Text.Json;

namespace Velmora.Server.Tests;

public sealed class NationOptionsTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!, _bob = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _alice = await _world.Join("Alice");
        Assert.True((await _alice.Found("Aland")).Success);
        _bob = await _world.Join("Bob");
        Assert.True((await _bob.Post("/nation/join", new { worldId = "world_1", nationName = "Aland", password = "" })).Success);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Builds the claim as the client sends it. With wipe set, both migration flags go out as true,
    /// which marks the claim as a move of the whole nation.
    /// </summary>
    static string Claim(int x, int y, bool wipe = false) =>
        $"{{\"type\":\"tile_claim\",\"x\":{x},\"y\":{y},\"settled\":true,\"isMigrationPlacement\":{(wipe ? "true" : "false")},\"entireNationWipe\":{(wipe ? "true" : "false")}}}";

    /// <summary>
    /// Claims one tile and waits for the territory push, so the claim has been answered before the
    /// test goes on to move the clock or read stats.
    /// </summary>
    async Task Settle(TestSocket socket, int x, int y)
    {
        await socket.Send(Claim(x, y));
        await socket.WaitFor("territory_updated");
    }

    Task<Answer> Stats(Player p) => p.Get("/stats/world_1");

    /// <summary>
    /// Posts the periodic save of a client. The values are deliberately unlike the server's, such
    /// as a drain rate of 999, while the tests rely on the message block and on a save running a
    /// rebirth that is due.
    /// </summary>
    Task<Answer> Save(Player p, bool messagesBlocked = false, float countdown = 5000) => p.Post("/stats", new
    {
        worldId = "world_1",
        manpower = 0f,
        energy = 0f,
        mpRate = 0f,
        mpMax = 0f,
        energyRate = 0f,
        energyMax = 0f,
        rebirthCountdown = countdown,
        messagesBlocked,
        rebirthDrainRate = 999f,
    });

    [Fact]
    public async Task The_countdown_starts_at_the_threshold_drains_each_world_hour_with_land_and_stands_still_without()
    {
        await _world.Operator("level Aland 100");
        // -1 stands for a countdown that has not started; level 100 is still below the threshold,
        // and the rebirth test shows it running at 101.
        Assert.Equal(-1f, (await Stats(_alice))["rebirthCountdown"].GetSingle());
        await _world.Operator("level Aland 150");
        var started = await Stats(_alice);
        Assert.Equal(1000f, started["rebirthCountdown"].GetSingle());
        // The drain is per day and grows with the level: 50 at level 150 here, against 1 at level
        // 101 in the rebirth test.
        Assert.Equal(50f, started["rebirthDrainRate"].GetSingle());

        // Landless, the hours pass without a loss.
        await _world.Operator("advance 3h");
        Assert.Equal(1000f, (await Stats(_alice))["rebirthCountdown"].GetSingle());

        await using var socket = await _world.Connect(_alice);

        await socket.WaitFor("nation_stats_update");
        await Settle(socket, 500, 500);
        await _world.Operator("advance 2h");
        // 50 a day is 50 / 24, about 2.083 an hour, so two hours with land take the countdown from
        // 1000 to about 995.833.
        Assert.Equal(1000f - 2 * 50f / 24f, (await Stats(_alice))["rebirthCountdown"].GetSingle(), 3);
        // The client's own copy of the countdown in the save changes nothing.
        await Save(_alice, countdown: 1);
        Assert.Equal(1000f - 2 * 50f / 24f, (await Stats(_alice))["rebirthCountdown"].GetSingle(), 3);
    }

    [Fact]
    public async Task A_landless_nation_that_held_an_orb_drains_for_a_day_after_and_then_stands_still()
    {
        await Stats(_alice);
        await _world.Operator("level Aland 150");
        Assert.Equal(1000f, (await Stats(_alice))["rebirthCountdown"].GetSingle());
        var aland = await _world.Server.Context.Queue.Run(tx => Nations.NationStore.CurrentNationId(tx, _alice.Id, "world_1")!);
        // Its last orb went an hour ago; it holds no land now.
        await _world.Server.Context.Queue.Run(tx =>
        {
            // Dating the last orb an hour back leaves 23 of the 24 hours in which a landless
            // nation still drains.
            Velmora.Server.Economy.OrbStore.Touch(tx, aland, tx.NowMs - 3_600_000);
            return true;
        });

        await _world.Operator("advance 30h");
        // Of the 30 hours passed 23 count: 23 * 50 / 24 is about 47.917, which leaves about
        // 952.083.
        Assert.Equal(1000f - 23 * 50f / 24f, (await Stats(_alice))["rebirthCountdown"].GetSingle(), 3);
        await _world.Operator("advance 5h");
        // The same figure as before the five hours: the day after the orb is over, so nothing more
        // is drained.
        Assert.Equal(1000f - 23 * 50f / 24f, (await Stats(_alice))["rebirthCountdown"].GetSingle(), 3);
    }

    [Fact]
    public async Task A_due_countdown_reborns_the_nation_once_and_its_new_tile_is_claimed_once_whatever_the_rank()
    {
        await using var alice = await _world.Connect(_alice);
        await alice.WaitFor("nation_stats_update");
        await using var bob = await _world.Connect(_bob);
        await bob.WaitFor("nation_stats_update");
        await Settle(alice, 600, 600);
        await Settle(alice, 601, 600);
        await _world.Operator("level Aland 101");
        var before = await Stats(_bob);
        Assert.Equal(1000f, before["rebirthCountdown"].GetSingle());
        // The total is read rather than written down, so the checks after the rebirth compare
        // against whatever the level and the claims brought.
        var earned = before["nationPointsTotal"].GetInt32();
        Assert.True(earned > 0);
        // In a nation's first cycle the current cycle, the best cycle and the lifetime total are
        // the same number; the rebirth is what makes them part.
        Assert.Equal((earned, earned), (before["currentRebirthXp"].GetInt32(), before["xpRecord"].GetInt32()));

        // Before it is due only a Co-Sovereign may ask, and not within seven days of... the nation was never reborn.
        Assert.Equal("Only a Co-Sovereign or the Sovereign can force a rebirth.", (await _bob.Post("/rebirth/execute", new { worldId = "world_1" })).Error);

        // 1 a day at level 101: 1000 days of hours bring it to 0, and the next save runs the rebirth.
        await _world.Operator("advance 1000d");
        // Bob was refused a forced rebirth above, yet his ordinary save sets it off: once the
        // countdown is due, rank no longer matters.
        var fired = await Save(_bob);
        Assert.True(fired["rebirthFired"].GetBoolean(), fired.Text);
        Assert.Equal((2, 1), (fired["newLevel"].GetInt32(), fired["newRebirthCount"].GetInt32()));
        Assert.Equal(2000, fired["newCredits"].GetInt32());
        Assert.Contains("rebirth_ancestral_memory", fired["newTechIds"].GetString());
        // The rebirth reset the countdown, so Alice's save right after Bob's finds nothing due and
        // must not start a second one.
        Assert.False((await Save(_alice))["rebirthFired"].GetBoolean());
        Assert.Equal("Your nation's rebirth countdown has not started.", (await _alice.Post("/rebirth/execute", new { worldId = "world_1" })).Error);

        var stats = await Stats(_alice);
        Assert.Equal((2, 1, -1f), (stats["level"].GetInt32(), stats["rebirthCount"].GetInt32(), stats["rebirthCountdown"].GetSingle()));
        Assert.True(stats["secondsSinceLastRebirth"].GetInt64() >= 1);
        // The new cycle starts from nothing; the best cycle and the lifetime stay, and the month it was earned in is over.
        Assert.Equal((0, earned, earned), (stats["currentRebirthXp"].GetInt32(), stats["xpRecord"].GetInt32(), stats["nationPointsTotal"].GetInt32()));
        var boards = await _alice.Get("/rankings/world_1");
        // Count is used rather than Single because the nation is expected to be missing from the
        // monthly board altogether.
        Assert.Equal(0, boards["monthlyNationPoints"].EnumerateArray().Count(r => r.GetProperty("name").GetString() == "Aland"));
        foreach (var board in new[] { "totalNationPoints", "highestNationPoints" })
            Assert.Equal((float)earned, boards[board].EnumerateArray().Single(r => r.GetProperty("name").GetString() == "Aland").GetProperty("value").GetSingle());
        // The nation holds no land after the rebirth. The reply only names a spawn, and a member
        // still has to claim it.
        Assert.Equal("[]", (await _alice.Get("/territory/world_1"))["tiles"].GetString());

        // Bob, a Warrior, claims the spawn as a whole-nation move: taken once, refused after.
        int x = fired["spawnX"].GetInt32(), y = fired["spawnY"].GetInt32();
        await bob.Send(Claim(x, y, wipe: true));
        await bob.WaitFor("territory_updated");
        // The same kind of claim 40 tiles further on. With the spawn already taken, the move is
        // judged by rank, and the denial gives that as its reason.
        await bob.Send(Claim(x + 40, y, wipe: true));
        Assert.Equal("rank_migrate", (await bob.WaitFor("tile_claim_denied")).GetProperty("reason").GetString());
    }

    [Fact]
    public async Task The_message_block_is_taken_from_a_Commander_up_and_only_when_that_session_changed_it()
    {
        await Save(_alice, messagesBlocked: true);
        Assert.True((await Stats(_alice))["messagesBlocked"].GetBoolean());
        // Bob is a Warrior: his posts never change it.
        await Save(_bob, messagesBlocked: false);
        Assert.True((await Stats(_bob))["messagesBlocked"].GetBoolean());
        // Rank 2 is Commander, the lowest rank whose saves may change the block.
        await _world.Operator("rank Bob 2");
        // Bob's first post as a Commander counts; his unchanged second one does not undo Alice's later change.
        await Save(_bob, messagesBlocked: true);
        // Bob's last post said true, so this false is a change of his own and turns the block off.
        await Save(_bob, messagesBlocked: false);
        Assert.False((await Stats(_alice))["messagesBlocked"].GetBoolean());
        // Alice's client follows the push, then she ticks it again.
        await Save(_alice, messagesBlocked: false);
        // Alice's previous post said false, so true counts as a change and turns the block on
        // again.
        await Save(_alice, messagesBlocked: true);
        // False is also what Bob posted last, so it is no change from his side. If the server took
        // the bare value instead, his routine save would undo what Alice has just set.
        await Save(_bob, messagesBlocked: false);
        Assert.True((await Stats(_alice))["messagesBlocked"].GetBoolean());
    }

    [Fact]
    public async Task Settings_are_rank_gated_and_pushed_whole_and_incognito_hides_the_nation_from_others()
    {
        var carl = await _world.Join("Carl");
        Assert.True((await carl.Found("Cland")).Success);
        await using var alice = await _world.Connect(_alice);
        await alice.WaitFor("nation_stats_update");
        await using var other = await _world.Connect(carl);
        await other.WaitFor("nation_stats_update");
        // Aland needs a tile to show up with land on the world map, where the check further down
        // looks for the one nation whose tile list is not empty.
        await Settle(alice, 700, 700);

        Assert.False((await _bob.Post("/nation/set-block-alliance-invitations", new { worldId = "world_1", block = true })).Success);
        Assert.True((await _alice.Post("/nation/set-block-alliance-invitations", new { worldId = "world_1", block = true })).Success);
        var pushed = await alice.WaitFor("nation_settings_updated");
        // The nine fields besides the type are the whole set of settings. A setting added to the
        // push changes this count, and the test has to follow.
        Assert.Equal(9, pushed.EnumerateObject().Count(p => p.Name != "type"));
        Assert.True(pushed.GetProperty("blockAllianceInvitations").GetBoolean());
        // Sixteen characters are refused even from the Sovereign, so the longest password allowed
        // is shorter than that.
        Assert.False((await _alice.Post("/nation/set-join-password", new { worldId = "world_1", password = new string('x', 16) })).Success);
        // The block works both ways: Aland neither receives an alliance invitation nor sends one.
        await _world.Operator("tech Aland alliance_of_clans");
        await _world.Operator("tech Cland alliance_of_clans");
        var aland = await _world.Server.Context.Queue.Run(tx => Nations.NationStore.CurrentNationId(tx, _alice.Id, "world_1")!);
        var cland = await _world.Server.Context.Queue.Run(tx => Nations.NationStore.CurrentNationId(tx, carl.Id, "world_1")!);
        Assert.Equal("Aland does not accept alliance invitations.", (await carl.Post("/alliances/invite", new { worldId = "world_1", targetNationId = aland })).Error);
        Assert.Equal("Your nation blocks alliance invitations.", (await _alice.Post("/alliances/invite", new { worldId = "world_1", targetNationId = cland })).Error);

        var refused = await _alice.Post("/nation/set-incognito", new { worldId = "world_1", enabled = true });
        // The Sovereign's rank is not enough for incognito: the nation must also hold the advance
        // the refusal names.
        Assert.Contains("Cloaking Field", refused.Error);
        await _world.Operator("tech Aland cloaking_field");
        Assert.True((await _alice.Post("/nation/set-incognito", new { worldId = "world_1", enabled = true })).Success);
        // Carl's game learns of the disguise through the same message as an ordinary change of
        // colour, with the question mark in place of the real emblem.
        var look = await other.WaitFor("color_change");
        Assert.Equal("emblem_question", look.GetProperty("emblemId").GetString());
        // Single also guards the setup: it throws unless exactly one nation on Carl's map holds
        // land, and Cland has claimed none.
        var seen = (await carl.Get("/territory/world/world_1"))["nations"].EnumerateArray().Single(n => n.GetProperty("tiles").GetString() != "[]");
        Assert.Equal(("", "emblem_question"), (seen.GetProperty("nationName").GetString(), seen.GetProperty("emblemId").GetString()));

        Assert.Equal("Incognito must stay on for 2 hours.", (await _alice.Post("/nation/set-incognito", new { worldId = "world_1", enabled = false })).Error);
        // Exactly two hours are enough; the limit itself already counts as served.
        await _world.Operator("advance 2h");
        Assert.True((await _alice.Post("/nation/set-incognito", new { worldId = "world_1", enabled = false })).Success);
        // Switching off starts a block on switching on again, and incognitoBlockedUntil below
        // tells the client when it ends.
        Assert.False((await _alice.Post("/nation/set-incognito", new { worldId = "world_1", enabled = true })).Success);
        var stats = await Stats(_alice);
        Assert.False(stats["incognito"].GetBoolean());
        Assert.True(stats["incognitoBlockedUntil"].GetInt64() > 0);
    }

    [Fact]
    public async Task A_Civilian_hears_of_settings_without_the_join_password_and_a_promoted_member_with_it()
    {
        await using var alice = await _world.Connect(_alice);
        await alice.WaitFor("nation_stats_update");
        await using var bob = await _world.Connect(_bob);
        await bob.WaitFor("nation_stats_update");

        Assert.True((await _alice.Post("/nation/set-join-password", new { worldId = "world_1", password = "oak" })).Success);
        Assert.Equal("oak", (await alice.WaitFor("nation_settings_updated")).GetProperty("joinPassword").GetString());
        // Bob gets the same push, and the field is present, as GetProperty would throw without it,
        // but the password is left out at his rank.
        Assert.Equal("", (await bob.WaitFor("nation_settings_updated")).GetProperty("joinPassword").GetString());

        // Made a Warrior, he is told it at once.
        Assert.True((await _alice.Post("/nation/set-member-rank", new { worldId = "world_1", targetUsername = "Bob", newRank = 1 })).Success);
        Assert.Equal("oak", (await bob.WaitFor("nation_settings_updated")).GetProperty("joinPassword").GetString());
    }

    [Fact]
    public async Task Suspension_is_the_Sovereigns_once_a_day_and_a_restore_places_one_tile()
    {
        await using var alice = await _world.Connect(_alice);
        await alice.WaitFor("nation_stats_update");
        await Settle(alice, 800, 800);
        // A second tile, so that the single tile after the restore differs from simply handing the
        // old land back.
        await Settle(alice, 801, 800);
        Assert.False((await _bob.Post("/nation/suspend", new { worldId = "world_1" })).Success);
        Assert.True((await _alice.Post("/nation/suspend", new { worldId = "world_1" })).Success);
        Assert.True((await alice.WaitFor("nation_suspend_updated")).GetProperty("suspended").GetBoolean());
        Assert.Equal("[]", (await _alice.Get("/territory/world_1"))["tiles"].GetString());
        // Kept from before the restore, to show below that restoring does not move it.
        var suspendedAt = (await Stats(_alice))["suspendedAt"].GetInt64();

        var restored = await _alice.Post("/nation/restore", new { worldId = "world_1", aimX = 900, aimY = 900 });
        Assert.True(restored["placed"].GetBoolean(), restored.Text);
        // The aim is only a wish. The tile is taken from the reply, and the territory must be a
        // list of just that one pair.
        Assert.Equal($"[[{restored["x"].GetInt32()},{restored["y"].GetInt32()}]]", (await _alice.Get("/territory/world_1"))["tiles"].GetString());
        var after = await Stats(_alice);
        // The wait counts from the suspension, not the restore.
        Assert.Equal((false, suspendedAt), (after["suspended"].GetBoolean(), after["suspendedAt"].GetInt64()));
        Assert.Equal("A nation can be suspended only once a day.", (await _alice.Post("/nation/suspend", new { worldId = "world_1" })).Error);
        // A full day after the suspension the Sovereign may suspend again, although the nation was
        // restored in between.
        await _world.Operator("advance 24h");
        Assert.True((await _alice.Post("/nation/suspend", new { worldId = "world_1" })).Success);
    }

    [Fact]
    public async Task Migration_is_free_once_in_twelve_hours_then_priced_by_tier_and_rank_gated()
    {
        await using var alice = await _world.Connect(_alice);
        await using var bob = await _world.Connect(_bob);
        await alice.WaitFor("nation_stats_update");
        await Settle(alice, 300, 300);
        var pricing = await _alice.Get("/nation/migrate-pricing");
        Assert.Equal("Base,Accurate,Precise,Pinpoint", string.Join(",", pricing["tiers"].EnumerateArray().Select(t => t.GetProperty("label").GetString())));

        // The refusal of Bob comes first and must not use up the free move, which Alice still gets
        // in the next step.
        Assert.False((await _bob.Post("/nation/migrate", new { worldId = "world_1", tier = 1, colonyOnly = true, aimX = 900, aimY = 900 })).Success);
        var free = await _alice.Post("/nation/migrate", new { worldId = "world_1", tier = 1, colonyOnly = false, aimX = 900, aimY = 900 });
        Assert.True(free["usedFree"].GetBoolean(), free.Text);
        // Alice still has her 1000 credits, so the free move took nothing.
        Assert.Equal(1000, free["newCredits"].GetInt32());
        // Tier 1 may miss the aim by up to 80 tiles on either axis; the dearer tier 4 below has to
        // land within 3 on x.
        Assert.True(Math.Abs(free["x"].GetInt32() - 900) <= 80 && Math.Abs(free["y"].GetInt32() - 900) <= 80);
        Assert.True((await alice.WaitFor("nation_migrate_used")).GetProperty("lastMigrateTime").GetInt64() > 0);
        // The other members' games follow the nation to its new tile.
        var followed = await bob.WaitFor("nation_migrated_entire");
        Assert.Equal((free["x"].GetInt32(), free["y"].GetInt32()), (followed.GetProperty("x").GetInt32(), followed.GetProperty("y").GetInt32()));
        // With colonyOnly false the whole nation moves: the tile at (300, 300) is gone and the new
        // one is all it holds.
        Assert.Equal($"[[{free["x"].GetInt32()},{free["y"].GetInt32()}]]", (await _alice.Get("/territory/world_1"))["tiles"].GetString());

        // No time has been advanced, so the free move is spent and this one is paid: tier 4 takes
        // 1000 credits, all that Alice had.
        var paid = await _alice.Post("/nation/migrate", new { worldId = "world_1", tier = 4, colonyOnly = true, aimX = 1200, aimY = 1200 });
        Assert.False(paid["usedFree"].GetBoolean());
        Assert.Equal(0, paid["newCredits"].GetInt32());
        Assert.True(Math.Abs(paid["x"].GetInt32() - 1200) <= 3);
        // With 0 credits left even the lowest tier is refused, which shows that the free move has
        // not come back.
        Assert.Equal("You do not have enough credits.",
            (await _alice.Post("/nation/migrate", new { worldId = "world_1", tier = 1, colonyOnly = true, aimX = 1300, aimY = 1300 })).Error);
    }

    [Fact]
    public async Task Resetting_advances_is_free_once_then_costs_and_tells_every_member_to_reload()
    {
        await using var bob = await _world.Connect(_bob);
        await bob.WaitFor("nation_stats_update");
        // Gives the nation an advance to lose, so that its absence from the reply proves the
        // reset.
        await _world.Operator("tech Aland cloaking_field");
        var first = await _alice.Post("/nation/reset-advances", new { worldId = "world_1" });
        Assert.True(first.Success, first.Text);
        Assert.Equal((1000, true), (first["newCredits"].GetInt32(), first["advanceResetUsed"].GetBoolean()));
        Assert.DoesNotContain("cloaking_field", first["newTechIds"].GetString());
        // Alice made the request, but Bob's game must hear of it too, or it would go on showing
        // advances the nation no longer has.
        await bob.WaitFor("nation_techs_updated");
        // The second reset takes 500 of the 1000 credits the free one left untouched.
        Assert.Equal(500, (await _alice.Post("/nation/reset-advances", new { worldId = "world_1" }))["newCredits"].GetInt32());
        Assert.False((await _bob.Post("/nation/reset-advances", new { worldId = "world_1" })).Success);
    }

    [Fact]
    public async Task An_appearance_change_is_free_once_a_day_then_costs_and_others_see_the_new_colour()
    {
        var carl = await _world.Join("Carl");
        Assert.True((await carl.Found("Cland")).Success);
        await using var other = await _world.Connect(carl);
        await other.WaitFor("nation_stats_update");
        // Only the red part and the emblem vary between calls, so each step below differs from the
        // one before in a single known way.
        object Look(float r, string emblem) => new { worldId = "world_1", colorR = r, colorG = 0.2f, colorB = 0.3f, emblemId = emblem, emblemColorR = 1f, emblemColorG = 1f, emblemColorB = 1f };

        await Stats(_alice);
        // The question mark is the emblem shown for nations in incognito, so it cannot be chosen.
        // The refusal leaves the free change unspent, as the next call shows.
        Assert.Equal("That emblem is not one of the nation emblems.", (await _alice.Post("/update-color", Look(0.5f, "emblem_question"))).Error);
        var free = await _alice.Post("/update-color", Look(0.5f, "emblem_eagle"));
        Assert.Equal((true, 1000), (free["wasFree"].GetBoolean(), free["newCredits"].GetInt32()));
        var seen = await other.WaitFor("color_change");
        Assert.Equal(("emblem_eagle", 0.5f), (seen.GetProperty("emblemId").GetString(), seen.GetProperty("colorR").GetSingle()));
        // Sending the look the nation already has costs nothing: the balance after the next change
        // is 1000 - 300 = 700, with no second charge in it.
        Assert.True((await _alice.Post("/update-color", Look(0.5f, "emblem_eagle")))["nothingChanged"].GetBoolean());
        // A change in red alone, from 0.5 to 0.6, counts as a new look, and on the same day it is
        // paid for.
        var paid = await _alice.Post("/update-color", Look(0.6f, "emblem_eagle"));
        Assert.Equal((false, 700), (paid["wasFree"].GetBoolean(), paid["newCredits"].GetInt32()));
        Assert.True((await Stats(_alice))["colorChangedAt"].GetInt64() > 0);
    }
}
