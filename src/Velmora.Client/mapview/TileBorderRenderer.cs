using Velmora.Engine.Scene;

namespace Velmora.Client.MapView;

// [Unbuilt] The nation borders and coastline are built with the territory display; only what the map calls is here.
public sealed class TileBorderRenderer : Behaviour
{
    /// <summary>Stopwatch ticks the borders spent reacting to shown tiles since the streaming log last read it.</summary>
    public static long ShownBorderTicks;

    /// <summary>Rebuilds every border at once, after the map objects are placed.</summary>
    public void BuildNow() => throw new NotImplementedException("The border renderer is not part of this build yet.");
}
