/*
 * Drives HUDStatsBar with hand-made panels instead of the whole scene. The constructor leaves the
 * bar's node inactive, so each test can finish its own setup before switching it on and running a
 * frame. The stats list is shared with the StatsPanel the bar reads, so SetStat changes what the
 * bar sees.
 */
using Velmora.Client.Advances;
using Velmora.Client.Economy;
using Velmora.Client.Map;
using Velmora.Client.NationOptions;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Tests.Ui;

/// <summary>The bar's rules beyond its boxes: the buy clicks under the panel block, and a reborn nation's level bar.</summary>
public sealed class HUDStatsBarRulesTests : UiTest
{
    readonly HUDStatsBar bar;
    readonly List<StatValue> stats = [];

    public HUDStatsBarRulesTests()
    {
        var node = Box("Top Stats Bar", Root, 1500, 200);
        // Switched off before the component is added, so the bar cannot start while its references
        // are still null.
        node.SetActive(false);
        bar = node.Add<HUDStatsBar>();
        bar.statsPanel = Box("Stats", Root, 1, 1).Add<StatsPanel>();
        bar.statsPanel.currentStats = stats;
        bar.advancesPanel = Box("Advances", Root, 1, 1).Add<AdvancesPanel>();
        bar.levelConfig = Box("Curve", Root, 1, 1).Add<LevelConfig>();
        bar.levelXPText = Box("XP", node, 200, 40).Add<TextLabel>();
        bar.manpowerBuyButton = MakeButton("ManpowerBuy", node, 30, 30);
        bar.energyBuyButton = MakeButton("EnergyBuy", node, 30, 30);
    }

    void SetStat(StatType type, float value)
    {
        // Removing first keeps one entry per type, so a second call replaces the value.
        stats.RemoveAll(s => s.statType == type);
        stats.Add(new StatValue { statType = type, numericValue = value, isNumeric = true });
    }

    [Fact]
    public void A_reborn_nation_needs_the_experience_of_its_shifted_level()
    {
        // The bar is never handed this panel, so the panel must be in the scene before the bar is
        // switched on.
        Box("Options", Root, 1, 1).Add<SettingsPanel>().currentRebirthCount = 4;
        bar.advancesPanel!.playerLevel = 10;
        bar.Node.SetActive(true);
        Frames();
        var needed = bar.levelConfig!.GetXPForLevelWithRebirth(10, 4);
        // Guards the next check: if both curves gave the same number, a bar that ignored rebirths
        // would pass unnoticed.
        Assert.NotEqual(needed, bar.levelConfig.GetXPForLevel(10));
        // The expected text goes through the same culture's number format, so the group separator
        // does not matter.
        Assert.Equal(string.Format("{0:N0} / {1:N0} XP", 0, needed), bar.levelXPText!.Text);
    }

    [Fact]
    public void Buy_clicks_wait_for_other_panels_but_switch_and_close_the_purchase_panel()
    {
        bar.Node.SetActive(true);
        var node = Box("ResourcePurchasePanel", Root, 700, 400);
        node.SetActive(false);
        var shop = node.Add<ResourcePurchasePanel>();
        bar.purchasePanel = shop;
        SetStat(StatType.ManpowerMax, 1000);
        SetStat(StatType.EnergyReserves, 1000);
        // Both stocks are below their maximum, so there is room to buy either.
        bar.SetServerStats(manpower: 400, energy: 300, mpMax: 1000, eMax: 1000);
        // Static session state that outlives the test, hence the finally block that puts it back
        // to -1.
        SessionData.NationRank = 6;
        try
        {
            Frames();
            // Another panel holds the input: the click is only logged.
            CameraController.PushPanelBlock();
            bar.OnBuyClicked(ResourcePurchasePanel.ResourceType.Energy);
            Assert.False(node.ActiveSelf);
            Assert.Contains("[HUD STATS] Buy energy + click ignored: another panel is open (block depth 1).", Logged);
            CameraController.PopPanelBlock();

            bar.OnBuyClicked(ResourcePurchasePanel.ResourceType.Energy);
            Assert.True(shop.IsShowing(ResourcePurchasePanel.ResourceType.Energy));
            // The panel's own block does not refuse: the other stock switches it, the same stock closes it.
            bar.OnBuyClicked(ResourcePurchasePanel.ResourceType.Manpower);
            Assert.True(shop.IsShowing(ResourcePurchasePanel.ResourceType.Manpower));
            // This block comes on top of the purchase panel's own, so even the click that would
            // close the panel is refused. Once it is popped, the same click closes it.
            CameraController.PushPanelBlock();
            bar.OnBuyClicked(ResourcePurchasePanel.ResourceType.Manpower);
            Assert.True(node.ActiveSelf);
            CameraController.PopPanelBlock();
            bar.OnBuyClicked(ResourcePurchasePanel.ResourceType.Manpower);
            Assert.False(node.ActiveSelf);
        }
        finally
        {
            SessionData.NationRank = -1;
        }
    }
}
