/*
 * Derives each location from the source root, found by climbing from the test binaries' folder.
 */
namespace Velmora.Journeys.Harness;

/// <summary>Where the built programs, the baked content and the screenshots are.</summary>
static class Paths
{
    public static readonly string Root = FindRoot();
    /// <summary>
    /// Programs come from the same configuration as the tests: a base folder containing "/debug/"
    /// selects debug, anything else release.
    /// </summary>
    static string Configuration => AppContext.BaseDirectory.Contains("/debug/", StringComparison.Ordinal) ? "debug" : "release";

    public static string Program(string project, string assembly) =>
        Path.Combine(Root, "artifacts", "build", "bin", project, Configuration, assembly + ".dll");

    public static string Content => Path.Combine(Root, "artifacts", "content");
    /// <summary>
    /// Creating a folder that exists does nothing, so callers can write here at once.
    /// </summary>
    public static string Screens => Directory.CreateDirectory(Path.Combine(Root, "artifacts", "screens")).FullName;
    public static string Runs => Directory.CreateDirectory(Path.Combine(Root, "artifacts", "journeys")).FullName;

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            // The nearest ancestor holding the solution file wins.
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The journeys must run from inside the source tree.");
    }
}
