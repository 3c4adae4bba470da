namespace Velmora.Server.Core;

/// <summary>
/// The world's heartbeat on real time: every beat it runs what follows the world clock (stores filling, orb money,
/// fights past their time, the periodic pushes) as the operator's "advance" does, without moving the clock, and then
/// whatever else is paced by real time. The beat's timer comes from a <see cref="TimeProvider"/>, so tests can step it.
/// </summary>
public sealed class WorldPulse : IAsyncDisposable
{
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public WorldPulse(TimeSpan every, TimeProvider time, Action beat)
    {
        _loop = every <= TimeSpan.Zero ? Task.CompletedTask : Task.Run(() => Run(every, time, beat, _stop.Token));
    }

    /// <summary>Raised after each beat has run, for whoever waits on one.</summary>
    public event Action? Beaten;

    async Task Run(TimeSpan every, TimeProvider time, Action beat, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(every, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    beat();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // A beat that fails changes nothing; the next comes at its time.
                    ServerLog.Warning($"[Pulse] A beat failed: {e.Message}");
                }
                Beaten?.Invoke();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _loop;
        _stop.Dispose();
    }
}
