using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Ui;

/// <summary>
/// The one look of every panel: dark slate plates in thin worked-gold frames, parchment-white text, roman capitals
/// for titles in the display face. A panel is written as one nested initialiser of these builders:
/// <code>
/// Theme.Window("Friends Panel", title: "Friends", size: new(800, 700), onClose: panel.Hide,
///     panel.list = Theme.ScrollList("FriendScrollView").Fill(top: 90, bottom: 80),
///     Theme.Button("AddButton", "Add friend", panel.OnAddClicked).AtBottom(24));
/// </code>
/// </summary>
public static partial class Theme
{
    public static readonly Color Parchment = new(0.94f, 0.90f, 0.80f);
    public static readonly Color DimText = new(0.70f, 0.67f, 0.60f);
    public static readonly Color Gold = new(0.88f, 0.72f, 0.40f);
    public static readonly Color PaleGold = new(0.98f, 0.88f, 0.62f);
    public static readonly Color Ink = new(0.07f, 0.06f, 0.05f);
    public static readonly Color ErrorRed = new(1f, 0.45f, 0.40f);
    public static readonly Color GoodGreen = new(0.6f, 1f, 0.6f);
    public static readonly Color Slate = new(0.11f, 0.12f, 0.15f);

    /// <summary>The spacing scale: every gap and inset is one of these.</summary>
    public static class Space
    {
        public const float XS = 4, S = 8, M = 12, L = 20, XL = 32, XXL = 48;
    }

    /// <summary>Text sizes: body text, small print, headings and window titles.</summary>
    public static class Size
    {
        public const float Small = 18, Body = 20, Field = 20, Button = 22, Heading = 24, Title = 32;
    }

    /// <summary>Standard control heights.</summary>
    public const float ButtonHeight = 54, FieldHeight = 46, SmallButtonHeight = 40;

    /// <summary>Widget pictures, drawn from the SVG sources and baked to the content folder.</summary>
    public const string ArtFolder = "ui/";

    static readonly Dictionary<string, Sprite?> art = new(StringComparer.Ordinal);

    /// <summary>A picture of the interface, or none when the content holds no such picture.</summary>
    public static Sprite? Art(string name)
    {
        if (art.TryGetValue(name, out var s))
            return s;
        var path = ArtFolder + name;
        s = Resources.Exists(path) ? Resources.Load<Sprite>(path) : null;
        art[name] = s;
        return s;
    }

    /// <summary>A sliced picture on an image; a plain colour stands in when the picture is not in the content.</summary>
    static Node Picture(this Node node, string artName, Color fallback, float multiplier = 1)
    {
        return node.With<Image>(i =>
        {
            var sprite = Art(artName);
            if (sprite == null)
            {
                i.Color = fallback;
                return;
            }
            i.Sprite = sprite;
            i.Type = sprite.Border == Vector4.Zero ? ImageType.Simple : ImageType.Sliced;
            i.PixelsPerUnitMultiplier = multiplier;
        });
    }

    /// <summary>A text label. Titles use the display face in capitals; outside text must be escaped by the caller.</summary>
    public static Node Label(string name, string text, float size = Size.Body, Color? color = null,
        HorizontalAlign align = HorizontalAlign.Center, bool display = false, bool bold = false)
    {
        var node = Widget(name);
        var label = node.Add<TextLabel>();
        if (display && FontLibrary.Get(bold ? FontLibrary.DisplayBoldName : FontLibrary.DisplayName) is { } font)
            label.Font = font;
        label.FontSize = size;
        label.MaxSize = size;
        label.MinSize = Math.Min(size, 10);
        label.Color = color ?? Parchment;
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Bold = bold && !display;
        label.Wrap = true;
        label.Text = text;
        label.RaycastTarget = false;
        return node;
    }

    /// <summary>A heading in roman capitals, gold, in the display face.</summary>
    public static Node Heading(string name, string text, float size = Size.Title) =>
        Label(name, text.ToUpperInvariant(), size, PaleGold, display: true, bold: true)
            .With<Shadow>(s =>
            {
                s.EffectColor = new Color(0, 0, 0, 0.8f);
                s.EffectDistance = new(2, -2);
            });

    /// <summary>A slate plate in a thin gold frame.</summary>
    public static Node Plate(string name, params Node[] children) =>
        Widget(name, children).Picture("Plate", Slate);

    /// <summary>
    /// A window: the framed plate with a title banner at the top, a close button in its corner when there is
    /// somewhere to go back to, and the given contents.
    /// </summary>
    public static Node Window(string name, string title, Vector2 size, Action? onClose, params Node[] children)
    {
        var window = Widget(name).Picture("Frame", Slate).Size(size.X, size.Y).Centre();
        window.Children(Heading("Title", title).TopBand(44, top: 22, sides: 70));
        if (onClose != null)
            window.Children(CloseButton("CloseButton", onClose).AtTopRight(14, 14));
        return window.Children(children);
    }

    /// <summary>The round gold close button of a window's corner.</summary>
    public static Node CloseButton(string name, Action onClick)
    {
        var node = Widget(name).Picture("Close", Gold).Size(44, 44);
        Press(node, onClick);
        return node;
    }

    /// <summary>A button with hover, press and disabled looks. The primary kind is the one gold call to act.</summary>
    public static Node Button(string name, string text, Action? onClick, bool primary = false, float width = 260, float height = ButtonHeight)
    {
        var node = Widget(name,
                Label("Text", text, Size.Button, primary ? Ink : Parchment, display: true, bold: true).Fill(Space.M, Space.M, Space.XS, Space.XS))
            .Picture(primary ? "ButtonPrimary" : "Button", primary ? Gold : new Color(0.2f, 0.22f, 0.27f))
            .Size(width, height);
        var label = node.Find("Text")!.Get<TextLabel>()!;
        label.AutoSize = true;
        label.Wrap = false;
        var fade = node.Add<DisabledLabelFade>();
        fade.control = Press(node, onClick);
        fade.label = label;
        return node;
    }

    static Button Press(Node node, Action? onClick)
    {
        var button = node.Add<Button>();
        button.Colors = ColorBlock.Default with
        {
            Normal = Color.White,
            Highlighted = new Color(1.2f, 1.14f, 1.02f),
            Pressed = new Color(0.74f, 0.70f, 0.64f),
            Selected = Color.White,
            Disabled = new Color(0.5f, 0.5f, 0.5f, 0.65f),
        };
        if (onClick != null)
            button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A single-line text field with a dim italic hint.</summary>
    public static Node TextField(string name, string hint, bool password = false, int limit = 0, float width = 390, float height = FieldHeight)
    {
        var text = Label("Text", "", Size.Field, Parchment, HorizontalAlign.Left).Fill(Space.M, Space.M, Space.XS, Space.XS);
        var placeholder = Label("Placeholder", hint, Size.Field, DimText, HorizontalAlign.Left).Fill(Space.M, Space.M, Space.XS, Space.XS);
        placeholder.Get<TextLabel>()!.Italic = true;
        text.Get<TextLabel>()!.Wrap = false;
        var node = Widget(name, text, placeholder).Picture("Field", new Color(0.05f, 0.05f, 0.07f)).Size(width, height);
        var field = node.Add<TextField>();
        field.TextComponent = text.Get<TextLabel>();
        field.Placeholder = placeholder.Get<TextLabel>();
        field.CaretColor = PaleGold;
        if (limit > 0)
            field.CharacterLimit = limit;
        if (password)
            field.ContentType = ContentType.Password;
        return node;
    }

    /// <summary>A caption above a field, dim and left-aligned.</summary>
    public static Node Caption(string name, string text, float width = 390) =>
        Label(name, text, Size.Small, DimText, HorizontalAlign.Left).Size(width, 26);

    /// <summary>A drop-down list: a field-like box with a gold arrow and a framed list that opens beneath it.</summary>
    public static Node Dropdown(string name, float width = 390, float height = FieldHeight)
    {
        var caption = Label("Label", "", Size.Field, Parchment, HorizontalAlign.Left).Fill(Space.M, 36, 2, 2);
        caption.Get<TextLabel>()!.Wrap = false;
        var arrow = Label("Arrow", "▼", 18, Gold).Size(24, 24).AtRight(Space.M);
        var itemLabel = Label("Item Label", "", Size.Field, Parchment, HorizontalAlign.Left).Fill(36, Space.S, 0, 0);
        var item = Widget("Item",
                Widget("Item Background").Fill().With<Image>(i => i.Color = new Color(1, 1, 1, 0.05f)),
                Widget("Item Checkmark").Size(18, 18).AtLeft(Space.M).Picture("Tick", Gold),
                itemLabel)
            .TopBand(height - 6);
        var content = Widget("Content", item).TopBand(height - 6);
        var template = Widget("Template",
                Widget("Viewport", content).Fill(Space.XS, Space.XS, Space.XS, Space.XS).With<RectClip>().With<Image>(i => i.Color = Color.Clear))
            .Picture("Plate", Slate)
            .With<ScrollView>(s =>
            {
                s.Horizontal = false;
                s.MovementType = MovementType.Clamped;
            });
        var box = Widget(name, caption, arrow, template).Picture("Field", new Color(0.05f, 0.05f, 0.07f)).Size(width, height);
        Engine.Widgets.Dropdown.Assemble(box, template, item, caption.Get<TextLabel>(), itemLabel.Get<TextLabel>(), listHeight: 180);
        return box;
    }

    /// <summary>A check box with its label; the whole line toggles.</summary>
    public static Node Toggle(string name, string text, bool on, Action<bool>? onChange = null, float width = 300)
    {
        var box = Widget("Box", Widget("Tick").Fill(4, 4, 4, 4).Picture("Tick", Gold))
            .Picture("Field", new Color(0.05f, 0.05f, 0.07f)).Size(28, 28).AtLeft(0);
        var node = Widget(name, box, Label("Label", text, Size.Body, Parchment, HorizontalAlign.Left).Fill(left: 40))
            .With<Image>(i => i.Color = Color.Clear).Size(width, 32);
        var toggle = node.Add<Toggle>();
        toggle.TargetGraphic = box.Get<Image>();
        toggle.Graphic = box.Find("Tick")!.Get<Image>();
        toggle.SetIsOnWithoutNotify(on);
        if (onChange != null)
            toggle.OnValueChanged.AddListener(onChange);
        return node;
    }

    /// <summary>A vertical scroll list on a sunken plate; rows go under its "Viewport/Content".</summary>
    public static Node ScrollList(string name)
    {
        var content = Column("Content", Space.XS, new Padding(Space.XS), []).TopBand(0)
            .With<SizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var list = Widget(name, Widget("Viewport", content).Fill(Space.XS, Space.L, Space.XS, Space.XS).With<RectClip>()
                .With<Image>(i => i.Color = new Color(0, 0, 0, 0.25f)))
            .Picture("Field", new Color(0.05f, 0.05f, 0.07f));
        var scroll = list.Add<ScrollView>();
        scroll.Horizontal = false;
        scroll.Viewport = list.Find("Viewport")!.Rect();
        scroll.Content = content.Rect();
        scroll.ScrollSensitivity = 28;
        return list;
    }
}
