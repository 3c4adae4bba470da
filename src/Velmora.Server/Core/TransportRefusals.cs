using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Velmora.Server.Core;

/// <summary>
/// Gives the requests that the HTTP layer refuses before any route sees them (a NUL in the path, a request line or
/// headers it cannot read) the same JSON answer as every other refusal. The layer answers those with an empty body,
/// which the game cannot read, and then closes the link. This passes the world's answers on as they are, except
/// that an error answer with no body and no content type, closing the link, is held back: when the link then ends
/// it goes out with the refusal filled in; when anything follows it goes out unchanged. No route of the world
/// answers so.
/// </summary>
public static class TransportRefusals
{
    /// <summary>The longest answer head looked at: the layer's own are far shorter.</summary>
    const int MaxHead = 1024;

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

    static async Task Pump(PipeReader reader, PipeWriter writer)
    {
        byte[]? held = null;
        var status = 0;
        try
        {
            while (true)
            {
                var read = await reader.ReadAsync();
                var buffer = read.Buffer;
                if (!buffer.IsEmpty)
                {
                    if (held is not null)
                    {
                        writer.Write(held);
                        held = null;
                    }
                    var last = EndsWithEmptyLine(buffer) ? buffer.Slice(buffer.Length - Math.Min(buffer.Length, MaxHead)).ToArray() : null;
                    if (last is not null && BareRefusal(last) is { } found)
                    {
                        Copy(buffer.Slice(0, buffer.Length - last.Length + found.Start), writer);
                        held = last[found.Start..];
                        status = found.Status;
                    }
                    else
                    {
                        Copy(buffer, writer);
                    }
                }
                reader.AdvanceTo(buffer.End);
                if (read.IsCompleted)
                {
                    if (held is not null)
                        writer.Write(Filled(held, status));
                    await writer.FlushAsync();
                    break;
                }
                if ((await writer.FlushAsync()).IsCompleted)
                    break;
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ConnectionResetException or OperationCanceledException)
        {
            // The link is gone: nothing more can reach the other side.
        }
        await reader.CompleteAsync();
    }

    static bool EndsWithEmptyLine(ReadOnlySequence<byte> buffer)
    {
        if (buffer.Length < 4)
            return false;
        Span<byte> end = stackalloc byte[4];
        buffer.Slice(buffer.Length - 4).CopyTo(end);
        return end.SequenceEqual("\r\n\r\n"u8);
    }

    /// <summary>
    /// Where the bytes end with an error answer's head that has no body, no content type and closes the link: its
    /// start and status.
    /// </summary>
    static (int Start, int Status)? BareRefusal(byte[] bytes)
    {
        var text = Encoding.Latin1.GetString(bytes);
        if (!text.EndsWith("\r\n\r\n", StringComparison.Ordinal))
            return null;
        var start = text.LastIndexOf("HTTP/1.1 ", StringComparison.Ordinal);
        if (start < 0)
            return null;
        var lines = text[start..^4].Split("\r\n");
        if (lines[0].Length < 12 || !int.TryParse(lines[0].AsSpan(9, 3), NumberStyles.None, CultureInfo.InvariantCulture, out var status) || status < 400)
            return null;
        bool empty = false, closes = false;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0)
                return null;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase) || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
                return null;
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                empty = value == "0";
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
                closes = value.Contains("close", StringComparison.OrdinalIgnoreCase);
        }
        return empty && closes ? (start, status) : null;
    }

    /// <summary>The held head with the refusal as its body.</summary>
    static byte[] Filled(byte[] held, int status)
    {
        var body = Encoding.UTF8.GetBytes(Wire.Serialize(Reply.Refused(Refusal(status))));
        var head = new StringBuilder();
        foreach (var line in Encoding.Latin1.GetString(held).Split("\r\n"))
        {
            if (line.Length > 0 && !line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                head.Append(line).Append("\r\n");
        }
        head.Append("Content-Type: application/json; charset=utf-8\r\nCache-Control: no-store\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\n\r\n");
        return [.. Encoding.Latin1.GetBytes(head.ToString()), .. body];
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
