namespace Velmora.Journeys.Harness;

/// <summary>A local world of its own for one journey: its folder, its ports and its operator's console.</summary>
public sealed class World : IAsyncDisposable
{
    /// <summary>A world starts in about a second; this ceiling is for a machine so loaded that it hardly moves.</summary>
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(120);
    ChildProcess process;
    int starts;

    World(string folder, int httpPort, int wsPort)
    {
        Folder = folder;
        HttpPort = httpPort;
        WsPort = wsPort;
        process = Launch();
    }

    // No chance finds, no Sentinels moving and no beat of real time unless a journey asks for them, so what a journey
    // sees is what it did.
    ChildProcess Launch() => new(Paths.Program("Velmora.Server", "Velmora.Server"),
        ["--data", Path.Combine(Folder, "world"), "--http-port", HttpPort.ToString(), "--ws-port", WsPort.ToString(), "--discoveries", "0", "--sentinels", "0",
            "--pulse", "0"],
        Path.Combine(Folder, ++starts == 1 ? "world.log" : $"world-{starts}.log"));

    /// <summary>Stops the world as an operator would; its folder and ports stay for <see cref="StartAgain"/>.</summary>
    public async Task Stop()
    {
        process.Send("stop");
        await process.DisposeAsync();
    }

    /// <summary>Kills the world's process where it stands, without a word; its folder and ports stay for <see cref="StartAgain"/>.</summary>
    public ValueTask Kill() => process.KillAsync();

    /// <summary>Starts the stopped world again from its folder, on the same ports.</summary>
    public async Task StartAgain()
    {
        process = Launch();
        try
        {
            await WaitUntilListening();
        }
        catch
        {
            await process.KillAsync();
            throw;
        }
    }

    public string Folder { get; }
    public int HttpPort { get; }
    public int WsPort { get; }
    public string Outbox => Path.Combine(Folder, "world", "outbox");

    internal static async Task<World> StartAsync(string folder)
    {
        // Another test run may take a port between its release and the world's start: the world then stops at once,
        // saying so, and starts again on others.
        for (var attempt = 1; ; attempt++)
        {
            var world = new World(folder, Ports.Free(), Ports.Free());
            try
            {
                await world.WaitUntilListening();
                return world;
            }
            catch (Exception start)
            {
                // A world that never said it runs is nobody's: ended here, it holds no ports, memory or processors
                // for the rest of the run.
                await world.process.KillAsync();
                if (start is not InvalidOperationException || attempt >= 10 || !world.process.Recent.Contains("already in use", StringComparison.Ordinal))
                    throw;
            }
        }
    }

    /// <summary>Types one line at the world's operator console.</summary>
    public void Command(string line) => process.Send(line);

    /// <summary>
    /// Types one line and waits until the world has done it, by its answer (words the answer holds), so that what
    /// follows meets the world as the command left it. Time bounds only a world that never answers.
    /// </summary>
    public async Task Run(string line, string answer)
    {
        var heard = process.SendAndHear(line, answer);
        try
        {
            await Task.WhenAny(heard, process.Ended).WaitAsync(StartLimit);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"The local world never answered \"{line}\":\n" + process.Recent);
        }
        if (!heard.IsCompleted)
            throw new InvalidOperationException($"The local world stopped before it answered \"{line}\":\n" + process.Recent);
    }

    /// <summary>
    /// Types one line and waits until the world has done it: the console takes its lines one at a time, so once it
    /// has answered the "time" typed after it, the line's work is done and what it tells the players is sent.
    /// </summary>
    public async Task Run(string line)
    {
        process.Send(line);
        await Run("time", "World time ");
    }

    /// <summary>Waits for the world to say it is running, which it does once it listens on both ports.</summary>
    async Task WaitUntilListening()
    {
        var running = process.Said("Local world running");
        try
        {
            await Task.WhenAny(running, process.Ended).WaitAsync(StartLimit);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("The local world did not start listening:\n" + process.Recent);
        }
        if (!running.IsCompleted)
            throw new InvalidOperationException("The local world stopped at start:\n" + process.Recent);
    }

    public ValueTask DisposeAsync() => process.DisposeAsync();
}
