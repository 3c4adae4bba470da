/*
 * Starts, holds and stops one world server. StartAsync locks the data folder, opens the database,
 * wires the clock, command queue, socket hub and topics together, lets Prepare create the tables,
 * and has Build assemble the web application that it then starts. Topics are called in a fixed
 * sequence: schemas, first-time seeding, routes and socket handlers, and last their pages. The
 * constructor is private and only stores finished pieces, so a WorldServer exists only once both
 * ports are listening. DisposeAsync takes the pieces down again, and the folder lock goes last.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Velmora.Server.Accounts;
using Velmora.Server.Core;
using Velmora.Server.Nations;
using Velmora.Server.Operator;
using Velmora.Server.Pages;
using Velmora.Server.Socket;
using Velmora.Server.Stats;
using Velmora.Server.Territory;
using Velmora.Server.Worlds;

namespace Velmora.Server;

/// <summary>A port that another program holds.</summary>
public sealed class PortInUseException(int port) : Exception($"Port {port} on 127.0.0.1 is already in use.")
{
    public int Port { get; } = port;
}

/// <summary>
/// One running local world: its database and command queue, its HTTP interface on one loopback
/// port and its socket on another, its outbox and its operator console.
/// </summary>
public sealed class WorldServer : IAsyncDisposable
{
    /// <summary>
    /// Mode 700 in octal. On a directory the execute bit is what lets the owner enter it, so read
    /// and write alone would not be enough.
    /// </summary>
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    readonly WebApplication _app;
    readonly WorldDb _db;
    /// <summary>
    /// Kept open for the server's whole life: the open handle is the claim on the folder, and
    /// disposing it gives the folder up.
    /// </summary>
    readonly FileStream _lock;

    WorldServer(ServerContext context, RouteTable routes, ResetCountdown reset, OperatorConsole console, WebApplication app, WorldDb db, FileStream folderLock, WorldPulse pulse)
    {
        Pulse = pulse;
        Context = context;
        Routes = routes.Routes;
        Reset = reset;
        Console = console;
        _app = app;
        _db = db;
        _lock = folderLock;
    }

    public ServerContext Context { get; }

    /// <summary>The HTTP routes this world answers, each under "/api".</summary>
    public IReadOnlyList<(string Method, string Pattern)> Routes { get; }

    public ResetCountdown Reset { get; }

    /// <summary>The beat of real time that runs the world's sweeps and the idle rule.</summary>
    public WorldPulse Pulse { get; }

    public OperatorConsole Console { get; }

    public WorldClock Clock => Context.Clock;

    public ServerOptions Options => Context.Options;

    public string JournalMode => _db.JournalMode();

    /// <summary>
    /// Makes the data folder absolute before anything else sees the options, so the context and its
    /// topics all read the full path. Throws IOException when the folder is held and
    /// PortInUseException when a port is.
    /// </summary>
    public static async Task<WorldServer> StartAsync(ServerOptions options)
    {
        var folder = Path.GetFullPath(options.DataFolder);
        options = options with { DataFolder = folder };
        // Taken before the database is opened, so that a second server on the folder stops before
        // it touches the database.
        var folderLock = LockFolder(folder);
        var clock = new WorldClock(options.Clock);
        WorldDb db;
        try
        {
            db = new WorldDb(folder);
        }
        catch
        {
            // No WorldServer owns the handle yet, so it is released here; otherwise a failed open
            // would leave the folder locked against the next try in the same process.
            folderLock.Dispose();
            throw;
        }
        var queue = new CommandQueue(db, clock);
        // The hub and the pulse get the same time provider, so a clock supplied in the options
        // drives both. The world's own clock is a separate object.
        var pace = options.PulseClock ?? TimeProvider.System;
        var hub = new SocketHub(clock, TimeProvider.System, pace);
        hub.Attach(queue);
        var context = new ServerContext(options, clock, queue, hub, new Outbox.Outbox(Path.Combine(folder, "outbox"), clock));
        var stats = new StatsTopic(context);
        var nationOptions = new NationOptions.NationOptionsTopic(context);
        stats.Options = nationOptions;
        var economy = new Economy.EconomyTopic(context, stats);
        // Economy takes stats in its constructor and stats needs economy back, so this half of the
        // cycle is set afterwards. It has to happen before the topics are put to use below.
        stats.Orbs = economy;
        // The order counts: schemas, seeds, routes and pages all run through this array from the
        // top. WorldsTopic comes first, so the world row and the seeder's content are in place
        // before any later topic seeds. The variables stats, economy and nationOptions are listed
        // rather than built anew, because other topics already hold those instances.
        ITopic[] topics =
        [
            new WorldsTopic(context),
            new AccountsTopic(context),
            new NationsTopic(context),
            new MembershipTopic(context),
            new Diplomacy.AlliancesTopic(context),
            new Diplomacy.UniteTopic(context),
            new PagesTopic(context),
            new TerritoryTopic(context),
            new Fortifications.FortificationsTopic(context, stats),
            new Storage.StorageFillTopic(context),
            new Chat.ChatTopic(context),
            new Fog.FogTopic(context),
            new Combat.CombatTopic(context),
            new Defences.DefencesTopic(context),
            new Reports.ReportsTopic(context),
            new Fealty.FealtyTopic(),
            new Profiles.ProfilesTopic(context),
            stats,
            economy,
            new Quests.QuestsTopic(context),
            new Flags.FlagsTopic(context),
            new Advances.AdvancesTopic(context),
            nationOptions,
            new Patrons.PatronsTopic(context),
            new Sentinels.SentinelsTopic(context),
        ];
        // Awaited before any route is mapped or port opened, so no request can meet a database
        // without its tables.
        await queue.Run(tx => Prepare(tx, topics));
        var routes = new RouteTable(context);
        foreach (var topic in topics)
        {
            topic.MapRoutes(routes);
            topic.MapSocket(hub);
        }
        var reset = new ResetCountdown(clock, hub);
        var app = Build(options, hub, routes, topics);
        try
        {
            await app.StartAsync();
        }
        catch (IOException e) when (e.InnerException is AddressInUseException || e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
        {
            // The application goes first, which also frees a port it did manage to bind: were the
            // HTTP port still held by this process, the Busy probe below would blame it for a
            // clash on the socket port. The queue is closed before the database it works on.
            await app.DisposeAsync();
            await reset.DisposeAsync();
            await queue.DisposeAsync();
            db.Dispose();
            folderLock.Dispose();
            // The exception does not say which port failed, so the HTTP port is probed. If it is
            // free, the socket port is named.
            throw new PortInUseException(Busy(options.HttpPort) ? options.HttpPort : options.WsPort);
        }
        ServerLog.Info($"[Server] {routes.Count} routes on http://127.0.0.1:{options.HttpPort}/api, socket on ws://127.0.0.1:{options.WsPort}.");
        // Created only after the ports are open, so a failed start has no running pulse to stop.
        var pulse = new WorldPulse(options.PulseEvery, pace, () =>
        {
            clock.Beat();
            hub.CloseIdle(options.IdleAfter);
        });
        return new WorldServer(context, routes, reset, new OperatorConsole(context, reset), app, db, folderLock, pulse);
    }

    /// <summary>Creates every topic's tables and, for a brand-new database, seeds the world.</summary>
    static bool Prepare(Tx tx, IEnumerable<ITopic> topics)
    {
        var all = topics.ToList();
        foreach (var topic in all)
            topic.CreateSchema(tx);
        // Can only be asked once the schemas exist, since the meta table is one of them. A stamp
        // means an earlier start seeded this database, so only the table creation above is
        // repeated.
        if (WorldStore.Meta(tx, "seeded_at") is not null)
            return false;
        // A second pass rather than part of the first, so that a topic may seed rows into another
        // topic's tables.
        foreach (var topic in all)
            topic.Seed(tx);
        // Written after every seed has returned: a seed that throws never reaches the stamp.
        WorldStore.SetMeta(tx, "seeded_at", tx.NowSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ServerLog.Info("[Server] A new world was created and seeded.");
        return true;
    }

    /// <summary>
    /// Assembles the application without opening a port; the listeners bind when StartAsync runs
    /// it.
    /// </summary>
    static WebApplication Build(ServerOptions options, SocketHub hub, RouteTable routes, IEnumerable<ITopic> topics)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The body reader refuses anything larger with a JSON answer; this is the backstop.
            kestrel.Limits.MaxRequestBodySize = RouteTable.MaxBodyBytes * 2L;
            // A loaded machine can hold a request's body or the reading of an answer for seconds; on loopback
            // that is never a slow sender to cut off, and cutting it off loses what the player sent.
            kestrel.Limits.MinRequestBodyDataRate = null;
            kestrel.Limits.MinResponseDataRate = null;
            // The ports are the world's alone: a second world on them must fail to start, not share its requests.
            kestrel.Listen(IPAddress.Loopback, options.HttpPort, listen => listen.Use(TransportRefusals.Wrap));
            kestrel.Listen(IPAddress.Loopback, options.WsPort);
        });
        var app = builder.Build();
        // Must stand before the dispatch below, which relies on it to recognise a WebSocket
        // request.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        // Keeps the two ports apart. A WebSocket request for "/" on the socket port goes to the
        // hub; anything else on that port, and a WebSocket request on the HTTP port, gets a 404;
        // the rest goes on to the routes and pages.
        app.Use(async (http, next) =>
        {
            var onSocketPort = http.Connection.LocalPort == options.WsPort;
            if (onSocketPort && http.WebSockets.IsWebSocketRequest && http.Request.Path == "/")
                await hub.Accept(http);
            else if (onSocketPort || http.WebSockets.IsWebSocketRequest)
                await RouteTable.Write(http, Reply.Refused("Unknown request.") with { Status = StatusCodes.Status404NotFound });
            else
                await next(http);
        });
        routes.Map(app);
        foreach (var topic in topics)
            topic.MapPages(app);
        return app;
    }

    /// <summary>One world per folder: a second server on the same folder would corrupt it.</summary>
    static FileStream LockFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, OwnerOnly);
            // The mode given to CreateDirectory applies only to a directory it creates, so a
            // folder that already existed is narrowed to its owner here.
            File.SetUnixFileMode(folder, OwnerOnly);
        }
        try
        {
            // FileShare.None makes the second open fail. The lock is the open handle and not the
            // file's existence, so a ".lock" left behind by a crash does not block the next start.
            return new FileStream(Path.Combine(folder, ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new IOException($"Another local world is already using {folder}.");
        }
    }

    /// <summary>
    /// Tries to listen on the port and lets go of it at once; a SocketException of whatever kind
    /// counts as busy. The answer holds only for that moment, so it serves to word an error, not to
    /// reserve a port.
    /// </summary>
    static bool Busy(int port)
    {
        try
        {
            using var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Open sockets are requests still in progress to the web host, so they are closed first;
        // otherwise StopAsync would wait for them.
        foreach (var client in Context.Hub.Clients)
            client.Close();
        await Pulse.DisposeAsync();
        // Requests get up to five seconds to finish before the token ends the graceful stop.
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            await _app.StopAsync(grace.Token);
        await _app.DisposeAsync();
        await Reset.DisposeAsync();
        // The queue runs its commands on the database, so it must be finished before the database
        // closes. The folder lock follows both, so that no other server opens the folder while
        // this one still uses it.
        await Context.Queue.DisposeAsync();
        _db.Dispose();
        await _lock.DisposeAsync();
    }
}
