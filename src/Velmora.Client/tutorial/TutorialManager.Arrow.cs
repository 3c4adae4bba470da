using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.Territory;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tutorial;

/// <summary>
/// The bobbing arrow over the lesson's target, the box's move to the top when it would cover that target, the compass
/// rose that points to the middle of the map, and the screen and map geometry behind them.
/// </summary>
public sealed partial class TutorialManager
{
    static readonly Color CompassColour = new(1, 1, 1, 0.92f);

    // In units u, unless said otherwise.
    const float ArrowW = 46, ArrowGap = 4, ArrowBob = 14, ArrowBobSpeed = 3, ArrowRoomBelow = 18, ArrowRoomAbove = 12;
    const float NoArtArrowRatio = 1.55f, ScreenEdgePx = 4, SideArrowShare = 0.14f;
    const float TargetPad = 10, ArrowRoom = 90, PortraitOverhang = 14;
    const int VotesToMove = 2;

    /// <summary>Tiles searched for a pointer lie at least this many pixels inside every screen edge.</summary>
    const float TileEdgePx = 40;

    const float CompassShareH = 0.36f, CompassShareW = 0.5f, CompassArrowShare = 0.2f, CompassGap = 0.03f, CompassBob = 0.04f;
    const float CompassDeadPxSquared = 36;

    Image? _compassImg, _compassArrow;
    Sprite? _compassSprite;
    GridManager? _grid;
    bool _compassTried;

    TutorialTarget? PointerTarget()
    {
        if (_current?.Pointer is not { } pointer)
            return null;
        try
        {
            return pointer();
        }
        catch (Exception)
        {
            // A failing pointer only hides the arrow this frame.
            return TutorialTarget.None;
        }
    }

    /// <summary>Moves the box to the other side after two checks in a row found it covering the target.</summary>
    public void ChooseSide()
    {
        if (_current?.Pointer is null || !BoxShown || _panelRt is null)
        {
            _sideVotes = 0;
            return;
        }
        if (PointerTarget() is not { } target || !TryScreenRect(target, out var rect))
            return;
        var u = Unit;
        var below = target.HasTile && _current.ArrowBelow;
        var widened = Rect.MinMax(rect.XMin - TargetPad * u, rect.YMin - (below ? ArrowRoom : TargetPad) * u,
            rect.XMax + TargetPad * u, rect.YMax + (below ? TargetPad : ArrowRoom) * u);
        var bottom = BottomY(Screen.SafeArea, Screen.Height, Screen.Width < Screen.Height);
        var box = Rect.MinMax(Screen.Width - BoxSideInset * u - _boxW + PortraitX * u, bottom - PortraitOverhang * u,
            Screen.Width - BoxSideInset * u, bottom + _boxH);
        var wantTop = widened.XMin < box.XMax && widened.XMax > box.XMin && widened.YMin < box.YMax && widened.YMax > box.YMin;
        if (wantTop == _boxTop)
        {
            _sideVotes = 0;
            return;
        }
        if (++_sideVotes < VotesToMove)
            return;
        _boxTop = wantTop;
        _sideVotes = 0;
        ApplyBoxSide();
    }

    /// <summary>Places the arrow beside the target, bobbing toward it; hides it when there is nothing on screen to point at.</summary>
    public void PositionArrow()
    {
        if (_arrowRt is null || _arrowImage is null)
            return;
        if (Screen.Width != _builtForW || Screen.Height != _builtForH)
            LayoutPanel();
        if (PointerTarget() is not { } target || !TryScreenRect(target, out var rect))
        {
            _arrowImage.Node.SetActive(false);
            return;
        }
        var u = Unit;
        float w = Screen.Width, h = Screen.Height;
        var arrowW = ArrowW * u;
        var arrowH = arrowW * (_arrowSprite is { } art ? art.Rect.Height / Math.Max(1, art.Rect.Width) : NoArtArrowRatio);
        var bob = ArrowBob * u * MathF.Abs(MathF.Sin(ArrowBobSpeed * Now));
        _arrowRt.SizeDelta = new(arrowW, arrowH);
        var centre = rect.Center;
        float angle;
        Vector2 at;
        if (w > h && centre.X < SideArrowShare * w)
        {
            angle = -90;
            at = new(rect.XMax + ArrowGap * u + bob, centre.Y);
        }
        else if (w > h && centre.X > (1 - SideArrowShare) * w)
        {
            angle = 90;
            at = new(rect.XMin - ArrowGap * u - bob, centre.Y);
        }
        else
        {
            var preferBelow = _current!.ArrowBelow && target.HasTile && rect.YMin - arrowH - ArrowRoomBelow * u > ScreenEdgePx;
            var noRoomAbove = rect.YMax + arrowH + ArrowRoomAbove * u > h - ScreenEdgePx;
            if (preferBelow || noRoomAbove)
            {
                angle = 180;
                at = new(centre.X, rect.YMin - ArrowGap * u - bob);
            }
            else
            {
                angle = 0;
                at = new(centre.X, rect.YMax + ArrowGap * u + bob);
            }
        }
        _arrowRt.AnchoredPosition = at;
        _arrowRt.LocalEulerAngles = new(0, 0, angle);
        _arrowImage.Node.SetActive(true);
    }

    /// <summary>Shows the compass rose in the middle of the screen with its arrow toward the middle of the map, for lessons that want it.</summary>
    public void UpdateCompassOverlay()
    {
        if (_current is not { CompassOverlay: true } || Camera.Main is not { } cam || TerritoryManager.Instance is not { } territory
            || (_grid = _grid.Alive() ?? Objects.FindFirst<GridManager>()) is not { } grid || _root is null)
        {
            HideCompassOverlay();
            return;
        }
        if (!EnsureCompass())
            return;
        float w = Screen.Width, h = Screen.Height;
        var a = Math.Min(CompassShareH * h, CompassShareW * w);
        var centre = new Vector2(w / 2, h / 2);
        var rose = _compassImg!.RectTransform;
        rose.SizeDelta = new(a, a);
        rose.AnchoredPosition = centre;
        _compassImg.Node.SetActive(true);

        var ts = territory.tileSize;
        var mapCentre = cam.WorldToScreenPoint(new Vector3(ts * grid.MapWidth / 2f, ts / 2 + ts * grid.MapHeight / 2f, 0));
        var d = new Vector2(mapCentre.X, mapCentre.Y) - centre;
        if (mapCentre.Z < 0)
            d = -d;
        if (d.LengthSquared() < CompassDeadPxSquared)
        {
            _compassArrow!.Node.SetActive(false);
            return;
        }
        d = Vector2.Normalize(d);
        var art = _arrowSprite;
        var arrowW = CompassArrowShare * a;
        var arrowH = arrowW * (art is null ? NoArtArrowRatio : art.Rect.Height / Math.Max(1, art.Rect.Width));
        var arrow = _compassArrow!.RectTransform;
        arrow.SizeDelta = new(arrowW, arrowH);
        arrow.AnchoredPosition = centre + d * (0.5f * a + CompassGap * a + arrowH + CompassBob * a * MathF.Abs(MathF.Sin(ArrowBobSpeed * Now)));
        arrow.LocalEulerAngles = new(0, 0, MathF.Atan2(d.X, -d.Y) * 180 / MathF.PI);
        _compassArrow.Node.SetActive(true);
    }

    bool EnsureCompass()
    {
        if (_compassImg.Alive() is not null)
            return true;
        if (_compassTried)
            return false;
        _compassTried = true;
        _compassSprite = LoadSprite(CompassArt, Vector4.Zero);
        if (_compassSprite is null)
            return false;
        _compassImg = ScreenPicture("Compass", _compassSprite, CompassColour, new(0.5f, 0.5f));
        _compassArrow = ScreenPicture("CompassArrow", _arrowSprite, Color.White, new(0.5f, 0));
        // Drawn first: beneath the box and the pointer arrow.
        _compassArrow.Node.SetAsFirstSibling();
        _compassImg.Node.SetAsFirstSibling();
        return true;
    }

    public void HideCompassOverlay()
    {
        _compassImg.Alive()?.Node.SetActive(false);
        _compassArrow.Alive()?.Node.SetActive(false);
    }

    /// <summary>The target's rectangle on the screen (origin at the lower left); false when it is hidden, behind the camera or off screen.</summary>
    public static bool TryScreenRect(TutorialTarget target, out Rect rect)
    {
        rect = default;
        if (target.Ui.Alive() is { } ui)
        {
            if (!ui.Node.ActiveInHierarchy)
                return false;
            rect = ui.WorldRect;
            return rect.XMax > 0 && rect.YMax > 0 && rect.XMin < Screen.Width && rect.YMin < Screen.Height;
        }
        if (!target.HasTile || Camera.Main is not { } cam || TerritoryManager.Instance is not { } territory)
            return false;
        var ts = territory.tileSize;
        var p = cam.WorldToScreenPoint(new Vector3(target.Tile.X * ts, target.Tile.Y * ts + ts / 2, 0));
        if (p.Z < 0)
            return false;
        var half = ts / 2 * Screen.Height / (2 * cam.OrthographicSize);
        rect = Rect.MinMax(p.X - half, p.Y - half, p.X + half, p.Y + half);
        return p.X > 0 && p.Y > 0 && p.X < Screen.Width && p.Y < Screen.Height;
    }

    /// <summary>The tile under the camera: the column rounded to the nearest (halves to even), the row from the tile's lower edge.</summary>
    public static Vector2Int CameraTile
    {
        get
        {
            if (Camera.Main is not { } cam || TerritoryManager.Instance is not { } territory)
                return new(0, 0);
            var ts = territory.tileSize;
            var p = cam.Transform.Position;
            return new((int)MathF.Round(p.X / ts, MidpointRounding.ToEven), (int)MathF.Floor((p.Y - ts / 2) / ts));
        }
    }

    /// <summary>
    /// The first tile, ring by ring around the camera's tile out to the radius, that lies well inside the screen and
    /// passes the test.
    /// </summary>
    public static bool FindTileNearCamera(Func<Vector2Int, bool> test, int radius, out Vector2Int tile)
    {
        tile = default;
        if (radius < 0 || TerritoryManager.Instance is not { } territory || Camera.Main is not { } cam)
            return false;
        var centre = CameraTile;
        var ts = territory.tileSize;
        for (var r = 0; r <= radius; r++)
            for (var dx = -r; dx <= r; dx++)
                for (var dy = -r; dy <= r; dy++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != r)
                        continue;
                    var candidate = new Vector2Int(centre.X + dx, centre.Y + dy);
                    var p = cam.WorldToScreenPoint(new Vector3(candidate.X * ts, candidate.Y * ts + ts / 2, 0));
                    if (p.X < TileEdgePx || p.Y < TileEdgePx || p.X > Screen.Width - TileEdgePx || p.Y > Screen.Height - TileEdgePx)
                        continue;
                    if (test(candidate))
                    {
                        tile = candidate;
                        return true;
                    }
                }
        return false;
    }
}
