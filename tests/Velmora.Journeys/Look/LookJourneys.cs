using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;
using static Velmora.Journeys.Actions.MapSteps;
using NationSteps = Velmora.Journeys.Nation.NationJourneys;

namespace Velmora.Journeys.Look;

/// <summary>
/// A new player's walk through every panel and tab, photographed at each screen size so that the whole game can be
/// judged side by side; on the way, every panel must lie whole inside the screen.
/// </summary>
public class LookJourneys
{
    const string Canvas = "Canvas/";
    const string Menu = Canvas + "Side Panel/";
    const string TileMenu = "TileContextMenu/TileContextMenuCanvas/ContextPanel";
    static readonly string[] NationTabs = ["Members", "Allies", "Stats", "Resources", "Orbs", "Settings"];
    static readonly string[] AdvancesTabs = ["TREE VIEW", "RESEARCHABLE", "RESEARCHED", "BUY LIST"];
    static readonly string[] MessageTabs = ["NationTab", "IncomingTab", "GameTab"];

    static async Task Shot(Player player, string size, string what)
    {
        await player.Wait(seconds: 0.8);
        // A landing's banner, shown again when the world moves the first tile, would cover the panel.
        await Arrival.BannerGone(player);
        await player.Screenshot($"look-{size}-{what}");
    }

    /// <summary>The named panel lies wholly inside the window (a pixel of rounding allowed).</summary>
    static async Task Whole(Player player, string path, int width, int height)
    {
        var box = await player.Bounds(path) ?? throw new InvalidOperationException($"{path} is not shown.");
        Assert.True(box.X >= -1 && box.Y >= -1 && box.X + box.W <= width + 1 && box.Y + box.H <= height + 1,
            $"{path} lies at {box} on a {width} x {height} screen.");
    }

    static bool Apart((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b) =>
        a.Y >= b.Y + b.H || a.Y + a.H <= b.Y || a.X >= b.X + b.W || a.X + a.W <= b.X;

    static async Task OpenFromMenu(Player player, string button, string title)
    {
        await player.ClickNamed(Menu + button);
        await player.Sees($"{title} panel opened");
    }

    /// <summary>The HUD, the six side panels with each of their tabs, the hotkey list and the menu of the own tile.</summary>
    static async Task Tour(Player player, string size, int width, int height)
    {
        var own = await SettledFirstTile(player);
        await player.Query("center_on_tile", own.X, own.Y);
        await Shot(player, size, "hud");

        await OpenFromMenu(player, "NationButton", "Nation");
        foreach (var tab in NationTabs)
        {
            await player.ClickNamed(Canvas + "Nation Panel/" + tab + "Tab");
            await Shot(player, size, "nation-" + tab.ToLowerInvariant());
        }
        await Whole(player, Canvas + "Nation Panel", width, height);

        await OpenFromMenu(player, "QuestsButton", "Quests");
        await Shot(player, size, "quests");
        await Whole(player, Canvas + "Quests Panel", width, height);

        await OpenFromMenu(player, "AdvancesButton", "Advances");
        foreach (var tab in AdvancesTabs)
        {
            await player.ClickNamed(Canvas + "Advances Panel/AdvancesTabStrip/Tab_" + tab);
            await Shot(player, size, "advances-" + tab.Replace(' ', '-').ToLowerInvariant());
        }
        await Whole(player, Canvas + "Advances Panel", width, height);

        await OpenFromMenu(player, "MessagesButton", "Messages");
        foreach (var tab in MessageTabs)
        {
            await player.ClickNamed(Canvas + "Messages Panel/TabBar/" + tab);
            await Shot(player, size, "messages-" + tab[..^3].ToLowerInvariant());
        }
        await Whole(player, Canvas + "Messages Panel", width, height);

        await OpenFromMenu(player, "OptionsButton", "Options");
        await Shot(player, size, "options");
        await Whole(player, Canvas + "Options Panel", width, height);
        // A box laid over the Options panel hides the deletion line that lies under the panel's foot.
        Assert.NotNull(await player.Find("Delete Account Link"));
        await player.ClickText("Patron System");
        await player.Sees("No followers yet", withinSeconds: 10);
        await Shot(player, size, "patrons");
        Assert.Null(await player.Find("Delete Account Link"));
        if (!size.StartsWith("phone", StringComparison.Ordinal))
            Assert.Null(await player.Find(Canvas + "Options Panel/CloseButton"));
        await player.Press("Escape");
        await player.Wait(seconds: 0.5);

        await OpenFromMenu(player, "LeaderboardsButton", "Leaderboards");
        await Shot(player, size, "leaderboards");
        await Whole(player, Canvas + "Leaderboard Panel", width, height);
        await player.Press("Escape");
        await player.Wait(seconds: 0.5);

        await OpenMenu(player, own);
        await Shot(player, size, "tile-menu-own");
        await Whole(player, TileMenu, width, height);
        // The menu leaves the read-out of where the camera looks in sight.
        var menu = (await player.Bounds(TileMenu))!.Value;
        var readOut = (await player.Bounds(Canvas + "TileCoordinateDisplay/CoordinateText"))!.Value;
        Assert.True(Apart(menu, readOut), $"The tile menu at {menu} covers the read-out at {readOut}.");
        await player.Press("Escape");
        await player.Wait(seconds: 0.5);
    }

    [Journey]
    public async Task Every_panel_at_1280_by_720_beside_an_enemy_that_becomes_an_ally(World world, Player player, Player other)
    {
        await Task.WhenAll(NationSteps.Found(player, "Aria"), NationSteps.Found(other, "Bel"));
        await Tour(player, "1280x720", 1280, 720);

        // The other window's nation takes land beside ours: its tile's menu, its card, then an attack on it.
        var own = (await OwnTiles(player))[0];
        var theirs = await NeighbourBesideWithMenu(world, player, "Bel", own);
        await Shot(player, "1280x720", "tile-menu-enemy");
        // The menu keeps clear of the stats bar above and the chat below.
        var menu = (await player.Bounds(TileMenu))!.Value;
        foreach (var hud in new[] { "Top Stats Bar", "ChatController/BottomChatPanel" })
        {
            var box = (await player.Bounds(Canvas + hud))!.Value;
            Assert.True(Apart(menu, box), $"The tile menu at {menu} covers {hud} at {box}.");
        }
        await player.ClickText("Nation Info");
        await player.Sees("Bel", withinSeconds: 10);
        await Shot(player, "1280x720", "nation-card-enemy");
        await player.Press("Escape");
        await player.Wait(seconds: 0.5);

        // Allies: the invitation from the chat name, the other window's Allies tab, and our own.
        world.Command("tech Aria alliance_of_clans");
        await world.Run("tech Bel alliance_of_clans");
        await player.Wait(seconds: 2);
        await NationSteps.InviteToAllyAndAccept(player, other);
        await Shot(other, "1280x720", "ally-allies-tab");
        await player.Press("Escape");
        await NationSteps.OpenTab(player, "Allies");
        await player.Sees("My Allies (1 / 1)", withinSeconds: 10);
        await Shot(player, "1280x720", "nation-allies-allied");
    }

    [Journey(Screen = "1920x1080")]
    public async Task Every_panel_at_1920_by_1080(World world, Player player)
    {
        await Arrival.EnterWorld(player, "Wide Realm");
        await Tour(player, "1920x1080", 1920, 1080);
    }

    [Journey(Screen = "phone:1080x2340")]
    public async Task Every_panel_on_an_upright_phone(World world, Player player)
    {
        await Arrival.EnterWorld(player, "Tall Realm");
        await Tour(player, "phone-upright", 1080, 2340);
    }

    [Journey(Screen = "phone:2340x1080")]
    public async Task Every_panel_on_a_phone_turned_sideways(World world, Player player)
    {
        await Arrival.EnterWorld(player, "Side Realm");
        await Tour(player, "phone-sideways", 2340, 1080);
    }

    /// <summary>
    /// The README's picture (docs/screenshot.png is this journey's "readme" shot): a nation of some standing on its
    /// land near the city of Wynmere and its roads, with small neighbours round it and the wooded range to the west,
    /// the HUD showing and nothing laid over the map. The fog is lifted so that the neighbours and the land beyond show.
    /// </summary>
    [Journey(Screen = "1920x1080")]
    public async Task A_settled_nation_among_its_neighbours_as_the_readme_shows_it(World world, Player player)
    {
        const string nation = "Aurelian Reach";
        (int X, int Y) home = (583, 336);
        await Arrival.EnterWorld(player, nation);
        await SettledFirstTile(player);

        // A level whose band holds the city's ring, then the move there and a square of land round the new home.
        await world.Run($"level {nation} 80");
        await world.Run($"spawn {nation} {home.X} {home.Y}");
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Contains(home), seconds: 20), "The nation did not move beside the city.");
        await world.Run($"land {nation} {home.X - 3} {home.Y - 3} 7");
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Count > 30, seconds: 20), "The nation's land did not come.");
        // Neighbours: a few small nations on the land round it.
        await world.Run($"bots 5 40 11 {home.X} {home.Y} 16");
        await world.Run($"fog {player.Name} visible on");
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("fog_state", home.X + 15, home.Y + 15))! == 2, seconds: 15));

        // The new level's advances are looked at, so that the menu's label stops calling for them.
        await OpenFromMenu(player, "AdvancesButton", "Advances");
        await player.Press("Escape");
        await player.MoveTo(new(1500, 640));
        await player.Query("camera_zoom", 18);
        await player.Query("center_on_tile", home.X - 15, home.Y + 1);
        // Long enough for the menu's report on the message line to fade.
        await player.Wait(seconds: 8);
        await Arrival.BannerGone(player);
        // The level bar as a nation that has just reached its level shows it: none of the next level's XP yet. The
        // square may have paid some: a tile of it where the nation found Dark Matter as the square was given is
        // settled with the rest, and its first capture pays 250 XP, which a level command keeps as long as it lies
        // inside the level. A level below and then this one again set the experience to the level's very start; the
        // game takes no level down, so the bar only sees its experience go.
        await world.Run($"level {nation} 79");
        await world.Run($"level {nation} 80");
        Assert.True(await player.WaitUntil(async () => (await player.VisibleTexts()).Contains("0 / 47,201 XP"), seconds: 15),
            "The level bar did not show level 80's start. On screen: " + string.Join(" | ", await player.VisibleTexts()));
        // The crests the level and the land earned show one banner after another, with a breath between them: the
        // picture waits until none has come for a while, and a name that faded under a banner has come back.
        for (var quiet = 0; quiet < 3;)
        {
            await Arrival.BannerGone(player);
            await player.Wait(seconds: 1);
            quiet = (await player.VisibleTexts()).Any(t => t.Contains("CREST EARNED", StringComparison.Ordinal)) ? 0 : quiet + 1;
        }
        await player.Screenshot("readme");
    }
}
