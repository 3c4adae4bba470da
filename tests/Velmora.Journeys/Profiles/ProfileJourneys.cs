/*
 * Plays through what a player gets to see of nations and players: region banners, nation cards,
 * rankings, the profile with its crests, and an orb's card. Each journey gets a new account into
 * the world through Arrival or another journey class, then mixes clicks and chat lines on the
 * Player with, where needed, operator commands on the World. Results come back later than the
 * action that caused them, so checks mostly poll a client query or a visible text up to a time
 * limit. Banners cover the screen for some seconds, which is why fixed pauses stand between an
 * announcement and the next clicks.
 */
using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Profiles;

/// <summary>What players see of one another: another nation's card, the rankings, a profile with its crests.</summary>
public class ProfileJourneys
{
    const string Canvas = "Canvas/";
    const string ChatInput = Canvas + "ChatController/BottomChatPanel/InputRow/ChatInput";
    const string NationInfo = Canvas + "NationInfoPanel/";
    /// <summary>
    /// Typed after /info in the chat and also looked for in the rankings, so it must match the
    /// world's spelling of the nation exactly.
    /// </summary>
    const string Resident = "Kingdom of Ashvale";

    /// <summary>
    /// Founds a nation and returns once the map is usable and the landing banner has passed. The
    /// name is the account's: FoundNation calls the nation name + " Realm", so "crest12345" rules
    /// "crest12345 Realm". The scene is awaited before the map because the map's first tile comes
    /// in after the scene has started.
    /// </summary>
    static async Task Enter(Player player, string name)
    {
        await Arrival.FoundNation(player, name);
        Assert.True(await player.WaitUntil(() => Arrival.InGame(player), seconds: 30));
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 90));
        // The landing is announced over the map; the panels are opened once its banner has faded.
        await player.Sees("YOU HAVE ARRIVED AT", withinSeconds: 10);
        await player.Screenshot("region-arrival", ofBanner: true);
        await player.Wait(seconds: 6);
    }

    /// <summary>
    /// Reads a tile sent as a two-number array, x first. A missing node throws here, so a malformed
    /// answer fails the journey at once.
    /// </summary>
    static (int X, int Y) Tile(JsonNode? node) => (node![0]!.GetValue<int>(), node[1]!.GetValue<int>());

    /// <summary>
    /// The list is empty until the world has given the nation land, so callers that take the first
    /// tile must wait for one beforehand.
    /// </summary>
    static async Task<List<(int X, int Y)>> OwnTiles(Player player) =>
        (await player.Query("own_tiles"))!.AsArray().Select(Tile).ToList();

    /// <summary>
    /// Gives null both when the client has no record of the tile and when the record names no
    /// owner, which lets callers poll it without a separate check.
    /// </summary>
    static async Task<string?> OwnerAt(Player player, (int X, int Y) tile) => (string?)(await player.Query("tile_record", tile.X, tile.Y))?["owner"];

    /// <summary>Moves the nation by operator command to one tile and waits until the client holds just that tile.</summary>
    static async Task StandOn(World world, Player player, string nation, (int X, int Y) tile)
    {
        world.Command($"spawn {nation} {tile.X} {tile.Y}");
        // The list pattern matches a list of exactly one tile, so this waits for the old land to
        // go as well as for the new tile to come. With two tiles held, or none, it keeps polling.
        Assert.True(await player.WaitUntil(async () => await OwnTiles(player) is [var only] && only == tile, seconds: 15),
            $"The nation was not moved to {tile}.");
    }

    /// <summary>Settles a free tile beside the nation's land by clicking it, and waits until it is held.</summary>
    static async Task Settle(Player player, (int X, int Y) tile)
    {
        // The tile has to be in view to be clicked. The pause comes before its screen position is
        // read, since a camera still moving would make that position stale by the time of the
        // click.
        await player.Query("center_on_tile", tile.X, tile.Y);
        await player.Wait(seconds: 1);
        var at = (await player.Query("tile_on_screen", tile.X, tile.Y))!;
        // The owner is taken from land already held, so the nation needs at least one tile here.
        // The same value is then expected on the clicked tile, which spares the caller from
        // passing the nation's name.
        var nation = await OwnerAt(player, (await OwnTiles(player))[0]);
        await player.ClickAt(new System.Numerics.Vector2(at["x"]!.GetValue<float>(), at["y"]!.GetValue<float>()));
        // The first map action of a member passes the fealty gate.
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 2))
            await player.ClickText("Yes");
        Assert.True(await player.WaitUntil(async () => await OwnerAt(player, tile) == nation, seconds: 15), $"{tile} was not settled.");
    }

    [Journey]
    public async Task Walking_into_a_new_region_names_it_once_and_not_again_within_ten_minutes(World world, Player player)
    {
        // EnterWorld founds the nation under exactly this name, without the " Realm" that
        // FoundNation adds, so the operator's spawn command can use it as it stands.
        const string nation = "Borderwalk";
        await Arrival.EnterWorld(player, nation);
        // EnterWorld returns when the link is up and the welcome is shown, which does not yet mean
        // that land was given.
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Count > 0, seconds: 30), "No first tile came.");
        await player.Wait(seconds: 6);

        // Two named regions meet a little inland from the arrival corner.
        await player.Query("center_on_tile", 232, 174);
        await player.Wait(seconds: 2);
        // The client finds the border itself, so the journey does not depend on fixed border
        // tiles. The nation stands on "from", enters the new region at "to" and returns by way of
        // "back".
        var border = await player.Query("region_border", 232, 174, 40);
        Assert.NotNull(border);
        var (from, to, back) = (Tile(border["from"]), Tile(border["to"]), Tile(border["back"]));
        var name = border["toName"]!.GetValue<string>();
        await StandOn(world, player, nation, from);

        await Settle(player, to);
        await player.Sees("ENTERING THE REALM OF...", withinSeconds: 5);
        await player.Sees(name, withinSeconds: 2);
        await player.Screenshot("region-entering", ofBanner: true);
        // The first banner must be gone before the second entry, or the check below would find the
        // old text and take it for a repeated announcement.
        await player.Wait(seconds: 7);

        // Back into the first region, moved out of the new one, and in again: the ten minutes have not passed.
        await Settle(player, back);
        // StandOn returns when "from" is the sole tile held, so "to" has been given up and
        // settling it below is a real second entry, not a click on the nation's own land.
        await StandOn(world, player, nation, from);
        await Settle(player, to);
        // WaitUntil returns false when its time runs out, and here that is the passing result: the
        // banner must stay away for the full six seconds.
        var again = await player.WaitUntil(() => player.SeesNow("ENTERING THE REALM OF..."), seconds: 6);
        Assert.False(again, $"{name} was announced twice within ten minutes.");
    }

    /// <summary>
    /// Sends one chat line or slash command. The click puts the cursor in the input, so nothing may
    /// cover it, and Return sends the text.
    /// </summary>
    static async Task Say(Player player, string text)
    {
        await player.ClickNamed(ChatInput);
        await player.Type(text);
        await player.Press("Return");
        await player.Wait(seconds: 1);
    }

    [Journey]
    public Task A_resident_nations_card_opens_from_the_chat_with_its_board_and_no_diplomacy(World world, Player player) =>
        ResidentCard(player, "1280x720");

    /// <summary>
    /// The screen size is set by the attribute. The string passed on goes into the picture names
    /// alone, so that the two runs do not share them.
    /// </summary>
    [Journey(Screen = "1920x1080")]
    public Task A_resident_nations_card_reads_the_same_at_1920_by_1080(World world, Player player) => ResidentCard(player, "1920x1080");

    static async Task ResidentCard(Player player, string size)
    {
        // The upper bound is exclusive, so the number runs from 10000 to 99998 and has five
        // digits, which makes a clash with an earlier account unlikely.
        var name = "info" + Random.Shared.Next(10000, 99999);
        await Enter(player, name);
        await Say(player, "/info " + Resident);
        await player.Sees(Resident, withinSeconds: 10);
        await player.Sees("Level:", withinSeconds: 10);
        await player.Sees("Gold frame: the stat each side fights with");
        await player.Sees("Sovereign:");
        // Both records in: each side's fighting stat wears its gold frame.
        Assert.True(await player.WaitUntil(async () => (await player.Query("nation_info"))?["framed"]?.GetValue<int>() == 2, seconds: 12));
        var info = await player.Query("nation_info");
        // Read after the wait for both frames, so the flags checked here come from a filled card.
        // A button missing from the answer throws instead of passing as switched off.
        Assert.True(info!["bot"]!.GetValue<bool>());
        foreach (var button in new[] { "SendMessageButton", "InviteAllyButton", "InviteToUniteButton", "ChatListButton" })
            Assert.False(info["buttons"]![button]!.GetValue<bool>(), button + " should be off for a resident nation");
        await player.Screenshot("nation-info-resident-" + size);

        await player.ClickNamed(NationInfo + "CombatStatsInfoButton");
        await player.Sees("rock/paper/scissors", withinSeconds: 5);
        await player.Screenshot("nation-info-combat-help-" + size);
        await player.ClickNamed(Canvas + "CombatStatsInfoPanel/CloseButton");
        await player.Wait(seconds: 0.5);
        Assert.False(await player.SeesNow("rock/paper/scissors"));

        // A name nobody knows is reported in the chat, and closing leaves nothing behind to swallow clicks.
        await player.ClickNamed(NationInfo + "CloseButton");
        await Say(player, "/info Nowhere Atall");
        await player.Sees("[System] Nation 'Nowhere Atall' not found.", withinSeconds: 10);
    }

    [Journey]
    public async Task The_rankings_list_the_land_held_and_say_when_no_prizes_were_earned(World world, Player player)
    {
        var name = "rank" + Random.Shared.Next(10000, 99999);
        await Enter(player, name);
        await player.ClickText("Leaderboards");
        await player.Sees("No prizes earned yet", withinSeconds: 10);
        // The month is written out in English whatever the machine's culture, as in "Top Prizes
        // Earned: March".
        await player.Sees("Top Prizes Earned: " + DateTime.UtcNow.ToString("MMMM", System.Globalization.CultureInfo.InvariantCulture));
        // The land board lists the residents and the newcomer's own nation.
        Assert.True(await player.WaitUntil(async () =>
            (await player.Query("rankings"))?["lists"]?[7]?.AsArray().Any(n => (string?)n == Resident) == true, seconds: 10));
        await player.Screenshot("rankings-board");
    }

    [Journey]
    public async Task An_earned_crest_is_celebrated_and_its_xp_given_from_the_profile(World world, Player player)
    {
        var name = "crest" + Random.Shared.Next(10000, 99999);
        await Enter(player, name);
        world.Command("crest " + name + " good_company");
        await player.Sees("CONGRATULATIONS!  CREST EARNED", withinSeconds: 10);
        await player.Sees("Good Company");
        await player.Sees("1,500 XP to give (right-click the crest)");
        await player.Wait(seconds: 1);
        await player.Screenshot("crest-banner");
        // The crest banner has to leave the screen before the chat input is clicked.
        await player.Wait(seconds: 8);

        // This command takes the account name, while /info takes a nation's name.
        await Say(player, "/infoplayer " + name);
        await player.Sees("Crests of Velmora", withinSeconds: 10);
        await player.Sees("PLAYER PROFILE");
        await player.Screenshot("profile-own");
        // The cell's name ends in the crest's id, the same "good_company" that the operator
        // command used.
        const string Cell = Canvas + "UserProfilePanel/AccoladesContainer/Awards/Viewport/Content/Accolade_good_company";
        // Button 1 is the right mouse button, which the banner named as the way to give the XP.
        await player.ClickNamed(Cell, button: 1);
        await player.Sees($"[System] You gave 1,500 XP to {name} Realm (Good Company).", withinSeconds: 10);
        await player.Sees("collected: given to " + name + " Realm");
        await player.Screenshot("crest-tooltip");

        // 1,500 XP passes the 1,000 of level 2: the world raises the level, and the HUD's bar counts the XP into it.
        Assert.True(await player.WaitUntil(async () => (int?)(await player.Query("advances"))?["level"] == 2, seconds: 10),
            "The crest's XP never raised the level.");
        // 1,500 XP less the 1,000 for level 2 leaves 500 of the 1,049 shown. The pattern accepts
        // 500 to 999, so a little XP earned in other ways does not fail it, while "1,500 / 1,049
        // XP" would.
        Assert.True(await player.WaitUntil(async () => (await player.VisibleTexts()).Any(t =>
            System.Text.RegularExpressions.Regex.IsMatch(t, @"^(5\d\d|[6-9]\d\d) / 1,049 XP$")), seconds: 5),
            "The level bar does not show the XP into level 2.");
        await player.Screenshot("crest-level-gained");

        // The help box opens over the profile and Escape closes it, leaving the profile open.
        await player.ClickNamed(Canvas + "UserProfilePanel/InfoButton");
        await player.Sees("Player Profile Information", withinSeconds: 5);
        await player.Screenshot("profile-help");
        await player.Press("Escape");
        await player.Wait(seconds: 0.5);
        Assert.False(await player.SeesNow("Player Profile Information"));
        await player.Sees("Crests of Velmora");

        // The level gained brings its research point to the Advances panel, once the profile is closed.
        await player.ClickNamed(Canvas + "UserProfilePanel/CloseButton");
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("Crests of Velmora"), seconds: 5), "The profile did not close.");
        await player.ClickNamed(Canvas + "Side Panel/AdvancesButton");
        Assert.True(await player.WaitUntil(async () => (bool?)(await player.Query("advances"))?["open"] == true, seconds: 5));
        // A missing answer gives null, which is not equal to 1 and so fails.
        Assert.Equal(1, (int?)(await player.Query("advances"))?["points"]);
        await player.Wait(seconds: 1);
        await player.Screenshot("advances-level-two");
    }

    [Journey]
    public async Task A_held_orb_lists_its_nation_on_its_card_with_the_prize_of_the_orbs_tab(World world, Player player)
    {
        var (name, _, _) = await Economy.ResourceJourneys.Enter(player, "orbcard");
        await Economy.OrbJourneys.HoldFireOrb(world, player, name);
        await player.Sees("Orb of Fire", withinSeconds: 10);
        await player.Wait(seconds: 6);
        world.Command("advance 750m");

        await player.ClickText("Nation");
        await player.ClickNamed(Canvas + "Nation Panel/OrbsTab");
        await player.Sees("Current Prizes: $2.50", withinSeconds: 10);
        var info = Canvas + "Nation Panel/OrbsContent/OrbsScrollView/Viewport/Content/OrbRow/InfoButton";
        // The orb's row can come later than the tab's prize line, so its button is looked up until
        // it exists and then clicked.
        Assert.True(await player.WaitUntil(async () => await player.Find(info) != null, seconds: 10));
        await player.ClickNamed(info);
        await player.Sees("Total Prizes Awarded: $", withinSeconds: 10);
        await player.Sees("Top Prizes Earned: " + DateTime.Now.ToString("MMMM", System.Globalization.CultureInfo.InvariantCulture));
        // Both boards list the nation; its own row shows the running estimate that the Orbs tab shows too.
        Assert.True(await player.WaitUntil(async () =>
            (await player.Query("orb_info"))?["allTime"] is JsonArray { Count: > 0 } rows && (string?)rows[0]!["name"] == name + " Realm", seconds: 15));
        // One fresh answer serves both checks below, so the two boards are compared as they stood
        // at the same moment.
        var card = (await player.Query("orb_info"))!;
        // Just the start is compared because the estimate keeps running: "$2.50" and "$2.57" both
        // pass, "$2.60" does not.
        Assert.StartsWith("$2.5", (string?)card["allTime"]![0]!["value"]);
        Assert.Equal(name + " Realm", (string?)card["monthly"]![0]!["name"]);
        await player.Screenshot("orb-info-card");
    }
}
