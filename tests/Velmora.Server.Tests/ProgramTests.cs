using System.Diagnostics;
using System.Net.Sockets;

namespace Velmora.Server.Tests;

/// <summary>The server as a program: its console, its exit codes.</summary>
public sealed class ProgramTests
{
    static Process Launch(string folder, int http, int ws)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { dll, "--data", folder, "--http-port", $"{http}", "--ws-port", $"{ws}" })
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    /// <summary>Starts the program, on other ports when another test run holds the first ones.</summary>
    static async Task<(Process Server, int Http)> LaunchOnFreePorts(string folder)
    {
        for (var attempt = 1; ; attempt++)
        {
            var (http, ws) = TestPorts.Take();
            var server = Launch(folder, http, ws);
            var started = new TaskCompletionSource();
            server.OutputDataReceived += (_, line) =>
            {
                if (line.Data?.Contains("Local world running", StringComparison.Ordinal) == true)
                    started.TrySetResult();
            };
            server.BeginOutputReadLine();
            await Task.WhenAny(started.Task, server.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(60));
            if (started.Task.IsCompleted || attempt >= 10)
                return (server, http);
            server.Dispose();
        }
    }

    static string Folder() => Path.Combine(Path.GetTempPath(), "velmora-world-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Commands_come_from_standard_input_and_its_end_does_not_stop_the_world()
    {
        var folder = Folder();
        var (server, http) = await LaunchOnFreePorts(folder);
        using var running = server;
        try
        {
            var helped = new TaskCompletionSource();
            server.OutputDataReceived += (_, line) =>
            {
                if (line.Data?.StartsWith("Commands:", StringComparison.Ordinal) == true)
                    helped.TrySetResult();
            };
            await server.StandardInput.WriteLineAsync("help");
            await server.StandardInput.FlushAsync();
            await Task.WhenAny(helped.Task, server.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(60));
            if (server.HasExited)
                Assert.Fail("The world stopped: " + await server.StandardError.ReadToEndAsync());
            server.StandardInput.Close();
            await Task.Delay(500);

            using var client = new HttpClient();
            Assert.Equal("{\"version\":\"1.0.89\",\"android\":\"1.0.89\"}", await client.GetStringAsync($"http://127.0.0.1:{http}/api/version"));
            Assert.False(server.HasExited);
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_port_in_use_gives_one_clear_line_and_a_failing_exit()
    {
        var (http, ws) = TestPorts.Take();
        using var holder = new TcpListener(System.Net.IPAddress.Loopback, http);
        holder.Start();
        var folder = Folder();
        using var server = Launch(folder, http, ws);

        var errors = await server.StandardError.ReadToEndAsync();
        await server.WaitForExitAsync();

        Assert.Equal(1, server.ExitCode);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"Port {http} on 127.0.0.1 is already in use.", line);
        Directory.Delete(folder, recursive: true);
    }
}
