using SkiaSharp;
using Velmora.Baker.Art.Terrain;

namespace Velmora.Baker.Tests.Art;

public class TerrainArtTests
{
    static readonly IReadOnlyList<(string Name, byte[] Bytes)> Art = TerrainArt.Draw();

    static SKBitmap Picture(string name) => SKBitmap.Decode(Art.Single(f => f.Name == name).Bytes);

    [Fact]
    public void The_same_art_comes_out_byte_for_byte_each_time()
    {
        var again = TerrainArt.Draw();
        Assert.Equal(Art.Select(f => f.Name), again.Select(f => f.Name));
        Assert.All(Art.Zip(again), p => Assert.True(p.First.Bytes.AsSpan().SequenceEqual(p.Second.Bytes), p.First.Name));
    }

    [Fact]
    public void Every_picture_the_map_asks_for_is_there_and_the_noise_has_its_size()
    {
        var names = Art.Select(f => f.Name).ToHashSet();
        for (var mask = 0; mask < 16; mask++)
            Assert.Contains($"Roads/road_{mask}.png", names);
        foreach (var meter in new[] { "meter_back", "meter_front", "meter_fill_energy", "meter_fill_manpower" })
            Assert.Contains($"Storage/{meter}.png", names);
        Assert.Equal(262_144, Art.Single(f => f.Name == "Terrain/noise.bytes").Bytes.Length);
        Assert.Equal(262_144, Art.Single(f => f.Name == "shaders/WaterShimmerNoise.bytes").Bytes.Length);
        Assert.Equal(3_145_728, Art.Single(f => f.Name == "shaders/LavaSmokePuffs.bytes").Bytes.Length);

        int Count(string folder) => names.Count(n => n.StartsWith(folder + "/", StringComparison.Ordinal) && n.EndsWith(".png", StringComparison.Ordinal));
        Assert.Equal(192, Count("SoftEdges"));
        Assert.Equal(112, Count("SoftMountains"));
        Assert.Equal(4, Count("DesertMountains"));
        Assert.Equal(80, Count("MountainStrips"));
        Assert.Equal(40, Count("Coves"));
        Assert.Equal(52, Count("MountainFillets"));
        // Each ground's tone and each rock's, by which the map blends them into one another far out.
        var tones = System.Text.Encoding.UTF8.GetString(Art.Single(f => f.Name == "Terrain/tones.txt").Bytes).Split('\n');
        foreach (var tone in new[] { "grass", "forest", "Mountain", "DesertMountain", "SnowMountain", "FireMountain" })
            Assert.Single(tones, line => System.Text.RegularExpressions.Regex.IsMatch(line, $"^{tone} [0-9A-F]{{6}}$"));
        Assert.Equal(8, Count("Decor"));
        Assert.Contains("SoftEdges/Edge_3_11_3.png", names);
        Assert.Contains("SoftMountains/FireMountainSoft_3_7.png", names);
        Assert.Contains("MountainStrips/StripB_9_3.png", names);
        foreach (var picture in new[] { "ForestSnow", "WaterSnow", "WaterDesert", "Terrain/snowforest_4" })
            Assert.Contains(picture + ".png", names);
        foreach (var family in new[] { "grass", "tropical", "snow", "woodland", "sand", "jungle", "forest", "meadow" })
            for (var v = 0; v < 4; v++)
                Assert.Contains($"Terrain/{family}_{v}.png", names);
    }

    [Fact]
    public void Ground_stands_one_unit_wide_on_its_bottom_centre_and_mountains_rise_above_their_tile()
    {
        var notes = System.Text.Encoding.UTF8.GetString(Art.Single(f => f.Name == "Terrain/jungle_2.sprite.json").Bytes);
        Assert.Contains("\"pivotX\":0.5,\"pivotY\":0,\"pixelsPerUnit\":64", notes);
        using var ground = Picture("Terrain/jungle_2.png");
        Assert.Equal(64, ground.Width);
        using var mountain = Picture("Terrain/Mountain_1.png");
        Assert.Equal(64, mountain.Width);
        Assert.True(mountain.Height > 64);
        // A soft side lets the ground laid under it show: its edge column is clear where the plain one is not.
        using var plain = Picture("Terrain/Mountain_0.png");
        using var soft = Picture("SoftMountains/MountainSoft_0_1.png");
        Assert.True(plain.GetPixel(0, 80).Alpha > 200);
        Assert.True(soft.GetPixel(0, 80).Alpha < 60);
    }

    [Fact]
    public void A_corner_piece_cuts_its_corner_along_the_diagonal_and_meets_the_side_pieces_beside_it()
    {
        // The top-left corner of plains over a desert tile: plains on the tile above and to the left.
        using var corner = Picture("SoftEdges/Edge_0_04_1.png");
        using var top = Picture("SoftEdges/Edge_0_00_1.png");
        using var left = Picture("SoftEdges/Edge_0_02_1.png");
        // Well inside the triangle above the diagonal the neighbour's ground covers the tile ...
        Assert.True(corner.GetPixel(22, 22).Alpha > 200, $"{corner.GetPixel(22, 22).Alpha} inside the corner");
        // ... and beyond the diagonal the tile's own ground shows.
        Assert.True(corner.GetPixel(48, 48).Alpha < 30, $"{corner.GetPixel(48, 48).Alpha} beyond the diagonal");
        // Where the corner's sides end, it covers the rim as the side pieces on the next tiles do.
        for (var a = 0; a < 4; a++)
        {
            Assert.InRange(corner.GetPixel(63, a).Alpha - top.GetPixel(0, a).Alpha, -40, 40);
            Assert.InRange(corner.GetPixel(a, 63).Alpha - left.GetPixel(a, 0).Alpha, -40, 40);
        }
    }

    [Fact]
    public void A_cove_lays_land_over_its_top_left_half_and_past_the_sides_there_with_its_shore_along_the_diagonal()
    {
        using var land = Picture("Coves/Cove_0_1.png");
        using var shore = Picture("Coves/CoveSurf_1.png");
        const int reach = EdgeArt.CoveReach;
        Assert.Equal(64 + reach, land.Width);
        Assert.Equal(land.Width, shore.Width);
        // The tile's top left quarter is land, its bottom right quarter open water, and the band past the tile's top
        // and left sides covers the land beside the tile all along them.
        Assert.True(land.GetPixel(reach + 16, reach + 16).Alpha > 240);
        Assert.True(land.GetPixel(reach + 48, reach + 48).Alpha < 10);
        for (var a = 0; a < 60; a += 6)
        {
            Assert.True(land.GetPixel(reach + a, 1).Alpha > 240, $"above the tile at {a}");
            Assert.True(land.GetPixel(1, reach + a).Alpha > 240, $"left of the tile at {a}");
        }
        // The shore line lies on the diagonal, dark; away from it the shore picture is clear.
        var onLine = Enumerable.Range(reach + 20, 24).Select(x => shore.GetPixel(x, 2 * reach + 63 - x - 3)).MaxBy(c => c.Alpha);
        Assert.True(onLine.Alpha > 200 && onLine.Red < 90, $"{onLine} on the shore");
        Assert.Equal(0, shore.GetPixel(reach + 10, reach + 10).Alpha);
        var notes = System.Text.Encoding.UTF8.GetString(Art.Single(f => f.Name == "Coves/Cove_0_1.sprite.json").Bytes);
        Assert.Contains("\"pivotY\":0,\"pixelsPerUnit\":64", notes);
    }

    [Fact]
    public void A_range_s_inner_corner_lays_its_shelf_over_that_half_and_a_point_s_sea_fades_out_at_its_ends()
    {
        // The mountains above and to the right: rock over the tile's top right half, clear over its bottom left, and
        // rock all along the two sides that face the mountains, where it meets their shelf.
        using var cove = Picture("Coves/SnowMountainCove_1.png");
        Assert.Equal((64, 64), (cove.Width, cove.Height));
        Assert.True(cove.GetPixel(48, 16).Alpha > 220);
        Assert.True(cove.GetPixel(16, 48).Alpha < 10);
        for (var a = 16; a <= 48; a += 8)
        {
            Assert.True(cove.GetPixel(a, 1).Alpha > 200, $"{cove.GetPixel(a, 1).Alpha} along the top at {a}");
            Assert.True(cove.GetPixel(62, 63 - a).Alpha > 200, $"{cove.GetPixel(62, 63 - a).Alpha} along the right side at {a}");
        }
        using var whole = Picture("Terrain/SnowMountain_0.png");
        var (rock, shelf) = (cove.GetPixel(62, 40), whole.GetPixel(62, 32 + 40));
        Assert.InRange(rock.Red - shelf.Red, -40, 40);
        Assert.Contains("\"pivotX\":0.5,\"pivotY\":0", System.Text.Encoding.UTF8.GetString(Art.Single(f => f.Name == "Coves/SnowMountainCove_1.sprite.json").Bytes));
        // A point's sea reaches past the tile's bottom and right sides; where those stretches end, beside the tile's
        // corners, it fades in, so no edge of it lies across the sea beside the point.
        using var point = Picture("Coves/Point_0.png");
        Assert.True(point.GetPixel(20, 70).Alpha > 200 && point.GetPixel(70, 20).Alpha > 200);
        Assert.True(point.GetPixel(0, 70).Alpha < 30, $"{point.GetPixel(0, 70).Alpha} below the tile's corner");
        Assert.True(point.GetPixel(70, 0).Alpha < 30, $"{point.GetPixel(70, 0).Alpha} beside the tile's corner");
        // It stays whole over the band in which the sea's shader lays surf along the tile's old sides, and is gone
        // by the picture's edge.
        Assert.True(point.GetPixel(40, 63 + 18).Alpha > 200 && point.GetPixel(63 + 18, 40).Alpha > 200, $"{point.GetPixel(40, 63 + 18).Alpha} past the tile");
        Assert.True(point.GetPixel(40, point.Height - 1).Alpha < 10 && point.GetPixel(point.Width - 1, 40).Alpha < 10);
    }

    [Fact]
    public void A_fillet_lays_the_shelf_back_up_to_the_diagonal_and_a_foot_thins_out_from_its_side()
    {
        // Bottom right, the ground below: the mountain to the right runs on to the corner. The piece holds the tile's
        // bottom right 40 x 40 pixels and stands where they lie on the tile.
        using var fillet = Picture("MountainFillets/MountainFillet_5.png");
        using var soft = Picture("SoftMountains/MountainSoft_0_4.png");
        const int at = 64 - MountainArt.FilletSide;
        Assert.Equal((40, 40), (fillet.Width, fillet.Height));
        var notes = System.Text.Encoding.UTF8.GetString(Art.Single(f => f.Name == "MountainFillets/MountainFillet_5.sprite.json").Bytes);
        Assert.Contains("\"pivotX\":0.200000,\"pivotY\":0.000000", notes);
        // Along the right side, where the picture fades toward the ground below, the fillet is rock to the corner ...
        for (var y = 40; y < 60; y += 4)
            Assert.True(fillet.GetPixel(62 - at, y - at).Alpha > 220, $"{fillet.GetPixel(62 - at, y - at).Alpha} at the right side, row {y}");
        Assert.True(soft.GetPixel(62, 32 + 60).Alpha < 80);
        // ... and clear beyond the diagonal toward the ground.
        Assert.True(fillet.GetPixel(40 - at, 60 - at).Alpha < 20);
        // Its rock is the shelf along the picture's side, which every mountain shares.
        using var whole = Picture("Terrain/Mountain_3.png");
        var (a, b) = (fillet.GetPixel(63 - at, 44 - at), whole.GetPixel(63, 32 + 44));
        Assert.InRange(a.Red - b.Red, -40, 40);
        // The foot behind a mountain is rock along the bottom and clear a third of the way up, where its piece ends;
        // where the mountain fades its sides, its ends thin out too.
        using var foot = Picture("MountainFillets/SnowMountainFoot_1_0.png");
        Assert.Equal((64, MountainArt.FootDepth), (foot.Width, foot.Height));
        Assert.Contains("\"pivotX\":0.500000,\"pivotY\":0.000000", System.Text.Encoding.UTF8.GetString(Art.Single(f => f.Name == "MountainFillets/SnowMountainFoot_1_0.sprite.json").Bytes));
        var bottom = foot.Height - 1;
        Assert.True(Enumerable.Range(0, 64).Min(x => foot.GetPixel(x, bottom).Alpha) > 180);
        Assert.True(Enumerable.Range(0, 64).Max(x => foot.GetPixel(x, 0).Alpha) < 10);
        using var thinning = Picture("MountainFillets/FireMountainFoot_1_3.png");
        Assert.True(thinning.GetPixel(32, bottom).Alpha > 180);
        Assert.True(thinning.GetPixel(1, bottom).Alpha < 20 && thinning.GetPixel(62, bottom).Alpha < 20);
        // Behind rock that cuts its open back corners, a thinning end runs out along the cut's slant: the foot over a
        // mountain whose right side fades is rock only at its left end, and nothing where the corner was cut away.
        using var cut = Picture("MountainFillets/SnowMountainFoot_1_2.png");
        Assert.True(cut.GetPixel(32, bottom).Alpha < 10 && cut.GetPixel(1, bottom).Alpha > 40, $"{cut.GetPixel(32, bottom).Alpha}, {cut.GetPixel(1, bottom).Alpha}");
    }

    [Fact]
    public void A_range_s_outer_corners_are_cut_on_the_slant_so_its_side_runs_down_as_a_slope_and_not_in_steps()
    {
        const int top = MountainArt.H - MountainArt.W;
        // How far the rock (more than half covered) reaches toward the right side in a row of the square.
        static int Reach(SKBitmap picture, int row) => Enumerable.Range(0, 64).LastOrDefault(x => picture.GetPixel(x, top + row).Alpha > 128, -1);
        string Reaches(SKBitmap picture) => string.Join(" ", new[] { 4, 20, 36, 44, 52 }.Select(r => $"{r}:{Reach(picture, r)}"));
        foreach (var kind in new[] { "Mountain", "DesertMountain", "SnowMountain" })
        {
            // An open back corner with the ground to its right: where a range widens toward the front by a tile, the
            // tile that steps out has no mountain behind it. Its rock reaches hardly past the back left corner and
            // further out row by row toward the front, on the slant from there to the front right corner, where a
            // plain soft side stands straight down at one reach.
            using var open = Picture($"SoftMountains/{kind}Soft_{MountainArt.OpenCorner}_2.png");
            using var side = Picture($"SoftMountains/{kind}Soft_2_2.png");
            var message = $"{kind}: open corner {Reaches(open)}, side {Reaches(side)}";
            Assert.True(Reach(open, 4) < 24 && Reach(side, 4) > 36, message);
            Assert.True(Reach(open, 20) - Reach(open, 4) >= 10 && Reach(open, 36) - Reach(open, 20) >= 10, message);
            Assert.InRange(Reach(side, 36) - Reach(side, 4), -6, 6);
            // A front corner, where the soft front meets the soft right side: the rock there is cut on the slant
            // across the corner, so a range narrowing toward the front runs down its side as it does when widening.
            foreach (var variant in new[] { 0, 1, 2 })
            {
                using var front = Picture($"SoftMountains/{kind}Soft_{variant}_6.png");
                Assert.True(Reach(front, 44) < Reach(front, 20) - 12, $"{kind} {variant}, front corner: {Reaches(front)}");
            }
        }
    }

    [Fact]
    public void Mountains_come_in_eight_shapes_that_meet_rock_to_rock_at_their_sides()
    {
        static int Skyline(SKBitmap p, int x)
        {
            for (var y = 0; y < p.Height; y++)
                if (p.GetPixel(x, y).Alpha > 128)
                    return y;
            return p.Height;
        }
        static float Light(SKColor c) => (0.3f * c.Red + 0.59f * c.Green + 0.11f * c.Blue) * c.Alpha / 255f;
        var shapes = new List<float[]>();
        int? west = null, east = null;
        for (var v = 0; v < 8; v++)
        {
            using var m = Picture($"Terrain/Mountain_{v}.png");
            shapes.Add([.. Enumerable.Range(0, m.Width * m.Height).Select(i => Light(m.GetPixel(i % m.Width, i / m.Width)))]);
            // The outline at either side is the shelf every variant shares, so any two stand side by side without a step;
            // the halves of the broad mountain keep it only on their outer sides.
            west ??= Skyline(m, 0);
            east ??= Skyline(m, 63);
            if (v != MountainArt.JoinedEast)
                Assert.InRange(Skyline(m, 0), west.Value - 1, west.Value + 1);
            if (v != MountainArt.JoinedWest)
                Assert.InRange(Skyline(m, 63), east.Value - 1, east.Value + 1);
        }
        // Each variant its own mountain: lit and shaded flanks in other places than every other variant's; the two valley
        // floors carry no tops, only the shelf's grain, each its own.
        for (var a = 0; a < 8; a++)
            for (var b = a + 1; b < 8; b++)
            {
                if (MountainArt.IsFloor(a) && MountainArt.IsFloor(b))
                {
                    Assert.True(shapes[a].Zip(shapes[b]).Average(p => Math.Abs(p.First - p.Second)) > 0.5f, "the two floors are one picture");
                    continue;
                }
                var apart = shapes[a].Zip(shapes[b]).Average(p => Math.Abs(p.First - p.Second));
                Assert.True(apart > 12, $"Mountain_{a} and Mountain_{b} differ by only {apart:F1}");
            }
        Assert.InRange(east!.Value, west!.Value - 3, west.Value + 3);
    }

    [Theory]
    [InlineData("Terrain/Mountain", 8)]
    [InlineData("DesertMountains/DesertMountain", 4)]
    [InlineData("Terrain/SnowMountain", 8)]
    [InlineData("Terrain/FireMountain", 8)]
    public void Any_two_mountains_of_a_kind_meet_in_the_same_light_and_their_summits_rise_over_the_row_behind_inside_the_picture(string kind, int count)
    {
        static int Skyline(SKBitmap p, int x)
        {
            for (var y = 0; y < p.Height; y++)
                if (p.GetPixel(x, y).Alpha > 128)
                    return y;
            return p.Height;
        }
        static float Light(SKColor c) => 0.3f * c.Red + 0.59f * c.Green + 0.11f * c.Blue;
        var pictures = Enumerable.Range(0, count).Select(v => Picture($"{kind}_{v}.png")).ToList();
        // Plain and snow rock draw their last two as the west and east halves of one broad mountain, which the map lays
        // only as a pair: the west half stands beside no other picture to its east, the east half beside none to its west.
        var joins = count == 8 && !kind.Contains("Fire", StringComparison.Ordinal);
        try
        {
            for (var a = 0; a < count; a++)
                for (var b = 0; b < count; b++)
                {
                    if (joins && (b == MountainArt.JoinedWest) != (a == MountainArt.JoinedEast))
                        continue;
                    // The left side of any variant stands beside the right side of any other: the same height ...
                    Assert.InRange(Skyline(pictures[a], 0) - Skyline(pictures[b], 63), -2, 2);
                    // ... and down that line the same rock in the same light, so no seam of brightness shows.
                    // A seam shows where the step between the two is well beyond the step between two columns inside.
                    var top = Math.Max(Skyline(pictures[a], 0), Skyline(pictures[b], 63)) + 1;
                    float Step(SKBitmap l, int lx, SKBitmap r, int rx) => Enumerable.Range(top, 95 - top).Average(y => Math.Abs(Light(l.GetPixel(lx, y)) - Light(r.GetPixel(rx, y))));
                    var seam = Step(pictures[b], 63, pictures[a], 0);
                    var inside = (Step(pictures[a], 0, pictures[a], 1) + Step(pictures[b], 62, pictures[b], 63)) / 2;
                    Assert.True(seam < 1.5f * inside + 3, $"{kind}_{b} beside {kind}_{a}: a step of {seam:F1} in light where they meet, {inside:F1} inside");
                }
            // The summits rise well into the half tile above the square and stay inside the picture ...
            var highest = pictures.Select(p => Enumerable.Range(0, 64).Min(x => Skyline(p, x))).ToList();
            Assert.All(highest, h => Assert.InRange(h, MountainArt.Headroom - 1, 31));
            Assert.True(highest.Count(h => h < 16) * 2 >= count, $"summits' tops: {string.Join(", ", highest)}");
            // ... with variants of other masses: the rock above the square of the heaviest is at least half again
            // that of the lightest.
            var mass = pictures.Select(p => Enumerable.Range(0, 64 * 32).Count(i => p.GetPixel(i % 64, i / 64).Alpha > 128)).ToList();
            Assert.True(mass.Max() > 1.5 * mass.Min(), $"rock above the square: {string.Join(", ", mass)}");
        }
        finally
        {
            pictures.ForEach(p => p.Dispose());
        }
    }

    [Theory]
    [InlineData("Terrain/Mountain")]
    [InlineData("Terrain/SnowMountain")]
    public void A_crest_s_pieces_run_on_into_the_next_at_its_height_and_in_its_light_and_its_ends_meet_the_shelf(string kind)
    {
        static int Skyline(SKBitmap p, int x)
        {
            for (var y = 0; y < p.Height; y++)
                if (p.GetPixel(x, y).Alpha > 128)
                    return y;
            return p.Height;
        }
        static float Light(SKColor c) => 0.3f * c.Red + 0.59f * c.Green + 0.11f * c.Blue;
        SKBitmap Piece(int end, int phase) => Picture($"{kind}_{MountainArt.CrestVariant(end, phase)}.png");
        using var shelf = Picture($"{kind}_0.png");
        var high = 0;
        for (var phase = 0; phase < MountainArt.CrestTiles; phase++)
            // Every piece beside the next along the field: a middle or west end, then a middle or east end.
            foreach (var (left, right) in new[] { (0, 0), (1, 0), (0, 2), (1, 2) })
            {
                using var a = Piece(left, phase);
                using var b = Piece(right, phase + 1);
                var inside = Math.Max(Math.Abs(Skyline(a, 62) - Skyline(a, 63)), Math.Abs(Skyline(b, 0) - Skyline(b, 1)));
                Assert.InRange(Math.Abs(Skyline(a, 63) - Skyline(b, 0)), 0, inside + 2);
                high += Skyline(a, 63) < Skyline(shelf, 63) - 8 ? 1 : 0;
                var top = Math.Max(Skyline(a, 63), Skyline(b, 0)) + 1;
                float Step(SKBitmap l, int lx, SKBitmap r, int rx) => Enumerable.Range(top, 95 - top).Average(y => Math.Abs(Light(l.GetPixel(lx, y)) - Light(r.GetPixel(rx, y))));
                var seam = Step(a, 63, b, 0);
                var within = (Step(a, 62, a, 63) + Step(b, 0, b, 1)) / 2;
                Assert.True(seam < 1.5f * within + 3, $"crest piece {right}/{phase + 1} beside {left}/{phase}: a step of {seam:F1} in light where they meet, {within:F1} inside");
            }
        // The ridge stands high over half its joins or more, not falling to the shelf at every side as a peak a tile does ...
        Assert.True(high * 2 >= 4 * MountainArt.CrestTiles, $"{high} of {4 * MountainArt.CrestTiles} joins high");
        // ... and a run's west and east ends come down to the shelf every mountain shares, so any mountain stands beside them.
        for (var phase = 0; phase < MountainArt.CrestTiles; phase++)
        {
            using var west = Piece(1, phase);
            using var east = Piece(2, phase);
            Assert.InRange(Skyline(west, 0), Skyline(shelf, 0) - 1, Skyline(shelf, 0) + 1);
            Assert.InRange(Skyline(east, 63), Skyline(shelf, 63) - 1, Skyline(shelf, 63) + 1);
        }
    }

    [Theory]
    [InlineData("Terrain/Mountain")]
    [InlineData("Terrain/SnowMountain")]
    public void The_halves_of_the_broad_mountain_join_at_full_height_into_one_summit(string kind)
    {
        static int Skyline(SKBitmap p, int x)
        {
            for (var y = 0; y < p.Height; y++)
                if (p.GetPixel(x, y).Alpha > 128)
                    return y;
            return p.Height;
        }
        using var west = Picture($"{kind}_{MountainArt.JoinedWest}.png");
        using var east = Picture($"{kind}_{MountainArt.JoinedEast}.png");
        using var shelf = Picture($"{kind}_0.png");
        // Where they join the mountain stands high above the shelf, and its outline runs on across the join as it runs
        // between two columns inside either half.
        int seamWest = Skyline(west, 63), seamEast = Skyline(east, 0);
        Assert.True(seamWest < Skyline(shelf, 0) - 12, $"the join stands at row {seamWest}, the shelf at {Skyline(shelf, 0)}");
        var inside = Math.Max(Math.Abs(Skyline(west, 62) - seamWest), Math.Abs(Skyline(east, 1) - seamEast));
        Assert.InRange(Math.Abs(seamWest - seamEast), 0, inside + 2);
        // The highest summit of the two stands within a quarter tile of the join, not at either outer side.
        var tops = Enumerable.Range(0, 128).Select(x => x < 64 ? Skyline(west, x) : Skyline(east, x - 64)).ToList();
        Assert.InRange(tops.IndexOf(tops.Min()), 48, 80);
    }

    [Theory]
    [InlineData(1, 32, 1, true)]
    [InlineData(1, 32, 62, false)]
    [InlineData(2, 62, 32, true)]
    [InlineData(4, 32, 62, true)]
    [InlineData(8, 1, 32, true)]
    [InlineData(8, 62, 32, false)]
    [InlineData(15, 1, 32, true)]
    [InlineData(0, 32, 1, false)]
    public void A_road_piece_reaches_exactly_the_sides_its_mask_names(int mask, int x, int y, bool road) =>
        Assert.Equal(road, Picture($"Roads/road_{mask}.png").GetPixel(x, y).Alpha > 0);

    [Fact]
    public void Ground_variants_tile_without_a_seam()
    {
        // Two different variants side by side, as neighbouring tiles show them.
        using var g = Picture("Terrain/grass_0.png");
        using var other = Picture("Terrain/grass_2.png");
        var n = g.Width;
        // Across the wrap the step between the last and first column is no bigger than steps inside the picture.
        static int Step(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
        double across = 0, inside = 0;
        for (var y = 0; y < n; y++)
        {
            across += Step(g.GetPixel(n - 1, y), other.GetPixel(0, y));
            inside += Step(g.GetPixel(n / 2 - 1, y), g.GetPixel(n / 2, y));
        }
        Assert.True(across < inside * 2 + n, $"seam {across} against {inside}");
    }

    [Fact]
    public void The_snow_forest_clearing_meets_the_wood_around_it_without_a_cut_crown()
    {
        // The crowns along a tile's rim reach over into the neighbour, so every variant must draw the same ones there;
        // only the fine grain of the snow may differ.
        using var clearing = Picture("Terrain/snowforest_4.png");
        using var wood = Picture("Terrain/snowforest_1.png");
        var n = wood.Width;
        var worst = 0;
        for (var a = 0; a < n; a++)
            foreach (var (x, y) in new[] { (a, 0), (a, n - 1), (0, a), (n - 1, a) })
            {
                SKColor c = clearing.GetPixel(x, y), w = wood.GetPixel(x, y);
                worst = Math.Max(worst, Math.Abs(c.Red - w.Red) + Math.Abs(c.Green - w.Green) + Math.Abs(c.Blue - w.Blue));
            }
        Assert.True(worst < 60, $"rim differs by {worst}");
    }

    [Fact]
    public void An_empty_store_gauge_shows_its_slot_sunk_in_the_plate_and_marked_at_each_quarter()
    {
        using var back = Picture("Storage/meter_back.png");
        using var front = Picture("Storage/meter_front.png");
        int w = back.Width, h = back.Height;
        // The slot is darker than the plate round it, so an empty store reads as an empty gauge and not one black bar.
        SKColor plate = back.GetPixel(w / 2, 3), slot = back.GetPixel(w / 2, h / 2);
        Assert.True(plate.Red + plate.Green + plate.Blue > slot.Red + slot.Green + slot.Blue + 30, $"plate {plate}, slot {slot}");
        // Over the slot's lower half the front is clear but for a mark at each quarter.
        var row = h - 8;
        var marked = Enumerable.Range(7, w - 14).Where(x => front.GetPixel(x, row).Alpha > 40).ToList();
        foreach (var quarter in new[] { 1, 2, 3 })
            Assert.Contains(marked, x => Math.Abs(x - (6 + (w - 12) * quarter / 4f)) <= 1.5f);
        Assert.True(marked.Count <= 12, $"{marked.Count} marked pixels along the slot");
    }

    [Fact]
    public void The_snow_forest_clearing_is_a_glade_about_the_middle_and_not_a_square_cleared_to_the_rim()
    {
        // Dark boughs in a square of the picture, of side a seventh of the tile (one cell of the wood's grid).
        using var clearing = Picture("Terrain/snowforest_4.png");
        var cell = clearing.Width / 7;
        int Dark(int cx, int cy)
        {
            var count = 0;
            for (var y = cy * cell; y < (cy + 1) * cell; y++)
                for (var x = cx * cell; x < (cx + 1) * cell; x++)
                    if (clearing.GetPixel(x, y).Red < 140)
                        count++;
            return count;
        }
        // The middle is open snow; the inner corners, as far from the middle as the rim's sides, keep the wood.
        Assert.True(Dark(3, 3) < cell * cell / 20, $"the middle holds {Dark(3, 3)} dark pixels");
        var corners = new[] { Dark(1, 1), Dark(5, 1), Dark(1, 5), Dark(5, 5) };
        Assert.True(corners.Count(d => d > cell * cell / 10) >= 2, $"the inner corners hold {string.Join(", ", corners)} dark pixels");
    }

    /// <summary>
    /// How strongly a ground repeats from tile to tile far out. Within a patch the same variant lies tile after tile,
    /// so whatever one picture shows when the zoomed-out map draws it 8 pixels wide comes back at every tile: the
    /// spread in brightness of that 8 x 8 picture, averaged over the four variants.
    /// </summary>
    static float FarLattice(string ground)
    {
        const int cell = 8, shrink = 64 / cell, variants = 4;
        var total = 0f;
        for (var v = 0; v < variants; v++)
        {
            using var picture = Picture($"Terrain/{ground}_{v}.png");
            var far = new float[cell * cell];
            for (var i = 0; i < far.Length; i++)
                for (var y = 0; y < shrink; y++)
                    for (var x = 0; x < shrink; x++)
                    {
                        var c = picture.GetPixel(i % cell * shrink + x, i / cell * shrink + y);
                        far[i] += (0.3f * c.Red + 0.59f * c.Green + 0.11f * c.Blue) / (shrink * shrink);
                    }
            var mean = far.Average();
            total += MathF.Sqrt(far.Average(f => (f - mean) * (f - mean))) / variants;
        }
        return total;
    }

    // Brightness out of 255. Before the grounds' relief lost its broad blotches and the woods took six crowns a side
    // they measured 2.6 (grass), 4.6 (meadow), 2.1 (tropical), 15.8 (woodland), 10.8 (forest) and 8.0 (jungle); the
    // snow forest, a few dark conifers on bright snow, measured 37.8 before it took more, smaller, snow-laden trees.
    [Theory]
    [InlineData("grass", 2.4f)]
    [InlineData("meadow", 3.8f)]
    [InlineData("tropical", 1.95f)]
    [InlineData("woodland", 14.6f)]
    [InlineData("forest", 9.5f)]
    [InlineData("jungle", 7f)]
    [InlineData("snowforest", 26f)]
    public void Far_out_the_ground_shows_little_lattice_of_what_every_tile_repeats(string ground, float most) =>
        Assert.True(FarLattice(ground) < most, $"{ground}: {FarLattice(ground)}");

    /// <summary>
    /// How strongly a ground whose every tile takes a variant of its own repeats far out: what the four variants share
    /// comes back at every tile, so the spread in brightness of their mean, drawn 8 pixels wide, shows as a lattice.
    /// </summary>
    static float MixedFarLattice(string ground)
    {
        const int cell = 8, shrink = 64 / cell, variants = 4;
        var far = new float[cell * cell];
        for (var v = 0; v < variants; v++)
        {
            using var picture = Picture($"Terrain/{ground}_{v}.png");
            for (var i = 0; i < far.Length; i++)
                for (var y = 0; y < shrink; y++)
                    for (var x = 0; x < shrink; x++)
                    {
                        var c = picture.GetPixel(i % cell * shrink + x, i / cell * shrink + y);
                        far[i] += (0.3f * c.Red + 0.59f * c.Green + 0.11f * c.Blue) / (shrink * shrink * variants);
                    }
        }
        var mean = far.Average();
        return MathF.Sqrt(far.Average(f => (f - mean) * (f - mean)));
    }

    // Brightness out of 255. The lava sea measured 6.1 while its floes and seams crowded along every tile's sides,
    // where the lattices of all the noise's scales meet: far out, its pools showed a grid of glowing squares.
    [Fact]
    public void Far_out_the_lava_sea_shows_no_grid_of_tiles() =>
        Assert.True(MixedFarLattice("lavasea") < 2.5f, $"lavasea: {MixedFarLattice("lavasea")}");

    // Where the lava sea cools at its shore its shader draws a crust; a crust darker than the lava land about it drew a
    // dark rim round every pool, one tile square at a time far out.
    [Fact]
    public void The_lava_s_crust_at_its_shore_is_the_lava_land_s_own_tone()
    {
        var folder = Path.GetDirectoryName(Path.GetDirectoryName(TestContent.Folder))!;
        var shader = File.ReadAllText(Path.Combine(folder, "content", "shaders", "LavaSmoke.glsl"));
        var crust = System.Text.RegularExpressions.Regex.Match(shader,
            @"vec3 crust = vec3\(([0-9.]+), ([0-9.]+), ([0-9.]+)\) \* \(([0-9.]+) \+ ([0-9.]+) \* p\.r\)");
        Assert.True(crust.Success, "The shader's crust is no longer written as the test reads it.");
        float F(int g) => float.Parse(crust.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        var tone = System.Text.Encoding.UTF8.GetString(Art.Single(f => f.Name == "Terrain/tones.txt").Bytes).Split('\n')
            .Single(line => line.StartsWith("lavaland ", StringComparison.Ordinal))[9..];
        var land = new[] { Convert.ToInt32(tone[..2], 16), Convert.ToInt32(tone[2..4], 16), Convert.ToInt32(tone[4..], 16) };
        // The smoke (0 to 1) darkens or lightens it: at half smoke it is the land's tone, and never far from it.
        float low = F(4), mid = F(4) + F(5) * 0.5f, high = F(4) + F(5);
        for (var c = 0; c < 3; c++)
        {
            Assert.InRange(F(c + 1) * mid * 255f, land[c] - 3f, land[c] + 3f);
            Assert.InRange(F(c + 1) * low * 255f, land[c] * 0.92f, land[c] * 1.08f);
            Assert.InRange(F(c + 1) * high * 255f, land[c] * 0.92f, land[c] * 1.08f);
        }
    }
}
