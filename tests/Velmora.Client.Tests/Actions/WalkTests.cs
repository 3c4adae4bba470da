/*
 * Plays whole walks of the walk system over the test map, frame by frame, and checks where the
 * land ends up and what is logged or shown. A walk queues settles ahead and evacuations behind in
 * the shared action system, so tests wait until both walks and actions are idle. Slots it gives
 * back go to the static idle tracker, which the constructor resets before each test.
 */
using Velmora.Client.Map;
using Velmora.Client.Actions;
using Velmora.Client.MapView;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Tests.Actions;

public sealed class WalkTests : ActionTest
{
    readonly WalkActionSystem Walks;

    public WalkTests()
    {
        IdleActionSlotTracker.Reset();
        // Without a socket object the link counts as healthy.
        Objects.DestroyNow(GameWebSocket.Instance!.Node);
        Walks = new Node("WalkActionSystem", Actions.Node.Parent).Add<WalkActionSystem>();
        // The stats panel fills in its defaults at its start; the walks here run on a budget of two.
        Frames(1);
        SetStat(Client.Stats.StatType.MaxSimultaneousAttacks, 2f);
    }

    static List<string> Floating() => Objects.FindAll<WorldText>().Where(t => t.Node.Name == "FloatingMsg").Select(t => t.Text).ToList();

    HashSet<Vector2Int> OwnNow() => [.. Territory.PlayerTiles];

    [Fact]
    public void A_lone_tile_walks_to_its_goal_letting_each_tile_behind_it_go()
    {
        Own((1, 1));
        Walks.StartWalk(new(5, 1));
        Assert.Equal(1, Walks.ActiveWalkCount);
        var most = 0;
        // The frame count caps the run at forty seconds so that a stuck walk fails instead of
        // hanging. Both counters are needed, as bars may outlast the walk.
        for (var frame = 0; frame < 60 * 40 && Walks.ActiveWalkCount + Actions.ActiveActionCount > 0; frame++)
        {
            Frames(1);
            most = Math.Max(most, Territory.PlayerTileCount);
        }
        Seconds(3f);
        Assert.Equal([new(5, 1)], OwnNow());
        // Sampled after every frame, the land peaks at two tiles: the new one is claimed before
        // the old one is given up.
        Assert.Equal(2, most);
        Assert.Equal(0, Walks.ActiveWalkCount);
        Assert.Contains("[WalkAction] Walk complete.", Logged);
    }

    [Fact]
    public void A_walk_toward_a_far_goal_goes_on_in_stretches_and_stops_at_its_range_of_150()
    {
        // A long strip of open land, 200 tiles from the walker to the goal.
        const int Long = 210, Narrow = 5;
        Grid._mapW = Long;
        Grid._mapH = Narrow;
        // The tile arrays must match the new width times height, so all four fields are replaced
        // together before land is placed.
        Grid._rawTileTypes = new byte[Long * Narrow];
        Grid._tileData = new TileData[Long * Narrow];
        Own((1, 2));
        Walks.StartWalk(new(201, 2));
        for (var frame = 0; frame < 60 * 900 && Walks.ActiveWalkCount + Actions.ActiveActionCount > 0; frame++)
            Frames(1);
        Assert.Contains("Walk range used up — click again to go on", Floating());
        Seconds(3f);

        // Starting at x = 1, the range of 150 ends at 151, 50 short of the goal.
        Assert.Equal([new(151, 2)], OwnNow());
        Assert.Contains(Logged, l => l.StartsWith("[WalkAction] walk goes on: +", StringComparison.Ordinal) && l.EndsWith("150/150 tiles)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_walk_needs_two_free_slots_and_a_walk_to_own_land_finds_no_way()
    {
        Own((1, 1), (1, 2), (2, 1), (2, 2));
        Assert.True(Actions.TryQueueAction(new(3, 3), isSettle: true, false, false));
        Walks.StartWalk(new(8, 8));
        // The settle holds one of the two slots. The refusal comes within StartWalk itself, so no
        // frame is run before looking for the message.
        Assert.Contains("No actions available", Floating());
        Assert.Equal(0, Walks.ActiveWalkCount);

        Actions.CancelAllActions();
        Walks.StartWalk(new(2, 2));
        // The route search reports after StartWalk returns, so the missing way shows up a little
        // later, unlike the slot refusal.
        Frames(2);
        Assert.Contains("Area Inaccessible", Floating());
        Assert.Equal(0, Walks.ActiveWalkCount);
    }

    [Fact]
    public void A_walk_that_ends_at_its_first_step_holds_no_slots()
    {
        // The walk plans across unseen ground; its first tile turns out to be the water at (6, 6).
        var fog = new Node("FogOfWarManager", Actions.Node.Parent).Add<FogOfWarManager>();
        fog.gridManager = Grid;
        fog.Initialize(W, H);
        Own((5, 5));
        Walks.StartWalk(new(7, 7));
        // The first step is tried inside StartWalk: route, check and stop all happen before any
        // frame passes.
        Assert.Contains("[WalkAction] Tile (6, 6) no longer walkable — stopping walk.", Logged);
        Assert.Equal(0, Walks.ActiveWalkCount);
        // The latest possible job time asks whether the ended walk still reserves anything, and
        // the answer must be 0.
        Assert.Equal(0, Walks.ReserveForJob(float.MaxValue));
        // A start time of -1 lies before every release, so the count shows both slots the walk
        // gave back.
        Assert.Equal(2, IdleActionSlotTracker.BlockingCooldownCountForJob(-1f));
    }

    [Fact]
    public void Stopping_gives_back_the_walks_slots_and_the_triple_click_release_picks_the_walk()
    {
        Own((1, 1));
        var menu = new Node("TileContextMenu", Actions.Node.Parent).Add<TileContextMenu>();
        Walks.StartWalk(new(8, 1));
        Frames(3);
        // The settle ahead and the evacuate behind: a normal walk's two slots.
        Assert.Equal(2, Actions.ActiveActionCount);
        Assert.NotNull(Walks.GetMostRecentStepStartTime());
        // A single release ends the whole walk with both its bars, not just one of its two
        // actions.
        menu.ReleaseOneSlot();
        Assert.Equal(0, Walks.ActiveWalkCount);
        Assert.Equal(0, Actions.ActiveActionCount);
        Seconds(5f);
        // The settle was cancelled: the walker stays where it stood.
        Assert.Equal([new(1, 1)], OwnNow());

        // A new walk can start although the earlier release is just five seconds old, because
        // cooldowns hold back jobs begun before it.
        Walks.StartWalk(new(8, 1));
        Frames(3);
        menu.CancelAllPendingActions();
        Assert.Equal(0, Walks.ActiveWalkCount);
        Assert.Equal(0, Actions.ActiveActionCount);
    }

    [Theory]
    [InlineData(new[] { 3, 3 }, true, false)]
    [InlineData(new[] { 3, 3, 3, 4 }, false, true)]
    [InlineData(new[] { 3, 3, 4, 4, 5, 5 }, false, false)]
    public void The_walker_is_a_lone_tile_or_a_pair(int[] flat, bool isolated, bool pair)
    {
        // Attribute arguments cannot hold vectors, so the tiles come as a flat list of x and y in
        // turn, the first being the tile asked about.
        var own = new HashSet<Vector2Int>();
        for (var i = 0; i < flat.Length; i += 2)
            own.Add(new(flat[i], flat[i + 1]));
        var t = new Vector2Int(flat[0], flat[1]);
        Assert.Equal(isolated, WalkActionSystem.IsIsolated(t, own));
        Assert.Equal(pair, WalkActionSystem.TryGetPair(t, own, out _));
    }
}
