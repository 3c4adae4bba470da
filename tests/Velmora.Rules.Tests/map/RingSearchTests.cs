using CsCheck;
using Velmora.Rules.Map;

namespace Velmora.Rules.Tests.Map;

public class RingSearchTests
{
    /// <summary>The order as the rule states it: every offset of the square, inner ones skipped, x then y ascending.</summary>
    static List<(int, int)> Reference((int X, int Y) c, int radius, int w, int h)
    {
        var order = new List<(int, int)>();
        for (var i = 0; i <= radius; i++)
            for (var dx = -i; dx <= i; dx++)
                for (var dy = -i; dy <= i; dy++)
                {
                    if (Math.Abs(dx) < i && Math.Abs(dy) < i)
                        continue;
                    int x = c.X + dx, y = c.Y + dy;
                    if (x >= 0 && y >= 0 && x < w && y < h)
                        order.Add((x, y));
                }
        return order;
    }

    static List<(int, int)> Visited((int, int) c, int radius, int w, int h)
    {
        var order = new List<(int, int)>();
        RingSearch.Find(c, radius, w, h, (x, y) =>
        {
            order.Add((x, y));
            return false;
        });
        return order;
    }

    [Fact]
    public void It_visits_the_rings_in_the_stated_order_wherever_the_centre_lies()
    {
        Gen.Select(Gen.Int[-4, 14], Gen.Int[-4, 14], Gen.Int[0, 20]).Sample((cx, cy, r) =>
            Assert.Equal(Reference((cx, cy), r, 10, 8), Visited((cx, cy), r, 10, 8)));
    }

    [Fact]
    public void It_returns_the_first_accepted_tile_or_none()
    {
        Assert.Equal((5, 5), RingSearch.Find((5, 5), 3, 10, 10, (_, _) => true));
        // Ring 1 starts with the lowest column, from its lowest row.
        Assert.Equal((4, 4), RingSearch.Find((5, 5), 3, 10, 10, (x, y) => (x, y) != (5, 5)));
        Assert.Equal((7, 3), RingSearch.Find((5, 5), 3, 10, 10, (x, y) => x == 7 && y <= 3));
        Assert.Equal((-1, -1), RingSearch.Find((5, 5), 3, 10, 10, (x, _) => x == 9));
        Assert.Equal((-1, -1), RingSearch.Find((5, 5), -1, 10, 10, (_, _) => true));
    }

    [Fact]
    public void A_search_of_the_whole_map_costs_its_tiles_not_its_rings_squared()
    {
        // 4,000 rings about a corner of a 2,000 square: every tile once, and the rings past the map are not walked.
        var visits = 0;
        RingSearch.Find((0, 0), 4000, 2000, 2000, (_, _) =>
        {
            visits++;
            return false;
        });
        Assert.Equal(2000 * 2000, visits);
    }
}
