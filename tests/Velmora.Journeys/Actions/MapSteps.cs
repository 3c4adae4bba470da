using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Actions;

/// <summary>The steps the map-action journeys share: a new nation on its settled first tile, tile records and clicks.</summary>
static class MapSteps
{
    /// <summary>Signs a new player up and founds "NAME Realm"; returns the player's name once the map and link are in.</summary>
    public static async Task<string> Enter(Player player, string lead)
    {
        var name = lead + Random.Shared.Next(10000, 99999);
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 30));
        return name;
    }

    public static async Task<List<(int X, int Y)>> OwnTiles(Player player) =>
        (await player.Query("own_tiles"))!.AsArray().Select(t => (t![0]!.GetValue<int>(), t[1]!.GetValue<int>())).ToList();

    /// <summary>The nation's one tile once the world has settled where it stands (its first save may move it).</summary>
    public static async Task<(int X, int Y)> SettledFirstTile(Player player)
    {
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Count > 0, seconds: 30), "No first tile came.");
        await player.Wait(seconds: 5);
        var own = await OwnTiles(player);
        Assert.Single(own);
        return own[0];
    }

    public static async Task<JsonNode> Record(Player player, (int X, int Y) t) => (await player.Query("tile_record", t.X, t.Y))!;

    public static async Task<string?> OwnerAt(Player player, (int X, int Y) t) => (string?)(await Record(player, t))["owner"];

    public static async Task<bool> FreeLand(Player player, (int X, int Y) t)
    {
        var record = await Record(player, t);
        return (string?)record["type"] == "Land" && string.IsNullOrEmpty((string?)record["owner"]) && string.IsNullOrEmpty((string?)record["resource"]);
    }

    /// <summary>
    /// The nation takes free land two tiles from our own tile; with the camera back on ours, the player holds its
    /// tile until the menu offers "Nation Info". Returns the neighbour's tile.
    /// </summary>
    public static async Task<(int X, int Y)> NeighbourBesideWithMenu(World world, Player player, string nation, (int X, int Y) own)
    {
        (int X, int Y) theirs = default;
        foreach (var t in new[] { (own.X + 2, own.Y), (own.X - 2, own.Y), (own.X, own.Y + 2), (own.X, own.Y - 2) })
            if (await FreeLand(player, t))
            {
                theirs = t;
                break;
            }
        world.Command($"land {nation} {theirs.X} {theirs.Y} 1");
        Assert.True(await player.WaitUntil(async () => await OwnerAt(player, theirs) is { Length: > 0 }, seconds: 20), $"{nation}'s land never showed.");
        await player.Query("center_on_tile", own.X, own.Y);
        await player.Wait(seconds: 1);
        await OpenMenu(player, theirs);
        await player.Sees("Nation Info");
        return theirs;
    }

    public static async Task<Vector2> OnScreen(Player player, (int X, int Y) t)
    {
        var at = (await player.Query("tile_on_screen", t.X, t.Y))!;
        return new Vector2(at["x"]!.GetValue<float>(), at["y"]!.GetValue<float>());
    }

    public static async Task ClickTile(Player player, (int X, int Y) t) => await player.ClickAt(await OnScreen(player, t));

    /// <summary>Holds the pointer on the tile until its menu opens.</summary>
    public static async Task OpenMenu(Player player, (int X, int Y) tile)
    {
        await player.HoldAt(await OnScreen(player, tile), seconds: 0.7);
        Assert.True(await player.WaitUntil(async () => (bool)(await Running(player))["menu"]!, seconds: 3), "The tile menu did not open.");
    }

    /// <summary>The running bars, attacks, walks and jobs, the open menus, and the tile's attack and hit points.</summary>
    public static async Task<JsonNode> Running(Player player, (int X, int Y)? t = null) =>
        (await (t is { } tile ? player.Query("actions", tile.X, tile.Y) : player.Query("actions")))!;

    public static async Task<List<string>> Floating(Player player) =>
        (await player.Query("floating_messages"))!.AsArray().Select(t => t!.GetValue<string>()).ToList();

    /// <summary>The shown text that begins so (a menu row whose end depends on the tile), within a few seconds.</summary>
    public static async Task<string> TextBeginning(Player player, string lead)
    {
        string? found = null;
        Assert.True(await player.WaitUntil(async () => (found = (await player.VisibleTexts()).FirstOrDefault(t => t.StartsWith(lead, StringComparison.Ordinal))) is not null, seconds: 3),
            $"Nothing shown begins \"{lead}\": " + string.Join(" | ", await player.VisibleTexts()));
        return found!;
    }

    public static async Task<bool> FloatingShows(Player player, string words) =>
        (await Floating(player)).Any(t => t.Contains(words, StringComparison.Ordinal));
}
