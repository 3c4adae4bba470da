namespace Velmora.Client.Tutorial;

/// <summary>
/// The tutorial's catalogue: sixty lessons built in code. The runner builds the list once and walks it every check;
/// the basic lessons come first, in <see cref="BasicOrder"/>, then the advanced ones in the order they are written.
/// </summary>
public static partial class TutorialLessons
{
    /// <summary>A new list of every lesson: the basic ones in their fixed order, then the advanced ones.</summary>
    public static List<TutorialLesson> Build()
    {
        // One set of tile memories per list: a lesson keeps its tile (and a lost tile stays lost) across re-shows.
        var own = new TileMemory();
        var empty = new TileMemory();
        var enemy = new TileMemory();
        var own2 = new TileMemory();

        var all = new List<TutorialLesson>();
        all.AddRange(BasicLessons(own, empty, enemy, own2));
        all.AddRange(AdvancedLessons());
        foreach (var lesson in all)
            lesson.Advanced = !BasicIds.Contains(lesson.Id);

        var ordered = new List<TutorialLesson>(all.Count);
        foreach (var id in BasicOrder)
            if (all.Find(l => l.Id == id) is { } lesson)
                ordered.Add(lesson);
        foreach (var lesson in all)
            if (lesson.Advanced)
                ordered.Add(lesson);
        return ordered;
    }

    /// <summary>The text with its first letter in capitals: "tap" becomes "Tap".</summary>
    public static string Cap(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    /// <summary>The nation's name as the lessons print it: as the ruler typed it, never read as markup.</summary>
    static string NationNameText => Engine.Text.RichText.Escape(Net.SessionData.NationName);
}
