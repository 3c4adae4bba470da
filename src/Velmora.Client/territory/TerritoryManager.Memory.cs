namespace Velmora.Client.Territory;

// Memory reports of the land state.
public sealed partial class TerritoryManager
{
    void CheckMemoryDumpHotkey()
    {
    }
}
