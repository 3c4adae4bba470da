using Microsoft.Data.Sqlite;
using Velmora.Server.Core;

namespace Velmora.Server.Nations;

public sealed record Nation(
    string Id, string WorldId, string Name, string? SovereignId, bool IsResident,
    float ColorR, float ColorG, float ColorB, string EmblemId, float EmblemR, float EmblemG, float EmblemB,
    string JoinPassword, int Level, int RebirthCount);

/// <summary>A player's place in a nation.</summary>
public sealed record Membership(string AccountId, Nation Nation, NationRank Rank, long JoinedAt);

public sealed record ReturnableNation(string NationId, string NationName, int Level);

/// <summary>
/// Nations, their members and the nations a player once served in. A player is in at most one
/// nation per world; the nation whose sovereign they are stays their own while they serve in
/// another.
/// </summary>
public static class NationStore
{
    const string NationColumns = "n.id, n.world_id, n.name, n.sovereign_id, n.is_resident, n.color_r, n.color_g, n.color_b, " +
        "n.emblem_id, n.emblem_r, n.emblem_g, n.emblem_b, n.join_password, n.level, n.rebirth_count";

    public static void CreateSchema(Tx tx)
    {
        tx.Exec("""
        CREATE TABLE IF NOT EXISTS nations(
            id TEXT PRIMARY KEY,
            world_id TEXT NOT NULL REFERENCES worlds(id),
            name TEXT NOT NULL,
            name_key TEXT NOT NULL,
            sovereign_id TEXT REFERENCES accounts(id) ON DELETE SET NULL,
            is_resident INTEGER NOT NULL DEFAULT 0,
            color_r REAL NOT NULL, color_g REAL NOT NULL, color_b REAL NOT NULL,
            emblem_id TEXT NOT NULL DEFAULT '',
            emblem_r REAL NOT NULL DEFAULT 1, emblem_g REAL NOT NULL DEFAULT 1, emblem_b REAL NOT NULL DEFAULT 1,
            join_password TEXT NOT NULL DEFAULT '',
            level INTEGER NOT NULL DEFAULT 1,
            rebirth_count INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL,
            UNIQUE(world_id, name_key));
        CREATE INDEX IF NOT EXISTS nations_by_name ON nations(world_id, name);
        CREATE TABLE IF NOT EXISTS members(
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            world_id TEXT NOT NULL,
            nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            rank INTEGER NOT NULL,
            joined_at INTEGER NOT NULL,
            PRIMARY KEY(account_id, world_id));
        CREATE INDEX IF NOT EXISTS members_by_nation ON members(nation_id);
        CREATE TABLE IF NOT EXISTS former_members(
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            world_id TEXT NOT NULL,
            rank INTEGER NOT NULL,
            left_at INTEGER NOT NULL,
            returnable INTEGER NOT NULL,
            PRIMARY KEY(account_id, nation_id));
        """);
        Rekey(tx);
    }

    /// <summary>Nation names that look alike are one name in a world (see <see cref="Names"/>).</summary>
    public static string NameKey(string name) => Names.Key(name);

    /// <summary>Gives names stored under an older key the key of today; see <see cref="Names.ShadowKey"/>.</summary>
    static void Rekey(Tx tx)
    {
        var stored = tx.Rows("SELECT id, world_id, name, name_key FROM nations ORDER BY created_at, id",
            r => (Id: r.GetString(0), World: r.GetString(1), Name: r.GetString(2), Key: r.GetString(3)));
        foreach (var (id, world, name, key) in stored)
        {
            var fresh = NameKey(name);
            if (key == fresh || key == Names.ShadowKey(fresh, id))
                continue;
            var taken = tx.Scalar<long>("SELECT COUNT(*) FROM nations WHERE world_id = $w AND name_key = $k", ("$w", world), ("$k", fresh)) > 0;
            tx.Exec("UPDATE nations SET name_key = $k WHERE id = $id", ("$k", taken ? Names.ShadowKey(fresh, id) : fresh), ("$id", id));
        }
    }

    public static Nation? ById(Tx tx, string nationId) =>
        tx.One($"SELECT {NationColumns} FROM nations n WHERE n.id = $id", ReadNation, ("$id", nationId));

    /// <summary>The nation whose name looks like this one: the one spelt so first, for two stored before names were told apart.</summary>
    public static Nation? ByName(Tx tx, string worldId, string name)
    {
        var key = NameKey(name);
        return tx.One($"""
            SELECT {NationColumns} FROM nations n WHERE n.world_id = $w AND n.name_key >= $k AND n.name_key < $end
            ORDER BY n.name = $n DESC, n.name_key = $k DESC LIMIT 1
            """, ReadNation, ("$w", worldId), ("$k", key), ("$end", Names.KeyRangeEnd(key)), ("$n", name));
    }

    /// <summary>The nation whose sovereign the player is: their own nation.</summary>
    public static Nation? OwnNation(Tx tx, string accountId, string worldId) =>
        tx.One($"SELECT {NationColumns} FROM nations n WHERE n.world_id = $w AND n.sovereign_id = $a", ReadNation,
            ("$w", worldId), ("$a", accountId));

    /// <summary>The nations, in any world, whose sovereign the player is.</summary>
    public static List<string> LedBy(Tx tx, string accountId) =>
        tx.Rows("SELECT id FROM nations WHERE sovereign_id = $a", r => r.GetString(0), ("$a", accountId));

    public static Membership? MemberOf(Tx tx, string accountId, string worldId) => tx.One(
        $"SELECT {NationColumns}, m.rank, m.joined_at FROM members m JOIN nations n ON n.id = m.nation_id WHERE m.account_id = $a AND m.world_id = $w",
        r => new Membership(accountId, ReadNation(r), (NationRank)r.GetInt32(15), r.GetInt64(16)), ("$a", accountId), ("$w", worldId));

    public static string? CurrentNationId(Tx tx, string accountId, string worldId) =>
        tx.Scalar<string>("SELECT nation_id FROM members WHERE account_id = $a AND world_id = $w", ("$a", accountId), ("$w", worldId));

    /// <summary>Players in a nation of the world.</summary>
    public static int PlayerCount(Tx tx, string worldId) =>
        (int)tx.Scalar<long>("SELECT COUNT(*) FROM members WHERE world_id = $w", ("$w", worldId));

    public static int MemberCount(Tx tx, string nationId) =>
        (int)tx.Scalar<long>("SELECT COUNT(*) FROM members WHERE nation_id = $n", ("$n", nationId));

    /// <summary>
    /// The nation's members, highest rank first. A member was last seen when their last session was last used, or
    /// at the latest log-out; never before they joined, for a member whose sessions ended before that was kept.
    /// </summary>
    public static List<MemberRow> Members(Tx tx, string nationId) => tx.Rows($"""
        SELECT a.id, a.username, m.rank, MAX({Accounts.Sessions.LastSeenSql("a.id")}, m.joined_at)
        FROM members m JOIN accounts a ON a.id = m.account_id WHERE m.nation_id = $n ORDER BY m.rank DESC, m.joined_at
        """, r => new MemberRow(r.GetString(0), r.GetString(1), (NationRank)r.GetInt32(2), r.IsDBNull(3) ? 0 : r.GetInt64(3)),
        ("$n", nationId));

    public static void Insert(Tx tx, Nation nation) => tx.Exec("""
        INSERT INTO nations(id, world_id, name, name_key, sovereign_id, is_resident, color_r, color_g, color_b,
            emblem_id, emblem_r, emblem_g, emblem_b, join_password, level, rebirth_count, created_at)
        VALUES($id, $w, $n, $k, $s, $res, $r, $g, $b, $e, $er, $eg, $eb, $p, $l, $rc, $t)
        """,
        ("$id", nation.Id), ("$w", nation.WorldId), ("$n", nation.Name), ("$k", NameKey(nation.Name)), ("$s", nation.SovereignId),
        ("$res", nation.IsResident ? 1 : 0), ("$r", nation.ColorR), ("$g", nation.ColorG), ("$b", nation.ColorB),
        ("$e", nation.EmblemId), ("$er", nation.EmblemR), ("$eg", nation.EmblemG), ("$eb", nation.EmblemB),
        ("$p", nation.JoinPassword), ("$l", nation.Level), ("$rc", nation.RebirthCount), ("$t", tx.NowSeconds));

    /// <summary>Puts a player in a nation, leaving the one they were in.</summary>
    public static void Join(Tx tx, string accountId, Nation nation, NationRank rank)
    {
        Leave(tx, accountId, nation.WorldId, returnable: true);
        tx.Exec("INSERT INTO members(account_id, world_id, nation_id, rank, joined_at) VALUES($a, $w, $n, $r, $t)",
            ("$a", accountId), ("$w", nation.WorldId), ("$n", nation.Id), ("$r", (int)rank), ("$t", tx.NowSeconds));
        tx.Exec("DELETE FROM former_members WHERE account_id = $a AND nation_id = $n", ("$a", accountId), ("$n", nation.Id));
    }

    /// <summary>Takes a player out of their nation; a returnable one is remembered for a later return.</summary>
    public static Membership? Leave(Tx tx, string accountId, string worldId, bool returnable)
    {
        var membership = MemberOf(tx, accountId, worldId);
        if (membership is null)
            return null;
        tx.Exec("DELETE FROM members WHERE account_id = $a AND world_id = $w", ("$a", accountId), ("$w", worldId));
        tx.Exec("""
            INSERT INTO former_members(account_id, nation_id, world_id, rank, left_at, returnable) VALUES($a, $n, $w, $r, $t, $ret)
            ON CONFLICT(account_id, nation_id) DO UPDATE SET rank = $r, left_at = $t, returnable = $ret
            """, ("$a", accountId), ("$n", membership.Nation.Id), ("$w", worldId), ("$r", (int)membership.Rank),
            ("$t", tx.NowSeconds), ("$ret", returnable ? 1 : 0));
        return membership;
    }

    /// <summary>The nations a player may go back to: their own, and those they left of their own accord.</summary>
    public static List<ReturnableNation> Returnable(Tx tx, string accountId, string worldId) => tx.Rows("""
        SELECT n.id, n.name, n.level FROM nations n
        WHERE n.world_id = $w
          AND n.id IS NOT (SELECT nation_id FROM members WHERE account_id = $a AND world_id = $w)
          AND (n.sovereign_id = $a
               OR n.id IN (SELECT nation_id FROM former_members WHERE account_id = $a AND returnable = 1))
        ORDER BY (n.sovereign_id = $a) DESC, n.name
        """, r => new ReturnableNation(r.GetString(0), r.GetString(1), r.GetInt32(2)), ("$a", accountId), ("$w", worldId));

    /// <summary>The rank a player had when they left a nation, if they served in it.</summary>
    public static NationRank? FormerRank(Tx tx, string accountId, string nationId)
    {
        var rank = tx.Scalar<long?>("SELECT rank FROM former_members WHERE account_id = $a AND nation_id = $n",
            ("$a", accountId), ("$n", nationId));
        return rank is null ? null : (NationRank)rank.Value;
    }

    /// <summary>Who leads a nation after its sovereign: the highest rank, then the longest served.</summary>
    public static MemberRow? Successor(Tx tx, string nationId, string leavingAccountId) =>
        Members(tx, nationId).FirstOrDefault(m => m.AccountId != leavingAccountId);

    public static void SetSovereign(Tx tx, string nationId, string? accountId) =>
        tx.Exec("UPDATE nations SET sovereign_id = $a WHERE id = $n", ("$a", accountId), ("$n", nationId));

    public static void SetRank(Tx tx, string accountId, string nationId, NationRank rank) =>
        tx.Exec("UPDATE members SET rank = $r WHERE account_id = $a AND nation_id = $n", ("$r", (int)rank), ("$a", accountId), ("$n", nationId));

    public static void Delete(Tx tx, string nationId) => tx.Exec("DELETE FROM nations WHERE id = $n", ("$n", nationId));

    static Nation ReadNation(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt64(4) != 0,
        r.GetFloat(5), r.GetFloat(6), r.GetFloat(7), r.GetString(8), r.GetFloat(9), r.GetFloat(10), r.GetFloat(11),
        r.GetString(12), r.GetInt32(13), r.GetInt32(14));
}

public sealed record MemberRow(string AccountId, string Username, NationRank Rank, long LastSeenAt);
