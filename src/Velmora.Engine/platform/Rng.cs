namespace Velmora.Engine.Platform;

/// <summary>The shared random source of the main thread. For a repeatable sequence make a <see cref="Random"/> with a seed.</summary>
public static class Rng
{
    static Random shared = new();

    /// <summary>A value from 0 to 1, both included.</summary>
    public static float Value => (float)(shared.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="max"/> (min when they meet).</summary>
    public static int Range(int min, int max) => max <= min ? min : shared.Next(min, max);

    public static void Seed(int seed) => shared = new Random(seed);
}
