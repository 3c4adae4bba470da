using Velmora.Engine.Scene;

namespace Velmora.Client.Fortifications;

// [Unbuilt] The generic info box is built with the fortifications.
public sealed class StructureInfoPanel : Behaviour
{
    /// <summary>True while the info box is shown.</summary>
    public static bool IsOpen => false;

    /// <summary>Hides the info box when it is shown.</summary>
    public static void Hide()
    {
    }
}
