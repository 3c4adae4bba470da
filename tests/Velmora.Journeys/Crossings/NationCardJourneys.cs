/*
 * Gives a resident nation a tile near the player's first one by a world command, then long-presses
 * that tile and follows its menu to the nation's card. The press waits until the map shows an
 * owner there, since until then the tile is still free land.
 */
using Velmora.Journeys.Harness;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Crossings;

/// <summary>Another nation's card, opened from the tile menu of its land.</summary>
public class NationCardJourneys
{
    const string Resident = "Kingdom of Ashvale";

    [Journey]
    public async Task Nation_Info_in_the_menu_of_another_nations_tile_opens_its_card(World world, Player player)
    {
        await Enter(player, "neighbour");
        var first = await SettledFirstTile(player);
        (int X, int Y) theirs = default;
        // Candidates lie two tiles off: with first at (10, 20) they are (12, 20), (8, 20), (10,
        // 22) and (10, 18), tried in that order.
        foreach (var t in new[] { (first.X + 2, first.Y), (first.X - 2, first.Y), (first.X, first.Y + 2), (first.X, first.Y - 2) })
            if (await FreeLand(player, t))
            {
                theirs = t;
                break;
            }
        world.Command($"land {Resident} {theirs.X} {theirs.Y} 1");
        Assert.True(await player.WaitUntil(async () => !string.IsNullOrEmpty(await OwnerAt(player, theirs)), seconds: 20), "The resident's new land never showed.");
        await player.Query("center_on_tile", first.X, first.Y);
        await player.Wait(seconds: 1);

        await player.HoldAt(await OnScreen(player, theirs), seconds: 0.7);
        await player.Sees("Nation Info");
        await player.Sees("Attack");
        await player.Sees("Add Nation to Chat");
        await player.Screenshot("tile-menu-other-nation");
        await player.ClickText("Nation Info");
        await player.Sees(Resident, withinSeconds: 10);
        // A null reply or a missing field compares unequal to 2, so the poll goes on instead of
        // throwing.
        Assert.True(await player.WaitUntil(async () => (await player.Query("nation_info"))?["framed"]?.GetValue<int>() == 2, seconds: 12), "The card never filled.");
        await player.Screenshot("nation-card-from-map");
    }
}
