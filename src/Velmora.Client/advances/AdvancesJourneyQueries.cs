/*
 * Registers named queries that look up the Advances panel, tree or lists at the moment they are
 * asked, so they can be set up before a scene exists. Those that read answer with JSON, or null
 * when the thing asked for is not there. The two that zoom and centre the tree act on it and
 * answer true or false. Describe collects the panel-wide snapshot, including the HUD strip, and
 * Colour turns glow and ring colours into words.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Platform.Journey;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Advances;

/// <summary>What a journey may ask of the Advances panel: the tree's view, a node's look, the card, the lists and the strip.</summary>
static class AdvancesJourneyQueries
{
    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register()
    {
        // Hidden panels are searched too, so a closed panel still answers, with "open" false, and
        // null means that there is no panel.
        JourneyQueries.Register("advances", _ => Objects.FindFirst<AdvancesPanel>(includeHidden: true) is { } panel ? Describe(panel) : null);
        // The first argument is the tech's id. Null stands both for a missing tree and for an id
        // without a node.
        JourneyQueries.Register("advances_node", args =>
            Objects.FindFirst<TechTreeView>(includeHidden: true) is { } tree && tree.nodeDict.TryGetValue((string)args[0]!, out var node)
                ? new JsonObject
                {
                    ["shown"] = node.Node.ActiveInHierarchy,
                    ["goal"] = node.IsGoal,
                    ["selected"] = node.IsSelected,
                    ["glow"] = Colour(node.GlowColour),
                    ["goalGlowBehind"] = node.HasGoalGlowBehind,
                    ["researched"] = node.techData?.isResearched ?? false,
                }
                : null);
        // Looks among the researchable rows first and then the researched ones, so a tech is found
        // on whichever list it stands.
        JourneyQueries.Register("advances_list_row", args =>
            Objects.FindFirst<TechListPanel>(includeHidden: true) is { } lists
            && (lists.researchableByID.TryGetValue((string)args[0]!, out var row) || lists.researchedByID.TryGetValue((string)args[0]!, out row))
            && row.Get<TechListItem>() is { } item
                ? new JsonObject
                {
                    ["status"] = item.StatusCaption,
                    ["goalButton"] = item.GoalButtonCaption,
                    ["goalBadge"] = item.GoalBadgeShown,
                    ["ring"] = Colour(item.GoalRingColour),
                }
                : null);
        // The name must match the enum in upper and lower case. An unknown name, a missing stats
        // panel and a value that is not numeric all give null.
        JourneyQueries.Register("advances_stat", args =>
            Enum.TryParse<Stats.StatType>((string)args[0]!, out var type) && Stats.StatsPanel.Instance?.GetStatValue(type) is { isNumeric: true } value
                ? (JsonNode)value.numericValue
                : null);
        JourneyQueries.Register("advances_tree_zoom", args =>
        {
            if (Objects.FindFirst<TechTreeView>(includeHidden: true) is not { } tree)
                return false;
            // Zooms about the zero point. The true that follows says only that a tree was found,
            // not that the zoom changed.
            tree.ZoomAbout(System.Numerics.Vector2.Zero, (float)args[0]!);
            return true;
        });
        JourneyQueries.Register("advances_tree_centre", args =>
        {
            if (Objects.FindFirst<TechTreeView>(includeHidden: true) is not { } tree)
                return false;
            // Whether the id exists is not reported: the answer is true once there is a tree.
            tree.CenterOnTechID((string)args[0]!);
            return true;
        });
    }

    /// <summary>
    /// The first match wins, so the order matters. Zero alpha is "none" whatever the other
    /// channels; (1, 0.5, 0) passes the red test and is "orange". Blue is not looked at for strong
    /// red, so white counts as "yellow".
    /// </summary>
    static string Colour(Engine.Color c) => c.A <= 0 ? "none" : c.R > 0.9f && c.G < 0.1f ? "red" : c.R > 0.9f && c.G < 0.7f ? "orange"
        : c.R > 0.9f && c.G > 0.7f ? "yellow" : c.G > 0.9f ? "green" : c.B > 0.9f ? "blue" : "other";

    /// <summary>
    /// Missing parts give defaults instead of an error: -1 for the tab, 0 for counts and positions,
    /// null for texts. A count of 0 can therefore also mean that the view is absent.
    /// </summary>
    static JsonObject Describe(AdvancesPanel panel)
    {
        var tree = panel.techTreeView;
        var card = panel.techDetailsPanel;
        var tabs = panel.Node.Get<AdvancesTabController>();
        var buy = panel.purchasablePanel;
        var strip = ActiveTempTechHUD.Instance;
        var chips = new JsonArray();
        // Texts are taken without their markup. A badge without a label adds an empty string, so
        // the array stays as long as the row.
        if (card?.Node.Find("TechCardBadges") is { } row)
            foreach (var chip in row.Children)
                chips.Add(RichText.Plain(chip.GetInChildren<TextLabel>()?.Text ?? ""));
        // Lists techs in strip order and skips one that has no widget. A null badge means the
        // renewal count is hidden.
        var shown = new JsonArray();
        if (strip is not null && panel.techDatabase is not null)
            foreach (var tech in strip.Shown)
                if (strip.WidgetText(tech) is { } text)
                    shown.Add(new JsonObject { ["id"] = tech.techID, ["timer"] = text.Timer, ["badge"] = text.Badge });
        // The cost is given only while its label is switched on. "buyView" is null without a buy
        // list, which tells that case from "active", and the icon names are an empty array when no
        // item is available.
        return new JsonObject
        {
            ["open"] = panel.panelObject?.ActiveInHierarchy ?? false,
            ["tab"] = tabs?.Current ?? -1,
            ["zoom"] = tree?.currentZoom ?? 0,
            ["x"] = tree?.contentArea?.AnchoredPosition.X ?? 0,
            ["y"] = tree?.contentArea?.AnchoredPosition.Y ?? 0,
            ["shownNodes"] = tree?.ShownNodeCount ?? 0,
            ["nodes"] = tree?.nodeDict.Count ?? 0,
            ["card"] = card?.currentTech?.techID,
            ["button"] = card?.researchButtonText?.Text,
            ["cost"] = card?.researchCostText is { Node.ActiveSelf: true } cost ? cost.Text : null,
            ["chips"] = chips,
            ["autoRebuyShown"] = card?.AutoRebuyShown ?? false,
            ["autoRebuyLabel"] = card?.autoRebuyLabel?.Text,
            ["points"] = panel.UnspentResearchPoints,
            ["credits"] = panel.playerCredits,
            ["level"] = panel.playerLevel,
            ["goal"] = panel.techDatabase?.currentGoalId,
            ["buyView"] = buy is null ? null : buy.ViewAvailable ? "available" : "active",
            ["available"] = buy?.AvailableCount ?? 0,
            ["active"] = buy?.ActiveCount ?? 0,
            ["activeCaption"] = buy?.SegmentCaption(1),
            ["firstAvailable"] = buy?.FirstAvailableKey,
            ["firstAvailableIcons"] = new JsonArray([.. (buy?.FirstAvailableItem?.StatIconNames ?? []).Select(n => (JsonNode)n)]),
            ["selectedRow"] = buy?.SelectedItem?.techData is { } picked ? PurchasablePanel.RowKey(picked) : null,
            ["empty"] = buy?.EmptyText,
            ["strip"] = shown,
        };
    }
}
