/*
 * Keeps one pending deadline and moves it along from two sources: a quarter-second timer and the
 * world clock's own advance event, both of which end in the same check. That check either sends a
 * warning, sends a countdown number or closes the clients, and does nothing while no deadline is
 * set. Announcing, cancelling, greeting and checking share the deadline and the two "last sent"
 * markers, so each takes the same lock. Disposal must be awaited, since it waits for the timer
 * loop to end.
 */
using Velmora.Server.Core;
using Velmora.Server.Socket;

namespace Velmora.Server.Operator;

/// <summary>
/// A reset announced by the operator: warnings as it nears, a countdown over its last ten
/// seconds, then every player is sent back to the log-in screen. It follows the world clock,
/// so advancing the clock brings it closer.
/// </summary>
public sealed class ResetCountdown : IAsyncDisposable
{
    static readonly int[] WarningMarks = [300, 120, 60, 30];
    const int CountdownFrom = 10;

    static readonly TimeSpan TickInterval = TimeSpan.FromMilliseconds(250);

    readonly WorldClock _clock;
    readonly SocketHub _hub;
    readonly Lock _gate = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _ticker;
    /// <summary>
    /// Null means that no reset is pending; the two markers below matter only while this is set.
    /// </summary>
    DateTimeOffset? _deadline;
    int _lastWarned;
    int _lastCount;

    public ResetCountdown(WorldClock clock, SocketHub hub)
    {
        _clock = clock;
        _hub = hub;
        _clock.Advanced += Tick;
        _hub.Joined += Greet;
        _ticker = Task.Run(RunTicker);
    }

    public bool Pending
    {
        get
        {
            lock (_gate)
                return _deadline is not null;
        }
    }

    public void Announce(int seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        lock (_gate)
        {
            _deadline = _clock.GetUtcNow().AddSeconds(seconds);
            _lastWarned = seconds;
            // One above the countdown's start, so that 10 itself still counts as lower and is
            // sent.
            _lastCount = CountdownFrom + 1;
            _hub.SendToAll(SessionMessages.ResetWarning(seconds));
            ServerLog.Info($"[Reset] The world resets in {seconds} s.");
        }
        // Run at once so that a short notice needs no timer tick: 5 seconds starts the countdown
        // at 5, and 0 resets immediately.
        Tick();
    }

    public bool Cancel()
    {
        lock (_gate)
        {
            if (_deadline is null)
                return false;
            _deadline = null;
            _hub.SendToAll(SessionMessages.ResetCancelled());
            ServerLog.Info("[Reset] The reset was cancelled.");
            return true;
        }
    }

    void Greet(SocketClient client)
    {
        lock (_gate)
        {
            if (_deadline is { } deadline)
                client.Send(SessionMessages.ResetWarning(Remaining(deadline)));
        }
    }

    void Tick()
    {
        lock (_gate)
        {
            if (_deadline is not { } deadline)
                return;
            var remaining = Remaining(deadline);
            if (remaining <= 0)
            {
                // Cleared before the clients are closed, so later ticks return early and the reset
                // happens once.
                _deadline = null;
                var players = _hub.Clients.ToList();
                foreach (var client in players)
                    client.Close(SessionMessages.ResetNow());
                ServerLog.Info($"[Reset] Reset now: {players.Count} players sent to the log-in screen.");
            }
            else if (remaining <= CountdownFrom)
            {
                // Four ticks fall in each second, so a number goes out only when it is lower than
                // the last; a clock jump skips numbers.
                if (remaining < _lastCount)
                {
                    _lastCount = remaining;
                    _hub.SendToAll(SessionMessages.ResetCountdown(remaining));
                }
            }
            else if (WarningMarks.Where(mark => remaining <= mark && mark < _lastWarned).DefaultIfEmpty(0).Min() is > 0 and var mark)
            {
                // After a notice of 300, a jump to 50 left matches 120 and 60; 60 is stored, one
                // warning says 50, and 30 is still to come.
                _lastWarned = mark;
                _hub.SendToAll(SessionMessages.ResetWarning(remaining));
            }
        }
    }

    /// <summary>
    /// Rounds up, so 9.2 seconds left reads as 10 and zero is reached only at the deadline.
    /// </summary>
    int Remaining(DateTimeOffset deadline) => (int)Math.Ceiling((deadline - _clock.GetUtcNow()).TotalSeconds);

    async Task RunTicker()
    {
        using var timer = new PeriodicTimer(TickInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
                Tick();
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _clock.Advanced -= Tick;
        _hub.Joined -= Greet;
        await _stop.CancelAsync();
        // The loop swallows its cancellation, so this wait ends normally; the token source is
        // disposed only after its user has stopped.
        await _ticker;
        _stop.Dispose();
    }
}
