using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Fortifications;

/// <summary>Structures as a player meets them: a wall built with Ctrl-click, drawn while it rises, and salvaged; its info box.</summary>
public class FortificationJourneys
{
    static async Task<string> Enter(Player player, string lead)
    {
        var name = lead + Random.Shared.Next(10000, 99999);
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 30));
        return name;
    }

    /// <summary>The nation's first tile once the world has settled where it stands, seen close up.</summary>
    static async Task<(int X, int Y)> SettledFirstTile(Player player)
    {
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles"))!.AsArray().Count > 0, seconds: 30), "No first tile came.");
        await player.Wait(seconds: 5);
        var tile = (await player.Query("own_tiles"))!.AsArray()[0]!;
        var at = (tile[0]!.GetValue<int>(), tile[1]!.GetValue<int>());
        await player.Query("center_on_tile", at.Item1, at.Item2);
        await player.Query("camera_zoom", 2.5);
        await player.Wait(seconds: 1);
        return at;
    }

    static async Task<Vector2> OnScreen(Player player, (int X, int Y) t)
    {
        var at = (await player.Query("tile_on_screen", t.X, t.Y))!;
        return new Vector2(at["x"]!.GetValue<float>(), at["y"]!.GetValue<float>());
    }

    /// <summary>Whether a floating message over the map holds the words, within a few seconds.</summary>
    static Task<bool> Floats(Player player, string words, double seconds = 10) => player.WaitUntil(async () =>
        (await player.Query("floating_messages"))!.AsArray().Any(t => ((string?)t)?.Contains(words, StringComparison.Ordinal) == true), seconds);

    static async Task<JsonNode?> Structure(Player player, (int X, int Y) t) => await player.Query("structure", t.X, t.Y);

    [Journey]
    public async Task A_wall_rises_grey_with_its_countdown_and_is_salvaged_for_manpower(World world, Player player)
    {
        var name = await Enter(player, "mason");
        var tile = await SettledFirstTile(player);
        await world.Run($"tech {name} Realm arboreal_platform");
        await player.Wait(seconds: 3);

        await player.ClickWith("LeftControl", await OnScreen(player, tile));
        // The first map action of a member passes the fealty gate, which then builds.
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 3))
            await player.ClickText("Yes");
        Assert.True(await Floats(player, "Fortifying..."), "No \"Fortifying...\" floated over the tile.");
        Assert.True(await player.WaitUntil(async () => (bool?)(await Structure(player, tile))?["drawn"] == true, seconds: 5), "The wall was not drawn.");
        var rising = (await Structure(player, tile))!;
        Assert.Equal(("wall", true), ((string?)rising["kind"], (bool?)rising["building"]));
        Assert.Matches("^(20|19|18)s$", (string?)rising["label"] ?? "");
        await player.Screenshot("fort-wall-rising");

        // The wall finishes on the world's clock, which is the real one, while the game's clock here moves by frames
        // and outruns it when frames are quick: the wait is bounded in real time.
        var finishing = System.Diagnostics.Stopwatch.StartNew();
        var finished = false;
        while (!finished && finishing.Elapsed < TimeSpan.FromSeconds(60))
            finished = await player.WaitUntil(async () => (bool?)(await Structure(player, tile))?["building"] == false, seconds: 5);
        Assert.True(finished, "The wall never finished.");
        await player.Wait(seconds: 1.5);
        Assert.Null((string?)(await Structure(player, tile))!["label"]);
        await player.Screenshot("fort-wall-standing");

        await player.ClickWith("LeftShift", await OnScreen(player, tile));
        Assert.True(await Floats(player, "Salvaged (+10 manpower)"), "No salvage refund floated over the tile.");
        Assert.Null(await Structure(player, tile));
        await player.Screenshot("fort-wall-salvaged");
    }

    [Journey]
    public async Task The_info_box_shows_a_wall_and_its_next_level(World world, Player player)
    {
        var name = await Enter(player, "surveyor");
        var tile = await SettledFirstTile(player);
        world.Command($"fort {name} Realm {tile.X} {tile.Y} wall");
        Assert.True(await player.WaitUntil(async () => (bool?)(await Structure(player, tile))?["drawn"] == true, seconds: 10), "The wall was not drawn.");

        await player.Query("show_structure_info", tile.X, tile.Y);
        await player.Sees("Arboreal Platform (Level 1)", withinSeconds: 10);
        await player.Sees("Unlocks: Arboreal Platform Level 2");
        await player.Wait(seconds: 1);
        await player.Screenshot("fort-info-wall");

        await player.ClickText("Unlocks: Arboreal Platform Level 2");
        await player.Sees("Arboreal Platform (Level 2)", withinSeconds: 5);
        await player.Sees("Opens At: nation level 10");
        await player.Screenshot("fort-info-level-2");

        await player.ClickNamed("StructureInfoPanel/Panel/Close");
        Assert.True(await player.WaitUntil(async () => (bool?)(await player.Query("info_box"))?["open"] == false, seconds: 3));

        // The tech that unlocks it opens the Advances on its card.
        await player.Query("show_structure_info", tile.X, tile.Y);
        await player.Sees("Requires: Arboreal Platform", withinSeconds: 10);
        await player.ClickText("Requires: Arboreal Platform");
        Assert.True(await player.WaitUntil(async () => (await player.Query("advances")) is { } a && (bool?)a["open"] == true && (string?)a["card"] == "arboreal_platform",
            seconds: 5), "The Advances did not open on the wall's tech.");
        await player.Wait(seconds: 1);
        await player.Screenshot("fort-info-requires-tech");
    }

    /// <summary>A resident nation of the first band; the operator gives it land, and a wall, beside the player.</summary>
    const string Neighbour = "Kingdom of Ashvale";

    [Journey]
    public async Task A_wall_taken_in_battle_stays_its_builders_reddened_under_its_crumble_countdown(World world, Player player)
    {
        await Enter(player, "sapper");
        var first = await SettledFirstTile(player);
        (int X, int Y)? found = null;
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            var record = (await player.Query("tile_record", first.X + dx, first.Y + dy))!;
            if ((string?)record["type"] == "Land" && string.IsNullOrEmpty((string?)record["owner"]) && string.IsNullOrEmpty((string?)record["resource"]))
            {
                found = (first.X + dx, first.Y + dy);
                break;
            }
        }
        Assert.NotNull(found);
        var target = found.Value;
        // Far away the neighbour gets six times the land it can support, which leaves it a sixth of its strength and of
        // its wall: the walled tile then falls in the first fight or two, however long a loaded machine lets it heal
        // in between (at its full strength the wall's hit points outlast many fights).
        world.Command($"land {Neighbour} {first.X + 40} {first.Y + 40} 40");
        world.Command($"land {Neighbour} {target.X} {target.Y}");
        world.Command($"fort {Neighbour} {target.X} {target.Y} wall 2");
        Assert.True(await player.WaitUntil(async () => (bool?)(await Structure(player, target))?["drawn"] == true, seconds: 20), "The neighbour's wall never showed.");
        var builder = (string?)(await Structure(player, target))!["nation"];
        Assert.True(await player.WaitUntil(async () => !string.IsNullOrEmpty((string?)(await player.Query("tile_record", target.X, target.Y))!["owner"]), seconds: 20),
            "The neighbour's tile never showed as theirs.");

        await player.ClickAt(await OnScreen(player, target));
        await player.Sees("Swear fealty to ", withinSeconds: 5);
        await player.ClickText("Yes");
        Assert.True(await player.WaitUntil(async () => (bool?)(await player.Query("actions", target.X, target.Y))?["attacking"] == true, seconds: 5));
        await player.ClickText("Repeat");
        Assert.True(await player.WaitUntil(async () => (bool?)(await player.Query("actions", target.X, target.Y))?["repeat"] == true, seconds: 5), "Repeat did not take.");
        var us = (string?)(await player.Query("tile_record", first.X, first.Y))!["owner"];
        Assert.True(await player.WaitUntil(async () => (string?)(await player.Query("tile_record", target.X, target.Y))!["owner"] == us, seconds: 90), "The tile never fell.");

        Assert.True(await player.WaitUntil(async () => (bool?)(await Structure(player, target))?["crumbling"] == true, seconds: 10), "The wall was not marked as held.");
        var held = (await Structure(player, target))!;
        Assert.Equal(builder, (string?)held["nation"]);
        Assert.True(await player.WaitUntil(async () => ((string?)(await Structure(player, target))?["label"])?.EndsWith('m') == true, seconds: 3),
            "The crumble countdown never showed.");
        await player.Wait(seconds: 1);
        await player.Screenshot("fort-wall-held");
    }

    [Journey]
    public async Task An_observatory_scan_spends_energy_and_opens_the_fog_for_a_while(World world, Player player)
    {
        var name = await Enter(player, "stargazer");
        var tile = await SettledFirstTile(player);
        world.Command($"fort {name} Realm {tile.X} {tile.Y} observation");
        Assert.True(await player.WaitUntil(async () => (bool?)(await Structure(player, tile))?["drawn"] == true, seconds: 20), "The observatory was not drawn.");
        // The standing observatory makes the client ask for its state; the price comes with it.
        Assert.True(await player.WaitUntil(async () => (int?)(await player.Query("observatory"))?["cost"] >= 1, seconds: 20), "The observatory's price never came.");
        var before = (double)(await player.Query("observatory"))!["energy"]!;

        var far = (X: tile.X + 12, Y: tile.Y);
        Assert.Equal(0, (int)(await player.Query("fog_state", far.X, far.Y))!);
        await player.Query("scan_at", far.X, far.Y);
        Assert.True(await player.WaitUntil(async () => (int?)(await player.Query("observatory"))?["scans"] == 1, seconds: 10), "No scan was listed.");
        var after = (await player.Query("observatory"))!;
        // The scan's price, less what the store has regained while the scan was on its way.
        var cost = (int)after["cost"]!;
        Assert.InRange(before - (double)after["energy"]!, cost - 20, cost + 1);
        Assert.Equal(1, (int)after["effects"]!);
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("fog_state", far.X, far.Y))! == 2, seconds: 5), "The scan did not open the fog.");
        await player.Query("center_on_tile", far.X, far.Y);
        await player.Query("camera_zoom", 4.0);
        await player.Wait(seconds: 1.2);
        await player.Screenshot("fort-observatory-scan");
    }
}
