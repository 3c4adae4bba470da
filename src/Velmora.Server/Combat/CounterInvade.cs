using Velmora.Rules.Stats;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.NationOptions;
using Velmora.Server.Territory;

namespace Velmora.Server.Combat;

/// <summary>
/// Counter Invade: a nation that has it switched on answers an attack, at its chance (20% and 1% more for every
/// ten levels), with a blow of its own at one of the attacker's tiles beside the attacked one, paid with its own
/// manpower. The blow is decided at once, in the attack's command; the attacker learns it with its verdict.
/// </summary>
internal static class CounterInvade
{
    /// <summary>The attacker's tiles that may be struck back, in the order they are tried.</summary>
    static readonly (int Dx, int Dy)[] Sides = [(0, 1), (1, 0), (0, -1), (-1, 0)];

    /// <summary>The "counterInvade" of the attacker's verdict; <c>fired</c> false when the defender did not strike back.</summary>
    public static object Answer(Tx tx, ServerContext server, Nation attacker, Nation defender, int x, int y, string attackerAccount,
        Random random)
    {
        var none = new { fired = false };
        if (!OptionsStore.Of(tx, defender.Id).CounterInvade || LandStateStore.IsSuspended(tx, defender.Id))
            return none;
        if (random.Next(100) >= StatFormulas.CounterInvadeChance(defender.Level))
            return none;
        if (Target(tx, attacker, x, y) is not var (tx0, ty0))
            return none;
        var manpower = CombatStore.Manpower(tx, defender.Id);
        if (manpower < CombatNumbers.ManpowerPerAttack)
            return none;

        var verdict = Fight.Decide(tx, server, Fight.SideOf(tx, server, defender, attacking: true), Fight.SideOf(tx, server, attacker, attacking: false), tx0, ty0, 0f);
        CombatStore.SetManpower(tx, defender.Id, manpower - verdict.Spent);
        if (verdict.Captured)
            Take(tx, server, defender, attacker, tx0, ty0, attackerAccount);
        else
            CombatStore.SetHitPoints(tx, defender.WorldId, tx0, ty0, verdict.NewHP);
        // The attacker sees the defender as any other nation does, in hiding if it is.
        var seen = NationOptions.NationOptionsTopic.AsSeenByOthers(tx, defender);
        return new
        {
            fired = true,
            tileX = tx0,
            tileY = ty0,
            captured = verdict.Captured,
            newTileHP = verdict.Captured ? 0f : verdict.NewHP,
            tileMaxHP = verdict.MaxHP,
            regenHPPerMin = CombatNumbers.HitPointsRestorePerMinute,
            nationId = defender.Id,
            nationName = seen.Name,
            colorR = seen.ColorR,
            colorG = seen.ColorG,
            colorB = seen.ColorB,
        };
    }

    /// <summary>The first of the attacker's tiles beside the attacked one that is not in a fight already.</summary>
    static (int X, int Y)? Target(Tx tx, Nation attacker, int x, int y)
    {
        foreach (var (dx, dy) in Sides)
        {
            int tx0 = x + dx, ty0 = y + dy;
            if (TerritoryRules.OnMap(tx0, ty0) && TerritoryStore.OwnerOf(tx, attacker.WorldId, tx0, ty0) == attacker.Id
                && CombatStore.FightOn(tx, attacker.WorldId, tx0, ty0) is null)
                return (tx0, ty0);
        }
        return null;
    }

    /// <summary>
    /// The struck tile becomes the defender's now. Everyone but the attacker hears it at once; the attacker's
    /// client takes it over itself once its verdict has been shown.
    /// </summary>
    static void Take(Tx tx, ServerContext server, Nation defender, Nation attacker, int x, int y, string attackerAccount)
    {
        TerritoryStore.Set(tx, defender.WorldId, x, y, defender.Id);
        CombatStore.Heal(tx, defender.WorldId, x, y);
        server.RaiseLandGained(tx, new LandGain(defender.WorldId, defender.Id, x, y, Captured: true));
        Quests.QuestStore.AddTally(tx, defender.Id, Quests.QuestsTopic.CounterCaptured, 1);
        var captures = CombatTopic.CapturesMessage(tx, defender, x, y, counterInvade: true);
        tx.AfterCommit(() =>
        {
            foreach (var client in server.Hub.Clients)
                if (client.AccountId != attackerAccount)
                    client.SendTileEvent(captures);
            // Both nations' land changed, and with it their stats.
            server.RaiseNationChanged(defender.Id);
            server.RaiseNationChanged(attacker.Id);
        });
    }
}
