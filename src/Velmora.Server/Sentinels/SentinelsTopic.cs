using System.Runtime.CompilerServices;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server.Sentinels;

/// <summary>
/// The Sentinels, the resident nations run by the world: they take a turn every <see cref="ServerOptions.SentinelTurn"/>
/// of real time (the world clock only decides how much experience each turn brings), or not at all while they are
/// held still. The operator can hold them, let them go and make them take turns at once.
/// </summary>
public sealed class SentinelsTopic : ITopic
{
    /// <summary>How often the loop looks whether a turn is due.</summary>
    static readonly TimeSpan LookEvery = TimeSpan.FromSeconds(1);

    const int LooksPerProbe = 30;

    /// <summary>The pace the operator's "go" sets when the world was started with its Sentinels still.</summary>
    public static readonly TimeSpan DefaultTurn = TimeSpan.FromSeconds(60);

    static readonly ConditionalWeakTable<ServerContext, SentinelsTopic> Running = new();

    readonly ServerContext _server;
    readonly SentinelLife _life;
    readonly Lock _gate = new();
    TimeSpan _every;
    long _lastTurnAt;

    public SentinelsTopic(ServerContext server)
    {
        _server = server;
        _life = new SentinelLife(server, LandMap.Load(server.Options.MapFolder));
        _every = server.Options.SentinelTurn;
        _lastTurnAt = TimeProvider.System.GetTimestamp();
        Running.AddOrUpdate(server, this);
    }

    /// <summary>The Sentinels of a running world, for its operator's commands.</summary>
    public static SentinelsTopic Of(ServerContext server) =>
        Running.TryGetValue(server, out var topic) ? topic : throw new InvalidOperationException("The world has no Sentinels.");

    /// <summary>The time between turns; zero while they are held still.</summary>
    public TimeSpan Every
    {
        get
        {
            lock (_gate)
                return _every;
        }
        set
        {
            lock (_gate)
            {
                _every = value;
                _lastTurnAt = TimeProvider.System.GetTimestamp();
            }
        }
    }

    public void CreateSchema(Tx tx) => SentinelStore.CreateSchema(tx);

    public void MapSocket(Socket.SocketHub hub)
    {
        _ = _server.Queue.Run(Adopt);
        _ = Task.Run(TurnLoop);
    }

    /// <summary>Takes one turn now, whether they are still or not.</summary>
    public Task<TurnSummary> TurnNow() => _server.Queue.Run(_life.Turn);

    /// <summary>
    /// A world seeded before its residents acted knows its Sentinels only by name: each becomes one again, seated on
    /// its tile nearest where it was placed.
    /// </summary>
    static bool Adopt(Tx tx)
    {
        var worldId = WorldStore.Home(tx);
        foreach (var resident in ResidentNations.All)
        {
            if (NationStore.ByName(tx, worldId, resident.Name) is not { IsResident: true } nation || SentinelStore.Has(tx, nation.Id))
                continue;
            var tiles = TerritoryStore.TilesOf(tx, nation.Id);
            if (tiles.Count == 0)
                continue;
            var seat = tiles.MinBy(t => (long)(t.X - resident.X) * (t.X - resident.X) + (long)(t.Y - resident.Y) * (t.Y - resident.Y));
            SentinelStore.Add(tx, nation.Id, seat, resident.Level, resident.Tiles, resident.InNewPlayersZone);
        }
        return true;
    }

    async Task TurnLoop()
    {
        for (var look = 1; ; look++)
        {
            await Task.Delay(LookEvery);
            var due = Due();
            // Still Sentinels ask the world now and then whether it runs, so the loop ends with it.
            if (!due && look % LooksPerProbe != 0)
                continue;
            try
            {
                if (due)
                    await TurnNow();
                else
                    await _server.Queue.Run(_ => true);
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                // A turn that fails changes nothing; the next one is tried at its time.
                ServerLog.Warning($"[Sentinels] A turn failed: {e.Message}");
            }
        }
    }

    bool Due()
    {
        lock (_gate)
        {
            if (_every <= TimeSpan.Zero || TimeProvider.System.GetElapsedTime(_lastTurnAt) < _every)
                return false;
            _lastTurnAt = TimeProvider.System.GetTimestamp();
            return true;
        }
    }
}
