/*
 * Runs the SQL behind chat: mutes, friendships, nation chat lists, nation mail, stored message
 * documents and reports. The class keeps no state; callers pass in a Tx, so several calls can
 * share one transaction. CreateSchema has to run first, because the other methods name its tables.
 * Mail goes in through InsertMail, is read per player through Undelivered and stops coming back
 * after MarkDelivered. Rank, size and count limits are not checked here, so callers such as
 * ChatTopic must apply them first.
 */
using Velmora.Server.Core;

namespace Velmora.Server.Chat;

/// <summary>
/// Names are the copies stored with the mail when it was sent, so a later rename does not alter old
/// mail. SentAt is in seconds.
/// </summary>
public sealed record MailRow(long Id, string FromNationId, string FromNationName, string FromUsername, string ToNationId, string ToNationName, string Body, long SentAt);

/// <summary>
/// Mutual is true only if the friend also lists this account: if A adds B and B has not added A,
/// A's row for B has false.
/// </summary>
public sealed record FriendRow(string AccountId, string Username, bool Mutual);

/// <summary>Mutes, friends, chat lists, nation mail, stored message documents and reports.</summary>
public static class ChatStore
{
    /// <summary>
    /// Safe to repeat, but IF NOT EXISTS leaves an existing table as it is, so a column added here
    /// does not reach a database that already has the table. The composite primary keys are what
    /// the INSERT OR IGNORE and ON CONFLICT statements below rely on.
    /// </summary>
    public static void CreateSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS chat_mutes(
            account_id TEXT NOT NULL, muted_id TEXT NOT NULL, PRIMARY KEY(account_id, muted_id));
        CREATE TABLE IF NOT EXISTS friends(
            account_id TEXT NOT NULL, friend_id TEXT NOT NULL, added_at INTEGER NOT NULL, PRIMARY KEY(account_id, friend_id));
        CREATE TABLE IF NOT EXISTS chat_list_members(
            owner_nation_id TEXT NOT NULL, member_nation_id TEXT NOT NULL, added_at INTEGER NOT NULL,
            PRIMARY KEY(owner_nation_id, member_nation_id));
        CREATE TABLE IF NOT EXISTS nation_mail(
            id INTEGER PRIMARY KEY AUTOINCREMENT, world_id TEXT NOT NULL,
            from_nation_id TEXT NOT NULL, from_nation_name TEXT NOT NULL, from_username TEXT NOT NULL,
            to_nation_id TEXT NOT NULL, to_nation_name TEXT NOT NULL, body TEXT NOT NULL, sent_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS mail_deliveries(
            mail_id INTEGER NOT NULL, account_id TEXT NOT NULL, PRIMARY KEY(mail_id, account_id));
        CREATE TABLE IF NOT EXISTS message_documents(
            owner_key TEXT NOT NULL, world_id TEXT NOT NULL, document TEXT NOT NULL, PRIMARY KEY(owner_key, world_id));
        CREATE TABLE IF NOT EXISTS chat_reports(
            id INTEGER PRIMARY KEY AUTOINCREMENT, world_id TEXT NOT NULL, reporter_id TEXT NOT NULL,
            reported_account_id TEXT, reported_nation_id TEXT, reason TEXT NOT NULL, made_at INTEGER NOT NULL);
        """);

    /// <summary>
    /// Looks one way only: whether accountId muted otherId. EitherMuted asks both ways.
    /// </summary>
    public static bool Muted(Tx tx, string accountId, string otherId) =>
        tx.Scalar<long>("SELECT COUNT(*) FROM chat_mutes WHERE account_id = $a AND muted_id = $m", ("$a", accountId), ("$m", otherId)) > 0;

    /// <summary>A mute works both ways: neither sees the other's lines.</summary>
    public static bool EitherMuted(Tx tx, string a, string b) => Muted(tx, a, b) || Muted(tx, b, a);

    /// <summary>
    /// Gathers both directions in one query, giving the accounts for which EitherMuted would be
    /// true; useful for filtering many accounts without a query for each.
    /// </summary>
    public static HashSet<string> MuteLinks(Tx tx, string accountId) => tx.Rows(
        "SELECT muted_id FROM chat_mutes WHERE account_id = $a UNION SELECT account_id FROM chat_mutes WHERE muted_id = $a",
        r => r.GetString(0), ("$a", accountId)).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Repeating either setting changes nothing. Unmuting deletes only this account's row, so
    /// EitherMuted stays true if the other side has a mute too.
    /// </summary>
    public static void SetMuted(Tx tx, string accountId, string otherId, bool muted) => tx.Exec(muted
        ? "INSERT OR IGNORE INTO chat_mutes(account_id, muted_id) VALUES($a, $m)"
        : "DELETE FROM chat_mutes WHERE account_id = $a AND muted_id = $m", ("$a", accountId), ("$m", otherId));

    /// <summary>
    /// The join leaves out friends with no accounts row, while FriendCount still counts them.
    /// </summary>
    public static List<FriendRow> Friends(Tx tx, string accountId) => tx.Rows("""
        SELECT a.id, a.username, EXISTS(SELECT 1 FROM friends b WHERE b.account_id = f.friend_id AND b.friend_id = f.account_id)
        FROM friends f JOIN accounts a ON a.id = f.friend_id WHERE f.account_id = $a ORDER BY f.added_at
        """, r => new FriendRow(r.GetString(0), r.GetString(1), r.GetInt64(2) != 0), ("$a", accountId));

    /// <summary>
    /// True from accountId's side alone; it does not show that the friendship is mutual.
    /// </summary>
    public static bool IsFriend(Tx tx, string accountId, string friendId) =>
        tx.Scalar<long>("SELECT COUNT(*) FROM friends WHERE account_id = $a AND friend_id = $f", ("$a", accountId), ("$f", friendId)) > 0;

    public static int FriendCount(Tx tx, string accountId) =>
        (int)tx.Scalar<long>("SELECT COUNT(*) FROM friends WHERE account_id = $a", ("$a", accountId));

    /// <summary>
    /// Adding a friend again keeps the first added_at, and so their place in Friends.
    /// </summary>
    public static void AddFriend(Tx tx, string accountId, string friendId) => tx.Exec(
        "INSERT OR IGNORE INTO friends(account_id, friend_id, added_at) VALUES($a, $f, $t)", ("$a", accountId), ("$f", friendId), ("$t", tx.NowSeconds));

    /// <summary>
    /// Returns 1 if the friend was listed, otherwise 0. The other account's row stays, and its
    /// Mutual becomes false.
    /// </summary>
    public static int RemoveFriend(Tx tx, string accountId, string friendId) => tx.Exec(
        "DELETE FROM friends WHERE account_id = $a AND friend_id = $f", ("$a", accountId), ("$f", friendId));

    /// <summary>Accounts that count this one among their friends and are its friends too.</summary>
    public static List<string> MutualFriendsOf(Tx tx, string accountId) => tx.Rows("""
        SELECT f.account_id FROM friends f WHERE f.friend_id = $a
        AND EXISTS(SELECT 1 FROM friends b WHERE b.account_id = $a AND b.friend_id = f.account_id)
        """, r => r.GetString(0), ("$a", accountId));

    /// <summary>
    /// Members with equal added_at are ordered by id, which keeps the order stable. The owner
    /// appears only if a row names it as a member.
    /// </summary>
    public static List<string> ChatListMembers(Tx tx, string ownerNationId) => tx.Rows(
        "SELECT member_nation_id FROM chat_list_members WHERE owner_nation_id = $o ORDER BY added_at, member_nation_id",
        r => r.GetString(0), ("$o", ownerNationId));

    /// <summary>The owners of the chat lists a nation belongs to, its own list first when it has members.</summary>
    public static List<string> ChatListsOf(Tx tx, string nationId) => tx.Rows("""
        SELECT DISTINCT owner_nation_id FROM chat_list_members WHERE owner_nation_id = $n
        UNION ALL SELECT owner_nation_id FROM chat_list_members WHERE member_nation_id = $n
        """, r => r.GetString(0), ("$n", nationId)).Distinct().ToList();

    /// <summary>
    /// An owner is not counted as a member of its own list unless it has a row there.
    /// </summary>
    public static bool InChatList(Tx tx, string ownerNationId, string nationId) =>
        tx.Scalar<long>("SELECT COUNT(*) FROM chat_list_members WHERE owner_nation_id = $o AND member_nation_id = $n",
            ("$o", ownerNationId), ("$n", nationId)) > 0;

    /// <summary>
    /// Stamps milliseconds, where friends, mail and reports use seconds.
    /// </summary>
    public static void AddToChatList(Tx tx, string ownerNationId, string nationId) => tx.Exec(
        "INSERT OR IGNORE INTO chat_list_members(owner_nation_id, member_nation_id, added_at) VALUES($o, $n, $t)",
        ("$o", ownerNationId), ("$n", nationId), ("$t", tx.NowMs));

    /// <summary>
    /// A list exists only through its rows, so removing the last member also drops it from
    /// ChatListsOf.
    /// </summary>
    public static int RemoveFromChatList(Tx tx, string ownerNationId, string nationId) => tx.Exec(
        "DELETE FROM chat_list_members WHERE owner_nation_id = $o AND member_nation_id = $n", ("$o", ownerNationId), ("$n", nationId));

    /// <summary>
    /// Stores one row for the whole receiving nation, with no delivery rows, so each account asking
    /// Undelivered for that nation gets it until marked.
    /// </summary>
    public static long InsertMail(Tx tx, string worldId, string fromNationId, string fromNationName, string fromUsername,
        string toNationId, string toNationName, string body)
    {
        // The id is left to AUTOINCREMENT, which never reuses one; Undelivered sorts by it to give
        // oldest first.
        tx.Exec("""
            INSERT INTO nation_mail(world_id, from_nation_id, from_nation_name, from_username, to_nation_id, to_nation_name, body, sent_at)
            VALUES($w, $fn, $fname, $fu, $tn, $tname, $b, $t)
            """, ("$w", worldId), ("$fn", fromNationId), ("$fname", fromNationName), ("$fu", fromUsername),
            ("$tn", toNationId), ("$tname", toNationName), ("$b", body), ("$t", tx.NowSeconds));
        // Must directly follow the insert: last_insert_rowid reports the connection's latest
        // insert, into whichever table.
        return tx.Scalar<long>("SELECT last_insert_rowid()");
    }

    /// <summary>Mail to the player's nation that this player has not been handed yet, oldest first.</summary>
    public static List<MailRow> Undelivered(Tx tx, string accountId, string nationId) => tx.Rows("""
        SELECT id, from_nation_id, from_nation_name, from_username, to_nation_id, to_nation_name, body, sent_at FROM nation_mail m
        WHERE m.to_nation_id = $n AND NOT EXISTS(SELECT 1 FROM mail_deliveries d WHERE d.mail_id = m.id AND d.account_id = $a)
        ORDER BY m.id
        """, r => new MailRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt64(7)),
        ("$n", nationId), ("$a", accountId));

    /// <summary>
    /// Marks the mail for this account alone, so other members of the nation still receive it.
    /// Marking twice is harmless.
    /// </summary>
    public static void MarkDelivered(Tx tx, long mailId, string accountId) => tx.Exec(
        "INSERT OR IGNORE INTO mail_deliveries(mail_id, account_id) VALUES($m, $a)", ("$m", mailId), ("$a", accountId));

    /// <summary>
    /// Null means nothing is stored. ownerKey is an account id for a player's own document, or
    /// "nation:" plus the nation id for the shared list.
    /// </summary>
    public static string? Document(Tx tx, string ownerKey, string worldId) => tx.Scalar<string>(
        "SELECT document FROM message_documents WHERE owner_key = $o AND world_id = $w", ("$o", ownerKey), ("$w", worldId));

    /// <summary>
    /// Replaces the whole text without merging, so SaveMessages merges the nation's posts and
    /// checks the length beforehand.
    /// </summary>
    public static void SaveDocument(Tx tx, string ownerKey, string worldId, string document) => tx.Exec("""
        INSERT INTO message_documents(owner_key, world_id, document) VALUES($o, $w, $d)
        ON CONFLICT(owner_key, world_id) DO UPDATE SET document = $d
        """, ("$o", ownerKey), ("$w", worldId), ("$d", document));

    /// <summary>
    /// Either target may be null, as their columns allow. Repeated reports each add a row.
    /// </summary>
    public static void InsertReport(Tx tx, string worldId, string reporterId, string? accountId, string? nationId, string reason) => tx.Exec("""
        INSERT INTO chat_reports(world_id, reporter_id, reported_account_id, reported_nation_id, reason, made_at)
        VALUES($w, $r, $a, $n, $why, $t)
        """, ("$w", worldId), ("$r", reporterId), ("$a", accountId), ("$n", nationId), ("$why", reason), ("$t", tx.NowSeconds));
}
