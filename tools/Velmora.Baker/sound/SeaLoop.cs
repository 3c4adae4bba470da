namespace Velmora.Baker.Sound;

/// <summary>The sea recording's recipe: its length, its waves per loop and how its body and surf sound.</summary>
sealed class SeaRecipe
{
    public string Clip { get; set; } = "Ambient/sea_loop";
    public int Rate { get; set; } = 22050;
    public float Seconds { get; set; } = 24;
    /// <summary>Waves breaking in one loop, at these fractions of it.</summary>
    public List<float> Waves { get; set; } = [];
    public float Rise { get; set; } = 2.5f;
    public float Fall { get; set; } = 4f;
    public float BodyFreq { get; set; } = 420;
    public float SurfFreq { get; set; } = 2400;
    public float Loudness { get; set; } = -20;
}

/// <summary>
/// Surf over a low wash of water, stereo, looping without a seam: every swell is worked out around the loop, and
/// the noise of the last second is cross-faded into the first.
/// </summary>
static class SeaLoop
{
    const float SeamSeconds = 1f;
    /// <summary>
    /// The wash is drawn from brown noise, whose weight lies lowest of all: below this nothing is heard, and a small
    /// speaker would spend its travel on it, so it is taken out.
    /// </summary>
    public const float LowCutHz = 55f;

    public static short[] Render(SeaRecipe recipe, out Level level)
    {
        var rate = recipe.Rate;
        var length = (int)(recipe.Seconds * rate);
        var seam = (int)(SeamSeconds * rate);
        var left = Side(recipe, length + seam, 0x5EA1u);
        var right = Side(recipe, length + seam, 0x5EA2u);
        var stereo = new float[length * 2];
        for (var i = 0; i < length; i++)
        {
            float l = left[i], r = right[i];
            if (i < seam)
            {
                // Equal-power cross-fade: the two stretches of noise are unrelated, so their powers add.
                var a = MathF.Sin(MathF.PI / 2 * i / seam);
                var b = MathF.Cos(MathF.PI / 2 * i / seam);
                l = l * a + left[length + i] * b;
                r = r * a + right[length + i] * b;
            }
            stereo[i * 2] = l;
            stereo[i * 2 + 1] = r;
        }
        var raw = Level.Of(stereo, rate * 2);
        var gain = MathF.Pow(10, raw.GainTo(recipe.Loudness, -3) / 20);
        var pcm = Edges.ToPcm(stereo, gain);
        level = Level.Of([.. pcm.Select(s => s / 32768f)], rate * 2);
        return pcm;
    }

    static float[] Side(SeaRecipe recipe, int count, uint seed)
    {
        var rate = recipe.Rate;
        var noise = new NoiseSource(seed);
        var body = new Biquad("lowpass", rate, recipe.BodyFreq, 0.6f);
        var surf = new Biquad("bandpass", rate, recipe.SurfFreq, 0.8f);
        var lowCut = new[] { new Biquad("highpass", rate, LowCutHz), new Biquad("highpass", rate, LowCutHz) };
        var loop = recipe.Seconds;
        var output = new float[count];
        float brown = 0;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / rate % loop;
            var swell = Swell(recipe, t, loop);
            if (i % 64 == 0) surf.Tune(recipe.SurfFreq * (0.6f + 0.6f * swell));
            var white = noise.Next();
            brown = 0.985f * brown + 0.06f * white;
            var wash = lowCut[1].Process(lowCut[0].Process(body.Process(brown))) * (0.5f + 0.35f * swell);
            var foam = surf.Process(white) * swell * swell * 0.6f;
            output[i] = wash + foam;
        }
        return output;
    }

    /// <summary>0..1: the sum of each wave's rise and fall, measured around the loop so that it wraps.</summary>
    static float Swell(SeaRecipe recipe, float t, float loop)
    {
        float sum = 0;
        foreach (var at in recipe.Waves)
        {
            var d = t - at * loop;
            d -= loop * MathF.Round(d / loop);
            if (d > -recipe.Rise && d < 0) sum += 0.5f - 0.5f * MathF.Cos(MathF.PI * (d + recipe.Rise) / recipe.Rise);
            else if (d >= 0 && d < recipe.Fall) sum += MathF.Exp(-3f * d / recipe.Fall) * (1 - d / recipe.Fall);
        }
        return MathF.Min(1, sum);
    }
}
