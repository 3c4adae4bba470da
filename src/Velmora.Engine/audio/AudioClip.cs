using Velmora.Engine.Platform;

namespace Velmora.Engine.Audio;

/// <summary>
/// A decoded sound: 16-bit samples, interleaved when it has two channels, at its own rate (the mixer resamples).
/// Packaged clips are WAV files loaded by name: <c>Resources.Load&lt;AudioClip&gt;("Sfx/action_settle")</c>.
/// A long recording can instead be streamed from its file (<see cref="OnDemand"/>): it knows its length from the
/// file's header and holds in memory only its first block, read on a worker when asked
/// (<see cref="LoadInBackground"/>) and let go again (<see cref="Unload"/>). A voice that plays it reads the rest
/// from the file a block at a time, the next block on a worker while the one before sounds, so a track of minutes
/// takes a few hundred kilobytes instead of its whole length decoded.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Frames a streamed clip reads at a time: about 1.5 s at 44.1 kHz, 256 KB of stereo.</summary>
    internal const int StreamBlockFrames = 65536;

    readonly Func<short[]>? read;
    readonly Func<int, int, short[]>? readBlock;
    readonly Lock gate = new();
    readonly int frames;
    short[]? samples;
    Task<short[]>? reading;

    AudioClip(string name, short[]? samples, int channels, int frequency, int frames, Func<short[]>? read, Func<int, int, short[]>? readBlock = null)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        this.samples = samples;
        this.frames = frames;
        this.read = read;
        this.readBlock = readBlock;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Sample frames a second.</summary>
    public int Frequency { get; }
    public int Frames => frames;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / Frequency;

    /// <summary>Whether the samples are read from the file only while wanted.</summary>
    public bool LoadsOnDemand => read != null;

    /// <summary>Whether a voice reads the samples from the file a block at a time while it plays.</summary>
    public bool Streams => readBlock != null;

    /// <summary>
    /// Whether the samples a voice starts from are in memory (for a streamed clip its first block); always for a
    /// clip that does not load on demand.
    /// </summary>
    public bool IsLoaded => Volatile.Read(ref samples) != null;

    /// <summary>A clip from samples in -1..1 (interleaved for two channels); values outside are clipped.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var data = new short[samples.Length - samples.Length % channels];
        for (var i = 0; i < data.Length; i++) data[i] = ToShort(samples[i]);
        return FromPcm16(name, data, channels, frequency);
    }

    /// <summary>
    /// The WAV files directly or deeper inside a content folder, by name as <c>Resources.LoadAll</c> gives them,
    /// each as a clip that reads its samples only while wanted. A file that is not a usable sound is left out with
    /// a warning.
    /// </summary>
    public static AudioClip[] OnDemand(string folder)
    {
        var prefix = folder.Replace('\\', '/').Trim('/');
        if (prefix.Length > 0) prefix += "/";
        var found = new List<AudioClip>();
        foreach (var entry in Resources.Entries)
        {
            if (entry.Extension != ".wav" || !entry.Name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
            try
            {
                found.Add(WavFile.OnDemand(entry.Name, entry.Path));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"[Audio] {entry.Name} could not be read: {e.Message}");
            }
        }
        return [.. found];
    }

    /// <summary>Starts reading the samples on a worker, when they are neither in memory nor being read.</summary>
    public void LoadInBackground()
    {
        if (read is null) return;
        lock (gate)
        {
            if (samples != null || reading != null) return;
            Task<short[]>? task = null;
            task = reading = Task.Run(() =>
            {
                var loaded = read();
                lock (gate)
                {
                    // Kept unless the clip was let go, or read afresh, while this ran.
                    if (reading == task)
                    {
                        samples = loaded;
                        reading = null;
                    }
                }
                return loaded;
            });
        }
    }

    /// <summary>Lets the samples go until they are wanted again; nothing for a clip that does not load on demand.</summary>
    public void Unload()
    {
        if (read is null) return;
        lock (gate)
        {
            samples = null;
            reading = null;
        }
    }

    /// <summary>The samples, read now (or the worker's read waited for) when they are not in memory.</summary>
    internal short[] Samples
    {
        get
        {
            if (Volatile.Read(ref samples) is { } known) return known;
            Task<short[]> task;
            lock (gate)
            {
                if (samples != null) return samples;
                task = reading ??= Task.FromResult(read!());
            }
            var loaded = task.GetAwaiter().GetResult();
            lock (gate)
            {
                // An unload while this waited leaves nothing kept; the caller still gets what it asked for.
                if (reading == task)
                {
                    samples = loaded;
                    reading = null;
                }
            }
            return loaded;
        }
    }

    internal static AudioClip FromPcm16(string name, short[] samples, int channels, int frequency) =>
        new(name, samples, channels, frequency, samples.Length / channels, null);

    internal static AudioClip Deferred(string name, int channels, int frequency, int frames, Func<short[]> read) =>
        new(name, null, channels, frequency, frames, read);

    /// <summary>
    /// A clip streamed by <paramref name="readBlock"/> (first frame, frames wanted → samples, fewer at the end,
    /// none when they cannot be read); what it loads ahead of a voice is its first block.
    /// </summary>
    internal static AudioClip Streamed(string name, int channels, int frequency, int frames, Func<int, int, short[]> readBlock) =>
        new(name, null, channels, frequency, frames, () => readBlock(0, StreamBlockFrames), readBlock);

    /// <summary>Samples from <paramref name="first"/> on, at most <paramref name="count"/> frames; none when they cannot be read.</summary>
    internal short[] ReadBlock(int first, int count) => readBlock is { } r ? r(first, count) : [];

    internal static short ToShort(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
}
