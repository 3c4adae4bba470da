namespace Velmora.Client.Fortifications;

// [Unbuilt] Only the server clock of the structure manager is here so far; the registry, its
// views and the server's structure events are still to come, in further files of this class.
public partial class FortificationManager
{
    // Server time minus device time; kept for the whole process, across game scenes.
    static long serverOffsetMs;

    /// <summary>The device's UTC time in Unix milliseconds.</summary>
    public static long ClientNowMs => TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The server's clock as far as the client knows it, in Unix milliseconds.</summary>
    public static long ServerNowMs => ClientNowMs + serverOffsetMs;

    /// <summary>The same clock, under the name the rest of the game uses.</summary>
    public static long NowServerMs => ServerNowMs;

    /// <summary>Takes the server's time stamp as the clock; a time of 0 or less says nothing and is ignored.</summary>
    public static void NoteServerTime(long serverTimeMs)
    {
        if (serverTimeMs > 0)
            serverOffsetMs = serverTimeMs - ClientNowMs;
    }
}
