/*
 * Checks the command queue against a real SQLite file: commands run singly and in order, a command
 * that throws leaves no trace, and a finished command is already on disk. Each test gets its own
 * folder, database and queue with an empty log table, whose rows show which commands took effect.
 */
using Velmora.Server.Core;

namespace Velmora.Server.Tests;

public sealed class CommandQueueTests : IAsyncLifetime
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "velmora-queue-" + Guid.NewGuid().ToString("N"));
    WorldDb _db = null!;
    CommandQueue _queue = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _db = new WorldDb(_folder);
        _queue = new CommandQueue(_db, new WorldClock());
        await _queue.Run(tx => tx.Exec("CREATE TABLE log(n INTEGER NOT NULL)"));
    }

    public async Task DisposeAsync()
    {
        // The queue goes first because it works on the database, and the database must let go of
        // its files before the folder is deleted.
        await _queue.DisposeAsync();
        _db.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Commands_run_one_at_a_time_in_the_order_they_were_queued()
    {
        // ToList queues all 200 before any is awaited. Each returns the row count it found, so
        // command 5 must see exactly 5 rows; an overlap or swap would break the sequence.
        var runs = Enumerable.Range(0, 200).Select(n => _queue.Run(tx =>
        {
            var before = tx.Scalar<long>("SELECT COUNT(*) FROM log");
            tx.Exec("INSERT INTO log(n) VALUES($n)", ("$n", n));
            return before;
        })).ToList();

        Assert.Equal(Enumerable.Range(0, 200).Select(n => (long)n), await Task.WhenAll(runs));
        Assert.Equal(Enumerable.Range(0, 200).Select(n => (long)n),
            await _queue.Run(tx => tx.Rows("SELECT n FROM log ORDER BY rowid", r => r.GetInt64(0))));
    }

    [Fact]
    public async Task A_refused_or_failed_command_changes_nothing_and_skips_its_after_steps()
    {
        var told = false;
        var refused = _queue.Run(tx =>
        {
            // The row is written before the throw, so the count of 0 below proves a rollback.
            tx.Exec("INSERT INTO log(n) VALUES(1)");
            tx.AfterCommit(() => told = true);
            throw new Refusal("No.");
        });
        var failed = _queue.Run(tx =>
        {
            tx.Exec("INSERT INTO log(n) VALUES(2)");
            return tx.Scalar<long>("SELECT no_such_column FROM log");
        });

        Assert.Equal("No.", (await Assert.ThrowsAsync<Refusal>(() => refused)).Message);
        await Assert.ThrowsAnyAsync<Exception>(() => failed);
        Assert.False(told);
        Assert.Equal(0, await _queue.Run(tx => tx.Scalar<long>("SELECT COUNT(*) FROM log")));
    }

    [Fact]
    public async Task A_change_is_stored_before_its_command_completes()
    {
        await _queue.Run(tx => tx.Exec("INSERT INTO log(n) VALUES(7)"));

        // A separate connection sees only committed data. Pooling is off so that the file is
        // released for the folder's deletion.
        using var reader = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_db.Path};Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var count = reader.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM log WHERE n = 7";
        Assert.Equal(1L, count.ExecuteScalar());
    }
}
