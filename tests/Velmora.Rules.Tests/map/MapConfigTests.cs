/*
 * Checks the map's settings and descriptions: level bands around the centre, the beginner zone,
 * spawn areas, resource ranges, object kinds and the local world copy. Most tests write an object
 * out, read it back and compare chosen fields, while the others fix the geometry and text rules
 * with worked values. The cases do not depend on each other; the band table alone is shared, and
 * it is built anew for each call.
 */
using System.Numerics;
using System.Text;
using CsCheck;
using Velmora.Rules.Map;

namespace Velmora.Rules.Tests.Map;

public class MapConfigTests
{
    /// <summary>
    /// The rows are in ascending level order, and the last one has a negative inner radius so that
    /// the tests can show it being raised to 0.
    /// </summary>
    static MapPushConfig Bands() => new()
    {
        mapCenter = new Vector2(1000, 1000),
        radiusTable =
        [
            new() { level = 1, innerRadius = 1050, outerRadius = 1300 },
            new() { level = 50, innerRadius = 850, outerRadius = 1150 },
            new() { level = 300, innerRadius = -5, outerRadius = 450 },
        ],
    };

    /// <summary>
    /// Level 25 lies 24/49 of the way from row 1 to row 50, so the inner radius is 1050 - 200 *
    /// 24/49 = 952.04 and the outer 1300 - 150 * 24/49 = 1226.53. Level 0 takes the first row and
    /// 999 the last.
    /// </summary>
    [Theory]
    [InlineData(0, 1050, 1300)]
    [InlineData(1, 1050, 1300)]
    [InlineData(25, 952.0408f, 1226.5306f)]
    [InlineData(50, 850, 1150)]
    [InlineData(300, 0, 450)]
    [InlineData(999, 0, 450)]
    public void Radii_are_interpolated_between_rows_and_held_past_the_ends(int level, float inner, float outer)
    {
        var (i, o) = Bands().GetRadiiForLevel(level);
        Assert.Equal(inner, i, 0.01f);
        Assert.Equal(outer, o, 0.01f);
    }

    [Fact]
    public void Band_edges_count_as_inside()
    {
        // The points lie 100, 200 and 99 from the centre, so both limits are inclusive and only
        // the last falls short of the band.
        var centre = new Vector2(1000, 1000);
        Assert.True(MapPushConfig.IsWithinBounds(new Vector2(1100, 1000), centre, 100, 200));
        Assert.True(MapPushConfig.IsWithinBounds(new Vector2(1200, 1000), centre, 100, 200));
        Assert.False(MapPushConfig.IsWithinBounds(new Vector2(1099, 1000), centre, 100, 200));
    }

    [Fact]
    public void Configurations_read_back_as_written()
    {
        var push = MapPushConfig.FromJson(Bands().ToJson());
        Assert.Equal(new Vector2(1000, 1000), push.mapCenter);
        Assert.Equal(3, push.radiusTable.Count);
        Assert.Equal(850, push.radiusTable[1].innerRadius);

        var zone = NooblandZoneConfig.FromJson(new NooblandZoneConfig { cornerTiles = [new(0, 0), new(700, 0), new(0, 700)], levelCap = 60 }.ToJson());
        Assert.Equal([new TilePoint(0, 0), new TilePoint(700, 0), new TilePoint(0, 700)], zone.cornerTiles);
        Assert.Equal(60, zone.levelCap);

        // The search radius is left unset here, so the 60 expected below is the default value
        // surviving the trip.
        var areas = SpawnAreaList.FromJson(new SpawnAreaList { spawnAreas = [new() { label = "SW", centerTile = new(108, 108), newPlayerOnly = true }] }.ToJson());
        Assert.Equal(("SW", new TilePoint(108, 108), 60, true), (areas.spawnAreas[0].label, areas.spawnAreas[0].centerTile, areas.spawnAreas[0].searchRadius, areas.spawnAreas[0].newPlayerOnly));
    }

    /// <summary>
    /// The zone is a triangle whose long edge is x + y = 700. Tile (349, 350) sums to 699 and is
    /// held, while (351, 351) sums to 702, too far for any corner of its square to get below 700.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(0, 0, true)]
    [InlineData(349, 350, true)] // a corner of the tile's square lies just inside the long edge
    [InlineData(351, 351, false)]
    [InlineData(0, 5, true)]
    [InlineData(-1, 5, false)]
    [InlineData(700, 0, false)] // the square only touches the polygon's corner
    public void Zone_holds_a_tile_when_a_corner_of_its_square_is_inside(int x, int y, bool inside)
    {
        var zone = new NooblandZoneConfig { cornerTiles = [new(0, 0), new(700, 0), new(0, 700)] };
        Assert.Equal(inside, zone.ContainsTile(x, y));
    }

    [Fact]
    public void A_zone_of_two_corners_holds_nothing()
    {
        // The point (5, 5) lies exactly on the line between the two corners, yet the answer is no:
        // fewer than three corners enclose no area.
        Assert.False(new NooblandZoneConfig { cornerTiles = [new(0, 0), new(10, 10)] }.ContainsTile(5, 5));
    }

    /// <summary>
    /// On a 2000 x 2000 map the centre is (1000, 1000), and y grows to the north. Offsets 3 and 4
    /// give a distance of 5; 240 both ways gives 339.4, shown as 339. At distance 0 there is no
    /// direction, so a word replaces the number.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, "Center")]
    [InlineData(1003, 1004, "5 NE")]
    [InlineData(1000, 1340, "340 N")]
    [InlineData(760, 760, "339 SW")]
    [InlineData(1100, 1000, "100 E")]
    [InlineData(1000, 999, "1 S")]
    public void Map_coordinates_give_distance_and_compass_direction(int x, int y, string text)
    {
        Assert.Equal(text, MapCoordinates.Text(x, y, 2000, 2000));
    }

    [Fact]
    public void Resource_distance_measures_from_the_tile_centre_half_a_row_up()
    {
        // The tile's centre is at y = 1000.5, so even the tile at the map centre is half a unit
        // away.
        Assert.Equal(0.5f, ResourceRange.Distance(1000, 1000, new Vector2(1000, 1000)));
        // The last two arguments are equal, leaving no width between them, and the result must be
        // a plain 0 rather than NaN or infinity.
        Assert.Equal(0f, ResourceRange.OuterT(1000, 1000, 5, 5));
        var table = ResourceRangeTable.FromJson(new ResourceRangeTable { resources = [new() { resourceId = "Iron Deposit", rangeInnerDistance = 100, rangeOuterDistance = 300 }] }.ToJson());
        Assert.Equal(300, table.Get("Iron Deposit")!.rangeOuterDistance);
        // Ids are matched by exact case, and an unknown one gives null, so callers have to check
        // before using the entry.
        Assert.Null(table.Get("iron deposit"));
    }

    [Fact]
    public void Object_kinds_keep_their_order_and_refuse_bad_lines()
    {
        // The heading and the line starting with # take no index, which makes Hillock 0 and Town
        // 1. An index is a position in the text, so inserting or moving a line changes the index
        // of the kinds after it.
        var kinds = MapObjectKinds.Parse("resourceId\tobjectName\txOffset\tyOffset\tflags\n# note\nHillock\tHillock\t0\t0.25\thillock\nTown\tTown\t0\t0\tsettlement\n");
        Assert.Equal(1, kinds.IndexOf("Town"));
        Assert.True(kinds.Kinds[0].IsHillock);
        Assert.Equal(0.25f, kinds.Kinds[0].YOffset);
        Assert.Equal("Town", kinds.Kinds[1].SettlementType);
        Assert.Equal(-1, kinds.IndexOf("town"));
        // The three refused texts carry one flaw each: a repeated id, an offset that is not a
        // number, and a flag name that is not known.
        Assert.Throws<InvalidDataException>(() => MapObjectKinds.Parse("h\nA\tA\t0\t0\nA\tA\t0\t0\n"));
        Assert.Throws<InvalidDataException>(() => MapObjectKinds.Parse("h\nA\tA\tx\t0\n"));
        Assert.Throws<InvalidDataException>(() => MapObjectKinds.Parse("h\nA\tA\t0\t0\tflying\n"));
    }

    [Fact]
    public void Map_descriptions_read_back_as_written()
    {
        var asset = new MapBakeAsset
        {
            mapWidth = 3,
            mapHeight = 2,
            whirlpoolIndices = [4],
            resourceTileIndices = [1, 5],
            resourceIdValues = ["Town", "Orb of Fire"],
            objectEntries = [new() { tileX = 1, tileY = 0, mappingIndex = 2, worldX = 1, worldY = 0.5f, worldZ = -0.5f, sortingOrder = 2 }],
            settlements = [new() { type = "Town", tileX = 1, tileY = 0 }],
        };
        var json = asset.ToJson();
        // A round trip alone would still pass if a field were renamed on both sides; this pins the
        // name and the compact array form in the JSON text itself.
        Assert.Contains("\"resourceTileIndices\":[1,5]", Encoding.UTF8.GetString(json));
        var back = MapBakeAsset.FromJson(json);
        Assert.Equal(asset.resourceIdValues, back.resourceIdValues);
        Assert.Equal(asset.whirlpoolIndices, back.whirlpoolIndices);
        Assert.Equal((1, 0, 2, 0.5f, -0.5f), (back.objectEntries[0].tileX, back.objectEntries[0].tileY, back.objectEntries[0].mappingIndex, back.objectEntries[0].worldY, back.objectEntries[0].worldZ));
        Assert.Equal("Town", back.settlements[0].type);
    }

    [Fact]
    public void The_local_world_copy_reads_back_as_written()
    {
        // Region ids run up to 3 although only two regions are listed, and the city at (1, 2) can
        // lie outside a small map, so reading must keep such values rather than reject them. The
        // accented name checks that text beyond ASCII survives.
        var gen =
            from w in Gen.Int[1, 30]
            from h in Gen.Int[1, 30]
            from types in Gen.Byte[0, 2].Array[w * h]
            from flags in Gen.Byte[0, 7].Array[w * h]
            from regionIds in Gen.Byte[0, 3].Array[w * h]
            from resources in Gen.Select(Gen.Int[0, w * h - 1], Gen.String[Gen.Char.AlphaNumeric, 1, 12]).Array[0, 8]
            from name in Gen.String[Gen.Char.AlphaNumeric, 0, 12]
            select new LocalWorldMap
            {
                Width = w,
                Height = h,
                Types = types,
                Flags = flags,
                Resources = [.. resources],
                Settlements = [("City", 1, 2, name)],
                Regions = [new RegionRecord(1, name), new RegionRecord(0, "Ördvale")],
                RegionIds = regionIds,
                ArrivalAreas = [new SpawnArea { label = "NE", centerTile = new(w - 1, h - 1), searchRadius = 7, newPlayerOnly = true }],
            };
        gen.Sample(map =>
        {
            var back = LocalWorldMap.Read(map.Write());
            Assert.Equal(map.Types, back.Types);
            Assert.Equal(map.Flags, back.Flags);
            Assert.Equal(map.Resources, back.Resources);
            Assert.Equal(map.Settlements, back.Settlements);
            Assert.Equal(map.Regions, back.Regions);
            Assert.Equal(map.RegionIds, back.RegionIds);
            Assert.Equal(map.ArrivalAreas[0].centerTile, back.ArrivalAreas[0].centerTile);
            Assert.True(back.ArrivalAreas[0].newPlayerOnly);
        });
        // The first 20 bytes of even the smallest map are not enough, and the reader must refuse
        // them instead of returning a partly filled map.
        Assert.Throws<InvalidDataException>(() => LocalWorldMap.Read(new LocalWorldMap { Width = 1, Height = 1, Types = [0], Flags = [0], RegionIds = [0] }.Write()[..20]));
    }
}
