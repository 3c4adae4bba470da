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
    public int UnspentResearchPoints
    {
        get => researchPoints;
        set => researchPoints = value;
    }

    /// <summary>The tech catalogue with the nation's state of every tech.</summary>
    public TechDatabase? techDatabase;

    public int playerRebirthBonus;

    /// <summary>True while advances exist that the player has not yet looked at.</summary>
    public static bool HasUnseenAdvances { get; set; }

    /// <summary>Shows the tree view of the panel.</summary>
    public void ForceTechTreeView() => throw new NotImplementedException("The Advances panel is not built yet.");

    public int confirmedLevel = 1;
    public int researchPoints;
    public long playerTotalXPEarned;
    public long playerPersonalXPEarned;
    public int playerRebirthCount;
    public int playerCycleXP;
    public int rebirthCreditsEarned;

    static int _xpStamp;

    /// <summary>A process-wide counter of experience updates, so an older update never overwrites a newer one.</summary>
    public static int NextXpStamp() => ++_xpStamp;

    /// <summary>Marks that unseen advances exist.</summary>
    public static void NotifyLevelGained() => HasUnseenAdvances = true;

    /// <summary>Applies the level's experience unless a newer update was applied already.</summary>
    public bool SetServerLevelXP(int levelXP, int stamp) => false;
}
