using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Velmora.Client.Startup;

namespace Velmora.Client.Diagnostics;

/// <summary>What the device log files say about the machine in their first line.</summary>
internal static class DeviceFacts
{
    const long BytesPerMb = 1_048_576;

    public static string BuildVersion => VersionChecker.ClientVersion;

    public static string PlatformName =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsAndroid() ? "Android" : OperatingSystem.IsLinux() ? "Linux" : RuntimeInformation.OSDescription;

    public static string Model => RuntimeInformation.OSDescription.Trim() + " " + RuntimeInformation.OSArchitecture;

    public static long SystemMemoryMb => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / BytesPerMb;

    /// <summary>The desktop's graphics driver does not tell its memory; counted as 0.</summary>
    public static long GraphicsMemoryMb => 0;

    public static string Reachability
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? "reachable through a local network" : "not reachable";
            }
            catch (NetworkInformationException)
            {
                return "not reachable";
            }
        }
    }
}
