/*
 * Keeps the HUD's level, geo, credits, manpower and energy boxes up to date. RefreshAll first
 * copies the panels' figures into cached fields through ReadStats, so each box must be drawn after
 * it. Manpower and energy also have a running stock, regenerated by the elapsed seconds;
 * SetServerStats, the Add methods and the SetCurrent methods replace or raise it between
 * refreshes. Label texts and button visibility are written only when they change, which keeps
 * frequent refreshes cheap.
 */
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

public sealed partial class HUDStatsBar
{
    static readonly Color GeoYellow = new(1f, 0.85f, 0f, 1f);
    static readonly Color GeoRed = new(1f, 0.15f, 0.15f, 1f);

    /// <summary>Reads the stats, then redraws the five boxes (regenerating manpower and energy over the frame).</summary>
    internal void RefreshAll(float seconds)
    {
        ReadStats();
        RefreshLevel();
        RefreshGeo();
        RefreshCredits();
        RefreshManpower(seconds);
        RefreshEnergy(seconds);
    }

    void ReadStats()
    {
        var advances = advancesPanel.Alive();
        // Without a living panel the level falls back to 1 and the credits to 0, whereas missing
        // stats leave the last geo, manpower and energy figures in place.
        cachedLevel = advances?.playerLevel ?? 1;
        cachedCredits = advances?.playerCredits ?? 0;
        if (statsPanel.Alive()?.currentStats is not { } stats) return;
        cachedGeo = Stat(stats, StatType.GeographicEfficiency);
        // Example for the cap below: a stock of 520 with an old maximum of 500 and a new one of
        // 600 is cut to 500. If the server's own maximum was 550, the old one is below it and the
        // 520 stays.
        var newMax = Stat(stats, StatType.ManpowerMax);
        // A maximum raised by techs does not add to what is already there.
        if (_manpowerInitialized && cachedMaxManpower > 0 && cachedMaxManpower < newMax && cachedMaxManpower >= _serverMpMax)
            currentManpower = MathF.Min(currentManpower, cachedMaxManpower);
        cachedMaxManpower = newMax;
        cachedManpowerRate = Stat(stats, StatType.ManpowerGenerationRate);
        cachedMaxEnergy = Stat(stats, StatType.EnergyReserves);
        cachedEnergyRate = Stat(stats, StatType.EnergyGenerationRate);
    }

    /// <summary>
    /// A stat that is missing or not numeric reads as 0; the first match wins.
    /// </summary>
    static float Stat(List<StatValue> stats, StatType type)
    {
        foreach (var s in stats)
            if (s.statType == type) return s.isNumeric ? s.numericValue : 0;
        return 0;
    }

    /// <summary>
    /// A testFillOverride of 0 or more takes the place of the real amount; a negative one turns it
    /// off.
    /// </summary>
    float FillOf(float amount) => Math.Clamp(testFillOverride >= 0 ? testFillOverride : amount, 0, 1);

    static void SetFill(Image? fill, float amount)
    {
        if (fill.Alive() is { } f) f.FillAmount = amount;
    }

    static void SetText(TextLabel? label, string text)
    {
        if (label.Alive() is { } l && l.Text != text) l.Text = text;
    }

    // Speed: a box's text is formatted again only when the whole numbers it shows change, so that a still frame
    // allocates nothing; the key rounds as whole-number formatting does.
    readonly Dictionary<TextLabel, (string Format, double A, double B)> _shownNumbers = [];

    void SetNumbers(TextLabel? label, string format, double a, double b = 0)
    {
        if (label.Alive() is not { } l)
            return;
        // Only whole numbers tell keys apart, so a format with decimals would miss smaller
        // changes.
        var key = (format, Math.Round(a, MidpointRounding.AwayFromZero), Math.Round(b, MidpointRounding.AwayFromZero));
        // The empty-text test matters for the research points: going from 3 to 0 clears the label
        // but leaves the key at 3, so a return to 3 must still write.
        if (_shownNumbers.TryGetValue(l, out var shown) && shown == key && l.Text.Length > 0)
            return;
        _shownNumbers[l] = key;
        SetText(l, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, a, b));
    }

    void RefreshLevel()
    {
        SetNumbers(levelNumberText, "{0}", cachedLevel);
        if (levelConfig.Alive() is { } curve)
        {
            // The world counts a reborn nation's levels with its rebirths, so the bar must too.
            var needed = curve.GetXPForLevelWithRebirth(cachedLevel, _cachedSettingsPanel.Alive()?.currentRebirthCount ?? 0);
            var current = advancesPanel.Alive()?.playerCurrentLevelXP ?? 0;
            SetFill(levelFill, FillOf(needed > 0 ? (float)(current / needed) : 0));
            SetNumbers(levelXPText, "{0:N0} / {1:N0} XP", current, needed);
        }
        else
        {
            SetFill(levelFill, FillOf(0));
            SetText(levelXPText, "XP N/A");
        }
        var unspent = advancesPanel.Alive()?.UnspentResearchPoints ?? 0;
        // The comparison with 0 binds first, so this asks whether the star's state differs from
        // the wanted one.
        if (researchPointIndicator.Alive() is { } star && star.ActiveSelf != unspent > 0) star.SetActive(unspent > 0);
        if (researchPointCountText.Alive() is { } count)
        {
            if (unspent >= 1)
                SetNumbers(count, "{0}", unspent);
            else
                SetText(count, "");
            count.Color = Color.White;
        }
    }

    void RefreshGeo()
    {
        // Geo is a percentage: 85 fills 0.85. The fill is clamped but the text is not, so 120
        // reads 120% on a full bar.
        SetFill(geoFill, FillOf(cachedGeo / 100f));
        SetNumbers(geoText, "{0:N0}%", cachedGeo);
        var band = RunningStock.Band(cachedGeo);
        ShowButton(geoYellowButton, band == RunningStock.GeoBand.Yellow);
        ShowButton(geoRedButton, band == RunningStock.GeoBand.Red);
    }

    /// <summary>The warning buttons pulse; alpha swings between 0.2 and 1.</summary>
    void AnimateGeoButtons()
    {
        var alpha = GeoPulseAlpha((float)Time.Elapsed, geoFlashSpeed);
        Tint(geoYellowButton, geoYellowIcon, GeoYellow, alpha);
        Tint(geoRedButton, geoRedIcon, GeoRed, alpha);
    }

    /// <summary>
    /// At speed 1 a full swing takes 2 / 0.6, about 3.3 seconds: alpha is 0.6 at time 0 and first
    /// peaks at 1 after about 0.83.
    /// </summary>
    internal static float GeoPulseAlpha(float seconds, float speed) =>
        Math.Clamp((MathF.Sin(seconds * speed * 0.6f * MathF.PI) + 1) * 0.5f, 0, 1) * 0.8f + 0.2f;

    static void Tint(Button? button, Image? icon, Color color, float alpha)
    {
        if (button.Alive() is not { Node.ActiveSelf: true } b) return;
        if (b.Node.Get<Image>() is { } plate) plate.Color = color with { A = alpha };
        if (icon.Alive() is { } i) i.Color = Color.White with { A = alpha };
    }

    void RefreshCredits()
    {
        SetNumbers(creditsText, "{0:N0}", cachedCredits);
        // Credits are not measured against a maximum, so the bar is full.
        SetFill(creditsFill, FillOf(1));
    }

    void RefreshManpower(float seconds)
    {
        if (_manpowerInitialized)
            currentManpower = RunningStock.Regenerate(currentManpower, cachedMaxManpower, cachedManpowerRate, seconds);
        // Until the stock is known the maximum is shown. The inner Max keeps the upper bound from
        // falling below 0, where Clamp would throw.
        var shown = _manpowerInitialized ? Math.Clamp(currentManpower, 0, MathF.Max(cachedMaxManpower, 0)) : cachedMaxManpower;
        SetFill(manpowerFill, FillOf(cachedMaxManpower > 0 ? shown / cachedMaxManpower : 1));
        if (showManpowerAsRate)
            SetNumbers(manpowerText, "+{0:N0}", cachedManpowerRate);
        else if (showCurrentOverMax)
            SetNumbers(manpowerText, "{0:N0} / {1:N0}", shown, cachedMaxManpower);
        else
            SetNumbers(manpowerText, "{0:N0}", shown);
        ShowButton(manpowerBuyButton, _manpowerInitialized && shown < cachedMaxManpower);
    }

    void RefreshEnergy(float seconds)
    {
        // Energy does not wait for the server: the first positive maximum starts it at
        // baseStartingEnergy.
        if (!_energyInitialized && cachedMaxEnergy > 0)
        {
            currentEnergy = baseStartingEnergy;
            _energyInitialized = true;
        }
        // Burn is taken off before regenerating, so the rate can be negative: 5 generated and 8
        // burnt give -3.
        var netRate = cachedEnergyRate - SessionData.EnergyBurnRate;
        if (_energyInitialized)
            currentEnergy = RunningStock.Regenerate(currentEnergy, cachedMaxEnergy, netRate, seconds);
        var shown = _energyInitialized ? Math.Clamp(currentEnergy, 0, MathF.Max(cachedMaxEnergy, 0)) : cachedMaxEnergy;
        SetFill(energyFill, FillOf(cachedMaxEnergy > 0 ? shown / cachedMaxEnergy : 1));
        if (showCurrentOverMax)
            SetNumbers(energyText, "{0:N0} / {1:N0}", shown, cachedMaxEnergy);
        else
            SetNumbers(energyText, "{0:N0}", shown);
        ShowButton(energyBuyButton, _energyInitialized && shown < cachedMaxEnergy);
    }

    static void ShowButton(Button? button, bool show)
    {
        if (button.Alive() is { } b && b.Node.ActiveSelf != show) b.Node.SetActive(show);
    }

    /// <summary>The server's values from its stats reply: maxima above 0 replace the cached ones, both currents are taken.</summary>
    public void SetServerStats(float manpower, float energy, float mpMax, float eMax)
    {
        if (mpMax > 0)
        {
            cachedMaxManpower = mpMax;
            // Kept apart from the cached maximum, which the next ReadStats that finds stats
            // overwrites, so that the server's figure is still there to compare against.
            _serverMpMax = mpMax;
        }
        if (eMax > 0) cachedMaxEnergy = eMax;
        currentManpower = manpower;
        currentEnergy = energy;
        _manpowerInitialized = _energyInitialized = true;
        // The breakdown is fetched once, on the first server reply; later replies end here.
        if (_breakdownPrefetched)
            return;
        _breakdownPrefetched = true;
        StartRoutine(StatInfoPanel.PrefetchBreakdown());
    }

    bool _breakdownPrefetched;

    public void SetPurchaseQuota(float mpPurchasedToday, long mpDailyResetAt, float energyPurchasedToday, long energyDailyResetAt) =>
        (_mpPurchasedToday, _mpDailyResetAt, _energyPurchasedToday, _energyDailyResetAt) =
        (mpPurchasedToday, mpDailyResetAt, energyPurchasedToday, energyDailyResetAt);

    /// <summary>A grant of manpower (a discovered resource): from 0 when not yet known, up to the maximum.</summary>
    public void AddManpower(float amount)
    {
        if (amount <= 0) return;
        currentManpower = RunningStock.Add(currentManpower, amount, cachedMaxManpower);
    }

    /// <summary>A grant of energy (an attack's result); nothing while energy is not yet known.</summary>
    public void AddEnergy(float amount)
    {
        if (amount <= 0 || currentEnergy < 0) return;
        currentEnergy = RunningStock.Add(currentEnergy, amount, cachedMaxEnergy);
    }

    /// <summary>
    /// Stored as given; RefreshManpower clamps what it draws.
    /// </summary>
    public void SetCurrentManpower(float value) => currentManpower = value;

    /// <summary>
    /// If set before energy is initialised, the value is replaced by baseStartingEnergy at the
    /// first refresh with a maximum above 0.
    /// </summary>
    public void SetCurrentEnergy(float value) => currentEnergy = value;
}
