namespace Velmora.Rules.Map;

/// <summary>
/// The three ground kinds of the map in the order of the client's tile mapping list (plane 0 of the map file),
/// with their key colours in the map picture.
/// </summary>
public static class GroundMapping
{
    public const byte Land = 0;
    public const byte Water = 1;
    public const byte Mountain = 2;

    public const uint WaterRgb = 0x9BA8EB;
    public const uint MountainRgb = 0xB49257;
    public const uint LandRgb = 0x507900;

    public static byte ForType(TileType type) => type switch
    {
        TileType.Water => Water,
        TileType.Mountain => Mountain,
        _ => Land,
    };

    public static uint KeyColour(TileType type) => type switch
    {
        TileType.Water => WaterRgb,
        TileType.Mountain => MountainRgb,
        _ => LandRgb,
    };
}
