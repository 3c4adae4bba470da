/*
 * Builds and runs a cancel strip that hangs below a host button, under the same parent. Attach
 * creates the node and Build makes its canvas, images, label and press handler; from then on
 * LateUpdate polls the running count, shows or hides the visual child and lays the strip out again
 * from the host's current rectangle. Only the child is switched off, because LateUpdate lives on
 * the root and has to keep running to show it again. The press handler on that child keeps its own
 * state and calls TileContextMenu for a tap or a completed hold.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Actions;

/// <summary>
/// The phone's Cancel strip under the screenshot button: shown while map actions run, with their number. A tap gives
/// back one slot; holding it for half a second stops everything that is pending.
/// </summary>
public sealed class PhoneStopButton : Behaviour
{
    /// <summary>
    /// The ratios chain from the host's shorter side: at 100 units the strip is 60 high and its
    /// font 27. WidestTap is only measured, never shown as such.
    /// </summary>
    public const float GapBelow = 6f, HeightRatio = 0.6f, FontRatio = 0.45f, SidePadding = 14f;
    public const string Label = "Cancel", HoldLabel = "Cancel all", WidestTap = "Cancel (9)";
    const int CanvasOrder = 1001;
    static readonly Color Body = new(0.5f, 0.07f, 0.05f, 0.95f), Fill = new(0.95f, 0.25f, 0.12f, 0.9f);
    static readonly Color Gold = new(1f, 0.84f, 0f, 0.9f), LabelGold = new(1f, 0.84f, 0f, 1f);

    RectTransform? _host;
    /// <summary>
    /// Static so that TryGetReservedBottomPx can answer without an instance. The latest Build wins,
    /// and the host may be destroyed later, hence the Alive test there.
    /// </summary>
    static RectTransform? _hostForReserve;
    RectTransform? _rt;
    Node? _visual;
    StopButtonPress? _press;
    TextLabel? _text;
    readonly List<Image> _rounded = [];
    readonly Vector3[] _corners = new Vector3[4];

    /// <summary>Creates the strip beside the screenshot button, under the same parent; nothing without a button.</summary>
    public static void Attach(RectTransform? screenshotButton)
    {
        if (screenshotButton is null || screenshotButton.Node.Parent is not { } parent)
            return;
        var node = new Node("PhoneStopButton", parent, new RectTransform());
        node.Add<PhoneStopButton>().Build(screenshotButton);
    }

    void Build(RectTransform host)
    {
        _host = _hostForReserve = host;
        _rt = (RectTransform)Node.Transform;
        // With the pivot at the top right corner, the position set in LateUpdate is that corner,
        // and the strip grows left and down from it.
        _rt.Anchoring = new RectAnchoring { AnchorMin = new(0.5f), AnchorMax = new(0.5f), Pivot = new(1f, 1f) };
        var canvas = Node.Add<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = CanvasOrder;
        _visual = new Node("Button", Node, new RectTransform()).Fill();
        // Creation order is drawing order: body, hold fill, rim, label. Only the body is a raycast
        // target, so the layers above it do not take the press from the handler on this node.
        Rounded(_visual, StopButtonPress.RoundedRect, Body, target: true);
        var fill = new Node("HoldFill", _visual, new RectTransform());
        // Both anchors start at x = 0, an empty fill; SetFill moves the right one to the share of
        // the hold that has passed.
        fill.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = new(0f, 1f), Pivot = new(0.5f) };
        Rounded(fill, StopButtonPress.RoundedRect, Fill, target: false);
        var rim = new Node("Rim", _visual, new RectTransform()).Fill();
        Rounded(rim, StopButtonPress.RoundedRectOutline, Gold, target: false);
        var label = new Node("Label", _visual, new RectTransform()).Fill();
        _text = label.Add<TextLabel>();
        _text.Font = FontLibrary.Get(FontLibrary.DisplayBoldName) ?? _text.Font;
        _text.Text = Label;
        _text.Alignment = HorizontalAlign.Center;
        _text.VerticalAlignment = VerticalAlign.Middle;
        _text.Wrap = false;
        _text.Overflow = TextOverflowMode.Overflow;
        _text.Color = LabelGold;
        _text.RaycastTarget = false;
        _press = _visual.Add<StopButtonPress>();
        _press.fill = fill.Rect();
        _visual.SetActive(false);
    }

    Image Rounded(Node node, Sprite sprite, Color color, bool target)
    {
        var image = node.Add<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = target;
        _rounded.Add(image);
        return image;
    }

    /// <summary>The number shown: timed actions, or running walks and mass jobs when those are more.</summary>
    public static int RunningCount()
    {
        // Takes the larger figure, not the sum: 3 timed actions, 1 walk and 1 mass job give 3. A
        // system that does not exist counts as 0.
        var timed = TileActionSystem.Instance?.ActiveActionCount ?? 0;
        var others = (WalkActionSystem.Instance?.ActiveWalkCount ?? 0) + (NxNActionSystem.Instance?.ActiveJobCount ?? 0);
        return Math.Max(timed, others);
    }

    protected override void LateUpdate()
    {
        if (_host.Alive() is not { } host)
        {
            Objects.Destroy(Node);
            return;
        }
        if (_visual is null || _text is null || _rt is null)
            return;
        var count = RunningCount();
        var show = count >= 1 && host.Node.ActiveInHierarchy;
        // Reset before hiding: a hidden strip gets no Update, so a press left standing would keep
        // its old start time and cancel everything as soon as the strip came back.
        if (!show && _visual.ActiveSelf)
            _press?.ResetHold();
        _visual.SetActive(show);
        if (!show)
            return;
        // Holding is true from the first moment of a press, so the label changes at once, not
        // after the half second.
        _text.Text = _press?.Holding == true ? HoldLabel : count >= 2 ? string.Format("{0} ({1})", Label, count) : Label;
        var side = HeightRatio * MathF.Min(host.Rect.Width, host.Rect.Height);
        var fontSize = FontRatio * side;
        if (MathF.Abs(_text.FontSize - fontSize) > 1e-3f)
            _text.FontSize = fontSize;
        // Measured after the font size is set. WidestTap is a lower limit that keeps the strip
        // from changing width between "Cancel" and "Cancel (9)"; longer texts still widen it.
        var width = MathF.Max(_text.GetPreferredValues(WidestTap).X, _text.GetPreferredValues(_text.Text).X) + 2 * SidePadding;
        _rt.SizeDelta = new(width, side);
        _rt.LocalScale = host.LocalScale;
        // Scales the sliced corners with the strip: at a side of 60 the wanted radius is 18, so
        // the multiplier is 16 / 18, about 0.89. The floor of 2 keeps the divisor above zero.
        foreach (var image in _rounded)
            image.PixelsPerUnitMultiplier = StopButtonPress.Radius / MathF.Max(2f, 0.3f * side);
        host.GetWorldCorners(_corners);
        // Corner 3 is the bottom right and corner 0 the bottom left. With those at x = 70 and 10
        // and a strip 110 wide at scale 1, the right edge becomes 120 instead of 70.
        var bottomRight = _corners[3];
        // Under a button near the screen's left edge the strip hangs rightwards from its left corner instead, so none of it is cut off.
        var right = MathF.Max(bottomRight.X, _corners[0].X + width * _rt.LossyScale.X);
        _rt.Position = new(right, bottomRight.Y - GapBelow * host.LossyScale.Y, bottomRight.Z);
    }

    /// <summary>The strip's bottom edge in screen pixels, for the phone layout, whether or not it shows now.</summary>
    public static bool TryGetReservedBottomPx(out float px)
    {
        px = 0f;
        if (_hostForReserve.Alive() is not { } host || !host.Node.ActiveInHierarchy)
            return false;
        var corners = new Vector3[4];
        host.GetWorldCorners(corners);
        var scaleY = host.LossyScale.Y;
        // Worked out from the host because the strip may be hidden; it must stay in step with the
        // gap and height used in LateUpdate. A host bottom at 300, shorter side 100 and scale 1
        // give 300 - 6 - 60 = 234.
        px = corners[3].Y - GapBelow * scaleY - HeightRatio * MathF.Min(host.Rect.Width, host.Rect.Height) * scaleY;
        return true;
    }
}

/// <summary>The press of the Cancel strip: a tap releases one slot, a half-second hold (shown filling) cancels all.</summary>
public sealed class StopButtonPress : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float HoldSeconds = 0.5f;
    public const int Tex = 64;
    /// <summary>
    /// Shared by the drawn corners, the sprite's slicing border and the strip's corner multiplier,
    /// so that all three agree.
    /// </summary>
    public const float Radius = 16f;

    internal RectTransform? fill;
    /// <summary>
    /// _fired marks a press whose hold has already cancelled everything; it makes Holding false
    /// while the finger is still down.
    /// </summary>
    bool _pressed, _fired;
    double _pressStart;

    static Sprite? _rounded, _outline;

    public static Sprite RoundedRect => _rounded ??= RoundedSprite(outline: false);

    public static Sprite RoundedRectOutline => _outline ??= RoundedSprite(outline: true);

    public bool Holding => _pressed && !_fired;

    public void ResetHold()
    {
        _pressed = _fired = false;
        SetFill(0f);
    }

    void SetFill(float t)
    {
        if (fill is not null)
            fill.AnchorMax = new(t, 1f);
    }

    public void OnPointerDown(PointerEventData e)
    {
        _pressed = true;
        _fired = false;
        _pressStart = Time.Realtime;
    }

    protected override void Update()
    {
        if (!Holding)
            return;
        // Subtracts as double and narrows only the small ratio, so precision does not fade as the
        // clock grows. 0.25 s gives 0.5.
        var t = (float)((Time.Realtime - _pressStart) / HoldSeconds);
        SetFill(Math.Clamp(t, 0f, 1f));
        if (t < 1f)
            return;
        // Set before the call so that the coming release no longer counts as a tap and gives back
        // a further slot.
        _fired = true;
        TileContextMenu.Instance?.CancelAllPendingActions();
        SetFill(0f);
    }

    public void OnPointerUp(PointerEventData e)
    {
        // Must be tested before ResetHold, which clears the flags that Holding reads.
        if (Holding)
            TileContextMenu.Instance?.ReleaseOneSlot();
        ResetHold();
    }

    public void OnPointerExit(PointerEventData e)
    {
        // Sliding off abandons the press: neither a slot nor everything is cancelled, and a later
        // release finds nothing held.
        if (Holding)
            ResetHold();
    }

    /// <summary>A white rounded square (or its ring, about 3 pixels wide) with a 16-pixel border for slicing.</summary>
    internal static Color32[] RoundedPixels(bool outline)
    {
        var pixels = new Color32[Tex * Tex];
        for (var i = 0; i < Tex; i++)
        {
            for (var j = 0; j < Tex; j++)
            {
                float cx = j + 0.5f, cy = i + 0.5f;
                // Distance from the pixel's centre to the inner square from 16 to 48; d is then
                // the depth inside the rounded edge. Pixel (0, 0) gets d of about -5.9 and is
                // clear, while the middle of a side gets 0.5 and is opaque. For the ring, depth
                // 2.5 stays opaque and 3.5 is clear.
                float dx = cx - Math.Clamp(cx, Radius, Tex - Radius), dy = cy - Math.Clamp(cy, Radius, Tex - Radius);
                var d = Radius - MathF.Sqrt(dx * dx + dy * dy);
                var alpha = Math.Clamp(d + 0.5f, 0f, 1f);
                if (outline)
                    alpha *= Math.Clamp(3f - d + 0.5f, 0f, 1f);
                pixels[i * Tex + j] = new Color32(255, 255, 255, (byte)(alpha * 255f));
            }
        }
        return pixels;
    }

    static Sprite RoundedSprite(bool outline)
    {
        var texture = new Texture2D(Tex, Tex) { Name = outline ? "RoundedRectOutline" : "RoundedRect", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        texture.SetPixels32(RoundedPixels(outline));
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, Tex, Tex), new(0.5f, 0.5f), 100f, new Vector4(Radius, Radius, Radius, Radius), texture.Name);
    }
}
