/*
 * Lets the operator grant an advance, set credits or rename a nation from the console. Each
 * command parses its text first and throws a Refusal on bad input, so nothing is queued for a
 * mistyped line. The rest runs as one job on server.Queue with a transaction: find the nation,
 * write, and register the push to its members with AfterCommit, so they hear only of changes that
 * were stored. The returned string is the operator's answer.
 */
using System.Globalization;
using System.Text.Json;
using Velmora.Rules.Stats;
using Velmora.Server.Core;
using Velmora.Server.Operator;
using Velmora.Server.Stats;
using Velmora.Server.Worlds;

namespace Velmora.Server.Nations;

/// <summary>The operator's commands for a nation's advances and purse, typed at the world's console.</summary>
public sealed class NationCommands(ServerContext server) : CommandGroup
{
    protected override IEnumerable<OperatorCommand> Define() =>
    [
        new("tech NATION TECHID", "give a nation a researched advance (an id of the tech catalogue)", Tech),
        new("credits NATION AMOUNT", "set a nation's credits", Credits),
        new("rename NATION = NEW NAME", "give a nation a new name (its members' games follow at once)", Rename),
    ];

    /// <summary>Splits "Some Nation Name LAST" into the name and its last word.</summary>
    static (string Name, string Last) NameAndLast(string rest, string usage)
    {
        // The name may hold spaces, so the split is at the last one: "Iron Coast 500 " gives "Iron
        // Coast" and "500". Only the end is trimmed before the search, which keeps the index valid
        // in the untrimmed text.
        var at = rest.TrimEnd().LastIndexOf(' ');
        if (at <= 0)
            throw new Refusal("Usage: " + usage);
        return (rest[..at].Trim(), rest[(at + 1)..].Trim());
    }

    /// <summary>The nation's stored figures, made with the starting ones when it has none yet.</summary>
    internal static NationStats Stored(Tx tx, Nation nation)
    {
        // Tech and Credits call this before their UPDATE, which would otherwise match no row and
        // change nothing for a nation without figures.
        if (StatsStore.Of(tx, nation.Id) is { } stats)
            return stats;
        stats = new NationStats(nation.Id, StatsTopic.StartingCredits, 0, 0, 0, 0, tx.NowMs,
            JsonSerializer.Serialize(new[] { StatsTopic.StartingTech }), -1, false);
        StatsStore.Insert(tx, stats);
        return stats;
    }

    async Task<string> Tech(string rest)
    {
        var (name, techId) = NameAndLast(rest, "tech NATION TECHID");
        // The id must match exactly, including upper and lower case.
        if (StatData.Techs.FirstOrDefault(t => t.techID == techId) is not { } tech)
            throw new Refusal($"No advance with the id {techId}.");
        return await server.Queue.Run(tx =>
        {
            var nation = FindNation(tx, name);
            var ids = StatsStore.TechIdsOf(Stored(tx, nation));
            // Granting an advance the nation already has leaves the list unchanged, without a
            // duplicate, and still succeeds.
            if (!ids.Contains(tech.techID))
                ids.Add(tech.techID);
            tx.Exec("UPDATE nation_stats SET tech_ids = $t WHERE nation_id = $n", ("$t", JsonSerializer.Serialize(ids)), ("$n", nation.Id));
            tx.AfterCommit(() =>
            {
                Stats.StatsTopic.SnapshotThen(server, nation.Id, Wire.Message("nation_techs_updated"));
            });
            return $"{nation.Name} has researched {tech.techName}.";
        });
    }

    async Task<string> Rename(string rest)
    {
        // Splits at the first equals sign, so the new name may contain one but the old name
        // cannot: "Coast = A=B" renames Coast to "A=B".
        var at = rest.IndexOf('=');
        if (at <= 0)
            throw new Refusal("Usage: rename NATION = NEW NAME");
        // NationRules.Name trims the new name and holds it to the same rules as a founded nation,
        // 2 to 24 characters among them.
        var (name, newName) = (rest[..at].Trim(), NationRules.Name(rest[(at + 1)..]));
        return await server.Queue.Run(tx =>
        {
            var nation = FindNation(tx, name);
            // A match with the nation itself is allowed, so a new spelling that still finds the
            // same nation is not refused.
            if (NationStore.ByName(tx, nation.WorldId, newName) is { } other && other.Id != nation.Id)
                throw new Refusal("That nation name is already taken.");
            // The key is derived from the name, so both must change in the same statement.
            tx.Exec("UPDATE nations SET name = $name, name_key = $key WHERE id = $n",
                ("$name", newName), ("$key", NationStore.NameKey(newName)), ("$n", nation.Id));
            var renamed = Wire.Message("account_updated", new { newUsername = "", newNationName = newName });
            tx.AfterCommit(() => server.Hub.SendToNation(nation.Id, renamed));
            // The nation was read before the update, so its Name is still the old one here.
            return $"{nation.Name} is now called {newName}.";
        });
    }

    async Task<string> Credits(string rest)
    {
        var (name, amountText) = NameAndLast(rest, "credits NATION AMOUNT");
        // NumberStyles.None takes digits alone: "-5", "+5" and "1,000" are refused, as is anything
        // above 2147483647.
        if (!int.TryParse(amountText, NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
            throw new Refusal("Usage: credits NATION AMOUNT, a whole number of 0 or more.");
        return await server.Queue.Run(tx =>
        {
            var nation = FindNation(tx, name);
            var stats = Stored(tx, nation);
            // Replaces the balance and does not add to it; the transferable credits stay as they
            // were and are sent along unchanged.
            tx.Exec("UPDATE nation_stats SET credits = $c WHERE nation_id = $n", ("$c", amount), ("$n", nation.Id));
            tx.AfterCommit(() => server.Hub.SendToNation(nation.Id, Wire.Message("credits_update",
                new { newCredits = amount, newTransferable = stats.TransferableCredits, rebirthCreditsAwarded = 0 })));
            return $"{nation.Name} now holds {amount} credits.";
        });
    }
}
