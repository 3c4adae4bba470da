using Velmora.Server.Core;

namespace Velmora.Server.Accounts;

/// <summary>
/// Session tokens. Only a token's hash is stored, so the database never holds a token that
/// could be used. A session lives until the player logs out, deletes the account or an operator
/// ends it; signing in elsewhere does not end it.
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
        """);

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

    public static void End(Tx tx, string hash) => tx.Exec("DELETE FROM sessions WHERE token_hash = $h", ("$h", hash));

    public static int EndAll(Tx tx, string accountId) =>
        tx.Exec("DELETE FROM sessions WHERE account_id = $a", ("$a", accountId));
}
