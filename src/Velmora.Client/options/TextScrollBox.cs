/*
 * Assembles a titled, scrollable text box and later sizes it to its text. Build nests label,
 * content and viewport beside a scrollbar, and returns the label and the close button, which the
 * caller must wire up itself. Fill comes afterwards, once per new text, because Build leaves the
 * label empty and without height.
 */
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Options;

/// <summary>
/// The inside of the Options dialog's reading boxes (credits, update log): a heading, a long rich text in a
/// scrolling area with its scrollbar, and the corner close button.
/// </summary>
static class TextScrollBox
{
    /// <summary>
    /// The heading ends at 26 + 44 = 70, so a Top of 86 leaves 16 units between it and the text.
    /// </summary>
    const float Top = 86, Sides = 44, Bottom = 40, BarWidth = 14;
    static readonly Color Track = new(0.05f, 0.05f, 0.07f, 0.85f);

    public static (TextLabel content, Button close) Build(Node box, string title)
    {
        // The close button gets an empty action here; the caller adds the real listener to the
        // returned button.
        box.Children(
            Theme.Heading("Heading", title).TopBand(44, top: 26, sides: 70),
            Theme.CloseButton("CloseButton", () => { }).AtTopRight(18, 18));
        var label = Theme.Label("Text", "", Theme.Size.Body, Theme.Parchment, HorizontalAlign.Left);
        var text = label.Get<TextLabel>()!;
        text.VerticalAlignment = VerticalAlign.Top;
        text.AutoSize = false;
        label.TopBand(0);
        var content = Widget("Content", label).TopBand(0);
        // The right inset of bar width plus a small space keeps the text from running under the
        // scrollbar.
        var viewport = Widget("Viewport", content).Fill(0, BarWidth + Theme.Space.S, 0, 0).With<RectClip>()
            .With<Image>(i => i.Color = Color.Clear);
        var handle = Widget("Handle").Fill().With<Image>(i => i.Color = Theme.Gold with { A = 0.75f });
        var bar = Widget("Scrollbar", Widget("Sliding Area", handle).Fill())
            .With<Image>(i => i.Color = Track);
        // Both anchors sit on the right edge and span its full height, so a SizeDelta height of 0
        // means as tall as the area. The pivot at x = 1 keeps the 14 units of width inside it.
        bar.Rect().Anchoring = new RectAnchoring
        {
            AnchorMin = new(1, 0),
            AnchorMax = new(1, 1),
            Pivot = new(1, 0.5f),
            AnchoredPosition = Vector2.Zero,
            SizeDelta = new(BarWidth, 0),
        };
        var scrollbar = bar.Add<Scrollbar>();
        scrollbar.HandleRect = handle.Rect();
        scrollbar.TargetGraphic = handle.Get<Image>();
        scrollbar.Direction = SliderDirection.BottomToTop;
        var area = Widget("Scroll View", viewport, bar).Fill(Sides, Sides, Top, Bottom);
        var scroll = area.Add<ScrollView>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 28;
        scroll.Viewport = viewport.Rect();
        scroll.Content = content.Rect();
        scroll.VerticalScrollbar = scrollbar;
        scroll.VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
        box.Children(area);
        // The button is fetched by name, so this string must match the one given to
        // Theme.CloseButton above.
        return (text, box.Find("CloseButton")!.Get<Button>()!);
    }

    /// <summary>Sets the text, then makes the label and the scrolling content as tall as the text, keeping their widths.</summary>
    public static void Fill(TextLabel label, string text)
    {
        label.Text = text;
        // The layout pass comes before the measurement, because the height of wrapped text depends
        // on the label's current width.
        WidgetSystem.LayOutNow();
        var height = label.PreferredHeight;
        label.RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, height);
        label.RectTransform.ParentRect?.SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }
}
