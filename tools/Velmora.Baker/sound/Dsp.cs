namespace Velmora.Baker.Sound;

/// <summary>A seeded white-noise source in -1..1: the same seed gives the same sound on every bake.</summary>
sealed class NoiseSource(uint seed)
{
    uint state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>A stable seed from a name (not <see cref="string.GetHashCode()"/>, which changes between runs).</summary>
    public static uint SeedOf(string name)
    {
        var h = 2166136261u;
        foreach (var c in name) h = (h ^ c) * 16777619u;
        return h;
    }
}

/// <summary>A two-pole filter (the usual cookbook low, high and band pass), retunable as it runs.</summary>
sealed class Biquad
{
    readonly string kind;
    readonly int rate;
    readonly float q;
    float b0, b1, b2, a1, a2, z1, z2;

    public Biquad(string kind, int rate, float frequency, float q = 0.707f)
    {
        if (kind is not ("lowpass" or "highpass" or "bandpass")) throw new InvalidDataException($"Unknown filter \"{kind}\".");
        this.kind = kind;
        this.rate = rate;
        this.q = q;
        Tune(frequency);
    }

    public void Tune(float frequency)
    {
        var w = 2 * MathF.PI * Math.Clamp(frequency, 10f, rate * 0.45f) / rate;
        var cos = MathF.Cos(w);
        var alpha = MathF.Sin(w) / (2 * q);
        var a0 = 1 + alpha;
        (b0, b1, b2) = kind switch
        {
            "lowpass" => ((1 - cos) / 2, 1 - cos, (1 - cos) / 2),
            "highpass" => ((1 + cos) / 2, -(1 + cos), (1 + cos) / 2),
            _ => (alpha, 0f, -alpha),
        };
        b0 /= a0;
        b1 /= a0;
        b2 /= a0;
        a1 = -2 * cos / a0;
        a2 = (1 - alpha) / a0;
    }

    public float Process(float x)
    {
        var y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

/// <summary>
/// Attack, hold and release, all with soft corners: a raised-cosine rise, then an exponential fall that is
/// brought exactly to zero at its end, so no sound starts or stops with a click.
/// </summary>
readonly record struct Envelope(float Attack, float Hold, float Release)
{
    public float Length => Attack + Hold + Release;

    public float At(float t)
    {
        if (t < 0 || t >= Length) return 0f;
        if (t < Attack) return 0.5f - 0.5f * MathF.Cos(MathF.PI * t / Attack);
        t -= Attack;
        if (t < Hold) return 1f;
        var r = (t - Hold) / Release;
        // e^-5r falls to under 1% at the end; the last factor takes it the rest of the way.
        return MathF.Exp(-5f * r) * (1f - r * r * r);
    }
}

/// <summary>A small stereo room: eight damped combs and four all-passes per side, the right side spread a little.</summary>
sealed class Reverb
{
    static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    static readonly int[] AllPassTunings = [556, 441, 341, 225];
    const int Spread = 23;

    readonly Side left, right;

    public Reverb(int rate, float room, float damp)
    {
        var scale = rate / 44100f;
        left = new Side(scale, 0, room, damp);
        right = new Side(scale, Spread, room, damp);
    }

    public (float, float) Process(float inLeft, float inRight)
    {
        var input = (inLeft + inRight) * 0.015f;
        return (left.Process(input), right.Process(input));
    }

    sealed class Side
    {
        readonly float[][] combs, allPasses;
        readonly int[] combAt, allAt;
        readonly float[] combStore;
        readonly float feedback, damp;

        public Side(float scale, int spread, float room, float damp)
        {
            combs = [.. CombTunings.Select(t => new float[Math.Max(1, (int)((t + spread) * scale))])];
            allPasses = [.. AllPassTunings.Select(t => new float[Math.Max(1, (int)((t + spread) * scale))])];
            combAt = new int[combs.Length];
            allAt = new int[allPasses.Length];
            combStore = new float[combs.Length];
            feedback = 0.7f + 0.28f * Math.Clamp(room, 0f, 1f);
            this.damp = Math.Clamp(damp, 0f, 1f) * 0.4f;
        }

        public float Process(float input)
        {
            var sum = 0f;
            for (var i = 0; i < combs.Length; i++)
            {
                var buffer = combs[i];
                var output = buffer[combAt[i]];
                combStore[i] = output * (1 - damp) + combStore[i] * damp;
                buffer[combAt[i]] = input + combStore[i] * feedback;
                if (++combAt[i] == buffer.Length) combAt[i] = 0;
                sum += output;
            }
            for (var i = 0; i < allPasses.Length; i++)
            {
                var buffer = allPasses[i];
                var stored = buffer[allAt[i]];
                var output = -sum + stored;
                buffer[allAt[i]] = sum + stored * 0.5f;
                if (++allAt[i] == buffer.Length) allAt[i] = 0;
                sum = output;
            }
            return sum;
        }
    }
}

/// <summary>Note names ("C4", "F#5", "Bb3", A4 = 440 Hz) and their frequencies.</summary>
static class Pitch
{
    static readonly Dictionary<char, int> Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    public static int Midi(string note)
    {
        if (note.Length < 2 || !Steps.TryGetValue(char.ToUpperInvariant(note[0]), out var step))
            throw new InvalidDataException($"\"{note}\" is not a note.");
        var at = 1;
        while (at < note.Length && note[at] is '#' or 'b')
            step += note[at++] == '#' ? 1 : -1;
        if (!int.TryParse(note.AsSpan(at), System.Globalization.CultureInfo.InvariantCulture, out var octave))
            throw new InvalidDataException($"\"{note}\" has no octave.");
        return (octave + 1) * 12 + step;
    }

    /// <summary>The pitch class of a chord root ("F#" is 6).</summary>
    public static int Class(string root) => ((Midi(root + "4") % 12) + 12) % 12;

    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float Hz(string note) => Hz(Midi(note));
}
