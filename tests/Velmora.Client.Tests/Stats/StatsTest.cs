/*
 * Builds a small scene in which derived tests work out a nation's stats from techs they choose.
 * The constructor wires the progress holder, the store on a hidden tab and the calculator to one
 * shared catalogue and one set of defaults. A test then adds techs, runs a recalculation and reads
 * the results back from the store. Dispose undoes what outlives the scene: the event subscription,
 * the burn limits and the session data.
 */
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Engine.Scene;
using Velmora.Rules.Stats;

namespace Velmora.Client.Tests.Stats;

/// <summary>The store, the calculator and the progress holder of one scene, over a small catalogue of our own.</summary>
public abstract class StatsTest : ClientTest
{
    protected readonly Node Holder;
    protected readonly StatsPanel Store;
    protected readonly TechStatIntegration Calculator;
    protected readonly AdvancesPanel Advances;
    protected readonly TechDatabase Techs = new();
    protected readonly StatDefaults Defaults = StatDefaults.Shipped();
    protected int Recalculations;

    protected StatsTest()
    {
        SessionData.Clear();
        Defaults.tech = 100;
        // The catalogue's first initialise clears the nation's state of every tech: done before the tests set any.
        Techs.Initialize();
        Holder = new Node("Stats");
        Advances = new Node("Advances", Holder).Add<AdvancesPanel>();
        Advances.techDatabase = Techs;
        var storeNode = new Node("StatsTab", Holder);
        // Hidden before the store is added; its fields are filled first and Register is then
        // called by hand.
        storeNode.SetActive(false);
        Store = storeNode.Add<StatsPanel>();
        Store.statDefaults = Defaults;
        Store.advancesPanel = Advances;
        Store.Register();
        Calculator = new Node("Calculator", Holder).Add<TechStatIntegration>();
        Calculator.statDefaults = Defaults;
        Calculator.techDatabase = Techs;
        Calculator.advancesPanel = Advances;
        Calculator.statsPanel = Store;
        StatsPanel.OnStatsRecalculated += Counted;
    }

    void Counted() => Recalculations++;

    /// <summary>
    /// Purchased, researched and with 600 left, so a temporary type is active too. Nothing is
    /// recalculated until the test asks.
    /// </summary>
    protected TechData Researched(string id, TechType type, params TechBonus[] bonuses)
    {
        var tech = new TechData { techID = id, techName = id, techType = type, bonuses = [.. bonuses], isResearched = true, isPurchased = true, timeRemaining = 600 };
        Techs.allTechs.Add(tech);
        return tech;
    }

    protected static TechBonus Bonus(BonusType type, float value, bool percentage = false) => new() { bonusType = type, bonusValue = value, isPercentage = percentage };

    /// <summary>
    /// NaN stands for a missing or non-numeric stat, so comparing it with a real number fails.
    /// </summary>
    protected float Stat(StatType type) => Store.GetStatValue(type) is { isNumeric: true } v ? v.numericValue : float.NaN;

    protected string Text(StatType type) => Store.GetStatValue(type)?.stringValue ?? "";

    protected void Recalculate(int level = 1) => Calculator.RecalculateAllStats(level);

    public override void Dispose()
    {
        StatsPanel.OnStatsRecalculated -= Counted;
        Objects.DestroyNow(Holder);
        // These limits are static, so a test's own values would otherwise reach the next test.
        TechStatIntegration.SetBurnLimits(StatFormulas.DefaultBurnLimitWhite, StatFormulas.DefaultBurnLimitEnergy,
            StatFormulas.DefaultBurnLimitRedBlue, StatFormulas.DefaultBurnFloor);
        SessionData.Clear();
        base.Dispose();
    }
}
