using Velmora.Client.Economy;
using Velmora.Client.Map;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Widgets;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client;

// The economy in the game scene: the resource catalogue that the land and the stat calculator count bonuses from.
public static partial class GameScene
{
    // Start-up hooks run in name order: this one comes after the map's and the stats' joins, whose objects it fills.
    [Startup(StartupPhase.BeforeFirstScene)]
    static void LayEconomy() => Building += BuildEconomy;

    static void BuildEconomy(LoadedScene scene, Node canvas)
    {
        var database = ResourceDatabase.Load();
        if (database is null)
            Log.Warning("[GameScene] The resource catalogue is not shipped: resource tiles give no bonuses.");
        if (InScene<TerritoryManager>(scene) is { } territory)
            territory.resourceDatabase = database;
        if (InScene<TechStatIntegration>(scene) is { } calculator)
            calculator.resourceDatabase = database;
        OrbManager.Ensure();
        new Node("ResourceTouchTracker", null).Add<ResourceTouchTracker>();
        if (InScene<GridManager>(scene) is { } grid)
            grid.Node.Add<ResourceTouchOverlay>();
        // The resource info box's content lives beside the pop-up host it would show, awake from the start.
        if (canvas.Find("ResourceInfoPanel") is { } infoHost && canvas.Find("ResourceInfo") is null)
            new Node("ResourceInfo", canvas, new RectTransform()).Add<ResourceInfoPanel>().panelRoot = infoHost;
        if (canvas.Find("Nation Panel/ResourcesContent") is { } resources)
            ResourcesTab(resources, database, canvas.GetInChildren<Advances.AdvancesPanel>(true)?.techDatabase);
    }

    static void ResourcesTab(Node content, ResourceDatabase? database, Advances.TechDatabase? techs)
    {
        var list = Theme.ScrollList("ResourcesScrollView");
        list.SetParent(content, false);
        list.Fill();
        var panel = content.Add<ResourcesPanel>();
        panel.resourceDatabase = database;
        panel.techDatabase = techs;
        panel.listContent = list.Get<ScrollView>()!.Content;
        // Rows lie on the list's dark plate: faint tints keep names, values and tiles apart.
        panel.nameRowColor = new Color(1f, 0.92f, 0.7f, 0.07f);
        panel.statRowColor = new Color(0f, 0f, 0f, 0.22f);
        panel.tileRowColor = new Color(1f, 1f, 1f, 0.03f);
    }
}
