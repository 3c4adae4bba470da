namespace Velmora.Engine.Scene;

/// <summary>
/// A named object in the scene tree. It always has a transform, which comes first among its components.
/// Widgets give a node a rectangle instead by passing one in: <c>new Node("Panel", parent, new RectTransform())</c>.
/// A node without a parent is a root of the scene being built, else of the active scene.
/// </summary>
public sealed partial class Node : EngineObject
{
    static readonly IReadOnlyList<Node> noChildren = [];

    string name;
    internal Node? parent;
    internal SiblingList? children;           // Speed: made on the first child; most map tiles never have one.
    internal readonly List<Component> components = new(2);
    internal readonly Transform transform;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal LoadedScene? scene;             // set on roots only; children ask their root
    internal int siblingHint;

    public Node(string name, Node? parent = null) : this(name, parent, new Transform()) { }

    public Node(string name, Node? parent, Transform transform)
    {
        if (transform.node is not null) throw new ArgumentException("That transform already belongs to a node.", nameof(transform));
        if (parent is { destroyed: true }) throw new InvalidOperationException($"Cannot create '{name}' under a destroyed node.");
        this.name = name;
        this.transform = transform;
        Objects.liveNodes++;
        transform.node = this;
        components.Add(transform);
        if (parent is null)
        {
            scene = Scenes.CreationTarget;
            scene.roots.Add(this);
            activeInHierarchy = scene.IsLoaded;
        }
        else
        {
            this.parent = parent;
            (parent.children ??= new SiblingList(parent)).Add(this);
            activeInHierarchy = parent.activeInHierarchy;
            parent.transform.ChildrenChanged();
        }
    }

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public Node? Parent => parent;
    public Transform Transform => transform;
    public Node Root
    {
        get
        {
            var n = this;
            while (n.parent is not null) n = n.parent;
            return n;
        }
    }

    /// <summary>The scene this node belongs to (the one of its root).</summary>
    public LoadedScene Scene => Root.scene!;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public int ChildCount => children?.Count ?? 0;
    public Node GetChild(int index) => children is null ? throw new ArgumentOutOfRangeException(nameof(index)) : children[index];
    public IReadOnlyList<Node> Children => children?.View ?? noChildren;

    public int SiblingIndex => parent is null ? scene!.roots.IndexOf(this) : parent.children!.IndexOf(this);
    public void SetSiblingIndex(int index) => MoveAmongSiblings(index);
    public void SetAsFirstSibling() => MoveAmongSiblings(0);
    public void SetAsLastSibling() => MoveAmongSiblings(int.MaxValue);

    void MoveAmongSiblings(int index)
    {
        if (destroyed) return;
        Siblings.Move(this, index);
        parent?.transform.ChildrenChanged();
    }

    SiblingList Siblings => parent is null ? scene!.roots : parent.children!;

    public bool IsChildOf(Node ancestor)
    {
        for (var n = this; n is not null; n = n.parent) if (n == ancestor) return true;
        return false;
    }

    /// <summary>Shows or hides this node. Showing runs Awake for components not yet woken, then OnEnable.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active || destroyed) return;
        activeSelf = active;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var should = activeSelf && (parent is null ? scene!.IsLoaded : parent.activeInHierarchy);
        if (should == activeInHierarchy || destroyed) return;
        activeInHierarchy = should;
        if (should)
        {
            for (var i = 0; i < components.Count && activeInHierarchy; i++)
                if (components[i] is Behaviour { destroyed: false } b) Lifecycle.Activate(b);
        }
        else
        {
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) Lifecycle.Deactivate(b);
        }
        if (children is null) return;
        for (var i = 0; i < children.Count; i++) children[i].RefreshActive();
    }

    /// <summary>
    /// Moves this node under another (or to the root when null). With <paramref name="keepWorldPlacement"/> it stays
    /// where it is on screen; without, it keeps its local position, rotation and scale.
    /// </summary>
    public void SetParent(Node? newParent, bool keepWorldPlacement = true)
    {
        if (destroyed) return;
        if (newParent == parent && newParent is not null) return;
        if (newParent is { destroyed: true }) throw new InvalidOperationException($"Cannot move '{name}' under a destroyed node.");
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot move '{name}' under itself.");

        if (newParent is null && parent is null) return;
        // Only a move to or from the top needs the scene, and finding it walks up to the root.
        var home = newParent is null || parent is null ? Scene : null;
        var oldParent = parent;
        var placement = keepWorldPlacement ? transform.CaptureWorld() : default;

        if (parent is null) home!.roots.Remove(this);
        else parent.children!.Remove(this);

        parent = newParent;
        if (newParent is null)
        {
            scene = home;
            home!.roots.Add(this);
        }
        else
        {
            scene = null;
            (newParent.children ??= new SiblingList(newParent)).Add(this);
        }

        if (keepWorldPlacement) transform.RestoreWorld(placement);
        else transform.MarkWorldDirty();
        transform.ParentChanged();
        oldParent?.transform.ChildrenChanged();
        newParent?.transform.ChildrenChanged();
        RefreshActive();
    }

    /// <summary>Tells this node's behaviours that its rectangle changed size.</summary>
    public void NotifySizeChanged()
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { live: true, hooks.SizeChanged: true } b)
                Lifecycle.Guard(b, static x => x.OnSizeChanged());
    }

    public override string ToString() => name;
}
