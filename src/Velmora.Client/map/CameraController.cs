using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Map;

/// <summary>
/// The map camera: keys pan, either mouse button drags, the wheel and a pinch zoom; each frame it is clamped to the
/// map and sprung back into the exploration rectangle. Open panels raise a shared block depth that stops map input.
/// </summary>
public sealed class CameraController : Behaviour
{
    public GridManager? gridManager;
    public float explorationSpringSpeed = 8f;
    public float panSpeed = 20f;
    public float zoomSpeed = 5f;
    public float minZoom = 5f;
    public float maxZoom = 200f;

    public static bool SuppressLeftDrag;
    public static bool SuppressRightDrag;
    public static bool PannedThisPress;
    static TileBounds? _explorationBounds;
    static int _panelBlockDepth;

    float _lastUprightFactor = 1f;
    Camera? cam;
    Vector2 _lastMouseScreenPos, _dragStartPos;
    bool _dragging, _dragStartedOnUI, _dragSessionActive;

    public static float UprightZoomFactor => CameraClamp.UprightFactor(Screen.IsPhone, Screen.Width, Screen.Height);

    public static float SidewaysZoom(float orthographicSize) => orthographicSize / UprightZoomFactor;

    public static void PushPanelBlock() => _panelBlockDepth++;

    public static void PopPanelBlock() => _panelBlockDepth = Math.Max(0, _panelBlockDepth - 1);

    public static void ForceResetPanelBlock() => _panelBlockDepth = 0;

    public static int PanelBlockDepth => _panelBlockDepth;

    public static bool MapInputBlocked => _panelBlockDepth > 0;

    public static void SetExplorationBounds(int minX, int maxX, int minY, int maxY) =>
        _explorationBounds = new TileBounds(minX, maxX, minY, maxY);

    public static void ClearExplorationBounds() => _explorationBounds = null;

    public static bool IsWithinExplorationBounds(Vector2Int tile) =>
        _explorationBounds is not { } b || (tile.X >= b.minX && tile.X <= b.maxX && tile.Y >= b.minY && tile.Y <= b.maxY);

    /// <summary>Pixels a press must travel before it becomes a drag: a finger wobbles more than a mouse.</summary>
    public static float PanStartPixels => Screen.IsPhone ? 12f : 5f;

    public float MaxZoomNow => maxZoom * UprightZoomFactor;

    protected override void Start()
    {
        Log.Info(string.Format("[START] CameraController at t={0:F2}s", Time.Realtime));
        ClearExplorationBounds();
        _panelBlockDepth = 0;
        cam = Node.Get<Camera>();
    }

    /// <summary>Centres the camera on the tile's origin (its bottom edge), keeping its depth, then clamps.</summary>
    public void CenterOnTile(Vector2Int tile)
    {
        var grid = gridManager.Alive() ?? Objects.FindFirst<GridManager>();
        if (grid is null)
            return;
        var pos = Transform.Position;
        Transform.Position = new Vector3(grid.tileSize * tile.X, grid.tileSize * tile.Y, pos.Z);
        ClampToMap(0f);
    }

    public void CancelDrag()
    {
        _lastMouseScreenPos = _dragStartPos = Input.MousePosition;
        _dragging = false;
    }

    protected override void Update()
    {
        KeepViewAcrossRotation();
        if (EventSystem.Selected?.Get<TextField>() is not null || MapInputBlocked)
            return;
        PanWithKeys();
        if (!Pinch())
        {
            Drag();
            WheelZoom();
        }
        ClampToMap(Time.DeltaTime);
    }

    void KeepViewAcrossRotation()
    {
        var f = UprightZoomFactor;
        var tolerance = MathF.Max(1e-6f * MathF.Max(MathF.Abs(f), MathF.Abs(_lastUprightFactor)), 8 * float.Epsilon);
        if (MathF.Abs(f - _lastUprightFactor) > tolerance && cam is not null && _lastUprightFactor > 0)
            cam.OrthographicSize = Math.Clamp(f * cam.OrthographicSize / _lastUprightFactor, minZoom, f * maxZoom);
        _lastUprightFactor = f;
    }

    void PanWithKeys()
    {
        float v = 0, h = 0;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) v = 1;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) v = -1;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) h = -1;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) h = 1;
        if (v != 0 || h != 0)
            Transform.Position += new Vector3(h, v, 0) * panSpeed * Time.DeltaTime;
    }

    bool Pinch()
    {
        if (!PinchInput.TryGet(out var scale, out var mid, out var movement))
            return false;
        _dragSessionActive = _dragging = false;
        if (cam is null)
            return true;
        for (var k = 0; k < 2; k++)
            if (EventSystem.IsOverWidget(Input.GetTouch(k).Position))
                return true;
        var before = cam.ScreenToWorldPoint(new Vector3(mid, 0));
        cam.OrthographicSize = Math.Clamp(cam.OrthographicSize / scale, minZoom, MaxZoomNow);
        var after = cam.ScreenToWorldPoint(new Vector3(mid, 0));
        var k2 = 2 * cam.OrthographicSize / Screen.Height;
        var shift = new Vector2(before.X - after.X, before.Y - after.Y) - k2 * movement;
        Transform.Position += new Vector3(shift, 0);
        return true;
    }

    void Drag()
    {
        var pointer = Input.MousePosition;
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))
        {
            _dragStartPos = _lastMouseScreenPos = pointer;
            _dragging = false;
            PannedThisPress = false;
            _dragStartedOnUI = EventSystem.IsPointerOverWidget();
            _dragSessionActive = true;
        }
        if (Input.GetMouseButtonUp(0) || Input.GetMouseButtonUp(1))
        {
            _dragging = _dragStartedOnUI = _dragSessionActive = false;
            return;
        }
        if (!_dragSessionActive || _dragStartedOnUI)
            return;
        var held = (Input.GetMouseButton(0) && !SuppressLeftDrag) || (Input.GetMouseButton(1) && !SuppressRightDrag);
        if (!held || cam is null)
            return;
        if (Vector2.Distance(pointer, _dragStartPos) > PanStartPixels)
        {
            _dragging = true;
            PannedThisPress = true;
        }
        if (_dragging)
        {
            var k = 2 * cam.OrthographicSize / Screen.Height;
            var d = (pointer - _lastMouseScreenPos) * k;
            Transform.Position -= new Vector3(d, 0);
        }
        _lastMouseScreenPos = pointer;
    }

    void WheelZoom()
    {
        if (cam is null || Input.MouseWheel == 0 || EventSystem.IsPointerOverWidget())
            return;
        cam.OrthographicSize = Math.Clamp(cam.OrthographicSize - Input.MouseWheel * zoomSpeed, minZoom, MaxZoomNow);
    }

    void ClampToMap(float dt)
    {
        if (gridManager.Alive()?.mapImage is not { } image)
            return;
        var ts = gridManager!.tileSize;
        var p = Transform.Position;
        var pos = new Vector2(p.X, p.Y);
        if (_explorationBounds is { } b && cam is not null)
        {
            var target = CameraClamp.ExplorationTarget(pos, b, ts, image.Width, image.Height, cam.OrthographicSize, cam.Aspect);
            pos = CameraClamp.Spring(pos, target, explorationSpringSpeed, dt);
        }
        pos = CameraClamp.ClampToMap(pos, ts, image.Width, image.Height);
        Transform.Position = new Vector3(pos, p.Z);
    }
}
