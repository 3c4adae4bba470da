/*
 * Checks the arithmetic that keeps the map camera in place, and the input state around it.
 * CameraClamp is tested as plain functions of position, bounds and time step, and PinchInput as a
 * function of two touches. CameraController holds its panel depth and exploration bounds in static
 * state, so those tests reset it before they start and again at the end, or a later test would
 * inherit a blocked or bounded map.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Client.Map;

namespace Velmora.Client.Tests.Map;

public class CameraClampTests : ClientTest
{
    [Theory]
    [InlineData(-50, -50, 0, 0.5f)]
    [InlineData(5000, 5000, 1999, 1999.5f)]
    [InlineData(1000, 1000, 1000, 1000)]
    public void The_camera_stays_over_the_map_picture(float x, float y, float wantX, float wantY) =>
        Assert.Equal(new Vector2(wantX, wantY), CameraClamp.ClampToMap(new Vector2(x, y), ts: 1, w: 2000, h: 2000));

    [Fact]
    public void The_exploration_spring_pulls_towards_the_explored_area_with_a_keep_in_margin()
    {
        var bounds = new TileBounds(minX: 900, maxX: 1100, minY: 900, maxY: 1100);
        // View half size 10 by 10: margins max(2, 2) = 2, so x may go to 1100 + 10 - 2 = 1108.
        var target = CameraClamp.ExplorationTarget(new Vector2(1500, 1000), bounds, ts: 1, w: 2000, h: 2000, orthoSize: 10, aspect: 1);
        Assert.Equal(new Vector2(1108, 1000), target);
        // The step is speed × dt of the gap: 8 / 16 is half of 392, so 1500 moves to 1304. With dt
        // 1 the share would be 8, and it is held at 1 so the camera lands on the target instead of
        // overshooting.
        var moved = CameraClamp.Spring(new Vector2(1500, 1000), target, speed: 8, dt: 1f / 16);
        Assert.Equal(1304, moved.X, 3);
        Assert.Equal(target, CameraClamp.Spring(new Vector2(1500, 1000), target, speed: 8, dt: 1));
    }

    [Fact]
    public void An_upright_phone_stretches_the_zoom_out_limit()
    {
        // The factor is height over width, 2400 / 1080 = 2.222, which takes a limit of 200 to
        // 444.44. A wide screen, or a device that is no phone, keeps 1.
        var factor = CameraClamp.UprightFactor(phone: true, width: 1080, height: 2400);
        Assert.Equal(444.44f, 200 * factor, 2);
        Assert.Equal(1f, CameraClamp.UprightFactor(phone: true, width: 2400, height: 1080));
        Assert.Equal(1f, CameraClamp.UprightFactor(phone: false, width: 1080, height: 2400));
    }

    [Fact]
    public void Panel_blocks_nest_and_never_go_below_zero()
    {
        CameraController.ForceResetPanelBlock();
        CameraController.PushPanelBlock();
        CameraController.PushPanelBlock();
        CameraController.PopPanelBlock();
        Assert.True(CameraController.MapInputBlocked);
        CameraController.PopPanelBlock();
        // One pop more than there were pushes. If the depth went to -1, the next push would only
        // bring it back to 0 and that panel would not block the map.
        CameraController.PopPanelBlock();
        Assert.Equal(0, CameraController.PanelBlockDepth);
        CameraController.PushPanelBlock();
        Assert.Equal(1, CameraController.PanelBlockDepth);
        CameraController.ForceResetPanelBlock();
    }

    [Fact]
    public void Exploration_bounds_test_tiles_only_once_set()
    {
        CameraController.ClearExplorationBounds();
        Assert.True(CameraController.IsWithinExplorationBounds(new Vector2Int(-5, 9999)));
        // The arguments are min x, max x, min y, max y, and the limits belong to the area: x 20 is
        // inside, 21 is not.
        CameraController.SetExplorationBounds(10, 20, 30, 40);
        Assert.True(CameraController.IsWithinExplorationBounds(new Vector2Int(20, 30)));
        Assert.False(CameraController.IsWithinExplorationBounds(new Vector2Int(21, 30)));
        CameraController.ClearExplorationBounds();
    }

    [Fact]
    public void A_pinch_reads_spread_and_midpoint_movement()
    {
        // The second vector of each pair is the movement since the last frame, so the fingers were
        // at x 110 and 290, 180 apart, and are now 200 apart.
        PinchInput.Read(new Vector2(100, 100), new Vector2(-10, 0), new Vector2(300, 100), new Vector2(10, 0), out var scale, out var mid, out var move);
        Assert.Equal(200f / 180f, scale, 5);
        Assert.Equal(new Vector2(200, 100), mid);
        Assert.Equal(Vector2.Zero, move);
        // Half a pixel apart is too close for a meaningful ratio, so the scale stays 1.
        PinchInput.Read(new Vector2(5, 5), Vector2.Zero, new Vector2(5.5f, 5), Vector2.Zero, out scale, out _, out _);
        Assert.Equal(1f, scale);
    }
}
