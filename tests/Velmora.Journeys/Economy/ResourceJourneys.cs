using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Economy;

/// <summary>Resource tiles: the card that greets a first capture, and the history of tiles once held.</summary>
public class ResourceJourneys
{
    internal static async Task<(string Name, int X, int Y)> Enter(Player player, string prefix)
    {
        var name = prefix + Random.Shared.Next(10000, 99999);
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 30));
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles")) is JsonArray { Count: > 0 }, seconds: 20));
        var first = (JsonArray)(await player.Query("own_tiles"))![0]!;
        return (name, (int)first[0]!, (int)first[1]!);
    }

    static async Task<bool> Owns(Player player, int x, int y) =>
        (await player.Query("own_tiles")) is JsonArray tiles && tiles.Any(t => (int)t![0]! == x && (int)t[1]! == y);

    /// <summary>Moves the nation beside a free tile of the resource, then settles the resource by a click.</summary>
    internal static async Task<(int X, int Y)> SettleResource(World world, Player player, string name, string resourceId)
    {
        var resource = await player.Query("resource_in_band", resourceId);
        Assert.NotNull(resource);
        int rx = (int)resource!["x"]!, ry = (int)resource["y"]!, lx = (int)resource["landX"]!, ly = (int)resource["landY"]!;
        world.Command($"spawn {name} Realm {lx} {ly}");
        Assert.True(await player.WaitUntil(() => Owns(player, lx, ly), seconds: 20));
        await player.Query("center_on_tile", rx, ry);
        await player.Wait(seconds: 1);
        var at = (await player.Query("tile_on_screen", rx, ry))!;
        await player.ClickAt(new Vector2((float)at["x"]!, (float)at["y"]!));
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 3))
            await player.ClickText("Yes");
        Assert.True(await player.WaitUntil(() => Owns(player, rx, ry), seconds: 30));
        return (rx, ry);
    }

    [Journey]
    public async Task A_first_resource_settled_is_greeted_by_its_card_and_remembered(World world, Player player)
    {
        var (name, _, _) = await Enter(player, "res");
        await SettleResource(world, player, name, "Iron Deposit");

        await player.Sees("We have captured", withinSeconds: 10);
        var card = (string?)(await player.Query("capture_card"))!["text"];
        Assert.Contains("Iron Deposit", card);
        Assert.Contains("XP for discovery", card);
        await player.Screenshot("resource-capture-card");
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("touched_resources"))!["count"]! >= 1, seconds: 5));

        // The card fades by itself.
        Assert.True(await player.WaitUntil(async () => !(bool)(await player.Query("capture_card"))!["showing"]!, seconds: 8));
    }
}
