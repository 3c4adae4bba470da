namespace Velmora.Engine.Scene;

/// <summary>
/// Frame time. Game time is scaled and capped per frame; unscaled time is the same frames uncapped and unscaled; real
/// time is read from <see cref="Clock"/>, which a test or journey can replace with a <see cref="SteppedClock"/>.
/// </summary>
public static class Time
{
    static long startStamp;

    public static TimeProvider Clock { get; private set; } = TimeProvider.System;

    /// <summary>Seconds of game time the last frame took: unscaled delta, capped at <see cref="MaximumDeltaTime"/>, times <see cref="TimeScale"/>.</summary>
    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    public static float TimeScale { get; set; } = 1f;
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game seconds since start.</summary>
    public static double Elapsed { get; private set; }
    public static double UnscaledElapsed { get; private set; }

    /// <summary>Real seconds since the engine started, read from the clock at the moment of asking.</summary>
    public static double Realtime => Clock.GetElapsedTime(startStamp).TotalSeconds;

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Frames a second the loop aims for; zero or less runs as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    internal static void Reset(TimeProvider clock)
    {
        Clock = clock;
        startStamp = clock.GetTimestamp();
        DeltaTime = UnscaledDeltaTime = 0;
        Elapsed = UnscaledElapsed = 0;
        FrameCount = 0;
        TimeScale = 1f;
    }

    internal static void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0) || float.IsInfinity(realDelta)) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledElapsed += realDelta;
        var scale = TimeScale is >= 0 and < float.PositiveInfinity ? TimeScale : 0f;
        DeltaTime = Math.Min(realDelta, MaximumDeltaTime) * scale;
        Elapsed += DeltaTime;
    }
}
