namespace Velmora.Server.Core;

/// <summary>
/// The local world's own log: one "[Tag] message" line per event on standard output.
/// Never pass a password, a token or a reset code to it.
/// </summary>
public static class ServerLog
{
    static readonly Lock Gate = new();

    /// <summary>Where lines go; tests may redirect it.</summary>
    public static TextWriter Output { get; set; } = Console.Out;

    public static void Info(string line) => Write(line);

    public static void Warning(string line) => Write("WARNING " + line);

    static void Write(string line)
    {
        lock (Gate)
        {
            Output.WriteLine(line);
            Output.Flush();
        }
    }
}
