/*
 * Handles two rank-limited requests that the world must approve: taking the nation off the map and
 * back, and resetting the advances. The click handlers check rank and any wait or cost, ask for
 * confirmation and start a task, which changes the suspension or credits only after the world
 * accepts. A restore has one more step: its tile comes from the reply or a local search, and
 * FinishRestore animates the arrival before clearing the suspension. SessionData.SuspendedAt
 * drives the daily wait, and its visible countdown needs TickSuspendTimer to be called regularly.
 */
using System.Globalization;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.NationOptions;

// Suspending the nation off the map and restoring it as one tile, once a day by the Sovereign; and resetting the
// advances, free once a rebirth cycle.
public partial class SettingsPanel
{
    public int resetAdvancesCost = 500;
    public bool freeResetUsed;
    /// <summary>
    /// The label's font size at the first refresh; 0 means not yet read. Kept because auto-sizing
    /// is switched on afterwards and the limits must stay tied to the starting size.
    /// </summary>
    int _resetAdvancesBaseSize;

    public bool isSuspended;
    public const float suspendCooldown = 86400f;
    int _suspendLabelDesignSize = -1;
    double _nextSuspendTick;

    /// <summary>
    /// Seconds since the last suspension. With none recorded it returns the full cooldown, so
    /// suspending is allowed at once; a device clock behind the recorded time gives 0, not a
    /// negative age.
    /// </summary>
    public float SecondsSinceLastSuspend =>
        SessionData.SuspendedAt < 1 ? suspendCooldown : Math.Max(0, UnixNow - SessionData.SuspendedAt);

    public void RefreshResetAdvancesButton()
    {
        if (resetAdvancesText.Alive() is { } label)
        {
            label.RichText = true;
            if (_resetAdvancesBaseSize == 0)
                _resetAdvancesBaseSize = Math.Max(1, (int)label.FontSize);
            label.Alignment = HorizontalAlign.Center;
            label.VerticalAlignment = VerticalAlign.Middle;
            label.Wrap = true;
            label.AutoSize = true;
            // Half the starting size but at least 8, with ties rounded to even: 21 gives 10.5 and
            // so 10, while 12 gives 6 and is raised to 8.
            label.MinSize = Math.Max(8, (int)Math.Round(_resetAdvancesBaseSize / 2.0, MidpointRounding.ToEven));
            label.MaxSize = _resetAdvancesBaseSize;
            label.LineSpacing = 0.9f;
            label.Text = freeResetUsed ? "Reset Advances\n" + ColoredCredits(resetAdvancesCost) : "Reset Advances";
        }
        if (resetAdvancesButton.Alive() is { } button)
            button.Interactable = PlayerRank > (int)NationRank.General;
    }

    void OnResetAdvancesClicked()
    {
        if (PlayerRank < (int)NationRank.CoSovereign)
        {
            Log.Info("[Settings] Insufficient rank to reset advances. Requires Co-Sovereign or above.");
            return;
        }
        string message;
        if (freeResetUsed)
        {
            // Without a live advances panel the balance is unknown here, so the question is still
            // asked and the world decides.
            if (advancesPanel.Alive() is { } ap && ap.playerCredits < resetAdvancesCost)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Not enough credits. Need {0}, have {1}", resetAdvancesCost, ap.playerCredits));
                return;
            }
            message = string.Format(CultureInfo.InvariantCulture, "Are you sure you want to reset all advances?\nThis will cost {0} credits.", resetAdvancesCost);
        }
        else
            message = "Are you sure you want to reset all advances?\nYou will lose all researched technologies and purchased techs.";
        if (confirmationDialog.Alive() is { } dialog)
            dialog.ShowStandard(message, "Yes", "No", () => _ = ExecuteResetAdvancesAsync(), null);
        else
            ShowConfirmation(message, () => _ = ExecuteResetAdvancesAsync());
    }

    async Task ExecuteResetAdvancesAsync()
    {
        if (string.IsNullOrEmpty(SessionData.WorldId))
            return;
        var reply = await ServerServiceLocator.Service.ResetAdvancesAsync(SessionData.WorldId);
        if (!reply.Success)
        {
            Log.Warning("[Reset Advances] Server rejected: " + reply.ErrorMessage);
            return;
        }
        // Both the free-reset flag and the balance come from the reply; the cost is not subtracted
        // here, so the panel follows what the world charged.
        freeResetUsed = reply.AdvanceResetUsed;
        if (advancesPanel.Alive() is { } ap)
            ap.playerCredits = reply.NewCredits;
        SfxManager.PlaySafe("reset_advances");
        RefreshResetAdvancesButton();
    }

    public void RefreshSuspendButton()
    {
        if (suspendNationButton.Alive() is not { } button)
            return;
        var s = SecondsSinceLastSuspend;
        // Restoring ignores the cooldown, so a suspended nation can come back at any time; only a
        // new suspension has to wait.
        button.Interactable = PlayerRank >= (int)NationRank.Sovereign && (isSuspended || s >= suspendCooldown);
        if (suspendNationText.Alive() is null)
            return;
        if (isSuspended)
            SetSuspendLabel("Restore Nation");
        else if (s >= suspendCooldown)
            SetSuspendLabel("Suspend Nation");
        else
        {
            // Rounded up so that the label does not reach 00:00:00 while the button is still
            // locked. After 80000 seconds 6400 are left, shown as 01:46:40.
            var left = (long)Math.Ceiling(suspendCooldown - s);
            SetSuspendLabel(string.Format(CultureInfo.InvariantCulture, "Suspend Nation\n{0:D2}:{1:D2}:{2:D2}", left / 3600, left / 60 % 60, left % 60));
        }
    }

    void SetSuspendLabel(string text)
    {
        if (suspendNationText.Alive() is not { } label)
            return;
        // Runs once, while the size is still -1, so later calls keep the same limits. A size of 20
        // may shrink to 10, and one of 13 to 6.
        if (_suspendLabelDesignSize < 0)
        {
            _suspendLabelDesignSize = (int)label.FontSize;
            var half = _suspendLabelDesignSize / 2;
            label.AutoSize = true;
            label.MinSize = half < 7 ? 6 : half;
            label.MaxSize = _suspendLabelDesignSize;
        }
        if (label.Text != text)
            label.Text = text;
    }

    void TickSuspendTimer()
    {
        // Ticking goes on for one second past the cooldown so that a last refresh can unlock the
        // button. Unscaled time keeps the once-a-second pace independent of the game's time scale.
        if (isSuspended || SecondsSinceLastSuspend >= suspendCooldown + 1 || Time.UnscaledElapsed < _nextSuspendTick)
            return;
        _nextSuspendTick = Time.UnscaledElapsed + 1;
        RefreshSuspendButton();
    }

    /// <summary>The world's suspension, from the stats or its push; also kept in the session.</summary>
    public virtual void SetSuspendState(bool suspended, long suspendedAt)
    {
        isSuspended = suspended;
        // Stored before the refresh, because the button's wait is worked out from this value.
        SessionData.SuspendedAt = suspendedAt;
        RefreshSuspendButton();
    }

    void OnSuspendNationClicked()
    {
        if (PlayerRank < (int)NationRank.Sovereign)
        {
            Log.Info("[Settings] Insufficient rank to suspend. Requires Sovereign.");
            return;
        }
        // Tested before the cooldown, since a suspended nation is asking to restore and has no
        // wait.
        if (isSuspended)
        {
            ShowConfirmation("Restore your nation to the map? You will be placed at a new location with a single tile.", () => _ = ExecuteRestore());
            return;
        }
        if (SecondsSinceLastSuspend < suspendCooldown)
        {
            Log.Info("[Settings] Suspend cooldown not met.");
            return;
        }
        confirmationDialog.Alive()?.ShowStandard(
            "Suspend your nation?\nIt leaves the map and you lose your land, resources and orbs until you restore it. You can only do this once a day.",
            "Yes", "No", () => _ = ExecuteSuspend(), null);
    }

    async Task ExecuteSuspend()
    {
        // Must come before nationHoldsOrb is cleared below, or the orb clock would not restart.
        if (nationHoldsOrb)
        {
            secondsSinceLastOrbTouch = 0;
            Log.Info("[Suspend] Nation was holding orb — 24h rebirth decay grace period starts.");
        }
        var reply = await ServerServiceLocator.Service.SuspendNationAsync(SessionData.WorldId);
        if (!reply.Success)
        {
            Log.Warning("[Suspend] Server rejected suspend: " + reply.ErrorMessage);
            return;
        }
        // The tiles are animated away before the flags change; with no territory manager the state
        // is updated straight away.
        if (TerritoryManager.Instance is { } territory)
            await RunRoutine(territory, done => territory.SuspendNationAnimated(done));
        isSuspended = true;
        SessionData.Suspended = true;
        SessionData.SuspendedAt = UnixNow;
        nationTileCount = 0;
        nationHoldsOrb = false;
        SetTotalLand(0);
        Log.Info("[Suspend] Nation suspended — all tiles removed.");
        RefreshDisplay();
    }

    /// <summary>
    /// Changes the land figure the stats start from and recalculates at once; without a live
    /// calculator or its defaults it does nothing.
    /// </summary>
    void SetTotalLand(int tiles)
    {
        if (TechStatIntegration.Live is not { statDefaults: { } defaults } calculator)
            return;
        defaults.totalLand = tiles;
        calculator.RecalculateAllStats(NationLevel);
    }

    async Task ExecuteRestore()
    {
        if (TerritoryManager.Instance is not { } territory)
        {
            SayRestoreProblem("Couldn't restore — the map isn't ready yet. Try again in a moment.");
            return;
        }
        // The tile at the screen centre goes to the world as the wished-for place, so a restore
        // needs a camera as well as a map.
        if (!TryGetScreenCenterTile(territory, out var aim))
        {
            SayRestoreProblem("Couldn't restore — no camera to aim from. Try again in a moment.");
            return;
        }
        var reply = await ServerServiceLocator.Service.RestoreNationAsync(SessionData.WorldId, aim.X, aim.Y);
        if (!reply.Success)
        {
            SayRestoreProblem(string.IsNullOrEmpty(reply.ErrorMessage) ? "Couldn't restore your nation. Try again." : reply.ErrorMessage);
            return;
        }
        // The world may accept the restore and pick the tile itself. If it accepts without
        // placing, a tile is searched for here, and a negative X means none was found.
        if (reply.Placed)
        {
            await FinishRestore(territory, new Vector2Int(reply.X, reply.Y), serverApplied: true);
            return;
        }
        var target = FindMigrationTarget(migrationSearchRadius, allowWidening: true);
        if (target.X < 0)
        {
            SayRestoreProblem("No valid restore tile found. Pan the camera to an open area and try again.");
            return;
        }
        await FinishRestore(territory, target, serverApplied: false);
    }

    static void SayRestoreProblem(string text)
    {
        Log.Warning("[Suspend] " + text);
        SayInChat(text);
    }

    /// <summary>
    /// Ends the suspension once the move has been tried. serverApplied tells whether the world has
    /// already placed the nation on this tile.
    /// </summary>
    async Task FinishRestore(TerritoryManager territory, Vector2Int target, bool serverApplied)
    {
        var taken = false;
        await RunRoutine(territory, done => territory.MigrateEntireNationAnimated(target, ok =>
        {
            taken = ok;
            done();
        }, serverApplied));
        // On a refusal the territory is requested afresh. If the world already placed the nation,
        // the restore still completes to match it; otherwise the nation stays suspended and the
        // player can try again.
        if (!taken)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Suspend] Restore target {0} rejected by TerritoryManager.", target));
            territory.RequestOwnTerritoryRefresh(-1, -1);
            if (!serverApplied)
                return;
        }
        isSuspended = false;
        SessionData.Suspended = false;
        nationTileCount = 1;
        SnapCameraToTile(target, territory);
        SetTotalLand(1);
        // A nation already at its unlock level starts or resumes its rebirth countdown on its
        // return.
        CheckCountdownActivation();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Suspend] Nation restored at {0}.", target));
        RefreshDisplay();
    }
}
