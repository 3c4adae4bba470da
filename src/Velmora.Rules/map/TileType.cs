namespace Velmora.Rules.Map;

/// <summary>What a tile is made of; stored as one byte per tile in the map file.</summary>
public enum TileType : byte
{
    Land = 0,
    Water = 1,
    Mountain = 2,
}
