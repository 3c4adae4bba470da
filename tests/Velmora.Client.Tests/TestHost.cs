using System.Runtime.CompilerServices;
using Velmora.Engine.Platform;

namespace Velmora.Client.Tests;

static class TestHost
{
    /// <summary>
    /// The tests read the log through <see cref="Log.Lines"/>. Printed, the warnings of the tests that feed the
    /// client broken replies (thousands of lines, some from tasks that end after their test) bury the runner's own
    /// report, and with it the last words of a test host that died.
    /// </summary>
#pragma warning disable CA2255 // a test assembly is the place this is meant for
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void QuietTheLog() => Log.WriteToConsole = false;
}
