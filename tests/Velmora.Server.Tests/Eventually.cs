namespace Velmora.Server.Tests;

public static class Eventually
{
    /// <summary>Waits (a few seconds at most) for something the world does in the background.</summary>
    public static async Task True(Func<bool> condition)
    {
        for (var waited = 0; waited < 5000; waited += 20)
        {
            if (condition())
                return;
            await Task.Delay(20);
        }
        Assert.True(condition());
    }
}
