namespace Velmora.Client.Territory;

// Joining or founding another nation, the soft reset that follows, and being kicked.
public sealed partial class TerritoryManager
{
    public void RefreshAfterNationChange(Action? onComplete)
    {
    }

    public void ClearForKick(string? oldNationName)
    {
    }
}
