using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Velmora.Engine.Platform;

internal static class JsonReading
{
    /// <summary>Stands for "leave the member as it was": absent, null or the wrong kind of value.</summary>
    static readonly object keep = new();
    const int MaxDepth = 128;

    public static object? Read(ReadOnlySpan<byte> utf8, Type type, object? target)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = MaxDepth,
        });
        try
        {
            if (!reader.Read()) throw new FormatException("The JSON text is empty.");
            var value = Value(ref reader, utf8, type, target);
            if (reader.Read()) throw new FormatException("The JSON text goes on after its value.");
            if (ReferenceEquals(value, keep)) return target ?? Default(type);
            return value;
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    static object? Default(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    static object? Value(ref Utf8JsonReader r, ReadOnlySpan<byte> source, Type type, object? existing)
    {
        var token = r.TokenType;
        if (token == JsonTokenType.Null) return keep;
        var under = Nullable.GetUnderlyingType(type);
        if (under is not null) type = under;

        if (type == typeof(string)) return token == JsonTokenType.String ? r.GetString() : Skip(ref r);
        if (type == typeof(bool)) return token is JsonTokenType.True or JsonTokenType.False ? r.GetBoolean() : Skip(ref r);
        if (type.IsEnum) return EnumValue(ref r, type);
        if (type.IsPrimitive || type == typeof(decimal)) return token == JsonTokenType.Number ? Number(ref r, type) : Skip(ref r);
        if (type == typeof(object)) return Any(ref r);

        if (type.IsArray)
        {
            if (token != JsonTokenType.StartArray || type.GetArrayRank() != 1) return Skip(ref r);
            var element = type.GetElementType()!;
            var items = ReadList(ref r, source, element);
            var array = Array.CreateInstance(element, items.Count);
            items.CopyTo(array, 0);
            return array;
        }
        if (ListElement(type) is { } listElement)
        {
            if (token != JsonTokenType.StartArray) return Skip(ref r);
            return ReadList(ref r, source, listElement);
        }
        if (DictionaryTypes(type) is var (keyType, valueType, dictType))
        {
            if (token != JsonTokenType.StartObject) return Skip(ref r);
            return ReadDictionary(ref r, source, keyType, valueType, dictType);
        }
        if (token != JsonTokenType.StartObject) return Skip(ref r);
        return ReadObject(ref r, source, type, existing);
    }

    static object Skip(ref Utf8JsonReader r)
    {
        r.Skip();
        return keep;
    }

    static object ReadObject(ref Utf8JsonReader r, ReadOnlySpan<byte> source, Type type, object? existing)
    {
        var target = existing ?? Create(type);
        var shape = JsonShape.For(type);
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var name = r.GetString()!;
            r.Read();
            if (!shape.ByName.TryGetValue(name, out var member) || member.Set is null)
            {
                r.Skip();
                continue;
            }
            object? value;
            if (member.Raw)
            {
                var start = (int)r.TokenStartIndex;
                r.Skip();
                var end = (int)r.BytesConsumed;
                value = Encoding.UTF8.GetString(source[start..end]);
            }
            else value = Value(ref r, source, member.Type, null);
            if (!ReferenceEquals(value, keep)) member.Set(target, value);
        }
        return target;
    }

    static object Create(Type type)
    {
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        if (type.IsAbstract || type.IsInterface) throw new FormatException($"Cannot make an instance of {type.Name} from JSON.");
        // Types without a parameterless constructor (positional records) are made blank and filled by member.
        return type.GetConstructor(Type.EmptyTypes) is not null ? Activator.CreateInstance(type)! : RuntimeHelpers.GetUninitializedObject(type);
    }

    static IList ReadList(ref Utf8JsonReader r, ReadOnlySpan<byte> source, Type element)
    {
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            var value = Value(ref r, source, element, null);
            list.Add(ReferenceEquals(value, keep) ? Default(element) : value);
        }
        return list;
    }

    static object ReadDictionary(ref Utf8JsonReader r, ReadOnlySpan<byte> source, Type keyType, Type valueType, Type dictType)
    {
        var dict = (IDictionary)Activator.CreateInstance(dictType)!;
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var name = r.GetString()!;
            r.Read();
            var value = Value(ref r, source, valueType, null);
            if (ReferenceEquals(value, keep)) value = Default(valueType);
            object key;
            if (keyType == typeof(string)) key = name;
            else if (keyType.IsEnum) key = Enum.Parse(keyType, name);
            else key = Convert.ChangeType(name, keyType, CultureInfo.InvariantCulture);
            dict[key] = value;
        }
        return dict;
    }

    static Type? ListElement(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>)
            || def == typeof(IEnumerable<>) || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    static (Type Key, Type Value, Type Concrete)? DictionaryTypes(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def != typeof(Dictionary<,>) && def != typeof(IDictionary<,>) && def != typeof(IReadOnlyDictionary<,>)) return null;
        var args = type.GetGenericArguments();
        return (args[0], args[1], typeof(Dictionary<,>).MakeGenericType(args));
    }

    static object EnumValue(ref Utf8JsonReader r, Type type)
    {
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var n)) return Enum.ToObject(type, n);
        if (r.TokenType == JsonTokenType.String && Enum.TryParse(type, r.GetString(), ignoreCase: false, out var named)) return named!;
        return Skip(ref r);
    }

    static object Number(ref Utf8JsonReader r, Type type)
    {
        if (type == typeof(double)) return r.GetDouble();
        if (type == typeof(float)) return (float)r.GetDouble();
        if (type == typeof(decimal)) return r.TryGetDecimal(out var m) ? m : keep;
        // Whole-number members take a number with a fraction by dropping the fraction, as a cast would.
        if (!r.TryGetInt64(out var whole))
        {
            var d = r.GetDouble();
            if (double.IsNaN(d) || d < long.MinValue || d > long.MaxValue) return keep;
            whole = (long)d;
        }
        try
        {
            return type == typeof(long) ? whole
                : type == typeof(ulong) ? checked((ulong)whole)
                : Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            return keep;
        }
    }

    static object? Any(ref Utf8JsonReader r)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.String: return r.GetString();
            case JsonTokenType.Number: return r.TryGetInt64(out var l) ? l : r.GetDouble();
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.Null: return null;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray) list.Add(Any(ref r));
                return list;
            case JsonTokenType.StartObject:
                var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var name = r.GetString()!;
                    r.Read();
                    dict[name] = Any(ref r);
                }
                return dict;
            default: return Skip(ref r);
        }
    }
}
