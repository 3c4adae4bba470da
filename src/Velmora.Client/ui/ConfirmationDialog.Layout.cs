/*
 * Sizes, places and reveals the confirmation box, and manages its click blocker and its loan to
 * the root canvas. A showing first borrows the box if its parent is inactive and makes sure of the
 * blocker; ApplyLayout then turns a row of Sizes into rectangles, and RevealWhenSettled keeps the
 * box transparent until Settle finds its geometry steady. Borrowing has to come before the layout,
 * because Borrowed decides which row and position are used. The designed button sizes and message
 * font are remembered and shared by later layouts.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

public sealed partial class ConfirmationDialog
{
    /// <summary>
    /// ShowStandard passes these four boosts. On a PC, in the home panel, they turn the normal
    /// message area of 300 by 50 at height 15 into 440 by 100 at height 23; a phone takes only the
    /// font boost.
    /// </summary>
    const float StandardFontBoost = 6;
    const float StandardMessageHeightBoost = 50;
    const float StandardMessageWidthBoost = 140;
    const float StandardMessageLift = 8;
    const float PhoneDialogScale = 2;
    const float PhoneEdgeMargin = 20;
    static readonly Vector2 PhoneHugePadding = new(80, 100);
    const float PhoneButtonSideMargin = 40;
    const float PhoneButtonGap = 2;
    const float BorrowedFontMax = 26;
    const int BlockerSortingOrder = 999;
    const int MaxSettleFrames = 40;
    const int StableFramesNeeded = 3;

    /// <summary>The child that draws the box's frame, when the box has one of its own.</summary>
    public const string FrameName = "Frame";

    /// <summary>
    /// How far the frame's rectangle reaches below the lowest button: the frame picture's clear margin at its foot (19),
    /// its gilt edge and a gap, so that no button sits on the edge.
    /// </summary>
    const float FrameFootBelowButtons = 32;

    /// <summary>One row of the size table; a width or font maximum of 0 means the designer's value.</summary>
    internal readonly record struct Size(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 DialogSize, Vector2 MessageSize,
        Vector2 MessagePosition, float ButtonY, float ButtonWidth, float ButtonHeightBoost, float FontMax);

    internal static class Sizes
    {
        static readonly Vector2 Centre = new(0.5f, 0.5f);
        public static readonly Size Compact = new(Centre, Centre, new(420, 210), new(370, 84), new(0, 30), -46, 0, 0, 26);
        /// <summary>
        /// Anchored to the parent's corners, so the dialog size is an inset: in a parent of 1000 by
        /// 700 the box is 700 by 180. The other rows are centred and give absolute sizes.
        /// </summary>
        public static readonly Size Normal = new(Vector2.Zero, Vector2.One, new(-300, -520), new(300, 50), new(0, 15), -65, 0, 0, 0);
        public static readonly Size Large = new(Centre, Centre, new(420, 270), new(370, 155), new(0, 15), -88, 0, 0, 26);
        public static readonly Size Huge = new(Centre, Centre, new(480, 560), new(440, 375), new(0, 50), -180, 170, 10, 24);
    }

    /// <summary>The normal size becomes the large row when borrowed on PC, and always on phones.</summary>
    static Size AsLarge(Size requested) => Sizes.Large with
    {
        ButtonWidth = requested.ButtonWidth,
        ButtonHeightBoost = requested.ButtonHeightBoost,
        FontMax = requested.FontMax > 0 ? requested.FontMax : BorrowedFontMax,
    };

    void ApplyLayout(Size size)
    {
        // The dialog size identifies the row, so a copy of Normal with another button width or
        // height still counts as normal. Another row given the same size would be taken for it.
        var isNormal = size.DialogSize == Sizes.Normal.DialogSize;
        if (Phone)
        {
            if (isNormal) size = AsLarge(size);
            else if (size.DialogSize == Sizes.Huge.DialogSize) size = size with { DialogSize = size.DialogSize + PhoneHugePadding };
            // The order matters: the buttons are fitted to the box width that CoreLayout has just
            // set, and the scale is worked out from the finished box.
            CoreLayout(size);
            FitPhoneButtons();
            ScaleForPhone();
            return;
        }
        if (Borrowed && isNormal) size = AsLarge(size);
        CoreLayout(size);
    }

    void CoreLayout(Size size)
    {
        var rt = Rect;
        rt.AnchorMin = size.AnchorMin;
        rt.AnchorMax = size.AnchorMax;
        rt.Pivot = new(0.5f, 0.5f);
        rt.SizeDelta = size.DialogSize;
        // A centred box in its home panel cancels the panel's own offset: a panel at (30, -10)
        // gives the box (-30, 10).
        if (size.AnchorMin == size.AnchorMax)
            rt.AnchoredPosition = !Borrowed && rt.ParentRect is { } parent ? -parent.AnchoredPosition : Vector2.Zero;

        if (messageText.Alive() is { } message)
        {
            // Auto-sizing is switched on below, after which the font size is no longer the
            // designer's, so it is taken beforehand, and only if none is stored yet.
            if (_messageBaseFontSize is null && !message.AutoSize) _messageBaseFontSize = message.FontSize;
            message.Alignment = Velmora.Engine.Text.HorizontalAlign.Center;
            message.VerticalAlignment = Velmora.Engine.Text.VerticalAlign.Middle;
            message.RectTransform.SizeDelta = size.MessageSize;
            message.RectTransform.AnchoredPosition = size.MessagePosition;
            message.Wrap = true;
            message.Overflow = Velmora.Engine.Text.TextOverflowMode.Truncate;
            message.AutoSize = true;
            message.MinSize = 10;
            message.MaxSize = size.FontMax > 0 ? size.FontMax : _messageBaseFontSize ?? message.FontSize;
        }

        // Measured on the first layout only, before PlaceButton resizes the buttons. Measuring
        // again later would add ButtonHeightBoost on top of an already boosted height.
        _yesButtonBaseSize ??= ButtonSize(yesButton);
        _noButtonBaseSize ??= ButtonSize(noButton);
        // Distance of each button's centre from the middle. A width of 170 gives 105, which leaves
        // 40 between centre-pivoted buttons; with the designer's width it is a fixed 100.
        var e = size.ButtonWidth > 0 ? size.ButtonWidth * 0.5f + 20 : 100;
        PlaceButton(yesButton, _yesButtonBaseSize.Value, size, new(-e, size.ButtonY));
        PlaceButton(noButton, _noButtonBaseSize.Value, size, new(e, size.ButtonY));
        WidgetSystem.LayOutNow();
    }

    /// <summary>The picture that dresses the box: its frame child's, else its own.</summary>
    public Image? FrameImage => Node.Find(FrameName)?.Get<Image>() ?? Node.Get<Image>();

    /// <summary>
    /// The sizes put the buttons low in the box; in a short box (a panel fitted to a small screen) they would hang over
    /// its foot. The frame reaches down past the box's rectangle until it holds them, the box itself keeping its size.
    /// </summary>
    void FitFrame()
    {
        if (Node.Find(FrameName)?.Transform is not RectTransform frame) return;
        var lowest = float.MaxValue;
        foreach (var button in new[] { yesButton, noButton })
        {
            // ShowInfo hides the no button, and a hidden button must not stretch the frame.
            if (button.Alive() is not { } b || !b.Node.ActiveSelf) continue;
            var rt = (RectTransform)b.Node.Transform;
            lowest = MathF.Min(lowest, rt.AnchoredPosition.Y - rt.Rect.Height * rt.LocalScale.Y * rt.Pivot.Y);
        }
        // The box's foot lies half its height below the centre. With a lowest button edge of -85
        // and a box 150 high, 32 + 85 - 75 makes the frame reach 42 further down; a negative
        // result, or no visible button, adds nothing.
        var below = lowest == float.MaxValue ? 0 : MathF.Max(0, FrameFootBelowButtons - lowest - Rect.Rect.Height * 0.5f);
        frame.OffsetMin = new(0, -below);
        frame.OffsetMax = Vector2.Zero;
    }

    static Vector2 ButtonSize(Button? button) =>
        button.Alive() is { } b ? ((RectTransform)b.Node.Transform).Rect.Size : Vector2.Zero;

    static void PlaceButton(Button? button, Vector2 designed, Size size, Vector2 position)
    {
        if (button.Alive() is not { } b) return;
        var rt = (RectTransform)b.Node.Transform;
        rt.AnchorMin = rt.AnchorMax = new(0.5f, 0.5f);
        rt.SizeDelta = new(size.ButtonWidth > 0 ? size.ButtonWidth : designed.X, designed.Y + size.ButtonHeightBoost);
        rt.AnchoredPosition = position;
        // Clears the shrink that FitPhoneButtons may have left from an earlier layout.
        rt.LocalScale = Vector3.One;
    }

    /// <summary>Phone: two buttons too wide for the box shrink together and sit either side of the centre.</summary>
    void FitPhoneButtons()
    {
        if (yesButton.Alive() is not { } yes || noButton.Alive() is not { } no) return;
        var (yesRt, noRt) = ((RectTransform)yes.Node.Transform, (RectTransform)no.Node.Transform);
        var b = MathF.Max(yesRt.Rect.Width, noRt.Rect.Width);
        // Room for one button: a box 420 wide gives (420 - 80 - 2) / 2 = 169, so buttons 200 wide
        // shrink to 0.845. No room at all leaves them at full size.
        var room = (Rect.Rect.Width - 2 * PhoneButtonSideMargin - PhoneButtonGap) * 0.5f;
        var s = room > 0 && room < b ? room / b : 1f;
        foreach (var (rt, side) in new[] { (yesRt, -1f), (noRt, 1f) })
        {
            rt.LocalScale = new(s, s, 1);
            // The added 1 is half of PhoneButtonGap, so the two must change together. The height
            // set by CoreLayout is kept.
            rt.AnchoredPosition = new(side * (b * s * 0.5f + 1), rt.AnchoredPosition.Y);
        }
    }

    /// <summary>Phone: the whole box doubles, unless the safe area is too small, and never shrinks below its design.</summary>
    void ScaleForPhone()
    {
        var canvas = Node.GetInParent<Canvas>(includeHidden: true)?.RootCanvas;
        var parent = Node.Parent?.Transform;
        var k = PhoneDialogScale;
        if (canvas is not null && parent is not null)
        {
            var canvasScale = canvas.Transform.LossyScale.X;
            var p = canvasScale > 0 ? parent.LossyScale.X / canvasScale : 1f;
            var factor = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
            var (w, h) = (p * Rect.Rect.Width, p * Rect.Rect.Height);
            if (w > 1 && h > 1)
            {
                var safe = Screen.SafeArea;
                // Both sides are in canvas units, which is why the safe area is divided by the
                // canvas factor. A box of 420 by 270 in a safe area of 1600 by 500, with all
                // scales 1, is held by its height: 460 / 270 gives about 1.7 instead of 2.
                k = MathF.Min(PhoneDialogScale, MathF.Min((safe.Width / factor - 2 * PhoneEdgeMargin) / w, (safe.Height / factor - 40) / h));
            }
        }
        var scale = MathF.Max(1, k);
        Rect.LocalScale = new(scale, scale, 1);
    }

    /// <summary>Lends the box to the root canvas while its home panel is closed, drawn above everything there.</summary>
    void Borrow()
    {
        // A box already lent must stop here, or the root canvas would be recorded as its home.
        if (Borrowed || Node.Parent is not { } parent || parent.ActiveInHierarchy) return;
        if (parent.GetInParent<Canvas>(includeHidden: true)?.RootCanvas is not { } root) return;
        _homeParent = parent;
        _homeIndex = Node.SiblingIndex;
        Node.SetParent(root.Node, keepWorldPlacement: false);
        Node.SetAsLastSibling();
    }

    void ReturnHome()
    {
        if (_homeParent.Alive() is not { } home)
        {
            _homeParent = null;
            return;
        }
        Node.SetParent(home, keepWorldPlacement: false);
        // Siblings may have gone while the box was away, so the old index is capped: index 5 with
        // three children left, the box included, becomes 2.
        Node.SetSiblingIndex(Math.Min(_homeIndex, home.ChildCount - 1));
        _homeParent = null;
    }

    void EnsureBlocker()
    {
        if (_blocker.Alive() is not null) return;
        var host = Node.GetInParent<Canvas>(includeHidden: true)?.RootCanvas.Node ?? Node.Parent;
        _blocker = new Node("ConfirmationDialogBlocker", host, new RectTransform());
        var rt = (RectTransform)_blocker.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        var canvas = _blocker.Add<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = BlockerSortingOrder;
        var image = _blocker.Add<Image>();
        // Invisible, yet still a raycast target, so it catches clicks. It is added before the
        // filter, whose Awake looks for it.
        image.Color = new Color(0, 0, 0, 0);
        image.RaycastTarget = true;
        _blocker.Add<ExemptAreaRaycastFilter>().exemptArea = Rect;
    }

    void RevealWhenSettled()
    {
        _settleGroup ??= Node.Get<CanvasGroup>() ?? Node.Add<CanvasGroup>();
        // Made transparent before it is activated, so that no frame shows the box at an unsettled
        // size. A routine still running from an earlier showing is stopped, or it could reveal
        // this one too soon.
        _settleGroup.Alpha = 0;
        Node.SetActive(true);
        if (_settling is not null) StopRoutine(_settling);
        _settling = StartRoutine(Settle());
    }

    IEnumerator<object?> Settle()
    {
        yield return null;
        // Start values that keep the first check from counting as still; with three still checks
        // needed, the box appears on the fourth check at the earliest.
        Vector2 lastSize = new(-1, -1);
        Vector3 lastScale = Vector3.Zero, lastPosition = Vector3.Zero;
        var stable = 0;
        for (var frame = 1; frame <= MaxSettleFrames; frame++)
        {
            WidgetSystem.LayOutNow();
            FitFrame();
            if (frame == 2) MobileUILayout.RefreshNow();
            var size = Rect.Rect.Size;
            var scale = Rect.LossyScale;
            var position = Rect.Position;
            var still = Vector2.DistanceSquared(size, lastSize) < 0.01f && Vector3.DistanceSquared(scale, lastScale) < 1e-8f
                && Vector3.DistanceSquared(position, lastPosition) < 1e-8f;
            // One moved frame starts the count again. After MaxSettleFrames checks the box is
            // shown even if it never came to rest.
            stable = still ? stable + 1 : 0;
            (lastSize, lastScale, lastPosition) = (size, scale, position);
            if (stable >= StableFramesNeeded) break;
            yield return null;
        }
        if (_settleGroup.Alive() is { } group) group.Alpha = 1;
        _settling = null;
    }

    /// <summary>On the blocker: a click counts as hitting it unless it lands inside the box.</summary>
    public sealed class ExemptAreaRaycastFilter : Behaviour
    {
        public RectTransform? exemptArea;

        protected override void Awake()
        {
            if (Node.Get<Image>() is { } image) image.HitFilter = IsRaycastLocationValid;
        }

        /// <summary>
        /// With no living, active box to exempt, the blocker takes every click.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 worldPoint) =>
            exemptArea.Alive() is not { } area || !area.Node.ActiveInHierarchy || !area.ContainsWorldPoint(worldPoint);
    }
}
