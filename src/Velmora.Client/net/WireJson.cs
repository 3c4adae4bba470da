using Velmora.Engine.Platform;

namespace Velmora.Client.Net;

/// <summary>
/// The one reader of server replies: maps a JSON object onto a record by exact field name. A missing, null or
/// mistyped key keeps the field's start value (so -1 defaults survive), unknown keys are ignored, an empty
/// text reads as no record, and a text that is not a JSON object throws <see cref="FormatException"/>.
/// </summary>
public static class WireJson
{
    public static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text))
            return null;
        // The field reader skips a value of the wrong kind; a reply must be an object, so anything else is unreadable.
        var start = text.AsSpan().TrimStart();
        if (start.IsEmpty || start[0] != '{')
            throw new FormatException("The reply is not a JSON object.");
        return Json.FromJson(text, typeof(T)) as T;
    }

    /// <summary>As <see cref="Read{T}(string?)"/>, from UTF-8 bytes without making a text of them.</summary>
    public static T? ReadUtf8<T>(ReadOnlySpan<byte> utf8) where T : class
    {
        if (utf8.IsEmpty)
            return null;
        var start = utf8.TrimStart(" \t\r\n"u8);
        if (start.IsEmpty || start[0] != (byte)'{')
            throw new FormatException("The reply is not a JSON object.");
        return Json.FromJson<T>(utf8);
    }
}
