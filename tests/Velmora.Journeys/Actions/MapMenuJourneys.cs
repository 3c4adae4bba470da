using System.Numerics;
using Velmora.Journeys.Harness;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Actions;

/// <summary>The tile menu, walks and mass jobs over a dragged rectangle, with the slots they hold handed back by clicks.</summary>
public class MapMenuJourneys
{
    static async Task<int> Timed(Player player) => (int)(await Running(player))["timed"]!;

    /// <summary>The first map action of a member asks for the oath.</summary>
    static async Task SwearIfAsked(Player player)
    {
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 3))
            await player.ClickText("Yes");
    }

    /// <summary>A straight run of free land from beside the tile, <paramref name="length"/> tiles long, in the first direction that has one.</summary>
    static async Task<List<(int X, int Y)>> FreeRun(Player player, (int X, int Y) from, int length)
    {
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, -1), (1, -1), (-1, 1) })
        {
            var run = Enumerable.Range(1, length).Select(i => (from.X + dx * i, from.Y + dy * i)).ToList();
            var all = true;
            foreach (var t in run)
                all &= await FreeLand(player, t);
            if (all)
                return run;
        }
        return [];
    }

    [Journey]
    public async Task Holding_a_free_tile_opens_its_menu_and_Move_Walk_carries_the_nation_there(World world, Player player)
    {
        await Enter(player, "walker");
        var first = await SettledFirstTile(player);
        var run = await FreeRun(player, first, 4);
        Assert.True(run.Count == 4, "No straight run of free land beside the first tile.");
        var goal = run[^1];
        await player.Query("center_on_tile", first.X, first.Y);
        await player.Wait(seconds: 1);

        await player.HoldAt(await OnScreen(player, goal), seconds: 0.7);
        await player.Sees("Move/Walk");
        Assert.True((bool)(await Running(player))["menu"]!);
        await player.Screenshot("tile-menu-free-tile");
        await player.ClickText("Move/Walk");
        await SwearIfAsked(player);
        Assert.False((bool)(await Running(player))["menu"]!);

        // Step by step the one tile moves: it never holds more than two, and ends on the goal alone.
        var most = 0;
        Assert.True(await player.WaitUntil(async () =>
        {
            var own = await OwnTiles(player);
            most = Math.Max(most, own.Count);
            return own is [var only] && only == goal && (int)(await Running(player))["walks"]! == 0;
        }, seconds: 60), "The walk never arrived; own tiles: " + string.Join(" ", await OwnTiles(player)));
        Assert.InRange(most, 1, 2);
        await player.Screenshot("walk-arrived");
    }

    [Journey]
    public async Task A_walk_to_a_tile_two_hundred_away_stops_when_its_hundred_and_fifty_steps_are_used_up(World world, Player player)
    {
        await Enter(player, "rover");
        var first = await SettledFirstTile(player);
        // Two hundred tiles straight towards the middle of the 2000-tile world along one axis: the nation's band, a
        // ring about the middle whose outer edge the first tile lies near, holds the whole way (a step may be diagonal,
        // so a goal off the axis would be nearer in steps).
        var (sx, sy) = (Math.Sign(first.X - 1000), Math.Sign(first.Y - 1000));
        (int X, int Y)? goal = null;
        foreach (var (dx, dy) in new[] { (0, -sy), (-sx, 0) })
            for (var side = 0; side <= 6 && goal is null; side++)
            {
                var t = (first.X + dx * 200 + dy * side, first.Y + dy * 200 + dx * side);
                if (await FreeLand(player, t))
                    goal = t;
            }
        Assert.True(goal is not null, "No land two hundred tiles towards the middle.");
        var far = goal!.Value;
        await player.Query("center_on_tile", far.X, far.Y);
        await player.Wait(seconds: 1);

        await player.HoldAt(await OnScreen(player, far), seconds: 0.7);
        await player.Sees("Move/Walk");
        await player.ClickText("Move/Walk");
        await SwearIfAsked(player);
        Assert.True(await player.WaitUntil(async () => (int)(await Running(player))["walks"]! == 1, seconds: 10), "The walk did not start.");

        // A step is a settle of 2.5 s of game time, so the walk takes some six minutes of it: the game runs fast.
        Assert.Equal(10, (double)(await player.Query("game_speed", 10))!);
        // The last words float for three seconds of game time, so they are looked for every second of it.
        var said = false;
        var seen = new HashSet<string>();
        try
        {
            for (var i = 0; i < 900 && (int)(await Running(player))["walks"]! > 0; i++)
            {
                foreach (var text in await Floating(player))
                    seen.Add(text);
                said |= seen.Contains("Walk range used up — click again to go on");
                await player.Wait(0.1);
            }
            foreach (var text in await Floating(player))
                seen.Add(text);
            said |= seen.Contains("Walk range used up — click again to go on");
        }
        finally
        {
            await player.Query("game_speed", 1);
        }
        Assert.Equal(0, (int)(await Running(player))["walks"]!);
        Assert.True(said, "The walk ended without saying its range was used up: " + string.Join(" | ", seen));
        var own = await OwnTiles(player);
        Assert.InRange(own.Count, 1, 2);
        Assert.DoesNotContain(far, own);
        // A hundred and fifty steps of one tile each: far from home, short of the goal.
        var walker = own[^1];
        Assert.InRange(Math.Max(Math.Abs(walker.X - first.X), Math.Abs(walker.Y - first.Y)), 100, 150);
        await player.Query("center_on_tile", walker.X, walker.Y);
        await player.Wait(seconds: 0.5);
        await player.Screenshot("walk-range-used-up");
    }

    [Journey]
    public async Task A_dragged_square_settles_two_tiles_at_a_time_and_clicks_hand_the_slots_back(World world, Player player)
    {
        await Enter(player, "mason");
        var first = await SettledFirstTile(player);
        var run = await FreeRun(player, first, 3);
        Assert.True(run.Count == 3, "No free land beside the first tile.");
        var (dx, dy) = (Math.Sign(run[0].X - first.X), Math.Sign(run[0].Y - first.Y));
        // A 3 x 3 square whose near edge touches the first tile.
        var centre = (first.X + 2 * dx, first.Y + 2 * dy);
        (int X, int Y) a = (centre.Item1 - 1, centre.Item2 + 1), b = (centre.Item1 + 1, centre.Item2 - 1);
        var usable = 0;
        for (var x = a.X; x <= b.X; x++)
            for (var y = b.Y; y <= a.Y; y++)
                if ((string?)(await Record(player, (x, y)))["type"] == "Land")
                    usable++;
        await player.Query("center_on_tile", first.X, first.Y);
        await player.Wait(seconds: 1);

        await player.DragWithButton(await OnScreen(player, a), await OnScreen(player, b), button: 1);
        await player.Sees("no mountains or water");
        await player.Sees($"{usable} tiles");
        Assert.True((bool)(await Running(player))["selection"]!);
        await player.Screenshot("area-selected");
        await player.ClickText("Settle");
        await SwearIfAsked(player);

        Assert.True(await player.WaitUntil(async () => await Timed(player) == 2, seconds: 5));
        Assert.Equal(1, (int)(await Running(player))["jobs"]!);
        await player.Screenshot("area-settling-two-at-a-time");
        for (var i = 0; i < 6; i++)
        {
            Assert.InRange(await Timed(player), 0, 2);
            await player.Wait(seconds: 0.5);
        }

        // Three quick clicks on one far tile give a slot back; with Alt held, everything stops.
        var far = await OnScreen(player, (first.X - 6 * dx + dy, first.Y - 6 * dy + dx));
        Assert.True(await player.WaitUntil(async () => await Timed(player) == 2, seconds: 5));
        for (var i = 0; i < 3; i++)
            await player.ClickAt(far);
        Assert.True(await Timed(player) <= 1);
        await player.Wait(seconds: 3);
        Assert.True(await Timed(player) <= 1, "The job took the released slot straight back.");

        await player.KeyDown("LeftAlt");
        for (var i = 0; i < 3; i++)
            await player.ClickAt(far);
        await player.KeyUp("LeftAlt");
        Assert.Equal(0, await Timed(player));
        Assert.Equal(0, (int)(await Running(player))["jobs"]!);
        var held = (await OwnTiles(player)).Count;
        await player.Wait(seconds: 3);
        Assert.Equal(held, (await OwnTiles(player)).Count);
        Assert.InRange(held, 2, 1 + usable);
    }

    [Journey(Screen = "phone:1080x2340")]
    public async Task On_a_phone_Select_Area_marks_a_tile_whose_corner_the_finger_drags(World world, Player player)
    {
        await Enter(player, "thumb");
        var first = await SettledFirstTile(player);
        var run = await FreeRun(player, first, 2);
        Assert.True(run.Count == 2, "No free land beside the first tile.");
        await player.Query("center_on_tile", first.X, first.Y);
        await player.Wait(seconds: 1);

        await player.HoldAt(await OnScreen(player, first), seconds: 0.7);
        await player.Sees("Select Area");
        await player.Screenshot("phone-tile-menu");
        await player.ClickText("Select Area");
        Assert.True((bool)(await Running(player))["selection"]!);
        await player.Sees("Cancel");

        // The finger takes the nearer corner of the one-tile square out over the free land beside it.
        await player.Drag(await OnScreen(player, first), await OnScreen(player, run[^1]));
        await player.Sees("3 tiles", withinSeconds: 3);
        await player.Sees("no mountains or water");
        await player.Screenshot("phone-area-resized");
        await player.ClickText("Settle");
        await SwearIfAsked(player);
        // The selection has closed; under the camera button the Cancel strip shows while the job runs.
        Assert.False((bool)(await Running(player))["selection"]!);
        await player.Sees("Cancel", withinSeconds: 3);
        await player.Wait(seconds: 1);
        await player.Screenshot("phone-area-settling");
        Assert.True(await player.WaitUntil(async () => (await OwnTiles(player)).Count == 3, seconds: 15),
            "Own: " + string.Join(" ", await OwnTiles(player)) + " actions: " + await Running(player) + " floating: " + (await player.Query("floating_messages"))!.ToJsonString() + " texts: " + string.Join("|", await player.VisibleTexts()));
        Assert.False((bool)(await Running(player))["selection"]!);
    }
}
