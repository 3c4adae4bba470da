/*
 * Gathers tests for several small engine services: logging, noise, UK time, links, resources,
 * translation and the list of loaded objects. Many of these services are static, so tests that
 * change a setting, a language or a subscription restore it in a finally block. The log and
 * resource tests build on EngineTest, which supplies the recorded log lines and the frames that
 * complete asynchronous loads.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Scene;

namespace Velmora.Engine.Tests.Platform;

public class LogTests : EngineTest
{
    [Fact]
    public void Lines_from_any_thread_reach_subscribers_with_their_level_and_a_switchable_stack_trace()
    {
        // Only the Info level loses its stack trace, so the Error line further down can show that
        // other levels still carry one.
        Log.SetStackTraces(LogLevel.Info, false);
        try
        {
            var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
            {
                for (var n = 0; n < 50; n++) Log.Info($"[T{i}] line {n}");
            })).ToList();
            threads.ForEach(t => t.Start());
            // Joining the threads ensures that all 4 * 50 = 200 lines have been logged before they
            // are counted.
            threads.ForEach(t => t.Join());
            Log.Warning("[Test] careful");
            Log.Error("[Test] broken");
        }
        finally
        {
            Log.SetStackTraces(LogLevel.Info, true);
        }

        Assert.Equal(200, Logged.Count(l => l.Level == LogLevel.Info));
        Assert.All(Logged.Where(l => l.Level == LogLevel.Info), l => Assert.Empty(l.StackTrace));
        var error = Assert.Single(Logged, l => l.Level == LogLevel.Error);
        Assert.Equal("[Test] broken", error.Text);
        // The error is logged directly from this method, so its name has to appear in the trace.
        Assert.Contains(nameof(Lines_from_any_thread_reach_subscribers_with_their_level_and_a_switchable_stack_trace), error.StackTrace);
        Assert.Single(Logged, l => l.Level == LogLevel.Warning);
    }
}

public class NoiseTests
{
    [Fact]
    public void Perlin_noise_is_smooth_repeatable_and_within_zero_to_one()
    {
        var values = new List<float>();
        for (var i = 0; i < 20000; i++)
        {
            // The steps of 0.37 and 0.11 land at changing places between whole numbers, and x runs
            // from -3000 to about 4400, so negative coordinates are covered too.
            var x = i * 0.37f - 3000f;
            var y = i * 0.11f + 17.5f;
            var v = Noise.Perlin(x, y);
            Assert.InRange(v, 0f, 1f);
            // A step of 0.001 may change the value by at most 0.01, so a jump at a cell border
            // would fail here.
            Assert.InRange(MathF.Abs(Noise.Perlin(x + 0.001f, y) - v), 0f, 0.01f);
            values.Add(v);
        }
        // Gradient noise is zero at whole-number coordinates, which maps to the middle of the
        // range from 0 to 1.
        Assert.Equal(0.5f, Noise.Perlin(3, 7));
        Assert.Equal(Noise.Perlin(12.3f, 4.56f), Noise.Perlin(12.3f, 4.56f));
        Assert.InRange(values.Average(), 0.45, 0.55);
        Assert.True(values.Max() - values.Min() > 0.5f, "the noise should use most of its range");
    }
}

public class UkTimeTests
{
    /// <summary>
    /// The last two rows are one minute apart: 00:59 is still winter time, and at 01:00 universal
    /// time the UK clock jumps straight to 02:00.
    /// </summary>
    [Theory]
    [InlineData("2026-01-15T12:00:00Z", 12)]   // winter: GMT
    [InlineData("2026-07-15T12:00:00Z", 13)]   // summer: BST
    [InlineData("2026-03-29T00:59:00Z", 0)]    // just before the spring change
    [InlineData("2026-03-29T01:00:00Z", 2)]    // the clocks go forward
    public void UK_time_follows_summer_time(string utc, int hour)
    {
        if (UkTime.Zone == TimeZoneInfo.Utc) return; // no zone data: UK time is universal time by design
        // AdjustToUniversal keeps the parsed time in UTC. Without it the result would be converted
        // to the machine's local zone.
        Assert.Equal(hour, UkTime.FromUtc(DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.AdjustToUniversal)).Hour);
    }

    [Fact]
    public void Unix_milliseconds_convert_through_the_same_zone() =>
        Assert.Equal(UkTime.FromUtc(new DateTime(2026, 7, 1, 9, 30, 0, DateTimeKind.Utc)),
            UkTime.FromUnixMilliseconds(new DateTimeOffset(2026, 7, 1, 9, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds()));
}

public class LinksTests
{
    [Theory]
    [InlineData("https://velmora.example/news", true)]
    [InlineData("mailto:support@velmora.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("not a link", false)]
    public void Only_web_and_mail_links_are_opened(string url, bool opens)
    {
        var opened = new List<string>();
        void Record(string u) => opened.Add(u);
        // Keeps a real browser from starting during the test, while Opened is still raised for
        // accepted links.
        Links.LaunchBrowser = false;
        Links.Opened += Record;
        try
        {
            Assert.Equal(opens, Links.Open(url));
            Assert.Equal(opens ? 1 : 0, opened.Count);
        }
        finally
        {
            Links.Opened -= Record;
            Links.LaunchBrowser = true;
        }
    }
}

public sealed class ResourcesTests : EngineTest, IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("content").FullName;
    /// <summary>
    /// Counts how often the loader below runs, which shows whether two requests shared one asset.
    /// </summary>
    int made;

    sealed class Picture(string name, int size)
    {
        public string Name = name;
        public int Size = size;
    }

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Fortifications"));
        File.WriteAllText(Path.Combine(root, "Fortifications", "wall_1.png"), "PNG1");
        // Shares its name with the picture apart from the extension, so a load has to choose by
        // the requested type.
        File.WriteAllText(Path.Combine(root, "Fortifications", "wall_1.json"), "{}");
        File.WriteAllText(Path.Combine(root, "Fortifications", "tower.png"), "PNG22");
        // The text starts with a byte order mark, which the loaded TextAsset must not contain.
        File.WriteAllText(Path.Combine(root, "profanity_words.json"), "\uFEFF[\"darn\"]");
        Resources.Root = root;
        // Turns .png entries into a Picture whose size is the byte count, so "PNG1" gives 4 and
        // "PNG22" gives 5.
        Resources.RegisterLoader(e =>
        {
            made++;
            return new Picture(e.Name, e.ReadAllBytes().Length);
        }, ".png");
    }

    void IDisposable.Dispose()
    {
        // Points Resources away from the folder before it is deleted; the call to Dispose at the
        // end reaches the inherited method.
        Resources.Root = Path.Combine(root, "gone");
        Directory.Delete(root, recursive: true);
        Dispose();
    }

    [Fact]
    public void Resources_load_by_name_and_folder_once_each_with_a_registry_of_sizes()
    {
        var missing = new List<string>();
        Resources.Missing += (name, _) => missing.Add(name);

        var wall = Resources.Load<Picture>("Fortifications/wall_1");
        Assert.Equal(4, wall?.Size);
        Assert.Same(wall, Resources.Load<Picture>("Fortifications/wall_1"));
        Assert.Equal("[\"darn\"]", Resources.Load<TextAsset>("profanity_words")?.Text);
        // The name exists, but only as a .json entry. No picture can be made from it, so the
        // result is null and the name is reported as missing.
        Assert.Null(Resources.Load<Picture>("profanity_words"));
        Assert.Null(Resources.Load<Picture>("Storage/none"));
        Assert.Equal(["profanity_words", "Storage/none"], missing);

        // The tower comes first although the wall was loaded earlier, so the order does not follow
        // loading.
        Assert.Equal(["Fortifications/tower", "Fortifications/wall_1"], Resources.LoadAll<Picture>("Fortifications").Select(p => p.Name));
        Assert.Contains(Resources.Entries, e => e.Name == "Fortifications/tower" && e.Size == 5);
        Assert.Contains(Resources.Loaded, l => l.Name == "Fortifications/wall_1" && l.Kind == typeof(Picture) && l.Size == 4);

        // Unloading drops the cached instance, so the next load has to build a new one.
        Resources.Unload(wall!);
        Assert.NotSame(wall, Resources.Load<Picture>("Fortifications/wall_1"));
    }

    [Fact]
    public void An_asynchronous_load_completes_on_the_main_thread_during_a_frame()
    {
        var request = Resources.LoadAsync<Picture>("Fortifications/tower");
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            Frames();
            Thread.Sleep(1);
        }
        Assert.Equal(5, request.Asset?.Size);
        // A name that does not exist is done at once, without waiting for a frame.
        Assert.True(Resources.LoadAsync<Picture>("nothing here").IsDone);
    }

    [Fact]
    public void Two_asynchronous_loads_of_one_asset_make_it_once()
    {
        var first = Resources.LoadAsync<Picture>("Fortifications/wall_1");
        // Asked for while the first request is still open, so it must join that load instead of
        // running the loader again.
        var second = Resources.LoadAsync<Picture>("Fortifications/wall_1");
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!(first.IsDone && second.IsDone) && DateTime.UtcNow < deadline)
        {
            Frames();
            Thread.Sleep(1);
        }
        Assert.NotNull(first.Asset);
        Assert.Same(first.Asset, second.Asset);
        Assert.Equal(1, made);
    }
}

public class LocalizationTests
{
    [Fact]
    public void Terms_translate_into_the_current_language_and_languages_are_listed()
    {
        // Columns are separated by tabs, with the languages in the header row. The last term has
        // an empty French cell, which reads as null in French rather than falling back to English.
        Localization.LoadTable("Term\tEnglish\tFrench\nQuests/quest_1_name\tFirst steps\tPremiers pas\nOnlyEnglish\tHello\t\n");
        Assert.Equal(["English", "French"], Localization.Languages);
        Assert.Equal("First steps", Localization.Translate("Quests/quest_1_name"));

        var changed = 0;
        void Count() => changed++;
        Localization.LanguageChanged += Count;
        try
        {
            Assert.True(Localization.SetLanguage("French"));
            Assert.Equal("Premiers pas", Localization.Translate("Quests/quest_1_name"));
            Assert.Null(Localization.Translate("OnlyEnglish"));
            Assert.Equal("missing", Localization.TranslateOrTerm("missing"));
            // An unknown language returns false, keeps French and raises no event, which is why
            // the count stays at 1.
            Assert.False(Localization.SetLanguage("Klingon"));
            Assert.Equal("French", Localization.CurrentLanguage);
            Assert.Equal(1, changed);
        }
        finally
        {
            Localization.LanguageChanged -= Count;
            // The current language is static, so it goes back to English for later tests.
            Localization.SetLanguage("English");
        }
    }
}

public class LoadedObjectsTests
{
    sealed class Texture(long bytes) : IRuntimeSize
    {
        public long RuntimeBytes => bytes;
    }

    [Fact]
    public void Registered_assets_are_listed_by_kind_without_being_kept_alive()
    {
        var kept = new Texture(1024);
        LoadedObjects.Register(kept);
        // Done in a separate method so that no variable in this one still refers to the second
        // texture when the collection runs.
        RegisterGarbage();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var textures = LoadedObjects.Of<Texture>();
        // Only the texture still referenced here is left, so the registry itself does not keep its
        // entries alive.
        Assert.Equal([kept], textures);
        Assert.Equal(1024, LoadedObjects.RuntimeBytes(textures[0]));
        // A string does not implement IRuntimeSize, so its size counts as 0 instead of raising an
        // error.
        Assert.Equal(0, LoadedObjects.RuntimeBytes("not sized"));
        LoadedObjects.Unregister(kept);
        Assert.Empty(LoadedObjects.Of<Texture>());
    }

    /// <summary>
    /// Inlining would move the new object into the caller's frame, where a leftover reference could
    /// keep it alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void RegisterGarbage() => LoadedObjects.Register(new Texture(5));
}
