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
        // Declaration order: base members first, as written in the source.
        members.Sort((a, b) => Order(type, a.Name).CompareTo(Order(type, b.Name)));
        Members = [.. members];
        foreach (var m in Members) ByName.TryAdd(m.Name, m);
    }

    static int Order(Type type, string name)
    {
        var depth = 0;
        for (var t = type; t is not null; t = t.BaseType) depth++;
        var index = 0;
        var chain = new List<Type>();
        for (var t = type; t is not null; t = t.BaseType) chain.Insert(0, t);
        foreach (var t in chain)
            foreach (var m in t.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name) return index;
                index++;
            }
        return int.MaxValue - depth;
    }

    public static JsonShape For(Type type) => cache.GetOrAdd(type, static t => new JsonShape(t));
}
