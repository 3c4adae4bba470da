using System.Reflection;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Scene;

public enum StartupPhase
{
    /// <summary>Earliest: before anything else is made.</summary>
    ProcessStart,
    /// <summary>After process start, before the first scene is built.</summary>
    BeforeFirstScene,
    /// <summary>After the first scene has been built and woken, before its first frame.</summary>
    AfterFirstScene,
}

/// <summary>Marks a static method without parameters to run at a phase of start-up.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class StartupAttribute(StartupPhase phase) : Attribute
{
    public StartupPhase Phase { get; } = phase;
}

internal static class Startup
{
    internal static List<(StartupPhase Phase, MethodInfo Method)> Collect(Assembly[] assemblies)
    {
        var found = new List<(StartupPhase, MethodInfo)>();
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (method.GetCustomAttribute<StartupAttribute>() is { } mark && method.GetParameters().Length == 0)
                        found.Add((mark.Phase, method));
        // A stable order between runs: by type, then method name.
        found.Sort((a, b) => string.CompareOrdinal(a.Item2.DeclaringType!.FullName + "." + a.Item2.Name,
            b.Item2.DeclaringType!.FullName + "." + b.Item2.Name));
        return found;
    }

    internal static void Run(List<(StartupPhase Phase, MethodInfo Method)> hooks, StartupPhase phase)
    {
        foreach (var (p, method) in hooks)
        {
            if (p != phase) continue;
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e);
            }
        }
    }
}
