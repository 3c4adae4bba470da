/*
 * Runs the built server as a separate process and checks what a user of it sees: console lines,
 * exit codes, HTTP answers and what survives a restart. Tests that need a running world go through
 * LaunchOnFreePorts, which retries Launch with new ports until the ready line appears. Tests about
 * taken ports call Launch directly, since a retry would hide the failure they look for. A test
 * owns its data folder and its process, so the process must have exited before the folder is
 * deleted.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Velmora.Server.Tests;

/// <summary>The server as a program: its console, its exit codes.</summary>
public sealed class ProgramTests
{
    /// <summary>
    /// Runs the server's dll from the test's own output folder through the dotnet host. It returns
    /// at once, before the world is ready or has even failed, so callers must watch the output or
    /// the exit themselves.
    /// </summary>
    static Process Launch(string folder, int http, int ws, params string[] more)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Velmora.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument and does the quoting, so a temp path with
        // spaces stays whole.
        foreach (var arg in new[] { dll, "--data", folder, "--http-port", $"{http}", "--ws-port", $"{ws}" }.Concat(more))
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    /// <summary>Starts the program, on other ports when another test run holds the first ones.</summary>
    static async Task<(Process Server, int Http)> LaunchOnFreePorts(string folder, params string[] more)
    {
        // Taken ports are known to be free only when Take returns them, and another process may
        // grab them before the server binds. An exit before the ready line therefore leads to new
        // ports. The tenth attempt is handed back even if it exited, so the caller's own checks
        // then report the failure.
        for (var attempt = 1; ; attempt++)
        {
            var (http, ws) = TestPorts.Take();
            var server = Launch(folder, http, ws, more);
            var started = new TaskCompletionSource();
            // The handler is attached before reading begins, so the ready line can't slip past.
            // Data is null when the stream ends, which the comparison with true treats as no
            // match.
            server.OutputDataReceived += (_, line) =>
            {
                if (line.Data?.Contains("Local world running", StringComparison.Ordinal) == true)
                    started.TrySetResult();
            };
            server.BeginOutputReadLine();
            // Ends on the ready line or on the exit, whichever is first. If neither comes within
            // 60 seconds, a TimeoutException fails the test instead of leaving it hanging.
            await Task.WhenAny(started.Task, server.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(60));
            if (started.Task.IsCompleted || attempt >= 10)
                return (server, http);
            server.Dispose();
        }
    }

    /// <summary>
    /// Makes up a path only and creates nothing on disk. The fresh Guid keeps tests that run side
    /// by side out of each other's data.
    /// </summary>
    static string Folder() => Path.Combine(Path.GetTempPath(), "velmora-world-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Closing standard input without --stop-with-input must leave the world serving. The test
    /// first proves that commands are read, then closes the input, waits for the server to notice,
    /// and only then asks for the version over HTTP.
    /// </summary>
    [Fact]
    public async Task Commands_come_from_standard_input_and_its_end_does_not_stop_the_world()
    {
        var folder = Folder();
        var (server, http) = await LaunchOnFreePorts(folder);
        using var running = server;
        try
        {
            var helped = new TaskCompletionSource();
            var inputClosed = new TaskCompletionSource();
            // Output is already being read since the launch, so this second handler simply joins
            // the first. It must be in place before "help" is sent, or the reply could pass
            // unseen.
            server.OutputDataReceived += (_, line) =>
            {
                if (line.Data?.StartsWith("Commands:", StringComparison.Ordinal) == true)
                    helped.TrySetResult();
                if (line.Data?.Contains("Standard input is closed", StringComparison.Ordinal) == true)
                    inputClosed.TrySetResult();
            };
            await server.StandardInput.WriteLineAsync("help");
            await server.StandardInput.FlushAsync();
            // Waiting for the exit as well lets a crash show up at once, with the server's error
            // text, and not as a bare timeout.
            await Task.WhenAny(helped.Task, server.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(60));
            if (server.HasExited)
                Assert.Fail("The world stopped: " + await server.StandardError.ReadToEndAsync());
            server.StandardInput.Close();
            // The request below must come after the server has seen the end of its input; sent
            // earlier, it could succeed even if the closing were about to stop the world.
            await Task.WhenAny(inputClosed.Task, server.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(60));

            using var client = new HttpClient();
            Assert.Equal("{\"version\":\"1.0.89\",\"android\":\"1.0.89\"}", await client.GetStringAsync($"http://127.0.0.1:{http}/api/version"));
            Assert.False(server.HasExited);
        }
        finally
        {
            // The world is still running when the test succeeds, so it has to be killed. Waiting
            // for the exit matters because files the process holds open can block the delete.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_world_told_to_stop_with_its_input_stops_cleanly_when_its_starter_is_gone_and_keeps_what_it_acknowledged()
    {
        // The game that starts a world beside it holds the world's input; however the game ends, the system closes it.
        var folder = Folder();
        var (server, http) = await LaunchOnFreePorts(folder, "--stop-with-input");
        using var running = server;
        try
        {
            using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{http}/") };
            var signUp = await client.PostAsync("api/accounts", new StringContent(
                "{\"username\":\"Alice\",\"patronCode\":\"\",\"email\":\"alice@example.org\",\"emailConfirm\":\"alice@example.org\",\"termsVersion\":1}",
                System.Text.Encoding.UTF8, "application/json"));
            // The body is read before the assertion so that a refused sign-up shows the server's
            // reason in the failure message.
            var answer = await signUp.Content.ReadAsStringAsync();
            Assert.True(signUp.IsSuccessStatusCode, answer);
            // The server makes up the password and returns it in this answer, so it is kept here
            // for the login after the restart.
            var password = System.Text.Json.JsonDocument.Parse(answer).RootElement.GetProperty("generatedPassword").GetString()!;

            server.StandardInput.Close();
            await server.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            // Exit code 0 shows that the world ended by itself; the Kill in the finally block is
            // only for a run that failed before this point.
            Assert.Equal(0, server.ExitCode);

            // The second process gets the same folder but new ports, and no --stop-with-input.
            // Alice can log in only if the first process wrote her account and password to that
            // folder before it ended.
            var (again, againHttp) = await LaunchOnFreePorts(folder);
            using var restarted = again;
            try
            {
                using var second = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{againHttp}/") };
                var login = await second.PostAsync("api/login", new StringContent(
                    System.Text.Json.JsonSerializer.Serialize(new { username = "Alice", password }),
                    System.Text.Encoding.UTF8, "application/json"));
                Assert.True(login.IsSuccessStatusCode, await login.Content.ReadAsStringAsync());
            }
            finally
            {
                // This inner cleanup runs before the outer one, so the restarted world has let go
                // of the folder by the time it is deleted.
                again.Kill(entireProcessTree: true);
                await again.WaitForExitAsync();
            }
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
                await server.WaitForExitAsync();
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_port_in_use_gives_one_clear_line_and_a_failing_exit()
    {
        var (http, ws) = TestPorts.Take();
        // Holding the HTTP port before the launch makes the collision certain. The socket port
        // stays free, so the message can name only the HTTP one.
        using var holder = new TcpListener(System.Net.IPAddress.Loopback, http);
        holder.Start();
        var folder = Folder();
        using var server = Launch(folder, http, ws);

        // Errors are read to their end before the exit is awaited; the other way round, a child
        // blocked on a full pipe would never exit.
        var errors = await server.StandardError.ReadToEndAsync();
        await server.WaitForExitAsync();

        Assert.Equal(1, server.ExitCode);
        // Dropping empty entries removes the piece after the final newline, so Single really asks
        // for one line: a stack trace would fail here.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"Port {http} on 127.0.0.1 is already in use.", line);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Where a port of the second world comes from: an unused one, or the first world's HTTP or
    /// socket port.
    /// </summary>
    public enum Port { Free, FirstsHttp, FirstsSocket }

    public static TheoryData<Port, Port> Collisions => new()
    {
        // The second world's HTTP port and socket port.
        { Port.FirstsHttp, Port.FirstsSocket },
        { Port.FirstsHttp, Port.Free },
        { Port.Free, Port.FirstsSocket },
        { Port.Free, Port.FirstsHttp },
    };

    /// <summary>
    /// The last collision crosses the kinds: the second world's socket port is the first one's HTTP
    /// port. There secondHttp is free, so the message must name secondWs. When both collide, the
    /// HTTP port is the one expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(Collisions))]
    public async Task A_second_world_on_a_port_of_the_first_stops_with_a_clear_line_and_the_first_answers_alone(Port httpPort, Port wsPort)
    {
        await using var first = await TestWorld.Start();
        var alice = await first.Join("Alice");
        var (freeHttp, freeWs) = TestPorts.Take();
        int Number(Port port, int free) => port switch
        {
            Port.FirstsHttp => first.Server.Options.HttpPort,
            Port.FirstsSocket => first.Server.Options.WsPort,
            _ => free,
        };
        var (secondHttp, secondWs) = (Number(httpPort, freeHttp), Number(wsPort, freeWs));
        // The world names the first of its ports that it found taken.
        var taken = httpPort == Port.Free ? secondWs : secondHttp;
        var folder = Folder();
        using var second = Launch(folder, secondHttp, secondWs);
        try
        {
            // Here the ready line means failure. Watching for it ends the wait at once if the
            // second world does start, where waiting for the exit alone would run into the
            // timeout.
            var running = new TaskCompletionSource();
            second.OutputDataReceived += (_, line) =>
            {
                if (line.Data?.Contains("Local world running", StringComparison.Ordinal) == true)
                    running.TrySetResult();
            };
            second.BeginOutputReadLine();
            // Both streams are drained while the process runs, so it can't stall on a full pipe
            // before it exits.
            var errors = second.StandardError.ReadToEndAsync();
            var exited = second.WaitForExitAsync();
            await Task.WhenAny(exited, running.Task).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.False(running.Task.IsCompleted, $"A second world started on ports {secondHttp} and {secondWs}, in use by a running one.");
            await exited;
            Assert.Equal(1, second.ExitCode);
            var line = Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"Port {taken} on 127.0.0.1 is already in use.", line);

            // Every request reaches the first world: another would not know Alice's session.
            for (var i = 0; i < 40; i++)
                Assert.True((await alice.Get("/tutorial-state")).Success);
        }
        finally
        {
            if (!second.HasExited)
                second.Kill(entireProcessTree: true);
            await second.WaitForExitAsync();
            // A world that stops at a taken port may not have created its folder, and deleting a
            // missing one would throw.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
