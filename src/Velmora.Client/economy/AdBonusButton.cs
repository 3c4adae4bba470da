using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

// [Unbuilt] The bonus-credit button is built with resources, orbs and quests.
public class AdBonusButton : Single<AdBonusButton>
{
    public virtual void SetBonus(float adBonusCredits, bool forceUpdate) { }
}
