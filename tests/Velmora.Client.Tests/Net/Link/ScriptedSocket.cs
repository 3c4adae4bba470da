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
    int _asked;

    public bool EndsLate { get; init; }

    public List<string> Sent
    {
        get
        {
            lock (_sent) return [.. _sent];
        }
    }

    /// <summary>
    /// Every frame written has been read and the link has asked for the one after: it asks only once it has queued
    /// what it read. (A read that has taken its frame but not yet handed it on must not count.)
    /// </summary>
    public bool Drained => Volatile.Read(ref _asked) > Volatile.Read(ref _pushed);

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
        Interlocked.Increment(ref _asked);
        var read = _incoming.Reader.ReadAsync(EndsLate ? CancellationToken.None : token).AsTask();
        var first = await Task.WhenAny(read, _ended.Task).ConfigureAwait(false);
        if (first != read)
            throw new WebSocketException("the connection was reset");
        var (bytes, end) = await read.ConfigureAwait(false);
        if (bytes.Length > buffer.Count)
            throw new InvalidOperationException("a scripted frame must fit the link's buffer");
        bytes.CopyTo(buffer.Array!, buffer.Offset);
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
