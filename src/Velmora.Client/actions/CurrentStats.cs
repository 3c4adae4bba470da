using Velmora.Client.Stats;
using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

/// <summary>The nation's current stat values as the rules of the map actions read them: the first entry of a type.</summary>
internal static class CurrentStats
{
    static StatsPanel? _panel;

    /// <summary>The stats panel, found once (hidden ones included) and looked for again once it is gone.</summary>
    public static StatsPanel? Panel => StatsPanel.Instance ?? _panel.Alive() ?? (_panel = Objects.FindFirst<StatsPanel>(includeHidden: true));

    public static StatValue? Find(StatType type)
    {
        if (Panel?.currentStats is not { } stats)
            return null;
        foreach (var stat in stats)
        {
            if (stat.statType == type)
                return stat;
        }
        return null;
    }

    /// <summary>The numeric value of the stat, or none when the panel, the list or a numeric entry is missing.</summary>
    public static float? Numeric(StatType type) => Find(type) is { isNumeric: true } stat ? stat.numericValue : null;
}
