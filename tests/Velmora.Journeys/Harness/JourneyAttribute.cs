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
}
