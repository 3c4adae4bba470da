using Velmora.Engine.Scene;

namespace Velmora.Client.Nation;

// [Unbuilt] The alliance panel is built with nation membership and diplomacy; here is only what the socket link calls.
public class AlliesPanel : Single<AlliesPanel>
{
    /// <summary>The nation's current alliances, one per ally.</summary>
    public List<Alliance> currentAlliances = [];

    public virtual void ReceiveAllianceInvite(long requestId, string? fromNationId, string? fromNationName) { }

    public virtual void ReceiveUniteInvite(long requestId, string? fromNationId, string? fromNationName, int paymentOffer) { }

    public virtual void OnAllianceAccepted(string? byNationId, string? byNationName) { }

    public virtual void OnAllianceDeclined(string? byNationId) { }

    public virtual void OnAllianceBrokenByServer(string? nationId) { }

    public virtual void OnNationDestroyed(string? nationId) { }
}

/// <summary>One alliance of the nation: the ally's id.</summary>
public sealed class Alliance
{
    public string nationId = "";
}
