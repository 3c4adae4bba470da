using Velmora.Server.Core;

namespace Velmora.Server.Tests.Hardening;

public sealed class DamagedWorldTests
{
    public static TheoryData<string> Damage => ["garbage", "torn pages"];

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_damaged_database_stops_the_world_with_a_clear_message_and_is_left_as_it_was(string damage)
    {
        await using var world = await TestWorld.Start();
        var player = await world.Join("Keeper");
        Assert.True((await player.Found("Keepsake")).Success);
        await world.Stop();

        var path = Path.Combine(world.Folder, WorldDb.FileName);
        // Every page goes into the file itself first, so that the damage is not read over from the write-ahead log.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var checkpoint = connection.CreateCommand();
            checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            checkpoint.ExecuteNonQuery();
        }
        Assert.True(new FileInfo(path).Length > 4096 * 4, "The world's file holds too few pages to damage.");
        var bytes = File.ReadAllBytes(path);
        if (damage == "garbage")
            bytes = "This is not a database, only a note someone saved over it."u8.ToArray();
        else
            // Scribble over every page but the first, which holds the header and the schema's root.
            for (var i = 4096; i < bytes.Length; i += 7)
                bytes[i] = (byte)(i * 31);
        File.WriteAllBytes(path, bytes);

        var refusal = await Assert.ThrowsAsync<DamagedWorldException>(() => TestWorld.Start(world.Folder));
        Assert.Contains("is damaged", refusal.Message);
        Assert.Contains("left as it is", refusal.Message);
        Assert.Equal(bytes, File.ReadAllBytes(path));

        // The folder is free again: a new world starts there once the file is moved away.
        File.Move(path, path + ".damaged");
        await using var fresh = await TestWorld.Start(world.Folder);
        Assert.True((await fresh.Get("/worlds")).Success);
        await fresh.Stop();
    }
}
