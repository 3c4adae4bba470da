using Velmora.Server.Socket;

namespace Velmora.Server.Core;

/// <summary>The world's shared services, handed to every topic.</summary>
public sealed class ServerContext(ServerOptions options, WorldClock clock, CommandQueue queue, SocketHub hub, Outbox.Outbox outbox)
{
    public ServerOptions Options { get; } = options;

    public WorldClock Clock { get; } = clock;

    public CommandQueue Queue { get; } = queue;

    public SocketHub Hub { get; } = hub;

    public Outbox.Outbox Outbox { get; } = outbox;

    /// <summary>Raised after a change that moves a nation's stats (its land) was stored.</summary>
    public event Action<string>? NationChanged;

    public void RaiseNationChanged(string nationId) => NationChanged?.Invoke(nationId);

    /// <summary>Raised inside the command that gave a nation a tile (a settle, a saved list or a won fight).</summary>
    public event Action<Tx, LandGain>? LandGained;

    public void RaiseLandGained(Tx tx, LandGain gain) => LandGained?.Invoke(tx, gain);

    /// <summary>Raised inside the transaction that gave up a tile, which is open ground from then on.</summary>
    public event Action<Tx, string, int, int>? LandLost;

    public void RaiseLandLost(Tx tx, string worldId, int x, int y) => LandLost?.Invoke(tx, worldId, x, y);

    /// <summary>Raised inside the command that built, brought into service, salvaged or captured a structure, for the quests.</summary>
    public event Action<Tx, string, string>? QuestTallied;

    public void RaiseQuestTally(Tx tx, string nationId, string counter) => QuestTallied?.Invoke(tx, nationId, counter);

    /// <summary>Raised inside the command of an attack that was decided, before its reply.</summary>
    public event Action<Tx, AttackMade>? Attacked;

    public void RaiseAttacked(Tx tx, AttackMade attack) => Attacked?.Invoke(tx, attack);
}

/// <summary>An attack by one nation on a tile of another.</summary>
public sealed record AttackMade(string WorldId, string AttackerId, string DefenderId, int X, int Y);

/// <summary>
/// A tile that became a nation's; <c>Captured</c> when it was won from another nation; <c>AccountId</c> names the
/// player whose own action took it, when one did.
/// </summary>
public sealed record LandGain(string WorldId, string NationId, int X, int Y, bool Captured, string? AccountId = null);
