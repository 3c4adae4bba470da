/*
 * Keeps accounts in SQLite, along with the reset codes, reset windows, cameras and tutorial text
 * that belong to them. The methods hold no state: they work through the Tx they are given, so a
 * caller can join several of them in one transaction. Names are looked up by username_key, not by
 * the spelt name, so Insert, ByName and Rekey must all make that key with NameKey. A reset code
 * and its reset window are separate rows: the code is deleted when used or used up, while the
 * window stays and carries the wrong tries over to the next code.
 */
using Microsoft.Data.Sqlite;
using Velmora.Server.Core;

namespace Velmora.Server.Accounts;

/// <summary>
/// A snapshot of one row, with the fields in the order of Columns. It does not follow later
/// updates, so load it again in the transaction that acts on it. TermsVersion is 0 until terms are
/// agreed to.
/// </summary>
public sealed record Account(
    string Id, string Username, string Email, string PasswordHash, int TermsVersion,
    bool IsNewPlayer, bool EverHadNation, bool ChatFilter, bool BlockWhispers, long CreatedAt);

/// <summary>Accounts and what is kept per account: reset codes, camera, tutorial state.</summary>
public static class AccountStore
{
    /// <summary>
    /// Read takes these by position, so a column added, removed or moved here must change there
    /// too. The key, patron code and tutorial text are left out and do not reach Account.
    /// </summary>
    const string Columns = "id, username, email, password_hash, terms_version, is_new_player, ever_had_nation, chat_filter, block_whispers, created_at";

    /// <summary>
    /// Can run on a database that already has the tables. Rekey comes last because it reads and
    /// updates the accounts table made above.
    /// </summary>
    public static void CreateSchema(Tx tx)
    {
        // IF NOT EXISTS leaves an existing table as it is, so a column added to this text does not
        // reach older databases. The primary keys on account_id allow one code and one window per
        // account, which the ON CONFLICT clauses below rely on. The cascades work only while the
        // connection enforces foreign keys.
        tx.Exec("""
            CREATE TABLE IF NOT EXISTS accounts(
                id TEXT PRIMARY KEY,
                username TEXT NOT NULL,
                username_key TEXT NOT NULL UNIQUE,
                email TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                patron_code TEXT NOT NULL DEFAULT '',
                terms_version INTEGER NOT NULL DEFAULT 0,
                is_new_player INTEGER NOT NULL DEFAULT 1,
                ever_had_nation INTEGER NOT NULL DEFAULT 0,
                chat_filter INTEGER NOT NULL DEFAULT 1,
                block_whispers INTEGER NOT NULL DEFAULT 0,
                tutorial_state TEXT,
                created_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS accounts_by_name ON accounts(username);
            CREATE TABLE IF NOT EXISTS reset_codes(
                account_id TEXT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
                code_hash TEXT NOT NULL,
                expires_at INTEGER NOT NULL,
                attempts INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS reset_requests(
                account_id TEXT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
                window_start INTEGER NOT NULL,
                requests INTEGER NOT NULL,
                wrong_tries INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS cameras(
                account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                world_id TEXT NOT NULL,
                x REAL NOT NULL, y REAL NOT NULL, zoom REAL NOT NULL,
                saved_at INTEGER NOT NULL,
                PRIMARY KEY(account_id, world_id));
            """);
        Sessions.CreateSchema(tx);
        Rekey(tx);
    }

    /// <summary>User names that look alike are one account, whatever their case (see <see cref="Names"/>).</summary>
    public static string NameKey(string username) => Names.Key(username);

    /// <summary>Gives names stored under an older key the key of today; see <see cref="Names.ShadowKey"/>.</summary>
    static void Rekey(Tx tx)
    {
        // Oldest first: when two accounts both need the same new key, the older one takes it plain
        // and the later one gets a shadow key.
        var stored = tx.Rows("SELECT id, username, username_key FROM accounts ORDER BY created_at, id",
            r => (Id: r.GetString(0), Name: r.GetString(1), Key: r.GetString(2)));
        foreach (var (id, name, key) in stored)
        {
            var fresh = NameKey(name);
            // An account that already has its plain or shadow key is left alone, so a second run
            // changes nothing.
            if (key == fresh || key == Names.ShadowKey(fresh, id))
                continue;
            // Asked afresh for each account, since an earlier turn of the loop may just have taken
            // the key. Writing it twice would break the UNIQUE rule on username_key.
            var taken = tx.Scalar<long>("SELECT COUNT(*) FROM accounts WHERE username_key = $k", ("$k", fresh)) > 0;
            tx.Exec("UPDATE accounts SET username_key = $k WHERE id = $id", ("$k", taken ? Names.ShadowKey(fresh, id) : fresh), ("$id", id));
        }
    }

    /// <summary>
    /// Null when the account does not exist, for example because it was deleted since the caller
    /// last saw it.
    /// </summary>
    public static Account? ById(Tx tx, string id) =>
        tx.One($"SELECT {Columns} FROM accounts WHERE id = $id", Read, ("$id", id));

    /// <summary>The account whose name looks like this one: the one spelt so first, for two stored before names were told apart.</summary>
    public static Account? ByName(Tx tx, string username)
    {
        var key = NameKey(username);
        // The range takes in the plain key and the shadow keys made from it. An exact spelling
        // wins, then the plain key. With "Anna" on the plain key and "anna" on a shadow key,
        // "anna" finds the second account, while "ANNA" matches neither spelling and finds the
        // first.
        return tx.One($"""
            SELECT {Columns} FROM accounts WHERE username_key >= $k AND username_key < $end
            ORDER BY username = $u DESC, username_key = $k DESC LIMIT 1
            """, Read, ("$k", key), ("$end", Names.KeyRangeEnd(key)), ("$u", username));
    }

    /// <summary>
    /// Columns not named here take their schema defaults: new player, no nation yet, chat filter
    /// on, whispers allowed. A key already in use fails on the UNIQUE rule, so sign-up looks with
    /// ByName first in the same transaction.
    /// </summary>
    public static void Insert(Tx tx, string id, string username, string email, string passwordHash, string patronCode, int termsVersion) =>
        tx.Exec("""
            INSERT INTO accounts(id, username, username_key, email, password_hash, patron_code, terms_version, created_at)
            VALUES($id, $u, $k, $e, $p, $c, $tv, $t)
            """,
            ("$id", id), ("$u", username), ("$k", NameKey(username)), ("$e", email), ("$p", passwordHash),
            ("$c", patronCode), ("$tv", termsVersion), ("$t", tx.NowSeconds));

    /// <summary>
    /// Takes a finished hash, not a password. Sessions are untouched; the callers end them in the
    /// same transaction.
    /// </summary>
    public static void SetPassword(Tx tx, string id, string passwordHash) =>
        tx.Exec("UPDATE accounts SET password_hash = $p WHERE id = $id", ("$p", passwordHash), ("$id", id));

    /// <summary>
    /// MAX keeps the version from going down: with 2 stored, accepting 1 leaves 2.
    /// </summary>
    public static void SetTermsVersion(Tx tx, string id, int version) =>
        tx.Exec("UPDATE accounts SET terms_version = MAX(terms_version, $v) WHERE id = $id", ("$v", version), ("$id", id));

    /// <summary>
    /// Writes both settings, so the caller must supply both values even when one has not changed.
    /// </summary>
    public static void SetPreferences(Tx tx, string id, bool blockWhispers, bool chatFilter) =>
        tx.Exec("UPDATE accounts SET block_whispers = $b, chat_filter = $c WHERE id = $id",
            ("$b", blockWhispers ? 1 : 0), ("$c", chatFilter ? 1 : 0), ("$id", id));

    public static void MarkHadNation(Tx tx, string id) =>
        tx.Exec("UPDATE accounts SET ever_had_nation = 1 WHERE id = $id", ("$id", id));

    /// <summary>
    /// The cascades remove the account's reset code, reset window and cameras. Ties to nations are
    /// not handled here and must be undone first.
    /// </summary>
    public static void Delete(Tx tx, string id) => tx.Exec("DELETE FROM accounts WHERE id = $id", ("$id", id));

    /// <summary>A new code replaces the last; it has only the wrong tries the account has left in this window.</summary>
    public static void SetResetCode(Tx tx, string id, string codeHash, long expiresAt, int attempts) => tx.Exec("""
        INSERT INTO reset_codes(account_id, code_hash, expires_at, attempts) VALUES($a, $h, $e, $n)
        ON CONFLICT(account_id) DO UPDATE SET code_hash = $h, expires_at = $e, attempts = $n
        """, ("$a", id), ("$h", codeHash), ("$e", expiresAt), ("$n", attempts));

    /// <summary>The codes asked for and the wrong tries made in the account's current window, or none.</summary>
    public static ResetWindow? ResetWindow(Tx tx, string id) => tx.One(
        "SELECT window_start, requests, wrong_tries FROM reset_requests WHERE account_id = $a",
        r => new ResetWindow(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2)), ("$a", id));

    /// <summary>
    /// Replaces the whole row, so the caller must carry over the start and counts it wants kept.
    /// </summary>
    public static void SaveResetWindow(Tx tx, string id, ResetWindow window) => tx.Exec("""
        INSERT INTO reset_requests(account_id, window_start, requests, wrong_tries) VALUES($a, $s, $r, $w)
        ON CONFLICT(account_id) DO UPDATE SET window_start = $s, requests = $r, wrong_tries = $w
        """, ("$a", id), ("$s", window.Start), ("$r", window.Requests), ("$w", window.WrongTries));

    /// <summary>
    /// Also returns a code that has expired; the caller compares ExpiresAt with the clock.
    /// </summary>
    public static ResetCode? ResetCode(Tx tx, string id) => tx.One(
        "SELECT code_hash, expires_at, attempts FROM reset_codes WHERE account_id = $a",
        r => new ResetCode(r.GetString(0), r.GetInt64(1), r.GetInt32(2)), ("$a", id));

    /// <summary>Counts a wrong code, for the code and for the window; the code dies with its last allowed attempt.</summary>
    public static void SpendResetAttempt(Tx tx, string id, ResetCode code)
    {
        // Counted on the window as well, because the code's row may be deleted next and a new code
        // starts from the window's count. This is a plain update, so it needs the row that
        // SaveResetWindow wrote when the code was sent.
        tx.Exec("UPDATE reset_requests SET wrong_tries = wrong_tries + 1 WHERE account_id = $a", ("$a", id));
        // code.Attempts is the count before this try. With a limit of 5, a code at 3 goes to 4 and
        // lives on; a code at 4 is deleted.
        if (code.Attempts + 1 >= AccountRules.ResetCodeAttempts)
            DeleteResetCode(tx, id);
        else
            tx.Exec("UPDATE reset_codes SET attempts = attempts + 1 WHERE account_id = $a", ("$a", id));
    }

    /// <summary>
    /// Leaves the reset window in place, so requests and wrong tries still count after the code is
    /// gone.
    /// </summary>
    public static void DeleteResetCode(Tx tx, string id) => tx.Exec("DELETE FROM reset_codes WHERE account_id = $a", ("$a", id));

    public static string? TutorialState(Tx tx, string id) =>
        tx.Scalar<string>("SELECT tutorial_state FROM accounts WHERE id = $id", ("$id", id));

    public static void SetTutorialState(Tx tx, string id, string state) =>
        tx.Exec("UPDATE accounts SET tutorial_state = $s WHERE id = $id", ("$s", state), ("$id", id));

    /// <summary>
    /// One row per account and world; a later save overwrites it.
    /// </summary>
    public static void SaveCamera(Tx tx, string id, string worldId, float x, float y, float zoom) => tx.Exec("""
        INSERT INTO cameras(account_id, world_id, x, y, zoom, saved_at) VALUES($id, $w, $x, $y, $z, $t)
        ON CONFLICT(account_id, world_id) DO UPDATE SET x = $x, y = $y, zoom = $z, saved_at = $t
        """, ("$id", id), ("$w", worldId), ("$x", x), ("$y", y), ("$z", zoom), ("$t", tx.NowSeconds));

    public static SavedCamera? Camera(Tx tx, string id, string worldId) => tx.One(
        "SELECT x, y, zoom, saved_at FROM cameras WHERE account_id = $id AND world_id = $w",
        r => new SavedCamera(r.GetFloat(0), r.GetFloat(1), r.GetFloat(2), r.GetInt64(3)), ("$id", id), ("$w", worldId));

    /// <summary>
    /// Works only for queries that select exactly Columns, in that order. Flags are stored as 0 or
    /// 1, and anything but 0 reads as true.
    /// </summary>
    static Account Read(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4),
        r.GetInt64(5) != 0, r.GetInt64(6) != 0, r.GetInt64(7) != 0, r.GetInt64(8) != 0, r.GetInt64(9));
}

public sealed record SavedCamera(float X, float Y, float Zoom, long SavedAt);

/// <summary>
/// ExpiresAt is in Unix seconds. Attempts counts tries spent, not tries left, and starts at the
/// window's wrong tries rather than at 0.
/// </summary>
public sealed record ResetCode(string CodeHash, long ExpiresAt, int Attempts);

/// <summary>An account's reset window: when it began, the codes asked for in it and the wrong codes tried.</summary>
public sealed record ResetWindow(long Start, int Requests, int WrongTries);
