namespace Velmora.Client.Territory;

// Saving the own land to the server and taking in what the server kept of it.
public sealed partial class TerritoryManager
{
    /// <summary>Starts the territory save and returns at once.</summary>
    public void SaveTerritoryNow() => _ = SaveTerritoryToServer();

    public Task SaveTerritoryToServer() => Task.CompletedTask;
}
