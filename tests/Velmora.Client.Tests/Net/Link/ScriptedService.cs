/*
 * Stands in for the game server by turning each interface call into a lookup by method name.
 * `Install` creates the proxy and makes it the current service; after that each call lands in
 * `Invoke`, which records it and returns the scripted answer or a failed task.
 */
using System.Reflection;
using Velmora.Client.Net;

namespace Velmora.Client.Tests.Net.Link;

/// <summary>A server service whose answers the test gives by operation name; any other operation fails its task.</summary>
public class ScriptedService : DispatchProxy
{
    public Dictionary<string, Func<object>> Answers = new();
    public List<string> Asked = [];
    public List<object?[]> Arguments = [];

    public static ScriptedService Install()
    {
        var service = Create<IServerService, ScriptedService>();
        ServerServiceLocator.SetService(service);
        // The generated proxy derives from this class, but the compiler sees only the interface,
        // hence the cast through `object`.
        return (ScriptedService)(object)service;
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        Asked.Add(method!.Name);
        Arguments.Add(args ?? []);
        if (Answers.TryGetValue(method.Name, out var answer))
            return answer();
        // Works for operations returning `Task<T>`: for `Task<OrbStateResult>` it builds
        // `Task.FromException<OrbStateResult>`, so the failure arrives on await and not as a throw
        // from the call.
        var result = method.ReturnType.GetGenericArguments()[0];
        var fail = typeof(Task).GetMethod(nameof(Task.FromException), 1, [typeof(Exception)])!.MakeGenericMethod(result);
        return fail.Invoke(null, [new IOException("Unable to reach the server.")]);
    }
}
