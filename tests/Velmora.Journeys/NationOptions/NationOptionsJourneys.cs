using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.NationOptions;

/// <summary>The nation's own options: rebirth, migration, suspension, appearance, incognito and patrons.</summary>
public class NationOptionsJourneys
{
    const string Canvas = "Canvas/";
    const string Panel = Canvas + "Nation Panel/";
    const string Tab = Panel + "SettingsContent/";
    const string Left = Tab + "LeftColumn/";
    const string Right = Tab + "RightColumn/";

    static async Task OpenSettings(Player player)
    {
        if (!await player.SeesNow("Members") || !await player.SeesNow("Allies"))
            await player.ClickText("Nation");
        await player.ClickNamed(Panel + "SettingsTab");
        await player.Wait(seconds: 1);
    }

    static async Task CloseAll(Player player)
    {
        await player.Press("Escape");
        await player.Wait(seconds: 0.5);
    }

    static async Task<JsonNode> Options(Player player) => (await player.Query("nation_options"))!;

    static async Task<int> OwnTileCount(Player player) => (await player.Query("own_tiles"))!.AsArray().Count;

    static async Task<int[]> OwnTile(Player player)
    {
        var tile = (await player.Query("own_tiles"))!.AsArray()[0]!.AsArray();
        return [tile[0]!.GetValue<int>(), tile[1]!.GetValue<int>()];
    }

    /// <summary>
    /// Waits until the other player knows the tile as the nation's: from the claim, the land it loaded on entering, or
    /// its next world snapshot (every 45 s of its clock). Only a nation it knows is repainted when the world tells it
    /// of a new colour, so a change made before this would reach it only with a later snapshot.
    /// </summary>
    static async Task KnowsAsOwner(Player other, int[] tile, string nationId)
    {
        await other.Query("center_on_tile", tile[0], tile[1]);
        Assert.True(await other.WaitUntil(async () => (await other.Query("tile_colour", tile[0], tile[1]))!["owner"]?.GetValue<string>() == nationId, seconds: 60),
            $"{other.Name} never learnt that {nationId} holds {tile[0]}, {tile[1]}.");
    }

    [Journey]
    public async Task A_nation_at_its_threshold_counts_down_and_is_reborn_forced_or_when_due(World world, Player a)
    {
        await Arrival.EnterWorld(a, "Aria");
        world.Command("level Aria 100");
        await OpenSettings(a);
        await a.Sees("Rebirth will be possible at level 101", withinSeconds: 10);
        await a.Sees("100 / 101");
        // The region's arrival banner fades first.
        await a.Wait(seconds: 5);
        await a.Screenshot("options-tab-progress");

        world.Command("level Aria 101");
        await a.Sees("Rebirth Countdown", withinSeconds: 10);
        await a.Sees("1000");
        await a.Sees("Force Rebirth");
        await a.Wait(seconds: 5);
        await a.Screenshot("options-tab-countdown");
        await a.ClickNamed(Right + "RebirthSection/RebirthInfoButton");
        await a.Sees("Rebirth threshold: Level 101");
        await a.Screenshot("options-rebirth-help");
        await a.ClickNamed(Canvas + "StatInfoPanel/OkButton");

        await a.ClickNamed(Right + "RebirthSection/ForceRebirthButton");
        await a.Sees("In grip of revolution");
        await a.ClickText("Yes");
        Assert.True(await a.WaitUntil(async () => (await Options(a))["level"]!.GetValue<int>() == 2 && await OwnTileCount(a) == 1, seconds: 20));
        await a.Sees("Rebirth will be possible at level 102", withinSeconds: 10);
        await a.Screenshot("options-tab-reborn");

        // A natural rebirth comes with the countdown's end, the panel closed: at level 400 the 1250 of the second
        // cycle drain at 538 a day.
        await CloseAll(a);
        await world.Run("level Aria 400");
        await a.Wait(seconds: 3);
        world.Command("advance 3d");
        Assert.True(await a.WaitUntil(async () => (await Options(a))["rebirths"]!.GetValue<int>() == 2, seconds: 30));
        Assert.True(await a.WaitUntil(async () => (await Options(a))["level"]!.GetValue<int>() == 3 && await OwnTileCount(a) == 1, seconds: 20));
    }

    [Journey]
    public async Task A_nation_migrates_for_free_then_waits_twelve_hours_for_the_next(World world, Player a)
    {
        await Arrival.EnterWorld(a, "Aria");
        var before = await OwnTile(a);
        await OpenSettings(a);
        await a.ClickNamed(Left + "MigrateNationButton");
        await a.Sees("Base\nFree");
        await a.Sees("Pinpoint");
        // The region's arrival banner fades first.
        await a.Wait(seconds: 5);
        await a.Screenshot("options-migrate-popup");
        await a.ClickNamed(Canvas + "MigrateOptionsPanel/MigrateEntireButton");
        await a.Sees("Migrate your entire nation to a new location?");
        await a.ClickText("Yes");
        // The new place may share a row or a column with the old one: it is another tile, not another column.
        Assert.True(await a.WaitUntil(async () => await OwnTileCount(a) == 1 && !(await OwnTile(a)).SequenceEqual(before), seconds: 45));
        Assert.True(await a.WaitUntil(async () => !await a.SeesNow("Migrate Nation"), seconds: 5));

        await OpenSettings(a);
        await a.ClickNamed(Left + "MigrateNationButton");
        await a.Sees("100¢", withinSeconds: 5);
        Assert.True(await a.SeesNow("11:59:5") || await a.SeesNow("12:00:00"));
        // The new region's arrival banner fades first.
        await a.Wait(seconds: 5);
        await a.Screenshot("options-migrate-cooldown");
    }

    [Journey]
    public async Task A_Sovereign_suspends_the_nation_and_restores_it_as_one_tile(World world, Player a)
    {
        await Arrival.EnterWorld(a, "Aria");
        await OpenSettings(a);
        await a.ClickNamed(Left + "SuspendNationButton");
        await a.Sees("Suspend your nation?");
        await a.ClickText("Yes");
        await a.Sees("Restore Nation", withinSeconds: 15);
        Assert.True(await a.WaitUntil(async () => await OwnTileCount(a) == 0, seconds: 5));
        // The region's arrival banner fades first.
        await a.Wait(seconds: 5);
        await a.Screenshot("options-suspended");

        await a.ClickNamed(Left + "SuspendNationButton");
        await a.Sees("Restore your nation to the map?");
        await a.ClickText("Yes");
        Assert.True(await a.WaitUntil(async () => await OwnTileCount(a) == 1, seconds: 20));
        await OpenSettings(a);
        // Suspended a moment ago: the next suspension waits a day.
        Assert.True(await a.WaitUntil(async () => await a.SeesNow("Suspend Nation\n23:59:") || await a.SeesNow("Suspend Nation\n24:00:00"), seconds: 5));
        // The arrival banner of the new region fades first.
        await a.Wait(seconds: 5);
        await a.Screenshot("options-restored");
    }

    [Journey]
    public async Task A_new_appearance_recolours_the_map_here_and_for_another_player(World world, Player a, Player b)
    {
        await Task.WhenAll(Arrival.EnterWorld(a, "Aria"), Arrival.EnterWorld(b, "Bel"));
        var tile = await OwnTile(a);
        var before = (await a.Query("tile_colour", tile[0], tile[1]))!["colour"]!.ToJsonString();
        await KnowsAsOwner(b, tile, (await Options(a))["nationId"]!.GetValue<string>());
        await OpenSettings(a);
        await a.ClickNamed(Left + "CustomizeAppearanceButton");
        await a.Sees("Change (Free)");
        await a.Wait(seconds: 5);
        await a.Screenshot("appearance-open");
        await a.ClickNamed(Panel + "CustomizeAppearancePanel/Swatches/Swatch7");
        await a.ClickNamed(Panel + "CustomizeAppearancePanel/ViewDemoButton");
        await a.Sees("Demo: reverting in 20 s…");
        Assert.NotEqual(before, (await a.Query("tile_colour", tile[0], tile[1]))!["colour"]!.ToJsonString());
        await a.Screenshot("appearance-demo");
        await a.Sees("Demo ended.", withinSeconds: 25);
        Assert.Equal(before, (await a.Query("tile_colour", tile[0], tile[1]))!["colour"]!.ToJsonString());

        await a.ClickNamed(Panel + "CustomizeAppearancePanel/MakeChangeButton");
        await a.Sees("Appearance updated! (Free change used)", withinSeconds: 10);
        await a.Sees("Change (300");
        var after = (await a.Query("tile_colour", tile[0], tile[1]))!["colour"]!.ToJsonString();
        Assert.NotEqual(before, after);
        await a.Screenshot("appearance-changed");

        Assert.True(await b.WaitUntil(async () => (await b.Query("tile_colour", tile[0], tile[1]))!["colour"]!.ToJsonString() == after, seconds: 15),
            "The other player never saw the new colour.");
    }

    [Journey]
    public async Task An_incognito_nation_is_nameless_to_another_player_and_holds_for_two_hours(World world, Player a, Player b)
    {
        await Task.WhenAll(Arrival.EnterWorld(a, "Aria"), Arrival.EnterWorld(b, "Bel"));
        await world.Run("tech Aria cloaking_field");
        await a.Wait(seconds: 2);
        var tile = await OwnTile(a);
        var aria = (await Options(a))["nationId"]!.GetValue<string>();
        await KnowsAsOwner(b, tile, aria);
        await OpenSettings(a);
        await a.ClickNamed(Right + "Checkboxes/IncognitoToggle");
        await a.Sees("Incognito (can turn off in 2h 0m)", withinSeconds: 10);
        // The region's arrival banner fades first.
        await a.Wait(seconds: 5);
        await a.Screenshot("options-incognito");

        // Made a Civilian, the player may no longer see or set the join password.
        world.Command("joinpassword PlayerA oak");
        world.Command("rank PlayerA 0");
        await a.Sees("Hidden", withinSeconds: 10);
        await a.Screenshot("options-civilian");

        // The grey of a nation in hiding, as the tile record keeps it in bytes.
        async Task<bool> Grey() => (await b.Query("tile_colour", tile[0], tile[1]))!["colour"]!.AsArray()
            .All(c => Math.Abs(c!.GetValue<float>() - 0.125f) < 0.01f);
        Assert.True(await b.WaitUntil(Grey, seconds: 15));
        // The colour comes at once; the name goes with the next world snapshot, which comes every 45 seconds.
        Assert.True(await b.WaitUntil(async () => !(await b.Query("nation_labels"))!.AsArray()
            .Select(l => l!.GetValue<string>()).Contains("Aria"), seconds: 60));
        await b.Screenshot("incognito-seen-by-another");
    }

    [Journey]
    public async Task A_follower_enters_a_patrons_code_and_both_see_the_bond(World world, Player a, Player b)
    {
        await Task.WhenAll(Arrival.EnterWorld(a, "Aria"), Arrival.EnterWorld(b, "Bel"));
        await a.ClickText("Options");
        await a.ClickText("Patron System");
        await a.Sees("No followers yet. Share your patron code.", withinSeconds: 10);
        await a.Screenshot("patrons-empty");
        var code = (await a.Query("patron_code"))!.GetValue<string>();

        await b.ClickText("Options");
        await b.ClickText("Patron System");
        await b.Sees("Your Patrons", withinSeconds: 10);
        await b.ClickNamed(Canvas + "PatronPanel/ContentArea/PatronTable/CodeStrip/CodeInput");
        await b.Type(code);
        await b.ClickNamed(Canvas + "PatronPanel/ContentArea/PatronTable/CodeStrip/AddButton");
        await b.ClickNamed(Canvas + "PatronPanel/ContentArea/PatronTable/PatronsTab");
        await b.Sees("Your Patrons (1)", withinSeconds: 10);
        await b.Sees("PlayerA");
        await b.Wait(seconds: 5);
        await b.Screenshot("patrons-follower");
        await a.Sees("Followers (1)", withinSeconds: 10);
        await a.Sees("PlayerB");
        await a.Wait(seconds: 5);
        await a.Screenshot("patrons-patron");
    }

    [Journey(Screen = "phone:1080x2340")]
    public async Task The_options_tab_fits_an_upright_phone(World world, Player a)
    {
        await Arrival.EnterWorld(a, "Aria");
        await OpenSettings(a);
        await a.Sees("Rebirth will be possible at level 101", withinSeconds: 10);
        await a.Sees("Counter Invade");
        await a.Wait(seconds: 5);
        await a.Screenshot("options-tab-phone");

        // The migration pop-up, enlarged for the upright screen, grows its question, buttons and tiers and keeps them inside its frame.
        await a.ClickNamed(Left + "MigrateNationButton");
        await a.Sees("Base\nFree", withinSeconds: 10);
        await a.Sees("Entire Nation");
        await a.Wait(seconds: 2);
        await a.Screenshot("options-migrate-popup-phone");
    }
}
