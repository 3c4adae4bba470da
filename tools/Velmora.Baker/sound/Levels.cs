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

static class Edges
{
    const float FadeSeconds = 0.012f;
    const float SilenceDb = -54f;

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
