/*
 * Runs the side menu from two engine callbacks. Start looks up the objects it works with, prepares
 * the menu labels, attaches the button listeners and finishes with every panel closed. Update then
 * sizes and pulses those labels each frame, keeps the flag's colour and the Nation close button in
 * step with outside state, and polls Escape. Whether a panel is open is read from its node's
 * ActiveSelf. Scene references may be unset or destroyed, so they are resolved through Alive() at
 * each use.
 */
using Velmora.Client.Advances;
using Velmora.Client.Chat;
using Velmora.Client.Economy;
using Velmora.Client.Fortifications;
using Velmora.Client.Map;
using Velmora.Client.NationOptions;
using Velmora.Client.Nation;
using Velmora.Client.Options;
using Velmora.Client.Profiles;
using Velmora.Client.Stats;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Ui;

/// <summary>
/// The side menu of six buttons, each toggling one large side panel (at most one open), and the close chain that
/// peels the layers above the side panels one per call. Users find the first manager of the scene and keep it.
/// </summary>
public sealed partial class SidePanelManager : Behaviour
{
    public Button? nationButton;
    /// <summary>
    /// Stretched over the whole Nation button at start and tinted with the session's nation colour
    /// in Update.
    /// </summary>
    public Image? nationFlagIcon;
    public Button? questsButton;
    public Button? advancesButton;
    public Button? messagesButton;
    public Button? optionsButton;
    public Button? leaderboardsButton;

    public Node? nationPanel;
    public Node? questsPanel;
    public Node? advancesPanel;
    public Node? messagesPanel;
    public Node? optionsPanel;
    public Node? leaderboardsPanel;

    public Button? nationCloseButton;
    public Button? questsCloseButton;
    public Button? advancesCloseButton;
    public Button? messagesCloseButton;
    public Button? optionsCloseButton;
    public Button? leaderboardsCloseButton;

    /// <summary>
    /// The options panel has no label here; Start fetches its OptionsPanel component instead.
    /// </summary>
    public TextLabel? nationPanelText;
    public TextLabel? questsPanelText;
    public TextLabel? advancesPanelText;
    public TextLabel? messagesPanelText;
    public TextLabel? leaderboardsPanelText;

    /// <summary>Speed of the pulse of the alert labels (0.1 to 5).</summary>
    public float alertGlowSpeed = 0.7f;

    /// <summary>
    /// Filled in Start and null before that or when the scene has none, so readers go through
    /// Alive().
    /// </summary>
    SimpleGameUI? gameUI;
    Velmora.Client.Territory.NationManager? nationManager;
    OptionsPanel? _optionsPanelScript;
    CustomizeAppearancePanel? _customizeAppearancePanel;
    bool _appearanceLookedUp;
    bool _sidePanelOpen;

    protected override void Start()
    {
        Log.Info(string.Format("[START] SidePanelManager at t={0:F2}s", Time.Realtime));
        gameUI = Objects.FindFirst<SimpleGameUI>(includeHidden: true);
        nationManager = Objects.FindFirst<Velmora.Client.Territory.NationManager>(includeHidden: true);
        _optionsPanelScript = optionsPanel.Alive()?.Get<OptionsPanel>();

        // Wakes the Messages panel once so that it registers itself; the close chain below shuts it again.
        messagesPanel.Alive()?.SetActive(true);
        // Has to run once only, because it appends to the label lists, and it stores the base
        // colours that the pulse in Update returns to.
        PrepareMenuLabels();
        WireButtons();
        AlignNationFlagOverlay();
        CloseAllPanels(null);
    }

    /// <summary>
    /// AddListener adds to what is already there, so a second call would make each click run its
    /// handler twice.
    /// </summary>
    void WireButtons()
    {
        nationButton.Alive()?.OnClick.AddListener(OpenNationPanel);
        questsButton.Alive()?.OnClick.AddListener(OpenQuestsPanel);
        advancesButton.Alive()?.OnClick.AddListener(OpenAdvancesPanel);
        messagesButton.Alive()?.OnClick.AddListener(OpenMessagesPanel);
        optionsButton.Alive()?.OnClick.AddListener(OpenOptionsPanel);
        leaderboardsButton.Alive()?.OnClick.AddListener(OpenLeaderboardsPanel);
        foreach (var close in new[] { nationCloseButton, questsCloseButton, advancesCloseButton, optionsCloseButton, leaderboardsCloseButton })
            close.Alive()?.OnClick.AddListener(() => CloseAllPanels(null));
        // Wired apart from the other close buttons because it logs the panel's state, which must
        // be read before CloseAllPanels changes it.
        messagesCloseButton.Alive()?.OnClick.AddListener(() =>
        {
            Log.Info(string.Format("[SidePanelManager] messagesCloseButton clicked, messagesPanel.activeSelf={0}",
                messagesPanel.Alive() is { } p ? p.ActiveSelf.ToString() : ""));
            CloseAllPanels(null);
        });
    }

    /// <summary>True when any of the six side panels is shown.</summary>
    public bool AnySidePanelOpen() =>
        Panels().Any(p => p.Alive() is { ActiveSelf: true });

    /// <summary>
    /// Unassigned panels are yielded as null, so callers must check each entry.
    /// </summary>
    IEnumerable<Node?> Panels()
    {
        yield return nationPanel;
        yield return questsPanel;
        yield return advancesPanel;
        yield return messagesPanel;
        yield return optionsPanel;
        yield return leaderboardsPanel;
    }

    CustomizeAppearancePanel? AppearancePanel()
    {
        // The flag tells "not searched yet" from "searched and found none". Update asks every
        // frame, so without it a scene lacking this panel would be searched each time. The first
        // answer is final: a panel created later is not picked up.
        if (!_appearanceLookedUp)
        {
            _customizeAppearancePanel = Objects.FindFirst<CustomizeAppearancePanel>(includeHidden: true);
            _appearanceLookedUp = true;
        }
        // Checked on every call, since the cached panel may have been destroyed after the lookup.
        return _customizeAppearancePanel.Alive();
    }

    void Say(string message) => gameUI.Alive()?.ShowMessage(message);

    protected override void Update()
    {
        SizeMenuLabels();
        PulseAlertLabels();
        // The colour is assigned only when it differs, which spares a write on every frame.
        if (Velmora.Client.Net.SessionData.IsLoggedIn && nationFlagIcon.Alive() is { } flag
            && flag.Color != Velmora.Client.Net.SessionData.NationColor)
            flag.Color = Velmora.Client.Net.SessionData.NationColor;
        if (nationCloseButton.Alive() is { } nationClose)
        {
            // Nation panel closing is blocked while the appearance panel is active. With no such
            // panel the left side is null, and null != true holds, so the button stays usable.
            var interactable = AppearancePanel()?.Node.ActiveSelf != true;
            if (nationClose.Interactable != interactable) nationClose.Interactable = interactable;
        }
        // GetKeyDown reports only the frame in which the key goes down, so holding Escape triggers
        // one call.
        if (Velmora.Engine.Input.Input.GetKeyDown(Velmora.Engine.Input.KeyCode.Escape))
            ForceCloseEverything();
    }
}
