// The Map Push band: where a nation of this level may hold land.
namespace Velmora.Client.Territory;

public sealed partial class TerritoryManager
{
}
