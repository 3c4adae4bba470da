using Velmora.Server.Combat;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Territory;

namespace Velmora.Server.Sentinels;

public sealed partial class SentinelLife
{
    /// <summary>
    /// The player's tile touching its land, nearest its seat, that a player of its level could attack: in its band,
    /// not in a fight already, not held off by a defence, reached from land that is not stunned or frozen, and
    /// while it is under its land cap. Sentinels leave each other and the idle resident crowd alone.
    /// </summary>
    ((int X, int Y) Tile, Nation Defender)? Rival(Tx tx, Sentinel sentinel, Nation nation, Holdings held)
    {
        if (TerritoryStore.CountOf(tx, nation.Id) >= 2 * TerritoryRules.SupportableLand(nation.Level))
            return null;
        var nations = new Dictionary<string, Nation?>(StringComparer.Ordinal);
        Nation? Player((int X, int Y) tile)
        {
            if (!held.Owner.TryGetValue(tile, out var ownerId) || ownerId == nation.Id)
                return null;
            if (!nations.TryGetValue(ownerId, out var owner))
                nations[ownerId] = owner = NationStore.ById(tx, ownerId) is { IsResident: false } found ? found : null;
            return owner;
        }
        foreach (var tile in Border(sentinel, held.Of(nation.Id), t => Player(t) is not null).Take(MostCandidates))
        {
            var (x, y) = tile;
            if (Player(tile) is not { } defender || TerritoryStore.OwnerOf(tx, nation.WorldId, x, y) != defender.Id)
                continue;
            if (!land.Allowed(nation.Level, sentinel.InZone, nation.RebirthCount, x, y) || CombatStore.FightOn(tx, nation.WorldId, x, y) is not null ||
                Defences.DefencesTopic.AttackRefusal(tx, nation.WorldId, x, y) is not null || CombatTopic.SourcesHeld(tx, nation, x, y) is not null)
                continue;
            return (tile, defender);
        }
        return null;
    }

    /// <summary>
    /// An attack as a player makes one, with every action it has falling on the one tile: each blow is decided,
    /// wakes the defender's defences and costs manpower; the defender may counter-invade. A fallen tile changes
    /// hands at once, as a counter invasion does, and pays the experience of a won tile. True when the tile fell.
    /// </summary>
    bool Attack(Tx tx, Nation nation, Nation defender, (int X, int Y) tile, Random random)
    {
        var (x, y) = tile;
        var worldId = nation.WorldId;
        var attacker = Fight.SideOf(tx, server, nation, attacking: true);
        var target = Fight.SideOf(tx, server, defender, attacking: false);
        var manpower = CombatStore.Manpower(tx, nation.Id);
        Verdict? last = null;
        for (var blow = 0; blow < Math.Max(1, attacker.Figures.Actions) && manpower >= attacker.Figures.MpPerAttack; blow++)
        {
            var verdict = Fight.Decide(tx, server, attacker, target, x, y, _terrain.BonusNow(tx, worldId, x, y, defender.Id));
            server.RaiseAttacked(tx, new AttackMade(worldId, nation.Id, defender.Id, x, y));
            manpower -= verdict.Spent;
            last = verdict;
            if (verdict.Captured)
                break;
            CombatStore.SetHitPoints(tx, worldId, x, y, verdict.NewHP);
        }
        CombatStore.SetManpower(tx, nation.Id, manpower);
        if (last is not { } outcome)
            return false;
        // No player's client shows this verdict, so the defender's answer goes to nobody's in particular.
        CounterInvade.Answer(tx, server, nation, defender, x, y, attackerAccount: "", random);
        Reports.BattleNews.Attacked(server, tx, nation, defender.Id, x, y);
        if (!outcome.Captured)
        {
            Reports.BattleNews.Held(server, tx, nation, defender.Id, x, y);
            var hurt = Wire.Message("tile_hp_update", new
            {
                tiles = new[] { new { tileX = x, tileY = y, newTileHP = outcome.NewHP, tileMaxHP = outcome.MaxHP, regenHPPerMin = target.Figures.HitPointsRestore } },
            });
            tx.AfterCommit(() => server.Hub.SendToAll(hurt));
            return false;
        }
        CombatStore.Heal(tx, worldId, x, y);
        TerritoryStore.Set(tx, worldId, x, y, nation.Id);
        CombatStore.AddExperience(tx, nation.Id, CombatNumbers.ExperienceFor(nation.Level));
        server.RaiseLandGained(tx, new LandGain(worldId, nation.Id, x, y, Captured: true));
        Reports.BattleNews.Taken(server, tx, nation, defender.Id, x, y);
        var captures = CombatTopic.CapturesMessage(tx, nation, x, y);
        tx.AfterCommit(() =>
        {
            server.Hub.SendTileEventToAll(captures);
            server.RaiseNationChanged(nation.Id);
            server.RaiseNationChanged(defender.Id);
        });
        return true;
    }
}
