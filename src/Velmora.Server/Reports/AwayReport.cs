using Velmora.Server.Core;
using Velmora.Server.Socket;

namespace Velmora.Server.Reports;

/// <summary>One line of the welcome-back report: the icon it shows and its (rich) text.</summary>
public sealed record AwayLine(string Icon, string Text);

/// <summary>
/// What happened to a player's nation while they were away, kept until they next sign in on the socket, when it is
/// sent as the welcome-back report and forgotten.
/// </summary>
public static class AwayReport
{
    /// <summary>The icons the report knows; "rebirth" shows as "level".</summary>
    public static readonly string[] Icons =
        ["level", "orb", "credits", "resource", "energy", "manpower", "land", "attack", "defense", "followers", "rebirth"];

    /// <summary>A player keeps at most this many lines; older ones make way for newer.</summary>
    public const int MaxLines = 50;

    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS away_lines (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id TEXT NOT NULL,
            at INTEGER NOT NULL,
            icon TEXT NOT NULL,
            text TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS away_lines_account ON away_lines(account_id, id);
        """);

    /// <summary>Keeps a line for the player's next visit.</summary>
    public static void Add(Tx tx, string accountId, string icon, string text)
    {
        tx.Exec("INSERT INTO away_lines (account_id, at, icon, text) VALUES ($a, $t, $i, $x)",
            ("$a", accountId), ("$t", tx.NowMs), ("$i", icon), ("$x", text));
        tx.Exec("""
            DELETE FROM away_lines WHERE account_id = $a AND id NOT IN
                (SELECT id FROM away_lines WHERE account_id = $a ORDER BY id DESC LIMIT $n)
            """, ("$a", accountId), ("$n", MaxLines));
    }

    /// <summary>Keeps a line only when the player is not online to see it happen.</summary>
    public static void AddIfAway(Tx tx, SocketHub hub, string accountId, string icon, string text)
    {
        if (!hub.IsOnline(accountId))
            Add(tx, accountId, icon, text);
    }

    /// <summary>Keeps a line for each member of the nation who is not online to see it happen.</summary>
    public static void AddForNation(Tx tx, SocketHub hub, string nationId, string icon, string text)
    {
        foreach (var member in Nations.NationStore.Members(tx, nationId))
            AddIfAway(tx, hub, member.AccountId, icon, text);
    }

    /// <summary>The player's lines, oldest first, and forgets them.</summary>
    public static List<AwayLine> Take(Tx tx, string accountId)
    {
        var lines = tx.Rows("SELECT icon, text FROM away_lines WHERE account_id = $a ORDER BY id",
            r => new AwayLine(r.GetString(0), r.GetString(1)), ("$a", accountId));
        tx.Exec("DELETE FROM away_lines WHERE account_id = $a", ("$a", accountId));
        return lines;
    }

    /// <summary>Outside text inside a line: it cannot open or close a markup tag.</summary>
    public static string Plain(string text) => Markup.Literal(text);
}
