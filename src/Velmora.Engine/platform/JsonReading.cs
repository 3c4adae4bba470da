/*
 * Turns UTF-8 JSON text into .NET objects in one forward pass over a Utf8JsonReader. Read starts
 * the pass; Value follows the Plan cached for the declared type and either converts the token or
 * goes on into ReadObject, ReadList or ReadDictionary, which call Value again for what they hold.
 * Value is entered with the reader on a value's first token and leaves it on the last, so the
 * caller's next Read moves past it. A value that does not fit comes back as the keep marker, and
 * the caller leaves a member alone or puts in a default.
 */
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
    /// <summary>
    /// Deeper nesting makes the reader throw, which also bounds how deep Value and Any can recurse.
    /// </summary>
    const int MaxDepth = 128;

    /// <summary>
    /// Only a type of kind Object fills target; for other kinds a new value is returned, and target
    /// matters only as the fallback when the text does not fit.
    /// </summary>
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
            // Reading once more makes the reader check what follows; without it, text after a
            // complete value would go unnoticed.
            if (reader.Read()) throw new FormatException("The JSON text goes on after its value.");
            // A top-level null or mismatch has no member to leave alone, so it gives back the
            // target or the type's default: "abc" read as int gives 0.
            if (ReferenceEquals(value, keep)) return target ?? Default(type);
            return value;
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    /// <summary>
    /// Activator gives null for a Nullable type, so an int? defaults to null and an int to 0.
    /// </summary>
    static object? Default(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    internal enum Kind { String, Bool, Int32, Int64, Single, Double, Number, Enum, Any, Array, List, Dictionary, Object }

    /// <summary>How to read values of one declared type, worked out once per type.</summary>
    internal sealed class Plan
    {
        public Kind Kind;
        public Type Type = null!;          // the declared type without Nullable
        public Type? Element, Key, Value;
        public Func<IList>? NewList;
        public Type? Concrete;
        Plan? elementPlan;

        /// <summary>
        /// Looked up at the first list read; threads that race here assign the same instance, as
        /// PlanFor returns the one stored in plans.
        /// </summary>
        public Plan ElementPlan => elementPlan ??= PlanFor(Element!);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Plan> plans = new();

    /// <summary>
    /// The factory may run twice for a type when threads race, but GetOrAdd hands out only the
    /// stored plan. The order of tests matters: bool, int, long, float and double are primitives
    /// too, so they must come before IsPrimitive.
    /// </summary>
    internal static Plan PlanFor(Type declared) => plans.GetOrAdd(declared, static t =>
    {
        var type = Nullable.GetUnderlyingType(t) ?? t;
        var plan = new Plan { Type = type };
        if (type == typeof(string)) plan.Kind = Kind.String;
        else if (type == typeof(bool)) plan.Kind = Kind.Bool;
        else if (type == typeof(int)) plan.Kind = Kind.Int32;
        else if (type == typeof(long)) plan.Kind = Kind.Int64;
        else if (type == typeof(float)) plan.Kind = Kind.Single;
        else if (type == typeof(double)) plan.Kind = Kind.Double;
        else if (type.IsEnum) plan.Kind = Kind.Enum;
        else if (type.IsPrimitive || type == typeof(decimal)) plan.Kind = Kind.Number;
        else if (type == typeof(object)) plan.Kind = Kind.Any;
        else if (type.IsArray)
        {
            // An array of several dimensions counts as Object, so a JSON array meant for it is
            // skipped and yields keep.
            plan.Kind = type.GetArrayRank() == 1 ? Kind.Array : Kind.Object;
            plan.Element = type.GetElementType();
        }
        else if (ListElement(type) is { } element)
        {
            plan.Kind = Kind.List;
            plan.Element = element;
        }
        else if (DictionaryTypes(type) is var (key, value, concrete))
        {
            plan.Kind = Kind.Dictionary;
            (plan.Key, plan.Value, plan.Concrete) = (key, value, concrete);
        }
        else plan.Kind = Kind.Object;
        if (plan.Element is { } e)
        {
            // Compiling the constructor call costs time once per plan and spares a reflection call
            // for each list read.
            var listType = typeof(List<>).MakeGenericType(e);
            plan.NewList = System.Linq.Expressions.Expression.Lambda<Func<IList>>(
                System.Linq.Expressions.Expression.New(listType)).Compile();
        }
        return plan;
    });

    static object? Value(ref Utf8JsonReader r, ReadOnlySpan<byte> source, Type type, object? existing) =>
        Value(ref r, source, PlanFor(type), existing);

    // Speed: one switch on a kind found once per type, instead of a chain of type tests for every value.
    static object? Value(ref Utf8JsonReader r, ReadOnlySpan<byte> source, Plan plan, object? existing)
    {
        var token = r.TokenType;
        // Null gives keep for every kind, Any included; only nulls nested inside an Any value are
        // stored as null.
        if (token == JsonTokenType.Null) return keep;
        switch (plan.Kind)
        {
            case Kind.String: return token == JsonTokenType.String ? r.GetString() : Skip(ref r);
            case Kind.Bool: return token is JsonTokenType.True or JsonTokenType.False ? r.GetBoolean() : Skip(ref r);
            case Kind.Int32:
                if (token != JsonTokenType.Number) return Skip(ref r);
                // TryGetInt32 refuses a fraction or a number out of range, and Number then
                // decides: 3.7 becomes 3, while 3000000000 overflows and gives keep.
                return r.TryGetInt32(out var i) ? i : Number(ref r, typeof(int));
            case Kind.Int64:
                if (token != JsonTokenType.Number) return Skip(ref r);
                return r.TryGetInt64(out var l) ? l : Number(ref r, typeof(long));
            case Kind.Single: return token == JsonTokenType.Number ? (float)r.GetDouble() : Skip(ref r);
            case Kind.Double: return token == JsonTokenType.Number ? r.GetDouble() : Skip(ref r);
            case Kind.Enum: return EnumValue(ref r, plan.Type);
            case Kind.Number: return token == JsonTokenType.Number ? Number(ref r, plan.Type) : Skip(ref r);
            case Kind.Any: return Any(ref r);
            case Kind.Array:
                {
                    if (token != JsonTokenType.StartArray) return Skip(ref r);
                    var items = ReadList(ref r, source, plan);
                    var array = Array.CreateInstance(plan.Element!, items.Count);
                    items.CopyTo(array, 0);
                    return array;
                }
            case Kind.List: return token == JsonTokenType.StartArray ? ReadList(ref r, source, plan) : Skip(ref r);
            case Kind.Dictionary:
                return token == JsonTokenType.StartObject ? ReadDictionary(ref r, source, plan.Key!, plan.Value!, plan.Concrete!) : Skip(ref r);
            default: return token == JsonTokenType.StartObject ? ReadObject(ref r, source, plan.Type, existing) : Skip(ref r);
        }
    }

    static object Skip(ref Utf8JsonReader r)
    {
        // Skip moves from an opening bracket to its matching end and stays put on a plain value,
        // so the reader ends on the value's last token in both cases.
        r.Skip();
        return keep;
    }

    /// <summary>
    /// A non-null existing comes only from Read. Members are read with null in its place, so an
    /// overwrite merges the top level alone: a nested object in the text replaces the old one.
    /// </summary>
    static object ReadObject(ref Utf8JsonReader r, ReadOnlySpan<byte> source, Type type, object? existing)
    {
        var target = existing ?? Create(type);
        var shape = JsonShape.For(type);
        Span<char> name = stackalloc char[MaxQuickName];
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var member = Find(ref r, shape, name);
            r.Read();
            if (member?.Set is null)
            {
                // Passing over the whole value keeps its inner keys from being taken for keys of
                // this object.
                r.Skip();
                continue;
            }
            // Typed setters take numbers and truth values without boxing; on false the general
            // path below reads the same token.
            if (member.SetPlain is { } plain && SetPlain(ref r, plain, target))
                continue;
            object? value;
            if (member.Raw)
            {
                // The offsets index source, so it must be the very span the reader was built on.
                // In {"a":{"b":1}} the value of a starts at byte 5 and BytesConsumed is 12 after
                // Skip, which cuts out {"b":1}. A null is captured too, as the text null.
                var start = (int)r.TokenStartIndex;
                r.Skip();
                var end = (int)r.BytesConsumed;
                value = Encoding.UTF8.GetString(source[start..end]);
            }
            else value = Value(ref r, source, member.Plan, null);
            // The setter is not called for keep, so the member holds its earlier value; when a key
            // comes twice, the last value that fits wins.
            if (!ReferenceEquals(value, keep)) member.Set(target, value);
        }
        return target;
    }

    /// <summary>
    /// Sets a plain number or truth value straight from the reader when it reads as that type; false, with the
    /// reader untouched, for anything else (null, another kind, a number out of range), which the general path
    /// handles as before.
    /// </summary>
    static bool SetPlain(ref Utf8JsonReader r, Delegate plain, object target)
    {
        // The delegate's type picks the case, and the token is tested first because the TryGet
        // calls throw on a token that is not a number.
        switch (plain)
        {
            case Action<object, int> set when r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var i):
                set(target, i);
                return true;
            case Action<object, long> set when r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var l):
                set(target, l);
                return true;
            case Action<object, float> set when r.TokenType == JsonTokenType.Number:
                set(target, (float)r.GetDouble());
                return true;
            case Action<object, double> set when r.TokenType == JsonTokenType.Number:
                set(target, r.GetDouble());
                return true;
            case Action<object, bool> set when r.TokenType is JsonTokenType.True or JsonTokenType.False:
                set(target, r.GetBoolean());
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Counted in UTF-8 bytes, which never decode to more chars than there are bytes, so a buffer
    /// of this many chars holds any key that passes the length test in Find.
    /// </summary>
    const int MaxQuickName = 64;

    /// <summary>Speed: a short unescaped key is decoded onto the stack and looked up without making a string.</summary>
    static JsonShape.Member? Find(ref Utf8JsonReader r, JsonShape shape, scoped Span<char> buffer)
    {
        // ValueSpan holds the raw bytes, so a key with an escape would not match here and goes
        // through GetString, which unescapes it.
        if (!r.ValueIsEscaped && r.ValueSpan.Length <= MaxQuickName && !r.HasValueSequence)
        {
            var count = Encoding.UTF8.GetChars(r.ValueSpan, buffer);
            return shape.ByNameSpan.TryGetValue(buffer[..count], out var quick) ? quick : null;
        }
        return shape.ByName.TryGetValue(r.GetString()!, out var member) ? member : null;
    }

    static object Create(Type type)
    {
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        if (type.IsAbstract || type.IsInterface) throw new FormatException($"Cannot make an instance of {type.Name} from JSON.");
        // Types without a parameterless constructor (positional records) are made blank and filled by member.
        return JsonShape.For(type).Create?.Invoke() ?? RuntimeHelpers.GetUninitializedObject(type);
    }

    static IList ReadList(ref Utf8JsonReader r, ReadOnlySpan<byte> source, Plan plan)
    {
        var list = plan.NewList!();
        var element = plan.ElementPlan;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            var value = Value(ref r, source, element, null);
            // A misfit still takes a place, so later indexes hold: [1, "x", 3] as a list of int
            // gives 1, 0, 3.
            list.Add(ReferenceEquals(value, keep) ? Default(plan.Element!) : value);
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
            // The value is read before the key is judged, so the reader has passed it even when
            // the entry is dropped.
            var value = Value(ref r, source, valueType, null);
            if (ReferenceEquals(value, keep)) value = Default(valueType);
            if (Key(name, keyType) is { } key) dict[key] = value;
        }
        return dict;
    }

    /// <summary>A key of the map's key type; null (the entry is left out) when the text is not one.</summary>
    static object? Key(string name, Type keyType)
    {
        if (keyType == typeof(string)) return name;
        if (keyType.IsEnum) return Enum.TryParse(keyType, name, ignoreCase: false, out var named) ? named : null;
        try
        {
            return Convert.ChangeType(name, keyType, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return null;
        }
    }

    static Type? ListElement(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        // Only these exact definitions count, so a class derived from List<T> is read as an
        // Object. List<T> implements each interface named here, which lets ReadList's result be
        // assigned to them.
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
        // The number is not checked against the declared members, so an undeclared 99 is stored as
        // it is.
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
            // Reached for fractions, exponents and numbers beyond long: -2.9 becomes -2, while
            // 1e30 is out of range and gives keep.
            var d = r.GetDouble();
            if (double.IsNaN(d) || d < long.MinValue || d > long.MaxValue) return keep;
            whole = (long)d;
        }
        try
        {
            // Numbers that do not fit throw and end as keep: 300 for a byte, or -1 for a ulong.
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
            // 5 becomes a long and 5.5 a double, so code that unboxes must expect either.
            case JsonTokenType.Number: return r.TryGetInt64(out var l) ? (object)l : r.GetDouble();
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
