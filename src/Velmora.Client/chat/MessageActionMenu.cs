/*
 * Builds a pop-up with one button at a screen point and runs the caller's action when it is
 * pressed. Show borrows the tile menu's sprites, makes one lasting node on first use and calls
 * Open, which replaces the panel and places it. The node and its canvas are reused, while the
 * panel lives only as long as the menu is open, so a living _panel tells the other methods that
 * there is something to hit or close.
 */
using Velmora.Client.Actions;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Chat;

/// <summary>
/// The one-item pop-up ("Report") shown at the pointer over a message from another nation. It is drawn with the
/// tile menu's frame and arrows so that every pop-up menu of the game looks alike; without them it shows nothing and
/// its caller acts at once. It closes on a press outside it or on Escape.
/// </summary>
public sealed class MessageActionMenu : Behaviour
{
    public const float RowHeight = 44, PadX = 26, PadY = 18, MinWidth = 190, FontSize = 26;
    public const int SortingOrder = 1150;
    const float PhoneScale = 2.24f, TopShare = 0.72f, EdgeMargin = 4f, WidthSlack = 24f;

    static MessageActionMenu? _inst;
    Canvas? _canvas;
    CanvasScaler? _scaler;
    RectTransform? _panel;
    float _uiScale = 1f;
    int _openedFrame = -1;
    Action? _onClick;

    /// <summary>A menu is open and the pointer lies inside it.</summary>
    public static bool IsPointerInside() =>
        _inst.Alive()?._panel.Alive() is { } panel && panel.ContainsWorldPoint(Input.MousePosition);

    /// <summary>Opens the menu at a screen point; false, showing nothing, while the tile menu has no frame and arrows to lend.</summary>
    public static bool Show(Vector2 screenPosition, string label, Action? action)
    {
        // One pattern checks the instance and its three sprites together, so a missing one ends
        // the call before any node is made.
        if (TileContextMenu.Instance is not { panelBaseSprite: { } frame, arrowDown: { } down, arrowUp: { } up } tileMenu)
            return false;
        if (_inst.Alive() is null)
        {
            var node = new Node("MessageActionMenu", null, new RectTransform());
            Objects.KeepAcrossScenes(node);
            _inst = node.Add<MessageActionMenu>();
        }
        _inst!.Open(screenPosition, label, action, frame, down, up, tileMenu.menuFont);
        return true;
    }

    public static void Close()
    {
        if (_inst.Alive()?._panel.Alive() is { } panel)
            Objects.DestroyNow(panel.Node);
    }

    void Open(Vector2 pointer, string label, Action? action, Sprite frameSprite, Sprite down, Sprite up, Font? font)
    {
        Close();
        _onClick = action;
        if (_canvas is null)
        {
            _canvas = Node.Add<Canvas>();
            _canvas.SortingOrder = SortingOrder;
            _scaler = Node.Add<CanvasScaler>();
            _scaler.Mode = ScaleMode.ConstantPixelSize;
        }
        _uiScale = Screen.IsPhone ? PhoneScale : 1f;
        _scaler!.ScaleFactor = _uiScale;

        var text = Theme.Label("Label", RichText.Escape(label), FontSize, Color.White).Fill();
        var labelText = text.Get<TextLabel>()!;
        labelText.Wrap = false;
        labelText.Overflow = TextOverflowMode.Overflow;
        if (font is not null)
            labelText.Font = font;
        // A text 150 wide gives 150 + 52 + 24 = 226; one 80 wide gives 156 and is raised to 190.
        var w = MathF.Max(MinWidth, labelText.GetPreferredValues(labelText.Text).X + 2 * PadX + WidthSlack);
        var h = RowHeight + 2 * PadY;

        var panel = new Node("Panel", Node, new RectTransform());
        _panel = panel.Rect();
        // Anchored at the canvas's lower left with a centred pivot, so AnchoredPosition is the
        // panel's centre measured from that corner.
        _panel.Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new(0.5f), SizeDelta = new(w, h) };
        var frame = new Node("Frame", panel, new RectTransform()).Fill().Add<Image>();
        frame.Sprite = MenuArrowLayout.FrameSprite(frameSprite);
        frame.Type = ImageType.Sliced;
        frame.PixelsPerUnitMultiplier = TileContextMenu.CompactFrameMultiplier;
        var arrow = new Node("Arrow", panel, new RectTransform());
        var arrowImage = arrow.Add<Image>();
        arrowImage.RaycastTarget = false;
        var item = WidgetTree.Widget("Item_" + label, text).With<Image>(i => i.Color = new Color(0, 0, 0, 0));
        item.SetParent(panel, keepWorldPlacement: false);
        item.Rect().Anchoring = new RectAnchoring { AnchorMin = new(0.5f), AnchorMax = new(0.5f), Pivot = new(0.5f), SizeDelta = new(w - 2 * PadX, RowHeight) };
        TileContextMenu.RowButton(item, Pressed);

        var safe = Screen.SafeArea;
        // Above 72% of the safe area's height the arrow points up and the panel hangs below the
        // pointer, where there is more room; elsewhere it stands above.
        var pointsUp = pointer.Y > safe.Y + TopShare * safe.Height;
        arrowImage.Sprite = pointsUp ? up : down;
        var tip = MenuArrowLayout.Place(arrow.Rect(), arrowImage.Sprite, 0, pointsUp ? 1 : -1, frame, w, h);
        // Screen pixels become canvas units first: 448 pixels at a scale of 2.24 are 200 units.
        // Taking off the tip's offset then puts the arrow's tip, not the panel's centre, on the
        // pointer.
        var p = pointer / _uiScale - tip;
        _panel.AnchoredPosition = new(ClampAxis(p.X, w / 2f, safe.X / _uiScale, (safe.X + safe.Width) / _uiScale),
            ClampAxis(p.Y, h / 2f, safe.Y / _uiScale, (safe.Y + safe.Height) / _uiScale));
        // The press that opens the menu may still read as down in this frame, so Update ignores
        // outside presses during it.
        _openedFrame = Time.FrameCount;
    }

    static float ClampAxis(float value, float half, float start, float end)
    {
        // For a half width of 95 between 0 and 800 the centre is held within 99 and 701. With too
        // little room low passes high, where Math.Clamp would throw, so the value is kept.
        float low = start + half + EdgeMargin, high = end - half - EdgeMargin;
        return low > high ? value : Math.Clamp(value, low, high);
    }

    void Pressed()
    {
        // The menu closes before the action runs, as the action may open a new one that a later
        // Close would destroy.
        var action = _onClick;
        Close();
        action?.Invoke();
    }

    protected override void Update()
    {
        if (_panel.Alive() is not { } panel)
            return;
        if (Input.GetKeyDown(KeyCode.Escape) ||
            (Input.GetMouseButtonDown(0) && Time.FrameCount != _openedFrame && !panel.ContainsWorldPoint(Input.MousePosition)))
            Close();
    }
}
