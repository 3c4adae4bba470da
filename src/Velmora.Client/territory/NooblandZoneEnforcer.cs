using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

// [Unbuilt] The new-player zone is built with the territory's level rules; here is only what the map actions ask.
public sealed class NooblandZoneEnforcer : Single<NooblandZoneEnforcer>
{
    /// <summary>Is the tile inside the zone and the nation past its level?</summary>
    public bool IsRestrictedTile(Vector2Int tile) => false;
}
