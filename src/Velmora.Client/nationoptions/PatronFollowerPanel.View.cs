/*
 * Builds the patron panel's widgets and draws its table. EnsureBuilt runs once and lays the table
 * either into the content area it was given or into a frame it makes itself. To redraw, ClearLines
 * comes first, then PlayerLine and OfferLine add lines from the top down, AddFillers pads the free
 * room, and FinishLines sets the scroll height. These steps share _runningTop and _lineCount, so a
 * redraw that skips the clearing would continue below the old lines. LateUpdate redraws when the
 * visible height changes.
 */
using System.Globalization;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.NationOptions;

// The look of the patron panel: the code strip, two tabs with the offer badge, and the ruled table of lines with its
// message area and status bar, built once the first time the panel opens.
public sealed partial class PatronFollowerPanel
{
    /// <summary>
    /// Distances from the top of the table root. The strip ends at 48 and the tabs start at 54;
    /// they end at 54 + 37 = 91 and the table starts at 94. Changing one height means moving what
    /// lies below it.
    /// </summary>
    const float RootRaise = 6, RootFloor = 2, StripH = 48, TabsTop = 54, TabH = 37, TableTop = 94, HeadH = 22, LineH = 34;
    /// <summary>
    /// The columns end at 13 + 154 = 167, 170 + 132 = 302 and 310 + 132 = 442. In a table 560 wide
    /// a line is 548 wide, so its rightmost button begins at 548 - 8 - 70 = 470, clear of the last
    /// column.
    /// </summary>
    const float NameLeft = 13, NameW = 154, GaveLeft = 170, GotLeft = 310, AmountW = 132;
    const float LineButtonW = 70, LineButtonH = 24, LineButtonEdge = 8, BarW = 10;
    const float StatusSeconds = 5;
    const int BlockerOrder = 999, OwnFrameOrder = 215;
    /// <summary>
    /// Names the first picture of the label's sprite asset and lifts it a little. It works only in
    /// a label with rich text on and a sprite asset set, which Words arranges.
    /// </summary>
    const string CreditIcon = "<voffset=0.38em><sprite=0></voffset>";

    /// <summary>
    /// Turns channels of 0 to 255 into the engine's 0 to 1; 204 becomes 0.8.
    /// </summary>
    static Color Rgba(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    static readonly Color TableGold = Rgba(255, 204, 68, 255), TableMuted = Rgba(206, 190, 164, 255);
    static readonly Color StripFill = Rgba(20, 6, 2, 120), StripEdge = Rgba(190, 140, 60, 150);
    static readonly Color BodyFill = Rgba(14, 4, 0, 70), BodyEdge = Rgba(190, 140, 60, 110);
    static readonly Color HeadFill = Rgba(14, 4, 0, 150), HeadRule = Rgba(216, 168, 72, 230);
    static readonly Color LineDark = Rgba(0, 0, 0, 80), LinePale = Rgba(0, 0, 0, 36);
    static readonly Color OfferFill = Rgba(120, 90, 20, 110), OfferEdge = Rgba(240, 200, 90, 200);
    static readonly Color TabOnFill = Rgba(150, 40, 20, 235), TabOnEdge = Rgba(240, 196, 90, 255);
    static readonly Color TabOffFill = Rgba(20, 6, 2, 150), TabOffEdge = Rgba(150, 112, 50, 180);
    static readonly Color PanelColor = new(0.11f, 0.12f, 0.15f, 0.98f), RowTextColor = new(0.92f, 0.93f, 0.96f, 1);
    static readonly Color AcceptColor = new(0.2f, 0.55f, 0.25f, 1), DeclineColor = new(0.55f, 0.2f, 0.2f, 1), NeutralColor = new(0.28f, 0.3f, 0.36f, 1);
    static readonly Color ButtonTextGold = new(1, 0.8431f, 0, 1), StatusText = new(1, 0.85f, 0.5f, 1);

    public Font? font;
    public SpriteAsset? creditIconAsset;
    /// <summary>
    /// All optional: where one is null, the widget keeps a flat colour.
    /// </summary>
    public Sprite? panelSprite, buttonSprite, removeButtonSprite, codeInputFieldSprite, scrollbarTrackSprite, scrollbarHandleSprite;
    public Vector2 panelSize = new(560, 620);
    public int titleFontSize = 22, bodyFontSize = 15;

    Node? _blocker, _badge, _linesContent, _message, _status;
    TextLabel? _badgeNumber, _codeText, _messageText, _statusText;
    TextField? _codeInput;
    ScrollView? _linesView;
    /// <summary>
    /// Index 0 is Followers and 1 is Your Patrons. The entries are empty until BuildTableLayout
    /// fills them, which is why SetTab checks the label first.
    /// </summary>
    readonly (Image Fill, Image[] Edges, TextLabel Label)[] _tabs = new (Image, Image[], TextLabel)[2];
    /// <summary>
    /// _linesRoom is the visible height the fillers were last worked out for; _runningTop is where
    /// the next line will start.
    /// </summary>
    float _linesRoom, _runningTop;
    int _lineCount;
    /// <summary>
    /// The routine waiting to hide the status bar, or null when none is waiting.
    /// </summary>
    Routine? _statusHide;
    static Sprite? _badgeSprite;

    void EnsureBuilt()
    {
        if (_built)
            return;
        // Set before the work starts, so a nested call returns at once and the close button gets
        // its Hide listener a single time.
        _built = true;
        closeButton.Alive()?.OnClick.AddListener(Hide);
        var host = contentArea.Alive()?.Node ?? BuildStandaloneChrome();
        BuildTableLayout(host);
    }

    /// <summary>
    /// Makes a complete frame for a panel that was given no content area: a dark shade, a centred
    /// box, a title row and a close button. Returns the box's body, which takes the place of the
    /// content area.
    /// </summary>
    Node BuildStandaloneChrome()
    {
        var canvas = Node.Get<Canvas>() ?? Node.Add<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = OwnFrameOrder;
        var shade = Block(Node, "Blocker", new Color(0, 0, 0, 0.55f));
        Fill(shade, 0, 0, 0, 0);
        // The shade catches clicks beside the box and closes the panel. The box is a pointer
        // target as well, so that clicks on it do not reach the shade behind.
        shade.Get<Image>()!.RaycastTarget = true;
        shade.Add<Button>().OnClick.AddListener(Hide);
        var panel = Block(Node, "PatronPanel", PanelColor);
        panel.Get<Image>()!.RaycastTarget = true;
        if (panelSprite is not null)
        {
            panel.Get<Image>()!.Sprite = panelSprite;
            panel.Get<Image>()!.Type = ImageType.Sliced;
            // White leaves the sprite's own colours untinted; the dark panel colour would darken
            // it.
            panel.Get<Image>()!.Color = Color.White;
        }
        var rt = panel.Rect();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
        rt.SizeDelta = panelSize;
        var row = Holder(panel, "TitleRow");
        Across(row, 16, 16, 14, 30);
        var title = AddText(row, "Patrons & Followers", titleFontSize, HorizontalAlign.Left);
        title.Bold = true;
        Across(title.Node, 0, 34, 0, 30);
        var close = AddButton(row, "X", DeclineColor, Hide);
        FromRight(close.Node, 0, 1, 28, 28);
        var inner = Holder(panel, "Body");
        Fill(inner, 16, 16, 16, 52);
        return inner;
    }

    /// <summary>
    /// Reuses the blocker from an earlier opening. If that node has been destroyed, Alive gives
    /// null and a new one is made.
    /// </summary>
    void EnsureIndependentCanvasAndBlocker()
    {
        if (_blocker.Alive() is { } existing)
        {
            existing.SetActive(true);
            return;
        }
        _blocker = PopUpBlocker.Create(Node, "PatronPanelBlocker", BlockerOrder);
    }

    /// <summary>
    /// Lays out strip, tabs, table, message and status bar in drawing order, so the message and the
    /// status bar lie over the lines. The last two calls need the widgets made above them and must
    /// stay at the end.
    /// </summary>
    void BuildTableLayout(Node host)
    {
        // Header and summary labels that the panel may have been given would show along with the
        // table, so they are switched off.
        foreach (var text in (TextLabel?[])[followersHeaderText, patronsHeaderText, summaryTextOverride])
            text.Alive()?.Node.SetActive(false);
        var root = Holder(host, "PatronTable");
        // The negative top inset lets the table reach 6 above its host.
        Fill(root, 0, 0, -RootRaise, RootFloor);

        var strip = Block(root, "CodeStrip", StripFill);
        Across(strip, 0, 0, 0, StripH);
        Edges(strip, StripEdge, 1);
        At(Words(strip, "Your code", 10.5f, TableMuted, HorizontalAlign.Left).Node, 12, 5, 108, 14);
        _codeText = Words(strip, "", 23, TableGold, HorizontalAlign.Left);
        At(_codeText.Node, 12, 18, 108, 27);
        At(TableButton(strip, "Copy", NeutralColor, CopyCode, 11.5f).Node, 124, 11, 72, 26);
        At(Block(strip, "Divider", StripEdge), 209, 8, 1.5f, 32);
        _codeInput = BuildCodeInputField(strip);
        // The right inset of 93 clears the Add button, which covers the span from 5 to 89 off the
        // right edge.
        Across(_codeInput.Node, 221, 93, 9, 30);
        FromRight(TableButton(strip, "Add", AcceptColor, InviteByCode, 12).Node, 5, 10, 84, 28);

        for (var i = 0; i < 2; i++)
        {
            // The click handler needs its own copy: a for loop has one shared variable, and every
            // tab would otherwise select index 2.
            var index = i;
            var tab = Block(root, i == 0 ? "FollowersTab" : "PatronsTab", TabOffFill);
            var trt = tab.Rect();
            // Each tab takes half the width: 0 to 0.5 and 0.5 to 1. Both give up 1.5 on the side
            // where they meet, leaving a gap of 3.
            trt.AnchorMin = new(i * 0.5f, 1);
            trt.AnchorMax = new(i * 0.5f + 0.5f, 1);
            trt.Pivot = new(0, 1);
            trt.OffsetMin = new(i == 0 ? 0 : 1.5f, -TabsTop - TabH);
            trt.OffsetMax = new(i == 0 ? -1.5f : 0, -TabsTop);
            tab.Get<Image>()!.RaycastTarget = true;
            tab.Add<Button>().OnClick.AddListener(() => SelectTab(index));
            var edges = Edges(tab, TabOffEdge, 1.5f);
            var label = Words(tab, i == 0 ? "Followers" : "Your Patrons", 14, TableMuted, HorizontalAlign.Center);
            Fill(label.Node, 8, 8, 2, 2);
            _tabs[i] = (tab.Get<Image>()!, edges, label);
            if (i == 1)
                BuildBadge(tab);
        }

        var table = Block(root, "Table", BodyFill);
        Fill(table, 0, 0, TableTop, 0);
        Edges(table, BodyEdge, 1);
        Across(Block(table, "HeadBand", HeadFill), 0, 0, 0, HeadH);
        // The rule runs from 22 to 23.5, and 23.5 is the top inset BuildLines gives the list, so
        // the first line starts just under it.
        Across(Block(table, "HeadRule", HeadRule), 0, 0, 22, 1.5f);
        At(Words(table, "Player", 11, TableMuted, HorizontalAlign.Left).Node, NameLeft, 4, NameW, 15);
        At(Words(table, "Gave you", 11, TableMuted, HorizontalAlign.Center).Node, GaveLeft, 4, AmountW, 15);
        At(Words(table, "You gave", 11, TableMuted, HorizontalAlign.Center).Node, GotLeft, 4, AmountW, 15);
        BuildLines(table);

        var messageText = AddText(table, "Loading...", 13, HorizontalAlign.Center);
        messageText.Color = TableMuted;
        messageText.Italic = true;
        messageText.Wrap = true;
        _message = messageText.Node;
        _messageText = messageText;
        Across(_message, 40, 40, 48, 64);

        var status = Block(table, "Status", new Color(0, 0, 0, 0.88f));
        var srt = status.Rect();
        srt.AnchorMin = new(0, 0);
        srt.AnchorMax = new(1, 0);
        srt.Pivot = new(0.5f, 0);
        srt.OffsetMin = new(6, 5);
        srt.OffsetMax = new(-6, 31);
        Edges(status, OfferEdge, 1);
        _statusText = AddText(status, "", 12, HorizontalAlign.Center);
        _statusText.Color = StatusText;
        Fill(_statusText.Node, 8, 8, 3, 3);
        _status = status;
        status.SetActive(false);
        ShowTabs();
        ShowTableMessage("Loading...");
    }

    /// <summary>
    /// Makes the scrolling list: a clipping viewport, a content node that grows downwards from its
    /// top edge, and a scroll bar in the strip of BarW kept free at the right. The content has no
    /// height until FinishLines sets it.
    /// </summary>
    void BuildLines(Node table)
    {
        var lines = Holder(table, "Lines");
        Fill(lines, 1, 1, 23.5f, 1);
        var viewport = Block(lines, "Viewport", Color.Clear);
        Fill(viewport, 0, BarW, 0, 0);
        // Invisible, but it has to take the pointer: the lines and their labels are not pointer
        // targets, so scrolling over them would otherwise find nothing.
        viewport.Get<Image>()!.RaycastTarget = true;
        viewport.Add<RectClip>();
        var content = Holder(viewport, "Content");
        var crt = content.Rect();
        crt.AnchorMin = new(0, 1);
        crt.AnchorMax = new(1, 1);
        crt.Pivot = new(0.5f, 1);
        crt.SizeDelta = new(0, 0);
        _linesContent = content;
        var view = lines.Add<ScrollView>();
        view.Horizontal = false;
        view.MovementType = MovementType.Clamped;
        view.ScrollSensitivity = 20;
        view.Viewport = viewport.Rect();
        view.Content = crt;
        var bar = Block(lines, "Scrollbar", new Color(0, 0, 0, 0.3f));
        var brt = bar.Rect();
        brt.AnchorMin = new(1, 0);
        brt.AnchorMax = new(1, 1);
        brt.Pivot = new(1, 0.5f);
        brt.SizeDelta = new(BarW, 0);
        Sliced(bar, scrollbarTrackSprite);
        var handle = Block(bar, "Handle", new Color(1, 1, 1, 0.5f));
        Fill(handle, 0, 0, 0, 0);
        Sliced(handle, scrollbarHandleSprite);
        var scrollbar = bar.Add<Scrollbar>();
        scrollbar.HandleRect = handle.Rect();
        // Bottom to top makes 1 the top of the list, in line with the scroll position FinishLines
        // sets.
        scrollbar.Direction = SliderDirection.BottomToTop;
        view.VerticalScrollbar = scrollbar;
        view.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHide;
        _linesView = view;
    }

    void BuildBadge(Node tab)
    {
        var badge = Holder(tab, "OfferBadge");
        var rt = badge.Rect();
        rt.AnchorMin = rt.AnchorMax = new(1, 0.5f);
        rt.Pivot = new(0.5f, 0.5f);
        rt.SizeDelta = new(19, 19);
        rt.AnchoredPosition = new(-34, 0);
        var image = badge.Add<Image>();
        image.Sprite = BadgeSprite();
        // Lets a click on the badge reach the tab beneath it.
        image.RaycastTarget = false;
        var numberNode = Holder(badge, "Number");
        var nrt = numberNode.Rect();
        nrt.AnchorMin = nrt.AnchorMax = nrt.Pivot = new(0.5f, 0.5f);
        nrt.SizeDelta = new(38, 38);
        // The number is laid out at twice its size and shown at half: 38 becomes the badge's 19,
        // and a font size of 23 appears as 11.5.
        numberNode.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var number = numberNode.Add<TextLabel>();
        number.FontSize = 23;
        number.Bold = true;
        number.Color = Color.White;
        number.Alignment = HorizontalAlign.Center;
        number.VerticalAlignment = VerticalAlign.Middle;
        number.Wrap = false;
        number.Overflow = TextOverflowMode.Overflow;
        number.RaycastTarget = false;
        _badge = badge;
        _badgeNumber = number;
        badge.SetActive(false);
    }

    /// <summary>A red disc with a pale gold rim and a soft edge, made once for every panel.</summary>
    static Sprite BadgeSprite()
    {
        if (_badgeSprite is not null)
            return _badgeSprite;
        const int Size = 48;
        var texture = new Texture2D(Size, Size) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var pixels = new Color[Size * Size];
        for (var i = 0; i < Size; i++)
            for (var j = 0; j < Size; j++)
            {
                // Distance from the centre of the pixel to the centre of the disc at 24. Up to
                // 19.5 the pixel is red, from 20.5 on it has the rim's colour, and between them
                // the two blend. Alpha is full up to 23 and gone at 24, so a distance of 23.5
                // gives half alpha and a smooth edge.
                var d = MathF.Sqrt((i + 0.5f - 24) * (i + 0.5f - 24) + (j + 0.5f - 24) * (j + 0.5f - 24));
                var ring = Math.Clamp(d - 19.5f, 0, 1);
                var alpha = Math.Clamp(24 - d, 0, 1);
                pixels[i * Size + j] = new Color(0.82f + 0.18f * ring, 0.23f + 0.67f * ring, 0.12f + 0.47f * ring, alpha);
            }
        texture.SetPixels(pixels);
        // The pixels must be applied before the sprite is shown, since SetPixels alone changes
        // only the copy in memory.
        texture.Apply();
        return _badgeSprite = Sprite.Create(texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f), 100);
    }

    /// <summary>
    /// Paints one tab as chosen or not by comparing its index with _tab, so after a change of tab
    /// both have to be painted again.
    /// </summary>
    void SetTab(int index, string text)
    {
        if (_tabs[index].Label.Alive() is not { } label)
            return;
        var on = index == _tab;
        label.Text = text;
        label.Color = on ? TableGold : TableMuted;
        _tabs[index].Fill.Color = on ? TabOnFill : TabOffFill;
        foreach (var edge in _tabs[index].Edges)
            edge.Color = on ? TabOnEdge : TabOffEdge;
    }

    // Lines.

    void ClearLines()
    {
        // The children are copied to a list first, because destroying them changes the collection
        // being walked. They go at once, so no old line is left beside the new ones.
        if (_linesContent.Alive() is { } content)
            foreach (var child in content.Children.ToList())
                Objects.DestroyNow(child);
        _lineCount = 0;
        _runningTop = 0;
    }

    /// <summary>
    /// Adds an empty line at _runningTop and moves that on by LineH: the first sits at 0, the
    /// second at 34, the third at 68. Even lines are darker. The list must have been built already.
    /// </summary>
    Node Line()
    {
        var line = Block(_linesContent!, "Line", _lineCount % 2 == 0 ? LineDark : LinePale);
        Across(line, 0, 0, _runningTop, LineH);
        _runningTop += LineH;
        _lineCount++;
        return line;
    }

    /// <summary>
    /// The "in" amounts go under "Gave you" and the "out" amounts under "You gave". The name is
    /// escaped because the labels read markup, and a player's name could otherwise change how the
    /// line looks.
    /// </summary>
    void PlayerLine(string name, int xpIn, int creditsIn, int xpOut, int creditsOut, Action remove)
    {
        var line = Line();
        At(Words(line, RichText.Escape(name), 13.5f, TableGold, HorizontalAlign.Left).Node, NameLeft, 7, NameW, 20);
        At(Words(line, AmountCell(xpIn, creditsIn), 12, RowTextColor, HorizontalAlign.Center).Node, GaveLeft, 8, AmountW, 18);
        At(Words(line, AmountCell(xpOut, creditsOut), 12, TableMuted, HorizontalAlign.Center).Node, GotLeft, 8, AmountW, 18);
        LineButton(line, "Remove", DeclineColor, remove, 0);
    }

    /// <summary>
    /// The callback adds whatever buttons the offer needs. The text of a received offer ends at
    /// 361, short of a second button at 394, while the waiting text runs to 439 and leaves room for
    /// one button only.
    /// </summary>
    void OfferLine(string name, bool received, Action<Node> buttons)
    {
        var line = Line();
        line.Get<Image>()!.Color = OfferFill;
        Edges(line, OfferEdge, 1);
        At(Words(line, RichText.Escape(name), 13.5f, TableGold, HorizontalAlign.Left).Node, NameLeft, 7, NameW, 20);
        if (received)
            At(Words(line, "offers to be your patron", 11.5f, RowTextColor, HorizontalAlign.Left).Node, 171, 8, 190, 18);
        else
        {
            var waiting = Words(line, "offer sent - waiting for an answer", 11.5f, TableMuted, HorizontalAlign.Center);
            waiting.Italic = true;
            At(waiting.Node, 171, 8, 268, 18);
        }
        buttons(line);
    }

    /// <summary>
    /// 1234 and 50 give "1,234 XP", a gap, then "50" and the icon. The invariant culture keeps the
    /// comma the same on every machine.
    /// </summary>
    internal static string AmountCell(int xp, int credits) =>
        xp.ToString("n0", CultureInfo.InvariantCulture) + " XP    " + credits.ToString("n0", CultureInfo.InvariantCulture) + " " + CreditIcon;

    void LineButton(Node line, string text, Color colour, Action action, int slot)
    {
        var button = TableButton(line, text, colour, action, 10.5f);
        // Slot 0 is the rightmost, 8 from the edge. Each further slot moves 76 left, a button's 70
        // plus a gap of 6, so slot 1 sits 84 from the edge.
        FromRight(button.Node, LineButtonEdge + 76 * slot, 5, LineButtonW, LineButtonH);
    }

    /// <summary>
    /// Pads the visible area with empty lines as long as a whole one fits. With room for 300 and
    /// two lines ending at 68, six are added up to 272, and a seventh would need 306. A height of
    /// 0, as before the first layout, adds none.
    /// </summary>
    void AddFillers()
    {
        var room = _linesView.Alive()?.Viewport?.Rect.Height ?? 0;
        _linesRoom = room;
        while (room >= _runningTop + LineH)
            Line();
    }

    /// <summary>
    /// Gives the content the height of its lines, without which it could not scroll, and returns
    /// the view to the top.
    /// </summary>
    void FinishLines()
    {
        if (_linesContent.Alive() is { } content)
            content.Rect().SizeDelta = new(0, _runningTop);
        if (_linesView.Alive() is { } view)
            view.VerticalNormalizedPosition = 1;
    }

    protected override void LateUpdate()
    {
        if (_linesView.Alive()?.Viewport is not { } viewport || _lastData is null)
            return;
        // A difference of up to 1 is ignored, so rounding does not cause redraws. AddFillers is
        // what records the new height; a redraw that left it out would be repeated on every frame.
        if (Math.Abs(viewport.Rect.Height - _linesRoom) > 1)
            ShowLines();
    }

    /// <summary>
    /// Replaces the table with a message, whereas ShowMessageText puts the message up and leaves
    /// the lines in place.
    /// </summary>
    void ShowTableMessage(string text)
    {
        ClearLines();
        FinishLines();
        ShowMessageText(text);
    }

    void ShowMessageText(string text)
    {
        if (_message.Alive() is not { } message)
            return;
        message.SetActive(true);
        _messageText!.Text = text;
    }

    void HideTableMessage() => _message.Alive()?.SetActive(false);

    /// <summary>
    /// Shows a short notice over the foot of the table for StatusSeconds; null or empty text hides
    /// the bar.
    /// </summary>
    void ShowTableStatus(string? text)
    {
        // Stops the earlier timer first, or it would hide the new notice too soon.
        if (_statusHide is { } pending)
            StopRoutine(pending);
        _statusHide = null;
        text ??= "";
        if (_status.Alive() is not { } status)
            return;
        _statusText!.Text = text;
        status.SetActive(text.Length > 0);
        // The timer starts only while the panel is active in the scene. On a hidden panel the
        // notice stays set until a later call replaces it.
        if (text.Length > 0 && Node.ActiveInHierarchy)
            _statusHide = StartRoutine(HideStatusLater());
    }

    System.Collections.IEnumerator HideStatusLater()
    {
        yield return Wait.Seconds(StatusSeconds);
        _status.Alive()?.SetActive(false);
        // Forgets the finished routine, so the next notice does not try to stop it.
        _statusHide = null;
    }

    // Builders.

    TextLabel AddText(Node parent, string text, float size, HorizontalAlign align)
    {
        // Base for every label here; callers adjust the result afterwards.
        var node = new Node("Text", parent, new RectTransform());
        var label = node.Add<TextLabel>();
        if (font is not null)
            label.Font = font;
        // The asked size is also the maximum, so auto-sizing can only shrink the text, down to 7.
        label.FontSize = label.MaxSize = size;
        label.Alignment = align;
        // The table's small print is floored for small windows.
        ReadableText.Attach(label);
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Color = RowTextColor;
        label.RichText = true;
        label.Wrap = false;
        label.AutoSize = true;
        label.MinSize = 7;
        label.RaycastTarget = false;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// A table label: AddText plus the credit icon's sprite asset, a colour and an ellipsis for
    /// text that does not fit. Half sizes round to the even number, so 10.5 becomes 10 while 11.5
    /// becomes 12 and 13.5 becomes 14.
    /// </summary>
    TextLabel Words(Node parent, string text, float size, Color colour, HorizontalAlign align)
    {
        var label = AddText(parent, text, MathF.Round(size, MidpointRounding.ToEven), align);
        if (creditIconAsset is not null)
            label.SpriteAsset = creditIconAsset;
        label.Color = colour;
        label.AutoSize = true;
        label.MinSize = 7;
        label.MaxSize = MathF.Round(size, MidpointRounding.ToEven);
        label.Overflow = TextOverflowMode.Ellipsis;
        label.Text = text;
        return label;
    }

    Button AddButton(Node row, string text, Color colour, Action action)
    {
        var node = new Node(text + "Button", row, new RectTransform());
        var image = node.Add<Image>();
        // Only the exact caption "Remove" gets the special sprite, so rewording that button also
        // changes its look. When a sprite is used, the colour passed in is ignored.
        var sprite = text == "Remove" && removeButtonSprite is not null ? removeButtonSprite : buttonSprite;
        if (sprite is not null)
        {
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
            image.Color = Color.White;
        }
        else
            image.Color = colour;
        var button = node.Add<Button>();
        button.OnClick.AddListener(action);
        var label = AddText(node, text, bodyFontSize, HorizontalAlign.Center);
        label.Color = ButtonTextGold;
        Fill(label.Node, 0, 0, 0, 0);
        return button;
    }

    Button TableButton(Node row, string text, Color colour, Action action, float size)
    {
        var button = AddButton(row, text, colour, action);
        if (button.Node.GetInChildren<TextLabel>() is { } label)
        {
            // Sets the size directly and without the rounding in Words, so 11.5 stays 11.5.
            label.FontSize = label.MaxSize = size;
            label.RaycastTarget = false;
        }
        return button;
    }

    TextField BuildCodeInputField(Node parent)
    {
        var node = new Node("CodeInput", parent, new RectTransform());
        var image = node.Add<Image>();
        if (codeInputFieldSprite is not null)
        {
            image.Sprite = codeInputFieldSprite;
            image.Type = ImageType.Sliced;
            image.Color = Color.White;
        }
        else
            image.Color = new Color(1, 1, 1, 0.08f);
        var text = AddText(node, "", 13, HorizontalAlign.Left);
        text.Node.Name = "Text";
        Fill(text.Node, 10, 10, 2, 2);
        var hint = AddText(node, "Enter a patron's code", 11.5f, HorizontalAlign.Left);
        hint.Node.Name = "Placeholder";
        hint.Color = new Color(1, 1, 1, 0.35f);
        hint.Italic = true;
        Fill(hint.Node, 10, 10, 2, 2);
        var field = node.Add<TextField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        // Typing stops at six characters. Submitting the field calls the same InviteByCode as the
        // Add button.
        field.CharacterLimit = 6;
        field.LineType = LineType.SingleLine;
        field.OnSubmit.AddListener(_ => InviteByCode());
        return field;
    }

    static void Sliced(Node node, Sprite? sprite)
    {
        // Without a sprite the node keeps the flat colour that Block gave it.
        if (sprite is null)
            return;
        var image = node.Get<Image>()!;
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = Color.White;
    }

    static Node Holder(Node parent, string name) => new(name, parent, new RectTransform());

    /// <summary>
    /// Blocks ignore the pointer unless the caller turns RaycastTarget on, so that decoration does
    /// not swallow clicks meant for the buttons and tabs.
    /// </summary>
    static Node Block(Node parent, string name, Color colour)
    {
        var node = Holder(parent, name);
        var image = node.Add<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        return node;
    }

    /// <summary>
    /// Draws a border as four thin strips inside the node and returns them as top, bottom, left,
    /// right, which lets SetTab recolour them later. A size of 0 on a stretched axis means as long
    /// as the parent.
    /// </summary>
    static Image[] Edges(Node node, Color colour, float thickness)
    {
        var top = Block(node, "EdgeTop", colour);
        Across(top, 0, 0, 0, thickness);
        var bottom = Block(node, "EdgeBottom", colour);
        var b = bottom.Rect();
        b.AnchorMin = new(0, 0);
        b.AnchorMax = new(1, 0);
        b.Pivot = new(0.5f, 0);
        b.SizeDelta = new(0, thickness);
        var left = Block(node, "EdgeLeft", colour);
        var l = left.Rect();
        l.AnchorMin = new(0, 0);
        l.AnchorMax = new(0, 1);
        l.Pivot = new(0, 0.5f);
        l.SizeDelta = new(thickness, 0);
        var right = Block(node, "EdgeRight", colour);
        var r = right.Rect();
        r.AnchorMin = new(1, 0);
        r.AnchorMax = new(1, 1);
        r.Pivot = new(1, 0.5f);
        r.SizeDelta = new(thickness, 0);
        return [top.Get<Image>()!, bottom.Get<Image>()!, left.Get<Image>()!, right.Get<Image>()!];
    }

    /// <summary>From the parent's top-left, y downwards.</summary>
    static void At(Node node, float left, float top, float width, float height) => node.Rect().PlaceTopLeft(left, top, width, height);

    /// <summary>
    /// Insets are given as positive numbers from the parent's top-right corner and negated, because
    /// the engine's axes run right and up.
    /// </summary>
    static void FromRight(Node node, float right, float top, float width, float height)
    {
        var rt = node.Rect();
        rt.AnchorMin = rt.AnchorMax = new(1, 1);
        rt.Pivot = new(1, 1);
        rt.SizeDelta = new(width, height);
        rt.AnchoredPosition = new(-right, -top);
    }

    /// <summary>
    /// Stretches over the parent's width at a fixed height. A top of 22 with a height of 1.5 gives
    /// offsets of -22 and -23.5, measured from the parent's top edge.
    /// </summary>
    static void Across(Node node, float left, float right, float top, float height)
    {
        var rt = node.Rect();
        rt.AnchorMin = new(0, 1);
        rt.AnchorMax = new(1, 1);
        rt.Pivot = new(0.5f, 1);
        rt.OffsetMin = new(left, -top - height);
        rt.OffsetMax = new(-right, -top);
    }

    /// <summary>
    /// Stretches over the whole parent with an inset on each side. A negative inset pushes that
    /// side out: a top of -6 gives an upper offset of 6.
    /// </summary>
    static void Fill(Node node, float left, float right, float top, float bottom)
    {
        var rt = node.Rect();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new(left, bottom);
        rt.OffsetMax = new(-right, -top);
    }
}
