using System.Globalization;
using Velmora.Client.Stats;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Stats;

namespace Velmora.Client.NationOptions;

/// <summary>
/// The rebirth clock beside the options tab: keeps the tab's rebirth state in step with the level and rebirth count,
/// can add experience over time, and lowers the countdown once a game hour, starting a natural rebirth at 0.
/// </summary>
public sealed class RebirthSimulator : Behaviour
{
    public SettingsPanel? settingsPanel;
    public LevelConfig? levelConfig;
    public bool simulateDecay;

    /// <summary>One decay hour in seconds; from 3600 up the decay follows the real hours of United Kingdom time.</summary>
    public float simulatedSecondsPerHour = 5;

    public bool simulateXPGain = true;
    public float baseXPPerHour;
    public float simulatedTickTimer;

    const float RealHour = 3600f, SecondsPerDay = 86400f;

    int _lastDecayHour = -1;
    float _xpAccumulator;
    public int lastSyncedRebirthCount = -1, lastSyncedLevel = -1;
    bool _wasCountdownActive;

    protected override void Update()
    {
        if (settingsPanel.Alive() is not { } tab)
            return;
        ForgetCountdownOfAnotherNation(tab);
        Sync(tab);
        GainXp(tab);
        if (simulateDecay)
            Decay(tab, Time.DeltaTime);
    }

    string? _nationId;

    /// <summary>The stats never send a stopped countdown: one kept from the nation the player left ends with the move.</summary>
    void ForgetCountdownOfAnotherNation(SettingsPanel tab)
    {
        var nation = Net.SessionData.NationId;
        if (_nationId is not null && nation != _nationId)
        {
            tab.currentCountdown = -1;
            tab.isCountdownActive = false;
        }
        _nationId = nation;
    }

    void Sync(SettingsPanel tab)
    {
        if (tab.advancesPanel.Alive() is not { } ap)
            return;
        int count = ap.playerRebirthCount, level = ap.playerLevel;
        if (count != lastSyncedRebirthCount)
        {
            // A rebirth a teammate brought about: the stats never send a stopped countdown, so the old one ends here.
            if (lastSyncedRebirthCount >= 0 && count > lastSyncedRebirthCount)
                tab.currentCountdown = -1;
            (lastSyncedRebirthCount, lastSyncedLevel) = (count, level);
            tab.currentRebirthCount = count;
            if (tab.techDatabase is { } db)
            {
                db.UpdateAvailability(level, count);
                var researched = 0;
                foreach (var tech in db.allTechs)
                    if (tech.techType == TechType.RebirthBonus && !tech.isResearched && tech.rebirthLevel <= count)
                    {
                        tech.isResearched = true;
                        researched++;
                    }
                if (researched > 0)
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "[RebirthSim Sync] Auto-researched {0} passive rebirth techs", researched));
                tab.bonusCountdownFromTechs = db.allTechs.Where(t => t.isResearched && t.techType == TechType.RebirthBonus)
                    .SelectMany(t => t.bonuses).Where(b => b.bonusType == BonusType.Rebirth).Sum(b => (int)b.bonusValue);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[RebirthSim Sync] Starting countdown bonus: +{0} from techs", tab.bonusCountdownFromTechs));
            }
        }
        else if (level != lastSyncedLevel)
        {
            (lastSyncedRebirthCount, lastSyncedLevel) = (count, level);
            tab.currentRebirthCount = count;
        }
        else
            return;
        TechStatIntegration.Live?.RecalculateAllStats(level);
        tab.CheckCountdownActivation();
        if (tab.Node.ActiveInHierarchy)
            tab.RefreshDisplay();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[RebirthSim Sync] Level={0}, RebirthCount={1}", level, count));
    }

    void GainXp(SettingsPanel tab)
    {
        if (!simulateXPGain || tab.advancesPanel.Alive() is not { } ap)
            return;
        var perDay = baseXPPerHour * 24 + (StatsPanel.Instance?.TotalXPGeneratedPerDay ?? 0);
        _xpAccumulator += perDay / SecondsPerDay * Time.DeltaTime;
        var whole = (int)MathF.Floor(_xpAccumulator);
        if (whole < 1)
            return;
        _xpAccumulator -= whole;
        ApplyXP(ap, whole);
    }

    public void ApplyXP(Advances.AdvancesPanel? panel, int amount)
    {
        if (amount < 1 || panel.Alive() is not { } ap || levelConfig.Alive() is null)
            return;
        ap.playerCurrentLevelXP += amount;
        ap.playerTotalXPEarned += amount;
        StatsPanel.Instance?.AddXPEarned(amount);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[XPGen] +{0:N0} XP  total-in-level: {1:N0}  level: {2}", amount, ap.playerCurrentLevelXP, ap.playerLevel));
    }

    /// <summary>The drain per day the stats save reports: the rules' decay at the nation's level and rebirth count, 0 without the tab or its rules.</summary>
    public float DecayPerDay() => settingsPanel.Alive() is { rebirthConfig: { } rules } tab
        ? rules.GetDecayPerDay(tab.advancesPanel.Alive()?.playerLevel ?? 1, tab.currentRebirthCount)
        : 0f;

    /// <summary>One frame of the decay; exposed to the tests through the frame length.</summary>
    internal void Decay(SettingsPanel tab, float frameSeconds)
    {
        tab.secondsSinceLastRebirth += frameSeconds;
        tab.secondsSinceLastOrbTouch += frameSeconds;
        tab.CheckCountdownActivation();
        if (!tab.isCountdownActive || tab.currentCountdown <= 0)
        {
            _wasCountdownActive = false;
            return;
        }
        if (!_wasCountdownActive)
            _lastDecayHour = -1;
        _wasCountdownActive = true;
        if (tab.rebirthConfig is not { } rules || !HourPassed(frameSeconds))
            return;
        var level = tab.advancesPanel.Alive()?.playerLevel ?? 1;
        if (tab.nationHoldsOrb || tab.nationTileCount >= rules.minTilesForDecay || tab.secondsSinceLastOrbTouch < rules.orbGracePeriod)
        {
            var loss = rules.GetDecayPerDay(level, tab.currentRebirthCount) / 24f;
            tab.currentCountdown -= loss;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[RebirthSim Tick] Level {0}, Decay: -{1:F4}/hr, ", level, loss)
                + string.Format(CultureInfo.InvariantCulture, "Countdown: {0:F2} ", tab.currentCountdown)
                + string.Format(CultureInfo.InvariantCulture, "(display: {0})", (int)MathF.Floor(tab.currentCountdown)));
            if (tab.currentCountdown <= 0)
            {
                tab.currentCountdown = 0;
                Log.Info("[RebirthSim] Countdown reached 0! Triggering natural rebirth.");
                tab.TriggerNaturalRebirth();
                return;
            }
        }
        else
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[RebirthSim Tick] Decay paused — Tiles: {0}, ", tab.nationTileCount)
                + string.Format(CultureInfo.InvariantCulture, "Orb: {0}, ", tab.nationHoldsOrb)
                + string.Format(CultureInfo.InvariantCulture, "OrbGrace: {0:F0}s", tab.secondsSinceLastOrbTouch));
        if (tab.Node.ActiveInHierarchy)
            tab.RefreshRebirthDisplayPublic();
    }

    bool HourPassed(float frameSeconds)
    {
        if (simulatedSecondsPerHour >= RealHour)
        {
            // A changed hour of the clock, never the same hour twice: the hour repeated when the clocks go back brings nothing.
            var hour = UkTime.Now.Hour;
            if (_lastDecayHour < 0)
            {
                _lastDecayHour = hour;
                return false;
            }
            if (hour == _lastDecayHour)
                return false;
            _lastDecayHour = hour;
            return true;
        }
        simulatedTickTimer += frameSeconds;
        if (simulatedTickTimer < simulatedSecondsPerHour)
            return false;
        simulatedTickTimer -= simulatedSecondsPerHour;
        return true;
    }
}
