/*
 * Opens, refreshes and closes the stat pop-up, drawing either a strip chart or plain text. Show
 * records the stat, draws at once from the data already held, subscribes to
 * StatsPanel.OnStatsRecalculated and, for a chart whose breakdown is missing or stale, starts a
 * routine that loads a new one and redraws. Hide and OnDestroy end the subscription. The breakdown
 * lives in TechStatIntegration.Live, not here, so PrefetchBreakdown can fill it before the pop-up
 * is first opened. The static helpers at the end format figures and fill burn limits into the
 * texts.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Client.Ui;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Stats;

/// <summary>
/// The pop-up that explains one stat: title, description and, for stats with a breakdown, a live chart of where the
/// value comes from, asked of the server when the one held is older than 3 seconds. It also has a credits view and
/// shows the help texts of other panels.
/// </summary>
public sealed partial class StatInfoPanel : Behaviour
{
    const float BreakdownMaxAge = 3f;
    /// <summary>
    /// Counted in the one-second steps of PrefetchBreakdown, so it allows about twenty checks for a
    /// session and a calculator.
    /// </summary>
    const float PrefetchPatienceSeconds = 20f;

    /// <summary>
    /// Set by Register or by the search in Instance, whichever comes first.
    /// </summary>
    static StatInfoPanel? instance;

    /// <summary>The scene's stat info pop-up, looked up among all objects, inactive ones included.</summary>
    public static StatInfoPanel? Instance => instance.Alive() ?? (instance = Objects.FindFirst<StatInfoPanel>(includeHidden: true));

    /// <summary>The panel whose size the next opening takes; used by one opening only.</summary>
    public static string? NextMatch;

    /// <summary>The pop-up counts as open while this object is active.</summary>
    public Node? panelRoot;
    /// <summary>
    /// These references may be missing: the code reads them through Alive() and skips what isn't
    /// there. The okay button has to be set before Register runs, because that is where its click
    /// is wired.
    /// </summary>
    public TextLabel? titleText;
    public TextLabel? descriptionText;
    public Button? okayButton;
    public Image? blocker;
    public ScrollView? descriptionScrollRect;
    public TextLabel? scrollDescriptionText;
    public StatBreakdownStrips? breakdownStrips;

    /// <summary>
    /// Keeps its value after Hide, so on its own it doesn't tell whether a stat is on screen;
    /// IsShowing also checks the panel.
    /// </summary>
    StatType _activeStatType;
    /// <summary>
    /// While this is true IsShowing answers false for every stat, so a load that finishes late
    /// doesn't redraw a chart. Show clears it.
    /// </summary>
    bool _showingCredits;
    bool _subscribed;
    AdvancesPanel? _advancesForXp;

    /// <summary>
    /// Besides marking stats with a breakdown, this decides which charts are rebuilt on each
    /// recalculation. Stats in StatTechTables.Types also count as having a breakdown without being
    /// listed here.
    /// </summary>
    public static readonly HashSet<StatType> StripBreakdownTypes =
    [
        StatType.ExperiencePoints, StatType.Tech, StatType.Bio, StatType.Psi, StatType.SupportableLand, StatType.GeographicEfficiency,
        StatType.ExperienceMultiplier, StatType.ManpowerMax, StatType.ManpowerGenerationRate, StatType.CriticalHitChance,
        StatType.MaxSimultaneousAttacks, StatType.EnergyGenerationRate, StatType.EnergyReserves, StatType.HitPointsPerSquare,
        StatType.HitPointsRestoreRate, StatType.FortificationDiscount, StatType.DefenseDiscount, StatType.MaxAlliances,
        StatType.AlliedBonusPercent, StatType.StorageStructuresBuilt, StatType.Agriculture, StatType.TotalXPGenerated,
    ];

    /// <summary>
    /// Consulted only when the chart isn't used, since a chart always sits in the scroll view.
    /// </summary>
    static readonly HashSet<StatType> ScrollingStats =
    [
        StatType.Tech, StatType.Bio, StatType.Psi, StatType.GeographicEfficiency, StatType.MaxSimultaneousAttacks, StatType.AlliedBonusPercent,
    ];

    public bool IsShowingCredits => panelRoot.Alive() is { ActiveSelf: true } && _showingCredits;

    public StatType ActiveStat => _activeStatType;

    /// <summary>Registers the pop-up as the scene's one; a second one removes itself, leaving its host.</summary>
    public void Register()
    {
        // Comparing with this lets a pop-up through that the Instance search had already stored
        // before it registered. A duplicate returns before its button is wired.
        if (instance.Alive() is { } other && other != this)
        {
            Objects.Destroy(this);
            return;
        }
        instance = this;
        okayButton.Alive()?.OnClick.AddListener(Hide);
    }

    public bool IsShowing(StatType stat) => panelRoot.Alive() is { ActiveSelf: true } && _activeStatType == stat && !_showingCredits;

    static bool HasBreakdown(StatType stat) => StripBreakdownTypes.Contains(stat) || StatTechTables.Types.Contains(stat);

    /// <summary>
    /// Both parts are needed, because the chart's description is written to the label in the scroll
    /// view.
    /// </summary>
    bool StripMode(StatType stat) => breakdownStrips.Alive() is not null && descriptionScrollRect.Alive() is not null && HasBreakdown(stat);

    public void Show(string title, string description, StatType stat, bool forceScroll)
    {
        // Show may be called again without Hide in between; dropping the old subscription first
        // keeps the handler from being added twice.
        Unsubscribe();
        _activeStatType = stat;
        _showingCredits = false;
        var strips = StripMode(stat);
        var scrolls = strips || (descriptionScrollRect.Alive() is not null && (forceScroll || ScrollingStats.Contains(stat)));
        Open(title, scrolls);
        FitTitleOnOneLine(stat == StatType.RebirthLevelBonus);
        // For a stat with a breakdown the description argument is ignored, as the text comes from
        // the builders instead.
        if (HasBreakdown(stat))
        {
            if (!strips)
            {
                breakdownStrips.Alive()?.Node.SetActive(false);
                SetText(scrolls ? scrollDescriptionText : descriptionText, BuildBreakdownText(stat));
            }
            else
            {
                // Draws what is held before any load starts, so the chart doesn't wait for the
                // server. Experience points never trigger a load here.
                RenderStrips(stat);
                if (stat != StatType.ExperiencePoints && TechStatIntegration.Live is { } calculator
                    && (!calculator.HasServerBreakdown || calculator.BreakdownAgeSeconds > BreakdownMaxAge))
                    StartRoutine(FetchBreakdownThenRerender(stat));
            }
            StatsPanel.OnStatsRecalculated += OnStatsRecalcUpdated;
            _subscribed = true;
        }
        else
        {
            breakdownStrips.Alive()?.Node.SetActive(false);
            SetText(scrolls ? scrollDescriptionText : descriptionText, description);
        }
        BringToFront();
        if (scrolls)
            StartRoutine(FitScrollContent(resetScroll: true));
    }

    /// <summary>Shows the frame with its title, the plain or the scrolling description.</summary>
    void Open(string title, bool scrolls)
    {
        descriptionText.Alive()?.Node.SetActive(!scrolls);
        descriptionScrollRect.Alive()?.Node.SetActive(scrolls);
        blocker.Alive()?.Node.SetActive(true);
        panelRoot.Alive()?.SetActive(true);
        ApplyPcSizeFor(title);
        SetText(titleText, title);
    }

    /// <summary>
    /// Takes the size and place of the panel it was opened from, so that a stat opened from the Stats tab covers the
    /// Nation panel; a stat opened from the HUD keeps the pop-up's own size.
    /// </summary>
    void ApplyPcSizeFor(string title)
    {
        if (panelRoot.Alive() is { } root)
            MatchPanelSize.Attach(root, NextMatch ?? PanelFor(title));
        // Cleared even when there is no panel to size, so the request can't leak into a later
        // opening.
        NextMatch = null;
    }

    /// <summary>
    /// Matches the exact title, case included, so rewording one of these titles at its caller also
    /// loses the size match.
    /// </summary>
    internal static string? PanelFor(string title) => title switch
    {
        "Map Flags" => "MapFlagsPanel",
        "Nation Options" or "Rebirth" => "Nation Panel",
        "Options" => "Options Panel",
        _ => null,
    };

    bool _titleSaved, _titleWrap, _titleAuto;
    float _titleMin, _titleMax;
    TextOverflowMode _titleOverflow;

    /// <summary>A long title shrinks onto one line; any other title gets the title's own settings back.</summary>
    void FitTitleOnOneLine(bool on)
    {
        if (titleText.Alive() is not { } title)
            return;
        // Saved once, before the first change. Saving again later would record the shrunken
        // settings as the title's own.
        if (!_titleSaved)
        {
            (_titleWrap, _titleAuto, _titleMin, _titleMax, _titleOverflow) = (title.Wrap, title.AutoSize, title.MinSize, title.MaxSize, title.Overflow);
            _titleSaved = true;
        }
        if (on)
        {
            const float SmallestTitle = 12;
            // The upper size is the title's own maximum if it sizes itself, otherwise its font
            // size. The lower one is 12, or the upper size if that is smaller, so the range never
            // turns upside down: 30 gives 12 to 30, and 10 gives 10 to 10.
            var max = _titleAuto ? _titleMax : title.FontSize;
            (title.Wrap, title.Overflow, title.AutoSize, title.MaxSize, title.MinSize) = (false, TextOverflowMode.Overflow, true, max, MathF.Min(SmallestTitle, max));
        }
        else
            (title.Wrap, title.AutoSize, title.MinSize, title.MaxSize, title.Overflow) = (_titleWrap, _titleAuto, _titleMin, _titleMax, _titleOverflow);
    }

    void RenderStrips(StatType stat)
    {
        if (breakdownStrips.Alive() is not { } strips)
            return;
        SetText(scrollDescriptionText, StripDescription(stat));
        if (scrollDescriptionText.Alive() is { } text)
        {
            // Copied before Render so that the footer matches the description above it.
            strips.footerFont = text.Font;
            strips.footerFontSize = text.FontSize;
            strips.footerTextColor = text.Color;
        }
        strips.Node.SetActive(true);
        strips.Render(BuildSections(stat), StripFooter(stat));
    }

    static void SetText(TextLabel? label, string text)
    {
        if (label.Alive() is { } l)
            l.Text = text;
    }

    /// <summary>
    /// Raises each node and its ancestors to the end of their siblings, stopping at the root, which
    /// has no parent. The blocker goes first, so when both share a parent the panel ends up in
    /// front of it.
    /// </summary>
    void BringToFront()
    {
        foreach (var node in (ReadOnlySpan<Node?>)[blocker.Alive()?.Node, panelRoot.Alive()])
            for (var n = node; n?.Parent is { } parent; n = parent)
                n.SetAsLastSibling();
    }

    public void Hide()
    {
        Unsubscribe();
        panelRoot.Alive()?.SetActive(false);
        blocker.Alive()?.Node.SetActive(false);
    }

    void Unsubscribe()
    {
        if (!_subscribed)
            return;
        StatsPanel.OnStatsRecalculated -= OnStatsRecalcUpdated;
        _subscribed = false;
    }

    /// <summary>
    /// The event is static and outlives this object, so a subscription left behind would keep
    /// calling a destroyed pop-up.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Follows every recalculation: figures are rewritten in place while the chart keeps its shape.</summary>
    void OnStatsRecalcUpdated()
    {
        if (panelRoot.Alive() is not { ActiveSelf: true })
            return;
        if (breakdownStrips.Alive() is { Node.ActiveInHierarchy: true } strips && StripBreakdownTypes.Contains(_activeStatType))
        {
            var sections = BuildSections(_activeStatType);
            // False means the new sections no longer fit the drawn chart, so everything is
            // rendered again; the scroll position is left alone because the reader may be partway
            // down.
            if (strips.UpdateValues(sections))
                return;
            SetText(scrollDescriptionText, StripDescription(_activeStatType));
            strips.Render(sections, StripFooter(_activeStatType));
            StartRoutine(FitScrollContent(resetScroll: false));
            return;
        }
        var scrolled = _activeStatType is StatType.AlliedBonusPercent or StatType.GeographicEfficiency && descriptionScrollRect.Alive() is not null;
        SetText(scrolled ? scrollDescriptionText : descriptionText, BuildBreakdownText(_activeStatType));
    }

    IEnumerator FetchBreakdownThenRerender(StatType stat)
    {
        if (!SessionData.IsLoggedIn || string.IsNullOrEmpty(SessionData.WorldId))
            yield break;
        var load = ServerServiceLocator.Service.LoadStatsAsync(SessionData.WorldId);
        while (!load.IsCompleted)
            yield return null;
        // Success is tested before Result is read, since Result throws on a failed or cancelled
        // task. The calculator is read again because it may have changed during the wait.
        if (!load.IsCompletedSuccessfully || load.Result is not { Success: true } r || TechStatIntegration.Live is not { } calculator)
            yield break;
        // Applied even if the pop-up has since closed or moved to another stat, as the held
        // breakdown serves them all. Only the redraw below depends on what is showing.
        calculator.ApplyServerBreakdown(r.BreakdownJson);
        StatsPanel.Instance?.ApplyBurnList(r.BurnList);
        if (!IsShowing(stat) || breakdownStrips.Alive() is not { Node.ActiveInHierarchy: true } strips)
            yield break;
        var sections = BuildSections(stat);
        if (strips.UpdateValues(sections))
            yield break;
        strips.Render(sections, StripFooter(stat));
        StartRoutine(FitScrollContent(resetScroll: false));
    }

    /// <summary>Run by the HUD bar once the first server stats arrive: the breakdown, unless one is held.</summary>
    public static IEnumerator PrefetchBreakdown()
    {
        var waited = 0f;
        while (waited < PrefetchPatienceSeconds && (!SessionData.IsLoggedIn || string.IsNullOrEmpty(SessionData.WorldId) || TechStatIntegration.Live is null))
        {
            yield return Wait.RealSeconds(1);
            waited += 1;
        }
        // Ends both when there is still no calculator and when a breakdown arrived by another
        // route during the wait.
        if (TechStatIntegration.Live is not { HasServerBreakdown: false })
            yield break;
        var load = ServerServiceLocator.Service.LoadStatsAsync(SessionData.WorldId);
        while (!load.IsCompleted)
            yield return null;
        if (load.IsCompletedSuccessfully && load.Result is { Success: true } r)
            TechStatIntegration.Live?.ApplyServerBreakdown(r.BreakdownJson);
    }

    /// <summary>The scroll view lays its content out itself; a fresh opening starts at the top.</summary>
    IEnumerator FitScrollContent(bool resetScroll)
    {
        // Waits out the frame so that the layout is done before the position is set; 1 is the top.
        yield return Wait.EndOfFrame;
        if (resetScroll && descriptionScrollRect.Alive() is { } scroll)
            scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>The stat's current value; the maxima fall back to the HUD's while the list has none.</summary>
    public static float LiveStat(StatType stat)
    {
        var value = StatsPanel.Instance?.GetStatValue(stat);
        if (value is { isNumeric: true, numericValue: > 0 })
            return value.numericValue;
        // Reached when the list has no positive number for the stat. A listed zero for either
        // maximum therefore also gives way to the HUD's figure.
        if (stat is StatType.ManpowerMax or StatType.EnergyReserves && Objects.FindFirst<HUDStatsBar>(includeHidden: true) is { } hud)
            return stat == StatType.ManpowerMax ? hud.cachedMaxManpower : hud.cachedMaxEnergy;
        return value is { isNumeric: true } ? value.numericValue : 0;
    }

    public float XpThisRun()
    {
        _advancesForXp ??= Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        var live = LiveStat(StatType.ExperiencePoints);
        // Takes the larger of the two figures, so whichever source lags behind doesn't lower the
        // result: 1200 against 1500 gives 1500.
        return _advancesForXp.Alive() is { } advances ? MathF.Max(live, advances.playerCycleXP) : live;
    }

    /// <summary>Compact figures: 950, 1.2k, 250k, 2.5m.</summary>
    public static string FmtK(float v)
    {
        if (v < 0)
            return "-" + FmtK(-v);
        var c = CultureInfo.InvariantCulture;
        // Whole figures drop their fraction, while those with one decimal are rounded: 12,345,678
        // gives 12m, 250,999 gives 250k and 1,234 gives 1.2k. The tests must run from largest to
        // smallest, because each relies on the ones above having failed.
        if (v >= 10_000_000) return ((int)(v / 1_000_000)).ToString(c) + "m";
        if (v >= 1_000_000) return (v / 1_000_000).ToString("0.#", c) + "m";
        if (v >= 100_000) return ((int)(v / 1_000)).ToString(c) + "k";
        if (v >= 1_000) return (v / 1_000).ToString("0.#", c) + "k";
        return ((int)v).ToString(c);
    }

    public static string Dash(float v, string s) => v == 0 ? "—" : s;

    public static string GetTitle(StatType stat) =>
        Titles.TryGetValue(stat, out var title) ? title : StatRegistry.GetDefinition(stat)?.displayName ?? stat.ToString();

    public static string GetDescription(StatType stat) =>
        Descriptions.TryGetValue(stat, out var text) ? BurnText(text) : "No description available.";

    public static string BurnText(string s)
    {
        // Most texts have no token and return here untouched. The tokens include their closing
        // brace, so replacing {BF} can't damage {BFLOOR}.
        if (!s.Contains("{B", StringComparison.Ordinal))
            return s;
        return s.Replace("{BFLOOR}", BurnFloorText())
            .Replace("{BW}", TechStatIntegration.FormatBurnLimit(TechStatIntegration.BurnLimitWhite))
            .Replace("{BE}", TechStatIntegration.FormatBurnLimit(TechStatIntegration.BurnLimitEnergy))
            .Replace("{BR}", TechStatIntegration.FormatBurnLimit(TechStatIntegration.BurnLimitRedBlue))
            .Replace("{BF}", TechStatIntegration.FormatBurnLimit(TechStatIntegration.BurnFloor));
    }

    public static string BurnFloorText()
    {
        var f = TechStatIntegration.BurnFloor;
        if (f <= 0)
            return "";
        var w = TechStatIntegration.BurnLimitWhite;
        // The example uses a fifth of the floor, but at least 1. With a floor of 20 and a white
        // limit of 2 it becomes 4, and the text compares 2 x 4 = 8 without the floor to 2 x 20 =
        // 40 with it.
        var e = MathF.Max(1, MathF.Round(f / 5f, MidpointRounding.ToEven));
        static string F(float v) => TechStatIntegration.FormatBurnLimit(v);
        return "\n\n<b>The floor</b>\nA stat that has hardly any technologies behind it would burn manpower at the first resource you held. "
            + "So for the limit above, what your researched technologies give always counts as at least " + F(f) + ". Example: your technologies give "
            + F(e) + ". Without the floor your resources would be free only up to " + F(w * e) + " (" + F(w) + " x " + F(e)
            + "); with the floor they are free up to " + F(f * w) + " (" + F(w) + " x " + F(f) + "). Once your technologies give more than "
            + F(f) + " the floor makes no difference, and a stat with no technologies at all never burns.";
    }
}
