/*
 * Builds each attack's panel and animates all of them every frame. BuildCanvas must run before
 * BuildPanel, which hangs a panel on _canvas and stores its parts in the CombatInstance; the other
 * methods reach those parts through that instance and skip ones that are no longer alive. Update
 * drives the frame: it drains the bars, has the placement code move the panels, then sets pointers
 * and fading, and last the hit-point bars. A panel starts invisible until Reveal, and a stat icon
 * stays disabled until its stat is known.
 */
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Actions;

// The attack panels: two draining bars with the nations' names and stat icons, shields and the "Repeat" box.
public partial class CombatBarController
{
    // Panel units, origin at the panel's centre, y up.
    public const float PanelW = 300f, PanelH = 170.9f;
    public const float RowTopY = 36f, RowBotY = -22f;
    public const float BarCX = 16f, BarW = 186f, BarH = 32f;
    /// <summary>
    /// The icon reaches right to -97 + 32 = -65, which BuildBarRow uses to keep the name clear of
    /// it.
    /// </summary>
    public const float IconCX = -97f, IconCYOff = -2f, IconSz = 64f;
    public const float IconRowY = -57.2f;
    public const float ShieldSz = 20f, ShieldNearX = 11f;
    /// <summary>
    /// These x values are measured from the panel's centre. The box and label are children of the
    /// hit area, so BuildRepeatButton subtracts RepeatHitX: the box lands at 34 - 64 = -30.
    /// </summary>
    public const float RepeatHitX = 64f, RepeatHitW = 80f, RepeatHitH = 30f;
    public const float RepeatBoxX = 34f, RepeatBoxSz = 20f;
    public const float RepeatLabelX = 74f, RepeatLabelW = 54f;
    public const float FadeSeconds = 0.5f;
    /// <summary>
    /// UpdateStatIcon and ShowStatWaiting find the placeholder by this name, to remove it or to
    /// avoid adding a second.
    /// </summary>
    public const string StatWaitingName = "StatWaiting";
    /// <summary>
    /// The last figure is opacity per second, so a panel whose tile comes into or leaves view takes
    /// a quarter of a second to fade.
    /// </summary>
    const float AttackerDrainSeconds = 6.8f, DefenderDrainSeconds = 4.8f, RevealAfter = 1f, VisFadeRate = 4f;

    public static readonly Color ColorGreen = new(0.15f, 0.8f, 0.25f, 1f);
    public static readonly Color ColorYellow = new(1f, 0.85f, 0f, 1f);
    public static readonly Color ColorOrange = new(1f, 0.5f, 0.05f, 1f);
    public static readonly Color ColorRed = new(0.9f, 0.15f, 0.15f, 1f);
    static readonly Color RedDotColor = new(1f, 0.1f, 0.1f, 0.85f);
    static readonly Color DimLabel = new(0.78f, 0.78f, 0.78f, 0.95f);

    // Set in the scene.
    public Sprite? panelBgSprite;
    public Sprite? psiIconSprite;
    public Sprite? techIconSprite;
    public Sprite? bioIconSprite;
    public Sprite? statCircleSprite;
    public Sprite? redDotSprite;
    public Sprite? doubleDefenseShieldSprite;
    public Sprite? insurgencyShieldSprite;
    public Font? menuFont;

    Node? _canvas;
    Sprite? _boxSprite, _tickSprite;
    /// <summary>
    /// Set on the first attempt, found or not, so missing art is not looked up again for every
    /// panel.
    /// </summary>
    bool _checkArtLoaded;

    void BuildCanvas()
    {
        _canvas = new Node("CombatPanelCanvas", Node, new RectTransform());
        var canvas = _canvas.Add<Canvas>();
        canvas.SortingOrder = -5;
        _canvas.Add<CanvasScaler>();
        // Clicks pass through the panels to the map, except on the "Repeat" box.
        _canvas.Add<CanvasGroup>().BlocksRaycasts = false;
    }

    /// <summary>
    /// Null when nothing is packed under the name, so callers must cope without the picture.
    /// </summary>
    internal static Sprite? PackedSprite(string name)
    {
        var path = ArtFolder + name;
        return Resources.Exists(path) ? Resources.Load<Sprite>(path) : null;
    }

    /// <summary>Where the attack pictures are packed.</summary>
    public const string ArtFolder = "combat/";

    /// <summary>
    /// Anchors and pivot all sit at the centre, so position is the offset between the two centres.
    /// Callers that need another anchoring change it on the returned rect.
    /// </summary>
    static RectTransform Rect(string name, Node parent, Vector2 position, Vector2 size)
    {
        var rect = new RectTransform();
        var node = new Node(name, parent, rect);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        _ = node;
        return rect;
    }

    /// <summary>
    /// Pictures ignore clicks unless asked, which leaves the "Repeat" hit area as the part of a
    /// panel that takes them.
    /// </summary>
    static Image Picture(RectTransform rect, Sprite? sprite, Color color, bool clickable = false)
    {
        var image = rect.Node.Add<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = clickable;
        return image;
    }

    TextLabel Text(RectTransform rect, string text, float size)
    {
        var label = rect.Node.Add<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = true;
        label.Color = Color.White;
        label.RaycastTarget = false;
        label.Wrap = false;
        label.OutlineColor = new Color32(0, 0, 0, 255);
        label.OutlineWidth = 0.35f;
        label.Dilate = 0.175f;
        if (menuFont is not null)
            label.Font = menuFont;
        return label;
    }

    /// <summary>
    /// Two layers: the group fills the canvas and carries the fade, the panel inside it carries
    /// position and scale. Moving or scaling the group instead would upset the placement code,
    /// which works on panelRect.
    /// </summary>
    void BuildPanel(CombatInstance attack)
    {
        var groupRect = new RectTransform();
        var group = new Node($"CombatPanel_{attack.tile.X}_{attack.tile.Y}", _canvas, groupRect);
        groupRect.AnchorMin = Vector2.Zero;
        groupRect.AnchorMax = Vector2.One;
        groupRect.OffsetMin = groupRect.OffsetMax = Vector2.Zero;
        // Older panels are drawn over newer ones.
        group.SetSiblingIndex(0);
        attack.groupGO = group;
        attack.groupCG = group.Add<CanvasGroup>();

        var panel = Rect("Panel", group, Vector2.Zero, new(PanelW, PanelH));
        // Anchored to the bottom-left corner while the pivot stays central, so AnchoredPosition is
        // the panel's centre in the coordinates that the placement code computes.
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        attack.panelRect = panel;
        Picture(panel, panelBgSprite, panelBgSprite is not null ? Color.White : new Color(0.1f, 0.1f, 0.1f, 0.9f));

        // Ties go to psi first, then tech: with psi 5, tech 5 and bio 3 the psi icon is shown.
        // This is a first guess at the attacker's stat, which UpdateStatIcon replaces when it gets
        // a known one.
        var strongest = SessionData.PlayerPsi >= SessionData.PlayerTech && SessionData.PlayerPsi >= SessionData.PlayerBio ? psiIconSprite
            : SessionData.PlayerTech >= SessionData.PlayerBio ? techIconSprite : bioIconSprite;
        (attack.attackerFillRT, attack.attackerFillImg, attack.atkStatIconImg) = BuildBarRow(panel.Node, RowTopY, SessionData.NationName ?? "You", strongest);
        // The width at a fill of 1, which AnimateFill scales down.
        attack.attackerMaxFillW = BarW;
        (attack.defenderFillRT, attack.defenderFillImg, attack.defStatIconImg) = BuildBarRow(panel.Node, RowBotY, attack.defenderName, null);
        attack.defenderMaxFillW = BarW;

        // Both shields start hidden; LayoutShields gives a place to whichever is active.
        attack.ddShieldImg = Picture(Rect("Shield", panel.Node, new(-ShieldNearX, IconRowY), new(ShieldSz, ShieldSz)), doubleDefenseShieldSprite, Color.White);
        attack.ddShieldImg.Node.SetActive(false);
        attack.insShieldImg = Picture(Rect("Shield", panel.Node, new(ShieldNearX, IconRowY), new(ShieldSz, ShieldSz)), insurgencyShieldSprite, Color.White);
        attack.insShieldImg.Node.SetActive(false);

        BuildRepeatButton(attack, panel.Node);

        // The pointer's blade and foot have no sprite yet and stay hidden until UpdatePointer
        // picks the art for the panel's row.
        var blade = Rect("PointerBlade", panel.Node, Vector2.Zero, new(50.687622f, 6f));
        blade.Pivot = new(0.5f, 0f);
        attack.arrowRect = blade;
        attack.arrowImg = Picture(blade, null, Color.White);
        attack.bladeShear = blade.Node.Add<PointerShear>();
        blade.Node.SetActive(false);
        var foot = Rect("PointerFoot", panel.Node, Vector2.Zero, new(FootPicW * UiPerPicPx, FootPicH * UiPerPicPx));
        attack.footRect = foot;
        attack.footImg = Picture(foot, null, Color.White);
        foot.Node.SetActive(false);
    }

    (RectTransform fill, Image fillImage, Image icon) BuildBarRow(Node panel, float y, string name, Sprite? iconSprite)
    {
        var bg = Rect("BarBg", panel, new(BarCX, y), new(BarW, BarH));
        Picture(bg, null, new Color(0, 0, 0, 0));
        bg.Node.Add<RectClip>();

        var fillRect = new RectTransform();
        new Node("Fill", bg.Node, fillRect).Add<Image>();
        // Pinned to the left edge and stretched over the bar's height, so SizeDelta.X alone is the
        // fill's width and the bar drains towards the left. The zero in SizeDelta.Y means no
        // height beyond the parent's.
        fillRect.AnchorMin = new(0f, 0f);
        fillRect.AnchorMax = new(0f, 1f);
        fillRect.Pivot = new(0f, 0.5f);
        fillRect.AnchoredPosition = Vector2.Zero;
        fillRect.SizeDelta = new(BarW, 0f);
        var fill = fillRect.Node.Get<Image>()!;
        fill.Color = ColorGreen;
        fill.RaycastTarget = false;

        // The name starts clear of the stat circle that overlaps the bar's left end.
        var left = BarCX - BarW / 2f;
        // The bar starts at 16 - 93 = -77 and the icon ends at -65, so the inset is 12 + 4 = 16.
        // The name then runs from -61 to 103, 164 units wide.
        var inset = MathF.Max(0f, -65f - left) + 4f;
        var labelLeft = left + inset;
        var labelRight = BarCX + BarW / 2f - 6f;
        // The nations chose their names: they print as written, never as markup.
        var label = Text(Rect("Name", panel, new((labelLeft + labelRight) / 2f, y), new(labelRight - labelLeft, BarH)), RichText.Escape(name), 13f);
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.AutoSize = true;
        label.MinSize = 8f;
        label.MaxSize = 18f;
        label.Overflow = TextOverflowMode.Ellipsis;

        var iconRect = Rect("Icon", panel, new(IconCX, y + IconCYOff), new(IconSz, IconSz));
        if (statCircleSprite is not null)
        {
            Picture(iconRect, statCircleSprite, Color.White);
            var outline = iconRect.Node.Add<Outline>();
            outline.EffectColor = new Color(0, 0, 0, 1);
            outline.EffectDistance = new(1f, -1f);
        }
        // The picture sits in a child of the circle, so the circle can hold the waiting dots
        // beside it while the picture is disabled.
        var statRect = new RectTransform();
        new Node("StatIcon", iconRect.Node, statRect);
        statRect.AnchorMin = new(0.05f, 0.05f);
        statRect.AnchorMax = new(0.95f, 0.95f);
        statRect.OffsetMin = statRect.OffsetMax = Vector2.Zero;
        var icon = Picture(statRect, iconSprite, Color.White);
        // A disabled icon also means "stat not known yet": ShowStatWaiting tests this flag before
        // it adds the dots.
        icon.Enabled = iconSprite is not null;
        return (fillRect, fill, icon);
    }

    void BuildRepeatButton(CombatInstance attack, Node panel)
    {
        LoadCheckArt();
        var hit = Rect("Repeat", panel, new(RepeatHitX, IconRowY), new(RepeatHitW, RepeatHitH));
        Picture(hit, null, new Color(0, 0, 0, 0), clickable: true);
        var group = hit.Node.Add<CanvasGroup>();
        // The canvas group lets clicks through, and this group must opt out of it for the box to
        // be clickable. It thereby leaves the panel's fade too, so UpdateFade copies the alpha to
        // it by hand.
        group.IgnoreParentGroups = true;
        group.BlocksRaycasts = true;
        attack.repeatCG = group;
        var button = hit.Node.Add<Button>();
        button.Transition = Transition.None;
        // A click just flips the flag on the instance and redraws; nothing is sent from here.
        button.OnClick.AddListener(() =>
        {
            attack.repeat = !attack.repeat;
            UpdateRepeatVisual(attack);
        });

        var box = Rect("Box", hit.Node, new(RepeatBoxX - RepeatHitX, 0f), new(RepeatBoxSz, RepeatBoxSz));
        Picture(box, _boxSprite, _boxSprite is not null ? Color.White : new Color(0.2f, 0.05f, 0.05f, 1f));
        var tickRect = new RectTransform();
        new Node("Tick", box.Node, tickRect);
        tickRect.AnchorMin = Vector2.Zero;
        tickRect.AnchorMax = Vector2.One;
        tickRect.OffsetMin = tickRect.OffsetMax = Vector2.Zero;
        attack.repeatImg = Picture(tickRect, _tickSprite, Color.White);

        var label = Text(Rect("Label", hit.Node, new(RepeatLabelX - RepeatHitX, 0f), new(RepeatLabelW, RepeatHitH)), "Repeat", 13f);
        label.Alignment = HorizontalAlign.Left;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Overflow = TextOverflowMode.Overflow;
        attack.repeatLabel = label;
        UpdateRepeatVisual(attack);
    }

    void LoadCheckArt()
    {
        if (_checkArtLoaded)
            return;
        // Set before loading, so that even a failed load counts as done.
        _checkArtLoaded = true;
        _boxSprite = PackedSprite("CombatCheckBox");
        _tickSprite = PackedSprite("CombatCheckMark");
    }

    static void UpdateRepeatVisual(CombatInstance attack)
    {
        // Without tick art the image stays off, and the label's brightness alone shows the state.
        if (attack.repeatImg.Alive() is { } tick)
            tick.Enabled = attack.repeat && tick.Sprite is not null;
        if (attack.repeatLabel.Alive() is { } label)
            label.Color = attack.repeat ? Color.White : DimLabel;
    }

    /// <summary>
    /// Fills both icons from the last fight with the same nation, if one is remembered; a defender
    /// without an id has no entry to look up.
    /// </summary>
    void ShowKnownStats(CombatInstance attack)
    {
        if (string.IsNullOrEmpty(attack.defenderNationId) || !_lastFightStats.TryGetValue(attack.defenderNationId, out var known))
            return;
        UpdateStatIcon(attack.atkStatIconImg, known.atk);
        UpdateStatIcon(attack.defStatIconImg, known.def);
    }

    void BuildRedDot(CombatInstance attack)
    {
        // Without a sprite there is no dot, and redDotGO stays unset, which Reveal allows for.
        if (redDotSprite is null)
            return;
        var s = MapQuad.TileSize;
        var dot = MapQuad.Add($"CombatDot_{attack.tile.X}_{attack.tile.Y}", Node, redDotSprite, RedDotColor,
            2210, new(0.45f * s, 0.45f * s, 1f)).Node;
        // Half a tile up from the tile's lower edge is its centre.
        dot.Transform.Position = new(attack.tile.X * s, attack.tile.Y * s + s / 2f, -1f);
        // Stays hidden until Reveal, like the panel itself.
        dot.SetActive(false);
        attack.redDotGO = dot;
    }

    internal Sprite? StatPicture(string? stat) => stat switch
    {
        "tech" => techIconSprite,
        "bio" => bioIconSprite,
        "psi" => psiIconSprite,
        _ => null,
    };

    void UpdateStatIcon(Image? icon, string? stat)
    {
        if (icon.Alive() is not { } live)
            return;
        // An unknown stat, null included, leaves both the picture and any waiting dots as they
        // were.
        if (StatPicture(stat) is not { } picture)
        {
            Log.Warning("[Combat] no stat picture for '" + stat + "' - the circle stays as it is.");
            return;
        }
        live.Sprite = picture;
        live.Enabled = true;
        // The dots hang beside the picture under the same circle, so they are found through the
        // parent.
        if (live.Node.Parent?.Find(StatWaitingName) is { } waiting)
            Objects.Destroy(waiting);
    }

    void ShowStatWaiting(Image? icon)
    {
        // Does nothing once the stat is known or the dots are already there, so repeated calls are
        // harmless.
        if (icon.Alive() is not { } live || live.Enabled || live.Node.Parent is not { } parent || parent.Find(StatWaitingName) is not null)
            return;
        var rect = new RectTransform();
        new Node(StatWaitingName, parent, rect);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        var label = Text(rect, "...", 22f);
        label.OutlineWidth = 0f;
        label.Dilate = 0f;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
    }

    /// <summary>
    /// Must run after the shields are switched on or off. The insurgency shield keeps the right
    /// place at 11; the double-defence one moves to -11 beside it, or takes 11 when it is alone.
    /// </summary>
    static void LayoutShields(CombatInstance attack)
    {
        var insurgency = attack.insShieldImg.Alive() is { } ins && ins.Node.ActiveSelf;
        if (insurgency)
            attack.insShieldImg!.RectTransform.AnchoredPosition = new(ShieldNearX, IconRowY);
        if (attack.ddShieldImg.Alive() is { } dd && dd.Node.ActiveSelf)
            dd.RectTransform.AnchoredPosition = new(insurgency ? -ShieldNearX : ShieldNearX, IconRowY);
    }

    void Reveal(CombatInstance attack)
    {
        attack.revealed = true;
        attack.redDotGO.Alive()?.SetActive(true);
    }

    /// <summary>
    /// Expects fill as a fraction of the whole from 0 to 1; the width is not clamped here, though
    /// the colour is.
    /// </summary>
    static void AnimateFill(RectTransform? rect, Image? image, float fullWidth, float fill)
    {
        if (rect.Alive() is { } r)
            r.SizeDelta = new(fullWidth * fill, 0f);
        if (image.Alive() is { } i)
            i.Color = BarColour(fill);
    }

    /// <summary>Green when full, through yellow and orange, to red when empty.</summary>
    public static Color BarColour(float f)
    {
        // Each third is stretched over a whole blend by the factor 3: 0.83 gives 0.17 * 3 = 0.51,
        // about halfway from yellow to green. The thirds are rounded to 0.33 and 0.66, so the
        // clamp absorbs the 1.02 reached at 1.
        if (f > 0.66f)
            return Color.Lerp(ColorYellow, ColorGreen, Math.Clamp((f - 0.66f) * 3f, 0f, 1f));
        if (f > 0.33f)
            return Color.Lerp(ColorOrange, ColorYellow, Math.Clamp((f - 0.33f) * 3f, 0f, 1f));
        return Color.Lerp(ColorRed, ColorOrange, Math.Clamp(f * 3f, 0f, 1f));
    }

    protected override void Update()
    {
        if (_combats.Count > 0)
        {
            // Must come first: ComputeNaturalTarget below reads the attack points, row counts and
            // capacities gathered here.
            RefreshAttackPoints();
            var dt = Time.DeltaTime;
            foreach (var attack in _combats.Values)
            {
                attack.attackElapsed += dt;
                var t = Math.Clamp(attack.attackElapsed / AttackerDrainSeconds, 0f, 1f);
                // Squaring t makes the drain start slowly and speed up: with a final fill of 0.4,
                // half the time gives 1 + 0.25 * -0.6 = 0.85. After the full time the clamp holds
                // the bar at its final fill.
                attack.attackerFillCurrent = 1f + t * t * (attack.atkFinalFill - 1f);
                // A negative value means the defender's drain has not started; the bar then keeps
                // its present fraction.
                if (attack.defenderElapsed >= 0)
                {
                    attack.defenderElapsed += dt;
                    var u = Math.Clamp(attack.defenderElapsed / DefenderDrainSeconds, 0f, 1f);
                    attack.defenderHPFracCurrent = 1f + u * u * (attack.defenderHPFracTarget - 1f);
                }
                AnimateFill(attack.attackerFillRT, attack.attackerFillImg, attack.attackerMaxFillW, attack.attackerFillCurrent);
                AnimateFill(attack.defenderFillRT, attack.defenderFillImg, attack.defenderMaxFillW, attack.defenderHPFracCurrent);
                ComputeNaturalTarget(attack);
            }
            // Packing compares all the panels of a row, so it waits until each has its natural
            // target.
            ApplyPanelTargets();
            foreach (var attack in _combats.Values)
            {
                // The pointer is measured from the panel's position, so it comes after the panels
                // have moved this frame.
                UpdatePointer(attack);
                UpdateFade(attack, dt);
            }
        }
        if (_hpBars.Count > 0)
            UpdateHPBars();
    }

    void UpdateFade(CombatInstance attack, float dt)
    {
        if (attack.groupCG.Alive() is not { } group)
            return;
        var now = Now;
        // Reveals a panel that nothing else has revealed within a second, with dots in place of a
        // defender's stat that is still unknown.
        if (!attack.revealed && now - attack.born > RevealAfter)
        {
            Reveal(attack);
            ShowStatWaiting(attack.defStatIconImg);
        }
        // A negative displayEnd means that no end is set, so the panel stays full. Otherwise it
        // fades over the last half second: with 0.25 seconds left the value is 0.5.
        var a = !attack.revealed ? 0f : attack.displayEnd < 0 ? 1f : Math.Clamp((attack.displayEnd - now) / FadeSeconds, 0f, 1f);
        var goal = attack.tileVisible ? 1f : 0f;
        var step = VisFadeRate * dt;
        // Steps at an even speed and lands exactly on the goal when less than a step remains, so
        // it cannot swing around it.
        attack.visFade = MathF.Abs(goal - attack.visFade) < step ? goal : attack.visFade + MathF.Sign(goal - attack.visFade) * step;
        group.Alpha = a * attack.visFade;
        if (attack.repeatCG.Alive() is { } repeat)
        {
            repeat.Alpha = group.Alpha;
            // An almost invisible box must not swallow clicks meant for the map.
            repeat.BlocksRaycasts = group.Alpha > 0.05f;
        }
    }
}
