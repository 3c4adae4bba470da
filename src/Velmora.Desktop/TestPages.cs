using Velmora.Engine.Scene;
using Velmora.Engine.Widgets.TestPage;

namespace Velmora.Desktop;

/// <summary>Pages for checking the engine by eye and by journeys, loadable by name like any scene.</summary>
public static class TestPages
{
    [Startup(StartupPhase.ProcessStart)]
    static void Register() => WidgetTestPage.Register();
}
