/*
 * Run wraps a delegate in a work item, puts it on a channel and returns the item's task. The
 * thread started by the constructor takes the items off and gives each to Execute, which runs it,
 * commits, calls RunAfterCommit and only then completes the task. A command must not block on the
 * task of another queued command: the one thread that could finish it would be waiting.
 */
using System.Threading.Channels;

namespace Velmora.Server.Core;

/// <summary>
/// The one writer of the world. Commands run one at a time, in the order they were queued,
/// each in its own transaction: a command that returns is committed before its caller hears
/// of it, and one that throws (a <see cref="Refusal"/> or a fault) changes nothing.
/// </summary>
public sealed class CommandQueue : IAsyncDisposable
{
    readonly Channel<Work> _work = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
    readonly WorldDb _db;
    readonly WorldClock _clock;
    readonly Task _loop;

    public CommandQueue(WorldDb db, WorldClock clock)
    {
        _db = db;
        _clock = clock;
        _loop = Task.Factory.StartNew(RunLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public Task<T> Run<T>(Func<Tx, T> command)
    {
        var work = new Work<T>(command);
        // An unbounded channel turns a write down only once DisposeAsync has completed it, and the
        // caller then gets a failed task, not a throw.
        if (!_work.Writer.TryWrite(work))
            return Task.FromException<T>(new ObjectDisposedException(nameof(CommandQueue), "The world is shutting down."));
        return work.Task;
    }

    public Task Run(Action<Tx> command) => Run(tx =>
    {
        command(tx);
        return true;
    });

    void RunLoop()
    {
        var reader = _work.Reader;
        // Blocking here, where an await could resume on a pool thread, keeps the loop on its own
        // thread. The wait yields false once the channel is completed and empty.
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var work))
                Execute(work);
        }
    }

    void Execute(Work work)
    {
        using var transaction = _db.Connection.BeginTransaction();
        var tx = new Tx(_db.Connection, transaction, _clock);
        try
        {
            work.Execute(tx);
            transaction.Commit();
        }
        catch (Exception e)
        {
            transaction.Rollback();
            work.Fail(e);
            return;
        }
        tx.RunAfterCommit();
        work.Complete();
    }

    public async ValueTask DisposeAsync()
    {
        // Commands already queued still run before the loop ends.
        _work.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
    }

    /// <summary>
    /// The non-generic base lets one channel carry commands of different result types.
    /// </summary>
    abstract class Work
    {
        public abstract void Execute(Tx tx);

        public abstract void Complete();

        public abstract void Fail(Exception e);
    }

    sealed class Work<T>(Func<Tx, T> command) : Work
    {
        /// <summary>
        /// Without this option, a caller's continuation could run on the queue's thread and hold up
        /// later commands.
        /// </summary>
        readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T _result = default!;

        public Task<T> Task => _done.Task;

        public override void Execute(Tx tx) => _result = command(tx);

        public override void Complete() => _done.TrySetResult(_result);

        public override void Fail(Exception e) => _done.TrySetException(e);
    }
}
