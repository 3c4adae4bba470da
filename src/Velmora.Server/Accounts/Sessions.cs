using Velmora.Server.Core;

namespace Velmora.Server.Accounts;

/// <summary>
/// Session tokens. Only a token's hash is stored, so the database never holds a token that
/// could be used. A session lives until the player logs out, changes or resets the password, deletes
/// the account or an operator ends it; signing in elsewhere does not end it. When an account was last
/// active outlives its sessions.
/// </summary>
public static class Sessions
{
    const int SeenEverySeconds = 60;

    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS sessions(
            token_hash TEXT PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            last_seen_at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_by_account ON sessions(account_id);
        CREATE TABLE IF NOT EXISTS account_seen(
            account_id TEXT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            last_seen_at INTEGER NOT NULL);
        """);

    /// <summary>
    /// SQL for when the account <paramref name="accountColumn"/> was last active: its newest session, or what was kept
    /// of the sessions it ended. 0 when nothing is known.
    /// </summary>
    public static string LastSeenSql(string accountColumn) => $"""
        MAX(COALESCE((SELECT MAX(last_seen_at) FROM sessions WHERE account_id = {accountColumn}), 0),
            COALESCE((SELECT last_seen_at FROM account_seen WHERE account_id = {accountColumn}), 0))
        """;

    /// <summary>When the account was last active, in Unix seconds; 0 when never.</summary>
    public static long LastSeen(Tx tx, string accountId) => tx.Scalar<long>("SELECT " + LastSeenSql("$a"), ("$a", accountId));

    /// <summary>Starts a session and returns its token, which is given to the player once.</summary>
    public static (string Token, string Hash) Create(Tx tx, string accountId)
    {
        var token = Ids.NewToken();
        var hash = Ids.Hash(token);
        tx.Exec("INSERT INTO sessions(token_hash, account_id, created_at, last_seen_at) VALUES($h, $a, $t, $t)",
            ("$h", hash), ("$a", accountId), ("$t", tx.NowSeconds));
        return (token, hash);
    }

    /// <summary>The player behind a token, or null for a missing, unknown or ended one.</summary>
    public static Caller? Resolve(Tx tx, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
            return null;
        var hash = Ids.Hash(token);
        var caller = tx.One("""
            SELECT a.id, a.username FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = $h
            """, r => new Caller(r.GetString(0), r.GetString(1), hash), ("$h", hash));
        // Noted at most once a minute, so that a player's loads stay read-only and cost no disk write.
        if (caller is not null)
        {
            tx.Exec("UPDATE sessions SET last_seen_at = $t WHERE token_hash = $h AND last_seen_at < $t - $every",
                ("$t", tx.NowSeconds), ("$h", hash), ("$every", SeenEverySeconds));
        }
        return caller;
    }

    /// <summary>The player logs out: that is their last activity, and it outlives the session.</summary>
    public static void End(Tx tx, string hash)
    {
        if (tx.Scalar<string>("SELECT account_id FROM sessions WHERE token_hash = $h", ("$h", hash)) is { } accountId)
            KeepSeen(tx, accountId, tx.NowSeconds);
        tx.Exec("DELETE FROM sessions WHERE token_hash = $h", ("$h", hash));
    }

    /// <summary>Ends every session of the account, or every one but <paramref name="exceptHash"/>, keeping when they were last used.</summary>
    public static int EndAll(Tx tx, string accountId, string? exceptHash = null)
    {
        if (tx.Scalar<long?>("SELECT MAX(last_seen_at) FROM sessions WHERE account_id = $a AND token_hash <> $x",
                ("$a", accountId), ("$x", exceptHash ?? "")) is { } seen)
            KeepSeen(tx, accountId, seen);
        return tx.Exec("DELETE FROM sessions WHERE account_id = $a AND token_hash <> $x", ("$a", accountId), ("$x", exceptHash ?? ""));
    }

    static void KeepSeen(Tx tx, string accountId, long at) => tx.Exec("""
        INSERT INTO account_seen(account_id, last_seen_at) VALUES($a, $t)
        ON CONFLICT(account_id) DO UPDATE SET last_seen_at = MAX(last_seen_at, $t)
        """, ("$a", accountId), ("$t", at));
}
