using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

// [Unbuilt] The marks of resource tiles ever held are built with resources, orbs and quests.
public class ResourceTouchOverlay : Single<ResourceTouchOverlay>
{
    public virtual void RescanHistory() { }
}
