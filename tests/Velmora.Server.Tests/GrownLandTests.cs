using Velmora.Rules.Stats;
using Velmora.Server.Stats;
using Velmora.Server.Territory;

namespace Velmora.Server.Tests;

/// <summary>The land the world grows for the nations it seeds.</summary>
public sealed class GrownLandTests
{
    static bool Joined(List<(int X, int Y)> piece)
    {
        var set = piece.ToHashSet();
        var seen = new HashSet<(int X, int Y)> { piece[0] };
        var queue = new Queue<(int X, int Y)>(seen);
        while (queue.TryDequeue(out var t))
            foreach (var n in new[] { (t.X + 1, t.Y), (t.X - 1, t.Y), (t.X, t.Y + 1), (t.X, t.Y - 1) })
                if (set.Contains(n) && seen.Add(n))
                    queue.Enqueue(n);
        return seen.Count == piece.Count;
    }

    /// <summary>How far the piece reaches from its start in its longest direction against its shortest, of eight.</summary>
    static float Lopsided(List<(int X, int Y)> piece)
    {
        var (sx, sy) = piece[0];
        var reach = new[] { (1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1), (1, -1) }
            .Select(d => piece.Max(t => ((t.X - sx) * d.Item1 + (t.Y - sy) * d.Item2) / MathF.Sqrt(d.Item1 * d.Item1 + d.Item2 * d.Item2)))
            .ToList();
        return reach.Max() / MathF.Max(1f, reach.Min());
    }

    [Theory]
    [InlineData(40)]
    [InlineData(300)]
    [InlineData(2000)]
    public void Land_grows_whole_without_holes_as_large_as_asked_and_each_seed_its_own_shape(int tiles)
    {
        var shapes = Enumerable.Range(1, 8).Select(seed => GrownLand.Grow((500, 500), tiles, (_, _) => true, seed)).ToList();
        foreach (var piece in shapes)
        {
            Assert.Equal(tiles, piece.Distinct().Count());
            Assert.Equal((500, 500), piece[0]);
            Assert.True(Joined(piece));
            // A nation that grew this way keeps its efficiency: one piece, no sealed holes.
            var shape = LandShape.Measure(piece, StatFormulas.SupportableLand(1), 0);
            Assert.Equal((tiles, 0), (shape.Main, shape.Holes));
        }
        Assert.Equal(shapes[0], GrownLand.Grow((500, 500), tiles, (_, _) => true, 1));
        Assert.Equal(8, shapes.Select(s => string.Join(";", s.Order())).Distinct().Count());
        // Not the same round blob every time: most pieces reach out further one way than another.
        if (tiles >= 300)
            Assert.True(shapes.Count(s => Lopsided(s) > 1.3f) >= 5, string.Join(", ", shapes.Select(Lopsided)));
    }

    [Fact]
    public void Land_flows_around_water_and_stops_where_the_ground_runs_out()
    {
        // A lake west of x = 510 with one ford at y = 500, and open ground only within 40 tiles of the start.
        bool Fits(int x, int y) => Math.Abs(x - 500) <= 40 && Math.Abs(y - 500) <= 40 && !(x == 510 && y != 500);
        var piece = GrownLand.Grow((500, 500), 1200, Fits, 3);
        Assert.Equal(1200, piece.Count);
        Assert.All(piece, t => Assert.True(Fits(t.X, t.Y), $"{t} is under water"));
        Assert.True(Joined(piece));

        var boxed = GrownLand.Grow((500, 500), 10_000, Fits, 3);
        Assert.Equal(81 * 81 - 80, boxed.Count);
        Assert.Empty(GrownLand.Grow((510, 520), 10, Fits, 3));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(300)]
    public void A_grown_nation_holds_a_share_of_what_its_level_supports(int level)
    {
        var random = new Random(5);
        var sizes = Enumerable.Range(0, 50).Select(_ => GrownLand.SizeFor(level, random)).ToList();
        Assert.All(sizes, s => Assert.InRange(s, StatFormulas.SupportableLand(level) / 7, StatFormulas.SupportableLand(level) / 2));
        Assert.True(sizes.Distinct().Count() > 10);
    }
}
