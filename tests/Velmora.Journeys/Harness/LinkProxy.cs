using System.Net;
using System.Net.Sockets;

namespace Velmora.Journeys.Harness;

/// <summary>
/// Stands between the players' games and the world's socket and spoils the link on request: it drops every
/// connection, stalls them for a while, or hands the world's bytes on one at a time, so that frames and the
/// characters in them arrive cut into pieces. A journey that asks for one gets players who connect through it.
/// </summary>
public sealed class LinkProxy : IAsyncDisposable
{
    readonly TcpListener _listener;
    readonly int _worldPort;
    readonly CancellationTokenSource _stop = new();
    readonly List<(TcpClient Game, TcpClient World)> _links = [];
    readonly Lock _gate = new();
    volatile bool _stalled;

    LinkProxy(int worldPort)
    {
        _worldPort = worldPort;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    internal static LinkProxy For(World world) => new(world.WsPort);

    /// <summary>The port the games connect to in place of the world's socket.</summary>
    public int Port { get; }

    /// <summary>While set, the world's bytes reach the games one at a time.</summary>
    public bool OneByteAtATime { get; set; }

    /// <summary>Links made through the proxy so far, dropped ones included.</summary>
    public int Connections { get; private set; }

    /// <summary>Cuts every open link at once, without a closing handshake, as a lost network does.</summary>
    public void Drop()
    {
        lock (_gate)
        {
            foreach (var (game, world) in _links)
            {
                // A link that ended by itself has let go of its socket already.
                if (game.Client is { } socket)
                    socket.Close(0);
                game.Dispose();
                world.Dispose();
            }
            _links.Clear();
        }
    }

    /// <summary>Holds every byte in both directions for a while; nothing is lost, it arrives late.</summary>
    public async Task Stall(TimeSpan time)
    {
        _stalled = true;
        await Task.Delay(time);
        _stalled = false;
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient game;
            try
            {
                game = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var world = new TcpClient { NoDelay = true };
            try
            {
                await world.ConnectAsync(IPAddress.Loopback, _worldPort, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                game.Dispose();
                world.Dispose();
                continue;
            }
            game.NoDelay = true;
            lock (_gate)
            {
                _links.Add((game, world));
                Connections++;
            }
            _ = Pump(game, world, toGame: false);
            _ = Pump(world, game, toGame: true);
        }
    }

    async Task Pump(TcpClient from, TcpClient to, bool toGame)
    {
        var buffer = new byte[16384];
        try
        {
            var source = from.GetStream();
            var target = to.GetStream();
            while (!_stop.IsCancellationRequested)
            {
                var read = await source.ReadAsync(buffer, _stop.Token);
                if (read == 0)
                    break;
                while (_stalled)
                    await Task.Delay(20, _stop.Token);
                if (toGame && OneByteAtATime)
                {
                    for (var i = 0; i < read; i++)
                    {
                        await target.WriteAsync(buffer.AsMemory(i, 1), _stop.Token);
                        await target.FlushAsync(_stop.Token);
                    }
                }
                else
                {
                    await target.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
        }
        from.Dispose();
        to.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        Drop();
        _stop.Dispose();
        return ValueTask.CompletedTask;
    }
}
