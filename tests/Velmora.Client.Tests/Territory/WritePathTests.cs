/*
 * Exercises the calls that change who owns a tile (settling, capturing, evacuating, restoring) and
 * checks them through the order of the recorded Events, the owner read back by OwnerAt and the
 * lines in Logged. Own and Theirs lay out the starting land and leave nothing in Events, so the
 * exact lists hold just what the calls under test raised. The IsEvacuating hook is static on
 * TerritoryManager, so the test that replaces it has to put it back.
 */
using Velmora.Engine;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Territory;

public sealed class WritePathTests : TerritoryTest
{
    [Fact]
    public void A_settle_raises_owner_changed_then_changed_then_claimed()
    {
        Own((2, 2));
        Territory.ClaimTile(new(3, 3), ignoreEvacuating: false);

        Assert.Equal(["owner 3,3", "changed", "claimed 3,3"], Events);
        Assert.Contains(new Vector2Int(3, 3), Territory.PlayerTiles);
        Assert.Equal(Us, OwnerAt(3, 3));
    }

    [Fact]
    public void Inside_a_batch_settles_claim_at_once_captures_hold_and_evacuations_do_not_wait()
    {
        Own((2, 2), (2, 3));
        Theirs((1, 1));
        // Batches nest, so the first EndBatch below closes only the inner one. The settle reports
        // its claim at once but holds its owner change, the capture holds both, and the evacuation
        // raises both straight away. The outer EndBatch then releases what was held, in call
        // order, with a single "changed" at the end. One EndBatch too many adds nothing.
        Territory.BeginBatch();
        Territory.BeginBatch();
        Territory.ClaimTile(new(3, 3), false);
        Territory.CaptureEnemyTile(new(1, 1));
        Territory.EvacuateTile(new(2, 3), true);
        Territory.EndBatch();
        Assert.Equal(["claimed 3,3", "owner 2,3", "evacuated 2,3"], Events);

        Territory.EndBatch();
        Assert.Equal(["claimed 3,3", "owner 2,3", "evacuated 2,3", "owner 3,3", "owner 1,1", "claimed 1,1", "changed"], Events);
        Territory.EndBatch();
        Assert.Equal(7, Events.Count);
    }

    sealed class CountingCalculator : TechStatIntegration
    {
        public int Recalculations;
        public override void TriggerRecalculate() => Recalculations++;
    }

    [Fact]
    public void Land_changed_inside_a_batch_recalculates_the_stats_once_when_the_batch_ends()
    {
        var calculator = new Node("Calculator").Add<CountingCalculator>();
        Own((2, 2), (2, 3));
        Territory.BeginBatch();
        Territory.ClaimTile(new(3, 3), false);
        Territory.EvacuateTile(new(2, 3), true);
        Assert.Equal(0, calculator.Recalculations);
        Territory.EndBatch();
        Assert.Equal(1, calculator.Recalculations);
        // Ending a batch after the calculator is gone must neither throw nor reach the destroyed
        // component, whose counter can still be read.
        Objects.DestroyNow(calculator.Node);
        Territory.BeginBatch();
        Territory.ClaimTile(new(3, 4), false);
        Territory.EndBatch();
        Assert.Equal(1, calculator.Recalculations);
    }

    [Fact]
    public void Settles_are_refused_on_water_owned_or_lone_tiles_and_from_land_being_given_up()
    {
        // Diagonal tiles count as neighbours, so (6,6) and (4,4) both touch (5,5): they are
        // refused for being water and for being owned, not for distance.
        Own((5, 5), (7, 7));
        Theirs((4, 4));
        TerritoryManager.IsEvacuating = t => t == new Vector2Int(7, 7);
        try
        {
            Territory.ClaimTile(new(6, 6), false); // water
            Territory.ClaimTile(new(4, 4), false); // owned
            Territory.ClaimTile(new(0, 9), false); // not next to us
            Territory.ClaimTile(new(8, 8), false); // only neighbour is being evacuated
            Assert.Empty(Events);
            Assert.Contains("TerritoryManager: Can't claim — not adjacent to your territory.", Logged);

            Territory.ClaimTile(new(8, 8), ignoreEvacuating: true);
            Assert.Equal(Us, OwnerAt(8, 8));
        }
        finally
        {
            TerritoryManager.IsEvacuating = _ => false;
        }
    }

    [Fact]
    public void The_last_held_tile_is_never_given_up_and_waiting_tiles_leave_silently()
    {
        Own((2, 2));
        Territory.RestoreTileInternal(new(20, 20), Us, OurColour); // off the map: waits for its chunk
        // The waiting tile is part of this count, yet the evacuation below is refused at a count
        // of 2: the last-tile guard does not take a waiting tile for land that would remain.
        Assert.Equal(2, Territory.PlayerTileCount);

        Territory.EvacuateTile(new(2, 2), true);
        Assert.Contains("TerritoryManager: Can't evacuate last tile.", Logged);
        Assert.Equal(Us, OwnerAt(2, 2));

        Own((2, 3));
        Territory.EvacuateTile(new(20, 20), true);
        Assert.Equal(2, Territory.PlayerTileCount);
        Assert.Empty(Events);

        Territory.EvacuateTile(new(2, 3), true);
        Assert.Equal("", OwnerAt(2, 3));
        Assert.Equal(["owner 2,3", "changed", "evacuated 2,3"], Events);
    }

    [Fact]
    public void A_capture_takes_a_tile_from_its_nation_and_its_label()
    {
        Own((2, 2));
        Theirs((3, 3), (3, 4));
        Territory.CreateOtherNationLabel(Them, "Themland", [new(3, 3), new(3, 4)]);

        Territory.CaptureEnemyTile(new(3, 3));

        Assert.Equal(Us, OwnerAt(3, 3));
        Assert.Equal(1, Territory.GetNationTileCount(Them));
        Assert.Equal(["owner 3,3", "changed", "claimed 3,3"], Events);
        // The search has to skip (3,3), though it is nearer to (0,0), because the capture took it
        // out of the nation's known tiles.
        Assert.True(Territory.TryFindNearestTileOfNation(Them, new(0, 0), out var nearest, out var known));
        Assert.Equal((new Vector2Int(3, 4), 1), (nearest, known));
    }

    [Fact]
    public void The_own_land_log_stops_after_twenty_lines_in_its_window()
    {
        Clock.Advance(TimeSpan.FromSeconds(31)); // a fresh window
        // Five calls more than the limit: 25 notes leave 20 lines.
        for (var i = 0; i < 25; i++)
            TerritoryManager.NoteOwnTileChange(true, new(i, 0), "test");
        var lines = Logged.Count(l => l.StartsWith("[TERR] own land +", StringComparison.Ordinal));
        Assert.Equal(20, lines);
        Assert.Contains(Logged, l => l.EndsWith(" by test (no walk)", StringComparison.Ordinal));
    }
}
