using System.Diagnostics;
using System.Net.Sockets;
using Velmora.Engine.Platform;

namespace Velmora.Desktop;

/// <summary>
/// The local world that ships beside the game in a package ("world/" next to "game/"). When the game is asked to
/// play locally and nothing listens on the world's usual port yet, it starts that world, keeps its log beside the
/// world's data, and stops it when the game closes. From a source tree the scripts start the world instead.
/// </summary>
sealed class PackagedWorld : IDisposable
{
    const int HttpPort = 3000;
    static readonly TimeSpan StartWait = TimeSpan.FromSeconds(30);

    readonly Process process;
    readonly StreamWriter log;

    PackagedWorld(Process process, StreamWriter log)
    {
        this.process = process;
        this.log = log;
    }

    /// <summary>The program of the packaged world, none when the game does not run from a package.</summary>
    internal static string? FindProgram(string gameFolder)
    {
        var name = OperatingSystem.IsWindows() ? "Velmora.Server.exe" : "Velmora.Server";
        var path = Path.GetFullPath(Path.Combine(gameFolder, "..", "world", name));
        return File.Exists(path) ? path : null;
    }

    /// <summary>Starts the packaged world when there is one and none is running; none otherwise.</summary>
    public static PackagedWorld? StartIfNeeded()
    {
        if (FindProgram(AppContext.BaseDirectory) is not { } program || Listening())
            return null;
        // One world per user, whichever profile the window that starts it plays with.
        var data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "Velmora", "local-world");
        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            // The world reads operator commands from its input; an open pipe that never speaks keeps it quiet, and its
            // end, which comes however the game ends, stops the world (--stop-with-input).
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = data,
        };
        foreach (var arg in new[] { "--data", data, "--map", Path.Combine(Resources.Root, "world"), "--stop-with-input" })
            start.ArgumentList.Add(arg);
        var log = new StreamWriter(Path.Combine(data, "world.log"), append: false) { AutoFlush = true };
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException)
        {
            log.Dispose();
            Console.Error.WriteLine($"Velmora: the local world at {program} could not start: {e.Message}");
            return null;
        }
        if (process == null)
        {
            log.Dispose();
            return null;
        }
        var world = new PackagedWorld(process, log);
        process.OutputDataReceived += (_, e) => world.Write(e.Data);
        process.ErrorDataReceived += (_, e) => world.Write(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + StartWait;
        while (!Listening() && !process.HasExited && DateTime.UtcNow < deadline)
            Thread.Sleep(200);
        if (process.HasExited)
            Console.Error.WriteLine($"Velmora: the local world stopped at start; see {Path.Combine(data, "world.log")}");
        return world;
    }

    void Write(string? line)
    {
        if (line == null) return;
        lock (log) log.WriteLine(line);
    }

    static bool Listening()
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync("127.0.0.1", HttpPort).Wait(TimeSpan.FromMilliseconds(300)) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
        lock (log) log.Dispose();
    }
}
