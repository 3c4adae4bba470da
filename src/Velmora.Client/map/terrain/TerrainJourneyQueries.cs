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
            return new JsonObject { ["family"] = entry >> 8, ["variant"] = entry & 0xFF, ["pieces"] = pieces };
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
