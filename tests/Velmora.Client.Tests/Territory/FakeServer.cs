using Velmora.Engine;
using System.Reflection;
using Velmora.Client.Net;

namespace Velmora.Client.Tests.Territory;

/// <summary>A server whose territory answers the test writes; anything else it was not told about fails the test.</summary>
public class FakeServer : DispatchProxy
{
    public Func<Vector2Int[], TerritorySaveResult>? Save;
    public Func<TerritoryResult>? Own;
    public Func<Task<AllTerritoryResult>>? World;
    public readonly List<Vector2Int[]> Saved = [];

    /// <summary>Answers of the loads that follow the land, by operation name; one not given faults.</summary>
    public readonly Dictionary<string, object> Later = [];

    public static (IServerService Service, FakeServer Fake) Create()
    {
        var service = Create<IServerService, FakeServer>();
        return (service, (FakeServer)(object)service);
    }

    /// <summary>A task of the operation's result type that failed as a lost connection does.</summary>
    static object Faulted(Type taskType)
    {
        var source = Activator.CreateInstance(typeof(TaskCompletionSource<>).MakeGenericType(taskType.GetGenericArguments()[0]))!;
        source.GetType().GetMethod("SetException", [typeof(Exception)])!.Invoke(source, [new HttpRequestException("no reply")]);
        return source.GetType().GetProperty("Task")!.GetValue(source)!;
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        switch (method?.Name)
        {
            case nameof(IServerService.SaveTerritoryAsync):
                var tiles = (Vector2Int[])args![1]!;
                Saved.Add(tiles);
                return Task.FromResult(Save!(tiles));
            case nameof(IServerService.LoadTerritoryAsync):
                return Task.FromResult(Own!());
            case nameof(IServerService.LoadStatsAsync):
                return Task.FromResult(new StatsResult { Success = false });
            case nameof(IServerService.LoadAllTerritoryAsync):
                return World!();
            case nameof(IServerService.LoadAlliesAsync):
            case nameof(IServerService.LoadResourceHistoryAsync):
            case nameof(IServerService.LoadOrbsAsync):
            case nameof(IServerService.LoadQuestsAsync):
            case nameof(IServerService.LoadMessagesAsync):
            case nameof(IServerService.LoadNationMailAsync):
                return Later.TryGetValue(method.Name, out var answer) ? answer : Faulted(method.ReturnType);
            default:
                throw new InvalidOperationException("not expected in this test: " + method?.Name);
        }
    }
}
