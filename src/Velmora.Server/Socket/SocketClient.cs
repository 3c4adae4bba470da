using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Velmora.Server.Core;

namespace Velmora.Server.Socket;

/// <summary>
/// One signed-in socket and its send queue. Messages go out in the order they were queued,
/// except tile events (claims, clears, captures), which wait in a lane of their own and go out
/// in paced bursts so that every other message overtakes them.
/// </summary>
public sealed class SocketClient
{
    /// <summary>Tile events sent in one burst; matches what the game applies in one frame.</summary>
    public const int TileBurst = 20;

    public static readonly TimeSpan TileBurstInterval = TimeSpan.FromMilliseconds(50);

    /// <summary>A client this far behind is cut off rather than let the world's memory grow.</summary>
    public const int MaxPending = 20000;

    static long _lastId;

    readonly WebSocket _socket;
    readonly TimeProvider _transport;
    readonly ConcurrentQueue<string> _normal = new();
    readonly ConcurrentQueue<string> _tiles = new();
    readonly SemaphoreSlim _signal = new(0);
    int _pending;
    volatile bool _closing;

    internal SocketClient(WebSocket socket, TimeProvider transport, Caller caller, string worldId, string? nationId,
        string language, DateTimeOffset now, long activeStamp)
    {
        ActiveStamp = activeStamp;
        _socket = socket;
        _transport = transport;
        Id = Interlocked.Increment(ref _lastId);
        Caller = caller;
        WorldId = worldId;
        NationId = nationId;
        Language = language;
        ConnectedAt = now;
        LastActivity = now;
    }

    public long Id { get; }

    public Caller Caller { get; }

    public string AccountId => Caller.AccountId;

    public string Username => Caller.Username;

    public string WorldId { get; }

    /// <summary>The nation the player is in now; the nation topic keeps it current.</summary>
    public string? NationId { get; set; }

    public string Language { get; set; }

    public DateTimeOffset ConnectedAt { get; }

    public DateTimeOffset LastActivity { get; set; }

    /// <summary>When the player last sent anything, on the real time the idle rule follows.</summary>
    public long ActiveStamp { get; set; }

    public bool IsOpen => !_closing && _socket.State == WebSocketState.Open;

    public void Send(string json) => Enqueue(_normal, json);

    /// <summary>Queues a tile claim, tile clear or combat capture in the paced lane.</summary>
    public void SendTileEvent(string json) => Enqueue(_tiles, json);

    /// <summary>Sends what is queued (and the final message, if any), then closes the socket.</summary>
    public void Close(string? finalMessage = null)
    {
        if (_closing)
            return;
        if (finalMessage is not null)
            _normal.Enqueue(finalMessage);
        _closing = true;
        _signal.Release();
    }

    void Enqueue(ConcurrentQueue<string> lane, string json)
    {
        if (_closing)
            return;
        if (Interlocked.Increment(ref _pending) > MaxPending)
        {
            ServerLog.Warning($"[Socket] {Username} is too far behind; closing the link.");
            Close();
            return;
        }
        lane.Enqueue(json);
        _signal.Release();
    }

    internal async Task WriteLoop(CancellationToken cancel)
    {
        var nextBurst = 0L;
        var burstTicks = (long)(TileBurstInterval.TotalSeconds * _transport.TimestampFrequency);
        while (!cancel.IsCancellationRequested && _socket.State == WebSocketState.Open)
        {
            while (_normal.TryDequeue(out var message))
                await Frame(message, cancel);
            if (_closing)
            {
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancel);
                return;
            }
            var now = _transport.GetTimestamp();
            if (!_tiles.IsEmpty && now >= nextBurst)
            {
                for (var sent = 0; sent < TileBurst && _normal.IsEmpty && _tiles.TryDequeue(out var tile); sent++)
                    await Frame(tile, cancel);
                nextBurst = now + burstTicks;
                continue;
            }
            var wait = _tiles.IsEmpty
                ? Timeout.InfiniteTimeSpan
                : TimeSpan.FromSeconds((double)(nextBurst - now) / _transport.TimestampFrequency);
            await _signal.WaitAsync(wait, cancel);
        }
    }

    async Task Frame(string message, CancellationToken cancel)
    {
        Interlocked.Decrement(ref _pending);
        await _socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, cancel);
    }
}
