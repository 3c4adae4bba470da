using Velmora.Client.MapView;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;
using System.Numerics;

namespace Velmora.Client.Tests.MapView;

public sealed class BorderTests : FoggedTerritoryTest
{
    readonly TileBorderRenderer borders;

    // Frames a test steps at most while the borders wait on a worker: a frame of this small map takes a fraction of a
    // millisecond, and on a busy machine the worker may wait that long many times over to be run at all.
    const int WorkerFrames = 100_000;

    public BorderTests()
    {
        borders = new Node("TileBorderRenderer", Territory.Node.Parent).Add<TileBorderRenderer>();
        borders.gridManager = Grid;
        Fog.SetForceAllVisible(true);
        Fog.RecalculateVision([], out _);
    }

    IReadOnlyList<BorderPiece> Pieces(int x, int y) => borders.PiecesOf(new(x, y)) ?? [];

    [Fact]
    public void A_lone_own_tile_is_ringed_in_gold_with_the_lower_side_hidden_behind_peaks()
    {
        Own((3, 3));
        borders.RebuildLocalBorderAt(new(3, 3));

        var pieces = Pieces(3, 3);
        Assert.Equal(8, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(2101, p.Order));
        Assert.All(pieces, p => Assert.Equal(new Color32(255, 214, 0, 255), p.Colour));
        // South edge and the two lower corners only.
        Assert.Equal(3, pieces.Count(p => p.MaskEligible));
        Assert.All(pieces.Where(p => p.MaskEligible), p => Assert.Equal(3f, p.Centre.Y));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.04f)]
    [InlineData(0.3f)]
    public void A_side_covers_the_ground_of_its_bars_and_round_joints_in_one_strip(float wave)
    {
        borders.waveAmplitude = wave;
        Own((3, 3));
        borders.RebuildLocalBorderAt(new(3, 3));
        var (vertices, uv, triangles) = borders.GeometryOf(new(3, 3));
        // A strip of 42 quads a side and a disc on each corner: half the triangles of separate bars and joints.
        // (A wave as strong as the last turns sharply enough in places to break its strips on round joints.)
        if (wave <= 0.04f)
            Assert.Equal(4 * 42 * 2 + 4 * 2, triangles.Length / 3);

        const float half = 0.06f, solid = 0.051f, slack = 0.002f;
        foreach (var edge in Pieces(3, 3).Where(p => p.IsEdge))
        {
            // The old pieces: a bar between each pair of the 43 points and a soft disc on every inner point.
            var points = Enumerable.Range(0, 43).Select(i =>
            {
                var t = i / 42f;
                var w = CoastDiscs.Wave(edge.Centre.X, edge.Centre.Y, t, wave, borders.noiseScale);
                return edge.Horizontal ? new Vector2(edge.Centre.X - 0.5f + t, edge.Centre.Y + w) : new Vector2(edge.Centre.X + w, edge.Centre.Y - 0.5f + t);
            }).ToArray();
            // Away from the corners, where the discs and the sides across lie.
            var reach = 0.5f - half - wave - 0.01f;
            var checkedPoints = 0;
            for (var along = -reach; along <= reach; along += 0.004f)
                for (var across = -0.1f - wave; across <= 0.1f + wave; across += 0.002f)
                {
                    var q = edge.Horizontal ? edge.Centre + new Vector2(along, across) : edge.Centre + new Vector2(across, along);
                    float bar = float.MaxValue, joint = float.MaxValue;
                    for (var i = 0; i < 42; i++)
                        bar = MathF.Min(bar, BarDistance(points[i], points[i + 1], q));
                    for (var i = 1; i < 42; i++)
                        joint = MathF.Min(joint, Vector2.Distance(points[i], q));
                    var inside = bar < -slack || joint < solid - slack;
                    var outside = bar > slack && joint > half + slack;
                    if (!inside && !outside)
                        continue; // on an outline, or in a joint's soft rim
                    checkedPoints++;
                    Assert.True(inside == Covered(vertices, uv, triangles, q), $"{(inside ? "gap" : "spill")} at {q} on the edge at {edge.Centre}");
                }
            Assert.True(checkedPoints > 5000, $"{checkedPoints} points checked");
        }
    }

    // How far a point lies outside the bar from a to b, as wide as a disc (negative inside it).
    static float BarDistance(Vector2 a, Vector2 b, Vector2 q)
    {
        var d = Vector2.Normalize(b - a);
        var len = Vector2.Distance(a, b);
        var along = Vector2.Dot(q - a, d);
        var across = MathF.Abs(Vector2.Dot(q - a, new Vector2(-d.Y, d.X)));
        return MathF.Max(MathF.Max(-along, along - len), across - 0.06f);
    }

    // Whether a solid part of the drawn triangles covers the point: strips take the circle's opaque middle, and a disc
    // (a square of the whole circle) counts as its circle.
    static bool Covered(Vector3[] v, Vector2[] uv, int[] triangles, Vector2 q)
    {
        var solid = new Vector2(0.5f, 0.5f);
        for (var t = 0; t < triangles.Length; t += 3)
        {
            Vector2 a = new(v[triangles[t]].X, v[triangles[t]].Y), b = new(v[triangles[t + 1]].X, v[triangles[t + 1]].Y), c = new(v[triangles[t + 2]].X, v[triangles[t + 2]].Y);
            if (MathF.Max(a.X, MathF.Max(b.X, c.X)) < q.X || MathF.Min(a.X, MathF.Min(b.X, c.X)) > q.X ||
                MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < q.Y || MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) > q.Y)
                continue;
            if (uv[triangles[t]] != solid)
            {
                var centre = new Vector2(MathF.Min(a.X, MathF.Min(b.X, c.X)) + MathF.Max(a.X, MathF.Max(b.X, c.X)),
                    MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) + MathF.Max(a.Y, MathF.Max(b.Y, c.Y))) / 2;
                if (Vector2.Distance(centre, q) < 0.06f)
                    return true;
                continue;
            }
            float d1 = Cross(a, b, q), d2 = Cross(b, c, q), d3 = Cross(c, a, q);
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0))
                return true;
        }
        return false;
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 q) => (b.X - a.X) * (q.Y - a.Y) - (b.Y - a.Y) * (q.X - a.X);

    [Fact]
    public void Neighbours_of_one_nation_share_no_line_and_two_nations_draw_the_same_side()
    {
        Own((3, 3), (4, 3));
        Theirs((5, 3));
        foreach (var x in new[] { 3, 4, 5 })
            borders.RebuildLocalBorderAt(new(x, 3));

        Assert.DoesNotContain(Pieces(3, 3), p => p.IsEdge && !p.Horizontal && p.Centre.X == 3.5f);
        var ours = Assert.Single(Pieces(4, 3), p => p.IsEdge && !p.Horizontal && p.Centre.X == 4.5f);
        var theirs = Assert.Single(Pieces(5, 3), p => p.IsEdge && !p.Horizontal && p.Centre.X == 4.5f);
        Assert.Equal(ours.Centre, theirs.Centre); // the same wavy path, one order apart
        Assert.Equal((2101, 2100), (ours.Order, theirs.Order));
    }

    [Fact]
    public void Fog_decides_which_sides_get_a_line()
    {
        Fog.SetForceAllVisible(false);
        Own((3, 3));
        Theirs((9, 3), (9, 4));
        Fog.RecalculateVision([new(3, 3)], out _);
        borders.RebuildLocalBorderAt(new(9, 3));
        Assert.Empty(Pieces(9, 3)); // never seen: no border at all

        // Explored with a remembered colour: its sides against unseen land show, its side against its own
        // remembered tile does not.
        Fog.MarkExploredFromIndices([9 + 3 * W, 9 + 4 * W]);
        Territory._exploredMemory[9 + 3 * W] = TheirColour;
        Territory._exploredMemory[9 + 4 * W] = TheirColour;
        borders.RebuildLocalBorderAt(new(9, 3));
        Assert.DoesNotContain(Pieces(9, 3), p => p.IsEdge && p.Horizontal && p.Centre.Y == 4f);
        Assert.Contains(Pieces(9, 3), p => p.IsEdge && p.Horizontal && p.Centre.Y == 3f);
    }

    [Fact]
    public void A_batch_draws_each_tile_once_until_the_next_batch()
    {
        Own((3, 3), (4, 3));
        borders.BeginBatch();
        borders.RebuildLocalBorderAtBatched(new(3, 3));
        var first = Pieces(4, 3);
        borders.RebuildLocalBorderAtBatched(new(4, 3));
        Assert.Same(first, Pieces(4, 3));
        borders.BeginBatch();
        borders.RebuildLocalBorderAtBatched(new(4, 3));
        Assert.NotSame(first, Pieces(4, 3));
    }
    [Fact]
    public void A_tile_drawn_again_while_a_full_rebuild_runs_keeps_one_set_of_pieces()
    {
        Own((3, 3), (4, 3));
        Grid._tileGOs[new(3, 3)] = new Node("Tile 3 3");
        Grid._tileGOs[new(4, 3)] = new Node("Tile 4 3");
        // The first build, whose worker may take a while on a busy machine.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Pieces(3, 3).Count == 0 && waited.Elapsed.TotalSeconds < 30)
        {
            Frames();
            Thread.Sleep(1);
        }
        Frames(2);
        borders.RebuildLocalBorderAt(new(4, 3));
        var once = Pieces(4, 3).Count;
        Assert.Equal(7, once); // three sides and four corners

        // The rebuild draws one tile a frame; a change beside (4, 3) draws it before the rebuild reaches it.
        borders.tilesPerFrame = 1;
        borders.RebuildBorders();
        borders.RebuildLocalBorderAt(new(4, 3));
        Frames(5);

        Assert.Equal(once, Pieces(4, 3).Count);
        Assert.Equal(once, Pieces(3, 3).Count);
    }

    static string Key(Vector3[] v, int[] t, int i) =>
        string.Join(";", new[] { v[t[i]], v[t[i + 1]], v[t[i + 2]] }.Select(p => $"{p.X:R},{p.Y:R}").Order());

    static List<string> Triangles((Vector3[] Vertices, Vector2[] UV, int[] Triangles) g, bool solidOnly = false) =>
        [.. Enumerable.Range(0, g.Triangles.Length / 3).Select(i => i * 3)
            .Where(i => !solidOnly || Enumerable.Range(i, 3).All(k => g.UV[g.Triangles[k]] == new Vector2(0.5f, 0.5f)))
            .Select(i => Key(g.Vertices, g.Triangles, i))];

    [Theory]
    [InlineData(4, 3, false)] // two foreign nations side by side: the same grey side, once
    [InlineData(3, 4, false)] // one above the other: the upper tile's lower side hides behind peaks, the lower's top does not
    [InlineData(4, 3, true)]  // our gold beside their grey: two lines, both drawn
    public void A_side_two_nations_draw_alike_is_sent_once_and_covers_the_same_ground(int nx, int ny, bool ours)
    {
        Theirs((3, 3));
        if (ours)
            Own((nx, ny));
        else
            Territory.ClaimTileInternal(new(nx, ny), "others", new Color(0f, 1f, 0f, 1f), false, false, false, false);
        borders.RebuildLocalBorderAt(new(3, 3));
        borders.RebuildLocalBorderAt(new(nx, ny));

        var a = borders.GeometryOf(new(3, 3));
        var b = borders.GeometryOf(new(nx, ny));
        // The side they share is the bars both tiles send; the round corners they share stay, as before.
        var shared = Triangles(a, solidOnly: true).Intersect(Triangles(b, solidOnly: true)).ToHashSet();
        Assert.Equal(42 * 2, shared.Count); // one path; in gold and grey it is two lines
        var expected = Triangles(a).Concat(Triangles(b)).ToList();
        if (!ours)
            foreach (var t in shared)
                expected.Remove(t);

        var chunk = borders.ChunkGeometryAt(new(3, 3));
        List<string> Sent(bool masked) =>
            [.. chunk.Where(c => c.Key.Masked == masked).SelectMany(c => Enumerable.Range(0, c.Value.Triangles.Length / 3)
                .Select(i => Key(c.Value.Vertices, c.Value.Triangles, i * 3)))];
        Assert.Equal(expected.Order(), Sent(false).Concat(Sent(true)).Order());
        if (ny == 4 && !ours)
            Assert.All(shared, t => Assert.Contains(t, Sent(false)));
    }

    // The full line's points of a side: 43 of them, moved sideways by the wave.
    Vector2[] FullLinePoints(BorderPiece edge) => [.. Enumerable.Range(0, 43).Select(i =>
    {
        var t = i / 42f;
        var w = CoastDiscs.Wave(edge.Centre.X, edge.Centre.Y, t, borders.waveAmplitude, borders.noiseScale);
        return edge.Horizontal ? new Vector2(edge.Centre.X - 0.5f + t, edge.Centre.Y + w) : new Vector2(edge.Centre.X + w, edge.Centre.Y - 0.5f + t);
    })];

    [Theory]
    [InlineData(12.5f)]
    [InlineData(18f)]
    [InlineData(40f)]
    [InlineData(150f)]
    public void Close_in_a_side_keeps_of_its_points_those_a_pixel_can_tell_apart(float pixelsPerTile)
    {
        var tolerance = TileBorderRenderer.BandTolerance(TileBorderRenderer.DetailBand(pixelsPerTile), 1f);
        Assert.InRange(tolerance * pixelsPerTile, 0.07f, 0.15f);
        // A table of sides across the map, both ways, in the default wave and a strong one.
        foreach (var wave in new[] { 0.04f, 0.1f })
        {
            borders.waveAmplitude = wave;
            for (var x = -40; x <= 40; x += 7)
                for (var y = -30; y <= 50; y += 11)
                    foreach (var horizontal in new[] { true, false })
                    {
                        var edge = new BorderPiece(new(x + (horizontal ? 0f : 0.5f), y + (horizontal ? 1f : 0.5f)), true, horizontal, default, 0, false);
                        var points = FullLinePoints(edge);
                        var kept = new Vector2[43];
                        var n = TileBorderRenderer.KeepVisiblePoints(points, kept, tolerance);
                        // The drawn points are among the full line's own, in order, with both ends...
                        Assert.Equal(points[0], kept[0]);
                        Assert.Equal(points[42], kept[n - 1]);
                        var at = 0;
                        for (var k = 0; k < n; k++)
                        {
                            while (at < 43 && points[at] != kept[k])
                                at++;
                            Assert.True(at < 43, $"point {kept[k]} is not one of the side's at {edge.Centre}");
                        }
                        // ...and every point left out lies within the tolerance of the line drawn.
                        foreach (var p in points)
                        {
                            var d = Enumerable.Range(0, n - 1).Min(k => TileBorderRenderer.DistanceToSegment(p, kept[k], kept[k + 1]));
                            Assert.True(d <= tolerance, $"{p} lies {d} off the drawn line of {edge.Centre}");
                        }
                        if (wave == 0.04f && pixelsPerTile <= 40f)
                            Assert.True(n <= 22, $"{n} points kept of 43 at {edge.Centre}");
                    }
        }
    }

    [Fact]
    public void Close_in_a_tile_s_lines_cover_the_same_ground_within_the_tolerance_in_fewer_triangles()
    {
        Own((3, 3));
        borders.RebuildLocalBorderAt(new(3, 3));
        const float pixelsPerTile = 18f; // the bench's zoom 20
        var tolerance = TileBorderRenderer.BandTolerance(TileBorderRenderer.DetailBand(pixelsPerTile), 1f);
        var full = borders.ChunkGeometryAt(new(3, 3));
        var drawn = borders.ChunkGeometryAt(new(3, 3), pixelsPerTile: pixelsPerTile);
        Assert.Equal(full.Keys.Order(), drawn.Keys.Order());
        Assert.True(drawn.Values.Sum(g => g.Triangles.Length) * 2 < full.Values.Sum(g => g.Triangles.Length));
        var solidFull = full.Values.Select(g => (g.Vertices, Enumerable.Repeat(new Vector2(0.5f, 0.5f), g.Vertices.Length).ToArray(), g.Triangles)).ToList();
        var solidDrawn = drawn.Values.Select(g => (g.Vertices, Enumerable.Repeat(new Vector2(0.5f, 0.5f), g.Vertices.Length).ToArray(), g.Triangles)).ToList();
        var edges = Pieces(3, 3).Where(p => p.IsEdge).Select(FullLinePoints).ToList();
        var differ = 0;
        for (var x = 2.4f; x <= 3.6f; x += 0.0031f)
            for (var y = 2.9f; y <= 4.1f; y += 0.0029f)
            {
                var q = new Vector2(x, y);
                var a = solidFull.Any(g => Covered(g.Vertices, g.Item2, g.Triangles, q));
                var b = solidDrawn.Any(g => Covered(g.Vertices, g.Item2, g.Triangles, q));
                if (a == b)
                    continue;
                differ++;
                // Only along a line's outline, within the tolerance of the full line's bars.
                var outline = edges.Min(pts => Enumerable.Range(0, 42).Min(i => MathF.Abs(BarDistance(pts[i], pts[i + 1], q))));
                Assert.True(outline <= tolerance + 0.0005f, $"{q} differs {outline} from an outline");
            }
        // No more than a band as wide as the tolerance along both outlines of the four sides.
        Assert.InRange(differ * 0.0031f * 0.0029f, 0f, 4 * 2 * tolerance);
    }

    [Fact]
    public void Far_out_a_straight_run_of_sides_is_one_quad_that_strays_less_than_the_tolerance()
    {
        // A row of six tiles with one below its west end: runs along the top, the bottom and the sides, and corners
        // inside and at the ends of each.
        Own((1, 5), (2, 5), (3, 5), (4, 5), (5, 5), (6, 5), (1, 4));
        foreach (var t in new[] { (1, 5), (2, 5), (3, 5), (4, 5), (5, 5), (6, 5), (1, 4) })
            borders.RebuildLocalBorderAt(new(t.Item1, t.Item2));
        const float pixelsPerTile = 1.8f; // the bench's widest zoom
        var tolerance = TileBorderRenderer.BandTolerance(TileBorderRenderer.DetailBand(pixelsPerTile), 1f);
        Assert.True(TileBorderRenderer.IsFarBand(TileBorderRenderer.DetailBand(pixelsPerTile)));
        Assert.InRange(tolerance * pixelsPerTile, 0.07f, 0.15f);
        var full = borders.ChunkGeometryAt(new(1, 5), far: true);
        var drawn = borders.ChunkGeometryAt(new(1, 5), pixelsPerTile: pixelsPerTile);
        Assert.Equal(full.Keys.Order(), drawn.Keys.Order());
        Assert.True(drawn.Values.Sum(g => g.Triangles.Length) * 3 < full.Values.Sum(g => g.Triangles.Length));

        // Each quad's middle line, by order and masking; a disc is a quad of equal sides.
        static List<(Vector2 A, Vector2 B, bool Disc)> Quads((Vector3[] Vertices, int[] Triangles) g) =>
            [.. Enumerable.Range(0, g.Vertices.Length / 4).Select(k =>
            {
                var v = g.Vertices.Skip(4 * k).Take(4).Select(p => new Vector2(p.X, p.Y)).ToArray();
                var disc = MathF.Abs(Vector2.Distance(v[0], v[1]) - Vector2.Distance(v[1], v[2])) < 1e-5f;
                return ((v[0] + v[3]) / 2, (v[1] + v[2]) / 2, disc);
            })];
        foreach (var (bucket, g) in full)
            foreach (var (a, b, disc) in Quads(g))
            {
                var centre = (a + b) / 2;
                if (disc)
                {
                    // A corner is sent, once, or lies on a run in the same order that is masked only if it is.
                    var kept = drawn[bucket].Vertices.Chunk(4).Count(v => Vector2.Distance(new Vector2(v[0].X + v[2].X, v[0].Y + v[2].Y) / 2, centre) < 1e-5f);
                    var onRun = drawn.Where(d => d.Key.Order == bucket.Order && (bucket.Masked || !d.Key.Masked))
                        .SelectMany(d => Quads(d.Value)).Any(r => !r.Disc && TileBorderRenderer.DistanceToSegment(centre, r.A, r.B) <= tolerance);
                    Assert.True(kept == 1 || (kept == 0 && onRun), $"corner at {centre}: {kept} sent, on a run {onRun}");
                    continue;
                }
                // Every point of a side's own quad lies within the tolerance of a run in its order and masking.
                var runs = Quads(drawn[bucket]).Where(r => !r.Disc).ToList();
                for (var t = 0f; t <= 1f; t += 0.05f)
                {
                    var p = Vector2.Lerp(a, b, t);
                    Assert.True(runs.Any(r => TileBorderRenderer.DistanceToSegment(p, r.A, r.B) <= tolerance + 1e-5f), $"{p} of the side at {centre} strays");
                }
            }
    }

    [Fact]
    public void Far_out_the_table_of_runs_holds_only_the_lines_of_the_chunk_last_filled()
    {
        // Another nation's land grows a row at a time, so each fill meets a new top line and leaves the last one bare:
        // as a camera roaming the map meets new lines, chunk after chunk.
        const float pixelsPerTile = 1.8f;
        var held = new List<int>();
        for (var row = 0; row < H; row++)
        {
            Theirs([.. Enumerable.Range(0, W).Select(x => (x, row))]);
            for (var x = 0; x < W; x++)
                borders.RebuildLocalBorderAt(new(x, row));
            borders.ChunkGeometryAt(new(0, 0), pixelsPerTile: pixelsPerTile);
            var (lines, empty) = borders.FarLineTable;
            Assert.Equal(0, empty);
            held.Add(lines);
        }
        Assert.True(held[^1] <= held[0], $"lines held after each row: {string.Join(", ", held)}");
    }

    [Fact]
    public void The_territory_finds_the_border_renderer_at_its_start()
    {
        // The renderer stands in the scene before the territory's first frame: the start finds it, not a later use.
        Frames(1);
        Assert.Same(borders, Territory.FoundBorderRenderer);
    }

    [Fact]
    public void A_rebuild_asked_for_while_the_first_build_scans_counts_as_rebuilding_until_it_has_run()
    {
        Own((3, 3));
        Frames(1);
        // The first build's worker scans the map: the rebuild waits for the build, coast and all.
        borders.RebuildBorders();
        for (var frame = 0; frame < WorkerFrames && borders.Rebuilding; frame++)
            Frames(1);
        Assert.False(borders.Rebuilding, "the borders' rebuild never ended");
        // Drawn once the borders are no longer rebuilding, a tile keeps its lines: no rebuild comes after to take
        // them (this map shows no tiles, so a rebuild draws none again).
        borders.RebuildLocalBorderAt(new(3, 3));
        Assert.Equal(8, Pieces(3, 3).Count);
        Frames(20);
        Assert.Equal(8, Pieces(3, 3).Count);
    }

    [Fact]
    public void A_rebuild_that_ends_within_the_frame_it_starts_in_is_not_left_recorded_as_running()
    {
        // The map shows no tiles here, so a rebuild has nothing to draw and ends in its first step.
        for (var frame = 0; frame < WorkerFrames && borders.Rebuilding; frame++)
            Frames(1);
        Assert.False(borders.Rebuilding, "the borders' first build never ended");
        Own((3, 3));
        borders.RebuildBorders();
        Assert.Null(borders.PendingRebuild);
    }

    [Fact]
    public void A_zoom_brings_the_chunk_s_lines_to_the_detail_of_its_band()
    {
        var camera = new Node("Main Camera").Add<Velmora.Engine.Graphics.Camera>();
        camera.IsMain = true;
        camera.Transform.Position = new Vector3(4, 4, -10);
        Own((3, 3), (4, 3), (5, 3), (3, 4));
        // The borders' first whole build and the territory's redraw of the shown tiles (of which this map has none)
        // run their course before the test draws its own tiles: the build waits on a worker's scan of the map and the
        // redraw goes a few milliseconds a frame, so on a busy machine they take more frames, and the test waits for
        // their end, not for a number of frames. A redraw that ends while the scan runs asks the borders for a
        // rebuild, which waits for the build's coast: the borders count as rebuilding until it has run.
        Frames(5);
        for (var frame = 0; frame < WorkerFrames && (Territory._pendingOverlayRefreshQueue.Count > 0 ||
            Territory._pendingBorderRebuildQueue.Count > 0 || Territory._fullBorderRebuildAfterDrain || borders.Rebuilding); frame++)
            Frames(1);
        Assert.False(borders.Rebuilding, "the borders' rebuild never ended");
        foreach (var t in new[] { (3, 3), (4, 3), (5, 3), (3, 4) })
            borders.RebuildLocalBorderAt(new(t.Item1, t.Item2));
        // Close in, in the middle of the near form, at its edge, and far out twice.
        foreach (var size in new[] { 4f, 20f, 0.5f * camera.PixelHeight / 12.5f, 0.5f * camera.PixelHeight / 10f, 0.5f * camera.PixelHeight / 2f })
        {
            camera.OrthographicSize = size;
            Frames(2);
            var pixelsPerTile = camera.PixelHeight / (2f * size);
            var built = borders.BuiltChunkAt(new(3, 3));
            Assert.NotNull(built);
            Assert.Equal(TileBorderRenderer.DetailBand(pixelsPerTile), built.Value.Band);
            var expected = borders.ChunkGeometryAt(new(3, 3), pixelsPerTile: pixelsPerTile).Values.Sum(g => g.Triangles.Length) / 3;
            Assert.Equal(expected, built.Value.Triangles);
        }
    }
}
