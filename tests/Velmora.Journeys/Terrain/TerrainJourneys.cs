using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Map;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Terrain;

public class TerrainJourneys
{
    // Ground families as the map stores them.
    const int Sand = 16, ColdSnow = 3, SnowForest = 26, Jungle = 27, Forest = 28, Woodland = 14, Mountain = 6, LavaSea = 23;

    static async Task<(int X, int Y)> Find(Player player, int family, int x, int y)
    {
        var at = await player.Query("find_ground", family, x, y);
        Assert.NotNull(at);
        return ((int)at!["x"]!, (int)at["y"]!);
    }

    static async Task<JsonNode> Look(Player player, (int X, int Y) tile, string name, float zoom = 6)
    {
        await player.Query("camera_zoom", zoom);
        await player.Query("center_on_tile", tile.X, tile.Y);
        Assert.True(await player.WaitUntil(async () => (await player.Query("terrain_tile", tile.X, tile.Y))?["pieces"] is not null
            && (await player.Query("tile_record", tile.X, tile.Y))?["shown"]?.GetValue<bool>() == true, seconds: 10));
        await player.Wait(seconds: 0.5);
        // The banner of the landing fades before the ground is photographed.
        await Arrival.BannerGone(player);
        await player.Screenshot(name);
        return (await player.Query("terrain_tile", tile.X, tile.Y))!;
    }

    static IEnumerable<string> Pieces(JsonNode tile) => tile["pieces"]!.AsArray().Select(p => (string)p!);

    [Journey]
    public async Task A_tour_of_the_ground_from_desert_to_lava(Player player)
    {
        await BakedMap.EnsureAsync();
        await player.Query("open_scene", "MapPreview");
        await Tour(player, "terrain");
    }

    /// <summary>Looks at each kind of ground in turn, saving what each shows as PREFIX-desert and so on.</summary>
    public static async Task Tour(Player player, string prefix)
    {
        Assert.True(await player.WaitUntil(async () => await player.Query("find_ground", Sand, 1000, 1000) is not null, seconds: 60));

        // The desert's rim takes soft edges of the grass beside it.
        var sand = await Find(player, Sand, 1000, 1000);
        var rim = await Find(player, Sand, sand.X, sand.Y);
        await Look(player, rim, $"{prefix}-desert");
        await Look(player, rim, $"{prefix}-desert-wide", zoom: 14);

        var snow = await Find(player, ColdSnow, 1000, 1000);
        await Look(player, snow, $"{prefix}-snow");
        // Zoomed right out, the conifers on snow read as a wood, not as a grid of dots.
        var snowForest = await Find(player, SnowForest, 1000, 1000);
        await Look(player, snowForest, $"{prefix}-snow-forest-far", zoom: 40);

        var jungle = await Find(player, Jungle, 1000, 1000);
        await Look(player, jungle, $"{prefix}-jungle");

        var forest = await Find(player, Forest, 1000, 1000);
        await Look(player, forest, $"{prefix}-forest");

        // The open wood: trees strewn over the grass, close in and farther out.
        var woodland = await Find(player, Woodland, 1000, 1000);
        await Look(player, woodland, $"{prefix}-woodland");
        await Look(player, woodland, $"{prefix}-woodland-far", zoom: 16);

        var mountain = await Find(player, Mountain, 1000, 1000);
        await Look(player, mountain, $"{prefix}-mountains", zoom: 8);
        // The range's last mountain before open ground stands on that ground, not on a square of its own.
        var x = mountain.X;
        while ((int)(await player.Query("terrain_tile", x + 1, mountain.Y))!["family"]! == Mountain)
            x++;
        var rimTile = await player.Query("terrain_tile", x, mountain.Y);
        Assert.Contains("MountainGround", Pieces(rimTile!));

        // A peak is drawn again above whatever stands on the tile behind it.
        var peak = await player.Query("find_decor", "peak");
        Assert.NotNull(peak);
        var peakTile = await Look(player, ((int)peak!["x"]!, (int)peak["y"]!), $"{prefix}-peak", zoom: 4);
        Assert.True((bool)peakTile["cap"]!);

        // The sea shimmers and a whirlpool turns: two moments of the same view.
        var pool = await player.Query("find_decor", "whirlpool");
        Assert.NotNull(pool);
        (int X, int Y) eye = ((int)pool!["x"]!, (int)pool["y"]!);
        await Look(player, eye, $"{prefix}-sea", zoom: 3);
        await player.Wait(seconds: 2);
        await player.Screenshot($"{prefix}-sea-later");
        var layers = (await player.Query("node_parts", $"Whirlpool_{eye.X}_{eye.Y}"))!.AsArray().Select(p => (string)p!).ToList();
        Assert.Contains("Outer/Spin/Art", layers);
        Assert.Contains("Inner/Spin/Art", layers);

        var lava = await Find(player, LavaSea, 1000, 1000);
        await Look(player, lava, $"{prefix}-lava", zoom: 8);
    }
}
