/*
 * Gives the updater its view of the machine: folder paths, the process id, a way to start a
 * program and a test of who signed a file. Off Windows the process id is 0, the signature test
 * answers false and a launch throws. IsSignedLikeUs runs two steps in order: WinTrust.Verify
 * passes native structures to WinVerifyTrust, and SamePublisher reads the two signers once that
 * check has passed. The class keeps no state of its own, so one shared Instance is enough.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Velmora.Engine.Platform;

namespace Velmora.Client.Startup;

/// <summary>
/// The operating system under the updater. Only Windows can start an installer; its code-signature check goes
/// through the system's trust verification and then compares the publisher with the running program's.
/// </summary>
public sealed class WindowsInstallerPlatform : AutoUpdater.IInstallerPlatform
{
    public static readonly WindowsInstallerPlatform Instance = new();

    public string DataPath => EngineInfo.DataPath;
    public string TemporaryCachePath => EngineInfo.TemporaryCachePath;
    public string ProgramFiles => Environment.GetFolderPath(Environment.SpecialFolder.ProgramFiles);
    public string ProgramFilesX86 => Environment.GetFolderPath(Environment.SpecialFolder.ProgramFilesX86);
    public string LocalAppData => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
    public int CurrentProcessId => OperatingSystem.IsWindows() ? Environment.ProcessId : 0;

    public void Launch(string program, string arguments)
    {
        if (!OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("the Windows installer cannot run on this device");
        // Disposing the returned Process releases this program's handle to it; the started program
        // keeps running. Start may return null, hence the null-conditional call.
        Process.Start(new ProcessStartInfo(program, arguments) { UseShellExecute = false })?.Dispose();
    }

    public bool IsSignedLikeUs(string path, string ourProgram)
    {
        if (!OperatingSystem.IsWindows())
            return false;
        // The order matters: SamePublisher reads just the names in the certificates, so the
        // system's verdict on the file itself has to come first. A failed verdict skips the second
        // step.
        return WinTrust.Verify(path) && SamePublisher(path, ourProgram);
    }

    static bool SamePublisher(string path, string ourProgram)
    {
        try
        {
#pragma warning disable SYSLIB0057 // the signer of a signed program file is read this way
            using var theirs = System.Security.Cryptography.X509Certificates.X509Certificate.CreateFromSignedFile(path);
            using var ours = System.Security.Cryptography.X509Certificates.X509Certificate.CreateFromSignedFile(ourProgram);
#pragma warning restore SYSLIB0057
            // An exact, case-sensitive match of the whole subject name, so a certificate renewed
            // under the same subject still matches and one with a changed subject does not.
            return theirs.Subject == ours.Subject;
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            // Reading the signer throws when either file carries no readable signature; that
            // counts as a different publisher.
            return false;
        }
    }

    /// <summary>The system's trust check of a signed file.</summary>
    static class WinTrust
    {
        static readonly Guid GenericVerifyV2 = new("00AAC56B-CD44-11d0-8CC2-00C04FC295EE");
        const uint UiNone = 2, RevokeNone = 0, ChoiceFile = 1, ActionVerify = 1, ActionClose = 2;

        [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
        struct FileInfo
        {
            /// <summary>
            /// Both structures mirror native layouts, so the order and types of their fields must
            /// not change. The first field carries the structure's own size.
            /// </summary>
            public uint cbStruct;
            public string pcwszFilePath;
            public IntPtr hFile;
            public IntPtr pgKnownSubject;
        }

        [StructLayout(LayoutKind.Sequential)]
        struct TrustData
        {
            public uint cbStruct;
            public IntPtr pPolicyCallbackData, pSIPClientData;
            public uint dwUIChoice, fdwRevocationChecks, dwUnionChoice;
            public IntPtr pFile;
            public uint dwStateAction;
            public IntPtr hWVTStateData, pwszURLReference;
            public uint dwProvFlags, dwUIContext;
            public IntPtr pSignatureSettings;
        }

        [DllImport("wintrust.dll", CharSet = CharSet.Unicode)]
        static extern int WinVerifyTrust(IntPtr hwnd, ref Guid action, ref TrustData data);

        public static bool Verify(string path)
        {
            var file = new FileInfo { cbStruct = (uint)Marshal.SizeOf<FileInfo>(), pcwszFilePath = path };
            var filePtr = Marshal.AllocHGlobal(Marshal.SizeOf<FileInfo>());
            try
            {
                // The last argument is false because the block is freshly allocated and holds no
                // earlier structure to release. The call also allocates a native copy of the path
                // string.
                Marshal.StructureToPtr(file, filePtr, false);
                var data = new TrustData
                {
                    cbStruct = (uint)Marshal.SizeOf<TrustData>(),
                    dwUIChoice = UiNone,
                    fdwRevocationChecks = RevokeNone,
                    dwUnionChoice = ChoiceFile,
                    pFile = filePtr,
                    dwStateAction = ActionVerify,
                };
                // A static readonly field cannot be passed by ref outside a static constructor, so
                // the call gets a local copy.
                var action = GenericVerifyV2;
                int result = WinVerifyTrust(IntPtr.Zero, ref action, ref data);
                // The verify call leaves state behind in data, and a second call on the same
                // structure with the close action releases it. The verdict is kept from the first
                // call, where zero means success.
                data.dwStateAction = ActionClose;
                WinVerifyTrust(IntPtr.Zero, ref action, ref data);
                return result == 0;
            }
            finally
            {
                // Frees the path string that StructureToPtr allocated, which must happen before
                // the block pointing to it is freed.
                Marshal.DestroyStructure<FileInfo>(filePtr);
                Marshal.FreeHGlobal(filePtr);
            }
        }
    }
}
