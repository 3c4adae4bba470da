using Velmora.Client.Map;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Actions;

/// <summary>One row of a pop-up menu: its label, what it does, and an optional picture after the label.</summary>
public sealed record MenuRow(string Label, Action Act, Sprite? Icon = null);

// The menu's look: its canvas, framed panel and arrow, the rows, and where the panel sits beside its tile.
public partial class TileContextMenu
{
    public const int CompactItemHeight = 30;
    public const float CompactPaddingY = 10f;
    public const float CompactFrameMultiplier = 3f;
    public const float MobileMenuScaleZoomedIn = 2.24f, MobileMenuScaleZoomedOut = 1.68f;
    public const float PcMenuScaleZoomedIn = 1.4f, PcMenuScaleZoomedOut = 1.05f;
    const int CanvasOrder = 200;
    const float MaxPanelWidth = 420f;
    const float ScreenMargin = 8f;
    static RectTransform? _statsBar, _chat, _readOut;
    static readonly List<TextLabel> _readOutLines = [];
    const float IconShare = 0.8f, IconGap = 10f, WidthSlack = 28f;
    const float ViewportLow = 0.33f, ViewportHigh = 0.66f;

    public enum ArrowDir { Down, DownLeft, DownRight, Left, Right, Up, UpLeft, UpRight }

    // Set in the scene; these are the defaults.
    public Sprite? panelBaseSprite;
    public Sprite? arrowDown, arrowDownLeft, arrowDownRight, arrowLeft, arrowRight, arrowUp, arrowUpLeft, arrowUpRight;
    public Font? menuFont;
    public float itemFontSize = 22f;
    public int itemHeight = 54;
    public float panelPaddingX = 20f;
    public float panelPaddingY = 22f;
    public float panelWidth = 240f;
    public Economy.ResourceDatabase? resourceDatabase;

    Canvas? _canvas;
    CanvasScaler? _scaler;
    float _uiScale = 1f;
    Node? _panelRoot;
    RectTransform? _panelRect;
    Image? _panelBg;
    Image? _arrowImg;
    RectTransform? _arrowRect;
    readonly List<Node> _items = [];
    static CameraController? _camController;

    public static Vector2Int Direction(ArrowDir dir) => dir switch
    {
        ArrowDir.DownLeft => new(-1, -1),
        ArrowDir.DownRight => new(1, -1),
        ArrowDir.Left => new(-1, 0),
        ArrowDir.Right => new(1, 0),
        ArrowDir.Up => new(0, 1),
        ArrowDir.UpLeft => new(-1, 1),
        ArrowDir.UpRight => new(1, 1),
        _ => new(0, -1),
    };

    Sprite? ArrowSprite(ArrowDir dir) =>
        PickArrow(dir, arrowDown, arrowDownLeft, arrowDownRight, arrowLeft, arrowRight, arrowUp, arrowUpLeft, arrowUpRight);

    /// <summary>The picture of one direction among the eight, in the order of <see cref="ArrowDir"/>.</summary>
    internal static Sprite? PickArrow(ArrowDir dir, params Sprite?[] byDirection) =>
        (int)dir >= 0 && (int)dir < byDirection.Length ? byDirection[(int)dir] : byDirection[0];

    /// <summary>A menu row's button: clear until hovered or pressed.</summary>
    internal static Button RowButton(Node node, Action act)
    {
        var button = node.Add<Button>();
        button.Colors = ColorBlock.Default with
        {
            Normal = new Color(0, 0, 0, 0),
            Highlighted = new Color(1, 1, 1, 0.15f),
            Pressed = new Color(1, 1, 1, 0.28f),
        };
        button.OnClick.AddListener(() => act());
        return button;
    }

    /// <summary>
    /// The menus' scale: larger zoomed in, smaller zoomed out, larger on phones. On a computer the scale holds for
    /// a 1920 x 1080 window; a smaller one shrinks the menu with the rest of the HUD, which follows the window's size,
    /// so that a menu stays in proportion to the map and the bars around it.
    /// </summary>
    public static float MenuScale => Screen.IsPhone ? ZoomScale : ZoomScale * WindowFit;

    static float WindowFit => Math.Min(1f, Math.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight));

    const float ReferenceWidth = 1920, ReferenceHeight = 1080;

    static float ZoomScale
    {
        get
        {
            var phone = Screen.IsPhone;
            var baseScale = phone ? MobileMenuScaleZoomedIn : PcMenuScaleZoomedIn;
            var range = phone ? MobileMenuScaleZoomedIn - MobileMenuScaleZoomedOut : PcMenuScaleZoomedIn - PcMenuScaleZoomedOut;
            if (Camera.Main is not { } cam)
                return baseScale;
            _camController = _camController.Alive() ?? cam.Node.Get<CameraController>();
            float min = _camController?.minZoom ?? 5f, max = _camController?.maxZoom ?? 200f;
            if (min <= 0 || min >= max)
                return baseScale;
            var zoom = CameraController.SidewaysZoom(cam.OrthographicSize);
            var t = Math.Clamp(MathF.Log(MathF.Max(zoom, min) / min) / MathF.Log(max / min), 0f, 1f);
            return baseScale - range * t;
        }
    }

    /// <summary>Keeps the panel's centre inside the safe area, 8 units in; an axis too small for the panel is left alone.</summary>
    public static Vector2 ClampPanelToScreen(Vector2 centre, Vector2 size, float scale)
    {
        var safe = Screen.SafeArea;
        return new(ClampAxis(centre.X, size.X / 2f, safe.X / scale, (safe.X + safe.Width) / scale),
            ClampAxis(centre.Y, size.Y / 2f, safe.Y / scale, (safe.Y + safe.Height) / scale));
    }

    static float ClampAxis(float value, float half, float start, float end)
    {
        float low = start + half + ScreenMargin, high = end - half - ScreenMargin;
        return low > high ? value : Math.Clamp(value, low, high);
    }

    /// <summary>Where the arrow points from, by the thirds of the screen the tile lies in.</summary>
    public static ArrowDir DirectionFor(float vx, float vy)
    {
        bool left = vx < ViewportLow, right = vx > ViewportHigh, low = vy < ViewportLow, high = vy > ViewportHigh;
        if (low)
            return left ? ArrowDir.DownLeft : right ? ArrowDir.DownRight : ArrowDir.Down;
        if (high)
            return left ? ArrowDir.UpLeft : right ? ArrowDir.UpRight : ArrowDir.Up;
        return left ? ArrowDir.Left : right ? ArrowDir.Right : ArrowDir.Down;
    }

    void BuildInterface()
    {
        var layer = new Node("TileContextMenuCanvas", Node, new RectTransform());
        _canvas = layer.Add<Canvas>();
        _canvas.SortingOrder = CanvasOrder;
        _scaler = layer.Add<CanvasScaler>();
        _scaler.Mode = ScaleMode.ConstantPixelSize;
        _uiScale = MenuScale;
        _scaler.ScaleFactor = _uiScale;
        _panelRoot = new Node("ContextPanel", layer, new RectTransform());
        _panelRect = _panelRoot.Rect();
        _panelRect.Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new(0.5f) };
        var frame = new Node("Frame", _panelRoot, new RectTransform()).Fill();
        _panelBg = frame.Add<Image>();
        _panelBg.Sprite = MenuArrowLayout.FrameSprite(panelBaseSprite);
        _panelBg.Type = _panelBg.Sprite is not null ? ImageType.Sliced : ImageType.Simple;
        _panelBg.PixelsPerUnitMultiplier = CompactFrameMultiplier;
        _panelBg.Color = _panelBg.Sprite is not null ? Color.White : new Color(0.1f, 0.11f, 0.14f, 0.95f);
        var arrow = new Node("Arrow", _panelRoot, new RectTransform());
        _arrowRect = arrow.Rect();
        _arrowImg = arrow.Add<Image>();
        _arrowImg.Sprite = arrowDown;
        _arrowImg.RaycastTarget = false;
        _panelRoot.SetActive(false);
    }

    void ClearRows()
    {
        foreach (var item in _items)
            Objects.DestroyNow(item);
        _items.Clear();
    }

    /// <summary>Replaces the rows, sizes the panel to its widest label, shows it and places it.</summary>
    void Rebuild(List<MenuRow> rows)
    {
        if (_panelRoot is null)
            return;
        ClearRows();
        var size = MathF.Round(itemFontSize, MidpointRounding.ToEven);
        var contentWidth = 0f;
        foreach (var row in rows)
        {
            var (node, width) = BuildRow(row, size);
            contentWidth = MathF.Max(contentWidth, width);
            node.SetParent(_panelRoot, keepWorldPlacement: false);
            _items.Add(node);
        }
        var panelW = Math.Clamp(contentWidth + 2 * panelPaddingX + WidthSlack, panelWidth, MaxPanelWidth);
        var panelH = 2 * panelPaddingY + itemHeight * rows.Count;
        for (var i = 0; i < _items.Count; i++)
        {
            _items[i].Rect().Anchoring = new RectAnchoring
            {
                AnchorMin = new(0.5f),
                AnchorMax = new(0.5f),
                Pivot = new(0.5f),
                SizeDelta = new(panelW - 2 * panelPaddingX, itemHeight),
                AnchoredPosition = new(0, panelH / 2 - panelPaddingY - itemHeight / 2f - itemHeight * i),
            };
        }
        _panelRect!.SizeDelta = new(panelW, panelH);
        _panelRoot.SetActive(true);
        PlacePanel();
    }

    (Node Node, float Width) BuildRow(MenuRow row, float size)
    {
        var label = Theme.Label("Label", RichText.Escape(row.Label), size, Color.White, bold: true);
        var text = label.Get<TextLabel>()!;
        text.Overflow = TextOverflowMode.Overflow;
        if (menuFont is not null)
            text.Font = menuFont;
        var width = text.GetPreferredValues(text.Text).X;
        Node content;
        if (row.Icon is { } icon)
        {
            var side = IconShare * itemHeight;
            label.With<LayoutElement>(e => e.PreferredWidth = text.GetPreferredValues(text.Text).X);
            var picture = Widget("Icon").With<Image>(i =>
            {
                i.Sprite = icon;
                i.PreserveAspect = true;
                i.RaycastTarget = false;
            }).With<LayoutElement>(e => { e.PreferredWidth = side; e.PreferredHeight = side; });
            content = Widget("Row", label, picture).With<RowLayout>(h =>
            {
                h.ChildAlignment = Alignment.MiddleCenter;
                h.Spacing = 1;
            }).Fill();
            width += side + IconGap;
        }
        else
        {
            content = label.Fill();
        }
        var node = Widget("Item_" + row.Label, content).With<Image>(i => i.Color = new Color(0, 0, 0, 0));
        RowButton(node, row.Act);
        return (node, width);
    }

    static Sprite? CreditIcon() => Resources.Exists("UI/icon_credits") ? Resources.Load<Sprite>("UI/icon_credits") : null;

    /// <summary>Puts the panel beside its tile, the arrow's tip on the tile, kept on the screen when enlarged.</summary>
    void PlacePanel()
    {
        if (Camera.Main is not { } cam || _panelRect is null || _arrowRect is null || _scaler is null)
            return;
        var scale = MenuScale;
        if (MathF.Abs(scale - _uiScale) > 1e-4f)
        {
            _uiScale = scale;
            _scaler.ScaleFactor = scale;
        }
        var s = TerritoryManager.Instance?.tileSize ?? 1f;
        var anchor = new Vector3(s * _heldTile.X, s * _heldTile.Y + s / 2f, 0f);
        var screen = cam.WorldToScreenPoint(anchor);
        var viewport = cam.WorldToViewportPoint(anchor);
        var dir = DirectionFor(viewport.X, viewport.Y);
        var size = _panelRect.SizeDelta;
        var tile = new Vector2(screen.X, screen.Y);
        var centre = PlaceArrow(dir, tile, size);
        // A menu above its tile that would reach into the stats bar, or the read-out under it, opens below the tile
        // instead, when it fits above the chat there; where neither fits (a large menu on a low screen), it opens
        // beside the tile.
        if (Direction(dir).Y < 0 && !UnderTopHud(centre, size))
        {
            var under = PlaceArrow(Below(dir), tile, size);
            if (AboveChat(under, size))
                centre = under;
            else if (Beside(ArrowDir.Left, tile, size) is { } right)
                centre = right;
            else if (Beside(ArrowDir.Right, tile, size) is { } left)
                centre = left;
            else
                PlaceArrow(dir, tile, size);
        }
        if (_uiScale > 1f)
            centre = ClampPanelToScreen(centre, size, _uiScale);
        _panelRect.AnchoredPosition = centre;
    }

    bool UnderTopHud(Vector2 centre, Vector2 size) =>
        centre.Y + size.Y / 2f <= TopHudEdge(centre.X * _uiScale, size.X * _uiScale / 2f) / _uiScale;

    bool AboveChat(Vector2 centre, Vector2 size) => centre.Y - size.Y / 2f >= HudEdge(ref _chat, top: false) / _uiScale + ScreenMargin;

    /// <summary>The panel's centre beside the tile, the arrow pointing sideways to it, when it lies whole between the HUD pieces.</summary>
    Vector2? Beside(ArrowDir dir, Vector2 tile, Vector2 size)
    {
        var centre = PlaceArrow(dir, tile, size);
        var inside = centre.X - size.X / 2f >= ScreenMargin && centre.X + size.X / 2f <= Screen.Width / _uiScale - ScreenMargin;
        return inside && UnderTopHud(centre, size) && AboveChat(centre, size) ? centre : null;
    }

    /// <summary>Points the arrow from the panel toward the tile; the panel's centre that puts the tip on the tile.</summary>
    Vector2 PlaceArrow(ArrowDir dir, Vector2 tileOnScreen, Vector2 size)
    {
        var sprite = ArrowSprite(dir);
        _arrowImg!.Sprite = sprite;
        var v = Direction(dir);
        var tip = sprite is null ? Vector2.Zero : MenuArrowLayout.Place(_arrowRect!, sprite, v.X, v.Y, _panelBg, size.X, size.Y);
        _arrowRect!.Node.SetActive(sprite is not null);
        return tileOnScreen / _uiScale - tip;
    }

    static ArrowDir Below(ArrowDir dir) => dir switch
    {
        ArrowDir.DownLeft => ArrowDir.UpLeft,
        ArrowDir.DownRight => ArrowDir.UpRight,
        _ => ArrowDir.Up,
    };

    /// <summary>
    /// The lowest edge over the map that a menu of this width, centred at <paramref name="x"/> (screen pixels), must
    /// keep under: the stats bar's, or the read-out's where a line of it is shown above the menu's span.
    /// </summary>
    static float TopHudEdge(float x, float halfWidth)
    {
        var edge = HudEdge(ref _statsBar, top: true);
        if (_readOut.Alive() is null)
            _readOut = Objects.FindByName("Canvas/TileCoordinateDisplay")?.Transform as RectTransform;
        if (_readOut is not { Node.ActiveInHierarchy: true } readOut)
            return edge;
        _readOutLines.Clear();
        readOut.Node.GetAllInChildren(_readOutLines);
        foreach (var line in _readOutLines)
        {
            if (string.IsNullOrEmpty(line.Text))
                continue;
            var box = line.RectTransform.WorldRect;
            if (box.XMax > x - halfWidth && box.XMin < x + halfWidth)
                edge = MathF.Min(edge, box.YMin);
        }
        return edge;
    }

    /// <summary>
    /// The edge of a HUD piece that faces the map, in screen pixels up from the bottom: the stats bar's lower edge,
    /// the chat's upper one; the screen's own edge when the piece is not shown.
    /// </summary>
    static float HudEdge(ref RectTransform? piece, bool top)
    {
        if (piece.Alive() is null)
            piece = Objects.FindByName(top ? "Canvas/Top Stats Bar" : "Canvas/ChatController/BottomChatPanel")?.Transform as RectTransform;
        if (piece is not { Node.ActiveInHierarchy: true } shown)
            return top ? Screen.Height : Screen.SafeArea.Y;
        return top ? shown.WorldRect.YMin : shown.WorldRect.YMax;
    }
}
