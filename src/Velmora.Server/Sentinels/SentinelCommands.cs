/*
 * Reads what the operator types after "sentinels" and lists the Sentinels, changes their pace or
 * makes them take turns at once. All four help entries lead to one method, which picks the action
 * by the first word and refuses any other form with a usage line. The pace lives on the shared
 * SentinelsTopic, where a zero interval means still. Listing reads the stores through the server's
 * queue, while forced turns go through the topic and leave the pace alone.
 */
using System.Globalization;
using System.Text;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Operator;
using Velmora.Server.Territory;

namespace Velmora.Server.Sentinels;

/// <summary>The operator's commands for the Sentinels, typed at the world's console.</summary>
public sealed class SentinelCommands(ServerContext server) : CommandGroup
{
    const int MostTurns = 100, LongestPace = 3600;

    // One word with four forms: help lists each, and any of them runs the one command that reads the rest.
    protected override IEnumerable<OperatorCommand> Define() =>
    [
        new("sentinels", "list the Sentinels and say whether they are moving", Execute),
        new("sentinels still", "hold the Sentinels still: they take no turns until told to go", Execute),
        new("sentinels go [SECONDS]", "let the Sentinels take a turn every SECONDS (default 60)", Execute),
        new("sentinels turn [COUNT]", "make the Sentinels take COUNT turns now (default 1), still or not", Execute),
    ];

    async Task<string> Execute(string rest)
    {
        var topic = SentinelsTopic.Of(server);
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // No words at all gives null and so the list. The length guards send surplus words, as in
        // "still now", to the usage refusal.
        return words.FirstOrDefault()?.ToLowerInvariant() switch
        {
            null => await List(topic),
            "still" when words.Length == 1 => Still(topic),
            "go" when words.Length <= 2 => Go(topic, words.Length == 2 ? Whole(words[1], 1, LongestPace, "sentinels go [SECONDS]") : 0),
            "turn" when words.Length <= 2 => await Turns(topic, words.Length == 2 ? Whole(words[1], 1, MostTurns, "sentinels turn [COUNT]") : 1),
            _ => throw new Refusal("Usage: sentinels [still | go [SECONDS] | turn [COUNT]]"),
        };
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-5", "+5" and "1.5" are refused, as is a number
    /// too large for an int. Both callers pass a minimum of 1, which leaves 0 free to mean "no
    /// seconds given" in Go.
    /// </summary>
    static int Whole(string word, int min, int max, string usage) =>
        int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new Refusal($"Usage: {usage}, from {min} to {max}.");

    static string Pace(SentinelsTopic topic) =>
        topic.Every > TimeSpan.Zero ? $"take a turn every {topic.Every.TotalSeconds:0} s" : "are still";

    static string Still(SentinelsTopic topic)
    {
        topic.Every = TimeSpan.Zero;
        return "The Sentinels are still.";
    }

    string Go(SentinelsTopic topic, int seconds)
    {
        // Typed seconds win, then the configured turn if it is above zero, then the default, so
        // the pace set here is not zero unless that default is.
        var every = seconds > 0 ? TimeSpan.FromSeconds(seconds)
            : server.Options.SentinelTurn > TimeSpan.Zero ? server.Options.SentinelTurn : SentinelsTopic.DefaultTurn;
        topic.Every = every;
        return $"The Sentinels {Pace(topic)}.";
    }

    static async Task<string> Turns(SentinelsTopic topic, int count)
    {
        int settled = 0, attacks = 0, won = 0, last = 0;
        var risen = new List<string>();
        for (var i = 0; i < count; i++)
        {
            // Turns run one after another. Counts are summed but the turn number is replaced:
            // turns 41 and 42 settling 3 and 2 report "to turn 42" and 5 settled.
            var turn = await topic.TurnNow();
            (settled, attacks, won, last) = (settled + turn.Settled, attacks + turn.Attacks, won + turn.Won, turn.Turn);
            risen.AddRange(turn.Risen);
        }
        var text = $"{count} turn{(count == 1 ? "" : "s")} (to turn {last}): {settled} settled, {attacks} attack{(attacks == 1 ? "" : "s")}, {won} won.";
        return risen.Count == 0 ? text : text + " Risen: " + string.Join(", ", risen) + ".";
    }

    async Task<string> List(SentinelsTopic topic)
    {
        // ToList runs the lazy query while the transaction is still open.
        var rows = await server.Queue.Run(tx => SentinelStore.All(tx).Select(s =>
        {
            var nation = NationStore.ById(tx, s.Sentinel.NationId);
            return (s.Name, Level: nation?.Level ?? 0, Tiles: TerritoryStore.CountOf(tx, s.Sentinel.NationId), Xp: Combat.CombatStore.Experience(tx, s.Sentinel.NationId));
        }).ToList());
        var turns = await server.Queue.Run(SentinelStore.Turns);
        var text = new StringBuilder($"{rows.Count} Sentinel{(rows.Count == 1 ? "" : "s")} {Pace(topic)} ({turns} turns taken):");
        foreach (var (name, level, tiles, xp) in rows)
            text.Append('\n').Append("  ").Append(name.PadRight(24)).Append($"level {level}, {tiles} tiles, {xp} XP");
        return text.ToString();
    }
}
