using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine.Scene;

/// <summary>Asks a behaviour's hooks to run before (negative) or after (positive) those of other behaviours.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Which hooks a behaviour class overrides, found once per class.</summary>
internal readonly struct HookSet
{
    public readonly bool Start, Update, LateUpdate, BeforeCanvasDraw, SizeChanged, Focus, Pause, Quit;
    public readonly int Order;

    HookSet(Type type)
    {
        Start = Overrides(type, nameof(Behaviour.Start));
        Update = Overrides(type, nameof(Behaviour.Update));
        LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
        BeforeCanvasDraw = Overrides(type, nameof(Behaviour.OnBeforeCanvasDraw));
        SizeChanged = Overrides(type, nameof(Behaviour.OnSizeChanged));
        Focus = Overrides(type, nameof(Behaviour.OnFocus), typeof(bool));
        Pause = Overrides(type, nameof(Behaviour.OnPause), typeof(bool));
        Quit = Overrides(type, nameof(Behaviour.OnQuit));
        Order = type.GetCustomAttribute<RunOrderAttribute>(inherit: true)?.Order ?? 0;
    }

    // Speed: looked up once per class, so tens of thousands of tiles without an Update never join the update list.
    static readonly ConcurrentDictionary<Type, HookSet> cache = new();

    public static HookSet For(Type type) => cache.GetOrAdd(type, static t => new HookSet(t));

    static bool Overrides(Type type, string name, params Type[] args)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, args);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
            && method.DeclaringType != typeof(Behaviour);
    }
}
