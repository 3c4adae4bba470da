/*
 * Plays two clients in one world and checks that land taken by the first reaches the map of the
 * second. Enter brings a client in until its map is drawn and its link is up, and FirstTile and
 * OwnerAt then read tiles through the game's queries. The second player enters once the first
 * nation's tile and owner are known, so its view can be compared with that owner value before
 * anything new is settled.
 */
using System.Numerics;
using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Road;

/// <summary>Land taken by one player is seen by another, through the world and the link.</summary>
public class SettleJourneys
{
    /// <summary>
    /// Polls because the land may not be there yet: a missing answer or count gives null, and null
    /// &gt; 0 is false, so the wait goes on. A tile is an [x, y] pair.
    /// </summary>
    static async Task<(int X, int Y)> FirstTile(Player player)
    {
        Assert.True(await player.WaitUntil(async () => (int?)(await player.Query("own_land"))?["count"] > 0, seconds: 30));
        var tile = (await player.Query("own_land"))!["tiles"]![0]!;
        return ((int)tile[0]!, (int)tile[1]!);
    }

    /// <summary>
    /// Null when the record or its owner is missing, which the callers treat like an empty owner.
    /// </summary>
    static async Task<string?> OwnerAt(Player player, int x, int y) => (string?)(await player.Query("tile_record", x, y))?["owner"];

    static async Task Enter(Player player, string name)
    {
        await Arrival.FoundNation(player, name + Random.Shared.Next(10000, 99999));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 30));
    }

    [Journey]
    public async Task A_settled_tile_appears_on_another_players_map(World world, Player player, Player other)
    {
        await Enter(player, "settler");
        var (x, y) = await FirstTile(player);
        var nation = await OwnerAt(player, x, y);
        Assert.False(string.IsNullOrEmpty(nation));
        await Enter(other, "watcher");
        Assert.True(await other.WaitUntil(async () => await OwnerAt(other, x, y) == nation, seconds: 60));

        // A free land neighbour of the first tile, settled by a click.
        (int X, int Y) target = default;
        // Sides are tried before corners, and the first fit wins. The other client must see the
        // tile as unowned too, so that the last check proves a change.
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, -1), (1, -1), (-1, 1) })
        {
            var record = await player.Query("tile_record", x + dx, y + dy);
            if ((string?)record?["type"] == "Land" && string.IsNullOrEmpty((string?)record["owner"]) &&
                string.IsNullOrEmpty((string?)record["resource"]) && string.IsNullOrEmpty(await OwnerAt(other, x + dx, y + dy)))
            {
                target = (x + dx, y + dy);
                break;
            }
        }
        // The tuple's default is (0, 0), which here means that no neighbour fitted.
        Assert.NotEqual(default, target);
        var at = (await player.Query("tile_on_screen", target.X, target.Y))!;
        await player.ClickAt(new Vector2((float)at["x"]!, (float)at["y"]!));
        // The first map action of a member passes the fealty gate.
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 3))
            await player.ClickText("Yes");
        await player.Wait(seconds: 1);
        await player.Screenshot("settle-bar");
        Assert.True(await player.WaitUntil(async () => await OwnerAt(player, target.X, target.Y) == nation, seconds: 10));
        await player.Wait(seconds: 1);
        await player.Screenshot("settle-own");

        Assert.True(await other.WaitUntil(async () => await OwnerAt(other, target.X, target.Y) == nation, seconds: 10));
    }
}
