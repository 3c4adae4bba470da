namespace Velmora.Rules.Map;

/// <summary>
/// Bits of the flag plane of "MapBake.bin". They differ from the bits of the in-memory tile record:
/// the file has no valid or impassable bit, since both follow from the tile type.
/// </summary>
public static class BakeTileFlags
{
    public const byte MapObject = 1;
    public const byte Hillock = 2;
    public const byte Swampy = 4;
}
