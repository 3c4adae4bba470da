// First tiles of landless nations and forced moves.
namespace Velmora.Client.Territory;

public sealed partial class TerritoryManager
{
}
