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
    public async Task A_first_resource_is_greeted_listed_in_the_resources_tab_and_outlined_once_lost(World world, Player player)
    {
        var (name, _, _) = await Enter(player, "res");
        var (rx, ry) = await SettleResource(world, player, name, "Iron Deposit");

        await player.Sees("We have captured", withinSeconds: 10);
        var card = (string?)(await player.Query("capture_card"))!["text"];
        Assert.Contains("Iron Deposit", card);
        Assert.Contains("XP for discovery", card);
        await player.Screenshot("resource-capture-card");
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("touched_resources"))!["count"]! >= 1, seconds: 5));
        // The card fades by itself.
        Assert.True(await player.WaitUntil(async () => !(bool)(await player.Query("capture_card"))!["showing"]!, seconds: 8));

        // The Resources tab lists the kind with its count, and the totals.
        await player.ClickText("Nation");
        await player.ClickNamed("Canvas/Nation Panel/ResourcesTab");
        await player.Sees("Iron Deposit  (1)", withinSeconds: 3);
        await player.Sees("Totals");
        await player.Sees("TECH");
        await player.Screenshot("resources-tab");

        // A click on the header shows the other stats; a click on the group lists its tile, which pans the map.
        await player.ClickNamed("Canvas/Nation Panel/ResourcesContent/ResourcesHeader/HeaderToggleButton");
        await player.Sees("Vision", withinSeconds: 3);
        Assert.False(await player.SeesNow("TECH"));
        await player.ClickText("Iron Deposit  (1)");
        var coords = $"{rx - 1000}, {ry - 1000}";
        Assert.True(await player.WaitUntil(async () => (await player.VisibleTexts()).Any(t => t.EndsWith(coords, StringComparison.Ordinal)), seconds: 3));
        await player.Screenshot("resources-tab-open");
        await player.Query("center_on_tile", rx + 20, ry + 20);
        await player.ClickText((await player.VisibleTexts()).First(t => t.EndsWith(coords, StringComparison.Ordinal)));
        var cam = (await player.Query("camera"))!;
        Assert.Equal(rx, (double)cam["x"]!, 0.6);
        await player.ClickNamed("Canvas/Nation Panel/CloseButton");

        // Moved away, the nation no longer holds the resource: with the reveal on, its outline shows.
        await player.Query("reveal_touched", true);
        var land = (await player.Query("own_tiles"))!.AsArray().Select(t => ((int)t![0]!, (int)t[1]!)).First(t => t != (rx, ry));
        world.Command($"spawn {name} Realm {land.Item1} {land.Item2}");
        Assert.True(await player.WaitUntil(async () => !await Owns(player, rx, ry), seconds: 20));
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("touched_resources"))!["lines"]! == 8, seconds: 5));
        await player.Query("center_on_tile", rx, ry);
        await player.Query("camera_zoom", 8);
        await player.Wait(seconds: 1);
        await player.Screenshot("resource-lost-outline");
    }
}
