using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Engine.Widgets.TestPage;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Net;

// The notice's look: a slate plate with a gold rim in the middle of the screen, above every other panel.
public sealed partial class ServerResetPanel
{
    const int NoticeSortingOrder = 900;
    static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>Builds the notice on its own canvas in the current scene, hidden until a warning comes.</summary>
    public static ServerResetPanel Build()
    {
        TextLabel header = null!, body = null!, footer = null!;
        Button close = null!;
        var root = Widget("Server Reset Plate",
                Label("Header", 26, WidgetArt.Gold, HorizontalAlign.Center, l => header = l, display: true).TopBand(40, top: 20, sides: 24),
                Label("Body", 18, WidgetArt.Parchment, HorizontalAlign.Center, l => body = l).Fill(36, 36, 72, 116),
                Label("Footer", 15, WidgetArt.DimText, HorizontalAlign.Center, l => footer = l).BottomBand(44, bottom: 66, sides: 36),
                CloseButton(b => close = b).Size(150, 38).AtBottom(20))
            .With<Image>(i =>
            {
                i.Sprite = WidgetArt.Plate;
                i.Type = ImageType.Sliced;
            })
            .Size(640, 340).Centre();

        var canvas = ScaledCanvas("ServerResetPanel", ReferenceSize, 0.5f, NoticeSortingOrder, root);
        canvas.SetActive(false);
        var panel = canvas.Add<ServerResetPanel>();
        (panel.panelRoot, panel.headerText, panel.bodyText, panel.footerText, panel.closeButton) = (root, header, body, footer, close);
        canvas.SetActive(true);
        return panel;
    }

    static Node Label(string name, float size, Color color, HorizontalAlign align, Action<TextLabel> keep, bool display = false)
    {
        var node = Widget(name);
        var label = node.Add<TextLabel>();
        if (display && FontLibrary.Get(FontLibrary.DisplayName) is { } font)
            label.Font = font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = true;
        label.RaycastTarget = false;
        keep(label);
        return node;
    }

    static Node CloseButton(Action<Button> keep)
    {
        var node = Widget("CloseButton",
                Label("Label", 18, WidgetArt.Parchment, HorizontalAlign.Center, l => l.Text = "Close").Fill(6, 6, 2, 2))
            .With<Image>(i =>
            {
                i.Sprite = WidgetArt.Button;
                i.Type = ImageType.Sliced;
            });
        var button = node.Add<Button>();
        button.TargetGraphic = node.Get<Image>();
        keep(button);
        return node;
    }
}
