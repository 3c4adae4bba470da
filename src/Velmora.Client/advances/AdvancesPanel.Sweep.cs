using Velmora.Client.Ui;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

// While the panel is open: prices decay on their interval, and expired temporary techs leave the buy list.
public sealed partial class AdvancesPanel
{
    public float priceUpdateInterval = 60f;
    public float lastPriceUpdate;

    readonly HashSet<TechData> _expiredSeen = [];

    protected override void Start()
    {
        Log.Info(string.Format("[START] Advancespanel at t={0:F2}s", Time.Realtime));
        ScrollbarStyle.WidenAll(Node);
        infoButton.Alive()?.OnClick.AddListener(() => infoPanel.Alive()?.Show());
        researchPoints = techDatabase is { } db ? Math.Max(0, playerLevel - ResearchedPermanents(db)) : playerLevel;
        if (selectedTech is null && techDetailsPanel.Alive() is null)
            ClearTechDetails();
        if (researchButton.Alive() is { } button)
        {
            button.OnClick.AddListener(OnResearchButtonClicked);
            button.Node.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        HasUnseenAdvances = false;
        techTreeView.Alive()?.RefreshTechTree();
    }

    bool IsOpen => panelObject.Alive() is not { } panel || panel.ActiveInHierarchy;

    protected override void Update()
    {
        if (!IsOpen || techDatabase is not { } db)
            return;
        if (Time.Elapsed - lastPriceUpdate >= priceUpdateInterval)
        {
            db.UpdateDynamicPricing();
            lastPriceUpdate = (float)Time.Elapsed;
        }
        // One refresh per expiry is enough: a tech that stays marked bought until the server speaks is noted once.
        var expired = false;
        foreach (var tech in db.allTechs)
        {
            if (tech.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary && tech.isPurchased && tech.timeRemaining <= 0)
                expired |= _expiredSeen.Add(tech);
            else
                _expiredSeen.Remove(tech);
        }
        var copies = db.activeDuplicates;
        for (var i = copies.Count - 1; i >= 0; i--)
            if (copies[i].timeRemaining <= 0)
            {
                copies.RemoveAt(i);
                expired = true;
            }
        if (expired)
            (purchasablePanel.Alive() ?? Objects.FindFirst<PurchasablePanel>(includeHidden: true))?.RefreshLists();
    }

    /// <summary>Redraws what shows of the panel after the server's record of the nation came in.</summary>
    public void RefreshViews()
    {
        techTreeView.Alive()?.RefreshTechTree();
        if (techListPanel.Alive() is { Node.ActiveInHierarchy: true } lists)
            lists.RefreshLists();
        if (purchasablePanel.Alive() is { Node.ActiveInHierarchy: true } buy)
            buy.RefreshLists();
        if (techDetailsPanel.Alive() is { IsShowingTech: true, currentTech: { } tech } card)
            card.ShowTech(tech);
    }

    /// <summary>Pins every vertical scrollbar under the panel to its list's right edge, clear of the frame.</summary>
    public void FixScrollbarBounds()
    {
        const float Inset = 4, Width = 20;
        foreach (var view in Node.GetAllInChildren<ScrollView>(includeHidden: true))
        {
            if (view.VerticalScrollbar?.Node.Transform is not RectTransform bar || bar.ParentRect is not { } parent || view.Viewport is not { } viewport)
                continue;
            var p = parent.WorldRect;
            var v = viewport.WorldRect;
            var scale = parent.WorldRect.Width / Math.Max(1, parent.Rect.Width);
            var topGap = Math.Max(0, (p.YMax - v.YMax) / scale);
            var bottomGap = Math.Max(0, (v.YMin - p.YMin) / scale);
            bar.AnchorMin = new(1, 0);
            bar.AnchorMax = new(1, 1);
            bar.Pivot = new(1, 1);
            bar.AnchoredPosition = new(-Inset, -topGap);
            bar.SizeDelta = new(Width, -(topGap + bottomGap));
        }
    }

    /// <summary>The first descendant with the name, depth first, a child before its own children.</summary>
    public static Node? FindDeep(Node? parent, string name)
    {
        if (parent is null)
            return null;
        foreach (var child in parent.Children)
        {
            if (child.Name == name)
                return child;
            if (FindDeep(child, name) is { } found)
                return found;
        }
        return null;
    }
}
