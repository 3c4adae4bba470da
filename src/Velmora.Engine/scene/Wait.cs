namespace Velmora.Engine.Scene;

/// <summary>Something a routine can wait on by yielding it; it resumes once <see cref="KeepWaiting"/> reads false.</summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}

/// <summary>
/// What a routine may yield: <c>null</c> for the next frame, <see cref="EndOfFrame"/>, <see cref="Seconds"/> of game
/// time, <see cref="RealSeconds"/>, <see cref="Until"/> a condition, another <see cref="Routine"/>, a nested
/// <c>IEnumerator</c>, or any <see cref="IWaitable"/>.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>After everything is drawn this frame, before destroyed objects go.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    public static Wait Seconds(double seconds) => new SecondsWait(seconds, real: false);
    public static Wait RealSeconds(double seconds) => new SecondsWait(seconds, real: true);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class EndOfFrameWait : Wait;
    internal sealed class SecondsWait(double seconds, bool real) : Wait
    {
        public readonly double Span = seconds;
        public readonly bool Real = real;
    }
    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}
