using Velmora.Rules.Stats;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Territory;

namespace Velmora.Server.Combat;

/// <summary>How one attack on one tile comes out.</summary>
public readonly record struct Verdict(bool Captured, bool Critical, float Ratio, int AttackerStat, int DefenderStat,
    float MaxHP, float NewHP, float Spent, bool TotalDefense, bool Insurgency);

public static class Fight
{
    /// <summary>
    /// Damage is the manpower per attack times the stat ratio (doubled on a critical hit). A tile that falls costs
    /// only the manpower it took; the rest is kept.
    /// </summary>
    public static Verdict Decide(Tx tx, ServerContext server, Nation attacker, Nation defender, int x, int y, int attackerTiles)
    {
        var attack = CombatStats(attacker, attackerTiles);
        var defence = CombatStats(defender, TerritoryStore.CountOf(tx, defender.Id));
        var matchup = Matchup.Decide(attack, defence);
        var critical = CombatNumbers.CriticalHitChance > 0 && Random.Shared.NextSingle() * 100f < CombatNumbers.CriticalHitChance;
        var perManpower = matchup.Ratio * (critical ? CombatNumbers.CriticalMultiplier : 1f);
        var totalDefense = HasTotalDefense(tx, server, defender);
        var insurgency = HasInsurgency(tx, defender, x, y);
        var max = MaxHitPoints(totalDefense, insurgency);
        var hp = CombatStore.HitPoints(tx, defender.WorldId, x, y, max);
        var damage = CombatNumbers.ManpowerPerAttack * perManpower;
        var captured = damage >= hp;
        var spent = captured ? MathF.Min(CombatNumbers.ManpowerPerAttack, MathF.Ceiling(hp / perManpower)) : CombatNumbers.ManpowerPerAttack;
        return new Verdict(captured, critical, matchup.Ratio, matchup.Attacker, matchup.Defender, max, captured ? 0f : hp - damage,
            spent, totalDefense, insurgency);
    }

    public static float MaxHitPoints(bool totalDefense, bool insurgency) => CombatNumbers.HitPointsPerSquare
        * (totalDefense ? CombatNumbers.TotalDefenseMultiplier : 1f) * (insurgency ? CombatNumbers.InsurgencyMultiplier : 1f);

    /// <summary>
    /// Tech, Bio and Psi: the nation's own plus its offensive or defensive bonus, both scaled by geographic
    /// efficiency, plus the allies' share unscaled. The world gives no bonuses or allies yet, so the base stands.
    /// </summary>
    static float[] CombatStats(Nation nation, int tiles)
    {
        var efficiency = CombatNumbers.GeographicEfficiency(tiles, TerritoryRules.SupportableLand(nation.Level));
        const float bonus = 0f, allies = 0f;
        var value = (CombatNumbers.BaseCombatStat + bonus) * efficiency + allies;
        return [value, value, value];
    }

    /// <summary>Total Defense: a nation of level 100 or below whose members have all been away for two hours.</summary>
    static bool HasTotalDefense(Tx tx, ServerContext server, Nation nation)
    {
        if (nation.Level > CombatNumbers.TotalDefenseMaxLevel)
            return false;
        var since = tx.NowSeconds - (long)CombatNumbers.TotalDefenseOffline.TotalSeconds;
        foreach (var member in NationStore.Members(tx, nation.Id))
        {
            if (server.Hub.IsOnline(member.AccountId) || member.LastSeenAt > since)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The defender has an Insurgency technology and holds at least 45 of the 81 tiles around the target (itself
    /// included).
    /// </summary>
    static bool HasInsurgency(Tx tx, Nation defender, int x, int y)
    {
        if (!Stats.NationFigures.ActiveTechs(Advances.AdvancesTopic.ActiveTechIds(tx, defender.Id))
                .Any(tech => tech.bonuses.Any(b => b.type == BonusType.Insurgency)))
            return false;
        var r = CombatNumbers.InsurgencyRadius;
        var held = tx.Scalar<long>("""
            SELECT COUNT(*) FROM territory_tiles WHERE world_id = $w AND nation_id = $n AND x BETWEEN $x0 AND $x1 AND y BETWEEN $y0 AND $y1
            """, ("$w", defender.WorldId), ("$n", defender.Id), ("$x0", x - r), ("$x1", x + r), ("$y0", y - r), ("$y1", y + r));
        return held >= CombatNumbers.InsurgencyTiles;
    }
}
