using Velmora.Server.Combat;
using Velmora.Server.Core;
using Velmora.Server.Fortifications;
using Velmora.Server.Nations;
using Velmora.Server.Territory;

namespace Velmora.Server.Defences;

/// <summary>
/// One defence firing: what it struck, gathered into the "defense_fired" message, and the changes of land that
/// land with each blow, sent at the moment the client draws the impact. Everything is stored at once.
/// </summary>
internal sealed class Strike(Tx tx, ServerContext server, Structure defence, StructureKind kind, LevelNumbers n, Nation owner, Nation attacker, AttackMade attack)
{
    public readonly Tx Tx = tx;
    public readonly Structure Defence = defence;
    public readonly StructureKind Kind = kind;
    public readonly LevelNumbers N = n;
    public readonly Nation Owner = owner;
    public readonly Nation Attacker = attacker;
    public readonly AttackMade Attack = attack;
    public readonly List<object> Hits = [], Shots = [], Missiles = [], Burns = [], Swarm = [];
    public readonly List<(int X, int Y)> Planted = [], Wiped = [], Collateral = [], Frozen = [];
    public (int X, int Y) Target = (attack.X, attack.Y);
    public int FreezeSeconds;
    public float WipeSeconds;

    readonly List<(int Ms, Action Send)> _later = [];
    readonly float _maxHp = Fight.MaxHitPoints(false, false);

    public string WorldId => Defence.WorldId;

    /// <summary>Straight distance in tiles.</summary>
    public static float Distance(int x0, int y0, int x1, int y1) => MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));

    public float FromDefence(int x, int y) => Distance(Defence.X, Defence.Y, x, y);

    public int RollDamage() => Random.Shared.Next(N.DamageMin, Math.Max(N.DamageMin, N.DamageMax) + 1);

    /// <summary>The nation's tiles within the radius of a point, those nearest the attacked tile first.</summary>
    public List<(int X, int Y)> TilesNear(string nationId, int cx, int cy, float radius)
    {
        var r = (int)MathF.Ceiling(radius);
        var tiles = Tx.Rows("""
            SELECT x, y FROM territory_tiles WHERE world_id = $w AND nation_id = $n AND x BETWEEN $x0 AND $x1 AND y BETWEEN $y0 AND $y1
            """, row => (row.GetInt32(0), row.GetInt32(1)), ("$w", WorldId), ("$n", nationId),
            ("$x0", cx - r), ("$x1", cx + r), ("$y0", cy - r), ("$y1", cy + r));
        return [.. tiles.Where(t => Distance(cx, cy, t.Item1, t.Item2) <= radius)
            .OrderBy(t => Distance(Attack.X, Attack.Y, t.Item1, t.Item2)).ThenBy(t => t.Item2).ThenBy(t => t.Item1)];
    }

    public List<(int X, int Y)> AttackerTilesInReach() => TilesNear(Attacker.Id, Defence.X, Defence.Y, N.AttackRadius);

    public float HitPoints(int x, int y) => CombatStore.HitPoints(Tx, WorldId, x, y, _maxHp);

    public float MaxHp => _maxHp;

    /// <summary>Takes hit points off an attacker's tile; one that runs out becomes the defence owner's at <paramref name="atMs"/>.</summary>
    public (float NewHp, bool Captured) Hurt(int x, int y, float damage, int atMs)
    {
        if (TerritoryStore.OwnerOf(Tx, WorldId, x, y) != Attacker.Id)
            return (0, false);
        var hp = HitPoints(x, y) - damage;
        if (hp <= 0)
        {
            Take(x, y, atMs);
            return (0, true);
        }
        CombatStore.SetHitPoints(Tx, WorldId, x, y, hp);
        TellHitPoints(x, y, hp, atMs);
        return (hp, false);
    }

    /// <summary>Everyone sees the tile's new hit points when the blow lands.</summary>
    public void TellHitPoints(int x, int y, float hp, int atMs)
    {
        var update = Wire.Message("tile_hp_update", new
        {
            tiles = new[] { new { tileX = x, tileY = y, newTileHP = hp, tileMaxHP = _maxHp, regenHPPerMin = CombatNumbers.HitPointsRestorePerMinute } },
        });
        Later(atMs, () => server.Hub.SendToAll(update));
    }

    /// <summary>The tile becomes the defence owner's, told to everyone when the blow lands.</summary>
    public void Take(int x, int y, int atMs)
    {
        TerritoryStore.Set(Tx, WorldId, x, y, Owner.Id);
        CombatStore.Heal(Tx, WorldId, x, y);
        server.RaiseLandGained(Tx, new LandGain(WorldId, Owner.Id, x, y, Captured: true));
        Quests.QuestStore.AddTally(Tx, Owner.Id, Quests.QuestsTopic.CounterCaptured, 1);
        var captures = CombatTopic.CapturesMessage(Tx, Owner, x, y, defenseStrike: true);
        Later(atMs, () => server.Hub.SendTileEventToAll(captures));
    }

    /// <summary>The attacker's tile is emptied when the wipe reaches it.</summary>
    public void Empty(int x, int y, int atMs)
    {
        TerritoryStore.Clear(Tx, WorldId, x, y);
        CombatStore.Heal(Tx, WorldId, x, y);
        server.RaiseLandLost(Tx, WorldId, x, y);
        var clear = TerritoryTopic.TileEvent("tile_clear", Attacker, x, y);
        Later(atMs, () => server.Hub.SendTileEventToAll(clear));
    }

    public void Later(int ms, Action send) => _later.Add((ms, send));

    public void SendToAll(string json) => server.Hub.SendToAll(json);

    /// <summary>To the one barred nation, or to everyone but the allowed nations.</summary>
    public void SendToBarred(string json, string? barred, List<string> allowed) => SendToBarred(server, json, barred, allowed);

    public static void SendToBarred(ServerContext server, string json, string? barred, List<string> allowed)
    {
        if (barred is not null)
        {
            server.Hub.SendToNation(barred, json);
            return;
        }
        foreach (var client in server.Hub.Clients)
        {
            if (client.NationId is not { } nation || !allowed.Contains(nation))
                client.Send(json);
        }
    }

    public void SendNow(Action send) => _later.Add((0, send));

    /// <summary>Sends the message at once after the command is stored, and each impact at its moment.</summary>
    public void Commit()
    {
        var fired = Wire.Message("defense_fired", new
        {
            kind = Defence.Kind,
            mode = Kind.Mode,
            wipeKind = Kind.Wipe,
            level = Defence.Level,
            x = Defence.X,
            y = Defence.Y,
            targetX = Target.X,
            targetY = Target.Y,
            actionSeconds = (float)Kind.ActionSeconds,
            wipeSeconds = WipeSeconds,
            hits = Hits.Count > 0 ? Hits : null,
            shots = Shots.Count > 0 ? Shots : null,
            missiles = Missiles.Count > 0 ? Missiles : null,
            planted = Xy(Planted),
            wiped = Xy(Wiped),
            collateral = Xy(Collateral),
            frozen = Xy(Frozen),
            freezeSeconds = FreezeSeconds,
            burns = Burns.Count > 0 ? Burns : null,
            swarm = Swarm.Count > 0 ? Swarm : null,
        });
        var later = _later.ToList();
        Tx.AfterCommit(() =>
        {
            server.Hub.SendToAll(fired);
            foreach (var (ms, send) in later)
            {
                if (ms <= 0)
                    send();
                else
                    _ = SendAfter(ms, send);
            }
        });
    }

    static async Task SendAfter(int ms, Action send)
    {
        await Task.Delay(ms);
        send();
    }

    public static object[]? Xy(List<(int X, int Y)> tiles) => tiles.Count > 0 ? [.. tiles.Select(t => new { x = t.X, y = t.Y })] : null;
}
