using System.Net.Sockets;

namespace Velmora.Journeys.Harness;

/// <summary>A local world of its own for one journey: its folder, its ports and its operator's console.</summary>
public sealed class World : IAsyncDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    readonly ChildProcess process;

    World(string folder, int httpPort, int wsPort)
    {
        Folder = folder;
        HttpPort = httpPort;
        WsPort = wsPort;
        process = new ChildProcess(Paths.Program("Velmora.Server", "Velmora.Server"),
            ["--data", Path.Combine(folder, "world"), "--http-port", httpPort.ToString(), "--ws-port", wsPort.ToString()],
            Path.Combine(folder, "world.log"));
    }

    public string Folder { get; }
    public int HttpPort { get; }
    public int WsPort { get; }
    public string Outbox => Path.Combine(Folder, "world", "outbox");

    internal static async Task<World> StartAsync(string folder)
    {
        var world = new World(folder, Ports.Free(), Ports.Free());
        await world.WaitUntilListening();
        return world;
    }

    /// <summary>Types one line at the world's operator console.</summary>
    public void Command(string line) => process.Send(line);

    async Task WaitUntilListening()
    {
        var deadline = DateTime.UtcNow + StartLimit;
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited)
                throw new InvalidOperationException("The local world stopped at start:\n" + process.Recent);
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync("127.0.0.1", HttpPort);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(100);
            }
        }
        throw new TimeoutException("The local world did not start listening:\n" + process.Recent);
    }

    public ValueTask DisposeAsync() => process.DisposeAsync();
}
