/*
 * Tracks how near the nation is to a rebirth and carries one out. Below the unlock level the bar
 * shows progress; at or above it a countdown starts, and the refresh that draws the bar also
 * settles isCountdownActive, which the force button, help text and countdown updates read. A
 * confirmed click or a spent countdown goes to RunRebirth, while a rebirth reported with a stats
 * save enters at ApplyAutoRebirth. Both world paths take over the new level and count, end the
 * countdown, reset the advances, recalculate the stats and then move the nation.
 */
using System.Globalization;
using System.Text;
using Velmora.Client.Actions;
using Velmora.Client.Advances;
using Velmora.Client.Economy;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Rebirth;
using Velmora.Rules.Stats;

namespace Velmora.Client.NationOptions;

// The rebirth section: the bar that shows the way to the threshold or the draining countdown, its help, Force
// Rebirth, and the rebirths the world runs when asked or during a stats save.
public partial class SettingsPanel
{
    /// <summary>
    /// Fallbacks for a missing rebirthConfig. With no level config either, the unlock level runs
    /// from 101 to 151: 101 plus a bonus capped at 50.
    /// </summary>
    const int DefaultRebirthLevel = 101, DefaultRebirthCap = 50, DefaultStartingCountdown = 1000;
    /// <summary>
    /// Both are in seconds: 604800 is seven days, and NoRebirthYet is larger, so a nation with no
    /// recorded rebirth already meets the default cooldown.
    /// </summary>
    const float DefaultForceCooldown = 604800f, NoRebirthYet = 999999f;
    /// <summary>
    /// Added to the stats panel's earned XP when ApplyAutoRebirthAsync applies a rebirth;
    /// RunRebirth makes no such call.
    /// </summary>
    const int ServerRebirthXpEarned = 30000;

    public Node? rebirthSection;
    public TextLabel? rebirthInfoText;
    public Slider? rebirthProgressBar;
    public TextLabel? rebirthProgressText;
    public Button? rebirthInfoButton;
    public Image? rebirthBarFillImage;
    public Sprite? progressBarSprite, countdownBarSprite;
    public Image? rebirthOverlayImage;
    public Sprite? progressOverlaySprite, countdownOverlaySprite;
    public Button? forceRebirthButton;
    public TextLabel? forceRebirthText;
    public Color countdownTextColor = new(1, 0.84f, 0, 1);
    public Color progressTextColor = new(1, 1, 1, 1);

    /// <summary>
    /// Raises both the unlock level and the reset level by one per rebirth, up to the cap. The
    /// world paths replace it with the world's count and do not add one here.
    /// </summary>
    public int currentRebirthCount;
    public float serverDrainRatePerDay;

    /// <summary>The rebirth countdown in points; negative while it is not running.</summary>
    public float currentCountdown = -1;

    /// <summary>
    /// Handed to the config by GetStartingCountdown, so RunRebirth takes it from the reply before
    /// the next countdown can start; without a config it has no effect.
    /// </summary>
    public int bonusCountdownFromTechs;
    public float secondsSinceLastRebirth = NoRebirthYet;
    public int nationTileCount = 1;
    public bool nationHoldsOrb;
    public float secondsSinceLastOrbTouch = NoRebirthYet;
    /// <summary>
    /// RefreshRebirthDisplay works this out again from level and countdown, so a value set
    /// elsewhere lasts only until the next refresh.
    /// </summary>
    public bool isCountdownActive;

    /// <summary>
    /// True from just before RunRebirth sends its request until the spawn move has finished. The
    /// on-device path does not use it.
    /// </summary>
    bool _rebirthRunning;

    public bool IsCountdownActive => isCountdownActive;

    /// <summary>
    /// Without a live advances panel the level counts as 1, far below the default unlock level of
    /// 101, so no countdown starts by default.
    /// </summary>
    int NationLevel => advancesPanel.Alive()?.playerLevel ?? 1;

    float ForceRebirthCooldown => rebirthConfig?.forceRebirthCooldown ?? DefaultForceCooldown;

    public int GetRebirthUnlockLevel()
    {
        // The config takes precedence over the level config's cap. With neither, 3 rebirths give
        // 101 + 3 = 104, 80 give 101 + 50 = 151, and a negative count is clamped to 0 and gives
        // 101.
        if (rebirthConfig is { } rules)
            return rules.baseRebirthLevel + Math.Clamp(currentRebirthCount, 0, rules.maxRebirthBonus);
        var cap = levelConfig.Alive()?.maxRebirthBonus ?? DefaultRebirthCap;
        return DefaultRebirthLevel + Math.Clamp(currentRebirthCount, 0, cap);
    }

    public int GetStartingCountdown() => rebirthConfig?.GetStartingCountdown(bonusCountdownFromTechs) ?? DefaultStartingCountdown;

    /// <summary>
    /// Starts the countdown without redrawing the bar; FinishRestore calls it once the nation is
    /// back on the map.
    /// </summary>
    public void CheckCountdownActivation()
    {
        if (isCountdownActive || NationLevel < GetRebirthUnlockLevel())
            return;
        // A value of 0 or more is a countdown already begun, so it resumes from there and is not
        // refilled.
        if (currentCountdown < 0)
            ActivateCountdown();
        isCountdownActive = true;
    }

    /// <summary>
    /// Fills the countdown but leaves isCountdownActive alone, so the caller must set it
    /// afterwards.
    /// </summary>
    void ActivateCountdown()
    {
        currentCountdown = GetStartingCountdown();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Rebirth] Countdown activated! Starting at {0}. ", currentCountdown)
            + string.Format(CultureInfo.InvariantCulture, "Threshold: level {0}", GetRebirthUnlockLevel()));
    }

    void WireRebirth()
    {
        rebirthInfoButton.Alive()?.OnClick.AddListener(OnRebirthInfoClicked);
        checkboxesInfoButton.Alive()?.OnClick.AddListener(OnCheckboxesInfoClicked);
    }

    public void RefreshRebirthDisplayPublic()
    {
        // Order matters: the display refresh settles isCountdownActive, which decides whether the
        // force button is shown.
        RefreshRebirthDisplay();
        RefreshForceRebirthButton();
    }

    /// <summary>
    /// More than a redraw, since it can start a countdown. After a rebirth the new level must be in
    /// the advances panel before this runs, or the old level would start a fresh countdown at once.
    /// </summary>
    public void RefreshRebirthDisplay()
    {
        var level = NationLevel;
        var unlock = GetRebirthUnlockLevel();
        // A level that falls below the unlock level turns the countdown off but keeps its points.
        // With unlock 101, 640 points left at level 103 are still 640 after a drop to level 100,
        // and climbing back resumes from there.
        isCountdownActive = level >= unlock && currentCountdown >= 0;
        if (level >= unlock && currentCountdown < 0)
        {
            ActivateCountdown();
            isCountdownActive = true;
        }
        var bar = rebirthProgressBar.Alive();
        if (isCountdownActive)
        {
            SetBarLook(countdownBarSprite, countdownOverlaySprite);
            SetText(rebirthInfoText, "Rebirth Countdown");
            if (bar is not null)
            {
                bar.MinValue = 0;
                bar.MaxValue = GetStartingCountdown();
                // Set without notifying, so that drawing the value does not reach the slider's
                // listeners as a change.
                bar.SetValueWithoutNotify(Math.Max(0, currentCountdown));
                bar.Interactable = false;
            }
            SetBarText(RebirthConfig.GetDisplayCountdown(currentCountdown).ToString(CultureInfo.InvariantCulture), countdownTextColor);
            return;
        }
        SetBarLook(progressBarSprite, progressOverlaySprite);
        SetText(rebirthInfoText, level < unlock ? string.Format(CultureInfo.InvariantCulture, "Rebirth will be possible at level {0}", unlock)
            : "Rebirth is available!");
        // Capped at the unlock level so the fill cannot pass the end of the bar. Level 40 with
        // unlock 101 reads "40 / 101".
        var shown = Math.Min(level, unlock);
        if (bar is not null)
        {
            bar.MinValue = 0;
            bar.MaxValue = unlock;
            bar.SetValueWithoutNotify(shown);
            bar.Interactable = false;
        }
        SetBarText(string.Format(CultureInfo.InvariantCulture, "{0} / {1}", shown, unlock), progressTextColor);
    }

    void SetBarLook(Sprite? fill, Sprite? overlay)
    {
        // A missing sprite leaves the image as it was, so a panel lacking one look keeps showing
        // the other mode's.
        if (rebirthBarFillImage.Alive() is { } image && fill is not null)
            image.Sprite = fill;
        if (rebirthOverlayImage.Alive() is { } frame && overlay is not null)
            frame.Sprite = overlay;
    }

    void SetBarText(string text, Color color)
    {
        if (rebirthProgressText.Alive() is not { } label)
            return;
        label.Text = text;
        label.Color = color;
    }

    static void SetText(TextLabel? label, string text)
    {
        if (label.Alive() is { } l)
            l.Text = text;
    }

    /// <summary>
    /// Reads isCountdownActive as it stands, so call it after RefreshRebirthDisplay. The button is
    /// hidden while no countdown runs, and the cooldown and rank decide whether a shown one can be
    /// pressed.
    /// </summary>
    public void RefreshForceRebirthButton()
    {
        if (forceRebirthButton.Alive() is not { } button)
            return;
        button.Node.SetActive(isCountdownActive);
        if (!isCountdownActive)
            return;
        button.Interactable = secondsSinceLastRebirth >= ForceRebirthCooldown && PlayerRank >= (int)NationRank.CoSovereign;
        SetText(forceRebirthText, "Force Rebirth");
    }

    void OnForceRebirthClicked()
    {
        // The rank is tested again at the click, since it may have changed after the last refresh.
        // The cooldown is held by the button's Interactable state.
        if (PlayerRank < (int)NationRank.CoSovereign)
        {
            Log.Info("[Settings] Insufficient rank to force rebirth. Requires Co-Sovereign or above.");
            return;
        }
        Log.Info("[Rebirth] Force Rebirth button clicked!");
        var name = membersPanel.Alive()?.GetNationName() ?? "our nation";
        ShowConfirmation("In grip of revolution, our nation will plunge back to the primitive era. Our Rebirth will also make " + RichText.Escape(name)
            + " capable of advancing more rapidly, and reaching higher levels in the future. Are you sure you want to do this?",
            () => _ = RunRebirth(forced: true));
    }

    /// <summary>The decay clock found the countdown at 0.</summary>
    public void TriggerNaturalRebirth() => _ = RunRebirth(forced: false);

    /// <summary>Takes the world's countdown; one at or below 0 while it runs starts the rebirth.</summary>
    public virtual void UpdateCountdownFromServer(float newCountdown)
    {
        currentCountdown = newCountdown;
        // Only a running countdown ends in a rebirth here. If the level has reached the unlock
        // level while it is not running, a 0 is switched on by the refresh below, and a negative
        // value makes that refresh start a full countdown.
        if (newCountdown <= 0 && isCountdownActive)
        {
            currentCountdown = 0;
            _ = RunRebirth(forced: false);
            return;
        }
        RefreshRebirthDisplay();
        RefreshForceRebirthButton();
    }

    /// <summary>Not called by the game: the tile count and orb follow suspend and restore.</summary>
    public void UpdateNationState(int tileCount, bool holdsOrb)
    {
        nationTileCount = tileCount;
        // The orb clock restarts only when the orb is newly gained; repeated calls while it is
        // held do not touch it.
        if (holdsOrb && !nationHoldsOrb)
            secondsSinceLastOrbTouch = 0;
        nationHoldsOrb = holdsOrb;
    }

    void OnRebirthInfoClicked()
    {
        if (StatInfoPanel.Instance is not { } popUp)
            return;
        popUp.Show("Rebirth", RebirthHelpText(), StatType.Level, true);
    }

    /// <summary>
    /// The figures in the opening paragraphs, such as +3 per dollar, 2000 and 7 days, are fixed
    /// text. Only the lines from the rebirth count on follow the config and current state, so a
    /// change of rules means editing the wording too.
    /// </summary>
    internal string RebirthHelpText()
    {
        var level = NationLevel;
        var unlock = GetRebirthUnlockLevel();
        var text = new StringBuilder();
        text.Append("Rebirth resets your nation to a lower level but grants permanent bonuses.\n\n");
        text.Append("Decay only begins once your level passes your rebirth threshold, and speeds up the higher above it you climb — with a further speed-up at level 200 and again at level 300.\n\n");
        text.Append("Cashing in orb winnings pushes your countdown back up: +3 countdown per whole dollar cashed. Researching Rebirth Bonus techs raises the starting countdown you get on your next cycle (up to 2000).\n\n");
        text.Append("Rebirthing grants credits and two permanent, stacking benefits: next cycle's threshold level and reset level both rise, meaning decay starts later and you land higher after each rebirth.\n\n");
        text.Append("If you'd rather not wait, Force Rebirth unlocks 7 days after your last rebirth.\n\n");
        // One above the count, held to the config's cap: 3 rebirths give level 4, and 70 with a
        // cap of 50 give 51. A negative count gives 1. Without a config no cap applies.
        var resetLevel = rebirthConfig is { } rules
            ? (currentRebirthCount < 0 ? 1 : Math.Min(currentRebirthCount, rules.maxRebirthBonus) + 1)
            : currentRebirthCount + 1;
        text.Append(CultureInfo.InvariantCulture, $"Current rebirth count: {currentRebirthCount}\n");
        text.Append(CultureInfo.InvariantCulture, $"Rebirth threshold: Level {unlock}\n");
        text.Append(CultureInfo.InvariantCulture, $"Reset level after rebirth: {resetLevel}\n");
        if (isCountdownActive)
        {
            text.Append(CultureInfo.InvariantCulture, $"\nCountdown: {RebirthConfig.GetDisplayCountdown(currentCountdown)} / {GetStartingCountdown()}\n");
            var perDay = rebirthConfig?.GetDecayPerDay(level, currentRebirthCount) ?? 0f;
            text.Append(string.Format(CultureInfo.InvariantCulture, "Decay rate: {0:F1} per day", perDay));
            if (rebirthConfig is { } config && config.GetTierMultiplier(level) > 1)
                text.Append(string.Format(CultureInfo.InvariantCulture, " ({0:F1}x multiplier active!)", config.GetTierMultiplier(level)));
            text.Append('\n');
            // Seconds become hours: with a cooldown of 604800 and 345600 elapsed, 259200 / 3600
            // shows as "72.0 hours".
            text.Append(secondsSinceLastRebirth >= ForceRebirthCooldown ? "Force Rebirth is available!"
                : string.Format(CultureInfo.InvariantCulture, "Force Rebirth available in {0:F1} hours", (ForceRebirthCooldown - secondsSinceLastRebirth) / 3600f));
        }
        else
            text.Append(unlock - level < 1 ? "You are eligible to rebirth!" : string.Format(CultureInfo.InvariantCulture, "Levels until countdown: {0}", unlock - level));
        return text.ToString();
    }

    /// <summary>
    /// A rebirth the player asked for or the countdown brought: through the world when the session is in one, else on
    /// this device. It runs as a task so that closing the panel mid-way does not cut it short.
    /// </summary>
    async Task RunRebirth(bool forced)
    {
        // With no nation or world id there is no world to ask, so the rebirth is applied here at
        // once. The forced flag matters only on this path, as the request does not carry it.
        if (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
        {
            ExecuteRebirth(forced);
            return;
        }
        // A second ask while the first is out is the same rebirth; the world runs it once either way.
        if (_rebirthRunning)
            return;
        // Set before the await, because other calls can arrive while the reply is out. The finally
        // clears it after a refusal or exception too; otherwise no later rebirth could be sent.
        _rebirthRunning = true;
        try
        {
            var reply = await ServerServiceLocator.Service.ExecuteRebirthAsync(SessionData.WorldId);
            if (!reply.Success)
            {
                Log.Warning("[Rebirth] Server ExecuteRebirth failed: " + reply.ErrorMessage);
                return;
            }
            currentRebirthCount = reply.NewRebirthCount;
            bonusCountdownFromTechs = reply.BonusCountdownFromTechs;
            SessionData.HasRebirthed = true;
            SessionData.IsNewPlayer = false;
            if (advancesPanel.Alive() is { } ap)
            {
                ap.playerLevel = ap.confirmedLevel = reply.NewLevel;
                ap.playerCycleXP = 0;
                ap.playerCurrentLevelXP = reply.NewXP;
                ap.playerRebirthCount = reply.NewRebirthCount;
                // NewCredits is the whole balance, so the award is not added to it again; the
                // award only feeds the running total below.
                ap.playerCredits = reply.NewCredits;
                if (reply.RebirthCreditsAwarded > 0)
                    ap.rebirthCreditsEarned += reply.RebirthCreditsAwarded;
            }
            EndCountdown();
            // Here the world's list decides everything: all the reset types are cleared, Permanent
            // included, and each listed tech is marked researched.
            ResetAdvancesForRebirth(reply.NewTechIds, reply.NewLevel, reply.NewRebirthCount, keepPermanent: false, onlyRebirthBonus: false);
            TechStatIntegration.Live?.RecalculateAllStats(reply.NewLevel);
            AfterRebirthReset();
            // Awaited inside the try, so the running flag stays set until the nation has been
            // moved.
            await MoveToRebirthSpawn(reply.SpawnX, reply.SpawnY, reply.NewLevel, warnWhenNone: true);
            RefreshDisplay();
            MapPushEnforcer.Instance?.CheckAndEnforce();
        }
        finally
        {
            _rebirthRunning = false;
        }
    }

    /// <summary>Applies a rebirth the world ran during a stats save.</summary>
    public virtual void ApplyAutoRebirth(int newLevel, int newRebirthCount, string? newTechIds, int spawnX, int spawnY, int newCredits,
        int rebirthCreditsAwarded, int newXp) =>
        _ = ApplyAutoRebirthAsync(newLevel, newRebirthCount, newTechIds, spawnX, spawnY, newCredits, rebirthCreditsAwarded, newXp);

    /// <summary>
    /// Follows RunRebirth's steps with values already received, so it sends no request. It differs
    /// in details: a credit balance of 0 is not taken over, Permanent techs are kept, and a missing
    /// spawn tile is not logged.
    /// </summary>
    async Task ApplyAutoRebirthAsync(int newLevel, int newRebirthCount, string? newTechIds, int spawnX, int spawnY, int newCredits,
        int rebirthCreditsAwarded, int newXp)
    {
        EndCountdown();
        currentRebirthCount = newRebirthCount;
        if (advancesPanel.Alive() is { } ap)
        {
            ap.playerCycleXP = 0;
            ap.playerLevel = ap.confirmedLevel = newLevel;
            ap.playerCurrentLevelXP = newXp;
            ap.playerRebirthCount = newRebirthCount;
            if (newCredits > 0)
                ap.playerCredits = newCredits;
            if (rebirthCreditsAwarded > 0)
                ap.rebirthCreditsEarned += rebirthCreditsAwarded;
        }
        StatsPanel.Instance?.AddXPEarned(ServerRebirthXpEarned);
        ResetAdvancesForRebirth(newTechIds, newLevel, newRebirthCount, keepPermanent: true, onlyRebirthBonus: true);
        TechStatIntegration.Live?.RecalculateAllStats(newLevel);
        AfterRebirthReset();
        await MoveToRebirthSpawn(spawnX, spawnY, newLevel, warnWhenNone: false);
        RefreshDisplay();
        MapPushEnforcer.Instance?.CheckAndEnforce();
    }

    /// <summary>
    /// Closes the cycle for both world paths: -1 marks the countdown as not running, the zeroed
    /// clock starts the force-rebirth wait, and the free advance reset becomes available again.
    /// </summary>
    void EndCountdown()
    {
        isCountdownActive = false;
        currentCountdown = -1;
        secondsSinceLastRebirth = 0;
        freeResetUsed = false;
    }

    /// <summary>
    /// Call it once the tech flags are settled, because the tech tree is redrawn from them.
    /// </summary>
    void AfterRebirthReset()
    {
        advancesPanel.Alive()?.techTreeView.Alive()?.RefreshTechTree();
        OrbManager.Instance?.ClearHeldOrbsForRebirth();
        FealtyManager.Instance?.OnNationRebirthed();
        RefreshDisplay();
    }

    /// <summary>
    /// TechType.RebirthBonus is absent here, so those techs stay researched through a rebirth;
    /// ResetAdvancesForRebirth can only add to them.
    /// </summary>
    static readonly TechType[] ServerResetTypes =
        [TechType.Permanent, TechType.PurchasableTemporary, TechType.PurchasablePermanent, TechType.RebirthBonusTemporary, TechType.RebirthBonusPermanent];

    /// <summary>
    /// Brings the tech flags in line with the world's list. keepPermanent spares Permanent techs
    /// from clearing, and onlyRebirthBonus limits marking to RebirthBonus techs; with both set, a
    /// listed PurchasablePermanent tech is cleared and not marked again.
    /// </summary>
    void ResetAdvancesForRebirth(string? techIds, int level, int rebirthCount, bool keepPermanent, bool onlyRebirthBonus)
    {
        // No list leaves the advances alone; an empty one ("[]") still clears those a rebirth resets.
        if (techDatabase is not { } db || string.IsNullOrEmpty(techIds))
            return;
        var ids = ParseTechIds(techIds);
        foreach (var tech in db.allTechs)
            if (ServerResetTypes.Contains(tech.techType) && !(keepPermanent && tech.techType == TechType.Permanent))
                ClearTech(tech);
        // A separate pass after the clearing, so a tech that is both reset and listed can end up
        // researched. Its purchase and rebuy flags stay cleared.
        foreach (var tech in db.allTechs)
            if (ids.Contains(tech.techID) && (!onlyRebirthBonus || tech.techType == TechType.RebirthBonus))
                tech.isResearched = true;
        db.UpdateAvailability(level, rebirthCount);
    }

    static void ClearTech(TechData tech)
    {
        tech.isPurchased = false;
        tech.autoRebuyEnabled = false;
        tech.isResearched = false;
        tech.timeRemaining = 0;
        tech.autoRebuyRemaining = 0;
    }

    /// <summary>A JSON array of ids as the world sends it; letter case does not count.</summary>
    internal static HashSet<string> ParseTechIds(string? text)
    {
        // Splits the text by hand and is no full JSON parser: ["A1", "b2"] loses its brackets, is
        // cut at the comma and gives A1 and b2. Ids must therefore hold no commas or escaped
        // characters.
        var ids = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var trimmed = (text ?? "").Trim();
        // An array with content needs at least three characters, so null, blank text and "[]"
        // return an empty set before the slice below.
        if (trimmed.Length < 3)
            return ids;
        foreach (var piece in trimmed[1..^1].Split(','))
        {
            var id = piece.Trim().Trim('"');
            if (id.Length > 0)
                ids.Add(id);
        }
        return ids;
    }

    /// <summary>The reborn nation lands on the world's tile, or one the band search finds; without one it keeps its land.</summary>
    async Task MoveToRebirthSpawn(int spawnX, int spawnY, int newLevel, bool warnWhenNone)
    {
        if (TerritoryManager.Instance is not { } territory)
            return;
        // Tile 0,0 is valid; a negative coordinate means the world named no tile, and the search
        // runs instead. A negative X in the result means that none was found.
        var spawn = spawnX >= 0 && spawnY >= 0 ? new Vector2Int(spawnX, spawnY) : FindRebirthSpawnTile(territory, newLevel);
        if (spawn.X < 0)
        {
            if (warnWhenNone)
                Log.Warning("[Rebirth] Could not find a valid spawn tile — territory not wiped.");
            return;
        }
        if (Camera.Main is { } cam)
        {
            // The camera jumps to the new place before the move is animated there, keeping its own
            // Z.
            cam.Transform.Position = new Vector3(spawn.X * territory.tileSize, spawn.Y * territory.tileSize + territory.tileSize / 2, cam.Transform.Position.Z);
            cam.OrthographicSize = territory.spawnZoom;
        }
        // The move's outcome is ignored: the callback calls done whether or not the tile was
        // accepted.
        await RunRoutine(territory, done => territory.MigrateEntireNationAnimated(spawn, _ => done(), false));
        territory.CenterCameraOn(spawn);
    }
}
