using System.Numerics;

namespace Velmora.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame; positions in pixels from the bottom left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;

    /// <summary>Movement since the last frame.</summary>
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;

    /// <summary>Lifted in the frame it went down: it ends in the next frame.</summary>
    internal bool EndPending;
}
