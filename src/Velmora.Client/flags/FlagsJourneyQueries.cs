/*
 * Registers named queries before the first scene, so that a journey can read the map flags' state
 * as JSON and open the flag dialog. The handlers fetch their managers and scene objects when a
 * query is asked, not at registration, so each answer reflects that moment. Where the main object
 * is missing, the answer is null, -1 or false.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Flags;

/// <summary>What a journey may ask of the map flags: the stored flags, the overview's window and the live pings.</summary>
static class FlagsJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        JourneyQueries.Register("flags", _ => MapFlagManager.Instance is { } store
            ? new JsonObject
            {
                ["lists"] = new JsonArray([.. store.Data.lists.Select(l => (JsonNode)new JsonObject { ["id"] = l.id, ["name"] = l.name })]),
                ["flags"] = new JsonArray([.. store.Data.flags.Select(f => (JsonNode)new JsonObject
                {
                    ["id"] = f.id, ["name"] = f.name, ["x"] = f.tilePos.X, ["y"] = f.tilePos.Y, ["list"] = f.listId,
                    ["locked"] = f.isLocked, ["starred"] = f.isFavorited,
                })]),
            }
            : null);
        // -1 tells a missing marker layer from one that shows 0 markers.
        JourneyQueries.Register("flag_markers", _ => Objects.FindFirst<MapFlagMarkerLayer>()?.MarkerCount ?? -1);
        // The tile menu's "Flag" item: opens the flag dialog for a tile with its position text.
        JourneyQueries.Register("open_flag_dialog", args =>
        {
            // The arguments are the tile's x, then its y.
            var tile = new Vector2Int((int)args[0]!, (int)args[1]!);
            var grid = Objects.FindFirst<Map.GridManager>();
            // Without a grid the map size is passed as 0 by 0. IsOpen is read after the call, so
            // the answer tells whether the dialog really opened.
            CreateFlagDialog.Instance?.Open(tile, Rules.Map.MapCoordinates.Text(tile.X, tile.Y, grid?.mapW ?? 0, grid?.mapH ?? 0));
            return CreateFlagDialog.Instance?.IsOpen ?? false;
        });
        // A zoom of 0 means that no MapZoomPan was found. The window is given in texture
        // coordinates, not in tiles.
        JourneyQueries.Register("overview", _ => MapFlagViewController.Instance is { } overview
            ? new JsonObject
            {
                ["inMapView"] = overview.IsInMapView,
                ["zoom"] = Objects.FindFirst<MapZoomPan>()?.CurrentZoom ?? 0,
                ["x"] = overview.GetUVRect().XMin,
                ["y"] = overview.GetUVRect().YMin,
                ["w"] = overview.GetUVRect().Width,
                ["h"] = overview.GetUVRect().Height,
            }
            : null);
        // With no live pings the answer is an empty array, not null.
        JourneyQueries.Register("pings", _ => new JsonArray([.. MapPingManager.Active.Select(p => (JsonNode)new JsonObject
        {
            ["x"] = p.tile.X, ["y"] = p.tile.Y, ["from"] = p.from, ["allied"] = p.allied,
        })]));
    }
}
