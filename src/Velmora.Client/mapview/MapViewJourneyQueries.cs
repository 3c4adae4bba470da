/*
 * Registers named read-only questions before the first scene loads. Each handler finds its manager
 * or renderer when asked, not at registration, so a query made while that object is absent gets a
 * fallback (-1, 0, null or an empty array) instead of failing.
 */
using System.Text.Json.Nodes;
using Velmora.Client.Territory;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.MapView;

/// <summary>What a journey may ask of the fog, the borders and the names on the map.</summary>
static class MapViewJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        // -1 means there is no fog manager; a tile off the map gives 0, the same as an unseen one.
        JourneyQueries.Register("fog_state", args => FogOfWarManager.Instance?.GetFogState((int)args[0]!, (int)args[1]!) ?? -1);
        JourneyQueries.Register("fog_recalcs", _ => TerritoryManager.Instance?.FogRecalcCount ?? -1);
        // 0 stands both for no renderer and for a tile without pieces.
        JourneyQueries.Register("border_pieces", args =>
            Objects.FindFirst<TileBorderRenderer>()?.PiecesOf(new Vector2Int((int)args[0]!, (int)args[1]!))?.Count ?? 0);
        JourneyQueries.Register("remembered_colour", args =>
            TerritoryManager.Instance is { } t && t.TryGetExploredMemoryColor(new Vector2Int((int)args[0]!, (int)args[1]!), out var c)
                ? new JsonArray(c.R, c.G, c.B) : null);
        JourneyQueries.Register("nation_labels", _ =>
        {
            var shown = new JsonArray();
            if (TerritoryManager.Instance is { } t)
                foreach (var entry in t._otherNationLabels.Values)
                    if (entry.nameLabel.Alive() is { Node.ActiveInHierarchy: true } label)
                        shown.Add(label.Text);
            return shown;
        });
        // Sorted because the keys come from a dictionary, whose order is not guaranteed.
        JourneyQueries.Register("coast_chunks", _ =>
            new JsonArray([.. (Objects.FindFirst<TileBorderRenderer>()?.ActiveCoastChunks ?? []).Order().Select(k => (JsonNode)k)]));
        // A missing or null first argument falls back to the session's own nation.
        JourneyQueries.Register("emblems", args =>
            TerritoryManager.Instance?.GetEmblemInstances((args.Count > 0 ? (string?)args[0] : null) ?? Net.SessionData.NationId ?? "").Count ?? 0);
        // Only living, active emblems are named, so this list can be shorter than the count from
        // "emblems".
        JourneyQueries.Register("emblem_pictures", args =>
        {
            var names = new JsonArray();
            if (TerritoryManager.Instance is { } t)
                foreach (var e in t.GetEmblemInstances((args.Count > 0 ? (string?)args[0] : null) ?? Net.SessionData.NationId ?? ""))
                    if (e.go.Alive() is { ActiveInHierarchy: true })
                        names.Add(e.sr.Sprite?.Name);
            return names;
        });
    }
}
