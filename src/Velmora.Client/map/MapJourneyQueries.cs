/*
 * Registers named queries before the first scene loads, through which a journey reads the map and
 * camera and also steers them. Each handler finds the grid or camera at the moment it is called,
 * so nothing is held across scene changes. The reading queries answer null when the object they
 * need is absent, while the steering ones answer true in either case.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Map;

/// <summary>What a journey may ask the map: where a tile lies on the screen, and what a tile holds.</summary>
static class MapJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        JourneyQueries.Register("tile_on_screen", TileOnScreen);
        JourneyQueries.Register("tile_record", TileRecord);
        JourneyQueries.Register("camera", _ => Camera.Main is { } c
            ? new JsonObject { ["x"] = c.Transform.Position.X, ["y"] = c.Transform.Position.Y, ["size"] = c.OrthographicSize }
            : null);
        JourneyQueries.Register("center_on_tile", args =>
        {
            Objects.FindFirst<CameraController>()?.CenterOnTile(new Vector2Int((int)args[0]!, (int)args[1]!));
            return true;
        });
        JourneyQueries.Register("camera_zoom", args =>
        {
            if (Camera.Main is { } c)
                c.OrthographicSize = (float)args[0]!;
            return true;
        });
        // The load is only started here; the answer does not wait for the scene to be in.
        JourneyQueries.Register("open_scene", args =>
        {
            Scenes.LoadAsync((string)args[0]!);
            return true;
        });
    }

    // The centre of tile (x, y) is half a tile above its origin; screen y counts down from the top, as clicks do.
    static JsonNode? TileOnScreen(JsonArray args)
    {
        if (Objects.FindFirst<GridManager>() is not { } grid || Camera.Main is not { } cam)
            return null;
        // With a tileSize of 1, tile (3, 5) gives the world point (3, 5.5): only y takes the half
        // tile.
        var world = new Vector3(grid.tileSize * (int)args[0]!, grid.tileSize * ((int)args[1]! + 0.5f), 0);
        var s = cam.WorldToScreenPoint(world);
        // On a screen 1080 high, a point 200 above the bottom edge is reported as y 880.
        return new JsonObject { ["x"] = s.X, ["y"] = Screen.Height - s.Y };
    }

    static JsonNode? TileRecord(JsonArray args)
    {
        if (Objects.FindFirst<GridManager>() is not { } grid)
            return null;
        var tile = new Vector2Int((int)args[0]!, (int)args[1]!);
        // The record may be invalid, so a caller should read "valid" before the other fields;
        // "shown" depends on whether the grid has a scene object for the tile.
        var t = grid.GetTileData(tile);
        return new JsonObject
        {
            ["valid"] = t.isValid,
            ["type"] = t.tileType.ToString(),
            ["resource"] = t.resourceId,
            ["owner"] = t.ownerNationId,
            ["shown"] = grid.GetTile(tile) is not null,
        };
    }
}
