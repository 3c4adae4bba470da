namespace Velmora.Rules.Map;

/// <summary>The orbs of the map by the resource id their tile carries. Five are baked; the Orb of Ice moves at run time.</summary>
public static class MapOrbs
{
    public const string Noontide = "Orb of Noontide";
    public const string Shadow = "Orb of Shadow";
    public const string Void = "Orb of Void";
    public const string Destiny = "Orb of Destiny";
    public const string Fire = "Orb of Fire";
    public const string Ice = "Orb of Ice";

    public static readonly IReadOnlyList<string> Baked = [Noontide, Shadow, Void, Destiny, Fire];
}
