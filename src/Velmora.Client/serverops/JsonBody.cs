using System.Text;

namespace Velmora.Client.Net;

/// <summary>
/// Writes one request body by hand: members in the order they are added, no white space
/// between tokens, every text through <see cref="NetworkServerService.Esc"/>.
/// </summary>
internal sealed class JsonBody
{
    readonly StringBuilder text = new("{", 64);

    /// <summary>An empty object, "{}".</summary>
    public static string Empty => "{}";

    /// <summary>A text value; a missing text is sent as "".</summary>
    public JsonBody Text(string key, string? value)
    {
        Key(key).Append('"').Append(NetworkServerService.Esc(value)).Append('"');
        return this;
    }

    /// <summary>A text value, or the word null when the text is missing or empty.</summary>
    public JsonBody TextOrNull(string key, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            Key(key).Append("null");
            return this;
        }
        return Text(key, value);
    }

    public JsonBody Int(string key, long value)
    {
        Key(key).Append(NetworkServerService.Num(value));
        return this;
    }

    public JsonBody Float(string key, float value)
    {
        Key(key).Append(NetworkServerService.Num(value));
        return this;
    }

    public JsonBody Bool(string key, bool value)
    {
        Key(key).Append(NetworkServerService.Bool(value));
        return this;
    }

    /// <summary>A value that is already JSON (a tile list, a stored document), inserted as it stands.</summary>
    public JsonBody Raw(string key, string? json)
    {
        Key(key).Append(json);
        return this;
    }

    public override string ToString() => text.ToString() + "}";

    StringBuilder Key(string key)
    {
        if (text.Length > 1)
            text.Append(',');
        return text.Append('"').Append(key).Append("\":");
    }
}
