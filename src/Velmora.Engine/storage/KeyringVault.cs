using System.Diagnostics;
using System.Runtime.Versioning;

namespace Velmora.Engine.Storage;

/// <summary>
/// The desktop keyring, reached through the "secret-tool" command. Arguments are passed as a list (never through a
/// shell) and the secret travels on standard input, so it never shows in a process listing.
/// </summary>
[UnsupportedOSPlatform("windows")]
internal sealed class KeyringVault : ISecretVault
{
    const string Tool = "secret-tool";
    const string Service = "velmora";
    const int AnswerMilliseconds = 3000;

    public string Kind => "keyring";

    /// <summary>The keyring when the tool exists and the keyring service answers a harmless look-up, else null.</summary>
    public static KeyringVault? TryOpen()
    {
        if (!ToolExists()) return null;
        var probe = Run(["lookup", "service", Service, "key", "probe"], input: null);
        // A working keyring answers "found" (0) or "not found" (1, silent); anything else is no keyring.
        return probe is { Exit: 0 or 1, Error.Length: 0 } ? new KeyringVault() : null;
    }

    public string? Read(string key)
    {
        var result = Run(["lookup", "service", Service, "key", key], input: null) ?? throw new IOException("The keyring did not answer.");
        return result.Exit == 0 ? result.Output : null;
    }

    public void Write(string key, string secret)
    {
        var result = Run(["store", "--label=Velmora " + key, "service", Service, "key", key], input: secret);
        if (result is not { Exit: 0 }) throw new IOException("The keyring refused to store the secret.");
    }

    public void Delete(string key) => Run(["clear", "service", Service, "key", key], input: null);

    static bool ToolExists()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(':', StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, Tool)));
    }

    readonly record struct Outcome(int Exit, string Output, string Error);

    static Outcome? Run(string[] args, string? input)
    {
        var start = new ProcessStartInfo(Tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            if (input is not null) process.StandardInput.Write(input);
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(AnswerMilliseconds))
            {
                process.Kill();
                return null;
            }
            return new Outcome(process.ExitCode, output.Result, error.Result.Trim());
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
