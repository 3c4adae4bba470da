using Velmora.Engine.Scene;

namespace Velmora.Client.Economy;

// [Unbuilt] The quests panel is built with the resources, orbs and quests.
public sealed class SimpleQuestsPanel : Behaviour
{
    /// <summary>True while completed quests exist that the player has not yet looked at.</summary>
    public static bool HasUnseenCompletedQuests { get; set; }
}
