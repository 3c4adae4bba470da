using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Actions;

/// <summary>The oath that binds a player to one nation of a level tier: sworn once, then it refuses acting for another.</summary>
public class FealtyJourneys
{
    const string Canvas = "Canvas/";

    static async Task<(int X, int Y)> FreeNeighbour(Player player, (int X, int Y) of)
    {
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            var t = (of.X + dx, of.Y + dy);
            if (await FreeLand(player, t))
                return t;
        }
        Assert.Fail("No free land beside " + of);
        return default;
    }

    [Journey]
    public async Task A_player_sworn_to_one_nation_is_refused_acting_for_another_of_the_same_tier(World world, Player founder, Player wanderer)
    {
        await Arrival.EnterWorld(founder, "Eastmarch");
        var theirs = await SettledFirstTile(founder);

        // The wanderer joins Eastmarch, is made a Warrior and swears fealty to it with a first settle.
        await Arrival.SignUp(wanderer, wanderer.Name);
        await JoinNation(wanderer, "Eastmarch");
        world.Command($"rank {wanderer.Name} 1");
        Assert.True(await wanderer.WaitUntil(async () => (await OwnTiles(wanderer)).Contains(theirs), seconds: 20), "The nation's land never showed.");
        var target = await FreeNeighbour(wanderer, theirs);
        await wanderer.Query("center_on_tile", theirs.X, theirs.Y);
        await wanderer.Wait(seconds: 2);
        await ClickTile(wanderer, target);
        await wanderer.Sees("Swear fealty to Eastmarch?");
        await wanderer.ClickText("Yes");
        Assert.True(await wanderer.WaitUntil(async () => (await OwnTiles(wanderer)).Contains(target), seconds: 10), "The sworn settle did not take the tile.");

        // Removed from Eastmarch, the wanderer founds a nation of the same tier; acting for it is refused while the oath runs.
        world.Command("kick " + wanderer.Name);
        await wanderer.Sees("You have no nation at the moment.", withinSeconds: 15);
        await wanderer.ClickNamed(Canvas + "Limbo Panel/Button");
        await wanderer.Sees("Enter World");
        await wanderer.ClickNamed(Canvas + "Nation Create Panel/InputField (Legacy)");
        await wanderer.Type("Westmarch");
        await wanderer.ClickNamed(Canvas + "Nation Create Panel/Enter World");
        await Arrival.InWorld(wanderer);
        var home = await SettledFirstTile(wanderer);
        var next = await FreeNeighbour(wanderer, home);
        await wanderer.Query("center_on_tile", home.X, home.Y);
        await wanderer.Wait(seconds: 1);
        await ClickTile(wanderer, next);
        // The journey's clock runs behind the world's by the seconds it has not stepped (a minute or more on a busy
        // machine), so the oath may still read its full 12 hours or a little over.
        string? refusal = null;
        Assert.True(await wanderer.WaitUntil(async () => (refusal = (await Floating(wanderer)).FirstOrDefault(t => t.StartsWith("Fealty to ", StringComparison.Ordinal))) is not null, seconds: 5),
            "No refusal was shown.");
        Assert.Matches(@"^Fealty to Eastmarch — (11h 5\dm|12h 0\dm)$", refusal);
        await wanderer.Screenshot("fealty-refused-for-another-nation");
        await wanderer.Wait(seconds: 3);
        Assert.DoesNotContain(next, await OwnTiles(wanderer));
    }

    static async Task JoinNation(Player player, string nation)
    {
        await player.ClickNamed(Canvas + "Limbo Panel/Button (1)");
        await player.Sees("JOIN A NATION");
        await player.ClickNamed(Canvas + "Join Nation Panel/NationNameInput");
        await player.Type(nation);
        await player.ClickNamed(Canvas + "Join Nation Panel/Button");
        await Arrival.InWorld(player);
        Assert.True(await player.WaitUntil(() => Arrival.MapShown(player), seconds: 60));
    }
}
