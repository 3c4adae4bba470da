/*
 * Shapes the answers about nations and their members as records built on Reply. They only carry
 * data, except that JoinReply.For fills itself from a membership and a lookup in the store.
 */
using System.Text.Json.Serialization;
using Velmora.Server.Core;

namespace Velmora.Server.Nations;

/// <summary>
/// Both values stay null until set, unlike the strings of the other replies here, which start
/// empty.
/// </summary>
public sealed record NationReply : Reply
{
    public string? NationId { get; init; }

    public string? NationName { get; init; }
}

/// <summary>The answer to joining or returning to a nation.</summary>
public sealed record JoinReply : Reply
{
    public string NationId { get; init; } = "";

    public string NationName { get; init; } = "";

    public string SovereignNationId { get; init; } = "";

    public string SovereignNationName { get; init; } = "";

    /// <summary>
    /// The number of a NationRank, from Civilian 0 to Sovereign 6, so renumbering that enum changes
    /// what clients receive.
    /// </summary>
    public int Rank { get; init; }

    public float ColorR { get; init; }

    public float ColorG { get; init; }

    public float ColorB { get; init; }

    public static JoinReply For(Tx tx, Membership membership)
    {
        // Looked up apart from the membership, because a player can be a member of one nation
        // while still leading another. If they lead none, both sovereign fields are sent as empty
        // strings.
        var own = NationStore.OwnNation(tx, membership.AccountId, membership.Nation.WorldId);
        return new JoinReply
        {
            NationId = membership.Nation.Id,
            NationName = membership.Nation.Name,
            SovereignNationId = own?.Id ?? "",
            SovereignNationName = own?.Name ?? "",
            Rank = (int)membership.Rank,
            ColorR = membership.Nation.ColorR,
            ColorG = membership.Nation.ColorG,
            ColorB = membership.Nation.ColorB,
        };
    }
}

public sealed record ReturnableReply : Reply
{
    /// <summary>
    /// Starts as an empty list, so a reply with no nations holds a list and not null.
    /// </summary>
    public List<ReturnableEntry> Nations { get; init; } = [];

    public string SuccessorUsername { get; init; } = "";
}

public sealed record ReturnableEntry
{
    public string NationId { get; init; } = "";

    public string NationName { get; init; } = "";

    public int Level { get; init; }
}

public sealed record MembersReply : Reply
{
    public string NationId { get; init; } = "";

    public bool CanDepose { get; init; }

    public List<MemberEntry> Members { get; init; } = [];
}

/// <summary>One member in the members list; two of its keys are snake_case on the wire.</summary>
public sealed record MemberEntry
{
    /// <summary>
    /// The attribute fixes the key whatever the serializer's naming policy, so the property can be
    /// renamed without changing the wire, but the string cannot.
    /// </summary>
    [JsonPropertyName("account_id")]
    public string AccountId { get; init; } = "";

    public string Username { get; init; } = "";

    public int Rank { get; init; }

    public int Xp { get; init; }

    public bool IsOnline { get; init; }

    [JsonPropertyName("last_logout_at")]
    public long LastLogoutAt { get; init; }
}
