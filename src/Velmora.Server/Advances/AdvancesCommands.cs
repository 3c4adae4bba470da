/*
 * Registers two console commands that change a nation's advances. Each handler parses its words
 * first and refuses bad input there, then hands the change to the server's queue, where the nation
 * is looked up and written in one transaction. The returned text is the operator's answer, and
 * clients are told only after the commit.
 */
using System.Globalization;
using Velmora.Rules.Stats;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Operator;
using Velmora.Server.Worlds;

namespace Velmora.Server.Advances;

/// <summary>The operator's commands for rebirths and map discoveries, typed at the world's console.</summary>
public sealed class AdvancesCommands(ServerContext server) : CommandGroup
{
    protected override IEnumerable<OperatorCommand> Define() =>
    [
        new("rebirths NATION COUNT", "set how many times a nation has been reborn", Rebirths),
        new("discover NATION [TECH]", "let a nation find a timed tech on the map (a random one without TECH)", Discover),
    ];

    Task<string> Rebirths(string rest)
    {
        // The two ones ask for exactly one number after the name, which is read below as n[0].
        var (name, n) = NameAndNumbers(rest, 1, 1, "rebirths NATION COUNT");
        var count = n[0];
        if (count < 0)
            throw new Refusal("A rebirth count is 0 or more.");
        return server.Queue.Run(tx =>
        {
            var nation = FindNation(tx, name);
            // Sets the count outright instead of adding to it, so repeating the command changes
            // nothing more.
            tx.Exec("UPDATE nations SET rebirth_count = $c WHERE id = $n", ("$c", count), ("$n", nation.Id));
            tx.AfterCommit(() => server.Hub.SendToNation(nation.Id, Wire.Message("nation_techs_updated")));
            return $"{nation.Name} has been reborn {count} times.";
        });
    }

    Task<string> Discover(string rest)
    {
        var words = rest.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
            throw new Refusal("Usage: discover NATION [TECH]");
        return server.Queue.Run(tx =>
        {
            // The last word names a tech when one has that id; otherwise the whole line is the nation's name.
            var tech = words.Length > 1 ? StatData.Tech(words[^1]) : null;
            // "discover North Reach" looks for the nation "North Reach" unless "Reach" is a tech
            // id, in which case the nation is "North".
            var nation = FindNation(tx, string.Join(' ', tech is null ? words : words[..^1]));
            // The find has no tile behind it, so its news carries 0, 0 as the place.
            var found = AdvancesDiscovery.Find(tx, server, nation, tech, Random.Shared, 0, 0)
                        ?? throw new Refusal($"{words[^1]} is not a timed tech that can be found.");
            return $"{nation.Name} found {found.techName}.";
        });
    }
}
