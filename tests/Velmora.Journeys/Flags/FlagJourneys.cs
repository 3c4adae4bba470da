using System.Numerics;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Flags;

/// <summary>
/// Two members of one nation share map flags and pings: placed, seen, renamed, locked, deleted; and an ally hears of
/// a ping as another nation's.
/// </summary>
public class FlagJourneys
{
    const string Canvas = "Canvas/";
    const string Panel = Canvas + "MapFlagsPanel/";
    const string Dialog = Canvas + "CreateFlagDialog/";
    const string Rows = Panel + "ListContainer/ScrollView/Viewport/Content/";
    const string LockedText = "This flag is locked - unlock it in Map Flags to edit it.";

    /// <summary>A picture once the banner of a landing, which stands over every panel for a few seconds, has faded.</summary>
    static async Task Shot(Player player, string name)
    {
        await player.WaitUntil(async () => !await player.SeesNow("YOU HAVE ARRIVED AT"), seconds: 10);
        await player.Screenshot(name);
    }

    static async Task InWorld(Player player)
    {
        await Arrival.InWorld(player);
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
    }

    static async Task Join(Player player, string nation)
    {
        await Arrival.SignUp(player, player.Name);
        await player.ClickNamed(Canvas + "Limbo Panel/Button (1)");
        await player.Sees("Password to join");
        await player.ClickNamed(Canvas + "Join Nation Panel/NationNameInput");
        await player.Type(nation);
        await player.ClickNamed(Canvas + "Join Nation Panel/Button");
        await InWorld(player);
    }

    static async Task<bool> Floating(Player player, string text) =>
        await player.WaitUntil(async () => (await player.Query("floating_messages"))!.AsArray().Any(t => t!.GetValue<string>() == text), seconds: 3);

    static async Task OpenList(Player player)
    {
        await player.ClickNamed(Canvas + "LeftInfoPanel/CompassButton");
        await player.Sees("View List");
        await player.ClickNamed(Panel + "View Map");
        await player.Sees("View Map");
    }

    [Journey]
    public async Task A_nation_shares_a_flag_that_is_renamed_into_a_list_locked_and_deleted_and_a_ping_reaches_the_other_member(
        World world, Player a, Player b)
    {
        var nation = "Flagmark" + Random.Shared.Next(100, 999);
        await Arrival.FoundNation(a, nation);
        await InWorld(a);
        await Join(b, nation + " Realm");
        var tile = await Arrival.OwnTile(a);

        // A new member is a Civilian, who may place no flag.
        Assert.False((bool)(await b.Query("open_flag_dialog", tile.X, tile.Y))!);
        Assert.True(await Floating(b, "Civilians cannot place flags."));

        // The other member watches the list while the flag is placed: the row comes without a reload.
        await OpenList(b);
        await b.Sees("No flags in this list yet.");
        Assert.True((bool)(await a.Query("open_flag_dialog", tile.X, tile.Y))!);
        await a.Sees("Create Map Flag");
        await a.ClickNamed(Dialog + "NameInput");
        await a.Type("Mine");
        await Shot(a, "flag-dialog");
        await a.ClickNamed(Dialog + "ConfirmButton");
        await b.Sees("Mine", withinSeconds: 10);
        await Shot(b, "flag-row-seen-by-member");

        // On the overview the flag stands as a pin, its name over it once zoomed all the way in.
        await b.ClickNamed(Panel + "View Map");
        await b.Sees("View List");
        var view = (await b.Bounds(Panel + "MapContainer/MapArea"))!.Value;
        for (var i = 0; i < 4; i++)
            await b.Scroll(new Vector2(view.X + view.W / 2, view.Y + view.H / 2), 10);
        Assert.Equal(8, (await b.Query("overview"))!["zoom"]!.GetValue<float>(), 3);
        await b.Sees("Mine");
        await Shot(b, "flag-pin-named");
        await b.ClickNamed(Panel + "View Map");
        await b.Sees("View Map");

        // A second quick click on the first list's tab renames the list.
        await OpenList(a);
        await a.Sees("Mine");
        await a.ClickNamed(Panel + "TabBar/Tab list_1");
        await a.ClickNamed(Panel + "TabBar/Tab list_1");
        await a.Sees("RENAME LIST");
        await a.Press("Backspace");
        await a.Type("Home");
        await a.ClickNamed(Canvas + "TabRenameDialog/ConfirmButton");
        await a.Sees("Home");
        await b.Sees("Home", withinSeconds: 10);

        // The row's edit button opens the flag's own values; the new name reaches the other member.
        await a.ClickNamed(Rows + "FlagRow/EditButton");
        await a.Sees("Edit Flag");
        await a.ClickNamed(Dialog + "NameInput");
        await a.Type("Gold Mine");
        await a.ClickNamed(Dialog + "ConfirmButton");
        await b.Sees("Gold Mine", withinSeconds: 10);

        // Locked, the flag cannot be opened for editing; unlocked it can be deleted.
        await a.ClickNamed(Rows + "FlagRow/LockButton");
        Assert.True(await a.WaitUntil(async () => (await a.Query("flags"))!["flags"]![0]!["locked"]!.GetValue<bool>(), seconds: 5));
        await Shot(a, "flag-row-locked");
        await a.ClickNamed(Panel + "CloseButton");
        Assert.False((bool)(await a.Query("open_flag_dialog", tile.X, tile.Y))!);
        Assert.True(await Floating(a, LockedText));
        await OpenList(a);
        await a.ClickNamed(Rows + "FlagRow/LockButton");
        await a.ClickNamed(Rows + "FlagRow/DeleteButton");
        await a.Sees("No flags in this list yet.");
        Assert.True(await b.WaitUntil(async () => !await b.SeesNow("Mine"), seconds: 10));

        // A right click on the overview drops a red X that the other member hears of and sees.
        await b.ClickNamed(Panel + "View Map");
        await a.ClickNamed(Panel + "View Map");
        await a.Sees("View List");
        var area = (await a.Bounds(Panel + "MapContainer/MapArea"))!.Value;
        await a.ClickAt(new Vector2(area.X + area.W / 2, area.Y + area.H / 2), button: 1);
        Assert.Single((await a.Query("pings"))!.AsArray());
        await b.Sees(nation + " marked ", withinSeconds: 10);
        await b.Sees("on the map (open the map to see the red X - it stays for 20 seconds).");
        Assert.False((await b.Query("pings"))!.AsArray()[0]!["allied"]!.GetValue<bool>());
        await Shot(a, "ping-placed");
        await Shot(b, "ping-seen-by-member");
    }
    [Journey]
    public async Task An_allys_ping_arrives_as_a_blue_X_naming_the_nation_that_placed_it(World world, Player a, Player b)
    {
        await Task.WhenAll(Arrival.EnterWorld(a, "Aria"), Arrival.EnterWorld(b, "Bel"));
        world.Command("tech Aria alliance_of_clans");
        await world.Run("tech Bel alliance_of_clans");
        await a.Wait(seconds: 2);

        // Bel speaks in chat; Aria invites it from its name there, and Bel accepts on its Allies tab.
        await b.ClickNamed(Canvas + "ChatController/BottomChatPanel/InputRow/ChatInput");
        await b.Type("hello from Bel");
        await b.Press("Return");
        await a.Sees("PlayerB(Bel): hello from Bel", withinSeconds: 10);
        var at = await a.Query("chat_link", "chatname:PlayerB") ?? throw new InvalidOperationException("No name link.");
        await a.ClickAt(new(at["x"]!.GetValue<float>(), at["y"]!.GetValue<float>()));
        await a.ClickText("Send Alliance Invitation");
        await b.ClickText("Nation");
        await b.ClickNamed(Canvas + "Nation Panel/AlliesTab");
        await b.Sees("Aria invites you to ally", withinSeconds: 10);
        await b.ClickNamed(Canvas + "Nation Panel/AlliesContent/AllyCards/Viewport/Content/Invitations/Received/ReceivedCard/Accept");
        await b.Sees("My Allies (1 / 1)", withinSeconds: 10);
        await b.Press("Escape");

        await a.ClickNamed(Canvas + "LeftInfoPanel/CompassButton");
        await a.Sees("View List");
        var area = (await a.Bounds(Panel + "MapContainer/MapArea"))!.Value;
        await a.ClickAt(new Vector2(area.X + area.W / 2, area.Y + area.H / 2), button: 1);
        Assert.Single((await a.Query("pings"))!.AsArray());

        await b.Sees("PlayerA of Aria (an ally) marked ", withinSeconds: 10);
        await b.Sees("on the map (open the map to see the blue X - it stays for 20 seconds).");
        Assert.True((await b.Query("pings"))!.AsArray()[0]!["allied"]!.GetValue<bool>());
        await b.ClickNamed(Canvas + "LeftInfoPanel/CompassButton");
        await b.Sees("View List");
        await Shot(b, "ping-seen-by-ally");
    }
}
