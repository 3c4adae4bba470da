using System.Diagnostics;
using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Map;

/// <summary>
/// The map journeys need the baked world. A test run bakes before the journeys start (scripts/test), so the bake is
/// only run here when its map is missing: the baker draws the pictures again, and other journeys read them meanwhile.
/// </summary>
static class BakedMap
{
    static readonly SemaphoreSlim gate = new(1, 1);
    static bool done;

    public static async Task EnsureAsync()
    {
        await gate.WaitAsync();
        try
        {
            if (done || File.Exists(Path.Combine(Paths.Content, "world", "MapBake.bin")))
                return;
            var start = new ProcessStartInfo("dotnet", ["run", "--project", Path.Combine(Paths.Root, "tools", "Velmora.Baker"), "-c", "Release"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = Paths.Root,
            };
            using var baker = Process.Start(start)!;
            var output = baker.StandardOutput.ReadToEndAsync();
            var errors = baker.StandardError.ReadToEndAsync();
            await baker.WaitForExitAsync();
            Assert.True(baker.ExitCode == 0, $"The map bake failed:\n{await output}\n{await errors}");
            done = true;
        }
        finally
        {
            gate.Release();
        }
    }
}
