namespace Velmora.Server.Core;

/// <summary>
/// A request being answered inside the command queue: the handler reads and writes through
/// <see cref="Tx"/> and its whole answer is one transaction.
/// </summary>
public sealed class Call(Tx tx, Request request, ServerContext server, Caller? caller)
{
    public Tx Tx { get; } = tx;

    public Request Request { get; } = request;

    public ServerContext Server { get; } = server;

    /// <summary>The signed-in player; only player routes have one.</summary>
    public Caller Caller => caller ?? throw new InvalidOperationException("A public route has no caller.");
}

/// <summary>
/// A request whose handler does slow work outside the queue (password hashing) and runs its
/// commands through <see cref="Run{T}"/>.
/// </summary>
public sealed class AsyncCall(Request request, ServerContext server, Caller? caller)
{
    public Request Request { get; } = request;

    public ServerContext Server { get; } = server;

    public Caller Caller => caller ?? throw new InvalidOperationException("A public route has no caller.");

    public Task<T> Run<T>(Func<Tx, T> command) => Server.Queue.Run(command);
}
