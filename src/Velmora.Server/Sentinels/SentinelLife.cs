using Velmora.Rules.Stats;
using Velmora.Server.Combat;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Sentinels;

/// <summary>What one turn of the Sentinels did, as the operator is told it.</summary>
public sealed record TurnSummary(int Turn, int Settled, int Attacks, int Won, IReadOnlyList<string> Risen);

/// <summary>
/// The Sentinels' turn. Each in turn, in the order of their names, earns the experience its land brings and rises
/// in level when it has enough, then acts once: it attacks a player's tile that touches its land, or settles a
/// free tile beside it while it holds less than it wants. Claims, attacks and levels follow the players' rules;
/// a Sentinel rises only as far as its seat stays inside its band, so it never has to leave home.
/// </summary>
public sealed partial class SentinelLife(ServerContext server, LandMap land)
{
    /// <summary>A day of the world brings a Sentinel the experience its level takes.</summary>
    const double DaysPerLevel = 1;

    /// <summary>Experience is counted for at most this long at once, so a world left alone for months does not leap.</summary>
    static readonly TimeSpan LongestEarning = TimeSpan.FromDays(7);

    /// <summary>The land a Sentinel wants for every level it has risen since the world began.</summary>
    const int TilesPerLevel = 10;

    /// <summary>One turn in this many a Sentinel that touches a player's land attacks it.</summary>
    const int FightOdds = 3;

    /// <summary>How far up a Sentinel's home is searched; from level 300 on the innermost band does not change.</summary>
    const int HighestLevel = 500;

    /// <summary>The most candidate tiles a Sentinel weighs in one turn, nearest its seat first.</summary>
    const int MostCandidates = 40;

    const double DayMs = 86_400_000;

    readonly TerrainBonus _terrain = new(land);

    public TurnSummary Turn(Tx tx)
    {
        var turn = SentinelStore.NextTurn(tx);
        var worldId = WorldStore.Home(tx);
        var held = new Holdings(TerritoryStore.World(tx, worldId));
        var tally = new Tally();
        var all = SentinelStore.All(tx);
        for (var i = 0; i < all.Count; i++)
        {
            var sentinel = all[i].Sentinel;
            if (NationStore.ById(tx, sentinel.NationId) is not { } nation || LandStateStore.IsSuspended(tx, nation.Id))
                continue;
            // The dice follow from the turn and the Sentinel's place, so the same world takes the same turn.
            var random = new Random(turn * 1009 + i);
            nation = Earn(tx, sentinel, nation, held, tally);
            Act(tx, sentinel, nation, held, random, tally);
        }
        return new TurnSummary(turn, tally.Settled, tally.Attacks, tally.Won, tally.Risen);
    }

    sealed class Tally
    {
        public int Settled, Attacks, Won;
        public readonly List<string> Risen = [];
    }

    /// <summary>Who holds what, kept up to date through the turn; every step checks the world's own record before it acts.</summary>
    sealed class Holdings
    {
        public readonly Dictionary<(int X, int Y), string> Owner = [];
        readonly Dictionary<string, HashSet<(int X, int Y)>> _byNation = new(StringComparer.Ordinal);

        public Holdings(Dictionary<string, List<(int X, int Y)>> world)
        {
            foreach (var (nationId, tiles) in world)
                foreach (var tile in tiles)
                    Set(tile, nationId);
        }

        public IReadOnlyCollection<(int X, int Y)> Of(string nationId) => _byNation.TryGetValue(nationId, out var tiles) ? tiles : [];

        public void Set((int X, int Y) tile, string? nationId)
        {
            if (Owner.Remove(tile, out var before))
                _byNation[before].Remove(tile);
            if (nationId is null)
                return;
            Owner[tile] = nationId;
            if (!_byNation.TryGetValue(nationId, out var tiles))
                _byNation[nationId] = tiles = [];
            tiles.Add(tile);
        }
    }

    /// <summary>The experience of the time since the last turn, and the level it brings, as far as home allows.</summary>
    Nation Earn(Tx tx, Sentinel sentinel, Nation nation, Holdings held, Tally tally)
    {
        var curve = StatData.Curve;
        var span = Math.Clamp(tx.NowMs - sentinel.EarnedToMs, 0, (long)LongestEarning.TotalMilliseconds);
        var earned = sentinel.Carry + curve.GetXPForLevelWithRebirth(nation.Level, nation.RebirthCount) * span / DayMs / DaysPerLevel;
        var whole = Math.Floor(earned);
        SentinelStore.SetEarned(tx, nation.Id, tx.NowMs, earned - whole);
        // A Sentinel seeded high starts from the experience of its level, as the operator's level command gives it.
        var atLevel = (long)curve.GetTotalXPAtLevelWithRebirth(nation.Level, nation.RebirthCount);
        var xp = CombatStore.Experience(tx, nation.Id);
        if (xp < atLevel)
            xp = CombatStore.AddExperience(tx, nation.Id, atLevel - xp);
        if (whole >= 1)
            xp = CombatStore.AddExperience(tx, nation.Id, (long)whole);

        var level = curve.GetLevelFromTotalXP(xp, HomeCap(sentinel, nation), nation.RebirthCount);
        if (level <= nation.Level)
            return nation;
        tx.Exec("UPDATE nations SET level = $l WHERE id = $n", ("$l", level), ("$n", nation.Id));
        var risen = nation with { Level = level };
        PushAway(tx, sentinel, risen, held);
        tally.Risen.Add($"{nation.Name} {level}");
        tx.AfterCommit(() =>
        {
            ServerLog.Info($"[Sentinels] {nation.Name} reached level {level}.");
            server.RaiseNationChanged(nation.Id);
        });
        return risen;
    }

    /// <summary>The highest level at which the Sentinel's seat still lies in its band (and, in the zone, under its cap).</summary>
    int HomeCap(Sentinel sentinel, Nation nation)
    {
        var level = nation.Level;
        while (level < HighestLevel && land.Allowed(level + 1, sentinel.InZone, nation.RebirthCount, sentinel.SeatX, sentinel.SeatY))
            level++;
        return level;
    }

    /// <summary>As for a player who levels up: land the new level may not hold is given up.</summary>
    void PushAway(Tx tx, Sentinel sentinel, Nation nation, Holdings held)
    {
        foreach (var (x, y) in held.Of(nation.Id).ToList())
        {
            if (land.Allowed(nation.Level, sentinel.InZone, nation.RebirthCount, x, y))
                continue;
            TerritoryStore.Clear(tx, nation.WorldId, x, y);
            server.RaiseLandLost(tx, nation.WorldId, x, y);
            held.Set((x, y), null);
            tx.AfterCommit(() => server.Hub.SendTileEventToAll(TerritoryTopic.TileEvent("tile_clear", nation, x, y)));
        }
    }

    /// <summary>One deed: now and then an attack on a player's tile it touches, else a settle while it wants land.</summary>
    void Act(Tx tx, Sentinel sentinel, Nation nation, Holdings held, Random random, Tally tally)
    {
        var own = held.Of(nation.Id);
        var wanted = Math.Min(sentinel.HomeTiles + TilesPerLevel * Math.Max(0, nation.Level - sentinel.HomeLevel),
            TerritoryRules.SupportableLand(nation.Level));
        var fights = random.Next(FightOdds) == 0;
        if (fights && Rival(tx, sentinel, nation, held) is (var tile, { } defender))
        {
            tally.Attacks++;
            if (Attack(tx, nation, defender, tile, random))
            {
                held.Set(tile, nation.Id);
                tally.Won++;
            }
        }
        else if (own.Count < wanted && FreeTile(tx, sentinel, nation, held) is { } free)
        {
            Settle(tx, nation, free);
            held.Set(free, nation.Id);
            tally.Settled++;
        }
    }

    /// <summary>The free tile beside its land nearest its seat that the claim rules let it settle; its seat when it holds nothing.</summary>
    (int X, int Y)? FreeTile(Tx tx, Sentinel sentinel, Nation nation, Holdings held)
    {
        var own = held.Of(nation.Id);
        IEnumerable<(int X, int Y)> candidates = own.Count == 0 ? [(sentinel.SeatX, sentinel.SeatY)] : Border(sentinel, own, t => !held.Owner.ContainsKey(t));
        foreach (var tile in candidates.Take(MostCandidates))
            if (TerritoryRules.RefuseSettle(tx, land, nation, sentinel.InZone, tile.X, tile.Y) is null)
                return tile;
        return null;
    }

    void Settle(Tx tx, Nation nation, (int X, int Y) tile)
    {
        TerritoryStore.Set(tx, nation.WorldId, tile.X, tile.Y, nation.Id);
        server.RaiseLandGained(tx, new LandGain(nation.WorldId, nation.Id, tile.X, tile.Y, Captured: false));
        tx.AfterCommit(() =>
        {
            server.Hub.SendTileEventToAll(TerritoryTopic.TileEvent("tile_claim", nation, tile.X, tile.Y));
            server.RaiseNationChanged(nation.Id);
        });
    }

    static readonly (int Dx, int Dy)[] Around = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    /// <summary>The tiles touching the land that pass the test, nearest the seat first, then by row and column.</summary>
    static IEnumerable<(int X, int Y)> Border(Sentinel sentinel, IReadOnlyCollection<(int X, int Y)> own, Func<(int X, int Y), bool> test)
    {
        var border = new HashSet<(int X, int Y)>();
        foreach (var (x, y) in own)
            foreach (var (dx, dy) in Around)
            {
                var next = (x + dx, y + dy);
                if (!own.Contains(next) && test(next))
                    border.Add(next);
            }
        return border.OrderBy(t => (long)(t.X - sentinel.SeatX) * (t.X - sentinel.SeatX) + (long)(t.Y - sentinel.SeatY) * (t.Y - sentinel.SeatY))
            .ThenBy(t => t.Y).ThenBy(t => t.X);
    }
}
