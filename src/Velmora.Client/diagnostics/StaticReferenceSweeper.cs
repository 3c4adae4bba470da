/*
 * Releases references that would keep destroyed engine objects in memory after a scene unloads.
 * Init subscribes to the unload event; the handler runs Sweep over static fields, then
 * SweepPersistentObjects over components on kept-across-scenes nodes, and finally passes the
 * memory figure to DeferredCollect. Both sweeps pick fields with Qualifies and leave the decision
 * for each value to ClearIfStale. The field lists are found by reflection once and cached, while
 * the values are read again at each unload.
 */
using System.Globalization;
using System.Reflection;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Diagnostics;

/// <summary>
/// After a scene unloads, clears static fields of the client and fields of its persistent
/// components that still hold destroyed objects (directly or as event handlers bound to them),
/// then owes a deferred full collection.
/// </summary>
/// <remarks>
/// Reading a static field runs its class initialiser, so the client's class initialisers
/// must stay free of side effects.
/// </remarks>
public static partial class StaticReferenceSweeper
{
    /// <summary>
    /// DeclaredOnly leaves inherited members out, so a static field is collected once, from the
    /// type that declares it.
    /// </summary>
    const BindingFlags DeclaredStatic =
        BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    const BindingFlags DeclaredInstance =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    const long BytesPerMb = 1_048_576;

    static List<FieldInfo>? _fields;
    static readonly Dictionary<Type, FieldInfo[]> _instanceFieldCache = [];

    /// <summary>Start-up hook after the first scene has loaded.</summary>
    [Startup(StartupPhase.AfterFirstScene)]
    public static void Init()
    {
        // Removing the handler first keeps a repeated Init from subscribing twice, which would
        // sweep twice per unload.
        Scenes.Unloaded -= OnSceneUnloaded;
        Scenes.Unloaded += OnSceneUnloaded;
        DeferredCollect.EnsureRunner();
    }

    static void OnSceneUnloaded(LoadedScene scene)
    {
        string sceneName = scene.Name;
        int cleared = 0, onPersistent = 0;
        // The sweeps have separate handlers, so a failure in the static one still lets the
        // persistent one and the collection request go ahead.
        try
        {
            cleared = Sweep();
        }
        catch (Exception e)
        {
            Log.Warning("[StaticSweep] static sweep skipped: " + e.Message);
        }
        try
        {
            onPersistent = SweepPersistentObjects();
        }
        catch (Exception e)
        {
            Log.Warning("[StaticSweep] persistent-object sweep skipped: " + e.Message);
        }
        // Read before the collection, so that DeferredCollect can log it beside the figure
        // afterwards.
        long beforeMb = GC.GetTotalMemory(forceFullCollection: false) / BytesPerMb;
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "[StaticSweep] '{0}' unloaded — cleared {1} stale static reference(s) + {2} on kept-across-scenes objects; managed memory in use {3} MB, collecting shortly",
            sceneName, cleared, onPersistent, beforeMb));
        DeferredCollect.OnSceneUnloaded(sceneName, beforeMb);
    }

    internal static int Sweep()
    {
        _fields ??= CollectFields(typeof(StaticReferenceSweeper).Assembly);
        int cleared = 0;
        foreach (var field in _fields)
        {
            object? value;
            // Reading can throw, for example when the class initialiser fails; that field is
            // skipped and the sweep goes on.
            try
            {
                value = field.GetValue(null);
            }
            catch (Exception)
            {
                continue;
            }
            cleared += ClearIfStale(value, v => field.SetValue(null, v));
        }
        return cleared;
    }

    internal static int SweepPersistentObjects()
    {
        var ownAssembly = typeof(StaticReferenceSweeper).Assembly;
        int cleared = 0;
        foreach (var root in Scenes.KeptAcrossScenes.RootNodes)
        {
            foreach (var component in root.GetAllInChildren<Behaviour>(includeHidden: true))
            {
                var type = component.GetType();
                // Engine components on the same nodes are left untouched; only component types
                // from this assembly have their fields cleared.
                if (type.Assembly != ownAssembly)
                    continue;
                foreach (var field in GetInstanceFields(type))
                {
                    object? value;
                    try
                    {
                        value = field.GetValue(component);
                    }
                    catch (Exception)
                    {
                        continue;
                    }
                    cleared += ClearIfStale(value, v => field.SetValue(component, v));
                }
            }
        }
        return cleared;
    }

    internal static List<FieldInfo> CollectFields(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types cannot be loaded, the exception still carries the others, with null
            // in place of the failed ones; the loop below skips those nulls.
            types = e.Types;
        }
        var fields = new List<FieldInfo>();
        foreach (var type in types)
        {
            // A static field of an open generic type has no single value to read, so such types
            // are left out.
            if (type is null || type.ContainsGenericParameters)
                continue;
            foreach (var field in type.GetFields(DeclaredStatic))
            {
                if (Qualifies(field))
                    fields.Add(field);
            }
        }
        return fields;
    }

    internal static FieldInfo[] GetInstanceFields(Type type)
    {
        if (_instanceFieldCache.TryGetValue(type, out var cached))
            return cached;
        var fields = new List<FieldInfo>();
        // Private fields of a base class are not returned for a derived type, so the chain is
        // walked level by level, stopping before Behaviour.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var field in t.GetFields(DeclaredInstance))
            {
                if (Qualifies(field))
                    fields.Add(field);
            }
        }
        var array = fields.ToArray();
        _instanceFieldCache[type] = array;
        return array;
    }

    /// <summary>
    /// Constants and readonly fields are excluded because the sweep has to write to what it picks.
    /// The declared type decides: a field typed as a list or as object is not examined, whatever it
    /// holds.
    /// </summary>
    static bool Qualifies(FieldInfo field) =>
        !field.IsLiteral && !field.IsInitOnly &&
        (typeof(EngineObject).IsAssignableFrom(field.FieldType) || typeof(Delegate).IsAssignableFrom(field.FieldType));

    /// <summary>Clears a destroyed object, or drops a delegate's handlers bound to destroyed objects.</summary>
    internal static int ClearIfStale(object? value, Action<object?> set)
    {
        switch (value)
        {
            case EngineObject thing when thing.IsDestroyed:
                set(null);
                return 1;
            // Rebuilds the handler list without the stale entries, in the same order. With three
            // handlers, two of them on destroyed objects, the field keeps one and the result is 1,
            // since fields are counted and not handlers. If none remain, the field becomes null.
            case Delegate handlers:
                Delegate? kept = null;
                bool dropped = false;
                foreach (var handler in handlers.GetInvocationList())
                {
                    // A static handler has a null Target and is kept, as is one bound to something
                    // other than an engine object.
                    if (handler.Target is EngineObject { IsDestroyed: true })
                        dropped = true;
                    else
                        kept = Delegate.Combine(kept, handler);
                }
                // Nothing was stale, so the field is not written and its delegate instance stays
                // as it was.
                if (!dropped)
                    return 0;
                set(kept);
                return 1;
            default:
                return 0;
        }
    }
}
