using Velmora.Client.NationOptions;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client;

public static partial class GameScene
{
    const float PanelWidth = 800;
    const float PanelHeight = 700;
    const float PurchasePanelHeight = 400;

    /// <summary>The side panels' frame, with its title banner; pop-ups sit in the plain one.</summary>
    const string PanelFrame = "Frame 1", PopUpFrame = "Frame 1_0";

    /// <summary>The side panels and the HUD-opened panels, fitted by the phone layout; their features fill them.</summary>
    static readonly (string Name, string Title)[] FittedPanelNames =
    [
        ("Nation Panel", "NATION"), ("Quests Panel", "QUESTS"), ("Advances Panel", "ADVANCES"),
        ("Messages Panel", "MESSAGES"), ("Options Panel", "OPTIONS"), ("Leaderboard Panel", "LEADERBOARDS"),
        ("MapFlagsPanel", "MAP FLAGS"), ("StatInfoPanel", "STATISTICS"), ("ResourcePurchasePanel", "PURCHASE"),
    ];

    /// <summary>Pop-up hosts that exist from the start, each filled by its own feature.</summary>
    static readonly string[] PopUpNames =
    [
        "CreateFlagDialog", "OrbInfoPanel", "RankInfoPanel", "TechTreeInfoPanel", "UpdateLogPanel", "Credits Panel",
        "PatronPanel", "PatronInfoPanel", "AccountPasswordCreation", "MigrateOptionsPanel", "MessageComposerPanel",
        "ResourceInfoPanel", "NationInfoPanel", "UserProfilePanel", "UnitePaymentDialog",
    ];

    static Dictionary<string, Node> FittedPanels(Node canvas)
    {
        var panels = new Dictionary<string, Node>();
        foreach (var (name, title) in FittedPanelNames)
        {
            var height = name == "ResourcePurchasePanel" ? PurchasePanelHeight : PanelHeight;
            var panel = At(name, canvas, PanelWidth, height);
            Picture(panel, PanelFrame, Slate);
            // Titles sit above y 150 so they follow the upright stretch on phones.
            var titleNode = At("Title", panel, PanelWidth - 160, 56, 0, height / 2 - 46);
            Title(Label(titleNode, "Text", title, 32));
            panel.SetActive(false);
            panels[name] = panel;
        }
        return panels;
    }

    static void PopUpHosts(Node canvas, Dictionary<string, Node> panels)
    {
        foreach (var name in PopUpNames)
        {
            var host = At(name, canvas, 600, 450);
            Picture(host, PopUpFrame, Slate);
            host.SetActive(false);
        }
        var appearance = At("CustomizeAppearancePanel", panels["Nation Panel"], 600, 500);
        Picture(appearance, PopUpFrame, SlateLight);
        appearance.Add<CustomizeAppearancePanel>();
        appearance.SetActive(false);
    }

    /// <summary>The shared confirmation box, at home in the Nation panel; shown while that is closed it is lent to the canvas.</summary>
    static Node DialogBox(Node home)
    {
        var node = At("ConfirmationDialog", home, 500, 180);
        node.SetActive(false);
        // The frame is a child of its own, behind everything else in the box, so that it can reach past the box's
        // rectangle to hold the buttons (see ConfirmationDialog.FitFrame).
        Picture(Stretched(ConfirmationDialog.FrameName, node), PopUpFrame, new Color(0.08f, 0.09f, 0.11f, 0.98f));
        var message = At("MessageText", node, 300, 50).Add<TextLabel>();
        message.Color = Parchment;
        message.FontSize = 22;
        var yes = Button("YesButton", node, "Yes", 160, 48, -100, -65);
        var no = Button("NoButton", node, "No", 160, 48, 100, -65);
        var dialog = node.Add<ConfirmationDialog>();
        dialog.messageText = message;
        dialog.yesButton = yes;
        dialog.noButton = no;
        dialog.yesButtonText = yes.Node.GetInChildren<TextLabel>(true);
        dialog.noButtonText = no.Node.GetInChildren<TextLabel>(true);
        return node;
    }
}
