/*
 * Checks the map screen's parts: the coordinate read-out, the tile grid overlay and the loading
 * cover. The read-out is tested as plain functions, Relative giving whole-tile offsets from the
 * map's centre and MainText turning them into words. The overlay and the cover are built on
 * inactive nodes, so that their fields are set before they start, and are then watched over frames
 * with a live grid or with none. Saved preferences and the cover's static transition state exist
 * apart from the components, so a test that needs them sets them before making the component.
 */
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map;

public class MapScreenTests : MapGridTest
{
    [Theory]
    [InlineData(1000, 1000, "Center", "0, 0")]
    [InlineData(1000, 1100, "100 N", "0, 100")]
    [InlineData(1100, 1000.9f, "100 E", "100, 0")]
    [InlineData(-500, 99999, "1414 NW", "-1000, 999")]
    public void The_read_out_gives_distance_and_direction_from_the_centre(float x, float y, string main, string raw)
    {
        // A 2000 x 2000 map has its centre at (1000, 1000). Positions become whole tiles, so
        // 1000.9 counts as row 1000, and are held inside the map: (-500, 99999) becomes tile (0,
        // 1999), or (-1000, 999) from the centre, whose length of about 1413.5 is shown as 1414.
        var (dx, dy) = TileCoordinateDisplay.Relative(new Vector3(x, y, 0), 1, 2000, 2000);
        Assert.Equal(main, TileCoordinateDisplay.MainText(dx, dy, showDistance: true, showDirection: true));
        Assert.Equal(raw, $"{dx}, {dy}");
    }

    [Fact]
    public void The_read_out_can_leave_out_distance_or_direction()
    {
        Assert.Equal("N", TileCoordinateDisplay.MainText(0, 100, showDistance: false, showDirection: true));
        Assert.Equal("100", TileCoordinateDisplay.MainText(0, 100, showDistance: true, showDirection: false));
        Assert.Equal("", TileCoordinateDisplay.MainText(0, 100, showDistance: false, showDirection: false));
        // On the centre the word is given even with both parts switched off.
        Assert.Equal("Center", TileCoordinateDisplay.MainText(0, 0, showDistance: false, showDirection: false));
    }

    static TileGridOverlay MakeOverlay(GridManager grid)
    {
        var holder = new Node("Overlay");
        holder.SetActive(false);
        var overlay = holder.Add<TileGridOverlay>();
        overlay.gridManager = grid;
        holder.SetActive(true);
        return overlay;
    }

    [Fact]
    public void The_grid_starts_off_once_per_device_and_follows_its_switches()
    {
        // A stored 1 is overridden at the first start, and the GridMig_v1 mark records that this
        // was done.
        Prefs.SetInt(TileGridOverlay.PrefKeyGrid, 1);
        var grid = LiveGrid();
        var overlay = MakeOverlay(grid);
        Assert.False(overlay.ShowGrid);
        Assert.True(overlay.ShowGridMountains);
        Assert.False(overlay.ShowGridWater);
        Assert.Equal(1, Prefs.GetInt("GridMig_v1"));

        MakeCamera(new Vector3(20, 10, -10));
        Frames(1);
        grid.ForceLoadInitialChunks();
        Frames(2);
        // Outlines are children of the tile's node, found by a name that holds the tile's
        // coordinates.
        Node Outline(int x, int y) => grid.GetTile(new Vector2Int(x, y))!.Find($"Grid_{x}_{y}")!;
        // With the grid off the shown tiles carry no outline at all; switching it on gives the shown ones theirs.
        Assert.Null(grid.GetTile(new Vector2Int(1, 1))!.Find("Grid_1_1"));

        overlay.ShowGrid = true;
        Assert.Equal(1, Prefs.GetInt(TileGridOverlay.PrefKeyGrid));
        Assert.True(Outline(1, 1).ActiveSelf);
        Assert.Null(grid.GetTile(new Vector2Int(5, 1))!.Find("Grid_5_1")); // water, with the water grid off
        Assert.True(Outline(7, 3).ActiveSelf);
        overlay.ShowGridMountains = false;
        Assert.False(Outline(7, 3).ActiveSelf);
        overlay.ShowGridWater = true;
        Assert.True(Outline(5, 1).ActiveSelf);
        overlay.ShowGridMountains = true;
        Assert.True(Outline(7, 3).ActiveSelf);
        // Switching the mountains off and on again must not add a second outline.
        Assert.Single(grid.GetTile(new Vector2Int(7, 3))!.Children, c => c.Name == "Grid_7_3");

        // Centred on the tile rather than on its bottom edge, and drawn over a mountain's picture.
        Assert.Equal(new Vector3(1, 1.5f, -1.1f), Outline(1, 1).Transform.Position);
        var mountain = grid.GetTile(new Vector2Int(7, 3))!.Get<SpriteRenderer>()!.SortingOrder;
        Assert.Equal(mountain + 1, Outline(7, 3).Get<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(1, Outline(1, 1).Get<SpriteRenderer>()!.SortingOrder);
    }

    [Fact]
    public void The_loading_cover_fades_when_the_map_is_in_and_only_then_stops_being_active()
    {
        var grid = LiveGrid();
        MapLoadingOverlay.ShowTransition(new Color(0, 0, 0.1f, 1), "Loading map\u2026", null);
        // A second request while one is active is ignored; the cover below takes the first one's
        // colour.
        MapLoadingOverlay.ShowTransition(new Color(1, 0, 0, 1), "Other", null);
        Assert.True(MapLoadingOverlay.IsActive);

        var holder = new Node("Cover");
        holder.SetActive(false);
        var cover = holder.Add<MapLoadingOverlay>();
        cover.gridManager = grid;
        holder.SetActive(true);
        Assert.Equal(new Color(0, 0, 0.1f, 1), cover.backgroundColor);
        var bar = Objects.FindFirst<LoadingBarDriver>()!;
        Frames(60);
        // With no camera yet the first view is not loaded, so the bar stays low.
        Assert.InRange(bar.FillAmount, 0.15f, 0.25f);

        MakeCamera(new Vector3(20, 10, -10));
        grid.ForceLoadInitialChunks();
        Frames(3);
        Assert.Equal(1f, bar.FillAmount);
        // A full bar is not the end: the cover counts as active until its fade is over.
        Assert.True(MapLoadingOverlay.IsActive);
        Frames(30);
        Assert.False(MapLoadingOverlay.IsActive);
    }

    [Fact]
    public void Without_a_map_the_cover_gives_up_after_its_longest_wait()
    {
        var holder = new Node("Cover");
        holder.SetActive(false);
        var cover = holder.Add<MapLoadingOverlay>();
        cover.maxWaitSeconds = 2;
        // Without a fade the canvas goes as soon as the wait is over; the 2 seconds run out
        // between frame 100 and frame 130.
        cover.fadeDuration = 0;
        holder.SetActive(true);
        Assert.Contains("[MapLoadingOverlay] GridManager not found — will timeout after maxWaitSeconds.", Logged);
        var canvas = holder.Find("MapLoadingCanvas")!;
        Frames(100);
        Assert.True(canvas.ActiveSelf);
        Frames(30);
        Assert.False(canvas.ActiveSelf);
        Assert.False(MapLoadingOverlay.IsActive);
    }
}
