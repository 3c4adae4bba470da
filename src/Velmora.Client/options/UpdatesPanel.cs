/*
 * Shows the release history in a box that can be opened and closed. Build creates the inner
 * widgets and the component, Awake connects the close button and styles the box, and Show turns
 * UpdatesLog's entries into one rich-text string for TextScrollBox to display and measure. The
 * text is built anew at each Show.
 */
using System.Text;
using Velmora.Client.Startup;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Options;

/// <summary>
/// The update log, laid over the Options dialog. While it is open the side menu will not close the side panels:
/// the player closes the log first, with its own close button.
/// </summary>
public sealed class UpdatesPanel : Behaviour
{
    public const string BoxTitle = "Update Log";
    /// <summary>
    /// The colours repeat by index, so the seventh entry takes the first colour again. Each value
    /// is pasted straight into a colour tag.
    /// </summary>
    public static readonly string[] TitleColors = ["#FFCC44", "#66CCFF", "#66CC66", "#CC66FF", "#FF8844", "#44DDDD"];

    public TextLabel? contentText;
    public Button? closeButton;

    /// <summary>Fills the scene's "UpdateLogPanel" box and gives it its behaviour.</summary>
    public static UpdatesPanel Build(Node box)
    {
        var wasActive = box.ActiveSelf;
        // Awake reads contentText and closeButton, so the box is kept inactive until both are
        // assigned.
        box.SetActive(false);
        var panel = box.Add<UpdatesPanel>();
        (panel.contentText, panel.closeButton) = TextScrollBox.Build(box, BoxTitle);
        box.SetActive(wasActive);
        return panel;
    }

    protected override void Awake()
    {
        closeButton.Alive()?.OnClick.AddListener(Hide);
        if (contentText.Alive() != null)
        {
            MatchPanelSize.Attach(Node, "Options Panel");
            ScrollbarStyle.WidenAll(Node);
        }
    }

    public void Show()
    {
        // The box is made active before Fill, which runs a layout pass and measures the label.
        Node.SetActive(true);
        if (contentText.Alive() is { } label)
            TextScrollBox.Fill(label, BuildContent());
    }

    public void Hide() => Node.SetActive(false);

    public void Toggle()
    {
        if (Node.ActiveSelf) Hide();
        else Show();
    }

    public static string BuildContent() => BuildContent(UpdatesLog.Entries, VersionChecker.ClientVersion);

    internal static string BuildContent(IReadOnlyList<UpdatesLog.Entry> entries, string clientVersion)
    {
        var s = new StringBuilder();
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            // If the client is 1.0.90 and the newest entry says 1.0.89, the first title still
            // reads 1.0.90; later entries show their own version.
            Title(s, i == 0 ? clientVersion : entry.version, entry.date, TitleColors[i % TitleColors.Length]);
            foreach (var point in entry.points)
                Bullet(s, point);
            if (i < entries.Count - 1)
                s.Append('\n');
        }
        // Trimming removes the newline after the last bullet, which would otherwise add an empty
        // line to the measured height. An empty list gives an empty string.
        return s.ToString().TrimEnd();
    }

    public static void Title(StringBuilder s, string version, string date, string colour)
    {
        s.Append("<align=center><size=125%><b><color=").Append(colour).Append(">Version ").Append(version)
            .Append("</color></b></size></align>\n");
        if (!string.IsNullOrEmpty(date))
            s.Append("<align=center><size=80%><color=#AAAAAA>").Append(date).Append("</color></size></align>\n");
    }

    public static void Bullet(StringBuilder s, string point) => s.Append("  • ").Append(point).Append('\n');
}
