using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;
using Velmora.Rules.Map;

namespace Velmora.Journeys.MapView;

/// <summary>The land as the fog lets the player see it: the own tile, its border, its name and the clear square.</summary>
public class FogJourneys
{
    static async Task<(int X, int Y)> EnterWithOneTile(Player player, string name)
    {
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles")) is JsonArray { Count: > 0 }, seconds: 20));
        var tile = (JsonArray)(await player.Query("own_tiles"))![0]!;
        return ((int)tile[0]!, (int)tile[1]!);
    }

    static async Task<int> Fog(Player player, int x, int y) => (int)(await player.Query("fog_state", x, y))!;

    /// <summary>The name of the place arrived at is shown over the map for a few seconds; the pictures wait for it.</summary>
    static async Task ArrivalNamePassed(Player player) =>
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 15));

    /// <summary>
    /// A free land tile just north of a ridge, from the baked map near the given tile: mountains at least six tiles to
    /// either side of the one below it, and land beyond the ridge within four tiles to the south.
    /// </summary>
    static (int X, int Y, int BeyondY) TileAboveRidge(int nearX, int nearY)
    {
        var bake = File.ReadAllBytes(Path.Combine(Paths.Content, "world", "MapBake.bin"));
        const int side = 2000, n = side * side, reach = 6;
        byte Type(int x, int y) => bake[MapBakeFile.HeaderSize + 3 * n + x + y * side];
        bool Free(int x, int y) => Type(x, y) == (byte)TileType.Land && (bake[MapBakeFile.HeaderSize + 4 * n + x + y * side] & BakeTileFlags.MapObject) == 0;
        (int, int, int)? best = null;
        var bestD = long.MaxValue;
        for (var y = 8; y < side - 8; y++)
            for (var x = reach + 1; x < side - reach - 1; x++)
            {
                if (!Free(x, y + 1) || Enumerable.Range(-reach, 2 * reach + 1).Any(k => Type(x + k, y) != (byte)TileType.Mountain))
                    continue;
                var beyond = y - 1;
                while (beyond > y - 4 && Type(x, beyond) == (byte)TileType.Mountain)
                    beyond--;
                if (Type(x, beyond) != (byte)TileType.Land)
                    continue;
                long d = (long)(x - nearX) * (x - nearX) + (long)(y - nearY) * (y - nearY);
                if (d < bestD)
                    (best, bestD) = ((x, y + 1, beyond), d);
            }
        Assert.True(best is not null, "The baked map has no ridge to stand by.");
        return best!.Value;
    }

    [Journey]
    public async Task A_lone_tile_sees_its_square_through_the_fog_with_its_border_and_name(World world, Player player)
    {
        var (x, y) = await EnterWithOneTile(player, "fog" + Random.Shared.Next(10000, 99999));
        await player.Query("center_on_tile", x, y);
        await player.Wait(seconds: 2);
        await ArrivalNamePassed(player);

        Assert.Equal(2, await Fog(player, x, y));
        Assert.Equal(2, await Fog(player, x + 5, y + 5));
        Assert.NotEqual(2, await Fog(player, x + 7, y));
        Assert.True((int)(await player.Query("border_pieces", x, y))! >= 4);
        await player.Screenshot("fog-lone-tile");

        await player.Query("camera_zoom", 20);
        await player.Wait(seconds: 1.5);
        await player.Screenshot("fog-lone-tile-zoom-20");
    }

    [Journey]
    public async Task A_ridge_below_a_lone_tile_cuts_its_view_and_its_peaks_cover_the_lower_border(World world, Player player)
    {
        var name = "ridge" + Random.Shared.Next(10000, 99999);
        var (x, y) = await EnterWithOneTile(player, name);
        var ridge = TileAboveRidge(x, y);
        world.Command($"spawn {name} Realm {ridge.X} {ridge.Y}");
        async Task<bool> Moved()
        {
            var own = (JsonArray)(await player.Query("own_tiles"))!;
            return own.Count == 1 && (int)own[0]![0]! == ridge.X && (int)own[0]![1]! == ridge.Y;
        }
        Assert.True(await player.WaitUntil(Moved, seconds: 20));
        await player.Query("camera_zoom", 6);
        await player.Query("center_on_tile", ridge.X, ridge.Y);
        Assert.True(await player.WaitUntil(async () => await Fog(player, ridge.X, ridge.Y) == 2, seconds: 15));
        await ArrivalNamePassed(player);
        await player.Wait(seconds: 1);

        // The mountain below is seen, the land beyond it is not: sight does not pass over the ridge.
        Assert.Equal(2, await Fog(player, ridge.X, ridge.Y - 1));
        Assert.NotEqual(2, await Fog(player, ridge.X, ridge.BeyondY));
        Assert.True((int)(await player.Query("border_pieces", ridge.X, ridge.Y))! >= 4);
        // The peak of the mountain below stands over the tile's lower border (judged on the picture).
        await player.Screenshot("fog-lone-tile-by-a-ridge");
    }
}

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

        world.Command($"fog {name} explored on");
        await player.Wait(seconds: 2);
        Assert.Equal(1, (int)(await player.Query("fog_state", 1000, 1000))!);
        await player.Query("camera_zoom", 40);
        await player.Wait(seconds: 3);
        await player.Screenshot("fog-revealed-far");

        world.Command($"fog {name} visible on");
        await player.Wait(seconds: 3);
        Assert.Equal(2, (int)(await player.Query("fog_state", 1000, 1000))!);
        Assert.True(((JsonArray)(await player.Query("nation_labels"))!).Count <= 8);
        await player.Screenshot("fog-visible-far");
    }
}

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
        world.Command($"land {them} Realm {x + 3} {y + 1} 1");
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

        // Two hundred and ten small nations packed about the centre, the whole map in view of ours.
        world.Command("bots 210 25 5 1000 1000 60");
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


/// <summary>A grown nation's emblems as another player sees them, before and after it goes incognito.</summary>
public class IncognitoEmblemJourneys
{
    static async Task<List<string?>> Pictures(Player player, string nationId) =>
        [.. (await player.Query("emblem_pictures", nationId))!.AsArray().Select(n => n?.GetValue<string>())];

    [Journey]
    public async Task An_incognito_nation_of_a_hundred_and_fifty_tiles_shows_question_marks_and_no_name_to_another_player(
        World world, Player a, Player b)
    {
        await Task.WhenAll(Arrival.EnterWorld(a, "Aria"), Arrival.EnterWorld(b, "Bel"));
        var first = (JsonArray)(await a.Query("own_tiles"))![0]!;
        int x = (int)first[0]!, y = (int)first[1]!;
        var aria = (await a.Query("nation_options"))!["nationId"]!.GetValue<string>();

        // Two squares side by side give Aria room for two emblems; Bel sees the whole map.
        world.Command($"land Aria {x - 6} {y - 6} 13");
        world.Command($"land Aria {x + 7} {y - 6} 13");
        world.Command($"emblem {a.Name} emblem_star");
        world.Command("tech Aria cloaking_field");
        world.Command($"fog {b.Name} visible on");
        Assert.True(await a.WaitUntil(async () => (await a.Query("own_tiles")) is JsonArray { Count: >= 150 }, seconds: 20));
        await b.Query("camera_zoom", 14);
        await b.Query("center_on_tile", x + 1, y);
        Assert.True(await b.WaitUntil(async () => (await Pictures(b, aria)) is { Count: >= 2 } p && p.All(n => n == "emblem_star"), seconds: 60),
            $"Bel sees emblems [{string.Join(", ", await Pictures(b, aria))}] over Aria's land, whose tile reads {(await b.Query("tile_colour", x + 7, y))?.ToJsonString()}");
        Assert.True(await b.WaitUntil(async () => (await b.Query("nation_labels"))!.AsArray().Any(l => (string?)l == "Aria"), seconds: 10));
        await b.Screenshot("emblems-seen-by-another");

        // Aria goes incognito: Bel's view of its land turns to question marks and its name goes.
        await a.ClickText("Nation");
        await a.ClickNamed("Canvas/Nation Panel/SettingsTab");
        await a.Wait(seconds: 1);
        await a.ClickNamed("Canvas/Nation Panel/SettingsContent/RightColumn/Checkboxes/IncognitoToggle");
        await a.Sees("Incognito (can turn off in 2h 0m)", withinSeconds: 10);
        Assert.True(await b.WaitUntil(async () => (await Pictures(b, aria)) is { Count: >= 2 } p && p.All(n => n == "emblem_question"), seconds: 30));
        // The look changes at once; the name goes with the next picture of the world's land (every 45 seconds).
        Assert.True(await b.WaitUntil(async () => !(await b.Query("nation_labels"))!.AsArray().Any(l => (string?)l == "Aria"), seconds: 90),
            "Bel still reads Aria's name over its land.");
        await b.Wait(seconds: 1);
        await b.Screenshot("emblems-incognito-seen-by-another");
    }
}
