/*
 * Binding to port 0 makes the system pick a free port.
 */
using System.Net;
using System.Net.Sockets;

namespace Velmora.Journeys.Harness;

/// <summary>Free loopback ports, handed out once each within this test run.</summary>
static class Ports
{
    static readonly HashSet<int> Given = [];

    public static int Free()
    {
        lock (Given)
        {
            while (true)
            {
                var listener = new TcpListener(IPAddress.Loopback, 0);
                listener.Start();
                int port = ((IPEndPoint)listener.LocalEndpoint).Port;
                listener.Stop();
                // The port is released by now and may be offered again; a repeat fails to add, and
                // the loop asks for another.
                if (Given.Add(port))
                    return port;
            }
        }
    }
}
