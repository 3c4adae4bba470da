/*
 * Exercises the tech catalogue and its entries without a scene of nodes: starting state, prices,
 * availability, the path to a goal, and the texts shown for bonuses and remaining time. Tests
 * build a short list of techs, call the database and read the flags it writes back onto those same
 * objects. Initialize comes before research flags are set, because its first run resets them.
 */
using Velmora.Client.Advances;
using Velmora.Engine.Scene;
using Velmora.Rules.Stats;

namespace Velmora.Client.Tests.Stats;

public sealed class TechDatabaseTests : ClientTest
{
    /// <summary>
    /// The id doubles as the name, so techs made here never match the name that is researched from
    /// the start.
    /// </summary>
    static TechData Tech(string id, TechType type = TechType.Permanent, int level = 1, params string[] prerequisites) =>
        new() { techID = id, techName = id, techType = type, levelRequired = level, prerequisiteIDs = [.. prerequisites] };

    [Fact]
    public void The_first_culture_tech_starts_researched_and_a_second_initialise_keeps_the_state()
    {
        // Tech a stands first to show that list position alone does not decide; c2 also has the
        // word in its name but stays unresearched.
        var db = new TechDatabase { allTechs = [Tech("a"), new TechData { techID = "c1", techName = "Culture" }, new TechData { techID = "c2", techName = "Old Culture" }] };
        db.Initialize();
        Assert.Equal((false, true, false), (db.GetTech("a")!.isResearched, db.GetTech("c1")!.isResearched, db.GetTech("c2")!.isResearched));
        db.GetTech("a")!.isResearched = true;
        db.Initialize();
        Assert.True(db.GetTech("a")!.isResearched);
        Assert.Null(db.GetTech(""));
    }

    [Fact]
    public void A_bought_tech_rises_one_credit_per_25_purchases_and_falls_one_per_hour_after_the_first()
    {
        var tech = Tech("t", TechType.PurchasableTemporary);
        var db = new TechDatabase { allTechs = [tech] };
        // Places the last purchase the given number of hours back on the engine clock, which
        // counts seconds, then reprices.
        int Price(int count, double hoursAgo)
        {
            tech.globalPurchaseCount = count;
            tech.lastPurchaseTime = (float)(Time.Elapsed - hoursAgo * 3600);
            db.UpdateDynamicPricing();
            return tech.currentPrice;
        }
        // Four hours pass first, so even a purchase 3.5 hours ago has a time above zero.
        Frames(1, 4 * 3600);
        // Whole groups of 25 count: 24 give 0, 25 give 1 and 50 give 2 over the base of 100. At
        // 1.5 hours nothing has come off yet.
        Assert.Equal((100, 101, 102), (Price(24, 0), Price(25, 0), Price(50, 1.5)));
        // From 102, two hours take off one credit and three hours take off two. With no purchases
        // the price stays at 100 and does not fall below it.
        Assert.Equal((101, 100, 100), (Price(50, 2.0), Price(50, 3.0), Price(0, 3.5)));
    }

    [Fact]
    public void Availability_follows_level_prerequisites_and_rebirths()
    {
        var pre = Tech("pre", level: 10);
        var bought = Tech("bought", TechType.PurchasableTemporary, 50, "pre");
        // Its prerequisite id matches no tech in the list.
        var ghost = Tech("ghost", TechType.PurchasableTemporary, 50, "nothing");
        var rebirth = new TechData { techID = "rb", techName = "rb", techType = TechType.RebirthBonus, rebirthLevel = 2 };
        var db = new TechDatabase { allTechs = [pre, bought, ghost, rebirth] };
        db.Initialize();
        db.UpdateAvailability(10, 2);
        Assert.False(bought.isAvailable);
        pre.isResearched = true;
        db.UpdateAvailability(10, 2);
        Assert.True(bought.isAvailable);
        // A bought tech takes the level of its prerequisite, 10 instead of its own 50; with the
        // prerequisite not found, its own 50 stands.
        Assert.Equal((10, 50), (db.GetEffectiveLevelRequired(bought), db.GetEffectiveLevelRequired(ghost)));
        // The missing prerequisite does not block the flag, yet the list of techs to buy at level
        // 10 leaves this one out.
        Assert.True(ghost.isAvailable);
        Assert.DoesNotContain(ghost, db.GetAvailableToBuy(10));
        Assert.True(rebirth.isResearched);
        // Rebirth techs follow the count both ways: dropping from 2 to 1 takes the research back.
        db.UpdateAvailability(10, 1);
        Assert.False(rebirth.isResearched);
    }

    [Fact]
    public void The_goal_path_holds_the_goal_and_its_unresearched_prerequisites_and_survives_cycles()
    {
        // The three require one another in a loop, so a walk that did not remember visited techs
        // would never end.
        var a = Tech("a", prerequisites: "b");
        var b = Tech("b", prerequisites: "c");
        var c = Tech("c", prerequisites: "a");
        var db = new TechDatabase { allTechs = [a, b, c], currentGoalId = "a" };
        db.Initialize();
        Assert.Equal(["a", "b", "c"], db.GetGoalPathIDs().Order());
        b.isResearched = true;
        // A researched b ends the walk there, so c drops out although it is still unresearched.
        Assert.Equal(["a"], db.GetGoalPathIDs());
        a.isResearched = true;
        Assert.Empty(db.GetGoalPathIDs());
    }

    /// <summary>
    /// The rows pair up around the choices: zero has no plus sign, a negative keeps its own sign,
    /// vision changes its wording between 999 and 1000, and credits read differently for a rebirth
    /// tech.
    /// </summary>
    [Theory]
    [InlineData(BonusType.Tech, 25f, true, TechType.Permanent, "+25% Tech")]
    [InlineData(BonusType.Actions, 2f, false, TechType.PurchasableTemporary, "+2 Actions")]
    [InlineData(BonusType.Tech, 0f, false, TechType.Permanent, "0 Tech")]
    [InlineData(BonusType.Vision, 999f, false, TechType.Permanent, "+999 Vision")]
    [InlineData(BonusType.Vision, 1000f, false, TechType.Permanent, "Entire Map Revealed")]
    [InlineData(BonusType.Credits, 50f, false, TechType.RebirthBonus, "+50 Rebirth Credits")]
    [InlineData(BonusType.Credits, 50f, false, TechType.Permanent, "+50 Credits")]
    [InlineData(BonusType.Total_Land_Area, 100f, false, TechType.PurchasablePermanent, "+100 Starting Supportable Land")]
    [InlineData(BonusType.Vampiric_Energy, 10f, true, TechType.Permanent, "Steals 10% of attack cost as energy")]
    [InlineData(BonusType.Manpower_per_Attack, -10f, false, TechType.Permanent, "-10 Manpower per Attack")]
    public void A_bonus_reads_as_one_line(BonusType type, float value, bool percentage, TechType kind, string text) =>
        Assert.Equal(text, new TechBonus { bonusType = type, bonusValue = value, isPercentage = percentage }.GetDisplayText(kind));

    /// <summary>
    /// Fractions are cut, not rounded, negatives show as zero, and minutes run past 59 without
    /// turning into hours: 6000 s is 100:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(-5f, "00:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(3600f, "60:00")]
    [InlineData(6000f, "100:00")]
    public void Remaining_time_shows_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, new TechData { timeRemaining = seconds }.GetFormattedTimeRemaining());

    [Fact]
    public void A_temporary_tech_is_active_only_while_held_with_time_left()
    {
        var temp = Tech("t", TechType.PurchasableTemporary);
        temp.isPurchased = true;
        // Purchased but with no time left, so not active.
        Assert.False(temp.IsActive());
        temp.timeRemaining = 1;
        Assert.True(temp.IsActive());
        var permanentBought = Tech("p", TechType.PurchasablePermanent);
        // Needs no time: timeRemaining is still zero here.
        permanentBought.isResearched = true;
        Assert.True(permanentBought.IsActive());
    }
}
