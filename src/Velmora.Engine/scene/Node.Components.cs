/*
 * Attaches components to a node and finds them by type on the node, below it or above it; also
 * finds descendants by name. The type searches all end in Get or GetAll, which scan the component
 * list in order and pass over destroyed entries. Downward searches recurse through the children,
 * upward ones follow the parent links. Nothing is remembered between calls, so each search walks
 * again.
 */
namespace Velmora.Engine.Scene;

public sealed partial class Node
{
    public int ComponentCount => components.Count;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Adds a component. On an active node its Awake and OnEnable run inside this call.</summary>
    public T Add<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed node '{name}'.");
        // The constructor puts the node's own transform straight into the list, so only a second
        // one arrives here.
        if (component is Transform) throw new InvalidOperationException("A node has exactly one transform, given when it is made.");
        component.node = this;
        components.Add(component);
        // Comes last because Awake and OnEnable may already use the node and its component list.
        // On a hidden node no hook runs yet; RefreshActive activates the behaviour once the node
        // is shown.
        if (component is Behaviour b && activeInHierarchy) Lifecycle.Activate(b);
    }

    public T? Get<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        GetAll(list);
        return list;
    }

    public void GetAll<T>(List<T> results) where T : class
    {
        // Appends without clearing, which lets GetAllInChildren gather a whole subtree into one
        // list.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>First match on this node or below, depth first; hidden nodes are skipped unless asked for.</summary>
    public T? GetInChildren<T>(bool includeHidden = false) where T : class
    {
        // Returning here cuts off the whole subtree, not just this node.
        if (!includeHidden && !activeInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        if (children is null) return null;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GetInChildren<T>(includeHidden);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        GetAllInChildren(list, includeHidden);
        return list;
    }

    public void GetAllInChildren<T>(List<T> results, bool includeHidden = false) where T : class
    {
        if (!includeHidden && !activeInHierarchy) return;
        GetAll(results);
        if (children is null) return;
        for (var i = 0; i < children.Count; i++) children[i].GetAllInChildren(results, includeHidden);
    }

    /// <summary>First match on this node or its ancestors.</summary>
    public T? GetInParent<T>(bool includeHidden = false) where T : class
    {
        for (var n = this; n is not null; n = n.parent)
        {
            // Goes on upward instead of stopping, since a hidden node can have an active ancestor.
            if (!includeHidden && !n.activeInHierarchy) continue;
            var found = n.Get<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>A descendant by a path of child names ("Frame/Title"), hidden ones included; null when absent.</summary>
    public Node? Find(string path)
    {
        var current = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            // "Frame/Title" gives "Frame", then "Title" with nothing left. Empty parts are
            // skipped, so "/Frame//Title" finds the same node and an empty path returns this node.
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            // Takes the first child of that name and never backtracks: with two "Frame" children,
            // a "Title" under the second is not found.
            current = current.ChildNamed(part);
            if (current is null) return null;
        }
        return current;
    }

    internal Node? ChildNamed(ReadOnlySpan<char> childName)
    {
        if (children is null) return null;
        for (var i = 0; i < children.Count; i++)
            if (childName.SequenceEqual(children[i].name)) return children[i];
        return null;
    }
}
