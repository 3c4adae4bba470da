using Velmora.Client.Net;
using Velmora.Client.Startup;
using Velmora.Engine.Graphics;

namespace Velmora.Client.Nation;

/// <summary>Where an invitation stands. Only pending invitations are shown or counted.</summary>
public enum InvitationStatus
{
    Pending,
    Accepted,
    Declined,
    Withdrawn,
    Expired,
}

/// <summary>One nation allied with the player's.</summary>
public sealed class Alliance
{
    public string nationId = "";
    public string nationName = "";
    public int memberCount;
    public int totalLand;
    public string sovereignName = "";
    public DateTime allianceSince = GameTime.Now;
    public int level;

    /// <summary>1 online, 0 offline, -1 not reported.</summary>
    public int onlineStatus = -1;

    /// <summary>The ally's colour; alpha 0 when none is known.</summary>
    public Color colour;

    public AllyListResult.AllyShare? share;

    public Alliance()
    {
    }

    public Alliance(string? id, string? name)
    {
        nationId = id ?? "";
        nationName = name ?? "";
    }

    /// <summary>From the server's ally record; a record without a level carries neither colour nor online state.</summary>
    public Alliance(AllyListResult.AllyData data)
    {
        nationId = data.NationId ?? "";
        nationName = data.NationName ?? "";
        level = data.Level;
        onlineStatus = data.Status;
        share = data.Share;
        colour = data.Level >= 1 ? new Color(data.ColorR, data.ColorG, data.ColorB, 1) : new Color(0, 0, 0, 0);
    }
}

/// <summary>An invitation to ally, received or sent.</summary>
public sealed class AllianceInvitation
{
    public long requestId;
    public string nationId = "";
    public string fromNation = "";
    public string toNation = "";
    public InvitationStatus status = InvitationStatus.Pending;
    public DateTime sentDate = GameTime.Now;
    public bool isOutgoing;

    public AllianceInvitation(long requestId, string? nationId, string? nationName, bool outgoing)
    {
        this.requestId = requestId;
        this.nationId = nationId ?? "";
        (fromNation, toNation) = Sides(nationName, outgoing);
        isOutgoing = outgoing;
    }

    /// <summary>The two nation names of an invitation: the own nation is the sender of an outgoing one.</summary>
    internal static (string From, string To) Sides(string? other, bool outgoing)
    {
        var own = SessionData.NationName ?? "";
        return outgoing ? (own, other ?? "") : (other ?? "", own);
    }
}

/// <summary>An invitation to unite two nations, with the credits offered along with it.</summary>
public sealed class UniteInvitation
{
    public long requestId;
    public string fromNation = "";
    public string toNation = "";
    public string nationId = "";
    public int paymentOffered;
    public InvitationStatus status = InvitationStatus.Pending;
    public DateTime sentDate = GameTime.Now;
    public bool isOutgoing;

    public UniteInvitation(long requestId, string? nationId, string? nationName, int payment, bool outgoing)
    {
        this.requestId = requestId;
        this.nationId = nationId ?? "";
        (fromNation, toNation) = AllianceInvitation.Sides(nationName, outgoing);
        paymentOffered = payment;
        isOutgoing = outgoing;
    }
}
