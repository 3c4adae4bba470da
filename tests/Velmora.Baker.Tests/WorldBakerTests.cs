/*
 * Bakes a small world from the game's own settings and checks the resulting files by reading them
 * back and comparing them with one another or with figures worked out here. The tests that only
 * read share the lazy 320 x 320 bake in TestContent.Small, so none of them may change its byte
 * arrays. A test that needs another seed, the world model itself or altered settings loads its own
 * content. Because the settings come from the content/world folder, a change to the game's
 * settings can change what these tests see. The last class asks for placements that cannot be met
 * and expects the bake to throw.
 */
using System.Buffers.Binary;
using Velmora.Rules.Map;

namespace Velmora.Baker.Tests;

public class WorldBakerTests
{
    [Fact]
    public void One_seed_gives_the_same_bytes_in_every_file()
    {
        // This second bake has its own content and baker, so equal bytes cannot come from reading
        // the shared result twice.
        var again = new WorldBaker(TestContent.Load(320), _ => { }).Bake();
        Assert.Equal(TestContent.Small.Files.Keys, again.Files.Keys);
        foreach (var (name, bytes) in TestContent.Small.Files)
            Assert.True(bytes.AsSpan().SequenceEqual(again.Files[name]), $"{name} differs between two bakes of one seed");
        // Another seed must change the map file, or a baker that ignored the seed would pass the
        // comparison above.
        var other = new WorldBaker(TestContent.Load(320, seed: 99), _ => { }).Bake();
        Assert.False(other.Files[MapBakeFile.FileName].AsSpan().SequenceEqual(again.Files[MapBakeFile.FileName]));
    }

    // A black dashed band line along the tile edges reads as holes cut in the ground, on jungle above all.
    [Fact]
    public void The_band_line_is_drawn_in_a_colour_that_stands_out_from_the_ground()
    {
        var push = MapPushConfig.FromJson(TestContent.Small.Files[MapPushConfig.FileName]);
        var c = push.dotColor;
        // The brightest channel decides, so a strong single hue is enough: (0.1, 0.6, 0.1, 1)
        // passes, while black at full alpha fails with a maximum of 0.
        Assert.True(Math.Max(c.r, Math.Max(c.g, c.b)) >= 0.5f && c.a >= 0.5f, $"The band line is drawn in ({c.r}, {c.g}, {c.b}, {c.a}).");
    }

    /// <summary>
    /// Walks the placed resources by tile index and follows each one through three files: the
    /// asset's parallel arrays, the map's types and flags, and the list of object kinds.
    /// </summary>
    [Fact]
    public void Every_resource_and_orb_is_a_flagged_tile_with_an_object_entry()
    {
        var files = TestContent.Small.Files;
        // The asset is read first because the map reader has to be given the width and height.
        var asset = MapBakeAsset.FromJson(files[MapBakeAsset.FileName]);
        var map = MapBakeFile.Read(files[MapBakeFile.FileName], asset.mapWidth, asset.mapHeight);
        var kinds = MapObjectKinds.Parse(System.Text.Encoding.UTF8.GetString(files[MapObjectKinds.FileName]));
        var content = TestContent.Load(320);

        // The two arrays are parallel: position k holds a tile in one and its resource id in the
        // other. Unequal lengths would make the loop below pair them wrongly or run off the end.
        Assert.Equal(asset.resourceTileIndices.Length, asset.resourceIdValues.Length);
        var placed = asset.resourceIdValues.ToHashSet();
        foreach (var wanted in content.Resources.Select(r => r.ResourceId).Concat(MapOrbs.Baked))
            Assert.Contains(wanted, placed);
        Assert.Single(asset.resourceIdValues, id => id == MapOrbs.Fire);

        // ToDictionary throws on a repeated key, so two objects on one tile fail here. A resource
        // without an object entry fails at the lookup in the loop.
        var entries = asset.objectEntries.ToDictionary(e => e.tileX + e.tileY * asset.mapWidth);
        for (var k = 0; k < asset.resourceTileIndices.Length; k++)
        {
            var i = asset.resourceTileIndices[k];
            Assert.Equal(TileType.Land, map.TypeAt(i));
            Assert.NotEqual(0, map.Flags[i] & BakeTileFlags.MapObject);
            var entry = entries[i];
            // The entry holds no resource id of its own to compare here; mappingIndex is a
            // position in the parsed list of kinds, so the order of that list matters.
            var kind = kinds.Kinds[entry.mappingIndex];
            Assert.Equal(asset.resourceIdValues[k], kind.ResourceId);
            // The tile index splits into column and row, and only the row gets a half added. On a
            // map 320 wide, tile 645 is column 5, row 2, so a kind without offsets stands at (5,
            // 2.5, -0.5).
            Assert.Equal((i % asset.mapWidth + kind.XOffset, i / asset.mapWidth + 0.5f + kind.YOffset, -0.5f), (entry.worldX, entry.worldY, entry.worldZ));
            // Comparing the two booleans checks both directions: a hillock must carry the flag,
            // and another kind of resource must not.
            Assert.Equal(kind.IsHillock, (map.Flags[i] & BakeTileFlags.Hillock) != 0);
        }
        Assert.All(asset.settlements, s => Assert.Contains(s.type, new[] { "Town", "City", "Metropolis" }));
        // Settlements appear in their own list and also among the resource ids, and the two counts
        // must agree.
        Assert.Equal(asset.settlements.Length, asset.resourceIdValues.Count(id => id is "Town" or "City" or "Metropolis"));
    }

    /// <summary>
    /// Works the coast discs out again from the coast indices and tile types stored in the same
    /// file, so stored discs that no longer match their tiles are caught.
    /// </summary>
    [Fact]
    public void The_map_file_carries_the_discs_of_its_own_coast_tiles()
    {
        var files = TestContent.Small.Files;
        var map = MapBakeFile.Read(files[MapBakeFile.FileName], 320, 320);
        Assert.NotNull(map.CoastIndices);
        // Coast tiles are the ones on the shore side, so an index that points at water is wrong.
        Assert.All(map.CoastIndices, i => Assert.NotEqual(TileType.Water, map.TypeAt(i)));
        Assert.NotNull(map.Coast);
        Assert.Equal(0.06f, map.Coast.halfWidth);
        Assert.Equal(CoastDiscs.BakeCoastQuads(map.CoastIndices, map.Types, 320, 320, 1f), map.Coast.xy);
    }

    // Lava that met the plains had no ground between to take the plains' soft edge and stood against them along a
    // hard straight side; a pool of one tile glowed as a lone square, one a tile wide as a bar, a small one as a block.
    [Fact]
    public void Lava_lies_within_the_volcano_s_own_land_in_pools_broad_enough_to_show_a_shore()
    {
        var map = MapBakeFile.Read(TestContent.Small.Files[MapBakeFile.FileName], 320, 320);
        // Outside the map the answer is -1. Without that guard x = -1 on row 5 would read index
        // 1599, the last tile of row 4, and a row above or below the map would leave the array.
        int Family(int x, int y) => x < 0 || y < 0 || x >= 320 || y >= 320 ? -1 : map.Family[x + y * 320];
        bool Lava(int x, int y) => Family(x, y) == VariantFamily.AT_LAVA_WATER;
        var pools = 0;
        for (var y = 0; y < 320; y++)
            for (var x = 0; x < 320; x++)
            {
                if (!Lava(x, y))
                    continue;
                // The count goes up once for each lava tile, not for each connected pool. It is
                // there so that the test cannot pass on a world without lava.
                pools++;
                Assert.Equal(TileType.Water, map.TypeAt(x + y * 320));
                // Tests the 2 x 2 block whose lowest corner is (sx, sy). A tile can sit in four
                // such blocks, so four corners are tried: with lava on 10 to 11 both ways, tile
                // (11, 11) passes through Square(10, 10).
                bool Square(int sx, int sy) => Lava(sx, sy) && Lava(sx + 1, sy) && Lava(sx, sy + 1) && Lava(sx + 1, sy + 1);
                Assert.True(Square(x, y) || Square(x - 1, y) || Square(x, y - 1) || Square(x - 1, y - 1), $"lava narrower than two tiles at {x}, {y}");
                // Looks at the eight neighbours, diagonals included, and the tile itself. A
                // neighbour off the map gives -1 and is allowed, so lava may touch the map's edge.
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                        Assert.True(Family(x + dx, y + dy) is -1 or VariantFamily.AT_LAVA_WATER or VariantFamily.AT_LAVA_LAND or VariantFamily.AT_FIRE_MOUNTAIN,
                            $"lava at {x}, {y} meets ground {Family(x + dx, y + dy)} at {x + dx}, {y + dy}");
            }
        Assert.True(pools > 20, "The small world has no lava.");
        // Every pool holds at least the smallest pool's tiles.
        var smallest = Velmora.Baker.World.TerrainShaper.SmallestLavaPool(new Velmora.Baker.World.WorldModel(320, 320, seed: 1));
        // Flood fill with one set shared by all starting tiles. A tile is added when it is pushed,
        // not when it is popped, so it is counted once even if several neighbours reach it.
        var seen = new HashSet<int>();
        for (var start = 0; start < 320 * 320; start++)
        {
            // The lava test comes first, so other ground never enters the set. A lava tile already
            // seen belongs to a pool that has been measured.
            if (!Lava(start % 320, start / 320) || !seen.Add(start))
                continue;
            var open = new Stack<int>([start]);
            var size = 0;
            while (open.Count > 0)
            {
                var i = open.Pop();
                size++;
                int x = i % 320, y = i / 320;
                // Pools join through sides only, so two that touch at a corner are measured apart.
                // Lava is false off the map, which stops the fill before a wrapped index is made.
                foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                    if (Lava(nx, ny) && seen.Add(nx + ny * 320))
                        open.Push(nx + ny * 320);
            }
            Assert.True(size >= smallest, $"a pool of {size} tiles at {start % 320}, {start / 320}");
        }
    }

    // Far out a spit one tile wide was little more than the coastline drawn along both its sides: a dark scribble
    // across the sea. Only land kept free for an arrival area or a way, and the volcano's, may stay so thin.
    [Fact]
    public void No_land_one_tile_wide_lies_between_water_on_two_opposite_sides()
    {
        // Runs the shaping step alone, because the test needs the Reserved and Biomes arrays of
        // the world model.
        var settings = TestContent.Load(320).Settings;
        var world = new Velmora.Baker.World.WorldModel(320, 320, settings.Seed);
        new Velmora.Baker.World.TerrainShaper(settings, world, new Velmora.Baker.World.WorldLayout(settings, world)).Run();
        // Off the map counts as not water, so a tile on the map's edge is not thin merely because
        // the edge is beside it.
        bool Water(int x, int y) => world.Inside(x, y) && world.TypeAt(world.Index(x, y)) == TileType.Water;
        var thin = new List<(int, int)>();
        var kept = 0;
        for (var y = 0; y < 320; y++)
            for (var x = 0; x < 320; x++)
            {
                var i = world.Index(x, y);
                // The water must lie on opposite sides, left and right or above and below. Water
                // to the left and above only is an ordinary corner and passes.
                if (world.TypeAt(i) != TileType.Land || !((Water(x - 1, y) && Water(x + 1, y)) || (Water(x, y - 1) && Water(x, y + 1))))
                    continue;
                if (world.Reserved[i] || world.Biomes[i] is Velmora.Baker.World.Biome.LavaLand or Velmora.Baker.World.Biome.Ash)
                    kept++;
                else
                    thin.Add((x, y));
            }
        Assert.True(thin.Count == 0, $"{thin.Count} thin tiles, first at {thin.FirstOrDefault()} ({kept} kept)");
    }

    [Fact]
    public void Settlements_are_named_and_regions_are_named_with_their_corners_marked()
    {
        var files = TestContent.Small.Files;
        var names = SettlementNameList.FromJson(files[SettlementNameList.FileName]);
        Assert.NotEmpty(names.settlements);
        // A name equal to the type, such as a town called Town, would mean that no name had been
        // given.
        Assert.All(names.settlements, s => Assert.NotEqual(s.settlementType, s.displayName));
        Assert.Equal(names.settlements.Count, names.settlements.Select(s => s.displayName).Distinct().Count());

        var regions = RegionGrid.Parse(files[WorldBaker.RegionFile]);
        Assert.InRange(regions.Regions.Count, 5, RegionGrid.MaxRegions);
        Assert.All(regions.Regions, r => Assert.False(string.IsNullOrWhiteSpace(r.Name)));
        var areas = SpawnAreaList.FromJson(files[SpawnAreaList.FileName]).spawnAreas;
        Assert.Equal(4, areas.Count);
        foreach (var area in areas)
        {
            // Region ids count from 1 while the list counts from 0, so id 3 is Regions[2]. An area
            // centre with id 0 would give index -1 and throw.
            var region = regions.Regions[regions.IdAt(area.centerTile.x, area.centerTile.y) - 1];
            Assert.Equal(area.newPlayerOnly ? RegionKind.ArrivalCorner : RegionKind.RebirthCorner, region.Kind);
        }
        // With four areas in all, one arrival corner leaves three rebirth corners.
        Assert.Single(areas, a => a.newPlayerOnly);
    }

    [Fact]
    public void Pictures_are_the_size_of_the_map_in_their_key_colours()
    {
        foreach (var name in new[] { WorldBaker.MapImageFile, WorldBaker.BiomeImageFile })
        {
            var png = TestContent.Small.Files[name];
            // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type. Width therefore starts at byte 16 and height at byte 20, both
            // big-endian.
            Assert.Equal((320, 320), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
        // The map picture's palette is land, water and mountain, in that order.
        var map = TestContent.Small.Files[WorldBaker.MapImageFile];
        // Skips the signature (8), the whole header chunk (4 + 4 + 13 + 4 = 25) and the next
        // chunk's length and type (8), which lands on byte 41. This holds while the palette chunk
        // directly follows the header.
        var plte = map.AsSpan(8 + 25 + 8, 9).ToArray();
        Assert.Equal(new byte[] { 0x50, 0x79, 0x00, 0x9B, 0xA8, 0xEB, 0xB4, 0x92, 0x57 }, plte);
    }

    [Fact]
    public void The_local_world_copy_matches_the_map()
    {
        var files = TestContent.Small.Files;
        var copy = LocalWorldMap.Read(files[LocalWorldMap.FileName]);
        var asset = MapBakeAsset.FromJson(files[MapBakeAsset.FileName]);
        var map = MapBakeFile.Read(files[MapBakeFile.FileName], asset.mapWidth, asset.mapHeight);
        Assert.Equal(map.Types, copy.Types);
        // The sequences are compared in order, so the copy must list its resources as the asset
        // does.
        Assert.Equal(asset.resourceTileIndices, copy.Resources.Select(r => r.Index));
        Assert.Equal(5, copy.Resources.Count(r => r.ResourceId.StartsWith("Orb of ", StringComparison.Ordinal)));
        Assert.Equal(4, copy.ArrivalAreas.Count);
        Assert.Equal(RegionGrid.Parse(files[WorldBaker.RegionFile]).Ids, copy.RegionIds);
    }

    [Fact]
    public void Resource_ranges_are_the_nearest_and_furthest_tile_of_each_kind()
    {
        var files = TestContent.Small.Files;
        var asset = MapBakeAsset.FromJson(files[MapBakeAsset.FileName]);
        var ranges = ResourceRangeTable.FromJson(files[ResourceRangeTable.FileName]);
        var centre = ranges.rangeMapCenter;
        // Half of 320 each way; the distances below are measured from this point.
        Assert.Equal(new System.Numerics.Vector2(160, 160), centre);
        foreach (var entry in ranges.resources)
        {
            // Filters the tile array by the id at the same position k in the parallel array, then
            // measures each tile that is left.
            var distances = asset.resourceTileIndices.Where((_, k) => asset.resourceIdValues[k] == entry.resourceId)
                .Select(i => ResourceRange.Distance(i % 320, i / 320, centre)).ToList();
            Assert.Equal(distances.Count, entry.tileCount);
            Assert.Equal(distances.Min(), entry.rangeInnerDistance);
            Assert.Equal(distances.Max(), entry.rangeOuterDistance);
        }
        // Orbs are among the asset's resources but must be left out of the range table.
        Assert.DoesNotContain(ranges.resources, r => r.resourceId.StartsWith("Orb of ", StringComparison.Ordinal));
    }
}

/// <summary>
/// Uses freshly loaded content because it alters the settings, which the shared bake must not see.
/// </summary>
public class BakeFailureTests
{
    [Fact]
    public void A_resource_or_orb_that_cannot_be_placed_fails_the_bake_by_name()
    {
        var content = TestContent.Load(160);
        content.Settings.Orbs[0].MinDistance = content.Settings.Orbs[0].MaxDistance = 5000;
        var unplaceable = new BakeContent
        {
            Settings = content.Settings,
            Kinds = content.Kinds,
            Names = content.Names,
            Resources = [.. content.Resources, new ResourcePlacement("Hillock", 3, 4000, 4100, World.Terrain.Any) /* scaled to 1 on this small map */, new ResourcePlacement("Moon Rock", 1, 0, 100, World.Terrain.Any)],
        };
        // One exception must carry all three problems, so the bake has to gather them and not stop
        // at the first.
        var failure = Assert.Throws<MapCheckFailure>(() => new WorldBaker(unplaceable, _ => { }).Bake());
        Assert.Contains(failure.Problems, p => p.StartsWith($"{content.Settings.Orbs[0].Id}: placed 0 of 1"));
        // The space after the 1 matters: it rules out a count such as 12 and shows that the 3
        // asked for was scaled down.
        Assert.Contains(failure.Problems, p => p.StartsWith("Hillock: placed 0 of 1 "));
        Assert.Contains(failure.Problems, p => p.StartsWith("Moon Rock: no such map object kind"));
    }
}
