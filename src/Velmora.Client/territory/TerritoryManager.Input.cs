// Pointer input on the map: what a tap, hold or drag becomes.
namespace Velmora.Client.Territory;

public sealed partial class TerritoryManager
{
}
