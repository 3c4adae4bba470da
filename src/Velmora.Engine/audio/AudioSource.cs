using Velmora.Engine.Scene;

namespace Velmora.Engine.Audio;

/// <summary>
/// Plays clips, not placed in space: one main clip (<see cref="Play"/>, optionally looping) and any number of
/// one-shots laid over it. Volume, pause and resume act on everything the source plays, at once. An object may
/// carry several sources; hiding or destroying it stops them.
/// </summary>
public sealed class AudioSource : Behaviour
{
    readonly SourceState state = new();
    Voice? main;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0..1, applied to the main clip and every one-shot while they sound.</summary>
    public float Volume
    {
        get => state.Volume;
        set => state.Volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the main clip starts again from its beginning when it ends.</summary>
    public bool Loop
    {
        get => state.Loop;
        set => state.Loop = value;
    }

    /// <summary>True while something of this source sounds and it is not paused.</summary>
    public bool IsPlaying => !state.Paused && AudioSystem.Mixer.Sounds(state);

    public bool IsPaused => state.Paused;

    /// <summary>Seconds into the main clip, 0 when it is not playing.</summary>
    public float PlaybackTime => main is { Done: false } m ? AudioSystem.Mixer.PositionOf(m) : 0f;

    /// <summary>Plays <see cref="Clip"/> from its start in place of the main clip; one-shots carry on.</summary>
    public void Play()
    {
        AudioSystem.Mixer.Stop(main);
        main = null;
        state.Paused = false;
        if (Clip is { } clip) main = AudioSystem.Mixer.Start(clip, state, 1f, main: true);
    }

    /// <summary>Plays a clip once over whatever the source already plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        AudioSystem.Mixer.Start(clip, state, Math.Max(0f, volumeScale), main: false);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        AudioSystem.Mixer.StopAll(state);
        main = null;
        state.Paused = false;
    }

    /// <summary>Holds everything where it is until <see cref="Resume"/>.</summary>
    public void Pause() => state.Paused = true;

    /// <summary>Carries on after <see cref="Pause"/>; a stopped source stays stopped.</summary>
    public void Resume() => state.Paused = false;

    protected internal override void OnDisable() => Stop();
}
