using Velmora.Server.Accounts;
using Velmora.Server.Chat;
using Velmora.Server.Combat;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Stats;
using Velmora.Server.Territory;

namespace Velmora.Server.Profiles;

/// <summary>
/// The rules of crests: which a player holds (the "Class of" crest of their account's year always, counter crests
/// once their counter reaches its target), the records a profile shows, and the once-only gifts of a crest's
/// Rebirth (only while the nation counts down to its rebirth) and XP (whenever the giver is in a nation).
/// </summary>
public static class Crests
{
    public const string Available = "available", Unavailable = "unavailable", Collected = "collected";
    public const string RebirthWaitNote = "Your nation must be in its rebirth countdown to take it.";
    public const string XpWaitNote = "Join a nation to give this XP.";

    /// <summary>An earned crest to announce once the change is stored.</summary>
    public sealed record Unlocked(string AccountId, Crest Crest);

    /// <summary>Full years since the account was made, and the next anniversary (Unix ms).</summary>
    public static (int Years, long NextMs) Anniversaries(long createdAtSeconds, DateTimeOffset now)
    {
        var created = DateTimeOffset.FromUnixTimeSeconds(createdAtSeconds);
        var years = now.Year - created.Year;
        if (years > 0 && created.AddYears(years) > now)
            years--;
        years = Math.Max(0, years);
        return (years, created.AddYears(years + 1).ToUnixTimeMilliseconds());
    }

    /// <summary>Stores the crests the player has come to deserve and pays their rewards; returns what is new.</summary>
    public static List<Unlocked> Settle(Tx tx, Account account, string worldId)
    {
        var found = new List<Unlocked>();
        var classOf = CrestCatalogue.ClassOf(DateTimeOffset.FromUnixTimeSeconds(account.CreatedAt).Year);
        CrestStore.Earn(tx, account.Id, classOf.Key, account.CreatedAt * 1000);
        var membership = NationStore.MemberOf(tx, account.Id, worldId);
        // Settled whenever the nation's land moves: crests already held are not counted again.
        var held = CrestStore.HeldBy(tx, account.Id).Select(h => h.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var crest in CrestCatalogue.All)
        {
            if (crest.Counter == CrestCounter.None || held.Contains(crest.Key) || Progress(tx, account.Id, membership, crest.Counter) < crest.Target)
                continue;
            if (Award(tx, account.Id, crest))
                found.Add(new Unlocked(account.Id, crest));
        }
        // Anniversary credits go into the bank as the years pass; Rebirth and XP wait to be given.
        var classHeld = CrestStore.Held(tx, account.Id, classOf.Key)!;
        var (years, _) = Anniversaries(account.CreatedAt, tx.Now);
        if (years > classHeld.AnnCreditYears)
        {
            CrestStore.Deposit(tx, account.Id, (years - classHeld.AnnCreditYears) * CrestCatalogue.AnniversaryCredits);
            CrestStore.PaidAnniversaries(tx, account.Id, classOf.Key, years);
        }
        return found;
    }

    /// <summary>Gives a player a crest and pays its reward into their bank; false when they already held it.</summary>
    public static bool Award(Tx tx, string accountId, Crest crest)
    {
        if (!CrestStore.Earn(tx, accountId, crest.Key, tx.NowMs))
            return false;
        if (crest.Reward > 0)
            CrestStore.Deposit(tx, accountId, crest.Reward);
        return true;
    }

    public static long Progress(Tx tx, string accountId, Membership? membership, CrestCounter counter) => counter switch
    {
        CrestCounter.NationTiles => membership is null ? 0 : TerritoryStore.CountOf(tx, membership.Nation.Id),
        CrestCounter.NationLevel => membership?.Nation.Level ?? 0,
        CrestCounter.NationRebirths => membership?.Nation.RebirthCount ?? 0,
        CrestCounter.Friends => ChatStore.FriendCount(tx, accountId),
        CrestCounter.SquaresConquered => CrestStore.Feat(tx, accountId, CrestNews.Conquered),
        _ => 0,
    };

    /// <summary>
    /// The crest records of a profile. The owner sees every crest with its progress and the state of its gifts;
    /// anyone else only the crests earned.
    /// </summary>
    public static List<object> Records(Tx tx, Account owner, string worldId, bool self)
    {
        var held = CrestStore.HeldBy(tx, owner.Id).ToDictionary(h => h.Key, StringComparer.Ordinal);
        var holders = CrestStore.Holders(tx);
        var accounts = Math.Max(1, CrestStore.AccountCount(tx));
        var membership = NationStore.MemberOf(tx, owner.Id, worldId);
        var countdown = membership is null ? 0 : StatsStore.Of(tx, membership.Nation.Id)?.RebirthCountdown ?? 0;
        var (years, nextMs) = Anniversaries(owner.CreatedAt, tx.Now);
        var classOf = CrestCatalogue.ClassOf(DateTimeOffset.FromUnixTimeSeconds(owner.CreatedAt).Year);

        var records = new List<object>();
        foreach (var crest in CrestCatalogue.All.Prepend(classOf))
        {
            held.TryGetValue(crest.Key, out var h);
            if (h is null && !self)
                continue;
            var isClassOf = crest.Key == classOf.Key;
            var rebirth = isClassOf ? (years - (h?.AnnRebirthYears ?? 0)) * CrestCatalogue.AnniversaryRebirth : crest.Rebirth;
            var xp = isClassOf ? (years - (h?.AnnXpYears ?? 0)) * CrestCatalogue.AnniversaryXp : crest.Xp;
            var rebirthGiven = h is not null && h.RebirthAtMs > 0;
            var xpGiven = h is not null && h.XpAtMs > 0;
            // A collected gift shows what it gave; a "Class of" crest shows it until the next year's Rebirth arrives.
            var rebirthState = rebirthGiven && (!isClassOf || rebirth == 0) ? Collected
                : rebirth <= 0 ? "" : countdown > 0 ? Available : Unavailable;
            var xpState = xpGiven && (!isClassOf || xp == 0) ? Collected
                : xp <= 0 ? "" : membership is not null ? Available : Unavailable;
            if (rebirthState == Collected && !isClassOf)
                rebirth = crest.Rebirth;
            if (xpState == Collected && !isClassOf)
                xp = crest.Xp;
            records.Add(new
            {
                key = crest.Key,
                name = crest.Name,
                desc = crest.Desc,
                tier = crest.Tier,
                unit = crest.Unit,
                shield = crest.Shield,
                reward = crest.Reward,
                unlockedAt = h?.EarnedAtMs ?? 0,
                progress = self && h is null ? Progress(tx, owner.Id, membership, crest.Counter) : crest.Target,
                target = crest.Target,
                earned = h is not null,
                secret = crest.Secret,
                rarityPct = holders.GetValueOrDefault(crest.Key) * 100f / accounts,
                rebirth,
                rebirthState = self ? rebirthState : "",
                rebirthNote = self && rebirthState == Unavailable ? RebirthWaitNote : "",
                rebirthNation = h?.RebirthNation ?? "",
                rebirthAt = h?.RebirthAtMs ?? 0,
                xp,
                xpState = self ? xpState : "",
                xpNote = self && xpState == Unavailable ? XpWaitNote : "",
                xpNation = h?.XpNation ?? "",
                xpAt = h?.XpAtMs ?? 0,
                annXp = isClassOf ? CrestCatalogue.AnniversaryXp : 0,
                annCredits = isClassOf ? CrestCatalogue.AnniversaryCredits : 0,
                annRebirth = isClassOf ? CrestCatalogue.AnniversaryRebirth : 0,
                annNextAt = isClassOf ? nextMs : 0,
                annRebirthTotal = isClassOf ? years * CrestCatalogue.AnniversaryRebirth : 0,
            });
        }
        return records;
    }

    /// <summary>The crest the player holds and may give from, with its "Class of" years; refuses anything else.</summary>
    static (Crest Crest, HeldCrest Held, int Years) Giveable(Tx tx, Account account, string? key)
    {
        var crest = CrestCatalogue.Find(key) ?? throw new Refusal("That crest does not exist.");
        var held = CrestStore.Held(tx, account.Id, crest.Key) ?? throw new Refusal("You have not earned that crest.");
        var years = crest.Key.StartsWith(CrestCatalogue.ClassOfPrefix, StringComparison.Ordinal)
            ? Anniversaries(account.CreatedAt, tx.Now).Years
            : -1;
        return (crest, held, years);
    }

    public static (int Added, float Countdown, string Nation) GiveRebirth(Tx tx, Account account, Membership membership, string? key)
    {
        var (crest, held, years) = Giveable(tx, account, key);
        var amount = years >= 0 ? (years - held.AnnRebirthYears) * CrestCatalogue.AnniversaryRebirth : held.RebirthAtMs > 0 ? 0 : crest.Rebirth;
        if (amount <= 0)
            throw new Refusal(held.RebirthAtMs > 0 ? "This crest's Rebirth was already given." : "This crest holds no Rebirth to give yet.");
        var stats = StatsStore.Of(tx, membership.Nation.Id);
        if (stats is null || stats.RebirthCountdown <= 0)
            throw new Refusal(RebirthWaitNote);
        var countdown = stats.RebirthCountdown + amount;
        StatsStore.SetOptions(tx, membership.Nation.Id, countdown, stats.MessagesBlocked);
        CrestStore.GaveRebirth(tx, account.Id, crest.Key, membership.Nation.Name, tx.NowMs, Math.Max(0, years));
        return (amount, countdown, membership.Nation.Name);
    }

    public static (int Added, string Nation, Standing Standing) GiveXp(ServerContext server, Tx tx, Account account, Membership membership, string? key)
    {
        var (crest, held, years) = Giveable(tx, account, key);
        var amount = years >= 0 ? (years - held.AnnXpYears) * CrestCatalogue.AnniversaryXp : held.XpAtMs > 0 ? 0 : crest.Xp;
        if (amount <= 0)
            throw new Refusal(held.XpAtMs > 0 ? "This crest's XP was already given." : "This crest holds no XP to give yet.");
        var standing = Experience.Earn(server, tx, membership.Nation.Id, amount);
        CrestStore.GaveXp(tx, account.Id, crest.Key, membership.Nation.Name, tx.NowMs, Math.Max(0, years));
        return (amount, membership.Nation.Name, standing);
    }

    /// <summary>The "bank_update" message with what the player's bank holds now.</summary>
    public static string BankMessage(Tx tx, string accountId) =>
        Wire.Message("bank_update", new { newBankCredits = CrestStore.Bank(tx, accountId) });

    /// <summary>The "accolade_unlocked" message of a crest just earned.</summary>
    public static string UnlockedMessage(Crest crest) => Wire.Message("accolade_unlocked", new
    {
        key = crest.Key,
        name = crest.Name,
        desc = crest.Desc,
        tier = crest.Tier,
        shield = crest.Shield,
        rebirth = crest.Rebirth,
        xp = crest.Xp,
        reward = crest.Reward,
    });
}
