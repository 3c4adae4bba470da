using Microsoft.Data.Sqlite;

namespace Velmora.Server.Core;

/// <summary>A world database that cannot be read; the world does not start on it and leaves the file as it is.</summary>
public sealed class DamagedWorldException(string path, string detail)
    : IOException($"The world's database {path} is damaged ({detail}). It was left as it is: restore it from a copy, or move it away to start a new world.");

/// <summary>The world's database file: one connection, owned by the command queue.</summary>
public sealed class WorldDb : IDisposable
{
    public const string FileName = "world.db";

    public WorldDb(string dataFolder)
    {
        Path = System.IO.Path.Combine(dataFolder, FileName);
        Connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        Connection.Open();
        try
        {
            // A damaged file is found before anything is written to it.
            Check();
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);

            // WAL lets readers of the file run beside the writer; FULL makes each commit durable
            // before the request that made it is answered.
            Pragma("journal_mode = WAL");
            Pragma("synchronous = FULL");
            Pragma("foreign_keys = ON");
            Pragma("busy_timeout = 5000");
        }
        catch (Exception e) when (e is SqliteException or DamagedWorldException)
        {
            Connection.Dispose();
            throw e as DamagedWorldException ?? new DamagedWorldException(Path, ((SqliteException)e).Message);
        }
    }

    /// <summary>Reads every page of the file; throws when any of it is not a sound database.</summary>
    void Check()
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read())
            problems.Add(reader.GetString(0));
        if (problems is not ["ok"])
            throw new DamagedWorldException(Path, string.Join("; ", problems.Take(3)));
    }

    public string Path { get; }

    internal SqliteConnection Connection { get; }

    public string JournalMode()
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        return (string)command.ExecuteScalar()!;
    }

    void Pragma(string pragma)
    {
        using var command = Connection.CreateCommand();
        command.CommandText = "PRAGMA " + pragma;
        command.ExecuteNonQuery();
    }

    public void Dispose() => Connection.Dispose();
}
