using Xunit.Sdk;

namespace Velmora.Journeys.Harness;

/// <summary>
/// A test that drives real clients against a real local world. Its parameters (<see cref="World"/>,
/// <see cref="Player"/>, more players) are started for it, each client in a process and folder of its own,
/// and stopped when it ends.
/// </summary>
[XunitTestCaseDiscoverer("Velmora.Journeys.Harness.JourneyDiscoverer", "Velmora.Journeys")]
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class JourneyAttribute : FactAttribute
{
    /// <summary>The scene the players' clients start in; the login scene when not given.</summary>
    public string? Scene { get; set; }

    /// <summary>The players' screen: "1280x720", or "phone:1080x2340" for the phone stand-in.</summary>
    public string Screen { get; set; } = "1280x720";

    /// <summary>The players' sound driver: SDL's silent "dummy", or a name no driver has for a machine without sound.</summary>
    public string Sound { get; set; } = "dummy";

    /// <summary>Whether the players meet the tutorial; kept quiet otherwise, so its box stands over nothing a journey clicks.</summary>
    public bool Tutorial { get; set; }
}
