/*
 * Bakes the sound recipes once into a temporary folder and measures the WAV files that come out:
 * loudness, clean starts and ends, loop seams, the shape of the music and how well effects can be
 * told apart. Clip and Floats read the baked files for these tests, while the tests of melody
 * balance and of mistyped tunes hand scores straight to Music and need no files. The folder is
 * shared, and the test of repeated bakes writes into it again, which is harmless to the others
 * only as long as a forced bake gives the same bytes.
 */
using System.Text.Json;
using Velmora.Baker.Sound;
using Velmora.Engine.Audio;

namespace Velmora.Baker.Tests;

public class SoundBakeTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The recipes lie in a folder beside the test content, not inside it.
    /// </summary>
    static readonly string Recipes = Path.Combine(Path.GetDirectoryName(TestContent.Folder)!, "sound");

    sealed record Baked(string Folder, List<string> Lines);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the bake is held in a static Lazy:
    /// the first test that needs it pays for it and the rest reuse its folder and log lines.
    /// </summary>
    static readonly Lazy<Baked> Once = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("sounds").FullName;
        var lines = new List<string>();
        SoundBaker.Bake(Recipes, folder, lines.Add);
        return new Baked(folder, lines);
    });

    /// <summary>
    /// The name carries its subfolder but no extension, as in "Sfx/log_in". Floats finds the same
    /// file again by the clip's name.
    /// </summary>
    static AudioClip Clip(string name) => WavFile.Read(name, File.ReadAllBytes(Path.Combine(Once.Value.Folder, name + ".wav")));

    /// <summary>The samples as written (the files are plain 16-bit PCM with a 44-byte header).</summary>
    static float[] Floats(AudioClip clip)
    {
        var file = File.ReadAllBytes(Path.Combine(Once.Value.Folder, clip.Name + ".wav"));
        // Dividing by 32768 maps 16-bit values to -1 up to just under 1. A stereo file comes back
        // interleaved, left sample first, so callers must split or average the pairs.
        return [.. Enumerable.Range(0, (file.Length - 44) / 2).Select(i => BitConverter.ToInt16(file, 44 + i * 2) / 32768f)];
    }

    [Fact]
    public void Every_effect_of_the_book_is_baked_and_named_in_the_library_with_its_cap()
    {
        var book = SoundEffects.Load(Path.Combine(Recipes, SoundBaker.EffectsFile));
        using var library = JsonDocument.Parse(File.ReadAllText(Path.Combine(Once.Value.Folder, SoundBaker.LibraryName)));
        var entries = library.RootElement.GetProperty("entries").EnumerateArray().ToList();

        // Keys are compared in order first, because the Zip below pairs entries with recipes by
        // position and would stop silently at the shorter list.
        Assert.Equal(book.Sounds.Select(s => s.Key), entries.Select(e => e.GetProperty("key").GetString()));
        foreach (var (entry, recipe) in entries.Zip(book.Sounds))
        {
            Assert.Equal("Sfx/" + recipe.Key, entry.GetProperty("clip").GetString());
            Assert.Equal(recipe.VolumeCap, entry.GetProperty("volumeCap").GetSingle(), 3);
            Assert.Equal(book.Rate, Clip("Sfx/" + recipe.Key).Frequency);
        }
        Assert.Contains(Once.Value.Lines, l => l.Contains("loudest") && l.Contains("panel_buttons"));
    }

    [Fact]
    public void The_loudness_measure_reads_a_tone_as_loudness_meters_do()
    {
        const int rate = 44100;
        float[] Tone(float hz, float seconds) => [.. Enumerable.Range(0, (int)(seconds * rate)).Select(i => MathF.Sin(2 * MathF.PI * hz * i / rate))];

        // A full-scale tone near 1 kHz reads -3 on a meter; a tenth of a second of it holds a quarter of the window's power.
        Assert.Equal(-3.0f, Loudness.Heard(Tone(997, 1), rate), 0.4f);
        // A quarter of the power is 10 · log10(0.25), or about -6 dB.
        Assert.Equal(Loudness.Heard(Tone(997, 1), rate) - 6.0f, Loudness.Heard(Tone(997, 0.1f), rate), 0.2f);
        Assert.True(Loudness.Heard(Tone(30, 1), rate) < -10, "a tone below the bass is heard as little");
    }

    [Fact]
    public void Every_effect_is_heard_as_loud_as_the_others_at_its_cap_and_rises_softly_from_the_zero_line()
    {
        var book = SoundEffects.Load(Path.Combine(Recipes, SoundBaker.EffectsFile));
        var heard = new List<float>();
        foreach (var recipe in book.Sounds)
        {
            var samples = Floats(Clip("Sfx/" + recipe.Key));
            var peak = samples.Max(MathF.Abs);
            // As the game plays it: at its volume cap.
            heard.Add(Loudness.Heard(samples, book.Rate) + Level.Db(recipe.VolumeCap));
            // Adding decibels multiplies amplitudes, so the sum is the loudness after the cap has
            // scaled the samples. An effect with a low cap must therefore be baked louder to reach
            // the book's target.
            Assert.True(Math.Abs(heard[^1] - book.Loudness) <= 1f, $"{recipe.Key} is heard at {heard[^1]:0.0}, not {book.Loudness}");
            Assert.True(Level.Db(peak) <= book.PeakCeiling + 0.1f, recipe.Key);
            // A peak within the first millisecond is heard as a click.
            var first = samples.Take(book.Rate / 1000).Max(MathF.Abs);
            // At 44100 Hz the first millisecond is 44 samples; -12 dB means that none of them may
            // pass about a quarter of the peak.
            Assert.True(Level.Db(first) - Level.Db(peak) <= -12f, $"{recipe.Key} starts hard: {Level.Db(first) - Level.Db(peak):0.0} dB in its first millisecond");
            // The average of the samples is their constant offset, which would make a step where
            // the sound starts and stops.
            Assert.True(Math.Abs(samples.Average()) <= 0.002f, $"{recipe.Key} sits off the zero line by {samples.Average():0.0000}");
            Assert.True(Math.Abs(samples[^1]) < 0.001f, $"{recipe.Key} stops with a click");
        }
        var median = heard.Order().ElementAt(heard.Count / 2);
        Assert.All(heard, h => Assert.InRange(h, median - 3, median + 3));

        // These six may sound every 0.3 s while land is taken in bulk.
        foreach (var key in new[] { "capture_land_item", "capture_orb", "lose_land_item", "lose_orb", "joined_member", "removed_member" })
            Assert.True(Clip("Sfx/" + key).Length <= 0.3f, key);
    }

    [Fact]
    public void The_sea_loops_without_a_seam_and_spends_almost_nothing_below_hearing()
    {
        var sea = Clip("Ambient/sea_loop");
        // The code below reads the samples as left and right pairs, so the channel count has to
        // hold first.
        Assert.Equal(2, sea.Channels);
        var stereo = Floats(sea);
        AssertSeamless("the sea", stereo);

        // What a steep low-pass at 30 Hz lets through, set against the whole: a small speaker's excursion spent on nothing heard.
        var mono = Enumerable.Range(0, stereo.Length / 2).Select(i => 0.5f * (stereo[i * 2] + stereo[i * 2 + 1])).ToArray();
        // Two filters in a row cut twice as steeply as one. Each keeps state between samples, so
        // the samples must pass through once and in order, as the single Sum over the lazy Select
        // makes them do.
        var lowPass = new[] { new Biquad("lowpass", sea.Frequency, 30), new Biquad("lowpass", sea.Frequency, 30) };
        var low = mono.Select(v => lowPass[1].Process(lowPass[0].Process(v))).Sum(v => (double)v * v);
        var share = low / mono.Sum(v => (double)v * v);
        Assert.True(share < 0.02, $"the sea spends {share:P1} of its energy below 30 Hz");
    }

    /// <summary>The last sample leads into the first no more steeply than the sound moves from one sample to the next inside.</summary>
    static void AssertSeamless(string what, float[] stereo)
    {
        foreach (var side in new[] { 0, 1 })
        {
            var line = Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[i * 2 + side]).ToArray();
            // Sorted steps turn the limit into a percentile: of 1000 steps, the one at index 990
            // is the largest the seam may equal. The limit so follows the sound's own roughness
            // instead of a fixed number.
            var steps = line.Zip(line.Skip(1), (a, b) => Math.Abs(b - a)).Order().ToArray();
            var seam = Math.Abs(line[0] - line[^1]);
            Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"{what}: the seam jumps {seam}, more than 99 % of the steps inside");
        }
    }

    [Fact]
    public void The_playlists_hold_tunes_of_a_minute_or_two_that_play_at_full_sound_and_ring_out_to_silence_with_nothing_below_hearing()
    {
        foreach (var folder in new[] { "Music/Login", "Music/Game" })
        {
            var tracks = Directory.GetFiles(Path.Combine(Once.Value.Folder, folder), "*.wav");
            Assert.True(tracks.Length >= 2, folder);
            foreach (var track in tracks)
            {
                var name = folder + "/" + Path.GetFileNameWithoutExtension(track);
                var clip = Clip(name);
                Assert.InRange(clip.Length, 60f, 150f);
                var stereo = Floats(clip);
                var mono = Enumerable.Range(0, stereo.Length / 2).Select(i => 0.5f * (stereo[i * 2] + stereo[i * 2 + 1])).ToArray();
                var rate = clip.Frequency;
                var whole = Level.Of(mono, rate).Rms;
                // The player plays the next track a tenth of a second after one ends. No fade over the music at
                // either end: full sound from the first half second and up to the closing chord, which then rings
                // out to silence over more than a second: no step from full sound to nothing at the join.
                var start = Level.Of(mono.AsSpan(0, rate / 2), rate).Rms;
                // The sample at which the closing chord starts to ring, counted back from the end
                // by the tail's length.
                var close = mono.Length - (int)(Music.TailSeconds * rate);
                var beforeClose = Level.Of(mono.AsSpan(close - rate * 3 / 2, rate * 3 / 2), rate).Rms;
                Assert.True(start >= whole - 10 && beforeClose >= whole - 10,
                    $"{name}: the start sits {start - whole:0.0} dB and the bars before the close {beforeClose - whole:0.0} dB from the whole");
                var window = rate / 10;
                // The level of each tenth of a second after the close, in dB against the whole
                // track.
                var ring = Enumerable.Range(0, (mono.Length - close) / window)
                    .Select(w => Level.Of(mono.AsSpan(close + w * window, window), rate).Rms - whole).ToArray();
                var lastFull = Array.FindLastIndex(ring, l => l >= -6);
                // FindLastIndex gives -1 when no window is loud, and FindIndex would throw on a
                // negative start, hence the floor of zero; the assertion below then reports the
                // -1. Searching from the last loud window skips any quiet gap before it.
                var silent = Array.FindIndex(ring, Math.Max(0, lastFull), l => l <= -40);
                // Twelve windows make 1.2 s: full until window 5 and silent from window 17 just
                // passes.
                Assert.True(lastFull >= 0 && silent >= 0 && silent - lastFull >= 12,
                    $"{name}: from full sound to silence in {(silent - lastFull) / 10f:0.0} s (full until {lastFull / 10f:0.0} s after the close, silent from {silent / 10f:0.0} s)");
                Assert.True(Level.Of(mono.AsSpan(mono.Length - window), rate).Rms <= whole - 40, $"{name}: the track does not end in silence");

                // What passes a steep low-pass at 15 Hz is energy below hearing.
                var lowPass = new[] { new Biquad("lowpass", rate, 15), new Biquad("lowpass", rate, 15) };
                var low = Level.Of([.. mono.Select(v => lowPass[1].Process(lowPass[0].Process(v)))], rate).Rms;
                Assert.True(low - whole <= -45, $"{name}: {low - whole:0.0} dB below 20 Hz");
            }
        }
    }

    [Fact]
    public void Every_tune_carries_its_melody_above_its_pad_bass_and_arpeggio()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Recipes, SoundBaker.MusicFolder), "*.json"))
        {
            var score = JsonSerializer.Deserialize<Score>(File.ReadAllText(file), SoundEffects.Reading)!;
            // Mixes the score with the chosen voices alone and folds it to mono, so melody and
            // accompaniment are measured in the same way and their difference is a plain margin in
            // dB.
            float Heard(Voices voices)
            {
                var stereo = Music.Mix(score, out _, voices);
                return Loudness.Throughout([.. Enumerable.Range(0, stereo.Length / 2).Select(i => 0.5f * (stereo[i * 2] + stereo[i * 2 + 1]))], Music.Rate);
            }
            var melody = Heard(Voices.Melody);
            var rest = Heard(Voices.Accompaniment);
            Assert.True(melody >= rest + 1.5f, $"{score.Title}: the melody is heard at {melody - rest:+0.0;-0.0} dB against the rest");
        }
    }

    [Fact]
    public void Every_tune_lets_its_melody_lead_through_most_of_its_length_over_a_bass_that_does_not_fill_it()
    {
        // The order matters: below, index 0 is read as the melody and index 2 as the bass.
        Voices[] voices = [Voices.Melody, Voices.Pad, Voices.Bass, Voices.Arpeggio];
        // Faults are gathered and asserted at the end, so one run names every tune that fails.
        var faults = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Recipes, SoundBaker.MusicFolder), "*.json").Order(StringComparer.Ordinal))
        {
            var score = JsonSerializer.Deserialize<Score>(File.ReadAllText(file), SoundEffects.Reading)!;
            // The energy of each voice alone, in frames of a tenth of a second over the form (the close left out).
            var frames = voices.Select(v =>
            {
                var stereo = Music.Mix(score, out var seconds, v);
                var frame = Music.Rate / 10;
                // The seconds given back by the mix cover the form, so counting frames by them
                // leaves the close out. All four voices must yield the same number of frames, as
                // they are compared index by index.
                return Enumerable.Range(0, (int)(seconds * 10))
                    .Select(f => Enumerable.Range(f * frame, frame).Sum(i => (double)stereo[i * 2] * stereo[i * 2] + (double)stereo[i * 2 + 1] * stereo[i * 2 + 1]))
                    .ToArray();
            }).ToArray();
            var count = frames[0].Length;
            // A tie counts for the melody, and so does a frame in which all voices are silent.
            var led = Enumerable.Range(0, count).Count(f => frames[0][f] >= frames.Skip(1).Max(v => v[f])) / (double)count;
            // The share is taken of the voices' separate energies added up, not of the energy of
            // the finished mix.
            var bass = frames[2].Sum() / frames.Sum(v => v.Sum());
            output.WriteLine($"{score.Title}: the melody leads {led:P0} of the frames, the bass holds {bass:P0} of the energy");
            if (led < 0.6) faults.Add($"{score.Title}: the melody is the strongest voice in only {led:P0} of the frames");
            if (bass > 0.3) faults.Add($"{score.Title}: the bass holds {bass:P0} of the energy");
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Fact]
    public void A_second_bake_is_skipped_and_a_forced_one_gives_the_same_bytes()
    {
        var folder = Once.Value.Folder;
        var before = File.ReadAllBytes(Path.Combine(folder, "Sfx", "log_in.wav"));
        var lines = new List<string>();
        SoundBaker.Bake(Recipes, folder, lines.Add);
        Assert.Contains(lines, l => l.Contains("up to date"));
        SoundBaker.Bake(Recipes, folder, lines.Add, force: true);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder, "Sfx", "log_in.wav")));
    }

    /// <summary>
    /// A note is written as pitch/beats and a chord fills one bar of four beats. The first melody's
    /// opening bar holds 2 + 1 = 3 beats, the second has a length that is no number, and the third
    /// has three bars over the two chords "C G".
    /// </summary>
    [Theory]
    [InlineData("C4/2 D4/1 | E4/4", "bar 1 of the melody holds 3 beats")]
    [InlineData("C4/4 | E4/x", "needs a length in beats")]
    [InlineData("C4/4 | E4/4 | G4/4", "longer than the chords")]
    public void A_mistyped_tune_is_refused_with_the_place_of_the_mistake(string melody, string expected)
    {
        var score = new Score
        {
            Clip = "Music/Test",
            Form = ["A"],
            Sections = new() { ["A"] = new Section { Chords = "C G", Melody = melody } },
        };
        var error = Assert.Throws<InvalidDataException>(() => Music.Render(score, out _));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void An_unknown_chord_or_section_is_named()
    {
        var score = new Score { Clip = "Music/Test", Form = ["A", "B"], Sections = new() { ["A"] = new Section { Chords = "Cdim", Melody = "C5/4" } } };
        Assert.Contains("\"Cdim\"", Assert.Throws<InvalidDataException>(() => Music.Render(score, out _)).Message);
        // With the chord mended in the same score, rendering gets as far as the section that Form
        // names and Sections lacks.
        score.Sections["A"].Chords = "C";
        Assert.Contains("\"B\"", Assert.Throws<InvalidDataException>(() => Music.Render(score, out _)).Message);
    }

    /// <summary>
    /// What a player can tell an effect by, measured: when its notes start (a rise of 6 dB within 30 ms) and the
    /// strongest pitch of each, in semitones; where its pitch has gone by the end of its loud part; and where its
    /// sound sits overall (the centre of its spectrum, in semitones).
    /// </summary>
    sealed record Figure(float[] Onsets, int[] Pitches, int Movement, float Centre)
    {
        public override string ToString() =>
            $"{string.Join(" ", Onsets.Zip(Pitches, (t, p) => $"{t * 1000:0}ms:{p}"))}, moves {Movement:+0;-0;0}, centre {Centre:0.0}";

        /// <summary>
        /// Told apart by two of these three: rhythm (another number of notes, or a gap 40 ms longer or shorter),
        /// contour (3 semitones more or less between the first pitch and the last, or between two notes) and
        /// colour (4 semitones between the centres).
        /// </summary>
        public bool DiffersFrom(Figure other)
        {
            var sameCount = Onsets.Length == other.Onsets.Length;
            // The test of sameCount comes first and keeps the index within both figures. With a
            // single note there are no steps, and the answer is false.
            bool Steps(Func<int, float> step, Func<int, float> otherStep, float by) =>
                sameCount && Enumerable.Range(1, Onsets.Length - 1).Any(i => Math.Abs(step(i) - otherStep(i)) >= by);
            var rhythm = !sameCount || Steps(i => Onsets[i] - Onsets[i - 1], i => other.Onsets[i] - other.Onsets[i - 1], 0.04f);
            // Pitches 60, 64 against 60, 67 step by 4 and by 7, a difference of 3, which is
            // enough.
            var contour = Math.Abs(Movement - other.Movement) >= 3 || Steps(i => Pitches[i] - Pitches[i - 1], i => other.Pitches[i] - other.Pitches[i - 1], 3);
            var colour = Math.Abs(Centre - other.Centre) >= 4;
            return (rhythm ? 1 : 0) + (contour ? 1 : 0) + (colour ? 1 : 0) >= 2;
        }

        /// <summary>
        /// Cuts the sound into frames of 5 ms, finds the note starts in their levels, then asks for
        /// the strongest pitch at each start and at the end of the loud part. The sound needs at
        /// least one onset, because the movement is counted from the first.
        /// </summary>
        public static Figure Of(float[] samples, int rate)
        {
            var frame = rate / 200;
            var envelope = Enumerable.Range(0, samples.Length / frame)
                .Select(f => MathF.Sqrt(samples.Skip(f * frame).Take(frame).Average(v => v * v))).ToArray();
            var loudest = envelope.Max();
            var onsets = new List<float>();
            for (var f = 0; f < envelope.Length; f++)
            {
                // The quietest of up to six frames before this one, 30 ms. The first frame has
                // none before it and is set against zero, so a sound that starts at once counts as
                // an onset.
                var before = envelope.Skip(Math.Max(0, f - 6)).Take(Math.Min(6, f)).DefaultIfEmpty(0).Min();
                // With the loudest frame at 0.5 and a quiet 0.04 before, a frame at 0.09 passes
                // both 0.05 and 0.08. The 40 ms gap keeps one long rise from counting as several
                // notes.
                if (envelope[f] >= 0.1f * loudest && envelope[f] >= 2 * before && (onsets.Count == 0 || (float)f / 200 - onsets[^1] >= 0.04f))
                    onsets.Add((float)f / 200);
            }
            var window = rate * 3 / 100;
            // Tries the 73 semitones from MIDI 36 to 108 over 30 ms and keeps the one with the
            // most power.
            int Strongest(int from) =>
                Enumerable.Range(36, 73).MaxBy(midi => Power(samples, Math.Max(0, from), window, rate, Pitch.Hz(midi)));
            // Listening starts 8 ms after the onset, past the first of the attack.
            var pitches = onsets.Select(t => Strongest((int)(t * rate) + rate / 125)).ToArray();
            var lastLoud = Array.FindLastIndex(envelope, e => e >= 0.3f * loudest) * frame;
            // The window ends with the last loud frame but never starts before the first note's
            // own. In a very short sound the two windows coincide and the movement is 0.
            var movement = Strongest(Math.Max((int)(onsets[0] * rate) + rate / 125, lastLoud + frame - window)) - pitches[0];
            var powers = Enumerable.Range(36, 73).Select(midi => (midi, power: Power(samples, 0, samples.Length, rate, Pitch.Hz(midi)))).ToList();
            // The mean of the semitones weighted by power: equal power at 60 and 72 gives 66.
            var centre = (float)(powers.Sum(p => p.midi * p.power) / powers.Sum(p => p.power));
            return new Figure([.. onsets], pitches, movement, centre);
        }

        /// <summary>The power of one frequency over a stretch of the sound, through a raised-cosine window.</summary>
        static double Power(float[] samples, int from, int length, int rate, float hz)
        {
            // A stretch that runs past the end is cut short, and one that starts beyond it leaves
            // the loop unrun and gives 0.
            length = Math.Min(length, samples.Length - from);
            // This is the Goertzel algorithm: a two-step recursion tuned to one frequency, cheaper
            // than a whole transform for a few pitches.
            double w = 2 * Math.PI * hz / rate, s1 = 0, s2 = 0, k = 2 * Math.Cos(w);
            for (var i = 0; i < length; i++)
            {
                var s = samples[from + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / length)) + k * s1 - s2;
                (s2, s1) = (s1, s);
            }
            // The squared magnitude from the last two states. It is not scaled by length, so only
            // powers over equally long stretches may be compared.
            return s1 * s1 + s2 * s2 - k * s1 * s2;
        }
    }

    [Fact]
    public void Each_event_of_a_once_alike_group_has_a_figure_of_its_own()
    {
        // Effects are compared only within their row, so a key may stand in several rows, but not
        // twice in one, where it would break the dictionary below.
        string[][] groups =
        [
            ["action_land_swap", "chat_send_from_me"],
            ["action_request_alliance", "incoming_alliance_request"],
            ["capture_land_item", "tech_select", "tech_set_goal", "chat_from_nation"],
            ["chat_from_allies", "joined_member", "action_get_info"],
            ["chat_from_chat_list", "map_ping"],
            ["panel_buttons", "toggle_buttons"],
            ["geo_efficiency_perfect", "report_prizes_exceed"],
            ["toggle_buttons", "capture_orb"],
            ["capture_orb", "lose_orb"],
            ["member_online", "friend_online", "unite_sent", "report_level_up", "quest_completed", "report_tech_gained"],
        ];
        var book = SoundEffects.Load(Path.Combine(Recipes, SoundBaker.EffectsFile));
        var alike = new List<string>();
        foreach (var group in groups)
        {
            var figures = group.ToDictionary(key => key, key => Figure.Of(Floats(Clip("Sfx/" + key)), book.Rate));
            foreach (var (key, figure) in figures) output.WriteLine($"{key,-28} {figure}");
            // Each pair is compared once: the last row's six effects make 15 pairs.
            for (var i = 0; i < group.Length; i++)
                for (var j = i + 1; j < group.Length; j++)
                    if (!figures[group[i]].DiffersFrom(figures[group[j]])) alike.Add($"{group[i]} / {group[j]}");
        }
        Assert.True(alike.Count == 0, "alike: " + string.Join(", ", alike));
    }
}
