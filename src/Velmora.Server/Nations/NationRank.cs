namespace Velmora.Server.Nations;

/// <summary>A member's rank in a nation; higher ranks hold more powers.</summary>
public enum NationRank
{
    None = -1,
    Civilian = 0,
    Warrior = 1,
    Commander = 2,
    Captain = 3,
    General = 4,
    CoSovereign = 5,
    Sovereign = 6,
}
