using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map.Terrain;

public class GroundToneTests : MapGridTest
{
    static readonly Vector3 Grass = new(0x66 / 255f, 0x80 / 255f, 0x3F / 255f), Sand = new(0xCC / 255f, 0xB3 / 255f, 0x80 / 255f);

    /// <summary>The ground shader and two grounds' tones as the baker packs them.</summary>
    void PackTones()
    {
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(Resources.Root, "Shaders")).FullName, "Ground.glsl"), "// ground\n");
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(Resources.Root, "Terrain")).FullName, "tones.txt"), "grass 66803F\nsand CCB380\n");
        Resources.Root = Resources.Root;
    }

    /// <summary>Plains west of x 20, sand from x 20 on; grass and sand pictures on the ground material.</summary>
    GridManager Grid(out TerrainDressing dressing, Action<MapBakeData>? shape = null)
    {
        PackTones();
        var map = SmallMap();
        for (var y = 0; y < H; y++)
            for (var x = 20; x < W; x++)
                map.Family[map.Index(x, y)] = VariantFamily.AT_SAND;
        shape?.Invoke(map);
        WriteBake(MapBakeFile.Write(map));
        TerrainDressing? made = null;
        var grid = MakeGrid(Asset(), g =>
        {
            Node Ground(string name)
            {
                var node = new Node(name, g.Node);
                var r = node.Add<SpriteRenderer>();
                r.Sprite = Sprite.FromTexture(new Texture2D(4, 4), 4);
                r.Sprite.Name = name;
                r.SharedMaterial = GroundTones.SharedMaterial;
                return node;
            }
            g.tileMappings[0].tilePrefabs = g.tileMappings[0].plainsPrefabs = [Ground("grass_0")];
            g.tileMappings[0].sandPrefabs = [Ground("sand_0")];
            // No soft edges: their pictures load once per process, and these tests pack none.
            made = new TerrainDressing { blendTileVariants = false, desertTransitions = false };
            made.Attach(g);
        });
        dressing = made!;
        WaitForMap(grid);
        grid.InitPrefabCache();
        return grid;
    }

    static Vector3 Shown(GridManager grid, int x, int y, Vector3 world, Vector3 tone)
    {
        grid.SpawnTile(new Node("Chunk"), x, y);
        var tint = grid.GetTile(new Vector2Int(x, y))!.Get<SpriteRenderer>()!.CornerTint;
        Assert.NotNull(tint);
        Color c = tint!.At(world, Color32.White);
        return new Vector3(c.R, c.G, c.B) * GroundTones.Headroom * tone;
    }

    [Fact]
    public void Two_grounds_show_one_colour_at_the_corner_they_share_and_their_own_colours_away_from_it()
    {
        var grid = Grid(out _);
        // Tile (19, 10) is grass and (20, 10) sand: the corner between them stands at world (19.5, 10).
        var corner = new Vector3(19.5f, 10f, 0f);
        var fromGrass = Shown(grid, 19, 10, corner, Grass);
        var fromSand = Shown(grid, 20, 10, corner, Sand);
        Assert.True(Vector3.Distance(fromGrass, fromSand) < 0.02f, $"grass shows {fromGrass}, sand {fromSand} at their corner");
        // Halfway between the two tones there, so the shore is soft from both sides.
        Assert.InRange(fromGrass.X, Grass.X + 0.1f, Sand.X - 0.1f);

        // Three tiles into the sand its corners show sand, lit a little lighter or darker but not tinted toward grass.
        var deep = Shown(grid, 24, 10, new Vector3(24.5f, 10f, 0f), Sand);
        var ratio = deep / Sand;
        Assert.InRange(ratio.X, 0.8f, 1.2f);
        Assert.InRange(ratio.Y / ratio.X, 0.93f, 1.07f);
        Assert.InRange(ratio.Z / ratio.X, 0.88f, 1.12f);
    }

    [Fact]
    public void Grass_along_the_shore_pales_toward_its_beach()
    {
        var grid = Grid(out _);
        // Tile (4, 10) is grass with the water column at x 5 to its east; tile (12, 10) is grass among grass.
        var shore = Shown(grid, 4, 10, new Vector3(4.5f, 10f, 0f), Grass) / Grass;
        var inland = Shown(grid, 12, 10, new Vector3(12.5f, 10f, 0f), Grass) / Grass;
        // Sand is redder and bluer than grass against its green: the shore's corner leans that way, inland does not.
        Assert.True(shore.X / shore.Y > inland.X / inland.Y + 0.1f, $"shore {shore}, inland {inland}");
    }

    [Fact]
    public void The_sea_and_pictures_on_another_material_take_no_ground_tint()
    {
        var grid = Grid(out var dressing);
        // The water column at x 5 shows its plain picture on the ground material: a tint that changes nothing.
        grid.SpawnTile(new Node("Chunk"), 5, 10);
        var sea = grid.GetTile(new Vector2Int(5, 10))!.Get<SpriteRenderer>()!;
        Color32 shown = sea.CornerTint!.At(new Vector3(4.5f, 10f, 0f), Color32.White);
        Assert.InRange(shown.R * GroundTones.Headroom, 253f, 256f);
        // A picture on its own material (the sea's shimmer, say) is left alone.
        var other = new Node("Other").Add<SpriteRenderer>();
        other.SharedMaterial = new Material(GroundTones.SharedMaterial!.Shader) { Name = "Shimmer" };
        Assert.Null(dressing.TileTint(other, TileType.Land));
    }

    /// <summary>A range from x 24 to 37 across the map's height but its rims, and the tint of a plain mountain's picture in it.</summary>
    ICornerTint Range(out GridManager grid, out TerrainDressing dressing)
    {
        grid = Grid(out dressing, map =>
        {
            for (var y = 2; y < H - 2; y++)
                for (var x = 24; x < 38; x++)
                {
                    map.Types[map.Index(x, y)] = (byte)TileType.Mountain;
                    map.Mapping[map.Index(x, y)] = GroundMapping.Mountain;
                }
        });
        var mountain = new Node("Mountain").Add<SpriteRenderer>();
        mountain.Sprite = Sprite.FromTexture(new Texture2D(4, 4), 4);
        mountain.Sprite.Name = "Mountain_3";
        mountain.SharedMaterial = GroundTones.SharedMaterial;
        return dressing.TileTint(mountain, TileType.Mountain)!;
    }

    [Fact]
    public void A_range_is_lit_on_its_slopes_toward_the_upper_left_and_tells_the_shader_what_each_picture_shows()
    {
        var relief = Range(out var grid, out _);
        float Light(float x, float y) => ((Color)relief.At(new Vector3(x, y, 0f), Color32.White)).R;
        // The western flank rises away from the light's side and faces it; the eastern one falls away from it.
        float west = 0f, east = 0f;
        for (var y = 6; y <= 13; y++)
        {
            west += Light(25.5f, y);
            east += Light(35.5f, y);
        }
        Assert.True(west > east * 1.15f, $"western flank {west / 8}, eastern {east / 8}");

        // The alpha at the corners names the picture for the shader's far view: the rock of a plain mountain, a
        // ground's tone for grass, nothing for the sea.
        Assert.Equal(254, relief.At(new Vector3(30f, 10f, 0f), Color32.White).A);
        grid.SpawnTile(new Node("Chunk"), 12, 10);
        var grass = grid.GetTile(new Vector2Int(12, 10))!.Get<SpriteRenderer>()!.CornerTint!;
        Assert.InRange(grass.At(new Vector3(12f, 10f, 0f), Color32.White).A, 227, 250);
        grid.SpawnTile(new Node("Chunk"), 5, 10);
        var sea = grid.GetTile(new Vector2Int(5, 10))!.Get<SpriteRenderer>()!.CornerTint!;
        Assert.Equal(255, sea.At(new Vector3(5f, 10f, 0f), Color32.White).A);
    }

    /// <summary>
    /// A mountain's picture is one quad a tile and a half tall from its row, whose corner light the card runs in a straight
    /// line from its lower corners to its upper ones; its upper third lies over the front half of the tile behind, whose
    /// own picture carries the light there from its own corners. Any difference between the two shows as a line along
    /// every row of a range: where the two squares meet at the row's edge (a straight line across every tile), and where
    /// the one's rock ends over the other's (the top of the shelf they share, a sixth of a tile above that edge). Measured
    /// against how much the light changes across one pixel inside a tile, close in (64 pixels a tile) and at the widest
    /// zoom (about 9). While each picture took the light at its own corners, close in the edge stepped by 37.1 pixels'
    /// change and the shelf's top by 27.4, far out by 5.2 and 3.9; with the light of the square run on above it, 1.5
    /// (what the corners' bytes round to) and 13.8, far out 0.2 and 1.9.
    /// </summary>
    [Fact]
    public void A_range_s_pictures_carry_one_light_where_each_lies_over_the_row_behind_so_no_row_draws_a_line()
    {
        var tint = Range(out _, out var dressing);
        float At(float x, float y) => ((Color)tint.At(new Vector3(x, y, 0f), Color32.White)).R;
        // The light tile (x, y) shows at height v, along its left side (a column of the lattice, where the card runs
        // the colour straight between the two corners on it).
        float Shown(int x, int y, float v)
        {
            float low = At(x - 0.5f, y), high = At(x - 0.5f, y + 1.5f);
            return low + (high - low) * (v - y) / 1.5f;
        }
        const float ShelfTop = 10f / 64f;
        double edges = 0, shelves = 0, perTile = 0;
        for (var x = 25; x <= 37; x++)
            for (var y = 3; y < H - 5; y++)
            {
                edges += Math.Abs(Shown(x, y, y + 1) - Shown(x, y + 1, y + 1));
                shelves += Math.Abs(Shown(x, y, y + 1 + ShelfTop) - Shown(x, y + 1, y + 1 + ShelfTop));
                perTile += Math.Abs(Shown(x, y, y + 1) - Shown(x, y, y));
            }
        double Near(double step) => step / (perTile / 64);
        double Far(double step) => step / (perTile / 9);
        Assert.True(Near(edges) < 2 && Near(shelves) < 14.5 && Far(shelves) < 2.1,
            $"close in a step of {Near(edges):F2} pixels' change of light at each row's edge and {Near(shelves):F2} at the shelf's top; far out {Far(edges):F2} and {Far(shelves):F2}");

        // A peak's cap, cut from the top of its picture (from the row behind's edge up) and drawn over what stands
        // behind, shows the light its picture shows there, at its foot and at its top, where the light at its own
        // corners would differ most.
        var cap = new Node("Cap").Add<SpriteRenderer>();
        cap.Sprite = Sprite.FromTexture(new Texture2D(4, 4), 4);
        cap.Sprite.Name = "Mountain_3";
        cap.SharedMaterial = GroundTones.SharedMaterial;
        var capTint = dressing.Tones!.ForCap(cap)!;
        foreach (var v in (float[])[11f, 11.5f])
        {
            var capShows = ((Color)capTint.At(new Vector3(29.5f, v, 0f), Color32.White)).R;
            Assert.InRange(capShows, Shown(30, 10, v) - 0.004f, Shown(30, 10, v) + 0.004f);
        }
    }

    /// <summary>An oval range 132 tiles wide on a map of 140 x 100, and the light a plain mountain's picture takes there.</summary>
    ICornerTint OvalRange(out int width, out int height)
    {
        const int BW = 140, BH = 100;
        (width, height) = (BW, BH);
        PackTones();
        var map = new MapBakeData(BW, BH);
        for (var y = 4; y < BH - 4; y++)
            for (var x = 4; x < BW - 4; x++)
            {
                float dx = (x - BW / 2f) / (BW / 2f - 4), dy = (y - BH / 2f) / (BH / 2f - 4);
                if (dx * dx + dy * dy <= 1f)
                {
                    map.Types[map.Index(x, y)] = (byte)TileType.Mountain;
                    map.Mapping[map.Index(x, y)] = GroundMapping.Mountain;
                }
            }
        WriteBake(MapBakeFile.Write(map));
        TerrainDressing? dressing = null;
        var grid = MakeGrid(new MapBakeAsset { mapWidth = BW, mapHeight = BH }, g =>
        {
            dressing = new TerrainDressing { blendTileVariants = false, desertTransitions = false };
            dressing.Attach(g);
        });
        WaitForMap(grid);
        var mountain = new Node("Mountain").Add<SpriteRenderer>();
        mountain.Sprite = Sprite.FromTexture(new Texture2D(4, 4), 4);
        mountain.Sprite.Name = "Mountain_3";
        mountain.SharedMaterial = GroundTones.SharedMaterial;
        return dressing!.TileTint(mountain, TileType.Mountain)!;
    }

    /// <summary>
    /// How far a range's light runs straight along the tile grid: the step in light from one column of the lattice to
    /// the next, summed along a run of 24 rows, against the same steps' own size (and likewise from row to row along a
    /// run of 24 columns). Relief of slopes and crests that wind turns the steps' sign within a run; a shade band along
    /// a column keeps it. Over an oval range 132 tiles wide, lit as the grid lights it.
    /// </summary>
    (double Columns, double Rows) StraightBands()
    {
        const int Run = 24;
        var tint = OvalRange(out _, out _);
        // The light at lattice corner (c, r), the lower left corner of tile (c, r).
        float At(int c, int r) => ((Color)tint.At(new Vector3(c - 0.5f, r, 0f), Color32.White)).R;
        double Coherence(int lines, int length, Func<int, int, float> step)
        {
            double kept = 0, all = 0;
            for (var line = 0; line < lines; line++)
                for (var from = 0; from + Run <= length; from += Run)
                {
                    double sum = 0;
                    for (var k = from; k < from + Run; k++)
                    {
                        var s = step(line, k);
                        sum += s;
                        all += Math.Abs(s);
                    }
                    kept += Math.Abs(sum);
                }
            return kept / all;
        }
        // Inside the oval: columns 30 to 109, rows 26 to 73.
        var columns = Coherence(80, 48, (c, r) => At(31 + c, 26 + r) - At(30 + c, 26 + r));
        var rows = Coherence(48, 80, (r, c) => At(30 + c, 27 + r) - At(30 + c, 26 + r));
        return (columns, rows);
    }

    // While the crests came from value noise, which levels off along its lattice's lines, the steps kept their sign
    // over 0.50 of a run along the columns and 0.42 along the rows: long straight shade bands, one tile wide, across
    // the range's floor where a crest kept to a column or a row; with crests that wind, 0.34 and 0.31.
    [Fact]
    public void A_range_s_light_runs_along_no_row_or_column_of_tiles()
    {
        var (columns, rows) = StraightBands();
        Assert.True(columns < 0.38 && rows < 0.38, $"along the columns {columns:F3}, along the rows {rows:F3}");
    }

    /// <summary>
    /// The light of each lattice corner is worked out once and kept, in fewer places than the map has corners, so
    /// corners share places: read over the whole map in one order, and on a second map of the same range in the other,
    /// every corner must show the same light both times, never one kept for another corner in its place.
    /// </summary>
    [Fact]
    public void A_range_s_corner_shows_its_own_light_whichever_corners_were_lit_before_it()
    {
        var forward = OvalRange(out var width, out var height);
        float At(ICornerTint tint, int c, int r) => ((Color)tint.At(new Vector3(c - 0.5f, r, 0f), Color32.White)).R;
        var first = new float[(width + 1) * (height + 1)];
        for (var r = 0; r <= height; r++)
            for (var c = 0; c <= width; c++)
                first[c + r * (width + 1)] = At(forward, c, r);
        // The light differs over the range, so a light kept for another corner would show.
        Assert.True(first.Max() - first.Min() > 0.1f, $"light from {first.Min()} to {first.Max()}");
        var backward = OvalRange(out _, out _);
        var wrong = 0;
        for (var r = height; r >= 0; r--)
            for (var c = width; c >= 0; c--)
                if (Math.Abs(At(backward, c, r) - first[c + r * (width + 1)]) > 1e-6f)
                    wrong++;
        Assert.True(wrong == 0, $"{wrong} of {first.Length} corners lit otherwise when read in the other order");
    }
}
