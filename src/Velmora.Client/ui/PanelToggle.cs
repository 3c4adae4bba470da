/*
 * Toggles a panel from a button click, closing the others first. Toggles enter a static list in
 * Awake and leave it in OnDestroy, while other panels join a second list through
 * RegisterManagedPanel; CloseAllExcept walks both. For the experience, credits, manpower and
 * energy panels a click shows the shared StatInfoPanel instead, when one exists. A toggle under a
 * HUDStatsBar refuses to open while HudInputGuard blocks, but can still close.
 */
using Velmora.Client.Stats;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// A HUD button that toggles one panel. Every toggle's panel, and every panel other subsystems register as managed,
/// is closed together by the close chain, so at most one toggle panel is open at a time.
/// </summary>
public sealed class PanelToggle : Behaviour
{
    public const string ExperiencePanelName = "LevelExperiencePanel";
    const string CreditsBoxName = "CreditDisplay";
    const string ManpowerBoxName = "ManpowerDisplay";
    const string EnergyBoxName = "EnergyDisplay";

    static readonly List<PanelToggle> _all = [];
    /// <summary>
    /// A node stays here until it is unregistered; a destroyed one left behind is skipped by the
    /// Alive check in CloseAllExcept.
    /// </summary>
    static readonly List<Node> _managed = [];

    public Node? panel;
    bool _isHud;

    public Node? Panel => panel;

    protected override void Awake()
    {
        _isHud = Node.GetInParent<HUDStatsBar>(includeHidden: true) is not null;
        _all.Add(this);
        (Node.Get<Button>() ?? Node.Add<Button>()).OnClick.AddListener(OnClicked);
    }

    protected override void Start() => ClosePanel();

    protected override void OnDestroy() => _all.Remove(this);

    public static void RegisterManagedPanel(Node? managedPanel)
    {
        if (managedPanel is not null && !_managed.Contains(managedPanel)) _managed.Add(managedPanel);
    }

    public static void UnregisterManagedPanel(Node? managedPanel)
    {
        if (managedPanel is not null) _managed.Remove(managedPanel);
    }

    public static void CloseAll() => CloseAllExcept(null);

    /// <summary>Hides every toggle's panel and every managed panel but the one given.</summary>
    public static void CloseAllExcept(Node? keep)
    {
        foreach (var toggle in _all)
            if (toggle.Alive()?.panel.Alive() is { } p && p != keep) p.SetActive(false);
        foreach (var managed in _managed)
            if (managed.Alive() is { } m && m != keep) m.SetActive(false);
    }

    public void ClosePanel() => panel.Alive()?.SetActive(false);

    bool RefusedWhileBlocked => _isHud && HudInputGuard.Blocked;

    public void OnClicked()
    {
        if (panel.Alive() is not { } target) return;
        var stats = StatInfoPanel.Instance;
        if (stats is not null && target.Name == ExperiencePanelName)
        {
            ToggleStat(stats, StatType.ExperiencePoints);
            return;
        }
        // The grandparent's name tells which HUD box the panel sits in, so renaming the box or
        // nesting the panel differently sends the click to the plain toggle below.
        var box = target.Parent?.Parent?.Name;
        if (stats is not null && box == CreditsBoxName)
        {
            if (stats.IsShowingCredits) stats.Hide();
            else if (!RefusedWhileBlocked)
            {
                CloseAll();
                stats.OpenCredits();
            }
            return;
        }
        if (stats is not null && box is ManpowerBoxName or EnergyBoxName)
        {
            ToggleStat(stats, box == ManpowerBoxName ? StatType.ManpowerMax : StatType.EnergyReserves);
            return;
        }

        // Read before CloseAll, which hides this panel too; read afterwards it would be false, and
        // clicking an open panel would reopen it.
        var wasActive = target.ActiveSelf;
        if (!wasActive && RefusedWhileBlocked) return;
        CloseAll();
        if (!wasActive) target.SetActive(true);
    }

    /// <summary>
    /// Clicking the stat already shown hides the pop-up, even while blocked; clicking a different
    /// one replaces its content.
    /// </summary>
    void ToggleStat(StatInfoPanel stats, StatType stat)
    {
        if (stats.IsShowing(stat))
        {
            stats.Hide();
            return;
        }
        if (RefusedWhileBlocked) return;
        CloseAll();
        stats.Show(StatInfoPanel.GetTitle(stat), StatInfoPanel.GetDescription(stat), stat, forceScroll: false);
    }
}
