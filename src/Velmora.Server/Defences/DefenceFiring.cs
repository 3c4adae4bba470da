using Velmora.Rules.Combat;
using Velmora.Server.Core;
using Velmora.Server.Fortifications;
using Velmora.Server.Territory;

namespace Velmora.Server.Defences;

/// <summary>
/// What each mode of defence does when it fires, and when each blow lands. The moments match what the client draws:
/// area strikes reach a tile 110 ms a tile after 0.35 s, lobs fly 0.11 s a tile (0.5 to 1.2 s) and spread 0.3 s a
/// ring, wipes spread 0.18 s a tile after 0.3 s, and a shot lands no sooner than its projectile can fly.
/// </summary>
internal static class DefenceFiring
{
    const int ShotStartMs = 700, ShotStepMs = 350, VineSlamMs = 1368, SwarmFlightMs = 900, SwarmMoveMs = 650, SwarmFinishMs = 350;

    static int Ms(float seconds) => (int)MathF.Round(seconds * 1000f);

    static int AreaMs(Strike s, int x, int y) => Ms(ShotTiming.AreaDelay(s.FromDefence(x, y)));

    static int SplashMs(Strike s, int x, int y) =>
        Ms(ShotTiming.SplashDelay(ShotTiming.LobFlight(s.FromDefence(s.Target.X, s.Target.Y)), Strike.Distance(s.Target.X, s.Target.Y, x, y)));

    static int WipeMs(Strike s, int x, int y) => Ms(ShotTiming.WipeDelay(s.FromDefence(x, y)));

    static int ShotMs(Strike s, int i, int x, int y) => ShotStartMs + ShotStepMs * i + (int)MathF.Ceiling(ShotTiming.Flight(s.Defence.Kind, s.FromDefence(x, y)) * 1000f);

    /// <summary>Fires the defence; false when the mode has nothing to strike.</summary>
    public static bool Fire(Strike s) => s.Kind.Mode switch
    {
        "directed" => Directed(s),
        "area" => Area(s),
        "splash" => Splash(s),
        "freeze" => Freeze(s),
        "pulse" => Pulse(s),
        "recapture" => Recapture(s),
        "buster" => Buster(s),
        "puppet" => Puppet(s),
        "tentacle" => Tentacle(s),
        "plant" => Plant(s),
        "wipe" => Wipe(s),
        "burn" => Burn(s),
        "swarm" => SwarmOf(s),
        _ => false,
    };

    static object Shot(int x, int y, float newHp, int delayMs, bool captured, float damage, string? kind = null, bool converted = false,
        List<(int X, int Y)>? splash = null, List<(int X, int Y)>? stunned = null, List<(int X, int Y)>? poisoned = null) => new
        {
            x,
            y,
            newHP = (int)MathF.Round(newHp),
            delayMs,
            captured,
            crit = false,
            converted,
            damage,
            kind,
            splash = splash is null ? null : Strike.Xy(splash) ?? [],
            stunned = stunned is null ? null : Strike.Xy(stunned),
            poisoned = poisoned is null ? null : Strike.Xy(poisoned),
        };

    static List<(int X, int Y)> Around(Strike s, int x, int y) => s.TilesNear(s.Attacker.Id, x, y, 1.5f).Where(t => t != (x, y)).ToList();

    /// <summary>Shots at the attacker's land nearest the attack, hitting the same tile again until it falls.</summary>
    static bool Directed(Strike s)
    {
        var reach = s.AttackerTilesInReach();
        if (reach.Count == 0)
            return false;
        var queue = new Queue<(int X, int Y)>(reach);
        var target = queue.Dequeue();
        s.Target = target;
        for (var i = 0; i < Math.Max(1, s.N.Shots); i++)
        {
            var at = ShotMs(s, i, target.X, target.Y);
            var damage = (float)s.RollDamage();
            List<(int, int)>? splash = null, stunned = null, poisoned = null;
            if (s.Kind.SplashShare > 0)
            {
                splash = Around(s, target.X, target.Y);
                foreach (var (x, y) in splash)
                    s.Hurt(x, y, damage * s.Kind.SplashShare, at);
            }
            if (s.N.PoisonDamage > 0)
            {
                poisoned = Around(s, target.X, target.Y);
                foreach (var (x, y) in poisoned)
                {
                    s.Hurt(x, y, MathF.Min(s.N.PoisonDamage, MathF.Max(0, s.HitPoints(x, y) - 1)), at);
                    // The poisoned ground cannot heal while the poison works.
                    LandStateStore.Mark(s.Tx, s.WorldId, x, y, DefenceStore.Poisoned, TimeSpan.FromMilliseconds(at + s.Kind.PoisonSeconds * 1000));
                }
                Effect(s, "tiles_poisoned", s.Attacker.Id, poisoned, at, s.Kind.PoisonSeconds);
            }
            var (hp, captured) = s.Hurt(target.X, target.Y, damage, at);
            if (captured && s.N.StunSeconds > 0)
            {
                stunned = Around(s, target.X, target.Y);
                foreach (var (x, y) in stunned)
                    LandStateStore.Mark(s.Tx, s.WorldId, x, y, LandStateStore.Stunned, TimeSpan.FromMilliseconds(at + s.N.StunSeconds * 1000));
                Effect(s, "tiles_stunned", s.Attacker.Id, stunned, at, s.N.StunSeconds);
            }
            s.Shots.Add(Shot(target.X, target.Y, hp, at, captured, damage, splash: splash, stunned: stunned, poisoned: poisoned));
            if (captured)
            {
                if (queue.Count == 0)
                    break;
                target = queue.Dequeue();
            }
        }
        return true;
    }

    /// <summary>Every attacker tile in reach is struck at once.</summary>
    static bool Area(Strike s)
    {
        var reach = s.AttackerTilesInReach();
        if (reach.Count == 0)
            return false;
        HitEach(s, reach, AreaMs);
        return true;
    }

    /// <summary>A lob at the attacker's tile nearest the attack that spreads over the tiles around it.</summary>
    static bool Splash(Strike s)
    {
        var reach = s.AttackerTilesInReach();
        if (reach.Count == 0)
            return false;
        s.Target = reach[0];
        HitEach(s, s.TilesNear(s.Attacker.Id, s.Target.X, s.Target.Y, Math.Max(0, s.N.EffectRadius)), SplashMs);
        return true;
    }

    /// <summary>Every tile takes its own blow at the moment the strike reaches it.</summary>
    static void HitEach(Strike s, List<(int X, int Y)> tiles, Func<Strike, int, int, int> landsAt)
    {
        foreach (var (x, y) in tiles)
        {
            var damage = (float)s.RollDamage();
            var (hp, captured) = s.Hurt(x, y, damage, landsAt(s, x, y));
            s.Hits.Add(new { x, y, newHP = (int)MathF.Round(hp), maxHP = (int)s.MaxHp, captured, crit = false, damage });
        }
    }

    /// <summary>Strikes and freezes attacker tiles, and a line of theirs along our border; thawed ground does not freeze again at once.</summary>
    static bool Freeze(Strike s)
    {
        var reach = s.AttackerTilesInReach();
        if (reach.Count == 0)
            return false;
        var struck = reach.Take(Math.Max(1, s.N.Shots)).ToList();
        // Each struck tile freezes as its shot lands; the border line freezes with the first shot.
        var freezesAt = new Dictionary<(int X, int Y), int>();
        for (var i = 0; i < struck.Count; i++)
        {
            var (x, y) = struck[i];
            var at = ShotStartMs + ShotStepMs * i + 450;
            var damage = (float)s.RollDamage();
            var (hp, captured) = s.Hurt(x, y, damage, at);
            s.Shots.Add(Shot(x, y, hp, at, captured, damage));
            freezesAt[(x, y)] = at;
        }
        var first = ShotStartMs + 450;
        foreach (var tile in reach.Where(t => Borders(s, t.X, t.Y)).Take(s.N.FreezeLine))
            freezesAt.TryAdd(tile, first);
        foreach (var (tile, at) in freezesAt.ToList())
        {
            if (RecentlyThawed(s, tile.X, tile.Y))
                freezesAt.Remove(tile);
        }
        s.Frozen.AddRange(freezesAt.Keys);
        s.FreezeSeconds = s.N.FreezeSeconds;
        foreach (var ((x, y), at) in freezesAt)
            LandStateStore.Mark(s.Tx, s.WorldId, x, y, LandStateStore.Frozen, TimeSpan.FromMilliseconds(at + s.N.FreezeSeconds * 1000));
        foreach (var group in freezesAt.GroupBy(f => f.Value).OrderBy(g => g.Key))
            Effect(s, "tiles_frozen", "", [.. group.Select(f => f.Key)], group.Key, s.N.FreezeSeconds);
        return true;
    }

    /// <summary>The tile thawed less than the level's refreeze time ago.</summary>
    static bool RecentlyThawed(Strike s, int x, int y)
    {
        if (s.N.RefreezeSeconds <= 0)
            return false;
        var until = s.Tx.Scalar<long>("SELECT COALESCE(MAX(until_ms), 0) FROM tile_marks WHERE world_id = $w AND x = $x AND y = $y AND kind = $k",
            ("$w", s.WorldId), ("$x", x), ("$y", y), ("$k", LandStateStore.Frozen));
        return until > 0 && until <= s.Tx.NowMs && s.Tx.NowMs < until + s.N.RefreezeSeconds * 1000L;
    }

    static bool Borders(Strike s, int x, int y)
    {
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
                if ((dx != 0 || dy != 0) && TerritoryStore.OwnerOf(s.Tx, s.WorldId, x + dx, y + dy) == s.Owner.Id)
                    return true;
        return false;
    }

    /// <summary>Quick mind pulses, each at the next enemy tile; a persuaded tile is ours at once and held.</summary>
    static bool Pulse(Strike s)
    {
        var reach = s.AttackerTilesInReach();
        if (reach.Count == 0)
            return false;
        var targets = reach.Take(Math.Max(1, s.N.Shots)).ToList();
        for (var i = 0; i < targets.Count; i++)
        {
            var (x, y) = targets[i];
            var at = ShotStartMs + 250 * i;
            var damage = (float)s.RollDamage();
            var persuaded = Random.Shared.Next(100) < s.N.ConvertChancePct;
            float hp;
            bool captured;
            if (persuaded)
            {
                s.Take(x, y, at);
                (hp, captured) = (0, true);
            }
            else
            {
                (hp, captured) = s.Hurt(x, y, damage, at);
            }
            if (captured && s.N.HoldSeconds > 0)
            {
                DefenceStore.Hold(s.Tx, s.WorldId, x, y, s.Owner.Id, s.Tx.NowMs + at + s.N.HoldSeconds * 1000L);
                // The holder is the defence's owner; the capture lands at the same moment the hold starts.
                Effect(s, "tiles_held", s.Owner.Id, [(x, y)], at, s.N.HoldSeconds);
            }
            s.Shots.Add(Shot(x, y, hp, at, captured, damage));
        }
        return true;
    }

    /// <summary>Shots at the attacker's land nearest the attack; a tile hurt but not taken is put in a trance.</summary>
    static bool Recapture(Strike s)
    {
        var reach = s.AttackerTilesInReach();
        if (reach.Count == 0)
            return false;
        var targets = reach.Take(Math.Max(1, s.N.Shots)).ToList();
        var tranced = new HashSet<(int, int)>();
        for (var i = 0; i < targets.Count; i++)
        {
            var (x, y) = targets[i];
            var at = ShotStartMs + ShotStepMs * i + 400;
            var damage = (float)s.RollDamage();
            var (hp, captured) = s.Hurt(x, y, damage, at);
            var what = FortStore.At(s.Tx, s.WorldId, x, y) is { } structure ? structure.Kind : "land";
            s.Shots.Add(Shot(x, y, hp, at, captured, damage, kind: what));
            if (captured || s.N.TranceSeconds <= 0 || !tranced.Add((x, y)))
                continue;
            // From the moment the shot lands our attacks on the tile do more damage.
            var from = s.Tx.NowMs + at;
            DefenceStore.Trance(s.Tx, s.WorldId, x, y, s.Owner.Id, s.N.TranceBonusPct, from, from + s.N.TranceSeconds * 1000L);
            Effect(s, "tiles_tranced", s.Attacker.Id, [(x, y)], at, s.N.TranceSeconds);
        }
        return true;
    }

    /// <summary>Missiles at the attacker's defences in reach.</summary>
    static bool Buster(Strike s)
    {
        var targets = FortStore.OfNation(s.Tx, s.Attacker.Id)
            .Where(t => t.WorldId == s.WorldId && StructureTable.Of(t.Kind, "")?.Family == "defence" && s.FromDefence(t.X, t.Y) <= s.N.AttackRadius)
            .OrderBy(t => Strike.Distance(s.Attack.X, s.Attack.Y, t.X, t.Y)).Take(Math.Max(1, s.N.Missiles)).ToList();
        if (targets.Count == 0)
            return false;
        for (var i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            var at = 400 * i + (int)MathF.Ceiling(ShotTiming.Flight("missile", s.FromDefence(t.X, t.Y)) * 1000f) + 300;
            var damage = (float)s.RollDamage();
            var (hp, captured) = s.Hurt(t.X, t.Y, damage, at);
            s.Missiles.Add(Shot(t.X, t.Y, hp, at, captured, damage));
        }
        s.Target = (targets[0].X, targets[0].Y);
        return true;
    }

    /// <summary>One blow at the attacker's nearest defence (else their nearest tile); a defence it takes turns to our side.</summary>
    static bool Puppet(Strike s)
    {
        var reach = s.AttackerTilesInReach();
        if (reach.Count == 0)
            return false;
        var defences = reach.Where(t => FortStore.At(s.Tx, s.WorldId, t.X, t.Y) is { } f && StructureTable.Of(f.Kind, "") is { Family: "defence" } k && k.Mode != "vision").ToList();
        var (x, y) = defences.Count > 0 ? defences[0] : reach[0];
        s.Target = (x, y);
        const int at = 1500;
        var damage = (float)s.RollDamage();
        var (hp, captured) = s.Hurt(x, y, damage, at);
        var converted = false;
        if (captured && FortStore.At(s.Tx, s.WorldId, x, y) is { } turned && defences.Count > 0)
        {
            if (DefenceStore.TurnedCount(s.Tx, s.WorldId, s.Owner.Id) < Math.Max(1, s.N.PuppetLimit))
            {
                converted = true;
                // A turned defence is ours at the same level instead of crumbling.
                FortStore.Put(s.Tx, turned with { NationId = s.Owner.Id, CrumbleAt = 0, CapturedAt = 0 });
                DefenceStore.Turn(s.Tx, s.WorldId, x, y, s.Owner.Id);
                var built = Wire.Message("fortification_built", new
                {
                    nationId = s.Owner.Id,
                    tier = "",
                    kind = turned.Kind,
                    x,
                    y,
                    level = turned.Level,
                    startedAt = turned.StartedAt,
                    completeAt = turned.CompleteAt,
                });
                s.Later(at, () => s.SendToAll(built));
            }
        }
        s.Shots.Add(Shot(x, y, hp, at, captured, damage, converted: converted));
        return true;
    }

    /// <summary>Vines burst out under the attacker's land, each on a different tile.</summary>
    static bool Tentacle(Strike s)
    {
        var reach = s.AttackerTilesInReach();
        if (reach.Count == 0)
            return false;
        var targets = reach.Take(Math.Max(1, s.N.Shots)).ToList();
        for (var i = 0; i < targets.Count; i++)
        {
            var (x, y) = targets[i];
            var at = VineSlamMs + 200 + 250 * i;
            var damage = (float)s.RollDamage();
            var (hp, captured) = s.Hurt(x, y, damage, at);
            s.Shots.Add(Shot(x, y, hp, at, captured, damage));
        }
        return true;
    }

    /// <summary>Root Barricades rise on our free tiles around the summoner.</summary>
    static bool Plant(Strike s)
    {
        var free = s.TilesNear(s.Owner.Id, s.Defence.X, s.Defence.Y, s.N.EffectRadius).Where(t => FortStore.At(s.Tx, s.WorldId, t.X, t.Y) is null).ToList();
        if (free.Count == 0)
            return false;
        var now = s.Tx.NowMs;
        foreach (var (x, y) in free)
        {
            FortStore.Put(s.Tx, new Structure(s.WorldId, x, y, s.Owner.Id, "rootbarricade", 1, now, now, 0, 0));
            s.Planted.Add((x, y));
        }
        var planted = Wire.Message("fortifications_planted", new
        {
            nationId = s.Owner.Id,
            kind = "rootbarricade",
            tier = "",
            level = 1,
            startedAt = now,
            completeAt = now,
            tiles = Strike.Xy(s.Planted),
        });
        s.SendNow(() => s.SendToAll(planted));
        return true;
    }

    /// <summary>Every attacker tile in the circle is emptied and kept off for a while.</summary>
    static bool Wipe(Strike s)
    {
        var tiles = s.TilesNear(s.Attacker.Id, s.Defence.X, s.Defence.Y, s.N.EffectRadius);
        if (tiles.Count == 0)
            return false;
        var endAt = s.Tx.NowMs + s.N.WipeSeconds * 1000L;
        var general = s.Kind.Wipe == "general";
        foreach (var (x, y) in tiles)
        {
            s.Empty(x, y, WipeMs(s, x, y));
            DefenceStore.Wipe(s.Tx, s.WorldId, x, y, s.Owner.Id, general ? "" : s.Attacker.Id, endAt);
            s.Wiped.Add((x, y));
        }
        s.WipeSeconds = s.N.WipeSeconds;
        if (general && s.Kind.CollateralPct > 0)
        {
            var allies = Diplomacy.AllianceStore.AlliesOf(s.Tx, s.Owner.Id);
            var others = s.Tx.Rows("""
                SELECT x, y, nation_id FROM territory_tiles WHERE world_id = $w AND x BETWEEN $x0 AND $x1 AND y BETWEEN $y0 AND $y1
                """, r => (r.GetInt32(0), r.GetInt32(1), r.GetString(2)), ("$w", s.WorldId),
                ("$x0", s.Defence.X - s.N.EffectRadius), ("$x1", s.Defence.X + s.N.EffectRadius),
                ("$y0", s.Defence.Y - s.N.EffectRadius), ("$y1", s.Defence.Y + s.N.EffectRadius));
            foreach (var (x, y, nation) in others)
            {
                if (nation == s.Owner.Id || nation == s.Attacker.Id || allies.Contains(nation) || s.FromDefence(x, y) > s.N.EffectRadius)
                    continue;
                var hp = MathF.Max(1, Combat.CombatStore.HitPoints(s.Tx, s.WorldId, x, y, s.MaxHp) * (1 - s.Kind.CollateralPct / 100f));
                Combat.CombatStore.SetHitPoints(s.Tx, s.WorldId, x, y, hp);
                s.TellHitPoints(x, y, hp, WipeMs(s, x, y));
                s.Collateral.Add((x, y));
            }
        }
        // The wipe is stored before it is told, since the client reloads the list at once; only the barred hear it.
        var lasting = Wire.Message("lasting_wipe", new
        {
            ownerNationId = s.Owner.Id,
            targetNationId = general ? "" : s.Attacker.Id,
            flags = general ? 1 : 0,
            endAt,
            lifted = false,
            tiles = Strike.Xy(s.Wiped),
        });
        var allowed = general ? [s.Owner.Id, .. Diplomacy.AllianceStore.AlliesOf(s.Tx, s.Owner.Id)] : new List<string>();
        s.SendNow(() => s.SendToBarred(lasting, general ? null : s.Attacker.Id, allowed));
        return true;
    }

    /// <summary>Each moon beams at the attacker's nearest tile; the ground burns, and burned-out land is ours.</summary>
    static bool Burn(Strike s)
    {
        var reach = s.AttackerTilesInReach();
        if (reach.Count == 0)
            return false;
        var targets = reach.Take(Math.Max(1, s.N.Shots)).ToList();
        var burnMs = Math.Max(1, s.N.BurnSeconds) * 1000;
        for (var i = 0; i < targets.Count; i++)
        {
            var (x, y) = targets[i];
            var at = 900 + 300 * i;
            var damage = (float)s.RollDamage();
            var (hp, dies) = s.Hurt(x, y, damage, at + burnMs);
            s.Shots.Add(Shot(x, y, hp, at, dies, damage));
            s.Burns.Add(new { x, y, delayMs = at, burnMs, dies, side = false });
            LandStateStore.Mark(s.Tx, s.WorldId, x, y, LandStateStore.Burning, TimeSpan.FromMilliseconds(at + burnMs));
            if (s.N.SidePct <= 0)
                continue;
            foreach (var (sx, sy) in Around(s, x, y).Where(t => Math.Abs(t.X - x) + Math.Abs(t.Y - y) == 1))
            {
                var (_, sideDies) = s.Hurt(sx, sy, damage * s.N.SidePct / 100f, at + burnMs);
                s.Burns.Add(new { x = sx, y = sy, delayMs = at, burnMs, dies = sideDies, side = true });
            }
        }
        return true;
    }

    /// <summary>The locusts settle on the attacker's tile nearest the attack and spread from every tile they finish.</summary>
    static bool SwarmOf(Strike s)
    {
        var reach = s.AttackerTilesInReach();
        if (reach.Count == 0)
            return false;
        var eatMs = Math.Max(1, s.N.EatSeconds) * 1000;
        var seen = new HashSet<(int, int)> { reach[0] };
        var open = new Queue<((int X, int Y) Tile, (int X, int Y) From, int LeaveMs, bool First)>();
        open.Enqueue((reach[0], (s.Defence.X, s.Defence.Y), 0, true));
        var eaten = 0;
        // Parents are listed before their children: the client flies each cloud on from the one before.
        while (open.Count > 0 && eaten < Math.Max(1, s.N.MaxTiles))
        {
            var (tile, from, leave, first) = open.Dequeue();
            var start = leave + (first ? SwarmFlightMs : SwarmMoveMs);
            var damage = (float)s.RollDamage();
            var dies = damage >= s.HitPoints(tile.X, tile.Y);
            if (dies)
                s.Take(tile.X, tile.Y, start + eatMs + SwarmFinishMs);
            else
                s.Hurt(tile.X, tile.Y, damage, start + eatMs);
            eaten++;
            s.Swarm.Add(new { x = tile.X, y = tile.Y, fromX = from.X, fromY = from.Y, leaveMs = leave, startMs = start, eatMs, first, dies });
            if (!dies)
                continue;
            foreach (var next in (ReadOnlySpan<(int, int)>)[(tile.X + 1, tile.Y), (tile.X - 1, tile.Y), (tile.X, tile.Y + 1), (tile.X, tile.Y - 1)])
            {
                if (seen.Add(next) && TerritoryStore.OwnerOf(s.Tx, s.WorldId, next.Item1, next.Item2) == s.Attacker.Id)
                    open.Enqueue((next, tile, start + eatMs, false));
            }
        }
        s.Target = reach[0];
        return true;
    }

    /// <summary>A tower effect on tiles, told to everyone when it starts.</summary>
    static void Effect(Strike s, string type, string nationId, List<(int X, int Y)> tiles, int delayMs, int seconds)
    {
        if (tiles.Count == 0 || seconds <= 0)
            return;
        var message = Wire.Message(type, new { nationId, delayMs, durationMs = seconds * 1000, tiles = Strike.Xy(tiles) });
        s.SendNow(() => s.SendToAll(message));
    }
}
