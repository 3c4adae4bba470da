using System.Runtime.InteropServices;
using Velmora.Server.Core;

namespace Velmora.Server;

/// <summary>Starts a local world on loopback and reads operator commands from standard input.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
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

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        server.Console.StopRequested += () => stop.TrySetResult();

        ServerLog.Info($"[Server] Local world running. Data: {server.Options.DataFolder}. Mail: {server.Context.Outbox.Folder}.");
        ServerLog.Info("[Server] Type help for the operator's commands.");
        _ = Task.Run(() => ReadCommands(server));
        await stop.Task;
        await server.DisposeAsync();
        ServerLog.Info("[Server] Stopped.");
        return 0;

        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            stop.TrySetResult();
        }
    }

    /// <summary>Runs each line of standard input as a command; the end of input leaves the world running.</summary>
    static async Task ReadCommands(WorldServer server)
    {
        while (await Console.In.ReadLineAsync() is { } line)
        {
            var answer = await server.Console.Execute(line);
            if (answer.Length > 0)
                ServerLog.Info(answer);
        }
        ServerLog.Info("[Operator] Standard input is closed; the world keeps running until it is stopped.");
    }
}
