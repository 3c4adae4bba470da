/*
 * Runs MapChecks.Find over small made-up maps and compares the problems it reports with the one
 * mistake put into each. Every test starts from open land, sound bands and a sound zone, which
 * together give no problem, and spoils a single input through Check. A count of problems is
 * asserted where the mistake must cause no others; elsewhere the test only looks for its own
 * message among those returned.
 */
using System.Numerics;
using Velmora.Rules.Map;

namespace Velmora.Baker.Tests;

public class MapChecksTests
{
    // A 200 x 200 map of open land with two bands (60-90 at level 1, 0-70 at level 50), an arrival area in
    // each corner just inside the outer band and the new players' triangle in the south-west.
    const int Size = 200;

    /// <summary>
    /// Each row is a level with its inner and outer radius in tiles about the map's centre; no rows
    /// give an empty table.
    /// </summary>
    static MapPushConfig Bands(params (int Level, float Inner, float Outer)[] rows) => new()
    {
        mapCenter = new Vector2(Size / 2, Size / 2),
        radiusTable = rows.Select(r => new MapPushConfig.RadiusEntry { level = r.Level, innerRadius = r.Inner, outerRadius = r.Outer }).ToList(),
    };

    /// <summary>
    /// The bands share the ring from 60 to 70, through which a nation passes from the first to the
    /// second.
    /// </summary>
    static readonly MapPushConfig GoodBands = Bands((1, 60, 90), (50, 0, 70));

    /// <summary>
    /// The centres lie about 87 tiles from the middle, so just inside the outer radius of 90.
    /// </summary>
    static List<SpawnArea> Areas() =>
    [
        new() { label = "NE", centerTile = new(162, 161), searchRadius = 10 },
        new() { label = "NW", centerTile = new(38, 161), searchRadius = 10 },
        new() { label = "SW", centerTile = new(38, 38), searchRadius = 10, newPlayerOnly = true },
        new() { label = "SE", centerTile = new(162, 38), searchRadius = 10 },
    ];

    /// <summary>
    /// A right triangle in the south-west corner holding the tiles with x + y up to the leg. At 120
    /// it takes in SW's far corner (48, 48), sum 96, and stays clear of NW's nearest, (28, 151),
    /// sum 179.
    /// </summary>
    static NooblandZoneConfig Zone(int leg = 120) => new() { cornerTiles = [new(0, 0), new(leg, 0), new(0, leg)] };

    static MapBakeData OpenLand() => new(Size, Size);

    static List<string> Check(MapBakeData map, MapPushConfig? bands = null, NooblandZoneConfig? zone = null) =>
        MapChecks.Find(map, bands ?? GoodBands, Areas(), zone ?? Zone(), null, null, roomTiles: 1000);

    [Fact]
    public void Open_land_with_sound_bands_and_zone_passes()
    {
        Assert.Empty(Check(OpenLand()));
    }

    // A closed ring about the centre, inside the first band, of the given blocker.
    public static TheoryData<string, byte, byte> Blockers => new()
    {
        { "water", (byte)TileType.Water, 0 },
        { "mountain", (byte)TileType.Mountain, 0 },
        { "resource tiles", (byte)TileType.Land, BakeTileFlags.MapObject },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_ring_that_walks_cannot_cross_cuts_every_arrival_area_from_the_centre(string _, byte type, byte flags)
    {
        var map = OpenLand();
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var d = ResourceRange.Distance(x, y, GoodBands.mapCenter);
                // The ring lies between the second band's edge at 70 and the first's at 90, so a
                // nation must cross it while still held to level 1.
                if (d is >= 74 and <= 77)
                {
                    map.Types[map.Index(x, y)] = type;
                    map.Flags[map.Index(x, y)] = flags;
                }
            }
        var problems = Check(map);
        // One problem for each of the four arrival areas.
        Assert.Equal(4, problems.Count);
        Assert.All(problems, p => Assert.Contains("inside the band of level 1", p));
    }

    [Fact]
    public void A_ring_outside_every_band_does_no_harm()
    {
        var map = OpenLand();
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                if (ResourceRange.Distance(x, y, GoodBands.mapCenter) is >= 95 and <= 97)
                    map.Types[map.Index(x, y)] = (byte)TileType.Water;
        Assert.Empty(Check(map));
    }

    [Fact]
    public void Water_at_an_arrival_area_leaves_no_room_to_spawn()
    {
        var map = OpenLand();
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                if (x > 100 && y > 100 && ResourceRange.Distance(x, y, GoodBands.mapCenter) > 50)
                    map.Types[map.Index(x, y)] = (byte)TileType.Water;
        // Only the north-east quarter is flooded, so the other three areas must stay silent.
        var problem = Assert.Single(Check(map));
        Assert.StartsWith("Arrival area NE: no open land", problem);
    }

    [Fact]
    public void A_pocket_too_small_for_a_nation_is_reported()
    {
        var map = OpenLand();
        // Wall the north-east area into a pocket of about 20 x 20 tiles.
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                if (x >= 150 && y >= 150 && (x == 150 || y == 150) || (x >= 150 && y >= 150 && (x > 172 || y > 172)))
                    map.Types[map.Index(x, y)] = (byte)TileType.Mountain;
        Assert.Contains(Check(map), p => p.StartsWith("Arrival area NE: only") && p.Contains("nations need 1000"));
    }

    /// <summary>
    /// In turn: both radii grow with the level; nothing is open between 55 and 60; the last band
    /// leaves out the innermost 10 tiles; there are no rows.
    /// </summary>
    public static TheoryData<string, MapPushConfig, string> BadBands => new()
    {
        { "growing", Bands((1, 60, 90), (50, 70, 95)), "must shrink" },
        { "apart", Bands((1, 60, 90), (50, 0, 55)), "do not overlap" },
        { "closed centre", Bands((1, 60, 90), (50, 10, 70)), "closed to every nation" },
        { "empty", Bands(), "empty" },
    };

    [Theory]
    [MemberData(nameof(BadBands))]
    public void Band_tables_the_rules_cannot_use_are_reported(string _, MapPushConfig bands, string problem)
    {
        Assert.Contains(Check(OpenLand(), bands), p => p.Contains(problem));
    }

    [Fact]
    public void The_zone_must_hold_its_own_arrival_area_and_no_other()
    {
        // SW's far corner sums to 96, beyond a leg of 60. A leg of 330 passes NW's nearest corner
        // at 179 and reaches NE and SE too, so other problems may stand beside the one looked for.
        Assert.Contains(Check(OpenLand(), zone: Zone(leg: 60)), p => p.Contains("does not hold the whole search square of arrival area SW"));
        Assert.Contains(Check(OpenLand(), zone: Zone(leg: 330)), p => p.Contains("reaches into the search square of arrival area NW"));
        Assert.Contains(Check(OpenLand(), zone: new NooblandZoneConfig()), p => p.Contains("fewer than three corners"));
    }
}
