using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Server.Core;

/// <summary>
/// How the world writes JSON: compact, camelCase keys unless a record names its own, absent
/// values left out. Socket messages are compact too, because the game paces tile events by a
/// plain text test on their type member.
/// </summary>
public static class Wire
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = false,
        // Our JSON never lands in a web page, so quotes are escaped as \" and other text left as it is.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize(Reply reply) => JsonSerializer.Serialize(reply, reply.GetType(), Options);

    /// <summary>A socket message: the "type" member first, then the payload's members in order.</summary>
    public static string Message(string type, object? payload = null)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = Options.Encoder }))
        {
            writer.WriteStartObject();
            writer.WriteString("type", type);
            if (payload is not null)
            {
                foreach (var member in JsonSerializer.SerializeToElement(payload, payload.GetType(), Options).EnumerateObject())
                    member.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
