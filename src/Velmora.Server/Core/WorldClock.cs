namespace Velmora.Server.Core;

/// <summary>
/// The world's clock: real time from an underlying provider plus an offset that the operator
/// (or a test) can push forward. Time never goes backwards. Elapsed-time stamps stay real so that
/// network time-outs are not affected by advancing the world.
/// </summary>
public sealed class WorldClock(TimeProvider? underlying = null) : TimeProvider
{
    readonly TimeProvider _underlying = underlying ?? System;
    long _offsetTicks;

    /// <summary>Raised when the world's time has moved on: pushed forward, or a beat of real time gone by.</summary>
    public event Action? Advanced;

    public TimeSpan Offset => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));

    public override DateTimeOffset GetUtcNow() => _underlying.GetUtcNow() + Offset;

    public override long GetTimestamp() => _underlying.GetTimestamp();

    public override long TimestampFrequency => _underlying.TimestampFrequency;

    public long UnixSeconds => GetUtcNow().ToUnixTimeSeconds();

    public long UnixMilliseconds => GetUtcNow().ToUnixTimeMilliseconds();

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(by), "The world clock only moves forward.");
        Interlocked.Add(ref _offsetTicks, by.Ticks);
        Advanced?.Invoke();
    }

    /// <summary>Tells whatever follows the clock that real time has gone by, without pushing the clock itself.</summary>
    public void Beat() => Advanced?.Invoke();
}
