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

    static string Folder() => Path.Combine(Path.GetTempPath(), "velmora-world-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Commands_come_from_standard_input_and_its_end_does_not_stop_the_world()
    {
        var (http, ws) = TestWorld.FreePorts();
        var folder = Folder();
        using var server = Launch(folder, http, ws);
        try
        {
            var output = new List<string>();
            var helped = new TaskCompletionSource();
            server.OutputDataReceived += (_, line) =>
            {
                lock (output)
                    output.Add(line.Data ?? "");
                if (line.Data?.StartsWith("Commands:", StringComparison.Ordinal) == true)
                    helped.TrySetResult();
            };
            server.BeginOutputReadLine();
            await server.StandardInput.WriteLineAsync("help");
            await server.StandardInput.FlushAsync();
            await helped.Task.WaitAsync(TimeSpan.FromSeconds(60));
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
        var (http, ws) = TestWorld.FreePorts();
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
