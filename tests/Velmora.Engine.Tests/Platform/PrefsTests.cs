/*
 * Tests Prefs by saving values to a settings file in a temporary folder and opening that file
 * again. Prefs is static, so the constructor points it at a new folder for each test, and a second
 * Open within a test forces the values to come from disk.
 */
using Velmora.Engine.Storage;

namespace Velmora.Engine.Tests.Platform;

public sealed class PrefsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("prefs").FullName;
    string FilePath => Path.Combine(folder, "settings.json");

    public PrefsTests() => Prefs.Open(FilePath);

    public void Dispose()
    {
        // Moves Prefs to another path before the folder goes, so that it no longer works on the
        // settings file being deleted.
        Prefs.Open(Path.Combine(folder, "closed.json"));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Values_survive_a_save_and_a_fresh_read_each_with_its_own_kind()
    {
        Prefs.SetInt("opt_music", 3);
        Prefs.SetFloat("CamPos_n1_zoom", 0.1f);
        Prefs.SetFloat("weird", float.NaN);
        Prefs.SetString("remembered_username", "Ælfrida \"the\" ★");
        Prefs.SetString("kind_changes", "text");
        // The later set replaces both value and kind: asking for the string afterwards yields the
        // fallback, not the text "1".
        Prefs.SetInt("kind_changes", 1);
        Prefs.Save();

        Prefs.Open(FilePath);
        Assert.Equal(3, Prefs.GetInt("opt_music"));
        Assert.Equal(0.1f, Prefs.GetFloat("CamPos_n1_zoom"));
        Assert.True(float.IsNaN(Prefs.GetFloat("weird")));
        Assert.Equal("Ælfrida \"the\" ★", Prefs.GetString("remembered_username"));
        Assert.Equal(1, Prefs.GetInt("kind_changes"));
        Assert.Equal("fallback", Prefs.GetString("kind_changes", "fallback"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));

        Prefs.DeleteKey("opt_music");
        Prefs.Save();
        Prefs.Open(FilePath);
        Assert.False(Prefs.HasKey("opt_music"));
    }

    [Fact]
    public void Saving_writes_only_when_something_changed_and_leaves_no_temporary_file()
    {
        Prefs.SetInt("a", 1);
        Prefs.Flush();
        var written = File.GetLastWriteTimeUtc(FilePath);
        // Dating the file back an hour makes a needless rewrite visible, even where file times are
        // too coarse to separate two quick writes.
        File.SetLastWriteTimeUtc(FilePath, written.AddHours(-1));

        Prefs.SetInt("a", 1);
        Prefs.Flush();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(FilePath));
        Assert.Equal([FilePath], Directory.GetFiles(folder));

        // Saves in quick succession land in order: the last one wins.
        for (var i = 2; i <= 40; i++)
        {
            Prefs.SetInt("a", i);
            Prefs.Save();
        }
        Prefs.Open(FilePath);
        Assert.Equal(40, Prefs.GetInt("a"));
    }

    [Fact]
    public void An_unreadable_file_is_set_aside_rather_than_overwritten()
    {
        // Broken content must not stop Open. Values read as their defaults, and the old bytes stay
        // in the renamed file even after new settings are written.
        File.WriteAllText(FilePath, "{ not json");
        Prefs.Open(FilePath);
        Assert.Equal(0, Prefs.GetInt("a"));
        Assert.True(File.Exists(FilePath + ".unreadable"));
        Prefs.SetInt("a", 2);
        Prefs.Flush();
        Assert.Equal("{ not json", File.ReadAllText(FilePath + ".unreadable"));
    }
}
