/*
 * Builds the report window's node tree in code each time it is shown. Build makes the canvas, the
 * click blocker, the panel and its title, then adds one row per line, either straight into the
 * content or into a scrolling list. The small helpers at the top set anchors, layout and text, and
 * the rounded sprite for rows and the default scrollbar is drawn once and reused. Build fills the
 * fields for the root, canvas and blocker, which Close and FitBlocker rely on.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

public sealed partial class LoginReportPanel
{
    const int CanvasOrder = 9000;
    const float ScrollHeight = 360;

    static Node Rect(string name, Node parent)
    {
        var node = new Node(name, parent, new RectTransform());
        return node;
    }

    /// <summary>
    /// Fills the parent, with the four values as inward margins. Right and top are negated because
    /// the upper offset is measured from the top right corner: margins 85, 85, 10, 10 give offsets
    /// (85, 10) and (-85, -10).
    /// </summary>
    static RectTransform Stretch(Node node, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        var rt = (RectTransform)node.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new(left, bottom);
        rt.OffsetMax = new(-right, -top);
        return rt;
    }

    /// <summary>
    /// Places a node by its centre, measured from the parent's top left corner, with y negative
    /// going down. A 34 by 34 icon at (24, -23) therefore covers x 7 to 41 and 6 to 40 below the
    /// top.
    /// </summary>
    static RectTransform TopLeft(Node node, float x, float y, float w, float h)
    {
        var rt = (RectTransform)node.Transform;
        rt.AnchorMin = rt.AnchorMax = new(0, 1);
        rt.Pivot = new(0.5f, 0.5f);
        rt.SizeDelta = new(w, h);
        rt.AnchoredPosition = new(x, y);
        return rt;
    }

    /// <summary>
    /// Children take the column's full width but only the height they ask for, so spare height is
    /// not shared out among them.
    /// </summary>
    static ColumnLayout Stack(Node node, Padding padding)
    {
        var column = node.Add<ColumnLayout>();
        column.Padding = padding;
        column.Spacing = 0;
        column.ControlChildWidth = column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        return column;
    }

    /// <summary>
    /// A negative preferred height means none is set, leaving only the minimum.
    /// </summary>
    static void MinHeight(Node node, float min, float preferred = -1)
    {
        var element = node.Add<LayoutElement>();
        element.MinHeight = min;
        if (preferred >= 0)
            element.PreferredHeight = preferred;
    }

    /// <summary>
    /// Rich text is on, so tags in the string are interpreted; text to be shown literally must be
    /// escaped first, as Build does with the user name. Pointer hits are off so labels do not block
    /// what lies beneath.
    /// </summary>
    TextLabel Text(Node node, string text, float size, Color color, HorizontalAlign align, Font? font)
    {
        var label = node.Add<TextLabel>();
        if (font != null)
            label.Font = font;
        label.RichText = true;
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Call Close first, as ShowReport and ShowLast do: the root field is overwritten here, and an
    /// earlier window would stay on screen with nothing left to close it by.
    /// </summary>
    void Build(string? username, List<LoginReportLine> lines)
    {
        _root = Rect("LoginReportCanvas", Node);
        _canvas = _root.Add<Canvas>();
        _canvas.SortingOrder = CanvasOrder;
        _canvas.ReceivesPointer = true;
        var scaler = _root.Add<CanvasScaler>();
        scaler.Mode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new(800, 600);
        scaler.Match = 0.5f;

        // Created before the panel so that it lies behind it. The image is invisible but still
        // takes pointer hits, which is what stops clicks from passing through.
        var blocker = Rect("Click Blocker", _root);
        _blocker = Stretch(blocker);
        blocker.Add<Image>().Color = Color.Clear;

        var panel = Rect("Report Panel", _root);
        var panelRt = (RectTransform)panel.Transform;
        panelRt.AnchorMin = panelRt.AnchorMax = panelRt.Pivot = new(0.5f, 0.5f);
        // The height of 0 is only a start; the size fitter below sets it from the title and rows.
        panelRt.SizeDelta = new(PanelWidth, 0);
        Sliced(panel.Add<Image>(), _frame);
        Stack(panel, new Padding(0, 0, 0, 0));
        panel.Add<SizeFitter>().VerticalFit = FitMode.PreferredSize;

        var titleArea = Rect("Title Area", panel);
        MinHeight(titleArea, TitleHeight);
        var title = Text(Rect("Title", titleArea), "Welcome back, " + RichText.Escape(username) + "!", 15, TitleColor, HorizontalAlign.Center, titleFont);
        Stretch(title.Node, 85, 85, 10, 10);
        // A long name shrinks from size 15 down to 8 on a single line; the side margins of 85 keep
        // it clear of the close button.
        title.AutoSize = true;
        title.MinSize = 8;
        title.MaxSize = 15;
        title.Wrap = false;
        var close = Rect("Close Button", titleArea);
        TopLeft(close, 0, -28, 35, 35);
        var closeRt = (RectTransform)close.Transform;
        // TopLeft gave the size and pivot; the anchors now move to the top right corner, so the
        // button's centre sits 18.2 left of that edge.
        closeRt.AnchorMin = closeRt.AnchorMax = new(1, 1);
        closeRt.AnchoredPosition = new(-18.2f, -28);
        var closeImage = close.Add<Image>();
        closeImage.Sprite = _close;
        close.Add<Button>().OnClick.AddListener(Close);

        var content = Rect("Content", panel);
        Stack(content, new Padding(30, 30, 5, 20));
        var textPanel = Rect("Text Panel", content);
        MinHeight(textPanel, 30);
        Stack(textPanel, new Padding(10, 10, 0, 0));
        Text(Rect("Subtitle", textPanel), "Since you were here last:", 14, Color.White, HorizontalAlign.Left, bodyFont);

        // Eight lines still go straight into the content; the ninth brings the scrolling list,
        // whose height of 360 equals eight rows of 45.
        var rowsParent = lines.Count > MaxVisibleRows ? ScrollList(content) : content;
        for (var i = 0; i < lines.Count; i++)
            Row(rowsParent, i, lines[i]);
        // Fitted at once so the side menu is free from the first frame; LateUpdate keeps it fitted
        // afterwards.
        FitBlocker();
    }

    void Row(Node parent, int index, LoginReportLine line)
    {
        var row = Rect(string.Format("Report Line {0}", index), parent);
        var background = row.Add<Image>();
        Sliced(background, RowSprite());
        background.Color = RowTint;
        background.RaycastTarget = false;
        MinHeight(row, RowMinHeight);

        var image = Rect("Image", row);
        TopLeft(image, 24, -23, 34, 34);
        var icon = image.Add<Image>();
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.Sprite = IconFor(line.icon);
        // Without a sprite the image would draw as a plain box, so it is hidden. The text has a
        // fixed position and does not move into the gap.
        if (icon.Sprite == null)
            image.SetActive(false);

        var text = Text(Rect("Text", row), line.text ?? "", 13, Color.White, HorizontalAlign.Left, bodyFont);
        // Centred at 236 and 375.3 wide, the text runs from about 48 to 424, starting just right
        // of the icon, which ends at 41.
        TopLeft(text.Node, 236, -23, 375.3f, 45);
        text.Wrap = true;
    }

    /// <summary>Past eight lines the rows scroll in a 360-high list with a scrollbar that is always shown.</summary>
    Node ScrollList(Node content)
    {
        var view = Rect("Scroll View", content);
        MinHeight(view, ScrollHeight, ScrollHeight);
        var width = Math.Max(scrollbarWidth, 2);

        var viewport = Rect("Viewport", view);
        // The viewport stops short of the right edge by the bar's width plus a gap of 4, which is
        // 14 at the default width.
        var viewportRt = Stretch(viewport, right: width + 4);
        viewport.Add<RectClip>();
        // Row backgrounds, icons and texts take no pointer hits, so this invisible image is what
        // lets a drag or wheel over the rows reach the scroll view.
        viewport.Add<Image>().Color = Color.Clear;

        var rows = Rect("Rows", viewport);
        var rowsRt = (RectTransform)rows.Transform;
        rowsRt.AnchorMin = new(0, 1);
        rowsRt.AnchorMax = new(1, 1);
        // Pinned at the top, so the list grows downward as rows are added and begins at the first
        // line.
        rowsRt.Pivot = new(0.5f, 1);
        rowsRt.OffsetMin = rowsRt.OffsetMax = Vector2.Zero;
        Stack(rows, new Padding(0, 0, 0, 0));
        rows.Add<SizeFitter>().VerticalFit = FitMode.PreferredSize;

        var bar = Rect("Scrollbar", view);
        var barRt = (RectTransform)bar.Transform;
        barRt.AnchorMin = new(1, 0);
        barRt.AnchorMax = new(1, 1);
        barRt.Pivot = new(1, 0.5f);
        barRt.SizeDelta = new(width, 0);
        barRt.AnchoredPosition = Vector2.Zero;
        var track = bar.Add<Image>();
        if (scrollbarTrack != null)
        {
            track.Sprite = scrollbarTrack;
            // A sprite without a border has nothing to slice and is drawn simply stretched.
            track.Type = scrollbarTrack.Border == Vector4.Zero ? ImageType.Simple : ImageType.Sliced;
        }
        else
        {
            Sliced(track, RowSprite());
            track.Color = RowTint;
            track.PixelsPerUnitMultiplier = 3;
        }
        var area = Rect("Sliding Area", bar);
        Stretch(area);
        var handle = Rect("Handle", area);
        var handleRt = Stretch(handle);
        var handleImage = handle.Add<Image>();
        if (scrollbarHandle != null)
        {
            handleImage.Sprite = scrollbarHandle;
            handleImage.Type = scrollbarHandle.Border == Vector4.Zero ? ImageType.Simple : ImageType.Sliced;
        }
        else
        {
            Sliced(handleImage, RowSprite());
            handleImage.Color = new Color(1, 1, 1, 0.5f);
        }
        // The handle must exist before this point, since the scrollbar moves its rect and tints
        // its image.
        var scrollbar = bar.Add<Scrollbar>();
        scrollbar.HandleRect = handleRt;
        scrollbar.TargetGraphic = handleImage;
        scrollbar.Direction = SliderDirection.BottomToTop;

        var scroll = view.Add<ScrollView>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 20;
        scroll.Viewport = viewportRt;
        scroll.Content = rowsRt;
        scroll.VerticalScrollbar = scrollbar;
        scroll.VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
        // Returns the inner node, not the view, because Build adds the rows to it.
        return rows;
    }

    static void Sliced(Image image, Sprite? sprite)
    {
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.FillCenter = true;
    }

    /// <summary>A white rounded square (corner 5, soft edge) sliced 10 px in, for the rows and the scrollbar.</summary>
    Sprite RowSprite()
    {
        // Drawn on first use and kept across reports, since Close destroys the window's nodes but
        // not this sprite.
        if (_rowSprite != null)
            return _rowSprite;
        var texture = new Texture2D(RowSize, RowSize) { WrapMode = TextureWrapMode.Clamp, Name = "LoginReportRow" };
        texture.SetPixels32(RowPixels());
        texture.Apply(false);
        return _rowSprite = Sprite.Create(texture, new Rect(0, 0, RowSize, RowSize), new(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10), "LoginReportRow");
    }

    const int RowSize = 32;

    /// <summary>Alpha falls from full to none over a pixel at 5 px outside the square from 5 to 27 on both axes.</summary>
    internal static Color32[] RowPixels()
    {
        var pixels = new Color32[RowSize * RowSize];
        for (var row = 0; row < RowSize; row++)
            for (var column = 0; column < RowSize; column++)
            {
                float px = column + 0.5f, py = row + 0.5f;
                // Distance from the pixel's centre to the inner square on each axis, 0 when
                // inside. Combining both axes below is what rounds the corners.
                var dx = Math.Max(Math.Max(5 - px, 0), px - 27);
                var dy = Math.Max(Math.Max(5 - py, 0), py - 27);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // The added half centres the one-pixel fade on distance 5. The middle of an edge
                // is 4.5 away and stays fully opaque; row 0, column 3 is about 4.74 away and gets
                // alpha 192; the corner pixel, about 6.36 away, gets 0.
                var alpha = (byte)(Math.Clamp(5 - d + 0.5f, 0, 1) * 255);
                pixels[row * RowSize + column] = new Color32(255, 255, 255, alpha);
            }
        return pixels;
    }
}
