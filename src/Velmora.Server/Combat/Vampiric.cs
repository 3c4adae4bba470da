using Velmora.Rules.Stats;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Stats;
using Velmora.Server.Territory;

namespace Velmora.Server.Combat;

/// <summary>What an attack stole from the defender, and the attacker's manpower with it (none when nothing was stolen).</summary>
public readonly record struct Stolen(float Manpower, float Energy, float? AttackerManpower = null);

/// <summary>
/// An attacker with vampiric advances steals a percentage of what its attack cost, as manpower, as energy or both,
/// from the defender's stock, never more than the defender holds, and keeps it up to its own maximum.
/// </summary>
public static class Vampiric
{
    public static Stolen Steal(Tx tx, LandMap land, Nation attacker, Nation defender, float cost, float attackerManpower)
    {
        var techs = NationFigures.ActiveTechs(Advances.AdvancesTopic.ActiveTechIds(tx, attacker.Id)).ToList();
        var manpowerPct = Percent(techs, BonusType.Vampiric_Manpower);
        var energyPct = Percent(techs, BonusType.Vampiric_Energy);
        if (cost <= 0 || manpowerPct <= 0 && energyPct <= 0)
            return default;

        var (prey, _) = StatsTopic.Settled(tx, land, defender);
        var manpower = MathF.Min(cost * manpowerPct / 100f, MathF.Max(0, prey.Manpower));
        var energy = MathF.Min(cost * energyPct / 100f, MathF.Max(0, prey.Energy));
        if (manpower <= 0 && energy <= 0)
            return default;
        StatsStore.SetStock(tx, defender.Id, prey.Manpower - manpower, prey.Energy - energy, tx.NowMs);
        CombatStore.SetManpower(tx, defender.Id, prey.Manpower - manpower);

        // The loot lands on the manpower the attack left and on the energy brought up to now.
        var (own, figures) = StatsTopic.Settled(tx, land, attacker);
        var keptManpower = Kept(attackerManpower, manpower, figures.MpMax);
        StatsStore.SetStock(tx, attacker.Id, keptManpower, Kept(own.Energy, energy, figures.EnergyMax), tx.NowMs);
        CombatStore.SetManpower(tx, attacker.Id, keptManpower);
        return new Stolen(manpower, energy, keptManpower);
    }

    static float Percent(List<TechRecord> techs, BonusType kind) =>
        techs.SelectMany(t => t.bonuses).Where(b => b.type == kind).Sum(b => b.value);

    /// <summary>Loot fills the stock up to its maximum; a stock already above it is left where it is.</summary>
    static float Kept(float stock, float loot, float max) => stock >= max ? stock : MathF.Min(max, stock + loot);
}
