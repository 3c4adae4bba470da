/*
 * Shows one tech as a list row and turns clicks on it into calls to the AdvancesPanel. Setup
 * stores the tech and its state, then fills the labels, wires the clicks, tints the background and
 * draws the goal marks. It can run again on a kept row, so the parts built in code are made once
 * and reused. SetSelected draws the yellow ring and opens or closes an unresearched row, whose
 * detail parts are built at the first opening. Heights that depend on measured text are corrected
 * one frame later.
 */
using System.Text;
using Velmora.Client.Sound;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Advances;

/// <summary>
/// One row of the tech lists: the name and, in the Researchable list, "Available" or "Unavailable". Selected, a
/// Researchable row opens to show its level, its prerequisites and a goal button. Rings mark the goal (red) and the
/// open steps on its path (orange).
/// </summary>
public sealed class TechListItem : Behaviour
{
    public static readonly Color SelectionGlow = new(1, 0.85f, 0.25f, 1), GoalGlow = new(1, 0, 0, 1), GoalPathGlow = new(1, 0.55f, 0, 1);
    public static readonly Color AvailableGreen = new(0.36f, 0.92f, 0.42f, 1), UnavailableRed = new(0.97f, 0.33f, 0.3f, 1);
    static readonly Color SetGoalFill = new(0.1f, 0.4f, 0.16f, 1), SetGoalEdge = new(0.55f, 0.95f, 0.55f, 1), SetGoalText = new(0.85f, 1, 0.85f, 1);
    static readonly Color ClearGoalFill = new(0.62f, 0.09f, 0.09f, 1), ClearGoalEdge = new(1, 0.55f, 0.5f, 1), ClearGoalText = new(1, 1, 1, 1);
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>
    /// Margins further down depend on these sizes, some as plain numbers: the detail text's right
    /// margin of 162 is GoalButtonWidth 138 + 14 to the edge + 10 of gap, so a wider button needs
    /// that number changed too.
    /// </summary>
    public const float RowHeight = 39, StatusWidth = 116, GoalButtonWidth = 138, GoalButtonHeight = 28;
    const int NameFontMax = 21, NameFontMin = 12;
    /// <summary>
    /// ExpandedHeight serves for the frame before the detail text has been measured. The two
    /// margins are extra left insets for the rings, chosen by list in CreateBorderRing.
    /// </summary>
    const float ExpandedHeight = 103, LeftEdgeSafeMarginResearchable = 2, LeftEdgeSafeMarginResearched = 1;

    public TextLabel? techNameText, techInfoText, researchButtonText;
    public Button? researchButton;
    public Image? backgroundImage;
    public TechData? techData;
    public AdvancesPanel? advancesPanel;
    public TechListPanel? listPanel;
    public bool isResearched, isLocked;
    public Color colorA = new(0.85f, 0.78f, 0.65f, 1), colorB = new(0.75f, 0.68f, 0.55f, 1);

    Image[]? _borderImages, _goalBorderImages;
    /// <summary>
    /// SetExpanded compares against _expanded to ignore repeated calls, so change the flag through
    /// that method, which also sets the height and the visible parts.
    /// </summary>
    bool _wideLayoutDone, _expanded;
    TextLabel? _statusText, _detailText, _goalButtonLabel;
    Button? _goalButton;
    Image? _goalButtonImg;
    Outline? _goalButtonEdge;
    Node? _goalBadge;

    public bool IsExpanded => _expanded;
    /// <summary>
    /// Null until the row is first opened and again while it is closed, since closing hides the
    /// button but keeps its label text.
    /// </summary>
    public string? GoalButtonCaption => _goalButton.Alive() is { Node.ActiveSelf: true } ? _goalButtonLabel?.Text : null;
    public string? StatusCaption => _statusText?.Text;
    public string? DetailText => _expanded ? _detailText?.Text : null;
    public bool GoalBadgeShown => _goalBadge.Alive() is { ActiveSelf: true };

    /// <summary>The colour of the goal ring now; clear when none shows.</summary>
    public Color GoalRingColour => _goalBorderImages is { } ring ? ring[0].Color : Color.Clear;

    /// <summary>
    /// Deselecting keeps the ring's images and sets their alpha to 0, so the alpha tells the state
    /// and the presence of the ring does not.
    /// </summary>
    public bool SelectionShown => _borderImages is { } ring && ring[0].Color.A > 0;

    RectTransform Row => (RectTransform)Transform;

    /// <summary>Shown again, perhaps at another width: the name is fitted anew, and an open row's height.</summary>
    protected override void OnEnable()
    {
        // The row can be enabled before Setup has given it a tech, and then there is nothing to
        // fit.
        if (techData is not null && (techNameText.Alive() is not null || _expanded))
            StartRoutine(RefitNextFrame());
    }

    System.Collections.IEnumerator RefitNextFrame()
    {
        // Waits a frame so that layout can settle the row's width before the texts are measured
        // against it.
        yield return null;
        if (techNameText.Alive() is { } name)
            FitName(name);
        // The text counts for at least 34, plus the 39 of the closed row and 8 below: a text 60
        // high gives 107, one 20 high gives 81.
        if (_expanded && _detailText is { } detail)
            SetHeight(Math.Max(34, detail.PreferredHeight) + RowHeight + 8);
    }

    public void Setup(TechData tech, AdvancesPanel? panel, TechListPanel list, bool researched, bool locked)
    {
        (techData, advancesPanel, listPanel, isResearched, isLocked) = (tech, panel, list, researched, locked);
        // Must follow the assignment above, because the one-time layout reads isResearched, and
        // must precede UpdateGoalRing, because the badge needs the status label that this call
        // creates.
        UpdateDisplay();
        if (Node.Get<Button>() is { } own)
        {
            // Setup runs again on a kept row; without clearing, one click would run the handler
            // once for every earlier Setup.
            own.OnClick.RemoveAllListeners();
            own.OnClick.AddListener(OnViewClicked);
        }
        if (researchButton.Alive() is { } research)
        {
            research.OnClick.RemoveAllListeners();
            research.OnClick.AddListener(OnResearchClicked);
        }
        SetAlternatingColor();
        UpdateGoalRing();
    }

    public void UpdateDisplay()
    {
        if (techData is not { } tech)
            return;
        WideLayout();
        if (techNameText.Alive() is { } name)
        {
            name.Text = tech.techName;
            FitName(name);
        }
        if (researchButton.Alive() is { } button)
        {
            // An open tech keeps its button even with no points to spend: at 0 unspent points, or
            // without a live panel, it shows "LOCKED" and cannot be pressed.
            var shown = !isResearched && !isLocked;
            button.Node.SetActive(shown);
            var clickable = advancesPanel.Alive() is { } panel && panel.UnspentResearchPoints > 0;
            button.Interactable = clickable;
            if (researchButtonText.Alive() is { } caption)
                caption.Text = clickable ? "RESEARCH" : "LOCKED";
        }
        var colour = !isResearched && !isLocked ? Color.White : Grey;
        if (techNameText.Alive() is { } n)
            n.Color = colour;
        if (techInfoText.Alive() is { } info)
            info.Color = colour;
        UpdateStatus();
        // An open row's text is written anew, since the level or the prerequisites may have
        // changed since it was opened.
        if (_expanded)
            BuildDetailText();
    }

    /// <summary>
    /// Runs once per row and lays it out by the value isResearched has at that moment. A researched
    /// row gets a wider name and no status label, and the status and badge methods take a null
    /// _statusText as the sign to do nothing.
    /// </summary>
    void WideLayout()
    {
        if (_wideLayoutDone)
            return;
        _wideLayoutDone = true;
        Row.SizeDelta = new(Row.SizeDelta.X, RowHeight);
        if (Node.Get<LayoutElement>() is { } element)
            element.MinHeight = element.PreferredHeight = RowHeight;
        if (techNameText.Alive() is { } name)
        {
            var rt = name.RectTransform;
            rt.AnchorMin = new(0, 1);
            rt.AnchorMax = new(1, 1);
            rt.Pivot = new(0.5f, 1);
            // Anchored to the top edge and stretched across the row, so the name stays in the
            // upper 39 units when the row grows.
            rt.OffsetMin = new(14, -RowHeight);
            // The right margin of 116 + 48 = 164 holds the status text at its full width and the
            // goal badge: 14 to the edge, 116 of text, 8 of gap and 26 of badge.
            rt.OffsetMax = new(isResearched ? -14 : -(StatusWidth + 48), 0);
            name.VerticalAlignment = VerticalAlign.Middle;
            name.Alignment = HorizontalAlign.Left;
        }
        techInfoText.Alive()?.Node.SetActive(false);
        if (isResearched)
            return;
        var status = new Node("StatusText", Node, new RectTransform());
        var srt = status.Rect();
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = new(1, 1);
        srt.AnchoredPosition = new(-14, 0);
        srt.SizeDelta = new(StatusWidth, RowHeight);
        _statusText = status.Add<TextLabel>();
        if (techNameText?.Font is { } font)
            _statusText.Font = font;
        _statusText.FontSize = 15;
        _statusText.Bold = true;
        _statusText.VerticalAlignment = VerticalAlign.Middle;
        _statusText.Alignment = HorizontalAlign.Right;
        _statusText.Overflow = TextOverflowMode.Overflow;
        _statusText.Wrap = false;
        // The label takes no pointer hits, which leaves clicks on it to the row's own button.
        _statusText.RaycastTarget = false;
    }

    /// <summary>The largest size from 21 down at which the name fits its width, never below 12.</summary>
    static void FitName(TextLabel name)
    {
        name.AutoSize = false;
        name.Wrap = false;
        name.Overflow = TextOverflowMode.Overflow;
        // A width under 10 is taken as not laid out yet, and 190 stands in until a later fit
        // measures the real one.
        var width = name.RectTransform.Rect.Width < 10 ? 190 : name.RectTransform.Rect.Width;
        for (var size = NameFontMax; size >= NameFontMin; size--)
        {
            name.FontSize = size;
            // The size is set before measuring because the preferred width depends on it. At 12
            // the loop stops without measuring, so a very long name runs over its width.
            if (size == NameFontMin || name.GetPreferredValues(name.Text).X <= width)
                break;
        }
    }

    public void UpdateStatus()
    {
        if (_statusText is not { } status)
            return;
        status.Text = isLocked ? "Unavailable" : "Available";
        status.Color = isLocked ? UnavailableRed : AvailableGreen;
        // The badge stands left of the status text, and "Unavailable" is wider than "Available",
        // so a change of word moves it.
        if (_goalBadge.Alive() is { ActiveSelf: true })
            PlaceGoalBadge();
    }

    void SetAlternatingColor()
    {
        if (backgroundImage.Alive() is not { } background)
            return;
        // The stripe follows the row's place among its siblings when Setup runs. Researched and
        // locked rows take 70% of every channel, alpha included: a red of 0.85 becomes 0.595.
        var c = Node.SiblingIndex % 2 == 0 ? colorA : colorB;
        background.Color = isResearched || isLocked ? new Color(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, c.A * 0.7f) : c;
    }

    public void SetExpanded(bool expanded)
    {
        if (expanded == _expanded)
            return;
        _expanded = expanded;
        if (!expanded)
        {
            // The parts are hidden and not destroyed, so the next opening finds them ready.
            _detailText.Alive()?.Node.SetActive(false);
            _goalButton.Alive()?.Node.SetActive(false);
            SetHeight(RowHeight);
            return;
        }
        // Must come first: it guarantees the button and the text that the lines below use without
        // a null check.
        BuildDetailParts();
        UpdateGoalButton();
        _goalButton!.Node.SetActive(true);
        BuildDetailText();
        _detailText!.Node.SetActive(true);
        // A provisional height for this frame; the routine started next replaces it once the text
        // can be measured.
        SetHeight(ExpandedHeight);
        StartRoutine(FitHeightNextFrame());
    }

    System.Collections.IEnumerator FitHeightNextFrame()
    {
        yield return null;
        // The row may have been closed during the waited frame, and then its closed height must
        // stand.
        if (_expanded && _detailText is { } detail)
            SetHeight(Math.Max(34, detail.PreferredHeight) + RowHeight + 8);
    }

    /// <summary>
    /// Sets the height on both the rect and the layout element so the two agree, then marks the
    /// parent for a rebuild so that the neighbouring rows make room.
    /// </summary>
    void SetHeight(float height)
    {
        Row.SizeDelta = new(Row.SizeDelta.X, height);
        if (Node.Get<LayoutElement>() is { } element)
            element.MinHeight = element.PreferredHeight = height;
        if (Row.ParentRect is { } parent)
            LayoutRebuilder.MarkForRebuild(parent);
    }

    void BuildDetailParts()
    {
        // The text is the first part made here, so its presence stands for the button and its
        // label too.
        if (_detailText is not null)
            return;
        var font = techNameText?.Font;
        var detail = new Node("DetailText", Node, new RectTransform());
        var drt = detail.Rect();
        drt.AnchorMin = new(0, 1);
        drt.AnchorMax = new(1, 1);
        drt.Pivot = new(0.5f, 1);
        // The box is 202 high, but the text may overflow it; the row's height comes from the
        // text's preferred height and not from this box.
        drt.OffsetMin = new(24, -239);
        drt.OffsetMax = new(-162, -37);
        _detailText = detail.Add<TextLabel>();
        if (font is not null)
            _detailText.Font = font;
        _detailText.FontSize = 15;
        _detailText.Alignment = HorizontalAlign.Left;
        _detailText.VerticalAlignment = VerticalAlign.Top;
        _detailText.Wrap = true;
        _detailText.Overflow = TextOverflowMode.Overflow;
        _detailText.RichText = true;
        _detailText.Color = new Color(0.95f, 0.92f, 0.82f, 1);
        _detailText.RaycastTarget = false;

        var goal = new Node("GoalButton", Node, new RectTransform());
        var grt = goal.Rect();
        grt.AnchorMin = grt.AnchorMax = grt.Pivot = new(1, 1);
        grt.AnchoredPosition = new(-14, -41);
        grt.SizeDelta = new(GoalButtonWidth, GoalButtonHeight);
        _goalButtonImg = goal.Add<Image>();
        _goalButtonImg.Color = SetGoalFill;
        _goalButtonEdge = goal.Add<Outline>();
        _goalButtonEdge.EffectColor = SetGoalEdge;
        _goalButtonEdge.EffectDistance = new(1.5f, -1.5f);
        _goalButton = goal.Add<Button>();
        _goalButton.Colors = ColorBlock.Default with
        {
            Normal = Color.White,
            Highlighted = new Color(1, 0.9f, 0.75f, 1),
            Pressed = new Color(0.8f, 0.65f, 0.5f, 1),
        };
        // Added once, with the button itself; Setup clears the listeners of the row and research
        // buttons but leaves this one alone.
        _goalButton.OnClick.AddListener(OnGoalClicked);
        var label = new Node("Label", goal, new RectTransform());
        label.Rect().AnchorMin = Vector2.Zero;
        label.Rect().AnchorMax = Vector2.One;
        label.Rect().OffsetMin = label.Rect().OffsetMax = Vector2.Zero;
        _goalButtonLabel = label.Add<TextLabel>();
        if (font is not null)
            _goalButtonLabel.Font = font;
        _goalButtonLabel.FontSize = 15;
        _goalButtonLabel.Bold = true;
        _goalButtonLabel.Alignment = HorizontalAlign.Center;
        _goalButtonLabel.VerticalAlignment = VerticalAlign.Middle;
        _goalButtonLabel.Color = SetGoalText;
        _goalButtonLabel.RaycastTarget = false;
    }

    void OnGoalClicked()
    {
        // A researched tech cannot be made a goal from here, and no sound plays when the click is
        // refused.
        if (advancesPanel.Alive() is not { } panel || techData is not { isResearched: false } tech)
            return;
        panel.ToggleGoal(tech);
        SfxManager.PlaySafe("tech_set_goal");
    }

    void BuildDetailText()
    {
        if (_detailText is null || techData is not { } tech)
            return;
        var panel = advancesPanel.Alive();
        // Without a live panel the level counts as 0. The number turns green once the level
        // reaches the requirement: for a required 5, level 4 is red and 5 is green.
        var level = panel is null ? 0 : panel.BaseLevel;
        var text = new StringBuilder("Level required: <color=").Append(level < tech.levelRequired ? "#F8544C" : "#6BEB74").Append('>')
            .Append(tech.levelRequired).Append("</color>   (you are level ").Append(level).Append(')');
        text.Append('\n').Append("Prerequisites:");
        if (tech.prerequisiteIDs.Count == 0)
            text.Append(" none");
        var db = listPanel?.techDatabase ?? panel?.techDatabase;
        foreach (var id in tech.prerequisiteIDs)
        {
            // An id the database does not know, or a missing database, gives null: the line then
            // shows the bare id and counts as not researched.
            var pre = db?.GetTech(id);
            var done = pre is { isResearched: true };
            // The label reads rich text, so the name is escaped to keep any markup characters in
            // it from being taken as tags.
            text.Append('\n').Append("   <color=").Append(done ? "#6BEB74" : "#F8544C").Append('>')
                .Append(RichText.Escape(pre?.techName ?? id)).Append(done ? " - researched" : " - not researched yet").Append("</color>");
        }
        _detailText.Text = text.ToString();
    }

    /// <summary>
    /// UpdateGoalRing passes the flag it has already worked out; with null it is found here by
    /// comparing currentGoalId with this tech, an empty id meaning no goal.
    /// </summary>
    public void UpdateGoalButton(bool? isGoal = null)
    {
        if (_goalButton is null || _goalButtonLabel is null)
            return;
        var db = listPanel?.techDatabase ?? advancesPanel?.techDatabase;
        var clear = isGoal ?? (db is { currentGoalId: { Length: > 0 } goal } && goal == techData?.techID);
        _goalButtonLabel.Text = clear ? "CLEAR GOAL" : "SET GOAL";
        _goalButtonLabel.Color = clear ? ClearGoalText : SetGoalText;
        if (_goalButtonImg is not null)
            _goalButtonImg.Color = clear ? ClearGoalFill : SetGoalFill;
        if (_goalButtonEdge is not null)
            _goalButtonEdge.EffectColor = clear ? ClearGoalEdge : SetGoalEdge;
    }

    public void UpdateGoalRing()
    {
        var db = listPanel?.techDatabase ?? advancesPanel?.techDatabase;
        if (advancesPanel.Alive() is null || db is null || techData is not { } tech)
            return;
        var isGoal = db.currentGoalId is { Length: > 0 } goal && goal == tech.techID;
        UpdateGoalButton(isGoal);
        UpdateGoalBadge(isGoal);
        // The goal itself keeps its red ring even when locked, while a step on the path gets the
        // orange one only if it is unlocked.
        if (!isGoal && (isLocked || !db.GetGoalPathIDs().Contains(tech.techID)))
        {
            if (_goalBorderImages is { } ring)
                foreach (var edge in ring)
                    edge.Color = Color.Clear;
            return;
        }
        // The ring is built the first time it is needed and recoloured from then on; clearing it
        // above makes the edges transparent.
        _goalBorderImages ??= CreateBorderRing("GoalBorder", 0);
        foreach (var edge in _goalBorderImages)
            edge.Color = isGoal ? GoalGlow : GoalPathGlow;
    }

    public void UpdateGoalBadge(bool isGoal)
    {
        // Researched rows have no status label and so no badge.
        if (_statusText is null)
            return;
        if (isGoal && _goalBadge.Alive() is null)
            BuildGoalBadge();
        _goalBadge.Alive()?.SetActive(isGoal);
        if (isGoal)
            PlaceGoalBadge();
    }

    void BuildGoalBadge()
    {
        var badge = new Node("GoalBadge", Node, new RectTransform());
        var rt = badge.Rect();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(1, 1);
        rt.SizeDelta = new(26, 24);
        // The rim is drawn on the badge node itself; the inside of 22 by 20, centred on 26 by 24,
        // leaves 2 units of rim on each side.
        Part(badge, null, Vector2.Zero, new(26, 24), new Color(0.95f, 0.18f, 0.16f, 1));
        Part(badge, "Inside", Vector2.Zero, new(22, 20), new Color(0.12f, 0.04f, 0.05f, 1));
        Part(badge, "Pole", new(-4, -1), new(2, 14), new Color(0.95f, 0.92f, 0.85f, 1));
        Part(badge, "Flag", new(1.5f, 3.5f), new(8, 6), new Color(0.95f, 0.18f, 0.16f, 1));
        _goalBadge = badge;
    }

    /// <summary>
    /// With a null name the image goes on the badge itself, and offset and size are ignored because
    /// BuildGoalBadge has already sized that node.
    /// </summary>
    static void Part(Node badge, string? name, Vector2 offset, Vector2 size, Color colour)
    {
        var node = name is null ? badge : new Node(name, badge, new RectTransform());
        if (name is not null)
        {
            var rt = node.Rect();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
            rt.AnchoredPosition = offset;
            rt.SizeDelta = size;
        }
        var image = node.Add<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
    }

    void PlaceGoalBadge()
    {
        if (_goalBadge.Alive() is not { } badge || _statusText is not { } status)
            return;
        var statusWidth = Math.Max(60, status.GetPreferredValues(status.Text).X);
        // Measured from the row's top right corner: a status 90 wide puts the badge's right edge
        // at -112, and (39 - 24) / 2 puts it 7.5 down. That uses the closed height, so the badge
        // stays beside the name in an open row.
        badge.Rect().AnchoredPosition = new(-(statusWidth + 14 + 8), -(RowHeight - 24) / 2);
    }

    Image[] CreateBorderRing(string name, float inset) =>
        KeyedRows.EdgeRing(Node, name, (isResearched ? LeftEdgeSafeMarginResearched : LeftEdgeSafeMarginResearchable) + inset, inset, inset);

    public void SetSelected(bool selected)
    {
        // Researched rows have no details to open and get just the ring.
        if (!isResearched && techData is not null)
            SetExpanded(selected);
        if (selected)
            _borderImages ??= CreateBorderRing("SelectBorder", 0);
        if (_borderImages is { } ring)
            foreach (var edge in ring)
                edge.Color = selected ? SelectionGlow : new Color(SelectionGlow.R, SelectionGlow.G, SelectionGlow.B, 0);
    }

    public void OnViewClicked()
    {
        if (techData is not { } tech || advancesPanel.Alive() is not { } panel)
            return;
        // Read before ShowTechDetails, so that anything the call does to this row's open state
        // cannot alter the choice. A click on a row that was open closes it, and one on a closed
        // row leaves it as the call left it.
        var wasExpanded = _expanded;
        panel.ShowTechDetails(tech);
        SfxManager.PlaySafe("tech_select");
        if (wasExpanded)
            SetExpanded(false);
    }

    public void OnResearchClicked()
    {
        if (advancesPanel.Alive() is not { } panel || techData is not { } tech)
            return;
        panel.OnTechResearched(tech);
        // Comes after the panel has dealt with the research, since both lists are filtered by the
        // techs' state at the time of the refresh.
        listPanel.Alive()?.RefreshLists();
    }
}
