/*
 * Registers, before the first scene, the named queries through which a journey reads the HUD's
 * stocks, the Stats tab and the stat pop-up, or moves their scroll views. The reading queries
 * answer with a JSON object, or null when the panel they need is not there; the scrolling ones
 * answer true or false. Each lambda looks its panel up when it is asked, so registration does not
 * depend on a panel existing yet.
 */
using System.Text.Json.Nodes;
using Velmora.Client.Ui;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Stats;

/// <summary>What a journey may ask of the nation's numbers: the HUD's running stocks and what the stat pop-up shows.</summary>
static class StatsJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        // A negative manpower counts as not known: -1 gives known = false, while 0 is a real,
        // known stock.
        JourneyQueries.Register("hud_stocks", _ => Objects.FindFirst<HUDStatsBar>() is { } hud
            ? new JsonObject
            {
                ["manpower"] = hud.currentManpower,
                ["known"] = hud.currentManpower >= 0,
                ["maxManpower"] = hud.cachedMaxManpower,
                ["manpowerPlus"] = hud.manpowerBuyButton.Alive()?.Node.ActiveInHierarchy ?? false,
            }
            : null);
        // The argument is a normalized position and is read only once a live scroll view is found;
        // without one nothing moves and the answer is false.
        JourneyQueries.Register("stats_scroll", args =>
        {
            if (StatsPanel.Instance?.statsContent.Alive()?.Node.GetInParent<ScrollView>() is not { } scroll)
                return false;
            scroll.VerticalNormalizedPosition = (float)args[0]!;
            return true;
        });
        // The Stats tab as drawn: its section captions in order, and each row's label and shown value.
        JourneyQueries.Register("stats_rows", _ => StatsPanel.Instance?.statsContent.Alive() is { } content
            ? new JsonObject
            {
                ["headers"] = new JsonArray([.. content.Node.Children.Select(c => c.Get<SectionHeader>()?.sectionNameText.Alive()?.Text)
                    .OfType<string>().Select(t => (JsonNode)t)]),
                ["rows"] = new JsonArray([.. content.Node.Children.Select(c => c.Get<StatEntry>()).OfType<StatEntry>()
                    .Select(r => (JsonNode)new JsonArray(r.labelText.Alive()?.Text, r.valueText.Alive()?.Text))]),
            }
            : null);
        // A scroll of -1 means no live scroll view, which 0 could not express because 0 is a real
        // position. Missing breakdown strips give an empty figures array, not null.
        JourneyQueries.Register("stat_popup", _ => StatInfoPanel.Instance is { } popUp
            ? new JsonObject
            {
                ["open"] = popUp.panelRoot.Alive()?.ActiveSelf ?? false,
                ["stat"] = popUp.ActiveStat.ToString(),
                ["credits"] = popUp.IsShowingCredits,
                ["scroll"] = popUp.descriptionScrollRect.Alive()?.VerticalNormalizedPosition ?? -1,
                ["figures"] = new JsonArray([.. (popUp.breakdownStrips.Alive()?.Node.GetAllInChildren<Velmora.Engine.Text.TextLabel>() ?? [])
                    .Select(t => (JsonNode)t.Text)]),
            }
            : null);
        JourneyQueries.Register("stat_popup_scroll", args =>
        {
            if (StatInfoPanel.Instance?.descriptionScrollRect.Alive() is not { } scroll)
                return false;
            scroll.VerticalNormalizedPosition = (float)args[0]!;
            return true;
        });
    }
}
