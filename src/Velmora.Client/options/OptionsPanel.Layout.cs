using Velmora.Client.NationOptions;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Options;

/// <summary>
/// The dialog's layout, made in code: check boxes in two even columns and the buttons in a three-row grid; when the
/// panel is taller than its design (an upright phone), the rows below the title spread down into the extra height.
/// Panel design units: y grows upwards from the panel's top (0), so a row's depth is -y.
/// </summary>
public sealed partial class OptionsPanel
{
    bool _layoutApplied;
    const float ToggleLeftX = 102, ToggleRightX = 440, ToggleFirstTop = -147, ToggleStep = 36, DesignPanelH = 700;
    const float SpreadTop = 140, SpreadSplit = 361, SpreadBottom = 640, ToggleGrowMax = 1.15f, PhoneToggleGrow = 1.15f,
        PhoneToggleGrowTall = 1.25f, PhoneButtonGrow = 1.1f, PhoneButtonCentreX = 397, PhoneButtonColumnGap = 16,
        PhoneWideRowOpen = 1.03f, PhoneColumnApartLeft = 12, PhoneColumnApartRight = 14, GapBeforeNextBox = 8;
    const float SmallExtra = 20, PhoneLeftColumnEnd = 440, PhoneRightColumnEnd = 760, PhoneLeftColumnMargin = 6,
        PhoneColumnSplitX = 300, PhoneButtonLeftX = 59, PhoneButtonRightX = 405, LinkHeightShare = 0.9f, LinkMinHeight = 14, LinkBottomShare = 0.97f, MinLabelSqueeze = 0.75f;
    static readonly float[] ButtonRows = [-365, -435, -505];

    float _spreadExtra = -1;
    readonly List<SpreadRow> _spreadRows = [];
    RectTransform? _spreadLink;
    bool _crossHidden;
    float _linkCentreX = 397, _linkWidth = 632;

    sealed record SpreadRow(RectTransform rt, Vector2 pos, Vector3 scale, Vector2 size, bool toggle);


    /// <summary>The fixed layout: the button grid, then the two columns of check boxes.</summary>
    void ApplyOptionsLayout()
    {
        if (_layoutApplied || updatesButton is not { } updates || patronButton is not { } patron) return;
        _layoutApplied = true;
        float xL = Pos(updates).X, xR = Pos(patron).X;
        Place(_loginReportButton, xL, ButtonRows[0]);
        Place(_hotkeyButton, xR, ButtonRows[0]);
        Place(updates, xL, ButtonRows[1]);
        Place(patron, xR, ButtonRows[1]);
        Place(creditsButton, xL, ButtonRows[2]);
        Place(changeAccountPasswordButton, xR, ButtonRows[2]);
        if (_hotkeyButton.Alive() is { } hotkeys) hotkeys.Node.SetSiblingIndex(patron.Node.SiblingIndex + 1);

        if (musicToggle?.Transform is RectTransform music && splashAttackToggle?.Transform is RectTransform splash)
        {
            music.SizeDelta = new(splash.SizeDelta.X, music.SizeDelta.Y);
            music.AnchoredPosition = new(splash.AnchoredPosition.X, music.AnchoredPosition.Y);
        }
        Toggle?[] left = [blockWhispersToggle, showMapLocationsToggle, regionAnnouncementsToggle, fullscreenToggle, sfxToggle];
        Toggle?[] right = [showSettlementNamesToggle, showMapNamesToggle, chatProfanityFilterToggle, splashAttackToggle, musicToggle];
        for (var r = 0; r < left.Length; r++)
        {
            LineUpToggle(left[r], ToggleLeftX, ToggleFirstTop - ToggleStep * r);
            LineUpToggle(right[r], ToggleRightX, ToggleFirstTop - ToggleStep * r);
        }
    }

    static Vector2 Pos(Component c) => ((RectTransform)c.Transform).AnchoredPosition;

    static void Place(Component? control, float x, float y)
    {
        if (control.Alive()?.Transform is RectTransform rt) rt.AnchoredPosition = new(x, y);
    }

    /// <summary>Puts one check box at its row; its tick box and label keep their places inside it.</summary>
    public static void LineUpToggle(Component? control, float x, float y)
    {
        if (control is not Toggle toggle || toggle.Transform is not RectTransform rt) return;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0, 1);
        rt.AnchoredPosition = new(x, y);
        if (toggle.Node.Find("Label")?.Get<TextLabel>() is { } label)
        {
            label.FontSize = 20;
            label.Alignment = HorizontalAlign.Left;
        }
    }

    /// <summary>After every frame's updates: spread the rows again when the panel's height changed enough.</summary>
    protected override void LateUpdate()
    {
        if (!_startDone || Transform is not RectTransform panel) return;
        // The deletion line lies under the frame's foot, where a box laid over the dialog does not reach: it waits.
        // The patron boxes wear a frame and a close button of their own, a little inside the dialog's: the dialog's
        // cross would peek out beside theirs, so it waits too.
        var patronsOpen = patronPanel.Alive() is { Node.ActiveSelf: true } || PatronInfoPanel.Instance is { Node.ActiveSelf: true };
        var boxOpen = patronsOpen || updatesPanel.Alive() is { Node.ActiveSelf: true } || creditsPanel.Alive() is { Node.ActiveSelf: true };
        if (_spreadLink.Alive() is { } link && link.Node.ActiveSelf == boxOpen) link.Node.SetActive(!boxOpen);
        if (Node.Find("CloseButton") is { } cross && patronsOpen != _crossHidden && (cross.ActiveSelf || _crossHidden))
        {
            // Only what was hidden here is shown again: the boxes laid over the dialog hide the cross their own way.
            cross.SetActive(!patronsOpen);
            _crossHidden = patronsOpen;
        }
        var extra = ExtraHeight(panel.Rect.Height);
        var tolerance = MathF.Max(1e-6f * MathF.Max(MathF.Abs(extra), MathF.Abs(_spreadExtra)), 8 * float.Epsilon);
        if (MathF.Abs(extra - _spreadExtra) >= tolerance)
            SpreadForTallFrame(extra);
    }

    internal static float ExtraHeight(float panelHeight)
    {
        var extra = MathF.Max(0, panelHeight - DesignPanelH);
        return extra < SmallExtra ? 0 : extra;
    }

    void SpreadForTallFrame(float extra)
    {
        if (_spreadRows.Count == 0) CaptureRows();
        _spreadExtra = extra;
        var s1 = 1 + extra / 2 / (SpreadSplit - SpreadTop);
        var s2 = 1 + extra / 2 / (SpreadBottom - SpreadSplit);
        var g = ToggleGrowth(IsPhone, extra, s1);
        foreach (var row in _spreadRows)
        {
            if (row.rt.Alive() is not { } rt) continue;
            var depth = RowDepth(-row.pos.Y, extra, s1, s2, IsPhone);
            var x = row.pos.X;
            if (row.toggle)
            {
                rt.LocalScale = new(row.scale.X * g, row.scale.Y * g, row.scale.Z);
                if (IsPhone)
                {
                    var room = x < PhoneColumnSplitX ? PhoneLeftColumnEnd - x - PhoneLeftColumnMargin : PhoneRightColumnEnd - x;
                    rt.SizeDelta = new(MathF.Min(row.size.X, room / g), row.size.Y);
                    x += x < PhoneColumnSplitX ? -PhoneColumnApartLeft : PhoneColumnApartRight;
                }
                else
                    rt.SizeDelta = new(row.size.X / g, row.size.Y);
            }
            else if (IsPhone)
            {
                rt.LocalScale = new(row.scale.X * PhoneButtonGrow, row.scale.Y * PhoneButtonGrow, row.scale.Z);
                x = x < PhoneButtonCentreX ? PhoneButtonLeftX : PhoneButtonRightX;
            }
            rt.AnchoredPosition = new(x, -depth);
        }
        PlaceDeleteLink(DesignPanelH + extra);
        FitAnnouncementsLabel();
    }

    void CaptureRows()
    {
        foreach (var child in Node.Children)
        {
            if (child.Transform is not RectTransform rt || child.Name is "CloseButton" or "Options Info Button") continue;
            if (child.Name == "Delete Account Link")
            {
                _spreadLink = rt;
                continue;
            }
            var toggle = child.Get<Toggle>() != null;
            if (rt.AnchorMin != new Vector2(0, 1) || rt.AnchorMax != new Vector2(0, 1) || (!toggle && child.Get<Button>() == null)
                || rt.AnchoredPosition.Y > -SpreadTop)
                continue;
            _spreadRows.Add(new SpreadRow(rt, rt.AnchoredPosition, rt.LocalScale, rt.SizeDelta, toggle));
        }
    }

    internal static float ToggleGrowth(bool phone, float extra, float s1) =>
        phone ? extra == 0 ? PhoneToggleGrow : MathF.Min(PhoneToggleGrowTall, PhoneToggleGrow + (s1 - 1) * 0.4f)
        : extra == 0 ? 1 : 1 + MathF.Min((s1 - 1) * 0.8f, ToggleGrowMax - 1);

    /// <summary>A row's new depth: the upper band takes half the extra height, the lower band the other half.</summary>
    internal static float RowDepth(float d, float extra, float s1, float s2, bool phone)
    {
        if (extra > 0)
            return d < SpreadSplit ? SpreadTop + s1 * (d - SpreadTop) : SpreadTop + (SpreadSplit - SpreadTop) * s1 + s2 * (d - SpreadSplit);
        return phone && d >= SpreadSplit ? SpreadSplit + PhoneWideRowOpen * (d - SpreadSplit) : d;
    }

    /// <summary>The deletion link is centred in the space under Log Out and Exit Game.</summary>
    void PlaceDeleteLink(float panelHeight)
    {
        if (_spreadLink.Alive() is not { } link || LastRowExtent() is not var (left, right, bottom)) return;
        link.AnchorMin = link.AnchorMax = new(0, 1);
        link.Pivot = new(0.5f, 0.5f);
        _linkWidth = right - left;
        _linkCentreX = (left + right) / 2;
        var usable = LinkBottomShare * panelHeight;
        var height = MathF.Max(LinkMinHeight, LinkHeightShare * (usable - bottom));
        link.SizeDelta = new(_linkWidth, height);
        link.AnchoredPosition = new(_linkCentreX, -(usable + bottom) / 2);
    }

    /// <summary>Left and right edges and the lowest depth of the Log Out and Exit Game buttons.</summary>
    (float left, float right, float bottom)? LastRowExtent()
    {
        if (logOutButton?.Transform is not RectTransform a || exitGameButton?.Transform is not RectTransform b) return null;
        static (float l, float r, float bottom) Edges(RectTransform rt)
        {
            var w = rt.Rect.Width * rt.LocalScale.X;
            var h = rt.Rect.Height * rt.LocalScale.Y;
            var l = rt.AnchoredPosition.X - w * rt.Pivot.X;
            return (l, l + w, -rt.AnchoredPosition.Y + h * rt.Pivot.Y);
        }
        var (al, ar, ab) = Edges(a);
        var (bl, br, bb) = Edges(b);
        return (MathF.Min(al, bl), MathF.Max(ar, br), MathF.Max(ab, bb));
    }

    /// <summary>Squeezes the long "Game Announcements" label so it ends before the Chat Filter box, never below 75 %.</summary>
    void FitAnnouncementsLabel()
    {
        if (regionAnnouncementsToggle?.Node.Find("Label")?.Get<TextLabel>() is not { } label
            || chatProfanityFilterToggle is not { } filter || Transform is not RectTransform panel)
            return;
        var rt = label.RectTransform;
        var (min, max) = (rt.OffsetMin, rt.OffsetMax);
        rt.Pivot = new(0, rt.Pivot.Y);
        rt.OffsetMin = min;
        rt.OffsetMax = max;
        rt.LocalScale = new(1, rt.LocalScale.Y, rt.LocalScale.Z);
        var mark = (RectTransform)(filter.TargetGraphic?.Transform ?? filter.Transform);
        var limit = PanelX(panel, mark.WorldRect.XMin) - GapBeforeNextBox;
        var labelLeft = PanelX(panel, rt.WorldRect.XMin);
        var textWidth = label.PreferredWidth;
        var free = limit - labelLeft;
        if (labelLeft + textWidth > limit && textWidth >= 1 && free >= 1)
            rt.LocalScale = new(MathF.Max(MinLabelSqueeze, free / textWidth), rt.LocalScale.Y, rt.LocalScale.Z);
    }

    /// <summary>A screen x in panel design units, measured from the panel's left edge.</summary>
    static float PanelX(RectTransform panel, float worldX) => panel.WorldToLocalPoint(new Vector2(worldX, 0)).X - panel.Rect.XMin;
}
