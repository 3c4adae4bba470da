/*
 * Sorts a colour into water, mountain or land by its squared RGB distance (ColorDist, which
 * ignores alpha) to three key colours built from GroundMapping.
 */
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

public sealed partial class GridManager
{
    /// <summary>
    /// X6 pads to six digits, which HexToColor needs: a bare "FF" would come back magenta, "0000FF"
    /// reads as blue.
    /// </summary>
    public static readonly Color WaterColor = HexToColor(GroundMapping.WaterRgb.ToString("X6"));
    public static readonly Color MountainColor = HexToColor(GroundMapping.MountainRgb.ToString("X6"));
    public static readonly Color LandColor = HexToColor(GroundMapping.LandRgb.ToString("X6"));

    /// <summary>The ground kind whose key colour is nearest; ties go to water, then mountain.</summary>
    public static TileType GetTileTypeFromColor(Color c)
    {
        float dW = ColorDist(c, WaterColor), dL = ColorDist(c, LandColor), dM = ColorDist(c, MountainColor);
        if (dW <= dL && dW <= dM)
            return TileType.Water;
        if (dM <= dL && dM <= dW)
            return TileType.Mountain;
        return TileType.Land;
    }
}
