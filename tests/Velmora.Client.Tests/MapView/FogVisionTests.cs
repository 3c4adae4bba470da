/*
 * Tests the fog manager on its own, over a bare 40 by 30 grid without a territory. A recalculation
 * takes the own tiles, returns those newly seen and hands out those that fell from visible to
 * explored. States carry over from one call to the next, so a test that needs a dark map resets it
 * first. Beyond sight itself, the tests cover the forced view, the incremental path, the saved
 * bitmask and when the fog layer is drawn.
 */
using Velmora.Engine;
using Velmora.Client.Map;
using Velmora.Client.MapView;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.MapView;

public sealed class FogVisionTests : ClientTest
{
    const int W = 40, H = 30;
    readonly GridManager grid;
    readonly FogOfWarManager fog;

    public FogVisionTests()
    {
        // The holder stays inactive until both components exist, so neither becomes active without
        // the other. The map fields are then filled by hand, before the fog is sized to them.
        var holder = new Node("Map");
        holder.SetActive(false);
        grid = new Node("GridManager", holder).Add<GridManager>();
        fog = new Node("FogOfWar", holder).Add<FogOfWarManager>();
        holder.SetActive(true);
        grid._mapW = W;
        grid._mapH = H;
        grid._rawTileTypes = new byte[W * H];
        fog.gridManager = grid;
        fog.Initialize(W, H);
    }

    public override void Dispose()
    {
        Objects.DestroyNow(fog.Node.Parent!);
        base.Dispose();
    }

    void Mountain(int x, int y) => grid._rawTileTypes![x + y * W] = (byte)TileType.Mountain;

    /// <summary>
    /// Returns only the tiles newly brought into sight, so repeating a call over unchanged land
    /// gives an empty set.
    /// </summary>
    HashSet<int> See(params (int X, int Y)[] own) => fog.RecalculateVision(own.Select(t => new Vector2Int(t.X, t.Y)).ToList(), out _);

    List<(int, int)> Visible() =>
        [.. from y in Enumerable.Range(0, H) from x in Enumerable.Range(0, W) where fog.GetFogState(x, y) == FogOfWarManager.VISIBLE select (x, y)];

    [Fact]
    public void A_lone_tile_sees_the_square_of_its_radius_and_nothing_is_seen_through_a_mountain()
    {
        var fresh = See((10, 10));
        // A radius of 5 gives a square 11 tiles wide, 5 to 15 on each axis, and 11 * 11 is 121.
        Assert.Equal(121, fresh.Count);
        Assert.All(Visible(), t => Assert.True(t.Item1 is >= 5 and <= 15 && t.Item2 is >= 5 and <= 15));

        // A wall of mountains east of the tile: the wall is seen, the land behind it only around its ends.
        for (var y = 0; y < H; y++)
            Mountain(11, y);
        // Without the reset, the tiles behind the wall would read as explored from the first look
        // instead of unseen.
        fog.ResetToUnseen();
        See((10, 10));
        Assert.Equal(FogOfWarManager.VISIBLE, fog.GetFogState(11, 10));
        Assert.Equal(FogOfWarManager.UNSEEN, fog.GetFogState(12, 10));
        // Standing on a mountain does not stop the own tile's sight.
        fog.ResetToUnseen();
        See((11, 10));
        // The view from x = 11 ends at 11 + 5 = 16, and the wall's only column is the one the tile
        // stands on.
        Assert.Equal(FogOfWarManager.VISIBLE, fog.GetFogState(16, 10));
    }

    [Fact]
    public void Losing_land_turns_what_it_saw_explored_and_never_unseen()
    {
        See((10, 10));
        // With no land left, all 121 tiles drop to explored together. (4, 4) lay just outside the
        // square and was never seen, so it stays unseen.
        var fresh = fog.RecalculateVision([], out var explored);
        Assert.Empty(fresh);
        Assert.Equal(121, explored.Count);
        Assert.Equal(FogOfWarManager.EXPLORED, fog.GetFogState(5, 5));
        Assert.Equal(FogOfWarManager.UNSEEN, fog.GetFogState(4, 4));
    }

    [Fact]
    public void Allies_scans_and_tower_bonuses_widen_the_view()
    {
        // The ally's tile sees as far as an own one, 30 + 5 = 35 across and 20 + 5 = 25 up; the
        // second ally has no tiles, which must be accepted.
        fog.RecalculateVision([new(10, 10)], out _, [[new Vector2Int(30, 20)], []]);
        Assert.Equal(FogOfWarManager.VISIBLE, fog.GetFogState(35, 25));
        Assert.Equal(FogOfWarManager.UNSEEN, fog.GetFogState(36, 25));

        fog.SetScans([[-5, -5, 3, 3]]);
        // Bonuses are keyed by tile index, here 10 + 10 * 40 = 410, and add to the radius of that
        // tile alone.
        fog.SetTowerVisionBonuses(new() { [10 + 10 * W] = 5 });
        See((10, 10));
        Assert.Equal(FogOfWarManager.VISIBLE, fog.GetFogState(0, 0));
        Assert.Equal(FogOfWarManager.VISIBLE, fog.GetFogState(3, 3));
        Assert.Equal(FogOfWarManager.VISIBLE, fog.GetFogState(20, 20)); // r + 5 = 10 around the tower
        Assert.Equal(FogOfWarManager.UNSEEN, fog.GetFogState(21, 10));
    }

    [Fact]
    public void Forced_view_reports_nothing_and_ending_it_demotes_what_no_source_sees()
    {
        See((10, 10));
        fog.SetForceAllVisible(true);
        // The whole map turns visible, yet none of it is reported as newly seen.
        Assert.Empty(See((10, 10)));
        Assert.Equal(FogOfWarManager.VISIBLE, fog.GetFogState(39, 29));
        fog.SetForceAllVisible(false);
        See((10, 10));
        // Ending the forced view changes nothing until the next recalculation is checked; a tile
        // seen only through it then counts as explored, not unseen.
        Assert.Equal(FogOfWarManager.EXPLORED, fog.GetFogState(39, 29));
        Assert.Equal(FogOfWarManager.VISIBLE, fog.GetFogState(15, 15));
    }

    // Under the forced view a recalculation writes the states only when some tile is not visible: one knocked back
    // (here the whole map, unseen again) is visible once more after the next.
    [Fact]
    public void Under_the_forced_view_a_map_knocked_back_to_unseen_is_all_visible_again_after_the_next_recalculation()
    {
        fog.SetForceAllVisible(true);
        See((10, 10));
        See((10, 10));
        Assert.Equal(W * H, Visible().Count);
        fog.ResetToUnseen();
        Assert.Empty(See((10, 10)));
        Assert.Equal(W * H, Visible().Count);
    }

    [Fact]
    public void A_radius_as_wide_as_the_map_shows_it_all_and_a_smaller_one_demotes_again()
    {
        fog.visionRadius = 40;
        See((10, 10));
        Assert.Equal(FogOfWarManager.VISIBLE, fog.GetFogState(39, 29));
        // The own land is the same in both calls, so comparing gained and lost tiles alone would
        // miss the change; a new radius has to be noticed by itself.
        fog.visionRadius = 5;
        See((10, 10));
        Assert.Equal(FogOfWarManager.EXPLORED, fog.GetFogState(39, 29));
    }

    // The incremental path must leave exactly the states a full recalculation would: checked against a second fog
    // that never has a baseline, over random walks of settling and losing tiles with mountains about.
    [Fact]
    public void Incremental_recalculation_matches_a_full_one()
    {
        // The fixed seed makes mountains and moves the same on each run, so a failure can be
        // repeated.
        var rng = new Random(7);
        for (var i = 0; i < 60; i++)
            Mountain(rng.Next(W), rng.Next(H));
        var holder = new Node("Other");
        var full = holder.Add<FogOfWarManager>();
        // Both fogs read the same grid, so the same mountains block their sight.
        full.gridManager = grid;
        full.Initialize(W, H);
        var own = new HashSet<Vector2Int> { new(20, 15) };
        for (var step = 0; step < 80; step++)
        {
            var t = new Vector2Int(rng.Next(W), rng.Next(H));
            // Add answers false when the tile is already owned, and the tile is then given up
            // instead. The last one is kept, so the land never becomes empty.
            if (!own.Add(t) && own.Count > 1)
                own.Remove(t);
            fog.RecalculateVision(own, out var exploredA);
            full.SetForceAllVisible(false); // drops the baseline: always the full path
            full.RecalculateVision(own, out var exploredB);
            for (var i = 0; i < W * H; i++)
                Assert.Equal(full.GetFogState(i), fog.GetFogState(i));
        }
        // This node is not under the shared holder, so Dispose would not remove it.
        Objects.DestroyNow(holder);
    }

    [Fact]
    public void The_explored_bitmask_round_trips_and_a_short_one_merges_what_it_covers()
    {
        See((10, 10));
        var bits = fog.ExportExploredBitmask()!;
        // One bit a tile, rounded up to whole bytes: 1200 tiles take 150.
        Assert.Equal((W * H + 7) / 8, bits.Length);
        fog.ResetToUnseen();
        Assert.True(fog.MergeExploredBitmask(bits));
        Assert.Equal(FogOfWarManager.EXPLORED, fog.GetFogState(15, 15));
        // The result tells whether the merge changed anything; a second merge of the same bits
        // finds those tiles explored already.
        Assert.False(fog.MergeExploredBitmask(bits));
        fog.ResetToUnseen();
        // 10 * 40 / 8 is 50 bytes, which cover rows 0 to 9. Row 5 comes back, while row 12 stays
        // unseen although the full mask held it.
        fog.MergeExploredBitmask(bits[..(10 * W / 8)]);
        Assert.Equal(FogOfWarManager.EXPLORED, fog.GetFogState(5, 5));
        Assert.Equal(FogOfWarManager.UNSEEN, fog.GetFogState(5, 12));
    }

    /// <summary>
    /// The steps are powers of two times 2^(k/6): 8 * 2^(2/6) is about 10.079 and 8 * 2^(3/6) about
    /// 11.314. A size of 10.08 lies a hair above its step and must still stay on it, not jump to
    /// the next; exact steps such as 8 and 16 map to themselves.
    /// </summary>
    [Theory]
    [InlineData(10.0f, 10.079f)]
    [InlineData(10.05f, 10.079f)]
    [InlineData(10.08f, 10.079f)]
    [InlineData(10.5f, 11.314f)]
    [InlineData(8f, 8f)]
    [InlineData(16f, 16f)]
    public void The_fog_is_drawn_for_the_zoom_rounded_up_to_a_sixth_of_an_octave(float size, float drawn) =>
        Assert.Equal(drawn, FogOfWarManager.QuantizedOrtho(size), 2);

    [Fact]
    public void The_fog_layer_is_drawn_only_while_the_view_holds_fog()
    {
        var camera = new Node("Main Camera").Add<Velmora.Engine.Graphics.Camera>();
        camera.IsMain = true;
        // The view is small enough to lie inside the lit square from 5 to 15, so it holds no fog.
        // Moved to x = 20 it looks beyond that square and the layer must come on, then go off
        // again on the way back.
        camera.OrthographicSize = 2;
        camera.Transform.Position = new System.Numerics.Vector3(10, 10, -10);
        See((10, 10));
        var quad = fog.Node.Find("FogOfWarQuad")!.Get<Velmora.Engine.Graphics.SpriteRenderer>()!;

        Frames();
        Assert.False(quad.Enabled);

        camera.Transform.Position = new System.Numerics.Vector3(20, 10, -10);
        Frames();
        Assert.True(quad.Enabled);

        camera.Transform.Position = new System.Numerics.Vector3(10, 10, -10);
        Frames();
        Assert.False(quad.Enabled);
        Objects.DestroyNow(camera.Node);
    }
}
