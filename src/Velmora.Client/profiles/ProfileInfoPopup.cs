/*
 * Shows a help text about the profile panel in one of two forms and keeps a single popup node for
 * both. Show first tries a clone of the rank help panel, which BuildCopy strips, rewires and
 * measures and FitToProfile lays over the profile. When that clone cannot be made, ShowFallback
 * builds and sizes a plain box on its own canvas. Both forms take their text from Body and close
 * through HideNow, which only hides nodes so that the next Show can reuse them. The clone belongs
 * to the profile's canvas and can die with it, so the fields that hold nodes are checked with
 * Alive before use.
 */
using System.Text;
using Velmora.Client.Nation;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

/// <summary>
/// The profile's help box: a copy of the rank help panel laid exactly over the profile, or, when no copy can be
/// made, a plain box of its own. Escape or its OK button closes it; the profile stays open.
/// </summary>
public sealed class ProfileInfoPopup : Behaviour
{
    public const string Title = "Player Profile Information";
    const string Gold = "#FFD700";
    /// <summary>
    /// Sorting order of the plain box's own canvas; the copy has no canvas order of its own here
    /// and relies on being the last sibling in the profile's canvas.
    /// </summary>
    const int FallbackOrder = 1700;
    /// <summary>
    /// Size in canvas units that FitToProfile uses when the profile's measured rectangle is too
    /// small to be real.
    /// </summary>
    const float FallbackWidth = 825, FallbackHeight = 495;
    const float SmallestFallbackSize = 11;

    static ProfileInfoPopup? _instance;

    Node? _panel;
    TextLabel? _title, _body;
    ScrollView? _scroll;
    Node? _root;
    RectTransform? _box;
    TextLabel? _fallbackText;
    Node? _blocker;
    /// <summary>
    /// Parts of the copy that FitToProfile moves, plus the profile it follows. BuildCopy sets them;
    /// title, OK button, scroll view and bar may each be missing, and the fitting then skips what
    /// depends on them.
    /// </summary>
    RectTransform? _fitProfile, _fitRt, _fitTitle, _fitOk, _fitScroll, _fitBar;
    /// <summary>
    /// Measurements taken once in BuildCopy, before any stretching. FitToProfile works from these
    /// and not from the current values, so fitting again at each opening does not add up.
    /// </summary>
    Vector2 _fitSize, _fitScrollSize, _fitScrollPos;
    float _fitTitleY, _fitOkY, _fitBarH;

    /// <summary>Whether either form of the box is on screen (for the journeys).</summary>
    public static bool Showing => _instance.Alive() is { } p && (p._panel.Alive() is { ActiveSelf: true } || p._root.Alive() is { ActiveSelf: true });

    /// <summary>
    /// The text is written again on each call, so calling this while the box is open switches it
    /// between the own-profile text and the other-player text.
    /// </summary>
    public static void Show(bool viewingSelf)
    {
        var popup = _instance.Alive() ?? Create();
        if (!popup.TryShowCopy(viewingSelf))
            popup.ShowFallback(viewingSelf);
    }

    public static void Hide() => _instance.Alive()?.HideNow();

    static ProfileInfoPopup Create()
    {
        var node = new Node("ProfileInfoPopup", null);
        // The popup node outlives scene changes, and so does the plain box, which is its child.
        // The copy is not its child and has to be built again once it is gone.
        Objects.KeepAcrossScenes(node);
        return _instance = node.Add<ProfileInfoPopup>();
    }

    protected override void Update()
    {
        if (Showing && Input.GetKeyDown(KeyCode.Escape))
            HideNow();
    }

    /// <summary>
    /// Hides whichever form is up, together with the click blocker. Each is checked on its own
    /// because the copy and its blocker may be gone while the plain box still exists, or may never
    /// have been made.
    /// </summary>
    void HideNow()
    {
        _panel.Alive()?.SetActive(false);
        _root.Alive()?.SetActive(false);
        _blocker.Alive()?.SetActive(false);
    }

    static string Header(string text) => "<color=" + Gold + "><b>" + text + "</b></color>\n";

    static string Bullet(string text) => "  • " + text + "\n";

    /// <summary>
    /// Builds the rich text for both forms. CrestBlock ends the first section and opens the second,
    /// so bullets added before that call land under "The panel" and bullets added after it under
    /// "Crests of Velmora".
    /// </summary>
    public static string Body(bool viewingSelf)
    {
        var sb = new StringBuilder();
        sb.Append(Header("The panel"));
        sb.Append(Bullet("<b>Name and number</b> — the player's name and their total XP: everything they have earned so far."));
        sb.Append(Bullet("<b>Account age and start date</b> — how long this account has existed and the day it was created."));
        if (viewingSelf)
        {
            CrestBlock(sb);
            sb.Append(Bullet("Many crests also hold <b>Rebirth</b>. <b>Double-click</b> an earned crest (on a phone: tap it, then press the <b>Give</b> button in its box) to give its Rebirth to the nation you are in now - once per crest, and only while that nation is in its rebirth countdown. The tooltip says how much it gives and whether it can be collected, has to wait, or was already collected."));
            sb.Append(Bullet("Crests also hold <b>XP</b> for your nation. <b>Right-click</b> an earned crest (on a phone: tap it, then press the <b>XP</b> button in its box) to give its XP to the nation you are in now. It is cashed <b>separately</b> from the Rebirth, once per crest, at any time while you are in a nation. It counts for the nation only - your own player points do not change."));
            sb.Append(Bullet("On your own profile the crests you have not earned yet show as dark silhouettes. A secret crest stays pure black until you earn it."));
            sb.Append(Bullet("Your <b>bank</b> balance is shown in the top-left corner. Only you can see it."));
        }
        else
        {
            // Star and Mute describe the panel itself, so they must be added before CrestBlock
            // starts the crest section.
            sb.Append(Bullet("<b>Star</b> — add or remove this player as a friend. Friends get a star beside their name in chat."));
            sb.Append(Bullet("<b>Mute</b> — hide this player's chat messages. Press it again to unmute."));
            CrestBlock(sb);
            sb.Append(Bullet("A crest can also hold Rebirth and XP, which its owner can give to their nation."));
            sb.Append(Bullet("You only see the crests this player has earned — never their bank."));
        }
        // The amounts are typed into the sentence and are not read from any reward rule, so they
        // have to be edited by hand if the rewards change.
        sb.Append(Bullet("<b>Class of (year)</b> — every account holds the crest of the year it was made. Each anniversary it pays 2,000 credits into the bank and adds 100 Rebirth and 25,000 XP, which keep adding up until they are collected."));
        sb.Append(Bullet("Scroll the shields with the mouse wheel, by dragging, or with the scrollbar."));
        // Each bullet ends in a line break; trimming the last one keeps an empty line out of the
        // measured text height.
        return sb.ToString().TrimEnd();
    }

    /// <summary>
    /// Starts with the last bullet of the section already open, then a blank line and the new
    /// header, so it expects the first header to have been written.
    /// </summary>
    static void CrestBlock(StringBuilder sb)
    {
        sb.Append(Bullet("<b>Done</b> — closes the panel."));
        sb.Append('\n');
        sb.Append(Header("Crests of Velmora"));
        sb.Append(Bullet("Personal shields a player earns for hard feats, shown oldest first. Every crest pays credits into the bank of the player who earns it."));
        sb.Append(Bullet("Hover over a shield (tap it on a phone) to see what it is for, its reward, and how rare it is."));
    }

    /// <summary>
    /// Returns false when there is no usable copy, which sends Show to the plain box. A failed
    /// build leaves _panel empty, so the next Show tries to build again.
    /// </summary>
    bool TryShowCopy(bool viewingSelf)
    {
        // The copy lives under the game scene's layer: after the scene is gone, the next game scene gets a new one.
        if (_panel.Alive() == null)
            BuildCopy();
        if (_panel.Alive() is not { } panel || _title == null || _body == null)
            return false;
        // The copy is switched on before it is fitted and measured, so that the layout pass below
        // works on an active panel.
        panel.SetActive(true);
        FitToProfile();
        _title.Text = Title;
        _body.Text = Body(viewingSelf);
        panel.SetAsLastSibling();
        _blocker = _blocker.Alive() ?? PanelClickBlocker.Make(panel, "ProfileInfoClickBlocker");
        PanelClickBlocker.Set(_blocker, panel, true);
        // The layout has to be settled before the text is measured, because the preferred height
        // depends on the width at which the body wraps.
        LayoutRebuilder.RebuildNow((RectTransform)panel.Transform);
        var height = _body.PreferredHeight;
        // The label and the scroll content around it get the same height, so the scroll range ends
        // where the text ends for the longer and the shorter text alike.
        _body.RectTransform.SizeDelta = new(_body.RectTransform.SizeDelta.X, height);
        if (_body.Node.Parent?.Transform is RectTransform parent)
            parent.SizeDelta = new(parent.SizeDelta.X, height);
        // One is the top of the scroll range. It is set after the heights, so a box that was left
        // scrolled down opens at its first line.
        if (_scroll != null)
            _scroll.VerticalNormalizedPosition = 1;
        return true;
    }

    /// <summary>
    /// Assigns _panel only near the end, when all needed pieces were found; each early return
    /// leaves it unset and so leads to the plain box.
    /// </summary>
    void BuildCopy()
    {
        // The search with hidden nodes included covers a panel that exists in the scene but has no
        // Instance at this moment.
        var rank = RankInfoPanel.Instance?.Node ?? Objects.FindFirst<RankInfoPanel>(includeHidden: true)?.Node;
        var profile = UserProfilePanel.Instance ?? Objects.FindFirst<UserProfilePanel>(includeHidden: true);
        var profileRoot = profile?.panelRoot ?? profile?.Node;
        var layer = profileRoot?.GetInParent<Canvas>(includeHidden: true)?.RootCanvas.Node;
        if (rank == null || profileRoot == null || layer == null)
            return;
        // The rank help is switched off just for the cloning and then put back as it was, so a
        // player who has it open keeps it open.
        var wasShown = rank.ActiveSelf;
        rank.SetActive(false);
        var copy = Objects.Clone(rank, layer);
        rank.SetActive(wasShown);
        // The rank panel's own behaviour must not live on in the copy: a later FindFirst for
        // RankInfoPanel could otherwise return the copy instead of the real panel.
        foreach (var behaviour in copy.GetAll<RankInfoPanel>())
            Objects.DestroyNow(behaviour);
        // The size behaviours are removed because FitToProfile alone decides the size and scale of
        // the copy.
        foreach (var c in copy.GetAll<MatchPanelSize>())
            Objects.DestroyNow(c);
        foreach (var c in copy.GetAll<PcPanelSize>())
            Objects.DestroyNow(c);
        // The labels get their text from TryShowCopy, so nothing that writes localized text may
        // stay on them.
        foreach (var c in copy.GetAllInChildren<LocalizedText>(includeHidden: true))
            Objects.DestroyNow(c);
        copy.Name = "ProfileInfoPanel";
        var labels = copy.GetAllInChildren<TextLabel>(includeHidden: true);
        _title = labels.FirstOrDefault(l => l.Node.Name == "TitleText");
        _body = labels.FirstOrDefault(l => l.Node.Name == "Info Text");
        var ok = copy.GetAllInChildren<Button>(includeHidden: true).FirstOrDefault(b => b.Node.Name == "OkButton");
        _scroll = copy.GetInChildren<ScrollView>(includeHidden: true);
        if (_title == null || _body == null)
        {
            // Without both labels the clone is useless. The fields are cleared as well, so that no
            // reference to the destroyed labels remains.
            Objects.DestroyNow(copy);
            _title = _body = null;
            return;
        }
        if (ok != null)
        {
            // The cloned button must close this box only, so listeners that came with it are
            // dropped before HideNow is added.
            ok.OnClick.RemoveAllListeners();
            ok.OnClick.AddListener(HideNow);
        }
        _title.Wrap = false;
        _title.Overflow = TextOverflowMode.Overflow;
        // The title stays on one line and shrinks to fit its width, from its original font size
        // down to 14 at the least.
        _title.MaxSize = _title.FontSize;
        _title.MinSize = 14;
        _title.AutoSize = true;
        // The bullets read down the left edge, as the plain box shows them.
        _body.Alignment = HorizontalAlign.Left;
        _fitRt = (RectTransform)copy.Transform;
        _fitRt.AnchorMin = _fitRt.AnchorMax = _fitRt.Pivot = new(0.5f);
        _fitProfile = (RectTransform)profileRoot.Transform;
        // Read after both anchors were brought to one point, where SizeDelta stands for the
        // panel's size itself and not for a difference from its parent.
        _fitSize = _fitRt.SizeDelta;
        _fitTitle = _title.RectTransform;
        _fitOk = ok?.Node.Transform as RectTransform;
        _fitScroll = _scroll?.Node.Transform as RectTransform;
        // The fitting below measures its pieces from the copy's centre, whatever edge the rank help hung them from.
        foreach (var piece in new[] { _fitTitle, _fitOk, _fitScroll })
            HangFromCentre(piece, _fitRt);
        // Set after the title was hung from its centre, so the new width spreads evenly to both
        // sides.
        _title.RectTransform.SizeDelta = new(540, _title.RectTransform.SizeDelta.Y);
        _fitTitleY = _fitTitle.AnchoredPosition.Y;
        _fitOkY = _fitOk?.AnchoredPosition.Y ?? 0;
        _fitScrollSize = _fitScroll?.SizeDelta ?? Vector2.Zero;
        _fitScrollPos = _fitScroll?.AnchoredPosition ?? Vector2.Zero;
        _fitBar = _scroll?.VerticalScrollbar?.Node.Transform as RectTransform;
        _fitBarH = _fitBar?.SizeDelta.Y ?? 0;
        _panel = copy;
        FitToProfile();
        copy.SetActive(false);
    }

    /// <summary>Lays the copy exactly over the profile panel, whatever scale either has.</summary>
    void FitToProfile()
    {
        if (_fitRt == null || _fitProfile.Alive() is not { } profile)
            return;
        // World scale of the root canvas, used to turn the profile's world size into canvas units.
        // A scale of zero or less is replaced by 1 to keep the divisions below valid.
        var s = _fitRt.Node.GetInParent<Canvas>(includeHidden: true)?.RootCanvas.Node.Transform.LossyScale.X ?? 1;
        if (s <= 0)
            s = 1;
        var scale = profile.LossyScale;
        var w = profile.Rect.Width * scale.X / s;
        var h = profile.Rect.Height * scale.Y / s;
        if (Math.Min(w, h) < 10)
            (w, h) = (FallbackWidth, FallbackHeight);
        // The width is matched by scaling and the height by resizing, so text keeps its
        // proportions. With a 600 by 400 copy over a 900 by 750 profile, k is 1.5 and the copy
        // becomes 600 by 500, which shows as 900 by 750.
        var k = w / Math.Max(1, _fitSize.X);
        _fitRt.SizeDelta = new(_fitSize.X, h / k);
        _fitRt.LocalScale = new(k, k, 1);
        var corners = new Vector3[4];
        profile.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their midpoint is the profile's centre
        // whatever its pivot is. The copy's pivot is its own centre, and its depth is left alone.
        _fitRt.Position = new((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2, _fitRt.Position.Z);
        // Half of the added height: the title moves up by it and the OK button down by it, so both
        // keep their distance to the edges. Growing from 400 to 500 gives 50 each; a shorter
        // profile gives a negative value and draws them inwards.
        var e = (h / k - _fitSize.Y) / 2;
        if (_fitTitle != null)
            _fitTitle.AnchoredPosition = new(_fitTitle.AnchoredPosition.X, _fitTitleY + e);
        if (_fitOk != null)
            _fitOk.AnchoredPosition = new(_fitOk.AnchoredPosition.X, _fitOkY - e);
        if (_fitScroll == null || _fitOk == null || _fitTitle == null)
            return;
        // The scroll view fills the space from 4 units below the title to 6 units above the OK
        // button, and never gets lower than 60.
        var top = _fitTitle.AnchoredPosition.Y - _fitTitle.SizeDelta.Y / 2 - 4;
        var bottom = _fitOk.AnchoredPosition.Y + _fitOk.SizeDelta.Y / 2 + 6;
        _fitScroll.SizeDelta = new(_fitScrollSize.X, Math.Max(60, top - bottom));
        _fitScroll.AnchoredPosition = new(_fitScrollPos.X, (top + bottom) / 2);
        // A bar stretched along its scroll view follows it by itself.
        if (_fitBar != null && _fitBar.AnchorMin.Y == _fitBar.AnchorMax.Y)
            _fitBar.SizeDelta = new(_fitBar.SizeDelta.X, _fitScroll.SizeDelta.Y);
    }

    /// <summary>Re-anchors a direct child at the centre of its parent, keeping the rectangle it covers now.</summary>
    internal static void HangFromCentre(RectTransform? piece, RectTransform parent)
    {
        // Only direct children can be converted, since the sum below mixes the piece's local
        // position with its parent's rectangle. Others keep their anchors.
        if (piece == null || piece.ParentRect != parent)
            return;
        var rect = piece.Rect;
        var local = piece.LocalPosition;
        // The local position is that of the pivot, and the rectangle's centre is relative to the
        // pivot. A piece 40 high with its pivot on the top edge at Y 150 has its centre at 150 -
        // 20 = 130, measured from a parent centred on 0.
        var centre = new Vector2(local.X + rect.Center.X, local.Y + rect.Center.Y) - parent.Rect.Center;
        piece.Anchoring = new RectAnchoring
        {
            AnchorMin = new(0.5f),
            AnchorMax = new(0.5f),
            Pivot = new(0.5f),
            SizeDelta = rect.Size,
            AnchoredPosition = centre,
        };
    }

    void ShowFallback(bool viewingSelf)
    {
        if (_root.Alive() == null)
            BuildFallback();
        // Scale relative to a screen 720 pixels high, held between 1 and 3. At 1920 by 1080 it is
        // 1.5, which gives a padding of 36, a width of 960 and a starting font size of 25.5
        // rounded to 26.
        var a = Math.Clamp(Screen.Height / 720f, 1, 3);
        var pad = 24 * a;
        var width = Math.Min(0.92f * Screen.Width, 640 * a);
        _fallbackText!.Text = "<b>" + Title + "</b>\n\n" + Body(viewingSelf);
        // The plain box has no scroll view: on a short screen its text shrinks until all of it fits.
        var size = MathF.Round(17 * a, MidpointRounding.ToEven);
        var room = 0.9f * Screen.Height - 2 * pad;
        _fallbackText.FontSize = size;
        // Measured at the width left inside the padding, the same width at which the label wraps
        // once the offsets below are set.
        var textHeight = _fallbackText.GetPreferredValues(_fallbackText.Text, width - 2 * pad).Y;
        while (textHeight > room && size > SmallestFallbackSize)
        {
            _fallbackText.FontSize = --size;
            textHeight = _fallbackText.GetPreferredValues(_fallbackText.Text, width - 2 * pad).Y;
        }
        // The box is as high as its text plus padding, but at most nine tenths of the screen, even
        // if the text is still taller at the smallest font size.
        var height = 2 * pad + Math.Min(textHeight, 0.9f * Screen.Height - 2 * pad);
        _box!.SizeDelta = new(width, height);
        _fallbackText.RectTransform.OffsetMin = new(pad, pad);
        _fallbackText.RectTransform.OffsetMax = new(-pad, -pad);
        _root!.SetActive(true);
    }

    void BuildFallback()
    {
        var canvasNode = new Node("ProfileInfoCanvas", Node, new RectTransform());
        var canvas = canvasNode.Add<Canvas>();
        canvas.SortingOrder = FallbackOrder;
        canvas.ReceivesPointer = true;
        // One canvas unit is one pixel here, which is why ShowFallback scales its sizes by the
        // screen height itself.
        canvasNode.Add<CanvasScaler>().Mode = ScaleMode.ConstantPixelSize;
        _root = new Node("Root", canvasNode, new RectTransform());
        Stretch((RectTransform)_root.Transform);
        // The half-dark image covers the whole screen and gives the button on the same node its
        // press area.
        _root.Add<Image>().Color = new Color(0, 0, 0, 0.45f);
        var close = _root.Add<Button>();
        close.Transition = Transition.None;
        close.OnClick.AddListener(HideNow);
        var box = new Node("Box", _root, new RectTransform());
        _box = (RectTransform)box.Transform;
        _box.AnchorMin = _box.AnchorMax = _box.Pivot = new(0.5f);
        var image = box.Add<Image>();
        image.Color = new Color(0.12f, 0.12f, 0.14f, 0.98f);
        // Presses on the box reach the root's button too: any press closes the box.
        image.RaycastTarget = false;
        var text = new Node("Text", box, new RectTransform());
        Stretch((RectTransform)text.Transform);
        _fallbackText = text.Add<TextLabel>();
        _fallbackText.RichText = true;
        _fallbackText.Alignment = HorizontalAlign.Left;
        _fallbackText.VerticalAlignment = VerticalAlign.Top;
        _fallbackText.Color = Color.White;
        _fallbackText.Wrap = true;
        _fallbackText.Overflow = TextOverflowMode.Overflow;
        _fallbackText.RaycastTarget = false;
        // Stays hidden until ShowFallback has given the box its text and size.
        _root.SetActive(false);
    }

    static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
    }
}
