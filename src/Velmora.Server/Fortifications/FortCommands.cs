/*
 * Two console commands write finished structures straight into FortStore and tell every client
 * about them. Each handler parses the text after the command word and throws a Refusal with the
 * usage line before touching the world. The writes then run as one job on the server's queue, and
 * the messages go out through AfterCommit, so clients hear only of structures that were stored.
 * Fort places one structure for a named nation, while Forts spreads many over the resident
 * nations, drawing its kinds from KindsInTurn.
 */
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Operator;
using Velmora.Server.Worlds;

namespace Velmora.Server.Fortifications;

/// <summary>The operator's command for structures, typed at the world's console.</summary>
public sealed class FortCommands(ServerContext server) : CommandGroup
{
    protected override IEnumerable<OperatorCommand> Define() =>
    [
        new("fort NATION X Y KIND [LEVEL]", "stand a finished structure of a nation on a tile", Fort),
        new("forts PER [SEED]", "stand up to PER finished walls, defences and stores on the land of every resident nation", Forts),
    ];

    /// <summary>
    /// Upper bound for PER, checked before any work is queued, since all nations are dressed in a
    /// single transaction.
    /// </summary>
    const int MaxPerNation = 50;

    /// <summary>
    /// Parses from the end backwards, because a nation's name may hold spaces. "New Rome 10 20 wall
    /// 2" gives level 2, then kind wall, y 20, x 10, and the two words left over form the name.
    /// </summary>
    async Task<string> Fort(string rest)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var numbers = new List<int>();
        var end = words.Length;
        string? kind = null;
        // NATION X Y KIND [LEVEL]: the level is the only number after the kind.
        if (end > 0 && int.TryParse(words[end - 1], out var lastLevel) && end >= 5 && !int.TryParse(words[end - 2], out _))
        {
            numbers.Add(lastLevel);
            end--;
        }
        // With the level stripped, four words are the least that can hold a name, two coordinates
        // and a kind; testing the count first keeps the indexes below in range.
        if (end < 4 || !int.TryParse(words[end - 3], out var x) || !int.TryParse(words[end - 2], out var y))
            throw new Refusal("Usage: fort NATION X Y KIND [LEVEL]");
        kind = words[end - 1];
        // A missing level means 1, and one out of range is pulled in rather than refused: 9
        // becomes 3, 0 becomes 1.
        var level = numbers.Count > 0 ? Math.Clamp(numbers[0], 1, 3) : 1;
        var name = string.Join(' ', words[..(end - 3)]);
        return await server.Queue.Run(tx =>
        {
            var nation = FindNation(tx, name);
            if (StructureTable.Of(kind, StructureTable.Arboreal) is null)
                throw new Refusal($"No structure kind {kind}.");
            var now = tx.NowMs;
            // Start and completion share the same moment, so Finished is true at once. Put
            // replaces whatever structure already stood on the tile.
            FortStore.Put(tx, new Structure(nation.WorldId, x, y, nation.Id, kind, level, now, now, 0, 0));
            var built = Wire.Message("fortification_built", new { nationId = nation.Id, tier = "", kind, x, y, level, startedAt = now, completeAt = now });
            tx.AfterCommit(() =>
            {
                server.Hub.SendToAll(built);
                server.RaiseNationChanged(nation.Id);
            });
            return $"{nation.Name} has a {kind} of level {level} at {x}, {y}.";
        });
    }

    /// <summary>
    /// Dresses every resident nation's land with structures, for seeing a full world: defences, walls and stores in
    /// turn on tiles picked by a seeded generator, so the same command on the same world stands the same structures.
    /// A tile that already holds one is passed over; stores stop at the per-nation limit.
    /// </summary>
    async Task<string> Forts(string rest)
    {
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var numbers = new int[words.Length];
        // The word count is tested first, so numbers[0] exists when it is read. TryParse fills the
        // array as Contains walks the sequence, and NumberStyles.None takes digits only, refusing
        // signs and spaces.
        if (words.Length is < 1 or > 2 || words.Select((w, i) => int.TryParse(w, System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out numbers[i])).Contains(false) || numbers[0] is < 1 or > MaxPerNation)
            throw new Refusal($"Usage: forts PER [SEED], with PER from 1 to {MaxPerNation}.");
        var per = numbers[0];
        // The seed defaults to 1. Residents are read in a fixed order because every draw depends
        // on the ones before it.
        var random = new Random(words.Length > 1 ? numbers[1] : 1);
        var kinds = KindsInTurn();
        var (count, nations) = await server.Queue.Run(tx =>
        {
            var worldId = WorldStore.Home(tx);
            var residents = tx.Rows("SELECT id FROM nations WHERE world_id = $w AND is_resident = 1 ORDER BY created_at, id",
                r => r.GetString(0), ("$w", worldId));
            var now = tx.NowMs;
            var stood = 0;
            var built = new List<string>();
            foreach (var nationId in residents)
            {
                var tiles = Territory.TerritoryStore.TilesOf(tx, nationId);
                // Stores the nation already has count towards the limit, and the tally grows as
                // this run adds more.
                var stores = FortStore.OfNation(tx, nationId).Count(s => StructureTable.Of(s.Kind, "")?.Family == "store");
                // PER counts attempts, not structures: a pick that is passed over is not retried,
                // so a nation with one free tile gets at most one. A nation without land is
                // skipped but still counted in the reply.
                for (var i = 0; i < per && tiles.Count > 0; i++)
                {
                    var (x, y) = tiles[random.Next(tiles.Count)];
                    var kind = kinds[(stood + i) % kinds.Length];
                    if (FortStore.At(tx, worldId, x, y) is not null || (kind.Family == "store" && stores >= StructureTable.MaxStores))
                        continue;
                    stores += kind.Family == "store" ? 1 : 0;
                    // Drawn only once the tile is accepted, so a passed-over pick uses one random
                    // number and a placed one uses two.
                    var level = 1 + random.Next(3);
                    FortStore.Put(tx, new Structure(worldId, x, y, nationId, kind.Kind, level, now, now, 0, 0));
                    built.Add(Wire.Message("fortification_built", new { nationId, tier = "", kind = kind.Kind, x, y, level, startedAt = now, completeAt = now }));
                    stood++;
                }
            }
            tx.AfterCommit(() => built.ForEach(m => server.Hub.SendToAll(m)));
            return (stood, residents.Count);
        });
        return $"{count} structures stood on the land of {nations} resident nations.";
    }

    /// <summary>Two defences to each wall and store, so that a crowd of nations has plenty that fire.</summary>
    static StructureKind[] KindsInTurn()
    {
        var defences = StructureTable.Defences.Where(k => !k.NotYet).ToArray();
        var walls = StructureTable.Walls;
        var stores = StructureTable.Stores;
        var turn = new List<StructureKind>();
        // Each round takes two defences, then one wall and one store, which wrap round when their
        // tables are shorter. Three defences and two of each other give d0, d1, w0, s0, d2, w1,
        // s1.
        for (var i = 0; i < defences.Length; i += 2)
        {
            turn.Add(defences[i]);
            if (i + 1 < defences.Length)
                turn.Add(defences[i + 1]);
            turn.Add(walls[i / 2 % walls.Length]);
            turn.Add(stores[i / 2 % stores.Length]);
        }
        return [.. turn];
    }
}
