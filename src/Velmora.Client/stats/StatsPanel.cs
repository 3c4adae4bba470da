using Velmora.Engine.Scene;

namespace Velmora.Client.Stats;

// [Unbuilt] The nation's current stat values are built with the nation stats; the HUD reads the first entry of each type.
public sealed class StatsPanel : Single<StatsPanel>
{
    public List<StatValue>? currentStats;

    /// <summary>Adds experience earned (ignored when not positive).</summary>
    public void AddXPEarned(float amount) { }

    public void RefreshStatsDisplay() { }

    /// <summary>Raised after every recalculation of the current stats.</summary>
    public static event Action? OnStatsRecalculated;

    public static void RaiseStatsRecalculated() => OnStatsRecalculated?.Invoke();
}

// [Unbuilt] One current stat value, built with the nation stats.
public sealed class StatValue
{
    public StatType statType;
    public float numericValue;
    public string stringValue = "";
    public bool isNumeric;
}

