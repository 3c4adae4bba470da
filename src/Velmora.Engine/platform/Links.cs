using System.Diagnostics;

namespace Velmora.Engine.Platform;

/// <summary>Opens web and mail links in the system's own programs.</summary>
public static class Links
{
    static readonly string[] allowedSchemes = ["http", "https", "mailto"];

    /// <summary>Raised for every link opened, launched or not.</summary>
    public static event Action<string>? Opened;

    /// <summary>Off when the game runs without a desktop (offscreen runs), where links are only reported.</summary>
    public static bool LaunchBrowser { get; set; } = true;

    /// <summary>
    /// Opens a web or mail link. Anything else (files, programs, other schemes) is refused, as links can come from
    /// other players. False when refused or when no program could be started.
    /// </summary>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) || !allowedSchemes.Contains(uri.Scheme))
        {
            Log.Warning($"[Links] Refused to open a link that is not a web or mail address.");
            return false;
        }
        var text = uri.AbsoluteUri;
        Opened?.Invoke(text);
        if (!LaunchBrowser) return true;
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(text) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { text } };
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"[Links] No program could open the link: {e.Message}");
            return false;
        }
    }
}
