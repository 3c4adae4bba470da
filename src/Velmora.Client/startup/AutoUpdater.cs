/*
 * Downloads a new installer and starts it in place of the running version. PerformUpdate is a
 * coroutine that must be stepped until it ends: it saves the download under a temporary name,
 * checks its length, renames it and calls StartInstaller. StartInstaller chooses the target
 * folder, checks the signature and launches either the helper or the installer itself. It reports
 * trouble by throwing, which PerformUpdate turns into a message for onFailure. Folders, signature
 * check and process start come from IInstallerPlatform.
 */
using System.Collections;
using Velmora.Engine.Http;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Startup;

/// <summary>
/// Brings a Windows installation up to date: downloads the installer into the temporary folder as it arrives, checks
/// that it is whole and signed by us, and starts it through the helper beside the game or as a silent install.
/// </summary>
public sealed class AutoUpdater
{
    public const string HelperExeName = "UpdateHelper.exe";
    const string InstallerName = "VelmoraSetup.exe";
    const string UpdateLogName = "VelmoraUpdate.log";
    /// <summary>
    /// Counted from the last newly received byte, not from the start, so a slow download that keeps
    /// moving is not cut off.
    /// </summary>
    const double StallSeconds = 90;

    /// <summary>The few things of the operating system the updater needs, behind one seam.</summary>
    public interface IInstallerPlatform
    {
        string DataPath { get; }
        string TemporaryCachePath { get; }
        string ProgramFiles { get; }
        string ProgramFilesX86 { get; }
        string LocalAppData { get; }
        int CurrentProcessId { get; }

        /// <summary>True when the file carries a valid signature of the same publisher as the running program.</summary>
        bool IsSignedLikeUs(string path, string ourProgram);

        /// <summary>
        /// Returns nothing, so an exception is the only way PerformUpdate can learn that the start
        /// failed.
        /// </summary>
        void Launch(string program, string arguments);
    }

    readonly IInstallerPlatform _platform;

    public AutoUpdater() : this(WindowsInstallerPlatform.Instance)
    {
    }

    public AutoUpdater(IInstallerPlatform platform) => _platform = platform;

    public int CurrentProcessId => _platform.CurrentProcessId;

    public void Launch(string program, string arguments) => _platform.Launch(program, arguments);

    /// <summary>
    /// Progress for a wait of unknown length: it rises quickly, then ever more slowly towards 0.95,
    /// so the bar does not look finished early. It gives 0 at 0 seconds, about 0.74 at 10 and about
    /// 0.90 at 20.
    /// </summary>
    public static float EasedWaitProgress(float elapsed) => 0.95f * (1 - MathF.Exp(-0.15f * elapsed));

    /// <summary>
    /// Turns "C:/Games/Velmora_Data/" into "C:\Games\Velmora.exe" by cutting the five characters of
    /// "_Data". A null path, or one without that ending, gives null.
    /// </summary>
    public static string? ExePathFromDataPath(string? dataPath)
    {
        var p = (dataPath ?? "").Replace('/', '\\').TrimEnd('\\');
        return p.EndsWith("_Data", StringComparison.OrdinalIgnoreCase) ? p[..^5] + ".exe" : null;
    }

    /// <summary>
    /// True for a program under either Program Files folder, whatever the case or slash direction.
    /// StartInstaller then installs to the user's local application data instead of the current
    /// folder.
    /// </summary>
    public bool IsLegacyInstallPath(string? exePath)
    {
        var p = (exePath ?? "").Replace('/', '\\');
        if (p.Length == 0)
            return false;
        return StartsWithFolder(p, _platform.ProgramFiles) || StartsWithFolder(p, _platform.ProgramFilesX86);
    }

    /// <summary>
    /// The length test matters because every path starts with an empty string: without it, a folder
    /// the system does not report would make every installation count as legacy.
    /// </summary>
    static bool StartsWithFolder(string path, string folder) =>
        folder.Length > 0 && path.StartsWith(folder.Replace('/', '\\'), StringComparison.OrdinalIgnoreCase);

    public IEnumerator PerformUpdate(string downloadUrl, string clientVersion, Action<float>? onDownloadProgress,
        Action<float>? onInstallProgress, Action<string>? onFailure)
    {
        var installer = Path.Combine(_platform.TemporaryCachePath, InstallerName);
        // Only a download that has finished and passed the length check gets the installer's real
        // name. A partial file left from an earlier run is removed first.
        var partial = installer + ".part";
        TryDelete(partial);
        var request = new WebRequest("GET", downloadUrl) { SaveToFile = partial, TimeoutSeconds = 0 };
        if (!string.IsNullOrEmpty(clientVersion))
            request.SetHeader("x-client-version", clientVersion);
        request.Send();
        long lastBytes = 0;
        double lastProgress = Time.Realtime;
        bool stalled = false;
        try
        {
            while (!request.IsDone)
            {
                long bytes = request.DownloadedBytes;
                // The clock starts when the request is sent, so a server that never answers also
                // counts as stalled after 90 seconds.
                if (bytes == lastBytes && Time.Realtime - lastProgress > StallSeconds)
                {
                    stalled = true;
                    request.Abort();
                    break;
                }
                if (bytes != lastBytes)
                {
                    lastBytes = bytes;
                    lastProgress = Time.Realtime;
                }
                onDownloadProgress?.Invoke(request.DownloadProgress);
                yield return null;
            }
            if (stalled || request.Result != WebResult.Success)
            {
                // The stall is tested first, so the user reads the real reason and not the error
                // left by our own Abort.
                var reason = stalled ? "the connection stopped responding" : request.Error;
                TryDelete(partial);
                onFailure?.Invoke($"Download failed ({reason}). Please visit {downloadUrl} to download the latest version.");
                yield break;
            }
            // The loop can end before it has reported the last bytes, so completion is reported
            // here.
            onDownloadProgress?.Invoke(1);
            // Compares the announced size with the bytes received. A missing, unreadable or zero
            // length skips the check, as a server need not send one.
            if (request.ResponseHeaders.TryGetValue("Content-Length", out var lengthText) && long.TryParse(lengthText, out var length)
                && length > 0 && length != request.DownloadedBytes)
            {
                onFailure?.Invoke($"Download was incomplete. Please visit {downloadUrl} to download the latest version.");
                yield break;
            }
            try
            {
                // File.Move does not replace an existing file, so the installer of an earlier
                // update has to go first.
                if (File.Exists(installer))
                    File.Delete(installer);
                File.Move(partial, installer);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                onFailure?.Invoke($"Update could not be saved ({e.Message}). Please visit {downloadUrl} to update manually.");
                yield break;
            }
            // The message is kept and reported after the catch, so an exception thrown by
            // onFailure itself is not mistaken for a failed start. Success has no callback; the
            // coroutine simply ends.
            string? startError = null;
            try
            {
                StartInstaller(installer);
            }
            catch (Exception e)
            {
                startError = e.Message;
            }
            if (startError != null)
                onFailure?.Invoke($"Update failed to start ({startError}). Please visit {downloadUrl} to update manually.");
        }
        finally
        {
            // Also runs when the enumerator is disposed in the middle of a download, so that the
            // request does not go on without an owner.
            if (!request.IsDone)
                request.Abort();
        }
    }

    /// <summary>Starts a downloaded installer, but only one that carries our own signature.</summary>
    public void StartInstaller(string installerPath)
    {
        var exe = ExePathFromDataPath(_platform.DataPath);
        if (exe == null || !File.Exists(Native(exe)))
            throw new FileNotFoundException("the game's own program was not found beside " + _platform.DataPath);
        // The files are handled in the system's own form; the installer and helper are given backslashed paths.
        var target = Path.GetDirectoryName(Native(exe))!;
        // Stays null for a legacy installation even if a helper lies beside the game, so the move
        // to the new folder is always done by the installer itself.
        string? helper = null;
        if (IsLegacyInstallPath(exe))
            target = Path.Combine(_platform.LocalAppData, "Velmora");
        else if (File.Exists(Path.Combine(target, HelperExeName)))
            helper = Path.Combine(target, HelperExeName);

        // Must stay ahead of both launches below. A rejected file is deleted, so it cannot be left
        // lying under the installer's name.
        if (!_platform.IsSignedLikeUs(installerPath, Native(exe)))
        {
            TryDelete(installerPath);
            throw new InvalidDataException("the downloaded installer is not signed by the game's publisher");
        }
        var installer = Windows(installerPath);
        if (helper != null)
        {
            // The helper runs from a copy because Windows does not let a running program's file be
            // overwritten, and the helper's own file lies in the folder being updated.
            var copy = Path.Combine(_platform.TemporaryCachePath, HelperExeName);
            File.Copy(helper, copy, overwrite: true);
            // The arguments go by position: installer, target folder, our process id, program
            // name. The paths are quoted because they may contain spaces.
            _platform.Launch(Windows(copy), $"\"{installer}\" \"{Windows(target)}\" {CurrentProcessId} \"{Path.GetFileName(Native(exe))}\"");
            return;
        }
        var log = Windows(Path.Combine(_platform.TemporaryCachePath, UpdateLogName));
        // Without a helper the installer runs silently, with no message boxes or restart, and
        // leaves a log in the temporary folder.
        _platform.Launch(installer, $"/VERYSILENT /SUPPRESSMSGBOXES /NORESTART /SP- /DIR=\"{Windows(target)}\" /LOG=\"{log}\"");
    }

    static string Windows(string path) => path.Replace('/', '\\');

    /// <summary>
    /// Needed because ExePathFromDataPath always returns backslashes, which are not separators on
    /// systems that use "/". On Windows the path is returned unchanged.
    /// </summary>
    static string Native(string path) => Path.DirectorySeparatorChar == '/' ? path.Replace('\\', '/') : path;

    /// <summary>
    /// Deletes if it can: a missing file is no error, and one that is locked or protected is left
    /// in place without a report.
    /// </summary>
    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
