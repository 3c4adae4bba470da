using Velmora.Engine.Scene;

namespace Velmora.Client.Ui;

// [Unbuilt] The sound manager with its pool of sources is built with the interface shell.
public sealed class SfxManager : Single<SfxManager>
{
    /// <summary>The sound-effects switch: while false no sound effect plays.</summary>
    public bool sfxEnabled = true;

    public static void PlaySafe(string soundName) { }

    /// <summary>Plays a sound after a lead delay, spacing repeats by the gap (seconds).</summary>
    public static void PlayStaggeredSafe(string soundName, float leadDelay, float staggerGap) { }
}
