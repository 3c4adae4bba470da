using System.Reflection;

namespace Velmora.Client.Net;

/// <summary>
/// Values fixed when the client is built (see the properties in Velmora.Client.csproj), so that a host name
/// or the offline password never sits in the code.
/// </summary>
public static class NetSettings
{
    /// <summary>The production game server's host name.</summary>
    public static readonly string LiveHost = Read("LiveHost", "play.velmora.invalid");

    /// <summary>The password the offline stand-in hands to every account it creates.</summary>
    public static readonly string OfflineDemoPassword = Read("OfflineDemoPassword", "demo-47");

    static string Read(string key, string fallback)
    {
        foreach (var attribute in typeof(NetSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == key && !string.IsNullOrEmpty(attribute.Value))
                return attribute.Value;
        }
        return fallback;
    }
}
