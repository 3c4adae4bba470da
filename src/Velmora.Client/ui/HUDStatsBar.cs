/*
 * Sets up the stats bar once and then redraws it every frame. Start turns the five fill rects into
 * filled images, connects the buttons and calls RefreshAll with no elapsed time; Update then calls
 * RefreshAll with the frame's time and animates the geo buttons. The cached public fields and the
 * running manpower and energy are the shared state: the buy dialog is opened with them, and a
 * finished purchase writes the new amount and daily quota back. Buttons may reach a purchase, the
 * stat info panel or the Advances panel, and each route does nothing harmful when its panel is
 * absent.
 */
using Velmora.Client.Advances;
using Velmora.Client.Economy;
using Velmora.Client.Map;
using Velmora.Client.NationOptions;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// The bar across the top of the game screen: level, geographic efficiency, credits, manpower and energy. It also
/// holds the running manpower and energy, regenerating every frame at the nation's rates; other subsystems read and
/// write <see cref="currentManpower"/> and <see cref="currentEnergy"/> directly. Users find the first bar of the scene.
/// </summary>
public sealed partial class HUDStatsBar : Behaviour
{
    public AdvancesPanel? advancesPanel;
    public LevelConfig? levelConfig;
    public StatsPanel? statsPanel;

    /// <summary>The manpower and energy purchase panel the buy buttons open.</summary>
    public ResourcePurchasePanel? purchasePanel;

    public RectTransform? levelFillRect;
    public TextLabel? levelNumberText;
    public TextLabel? levelXPText;
    public Image? levelCircleIcon;
    public Node? researchPointIndicator;
    public TextLabel? researchPointCountText;
    public float researchCountOutlineWidth = 0.2f;
    public Color researchCountOutlineColor = new(0, 0, 0, 1);

    public RectTransform? geoFillRect;
    public TextLabel? geoText;
    public Image? geoCircleIcon;
    public Button? geoYellowButton;
    public Image? geoYellowIcon;
    public Button? geoRedButton;
    public Image? geoRedIcon;
    public float geoFlashSpeed = 1.3f;

    public RectTransform? creditsFillRect;
    public TextLabel? creditsText;
    public Image? creditsCircleIcon;
    public Button? creditsBuyButton;

    public RectTransform? manpowerFillRect;
    public TextLabel? manpowerText;
    public Image? manpowerCircleIcon;
    public Button? manpowerBuyButton;

    public RectTransform? energyFillRect;
    public TextLabel? energyText;
    public Image? energyCircleIcon;
    public Button? energyBuyButton;

    public bool showCurrentOverMax = true;
    public bool showManpowerAsRate;
    public float baseStartingEnergy = 100000f;

    /// <summary>The running values; −1 while not yet known.</summary>
    public float currentManpower = -1;
    public float currentEnergy = -1;

    /// <summary>When 0 or more every fill shows this instead (for looking at the art).</summary>
    public float testFillOverride = -1;

    /// <summary>
    /// The last figures the bar worked with. Credits and the two maximums are passed to the
    /// purchase panel when it opens, so a stale value here also shows up in that dialog.
    /// </summary>
    public int cachedLevel = 1;
    public float cachedGeo;
    public float cachedCredits;
    public float cachedMaxManpower;
    public float cachedManpowerRate;
    public float cachedMaxEnergy;
    public float cachedEnergyRate;

    Image? levelFill, geoFill, creditsFill, manpowerFill, energyFill;
    /// <summary>
    /// While one of these flags is false the running amount of that stock is not used for a
    /// purchase; the dialog receives the cached maximum as the current amount instead.
    /// </summary>
    bool _manpowerInitialized, _energyInitialized;
    float _serverMpMax;
    bool hasLoggedOnce;
    /// <summary>
    /// Purchase totals and reset times, overwritten together from each purchase result so that a
    /// count stays paired with the reset time it belongs to.
    /// </summary>
    float _mpPurchasedToday, _energyPurchasedToday;
    long _mpDailyResetAt, _energyDailyResetAt;
    double startedAt;
    /// <summary>
    /// Orb rebirth points are added to this panel's countdown; while no live panel is held here,
    /// the handler returns without adding them.
    /// </summary>
    SettingsPanel? _cachedSettingsPanel;

    public float MaxManpower => cachedMaxManpower;
    public float ManpowerRate => cachedManpowerRate;
    public float MaxEnergy => cachedMaxEnergy;
    public float EnergyRate => cachedEnergyRate;

    /// <summary>Purchases made today and when the daily quota resets, kept for the buy dialog.</summary>
    public (float Manpower, long ManpowerResetAt, float Energy, long EnergyResetAt) PurchaseQuota =>
        (_mpPurchasedToday, _mpDailyResetAt, _energyPurchasedToday, _energyDailyResetAt);

    /// <summary>
    /// The fills and the start time must be set before the closing RefreshAll and the first Update,
    /// which work from this prepared state.
    /// </summary>
    protected override void Start()
    {
        Log.Info(string.Format("[START] HUDStatsBar at t={0:F2}s", Time.Realtime));
        startedAt = Time.Realtime;
        levelFill = PrepareFill(levelFillRect, fromLeft: true);
        geoFill = PrepareFill(geoFillRect, fromLeft: true);
        creditsFill = PrepareFill(creditsFillRect, fromLeft: false);
        manpowerFill = PrepareFill(manpowerFillRect, fromLeft: false);
        energyFill = PrepareFill(energyFillRect, fromLeft: false);
        // The labels stop taking pointer hits, so text lying over a button does not swallow its
        // click.
        foreach (var text in new[] { creditsText, manpowerText, energyText, levelNumberText, levelXPText, geoText })
            if (text.Alive() is { } t) t.RaycastTarget = false;
        WireButtons();
        _cachedSettingsPanel = Objects.FindFirst<SettingsPanel>(includeHidden: true);
        if (researchPointCountText.Alive() is { } count)
        {
            count.OutlineWidth = researchCountOutlineWidth;
            count.OutlineColor = (Color32)researchCountOutlineColor;
        }
        // Zero elapsed time draws the first state without counting a frame's worth of
        // regeneration.
        RefreshAll(0);
    }

    /// <summary>
    /// Returns the rect's image set up as a horizontal fill, or null. An unassigned rect is passed
    /// over silently, while a rect without an Image logs an error, so callers must accept a null
    /// fill in both cases.
    /// </summary>
    static Image? PrepareFill(RectTransform? rect, bool fromLeft)
    {
        if (rect.Alive() is not { } r) return null;
        if (r.Node.Get<Image>() is not { } image)
        {
            Log.Error("[HUD STATS] No Image component found on " + r.Node.Name + "!");
            return null;
        }
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        // Origin 0 fills from the left and 1 from the right: at an amount of 0.25 the visible
        // quarter is the left or the right one.
        image.FillOrigin = fromLeft ? 0 : 1;
        image.FillAmount = 1;
        return image;
    }

    /// <summary>
    /// Listeners are added, not replaced, so this must run once per bar; a second run would make
    /// one click on a buy button open the purchase panel and close it again.
    /// </summary>
    void WireButtons()
    {
        if (manpowerBuyButton.Alive() is { } mp)
        {
            mp.OnClick.AddListener(() => OnBuyClicked(ResourcePurchasePanel.ResourceType.Manpower));
            // The buy and geo buttons start hidden; being wired already, they work as soon as
            // something activates their nodes.
            mp.Node.SetActive(false);
        }
        if (energyBuyButton.Alive() is { } en)
        {
            en.OnClick.AddListener(() => OnBuyClicked(ResourcePurchasePanel.ResourceType.Energy));
            en.Node.SetActive(false);
        }
        creditsBuyButton.Alive()?.OnClick.AddListener(() => Log.Info("[HUD STATS] Buy Credits clicked — TODO: Open credit store"));
        if (geoYellowButton.Alive() is { } yellow)
        {
            yellow.OnClick.AddListener(OpenGeoInfo);
            yellow.Node.SetActive(false);
        }
        if (geoRedButton.Alive() is { } red)
        {
            red.OnClick.AddListener(OpenGeoInfo);
            red.Node.SetActive(false);
        }
        // The star may be a plain node, so a Button is added when it has none.
        if (researchPointIndicator.Alive() is { } star)
            (star.Get<Button>() ?? star.Add<Button>()).OnClick.AddListener(OpenAdvancesFromStar);
    }

    static void OpenGeoInfo() => ShowStat(StatType.GeographicEfficiency);

    /// <summary>
    /// With no StatInfoPanel instance the whole call is skipped, including the title and
    /// description lookups.
    /// </summary>
    internal static void ShowStat(StatType stat) =>
        StatInfoPanel.Instance?.Show(StatInfoPanel.GetTitle(stat), StatInfoPanel.GetDescription(stat), stat, forceScroll: false);

    /// <summary>The research star opens the Advances panel directly, leaving the side menu's block alone.</summary>
    void OpenAdvancesFromStar()
    {
        if (advancesPanel.Alive()?.panelObject.Alive() is not { } panel) return;
        // The other panels are closed before this one is shown, with this one exempted, so an
        // Advances panel that is already open stays open.
        PanelToggle.CloseAllExcept(panel);
        panel.SetActive(true);
    }

    protected override void Update()
    {
        RefreshAll(Time.DeltaTime);
        AnimateGeoButtons();
        // Runs once, on the first frame more than a second after Start, so the logged figures have
        // been through some refreshes.
        if (!hasLoggedOnce && Time.Realtime - startedAt > 1)
        {
            hasLoggedOnce = true;
            Log.Info($"[HUD STATS] Level={cachedLevel}, Geo={cachedGeo}, Credits={cachedCredits}");
            Log.Info($"[HUD STATS] MaxMP={cachedMaxManpower}, MPRate={cachedManpowerRate}, MaxEnergy={cachedMaxEnergy}, ERate={cachedEnergyRate}");
            // A count of -1 means there is no live stats panel or it has no list, as distinct from
            // 0 for an empty list.
            Log.Info($"[HUD STATS] StatsPanel={statsPanel.Alive() is not null}, Count={statsPanel.Alive()?.currentStats?.Count ?? -1}");
            Log.Info($"[HUD STATS] curMP={currentManpower}, curEnergy={currentEnergy}");
        }
    }
}
