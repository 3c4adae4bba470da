namespace Velmora.Client.Territory;

// Moving the whole nation, placing a colony and suspension.
public sealed partial class TerritoryManager
{
}
