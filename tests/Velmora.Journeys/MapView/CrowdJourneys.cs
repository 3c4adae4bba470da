using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.MapView;

/// <summary>A full world seen whole: two hundred nations at the widest zoom, a few names among them, the coast kept about the view.</summary>
public class CrowdJourneys
{
    static async Task<List<string>> Labels(Player player) =>
        [.. ((JsonArray)(await player.Query("nation_labels"))!).Select(n => n!.GetValue<string>())];

    static async Task<string> Coast(Player player) => (await player.Query("coast_chunks"))!.ToJsonString();

    [Journey]
    public async Task Over_two_hundred_nations_at_the_widest_zoom_show_at_most_eight_names_and_the_coast_follows_the_view(World world, Player player)
    {
        var name = "crowd" + Random.Shared.Next(10000, 99999);
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));

        // Two hundred and ten nations grown about the centre, each as large as its level holds, the whole map in
        // view of ours.
        world.Command("bots 210 0 5 1000 1000 450");
        world.Command($"fog {name} visible on");
        await player.Query("center_on_tile", 1000, 1000);
        await player.Query("camera_zoom", 40);
        Assert.True(await player.WaitUntil(async () => (await Labels(player)).Count > 0, seconds: 60));
        // The names come with the snapshot; the land's colours are painted over the next frames.
        await player.Wait(seconds: 4);
        var labels = await Labels(player);
        Assert.InRange(labels.Count, 1, 8);
        // The arrival's name stands over the middle of the map for a while; the picture waits for it to go.
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 15));
        await player.Screenshot("crowd-widest-zoom");

        // Moving on along the map, the coastline is built where the view goes and dropped where it was.
        var coastHere = await Coast(player);
        await player.Query("center_on_tile", 1000, 1700);
        Assert.True(await player.WaitUntil(async () => await Coast(player) != coastHere, seconds: 20));
        await player.Wait(seconds: 1);
        await player.Screenshot("crowd-coast-moved");
    }
}
