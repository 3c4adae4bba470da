using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Client.Net;

/// <summary>
/// The one reader of server replies: maps a JSON object onto a record by exact field name. A missing key
/// keeps the field's start value (so -1 defaults survive), unknown keys are ignored, an empty text reads as
/// no record and a text that is not a JSON object throws.
/// </summary>
public static class WireJson
{
    static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>The record, or null for an empty text or a JSON null. Throws <see cref="JsonException"/> for anything else unreadable.</summary>
    public static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text))
            return null;
        return JsonSerializer.Deserialize<T>(text, Options);
    }

    static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Disallow,
        };
        // A field reader, not a schema check: a null or mistyped value leaves the field as it was rather
        // than failing the whole reply, as a key that is missing would.
        options.Converters.Add(new LenientText());
        options.Converters.Add(new LenientBool());
        options.Converters.Add(new LenientInt());
        options.Converters.Add(new LenientLong());
        options.Converters.Add(new LenientFloat());
        options.Converters.Add(new LenientDouble());
        return options;
    }

    sealed class LenientText : JsonConverter<string?>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
                return reader.GetString();
            reader.Skip();
            return null;
        }

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value);
    }

    sealed class LenientBool : JsonConverter<bool>
    {
        public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.True:
                    return true;
                case JsonTokenType.False:
                    return false;
                default:
                    reader.Skip();
                    return false;
            }
        }

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) =>
            writer.WriteBooleanValue(value);
    }

    sealed class LenientInt : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.Number)
            {
                reader.Skip();
                return 0;
            }
            if (reader.TryGetInt32(out var value))
                return value;
            // A number with a fraction or out of range: truncated and clamped like a cast from the wire's double.
            return (int)Math.Clamp(Math.Truncate(reader.GetDouble()), int.MinValue, int.MaxValue);
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(value);
    }

    sealed class LenientLong : JsonConverter<long>
    {
        public override long Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.Number)
            {
                reader.Skip();
                return 0;
            }
            if (reader.TryGetInt64(out var value))
                return value;
            return (long)Math.Clamp(Math.Truncate(reader.GetDouble()), long.MinValue, long.MaxValue);
        }

        public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(value);
    }

    sealed class LenientFloat : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.Number)
            {
                reader.Skip();
                return 0f;
            }
            return (float)reader.GetDouble();
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(value);
    }

    sealed class LenientDouble : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.Number)
            {
                reader.Skip();
                return 0d;
            }
            return reader.GetDouble();
        }

        public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(value);
    }
}
