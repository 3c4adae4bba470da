namespace Velmora.Client.Startup;

// [Unbuilt] The version gate is built with the login scene; only the client's version and platform are here yet.
public static class VersionChecker
{
    /// <summary>This client's version, sent with every request and in the socket's first frame.</summary>
    public const string ClientVersion = "1.0.89";

    /// <summary>The platform name the server sees.</summary>
    public const string PlatformName = "android";
}
