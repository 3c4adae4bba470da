using System.Collections.Concurrent;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Platform;

/// <summary>A packaged file: its name (path under the content folder without extension, '/' between folders) and size.</summary>
public sealed class ResourceEntry
{
    internal byte[]? preloaded;

    internal ResourceEntry(string name, string path, long size)
    {
        Name = name;
        Path = path;
        Size = size;
        Extension = System.IO.Path.GetExtension(path).ToLowerInvariant();
    }

    public string Name { get; }
    public string Path { get; }
    public long Size { get; }
    /// <summary>Lower case, with its dot (".png").</summary>
    public string Extension { get; }

    /// <summary>Read from its file (not handed over in memory, as on a phone).</summary>
    public bool HasFile => preloaded is null;

    public byte[] ReadAllBytes() => preloaded ?? File.ReadAllBytes(Path);
    public string ReadAllText() => preloaded is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : File.ReadAllText(Path);
    public Stream Open() => preloaded is { } bytes ? new MemoryStream(bytes, writable: false) : File.OpenRead(Path);
}

/// <summary>A packaged text or binary file as it stands.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    string? text;

    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => text ??= System.Text.Encoding.UTF8.GetString(Bytes.AsSpan(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));
}

/// <summary>
/// Packaged resources by name from the game's content folder, each kind made by a loader that the code for that
/// kind registers (pictures by the drawing code, sounds by the audio code). A missing resource is answered as null
/// and reported through <see cref="Missing"/>. Loaded assets are kept until <see cref="Unload"/>.
/// </summary>
public static class Resources
{
    sealed record Loader(Func<ResourceEntry, object?> Make, string[] Extensions)
    {
        public bool Takes(ResourceEntry e) => Extensions.Length == 0 || Array.IndexOf(Extensions, e.Extension) >= 0;
    }

    static readonly Lock gate = new();
    static readonly ConcurrentDictionary<Type, Loader> loaders = new();
    // The index finds a name whatever its case, and so does the cache: "Shaders/Ground" and "shaders/Ground" are
    // one asset, not two copies of one file (two programs linked, the second in play).
    static readonly Dictionary<(string, Type), object> cache = new(new KeyComparer());
    static readonly Dictionary<object, ResourceEntry> loadedFrom = new(ReferenceEqualityComparer.Instance);
    static Dictionary<string, List<ResourceEntry>>? index;
    static string? root;

    sealed class KeyComparer : IEqualityComparer<(string Name, Type Kind)>
    {
        public bool Equals((string Name, Type Kind) a, (string Name, Type Kind) b) =>
            a.Kind == b.Kind && string.Equals(a.Name, b.Name, StringComparison.OrdinalIgnoreCase);

        public int GetHashCode((string Name, Type Kind) key) => HashCode.Combine(StringComparer.OrdinalIgnoreCase.GetHashCode(key.Name), key.Kind);
    }

    static Resources()
    {
        RegisterLoader(e => new TextAsset(e.Name, e.ReadAllBytes()));
        RegisterLoader(e => e.ReadAllBytes());
    }

    /// <summary>Raised with the name and kind asked for when no such resource exists.</summary>
    public static event Action<string, Type>? Missing;

    /// <summary>The content folder. By default the "content" folder beside the program, else the build's content output.</summary>
    public static string Root
    {
        get
        {
            lock (gate) return root ??= FindRoot();
        }
        set
        {
            lock (gate)
            {
                root = value;
                index = null;
                cache.Clear();
                loadedFrom.Clear();
            }
        }
    }

    /// <summary>Registers how to make a <typeparamref name="T"/> from files with these extensions (none: any file).</summary>
    public static void RegisterLoader<T>(Func<ResourceEntry, T?> loader, params string[] extensions) where T : class =>
        loaders[typeof(T)] = new Loader(loader, [.. extensions.Select(x => (x.StartsWith('.') ? x : "." + x).ToLowerInvariant())]);

    /// <summary>Every packaged file with its size.</summary>
    public static IReadOnlyList<ResourceEntry> Entries
    {
        get
        {
            lock (gate) return [.. Index().Values.SelectMany(v => v).OrderBy(e => e.Name, StringComparer.Ordinal)];
        }
    }

    /// <summary>Assets loaded now, with their kind and the size of the file each came from.</summary>
    public static IReadOnlyList<(string Name, Type Kind, long Size)> Loaded
    {
        get
        {
            lock (gate) return [.. loadedFrom.Select(p => (p.Value.Name, p.Key.GetType(), p.Value.Size))];
        }
    }

    public static bool Exists(string name)
    {
        lock (gate) return Index().ContainsKey(Normalise(name));
    }

    /// <summary>The file a load of <paramref name="name"/> as a <typeparamref name="T"/> reads, or none.</summary>
    public static ResourceEntry? EntryOf<T>(string name) where T : class
    {
        lock (gate) return Pick<T>(Normalise(name));
    }

    public static T? Load<T>(string name) where T : class
    {
        var key = (Normalise(name), typeof(T));
        ResourceEntry? entry;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var known)) return (T)known;
            entry = Pick<T>(key.Item1);
        }
        if (entry is null)
        {
            Missing?.Invoke(name, typeof(T));
            return null;
        }
        return Make<T>(entry, key);
    }

    /// <summary>Every resource of the kind directly or deeper inside <paramref name="folder"/>, by name.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalise(folder);
        if (prefix.Length > 0) prefix += "/";
        List<string> names;
        // Only names with a file this kind of asset is made from: a picture's sidecar is not a missing picture.
        lock (gate) names = [.. Index().Keys.Where(n => n.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && Pick<T>(n) is not null).Order(StringComparer.Ordinal)];
        var found = new List<T>();
        foreach (var n in names)
            if (Load<T>(n) is { } asset) found.Add(asset);
        return [.. found];
    }

    /// <summary>Reads the file on a worker, then makes the asset on the main thread during a frame.</summary>
    public static ResourceRequest<T> LoadAsync<T>(string name) where T : class
    {
        var request = new ResourceRequest<T>(name);
        var key = (Normalise(name), typeof(T));
        ResourceEntry? entry;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var known))
            {
                request.Finish((T)known);
                return request;
            }
            entry = Pick<T>(key.Item1);
        }
        if (entry is null)
        {
            Missing?.Invoke(name, typeof(T));
            request.Finish(null);
            return request;
        }
        Task.Run(() =>
        {
            byte[]? bytes = null;
            try
            {
                bytes = File.ReadAllBytes(entry.Path);
            }
            catch (IOException e)
            {
                Log.Warning($"[Resources] Could not read {entry.Name}: {e.Message}");
            }
            EngineLoop.Post(() =>
            {
                if (bytes is not null) entry.preloaded = bytes;
                try
                {
                    request.Finish(bytes is null ? null : Make<T>(entry, key));
                }
                finally
                {
                    entry.preloaded = null;
                }
            });
        });
        return request;
    }

    /// <summary>Forgets a loaded asset (disposing it when it can be) so the next load makes it afresh.</summary>
    public static void Unload(object asset)
    {
        lock (gate)
        {
            if (!loadedFrom.Remove(asset)) return;
            foreach (var key in cache.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToList()) cache.Remove(key);
        }
        (asset as IDisposable)?.Dispose();
    }

    static T? Make<T>(ResourceEntry entry, (string, Type) key) where T : class
    {
        // Two loads of one asset asked for before either finished: the second takes what the first made.
        lock (gate)
            if (cache.TryGetValue(key, out var known)) return (T)known;
        T? asset;
        try
        {
            asset = (T?)loaders[typeof(T)].Make(entry);
        }
        catch (Exception e)
        {
            Log.Error($"[Resources] {entry.Name} could not be loaded as {typeof(T).Name}: {e.Message}");
            return null;
        }
        if (asset is null) return null;
        lock (gate)
        {
            if (cache.TryGetValue(key, out var raced))
            {
                (asset as IDisposable)?.Dispose();
                return (T)raced;
            }
            cache[key] = asset;
            loadedFrom[asset] = entry;
        }
        return asset;
    }

    static ResourceEntry? Pick<T>(string name)
    {
        if (!loaders.TryGetValue(typeof(T), out var loader)) throw new InvalidOperationException($"No loader is registered for {typeof(T).Name}.");
        if (!Index().TryGetValue(name, out var candidates)) return null;
        foreach (var e in candidates)
            if (loader.Takes(e)) return e;
        return null;
    }

    static string Normalise(string name) => name.Replace('\\', '/').Trim('/');

    // Speed: the folder is listed once; loads are then dictionary look-ups.
    static Dictionary<string, List<ResourceEntry>> Index()
    {
        if (index is not null) return index;
        var found = new Dictionary<string, List<ResourceEntry>>(StringComparer.OrdinalIgnoreCase);
        var folder = root ??= FindRoot();
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                if (file.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase)) continue;
                var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
                var dot = relative.LastIndexOf('.');
                var slash = relative.LastIndexOf('/');
                var name = dot > slash + 1 ? relative[..dot] : relative;
                if (!found.TryGetValue(name, out var list)) found[name] = list = [];
                list.Add(new ResourceEntry(name, file, new FileInfo(file).Length));
            }
            foreach (var list in found.Values) list.Sort((a, b) => string.CompareOrdinal(a.Extension, b.Extension));
        }
        return index = found;
    }

    static string FindRoot()
    {
        if (Environment.GetEnvironmentVariable("VELMORA_CONTENT") is { Length: > 0 } fromEnvironment) return fromEnvironment;
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var built = Path.Combine(dir.FullName, "artifacts", "content");
            if (Directory.Exists(built)) return built;
        }
        return beside;
    }
}

/// <summary>An asynchronous resource load: poll <see cref="IsDone"/>, yield it, or await <see cref="Task"/>.</summary>
public sealed class ResourceRequest<T> : IWaitable where T : class
{
    readonly TaskCompletionSource<T?> done = new();

    internal ResourceRequest(string name) => Name = name;

    public string Name { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>The asset once done; null when it does not exist or could not be made.</summary>
    public T? Asset { get; private set; }
    public Task<T?> Task => done.Task;
    bool IWaitable.KeepWaiting => !IsDone;

    public event Action<ResourceRequest<T>>? Completed;

    internal void Finish(T? asset)
    {
        Asset = asset;
        IsDone = true;
        Completed?.Invoke(this);
        done.TrySetResult(asset);
    }
}
