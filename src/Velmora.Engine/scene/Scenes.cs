using Velmora.Engine.Platform;

namespace Velmora.Engine.Scene;

/// <summary>
/// Named scenes, each made by a builder. Loading one destroys the nodes of the active scene (except those kept across
/// scenes), then wakes the new scene's nodes, then raises <see cref="Loaded"/>. Their Start runs on the next frame.
/// </summary>
public static class Scenes
{
    const string StartSceneName = "(start)";
    const float BuildShare = 0.9f;

    static readonly Dictionary<string, Func<LoadedScene, IEnumerable<float>>> builders = [];
    static readonly Queue<SceneLoad> loads = new();
    static LoadedScene active = new(StartSceneName, loaded: true);
    static LoadedScene? building;

    /// <summary>The home of nodes kept across scene loads.</summary>
    internal static LoadedScene Kept { get; private set; } = new("KeepAcrossScenes", loaded: true);

    public static LoadedScene Active => active;

    /// <summary>The scene that holds what <see cref="Objects.KeepAcrossScenes"/> keeps; it is never unloaded.</summary>
    public static LoadedScene KeptAcrossScenes => Kept;
    internal static LoadedScene CreationTarget => building ?? active;

    /// <summary>Raised after a scene has replaced the old one, its nodes awake.</summary>
    public static event Action<LoadedScene>? Loaded;
    /// <summary>Raised after the old scene's nodes are destroyed, before the new ones wake.</summary>
    public static event Action<LoadedScene>? Unloaded;

    /// <summary>One of the scenes that searches of all loaded scenes look through (<see cref="All"/>).</summary>
    internal static bool IsSearched(LoadedScene? scene) => ReferenceEquals(scene, active) || ReferenceEquals(scene, Kept);

    internal static IEnumerable<LoadedScene> All
    {
        get
        {
            yield return active;
            yield return Kept;
        }
    }

    internal static void Reset()
    {
        builders.Clear();
        loads.Clear();
        active = new(StartSceneName, loaded: true);
        Kept = new("KeepAcrossScenes", loaded: true);
        building = null;
        everLoaded = false;
        Loaded = null;
        Unloaded = null;
    }

    public static void Register(string name, Action<LoadedScene> build) => builders[name] = s => Once(build, s);

    /// <summary>A builder that yields its progress (0 to 1) and is stepped once a frame.</summary>
    public static void Register(string name, Func<LoadedScene, IEnumerable<float>> buildInSteps) => builders[name] = buildInSteps;

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    static IEnumerable<float> Once(Action<LoadedScene> build, LoadedScene scene)
    {
        build(scene);
        yield break;
    }

    /// <summary>
    /// Switches to a scene in one go. Outside a frame (at boot) it happens inside this call; during a frame it
    /// happens at the scene step of the next frame, so the caller's own objects live to the end of this one.
    /// </summary>
    public static SceneLoad Load(string name)
    {
        var load = Begin(name);
        if (EngineLoop.InFrame)
        {
            load.whole = true;
            load.notBefore = Time.FrameCount + 1;
            loads.Enqueue(load);
            return load;
        }
        while (!Advance(load)) { }
        return load;
    }

    /// <summary>Starts building a scene over the next frames; loads asked for together run one after the other.</summary>
    public static SceneLoad LoadAsync(string name)
    {
        var load = Begin(name);
        loads.Enqueue(load);
        return load;
    }

    static SceneLoad Begin(string name)
    {
        if (!builders.TryGetValue(name, out var builder)) throw new ArgumentException($"No scene is registered as '{name}'.", nameof(name));
        var scene = new LoadedScene(name, loaded: false);
        return new SceneLoad(name) { scene = scene, steps = builder(scene).GetEnumerator() };
    }

    /// <summary>
    /// One frame's share of the current asynchronous load: one build step, or at high loading priority as many as fit
    /// in <see cref="HighPriorityBudgetSeconds"/>.
    /// </summary>
    internal static void Tick()
    {
        if (loads.Count == 0) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var load = loads.Peek();
        if (Time.FrameCount < load.notBefore) return;
        do
        {
            if (Advance(load))
            {
                loads.Dequeue();
                return;
            }
        }
        while (load.whole || EngineInfo.BackgroundLoadingPriority == LoadingPriority.High
            && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds < HighPriorityBudgetSeconds);
    }

    const double HighPriorityBudgetSeconds = 0.010;

    /// <summary>Runs one build step; true when the scene has been switched in.</summary>
    static bool Advance(SceneLoad load)
    {
        var scene = load.scene!;
        bool more;
        building = scene;
        try
        {
            more = load.steps!.MoveNext();
            if (more) load.Progress = Math.Clamp(load.steps.Current, 0f, 1f) * BuildShare;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            more = false;
        }
        finally
        {
            building = null;
        }
        if (more) return false;
        load.steps!.Dispose();
        SwitchTo(scene);
        load.Finish();
        return true;
    }

    static void SwitchTo(LoadedScene next)
    {
        var old = active;
        var fromStart = !everLoaded;
        if (!fromStart)
        {
            Objects.DestroyAllNow(old.roots.ToArray());
            old.IsLoaded = false;
            Raise(Unloaded, old);
        }
        active = next;
        next.IsLoaded = true;
        if (fromStart)
        {
            // Nodes made before the first scene belong to it, as if it had made them.
            foreach (var root in old.roots.ToArray())
            {
                old.roots.Remove(root);
                root.scene = next;
                next.roots.Add(root);
            }
            old.IsLoaded = false;
        }
        everLoaded = true;
        var roots = next.roots.ToArray();
        foreach (var root in roots) root.RefreshActive();
        Raise(Loaded, next);
    }

    static bool everLoaded;

    static void Raise(Action<LoadedScene>? handlers, LoadedScene scene)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<LoadedScene>)handler)(scene);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
