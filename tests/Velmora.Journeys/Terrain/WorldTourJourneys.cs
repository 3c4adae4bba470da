using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Terrain;

/// <summary>The baked world as a player meets it in the game, with the fog lifted so all of it can be seen.</summary>
public class WorldTourJourneys
{
    static async Task<string> EnterWithoutFog(World world, Player player)
    {
        var name = "tour" + Random.Shared.Next(10000, 99999);
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        // The map greets the player with the log-in sound as its cover fades.
        Assert.True(await player.WaitUntil(async () => (int?)(await player.Query("sound"))!["effects"]?["played"]?["log_in"] >= 1, seconds: 10));
        world.Command($"fog {name} visible on");
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("fog_state", 1000, 1000))! == 2, seconds: 15));
        return name;
    }

    [Journey]
    public async Task With_the_fog_lifted_the_world_shows_its_desert_snow_jungle_mountains_sea_and_lava(World world, Player player)
    {
        await EnterWithoutFog(world, player);
        await TerrainJourneys.Tour(player, "world");
    }

    [Journey]
    public async Task Settlement_names_show_over_the_map_until_the_option_hides_them_and_the_map_edge_stops_the_camera(World world, Player player)
    {
        await EnterWithoutFog(world, player);

        // A named settlement with its arched label.
        var town = (await player.Query("settlement_labels"))!.AsArray();
        Assert.NotEmpty(town);
        var first = town[0]!;
        await player.Query("camera_zoom", 12);
        await player.Query("center_on_tile", (int)first["x"]!, (int)first["y"]!);
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 10));
        await player.Wait(seconds: 1);
        Assert.True((bool)(await player.Query("settlement_labels"))![0]!["shown"]!);
        // Roads join the settlements over land only.
        var roads = (await player.Query("roads"))!;
        Assert.True((int)roads["tiles"]! > 0);
        Assert.Equal(0, (int)roads["onWater"]!);
        Assert.Equal(0, (int)roads["onMountain"]!);
        await player.Screenshot("world-settlement");

        await player.ClickText("Options");
        await player.Sees("Settlement Names");
        await player.ClickNamed("Canvas/Options Panel/Settlement Names Toggle");
        await player.Press("Escape");
        await player.Wait(seconds: 0.5);
        Assert.False((bool)(await player.Query("settlement_labels"))![0]!["shown"]!);
        await player.Screenshot("world-settlement-names-hidden");

        // In the south-west corner the camera goes no further than the ocean beyond the edge.
        await player.Query("camera_zoom", 8);
        await player.Query("center_on_tile", 2, 2);
        await player.Hold("A", 2);
        await player.Hold("S", 2);
        var stopped = (await player.Query("camera"))!;
        await player.Hold("A", 1);
        await player.Hold("S", 1);
        var still = (await player.Query("camera"))!;
        Assert.Equal((double)stopped["x"]!, (double)still["x"]!, 1);
        Assert.Equal((double)stopped["y"]!, (double)still["y"]!, 1);
        Assert.InRange((double)still["x"]!, -8, 2);
        // A red line frames the map, and six tiles of ocean lie beyond it.
        Assert.True(await player.WaitUntil(async () => (int?)(await player.Query("map_edge"))!["deepest"] == 6, seconds: 10));
        Assert.True((bool)(await player.Query("map_edge"))!["line"]!);
        await player.Wait(seconds: 0.5);
        await player.Screenshot("world-corner");
    }
}
