/*
 * Builds the modal dialog that asks for agreement to the terms. BuildDialog assembles the text,
 * the two answers and a dimmed backdrop on a canvas of their own and returns the root, which Ask
 * keeps as the open dialog. The buttons lead to Agree and Decline, which close the dialog before
 * they call back. Two small behaviours serve it: one fits the panel to the screen's shape, the
 * other opens the links in the text.
 */
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Startup;

public static partial class TermsAgreement
{
    const int DialogSortingOrder = 32000;
    static readonly Vector2 Reference = new(1920, 1080);
    const string LinkColour = "#8EC5FF";

    /// <summary>
    /// The address itself is the link's id, so TermsLinkClick gets it straight back from FindLink.
    /// </summary>
    static string Link(string url, string label) => $"<link={url}><color={LinkColour}><u>{label}</u></color></link>";

    static string BodyText() => string.Join("\n",
        "Before you play, please read and agree to our " + Link(TermsUrl, "Terms of Use") + " and " + Link(PrivacyUrl, "Privacy Policy") + ".",
        "",
        "In short:",
        "- Play fair: no cheating, no hacked or modified versions of the game, and no programs that play for you.",
        "- The game belongs to us: do not copy it, decompile it or reverse engineer it, and do not take out its art, sounds or code.",
        "- Be decent in chat (nothing illegal, hateful or sexual), and keep your password to yourself.",
        "- You must be 13 or older.",
        "- Nothing in the game has a cash value, and we may change or reset the game.",
        "",
        "By choosing I Agree you accept the Terms of Use and the Privacy Policy.");

    static Node BuildDialog(Action? onAgree, Action? onDecline)
    {
        var body = Theme.Label("Body", BodyText(), 26, Theme.Parchment, HorizontalAlign.Left);
        var label = body.Get<TextLabel>()!;
        label.VerticalAlignment = VerticalAlign.Top;
        // The size adapts between 14 and 34 to fit the body's area; text that still does not fit
        // at 14 is cut off.
        label.AutoSize = true;
        label.MinSize = 14;
        label.MaxSize = 34;
        label.Overflow = TextOverflowMode.Truncate;
        // Without this the label would receive no clicks and the links would be dead.
        label.RaycastTarget = true;
        body.Add<TermsLinkClick>().text = label;

        // Anchors are fractions of the panel. Buttons end at 0.2, the body spans 0.26 to 0.84 and
        // the title starts at 0.85, so the rows stay apart at any panel size.
        var panel = Theme.Plate("Panel",
            Theme.Heading("Title", "Terms of Use", 44).Anchored(new(0.05f, 0.85f), new(0.95f, 0.97f)),
            body.Anchored(new(0.06f, 0.26f), new(0.94f, 0.84f)),
            Theme.Button("Decline", "Decline", () => Decline(onDecline)).Anchored(new(0.06f, 0.06f), new(0.47f, 0.2f)),
            Theme.Button("Agree", "I Agree", () => Agree(onAgree), primary: true).Anchored(new(0.53f, 0.06f), new(0.94f, 0.2f)));
        panel.Add<TermsPanelFit>();
        // The two answers are the dialog's largest controls: their captions, each the button's "Label", grow with
        // them, as far as 40.
        foreach (var button in new[] { "Decline", "Agree" })
            if (panel.Find(button)?.Find("Text")?.Get<TextLabel>() is { } caption)
            {
                // Found as "Text" and renamed here, so later lookups must ask for "Label".
                caption.Node.Name = "Label";
                caption.MinSize = 14;
                caption.MaxSize = 40;
            }

        // The dim block comes before the panel so that it lies behind it.
        var root = ScaledCanvas("Terms Agreement", Reference, 0.5f, DialogSortingOrder,
            Block("Dim", new Color(0, 0, 0, 0.82f)).Fill(),
            panel);
        return root;
    }

    /// <summary>Wide screens get a centred column, upright ones most of the width.</summary>
    sealed class TermsPanelFit : Behaviour
    {
        protected override void LateUpdate()
        {
            var screen = WidgetSystem.ScreenSize();
            bool wide = screen.X >= screen.Y;
            // Set anew each frame, so a rotation is followed at once. Wide gives 56% by 76% of the
            // parent, upright 90% by 60%; a square screen counts as wide.
            Node.Anchored(wide ? new(0.22f, 0.12f) : new(0.05f, 0.2f), wide ? new(0.78f, 0.88f) : new(0.95f, 0.8f));
        }
    }
}

/// <summary>Opens the link of its text that a click lands on.</summary>
public sealed class TermsLinkClick : Behaviour, IPointerClickHandler
{
    public TextLabel? text;

    public void OnPointerClick(PointerEventData e)
    {
        // A click beside the links yields no address and opens nothing.
        if (text.Alive()?.FindLink(e.Position) is { Length: > 0 } url)
            Velmora.Engine.Platform.Links.Open(url);
    }
}
