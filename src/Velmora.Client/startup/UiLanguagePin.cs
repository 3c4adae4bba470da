using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Startup;

/// <summary>The interface speaks English, whatever the device's language.</summary>
public static class UiLanguagePin
{
    [Startup(StartupPhase.BeforeFirstScene)]
    public static void PinToEnglish()
    {
        // Without a table of terms every text is already the English one, and there is nothing to read.
        if (Resources.Exists(Localization.SourceName))
            Localization.SetLanguage(Localization.DefaultLanguage);
    }
}
