using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Startup;

/// <summary>The interface speaks English, whatever the device's language.</summary>
public static class UiLanguagePin
{
    [Startup(StartupPhase.BeforeFirstScene)]
    public static void PinToEnglish()
    {
        // Without an English table there is nothing to pin, and nothing to warn about.
        if (Localization.Languages.Contains(English))
            Localization.SetLanguage(English);
    }

    const string English = "English";
}
