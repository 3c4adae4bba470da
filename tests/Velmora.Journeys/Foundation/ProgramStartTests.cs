/*
 * Tests the command line at two depths. Parsing is called directly for refused and accepted
 * arguments, which is quick and gives the exact error text. Run starts the built program as a
 * process of its own, to check what only a real start shows: exit codes and what is written to
 * each output stream.
 */
using System.Diagnostics;
using Velmora.Desktop;
using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Foundation;

/// <summary>The program's command line, and how it says no in one line.</summary>
public class ProgramStartTests
{
    /// <summary>
    /// Each line is split at single spaces, so no argument here can contain one. An option name is
    /// not taken as another's value: in "--profile --data x" it is --profile that is reported.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option \"--bogus\"; see --help.")]
    [InlineData("--windowed 12x", "--windowed takes a size such as 1280x720, not \"12x\".")]
    [InlineData("--windowed 100x100", "--windowed takes a size such as 1280x720, not \"100x100\".")]
    [InlineData("--phone", "--phone needs a value; see --help.")]
    [InlineData("--profile --data x", "--profile needs a value; see --help.")]
    [InlineData("--windowed 800x600 --phone 1080x2400", "--windowed and --phone cannot be used together.")]
    [InlineData("--bench-pans", "--bench-pans goes with --bench; see --help.")]
    [InlineData("--bench out --bench-pans --bench-pan-only", "--bench-pans and --bench-pan-only cannot be used together.")]
    [InlineData("--bench out --bench-overview --bench-pans", "--bench-overview goes with --bench and with no other part of it; see --help.")]
    public void A_bad_command_line_is_refused_with_one_clear_line(string line, string expected)
    {
        Assert.Null(DesktopOptions.Parse(line.Split(' '), out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Sizes_folders_and_engine_options_are_read()
    {
        // The capital X in the size is accepted as well, and -jobworkercount is handed on with its
        // value, in order.
        var o = DesktopOptions.Parse(["--phone", "1080X2400", "--profile", "p1", "--data", "w1", "-jobworkercount", "4"], out var error)!;
        Assert.Equal("", error);
        Assert.Equal((1080, 2400), o.Phone);
        Assert.Equal(("p1", "w1"), (o.ProfileDir, o.DataDir));
        Assert.Equal(["-jobworkercount", "4"], o.Passthrough);
    }

    static (int Code, string Out, string Err) Run(params string[] args)
    {
        // Redirecting the streams and editing the environment both require UseShellExecute to be
        // false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Paths.Program("Velmora.Desktop", "Velmora"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // These are removed from the child's environment only, so it finds no display even when
        // the tests run on a desktop.
        foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "SDL_VIDEODRIVER" })
            start.Environment.Remove(name);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd(), errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the program did not end");
        return (p.ExitCode, output, errors);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_and_fails()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux())
            return;
        var (code, _, err) = Run("--windowed", "800x600");
        Assert.Equal(3, code);
        Assert.StartsWith("Velmora: No display to open a window on", err.Trim());
        Assert.Single(err.Trim().Split('\n'));

        (code, var help, _) = Run("--help");
        // Help succeeds without a display, and the bad option below ends with 2, distinct from the
        // 3 for no display.
        Assert.Equal(0, code);
        Assert.Contains("--phone WxH", help);
        Assert.Equal(2, Run("--nonsense").Code);
    }
}
