/*
 * Turns the game's data into trivia questions and decides whether a chat line answers one. Build
 * passes one list through the advance, resource, structure and map steps, which append to it, then
 * drops repeats, the earlier entry winning. Questions are made through Q, which stores the
 * accepted spellings in the form Normal gives; IsAnsweredBy puts the chat line through the same
 * Normal, so the two can be compared exactly. The steps share a rule: a description that several
 * entries carry, or that names its own answer, is not asked. Build keeps no result, so a caller
 * gets a new list each time.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Rules.Map;
using Velmora.Rules.Stats;
using Velmora.Server.Fortifications;

namespace Velmora.Server.Chat;

/// <summary>One trivia question: the line asked, the answer told, and every spelling that counts as right.</summary>
public sealed record TriviaQuestion(string Key, string Text, string Answer, string[] Accepted)
{
    /// <summary>Whether a chat line answers the question: case, blanks, punctuation and a leading "the" do not count.</summary>
    public bool IsAnsweredBy(string line)
    {
        // Accepted must already be in Normal's form, as Q leaves it. A line of nothing but
        // punctuation becomes empty and is refused before the lookup.
        var said = TriviaPool.Normal(line);
        return said.Length > 0 && Accepted.Contains(said, StringComparer.Ordinal);
    }
}

/// <summary>
/// The trivia questions, made from the game's own data: the advances of the tech catalogue, the resources, the
/// structures of the world's table, and, when the world has a map, its regions and settlements. Every question has
/// one right answer in that data; a fact the data holds twice (two settlements of one name) gives no question.
/// </summary>
public static class TriviaPool
{
    /// <summary>
    /// Both arrays run clockwise from north in steps of 45 degrees and share one index, computed in
    /// Places. Reordering one without the other pairs a direction with the wrong short form.
    /// </summary>
    static readonly string[] Compass = ["north", "north-east", "east", "south-east", "south", "south-west", "west", "north-west"];
    static readonly string[] CompassShort = ["n", "ne", "e", "se", "s", "sw", "w", "nw"];

    public static IReadOnlyList<TriviaQuestion> Build(LocalWorldMap? map)
    {
        var pool = new List<TriviaQuestion>();
        // The order matters: DistinctBy keeps the first of equals, so an advance's question wins
        // over the structure question with the same text.
        Advances(pool);
        Resources(pool);
        Structures(pool);
        if (map is not null)
            Places(pool, map);
        // Two sources can ask the same thing (an advance that unlocks a structure): it is asked once.
        return pool.DistinctBy(q => q.Text, StringComparer.Ordinal).DistinctBy(q => q.Key, StringComparer.Ordinal).ToList();
    }

    /// <summary>Lower case letters and digits, with runs of anything else as one blank and a leading "the" dropped.</summary>
    public static string Normal(string text)
    {
        var sb = new StringBuilder(text.Length);
        var blank = false;
        foreach (var c in text.Normalize(NormalizationForm.FormKC))
        {
            // "Alchemist's Lair" and "Alchemists Lair" are one answer.
            if (c is '\'' or '\u2019')
                continue;
            if (char.IsLetterOrDigit(c))
            {
                // The blank is written just before the next letter or digit, so none is left at
                // either end and a run gives one: " The Iron--Age! " becomes "the iron age", then
                // "iron age".
                if (blank && sb.Length > 0)
                    sb.Append(' ');
                sb.Append(char.ToLowerInvariant(c));
                blank = false;
            }
            else
                blank = true;
        }
        var s = sb.ToString();
        // The blank after "the" is part of the test, so "Theory" stays whole and a lone "the" is
        // not emptied.
        return s.StartsWith("the ", StringComparison.Ordinal) ? s[4..] : s;
    }

    /// <summary>
    /// Answer keeps its own spelling for telling players, while the accepted list holds the
    /// normalised forms. Distinct removes extra spellings that normalise to the same thing.
    /// </summary>
    static TriviaQuestion Q(string key, string text, string answer, params string[] also) =>
        new(key, text, answer, [.. new[] { answer }.Concat(also).Select(Normal).Distinct()]);

    static string FirstLine(string text) => text.Split('\n')[0].Trim();

    /// <summary>
    /// Used to leave out a description that would give its own answer away.
    /// </summary>
    static bool Names(string text, string name) => text.Contains(name, StringComparison.OrdinalIgnoreCase);

    static void Advances(List<TriviaQuestion> pool)
    {
        var techs = StatData.Techs;
        // ToDictionary throws on a repeated techID, so ids in the catalogue must be unique.
        var byId = techs.ToDictionary(t => t.techID, StringComparer.Ordinal);
        // Keeps the first lines that a single advance has; a shared line would have several right
        // answers. An empty line can get in here and is turned away by the length test below.
        var lines = techs.GroupBy(t => FirstLine(t.description)).Where(g => g.Count() == 1).Select(g => g.Key).ToHashSet();
        foreach (var t in techs)
        {
            var line = FirstLine(t.description);
            if (line.Length > 0 && lines.Contains(line) && !Names(line, t.techName))
                pool.Add(Q("tech-desc:" + t.techID, $"Which advance is this? \"{line}\"", t.techName));
            if (t.techType == TechType.Permanent && t.levelRequired > 1)
                pool.Add(Q("tech-level:" + t.techID, $"What nation level does the advance {t.techName} need?", t.levelRequired.ToString(CultureInfo.InvariantCulture)));
            // The pattern matches exactly one prerequisite, since two would give two right
            // answers. An id the catalogue lacks gives no question.
            if (t.prerequisites is [var only] && byId.TryGetValue(only, out var before))
                pool.Add(Q("tech-pre:" + t.techID, $"Which advance must a nation have before it can research {t.techName}?", before.techName));
            // A building named like its advance is skipped, because the question would contain the
            // answer.
            if (t.enablesBuilding && t.buildingName.Length > 0 && !string.Equals(t.buildingName, t.techName, StringComparison.OrdinalIgnoreCase))
                pool.Add(Q("tech-build:" + t.techID, $"Which advance lets a nation build the {t.buildingName}?", t.techName));
            if (t.category is TechCategory.Primitive or TechCategory.Technology or TechCategory.Biological or TechCategory.Psionic)
            {
                var tree = t.category.ToString();
                // The short forms are accepted beside the full name. Primitive has none, so it
                // passes its own name again and Q drops the repeat.
                pool.Add(Q("tech-tree:" + t.techID, $"In which tree is the advance {t.techName}: Primitive, Technology, Biological or Psionic?", tree,
                    t.category switch { TechCategory.Technology => "tech", TechCategory.Biological => "bio", TechCategory.Psionic => "psi", _ => tree }));
            }
        }
    }

    static void Resources(List<TriviaQuestion> pool)
    {
        var all = ResourceTexts();
        // Descriptions are compared whole here, not by first line, and the JSON may leave one
        // null, hence the empty fallback.
        var lines = all.GroupBy(r => (r.description ?? "").Trim()).Where(g => g.Count() == 1).Select(g => g.Key).ToHashSet();
        foreach (var r in all)
        {
            var name = string.IsNullOrEmpty(r.displayName) ? r.resourceId : r.displayName;
            var line = (r.description ?? "").Trim();
            if (line.Length > 0 && lines.Contains(line) && !Names(line, name))
                pool.Add(Q("res-desc:" + r.resourceId, $"Which resource is this? \"{line}\"", name));
            // A requirement that parses to 1 or less gives no question.
            var level = ResourceRules.ParseLevelRequirement(r.requirements);
            if (level > 1)
                pool.Add(Q("res-level:" + r.resourceId, $"What nation level must a nation reach before a tile of {name} counts for it?",
                    level.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>
    /// The parameter names are the JSON keys: the serializer matches case by default, so renaming
    /// one, even in case alone, leaves its value unread.
    /// </summary>
    sealed record ResourceText(string resourceId, string displayName, string description, string requirements);

    sealed record ResourceFile(List<ResourceText> resources);

    /// <summary>The resources' names and texts, from the catalogue the rules library carries.</summary>
    static List<ResourceText> ResourceTexts()
    {
        using var stream = typeof(ResourceRules).Assembly.GetManifestResourceStream("Velmora.Rules.economy.ResourceDatabase.json")
            ?? throw new InvalidOperationException("The resource catalogue is missing from the rules library.");
        // A null document or a missing list gives no resource questions, whereas a missing
        // catalogue throws above.
        return JsonSerializer.Deserialize<ResourceFile>(stream)?.resources ?? [];
    }

    static void Structures(List<TriviaQuestion> pool)
    {
        StructureKind[] kinds = [.. StructureTable.Walls, StructureTable.LauncherKind, .. StructureTable.Defences, .. StructureTable.Stores];
        // Uniqueness is counted on the raw text, before numbers are filled in. Two structures
        // sharing a template are both left out, even if their numbers differ.
        var texts = kinds.GroupBy(k => k.Descriptions[0]).Where(g => g.Count() == 1).Select(g => g.Key).ToHashSet();
        foreach (var k in kinds)
        {
            var text = Filled(k.Descriptions[0], k.Levels[0]);
            if (texts.Contains(k.Descriptions[0]) && !Names(text, k.Name))
                pool.Add(Q("struct-desc:" + k.Kind, $"Which structure is this? \"{text}\"", k.Name));
            // The wording equals that of the "tech-build" question on purpose of Build's text
            // check: change both together, or the same fact is asked twice.
            if (StatData.Tech(k.Tech) is { } tech && !string.Equals(tech.techName, k.Name, StringComparison.OrdinalIgnoreCase))
                pool.Add(Q("struct-tech:" + k.Kind, $"Which advance lets a nation build the {k.Name}?", tech.techName));
            if (k.Family == "store")
                pool.Add(Q("struct-pool:" + k.Kind, $"What does a {k.Name} store: energy or manpower?", k.Pool));
        }
    }

    /// <summary>A structure's text with its first level's numbers written in.</summary>
    static string Filled(string text, LevelNumbers n)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["attack_radius"] = n.AttackRadius,
            ["effect_radius"] = n.EffectRadius,
            ["freeze_line"] = n.FreezeLine,
            ["freeze_seconds"] = n.FreezeSeconds,
            ["hold_seconds"] = n.HoldSeconds,
            ["max_tiles"] = n.MaxTiles,
            ["missiles"] = n.Missiles,
            ["puppet_limit"] = n.PuppetLimit,
            ["refill_hours"] = StructureTable.RefillHours,
            ["shots"] = n.Shots,
            ["vision_bonus"] = n.VisionBonus,
        };
        // A placeholder with no entry in the table stays in the text, braces included, so a new
        // one in a description needs an entry above.
        foreach (var (name, value) in values)
            text = text.Replace("{" + name + "}", value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return text;
    }

    /// <summary>Where each region lies from the centre of the map, and which region and kind each settlement is.</summary>
    static void Places(List<TriviaQuestion> pool, LocalWorldMap map)
    {
        // The grid must hold one region id per tile, row by row. If its size does not fit,
        // settlements are skipped too, since they look up their region in it.
        if (map.RegionIds.Length != map.Width * map.Height || map.Regions.Count == 0)
            return;
        // Slots are indexed by region id, 0 to 255. Summed coordinates divided by the count give a
        // region's mean position.
        var sumX = new long[256];
        var sumY = new long[256];
        var count = new long[256];
        for (var y = 0; y < map.Height; y++)
        {
            var row = y * map.Width;
            for (var x = 0; x < map.Width; x++)
            {
                var id = map.RegionIds[row + x];
                sumX[id] += x;
                sumY[id] += y;
                count[id]++;
            }
        }
        // Ids start at 1, so id 1 is Regions[0]; id 0 and ids past the list have no name.
        string? RegionName(int id) => id >= 1 && id <= map.Regions.Count ? map.Regions[id - 1].Name : null;
        var regionNames = Enumerable.Range(1, map.Regions.Count).Select(RegionName).GroupBy(n => n).Where(g => g.Count() == 1).Select(g => g.Key).ToHashSet();
        for (var id = 1; id <= map.Regions.Count && id < 256; id++)
        {
            var name = RegionName(id);
            // A region without tiles must be skipped before the division by its count below.
            if (string.IsNullOrEmpty(name) || !regionNames.Contains(name) || count[id] == 0)
                continue;
            // North is up the map, as "/go" reads it: y grows northwards.
            var dx = sumX[id] / (double)count[id] - map.Width / 2.0;
            var dy = sumY[id] / (double)count[id] - map.Height / 2.0;
            // A region whose mean position is nearer the centre than a tenth of the map's width
            // has no clear direction: on a map 1000 wide, nearer than 100 tiles.
            if (Math.Sqrt(dx * dx + dy * dy) < map.Width / 10.0)
                continue;
            // Atan2 counts anticlockwise from east; this turns it into degrees clockwise from
            // north. For dx -10 and dy -10 it gives -135, and 90 + 135 + 360 = 585, which leaves
            // 225.
            var bearing = (90 - Math.Atan2(dy, dx) * 180 / Math.PI + 360) % 360;
            // Half a sector is added so that each point covers 22.5 degrees either way: 225 gives
            // 5.5, so index 5, south-west. A bearing of 350 gives 8, which the remainder wraps to
            // 0, north.
            var side = (int)Math.Floor((bearing + 22.5) / 45) % 8;
            pool.Add(Q("region-side:" + name, $"Which way from the centre of the map lies the region of {name}? Answer with a compass point, such as south-west.",
                Compass[side], CompassShort[side], Compass[side].Replace("-", "", StringComparison.Ordinal)));
        }
        // Settlement names are compared without case, so "Ash" and "ASH" count as one name held
        // twice and neither is asked about.
        var once = map.Settlements.GroupBy(s => s.Name, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() == 1).Select(g => g.Key)
            .ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var (type, x, y, name) in map.Settlements)
        {
            // The range checks keep the grid index below within its row and the array.
            if (string.IsNullOrEmpty(name) || !once.Contains(name) || x < 0 || y < 0 || x >= map.Width || y >= map.Height)
                continue;
            // A settlement on a tile with no region, or in one whose name is not unique, still
            // gets the question about its kind.
            if (RegionName(map.RegionIds[x + y * map.Width]) is { Length: > 0 } region && regionNames.Contains(region))
                pool.Add(Q("place-region:" + name, $"In which region lies the {type.ToLowerInvariant()} of {name}?", region));
            pool.Add(Q("place-kind:" + name, $"Is {name} a town, a city or a metropolis?", type.ToLowerInvariant()));
        }
    }
}
