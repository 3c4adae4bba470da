/*
 * Draws what a tile selection shows: border and glow quads in the world, and a menu and a tile
 * count on canvases of their own. Each part has a build method that creates its nodes hidden and
 * has to run before the part is shown. MinTile, MaxTile and tileSize drive all placement. The
 * quads stay right in world space, but PlaceMenu and UpdateCount turn a world point into screen
 * pixels through the main camera, so they need calling again whenever the camera or the selection
 * moves.
 */
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Actions;

// The selection's look: its glowing border on the map, its small menu and the count of tiles that can hold land.
public partial class TileAreaSelector
{
    public const int CompactItemHeight = 30;
    public const float CompactPaddingY = 10f;
    const int EdgeOrder = 4100, GlowOrder = 4099;
    /// <summary>
    /// GlowThickness and GlowOverhang are multiples of the edge thickness, not world units: with an
    /// edge of 0.09 the glow is 0.117 thick and 0.054 longer.
    /// </summary>
    const float EdgeDepth = -1f, GlowDepth = -0.95f, GlowAlpha = 0.35f, GlowThickness = 1.3f, GlowOverhang = 0.6f;
    const int MenuOrder = 210, CountOrder = 205;
    /// <summary>
    /// CountSideMargin is half of CountWidth plus 10, so the centred label keeps 10 pixels clear of
    /// either screen side. Change the two together.
    /// </summary>
    const float CountWidth = 520f, CountHeight = 60f, CountRaise = 6f, CountSideMargin = 270f, CountEdgeMargin = 4f;
    const float SecondLineShare = 0.6f;

    // Set in the scene; these are the defaults.
    public float tileSize = 1f;
    public float lineThicknessFraction = 0.09f;
    public Color borderColor = new(0.35f, 0.8f, 1f, 1f);
    public Sprite? panelBaseSprite;
    public Sprite? arrowDown, arrowDownLeft, arrowDownRight, arrowLeft, arrowRight, arrowUp, arrowUpLeft, arrowUpRight;
    public Font? menuFont;
    public float menuItemFontSize = 22f;
    public int menuItemHeight = 44;
    public float menuPaddingX = 20f;
    public float menuPaddingY = 16f;
    public int menuPanelWidth = 240;

    Node? _root;
    /// <summary>
    /// Index order in both arrays is top, bottom, left, right, as DrawRectangle fills them.
    /// </summary>
    readonly Transform[] _border = new Transform[4];
    readonly Transform[] _glow1 = new Transform[4];
    Node? _menuCanvas;
    Node? _menuPanel;
    RectTransform? _menuPanelRect;
    Image? _menuFrame;
    Image? _menuArrowImg;
    RectTransform? _menuArrowRect;
    CanvasScaler? _menuScaler;
    bool _menuVisible;
    /// <summary>
    /// The scale last given to the scaler. PlaceMenu divides screen pixels by it, so the two must
    /// change together.
    /// </summary>
    float _menuScale = 1f;
    Node? _countCanvas;
    TextLabel? _countText;
    RectTransform? _countRect;
    /// <summary>
    /// The rectangle the present text was counted for; UpdateCount recounts when it differs or when
    /// _countValid is false.
    /// </summary>
    Vector2Int _countMin, _countMax;
    bool _countValid;

    void BuildWorldObjects()
    {
        _root = new Node("AreaSelection", Node);
        var glow = new Color(borderColor.R, borderColor.G, borderColor.B, GlowAlpha);
        for (var i = 0; i < 4; i++)
        {
            // The unit size is only a start; DrawRectangle gives each quad its place and size
            // before the border is of use.
            _border[i] = MapQuad.Add("Edge", _root, MapQuad.White, borderColor, EdgeOrder, Vector3.One).Transform;
            _glow1[i] = MapQuad.Add("Glow", _root, MapQuad.White, glow, GlowOrder, Vector3.One).Transform;
        }
        _root.SetActive(false);
    }

    void ShowRectangle()
    {
        _root?.SetActive(true);
        DrawRectangle();
    }

    /// <summary>Four edges inside the rectangle's outline and a wider, fainter glow under them.</summary>
    void DrawRectangle()
    {
        var s = tileSize;
        var t = s * lineThicknessFraction;
        // A tile is centred on its X but stands on its Y, so only the sides shift by half a tile.
        // Tiles (2, 3) to (4, 4) at size 1 span x from 1.5 to 4.5 and y from 3 to 5.
        float left = s * MinTile.X - s / 2f, right = s * MaxTile.X + s / 2f, bottom = s * MinTile.Y, top = s * MaxTile.Y + s;
        float cx = (left + right) / 2f, cy = (bottom + top) / 2f, w = right - left, h = top - bottom;
        // Each edge is moved inwards by half its thickness, so its outer side lies exactly on the
        // outline and neighbouring tiles stay uncovered.
        Set(_border[0], new(cx, top - t / 2f), new(w, t), EdgeDepth);
        Set(_border[1], new(cx, bottom + t / 2f), new(w, t), EdgeDepth);
        Set(_border[2], new(left + t / 2f, cy), new(t, h), EdgeDepth);
        Set(_border[3], new(right - t / 2f, cy), new(t, h), EdgeDepth);
        var g = GlowThickness * t;
        var over = GlowOverhang * t;
        // The glow shares the outline's outer side and spreads inwards; the extra length is split,
        // so each end sticks out by half of it.
        Set(_glow1[0], new(cx, top - g / 2f), new(w + over, g), GlowDepth);
        Set(_glow1[1], new(cx, bottom + g / 2f), new(w + over, g), GlowDepth);
        Set(_glow1[2], new(left + g / 2f, cy), new(g, h + over), GlowDepth);
        Set(_glow1[3], new(right - g / 2f, cy), new(g, h + over), GlowDepth);
    }

    static void Set(Transform quad, Vector2 centre, Vector2 size, float depth)
    {
        quad.Position = new(centre.X, centre.Y, depth);
        quad.LocalScale = new(size.X, size.Y, 1f);
    }

    void BuildMenu()
    {
        _menuCanvas = new Node("DragAreaMenu", Node, new RectTransform());
        _menuCanvas.Add<Canvas>().SortingOrder = MenuOrder;
        _menuScaler = _menuCanvas.Add<CanvasScaler>();
        // The canvas does not scale by itself: panel sizes are in units of _menuScale pixels, and
        // PlaceMenu follows later changes of the scale.
        _menuScaler.Mode = ScaleMode.ConstantPixelSize;
        _menuScale = TileContextMenu.MenuScale;
        _menuScaler.ScaleFactor = _menuScale;
        _menuPanel = new Node("Panel", _menuCanvas, new RectTransform());
        _menuPanelRect = _menuPanel.Rect();
        var labels = Screen.IsPhone ? new[] { "Settle", "Evacuate", "Cancel" } : ["Settle", "Evacuate"];
        // With the default sizes two rows give 2 * 16 + 2 * 44 = 120, and the phone's three rows
        // give 164.
        var height = 2 * menuPaddingY + labels.Length * menuItemHeight;
        // Anchors at zero measure the panel's position from the canvas's bottom left corner, the
        // same origin as the camera's screen points, and the pivot makes that position the panel's
        // centre.
        _menuPanelRect.Anchoring = new RectAnchoring
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = new(0.5f),
            SizeDelta = new(menuPanelWidth, height),
        };
        // Created first so that the arrow and the rows, added later under the same panel, draw
        // over it.
        var frame = new Node("Frame", _menuPanel, new RectTransform()).Fill();
        _menuFrame = frame.Add<Image>();
        _menuFrame.Sprite = MenuArrowLayout.FrameSprite(panelBaseSprite);
        // Without a frame sprite there is no border to slice, so the panel falls back to a plain
        // dark rectangle.
        _menuFrame.Type = _menuFrame.Sprite is not null ? ImageType.Sliced : ImageType.Simple;
        _menuFrame.PixelsPerUnitMultiplier = TileContextMenu.CompactFrameMultiplier;
        _menuFrame.Color = _menuFrame.Sprite is not null ? Color.White : new Color(0.1f, 0.11f, 0.14f, 0.95f);
        var arrow = new Node("Arrow", _menuPanel, new RectTransform());
        _menuArrowRect = arrow.Rect();
        _menuArrowImg = arrow.Add<Image>();
        _menuArrowImg.Sprite = arrowDown;
        _menuArrowImg.RaycastTarget = false;
        // Centre of the top row, measured from the panel's centre: a height of 120 gives 60 - 16 -
        // 22 = 22, and the second row lands at -22.
        var y0 = height / 2f - menuPaddingY - menuItemHeight / 2f;
        // Paired with labels by index, so both must keep the same order. The loop runs over
        // labels, which leaves OnCancel out where there are only two rows.
        Action[] acts = [OnSettle, OnEvacuate, OnCancel];
        for (var i = 0; i < labels.Length; i++)
            MenuButton(labels[i], acts[i], y0 - i * menuItemHeight);
        _menuCanvas.SetActive(false);
    }

    void MenuButton(string label, Action act, float y)
    {
        var text = Theme.Label("Label", label, MathF.Round(menuItemFontSize, MidpointRounding.ToEven), Color.White, bold: true).Fill();
        var labelText = text.Get<TextLabel>()!;
        labelText.Overflow = TextOverflowMode.Overflow;
        if (menuFont is not null)
            labelText.Font = menuFont;
        // The image is invisible but gives the row a surface over its whole rectangle for the
        // pointer to hit, not just over the letters.
        var node = Widget(label, text).With<Image>(i => i.Color = new Color(0, 0, 0, 0));
        node.SetParent(_menuPanel, keepWorldPlacement: false);
        node.Rect().Anchoring = new RectAnchoring
        {
            AnchorMin = new(0.5f),
            AnchorMax = new(0.5f),
            Pivot = new(0.5f),
            SizeDelta = new(menuPanelWidth - 2 * menuPaddingX, menuItemHeight),
            AnchoredPosition = new(0, y),
        };
        TileContextMenu.RowButton(node, act);
    }

    void ShowMenu()
    {
        // Does nothing when no selection is open or the menu has not been built, so _menuVisible
        // cannot become true without a menu.
        if (!IsOpen || _menuCanvas is null)
            return;
        _menuVisible = true;
        _menuCanvas.SetActive(true);
        PlaceMenu();
    }

    void HideMenu()
    {
        _menuVisible = false;
        _menuCanvas?.SetActive(false);
    }

    Sprite? ArrowSprite(TileContextMenu.ArrowDir dir) =>
        TileContextMenu.PickArrow(dir, arrowDown, arrowDownLeft, arrowDownRight, arrowLeft, arrowRight, arrowUp, arrowUpLeft, arrowUpRight);

    /// <summary>Beside the rectangle's centre as the tile menu sits beside its tile.</summary>
    void PlaceMenu()
    {
        // Without a main camera the menu keeps its last place.
        if (Camera.Main is not { } cam || _menuPanelRect is null || _menuArrowRect is null || _menuScaler is null)
            return;
        var scale = TileContextMenu.MenuScale;
        if (MathF.Abs(scale - _menuScale) > 1e-4f)
        {
            _menuScale = scale;
            _menuScaler.ScaleFactor = scale;
        }
        var s = tileSize;
        // The rectangle's centre. Only Y gets the extra 1, since a tile's Y marks its bottom edge:
        // tiles (2, 3) to (4, 4) give (3, 4) at size 1.
        var anchor = new Vector3(s * (MinTile.X + MaxTile.X) / 2f, s * (MinTile.Y + MaxTile.Y + 1) / 2f, 0f);
        var screen = cam.WorldToScreenPoint(anchor);
        var viewport = cam.WorldToViewportPoint(anchor);
        // The viewport point is a share of the screen, so the side the menu takes depends on where
        // the selection sits in view and not on the resolution.
        var dir = TileContextMenu.DirectionFor(viewport.X, viewport.Y);
        var sprite = ArrowSprite(dir);
        _menuArrowImg!.Sprite = sprite;
        var v = TileContextMenu.Direction(dir);
        var size = _menuPanelRect.SizeDelta;
        // The tip is an offset from the panel's centre; subtracting it below puts the arrow's tip
        // on the anchor. Without a sprite it is zero and the panel sits centred on the anchor.
        var tip = sprite is null ? Vector2.Zero : MenuArrowLayout.Place(_menuArrowRect, sprite, v.X, v.Y, _menuFrame, size.X, size.Y);
        _menuArrowRect.Node.SetActive(sprite is not null);
        // Screen pixels become canvas units here: x = 600 at scale 1.5 is 400.
        var centre = new Vector2(screen.X, screen.Y) / _menuScale - tip;
        // Only an enlarged menu is pulled back inside the screen; at scale 1 or less it stays
        // where the arrow puts it.
        if (_menuScale > 1f)
            centre = TileContextMenu.ClampPanelToScreen(centre, size, _menuScale);
        _menuPanelRect.AnchoredPosition = centre;
    }

    void BuildCountLabel()
    {
        _countCanvas = new Node("DragAreaCount", Node, new RectTransform());
        _countCanvas.Add<Canvas>().SortingOrder = CountOrder;
        var text = Theme.Label("Text", "", Screen.IsPhone ? 40f : 28f, Color.White, bold: true);
        text.SetParent(_countCanvas, keepWorldPlacement: false);
        _countRect = text.Rect();
        // The pivot is the middle of the bottom edge, so the position given in UpdateCount is
        // where the text stands and its lines rise from there.
        _countRect.Anchoring = new RectAnchoring
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = new(0.5f, 0f),
            SizeDelta = new(CountWidth, CountHeight),
        };
        _countText = text.Get<TextLabel>()!;
        _countText.Alignment = HorizontalAlign.Center;
        _countText.VerticalAlignment = VerticalAlign.Bottom;
        _countText.Wrap = false;
        _countText.Overflow = TextOverflowMode.Overflow;
        // Needed for the size tag that CountText puts around the second line.
        _countText.RichText = true;
        var shadow = text.Add<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 1f);
        shadow.EffectDistance = new(2, -2);
        // Names on the map make way for the count over the rectangle while it shows.
        MapTextRoom.KeepOverMap(_countText);
        _countCanvas.SetActive(false);
    }

    void HideCount()
    {
        // Dropping the cached count makes the next showing read the tiles again, even for the same
        // rectangle.
        _countValid = false;
        _countCanvas?.SetActive(false);
    }

    /// <summary>Over a dragged rectangle of more than one tile: how many of its tiles can hold land.</summary>
    void UpdateCount()
    {
        var territory = TerritoryManager.Instance;
        var many = MinTile != MaxTile;
        // A single tile gets no count, nor does a selection that is neither being dragged nor the
        // result of a free drag. This exit hides the label but keeps the cached count.
        if (_countText is null || Camera.Main is not { } cam || !(IsDragging || IsFreeDragResult) || !many || territory is null)
        {
            _countCanvas?.SetActive(false);
            return;
        }
        // Counting visits each tile of the rectangle, so it is done only when a corner has moved
        // or the cache was dropped; the placing below runs on each call.
        if (!_countValid || _countMin != MinTile || _countMax != MaxTile)
        {
            _countText.Text = CountText(CountUsable(territory, MinTile, MaxTile), _countText.FontSize);
            (_countMin, _countMax, _countValid) = (MinTile, MaxTile, true);
        }
        _countCanvas!.SetActive(true);
        var s = tileSize;
        var screen = cam.WorldToScreenPoint(new Vector3(s * (MinTile.X + MaxTile.X) / 2f, s * (MaxTile.Y + 1), 0f));
        // On a screen 1280 wide x stays within 270 to 1010. At 500 the upper bound would be 230,
        // below the lower one, which Math.Clamp rejects with an exception; ClampUp raises it and x
        // becomes 270.
        var x = ClampUp(screen.X, CountSideMargin, Screen.Width - CountSideMargin);
        // The upper limit leaves room for the label's own height, as it grows upwards: 720 - 60 -
        // 4 = 656.
        var y = ClampUp(screen.Y + CountRaise, CountEdgeMargin, Screen.Height - CountHeight - CountEdgeMargin);
        _countRect!.AnchoredPosition = new(x, y);
    }

    /// <summary>Clamps to [low, high], the upper bound raised to the lower when smaller.</summary>
    static float ClampUp(float value, float low, float high) => Math.Clamp(value, low, MathF.Max(low, high));

    /// <summary>Tiles of the rectangle on land the map knows, neither mountain nor water.</summary>
    static int CountUsable(TerritoryManager territory, Vector2Int min, Vector2Int max)
    {
        var n = 0;
        // Both corners are included, so (2, 3) to (4, 4) looks at 6 tiles. Ownership plays no part
        // in the test.
        for (var y = min.Y; y <= max.Y; y++)
        {
            for (var x = min.X; x <= max.X; x++)
            {
                var data = territory.GetTileData(new(x, y));
                if (data.isValid && !data.isImpassable)
                    n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Only 1 takes the singular, so 0 reads "0 tiles". The second line's size is a rounded whole
    /// number: a font of 28 gives 16.8, written as 17, and 40 gives 24.
    /// </summary>
    internal static string CountText(int n, float fontSize) =>
        string.Format("{0}{1}\n<size={2}>no mountains or water</size>", n, n == 1 ? " tile" : " tiles",
            (int)MathF.Round(SecondLineShare * fontSize, MidpointRounding.ToEven));
}
