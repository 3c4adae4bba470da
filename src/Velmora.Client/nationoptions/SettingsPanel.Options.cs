/*
 * Holds the nation's option settings and keeps the check boxes, the password field and the
 * incognito timers in step with them. Values arriving from the world come in through the Set
 * methods, which store them and update the widgets without firing the handlers. The player's
 * clicks run the handlers attached by WireToggles and WirePassword, which check rank where needed
 * and then save. Most handlers change the field first and restore it if the write fails, while
 * incognito changes only after the server agrees. The personal map toggles touch only the overlays
 * and local Prefs. TickIncognito refreshes the incognito countdown from two stored end times.
 */
using System.Globalization;
using Velmora.Client.Economy;
using Velmora.Client.Map;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.NationOptions;

// The nation's toggles, incognito with its two-hour hold, the join password, the personal map toggles and the help
// text of the check boxes.
public partial class SettingsPanel
{
    /// <summary>
    /// Having any one of these researched is enough; HasIncognitoTech looks each id up in the tech
    /// database.
    /// </summary>
    public static readonly string[] IncognitoTechIDs = ["cloaking_field", "adaptive_camouflage", "veil_of_obscurity"];
    const string IncognitoLabelBase = "Incognito";
    public const int JoinPasswordLimit = 15;
    /// <summary>
    /// Two hours in seconds. The hold is counted from the moment incognito went on, whether that
    /// moment comes from the server's timestamp or from a change just accepted.
    /// </summary>
    const float IncognitoHoldSeconds = 7200f;
    /// <summary>
    /// The player id is appended to this prefix, so each player on the same device keeps a separate
    /// choice.
    /// </summary>
    const string RevealTouchedKey = "RevealTouchedResources_";

    /// <summary>
    /// These flags are what the widgets are redrawn from, so a refused click is undone by showing
    /// the flag again.
    /// </summary>
    public bool isBlockingChatInvitations, isBlockingIncomingNationMessages, isBlockingUniteInvitations, isBlockingAllianceInvitations;
    public bool isCounterInvadeEnabled, isIncognito;
    public string nationPassword = "";
    /// <summary>
    /// Set when the password text changes while the field has focus, then read and cleared when
    /// editing ends. It separates real typing from an edit that ended with nothing entered.
    /// </summary>
    bool _passwordTyped;
    TextLabel? _incognitoToggleLabel;
    CanvasGroup? _incognitoToggleGroup;

    // The incognito hold and lock as end times on the real clock, so they run on while the tab is hidden.
    double _incognitoHoldEndsAt, _incognitoLockEndsAt;

    /// <summary>
    /// An end time of 0 means no timer is running, and a past end time also reads as 0, so callers
    /// never see a negative remainder.
    /// </summary>
    public float incognitoCooldownRemaining => (float)Math.Max(0, _incognitoHoldEndsAt - Now);
    public float incognitoLockRemaining => (float)Math.Max(0, _incognitoLockEndsAt - Now);

    public bool IsBlockingMessages => isBlockingChatInvitations;
    public bool IsBlockingIncomingNationMessages => isBlockingIncomingNationMessages;
    public bool IsBlockingUniteInvitations => isBlockingUniteInvitations;
    public bool IsBlockingAllianceInvitations => isBlockingAllianceInvitations;

    /// <summary>
    /// Server writes need both a login and a world id. PushFlag, PushIncognitoToServer and
    /// PushJoinPasswordToServer check this before calling the service.
    /// </summary>
    static bool CanWrite => SessionData.IsLoggedIn && !string.IsNullOrEmpty(SessionData.WorldId);

    /// <summary>
    /// Attaches the handlers to whichever toggles exist. Nothing here removes listeners, so calling
    /// it again on the same toggles would attach them a second time.
    /// </summary>
    void WireToggles()
    {
        blockChatInvitationsToggle.Alive()?.OnValueChanged.AddListener(OnBlockChatToggled);
        if (blockIncomingNationMessagesToggle.Alive() is { } block)
        {
            block.OnValueChanged.AddListener(OnBlockIncomingNationMessagesToggled);
            if (block.Node.GetInChildren<TextLabel>(true) is { } label)
                label.Text = "Block Nation Messages In & Out";
        }
        incognitoToggle.Alive()?.OnValueChanged.AddListener(OnIncognitoToggled);
        blockUniteInvitationsToggle.Alive()?.OnValueChanged.AddListener(OnBlockUniteInvitationsToggled);
        blockAllianceInvitationsToggle.Alive()?.OnValueChanged.AddListener(OnBlockAllianceInvitationsToggled);
        counterInvadeToggle.Alive()?.OnValueChanged.AddListener(OnCounterInvadeToggled);
        if (revealTouchedResourcesToggle.Alive() is { } reveal)
        {
            // A missing entry reads as 0, so the overlay starts off. The toggle is set without
            // notifying and before its listener is attached, which is why the overlay has to be
            // switched on by hand just below.
            var on = Prefs.GetInt(RevealTouchedKey + SessionData.PlayerId, 0) == 1;
            reveal.SetIsOnWithoutNotify(on);
            if (on)
                ResourceTouchOverlay.Instance?.SetVisible(true);
            reveal.OnValueChanged.AddListener(OnRevealTouchedResourcesToggled);
        }
        showGridToggle.Alive()?.OnValueChanged.AddListener(OnShowGridToggled);
        showGridMountainsToggle.Alive()?.OnValueChanged.AddListener(OnShowGridMountainsToggled);
        showGridWaterToggle.Alive()?.OnValueChanged.AddListener(OnShowGridWaterToggled);
    }

    static void Show(Toggle? toggle, bool on, bool interactable)
    {
        if (toggle.Alive() is not { } t)
            return;
        t.SetIsOnWithoutNotify(on);
        t.Interactable = interactable;
    }

    /// <summary>
    /// Redraws each toggle from its stored value and sets whether the player's rank may use it. The
    /// handlers for unite, alliance, counter invade and incognito check rank again themselves, so a
    /// change to a threshold has to be made in both places.
    /// </summary>
    void RefreshCheckboxes()
    {
        var rank = PlayerRank;
        Show(blockChatInvitationsToggle, isBlockingChatInvitations, rank != 0);
        Show(blockIncomingNationMessagesToggle, isBlockingIncomingNationMessages, rank > 1);
        // Incognito does not go through Show, because its availability also depends on timers and
        // techs; UpdateIncognitoTimer works that out.
        incognitoToggle.Alive()?.SetIsOnWithoutNotify(isIncognito);
        UpdateIncognitoTimer();
        Show(blockUniteInvitationsToggle, isBlockingUniteInvitations, rank > 4);
        Show(blockAllianceInvitationsToggle, isBlockingAllianceInvitations, rank > 4);
        Show(counterInvadeToggle, isCounterInvadeEnabled, rank > 1);
        Show(revealTouchedResourcesToggle, Prefs.GetInt(RevealTouchedKey + SessionData.PlayerId, 0) == 1, rank != 0);
        // A live overlay's own state wins, and Prefs are read only when there is none. With
        // nothing stored, the grid and water lines default to off and the mountain lines to on.
        var grid = TileGridOverlay.Instance;
        Show(showGridToggle, grid?.showGrid ?? Prefs.GetInt(TileGridOverlay.PrefKeyGrid, 0) == 1, true);
        Show(showGridMountainsToggle, grid?.showGridMountains ?? Prefs.GetInt(TileGridOverlay.PrefKeyMountains, 1) == 1, true);
        Show(showGridWaterToggle, grid?.showGridWater ?? Prefs.GetInt(TileGridOverlay.PrefKeyWater, 0) == 1, true);
    }

    // The world's values: stored, and shown without running the toggles' handlers.

    public virtual void SetBlockChatInvitations(bool on)
    {
        isBlockingChatInvitations = on;
        blockChatInvitationsToggle.Alive()?.SetIsOnWithoutNotify(on);
    }

    public virtual void SetBlockIncomingMessages(bool on)
    {
        isBlockingIncomingNationMessages = on;
        blockIncomingNationMessagesToggle.Alive()?.SetIsOnWithoutNotify(on);
    }

    public virtual void SetBlockUniteInvitations(bool on)
    {
        isBlockingUniteInvitations = on;
        blockUniteInvitationsToggle.Alive()?.SetIsOnWithoutNotify(on);
    }

    public virtual void SetBlockAllianceInvitations(bool on)
    {
        isBlockingAllianceInvitations = on;
        blockAllianceInvitationsToggle.Alive()?.SetIsOnWithoutNotify(on);
    }

    public virtual void SetCounterInvade(bool on)
    {
        isCounterInvadeEnabled = on;
        counterInvadeToggle.Alive()?.SetIsOnWithoutNotify(on);
    }

    public virtual void SetJoinPassword(string? password)
    {
        // Null leaves the current password as it is, whereas an empty string is a real value and
        // replaces it.
        if (password is null)
            return;
        nationPassword = password;
        RefreshPassword();
    }

    /// <summary>
    /// Turns the world's Unix-second timestamps into end times on the panel's own clock. Incognito
    /// switched on 1,800 seconds ago leaves 7,200 - 1,800 = 5,400 seconds of hold, and one switched
    /// on three hours ago leaves 0. An onAt below 1 means no known start, so no hold is set.
    /// </summary>
    public virtual void SetIncognito(bool on, long onAt, long blockedUntil)
    {
        var now = UnixNow;
        isIncognito = on;
        // The lock counts only while incognito is off: a blockedUntil 600 seconds ahead ends the
        // lock at Now + 600, and a past one clears it.
        _incognitoLockEndsAt = !on && blockedUntil > now ? Now + (blockedUntil - now) : 0;
        incognitoToggle.Alive()?.SetIsOnWithoutNotify(on);
        ApplyIncognitoToOwnMap(on);
        _incognitoHoldEndsAt = on && onAt >= 1 ? Now + Math.Max(0, IncognitoHoldSeconds - (now - onAt)) : 0;
        UpdateIncognitoTimer();
    }

    // The player's own changes.

    void OnBlockChatToggled(bool value)
    {
        // The old value is captured before the field changes, because the restore step runs after
        // the reply, when the field already holds the new one. Restoring goes through the Set
        // method, which does not notify, so undoing a change cannot start another write.
        var previous = isBlockingChatInvitations;
        isBlockingChatInvitations = value;
        _ = PushFlag(ServerServiceLocator.Service.SetBlockChatInvitationsAsync, value, "[Settings] Failed to save block chat invitations to server.",
            () => SetBlockChatInvitations(previous));
    }

    /// <summary>
    /// This flag has no server call of its own here: it is saved along with the nation's stats, and
    /// there is no restore step.
    /// </summary>
    void OnBlockIncomingNationMessagesToggled(bool value)
    {
        isBlockingIncomingNationMessages = value;
        _ = TerritoryManager.Instance?.SaveStatsNow();
    }

    void OnBlockUniteInvitationsToggled(bool value)
    {
        // By the time the handler runs the toggle already shows the new state, so a refusal must
        // set it back from the flag, which has not changed yet.
        if (PlayerRank <= (int)NationRank.General)
        {
            blockUniteInvitationsToggle.Alive()?.SetIsOnWithoutNotify(isBlockingUniteInvitations);
            return;
        }
        var previous = isBlockingUniteInvitations;
        isBlockingUniteInvitations = value;
        _ = PushFlag(ServerServiceLocator.Service.SetBlockUniteInvitationsAsync, value, "[Settings] Failed to save block unite invitations to server.",
            () => SetBlockUniteInvitations(previous));
    }

    void OnBlockAllianceInvitationsToggled(bool value)
    {
        if (PlayerRank <= (int)NationRank.General)
        {
            blockAllianceInvitationsToggle.Alive()?.SetIsOnWithoutNotify(isBlockingAllianceInvitations);
            return;
        }
        var previous = isBlockingAllianceInvitations;
        isBlockingAllianceInvitations = value;
        _ = PushFlag(ServerServiceLocator.Service.SetBlockAllianceInvitationsAsync, value, "[Settings] Failed to save block alliance invitations to server.",
            () => SetBlockAllianceInvitations(previous));
    }

    void OnCounterInvadeToggled(bool value)
    {
        // Warriors and below are refused; this matches the rank test that RefreshCheckboxes uses
        // to enable the toggle only loosely coupled by number, so keep the two in agreement.
        if (PlayerRank <= (int)NationRank.Warrior)
        {
            counterInvadeToggle.Alive()?.SetIsOnWithoutNotify(isCounterInvadeEnabled);
            return;
        }
        var previous = isCounterInvadeEnabled;
        isCounterInvadeEnabled = value;
        _ = PushFlag(ServerServiceLocator.Service.SetCounterInvadeAsync, value, "[Settings] Failed to save counter invade to server.",
            () => SetCounterInvade(previous));
    }

    /// <summary>
    /// One toggle's write. A refusal or a lost request puts the toggle and its flag back, so the tab never shows a
    /// setting the world does not hold.
    /// </summary>
    static async Task PushFlag(Func<string?, bool, Task<bool>> write, bool value, string warning, Action restore)
    {
        // Without a login or world id nothing is sent, and the method returns with neither a
        // warning nor a restore, so the local change stays.
        if (!CanWrite)
            return;
        bool ok;
        try
        {
            ok = await write(SessionData.WorldId, value);
        }
        catch (Exception e)
        {
            Log.Warning("[Settings] " + e.Message);
            // An exception is treated like a refusal. The handlers discard the returned task, so
            // an exception that escaped here would reach none of them and the restore would be
            // skipped.
            ok = false;
        }
        if (ok)
            return;
        Log.Warning(warning);
        restore();
    }

    /// <summary>
    /// Writes the same per-player key that WireToggles reads, so the choice comes back the next
    /// time the panel is wired.
    /// </summary>
    void OnRevealTouchedResourcesToggled(bool value)
    {
        ResourceTouchOverlay.Instance?.SetVisible(value);
        Prefs.SetInt(RevealTouchedKey + SessionData.PlayerId, value ? 1 : 0);
        Prefs.Save();
    }

    static void OnShowGridToggled(bool value) => SetGrid(TileGridOverlay.PrefKeyGrid, value, (g, v) => g.ShowGrid = v);

    static void OnShowGridMountainsToggled(bool value) => SetGrid(TileGridOverlay.PrefKeyMountains, value, (g, v) => g.ShowGridMountains = v);

    static void OnShowGridWaterToggled(bool value) => SetGrid(TileGridOverlay.PrefKeyWater, value, (g, v) => g.ShowGridWater = v);

    /// <summary>
    /// With a live overlay the value goes to its property and this method writes no preference.
    /// Without one the preference is stored, which is also where RefreshCheckboxes looks when no
    /// overlay exists.
    /// </summary>
    static void SetGrid(string key, bool value, Action<TileGridOverlay, bool> set)
    {
        if (TileGridOverlay.Instance is { } grid)
        {
            set(grid, value);
            return;
        }
        Prefs.SetInt(key, value ? 1 : 0);
    }

    // Incognito.

    public static bool HasIncognitoTech()
    {
        // While no tech database is loaded the answer is no, so incognito cannot be turned on yet.
        if (TechStatIntegration.Live?.techDatabase is not { } db)
            return false;
        // An id the database returns null for fails the pattern and simply does not count.
        return IncognitoTechIDs.Any(id => db.GetTech(id) is { isResearched: true });
    }

    /// <summary>
    /// The two directions have different conditions. Turning off waits only for the hold to run out
    /// and needs no tech; turning on needs the server's lock to be over and a researched tech. With
    /// 10 minutes of hold left the answer is false even for a Sovereign.
    /// </summary>
    public bool CanToggleIncognito()
    {
        if (PlayerRank <= (int)NationRank.General)
            return false;
        return isIncognito ? incognitoCooldownRemaining <= 0 : incognitoLockRemaining <= 0 && HasIncognitoTech();
    }

    void OnIncognitoToggled(bool value)
    {
        if (PlayerRank < (int)NationRank.CoSovereign)
        {
            Log.Info("[Settings] Insufficient rank for incognito. Requires Co-Sovereign or above.");
            incognitoToggle.Alive()?.SetIsOnWithoutNotify(isIncognito);
            return;
        }
        // The tech is required only for turning on, so a nation already incognito can still leave
        // it without one.
        if (value && !HasIncognitoTech())
        {
            Log.Info("[Settings] No incognito tech researched. Requires Cloaking Field, Adaptive Camouflage, or Veil of Obscurity.");
            incognitoToggle.Alive()?.SetIsOnWithoutNotify(isIncognito);
            return;
        }
        _ = PushIncognitoToServer(value);
    }

    /// <summary>
    /// Unlike the other flags, isIncognito stays unchanged until the server accepts. Each failure
    /// path therefore only has to show the old flag again, with no previous value to remember.
    /// </summary>
    async Task PushIncognitoToServer(bool enabled)
    {
        if (!CanWrite)
        {
            incognitoToggle.Alive()?.SetIsOnWithoutNotify(isIncognito);
            return;
        }
        (bool success, string? error) reply;
        try
        {
            reply = await ServerServiceLocator.Service.SetIncognitoAsync(SessionData.WorldId, enabled);
        }
        catch (Exception e)
        {
            // A thrown error is folded into the same shape as a refusal, so both are logged and
            // undone by the one branch below.
            reply = (false, e.Message);
        }
        if (!reply.success)
        {
            Log.Info("[Settings] Incognito change rejected: " + (string.IsNullOrEmpty(reply.error) ? "unknown error" : reply.error));
            incognitoToggle.Alive()?.SetIsOnWithoutNotify(isIncognito);
            return;
        }
        isIncognito = enabled;
        ApplyIncognitoToOwnMap(enabled);
        // Turning on starts a full hold from now, and turning off clears it. The lock is not
        // started here; its end time comes from the world through SetIncognito.
        _incognitoHoldEndsAt = enabled ? Now + IncognitoHoldSeconds : 0;
        UpdateIncognitoTimer();
    }

    static void ApplyIncognitoToOwnMap(bool enabled)
    {
        // The session flag is set before the effective colour and emblem are read below, and it is
        // set even when there is no territory manager to repaint.
        SessionData.IsIncognito = enabled;
        if (TerritoryManager.Instance is not { } territory)
            return;
        territory.RepaintPlayerTilesColor(SessionData.EffectiveNationColor, SessionData.EffectiveNationEmblemId, SessionData.EffectiveNationEmblemColor);
        territory.UpdateOwnNationLabel(SessionData.NationName);
    }

    /// <summary>
    /// Checks only the timer that belongs to the current state. Once it runs out, one last update
    /// clears its end time, after which this does nothing until a new timer starts.
    /// </summary>
    void TickIncognito()
    {
        // The timers are end times; the label only needs to follow them while it shows.
        if (isIncognito ? _incognitoHoldEndsAt > 0 : _incognitoLockEndsAt > 0)
            UpdateIncognitoTimer();
    }

    /// <summary>
    /// Minutes are rounded up, so a running timer never reads zero: 1 second gives "0h 1m", 61
    /// seconds give "0h 2m" and 7,200 seconds give "2h 0m".
    /// </summary>
    internal static string IncognitoTime(float seconds)
    {
        var minutes = (int)Math.Ceiling(seconds / 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0}h {1}m", minutes / 60, minutes % 60);
    }

    /// <summary>
    /// Redraws the toggle's label, the separate countdown, and whether the toggle can be used. It
    /// reads isIncognito to pick the timer, so that flag and the end times must be set before it is
    /// called.
    /// </summary>
    void UpdateIncognitoTimer()
    {
        var left = isIncognito ? incognitoCooldownRemaining : incognitoLockRemaining;
        var counting = left > 0;
        // Clearing the finished end time is what stops TickIncognito from calling again, and it
        // happens even when the toggle is missing.
        if (!counting)
        {
            if (isIncognito) _incognitoHoldEndsAt = 0;
            else _incognitoLockEndsAt = 0;
        }
        var time = counting ? IncognitoTime(left) : "";
        if (incognitoToggle.Alive() is not { } toggle)
            return;
        _incognitoToggleLabel ??= toggle.Node.GetInChildren<TextLabel>(true);
        if (_incognitoToggleLabel.Alive() is { } label)
            label.Text = IncognitoLabelBase + (!counting ? "" : isIncognito ? " (can turn off in " + time + ")" : " (can go incognito in " + time + ")");
        // If the countdown text is the very label found inside the toggle, it is skipped;
        // otherwise this would overwrite the caption just written or hide it.
        if (incognitoCountdownText.Alive() is { } countdown && countdown != _incognitoToggleLabel)
        {
            countdown.Node.SetActive(counting);
            if (counting)
                countdown.Text = (isIncognito ? "Can turn off incognito in " : "Can go incognito again in ") + time;
        }
        // Rank and techs are checked afresh here. With no timer running TickIncognito does not
        // call this method, so a newly researched tech shows only at the next refresh.
        var can = CanToggleIncognito();
        toggle.Interactable = can;
        // A group is added when the toggle has none, so that the whole control can be dimmed to
        // half opacity while unavailable.
        _incognitoToggleGroup ??= toggle.Node.Get<CanvasGroup>() ?? toggle.Node.Add<CanvasGroup>();
        _incognitoToggleGroup.Alpha = can ? 1f : 0.5f;
    }

    // The join password.

    void WirePassword()
    {
        if (passwordInput.Alive() is not { } field)
            return;
        field.CharacterLimit = JoinPasswordLimit;
        field.OnEndEdit.AddListener(OnPasswordChanged);
        // Text that changes while the field lacks focus was not typed by the player, so it does
        // not count as an edit.
        field.OnValueChanged.AddListener(_ =>
        {
            if (field.IsFocused)
                _passwordTyped = true;
        });
        CentreFieldTexts(field);
    }

    static void CentreFieldTexts(TextField field)
    {
        if (field.TextComponent is TextLabel text)
            text.Alignment = HorizontalAlign.Center;
        if (field.Placeholder is TextLabel hint)
            hint.Alignment = HorizontalAlign.Center;
    }

    /// <summary>
    /// Shows the stored password without notifying, so the refresh is not taken for typing. Only
    /// ranks above Commander may edit the field.
    /// </summary>
    void RefreshPassword()
    {
        if (passwordInput.Alive() is not { } field)
            return;
        field.CharacterLimit = JoinPasswordLimit;
        field.SetTextWithoutNotify(nationPassword);
        field.Interactable = PlayerRank > (int)NationRank.Commander;
        CentreFieldTexts(field);
        // Rank 0 sees "Hidden" in an empty field, so the hint does not tell them that no password
        // exists.
        if (field.Placeholder is TextLabel hint)
            hint.Text = PlayerRank > 0 ? "No password" : "Hidden";
    }

    void OnPasswordChanged(string newPassword)
    {
        // The flag is read and cleared before any return, so typing from one edit cannot carry
        // over to the next.
        var typed = _passwordTyped;
        _passwordTyped = false;
        var field = passwordInput.Alive();
        // Editing ended without typing: whatever the field shows is replaced by the stored
        // password, and nothing is sent.
        if (!typed)
        {
            if (field is not null && field.Text != nationPassword)
                field.SetTextWithoutNotify(nationPassword ?? "");
            return;
        }
        if (PlayerRank < (int)NationRank.Captain)
        {
            Log.Info("[Settings] Insufficient rank to change password. Requires Captain or above.");
            field?.SetTextWithoutNotify(nationPassword);
            return;
        }
        if (newPassword == nationPassword)
            return;
        var previous = nationPassword;
        // Stored before the request starts, because PushJoinPasswordToServer later compares this
        // field with the password it sent.
        nationPassword = newPassword;
        // The log reveals only whether the password is empty, never its text.
        Log.Info("[Settings] Nation password changed to: " + (newPassword.Length == 0 ? "(empty)" : "****"));
        _ = PushJoinPasswordToServer(newPassword, previous);
    }

    /// <summary>
    /// Sends the password and undoes it on failure if it is still the current one. Say it goes from
    /// "a" to "b" and then to "c" while "b" is in flight: if "b" fails, the field holds "c", so "a"
    /// is not brought back.
    /// </summary>
    async Task PushJoinPasswordToServer(string password, string previous)
    {
        if (!CanWrite)
            return;
        bool ok;
        try
        {
            ok = await ServerServiceLocator.Service.SetJoinPasswordAsync(SessionData.WorldId, password);
        }
        catch (Exception e)
        {
            Log.Warning("[Settings] " + e.Message);
            ok = false;
        }
        if (ok)
            return;
        Log.Warning("[Settings] Failed to save join password to server.");
        // Only when nothing newer was typed or sent meanwhile does the old password come back.
        if (nationPassword == password)
            SetJoinPassword(previous);
    }

    void OnCheckboxesInfoClicked() =>
        StatInfoPanel.Instance?.Show("Nation Options", CheckboxesHelp, StatType.Level, true);

    /// <summary>
    /// The figures and names in this text are typed by hand and must follow the code: the 2 hours
    /// match IncognitoHoldSeconds, the three techs match IncognitoTechIDs, and the first heading
    /// matches the label set in WireToggles.
    /// </summary>
    internal const string CheckboxesHelp =
        "<b>Block Nation Messages In & Out</b>\nBlocks nation messages both ways: other nations can't message you, and you can't message them while it is ticked. Anyone can toggle this for themselves.\n\n" +
        "<b>Incognito</b>\nHides your nation's name and tiles from other players. Requires Co-Sovereign rank or above, plus one of three unlock techs (Cloaking Field, Adaptive Camouflage, or Veil of Obscurity). Once turned on, it must stay on for at least 2 hours before it can be turned off. Orb income does not accrue while incognito is active.\n\n" +
        "<b>Block Unite Invitations</b>\nBlocks unite invitations both ways: other nations can't invite yours, and nobody in yours can send one while it is ticked. Only a Sovereign or Co-Sovereign can tick or untick it, so they decide when invitations go out.\n\n" +
        "<b>Block Alliance Invitations</b>\nBlocks alliance invitations both ways: other nations can't invite yours, and nobody in yours can send one while it is ticked. Only a Sovereign or Co-Sovereign can tick or untick it, so they decide when invitations go out.\n\n" +
        "<b>Counter Invade</b>\nWhen enabled, each attack against you has a chance (20% base, +1% per 10 levels) to trigger an automatic counter-attack against the attacker's nearest tile. Requires Commander rank or above.\n\n" +
        "<b>Migrate Nation</b>\nRelocates your nation to a new spot near where you're looking on the map. Four accuracy tiers trade cost for how close the landing spot is pinned to your screen's center:\n• Base — 100c (free once every 12 hours) — lands within 80 tiles of center\n• Accurate — 200c — within 50 tiles\n• Precise — 500c — within 15 tiles\n• Pinpoint — 1000c — within 3 tiles\nBase through Precise will widen the search outward if the area near your target is too crowded to land. Pinpoint never does — it fails outright instead, so a Pinpoint migration can't quietly drift somewhere far from where you aimed. Migrating a single colony tile requires General rank or above; migrating your entire nation requires Co-Sovereign or above.\n\n" +
        "<b>Suspend Nation / Restore Nation</b>\nSuspend takes your nation off the map until you restore it. Sovereign rank only, and only once every 24 hours. You lose all your tiles, resources and orbs, and with no land your Geographic Efficiency is 0%.\nWhile you're suspended your rebirth countdown is paused — unless you touched an orb in the last 24 hours, in which case it keeps counting down until those 24 hours are up. If it runs out, your rebirth happens the moment you restore.\nRestore puts your nation back on the map as a single tile, near the middle of your screen. It doesn't use up your free migration.\n\n" +
        "<b>Resource History</b>\nHighlights resource tiles your nation has claimed before with a red border, so you can spot ones you've already worked. A personal display setting, available to any non-Civilian rank.";
}
