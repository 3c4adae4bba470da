/*
 * Checks the map overview's helper calculations against small hand-worked cases: outlines and view
 * rectangle in window coordinates, name fading by zoom, tile search, compass sectors, land
 * grouping and screenshot names. Each test calls static methods directly with literal input, so no
 * scene is built and no state passes between tests. Only the screenshot test touches the disk.
 */
using System.Numerics;
using Velmora.Client.Flags;
using Velmora.Engine;

namespace Velmora.Client.Tests.Flags;

public sealed class OverviewGeometryTests
{
    [Fact]
    public void A_ring_is_traced_along_the_edges_of_the_whole_tiles_inside_it()
    {
        var plus = Assert.Single(MapFlagViewController.TraceRingUV(1, new Vector2(10, 10.5f), 1, 100, 100));
        Assert.Equal(12, plus.Count);
        Assert.Equal(0.09f, plus[0].X, 5);
        Assert.Equal(0.11f, plus[0].Y, 5);
        // Radius 3 spans 7 tiles each way, so the stepped outline is 4 x 7 = 28 tile edges long:
        // one point per edge, with straight runs not merged (corners alone would be 20).
        Assert.Equal(28, Assert.Single(MapFlagViewController.TraceRingUV(3, new Vector2(50, 50.5f), 1, 100, 100)).Count);
        Assert.Empty(MapFlagViewController.TraceRingUV(float.MaxValue, new Vector2(50, 50.5f), 1, 100, 100));
    }

    [Fact]
    public void Outlines_leaving_the_window_run_along_its_edge()
    {
        List<List<Vector2>> outline = [[new(0.25f, 0.25f), new(2, 0.25f), new(0.25f, -1)]];
        // Content coordinates start at the centre: u 0.25 in a window 0.5 wide is halfway, hence
        // 0. u = 2 would land at 350 and is held at 50; v = -1 is held at -50.
        var mapped = Assert.Single(MapFlagViewController.UVPolysToContent(outline, new Rect(0, 0, 0.5f, 0.5f), 100, 100));
        Assert.Equal([new Vector2(0, 0), new Vector2(50, 0), new Vector2(0, -50)], mapped);
    }

    [Fact]
    public void The_view_rectangle_is_never_smaller_than_ten_by_seven_and_stays_centred()
    {
        // Unclamped, the rectangle is 2 x 1 at (500, 250), centred on (501, 250.5). Growing it to
        // 10 x 7 about that centre puts its corner at (496, 247).
        var (at, size) = MapFlagViewController.ViewRectPlacement(new Rect(0.5f, 0.25f, 0.002f, 0.001f), new Rect(0, 0, 1, 0.5f), 1000, 500);
        Assert.Equal(new Vector2(10, 7), size);
        Assert.Equal(496, at.X, 3);
        Assert.Equal(247, at.Y, 3);
    }

    [Theory]
    [InlineData(1, 1, 0, 0, 0)]
    [InlineData(2, 0.833f, 0.333f, 0, 0)]
    [InlineData(3, 0, 1, 0, 0)]
    [InlineData(8, 0, 0, 0.5f, 0.474f)]
    [InlineData(16, 0, 0, 0, 0)]
    public void Name_tiers_fade_in_and_out_with_the_zoom(float zoom, float t0, float t2, float t3, float t4)
    {
        var tiers = new MapFlagViewController.NameTier[]
        {
            new() { fadeInZoom = 1, fadeOutZoom = 3 }, new() { fadeInZoom = 2.5f, fadeOutZoom = 6 },
            new() { fadeInZoom = 5.5f, fadeOutZoom = 10 }, new() { fadeInZoom = 9.5f, fadeOutZoom = 16 },
        };
        // The expected values fit a fade-in starting at 0.7 of fadeInZoom and, with no start
        // given, a fade-out starting at 0.6 of fadeOutZoom: at zoom 2 this tier gives (3 - 2) / (3
        // - 1.8) = 0.833.
        Assert.Equal(t0, MapFlagViewController.TierAlpha(tiers[0], zoom, true), 2);
        Assert.Equal(t2, MapFlagViewController.TierAlpha(tiers[1], zoom, true), 2);
        Assert.Equal(t3, MapFlagViewController.TierAlpha(tiers[2], zoom, true), 2);
        Assert.Equal(t4, MapFlagViewController.TierAlpha(tiers[3], zoom, true), 2);
        Assert.Equal(0, MapFlagViewController.TierAlpha(tiers[0], zoom, false));
    }

    [Fact]
    public void A_tier_with_its_own_fade_out_start_holds_until_then()
    {
        var tier = new MapFlagViewController.NameTier { fadeInZoom = 1, fadeOutStartZoom = 10, fadeOutZoom = 12 };
        Assert.Equal([1f, 0.5f, 0f], new[] { 10f, 11f, 12f }.Select(z => MathF.Round(MapFlagViewController.TierAlpha(tier, z, true), 3)));
    }

    [Fact]
    public void The_nearest_allowed_tile_is_found_ring_by_ring_and_the_first_in_ring_order_wins_a_tie()
    {
        var allowed = new HashSet<Vector2Int> { new(12, 10), new(8, 10), new(10, 13) };
        // (8, 10) and (12, 10) are both two tiles away, so ring order decides, not the order of
        // insertion.
        Assert.Equal(new Vector2Int(8, 10), MapZoomPan.TryFindNearest(new Vector2Int(10, 10), 100, 100, allowed.Contains));
        Assert.Null(MapZoomPan.TryFindNearest(new Vector2Int(10, 10), 30, 30, _ => false));
        Assert.Equal(new Vector2Int(0, 1), MapZoomPan.TryFindNearest(new Vector2Int(0, 0), 5, 5, t => t.X + t.Y == 1));
    }

    [Theory]
    [InlineData(0, 100, "N")]
    [InlineData(100, 0, "E")]
    [InlineData(71, 71, "NE")]
    [InlineData(0, -100, "S")]
    [InlineData(-1, 0, "W")]
    [InlineData(-50, 50, "NW")]
    public void Compass_directions_follow_the_eight_sectors(int dx, int dy, string expected) =>
        Assert.Equal(expected, MapFlagViewController.GetCompassDir(dx, dy));

    [Fact]
    public void Land_splits_into_groups_that_touch_at_corners_and_each_group_has_a_member_at_its_middle()
    {
        Assert.Single(TerritoryGroupCalculator.GetComponents([new(0, 0), new(1, 1)]));
        Assert.Equal(2, TerritoryGroupCalculator.GetComponents([new(0, 0), new(2, 0)]).Count);
        // The mean x is 1.5, equally far from tiles 1 and 2; the earlier one is expected.
        Assert.Equal(new Vector2Int(1, 0), TerritoryGroupCalculator.GetCenter([new(0, 0), new(1, 0), new(2, 0), new(3, 0)]));
        List<Vector2Int> ring = [new(0, 0), new(1, 0), new(2, 0), new(2, 1), new(2, 2), new(1, 2), new(0, 2), new(0, 1)];
        // The ring's mean is its hole at (1, 1), so the centre has to be picked from the members.
        Assert.Contains(TerritoryGroupCalculator.GetCenter(ring), ring);
    }

    [Fact]
    public void A_second_screenshot_in_the_same_second_gets_a_number_instead_of_replacing_the_first()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-shots-").FullName;
        try
        {
            var first = MapScreenshot.UniquePath(folder, "Vlq_2026-03-03_14-05-09.png");
            // The name counts as taken only once a file exists, so this write must come between
            // the two calls.
            File.WriteAllBytes(first, [1]);
            var second = MapScreenshot.UniquePath(folder, "Vlq_2026-03-03_14-05-09.png");
            Assert.Equal("Vlq_2026-03-03_14-05-09.png", Path.GetFileName(first));
            Assert.Equal("Vlq_2026-03-03_14-05-09 (2).png", Path.GetFileName(second));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
