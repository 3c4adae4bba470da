using Velmora.Engine.Scene;

namespace Velmora.Client.Nation;

// [Unbuilt] The members panel is built with nation membership and diplomacy.
public class MembersPanel : Single<MembersPanel>
{
    public virtual void RefreshMembersFromServer() { }

    /// <summary>Adds experience the player earned to the player's own row.</summary>
    public virtual void AddLocalPlayerXP(int amount) { }

    /// <summary>The local player's rank as the members list last showed it.</summary>
    public int localPlayerRank;
}
