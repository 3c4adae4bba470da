namespace Velmora.Rules.Map;

/// <summary>
/// The square-ring search shared by the spawn searches and the forced moves. Ring i holds the tiles whose larger
/// offset from the centre is exactly i; within a ring the order is column by column from the lowest x, each column
/// from the lowest y. Ring 0 is the centre itself.
/// </summary>
public static class RingSearch
{
    /// <summary>
    /// The first tile, ring by ring up to <paramref name="maxRadius"/>, that passes <paramref name="accept"/>;
    /// (-1, -1) when none does. Only tiles inside the map of the given size are offered.
    /// </summary>
    public static (int X, int Y) Find((int X, int Y) centre, int maxRadius, int mapWidth, int mapHeight, Func<int, int, bool> accept)
    {
        for (var i = 0; i <= maxRadius; i++)
        {
            // Speed: only the ring's perimeter is visited, and only where it lies on the map, so a search of
            // thousands of rings costs the rings' length rather than their area.
            if (RingOffMap(centre, i, mapWidth, mapHeight))
                break;
            var xFrom = Math.Max(centre.X - i, 0);
            var xTo = Math.Min(centre.X + i, mapWidth - 1);
            for (var x = xFrom; x <= xTo; x++)
            {
                var edgeColumn = x == centre.X - i || x == centre.X + i;
                if (edgeColumn)
                {
                    var yFrom = Math.Max(centre.Y - i, 0);
                    var yTo = Math.Min(centre.Y + i, mapHeight - 1);
                    for (var y = yFrom; y <= yTo; y++)
                        if (accept(x, y))
                            return (x, y);
                }
                else
                {
                    var low = centre.Y - i;
                    if (low >= 0 && low < mapHeight && accept(x, low))
                        return (x, low);
                    var high = centre.Y + i;
                    if (i > 0 && high >= 0 && high < mapHeight && accept(x, high))
                        return (x, high);
                }
            }
        }
        return (-1, -1);
    }

    // Once a ring lies wholly off the map every larger one does too.
    static bool RingOffMap((int X, int Y) c, int i, int w, int h) =>
        c.X - i < 0 && c.Y - i < 0 && c.X + i > w - 1 && c.Y + i > h - 1;
}
