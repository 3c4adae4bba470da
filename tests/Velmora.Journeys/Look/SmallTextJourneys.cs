using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;
using static Velmora.Journeys.Actions.MapSteps;
using NationSteps = Velmora.Journeys.Nation.NationJourneys;

namespace Velmora.Journeys.Look;

/// <summary>
/// Every text of the main screens at 1280 x 720, measured as drawn: its letters at least 12 window pixels high, so
/// that nothing a player must read is small print on the smallest window the game is made for.
/// </summary>
public class SmallTextJourneys
{
    const string Canvas = "Canvas/";
    const string Menu = Canvas + "Side Panel/";
    const string TileMenu = "TileContextMenu/TileContextMenuCanvas/ContextPanel";
    const float Smallest = 12;
    static readonly string[] NationTabs = ["Members", "Allies", "Stats", "Resources", "Orbs", "Settings"];
    static readonly string[] AdvancesTabs = ["TREE VIEW", "RESEARCHABLE", "RESEARCHED", "BUY LIST"];
    static readonly string[] MessageTabs = ["NationTab", "IncomingTab", "GameTab"];
    const string ChatTabs = Canvas + "ChatController/BottomChatPanel/Tabbar/";

    /// <summary>Texts drawn smaller by the game's own design, found by a pattern of their node path, with why.</summary>
    static readonly (string Path, string Why)[] Kept =
    [
        // The member strips: an open seat's title at 17, and a member's information line fitting itself between 10
        // and 18 under the name.
        ("MemberStrips/Seats/Inner/Row/OpenSeat/", "an open seat's title"),
        (@"MemberStrips/\w+/Inner/Row/Member [^/]+/Info$", "a member's information line"),
        // The resources table is drawn at its own scale: column heads of 11 times 1.55, its hint at nine tenths of that.
        ("ResourcesContent/ResourcesHeader/", "the resources table's heads and hint"),
        // The four Advances tabs share one caption size of at most 15, so that all four fit the strip.
        ("Advances Panel/AdvancesTabStrip/", "the Advances tabs"),
        // A researchable row's status ("Available", "Unavailable") is drawn at 15, bold, beside the name.
        (@"ResearchableSection/ScrollView/Viewport/Content/TechListRow [^/]+/StatusText$", "a researchable row's status"),
        // A tech card's chips are labelled at 14 on a row that shrinks to as little as 0.7 to fit the card.
        ("/TechCardBadges/Badge/", "a tech card's chips"),
        // The profile's corner captions ("BANK (credits)", "EARNED") are set at 62 % of 14 above their figures.
        (@"UserProfilePanel/(.+/)?(Bank|Count)$", "the profile's corner captions"),
        // A buy-list row's bonus chips are labelled at 17 (13 with three or more), so the chips fit beside the name.
        ("/BuyChips/Chip/", "a buy-list row's bonus chip"),
        // The Allies tab's notes under an empty column fit themselves up to 15 on their 52-high card.
        (@"/AllyCards/Viewport/Content/(.+/)?Note/Words$", "an Allies column's note"),
    ];

    sealed record Small(string Screen, string Path, string Text, float Px);

    sealed class Survey(Player player)
    {
        public readonly List<Small> Found = [];
        public readonly List<string> Screens = [];

        /// <summary>Measures every text of the screen as it stands now, and photographs it to be judged by eye.</summary>
        public async Task Take(string screen)
        {
            await player.Wait(seconds: 0.8);
            await Arrival.BannerGone(player);
            Screens.Add(screen);
            var texts = (JsonArray)(await player.Query("text_sizes"))!;
            foreach (var t in texts)
            {
                float px = (float)t!["px"]!;
                if (px < Smallest - 0.01f)
                    Found.Add(new Small(screen, (string)t["path"]!, (string)t["text"]!, px));
            }
            await player.Screenshot("small-text-" + screen);
        }

        /// <summary>Writes what was found beside the journey's pictures and fails on any small text not kept by design.</summary>
        public void Report(string name)
        {
            string Standing(string path) =>
                Kept.FirstOrDefault(k => Regex.IsMatch(path, k.Path)) is { Why: { } why } ? "kept: " + why
                : "too small";
            var lines = Found.GroupBy(s => (s.Path, s.Text))
                .Select(g => string.Create(CultureInfo.InvariantCulture,
                    $"{g.Min(s => s.Px):0.0} px  {Standing(g.Key.Path)}  {g.Key.Path}  \"{g.Key.Text.ReplaceLineEndings(" ")}\"  on {string.Join(", ", g.Select(s => s.Screen).Distinct())}"))
                .ToList();
            File.WriteAllLines(Path.Combine(player.Folder, name), ["Screens: " + string.Join(", ", Screens), .. lines]);
            var faults = Found.Where(s => Standing(s.Path) == "too small")
                .Select(s => $"{s.Px:0.0} px {s.Path} \"{s.Text}\" on {s.Screen}").Distinct().ToList();
            Assert.True(faults.Count == 0, $"{faults.Count} texts are drawn under {Smallest} px:\n" + string.Join("\n", faults));
        }
    }

    static async Task OpenFromMenu(Player player, string button, string title)
    {
        await player.ClickNamed(Menu + button);
        await player.Sees($"{title} panel opened");
    }

    static async Task Close(Player player)
    {
        await player.Press("Escape");
        await player.Wait(seconds: 0.5);
    }

    [Journey]
    public async Task Every_text_of_the_main_screens_at_1280_by_720_is_at_least_12_pixels(World world, Player player, Player other)
    {
        var survey = new Survey(player);

        // The login scene's panels, up to the founding of the nation.
        await player.Wait(seconds: 2);
        await player.Sees("Start A New Nation");
        await survey.Take("login-welcome");
        await player.ClickNamed(Canvas + "Welcome Panel/Log In");
        await player.Sees("Forgot your password?");
        await survey.Take("login-login");
        await player.ClickNamed(Canvas + "Login Panel/ForgotYourPassword");
        await player.Sees("Send Code");
        await survey.Take("login-forgot");
        await player.ClickNamed(Canvas + "Forgot Password Panel/Button (1)");
        await player.ClickNamed(Canvas + "Login Panel/CloseButton");
        await player.ClickNamed(Canvas + "Welcome Panel/Start A New Nation");
        await player.Sees("Choose a world");
        await survey.Take("login-new-player");
        await player.ClickNamed(Canvas + "New Player Panel/UsernameField");
        await player.Type(player.Name);
        await player.ClickNamed(Canvas + "New Player Panel/CreateEmail");
        await player.Type(player.Name + "@example.com");
        await player.ClickNamed(Canvas + "New Player Panel/ConfirmEmail");
        await player.Type(player.Name + "@example.com");
        await player.ClickNamed(Canvas + "New Player Panel/NextButton");
        await player.Sees("I Agree", withinSeconds: 10);
        await survey.Take("login-terms");
        await player.ClickNamed("Terms Agreement/Panel/Agree");
        await player.Sees("You do not have a nation yet", withinSeconds: 10);
        await survey.Take("login-no-nation");
        await player.ClickNamed(Canvas + "Limbo Panel/Button");
        await player.Sees("Enter World");
        await survey.Take("login-nation-create");
        await player.ClickNamed(Canvas + "Nation Create Panel/InputField (Legacy)");
        await player.Type("Aria");
        await Task.WhenAll(Enter(player), NationSteps.Found(other, "Bel"));

        // The game scene: the HUD with the chat under it, each of the chat's tabs.
        var own = await SettledFirstTile(player);
        await player.Query("center_on_tile", own.X, own.Y);
        await survey.Take("hud");
        foreach (var tab in new[] { "Allies", "Nation" })
        {
            await player.ClickNamed(ChatTabs + tab + "Tab");
            await survey.Take("chat-" + tab.ToLowerInvariant());
        }
        await player.ClickNamed(ChatTabs + "GeneralTab");

        // Each side panel with each of its tabs, the options and the leaderboards.
        await OpenFromMenu(player, "NationButton", "Nation");
        foreach (var tab in NationTabs)
        {
            await player.ClickNamed(Canvas + "Nation Panel/" + tab + "Tab");
            await survey.Take("nation-" + tab.ToLowerInvariant());
        }
        // A question: leaving the nation, answered no.
        await player.ClickNamed(Canvas + "Nation Panel/MembersTab");
        await player.Wait(seconds: 0.5);
        await player.ClickNamed(Canvas + "Nation Panel/MembersContent/MemberScrollView/Viewport/Content/MemberStrips/Seats/Inner/Row/Member " +
            player.Name + "/ActionButton");
        await player.Sees("Are you sure you want to leave");
        await survey.Take("dialog-leave");
        await player.ClickText("No");
        await player.Wait(seconds: 0.5);

        await OpenFromMenu(player, "QuestsButton", "Quests");
        await survey.Take("quests");
        await OpenFromMenu(player, "AdvancesButton", "Advances");
        foreach (var tab in AdvancesTabs)
        {
            await player.ClickNamed(Canvas + "Advances Panel/AdvancesTabStrip/Tab_" + tab);
            await survey.Take("advances-" + tab.Replace(' ', '-').ToLowerInvariant());
        }
        // The card of a tech the nation's level keeps locked: its state button reads "LOCKED" and "Level 13".
        await player.ClickNamed(Canvas + "Advances Panel/AdvancesTabStrip/Tab_TREE VIEW");
        Assert.True((bool)(await player.Query("advances_tree_centre", "iron_working"))!);
        await player.Frames(3);
        await player.ClickNamed(Canvas + "Advances Panel/TechTreePanel/Content/TechNode iron_working");
        await player.Sees("Level 13", withinSeconds: 5);
        await survey.Take("advances-card-locked");
        await OpenFromMenu(player, "MessagesButton", "Messages");
        foreach (var tab in MessageTabs)
        {
            await player.ClickNamed(Canvas + "Messages Panel/TabBar/" + tab);
            await survey.Take("messages-" + tab[..^3].ToLowerInvariant());
        }
        await OpenFromMenu(player, "OptionsButton", "Options");
        await survey.Take("options");
        await player.ClickText("Patron System");
        await player.Sees("No followers yet", withinSeconds: 10);
        await survey.Take("patrons");
        await Close(player);
        await OpenFromMenu(player, "LeaderboardsButton", "Leaderboards");
        await survey.Take("leaderboards");
        await Close(player);

        // The menu of the own tile, then the card of a neighbour's nation from its tile's menu.
        await OpenMenu(player, own);
        await survey.Take("tile-menu-own");
        await Close(player);
        var theirs = await NeighbourBesideWithMenu(world, player, "Bel", own);
        await survey.Take("tile-menu-enemy");
        await player.ClickText("Nation Info");
        await player.Sees("Bel", withinSeconds: 10);
        await survey.Take("nation-card");
        await Close(player);

        // The player's own profile, with its bank and crest count.
        await player.ClickNamed(Canvas + "ChatController/BottomChatPanel/InputRow/ChatInput");
        await player.Type("/infoplayer " + player.Name);
        await player.Press("Return");
        await player.Sees("Crests of Velmora", withinSeconds: 10);
        await survey.Take("profile-own");
        await Close(player);

        survey.Report("small-texts.txt");
    }

    static async Task Enter(Player player)
    {
        await player.ClickNamed(Canvas + "Nation Create Panel/Enter World");
        await Arrival.InWorld(player);
    }
}
