using System.Globalization;
using Velmora.Client.Advances;
using Velmora.Client.Startup;
using Velmora.Engine.Platform;

namespace Velmora.Client.Economy;

/// <summary>
/// One quest of the quest table "quests.tsv", and the process-wide table keyed by quest id. The table comes from the
/// world (<see cref="LoadQuestsFromString"/>) or from the packaged copy (<see cref="LoadQuests"/>); the two readers
/// treat bad lines differently, as the table's designers rely on.
/// </summary>
public sealed partial class QuestData : FileData
{
    public const int MAX_NUM_STAGES = 4;
    public const string FileName = "quests.tsv";

    public string original_name = "";
    public string name = "";
    public string description = "";
    public int ID = -1;
    public int num_stages;
    public Criteria criteria = Criteria.UNDEF;
    public int criteria_subject = -1;
    public int[] criteria_amount = new int[MAX_NUM_STAGES];
    public int[] reward_credits = new int[MAX_NUM_STAGES];
    public int[] reward_xp = new int[MAX_NUM_STAGES];

    /// <summary>The table; iterates in the order each id first appeared.</summary>
    public static OrderedDictionary<int, QuestData> quests = new();
    public static Dictionary<string, int> quest_name_map = new(StringComparer.Ordinal);
    public static string version_string = "";
    public static string fmtLocName = "Quests/quest_{0}_name";
    public static string fmtLocDesc = "Quests/quest_{0}_description";

    /// <summary>The last read ended at a line that did not parse; its caller then reports nothing.</summary>
    public static bool LastReadFailed { get; private set; }

    public enum Criteria
    {
        UNDEF = -1,
        NUM_UPGRADES, BUILD, DISCOVER, ENERGY_SUPPLY_LINE, MANPOWER_SUPPLY_LINE, SALVAGE_BUILD, SALVAGE_WALL, BUILD_ACTIVATE,
        STOLEN_ENERGY, STOLEN_MANPOWER, CAPTURE_LAND_COUNTER_ATTACK, CAPTURE_LAND, OCCUPY_LAND, SUM_AREA, FORM_ALLIANCE,
        CAPTURE_WALL, CAPTURE_BUILD_CATEGORY, CAPTURE_BUILD, CAPTURE_RESOURCE_NUM, CAPTURE_OBJECT, DONATE_ENERGY,
        CAPTURE_ORB_NUM, WINNINGS, MEMBERS_ONLINE, GEO_EFFICIENCY, CAPTURE_BY_FLANKING, NUM_RESOURCES, NUM_ORBS, DONATE_MANPOWER,
    }

    /// <summary>The table's keyword of an objective: the member's name in lower case.</summary>
    public static string Keyword(Criteria c) => c.ToString().ToLowerInvariant();

    /// <summary>Only the platinum stage has a target: the row shows that medal alone.</summary>
    public bool IsPlatinumOnly => criteria_amount[0] == 0 && criteria_amount[1] == 0 && criteria_amount[2] == 0 && criteria_amount[3] > 0;

    public static QuestData? GetQuestData(int id) => quests.TryGetValue(id, out var quest) ? quest : null;

    public static int GetNameToIDMap(string questName) => quest_name_map.TryGetValue(questName, out var id) ? id : -1;

    /// <summary>Reads the world's copy; a bad line is dropped or replaces, silently. True when the table holds a quest.</summary>
    public static bool LoadQuestsFromString(string text)
    {
        LastReadFailed = false;
        quests.Clear();
        quest_name_map.Clear();
        var pieces = text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < pieces.Length; i++)
        {
            if (i == 0)
            {
                version_string = pieces[0];
                continue;
            }
            if (pieces[i].StartsWith('#'))
                continue;
            if (!TryReadLine(pieces[i], i, logMessages: false, out var quest))
                return false;
            if (quest.ID < 0)
                continue;
            quests[quest.ID] = quest;
            quest_name_map[quest.original_name] = quest.ID;
        }
        return quests.Count > 0;
    }

    /// <summary>Reads the packaged "quests.tsv"; false when there is none (the table is then left as it was).</summary>
    public static bool LoadQuests()
    {
        var path = StreamingAssetsFile.GetReadablePath(FileName);
        if (!File.Exists(path))
            return false;
        try
        {
            return ReadPackagedLines(File.ReadAllLines(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Quests] Could not read " + FileName + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The packaged reader over the file's lines: a missing id ends the read, a repeat is a format error.</summary>
    internal static bool ReadPackagedLines(IReadOnlyList<string> lines)
    {
        LastReadFailed = false;
        quests.Clear();
        quest_name_map.Clear();
        for (var n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            if (n == 0)
            {
                version_string = line;
                continue;
            }
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            if (!TryReadLine(line, n, logMessages: true, out var quest))
                return false;
            if (quest.ID < 0)
            {
                Log.Info("Quest with missing ID at line " + n);
                return false;
            }
            if (quests.ContainsKey(quest.ID))
                return FormatError(n, "An item with the same key has already been added. Key: " + quest.ID);
            quests[quest.ID] = quest;
            if (!quest_name_map.TryAdd(quest.original_name, quest.ID))
                return FormatError(n, "An item with the same key has already been added. Key: " + quest.original_name);
        }
        return quests.Count > 0;
    }

    /// <summary>A format error ends the read: the quests stored before stay, and the caller does nothing further.</summary>
    static bool FormatError(int n, string message)
    {
        LastReadFailed = true;
        Log.Error("[Quests] Format error at line " + n + ": " + message);
        return false;
    }

    /// <summary>One quest line; false on a format error (already logged), which ends the read.</summary>
    static bool TryReadLine(string line, int n, bool logMessages, out QuestData quest)
    {
        quest = new QuestData();
        var at = new int[1];
        try
        {
            quest.name = quest.original_name = GetNextTabSeparatedValue(line, at);
            var id = GetNextTabSeparatedValue(line, at);
            quest.ID = id.Length == 0 ? -1 : WholeNumber(id);
            var keyword = GetNextTabSeparatedValue(line, at);
            quest.criteria = ParseCriteria(keyword);
            if (quest.criteria == Criteria.UNDEF && logMessages)
                Log.Info("Unknown quest criteria '" + keyword + "' at line " + n + ".");
            quest.criteria_subject = ReadSubject(quest.criteria, GetNextTabSeparatedValue(line, at), n, logMessages);
            quest.num_stages = ReadNumbers(GetNextTabSeparatedValue(line, at), quest.criteria_amount);
            ReadNumbers(GetNextTabSeparatedValue(line, at), quest.reward_credits);
            ReadNumbers(GetNextTabSeparatedValue(line, at), quest.reward_xp);
            quest.description = GetNextTabSeparatedValue(line, at);
            return true;
        }
        catch (FormatException e)
        {
            FormatError(n, e.Message);
            return false;
        }
    }

    static Criteria ParseCriteria(string keyword)
    {
        foreach (var c in Enum.GetValues<Criteria>())
            if (c != Criteria.UNDEF && string.Equals(Keyword(c), keyword, StringComparison.OrdinalIgnoreCase))
                return c;
        return Criteria.UNDEF;
    }

    static int ReadSubject(Criteria criteria, string subject, int n, bool logMessages)
    {
        var id = criteria switch
        {
            Criteria.BUILD or Criteria.BUILD_ACTIVATE or Criteria.CAPTURE_BUILD => BuildData.GetNameToIDMap(subject),
            Criteria.DISCOVER => TechData.GetNameToIDMap(subject),
            Criteria.CAPTURE_OBJECT => ObjectData.GetNameToIDMap(subject),
            Criteria.CAPTURE_BUILD_CATEGORY => subject.ToLowerInvariant() switch { "tech" => 0, "bio" => 1, "psi" => 2, _ => -1 },
            _ => -1,
        };
        if (!logMessages || id != -1)
            return id;
        var kind = criteria switch
        {
            Criteria.CAPTURE_BUILD_CATEGORY => null,
            Criteria.BUILD or Criteria.BUILD_ACTIVATE or Criteria.CAPTURE_BUILD => " (should be a build)",
            Criteria.DISCOVER => " (should be a technology)",
            Criteria.CAPTURE_OBJECT => " (should be object)",
            _ => "",
        };
        if (criteria == Criteria.CAPTURE_BUILD_CATEGORY)
            Log.Info("Unknown tech stat '" + subject + "' at line " + n + ". Should be tech, bio or psi.");
        else if (kind is { Length: > 0 })
            Log.Info("Unknown quest subject '" + subject + "'" + kind + " at line " + n + ".");
        return id;
    }

    /// <summary>The first four comma-separated parts into the slots; the number of parts, at most four.</summary>
    static int ReadNumbers(string field, int[] slots)
    {
        var parts = field.Split(',');
        var count = Math.Min(MAX_NUM_STAGES, parts.Length);
        for (var i = 0; i < count; i++)
            slots[i] = WholeNumber(parts[i]);
        return count;
    }

    static int WholeNumber(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException("The input string '" + text + "' was not in a correct format.");

    /// <summary>Takes each quest's name and description from the localisation table; the game shows the table's own texts.</summary>
    public static void UpdateLocalization()
    {
        foreach (var (id, quest) in quests)
        {
            quest.name = Localization.TranslateOrTerm(string.Format(CultureInfo.InvariantCulture, fmtLocName, id));
            quest.description = Localization.TranslateOrTerm(string.Format(CultureInfo.InvariantCulture, fmtLocDesc, id));
        }
    }
}
