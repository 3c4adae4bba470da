using Velmora.Client.MapView;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Engine.Scene;
using TerritoryManager = Velmora.Client.Territory.TerritoryManager;

namespace Velmora.Client.Tests.Territory;

/// <summary>
/// A world snapshot painted one nation a frame, and what happens meanwhile: pushes, a newer snapshot, a log-out, a
/// change of nation and the end of the scene.
/// </summary>
public sealed class SnapshotSpreadTests : TerritoryTest
{
    readonly FakeServer server;
    readonly double savedSlice = TerritoryManager.SnapshotSliceMs;
    readonly TileBorderRenderer borders;

    public SnapshotSpreadTests()
    {
        var (service, fake) = FakeServer.Create();
        server = fake;
        ServerServiceLocator.SetService(service);
        SessionData.WorldId = "w1";
        SessionData.NationRank = 2;
        Territory._ownTerritoryRestored = true;
        borders = new Node("TileBorderRenderer", Territory.Node.Parent).Add<TileBorderRenderer>();
        borders.gridManager = Grid;
        TerritoryManager.SnapshotSliceMs = 0; // a frame for every nation
        Territory.PaintOtherNations([], rebuildBorders: false); // the loader's first paint
    }

    public override void Dispose()
    {
        TerritoryManager.SnapshotSliceMs = savedSlice;
        ServerServiceLocator.SetService(new MockServerService());
        base.Dispose();
    }

    static NationTerritoryData Nation(string id, params (int X, int Y)[] tiles) => new()
    {
        NationId = id,
        NationName = id + "land",
        ColorR = 1f,
        Tiles = tiles.Select(t => new Vector2Int(t.X, t.Y)).ToArray(),
    };

    Task Snapshot(params NationTerritoryData[] nations)
    {
        server.World = () => Task.FromResult(new AllTerritoryResult { Success = true, Nations = nations });
        return Territory.RefreshAllTerritoryAsync();
    }

    [Fact]
    public async Task Pushes_that_come_while_a_snapshot_is_painted_outlive_it()
    {
        // a, then b with 7,5, then e, which no longer holds 8,5 in the server's copy.
        var painting = Snapshot(Nation("a", (5, 5)), Nation("b", (6, 5), (7, 5)), Nation("e", (9, 9)));
        Frames(1);
        Assert.Equal(("a", ""), (OwnerAt(5, 5), OwnerAt(6, 5)));
        // Before b and e are reached, the world tells of newer owners of both tiles.
        Territory.ApplyRemoteTile("tile_claim", "d", "dland", TheirColour, new(7, 5));
        Territory.ApplyRemoteTile("tile_claim", "e", "eland", TheirColour, new(8, 5));
        Frames(5);
        await painting;

        Assert.Equal(("a", "b", "d", "e"), (OwnerAt(5, 5), OwnerAt(6, 5), OwnerAt(7, 5), OwnerAt(8, 5)));
    }

    public enum Change { LogOut, OtherNation, SceneEnds }

    [Theory]
    [InlineData(Change.LogOut)]
    [InlineData(Change.OtherNation)]
    [InlineData(Change.SceneEnds)]
    public async Task A_snapshot_stops_when_the_session_or_the_scene_it_was_for_ends(Change change)
    {
        Own((2, 2));
        var painting = Snapshot(Nation("a", (5, 5)), Nation(Us, (2, 2)), Nation("b", (6, 5)));
        Frames(2);
        Assert.Equal("a", OwnerAt(5, 5));
        switch (change)
        {
            case Change.LogOut:
                SessionData.Clear();
                break;
            case Change.OtherNation:
                SessionData.NationId = "joined";
                break;
            case Change.SceneEnds:
                Objects.DestroyNow(Territory.Node);
                break;
        }
        Frames(5);
        await painting;

        Assert.Equal("", OwnerAt(6, 5));
        if (change == Change.SceneEnds)
            return;
        // The old nation's land was not painted as another nation's and taken from the own land.
        Assert.Equal([new Vector2Int(2, 2)], Territory.PlayerTiles);
        Assert.Equal(0, Territory.GetNationTileCount(Us));
    }

    [Fact]
    public async Task A_snapshot_lets_go_of_its_structures_once_they_are_taken_in_and_paints_on()
    {
        var nations = new[] { Nation("a", (5, 5)), Nation("b", (6, 5)) };
        nations[1].Fortifications = [new FortificationEntry { X = 6, Y = 5, Kind = "wall", Level = 1 }];
        FortificationEntry[]? taken = null;
        void Take(NationTerritoryData[] n) => taken ??= n[1].Fortifications;
        TerritoryManager.SnapshotArrived += Take;
        try
        {
            var painting = Snapshot(nations);
            Frames(1);
            Assert.Equal(6, Assert.Single(taken!).X);
            // Before the land is painted: nothing holds the structures' records through the frames it takes.
            Assert.Equal("", OwnerAt(6, 5));
            Assert.All(nations, n => Assert.Null(n.Fortifications));
            Frames(5);
            await painting;
            Assert.Equal(("a", "b"), (OwnerAt(5, 5), OwnerAt(6, 5)));
        }
        finally
        {
            TerritoryManager.SnapshotArrived -= Take;
        }
    }

    [Fact]
    public async Task Land_painted_by_a_snapshot_that_gives_way_to_a_newer_one_still_gets_its_borders()
    {
        var older = Snapshot(Nation("a", (2, 2)), Nation("b", (6, 2)), Nation("c", (8, 8)));
        Frames(2);
        Assert.Equal("a", OwnerAt(2, 2));
        var newer = Snapshot(Nation("a", (2, 2)), Nation("b", (6, 2)), Nation("c", (8, 8)));
        Frames(10);
        await Task.WhenAll(older, newer);

        foreach (var (x, y) in new[] { (2, 2), (6, 2), (8, 8) })
            Assert.NotEmpty(borders.PiecesOf(new(x, y)) ?? []);
    }

    [Theory]
    [InlineData(2.0, 1000, false)]
    [InlineData(2.0, 100, true)]
    [InlineData(0.5, 1000, true)]
    public void A_frame_stops_before_a_nation_its_tiles_say_would_run_past_the_slice(double firstMs, int nextTiles, bool fits)
    {
        var budget = new TerritoryManager.SnapshotPaintBudget(4);
        // The frame's first nation, of 1,000 tiles, begins half a millisecond into its 4 ms and takes firstMs.
        Assert.True(budget.Fits(0.5, 1000));
        Assert.Equal(fits, budget.Fits(0.5 + firstMs, nextTiles));
    }

    [Fact]
    public void A_frame_prices_its_next_nation_at_the_dearest_rate_of_this_frame_or_the_last()
    {
        var budget = new TerritoryManager.SnapshotPaintBudget(4);
        Assert.True(budget.Fits(0, 1000));
        Assert.False(budget.Fits(2, 1000));
        budget.NewFrame(1000);
        // The nation left over took 0.1 ms and one more took 1.9: the next is still priced at the last frame's 2 ms.
        Assert.True(budget.Fits(0.1, 1000));
        Assert.False(budget.Fits(2.0, 1000));
    }
}
