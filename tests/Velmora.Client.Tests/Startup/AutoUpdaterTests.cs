/*
 * Checks how AutoUpdater finds the game's program, recognises old install folders and starts a
 * downloaded installer. StandIn replaces the platform: it keeps its paths under a temporary
 * folder, answers the signature check with a fixed value and records launches, so no process is
 * started. Installer lays out the files a launch needs, and the tests then read the launch log and
 * the disk.
 */
using Velmora.Client.Startup;

namespace Velmora.Client.Tests.Startup;

public sealed class AutoUpdaterTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test, as xUnit creates a new instance every time; Dispose removes it
    /// with everything in it.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("velmora-updater-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>A pretend Windows: folders under the test folder, a signature check that says what it is told, and a launch log.</summary>
    sealed class StandIn(string root, bool signed) : AutoUpdater.IInstallerPlatform
    {
        public readonly List<(string Program, string Arguments)> Launched = [];
        /// <summary>
        /// Settable so that a test can point to a folder with no program beside it. The folder
        /// itself is not created, as only its path matters.
        /// </summary>
        public string DataPath { get; set; } = Path.Combine(root, "Game", "Velmora_Data");
        public string TemporaryCachePath => Path.Combine(root, "Temp");
        public string ProgramFiles { get; set; } = @"C:\Program Files";
        public string ProgramFilesX86 => @"C:\Program Files (x86)";
        public string LocalAppData => Path.Combine(root, "Local");
        public int CurrentProcessId => 4242;
        public bool IsSignedLikeUs(string path, string ourProgram) => signed;
        public void Launch(string program, string arguments) => Launched.Add((program, arguments));
    }

    /// <summary>
    /// The program's name is the data folder's name without its _Data ending, whose case does not
    /// matter, though the rest keeps its case: velmora_data gives velmora.exe. Forward slashes and
    /// a trailing slash are accepted; a path without that ending gives null.
    /// </summary>
    [Theory]
    [InlineData(@"C:/Games/Velmora/Velmora_Data/", @"C:\Games\Velmora\Velmora.exe")]
    [InlineData(@"C:\Games\Velmora\velmora_data", @"C:\Games\Velmora\velmora.exe")]
    [InlineData("/data/app/files", null)]
    [InlineData("", null)]
    public void The_program_is_found_from_its_data_folder(string data, string? exe) =>
        Assert.Equal(exe, AutoUpdater.ExePathFromDataPath(data));

    [Fact]
    public void An_install_under_program_files_counts_as_legacy_whatever_the_case_and_slashes()
    {
        var updater = new AutoUpdater(new StandIn(root, true));
        Assert.True(updater.IsLegacyInstallPath("c:/program files/Velmora/Velmora.exe"));
        Assert.True(updater.IsLegacyInstallPath(@"C:\Program Files (x86)\Velmora\Velmora.exe"));
        Assert.False(updater.IsLegacyInstallPath(@"D:\Games\Velmora.exe"));
        Assert.False(updater.IsLegacyInstallPath(""));
    }

    /// <summary>
    /// Writes the game's program as well as the installer, because StartInstaller refuses to go on
    /// without the former.
    /// </summary>
    string Installer(StandIn platform)
    {
        Directory.CreateDirectory(Path.Combine(root, "Game"));
        File.WriteAllText(Path.Combine(root, "Game", "Velmora.exe"), "game");
        Directory.CreateDirectory(platform.TemporaryCachePath);
        var installer = Path.Combine(platform.TemporaryCachePath, "VelmoraSetup.exe");
        File.WriteAllText(installer, "setup");
        return installer;
    }

    [Fact]
    public void An_installer_without_our_signature_is_never_started_and_is_removed()
    {
        var platform = new StandIn(root, signed: false);
        var installer = Installer(platform);
        var failure = Assert.Throws<InvalidDataException>(() => new AutoUpdater(platform).StartInstaller(installer));
        Assert.Contains("not signed", failure.Message);
        Assert.Empty(platform.Launched);
        // The rejected file is deleted too, so it cannot be picked up again later.
        Assert.False(File.Exists(installer));
    }

    [Fact]
    public void A_signed_installer_goes_through_the_helper_beside_the_game_or_else_installs_silently()
    {
        var platform = new StandIn(root, signed: true);
        var installer = Installer(platform);
        var updater = new AutoUpdater(platform);

        updater.StartInstaller(installer);
        var (program, arguments) = Assert.Single(platform.Launched);
        // The launched path uses backslashes whatever the machine running the test uses, so the
        // expected path is converted the same way.
        Assert.Equal(installer.Replace('/', '\\'), program);
        Assert.StartsWith("/VERYSILENT /SUPPRESSMSGBOXES /NORESTART /SP- /DIR=\"", arguments);
        Assert.Contains("/LOG=\"", arguments);

        // The helper's presence beside the game is all that changes between the two calls, so it
        // alone decides the route.
        File.WriteAllText(Path.Combine(root, "Game", AutoUpdater.HelperExeName), "helper");
        updater.StartInstaller(installer);
        (program, arguments) = platform.Launched[1];
        Assert.EndsWith(AutoUpdater.HelperExeName, program);
        // The helper is given the running game's process id and the program's name.
        Assert.EndsWith(" 4242 \"Velmora.exe\"", arguments);
        // The helper is copied to the temporary folder.
        Assert.True(File.Exists(Path.Combine(platform.TemporaryCachePath, AutoUpdater.HelperExeName)));
    }

    [Fact]
    public void Without_the_games_program_nothing_starts()
    {
        var platform = new StandIn(root, signed: true) { DataPath = Path.Combine(root, "Nowhere_Data") };
        // x.exe does not exist either, so the message is checked to prove that the game's program
        // is what was missed.
        var error = Assert.Throws<FileNotFoundException>(() => new AutoUpdater(platform).StartInstaller(Path.Combine(root, "x.exe")));
        Assert.StartsWith("the game's own program was not found beside ", error.Message);
        Assert.Empty(platform.Launched);
    }
}
