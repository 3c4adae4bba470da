/*
 * Keeps time as a tick count that only Advance moves, and runs timer callbacks on the thread that
 * calls it. CreateTimer arms a timer through Change, which lists it with its due tick; Advance
 * repeatedly picks the earliest due timer, sets the clock to that tick and fires it. One lock
 * guards the timer list, while the tick count is read atomically without it.
 */
namespace Velmora.Engine.Scene;

/// <summary>
/// A clock that moves only when told to, for driving the game frame by frame. Its timers (and so
/// <c>Task.Delay(span, clock)</c>) fire inside <see cref="Advance"/>, when the clock passes their time.
/// </summary>
public sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    readonly Lock gate = new();
    readonly List<SteppedTimer> timers = [];
    long ticks;

    public SteppedClock() : this(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero)) { }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref ticks);
    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromTicks(Interlocked.Read(ref ticks));

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "Time only moves forward.");
        var target = Interlocked.Read(ref ticks) + by.Ticks;
        // Fire due timers in time order, with the clock reading each one's due time as it fires.
        while (true)
        {
            // Searched afresh after each callback, which may add, change or dispose timers; one
            // added within the target fires in this same call. On a tie the timer listed first
            // wins.
            SteppedTimer? next = null;
            lock (gate)
                foreach (var t in timers)
                    if (t.Due <= target && (next is null || t.Due < next.Due)) next = t;
            if (next is null) break;
            Interlocked.Exchange(ref ticks, Math.Max(Interlocked.Read(ref ticks), next.Due));
            next.Fire();
        }
        Interlocked.Exchange(ref ticks, target);
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SteppedTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    sealed class SteppedTimer(SteppedClock clock, TimerCallback callback, object? state) : ITimer
    {
        long period;
        public long Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.gate)
            {
                clock.timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                // A zero or negative due time does not fire here but inside Advance, even one of
                // zero length.
                Due = clock.GetTimestamp() + Math.Max(0, dueTime.Ticks);
                this.period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
                clock.timers.Add(this);
            }
            return true;
        }

        public void Fire()
        {
            lock (clock.gate)
            {
                // Rearmed or removed before the callback, so a Change or Dispose made there has
                // the last word. With due time and period both 4 s, advancing 10 s from zero fires
                // at 4 and 8 and leaves Due at 12 s.
                if (period > 0) Due += period;
                else clock.timers.Remove(this);
            }
            callback(state);
        }

        public void Dispose()
        {
            lock (clock.gate) clock.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
