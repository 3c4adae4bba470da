using Velmora.Engine.Scene;

namespace Velmora.Client.Ui;

// [Unbuilt] The sound manager with its pool of sources is built with the interface shell.
public sealed class SfxManager : Single<SfxManager>
{
    /// <summary>The sound-effects switch: while false no sound effect plays.</summary>
    public bool sfxEnabled = true;

    public static void PlaySafe(string soundName) { }
}
