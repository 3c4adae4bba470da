using Velmora.Server.Core;

namespace Velmora.Server.Chat;

/// <summary>A trivia player's figures: whether they play now, their points and right answers, their run of wins now and their longest.</summary>
public sealed record TriviaPlayer(string AccountId, string Username, bool OptedIn, int Points, int Right, int Streak, int BestStreak);

/// <summary>The trivia players and where the bot is in its shuffled round of the pool, kept across restarts.</summary>
public static class TriviaStore
{
    const string Columns = "t.account_id, a.username, t.opted_in, t.points, t.right_answers, t.streak, t.best_streak";

    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS trivia_players(
            account_id TEXT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            opted_in INTEGER NOT NULL DEFAULT 0,
            points INTEGER NOT NULL DEFAULT 0,
            right_answers INTEGER NOT NULL DEFAULT 0,
            streak INTEGER NOT NULL DEFAULT 0,
            best_streak INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS trivia_round(
            id INTEGER PRIMARY KEY CHECK(id = 1), seed INTEGER NOT NULL, next INTEGER NOT NULL);
        """);

    static TriviaPlayer Read(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetInt32(2) != 0, r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6));

    public static TriviaPlayer? Of(Tx tx, string accountId) => tx.One(
        $"SELECT {Columns} FROM trivia_players t JOIN accounts a ON a.id = t.account_id WHERE t.account_id = $a", Read, ("$a", accountId));

    public static void SetOptedIn(Tx tx, string accountId, bool optedIn) => tx.Exec("""
        INSERT INTO trivia_players(account_id, opted_in) VALUES($a, $o)
        ON CONFLICT(account_id) DO UPDATE SET opted_in = excluded.opted_in
        """, ("$a", accountId), ("$o", optedIn ? 1 : 0));

    public static HashSet<string> OptedIn(Tx tx) =>
        tx.Rows("SELECT account_id FROM trivia_players WHERE opted_in = 1", r => r.GetString(0)).ToHashSet(StringComparer.Ordinal);

    /// <summary>A right answer: a point, and one more win in the player's run.</summary>
    public static void Won(Tx tx, string accountId, int points) => tx.Exec("""
        UPDATE trivia_players SET points = points + $p, right_answers = right_answers + 1, streak = streak + 1,
            best_streak = MAX(best_streak, streak + 1) WHERE account_id = $a
        """, ("$a", accountId), ("$p", points));

    /// <summary>Ends the runs of the players asked a question they did not win.</summary>
    public static void EndStreaks(Tx tx, IEnumerable<string> accountIds)
    {
        foreach (var id in accountIds)
            tx.Exec("UPDATE trivia_players SET streak = 0 WHERE account_id = $a", ("$a", id));
    }

    public static List<TriviaPlayer> TopByPoints(Tx tx, int count) => tx.Rows(
        $"SELECT {Columns} FROM trivia_players t JOIN accounts a ON a.id = t.account_id WHERE t.points > 0 ORDER BY t.points DESC, a.username LIMIT $n",
        Read, ("$n", count));

    public static List<TriviaPlayer> TopByStreak(Tx tx, int count) => tx.Rows(
        $"SELECT {Columns} FROM trivia_players t JOIN accounts a ON a.id = t.account_id WHERE t.best_streak > 0 ORDER BY t.best_streak DESC, a.username LIMIT $n",
        Read, ("$n", count));

    /// <summary>The shuffle the round follows and how far it has come.</summary>
    public static (int Seed, int Next) Round(Tx tx) =>
        tx.Rows("SELECT seed, next FROM trivia_round WHERE id = 1", r => (r.GetInt32(0), r.GetInt32(1))).FirstOrDefault();

    public static void SetRound(Tx tx, int seed, int next) => tx.Exec("""
        INSERT INTO trivia_round(id, seed, next) VALUES(1, $s, $n) ON CONFLICT(id) DO UPDATE SET seed = excluded.seed, next = excluded.next
        """, ("$s", seed), ("$n", next));
}
