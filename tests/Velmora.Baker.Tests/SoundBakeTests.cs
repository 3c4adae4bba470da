using System.Text.Json;
using Velmora.Baker.Sound;
using Velmora.Engine.Audio;

namespace Velmora.Baker.Tests;

public class SoundBakeTests
{
    static readonly string Recipes = Path.Combine(Path.GetDirectoryName(TestContent.Folder)!, "sound");

    sealed record Baked(string Folder, List<string> Lines);

    static readonly Lazy<Baked> Once = new(() =>
    {
        var folder = Directory.CreateTempSubdirectory("sounds").FullName;
        var lines = new List<string>();
        SoundBaker.Bake(Recipes, folder, lines.Add);
        return new Baked(folder, lines);
    });

    static AudioClip Clip(string name) => WavFile.Read(name, File.ReadAllBytes(Path.Combine(Once.Value.Folder, name + ".wav")));

    /// <summary>The samples as written (the files are plain 16-bit PCM with a 44-byte header).</summary>
    static float[] Floats(AudioClip clip)
    {
        var file = File.ReadAllBytes(Path.Combine(Once.Value.Folder, clip.Name + ".wav"));
        return [.. Enumerable.Range(0, (file.Length - 44) / 2).Select(i => BitConverter.ToInt16(file, 44 + i * 2) / 32768f)];
    }

    [Fact]
    public void Every_effect_of_the_book_is_baked_and_named_in_the_library_with_its_cap()
    {
        var book = SoundEffects.Load(Path.Combine(Recipes, SoundBaker.EffectsFile));
        using var library = JsonDocument.Parse(File.ReadAllText(Path.Combine(Once.Value.Folder, SoundBaker.LibraryName)));
        var entries = library.RootElement.GetProperty("entries").EnumerateArray().ToList();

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
    public void Effects_are_levelled_soft_edged_and_the_quick_repeats_are_short()
    {
        var book = SoundEffects.Load(Path.Combine(Recipes, SoundBaker.EffectsFile));
        foreach (var recipe in book.Sounds)
        {
            var samples = Floats(Clip("Sfx/" + recipe.Key));
            var level = Level.Of(samples, book.Rate);
            Assert.True(Math.Abs(level.Loudest - book.Loudness) < 0.2f || Math.Abs(level.Peak - book.PeakCeiling) < 0.2f,
                $"{recipe.Key}: loudest {level.Loudest:0.0}, peak {level.Peak:0.0}");
            Assert.True(level.Peak <= book.PeakCeiling + 0.1f, recipe.Key);
            Assert.True(Math.Abs(samples[0]) < 0.02f && Math.Abs(samples[^1]) < 0.001f, $"{recipe.Key} starts or stops with a click");
        }
        // These six may sound every 0.3 s while land is taken in bulk.
        foreach (var key in new[] { "capture_land_item", "capture_orb", "lose_land_item", "lose_orb", "joined_member", "removed_member" })
            Assert.True(Clip("Sfx/" + key).Length <= 0.3f, key);
    }

    [Fact]
    public void The_sea_loops_without_a_seam_and_the_playlists_hold_calm_tracks_of_a_minute_or_two()
    {
        var sea = Clip("Ambient/sea_loop");
        Assert.Equal(2, sea.Channels);
        var samples = Floats(sea);
        var left = Enumerable.Range(0, samples.Length / 2).Select(i => samples[i * 2]).ToArray();
        var steps = left.Zip(left.Skip(1), (a, b) => Math.Abs(b - a)).Order().ToArray();
        var seam = Math.Abs(left[0] - left[^1]);
        Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"the seam jumps {seam}, more than 99 % of the steps inside");

        foreach (var folder in new[] { "Music/Login", "Music/Game" })
        {
            var tracks = Directory.GetFiles(Path.Combine(Once.Value.Folder, folder), "*.wav");
            Assert.True(tracks.Length >= 2, folder);
            foreach (var track in tracks)
            {
                var clip = WavFile.Read(track, File.ReadAllBytes(track));
                Assert.InRange(clip.Length, 60f, 150f);
            }
        }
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
        score.Sections["A"].Chords = "C";
        Assert.Contains("\"B\"", Assert.Throws<InvalidDataException>(() => Music.Render(score, out _)).Message);
    }
}
