namespace Velmora.Engine.Scene;

/// <summary>Pairs each node and component of a cloned subtree with its copy.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<EngineObject, EngineObject> pairs = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it lies inside the cloned subtree, else the original.</summary>
    public T Map<T>(T original) where T : EngineObject =>
        pairs.TryGetValue(original, out var copy) ? (T)copy : original;
}
