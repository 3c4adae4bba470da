/*
 * Lays out one root canvas in two stages: it first sets the scaler's match, finds the centred bar
 * and works out the measures that hang on it, then walks the canvas's children and gives them an
 * edge nudge, a scale or a special handler. Nudges are in the order left, right, bottom, top.
 * Without a bar, the side menu, the HUD growth and the boosted panels are passed over. The branch
 * order in the loop matters, since several handlers end a child's turn early.
 */
using Velmora.Client.Chat;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

public sealed partial class MobileUILayout
{
    static readonly List<RectTransform> _children = [];

    /// <summary>Lays out one root canvas: its scale, then each direct child by its handler.</summary>
    void ApplyCanvas(Canvas canvas, CanvasScaler scaler, float l, float r, float b, float t)
    {
        float refW = scaler.ReferenceResolution.X, refH = scaler.ReferenceResolution.Y;
        var (ppu, match, extraW, extraH) = CanvasScale(refW, refH, W, H);
        // The insets are divided by ppu next, so a canvas without a usable scale is left as it is.
        if (ppu <= 0) return;
        SetF(v => scaler.Match = v, scaler.Match, match);
        var upright = IsPortrait;
        float lu = l / ppu, ru = r / ppu, bu = b / ppu, tu = t / ppu;
        var node = canvas.Node;

        RectTransform? bar = null;
        if (refW > 0)
            foreach (var child in ChildRects(node))
                if (IsCentredBar(child, refW, refH)) { bar = child; break; }
        float barWidth = 0, barLeftGap = 0, barRightGap = 0, barTopGap = 0;
        if (bar != null)
        {
            var (left, right) = DesignedEdges(bar);
            barWidth = right - left;
            barLeftGap = refW / 2 + left;
            barRightGap = refW / 2 - right;
            // The last pass's nudge is taken off, otherwise barTopGap would drift from pass to
            // pass.
            var topY = -refH / 2 + refH * Math.Clamp(bar.AnchorMax.Y, 0, 1) + bar.OffsetMax.Y - Applied(bar).W;
            barTopGap = refH / 2 - topY;
        }

        var hudScale = 1f;
        RectTransform? side = null;
        if (bar != null)
        {
            hudScale = HudScale(ppu, Screen.Dpi);
            _xpBar = bar.Node.Find(XpBarPath)?.Transform as RectTransform ?? bar.Node.Find("Level Display")?.Transform as RectTransform;
            PutHudBehindPanels(node);
            EnlargeAdBonusButton();
            EnlargeChatBubble();
            side = node.Find(SideMenuName)?.Transform as RectTransform;
        }

        var widen = side != null ? WidenSideMenu(side) : 0;
        // A widened menu carries the difference of its edge nudges in SizeDelta: a width of 230
        // with nudges of 0 and 30 was designed as 200.
        var sideDesignWidth = side != null ? side.SizeDelta.X - (Applied(side).Y - Applied(side).X) : 0;
        // Upright, the menu becomes a row at the bottom and left-anchored pieces move by
        // UprightShift's amount, sign reversed; sideways they move by what the menu gained in
        // width.
        var shift = side == null ? 0 : upright ? -UprightShift(node, side, sideDesignWidth) : widen;
        var menuRow = upright && side != null ? PortraitMenuHeight : 0;
        if (side != null) LayoutSideMenu(side, upright, refW + extraW - ru - lu);

        if (bar != null && ChatPanelController.Instance is { } chat)
            chat.SetPhoneReserved(upright ? menuRow + PortraitHudReserve + _hudDrop + _hudSecondRow : 0);

        var hc = refH + extraH;
        // Where the safe width lies, in the bar's own units (the bar's centre moves by the mean of its edge nudges).
        _safeWidth = refW + extraW - lu - ru;
        // The insets cancel, leaving -shift / 2: with a shift of 60 the safe centre lies 30 units
        // left of the bar's own.
        _safeCentreX = (lu - ru) / 2 - (lu - extraW / 2 + shift + extraW / 2 - ru) / 2;
        var barLeft = lu - extraW / 2 + shift;
        var barRight = extraW / 2 - ru;
        var half = (barRight - barLeft) / 2;
        var barTop = extraH / 2 - tu - _hudDrop;
        var adLift = upright ? tu + bu - extraH + menuRow + AdBonusLift : 0;
        var panelBottom = bu + menuRow;
        var panelTop = tu;

        _children.Clear();
        // The loop walks a copy, so a handler may change the canvas's children without breaking
        // the enumeration, and Alive passes over those destroyed meanwhile. The list is static, so
        // ApplyCanvas must not be entered again from inside the loop.
        _children.AddRange(ChildRects(node));
        foreach (var child in _children)
        {
            if (child.Alive() is null) continue;
            var name = child.Node.Name;
            if (name.Contains("Blocker", StringComparison.Ordinal) || PopupBoosts.ContainsKey(name) || child.Node.Get<ConfirmationDialog>() != null)
                continue;
            var nudge = EdgeNudge(child, lu, ru, bu, tu);
            if (upright && bar != null && child.AnchorMin.Y >= 1 - Tolerance && child.AnchorMax.Y >= 1 - Tolerance
                && child != bar && child != side && name != ChatRootName)
            {
                nudge.Z -= _hudDrop + _hudSecondRow;
                nudge.W -= _hudDrop + _hudSecondRow;
            }
            // Sideways the corner pieces stay level with the bar; the read-outs under it make room for its grown boxes.
            else if (!upright && bar != null && _hudSecondRow > 0 && child.AnchorMin.Y >= 1 - Tolerance && CentredH(child)
                && child != bar && name != ChatRootName)
            {
                nudge.Z -= _hudSecondRow;
                nudge.W -= _hudSecondRow;
            }
            if (child == side)
            {
                if (upright)
                {
                    var a = Applied(child);
                    var anchorY = -hc / 2 + hc * Math.Clamp(child.AnchorMin.Y, 0, 1);
                    // Each value is an edge's target less its design offset, so the menu spans the
                    // safe width and rises by menuRow from the safe bottom. With hc 2000, bu 20
                    // and menuRow 100, its lower and upper edges lie at -980 and -880 from the
                    // centre.
                    nudge = new(
                        lu - (child.OffsetMin.X - a.X),
                        refW + extraW - ru - (child.OffsetMax.X - a.Y),
                        -hc / 2 + bu - anchorY - (child.OffsetMin.Y - a.Z),
                        -hc / 2 + bu + menuRow - anchorY - (child.OffsetMax.Y - a.W));
                }
                else
                    nudge.Y += widen;
            }
            else if (shift != 0 && child != bar)
            {
                if (LeftAnchored(child))
                {
                    nudge.X += shift;
                    nudge.Y += shift;
                }
                else if (name == ChatRootName)
                    nudge.X += shift;
            }
            if (menuRow > 0 && child != side && child != bar)
            {
                // Only the chat's bottom edge rises, so it gives up height to the menu row; other
                // bottom pieces move whole.
                if (name == ChatRootName) nudge.Z += menuRow;
                else if (BottomAnchored(child))
                {
                    nudge.Z += menuRow;
                    nudge.W += menuRow;
                }
            }
            if (child == bar)
            {
                nudge = upright ? new(barLeft, barRight, barTop, barTop) : new(barLeft, barRight, nudge.Z, nudge.W);
                SetNudge(bar, nudge);
                // Comes after SetNudge because the bar's height is read from the nudged rectangle.
                LayoutBarChildren(bar, half, hudScale, barWidth, bar.Rect.Height);
                FitAdBonusAnchor(bar, adLift);
                CentreBarPopups(bar, canvas, lu, ru);
                continue;
            }
            if (refW > 0 && bar != null && PanelBoosts.TryGetValue(name, out var boost))
            {
                if (child.Node.Get<MatchPanelSize>() is { Matching: true }) continue;
                if (name == FlagsPanelName) PlaceFlagsPanel(child, nudge, upright, boost, ppu, lu, ru, panelBottom, panelTop);
                else FitSidePanel(child, nudge, upright, boost, ppu, lu, ru, panelBottom, panelTop);
                continue;
            }
            if (refW > 0 && IsLoginPanel(canvas, child, refW, refH))
            {
                PlaceLoginPanel(child, nudge, upright, ppu, lu, ru, bu, tu);
                continue;
            }
            if (bar != null && hudScale > 1.001f && IsHudCornerPiece(child) is (true, var onLeft))
            {
                var a = Applied(child);
                var dx = child.AnchoredPosition.X - a.X;
                var dy = child.AnchoredPosition.Y - a.Z;
                // The distance from the bar's edge grows by the same factor as the piece, which
                // keeps them aligned. With a left gap of 40, dx at 100 and a scale of 1.5, the
                // piece moves by 30 to 130, which is 40 + 60 * 1.5.
                var x0 = onLeft ? barLeftGap : -barRightGap;
                var grow = hudScale - 1;
                nudge += new Vector4((dx - x0) * grow, (dx - x0) * grow, (dy + barTopGap) * grow, (dy + barTopGap) * grow);
                SetScale(child, hudScale);
            }
            SetNudge(child, nudge);
            if (bar != null && name == ChatRootName) EnlargeChat(child);
            // A stretched child's SizeDelta is relative to the canvas width; with the applied
            // nudges taken out, the sum gives FitRows the design width.
            if (refW > 0 && StretchedH(child))
                FitRows(child, refW + child.SizeDelta.X - (Applied(child).Y - Applied(child).X), refW, refH, 0);
        }
        _children.Clear();
    }

    bool IsCentredBar(RectTransform e, float refW, float refH)
    {
        if (!CentredH(e)) return false;
        var (left, right) = DesignedEdges(e);
        // The bar must reach across the centre and be both wide and low enough, which keeps out
        // full-screen backgrounds and pieces lying to one side.
        return left < 0 && right > 0 && right - left >= BarMinWidthFraction * refW && e.Rect.Height <= BarMaxHeightFraction * refH;
    }
}
