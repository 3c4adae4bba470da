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
        // The banner of the region we arrived in fades before the panels and cards open over it.
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 15));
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
    public async Task Two_deposits_of_a_kind_are_greeted_once_listed_together_and_the_one_left_behind_is_outlined(World world, Player player)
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

        // A second deposit of the same kind is no news: no card greets it.
        var other = (await player.Query("resource_in_band", "Iron Deposit"))!;
        int sx = (int)other["x"]!, sy = (int)other["y"]!;
        world.Command($"land {name} Realm {sx} {sy} 1");
        Assert.True(await player.WaitUntil(() => Owns(player, sx, sy), seconds: 20));
        Assert.False(await player.WaitUntil(async () => (bool)(await player.Query("capture_card"))!["showing"]!, seconds: 6));

        // The Resources tab lists the kind with its count, and the totals.
        await player.ClickText("Nation");
        await player.ClickNamed("Canvas/Nation Panel/ResourcesTab");
        await player.Sees("Iron Deposit  (2)", withinSeconds: 3);
        await player.Sees("Totals");
        await player.Sees("TECH");
        await player.Screenshot("resources-tab");

        // A click on the header shows the other stats; a click on the group lists its tile, which pans the map.
        await player.ClickNamed("Canvas/Nation Panel/ResourcesContent/ResourcesHeader/HeaderToggleButton");
        await player.Sees("Vision", withinSeconds: 3);
        Assert.False(await player.SeesNow("TECH"));
        await player.ClickText("Iron Deposit  (2)");
        // The HUD's read-out of the camera's place ends with the same coordinates: the row is the longer text.
        var coords = $"{rx - 1000}, {ry - 1000}";
        async Task<string?> Row() => (await player.VisibleTexts()).FirstOrDefault(t => t != coords && t.EndsWith(coords, StringComparison.Ordinal));
        Assert.True(await player.WaitUntil(async () => await Row() is not null, seconds: 3));
        await player.Screenshot("resources-tab-open");
        await player.Query("center_on_tile", rx + 20, ry + 20);
        await player.ClickText((await Row())!);
        var cam = (await player.Query("camera"))!;
        Assert.Equal(rx, (double)cam["x"]!, 0.6);
        await player.ClickNamed("Canvas/Nation Panel/CloseButton");

        // Moved onto the second deposit, the nation no longer holds the first: with the reveal on, its outline shows.
        await player.Query("reveal_touched", true);
        world.Command($"spawn {name} Realm {sx} {sy}");
        Assert.True(await player.WaitUntil(async () => !await Owns(player, rx, ry), seconds: 20));
        Assert.True(await Owns(player, sx, sy));
        // The outline is drawn where the map is loaded: the camera goes back to the deposit left behind.
        await player.Query("center_on_tile", rx, ry);
        await player.Query("camera_zoom", 8);
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("touched_resources"))!["lines"]! == 8, seconds: 5));
        await player.Wait(seconds: 1);
        await player.Screenshot("resource-lost-outline");
    }
}
