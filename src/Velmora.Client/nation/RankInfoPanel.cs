/*
 * Shows a scrollable text of what each nation rank may do, built from the Ranks table. Show
 * activates the panel, writes the text from BuildContent and lays it out at once, then starts
 * SecondPass to lay it out twice more. LayoutContent measures the wrapped text and gives that
 * height to the label and to the scroll content around it. The table is display text only:
 * changing it changes no permission.
 */
using System.Collections;
using System.Text;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Nation;

/// <summary>The help that lists, rank by rank, what each rank of a nation may do; opened from the Members tab.</summary>
public sealed class RankInfoPanel : Single<RankInfoPanel>
{
    const float SecondPassDelay = 0.15f;

    public TextLabel? contentText;
    public Button? closeButton;

    /// <summary>Each rank's heading colour, label and privileges, in order.</summary>
    static readonly (string Hex, string Label, string[] Lines)[] Ranks =
    [
        ("#AAAAAA", "Civilian", ["Join a nation", "Chat in the nation channel", "View the members panel"]),
        ("#88CCFF", "Warrior  (+all Civilian)", ["Attack tiles", "Evacuate tiles", "Walk / move tiles", "Settle tiles", "View the nation join password"]),
        ("#66CC66", "Commander  (+all Warrior)",
            ["Toggle counter-invade setting", "Block / unblock nation messages", "Create and edit map flags", "Research technologies"]),
        ("#FFCC44", "Captain  (+all Commander)",
        [
            "Set the nation join password", "Send nation-wide mail", "Cash in Orb prizes", "Send, accept, or decline alliance invitations",
            "Break alliances", "Purchase technologies (temporary and permanent)", "Delete map flags", "Scan an area with an Observatory",
            "Salvage structures", "Add and remove names on the nation's chat list", "Purchase manpower and energy",
        ]),
        ("#FF8844", "General  (+all Captain)", ["Collect quest rewards", "Migrate small colony", "Favorite map flags"]),
        ("#CC66FF", "Co-Sovereign  (+all General)",
        [
            "Execute rebirth", "Reset advances", "Favorite technologies", "Customize nation appearance", "Toggle incognito mode",
            "Migrate the entire nation", "Invite allies to unite (Sovereign must accept)", "Lock and unlock map flags",
            "Block alliance and unite invitations, both ways", "Depose the Sovereign (if eligible)", "Cancel or decline unite invitations",
            "Transfer credits between nations",
        ]),
        ("#FF4444", "Sovereign  (+all Co-Sovereign)",
        [
            "Accept unite invitations", "Suspend and restore the nation", "Transfer credits to other players", "Set member ranks",
            "Remove members from the nation", "Hand the nation to another Sovereign",
        ]),
    ];

    protected override void Awake()
    {
        // The close button is optional; without one the panel can still be closed through Hide or
        // Toggle.
        closeButton.Alive()?.OnClick.AddListener(Hide);
        MatchPanelSize.Attach(Node, "Nation Panel");
    }

    /// <summary>
    /// The node is activated first, so the layout and the routine work on a live panel. Without a
    /// label the panel still opens, but no text is written and no routine starts.
    /// </summary>
    public void Show()
    {
        Node.SetActive(true);
        if (contentText.Alive() is not { } text)
            return;
        text.VerticalAlignment = VerticalAlign.Top;
        text.Alignment = HorizontalAlign.Center;
        text.Text = BuildContent();
        LayoutContent();
        StartRoutine(SecondPass());
    }

    IEnumerator SecondPass()
    {
        // Waits one frame, then SecondPassDelay, measuring after each. Sizes that settle only
        // after the panel opens change where lines wrap, and a height taken too early would cut
        // off the text or leave empty space.
        yield return null;
        LayoutContent();
        yield return Wait.Seconds(SecondPassDelay);
        LayoutContent();
    }

    public void Hide() => Node.SetActive(false);

    /// <summary>
    /// Goes by the node's own active flag, so a panel that is switched on under a hidden parent
    /// counts as open and gets hidden.
    /// </summary>
    public void Toggle()
    {
        if (Node.ActiveSelf)
            Hide();
        else
            Show();
    }

    public static string BuildContent()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Ranks.Length; i++)
        {
            if (i > 0)
                text.Append('\n');
            Rank(text, Ranks[i].Hex, Ranks[i].Label);
            foreach (var line in Ranks[i].Lines)
                Bullet(text, line);
        }
        return text.ToString().TrimEnd();
    }

    /// <summary>
    /// Colour and label go into the markup unescaped, so an angle bracket in a label could be read
    /// as a tag.
    /// </summary>
    public static void Rank(StringBuilder text, string hex, string label) =>
        text.Append("<color=").Append(hex).Append("><b>").Append(label).Append("</b></color>\n");

    public static void Bullet(StringBuilder text, string line) => text.Append(line).Append('\n');

    /// <summary>Sizes the text, and the scroll content holding it, to the text's height.</summary>
    public void LayoutContent()
    {
        if (contentText.Alive() is not { } text)
            return;
        var scroll = Node.GetInChildren<ScrollView>(true);
        var parent = text.Node.Parent?.Transform as RectTransform;
        // True only if the text sits directly in the scroll view's content. With any other parent
        // just the label is resized, so a foreign container keeps its size.
        var inContent = scroll?.Content is { } content && parent == content;
        if (inContent)
        {
            // The vertical position is put back after re-anchoring, so the later passes do not
            // throw away how far the reader has scrolled.
            var y = parent!.AnchoredPosition.Y;
            var h = parent.SizeDelta.Y;
            parent.AnchorMin = new(0, 1);
            parent.AnchorMax = new(1, 1);
            parent.Pivot = new(0.5f, 1);
            parent.AnchoredPosition = new(0, y);
            parent.SizeDelta = new(0, h);
        }
        var rt = (RectTransform)text.Node.Transform;
        rt.AnchorMin = new(0, 1);
        rt.AnchorMax = new(1, 1);
        rt.Pivot = new(0.5f, 1);
        rt.AnchoredPosition = Vector2.Zero;
        // A width of 0 with stretched anchors means the parent's full width, which decides where
        // the lines wrap.
        rt.SizeDelta = new(0, rt.SizeDelta.Y);
        // Forces the layout now, because the preferred height depends on the width just set; read
        // earlier, it could belong to the old width.
        Velmora.Engine.Widgets.WidgetSystem.LayOutNow();
        var height = text.PreferredHeight;
        rt.SizeDelta = new(0, height);
        // The content gets exactly the text's height, so the scroll range ends at the last line.
        if (inContent)
            parent!.SizeDelta = new(0, height);
        if (scroll is not null)
            scroll.Horizontal = false;
    }
}
