/*
 * Checks the figures the Advances panel keeps: unspent research points, experience, credit tallies
 * and the unseen flag. Each test builds its own panel through the Panel helper, sets fields or
 * calls methods on it and reads the result back without a server. The test of the start-up points
 * is the one that runs frames; the others read the panel as soon as it is changed.
 */
using Velmora.Client.Advances;
using Velmora.Engine.Scene;
using Velmora.Rules.Stats;

namespace Velmora.Client.Tests.Advances;

public sealed class ProgressFiguresTests : ClientTest
{
    static TechData Tech(string id, TechType type, bool researched) =>
        new() { techID = id, techName = id, techType = type, isResearched = researched };

    static AdvancesPanel Panel(TechDatabase? db = null)
    {
        var panel = new Node("Advances").Add<AdvancesPanel>();
        panel.techDatabase = db;
        return panel;
    }

    [Theory]
    // confirmed level, level, researched permanents, researched rebirth passives, expected points
    [InlineData(0, 5, 2, 1, 3)]
    [InlineData(0, 3, 5, 0, 0)]
    [InlineData(4, 9, 1, 2, 3)]
    public void ResearchPointsCountOnlyResearchedPermanentsAgainstTheBaseLevel(int confirmed, int level, int permanents, int passives, int expected)
    {
        var db = new TechDatabase();
        // Row one gives 5 - 2 = 3, as the passive costs no point. Row two would be 3 - 5 and stops
        // at 0. Row three counts from the confirmed level 4, not from 9, and gives 4 - 1 = 3.
        for (var i = 0; i < permanents; i++) db.allTechs.Add(Tech("p" + i, TechType.Permanent, true));
        for (var i = 0; i < passives; i++) db.allTechs.Add(Tech("r" + i, TechType.RebirthBonus, true));
        // An open permanent tech must not count, or rows one and three would each come out one
        // lower.
        db.allTechs.Add(Tech("open", TechType.Permanent, false));
        var panel = Panel(db);
        panel.confirmedLevel = confirmed;
        panel.playerLevel = level;

        Assert.Equal(expected, panel.UnspentResearchPoints);
    }

    [Fact]
    public void WithoutACatalogueTheStoredPointsStandAndStartSetsThemFromTheLevel()
    {
        var panel = Panel();
        panel.playerLevel = 6;
        // Start runs within these frames and copies level 6 into the stored points.
        Frames();
        Assert.Equal(6, panel.UnspentResearchPoints);
        panel.researchPoints = 2;
        Assert.Equal(2, panel.UnspentResearchPoints);
    }

    [Fact]
    public void AnOlderExperienceStampNeverOverwritesANewerOne()
    {
        var panel = Panel();
        var older = AdvancesPanel.NextXpStamp();
        var newer = AdvancesPanel.NextXpStamp();
        // The stamp counter is static and shared by all panels, so the test compares two stamps
        // instead of expecting fixed numbers.
        Assert.Equal(older + 1, newer);

        Assert.True(panel.SetServerLevelXP(50, newer));
        Assert.False(panel.SetServerLevelXP(10, older));
        Assert.Equal(50, panel.playerCurrentLevelXP);
        // An equal stamp is still accepted; only a smaller one is refused.
        Assert.True(panel.SetServerLevelXP(70, newer));
        Assert.Equal(70, panel.playerCurrentLevelXP);
    }

    [Fact]
    public void LocalExperienceAddsToBothCountersAndIgnoresNothingOrLess()
    {
        var panel = Panel();
        panel.AddXP(0);
        panel.AddXP(-3);
        Assert.Equal((0, 0L), (panel.playerCurrentLevelXP, panel.playerTotalXPEarned));
        panel.AddXP(25);
        Assert.Equal((25, 25L), (panel.playerCurrentLevelXP, panel.playerTotalXPEarned));
    }

    [Fact]
    public void CreditsBySourceSumIntoTheTwoTalliesAndOpeningThePanelClearsTheUnseenFlag()
    {
        var panel = Panel();
        Assert.Equal(1000, panel.playerCredits);
        (panel.orbCreditsEarned, panel.purchasedCreditsEarned) = (5, 7);
        (panel.rebirthCreditsEarned, panel.questCreditsEarned, panel.serverFreeCreditsEarned) = (1, 2, 4);
        Assert.Equal((12, 7), (panel.TransferableCredits, panel.NonTransferableCredits));

        panel.Node.SetActive(false);
        AdvancesPanel.NotifyLevelGained();
        Assert.True(AdvancesPanel.HasUnseenAdvances);
        // Showing the panel again is what clears the static flag, so it has to be hidden before
        // the level notice.
        panel.Node.SetActive(true);
        Assert.False(AdvancesPanel.HasUnseenAdvances);
    }
}
