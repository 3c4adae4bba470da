/*
 * Exercises what the map keeps of land once seen: which tiles are explored, and the last colour
 * seen on each. The base class joins a fog to the territory's grid, and the tests then drive the
 * territory through claims, saves, loads and server replies. Save paths follow the nation in the
 * shared session data, so the moment at which a test reads a path or changes the nation matters.
 * Server replies come from a proxy placed in a static locator, which is given a mock again after
 * each test.
 */
using Velmora.Client.MapView;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Client.Tests.Territory;
using Velmora.Engine;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.MapView;

/// <summary>The land of <see cref="TerritoryTest"/> with a fog over it, in world "w1".</summary>
public abstract class FoggedTerritoryTest : TerritoryTest
{
    protected readonly FogOfWarManager Fog;

    protected FoggedTerritoryTest()
    {
        SessionData.WorldId = "w1";
        Fog = new Node("FogOfWar", Territory.Node.Parent).Add<FogOfWarManager>();
        Fog.gridManager = Grid;
        Territory.fogManager = Fog;
        Fog.Initialize(W, H);
    }

    /// <summary>
    /// Asks for the recalculation and then runs frames, so that the states a test reads next belong
    /// to the land as it now stands.
    /// </summary>
    protected void Recalculate()
    {
        Territory.RequestFogRecalcNow();
        Frames();
    }
}

public sealed class FogMemoryTests : FoggedTerritoryTest
{
    [Fact]
    public void Explored_memory_round_trips_through_its_record_file()
    {
        var memory = new Dictionary<int, Color32> { [7] = new(128, 64, 255, 255), [99] = new(255, 0, 0, 255) };
        var file = ExploredMemoryFile.Write(memory);
        // The file is a four-byte count followed by seven bytes a tile: a four-byte index, then
        // red, green and blue. Two tiles make 18 bytes. Alpha has no byte of its own, so the
        // opaque colours used here are the ones that can come back equal.
        Assert.Equal(4 + 7 * 2, file.Length);
        var back = new Dictionary<int, Color32>();
        // The 100 is the number of tiles on the map, so index 99 is the last one accepted.
        ExploredMemoryFile.Read(file, 100, back);
        Assert.Equal(memory, back);

        // Records without the count, a file cut short, and an index off the map.
        var bare = new Dictionary<int, Color32>();
        ExploredMemoryFile.Read(file.AsSpan(4).ToArray(), 100, bare);
        Assert.Equal(2, bare.Count);
        var cut = new Dictionary<int, Color32>();
        // Fifteen bytes hold the count, one whole record and only the index of the second (4 + 7 +
        // 4), so a single tile is read.
        ExploredMemoryFile.Read(file.AsSpan(0, 15).ToArray(), 100, cut);
        Assert.Single(cut);
        var small = new Dictionary<int, Color32>();
        // On a map of 50 tiles index 99 is dropped while index 7 is still read: one bad record
        // does not spoil the others.
        ExploredMemoryFile.Read(file, 50, small);
        Assert.Equal([7], small.Keys);
    }

    [Fact]
    public void A_remembered_colour_kept_in_four_bytes_reads_back_as_the_colour_it_was_given()
    {
        // Every colour a tile is drawn in has channels of whole 255ths; each level of each channel comes back exact.
        for (var level = 0; level < 256; level++)
        {
            // Red rises while green falls, and 7 shares no factor with 256, so blue also passes
            // through all 256 levels in a scrambled order; level 37, for example, gives 259 % 256
            // = 3.
            var given = new Color(level / 255f, (255 - level) / 255f, (level * 7 % 256) / 255f, 1f);
            Territory._exploredMemory[level] = given;
            // The level doubles as the tile index, and the remainder and quotient by W turn it
            // back into the x and y the lookup takes.
            Assert.True(Territory.TryGetExploredMemoryColor(new Vector2Int(level % W, level / W), out var back));
            Assert.Equal(given, back);
        }
        // No colour was stored for this tile, so the lookup answers false and hands out the
        // default colour.
        Assert.False(Territory.TryGetExploredMemoryColor(new Vector2Int(0, 30), out var none));
        Assert.Equal(default, none);
    }

    [Fact]
    public void A_colour_seen_between_two_byte_levels_is_remembered_and_written_truncated()
    {
        Territory.LoadExploredMemory();
        Own((2, 2));
        Recalculate();
        Assert.Equal(FogOfWarManager.VISIBLE, Fog.GetFogState(3, 2));
        // A nation's colour comes from the server as floats: half of red lies between levels 127 and 128.
        Territory.ApplyRemoteTile("tile_claim", Them, "Themland", new Color(0.5f, 0.25f, 1f, 1f), new(3, 2));
        Territory.SaveExploredMemory();
        var file = File.ReadAllBytes(TerritoryManager.ExploredMemorySavePath);
        // Steps over the count and then from record to record until the index of tile (3, 2) turns
        // up. Were the tile missing, the read would run past the end and throw, so the loop cannot
        // hang.
        var record = 4;
        while (BitConverter.ToInt32(file, record) != 3 + 2 * W)
            record += 7;
        // 0.5 * 255 is 127.5 and 0.25 * 255 is 63.75; both are cut to 127 and 63, where rounding
        // would give 128 and 64.
        Assert.Equal(new byte[] { 127, 63, 255 }, file[(record + 4)..(record + 7)]);
        Assert.True(Territory.TryGetExploredMemoryColor(new(3, 2), out var held));
        // The colour held in memory is already the cut one, so it matches what a later load of the
        // file would give.
        Assert.Equal(new Color(127 / 255f, 63 / 255f, 1f, 1f), held);
    }

    /// <summary>
    /// Separators and colons become percent codes, so an id stays one file name; the dots may stay,
    /// since without a separator they are plain characters. The percent sign is coded too,
    /// otherwise the ids "a/b" and "a%2Fb" would end up with the same name.
    /// </summary>
    [Theory]
    [InlineData("world_1", "world_1")]
    [InlineData("n-42_x", "n-42_x")]
    [InlineData("../../etc", "..%2F..%2Fetc")]
    [InlineData("a\\b:c", "a%5Cb%3Ac")]
    [InlineData("100%", "100%25")]
    public void Ids_from_the_server_cannot_leave_the_data_folder(string id, string inName) =>
        Assert.Equal(inName, TerritoryManager.FileSafeId(id));

    [Fact]
    public void A_rival_seen_and_left_stays_painted_in_the_fog_after_a_restart()
    {
        Territory.LoadExploredMemory();
        Territory.LoadFogCacheFromDisk();
        // The rival's tile is three columns from (2, 2) but seven rows from (9, 9). Giving up the
        // first tile therefore takes it out of sight, while the nation still has land.
        Own((2, 2), (9, 9));
        Theirs((5, 2));
        Recalculate();
        Assert.Equal(FogOfWarManager.VISIBLE, Fog.GetFogState(5, 2));

        // The own land moves away: the rival's tile leaves vision and its colour is remembered.
        Territory.EvacuateTile(new(2, 2), true);
        Recalculate();
        Assert.Equal(FogOfWarManager.EXPLORED, Fog.GetFogState(5, 2));
        Assert.True(Territory.TryGetExploredMemoryColor(new(5, 2), out var seen));
        Assert.Equal(TheirColour, seen);

        Territory._initialBordersBuilt = true;
        Territory.SaveFogCache();
        Territory.SaveExploredMemory();
        Assert.True(File.Exists(TerritoryManager.FogCacheSavePath));

        // Initializing the fog again stands for the restart: the explored state checked below has
        // to come from the saved cache.
        Fog.Initialize(W, H);
        Territory.LoadExploredMemory();
        Territory.LoadFogCacheFromDisk();
        Assert.Equal(FogOfWarManager.EXPLORED, Fog.GetFogState(5, 2));
        Assert.True(Territory.HasExploredMemory(new(5, 2)));
        Assert.Contains(Logged, l => l.StartsWith("[FogCache] merged the device copy", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fog_cache_that_does_not_fit_the_map_is_ignored()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(TerritoryManager.FogCacheSavePath)!);
        // The stream is valid gzip, so unpacking succeeds and it is the length of three bytes that
        // gets the cache refused. Both streams are closed before the load, which also lets the
        // compressor write its ending.
        using (var file = File.Create(TerritoryManager.FogCacheSavePath))
        using (var gz = new System.IO.Compression.GZipStream(file, System.IO.Compression.CompressionLevel.Fastest))
            gz.Write(new byte[3]);
        Territory.LoadFogCacheFromDisk();
        Assert.Contains("[FogCache] ignored: size 3 does not fit this map", Logged);
        Assert.Equal(FogOfWarManager.UNSEEN, Fog.GetFogState(0, 0));
    }

    [Fact]
    public void A_damaged_fog_cache_is_set_aside_with_a_warning_and_the_next_save_writes_a_whole_new_one()
    {
        var path = TerritoryManager.FogCacheSavePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var damaged = "not a compressed bitmask"u8.ToArray();
        File.WriteAllBytes(path, damaged);
        Territory.LoadFogCacheFromDisk();
        // The text between the brackets is the reason for the failure and may vary, so only the
        // start and the end of the line are compared.
        Assert.Contains(Logged, l => l.StartsWith("[FogCache] The device copy could not be read (", StringComparison.Ordinal) &&
                                     l.EndsWith($"kept as {Path.GetFileName(path)}.unreadable.", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllBytes(path + ".unreadable"));
        Assert.False(File.Exists(path));
        Assert.Equal(FogOfWarManager.UNSEEN, Fog.GetFogState(0, 0));

        Own((2, 2));
        Recalculate();
        Territory._initialBordersBuilt = true;
        Territory.SaveFogCache();
        // A finished save may leave no temporary file beside the cache.
        Assert.False(File.Exists(path + ".tmp"));
        Fog.Initialize(W, H);
        Territory.LoadFogCacheFromDisk();
        // The own tile was visible when saved, but the cache keeps only that it was explored;
        // sight comes back with a recalculation, not with the load.
        Assert.Equal(FogOfWarManager.EXPLORED, Fog.GetFogState(2, 2));
    }

    [Fact]
    public void An_explored_memory_file_cut_short_is_set_aside_and_a_whole_one_is_read()
    {
        var path = TerritoryManager.ExploredMemorySavePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var whole = ExploredMemoryFile.Write(new Dictionary<int, Color32> { [3] = new(255, 0, 0, 255), [9] = new(0, 255, 0, 255) });
        // The first record is whole in these 15 bytes, and the record reader alone would accept
        // it. The territory's load is stricter: it refuses the whole file, so tile 3 is not
        // remembered either.
        File.WriteAllBytes(path, whole[..15]);
        Territory.LoadExploredMemory();
        Assert.False(Territory.HasExploredMemory(new Vector2Int(3, 0)));
        Assert.Contains($"[ExploredMemory] The device copy could not be read (15 bytes hold no whole record list); kept as {Path.GetFileName(path)}.unreadable.", Logged);
        Assert.Equal(whole[..15], File.ReadAllBytes(path + ".unreadable"));

        // A whole file at the same path is read normally afterwards; the earlier failure does not
        // block later loads.
        File.WriteAllBytes(path, whole);
        Territory.LoadExploredMemory();
        Assert.True(Territory.HasExploredMemory(new Vector2Int(3, 0)) && Territory.HasExploredMemory(new Vector2Int(9, 0)));
    }

    [Fact]
    public void The_old_nations_memory_is_saved_under_its_own_name_after_a_nation_change()
    {
        // The memory belongs to the nation that was current at this load, and the save further
        // down must still write to that nation's file.
        Territory.LoadExploredMemory();
        Theirs((5, 2));
        Territory.SnapshotExploredTiles([5 + 2 * W], suppressPerTileBorders: true);
        // The path is worked out from the current session, so it has to be read before the nation
        // changes.
        var oldPath = TerritoryManager.ExploredMemorySavePath;

        SessionData.NationId = "new";
        var newPath = TerritoryManager.ExploredMemorySavePath;
        Territory.SaveExploredMemory();

        Assert.True(File.Exists(oldPath));
        Assert.False(File.Exists(newPath));
    }

    [Fact]
    public void A_server_copy_that_arrives_after_a_nation_change_is_dropped()
    {
        // The reply is left open so that the load is still waiting when the nation changes; it is
        // completed only afterwards, and the frames let the load carry on.
        var reply = new TaskCompletionSource<byte[]?>();
        ServerServiceLocator.SetService(MemoryServer.With(reply.Task));
        Territory.LoadExploredMemory();
        Territory.LoadExploredMemoryFromServer();
        SessionData.NationId = "new";
        reply.SetResult(ExploredMemoryFile.Write(new Dictionary<int, Color32> { [3] = TheirColour }));
        Frames(3);
        Assert.False(Territory.HasExploredMemory(new(3, 0)));
        Assert.Contains(Logged, l => l.Contains("arrived after a nation change - dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void The_servers_colours_win_and_tiles_only_this_device_saw_are_kept()
    {
        Territory.LoadExploredMemory();
        // Tile 7 is blue here and red on the server, tile 9 is known only here. After the merge 7
        // is red, 9 is still green, and the log counts one kept colour.
        Territory._exploredMemory[7] = new Color(0f, 0f, 1f, 1f);
        Territory._exploredMemory[9] = new Color(0f, 1f, 0f, 1f);
        ServerServiceLocator.SetService(MemoryServer.With(Task.FromResult<byte[]?>(ExploredMemoryFile.Write(new Dictionary<int, Color32> { [7] = new(255, 0, 0, 255) }))));
        Territory.LoadExploredMemoryFromServer();
        Frames(2);
        Assert.Equal(new Color32(255, 0, 0, 255), Territory._exploredMemory[7]);
        Assert.Equal(new Color32(0, 255, 0, 255), Territory._exploredMemory[9]);
        Assert.Contains("[ExploredMemory] Kept 1 tile colour(s) only this device had seen.", Logged);
        // A remembered colour also makes its tile explored in the fog, not just painted.
        Assert.Equal(FogOfWarManager.EXPLORED, Fog.GetFogState(9));
    }

    [Fact]
    public void A_reveal_turns_tiles_explored_without_asking_for_vision()
    {
        // Lets the recalculations left over from the start run out first, so that the count
        // compared below can rise only through the reveal.
        Frames(30);
        var before = Territory.FogRecalcCount;
        Territory.ApplyServerFogReveal([1, 2, 3]);
        Assert.Equal(FogOfWarManager.EXPLORED, Fog.GetFogState(2));
        Frames(30);
        Assert.Equal(before, Territory.FogRecalcCount);
    }

    [Fact]
    public void A_scene_whose_start_held_no_border_renderer_draws_no_borders_and_does_not_look_for_one_later()
    {
        // The territory starts in a scene without borders; one made afterwards is not the scene's at its start.
        Frames(1);
        Assert.Null(Territory.FoundBorderRenderer);
        new Node("TileBorderRenderer", Territory.Node.Parent).Add<TileBorderRenderer>();
        Territory._initialBordersBuilt = true;
        Territory.ApplyServerFogReveal([1, 2, 3]);
        // The second reveal covers the whole map, so a large one is tried as well as a handful of
        // tiles.
        Territory.ApplyServerFogReveal([.. Enumerable.Range(0, W * H)]);
        Assert.Null(Territory.FoundBorderRenderer);
    }

    public override void Dispose()
    {
        // The locator is static and outlives the test, so a proxy left in it would answer the next
        // test's calls.
        ServerServiceLocator.SetService(new MockServerService());
        base.Dispose();
    }
}

/// <summary>A server that answers the explored-memory load with the given task and nothing else.</summary>
public class MemoryServer : System.Reflection.DispatchProxy
{
    Task<byte[]?> reply = Task.FromResult<byte[]?>(null);

    public static IServerService With(Task<byte[]?> reply)
    {
        // Create returns an object that implements the interface and derives from this class,
        // which is why the cast back through object works and the reply can be set on it.
        var service = Create<IServerService, MemoryServer>();
        ((MemoryServer)(object)service).reply = reply;
        return service;
    }

    /// <summary>
    /// A call to another member throws instead of returning a made-up value, so an unexpected
    /// request does not pass for a server answer.
    /// </summary>
    protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args) => method?.Name switch
    {
        nameof(IServerService.LoadTileMemoryAsync) => reply,
        _ => throw new InvalidOperationException("not expected in this test: " + method?.Name),
    };
}
