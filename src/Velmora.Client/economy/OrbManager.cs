using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

// [Unbuilt] The orb economy is built with resources, orbs and quests; here is only what the socket link calls.
public class OrbManager : Single<OrbManager>
{
    /// <summary>Replaces the orb records from the stored orb state (an empty text is ignored).</summary>
    public virtual void ApplyServerOrbData(string orbDataJson) { }

    /// <summary>No orb state was stored for this nation yet.</summary>
    public virtual void ApplyNoServerOrbData() { }

    public virtual void ClearAllRecords() { }

    /// <summary>The map of the game scene, given by the territory as it starts.</summary>
    public Map.GridManager? gridManager;

    /// <summary>Moves the orb manager's land subscriptions to the game scene's territory.</summary>
    public virtual void RewireEvents(Territory.TerritoryManager territory) { }

    /// <summary>Starts the records of the session's nation.</summary>
    public virtual void BeginNationSession() { }

    /// <summary>The own land is restored (or a first tile placed).</summary>
    public virtual void OnTerritoryLoaded() { }

    public virtual IReadOnlyCollection<string> GetHeldOrbKeys() => Array.Empty<string>();

    /// <summary>Marks each key that has a record but is not held as held again.</summary>
    public virtual void RestoreHeldOrbs(HashSet<string> keys) { }

    public virtual void SyncHeldOrbsFromRecords() { }

    /// <summary>Tiles of every orb whose place the nation knows; each reveals the ground around it.</summary>
    public virtual IReadOnlyCollection<Vector2Int> GetAllKnownOrbPositions() => Array.Empty<Vector2Int>();

    /// <summary>The resource id of the orb the nation holds on a tile, or none. Asked by the map flags.</summary>
    public virtual string? GetHeldOrbResourceId(Vector2Int tile) => null;

    /// <summary>Raised when orbs appear, move or go.</summary>
    public static event Action? OnOrbsChanged;

    protected static void RaiseOrbsChanged() => OnOrbsChanged?.Invoke();
}
