namespace Velmora.Baker.World;

/// <summary>The ground a tile belongs to. Standard land is left unpainted in the biome picture.</summary>
public enum Biome : byte
{
    Standard,
    PlainsRegion,
    Forest,
    Jungle,
    Desert,
    Snow,
    SnowForest,
    LavaLand,
    Ash,
    LavaSea,
    FireMountain,
}

/// <summary>Ground a resource or orb prefers.</summary>
public enum Terrain
{
    Any,
    Shore,
    Desert,
    Snow,
    Forest,
    Jungle,
    Lava,
    Plains,
    Hills,
    Cold,
    Hot,
    Wet,
}
