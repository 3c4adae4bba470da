using System.Numerics;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Shell;

static class ShellRoad
{
    /// <summary>Founds a new nation and waits until its map is in view.</summary>
    public static async Task EnterGame(Player player, string namePrefix)
    {
        await Arrival.FoundNation(player, namePrefix + Random.Shared.Next(10000, 99999));
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
    }

    /// <summary>Where the map camera looks.</summary>
    public static async Task<Vector2> CameraAt(Player player)
    {
        var cam = (await player.Query("camera"))!;
        return new((float)(double)cam["x"]!, (float)(double)cam["y"]!);
    }
}
