/*
 * Runs the operator's volley command. Volley checks the words and both tiles, then starts
 * FireInTurn in the background and replies at once. For each kind FireInTurn has StandAndFire take
 * a snapshot and strike, waits, and then has PutBack compare the square with that snapshot and
 * undo the differences. Strike and restore are separate jobs on server.Queue, with the wait
 * outside it, so the snapshot is carried between them as a Ground. The two commands share only
 * _volleyStep, through which "volley next" reaches the waiting loop.
 */
using System.Globalization;
using Velmora.Server.Core;
using Velmora.Server.Fortifications;
using Velmora.Server.Nations;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Defences;

/// <summary>
/// The operator's "volley": every kind that fires stands in turn on one tile and fires at a neighbour, so that all
/// the strikes can be watched one after the other. Between two strikes the ground around is put back as it was.
/// </summary>
public sealed partial class DefencesTopic
{
    /// <summary>How far around the defence and the target the ground is put back between strikes.</summary>
    const int VolleyReach = 14;

    /// <summary>The kinds that fire, in the order of the list of defences, and the spore launcher last.</summary>
    public static IReadOnlyList<string> FiringKinds { get; } =
        [.. StructureTable.Defences.Where(k => k.Mode is not ("" or "vision")).Select(k => k.Kind), StructureTable.LauncherKind.Kind];

    /// <summary>
    /// Owners holds owned tiles only: a tile of the square with no key had no owner, and PutBack
    /// clears it if someone holds it by then. The square's bounds are inclusive.
    /// </summary>
    sealed record Ground((int X0, int Y0, int X1, int Y1) Square, Dictionary<(int X, int Y), string> Owners, List<Structure> Structures);

    /// <summary>Set while a stepped volley waits: each "volley next" lets its next strike go.</summary>
    SemaphoreSlim? _volleyStep;

    async Task<string> Volley(string rest)
    {
        const string usage = "Usage: volley X Y TX TY [SECONDS|step], or volley next";
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words is ["next"])
        {
            // The field is read once into a local, so the semaphore tested is the one released
            // even if FireInTurn clears the field in between.
            if (_volleyStep is not { } waiting)
                throw new Refusal("No stepped volley is waiting.");
            // Releases are counted: two "volley next" sent before the loop waits let it pass two
            // waits.
            waiting.Release();
            return "The volley moves on.";
        }
        // The word "step" is cut off before the numbers are parsed: "10 10 12 10 step" leaves four
        // words, and the default pause that follows is then not used.
        var stepped = words.Length == 5 && words[4].Equals("step", StringComparison.OrdinalIgnoreCase);
        if (stepped)
            words = words[..4];
        var numbers = new int[words.Length];
        // The count is tested first, so a wrong number of words is refused before any is parsed. A
        // leading minus is accepted, since tiles may have negative coordinates here.
        if (words.Length is not (4 or 5) || words.Select((w, i) => int.TryParse(w, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out numbers[i])).Contains(false))
            throw new Refusal(usage);
        var (x, y, tx0, ty0) = (numbers[0], numbers[1], numbers[2], numbers[3]);
        // No fifth word gives 5 seconds; 90 becomes 60 and -3 becomes 0.
        var pause = words.Length == 5 ? Math.Clamp(numbers[4], 0, 60) : 5;
        // Checked here so that the operator gets a refusal as the reply. StandAndFire looks both
        // sides up again before each strike, because the land can change hands while the volley
        // runs.
        var (ownerName, attackerName) = await server.Queue.Run(tx =>
        {
            var world = WorldStore.Home(tx);
            var owner = TerritoryStore.OwnerOf(tx, world, x, y) is { } o ? NationStore.ById(tx, o) : null;
            if (owner is null)
                throw new Refusal($"Nobody holds {x}, {y}.");
            var attackerId = TerritoryStore.OwnerOf(tx, world, tx0, ty0);
            if (attackerId is null || attackerId == owner.Id || NationStore.ById(tx, attackerId) is not { } attacker)
                throw new Refusal($"Nobody else holds {tx0}, {ty0}.");
            return (owner.Name, attacker.Name);
        });
        // Starts with no permits, so the first strike goes off at once and the first "volley next"
        // both puts its ground back and lets the second strike go.
        var step = stepped ? new SemaphoreSlim(0) : null;
        if (step is not null)
            _volleyStep = step;
        // Not awaited: the volley lasts about the number of kinds times the pause, and the reply
        // must not wait for that.
        _ = Task.Run(() => FireInTurn(x, y, tx0, ty0, pause, step));
        return stepped
            ? $"{ownerName} fires {FiringKinds.Count} kinds at {attackerName} from {x}, {y}, each after the last when told volley next."
            : $"{ownerName} fires {FiringKinds.Count} kinds at {attackerName} from {x}, {y}, one every {pause} seconds.";
    }

    /// <summary>Fires every kind in turn, waiting between strikes for the pause or, when stepped, for "volley next".</summary>
    async Task FireInTurn(int x, int y, int tx0, int ty0, int pause, SemaphoreSlim? step)
    {
        try
        {
            foreach (var kind in FiringKinds)
            {
                var ground = await server.Queue.Run(tx => StandAndFire(tx, kind, x, y, tx0, ty0));
                if (step is not null)
                    await step.WaitAsync();
                else
                    await Task.Delay(TimeSpan.FromSeconds(pause));
                // Restoring comes after the wait, so the strike stays visible, and before the next
                // kind's snapshot, so each kind starts from restored ground. A null ground means
                // nothing was fired and nothing needs undoing.
                if (ground is not null)
                    await server.Queue.Run(tx => PutBack(tx, ground, x, y));
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            // The world stopped in the middle of the volley.
        }
        finally
        {
            // Clears the field only if it still holds this volley's semaphore; a later stepped
            // volley may have put its own there.
            if (step is not null)
                Interlocked.CompareExchange(ref _volleyStep, null, step);
        }
    }

    /// <summary>Stands the kind on the tile and fires it; the ground as it was before, or null when the sides are gone.</summary>
    Ground? StandAndFire(Tx tx, string kind, int x, int y, int tx0, int ty0)
    {
        var world = WorldStore.Home(tx);
        if (TerritoryStore.OwnerOf(tx, world, x, y) is not { } ownerId || NationStore.ById(tx, ownerId) is not { } owner ||
            TerritoryStore.OwnerOf(tx, world, tx0, ty0) is not { } attackerId || attackerId == ownerId || NationStore.ById(tx, attackerId) is not { } attacker)
            return null;
        // Must come before the defence is put down and fired, or the snapshot would already
        // contain the strike's changes.
        var ground = Snapshot(tx, world, Square(x, y, tx0, ty0));
        var now = tx.NowMs;
        // Start and completion are both now, so the defence has no building time to wait for.
        var defence = new Structure(world, x, y, owner.Id, kind, 1, now, now, 0, 0);
        FortStore.Put(tx, defence);
        var built = Wire.Message("fortification_built", new { nationId = owner.Id, tier = "", kind, x, y, level = 1, startedAt = now, completeAt = now });
        tx.AfterCommit(() => server.Hub.SendToAll(built));
        FireNow(tx, defence, owner, attacker, new AttackMade(world, attacker.Id, owner.Id, tx0, ty0));
        return ground;
    }

    /// <summary>
    /// A defence at 100, 50 and a target at 103, 48 give X 86 to 117 and Y 34 to 64.
    /// </summary>
    static (int X0, int Y0, int X1, int Y1) Square(int x, int y, int tx0, int ty0) =>
        (Math.Min(x, tx0) - VolleyReach, Math.Min(y, ty0) - VolleyReach, Math.Max(x, tx0) + VolleyReach, Math.Max(y, ty0) + VolleyReach);

    static Ground Snapshot(Tx tx, string world, (int X0, int Y0, int X1, int Y1) square)
    {
        var (x0, y0, x1, y1) = square;
        var owners = tx.Rows("SELECT x, y, nation_id FROM territory_tiles WHERE world_id = $w AND x BETWEEN $x0 AND $x1 AND y BETWEEN $y0 AND $y1",
            r => (r.GetInt32(0), r.GetInt32(1), r.GetString(2)), ("$w", world), ("$x0", x0), ("$x1", x1), ("$y0", y0), ("$y1", y1))
            .ToDictionary(t => (t.Item1, t.Item2), t => t.Item3);
        // Uses the same inclusive bounds as the BETWEEN above, so tiles and structures cover the
        // same square.
        var structures = FortStore.OfWorld(tx, world).Where(s => s.X >= x0 && s.X <= x1 && s.Y >= y0 && s.Y <= y1).ToList();
        return new Ground(square, owners, structures);
    }

    /// <summary>Every tile, structure, hurt and effect of the square as it was before the strike (the defence itself stays).</summary>
    void PutBack(Tx tx, Ground before, int x, int y)
    {
        var world = WorldStore.Home(tx);
        var now = Snapshot(tx, world, before.Square);
        var (x0, y0, x1, y1) = before.Square;
        var events = new List<string>();
        var changed = new HashSet<string>(StringComparer.Ordinal);
        // Land that had no owner before the strike and has one now.
        foreach (var (tile, nationId) in now.Owners.Where(o => !before.Owners.ContainsKey(o.Key)))
        {
            TerritoryStore.Clear(tx, world, tile.X, tile.Y);
            server.RaiseLandLost(tx, world, tile.X, tile.Y);
            if (NationStore.ById(tx, nationId) is { } n)
                events.Add(TerritoryTopic.TileEvent("tile_clear", n, tile.X, tile.Y));
            changed.Add(nationId);
        }
        foreach (var (tile, nationId) in before.Owners)
        {
            var (tx1, ty1) = tile;
            // Only tiles that differ are written and announced. If A held the tile and B does now,
            // A gets it back and both are marked as changed; if it is now empty, only A is.
            if (now.Owners.TryGetValue(tile, out var held) && held == nationId)
                continue;
            TerritoryStore.Set(tx, world, tx1, ty1, nationId);
            server.RaiseLandGained(tx, new LandGain(world, nationId, tx1, ty1, Captured: false));
            if (NationStore.ById(tx, nationId) is { } n)
                events.Add(TerritoryTopic.TileEvent("tile_claim", n, tx1, ty1));
            changed.Add(nationId);
            if (held is not null)
                changed.Add(held);
        }
        var messages = new List<string>();
        // Matched by position alone: a different structure on a tile that had one before is left
        // for the next loop to overwrite. The firing tile is skipped in both loops, since the
        // defence stays.
        foreach (var s in now.Structures.Where(s => (s.X, s.Y) != (x, y) && !before.Structures.Any(b => (b.X, b.Y) == (s.X, s.Y))))
        {
            FortStore.Delete(tx, world, s.X, s.Y);
            messages.Add(Wire.Message("fortification_removed", new { x = s.X, y = s.Y, hidden = false }));
        }
        // Contains compares the whole structure, so a changed level, owner or crumble time is
        // restored as well as a missing one.
        foreach (var s in before.Structures.Where(s => (s.X, s.Y) != (x, y) && !now.Structures.Contains(s)))
        {
            FortStore.Put(tx, s);
            messages.Add(Wire.Message("fortification_built", new
            {
                nationId = s.NationId,
                tier = "",
                kind = s.Kind,
                x = s.X,
                y = s.Y,
                level = s.Level,
                startedAt = s.StartedAt,
                completeAt = s.CompleteAt,
            }));
        }
        var area = new (string, object?)[] { ("$w", world), ("$x0", x0), ("$x1", x1), ("$y0", y0), ("$y1", y1) };
        // Ground keeps no copy of these tables, so their rows in the square are deleted rather
        // than compared. Table names cannot be SQL parameters, hence the fixed list.
        foreach (var table in (string[])["tile_hp", "tile_marks", "held_tiles", "tranced_tiles", "turned_defences"])
            tx.Exec($"DELETE FROM {table} WHERE world_id = $w AND x BETWEEN $x0 AND $x1 AND y BETWEEN $y0 AND $y1", area);
        // Wipes are ended, not deleted: DefenceStore.TakeEnded reads rows whose end_at has come
        // before it removes them, and a deleted row could not be reported as lifted.
        tx.Exec("UPDATE wipes SET end_at = $now WHERE world_id = $w AND x BETWEEN $x0 AND $x1 AND y BETWEEN $y0 AND $y1 AND end_at > $now",
            [.. area, ("$now", tx.NowMs)]);
        TellLifts(tx);
        tx.AfterCommit(() =>
        {
            foreach (var e in events)
                server.Hub.SendTileEventToAll(e);
            foreach (var m in messages)
                server.Hub.SendToAll(m);
            // The set holds each nation once, so one that lost or regained many tiles gets a
            // single update.
            foreach (var nationId in changed)
            {
                server.Hub.SendToNation(nationId, LandCommands.OwnTerritoryUpdated(-1, -1));
                server.RaiseNationChanged(nationId);
            }
        });
    }
}
