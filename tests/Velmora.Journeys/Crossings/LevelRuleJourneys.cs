using System.Numerics;
using Velmora.Journeys.Harness;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Crossings;

/// <summary>The land rules as a nation grows: its band moves with its level, and past level 75 it leaves the new players' zone.</summary>
public class LevelRuleJourneys
{
    static readonly Vector2 MapCentre = new(1000, 1000);

    static async Task<(int Level, float Inner, float Outer)> Rules(Player player)
    {
        var rules = (await player.Query("land_rules"))!;
        return ((int)rules["level"]!, (float)rules["inner"]!, (float)rules["outer"]!);
    }

    static float Distance((int X, int Y) t) => Vector2.Distance(new Vector2(t.X, t.Y + 0.5f), MapCentre);

    [Journey]
    public async Task A_level_up_moves_the_band_at_once_and_past_level_75_the_zone_is_given_up(World world, Player player)
    {
        var name = await Enter(player, "climber");
        var first = await SettledFirstTile(player);
        Assert.True((bool)(await player.Query("in_zone", first.X, first.Y))!, "A newcomer should arrive in the new players' zone.");
        var before = await Rules(player);

        // At level 75 the nation may still hold zone land; the land rules know the level within seconds.
        world.Command($"level {name} Realm 75");
        Assert.True(await player.WaitUntil(async () => (await Rules(player)).Level == 75, seconds: 5), "The level never reached the land rules.");
        Assert.Contains(first, await OwnTiles(player));
        // The nation takes zone land that the band of level 76 still allows, so only the zone's rule can take it away.
        var zoneLand = (await player.Query("zone_land", 760f, 1030f))!;
        (int X, int Y) held = ((int)zoneLand[0]!, (int)zoneLand[1]!);
        world.Command($"land {name} Realm {held.X} {held.Y} 1");
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Contains(held), seconds: 20), "The zone land never came.");

        // One level more and the zone's land is given up with its message; no tile of the nation stays in it.
        world.Command($"level {name} Realm 76");
        Assert.True(await player.WaitUntil(() => FloatingShows(player, "Cannot cross into Noobland"), seconds: 10),
            "No zone message; floating: " + string.Join(" | ", await Floating(player)));
        await player.Screenshot("zone-given-up");
        Assert.True(await player.WaitUntil(async () =>
        {
            var own = await OwnTiles(player);
            foreach (var t in own)
                if ((bool)(await player.Query("in_zone", t.X, t.Y))!)
                    return false;
            return true;
        }, seconds: 30), "Zone land is still held: " + string.Join(" ", await OwnTiles(player)));
        var rules = await Rules(player);
        Assert.Equal(76, rules.Level);
        Assert.True(before.Inner != rules.Inner || before.Outer != rules.Outer, $"The band did not move: {before} then {rules}.");
        foreach (var t in await OwnTiles(player))
            Assert.InRange(Distance(t), rules.Inner - 1, rules.Outer + 1);
    }
}
