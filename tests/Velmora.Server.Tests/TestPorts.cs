using System.Net;
using System.Net.Sockets;

namespace Velmora.Server.Tests;

/// <summary>
/// Two loopback ports the system hands out now. Many test runs share this machine at once, so a
/// fixed range would collide; the system's own free ports seldom do, and a world that still loses
/// the race starts again on others.
/// </summary>
public static class TestPorts
{
    public static (int Http, int Ws) Take()
    {
        using var first = new TcpListener(IPAddress.Loopback, 0);
        using var second = new TcpListener(IPAddress.Loopback, 0);
        first.Start();
        second.Start();
        return (((IPEndPoint)first.LocalEndpoint).Port, ((IPEndPoint)second.LocalEndpoint).Port);
    }
}
