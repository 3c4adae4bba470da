using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

// [Unbuilt] The phone's stop button for running actions is built with tile actions; here is only what the phone layout asks.
public sealed class PhoneStopButton : Behaviour
{
    /// <summary>The screen line (px from the bottom) that the stop strip keeps free above it, when it shows.</summary>
    public static bool TryGetReservedBottomPx(out float px)
    {
        px = 0;
        return false;
    }
}
