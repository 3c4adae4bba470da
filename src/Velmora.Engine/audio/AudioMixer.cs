namespace Velmora.Engine.Audio;

/// <summary>What a source's voices read while they sound: its volume, pause and loop, written on the main thread.</summary>
internal sealed class SourceState
{
    public volatile float Volume = 1f;
    public volatile bool Paused;
    public volatile bool Loop;
}

/// <summary>One clip sounding on one source: the source's main clip, or a one-shot laid over it.</summary>
internal sealed class Voice(AudioClip clip, SourceState source, float scale, bool main)
{
    public readonly AudioClip Clip = clip;
    // Its own hold on the samples: a clip read on demand may let them go while this still sounds. For a streamed
    // clip they are its first block, and the window moves on through the file from there.
    public readonly short[] Samples = clip.Samples;
    public readonly StreamWindow? Stream = clip.Streams ? new StreamWindow(clip) : null;
    public readonly SourceState Source = source;
    public readonly float Scale = scale;
    public readonly bool Main = main;
    public double Position;
    public float LastGain = source.Volume * scale;
    public bool Done;
}

/// <summary>
/// The frames of a streamed clip a voice has in memory: one block, and the next read on a worker while it sounds.
/// The next block starts a little before this one ends, so that a stretch of the mix that runs over the end of this
/// block lies whole in the next.
/// </summary>
internal sealed class StreamWindow
{
    const int Overlap = 16384;
    readonly AudioClip clip;
    Task<(int Start, short[] Block)>? ahead;

    public StreamWindow(AudioClip clip)
    {
        this.clip = clip;
        Block = [];
    }

    /// <summary>The samples of frames <see cref="Start"/> up to <see cref="End"/>.</summary>
    public short[] Block { get; private set; }

    public int Start { get; private set; }

    public int End => Start + Block.Length / clip.Channels;

    /// <summary>Begins at the clip's first block, as the voice holds it.</summary>
    public void Begin(short[] first)
    {
        (Start, Block) = (0, first);
        ReadAhead();
    }

    /// <summary>Makes the window hold frames <paramref name="first"/> to <paramref name="last"/>; false when they cannot be read.</summary>
    public bool Cover(int first, int last)
    {
        if (first >= Start && last < End)
            return true;
        if (ahead is { IsCompleted: true } done)
        {
            ahead = null;
            var (start, block) = done.Result;
            if (first >= start && last < start + block.Length / clip.Channels)
            {
                (Start, Block) = (start, block);
                ReadAhead();
                return true;
            }
        }
        // Not read ahead in time, or far from it (a stretch longer than a block): read here what is wanted.
        var read = clip.ReadBlock(first, Math.Max(AudioClip.StreamBlockFrames, last - first + 1));
        if (read.Length / clip.Channels <= last - first)
            return false;
        (Start, Block) = (first, read);
        ReadAhead();
        return true;
    }

    void ReadAhead()
    {
        if (ahead is { IsCompleted: false } || End >= clip.Frames || Block.Length == 0)
            return;
        var from = Math.Max(Start, End - Overlap);
        ahead = Task.Run(() => (from, clip.ReadBlock(from, AudioClip.StreamBlockFrames)));
    }
}

/// <summary>
/// Adds every sounding voice into one stereo float stream at <see cref="Rate"/>, resampling clips of other rates.
/// The audio thread pulls from it while the main thread starts and stops voices, so both sides take its lock.
/// </summary>
internal sealed class AudioMixer
{
    public const int Rate = 44100;
    const float FromShort = 1f / 32768f;

    readonly Lock gate = new();
    readonly List<Voice> voices = [];

    public int VoiceCount
    {
        get
        {
            lock (gate) return voices.Count;
        }
    }

    public Voice Start(AudioClip clip, SourceState source, float scale, bool main)
    {
        var voice = new Voice(clip, source, scale, main);
        voice.Stream?.Begin(voice.Samples);
        lock (gate) voices.Add(voice);
        return voice;
    }

    public void Stop(Voice? voice)
    {
        if (voice is null) return;
        lock (gate)
        {
            voice.Done = true;
            voices.Remove(voice);
        }
    }

    public void StopAll(SourceState source)
    {
        lock (gate)
        {
            foreach (var v in voices)
                if (v.Source == source) v.Done = true;
            voices.RemoveAll(v => v.Source == source);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            foreach (var v in voices) v.Done = true;
            voices.Clear();
        }
    }

    /// <summary>Whether any voice of the source is still sounding (paused ones included).</summary>
    public bool Sounds(SourceState source)
    {
        lock (gate)
        {
            foreach (var v in voices)
                if (v.Source == source) return true;
            return false;
        }
    }

    /// <summary>Where the voice is in its clip, in seconds.</summary>
    public float PositionOf(Voice voice)
    {
        lock (gate) return (float)(voice.Position / voice.Clip.Frequency);
    }

    /// <summary>Writes the next frames of the mix (left, right, left, ...) over <paramref name="stereo"/>.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        lock (gate)
        {
            for (var i = voices.Count - 1; i >= 0; i--)
            {
                var v = voices[i];
                if (v.Source.Paused) continue;
                MixVoice(v, stereo, frames);
                if (v.Done) voices.RemoveAt(i);
            }
        }
        for (var i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    // Speed: this runs on the audio thread every few milliseconds, so it works on spans and allocates nothing.
    static void MixVoice(Voice v, Span<float> stereo, int frames)
    {
        var clip = v.Clip;
        var stream = v.Stream;
        var data = stream?.Block ?? v.Samples;
        var channels = clip.Channels;
        // Frames held: from, up to held (all of them but for a streamed clip).
        var from = stream?.Start ?? 0;
        var held = stream?.End ?? data.Length / channels;
        var length = stream is null ? held : clip.Frames;
        var loop = v.Main && v.Source.Loop;
        var step = (double)clip.Frequency / Rate;
        var target = v.Source.Volume * v.Scale;
        // The gain glides across the block, so a volume change never clicks.
        var gain = v.LastGain;
        var glide = (target - gain) / Math.Max(1, frames);
        var pos = v.Position;
        for (var f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!loop || length == 0)
                {
                    v.Done = true;
                    break;
                }
                pos -= length * Math.Floor(pos / length);
            }
            var index = (int)pos;
            var frac = (float)(pos - index);
            var next = index + 1;
            // A streamed loop holds its last frame at the seam rather than reach back to its start.
            if (next >= length) next = loop && stream is null ? 0 : index;
            if (stream is not null && (index < from || next >= held))
            {
                var last = (int)Math.Min(length - 1, pos + (frames - f) * step + 1);
                if (!stream.Cover(index, Math.Max(last, next)))
                {
                    v.Done = true;
                    break;
                }
                (data, from, held) = (stream.Block, stream.Start, stream.End);
            }
            index -= from;
            next -= from;
            gain += glide;
            float left, right;
            if (channels == 1)
            {
                left = right = Lerp(data[index], data[next], frac) * FromShort;
            }
            else
            {
                left = Lerp(data[index * 2], data[next * 2], frac) * FromShort;
                right = Lerp(data[index * 2 + 1], data[next * 2 + 1], frac) * FromShort;
            }
            stereo[f * 2] += left * gain;
            stereo[f * 2 + 1] += right * gain;
            pos += step;
        }
        v.Position = pos;
        v.LastGain = target;
    }

    static float Lerp(short a, short b, float t) => a + (b - a) * t;
}
