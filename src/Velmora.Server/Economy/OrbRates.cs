using Velmora.Rules.Map;

namespace Velmora.Server.Economy;

/// <summary>What each orb pays its holder: dollars of prize an hour and experience a day. The world's own figures.</summary>
public static class OrbRates
{
    public sealed record Rate(string ResourceId, float PrizePerHour, float XpPerDay);

    public static readonly Rate[] All =
    [
        new(MapOrbs.Noontide, 0.01f, 2400),
        new(MapOrbs.Shadow, 0.02f, 7500),
        new(MapOrbs.Void, 0.04f, 20000),
        new(MapOrbs.Destiny, 0.08f, 40000),
        new(MapOrbs.Fire, 0.2f, 100000),
        new(MapOrbs.Ice, 0.2f, 100000),
    ];

    public static Rate? Of(string? resourceId) => All.FirstOrDefault(r => r.ResourceId == resourceId);

    public static bool IsOrb(string? resourceId) => resourceId?.StartsWith("Orb of ", StringComparison.Ordinal) == true;
}
