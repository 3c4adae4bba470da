using Velmora.Engine.Scene;

namespace Velmora.Client.Stats;

// [Unbuilt] The nation's current stat values are built with the nation stats; the HUD reads the first entry of each type.
public sealed class StatsPanel : Behaviour
{
    public List<StatValue>? currentStats;
}

// [Unbuilt] One current stat value, built with the nation stats.
public sealed class StatValue
{
    public StatType statType;
    public float numericValue;
    public string stringValue = "";
    public bool isNumeric;
}
