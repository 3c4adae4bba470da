using System.Globalization;
using Velmora.Rules.Economy;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Stats;
using Velmora.Server.Worlds;

namespace Velmora.Server.Economy;

// Buying manpower or energy with credits, up to a daily quota of one full store, and the pool of bonus credits
// that grows while the player plays and is paid out from half full.
public sealed partial class EconomyTopic
{
    public const float EnergyPriceMult = PurchasePrices.DefaultEnergyMult;
    public const float ManpowerPricePerUnit = 0.01f;
    public const float BonusPoolMax = 100, BonusCollectFrom = 50;
    // One bonus credit gathers in the pool for every ten minutes on the world's clock.
    const long BonusMsPerCredit = 10 * 60 * 1000;
    const int BonusPushDelayMs = 600;

    public static double EnergyPrice(double units) => PurchasePrices.EnergyPrice(units, EnergyPriceMult);

    public static float ManpowerPrice(float units) => units <= 0 ? 0 : MathF.Ceiling(ManpowerPricePerUnit * units);

    static void CreatePurchaseSchema(Tx tx) => tx.Exec("""
        CREATE TABLE IF NOT EXISTS resource_purchases(
            nation_id TEXT NOT NULL REFERENCES nations(id) ON DELETE CASCADE,
            resource TEXT NOT NULL,
            day TEXT NOT NULL,
            purchased REAL NOT NULL,
            PRIMARY KEY(nation_id, resource));
        CREATE TABLE IF NOT EXISTS bonus_pool(
            account_id TEXT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            since_ms INTEGER NOT NULL);
        """);

    static string Today(Tx tx) => tx.Now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    static long NextResetSeconds(Tx tx) => new DateTimeOffset(tx.Now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero).ToUnixTimeSeconds();

    static float PurchasedToday(Tx tx, string nationId, string resource) =>
        tx.One("SELECT day, purchased FROM resource_purchases WHERE nation_id = $n AND resource = $r",
            r => new Tuple<string, float>(r.GetString(0), r.GetFloat(1)), ("$n", nationId), ("$r", resource)) is { } row && row.Item1 == Today(tx)
            ? row.Item2
            : 0;

    /// <summary>What the stats load tells of purchases: the bonus pool, the prices, today's purchases and when the quota resets (Unix seconds).</summary>
    public static IEnumerable<(string, object?)> StatsFields(Tx tx, string nationId, string accountId)
    {
        yield return ("adBonusCredits", BonusPool(tx, accountId));
        var reset = NextResetSeconds(tx);
        yield return ("energyPriceMult", EnergyPriceMult);
        yield return ("manpowerPricePerUnit", ManpowerPricePerUnit);
        yield return ("mpPurchasedToday", PurchasedToday(tx, nationId, "manpower"));
        yield return ("mpDailyResetAt", reset);
        yield return ("energyPurchasedToday", PurchasedToday(tx, nationId, "energy"));
        yield return ("energyDailyResetAt", reset);
    }

    void MapPurchaseRoutes(RouteTable routes)
    {
        routes.Player("POST", "/resource/purchase", Purchase);
        routes.Player("POST", "/ad-bonus/collect", CollectBonus);
    }

    /// <summary>A refused purchase still says when the day's allowance comes back. Every refusal comes before any change.</summary>
    Reply Purchase(Call call)
    {
        try
        {
            return Buy(call);
        }
        catch (Refusal refusal)
        {
            return Reply.With(("dailyResetAt", NextResetSeconds(call.Tx))) with { Success = false, Error = refusal.Message };
        }
    }

    Reply Buy(Call call)
    {
        var member = call.RequireActing(NationRank.Captain);
        var resource = call.Request.Text("resourceType", 16);
        if (resource is not ("manpower" or "energy"))
            throw new Refusal("Only manpower or energy can be bought.");
        var requested = call.Request.Float("requestedUnits");
        if (!float.IsFinite(requested) || requested <= 0)
            throw new Refusal("That is not an amount to buy.");
        var (stats, figures) = _stats.Current(call.Tx, member.Nation);
        var manpower = resource == "manpower";
        var (current, max) = manpower ? (stats.Manpower, figures.MpMax) : (stats.Energy, figures.EnergyMax);
        var bought = PurchasedToday(call.Tx, member.Nation.Id, resource);
        var granted = MathF.Floor(MathF.Min(requested, MathF.Min(MathF.Max(0, max - current), MathF.Max(0, max - bought))));
        if (granted <= 0)
            throw new Refusal(max - bought <= 0 ? "Today's purchase limit is reached." : "The nation's store is full.");
        var cost = manpower ? ManpowerPrice(granted) : (float)EnergyPrice(granted);
        if (stats.Credits + stats.TransferableCredits < cost)
            throw new Refusal("Not enough credits.");
        // Credits that cannot be given away are spent first.
        var fromPlain = (int)MathF.Min(stats.Credits, cost);
        var fromTransferable = (int)cost - fromPlain;
        call.Tx.Exec("UPDATE nation_stats SET credits = credits - $a, transferable_credits = transferable_credits - $b WHERE nation_id = $n",
            ("$a", fromPlain), ("$b", fromTransferable), ("$n", member.Nation.Id));
        var newAmount = current + granted;
        StatsStore.SetStock(call.Tx, member.Nation.Id, manpower ? newAmount : stats.Manpower, manpower ? stats.Energy : newAmount, call.Tx.NowMs);
        if (manpower)
            Combat.CombatStore.SetManpower(call.Tx, member.Nation.Id, newAmount);
        call.Tx.Exec("""
            INSERT INTO resource_purchases(nation_id, resource, day, purchased) VALUES($n, $r, $d, $p)
            ON CONFLICT(nation_id, resource) DO UPDATE SET day = $d, purchased = $p
            """, ("$n", member.Nation.Id), ("$r", resource), ("$d", Today(call.Tx)), ("$p", bought + granted));
        // The nation's members share the store: their bars fill too.
        var stock = Wire.Message("mp_energy_update", new
        {
            manpower = manpower ? newAmount : stats.Manpower,
            energy = manpower ? stats.Energy : newAmount,
            mpMax = figures.MpMax,
            energyMax = figures.EnergyMax,
        });
        var nationId = member.Nation.Id;
        call.Tx.AfterCommit(() => _server.Hub.SendToNation(nationId, stock));
        return Reply.With(("newAmount", newAmount), ("newCredits", stats.Credits + stats.TransferableCredits - (int)cost),
            ("purchasedToday", bought + granted), ("dailyLimit", max), ("dailyResetAt", NextResetSeconds(call.Tx)),
            ("granted", granted), ("cost", cost));
    }

    /// <summary>The player's pool of bonus credits now, in whole credits from 0 to 100: the button shows from the first one.</summary>
    public static float BonusPool(Tx tx, string accountId)
    {
        var since = tx.Scalar<long?>("SELECT since_ms FROM bonus_pool WHERE account_id = $a", ("$a", accountId));
        if (since is null)
        {
            tx.Exec("INSERT INTO bonus_pool(account_id, since_ms) VALUES($a, $t)", ("$a", accountId), ("$t", tx.NowMs));
            return 0;
        }
        return MathF.Min(BonusPoolMax, MathF.Floor(MathF.Max(0, (tx.NowMs - since.Value) / (float)BonusMsPerCredit)));
    }

    Reply CollectBonus(Call call)
    {
        // The pool is the player's, but it is paid to the nation: a player sworn to another keeps it for now.
        var member = call.RequireActing(NationRank.Civilian);
        var pool = BonusPool(call.Tx, call.Caller.AccountId);
        if (pool < BonusCollectFrom)
            throw new Refusal("The bonus pool pays out from 50 credits.");
        var collected = (int)pool;
        call.Tx.Exec("UPDATE nation_stats SET credits = credits + $c WHERE nation_id = $n", ("$c", collected), ("$n", member.Nation.Id));
        call.Tx.Exec("UPDATE bonus_pool SET since_ms = $t WHERE account_id = $a", ("$t", call.Tx.NowMs), ("$a", call.Caller.AccountId));
        var stats = StatsStore.Of(call.Tx, member.Nation.Id) ?? throw new Refusal("Your nation's figures are not ready yet.");
        var account = call.Caller.AccountId;
        // The emptied pool is told after the answer has gone: the button ignores news that arrives while it waits.
        call.Tx.AfterCommit(() => _ = Task.Delay(BonusPushDelayMs).ContinueWith(_ =>
            _server.Hub.SendToAccount(account, Wire.Message("ad_bonus_update", new { adBonusCredits = 0f })), TaskScheduler.Default));
        return Reply.With(("collected", collected), ("newCredits", stats.Credits + stats.TransferableCredits), ("newAdBonus", 0f));
    }
}
