using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Actions;

/// <summary>
/// A rectangle of map tiles to settle or evacuate at once. On a PC it is dragged out with the right button and a
/// small menu follows; on a phone the tile menu's "Select Area" shows a one-tile rectangle whose nearest corner the
/// finger drags. A label above it counts the tiles that can hold land. One per game scene; its drawing and menu live
/// in TileAreaSelector.View.
/// </summary>
public partial class TileAreaSelector : Single<TileAreaSelector>
{
    const int RightButton = 1, PrimaryButton = 0;

    public Vector2Int MinTile { get; private set; }
    public Vector2Int MaxTile { get; private set; }
    public bool IsOpen { get; protected set; }
    public bool IsDragging { get; protected set; }
    public bool IsFreeDragResult { get; private set; }

    /// <summary>The touch selection mode is on: map presses mark the rectangle instead of acting.</summary>
    public bool IsTouchSelecting => _touchMode;

    bool _freeDrag;
    Vector2Int _dragStart;
    int _dragButton = RightButton;
    bool _touchMode, _touchDragging, _touchWaitRelease;
    Vector2Int _touchPrevMin, _touchPrevMax;

    protected override void Awake()
    {
        menuItemHeight = CompactItemHeight;
        menuPaddingY = CompactPaddingY;
        BuildWorldObjects();
        BuildMenu();
        BuildCountLabel();
    }

    /// <summary>Starts a PC drag of the rectangle at a tile.</summary>
    public virtual void OpenForDrag(Vector2Int startTile)
    {
        _freeDrag = true;
        _dragButton = RightButton;
        _dragStart = MinTile = MaxTile = startTile;
        IsOpen = IsDragging = true;
        CameraController.SuppressRightDrag = true;
        ShowRectangle();
    }

    /// <summary>Starts the touch mode on a one-tile rectangle with its menu.</summary>
    public void ArmTouchDrag(Vector2Int startTile)
    {
        _touchMode = true;
        _touchDragging = _touchWaitRelease = false;
        _freeDrag = false;
        IsFreeDragResult = true;
        _dragButton = PrimaryButton;
        _dragStart = MinTile = MaxTile = startTile;
        IsOpen = true;
        IsDragging = false;
        CameraController.SuppressLeftDrag = true;
        ShowRectangle();
        ShowMenu();
    }

    public void Close()
    {
        HideCount();
        IsOpen = IsDragging = false;
        _touchMode = _touchDragging = _touchWaitRelease = false;
        _freeDrag = false;
        IsFreeDragResult = false;
        CameraController.SuppressLeftDrag = false;
        CameraController.SuppressRightDrag = false;
        _root?.SetActive(false);
        HideMenu();
    }

    /// <summary>The tile under the pointer: x rounded to the nearest (halves to even), y rounded down.</summary>
    Vector2Int ScreenToTile()
    {
        if (Camera.Main is not { } cam)
            return default;
        var world = cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, 0f));
        return new((int)MathF.Round(world.X / tileSize, MidpointRounding.ToEven), (int)MathF.Floor(world.Y / tileSize));
    }

    protected override void Update()
    {
        if (!IsOpen)
        {
            HideCount();
            return;
        }
        UpdateCount();
        if (_touchMode)
        {
            UpdateTouch();
            return;
        }
        if (_freeDrag && Input.GetMouseButton(_dragButton))
            SpanTo(ScreenToTile());
        if (IsDragging && Input.GetMouseButtonUp(_dragButton))
        {
            var wasFree = _freeDrag;
            _freeDrag = IsDragging = false;
            LiftSuppression(_dragButton);
            if (wasFree)
            {
                IsFreeDragResult = true;
                ShowMenu();
            }
        }
        if (!_menuVisible)
            return;
        PlaceMenu();
        if ((Input.GetMouseButtonDown(PrimaryButton) || Input.GetMouseButtonDown(RightButton)) && !EventSystem.IsOverWidget(Input.MousePosition))
        {
            HideMenu();
            Close();
        }
    }

    static void LiftSuppression(int button)
    {
        if (button == RightButton)
            CameraController.SuppressRightDrag = false;
        else
            CameraController.SuppressLeftDrag = false;
    }

    /// <summary>The rectangle spans the fixed corner and the tile; redrawn when it changed.</summary>
    void SpanTo(Vector2Int p)
    {
        var min = new Vector2Int(Math.Min(_dragStart.X, p.X), Math.Min(_dragStart.Y, p.Y));
        var max = new Vector2Int(Math.Max(_dragStart.X, p.X), Math.Max(_dragStart.Y, p.Y));
        if (min == MinTile && max == MaxTile)
            return;
        MinTile = min;
        MaxTile = max;
        DrawRectangle();
    }

    void UpdateTouch()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Close();
            return;
        }
        if (PinchInput.IsMultiTouch)
        {
            if (_touchDragging)
            {
                _touchDragging = IsDragging = false;
                MinTile = _touchPrevMin;
                MaxTile = _touchPrevMax;
                DrawRectangle();
                ShowMenu();
            }
            _touchWaitRelease = true;
        }
        else if (_touchWaitRelease)
        {
            if (!Input.GetMouseButton(PrimaryButton))
                _touchWaitRelease = false;
        }
        else if (!_touchDragging)
        {
            if (Input.GetMouseButtonDown(PrimaryButton) && !EventSystem.IsOverWidget(Input.MousePosition))
                BeginFingerDrag(ScreenToTile());
            else if (_menuVisible)
                PlaceMenu();
        }
        else if (Input.GetMouseButton(PrimaryButton))
        {
            SpanTo(ScreenToTile());
        }
        else
        {
            _touchDragging = IsDragging = false;
            ShowMenu();
        }
        if (_menuVisible)
            PlaceMenu();
    }

    /// <summary>The corner nearer the finger follows it; on a tie the lower side moves.</summary>
    void BeginFingerDrag(Vector2Int a)
    {
        _dragStart = FixedCorner(MinTile, MaxTile, a);
        _touchPrevMin = MinTile;
        _touchPrevMax = MaxTile;
        _touchDragging = IsDragging = true;
        HideMenu();
    }

    internal static Vector2Int FixedCorner(Vector2Int min, Vector2Int max, Vector2Int a) => new(
        Math.Abs(a.X - max.X) < Math.Abs(a.X - min.X) ? min.X : max.X,
        Math.Abs(a.Y - max.Y) < Math.Abs(a.Y - min.Y) ? min.Y : max.Y);

    void OnSettle() => Act("Civilians cannot settle", (jobs, min, max) => jobs.StartSettleBounds(min, max));

    void OnEvacuate() => Act("Civilians cannot evacuate", (jobs, min, max) => jobs.StartEvacuateBounds(min, max));

    void OnCancel()
    {
        HideMenu();
        Close();
    }

    void Act(string civilianText, Action<NxNActionSystem, Vector2Int, Vector2Int> start)
    {
        var (min, max) = (MinTile, MaxTile);
        HideMenu();
        if (SessionData.NationRank == 0)
        {
            Close();
            TerritoryManager.Instance?.ShowFloatingMessage(min, civilianText, 0f, 1f, false);
            return;
        }
        if (TileContextMenu.Instance is { } menu)
            menu.Close();
        else
            Close();
        FealtyManager.Instance?.TryAction(min, () =>
        {
            if (NxNActionSystem.Instance is { } jobs)
                start(jobs, min, max);
        });
    }
}
