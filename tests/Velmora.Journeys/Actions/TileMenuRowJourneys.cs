using System.Numerics;
using Velmora.Journeys.Harness;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Actions;

/// <summary>The rows of the tile menu that reach other parts of the game: a resource's info, the observatory's scan, the flag.</summary>
public class TileMenuRowJourneys
{
    const string Canvas = "Canvas/";

    static Func<Task<bool>> InfoBoxOpen(Player player) => async () => (bool)(await player.Query("info_box"))!["open"]!;

    [Journey]
    public async Task The_tile_menu_opens_a_resources_info_scans_with_the_observatory_and_places_then_edits_a_flag(World world, Player player)
    {
        var name = await Enter(player, "surveyor");
        await SettledFirstTile(player);
        var found = (await player.Query("resource_in_band", ""))!;
        (int X, int Y) resource = ((int)found["x"]!, (int)found["y"]!), land = ((int)found["landX"]!, (int)found["landY"]!);
        world.Command($"spawn {name} Realm {land.X} {land.Y}");
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Contains(land), seconds: 20), "The nation was not moved beside the resource.");
        world.Command($"fort {name} Realm {land.X} {land.Y} observation");
        Assert.True(await player.WaitUntil(async () => (int?)(await player.Query("observatory"))?["cost"] >= 1, seconds: 20), "The observatory's price never came.");
        await player.Query("center_on_tile", land.X, land.Y);
        await player.Query("camera_zoom", 2.5);
        await player.Wait(seconds: 1);

        // The resource tile's first row names it and opens its info box.
        await OpenMenu(player, resource);
        var info = await TextBeginning(player, "Info ");
        Assert.True(info.Length > "Info ".Length, "The info row names no resource.");
        await player.Screenshot("tile-menu-resource");
        await player.ClickText(info);
        Assert.True(await player.WaitUntil(InfoBoxOpen(player), seconds: 5), "The resource's info box did not open.");
        await player.Screenshot("tile-menu-resource-info");
        await player.Press("Escape");
        Assert.True(await player.WaitUntil(async () => !await InfoBoxOpen(player)(), seconds: 3), "The info box stayed open.");

        // On the nation's own tile the observatory offers a scan at its price; the scan spends it.
        await OpenMenu(player, land);
        var scan = await TextBeginning(player, "Scan Area");
        Assert.Matches(@"^Scan Area \(\d[\d,]* energy\)$", scan);
        await player.Sees("Evacuate");
        await player.Screenshot("tile-menu-own-with-observatory");
        var before = (double)(await player.Query("observatory"))!["energy"]!;
        await player.ClickText(scan);
        Assert.True(await player.WaitUntil(async () => (int?)(await player.Query("observatory"))?["scans"] == 1, seconds: 10), "The scan was not made.");
        Assert.True((double)(await player.Query("observatory"))!["energy"]! < before);

        // A free tile's flag row opens the new-flag dialog; once flagged the row reads "Edit Flag" and opens that flag.
        var free = new[] { (land.X + 1, land.Y), (land.X - 1, land.Y), (land.X, land.Y + 1), (land.X, land.Y - 1) }.First(t => t != resource);
        await OpenMenu(player, free);
        var flag = await TextBeginning(player, "Flag ");
        await player.ClickText(flag);
        await player.Sees("Create Map Flag");
        await player.ClickNamed(Canvas + "CreateFlagDialog/NameInput");
        await player.Type("Lookout");
        await player.ClickNamed(Canvas + "CreateFlagDialog/ConfirmButton");
        Assert.True(await player.WaitUntil(async () => (await player.Query("flags"))!["flags"]!.AsArray().Count == 1, seconds: 10), "The flag was not placed.");
        // The flag stands on its tile on the map itself.
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("flag_markers"))! == 1, seconds: 3), "No marker stands on the map.");
        await player.Screenshot("tile-menu-flag-on-map");
        await OpenMenu(player, free);
        var edit = await TextBeginning(player, "Edit Flag ");
        Assert.Equal(flag[5..], edit["Edit Flag ".Length..]);
        await player.ClickText(edit);
        await player.Sees("Edit Flag");
        Assert.NotNull(await player.Find(Canvas + "CreateFlagDialog/NameInput"));
        await player.Screenshot("tile-menu-edit-flag");
    }
}
