using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Velmora.Server.Core;

/// <summary>
/// Gives the requests that the HTTP layer refuses before any route sees them (a NUL in the path, a request line or
/// headers it cannot read, a body that never came) the same JSON answer as every other refusal. Those answers come
/// with an empty body, which the game cannot read; this reads the world's answers on their way out, keeps their
/// bytes as they are, and fills in only an error answer that has no body and no content type, which no route of
/// the world gives.
/// </summary>
public static class TransportRefusals
{
    /// <summary>An answer's head longer than this is passed on unread: no answer of the world has one.</summary>
    const int MaxHead = 64 * 1024;

    static readonly byte[] EndOfHead = "\r\n\r\n"u8.ToArray();
    static readonly byte[] EndOfLine = "\r\n"u8.ToArray();

    public static ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var transport = connection.Transport;
        var answers = new Pipe(new PipeOptions(useSynchronizationContext: false));
        connection.Transport = new Duplex(transport.Input, answers.Writer);
        var pump = Pump(answers.Reader, transport.Output);
        try
        {
            await next(connection);
        }
        finally
        {
            await answers.Writer.CompleteAsync();
            await pump;
            connection.Transport = transport;
        }
    };

    /// <summary>The text of the refusal for an answer of this status.</summary>
    public static string Refusal(int status) => status switch
    {
        404 => "Unknown request.",
        408 => "The request did not arrive in time.",
        413 => "The request is too large.",
        414 => "The request's address is too long.",
        431 => "The request's headers are too large.",
        >= 500 => "The world could not complete that request.",
        _ => "Malformed request: the world could not read it.",
    };

    enum Mode { Head, Body, ChunkSize, ChunkData, Trailers, Through }

    static async Task Pump(PipeReader reader, PipeWriter writer)
    {
        var mode = Mode.Head;
        long left = 0;
        try
        {
            while (true)
            {
                var read = await reader.ReadAsync();
                var buffer = read.Buffer;
                while (!buffer.IsEmpty)
                {
                    if (mode is Mode.Through)
                    {
                        Copy(buffer, writer);
                        buffer = buffer.Slice(buffer.End);
                    }
                    else if (mode is Mode.Body or Mode.ChunkData)
                    {
                        var part = buffer.Slice(0, Math.Min(left, buffer.Length));
                        Copy(part, writer);
                        buffer = buffer.Slice(part.End);
                        left -= part.Length;
                        if (left == 0)
                            mode = mode == Mode.Body ? Mode.Head : Mode.ChunkSize;
                    }
                    else
                    {
                        var end = Find(buffer, mode == Mode.Head ? EndOfHead : EndOfLine);
                        if (end is null)
                        {
                            if (buffer.Length > MaxHead || read.IsCompleted)
                                mode = Mode.Through;
                            else
                                break;
                            continue;
                        }
                        var piece = buffer.Slice(0, end.Value);
                        buffer = buffer.Slice(end.Value);
                        (mode, left) = mode switch
                        {
                            Mode.Head => Head(piece, writer),
                            Mode.ChunkSize => ChunkSize(piece, writer),
                            _ => Trailer(piece, writer),
                        };
                    }
                }
                reader.AdvanceTo(buffer.Start, buffer.End);
                var flushed = await writer.FlushAsync();
                if (read.IsCompleted || flushed.IsCompleted)
                    break;
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ConnectionResetException or OperationCanceledException)
        {
            // The link is gone: nothing more can reach the other side.
        }
        await reader.CompleteAsync();
    }

    /// <summary>Passes on one answer's head, or the filled-in refusal, and says how its body is framed.</summary>
    static (Mode, long) Head(ReadOnlySequence<byte> piece, PipeWriter writer)
    {
        var head = Encoding.Latin1.GetString(piece);
        var lines = head.Split("\r\n");
        var status = lines[0].Length >= 12 && int.TryParse(lines[0].AsSpan(9, 3), NumberStyles.None, CultureInfo.InvariantCulture, out var code) ? code : 0;
        long? length = null;
        bool chunked = false, typed = false;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0)
                continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                length = long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
                chunked = value.Contains("chunked", StringComparison.OrdinalIgnoreCase);
            else if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                typed = true;
        }
        if (status >= 400 && length == 0 && !chunked && !typed)
        {
            writer.Write(Filled(lines, status));
            return (Mode.Head, 0);
        }
        Copy(piece, writer);
        if (status == 101 || status == 0)
            return (Mode.Through, 0);
        if (status is < 200 or 204 or 304)
            return (Mode.Head, 0);
        if (chunked)
            return (Mode.ChunkSize, 0);
        return length switch
        {
            null => (Mode.Through, 0),
            0 => (Mode.Head, 0),
            var n => (Mode.Body, n.Value),
        };
    }

    static byte[] Filled(string[] lines, int status)
    {
        var body = Encoding.UTF8.GetBytes(Wire.Serialize(Reply.Refused(Refusal(status))));
        var head = new StringBuilder();
        foreach (var line in lines.Where(l => l.Length > 0 && !l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)))
            head.Append(line).Append("\r\n");
        head.Append("Content-Type: application/json; charset=utf-8\r\nCache-Control: no-store\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\n\r\n");
        return [.. Encoding.Latin1.GetBytes(head.ToString()), .. body];
    }

    static (Mode, long) ChunkSize(ReadOnlySequence<byte> piece, PipeWriter writer)
    {
        Copy(piece, writer);
        var line = Encoding.Latin1.GetString(piece).TrimEnd();
        var cut = line.IndexOf(';');
        if (!long.TryParse(cut < 0 ? line : line[..cut], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var size) || size < 0)
            return (Mode.Through, 0);
        // A chunk's data is followed by the end of its line.
        return size == 0 ? (Mode.Trailers, 0) : (Mode.ChunkData, size + 2);
    }

    static (Mode, long) Trailer(ReadOnlySequence<byte> piece, PipeWriter writer)
    {
        Copy(piece, writer);
        return (piece.Length == 2 ? Mode.Head : Mode.Trailers, 0);
    }

    /// <summary>The position just after the first occurrence of the marker, if any.</summary>
    static SequencePosition? Find(ReadOnlySequence<byte> buffer, byte[] marker)
    {
        var reader = new SequenceReader<byte>(buffer);
        return reader.TryReadTo(out ReadOnlySequence<byte> _, marker, advancePastDelimiter: true) ? reader.Position : null;
    }

    static void Copy(ReadOnlySequence<byte> bytes, PipeWriter writer)
    {
        foreach (var segment in bytes)
            writer.Write(segment.Span);
    }

    sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }
}
