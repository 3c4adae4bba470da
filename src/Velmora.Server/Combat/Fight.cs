using Velmora.Rules.Stats;
using Velmora.Server.Core;
using Velmora.Server.Fortifications;
using Velmora.Server.Nations;
using Velmora.Server.Stats;
using Velmora.Server.Territory;

namespace Velmora.Server.Combat;

/// <summary>How one attack on one tile comes out.</summary>
public readonly record struct Verdict(bool Captured, bool Critical, float Ratio, int AttackerStat, int DefenderStat,
    float MaxHP, float NewHP, float Spent, bool TotalDefense, bool Insurgency);

/// <summary>What one side brings to a fight: its fighting stats, and the attacker's manpower per attack.</summary>
public sealed record Side(Nation Nation, NationFigures Figures, float[] Stats);

public static class Fight
{
    /// <summary>
    /// Damage is the manpower per attack times the stat ratio (doubled on a critical hit), times the share that
    /// reaches the tile (all of it, or the splash percentage beside the target). A tile that falls costs only the
    /// manpower it took; the rest is kept.
    /// </summary>
    public static Verdict Decide(Tx tx, ServerContext server, Side attacker, Side defender, int x, int y, float terrainBonus, float share = 1f)
    {
        var matchup = Matchup.Decide(attacker.Stats, defender.Stats);
        var chance = attacker.Figures.Crit;
        var critical = chance > 0 && Random.Shared.NextSingle() * 100f < chance;
        var perManpower = matchup.Ratio * (critical ? CombatNumbers.CriticalMultiplier : 1f);
        var totalDefense = HasTotalDefense(tx, server, defender.Nation);
        var insurgency = HasInsurgency(tx, defender.Nation, x, y);
        var ground = defender.Figures.HitPoints + terrainBonus + WallHitPoints(tx, server, defender, x, y);
        var max = MaxHitPoints(totalDefense, insurgency, ground);
        var hp = CombatStore.HitPoints(tx, defender.Nation.WorldId, x, y, max, defender.Figures.HitPointsRestore);
        var cost = attacker.Figures.MpPerAttack;
        // A tile put in a trance by one of the attacker's defences takes more from its attacks.
        var trance = 1f + Defences.DefenceStore.TranceBonusPct(tx, defender.Nation.WorldId, x, y, attacker.Nation.Id) / 100f;
        perManpower *= trance;
        var damage = cost * perManpower * share;
        var captured = damage >= hp;
        var spent = captured ? MathF.Min(cost, MathF.Ceiling(hp / perManpower)) : cost;
        return new Verdict(captured, critical, matchup.Ratio, matchup.Attacker, matchup.Defender, max, captured ? 0f : hp - damage,
            spent, totalDefense, insurgency);
    }

    /// <summary>A tile's hit points raised by the defence multipliers.</summary>
    public static float MaxHitPoints(bool totalDefense, bool insurgency, float ground = CombatNumbers.HitPointsPerSquare) => ground
        * (totalDefense ? CombatNumbers.TotalDefenseMultiplier : 1f) * (insurgency ? CombatNumbers.InsurgencyMultiplier : 1f);

    /// <summary>The nation's figures now, from its land and its running advances.</summary>
    public static NationFigures FiguresOf(Tx tx, Nation nation) =>
        NationFigures.Compute(nation.Level, TerritoryStore.TilesOf(tx, nation.Id), Advances.AdvancesTopic.ActiveTechIds(tx, nation.Id));

    /// <summary>
    /// Tech, Bio and Psi: the nation's own plus its offensive (attacking) or defensive bonus, both scaled by
    /// geographic efficiency, plus the allies' share unscaled: what their resources add, as the stats count it, and
    /// half what their resources add to defence when the nation defends.
    /// </summary>
    public static Side SideOf(Tx tx, ServerContext server, Nation nation, bool attacking)
    {
        var f = FiguresOf(tx, nation);
        var allies = Diplomacy.AlliancesTopic.FightShare(tx, LandMap.Load(server.Options.MapFolder), nation, defending: !attacking);
        float[] stats = attacking
            ? [f.Tech + f.OffensiveTech + allies.Tech, f.Bio + f.OffensiveBio + allies.Bio, f.Psi + f.OffensivePsi + allies.Psi]
            : [f.Tech + f.DefensiveTech + allies.Tech, f.Bio + f.DefensiveBio + allies.Bio, f.Psi + f.DefensivePsi + allies.Psi];
        return new Side(nation, f, stats);
    }

    /// <summary>
    /// A standing wall of the defender adds its own hit points and the nation's fortification bonus, scaled by
    /// geographic efficiency; while it is built it gives a quarter. A captured (crumbling) wall gives nothing, and
    /// neither does one of a nation whose energy has run dry while its structures burn: it stands inert.
    /// </summary>
    static float WallHitPoints(Tx tx, ServerContext server, Side defender, int x, int y)
    {
        var now = tx.NowMs;
        if (FortStore.At(tx, defender.Nation.WorldId, x, y) is not { } s || s.NationId != defender.Nation.Id || s.Crumbling
            || now < s.CapturedAt + StructureTable.RebuildSeconds * 1000L)
            return 0f;
        var tier = Advances.AdvancesTopic.ActiveTechIds(tx, defender.Nation.Id).Contains(StructureTable.Stone) ? StructureTable.Stone : StructureTable.Arboreal;
        if (StructureTable.Of(s.Kind, tier) is not { Family: StructureTable.Wall } row)
            return 0f;
        if (Stats.StatsTopic.StructuresInert(tx, LandMap.Load(server.Options.MapFolder), defender.Nation))
            return 0f;
        var hp = (StructureTable.LevelOf(row, s.Level).Hp + Math.Max(0, defender.Figures.FortHitPoints)) * Math.Clamp(defender.Figures.Geo, 0, 100) / 100f;
        return s.Finished(now) ? hp : hp * StructureTable.IncompletePortion;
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
