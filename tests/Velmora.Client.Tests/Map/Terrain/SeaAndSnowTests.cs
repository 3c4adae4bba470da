/*
 * Covers three things TerrainDressing does on a map grid: the square of snow laid by SetIceSnow
 * and taken back by ClearIceSnow, the material of the sea, and the ground variants and biomes it
 * works out for each tile. Ground is stored in the grid's _variantIdx with the family in the high
 * byte, so the snow tests read and compare that array. The biome tests set biomeMapImage inside
 * LiveGrid's callback, because the picture is read while the map is being stamped and its colours
 * are dropped afterwards.
 */
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map.Terrain;

public class SeaAndSnowTests : MapGridTest
{
    /// <summary>
    /// The dressing is made in the callback, before the map is live. A lambda may not assign an out
    /// parameter, so it goes through a local.
    /// </summary>
    GridManager Grid(out TerrainDressing dressing)
    {
        TerrainDressing? made = null;
        var grid = LiveGrid(g => made = new TerrainDressing(g));
        dressing = made!;
        return grid;
    }

    [Fact]
    public void The_ice_snow_whitens_land_and_mountains_keeps_the_sea_and_gives_the_old_ground_back()
    {
        var grid = Grid(out var dressing);
        // Before the map streams, the snow waits.
        Assert.False(dressing.SetIceSnow(new Vector2Int(6, 3), 2));

        MakeCamera(new Vector3(20, 10, -10));
        grid.ForceLoadInitialChunks();
        // Copied once the chunks are loaded and before any snow is laid: this is the state that
        // clearing has to restore.
        var before = (ushort[])grid._variantIdx!.Clone();
        // A reach of 2 round (6, 3) covers columns 4 to 8 and rows 1 to 5, so (4, 1) and (8, 5)
        // are its outermost corners.
        Assert.True(dressing.SetIceSnow(new Vector2Int(6, 3), 2));
        int At(int x, int y) => grid._variantIdx![x + y * W] >> 8;
        Assert.Equal(VariantFamily.AT_COLD_SNOW_COV, At(4, 1));
        Assert.Equal(VariantFamily.AT_MOUNTAIN_SNOW, At(7, 3));
        // The tile (5, 3) lies inside the square but must keep its entry, while (3, 3) is one
        // column outside it.
        Assert.Equal(before[5 + 3 * W], grid._variantIdx![5 + 3 * W]);
        Assert.Equal(before[3 + 3 * W], grid._variantIdx![3 + 3 * W]);
        Assert.Equal(GridManager.MapBiome.Snow, dressing.BiomeAt(new Vector2Int(8, 5)));
        Assert.Contains("[IceOrb] snow on 4,1 .. 8,5", Logged);

        // The same square again changes nothing and logs nothing more.
        Assert.True(dressing.SetIceSnow(new Vector2Int(6, 3), 2));
        Assert.Single(Logged, l => l.StartsWith("[IceOrb]", StringComparison.Ordinal));

        // A square clipped at the map's corner, then cleared: every entry is as the bake left it.
        Assert.True(dressing.SetIceSnow(new Vector2Int(1, 1), 10));
        Assert.Contains("[IceOrb] snow on 0,0 .. 11,11", Logged);
        dressing.ClearIceSnow();
        Assert.Equal(before, grid._variantIdx);
        Assert.False(dressing.IsIceSnowed(1, 1));
    }

    [Fact]
    public void A_noise_picture_one_byte_short_leaves_the_sea_with_its_own_material()
    {
        var shaders = Directory.CreateDirectory(Path.Combine(Resources.Root, "shaders")).FullName;
        File.WriteAllText(Path.Combine(shaders, "WaterShimmer.glsl"), "void main() {}");
        // The noise needs four bytes for each pixel of a square; one byte fewer must be refused
        // just like a missing picture.
        File.WriteAllBytes(Path.Combine(shaders, "WaterShimmerNoise.bytes"), new byte[WaterShimmer.NoiseSize * WaterShimmer.NoiseSize * 4 - 1]);
        Resources.Root = Resources.Root;
        Velmora.Engine.Graphics.PictureLoaders.EnsureRegistered();
        Grid(out var dressing);
        Assert.Null(dressing.SeaMaterial());
        // Asked a second time, the sea must again get no material, and the message may not be
        // logged twice.
        Assert.Null(dressing.SeaMaterial());
        Assert.Single(Logged, l => l == "[WaterShimmer] noise picture missing - the sea stays still.");
    }

    /// <summary>
    /// With a mix of 0 each tile keeps the variant of its patch, and with 1 each tile must leave
    /// it. The variant it changes to may therefore never be the patch's own, which a plain random
    /// pick from the four would sometimes give.
    /// </summary>
    [Fact]
    public void Patch_variants_break_from_their_patch_by_the_mix_share()
    {
        var none = new TerrainDressing { variantMix = 0 };
        var all = new TerrainDressing { variantMix = 1 };
        for (var x = 0; x < 40; x++)
        {
            var patch = TerrainDressing.PatchVariant(x, 7, 4);
            Assert.InRange(patch, 0, 3);
            Assert.Equal(patch, none.PatchVariantMixed(x, 7, 4));
            Assert.NotEqual(patch, all.PatchVariantMixed(x, 7, 4));
        }
    }

    [Fact]
    public void Once_the_map_is_stamped_the_biome_picture_answers_from_a_byte_a_pixel_and_its_colours_go()
    {
        // A picture of half the map's size: snow over the top rows, snow forest at its right end, the rest unpainted.
        TerrainDressing? made = null;
        var grid = LiveGrid(g =>
        {
            made = new TerrainDressing(g);
            Color32 snow = made.biomeSnowColor, snowForest = made.biomeSnowForestColor;
            var picture = new Texture2D(W / 2, H / 2);
            for (var y = 0; y < H / 2; y++)
                for (var x = 0; x < W / 2; x++)
                    picture.SetPixel32(x, y, y >= H / 2 - 2 ? snow : x == W / 2 - 1 ? snowForest : new Color32(0, 0, 0, 255));
            g.biomeMapImage = picture;
        });

        Assert.Null(grid.GetCachedBiomePixels());
        // Each pixel covers 2 x 2 tiles. The top row of the map falls in the snow rows, tile (W -
        // 1, 4) reads pixel (W / 2 - 1, 2), which is snow forest and also answers Snow, and (10,
        // 4) reads an unpainted pixel.
        Assert.Equal(GridManager.MapBiome.Snow, made!.BiomeAt(new Vector2Int(10, H - 1)));
        Assert.Equal(GridManager.MapBiome.Snow, made.BiomeAt(new Vector2Int(W - 1, 4)));
        Assert.Equal(GridManager.MapBiome.Standard, made.BiomeAt(new Vector2Int(10, 4)));
    }

    [Fact]
    public void Every_tile_keeps_its_own_biome_once_the_answers_are_packed_four_to_a_byte()
    {
        // A picture of the map's size whose biome changes from each pixel to the next, so that no two pixels side by
        // side in one byte of the answers give the same.
        TerrainDressing? made = null;
        // A step in x changes the kind by 1 and a step in y by 2, modulo 3. Kinds 1 and 2 both
        // answer Snow, so a row reads Desert, Snow, Snow and repeats; four tiles to a byte never
        // line up with that, so a tile read from the wrong place in its byte shows.
        static int Kind(int x, int y) => (x + 2 * y) % 3;
        LiveGrid(g =>
        {
            made = new TerrainDressing(g);
            Color32[] colours = [made.biomeDesertColor, made.biomeSnowColor, made.biomeSnowForestColor];
            var picture = new Texture2D(W, H);
            for (var y = 0; y < H; y++)
                for (var x = 0; x < W; x++)
                    picture.SetPixel32(x, y, colours[Kind(x, y)]);
            g.biomeMapImage = picture;
        });

        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
                Assert.Equal(Kind(x, y) == 0 ? GridManager.MapBiome.Desert : GridManager.MapBiome.Snow, made!.BiomeAt(new Vector2Int(x, y)));
    }

    [Fact]
    public void A_biome_asked_before_the_stamping_keeps_no_copy_of_the_colours_after_it()
    {
        // The map's objects are placed from the bake before the ground is stamped, and ask the picture then.
        TerrainDressing? made = null;
        WeakReference? colours = null;
        var grid = LiveGrid(g =>
        {
            made = new TerrainDressing(g);
            var picture = new Texture2D(W, H);
            picture.Fill(made.biomeSnowColor);
            g.biomeMapImage = picture;
            (g._mapW, g._mapH) = (W, H);
            colours = AskedEarly(made, g);
        });

        Assert.Equal(GridManager.MapBiome.Snow, made!.BiomeAt(new Vector2Int(10, H - 1)));
        // The second collection takes what finalizers released after the first one.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(colours!.IsAlive);
        // Keeps the grid alive through the collections, so the colours are gone because nothing
        // holds them and not because the grid itself was collected.
        GC.KeepAlive(grid);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary of the caller goes on holding the colour
    /// array, which would keep it alive through the collections.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference AskedEarly(TerrainDressing dressing, GridManager grid)
    {
        Assert.Equal(GridManager.MapBiome.Snow, dressing.BiomeAt(new Vector2Int(10, H - 1)));
        // A weak reference to null also reports that it is not alive, so without this throw the
        // test would pass even if no colours had ever been read.
        return new WeakReference(grid.GetCachedBiomePixels() ?? throw new InvalidOperationException("no colours"));
    }
}
