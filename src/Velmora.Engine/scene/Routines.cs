using System.Collections;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Scene;

/// <summary>All running routines in the order they were started.</summary>
internal static class Routines
{
    // Speed: a finished routine leaves a hole that the next pass closes, as in the hook lists.
    static Routine?[] items = new Routine?[64];
    static int count;
    static int holes;
    internal static bool InEndOfFramePass;

    public static int Count => count - holes;

    internal static void Reset()
    {
        Array.Clear(items);
        count = holes = 0;
        InEndOfFramePass = false;
    }

    public static Routine Start(Behaviour owner, IEnumerator steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (owner.destroyed || owner.node is null || !owner.node.activeInHierarchy)
        {
            Log.Warning($"[Routine] {owner.GetType().Name} on '{owner.node?.Name}' cannot start a routine while hidden or destroyed.");
            return Routine.Finished(owner);
        }
        var routine = new Routine(owner, steps);
        (owner.routines ??= []).Add(routine);
        if (count == items.Length) Array.Resize(ref items, count * 2);
        routine.slot = count;
        items[count++] = routine;
        routine.Step();
        return routine;
    }

    internal static void Forget(Routine routine)
    {
        routine.owner?.routines?.Remove(routine);
        if (routine.slot < 0) return;
        items[routine.slot] = null;
        routine.slot = -1;
        holes++;
    }

    /// <summary>Steps every routine whose wait is over, in start order; those started during the pass wait their turn.</summary>
    public static void Run(bool endOfFrame)
    {
        InEndOfFramePass = endOfFrame;
        var n = count;
        for (var i = 0; i < n; i++)
        {
            var r = items[i];
            if (r is not null && r.Ready(endOfFrame)) r.Step();
        }
        InEndOfFramePass = false;
        if (holes > 0) Compact();
    }

    static void Compact()
    {
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var r = items[read];
            if (r is null) continue;
            r.slot = write;
            items[write++] = r;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}
