namespace Velmora.Engine.Scene;

/// <summary>A part attached to a node. Plain components (a transform, a sprite) have no hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    internal Node node = null!;

    public Node Node => node;
    public Transform Transform => node.transform;
    public string Name => node.Name;

    public T? Get<T>() where T : class => node.Get<T>();
    public bool TryGet<T>(out T component) where T : class => node.TryGet(out component);
    public T? GetInChildren<T>(bool includeHidden = false) where T : class => node.GetInChildren<T>(includeHidden);
    public T? GetInParent<T>(bool includeHidden = false) where T : class => node.GetInParent<T>(includeHidden);

    /// <summary>
    /// Called on the copy after <see cref="Objects.Clone(Node, Node?, bool)"/> has copied every field and re-pointed
    /// references into the cloned subtree. Override to rebuild state that must not be shared with the original.
    /// </summary>
    protected internal virtual void OnCloned(Component original, CloneMap map) { }

    /// <summary>Resets engine bookkeeping on a fresh field-by-field copy.</summary>
    internal virtual void ResetForCopy()
    {
        destroyed = false;
        destroyQueued = false;
        node = null!;
    }

    internal Component CopyFields() => (Component)MemberwiseClone();

    public override string ToString() => $"{GetType().Name} on {(node is null ? "(none)" : node.Name)}";
}
