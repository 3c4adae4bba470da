namespace Velmora.Client.Territory;

// The world session's start: own land, other nations, the socket, the first tile and the other loads.
public sealed partial class TerritoryManager
{
}
