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

    public static (IServerService Service, FakeServer Fake) Create()
    {
        var service = Create<IServerService, FakeServer>();
        return (service, (FakeServer)(object)service);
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
            default:
                throw new InvalidOperationException("not expected in this test: " + method?.Name);
        }
    }
}
