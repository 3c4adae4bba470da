/*
 * Builds the contents of the test page as node trees: three titled sections with controls,
 * pictures and lists, and texts. Small builders make a label, plate, line or single control, and
 * the section methods nest them and return the root node for the caller to place. Children are
 * built first, because sliders, toggles, scroll views and the like are then pointed at them
 * through Find or a kept variable. Handlers report to Say, and the parts that must be reached
 * after building, such as the volume slider and the filled images, are kept in fields of the page.
 */
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Engine.Widgets.TestPage;

/// <summary>The page's look: plates, buttons and labels built from the painted art.</summary>
public sealed partial class WidgetTestPage
{
    /// <summary>
    /// Used both between the rows of a section and between the parts of a line.
    /// </summary>
    const float Gap = 10;

    /// <summary>A label: parchment text by default, roman capitals for headings.</summary>
    static Node Label(string name, string text, float size, Color color, HorizontalAlign align, bool display = false, bool italic = false)
    {
        var node = Widget(name);
        var label = node.Add<TextLabel>();
        // Without a display font in the library the label silently keeps the font it has.
        if (display && FontLibrary.Get(FontLibrary.DisplayName) is { } font) label.Font = font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Italic = italic;
        label.Text = text;
        // Labels let the pointer through to the button or row behind them. A label that must be
        // clicked has to turn this on again, as the rich text in Texts does.
        label.RaycastTarget = false;
        return node;
    }

    /// <summary>
    /// The multiplier sets how large the sliced rim is drawn: a higher one gives a finer frame, a
    /// lower one a bolder frame.
    /// </summary>
    static Node Plate(string name, float multiplier, params Node[] children) =>
        Widget(name, children).With<Image>(i =>
        {
            i.Sprite = WidgetArt.Plate;
            i.Type = ImageType.Sliced;
            i.PixelsPerUnitMultiplier = multiplier;
        });

    /// <summary>
    /// The rows fill the whole plate, heading included, so it is their padding of 50 that clears
    /// the heading, which ends 12 + 28 = 40 below the top. The size set last survives a later
    /// AtLeft or AtTop, since these take over the current size.
    /// </summary>
    static Node Section(string name, string title, float height, params Node[] rows) =>
        Plate(name, 1.2f,
            Label("Heading", title, 20, WidgetArt.Gold, HorizontalAlign.Center, display: true).TopBand(28, top: 12),
            Column("Rows", Gap, new Padding(20, 20, 50, 16), rows).Fill())
        .Size(396, height);

    /// <summary>
    /// Lines that pass the same width get controls starting at the same x; the lines in Controls
    /// pass 80.
    /// </summary>
    static Node Caption(string text, float width = 120) =>
        Label("Caption", text, 17, WidgetArt.DimText, HorizontalAlign.Left).Layout(preferredWidth: width, preferredHeight: 32);

    /// <summary>
    /// The flexible height of 0 keeps a line from taking spare height in its section. Calling
    /// Layout on the result again replaces all six values, not only the ones named, so a taller
    /// line must repeat the 0.
    /// </summary>
    static Node Line(string name, params Node[] parts) =>
        Row(name, Gap, default, parts).Layout(preferredHeight: 34, flexibleHeight: 0);

    /// <summary>
    /// Three buttons fill a line exactly: 396 less the padding of 20 on each side is 356, less two
    /// gaps of 10 is 336, or 112 each. With fewer buttons the flexible width shares out the rest.
    /// </summary>
    Node Button(string name, string text, Action onClick, bool enabled = true)
    {
        var node = Widget(name,
            Label("Label", text, 18, WidgetArt.Parchment, HorizontalAlign.Center).Fill(6, 6, 2, 2))
            .With<Image>(i =>
            {
                i.Sprite = WidgetArt.Button;
                i.Type = ImageType.Sliced;
            })
            .Layout(preferredWidth: 112, preferredHeight: 34, flexibleWidth: 1);
        var button = node.Add<Button>();
        // The with expression changes a copy, so the default block stays as it is for other
        // controls, and the states not named here keep its colours.
        button.Colors = ColorBlock.Default with
        {
            Highlighted = new Color(1.18f, 1.12f, 1.0f),
            Pressed = new Color(0.72f, 0.70f, 0.66f),
            Disabled = new Color(0.55f, 0.55f, 0.55f, 0.7f),
        };
        // Added for a disabled button too, so one that is made interactable later already has its
        // action.
        button.OnClick.AddListener(onClick);
        button.Interactable = enabled;
        return node;
    }

    /// <summary>
    /// Builds a box with a tick and a label beside it. Checks that are given the same group belong
    /// to one choice; without a group each stands alone.
    /// </summary>
    Node Check(string name, string text, bool on, ToggleGroup? group = null)
    {
        var box = Widget("Box", Widget("Tick").Fill(3, 3, 3, 3).With<Image>(i => i.Sprite = WidgetArt.Tick))
            .With<Image>(i =>
            {
                i.Sprite = WidgetArt.CheckBox;
                i.Type = ImageType.Sliced;
            })
            .Size(26, 26).AtLeft(0);
        // The label starts at 34, which leaves 8 beside the 26-wide box. Its text takes no pointer
        // itself; the clear image added at the end covers the line for that.
        var node = Widget(name, box, Label("Label", text, 17, WidgetArt.Parchment, HorizontalAlign.Left).Fill(left: 34))
            .Layout(preferredWidth: 110, preferredHeight: 30, flexibleWidth: 1);
        var toggle = node.Add<Toggle>();
        toggle.TargetGraphic = box.Get<Image>();
        // The tick is the part that shows the state, while the box is the part that answers to the
        // pointer. Find needs the child's exact name, so renaming it above breaks this.
        toggle.Graphic = box.Find("Tick")!.Get<Image>();
        toggle.Group = group;
        // The starting state is set silently and before the listener is added, so building the
        // page reports nothing.
        toggle.SetIsOnWithoutNotify(on);
        toggle.OnValueChanged.AddListener(v => Say($"{text}: {(v ? "on" : "off")}"));
        // The label catches the pointer too, so the whole line toggles.
        node.With<Image>(i => i.Color = Color.Clear);
        return node;
    }

    /// <summary>
    /// Builds the volume line: a track holding a fill and a handle, between a caption and a number.
    /// The handle's area is 10 shorter than the track at either end, to make room for the 24-wide
    /// knob.
    /// </summary>
    Node SliderLine()
    {
        var track = Widget("Track",
                Widget("Fill Area", Widget("Fill").Fill().With<Image>(i =>
                {
                    i.Sprite = WidgetArt.Fill;
                    i.Type = ImageType.Sliced;
                })).Fill(),
                Widget("Handle Area", Widget("Handle").Size(24, 24).Centre().With<Image>(i => i.Sprite = WidgetArt.Knob)).Fill(10, 10))
            .With<Image>(i =>
            {
                i.Sprite = WidgetArt.Track;
                i.Type = ImageType.Sliced;
            })
            .Layout(preferredWidth: 150, preferredHeight: 14, flexibleWidth: 1);
        // Written by hand, because the slider's first value is set without notice and so never
        // reaches the listener. It must match the 60 given to the slider below.
        var value = Label("Value", "60", 17, WidgetArt.Parchment, HorizontalAlign.Right).Layout(preferredWidth: 40);
        var line = Line("Volume", Caption("Volume", 80), track, value);
        // Row turns this on, which would stretch the 14-high track to the line's full 34.
        line.Get<RowLayout>()!.ChildForceExpandHeight = false;
        line.Get<RowLayout>()!.ChildAlignment = Alignment.MiddleLeft;
        var slider = track.Add<Slider>();
        slider.FillRect = track.Find("Fill Area/Fill")!.Rect();
        slider.HandleRect = track.Find("Handle Area/Handle")!.Rect();
        // The range comes before the value, so that 60 is within it when it is set.
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(60);
        _volume = slider;
        _volumeValue = value.Get<TextLabel>();
        slider.OnValueChanged.AddListener(v =>
        {
            // The label is looked up at each change and left alone once it is no longer alive. The
            // format drops decimals.
            if (_volumeValue.Alive() is { } l) l.Text = v.ToString("0");
        });
        return line;
    }

    /// <summary>
    /// Text and placeholder get the same insets, so the hint stands exactly where typing will
    /// begin.
    /// </summary>
    Node Field(string name, string placeholder, bool password = false)
    {
        var text = Label("Text", "", 18, WidgetArt.Parchment, HorizontalAlign.Left).Fill(10, 10, 4, 4);
        var hint = Label("Placeholder", placeholder, 18, WidgetArt.DimText, HorizontalAlign.Left, italic: true).Fill(10, 10, 4, 4);
        var node = Widget(name, text, hint)
            .With<Image>(i =>
            {
                i.Sprite = WidgetArt.Field;
                i.Type = ImageType.Sliced;
            })
            .Layout(preferredHeight: 34, flexibleWidth: 1);
        text.Get<TextLabel>()!.RaycastTarget = false;
        hint.Get<TextLabel>()!.RaycastTarget = false;
        var field = node.Add<TextField>();
        field.TextComponent = text.Get<TextLabel>();
        field.Placeholder = hint.Get<TextLabel>();
        field.CharacterLimit = 16;
        if (password) field.ContentType = ContentType.Password;
        // For a password only the length is reported, so the typed text never appears in the
        // message.
        field.OnSubmit.AddListener(t => Say(password ? $"{name} submitted ({t.Length} characters)" : $"{name} submitted: {t}"));
        return node;
    }

    /// <summary>
    /// Takes a normal field and changes it for several lines. Layout is called again with the
    /// flexible width repeated, because a value left out would fall back to -1.
    /// </summary>
    Node Notes()
    {
        var node = Field("Notes", "A few lines about your nation…");
        node.Layout(preferredHeight: 84, flexibleWidth: 1);
        var field = node.Get<TextField>()!;
        field.LineType = LineType.MultiLine;
        // Replaces the limit of 16 set by Field.
        field.CharacterLimit = 200;
        // Label centres its text vertically, which would put the first line in the middle of the
        // tall box. Hidden labels are included so that neither the text nor the placeholder is
        // missed.
        foreach (var label in node.GetAllInChildren<TextLabel>(includeHidden: true)) label.VerticalAlignment = VerticalAlign.Top;
        return node;
    }

    /// <summary>
    /// Builds the box, the list template and one sample item, and leaves the wiring to
    /// Dropdown.Assemble. The caption's right inset of 30 keeps it clear of the arrow, which takes
    /// up 8 + 20 = 28.
    /// </summary>
    Node DropdownLine()
    {
        var caption = Label("Label", "", 18, WidgetArt.Parchment, HorizontalAlign.Left).Fill(10, 30, 2, 2);
        // Size has to come before AtRight, which keeps whatever size the node has at that moment.
        var arrow = Label("Arrow", "▼", 14, WidgetArt.Gold, HorizontalAlign.Center).Size(20, 20).AtRight(8);
        // The checkmark ends at 8 + 20 = 28, so a text starting at 34 stands clear of it.
        var itemLabel = Label("Item Label", "", 18, WidgetArt.Parchment, HorizontalAlign.Left).Fill(34, 8, 0, 0);
        var item = Widget("Item",
                Widget("Item Background").Fill().With<Image>(i => i.Color = new Color(1, 1, 1, 0.04f)),
                Widget("Item Checkmark").Size(20, 20).AtLeft(8).With<Image>(i => i.Sprite = WidgetArt.Tick),
                itemLabel)
            .TopBand(30);
        var content = Widget("Content", item).TopBand(30);
        var template = Plate("Template", 1.4f,
                Widget("Viewport", content).Fill(4, 4, 4, 4).With<RectClip>().With<Image>(i => i.Color = Color.Clear))
            .With<ScrollView>(s =>
            {
                s.Horizontal = false;
                s.MovementType = MovementType.Clamped;
            });
        var box = Widget("Quality", caption, arrow, template)
            .With<Image>(i =>
            {
                i.Sprite = WidgetArt.Button;
                i.Type = ImageType.Sliced;
            })
            .Layout(preferredHeight: 34, flexibleWidth: 1);
        // A height of 128 less the viewport's insets of 4 + 4 leaves 120, or four items of 30. The
        // fifth option is reached by scrolling.
        var dropdown = Dropdown.Assemble(box, template, item, caption.Get<TextLabel>(), itemLabel.Get<TextLabel>(), listHeight: 128);
        dropdown.AddOptions(["Low", "Medium", "High", "Ultra", "Cinematic"]);
        // Index 2 is "High". The options must be there before one of them is picked, and the
        // listener comes last so that this first choice isn't reported.
        dropdown.SetValueWithoutNotify(2);
        dropdown.OnValueChanged.AddListener(i => Say($"Quality: {dropdown.Options[i].Text}"));
        return Line("Dropdown Line", Caption("Quality", 80), box);
    }

    /// <summary>
    /// The sizes line is made before its checks, because they need its toggle group when they are
    /// built. That is why it isn't made by Line and sets up its row layout itself.
    /// </summary>
    Node Controls()
    {
        var sizesLine = Widget("Sizes");
        var sizes = sizesLine.Add<ToggleGroup>();
        // Seven lines of 34, the notes at 84 and eight gaps of 10 make 402. The padding leaves 560
        // - 50 - 16 = 494, so the spacer at the end takes up the other 92 and keeps the lines at
        // their own heights.
        return Section("Controls", "CONTROLS", 560,
            Line("Buttons", Button("Confirm", "Confirm", () => Say("Confirm pressed")),
                Button("Cancel", "Cancel", () => Say("Cancel pressed")),
                Button("Locked", "Locked", () => Say("Locked pressed"), enabled: false)),
            Line("Checks", Check("Show Grid", "Show grid", true), Check("Music", "Music", false)),
            sizesLine.Children(Check("Small", "Small", false, sizes), Check("Medium", "Medium", true, sizes), Check("Large", "Large", false, sizes))
                .With<RowLayout>(l =>
                {
                    l.Spacing = Gap;
                    l.ChildForceExpandHeight = true;
                }).Layout(preferredHeight: 34, flexibleHeight: 0),
            SliderLine(),
            DropdownLine(),
            Line("Name Line", Caption("Nation", 80), Field("Nation Name", "Enter a name…")),
            Line("Password Line", Caption("Password", 80), Field("Password", "Password", password: true)),
            Line("Notes Line", Caption("Notes", 80), Notes()).Layout(preferredHeight: 84, flexibleHeight: 0),
            Widget("Spacer").Layout(flexibleHeight: 1));
    }

    /// <summary>
    /// Builds a scrolling list of places, a line of filled images, a line of frames and a group
    /// with its own alpha. The filled images and the group are stored in fields while the tree is
    /// being built.
    /// </summary>
    Node Pictures()
    {
        var rows = new Node[30];
        string[] places = ["Iron Hills", "Saltmarsh", "Greywater", "Old Quarry", "Kestrel Ford", "Ash Vale"];
        for (int i = 0; i < rows.Length; i++)
        {
            // A fresh variable for each turn, because the click handler runs much later, when the
            // shared i would be 30 for all rows. The colour may use i, since With runs its setup
            // at once.
            int n = i + 1;
            rows[i] = Widget($"Row {n}",
                    Label("Label", $"{n,2}  {places[i % places.Length]}", 17, WidgetArt.Parchment, HorizontalAlign.Left).Fill(10, 10))
                .With<Image>(img => img.Color = i % 2 == 0 ? new Color(1, 1, 1, 0.05f) : new Color(0, 0, 0, 0.12f))
                .Layout(preferredHeight: 28);
            rows[i].Add<Button>().OnClick.AddListener(() => Say($"Row {n} clicked"));
        }
        // The band starts with no height and the fitter gives it what the rows need: 30 × 28 + 29
        // × 2 + 8 = 906. Hanging from the top, it grows downwards.
        var content = Column("Content", 2, new Padding(4), rows).TopBand(0).With<SizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var bar = Widget("Scrollbar", Widget("Sliding Area", Widget("Handle").Fill().With<Image>(i =>
            {
                i.Sprite = WidgetArt.ScrollHandle;
                i.Type = ImageType.Sliced;
            })).Fill(2, 2, 2, 2))
            .With<Image>(i =>
            {
                i.Sprite = WidgetArt.Track;
                i.Type = ImageType.Sliced;
            });
        // Stands along the right edge, 12 wide and 4 away from it, and is 8 shorter than the list,
        // so 4 stay free above and below. The viewport's right inset of 20 is this 4 + 12 and 4
        // more.
        bar.Rect().Anchoring = new RectAnchoring { AnchorMin = new(1, 0), AnchorMax = new(1, 1), Pivot = new(1, 0.5f), SizeDelta = new(12, -8), AnchoredPosition = new(-4, 0) };
        var scrollbar = bar.Add<Scrollbar>();
        scrollbar.HandleRect = bar.Find("Sliding Area/Handle")!.Rect();
        var list = Widget("Place List",
                Widget("Viewport", content).Fill(4, 20, 4, 4).With<RectClip>().With<Image>(i => i.Color = new Color(0, 0, 0, 0.25f)),
                bar)
            .Layout(preferredHeight: 220, flexibleHeight: 0);
        var scroll = list.Add<ScrollView>();
        scroll.Horizontal = false;
        // Viewport, content and scrollbar are handed over by hand, as the scroll view is added
        // only after the tree below it is complete.
        scroll.Viewport = list.Find("Viewport")!.Rect();
        scroll.Content = content.Rect();
        scroll.VerticalScrollbar = scrollbar;
        scroll.ScrollSensitivity = 28;

        // Each part lays a filled image over a backing that shows where the fill is cut away. The
        // pie's backing is the same emblem, greyed and half transparent.
        var fills = Line("Fills",
            Widget("Bar Back", Widget("Bar").Fill(3, 3, 3, 3).With<Image>(i =>
                {
                    i.Sprite = WidgetArt.BarFill;
                    i.Type = ImageType.Filled;
                    i.FillMethod = FillMethod.Horizontal;
                    _bar = i;
                }))
                .With<Image>(i =>
                {
                    i.Sprite = WidgetArt.Track;
                    i.Type = ImageType.Sliced;
                }).Layout(preferredWidth: 150, flexibleWidth: 1),
            Widget("Pie", Widget("Pie Fill").Fill().With<Image>(i =>
                {
                    i.Sprite = WidgetArt.Emblem;
                    i.Type = ImageType.Filled;
                    i.FillMethod = FillMethod.Radial360;
                    i.FillOrigin = 2;
                    _pie = i;
                }))
                .With<Image>(i =>
                {
                    i.Sprite = WidgetArt.Emblem;
                    i.Color = new Color(0.3f, 0.3f, 0.3f, 0.6f);
                }).Layout(preferredWidth: 40),
            Widget("Column Back", Widget("Column Fill").Fill(2, 2, 2, 2).With<Image>(i =>
                {
                    i.Sprite = WidgetArt.BarFill;
                    i.Type = ImageType.Filled;
                    i.FillMethod = FillMethod.Vertical;
                    _column = i;
                }))
                .With<Image>(i =>
                {
                    i.Sprite = WidgetArt.Track;
                    i.Type = ImageType.Sliced;
                }).Layout(preferredWidth: 16));
        // Layout finds the element that Line has already added and changes it, so the line has 40
        // instead of 34.
        fills.Layout(preferredHeight: 40, flexibleHeight: 0);

        var frames = Line("Frames",
            Plate("Plate Fine", 2, Label("Label", "Fine", 15, WidgetArt.DimText, HorizontalAlign.Center).Fill(4, 4, 4, 4))
                .Layout(preferredWidth: 60, flexibleWidth: 1),
            Plate("Plate Bold", 0.7f, Label("Label", "Bold", 15, WidgetArt.DimText, HorizontalAlign.Center).Fill(4, 4, 4, 4))
                .Layout(preferredWidth: 60, flexibleWidth: 1),
            Widget("Map Window").With<RawImage>(r =>
            {
                r.Texture = WidgetArt.Land;
                // A window in parts of the texture: of the 256 pixels each way it starts at 64
                // across and 76.8 up the y axis, and shows about 102 by 77.
                r.UvRect = new Rect(0.25f, 0.3f, 0.4f, 0.3f);
            }).With<Outline>(o => o.EffectColor = WidgetArt.Gold).Layout(preferredWidth: 100, flexibleWidth: 1),
            Widget("Emblem Wide").With<Image>(i =>
            {
                i.Sprite = WidgetArt.Emblem;
                // Keeps the round emblem round, although its place in the line isn't square.
                i.PreserveAspect = true;
            }).Layout(preferredWidth: 80));
        frames.Layout(preferredHeight: 96, flexibleHeight: 0);

        // The second With finds the image made by the first and only tints it, so the paper sprite
        // stays and no second image is added.
        var fader = Widget("Fading Group",
                Label("Label", "This group fades with the volume.", 17, WidgetArt.Parchment, HorizontalAlign.Center).Fill(8, 8))
            .With<Image>(i => i.Sprite = WidgetArt.Paper)
            .With<Image>(i => i.Color = new Color(0.5f, 0.45f, 0.35f))
            .Layout(preferredHeight: 36, flexibleHeight: 0);
        _fader = fader.Add<CanvasGroup>();
        _fader.Alpha = 0.7f;

        return Section("Pictures", "PICTURES AND LISTS", 560, list, fills, frames, fader, Widget("Spacer").Layout(flexibleHeight: 1));
    }

    /// <summary>
    /// Builds samples of text features, one to a row, with a scrolling log at the bottom that takes
    /// the spare height in place of a spacer.
    /// </summary>
    Node Texts()
    {
        var link = Label("Rich Text",
            "<b>Bold</b>, <i>italic</i>, <u>underlined</u>, <color=#E0B060>gold</color>, <size=130%>larger</size> and a " +
            "<link=tile:12,40><color=#8FC1FF><u>link to a tile</u></color></link>.", 17, WidgetArt.Parchment, HorizontalAlign.Left)
            .Layout(preferredHeight: 48);
        var linkLabel = link.Get<TextLabel>()!;
        // Label switched this off; without it the click would never reach the LinkCatcher on the
        // same node.
        linkLabel.RaycastTarget = true;
        // The id is what stands after "link=" in the tag, here "tile:12,40".
        link.Add<LinkCatcher>().OnLink = id => Say($"Link: {id}");

        var outlined = Label("Outlined", "Outlined and shadowed", 22, WidgetArt.Parchment, HorizontalAlign.Center, display: true)
            .With<Shadow>(s => s.EffectDistance = new(2, -2))
            .Layout(preferredHeight: 30);
        outlined.Get<TextLabel>()!.OutlineWidth = 0.18f;

        var wrap = Label("Wrapped", "A long line of text that wraps inside its box and ends with an ellipsis when it runs out of room to show everything it has to say.",
            16, WidgetArt.DimText, HorizontalAlign.Left).Layout(preferredHeight: 40);
        wrap.Get<TextLabel>()!.Overflow = TextOverflowMode.Ellipsis;

        // A size of 40 is too large for a row 24 high, which gives the automatic sizing something
        // to shrink.
        var autosize = Label("Auto Size", "AUTO-SIZED TO FIT", 40, WidgetArt.Gold, HorizontalAlign.Center, display: true).Layout(preferredHeight: 24);
        autosize.Get<TextLabel>()!.AutoSize = true;

        var lines = new Node[1];
        var log = new System.Text.StringBuilder();
        string[] says = ["The border holds at <b>Iron Hills</b>.", "<color=#E0B060>+250</color> credits from the quarry.",
            "Kestrel Ford was <i>settled</i>.", "<color=#FF8A70>⚠</color> Manpower is low.", "A message from <link=player:7><u>Aldric</u></link>."];
        for (int i = 0; i < 60; i++)
        {
            // The break goes before each entry but the first, so the log doesn't end in an empty
            // line.
            if (i > 0) log.Append('\n');
            // Made-up times: the hour goes up every six entries and the minutes step by 7 and wrap
            // at 60. Entry 0 shows 08:00, entry 5 shows 08:35 and entry 59 shows 17:53. The five
            // messages repeat in turn.
            log.Append($"<color=#9A978C>[{8 + i / 6:00}:{i * 7 % 60:00}]</color> {says[i % says.Length]}");
        }
        var chat = Label("Log Text", log.ToString(), 16, WidgetArt.Parchment, HorizontalAlign.Left).With<SizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        chat.Get<TextLabel>()!.VerticalAlignment = VerticalAlign.Top;
        // Stretched across the viewport's top with 6 free on either side. The height of 100 is
        // only a start, as the fitter replaces it with the height of the text.
        chat.Rect().Anchoring = new RectAnchoring { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(-12, 100) };
        var logView = Widget("Log", Widget("Viewport", chat).Fill(4, 4, 4, 4).With<RectClip>().With<Image>(i => i.Color = new Color(0, 0, 0, 0.25f)))
            .Layout(preferredHeight: 120, flexibleHeight: 1);
        var logScroll = logView.Add<ScrollView>();
        logScroll.Horizontal = false;
        logScroll.Viewport = logView.Find("Viewport")!.Rect();
        logScroll.Content = chat.Rect();
        lines[0] = logView;

        // The escaped row shows its tags as plain characters, as text typed by a player should
        // appear. Only the log has a flexible height, so it gets what the other rows leave.
        return Section("Texts", "TEXT", 560,
            link,
            Label("Signs", "Signs: ⚠ ★ ▲ ▼ • — – − ─ … × ¢", 18, WidgetArt.Parchment, HorizontalAlign.Left).Layout(preferredHeight: 26),
            Label("Scripts", "Ελληνικά • Русский • 日本語 • हिन्दी • العربية", 18, WidgetArt.Parchment, HorizontalAlign.Left).Layout(preferredHeight: 26),
            Label("Escaped", RichText.Escape("Typed by a player: <b>not bold</b> [link]"), 17, WidgetArt.DimText, HorizontalAlign.Left).Layout(preferredHeight: 24),
            outlined, wrap, autosize,
            Label("Sizes", "<size=12>small</size> <size=18>normal</size> <size=26>large</size> <size=34>huge</size>", 18, WidgetArt.Parchment, HorizontalAlign.Left).Layout(preferredHeight: 40),
            lines[0]);
    }

    /// <summary>Tells which link of its label a click landed on.</summary>
    sealed class LinkCatcher : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// May stay null; clicks on links are then ignored.
        /// </summary>
        public Action<string>? OnLink;

        public void OnPointerClick(PointerEventData e)
        {
            // Needs a label on its own node. Without one, or when the click lands beside every
            // link, there is no id and nothing is called.
            if (Get<TextLabel>()?.FindLink(e.Position) is { } id) OnLink?.Invoke(id);
        }
    }
}
