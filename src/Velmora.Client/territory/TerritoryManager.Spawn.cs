// First tiles of landless nations and forced moves.
namespace Velmora.Client.Territory;

public sealed partial class TerritoryManager
{
    // [Unbuilt] The ring search for a first tile in the band of the nation's level; x = -1 means none found.
    Vector2Int FindSpawnTile() => new(-1, -1);
}
