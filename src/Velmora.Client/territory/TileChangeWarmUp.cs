using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Velmora.Client.Actions;
using Velmora.Client.DefenceFx;
using Velmora.Client.Economy;
using Velmora.Client.Flags;
using Velmora.Client.MapView;
using Velmora.Client.Net;
using Velmora.Client.Profiles;
using Velmora.Client.Stats;
using Velmora.Engine;
using Velmora.Engine.Platform;

namespace Velmora.Client.Territory;

/// <summary>
/// Compiles, from the map file's read on and a little each frame, the code that the first change of a tile's owner
/// runs: the claim, its listeners, the quest save's request and the overview's redraw. Without it the runtime
/// compiles each of these methods on its first call, all in the one frame of the first settle. Nothing
/// is run: methods are only compiled, and the few library routines that can only be compiled by a call are called on
/// arrays and tables of this class's own.
/// </summary>
public static class TileChangeWarmUp
{
    /// <summary>The types whose every method and constructor, with those of their nested types, are compiled.</summary>
    static readonly Type[] WholeTypes =
    [
        typeof(TerritoryManager), typeof(GameData), typeof(QuestData), typeof(QuestProgressTracker),
        typeof(SimpleQuestsPanel), typeof(MapFlagViewController), typeof(ActionHooks),
    ];

    /// <summary>Methods of other types, by type and name; each with its compiler-made state machines and closures.</summary>
    static readonly (Type Type, string Name)[] SingleMethods =
    [
        (typeof(NetworkServerService), nameof(NetworkServerService.SaveQuestsAsync)),
        (typeof(OrbManager), nameof(OrbManager.HandleTileClaimed)),
        (typeof(RegionAnnouncer), "Text"),
        // The listeners the map's own parts hold privately.
        (typeof(FogOfWarManager), "HandleTileClaimedForCapitals"),
        (typeof(FogOfWarManager), "IsCapital"),
        (typeof(TileBorderRenderer), "OnTileClaimedImmediate"),
        (typeof(StatsPanel), "HandleTileClaimedForStats"),
        // Whether a tile can be settled: the wiped ground and the evacuations asked about on the way.
        (typeof(DefenseFx), nameof(DefenseFx.IsWiped)),
        (typeof(DefenseFx), "FollowLiveSession"),
        (typeof(TileActionSystem), nameof(TileActionSystem.IsEvacuating)),
        (typeof(Dictionary<Vector2Int, long>), nameof(Dictionary<Vector2Int, long>.TryGetValue)),
        (typeof(Dictionary<Vector2Int, long>), "FindValue"),
    ];

    /// <summary>The named methods that no longer exist (tests: a rename must be followed here).</summary>
    internal static IEnumerable<string> Missing() =>
        SingleMethods.Where(s => !s.Type.GetMethods(All).Any(m => m.Name == s.Name)).Select(s => $"{s.Type.Name}.{s.Name}");

    /// <summary>Generic methods, with the type arguments the tile change calls them with.</summary>
    static readonly (Type Type, string Name, Type[] Arguments)[] GenericUses =
    [
        // The overview's redraw merges the land picture's 16-bit pixels and writes the rows that changed.
        (typeof(MapFlagViewController), nameof(MapFlagViewController.MergeChangedPixels), [typeof(ushort)]),
        (typeof(MapFlagViewController), nameof(MapFlagViewController.WriteLandRows), [typeof(ushort)]),
    ];

    public const double LoadingFrameBudgetMs = 10, PlayFrameBudgetMs = 2;

    static Queue<Action>? _pending;

    /// <summary>Below the size of the heap's large objects, so the scratch arrays go with the next young collection.</summary>
    const int ScratchLength = 80_000;

    /// <summary>A fill long enough for its loop to be recompiled while it runs (a million bytes, gone at the next full collection).</summary>
    const int FillScratchLength = 1_000_000;

    /// <summary>Pixels enough for the merge's loop to be recompiled while it runs.</summary>
    const int MergeScratchPixels = 65_536;

    /// <summary>Methods compiled so far, and those the runtime would not compile ahead (left to their first call).</summary>
    public static int Prepared { get; private set; }

    public static int Refused { get; private set; }

    internal static readonly List<string> RefusedNames = [];

    public static bool Done => _pending is { Count: 0 };

    /// <summary>Begun by a map file's read (a map made otherwise, as in tests, compiles nothing ahead).</summary>
    public static bool Started => _pending is not null;

    /// <summary>Compiles for at most a few milliseconds; the first call lists the work.</summary>
    public static void Step(double budgetMs)
    {
        _pending ??= Plan();
        if (_pending.Count == 0)
            return;
        var watch = Stopwatch.StartNew();
        while (_pending.Count > 0 && watch.Elapsed.TotalMilliseconds < budgetMs)
            _pending.Dequeue()();
        _spentMs += watch.Elapsed.TotalMilliseconds;
        if (_pending.Count == 0)
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[LOAD] The tile change's code compiled ahead: {0} methods in {1:F0} ms ({2} left to their first call)",
                Prepared, _spentMs, Refused));
    }

    /// <summary>Everything at once (tests).</summary>
    public static void RunAll()
    {
        _pending ??= Plan();
        while (_pending.Count > 0)
            _pending.Dequeue()();
    }

    static double _spentMs;

    static Queue<Action> Plan()
    {
        var work = new Queue<Action>();
        work.Enqueue(CallLibraryRoutines);
        foreach (var m in Methods())
            work.Enqueue(() => Prepare(m));
        return work;
    }

    /// <summary>Every method the warm-up compiles, generic routines closed over the types they are made for.</summary>
    internal static List<MethodBase> Methods()
    {
        var methods = new List<MethodBase>();
        foreach (var type in WholeTypes)
            AddType(type, methods);
        foreach (var (type, name) in SingleMethods)
        {
            foreach (var m in type.GetMethods(All).Where(m => m.Name == name))
                methods.Add(m);
            foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
                if (nested.Name.Contains('<' + name + '>', StringComparison.Ordinal))
                    AddType(nested, methods);
        }
        foreach (var (type, name, arguments) in GenericUses)
            foreach (var m in type.GetMethods(All).Where(m => m.Name == name && m.IsGenericMethodDefinition))
                TryClose(m, arguments, methods);
        return methods;
    }

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static |
        BindingFlags.DeclaredOnly;

    static void AddType(Type type, List<MethodBase> methods)
    {
        if (type.ContainsGenericParameters)
            return;
        foreach (var m in type.GetMethods(All))
            if (Compilable(m))
                methods.Add(m);
        foreach (var c in type.GetConstructors(All))
            if (Compilable(c))
                methods.Add(c);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            AddType(nested, methods);
        if (typeof(IAsyncStateMachine).IsAssignableFrom(type) && type.IsValueType)
            AddAsyncMachinery(type, methods);
    }

    static bool Compilable(MethodBase m) =>
        !m.IsAbstract && !m.ContainsGenericParameters && (m.Attributes & MethodAttributes.PinvokeImpl) == 0 &&
        (m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    /// <summary>
    /// An async method's state machine runs through its builder's generic routines made for that very machine (and
    /// for each awaiter it waits on): those copies exist only once asked for, so they are asked for here.
    /// </summary>
    static void AddAsyncMachinery(Type machine, List<MethodBase> methods)
    {
        var builder = machine.GetField("<>t__builder", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.FieldType;
        if (builder is null)
            return;
        var awaiters = machine.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.Name.StartsWith("<>u__", StringComparison.Ordinal)).Select(f => f.FieldType).Distinct().ToList();
        var builders = new List<Type> { builder };
        // The builder of a task without a result hands its work to the one of a task with an empty result.
        if (builder == typeof(AsyncTaskMethodBuilder) && typeof(Task).Assembly.GetType("System.Threading.Tasks.VoidTaskResult") is { } empty)
            builders.Add(typeof(AsyncTaskMethodBuilder<>).MakeGenericType(empty));
        if (typeof(Task).Assembly.GetType("System.Runtime.CompilerServices.AsyncMethodBuilderCore") is { } core)
            builders.Add(core);
        foreach (var b in builders)
        {
            foreach (var m in b.GetMethods(All).Where(m => m.IsGenericMethodDefinition))
            {
                var arity = m.GetGenericArguments().Length;
                if (arity == 1)
                    TryClose(m, [machine], methods);
                else if (arity == 2)
                    foreach (var awaiter in awaiters)
                        TryClose(m, [awaiter, machine], methods);
            }
            if (b.IsGenericType && b.GetGenericTypeDefinition().GetNestedType("AsyncStateMachineBox`1", BindingFlags.NonPublic) is { } box)
            {
                Type closed;
                try
                {
                    closed = box.MakeGenericType([.. b.GetGenericArguments(), machine]);
                }
                catch (ArgumentException)
                {
                    continue;
                }
                foreach (var m in closed.GetMethods(All))
                    if (Compilable(m))
                        methods.Add(m);
                foreach (var c in closed.GetConstructors(All))
                    if (Compilable(c))
                        methods.Add(c);
            }
        }
    }

    static void TryClose(MethodInfo definition, Type[] arguments, List<MethodBase> methods)
    {
        try
        {
            methods.Add(definition.MakeGenericMethod(arguments));
        }
        catch (ArgumentException)
        {
            // The routine's constraints do not take this awaiter: it is not one the machine calls.
        }
    }

    static void Prepare(MethodBase m)
    {
        try
        {
            if (m.DeclaringType is { IsGenericType: true } owner)
                RuntimeHelpers.PrepareMethod(m.MethodHandle, [.. owner.GetGenericArguments().Concat(m.IsGenericMethod ? m.GetGenericArguments() : []).Select(t => t.TypeHandle)]);
            else
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
            Prepared++;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException)
        {
            Refused++;
            RefusedNames.Add($"{m.DeclaringType}.{m.Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Library routines the first tile change meets that are only made for the types they are called with, and long
    /// loops the runtime recompiles while they run: the fog's fill of its byte table, the overview's merge of its
    /// changed pixels and the quest panel's walk over an ordered table's keys, each run once on data of our own.
    /// </summary>
    static void CallLibraryRoutines()
    {
        FillScratch();
        MergeScratch();
        WalkScratchKeys();
    }

    // Each routine is called from a method of its own, run once and so never optimised: an optimised caller would
    // take a copy of the routine into itself, and the routine's own code, the one the game calls, would stay unmade.

    /// <summary>Long enough for the runtime to recompile the fill's loop while it runs, as in the map-wide fill.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void FillScratch()
    {
        Array.Fill(new byte[FillScratchLength], (byte)1);
        Array.Fill(new short[ScratchLength / 2], (short)-1, 0, ScratchLength / 4);
    }

    /// <summary>The overview's redraw: the land picture's 16-bit pixels merged and their rows written, over lists of our own.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void MergeScratch()
    {
        var now = ScratchIndices(MergeScratchPixels);
        var colours = ScratchColours(MergeScratchPixels);
        var j = 0;
        var changed = new MapFlagViewController.ChangedPixels();
        MapFlagViewController.MergeChangedPixels<ushort>(256, [], [], ref j, now, 0, colours, int.MaxValue, ref changed);
        var k = 0;
        MapFlagViewController.WriteLandRows<ushort>(new ushort[MergeScratchPixels], 256, 0, now, colours, ref k);
    }

    static List<int> ScratchIndices(int count)
    {
        var list = new List<int>(count);
        for (var i = 0; i < count; i++)
            list.Add(i);
        return list;
    }

    static List<ushort> ScratchColours(int count)
    {
        var list = new List<ushort>(count);
        for (var i = 0; i < count; i++)
            list.Add((ushort)(i & 0x7fff));
        return list;
    }

    /// <summary>The quest panel's walk over an ordered table's keys.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void WalkScratchKeys()
    {
        var table = new OrderedDictionary<int, string> { [1] = "" };
        foreach (var key in table.Keys)
            _ = key;
    }

    /// <summary>Forgets what was listed, so that a new session lists its work again (tests).</summary>
    internal static void Reset()
    {
        _pending = null;
        Prepared = Refused = 0;
        RefusedNames.Clear();
        _spentMs = 0;
    }
}
