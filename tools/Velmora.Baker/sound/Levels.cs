namespace Velmora.Baker.Sound;

/// <summary>Peak, whole RMS and the loudest 50 ms of a sound, in dB of full scale; and the gain that levels it.</summary>
readonly record struct Level(float Peak, float Rms, float Loudest)
{
    const float WindowSeconds = 0.05f;

    public static float Db(float v) => v <= 1e-9f ? -180f : 20f * MathF.Log10(v);

    public static Level Of(ReadOnlySpan<float> samples, int rate)
    {
        float peak = 0;
        double sum = 0;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
            sum += s * s;
        }
        var window = Math.Max(1, Math.Min(samples.Length, (int)(rate * WindowSeconds)));
        double run = 0, loudest = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            run += samples[i] * samples[i];
            if (i >= window) run -= samples[i - window] * samples[i - window];
            if (i >= window - 1) loudest = Math.Max(loudest, run);
        }
        return new Level(Db(peak), Db((float)Math.Sqrt(sum / Math.Max(1, samples.Length))), Db((float)Math.Sqrt(Math.Max(0, loudest) / window)));
    }

    /// <summary>The gain (in dB) that brings the loudest 50 ms to <paramref name="target"/>, kept under the peak ceiling.</summary>
    public float GainTo(float target, float ceiling) => MathF.Min(target - Loudest, ceiling - Peak);

    /// <summary>The gain (in dB) that brings the whole RMS to <paramref name="target"/>, kept under the peak ceiling.</summary>
    public float GainToRms(float target, float ceiling) => MathF.Min(target - Rms, ceiling - Peak);
}

/// <summary>
/// How loud a sound is heard, as loudness meters weigh it: the ear's weighting (a shelf that lifts the highs and a
/// high-pass that drops the lows) and then the mean power of the loudest 400 ms, in the meters' units. A sound
/// shorter than the window is measured over the whole window, so a click counts for what it is, a short sound.
/// </summary>
static class Loudness
{
    const double WindowSeconds = 0.4;

    public static float Heard(ReadOnlySpan<float> samples, int rate) => Weighted(samples, rate, (int)(WindowSeconds * rate));

    /// <summary>The same weighting over the whole of a long sound (a tune's voice): its mean loudness.</summary>
    public static float Throughout(ReadOnlySpan<float> samples, int rate) => Weighted(samples, rate, Math.Max(1, samples.Length));

    static float Weighted(ReadOnlySpan<float> samples, int rate, int window)
    {
        var shelf = Stage.Shelf(rate);
        var highPass = Stage.HighPass(rate);
        var count = Math.Max(samples.Length, window);
        var weighted = new double[count];
        for (var i = 0; i < count; i++)
            weighted[i] = highPass.Next(shelf.Next(i < samples.Length ? samples[i] : 0));
        double run = 0, best = 0;
        for (var i = 0; i < count; i++)
        {
            run += weighted[i] * weighted[i];
            if (i >= window) run -= weighted[i - window] * weighted[i - window];
            if (i >= window - 1) best = Math.Max(best, run);
        }
        return (float)(-0.691 + 10 * Math.Log10(Math.Max(best / window, 1e-20)));
    }

    /// <summary>One two-pole stage of the weighting, worked out for the sample rate.</summary>
    sealed class Stage(double b0, double b1, double b2, double a1, double a2)
    {
        double x1, x2, y1, y2;

        public double Next(double x)
        {
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            (x2, x1, y2, y1) = (x1, x, y1, y);
            return y;
        }

        public static Stage Shelf(int rate)
        {
            const double gainDb = 3.999843853973347, q = 0.7071752369554196, corner = 1681.974450955533;
            double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * corner / rate;
            double alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w), root = 2 * Math.Sqrt(a) * alpha;
            var a0 = (a + 1) - (a - 1) * cos + root;
            return new Stage(a * ((a + 1) + (a - 1) * cos + root) / a0, -2 * a * ((a - 1) + (a + 1) * cos) / a0,
                a * ((a + 1) + (a - 1) * cos - root) / a0, 2 * ((a - 1) - (a + 1) * cos) / a0, ((a + 1) - (a - 1) * cos - root) / a0);
        }

        public static Stage HighPass(int rate)
        {
            const double q = 0.5003270373238773, corner = 38.13547087602444;
            var w = 2 * Math.PI * corner / rate;
            double alpha = Math.Sin(w) / (2 * q), cos = Math.Cos(w), a0 = 1 + alpha;
            return new Stage((1 + cos) / 2 / a0, -(1 + cos) / a0, (1 + cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
        }
    }
}

static class Edges
{
    const float FadeSeconds = 0.012f;
    const float RiseSeconds = 0.004f;
    const float SilenceDb = -54f;
    const float DcCornerHz = 20f;

    /// <summary>
    /// Takes out what lies below hearing (a plucked string's burst and a sweep's lopsided swings leave the
    /// sound off centre), with two passes of a gentle high-pass, so that nothing sits beside the zero line.
    /// </summary>
    public static void DropDc(Span<float> samples, int rate)
    {
        foreach (var _ in new[] { 0, 1 })
        {
            var filter = new Biquad("highpass", rate, DcCornerHz, 0.5f);
            for (var i = 0; i < samples.Length; i++) samples[i] = filter.Process(samples[i]);
        }
    }

    /// <summary>A raised-cosine rise over the first few milliseconds, so that no sound starts with a click.</summary>
    public static void Rise(Span<float> samples, int rate)
    {
        var rise = Math.Min(samples.Length, (int)(rate * RiseSeconds));
        for (var i = 0; i < rise; i++) samples[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / rise);
    }

    /// <summary>Drops the silent tail, then fades the last few milliseconds so the sound ends softly.</summary>
    public static float[] Trim(float[] samples, int rate)
    {
        var floor = MathF.Pow(10, SilenceDb / 20) * MaxAbs(samples);
        var end = samples.Length;
        while (end > 1 && MathF.Abs(samples[end - 1]) < floor) end--;
        var trimmed = samples[..end];
        var fade = Math.Min(trimmed.Length, (int)(rate * FadeSeconds));
        for (var i = 0; i < fade; i++) trimmed[trimmed.Length - 1 - i] *= (float)i / fade;
        return trimmed;
    }

    public static float MaxAbs(ReadOnlySpan<float> s)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }

    public static short[] ToPcm(ReadOnlySpan<float> s, float gain)
    {
        var pcm = new short[s.Length];
        for (var i = 0; i < s.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(s[i] * gain * 32767f), -32768f, 32767f);
        return pcm;
    }
}
