using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Velmora.Engine.Platform;

/// <summary>The members JSON reads and writes on a type, found once per type.</summary>
internal sealed class JsonShape
{
    internal sealed class Member(string name, Type type, bool raw, Func<object, object?> get, Action<object, object?>? set, Delegate? setPlain = null)
    {
        public readonly string Name = name;
        public readonly Type Type = type;
        public readonly bool Raw = raw;
        public readonly Func<object, object?> Get = get;
        public readonly Action<object, object?>? Set = set;

        /// <summary>
        /// For a member of a class that holds a plain number or truth value (int, long, float, double, bool): a setter
        /// taking the value as it is (an Action of the object and that type), so that reading it boxes nothing.
        /// </summary>
        public readonly Delegate? SetPlain = setPlain;
        JsonReading.Plan? plan;

        public JsonReading.Plan Plan => plan ??= JsonReading.PlanFor(Type);
    }

    static readonly ConcurrentDictionary<Type, JsonShape> cache = new();

    public readonly Member[] Members;
    public readonly Dictionary<string, Member> ByName = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Member>.AlternateLookup<ReadOnlySpan<char>> ByNameSpan;

    JsonShape(Type type)
    {
        var members = new List<Member>();
        foreach (var m in type.GetMembers(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.IsDefined(typeof(JsonSkipAttribute))) continue;
            var raw = m.IsDefined(typeof(JsonRawAttribute));
            switch (m)
            {
                case FieldInfo f:
                    members.Add(new Member(f.Name, f.FieldType, raw, Getter(type, f), f.IsInitOnly ? null : Setter(type, f),
                        f.IsInitOnly || raw ? null : PlainSetter(type, f, f.FieldType)));
                    break;
                case PropertyInfo p when p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true }:
                    if (p.Name == "EqualityContract") break;
                    var settable = p.SetMethod is { IsPublic: true };
                    members.Add(new Member(p.Name, p.PropertyType, raw, Getter(type, p), settable ? Setter(type, p) : null,
                        settable && !raw ? PlainSetter(type, p, p.PropertyType) : null));
                    break;
            }
        }
        // Declaration order, base members first. Fields keep their metadata order; an auto-property sorts by its
        // hidden backing field, which sits among the fields where the property was written; other properties follow.
        members.Sort((a, b) => OrderKey(type, a.Name).CompareTo(OrderKey(type, b.Name)));
        Members = [.. members];
        foreach (var m in Members) ByName.TryAdd(m.Name, m);
        ByNameSpan = ByName.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!type.IsValueType && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is { } ctor)
            Create = Expression.Lambda<Func<object>>(Expression.New(ctor)).Compile();
    }

    static (int Depth, long Position) OrderKey(Type type, string name)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var chain = new List<Type>();
        for (var t = type; t is not null; t = t.BaseType) chain.Insert(0, t);
        for (var depth = 0; depth < chain.Count; depth++)
        {
            var t = chain[depth];
            if (t.GetField(name, declared) is { } field) return (depth, field.MetadataToken);
            if (t.GetProperty(name, declared) is { } property)
                return t.GetField($"<{name}>k__BackingField", declared) is { } backing
                    ? (depth, backing.MetadataToken)
                    : (depth, int.MaxValue + (long)property.MetadataToken);
        }
        return (int.MaxValue, 0);
    }

    /// <summary>Makes a blank instance; null when the type has no public parameterless constructor.</summary>
    public readonly Func<object>? Create;

    // Speed: members are read and written through compiled delegates, several times faster than reflection calls,
    // which matters for replies holding tens of thousands of tiles. Structs keep reflection, as a compiled setter
    // would write into a copy.
    static Action<object, object?> Setter(Type owner, MemberInfo member)
    {
        if (owner.IsValueType)
            return member is FieldInfo f ? f.SetValue : ((PropertyInfo)member).SetValue;
        var target = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(object));
        var typed = Expression.Convert(target, owner);
        Expression body = member switch
        {
            FieldInfo f => Expression.Assign(Expression.Field(typed, f), Expression.Convert(value, f.FieldType)),
            PropertyInfo p => Expression.Call(typed, p.SetMethod!, Expression.Convert(value, p.PropertyType)),
            _ => throw new ArgumentException(member.Name),
        };
        return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
    }

    // Speed: a world snapshot holds thousands of structure records of numbers; set through the object setter each
    // number was boxed first, hundreds of kilobytes a snapshot for the collector.
    static Delegate? PlainSetter(Type owner, MemberInfo member, Type valueType)
    {
        if (owner.IsValueType || !(valueType == typeof(int) || valueType == typeof(long) || valueType == typeof(float) ||
                                   valueType == typeof(double) || valueType == typeof(bool)))
            return null;
        var target = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(valueType);
        var typed = Expression.Convert(target, owner);
        Expression body = member switch
        {
            FieldInfo f => Expression.Assign(Expression.Field(typed, f), value),
            PropertyInfo p => Expression.Call(typed, p.SetMethod!, value),
            _ => throw new ArgumentException(member.Name),
        };
        var kind = typeof(Action<,>).MakeGenericType(typeof(object), valueType);
        return Expression.Lambda(kind, body, target, value).Compile();
    }

    static Func<object, object?> Getter(Type owner, MemberInfo member)
    {
        var target = Expression.Parameter(typeof(object));
        var typed = Expression.Convert(target, owner);
        Expression read = member switch
        {
            FieldInfo f => Expression.Field(typed, f),
            PropertyInfo p => Expression.Property(typed, p),
            _ => throw new ArgumentException(member.Name),
        };
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), target).Compile();
    }

    public static JsonShape For(Type type) => cache.GetOrAdd(type, static t => new JsonShape(t));
}
