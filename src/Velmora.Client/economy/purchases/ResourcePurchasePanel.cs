/*
 * Prices and sells four shares of a manpower or energy store. Open works out the day's remaining
 * quota, cuts each offer to what the quota and the store's free room allow, and keeps the amounts
 * in _grantAmounts, which TryPurchase reads by button index. DoPurchase then sends the amount to
 * the world and hands the answer to the callback given to Open. Prices set by the world are
 * static, shared by every instance, and override the local ones. OnDisable returns the camera
 * block if Open took one.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Economy;

namespace Velmora.Client.Economy;

/// <summary>
/// The dialog in which a Captain or higher buys manpower or energy with credits: four offers of a share of the
/// store, priced here and bought through the world, which answers with the new figures. Opened from the HUD.
/// </summary>
public sealed partial class ResourcePurchasePanel : Behaviour
{
    public enum ResourceType { Manpower = 0, Energy = 1, Credits = 2 }

    public const float DefaultEnergyMult = PurchasePrices.DefaultEnergyMult;
    /// <summary>
    /// Shares of the store's maximum, not of its free room. The order must match OfferNames,
    /// Buttons, Labels and the grant arrays, which share one index.
    /// </summary>
    public static readonly float[] Percentages = [0.1f, 0.25f, 0.5f, 1.0f];
    static readonly string[] OfferNames = ["10%", "25%", "50%", "100%"];
    const int CaptainRank = 3;

    public TextLabel? titleText;
    public Button? option1Button, option2Button, option3Button, option4Button;
    public TextLabel? option1Text, option2Text, option3Text, option4Text;
    public Button? closeButton;
    public TextLabel? insufficientText, rankWarningText, timerText;
    public TextLabel? descriptionText;
    public float creditsPerManpower = 0.01f;
    public float creditsPerEnergy = 0.5f;

    /// <summary>
    /// Zero means no price has been set, so the fallbacks apply.
    /// </summary>
    static float _serverEnergyMult, _serverManpowerPerUnit;
    ResourceType _type;
    float _maxAmount;
    float _remainingQuota;
    long _dailyResetAt;
    float _costPerUnit;
    Action<BuyResourceResult>? _onSuccess;
    readonly float[] _grantAmounts = new float[4];
    readonly float[] _grantCosts = new float[4];
    /// <summary>
    /// True from the click until the world answers or the call fails; TryPurchase refuses a second
    /// purchase meanwhile.
    /// </summary>
    bool _purchasing;
    /// <summary>
    /// True while this dialog holds a camera block, so that OnDisable pops just what Open pushed.
    /// </summary>
    bool _blockPushed;
    Routine? _countdown;
    bool _initDone;

    /// <summary>
    /// Builds a new array on each read, hence the locals in EnsureInit and Open. An entry is null
    /// when its widget is not set.
    /// </summary>
    Button?[] Buttons => [option1Button, option2Button, option3Button, option4Button];
    TextLabel?[] Labels => [option1Text, option2Text, option3Text, option4Text];

    public bool IsPurchasing => _purchasing;

    /// <summary>
    /// A figure of zero or less is skipped and the earlier price stays, so one price can be changed
    /// by passing 0 for the other.
    /// </summary>
    public static void SetServerPrices(float energyMult, float manpowerPerUnit)
    {
        if (energyMult > 0)
            _serverEnergyMult = energyMult;
        if (manpowerPerUnit > 0)
            _serverManpowerPerUnit = manpowerPerUnit;
    }

    public static float EnergyPrice(float units)
    {
        double m = _serverEnergyMult > 0 ? _serverEnergyMult : DefaultEnergyMult;
        return (float)PurchasePrices.EnergyPrice(units, m);
    }

    /// <summary>
    /// Relies on _type and _costPerUnit, so Open has to store both before it prices the offers.
    /// </summary>
    public float PriceFor(float units)
    {
        if (units <= 0)
            return 0;
        if (_type == ResourceType.Energy)
            return EnergyPrice(units);
        var p = _serverManpowerPerUnit > 0 ? _serverManpowerPerUnit : _costPerUnit;
        // Rounds up to whole credits: 250 units at 0.01 come to 2.5 and cost 3.
        return MathF.Ceiling(p * units);
    }

    // The dialog's node is made hidden; it wakes the first time it is shown.
    protected override void Awake() => EnsureInit();

    protected override void OnDisable()
    {
        // Tied to hiding rather than to Close, so the block is returned whichever way the dialog
        // goes away.
        if (_blockPushed)
        {
            _blockPushed = false;
            CameraController.PopPanelBlock();
        }
    }

    protected override void OnDestroy() => PanelToggle.UnregisterManagedPanel(Node);

    /// <summary>
    /// Called from Awake and also from Open, which works on the widgets before a hidden node has
    /// woken. The flag keeps the click listeners from being added twice.
    /// </summary>
    void EnsureInit()
    {
        if (_initDone)
            return;
        _initDone = true;
        var buttons = Buttons;
        for (var i = 0; i < buttons.Length; i++)
        {
            // A lambda captures the loop variable itself, not its value: without this copy all
            // four buttons would pass 4, which TryPurchase rejects.
            var index = i;
            buttons[i]?.OnClick.AddListener(() => TryPurchase(index));
        }
        closeButton?.OnClick.AddListener(Close);
        foreach (var label in Labels)
            if (label != null)
            {
                label.Color = new Color(1f, 0.84313726f, 0f, 1f);
                if (option1Text?.Font is { } font)
                    label.Font = font;
            }
        PanelToggle.RegisterManagedPanel(Node);
    }

    /// <summary>
    /// The type alone is not enough, since _type keeps its last value after the dialog closes.
    /// </summary>
    public bool IsShowing(ResourceType type) => Node.ActiveSelf && _type == type;

    public void Open(ResourceType type, float currentAmount, float maxAmount, float currentCredits, float costPerUnit, int playerRank,
        float purchasedToday, float dailyLimit, long dailyResetAt, Action<BuyResourceResult>? onSuccess)
    {
        EnsureInit();
        // An earlier countdown would otherwise go on writing to the same label beside a new one.
        StopRoutine(_countdown);
        _countdown = null;
        // A phone's offers are already thumb-sized, and its layout keeps the dialog clear of the chat.
        if (!Screen.IsPhone)
            FitAboveChat();
        (_onSuccess, _type, _maxAmount, _dailyResetAt, _costPerUnit) = (onSuccess, type, maxAmount, dailyResetAt, costPerUnit);
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Once the reset time has passed, purchasedToday belongs to the previous day and the full
        // limit applies. Before that, a limit of 5000 with 4200 bought leaves 800; overspending
        // leaves 0, not a negative quota. A reset time below 1 counts as unknown.
        _remainingQuota = dailyResetAt >= 1 && now >= dailyResetAt ? dailyLimit : MathF.Max(0, dailyLimit - purchasedToday);
        HideStatus();
        var manpower = type == ResourceType.Manpower;
        if (titleText != null)
            titleText.Text = manpower ? "Buy Manpower" : "Buy Energy";
        if (descriptionText != null)
            descriptionText.Text = manpower ? "Purchase Manpower if your nation is running low." : "Purchase Energy if your nation is running low.";
        var buttons = Buttons;
        var labels = Labels;
        if (playerRank < CaptainRank)
        {
            Show(rankWarningText, "Only Captains and above may purchase resources.");
            // Zero amounts make TryPurchase refuse these offers as well, whatever state the
            // buttons are in.
            for (var i = 0; i < 4; i++)
                SetOffer(i, buttons[i], labels[i], 0, 0, false, "Rank too low");
            Node.SetActive(true);
            return;
        }
        var room = MathF.Max(0, maxAmount - currentAmount);
        var limitHit = false;
        for (var i = 0; i < 4; i++)
        {
            // Tested before the quota, so a full store reads "Full" even when the daily limit is
            // also used up, and no countdown starts.
            if (room <= 0)
            {
                SetOffer(i, buttons[i], labels[i], 0, 0, false, OfferNames[i] + " \u2014 Full");
                continue;
            }
            var want = MathF.Ceiling(Percentages[i] * maxAmount);
            var units = MathF.Min(want, _remainingQuota);
            if (units <= 0)
            {
                SetOffer(i, buttons[i], labels[i], 0, 0, false, OfferNames[i] + " \u2014 Limit reached");
                limitHit = true;
                continue;
            }
            // Room is above zero here, so this cut cannot empty the offer; an empty offer can come
            // only from the quota test above.
            units = MathF.Min(units, room);
            var cost = PriceFor(units);
            // A cut offer is named after its real share: with a maximum of 10000 the 25% offer
            // wants 2500, but a quota of 800 turns it into "8%".
            var name = units >= want ? OfferNames[i]
                : Math.Round(units / maxAmount * 100, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";
            var label = string.Format(CultureInfo.InvariantCulture, "{0} \u2014 {1:N0} {2}\n{3:N0}<color=#00BFFF>\u00A2</color>",
                name, units, manpower ? "Manpower" : "Energy", cost);
            // The cost is that of the cut amount, so a large share may become affordable when
            // quota or room shrinks it.
            SetOffer(i, buttons[i], labels[i], units, cost, cost <= currentCredits, label);
        }
        var countdown = limitHit && dailyResetAt >= 1;
        if (countdown)
            Show(timerText, "");
        // Opening again while the dialog is showing must not push a second block, because
        // OnDisable pops one.
        if (!Node.ActiveSelf)
        {
            CameraController.PushPanelBlock();
            _blockPushed = true;
        }
        Node.SetActive(true);
        // Started after the node is active: TickTimer's loop ends at once on a hidden node.
        if (countdown)
            _countdown = StartRoutine(TickTimer());
    }

    void SetOffer(int i, Button? button, TextLabel? label, float units, float cost, bool enabled, string text)
    {
        _grantAmounts[i] = units;
        _grantCosts[i] = cost;
        if (button != null)
            button.Interactable = enabled;
        if (label != null)
            label.Text = text;
    }

    void HideStatus()
    {
        foreach (var line in new[] { insufficientText, rankWarningText, timerText })
            line?.Node.SetActive(false);
    }

    static void Show(TextLabel? line, string text)
    {
        if (line is null)
            return;
        line.Text = text;
        line.Node.SetActive(true);
    }

    public void Close()
    {
        StopRoutine(_countdown);
        _countdown = null;
        Node.SetActive(false);
    }

    IEnumerator TickTimer()
    {
        while (Node.ActiveInHierarchy)
        {
            // Taken from the clock on each pass rather than counted down, so late ticks do not add
            // up to an error.
            var s = (int)(_dailyResetAt - DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            if (timerText != null)
                timerText.Text = "Daily limit resets in " + CountdownText(s);
            if (s < 1)
                yield break;
            yield return Wait.RealSeconds(1);
        }
    }

    /// <summary>30 hours and 5 seconds as "30:00:05": hours are not wrapped at a day.</summary>
    public static string CountdownText(int seconds)
    {
        // A reset time already past shows as 00:00:00. As an example, 3725 seconds give 1 hour, 62
        // % 60 = 2 minutes and 5 seconds: "01:02:05".
        var s = Math.Max(0, seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", s / 3600, s / 60 % 60, s % 60);
    }

    public void TryPurchase(int idx)
    {
        // An amount of zero marks an offer that is full, over the limit or barred by rank.
        if (idx is < 0 or > 3 || _purchasing || _grantAmounts[idx] <= 0)
            return;
        _purchasing = true;
        _ = DoPurchase(_grantAmounts[idx]);
    }

    /// <summary>
    /// Runs to its end even when the dialog is closed meanwhile: a purchase the world made still reaches the HUD, and
    /// the dialog never stays locked.
    /// </summary>
    async Task DoPurchase(float units)
    {
        HideStatus();
        var word = _type == ResourceType.Manpower ? "manpower" : "energy";
        // Taken before the wait, as is the resource word, because Open may replace _onSuccess and
        // _type while the request is running.
        var onSuccess = _onSuccess;
        BuyResourceResult? result = null;
        try
        {
            result = await ServerServiceLocator.Service.BuyResourceAsync(SessionData.WorldId, word, units);
        }
        catch (Exception e)
        {
            Log.Warning("[PURCHASE] The purchase failed: " + e.Message);
        }
        finally
        {
            // Released before the callback runs, and on failure too, so that a failed request does
            // not block the next attempt.
            _purchasing = false;
        }
        if (result is null)
            return;
        if (result.Success)
        {
            onSuccess?.Invoke(result);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[PURCHASE] Bought {0:N0} {1} for {2:N0} credits. Remaining quota: {3:N0}",
                result.Granted, word, result.Cost, result.DailyLimit - result.PurchasedToday));
            // The dialog may have been destroyed during the wait; the callback above does not
            // depend on it, but Close touches its node.
            if (this.Alive() is not null)
                Close();
        }
        else if (this.Alive() is not null)
        {
            Show(insufficientText, result.ErrorMessage ?? "Purchase failed.");
        }
    }
}
