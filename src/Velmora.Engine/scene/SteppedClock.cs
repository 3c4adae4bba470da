namespace Velmora.Engine.Scene;

/// <summary>A clock that moves only when told to, for driving the game frame by frame.</summary>
public sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    long ticks;

    public SteppedClock() : this(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero)) { }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref ticks);
    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromTicks(Interlocked.Read(ref ticks));

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "Time only moves forward.");
        Interlocked.Add(ref ticks, by.Ticks);
    }
}
