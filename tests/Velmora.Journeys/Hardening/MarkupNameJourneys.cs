/*
 * Founds a nation whose name is a rich-text size tag and checks what a second player's client
 * shows of it. In one journey that player rules a neighbouring nation and attacks; in the other
 * they join the nation by typing its name and swear fealty to it. Both begin with the founder's
 * first tile, use FreeBeside to find a tile next to it, and send chat through Say. Each waits
 * until the second client holds the land in question before it clicks the map there.
 */
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Hardening;

/// <summary>A nation named with markup is seen by other players exactly as it was typed, and restyles nothing.</summary>
public class MarkupNameJourneys
{
    const string Canvas = "Canvas/";
    const string ChatInput = Canvas + "ChatController/BottomChatPanel/InputRow/ChatInput";
    /// <summary>
    /// The tag is left open, so a label that obeyed it would enlarge the X and whatever followed in
    /// the same text.
    /// </summary>
    const string Hostile = "<size=500>X";

    static readonly (int X, int Y)[] Around = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>
    /// Tries the four sides in the order of Around and returns the first free one: for (10, 5) that
    /// is (11, 5), then (9, 5), (10, 6) and (10, 4). The answer is the given player's view of the
    /// map, so the land around the tile must have reached that client.
    /// </summary>
    static async Task<(int X, int Y)> FreeBeside(Player player, (int X, int Y) of)
    {
        foreach (var (dx, dy) in Around)
            if (await FreeLand(player, (of.X + dx, of.Y + dy)))
                return (of.X + dx, of.Y + dy);
        Assert.Fail("No free land beside " + of);
        // Assert.Fail throws, so this default tile is never handed back.
        return default;
    }

    /// <summary>
    /// The input must be clicked first so that the typed keys go to it; Return then sends the line.
    /// </summary>
    static async Task Say(Player player, string line)
    {
        await player.ClickNamed(ChatInput);
        await player.Type(line);
        await player.Press("Return");
    }

    [Journey]
    public async Task A_raider_sees_the_markup_nation_it_attacks_by_its_literal_name_in_chat_and_on_the_attack_panel(World world, Player founder, Player raider)
    {
        await Arrival.EnterWorld(founder, Hostile);
        var theirs = await SettledFirstTile(founder);
        await Arrival.EnterWorld(raider, "Plainfield");
        await SettledFirstTile(raider);

        // The raider is given a tile beside the markup nation's land and sees that land.
        var ours = await FreeBeside(founder, theirs);
        // The land command takes the nation's name, while the fog command below takes the
        // player's.
        world.Command($"land Plainfield {ours.X} {ours.Y} 1");
        world.Command($"fog {raider.Name} visible on");
        Assert.True(await raider.WaitUntil(async () => (await OwnTiles(raider)).Contains(ours), seconds: 20), "The given tile never came.");
        await raider.Query("center_on_tile", ours.X, ours.Y);
        await raider.Wait(seconds: 2);
        // The given tile and the defender's land are waited for separately, since having the one
        // does not show that the other has arrived.
        Assert.True(await raider.WaitUntil(async () => !string.IsNullOrEmpty(await OwnerAt(raider, theirs)), seconds: 20), "The markup nation's land never showed.");

        // Its chat line names it literally, and the line after it is not enlarged.
        await Say(founder, "greetings");
        await raider.Sees(founder.Name + "(" + Hostile + "): greetings", withinSeconds: 10);
        await Say(raider, "who goes there");
        await raider.Sees("who goes there", withinSeconds: 10);

        // The attack panel shows the defender's name as typed.
        await ClickTile(raider, theirs);
        // The raider's first click on the map brings up the oath to its own nation, and the attack
        // panel is expected only after the Yes.
        await raider.Sees("Swear fealty to Plainfield?", withinSeconds: 10);
        await raider.ClickText("Yes");
        // One visible text must equal the whole name. The chat line, which holds the name inside a
        // longer text, does not satisfy this.
        Assert.True(await raider.WaitUntil(async () => (await raider.VisibleTexts()).Contains(Hostile), seconds: 10), "The attack panel never named the defender.");
        await raider.Wait(seconds: 1);
        await raider.Screenshot("markup-name-attack-panel-and-chat");
    }

    [Journey]
    public async Task A_member_asked_to_swear_fealty_to_a_markup_nation_sees_its_name_as_typed_in_the_question_and_in_fealty(World world, Player founder, Player member)
    {
        await Arrival.EnterWorld(founder, Hostile);
        var theirs = await SettledFirstTile(founder);

        await Arrival.SignUp(member, member.Name);
        await member.ClickNamed(Canvas + "Limbo Panel/Button (1)");
        await member.Sees("JOIN A NATION");
        await member.ClickNamed(Canvas + "Join Nation Panel/NationNameInput");
        await member.Type(Hostile);
        await member.ClickNamed(Canvas + "Join Nation Panel/Button");
        await Arrival.InWorld(member);
        Assert.True(await member.WaitUntil(() => Arrival.MapShown(member), seconds: 60));
        world.Command($"rank {member.Name} 1");
        // The founder settled this tile, yet it counts among the member's own tiles: OwnTiles
        // gives the nation's land, not one player's.
        Assert.True(await member.WaitUntil(async () => (await OwnTiles(member)).Contains(theirs), seconds: 20), "The nation's land never showed.");

        var target = await FreeBeside(member, theirs);
        await member.Query("center_on_tile", theirs.X, theirs.Y);
        await member.Wait(seconds: 2);
        await ClickTile(member, target);
        await member.Sees("Swear fealty to " + Hostile + "?", withinSeconds: 10);
        await member.Screenshot("markup-name-fealty-question");
        await member.ClickText("Yes");
        Assert.True(await member.WaitUntil(async () => (await OwnTiles(member)).Contains(target), seconds: 15), "The sworn settle did not take the tile.");

        // The status lines name the nation as typed; the line typed after them keeps its own size.
        await Say(member, "/fealty");
        // The words run from the closing bracket before the name to the dash after it, so the name
        // must stand whole between them.
        await member.Sees("): " + Hostile + " — ", withinSeconds: 10);
        await Say(member, "after the oath");
        await member.Sees("after the oath", withinSeconds: 10);
        await member.Screenshot("markup-name-fealty-lines");
    }
}
