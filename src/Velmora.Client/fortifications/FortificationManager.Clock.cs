namespace Velmora.Client.Fortifications;

// The server's clock as the client knows it: the device's time plus an offset noted from the server's time stamps.
public partial class FortificationManager
{
    // Server time minus device time; kept for the whole process, across game scenes.
    static long serverOffsetMs;

    // A server on the same machine can truly give an offset of 0, so "noted" is its own flag.
    static bool serverTimeNoted;

    /// <summary>The device's UTC time in Unix milliseconds.</summary>
    public static long ClientNowMs => TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The server's clock as far as the client knows it, in Unix milliseconds.</summary>
    public static long ServerNowMs => ClientNowMs + serverOffsetMs;

    /// <summary>The same clock, under the name the rest of the game uses.</summary>
    public static long NowServerMs => ServerNowMs;

    /// <summary>Takes the server's time stamp as the clock; a time of 0 or less says nothing and is ignored.</summary>
    public static void NoteServerTime(long serverTimeMs)
    {
        if (serverTimeMs <= 0)
            return;
        serverOffsetMs = serverTimeMs - ClientNowMs;
        serverTimeNoted = true;
    }
}
