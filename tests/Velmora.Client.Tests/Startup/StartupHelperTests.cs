/*
 * Pins down small startup helpers by exact input and output: version comparison, progress bar
 * movement, update timing, typed amounts, worker threads, cached copies, phone row positions and
 * the poster fade. Most are called directly with no scene involved, while stored values, log lines
 * and files come from the ClientTest base.
 */
using Velmora.Client.Startup;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;

namespace Velmora.Client.Tests.Startup;

public sealed class StartupHelperTests : ClientTest
{
    /// <summary>
    /// A missing part ranks below a zero, so 1.0.0 is newer than 1.0 but not the other way round.
    /// Texts that do not parse count as newer whenever they differ: "beta" does, while the
    /// five-part number equals itself and does not.
    /// </summary>
    [Theory]
    [InlineData("1.0.90", "1.0.89", true)]
    [InlineData("1.0.89", "1.0.89", false)]
    [InlineData("1.1", "1.0.89", true)]
    [InlineData("1.0", "1.0.0", false)]
    [InlineData("1.0.0", "1.0", true)]
    [InlineData("beta", "1.0.89", true)]
    [InlineData("1.0.89", "1.0.90", false)]
    [InlineData("1.2.3.4.5", "1.2.3.4.5", false)]
    public void Versions_compare_part_by_part_and_texts_that_are_not_versions_only_by_differing(string candidate, string current, bool newer) =>
        Assert.Equal(newer, VersionChecker.IsNewerVersion(candidate, current));

    [Fact]
    public void The_bar_glides_at_a_fixed_pace_and_lands_on_its_target()
    {
        // The pace is 1.1 per second, so a step of 0.1 s moves 0.11 in either direction. A target
        // nearer than that is hit exactly, and one above 1 stops at 1.
        Assert.Equal(0.11f, VersionChecker.GlideStep(0, 1, 0.1f), 4);
        Assert.Equal(0.5f, VersionChecker.GlideStep(0.45f, 0.5f, 0.1f));
        Assert.Equal(0.89f, VersionChecker.GlideStep(1, 0.2f, 0.1f), 4);
        Assert.Equal(1f, VersionChecker.GlideStep(0.99f, 7f, 0.1f));
    }

    [Fact]
    public void Only_an_update_attempt_under_three_minutes_old_counts_as_recent()
    {
        var now = new DateTime(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);
        // Nothing is stored yet, which counts as no recent attempt.
        Assert.False(VersionChecker.RecentUpdateAttempt(now));
        // Exactly three minutes is already too old, and a stamp one minute in the future, as after
        // a clock change, does not count either.
        foreach (var (ago, recent) in new[] { (TimeSpan.FromMinutes(2), true), (TimeSpan.FromMinutes(3), false), (TimeSpan.FromMinutes(-1), false) })
        {
            Prefs.SetString(VersionChecker.LastUpdateAttemptKey, (now - ago).ToBinary().ToString());
            Assert.Equal(recent, VersionChecker.RecentUpdateAttempt(now));
        }
        Prefs.SetString(VersionChecker.LastUpdateAttemptKey, "not a time");
        Assert.False(VersionChecker.RecentUpdateAttempt(now));
    }

    /// <summary>
    /// With a decimal comma, dots and ordinary, no-break or narrow no-break spaces group the
    /// digits, yet "1,234.5" still reads as 1234.5 because the dot comes last. Without one the
    /// comma is only grouping, so "12,5" becomes 125.
    /// </summary>
    [Theory]
    [InlineData("1.234,5", true, 1234.5f)]
    [InlineData("1,5", true, 1.5f)]
    [InlineData("1 234,5", true, 1234.5f)]
    [InlineData("1\u00A0234,5", true, 1234.5f)]
    [InlineData("1\u202F234,5", true, 1234.5f)]
    [InlineData("1,234.5", true, 1234.5f)]
    [InlineData("1,234.5", false, 1234.5f)]
    [InlineData("12,5", false, 125f)]
    [InlineData("-2e3", false, -2000f)]
    public void Typed_amounts_honour_a_decimal_comma_only_where_the_device_uses_one(string text, bool decimalComma, float expected)
    {
        Assert.True(GameNumbers.TryParseTypedAmount(text, decimalComma, out var value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Unreadable_amounts_fail_without_throwing()
    {
        Assert.False(GameNumbers.TryParseTypedAmount(null, true, out _));
        Assert.False(GameNumbers.TryParseTypedAmount("twelve", false, out _));
    }

    [Fact]
    public void The_worker_limit_cuts_many_workers_to_two_and_leaves_the_engines_own_option_alone()
    {
        EngineInfo.JobWorkerCount = 8;
        // The engine's option is recognised whatever its case, and the limiter then changes
        // nothing.
        JobWorkerLimiter.Apply(["-JOB-WORKER-COUNT", "8"]);
        Assert.Equal(8, EngineInfo.JobWorkerCount);

        JobWorkerLimiter.Apply([]);
        Assert.Equal(2, EngineInfo.JobWorkerCount);
        Assert.Contains("[JobWorkerLimiter] Job worker threads 8 -> 2", Logged);

        // The count is already 2, so a further call has nothing to cut and must not log again.
        int lines = Logged.Count;
        JobWorkerLimiter.Apply([]);
        Assert.Equal(lines, Logged.Count);
    }

    [Fact]
    public void A_readable_copy_is_made_once_per_build_and_a_new_build_copies_again()
    {
        var source = Path.Combine(Folder, "MapBake.bin");
        var cache = Path.Combine(Folder, "cache");
        File.WriteAllBytes(source, [1, 2, 3]);
        var copy = StreamingAssetsFile.GetReadablePath("MapBake.bin", source, cache, "build-1");
        Assert.Equal([1, 2, 3], File.ReadAllBytes(copy));

        File.WriteAllBytes(source, [4]);
        // Same stamp, so the cached bytes are returned although the source has changed since.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(StreamingAssetsFile.GetReadablePath("MapBake.bin", source, cache, "build-1")));
        // Any difference in the stamp, a trailing line break included, makes a fresh copy.
        Assert.Equal([4], File.ReadAllBytes(StreamingAssetsFile.GetReadablePath("MapBake.bin", source, cache, "build-1\n")));

        File.Delete(source);
        // A new stamp asks for a fresh copy but the source is gone, so the earlier copy stays in
        // use at the same path and the failure is only logged.
        Assert.Equal(copy, StreamingAssetsFile.GetReadablePath("MapBake.bin", source, cache, "build-2"));
        Assert.Equal([4], File.ReadAllBytes(copy));
        Assert.Contains(Logged, l => l.StartsWith("[StreamingAssetsFile] Couldn't read MapBake.bin", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is a height and the weight of the gap above it; centres run downwards. From row two
    /// to row three the distance is 23 + 15 + 26.87 = 64.87, two half heights and one full gap. A
    /// weight of 0.3 gives a gap of about 8.06, and 0 makes rows touch.
    /// </summary>
    [Fact]
    public void The_login_stack_matches_the_worked_example()
    {
        (float, float)[] rows = [(30, 1), (46, 0), (30, 1), (46, 0), (32, 0.3f), (30, 0.5f), (46, 0), (26, 0.5f), (56, 0.5f)];
        float[] expected = [164.91f, 126.91f, 62.04f, 24.04f, -23.03f, -67.46f, -105.46f, -154.90f, -209.33f];
        var ys = AuthPhoneLayout.StackCentres(505, 610, rows);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], ys[i], 1);
    }

    [Fact]
    public void The_fade_is_opaque_at_the_bottom_and_clear_at_the_top()
    {
        var pixels = PosterFit.FadePixels();
        // The picture is four pixels wide, so row r starts at r × 4, counted from the bottom. The
        // strongest alpha is 235, not 255, and a straight ramp down to 0 at row 63 would give
        // about 116 at row 32, inside the range allowed below.
        Assert.Equal(235, pixels[0].A);
        Assert.Equal(0, pixels[63 * 4].A);
        Assert.True(pixels[32 * 4].A is > 100 and < 135);
    }
}
