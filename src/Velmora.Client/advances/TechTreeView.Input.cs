using Velmora.Client.Map;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using InputState = Velmora.Engine.Input.Input;
using KeyCode = Velmora.Engine.Input.KeyCode;

namespace Velmora.Client.Advances;

// Zoom by wheel or pinch about the pointer, pan by keys and by dragging, and the culling that keeps a tree of
// about two hundred nodes cheap to draw at every zoom.
public sealed partial class TechTreeView
{
    const float DragStartPixels = 5;

    Vector2 lastMousePosition;
    bool isDragging;
    bool _resyncDragAfterPinch;
    bool _cullDirty = true;
    Vector2 _culledAt;
    float _culledZoom = -1;
    bool _textShown = true;
    readonly Dictionary<Node, (Rect Bounds, float Width)> _lines = [];
    float _linePixels = -1;

    /// <summary>The thinnest a line is drawn, in screen pixels: far out a thinner one would fall between the pixels
    /// and show only in broken pieces. Two whole pixels, so that every line covers as many rows as the next.</summary>
    public const float MinLinePixels = 2f;
    readonly List<WidgetHit> _hits = [];

    RectTransform? Viewport => contentArea.Alive()?.ParentRect;

    protected override void Update()
    {
        if (!isPanelActive || contentArea.Alive() is not { } content)
            return;
        var over = PointerOverView();
        Zoom(content, over);
        KeyPan(content);
        Drag(content, over);
        DiagnosticKeys(content);
    }

    protected override void LateUpdate() => Cull();

    void Zoom(RectTransform content, bool over)
    {
        if (!over || content.ParentRect is not { } parent)
            return;
        float next;
        Vector2 pointer, pan = Vector2.Zero;
        if (PinchInput.TryGet(out var factor, out var midpoint, out var movement))
        {
            isDragging = false;
            _resyncDragAfterPinch = true;
            pointer = ToParent(parent, midpoint);
            next = Math.Clamp(currentZoom * factor, minZoom, maxZoom);
            // The fingers' movement pans the content by as many units as they moved in screen pixels.
            pan = movement;
        }
        else
        {
            var wheel = InputState.MouseWheel;
            if (Math.Abs(wheel) < 0.01f)
                return;
            pointer = ToParent(parent, InputState.MousePosition);
            next = Math.Clamp(currentZoom + wheel * zoomSpeed, minZoom, maxZoom);
        }
        ZoomAbout(pointer, next, pan);
    }

    /// <summary>Zooms keeping the tree point under the given place (in the viewport's space) where it is.</summary>
    public void ZoomAbout(Vector2 pointer, float next, Vector2 pan = default)
    {
        if (contentArea.Alive() is not { } content)
            return;
        var ratio = next / currentZoom;
        var position = content.AnchoredPosition;
        SetZoom(next);
        content.AnchoredPosition = pointer + (position - pointer) * ratio + pan;
        ClampContentPosition();
    }

    static float CanvasScale(RectTransform rt) => rt.WorldRect.Width / Math.Max(1e-3f, rt.Rect.Width);

    /// <summary>A screen point in the viewport's own space, measured from its centre (where the content is anchored).</summary>
    static Vector2 ToParent(RectTransform parent, Vector2 screen)
    {
        var world = parent.WorldRect;
        var scale = CanvasScale(parent);
        return new((screen.X - (world.XMin + world.Width / 2)) / scale, (screen.Y - (world.YMin + world.Height / 2)) / scale);
    }

    void KeyPan(RectTransform content)
    {
        if (Typing())
            return;
        var d = Vector2.Zero;
        if (InputState.GetKey(KeyCode.W) || InputState.GetKey(KeyCode.UpArrow)) d.Y -= 1;
        if (InputState.GetKey(KeyCode.S) || InputState.GetKey(KeyCode.DownArrow)) d.Y += 1;
        if (InputState.GetKey(KeyCode.A) || InputState.GetKey(KeyCode.LeftArrow)) d.X += 1;
        if (InputState.GetKey(KeyCode.D) || InputState.GetKey(KeyCode.RightArrow)) d.X -= 1;
        if (d == Vector2.Zero)
            return;
        content.AnchoredPosition += d * panSpeed * Time.DeltaTime;
        ClampContentPosition();
    }

    void Drag(RectTransform content, bool over)
    {
        if (!over)
        {
            isDragging = false;
            return;
        }
        if (InputState.TouchCount >= 2)
            return;
        var mouse = InputState.MousePosition;
        if (_resyncDragAfterPinch)
        {
            _resyncDragAfterPinch = false;
            isDragging = false;
            lastMousePosition = mouse;
            return;
        }
        if (InputState.GetMouseButtonDown(0))
            lastMousePosition = mouse;
        if (InputState.GetMouseButtonUp(0))
            isDragging = false;
        if (!InputState.GetMouseButton(0) || InputState.GetMouseButtonDown(0))
            return;
        var delta = mouse - lastMousePosition;
        if (!isDragging)
        {
            if (delta.Length() <= DragStartPixels)
                return;
            isDragging = true;
        }
        // The content moves by the pointer's movement in screen pixels, not rescaled to the canvas.
        content.AnchoredPosition += delta;
        lastMousePosition = mouse;
        ClampContentPosition();
    }

    void DiagnosticKeys(RectTransform content)
    {
        if (Typing())
            return;
        if (InputState.GetKeyDown(KeyCode.M))
        {
            var p = content.WorldToLocalPoint(InputState.MousePosition);
            Log.Info(string.Format("Mouse position in Content Area: X={0:F1}, Y={1:F1}", p.X, p.Y));
        }
        if (InputState.GetKeyDown(KeyCode.T))
        {
            Log.Info(string.Format("Total nodes in dict: {0}", nodeDict.Count));
            foreach (var (id, node) in nodeDict)
                Log.Info(string.Format("Node: {0}, HasButton: {1}, ButtonInteractable: {2}", id, node.button is not null,
                    node.button is { } b ? b.Interactable.ToString() : "N/A"));
        }
    }

    /// <summary>Whether the top-most widget under the mouse is this view or inside it, so a panel above it keeps its wheel.</summary>
    bool PointerOverView()
    {
        EventSystem.RaycastAll(InputState.MousePosition, _hits);
        if (_hits.Count == 0)
            return false;
        var top = _hits[0].Graphic.Node;
        return top == Node || top.IsChildOf(Node);
    }

    static bool Typing() => EventSystem.Selected?.Get<TextField>() is not null;

    /// <summary>
    /// Shows only the nodes, lines and captions that fall inside the viewport (with a margin), and leaves names out
    /// where they would be too small to read. Runs only when the view moved or zoomed.
    /// </summary>
    void Cull()
    {
        if (!isPanelActive || contentArea.Alive() is not { } content || Viewport is not { } viewport)
            return;
        if (!_cullDirty && content.AnchoredPosition == _culledAt && currentZoom == _culledZoom)
            return;
        _cullDirty = false;
        _culledAt = content.AnchoredPosition;
        _culledZoom = currentZoom;
        var z = Math.Max(1e-4f, currentZoom);
        var size = viewport.Rect.Size;
        // The viewport in content coordinates, with half a node and a name's width to spare.
        var margin = Math.Max(baseNodeSize, 260);
        var view = Rect.MinMax((-size.X / 2 - _culledAt.X) / z - margin, (-size.Y / 2 - _culledAt.Y) / z - margin,
            (size.X / 2 - _culledAt.X) / z + margin, (size.Y / 2 - _culledAt.Y) / z + margin);
        // Names and levels show only where they read as minTextPixels or more; the captions grow as the tree
        // shrinks, so that they never read smaller.
        var pixels = PixelsPerUnit(content);
        var showText = _textUnits * pixels >= minTextPixels - 0.01f;
        foreach (var caption in backgroundLabels)
            if (caption.Alive() is { } c && c.GetInChildren<TextLabel>(includeHidden: true) is { } label && label.FontSize > 0)
            {
                var grow = MathF.Max(1, minTextPixels / (label.FontSize * pixels));
                c.Transform.LocalScale = new(grow, grow, 1);
            }
        var textChanged = showText != _textShown;
        _textShown = showText;
        foreach (var node in nodeDict.Values)
        {
            var p = Position(node);
            var inside = view.Contains(p);
            if (node.Node.ActiveSelf != inside)
                node.Node.SetActive(inside);
            if (inside || textChanged)
            {
                node.techNameText.Alive()?.Node.SetActive(showText);
                node.Node.Find("NamePlate")?.SetActive(showText);
                if (node.levelText.Alive() is { } level && node.techData is { } tech)
                    level.Node.SetActive(showText && !tech.isResearched && !tech.isPurchased);
            }
        }
        // Lines keep their thickness in the tree's units until that would draw thinner than MinLinePixels.
        var regrow = pixels != _linePixels;
        _linePixels = pixels;
        foreach (var (line, (bounds, width)) in _lines)
        {
            var inside = bounds.Overlaps(view);
            if (line.ActiveSelf != inside)
                line.SetActive(inside);
            if ((inside || regrow) && line.Transform is RectTransform rt)
            {
                var drawn = LineWidth(width, pixels);
                if (MathF.Abs(rt.SizeDelta.Y - drawn) > 0.001f)
                    rt.SizeDelta = new(rt.SizeDelta.X, drawn);
            }
        }
    }

    /// <summary>A line's thickness in the tree's units at this many screen pixels a unit: as built, or as thick as
    /// MinLinePixels on the screen where that is thicker.</summary>
    internal static float LineWidth(float built, float pixels) => MathF.Max(built, MinLinePixels / MathF.Max(pixels, 1e-6f));

    /// <summary>Screen pixels per content unit at the present zoom: the canvas's scale times the zoom.</summary>
    static float PixelsPerUnit(RectTransform content)
    {
        var world = content.WorldRect.Width;
        var local = content.Rect.Width;
        return local > 0 && world > 0 ? world / local : 1;
    }

    /// <summary>How many of the tree's nodes are shown now, for checking the culling.</summary>
    public int ShownNodeCount => nodeDict.Values.Count(n => n.Node.ActiveSelf);
}
