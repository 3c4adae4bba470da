using System.Globalization;

namespace Velmora.Desktop;

/// <summary>The program's command line: where its data lives and how its window starts.</summary>
public sealed record DesktopOptions
{
    public const string Usage = """
        Usage: Velmora [options]
          --profile DIR     keep this device's data (settings, remembered login, caches) in DIR,
                            so that two windows can play side by side
          --data DIR        keep the local world's data in DIR
          --windowed WxH    open a window of W by H pixels (for example 1280x720)
          --phone WxH       stand in for a phone of W by H pixels: phone layout, touch, safe area and
                            on-screen keyboard; taller than wide is upright. The mouse is a finger;
                            hold Ctrl while pressing to pinch with a second, mirrored finger
          --help            show this text
        """;

    public string? ProfileDir { get; init; }

    public string? DataDir { get; init; }

    public (int Width, int Height)? Windowed { get; init; }

    public (int Width, int Height)? Phone { get; init; }

    public bool Help { get; init; }

    /// <summary>Engine options (such as the job-worker count) that the program passes through untouched.</summary>
    public IReadOnlyList<string> Passthrough { get; init; } = [];

    /// <summary>Reads the command line; on a mistake gives none and one line that says what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        error = "";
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
                case "--profile" or "--data" or "--windowed" or "--phone":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"{a} needs a value; see --help.";
                        return null;
                    }
                    string value = args[++i];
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
                        rest.Add(a);
                        if (i + 1 < args.Count && !args[i + 1].StartsWith('-'))
                            rest.Add(args[++i]);
                        break;
                    }
                    error = $"Unknown option \"{a}\"; see --help.";
                    return null;
            }
        }
        if (o.Windowed != null && o.Phone != null)
        {
            error = "--windowed and --phone cannot be used together.";
            return null;
        }
        return o with { Passthrough = rest };
    }

    const int MinSide = 160;
    const int MaxSide = 16384;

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
