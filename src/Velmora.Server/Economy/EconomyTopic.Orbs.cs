using System.Globalization;
using System.Text.Json;
using Velmora.Rules.Map;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Economy;

// Orb money: the world accrues each nation's prizes and orb experience from the orb tiles it holds, keeps the
// totals, and cashes prizes in for credits. What clients post is never taken as the truth.
public sealed partial class EconomyTopic
{
    public const float CaptainDailyCashLimit = 30f;
    public const int CreditsPerDollar = 150;
    public const int RebirthPerDollar = 3;
    const double MsPerHour = 3_600_000;
    const float SecondsPerDay = 86400f;
    // Each whole ten dollars of prizes waiting to be cashed in is announced to the nation once.
    const float PrizeMilestoneDollars = 10f;

    static string Month(Tx tx) => tx.Now.UtcDateTime.ToString("yyyy-MM", CultureInfo.InvariantCulture);

    static string Day(Tx tx) => tx.Now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    static string Key(int x, int y) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", x, y);

    /// <summary>Every orb tile of the world now: the baked ones and the Orb of Ice where it stands.</summary>
    IEnumerable<(int X, int Y, string Id)> OrbTiles(Tx tx)
    {
        foreach (var (index, id) in _orbs)
            yield return (index % _mapWidth, index / _mapWidth, id);
        if (CurrentIceOrb(tx) is { } ice)
            yield return (ice.X, ice.Y, MapOrbs.Ice);
    }

    /// <summary>
    /// Brings a nation's orb money and experience up to now, and returns its totals. An orb earns only for the time
    /// the nation held it: one it has just taken starts from now, and <paramref name="justLost"/> names an orb tile
    /// that has just left the nation, which is paid up to the moment it went.
    /// </summary>
    OrbTotals Accrue(Tx tx, string nationId, (int X, int Y)? justLost = null)
    {
        var now = tx.NowMs;
        var month = Month(tx);
        var totals = OrbStore.Totals(tx, nationId) ?? new OrbTotals(0, 0, month, 0, now, 0, "", 0, 0);
        var holdings = OrbStore.Holdings(tx, nationId).ToDictionary(h => h.Key, StringComparer.Ordinal);
        var pendingBefore = totals.Pending;
        if (totals.Month != month)
        {
            totals = totals with { Month = month, MonthPrizes = 0 };
            foreach (var h in holdings.Values.ToList())
                holdings[h.Key] = h with { MonthPrizesWon = 0 };
        }
        // A nation in hiding holds its orbs but wins nothing from them.
        var hours = NationOptions.OptionsStore.IsIncognito(tx, nationId) ? 0f : (float)(Math.Max(0, now - totals.AccruedAtMs) / MsPerHour);
        var held = new HashSet<string>(StringComparer.Ordinal);
        var xp = totals.XpCarry;
        foreach (var (x, y, id) in OrbTiles(tx))
        {
            if ((TerritoryStore.OwnerOf(tx, WorldStore.Home(tx), x, y) != nationId && justLost != (x, y)) || OrbRates.Of(id) is not { } rate)
                continue;
            var key = Key(x, y);
            if (justLost != (x, y))
                held.Add(key);
            var heldBefore = holdings.TryGetValue(key, out var holding) && holding.Held;
            if (holding is null)
            {
                // The moving orb's history follows it to the tile where the nation holds it now.
                var moved = id == MapOrbs.Ice ? holdings.Values.FirstOrDefault(h => h.ResourceId == MapOrbs.Ice) : null;
                if (moved is not null)
                {
                    holdings.Remove(moved.Key);
                    OrbStore.RemoveHolding(tx, nationId, moved.Key);
                }
                holding = (moved ?? new OrbHolding(key, id, x, y, 0, 0, true)) with { Key = key, X = x, Y = y };
            }
            var earning = heldBefore ? hours : 0f;
            var prize = earning * rate.PrizePerHour;
            holdings[key] = holding with { PrizesWon = holding.PrizesWon + prize, MonthPrizesWon = holding.MonthPrizesWon + prize, Held = true };
            totals = totals with { Pending = totals.Pending + prize, MonthPrizes = totals.MonthPrizes + prize };
            xp += earning * 3600 * rate.XpPerDay / SecondsPerDay * XpFalloff(id, x, y);
        }
        foreach (var h in holdings.Values)
            OrbStore.SetHolding(tx, nationId, held.Contains(h.Key) ? h : h with { Held = false });
        if (held.Count > 0)
            OrbStore.Touch(tx, nationId, now);
        var whole = (int)xp;
        // The members' clients count the orbs' experience themselves: they hear only of a level it brings.
        if (whole > 0)
            Stats.Experience.Earn(_server, tx, nationId, whole, told: true);
        totals = totals with { AccruedAtMs = now, XpCarry = xp - whole };
        OrbStore.SetTotals(tx, nationId, totals);
        if (MathF.Floor(totals.Pending / PrizeMilestoneDollars) > MathF.Floor(pendingBefore / PrizeMilestoneDollars))
        {
            var waiting = (int)(MathF.Floor(totals.Pending / PrizeMilestoneDollars) * PrizeMilestoneDollars);
            Reports.AwayReport.AddForNation(tx, _server.Hub, nationId, "credits", $"Your orbs have won ${waiting} waiting to be cashed in.");
            tx.AfterCommit(() => _server.Hub.SendToNation(nationId, Wire.Message("prize_milestone")));
        }
        return totals;
    }

    /// <summary>The orb tile has left whoever held it: each holder is paid up to now, the tile counted as still theirs.</summary>
    void PayOffLostOrb(Tx tx, string worldId, int x, int y, string? newOwner)
    {
        if (worldId != WorldStore.Home(tx) || !OrbTiles(tx).Any(o => (o.X, o.Y) == (x, y)))
            return;
        var holders = tx.Rows("SELECT nation_id FROM orb_holdings WHERE key = $k AND held = 1", r => r.GetString(0), ("$k", Key(x, y)));
        foreach (var nation in holders.Where(n => n != newOwner))
            Accrue(tx, nation, justLost: (x, y));
    }

    /// <summary>The experience a day the orbs the nation holds now bring it, as they pay it; none while it hides.</summary>
    public float OrbXpPerDay(Tx tx, string nationId)
    {
        if (NationOptions.OptionsStore.IsIncognito(tx, nationId))
            return 0f;
        var world = WorldStore.Home(tx);
        return OrbTiles(tx).Where(o => TerritoryStore.OwnerOf(tx, world, o.X, o.Y) == nationId)
            .Sum(o => (OrbRates.Of(o.Id)?.XpPerDay ?? 0f) * XpFalloff(o.Id, o.X, o.Y));
    }

    /// <summary>Noontide and Shadow pay full experience inside the level-200 band's edge and half at the first band's.</summary>
    float XpFalloff(string id, int x, int y)
    {
        if (id is not (MapOrbs.Noontide or MapOrbs.Shadow) || _land.Push is not { } push)
            return 1f;
        var near = push.GetRadiiForLevel(200).outer;
        var far = push.GetRadiiForLevel(1).outer;
        if (near >= far)
            return 1f;
        var d = System.Numerics.Vector2.Distance(new(x, y + 0.5f), push.mapCenter);
        return d <= near ? 1f : d >= far ? 0.5f : 1f - 0.5f * (d - near) / (far - near);
    }

    /// <summary>The saved orb state as the client reads it; none before the nation ever held an orb.</summary>
    string? OrbData(Tx tx, string nationId, OrbTotals totals)
    {
        var holdings = OrbStore.Holdings(tx, nationId);
        if (holdings.Count == 0 && totals.Pending == 0 && totals.Cashed == 0)
            return null;
        return JsonSerializer.Serialize(new
        {
            records = holdings.Select(h => new
            {
                key = h.Key,
                resourceId = h.ResourceId,
                displayName = h.ResourceId,
                posX = h.X,
                posY = h.Y,
                prizesWon = h.PrizesWon,
                currentMonthPrizesWon = h.MonthPrizesWon,
                currentlyHeld = h.Held,
                tier = OrbTier(h.ResourceId),
                prizePerHour = OrbRates.Of(h.ResourceId)?.PrizePerHour ?? 0,
                xpPerDay = OrbRates.Of(h.ResourceId)?.XpPerDay ?? 0,
                adminAdjustedAt = 0L,
            }),
            pendingPrizes = totals.Pending,
            totalCashed = totals.Cashed,
            currentMonthPrizes = totals.MonthPrizes,
            lastKnownMonth = totals.Month,
            lastAdminAdjustAt = totals.AdminAdjustAt,
        });
    }

    /// <summary>One "orb_leaderboard_update" for every orb some nation holds now.</summary>
    List<string> LeaderboardMessages(Tx tx)
    {
        var world = WorldStore.Home(tx);
        var keys = tx.Rows("SELECT DISTINCT key FROM orb_holdings WHERE held = 1 ORDER BY key", r => r.GetString(0));
        return keys.Select(key =>
        {
            var board = Profiles.OrbBoards.Fields(tx, world, key).ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
            return Wire.Message("orb_leaderboard_update", new
            {
                orbKey = key,
                entries = board["entries"],
                totalWon = board["totalWon"],
                monthlyEntries = board["monthlyEntries"],
                monthlyTotalWon = board["monthlyTotalWon"],
            });
        }).ToList();
    }

    static int OrbTier(string id) => Array.FindIndex(OrbRates.All, r => r.ResourceId == id) switch
    {
        < 0 => 0,
        var i => Math.Min(i, 4),
    };

    void MapOrbRoutes(RouteTable routes)
    {
        routes.Player("GET", "/orbs/{worldId}", call =>
        {
            call.WorldId();
            if (call.Membership() is not { } member)
                return Reply.Ok();
            var totals = Accrue(call.Tx, member.Nation.Id);
            return OrbData(call.Tx, member.Nation.Id, totals) is { } data ? Reply.With(("orbData", data)) : Reply.Ok();
        });
        routes.Player("POST", "/orbs", call =>
        {
            // The post keeps the world's accrual going; its figures are the client's view and change nothing here.
            var member = call.RequireMember();
            Accrue(call.Tx, member.Nation.Id);
            return Reply.Ok();
        });
        routes.Player("POST", "/orbs/cashout", CashOut);
        // The world records its own cash-ins; a client's record of one changes nothing.
        routes.Player("POST", "/prizes", call =>
        {
            call.WorldId();
            call.RequireMember();
            return Reply.Ok();
        });
    }

    Reply CashOut(Call call)
    {
        var member = call.RequireActing(NationRank.Captain);
        var amount = call.Request.Float("amount");
        if (!float.IsFinite(amount) || amount <= 0)
            throw new Refusal("That is not an amount of prize money.");
        var whole = MathF.Floor(amount + 0.0001f);
        var isWhole = MathF.Abs(amount - whole) < 0.0001f && whole >= 1;
        if (!isWhole && !(amount >= 0.01f && amount < 1f))
            throw new Refusal("Prizes are cashed in whole dollars, or a remainder below $1.00.");
        var nationId = member.Nation.Id;
        var totals = Accrue(call.Tx, nationId);
        if (amount > totals.Pending + 0.0001f)
            throw new Refusal("There is not that much prize money to cash in.");
        var day = Day(call.Tx);
        var cashedToday = totals.CashDay == day ? totals.CashedToday : 0;
        if (member.Rank == NationRank.Captain && cashedToday + amount > CaptainDailyCashLimit + 0.0001f)
            throw new Refusal($"A Captain may cash in at most ${CaptainDailyCashLimit:F2} a day; ${Math.Max(0, CaptainDailyCashLimit - cashedToday):F2} is left today.");
        var stats = Stats.StatsStore.Of(call.Tx, nationId) ?? throw new Refusal("Your nation's figures are not ready yet.");
        var credits = (int)MathF.Round(amount * CreditsPerDollar);
        var rebirth = stats.RebirthCountdown >= 0 ? (int)whole * RebirthPerDollar : 0;
        if (!isWhole)
            rebirth = 0;
        var countdown = stats.RebirthCountdown >= 0 ? stats.RebirthCountdown + rebirth : stats.RebirthCountdown;
        call.Tx.Exec("""
            UPDATE nation_stats SET transferable_credits = transferable_credits + $c, rebirth_countdown = $rc
            WHERE nation_id = $n
            """, ("$c", credits), ("$rc", countdown), ("$n", nationId));
        Patrons.PatronsTopic.Share(_server, call.Tx, call.Caller.AccountId, member.Nation.WorldId, 0, credits);
        totals = totals with
        {
            Pending = Math.Max(0, totals.Pending - amount),
            Cashed = totals.Cashed + amount,
            CashDay = day,
            CashedToday = cashedToday + amount,
        };
        OrbStore.SetTotals(call.Tx, nationId, totals);
        var others = NationStore.Members(call.Tx, nationId).Select(m => m.AccountId).Where(a => a != call.Caller.AccountId).ToList();
        var updated = Wire.Message("orbs_updated");
        call.Tx.AfterCommit(() =>
        {
            foreach (var account in others)
                _server.Hub.SendToAccount(account, updated);
        });
        return Reply.With(("creditsAwarded", credits), ("rebirthAdded", rebirth), ("newCredits", stats.Credits + stats.TransferableCredits + credits),
            ("newCountdown", countdown), ("newPendingPrizes", totals.Pending), ("newTotalCashed", totals.Cashed));
    }
}
