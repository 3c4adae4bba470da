namespace Velmora.Rules.Combat;

/// <summary>
/// When the blows of a firing defence land, in seconds after the firing message. The world times its hits by these
/// and the client flies its projectiles and spreads its blasts by them, so that a blow lands on screen when the world
/// says it hit.
/// </summary>
public static class ShotTiming
{
    /// <summary>Seconds between the rings of a lobbed projectile's splash, outward from its target.</summary>
    public const float SplashRingStep = 0.3f;

    /// <summary>Seconds a tile between the wiped tiles struck outward from the defence, after the first wipe.</summary>
    public const float WipeStep = 0.18f, WipeStart = 0.3f;

    const float AreaStepSeconds = 0.11f, AreaStart = 0.35f;

    /// <summary>Seconds a projectile of the kind takes to fly the distance in tiles.</summary>
    public static float Flight(string? kind, float distTiles) => kind switch
    {
        "arrow" or "telekin" => 0.16f + 0.05f * distTiles,
        "cannon" => 0.22f + 0.07f * distTiles,
        "rocket" => 0.3f + 0.06f * distTiles,
        "missile" => 0.55f + 0.08f * distTiles,
        "warbase" => 0.08f + 0.022f * distTiles,
        "toxmist" => LobFlight(distTiles),
        "arbocat" => 0.1f,
        _ => 0.4f,
    };

    /// <summary>Seconds a lobbed canister flies to its target: 0.11 s a tile after 0.35 s, from 0.5 to 1.2 s.</summary>
    public static float LobFlight(float distTiles) => Math.Clamp(distTiles * AreaStepSeconds + AreaStart, 0.5f, 1.2f);

    /// <summary>Seconds after the message at which a splash reaches a tile the given rings from its target.</summary>
    public static float SplashDelay(float flight, float ringsFromTarget) => flight + MathF.Round(ringsFromTarget) * SplashRingStep;

    /// <summary>Seconds after the message at which an area strike reaches a tile: 110 ms a tile after 0.35 s.</summary>
    public static float AreaDelay(float distTiles) => MathF.Round(distTiles * 110f) / 1000f + AreaStart;

    /// <summary>Seconds after the message at which a wiped tile is struck.</summary>
    public static float WipeDelay(float distTiles) => MathF.Round(distTiles) * WipeStep + WipeStart;
}
