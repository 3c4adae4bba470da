using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine.Scene;

public static partial class Objects
{
    /// <summary>
    /// A deep copy of a live subtree under <paramref name="parent"/> (or at the root of the active scene).
    /// Every field is copied; references to nodes and components inside the subtree point at their copies, lists
    /// and arrays are copied, and event handlers are left out: listeners added while running stay with the original.
    /// The copy wakes as a whole once built, so Awake sees the finished tree.
    /// </summary>
    public static Node Clone(Node original, Node? parent = null, bool keepWorldPlacement = false)
    {
        if (original.destroyed) throw new InvalidOperationException($"Cannot clone destroyed node '{original.Name}'.");
        var map = new CloneMap();
        var wasActive = original.activeSelf;
        var copy = CopyTree(original, parent, map, asleep: true);
        if (keepWorldPlacement) copy.transform.RestoreWorld(original.transform.CaptureWorld());
        foreach (var (from, to) in map.pairs)
            if (from is Component c) RepointFields((Component)to, map);
        foreach (var (from, to) in map.pairs)
            if (from is Component c) ((Component)to).OnCloned(c, map);
        if (wasActive) copy.SetActive(true);
        return copy;
    }

    /// <summary>Clones the component's node and returns the copy of the component.</summary>
    public static T Clone<T>(T original, Node? parent = null, bool keepWorldPlacement = false) where T : Component
    {
        var copyRoot = Clone(original.node, parent, keepWorldPlacement);
        var index = original.node.components.IndexOf(original);
        return (T)copyRoot.components[index];
    }

    static Node CopyTree(Node original, Node? parent, CloneMap map, bool asleep)
    {
        var transform = (Transform)original.transform.CopyFields();
        transform.ResetForCopy();
        var copy = new Node(original.Name, parent, transform);
        if (asleep)
        {
            // Built hidden and shown at the end, so no hook runs on a half-made copy.
            copy.activeSelf = false;
            copy.RefreshActive();
        }
        else
        {
            copy.activeSelf = original.activeSelf;
            copy.RefreshActive();
        }
        map.pairs[original] = copy;
        map.pairs[original.transform] = transform;
        for (var i = 1; i < original.components.Count; i++)
        {
            var part = original.components[i];
            if (part.destroyed) continue;
            var partCopy = part.CopyFields();
            partCopy.ResetForCopy();
            partCopy.node = copy;
            copy.components.Add(partCopy);
            map.pairs[part] = partCopy;
        }
        if (original.children is { } kids)
            for (var i = 0; i < kids.Count; i++)
                if (!kids[i].destroyed) CopyTree(kids[i], copy, map, asleep: false);
        return copy;
    }

    static void RepointFields(Component copy, CloneMap map)
    {
        foreach (var field in FieldPlan.For(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value is null) continue;
            field.SetValue(copy, Repoint(value, map));
        }
    }

    static object? Repoint(object value, CloneMap map)
    {
        switch (value)
        {
            case Delegate: return null;
            case Routine: return null;
            case EngineObject thing: return map.pairs.TryGetValue(thing, out var mapped) ? mapped : thing;
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    if (FieldPlan.MayHoldEngineObjects(array.GetType().GetElementType()!))
                        for (var i = 0; i < copy.Length; i++)
                            if (copy.GetValue(i) is EngineObject e) copy.SetValue(map.pairs.TryGetValue(e, out var m) ? m : e, i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(item is EngineObject e && map.pairs.TryGetValue(e, out var m) ? m : item);
                    return copy;
                }
            default: return value;
        }
    }

    /// <summary>The fields of a component class that a clone must re-point; found once per class.</summary>
    static class FieldPlan
    {
        static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

        public static FieldInfo[] For(Type type) => cache.GetOrAdd(type, Build);

        static FieldInfo[] Build(Type type)
        {
            var fields = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(Transform); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (NeedsRepoint(f.FieldType)) fields.Add(f);
            return [.. fields];
        }

        static bool NeedsRepoint(Type t) =>
            typeof(Delegate).IsAssignableFrom(t) || t == typeof(Routine) || MayHoldEngineObjects(t)
            || t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

        public static bool MayHoldEngineObjects(Type t) =>
            typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object) || t.IsInterface || t.IsAssignableFrom(typeof(Node));
    }
}
