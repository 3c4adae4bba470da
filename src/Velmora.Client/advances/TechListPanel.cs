/*
 * Fills two scrolling lists from the tech database and keeps track of the selected row.
 * RefreshLists, run on enabling and after research from a row, filters and sorts the techs, then
 * hands each list to KeyedRows.Reconcile, which sets up a TechListItem per tech. The selection is
 * shared by both lists, so choosing a row in one clears the row in the other. RefreshGoalRings
 * updates the goal marks alone, without sorting or filling the lists again.
 */
using System.Globalization;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

/// <summary>
/// The Researchable and Researched lists: which techs each shows and in which order, one row per tech kept and
/// reused by its id across refreshes.
/// </summary>
public sealed class TechListPanel : Behaviour
{
    public TechDatabase? techDatabase;
    public AdvancesPanel? advancesPanel;
    public TechDetailsPanel? techDetailsPanel;
    public RectTransform? researchableContent, researchedContent;
    public Node? rowTemplate;

    public List<Node> researchableItems = [], researchedItems = [];
    /// <summary>
    /// Each list has its own rows by id, so a tech that becomes researched gets a row laid out for
    /// the other list. The maps are passed by ref to Reconcile and may be replaced there, so do not
    /// hold on to an old one.
    /// </summary>
    public Dictionary<string, Node> researchableByID = new(StringComparer.Ordinal), researchedByID = new(StringComparer.Ordinal);
    TechListItem? _selectedItem;

    /// <summary>
    /// The invariant culture gives the same order of names whatever the player's locale.
    /// </summary>
    static readonly StringComparer NameOrder = StringComparer.Create(CultureInfo.InvariantCulture, false);

    protected override void OnEnable() => RefreshLists();

    public void RefreshLists()
    {
        if (techDatabase is null || advancesPanel.Alive() is null)
        {
            Log.Warning("TechListPanel: Missing references!");
            return;
        }
        PopulateResearchableList();
        PopulateResearchedList();
    }

    /// <summary>Unresearched permanent advances, the open ones first, each group by name.</summary>
    public static List<TechData> Researchable(TechDatabase db) =>
        db.allTechs.Where(t => t.techType == TechType.Permanent && !t.isResearched)
            .OrderByDescending(t => t.isAvailable).ThenBy(t => t.techName, NameOrder).ToList();

    /// <summary>Everything owned for good except the passive rebirth perks that only pay credits, land or members.</summary>
    public static List<TechData> Researched(TechDatabase db) =>
        db.allTechs.Where(t => t.isResearched && t.techType is TechType.Permanent or TechType.PurchasablePermanent or TechType.RebirthBonus
                or TechType.RebirthBonusPermanent && !IsHiddenPassiveRebirth(t))
            .OrderBy(t => t.techName, NameOrder).ToList();

    /// <summary>
    /// The count is checked because All is true for an empty list: a perk without bonuses stays
    /// visible, as does one that pays credits and also something outside these four.
    /// </summary>
    public static bool IsHiddenPassiveRebirth(TechData tech) =>
        tech.techType == TechType.RebirthBonus && tech.bonuses.Count > 0
        && tech.bonuses.All(b => b.bonusType is BonusType.Credits or BonusType.Rebirth or BonusType.Members or BonusType.Total_Land_Area);

    void PopulateResearchableList()
    {
        if (researchableContent.Alive() is not { } content || rowTemplate is null || techDatabase is not { } db)
            return;
        var techs = Researchable(db);
        Reconcile(techs, content, ref researchableByID, researchableItems, researched: false);
        Log.Info(string.Format("Populated {0} researchable techs", techs.Count));
    }

    void PopulateResearchedList()
    {
        if (researchedContent.Alive() is not { } content || rowTemplate is null || techDatabase is not { } db)
            return;
        var techs = Researched(db);
        Reconcile(techs, content, ref researchedByID, researchedItems, researched: true);
        Log.Info(string.Format("Populated {0} researched techs", techs.Count));
    }

    /// <summary>
    /// A row counts as locked only in the researchable list, when its tech is not available.
    /// </summary>
    void Reconcile(List<TechData> techs, RectTransform container, ref Dictionary<string, Node> byId, List<Node> items, bool researched) =>
        KeyedRows.Reconcile(techs, t => t.techID, container, rowTemplate!, "TechListRow ", ref byId, items,
            (row, tech) => row.Get<TechListItem>()?.Setup(tech, advancesPanel, this, researched, !researched && !tech.isAvailable),
            gone =>
            {
                // Drops the selection when its row goes, so that a later SelectItem does not work
                // on a removed row.
                if (_selectedItem is { } selected && selected.Node == gone)
                    _selectedItem = null;
            });

    public void RefreshGoalRings()
    {
        foreach (var row in researchableItems.Concat(researchedItems))
            row.Alive()?.Get<TechListItem>()?.UpdateGoalRing();
    }

    public void SetSelectedTechByID(string? techId)
    {
        // An unknown, empty or null id leaves the row null, and SelectItem then just clears the
        // selection.
        Node? row = null;
        if (!string.IsNullOrEmpty(techId) && !researchableByID.TryGetValue(techId, out row))
            researchedByID.TryGetValue(techId, out row);
        SelectItem(row.Alive()?.Get<TechListItem>());
    }

    public void SelectItem(TechListItem? item)
    {
        // The old row is cleared before the new one is marked; in the other order, selecting the
        // same row again would leave it unmarked and closed.
        _selectedItem.Alive()?.SetSelected(false);
        _selectedItem = item;
        item?.SetSelected(true);
    }

    public TechListItem? SelectedItem => _selectedItem.Alive();
}
