/*
 * Runs a world bake from start to finish and hands back the packed files by name, leaving it to
 * the caller to write them to disk. Bake passes one WorldModel through the steps, where later ones
 * read what earlier ones put there, so their order matters. The finished map, regions and
 * placements are then checked, and a failed check throws before anything is packed. After that the
 * coast is laid, the settlements are named, and WriteFiles turns the shared results into bytes
 * with the help of the builder methods below it.
 */
using System.Diagnostics;
using System.Text;
using Velmora.Baker.World;
using Velmora.Rules.Map;

namespace Velmora.Baker;

/// <summary>The files of one bake, by file name.</summary>
public sealed class BakeResult
{
    /// <summary>
    /// Ordinal sorting makes the files come out in the same order whatever the machine's language
    /// or the order they were added in.
    /// </summary>
    public SortedDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    public List<string> Summary { get; } = [];
}

/// <summary>
/// Bakes the world from its settings: shapes the land, paints the climate, places objects, dresses the ground,
/// scatters sea decor, draws regions and names, checks the result against the rules and packs every file.
/// </summary>
public sealed class WorldBaker(BakeContent content, Action<string> progress)
{
    public const string MapImageFile = "MapImage.png";
    public const string BiomeImageFile = "BiomeMap.png";
    public const string RegionFile = "RegionMap.bytes";

    // The ten biome colours of the picture, in 8-bit channels; black is unpainted.
    static readonly uint[] BiomePalette =
    [
        0x000000, 0xFCFF00, 0xBFBFBF, 0xC81111, 0xFF6C00, 0xFF00FF, 0x3C3C3C, 0x80C8FF, 0x007800, 0x78C800, 0x0000FF,
    ];

    /// <summary>
    /// Throws MapCheckFailure when the world breaks a rule; Program.Main turns that into exit code
    /// 2. As the caller writes files after this returns, a failed bake leaves the previous output
    /// as it was.
    /// </summary>
    public BakeResult Bake()
    {
        var settings = content.Settings;
        var clock = Stopwatch.StartNew();
        // The time shown is the total since the bake began, not the length of the single step.
        void Step(string what) => progress($"[Baker] {what} ({clock.ElapsedMilliseconds} ms)");

        var world = new WorldModel(settings.Width, settings.Height, settings.Seed);
        var layout = new WorldLayout(settings, world);
        new TerrainShaper(settings, world, layout).Run();
        Step("land, seas, ranges and passes shaped");
        new ClimatePainter(settings, world).Run();
        Step("climate painted");
        var placer = new ObjectPlacer(content, world);
        placer.Run();
        Step($"{world.Placed.Count} objects placed");
        var map = new GroundDresser(content, world).Run();
        Step("ground dressed");
        var decor = new SeaDecor(world);
        decor.Run();
        Step("sea decor scattered");
        // Names have a random stream of their own, derived from the seed, so draws made by other
        // steps don't change them. The same NameForge serves the regions here and the settlements
        // later, so keep those two in this order if the names are to stay the same.
        var names = new NameForge(content.Names, Rng.For(settings.Seed, "names"));
        var regions = new RegionBuilder(settings, world, layout, names).Run();
        Step($"{regions.Regions.Count} regions drawn");

        var problems = new List<string>(placer.Shortfalls);
        // RoomTiles is stated for a map of 2000x2000 and scaled to the tile count of this one:
        // 1000 becomes 250 on a map of 1000x1000, with any fraction dropped. The product is taken
        // as a long because 1000 times 4,000,000 tiles is already too big for an int.
        problems.AddRange(MapChecks.Find(map, layout.Push, layout.Areas, layout.Zone, regions.Regions, regions,
            (int)((long)settings.RoomTiles * world.TileCount / (2000L * 2000L))));
        // What the placer could not place and what the checks found are gathered first, so one run
        // reports them together.
        if (problems.Count > 0)
            throw new MapCheckFailure(problems);
        Step("rule checks passed");

        // The coastline discs, in the order of the coast tiles, so each run of discs covers one part of the map.
        map.Coast = new BakedCoast(CoastDiscs.BakeCoastQuads(map.CoastIndices!, map.Types, map.Width, map.Height, tileSize: 1f),
            CoastDiscs.DefaultBorderThickness * 0.5f);
        Step($"{map.Coast.quadCount} coastline discs laid");
        var result = new BakeResult();
        var settlements = NameSettlements(world, placer, names);
        WriteFiles(result, world, layout, map, decor, regions, settlements);
        Step($"{result.Files.Count} files packed");
        Summarise(result, world, map, decor, regions, settlements);
        return result;
    }

    static SettlementNameList NameSettlements(WorldModel world, ObjectPlacer placer, NameForge names)
    {
        var list = new SettlementNameList();
        foreach (var (i, type) in placer.Settlements)
        {
            // Tiles are numbered row by row from the bottom: on a map 2000 wide, index 4005 is x
            // 5, y 2. The same sum is used wherever an index becomes a position.
            int x = i % world.Width, y = i / world.Width;
            list.settlements.Add(new SettlementNameList.Entry
            {
                settlementType = type,
                tilePosition = new TilePoint(x, y),
                mapCoordinate = MapCoordinates.Text(x, y, world.Width, world.Height),
                displayName = type == "Metropolis" ? names.Metropolis() : names.Word(),
            });
        }
        return list;
    }

    /// <summary>
    /// The files are built from the same world, map, regions and settlement list, which is what
    /// keeps them in agreement with one another. Bake lays map.Coast before calling this, so the
    /// map is packed with its discs.
    /// </summary>
    void WriteFiles(BakeResult result, WorldModel world, WorldLayout layout, MapBakeData map, SeaDecor decor,
        RegionGrid regions, SettlementNameList settlements)
    {
        var files = result.Files;
        files[MapBakeFile.FileName] = MapBakeFile.Write(map);
        files[MapBakeAsset.FileName] = BuildAsset(world, decor).ToJson();
        files[MapImageFile] = MapImage(map);
        files[BiomeImageFile] = BiomeImage(world);
        files[RegionFile] = regions.Write();
        files[OverviewPictures.WorldFile] = OverviewPictures.World(world);
        var names = OverviewPictures.Names(regions, settlements);
        // The position in TierFiles is itself the tier number handed to Tier, so reordering that
        // array changes which names go into which picture.
        for (var tier = 0; tier < OverviewPictures.TierFiles.Length; tier++)
        {
            var (file, size) = OverviewPictures.TierFiles[tier];
            files[file] = OverviewPictures.Tier(names, tier, size, world.Width, world.Height);
        }
        files[SettlementNameList.FileName] = settlements.ToJson();
        files[SpawnAreaList.FileName] = new SpawnAreaList { spawnAreas = layout.Areas }.ToJson();
        files[MapPushConfig.FileName] = layout.Push.ToJson();
        files[NooblandZoneConfig.FileName] = layout.Zone.ToJson();
        files[ResourceRangeTable.FileName] = Ranges(world).ToJson();
        files[MapObjectKinds.FileName] = Encoding.UTF8.GetBytes(KindsText());
        files[LocalWorldMap.FileName] = new LocalWorldMap
        {
            Width = world.Width,
            Height = world.Height,
            Types = map.Types,
            Flags = map.Flags,
            Resources = [.. world.Placed],
            Settlements = settlements.settlements.Select(s => (s.settlementType, s.tilePosition.x, s.tilePosition.y, s.displayName)).ToList(),
            Regions = [.. regions.Regions],
            RegionIds = regions.Ids,
            ArrivalAreas = layout.Areas,
        }.Write();
    }

    /// <summary>
    /// One tab-separated line for each kind, in the order of content.Kinds, so the line number
    /// after the heading, counted from 0, matches the mappingIndex that BuildAsset stores. Offsets
    /// are written with a decimal point in every locale. A kind with no flags ends in an empty
    /// column, and one with two reads like "hillock,forest".
    /// </summary>
    string KindsText()
    {
        var text = new StringBuilder("resourceId\tobjectName\txOffset\tyOffset\tflags\n");
        foreach (var k in content.Kinds.Kinds)
        {
            var flags = new List<string>();
            if (k.IsHillock) flags.Add("hillock");
            if (k.IsForestResource) flags.Add("forest");
            if (k.IsSwampyBiomass) flags.Add("swampy");
            if (k.IsJungle) flags.Add("jungle");
            if (k.ExcludeFromDesert) flags.Add("nodesert");
            if (k.IsSettlement) flags.Add("settlement");
            text.Append(FormattableString.Invariant($"{k.ResourceId}\t{k.ObjectName}\t{k.XOffset}\t{k.YOffset}\t{string.Join(',', flags)}\n"));
        }
        return text.ToString();
    }

    /// <summary>
    /// Lists the placed objects with their drawing positions. The sorting order falls as y rises:
    /// on a map 2000 high, row 0 gets 2000 and row 1999 gets 1, so an object lower on the map has
    /// the greater number.
    /// </summary>
    MapBakeAsset BuildAsset(WorldModel world, SeaDecor decor)
    {
        var entries = new List<MapBakeAsset.BakedObjectEntry>();
        var settlements = new List<MapBakeAsset.BakedSettlement>();
        foreach (var (i, id) in world.Placed)
        {
            int x = i % world.Width, y = i / world.Width;
            // ObjectKind holds a position in content.Kinds.Kinds, so it must be set for every tile
            // listed in Placed.
            var kindIndex = world.ObjectKind[i];
            var kind = content.Kinds.Kinds[kindIndex];
            // Objects stand on the tile's centre, (x, y + 0.5), moved by their kind's offsets, in front of the ground.
            entries.Add(new MapBakeAsset.BakedObjectEntry
            {
                tileX = x,
                tileY = y,
                mappingIndex = kindIndex,
                prefabIndex = 0,
                worldX = x + kind.XOffset,
                worldY = y + 0.5f + kind.YOffset,
                worldZ = -0.5f,
                sortingOrder = world.Height - y,
            });
            // Settlements are recognised here by their kind, while the list of names is built from
            // placer.Settlements.
            if (kind.IsSettlement)
                settlements.Add(new MapBakeAsset.BakedSettlement { type = kind.SettlementType, tileX = x, tileY = y });
        }
        // resourceTileIndices, resourceIdValues and objectEntries all follow the order of
        // world.Placed, so the same position in the three arrays means the same object. Filtering
        // or sorting one alone would break that.
        return new MapBakeAsset
        {
            mapWidth = world.Width,
            mapHeight = world.Height,
            icebergDecorIndices = [.. decor.Icebergs],
            rockyIslandIndices = [.. decor.RockyIslands],
            sandyIslandIndices = [.. decor.SandyIslands],
            shipIndices = [.. decor.Ships],
            tentacleMonsterIndices = [.. decor.TentacleMonsters],
            whirlpoolIndices = [.. decor.Whirlpools],
            resourceTileIndices = world.Placed.Select(p => p.Index).ToArray(),
            resourceIdValues = world.Placed.Select(p => p.ResourceId).ToArray(),
            objectEntries = [.. entries],
            settlements = [.. settlements],
        };
    }

    static byte[] MapImage(MapBakeData map)
    {
        // Palette order follows the tile types: land, water, mountain.
        uint[] palette = [GroundMapping.LandRgb, GroundMapping.WaterRgb, GroundMapping.MountainRgb];
        // The type bytes serve directly as palette indices, with no translation between them, so
        // the palette order must change together with the TileType values.
        return PngWriter.Write(map.Width, map.Height, palette, map.Types);
    }

    static byte[] BiomeImage(WorldModel world)
    {
        var indices = new byte[world.TileCount];
        // Each number is a position in BiomePalette: Desert gives 1, which is 0xFCFF00. A biome
        // not named here falls to 0 and shows black, so a new one needs both a colour and a case.
        for (var i = 0; i < indices.Length; i++)
            indices[i] = world.Biomes[i] switch
            {
                Biome.Desert => 1,
                Biome.Snow => 2,
                Biome.LavaLand => 3,
                Biome.LavaSea => 4,
                Biome.FireMountain => 5,
                Biome.Ash => 6,
                Biome.SnowForest => 7,
                Biome.Jungle => 8,
                Biome.Forest => 9,
                Biome.PlainsRegion => 10,
                _ => 0,
            };
        return PngWriter.Write(world.Width, world.Height, BiomePalette, indices);
    }

    /// <summary>
    /// Records how near to and how far from the map's centre each resource was placed. Ids starting
    /// with "Orb of " are left out, and a resource with no tiles has no entry, so Min and Max
    /// always have a distance to work on. With a single tile, both distances are equal.
    /// </summary>
    static ResourceRangeTable Ranges(WorldModel world)
    {
        var centre = new System.Numerics.Vector2(world.CentreX, world.CentreY);
        var table = new ResourceRangeTable { rangeMapCenter = centre };
        foreach (var group in world.Placed.Where(p => !p.ResourceId.StartsWith("Orb of ", StringComparison.Ordinal))
                     .GroupBy(p => p.ResourceId).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var distances = group.Select(p => ResourceRange.Distance(p.Index % world.Width, p.Index / world.Width, centre)).ToList();
            table.resources.Add(new ResourceRangeTable.Entry
            {
                resourceId = group.Key,
                tileCount = distances.Count,
                rangeInnerDistance = distances.Min(),
                rangeOuterDistance = distances.Max(),
            });
        }
        return table;
    }

    static void Summarise(BakeResult result, WorldModel world, MapBakeData map, SeaDecor decor, RegionGrid regions, SettlementNameList settlements)
    {
        int water = 0, mountain = 0;
        foreach (var t in map.Types)
        {
            if (t == (byte)TileType.Water) water++;
            if (t == (byte)TileType.Mountain) mountain++;
        }
        // A double, because dividing two whole numbers would give 0: 1,000,000 water tiles of
        // 4,000,000 must come out as 0.25, shown as 25.0 percent.
        var n = (double)world.TileCount;
        result.Summary.Add(FormattableString.Invariant($"{world.Width}x{world.Height}: {water / n:P1} water, {mountain / n:P1} mountain, {world.Placed.Count} objects, {settlements.settlements.Count} settlements, {regions.Regions.Count} regions"));
        result.Summary.Add($"sea decor: {decor.Icebergs.Count} icebergs, {decor.RockyIslands.Count} rocks, {decor.SandyIslands.Count} isles, {decor.Ships.Count} ships, {decor.TentacleMonsters.Count} monsters, {decor.Whirlpools.Count} whirlpools");
        result.Summary.Add($"coast: {map.CoastIndices?.Length ?? 0} tiles, {map.Coast?.quadCount ?? 0} coastline discs");
    }
}
