using System.Globalization;
using System.Text;
using Velmora.Client.Chat;
using Velmora.Client.Fortifications;
using Velmora.Client.Net;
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
    public int maxAutoRebuys = 3;

    public TechData? currentTech;
    CanvasGroup? panelCanvasGroup, autoRebuyCanvasGroup;
    bool _isShowingTech, _cardBuilt, _rebuyShown, _bonusesShifted;
    Image? _cardIcon;
    Node? _cardFrame;
    RectTransform? _chipRow;
    Node? _structureBadge;
    float _chipWant, _rebuyLabelW;
    int _nameMaxSize;

    /// <summary>The credit icon's picture, for the buy-list rows.</summary>
    public Sprite? CreditSprite => creditIcon.Alive()?.Sprite;

    /// <summary>What the tutorial points at: the structure chip, else the chip row.</summary>
    public Node? TutorialPointTarget => _structureBadge.Alive() ?? _chipRow.Alive()?.Node;

    public bool IsShowingTech => _isShowingTech;

    RectTransform Card => (RectTransform)Transform;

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

    CanvasGroup Group => panelCanvasGroup ??= Node.Get<CanvasGroup>() ?? Node.Add<CanvasGroup>();

    void ShiftBonuses()
    {
        if (_bonusesShifted || bonusesText.Alive() is not { } text)
            return;
        _bonusesShifted = true;
        text.RectTransform.AnchoredPosition += new Vector2(BonusesShiftX, 0);
    }

    void BuildCard()
    {
        if (_cardBuilt)
            return;
        _cardBuilt = true;
        var frame = new Node("TechCardIcon", Node, new RectTransform());
        var frameImage = frame.Add<Image>();
        frameImage.Color = new Color(0.78f, 0.6f, 0.23f, 1);
        frameImage.RaycastTarget = false;
        TopLeft(frame.Rect(), 8, CardTop, CardIconSize, CardIconSize);
        var picture = new Node("Picture", frame, new RectTransform());
        picture.Rect().AnchorMin = Vector2.Zero;
        picture.Rect().AnchorMax = Vector2.One;
        picture.Rect().OffsetMin = new(2, 2);
        picture.Rect().OffsetMax = new(-2, -2);
        _cardIcon = picture.Add<Image>();
        _cardIcon.PreserveAspect = true;
        _cardIcon.RaycastTarget = false;
        _cardFrame = frame;

        var row = new Node("TechCardBadges", Node, new RectTransform());
        _chipRow = row.Rect();

        var width = Math.Max(200, Card.Rect.Width - 196);
        if (techNameText.Alive() is { } name)
        {
            name.Alignment = HorizontalAlign.Left;
            name.VerticalAlignment = VerticalAlign.Middle;
            _nameMaxSize = (int)Math.Round(name.FontSize * 1.5f, MidpointRounding.ToEven);
            name.FontSize = _nameMaxSize;
            name.AutoSize = false;
            name.Wrap = false;
            name.Overflow = TextOverflowMode.Overflow;
            name.Bold = true;
            TopLeft(name.RectTransform, CardLeft, CardTop, width, CardNameHeight);
        }
        if (descriptionText.Alive() is { } desc)
        {
            desc.Alignment = HorizontalAlign.Left;
            desc.VerticalAlignment = VerticalAlign.Top;
            TopLeft(desc.RectTransform, CardLeft, 60, width, 50);
        }
        bonusesText.Alive()?.Node.SetActive(false);
    }

    static void TopLeft(RectTransform rt, float x, float y, float w, float h)
    {
        rt.AnchorMin = rt.AnchorMax = new(0, 1);
        rt.Pivot = new(0, 1);
        rt.AnchoredPosition = new(x, -y);
        rt.SizeDelta = new(w, h);
    }

    static void LeftMiddle(RectTransform rt, float x, float y, float w, float h)
    {
        rt.AnchorMin = rt.AnchorMax = new(0, 1);
        rt.Pivot = new(0, 0.5f);
        rt.AnchoredPosition = new(x, y);
        rt.SizeDelta = new(w, h);
    }

    /// <summary>Places name, chips, description and the band against the card's width and the main button.</summary>
    void LayOut()
    {
        var rect = Card.Rect;
        var h = Math.Max(90, rect.Height);
        float right, descLimit, bandBase;
        if (researchButton.Alive()?.Node.Transform is RectTransform button)
        {
            var b = button.WorldRect;
            var c = Card.WorldRect;
            var scale = c.Width / Math.Max(1, rect.Width);
            right = Math.Max(286, Math.Min((b.XMin - c.XMin) / scale - 12, rect.Width - 10));
            descLimit = Math.Max(286, Math.Max(rect.Width - 10, (b.XMax - c.XMin) / scale - 10));
            bandBase = Math.Max(60, (c.YMax - b.YMin) / scale + 0.5f);
        }
        else
        {
            right = Math.Max(286, rect.Width - 16);
            descLimit = Math.Max(286, rect.Width - 10);
            bandBase = 60;
        }
        if (autoRebuyPanel.Alive() is { } band)
        {
            var labelWidth = RebuyLabelWidth();
            var c = Math.Max(30, bandBase - 4);
            var d = Math.Min(c - 2, RebuyMaxVisual);
            var e = d + 8;
            var f = e + labelWidth;
            var rt = band.Rect();
            rt.AnchorMin = rt.AnchorMax = new(1, 1);
            rt.Pivot = new(1, 0.5f);
            rt.AnchoredPosition = new(-RebuyRightPad, -(c / 2 + RebuyBandTop));
            rt.SizeDelta = new(f, c);
            if (autoRebuyToggle.Alive()?.Node.Transform is RectTransform toggle)
            {
                toggle.AnchorMin = toggle.AnchorMax = new(1, 0.5f);
                toggle.Pivot = new(0.5f, 0.5f);
                toggle.AnchoredPosition = new(-d / 2, 0);
                toggle.SizeDelta = new(28, 28);
                toggle.LocalScale = new(d / 28f, d / 28f, 1);
            }
            if (autoRebuyLabel.Alive() is { } label)
            {
                label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = new(1, 0.5f);
                label.RectTransform.Pivot = new(1, 0.5f);
                label.RectTransform.AnchoredPosition = new(-e, 0);
                label.RectTransform.SizeDelta = new(labelWidth, c);
                label.Alignment = HorizontalAlign.Right;
                label.VerticalAlignment = VerticalAlign.Middle;
            }
            if (_rebuyShown)
                right = Math.Min(right, rect.Width - RebuyRightPad - f - 6);
        }
        if (techNameText.Alive() is { } name)
        {
            LeftMiddle(name.RectTransform, CardLeft, -19, Math.Max(200, right - CardLeft), CardNameHeight);
            FitName(Math.Max(200, right - CardLeft));
        }
        if (_chipRow.Alive() is { } row)
        {
            row.Pivot = new(0, 0.5f);
            row.AnchorMin = row.AnchorMax = new(0, 1);
            row.AnchoredPosition = new(CardLeft, -47);
            var room = Math.Max(120, right - CardLeft);
            var scale = _chipWant <= room ? 1 : Math.Max(0.7f, room / _chipWant);
            row.LocalScale = new(scale, scale, 1);
        }
        if (descriptionText.Alive() is { } desc)
            TopLeft(desc.RectTransform, CardDescLeft, bandBase, Math.Max(260, descLimit - CardDescLeft), Math.Max(30, h - bandBase - 2));
    }

    float RebuyLabelWidth()
    {
        if (autoRebuyLabel.Alive() is not { } label)
            return 110;
        if (_rebuyLabelW > 0)
            return _rebuyLabelW;
        label.Overflow = TextOverflowMode.Overflow;
        label.AutoSize = false;
        label.FontSize = RebuyLabelFont;
        label.RichText = true;
        var widest = Math.Max(label.GetPreferredValues("Auto-Rebuy").X,
            Math.Max(label.GetPreferredValues("<size=14>(3 remaining)</size>").X, label.GetPreferredValues("<size=14>(Unlimited)</size>").X));
        _rebuyLabelW = MathF.Ceiling(widest) + 6;
        return _rebuyLabelW;
    }

    void FitName(float width)
    {
        if (techNameText.Alive() is not { } name || _nameMaxSize < 1)
            return;
        name.FontSize = _nameMaxSize;
        if (string.IsNullOrEmpty(name.Text))
            return;
        var natural = Math.Max(0.01f, name.PreferredWidth);
        if (natural > width - 4)
            name.FontSize = Math.Max(CardMinNameSize, (int)((width - 4) * _nameMaxSize / natural));
    }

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

    TechDatabase? Catalogue => techDatabase ?? advancesPanel.Alive()?.techDatabase;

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

    void RebuildChips(List<string> labels)
    {
        if (_chipRow.Alive() is not { } row)
            return;
        foreach (var child in row.Node.Children.ToList())
            Objects.DestroyNow(child);
        row.LocalScale = Vector3.One;
        _structureBadge = null;
        _chipWant = 0;
        if (labels.Count == 0)
        {
            LayOut();
            return;
        }
        var font = bonusesText.Alive()?.Font ?? descriptionText.Alive()?.Font;
        // Each chip is as wide as its text and the chips stand 4 apart, left to right.
        const float Gap = 4, Margin = 8;
        var x = 0f;
        foreach (var label in labels)
        {
            var chip = new Node("Badge", row.Node, new RectTransform());
            var image = chip.Add<Image>();
            image.Color = ChipColour(label);
            image.RaycastTarget = false;
            if (label.Contains("Structure:", StringComparison.Ordinal))
                _structureBadge = chip;
            var textNode = new Node("Label", chip, new RectTransform());
            var trt = textNode.Rect();
            trt.AnchorMin = Vector2.Zero;
            trt.AnchorMax = Vector2.One;
            trt.OffsetMin = trt.OffsetMax = Vector2.Zero;
            var text = textNode.Add<TextLabel>();
            if (font is not null)
                text.Font = font;
            text.FontSize = 14;
            text.Bold = true;
            text.RichText = true;
            text.Alignment = HorizontalAlign.Center;
            text.VerticalAlignment = VerticalAlign.Middle;
            text.Color = Color.White;
            text.Wrap = false;
            text.Overflow = TextOverflowMode.Overflow;
            text.RaycastTarget = false;
            text.Text = label;
            var width = MathF.Ceiling(text.GetPreferredValues(label).X) + 2 * Margin;
            var crt = chip.Rect();
            crt.AnchorMin = crt.AnchorMax = crt.Pivot = new(0, 0.5f);
            crt.AnchoredPosition = new(x, 0);
            crt.SizeDelta = new(width, CardChipHeight);
            x += width + Gap;
        }
        _chipWant = Math.Max(0, x - Gap);
        row.SizeDelta = new(_chipWant, 26);
        LayOut();
    }

    void UpdateMainButton(TechData tech)
    {
        if (researchButton.Alive() is not { } button)
            return;
        button.Node.SetActive(true);
        var panel = advancesPanel.Alive();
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
            if (panel is not null && panel.playerCredits >= tech.currentPrice)
                (caption, raised, clickable, cost, costIcon) = ("PURCHASE", true, true, tech.currentPrice.ToString(CultureInfo.InvariantCulture), creditIcon);
            else
                caption = "LOCKED";
        }
        else if (tech.isAvailable && tech.techType == TechType.Permanent)
        {
            if (panel is not null && panel.UnspentResearchPoints >= 1)
                (caption, raised, clickable, cost, costIcon) = ("RESEARCH", true, true, "1", researchCostIcon);
            else
                caption = "LOCKED";
        }
        else if (rebirth)
            (caption, size) = ("LOCKED\nRebirth " + tech.rebirthLevel.ToString(CultureInfo.InvariantCulture), 11);
        else
        {
            var byLevel = !TechDatabase.IsGatedByPrerequisitesOnly(tech) && tech.levelRequired > 0 && level < tech.levelRequired;
            (caption, size) = ("LOCKED\n" + (byLevel ? "Level " + tech.levelRequired.ToString(CultureInfo.InvariantCulture) : "Needs prerequisite"), 11);
        }
        if (researchButtonText.Alive() is { } label)
        {
            label.Text = caption;
            label.FontSize = size;
            label.MaxSize = size;
            label.RectTransform.AnchoredPosition = new(label.RectTransform.AnchoredPosition.X, raised ? 8 : 0);
        }
        button.Interactable = clickable;
        researchCostText.Alive()?.Node.SetActive(cost is not null);
        if (cost is not null && researchCostText.Alive() is { } costText)
            costText.Text = cost;
        researchCostIcon.Alive()?.Node.SetActive(costIcon == researchCostIcon && costIcon is not null);
        creditIcon.Alive()?.Node.SetActive(costIcon == creditIcon && costIcon is not null);
    }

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

    void UpdateAutoRebuyBand(TechData tech)
    {
        if (autoRebuyFeatureEnabled && tech is { techType: TechType.PurchasableTemporary or TechType.RebirthBonusTemporary, isPurchased: true, foundOnly: false, timeRemaining: > 0 })
            StartRoutine(SetUpBand());
        else
            SetBand(false);
    }

    System.Collections.IEnumerator SetUpBand()
    {
        if (autoRebuyPanel.Alive() is null || autoRebuyToggle.Alive() is not { } toggle || currentTech is not { } tech)
            yield break;
        if (tech.discoveryOnly || tech.foundOnly)
        {
            SetBand(false);
            yield break;
        }
        SetBand(true);
        toggle.Node.SetActive(true);
        if (toggle.Node.Find("Background")?.Get<Image>() is { } background)
        {
            background.Enabled = true;
            background.Color = Color.White;
        }
        toggle.SetIsOnWithoutNotify(tech.autoRebuyEnabled);
        UpdateAutoRebuyLabel();
        yield return null;
    }

    void SetBand(bool shown)
    {
        if (autoRebuyPanel.Alive() is not { } band)
            return;
        autoRebuyCanvasGroup ??= band.Get<CanvasGroup>() ?? band.Add<CanvasGroup>();
        autoRebuyCanvasGroup.Alpha = shown ? 1 : 0;
        autoRebuyCanvasGroup.BlocksRaycasts = autoRebuyCanvasGroup.Interactable = shown;
        var changed = _rebuyShown != shown;
        _rebuyShown = shown;
        if (changed && _cardBuilt)
            LayOut();
    }

    public bool AutoRebuyShown => _rebuyShown;

    public void UpdateAutoRebuyLabel()
    {
        if (autoRebuyLabel.Alive() is not { } label || currentTech is not { } tech)
            return;
        label.RichText = true;
        label.Text = tech.autoRebuyEnabled && maxAutoRebuys == 0
            ? string.Format(CultureInfo.InvariantCulture, "Auto-Rebuy\n<size={0}>(Unlimited)</size>", RebuyCountFont)
            : tech.autoRebuyEnabled && tech.autoRebuyRemaining > 0
                ? string.Format(CultureInfo.InvariantCulture, "Auto-Rebuy\n<size={0}>({1} remaining)</size>", RebuyCountFont, tech.autoRebuyRemaining)
                : "Auto-Rebuy";
    }

    public void HidePanel()
    {
        currentTech = null;
        _isShowingTech = false;
        Group.Alpha = 0;
        Group.BlocksRaycasts = Group.Interactable = false;
    }

    public void OnResearchClicked()
    {
        if (currentTech is { } tech && advancesPanel.Alive() is { } panel)
            panel.OnTechResearched(tech);
    }

    /// <summary>
    /// The toggle's handler. A refused or failed change is put back, so the card never shows a setting the world
    /// does not have while it goes on spending credits.
    /// </summary>
    public void OnAutoRebuyToggled(bool on)
    {
        if (currentTech is not { } tech)
            return;
        if (SessionData.HasNation && SessionData.NationRank < CaptainRank)
        {
            autoRebuyToggle.Alive()?.SetIsOnWithoutNotify(tech.autoRebuyEnabled);
            if (MultiChannelChatManager.Instance is { } chat)
                chat.AddMessage(AutoRebuyRankText, chat.currentChannel);
            return;
        }
        var (wasOn, wasRemaining) = (tech.autoRebuyEnabled, tech.autoRebuyRemaining);
        SetAutoRebuy(tech, on, on ? maxAutoRebuys : 0);
        if (SessionData.IsLoggedIn && !string.IsNullOrEmpty(SessionData.WorldId))
            _ = SendAutoRebuy(tech, on, wasOn, wasRemaining);
    }

    void SetAutoRebuy(TechData tech, bool on, int remaining)
    {
        tech.autoRebuyEnabled = on;
        tech.autoRebuyRemaining = remaining;
        if (currentTech == tech)
        {
            autoRebuyToggle.Alive()?.SetIsOnWithoutNotify(on);
            UpdateAutoRebuyLabel();
        }
    }

    async Task SendAutoRebuy(TechData tech, bool on, bool wasOn, int wasRemaining)
    {
        bool accepted;
        try
        {
            accepted = await ServerServiceLocator.Service.SetTechAutoRebuyAsync(SessionData.WorldId, tech.techID, on);
        }
        catch (Exception e)
        {
            Log.Warning("[AutoRebuy] The request failed: " + e.Message);
            accepted = false;
        }
        if (!accepted && tech.autoRebuyEnabled == on)
            SetAutoRebuy(tech, wasOn, wasRemaining);
    }

    /// <summary>Logs the band's parts, for finding out why it does not show.</summary>
    public void DebugAutoRebuyHierarchy()
    {
        if (autoRebuyPanel.Alive() is not { } band)
            return;
        Log.Info("=== AUTO-REBUY HIERARCHY DEBUG ===");
        Log.Info($"Band active={band.ActiveSelf} inHierarchy={band.ActiveInHierarchy} rect={band.Rect().Rect} anchors={band.Rect().AnchorMin}/{band.Rect().AnchorMax} group alpha={autoRebuyCanvasGroup?.Alpha}");
        if (autoRebuyToggle.Alive() is { } toggle)
        {
            Log.Info($"Toggle on={toggle.IsOn} rect={toggle.Node.Rect().Rect}");
            foreach (var part in new[] { "Background", "Checkmark" })
                if (AdvancesPanel.FindDeep(toggle.Node, part)?.Get<Image>() is { } image)
                    Log.Info($"{part}: enabled={image.Enabled} colour={image.Color}");
                else
                    Log.Warning($"{part} is missing from the auto-rebuy toggle.");
        }
        else
            Log.Warning("The auto-rebuy toggle is missing.");
        if (autoRebuyLabel.Alive() is { } label)
            Log.Info($"Label '{label.Text}' rect={label.RectTransform.Rect}");
        Log.Info("=== END DEBUG ===");
    }
}
