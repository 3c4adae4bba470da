/*
 * Checks what players can look up about each other: the profile page with its crests and bank, the
 * nation card, the rankings and the orb boards. Every test starts with Alice as sovereign of Aland
 * and Bob without a nation, so Bob can serve as the outside viewer. State is set up through
 * operator commands, socket messages or store calls on the server's queue, and then read back
 * through the GET endpoints. An answer is a snapshot, so tests fetch a page again after each
 * change they want to see.
 */
using System.Text.Json;
using Velmora.Server.Profiles;

namespace Velmora.Server.Tests;

public sealed class ProfileTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!, _bob = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _alice = await _world.Join("Alice");
        _bob = await _world.Join("Bob");
        Assert.True((await _alice.Found("Aland")).Success);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Single throws when the key is missing or appears twice, so each lookup also proves that the
    /// crest is listed exactly once.
    /// </summary>
    static JsonElement Crest(Answer profile, string key) =>
        profile["accolades"].EnumerateArray().Single(c => c.GetProperty("key").GetString() == key);

    [Fact]
    public async Task The_owner_sees_every_crest_and_the_bank_while_others_see_only_what_was_earned()
    {
        // The lower-case name in the address finds Alice, and the answer gives the name as she
        // spelled it.
        var own = await _alice.Get("/profile/alice?worldId=world_1");
        Assert.True(own.Success, own.Text);
        Assert.True(own["isSelf"].GetBoolean());
        Assert.Equal("Alice", own["username"].GetString());
        var classOf = Crest(own, CrestCatalogue.ClassOfPrefix + DateTime.UtcNow.Year);
        Assert.True(classOf.GetProperty("earned").GetBoolean());
        Assert.Equal($"Class of {DateTime.UtcNow.Year}", classOf.GetProperty("name").GetString());
        // The owner sees the whole catalogue, earned or not, plus the Class of crest, whose key is
        // built from the current UTC year and which the catalogue does not count.
        Assert.Equal(CrestCatalogue.All.Length + 1, own["accolades"].GetArrayLength());
        var landholder = Crest(own, "landholder");
        Assert.False(landholder.GetProperty("earned").GetBoolean());
        Assert.Equal(100, landholder.GetProperty("target").GetInt64());

        Assert.Equal("Alice earned Good Company.", await _world.Operator("crest Alice good_company"));
        // The 200 credits come from the crest just awarded, so this must be read after the
        // operator command.
        Assert.Equal(200, (await _alice.Get("/profile/Alice?worldId=world_1"))["bankCredits"].GetInt64());

        var seen = await _bob.Get("/profile/Alice?worldId=world_1");
        Assert.False(seen["isSelf"].GetBoolean());
        // Bob gets 0 although the bank holds 200, because the amount is shown to its owner alone.
        Assert.Equal(0, seen["bankCredits"].GetInt64());
        // The two earned crests are the Class of crest and Good Company; unearned ones such as
        // landholder are left out for other viewers.
        Assert.Equal(2, seen["accolades"].GetArrayLength());
        Assert.Equal("Player not found.", (await _bob.Get("/profile/Nobody?worldId=world_1")).Error);
    }

    [Fact]
    public async Task A_crest_announces_itself_once_and_gives_its_xp_once_but_its_rebirth_only_in_the_countdown()
    {
        await using var socket = await _world.Connect(_alice);
        // The link is signed in once the world has sent its first figures.
        await socket.WaitFor("nation_stats_update");
        Assert.Equal("Alice earned Warden of the Marches.", await _world.Operator("crest Alice warden_of_the_marches"));
        var unlocked = await socket.WaitFor("accolade_unlocked");
        // The message states what the crest offers. The XP is not handed over yet and has to be
        // claimed by the request further down.
        Assert.Equal(("Warden of the Marches", 12_000, 150), (unlocked.GetProperty("name").GetString(),
            unlocked.GetProperty("xp").GetInt32(), unlocked.GetProperty("rebirth").GetInt32()));
        // Its reward went into the bank, and the player's game hears what the bank holds now.
        Assert.Equal(1_500, (await socket.WaitFor("bank_update")).GetProperty("newBankCredits").GetInt64());
        // A crest can be held only once, so a repeated command is refused.
        Assert.Equal("Alice already holds Warden of the Marches.", await _world.Operator("crest Alice warden_of_the_marches"));

        var crest = Crest(await _alice.Get("/profile/Alice?worldId=world_1"), "warden_of_the_marches");
        // The two rewards have separate states: the XP can be claimed now, while the rebirth part
        // has to wait.
        Assert.Equal(("available", "unavailable"), (crest.GetProperty("xpState").GetString(), crest.GetProperty("rebirthState").GetString()));

        var xp = await _alice.Post("/crests/xp", new { worldId = "world_1", key = "warden_of_the_marches" });
        Assert.True(xp.Success, xp.Text);
        Assert.Equal((12_000, "Aland"), (xp["xpAdded"].GetInt32(), xp["nationName"].GetString()));
        Assert.Equal("This crest's XP was already given.", (await _alice.Post("/crests/xp", new { worldId = "world_1", key = "warden_of_the_marches" })).Error);
        // Compared with the server's own constant, so the note can be reworded without touching
        // this test.
        Assert.Equal(Crests.RebirthWaitNote, (await _alice.Post("/crests/rebirth", new { worldId = "world_1", key = "warden_of_the_marches" })).Error);
        Assert.Equal("You have not earned that crest.", (await _alice.Post("/crests/xp", new { worldId = "world_1", key = "iceborn" })).Error);

        // The crest read earlier still says available, so the profile is fetched again. The XP now
        // counts as collected and names the nation that received it.
        crest = Crest(await _alice.Get("/profile/Alice?worldId=world_1"), "warden_of_the_marches");
        Assert.Equal(("collected", "Aland"), (crest.GetProperty("xpState").GetString(), crest.GetProperty("xpNation").GetString()));
    }

    [Fact]
    public async Task A_nations_card_names_its_sovereign_and_allies_and_an_unknown_id_is_refused()
    {
        var nations = await _world.Server.Context.Queue.Run(tx =>
            tx.Rows("SELECT id, name, is_resident FROM nations", r => (r.GetString(0), r.GetString(1), r.GetInt64(2) != 0)));
        // Picks the nation by name, so other rows in the table do not matter as long as only one
        // is called Aland.
        var own = nations.Single(n => n.Item2 == "Aland");
        var card = await _bob.Get("/nation-info/world_1/" + own.Item1);
        Assert.True(card.Success, card.Text);
        Assert.Equal(("Aland", "Alice", 1, false), (card["nationName"].GetString(), card["sovereignName"].GetString(),
            card["memberCount"].GetInt32(), card["isBot"].GetBoolean()));
        Assert.Equal(0, card["tileCount"].GetInt32());
        Assert.True((await _bob.Found("Bland")).Success);
        var bland = await _world.Server.Context.Queue.Run(tx => Nations.NationStore.CurrentNationId(tx, _bob.Id, "world_1")!);
        // Writes the alliance straight into the store, which spares the test any diplomacy between
        // the players. Both nations must exist first, because the call takes their ids.
        await _world.Server.Context.Queue.Run(tx => Diplomacy.AllianceStore.AddAlliance(tx, own.Item1, bland));
        card = await _bob.Get("/nation-info/world_1/" + own.Item1);
        Assert.Equal((1, "Bland"), (card["allianceCount"].GetInt32(), card["allies"][0].GetProperty("nationName").GetString()));
        Assert.Equal("Nation not found.", (await _bob.Get("/nation-info/world_1/nope")).Error);
    }

    [Fact]
    public async Task The_rankings_list_nations_by_land_and_their_xp_and_leave_the_prize_boards_empty()
    {
        await using var socket = await _world.Connect(_alice);
        await socket.Send("{\"type\":\"tile_claim\",\"x\":300,\"y\":300,\"settled\":true,\"isMigrationPlacement\":false,\"entireNationWipe\":false}");
        // The claim is handled asynchronously; without this wait the rankings could be read before
        // the tile counts as Aland's.
        await socket.WaitFor("territory_updated");
        var boards = await _alice.Get("/rankings/world_1");
        Assert.True(boards.Success, boards.Text);
        foreach (var name in Boards.Names)
            Assert.True(boards.Has(name), name);
        // With no prizes won, the board is present as an empty list instead of being missing.
        Assert.Equal(0, boards["monthlyWinnings"].GetArrayLength());
        Assert.Contains(boards["totalSquaresOwned"].EnumerateArray(), r => r.GetProperty("name").GetString() == "Aland");
        // The land that changed sends everyone the boards as they now stand.
        var pushed = await socket.WaitFor("rankings_update");
        Assert.Contains(pushed.GetProperty("totalSquaresOwned").EnumerateArray(), r => r.GetProperty("name").GetString() == "Aland");
    }

    [Fact]
    public async Task An_orbs_boards_rank_the_nations_that_won_from_it_and_the_prize_rankings_follow()
    {
        var aland = await _world.Server.Context.Queue.Run(tx => Nations.NationStore.CurrentNationId(tx, _alice.Id, "world_1")!);
        // Names the current month, such as 2031-04, in the invariant culture, so the machine's
        // calendar and digits cannot change it.
        var month = DateTime.UtcNow.ToString("yyyy-MM", System.Globalization.CultureInfo.InvariantCulture);
        await _world.Server.Context.Queue.Run(tx =>
        {
            // The first value is the orb's key, which the leaderboard address uses again below.
            // 12.5 comes back as the total won and 2.5 as this month's part; both are exact in
            // binary, so the float comparisons are reliable.
            Velmora.Server.Economy.OrbStore.SetHolding(tx, aland, new Velmora.Server.Economy.OrbHolding("5_7", "Orb of Fire", 5, 7, 12.5f, 2.5f, true));
            Velmora.Server.Economy.OrbStore.SetTotals(tx, aland, new Velmora.Server.Economy.OrbTotals(10, 2.5f, month, 2.5f, tx.NowMs, 0, "", 0, 0));
        });
        var board = await _alice.Get("/orb-leaderboard/world_1/5_7");
        Assert.True(board.Success, board.Text);
        var entry = board["entries"][0];
        Assert.Equal(("Aland", 12.5f), (entry.GetProperty("nation_name").GetString(), entry.GetProperty("total_won").GetSingle()));
        Assert.Equal((12.5f, 2.5f), (board["totalWon"].GetSingle(), board["monthlyTotalWon"].GetSingle()));
        // Checks only that a prize rate is given, so the rate itself can change freely.
        Assert.True(board["prizePerHour"].GetSingle() > 0);
        // An orb nobody has won from answers with an empty board.
        Assert.Equal(0, (await _alice.Get("/orb-leaderboard/world_1/9_9"))["entries"].GetArrayLength());

        var boards = await _alice.Get("/rankings/world_1");
        // 12.5 is the orb holding's total and also 10 + 2.5 from the stored totals, so the two
        // set-up lines must be changed together.
        Assert.Equal(12.5f, boards["totalPrizeWinnings"][0].GetProperty("value").GetSingle());
        Assert.Equal(2.5f, boards["monthlyWinnings"][0].GetProperty("value").GetSingle());
    }
}
