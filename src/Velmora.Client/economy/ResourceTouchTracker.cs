using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

// [Unbuilt] The history of resource tiles ever held is built with resources, orbs and quests.
public class ResourceTouchTracker : Single<ResourceTouchTracker>
{
    public virtual void SyncFromServer(Vector2Int[] tiles) { }

    /// <summary>Reads this device's history of the current nation.</summary>
    public virtual void LoadForCurrentNation() { }
}
