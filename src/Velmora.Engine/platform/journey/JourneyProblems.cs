namespace Velmora.Engine.Platform.Journey;

/// <summary>
/// What a journey must not see: every error line of the log (exceptions and glyphs no font can draw
/// log as errors) and every packaged picture, sound or file that was asked for and is not there.
/// </summary>
static class JourneyProblems
{
    static readonly List<string> found = [];

    public static void Watch()
    {
        Log.Lines += line =>
        {
            if (line.Level == LogLevel.Error)
                Add(line.Text);
        };
        Resources.Missing += (name, kind) => Add($"missing {kind.Name} \"{name}\"");
    }

    static void Add(string problem)
    {
        lock (found) found.Add(problem);
    }

    public static List<string> Take()
    {
        lock (found)
        {
            var all = found.ToList();
            found.Clear();
            return all;
        }
    }
}
