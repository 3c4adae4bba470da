using System.Globalization;
using Velmora.Client.Advances;
using Velmora.Client.Chat;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Client.Ui;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Rebirth;

namespace Velmora.Client.NationOptions;

/// <summary>
/// The Settings tab of the Nation panel: the nation's own options. Its sections are partial files: rebirth, suspend
/// and reset, the toggles and join password, migration and the local rebirth. The server's values reach it while it
/// is hidden too; only widgets that exist are touched. Every gate compares <see cref="PlayerRank"/>.
/// </summary>
public partial class SettingsPanel : Behaviour
{
    // References.
    public AdvancesPanel? advancesPanel;
    public LevelConfig? levelConfig;
    public TechDatabase? techDatabase;
    public RebirthConfig? rebirthConfig;

    // Left column.
    public Button? customizeAppearanceButton;
    public Button? resetAdvancesButton;
    public TextLabel? resetAdvancesText;
    public Button? migrateNationButton;
    public TextLabel? migrateNationText, migrationTimerText;
    public Button? suspendNationButton;
    public TextLabel? suspendNationText;

    // Right column: the join password and the check boxes.
    public TextField? passwordInput;
    public Toggle? blockChatInvitationsToggle, blockIncomingNationMessagesToggle, incognitoToggle;
    public TextLabel? incognitoCountdownText;
    public Toggle? blockUniteInvitationsToggle, blockAllianceInvitationsToggle, counterInvadeToggle;
    public Button? checkboxesInfoButton;
    public Toggle? revealTouchedResourcesToggle;
    public Toggle? showGridToggle, showGridMountainsToggle, showGridWaterToggle;

    public ConfirmationDialog? confirmationDialog;
    public MembersPanel? membersPanel;
    public MessagesPanel? messagesPanel;
    public string creditColorHex = "#00BFFF";

    bool _wired;

    /// <summary>The rank every gate of the tab compares: the members list's own, or Sovereign without one.</summary>
    public int PlayerRank => membersPanel.Alive() is { } members ? (int)members.localPlayerRank : (int)NationRank.Sovereign;

    /// <summary>An amount followed by the credit sign in the credit colour.</summary>
    public string ColoredCredits(int amount) => string.Format(CultureInfo.InvariantCulture, "{0}<color={1}>¢</color>", amount, creditColorHex);

    static long UnixNow => Time.Clock.GetUtcNow().ToUnixTimeSeconds();

    static double Now => Time.Realtime;

    protected override void OnEnable()
    {
        if (!_wired)
            WireOnce();
        RefreshDisplay();
    }

    void WireOnce()
    {
        _wired = true;
        customizeAppearanceButton.Alive()?.OnClick.AddListener(OnCustomizeAppearanceClicked);
        resetAdvancesButton.Alive()?.OnClick.AddListener(OnResetAdvancesClicked);
        migrateNationButton.Alive()?.OnClick.AddListener(OnMigrateNationClicked);
        WireToggles();
        WireRebirth();
        migrateColonyButton.Alive()?.OnClick.AddListener(OnMigrateColonyClicked);
        migrateEntireButton.Alive()?.OnClick.AddListener(OnMigrateEntireClicked);
        forceRebirthButton.Alive()?.OnClick.AddListener(OnForceRebirthClicked);
        suspendNationButton.Alive()?.OnClick.AddListener(OnSuspendNationClicked);
        WirePassword();
        migrateOptionsPanel.Alive()?.SetActive(false);
        _ = LoadMigratePricing();
        if (rebirthProgressText.Alive() is { } barText)
        {
            var outline = barText.Node.Get<Outline>() ?? barText.Node.Add<Outline>();
            outline.EffectColor = new Color(0, 0, 0, 1);
            outline.EffectDistance = new(1.5f, -1.5f);
        }
        if (advancesPanel.Alive() is { } advances)
            advances.playerRebirthCount = currentRebirthCount;
        CheckCountdownActivation();
    }

    protected override void Update()
    {
        TickMigrationCooldown();
        TickIncognito();
        TickSuspendTimer();
    }

    /// <summary>Redraws every section of the tab.</summary>
    public virtual void RefreshDisplay()
    {
        RefreshAppearanceButton();
        RefreshResetAdvancesButton();
        RefreshMigrateButton();
        RefreshRebirthDisplay();
        RefreshForceRebirthButton();
        RefreshSuspendButton();
        RefreshCheckboxes();
        RefreshPassword();
    }

    void RefreshAppearanceButton()
    {
        if (customizeAppearanceButton.Alive() is { } b)
            b.Interactable = PlayerRank > (int)NationRank.General;
    }

    void OnCustomizeAppearanceClicked()
    {
        if (PlayerRank < (int)NationRank.CoSovereign)
            Log.Info("[Settings] Insufficient rank to customize appearance. Requires Co-Sovereign or above.");
    }

    /// <summary>The tab's yes/no question; without the shared dialog the action runs at once.</summary>
    public void ShowConfirmation(string message, Action onConfirm)
    {
        if (confirmationDialog.Alive() is { } dialog)
        {
            dialog.Show(message, "Yes", "No", onConfirm, null);
            return;
        }
        Log.Warning("[Confirm] No ConfirmationDialog assigned — executing action directly.");
        onConfirm();
    }

    /// <summary>Runs a routine of another object and finishes when it ends.</summary>
    static Task RunRoutine(Behaviour host, Func<Action, System.Collections.IEnumerator> routine)
    {
        var done = new TaskCompletionSource();
        var steps = routine(() => done.TrySetResult());
        host.StartRoutine(Ending(steps, done));
        return done.Task;
    }

    static System.Collections.IEnumerator Ending(System.Collections.IEnumerator steps, TaskCompletionSource done)
    {
        try
        {
            yield return steps;
        }
        finally
        {
            // A routine stopped before its callback still lets its waiter go on.
            done.TrySetResult();
        }
    }

    /// <summary>Puts a line into the current chat channel.</summary>
    static void SayInChat(string text)
    {
        if (MultiChannelChatManager.Instance is { } chat)
            chat.AddMessage("[System] " + RichText.Escape(text), chat.CurrentChannel);
    }

    /// <summary>Bulk setter kept for a server that sends the whole options state at once.</summary>
    public void LoadFromServer(bool blockChat, bool incognito, string? password, int rebirthCount, int bonusCountdown, int tileCount,
        bool holdsOrb, float migrationCooldown, float countdown, float timeSinceRebirth, float timeSinceOrbTouch, int rank)
    {
        isBlockingChatInvitations = blockChat;
        isIncognito = incognito;
        nationPassword = password ?? "";
        nationTileCount = tileCount;
        SetMigrationCooldownSilently(migrationCooldown);
        currentRebirthCount = rebirthCount;
        currentCountdown = countdown;
        bonusCountdownFromTechs = bonusCountdown;
        secondsSinceLastRebirth = timeSinceRebirth;
        nationHoldsOrb = holdsOrb;
        secondsSinceLastOrbTouch = timeSinceOrbTouch;
        if (membersPanel.Alive() is { } members)
            members.localPlayerRank = (NationRank)rank;
        RefreshDisplay();
    }
}
