/*
 * Builds the offers dialog inside the resource purchase panel and a floating bonus button on the
 * canvas, each time a scene raises Building. Each half has its own test for being there already,
 * so one can be built without the other. The builders lay out the nodes first, then add the
 * component that runs them and hand it the parts; the HUD bar is given the purchase panel, so that
 * its buy buttons can open it.
 */
using Velmora.Client.Economy;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client;

// Buying manpower or energy from the HUD's buy buttons, and the bonus-credit button above the chat.
public static partial class GameScene
{
    const float OfferWidth = 340, OfferHeight = 70;

    [Startup(StartupPhase.BeforeFirstScene)]
    static void LayPurchases() => Building += (_, canvas) =>
    {
        if (canvas.Find("ResourcePurchasePanel") is { } host && host.Get<ResourcePurchasePanel>() is null)
            PurchaseDialog(canvas, host);
        if (canvas.Find("AdBonusHolder") is null)
            BonusButton(canvas);
    };

    static void PurchaseDialog(Node canvas, Node host)
    {
        var description = Label(At("Description", host, 700, 34, 0, 108), "Text", "", 21);
        description.Color = Theme.DimText;
        var buttons = new Button[4];
        var labels = new TextLabel[4];
        for (var i = 0; i < 4; i++)
        {
            // Even indices go left and odd ones right, with centres at 180 either side of the
            // middle. The columns then span -350 to -10 and 10 to 350, the same 700 as the
            // description.
            var node = At("Option" + (i + 1) + "Button", host, OfferWidth, OfferHeight, (i % 2 == 0 ? -1 : 1) * (OfferWidth / 2 + 10),
                i < 2 ? 34 : -60);
            Picture(node, "Button", SlateLight);
            buttons[i] = node.Add<Button>();
            labels[i] = Label(node, "Text", "", 20);
            labels[i].RichText = true;
            labels[i].Bold = true;
            // An offer that cannot be bought ("Limit reached", "Full") dims its caption with its plate.
            var fade = node.Add<DisabledLabelFade>();
            fade.control = buttons[i];
            fade.label = labels[i];
        }
        var status = new TextLabel[3];
        // The three messages share one spot, so two shown at once would overlap. They start
        // hidden.
        foreach (var (i, name, colour) in new[] { (0, "InsufficientText", Theme.ErrorRed), (1, "RankWarningText", Theme.ErrorRed), (2, "TimerText", Theme.PaleGold) })
        {
            status[i] = Label(At(name, host, 700, 34, 0, -140), "Text", "", 20);
            status[i].Color = colour;
            status[i].Node.SetActive(false);
        }
        var panel = host.Add<ResourcePurchasePanel>();
        // Two rows of two offers: made room for a tall chat, the rows close up under the description.
        panel.compactOptionY = [9, 9, -69, -69];
        panel.compactStatusY = panel.compactRankY = -130;
        // A host without a title node leaves this null, and the rest of the dialog is still built.
        panel.titleText = host.Find("Title/Text")?.Get<TextLabel>();
        panel.descriptionText = description;
        (panel.option1Button, panel.option2Button, panel.option3Button, panel.option4Button) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        (panel.option1Text, panel.option2Text, panel.option3Text, panel.option4Text) = (labels[0], labels[1], labels[2], labels[3]);
        (panel.insufficientText, panel.rankWarningText, panel.timerText) = (status[0], status[1], status[2]);
        panel.closeButton = CloseX(host);
        // The HUD's buy buttons open it, through the HUD's own click rules.
        if (canvas.GetInChildren<HUDStatsBar>(true) is { } hud)
            hud.purchasePanel = panel;
    }

    // The bonus button floats above the chat window, at the bottom middle of the screen.
    static void BonusButton(Node canvas)
    {
        var anchor = At("AdBonusHolder", canvas, 160, 90, 0, 0, 0.5f, 0);
        anchor.Rect().Pivot = new(0.5f, 0);
        var glow = At("BonusGlow", anchor, 400, 200, 0, 0, 0.5f, 0);
        var glowImage = glow.Add<Image>();
        glowImage.Sprite = Theme.Art("BonusHalo");
        // The halo covers 400 by 200 around a button of 124 by 54, so it must let the pointer
        // through or it would catch clicks meant for the game beside the button.
        glowImage.RaycastTarget = false;
        var node = At("AdBonusButton", anchor, 124, 54, 0, 0, 0.5f, 0);
        node.Rect().Pivot = new(0.5f, 0);
        Picture(node, "BonusFrame", SlateLight);
        var button = node.Add<Button>();
        var icon = At("CreditIcon", node, 30, 30, -30, 0).Add<Image>();
        icon.Sprite = Theme.Art("HudIconCredits");
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var amount = Label(At("Amount", node, 60, 40, 18, 0), "Text", "0", 24);
        amount.Bold = true;
        amount.Color = Theme.PaleGold;
        // The component sits on the holder and is told which rectangle and button inside it to
        // work with.
        var bonus = anchor.Add<AdBonusButton>();
        bonus.buttonRect = node.Rect();
        bonus.button = button;
        bonus.amountText = amount;
        bonus.creditIcon = icon;
        bonus.glowImage = glowImage;
    }
}
