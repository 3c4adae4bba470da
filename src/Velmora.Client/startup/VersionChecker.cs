namespace Velmora.Client.Startup;

// [Unbuilt] The version gate is built with the login scene; only the client's version is here yet.
public static class VersionChecker
{
    public const string ClientVersion = "1.0.89";
}
