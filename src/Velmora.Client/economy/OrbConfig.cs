namespace Velmora.Client.Economy;

/// <summary>What tells an orb apart from an ordinary resource on the map.</summary>
public static class OrbConfig
{
    public static bool IsOrbResourceId(string? resourceId) =>
        !string.IsNullOrEmpty(resourceId) &&
        (resourceId.StartsWith("Orb of ", StringComparison.Ordinal) || resourceId.StartsWith("orb_", StringComparison.Ordinal));
}
