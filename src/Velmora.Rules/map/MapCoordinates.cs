namespace Velmora.Rules.Map;

/// <summary>The map coordinate text of a tile: "Center", or its distance from the centre and a compass direction ("340 SW").</summary>
public static class MapCoordinates
{
    // tan(22.5 degrees): the edge between a straight and a diagonal compass sector. Whole tile offsets
    // never lie exactly on it, so comparing against it gives the same sector as the bearing would.
    const double SectorEdge = 0.41421356237309503;

    public static string Text(int x, int y, int width, int height)
    {
        var dx = x - width / 2;
        var dy = y - height / 2;
        if (dx == 0 && dy == 0)
            return "Center";
        var distance = (int)MathF.Round(MathF.Sqrt((float)dx * dx + (float)dy * dy));
        return $"{distance} {CompassDirection(dx, dy)}";
    }

    /// <summary>Direction of an offset with +y north and +x east.</summary>
    public static string CompassDirection(int dx, int dy)
    {
        if (dx == 0 && dy == 0)
            return "Center";
        double ax = Math.Abs(dx), ay = Math.Abs(dy);
        if (ax < SectorEdge * ay)
            return dy > 0 ? "N" : "S";
        if (ay < SectorEdge * ax)
            return dx > 0 ? "E" : "W";
        return (dy > 0 ? "N" : "S") + (dx > 0 ? "E" : "W");
    }
}
