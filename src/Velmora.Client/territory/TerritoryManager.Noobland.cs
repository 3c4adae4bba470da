// The new-player zone: land closed to nations past its level.
namespace Velmora.Client.Territory;

public sealed partial class TerritoryManager
{
}
