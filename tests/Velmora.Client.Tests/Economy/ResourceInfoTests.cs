/*
 * Checks the rows ResourceInfoPanel shows for a resource. Most tests call the static Lines with an
 * entry, a tile, the advances and a tile count, then flatten the rows through Text; the last one
 * opens a real panel to see which advance catalogue it reads.
 */
using Velmora.Client.Advances;
using Velmora.Client.Economy;
using Velmora.Client.Stats;
using Velmora.Engine;
using ResourceEntry = Velmora.Client.Economy.ResourceEntry;

namespace Velmora.Client.Tests.Economy;

public class ResourceInfoTests : ClientTest
{
    /// <summary>
    /// Joining the rows into one string lets a single comparison cover their labels, values, colour
    /// tags and order.
    /// </summary>
    static string Text(IEnumerable<Fortifications.StructureInfoPanel.InfoLine> lines) => string.Join(" | ", lines.Select(l => l.Label + ": " + l.Value));

    [Fact]
    public void Helium_stops_adding_efficiency_at_twenty_tiles()
    {
        var helium = new ResourceEntry
        {
            resourceId = "Helium Source",
            bonuses = [new ResourceBonus { statType = StatType.GeographicEfficiency, value = 1, isPercentage = true }],
        };
        // The last argument is the tile count: at 19 the bonus still adds its 1%, at 20 the row
        // turns grey and reads +0%.
        Assert.Equal("Geographic Efficiency: <color=#4BDB4B>+1%</color>", Text(ResourceInfoPanel.Lines(helium, new(5, 5), null, [], 19).Lines));
        Assert.Equal("Geographic Efficiency: <color=#888888>+0% (cap reached)</color>", Text(ResourceInfoPanel.Lines(helium, new(5, 5), null, [], 20).Lines));
    }

    [Fact]
    public void A_city_shows_its_vision_and_a_bare_resource_none()
    {
        var city = new ResourceEntry { resourceId = "City" };
        // The entry is the same in both calls, so the vision row comes from the third argument and
        // not from the resource id.
        Assert.Equal("Vision (this tile only): <color=#4BDB4B>+2</color>", Text(ResourceInfoPanel.Lines(city, new(1, 1), "City", [], 0).Lines));
        Assert.Equal("Bonuses: None", Text(ResourceInfoPanel.Lines(city, new(1, 1), null, [], 0).Lines));
    }

    [Fact]
    public void A_resource_two_advances_enable_names_both_and_links_the_first()
    {
        var iron = new ResourceEntry { resourceId = "Iron Deposit", requirements = "Level 5" };
        TechData Tech(string id, string name, params string[] enabled) => new() { techID = id, techName = name, enabledResources = [.. enabled] };
        var (lines, linked) = ResourceInfoPanel.Lines(iron, new(1, 1), null,
            [Tech("a", "Smelting", "Iron Deposit"), Tech("x", "Other"), Tech("b", "Mining", "Iron Deposit")], 0);
        // Skip(1) drops the bonuses row. Advances take the place of the "Level 5" text, which
        // shows only when none enables the resource. "Other" enables nothing and is not named, and
        // the link goes to the first match in list order.
        Assert.Equal(("a", "Requires: Any one of: Smelting / Mining", "a"), (linked, Text(lines.Skip(1)), lines[^1].TechId));
        Assert.Equal("Requires: Level 5", Text(ResourceInfoPanel.Lines(iron, new(1, 1), null, [], 0).Lines.Skip(1)));
        Assert.DoesNotContain("Requires", Text(ResourceInfoPanel.Lines(new ResourceEntry { resourceId = "Stone" }, new(1, 1), null, [], 0).Lines));
    }

    [Fact]
    public void The_advance_a_resource_needs_is_looked_up_in_the_tree_view_s_catalogue()
    {
        TechData Tech(string id, string name, params string[] enabled) => new() { techID = id, techName = name, enabledResources = [.. enabled] };
        // Both catalogues enable the same resource under different ids, so the linked id reveals
        // which one was read.
        new Velmora.Engine.Scene.Node("Advances Panel").Add<AdvancesPanel>().techDatabase = new TechDatabase { allTechs = [Tech("panel_only", "Panning", "Iron Deposit")] };
        var view = new Velmora.Engine.Scene.Node("TechTreePanel", null, new Velmora.Engine.Widgets.RectTransform());
        view.Add<TechTreeView>().techDatabase = new TechDatabase { allTechs = [Tech("smelting", "Smelting", "Iron Deposit")] };
        // The view is switched off before the panel opens, so the look-up has to reach an inactive
        // node too.
        view.SetActive(false);
        var info = new Velmora.Engine.Scene.Node("ResourceInfo").Add<ResourceInfoPanel>();
        try
        {
            info.Open(new ResourceEntry { resourceId = "Iron Deposit", displayName = "Iron" }, new(3, 4));
            Assert.Equal("smelting", info.LinkedTechId);
        }
        finally
        {
            // Runs even when the assertion fails, because the camera's panel block is static and
            // would carry over into later tests.
            info.Close();
            Velmora.Client.Map.CameraController.ForceResetPanelBlock();
        }
    }
}
