/*
 * Runs one command's SQL inside a transaction that the caller opens and ends; nothing here commits
 * or rolls back. The query methods build their statements through one helper on the shared
 * connection, so later reads see the command's own uncommitted writes. Follow-up actions are only
 * queued, and the caller must run them after the commit has succeeded.
 */
using Microsoft.Data.Sqlite;

namespace Velmora.Server.Core;

/// <summary>
/// One command's view of the world: its transaction, the moment it runs at, and the work that
/// waits until the change is stored (socket pushes, mail).
/// </summary>
public sealed class Tx
{
    readonly SqliteConnection _connection;
    readonly SqliteTransaction _transaction;
    readonly List<Action> _afterCommit = [];

    internal Tx(SqliteConnection connection, SqliteTransaction transaction, WorldClock clock)
    {
        _connection = connection;
        _transaction = transaction;
        Clock = clock;
        Now = clock.GetUtcNow();
    }

    public WorldClock Clock { get; }

    /// <summary>The command's moment, fixed when it starts.</summary>
    public DateTimeOffset Now { get; }

    /// <summary>
    /// Rounds down, so a NowMs of 1999 gives 1.
    /// </summary>
    public long NowSeconds => Now.ToUnixTimeSeconds();

    public long NowMs => Now.ToUnixTimeMilliseconds();

    /// <summary>Runs once the command's changes are committed; skipped when it is refused.</summary>
    public void AfterCommit(Action action) => _afterCommit.Add(action);

    public int Exec(string sql, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        return command.ExecuteNonQuery();
    }

    public T? Scalar<T>(string sql, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        var value = command.ExecuteScalar();
        // No row and SQL NULL both give default: 0 for Scalar<long>, null for Scalar<long?>.
        if (value is null or DBNull)
            return default;
        // SQLite hands integers back as long, and ChangeType cannot target a Nullable type, so
        // int? is unwrapped to int first.
        return (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The map sees the live reader on its current row, so it must copy values out rather than keep
    /// the reader.
    /// </summary>
    public List<T> Rows<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(map(reader));
        return rows;
    }

    public T? One<T>(string sql, Func<SqliteDataReader, T> map, params (string Name, object? Value)[] args)
        where T : class
    {
        using var command = Command(sql, args);
        using var reader = command.ExecuteReader();
        // Takes the first row only, so the SQL's ordering decides which one when several match.
        return reader.Read() ? map(reader) : null;
    }

    SqliteCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var command = _connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses to execute a command without this while the connection has
        // a transaction open.
        command.Transaction = _transaction;
        command.CommandText = sql;
        foreach (var (name, value) in args)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    internal void RunAfterCommit()
    {
        foreach (var action in _afterCommit)
        {
            // Caught per action, so one failure is logged and the rest still run; the stored
            // change stands.
            try
            {
                action();
            }
            catch (Exception e)
            {
                ServerLog.Warning("[Queue] After-commit step failed: " + e.Message);
            }
        }
    }
}
