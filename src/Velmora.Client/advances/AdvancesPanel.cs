using Velmora.Engine.Scene;

namespace Velmora.Client.Advances;

// [Unbuilt] The Advances panel is built with the advances; the HUD reads its level, experience and credits.
public sealed class AdvancesPanel : Behaviour
{
    /// <summary>The nation's current level as the panel shows it.</summary>
    public int playerLevel = 1;

    /// <summary>Experience within the current level.</summary>
    public int playerCurrentLevelXP;

    public int playerCredits;
    public int orbCreditsEarned;

    /// <summary>The panel's own root object, opened by the research star.</summary>
    public Node? panelObject;

    /// <summary>Research points not yet spent.</summary>
    public int UnspentResearchPoints { get; set; }

    /// <summary>True while advances exist that the player has not yet looked at.</summary>
    public static bool HasUnseenAdvances { get; set; }

    /// <summary>Shows the tree view of the panel.</summary>
    public void ForceTechTreeView() => throw new NotImplementedException("The Advances panel is not built yet.");
}
