using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine.Platform;

/// <summary>The members JSON reads and writes on a type, found once per type.</summary>
internal sealed class JsonShape
{
    internal sealed class Member(string name, Type type, bool raw, Func<object, object?> get, Action<object, object?>? set)
    {
        public readonly string Name = name;
        public readonly Type Type = type;
        public readonly bool Raw = raw;
        public readonly Func<object, object?> Get = get;
        public readonly Action<object, object?>? Set = set;
    }

    static readonly ConcurrentDictionary<Type, JsonShape> cache = new();

    public readonly Member[] Members;
    public readonly Dictionary<string, Member> ByName = new(StringComparer.Ordinal);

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
                    members.Add(new Member(f.Name, f.FieldType, raw, f.GetValue, f.IsInitOnly ? null : f.SetValue));
                    break;
                case PropertyInfo p when p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true }:
                    if (p.Name == "EqualityContract") break;
                    members.Add(new Member(p.Name, p.PropertyType, raw, p.GetValue, p.SetMethod is { IsPublic: true } ? p.SetValue : null));
                    break;
            }
        }
        // Declaration order, base members first. Fields keep their metadata order; an auto-property sorts by its
        // hidden backing field, which sits among the fields where the property was written; other properties follow.
        members.Sort((a, b) => OrderKey(type, a.Name).CompareTo(OrderKey(type, b.Name)));
        Members = [.. members];
        foreach (var m in Members) ByName.TryAdd(m.Name, m);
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

    public static JsonShape For(Type type) => cache.GetOrAdd(type, static t => new JsonShape(t));
}
