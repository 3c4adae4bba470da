/*
 * Draws one tech of the tree and handles the clicks on it. SetTech binds the tech and finds the
 * TechTreeView above the node, so the node must already be in the tree. UpdateVisual then derives
 * frame, glow and labels from the tech's state, the current goal and the selection, and must run
 * again when any of these change. Update turns and pulses the glow that UpdateVisual left showing.
 * Clicks are counted by time and passed to the AdvancesPanel.
 */
using Velmora.Client.Sound;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

/// <summary>
/// One tech on the tree: its icon, name and level over a frame that shows its state, with a turning, pulsing glow
/// whose colour says goal (red), on the goal's path (orange), open (green, or blue to buy) or shown on the card
/// (yellow). A click shows the card; the third quick click sets or clears the research goal.
/// </summary>
public sealed class TechNode : Behaviour, IPointerClickHandler, IPointerEnterHandler
{
    public const float TripleClickWindow = 1.2f;

    public Image? backgroundImage, glowImage, iconImage;
    public Node? researchedLabel;
    public TextLabel? techNameText, levelText;
    public Button? button;
    public Sprite? defaultIconSprite, lockedSprite, availableSprite, researchedSprite;

    public Color greenGlow = new(0, 1, 0, 0.6f);
    public Color blueGlow = new(0, 0.5f, 1, 0.6f);
    public Color goalGlow = new(1, 0, 0, 0.6f);
    public Color goalPathGlow = new(1, 0.55f, 0, 0.6f);
    public Color selectedGlow = new(1, 0.85f, 0.25f, 0.6f);
    public float rotationSpeed = 15, pulseSpeed = 1, pulseMin = 0.8f, pulseMax = 1.2f, goalGlowScale = 1.6f;
    public float oneLineYPosition = -90, twoLineYPosition = -98, threeLineYPosition = -110;

    bool _isGoal, _isSelected;
    Image? _goalGlowBehind;
    float _glowAngle;
    public TechData? techData;
    public AdvancesPanel? advancesPanel;
    public TechTreeView? treeView;
    int _clickCount;
    /// <summary>
    /// Far enough in the past that the first click starts a new run, even at time 0.
    /// </summary>
    double _lastClickTime = -999;

    public string? TechID => techData?.techID;

    public bool IsGoal => _isGoal;

    public bool IsSelected => _isSelected;

    /// <summary>The glow's colour as last set, for reading the node's state; clear when no glow shows.</summary>
    public Color GlowColour => glowImage.Alive() is { Node.ActiveSelf: true } g ? g.Color : Color.Clear;

    public bool HasGoalGlowBehind => _goalGlowBehind.Alive() is { Node.ActiveSelf: true };

    public void SetTech(TechData tech, AdvancesPanel? panel)
    {
        techData = tech;
        advancesPanel = panel;
        // The view supplies the database for the goal check in UpdateVisual; hidden parents are
        // searched too, as the tree may be built before it is shown.
        treeView = Node.GetInParent<TechTreeView>(includeHidden: true);
        if (techNameText.Alive() is { } name)
        {
            name.Text = tech.techName;
            name.AutoSize = true;
            name.MaxSize = name.FontSize;
            name.MinSize = 8;
            Outline(name);
        }
        if (levelText.Alive() is { } level)
        {
            var rebirth = tech.techType is TechType.RebirthBonus or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent;
            // The database can give an effective level that differs from the tech's own; without
            // one, the tech's own number is shown.
            var effective = panel?.techDatabase is { } db ? db.GetEffectiveLevelRequired(tech) : tech.levelRequired;
            level.Text = rebirth ? "Rebirth " + tech.rebirthLevel : "Level " + effective;
            level.FontSize = rebirth ? 14 : 16;
            level.Alignment = HorizontalAlign.Center;
            level.Overflow = TextOverflowMode.Overflow;
            Outline(level);
        }
        if (button.Alive() is { } b && b.Node.GetInChildren<TextLabel>(includeHidden: true) is { } caption)
        {
            caption.Color = Color.White;
            caption.Overflow = TextOverflowMode.Overflow;
            Outline(caption);
        }
        // The icon's picture is read once the tree shows: the tree is built with the first stats, and its two
        // hundred icons would otherwise fill a page of pictures that a player who never opens it never sees.
        _iconShown = false;
        if (treeView is null || treeView.IsShown)
            ShowIcon();
        else
            iconImage.Alive()?.Node.SetActive(false);
        researchedLabel.Alive()?.SetActive(false);
        UpdateVisual();
    }

    /// <summary>
    /// Set once the icon has been assigned, so later calls to ShowIcon do nothing until SetTech
    /// clears it for a new tech.
    /// </summary>
    bool _iconShown;

    /// <summary>Puts the tech's icon (or the default one) in the node, once it is to be seen.</summary>
    public void ShowIcon()
    {
        if (_iconShown || techData is not { } tech || iconImage.Alive() is not { } icon)
            return;
        _iconShown = true;
        icon.Sprite = tech.icon ?? defaultIconSprite;
        icon.Node.SetActive(icon.Sprite is not null);
        // UpdateVisual tints the icon only while its node is active, so a locked tech's icon gets
        // its grey here, after being switched on.
        UpdateVisual();
    }

    static void Outline(TextLabel text)
    {
        // Reuses a shadow already on the label, so that calling SetTech again does not stack a
        // second one.
        var shadow = text.Node.Get<Shadow>() ?? text.Node.Add<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 1);
        shadow.EffectDistance = new(2, -2);
    }

    public void Refresh() => UpdateVisual();

    public void SetSelected(bool selected)
    {
        _isSelected = selected;
        UpdateVisual();
    }

    public void UpdateVisual()
    {
        if (techData is not { } tech)
        {
            Log.Warning("TechNode has null techData in UpdateVisual!");
            return;
        }
        var db = treeView?.techDatabase;
        var onPath = false;
        // A goal that is already owned no longer counts as one. The path is looked up just for
        // techs that are not the goal.
        if (db is { currentGoalId: { Length: > 0 } goal } && goal == tech.techID)
            _isGoal = !tech.isResearched && !tech.isPurchased;
        else
        {
            _isGoal = false;
            onPath = db is not null && db.GetGoalPathIDs().Contains(tech.techID);
        }
        Sprite? picture;
        Color? glow;
        var iconTint = Color.White;
        var owned = tech.isResearched || tech.isPurchased;
        if (owned)
        {
            picture = researchedSprite;
            // An owned tech glows only while selected; null means no glow, and the glow node is
            // switched off below.
            glow = _isSelected ? selectedGlow : null;
        }
        else if (tech.isAvailable)
        {
            picture = availableSprite;
            var bought = tech.techType is TechType.PurchasableTemporary or TechType.PurchasablePermanent or TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent;
            // The first match wins: selected, goal, path, bought, open. Selection therefore hides
            // the goal's red, which UpdateGoalGlowBehind brings back as a second glow.
            glow = _isSelected ? selectedGlow : _isGoal ? goalGlow : onPath ? goalPathGlow : bought ? blueGlow : greenGlow;
        }
        else
        {
            picture = lockedSprite;
            // A locked step on the goal's path gets no glow; a locked tech glows only as the
            // selection or the goal.
            glow = _isSelected ? selectedGlow : _isGoal ? goalGlow : null;
            iconTint = new Color(0.6f, 0.6f, 0.6f, 1);
        }
        // Without a sprite for the state, the frame keeps its former picture.
        if (backgroundImage.Alive() is { } background && picture is not null)
        {
            background.Sprite = picture;
            background.Color = Color.White;
        }
        if (glowImage.Alive() is { } glowImg)
        {
            glowImg.Node.SetActive(glow is not null);
            if (glow is { } c)
                glowImg.Color = c;
        }
        if (iconImage.Alive() is { Node.ActiveSelf: true } icon)
            icon.Color = iconTint;
        levelText.Alive()?.Node.SetActive(!owned);
        researchedLabel.Alive()?.SetActive(owned);
        UpdateGoalGlowBehind();
    }

    void UpdateGoalGlowBehind()
    {
        if (_isGoal && _isSelected && glowImage.Alive() is { } glow)
        {
            if (_goalGlowBehind.Alive() is null)
            {
                // Cloned from the glow at the first need and reused afterwards. It takes the
                // glow's sibling index, which puts it before the glow and so behind it, and it
                // ignores the pointer.
                var copy = Objects.Clone(glow.Node, glow.Node.Parent);
                copy.Name = "GoalGlowBehind";
                copy.SetSiblingIndex(glow.Node.SiblingIndex);
                _goalGlowBehind = copy.Get<Image>();
                _goalGlowBehind!.RaycastTarget = false;
            }
            _goalGlowBehind!.Node.SetActive(true);
            _goalGlowBehind.Color = goalGlow;
        }
        else
            _goalGlowBehind.Alive()?.Node.SetActive(false);
    }

    protected override void Update()
    {
        // With the glow hidden there is nothing to animate, and the angle stays where it was.
        if (techData is not { } tech || (tech.isResearched && !_isSelected) || glowImage.Alive() is not { Node.ActiveInHierarchy: true } glow)
            return;
        _glowAngle += rotationSpeed * Time.DeltaTime;
        // Maps the sine from -1..1 to 0..1, and the next line to pulseMin..pulseMax: with 0.8 and
        // 1.2, a sine of 0 gives scale 1 and a sine of 1 gives 1.2.
        var t = Math.Clamp((MathF.Sin((float)Time.Elapsed * pulseSpeed) + 1) / 2, 0, 1);
        var s = pulseMin + (pulseMax - pulseMin) * t;
        // An unselected goal is enlarged directly, up to 1.2 * 1.6 = 1.92. When it is selected
        // too, the yellow glow keeps its normal size and the red one behind is enlarged instead,
        // so that it shows around the edge.
        if (_isGoal && !_isSelected)
            s *= goalGlowScale;
        glow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _glowAngle * MathF.PI / 180f);
        glow.Transform.LocalScale = new(s, s, 1);
        if (_goalGlowBehind.Alive() is { Node.ActiveSelf: true } behind)
        {
            // Turns against the front glow, by the same angle with the sign reversed.
            behind.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -_glowAngle * MathF.PI / 180f);
            behind.Transform.LocalScale = new(s * goalGlowScale, s * goalGlowScale, 1);
        }
    }

    /// <summary>Puts the name below the node by how many lines it takes.</summary>
    public void AdjustTextPosition()
    {
        if (techNameText.Alive() is not { } name)
            return;
        var height = name.PreferredHeight;
        // The line count is judged by the text's height: up to 25 is one line, up to 50 two, above
        // that three. A height of 40 puts the name at -98.
        var y = height > 50 ? threeLineYPosition : height > 25 ? twoLineYPosition : oneLineYPosition;
        name.RectTransform.AnchoredPosition = new(name.RectTransform.AnchoredPosition.X, y);
    }

    /// <summary>
    /// Unscaled time keeps the click window from changing with the speed of game time.
    /// </summary>
    public void OnPointerClick(PointerEventData e) => Clicked(Time.UnscaledElapsed);

    /// <summary>One click at the given unscaled time: the first two of a quick run show the card, the third toggles the goal.</summary>
    public void Clicked(double now)
    {
        Log.Info("TechNode clicked: " + (techData?.techName ?? "unknown"));
        // The window runs between neighbouring clicks and not over the whole run: clicks at 10.0,
        // 11.0 and 12.0 count 1, 2, 3 and toggle the goal, while a gap above 1.2 starts again at
        // 1.
        _clickCount = now - _lastClickTime > TripleClickWindow ? 1 : _clickCount + 1;
        _lastClickTime = now;
        if (_clickCount < 3)
        {
            if (techData is { } tech && advancesPanel.Alive() is { } panel)
            {
                Log.Info("Showing details for: " + tech.techName);
                panel.ShowTechDetails(tech);
                SfxManager.PlaySafe("tech_select");
            }
            else
                Log.Warning("Cannot show details - techData: " + (techData is null ? "NULL" : "OK") + ", advancesPanel: " + (advancesPanel.Alive() is null ? "NULL" : "OK"));
            return;
        }
        // Reset even when no goal can be set, so a fourth quick click counts as the first of a new
        // run and shows the card.
        _clickCount = 0;
        // A researched tech cannot become the goal, so its third click has no further effect.
        if (techData is { isResearched: false } goal && advancesPanel.Alive() is { } owner)
        {
            owner.ToggleGoal(goal);
            SfxManager.PlaySafe("tech_set_goal");
        }
    }

    public void OnPointerEnter(PointerEventData e) => Log.Info("Mouse entered " + (techData?.techName ?? "unknown"));
}
