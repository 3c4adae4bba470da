/*
 * Runs the world as a console process, from parsed options to an orderly shutdown. Main settles
 * the map and seeder before the server starts, because both travel in the options. It then waits
 * on one completion source, which a signal, the operator's stop request or, if so configured, the
 * end of input can complete. The server is disposed after that wait. Exit code 2 means bad
 * arguments, 1 a port in use or an I/O failure at start, and 0 a requested stop.
 */
using System.Runtime.InteropServices;
using Velmora.Server.Core;
using Velmora.Server.Territory;

namespace Velmora.Server;

/// <summary>Starts a local world on loopback and reads operator commands from standard input.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // The log speaks UTF-8 (its dashes and names), also to a Windows console.
        if (OperatingSystem.IsWindows())
            Console.OutputEncoding = System.Text.Encoding.UTF8;
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        options = WithMap(options);
        WorldServer server;
        try
        {
            server = await WorldServer.StartAsync(options);
        }
        catch (PortInUseException e)
        {
            Console.Error.WriteLine($"[Server] {e.Message} Stop what holds it, or choose other ports with --http-port and --ws-port.");
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("[Server] " + e.Message);
            return 1;
        }

        // Several sources may ask for a stop, so each uses TrySetResult and later requests do
        // nothing. Asynchronous continuations keep the shutdown from running inline on the signal
        // handler's thread.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        server.Console.StopRequested += () => stop.TrySetResult();

        ServerLog.Info($"[Server] Local world running. Data: {server.Options.DataFolder}. Mail: {server.Context.Outbox.Folder}.");
        ServerLog.Info("[Server] Type help for the operator's commands.");
        // Left unawaited, so a read still waiting for input cannot hold up the shutdown.
        _ = Task.Run(async () =>
        {
            await ReadCommands(server);
            if (server.Options.StopWithInput)
                stop.TrySetResult();
        });
        await stop.Task;
        await server.DisposeAsync();
        ServerLog.Info("[Server] Stopped.");
        return 0;

        void Stop(PosixSignalContext signal)
        {
            // Cancels the signal's default action, which would end the process before Main could
            // dispose the server.
            signal.Cancel = true;
            stop.TrySetResult();
        }
    }

    /// <summary>
    /// The baked map beside the program's build unless one was named, and the residents a new world is seeded with.
    /// </summary>
    static ServerOptions WithMap(ServerOptions options)
    {
        // A named folder wins even when it holds no map; the search runs only when none was named.
        var folder = options.MapFolder ?? FindBakedMap();
        var land = LandMap.Load(folder);
        if (land.Map is null)
        {
            ServerLog.Info("[Server] No baked map found: the land rules check no ground, band or zone, and no residents are seeded.");
            return options;
        }
        ServerLog.Info($"[Server] Land rules from the map in {folder}.");
        return options with { MapFolder = folder, Seeder = new ResidentNations(land) };
    }

    static string? FindBakedMap()
    {
        var where = Path.Combine("artifacts", "content", "world");
        // Climbs from the build folder to the root and takes the nearest match: from /a/b it tries
        // /a/b, /a, then /. The working directory comes last.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, where);
            if (File.Exists(Path.Combine(candidate, Velmora.Rules.Map.LocalWorldMap.FileName)))
                return candidate;
        }
        return File.Exists(Path.Combine(where, Velmora.Rules.Map.LocalWorldMap.FileName)) ? Path.GetFullPath(where) : null;
    }

    /// <summary>Runs each line of standard input as a command; the end of input stops the world only when it was asked to.</summary>
    static async Task ReadCommands(WorldServer server)
    {
        // A null line means the end of input; a blank line is still passed on as a command.
        while (await Console.In.ReadLineAsync() is { } line)
        {
            var answer = await server.Console.Execute(line);
            if (answer.Length > 0)
                ServerLog.Info(answer);
        }
        ServerLog.Info(server.Options.StopWithInput
            ? "[Operator] Standard input is closed: the program that started the world is gone, so the world stops."
            : "[Operator] Standard input is closed; the world keeps running until it is stopped.");
    }
}
