using System.Security.Cryptography;
using System.Text;
using Velmora.Server.Accounts;
using Velmora.Server.Core;

namespace Velmora.Server.Nations;

/// <summary>The rules of founding, joining, returning to and leaving nations.</summary>
public static class NationRules
{
    public const int MinName = 2;
    public const int MaxName = 24;
    public const int MaxJoinPassword = 64;

    public static string Name(string? raw)
    {
        var name = raw?.Trim() ?? "";
        if (name.Length < MinName)
            throw new Refusal($"Nation name must be at least {MinName} characters.");
        if (name.Length > MaxName)
            throw new Refusal($"Nation name must be at most {MaxName} characters.");
        if (name.Any(char.IsControl))
            throw new Refusal("Nation names cannot contain control characters.");
        // Invisible characters would let one name pass for another, and direction marks turn the text about.
        if (Names.HasInvisibleCharacter(name))
            throw new Refusal("Nation names cannot contain invisible or text-direction characters.");
        return name;
    }

    public static float Channel(float value) =>
        value is >= 0 and <= 1 ? value : throw new Refusal("Nation colours run from 0 to 1.");

    /// <summary>Founds a nation with the player as its sovereign.</summary>
    public static Nation Found(Tx tx, string accountId, string worldId, string name, float r, float g, float b)
    {
        if (NationStore.MemberOf(tx, accountId, worldId) is not null)
            throw new Refusal("You are already in a nation.");
        if (NationStore.OwnNation(tx, accountId, worldId) is not null)
            throw new Refusal("You already lead a nation. Return to it instead.");
        if (NationStore.ByName(tx, worldId, name) is not null)
            throw new Refusal("That nation name is already taken.");
        var nation = new Nation(Ids.New(), worldId, name, accountId, false, r, g, b, "", 1, 1, 1, "", 1, 0);
        NationStore.Insert(tx, nation);
        NationStore.Join(tx, accountId, nation, NationRank.Sovereign);
        AccountStore.MarkHadNation(tx, accountId);
        return nation;
    }

    /// <summary>Joins a nation by name; a nation with a join password admits only those who know it.</summary>
    public static Membership Join(Tx tx, string accountId, string worldId, string name, string password, List<MemberRow>? heirs = null)
    {
        var current = NationStore.MemberOf(tx, accountId, worldId);
        var nation = NationStore.ByName(tx, worldId, name.Trim());
        if (nation is null || nation.IsResident)
            throw new Refusal("Nation not found.");
        if (current?.Nation.Id == nation.Id)
            throw new Refusal("You are already a member of that nation.");
        if (nation.JoinPassword.Length > 0 && !SameText(password, nation.JoinPassword))
            throw new Refusal("Incorrect password.");
        var cap = MemberCap(tx, nation.Id);
        if (NationStore.MemberCount(tx, nation.Id) >= cap)
            throw new Refusal($"Nation is full ({cap} members).");
        // There is no leave request: joining is how a player leaves, and the nation left behind passes to its heir.
        if (current is not null && LeaveForMove(tx, accountId, worldId) is { } heir)
            heirs?.Add(heir);
        NationStore.Join(tx, accountId, nation, NationRank.Civilian);
        AccountStore.MarkHadNation(tx, accountId);
        return NationStore.MemberOf(tx, accountId, worldId)!;
    }

    /// <summary>
    /// Returns a player to their own nation (no id) or to a nation they left. The sovereign
    /// returns as sovereign; anyone else at the rank they left with, below sovereign.
    /// </summary>
    public static Membership Return(Tx tx, string accountId, string worldId, string? nationId, List<MemberRow>? heirs = null)
    {
        Nation? nation;
        if (string.IsNullOrEmpty(nationId))
        {
            nation = NationStore.OwnNation(tx, accountId, worldId) ?? throw new Refusal("Your original nation no longer exists.");
        }
        else
        {
            nation = NationStore.ById(tx, nationId);
            if (nation is null || nation.WorldId != worldId)
                throw new Refusal("That nation no longer exists.");
        }
        if (NationStore.CurrentNationId(tx, accountId, worldId) == nation.Id)
            throw new Refusal("You are already a member of that nation.");
        if (!NationStore.Returnable(tx, accountId, worldId).Any(n => n.NationId == nation.Id))
            throw new Refusal("You cannot return to that nation.");
        var own = nation.SovereignId == accountId;
        var empty = NationStore.MemberCount(tx, nation.Id) == 0;
        if (!own && NationStore.MemberCount(tx, nation.Id) >= MemberCap(tx, nation.Id))
            throw new Refusal($"Nation is full ({MemberCap(tx, nation.Id)} members).");
        // Whoever comes back to an empty nation leads it again.
        var rank = own || empty
            ? NationRank.Sovereign
            : (NationRank)Math.Clamp((int)(NationStore.FormerRank(tx, accountId, nation.Id) ?? NationRank.Civilian), 0, (int)NationRank.CoSovereign);
        if (LeaveForMove(tx, accountId, worldId) is { } heir)
            heirs?.Add(heir);
        if (empty && !own)
        {
            // A nation has one sovereign: any other nation the player still led is given up.
            if (NationStore.OwnNation(tx, accountId, worldId) is { } previous)
                NationStore.SetSovereign(tx, previous.Id, null);
            NationStore.SetSovereign(tx, nation.Id, accountId);
        }
        NationStore.Join(tx, accountId, nation, rank);
        return NationStore.MemberOf(tx, accountId, worldId)!;
    }

    /// <summary>
    /// Leaves the nation the player is in (passing it on as any move does), gives up any nation they still lead,
    /// and founds a new one with the player as its sovereign.
    /// </summary>
    public static Nation AbdicateAndFound(Tx tx, string accountId, string worldId, string name, float r, float g, float b, List<MemberRow> heirs)
    {
        if (NationStore.ByName(tx, worldId, name) is not null)
            throw new Refusal("That nation name is already taken.");
        if (LeaveForMove(tx, accountId, worldId) is { } heir)
            heirs.Add(heir);
        if (NationStore.OwnNation(tx, accountId, worldId) is { } previous)
            NationStore.SetSovereign(tx, previous.Id, null);
        return Found(tx, accountId, worldId, name, r, g, b);
    }

    /// <summary>Members a nation holds: six, and one more seat for each seat advance it has researched.</summary>
    public static int MemberCap(Tx tx, string nationId)
    {
        var researched = Stats.StatsStore.Of(tx, nationId) is { } stats ? Stats.StatsStore.TechIdsOf(stats) : [];
        var seats = Velmora.Rules.Stats.StatData.Techs.Count(t => researched.Contains(t.techID) &&
            (t.techName.Contains(SeatAdvance, StringComparison.Ordinal) || t.techName.Contains(SecondSeatAdvance, StringComparison.Ordinal)));
        return BaseMemberCap + seats;
    }

    public const int BaseMemberCap = 6;
    public const string SeatAdvance = "Supportive Friends", SecondSeatAdvance = "Cooperative Peers";

    /// <summary>
    /// Takes a player out of their nation on the way to another. A sovereign who leaves members behind hands the
    /// nation to the next in rank (who is returned, to be told); an empty nation stays the leaver's, to return to.
    /// </summary>
    public static MemberRow? LeaveForMove(Tx tx, string accountId, string worldId)
    {
        var current = NationStore.MemberOf(tx, accountId, worldId);
        if (current is null)
            return null;
        MemberRow? heir = null;
        if (current.Nation.SovereignId == accountId && NationStore.Successor(tx, current.Nation.Id, accountId) is { } next)
        {
            heir = next;
            NationStore.SetSovereign(tx, current.Nation.Id, next.AccountId);
            NationStore.SetRank(tx, next.AccountId, current.Nation.Id, NationRank.Sovereign);
        }
        NationStore.Leave(tx, accountId, worldId, returnable: true);
        return heir;
    }

    /// <summary>Removes a member from their nation for good (no return). A sovereign cannot be removed.</summary>
    public static Membership Kick(Tx tx, string accountId, string worldId)
    {
        var membership = NationStore.MemberOf(tx, accountId, worldId) ?? throw new Refusal("That player is not in a nation.");
        if (membership.Nation.SovereignId == accountId)
            throw new Refusal("A sovereign cannot be removed from their own nation.");
        NationStore.Leave(tx, accountId, worldId, returnable: false);
        return membership;
    }

    /// <summary>
    /// Before an account is deleted: each nation it leads passes to its next member, or ends
    /// with it when it has none (<paramref name="ending"/> is told first, to give its land back).
    /// </summary>
    public static void ForgetAccount(Tx tx, string accountId, Action<Nation> ending)
    {
        foreach (var nationId in NationStore.LedBy(tx, accountId))
        {
            if (NationStore.Successor(tx, nationId, accountId) is { } heir)
            {
                NationStore.SetSovereign(tx, nationId, heir.AccountId);
                NationStore.SetRank(tx, heir.AccountId, nationId, NationRank.Sovereign);
            }
            else
            {
                if (NationStore.ById(tx, nationId) is { } nation)
                    ending(nation);
                NationStore.Delete(tx, nationId);
            }
        }
    }

    static bool SameText(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
}
