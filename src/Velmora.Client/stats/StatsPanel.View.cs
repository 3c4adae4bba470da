/*
 * Draws the store's list as rows under section headers by cloning two template nodes into a
 * content node. RefreshStatsDisplay clears the content, then walks the registry section by section
 * and calls CreateSectionHeader and CreateStatEntry. The registry decides order and grouping; the
 * store only decides whether a row has a value to show. Each row made is remembered by stat type,
 * so a single value can later be redrawn without a rebuild.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Stats;

// The Stats tab's rows: five section headers and one row per stat that has a value, rebuilt whole each time.
public sealed partial class StatsPanel
{
    public RectTransform? statsContent;
    public Node? headerTemplate;
    public Node? rowTemplate;

    /// <summary>
    /// Runs on across sections, so the alternating row background does not restart under each
    /// header.
    /// </summary>
    int currentRowIndex;
    bool isRefreshing;
    /// <summary>
    /// Holds rows of the current build only; ClearDisplay empties it before the nodes go.
    /// </summary>
    readonly Dictionary<StatType, StatEntry> _entriesByType = [];

    /// <summary>
    /// Finds the offensive and defensive partner of a base stat. For other stats it returns false
    /// and both outputs are Level, which is only a filler.
    /// </summary>
    public static bool TryGetKickerTypes(StatType baseType, out StatType offensive, out StatType defensive)
    {
        if (baseType is StatType.Tech or StatType.Bio or StatType.Psi)
        {
            // Works on the enum's numbers: a base stat numbered n has its pair at 2n + 39 and 2n +
            // 40, so 2 would give 43 and 44. Renumbering StatType breaks this without a compile
            // error.
            offensive = (StatType)(2 * (int)baseType + 39);
            defensive = (StatType)(2 * (int)baseType + 40);
            return true;
        }
        offensive = defensive = StatType.Level;
        return false;
    }

    public void RefreshStatsDisplay()
    {
        if (isRefreshing)
            return;
        // Blocks a nested rebuild; the finally block releases it even if a row throws, or the tab
        // could not be rebuilt again.
        isRefreshing = true;
        try
        {
            ClearDisplay();
            currentRowIndex = 0;
            foreach (var section in Enum.GetValues<StatSection>())
            {
                var rows = StatRegistry.AllStats.Where(d => d.section == section).ToList();
                if (rows.Count == 0)
                    continue;
                CreateSectionHeader(section);
                foreach (var definition in rows)
                {
                    // A stat missing from the store is skipped and does not advance the stripe,
                    // but its section header is already drawn.
                    if (GetStatValue(definition.statType) is not { } value)
                        continue;
                    CreateStatEntry(definition, value);
                    currentRowIndex++;
                }
            }
        }
        finally
        {
            isRefreshing = false;
        }
    }

    public void ClearDisplay()
    {
        _entriesByType.Clear();
        if (statsContent.Alive() is not { } content)
            return;
        // The copy is needed because detaching a child changes the collection being walked.
        // Detaching before destroying means the new rows are not added among old ones.
        foreach (var child in content.Node.Children.ToList())
        {
            child.SetParent(null, false);
            Objects.Destroy(child);
        }
    }

    public void CreateSectionHeader(StatSection section)
    {
        if (headerTemplate.Alive() is not { } template || statsContent.Alive() is not { } content)
            return;
        var header = Objects.Clone(template, content.Node);
        header.SetActive(true);
        header.Get<SectionHeader>()?.SetSectionName(StatRegistry.GetSectionName(section));
    }

    public void CreateStatEntry(StatDefinition definition, StatValue value)
    {
        if (rowTemplate.Alive() is not { } template || statsContent.Alive() is not { } content)
        {
            Log.Warning("[StatsPanel] The row template or the stats container is not assigned.");
            return;
        }
        var node = Objects.Clone(template, content.Node);
        node.Name = "Stat " + definition.statType;
        node.SetActive(true);
        if (node.Get<StatEntry>() is not { } row)
        {
            Log.Warning("[StatsPanel] The row template has no StatEntry component.");
            return;
        }
        float red = 0, blue = 0;
        if (TryGetKickerTypes(definition.statType, out var offensive, out var defensive))
        {
            red = GetStatValue(offensive)?.numericValue ?? 0;
            blue = GetStatValue(defensive)?.numericValue ?? 0;
        }
        var shown = value;
        // For the three base stats the row shows the calculator's final value once it has a nation
        // snapshot. Only the drawn value is swapped; the store's entry keeps its own number.
        if (TechStatIntegration.Live is { HasNationStatsSnapshot: true } calculator && value.isNumeric)
        {
            shown = definition.statType switch
            {
                StatType.Tech => new StatValue(StatType.Tech, calculator.FinalTech),
                StatType.Bio => new StatValue(StatType.Bio, calculator.FinalBio),
                StatType.Psi => new StatValue(StatType.Psi, calculator.FinalPsi),
                _ => value,
            };
        }
        row.GrowRow(StatEntry.PcRowScale);
        row.SetStatData(definition, shown, red, blue);
        row.SetRowSprite(currentRowIndex % 2 == 0);
        _entriesByType[definition.statType] = row;
    }
}
