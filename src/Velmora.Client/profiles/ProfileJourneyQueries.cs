/*
 * Registers the read-only queries through which a journey inspects the rankings, orb and nation
 * panels and finds a region border on the map. Registration happens before the first scene, while
 * each handler looks up its panel or manager only when it is asked. A handler answers null when
 * that object does not exist, and otherwise returns JSON built from what is there at that moment.
 */
using System.Text.Json.Nodes;
using Velmora.Client.Map;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.Profiles;

/// <summary>What a journey may ask of the info panels: the rankings, an orb's boards, the nation shown with its gold frames and buttons.</summary>
static class ProfileJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        // The outer index is the panel's internal list index, not the order on screen: 0 is the
        // monthly prizes and 3 the all-time prizes. An empty prize board shows up as one row
        // holding the "No prizes earned yet" message.
        JourneyQueries.Register("rankings", _ =>
        {
            if (RankingsPanel.Instance is not { } panel)
                return null;
            var lists = new JsonArray();
            // Must match the number of lists in RankingsPanel, whose own constant is private.
            for (var i = 0; i < 10; i++)
            {
                var rows = new JsonArray();
                foreach (var row in panel.RowsOf(i))
                    rows.Add(row.nameText.Alive()?.Text ?? "");
                lists.Add(rows);
            }
            return new JsonObject { ["lists"] = lists };
        });
        JourneyQueries.Register("orb_info", _ =>
        {
            if (OrbInfoPanel.Instance is not { } panel)
                return null;
            JsonArray Rows(bool monthly)
            {
                var rows = new JsonArray();
                foreach (var row in panel.Rows(monthly))
                    rows.Add(new JsonObject { ["name"] = row.nameText.Alive()?.Text ?? "", ["value"] = row.valueText.Alive()?.Text ?? "" });
                return rows;
            }
            return new JsonObject { ["allTime"] = Rows(false), ["monthly"] = Rows(true) };
        });
        // Takes x, y and half as three integers in that order; all are required.
        JourneyQueries.Register("region_border", args => RegionBorder(args[0]!.GetValue<int>(), args[1]!.GetValue<int>(), args[2]!.GetValue<int>()));
        JourneyQueries.Register("nation_info", _ =>
        {
            if (NationInfoPanel.Instance is not { } panel)
                return null;
            // Counts framed chips over two sides of three rows, so the result lies between 0 and
            // 6.
            var framed = 0;
            for (var side = 0; side < 2; side++)
                for (var row = 0; row < 3; row++)
                    framed += panel.IsChipFramed(side, row) ? 1 : 0;
            // Keyed by node name with the interactable state as value. A button that is missing is
            // left out instead of being reported as false.
            var buttons = new JsonObject();
            foreach (var b in new[] { panel.sendMessageButton, panel.inviteAllyButton, panel.inviteToUniteButton, panel.chatListButton })
                if (b.Alive() is { } button)
                    buttons[button.Node.Name] = button.Interactable;
            return new JsonObject
            {
                ["open"] = NationInfoPanel.IsOpen,
                ["nation"] = panel.CurrentNationId,
                ["bot"] = panel.botMarker.Alive()?.Node.ActiveSelf ?? false,
                ["framed"] = framed,
                ["buttons"] = buttons,
            };
        });
    }

    /// <summary>
    /// Two side-by-side free tiles of two named regions within the square around (x, y) that the nation may hold,
    /// scanned column by column, with a third beside the first in its region: where a walk crosses into a new region and back.
    /// </summary>
    static JsonNode? RegionBorder(int x, int y, int half)
    {
        if (TerritoryManager.Instance is not { } territory)
            return null;
        // The spawn check must pass, while a missing enforcer counts as no restriction, so the
        // query also works where those enforcers do not exist.
        bool Holdable(Vector2Int t) => territory.IsValidSpawn(t) && (MapPushEnforcer.Instance?.IsWithinBounds(t) ?? true) &&
                                       !(NooblandZoneEnforcer.Instance?.IsRestrictedTile(t) ?? false);
        // Both ends are included: a half of 2 tries 25 positions for the first tile. The second
        // tile is one column to the right and may therefore lie just outside the square.
        for (var ax = x - half; ax <= x + half; ax++)
            for (var ay = y - half; ay <= y + half; ay++)
            {
                Vector2Int a = new(ax, ay), b = new(ax + 1, ay);
                if (!RegionMap.TryGet(a, out var from) || !RegionMap.TryGet(b, out var to) || from.Id == to.Id ||
                    from.Kind != 0 || to.Kind != 0 || !Holdable(a) || !Holdable(b))
                    continue;
                // A second tile of the first region beside the first, to step back into it.
                Vector2Int[] sides = [new(ax - 1, ay), new(ax, ay - 1), new(ax, ay + 1)];
                // Looks left, then at the lower and the higher y. The right neighbour is left out
                // because it is the tile in the other region.
                var side = Array.FindIndex(sides, t => RegionMap.IdAt(t) == from.Id && Holdable(t));
                if (side < 0)
                    continue;
                var back = sides[side];
                // The first match in scan order is returned, so the same map and arguments give
                // the same answer.
                return new JsonObject
                {
                    ["from"] = new JsonArray(a.X, a.Y),
                    ["to"] = new JsonArray(b.X, b.Y),
                    ["back"] = new JsonArray(back.X, back.Y),
                    ["fromName"] = from.Name,
                    ["toName"] = to.Name,
                };
            }
        return null;
    }
}
