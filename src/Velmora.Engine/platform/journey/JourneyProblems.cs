namespace Velmora.Engine.Platform.Journey;

/// <summary>
/// What a journey must not see: every error line of the log (exceptions, missing pictures, sounds
/// and glyphs all log as errors).
/// </summary>
static class JourneyProblems
{
    static readonly List<string> found = [];

    public static void Watch() => Log.Lines += line =>
    {
        if (line.Level != LogLevel.Error)
            return;
        lock (found) found.Add(line.Text);
    };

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
