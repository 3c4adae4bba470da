/*
 * Builds what the client learns when it logs in or resumes. For joins the account row with the
 * player's membership and own nation in the home world, read in the caller's transaction. Outdated
 * makes the refusal for old clients, which carries no session or player data. AccountReply is the
 * smaller answer used by sign-up and by accepting the terms.
 */
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Worlds;

namespace Velmora.Server.Accounts;

/// <summary>The answer to a log-in or a resume: the session and where the player stands.</summary>
public sealed record LoginReply : Reply
{
    public string? SessionToken { get; init; }

    public string? PlayerId { get; init; }

    public string? Username { get; init; }

    public string? NationName { get; init; }

    public string? NationId { get; init; }

    /// <summary>
    /// Follows membership, not ownership. When false, the nation's name and id are null and the
    /// colours are 0, which is also a valid colour value, so test this first.
    /// </summary>
    public bool HasNation { get; init; }

    public float ColorR { get; init; }

    public float ColorG { get; init; }

    public float ColorB { get; init; }

    public string? EmblemId { get; init; }

    public float EmblemColorR { get; init; }

    public float EmblemColorG { get; init; }

    public float EmblemColorB { get; init; }

    /// <summary>Always sent: the game reads an absent rank as Civilian.</summary>
    public int Rank { get; init; } = (int)NationRank.None;

    /// <summary>
    /// The nation found by OwnNation, looked up apart from NationId, so either can be null without
    /// the other.
    /// </summary>
    public string? SovereignNationId { get; init; }

    public string? SovereignNationName { get; init; }

    public bool IsNewPlayer { get; init; }

    /// <summary>
    /// Taken from the nation the player is a member of, so it is false for a player without one.
    /// </summary>
    public bool HasRebirthed { get; init; }

    public bool ChatFilter { get; init; }

    /// <summary>0 asks the player to agree to the terms; above 0 they have.</summary>
    public int TermsVersion { get; init; }

    public bool NeverHadNation { get; init; }

    /// <summary>
    /// Set only by Outdated, together with a false Success, which tells this refusal from a wrong
    /// password.
    /// </summary>
    public bool Blocked { get; init; }

    public static LoginReply For(Tx tx, Account account, string token)
    {
        // Both lookups use the home world, so nations in other worlds do not show in the reply.
        var worldId = WorldStore.Home(tx);
        var membership = NationStore.MemberOf(tx, account.Id, worldId);
        var own = NationStore.OwnNation(tx, account.Id, worldId);
        var nation = membership?.Nation;
        return new LoginReply
        {
            SessionToken = token,
            PlayerId = account.Id,
            Username = account.Username,
            HasNation = nation is not null,
            NationName = nation?.Name,
            NationId = nation?.Id,
            ColorR = nation?.ColorR ?? 0,
            ColorG = nation?.ColorG ?? 0,
            ColorB = nation?.ColorB ?? 0,
            EmblemId = nation?.EmblemId,
            EmblemColorR = nation?.EmblemR ?? 0,
            EmblemColorG = nation?.EmblemG ?? 0,
            EmblemColorB = nation?.EmblemB ?? 0,
            Rank = (int)(membership?.Rank ?? NationRank.None),
            SovereignNationId = own?.Id,
            SovereignNationName = own?.Name,
            IsNewPlayer = account.IsNewPlayer,
            HasRebirthed = (nation?.RebirthCount ?? 0) > 0,
            ChatFilter = account.ChatFilter,
            TermsVersion = account.TermsVersion,
            NeverHadNation = !account.EverHadNation,
        };
    }

    public static LoginReply Outdated() => new()
    {
        Success = false,
        Blocked = true,
        Error = "This version of Velmora is no longer supported. Please update to continue.",
    };
}

public sealed record AccountReply : Reply
{
    public string? PlayerId { get; init; }

    /// <summary>
    /// The plain password, filled in by sign-up alone; accepting the terms leaves it null.
    /// </summary>
    public string? GeneratedPassword { get; init; }
}
