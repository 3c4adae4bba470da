/*
 * Presents one selected tech on the card and keeps its main button in step with what the player
 * can afford. ShowTech is the entry: it builds the card if needed, stores currentTech, fills the
 * texts and chips, and then sets the button and the auto-rebuy band. Update afterwards refreshes
 * just the countdown, and OnResearchClicked passes currentTech to the Advances panel. HidePanel
 * clears currentTech, which makes the click, toggle and label handlers return early. Widgets are
 * optional and are checked with Alive() before use, so a card lacking some of them still works
 * with the rest.
 */
using System.Globalization;
using System.Text;
using Velmora.Client.Fortifications;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

/// <summary>
/// The tech card under the tree and the lists: the selected tech's picture, name, chips and description, its main
/// button (RESEARCH, PURCHASE, LOCKED, RESEARCHED or its countdown) and, for a running bought tech, the
/// auto-rebuy band. The button hands the tech to the Advances panel, which applies the rank gates.
/// </summary>
public sealed partial class TechDetailsPanel : Behaviour
{
    const float CardIconSize = 52, CardLeft = 66, CardChipHeight = 24, CardTop = 5, CardDescLeft = 10, CardNameHeight = 28;
    const int CardMinNameSize = 11;
    const float RebuyRightPad = 6, RebuyBandTop = 2, RebuyMaxVisual = 39, RebuyLabelFont = 17, RebuyCountFont = 14, BonusesShiftX = 43;
    /// <summary>
    /// Higher numbers mean higher ranks; OnAutoRebuyToggled refuses nation members below this one.
    /// </summary>
    const int CaptainRank = 3;
    public const string AutoRebuyRankText = "[System] Captain rank or above can change Auto-Rebuy.";

    public TextLabel? techNameText, descriptionText, requirementsText, bonusesText, researchButtonText, researchCostText;
    public Button? researchButton;
    public Image? researchCostIcon, creditIcon;
    public Node? autoRebuyPanel;
    public Toggle? autoRebuyToggle;
    public TextLabel? autoRebuyLabel;
    public AdvancesPanel? advancesPanel;
    public TechDatabase? techDatabase;

    public bool autoRebuyFeatureEnabled = true;
    /// <summary>
    /// The count stored on a tech when auto-rebuy is switched on; 0 stands for unlimited in the
    /// label.
    /// </summary>
    public int maxAutoRebuys = 3;

    /// <summary>
    /// Null while the card is hidden. The band, the button and late replies from the service all go
    /// by this field.
    /// </summary>
    public TechData? currentTech;
    CanvasGroup? panelCanvasGroup, autoRebuyCanvasGroup;
    bool _isShowingTech, _cardBuilt, _rebuyShown, _bonusesShifted;
    Image? _cardIcon;
    Node? _cardFrame;
    RectTransform? _chipRow;
    Node? _structureBadge;
    /// <summary>
    /// _chipWant is the chip row's width before shrinking; _rebuyLabelW is the cached label width,
    /// with 0 meaning not yet measured.
    /// </summary>
    float _chipWant, _rebuyLabelW;
    /// <summary>
    /// Stays 0 until BuildCard has seen the name label, and FitName does nothing until then.
    /// </summary>
    int _nameMaxSize;

    /// <summary>The credit icon's picture, for the buy-list rows.</summary>
    public Sprite? CreditSprite => creditIcon.Alive()?.Sprite;

    /// <summary>What the tutorial points at: the structure chip, else the chip row.</summary>
    public Node? TutorialPointTarget => _structureBadge.Alive() ?? _chipRow.Alive()?.Node;

    public bool IsShowingTech => _isShowingTech;

    /// <summary>
    /// The card must sit on a node with a RectTransform; with another transform this cast throws.
    /// </summary>
    RectTransform Card => (RectTransform)Transform;

    /// <summary>
    /// ShowTech may already have run, so each step that hides something first checks
    /// _isShowingTech; otherwise starting up would blank a tech that is on show.
    /// </summary>
    protected override void Start()
    {
        ShiftBonuses();
        BuildCard();
        advancesPanel ??= Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        if (researchButton.Alive() is { } button)
        {
            button.OnClick.AddListener(OnResearchClicked);
            button.Node.SetActive(_isShowingTech);
        }
        autoRebuyToggle.Alive()?.OnValueChanged.AddListener(OnAutoRebuyToggled);
        if (autoRebuyPanel.Alive() is { } band)
        {
            band.SetActive(true);
            autoRebuyCanvasGroup = band.Get<CanvasGroup>() ?? band.Add<CanvasGroup>();
            if (!_isShowingTech)
                SetBand(false);
        }
        if (!_isShowingTech)
        {
            researchCostText.Alive()?.Node.SetActive(false);
            researchCostIcon.Alive()?.Node.SetActive(false);
            creditIcon.Alive()?.Node.SetActive(false);
            requirementsText.Alive()?.Node.SetActive(false);
            HidePanel();
        }
    }

    protected override void OnDestroy() => autoRebuyToggle.Alive()?.OnValueChanged.RemoveAllListeners();

    /// <summary>
    /// Found or added on first use, so ShowTech and HidePanel can rely on it before Start has run.
    /// </summary>
    CanvasGroup Group => panelCanvasGroup ??= Node.Get<CanvasGroup>() ?? Node.Add<CanvasGroup>();

    /// <summary>
    /// Shows a tech, or hides the card for null. Selecting the same tech again is the way to
    /// refresh the button after credits, points or state have changed, since Update does not
    /// recompute it.
    /// </summary>
    public void ShowTech(TechData? tech)
    {
        ShiftBonuses();
        BuildCard();
        LayOut();
        if (_cardIcon is { } icon)
        {
            icon.Sprite = tech?.icon;
            _cardFrame?.SetActive(tech?.icon is not null);
        }
        if (tech is null)
        {
            HidePanel();
            return;
        }
        _isShowingTech = true;
        // Takes away the band left by the previous tech; UpdateAutoRebuyBand at the end brings it
        // back if this one qualifies.
        SetBand(false);
        currentTech = tech;
        Group.Alpha = 1;
        Group.BlocksRaycasts = Group.Interactable = true;
        var panel = advancesPanel.Alive();
        Log.Info(string.Format("[ResearchBtn] ShowTech: {0} | type={1} | isAvailable={2} | isResearched={3} | advancesPanel={4} | researchPoints={5} | unspent={6} | credits={7} | panelCG_interactable={8}",
            tech.techName, tech.techType, tech.isAvailable, tech.isResearched, panel is null ? "NULL" : "ok", panel?.researchPoints ?? 0,
            panel?.UnspentResearchPoints ?? 0, panel?.playerCredits ?? 0, Group.Interactable));
        if (techNameText.Alive() is { } name)
        {
            name.Text = tech.techName;
            // The name's font size depends on its text, so the layout is run again once the new
            // name is set.
            LayOut();
        }
        if (descriptionText.Alive() is { } desc)
        {
            desc.Text = tech.description;
            desc.AutoSize = true;
            desc.MinSize = 10;
            desc.MaxSize = 19;
        }
        if (requirementsText.Alive() is { } requirements)
        {
            requirements.Text = Requirements(tech);
            requirements.Node.SetActive(false);
        }
        if (bonusesText.Alive() is not null)
            RebuildChips(ChipLabels(tech));
        UpdateMainButton(tech);
        UpdateAutoRebuyBand(tech);
    }

    /// <summary>
    /// Lists the level, the prerequisites and the building, one to a line. Prerequisite ids the
    /// catalogue does not know are left out, and without a catalogue none are listed.
    /// </summary>
    string Requirements(TechData tech)
    {
        var text = new StringBuilder("REQUIRES\n");
        if (tech.techType is TechType.RebirthBonus or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent)
            text.Append("Rebirth Level ").Append(tech.rebirthLevel);
        else
            text.Append("Level ").Append(RequiredLevel(tech));
        text.Append('\n');
        foreach (var id in tech.prerequisiteIDs)
            if (Catalogue?.GetTech(id) is { } pre)
                text.Append(pre.techName).Append('\n');
        if (tech.enablesBuilding && !string.IsNullOrEmpty(tech.buildingName))
            text.Append("\nSTRUCTURES\n").Append(tech.buildingName);
        return text.ToString();
    }

    /// <summary>
    /// The card's own database goes first, with the Advances panel's as the fallback; null if
    /// neither is there.
    /// </summary>
    TechDatabase? Catalogue => techDatabase ?? advancesPanel.Alive()?.techDatabase;

    /// <summary>
    /// A tech gated by prerequisites alone shows the highest level among them: levels 4 and 7 plus
    /// an unknown id give 7. If that yields 0, or there is no catalogue, its own levelRequired is
    /// shown.
    /// </summary>
    int RequiredLevel(TechData tech)
    {
        if (!TechDatabase.IsGatedByPrerequisitesOnly(tech) || Catalogue is not { } db)
            return tech.levelRequired;
        var highest = tech.prerequisiteIDs.Select(db.GetTech).Where(t => t is not null).Select(t => t!.levelRequired).DefaultIfEmpty(0).Max();
        return highest > 0 ? highest : tech.levelRequired;
    }

    /// <summary>The chips of a tech: its bonuses and kind, the resources it opens and the structure it unlocks.</summary>
    public static List<string> ChipLabels(TechData tech)
    {
        // The order here is the order on the card, and the kind chip appears just when there are
        // bonuses. One bonus on a 90 minute temporary tech that opens resources A, B and C gives
        // the bonus, "Temporary (1h 30m)" and "Res: A, B +1".
        var labels = new List<string>();
        if (tech.bonuses.Count > 0)
        {
            labels.AddRange(BonusBadgeLabels(tech));
            if (KindChip(tech) is { } kind)
                labels.Add(kind);
        }
        if (tech.enabledResources.Count > 0)
            labels.Add("<color=#FFD700>Res:</color> " + ResBadgeText(ResourceDisplayNames(tech.enabledResources)));
        if (StructureName(tech) is { } structure)
            labels.Add("<color=#FFD700>Structure:</color> " + RichText.Escape(structure));
        return labels;
    }

    /// <summary>The structure a tech unlocks, as the structure list names it.</summary>
    static string? StructureName(TechData tech) => FortificationManager.StructureNameForTech(tech.techID);

    /// <summary>
    /// Works out caption, size, cost and clickability in one chain and applies them at the end. The
    /// first branch that fits wins, so owned techs are settled before availability and price are
    /// looked at.
    /// </summary>
    void UpdateMainButton(TechData tech)
    {
        if (researchButton.Alive() is not { } button)
            return;
        button.Node.SetActive(true);
        var panel = advancesPanel.Alive();
        // Without a panel the level counts as 0 and neither credits nor points are known, so an
        // available tech shows LOCKED.
        var level = panel is null ? 0 : panel.BaseLevel;
        string caption;
        float size = 14;
        bool raised = false, clickable = false;
        string? cost = null;
        Image? costIcon = null;
        var timed = tech.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary;
        var bought = tech.techType is TechType.PurchasableTemporary or TechType.PurchasablePermanent or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent;
        var rebirth = tech.techType is TechType.RebirthBonus or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent;
        if ((tech.isResearched || tech.isPurchased) && timed && tech.IsActive())
            (caption, size) = (tech.GetFormattedTimeRemaining(), 18);
        else if (tech.isResearched || tech.isPurchased)
            (caption, size) = ("RESEARCHED", 12);
        else if (tech.isAvailable && bought)
        {
            // Having exactly the price is enough: 500 credits buy a tech at 500, while 499 leave
            // it LOCKED.
            if (panel is not null && panel.playerCredits >= tech.currentPrice)
                (caption, raised, clickable, cost, costIcon) = ("PURCHASE", true, true, tech.currentPrice.ToString(CultureInfo.InvariantCulture), creditIcon);
            else
                caption = "LOCKED";
        }
        else if (tech.isAvailable && tech.techType == TechType.Permanent)
        {
            // Research costs one point, which is also the figure shown as its cost.
            if (panel is not null && panel.UnspentResearchPoints >= 1)
                (caption, raised, clickable, cost, costIcon) = ("RESEARCH", true, true, "1", researchCostIcon);
            else
                caption = "LOCKED";
        }
        else if (rebirth)
            (caption, size) = ("LOCKED\nRebirth " + tech.rebirthLevel.ToString(CultureInfo.InvariantCulture), 11);
        else
        {
            // Names the obstacle. With levelRequired 10 a player at level 7 reads "Level 10"; at
            // level 10, or when the tech is gated by prerequisites alone, it reads "Needs
            // prerequisite".
            var byLevel = !TechDatabase.IsGatedByPrerequisitesOnly(tech) && tech.levelRequired > 0 && level < tech.levelRequired;
            (caption, size) = ("LOCKED\n" + (byLevel ? "Level " + tech.levelRequired.ToString(CultureInfo.InvariantCulture) : "Needs prerequisite"), 11);
        }
        if (researchButtonText.Alive() is { } label)
        {
            label.Text = caption;
            label.FontSize = size;
            label.MaxSize = size;
            // The dark ink of the gold button vanishes on the dimmed plate of a button that cannot be pressed.
            label.Color = clickable ? Ui.Theme.Ink : Ui.Theme.Parchment;
            // The caption moves up by 8 when a cost is shown, and back to 0 otherwise, since the
            // same label serves each tech.
            label.RectTransform.AnchoredPosition = new(label.RectTransform.AnchoredPosition.X, raised ? 8 : 0);
        }
        button.Interactable = clickable;
        researchCostText.Alive()?.Node.SetActive(cost is not null);
        if (cost is not null && researchCostText.Alive() is { } costText)
            costText.Text = cost;
        // costIcon is null when there is no cost, which turns both icons off; otherwise it names
        // the one to show, and the other is hidden.
        researchCostIcon.Alive()?.Node.SetActive(costIcon == researchCostIcon && costIcon is not null);
        creditIcon.Alive()?.Node.SetActive(costIcon == creditIcon && costIcon is not null);
    }

    /// <summary>
    /// Runs each frame but touches just the caption of a purchased timed tech with time left, and
    /// assigns it when the text differs, so an unchanged label is not set again.
    /// </summary>
    protected override void Update()
    {
        if (!_isShowingTech || currentTech is not { } tech || researchButtonText.Alive() is not { } label)
            return;
        if (tech is { techType: TechType.PurchasableTemporary or TechType.RebirthBonusTemporary, isPurchased: true, timeRemaining: > 0 })
        {
            var text = tech.GetFormattedTimeRemaining();
            if (label.Text != text)
                label.Text = text;
        }
    }

    /// <summary>
    /// Makes the card invisible and deaf to clicks through its canvas group while its node stays
    /// active. ShowTech reverses each of these settings.
    /// </summary>
    public void HidePanel()
    {
        currentTech = null;
        _isShowingTech = false;
        Group.Alpha = 0;
        Group.BlocksRaycasts = Group.Interactable = false;
    }

    /// <summary>
    /// Does nothing while the card is hidden or the panel is missing; the purchase or research
    /// itself is left to the panel.
    /// </summary>
    public void OnResearchClicked()
    {
        if (currentTech is { } tech && advancesPanel.Alive() is { } panel)
            panel.OnTechResearched(tech);
    }
}
