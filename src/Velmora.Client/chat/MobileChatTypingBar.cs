/*
 * Shows the focused field's text in a bar that survives scene changes and is redrawn every frame.
 * On a phone, startup calls EnsureExists, which makes one node, keeps it across scenes and has
 * Build lay out a hidden bar beneath it. Update then finds the selected field, takes its text from
 * Mirrored, has Fit cut it and places the bar by the keyboard. Just the child node in _root is
 * switched off, so Update goes on running while nothing shows.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Chat;

/// <summary>
/// On phones, a bar just above the on-screen keyboard that mirrors what is being typed in any field, so the
/// player sees the text the keyboard covers. Password fields show only their mask.
/// </summary>
public sealed class MobileChatTypingBar : Behaviour
{
    public const int SortingOrder = 2000;
    /// <summary>
    /// The shares scale with the screen: BarShare with its shorter side, MarginShare with its
    /// height, the other two with the bar's own height. At 1080 by 2400 the bar is 97.2 pixels
    /// high, the margin 24 and the font size 41.
    /// </summary>
    const float MinBarHeight = 48, BarShare = 0.09f, MarginShare = 0.01f, InsetShare = 0.3f, FontShare = 0.42f;
    const float CaretOnSeconds = 0.55f;
    const int MinChars = 20;

    static MobileChatTypingBar? _instance;
    RectTransform? _bar;
    TextLabel? _text;
    Node? _root;

    [Startup(StartupPhase.AfterFirstScene)]
    static void Bootstrap()
    {
        if (Screen.IsPhone)
            EnsureExists();
    }

    public static void EnsureExists()
    {
        if (_instance.Alive() != null)
            return;
        var node = new Node("MobileTypingBar", null, new RectTransform());
        Objects.KeepAcrossScenes(node);
        _instance = node.Add<MobileChatTypingBar>();
        _instance.Build();
    }

    public static void Create(TextField? input) => EnsureExists();

    void Build()
    {
        var canvas = Node.Add<Canvas>();
        canvas.SortingOrder = SortingOrder;
        Node.Add<CanvasScaler>().Mode = ScaleMode.ConstantPixelSize;
        var bar = new Node("Bar", Node, new RectTransform());
        _bar = bar.Rect();
        // Stretches along the bottom edge, so OffsetMin counts from the screen's bottom left
        // corner and OffsetMax from its bottom right one.
        _bar.Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = new(1, 0), Pivot = new(0.5f, 0) };
        var back = bar.Add<Image>();
        back.Color = new Color(0.05f, 0.04f, 0.03f, 0.92f);
        back.RaycastTarget = false;
        var text = new Node("Text", bar, new RectTransform());
        text.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f) };
        _text = text.Add<TextLabel>();
        _text.RichText = false;
        _text.Color = new Color(1, 0.95f, 0.85f, 1);
        _text.Alignment = HorizontalAlign.Left;
        _text.VerticalAlignment = VerticalAlign.Middle;
        _text.Wrap = true;
        _text.Overflow = TextOverflowMode.Truncate;
        _text.RaycastTarget = false;
        _root = bar;
        bar.SetActive(false);
    }

    /// <summary>The text a focused field shows in the bar: its mask for a password, else its text on one line.</summary>
    public static string? Mirrored(TextField? field)
    {
        if (field == null || !field.IsFocused)
            return null;
        var text = field.Text;
        return field.ContentType == ContentType.Password ? new string(TextField.MaskCharacter, text.Length) : text.Replace('\n', ' ');
    }

    /// <summary>Text plus caret, cut to its last characters behind "…" when longer than the bar holds.</summary>
    public static string Fit(string text, bool caretOn, float barWidth, float fontSize)
    {
        // A space takes the caret's place while it is off, so the length, and with it the cut,
        // stays the same as the caret blinks.
        var shown = text + (caretOn ? "|" : " ");
        if (text.Length == 0)
            return caretOn ? "|" : "";
        // Counts a character as half the font size wide: 1000 pixels at size 40 give n = 50, so a
        // longer line becomes "…" and its last 49 characters, caret included.
        var n = Math.Max(MinChars, (int)Math.Round(barWidth / (fontSize * 0.5f), MidpointRounding.ToEven));
        return shown.Length > n ? "…" + shown[^(n - 1)..] : shown;
    }

    protected override void Update()
    {
        if (_root == null || _bar == null || _text == null)
            return;
        var field = EventSystem.Selected?.Get<TextField>();
        var mirrored = Mirrored(field);
        var visible = mirrored != null && Screen.KeyboardVisible;
        if (_root.ActiveSelf != visible)
            _root.SetActive(visible);
        if (!visible)
            return;
        float w = Screen.Width, h = Screen.Height;
        var safe = Screen.SafeArea;
        var b = MathF.Max(MinBarHeight, BarShare * MathF.Min(w, h));
        var m = MarginShare * h;
        // With no keyboard height reported, the bar goes to the top of the safe area, one margin
        // below its edge.
        var bottom = Screen.KeyboardHeight > 1 ? Screen.KeyboardHeight + m : safe.YMax - b - m;
        _bar.OffsetMin = new Vector2(safe.XMin + m, bottom);
        _bar.OffsetMax = new Vector2(-(w - safe.XMax) - m, bottom + b);
        var inset = InsetShare * b;
        _text.Margins = new Vector4(inset, 0, inset, 0);
        _text.FontSize = MathF.Round(FontShare * b, MidpointRounding.ToEven);
        var caretOn = (float)(Time.UnscaledElapsed % 1.0) < CaretOnSeconds;
        _text.Text = Fit(mirrored!, caretOn, safe.Width - 2 * m, _text.FontSize);
    }
}
