/*
 * Shows a fixed rules text in a pop-up with a blocker node that is switched on and off with it.
 * Awake keeps a single registered instance and wires the close button. Show activates the node,
 * creates or reuses the blocker, and fills the label with what BuildContent makes from Sections;
 * Hide deactivates both nodes.
 */
using System.Text;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.NationOptions;

/// <summary>The rules of patrons and followers, over the Options dialog; clicks beside it are swallowed while it is open.</summary>
public sealed class PatronInfoPanel : Single<PatronInfoPanel>
{
    const int BlockerOrder = 1000;

    public TextLabel? contentText;
    public Button? closeButton;
    /// <summary>
    /// Created on the first Show and reused afterwards; Hide only deactivates it.
    /// </summary>
    Node? _blocker;

    /// <summary>
    /// Display text only: no code here reads the percentages or limits, so they must be edited by
    /// hand when the real rules change. Titles and bullets are appended without escaping, so a
    /// "&lt;" in them could be read as markup. Sections appear in array order.
    /// </summary>
    static readonly (string Colour, string Title, string[] Bullets)[] Sections =
    [
        ("#FFCC44", "What are Patrons & Followers?",
        [
            "A Patron mentors a Follower — both sides earn a small ongoing bonus.",
            "You can have several Patrons and several Followers at once.",
            "There's no rank requirement or cost — anyone can take part.",
        ]),
        ("#FFCC44", "How the bonus works",
        [
            "Every time you earn XP or credits from combat, capturing resource tiles, quests, or cashing in an Orb prize:",
            "5% of that XP and 10% of those credits is split evenly among all your Patrons.",
            "Another 5% XP / 10% credits is split evenly among all your Followers.",
            "The more Patrons or Followers on one side, the smaller each one's individual share of that pool.",
            "Passive income (orb ticks, agriculture, rebirth bonus, unite, admin grants) is not shared.",
            "In a nation with more than one player, this is per-player — only your own actions feed your Patrons/Followers, not a nation-mate's.",
        ]),
        ("#FFCC44", "Sending & receiving offers",
        [
            "Right-click a name in chat, or open their Player Profile, and choose \"Offer to be Patron\" — they'll need to Accept it.",
            "Or, enter someone's patron code above (they give it to you) to bond with them as your patron immediately — no waiting on them to accept, works even if they're offline.",
            "New accounts can also enter a Patron's referral code at sign-up to bond immediately (and the Patron gets a one-time credit bonus).",
            "Offers waiting for your answer are on the Your Patrons tab (the red number counts them); offers you've sent are on the Followers tab.",
        ]),
        ("#FF8844", "Limits",
        [
            "Maximum 5 Patrons and 5 Followers each — this keeps every bond's share meaningful instead of splitting it into dust.",
            "Once you're at 5 Followers, you can't send new patron offers, and your existing sent offers are automatically withdrawn.",
            "Once you're at 5 Patrons, any offers waiting on you are automatically declined — you'll need to remove one first to free a spot.",
            "Any pending offer — sent or received — automatically expires after 24 hours if nobody acts on it.",
            "A player can only have 20 pending offers waiting on them at once, so nobody gets buried under invitations.",
        ]),
        ("#66CC66", "Ending a bond",
        [
            "Either side can end a Patron/Follower bond at any time from this panel — no penalty, and it frees up a slot immediately.",
        ]),
    ];

    protected override void Awake()
    {
        // A second instance destroys its node and returns before Register, so it neither replaces
        // the first one nor adds a listener.
        if (Instance is { } other && other != this)
        {
            Objects.Destroy(Node);
            return;
        }
        Register();
        closeButton.Alive()?.OnClick.AddListener(Hide);
        MatchPanelSize.Attach(Node, "Options Panel");
    }

    public void Show()
    {
        Node.SetActive(true);
        EnsureBlocker();
        // The text is built again on each Show; without a label the panel still opens, only
        // unfilled.
        if (contentText.Alive() is { } label)
            Options.TextScrollBox.Fill(label, BuildContent());
    }

    public void Hide()
    {
        Node.SetActive(false);
        _blocker.Alive()?.SetActive(false);
    }

    public void Toggle()
    {
        if (Node.ActiveSelf) Hide();
        else Show();
    }

    void EnsureBlocker()
    {
        // Reactivating the existing blocker keeps repeated Show calls from stacking up several of
        // them.
        if (_blocker.Alive() is { } existing)
        {
            existing.SetActive(true);
            return;
        }
        _blocker = PopUpBlocker.Create(Node, "PatronInfoPanelBlocker", BlockerOrder);
    }

    /// <summary>
    /// Needs no instance and touches no panel state. Each section becomes a bold coloured title
    /// line followed by one indented line per bullet.
    /// </summary>
    public static string BuildContent()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Sections.Length; i++)
        {
            var (colour, title, bullets) = Sections[i];
            // The previous bullet already ended its line, so this extra break leaves one blank
            // line between sections. The first section is skipped so that the text does not start
            // with a gap.
            if (i > 0)
                text.Append('\n');
            text.Append("<color=").Append(colour).Append("><b>").Append(title).Append("</b></color>\n");
            foreach (var bullet in bullets)
                text.Append("  • ").Append(bullet).Append('\n');
        }
        // Every bullet ends in a line break, so the last one would leave an empty line at the
        // bottom; TrimEnd removes it.
        return text.ToString().TrimEnd();
    }
}
