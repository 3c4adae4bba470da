/*
 * Renders the JSON recipes under a content folder into WAV files, a JSON library and two contact
 * sheets, doing so only when the inputs have changed. Bake compares the id from BuildId with the
 * one kept in a stamp file, and returns early if they match. Otherwise it loads every recipe,
 * renders them in parallel into arrays held in memory, and only then writes to disk one file after
 * another. The stamp goes last, so its presence means that the writes before it went through.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmora.Engine.Audio;

namespace Velmora.Baker.Sound;

/// <summary>
/// Bakes every sound from the recipes in content/sound: the effects (levelled with one another, with the
/// "SfxLibrary" that names them), the sea loop and the music, as 16-bit WAV files. Skipped when neither the
/// recipes nor the baker have changed.
/// </summary>
static class SoundBaker
{
    public const string EffectsFile = "effects.json";
    public const string SeaFile = "sea.json";
    public const string MusicFolder = "music";
    public const string LibraryName = "SfxLibrary.json";
    const string StampFile = "Sfx/SoundBake.build";
    public const string SheetFile = "sfx-contact-sheet.png";
    public const string TuneSheetFile = "music-contact-sheet.png";

    /// <summary>
    /// Returns 0 both when it bakes and when it skips; bad recipes and failed writes surface as
    /// exceptions.
    /// </summary>
    public static int Bake(string contentDir, string outDir, Action<string> say, bool force = false)
    {
        var stamp = Path.Combine(outDir, StampFile);
        var id = BuildId(contentDir);
        // Of the output, just the stamp and the library are looked for here, so a WAV deleted by
        // hand comes back only with force or a changed id. Trim takes off the newline written
        // after the id.
        if (!force && File.Exists(stamp) && File.ReadAllText(stamp).Trim() == id && File.Exists(Path.Combine(outDir, LibraryName)))
        {
            say($"[Baker] Sounds {id} are up to date.");
            return 0;
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var book = SoundEffects.Load(Path.Combine(contentDir, EffectsFile));
        var sea = JsonSerializer.Deserialize<SeaRecipe>(File.ReadAllText(Path.Combine(contentDir, SeaFile)), SoundEffects.Reading)!;
        // Ordinal order keeps the tracks in the same sequence whatever order the file system lists
        // them in.
        var scores = Directory.GetFiles(Path.Combine(contentDir, MusicFolder), "*.json").Order(StringComparer.Ordinal)
            .Select(f => JsonSerializer.Deserialize<Score>(File.ReadAllText(f), SoundEffects.Reading)!).ToList();
        // A key names both the WAV and the library entry, so two alike would write to one path.
        // This throws before the output is touched, leaving the last bake whole.
        var duplicate = book.Sounds.GroupBy(s => s.Key).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) throw new InvalidDataException($"{EffectsFile}: the key \"{duplicate.Key}\" is written twice.");

        // Every sound is drawn on its own, so they are drawn side by side; each is deterministic by itself.
        var effects = new BakedEffect[book.Sounds.Count];
        // Slot i belongs to scores[i]. Each parallel task fills its own slot, so no lock is
        // needed.
        var music = new (short[] Pcm, float Seconds)[scores.Count];
        short[] seaPcm = [];
        Level seaLevel = default;
        Parallel.Invoke(
            () => Parallel.For(0, effects.Length, i => effects[i] = SoundEffects.Bake(book.Sounds[i], book)),
            () => Parallel.For(0, music.Length, i => music[i] = (Music.Render(scores[i], out var s), s)),
            () => seaPcm = SeaLoop.Render(sea, out seaLevel));

        // Removed before the first write: a bake that breaks off midway leaves no stamp, and the
        // next run starts afresh instead of passing mixed files as up to date.
        if (File.Exists(stamp)) File.Delete(stamp);
        foreach (var e in effects) Write(outDir, "Sfx/" + e.Key, e.Pcm, 1, book.Rate);
        Write(outDir, sea.Clip, seaPcm, 2, sea.Rate);
        for (var i = 0; i < scores.Count; i++) Write(outDir, scores[i].Clip, music[i].Pcm, 2, Music.Rate);
        File.WriteAllText(Path.Combine(outDir, LibraryName), Library(effects));
        // Covers loading, rendering and writing the sounds and library; the sheets are timed
        // apart.
        var drawn = watch.ElapsedMilliseconds;
        SoundSheet.Write(effects, book.Rate, Path.Combine(outDir, SheetFile));
        SoundSheet.WriteTunes([.. scores.Select((s, i) => (s.Title, music[i].Pcm))], Music.Rate, Path.Combine(outDir, TuneSheetFile));
        Directory.CreateDirectory(Path.GetDirectoryName(stamp)!);
        File.WriteAllText(stamp, id + "\n");

        say(Table(effects));
        say($"[Baker] Sea loop {sea.Clip}: {sea.Seconds:0} s, peak {seaLevel.Peak:0.0} dBFS, RMS {seaLevel.Rms:0.0} dBFS.");
        for (var i = 0; i < scores.Count; i++)
            say($"[Baker] Music {scores[i].Clip} \"{scores[i].Title}\": {music[i].Seconds:0} s.");
        say($"[Baker] Baked {effects.Length} effects, the sea and {scores.Count} tracks in {drawn} ms, and their sheet in {watch.ElapsedMilliseconds - drawn} ms.");
        return 0;
    }

    /// <summary>
    /// The clip may hold folders: "Ambient/sea_loop" becomes Ambient/sea_loop.wav under outDir, its
    /// folder made first. Two-channel samples come interleaved, left then right.
    /// </summary>
    static void Write(string outDir, string clip, short[] pcm, int channels, int rate)
    {
        var path = Path.Combine(outDir, clip + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, WavFile.Write(pcm, channels, rate));
    }

    /// <summary>The library the game loads by the name "SfxLibrary": each key with its clip and volume cap, in book order.</summary>
    static string Library(IEnumerable<BakedEffect> effects)
    {
        // The invariant culture keeps a decimal point in the JSON on any machine; a cap of 0.12345
        // is written as 0.123.
        var text = new StringBuilder("{\"entries\":[\n");
        text.AppendJoin(",\n", effects.Select(e => string.Create(CultureInfo.InvariantCulture,
            $"  {{\"key\":\"{e.Key}\",\"clip\":\"Sfx/{e.Key}\",\"volumeCap\":{e.VolumeCap:0.###}}}")));
        return text.Append("\n]}\n").ToString();
    }

    static string Table(IEnumerable<BakedEffect> effects)
    {
        // The column widths here must match those of the rows below, or the table falls out of
        // line.
        var text = new StringBuilder("[Baker] Effects, levelled (dBFS; loudest = the loudest 50 ms; heard = as played at the cap, weighted over 400 ms):\n");
        text.AppendLine(CultureInfo.InvariantCulture, $"  {"key",-27} {"ms",5} {"raw peak",9} {"gain",6} {"peak",6} {"RMS",6} {"loudest",8} {"cap",5} {"heard",6}");
        foreach (var e in effects)
            text.AppendLine(CultureInfo.InvariantCulture,
                $"  {e.Key,-27} {e.Seconds * 1000,5:0} {e.Raw.Peak,9:0.0} {e.GainDb,6:+0.0;-0.0} {e.Final.Peak,6:0.0} {e.Final.Rms,6:0.0} {e.Final.Loudest,8:0.0} {e.VolumeCap,5:0.00} {e.Heard,6:0.0}");
        return text.ToString().TrimEnd();
    }

    /// <summary>
    /// Hashes each recipe's relative path as well as its bytes, so a rename changes the id but
    /// moving the whole content folder does not. The files are sorted because their order alters
    /// the hash.
    /// </summary>
    static string BuildId(string contentDir)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in Directory.GetFiles(contentDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(contentDir, file) + "\n"));
            hash.AppendData(File.ReadAllBytes(file));
        }
        // The baker's own assembly counts as an input, so changed rendering code brings on a new
        // bake with the recipes untouched.
        hash.AppendData(File.ReadAllBytes(typeof(SoundBaker).Assembly.Location));
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }
}
