using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.MapView;

/// <summary>A rival seen and left behind stays painted under the grey fog in the colour it had.</summary>
public class RivalMemoryJourneys
{
    static async Task<(int X, int Y)> Enter(Player player, string name)
    {
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles")) is JsonArray { Count: > 0 }, seconds: 20));
        var tile = (JsonArray)(await player.Query("own_tiles"))![0]!;
        return ((int)tile[0]!, (int)tile[1]!);
    }

    /// <summary>The same colour as far as a byte a channel tells, the precision the world keeps it in.</summary>
    static bool Same(JsonNode? colour, JsonArray expected) =>
        colour is JsonArray c && c.Count == 3 && Enumerable.Range(0, 3).All(i => Math.Abs((double)c[i]! - (double)expected[i]!) <= 1.01 / 255);

    [Journey]
    public async Task A_rival_walked_past_keeps_its_colour_under_the_fog_while_it_grows_after_a_restart_and_on_another_device(
        World world, Player player, Player rival, Player device)
    {
        var us = "mem" + Random.Shared.Next(10000, 99999);
        var them = "riv" + Random.Shared.Next(10000, 99999);
        var (x, y) = await Enter(player, us);
        await Enter(rival, them);

        // The rival holds a tile three to our east: we see it in its colour.
        world.Command($"land {them} Realm {x + 3} {y} 1");
        Assert.True(await player.WaitUntil(async () => (await player.Query("remembered_colour", x + 3, y)) is JsonArray, seconds: 10));
        await player.Query("center_on_tile", x + 2, y);
        await player.Wait(seconds: 1);
        await player.Screenshot("fog-rival-seen");

        // We move on, far to the west: the rival's tile falls into the grey fog, still painted.
        world.Command($"spawn {us} Realm {x - 40} {y}");
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("fog_state", x + 3, y))! == 1, seconds: 15));
        var remembered = (JsonArray)(await player.Query("remembered_colour", x + 3, y))!;

        // It grows where we cannot see: our memory of it stays as it was, and its new land stays unknown.
        await world.Run($"land {them} Realm {x + 3} {y + 1} 1");
        await player.Wait(seconds: 2);
        Assert.Equal(remembered.ToJsonString(), (await player.Query("remembered_colour", x + 3, y))!.ToJsonString());
        Assert.Null(await player.Query("remembered_colour", x + 3, y + 1));
        await player.Query("center_on_tile", x + 2, y);
        await player.Wait(seconds: 1.5);
        await player.Screenshot("fog-rival-remembered");

        // Closed and opened again, the game goes straight back in and still remembers.
        await player.Restart();
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(async () => Same(await player.Query("remembered_colour", x + 3, y), remembered), seconds: 15));

        // Signed in on another device, the world gives the memory back.
        await Arrival.LogIn(device, us, Arrival.FromMail(world, us, "Your password is: "));
        Assert.True(await device.WaitUntil(() => Arrival.InGame(device), seconds: 30));
        Assert.True(await device.WaitUntil(() => Arrival.MapShown(device), seconds: 90));
        Assert.True(await device.WaitUntil(async () => Same(await device.Query("remembered_colour", x + 3, y), remembered), seconds: 20));
        Assert.Null(await device.Query("remembered_colour", x + 3, y + 1));
        await device.Query("center_on_tile", x + 2, y);
        await device.Wait(seconds: 1.5);
        await device.Screenshot("fog-rival-remembered-other-device");
    }
}
