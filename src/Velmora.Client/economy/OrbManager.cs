using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

// [Unbuilt] The orb economy is built with resources, orbs and quests; here is only what the socket link calls.
public class OrbManager : Single<OrbManager>
{
    /// <summary>Replaces the orb records from the stored orb state (an empty text is ignored).</summary>
    public virtual void ApplyServerOrbData(string orbDataJson) { }

    public virtual void ClearAllRecords() { }

    public virtual IReadOnlyCollection<string> GetHeldOrbKeys() => Array.Empty<string>();

    /// <summary>Marks each key that has a record but is not held as held again.</summary>
    public virtual void RestoreHeldOrbs(HashSet<string> keys) { }

    public virtual void SyncHeldOrbsFromRecords() { }

    /// <summary>Tiles of every orb whose place the nation knows; each reveals the ground around it.</summary>
    public virtual IReadOnlyCollection<Vector2Int> GetAllKnownOrbPositions() => Array.Empty<Vector2Int>();

    /// <summary>Raised when orbs appear, move or go.</summary>
    public static event Action? OnOrbsChanged;

    protected static void RaiseOrbsChanged() => OnOrbsChanged?.Invoke();
}
