/*
 * Pins down how LandShape.Measure scores the shape of a nation's land. The tests pass tile lists
 * with a supportable land figure and a flat bonus, then read back the efficiency and, where it
 * matters, the hole count. Exact values are asserted at the ends of the scale, bounds in between.
 */
using Velmora.Server.Stats;

namespace Velmora.Server.Tests;

public sealed class LandShapeTests
{
    static List<(int X, int Y)> Block(int x0, int y0, int w, int h) =>
        [.. from x in Enumerable.Range(x0, w) from y in Enumerable.Range(y0, h) select (x, y)];

    [Fact]
    public void A_compact_main_is_fully_efficient_and_no_land_is_none()
    {
        Assert.Equal(100f, LandShape.Measure([(5, 5)], 500, 0).Efficiency);
        Assert.Equal((100, 0, 100f), LandShape.Measure(Block(0, 0, 10, 10), 500, 0));
        Assert.Equal(0f, LandShape.Measure([], 500, 0).Efficiency);
    }

    [Fact]
    public void A_stretched_main_or_sealed_holes_score_less()
    {
        var line = LandShape.Measure(Block(0, 0, 40, 1), 500, 0).Efficiency;
        Assert.InRange(line, 60f, 90f);
        // The 81-tile square loses two inner tiles that do not touch, so they must count as two
        // separate holes.
        var ring = Block(0, 0, 9, 9).Where(t => t != (4, 4) && t != (2, 2)).ToList();
        var holed = LandShape.Measure(ring, 500, 0);
        Assert.Equal(2, holed.Holes);
        Assert.True(holed.Efficiency < 100f);
    }

    [Fact]
    public void Land_off_the_main_is_free_within_its_budget_and_costs_past_it()
    {
        var main = Block(0, 0, 10, 10);
        Assert.Equal(100f, LandShape.Measure([.. main, .. Block(50, 50, 2, 2)], 500, 0).Efficiency);
        // A step of three keeps the 40 tiles from touching one another.
        var scattered = LandShape.Measure([.. main, .. Enumerable.Range(0, 40).Select(i => (100 + 3 * i, 100))], 500, 0).Efficiency;
        Assert.True(scattered < 70f, $"scattered land scored {scattered}");
    }

    [Fact]
    public void Flat_bonuses_pay_only_on_a_perfect_main_and_more_land_than_supportable_lowers_the_score()
    {
        Assert.Equal(100f, LandShape.Measure(Block(0, 0, 10, 10), 500, 15).Efficiency);
        Assert.True(LandShape.Measure(Block(0, 0, 40, 1), 500, 15).Efficiency < 100f);
        // The square has 32 * 32 = 1024 tiles, twice the 512 supportable, which halves a perfect
        // 100 to 50.
        Assert.Equal(50f, LandShape.Measure(Block(0, 0, 32, 32), 512, 0).Efficiency);
    }
}
