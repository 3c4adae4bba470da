using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Terrain;

/// <summary>The ground a new nation first sees: every tile round its nearest settlement shows its picture and its road.</summary>
public class ArrivalGroundJourneys
{
    /// <summary>How far round the settlement the ground is checked, in tiles: more than a full screen at this zoom.</summary>
    const int Reach = 24;

    [Journey]
    public async Task The_ground_and_roads_by_the_first_settlement_show_no_holes(World world, Player player)
    {
        var name = "ground" + Random.Shared.Next(10000, 99999);
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        var own = await Arrival.OwnTile(player);

        var towns = (await player.Query("settlement_labels"))!.AsArray();
        Assert.NotEmpty(towns);
        var town = towns.Select(t => (X: (int)t!["x"]!, Y: (int)t["y"]!))
            .MinBy(t => (t.X - own.X) * (t.X - own.X) + (t.Y - own.Y) * (t.Y - own.Y));
        world.Command($"fog {name} visible on");
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("fog_state", town.X, town.Y))! == 2, seconds: 15));
        await player.Query("camera_zoom", 10);
        await player.Query("center_on_tile", town.X, town.Y);
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 10));
        await player.Wait(seconds: 2);
        await Arrival.BannerGone(player);
        await player.Screenshot("arrival-settlement-ground");

        var bare = (await player.Query("bare_tiles", town.X - Reach, town.Y - Reach, town.X + Reach, town.Y + Reach))!.AsArray();
        Assert.True(bare.Count == 0, "Tiles without ground: " + string.Join(", ", bare.Take(20).Select(t => t!.ToJsonString())));
    }
}
