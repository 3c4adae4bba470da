/*
 * Drives two game clients through the nation screens by clicking interface nodes by path or
 * visible text and waiting for the words that should follow, so each step relies on the screen the
 * step before it left. The journeys begin with Found, which puts the first player in Aria and the
 * second in Bel, then act in one client and check what the other shows. LeaveAndJoin needs a join
 * password, which the journeys set by world command beforehand. A tab left open stays open in that
 * client, and later steps click in it without opening it again.
 */
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Nation;

/// <summary>Two players and their nations: joining, ranks, removal, returning home, alliance and union.</summary>
public class NationJourneys
{
    const string Canvas = "Canvas/";
    const string Panel = Canvas + "Nation Panel/";
    const string Members = Panel + "MembersContent/";
    /// <summary>
    /// A member's row is addressed by player name and not by position: adding
    /// "Seats/Inner/Row/Member PlayerB/ActionButton" reaches PlayerB's button.
    /// </summary>
    const string Strips = Members + "MemberScrollView/Viewport/Content/MemberStrips/";
    const string ChatPanel = Canvas + "ChatController/BottomChatPanel/";

    /// <summary>
    /// The account takes the player's own name and the nation takes the given one, which is why
    /// later steps look for PlayerA in one place and Aria in another.
    /// </summary>
    internal static async Task Found(Player player, string nation)
    {
        await Arrival.SignUp(player, player.Name);
        await player.ClickNamed(Canvas + "Limbo Panel/Button");
        await player.Sees("Enter World");
        await player.ClickNamed(Canvas + "Nation Create Panel/InputField (Legacy)");
        await player.Type(nation);
        await player.ClickNamed(Canvas + "Nation Create Panel/Enter World");
        // Entering the game and being linked are waited for separately, with their own limits of
        // 30 and 60 seconds, so a failure shows which of the two did not happen.
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 60));
        await player.Sees("Welcome to the Velmora!");
        await player.Wait(seconds: 1);
    }

    /// <summary>
    /// The tab name becomes part of a node path, so "Settings" clicks "Canvas/Nation
    /// Panel/SettingsTab"; it must match the node's name.
    /// </summary>
    internal static async Task OpenTab(Player player, string tab)
    {
        // The panel counts as open only when both labels are on screen. If it is already open on
        // another tab, the Nation button is left alone and only the tab is clicked.
        if (!await player.SeesNow("Members") || !await player.SeesNow("Allies"))
            await player.ClickText("Nation");
        await player.ClickNamed(Panel + tab + "Tab");
        await player.Wait(seconds: 1);
    }

    /// <summary>
    /// The fog_state answer that the alliance journey waits for on Bel's tile.
    /// </summary>
    const int Visible = 2;

    /// <summary>Answers the shown dialog once it has settled.</summary>
    static async Task Shot(Player player, string name)
    {
        // The banner of a landing stands over every panel for a few seconds; the picture waits for it to fade.
        await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 10);
        // The result of the wait is not asserted: if the banner still stands after ten seconds,
        // the picture is taken all the same and the journey goes on.
        await player.Screenshot(name);
    }

    /// <summary>
    /// The button is found by its visible label, so callers first wait for the dialog's own words
    /// with Sees.
    /// </summary>
    static async Task Answer(Player player, string button)
    {
        await player.Wait(seconds: 1);
        await player.ClickText(button);
    }

    /// <summary>
    /// The half second lets the panel go before the next step clicks or types in the same client.
    /// </summary>
    static async Task CloseNationPanel(Player player)
    {
        await player.Press("Escape");
        await player.Wait(seconds: 0.5);
    }

    /// <summary>The player leaves the nation they founded and joins another by its name and join password.</summary>
    internal static async Task LeaveAndJoin(Player player, string ownNation, string nation, string password)
    {
        const string join = Canvas + "JoinNationPanel/Box/";
        await OpenTab(player, "Members");
        // On the player's own row this button asks about leaving; on another member's row, as in
        // the removal journey, the same button asks about removing them.
        await player.ClickNamed(Strips + "Seats/Inner/Row/Member " + player.Name + "/ActionButton");
        await player.Sees("Are you sure you want to leave " + ownNation + "?");
        await Shot(player, "nation-leave-question");
        await Answer(player, "Yes");
        await player.Sees("Join another nation, or found one of your own.");
        await player.ClickText("Join a Nation");
        await player.ClickNamed(join + "NationNameInput");
        await player.Type(nation);
        await player.ClickNamed(join + "PasswordInput");
        // A wrong password is tried first, so the join that follows is known to depend on the
        // right one. For "oak" this types "wrongoak".
        await player.Type("wrong" + password);
        await player.ClickNamed(join + "DoneButton");
        await player.Sees("Incorrect Password.", withinSeconds: 10);
        await Shot(player, "nation-join-wrong-password");
        await player.ClickNamed(join + "PasswordInput");
        // End puts the caret behind the last letter, so that the Backspaces reach the whole text.
        // For "oak" that is 5 + 3 = 8 presses; fewer would leave letters in front of the right
        // password.
        await player.Press("End");
        for (var i = 0; i < "wrong".Length + password.Length; i++)
            await player.Press("Backspace");
        await player.Type(password);
        await player.ClickNamed(join + "DoneButton");
        // Both texts must be gone at the same check: the form's title alone could vanish while
        // loading still runs, and the link is only waited for after that.
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("Loading…") && !await player.SeesNow("JOIN A NATION"), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.Linked(player), seconds: 60));
        await player.Wait(seconds: 1);
    }

    /// <summary>
    /// The member count carries the story: Aria shows 1 of 6 when founded, 2 of 6 once PlayerB has
    /// joined, and 1 of 6 again after the removal.
    /// </summary>
    [Journey]
    public async Task A_player_joins_a_nation_is_made_Captain_and_is_removed(World world, Player a, Player b)
    {
        await Task.WhenAll(Found(a, "Aria"), Found(b, "Bel"));
        // The command names the player, not the nation, and must come before LeaveAndJoin types
        // the same word.
        world.Command("joinpassword PlayerA oak");

        await OpenTab(a, "Members");
        await a.Sees("Members  1 of 6");
        await a.Sees("Open seat");
        await a.Sees("Unlocks at rebirth 4");
        await a.Sees("Unlocks at rebirth 22");
        await a.Sees("Rebirth seats  0 of 2 unlocked");
        await Shot(a, "nation-members-founder");
        await a.ClickNamed(Members + "InfoButton");
        await a.Sees("Hand the nation to another Sovereign");
        await Shot(a, "nation-rank-help");
        await a.ClickNamed(Canvas + "RankInfoPanel/OkButton");
        await CloseNationPanel(a);

        await LeaveAndJoin(b, "Bel", "Aria", "oak");
        // A Civilian is not told the join password.
        await OpenTab(b, "Settings");
        // Waiting for "Hidden" first makes sure the password row has been filled; without it, the
        // check that "oak" is absent could pass on a tab still loading.
        await b.Sees("Hidden", withinSeconds: 10);
        Assert.False(await b.SeesNow("oak"));
        await CloseNationPanel(b);
        await OpenTab(a, "Members");
        await a.Sees("Members  2 of 6", withinSeconds: 10);
        await a.Sees("PlayerB");

        // The first player's panel still stands on Members from the step above, so the dropdown,
        // and later the remove button, are clicked without opening the tab again.
        await a.ClickNamed(Strips + "Seats/Inner/Row/Member PlayerB/RankDropdown");
        await a.ClickText("Captain");
        await OpenTab(b, "Members");
        await b.Sees("Captain", withinSeconds: 10);
        await Shot(b, "nation-members-captain");
        // A Captain reads the password and may change it.
        await OpenTab(b, "Settings");
        await b.Sees("oak", withinSeconds: 10);
        await Shot(b, "nation-captain-password");
        await CloseNationPanel(b);

        await a.ClickNamed(Strips + "Seats/Inner/Row/Member PlayerB/ActionButton");
        await a.Sees("Remove PlayerB from Aria?");
        await Shot(a, "nation-remove-question");
        await Answer(a, "Yes");
        // The removed player's client shows the removal by leaving the game, so this waits for
        // InGame to turn false.
        Assert.True(await b.WaitUntil(async () => !await Arrival.InGame(b), seconds: 20));
        await a.Sees("Members  1 of 6", withinSeconds: 10);
    }

    /// <summary>
    /// By joining Aria the second player leaves Bel without members, and that empty nation is what
    /// the dialog offers when they leave Aria in turn. Afterwards both nations show 1 of 6.
    /// </summary>
    [Journey]
    public async Task A_player_whose_nation_stands_empty_returns_to_it(World world, Player a, Player b)
    {
        await Task.WhenAll(Found(a, "Aria"), Found(b, "Bel"));
        world.Command("joinpassword PlayerA oak");
        await LeaveAndJoin(b, "Bel", "Aria", "oak");

        await OpenTab(b, "Members");
        await b.Sees("Members  2 of 6", withinSeconds: 10);
        await b.ClickNamed(Strips + "Seats/Inner/Row/Member PlayerB/ActionButton");
        await b.Sees("Where to next?");
        await b.Sees("You can return to your empty nation.");
        await Shot(b, "nation-where-to-next");
        await b.ClickNamed(Canvas + "ReturnNationDialog/Box/ReturnButton");
        // No tab is opened here: the returning player's panel must show the new count by itself,
        // with 30 seconds allowed for the change of nation.
        await b.Sees("Members  1 of 6", withinSeconds: 30);
        await b.Sees("Bel");
        await b.Sees("Sovereign");
        await OpenTab(a, "Members");
        await a.Sees("Members  1 of 6", withinSeconds: 10);
    }

    /// <summary>Aria's player invites Bel's to ally from the name in Bel's chat line, and Bel's player accepts.</summary>
    internal static async Task InviteToAllyAndAccept(Player a, Player b, bool screenshots = false)
    {
        // Chat is used because the invitation starts from a name in a chat line. Both nations need
        // the alliance technology beforehand, and the second player is left on the Allies tab.
        await b.ClickNamed(ChatPanel + "InputRow/ChatInput");
        await b.Type("greetings from Bel");
        await b.Press("Return");
        await a.Sees("PlayerB(Bel): greetings from Bel", withinSeconds: 10);
        // The link exists only once the line has arrived, hence the wait above. The query gives
        // the name's screen position, and a missing link stops the journey here instead of
        // clicking somewhere else.
        var at = await a.Query("chat_link", "chatname:PlayerB") ?? throw new InvalidOperationException("No name link.");
        await a.ClickAt(new(at["x"]!.GetValue<float>(), at["y"]!.GetValue<float>()));
        await a.ClickText("Send Alliance Invitation");

        await OpenTab(b, "Allies");
        await b.Sees("Aria invites you to ally", withinSeconds: 10);
        if (screenshots)
            await Shot(b, "nation-alliance-invitation");
        await b.ClickNamed(Panel + "AlliesContent/AllyCards/Viewport/Content/Invitations/Received/ReceivedCard/Accept");
        await b.Sees("My Allies (1 / 1)", withinSeconds: 10);
    }

    /// <summary>
    /// The alliance comes first because the invitation to unite is sent from the ally's card. The
    /// second half then checks that members and land both pass to Aria.
    /// </summary>
    [Journey]
    public async Task Two_nations_ally_and_then_unite(World world, Player a, Player b)
    {
        // One after the other: founded at the same moment, both would pick the same first free tile, and the one the
        // world turns away forgets who holds it, so Aria would have none of Bel's land to see once they are allies.
        await Found(b, "Bel");
        await Found(a, "Aria");
        world.Command("tech Aria alliance_of_clans");
        await world.Run("tech Bel alliance_of_clans");
        await a.Wait(seconds: 2);

        // Read while Bel still holds its land: the same tile is used for the fog check and, after
        // the union, to find it among Aria's tiles.
        var bel = await Arrival.OwnTile(b);
        await InviteToAllyAndAccept(a, b, screenshots: true);
        await Shot(b, "nation-allies");
        // An ally's land comes out of the fog for the other nation.
        Assert.True(await a.WaitUntil(async () => (await a.Query("fog_state", bel.X, bel.Y))!.GetValue<int>() == Visible, seconds: 15));
        await a.ClickText("Messages");
        await a.ClickText("Game");
        await a.Sees("Bel accepted your alliance invitation!", withinSeconds: 10);
        await CloseNationPanel(a);

        await OpenTab(a, "Allies");
        await a.Sees("My Allies (1 / 1)", withinSeconds: 10);
        await a.ClickNamed(Panel + "AlliesContent/AllyCards/Viewport/Content/AllyCard/Invite to Unite");
        await a.Sees("Are you sure you want to invite Bel to unite with us?");
        await a.ClickNamed(Canvas + "UnitePaymentDialog/PaymentInput");
        // The field is cleared before typing because the other player must read exactly 100
        // credits; a character left in it would change the offer.
        await a.Press("Backspace");
        await a.Type("100");
        await Shot(a, "nation-unite-offer");
        await a.ClickNamed(Canvas + "UnitePaymentDialog/YesButton");
        await a.Sees("Invite Sent", withinSeconds: 10);

        await OpenTab(b, "Allies");
        await b.Sees("Aria invites you to unite (offering 100 credits)", withinSeconds: 10);
        await b.ClickNamed(Panel + "AlliesContent/AllyCards/Viewport/Content/Invitations/Received/ReceivedCard/Accept");
        await b.Sees("Unite with Aria?", withinSeconds: 10);
        await Shot(b, "nation-unite-preview");
        await Answer(b, "Yes");
        // Uniting is confirmed twice, once on the preview and once more here, so Yes is answered
        // two times before the result appears.
        await b.Sees("Are you sure?");
        await Answer(b, "Yes");
        await b.Sees("United with Aria!", withinSeconds: 10);
        await Answer(b, "OK");
        // The second player's client has to be linked again, now as part of Aria, before its
        // Members tab can show the joint count.
        Assert.True(await b.WaitUntil(() => Arrival.Linked(b), seconds: 60));
        await OpenTab(b, "Members");
        await b.Sees("Members  2 of 6", withinSeconds: 20);
        await b.Sees("Aria");
        await Shot(b, "nation-united");
        // Bel's land is Aria's now.
        Assert.True(await a.WaitUntil(async () => (await a.Query("own_tiles"))!.AsArray()
            .Any(t => t![0]!.GetValue<int>() == bel.X && t[1]!.GetValue<int>() == bel.Y), seconds: 20));
    }
}
