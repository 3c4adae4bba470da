using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.MapView;

/// <summary>A grown nation with its emblems, and the map the server reveals, seen from far out.</summary>
public class EmblemAndRevealJourneys
{
    [Journey]
    public async Task A_grown_nation_shows_its_emblems_and_a_revealed_map_keeps_its_names_few(World world, Player player)
    {
        var name = "emb" + Random.Shared.Next(10000, 99999);
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles")) is JsonArray { Count: > 0 }, seconds: 20));
        var first = (JsonArray)(await player.Query("own_tiles"))![0]!;
        int x = (int)first[0]!, y = (int)first[1]!;

        // Two squares side by side: land long enough for two emblems spaced apart.
        world.Command($"land {name} Realm {x - 6} {y - 6} 13");
        world.Command($"land {name} Realm {x + 7} {y - 6} 13");
        world.Command($"emblem {name} emblem_star");
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles")) is JsonArray { Count: >= 150 }, seconds: 20));
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("emblems"))! >= 2, seconds: 10));
        await player.Query("center_on_tile", x + 7, y);
        await player.Query("camera_zoom", 14);
        await player.Wait(seconds: 2);
        // The arrival's name is shown over the middle of the map for a while; the picture waits for it to go.
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 15));
        await player.Screenshot("fog-emblems");

        await world.Run($"fog {name} explored on");
        await player.Wait(seconds: 2);
        Assert.Equal(1, (int)(await player.Query("fog_state", 1000, 1000))!);
        await player.Query("camera_zoom", 40);
        await player.Wait(seconds: 3);
        await player.Screenshot("fog-revealed-far");

        await world.Run($"fog {name} visible on");
        await player.Wait(seconds: 3);
        Assert.Equal(2, (int)(await player.Query("fog_state", 1000, 1000))!);
        Assert.True(((JsonArray)(await player.Query("nation_labels"))!).Count <= 8);
        await player.Screenshot("fog-visible-far");
    }
}
