using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Economy;

/// <summary>Orbs: the card of a captured orb, its prize money, and a Captain cashing it in from the Orbs tab.</summary>
public class OrbJourneys
{
    /// <summary>Raises the nation to the level that may hold the middle of the map and gives it the Orb of Fire's tile.</summary>
    internal static async Task<(int X, int Y)> HoldFireOrb(World world, Player player, string name)
    {
        // The Orb of Fire lies near the middle, where only the mightiest nations may hold land.
        await world.Run($"level {name} Realm 300");
        await player.Wait(seconds: 2);
        var orb = (await player.Query("resource_in_band", "Orb of Fire", 300))!;
        int ox = (int)orb["x"]!, oy = (int)orb["y"]!;
        await world.Run($"spawn {name} Realm {(int)orb["landX"]!} {(int)orb["landY"]!}");
        await player.Wait(seconds: 3);
        world.Command($"land {name} Realm {ox} {oy} 1");
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles"))!.AsArray().Any(t => (int)t![0]! == ox && (int)t[1]! == oy), seconds: 20));
        return (ox, oy);
    }

    [Journey]
    public async Task A_captain_cashes_in_the_prize_of_a_settled_orb_of_fire(World world, Player player)
    {
        var (name, _, _) = await ResourceJourneys.Enter(player, "orb");
        await HoldFireOrb(world, player, name);

        await player.Sees("This orb generates $0.20 and 4,167 XP every hour!", withinSeconds: 10);
        await player.Sees("Orb of Fire");
        await player.Screenshot("orb-capture-card");
        await player.Wait(seconds: 5);

        // Twelve and a half hours on the world's clock: $2.50 waits to be cashed in.
        world.Command($"rank {name} 3");
        world.Command("advance 750m");
        await player.ClickText("Nation");
        await player.ClickNamed("Canvas/Nation Panel/OrbsTab");
        await player.Sees("Current Prizes: $2.50", withinSeconds: 10);
        await player.Sees("Orb of Fire");
        await player.Screenshot("orbs-tab");
        Assert.True(await player.SeesNow("1,000"));

        await player.ClickNamed("Canvas/Nation Panel/OrbsContent/CashOutButton");
        await player.Sees("Current Prizes: $1.50", withinSeconds: 10);
        await player.Sees("1,150", withinSeconds: 5);

        // A hold opens the amount dialog with what is left.
        await player.PressNamed("Canvas/Nation Panel/OrbsContent/CashOutButton", seconds: 0.8);
        await player.Sees("Available: $1.50", withinSeconds: 3);
        await player.Screenshot("orbs-cash-dialog");
        await player.ClickNamed("Canvas/Nation Panel/OrbsContent/CashOutDialog/CancelButton");
    }

    [Journey]
    public async Task The_orb_of_ice_is_held_for_a_week_then_moves_on_and_found_dark_matter_is_settled(World world, Player player)
    {
        var (name, fx, fy) = await ResourceJourneys.Enter(player, "ice");
        Assert.True(await player.WaitUntil(async () => (await player.Query("ice_orb"))!["active"]!.GetValue<bool>(), seconds: 20));
        var ice = (await player.Query("ice_orb"))!;
        int x = (int)ice["x"]!, y = (int)ice["y"]!;
        Assert.Equal("Orb of Ice", (string?)ice["resource"]);
        Assert.Equal("Moves in 6d 23h", (string?)ice["countdown"]);
        // The orb lands far from a new nation: the whole map is shown to look at it.
        world.Command($"fog {name} visible on");
        await player.Query("center_on_tile", x, y);
        await player.Query("camera_zoom", 9);
        await player.Wait(seconds: 2);
        await player.Screenshot("ice-orb");

        // The nation takes the orb's tile: its card in the Orbs tab names the place and counts down to the move.
        world.Command($"land {name} Realm {x} {y} 1");
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles"))!.AsArray().Any(t => (int)t![0]! == x && (int)t[1]! == y), seconds: 20));
        await player.Sees("Orb of Ice", withinSeconds: 10);
        await player.Wait(seconds: 5);
        await player.ClickText("Nation");
        await player.ClickNamed(OrbsTab);
        var info = OrbRow + "/InfoButton";
        Assert.True(await player.WaitUntil(async () => await player.Find(info) != null, seconds: 10));
        await player.ClickNamed(info);
        await player.Sees("Moves in 6d 23h", withinSeconds: 10);
        await player.Sees("Orb of Ice — ");
        await player.Screenshot("ice-orb-info");
        await player.ClickNamed("Canvas/OrbInfoPanel/CloseButton");

        // A week on, the orb has gone from its tile and stands elsewhere; where, its old holder no longer knows.
        world.Command("advance 7d");
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("ice_orb"))!["seq"]! == (int)ice["seq"]! + 1, seconds: 20));
        Assert.NotEqual("Orb of Ice", (string?)(await player.Query("tile_record", x, y))!["resource"]);
        await player.ClickNamed(OrbsTab);
        Assert.True(await player.WaitUntil(async () => await player.Find(OrbRow) != null, seconds: 10));
        await player.Sees("Unknown", withinSeconds: 10);
        await player.Screenshot("ice-orb-moved");
        await player.ClickNamed("Canvas/Nation Panel/CloseButton");

        // Dark Matter the nation finds beside its land appears there, and is settled like any resource.
        var (dx, dy) = await FreeLandBeside(player, fx, fy);
        world.Command($"darkmatter {name} Realm {dx} {dy}");
        Assert.True(await player.WaitUntil(async () => (string?)(await player.Query("tile_record", dx, dy))!["resource"] == "Dark Matter Source", seconds: 20));
        await player.Query("center_on_tile", dx, dy);
        await player.Wait(seconds: 1);
        await player.Screenshot("dark-matter");
        var at = (await player.Query("tile_on_screen", dx, dy))!;
        await player.ClickAt(new System.Numerics.Vector2((float)at["x"]!, (float)at["y"]!));
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 3))
            await player.ClickText("Yes");
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles"))!.AsArray().Any(t => (int)t![0]! == dx && (int)t[1]! == dy), seconds: 30));
        await player.Sees("We have captured", withinSeconds: 10);
        Assert.Contains("Dark Matter", (string?)(await player.Query("capture_card"))!["text"]);
        await player.Screenshot("dark-matter-settled");

        // Another tile's news: an explorer's charts to a settlement far away.
        await player.ClickAt(new System.Numerics.Vector2(640, 300));
        world.Command($"news {name} Realm chart");
        await player.Sees("An explorer has given us charts to a far away land", withinSeconds: 10);
        await player.Screenshot("discovery-chart");
    }

    const string OrbsTab = "Canvas/Nation Panel/OrbsTab";
    const string OrbRow = "Canvas/Nation Panel/OrbsContent/OrbsScrollView/Viewport/Content/OrbRow";

    /// <summary>A free open land tile without a resource next to the given one of the nation.</summary>
    static async Task<(int X, int Y)> FreeLandBeside(Player player, int x, int y)
    {
        foreach (var (sx, sy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, -1), (1, -1), (-1, 1) })
        {
            var t = (await player.Query("tile_record", x + sx, y + sy))!;
            if ((bool)t["valid"]! && (string?)t["type"] == "Land" && string.IsNullOrEmpty((string?)t["owner"]) && string.IsNullOrEmpty((string?)t["resource"]))
                return (x + sx, y + sy);
        }
        Assert.Fail($"No free land beside {x},{y}.");
        return default;
    }
}
