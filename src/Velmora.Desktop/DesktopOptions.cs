/*
 * Turns the argument list into an immutable record of launch settings, or into null and one line
 * of error text. Parse walks the arguments once, and an option that takes a value moves the index
 * past it, so the value is not read as an option itself. Each recognised option replaces the
 * record with a changed copy. Combinations are checked only after the walk, so the order in which
 * options are typed does not affect those checks. The TryParse helpers hold the rules for ports
 * and sizes, and Program.Main acts on the finished record.
 */
using System.Globalization;

namespace Velmora.Desktop;

/// <summary>The program's command line: where its data lives and how its window starts.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Program.Main prints this for --help. Nothing ties the text to the switch in Parse, so an
    /// option added or renamed there must be changed here by hand.
    /// </summary>
    public const string Usage = """
        Usage: Velmora [options]
          --profile DIR     keep this device's data (settings, remembered login, caches) in DIR,
                            so that two windows can play side by side
          --data DIR        keep the local world's data in DIR
          --windowed WxH    open a window of W by H pixels (for example 1280x720)
          --phone WxH       stand in for a phone of W by H pixels: phone layout, touch, safe area and
                            on-screen keyboard; taller than wide is upright. The mouse is a finger;
                            hold Ctrl while pressing to pinch with a second, mirrored finger
          --content DIR     read the game's pictures, sounds and data from DIR
          --local-world [HTTP,WS]
                            play against the local world on this machine, on its usual ports or on
                            the HTTP and socket ports given
          --journey PORT    let a journey test drive the game from a loopback port, on a clock that
                            moves only when the test asks
          --scene NAME      start in the named scene instead of the login (for developers)
          --bench DIR       measure the game: no frame cap, every frame timed until drawn, a fixed
                            tour of the map played after a remembered login, figures written to DIR
          --bench-pan-only  with --bench, only the tour's pan at zoom 20
          --bench-pans      with --bench, only the tour's pans: at zoom 20 with its floor and split,
                            and at the widest zoom with its floor
          --bench-overview  with --bench, only a short pan and the overview opened over it
          --help            show this text
        """;

    public string? ProfileDir { get; init; }

    public string? DataDir { get; init; }

    /// <summary>
    /// Null when not given. Main takes Phone first, then this, then its own default of 1600 by 900.
    /// </summary>
    public (int Width, int Height)? Windowed { get; init; }

    public (int Width, int Height)? Phone { get; init; }

    /// <summary>
    /// Setting this does not end the parse: a later mistake on the same command line still gives an
    /// error instead of the help text.
    /// </summary>
    public bool Help { get; init; }

    public string? ContentDir { get; init; }

    /// <summary>Play against the local world; with ports when it does not listen on its usual ones.</summary>
    public bool LocalWorld { get; init; }

    /// <summary>
    /// Null when --local-world stands alone. Main starts a packaged world only in that case; when
    /// ports are given it just writes them to the marker.
    /// </summary>
    public (int Http, int Socket)? LocalWorldPorts { get; init; }

    /// <summary>
    /// Main looks at BenchDir first, so this port has no effect in a bench run.
    /// </summary>
    public int? JourneyPort { get; init; }

    public string? FirstScene { get; init; }

    /// <summary>Where the bench writes its figures; the game then measures itself instead of being played.</summary>
    public string? BenchDir { get; init; }

    /// <summary>
    /// Main turns this and the next two flags into one scenario, and plays the full one when none
    /// is set. Parse lets at most one of them through, and only with BenchDir.
    /// </summary>
    public bool BenchPanOnly { get; init; }

    public bool BenchPans { get; init; }

    public bool BenchOverview { get; init; }

    /// <summary>Engine options (such as the job-worker count) that the program passes through untouched.</summary>
    public IReadOnlyList<string> Passthrough { get; init; } = [];

    /// <summary>Reads the command line; on a mistake gives none and one line that says what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
        // Each option overwrites what an earlier one set, so when an option is repeated the last
        // value wins.
        var o = new DesktopOptions();
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    o = o with { Help = true };
                    break;
                case "--local-world":
                    o = o with { LocalWorld = true };
                    // The ports are optional, so the next argument is taken as ports unless it
                    // starts with "--". In "--local-world --phone 400x800" the ports stay null and
                    // --phone is read on the next turn.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        // The index moves before the ports are parsed, so args[i] in the error
                        // below is the rejected value and not the option's name.
                        if (!TryParsePorts(args[++i], out var ports))
                        {
                            error = $"--local-world takes two ports such as 3000,3001, not \"{args[i]}\".";
                            return null;
                        }
                        o = o with { LocalWorldPorts = ports };
                    }
                    break;
                case "--journey":
                    // No test for a leading "--" is needed, because TryParsePort accepts digits
                    // only and so refuses another option's name.
                    if (i + 1 >= args.Count || !TryParsePort(args[i + 1], out int journeyPort))
                    {
                        error = "--journey needs a port; see --help.";
                        return null;
                    }
                    i++;
                    o = o with { JourneyPort = journeyPort };
                    break;
                case "--scene":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--scene needs a scene's name; see --help.";
                        return null;
                    }
                    o = o with { FirstScene = args[++i] };
                    break;
                case "--bench-pan-only":
                    o = o with { BenchPanOnly = true };
                    break;
                case "--bench-pans":
                    o = o with { BenchPans = true };
                    break;
                case "--bench-overview":
                    o = o with { BenchOverview = true };
                    break;
                case "--bench":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Trim().Length == 0)
                    {
                        error = "--bench needs a folder; see --help.";
                        return null;
                    }
                    o = o with { BenchDir = args[++i] };
                    break;
                case "--content":
                    // Main hands this folder to Path.GetFullPath, which throws on an empty string,
                    // so a blank value is turned into an error line here.
                    if (i + 1 >= args.Count || args[i + 1].Trim().Length == 0)
                    {
                        error = "--content needs a folder; see --help.";
                        return null;
                    }
                    o = o with { ContentDir = args[++i] };
                    break;
                case "--profile" or "--data" or "--windowed" or "--phone":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"{a} needs a value; see --help.";
                        return null;
                    }
                    string value = args[++i];
                    // Folders and sizes share the missing-value check above. The folder branch
                    // leaves the switch with its own break, so only --windowed and --phone reach
                    // the size parsing below.
                    if (a is "--profile" or "--data")
                    {
                        if (value.Trim().Length == 0)
                        {
                            error = $"{a} needs a folder; see --help.";
                            return null;
                        }
                        o = a == "--profile" ? o with { ProfileDir = value } : o with { DataDir = value };
                        break;
                    }
                    if (!TryParseSize(value, out var size))
                    {
                        error = $"{a} takes a size such as 1280x720, not \"{value}\".";
                        return null;
                    }
                    o = a == "--windowed" ? o with { Windowed = size } : o with { Phone = size };
                    break;
                default:
                    // Engine options of the form -name value are left for the engine to read.
                    if (a.StartsWith('-') && !a.StartsWith("--", StringComparison.Ordinal) && a.Length > 1)
                    {
                        // Name and value go into the list as separate entries in the order typed:
                        // "-name 4" adds "-name" and then "4". A lone "-" fails the length test
                        // above and is reported as unknown.
                        rest.Add(a);
                        // A following argument with a leading dash is not taken as the value; the
                        // next turn of the loop reads it as an option of its own.
                        if (i + 1 < args.Count && !args[i + 1].StartsWith('-'))
                            rest.Add(args[++i]);
                        break;
                    }
                    error = $"Unknown option \"{a}\"; see --help.";
                    return null;
            }
        }
        if (o.BenchPanOnly && o.BenchDir == null)
        {
            error = "--bench-pan-only goes with --bench; see --help.";
            return null;
        }
        if (o.BenchPans && o.BenchDir == null)
        {
            error = "--bench-pans goes with --bench; see --help.";
            return null;
        }
        // Main tests the bench flags one after another, so without this check one of the two would
        // silently be ignored.
        if (o.BenchPans && o.BenchPanOnly)
        {
            error = "--bench-pans and --bench-pan-only cannot be used together.";
            return null;
        }
        if (o.BenchOverview && (o.BenchDir == null || o.BenchPans || o.BenchPanOnly))
        {
            error = "--bench-overview goes with --bench and with no other part of it; see --help.";
            return null;
        }
        // Both set the window's size, and Main would otherwise use the phone's and drop the other
        // without a word.
        if (o.Windowed != null && o.Phone != null)
        {
            error = "--windowed and --phone cannot be used together.";
            return null;
        }
        return o with { Passthrough = rest };
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so signs and spaces fail. 1 and 65535 are the
    /// outermost ports accepted. A number out of range still lands in the out value, so callers
    /// must go by the result.
    /// </summary>
    static bool TryParsePort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536;

    /// <summary>
    /// Needs exactly two ports, HTTP first: "3000,3001" gives (3000, 3001), while "3000" and "3000,
    /// 3001" fail, the latter on its space.
    /// </summary>
    static bool TryParsePorts(string text, out (int, int) ports)
    {
        ports = default;
        var parts = text.Split(',');
        if (parts.Length != 2 || !TryParsePort(parts[0], out int http) || !TryParsePort(parts[1], out int socket))
            return false;
        ports = (http, socket);
        return true;
    }

    /// <summary>
    /// Limits in pixels for each side of a window or phone; both ends are allowed.
    /// </summary>
    const int MinSide = 160;
    const int MaxSide = 16384;

    /// <summary>
    /// Lower-casing first lets "1280X720" pass as well. Width comes first and the sides are never
    /// swapped, so "400x800" stays upright. "100x720" fails because 100 is under MinSide, and size
    /// is then left at (0, 0).
    /// </summary>
    static bool TryParseSize(string text, out (int, int) size)
    {
        size = default;
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2 ||
            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) ||
            w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
            return false;
        size = (w, h);
        return true;
    }
}
