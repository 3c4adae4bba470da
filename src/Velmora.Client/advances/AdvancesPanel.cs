using Velmora.Engine.Scene;

namespace Velmora.Client.Advances;

// [Unbuilt] The Advances panel is built with the advances.
public sealed class AdvancesPanel : Behaviour
{
    /// <summary>True while advances exist that the player has not yet looked at.</summary>
    public static bool HasUnseenAdvances { get; set; }

    /// <summary>Shows the tree view of the panel.</summary>
    public void ForceTechTreeView() => throw new NotImplementedException("The Advances panel is not built yet.");
}
