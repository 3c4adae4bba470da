using System.Globalization;

namespace Velmora.Baker.Sound;

/// <summary>
/// A tune as written in content: a tempo, sections of chords (one a bar, or "Chord/beats") and a melody in
/// "Note/beats" steps ("r" rests, "|" marks bars), played in the order of <see cref="Form"/>. The bass, the pad and
/// the arpeggio are drawn from the chords. The form's last bar leads back into its first, and the tune closes there:
/// on its first chord and first note, left to ring out.
/// </summary>
sealed class Score
{
    public string Clip { get; set; } = "";
    public string Title { get; set; } = "";
    public float Tempo { get; set; } = 72;
    public int BeatsPerBar { get; set; } = 4;
    public Dictionary<string, Section> Sections { get; set; } = [];
    public List<string> Form { get; set; } = [];
    public string MelodyVoice { get; set; } = "flute";
    /// <summary>Chord steps for the arpeggio, one each half beat: 1 root, 3 third, 5 fifth, 8 octave, 0 silent.</summary>
    public string Arpeggio { get; set; } = "1 5 8 5";
    /// <summary>Bass steps over a bar, as "degree/beats".</summary>
    public string Bass { get; set; } = "1/2 5/2";
    public float MelodyGain { get; set; } = 0.32f;
    public float PadGain { get; set; } = 0.09f;
    public float BassGain { get; set; } = 0.22f;
    public float ArpGain { get; set; } = 0.09f;
}

sealed class Section
{
    public string Chords { get; set; } = "";
    public string Melody { get; set; } = "";
}

/// <summary>Which voices of a tune are drawn: all of them, or some alone (to weigh one against the others).</summary>
[Flags]
enum Voices
{
    Melody = 1,
    Pad = 2,
    Bass = 4,
    Arpeggio = 8,
    Accompaniment = Pad | Bass | Arpeggio,
    All = Melody | Accompaniment,
}

static class Music
{
    public const int Rate = 22050;
    /// <summary>How long the closing chord is held, then how long it takes to die away; the room rings on a little longer.</summary>
    const float CloseHoldSeconds = 1.5f, CloseReleaseSeconds = 2.6f;
    /// <summary>From the closing chord to the track's end, where it and the room have died away to silence.</summary>
    public const float TailSeconds = CloseHoldSeconds + CloseReleaseSeconds + 1.4f;
    /// <summary>Below this nothing is heard, only felt as a speaker's cone pushed about: taken out.</summary>
    public const float LowCutHz = 30f;
    const float EdgeSeconds = 0.005f;
    const float LoudnessDb = -20f;
    const float PeakCeilingDb = -3f;

    readonly record struct Step(string What, float Beats);

    static List<Step> Steps(string text, string where) =>
    [
        .. text.Split([' ', '\n', '\t', '|'], StringSplitOptions.RemoveEmptyEntries).Select(token =>
        {
            var slash = token.IndexOf('/');
            if (slash < 0) return new Step(token, 0);
            if (!float.TryParse(token.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var beats) || beats <= 0)
                throw new InvalidDataException($"{where}: \"{token}\" needs a length in beats after '/'.");
            return new Step(token[..slash], beats);
        }),
    ];

    /// <summary>Checks that every bar of a melody adds up, so a mistyped length shows at once and not as a limp.</summary>
    static void CheckBars(string melody, int beatsPerBar, string where)
    {
        var bars = melody.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        for (var i = 0; i < bars.Length; i++)
        {
            var sum = Steps(bars[i], where).Sum(s => s.Beats);
            if (Math.Abs(sum - beatsPerBar) > 1e-3)
                throw new InvalidDataException($"{where}: bar {i + 1} of the melody holds {sum} beats, not {beatsPerBar}.");
        }
    }

    static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["add9"] = [0, 4, 7, 14],
    };

    static (int Root, int[] Intervals) Chord(string symbol, string where)
    {
        var rootLength = symbol.Length > 1 && symbol[1] is '#' or 'b' ? 2 : 1;
        if (symbol.Length == 0 || !Qualities.TryGetValue(symbol[rootLength..], out var intervals))
            throw new InvalidDataException($"{where}: \"{symbol}\" is not a chord this baker knows.");
        return (Pitch.Class(symbol[..rootLength]), intervals);
    }

    /// <summary>
    /// The tune as its form played once and closed: the form's last bar leads home to its first chord, which is
    /// struck under the tune's first note and left to ring out with the room, so the track ends as a piece ends,
    /// at full sound up to the close and then dying away to silence, with no fade over the music and no cut.
    /// The player starts the next track a moment after this one's end. <paramref name="seconds"/> is the form's length.
    /// </summary>
    public static short[] Render(Score score, out float seconds)
    {
        var stereo = Mix(score, out seconds);
        // Music sits under the effects: every tune at one loudness, whatever its arrangement adds up to.
        var level = Level.Of(stereo, Rate * 2);
        return Edges.ToPcm(stereo, MathF.Pow(10, level.GainToRms(LoudnessDb, PeakCeilingDb) / 20));
    }

    /// <summary>The loop as interleaved stereo, before levelling: all its voices or some of them, always on one scale.</summary>
    public static float[] Mix(Score score, out float seconds, Voices voices = Voices.All)
    {
        var beat = 60f / score.Tempo;
        var tones = new List<(Tone Tone, float Pan)>();
        var noise = new NoiseSource(NoiseSource.SeedOf(score.Clip));
        var t = 0f;
        foreach (var name in score.Form)
        {
            if (!score.Sections.TryGetValue(name, out var section))
                throw new InvalidDataException($"{score.Clip}: the form names a section \"{name}\" that is not written.");
            var where = $"{score.Clip}, section {name}";
            CheckBars(section.Melody, score.BeatsPerBar, where);
            var melodyAt = t;
            foreach (var step in Steps(section.Melody, where))
            {
                if (step.What != "r" && voices.HasFlag(Voices.Melody)) AddLead(score, Pitch.Hz(step.What), melodyAt, step.Beats * beat, beat, tones);
                melodyAt += step.Beats * beat;
            }
            foreach (var step in Steps(section.Chords, where))
            {
                var length = (step.Beats > 0 ? step.Beats : score.BeatsPerBar) * beat;
                AddChord(score, Chord(step.What, where), t, length, beat, voices, tones, where);
                t += length;
            }
            if (Math.Abs(melodyAt - t) > 1e-3)
                throw new InvalidDataException($"{where}: the melody lasts {(melodyAt - t) / beat:+0.##;-0.##} beats longer than the chords.");
        }

        seconds = t;
        AddClose(score, t, voices, tones);
        var frames = (int)(t * Rate) + (int)(TailSeconds * Rate);
        var left = new float[frames];
        var right = new float[frames];
        var mono = new float[frames];
        // Speed: tones are drawn into one shared scratch line, then panned, instead of one line each.
        foreach (var (tone, pan) in tones)
        {
            var start = (int)(tone.At * Rate);
            var count = Math.Min(frames - start, (int)(tone.Envelope.Length * Rate) + 2);
            if (count <= 0) continue;
            var span = mono.AsSpan(start, count);
            span.Clear();
            var at = tone.At;
            tone.At = 0;
            Synth.Add(span, Rate, tone, noise);
            tone.At = at;
            float gl = MathF.Sqrt(0.5f * (1 - pan)), gr = MathF.Sqrt(0.5f * (1 + pan));
            for (var i = 0; i < count; i++)
            {
                left[start + i] += span[i] * gl;
                right[start + i] += span[i] * gr;
            }
        }
        var room = new Reverb(Rate, 0.82f, 0.45f);
        var lowCut = new[] { new Biquad("highpass", Rate, LowCutHz), new Biquad("highpass", Rate, LowCutHz) };
        var lowCutRight = new[] { new Biquad("highpass", Rate, LowCutHz), new Biquad("highpass", Rate, LowCutHz) };
        var stereo = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var (wl, wr) = room.Process(left[i], right[i]);
            stereo[i * 2] = lowCut[1].Process(lowCut[0].Process(left[i] * 0.8f + wl * 0.55f));
            stereo[i * 2 + 1] = lowCutRight[1].Process(lowCutRight[0].Process(right[i] * 0.8f + wr * 0.55f));
        }
        // The player starts a tune from silence and stops it at its end: a few milliseconds at each edge keep
        // those from clicking (the end is all but silent by then).
        var edge = (int)(EdgeSeconds * Rate);
        for (var i = 0; i < edge; i++)
        {
            var gain = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / edge);
            stereo[i * 2] *= gain;
            stereo[i * 2 + 1] *= gain;
            stereo[(frames - 1 - i) * 2] *= gain;
            stereo[(frames - 1 - i) * 2 + 1] *= gain;
        }
        return stereo;
    }

    /// <summary>
    /// The close, struck where the form would come round again: the first chord's pad held a moment and dying slowly,
    /// its root low in the bass, and the tune's first note in the melody's voice, each left to ring.
    /// </summary>
    static void AddClose(Score score, float at, Voices voices, List<(Tone Tone, float Pan)> tones)
    {
        var first = score.Sections[score.Form[0]];
        var where = $"{score.Clip}, section {score.Form[0]}";
        var home = Chord(Steps(first.Chords, where)[0].What, where);
        var bar = CloseHoldSeconds;
        if (voices.HasFlag(Voices.Pad))
        {
            var from = tones.Count;
            AddPad(score, home, at, bar, tones);
            for (var i = from; i < tones.Count; i++)
                tones[i].Tone.Envelope = new(0.6f, MathF.Max(0, bar - 0.6f), CloseReleaseSeconds);
        }
        if (voices.HasFlag(Voices.Bass))
        {
            var bass = Bass(score, 36 + home.Root, at, bar);
            bass.Envelope = bass.Envelope with { Release = CloseReleaseSeconds };
            tones.Add((bass, 0));
        }
        if (voices.HasFlag(Voices.Arpeggio))
            tones.Add((new Tone { Wave = "pluck", Freq = Pitch.Hz(60 + home.Root), At = at, Envelope = new(0.003f, 0, 1.8f), Gain = score.ArpGain }, 0.35f));
        if (voices.HasFlag(Voices.Melody) && Steps(first.Melody, where).FirstOrDefault(s => s.What != "r") is { What: { } note })
        {
            var lead = Lead(score, Pitch.Hz(note), at, bar);
            lead.Envelope = lead.Envelope with { Release = MathF.Max(lead.Envelope.Release, CloseReleaseSeconds) };
            tones.Add((lead, -0.15f));
        }
    }

    /// <summary>
    /// One note of the melody. A struck voice dies away within a beat, so a mallet holds a long note as a player
    /// does, by rolling it: struck again each half beat, a little softer than the first stroke.
    /// </summary>
    static void AddLead(Score score, float hz, float at, float length, float beat, List<(Tone Tone, float Pan)> tones)
    {
        if (score.MelodyVoice != "mallet" || length < 2 * beat - 1e-3)
        {
            tones.Add((Lead(score, hz, at, length), -0.15f));
            return;
        }
        var strokes = (int)MathF.Round(length / (beat / 2));
        for (var k = 0; k < strokes; k++)
        {
            var stroke = Lead(score, hz, at + k * beat / 2, beat / 2);
            if (k > 0) stroke.Gain *= RollGain;
            tones.Add((stroke, -0.15f));
        }
    }

    const float RollGain = 0.7f;

    static Tone Lead(Score score, float hz, float at, float length) => score.MelodyVoice switch
    {
        "pluck" => new Tone { Wave = "pluck", Freq = hz, At = at, Envelope = new(0.004f, 0, length + 0.8f), Gain = score.MelodyGain * 1.5f },
        "bell" => new Tone { Wave = "bell", Freq = hz, At = at, Envelope = new(0.004f, 0, length + 1.2f), Gain = score.MelodyGain, FmRatio = 3.5f, FmIndex = 1.2f },
        "mallet" => new Tone { Wave = "mallet", Freq = hz, At = at, Envelope = new(0.004f, 0, length + 0.6f), Gain = score.MelodyGain * 1.4f },
        _ => new Tone
        {
            Wave = "flute",
            Freq = hz,
            At = at,
            Envelope = new(0.07f, MathF.Max(0, length - 0.12f), 0.35f),
            Gain = score.MelodyGain,
            Vibrato = 0.004f,
            Filter = new FilterSpec { Type = "lowpass", Freq = 3200 },
        },
    };

    static Tone Bass(Score score, int midi, float at, float length) => new()
    {
        Wave = "triangle",
        Freq = Pitch.Hz(midi),
        At = at,
        Envelope = new(0.02f, MathF.Max(0, length - 0.15f), 0.35f),
        Gain = score.BassGain,
        Filter = new FilterSpec { Type = "lowpass", Freq = 500 },
    };

    static void AddChord(Score score, (int Root, int[] Intervals) chord, float at, float length, float beat, Voices voices, List<(Tone, float)> tones, string where)
    {
        if (voices.HasFlag(Voices.Pad)) AddPad(score, chord, at, length, tones);
        var bassAt = at;
        foreach (var step in Steps(score.Bass, "the bass"))
        {
            var len = step.Beats * beat;
            if (bassAt - at + len > length + 1e-3) break;
            if (step.What != "0" && voices.HasFlag(Voices.Bass)) tones.Add((Bass(score, 36 + chord.Root + Degree(chord, step.What, where), bassAt, len * 0.95f), 0));
            bassAt += len;
        }
        var arp = Steps(score.Arpeggio, "the arpeggio");
        var halfBeat = beat / 2;
        for (var i = 0; (i + 1) * halfBeat <= length + 1e-3; i++)
        {
            var step = arp[i % arp.Count].What;
            if (step == "0" || !voices.HasFlag(Voices.Arpeggio)) continue;
            var midi = 60 + chord.Root + Degree(chord, step, where);
            tones.Add((new Tone { Wave = "pluck", Freq = Pitch.Hz(midi), At = at + i * halfBeat, Envelope = new(0.003f, 0, 1.1f), Gain = score.ArpGain }, 0.35f));
        }
    }

    static void AddPad(Score score, (int Root, int[] Intervals) chord, float at, float length, List<(Tone, float)> tones)
    {
        var spread = -0.5f;
        foreach (var interval in chord.Intervals)
        {
            // Voiced close about middle C, so changes of chord move the pad little.
            var midi = 55 + (chord.Root + interval - 55 % 12 + 24) % 12;
            tones.Add((new Tone
            {
                Wave = "saw",
                Freq = Pitch.Hz(midi),
                At = at,
                Envelope = new(0.6f, MathF.Max(0, length - 0.6f), 1.2f),
                Gain = score.PadGain,
                Detune = 9,
                Filter = new FilterSpec { Type = "lowpass", Freq = 1100, Q = 0.6f },
            }, spread));
            spread += 1f / Math.Max(1, chord.Intervals.Length - 1);
        }
    }

    static int Degree((int Root, int[] Intervals) chord, string step, string where) => step switch
    {
        "1" => 0,
        "3" => chord.Intervals[1],
        "5" => chord.Intervals[2],
        "7" => chord.Intervals.Length > 3 ? chord.Intervals[3] : 12,
        "8" => 12,
        _ => throw new InvalidDataException($"{where}: \"{step}\" is not a chord step (1, 3, 5, 7 or 8)."),
    };
}
