/*
 * Registers three named queries that a journey can read: the state of the nation's options, the
 * patron code on show and the owner and colour of a map tile. Each callback looks up its panel or
 * grid when it is asked, so registration can come before any scene exists, and the answer is null
 * while the object is missing.
 */
using System.Text.Json.Nodes;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;

namespace Velmora.Client.NationOptions;

/// <summary>What a journey may ask of the nation's options: the rebirth state and how a tile is painted.</summary>
static class NationOptionsJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        JourneyQueries.Register("nation_options", _ =>
        {
            // Hidden nodes are searched too, so the state can be read while the tab is closed.
            if (Objects.FindFirst<SettingsPanel>(includeHidden: true) is not { } tab)
                return null;
            // When the advances panel is gone, level falls back to 1 and credits to 0.
            return new JsonObject
            {
                ["level"] = tab.advancesPanel.Alive()?.playerLevel ?? 1,
                ["credits"] = tab.advancesPanel.Alive()?.playerCredits ?? 0,
                ["rebirths"] = tab.currentRebirthCount,
                ["countdown"] = tab.currentCountdown,
                ["active"] = tab.isCountdownActive,
                ["suspended"] = tab.isSuspended,
                ["incognito"] = tab.isIncognito,
                ["migrationCooldown"] = tab.migrationCooldownRemaining,
                ["rank"] = tab.PlayerRank,
                ["nationId"] = SessionData.NationId,
            };
        });
        JourneyQueries.Register("patron_code", _ => PatronFollowerPanel.Instance?.ShownCode);
        JourneyQueries.Register("tile_colour", args =>
        {
            if (Objects.FindFirst<GridManager>() is not { } grid)
                return null;
            // The first two arguments are the tile's x and y.
            var t = grid.GetTileData(new Vector2Int((int)args[0]!, (int)args[1]!));
            var c = t.ownerColor;
            return new JsonObject { ["owner"] = t.ownerNationId, ["colour"] = new JsonArray(c.R, c.G, c.B) };
        });
    }
}
