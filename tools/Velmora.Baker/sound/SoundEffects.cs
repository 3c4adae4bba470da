using System.Text.Json;

namespace Velmora.Baker.Sound;

/// <summary>The sound-effect book: every effect's key, volume cap, room and layers of tones.</summary>
sealed class EffectBook
{
    public int Rate { get; set; } = 44100;
    /// <summary>How loud every effect is heard as the game plays it (its volume cap applied), in loudness units.</summary>
    public float Loudness { get; set; } = -25;
    public float PeakCeiling { get; set; } = -2;
    public List<EffectRecipe> Sounds { get; set; } = [];
}

sealed class EffectRecipe
{
    public string Key { get; set; } = "";
    public float VolumeCap { get; set; } = 1;
    /// <summary>How much room is heard, 0..1.</summary>
    public float Reverb { get; set; }
    public List<LayerRecipe> Layers { get; set; } = [];
}

/// <summary>
/// A layer: one tone, or one per note of <see cref="Notes"/> (each <see cref="Step"/> seconds after the last, or all
/// at once when the step is 0), or its one note <see cref="Repeat"/> times.
/// </summary>
sealed class LayerRecipe
{
    public string Wave { get; set; } = "sine";
    public string? Note { get; set; }
    public float Freq { get; set; }
    public string? ToNote { get; set; }
    public float ToFreq { get; set; }
    public List<string>? Notes { get; set; }
    public float Step { get; set; }
    public int Repeat { get; set; } = 1;
    public float At { get; set; }
    public float Attack { get; set; } = 0.005f;
    public float Hold { get; set; }
    public float Release { get; set; } = 0.2f;
    public float Gain { get; set; } = 1;
    public FilterSpec? Filter { get; set; }
    public float FmRatio { get; set; } = 3.5f;
    public float FmIndex { get; set; } = 2f;
    public float Vibrato { get; set; }
    public float Detune { get; set; }
    public float Tremolo { get; set; }

    /// <summary>Even a click rises over a few milliseconds: a quicker rise is heard as a crack of its own.</summary>
    public const float ShortestAttack = 0.004f;

    public IEnumerable<Tone> Tones()
    {
        var one = Note is { } n ? Pitch.Hz(n) : Freq > 0 ? Freq : 440f;
        var pitches = Notes is { Count: > 0 } ? Notes.Select(Pitch.Hz).ToList() : Enumerable.Repeat(one, Math.Max(1, Repeat)).ToList();
        var glide = ToNote is { } to ? Pitch.Hz(to) / pitches[0] : ToFreq > 0 ? ToFreq / pitches[0] : 0;
        for (var i = 0; i < pitches.Count; i++)
            yield return new Tone
            {
                Wave = Wave,
                Freq = pitches[i],
                ToFreq = glide > 0 ? pitches[i] * glide : 0,
                At = At + i * Step,
                Envelope = new Envelope(Math.Max(Attack, ShortestAttack), Hold, Math.Max(Release, 0.005f)),
                Gain = Gain,
                Filter = Filter,
                FmRatio = FmRatio,
                FmIndex = FmIndex,
                Vibrato = Vibrato,
                Detune = Detune,
                Tremolo = Tremolo,
            };
    }
}

/// <summary>
/// One baked effect, levelled: its samples, its level before levelling, the gain applied, its level after and how
/// loud it is heard when the game plays it at its volume cap.
/// </summary>
sealed record BakedEffect(string Key, float VolumeCap, short[] Pcm, float Seconds, Level Raw, float GainDb, Level Final, float Heard);

static class SoundEffects
{
    public static readonly JsonSerializerOptions Reading = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static EffectBook Load(string file) =>
        JsonSerializer.Deserialize<EffectBook>(File.ReadAllText(file), Reading) ?? throw new InvalidDataException($"{file} is empty.");

    public static float[] Render(EffectRecipe recipe, int rate)
    {
        var tones = recipe.Layers.SelectMany(l => l.Tones()).ToList();
        if (tones.Count == 0) throw new InvalidDataException($"Sound \"{recipe.Key}\" has no layers.");
        var tail = recipe.Reverb > 0 ? 0.2f + recipe.Reverb : 0.02f;
        var dry = new float[(int)((tones.Max(t => t.At + t.Envelope.Length) + tail) * rate)];
        var noise = new NoiseSource(NoiseSource.SeedOf(recipe.Key));
        foreach (var tone in tones) Synth.Add(dry, rate, tone, noise);
        if (recipe.Reverb > 0)
        {
            var room = new Reverb(rate, 0.35f + 0.4f * recipe.Reverb, 0.5f);
            for (var i = 0; i < dry.Length; i++)
            {
                var (l, r) = room.Process(dry[i], dry[i]);
                dry[i] += recipe.Reverb * 0.5f * (l + r);
            }
        }
        Edges.DropDc(dry, rate);
        Edges.Rise(dry, rate);
        return Edges.Trim(dry, rate);
    }

    /// <summary>The effect levelled so that, played at its volume cap, it is heard at the book's loudness, its peak kept under the ceiling.</summary>
    public static BakedEffect Bake(EffectRecipe recipe, EffectBook book)
    {
        var samples = Render(recipe, book.Rate);
        var raw = Level.Of(samples, book.Rate);
        var cap = Level.Db(recipe.VolumeCap);
        var gainDb = MathF.Min(book.Loudness - cap - Loudness.Heard(samples, book.Rate), book.PeakCeiling - raw.Peak);
        var pcm = Edges.ToPcm(samples, MathF.Pow(10, gainDb / 20));
        var written = pcm.Select(s => s / 32768f).ToArray();
        var levelled = Level.Of(written, book.Rate);
        return new BakedEffect(recipe.Key, recipe.VolumeCap, pcm, (float)samples.Length / book.Rate, raw, gainDb, levelled,
            Loudness.Heard(written, book.Rate) + cap);
    }
}
