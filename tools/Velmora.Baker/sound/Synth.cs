/*
 * Holds the settings of a tone and its filter, and the synthesiser that mixes such a tone into a
 * sample buffer. Synth.Add works sample by sample: pitch, then wave, filter, tremolo, envelope and
 * gain, and adds the result to what the buffer already holds, so tones can overlap. Filter, string
 * and phases start afresh for each tone, while the noise source is the caller's and is shared
 * between tones, so the order of calls can matter.
 */
namespace Velmora.Baker.Sound;

/// <summary>A filter as a recipe writes it: kind, corner frequency (swept to <see cref="ToFreq"/> when set) and Q.</summary>
sealed class FilterSpec
{
    public string Type { get; set; } = "lowpass";
    public float Freq { get; set; } = 2000;
    public float ToFreq { get; set; }
    public float Q { get; set; } = 0.707f;
}

/// <summary>One sounding note: its wave, pitch (gliding to <see cref="ToFreq"/> when set), envelope and colour.</summary>
sealed class Tone
{
    public string Wave = "sine";
    public float Freq = 440;
    public float ToFreq;
    public float At;
    public Envelope Envelope = new(0.005f, 0, 0.2f);
    public float Gain = 1;
    public FilterSpec? Filter;
    public float FmRatio = 3.5f;
    public float FmIndex = 2f;
    public float Vibrato;
    /// <summary>
    /// In cents, hundredths of a semitone; any value but 0 adds a second oscillator, for the plain
    /// waves only.
    /// </summary>
    public float Detune;
    public float Tremolo;
}

/// <summary>Draws tones into a buffer: oscillators, plucked strings, bells, mallets and noise.</summary>
static class Synth
{
    const int RetuneEvery = 32;

    public static void Add(Span<float> target, int rate, Tone tone, NoiseSource noise)
    {
        var start = (int)MathF.Round(tone.At * rate);
        var count = Math.Min((int)MathF.Ceiling(tone.Envelope.Length * rate), target.Length - start);
        // A tone starting outside the buffer is skipped whole, and one of zero length leaves here
        // before progress would divide by it.
        if (count <= 0 || start < 0) return;
        var length = tone.Envelope.Length;
        var filter = tone.Filter is { } f ? new Biquad(f.Type, rate, f.Freq, f.Q) : null;
        // The string's length is fixed from the starting pitch, so glide and vibrato do not reach
        // a pluck.
        var pluck = tone.Wave == "pluck" ? new PluckedString(tone.Freq, rate, noise) : null;
        double phase = 0, phase2 = 0, modPhase = 0;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / rate;
            var progress = t / length;
            // Glides by equal ratios, so the pitch moves evenly to the ear: from 440 to 880 Hz the
            // halfway point is about 622 Hz, not 660.
            var freq = tone.ToFreq > 0 ? tone.Freq * MathF.Pow(tone.ToFreq / tone.Freq, progress) : tone.Freq;
            // Vibrato is a fraction of the pitch, 0.01 swinging it by 1% either way, and it fades
            // in over the first 0.35 s.
            if (tone.Vibrato > 0)
                freq *= 1 + tone.Vibrato * MathF.Sin(2 * MathF.PI * 5.2f * t) * MathF.Min(1, t / 0.35f);
            var env = tone.Envelope.At(t);
            float v;
            switch (tone.Wave)
            {
                case "noise":
                    v = noise.Next();
                    break;
                case "pluck":
                    v = pluck!.Next();
                    break;
                case "bell":
                    // The brightness falls faster than the loudness, as a struck bell's does.
                    var index = tone.FmIndex * env * env;
                    v = MathF.Sin((float)(phase * 2 * Math.PI + index * Math.Sin(modPhase * 2 * Math.PI)));
                    modPhase += freq * tone.FmRatio / rate;
                    break;
                case "mallet":
                    // Partials at 4 and 10 times the pitch die away within a fraction of a second,
                    // leaving the plain sine after the strike.
                    v = MathF.Sin((float)(phase * 2 * Math.PI)) + 0.35f * MathF.Exp(-t * 30) * MathF.Sin((float)(phase * 8 * Math.PI))
                        + 0.12f * MathF.Exp(-t * 60) * MathF.Sin((float)(phase * 20 * Math.PI));
                    break;
                case "flute":
                    v = MathF.Sin((float)(phase * 2 * Math.PI)) + 0.22f * MathF.Sin((float)(phase * 4 * Math.PI))
                        + 0.06f * MathF.Sin((float)(phase * 6 * Math.PI)) + 0.03f * noise.Next();
                    break;
                default:
                    v = Oscillator(tone.Wave, phase, freq / rate);
                    if (tone.Detune != 0)
                    {
                        var f2 = freq * MathF.Pow(2, tone.Detune / 1200f);
                        // Halving the sum keeps the pair within the level of one oscillator.
                        v = 0.5f * (v + Oscillator(tone.Wave, phase2, f2 / rate));
                        phase2 += f2 / rate;
                        phase2 -= Math.Floor(phase2);
                    }
                    break;
            }
            phase += freq / rate;
            // Phase counts cycles and is wrapped to 0..1, as Oscillator needs. The wrap is
            // seamless for the partials above because they are whole multiples of the pitch; a
            // fractional one needs its own phase, as the bell's modulator has.
            phase -= Math.Floor(phase);
            if (filter is not null)
            {
                if (tone.Filter!.ToFreq > 0 && i % RetuneEvery == 0)
                    filter.Tune(tone.Filter.Freq * MathF.Pow(tone.Filter.ToFreq / tone.Filter.Freq, progress));
                v = filter.Process(v);
            }
            // The factor swings between 1 and 1 - Tremolo six times a second, so it only ever
            // lowers a tone when the depth is within 0..1.
            if (tone.Tremolo > 0) v *= 1 - tone.Tremolo * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 6f * t));
            target[start + i] += v * env * tone.Gain;
        }
    }

    /// <summary>
    /// The step is the phase gained per sample, which sets how wide the smoothing of a jump is. An
    /// unknown wave name throws here, at the first sample drawn.
    /// </summary>
    static float Oscillator(string wave, double phase, double step)
    {
        var p = (float)phase;
        return wave switch
        {
            "sine" => MathF.Sin(p * 2 * MathF.PI),
            "triangle" => 1 - 4 * MathF.Abs(p - 0.5f),
            "saw" => 2 * p - 1 - Blep(p, (float)step),
            "square" => (p < 0.5f ? 1 : -1) + Blep(p, (float)step) - Blep((p + 0.5f) % 1, (float)step),
            _ => throw new InvalidDataException($"Unknown wave \"{wave}\"."),
        };
    }

    // A polynomial smoothing of each jump, so saws and squares do not alias into hiss.
    static float Blep(float t, float dt)
    {
        // The correction runs from -1 to 0 in the step after a jump and from 0 to 1 in the step
        // before it. A saw at phase 0 thus gives -1 + 1 = 0, the middle of its jump.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// <summary>A string: a burst of soft noise circulating in a delay line that averages it, so it rings and mellows.</summary>
    sealed class PluckedString
    {
        readonly float[] line;
        int at;

        public PluckedString(float freq, int rate, NoiseSource noise)
        {
            // The line holds one period in whole samples, 100 for 440 Hz at 44100 Hz; at least
            // two, so that Next averages two different entries.
            line = new float[Math.Max(2, (int)MathF.Round(rate / freq))];
            var last = 0f;
            for (var i = 0; i < line.Length; i++)
            {
                last = 0.5f * (last + noise.Next());
                line[i] = last;
            }
        }

        public float Next()
        {
            var next = (at + 1) % line.Length;
            var v = line[at];
            // The two weights add up to 0.994, so each trip round the line loses a little; at 0.5
            // each a steady level would never die away.
            line[at] = 0.497f * (v + line[next]);
            at = next;
            return v * 1.6f;
        }
    }
}
