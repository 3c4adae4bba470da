using Microsoft.Extensions.Time.Testing;
using Velmora.Client.Net;
using Velmora.Engine;

namespace Velmora.Client.Tests.Net;

public sealed class MockServerServiceTests
{
    readonly FakeTimeProvider _clock = new();
    readonly MockServerService _server;

    /// <summary>
    /// The server takes its time from this clock, so its delays end only when a test advances it
    /// and no real time is spent waiting.
    /// </summary>
    public MockServerServiceTests() => _server = new MockServerService(_clock);

    /// <summary>Runs an offline call to the end, stepping the clock over its simulated latency.</summary>
    async Task<T> Run<T>(Task<T> call)
    {
        // The call must still be pending here, which proves that it has a latency at all. The
        // clock is advanced only after the call has started, because the delay is counted from
        // that moment; 300 ms must cover it.
        Assert.False(call.IsCompleted);
        _clock.Advance(TimeSpan.FromMilliseconds(300));
        return await call;
    }

    [Fact]
    public async Task Accounts_are_kept_by_name_ignoring_case_and_handed_the_demo_password()
    {
        var created = await Run(_server.CreateAccountAsync("Ada", "", ""));
        Assert.True(created.Success);
        Assert.Equal("demo-47", created.GeneratedPassword);
        // The pattern is that of a random, version 4 UUID in lower case.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[0-9a-f]{4}-[0-9a-f]{12}$", created.PlayerId);
        // Creating an account does not sign the player in; only a login sets the token.
        Assert.Null(_server.SessionToken);

        var again = await Run(_server.CreateAccountAsync("ADA", "", ""));
        Assert.Equal((false, "Username already taken."), (again.Success, again.ErrorMessage));
    }

    /// <summary>
    /// Three blanks are refused although they are three characters long, so length alone does not
    /// decide. A null name gets the ordinary error answer and not an exception.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    public async Task User_names_need_three_characters(string? name, bool accepted)
    {
        var result = await Run(_server.CreateAccountAsync(name, "", ""));
        Assert.Equal(accepted, result.Success);
        if (!accepted)
            Assert.Equal("Username must be at least 3 characters.", result.ErrorMessage);
    }

    [Fact]
    public async Task Login_answers_the_name_as_typed_and_the_nation_once_founded()
    {
        var account = await Run(_server.CreateAccountAsync("Ada", "", ""));

        var missing = await Run(_server.LoginAsync("Bob", "x"));
        Assert.Equal((false, "Username not found."), (missing.Success, missing.ErrorMessage));

        // The account is found ignoring case, but the answer repeats the name as typed here and
        // not as it was registered. The player id shows it is the same account.
        var first = await Run(_server.LoginAsync("ADA", "anything"));
        Assert.True(first.Success);
        Assert.Equal("ADA", first.Username);
        Assert.Equal(account.PlayerId, first.PlayerId);
        Assert.Equal(first.SessionToken, _server.SessionToken);
        Assert.False(first.HasNation);
        Assert.Null(first.NationName);
        Assert.Equal((-1, 0), (first.TermsVersion, first.Rank));

        var founded = await Run(_server.CreateNationAsync("Northwind", new Color(1, 0, 0, 1), "world_1"));
        Assert.True(founded.Success);
        // A second nation for the same player replaces the first without an error, which the next
        // login shows by answering the later name.
        await Run(_server.CreateNationAsync("Southmark", new Color(0, 1, 0, 1), "world_1"));

        var second = await Run(_server.LoginAsync("ada"));
        // Each login issues a new token, even for the same account.
        Assert.NotEqual(first.SessionToken, second.SessionToken);
        Assert.True(second.HasNation);
        Assert.Equal("Southmark", second.NationName);
    }

    [Fact]
    public async Task Nations_need_a_name_and_a_signed_in_player()
    {
        // Nobody is signed in, yet the answer is about the name: the name is checked before the
        // player is looked up.
        var shortName = await Run(_server.CreateNationAsync(" ", new Color(), "w"));
        Assert.Equal("Nation name must be at least 2 characters.", shortName.ErrorMessage);

        // With a valid name the missing player is a thrown error and not a failed result. It
        // surfaces through the task once the latency has passed, so the clock is moved first and
        // the await is asserted.
        var nobody = _server.CreateNationAsync("Northwind", new Color(), "w");
        _clock.Advance(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAsync<InvalidOperationException>(() => nobody);
    }

    [Fact]
    public async Task Deleting_the_account_signs_out_and_forgets_the_name()
    {
        // With no login there is no account to delete, and this is reported as a result and not
        // thrown.
        var notSignedIn = await Run(_server.DeleteAccountAsync(""));
        Assert.Equal((false, "Account not found."), (notSignedIn.Success, notSignedIn.ErrorMessage));

        await Run(_server.CreateAccountAsync("Ada", "", ""));
        await Run(_server.CreateAccountAsync("Bob", "", ""));
        await Run(_server.LoginAsync("Ada"));
        // Ada is deleted because she is the one signed in, not because she is named in the call.
        // Bob's later login shows that other accounts are left alone.
        Assert.True((await Run(_server.DeleteAccountAsync(""))).Success);
        Assert.Null(_server.SessionToken);
        Assert.Null(_server.PlayerId);

        Assert.Equal("Username not found.", (await Run(_server.LoginAsync("Ada"))).ErrorMessage);
        Assert.True((await Run(_server.LoginAsync("Bob"))).Success);
    }

    [Fact]
    public async Task No_session_can_ever_be_resumed()
    {
        await Run(_server.CreateAccountAsync("Ada", "", ""));
        var login = await Run(_server.LoginAsync("Ada"));

        // Even a token issued a moment ago is refused. `SessionRejected` is set along with the
        // failure, so a caller can tell a refused session from a call that merely failed.
        var resume = await Run(_server.ResumeSessionAsync(login.SessionToken!));
        Assert.Equal((false, true, "Mock server has no saved sessions."), (resume.Success, resume.SessionRejected, resume.ErrorMessage));
    }

    [Fact]
    public async Task The_one_offline_world_is_open()
    {
        var worlds = await Run(_server.GetWorldsAsync());
        var world = Assert.Single(worlds.Worlds!);
        Assert.Equal(("world_1", "World of Velmora", "The original persistent world.", "persistent", "large"),
            (world.WorldId, world.Name, world.Description, world.Ruleset, world.MapSize));
        Assert.True(world.IsOpen);
        Assert.Null(world.ServerUrl);
    }

    /// <summary>
    /// Credits are 150 times the amount, with halves rounded to the even number: 0.25 gives 37.5
    /// and so 38, while 0.75 gives 112.5 and so 112. Rebirth points count whole dollars only, so
    /// 2.7 pays 2 times 3, which is 6, and anything below 1 pays none.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 75, 0)]
    [InlineData(2.7f, 405, 6)]
    [InlineData(0.25f, 38, 0)]
    [InlineData(0.75f, 112, 0)]
    [InlineData(1f, 150, 3)]
    public async Task Orb_cash_in_pays_150_credits_and_3_rebirth_points_per_dollar(float amount, int credits, int rebirth)
    {
        var result = await _server.OrbCashoutAsync("world_1", amount);
        Assert.Equal((true, credits, rebirth, -1f), (result.Success, result.CreditsAwarded, result.RebirthAdded, result.NewCountdown));
    }

    [Fact]
    public async Task Game_state_answers_at_once_with_a_playable_start()
    {
        var stats = _server.LoadStatsAsync("world_1");
        // Checked before any await and without moving the clock, so a latency added to this call
        // would fail here.
        Assert.True(stats.IsCompleted);
        var s = await stats;
        Assert.Equal((true, 1000, 1, 100000f, 100000f, -1f, "[]", "{}"),
            (s.Success, s.Credits, s.Level, s.Manpower, s.Energy, s.RebirthCountdown, s.TechIds, s.BreakdownJson));

        var save = await _server.SaveStatsAsync("w", 1, 2, 3, 4, 5, 6, 7, false, 8);
        Assert.Equal((true, -1, -1), (save.Success, save.SpawnX, save.SpawnY));

        var darkMatter = await _server.LoadDarkMatterAsync("w");
        // The load reports failure but still hands back an empty list, so a caller can go through
        // the tiles without a null check.
        Assert.False(darkMatter.Success);
        Assert.NotNull(darkMatter.Tiles);
        Assert.Empty(darkMatter.Tiles);

        // The goal sent is echoed in the answer, and null is accepted as clearing it.
        var goal = await _server.SetTechGoalAsync("w", null);
        Assert.True(goal.Success);
        Assert.Null(goal.TechGoalId);
        Assert.Equal("t1", (await _server.SetTechGoalAsync("w", "t1")).TechGoalId);

        Assert.Equal("{}", await _server.LoadMessagesAsync("w"));
        Assert.Empty(await _server.LoadQuestCountersAsync("w"));
        Assert.Null(await _server.SendNationMailAsync("w", "North", "hi"));
        Assert.Equal((true, null), await _server.SetIncognitoAsync("w", true));
        Assert.Equal(6, (await _server.LoadMapFlagsAsync("w")).MyRank);
        Assert.Equal("OFFLINE", (await _server.LoadPatronDataAsync("w")).MyCode);
        Assert.True((await _server.LoadObservatoryAsync("w")).success);
        Assert.Equal("Not available offline.", (await _server.ScanObservatoryAsync("w", 1, 2)).error);
    }

    /// <summary>
    /// No player is signed in for any of these, so the refusals do not depend on a session. The
    /// texts differ from one operation to the next and are compared exactly, so making them uniform
    /// would break this test.
    /// </summary>
    [Fact]
    public async Task What_needs_the_real_server_is_refused_with_its_fixed_text()
    {
        Assert.Equal("Not available offline.", (await _server.GiveCrestXpAsync("w", "k")).ErrorMessage);
        Assert.Equal("Mock: not implemented.", (await _server.JoinNationAsync("w", "North", "pw")).ErrorMessage);
        Assert.Equal("Not available in offline mode.", (await _server.InviteAllyAsync("w", "n")).ErrorMessage);
        Assert.Equal("Not available in offline mode.", (await _server.AcceptUniteAsync(3)).ErrorMessage);
        Assert.Equal("Not available in mock mode.", (await _server.FortifyTileAsync("w", 1, 1, "wall")).ErrorMessage);
        Assert.Equal("Not supported in mock", (await _server.DeposeAsync("w")).ErrorMessage);
        Assert.Equal("Offline mode — server migration unavailable.", (await _server.MigrateAsync("w", 1, false, 0, 0)).ErrorMessage);
        Assert.Equal("Not available in offline mode.", (await _server.BondByPatronCodeAsync("ABC")).ErrorMessage);
        // These two have no error text to give: a refused report is false and a refused flag is
        // null.
        Assert.False(await _server.ReportAsync("w", "Bob", "spam"));
        Assert.Null(await _server.CreateMapFlagAsync("w", "f", 1, 1, "1,1", 1, 1, 1, "l", "m", "i"));
    }

    [Fact]
    public async Task Migration_offers_four_tiers_from_coarse_to_pinpoint()
    {
        var pricing = await _server.GetMigratePricingAsync();
        // The tiers are turned into tuples, which compare by value, and their order counts too.
        // The cost climbs from 100 to 1000 while the landing radius shrinks from 100 to 3.
        Assert.Equal(
            new[] { (1, "Base", 100, 100), (2, "Accurate", 200, 50), (3, "Precise", 500, 20), (4, "Pinpoint", 1000, 3) },
            pricing.Tiers!.Select(t => (t.TierNumber, t.Label!, t.Cost, t.Radius)).ToArray());
    }

    [Fact]
    public void The_walk_radius_starts_at_fifty() => Assert.Equal(50, MockServerService.MaxWalkRadius);
}
