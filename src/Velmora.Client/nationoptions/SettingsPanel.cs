using Velmora.Engine.Scene;

namespace Velmora.Client.NationOptions;

// [Unbuilt] The nation options tab is built with nation options; here is only what the socket link calls. The setters
// store a setting and set its toggle without running the toggle's change handler. Times are Unix seconds.
public class SettingsPanel : Behaviour
{
    /// <summary>Seconds between free migrations.</summary>
    public float freeMigrationInterval;

    /// <summary>The rebirth countdown now (negative before the server sent one), its starting value, and its drain.</summary>
    public float currentCountdown = -1, startingCountdown, drainRatePerDay;
    public bool countdownActive;

    /// <summary>The nation turns away chat invitations and direct messages.</summary>
    public bool isBlockingChatInvitations;

    /// <summary>The nation turns away alliance invitations.</summary>
    public bool isBlockingAllianceInvitations;

    // The rebirth and options state the stats load hands over and the stats save reads.
    public int currentRebirthCount;
    public float serverDrainRatePerDay;
    public int bonusCountdownFromTechs;
    public float secondsSinceLastRebirth;
    public bool freeResetUsed;
    public bool isBlockingIncomingNationMessages;

    /// <summary>The nation refuses unite invitations; the ally cards show "Blocked" then.</summary>
    public bool isBlockingUniteInvitations;

    /// <summary>Applies a rebirth the server ran during a stats save.</summary>
    public virtual void ApplyAutoRebirth(int newLevel, int newRebirthCount, string? newTechIds, int spawnX, int spawnY, int newCredits,
        int rebirthCreditsAwarded, int newXp)
    { }

    public virtual void RefreshDisplay() { }

    public virtual void SetBlockChatInvitations(bool on) { }

    public virtual void SetBlockIncomingMessages(bool on) { }

    public virtual void SetIncognito(bool on, long onAt, long blockedUntil) { }

    public virtual void SetBlockUniteInvitations(bool on) { }

    public virtual void SetBlockAllianceInvitations(bool on) { }

    public virtual void SetCounterInvade(bool on) { }

    /// <summary>A null password is ignored.</summary>
    public virtual void SetJoinPassword(string? password) { }

    public virtual void SetSuspendState(bool suspended, long suspendedAt) { }

    public virtual void SetMigrationCooldown(float secondsRemaining) { }

    /// <summary>Takes the rebirth countdown the server now holds (after a crest's Rebirth was given).</summary>
    public virtual void UpdateCountdownFromServer(float countdown) => currentCountdown = countdown;
}
