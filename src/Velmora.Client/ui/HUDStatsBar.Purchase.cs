using Velmora.Client.Advances;
using Velmora.Client.Economy;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Ui;

// Buying manpower or energy from the boxes' buy buttons, and the credits an orb brings in.
public sealed partial class HUDStatsBar
{
    protected override void OnEnable()
    {
        OrbManager.OnCreditsAdded += OnOrbCreditsAdded;
        OrbManager.OnRebirthAdded += OnOrbRebirthAdded;
    }

    protected override void OnDisable()
    {
        OrbManager.OnCreditsAdded -= OnOrbCreditsAdded;
        OrbManager.OnRebirthAdded -= OnOrbRebirthAdded;
    }

    /// <summary>
    /// A buy button: refused while another panel holds the input, unless the one holding it is the purchase panel
    /// itself (a second click closes it, a click on the other stock switches it).
    /// </summary>
    internal void OnBuyClicked(ResourcePurchasePanel.ResourceType type)
    {
        var depth = CameraController.PanelBlockDepth;
        var panel = PurchasePanel();
        var onlyItsOwnBlock = panel is { Node.ActiveSelf: true } && depth <= 1;
        if (depth >= 1 && !onlyItsOwnBlock)
        {
            Log.Info(string.Format("[HUD STATS] Buy {0} + click ignored: another panel is open (block depth {1}).",
                type == ResourcePurchasePanel.ResourceType.Manpower ? "manpower" : "energy", depth));
            return;
        }
        OpenPurchase(panel, type);
    }

    /// <summary>The manpower buy click without the test for another open panel.</summary>
    public void OpenManpowerPurchase() => OpenPurchase(PurchasePanel(), ResourcePurchasePanel.ResourceType.Manpower);

    ResourcePurchasePanel? PurchasePanel() =>
        purchasePanel.Alive() ?? (purchasePanel = Objects.FindFirst<ResourcePurchasePanel>(includeHidden: true));

    void OpenPurchase(ResourcePurchasePanel? panel, ResourcePurchasePanel.ResourceType type)
    {
        if (panel is null)
        {
            Log.Warning("[HUD STATS] No ResourcePurchasePanel assigned!");
            return;
        }
        if (panel.IsShowing(type))
        {
            panel.Close();
            return;
        }
        var manpower = type == ResourcePurchasePanel.ResourceType.Manpower;
        var max = manpower ? cachedMaxManpower : cachedMaxEnergy;
        var current = manpower ? (_manpowerInitialized ? currentManpower : max) : (_energyInitialized ? currentEnergy : max);
        panel.Open(type, current, max, cachedCredits, manpower ? panel.creditsPerManpower : panel.creditsPerEnergy,
            Math.Max(0, SessionData.NationRank), manpower ? _mpPurchasedToday : _energyPurchasedToday, max,
            manpower ? _mpDailyResetAt : _energyDailyResetAt, result => Bought(manpower, result));
    }

    void Bought(bool manpower, BuyResourceResult result)
    {
        if (manpower)
        {
            currentManpower = result.NewAmount;
            (_mpPurchasedToday, _mpDailyResetAt) = (result.PurchasedToday, result.DailyResetAt);
        }
        else
        {
            currentEnergy = result.NewAmount;
            (_energyPurchasedToday, _energyDailyResetAt) = (result.PurchasedToday, result.DailyResetAt);
        }
        if ((advancesPanel.Alive() ?? Objects.FindFirst<AdvancesPanel>(includeHidden: true)) is { } advances)
            advances.playerCredits = result.NewCredits;
    }

    /// <summary>An orb's prize: its credits count among the player's credits and among those won from orbs.</summary>
    void OnOrbCreditsAdded(int credits)
    {
        if (advancesPanel.Alive() is not { } advances) return;
        advances.playerCredits += credits;
        advances.orbCreditsEarned += credits;
    }

    /// <summary>An orb's rebirth points add to the rebirth countdown, started first when it had not begun.</summary>
    void OnOrbRebirthAdded(int points)
    {
        if (_cachedSettingsPanel.Alive() is not { } settings) return;
        if (settings.currentCountdown < 0) settings.currentCountdown = settings.GetStartingCountdown();
        settings.currentCountdown += points;
    }
}
