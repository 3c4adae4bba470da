/*
 * Checks how the grid turns a baked map into tile records, and what it does with owners, missing
 * or broken files and map pictures. LiveGrid writes the small map, builds a grid and steps frames
 * until the parse on a worker has been taken over; the two failure tests call MakeGrid themselves,
 * because no map will ever arrive. Records start empty and are filled from the baked planes when a
 * tile is first asked for, which the owner tests also depend on. Login notices live in static
 * SessionData, so tests that provoke one clear it before and after.
 */
using Velmora.Engine;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map;

public class GridManagerTests : MapGridTest
{
    [Fact]
    public void Records_are_made_from_the_planes_on_first_look()
    {
        var grid = LiveGrid();
        // The raw array shows the record before it is made; GetTileData below is what fills it.
        Assert.False(grid.GetAllTileData()![2 + 2 * W].isValid);

        var resource = grid.GetTileData(new Vector2Int(2, 2));
        Assert.True(resource.isValid);
        Assert.Equal("Fresh Water", resource.resourceId);
        Assert.True(resource.hasMapObject);
        Assert.True(resource.hasHillock);

        var water = grid.GetTileData(new Vector2Int(5, 2));
        Assert.Equal(TileType.Water, water.tileType);
        Assert.True(water.isImpassable);
        // The baked map does mark (5, 2) as swampy, but the record of a water tile drops that
        // flag.
        Assert.False(water.hasSwampyBiomass);
        Assert.True(grid.GetTileData(new Vector2Int(7, 3)).isImpassable);
        Assert.False(grid.GetTileData(new Vector2Int(6, 3)).isImpassable);
        Assert.True(grid.IsWaterNotLava(5, 0));
        Assert.False(grid.IsWaterNotLava(-1, 0));
        Assert.Equal(2, grid.CoastCoverKindAt(7, 3));

        // Off the map the answer is an empty record, not an exception, so callers can tell by
        // isValid.
        foreach (var outside in new[] { new Vector2Int(-1, 0), new Vector2Int(W, 0), new Vector2Int(0, H) })
            Assert.Equal(default, grid.GetTileData(outside));
    }

    [Fact]
    public void With_a_bake_the_map_picture_keeps_its_size_but_not_its_pixels()
    {
        var picture = new Texture2D(W, H);
        var grid = LiveGrid(g => g.mapImage = picture);
        Assert.Same(picture, grid.mapImage);
        Assert.Equal((W, H), (picture.Width, picture.Height));
        // The tiles come from the baked file, so the picture's pixels can be let go; its width and
        // height stay usable.
        Assert.False(picture.IsReadable);
        Assert.True(grid.GetTileData(new Vector2Int(5, 2)).isValid);
    }

    [Fact]
    public void Owner_writes_raise_the_change_only_when_the_owner_changes()
    {
        var grid = LiveGrid();
        var changes = new List<(Vector2Int, string?, string?)>();
        grid.TileOwnerChanged += (p, old, now) => changes.Add((p, old, now));
        var tile = new Vector2Int(1, 1);

        grid.SetTileOwner(tile, "a", new Color(1, 0, 0, 1));
        // Same owner, new colour: the colour is stored but no change is raised.
        grid.SetTileOwner(tile, "a", new Color(0, 1, 0, 1));
        Assert.Single(changes);
        Assert.Equal(255, grid.GetTileData(tile).OwnerColor32.G);
        Assert.True(grid.GetTileData(tile).isValid);

        grid.ClearTileOwner(tile);
        grid.ClearTileOwner(tile);
        // An empty id is not the same as no owner, so going from null to "" counts as a change.
        // The second clear above and the write off the map below raise nothing.
        grid.SetTileOwner(tile, "", Color.White);
        grid.SetTileOwner(new Vector2Int(-1, 1), "a", Color.White);
        Assert.Equal([(tile, null, "a"), (tile, "a", null), (tile, null, "")], changes);
    }

    [Fact]
    public void Clearing_an_unmade_tile_keeps_it_made_from_the_planes_later_and_owned_tiles_are_walked_in_order()
    {
        var grid = LiveGrid();
        // Clearing must not mark the record as made. If it did, the tile would keep its empty
        // record and no longer read as water.
        grid.ClearTileOwner(new Vector2Int(5, 1));
        Assert.Equal(TileType.Water, grid.GetTileData(new Vector2Int(5, 1)).tileType);

        grid.SetTileOwner(new Vector2Int(3, 2), "b", Color.White);
        grid.SetTileOwner(new Vector2Int(1, 0), "a", Color.White);
        grid.SetTileOwner(new Vector2Int(0, 4), "", Color.White);
        var seen = new List<(Vector2Int, string)>();
        grid.ForEachOwnedTile((p, _, id) => seen.Add((p, id)));
        // The walk follows the flat index, not the order of the writes: (1, 0) is 1 and (3, 2) is
        // 3 + 2 × 40 = 83. The tile with the empty id is skipped.
        Assert.Equal([(new Vector2Int(1, 0), "a"), (new Vector2Int(3, 2), "b")], seen);
    }

    [Fact]
    public void A_missing_map_file_sends_the_player_back_to_login_with_a_notice()
    {
        SessionData.PendingAuthNotification = null;
        SessionData.SessionToken = "kept";
        // No map file has been written to this test's content folder. The failure leaves a notice
        // but does not touch the session token.
        var grid = MakeGrid(Asset());
        Frames(3);
        Assert.Null(grid.GetAllTileData());
        Assert.Contains(Logged, l => l.StartsWith("[GridManager] MapBake.bin not found at: "));
        Assert.Equal(GridManager.MapLoadFailedNotice, SessionData.PendingAuthNotification);
        Assert.Equal("kept", SessionData.SessionToken);
        SessionData.PendingAuthNotification = null;
    }

    [Fact]
    public void A_map_file_cut_inside_its_planes_fails_the_parse_and_sends_the_player_back_to_login()
    {
        SessionData.PendingAuthNotification = null;
        // Keeps 8 + 4 × 800 = 3208 bytes, which ends one plane short of the five.
        WriteBake(MapBakeFile.Write(SmallMap())[..(8 + 4 * W * H)]);
        var grid = MakeGrid(Asset());
        // The parse fails on a worker in real time, so frames are stepped until the notice
        // appears. The limit of 200 rounds lets the asserts below fail instead of hanging.
        for (var k = 0; k < 200 && SessionData.PendingAuthNotification is null; k++)
        {
            Thread.Sleep(5);
            Frames();
        }
        Assert.Null(grid.GetAllTileData());
        Assert.Contains(Logged, l => l.StartsWith("[GridManager] Background parse failed: "));
        Assert.Equal(GridManager.MapLoadFailedNotice, SessionData.PendingAuthNotification);
        SessionData.PendingAuthNotification = null;
    }

    [Fact]
    public void Helpers_measure_colours_and_distances_as_the_terrain_expects()
    {
        // Text that is no colour gives magenta, and six digits are read without a leading #.
        Assert.Equal(new Color(1, 0, 1, 1), GridManager.HexToColor("not a colour"));
        Assert.Equal(new Color(155 / 255f, 168 / 255f, 235 / 255f, 1), GridManager.HexToColor("9BA8EB"));
        // The centre of 20 × 20 is (10, 10), so (13, 14) is 3 and 4 away, which makes 5. Corners
        // are the last tiles, not the edge: (18, 1) is one step each way from (19, 0).
        Assert.Equal(5f, GridManager.DistFromCenter(13, 14, 20, 20));
        Assert.Equal(MathF.Sqrt(2), GridManager.MinCornerDist(18, 1, 20, 20));
    }

    [Fact]
    public void The_biome_picture_is_kept_once_as_its_pixel_copy_and_each_picture_keeps_its_own()
    {
        static Texture2D Biome(Color32 fill)
        {
            var picture = new Texture2D(4, 4);
            picture.SetPixels32([.. Enumerable.Repeat(fill, 16)]);
            return picture;
        }
        var (game, preview) = (Biome(new Color32(10, 20, 30, 255)), Biome(new Color32(200, 0, 0, 255)));
        var grid = new Node("Grid").Add<GridManager>();

        grid.biomeMapImage = game;
        var pixels = grid.GetCachedBiomePixels()!;
        Assert.Equal(new Color32(10, 20, 30, 255), pixels[15]);
        Assert.False(game.IsReadable); // the picture's own copy went
        // The same array is handed out, not a copy, so a caller that writes to it changes it for
        // the others.
        Assert.Same(pixels, grid.GetBiomePixels());

        // Another picture in between, as a map preview has, and back: each still reads as it was.
        grid.biomeMapImage = preview;
        Assert.Equal(new Color32(200, 0, 0, 255), grid.GetCachedBiomePixels()![0]);
        grid.biomeMapImage = game;
        // The game picture can no longer be read, so its pixels must have been kept while the
        // preview was in use; they could not be fetched a second time.
        Assert.Same(pixels, grid.GetCachedBiomePixels());
    }
}
