/*
 * Keeps a pulsing mark over the map for the active pings and a PING button among the panel's
 * buttons. SyncPings is the entry: it places the button, prunes the ping list, and rebuilds the
 * marks when the list is dirty; otherwise it only moves them. Marks are matched to
 * MapPingManager.Active by index, so a change to that list must be followed by MarkPingsDirty.
 * PlacePingButton relies on PlaceInfoButton having recorded the help button's home position first.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

// The ping marks over the overview and the PING button beside the panel's help and "View Map" buttons.
public sealed partial class MapFlagViewController
{
    public const float InfoGapFromToggle = 9;
    public const float PingGapFromInfo = 8;
    /// <summary>
    /// The pulse swings the side by 12% either way at 6 radians a second, about one beat a second.
    /// A fade rate of 0.5 spreads the fade over the last two seconds of a ping.
    /// </summary>
    const float PingMarkScale = 1.15f, PulseDepth = 0.12f, PulseRate = 6, FadeRate = 0.5f;
    // The word under the X; larger than a thumbnail caption so it reads on a 1280-wide window.
    const float PingLabelSize = 16;
    public static readonly Color PlaqueLabel = new(0.95f, 0.85f, 0.55f, 1);

    /// <summary>
    /// Holds the marks in the order the active pings had at the last rebuild.
    /// </summary>
    readonly List<Node> _pingMarks = [];
    /// <summary>
    /// Starts true so that the first SyncPings builds the marks.
    /// </summary>
    bool _pingsDirty = true;
    Node? _pingButton;
    Image? _pingButtonBack;
    RectTransform? _pingInfoButton, _pingViewButton;
    /// <summary>
    /// The help button's position before it was first moved. Both buttons are laid out from it, so
    /// repeated placement does not drift.
    /// </summary>
    Vector2? _infoHome;
    /// <summary>
    /// Static, so the drawn pictures are shared by all controllers and made once.
    /// </summary>
    static Sprite? _plaque, _plaqueArmed, _pingIcon;

    public void MarkPingsDirty() => _pingsDirty = true;

    void SyncPings()
    {
        PlacePingButton();
        // A true result means the list has changed, so the marks no longer match it by index.
        if (MapPingManager.Prune(raise: true))
            _pingsDirty = true;
        if (!_pingsDirty)
        {
            PositionPings(GetUVRect(), raise: false);
            return;
        }
        // Cleared before the rebuild, so a MarkPingsDirty raised during it still counts at the
        // next sync.
        _pingsDirty = false;
        DestroyPingMarks();
        if (PinContainer is { } container)
            foreach (var ping in MapPingManager.Active)
            {
                var mark = new Node("PingX", container.Node, new RectTransform());
                var image = mark.Add<Image>();
                image.Sprite = MapPingManager.SpriteFor(ping);
                image.RaycastTarget = false;
                image.PreserveAspect = true;
                _pingMarks.Add(mark);
            }
        // Where the button shares a parent with the marks, this keeps them from covering it.
        _pingButton?.SetAsLastSibling();
        PositionPings(GetUVRect(), raise: false);
    }

    void DestroyPingMarks()
    {
        foreach (var mark in _pingMarks)
            Objects.Destroy(mark);
        _pingMarks.Clear();
    }

    /// <summary>
    /// Places marks with the same tile mapping as the pins. PositionAllPins passes raise as true
    /// because pins made again are put last among the siblings and would otherwise cover the marks.
    /// </summary>
    void PositionPings(Rect window, bool raise)
    {
        if (_pingMarks.Count == 0 || Grid is not { } grid || PinContainer is not { } container)
            return;
        var size = container.Rect;
        if (size.Width <= 1 || size.Height <= 1)
            return;
        var now = (float)Time.UnscaledElapsed;
        // With a pin width of 14 the middle size is 16.1, and the pulse moves it between about
        // 14.2 and 18.
        var side = PinWidth(window) * PingMarkScale * (1 + PulseDepth * MathF.Sin(PulseRate * now));
        var pings = MapPingManager.Active;
        // Bounded by both counts, since the ping list may have changed length since the marks were
        // built.
        for (var i = 0; i < _pingMarks.Count && i < pings.Count; i++)
        {
            var mark = _pingMarks[i];
            mark.Rect().Anchoring = new RectAnchoring
            {
                AnchorMin = new(0.5f),
                AnchorMax = new(0.5f),
                Pivot = new(0.5f),
                AnchoredPosition = TileToContent(pings[i].tile, window, grid.mapW, grid.mapH, size.Width, size.Height),
                SizeDelta = new(side, side),
            };
            // Four seconds before expiry the product is 2 and clamps to full strength; one second
            // before, it is 0.5; after expiry it is 0. The expiry time is read on the unscaled
            // clock.
            if (mark.Get<Image>() is { } image)
                image.Color = new Color(1, 1, 1, Math.Clamp((pings[i].expireAt - now) * FadeRate, 0, 1));
            if (raise)
                mark.SetAsLastSibling();
        }
        if (raise)
            _pingButton?.SetAsLastSibling();
    }

    /// <summary>
    /// Can be called repeatedly: a live button is only shown again, while a missing or destroyed
    /// one is built anew.
    /// </summary>
    void EnsurePingButton()
    {
        if (_pingButton.Alive() is { } existing)
        {
            existing.SetActive(true);
        }
        else
        {
            // Prefers the node that holds the map container, where the neighbouring buttons are
            // looked up. In the pin container they are not looked up afresh.
            var parent = mapContainer?.Parent ?? PinContainer?.Node;
            if (parent is null)
                return;
            var button = new Node("PingButton", parent, new RectTransform());
            if (parent == mapContainer?.Parent)
            {
                // Found by node name. If the help button is not found, PlacePingButton falls back
                // to the corner.
                _pingInfoButton = parent.Find("InfoButton")?.Transform as RectTransform;
                _pingViewButton = parent.Find("View Map")?.Transform as RectTransform;
            }
            _pingButtonBack = button.Add<Image>();
            _pingButtonBack.Sprite = Plaque(false);
            var fill = new Node("Fill", button, new RectTransform());
            fill.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = new(3, 3), OffsetMax = new(-3, -3) };
            var x = new Node("X", fill, new RectTransform());
            // A square in the middle of the upper band, so the X stands centred over the word on any width of button.
            x.Rect().Anchoring = new RectAnchoring { AnchorMin = new(0.5f, 0.63f), AnchorMax = new(0.5f, 0.63f), Pivot = new(0.5f), SizeDelta = new(26, 26) };
            var icon = x.Add<Image>();
            icon.Sprite = CreamIcon();
            icon.PreserveAspect = true;
            // Neither the icon nor the word takes raycasts, which leaves presses to the button's
            // own plate.
            icon.RaycastTarget = false;
            var label = new Node("Label", fill, new RectTransform());
            label.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = new(1, 0.3f) };
            var text = label.Add<TextLabel>();
            text.Text = "PING";
            text.FontSize = PingLabelSize;
            text.Bold = true;
            text.Alignment = HorizontalAlign.Center;
            text.VerticalAlignment = VerticalAlign.Middle;
            text.Color = PlaqueLabel;
            text.RaycastTarget = false;
            text.Wrap = false;
            text.Overflow = TextOverflowMode.Overflow;
            var press = button.Add<Button>();
            press.Transition = Transition.None;
            // Reads the armed state at the moment of the press. The plate itself changes only
            // through RefreshPingButton.
            press.OnClick.AddListener(() => MapPingManager.SetArmed(!MapPingManager.Armed));
            _pingButton = button;
        }
        PlacePingButton();
        RefreshPingButton();
    }

    public void RefreshPingButton()
    {
        if (_pingButtonBack is not null)
            _pingButtonBack.Sprite = Plaque(MapPingManager.Armed);
    }

    void PlacePingButton()
    {
        if (_pingButton.Alive() is not { } button)
            return;
        // Must run before the position is worked out below, because it records the home position.
        PlaceInfoButton(_pingInfoButton, _pingViewButton);
        var rt = button.Rect();
        if (_pingInfoButton is not { } info)
        {
            rt.Anchoring = new RectAnchoring { AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1), AnchoredPosition = new(60, -12), SizeDelta = new(52, 52) };
            return;
        }
        // Takes the drawn size of the view button, scale included, so both look equally large;
        // without one it uses 50 by 40.
        var (a, b) = _pingViewButton is { } view
            ? (view.SizeDelta.X * MathF.Abs(view.LocalScale.X), view.SizeDelta.Y * MathF.Abs(view.LocalScale.Y))
            : (50f, 40f);
        var home = _infoHome ?? info.AnchoredPosition;
        // Measured from the home position, not from where the help button now stands. With home X
        // 200, a help width of 40 and a width of 50, the centre is 200 - 20 + 25 + 29 = 234.
        var at = new Vector2(home.X - info.SizeDelta.X * MathF.Abs(info.LocalScale.X) / 2 + a / 2 + (a + PingGapFromInfo) / 2, home.Y);
        if (rt.AnchorMin != info.AnchorMin || rt.AnchorMax != info.AnchorMax || rt.Pivot != new Vector2(0.5f))
            rt.Anchoring = new RectAnchoring { AnchorMin = info.AnchorMin, AnchorMax = info.AnchorMax, Pivot = new(0.5f), AnchoredPosition = at, SizeDelta = new(a, b) };
        // Size and position are written only when they differ by about 0.00001 units or more, so a
        // settled layout is left untouched.
        if (Vector2.DistanceSquared(rt.SizeDelta, new(a, b)) >= 1e-10f)
            rt.SizeDelta = new(a, b);
        if (Vector2.DistanceSquared(rt.AnchoredPosition, at) >= 1e-10f)
            rt.AnchoredPosition = at;
        if (button.SiblingIndex < info.Node.SiblingIndex)
            button.SetAsLastSibling();
    }

    /// <summary>Keeps the help button just left of the toggle button, at its own height.</summary>
    public void PlaceInfoButton(RectTransform? info, RectTransform? toggle)
    {
        if (info is null)
            return;
        // Recorded even without a toggle, and only once, so it must happen before other code moves
        // the button.
        _infoHome ??= info.AnchoredPosition;
        if (toggle is null)
            return;
        // With the toggle at X 300 and 60 wide, and a help button 40 wide, the centre lands at 300
        // - 30 - 9 - 20 = 241. The sum treats both positions as centres.
        var at = new Vector2(toggle.AnchoredPosition.X - toggle.SizeDelta.X * MathF.Abs(toggle.LocalScale.X) / 2 - InfoGapFromToggle
            - info.SizeDelta.X * MathF.Abs(info.LocalScale.X) / 2, _infoHome.Value.Y);
        if (Vector2.DistanceSquared(info.AnchoredPosition, at) >= 1e-10f)
            info.AnchoredPosition = at;
    }

    /// <summary>The PING button's plate: a gold frame around a deep red fill, brighter while armed.</summary>
    static Sprite Plaque(bool armed)
    {
        // A reference to the cache field for this state, so the assignment at the end fills the
        // right one.
        ref var kept = ref armed ? ref _plaqueArmed : ref _plaque;
        if (kept is not null)
            return kept;
        const int size = 64;
        var texture = new Texture2D(size, size) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp, Name = armed ? "PingPlaqueArmed" : "PingPlaque" };
        var pixels = new Color32[size * size];
        for (var i = 0; i < size; i++)
            for (var k = 0; k < size; k++)
                pixels[i * size + k] = PlaquePixel(i, k, armed);
        texture.SetPixels32(pixels);
        texture.Apply(false, makeNoLongerReadable: true);
        return kept = Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 64);
    }

    internal static Color32 PlaquePixel(int i, int k, bool armed)
    {
        // Distance to the nearest edge, 0 on the border: 0 to 2 is the gold frame, 3 and 4 a dark
        // groove, 5 a red line, and 6 upward the fill.
        var e = Math.Min(Math.Min(k, 63 - k), Math.Min(i, 63 - i));
        Color c;
        if (e < 3) c = armed ? new Color(0.98f, 0.82f, 0.38f) : new Color(0.8f, 0.62f, 0.24f);
        else if (e <= 4) c = new Color(0.4f, 0.26f, 0.09f);
        else if (e == 5) c = armed ? new Color(0.8f, 0.3f, 0.18f) : new Color(0.62f, 0.2f, 0.12f);
        else
        {
            var bottom = armed ? new Color(0.5f, 0.1f, 0.07f) : new Color(0.34f, 0.06f, 0.045f);
            var top = armed ? new Color(0.64f, 0.14f, 0.1f) : new Color(0.46f, 0.09f, 0.07f);
            var t = Math.Clamp(i / 64f, 0, 1);
            c = new Color(bottom.R + (top.R - bottom.R) * t, bottom.G + (top.G - bottom.G) * t, bottom.B + (top.B - bottom.B) * t);
            // Lightens one diagonal in four by 7%: row 10, column 10 is lightened, column 11 is
            // not.
            if ((i + k) % 4 == 0)
                c = new Color(c.R * 1.07f, c.G * 1.07f, c.B * 1.07f);
        }
        return new Color32(Byte(c.R), Byte(c.G), Byte(c.B), 255);
    }

    /// <summary>The cream X on the PING button.</summary>
    static Sprite CreamIcon()
    {
        if (_pingIcon is not null)
            return _pingIcon;
        const int size = 64;
        var texture = new Texture2D(size, size) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp, Name = "PingIcon" };
        var pixels = new Color32[size * size];
        for (var i = 0; i < size; i++)
            for (var j = 0; j < size; j++)
            {
                float dx = j - 31.5f, dy = i - 31.5f;
                var alpha = 0f;
                if (MathF.Abs(dx) < 20 && MathF.Abs(dy) < 20)
                {
                    // Distance to the nearer diagonal, 0.7071 being one over the square root of
                    // two. Alpha is full up to 3.2 and gone at 4.5, which softens the edge:
                    // offsets 10.5 and 4.5 give 4.24 and an alpha near 0.2.
                    var h = 0.7071f * MathF.Min(MathF.Abs(dx - dy), MathF.Abs(dx + dy));
                    alpha = Math.Clamp(1 - (h - 3.2f) / 1.3f, 0, 1);
                }
                // The colour is kept where alpha is 0, so bilinear filtering does not darken the
                // edge of the X.
                pixels[i * size + j] = new Color32(Byte(0.95f), Byte(0.87f), Byte(0.64f), Byte(alpha));
            }
        texture.SetPixels32(pixels);
        texture.Apply(false, makeNoLongerReadable: true);
        return _pingIcon = Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 64);
    }
}
