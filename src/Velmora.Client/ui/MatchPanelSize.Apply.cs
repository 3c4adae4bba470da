/*
 * Fits the pop-up to its host panel and undoes the fit. Apply drives it: it finds the host through
 * Resolve, measures the host's visible area in world units, scales the pop-up evenly, resizes it
 * for what the scale leaves over and moves it to the host's centre. The design size, scale and
 * pieces are captured before the first change, and later layouts start from them, so passes do not
 * build on each other. Release runs the same layout back to the design size. KeepBoxX has to
 * follow Apply, which creates the close copy it places.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

public sealed partial class MatchPanelSize
{
    const float MinHostWidth = 200, MinHostHeight = 150, MinScale = 0.05f;

    RectTransform? Resolve()
    {
        if (target.Alive() is { } explicitHost)
            return explicitHost;
        if (string.IsNullOrEmpty(targetName))
            return null;
        // The tree is searched only while nothing usable is cached, because Apply runs every frame
        // and would repeat the search each time.
        if (_found.Alive() is { } cached)
            return cached;
        _found = FindPanel(targetName, requireSize: false);
        return _found;
    }

    /// <summary>
    /// A panel by name under the root canvas, never the pop-up or inside it: one directly under the root canvas at
    /// once, else the first at least 200 x 150 (or, when the size is not required, that one too).
    /// </summary>
    RectTransform? FindPanel(string name, bool requireSize)
    {
        if (Node.GetInParent<Canvas>(includeHidden: true)?.RootCanvas is not { } canvas)
            return null;
        var root = canvas.Node;
        RectTransform? bigEnough = null;
        foreach (var rt in root.GetAllInChildren<RectTransform>(includeHidden: true))
        {
            if (rt.Node.Name != name || rt.Node == Node || rt.Node.IsChildOf(Node))
                continue;
            // A direct child ends the search whatever its size, even when a deeper panel is
            // already held in bigEnough. With requireSize it must pass the size test like the
            // others.
            if (!requireSize && rt.Node.Parent == root)
                return rt;
            if (bigEnough == null && rt.Rect.Width >= MinHostWidth && rt.Rect.Height >= MinHostHeight)
                bigEnough = rt;
        }
        return bigEnough;
    }

    /// <summary>The world corners of a panel's visible area: inside the transparent margins of its frame picture.</summary>
    static void ShrinkToVisible(RectTransform host, Vector3[] corners)
    {
        // The signs below rely on the order lower left, upper left, upper right, lower right.
        // Without a listed frame picture the full rectangle is the answer.
        host.GetWorldCorners(corners);
        var size = host.Rect.Size;
        if (host.Node.Get<Image>()?.Sprite is not { } sprite || !FrameMargins.TryGetValue(sprite.Name, out var m) || size.X < 1 || size.Y < 1)
            return;
        float l = m.l, r = m.r, t = m.t, b = m.b;
        if (m.fraction)
        {
            l *= size.X;
            r *= size.X;
            t *= size.Y;
            b *= size.Y;
        }
        // World length of one local unit, so the margins follow the host's scale: a 1000 wide
        // panel spanning 1500 in the world turns a margin of 17 into 25.5.
        var perX = (corners[2].X - corners[0].X) / size.X;
        var perY = (corners[2].Y - corners[0].Y) / size.Y;
        corners[0] += new Vector3(l * perX, b * perY, 0);
        corners[1] += new Vector3(l * perX, -t * perY, 0);
        corners[2] += new Vector3(-r * perX, -t * perY, 0);
        corners[3] += new Vector3(-r * perX, b * perY, 0);
    }

    /// <summary>
    /// Zero means no cap, whether none is named or none is found. The cap must have full panel
    /// size, so a small namesake cannot squeeze the pop-up.
    /// </summary>
    float CapWidth()
    {
        if (string.IsNullOrEmpty(capWidthToPanel))
            return 0;
        if (_capFound.Alive() == null)
            _capFound = FindPanel(capWidthToPanel, requireSize: true);
        if (_capFound.Alive() is not { } cap)
            return 0;
        ShrinkToVisible(cap, CapCorners);
        return CapCorners[2].X - CapCorners[0].X;
    }

    /// <summary>
    /// Returns true when the pop-up matches its host. The writes to scale, size and position have
    /// small tolerances, so a settled match is not written again on each frame.
    /// </summary>
    bool Apply()
    {
        var host = Resolve();
        if (Own is not { } own || host == null || host == own)
        {
            Release();
            return false;
        }
        ShrinkToVisible(host, HostCorners);
        var w = new Vector2(HostCorners[2].X - HostCorners[0].X, HostCorners[2].Y - HostCorners[0].Y) * sizeMultiplier;
        var cap = CapWidth();
        // Both axes shrink together to keep the proportions: 1000x600 under a cap of 800 becomes
        // 800x480.
        if (cap > 0.0001f && cap < w.X)
            w *= cap / w.X;
        if (w.X < 0.0001f || w.Y < 0.0001f)
        {
            Release();
            return false;
        }
        // Captured before the first write to the pop-up. Release leaves _have set, so a later
        // match reuses these values until Redesign clears them.
        if (!_have)
        {
            _designSize = own.Rect.Size;
            _origScale = own.LocalScale;
            _shift = Vector3.Zero;
            CapturePieces(own);
            _have = true;
        }
        if (_designSize.X < 1 || _designSize.Y < 1)
            return false;

        var g = Node.Parent is { } parent ? Abs(parent.Transform.LossyScale) : Vector2.One;
        // The tighter axis sets one scale for both, so nothing is distorted. A 400x300 design in
        // an 800x900 target at parent scale 1 gives min(2, 3) = 2.
        var s = MathF.Min(w.X / (_designSize.X * g.X), w.Y / (_designSize.Y * g.Y));
        if (s < MinScale)
        {
            Release();
            return false;
        }
        var scale = new Vector3(s, s, _origScale.Z);
        if (Vector3.DistanceSquared(own.LocalScale, scale) > 1e-8f)
            own.LocalScale = scale;

        // The local size that fills the target at that scale, 400x450 in the same example: the
        // tight axis keeps its design length and the other takes up the rest.
        var n = w / (g * s);
        if (Vector2.DistanceSquared(own.Rect.Size, n) > 0.0001f || !_matching)
        {
            LayoutPieces(n);
            own.SizeDelta += n - own.Rect.Size;
        }

        // Measured after scale and size are set, because both can move the corners. _shift sums
        // the moves so that Release can take them back.
        own.GetWorldCorners(OwnCorners);
        var move = (HostCorners[0] + HostCorners[2]) / 2 - (OwnCorners[0] + OwnCorners[2]) / 2;
        move.Z = 0;
        if (move.LengthSquared() > 1e-20f)
        {
            own.Position += move;
            _shift += move;
        }

        if (!_matching)
        {
            SliceFrame();
            own.GetWorldCorners(OwnCorners);
            Log.Info(string.Format("[Match] {0} over {1}: panel {2:F0}x{3:F0} world, pop-up now {4:F0}x{5:F0} (scale {6:F2}, own size {7:F0}x{8:F0})",
                Node.Name, host.Node.Name, w.X, w.Y, OwnCorners[2].X - OwnCorners[0].X, OwnCorners[2].Y - OwnCorners[0].Y, s, n.X, n.Y));
        }
        _matching = true;
        // Disabling the pop-up clears _coverHidden but leaves _matching set, so showing it again
        // hides the buttons anew without a second slicing.
        if (!Phone && !_coverHidden)
            HideCovered(own);
        return true;
    }

    static Vector2 Abs(Vector3 scale) => new(MathF.Max(MathF.Abs(scale.X), 0.0001f), MathF.Max(MathF.Abs(scale.Y), 0.0001f));

    static bool Centred(float min, float max) => MathF.Abs(min - 0.5f) <= 0.001f && MathF.Abs(max - 0.5f) <= 0.001f;

    /// <summary>
    /// Children of a captured scroll view are measured against the view's design size and carry its
    /// index. A parent is added before its children, and LayoutPieces depends on that order.
    /// </summary>
    void CapturePieces(RectTransform own)
    {
        _pieces.Clear();
        foreach (var child in own.Node.Children)
        {
            if (!Capture(child, _designSize, -1))
                continue;
            var index = _pieces.Count - 1;
            if (child.Get<ScrollView>() == null)
                continue;
            var scrollSize = _pieces[index].size;
            foreach (var inner in child.Children)
                Capture(inner, scrollSize, index);
        }
        _pieceNewSize = new Vector2[_pieces.Count];
    }

    /// <summary>
    /// False means nothing was added: the child is no rectangle, or is centred on neither axis and
    /// so follows the parent through its own anchors.
    /// </summary>
    bool Capture(Node child, Vector2 parentDesign, int parentIndex)
    {
        if (child.Transform is not RectTransform rt)
            return false;
        bool ax = Centred(rt.AnchorMin.X, rt.AnchorMax.X), ay = Centred(rt.AnchorMin.Y, rt.AnchorMax.Y);
        if (!ax && !ay)
            return false;
        _pieces.Add(new Piece(rt, rt.AnchoredPosition, rt.Rect.Size, parentDesign, parentIndex, ax, ay));
        return true;
    }

    /// <summary>
    /// Works from the captured places and not from the present ones, so calling it with the design
    /// size puts the pieces back. That is how Release uses it.
    /// </summary>
    void LayoutPieces(Vector2 n)
    {
        if (_pieceNewSize.Length != _pieces.Count)
            _pieceNewSize = new Vector2[_pieces.Count];
        for (var i = 0; i < _pieces.Count; i++)
        {
            var piece = _pieces[i];
            var parentSize = piece.parentIndex < 0 ? n : _pieceNewSize[piece.parentIndex];
            var (pos, size) = (piece.pos, piece.size);
            if (piece.rt.Alive() is not { } rt)
            {
                _pieceNewSize[i] = size;
                continue;
            }
            if (piece.ax)
                (pos.X, size.X) = Fit(pos.X, size.X, rt.Pivot.X, piece.parentDesign.X, parentSize.X);
            if (piece.ay)
                (pos.Y, size.Y) = Fit(pos.Y, size.Y, rt.Pivot.Y, piece.parentDesign.Y, parentSize.Y);
            _pieceNewSize[i] = size;
            var current = rt.Rect.Size;
            var grow = new Vector2(piece.ax ? size.X - current.X : 0, piece.ay ? size.Y - current.Y : 0);
            if (grow.LengthSquared() > 1e-6f)
                rt.SizeDelta += grow;
            if (Vector2.DistanceSquared(rt.AnchoredPosition, pos) > 1e-6f)
                rt.AnchoredPosition = pos;
        }
    }

    /// <summary>
    /// One axis of a centred child, for a parent going from size F to T: a large child keeps its distances to both
    /// edges (it stretches); a small one keeps its size and stays put near the middle, else keeps to its nearer edge.
    /// </summary>
    internal static (float Position, float Size) Fit(float p, float z, float v, float F, float T)
    {
        var lo = p - z * v;
        var hi = lo + z;
        float newLo, newHi;
        // Up to 0.55 of the parent counts as small. With F 400, T 500 and a middle pivot, a piece
        // of size 100 at 120 lies beyond 0.08 * 400 = 32 and moves by 50 to 170; at 20 it would
        // stay.
        if (z <= 0.55f * F)
        {
            var centre = (lo + hi) / 2;
            var shift = MathF.Abs(centre) <= 0.08f * F ? 0 : centre > 0 ? T / 2 - F / 2 : F / 2 - T / 2;
            (newLo, newHi) = (lo + shift, hi + shift);
        }
        else
        {
            // With the same F and T, a piece of 300 at 0 has edges at -150 and 150, each 50 from
            // the parent's. They become -200 and 200, so its size is 400.
            newLo = lo + F / 2 - T / 2;
            newHi = hi + T / 2 - F / 2;
        }
        var size = MathF.Max(newHi - newLo, 1);
        return (newLo + size * v, size);
    }

    /// <summary>
    /// Only a picture without borders that has a preset is replaced. The sliced sprite is kept by
    /// name and shared between pop-ups, while the image's own values are noted for Release.
    /// </summary>
    void SliceFrame()
    {
        if (noSlice || Node.Get<Image>() is not { Sprite: { } sprite } image || sprite.Border != Vector4.Zero)
            return;
        if (!SlicePresets.TryGetValue(sprite.Name, out var preset))
            return;
        if (!_slicedSprites.TryGetValue(sprite.Name, out var sliced))
        {
            var pivot = new Vector2(sprite.Pivot.X / sprite.Rect.Width, sprite.Pivot.Y / sprite.Rect.Height);
            sliced = Sprite.Create(sprite.Texture, sprite.Rect, pivot, sprite.PixelsPerUnit, preset.border, sprite.Name + " (sliced)");
            _slicedSprites[sprite.Name] = sliced;
        }
        (_frameImg, _frameOrigSprite, _frameOrigType, _frameOrigMult, _framed) = (image, sprite, image.Type, image.PixelsPerUnitMultiplier, true);
        image.Sprite = sliced;
        image.Type = ImageType.Sliced;
        image.FillCenter = true;
        image.PixelsPerUnitMultiplier = 1 / preset.scale;
    }

    void HideCovered(RectTransform own)
    {
        _covered = MobileUILayout.FindCoveredButtons(own);
        foreach (var button in _covered)
        {
            // The first close button is copied before it is switched off, and its transform is
            // kept so that KeepBoxX can follow its size and place.
            if (_boxX == null && MobileUILayout.IsCloseName(button.Name) && button.Transform is RectTransform close)
            {
                _boxX = MobileUILayout.MakePopupClose(own, close);
                _boxXFrom = button.Transform;
            }
            if (button.ActiveSelf)
                button.SetActive(false);
        }
        // The host's cross beneath the pop-up goes too, with no copy: the pop-up answers with its own buttons.
        if (Resolve() is { } host)
            foreach (var close in MobileUILayout.FindHostCloseBeneath(own, host))
                if (!_covered.Contains(close))
                {
                    _covered.Add(close);
                    close.SetActive(false);
                }
        _coverHidden = true;
    }

    void RestoreCovered()
    {
        if (_covered != null)
            foreach (var button in _covered)
                if (button.Alive() is { ActiveSelf: false } b)
                    b.SetActive(true);
        _covered = null;
        _coverHidden = false;
        if (_boxX.Alive() is { } copy)
            Objects.Destroy(copy.Node);
        _boxX = null;
        _boxXFrom = null;
    }

    /// <summary>The close copy keeps the host's button's size, in the pop-up's corner, or right over the host's button.</summary>
    void KeepBoxX()
    {
        if (_boxX.Alive() is not { } copy || _boxXFrom.Alive() is not { } from || Own is not { } own)
            return;
        // Dividing by the pop-up's scale gives the copy the world size of the host's button: 1.5
        // over 2 is 0.75. A 60 wide copy then sits 60 * 0.75 / 2 + 18 = 40.5 in from its anchor.
        var popupScale = own.LossyScale.X;
        var ratio = popupScale > 0 ? from.LossyScale.X / popupScale : 1;
        copy.LocalScale = new Vector3(ratio, ratio, 1);
        var size = copy.Rect.Size;
        copy.AnchoredPosition = -new Vector2(size.X * ratio * 0.5f + BoxXInset, size.Y * ratio * 0.5f + BoxXInset);
        if (_matching)
            MobileUILayout.PutOverPanelX(own, copy, from);
    }

    /// <summary>
    /// Apply calls this on every frame without a usable host, so the flags limit repeats: the
    /// layout is put back only after a match.
    /// </summary>
    void Release()
    {
        RestoreCovered();
        if (_framed && _frameImg.Alive() is { } image)
        {
            image.Sprite = _frameOrigSprite;
            image.Type = _frameOrigType;
            image.PixelsPerUnitMultiplier = _frameOrigMult;
        }
        _framed = false;
        if (_matching && _have && Own is { } own)
        {
            // This needs the captured pieces, so Redesign has to call Release before it clears
            // them.
            LayoutPieces(_designSize);
            own.SizeDelta += _designSize - own.Rect.Size;
            own.LocalScale = _origScale;
            own.Position -= _shift;
            _shift = Vector3.Zero;
        }
        _matching = false;
    }
}
