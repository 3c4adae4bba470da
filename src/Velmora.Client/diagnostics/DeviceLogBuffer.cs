using System.Text;

namespace Velmora.Client.Diagnostics;

/// <summary>
/// The bounded, thread-safe buffer behind the device log files: any thread adds a stamped
/// line, the main thread takes the whole text out and writes it.
/// </summary>
internal sealed class DeviceLogBuffer(int maxPendingLength, int maxLineLength, string stampFormat)
{
    readonly StringBuilder _pending = new();
    readonly object _lock = new();

    public void Add(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        string line = Clean(text, maxLineLength);
        string stamp = DateTime.UtcNow.ToString(stampFormat, System.Globalization.CultureInfo.InvariantCulture);
        lock (_lock)
        {
            // The check comes before the append, so one entry may take the buffer past its limit.
            if (_pending.Length > maxPendingLength)
                return;
            _pending.Append(stamp).Append("Z ").Append(line).Append('\n');
        }
    }

    /// <summary>The buffered text, or null when nothing is waiting; the buffer is left empty.</summary>
    public string? Take()
    {
        lock (_lock)
        {
            if (_pending.Length == 0)
                return null;
            string text = _pending.ToString();
            _pending.Clear();
            return text;
        }
    }

    /// <summary>
    /// Whether a log message begins with one of the tags, matched exactly and case-sensitively; only messages that
    /// begin with "[" are looked at.
    /// </summary>
    public static bool HasTag(string? message, string[] tags)
    {
        if (string.IsNullOrEmpty(message) || message[0] != '[')
            return false;
        foreach (string tag in tags)
        {
            if (message.StartsWith(tag, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Cuts a line to its limit and makes it one line: a line feed or other control character
    /// inside a message would otherwise forge a separate entry. The cut never splits a
    /// surrogate pair, whose lone half would spoil the file's encoding.
    /// </summary>
    internal static string Clean(string text, int maxLength)
    {
        int length = text.Length;
        if (length > maxLength)
        {
            length = maxLength;
            if (char.IsHighSurrogate(text[length - 1]))
                length--;
        }

        bool needsCopy = length != text.Length;
        for (int i = 0; i < length && !needsCopy; i++)
            needsCopy = char.IsControl(text[i]);
        if (!needsCopy)
            return text;

        return string.Create(length, text, static (span, source) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                char c = source[i];
                span[i] = char.IsControl(c) ? ' ' : c;
            }
        });
    }
}
