/*
 * Turns an object graph into JSON text by walking it recursively over a UTF-8 writer and decoding
 * the finished bytes into a string. Write sets up the buffer and writer, and Value picks the token
 * from each value's runtime type, calling itself for whatever is nested. Types without a case of
 * their own get their members from JsonShape. Escape stands apart from that walk and works on a
 * string alone.
 */
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velmora.Engine.Platform;

internal static class JsonWriting
{
    const int MaxDepth = 64;

    public static string Write(object? value, bool pretty)
    {
        var buffer = new ArrayBufferWriterPool();
        using (var writer = new Utf8JsonWriter(buffer.Writer, new JsonWriterOptions
        {
            Indented = pretty,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            SkipValidation = false,
        }))
        {
            Value(writer, value, false, 0);
        }
        // Read only after the using block: disposing the writer flushes its pending bytes into the
        // buffer.
        return Encoding.UTF8.GetString(buffer.Writer.WrittenSpan);
    }

    sealed class ArrayBufferWriterPool
    {
        public readonly System.Buffers.ArrayBufferWriter<byte> Writer = new(256);
    }

    static void Value(Utf8JsonWriter w, object? value, bool raw, int depth)
    {
        // The root is depth 0, so a value at depth 64 is still written and one at 65 throws. A
        // cycle thus ends in an exception, not a stack overflow.
        if (depth > MaxDepth) throw new InvalidOperationException("The object is nested too deeply to write as JSON (a loop?).");
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            // Must precede the plain string case, which would quote the text. Empty text is no
            // JSON value, so null takes its place.
            case string s when raw:
                if (s.Length == 0) w.WriteNullValue();
                else w.WriteRawValue(s);
                return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e)); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            // JSON has no NaN or infinity, and the writer throws on them.
            case float f:
                if (float.IsFinite(f)) w.WriteNumberValue(f);
                else w.WriteNullValue();
                return;
            case double d:
                if (double.IsFinite(d)) w.WriteNumberValue(d);
                else w.WriteNullValue();
                return;
            case decimal m: w.WriteNumberValue(m); return;
            case byte or sbyte or short or ushort or uint: w.WriteNumberValue(Convert.ToInt64(value)); return;
            case ulong u: w.WriteNumberValue(u); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            // Must precede IEnumerable, which dictionaries also implement; they would come out as
            // arrays.
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    Value(w, entry.Value, false, depth + 1);
                }
                w.WriteEndObject();
                return;
            case IEnumerable items:
                w.WriteStartArray();
                foreach (var item in items) Value(w, item, false, depth + 1);
                w.WriteEndArray();
                return;
            default:
                w.WriteStartObject();
                foreach (var member in JsonShape.For(value.GetType()).Members)
                {
                    w.WritePropertyName(member.Name);
                    Value(w, member.Get(value), member.Raw, depth + 1);
                }
                w.WriteEndObject();
                return;
        }
    }

    /// <summary>
    /// Adds no surrounding quotes, and returns the same string when nothing needs escaping.
    /// </summary>
    public static string Escape(string text)
    {
        StringBuilder? sb = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            string? replacement = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                _ when c < 0x20 || c is '\u2028' or '\u2029' => $"\\u{(int)c:x4}",
                _ when char.IsHighSurrogate(c) && (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) => $"\\u{(int)c:x4}",
                _ when char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(text[i - 1])) => $"\\u{(int)c:x4}",
                _ => null,
            };
            if (replacement is null)
            {
                sb?.Append(c);
                continue;
            }
            // The first replacement copies the untouched text before it: for a"b, at i = 1, the
            // builder starts with a, then takes \" and b.
            sb ??= new StringBuilder(text.Length + 16).Append(text, 0, i);
            sb.Append(replacement);
        }
        return sb?.ToString() ?? text;
    }
}
