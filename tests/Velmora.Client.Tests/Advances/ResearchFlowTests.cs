/*
 * Drives the Advances panel through research, purchases, goals and expiry, with scripted replies
 * in place of the game server. A test scripts an answer under the operation's name, presses a tech
 * on the panel, runs a few frames so that the reply is taken in, then reads the panel, the
 * catalogue and the list of requests sent. The constructor sets the static session data that the
 * rank checks read, and Dispose puts it back.
 */
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Client.Tests.Net.Link;
using Velmora.Engine.Scene;
using Velmora.Rules.Stats;

namespace Velmora.Client.Tests.Advances;

/// <summary>Research, purchase and goals through the Advances panel, against a scripted server.</summary>
public sealed class ResearchFlowTests : ClientTest
{
    readonly ScriptedService _server = ScriptedService.Install();
    /// <summary>
    /// Culture has no required level set, "a" and "b" open at level 1, and "t" is the temporary
    /// tech that is bought, not researched.
    /// </summary>
    readonly TechDatabase _db = new()
    {
        allTechs =
        [
            new TechData { techID = "culture", techName = "Culture" },
            new TechData { techID = "a", techName = "A", levelRequired = 1 },
            new TechData { techID = "b", techName = "B", levelRequired = 1 },
            new TechData { techID = "t", techName = "T", techType = TechType.PurchasableTemporary, tempDurationMinutes = 90 },
        ],
    };
    readonly AdvancesPanel _panel;

    public ResearchFlowTests()
    {
        SessionData.NationId = "n1";
        SessionData.WorldId = "world_1";
        SessionData.NationRank = 2;
        var node = new Node("Advances Panel");
        _panel = node.Add<AdvancesPanel>();
        _panel.techDatabase = _db;
        // Both levels are 3, so the point count starts from 3 whether the confirmed or the shown
        // level is used.
        _panel.playerLevel = _panel.confirmedLevel = 3;
        _db.Initialize();
        _db.UpdateAvailability(3, 0);
    }

    public override void Dispose()
    {
        // Session data is static and would otherwise carry this nation and rank into the next
        // test.
        SessionData.NationId = SessionData.WorldId = null;
        SessionData.NationRank = -1;
        base.Dispose();
    }

    TechData Tech(string id) => _db.GetTech(id)!;

    /// <summary>
    /// The answer stays in place until it is replaced, and its task is already complete, so a
    /// couple of frames are enough for the panel to take it in. T must be the result type of the
    /// named operation.
    /// </summary>
    void Answer<T>(string operation, T result) => _server.Answers[operation] = () => Task.FromResult(result);

    [Theory]
    [InlineData(1, "a", false)]
    [InlineData(2, "a", true)]
    [InlineData(2, "t", false)]
    [InlineData(3, "t", true)]
    public void Research_needs_a_Commander_and_a_purchase_a_Captain_and_below_the_rank_nothing_is_sent(int rank, string id, bool sent)
    {
        // Rank 1 is a Warrior, 2 a Commander and 3 a Captain. Each kind of tech is tried one rank
        // too low and at the lowest rank that may act.
        SessionData.NationRank = rank;
        Answer("ResearchTechAsync", new ResearchTechResult { Success = true, TechIds = "[]" });
        Answer("PurchaseTechAsync", new PurchaseTechResult { Success = true, NewCredits = 900 });
        _panel.OnTechResearched(Tech(id));
        Frames(2);
        Assert.Equal(sent, _server.Asked.Count > 0);
        // This holds in both cases: a press refused for rank must not mark a request as under way,
        // and an answered one must release the mark.
        Assert.False(_panel.RequestInFlight);
    }

    [Fact]
    public void The_servers_list_is_complete_quotes_and_blanks_are_read_and_an_empty_list_researches_nothing()
    {
        // The list arrives as JSON text within a string. It names "culture" as well, though only
        // "a" was asked for, so two permanents are researched and 3 - 2 = 1 point is left.
        Answer("ResearchTechAsync", new ResearchTechResult { Success = true, TechIds = "[\"culture\", \"a\"]", Level = 3 });
        _panel.OnTechResearched(Tech("a"));
        Frames(2);
        Assert.True(Tech("a").isResearched);
        Assert.Equal(1, _panel.UnspentResearchPoints);

        // A list without a tech un-researches it; "[]" leaves every flag as it was.
        Answer("ResearchTechAsync", new ResearchTechResult { Success = true, TechIds = "[\"a\",\"b\"]" });
        _panel.OnTechResearched(Tech("b"));
        Frames(2);
        Assert.Equal((false, true, true), (Tech("culture").isResearched, Tech("a").isResearched, Tech("b").isResearched));
        Answer("ResearchTechAsync", new ResearchTechResult { Success = true, TechIds = "[]" });
        // Read before the press, because a success with an empty list still takes one stored point
        // although no tech becomes researched.
        var before = _panel.researchPoints;
        _panel.OnTechResearched(Tech("culture"));
        Frames(2);
        Assert.False(Tech("culture").isResearched);
        Assert.Equal(before - 1, _panel.researchPoints);
    }

    [Fact]
    public void A_refusal_takes_the_servers_level_and_changes_no_tech()
    {
        // The reply's level 12 must replace both the shown and the confirmed level, which were 3.
        Answer("ResearchTechAsync", new ResearchTechResult { Success = false, ErrorMessage = "No.", Level = 12 });
        _panel.OnTechResearched(Tech("a"));
        Frames(2);
        Assert.Equal((12, 12, false), (_panel.playerLevel, _panel.confirmedLevel, Tech("a").isResearched));
        Assert.Contains(Logged, l => l.Contains("[Research] Server rejected: No. (server level: 12)"));
    }

    [Fact]
    public void A_second_press_while_a_purchase_is_on_its_way_sends_nothing_and_a_closed_panel_still_takes_the_reply()
    {
        SessionData.NationRank = 3;
        // The test holds the reply back by hand, so the first purchase is still unanswered when
        // the second press comes.
        var reply = new TaskCompletionSource<PurchaseTechResult>();
        _server.Answers["PurchaseTechAsync"] = () => reply.Task;
        _panel.OnTechResearched(Tech("t"));
        _panel.OnTechResearched(Tech("t"));
        Frames(2);
        Assert.Single(_server.Asked);

        // The panel closes before the world answers: the answer is still taken in and later requests go out.
        _panel.Node.SetActive(false);
        reply.SetResult(new PurchaseTechResult { Success = true, NewCredits = 900 });
        Frames(2);
        Assert.False(_panel.RequestInFlight);
        // The credits are the server's 900, not a sum worked out by the panel, and 90 minutes
        // become 90 * 60 = 5400 seconds.
        Assert.Equal((900, true, 5400f), (_panel.playerCredits, Tech("t").isPurchased, Tech("t").timeRemaining));
        Answer("ResearchTechAsync", new ResearchTechResult { Success = true, TechIds = "[]" });
        _panel.OnTechResearched(Tech("a"));
        Frames(2);
        // One purchase and one research: the closed panel did not stay blocked by the earlier
        // request.
        Assert.Equal(2, _server.Asked.Count);
    }

    [Fact]
    public void A_request_that_gets_no_answer_counts_as_refused_and_frees_the_panel()
    {
        // No answer is scripted for this operation, so the request fails and the panel has to
        // recover by itself.
        _panel.OnTechResearched(Tech("a"));
        Frames(2);
        Assert.False(_panel.RequestInFlight);
        Assert.False(Tech("a").isResearched);
    }

    [Fact]
    public void A_refused_goal_puts_the_previous_one_back_and_the_goal_is_cleared_by_toggling_it_again()
    {
        // The goal is set directly in the catalogue, which sends no request, so the refused toggle
        // has a previous goal to go back to.
        _db.currentGoalId = "b";
        Answer("SetTechGoalAsync", new SetTechGoalResult { Success = false, ErrorMessage = "No." });
        _panel.ToggleGoal(Tech("a"));
        Frames(2);
        Assert.Equal("b", _db.currentGoalId);

        Answer("SetTechGoalAsync", new SetTechGoalResult { Success = true, TechGoalId = "a" });
        _panel.ToggleGoal(Tech("a"));
        Frames(2);
        Assert.Equal("a", _db.currentGoalId);
        Answer("SetTechGoalAsync", new SetTechGoalResult { Success = true, TechGoalId = null });
        _panel.ToggleGoal(Tech("a"));
        Frames(2);
        Assert.Null(_db.currentGoalId);
        // Toggling the current goal asks the server to clear it: the second argument of the latest
        // request is null, not "a".
        Assert.Null(_server.Arguments[^1][1]);

        // A temporary tech is never a goal; a Warrior is told why nothing happens.
        _panel.ToggleGoal(Tech("t"));
        SessionData.NationRank = 1;
        _panel.ToggleGoal(Tech("b"));
        Frames(2);
        // The three requests are the refused goal, the accepted one and the clearing. The presses
        // on "t" and as a Warrior add none.
        Assert.Equal(3, _server.Asked.Count);
    }

    [Fact]
    public void An_expired_tech_refreshes_the_buy_list_once_and_its_expired_copies_go()
    {
        var t = Tech("t");
        t.isPurchased = true;
        t.timeRemaining = 0;
        // The first copy has no time left and must go; the second has 50 seconds, far more than
        // the few frames run here, and must stay.
        _db.activeDuplicates.Add(t.CreateDuplicate("t#1", 0));
        _db.activeDuplicates.Add(t.CreateDuplicate("t#2", 50));
        var holder = new Node("PurchaseablePanel", null, new Engine.Widgets.RectTransform());
        // The holder stays hidden for the whole test, so no refresh can come from opening the
        // list.
        holder.SetActive(false);
        var buy = holder.Add<PurchasablePanel>();
        buy.techDatabase = _db;
        buy.advancesPanel = _panel;
        buy.availableContent = (Engine.Widgets.RectTransform)new Node("Available", holder, new Engine.Widgets.RectTransform()).Transform;
        buy.activeContent = (Engine.Widgets.RectTransform)new Node("Active", holder, new Engine.Widgets.RectTransform()).Transform;
        var row = new Node("Row", holder, new Engine.Widgets.RectTransform());
        row.Add<PurchasableListItem>();
        row.SetActive(false);
        buy.rowTemplate = row;
        _panel.purchasablePanel = buy;
        // Refreshes are counted by their log line, so a change to that message's wording breaks
        // this count.
        int Refreshes() => Logged.Count(l => l.StartsWith("Populated", StringComparison.Ordinal) && l.Contains("active temporary"));
        Frames(3);
        Assert.Equal(["t#2"], _db.activeDuplicates.Select(d => d.duplicateKey));
        Assert.Equal(1, Refreshes());
        // The tech still has no time left in these frames, so a panel that refreshed whenever it
        // saw an expired tech would count more than one.
        Frames(3);
        Assert.Equal(1, Refreshes());
    }
}
