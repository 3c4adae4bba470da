/*
 * Drives the Advances panel through a live game client and checks what it shows against the
 * world's answers. A journey founds its own nation through Enter, may raise it with LevelUp, since
 * levels bring the research points and offers, and then opens the panel. Clicks go to objects by
 * their path, while results are read as JSON from the client's queries, chiefly "advances".
 * Because the world answers in its own time, a change is polled for with WaitUntil before figures
 * that depend on it are compared. Baselines such as a stat or a timer have to be read before the
 * step that alters them.
 */
using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Advances;

/// <summary>The Advances panel against a real world: research on the tree, the research goal, and buying a timed tech.</summary>
public class AdvancesJourneys
{
    /// <summary>
    /// Paths are joined by plain concatenation, so the closing slash belongs to the constant.
    /// </summary>
    const string Panel = "Canvas/Advances Panel/";
    /// <summary>
    /// A node's object is named "TechNode " and its tech id, so the space at the end is needed:
    /// Tree + "masonry" ends in "TechNode masonry".
    /// </summary>
    const string Tree = Panel + "TechTreePanel/Content/TechNode ";

    /// <summary>
    /// Each call asks the client afresh. A node kept in a variable is a snapshot that doesn't
    /// follow later changes, so polls must call this again inside their condition.
    /// </summary>
    static async Task<JsonNode> Advances(Player player) => (await player.Query("advances"))!;

    /// <summary>The first lies wholly above the second on the screen, without touching it.</summary>
    static async Task Above(Player player, string upper, string lower)
    {
        // Both objects must be on the screen: a missing one has no bounds, and taking its value
        // throws before the comparison is made.
        var a = (await player.Bounds(upper))!.Value;
        var b = (await player.Bounds(lower))!.Value;
        // Y grows downwards here, so an object's lower edge is Y + H. Edges that just meet pass:
        // an upper row at 100 with a height of 40 clears a lower one that starts at 140, but not
        // one that starts at 139.
        Assert.True(a.Y + a.H <= b.Y, $"{upper} ({a.Y}..{a.Y + a.H}) reaches down over {lower} (from {b.Y}).");
    }

    static async Task<string> Enter(Player player, string prefix)
    {
        // The five random digits keep runs against the same world from asking for the same nation
        // name. The name holds a space, and the world commands are given it whole.
        var nation = prefix + " " + Random.Shared.Next(10000, 99999);
        await Arrival.EnterWorld(player, nation);
        // The banner of the region we arrived in fades before the panel opens over it.
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 15));
        // Callers need the full name with its digits, for that is how the "level" and "discover"
        // commands address the nation.
        return nation;
    }

    /// <summary>
    /// Expects the panel to be closed and the side panel's button in reach. It returns only once
    /// the client reports the panel open and three more frames have passed, so that the layout can
    /// be measured and clicked.
    /// </summary>
    static async Task OpenAdvances(Player player)
    {
        await player.ClickNamed("Canvas/Side Panel/AdvancesButton");
        Assert.True(await player.WaitUntil(async () => (bool)(await Advances(player))["open"]!, seconds: 5));
        await player.Frames(3);
    }

    /// <summary>
    /// Reads the stat's present figure from the client and works with the panel closed too.
    /// Journeys take it once before a tech starts and compare later readings with that.
    /// </summary>
    static async Task<float> Stat(Player player, string stat) => (float)(await player.Query("advances_stat", stat))!;

    /// <summary>Turns the wheel over a list until the named row lies wholly inside its viewport.</summary>
    static async Task ScrollTo(Player player, string viewport, string row)
    {
        // Sixty turns bound the search, so a row that doesn't exist ends in a failure and not in
        // an endless loop. The wheel turns only one way, so a row already passed is not found
        // again.
        for (var i = 0; i < 60; i++)
        {
            // The test comes before the turn, so a row already in view causes no scrolling. A row
            // without bounds counts as not in view yet, and the search goes on; only the vertical
            // extent is compared.
            if (await player.Bounds(viewport) is { } v && await player.Bounds(row) is { } r && r.Y >= v.Y && r.Y + r.H <= v.Y + v.H)
                return;
            // The pointer must be over the list for the wheel to reach it, hence the middle of the
            // viewport. A viewport that isn't shown throws here.
            var at = (await player.Bounds(viewport))!.Value;
            await player.Scroll(new System.Numerics.Vector2(at.X + at.W / 2, at.Y + at.H / 2), -2);
        }
        Assert.Fail($"{row} never scrolled into view.");
    }

    /// <summary>
    /// Sets the level outright through a world command, then waits until the client has heard of
    /// it. Without that wait the points and offers read next could still belong to the old level.
    /// </summary>
    static async Task LevelUp(Player player, World world, string nation, int level)
    {
        world.Command($"level {nation} {level}");
        Assert.True(await player.WaitUntil(async () => (int)(await Advances(player))["level"]! == level, seconds: 10));
    }

    /// <summary>The HUD's research star with its count of points, for a look at it on the PC screen and on a phone.</summary>
    static async Task StarShot(World world, Player player, string name)
    {
        var nation = await Enter(player, "Star");
        // Points come one for each level above the first: level 4 gives the three checked below,
        // and level 2 gives the single point spent in the arboreal platform journey.
        await LevelUp(player, world, nation, 4);
        Assert.True(await player.WaitUntil(async () => await player.Find(HudStar) != null, seconds: 5), "No star for three points.");
        Assert.Equal(3, (int?)(await Advances(player))["points"]);
        await player.Wait(seconds: 1);
        await player.Screenshot(name);
    }

    [Journey]
    public Task The_research_star_counts_its_points_at_1280_by_720(World world, Player player) =>
        StarShot(world, player, "research-star-1280x720");

    [Journey(Screen = "phone:1080x2340")]
    public Task The_research_star_counts_its_points_on_an_upright_phone(World world, Player player) =>
        StarShot(world, player, "research-star-phone-upright");

    [Journey]
    public async Task A_level_two_nation_researches_the_arboreal_platform_from_the_tree(World world, Player player)
    {
        var nation = await Enter(player, "Grove");
        await LevelUp(player, world, nation, 2);
        // The HUD's star tells of a research point to spend.
        Assert.True(await player.WaitUntil(async () => await player.Find(HudStar) != null, seconds: 5));
        await OpenAdvances(player);
        var shown = await Advances(player);
        // The panel opens on tab 0, the tree, at half zoom and at a fixed place. The comparison is
        // exact, so a change to the opening view has to be carried over here.
        Assert.Equal((0, 0.5, -3825.0, 4275.0), ((int)shown["tab"]!, (double)shown["zoom"]!, (double)shown["x"]!, (double)shown["y"]!));
        // The tree is far bigger than its view: only the nodes near Culture are drawn.
        Assert.InRange((int)shown["shownNodes"]!, 3, (int)shown["nodes"]! / 2);

        await player.ClickNamed(Tree + "arboreal_platform");
        await player.Sees("Structure: Arboreal Platform");
        shown = await Advances(player);
        // The cost is compared as the text on the card. It equals the one point a level 2 nation
        // has, so the research below leaves nothing over.
        Assert.Equal(("arboreal_platform", "RESEARCH", "1"), ((string?)shown["card"], (string?)shown["button"], (string?)shown["cost"]));
        await player.Screenshot("advances-tree-culture");

        await player.ClickNamed(Panel + "TechDetailsPanel/ResearchButton");
        // The caption changes once the research has gone through, so it is the signal to wait for
        // before the points and the node are read.
        Assert.True(await player.WaitUntil(async () => (string?)(await Advances(player))["button"] == "RESEARCHED", seconds: 10));
        Assert.Equal(0, (int)(await Advances(player))["points"]!);
        Assert.True((bool)(await player.Query("advances_node", "arboreal_platform"))!["researched"]!);
        // Find gives null once the star is gone, which is how the spent point shows outside the
        // panel.
        Assert.True(await player.WaitUntil(async () => await player.Find(HudStar) == null, seconds: 5), "The HUD's star stayed with no point left.");
        await player.Screenshot("advances-researched");

        // A drag moves the tree by as many units as the pointer moved in screen pixels, whatever the canvas's scale.
        var view = (await player.Bounds(Panel + "TechTreePanel"))!.Value;
        var from = new System.Numerics.Vector2(view.X + view.W * 0.3f, view.Y + view.H * 0.6f);
        var before = await Advances(player);
        // Screen Y runs down and the tree's Y runs up, so a pointer move of (120, -60) must add
        // 120 and 60. From (-3825, 4275) the tree would come to about (-3705, 4335).
        await player.Drag(from, from + new System.Numerics.Vector2(120, -60));
        var after = await Advances(player);
        var moved = ((double)after["x"]! - (double)before["x"]!, (double)after["y"]! - (double)before["y"]!);
        Assert.True(Math.Abs(moved.Item1 - 120) < 1 && Math.Abs(moved.Item2 - 60) < 1, $"A drag of 120, 60 pixels moved the tree by {moved}.");

        // Far out, the whole of a line shows at once and the names give way to the nodes.
        await player.Query("advances_tree_zoom", 0.12f);
        await player.Frames(3);
        // Compares with the snapshot taken at half zoom when the card was opened, so that variable
        // must not be refreshed before this point.
        Assert.True((int)(await Advances(player))["shownNodes"]! > (int)shown["shownNodes"]!);
        await player.Screenshot("advances-tree-wide");
        await player.ClickNamed(Panel + "TechTreeInfoButton");
        await player.Sees("Tech Types");
        await player.Screenshot("advances-help");

        // The platform researched, the nation's land takes a wall: a Ctrl-click starts one.
        await player.ClickNamed("Canvas/TechTreeInfoPanel/CloseButton");
        await player.ClickNamed(Panel + "CloseButton");
        Assert.True(await player.WaitUntil(async () => !(bool)(await Advances(player))["open"]!, seconds: 5));
        // A tile comes as an [x, y] pair, and the new nation's first one serves as the building
        // site.
        var first = (await player.Query("own_tiles"))!.AsArray()[0]!;
        int tx = (int)first[0]!, ty = (int)first[1]!;
        await player.Query("center_on_tile", tx, ty);
        await player.Query("camera_zoom", 2.5);
        await player.Wait(seconds: 1);
        // The tile's place on the screen depends on the camera, so it is asked for only after
        // centring, zooming and a second for the view to come to rest.
        var at = (await player.Query("tile_on_screen", tx, ty))!;
        await player.ClickWith("LeftControl", new System.Numerics.Vector2((float)at["x"]!, (float)at["y"]!));
        // A nation's first action on the map may ask for the oath. If no question comes within
        // three seconds, the journey goes on without an answer.
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 3))
            await player.ClickText("Yes");
        // The query may give nothing while the tile is bare; the null-safe read turns that into
        // another round of polling.
        Assert.True(await player.WaitUntil(async () => (string?)(await player.Query("structure", tx, ty))?["kind"] == "wall", seconds: 10), "No wall rose.");
    }

    /// <summary>
    /// The star is present only while there are points to spend, so journeys test for it with Find
    /// against null.
    /// </summary>
    const string HudStar = "Canvas/Top Stats Bar/ResearchStarIndicator";

    [Journey]
    public async Task A_triple_click_sets_a_far_goal_that_the_world_researches_as_the_nation_grows(World world, Player player)
    {
        var nation = await Enter(player, "Forge");
        await LevelUp(player, world, nation, 5);
        await OpenAdvances(player);
        // Only nodes near the view are drawn, so a far node has to be centred, and given a few
        // frames, before it can be clicked by name.
        Assert.True((bool)(await player.Query("advances_tree_centre", "iron_working"))!);
        await player.Frames(3);
        for (var i = 0; i < 3; i++)
            await player.ClickNamed(Tree + "iron_working");
        Assert.True(await player.WaitUntil(async () => (string?)(await Advances(player))["goal"] == "iron_working", seconds: 5));
        var goal = (await player.Query("advances_node", "iron_working"))!;
        // Yellow marks the goal itself and orange a tech on the way to it: bronze_working is
        // researched along with the goal further down.
        Assert.Equal(("yellow", true), ((string?)goal["glow"], (bool)goal["goalGlowBehind"]!));
        Assert.Equal("orange", (string?)(await player.Query("advances_node", "bronze_working"))!["glow"]);
        await player.Screenshot("advances-goal");

        await player.ClickNamed(Panel + "AdvancesTabStrip/Tab_RESEARCHABLE");
        await player.Sees("Iron Working");
        var row = (await player.Query("advances_list_row", "iron_working"))!;
        Assert.Equal(("red", true), ((string?)row["ring"], (bool)row["goalBadge"]!));
        // Opened, the goal's row offers to clear it.
        const string Researchable = Panel + "ListViewPanel (1)/ResearchableSection/ScrollView/Viewport";
        // The row must lie wholly in the viewport, or the click could land outside the list.
        await ScrollTo(player, Researchable, Researchable + "/Content/TechListRow iron_working");
        await player.ClickNamed(Researchable + "/Content/TechListRow iron_working");
        Assert.True(await player.WaitUntil(async () => (string?)(await player.Query("advances_list_row", "iron_working"))!["goalButton"] == "CLEAR GOAL", seconds: 5));
        // The opened row may now reach past the viewport's lower edge, so it is brought into view
        // again before its button is looked for and pictured.
        await ScrollTo(player, Researchable, Researchable + "/Content/TechListRow iron_working");
        await player.Sees("CLEAR GOAL");
        await player.Screenshot("advances-researchable");
        await Above(player, Panel + "AdvancesTabStrip", Panel + "ListViewPanel (1)/ResearchableSection/Image");

        // Points held when the goal was set stay the player's; the five gained after it go to the goal's path.
        await LevelUp(player, world, nation, 13);
        // Nothing is clicked for this: the world spends the points along the goal's path by
        // itself, so the journey only waits for the last tech on it.
        Assert.True(await player.WaitUntil(async () => (bool)(await player.Query("advances_node", "iron_working"))!["researched"]!, seconds: 20));
        Assert.True((bool)(await player.Query("advances_node", "bronze_working"))!["researched"]!);
        // Reaching the goal clears it, so the field reads null without anyone pressing CLEAR GOAL.
        Assert.Null((string?)(await Advances(player))["goal"]);
        await player.ClickNamed(Panel + "AdvancesTabStrip/Tab_RESEARCHED");
        await player.Sees("Iron Working");
        await player.Screenshot("advances-researched-list");

        // The rank belongs to the player and not to the nation, hence the player's name. It puts
        // the founder below Commander, so the same triple click must now bring a refusal.
        await world.Run($"rank {player.Name} 1");
        await player.Wait(seconds: 1);
        await player.ClickNamed(Panel + "AdvancesTabStrip/Tab_TREE VIEW");
        Assert.True((bool)(await player.Query("advances_tree_centre", "masonry"))!);
        await player.Frames(3);
        for (var i = 0; i < 3; i++)
            await player.ClickNamed(Tree + "masonry");
        await player.Sees("Commander rank or above can set a research goal.");

        // The world told the nation what its goal researched.
        await player.ClickNamed("Canvas/Side Panel/MessagesButton");
        await player.ClickNamed("Canvas/Messages Panel/TabBar/GameTab");
        await player.Sees("Research goal: researched");
        await player.Sees("Iron Working.");
        await player.Screenshot("advances-goal-message");
    }

    [Journey]
    public async Task A_ninety_minute_tech_is_bought_from_the_buy_list_and_counts_down_on_the_card_and_the_strip(World world, Player player)
    {
        var nation = await Enter(player, "Market");
        await LevelUp(player, world, nation, 2);
        await OpenAdvances(player);
        await player.ClickNamed(Panel + "AdvancesTabStrip/Tab_BUY LIST");
        await player.Sees("Scout Reports");
        await player.Sees("1h 30m");
        await player.Screenshot("advances-buy-list");
        // The tabs stand above the search and sort row, and that row above the list's frame.
        await Above(player, Panel + "AdvancesTabStrip", Panel + "PurchaseablePanel/BuyListHeader");
        await Above(player, Panel + "PurchaseablePanel/BuyListHeader", Panel + "PurchaseablePanel/AvailableSection/Image");
        // Each offer carries the icons of its bonuses, kept hidden behind its chips.
        Assert.NotEmpty((await Advances(player))["firstAvailableIcons"]!.AsArray());
        await player.ClickText("Scout Reports");
        Assert.True(await player.WaitUntil(async () => (string?)(await Advances(player))["button"] == "PURCHASE", seconds: 5));
        // Read before the purchase, since the bonus is checked as a difference of exactly two.
        var vision = await Stat(player, "MapVision");
        await player.ClickNamed(Panel + "TechDetailsPanel/ResearchButton");
        // The exact figure rests on the nation's starting credits and the price of Scout Reports;
        // a change to either moves it.
        Assert.True(await player.WaitUntil(async () => (int)(await Advances(player))["credits"]! == 900, seconds: 10));
        // Its two more tiles of sight count while it runs.
        Assert.True(await player.WaitUntil(async () => await Stat(player, "MapVision") == vision + 2, seconds: 10), "The vision did not rise.");
        Assert.True(await player.WaitUntil(async () => (string?)(await Advances(player))["activeCaption"] == "ACTIVE (1)", seconds: 10));
        // Ninety minutes, counting down on the card and on the strip beside the menu. The world's record of the
        // purchase is read against the game's own clock, so the figure may start a few seconds either side of 90:00.
        Assert.Matches("^(90|89):[0-5][0-9]$", (string?)(await Advances(player))["button"]);
        Assert.True(await player.WaitUntil(async () => (await Advances(player))["strip"]!.AsArray().Count == 1, seconds: 5));
        // Takes exactly two digits of minutes, a colon and the seconds: "89:57" gives 89 * 60 + 57
        // = 5397. A time written with one digit of minutes would not parse.
        static int Seconds(string? t) => int.Parse(t![..2]) * 60 + int.Parse(t[3..]);
        var before = Seconds((string?)(await Advances(player))["strip"]![0]!["timer"]);
        await player.Wait(seconds: 3);
        var after = Seconds((string?)(await Advances(player))["strip"]![0]!["timer"]);
        // Whole seconds and the time the queries take blur the three seconds waited by one either
        // way: 89:57 to 89:54 is 3, and 2 or 4 also pass.
        Assert.InRange(before - after, 2, 4);
        Assert.InRange(after, 88 * 60, 91 * 60);
        await player.ClickNamed(Panel + "PurchaseablePanel/BuyListHeader/Row1/Seg_ACTIVE");
        await player.Sees("Scout Reports");
        await player.Screenshot("advances-bought");

        // With the panel closed, a double click on the strip's icon opens the running tech in the buy list.
        await player.ClickNamed(Panel + "PurchaseablePanel/BuyListHeader/Row1/Seg_AVAILABLE");
        // The list was put back on AVAILABLE before closing, so finding it on ACTIVE afterwards
        // proves that the double click chose the view and that it wasn't merely left there.
        await player.ClickNamed(Panel + "CloseButton");
        Assert.True(await player.WaitUntil(async () => !(bool)(await Advances(player))["open"]!, seconds: 5));
        var icon = (await player.Bounds("Canvas/ActiveTempTechStrip/DecorLayer/scout_reports_Decor/Icon"))!.Value;
        var middle = new System.Numerics.Vector2(icon.X + icon.W / 2, icon.Y + icon.H / 2);
        // The two clicks follow each other without a wait, because a pause could make them two
        // single clicks.
        await player.ClickAt(middle);
        await player.ClickAt(middle);
        Assert.True(await player.WaitUntil(async () => (bool)(await Advances(player))["open"]!, seconds: 5), "The double click did not open the panel.");
        var opened = await Advances(player);
        // Tab 3 is the buy list. The selected row and the open card are checked apart, as either
        // could point to another tech.
        Assert.Equal((3, "active", "scout_reports", "scout_reports"),
            ((int)opened["tab"]!, (string?)opened["buyView"], (string?)opened["selectedRow"], (string?)opened["card"]));
        await player.Screenshot("advances-strip-opened");
    }

    [Journey]
    public async Task Auto_rebuy_renews_a_short_tech_at_its_end_until_it_is_switched_off(World world, Player player)
    {
        var nation = await Enter(player, "Drums");
        // Level 3 matters: Rally Cry is not among the four offers that the phone journey lists at
        // level 2.
        await LevelUp(player, world, nation, 3);
        await OpenAdvances(player);
        await player.ClickNamed(Panel + "AdvancesTabStrip/Tab_BUY LIST");
        await player.Sees("Rally Cry");
        await player.ClickText("Rally Cry");
        Assert.True(await player.WaitUntil(async () => (string?)(await Advances(player))["button"] == "PURCHASE", seconds: 5));
        // Kept to the end of the journey, where the stat must return to exactly this figure once
        // the tech has run out for good.
        var perAttack = await Stat(player, "ManpowerPerAttack");
        await player.ClickNamed(Panel + "TechDetailsPanel/ResearchButton");
        // The auto-rebuy panel appears only for a running tech, so the purchase has to come
        // through before the toggle can be clicked.
        Assert.True(await player.WaitUntil(async () => (bool)(await Advances(player))["autoRebuyShown"]!, seconds: 10));
        Assert.True(await player.WaitUntil(async () => await Stat(player, "ManpowerPerAttack") > perAttack, seconds: 10), "The tech gave nothing.");
        await player.ClickNamed(Panel + "TechDetailsPanel/AutoRebuyPanel/AutoRebuyToggle");
        await player.Sees("(3 remaining)");
        await player.Screenshot("advances-auto-rebuy");

        // Its two minutes run out in the world: it is bought again and one renewal is used.
        world.Command("advance 2m");
        // Three renewals less the one just used leave "2" on the badge. The strip may be empty
        // between the end and the renewal, so a missing entry only means another poll.
        Assert.True(await player.WaitUntil(async () => (string?)(await Advances(player))["strip"]!.AsArray().FirstOrDefault()?["badge"] == "2", seconds: 15));
        // By now two purchases have been paid for, the first and its renewal. The same 800 is
        // expected again below.
        Assert.Equal(800, (int)(await Advances(player))["credits"]!);

        await player.ClickNamed(Panel + "TechDetailsPanel/AutoRebuyPanel/AutoRebuyToggle");
        // The world must know that the toggle is off before its clock jumps, or the tech could be
        // renewed once more.
        await player.Wait(seconds: 1);
        world.Command("advance 5m");
        Assert.True(await player.WaitUntil(async () => (int)(await Advances(player))["active"]! == 0, seconds: 15));
        // Five minutes outlast the renewed two, and the unchanged credits show that the tech ended
        // without being bought a third time.
        Assert.Equal(800, (int)(await Advances(player))["credits"]!);
        Assert.True(await player.WaitUntil(async () => await Stat(player, "ManpowerPerAttack") == perAttack, seconds: 10), "The ended tech still counts.");
        await player.ClickNamed(Panel + "PurchaseablePanel/BuyListHeader/Row1/Seg_AVAILABLE");
        await player.Sees("Rally Cry");
    }

    [Journey]
    public async Task A_tech_found_twice_runs_twice_and_a_starred_tech_stays_first(World world, Player player)
    {
        var nation = await Enter(player, "Cache");
        // Taken before the finds, so that the rise can be laid to the two copies alone.
        var crit = await Stat(player, "CriticalHitChance");
        world.Command($"discover {nation} hidden_weapon_cache");
        world.Command($"discover {nation} hidden_weapon_cache");
        // Each copy has its own entry on the strip, so finding the same tech again neither
        // replaces nor merges with the first.
        Assert.True(await player.WaitUntil(async () => (await Advances(player))["strip"]!.AsArray().Count == 2, seconds: 15));
        // Two copies, twice the cache's five points of critical hits.
        Assert.True(await player.WaitUntil(async () => await Stat(player, "CriticalHitChance") == crit + 10, seconds: 10), "The two copies did not add up.");
        await OpenAdvances(player);
        await player.ClickNamed(Panel + "AdvancesTabStrip/Tab_BUY LIST");
        await player.ClickNamed(Panel + "PurchaseablePanel/BuyListHeader/Row1/Seg_ACTIVE");
        await player.Sees("ACTIVE (2)");
        await player.ClickText("Hidden Weapon Cache");
        Assert.True(await player.WaitUntil(async () => (string?)(await Advances(player))["card"] == "hidden_weapon_cache", seconds: 5));
        // Found copies are never rebought.
        Assert.False((bool)(await Advances(player))["autoRebuyShown"]!);
        await player.Screenshot("advances-found-twice");

        await player.ClickNamed(Panel + "PurchaseablePanel/BuyListHeader/Row1/Seg_AVAILABLE");
        await player.Sees("War Rations");
        await player.ClickNamed(Panel + "PurchaseablePanel/AvailableSection/ScrollView/Viewport/Content/BuyListRow " + "war_rations" + "/Star");
        Assert.True(await player.WaitUntil(async () => (string?)(await Advances(player))["firstAvailable"] == "war_rations", seconds: 5));
        await player.Screenshot("advances-starred");
        // At the next login the star comes back from the world.
        await player.Restart();
        // The restarted client comes back into the game without founding a nation again. The map
        // is waited for as well before the panel is opened.
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        await OpenAdvances(player);
        await player.ClickNamed(Panel + "AdvancesTabStrip/Tab_BUY LIST");
        await player.ClickNamed(Panel + "PurchaseablePanel/BuyListHeader/Row1/Seg_AVAILABLE");
        // The new client starts with a fresh panel, so the order can come right a little after the
        // list appears, once the world's record of the star is in.
        Assert.True(await player.WaitUntil(async () => (string?)(await Advances(player))["firstAvailable"] == "war_rations", seconds: 10));
    }

    [Journey(Screen = "phone:1080x2340")]
    public async Task On_an_upright_phone_the_tree_and_the_buy_list_fit_the_panel(World world, Player player)
    {
        var nation = await Enter(player, "Palm");
        await LevelUp(player, world, nation, 2);
        await OpenAdvances(player);
        Assert.Equal(0, (int)(await Advances(player))["tab"]!);
        // Clicked without centring first, so the opening view must show this node on the narrow
        // screen too.
        await player.ClickNamed(Tree + "arboreal_platform");
        await player.Sees("Structure: Arboreal Platform");
        await player.Screenshot("advances-phone-tree");

        await player.ClickNamed(Panel + "AdvancesTabStrip/Tab_BUY LIST");
        await player.Sees("War Rations");
        // The count goes with the four ids below; a new offer at level 2 has to be added in both
        // places.
        await player.Sees("AVAILABLE (4)");
        // Whole rows: every offer lies inside the list's frame.
        const string Rows = Panel + "PurchaseablePanel/AvailableSection/ScrollView/Viewport";
        var frame = (await player.Bounds(Rows))!.Value;
        foreach (var id in new[] { "energy_cells", "field_medics", "scout_reports", "war_rations" })
        {
            var row = (await player.Bounds(Rows + "/Content/BuyListRow " + id))!.Value;
            // One unit of slack on each side allows for rounding. No scrolling is done, so all
            // four rows must fit in the frame at once, in width as well as in height.
            Assert.True(row.Y >= frame.Y - 1 && row.Y + row.H <= frame.Y + frame.H + 1 && row.X >= frame.X - 1 && row.X + row.W <= frame.X + frame.W + 1,
                $"{id} stands outside its list.");
        }
        await Above(player, Panel + "AdvancesTabStrip", Panel + "PurchaseablePanel/BuyListHeader");
        await player.Screenshot("advances-phone-buy-list");
    }
}
