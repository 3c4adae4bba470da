/*
 * Draws the messages of the current tab as cloned rows and turns presses on them into links,
 * replies, reports and nation panels. Showing the panel or switching tabs clears that tab's unread
 * mark and calls DisplayMessages, which rebuilds the rows unseen; SizeBodiesNextFrame gives them
 * their heights a frame later and reveals them. Each row carries its record in a MessageEntryTag,
 * from which CheckMessageEntryClick learns what was pressed. currentTab steers the texts, the post
 * button and the list's height, so it must be set before any of them is refreshed. ApplyPcLayout
 * runs before each drawing and works from design values recorded on its first pass.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Profiles;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Chat;

// What the Messages panel shows: three tabs with their unread glow, the list of the tab on show, the post button,
// and what a press on a message does. What players wrote (Nation and Incoming) is shown literally; the Game tab's
// texts are the game's own and keep their tags, their map and nation links styled.
public partial class MessagesPanel
{
    /// <summary>
    /// The longest gap, in seconds, between two presses on one header that still opens the nation's
    /// panel.
    /// </summary>
    public const float DoubleClickThreshold = 0.35f;
    public const float PhoneRowScale = 1.5f, PcRowScale = 1.35f, PcTabScale = 1.4f, PcPostScale = 1.15f;
    public const float ListExtraDownPc = 62, ListExtraDownPhone = 48, PostButtonTextBoost = 1.5f;
    public const string LinkColor = "#FFD633";
    // The header picture: 46 pixels high, its left 50 a round cap with the new-message dot, 20 across, 25.5 in.
    const float BulbArtHeight = 46, BulbWidth = 50, BulbDot = 20, BulbDotCentre = 25.5f;

    public Button? nationTab, othersTab, gameTab;
    public Sprite? activeTabSprite, inactiveTabSprite, tabAlertSprite;
    public float tabGlowSpeed = 0.7f;
    public Image? nationGlow, othersGlow, gameGlow;
    public Node? messageTemplate;
    public RectTransform? messageListContent;
    public ScrollView? messageScrollView;
    public Button? postButton;

    /// <summary>
    /// Frames left in which LateUpdate holds the list at its top; DisplayMessages sets it to 3.
    /// </summary>
    int _scrollToTopFrames;
    float _lastClickTime = -1;
    Node? _lastClickedEntry;
    /// <summary>
    /// The nation last picked by a press in the Others tab, offered as recipient by the post
    /// button; null until one is picked.
    /// </summary>
    string? _replyNation;
    /// <summary>
    /// The list's edges as first seen by ApplyPcLayout. Offsets are added to these and not to the
    /// current edges, which would drift further with each drawing.
    /// </summary>
    float? _designListBottom, _designListTop;
    readonly Dictionary<Button, (float Y, float Height)> _pcTabDesign = [];
    CanvasGroup? _listGroup;
    bool _started;

    /// <summary>
    /// Matches links whose target starts with nationinfo: or tile:, each up to the nearest closing
    /// tag, so two links in one text stay apart. Other links are left unstyled.
    /// </summary>
    static readonly Regex LinkTag = new("<link=\"((?:nationinfo|tile):[^\"]*)\">(.*?)</link>", RegexOptions.Compiled);

    /// <summary>The record a displayed entry shows.</summary>
    public sealed class MessageEntryTag : Component
    {
        public Message? message;
    }

    bool IsShown => Node.ActiveInHierarchy;

    public static bool IsPhone => Screen.IsPhone;

    /// <summary>
    /// How much further down the list reaches in the Game tab, where the post button is hidden and
    /// leaves its room free; 0 in the other tabs or without an instance.
    /// </summary>
    public static float ListExtraDown => Instance is { currentTab: MessageTab.Game } ? (IsPhone ? ListExtraDownPhone : ListExtraDownPc) : 0;

    public static MessageComposer? Composer => Objects.FindFirst<MessageComposer>(includeHidden: true);

    protected override void Start()
    {
        // OnEnable leaves the first showing to Start, as the list's group and the listeners are
        // not set up before it; later showings go through OnEnable.
        _started = true;
        nationTab?.OnClick.AddListener(() => SwitchTab(MessageTab.Nation));
        othersTab?.OnClick.AddListener(() => SwitchTab(MessageTab.Others));
        gameTab?.OnClick.AddListener(() => SwitchTab(MessageTab.Game));
        postButton?.OnClick.AddListener(OnPostMessageClicked);
        if (IsPhone && postButton != null)
            BoostPostText(postButton);
        if (messageScrollView?.Node is { } list)
            _listGroup = list.Get<CanvasGroup>() ?? list.Add<CanvasGroup>();
        // The glows follow the unread marks from the first showing on.
        UpdateGlows();
        UpdatePostButton();
        OnShown();
    }

    protected override void OnEnable()
    {
        if (_started)
            OnShown();
    }

    void OnShown()
    {
        ClearTabUnread(currentTab);
        DisplayMessages();
    }

    /// <summary>
    /// If the panel is hidden between DisplayMessages and SizeBodiesNextFrame, the list would be
    /// left at alpha 0; this makes it visible again.
    /// </summary>
    protected override void OnDisable()
    {
        if (_listGroup != null)
            _listGroup.Alpha = 1;
    }

    /// <summary>
    /// Multiplies the sizes in place, so it must run once per button; Start is its one caller.
    /// Halves round to the even number: 19 becomes 28.5 and then 28, 21 becomes 31.5 and then 32.
    /// </summary>
    static void BoostPostText(Button post)
    {
        foreach (var label in post.Node.GetAllInChildren<TextLabel>(true))
        {
            label.FontSize = MathF.Round(label.FontSize * PostButtonTextBoost, MidpointRounding.ToEven);
            label.MinSize *= PostButtonTextBoost;
            label.MaxSize *= PostButtonTextBoost;
            label.Wrap = false;
            label.Overflow = TextOverflowMode.Overflow;
        }
    }

    /// <summary>The PC sizing runs before every drawing while the panel shows; it writes only what changed.</summary>
    protected override void OnBeforeCanvasDraw()
    {
        if (IsShown)
            ApplyPcLayout();
    }

    public void SwitchTab(MessageTab tab)
    {
        if (tab == currentTab)
            return;
        // Set first, because the calls below read currentTab to choose the messages, the way they
        // are shown and the post button's state.
        currentTab = tab;
        ClearTabUnread(tab);
        DisplayMessages();
        UpdatePostButton();
    }

    public void UpdatePostButton()
    {
        postButton?.Node.SetActive(currentTab != MessageTab.Game);
        // The list's lower edge depends on the tab through ListExtraDown, so it is laid out again
        // along with the button.
        ApplyPcLayout();
    }

    void UpdateGlows()
    {
        if (nationGlow != null) nationGlow.Node.SetActive(nationHasUnread);
        if (othersGlow != null) othersGlow.Node.SetActive(othersHasUnread);
        if (gameGlow != null) gameGlow.Node.SetActive(gameHasUnread);
    }

    /// <summary>Links of the game's own texts, underlined and gold.</summary>
    public static string StyleLinks(string? text) =>
        string.IsNullOrEmpty(text) ? text ?? "" : LinkTag.Replace(text, "<link=\"$1\"><u><color=" + LinkColor + ">$2</color></u></link>");

    /// <summary>
    /// The tab on show, not the record, decides the treatment, so this is only right for messages
    /// of the current tab. Players' texts pass through ChatText.Outside and the profanity filter
    /// and get no link styling.
    /// </summary>
    internal string ShownContent(Message m) => currentTab == MessageTab.Game
        ? StyleLinks(m.content)
        : ProfanityFilter.Clean(ChatText.Outside(m.content));

    internal string ShownSender(Message m) => currentTab == MessageTab.Game ? DisplaySender(m.sender) : ChatText.Outside(DisplaySender(m.sender));

    /// <summary>
    /// Rebuilds the list from nothing. While the panel shows, the rows stay transparent until their
    /// heights are known; while it is hidden no sizing is started, and OnShown calls this again at
    /// the next showing.
    /// </summary>
    public void DisplayMessages()
    {
        if (messageListContent == null || messageTemplate == null)
            return;
        if (_listGroup != null)
            _listGroup.Alpha = IsShown ? 0 : 1;
        // A copy of the children is walked, as destroying one changes the collection itself.
        foreach (var child in messageListContent.Node.Children.ToList())
            Objects.DestroyNow(child);
        foreach (var m in GetCurrentTabMessages())
            CreateMessageEntry(m);
        if (IsShown)
            StartRoutine(SizeBodiesNextFrame());
        _scrollToTopFrames = 3;
    }

    float RowScale => IsPhone ? PhoneRowScale : PcRowScale;

    void CreateMessageEntry(Message m)
    {
        var entry = Objects.Clone(messageTemplate!, messageListContent!.Node);
        entry.Name = "MessageEntry";
        entry.SetActive(true);
        var k = RowScale;
        // Only heights above zero are scaled; zero or negative ones are kept as they stand. The
        // scaling starts from a fresh clone each time, so it does not build up over redraws.
        foreach (var layout in entry.GetAllInChildren<LayoutElement>(true))
        {
            if (layout.PreferredHeight > 0) layout.PreferredHeight *= k;
            if (layout.MinHeight > 0) layout.MinHeight *= k;
        }
        foreach (var label in entry.GetAllInChildren<TextLabel>(true))
        {
            label.FontSize = MathF.Round(label.FontSize * k, MidpointRounding.ToEven);
            label.MaxSize *= k;
            label.MinSize *= k;
        }
        if (entry.Find("Header/NewDot") is { } dot)
        {
            var rt = dot.Rect();
            rt.SizeDelta *= k;
            dot.SetActive(m.isNew);
        }
        // Runs after the dot has been scaled, since for the expected header picture it replaces
        // the dot's size and place with ones taken from the header's height.
        RoundTheBulb(entry.Find("Header"));
        if (entry.Find("Header/SenderText")?.Get<TextLabel>() is { } sender)
        {
            sender.Text = ShownSender(m);
            if (sender.Node.Get<LayoutElement>() is { } e)
            {
                // The name column is fixed so that senders line up: 175 * 1.35 = 236.25 on a PC,
                // and 175 * 1.5 / 1.2 = 218.75 on a phone.
                e.PreferredWidth = IsPhone ? 175 * k / 1.2f : 175 * k;
                e.FlexibleWidth = 0;
            }
        }
        if (entry.Find("Header/DateText")?.Get<TextLabel>() is { } date)
            date.Text = ChatText.Outside(m.date);
        if (entry.Find("Body/MessageText")?.Get<TextLabel>() is { } text)
            text.Text = ShownContent(m);
        // Ties the row to its record, which CheckMessageEntryClick reads back when the row is
        // pressed.
        entry.Add<MessageEntryTag>().message = m;
    }

    // The five pieces of the header art, cut once from the picture they came from and shared by every entry.
    static Sprite? _hdrSrc, _hdrTop, _hdrMid, _hdrBot, _hdrBar;

    /// <summary>
    /// The header picture is a round cap (the bulb that holds the new-message dot) and a bar. Grown with the entry, a
    /// stretched picture would squash the cap into an oval: the header is drawn instead from a bar stretched along it
    /// and a cap of three pieces at its left that a <see cref="BulbFit"/> keeps in proportion. Headers with any other
    /// picture stay as designed.
    /// </summary>
    static void RoundTheBulb(Node? header)
    {
        // Goes on only for a picture about 46 high and more than 54 wide, as the cuts below count
        // on those measures and need some bar left beside the cap.
        if (header?.Get<Image>() is not { Sprite: { } art } image || art.Rect.Width <= BulbWidth + 4 || MathF.Abs(art.Rect.Height - BulbArtHeight) > 0.5f)
            return;
        // The pieces are cut again only when the picture differs from the last one; rows that
        // share it share the sprites.
        if (_hdrSrc != art)
        {
            // Rows are counted from the picture's top; the texture's row 0 is its bottom.
            var r = art.Rect;
            // Turns a distance from the top into a height from the bottom. In a picture 46 high
            // starting at 0, the piece 42 down and 4 high begins at 46 - 42 - 4 = 0, the lowest
            // rows.
            Sprite Cut(float x, float fromTop, float w, float h, Vector2 pivot, Vector4 border = default) =>
                Sprite.Create(art.Texture, new Rect(r.X + x, r.YMax - fromTop - h, w, h), pivot, art.PixelsPerUnit, border);
            _hdrTop = Cut(0, 0, BulbWidth, 4, new(0.5f));
            // The middle is rows 6 to 44, laid where rows 4 to 42 would stand: the picture draws its cap two rows
            // lower than its bar to meet it, so the ring and the bar's edges run on without a step.
            _hdrMid = Cut(0, 6, BulbWidth, 38, new(0.5f));
            _hdrBot = Cut(0, 42, BulbWidth, 4, new(0.5f));
            // The bar keeps the picture's own edges on its right, top and bottom as it stretches.
            _hdrBar = Cut(BulbWidth, 0, r.Width - BulbWidth, r.Height, new(0, 0.5f), art.Border with { X = 0 });
            _hdrSrc = art;
        }
        static Image Piece(string name, Node parent, Sprite sprite, RectAnchoring place, bool sliced = false)
        {
            var node = new Node(name, parent, new RectTransform());
            node.Rect().Anchoring = place;
            var piece = node.Add<Image>();
            piece.Sprite = sprite;
            piece.Type = sliced ? ImageType.Sliced : ImageType.Simple;
            piece.PreserveAspect = false;
            piece.RaycastTarget = false;
            return piece;
        }
        var whole = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f) };
        var bar = Piece("BarFill", header, _hdrBar!, whole, sliced: true);
        // Siblings are drawn in order, so the bar goes first and the cap second: the cap covers
        // the bar, and the dot and the sender's name stay on top of both.
        bar.Node.SetAsFirstSibling();
        var cap = new Node("BulbCap", header, new RectTransform());
        cap.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = new(0, 1), Pivot = new(0, 0.5f), SizeDelta = new(BulbWidth, 0) };
        cap.SetSiblingIndex(1);
        var top = Piece("Top", cap, _hdrTop!, new RectAnchoring { AnchorMin = new(0, 1), AnchorMax = Vector2.One, Pivot = new(0.5f, 1), SizeDelta = new(0, 4) });
        var bottom = Piece("Bottom", cap, _hdrBot!, new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = new(1, 0), Pivot = new(0.5f, 0), SizeDelta = new(0, 4) });
        var middle = Piece("Middle", cap, _hdrMid!, new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f), OffsetMin = new(0, 4), OffsetMax = new(0, -4) });
        // The header's own picture is only made transparent, as the pieces now draw it; the
        // component and its sprite stay in place.
        image.Color = image.Color with { A = 0 };
        var dot = header.Find("NewDot")?.Transform as RectTransform;
        // Anchored to the middle of the left edge, from which Fit measures the dot's position.
        if (dot != null)
            dot.Anchoring = new RectAnchoring { AnchorMin = new(0, 0.5f), AnchorMax = new(0, 0.5f), Pivot = new(0.5f), SizeDelta = dot.SizeDelta };
        var sender = header.Find("SenderText")?.Transform as RectTransform;
        var fit = header.Get<BulbFit>() ?? header.Add<BulbFit>();
        fit.cap = cap.Rect();
        (fit.top, fit.mid, fit.bot, fit.bar, fit.dot, fit.sender) = (top.RectTransform, middle.RectTransform, bottom.RectTransform, bar.RectTransform, dot, sender);
        fit.senderLeft0 = sender?.OffsetMin.X ?? 0;
        // The parts are assigned only after the component has been added, so the first fit is
        // called here and not left to OnEnable.
        fit.Fit();
    }

    /// <summary>Keeps a header's round cap, dot and sender in the proportions of the header picture at any height.</summary>
    public sealed class BulbFit : Behaviour
    {
        public RectTransform? cap, top, mid, bot, bar, dot, sender;
        /// <summary>
        /// The sender's left edge as designed, the least it may have; Fit moves the name further
        /// right when the cap grows.
        /// </summary>
        public float senderLeft0;

        protected override void OnEnable() => Fit();

        protected override void OnSizeChanged() => Fit();

        /// <summary>
        /// Scales the parts by the header's height over 46. A header 69 high gives 1.5: a cap 75
        /// wide with ends 6 high, a dot 30 across centred 38.25 in, and a name that starts at least
        /// 69 in. Missing parts are skipped, and a height below 1 is refused, as 1 / a would grow
        /// without bound.
        /// </summary>
        public void Fit()
        {
            if (Node.Transform is not RectTransform header || header.Rect.Height < 1)
                return;
            var a = header.Rect.Height / BulbArtHeight;
            if (cap != null)
                cap.SizeDelta = new(BulbWidth * a, 0);
            if (top != null)
                top.SizeDelta = new(0, 4 * a);
            if (bot != null)
                bot.SizeDelta = new(0, 4 * a);
            if (mid != null)
            {
                mid.OffsetMin = new(0, 4 * a);
                mid.OffsetMax = new(0, -4 * a);
            }
            if (bar != null)
            {
                bar.OffsetMin = bar.OffsetMin with { X = BulbWidth * a };
                // The inverse ratio lets the sliced bar's borders grow with the header, so they
                // keep meeting the cap's edges.
                if (bar.Node.Get<Image>() is { } barImage)
                    barImage.PixelsPerUnitMultiplier = 1 / a;
            }
            if (dot != null)
            {
                dot.SizeDelta = new(BulbDot * a, BulbDot * a);
                dot.AnchoredPosition = new(BulbDotCentre * a, -0.5f * a);
            }
            if (sender != null)
                sender.OffsetMin = sender.OffsetMin with { X = MathF.Max(senderLeft0, BulbArtHeight * a) };
        }
    }

    IEnumerator SizeBodiesNextFrame()
    {
        // The rows' widths are known only after a layout pass, and the wrapped height of a text
        // depends on its width.
        yield return null;
        if (messageListContent == null)
            yield break;
        // On a PC the margins and the least height stay unscaled here, although the row's fonts
        // grow by PcRowScale.
        var k = IsPhone ? PhoneRowScale : 1f;
        foreach (var entry in messageListContent.Node.Children)
        {
            if (entry.Find("Body") is not { } body || body.Find("MessageText")?.Get<TextLabel>() is not { } text)
                continue;
            // A body 400 wide leaves 380 for the text on a PC and 370 on a phone; a body without a
            // width yet is taken as 400. The height is the text's plus 10, at least 40, with both
            // figures times 1.5 on a phone.
            var width = body.Rect().Rect.Width > 0 ? body.Rect().Rect.Width - 20 * k : 400 - 20 * k;
            var height = MathF.Max(40 * k, text.GetPreferredValues(text.Text, width).Y + 10 * k);
            if (body.Get<LayoutElement>() is { } layout)
                layout.PreferredHeight = height;
            else
                body.Rect().SizeDelta = body.Rect().SizeDelta with { Y = height };
        }
        // The new heights are laid out before the alpha returns, so the rows are not seen jumping
        // into place.
        LayoutRebuilder.RebuildNow(messageListContent);
        if (_listGroup != null)
            _listGroup.Alpha = 1;
    }

    /// <summary>
    /// Holds the top for several frames, because the content's height still changes when the bodies
    /// are sized a frame after the rebuild.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_scrollToTopFrames > 0 && messageScrollView != null)
        {
            _scrollToTopFrames--;
            messageScrollView.VerticalNormalizedPosition = 1;
        }
    }

    protected override void Update()
    {
        // The sine is mapped to a range from 0.35 to 1, so an alerted tab does not vanish. At the
        // speed of 0.7 one full pulse takes 2 / 0.7, about 2.9 seconds.
        var pulse = 0.35f + 0.65f * (0.5f + 0.5f * MathF.Sin((float)Time.Elapsed * tabGlowSpeed * MathF.PI));
        TabLook(nationTab, MessageTab.Nation, pulse);
        TabLook(othersTab, MessageTab.Others, pulse);
        TabLook(gameTab, MessageTab.Game, pulse);
        if (Input.GetMouseButtonDown(0))
            CheckMessageEntryClick();
    }

    void TabLook(Button? tab, MessageTab which, float pulse)
    {
        if (tab?.TargetGraphic is not Image image)
            return;
        // The tab on show does not pulse, even if marked unread. Without an alert sprite a tab
        // keeps its plain look, and a missing plain sprite leaves the current one.
        if (HasUnread(which) && which != currentTab && tabAlertSprite != null)
        {
            image.Sprite = tabAlertSprite;
            image.Color = Color.White with { A = pulse };
        }
        else
        {
            image.Sprite = which == currentTab ? activeTabSprite ?? image.Sprite : inactiveTabSprite ?? image.Sprite;
            image.Color = Color.White;
        }
    }

    /// <summary>
    /// In the Others tab the last picked nation is filled in, or nothing if none was picked; in the
    /// Nation tab the own nation is. The Game tab opens nothing.
    /// </summary>
    public void OnPostMessageClicked()
    {
        if (Composer is not { } composer)
            return;
        if (currentTab == MessageTab.Others)
            composer.OpenComposer(_replyNation ?? "", null);
        else if (currentTab == MessageTab.Nation)
            composer.OpenComposer(composer.NationName, null);
    }

    /// <summary>
    /// A message without a nation name leaves the earlier pick standing.
    /// </summary>
    public void PickReplyNation(Message m)
    {
        if (string.IsNullOrEmpty(m.linkedNationName))
            return;
        _replyNation = m.linkedNationName;
        Composer?.SetRecipientIfOpen(_replyNation);
    }

    /// <summary>
    /// Tries the meanings of a press in turn: a link under the pointer, then the record's tile,
    /// then, in the Others tab only, reply, report and nation panel. The first two end the search.
    /// </summary>
    void CheckMessageEntryClick()
    {
        // Presses belonging to the nation panel, the pop-up or the report dialog must not also act
        // on a message beneath them.
        if (messageListContent == null || messageScrollView == null || !IsShown || NationInfoPanel.IsOpen
            || MessageActionMenu.IsPointerInside() || ReportDialog.IsOpen)
            return;
        var point = Input.MousePosition;
        var viewport = messageScrollView.Viewport ?? (RectTransform)messageScrollView.Transform;
        // Rows scrolled out of view keep their rectangles, so a point outside the viewport could
        // otherwise hit one that cannot be seen.
        if (!viewport.ContainsWorldPoint(point))
            return;
        var entry = messageListContent.Node.Children.FirstOrDefault(e => e.ActiveSelf && e.Rect().ContainsWorldPoint(point));
        if (entry?.Get<MessageEntryTag>()?.message is not { } m)
            return;
        var text = entry.Find("Body/MessageText")?.Get<TextLabel>();
        if (text?.FindLink(point) is { } link)
        {
            if (link.StartsWith("nationinfo:", StringComparison.Ordinal))
            {
                NationInfoPanel.ShowByName(SessionData.WorldId, link["nationinfo:".Length..]);
                return;
            }
            // Needs exactly two whole numbers: tile:12,7 goes to column 12, row 7 of the vector,
            // while tile:12 falls through to the checks below.
            if (link.StartsWith("tile:", StringComparison.Ordinal) && link["tile:".Length..].Split(',') is [var xs, var ys]
                && int.TryParse(xs, out var x) && int.TryParse(ys, out var y))
            {
                GoToTile(new Vector2Int(x, y));
                return;
            }
        }
        if (m.hasTileLink)
        {
            // When the text has its own tile link, only that link may be pressed; without one, a
            // press anywhere on the row goes to the record's tile.
            if (text != null && text.Text.Contains("<link=\"tile:", StringComparison.Ordinal))
                return;
            GoToTile(new Vector2Int(m.linkedTileX, m.linkedTileY));
            return;
        }
        if (currentTab != MessageTab.Others)
            return;
        PickReplyNation(m);
        var header = entry.Find("Header");
        var onHeader = header != null && header.Rect().ContainsWorldPoint(point);
        // The body offers a report, and only against another nation; the header is kept for the
        // double press that opens the nation's panel.
        if (!string.IsNullOrEmpty(m.linkedNationId) && m.linkedNationId != SessionData.NationId && !onHeader)
        {
            var nationId = m.linkedNationId;
            // False means the pop-up has no art to draw with, so the report dialog is opened
            // directly.
            if (!MessageActionMenu.Show(point, "Report", () => AskToReport(nationId, m)))
                AskToReport(nationId, m);
        }
        if (!string.IsNullOrEmpty(m.linkedNationId) && onHeader)
        {
            var now = Time.UnscaledElapsed;
            // Both presses must hit the same row node: at 10.0 and 10.3 seconds they make a pair,
            // at 10.0 and 10.4 the second starts a new one. A redraw in between makes new nodes
            // and so breaks the pair.
            if (_lastClickedEntry == entry && _lastClickTime >= 0 && now - _lastClickTime < DoubleClickThreshold)
            {
                // Forgetting the pair makes a third quick press count as a first one.
                _lastClickedEntry = null;
                _lastClickTime = -1;
                NationInfoPanel.Instance?.Show(SessionData.WorldId, m.linkedNationId, m.linkedNationName);
            }
            else
            {
                _lastClickedEntry = entry;
                _lastClickTime = (float)now;
            }
        }
    }

    /// <summary>
    /// Centres the map on the tile and ends any drag under way, then closes the side panels so the
    /// map can be seen; without their manager only this panel is hidden.
    /// </summary>
    public void GoToTile(Vector2Int tile)
    {
        var camera = Camera.Main?.Node.Get<CameraController>() ?? Objects.FindFirst<CameraController>();
        camera?.CenterOnTile(tile);
        camera?.CancelDrag();
        if (Objects.FindFirst<SidePanelManager>() is { } manager)
            manager.CloseAllPanels(null);
        else
            Node.SetActive(false);
    }

    public void AskToReport(string? nationId, Message m)
    {
        if (string.IsNullOrEmpty(nationId))
            return;
        var name = SenderUsername(m);
        // Taken when the dialog opens, so the report goes to the message's world even if the
        // session changes before a reason is given.
        var world = SessionData.WorldId;
        if (!ReportDialog.Show(name, reason => _ = SendReportAsync(world, nationId, name, reason)))
            Log.Warning("[Messages] no ConfirmationDialog in the scene - the report box could not be built");
    }

    /// <summary>
    /// Sends the report and tells the outcome in the General channel. An exception is only logged;
    /// a refusal shows the service's last error, or a general text if there is none.
    /// </summary>
    static async Task SendReportAsync(string? world, string nationId, string name, string reason)
    {
        bool ok;
        try
        {
            ok = await ServerServiceLocator.Service.ReportNationAsync(world, nationId, reason);
        }
        catch (Exception e)
        {
            Log.Warning("[Messages] The report could not be sent: " + e.Message);
            return;
        }
        var error = NetworkServerService.LastReportError;
        MultiChannelChatManager.Instance?.AddMessageToChannel(MultiChannelChatManager.ChatChannel.General, ok
            ? "[System] Report submitted for " + ChatText.Outside(name) + "."
            : "[System] " + (string.IsNullOrEmpty(error) ? "Report failed — try again." : ChatText.Outside(error)));
    }

    /// <summary>PC sizing: larger tabs and post button, the list reaching further down in the Game tab.</summary>
    public void ApplyPcLayout()
    {
        // On these layouts the sizes belong to other code, and writing them here would work
        // against it.
        if (IsPhone || MobileUILayout.ManagesMessageList)
            return;
        float tallest = 0;
        foreach (var tab in new[] { nationTab, othersTab, gameTab })
        {
            if (tab == null || !tab.Node.ActiveSelf)
                continue;
            var rt = tab.Node.Rect();
            // The design values are recorded once, before the first change, so repeated passes
            // give the same result.
            if (!_pcTabDesign.TryGetValue(tab, out var design))
                _pcTabDesign[tab] = design = (rt.AnchoredPosition.Y, rt.SizeDelta.Y);
            tallest = MathF.Max(tallest, design.Height);
            // A tab 40 high with a centred pivot grows to 56, 8 at each end. Lowering it by 0.2 *
            // 40 = 8 keeps its top edge in place, and its bottom edge ends 16 lower.
            SetIfChanged(rt, new Vector3(PcTabScale, PcTabScale, 1), rt.AnchoredPosition with { Y = design.Y - 0.2f * design.Height });
        }
        if (postButton != null)
            SetIfChanged(postButton.Node.Rect(), new Vector3(PcPostScale, PcPostScale, 1), null);
        if (messageScrollView?.Node.Rect() is { } list)
        {
            _designListBottom ??= list.OffsetMin.Y;
            _designListTop ??= list.OffsetMax.Y;
            var bottom = _designListBottom.Value - ListExtraDown;
            // The list's top gives way by what the tallest active tab gained below: 0.4 * 40 = 16
            // for a tab designed 40 high.
            var top = _designListTop.Value - 0.4f * tallest;
            if (!Close(list.OffsetMin.Y, bottom)) list.OffsetMin = list.OffsetMin with { Y = bottom };
            if (!Close(list.OffsetMax.Y, top)) list.OffsetMax = list.OffsetMax with { Y = top };
        }
    }

    /// <summary>
    /// The tolerance grows with the values: around 500 a difference of up to 0.0005 counts as
    /// equal, and for values below 1 it is 0.000001. It keeps rounding from causing a write at each
    /// drawing.
    /// </summary>
    static bool Close(float a, float b) => MathF.Abs(a - b) <= 1e-6f * MathF.Max(1, MathF.Max(MathF.Abs(a), MathF.Abs(b)));

    /// <summary>
    /// Writes scale and position only where they differ, comparing X and Y; a null position leaves
    /// the place untouched.
    /// </summary>
    static void SetIfChanged(RectTransform rt, Vector3 scale, Vector2? position)
    {
        if (!Close(rt.LocalScale.X, scale.X) || !Close(rt.LocalScale.Y, scale.Y))
            rt.LocalScale = scale;
        if (position is { } p && (!Close(rt.AnchoredPosition.X, p.X) || !Close(rt.AnchoredPosition.Y, p.Y)))
            rt.AnchoredPosition = p;
    }
}
