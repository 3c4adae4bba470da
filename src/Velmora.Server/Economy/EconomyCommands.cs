/*
 * Lets an operator set a nation's energy, reveal Dark Matter to it or give it a piece of good
 * news. Each command parses its text first and throws a Refusal on bad input, then does its
 * database work as one job on the server's queue. Nations are looked up inside that job, and
 * players hear of a change only after it commits.
 */
using System.Globalization;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Operator;
using Velmora.Server.Stats;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Economy;

/// <summary>The operator's commands for a nation's stock of energy and its Dark Matter, typed at the world's console.</summary>
public sealed class EconomyCommands(ServerContext server) : CommandGroup
{
    protected override IEnumerable<OperatorCommand> Define() =>
    [
        new("energy NATION AMOUNT", "set a nation's stored energy (it keeps regenerating from there)", Energy),
        new("darkmatter NATION X Y", "let a nation find Dark Matter on the free tile X Y", DarkMatter),
        new("news NATION birthrate|chart", "give a nation a population boom or an explorer's charts to a settlement", News),
    ];

    /// <summary>
    /// Null until the first valid news command, then kept, so the map is loaded only once.
    /// </summary>
    List<(int X, int Y)>? _settlements;

    Task<string> Energy(string rest)
    {
        var (name, n) = NameAndNumbers(rest, 1, 1, "energy NATION AMOUNT");
        if (n[0] < 0)
            throw new Refusal("Energy is 0 or more.");
        return server.Queue.Run(tx =>
        {
            var nation = FindNation(tx, name);
            // Without a stats record there is no manpower to carry forward beside the new energy.
            if (StatsStore.Of(tx, nation.Id) is not { } stats)
                throw new Refusal($"{nation.Name} has no figures yet: it has not loaded its stats.");
            // The manpower beside it is brought up to now, as a stats load would, so that only the energy changes.
            var (manpower, _, _) = EconomyNews.StockNow(tx, nation, stats);
            StatsStore.SetStock(tx, nation.Id, manpower, n[0], tx.NowMs);
            // Combat keeps its own manpower record, which StockNow prefers when it is newer, so
            // both are given the same figure.
            Combat.CombatStore.SetManpower(tx, nation.Id, manpower);
            var news = Wire.Message("manpower_energy_update", new { newManpower = manpower, newEnergy = (float)n[0] });
            tx.AfterCommit(() => server.Hub.SendToNation(nation.Id, news));
            return $"{nation.Name} now holds {n[0]} energy.";
        });
    }

    Task<string> News(string rest)
    {
        // The last space splits name from kind, so names may contain spaces: "Red Hill chart"
        // gives "Red Hill" and "chart". With no space, or only a leading one, the kind stays empty
        // and the usage text is shown.
        var cut = rest.TrimEnd().LastIndexOf(' ');
        var kind = cut < 1 ? "" : rest[(cut + 1)..].Trim().ToLowerInvariant();
        if (kind is not (EconomyNews.Birthrate or EconomyNews.Chart))
            throw new Refusal("Usage: news NATION birthrate|chart");
        // Loaded before the job is queued, which keeps the map reading out of the transaction.
        _settlements ??= EconomyNews.Settlements(LandMap.Load(server.Options.MapFolder).Map);
        var settlements = _settlements;
        return server.Queue.Run(tx =>
        {
            var nation = FindNation(tx, rest[..cut].Trim());
            return EconomyNews.Tell(tx, server, nation, kind, settlements, Random.Shared)
                ? $"{nation.Name} heard the news: {kind}."
                : $"{nation.Name} has nothing to hear of: " + (kind == EconomyNews.Chart ? "no settlement to chart." : "its manpower is full or unknown.");
        });
    }

    Task<string> DarkMatter(string rest)
    {
        var (name, n) = NameAndNumbers(rest, 2, 2, "darkmatter NATION X Y");
        if (!TerritoryRules.OnMap(n[0], n[1]))
            throw new Refusal("That tile is off the map.");
        return server.Queue.Run(tx =>
        {
            var nation = FindNation(tx, name);
            if (TerritoryStore.OwnerOf(tx, nation.WorldId, n[0], n[1]) is not null)
                throw new Refusal("That tile is held.");
            // False means the nation already knew this tile, so no message is sent.
            if (!OrbStore.AddDarkMatter(tx, nation.Id, n[0], n[1]))
                return $"{nation.Name} already knows of Dark Matter at {n[0]},{n[1]}.";
            var news = Wire.Message("dark_matter", new { tiles = new[] { new { x = n[0], y = n[1] } } });
            tx.AfterCommit(() => server.Hub.SendToNation(nation.Id, news));
            return $"{nation.Name} found Dark Matter at {n[0]},{n[1]}.";
        });
    }
}
