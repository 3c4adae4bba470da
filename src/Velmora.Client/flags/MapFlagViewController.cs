using Velmora.Engine.Scene;

namespace Velmora.Client.Flags;

// [Unbuilt] The world overview map of the map flags is built with the map flags.
public sealed class MapFlagViewController : Single<MapFlagViewController>
{
    /// <summary>Shows or hides the region names on the overview map.</summary>
    public void SetRegionNamesVisible(bool visible) => throw new NotImplementedException("The overview map is not built yet.");

    /// <summary>Redraws the level band's rings on the overview map after the band moved.</summary>
    public void UpdatePushRings() => throw new NotImplementedException("The overview map is not built yet.");
}
