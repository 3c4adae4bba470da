using Velmora.Engine.Scene;
using Velmora.Client.Stats;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

// The nation's progress figures, which the server sync, the HUD, combat, orbs and quests read and write; the
// panel's selection, research, purchases, goal and sweeps are in the other parts of the class.
public sealed partial class AdvancesPanel : Behaviour
{
    /// <summary>The nation's level as last known.</summary>
    public int playerLevel = 1;

    /// <summary>The level the server last confirmed; 0 or less means that none is confirmed.</summary>
    public int confirmedLevel = 1;

    /// <summary>The stored count of research points, read only when no catalogue is wired.</summary>
    public int researchPoints;

    /// <summary>Experience within the current level; back to 0 on level-up or rebirth.</summary>
    public int playerCurrentLevelXP;

    /// <summary>Experience ever earned by the nation from all sources.</summary>
    public long playerTotalXPEarned;

    /// <summary>Experience earned by this player from quests and combat only.</summary>
    public long playerPersonalXPEarned;

    /// <summary>Credits the nation can spend on techs.</summary>
    public int playerCredits = 1000;

    public int playerRebirthCount;

    /// <summary>The rebirth bonus as the server reports it.</summary>
    public int playerRebirthBonus;

    /// <summary>Experience earned since the last rebirth, shown as Experience Points.</summary>
    public int playerCycleXP;

    /// <summary>Transferable credits from orb cash-outs.</summary>
    public int orbCreditsEarned;

    /// <summary>Transferable credits bought with money.</summary>
    public int purchasedCreditsEarned;

    /// <summary>Non-transferable credits from rebirth bonuses.</summary>
    public int rebirthCreditsEarned;

    /// <summary>Non-transferable credits from quest rewards.</summary>
    public int questCreditsEarned;

    /// <summary>Non-transferable credits gifted by the server.</summary>
    public int serverFreeCreditsEarned;

    int _xpStampApplied;

    /// <summary>The panel's own root object, opened by the research star.</summary>
    public Node? panelObject;

    /// <summary>The tech catalogue with the nation's state of every tech.</summary>
    public TechDatabase? techDatabase;

    /// <summary>The level curve, kept here for the code that reads it.</summary>
    public LevelConfig? levelConfig;

    /// <summary>True while advances exist that the player has not yet looked at.</summary>
    public static bool HasUnseenAdvances { get; set; }

    static int _xpStampCounter;

    public int TransferableCredits => orbCreditsEarned + purchasedCreditsEarned;

    public int NonTransferableCredits => rebirthCreditsEarned + questCreditsEarned + serverFreeCreditsEarned;

    /// <summary>
    /// Research points not yet spent: one per level, less one for each researched permanent tech. Other kinds of
    /// tech cost no points. Without a catalogue the stored count stands.
    /// </summary>
    public int UnspentResearchPoints
    {
        get
        {
            if (techDatabase is not { } db) return researchPoints;
            return Math.Max(0, BaseLevel - ResearchedPermanents(db));
        }
    }

    static int ResearchedPermanents(TechDatabase db) =>
        db.allTechs.Count(t => t.isResearched && t.techType == TechType.Permanent);

    /// <summary>The level the panel's rules count from: the confirmed one, else the one last known.</summary>
    public int BaseLevel => confirmedLevel >= 1 ? confirmedLevel : playerLevel;

    /// <summary>A process-wide counter of experience updates, so an older update never overwrites a newer one.</summary>
    public static int NextXpStamp() => ++_xpStampCounter;

    /// <summary>Marks that unseen advances exist.</summary>
    public static void NotifyLevelGained() => HasUnseenAdvances = true;

    /// <summary>Applies the level's experience unless a newer update was applied already.</summary>
    public bool SetServerLevelXP(int levelXP, int stamp)
    {
        if (stamp < _xpStampApplied) return false;
        _xpStampApplied = stamp;
        playerCurrentLevelXP = levelXP;
        return true;
    }

    /// <summary>Adds experience earned here (orb prizes, quest rewards); nothing for 0 or less.</summary>
    public void AddXP(int amount)
    {
        if (amount < 1) return;
        playerCurrentLevelXP += amount;
        playerTotalXPEarned += amount;
    }
}
