namespace Velmora.Client.Net;

/// <summary>
/// Holds the one installed server service. The login scene installs a new network service each time it is
/// created; anything that asks before that gets the offline stand-in, created once.
/// </summary>
public static class ServerServiceLocator
{
    static IServerService? _service;

    public static IServerService Service => _service ??= new MockServerService();

    /// <summary>Replaces the installed service; requests the old one started still complete to their callers.</summary>
    public static void SetService(IServerService service) => _service = service;
}
