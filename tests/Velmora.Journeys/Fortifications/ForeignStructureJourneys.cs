using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Fortifications;

/// <summary>Another nation's defences as an attacker meets them: a tower that answers the attack, and its info.</summary>
public class ForeignStructureJourneys
{
    /// <summary>A resident nation of the first band; the operator gives it land and a tower beside the player.</summary>
    const string Neighbour = "Kingdom of Ashvale";

    static readonly (int X, int Y)[] Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    static async Task<JsonNode?> Structure(Player player, (int X, int Y) t) => await player.Query("structure", t.X, t.Y);

    [Journey]
    public async Task An_arrow_tower_beside_an_attacked_tile_fires_and_its_info_names_its_builder(World world, Player player)
    {
        await Enter(player, "archer");
        var first = await SettledFirstTile(player);
        // The target beside our tile, and the tower's tile beyond it, both free plain land.
        (int X, int Y)? target = null, tower = null;
        foreach (var (dx, dy) in Sides)
        {
            (int X, int Y) near = (first.X + dx, first.Y + dy), far = (first.X + 2 * dx, first.Y + 2 * dy);
            if (await FreeLand(player, near) && await FreeLand(player, far))
            {
                (target, tower) = (near, far);
                break;
            }
        }
        Assert.True(target is not null, "No free land beside the first tile.");
        world.Command($"land {Neighbour} {target!.Value.X} {target.Value.Y}");
        world.Command($"land {Neighbour} {tower!.Value.X} {tower.Value.Y}");
        world.Command($"fort {Neighbour} {tower.Value.X} {tower.Value.Y} arrow");
        await player.Query("center_on_tile", target.Value.X, target.Value.Y);
        await player.Query("camera_zoom", 2.5);
        Assert.True(await player.WaitUntil(async () => (bool?)(await Structure(player, tower.Value))?["drawn"] == true, seconds: 20), "The tower was not drawn.");
        Assert.True(await player.WaitUntil(async () => !string.IsNullOrEmpty(await OwnerAt(player, target.Value)), seconds: 20), "The target never showed as theirs.");
        await player.Wait(seconds: 1);

        await ClickTile(player, target.Value);
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 5))
            await player.ClickText("Yes");
        Assert.True(await player.WaitUntil(async () => (bool)(await Running(player, target.Value))["attacking"]!, seconds: 5), "The attack did not start.");
        // The attack wakes the tower: its arrows fly at our land.
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("defence_effects"))!["shots"]! > 0, seconds: 10), "The tower never fired.");
        await player.Screenshot("arrow-tower-answers");

        await player.Query("show_structure_info", tower.Value.X, tower.Value.Y);
        await player.Sees("Arrow Tower (Level 1)", withinSeconds: 10);
        await player.Sees("Built By");
        await player.Sees(Neighbour);
        await player.Wait(seconds: 1);
        await player.Screenshot("arrow-tower-foreign-info");
    }
}
