using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Economy;

// [Unbuilt] The info box of a resource tile is built with the resources, orbs and quests.
public sealed class ResourceInfoPanel : Single<ResourceInfoPanel>
{
    /// <summary>The font of the resource's name; the capture card borrows it.</summary>
    public Font? nameFont;

    /// <summary>Hides any open generic info box, pops its camera block when open, and deactivates its root.</summary>
    public void Close() => throw new NotImplementedException("The resource info box is not built yet.");
}
