/*
 * Drives a real client through its HUD and Stats screens and checks the figures they show against
 * a live world. Each journey starts from newly founded nations, waits until the HUD has data,
 * changes the world by operator commands or map clicks, then opens a box, tab or pop-up and reads
 * it back. Reading goes two ways: by the words on screen, and by named queries whose JSON answers
 * are often polled until they hold or time runs out. Commands that are not awaited are followed by
 * such a poll or a wait, so keep that order when moving steps.
 */
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Stats;

/// <summary>A new nation's numbers: the HUD's stocks, the Stats tab and the stat pop-up, against a real world.</summary>
public class StatsJourneys
{

    /// <summary>Signs a new player up and founds a nation, which brings the game scene with the nation's first tile.</summary>
    static async Task EnterWorld(Player player)
    {
        // Random.Next leaves out its upper bound, so the name ends in 10000 to 99998, which makes
        // two equal names unlikely.
        await Arrival.EnterWorld(player, "Land " + Random.Shared.Next(10000, 99999));
        // The query gives null until the HUD can answer. An answer is enough here, even if its
        // "known" flag is still false; WaitForTheWorldsFigures waits for that.
        Assert.True(await player.WaitUntil(async () => await player.Query("hud_stocks") is not null, seconds: 30));
        await player.Wait(seconds: 2);
    }

    /// <summary>The world's figures have arrived once the HUD knows the manpower, and its snapshot once geo reads a number.</summary>
    static async Task WaitForTheWorldsFigures(Player player)
    {
        // A missing answer or flag compares as not true, so the poll goes on instead of throwing
        // while the HUD still loads.
        Assert.True(await player.WaitUntil(async () => (await player.Query("hud_stocks"))?["known"]?.GetValue<bool>() == true, seconds: 30));
        // This looks for the exact text 100%, not for any percentage, so it suits a nation whose
        // figure is still full.
        await player.Sees("100%", withinSeconds: 15);
    }

    // A new nation starts full, so a wall is built first to spend some manpower.
    [Journey]
    public async Task Manpower_climbs_to_its_maximum_and_its_plus_goes_and_its_box_opens_the_stat(World world, Player player)
    {
        // The name is kept because the tech command below picks the nation by it.
        var name = "Mason" + Random.Shared.Next(10000, 99999);
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 30));
        await WaitForTheWorldsFigures(player);
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_tiles"))!.AsArray().Count > 0, seconds: 30), "No first tile came.");
        await player.Wait(seconds: 3);
        // Each entry is an [x, y] pair, and the wait above for a non-empty list is what makes
        // index 0 valid.
        var first = (await player.Query("own_tiles"))!.AsArray()[0]!;
        var (x, y) = (first[0]!.GetValue<int>(), first[1]!.GetValue<int>());
        await player.Query("center_on_tile", x, y);
        await player.Query("camera_zoom", 2.5);
        await player.Wait(seconds: 1);
        await world.Run($"tech {name} Realm arboreal_platform");
        await player.Wait(seconds: 3);

        // The screen position is asked for after the camera has moved and settled; a position
        // taken earlier would send the click to another tile.
        var at = (await player.Query("tile_on_screen", x, y))!;
        await player.ClickWith("LeftControl", new(at["x"]!.GetValue<float>(), at["y"]!.GetValue<float>()));
        // The prompt may not come, so the result of this wait is a branch and not an assertion:
        // after 3 seconds without it the journey goes on.
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 3))
            await player.ClickText("Yes");
        // The plus stands beside manpower while it is below its maximum, so its appearance shows
        // that the wall was paid for.
        Assert.True(await player.WaitUntil(async () => (await player.Query("hud_stocks"))!["manpowerPlus"]!.GetValue<bool>(), seconds: 10),
            "Building the wall did not spend manpower.");
        var stocks = (await player.Query("hud_stocks"))!;
        Assert.True(stocks["manpower"]!.GetValue<float>() < stocks["maxManpower"]!.GetValue<float>());
        await player.Screenshot("stats-hud-filling");

        // Moves the world's clock on a day, so that manpower refills without a day of real
        // waiting.
        world.Command("advance 1d");
        Assert.True(await player.WaitUntil(async () =>
        {
            // Both numbers come from one answer, so a change between two queries cannot skew the
            // comparison.
            var now = (await player.Query("hud_stocks"))!;
            return now["manpower"]!.GetValue<float>() >= now["maxManpower"]!.GetValue<float>();
        }, seconds: 30), "Manpower never reached its maximum.");
        // The figures can be full a moment before the HUD redraws, so it gets a few frames to drop
        // the plus.
        await player.Frames(5);
        Assert.False((await player.Query("hud_stocks"))!["manpowerPlus"]!.GetValue<bool>());
        await player.Sees("100,000 / 100,000");
        await player.Screenshot("stats-hud-full");

        await player.ClickNamed("Canvas/Top Stats Bar/ManpowerDisplay");
        await player.Sees("Manpower max");
        Assert.Equal("ManpowerMax", (await player.Query("stat_popup"))!["stat"]!.GetValue<string>());
        await player.Screenshot("stats-manpower-popup");
        // The box is a toggle: the same click that opened the pop-up now closes it.
        await player.ClickNamed("Canvas/Top Stats Bar/ManpowerDisplay");
        await player.Frames(3);
        Assert.False((await player.Query("stat_popup"))!["open"]!.GetValue<bool>());
    }

    [Journey]
    public async Task The_Stats_tab_lists_a_new_nations_figures_and_the_tech_row_opens_its_breakdown(World world, Player player)
    {
        await EnterWorld(player);
        await player.ClickText("Nation");
        await player.ClickNamed("Canvas/Nation Panel/StatsTab");
        await player.Sees("RESEARCH");
        foreach (var words in new[] { "LAND AREA", "OFFENSE", "Supportable", "500", "Geographic efficiency", "Manpower max", "100,000" })
            await player.Sees(words);
        // Every stat has a row but XP earned, which the recalculation leaves out of its list.
        var tab = (await player.Query("stats_rows"))!;
        // The comparison covers order as well as content, so moving a section in the tab fails
        // here too.
        Assert.Equal(["RESEARCH", "LAND AREA", "OFFENSE", "DEFENSE", "MISCELLANEOUS"], tab["headers"]!.AsArray().Select(h => h!.GetValue<string>()));
        // Each row is a [name, value] pair. ToDictionary throws on a repeated key, so this also
        // proves that no two rows share a name.
        var rows = tab["rows"]!.AsArray().ToDictionary(r => r![0]!.GetValue<string>(), r => r![1]!.GetValue<string>());
        // An exact count: adding or removing a stat row means changing this number.
        Assert.Equal(45, rows.Count);
        Assert.Equal(("0 / 0", false), (rows["Annexations"], rows.ContainsKey("XP earned")));
        // Accepts a whole or decimal percentage such as 100% or 87.5%, and rejects a placeholder
        // without digits.
        Assert.Matches(@"^\d+(\.\d+)?%$", rows["Geographic efficiency"]);
        await player.Screenshot("stats-tab-top");
        // Scroll positions run from 1 at the top to 0 at the bottom, so 0.5 brings the middle rows
        // into view.
        await player.Query("stats_scroll", 0.5f);
        await player.Sees("Counter invade chance");
        await player.Sees("20%");
        await player.Screenshot("stats-tab-middle");
        await player.Query("stats_scroll", 0f);
        foreach (var words in new[] { "Allied bonus", "85%", "Max number of alliances", "0 / 0", "Storage structures built", "0 / 8" })
            await player.Sees(words);
        await player.Screenshot("stats-tab-bottom");
        // Back to the top, because the Tech row's icon must be in view to be clicked.
        await player.Query("stats_scroll", 1f);
        await player.Frames(3);

        await player.ClickNamed("Canvas/Nation Panel/StatsContent/StatsScrollView/Viewport/Content/Stat Tech/InfoIcon");
        await player.Sees("Base");
        await player.Sees("Offense");
        await player.Sees("Defense");
        await player.Sees("1.2x");
        await player.Screenshot("stats-tech-popup");
        await player.ClickNamed("Canvas/StatInfoPanel/OkButton");
        await player.Frames(3);
        Assert.False((await player.Query("stat_popup"))!["open"]!.GetValue<bool>());
    }

    [Journey]
    public async Task The_credits_box_opens_the_credits_view_and_a_second_click_closes_it(World world, Player player)
    {
        await EnterWorld(player);
        await player.ClickNamed("Canvas/Top Stats Bar/CreditDisplay");
        await player.Sees("Nation credits");
        await player.Sees("Your player bank");
        // The credits view answers through the same query as the stat pop-up; this flag tells the
        // two apart.
        Assert.True((await player.Query("stat_popup"))!["credits"]!.GetValue<bool>());
        await player.Screenshot("stats-credits");
        await player.ClickNamed("Canvas/Top Stats Bar/CreditDisplay");
        await player.Frames(3);
        Assert.False((await player.Query("stat_popup"))!["open"]!.GetValue<bool>());
    }

    /// <summary>Builds a wall on an own tile by the build hotkey, swearing fealty when the first map action asks.</summary>
    static async Task BuildWall(Player player, (int X, int Y) tile)
    {
        await player.Query("center_on_tile", tile.X, tile.Y);
        await player.Frames(3);
        await player.ClickWith("LeftControl", await OnScreen(player, tile));
        // A second wall finds no prompt, spends the 3 seconds and goes on.
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 3))
            await player.ClickText("Yes");
        // Where nothing stands yet the kind reads as null, which is not "wall", so the poll
        // continues until the structure arrives.
        Assert.True(await player.WaitUntil(async () => (string?)(await player.Query("structure", tile.X, tile.Y))?["kind"] == "wall", seconds: 10),
            $"No wall rose on {tile}.");
    }

    [Journey]
    public async Task Two_walls_burn_energy_and_a_place_in_the_burn_pop_up_takes_the_map_there(World world, Player player)
    {
        var name = await Enter(player, "Burner");
        await WaitForTheWorldsFigures(player);
        var first = await SettledFirstTile(player);
        (int X, int Y)? free = null;
        // Tries the four neighbours in this order and keeps the first free one; once it is set,
        // the null test stops further queries. From (1200, 800), if (1201, 800) is taken and
        // (1199, 800) is free, the second tile is (1199, 800).
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            if (free is null && await FreeLand(player, (first.X + dx, first.Y + dy)))
                free = (first.X + dx, first.Y + dy);
        Assert.True(free is not null, "The first tile has no free land beside it.");
        var second = free!.Value;
        world.Command($"land {name} Realm {second.X} {second.Y}");
        world.Command($"tech {name} Realm arboreal_platform");
        // Land is polled for because the command is not awaited, and a wall can only be built on a
        // tile the nation owns.
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Contains(second), seconds: 15), "The second tile never came.");
        await player.Query("camera_zoom", 2.5);
        await player.Wait(seconds: 3);
        await BuildWall(player, first);
        await BuildWall(player, second);
        await player.Wait(seconds: 2);

        // Looked at from far away, so that the place's link visibly brings the map back.
        await player.Query("center_on_tile", first.X + 40, first.Y + 40);
        await player.ClickText("Nation");
        await player.ClickNamed("Canvas/Nation Panel/StatsTab");
        await player.Sees("RESEARCH");
        await Crossings.StatBreakdownJourneys.OpenStat(player, "EnergyBurnRate");
        await player.Sees("Arboreal Platform x2  -  tap a place to go there");
        await player.Sees("No stat is burning right now");
        await player.Screenshot("stats-energy-burn");

        // The pop-up writes places relative to tile (1000, 1000), so tile (1040, 985) reads "40,
        // -15".
        var place = $"{first.X - 1000}, {first.Y - 1000}";
        await player.Sees(place);
        await player.ClickText(place);
        await player.Frames(5);
        Assert.False((await player.Query("stat_popup"))!["open"]!.GetValue<bool>(), "The pop-up stayed open after a place was tapped.");
        // The camera was left 40 tiles off on both axes, so coming within 1.5 tiles of the first
        // wall shows that the tap moved it.
        Assert.True(await player.WaitUntil(async () =>
        {
            var camera = (await player.Query("camera"))!;
            return MathF.Abs(camera["x"]!.GetValue<float>() - first.X) < 1.5f && MathF.Abs(camera["y"]!.GetValue<float>() - first.Y) < 1.5f;
        }, seconds: 5), "The map did not come to the tapped structure.");
        await player.Screenshot("stats-energy-burn-place");
    }

    [Journey]
    public async Task After_allying_the_allied_bonus_lists_each_ally_in_its_own_row(World world, Player a, Player b)
    {
        // These names carry no random digits because the commands and the search for "Bel" below
        // use them literally.
        await Task.WhenAll(Nation.NationJourneys.Found(a, "Aria"), Nation.NationJourneys.Found(b, "Bel"));
        world.Command("tech Aria alliance_of_clans");
        await world.Run("tech Bel alliance_of_clans");
        await a.Wait(seconds: 2);

        await Nation.NationJourneys.InviteToAllyAndAccept(a, b);

        await Nation.NationJourneys.OpenTab(a, "Stats");
        await a.Sees("RESEARCH");
        await Crossings.StatBreakdownJourneys.OpenStat(a, "AlliedBonusPercent");
        await a.Sees("Bel", withinSeconds: 10);
        // Checked after "Bel" has appeared, since an absence would also hold in a pop-up that is
        // still empty.
        Assert.False(await a.SeesNow("45%"), "The ladder of further allies is still shown beside the ally.");
        await a.Screenshot("stats-allied-bonus-ally");
    }

    /// <summary>Deposits that add Tech once mining, metallurgy or electronics is known, and have no level of their own.</summary>
    static readonly string[] TechDeposits =
        ["Iron Deposit", "Quartz Deposit", "Titanium Deposit", "Chromium Deposit", "Tungsten Deposit", "Cobalt Deposit", "Nickel Deposit", "Silicon Deposit"];

    [Journey]
    public async Task Taking_a_resource_while_the_Tech_breakdown_is_open_rewrites_its_figures_in_place(World world, Player player)
    {
        var name = await Enter(player, "Miner");
        await WaitForTheWorldsFigures(player);
        var first = await SettledFirstTile(player);
        System.Text.Json.Nodes.JsonNode? deposit = null;
        // Takes the first kind in list order that has a deposit in range, not the nearest of all
        // kinds. If iron has none and quartz has one, titanium and the rest are not asked for.
        foreach (var id in TechDeposits)
            if (deposit is null)
                deposit = await player.Query("resource_near", first.X, first.Y, 120, id);
        Assert.True(deposit is not null, "No deposit that adds Tech lies near the first tile.");
        (int X, int Y) tile = (deposit!["x"]!.GetValue<int>(), deposit["y"]!.GetValue<int>());
        (int X, int Y) beside = (deposit["landX"]!.GetValue<int>(), deposit["landY"]!.GetValue<int>());
        // All three techs are given, so whichever kind was found will add Tech.
        foreach (var tech in new[] { "mining", "metallurgy", "electronics" })
            world.Command($"tech {name} Realm {tech}");
        world.Command($"spawn {name} Realm {beside.X} {beside.Y}");
        // The pattern demands exactly one owned tile, the one beside the deposit, so the deposit
        // itself is still untaken when the breakdown opens.
        Assert.True(await player.WaitUntil(async () => await OwnTiles(player) is [var only] && only == beside, seconds: 15), "The nation was not moved beside the deposit.");
        await player.Wait(seconds: 3);

        await player.ClickText("Nation");
        await player.ClickNamed("Canvas/Nation Panel/StatsTab");
        await player.Sees("RESEARCH");
        await Crossings.StatBreakdownJourneys.OpenStat(player, "Tech");
        await player.Sees("Base");
        await player.Wait(seconds: 2);
        // Scrolled off the top on purpose, so that a rebuilt pop-up that jumps back to the start
        // would be noticed.
        await player.Query("stat_popup_scroll", 0.9f);
        await player.Frames(3);
        // The position reached is read back, not assumed to be 0.9, and serves as the reference
        // for the last check.
        var scroll = (await player.Query("stat_popup"))!["scroll"]!.GetValue<float>();
        static List<string> Figures(System.Text.Json.Nodes.JsonNode popUp) => popUp["figures"]!.AsArray().Select(t => t!.GetValue<string>()).ToList();
        var before = Figures((await player.Query("stat_popup"))!);
        // With an empty list, a late first filling would pass for a change.
        Assert.NotEmpty(before);

        world.Command($"land {name} Realm {tile.X} {tile.Y}");
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Contains(tile), seconds: 15), "The deposit never became the nation's.");
        Assert.True(await player.WaitUntil(async () => !Figures((await player.Query("stat_popup"))!).SequenceEqual(before), seconds: 10),
            "The breakdown's figures did not change with the deposit.");
        var after = Figures((await player.Query("stat_popup"))!);
        // Rewritten in place: the same cells, other figures.
        Assert.Equal(before.Count, after.Count);
        var popUp = (await player.Query("stat_popup"))!;
        Assert.Equal(("Tech", true), (popUp["stat"]!.GetValue<string>(), popUp["open"]!.GetValue<bool>()));
        // Allows a drift of 0.02: from 0.9 to 0.915 passes, a jump to 1 fails.
        Assert.Equal(scroll, popUp["scroll"]!.GetValue<float>(), 0.02f);
        await player.Screenshot("stats-tech-popup-resource");
    }

    // No corner of the map holds 8,800 of manpower in resource tiles, so the world's operator counts forests as held.
    [Journey]
    public async Task Resources_far_past_the_limit_burn_manpower_in_the_regeneration_breakdown(World world, Player player)
    {
        var name = await Enter(player, "Grove");
        await WaitForTheWorldsFigures(player);
        // Called for its waiting alone; the tile it returns is not needed.
        await SettledFirstTile(player);
        // New nations show 500 supportable land, so 8,800 forests at 2 each give the 18,100 looked
        // for below: 500 + 17,600.
        world.Command($"hold {name} Realm = Forest 8800");
        world.Command($"tech {name} Realm tree_summoner");

        await player.ClickText("Nation");
        await player.ClickNamed("Canvas/Nation Panel/StatsTab");
        await player.Sees("RESEARCH");
        // The forests count: each adds 2 to the supportable land.
        await player.Sees("18,100", withinSeconds: 15);
        // 4,000 of its own and 8,800 from forests, less the 1,500 that burn: (8,800 / 4,000 - 1.2)² x 0.015 x 100,000.
        await Crossings.StatBreakdownJourneys.OpenStat(player, "ManpowerGenerationRate");
        await player.Sees("Manpower Regen");
        // 8,800 / 4,000 is 2.2, less 1.2 is 1, and 1² x 0.015 x 100,000 is 1,500. The total is
        // then 4,000 + 8,800 - 1,500 = 11,300.
        await player.Sees("-1.5k", withinSeconds: 10);
        await player.Sees("8.8k");
        await player.Sees("11.3k");
        await player.Screenshot("stats-manpower-regen-burn");
        await player.ClickNamed("Canvas/StatInfoPanel/OkButton");
        // The tab writes in full the total that the pop-up shortens to 11.3k, so the two views are
        // checked against each other.
        await player.Sees("11,300");
        await player.Screenshot("stats-tab-manpower-regen");
    }
}
