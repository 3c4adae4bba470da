using System.Text.Json.Nodes;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Map.Terrain;

/// <summary>What a journey may ask the terrain: a tile's ground family and the pieces laid on it, and where a ground lies.</summary>
static class TerrainJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        JourneyQueries.Register("terrain_tile", args =>
        {
            if (Objects.FindFirst<GridManager>() is not { _variantIdx: { } variants } grid)
                return null;
            int x = (int)args[0]!, y = (int)args[1]!;
            if (x < 0 || y < 0 || x >= grid._mapW || y >= grid._mapH)
                return null;
            var pieces = new JsonArray();
            if (grid.GetTile(new Vector2Int(x, y)) is { } tile)
                foreach (var child in tile.Children)
                    pieces.Add(child.Name);
            var entry = variants[x + y * grid._mapW];
            return new JsonObject
            {
                ["family"] = entry >> 8,
                ["variant"] = entry & 0xFF,
                ["pieces"] = pieces,
                ["cap"] = Objects.FindByName(string.Format("Cap_{0}_{1}", x, y)) is not null,
            };
        });
        // The children of the named object, and theirs, as "name/child" paths.
        JourneyQueries.Register("node_parts", args =>
        {
            if (Objects.FindByName((string)args[0]!) is not { } node)
                return null;
            var parts = new JsonArray();
            void Walk(Node n, string path)
            {
                foreach (var child in n.Children)
                {
                    parts.Add(path + child.Name);
                    Walk(child, path + child.Name + "/");
                }
            }
            Walk(node, "");
            return parts;
        });
        // The tiles of a rectangle (x0, y0, x1, y1) that lie in loaded chunks but show no ground, with their family.
        JourneyQueries.Register("bare_tiles", args =>
        {
            if (Objects.FindFirst<GridManager>() is not { _variantIdx: { } variants } grid || grid.chunkSize < 1)
                return null;
            int x0 = Math.Max(0, (int)args[0]!), y0 = Math.Max(0, (int)args[1]!);
            int x1 = Math.Min(grid._mapW - 1, (int)args[2]!), y1 = Math.Min(grid._mapH - 1, (int)args[3]!);
            var bare = new JsonArray();
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    if (!grid._loadedChunks.ContainsKey(new Vector2Int(x / grid.chunkSize, y / grid.chunkSize)) || grid.GetTile(new Vector2Int(x, y)) is not null)
                        continue;
                    var i = x + y * grid._mapW;
                    bare.Add(new JsonObject
                    {
                        ["x"] = x,
                        ["y"] = y,
                        ["family"] = variants[i] >> 8,
                        ["type"] = grid.GetTileTypeRaw(i).ToString(),
                        ["road"] = grid._roadBitmasks?.ContainsKey(i) == true,
                    });
                }
            return bare;
        });
        // The settlements' labels: where each stands and whether it shows.
        JourneyQueries.Register("settlement_labels", _ =>
        {
            var result = new JsonArray();
            if (Objects.FindFirst<SettlementNameManager>(includeHidden: true) is not { } names)
                return result;
            foreach (var label in names.Labels)
                if (label.Alive() is { } node)
                {
                    var p = node.Transform.Position;
                    result.Add(new JsonObject { ["x"] = (int)MathF.Round(p.X), ["y"] = (int)MathF.Floor(p.Y), ["shown"] = node.ActiveInHierarchy });
                }
            return result;
        });
        // The roads: how many tiles they cover, and how many of those are water or mountain (none should be).
        JourneyQueries.Register("roads", _ =>
        {
            if (Objects.FindFirst<GridManager>() is not { } grid)
                return null;
            int tiles = 0, water = 0, mountain = 0;
            foreach (var i in grid._roadBitmasks?.Keys ?? Enumerable.Empty<int>())
            {
                tiles++;
                var type = grid.GetTileTypeRaw(i);
                if (type == Velmora.Rules.Map.TileType.Water)
                    water++;
                else if (type == Velmora.Rules.Map.TileType.Mountain)
                    mountain++;
            }
            return new JsonObject { ["tiles"] = tiles, ["onWater"] = water, ["onMountain"] = mountain };
        });
        // The map edge: whether its line is drawn, and how far beyond the map the ocean tiles in view reach.
        JourneyQueries.Register("map_edge", _ =>
        {
            if (Objects.FindFirst<MapEdgeBorder>() is not { } edge)
                return null;
            int deepest = 0, count = 0;
            foreach (var (_, block) in edge.WaterBlocks)
                if (block.Alive() is { } root)
                    foreach (var tile in root.Children)
                    {
                        count++;
                        var p = tile.Transform.Position;
                        deepest = Math.Max(deepest, Math.Max(-(int)MathF.Round(p.X), -(int)MathF.Round(p.Y)));
                    }
            return new JsonObject
            {
                ["line"] = edge.Node.Find("MapEdgeBorderLine/Body") is not null,
                ["oceanTiles"] = count,
                ["deepest"] = deepest,
            };
        });
        // A tile carrying the named decor, with a mountain below it when asked: ["whirlpool"], ["peak"].
        JourneyQueries.Register("find_decor", args =>
        {
            if (Objects.FindFirst<GridManager>() is not { } grid)
                return null;
            var kind = (string)args[0]!;
            IEnumerable<int> tiles = kind switch
            {
                "whirlpool" => grid._whirlpoolTiles,
                "ship" => grid._shipTiles,
                "dune" => grid._duneTiles,
                "iceberg" => grid._icebergDecorTiles,
                // A mountain whose tile above carries an object: its peak is drawn over that object.
                "peak" => Enumerable.Range(0, grid._mapW * (grid._mapH - 1)).Where(i =>
                    grid.GetTileTypeRaw(i) == Velmora.Rules.Map.TileType.Mountain && grid.TileNeedsMountainOverhang(i % grid._mapW, i / grid._mapW)),
                _ => [],
            };
            foreach (var i in tiles.Order())
                return new JsonObject { ["x"] = i % grid._mapW, ["y"] = i / grid._mapW };
            return null;
        });
        // The tile nearest the given one (searching outwards ring by ring) whose ground family is the one asked.
        JourneyQueries.Register("find_ground", args =>
        {
            if (Objects.FindFirst<GridManager>() is not { _variantIdx: { } variants } grid)
                return null;
            int family = (int)args[0]!, cx = (int)args[1]!, cy = (int)args[2]!;
            for (var r = 0; r < Math.Max(grid._mapW, grid._mapH); r++)
                for (var y = cy - r; y <= cy + r; y++)
                    for (var x = cx - r; x <= cx + r; x++)
                    {
                        if (Math.Max(Math.Abs(x - cx), Math.Abs(y - cy)) != r || x < 0 || y < 0 || x >= grid._mapW || y >= grid._mapH)
                            continue;
                        if (variants[x + y * grid._mapW] >> 8 == family)
                            return new JsonObject { ["x"] = x, ["y"] = y };
                    }
            return null;
        });
    }
}
