using System.Text;

namespace Velmora.Engine.Platform;

/// <summary>Captures a field's value as its raw JSON text instead of mapping it (the field must be a string).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class JsonRawAttribute : Attribute;

/// <summary>Leaves a public field or property out of reading and writing.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class JsonSkipAttribute : Attribute;

/// <summary>
/// JSON mapped onto classes and records by case-sensitive member name: public fields and settable properties.
/// A key that is absent, null or of the wrong kind leaves the member at its default; keys without a member are
/// ignored. Malformed text throws <see cref="FormatException"/>.
/// </summary>
public static partial class Json
{
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonReading.Read(Encoding.UTF8.GetBytes(json), type, null);
    }

    public static T FromJson<T>(ReadOnlySpan<byte> utf8) => (T)JsonReading.Read(utf8, typeof(T), null)!;

    /// <summary>Reads the keys present in <paramref name="json"/> into an existing object, leaving the rest as they are.</summary>
    public static void Overwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        JsonReading.Read(Encoding.UTF8.GetBytes(json), target.GetType(), target);
    }

    /// <summary>Writes an object's public fields and readable properties, in declaration order.</summary>
    public static string ToJson(object? value, bool pretty = false) => JsonWriting.Write(value, pretty);

    /// <summary>The text escaped for use between JSON quotes.</summary>
    public static string Escape(string? text) => JsonWriting.Escape(text ?? "");

    /// <summary>The text as a quoted JSON string.</summary>
    public static string Quote(string? text) => "\"" + JsonWriting.Escape(text ?? "") + "\"";
}
