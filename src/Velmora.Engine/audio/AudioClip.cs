namespace Velmora.Engine.Audio;

/// <summary>
/// A decoded sound: 16-bit samples, interleaved when it has two channels, at its own rate (the mixer resamples).
/// Packaged clips are WAV files loaded by name: <c>Resources.Load&lt;AudioClip&gt;("Sfx/action_settle")</c>.
/// </summary>
public sealed class AudioClip
{
    internal readonly short[] samples;

    AudioClip(string name, short[] samples, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        this.samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample frames a second.</summary>
    public int Frequency { get; }
    public int Frames => samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / Frequency;

    /// <summary>A clip from samples in -1..1 (interleaved for two channels); values outside are clipped.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var data = new short[samples.Length - samples.Length % channels];
        for (var i = 0; i < data.Length; i++) data[i] = ToShort(samples[i]);
        return new AudioClip(name, data, channels, frequency);
    }

    internal static AudioClip FromPcm16(string name, short[] samples, int channels, int frequency) =>
        new(name, samples, channels, frequency);

    internal static short ToShort(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
}
