/*
 * Exercises the two rules that limit where the player's nation may hold tiles: a band of distances
 * that depends on level, and a corner zone that depends on level, newness and rebirth. A test lays
 * land with Own, adds an enforcer beside the territory node, sets the player's state in _advances
 * or SessionData, and calls CheckAndEnforce. That call decides what must go, and stepping frames
 * lets the evictions run while Territory.batchMode holds back the territory event.
 */
using System.Numerics;
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Territory;

/// <summary>The band and the zone on the small map: their tests, their eviction passes and the moves they force.</summary>
public sealed class LevelRuleTests : TerritoryTest
{
    /// <summary>
    /// Source of the level for both rules. A test writes playerLevel, and the band follows it only
    /// at the next CheckAndEnforce.
    /// </summary>
    readonly AdvancesPanel _advances;

    public LevelRuleTests()
    {
        _advances = new Node("Advances Panel", Territory.Node.Parent).Add<AdvancesPanel>();
        // The manager starts on the first frame; with no arrival area it places no first tile.
        Frames(1);
    }

    // Level 1 may hold tiles up to 6.5 from the corner; level 2 only up to 3.
    MapPushEnforcer Band(int evictPerFrame = 200)
    {
        // Setting evictPerFrame low stretches a pass over several frames, so a test can look at it
        // while it is still running.
        var push = new Node("MapPushEnforcer", Territory.Node.Parent).Add<MapPushEnforcer>();
        push.evictPerFrame = evictPerFrame;
        push.config = new MapPushConfig
        {
            mapCenter = Vector2.Zero,
            radiusTable = [new() { level = 1, innerRadius = 0, outerRadius = 6.5f }, new() { level = 2, innerRadius = -1, outerRadius = 3 }],
        };
        return push;
    }

    NooblandZoneEnforcer Zone()
    {
        // The three corners span a triangle, so (1,1) lies inside it and (8,8) far outside. The
        // cap of 3 still admits level 3.
        var zone = new Node("NooblandZoneEnforcer", Territory.Node.Parent).Add<NooblandZoneEnforcer>();
        zone.config = new NooblandZoneConfig { cornerTiles = [new(0, 0), new(5, 0), new(0, 5)], levelCap = 3 };
        return zone;
    }

    [Fact]
    public void Until_its_first_check_the_band_allows_everything_and_then_keeps_to_the_level()
    {
        // No level is set, so the check picks the level 1 row with its outer radius of 6.5. Tile
        // (5,5) is at least 7.07 away and falls outside.
        var push = Band();
        Assert.True(push.IsWithinBounds(new(9, 9)));
        push.CheckAndEnforce();
        Assert.Equal((0f, 6.5f), (push.CurrentInner, push.CurrentOuter));
        Assert.False(push.IsWithinBounds(new(5, 5)));
        Assert.True(push.IsWithinBounds(new(6, 2))); // 6.5 from the centre exactly: inside
        Assert.False(push.IsBlockedByInnerBoundary(new(0, 0))); // an inner radius of 0 never blocks
    }

    [Fact]
    public void A_level_up_takes_the_stray_tiles_a_few_a_frame_in_one_batch()
    {
        // At level 1 all seven tiles are in the band, so the first check removes nothing. Clearing
        // Events afterwards leaves only what the level 2 pass raises to be counted.
        Own((0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0), (0, 4));
        var push = Band(evictPerFrame: 2);
        push.CheckAndEnforce();
        Frames(2);
        Assert.Equal(7, Territory.PlayerTileCount);
        Events.Clear();

        _advances.playerLevel = 2;
        push.CheckAndEnforce();
        Assert.True(Territory.batchMode);
        // The outer radius of 3 makes strays of (3,0), (4,0), (5,0) and (0,4). At two a frame they
        // need two frames, and by the third the batch must be closed.
        Frames(3);

        Assert.False(Territory.batchMode);
        Assert.Equal([new(0, 0), new(1, 0), new(2, 0)], Territory.PlayerTiles.OrderBy(t => t.X).ToList());
        Assert.Single(Events, "changed"); // the territory event comes once, when the batch closes
        Assert.Contains("[MapPushEnforcer] Removing 4 stray tile(s), keeping 3 in-band.", Logged);
    }

    [Fact]
    public void A_band_change_in_the_middle_of_a_pass_closes_its_batch()
    {
        // No frame is stepped between the checks, so the level 2 pass is still open when the band
        // widens to 6.5 again. The last check has to close the batch itself, or batchMode would
        // stay on and hold back later territory events.
        Own((0, 0), (1, 0), (4, 0), (5, 0), (0, 4), (0, 5));
        var push = Band(evictPerFrame: 1);
        push.CheckAndEnforce();
        _advances.playerLevel = 2;
        push.CheckAndEnforce();
        Assert.True(Territory.batchMode);

        _advances.playerLevel = 1;
        push.CheckAndEnforce();
        Assert.False(Territory.batchMode);
        Assert.Contains("changed", Events);
    }

    [Fact]
    public void A_nation_wholly_outside_the_band_is_moved_into_it()
    {
        // Both tiles are more than 11 from the centre, so evicting strays would leave no land. The
        // nation is moved instead and ends as a single tile inside the band.
        Own((8, 8), (8, 9));
        var push = Band();
        push.CheckAndEnforce();
        var tile = Assert.Single(Territory.PlayerTiles);
        Assert.True(push.IsWithinBounds(tile));
        Assert.Contains("[MapPushEnforcer] Entire nation outside band — force-migrating directly.", Logged);

        // The move released its pass, so the next check looks again even though the band stayed the same.
        Assert.True(Territory.MigrateEntireNation(new(9, 9)));
        push.CheckAndEnforce();
        Assert.True(push.IsWithinBounds(Assert.Single(Territory.PlayerTiles)));
    }

    [Theory]
    [InlineData(3, true, false, false)]
    [InlineData(4, true, false, true)]
    [InlineData(1, false, false, true)]
    [InlineData(1, true, true, true)]
    public void The_zone_is_closed_past_its_cap_to_old_and_reborn_players(int level, bool newPlayer, bool reborn, bool restricted)
    {
        // Any one ground closes the zone: level 4 is over the cap, and at level 1 being an old
        // player or a reborn one is enough. Land outside the triangle stays open in every case.
        var zone = Zone();
        _advances.playerLevel = level;
        SessionData.IsNewPlayer = newPlayer;
        SessionData.HasRebirthed = reborn;
        Assert.Equal(restricted, zone.IsRestrictedTile(new(1, 1)));
        Assert.False(zone.IsRestrictedTile(new(8, 8)));
    }

    [Fact]
    public void An_ineligible_nation_gives_up_its_zone_land_and_moves_out_when_none_is_left_outside()
    {
        // All three tiles lie in the zone, so giving them up would leave the nation without land.
        // It must end with one tile outside, with the batch closed and the player told why.
        Own((1, 1), (2, 1), (1, 2));
        var zone = Zone();
        SessionData.IsNewPlayer = false;
        zone.CheckAndEnforce();
        Frames(1);

        var tile = Assert.Single(Territory.PlayerTiles);
        Assert.False(zone.IsRestrictedTile(tile));
        Assert.False(Territory.batchMode);
        Assert.Contains("[NooblandZoneEnforcer] Evicting 3 ineligible tile(s) from noobland zone.", Logged);
        Assert.Contains(Objects.FindAll<Engine.Text.WorldText>(), t => t.Text == "Cannot cross into Noobland");
    }
}
