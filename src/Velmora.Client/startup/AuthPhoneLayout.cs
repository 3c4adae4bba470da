/*
 * Rearranges a login panel on phones each time the screen changes between upright and wide. Add
 * attaches the behaviour; its LateUpdate notices a change, records the designed height and re-cuts
 * the frame on the first pass, then calls Lay, which fills the panel through the helpers here.
 * Resize stores the height that the title, the top buttons and the stack then work from. Stack
 * turns row heights and weights into centres and lets each row place its own elements.
 */
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Startup;

/// <summary>
/// Lays a login panel out again on phones whenever the screen turns: a fixed height per orientation, the frame
/// re-sliced so only its middle stretches, the title under the top edge, and the contents stacked in rows whose
/// free space is shared by weights. Elements are found by their object names.
/// </summary>
public sealed partial class AuthPhoneLayout : Behaviour
{
    public enum Box { Welcome = 0, NewPlayer = 1, Login = 2, NationCreate = 3, Limbo = 4, JoinNation = 5, ForgotPassword = 6 }

    /// <summary>One row of a stack: its height, its weight in the free space above it, and what it places at its centre.</summary>
    public readonly record struct Row(float height, float gap, Action<float> place);

    public delegate void Place(string path, float y);

    /// <summary>
    /// Shares of the frame's height taken by the banner at the top and, next, by the foot. The
    /// slicing and the row stacking both use them, so rows stay clear of the parts that do not
    /// stretch.
    /// </summary>
    public const float BannerFraction = 7f / 41f;
    public const float FootFraction = 2.5f / 41f;
    public const float TitleFromTop = 34;

    public Box box;
    RectTransform? _rt;
    float _designHeight;
    float _height;
    /// <summary>
    /// 1 for upright, 0 for wide, -1 before the first layout, which makes the first LateUpdate
    /// always lay out.
    /// </summary>
    int _upright = -1;
    /// <summary>
    /// The designed positions of the elements kept at the top, so that each turn starts from them
    /// and not from an already shifted place.
    /// </summary>
    readonly Dictionary<RectTransform, Vector2> _atTop = [];
    /// <summary>
    /// Shared by all panels, so frames with the same picture and rounded design height use one
    /// sliced sprite.
    /// </summary>
    static readonly Dictionary<(Sprite, int), Sprite> _sliced = [];

    public static void Add(Node? panel, Box box)
    {
        // Does nothing off phones, where the designed layout stays, and does not add a second
        // layout to a panel that has one.
        if (panel.Alive() is not { } p || !Screen.IsPhone || p.Get<AuthPhoneLayout>() != null)
            return;
        p.Add<AuthPhoneLayout>().box = box;
    }

    protected override void LateUpdate()
    {
        var screen = WidgetSystem.ScreenSize();
        // A square screen counts as wide.
        int upright = screen.X < screen.Y ? 1 : 0;
        if (upright == _upright)
            return;
        bool first = _upright == -1;
        _upright = upright;
        if (first)
        {
            _rt = Node.Rect();
            // Must be read before Lay, whose Resize overwrites the panel's height.
            _designHeight = _rt.Size.Y;
            CutFrame(Get<Image>(), _designHeight);
        }
        Lay(upright == 1);
        MobileUILayout.RefreshNow();
    }

    /// <summary>Re-slices a frame picture so its banner and foot keep their designed size while the middle stretches.</summary>
    public static void CutFrame(Image? image, float designHeight)
    {
        if (image.Alive() is not { } img || img.Sprite is not { } sprite || designHeight <= 0)
            return;
        var key = (sprite, (int)Math.Round(designHeight, MidpointRounding.ToEven));
        // A cached sprite whose texture has been destroyed is made again, as the static cache
        // outlives the scene.
        if (!_sliced.TryGetValue(key, out var tall) || tall.Texture.IsDestroyed)
        {
            float u = img.Node.GetInParent<CanvasScaler>(includeHidden: true)?.ReferencePixelsPerUnit ?? 100;
            _sliced[key] = tall = SliceTall(sprite, designHeight, u);
        }
        img.Sprite = tall;
        img.Type = ImageType.Sliced;
        img.FillCenter = true;
        img.PixelsPerUnitMultiplier = 1;
    }

    internal static Sprite SliceTall(Sprite sprite, float designHeight, float referencePixelsPerUnit)
    {
        var r = sprite.Rect;
        // The order is left, bottom, right, top: no side borders, the foot below and the banner
        // above.
        var border = new Vector4(0, MathF.Round(r.Height * FootFraction, MidpointRounding.ToEven), 0, MathF.Round(r.Height * BannerFraction, MidpointRounding.ToEven));
        // Scales the pixels so the borders come out at their designed size. A picture 820 high for
        // a design height of 410 at 100 per unit gets 200 per unit; its banner of 140 pixels then
        // measures 70 and its foot of 50 pixels 25.
        return Sprite.Create(sprite.Texture, r, new Vector2(0.5f), referencePixelsPerUnit * r.Height / designHeight, border, sprite.Name + " (tall)");
    }

    /// <summary>Row centres of a stack, y upwards from the panel's centre.</summary>
    internal static float[] StackCentres(float designHeight, float height, IReadOnlyList<(float height, float gap)> rows)
    {
        // Example: design height 410, height 417, two rows of 50 with weights 1 and 0. Top is 70 +
        // 12 = 82 and bottom 25 + 10 = 35, so 200 is free and a unit is 200 / 2 = 100. The centres
        // come out at 1.5 and -48.5.
        float top = designHeight * BannerFraction + 12, bottom = designHeight * FootFraction + 10;
        // Rows too tall for the panel get no gaps and run on past the bottom; they are not shrunk.
        float free = MathF.Max(0, height - top - bottom - rows.Sum(r => r.height));
        // The extra 1 is the share left under the last row. It also keeps the divisor above zero
        // when all weights are 0.
        float unit = free / (1 + rows.Sum(r => r.gap));
        var ys = new float[rows.Count];
        float cursor = top;
        for (int i = 0; i < rows.Count; i++)
        {
            cursor += unit * rows[i].gap;
            ys[i] = height / 2 - (cursor + rows[i].height / 2);
            cursor += rows[i].height;
        }
        return ys;
    }

    void Stack(params Row[] rows)
    {
        var ys = StackCentres(_designHeight, _height, rows.Select(r => (r.height, r.gap)).ToList());
        for (int i = 0; i < rows.Length; i++)
            rows[i].place(ys[i]);
    }

    /// <summary>
    /// Null both for a missing object and for one without a RectTransform; the helpers accept that
    /// null and do nothing.
    /// </summary>
    RectTransform? Part(string path) => Node.Find(path)?.Transform as RectTransform;

    static void Put(RectTransform? e, float x, float y, float w, float h)
    {
        if (e == null) return;
        e.Anchoring = e.Anchoring with { AnchoredPosition = new(x, y), SizeDelta = new(w, h) };
    }

    static void SetFont(RectTransform? e, float size)
    {
        if (e == null) return;
        foreach (var label in e.Node.GetAllInChildren<TextLabel>(includeHidden: true))
        {
            // Automatic sizing would override the fixed size, so it goes off first. Hidden labels
            // are included, since they may be shown later without a new layout.
            label.AutoSize = false;
            label.FontSize = size;
        }
    }

    void Resize(float height)
    {
        _height = height;
        if (_rt != null)
            _rt.SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }

    void Title(string path, float font)
    {
        var e = Part(path);
        // Coordinates start at the panel's centre, so at a height of 520 the title sits at 260 -
        // 34 = 226.
        Put(e, 0, _height / 2 - TitleFromTop, 330, 44);
        SetFont(e, font);
        if (e?.Node.Get<TextLabel>() is { } l) l.Text = l.Text.Trim();
    }

    void KeepAtTop(string path)
    {
        if (Part(path) is not { } e) return;
        if (!_atTop.TryGetValue(e, out var p))
            _atTop[e] = p = e.Anchoring.AnchoredPosition;
        // The top edge moves by half of the height change. From a design height of 430 to 520 the
        // element goes up by 45 and keeps its distance to the edge.
        e.Anchoring = e.Anchoring with { AnchoredPosition = new(p.X, p.Y + (_height - _designHeight) / 2) };
    }

    /// <summary>
    /// The common row: one element at the row's centre, moved sideways by x if given. A font of 0
    /// leaves the text sizes alone.
    /// </summary>
    Row One(string path, float w, float h, float gap, float font, float x = 0) => new(h, gap, y =>
    {
        var e = Part(path);
        Put(e, x, y, w, h);
        if (font > 0) SetFont(e, font);
    });

    Row Centred(string path, float w, float h, float gap, float font) => new(h, gap, y =>
    {
        var e = Part(path);
        Put(e, 0, y, w, h);
        SetFont(e, font);
        if (e?.Node.Get<TextLabel>() is { } l) { l.Alignment = HorizontalAlign.Center; l.VerticalAlignment = VerticalAlign.Middle; }
    });

    Row Field(string path, float w, float h, float gap, float font) => One(path, w, h, gap, font);

    /// <summary>
    /// A row that only reserves space and hands its centre to the caller, for elements placed after
    /// the stack is done.
    /// </summary>
    Row Remember(float h, float gap, Action<float> keep) => new(h, gap, keep);

    void Message(string path, float y, float w, float h, float font)
    {
        var e = Part(path);
        Put(e, 0, y, w, h);
        SetFont(e, font);
    }

    /// <summary>An element placed in panel coordinates though it sits inside a group of its own.</summary>
    void InGroup(string path, float x, float y, float w, float h, float font)
    {
        if (Part(path) is not { } e) return;
        // Takes off the group's own offset: for y = 50 in a group at 20 the element gets 30. A
        // direct child of the panel has no offset to take off.
        float p = e.Node.Parent?.Transform is RectTransform parent && parent != _rt ? parent.Anchoring.AnchoredPosition.Y : 0;
        Put(e, x, y - p, w, h);
        SetFont(e, font);
    }

    void Label(string path, string fieldPath, float y, float font)
    {
        if (Part(path) is not { } e || Part(fieldPath) is not { } f) return;
        // The label is a child of the field, so its place is relative to it. In the login panel a
        // 30 high label row right above a 46 high field always gives 15 + 23 = 38.
        Put(e, 0, y - f.Anchoring.AnchoredPosition.Y, 300, 30);
        SetFont(e, font);
    }

    void DropList(string path, float font)
    {
        if (Part(path)?.Node.Get<Dropdown>() is not { } d) return;
        if (d.ItemText is TextLabel item)
        {
            item.FontSize = font;
            // The item row grows with its font, for example to 38 for a size of 20, so that
            // entries are not cut off.
            if (item.Node.Parent?.Transform is RectTransform row) row.SetSizeWithCurrentAnchors(Axis.Vertical, font + 18);
        }
        if (d.CaptionText is TextLabel caption) caption.FontSize = font;
        d.Template?.SetSizeWithCurrentAnchors(Axis.Vertical, 220);
    }
}
