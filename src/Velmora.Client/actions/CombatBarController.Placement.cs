/*
 * Places each panel near its tile in one of two rows and points it at the tile, using figures
 * recomputed each frame. RefreshAttackPoints gathers attacked points and row counts,
 * ComputeNaturalTarget then gives each attack a row and the place it would like, and
 * ApplyPanelTargets packs the rows into assignedTarget and glides the panels there. UpdatePointer
 * runs last, since it reads the moved position. The side kept in above lasts from frame to frame;
 * the lists are scratch space refilled on use.
 */
using Velmora.Client.Chat;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Actions;

// Where the attack panels sit: two rows across the screen, each panel near its tile's x, never over an attacked
// tile, and a pointer from the panel's edge to the tile. Screen pixels from the bottom-left corner.
public partial class CombatBarController
{
    /// <summary>
    /// Panel units per pixel of the pointer art. PanelScale divides by it, so the art is drawn at
    /// PanelScaleBase times ScreenScale.
    /// </summary>
    public const float UiPerPicPx = 0.58939093f;
    const float PanelScaleBase = 0.35f;
    const float AvoidMarginPx = 8f;
    const float RowGap = 10f, EdgeInset = 4f, StackGap = 6f;
    /// <summary>
    /// Keeps the pointer's foot away from the panel's corners: its centre stays within 150 - 55 =
    /// 95 units of the middle.
    /// </summary>
    const float FootMargin = 55f;
    public const float FootPicW = 124f, FootPicH = 61f, BladePicW = 86f;
    // Picture-pixel rows of the panel art, turned into panel units.
    const float FootTopY = 85.756378f, FootBottomY = -87.524551f, FootShiftX = 0.29469547f;
    /// <summary>
    /// The blade starts BladeOverlap back towards the panel from its base line, so that no gap
    /// shows between it and the foot.
    /// </summary>
    const float BladeBaseTop = 103.73280f, BladeBaseBottom = -105.50098f, BladeOverlap = 1.1787819f;

    readonly List<Vector2> _attackPts = [];
    float _attackHalf;
    /// <summary>
    /// Visible panels per row, index 0 for the top and 1 for the bottom, as in _capRow.
    /// </summary>
    readonly int[] _sideCount = new int[2];
    readonly int[] _capRow = [4, 4];
    Sprite? _footTopSprite, _footBotSprite, _bladeTopSprite, _bladeBotSprite;
    bool _pointerArtLoaded;
    readonly List<CombatInstance> _topList = [], _bottomList = [], _run = [];
    readonly List<PanelGroup> _groups = [];

    static float W => Screen.Width;
    static float H => Screen.Height;
    /// <summary>
    /// The geometric mean of both ratios to 800 by 600: 1 at that size, 2 at 1600 by 1200.
    /// </summary>
    static float ScreenScale => MathF.Sqrt(W / 800f * (H / 600f));
    /// <summary>
    /// At 800 by 600 this is about 0.594, so a panel is about 178 pixels wide.
    /// </summary>
    static float PanelScale => ScreenScale * PanelScaleBase / UiPerPicPx;

    /// <summary>
    /// Follows the left edge of an open chat, but by at most 30% of the width.
    /// </summary>
    static float MapViewLeftPx => ChatRect() is { } chat ? Math.Clamp(chat.WorldRect.XMin, 0f, 0.3f * W) : 0f;

    static float MapViewBottomPx
    {
        get
        {
            // A portrait screen keeps a strip free at the bottom, and an open chat raises it to
            // the chat's top edge. The clamp leaves at least 30% of the height to the map.
            var bottom = W < H ? 0.095f * H : 0f;
            if (ChatRect() is { } chat)
                bottom = MathF.Max(bottom, chat.WorldRect.YMax);
            return Math.Clamp(bottom, 0f, 0.7f * H);
        }
    }

    static RectTransform? ChatRect() =>
        ChatPanelController.Instance?.chatPanel.Alive() is { Node.ActiveInHierarchy: true } panel ? panel : null;

    static bool PhoneHud => Screen.IsPhone;

    /// <summary>
    /// Height kept free at the top of a portrait phone, measured down from the screen's upper edge;
    /// 0 elsewhere.
    /// </summary>
    static float PhoneHudBottomPx => PhoneHud && W < H ? 0.444f * W : 0f;

    static (float left, float right) TopRowSpan()
    {
        var left = MapViewLeftPx + EdgeInset;
        var right = W - EdgeInset;
        if (PhoneHud && W < H)
            left = MathF.Max(left, 0.108f * W + 6f);
        else if (PhoneHud)
        {
            // A phone held sideways loses room on both sides, in proportion to its height: at 2000
            // by 1000 the row runs from at least 656 to at most 1577.
            left = MathF.Max(left, 0.65f * H + 6f);
            right = MathF.Min(right, W - 0.417f * H - 6f);
        }
        return (left, right);
    }

    static float TopRowCentreY(float sc, float hh)
    {
        // Puts the panel's lower edge 135 * sc below the top of the screen: at 800 by 600 that
        // edge is at 465 and the centre near 516. A portrait phone may push it lower still.
        var y = H - 135f * sc + hh;
        if (PhoneHudBottomPx > 0)
            y = MathF.Min(y, H - PhoneHudBottomPx - 6f - hh);
        return y;
    }

    static float ScreenTilePx()
    {
        // Without a camera nothing can be measured, so a fixed size stands in.
        if (Camera.Main is not { } camera)
            return 60f;
        var s = MapQuad.TileSize;
        return MathF.Abs(camera.WorldToScreenPoint(new(s, 0, 0)).X - camera.WorldToScreenPoint(Vector3.Zero).X);
    }

    static bool TileOnScreen(Vector3 p)
    {
        // A margin of one and a half tiles lets a panel stay while its tile is just past the edge.
        // A negative Z, behind the camera, does not count as on screen.
        var t = ScreenTilePx();
        return p.Z >= 0 && p.X > -1.5f * t && p.X < W + 1.5f * t && p.Y > MapViewBottomPx - 1.5f * t && p.Y < H + 1.5f * t;
    }

    /// <summary>
    /// Tests the panel's box against a square around each attacked tile's centre, its own tile
    /// included. Boxes that merely touch do not count.
    /// </summary>
    bool PanelCoversAttack(float cx, float cy, float hw, float hh)
    {
        foreach (var p in _attackPts)
        {
            if (MathF.Abs(p.X - cx) < _attackHalf + hw && MathF.Abs(p.Y - cy) < _attackHalf + hh)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The last panel needs no gap after it, so one gap is added to the span: 792 pixels and a slot
    /// of 188 give 802 / 188, so 4 panels. The minimum of 1 matters, since PackRuns advances by
    /// this number and would not end with 0.
    /// </summary>
    static int Capacity(float left, float right, float slot) => Math.Max(1, (int)MathF.Floor((right - left + RowGap) / slot));

    void RefreshAttackPoints()
    {
        var slot = PanelW * PanelScale + RowGap;
        var (left, right) = TopRowSpan();
        _capRow[0] = Capacity(left, right, slot);
        _capRow[1] = Capacity(MapViewLeftPx + EdgeInset, W - EdgeInset, slot);
        // Counts come from the sides and visibility of the previous frame; ComputeNaturalTarget
        // corrects them as it switches panels.
        _sideCount[0] = _sideCount[1] = 0;
        foreach (var attack in _combats.Values)
        {
            if (attack.panelRect is not null && attack.tileVisible)
                _sideCount[attack.above ? 0 : 1]++;
        }
        _attackPts.Clear();
        // Without a camera the list stays empty, so no place counts as covering an attack.
        if (Camera.Main is not { } camera)
            return;
        var s = MapQuad.TileSize;
        foreach (var tile in _combats.Keys)
        {
            var p = camera.WorldToScreenPoint(new(tile.X * s, tile.Y * s + s / 2f, 0f));
            _attackPts.Add(new(p.X, p.Y));
        }
        _attackHalf = ScreenTilePx() * 0.5f + AvoidMarginPx;
    }

    /// <summary>
    /// Math.Clamp throws when min exceeds max, which happens when the span is narrower than a
    /// panel; the middle is used then.
    /// </summary>
    static float ClampOrMiddle(float x, float min, float max) => max < min ? (min + max) / 2f : Math.Clamp(x, min, max);

    /// <summary>
    /// Finds the place a panel would take if it were alone. It may also switch the attack's row, so
    /// the order of calls matters: each switch changes the counts that the next attack sees.
    /// </summary>
    void ComputeNaturalTarget(CombatInstance attack)
    {
        if (Camera.Main is not { } camera || attack.panelRect.Alive() is not { } panel)
            return;
        var s = MapQuad.TileSize;
        var point = camera.WorldToScreenPoint(new(attack.tile.X * s, attack.tile.Y * s + s / 2f, 0f));
        attack.tileScreenPos = point;
        var k = PanelScale;
        panel.LocalScale = new(k, k, k);
        float hw = PanelW / 2f * k, hh = PanelH / 2f * k;
        attack.tileVisible = TileOnScreen(point);
        var x = ClampOrMiddle(point.X, MapViewLeftPx + EdgeInset + hw, W - EdgeInset - hw);
        var sc = ScreenScale;
        var topY = TopRowCentreY(sc, hh);
        var bottomY = MapViewBottomPx + 6f * sc + hh;
        var row = attack.above ? 0 : 1;
        var other = 1 - row;
        // Switches only if the other row has room, the own place covers an attacked tile and the
        // other does not. If both rows cover one, the panel stays, so it does not flip back and
        // forth.
        if (attack.tileVisible && _sideCount[other] < _capRow[other])
        {
            float ownY = attack.above ? topY : bottomY, otherY = attack.above ? bottomY : topY;
            if (PanelCoversAttack(x, ownY, hw, hh) && !PanelCoversAttack(x, otherY, hw, hh))
            {
                _sideCount[row]--;
                _sideCount[other]++;
                attack.above = !attack.above;
            }
        }
        if (attack.above)
        {
            var (left, right) = TopRowSpan();
            // The top row can be narrower than the bottom one, so x is clamped again to its own
            // span.
            x = ClampOrMiddle(point.X, left + hw, right - hw);
        }
        var y = attack.above ? topY : bottomY;
        // naturalTarget stays as the wish that packing sorts and averages by, while packing
        // overwrites assignedTarget. A panel left out of packing simply heads for its wish.
        attack.naturalTarget = attack.assignedTarget = new(x, y);
        // The first time, the panel is set straight on its place, or it would glide in from where
        // it was built.
        if (!attack.hasLockedDir)
        {
            panel.AnchoredPosition = new(x, y);
            attack.idealPos = new(x, y);
            attack.hasLockedDir = true;
        }
    }

    void ApplyPanelTargets()
    {
        _topList.Clear();
        _bottomList.Clear();
        foreach (var attack in _combats.Values)
        {
            // Panels of tiles out of view take no slot, though they still glide below while they
            // fade out.
            if (attack.panelRect is not null && attack.hasLockedDir && attack.tileVisible)
                (attack.above ? _topList : _bottomList).Add(attack);
        }
        if (_topList.Count + _bottomList.Count > 0)
        {
            // ComputeNaturalTarget gives the panels one common scale, so any of them will do.
            var k = (_topList.Count > 0 ? _topList[0] : _bottomList[0]).panelRect!.LocalScale.X;
            float w = PanelW * k, h = PanelH * k;
            var (topLeft, topRight) = TopRowSpan();
            float bottomLeft = MapViewLeftPx + EdgeInset, bottomRight = W - EdgeInset;
            var capTop = Capacity(topLeft, topRight, w + RowGap);
            var capBottom = Capacity(bottomLeft, bottomRight, w + RowGap);
            // Runs both ways, top first. The receiving row must have room, so the second call
            // cannot overfill the top again; if both rows are full, PackRuns stacks the rest.
            MoveOverflow(_topList, _bottomList, capTop, capBottom);
            MoveOverflow(_bottomList, _topList, capBottom, capTop);
            var sc = ScreenScale;
            var topY = TopRowCentreY(sc, h / 2f);
            var bottomY = MapViewBottomPx + 6f * sc + h / 2f;
            // Further rows grow from the screen's edge towards its middle: downwards here, upwards
            // for the bottom list.
            PackRuns(_topList, capTop, r => topY - r * (h + StackGap), topLeft, topRight, k);
            PackRuns(_bottomList, capBottom, r => bottomY + r * (h + StackGap), bottomLeft, bottomRight, k);
        }
        // The exponential makes the glide take the same time at any frame rate; at 60 frames a
        // second each frame covers about 28% of what remains.
        var f = Math.Clamp(1f - MathF.Exp(-20f * Time.DeltaTime), 0f, 1f);
        foreach (var attack in _combats.Values)
        {
            if (!attack.hasLockedDir || attack.panelRect.Alive() is not { } panel)
                continue;
            var p = panel.AnchoredPosition;
            panel.AnchoredPosition = p + f * (attack.assignedTarget - p);
            attack.idealPos = attack.assignedTarget;
        }
    }

    static void MoveOverflow(List<CombatInstance> from, List<CombatInstance> to, int capFrom, int capTo)
    {
        while (from.Count > capFrom && to.Count < capTo)
        {
            // The newest attack moves, so panels that have been up longer keep their row. The
            // flipped side is stored in the instance and holds in the next frame.
            var newest = 0;
            for (var i = 1; i < from.Count; i++)
            {
                if (from[i].spawnOrder > from[newest].spawnOrder)
                    newest = i;
            }
            var moved = from[newest];
            from.RemoveAt(newest);
            moved.above = !moved.above;
            to.Add(moved);
        }
    }

    void PackRuns(List<CombatInstance> list, int capacity, Func<int, float> rowY, float minX, float maxX, float k)
    {
        // Sorting by age keeps the oldest attacks in the row nearest the edge; with a capacity of
        // 4, the fifth starts a second row.
        list.Sort((a, b) => a.spawnOrder.CompareTo(b.spawnOrder));
        for (int start = 0, r = 0; start < list.Count; start += capacity, r++)
        {
            _run.Clear();
            for (var i = start; i < Math.Min(list.Count, start + capacity); i++)
                _run.Add(list[i]);
            PackRow(_run, rowY(r), minX, maxX, RowGap, k);
        }
    }

    void PackRow(List<CombatInstance> run, float y, float minX, float maxX, float gap, float k)
    {
        // Left-to-right order follows the tiles, so pointers cross less; age settles equal
        // positions and keeps the order steady between frames.
        run.Sort((a, b) => a.naturalTarget.X != b.naturalTarget.X ? a.naturalTarget.X.CompareTo(b.naturalTarget.X) : a.spawnOrder.CompareTo(b.spawnOrder));
        _groups.Clear();
        var width = PanelW * k;
        foreach (var attack in run)
        {
            var group = new PanelGroup { gap = gap };
            group.members.Add(attack);
            group.widths.Add(width);
            group.Refit(minX, maxX);
            _groups.Add(group);
            // Adding a panel can push its group into the one before, and the merged group can
            // shift and reach the next, so merging repeats until a full gap is left.
            while (_groups.Count >= 2)
            {
                PanelGroup last = _groups[^1], previous = _groups[^2];
                if (!(last.left < previous.left + previous.total + gap))
                    break;
                previous.members.AddRange(last.members);
                previous.widths.AddRange(last.widths);
                previous.gap = gap;
                // The merged group is centred anew on the wishes of all its members.
                previous.Refit(minX, maxX);
                _groups.RemoveAt(_groups.Count - 1);
            }
        }
        foreach (var group in _groups)
            group.Layout(y);
        // Comes after the layout because it shifts single panels away from the places just
        // assigned.
        ClearAttackedTiles(run, minX, maxX, k);
    }

    void ClearAttackedTiles(List<CombatInstance> run, float minX, float maxX, float k)
    {
        float hw = PanelW / 2f * k, hh = PanelH / 2f * k;
        // Half the blocked half-width, but at least 8 pixels, so the search stays short: for
        // 60-pixel tiles _attackHalf is 38 and the step 19.
        var step = MathF.Max(8f, _attackHalf * 0.5f);
        foreach (var attack in run)
        {
            var (x, y) = (attack.assignedTarget.X, attack.assignedTarget.Y);
            if (!PanelCoversAttack(x, y, hw, hh))
                continue;
            // Widens the search to both sides, left first at each distance, so the nearest free
            // step wins. If none is free within a screen's width, the panel stays where it was
            // packed.
            for (var m = step; m <= W; m += step)
            {
                if (FreePlace(run, attack, x - m, y, minX, maxX, hw, hh))
                {
                    attack.assignedTarget = new(x - m, y);
                    break;
                }
                if (FreePlace(run, attack, x + m, y, minX, maxX, hw, hh))
                {
                    attack.assignedTarget = new(x + m, y);
                    break;
                }
            }
        }
    }

    bool FreePlace(List<CombatInstance> run, CombatInstance attack, float x, float y, float minX, float maxX, float hw, float hh)
    {
        if (x < minX + hw || x > maxX - hw || PanelCoversAttack(x, y, hw, hh))
            return false;
        foreach (var other in run)
        {
            // Compares with the others' present targets, moved or not. A shifted panel needs
            // StackGap between neighbours, less than the RowGap used in packing.
            if (other != attack && MathF.Abs(x - other.assignedTarget.X) <= hw * 2f + StackGap)
                return false;
        }
        return true;
    }

    void LoadPointerArt()
    {
        if (_pointerArtLoaded)
            return;
        _pointerArtLoaded = true;
        _footTopSprite = PackedSprite("CombatPtrFootTop");
        _footBotSprite = PackedSprite("CombatPtrFootBottom");
        _bladeTopSprite = PackedSprite("CombatPtrBladeTop");
        _bladeBotSprite = PackedSprite("CombatPtrBladeBottom");
    }

    void UpdatePointer(CombatInstance attack)
    {
        if (attack.panelRect.Alive() is not { } panel || attack.footRect.Alive() is not { } foot || attack.arrowRect.Alive() is not { } blade)
            return;
        var p = panel.AnchoredPosition;
        var k = panel.LocalScale.X;
        var (tx, ty) = (attack.tileScreenPos.X, attack.tileScreenPos.Y);
        var bottomRow = !attack.above;
        // The tile must lie more than 2 pixels beyond the panel's inner edge; otherwise there is
        // no room for a pointer.
        var beyond = bottomRow ? ty > p.Y + PanelH / 2f * k + 2f : ty < p.Y - PanelH / 2f * k - 2f;
        LoadPointerArt();
        // Also hides the pointer if any of its four pictures is missing. The test on k must come
        // before the divisions by it below.
        if (!beyond || _footTopSprite is null || _footBotSprite is null || _bladeTopSprite is null || _bladeBotSprite is null || k <= 0)
        {
            foot.Node.SetActive(false);
            blade.Node.SetActive(false);
            return;
        }
        // The foot slides along the panel's edge towards the tile's x, in panel units, up to 95
        // from the middle.
        var a = Math.Clamp((tx - p.X) / k, -(PanelW / 2f - FootMargin), PanelW / 2f - FootMargin);
        // Snaps to whole picture pixels so the foot lines up with the panel art: 10 units are
        // 16.97 pixels, rounded to 17, which gives 10.02.
        var c = MathF.Round(a / UiPerPicPx, MidpointRounding.ToEven) * UiPerPicPx;
        attack.footImg!.Sprite = bottomRow ? _footTopSprite : _footBotSprite;
        foot.AnchoredPosition = new(c - FootShiftX, bottomRow ? FootTopY : FootBottomY);
        foot.SizeDelta = new(FootPicW * UiPerPicPx, FootPicH * UiPerPicPx);
        foot.Node.SetActive(true);

        var d = bottomRow ? 1f : -1f;
        var e = bottomRow ? BladeBaseTop : BladeBaseBottom;
        attack.arrowImg!.Sprite = bottomRow ? _bladeTopSprite : _bladeBotSprite;
        // The pivot sits at the blade's base, so a change of length moves the tip alone.
        blade.Pivot = new(0.5f, bottomRow ? 0f : 1f);
        blade.AnchoredPosition = new(c - FootShiftX, e - d * BladeOverlap);
        // The distance from the base line to the tile's centre in panel units, at least 6 so the
        // blade stays visible. Adding the overlap makes up for the earlier start, so the tip still
        // reaches the tile.
        var length = MathF.Max(d * (ty - (p.Y + k * e)) / k, 6f) + BladeOverlap;
        blade.SizeDelta = new(BladePicW * UiPerPicPx, length);
        blade.Node.SetActive(true);
        // The foot may stop short of the tile's x, so the blade leans: the sideways distance left
        // over is passed as a share of the length.
        attack.bladeShear?.Set((tx - (p.X + k * c)) / k / length, d);
    }

    /// <summary>A run of touching panels in one row while they are packed.</summary>
    sealed class PanelGroup
    {
        /// <summary>
        /// Runs parallel to widths, index by index; both must be extended together.
        /// </summary>
        public readonly List<CombatInstance> members = [];
        public readonly List<float> widths = [];
        public float gap = RowGap;
        public float left;
        public float total;

        public void Refit(float minX, float maxX)
        {
            total = 0;
            var wishes = 0f;
            for (var i = 0; i < members.Count; i++)
            {
                var offset = total;
                // Each member's wish is turned into the left edge the whole group would need. Two
                // panels 178 wide with a gap of 10 that both want 400 ask for 311 and 123; the
                // mean, 217, puts them at 306 and 494, evenly around 400.
                wishes += members[i].naturalTarget.X - widths[i] / 2f - offset;
                total += widths[i] + (i < members.Count - 1 ? gap : 0f);
            }
            // A group wider than the span starts at minX and runs over on the right; testing this
            // first also keeps Math.Clamp from throwing.
            left = maxX - total < minX ? minX : Math.Clamp(wishes / members.Count, minX, maxX - total);
        }

        public void Layout(float y)
        {
            var offset = 0f;
            for (var i = 0; i < members.Count; i++)
            {
                members[i].assignedTarget = new(left + offset + widths[i] / 2f, y);
                offset += widths[i] + gap;
            }
        }
    }
}
