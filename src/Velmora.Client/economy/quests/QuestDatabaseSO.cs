/*
 * Keeps an editable list of quest entries and converts it to and from a tab-separated file. Export
 * writes a version line and then one line of eight columns per enabled entry, in id order; import
 * skips the first line and rebuilds the list from the lines that parse. Entries disabled at export
 * are not in the file, so a later import leaves them out of the list. GetCriteriaString supplies
 * the keywords for both directions.
 */
using System.Globalization;
using Velmora.Engine.Platform;

namespace Velmora.Client.Economy;

/// <summary>
/// The designers' copy of the quest table, from which "quests.tsv" is exported and into which it is read back.
/// Files go to the persistent data folder.
/// </summary>
public sealed class QuestDatabaseSO
{
    public List<QuestDataEntry> quests = [];
    public string exportPath = QuestData.FileName;
    public string exportPathHelp = "The table is written to the game's data folder under this name.";

    /// <summary>The quests' objectives, as the table names them; <c>UNDEF</c> has no place here.</summary>
    public enum QuestCriteria
    {
        /// <summary>
        /// A member's lower-case name is the keyword written to the table, and QuestData.Keyword
        /// builds its own the same way. A member renamed here must be renamed in QuestData.Criteria
        /// too, or the game reads that objective as UNDEF.
        /// </summary>
        NUM_UPGRADES, BUILD, DISCOVER, ENERGY_SUPPLY_LINE, MANPOWER_SUPPLY_LINE, SALVAGE_BUILD, SALVAGE_WALL, BUILD_ACTIVATE,
        STOLEN_ENERGY, STOLEN_MANPOWER, CAPTURE_LAND_COUNTER_ATTACK, CAPTURE_LAND, OCCUPY_LAND, SUM_AREA, FORM_ALLIANCE,
        CAPTURE_WALL, CAPTURE_BUILD_CATEGORY, CAPTURE_BUILD, CAPTURE_RESOURCE_NUM, CAPTURE_OBJECT, DONATE_ENERGY,
        CAPTURE_ORB_NUM, WINNINGS, MEMBERS_ONLINE, GEO_EFFICIENCY, CAPTURE_BY_FLANKING, NUM_RESOURCES, NUM_ORBS, DONATE_MANPOWER,
    }

    public sealed class QuestDataEntry
    {
        public bool enabled = true;
        public int questID;
        public string questName = "New Quest";
        public QuestCriteria criteria = QuestCriteria.CAPTURE_LAND;
        public string criteriaSubject = "";
        /// <summary>
        /// One slot per stage. Import overwrites the slots in place, so a field "5,10" gives 5, 10,
        /// 1000, 2000.
        /// </summary>
        public int[] criteriaAmounts = [100, 500, 1000, 2000];
        public int[] rewardCredits = [100, 500, 1000, 2500];
        public int[] rewardXP = [50, 250, 500, 1000];
        public string description = "Complete the objective {[criteria_amount]} times";

        public static string GetCriteriaString(QuestCriteria criteria) =>
            Enum.IsDefined(criteria) ? criteria.ToString().ToLowerInvariant() : "capture_land";

        /// <summary>
        /// The column order is a contract with ParseTSVLine and with QuestData.TryReadLine, which
        /// read the fields by position.
        /// </summary>
        public string ToTSVLine() => string.Format(CultureInfo.InvariantCulture, "{0}\t{1}\t{2}\t{3}\t{4}\t{5}\t{6}\t{7}",
            questName, questID, GetCriteriaString(criteria), criteriaSubject, Four(criteriaAmounts), Four(rewardCredits), Four(rewardXP), description);

        /// <summary>
        /// Writes four numbers whatever the list's length: a list holding only 7 becomes "7,0,0,0",
        /// and a fifth value is left out.
        /// </summary>
        static string Four(int[] values) => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3}",
            values.ElementAtOrDefault(0), values.ElementAtOrDefault(1), values.ElementAtOrDefault(2), values.ElementAtOrDefault(3));
    }

    public string GetSavePath() => Path.Combine(EngineInfo.PersistentDataPath, exportPath);

    public void ExportToTSV()
    {
        var enabled = quests.Where(q => q.enabled).OrderBy(q => q.questID).ToList();
        if (enabled.Count == 0)
        {
            Log.Warning("No enabled quests to export!");
            return;
        }
        var path = GetSavePath();
        try
        {
            File.WriteAllText(path, string.Concat(new[] { "Version 1.0" }.Concat(enabled.Select(q => q.ToTSVLine())).Select(l => l + "\n")));
            Log.Info(string.Format(CultureInfo.InvariantCulture, "✓ Exported {0} quests to: {1}", enabled.Count, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to export quests: " + e.Message);
        }
    }

    public void ImportFromTSV()
    {
        var path = GetSavePath();
        if (!File.Exists(path))
        {
            Log.Error("TSV file not found at: " + path);
            return;
        }
        try
        {
            quests.Clear();
            // The first line is the version, not a quest. A line that does not parse yields null
            // after logging its own message, and the lines after it are still read.
            foreach (var line in File.ReadAllLines(path).Skip(1))
                if (!line.StartsWith('#') && ParseTSVLine(line) is { } entry)
                    quests.Add(entry);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "✓ Imported {0} quests from: {1}", quests.Count, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to import quests: " + e.Message);
        }
    }

    /// <summary>One table line; parts the line lacks keep a new entry's lists.</summary>
    public static QuestDataEntry? ParseTSVLine(string line)
    {
        var f = line.Split('\t');
        // An empty line splits into one part and is rejected here as well; columns past the eighth
        // are ignored.
        if (f.Length < 8)
        {
            Log.Warning("Invalid TSV line (too few columns): " + line);
            return null;
        }
        try
        {
            var entry = new QuestDataEntry
            {
                questName = f[0],
                questID = int.Parse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture),
                criteria = ParseCriteria(f[2]),
                criteriaSubject = f[3],
                description = f[7],
                enabled = true,
            };
            // A part that is not a whole number, an empty one included, throws here, and the catch
            // below then drops the whole entry instead of keeping it half filled.
            Fill(entry.criteriaAmounts, f[4]);
            Fill(entry.rewardCredits, f[5]);
            Fill(entry.rewardXP, f[6]);
            return entry;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("Error parsing quest line: " + e.Message + "\nLine: " + line);
            return null;
        }
    }

    static void Fill(int[] slots, string field)
    {
        var parts = field.Split(',');
        // Stops at the shorter of the two, so surplus numbers are ignored and missing ones leave
        // the slot's earlier value.
        for (var i = 0; i < Math.Min(slots.Length, parts.Length); i++)
            slots[i] = int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public static QuestCriteria ParseCriteria(string text)
    {
        var lower = text.ToLowerInvariant();
        foreach (var c in Enum.GetValues<QuestCriteria>())
            if (QuestDataEntry.GetCriteriaString(c) == lower)
                return c;
        // An unknown keyword falls back to the same objective a new entry starts with, so the line
        // is kept.
        return QuestCriteria.CAPTURE_LAND;
    }

    /// <summary>
    /// The new id is one above the highest in the list, disabled entries included: ids 2 and 7 give
    /// 8, and an empty list gives 0.
    /// </summary>
    public void AddSampleQuest() => quests.Add(new QuestDataEntry
    {
        questID = quests.Count == 0 ? 0 : quests.Max(q => q.questID) + 1,
        questName = "Sample Quest",
        criteria = QuestCriteria.CAPTURE_LAND,
        description = "Capture {[criteria_amount]} squares of land",
    });
}
