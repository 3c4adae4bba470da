/*
 * Builds the structure info box and lays it out for the content it is given. Build creates the
 * canvas, frame, title, picture, description and close button once and leaves the panel hidden; it
 * has to run before Open. Open fills the texts and measures them, chooses where the description
 * goes, derives the box height from the content, and only then places the parts, with PlaceBar and
 * LinkSegments working out the bar and the link underlines. Lines, underlines, tech ids and
 * actions share one index, which GetLine keeps in step.
 */
using Velmora.Client.Map;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Fortifications;

// The box's look: built once in code, laid out anew at every opening in screen pixels, in proportion to the box.
// Line, underline and bar objects are reused across openings and only grown.
public sealed partial class StructureInfoPanel
{
    /// <summary>
    /// Font sizes are meant for a box 1390 pixels wide and scale with the real width: a landscape
    /// box of 695 gives 31 * 0.5 = 15.5.
    /// </summary>
    public const float DesignWidth = 1390, PortraitFont = 38, LandscapeFont = 31, PcWidthScale = 0.8f;
    /// <summary>
    /// SideMargin is a share of the box's width, TopReserve and BottomMargin of its height;
    /// PictureAspect is width over height.
    /// </summary>
    public const float SideMargin = 0.062f, TopReserve = 0.185f, BottomMargin = 0.075f, PictureShare = 0.42f, PictureAspect = 1.15f;
    /// <summary>
    /// TitleCentreY and FrameTopOffset are shares of the box's height and CloseSizeOfWidth of its
    /// width, while CloseInset and CloseDrop count in sides of the close button.
    /// </summary>
    public const float TitleCentreY = 0.089f, CloseSizeOfWidth = 0.058f, CloseInset = 0.52f, CloseDrop = 0.72f, FrameTopOffset = 0.022f;
    public const float DisplayBodyScale = 0.9f;
    public const string LabelHex = "#FFEE33", LinkHex = "#66CCFF";
    public static readonly Color PictureSandColor = new(0.89f, 0.82f, 0.66f, 1f), PictureBorderColor = new(0.9f, 0.55f, 0.15f, 1f);
    public static readonly Color LinkColor = new(0.4f, 0.8f, 1f, 1f);
    const int CanvasOrder = 1400;
    /// <summary>
    /// Lower limits for the top and bottom bands, in pixels before the whole box is scaled to fit
    /// the screen.
    /// </summary>
    const float MinTopPixels = 84, MinBottomPixels = 44;

    /// <summary>
    /// Set by LoadBodyFont when the display face is found; Open then shrinks the body text by
    /// DisplayBodyScale.
    /// </summary>
    static bool _bodyIsDisplayFace;
    static Sprite? _flat;

    RectTransform _panel = null!;
    Image _bg = null!;
    TextLabel _title = null!;
    Button _closeButton = null!;
    Image _picBorder = null!, _picFill = null!, _pic = null!;
    Font? _bodyFont;
    TextLabel _desc = null!;
    readonly List<TextLabel> _lines = [];
    /// <summary>
    /// One underline per line at the same index, for the first row of a link. The extras are a pool
    /// shared by all lines for the further rows of wrapped links.
    /// </summary>
    readonly List<Image> _underlines = [];
    readonly List<Image> _underlineExtras = [];
    RawImage? _liveImage;
    /// <summary>
    /// Stay null until the first opening that has a bar.
    /// </summary>
    Image? _barBack, _barFill;
    TextLabel? _barText;
    int _shownLines;

    static Sprite Flat => _flat ??= Sprite.Create(WhiteTexture(), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1);

    static Texture2D WhiteTexture()
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixels32([new Color32(255, 255, 255, 255)]);
        texture.Apply();
        return texture;
    }

    void Build()
    {
        var canvas = Node.Add<Canvas>();
        canvas.SortingOrder = CanvasOrder;
        // Keeps canvas units equal to screen pixels, which Open relies on when it computes from
        // Screen.Width and Screen.Height.
        canvas.ScaleFactor = 1;
        canvas.ReceivesPointer = true;
        // Loaded before any text is made, because NewBodyText and the title's fallback read it.
        _bodyFont = LoadBodyFont();

        var panelNode = new Node("Panel", Node, new RectTransform());
        _panel = (RectTransform)panelNode.Transform;
        // Anchored by its centre, so the position set in Open is an offset from the middle of the
        // screen.
        _panel.AnchorMin = _panel.AnchorMax = _panel.Pivot = new Vector2(0.5f, 0.5f);
        _bg = panelNode.Add<Image>();
        // The look of the game's framed windows; a plain plate when the art is missing.
        if (Theme.Art("Frame") is { } frame)
        {
            _bg.Sprite = frame;
            // Art with a border is sliced so that its corners keep their shape at any box size;
            // without one there is nothing to slice by.
            _bg.Type = frame.Border == Vector4.Zero ? ImageType.Simple : ImageType.Sliced;
        }
        else
        {
            _bg.Color = new Color(0.22f, 0.12f, 0.06f, 0.97f);
        }
        _bg.RaycastTarget = true;

        _title = NewText("Title", panelNode);
        _title.Font = FontLibrary.Get(FontLibrary.DisplayBoldName) ?? _bodyFont;
        _title.Color = Theme.PaleGold;
        _title.Wrap = false;
        _title.Overflow = TextOverflowMode.Overflow;
        _title.Alignment = HorizontalAlign.Center;
        _title.VerticalAlignment = VerticalAlign.Middle;
        // The title does not wrap, so a long one shrinks instead, between 8 and the MaxSize that
        // Open sets from the box height.
        _title.AutoSize = true;
        _title.MinSize = 8;

        _picBorder = NewImage("PictureBorder", panelNode, PictureBorderColor);
        _picFill = NewImage("PictureSand", _picBorder.Node, PictureSandColor);
        // Cuts off whatever part of the picture its scale or offset pushes beyond the sand.
        _picFill.Node.Add<RectClip>();
        _pic = NewImage("Picture", _picFill.Node, Color.White);
        _pic.PreserveAspect = true;
        _desc = NewBodyText("Description", panelNode);

        var closeNode = new Node("Close", panelNode, new RectTransform());
        var closeImage = closeNode.Add<Image>();
        if (Theme.Art("Close") is { } close)
            closeImage.Sprite = close;
        else
            closeImage.Color = new Color(0.8f, 0.1f, 0.1f, 1f);
        _closeButton = closeNode.Add<Button>();
        _closeButton.Transition = Transition.None;
        _closeButton.OnClick.AddListener(Hide);
        panelNode.SetActive(false);
    }

    static Font? LoadBodyFont()
    {
        if (FontLibrary.Get(FontLibrary.DisplayBoldName) is { } display)
        {
            _bodyIsDisplayFace = true;
            return display;
        }
        return FontLibrary.Default;
    }

    static Image NewImage(string name, Node parent, Color colour)
    {
        var node = new Node(name, parent, new RectTransform());
        var rt = (RectTransform)node.Transform;
        // Anchors and pivot sit at the parent's top left corner, which is the corner the
        // PlaceTopLeft offsets count from.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        var image = node.Add<Image>();
        image.Color = colour;
        // Pictures and underlines take no pointer hits, so they do not block the link under them.
        image.RaycastTarget = false;
        return image;
    }

    TextLabel NewText(string name, Node parent)
    {
        var node = new Node(name, parent, new RectTransform());
        var rt = (RectTransform)node.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        var label = node.Add<TextLabel>();
        // Needed for the colour tags that Open writes around labels and links.
        label.RichText = true;
        label.RaycastTarget = false;
        return label;
    }

    TextLabel NewBodyText(string name, Node parent)
    {
        var label = NewText(name, parent);
        if (_bodyFont is not null)
            label.Font = _bodyFont;
        label.Wrap = true;
        label.Overflow = TextOverflowMode.Overflow;
        label.Alignment = HorizontalAlign.Left;
        label.VerticalAlignment = VerticalAlign.Top;
        label.Color = Color.White;
        return label;
    }

    static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
    }

    /// <summary>
    /// Returns line n, first making all lines up to it. The four lists grow together, so an index
    /// valid in one is valid in the others.
    /// </summary>
    TextLabel GetLine(int n)
    {
        while (_lines.Count <= n)
        {
            // Declared inside the loop so that each click listener captures its own number. The
            // listener is added once per line; later openings only change what _lineTech and
            // _lineAction hold at that index.
            var i = _lines.Count;
            var line = NewBodyText("Line" + i, _panel.Node);
            var button = line.Node.Add<Button>();
            button.Transition = Transition.None;
            button.OnClick.AddListener(() => OnLineClicked(i));
            _lines.Add(line);
            _underlines.Add(NewImage("Underline" + i, _panel.Node, LinkColor));
            _lineTech.Add(null);
            _lineAction.Add(null);
        }
        return _lines[n];
    }

    Image GetExtraUnderline(int k)
    {
        while (_underlineExtras.Count <= k)
            _underlineExtras.Add(NewImage("UnderlineExtra" + _underlineExtras.Count, _panel.Node, LinkColor));
        return _underlineExtras[k];
    }

    void Open(string? title, Sprite? picture, IReadOnlyList<InfoLine> lines, string? description, float pictureScale, Vector2 pictureOffset,
        bool descriptionBeside, float sizeScale, float share, float lift)
    {
        // One overlay info panel at a time: the others close first, and so does this box when it is open.
        Profiles.OverlayPanelManager.HideAll();
        if (!_open)
        {
            // Pushed only on the step from closed to open, so a box that is still open does not
            // stack a second block.
            CameraController.PushPanelBlock();
            _open = true;
        }
        _panel.Node.SetActive(true);

        float sw = Screen.Width, sh = Screen.Height;
        var portrait = sh > sw;
        // In landscape the height limits the width as well. On a 1920 by 1080 desktop the smaller
        // of 1267 and 1674 is taken, times 0.8, which gives about 1014 pixels.
        var baseWidth = portrait ? 0.97f * sw : MathF.Min(0.66f * sw, 1.55f * sh) * (Screen.IsPhone ? 1f : PcWidthScale);
        var wp = baseWidth * sizeScale;
        // Never below 14. The unrounded value drives the gaps, the rounded one the text.
        var font = MathF.Max(14, (portrait ? PortraitFont : LandscapeFont) * wp / DesignWidth * (_bodyIsDisplayFace ? DisplayBodyScale : 1));
        var fontSize = (float)Math.Round(font, MidpointRounding.ToEven);

        // For a width of 1000 and a share of 0.42 the margin is 62, the inner width 876, the
        // picture about 368 by 320, and the text column about 483 wide.
        var m = SideMargin * wp;
        var inner = wp - 2 * m;
        var picW = share * inner;
        var picH = picW / PictureAspect;
        var gap = 0.025f * wp;
        var colX = m + picW + gap;
        var colW = inner - picW - gap;
        var lineGap = 0.12f * font;

        var heights = new float[lines.Count];
        var total = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var label = GetLine(i);
            label.Node.SetActive(true);
            _lineAction[i] = line.OnClick;
            // A tech id wins over an action; a line with only an action gets the ActionLink mark,
            // and null means plain text that takes no clicks.
            _lineTech[i] = !string.IsNullOrEmpty(line.TechId) ? line.TechId : line.OnClick is not null ? ActionLink : null;
            var linked = _lineTech[i] is not null;
            var value = linked ? "<color=" + LinkHex + ">" + line.Value + "</color>" : line.Value;
            label.Text = "<color=" + LabelHex + ">" + line.Label + ":</color> " + value;
            label.FontSize = fontSize;
            label.RaycastTarget = linked;
            label.Node.Get<Button>()!.Interactable = linked;
            // Measured at the column's width, because a wrapped line is taller; the same heights
            // are used again when the lines are placed.
            heights[i] = label.GetPreferredValues(label.Text, colW).Y;
            total += heights[i];
        }
        // There is one gap fewer than there are lines, and the check keeps an empty list from
        // subtracting one.
        if (lines.Count > 1)
            total += (lines.Count - 1) * lineGap;
        // Clears lines left from an earlier, longer opening, including their link targets.
        for (var i = lines.Count; i < _lines.Count; i++)
        {
            _lines[i].Text = "";
            _lines[i].Node.SetActive(false);
            _underlines[i].Node.SetActive(false);
            _lineTech[i] = null;
            _lineAction[i] = null;
        }
        _shownLines = lines.Count;

        _desc.FontSize = fontSize;
        _desc.Text = description ?? "";
        float belowH = 0, besideH = 0, descGap = 0;
        if (!string.IsNullOrEmpty(description))
        {
            // Measured for both places, since the choice below depends on which gives the shorter
            // box.
            belowH = _desc.GetPreferredValues(_desc.Text, inner).Y;
            besideH = _desc.GetPreferredValues(_desc.Text, colW).Y;
            descGap = 0.7f * font;
        }
        var topGap = 0.1f * font;

        _bar = PendingBar;
        // The pending bar serves one opening only; the next has no bar unless a new one is set.
        PendingBar = null;
        var barGap = _bar is null ? 0 : 0.35f * font;
        var barH = _bar is null ? 0 : 1.25f * font;

        var leftColumn = picH + barGap + barH;
        var block = MathF.Max(leftColumn, topGap + total);
        var withBelow = block + descGap + belowH;
        var withBeside = MathF.Max(leftColumn, topGap + total + descGap + besideH);
        // Beside is kept only when allowed and no taller than below. With gaps left out, a left
        // column of 320, lines of 200 and a description of 150 beside or 80 below give 350 against
        // 400, so it goes beside.
        var below = string.IsNullOrEmpty(description) || !descriptionBeside || withBeside > withBelow;
        // The content fills what the two reserved shares leave, 0.74 of the height: 370 pixels of
        // content make a box of 500.
        var hp = (below ? withBelow : withBeside) / (1 - TopReserve - BottomMargin);
        // A short box still leaves the frame's worked top band clear of the first line.
        var topClear = MathF.Max(0, MinTopPixels - TopReserve * hp);
        // At a height of 400 the top band is 74 and the bottom one 30, so 10 and 14 are added and
        // the box becomes 424 high.
        hp += topClear + MathF.Max(0, MinBottomPixels - BottomMargin * hp);

        var y0 = MathF.Max(0, lift) * sh;
        // Moving the centre by y0 takes room from one side, so twice that is subtracted. On a
        // screen 1000 high with a lift of 0.1, a box of 940 gets 752 and is scaled by 0.8; a box
        // that fits is not enlarged.
        var fit = MathF.Min(1, MathF.Min((sh - 2 * y0) * 0.94f / hp, 0.98f * sw / wp));
        _panel.SizeDelta = new Vector2(wp, hp);
        _panel.AnchoredPosition = new Vector2(0, y0);
        // Scaling the finished box, instead of laying it out smaller, keeps the measured line
        // breaks and heights valid.
        _panel.LocalScale = new Vector3(fit, fit, 1);

        _title.RectTransform.PlaceTopLeft(0.25f * wp, TitleCentreY * hp - 0.0425f * hp, 0.5f * wp, 0.085f * hp);
        _title.MaxSize = MathF.Max(10, 0.062f * hp);
        _title.FontSize = _title.MaxSize;
        _title.Text = title ?? "";

        // Kept between 56 and 96 pixels, so a box 800 wide gets 56 and not 46.
        var side = Math.Clamp(CloseSizeOfWidth * wp, 56, 96);
        _closeButton.Node.Get<RectTransform>()!.PlaceTopLeft(wp - CloseInset * side - side / 2, CloseDrop * side + FrameTopOffset * hp - side / 2, side, side);

        var t = TopReserve * hp + topClear;
        _picBorder.RectTransform.PlaceTopLeft(m, t, picW, picH);
        var b = MathF.Max(2, 0.0025f * wp);
        // The sand is a child of the border, so its offsets start at the border's corner.
        _picFill.RectTransform.PlaceTopLeft(b, b, picW - 2 * b, picH - 2 * b);
        var insetPx = 0.05f * picW;
        var sandW = picW - 2 * b;
        var sandH = picH - 2 * b;
        // A pictureScale of 1 fills the sand up to an inset of 5% of the picture frame's width on
        // each side.
        var pw = (sandW - 2 * insetPx) * pictureScale;
        var ph = (sandH - 2 * insetPx) * pictureScale;
        // Both offsets are shares of the frame's width. Y is subtracted because these coordinates
        // grow downwards, so a positive offset lifts the picture.
        _pic.RectTransform.PlaceTopLeft((sandW - pw) / 2 + pictureOffset.X * picW, (sandH - ph) / 2 - pictureOffset.Y * picW, pw, ph);
        _pic.Sprite = picture;
        _pic.Node.SetActive(picture is not null);
        ShowLive(sandW, sandH, insetPx, fit);

        PlaceBar(m, t + picH + barGap, picW, barH);

        // Hidden before the loop hands them out again from index 0, so pieces from an earlier
        // opening do not remain.
        foreach (var extra in _underlineExtras)
            extra.Node.SetActive(false);
        var thickness = MathF.Max(1, (float)Math.Round(0.06f * fontSize, MidpointRounding.ToEven));
        var y = t + topGap;
        var extraIndex = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var label = _lines[i];
            label.RectTransform.PlaceTopLeft(colX, y, colW, heights[i]);
            _underlines[i].Node.SetActive(false);
            if (_lineTech[i] is not null)
            {
                // Tags are removed first, because LinkSegments splits the text at spaces and could
                // otherwise cut a tag in two.
                var (pieces, rows) = LinkSegments(label, lines[i].Label, StripTags(lines[i].Value), colW);
                // An even share of the measured height: 60 pixels over two rows puts the second
                // row 30 lower.
                var rowH = heights[i] / Math.Max(1, rows);
                // The height of a single unwrapped row; the underline sits at 0.9 of it.
                var rowHeight = label.GetPreferredValues("Ag", 10000).Y;
                for (var k = 0; k < pieces.Count; k++)
                {
                    var underline = k == 0 ? _underlines[i] : GetExtraUnderline(extraIndex++);
                    underline.Node.SetActive(true);
                    var (row, offset, width) = pieces[k];
                    underline.RectTransform.PlaceTopLeft(colX + offset, y + rowH * row + 0.9f * rowHeight, width, thickness);
                }
            }
            y += heights[i] + lineGap;
        }

        _desc.Node.SetActive(!string.IsNullOrEmpty(description));
        if (below)
            _desc.RectTransform.PlaceTopLeft(m, t + block + descGap, inner, belowH);
        else
            _desc.RectTransform.PlaceTopLeft(colX, t + topGap + total + descGap, colW, besideH);
    }

    /// <summary>
    /// Places the bar and reads its fill and label once, or hides it when this opening has none.
    /// Its objects are made the first time a bar is needed.
    /// </summary>
    void PlaceBar(float x, float y, float w, float h)
    {
        if (_bar is not { } bar)
        {
            _barBack?.Node.SetActive(false);
            return;
        }
        if (_barBack is null)
        {
            _barBack = NewImage("BarBack", _panel.Node, new Color(0.08f, 0.06f, 0.05f, 0.95f));
            _barFill = NewImage("BarFill", _barBack.Node, new Color(0.2f, 0.62f, 0.85f, 1f));
            _barFill.Sprite = Flat;
            _barFill.Type = ImageType.Filled;
            _barFill.FillMethod = FillMethod.Horizontal;
            _barFill.FillOrigin = 0;
            _barText = NewText("BarText", _barBack.Node);
            Stretch(_barText.RectTransform);
            _barText.Color = Color.White;
            _barText.Alignment = HorizontalAlign.Center;
            _barText.VerticalAlignment = VerticalAlign.Middle;
            _barText.AutoSize = true;
            _barText.MinSize = 8;
            _barText.Wrap = false;
        }
        _barBack.Node.SetActive(true);
        _barBack.RectTransform.PlaceTopLeft(x, y, w, h);
        var inset = MathF.Max(2, 0.12f * h);
        // Relative to the back plate, which is the parent; the inset is 12% of the bar's height,
        // at least 2 pixels.
        _barFill!.RectTransform.PlaceTopLeft(inset, inset, w - 2 * inset, h - 2 * inset);
        _barText!.MaxSize = 0.6f * h;
        _barText.FontSize = _barText.MaxSize;
        // Clamped, so a store reported above its capacity shows as full.
        _barFill.FillAmount = Math.Clamp(bar.fill(), 0f, 1f);
        _barText.Text = bar.label();
    }

    /// <summary>
    /// Removes everything from a "&lt;" to the next "&gt;"; a "&lt;" with no "&gt;" after it stays.
    /// </summary>
    static string StripTags(string text) => System.Text.RegularExpressions.Regex.Replace(text, "<[^>]*>", "");

    /// <summary>The underline pieces of a link that wraps: its rows, each piece's row, offset and width.</summary>
    public static (List<(int Row, float Offset, float Width)> Pieces, int Rows) LinkSegments(TextLabel measure, string label, string value, float w)
    {
        float Width(string s) => measure.GetPreferredValues(s).X;
        var words = (label + ": " + value).Split(' ');
        // The number of words in the label is also the index of the value's first word: "Needs
        // Lab:" has two, so the link starts at word 2.
        var linkStart = (label + ":").Split(' ').Length;
        var rows = new List<(int First, int Last)>();
        var first = 0;
        var rowText = "";
        for (var i = 0; i < words.Length; i++)
        {
            var candidate = rowText.Length == 0 ? words[i] : rowText + " " + words[i];
            // Repeats the wrapping word by word to learn which words share a row. A word wider
            // than the column still gets a row of its own, because an empty row accepts any word.
            if (rowText.Length > 0 && Width(candidate) > w)
            {
                rows.Add((first, i - 1));
                first = i;
                rowText = words[i];
            }
            else
            {
                rowText = candidate;
            }
        }
        rows.Add((first, words.Length - 1));
        var pieces = new List<(int, float, float)>();
        for (var r = 0; r < rows.Count; r++)
        {
            var (a, z) = rows[r];
            // Starts at the link's first word or the row's first, whichever is later. A row that
            // holds only label words is skipped, but still counts in the returned total so that
            // row numbers match the text.
            var s = Math.Max(linkStart, a);
            if (z < s)
                continue;
            var whole = Width(string.Join(' ', words[a..(z + 1)]));
            var link = Width(string.Join(' ', words[s..(z + 1)]));
            // Taking the link's width from the whole row's includes the space before it: 200 less
            // 120 starts the underline at 80. On later rows both widths are equal and the offset
            // is 0.
            var offset = MathF.Max(0, whole - link);
            // Cut at the column's edge, for a word that is wider than the column.
            pieces.Add((r, offset, MathF.Min(link, w - offset)));
        }
        return (pieces, rows.Count);
    }
}
