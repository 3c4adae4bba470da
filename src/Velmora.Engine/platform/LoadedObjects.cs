namespace Velmora.Engine.Platform;

/// <summary>An asset that can say how much memory it holds (pixels on the card, samples, glyph pages).</summary>
public interface IRuntimeSize
{
    long RuntimeBytes { get; }
}

/// <summary>
/// The assets alive now, by kind, for memory reports. Textures, meshes, sounds, fonts and the like register
/// themselves when made; they are held weakly, so registering never keeps anything alive.
/// </summary>
public static class LoadedObjects
{
    static readonly Lock gate = new();
    static readonly List<WeakReference<object>> items = [];
    static int sinceSweep;
    const int SweepEvery = 4096;

    public static void Register(object asset)
    {
        lock (gate)
        {
            items.Add(new WeakReference<object>(asset));
            // Speed: dead entries are dropped in batches rather than on every registration.
            if (++sinceSweep >= SweepEvery) Sweep();
        }
    }

    public static void Unregister(object asset)
    {
        lock (gate) items.RemoveAll(w => !w.TryGetTarget(out var o) || ReferenceEquals(o, asset));
    }

    /// <summary>Every live registered asset of the kind (subclasses included).</summary>
    public static List<T> Of<T>() where T : class
    {
        var found = new List<T>();
        lock (gate)
            foreach (var w in items)
                if (w.TryGetTarget(out var o) && o is T t) found.Add(t);
        return found;
    }

    /// <summary>What the asset reports holding, or 0 when it does not say.</summary>
    public static long RuntimeBytes(object asset) => asset is IRuntimeSize sized ? Math.Max(0, sized.RuntimeBytes) : 0;

    static void Sweep()
    {
        items.RemoveAll(w => !w.TryGetTarget(out _));
        sinceSweep = 0;
    }
}
