/*
 * Finds the pop-ups named in PopupBoosts, fits them to the safe area and tidies what lies around
 * them while they are open. LayoutPopups drives it: it looks for missing pop-ups, hands back the
 * buttons hidden by closed ones, scales and centres through LayoutPopup, then for open ones runs
 * FixPopupClose and SharpenLegacyText. Sharpening must follow scaling, because the text factor is
 * read from the resulting world scale.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// Pop-ups on phones: found by name, enlarged by their boost within the safe area and centred on it while open; the
/// HUD buttons drawn over them are hidden meanwhile; plain bitmap texts under a magnified pop-up are drawn sharper.
/// </summary>
public sealed partial class MobileUILayout
{
    const float PopupCloseInset = 18, PopupSearchGap = 3;

    sealed class LegacyTextDesign
    {
        public Vector2 sizeDelta;
        public float fontSize, minSize, maxSize;
        /// <summary>
        /// The factor now built into the text; one means it stands at its design values.
        /// </summary>
        public float f = 1;
    }

    readonly Dictionary<string, RectTransform> _popupCache = new(StringComparer.Ordinal);
    int _popupSearchesLeft = 2;
    double _nextPopupSearch;
    readonly Dictionary<TextLabel, LegacyTextDesign> _legacyText = [];
    static readonly List<TextLabel> _textScratch = [];
    readonly Dictionary<RectTransform, List<Node>> _covered = [];
    /// <summary>
    /// A null value records that no copy could be made, so the attempt is not repeated.
    /// </summary>
    readonly Dictionary<RectTransform, RectTransform?> _popupClose = [];
    readonly Dictionary<RectTransform, Transform> _popupCloseFrom = [];

    void LayoutPopups(bool onlyOpen)
    {
        // A scene gets at most two searches, spaced by the gap, and none once the cache holds as
        // many names as PopupBoosts.
        if (_popupSearchesLeft > 0 && Now >= _nextPopupSearch && _popupCache.Count < PopupBoosts.Count)
        {
            _popupSearchesLeft--;
            _nextPopupSearch = Now + PopupSearchGap;
            FindPopups();
        }
        foreach (var (name, popup) in _popupCache)
        {
            if (popup.Alive() is null) continue;
            var open = popup.Node.ActiveInHierarchy;
            if (!open)
            {
                RestoreCoveredClose(popup);
                if (onlyOpen) continue;
            }
            LayoutPopup(popup, PopupBoosts[name]);
            if (open)
            {
                FixPopupClose(popup);
                SharpenLegacyText(popup);
            }
        }
    }

    void FindPopups()
    {
        foreach (var canvas in Objects.FindAll<Canvas>(includeHidden: true))
        {
            if (!canvas.IsRootCanvas) continue;
            // A name keeps its live match; only a missing or destroyed entry is replaced.
            foreach (var rt in canvas.Node.GetAllInChildren<RectTransform>(includeHidden: true))
                if (PopupBoosts.ContainsKey(rt.Node.Name) && !(_popupCache.TryGetValue(rt.Node.Name, out var had) && had.Alive() is not null))
                    _popupCache[rt.Node.Name] = rt;
        }
    }

    void LayoutPopup(RectTransform popup, float boost)
    {
        // While matched over its host the pop-up is left alone, since a scale or nudge would pull
        // it off that panel.
        if (popup.Node.Get<MatchPanelSize>() is { Matching: true }) return;
        if (popup.Node.GetInParent<Canvas>(includeHidden: true) is not { } canvas || popup.Parent is not RectTransform parent) return;
        var root = canvas.RootCanvas;
        float k = root.Transform.LossyScale.X, sf = root.ScaleFactor;
        if (k <= 0 || sf <= 0) return;
        // Size in root canvas units without the pop-up's own scale, so repeated passes reach the
        // same fit.
        var pw = parent.LossyScale.X / k * popup.Rect.Width;
        var ph = parent.LossyScale.X / k * popup.Rect.Height;
        var safe = Screen.SafeArea;
        var factor = boost;
        // The boost is a ceiling: with 500 units free across, a pop-up 300 wide with boost 2 gets
        // 1.67. One without a real size keeps the plain boost, which avoids dividing by zero.
        if (pw > 1 && ph > 1)
            factor = MathF.Min(boost, MathF.Min((safe.Width / sf - 2 * PanelMargin) / pw, (safe.Height / sf - 2 * PanelMargin) / ph));
        if (!IsPortrait && popup.Node.Name == "UserProfilePanel") factor *= 0.8f;
        SetScale(popup, MathF.Max(factor, 0.5f));

        float l = safe.X, b = safe.Y, r = W - (safe.X + safe.Width), t = H - (safe.Y + safe.Height);
        var rootRect = root.RectTransform;
        // Uneven insets shift the middle by half their difference: 100 pixels on the left, none on
        // the right and a scale factor of 2 give 25 units to the right.
        var targetLocal = rootRect.Rect.Center + new Vector2((l - r) / 2 / sf, (b - t) / 2 / sf);
        var target = rootRect.TransformPoint(new Vector3(targetLocal, 0));
        // Measured after SetScale, because scaling about an off-centre pivot moves the centre.
        var centre = popup.TransformPoint(new Vector3(popup.Rect.Center, 0));
        var d = parent.WorldToLocalPoint(new Vector2(target.X, target.Y)) - parent.WorldToLocalPoint(new Vector2(centre.X, centre.Y));
        if (d.LengthSquared() < 0.25f) return;
        // The gap is what remains with the present nudge in place, hence the sum. Equal values on
        // opposite edges move the pop-up without resizing it.
        SetNudge(popup, Applied(popup) + new Vector4(d.X, d.X, d.Y, d.Y));
    }

    void FixPopupClose(RectTransform popup)
    {
        // The list is kept until the pop-up closes: FindCoveredButtons skips inactive nodes, so a
        // new search would miss those already hidden.
        if (!_covered.TryGetValue(popup, out var covered))
        {
            covered = FindCoveredButtons(popup);
            if (covered.Count == 0) return;
            _covered[popup] = covered;
        }
        foreach (var node in covered)
        {
            if (node.Alive() is null) continue;
            if (!_popupClose.ContainsKey(popup) && IsCloseName(node.Name) && node.Transform is RectTransform close)
            {
                _popupClose[popup] = MakePopupClose(popup, close);
                _popupCloseFrom[popup] = node.Transform;
            }
            if (node.ActiveSelf) node.SetActive(false);
        }
        if (_popupClose.GetValueOrDefault(popup).Alive() is { } copy && _popupCloseFrom.GetValueOrDefault(popup).Alive() is { } from)
        {
            var ps = popup.LossyScale.X;
            // Dividing the world scales keeps the copy as large on screen as its source. A button
            // 40 wide at ratio 1.5 then has its centre 40 * 1.5 / 2 + 18 = 48 units in from the
            // corner.
            var s = ps > 0 ? from.LossyScale.X / ps : 1;
            SetV3(v => copy.LocalScale = v, copy.LocalScale, new(s, s, 1));
            var size = copy.Rect.Size;
            SetV(v => copy.AnchoredPosition = v, copy.AnchoredPosition,
                -new Vector2(size.X * s * 0.5f + PopupCloseInset, size.Y * s * 0.5f + PopupCloseInset));
            // Comes last, since for a matched pop-up it overrides the corner position just set.
            PutOverPanelX(popup, copy, from);
        }
    }

    void RestoreCoveredClose(RectTransform popup)
    {
        if (!_covered.Remove(popup, out var covered)) return;
        foreach (var node in covered)
            if (node.Alive() is { ActiveSelf: false } n) n.SetActive(true);
    }

    static bool InsideField(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.Get<TextField>() != null || n.Get<Dropdown>() != null) return true;
        return false;
    }

    void SharpenLegacyText(RectTransform popup)
    {
        if (popup.Node.GetInParent<Canvas>(includeHidden: true) is not { } canvas) return;
        var k = canvas.RootCanvas.Transform.LossyScale.X;
        if (k <= 0) return;
        popup.Node.GetAllInChildren(_textScratch, includeHidden: true);
        foreach (var text in _textScratch)
        {
            if (!text.Legacy || InsideField(text.Node)) continue;
            var rt = text.RectTransform;
            _legacyText.TryGetValue(text, out var rec);
            // The world scale already contains the 1/f set earlier; multiplying by rec.f takes it
            // out, or the factor would swing between passes.
            var m = rt.LossyScale.X * (rec?.f ?? 1) / k;
            // Quarter steps spare the text a refit at each slight scale change: 1.67 * 4 = 6.68
            // rounds to 7, giving 1.75.
            var f = MathF.Max(1, MathF.Round(m * 4, MidpointRounding.ToEven) / 4);
            if (rec != null)
            {
                if (!Differs(f, rec.f)) continue;
            }
            else
            {
                if (f <= 1) continue;
                rec = new LegacyTextDesign { sizeDelta = rt.SizeDelta, fontSize = text.FontSize, minSize = text.MinSize, maxSize = text.MaxSize };
            }
            rt.LocalScale = Vector3.One;
            // The design size goes back first so that Rect.Size is read from it. Growing SizeDelta
            // also suits stretched anchors: a rect 200 wide with SizeDelta -20 and factor 1.5 gets
            // 80, becomes 300 wide and shows as 200 once scaled by 1/f.
            rt.SizeDelta = rec.sizeDelta;
            rt.SizeDelta = rec.sizeDelta + (f - 1) * rt.Rect.Size;
            rt.LocalScale = new(1 / f, 1 / f, 1);
            text.FontSize = MathF.Round(rec.fontSize * f, MidpointRounding.ToEven);
            text.MinSize = MathF.Round(rec.minSize * f, MidpointRounding.ToEven);
            text.MaxSize = MathF.Round(rec.maxSize * f, MidpointRounding.ToEven);
            // Shadow distances have no recorded design value, so the old factor is divided out
            // before the new one goes in.
            foreach (var effect in text.Node.GetAllInChildren<Shadow>(includeHidden: true))
                if (effect.Node == text.Node) effect.EffectDistance = effect.EffectDistance / rec.f * f;
            rec.f = f;
            _legacyText[text] = rec;
        }
        _textScratch.Clear();
    }

    /// <summary>Puts every sharpened bitmap text under the root back to its design values.</summary>
    public static void ForgetLegacyText(Node? root)
    {
        if (_instance.Alive() is not { } layout || root == null) return;
        foreach (var text in root.GetAllInChildren<TextLabel>(includeHidden: true))
        {
            // With the record gone, the next sharpening takes the text's values at that moment as
            // its design.
            if (!layout._legacyText.Remove(text, out var rec)) continue;
            var rt = text.RectTransform;
            rt.LocalScale = Vector3.One;
            rt.SizeDelta = rec.sizeDelta;
            text.FontSize = rec.fontSize;
            text.MinSize = rec.minSize;
            text.MaxSize = rec.maxSize;
            foreach (var effect in text.Node.GetAllInChildren<Shadow>(includeHidden: true))
                if (effect.Node == text.Node) effect.EffectDistance /= MathF.Max(rec.f, 0.01f);
        }
    }

    /// <summary>Sharpens the pop-up's bitmap texts again after its owner refitted them.</summary>
    public static void ResharpenLegacyText(Node? popup)
    {
        if (_instance.Alive() is { } layout && popup is { ActiveInHierarchy: true, Transform: RectTransform rt })
            layout.SharpenLegacyText(rt);
    }
}
