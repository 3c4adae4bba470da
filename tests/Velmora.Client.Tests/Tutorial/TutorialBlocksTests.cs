/*
 * Checks the static helpers that lessons are put together from: cycling between targets, the arrow
 * that remembers its tile, the search around the camera, the tile tests, the fork condition, the
 * hint text and scrolling to a list row. The helpers take little as arguments and read the rest
 * from shared state, so the constructor sets the player id, the main camera and the land first.
 * Time passes only through Frames, which the cycle and the layout depend on.
 */
using Velmora.Client.Net;
using Velmora.Client.Tests.Territory;
using Velmora.Client.Tutorial;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Tutorial;

/// <summary>The lesson building blocks over a small world: our tile at (5, 5), the camera over it.</summary>
public sealed class TutorialBlocksTests : TerritoryTest
{
    public TutorialBlocksTests()
    {
        SessionData.PlayerId = "p1";
        var camera = new Node("Main Camera").Add<Camera>();
        camera.IsMain = true;
        // With the camera at (5, 5.5) the search starts from tile (5,5), as the radius-zero test
        // shows.
        camera.Transform.Position = new(5, 5.5f, -10);
        Own((5, 5));
    }

    public override void Dispose()
    {
        // The ally set is static and would turn the enemies of a later test into allies.
        SessionData.AllyNationIds.Clear();
        base.Dispose();
    }

    static RectTransform Widget(string name)
    {
        var node = new Node(name, null, new RectTransform());
        node.Add<Canvas>();
        return (RectTransform)node.Transform;
    }

    /// <summary>
    /// Ignores the flag that a real step uses to decide whether it may scroll; a null rect stands
    /// for a step with nothing to show.
    /// </summary>
    static Func<bool, TutorialTarget> Step(RectTransform? rect) => _ => rect is null ? TutorialTarget.None : TutorialTarget.OfUi(rect);

    [Fact]
    public void A_cycle_moves_on_every_few_seconds_and_passes_over_steps_with_nothing_to_show()
    {
        RectTransform a = Widget("A"), b = Widget("B"), c = Widget("C");
        var onlySecond = new[] { Step(null), Step(b), Step(null) };
        var all = new[] { Step(a), Step(b), Step(c) };
        var seen = new List<RectTransform?>();
        // Each round moves the clock on by one whole step. The test counts three different targets
        // instead of naming their order, so it does not matter which step the clock starts on.
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(b, TutorialLessons.Cycle(onlySecond).Ui);
            seen.Add(TutorialLessons.Cycle(all).Ui);
            Frames(1, TutorialLessons.CycleSeconds);
        }
        Assert.Equal(3, seen.Distinct().Count());
        Assert.True(TutorialLessons.Cycle().IsEmpty);
    }

    [Fact]
    public void A_tile_arrow_keeps_its_tile_and_once_the_tile_stops_qualifying_never_points_again()
    {
        var memory = new TileMemory();
        var free = new HashSet<Vector2Int> { new(6, 5) };
        bool Test(Vector2Int t) => free.Contains(t);

        Assert.Equal(new Vector2Int(6, 5), TutorialLessons.TileArrow(memory, Test, 10).Tile);
        free.Add(new(4, 5));
        Assert.Equal(new Vector2Int(6, 5), TutorialLessons.TileArrow(memory, Test, 10).Tile);
        // Tile (4,5) still qualifies at this point, so an empty arrow proves that the memory gives
        // up for good instead of choosing another tile.
        free.Remove(new(6, 5));
        Assert.True(TutorialLessons.TileArrow(memory, Test, 10).IsEmpty);
        Assert.True(TutorialLessons.TileArrow(memory, Test, 10).IsEmpty);
        Assert.True(memory.Lost);
    }

    [Fact]
    public void The_tile_search_goes_ring_by_ring_and_radius_zero_tries_only_the_camera_tile()
    {
        var tried = new List<Vector2Int>();
        Assert.False(TutorialManager.FindTileNearCamera(t => { tried.Add(t); return false; }, 0, out _));
        Assert.Equal([new Vector2Int(5, 5)], tried);

        // Column 7 is two tiles from the camera tile, inside radius 3. Several tiles of that
        // column could be found, so only X is checked.
        Assert.True(TutorialManager.FindTileNearCamera(t => t.X == 7, 3, out var found));
        Assert.Equal(7, found.X);
        Assert.False(TutorialManager.FindTileNearCamera(_ => true, -1, out _));
    }

    [Fact]
    public void Tile_tests_know_our_land_free_land_beside_it_and_enemies_that_are_not_allies()
    {
        // Both enemy tiles touch (5,5), so adjacency is never the reason for a refusal of (4,5):
        // it fails as empty land because it is owned, and as an enemy only while its nation is an
        // ally.
        Theirs((4, 5), (5, 6));
        SessionData.AllyNationIds.Add(Them);
        Assert.True(TutorialLessons.OwnTile(new(5, 5)));
        Assert.True(TutorialLessons.EmptyNextToUs(new(6, 5)));
        Assert.False(TutorialLessons.EmptyNextToUs(new(8, 8)));
        Assert.False(TutorialLessons.EmptyNextToUs(new(4, 5)));
        Assert.False(TutorialLessons.EnemyNextToUs(new(4, 5)));

        SessionData.AllyNationIds.Clear();
        Assert.True(TutorialLessons.EnemyNextToUs(new(4, 5)));
        Assert.False(TutorialLessons.EnemyNextToUs(new(6, 5)));
    }

    [Fact]
    public void The_fork_comes_once_more_than_twenty_one_counted_basics_are_seen()
    {
        TutorialManager.Boot();
        Frames(2);
        var runner = TutorialManager.Instance!;
        runner.MarkSeen("basics_done");
        runner.MarkSeen("farewell");
        foreach (var id in TutorialLessons.BasicOrder.Where(id => id is not ("basics_done" or "farewell")).Take(21))
            runner.MarkSeen(id);
        Assert.False(TutorialLessons.BasicsAlmostDone());
        // Index 21 is the first id that Take(21) left out. That holds while neither of the two
        // uncounted ids stands among the first 22 of BasicOrder.
        runner.MarkSeen(TutorialLessons.BasicOrder[21]);
        Assert.True(TutorialLessons.BasicsAlmostDone());
    }

    [Fact]
    public void A_hint_says_where_a_panel_is_only_while_it_is_closed()
    {
        Assert.Equal("", TutorialLessons.Hint(() => true, "Quests"));
        Assert.Equal(" You can find it in <color=#FFD84A>Quests</color> - the arrow shows where to open it.", TutorialLessons.Hint(() => false, "Quests"));
    }

    [Fact]
    public void An_element_below_the_visible_part_of_a_list_is_scrolled_to_once_and_pointed_at_next()
    {
        var view = (RectTransform)new Node("List", Widget("Canvas").Node, new RectTransform()).Transform;
        view.SizeDelta = new(200, 200);
        var list = view.Node.Add<ScrollView>();
        var content = (RectTransform)new Node("Content", view.Node, new RectTransform()).Transform;
        content.AnchorMin = content.AnchorMax = content.Pivot = new(0.5f, 1);
        content.SizeDelta = new(200, 1000);
        list.Content = content;
        var row = (RectTransform)new Node("Row", content.Node, new RectTransform()).Transform;
        row.AnchorMin = row.AnchorMax = row.Pivot = new(0.5f, 1);
        row.SizeDelta = new(200, 40);
        // The row's top lies 600 below the top of the content, while the view shows only the first
        // 200, so the row starts well out of sight.
        row.AnchoredPosition = new(0, -600);
        Frames(1);
        var step = TutorialLessons.UiStep(() => row);

        // Without leave to scroll the step stays empty and moves nothing. With it, the step
        // scrolls but is still empty for that call; only the next call returns the row. The rest
        // position is 0.15 * 200 = 30 below the view's top, so the content has moved 570 of the
        // 600.
        Assert.True(step(false).IsEmpty);
        Assert.Equal(0, content.AnchoredPosition.Y);
        Assert.True(step(true).IsEmpty);
        Assert.True(TutorialLessons.InViewport(row), $"content at {content.AnchoredPosition}, row {row.WorldRect}, view {view.WorldRect}");
        Assert.Same(row, step(false).Ui);
        // The row's top rests 15 % of the list's height below the list's top.
        Assert.Equal(view.WorldRect.YMax - 0.15f * 200, row.WorldRect.YMax, 0.5f);
    }
}
