/*
 * Fills the title and switches between the six tabs of the Nation panel. Start wires each tab
 * button to ShowTab and opens Members; ShowTab hides every content, shows one, records it in
 * currentActivePanel and currentActiveButton, and has RefreshActivePanel reload it. OnEnable
 * refreshes the recorded content again, so a reopened panel shows fresh data without changing tab.
 * The contents, buttons and sprites are public fields that must be assigned before Start runs,
 * because that is when the listeners are attached.
 */
using Velmora.Client.Net;
using Velmora.Client.NationOptions;
using Velmora.Client.Stats;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Nation;

/// <summary>
/// The Nation panel: the nation's name and six tabs, Members, Allies, Stats, Resources, Orbs and Settings, one content
/// shown at a time and refreshed whenever it is shown. Reopening shows the tab shown last.
/// </summary>
public class NationPanelManager : Behaviour
{
    const float TitleMinSize = 12, TitleMaxSize = 24;

    /// <summary>The shown nation name.</summary>
    public TextLabel? nationNameText;
    public Button? membersTabButton, alliesTabButton, statsTabButton, resourcesTabButton, orbsTabButton, settingsTabButton;
    public Node? membersContent, alliesContent, statsContent, resourcesContent, orbsContent, settingsContent;
    public Sprite? activeTabSprite, inactiveTabSprite;
    public Color activeTextColor = new(1, 1, 1, 1);
    public Color inactiveTextColor = new(0.29f, 0.25f, 0.21f, 1);
    public string nationName = "YOUR NATION NAME";
    public Node? currentActivePanel;
    public Button? currentActiveButton;

    /// <summary>
    /// The one list that both the wiring in Start and the hiding in ShowTab walk through. It reads
    /// the fields anew on each pass and may yield nulls, which the callers skip. A new tab needs a
    /// line here and, to be refreshed, a branch in RefreshActivePanel.
    /// </summary>
    IEnumerable<(Node? Content, Button? Button)> Tabs()
    {
        yield return (membersContent, membersTabButton);
        yield return (alliesContent, alliesTabButton);
        yield return (statsContent, statsTabButton);
        yield return (resourcesContent, resourcesTabButton);
        yield return (orbsContent, orbsTabButton);
        yield return (settingsContent, settingsTabButton);
    }

    protected override void OnEnable()
    {
        StyleTitle();
        ShowTitle();
        // Nothing is recorded before the first ShowTab, so that refresh is skipped and left to
        // Start.
        if (currentActivePanel.Alive() is { } shown)
            RefreshActivePanel(shown);
    }

    protected override void Start()
    {
        Log.Info(string.Format("[START] NationpanelManager at t={0:F2}s", Time.Realtime));
        ShowTitle();
        // Scroll bars a thumb can catch in every tab that scrolls; the Settings tab keeps its own.
        foreach (var scrolling in new[] { statsContent, resourcesContent, orbsContent, membersContent, alliesContent })
            Ui.ScrollbarStyle.WidenAll(scrolling.Alive());
        foreach (var (content, button) in Tabs())
            if (button.Alive() is { } b)
            {
                // Each listener holds the content and button of its own pass, so a click opens the
                // tab it was wired for.
                var (c, tab) = (content, b);
                b.OnClick.AddListener(() => ShowTab(c, tab));
            }
        ShowTab(membersContent, membersTabButton);
    }

    /// <summary>
    /// The session's nation name wins over the nationName field. Escaping makes markup characters
    /// in a name show as plain text.
    /// </summary>
    void ShowTitle()
    {
        if (nationNameText.Alive() is { } title)
            title.Text = RichText.Escape(SessionData.HasNation ? SessionData.NationName : nationName);
    }

    /// <summary>
    /// Both arguments are checked before anything is hidden, so a refused call leaves the current
    /// tab on screen.
    /// </summary>
    public void ShowTab(Node? panel, Button? button)
    {
        if (panel.Alive() is null || button.Alive() is null)
        {
            Log.Warning("Cannot show tab - panel or button is null!");
            return;
        }
        StatInfoPanel.Instance?.Hide();
        foreach (var (content, tab) in Tabs())
        {
            content.Alive()?.SetActive(false);
            SetTabButtonState(tab, false);
        }
        // Activated only after the loop, which also switched this content off if it was already
        // showing.
        panel!.SetActive(true);
        currentActivePanel = panel;
        currentActiveButton = button;
        SetTabButtonState(button, true);
        RefreshActivePanel(panel);
        Log.Info("Switched to tab: " + panel.Name);
    }

    public void RefreshActivePanel(Node? content)
    {
        if (content.Alive() is not { } node)
            return;
        // The first component found decides, so one content gets at most one refresh; a content
        // with none of them is left alone.
        if (node.Get<MembersPanel>() is { } members)
            members.RefreshMembersList();
        else if (node.Get<AlliesPanel>() is { } allies)
            allies.RefreshAlliesList();
        else if (node.Get<StatsPanel>() is { } stats)
            stats.RefreshStats();
        else if (node.Get<SettingsPanel>() is { } settings)
            settings.RefreshDisplay();
        else if (node.Get<Economy.ResourcesPanel>() is { } resources)
            resources.Refresh();
        else if (node.Get<Economy.OrbsPanel>() is { } orbs)
            orbs.RefreshOrbsList();
    }

    public void SetTabButtonState(Button? button, bool selected)
    {
        if (button.Alive() is not { } b)
            return;
        // A missing sprite keeps the button's present image, while the label colour below still
        // changes.
        if ((selected ? activeTabSprite : inactiveTabSprite) is { } sprite && b.Node.Get<Image>() is { } image)
            image.Sprite = sprite;
        if (b.Node.GetInChildren<TextLabel>(true) is { } label)
            label.Color = selected ? activeTextColor : inactiveTextColor;
    }

    public virtual void SetNationName(string? name)
    {
        if (name is null)
            return;
        nationName = name;
        if (nationNameText.Alive() is { } title)
            title.Text = RichText.Escape(name);
    }

    public void OnPanelOpened()
    {
        if (nationNameText.Alive() is { } title)
            title.Text = RichText.Escape(nationName);
    }

    public void StyleTitle()
    {
        if (nationNameText.Alive() is not { } title)
            return;
        // Long names shrink towards 12 and short ones stay at 24.
        title.AutoSize = true;
        title.MinSize = TitleMinSize;
        title.MaxSize = TitleMaxSize;
        title.FontSize = TitleMaxSize;
    }
}
