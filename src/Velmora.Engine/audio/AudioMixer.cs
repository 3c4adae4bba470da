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
    // Its own hold on the samples: a clip read on demand may let them go while this still sounds.
    public readonly short[] Samples = clip.Samples;
    public readonly SourceState Source = source;
    public readonly float Scale = scale;
    public readonly bool Main = main;
    public double Position;
    public float LastGain = source.Volume * scale;
    public bool Done;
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
        var data = v.Samples;
        var channels = clip.Channels;
        var length = data.Length / channels;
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
            if (next >= length) next = loop ? 0 : index;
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
