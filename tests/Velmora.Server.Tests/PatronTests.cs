/*
 * Checks the bond between a patron and its followers: how a code, a sign-up or an accepted offer
 * makes it, how either side ends it, and what share of earnings passes along it. Ann and Ben start
 * every test with a nation each and no bond. Tests typically take Ann's code from her patron data,
 * let Ben post it, and read both sides again, where Ben sees Ann under patrons and Ann sees Ben
 * under followers. Earnings come from a direct call to PatronsTopic.Share or from a real quest
 * reward, and months and expiry are reached by advancing the world clock.
 */
namespace Velmora.Server.Tests;

public sealed class PatronTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _ann = null!, _ben = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _ann = await _world.Join("Ann");
        _ben = await _world.Join("Ben");
        // Asserted here so that a failed founding shows up at once and not as a puzzling failure
        // inside a test.
        Assert.True((await _ann.Found("Annland")).Success);
        Assert.True((await _ben.Found("Benland")).Success);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Asks the server again on each call, so tests call it anew after every change instead of
    /// keeping an old answer.
    /// </summary>
    Task<Answer> Data(Player p) => p.Get("/patron/world_1");

    static int Count(Answer a, string list) => a[list].GetArrayLength();

    [Fact]
    public async Task A_code_bonds_at_once_and_either_side_can_end_it()
    {
        var code = (await Data(_ann))["myCode"].GetString()!;
        Assert.Equal(6, code.Length);
        // Reading the data again gives the same code, so a patron can hand it out more than once;
        // the next line shows that Ann cannot use it on herself.
        Assert.Equal(code, (await Data(_ann))["myCode"].GetString());
        Assert.False((await _ann.Post("/patron/bond-by-code", new { code })).Success);

        await using var ann = await _world.Connect(_ann);

        // Waiting for the first figures makes sure Ann's link is ready; otherwise the notice of
        // Ben's bond could be sent before she can receive it.
        await ann.WaitFor("nation_stats_update");
        Assert.True((await _ben.Post("/patron/bond-by-code", new { code = code.ToLowerInvariant() })).Success);
        // A bond made by code is announced to the patron with the same message type that announces
        // an offer.
        await ann.WaitFor("patron_offer_added");
        Assert.Equal("Ann", (await Data(_ben))["patrons"][0].GetProperty("username").GetString());
        Assert.Equal("Ben", (await Data(_ann))["followers"][0].GetProperty("username").GetString());
        Assert.Equal("You are already bonded with that player.", (await _ben.Post("/patron/bond-by-code", new { code })).Error);

        Assert.True((await _ann.Post("/patron/follower/remove", new { followerUsername = "Ben" })).Success);
        Assert.Equal(0, Count(await Data(_ben), "patrons"));
        // Ann has already ended the bond from her side, so Ben has nothing left to remove and is
        // refused.
        Assert.False((await _ben.Post("/patron/patron/remove", new { patronUsername = "Ann" })).Success);
    }

    [Fact]
    public async Task What_a_follower_earns_pays_its_patron_a_share_and_the_bond_counts_it()
    {
        var code = (await Data(_ann))["myCode"].GetString()!;
        await _ben.Post("/patron/bond-by-code", new { code });
        await _ann.Get("/stats/world_1");
        await _world.Server.Context.Queue.Run(tx =>
        {
            // Credits Ben with earning 1000 XP and 300 credits. His patron's share is 5% of the XP
            // and 10% of the credits, so 50 and 30.
            Patrons.PatronsTopic.Share(_world.Server.Context, tx, _ben.Id, "world_1", 1000, 300);
            return true;
        });
        var patron = (await Data(_ben))["patrons"][0];
        // Both sides keep the same tally under different names: what Ben sent to Ann is what Ann
        // sees that he gave.
        Assert.Equal((50, 30), (patron.GetProperty("xpSentToThem").GetInt32(), patron.GetProperty("creditsSentToThem").GetInt32()));
        var follower = (await Data(_ann))["followers"][0];
        Assert.Equal((50, 30), (follower.GetProperty("xpTheyGave").GetInt32(), follower.GetProperty("creditsTheyGave").GetInt32()));
        // The share is real money: 30 credits on top of the 1000 Ann's nation held before.
        Assert.Equal(1030, (await _ann.Get("/stats/world_1"))["credits"].GetInt32());
        // Ann was away: her welcome-back report tells her what her follower brought.
        var lines = await _world.Server.Context.Queue.Run(tx => Reports.AwayReport.Take(tx, _ann.Id));
        Assert.Equal([new Reports.AwayLine("followers", "Your follower <b>Ben</b> shared 50 XP and 30 credits with your nation.")], lines);
    }

    [Fact]
    public async Task A_patron_and_an_offer_show_what_the_patron_paid_out_in_the_month_before()
    {
        var code = (await Data(_ann))["myCode"].GetString()!;
        await _ben.Post("/patron/bond-by-code", new { code });
        // Cat is not bonded with Ann, so she can later receive an offer and show that it carries
        // the same figures as an existing patron's row.
        var cat = await _world.Join("Cat");
        Assert.True((await cat.Found("Catland")).Success);
        // Ann earns by her own hand: her one follower gets 5% of the experience and 10% of the credits.
        await _world.Server.Context.Queue.Run(tx =>
        {
            // 5% of 2000 XP is 100 and 10% of 400 credits is 40, the figures expected once the
            // month has turned.
            Patrons.PatronsTopic.Share(_world.Server.Context, tx, _ann.Id, "world_1", 2000, 400);
            return true;
        });
        static (int, int) Bonus(System.Text.Json.JsonElement row) =>
            (row.GetProperty("theirPrevMonthBonusXp").GetInt32(), row.GetProperty("theirPrevMonthBonusCredits").GetInt32());
        // The payout belongs to the current month, so last month's figures are still zero.
        Assert.Equal((0, 0), Bonus((await Data(_ben))["patrons"][0]));

        // In the next month that is what she paid out the month before; the month after, it is over.
        var now = DateTime.UtcNow;
        // Rounds the time to the next month up to whole days and adds one, which lands on the 2nd.
        // At noon on 20 June, 10.5 days remain, so 11 + 1 = 12 days lead to noon on 2 July.
        var days = (int)Math.Ceiling((new DateTime(now.Year, now.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(1) - now).TotalDays) + 1;
        await _world.Operator($"advance {days}d");
        Assert.Equal((100, 40), Bonus((await Data(_ben))["patrons"][0]));
        Assert.True((await _ann.Post("/patron/offer", new { targetUsername = "Cat" })).Success);
        Assert.Equal((100, 40), Bonus((await Data(cat))["offersReceived"][0]));
        // From the 2nd, 31 days reach the following month whatever the month's length, so the
        // payout is now two months old and no longer shown.
        await _world.Operator("advance 31d");
        Assert.Equal((0, 0), Bonus((await Data(_ben))["patrons"][0]));
    }

    [Fact]
    public async Task A_quest_reward_a_follower_collects_pays_its_patron_a_share()
    {
        var code = (await Data(_ann))["myCode"].GetString()!;
        await _ben.Post("/patron/bond-by-code", new { code });
        // Ben's nation gets land before it collects, because the collection has to succeed for a
        // share to be paid.
        await _world.Operator("land Benland 40 40 3");
        var paid = await _ben.Post("/quests/collect", new { worldId = "world_1", questId = 1 });
        Assert.True(paid.Success, paid.Text);

        var patron = (await Data(_ben))["patrons"][0];
        // At rates of 5% and 10%, shares of 5 and 5 fit a reward of 100 XP and 50 credits;
        // changing that quest's reward would change this line.
        Assert.Equal((5, 5), (patron.GetProperty("xpSentToThem").GetInt32(), patron.GetProperty("creditsSentToThem").GetInt32()));
    }

    [Fact]
    public async Task A_code_given_at_sign_up_bonds_at_once_and_pays_the_patron_a_one_time_bonus()
    {
        var code = (await Data(_ann))["myCode"].GetString()!;
        Task<Answer> SignUp(string name, string patronCode) => _world.Post("/accounts", new
        {
            username = name,
            patronCode,
            email = name + "@example.org",
            emailConfirm = name + "@example.org",
            termsVersion = 1,
        });

        // An unknown code refuses the whole sign-up and leaves no account behind, which is why the
        // name Cai is still free on the next line.
        Assert.Equal("No player has that patron code.", (await SignUp("Cai", "ZZZZZZ")).Error);
        // The code is accepted in lower case and with spaces around it.
        Assert.True((await SignUp("Cai", " " + code.ToLowerInvariant() + " ")).Success);

        Assert.Equal("Cai", (await Data(_ann))["followers"][0].GetProperty("username").GetString());
        // The bonus is read from Ann's personal bank, not from the credits of her nation, where
        // shares of earnings go.
        var bank = await _world.Server.Context.Queue.Run(tx => Profiles.CrestStore.Bank(tx, _ann.Id));
        Assert.Equal(Patrons.PatronsTopic.SignUpBonusCredits, bank);
    }

    [Fact]
    public async Task Offers_wait_a_day_for_an_answer_and_only_their_own_sides_can_answer_them()
    {
        await using var ben = await _world.Connect(_ben);
        await ben.WaitFor("nation_stats_update");
        Assert.True((await _ann.Post("/patron/offer", new { targetUsername = "Ben" })).Success);
        await ben.WaitFor("patron_offer_added");
        Assert.Equal("Your offer is already waiting for an answer.", (await _ann.Post("/patron/offer", new { targetUsername = "Ben" })).Error);
        var received = await Data(_ben);
        // One offerId serves both sides, so the server must tell sender from receiver by who is
        // asking.
        var offerId = received["offersReceived"][0].GetProperty("offerId").GetInt64();
        Assert.Equal("Ann", received["offersReceived"][0].GetProperty("username").GetString());
        Assert.Equal("Ben", (await Data(_ann))["offersSent"][0].GetProperty("username").GetString());

        // The sender cannot accept or decline their own offer, nor the receiver cancel it.
        Assert.False((await _ann.Post("/patron/offer/accept", new { offerId })).Success);
        Assert.False((await _ben.Post("/patron/offer/cancel", new { offerId })).Success);
        Assert.True((await _ben.Post("/patron/offer/accept", new { offerId })).Success);
        // Accepting turns the offer into a bond and also takes it off the waiting list.
        Assert.Equal((1, 0), (Count(await Data(_ben), "patrons"), Count(await Data(_ben), "offersReceived")));

        await _ben.Post("/patron/patron/remove", new { patronUsername = "Ann" });
        await _ann.Post("/patron/offer", new { targetUsername = "Ben" });
        // 25 hours is just past the one day an offer stays open.
        await _world.Operator("advance 25h");
        Assert.Equal(0, Count(await Data(_ben), "offersReceived"));
    }

    [Fact]
    public async Task Five_followers_fill_a_patron_and_withdraw_what_it_still_offers()
    {
        var code = (await Data(_ann))["myCode"].GetString()!;
        for (var i = 0; i < 5; i++)
        {
            // These followers never found a nation, so a bond needs only an account on the
            // follower's side.
            var follower = await _world.Join("Follower" + i);
            Assert.True((await follower.Post("/patron/bond-by-code", new { code })).Success);
        }
        var late = await _world.Join("Late");
        Assert.Equal("That patron already has 5 followers.", (await late.Post("/patron/bond-by-code", new { code })).Error);
        // The limit also holds for offers: a full patron is refused when making one, with the same
        // text a latecomer gets for using the code.
        Assert.Equal("That patron already has 5 followers.", (await _ann.Post("/patron/offer", new { targetUsername = "Ben" })).Error);
        Assert.Equal(5, Count(await Data(_ann), "followers"));
    }
}
