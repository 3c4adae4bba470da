using System.Reflection;

namespace Velmora.Engine.Platform;

/// <summary>
/// Facts about the running program: its build, its folders and its command line. The desktop program calls
/// <see cref="UseProfile"/> for <c>--profile DIR</c> before anything reads a folder.
/// </summary>
public static class EngineInfo
{
    const string GameFolderName = "Velmora";
    static string? persistent;
    static string? temporary;

    /// <summary>A unique id of this build of the program.</summary>
    public static string BuildId { get; } =
        (Assembly.GetEntryAssembly() ?? typeof(EngineInfo).Assembly).ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>The folder the program runs from.</summary>
    public static string DataPath => AppContext.BaseDirectory;

    /// <summary>The per-user folder where settings and saved files live.</summary>
    public static string PersistentDataPath => persistent ??= Ensure(DefaultPersistent());

    public static string TemporaryCachePath => temporary ??= Ensure(Path.Combine(Path.GetTempPath(), GameFolderName));

    /// <summary>Files shipped beside the program that are read as they are.</summary>
    public static string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Points the persistent and temporary folders into <paramref name="folder"/> (one per player profile).</summary>
    public static void UseProfile(string folder)
    {
        var full = Path.GetFullPath(folder);
        persistent = Ensure(full);
        temporary = Ensure(Path.Combine(full, "cache"));
    }

    public static IReadOnlyList<string> CommandLineArgs { get; } = Environment.GetCommandLineArgs();

    public static bool IsWindows => OperatingSystem.IsWindows();

    static string DefaultPersistent()
    {
        var baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseFolder)) baseFolder = Path.Combine(Path.GetTempPath(), "user");
        return Path.Combine(baseFolder, GameFolderName);
    }

    static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}
