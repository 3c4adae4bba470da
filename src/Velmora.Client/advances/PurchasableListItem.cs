/*
 * Fills, lays out and answers clicks for one tech row, in either the available or the active list.
 * Setup is the way in: it stores the tech and the panels, then sets texts, listeners, star, icons
 * and background, and ends with ApplyWideLayout, which remakes the price and chip nodes.
 * LateUpdate repeats that layout when the row's width changes, while UpdateTimer renews the
 * countdown text alone. Favourites live in the static SessionData set, which the rows share.
 * Clicks are passed on: selection and list refreshes to the purchasable panel, the tech to the
 * details card, a purchase to the advances panel.
 */
using System.Globalization;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

/// <summary>
/// One row of the buy list: name, bonus chips and (in AVAILABLE) the duration, then the price or (in ACTIVE) the
/// countdown, and the favourite star on temporary techs. A click shows the tech on the card.
/// </summary>
public sealed class PurchasableListItem : Behaviour
{
    public static readonly Color SelectionGlow = new(1, 0.85f, 0.25f, 1);
    /// <summary>
    /// Two sums in ApplyWideLayout rest on these widths: 158 is NameMinCol plus the gap of 18
    /// before the chips, and 114 is PriceW plus the price's inset of 42. Change them together, or
    /// name, chips and price overlap.
    /// </summary>
    const float RowGap = 4, NameWidth = 236, StarSize = 30, ChipHeight = 28, NameMinCol = 140, PriceNumW = 44, PriceIconW = 24, PriceW = 72;
    const int PriceFont = 22, DurFont = 18, ChipFont = 17, ChipFontCompact = 13, ChipFontSmallest = 11, NameMaxFont = 19, NameMinFont = 14;
    /// <summary>
    /// Passed to KeyedRows.EdgeRing by CreateRing. The negative right margin makes the selection
    /// ring reach 2 past the row's right edge.
    /// </summary>
    const float LeftEdgeSafeMarginAvailable = 4, LeftEdgeSafeMarginActive = 5, RightEdgeSafeMargin = -2;
    const int CoSovereignRank = 5;
    static readonly Color ChipPlus = new(0.22f, 0.13f, 0.08f, 0.95f), DurationChip = new(0.42f, 0.09f, 0.07f, 0.95f);

    /// <summary>From one row to the next; the tabs and the phone layout change it and rebuild the lists.</summary>
    public static float RowPitch = 46;

    /// <summary>
    /// Pitch less the gap between rows: 46 - 4 = 42 with the starting pitch. Read anew at each
    /// layout, so a changed RowPitch takes effect only once the rows are laid out again.
    /// </summary>
    public static float RowHeight => RowPitch - RowGap;

    public TextLabel? techNameText, techInfoText, timerText, purchaseButtonText;
    public Button? purchaseButton, favoriteButton;
    public Image? backgroundImage;
    public Sprite? unfavoritedSprite, favoritedSprite;
    public Node? statIconContainer;

    public TechData? techData;
    public AdvancesPanel? advancesPanel;
    public TechDetailsPanel? techDetailsPanel;
    public PurchasablePanel? purchasablePanel;
    public bool isActive, isFavorited;
    public Color colorA = new(0.85f, 0.78f, 0.65f, 1), colorB = new(0.75f, 0.68f, 0.55f, 1);
    /// <summary>
    /// Null until the row is first selected; afterwards the same four edges are kept and only
    /// recoloured.
    /// </summary>
    Image[]? _borderImages;
    /// <summary>
    /// Both are destroyed and built again by each ApplyWideLayout, so no reference to their
    /// children should be held across a layout.
    /// </summary>
    Node? _chipArea, _priceArea;
    /// <summary>
    /// The row's own width at the last layout, which LateUpdate compares with the present one; -1
    /// until the first layout.
    /// </summary>
    float _laidOutW = -1;

    public static bool IsFavorited(string? techId) => techId is not null && SessionData.FavoritedTechIds.Contains(techId);

    /// <summary>
    /// Reading the first edge is enough because SetSelected gives the four edges one colour, with
    /// alpha 0 when unselected.
    /// </summary>
    public bool SelectionShown => _borderImages is { } ring && ring[0].Color.A > 0;

    RectTransform Row => (RectTransform)Transform;

    /// <summary>
    /// Can run again on a reused row, so each step replaces what the last call left. The row must
    /// already stand at its sibling index, since the background colour depends on it;
    /// KeyedRows.Reconcile sets the index before it calls its setup action.
    /// </summary>
    public void Setup(TechData tech, AdvancesPanel? panel, TechDetailsPanel? card, PurchasablePanel owner, bool active, StatIconLibrary? library = null)
    {
        (techData, advancesPanel, techDetailsPanel, purchasablePanel, isActive) = (tech, panel, card, owner, active);
        // Needs the fields stored just above: it reads techData and isActive.
        UpdateDisplay();
        if (Node.Get<Button>() is { } own)
        {
            // Without the removal, a reused row would run its handler once more per click after
            // each Setup.
            own.OnClick.RemoveAllListeners();
            own.OnClick.AddListener(OnViewClicked);
        }
        var timed = tech.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary;
        if (favoriteButton.Alive() is { } star)
        {
            // The star belongs to the two temporary types only, so a row reused for a permanent
            // tech has to hide it.
            star.Node.SetActive(timed);
            isFavorited = IsFavorited(tech.techID);
            star.OnClick.RemoveAllListeners();
            // Below rank 5 the star still shows the stored state but gets no listener, so a click
            // cannot change it.
            star.Interactable = SessionData.NationRank >= CoSovereignRank;
            if (star.Interactable)
                star.OnClick.AddListener(ToggleFavorite);
            ShowStar();
        }
        if (purchaseButton.Alive() is { } buy)
        {
            buy.OnClick.RemoveAllListeners();
            buy.OnClick.AddListener(OnPurchaseClicked);
        }
        FillStatIcons(tech, library);
        SetAlternatingColor();
        // Comes last because it measures the name text set by UpdateDisplay and reads the type and
        // price of the stored tech.
        ApplyWideLayout();
    }

    /// <summary>Nudges that set each kind's icon on one line with the others.</summary>
    public static Vector2 IconNudge(BonusType kind) => new(
        kind switch
        {
            BonusType.Actions or BonusType.Fortification_Discount or BonusType.Fortification_Hit_Points or BonusType.Insurgency or BonusType.Defense_Discount => -1,
            BonusType.Hit_Points => 1,
            _ => 0,
        },
        kind switch
        {
            BonusType.Energy_Regeneration or BonusType.Hit_Point_Regeneration or BonusType.Agriculture or BonusType.Salvage_Percentage
                or BonusType.XP or BonusType.Critical_Hit or BonusType.Geographic_Efficiency => 2,
            BonusType.Manpower_per_Attack or BonusType.Manpower_Regeneration or BonusType.Max_Energy or BonusType.Vision
                or BonusType.Insurgency or BonusType.Splash_Damage or BonusType.Hit_Points => 1,
            _ => 0,
        });

    /// <summary>
    /// One icon for each bonus whose kind the library draws, in a row from the holder's right; the holder itself stays
    /// hidden (the chips say the same thing in words).
    /// </summary>
    void FillStatIcons(TechData tech, StatIconLibrary? library)
    {
        if (statIconContainer.Alive() is not { } holder)
            return;
        // Works on a copy of the child list, so that destroying children cannot disturb the loop.
        foreach (var old in holder.Children.ToList())
            Objects.Destroy(old);
        holder.SetActive(false);
        if (library is null)
            return;
        // Icons are as wide as the star, or 24 when the row has none.
        var size = favoriteButton.Alive()?.Node.Transform is RectTransform star ? star.SizeDelta.X : 24;
        var k = 0;
        foreach (var bonus in tech.bonuses)
        {
            // A bonus without a sprite is skipped before k is raised, so it leaves no gap in the
            // row of icons.
            if (library.GetIcon(bonus.bonusType) is not { } sprite)
                continue;
            var node = new Node(bonus.bonusType.ToString(), holder, new RectTransform());
            var rt = node.Rect();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(1, 0.5f);
            rt.SizeDelta = new(size, size);
            var nudge = IconNudge(bonus.bonusType);
            // Each icon goes one width plus 1 further left: with size 30 and no nudge, the first
            // three stand at 0, -31 and -62.
            rt.AnchoredPosition = new(nudge.X - k * (size + 1), nudge.Y);
            var image = node.Add<Image>();
            image.Sprite = sprite;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            k++;
        }
    }

    /// <summary>The stat icons the row holds (hidden), by bonus kind.</summary>
    public List<string> StatIconNames => statIconContainer.Alive()?.Children.Select(c => c.Name).ToList() ?? [];

    void ShowStar()
    {
        if (favoriteButton.Alive()?.Node.Get<Image>() is { } image)
            image.Sprite = isFavorited ? favoritedSprite : unfavoritedSprite;
    }

    /// <summary>Locked while the nation's level is below the tech's own gate, or a prerequisite is neither researched nor bought.</summary>
    public bool IsLocked()
    {
        // A row without a tech counts as unlocked.
        if (techData is not { } tech)
            return false;
        // The level gate is passed over for techs gated by prerequisites only, for a required
        // level of 0 or less, and when there is no live panel to give the level. A level equal to
        // the required one is enough.
        if (!TechDatabase.IsGatedByPrerequisitesOnly(tech) && tech.levelRequired > 0 && advancesPanel.Alive() is { } panel && panel.confirmedLevel < tech.levelRequired)
            return true;
        var db = purchasablePanel?.techDatabase;
        // An id the database does not know gives no match and so does not lock the row. Without a
        // database only the level gate counts.
        return db is not null && tech.prerequisiteIDs.Any(id => db.GetTech(id) is { isResearched: false, isPurchased: false });
    }

    /// <summary>
    /// Credits equal to the price are enough; with no live panel or no tech the answer is false.
    /// </summary>
    bool Affordable => advancesPanel.Alive() is { } panel && techData is { } tech && panel.playerCredits >= tech.currentPrice;

    /// <summary>
    /// Sets texts, visibility and the purchase button from the current tech, credits and lock. The
    /// price label is not touched here: BuildPrice picks its colour, so that changes only with a
    /// new layout.
    /// </summary>
    public void UpdateDisplay()
    {
        if (techData is not { } tech)
            return;
        // An active tech is never treated as locked, whatever its level or prerequisites say.
        var locked = !isActive && IsLocked();
        if (techNameText.Alive() is { } name)
            name.Text = tech.techName;
        techInfoText.Alive()?.Node.SetActive(false);
        timerText.Alive()?.Node.SetActive(isActive);
        if (isActive)
            UpdateTimer();
        if (purchaseButton.Alive() is { } buy)
        {
            buy.Node.SetActive(!isActive);
            buy.Interactable = Affordable && !locked;
            // The lock is tested first, so a tech both locked and too dear reads "LOCKED".
            if (purchaseButtonText.Alive() is { } caption)
                caption.Text = locked ? "LOCKED" : Affordable ? "PURCHASE" : "NO CREDITS";
        }
        var colour = locked || isActive ? new Color(0.5f, 0.5f, 0.5f, 1) : Color.White;
        if (techNameText.Alive() is { } n)
            n.Color = colour;
        if (techInfoText.Alive() is { } info)
            info.Color = colour;
    }

    public void UpdateTimer()
    {
        if (timerText.Alive() is { } timer && techData is { } tech)
        {
            // Assigns the label only when the formatted time differs, which spares the text
            // needless changes when called often.
            var text = tech.GetFormattedTimeRemaining();
            if (timer.Text != text)
                timer.Text = text;
        }
    }

    void SetAlternatingColor()
    {
        if (backgroundImage.Alive() is not { } background)
            return;
        // Even sibling indexes take colorA, odd ones colorB. Active rows scale all four channels
        // by 0.7, alpha included, so 0.85 becomes 0.595.
        var c = Node.SiblingIndex % 2 == 1 ? colorB : colorA;
        background.Color = isActive ? new Color(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, c.A * 0.7f) : c;
    }

    /// <summary>Places star, timer, name, chips and price for the row's width.</summary>
    public void ApplyWideLayout()
    {
        if (techData is not { } tech)
            return;
        // A row whose width is not yet usable reports less than 200; the parent's width stands in
        // if it is over 200, otherwise 635 is assumed.
        var width = Row.Rect.Width;
        if (width < 200 && Row.ParentRect is { } parent && parent.Rect.Width > 200)
            width = parent.Rect.Width;
        if (width < 200)
            width = 635;
        _laidOutW = Row.Rect.Width;
        if (Node.Get<LayoutElement>() is { } element)
            element.MinHeight = element.PreferredHeight = RowHeight;
        if (Math.Abs(Row.SizeDelta.Y - RowHeight) > 0.01f)
            Row.SizeDelta = new(Row.SizeDelta.X, RowHeight);
        if (favoriteButton.Alive()?.Node.Transform is RectTransform star)
            RightMiddle(star, 6, StarSize, StarSize);
        if (timerText.Alive() is { } timer)
        {
            RightMiddle(timer.RectTransform, 44, 124, RowHeight - 6);
            timer.Alignment = HorizontalAlign.Right;
            timer.AutoSize = true;
            timer.MinSize = 10;
            timer.MaxSize = 22;
        }
        // The old nodes go at once, before new ones are made under the same row, so two sets never
        // show together.
        if (_priceArea.Alive() is { } oldPrice)
            Objects.DestroyNow(oldPrice);
        if (_chipArea.Alive() is { } oldChips)
            Objects.DestroyNow(oldChips);
        float reserved;
        var duration = "";
        if (isActive)
            reserved = 126;
        else
        {
            // The space kept at the right edge for star and price: inset 42 plus width 72.
            reserved = 114;
            BuildPrice(tech);
            duration = TechDetailsPanel.DurationLabel(tech);
            // Only the two permanent types fall back to "Perm"; another type with an empty
            // duration label gets no duration chip and no slot.
            if (duration.Length == 0 && tech.techType is TechType.PurchasablePermanent or TechType.RebirthBonusPermanent)
                duration = "Perm";
        }
        _chipArea = new Node("BuyChips", Node, new RectTransform());
        var slot = 0f;
        if (duration.Length > 0)
        {
            // The slot fits "Perm" and the row's own duration, so a long one never runs into the price.
            var probe = MakeChip("Perm", DurFont, DurationChip);
            var own = MakeChip(duration, DurFont, DurationChip);
            // Both chips are built just to be measured. The wider one plus a gap of 10 sets the
            // slot, so "Perm" and shorter durations line up from row to row.
            slot = Math.Max(probe.Rect().SizeDelta.X, own.Rect().SizeDelta.X) + 10;
            Objects.DestroyNow(probe);
            Objects.DestroyNow(own);
        }
        // What name and bonus chips share. A 635 wide available row without a duration has 635 -
        // 114 - 0 - 4 = 517.
        var budget = width - reserved - slot - 4;
        var labels = TechDetailsPanel.BonusBadgeLabels(tech);
        var size = labels.Count <= 2 ? ChipFont : ChipFontCompact;
        List<Node> chips;
        float total;
        while (true)
        {
            // Text width depends on font size, so each try makes the chips anew and the failed set
            // is destroyed before the next. Up to two labels start at 17, more start at 13, and
            // the loop ends at 11 even if they still do not fit.
            chips = labels.Select(l => MakeChip(l, size, TechDetailsPanel.ChipColour(l))).ToList();
            // Chip widths plus 4 between neighbours. The floor of 0 covers an empty list, which
            // would otherwise give -4.
            total = Math.Max(0, chips.Sum(c => c.Rect().SizeDelta.X) + 4 * (chips.Count - 1));
            // Leaves at least 140 for the name and 18 for the gap: with a budget of 517 the chips
            // may take 359.
            if (total <= budget - 158 || size <= ChipFontSmallest)
                break;
            foreach (var chip in chips)
                Objects.DestroyNow(chip);
            size--;
        }
        // The name wants its one-line width, at least 236, but gives way to the chips down to 140.
        // With a budget of 517 and chips of 100 it may take up to 399, so a short name gets 236;
        // chips of 359 or more leave it 140.
        var nameWidth = Math.Min(Math.Max(NameWidth, NaturalNameWidth() + 6), Math.Max(NameMinCol, budget - 18 - Math.Min(total, budget - 158)));
        if (techNameText.Alive() is { } name)
        {
            name.RectTransform.PlaceLeftMiddle(10, nameWidth, RowHeight - 4);
            name.Alignment = HorizontalAlign.Left;
            name.VerticalAlignment = VerticalAlign.Middle;
            FitName(name, nameWidth - 4);
        }
        var areaX = nameWidth + 18;
        // Runs from the end of the name column to the end of the budget, but is never narrower
        // than 60.
        var areaW = Math.Max(60, budget - areaX);
        _chipArea.Rect().PlaceLeftMiddle(areaX, areaW, ChipHeight);
        var x = 0f;
        for (var i = 0; i < chips.Count; i++)
        {
            var chip = chips[i];
            chip.SetParent(_chipArea, false);
            var w = chip.Rect().SizeDelta.X;
            // The first chip is placed even when it is too wide, so the row shows at least one
            // bonus. A later chip that would cross the edge ends the row.
            if (i > 0 && x + w > areaW)
            {
                for (var j = i; j < chips.Count; j++)
                    Objects.DestroyNow(chips[j]);
                // Counts the labels not shown: with five labels and a stop at index 3 it reads
                // "+2". The counter is itself dropped if it does not fit.
                var plus = MakeChip("+" + (labels.Count - i), size, ChipPlus);
                plus.SetParent(_chipArea, false);
                if (x + plus.Rect().SizeDelta.X <= areaW)
                    plus.Rect().PlaceLeftMiddle(x, plus.Rect().SizeDelta.X, ChipHeight);
                else
                    Objects.DestroyNow(plus);
                break;
            }
            chip.Rect().PlaceLeftMiddle(x, w, ChipHeight);
            x += w + 4;
        }
        foreach (var chip in chips.Where(c => c.Alive() is not null && c.Parent != _chipArea))
            Objects.DestroyNow(chip);
        if (duration.Length > 0)
        {
            var chip = MakeChip(duration, DurFont, DurationChip);
            chip.Name = "Duration";
            chip.SetParent(Node, false);
            var probeWidth = slot - 10;
            // Centres the chip in its slot past the bonus chips. The x is in the row's
            // coordinates, so the chip is placed while it is a child of the row and moved under
            // the chip area only afterwards.
            chip.Rect().PlaceLeftMiddle(areaX + areaW + 10 + Math.Max(0, probeWidth - chip.Rect().SizeDelta.X) / 2, chip.Rect().SizeDelta.X, ChipHeight);
            chip.SetParent(_chipArea, true);
        }
        // The chips and price were just added as later siblings, so the selection ring is moved
        // back to the end to be drawn over them.
        if (_borderImages is { } ring)
            foreach (var edge in ring)
                edge.Node.SetAsLastSibling();
    }

    /// <summary>
    /// The amount fills the left 44 and the icon the right 24 of a box 72 wide, which leaves 4
    /// between them. The box starts 42 from the row's right edge, clear of the star, which ends at
    /// 36.
    /// </summary>
    void BuildPrice(TechData tech)
    {
        _priceArea = new Node("BuyPrice", Node, new RectTransform());
        RightMiddle(_priceArea.Rect(), 42, PriceW, 28);
        var amount = new Node("Amount", _priceArea, new RectTransform());
        amount.Rect().PlaceLeftMiddle(0, PriceNumW, 28);
        var label = amount.Add<TextLabel>();
        label.Text = tech.currentPrice.ToString(CultureInfo.InvariantCulture);
        label.FontSize = PriceFont;
        label.Bold = true;
        label.Alignment = HorizontalAlign.Right;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = false;
        label.RaycastTarget = false;
        // Grey for a locked tech comes before the test of credits, then gold if affordable and red
        // if not.
        label.Color = IsLocked() ? new Color(0.5f, 0.5f, 0.5f, 1) : Affordable ? new Color(1, 0.86f, 0.3f, 1) : new Color(1, 0.45f, 0.4f, 1);
        if (techDetailsPanel.Alive()?.CreditSprite is { } sprite)
        {
            var icon = new Node("Credit", _priceArea, new RectTransform());
            RightMiddle(icon.Rect(), 0, PriceIconW, PriceIconW);
            var image = icon.Add<Image>();
            image.Sprite = sprite;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }
    }

    /// <summary>
    /// The chip has no parent when returned, so the caller must attach or destroy it. Its width is
    /// the text's, rounded up, plus 16 of padding: a text of 41.3 gives 42 + 16 = 58.
    /// </summary>
    static Node MakeChip(string text, float size, Color colour)
    {
        var chip = new Node("Chip", null, new RectTransform());
        var image = chip.Add<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        var label = new Node("Label", chip, new RectTransform());
        label.Rect().AnchorMin = Vector2.Zero;
        label.Rect().AnchorMax = Vector2.One;
        label.Rect().OffsetMin = label.Rect().OffsetMax = Vector2.Zero;
        var t = label.Add<TextLabel>();
        t.Bold = true;
        t.Color = Color.White;
        t.Alignment = HorizontalAlign.Center;
        t.VerticalAlignment = VerticalAlign.Middle;
        t.RichText = true;
        t.Wrap = false;
        t.FontSize = size;
        t.RaycastTarget = false;
        t.Text = text;
        chip.Rect().SizeDelta = new(MathF.Ceiling(t.GetPreferredValues(text).X) + 16, ChipHeight);
        return chip;
    }

    /// <summary>
    /// Scales the measured width to font size 19, because an earlier FitName may have left a
    /// smaller one: 150 measured at 15 counts as 190. The floor of 1 avoids division by zero.
    /// </summary>
    float NaturalNameWidth() => techNameText.Alive() is { } name ? name.GetPreferredValues(name.Text).X * NameMaxFont / Math.Max(1, name.FontSize) : 0;

    /// <summary>One line from 19 down to 17 if it fits; otherwise wrapped, from 17 down, under three lines; else 14.</summary>
    static void FitName(TextLabel name, float max)
    {
        // Automatic sizing must be off, or it would compete with the sizes tried here.
        name.AutoSize = false;
        name.Wrap = false;
        name.LineSpacing = 0.9f;
        foreach (var size in new[] { 19, 18, 17 })
        {
            name.FontSize = size;
            if (name.GetPreferredValues(name.Text).X <= max)
                return;
        }
        name.Wrap = true;
        name.LineSpacing = 0.85f;
        foreach (var size in new[] { 17, 16, 15 })
        {
            name.FontSize = size;
            if (LinesFor(name, max) < 3)
                return;
        }
        // The last resort is taken without measuring, so at 14 the name may still need three lines
        // or more.
        name.FontSize = NameMinFont;
    }

    static int LinesFor(TextLabel name, float max)
    {
        var lines = 1;
        var line = 0f;
        var blank = name.GetPreferredValues(" ").X;
        foreach (var word in name.Text.Split(' '))
        {
            var w = name.GetPreferredValues(word).X;
            // A single word wider than the line cannot be wrapped at blanks; 99 makes FitName
            // reject this size and try a smaller one.
            if (w > max)
                return 99;
            if (line > 0 && line + blank + w > max)
            {
                lines++;
                line = w;
            }
            else
                line += (line > 0 ? blank : 0) + w;
        }
        return lines;
    }

    /// <summary>
    /// Anchors and pivot sit at the middle of the parent's right edge, so inset is the distance
    /// from that edge to the rect's own right side.
    /// </summary>
    static void RightMiddle(RectTransform rt, float inset, float w, float h)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(1, 0.5f);
        rt.AnchoredPosition = new(-inset, 0);
        rt.SizeDelta = new(w, h);
    }

    /// <summary>
    /// Changes the shared set and the star first, then sends the new state without waiting, so the
    /// lists filled below already see it.
    /// </summary>
    public void ToggleFavorite()
    {
        if (techData is not { } tech)
            return;
        isFavorited = !isFavorited;
        if (isFavorited)
            SessionData.FavoritedTechIds.Add(tech.techID);
        else
            SessionData.FavoritedTechIds.Remove(tech.techID);
        ShowStar();
        // Nothing is sent without a nation and a world id; the change then stays local to the
        // session.
        if (SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId))
            _ = Send(ServerServiceLocator.Service.FavoriteTechAsync(SessionData.WorldId, tech.techID, isFavorited));
        // Only the list this row belongs to is filled again.
        if (isActive)
            purchasablePanel.Alive()?.PopulateActiveList();
        else
            purchasablePanel.Alive()?.PopulateAvailableList();
    }

    /// <summary>
    /// The caller drops the returned task, so a failed request has to be caught here; it ends as a
    /// warning in the log. The returned bool is not read.
    /// </summary>
    static async Task Send(Task<bool> request)
    {
        try
        {
            await request;
        }
        catch (Exception e)
        {
            Log.Warning("[Favorite] The request failed: " + e.Message);
        }
    }

    public void OnViewClicked()
    {
        // Selection happens even if the card or the tech is missing; only showing the tech needs
        // both.
        purchasablePanel.Alive()?.SelectItem(this);
        if (techDetailsPanel.Alive() is { } card && techData is { } tech)
        {
            Log.Info(string.Format("PurchasableListItem.OnViewClicked() - Showing: {0}, Active: {1}", tech.techName, isActive));
            card.ShowTech(tech);
            SfxManager.PlaySafe("tech_select");
        }
        else
            Log.Warning(string.Format("OnViewClicked failed - techDetailsPanel: {0}, techData: {1}", techDetailsPanel.Alive() is not null, techData is not null));
    }

    public void OnPurchaseClicked()
    {
        if (advancesPanel.Alive() is not { } panel || techData is not { } tech)
            return;
        panel.OnTechResearched(tech);
        // Runs after the panel has handled the purchase, so both lists are drawn from the state it
        // left.
        purchasablePanel.Alive()?.RefreshLists();
    }

    /// <summary>
    /// Deselecting a row that was never selected makes no ring. Otherwise the edges stay and are
    /// hidden by alpha 0 alone.
    /// </summary>
    public void SetSelected(bool selected)
    {
        if (selected && _borderImages is null)
            _borderImages = CreateRing();
        if (_borderImages is { } ring)
            foreach (var edge in ring)
                edge.Color = selected ? SelectionGlow : new Color(SelectionGlow.R, SelectionGlow.G, SelectionGlow.B, 0);
    }

    /// <summary>
    /// The left margin follows isActive at the moment the ring is made, and stays so for the life
    /// of the ring.
    /// </summary>
    Image[] CreateRing() =>
        KeyedRows.EdgeRing(Node, "SelectBorder", isActive ? LeftEdgeSafeMarginActive : LeftEdgeSafeMarginAvailable, RightEdgeSafeMargin);

    /// <summary>
    /// Catches width changes that come after Setup, such as a first real width or a resized list; a
    /// difference of up to 1 is ignored, so tiny shifts do not rebuild the chips.
    /// </summary>
    protected override void LateUpdate()
    {
        if (techData is not null && Math.Abs(Row.Rect.Width - _laidOutW) > 1)
            ApplyWideLayout();
    }
}
