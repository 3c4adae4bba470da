/*
 * Checks the outer shell of the server: its start options, the refusal to start on a taken port or
 * folder, the seeded database, and what the web and socket ports serve. Option tests only call
 * ServerOptions.Parse, while the rest start a real world on free ports with a folder of its own.
 * Those worlds are disposed at the end of each test, which releases the ports and the folder.
 */
using System.Net;
using System.Net.Sockets;

namespace Velmora.Server.Tests;

public sealed class ServerTests
{
    [Theory]
    [InlineData(new string[0], "artifacts/local-world", 3000, 3001)]
    [InlineData(new[] { "--data", "/tmp/w", "--http-port", "4300", "--ws-port", "4301" }, "/tmp/w", 4300, 4301)]
    public void Options(string[] args, string folder, int http, int ws)
    {
        var options = ServerOptions.Parse(args);
        // Backslashes are turned round so that the expected folder matches on Windows as well.
        Assert.Equal(folder, options.DataFolder.Replace('\\', '/'));
        Assert.Equal(http, options.HttpPort);
        Assert.Equal(ws, options.WsPort);
    }

    [Fact]
    public void The_world_beats_every_half_minute_unless_told_otherwise() =>
        Assert.Equal((TimeSpan.FromSeconds(30), TimeSpan.Zero), (ServerOptions.Parse([]).PulseEvery, ServerOptions.Parse(["--pulse", "0"]).PulseEvery));

    /// <summary>
    /// In order: a port of zero, a port that is not a number, an option without its value, an
    /// unknown option, a web port equal to the socket's default of 3001, and a negative pulse.
    /// </summary>
    [Theory]
    [InlineData("--http-port", "0")]
    [InlineData("--ws-port", "http")]
    [InlineData("--data")]
    [InlineData("--verbose")]
    [InlineData("--http-port", "3001")]
    [InlineData("--pulse", "-5")]
    public void Bad_options_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args));

    [Fact]
    public async Task A_port_in_use_is_named()
    {
        // The web port is the one held: it is tried first, so no other program taking the socket's port meanwhile
        // can change which port the refusal names.
        var (http, ws) = TestPorts.Take();
        using var holder = new TcpListener(IPAddress.Loopback, http);
        holder.Start();
        var folder = Path.Combine(Path.GetTempPath(), "velmora-world-" + Guid.NewGuid().ToString("N"));

        var failure = await Assert.ThrowsAsync<PortInUseException>(() =>
            WorldServer.StartAsync(new ServerOptions { DataFolder = folder, HttpPort = http, WsPort = ws }));

        Assert.Equal(http, failure.Port);
        // Delete throws when the folder is missing, so this line also needs the failed start to
        // have created the folder and to have let go of the files in it.
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_database_is_created_in_wal_mode_and_seeded_once()
    {
        await using var world = await TestWorld.Start();
        Assert.Equal("wal", world.Server.JournalMode);
        // The second start finds a database already there; were it seeded again, Assert.Single
        // below would see two worlds.
        await world.Restart();

        var worlds = (await world.Get("/worlds"))["worlds"].EnumerateArray().ToList();
        var info = Assert.Single(worlds);
        Assert.Equal("world_1", info.GetProperty("WorldId").GetString());
        Assert.True(info.GetProperty("IsOpen").GetBoolean());
        Assert.Equal($"http://localhost:{world.Server.Options.HttpPort}", info.GetProperty("ServerUrl").GetString());
    }

    [Fact]
    public async Task A_second_world_on_the_same_folder_is_refused()
    {
        await using var world = await TestWorld.Start();
        // Fresh ports leave the shared folder as the only thing the two worlds can clash over.
        var (http, ws) = TestPorts.Take();

        var failure = await Assert.ThrowsAsync<IOException>(() =>
            WorldServer.StartAsync(world.Server.Options with { HttpPort = http, WsPort = ws }));
        Assert.Contains("already using", failure.Message);
    }

    [Fact]
    public async Task Version_and_pages()
    {
        await using var world = await TestWorld.Start();

        var version = await world.Page("/api/version");
        Assert.Equal("{\"version\":\"1.0.89\",\"android\":\"1.0.89\"}", await version.Content.ReadAsStringAsync());
        foreach (var page in new[] { "/terms", "/privacy", "/downloads" })
        {
            var response = await world.Page(page);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.StartsWith("text/html", response.Content.Headers.ContentType!.ToString());
        }
        // The same request gives 404 now and 200 once the file exists, with no restart between, so
        // the folder is looked at per request. Two bytes are enough, as the body is only compared
        // with what was written.
        Assert.Equal(HttpStatusCode.NotFound, (await world.Page("/download?key=Velmora")).StatusCode);

        Directory.CreateDirectory(Path.Combine(world.Folder, "downloads"));
        await File.WriteAllBytesAsync(Path.Combine(world.Folder, "downloads", "VelmoraSetup.exe"), [0x4d, 0x5a]);
        var download = await world.Page("/download?key=Velmora");
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal([0x4d, 0x5a], await download.Content.ReadAsByteArrayAsync());
        // The key is matched by exact case, and one that holds a path gets the same 404 as an
        // unknown name.
        Assert.Equal(HttpStatusCode.NotFound, (await world.Page("/download?key=velmora")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await world.Page("/download?key=../world.db")).StatusCode);
    }

    [Fact]
    public async Task The_socket_port_serves_nothing_but_the_socket()
    {
        await using var world = await TestWorld.Start();
        using var http = new HttpClient();

        // The path is one the web port answers, so a 404 here comes from the port and not from a
        // wrong address.
        var response = await http.GetAsync($"http://127.0.0.1:{world.Server.Options.WsPort}/api/version");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
