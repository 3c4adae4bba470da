/*
 * Checks how the network service chooses its host, local ports and addresses, and how the service
 * locator hands out a service. The host tests place marker files in a temporary folder that
 * belongs to one test case, since xUnit builds the class anew for each case and Dispose removes
 * the folder. The port and address tests call static helpers with plain values or a marker path.
 * The locator test replaces a service that is shared through static state, so it puts the first
 * one back at the end.
 */
using Velmora.Client.Net;

namespace Velmora.Client.Tests.Net;

public sealed class ServerChoiceTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("velmora-net-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_marker_beside_the_data_folder_selects_the_local_server()
    {
        // The data folder sits one level below _root, so _root is the parent where a marker
        // counts. Nothing has been written yet, which makes the first answer the live host.
        var data = Directory.CreateDirectory(Path.Combine(_root, "Velmora_Data")).FullName;
        Assert.Equal(NetworkServerService.LiveHost, NetworkServerService.ResolveServerHost(data));

        // A marker inside the data folder is not beside it.
        File.WriteAllText(Path.Combine(data, "localserver.txt"), "");
        Assert.Equal(NetworkServerService.LiveHost, NetworkServerService.ResolveServerHost(data));

        File.WriteAllText(Path.Combine(_root, "localserver.txt"), "");
        Assert.Equal("localhost", NetworkServerService.ResolveServerHost(data));
        Assert.Equal("localhost", NetworkServerService.ResolveServerHost(data + Path.DirectorySeparatorChar));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("relative-nowhere")]
    public void A_data_folder_without_a_usable_parent_means_production(string? data) =>
        Assert.Equal(NetworkServerService.LiveHost, NetworkServerService.ResolveServerHost(data));

    /// <summary>
    /// The pair is taken or refused as a whole: "0,4301" gives 3000 and 3001, not 3000 and 4301.
    /// Exactly two numbers within the port range are needed, while spaces and a trailing newline
    /// around them are ignored.
    /// </summary>
    [Theory]
    [InlineData("", 3000, 3001)]
    [InlineData("4300,4301\n", 4300, 4301)]
    [InlineData(" 4300 , 4301 ", 4300, 4301)]
    [InlineData("4300", 3000, 3001)]
    [InlineData("4300,4301,4302", 3000, 3001)]
    [InlineData("0,4301", 3000, 3001)]
    [InlineData("70000,4301", 3000, 3001)]
    [InlineData("-1,4301", 3000, 3001)]
    [InlineData("http,socket", 3000, 3001)]
    public void The_marker_may_name_the_local_world_ports(string text, int http, int socket) =>
        Assert.Equal((http, socket), NetworkServerService.ParseLocalPorts(text));

    [Fact]
    public void Local_and_production_addresses()
    {
        var marker = Path.Combine(_root, "localserver.txt");
        File.WriteAllText(marker, "4300,4301\n");
        Assert.Equal(("http://localhost:4300", "ws://localhost:4301"), NetworkServerService.LocalAddresses(NetworkServerService.ReadLocalPorts(marker)));
        Assert.Equal(("http://localhost:3000", "ws://localhost:3001"), NetworkServerService.LocalAddresses((3000, 3001)));
        Assert.Equal(("https://game.example", "wss://game.example/ws"), NetworkServerService.LiveAddresses("game.example"));
        Assert.Equal(NetworkServerService.ApiRoot + "/api", NetworkServerService.BaseUrl);
        // The two members are compared with each other, so this holds whichever host was chosen
        // for the test process.
        Assert.Equal(NetworkServerService.IsLocalServer, NetworkServerService.ServerHost == "localhost");
        Assert.False(string.IsNullOrEmpty(NetworkServerService.LiveHost));
    }

    [Fact]
    public void The_locator_creates_the_offline_server_once_and_takes_what_is_installed()
    {
        var first = ServerServiceLocator.Service;
        Assert.Same(first, ServerServiceLocator.Service);

        var installed = new NetworkServerService(new FakeTransport());
        ServerServiceLocator.SetService(installed);
        Assert.Same(installed, ServerServiceLocator.Service);
        Assert.Null(installed.SessionToken);
        Assert.Null(installed.PlayerId);
        // The locator is static, so without this the fake-backed service would still be installed
        // for whatever test runs next.
        ServerServiceLocator.SetService(first);
    }

    [Fact]
    public void Logout_on_the_network_service_sends_nothing()
    {
        var net = new FakeTransport();
        new NetworkServerService(net).Logout();
        Assert.Empty(net.Requests);
    }
}
