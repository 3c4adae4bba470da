namespace Velmora.Client.Nation;

/// <summary>A member's rank; a higher number is a higher rank and every gate compares the numbers.</summary>
public enum NationRank
{
    Civilian = 0,
    Warrior = 1,
    Commander = 2,
    Captain = 3,
    General = 4,
    CoSovereign = 5,
    Sovereign = 6,
}

/// <summary>One member of the player's nation, as the Members tab lists it.</summary>
public sealed class NationMember
{
    public string playerName = "";
    public NationRank rank;
    public int xp;
    public bool isLocalPlayer;
    public bool isOnline;
    public long lastLogoutAt;

    public static string GetRankDisplayName(int rank) => rank switch
    {
        0 => "Civilian",
        1 => "Warrior",
        2 => "Commander",
        3 => "Captain",
        4 => "General",
        5 => "Co-Sovereign",
        6 => "Sovereign",
        _ => "Unknown",
    };
}
