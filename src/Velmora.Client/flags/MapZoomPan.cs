/*
 * Turns pointer, wheel and touch input into a window on the world picture, held in _uv as
 * fractions from 0 to 1, and turns screen points back into map tiles through that window. Nothing
 * works until TryInit has found the area with a real size; Update keeps trying until then. Zooming
 * and dragging compute a new window, clamp it inside the picture, write it to the image and tell
 * MapFlagViewController. Mouse double clicks arrive through OnPointerClick and touch double taps
 * through TapRule, and both end in TravelToScreenPoint.
 */
using Velmora.Client.Map;
using Velmora.Client.MapView;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

/// <summary>
/// Zoom and pan of the world overview: the wheel and two-finger pinches zoom about the pointer, a drag pans, a right
/// click (or a click while ping mode is armed) pings the tile under the pointer, and a double click or double tap
/// moves the main camera there and closes the panel. It owns the window of the world picture that is shown.
/// </summary>
public sealed class MapZoomPan : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IDragHandler, IPointerClickHandler
{
    public const float TapMaxSeconds = 0.35f;
    public const float DoubleTapMaxSeconds = 0.6f;
    public const float TapWanderInches = 0.12f;
    public const float DoubleTapInches = 0.4f;
    const float FallbackDpi = 160;
    /// <summary>
    /// Marks that no earlier tap is waiting for a second one; TapRule tests for it explicitly.
    /// </summary>
    const float NoTap = -10;
    public const string UnexploredText = "That area is unexplored - moved you to the closest explored spot";

    public RawImage? mapImage;
    public float maxZoom = 8;
    public float zoomSpeed = 0.15f;
    public float pinShowZoom = 2;
    public Node? pinsContainer;

    float _zoom = 1;
    /// <summary>
    /// The shown part of the picture; its corner and size are fractions of the whole.
    /// </summary>
    Rect _uv = new(0, 0, 1, 1);
    bool _dragging;
    float _aspect = 1;
    bool _ready;
    Vector2 _touchDownPos;
    float _touchDownTime;
    Vector2 _lastTapPos;
    float _lastTapTime = NoTap;
    static readonly List<WidgetHit> _raycastResults = [];

    RectTransform Area => RectTransform;

    RectTransform RectTransform => (RectTransform)Transform;

    public float CurrentZoom => _zoom;

    public Rect CurrentUVRect => _uv;

    public bool Ready => _ready;

    /// <summary>
    /// Turns the inch limits for taps into pixels. A reported density of 1 or less counts as
    /// unknown and gives 160, so 0.12 inches is about 19 pixels.
    /// </summary>
    public static float Dpi => Screen.Dpi > 1 ? Screen.Dpi : FallbackDpi;

    /// <summary>
    /// Each opening fits the window afresh, as the area's size may have changed while it was
    /// hidden.
    /// </summary>
    protected override void OnEnable() => _ready = false;

    protected override void OnDisable()
    {
        // The release or exit event may not arrive once the area is hidden, so the drag and cursor
        // states are ended here.
        _dragging = false;
        CursorManager.Instance?.SetMapGrab(false);
        CursorManager.Instance?.SetMapHover(false);
    }

    /// <summary>Fits the world's width into the area, once the area has a size.</summary>
    public bool ForceInit()
    {
        if (!_ready)
            TryInit();
        return _ready;
    }

    public void ResetZoom()
    {
        _ready = false;
        TryInit();
    }

    void TryInit()
    {
        var size = Area.Rect;
        // Before layout has run the area can be empty, and dividing by its size would be
        // meaningless; _ready stays false and Update tries again.
        if (size.Width <= 1 || size.Height <= 1)
            return;
        _aspect = size.Width / size.Height;
        _zoom = 1;
        // For an area of 800 by 400 the aspect is 2, so the window is the full width and 0.5 high,
        // starting at y = 0.25 to sit in the middle.
        var h = Math.Clamp(1 / _aspect, 0.001f, 1);
        _uv = new Rect(0, (1 - h) / 2, 1, h);
        Apply();
        _ready = true;
    }

    /// <summary>The window's size at a zoom: the full width divided by the zoom, or the full height when the area is tall.</summary>
    Vector2 SizeFor(float zoom)
    {
        // With an aspect of 2, zoom 4 gives 0.25 by 0.125. With a tall aspect of 0.5, zoom 1 would
        // need a height of 2, so the height stops at 1 and the width becomes 0.5, which keeps the
        // picture's proportions.
        var h = Math.Clamp(1 / zoom / _aspect, 0.001f, 1);
        return h < 1 ? new Vector2(1 / zoom, h) : new Vector2(_aspect, 1);
    }

    void Apply()
    {
        if (mapImage is not null)
            mapImage.UvRect = _uv;
    }

    protected override void Update()
    {
        if (!_ready)
            TryInit();
        if (!_ready)
            return;
        if (Input.TouchCount >= 2 && PinchInput.TryGet(out var scale, out var mid, out _))
        {
            if (Inside(mid) && !IsBlockedByOtherUI(mid))
                ZoomAt(mid, _zoom * scale);
            // While a pinch is read the wheel is ignored, even if the fingers are outside the area
            // or over another panel.
            return;
        }
        var wheel = Input.MouseWheel;
        if (MathF.Abs(wheel) > 1e-4f && Inside(Input.MousePosition) && !IsBlockedByOtherUI())
            ZoomAtMouse(wheel);
    }

    bool Inside(Vector2 screen) => Area.ContainsWorldPoint(screen);

    /// <summary>
    /// With the default speed a wheel step of 0.1 multiplies the zoom by 1.12. A large negative
    /// step can make the factor negative; ZoomAt clamps the result to 1.
    /// </summary>
    public void ZoomAtMouse(float amount) => ZoomAt(Input.MousePosition, _zoom * (zoomSpeed * amount * 8 + 1));

    /// <summary>Zooms so that the picture point under the screen point stays under it.</summary>
    public void ZoomAt(Vector2 screen, float targetZoom)
    {
        var z = Math.Clamp(targetZoom, 1, maxZoom);
        _zoom = z;
        var n = Fractions(screen);
        var old = new Vector2(_uv.Width, _uv.Height);
        var size = SizeFor(z);
        // The point under the pointer is corner + n * size, and it must be equal before and after,
        // so the corner moves by n * (old - size). Zooming from 1 to 2 at the centre of an area of
        // aspect 2 moves the corner from (0, 0.25) to (0.25, 0.375).
        var at = new Vector2(_uv.XMin, _uv.YMin) + n * (old - size);
        // Near the picture's edge the clamp wins, and the point may then slide away from the
        // pointer.
        _uv = new Rect(Math.Clamp(at.X, 0, MathF.Max(0, 1 - size.X)), Math.Clamp(at.Y, 0, MathF.Max(0, 1 - size.Y)), size.X, size.Y);
        Apply();
        UpdatePins();
        MapFlagViewController.Instance?.OnUVRectChanged(_uv);
    }

    /// <summary>A screen point as fractions of the area, from its lower-left corner.</summary>
    Vector2 Fractions(Vector2 screen)
    {
        // The result isn't clamped: a point outside the area gives values below 0 or above 1.
        var local = Area.WorldToLocalPoint(screen);
        var r = Area.Rect;
        return new Vector2((local.X - r.XMin) / r.Width, (local.Y - r.YMin) / r.Height);
    }

    /// <summary>Centres on a rectangle of the picture, showing it <paramref name="framing"/> times across.</summary>
    public void FocusOnUVRect(Rect target, float framing)
    {
        if (!ForceInit())
            return;
        // A framing under 1 counts as 1. A target 0.05 wide with a framing of 3 gives 0.15, a zoom
        // of about 6.7; the lower bound of 1 / maxZoom keeps tiny targets within the zoom limit.
        var w = Math.Clamp(target.Width * MathF.Max(framing, 1), 1 / maxZoom, 1);
        _zoom = Math.Clamp(1 / w, 1, maxZoom);
        var size = SizeFor(_zoom);
        var centre = new Vector2(target.XMin + target.Width / 2, target.YMin + target.Height / 2);
        var at = centre - size / 2;
        _uv = new Rect(Math.Clamp(at.X, 0, MathF.Max(0, 1 - size.X)), Math.Clamp(at.Y, 0, MathF.Max(0, 1 - size.Y)), size.X, size.Y);
        Apply();
        UpdatePins();
    }

    public void UpdatePins()
    {
        if (pinsContainer is null)
            return;
        // Shows or hides the pins as one group by zoom. Dragging leaves the zoom as it is and so
        // doesn't call this.
        for (var i = 0; i < pinsContainer.ChildCount; i++)
            pinsContainer.GetChild(i).SetActive(_zoom >= pinShowZoom);
    }

    public bool IsBlockedByOtherUI() => IsBlockedByOtherUI(Input.MousePosition);

    /// <summary>Whether another panel or pop-up lies over the area at the point.</summary>
    public bool IsBlockedByOtherUI(Vector2 screen)
    {
        _raycastResults.Clear();
        EventSystem.RaycastAll(screen, _raycastResults);
        if (_raycastResults.Count == 0)
            return false;
        // Only the topmost hit matters. If it is this node or lies beneath it in the tree, such as
        // a pin, the area itself was hit and input goes through.
        var top = _raycastResults[0].Node;
        for (var n = top; n is not null; n = n.Parent)
            if (n == Node)
                return false;
        return true;
    }

    public void OnPointerEnter(PointerEventData e) => CursorManager.Instance?.SetMapHover(true);

    public void OnPointerExit(PointerEventData e) => CursorManager.Instance?.SetMapHover(false);

    public void OnPointerDown(PointerEventData e)
    {
        _dragging = true;
        CursorManager.Instance?.SetMapGrab(true);
        // Negative ids, the mouse, take no part in the tap rule; their clicks are counted in
        // OnPointerClick.
        if (e.PointerId < 0)
            return;
        _touchDownPos = e.Position;
        _touchDownTime = (float)Time.UnscaledElapsed;
        // A second finger means a pinch, so an earlier tap must not pair with what follows.
        if (Input.TouchCount > 1)
            _lastTapTime = NoTap;
    }

    public void OnPointerUp(PointerEventData e)
    {
        _dragging = false;
        CursorManager.Instance?.SetMapGrab(false);
        if (e.PointerId >= 0 && Input.TouchCount <= 1)
            TapRule(e.Position);
    }

    void TapRule(Vector2 at)
    {
        // In ping mode the touch belongs to OnPointerClick, which places the ping; counted here,
        // it could become the first half of a double tap.
        if (MapPingManager.Armed)
        {
            _lastTapTime = NoTap;
            return;
        }
        var now = (float)Time.UnscaledElapsed;
        // A press that lasts too long or wanders too far is a hold or a drag, and it also breaks
        // off a waiting double tap.
        var tap = now - _touchDownTime <= TapMaxSeconds && Vector2.Distance(at, _touchDownPos) <= TapWanderInches * Dpi;
        if (!tap)
        {
            _lastTapTime = NoTap;
            return;
        }
        if (_lastTapTime > NoTap && now - _lastTapTime <= DoubleTapMaxSeconds && Vector2.Distance(at, _lastTapPos) <= DoubleTapInches * Dpi)
        {
            _lastTapTime = NoTap;
            // Travels to the first tap's point, the spot aimed at, even if the second landed a
            // little beside it. The mark is cleared first, so a third tap starts a new pair.
            TravelToScreenPoint(_lastTapPos);
            return;
        }
        _lastTapPos = at;
        _lastTapTime = now;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || mapImage is null || Input.TouchCount > 1)
            return;
        // Small finger movement within the tap limit doesn't pan, so a tap leaves the picture
        // still.
        if (e.PointerId >= 0 && Vector2.Distance(e.Position, _touchDownPos) <= TapWanderInches * Dpi)
            return;
        var r = Area.Rect;
        var scale = new Vector2(Area.LossyScale.X, Area.LossyScale.Y);
        // Screen pixels become fractions of the area, then of the picture: 80 pixels across an
        // unscaled area 800 wide, with a window 0.25 wide, is 0.025. It is subtracted below so the
        // picture follows the pointer.
        var move = e.Delta / scale / new Vector2(r.Width, r.Height) * new Vector2(_uv.Width, _uv.Height);
        var at = new Vector2(_uv.XMin, _uv.YMin) - move;
        _uv = new Rect(Math.Clamp(at.X, 0, MathF.Max(0, 1 - _uv.Width)), Math.Clamp(at.Y, 0, MathF.Max(0, 1 - _uv.Height)), _uv.Width, _uv.Height);
        Apply();
        MapFlagViewController.Instance?.OnUVRectChanged(_uv);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Right || (e.Button == PointerButton.Left && MapPingManager.Armed))
        {
            // PlaceLocal is what ends ping mode, so a click that finds no tile leaves it armed.
            if (TryScreenToTile(e.Position) is { } tile)
                MapPingManager.PlaceLocal(tile);
            return;
        }
        // Restricted to the mouse because TapRule handles touches; otherwise one double tap could
        // travel twice.
        if (e.IsMouse && e.Button == PointerButton.Left && e.ClickCount >= 2)
            TravelToScreenPoint(e.Position);
    }

    /// <summary>The tile under a screen point; points beyond the window give an edge tile.</summary>
    public Vector2Int? TryScreenToTile(Vector2 screen)
    {
        if (!_ready || mapImage is null || Objects.FindFirst<GridManager>() is not { mapW: > 0, mapH: > 0 } grid)
            return null;
        var n = Fractions(screen);
        n = new Vector2(Math.Clamp(n.X, 0, 1), Math.Clamp(n.Y, 0, 1));
        // With a window from 0.25 to 0.75 on a map 200 wide, the area's middle gives tile 100. The
        // far edge of the picture gives 200, which the clamp below brings back to 199.
        var x = (int)MathF.Floor((_uv.XMin + n.X * _uv.Width) * grid.mapW);
        var y = (int)MathF.Floor((_uv.YMin + n.Y * _uv.Height) * grid.mapH);
        return new Vector2Int(Math.Clamp(x, 0, grid.mapW - 1), Math.Clamp(y, 0, grid.mapH - 1));
    }

    /// <summary>Moves the main camera to the tile under the point, or to the nearest explored one, and closes the panel.</summary>
    public void TravelToScreenPoint(Vector2 screen)
    {
        if (TryScreenToTile(screen) is not { } tile)
            return;
        var replaced = false;
        if (!CanTravelTo(tile))
        {
            if (Objects.FindFirst<GridManager>() is not { } grid || TryFindNearestTravelable(tile, grid.mapW, grid.mapH) is not { } near)
                return;
            tile = near;
            replaced = true;
        }
        // Looked up before the panel closes, so without a camera controller the panel stays open.
        if ((Camera.Main?.Node.Get<CameraController>() ?? Objects.FindFirst<CameraController>()) is not { } controller)
            return;
        if (MapFlagsPanel.Instance is { } panel)
        {
            panel.Close();
            // Close refuses while the help is open over the panel, and then the camera stays where
            // it is too.
            if (panel.Node.ActiveSelf)
                return;
        }
        controller.CenterOnTile(tile);
        if (replaced && TerritoryManager.Instance is { } territory)
            territory.ShowFloatingMessage(tile, UnexploredText, 0, TerritoryManager.WalkMessageScale * 1.2f * 0.7f, true);
    }

    public static bool CanTravelTo(Vector2Int tile)
    {
        if (!CameraController.IsWithinExplorationBounds(tile))
            return false;
        // Only tiles never seen are refused; without a fog manager the exploration bounds alone
        // decide.
        return FogOfWarManager.Instance is not { } fog || fog.GetFogState(tile) != FogOfWarManager.UNSEEN;
    }

    /// <summary>The nearest tile that may be travelled to, ring by ring around the target; the first in ring order wins a tie.</summary>
    public static Vector2Int? TryFindNearestTravelable(Vector2Int target, int w, int h) =>
        TryFindNearest(target, w, h, CanTravelTo);

    public static Vector2Int? TryFindNearest(Vector2Int target, int w, int h, Func<Vector2Int, bool> allowed)
    {
        if (w <= 0 || h <= 0)
            return null;
        Vector2Int? best = null;
        var bestD = int.MaxValue;
        var limit = int.MaxValue;
        // Cells off the grid are skipped. The strict comparison on squared distance lets the first
        // cell found keep a tie.
        void Visit(int x, int y)
        {
            if (x < 0 || y < 0 || x >= w || y >= h)
                return;
            var cell = new Vector2Int(x, y);
            if (!allowed(cell))
                return;
            int dx = x - target.X, dy = y - target.Y;
            var d = dx * dx + dy * dy;
            if (d < bestD)
                (bestD, best) = (d, cell);
        }
        // Starts at ring 1, so the target itself isn't tested; TravelToScreenPoint has already
        // found it unsuitable.
        for (var r = 1; ; r++)
        {
            var hadBest = best is not null;
            for (var j = -r; j <= r; j++)
            {
                Visit(target.X + j, target.Y - r);
                Visit(target.X + j, target.Y + r);
            }
            // The corners were visited by the loop above, so the sides leave them out and no cell
            // is tested twice.
            for (var j = -r + 1; j <= r - 1; j++)
            {
                Visit(target.X - r, target.Y + j);
                Visit(target.X + r, target.Y + j);
            }
            // Rings are square, so the first hit needn't be the nearest. A corner at (3, 3) has a
            // squared distance of 18, while (4, 0) in the next ring has 16. The search therefore
            // goes on to ring 5, the root of 18 rounded up, beyond which nothing can be nearer.
            if (!hadBest && best is not null)
                limit = (int)Math.Ceiling(Math.Sqrt(bestD));
            // With no hit the search ends once the rings exceed the grid's longer side, and the
            // result is null.
            if (r + 1 > Math.Max(w, h) || r + 1 > limit)
                break;
        }
        return best;
    }
}
