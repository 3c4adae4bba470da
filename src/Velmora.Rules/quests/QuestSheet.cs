using System.Globalization;

namespace Velmora.Rules.Quests;

/// <summary>
/// The quest table as the world reads it: one line per quest of eight TAB-separated fields (name, id, objective,
/// subject, four stage targets, credits and experience per stage, description), a version line first and "#" comments.
/// </summary>
public static class QuestSheet
{
    public const int Stages = 4;

    /// <summary>One quest: what each stage asks and pays.</summary>
    public sealed record Quest(string Name, int Id, string Criteria, int[] Targets, int[] Credits, int[] Xp, int StageCount)
    {
        /// <summary>What the objective names, such as the kind of map object a capture quest asks for.</summary>
        public string Subject { get; init; } = "";

        /// <summary>Only the last stage has a target: the quest shows its platinum medal alone.</summary>
        public bool PlatinumOnly => Targets[0] == 0 && Targets[1] == 0 && Targets[2] == 0 && Targets[3] > 0;

        /// <summary>How many stages an amount reaches, in order.</summary>
        public int StagesReached(int amount)
        {
            var reached = 0;
            while (reached < StageCount && amount >= Targets[reached])
                reached++;
            return reached;
        }
    }

    static readonly Lazy<string> text = new(() =>
    {
        using var stream = typeof(QuestSheet).Assembly.GetManifestResourceStream("Velmora.Rules.quests.tsv")
            ?? throw new InvalidOperationException("The quest table is missing from the rules library.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    });

    static readonly Lazy<IReadOnlyList<Quest>> all = new(() => Parse(text.Value));

    /// <summary>The shipped table, word for word.</summary>
    public static string Text => text.Value;

    /// <summary>The shipped table's quests, in table order.</summary>
    public static IReadOnlyList<Quest> All => all.Value;

    public static Quest? Find(int id) => All.FirstOrDefault(q => q.Id == id);

    public static IEnumerable<Quest> WithCriteria(string criteria) =>
        All.Where(q => string.Equals(q.Criteria, criteria, StringComparison.OrdinalIgnoreCase));

    public static Quest? Named(string name) =>
        All.FirstOrDefault(q => string.Equals(q.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Reads a table; a line that is not a whole quest is left out.</summary>
    public static IReadOnlyList<Quest> Parse(string table)
    {
        var quests = new List<Quest>();
        var lines = table.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        foreach (var line in lines.Skip(1))
        {
            if (line.StartsWith('#'))
                continue;
            var f = line.Split('\t');
            if (f.Length < 7 || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id < 0
                || Numbers(f[4]) is not { } targets || Numbers(f[5]) is not { } credits || Numbers(f[6]) is not { } xp)
                continue;
            var count = Math.Min(Stages, f[4].Split(',').Length);
            quests.RemoveAll(q => q.Id == id);
            quests.Add(new Quest(f[0], id, f[2], targets, credits, xp, count) { Subject = f[3] });
        }
        return quests;
    }

    static int[]? Numbers(string field)
    {
        var values = new int[Stages];
        var parts = field.Split(',');
        for (var i = 0; i < Math.Min(Stages, parts.Length); i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i]))
                return null;
        return values;
    }
}
