using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Velmora.Client.Tests.Net.Link;

/// <summary>
/// A socket whose incoming frames the test writes and whose sent frames it reads. With <see cref="EndsLate"/> a
/// pending read ignores cancellation and disposal until <see cref="EndReads"/>, like a receive loop that finishes late.
/// </summary>
public sealed class ScriptedSocket : WebSocket
{
    readonly Channel<(byte[] Bytes, bool End)> _incoming = Channel.CreateUnbounded<(byte[], bool)>();
    readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly List<string> _sent = [];
    WebSocketState _state = WebSocketState.Open;
    int _pushed;
    int _taken;
    volatile bool _waiting;

    public bool EndsLate { get; init; }

    public List<string> Sent
    {
        get
        {
            lock (_sent) return [.. _sent];
        }
    }

    /// <summary>Every frame written has been read and the link waits for the next.</summary>
    public bool Drained => _waiting && Volatile.Read(ref _taken) == Volatile.Read(ref _pushed);

    public void Push(string message) => PushFrames((Encoding.UTF8.GetBytes(message), true));

    public void PushFrames(params (byte[] Bytes, bool End)[] frames)
    {
        foreach (var frame in frames)
        {
            Interlocked.Increment(ref _pushed);
            _incoming.Writer.TryWrite(frame);
        }
    }

    public void EndReads() => _ended.TrySetResult();

    public override async Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken token)
    {
        var read = _incoming.Reader.ReadAsync(EndsLate ? CancellationToken.None : token).AsTask();
        _waiting = true;
        var first = await Task.WhenAny(read, _ended.Task).ConfigureAwait(false);
        _waiting = false;
        if (first != read)
            throw new WebSocketException("the connection was reset");
        var (bytes, end) = await read.ConfigureAwait(false);
        if (bytes.Length > buffer.Count)
            throw new InvalidOperationException("a scripted frame must fit the link's buffer");
        bytes.CopyTo(buffer.Array!, buffer.Offset);
        Interlocked.Increment(ref _taken);
        return new WebSocketReceiveResult(bytes.Length, WebSocketMessageType.Text, end);
    }

    public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken token)
    {
        if (_state != WebSocketState.Open)
            throw new WebSocketException("the socket is closed");
        lock (_sent) _sent.Add(Encoding.UTF8.GetString(buffer));
        return Task.CompletedTask;
    }

    public override void Dispose()
    {
        _state = WebSocketState.Aborted;
        if (!EndsLate)
            _ended.TrySetResult();
    }

    public override void Abort() => Dispose();

    public override WebSocketCloseStatus? CloseStatus => null;
    public override string? CloseStatusDescription => null;
    public override WebSocketState State => _state;
    public override string? SubProtocol => null;

    public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken token) => Task.CompletedTask;

    public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken token) => Task.CompletedTask;
}
