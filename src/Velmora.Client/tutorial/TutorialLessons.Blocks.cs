using Velmora.Client.Actions;
using Velmora.Client.Advances;
using Velmora.Client.Economy;
using Velmora.Client.Flags;
using Velmora.Client.Nation;
using Velmora.Client.NationOptions;
using Velmora.Client.Net;
using Velmora.Client.Options;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;
using Velmora.Rules.Stats;

namespace Velmora.Client.Tutorial;

/// <summary>
/// What every lesson is made of: platform words, highlights, look-ups of the panels in the running scene, tile tests,
/// and the pointers that tell the runner where the arrow goes. Nothing here throws for a missing scene object: a
/// look-up answers none, a test false, a pointer the empty target.
/// </summary>
public static partial class TutorialLessons
{
    /// <summary>How long <see cref="Cycle"/> stays on one step.</summary>
    public const float CycleSeconds = 2.4f;

    /// <summary>Scene searches for rows and nodes are kept this long.</summary>
    const float CacheSeconds = 0.5f;

    /// <summary>A stepped arrow scrolls its list at most this often, so it never fights the player's own scrolling.</summary>
    const float ScrollEvery = 0.7f;

    /// <summary>Where a scrolled-to element's top edge comes to rest, as a share of the viewport's height from its top.</summary>
    const float ScrollTopShare = 0.15f;

    /// <summary>Counted basic lessons (all but "basics_done" and "farewell") that must be seen before the fork.</summary>
    const int BasicsAlmostDoneAbove = 21;

    static float _lastScroll = -100;
    static string? _rebirthTechId;
    static readonly Dictionary<StatType, (float At, StatEntry? Row)> _statRows = [];
    static (float At, string? Id, TechNode? Node) _nodeCache = (-100, null, null);
    static QuestEntry? _questAnchor;

    /// <summary>The basic lessons in the order they are offered.</summary>
    public static readonly IReadOnlyList<string> BasicOrder =
    [
        "welcome", "moving_map", "push_circle", "vision_fog", "expand", "walking", "settlements", "regions", "bots",
        "attack_first", "combat_stats", "tile_panel", "defenses", "total_defense", "insurgency", "counter_invade",
        "max_actions", "xp_levels", "geo_efficiency", "resources_orbs", "quests", "quests_panel", "agriculture_xp",
        "storage_structures", "credits_hud", "advances_details", "advances_goal", "rebirth", "basics_done", "farewell",
    ];

    /// <summary>The same ids as a set: every lesson outside it is advanced.</summary>
    public static readonly IReadOnlySet<string> BasicIds = new HashSet<string>(BasicOrder, StringComparer.Ordinal);

    /// <summary>The id of the rebirth tech that <see cref="ShowRebirthTechs"/> last centred on.</summary>
    public static string? RebirthTechId => _rebirthTechId;

    static float Now => (float)Time.UnscaledElapsed;

    // ---- Platform words and text decorations ----

    public static bool Phone => Screen.IsPhone;

    public static string Tap => Phone ? "tap" : "click";

    public static string Hold => Phone ? "press and hold" : "press and hold the mouse button on";

    /// <summary>The highlight used in every lesson.</summary>
    public static string Y(string text) => "<color=#FFD84A>" + text + "</color>";

    /// <summary>Where to find a panel, unless it is open already.</summary>
    public static string Hint(Func<bool> open, string place) =>
        open() ? "" : " You can find it in " + Y(place) + " - the arrow shows where to open it.";

    /// <summary>What our splash damage allows, in the words of this device.</summary>
    public static string SplashSentence()
    {
        if (StatsPanel.Instance is { } stats && stats.GetStatValue(StatType.SplashDamage) is { isNumeric: true } splash && splash.numericValue > 0)
            return Phone
                ? "We have splash damage: turn on " + Y("Splash Attack") + " in Options to hit the tiles around the target too."
                : "We have splash damage: hold " + Y("Shift") + " while you click for a splash attack that hits the tiles around the target too.";
        return "Some technologies unlock " + Y("splash attacks") + ", which also hit the tiles around the target - look for them in Advances.";
    }

    // ---- Scene look-ups, searched afresh on every call ----

    public static TerritoryManager? TM => TerritoryManager.Instance;

    /// <summary>The first active side menu.</summary>
    public static SidePanelManager? Side => Objects.FindFirst<SidePanelManager>();

    public static NationPanelManager? NP => Objects.FindFirst<NationPanelManager>(includeHidden: true);

    public static SettingsPanel? SP => Objects.FindFirst<SettingsPanel>(includeHidden: true);

    public static OptionsPanel? OP => Objects.FindFirst<OptionsPanel>(includeHidden: true);

    /// <summary>The panel toggle that opens the map flags: the compass on the HUD.</summary>
    public static PanelToggle? CompassToggle
    {
        get
        {
            foreach (var toggle in Objects.FindAll<PanelToggle>(includeHidden: true))
                if (toggle.panel.Alive() is { } panel && (panel.Get<MapFlagsPanel>() ?? panel.GetInChildren<MapFlagsPanel>(includeHidden: true)) is not null)
                    return toggle;
            return null;
        }
    }

    // ---- Open tests ----

    static bool Shown(Node? node) => node.Alive() is { ActiveInHierarchy: true };

    public static bool NationOpen() => Shown(Side?.nationPanel);

    public static bool MessagesOpen() => Shown(Side?.messagesPanel);

    public static bool QuestsOpen() => Shown(Side?.questsPanel);

    public static bool RanksOpen() => Shown(Side?.leaderboardsPanel);

    public static bool OptionsOpen() => Shown(Side?.optionsPanel);

    public static bool AdvancesOpen() => Shown(Side?.advancesPanel);

    /// <summary>Whether the Nation panel's content object that the picker names is showing.</summary>
    public static bool TabOpen(Func<NationPanelManager, Node?> picker) => NP is { } np && Shown(picker(np));

    public static bool MembersTab() => TabOpen(np => np.membersContent);

    public static bool AlliesTab() => TabOpen(np => np.alliesContent);

    public static bool StatsTab() => TabOpen(np => np.statsContent);

    public static bool ResourcesTab() => TabOpen(np => np.resourcesContent);

    public static bool OrbsTab() => TabOpen(np => np.orbsContent);

    public static bool SettingsTab() => TabOpen(np => np.settingsContent);

    /// <summary>No panel blocks the map, or else the test holds.</summary>
    public static bool PanelsClosedOr(Func<bool> test) => !TutorialManager.PanelOpen || test();

    /// <summary>Enough of the basics are seen for the fork to be offered.</summary>
    public static bool BasicsAlmostDone()
    {
        if (TutorialManager.Instance is not { } runner)
            return false;
        var seen = 0;
        foreach (var id in BasicOrder)
            if (id is not ("basics_done" or "farewell") && runner.HasSeen(id))
                seen++;
        return seen > BasicsAlmostDoneAbove;
    }

    // ---- Tile tests ----

    public static bool OwnTile(Vector2Int tile) => TM is { } tm && tm.GetTileData(tile) is { isValid: true, IsOwnedByPlayer: true };

    public static bool EmptyNextToUs(Vector2Int tile)
    {
        if (TM is not { } tm)
            return false;
        var data = tm.GetTileData(tile);
        if (!data.isValid || data.IsOwned || data.isImpassable || !tm.HasOwnTileNextTo(tile) || !tm.IsTileKnownNow(tile))
            return false;
        if (MapPushEnforcer.Instance is { } push && !push.IsWithinBounds(tile))
            return false;
        return NooblandZoneEnforcer.Instance is not { } zone || !zone.IsRestrictedTile(tile);
    }

    public static bool EnemyNextToUs(Vector2Int tile)
    {
        if (TM is not { } tm)
            return false;
        var data = tm.GetTileData(tile);
        return data.isValid && data.IsOwnedByEnemy && tm.HasOwnTileNextTo(tile) && tm.IsTileKnownNow(tile)
            && !SessionData.AllyNationIds.Contains(data.ownerNationId ?? "");
    }

    // ---- Pointers and steps ----

    /// <summary>The rectangle of a component, a node or a rectangle; none when it is missing.</summary>
    static RectTransform? RectOf(object? thing) => thing switch
    {
        RectTransform rect => rect.Alive(),
        Component component => component.Alive()?.Node.Transform as RectTransform,
        Node node => node.Alive()?.Transform as RectTransform,
        _ => null,
    };

    /// <summary>Points at a component (or node); the empty target when it is missing.</summary>
    public static TutorialTarget UiArrow(object? thing) => RectOf(thing) is { } rect ? TutorialTarget.OfUi(rect) : TutorialTarget.None;

    /// <summary>Points at the Nation panel's button that the picker names.</summary>
    public static TutorialTarget TabArrow(Func<NationPanelManager, Button?> picker) => NP is { } np ? UiArrow(picker(np)) : TutorialTarget.None;

    /// <summary>
    /// A tile kept across calls: searched for near the camera until one is found, then kept while it passes the test;
    /// once it stops passing, the memory is lost for good and the arrow never points at a tile again.
    /// </summary>
    public static TutorialTarget TileArrow(TileMemory memory, Func<Vector2Int, bool> test, int radius)
    {
        if (memory.Lost)
            return TutorialTarget.None;
        if (memory.Have)
        {
            if (test(memory.Tile))
                return TutorialTarget.OfTile(memory.Tile);
            memory.Lost = true;
            return TutorialTarget.None;
        }
        memory.Have = TutorialManager.FindTileNearCamera(test, radius, out var found);
        if (!memory.Have)
            return TutorialTarget.None;
        memory.Tile = found;
        return TutorialTarget.OfTile(found);
    }

    /// <summary>A step pointing at an element while it shows inside its list, scrolling the list to it when asked.</summary>
    public static Func<bool, TutorialTarget> UiStep(Func<object?> getter) => scroll =>
    {
        var thing = getter();
        if (thing is Toggle toggle && toggle.Alive()?.TargetGraphic.Alive() is { } graphic)
            thing = graphic;
        if (RectOf(thing) is not { } rect || !rect.Node.ActiveInHierarchy)
            return TutorialTarget.None;
        if (InViewport(rect))
            return TutorialTarget.OfUi(rect);
        if (scroll)
            ScrollIntoView(rect);
        return TutorialTarget.None;
    };

    /// <summary>A step pointing at the stats panel's row of a stat.</summary>
    public static Func<bool, TutorialTarget> StatStep(StatType type) => UiStep(() => StatRow(type));

    /// <summary>A step pointing at a Nation panel tab's button, while that tab is not open.</summary>
    public static Func<bool, TutorialTarget> TabButtonStep(Func<NationPanelManager, Button?> picker, Func<bool> open) =>
        UiStep(() => open() ? null : NP is { } np ? picker(np) : null);

    /// <summary>A step pointing at the side menu's Nation button.</summary>
    public static TutorialTarget NationButtonStep(bool scroll) => NationButton(scroll);

    static readonly Func<bool, TutorialTarget> NationButton = UiStep(() => Side?.nationButton);

    /// <summary>A step pointing at a part of the topmost quest entry in view; it never scrolls.</summary>
    public static Func<bool, TutorialTarget> QuestStep(Func<QuestEntry, object?> part) => _ =>
    {
        if (QuestAnchor() is not { } entry || RectOf(part(entry)) is not { } rect)
            return TutorialTarget.None;
        return rect.Node.ActiveInHierarchy && InViewport(rect) ? TutorialTarget.OfUi(rect) : TutorialTarget.None;
    };

    /// <summary>
    /// Rotates through the steps, one every <see cref="CycleSeconds"/>, passing over those with nothing to point at;
    /// only the step whose turn it is may scroll.
    /// </summary>
    public static TutorialTarget Cycle(params Func<bool, TutorialTarget>[]? steps)
    {
        if (steps is not { Length: > 0 })
            return TutorialTarget.None;
        var n = steps.Length;
        var k = (int)(MathF.Floor(Now / CycleSeconds) % n);
        for (var i = 0; i < n; i++)
        {
            var target = steps[(k + i) % n](i == 0);
            if (!target.IsEmpty)
                return target;
        }
        return TutorialTarget.None;
    }

    /// <summary>The first step, in order, that has something to point at.</summary>
    public static TutorialTarget First(params Func<bool, TutorialTarget>[]? steps)
    {
        if (steps is null)
            return TutorialTarget.None;
        foreach (var step in steps)
        {
            var target = step(true);
            if (!target.IsEmpty)
                return target;
        }
        return TutorialTarget.None;
    }

    /// <summary>The visible stats row of a stat, kept for half a second.</summary>
    public static StatEntry? StatRow(StatType type)
    {
        if (_statRows.TryGetValue(type, out var cached) && Now - cached.At < CacheSeconds && cached.Row.Alive() is { } kept)
            return kept;
        StatEntry? found = null;
        foreach (var row in Objects.FindAll<StatEntry>())
            if (row.HasRowStat && row.RowStat == type)
            {
                found = row;
                break;
            }
        _statRows[type] = (Now, found);
        return found;
    }

    /// <summary>The visible tech-tree node of a tech, kept for half a second.</summary>
    public static TechNode? NodeFor(string? techId)
    {
        if (string.IsNullOrEmpty(techId))
            return null;
        if (_nodeCache.Id == techId && Now - _nodeCache.At < CacheSeconds && _nodeCache.Node.Alive() is { } kept)
            return kept;
        TechNode? found = null;
        foreach (var node in Objects.FindAll<TechNode>())
            if (node.TechID == techId)
            {
                found = node;
                break;
            }
        _nodeCache = (Now, techId, found);
        return found;
    }

    /// <summary>The topmost quest entry in view, kept while it stays in view.</summary>
    public static QuestEntry? QuestAnchor()
    {
        if (_questAnchor.Alive() is { } kept && kept.Node.ActiveInHierarchy && RectOf(kept) is { } keptRect && InViewport(keptRect))
            return kept;
        QuestEntry? best = null;
        var bestY = float.NegativeInfinity;
        foreach (var entry in Objects.FindAll<QuestEntry>())
        {
            if (RectOf(entry) is not { } rect || !InViewport(rect))
                continue;
            var y = rect.WorldRect.YMax;
            if (y > bestY)
            {
                best = entry;
                bestY = y;
            }
        }
        return _questAnchor = best;
    }

    /// <summary>Whether the rectangle's centre lies inside the viewport of the list around it (true outside lists).</summary>
    public static bool InViewport(RectTransform rect)
    {
        if (rect.Node.GetInParent<ScrollView>(includeHidden: true) is not { } list)
            return true;
        var viewport = list.Viewport.Alive() ?? (RectTransform)list.Transform;
        return viewport.WorldRect.Contains(rect.WorldRect.Center);
    }

    /// <summary>Scrolls the list around the rectangle so that its top edge rests just below the list's top.</summary>
    public static void ScrollIntoView(RectTransform rect)
    {
        if (Now - _lastScroll < ScrollEvery)
            return;
        _lastScroll = Now;
        if (rect.Node.GetInParent<ScrollView>(includeHidden: true) is not { } list || list.Content.Alive() is not { } content)
            return;
        var viewport = (list.Viewport.Alive() ?? (RectTransform)list.Transform).WorldRect;
        list.StopMovement();
        var wantedTop = viewport.YMax - ScrollTopShare * viewport.Height;
        var shift = wantedTop - rect.WorldRect.YMax;
        var scale = content.ParentRect is { } parent ? parent.WorldToLocalPoint(new(0, 1)).Y - parent.WorldToLocalPoint(new(0, 0)).Y : 1;
        content.AnchoredPosition += new System.Numerics.Vector2(0, shift * scale);
    }

    // ---- Actions ----

    static AdvancesPanel? Advances => Objects.FindFirst<AdvancesPanel>(includeHidden: true);

    /// <summary>Opens the details of the tree-dwelling platform tech in Advances.</summary>
    public static void ShowArborealPlatform()
    {
        if (Advances is { techDatabase: { } techs } panel && techs.GetTech("arboreal_platform") is { } tech)
            panel.ShowTechDetails(tech);
    }

    /// <summary>Switches Advances to its tree and centres it on the rebirth bonus tech of the lowest rebirth level.</summary>
    public static void ShowRebirthTechs()
    {
        if (Advances is not { techDatabase: { } techs, techTreeView: { } tree } panel || tree.Alive() is null)
            return;
        TechData? lowest = null;
        foreach (var tech in techs.allTechs)
            if (tech.techType is TechType.RebirthBonus or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent
                && (lowest is null || tech.rebirthLevel < lowest.rebirthLevel))
                lowest = tech;
        if (lowest is null)
            return;
        _rebirthTechId = lowest.techID;
        panel.ForceTechTreeView();
        tree.CenterOnTechID(lowest.techID);
    }
}

/// <summary>The remembered tile of one lesson's tile arrow: found once, then kept until it stops qualifying.</summary>
public sealed class TileMemory
{
    public Vector2Int Tile;

    /// <summary>A tile was found.</summary>
    public bool Have;

    /// <summary>The found tile stopped qualifying: the arrow is gone for good.</summary>
    public bool Lost;
}
