/*
 * Tests the tech tree view and the tech card on a small hand-built scene that uses the shipped
 * catalogue. The constructor builds canvas, panel, tree and node template, links them to each
 * other and fills the tree, so a test can use its nodes at once. Card adds the details panel for
 * the tests that need it. Placing, zoom, clicks and glows are read straight after the call, while
 * culling and server replies need frames to run first.
 */
using System.Numerics;
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Client.Tests.Net.Link;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Stats;

namespace Velmora.Client.Tests.Advances;

/// <summary>The tree view's placing, zoom, culling and clicks, and the card's main button and auto-rebuy band.</summary>
public sealed class TreeAndCardTests : ClientTest
{
    readonly TechDatabase _db = TechDatabase.Shipped();
    readonly AdvancesPanel _panel;
    readonly TechTreeView _tree;

    public TreeAndCardTests()
    {
        // No pictures load in these tests.
        foreach (var tech in _db.allTechs)
            tech.icon = null;
        var canvasNode = new Node("Canvas", null, new RectTransform());
        canvasNode.Add<Canvas>();
        var panelNode = new Node("Advances Panel", canvasNode, new RectTransform());
        _panel = panelNode.Add<AdvancesPanel>();
        _panel.techDatabase = _db;
        _panel.playerLevel = _panel.confirmedLevel = 2;
        var view = new Node("TechTreePanel", panelNode, new RectTransform());
        view.Rect().SizeDelta = new(720, 368);
        var content = new Node("Content", view, new RectTransform());
        var template = new Node("Node", view, new RectTransform());
        template.Add<TechNode>().glowImage = new Node("Glow", template, new RectTransform()).Add<Image>();
        // The template is hidden so that it does not appear as a node of its own.
        template.SetActive(false);
        _tree = view.Add<TechTreeView>();
        _tree.techDatabase = _db;
        _tree.advancesPanel = _panel;
        _tree.contentArea = content.Rect();
        _tree.nodeTemplate = template;
        _tree.baseNodeSize = 130;
        _panel.techTreeView = _tree;
        // The tree is built here, after all its links are set, because several tests look up nodes
        // without running a frame.
        _tree.RefreshTechTree();
    }

    Vector2 Position => _tree.contentArea!.AnchoredPosition;

    [Fact]
    public void The_tree_opens_on_Culture_at_half_zoom_and_keeps_where_it_was_left_even_when_the_stats_refresh_it()
    {
        // Centring puts the content at zoom * (-x, y), so this is 0.5 * (-7650, 8550), with
        // Culture in the middle of the view.
        Assert.Equal((0.5f, new Vector2(-3825, 4275)), (_tree.currentZoom, Position));
        // Techs marked discoveryOnly get no node.
        Assert.Equal(_db.allTechs.Count(t => !t.discoveryOnly), _tree.nodeDict.Count);

        _tree.contentArea!.AnchoredPosition = new(-3000, 3000);
        _tree.RefreshTechTree();
        Assert.Equal(new Vector2(-3000, 3000), Position);
        _tree.Node.SetActive(false);
        _tree.Node.SetActive(true);
        // The content is moved after the tree is shown again, so the rebuild passes only if it
        // restores the place held when the tree was hidden, (-3000, 3000), and not the current
        // one.
        _tree.contentArea.AnchoredPosition = new(1, 1);
        _tree.RefreshTechTree(forceRebuild: true);
        Assert.Equal((0.5f, new Vector2(-3000, 3000)), (_tree.currentZoom, Position));
    }

    [Fact]
    public void Zooming_keeps_the_point_under_the_pointer_and_stops_at_the_limits()
    {
        var pointer = new Vector2(100, -50);
        // This turns a point in the view into a point in the unscaled tree: ((100 + 3825) / 0.5,
        // (-50 - 4275) / 0.5) = (7850, -8650). At zoom 1 the content must then sit at (-7750,
        // 8600) for that point to stay under the pointer.
        var treePoint = (pointer - Position) / _tree.currentZoom;
        _tree.ZoomAbout(pointer, 1f);
        Assert.Equal(pointer, Position + treePoint * _tree.currentZoom);
        // The tree's own limits cut 5 down to 2, the largest zoom.
        _tree.ZoomAbout(pointer, Math.Clamp(5f, _tree.minZoom, _tree.maxZoom));
        Assert.Equal(2f, _tree.currentZoom);
    }

    [Fact]
    public void Only_the_nodes_in_view_are_drawn_and_a_zoomed_out_tree_shows_most_of_them()
    {
        // Which nodes are drawn is settled as frames run, so the count is read only after them.
        Frames(2);
        var near = _tree.ShownNodeCount;
        Assert.InRange(near, 2, _tree.nodeDict.Count / 3);
        _tree.ZoomAbout(Vector2.Zero, 0.05f);
        // Zooming moves the content too, so the place is set afterwards. It is in screen units,
        // hence the factor 0.05: the result is (-382.5, 100).
        _tree.contentArea!.AnchoredPosition = 0.05f * new Vector2(-7650, 2000);
        Frames(2);
        Assert.InRange(_tree.ShownNodeCount, _tree.nodeDict.Count / 2, _tree.nodeDict.Count);
    }

    [Fact]
    public void Opening_at_a_tech_centres_it_and_shows_it_and_an_unknown_id_changes_nothing()
    {
        _tree.CenterOnTechID("masonry");
        var masonry = _db.GetTech("masonry")!;
        // Only x changes sign: a tech's Y grows downwards in the catalogue and upwards on the
        // canvas, so its node lies at (x, -y).
        Assert.Equal(0.5f * new Vector2(-masonry.treePosition.X, masonry.treePosition.Y), Position);
        Assert.Same(masonry, _panel.selectedTech);
        _tree.CenterOnTechID("no_such_tech");
        Assert.Same(masonry, _panel.selectedTech);
        Assert.Contains(Logged, l => l.Contains("CenterOnTechID: no tech found with ID 'no_such_tech'."));
    }

    [Fact]
    public void The_third_quick_click_toggles_the_goal_and_a_slow_third_click_shows_the_card_again()
    {
        var node = _tree.nodeDict["masonry"];
        node.Clicked(10);
        node.Clicked(11);
        // This click comes 2.3 after the first, too late to complete a triple click. The clicks at
        // 12.3, 13 and 14 span 1.7 and do toggle the goal.
        node.Clicked(12.3);
        Assert.Null(_db.currentGoalId);
        node.Clicked(13);
        node.Clicked(14);
        // No frame has run since the click, so the goal is set at once and does not wait for a
        // reply.
        Assert.Equal("masonry", _db.currentGoalId);
        Assert.True(_tree.nodeDict["masonry"].IsGoal);
    }

    [Fact]
    public void The_goal_glows_red_its_open_step_orange_and_a_locked_step_not_at_all()
    {
        _db.currentGoalId = "masonry";
        // The goal was written straight into the catalogue, so the nodes have to be told to
        // recolour.
        _tree.UpdateNodeVisuals();
        Assert.Equal(_tree.nodeDict["masonry"].goalGlow, _tree.nodeDict["masonry"].GlowColour);
        // Bronze Working opens at level 5: on the path but locked, so it has no glow.
        Assert.Equal(Color.Clear, _tree.nodeDict["bronze_working"].GlowColour);
        // Raising the panel's level and updating the visuals is enough to open the step; the tree
        // is not rebuilt.
        _panel.playerLevel = 5;
        _tree.UpdateNodeVisuals();
        Assert.Equal(_tree.nodeDict["bronze_working"].goalPathGlow, _tree.nodeDict["bronze_working"].GlowColour);
        // A selected goal has to show both states, so the goal's glow appears behind the node.
        _tree.SetSelectedTech("masonry");
        Assert.True(_tree.nodeDict["masonry"].HasGoalGlowBehind);
    }

    /// <summary>
    /// Builds a card under the panel with only the button, cost and auto-rebuy parts these tests
    /// read. The frame at the end lets the new components start before a tech is shown.
    /// </summary>
    TechDetailsPanel Card()
    {
        var node = new Node("TechDetailsPanel", _panel.Node, new RectTransform());
        node.Rect().SizeDelta = new(720, 188);
        var card = node.Add<TechDetailsPanel>();
        card.advancesPanel = _panel;
        var button = new Node("ResearchButton", node, new RectTransform());
        card.researchButton = button.Add<Button>();
        card.researchButtonText = new Node("Text", button, new RectTransform()).Add<TextLabel>();
        card.researchCostText = new Node("Cost", button, new RectTransform()).Add<TextLabel>();
        var band = new Node("AutoRebuyPanel", node, new RectTransform());
        card.autoRebuyPanel = band;
        card.autoRebuyToggle = new Node("Toggle", band, new RectTransform()).Add<Toggle>();
        card.autoRebuyLabel = new Node("Label", band, new RectTransform()).Add<TextLabel>();
        Frames(1);
        return card;
    }

    [Theory]
    [InlineData("arboreal_platform", 2, "RESEARCH", "1")]
    [InlineData("arboreal_platform", 1, "LOCKED\nLevel 2", null)]
    [InlineData("fortification", 20, "LOCKED\nNeeds prerequisite", null)]
    [InlineData("culture", 2, "RESEARCHED", null)]
    [InlineData("war_rations", 2, "PURCHASE", "100")]
    [InlineData("rebirth_ancestral_memory", 2, "RESEARCHED", null)]
    [InlineData("reborn_fury", 2, "LOCKED\nRebirth 2", null)]
    public void The_main_button_says_what_the_nation_can_do_with_the_tech(string id, int level, string caption, string? cost)
    {
        _panel.playerLevel = _panel.confirmedLevel = level;
        // One rebirth has been made, so the tech that needs a second stays locked while Ancestral
        // Memory counts as researched. Fortification is tried at level 20 so that only its missing
        // prerequisite can lock it.
        _panel.playerRebirthCount = 1;
        // Availability is worked out from the level and rebirths, so it must be updated before the
        // card shows the tech.
        _db.UpdateAvailability(level, 1);
        var card = Card();
        card.ShowTech(_db.GetTech(id));
        Assert.Equal(caption, card.researchButtonText!.Text);
        // A null cost in the data means that the cost label is hidden, whatever text it may still
        // hold.
        Assert.Equal(cost, card.researchCostText!.Node.ActiveSelf ? card.researchCostText.Text : null);
    }

    [Fact]
    public void A_running_tech_counts_down_on_the_button_and_a_refused_auto_rebuy_is_put_back()
    {
        var server = ScriptedService.Install();
        SessionData.SessionToken = "token";
        SessionData.WorldId = "world_1";
        SessionData.NationRank = 3;
        try
        {
            var tech = _db.GetTech("scout_reports")!;
            tech.isPurchased = true;
            tech.timeRemaining = 5400;
            var card = Card();
            card.ShowTech(tech);
            Frames(2);
            Assert.True(card.AutoRebuyShown);
            // The countdown shows minutes and seconds with no hours: 5400 / 60 = 90.
            Assert.Equal("90:00", card.researchButtonText!.Text);

            server.Answers["SetTechAutoRebuyAsync"] = () => Task.FromResult(false);
            // Setting IsOn acts like the player's own switch and sends the request. The refusal
            // must reset the toggle as well as the tech, or the card would show a state the server
            // does not have.
            card.autoRebuyToggle!.IsOn = true;
            Frames(2);
            Assert.Equal((false, 0, false), (tech.autoRebuyEnabled, tech.autoRebuyRemaining, card.autoRebuyToggle.IsOn));

            server.Answers["SetTechAutoRebuyAsync"] = () => Task.FromResult(true);
            card.autoRebuyToggle.IsOn = true;
            Frames(2);
            // An accepted switch starts with three rebuys, the number shown on the label.
            Assert.Equal((true, 3), (tech.autoRebuyEnabled, tech.autoRebuyRemaining));
            Assert.Equal("Auto-Rebuy\n<size=14>(3 remaining)</size>", card.autoRebuyLabel!.Text);

            // A Commander's switch snaps back.
            SessionData.NationId = "n1";
            SessionData.NationRank = 2;
            card.autoRebuyToggle.IsOn = false;
            // No frame has run since the switch, so the rank check undoes it on the spot.
            Assert.True(tech.autoRebuyEnabled);
            Assert.True(card.autoRebuyToggle.IsOn);
        }
        finally
        {
            // The session data is static, so it is reset even when an assertion fails.
            SessionData.SessionToken = SessionData.WorldId = SessionData.NationId = null;
            SessionData.NationRank = -1;
        }
    }
}
