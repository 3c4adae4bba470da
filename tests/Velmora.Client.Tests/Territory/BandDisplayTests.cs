/*
 * Tests how the limits of the allowed land are drawn: the band's ring lines, the masks over
 * mountains, the zone outline and the coloured overlay. The geometry tests call BandRing directly
 * and compare it with a plain scan or with hand-made edges. The drawing tests add a border to the
 * scene, give it a config and radii, then find its child nodes by name and inspect their
 * renderers. Those names are therefore part of what the tests rely on.
 */
using System.Numerics;
using CsCheck;
using Velmora.Client.Territory;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Territory;

public sealed class BandDisplayTests : TerritoryTest
{
    /// <summary>The edges as the rule states them: every tile of the square about the centre, its four neighbours in turn.</summary>
    static List<BandRing.Edge> ScanSquare(Vector2 c, float radius)
    {
        var edges = new List<BandRing.Edge>();
        // Tiles are centred on whole x but on y + 0.5, so the two axes find the centre tile
        // differently.
        var cx = (int)MathF.Round(c.X, MidpointRounding.ToEven);
        var cy = (int)MathF.Floor(c.Y - 0.5f);
        // The two extra tiles cover the rounding of the centre, so no tile inside the circle falls
        // outside the scan.
        var r = (int)MathF.Ceiling(radius) + 2;
        bool Inside(int x, int y)
        {
            // Worked in double, because float squares could put a tile close to the circle on the
            // wrong side. A tile centre exactly on the circle counts as inside.
            double dx = x - (double)c.X, dy = y + 0.5 - c.Y;
            return dx * dx + dy * dy <= (double)radius * radius;
        }
        for (var x = cx - r; x <= cx + r; x++)
            for (var y = cy - r; y <= cy + r; y++)
            {
                if (!Inside(x, y))
                    continue;
                var tile = new Vector2Int(x, y);
                // Corners are in half tiles, which keeps them whole numbers: tile (3, 4) spans x 5
                // to 7 and y 8 to 10. The order right, up, left, down matters, since the lists are
                // compared in sequence.
                if (!Inside(x + 1, y)) edges.Add(new((2 * x + 1, 2 * y), (2 * x + 1, 2 * y + 2), tile, new(x + 1, y)));
                if (!Inside(x, y + 1)) edges.Add(new((2 * x - 1, 2 * y + 2), (2 * x + 1, 2 * y + 2), tile, new(x, y + 1)));
                if (!Inside(x - 1, y)) edges.Add(new((2 * x - 1, 2 * y), (2 * x - 1, 2 * y + 2), tile, new(x - 1, y)));
                if (!Inside(x, y - 1)) edges.Add(new((2 * x - 1, 2 * y), (2 * x + 1, 2 * y), tile, new(x, y - 1)));
            }
        return edges;
    }

    [Fact]
    public void The_ring_walk_finds_the_same_edges_in_the_same_order_as_a_scan_of_the_square()
    {
        // Random centres, negative ones included, and radii from 0.3, small enough that the circle
        // may hold no tile centre and both lists are empty.
        Gen.Select(Gen.Float[-20f, 20f], Gen.Float[-20f, 20f], Gen.Float[0.3f, 40f]).Sample((x, y, r) =>
            Assert.Equal(ScanSquare(new(x, y), r), BandRing.Edges(new(x, y), r, 1f)));
        // Zero lies outside the generated radii, so it gets its own check.
        Assert.Empty(BandRing.Edges(new(5, 5), 0f, 1f));
    }

    [Fact]
    public void A_circle_closes_into_one_chain_and_a_corner_touch_leaves_by_the_first_other_neighbour()
    {
        var chains = BandRing.Chains(BandRing.Edges(new(1000, 1000), 1300, 1f));
        var ring = Assert.Single(chains);
        // A stepped outline round a circle has about 8 edges per unit of radius, some 10,400 here,
        // so 5,200 is a loose floor that a small fragment would miss.
        Assert.True(ring.Count > 4 * 1300);

        // Two tiles meeting at one corner: the shared corner has four neighbours.
        var a = new BandRing.Edge((1, 0), (1, 2), new(0, 0), new(1, 0));
        // Two squares in half-tile corners that share only (1, 2): the first is listed whole, then
        // the second.
        var edges = new[]
        {
            new BandRing.Edge((-1, 0), (1, 0), default, default), a, new BandRing.Edge((1, 2), (-1, 2), default, default),
            new BandRing.Edge((-1, 2), (-1, 0), default, default),
            new BandRing.Edge((1, 2), (3, 2), default, default), new BandRing.Edge((3, 2), (3, 4), default, default),
            new BandRing.Edge((3, 4), (1, 4), default, default), new BandRing.Edge((1, 4), (1, 2), default, default),
        };
        var walked = BandRing.Chains(edges);
        // Arriving at (1, 2) from (1, 0), the first other neighbour in edge order is (-1, 2), so
        // the walk closes the lower square without straying into the upper one.
        Assert.Equal([(-1, 0), (1, 0), (1, 2), (-1, 2)], walked[0]);
    }

    [Fact]
    public void The_next_level_draws_only_the_edges_that_move_and_no_inner_line_at_zero()
    {
        var border = new Node("MapPushBorder", Territory.Node.Parent).Add<MapPushBorder>();
        border.config = new MapPushConfig { mapCenter = new Vector2(5, 5), dotColor = new MapColour(0, 0, 0, 1) };
        border.SetRadii(0f, 4f);
        // Only the inner radius changes, from 0 to 2. The outer stays at 4, so its next radius
        // reads -1 and it gets no preview ring.
        border.SetNextRadii(2f, 4f);
        Assert.Equal((-1f, 2f), (border.NextOuterRadius, border.NextInnerRadius));
        var rings = border.Node.Children.Select(c => c.Name).ToList();
        // The current inner radius of 0 yields no ring node either.
        Assert.Equal(["OuterRing", "NextInnerRing"], rings);

        var body = border.Node.Find("OuterRing/BorderLine/Body")!.Get<LineRenderer>()!;
        Assert.Equal(new Color(0, 0, 0, 1), body.StartColor);
        var preview = border.Node.Find("NextInnerRing/BorderLine/Body")!.Get<LineRenderer>()!;
        // The dot colour is opaque, so the preview's alpha equals the opacity factor itself.
        Assert.Equal(MapPushBorder.NextLevelOpacity, preview.StartColor.A, 3);
    }

    [Fact]
    public void Across_a_range_every_tile_the_line_reaches_hides_it_the_one_diagonal_to_a_turn_included()
    {
        // Where the line turns, its filled outer corner lies in the tile diagonal to the turn, on neither side of
        // either edge: with no mask there, the corner stood over the mountains as a loud red square.
        var picture = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new(0.5f, 0.5f));
        for (var x = 0; x < W; x++)
            for (var y = 0; y < H; y++)
            {
                // The raw type and the tile's node are both set by hand, so the border finds a
                // mountain with a picture wherever its line passes.
                Grid._rawTileTypes![x + y * W] = (byte)TileType.Mountain;
                var tile = new Node($"Tile_{x}_{y}", Grid.Node);
                tile.Add<SpriteRenderer>().Sprite = picture;
                Grid.GetAllTiles()[new(x, y)] = tile;
            }
        var border = new Node("MapPushBorder", Territory.Node.Parent).Add<MapPushBorder>();
        border.config = new MapPushConfig { mapCenter = new Vector2(5, 5), dotColor = new MapColour(1, 0, 0, 1) };
        border.SetRadii(0f, 3.2f);

        // Mask nodes carry their tile's coordinates in the name, which lets the test compare them
        // with computed tiles.
        var masked = border.Node.Find("OuterRing")!.Children.Select(c => c.Name).Where(n => n.StartsWith("PushMask_")).ToHashSet();
        var centre = new Vector2(5, 5);
        var reached = new HashSet<Vector2Int>();
        // Collects the tiles around both ends of every edge, not just the two tiles an edge
        // separates, so the diagonal one at a turn is included.
        foreach (var e in BandRing.Edges(centre, 3.2f, 1f))
            foreach (var tile in BandRing.TilesAt(e.A).Concat(BandRing.TilesAt(e.B)))
                reached.Add(tile);
        // Keeps the loop below from passing on too small a set. Tile (7, 7) has its centre 2
        // across and 2.5 up: 10.25 against 3.2 squared, 10.24, so it is barely outside the circle
        // yet touched by the line.
        Assert.Contains(reached, t => t is { X: 7, Y: 7 } || t is { X: 3, Y: 7 });
        foreach (var tile in reached)
            Assert.Contains($"PushMask_{tile.X}_{tile.Y}", masked);
        // A mountain streamed in later asks the same: it gets a mask exactly when the line reaches it.
        for (var x = -1; x <= W; x++)
            for (var y = -1; y <= H; y++)
                Assert.Equal(reached.Contains(new(x, y)), BandRing.TouchesLine(centre, 3.2f, 1f, new(x, y)));
    }

    [Fact]
    public void The_game_scene_draws_the_band_line_unbroken_along_its_tile_edges()
    {
        // Dashed, a stretch of the circle that slants across the rows kept only the corners of its steps, which
        // stood apart on the map as a lattice of red squares.
        GameScene.BuildLandRules(Territory.Node.Scene);
        var border = Objects.FindFirst<MapPushBorder>(includeHidden: true)!;
        border.config = new MapPushConfig { mapCenter = new Vector2(5, 5), dotColor = new MapColour(1, 0.15f, 0.15f, 1) };
        border.SetRadii(0f, 4f);
        foreach (var part in new[] { "Body", "Glow" })
        {
            // Shaded across its width only: along the line every texel of a row is the same.
            var shading = (Texture2D)border.Node.Find($"OuterRing/BorderLine/{part}")!.Get<LineRenderer>()!.SharedMaterial!.MainTexture!;
            // A dash would show up as a second alpha value within a row.
            for (var j = 0; j < shading.Height; j++)
                Assert.Single(Enumerable.Range(0, shading.Width).Select(i => shading.GetPixel32(i, j).A).Distinct());
        }
    }

    [Fact]
    public void The_zone_line_follows_its_corners_and_is_redrawn_when_they_change()
    {
        var border = new Node("NooblandZoneBorder", Territory.Node.Parent).Add<NooblandZoneBorder>();
        var zone = new NooblandZoneConfig { cornerTiles = [new(0, 0), new(6, 0), new(0, 6)] };
        border.config = zone;
        Frames(1);
        var body = border.Node.Find("NooblandBorderLines/Body")!.Get<LineRenderer>()!;
        // One position more than the three corners closes the outline.
        Assert.Equal(4, body.PositionCount);
        // Corner tile (6, 0) is drawn through its centre, hence the half added to y.
        Assert.Equal(new Vector3(6, 0.5f, -0.5f), body.GetPosition(1));

        // The list is changed in place and the border is not told, so it has to notice on its next
        // frame.
        zone.cornerTiles.Add(new(3, 9));
        Frames(1);
        // The renderer is looked up afresh, which works whether or not the redraw replaced the
        // node.
        Assert.Equal(5, border.Node.Find("NooblandBorderLines/Body")!.Get<LineRenderer>()!.PositionCount);
    }

    [Fact]
    public void The_overlay_paints_each_rows_band_in_its_colour_and_a_later_ring_over_an_earlier()
    {
        var config = new MapPushConfig
        {
            mapCenter = new Vector2(8, 8),
            defaultBandWidth = 2,
            bandAlpha = 0.25f,
            radiusTable = [new() { level = 1, innerRadius = 4, outerRadius = 7 }],
        };
        var rings = MapPushBandOverlay.Rings(config, 1f);
        // The outer band lies inside its radius, 7 - 2 = 5 to 7, while the inner one straddles its
        // radius by 0.5 on either side. The outer comes first.
        Assert.Equal([(5f, 7f), (3.5f, 4.5f)], rings.Select(r => (r.Inner, r.Outer)));
        // An alpha of 0.25 times 255 is 63.75, cut to 63.
        Assert.Equal(new Color32(51, 191, 255, 63), rings[0].Colour);

        // One pixel per tile, stored row by row, so tile (x, y) is at y * 16 + x.
        var pixels = MapPushBandOverlay.Paint(rings, config.mapCenter, 1f, 1f, 16);
        Assert.Equal(rings[0].Colour, pixels[7 * 16 + 14]); // tile (14, 7): 6 from the centre
        Assert.Equal(rings[1].Colour, pixels[7 * 16 + 4]);  // tile (4, 7): 4 from the centre
        // Tile (8, 7) is half a unit from the centre, inside both bands, and stays transparent.
        Assert.Equal(default, pixels[7 * 16 + 8]);
    }
}
