using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Net;

// The notice's look: the game's slate plate with a gold rim in the middle of the screen, above every other panel.
public sealed partial class ServerResetPanel
{
    // Above the arrival and crest banners (1450, 1455), the capture card (1500) and the crest tooltip (1600): word that
    // the world goes down is read whole, not through a celebration drawn across it.
    internal const int NoticeSortingOrder = 1700;
    static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>Builds the notice on its own canvas in the current scene, hidden until a warning comes.</summary>
    public static ServerResetPanel Build()
    {
        Node header, body, footer, close;
        var root = Theme.Plate("Server Reset Plate",
                header = Theme.Label("Header", "", 26, Theme.Gold, display: true).TopBand(40, top: 20, sides: 24),
                body = Theme.Label("Body", "", 18).Fill(36, 36, 72, 116),
                footer = Theme.Label("Footer", "", 15, Theme.DimText).BottomBand(44, bottom: 66, sides: 36),
                close = Theme.Button("CloseButton", "Close", null, width: 150, height: 38).AtBottom(20))
            .Size(640, 340).Centre();

        var canvas = ScaledCanvas("ServerResetPanel", ReferenceSize, 0.5f, NoticeSortingOrder, root);
        canvas.SetActive(false);
        var panel = canvas.Add<ServerResetPanel>();
        (panel.panelRoot, panel.headerText, panel.bodyText, panel.footerText, panel.closeButton) =
            (root, header.Get<TextLabel>(), body.Get<TextLabel>(), footer.Get<TextLabel>(), close.Get<Button>());
        canvas.SetActive(true);
        return panel;
    }
}
