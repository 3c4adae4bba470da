/*
 * Converts between typed map positions, offsets, labels and tiles. TryParseXY and TryParseBearing
 * read text into an offset, Target turns an offset into a tile, and CoordLabel and
 * GetCompassDirectionStatic turn an offset into words. The two search methods look for an explored
 * tile, by label or by nearness, through a test the caller passes in. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora.Client.Chat;

/// <summary>The map arithmetic of "/go": offsets from the map centre, +x east and +y north.</summary>
public static partial class ChatCoords
{
    const double Root2 = 1.4142135;

    [GeneratedRegex(@"^(-?[0-9]+)\s*,\s*(-?[0-9]+)$")]
    private static partial Regex PairPattern();

    [GeneratedRegex(@"^([0-9]+)\s*(NE|NW|SE|SW|N|S|E|W)$", RegexOptions.IgnoreCase)]
    private static partial Regex BearingPattern();

    public static string NormalizeCoord(string text) => string.Concat(text.Where(c => !char.IsWhiteSpace(c))).ToUpperInvariant().Trim();

    /// <summary>"x, y" as two whole numbers; numbers too large for 32 bits are refused.</summary>
    public static bool TryParseXY(string coord, out int dx, out int dy)
    {
        dx = dy = 0;
        var m = PairPattern().Match(coord.Trim());
        return m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out dx)
            && int.TryParse(m.Groups[2].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out dy);
    }

    /// <summary>"312 SE" as an offset: the length runs along the diagonal for two-letter directions.</summary>
    public static bool TryParseBearing(string coord, out int dx, out int dy)
    {
        dx = dy = 0;
        var m = BearingPattern().Match(coord.Trim());
        if (!m.Success || !int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            return false;
        var d = m.Groups[2].Value.ToUpperInvariant();
        // A diagonal length is split evenly over both axes: "312 SE" gives 312 / 1.4142135 =
        // 220.6, so dx = 221 and dy = -221.
        var length = d.Length == 2 ? n / Root2 : n;
        var step = (int)Math.Round(length, MidpointRounding.ToEven);
        dx = d.Contains('E') ? step : d.Contains('W') ? -step : 0;
        dy = d.Contains('N') ? step : d.Contains('S') ? -step : 0;
        return true;
    }

    static int Distance(long dx, long dy) => (int)Math.Round(Math.Sqrt((double)dx * dx + (double)dy * dy), MidpointRounding.ToEven);

    public static string CoordLabel(int dx, int dy)
    {
        if (dx == 0 && dy == 0)
            return "Center";
        // The letters follow the signs alone, so (100, 1) is labelled "100 NE" although
        // GetCompassDirectionStatic calls the same offset "E".
        var letters = (dy > 0 ? "N" : dy < 0 ? "S" : "") + (dx > 0 ? "E" : dx < 0 ? "W" : "");
        return string.Format(CultureInfo.InvariantCulture, "{0} {1}", Distance(dx, dy), letters);
    }

    public static string GetCompassDirectionStatic(int x, int y)
    {
        if (x == 0 && y == 0)
            return "Center";
        // Atan2 counts from east against the clock; this turns it into a bearing clockwise from
        // north. For (-1, 1) it gives 90 - 135 = -45, which becomes 315, "NW".
        var b = 90 - Math.Atan2(y, x) * 180 / Math.PI;
        if (b < 0)
            b += 360;
        return b >= 337.5 || b < 22.5 ? "N" : b < 67.5 ? "NE" : b < 112.5 ? "E" : b < 157.5 ? "SE"
            : b < 202.5 ? "S" : b < 247.5 ? "SW" : b < 292.5 ? "W" : "NW";
    }

    /// <summary>The tile of an offset, clamped into the map.</summary>
    public static Vector2Int Target(int w, int h, long dx, long dy) =>
        new((int)Math.Clamp(w / 2 + dx, 0, w - 1), (int)Math.Clamp(h / 2 + dy, 0, h - 1));

    /// <summary>
    /// Scans the offsets whose rounded distance and 45-degree sector both match the label, and
    /// returns the explored one closest to (dx0, dy0), or null. On a tie the lowest y, then the
    /// lowest x, wins.
    /// </summary>
    public static Vector2Int? FindExploredTileForLabel(Func<int, int, bool> explored, int dist, string dir, int w, int h, int dx0, int dy0)
    {
        int hw = w / 2, hh = h / 2;
        Vector2Int? best = null;
        long bestD = long.MaxValue;
        // The bounds keep hw + x and hh + y inside the map, so explored is never asked about a
        // tile beyond it.
        for (var y = Math.Max(-dist - 2, -hh); y <= Math.Min(dist + 2, h - hh - 1); y++)
        {
            for (var x = Math.Max(-dist - 2, -hw); x <= Math.Min(dist + 2, w - hw - 1); x++)
            {
                if ((x == 0 && y == 0) || Distance(x, y) != dist || GetCompassDirectionStatic(x, y) != dir || !explored(hw + x, hh + y))
                    continue;
                var d = (long)(y - dy0) * (y - dy0) + (long)(x - dx0) * (x - dx0);
                if (d < bestD)
                {
                    bestD = d;
                    best = new Vector2Int(hw + x, hh + y);
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Walks growing square rings around (tx, ty), so nearness is the larger of the two axis
    /// distances: a tile at (3, 3) is found before one at (4, 0). Null means no ring held an
    /// explored tile.
    /// </summary>
    public static Vector2Int? FindNearestExploredTile(Func<int, int, bool> explored, int tx, int ty, int w, int h)
    {
        bool Hit(int x, int y) => x >= 0 && x < w && y >= 0 && y < h && explored(x, y);
        if (Hit(tx, ty))
            return new(tx, ty);
        for (var r = 1; r <= Math.Max(w, h); r++)
        {
            for (var j = -r; j <= r; j++)
            {
                if (Hit(tx + j, ty - r)) return new(tx + j, ty - r);
                if (Hit(tx + j, ty + r)) return new(tx + j, ty + r);
            }
            // The corners were tested with the rows above, so the side columns leave them out.
            for (var k = -r + 1; k <= r - 1; k++)
            {
                if (Hit(tx - r, ty + k)) return new(tx - r, ty + k);
                if (Hit(tx + r, ty + k)) return new(tx + r, ty + k);
            }
        }
        return null;
    }

    /// <summary>"never", "just now", "5m ago", "3h ago" or "2d ago"; whole units, cut.</summary>
    public static string LastOnlineText(long unixSeconds, long nowSeconds)
    {
        if (unixSeconds < 1)
            return "never";
        // A time ahead of nowSeconds counts as zero elapsed and reads "just now".
        var elapsed = Math.Max(0, nowSeconds - unixSeconds);
        return elapsed < 60 ? "just now" : elapsed < 3600 ? elapsed / 60 + "m ago" : elapsed < 86400 ? elapsed / 3600 + "h ago" : elapsed / 86400 + "d ago";
    }
}
