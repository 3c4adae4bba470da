using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

// [Unbuilt] The Map Push band rules are built with the territory's level rules; here is only what the map actions ask.
public sealed class MapPushEnforcer : Single<MapPushEnforcer>
{
    /// <summary>May the nation hold land on this tile at its level?</summary>
    public bool IsWithinBounds(Vector2Int tile) => true;

    /// <summary>Is the tile shut off by the band's inner edge (only more powerful nations beyond)?</summary>
    public bool IsBlockedByInnerBoundary(Vector2Int tile) => false;
}
