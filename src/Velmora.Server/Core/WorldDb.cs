using Microsoft.Data.Sqlite;

namespace Velmora.Server.Core;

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
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        // WAL lets readers of the file run beside the writer; FULL makes each commit durable
        // before the request that made it is answered.
        Pragma("journal_mode = WAL");
        Pragma("synchronous = FULL");
        Pragma("foreign_keys = ON");
        Pragma("busy_timeout = 5000");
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
