/*
 * Takes one player through settling a tile, researching an advance and placing a flag, then logs
 * out and in under the same name and checks all three against what was noted before. The steps
 * lean on each other: the settled tile and the flag's tile are both worked out from the first
 * tile. The world is stopped last, because the earlier steps need it to answer.
 */
using System.Numerics;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Crossings;

/// <summary>What a nation built is kept by the world: land, advances and flags come back after logging out and in.</summary>
public class ReturnJourneys
{
    const string Canvas = "Canvas/";
    const string Advances = Canvas + "Advances Panel/";

    /// <summary>
    /// Returns the outcome rather than asserting it, so the caller can list the messages that did
    /// float when the expected one did not.
    /// </summary>
    static Task<bool> Floats(Player player, string words) => player.WaitUntil(() => FloatingShows(player, words), seconds: 10);

    /// <summary>
    /// A null reply or a missing field counts as not researched, which lets WaitUntil keep polling.
    /// </summary>
    static async Task<bool> Researched(Player player, string tech) =>
        (bool?)(await player.Query("advances_node", tech))?["researched"] == true;

    [Journey]
    public async Task Land_an_advance_and_a_flag_come_back_after_logging_out_and_in_and_a_build_with_the_world_stopped_is_refused(World world, Player player)
    {
        var name = await Enter(player, "keeper");
        var first = await SettledFirstTile(player);
        await player.Query("center_on_tile", first.X, first.Y);
        await player.Wait(seconds: 1);

        // A settle beside the first tile, sworn for.
        var settled = new[] { (first.X + 1, first.Y), (first.X - 1, first.Y), (first.X, first.Y + 1), (first.X, first.Y - 1) }.ToList();
        (int X, int Y) next = default;
        // The first free neighbour wins. It differs from first by one step on one axis, and the
        // flag's place is later derived from that step.
        foreach (var t in settled)
            if (await FreeLand(player, t))
            {
                next = t;
                break;
            }
        await ClickTile(player, next);
        await player.Sees("Swear fealty to ");
        await player.ClickText("Yes");
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Contains(next), seconds: 10), "The settle did not take the tile.");

        // An advance researched on the tree.
        await world.Run($"level {name} Realm 2");
        // The level command has been awaited; the pause gives the new level time to reach the
        // player before the tree is opened.
        await player.Wait(seconds: 2);
        await player.ClickNamed(Canvas + "Side Panel/AdvancesButton");
        await player.Frames(3);
        await player.ClickNamed(Advances + "TechTreePanel/Content/TechNode arboreal_platform");
        await player.ClickNamed(Advances + "TechDetailsPanel/ResearchButton");
        Assert.True(await player.WaitUntil(() => Researched(player, "arboreal_platform"), seconds: 10), "The research did not go through.");
        await player.Press("Escape");
        await player.Wait(seconds: 1);

        // A flag on a free tile, from the tile menu.
        var flagged = (first.X - 2 * (next.X - first.X), first.Y - 2 * (next.Y - first.Y));
        // The flag goes two tiles from first, on the side away from next, so it lands on neither
        // of the player's tiles: with first (10, 20) and next (11, 20) it is (10 - 2 * 1, 20 - 2 *
        // 0) = (8, 20).
        await player.HoldAt(await OnScreen(player, flagged), seconds: 0.7);
        await player.ClickText(await TextBeginning(player, "Flag "));
        await player.Sees("Create Map Flag");
        await player.ClickNamed(Canvas + "CreateFlagDialog/NameInput");
        await player.Type("Campfire");
        await player.ClickNamed(Canvas + "CreateFlagDialog/ConfirmButton");
        Assert.True(await player.WaitUntil(async () => (await player.Query("flags"))!["flags"]!.AsArray().Count == 1, seconds: 10), "The flag was not placed.");
        await player.Wait(seconds: 3);

        await player.ClickText("Options");
        await player.ClickNamed(Canvas + "Options Panel/LogOutButton");
        await player.Sees("Log In", withinSeconds: 20);
        // The login uses the password read from the mail sent to this name, found by the words
        // before it.
        await Arrival.LogIn(player, name, Arrival.FromMail(world, name, "Your password is: "));
        await Arrival.InWorld(player);

        // All of it is back: both tiles, the advance and the flag where it was put.
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Count == 2, seconds: 20), "Own land after logging in: " + string.Join(" ", await OwnTiles(player)));
        // The count of two covers the first tile and the settled one; this check makes sure the
        // settled one is among them.
        Assert.Contains(next, await OwnTiles(player));
        Assert.True(await player.WaitUntil(() => Researched(player, "arboreal_platform"), seconds: 10), "The advance was forgotten.");
        Assert.True(await player.WaitUntil(async () => (await player.Query("flags"))!["flags"]!.AsArray().Count == 1, seconds: 10), "The flag was forgotten.");
        // Indexing the first flag relies on the wait above, which has just seen exactly one in the
        // list.
        var flag = (await player.Query("flags"))!["flags"]![0]!;
        Assert.Equal(("Campfire", flagged.Item1, flagged.Item2), ((string?)flag["name"], (int)flag["x"]!, (int)flag["y"]!));
        await player.Query("center_on_tile", first.X, first.Y);
        await player.Wait(seconds: 1);
        await player.Screenshot("return-all-back");

        // With the world stopped, a build cannot be made and says so; nothing breaks.
        await world.Stop();
        // The click goes to the player's own first tile, centred before the world stopped, so a
        // refusal here is about the server and not about whose land it is.
        await player.ClickWith("LeftControl", await OnScreen(player, first));
        Assert.True(await Floats(player, "Unable to reach the server."), "No refusal floated; floating: " + string.Join(" | ", await Floating(player)));
        await player.Screenshot("build-world-stopped");
        await player.Wait(seconds: 3);
    }
}
