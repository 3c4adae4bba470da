using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

// [Unbuilt] The marks of resource tiles ever held are built with resources, orbs and quests.
public class ResourceTouchOverlay : Single<ResourceTouchOverlay>
{
    public virtual void RescanHistory() { }

    /// <summary>Shows or hides the marks as the player last chose.</summary>
    public virtual void ApplySavedSetting() { }
}
