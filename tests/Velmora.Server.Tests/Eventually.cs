using System.Diagnostics;

namespace Velmora.Server.Tests;

public static class Eventually
{
    /// <summary>
    /// How long the world may take over something it does in the background. Generous, because a busy machine can
    /// hold a thread for seconds; a condition that holds returns at once, so only a failure waits this long.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>Waits for something the world does in the background.</summary>
    public static async Task True(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < Patience)
            await Task.Delay(20);
        Assert.True(condition());
    }

    /// <summary>Waits for something the world does in the background, asked of it by a request.</summary>
    public static async Task True(Func<Task<bool>> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed >= Patience)
                Assert.Fail("The world did not get there in time.");
            await Task.Delay(20);
        }
    }
}
