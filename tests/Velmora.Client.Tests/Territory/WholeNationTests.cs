/*
 * Checks the operations that act on a nation's land as a whole: migration, suspension and founding
 * a colony. The animated ones are enumerator routines, which Drain steps to their end without an
 * engine loop while counting frames.
 */
using Velmora.Engine;

namespace Velmora.Client.Tests.Territory;

public sealed class WholeNationTests : TerritoryTest
{
    [Fact]
    public void A_migration_refuses_water_and_owned_land_and_otherwise_leaves_one_tile()
    {
        Own((2, 2), (2, 3));
        Theirs((8, 8));
        Territory.OnTerritoryReset += () => Events.Add("reset");

        // Water, another nation's tile and a place outside the 10 x 10 map are refused in turn,
        // and a refusal must leave the old land whole.
        Assert.False(Territory.MigrateEntireNation(new(6, 6)));
        Assert.False(Territory.MigrateEntireNation(new(8, 8)));
        Assert.False(Territory.MigrateEntireNation(new(40, 40)));
        Assert.Equal(2, Territory.PlayerTileCount);

        Assert.True(Territory.MigrateEntireNation(new(7, 1)));
        Assert.Equal([new Vector2Int(7, 1)], Territory.PlayerTiles);
        Assert.Equal(("", "", Us), (OwnerAt(2, 2), OwnerAt(2, 3), OwnerAt(7, 1)));
        // The move is told as one reset and one change, with no event for each tile given up.
        Assert.Equal(["reset", "changed"], Events);
    }

    [Fact]
    public void An_animated_migration_reports_its_outcome()
    {
        Own((2, 2));
        var outcomes = new List<bool>();
        Drain(Territory.MigrateEntireNationAnimated(new(6, 6), outcomes.Add, serverApplied: false));
        Drain(Territory.MigrateEntireNationAnimated(new(9, 9), outcomes.Add, serverApplied: true));
        Assert.Equal([false, true], outcomes);
        Assert.Equal([new Vector2Int(9, 9)], Territory.PlayerTiles);
    }

    [Fact]
    public void Suspension_clears_twenty_tiles_a_frame_from_the_top_row_down()
    {
        for (var y = 0; y < 5; y++)
            for (var x = 0; x < 9; x++)
                Own((x, y));
        var cleared = new List<Vector2Int>();
        Grid.TileOwnerChanged += (t, _, now) => { if (now is null) cleared.Add(t); };
        var done = false;

        var frames = Drain(Territory.SuspendNationAnimated(() => done = true));

        // 45 tiles at 20 a frame go as 20, 20 and 5.
        Assert.Equal(3, frames);
        Assert.True(done);
        Assert.Equal(45, cleared.Count);
        // Rows go from the highest y down, and x rises within a row.
        Assert.Equal(new Vector2Int(0, 4), cleared[0]);
        Assert.Equal(new Vector2Int(8, 0), cleared[^1]);
        Assert.Equal(0, Territory.PlayerTileCount);
        Assert.True(Territory._fogNeedsUpdate);
    }

    [Fact]
    public void A_colony_adds_a_tile_far_from_the_land()
    {
        Own((0, 0));
        Assert.True(Territory.PlaceColony(new(9, 9), serverApplied: false));
        Assert.False(Territory.PlaceColony(new(6, 6), serverApplied: false));
        Assert.Equal(2, Territory.PlayerTileCount);
        // The refused water tile adds no event.
        Assert.Equal(["owner 9,9", "changed"], Events);
    }

    /// <summary>Runs a routine to its end; the number of frames it spans.</summary>
    static int Drain(System.Collections.IEnumerator routine)
    {
        // Starts at one because the last MoveNext, which returns false, also runs a frame's work:
        // two yields make three frames.
        var frames = 1;
        while (routine.MoveNext())
            frames++;
        return frames;
    }
}
