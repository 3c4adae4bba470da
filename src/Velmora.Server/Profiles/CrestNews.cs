using Velmora.Server.Accounts;
using Velmora.Server.Core;
using Velmora.Server.Economy;
using Velmora.Server.Nations;
using Velmora.Server.Worlds;

namespace Velmora.Server.Profiles;

/// <summary>
/// Crests earned the moment their feat happens: counter crests are settled whenever the nation's land, level or
/// rebirths move, a player's friends change or they come into the world, and the feats the world sees happen (the
/// Orb of Ice taken, Dark Matter gathered, two nations united, squares taken in battle, an orb held a whole day, land
/// in every charted region) give theirs when they happen. Each earner hears "accolade_unlocked" and, when the crest
/// paid credits, "bank_update", once the change is stored.
/// </summary>
public static class CrestNews
{
    public const string Conquered = "squares_conquered";

    /// <summary>How long a nation must hold an orb for its members to be Orb Bearers.</summary>
    public static readonly TimeSpan OrbBearerHold = TimeSpan.FromDays(1);

    public static void Watch(ServerContext server)
    {
        var map = Territory.LandMap.Load(server.Options.MapFolder).Map;
        var regions = map is null || map.RegionIds.Length != map.Width * map.Height ? 0 : map.RegionIds.Where(r => r != 0).Distinct().Count();
        server.NationChanged += nationId => _ = server.Queue.Run(tx =>
        {
            SettleNation(server, tx, nationId);
            return true;
        });
        server.Hub.Joined += client => _ = server.Queue.Run(tx =>
        {
            SettleAccount(server, tx, client.AccountId, client.WorldId);
            return true;
        });
        server.LandGained += (tx, gain) => OnLandGained(server, tx, gain);
        if (regions > 0)
            server.LandGained += (tx, gain) => Charted(server, tx, gain, map!, regions);
        server.LandLost += (tx, worldId, x, y) => tx.Exec("DELETE FROM crest_orb_holds WHERE x = $x AND y = $y", ("$x", x), ("$y", y));
        server.Clock.Advanced += () => _ = server.Queue.Run(tx =>
        {
            OrbBearers(server, tx);
            return true;
        });
    }

    /// <summary>A nation whose land has reached every charted region of the map makes its members Cartographers.</summary>
    static void Charted(ServerContext server, Tx tx, LandGain gain, Velmora.Rules.Map.LocalWorldMap map, int regions)
    {
        if (gain.X < 0 || gain.Y < 0 || gain.X >= map.Width || gain.Y >= map.Height || map.RegionIds[gain.X + gain.Y * map.Width] is var region && region == 0)
            return;
        if (tx.Exec("INSERT OR IGNORE INTO crest_regions(nation_id, region) VALUES($n, $r)", ("$n", gain.NationId), ("$r", (int)region)) == 0)
            return;
        if (tx.Scalar<long>("SELECT COUNT(*) FROM crest_regions WHERE nation_id = $n", ("$n", gain.NationId)) >= regions)
            Give(server, tx, NationStore.Members(tx, gain.NationId).Select(m => m.AccountId), "cartographer");
    }

    /// <summary>Every member of a nation that has held an orb tile a whole day, the orb still on it, is an Orb Bearer.</summary>
    static void OrbBearers(ServerContext server, Tx tx)
    {
        var due = tx.Rows("""
            SELECT h.nation_id FROM crest_orb_holds h
            JOIN territory_tiles t ON t.x = h.x AND t.y = h.y AND t.nation_id = h.nation_id
            JOIN orb_holdings o ON o.nation_id = h.nation_id AND o.x = h.x AND o.y = h.y AND o.held = 1
            WHERE h.since_ms <= $t GROUP BY h.nation_id
            """, r => r.GetString(0), ("$t", tx.NowMs - (long)OrbBearerHold.TotalMilliseconds));
        foreach (var nationId in due)
            Give(server, tx, NationStore.Members(tx, nationId).Select(m => m.AccountId), "orb_bearer");
    }

    /// <summary>Settles every member of a nation.</summary>
    public static void SettleNation(ServerContext server, Tx tx, string nationId)
    {
        if (NationStore.ById(tx, nationId) is not { } nation)
            return;
        foreach (var member in NationStore.Members(tx, nationId))
            SettleAccount(server, tx, member.AccountId, nation.WorldId);
    }

    /// <summary>Settles one player's crests; the bank is told of anniversary credits paid in as well as of rewards.</summary>
    public static void SettleAccount(ServerContext server, Tx tx, string accountId, string worldId)
    {
        if (AccountStore.ById(tx, accountId) is not { } account)
            return;
        var bank = CrestStore.Bank(tx, accountId);
        var unlocked = Crests.Settle(tx, account, worldId);
        Announce(server, tx, unlocked, CrestStore.Bank(tx, accountId) != bank ? accountId : null);
    }

    /// <summary>Gives each of the players a crest of the catalogue they do not hold yet.</summary>
    public static void Give(ServerContext server, Tx tx, IEnumerable<string> accountIds, string key)
    {
        var crest = CrestCatalogue.Find(key) ?? throw new InvalidOperationException($"No crest '{key}'.");
        Announce(server, tx, accountIds.Distinct().Where(a => Crests.Award(tx, a, crest)).Select(a => new Crests.Unlocked(a, crest)).ToList());
    }

    /// <summary>
    /// Tells each player of the crests they just earned, and of their bank when a reward, or anything else settled
    /// with them (<paramref name="paidInto"/>), filled it, once the change is stored.
    /// </summary>
    public static void Announce(ServerContext server, Tx tx, List<Crests.Unlocked> unlocked, string? paidInto = null)
    {
        if (unlocked.Count == 0 && paidInto is null)
            return;
        var banks = unlocked.Where(u => u.Crest.Reward > 0).Select(u => u.AccountId).Append(paidInto).OfType<string>().Distinct()
            .Select(a => (Account: a, Message: Crests.BankMessage(tx, a))).ToList();
        foreach (var u in unlocked)
            tx.AfterCommit(() => ServerLog.Info($"[Crests] {u.AccountId} earned {u.Crest.Name}."));
        tx.AfterCommit(() =>
        {
            foreach (var u in unlocked)
                server.Hub.SendToAccount(u.AccountId, Crests.UnlockedMessage(u.Crest));
            foreach (var (account, message) in banks)
                server.Hub.SendToAccount(account, message);
        });
    }

    /// <summary>Who did what a tile brought: the player whose own act took it, else every member of the nation.</summary>
    static List<string> Takers(Tx tx, LandGain gain) =>
        gain.AccountId is { } taker ? [taker] : NationStore.Members(tx, gain.NationId).Select(m => m.AccountId).ToList();

    static void OnLandGained(ServerContext server, Tx tx, LandGain gain)
    {
        if (gain.WorldId != WorldStore.Home(tx))
            return;
        // Squares taken in battle count for the player whose attack took them; the crest follows when the land is stored.
        if (gain.Captured && gain.AccountId is { } attacker)
            CrestStore.AddFeat(tx, attacker, Conquered, 1);
        // An orb tile's hold starts again with every new holder; the orb money has marked it held by now.
        tx.Exec("DELETE FROM crest_orb_holds WHERE x = $x AND y = $y", ("$x", gain.X), ("$y", gain.Y));
        if (tx.Scalar<long>("SELECT COUNT(*) FROM orb_holdings WHERE nation_id = $n AND x = $x AND y = $y AND held = 1",
            ("$n", gain.NationId), ("$x", gain.X), ("$y", gain.Y)) > 0)
            tx.Exec("INSERT INTO crest_orb_holds(x, y, nation_id, since_ms) VALUES($x, $y, $n, $t)",
                ("$x", gain.X), ("$y", gain.Y), ("$n", gain.NationId), ("$t", tx.NowMs));
        if (OrbStore.IceOrb(tx) is { } ice && (ice.X, ice.Y) == (gain.X, gain.Y))
            Give(server, tx, Takers(tx, gain), "iceborn");
        if (OrbStore.DarkMatter(tx, gain.NationId).Contains((gain.X, gain.Y)))
            Give(server, tx, Takers(tx, gain), "dark_matter");
    }
}
