using Velmora.Engine.Scene;

namespace Velmora.Client.Nation;

// [Unbuilt] The alliance panel is built with nation membership and diplomacy; here is only what the socket link calls.
public class AlliesPanel : Single<AlliesPanel>
{
    /// <summary>The nation's current alliances.</summary>
    public List<Alliance> currentAlliances = [];

    /// <summary>Raised with the alliance count after every redraw of the ally list.</summary>
    public static event Action<int>? OnAlliancesChanged;

    protected static void RaiseAlliancesChanged(int count) => OnAlliancesChanged?.Invoke(count);

    public int GetCurrentAllianceCount() => currentAlliances?.Count ?? 0;

    /// <summary>Loads the alliances once when the panel has not loaded them; ends at once until the panel is built.</summary>
    public virtual System.Collections.IEnumerator EnsureLoaded()
    {
        yield break;
    }

    public virtual void ReceiveAllianceInvite(long requestId, string? fromNationId, string? fromNationName) { }

    public virtual void ReceiveUniteInvite(long requestId, string? fromNationId, string? fromNationName, int paymentOffer) { }

    public virtual void OnAllianceAccepted(string? byNationId, string? byNationName) { }

    public virtual void OnAllianceDeclined(string? byNationId) { }

    public virtual void OnAllianceBrokenByServer(string? nationId) { }

    public virtual void OnNationDestroyed(string? nationId) { }
}

/// <summary>One alliance of the nation.</summary>
public sealed class Alliance
{
    public string nationId = "";
    public string nationName = "";
}
