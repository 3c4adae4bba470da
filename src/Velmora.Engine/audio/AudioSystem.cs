using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using static SDL.SDL3;

namespace Velmora.Engine.Audio;

/// <summary>
/// The game's one output: the mixer feeding an SDL audio stream on the default playback device. Without a device
/// (none on the machine, none that opens, or SDL's "dummy" driver in tests) the game stays silent and carries on:
/// the mixer is then advanced by each frame's real length, so sources still end when their clips would.
/// </summary>
public static unsafe class AudioSystem
{
    internal static readonly AudioMixer Mixer = new();
    static SDL_AudioStream* stream;
    static bool subsystem;
    static float[] feed = new float[4096];
    static readonly float[] scratch = new float[8192];
    const int MostFramesAFrame = AudioMixer.Rate * 4;
    static double owedFrames;

    /// <summary>True while a sound device plays the mix.</summary>
    public static bool HasDevice => stream != null;

    /// <summary>The audio driver in use ("pulseaudio", "alsa", "dummy", ...), empty without one.</summary>
    public static string Driver { get; private set; } = "";

    /// <summary>Opens the default playback device. Failing leaves the game silent, with one line in the log.</summary>
    public static void Open()
    {
        if (stream != null) return;
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            Log.Info($"[Audio] No sound system ({SDL_GetError()}): the game runs silent.");
            return;
        }
        subsystem = true;
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = AudioMixer.Rate };
        stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, &Feed, IntPtr.Zero);
        if (stream == null)
        {
            Log.Info($"[Audio] No sound device ({SDL_GetError()}): the game runs silent.");
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            subsystem = false;
            return;
        }
        Driver = SDL_GetCurrentAudioDriver() ?? "";
        SDL_ResumeAudioStreamDevice(stream);
        Log.Info($"[Audio] Playing through the \"{Driver}\" driver.");
    }

    /// <summary>Closes the device; sounding voices fall silent.</summary>
    public static void Close()
    {
        if (stream != null)
        {
            SDL_DestroyAudioStream(stream);
            stream = null;
        }
        if (subsystem)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            subsystem = false;
        }
        Driver = "";
        Mixer.Clear();
    }

    /// <summary>A fresh engine: nothing sounds, clips load as WAV files, and the frame end keeps a silent mix moving.</summary>
    internal static void Reset()
    {
        Mixer.Clear();
        owedFrames = 0;
        Resources.RegisterLoader(e => WavFile.Read(e.Name, e.ReadAllBytes()), ".wav");
        EngineLoop.AddStage(FrameStage.EndOfFrame, AdvanceWithoutDevice);
    }

    static void AdvanceWithoutDevice()
    {
        if (stream != null) return;
        // A frame of minutes or hours (a machine woken from sleep, a clock stepped on by hours) moves the voices on
        // by a few seconds at most: mixing all of it would take as long as the silence, and mixed in one piece its
        // buffer would run to gigabytes.
        owedFrames = Math.Min(owedFrames + Time.UnscaledDeltaTime * (double)AudioMixer.Rate, MostFramesAFrame);
        var frames = (int)owedFrames;
        if (frames <= 0) return;
        owedFrames -= frames;
        for (var done = 0; done < frames; done += scratch.Length / 2)
        {
            var piece = Math.Min(frames - done, scratch.Length / 2);
            Mixer.Mix(scratch.AsSpan(0, piece * 2));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Feed(IntPtr user, SDL_AudioStream* target, int additionalBytes, int totalBytes)
    {
        // An exception may not cross into SDL's thread: a failed block is simply not played.
        try
        {
            var floats = additionalBytes / sizeof(float) / 2 * 2;
            if (floats <= 0) return;
            if (feed.Length < floats) feed = new float[floats];
            Mixer.Mix(feed.AsSpan(0, floats));
            fixed (float* data = feed)
                SDL_PutAudioStreamData(target, (IntPtr)data, floats * sizeof(float));
        }
        catch (Exception e)
        {
            Log.Error($"[Audio] The mix failed: {e.Message}");
        }
    }
}
