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
    public const int MaxMembers = 50;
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
    public static Membership Join(Tx tx, string accountId, string worldId, string name, string password)
    {
        var current = NationStore.MemberOf(tx, accountId, worldId);
        var nation = NationStore.ByName(tx, worldId, name.Trim());
        if (nation is null || nation.IsResident)
            throw new Refusal("Nation not found.");
        if (current?.Nation.Id == nation.Id)
            throw new Refusal("You are already a member of that nation.");
        if (current is not null)
            throw new Refusal("You are already in a nation. Leave it first.");
        if (nation.JoinPassword.Length > 0 && !SameText(password, nation.JoinPassword))
            throw new Refusal("Incorrect password.");
        if (NationStore.MemberCount(tx, nation.Id) >= MaxMembers)
            throw new Refusal($"Nation is full ({MaxMembers} members).");
        NationStore.Join(tx, accountId, nation, NationRank.Civilian);
        AccountStore.MarkHadNation(tx, accountId);
        return NationStore.MemberOf(tx, accountId, worldId)!;
    }

    /// <summary>
    /// Returns a player to their own nation (no id) or to a nation they left. The sovereign
    /// returns as sovereign; anyone else at the rank they left with, below sovereign.
    /// </summary>
    public static Membership Return(Tx tx, string accountId, string worldId, string? nationId)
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
        if (!own && NationStore.MemberCount(tx, nation.Id) >= MaxMembers)
            throw new Refusal($"Nation is full ({MaxMembers} members).");
        var rank = own
            ? NationRank.Sovereign
            : (NationRank)Math.Clamp((int)(NationStore.FormerRank(tx, accountId, nation.Id) ?? NationRank.Civilian), 0, (int)NationRank.CoSovereign);
        NationStore.Join(tx, accountId, nation, rank);
        return NationStore.MemberOf(tx, accountId, worldId)!;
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
    /// with it when it has none.
    /// </summary>
    public static void ForgetAccount(Tx tx, string accountId)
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
                NationStore.Delete(tx, nationId);
            }
        }
    }

    static bool SameText(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));
}
