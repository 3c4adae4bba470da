using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

// [Unbuilt] The quest records are built with resources, orbs and quests; here is only what the socket link calls.
public class GameData : Behaviour
{
    public static GameData? instance;

    /// <summary>Clears the quest records, binds them to the current nation and fills them from the text (empty allowed).</summary>
    public virtual void ApplyServerQuestData(string questDataJson) { }

    /// <summary>Binds the quest records to the session's nation.</summary>
    public virtual void BeginNationSession() { }
}
