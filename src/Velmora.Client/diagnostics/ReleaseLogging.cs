using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Diagnostics;

/// <summary>Release builds log ordinary and warning lines without stack traces.</summary>
public static class ReleaseLogging
{
    /// <summary>Start-up hook before the first scene loads.</summary>
    [Startup(StartupPhase.BeforeFirstScene)]
    public static void Init()
    {
#if !DEBUG
        // A development build keeps every stack trace, as a developer expects.
        SwitchOffStackTraces();
#endif
    }

    /// <summary>Errors keep their stack traces; ordinary and warning lines drop them.</summary>
    public static void SwitchOffStackTraces()
    {
        Log.SetStackTraces(LogLevel.Info, false);
        Log.SetStackTraces(LogLevel.Warning, false);
    }
}
