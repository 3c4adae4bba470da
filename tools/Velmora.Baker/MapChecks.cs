/*
 * Tests a finished map against the rules and returns what it finds as sentences, an empty list
 * meaning no problem was found. Find checks the band table first and goes no further if that
 * fails, because the walks rely on its rows. Then CheckWalks follows each arrival area inwards:
 * FindStart picks a tile, and Flood spreads from it through one band after another. These walks
 * run in parallel, each with its own buffers, and the zone and corner region checks come after
 * them. MapCheckFailure wraps such a list in an exception.
 */
using System.Numerics;
using Velmora.Rules.Map;

namespace Velmora.Baker;

/// <summary>A bake that breaks the rules' needs; the message lists every problem found.</summary>
public sealed class MapCheckFailure(IReadOnlyList<string> problems)
    : Exception("The map does not suit the rules:\n  " + string.Join("\n  ", problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>
/// What the rules need of a map: a band table that shrinks inwards with overlapping neighbours, open land at
/// every arrival area with room to grow, land joined from each arrival area to the centre inside every band
/// (walks cross no water, mountain or object), and a new-player zone that holds only its own arrival area.
/// </summary>
public static class MapChecks
{
    public static List<string> Find(MapBakeData map, MapPushConfig push, IReadOnlyList<SpawnArea> areas,
        NooblandZoneConfig zone, IReadOnlyList<RegionRecord>? regions, RegionGrid? regionGrid, int roomTiles)
    {
        var problems = new List<string>();
        CheckBands(map, push, problems);
        // CheckWalks reads the first row without asking whether there is one, so an empty table
        // must end here.
        if (problems.Count > 0)
            return problems;
        var perArea = new List<string>[areas.Count];
        // Each walk writes only its own slot, so no lock is needed, and joining the slots in area
        // order keeps the report the same from run to run.
        Parallel.For(0, areas.Count, k => perArea[k] = CheckWalks(map, push, areas[k], roomTiles));
        foreach (var list in perArea)
            problems.AddRange(list);
        CheckZone(map, push, areas, zone, problems);
        // Both the regions and their grid must be given; with either missing the corner check is
        // left out.
        if (regions is not null && regionGrid is not null)
            CheckCornerRegions(areas, regions, regionGrid, problems);
        return problems;
    }

    static void CheckBands(MapBakeData map, MapPushConfig push, List<string> problems)
    {
        var rows = push.radiusTable;
        if (rows.Count == 0)
        {
            problems.Add("The band table is empty: the band rules would switch off.");
            return;
        }
        // Whole-number division rounds down, so a width of 2001 expects the centre at 1000, not
        // 1000.5.
        if (push.mapCenter != new Vector2(map.Width / 2, map.Height / 2))
            problems.Add($"The band centre {push.mapCenter} is not the map centre ({map.Width / 2}, {map.Height / 2}).");
        for (var i = 0; i + 1 < rows.Count; i++)
        {
            RadiusEntryPair(rows[i], rows[i + 1], problems);
        }
        if (rows[^1].innerRadius > 0)
            problems.Add($"The band of the last level ({rows[^1].level}) starts {rows[^1].innerRadius} tiles out: the centre would be closed to every nation.");
        // Finiteness is tested apart because comparisons with NaN are false: a NaN outer radius
        // would pass the second test.
        foreach (var row in rows)
            if (!float.IsFinite(row.outerRadius) || row.outerRadius <= row.innerRadius)
                problems.Add($"The band of level {row.level} has no width ({row.innerRadius}-{row.outerRadius}).");
    }

    static void RadiusEntryPair(MapPushConfig.RadiusEntry a, MapPushConfig.RadiusEntry b, List<string> problems)
    {
        if (b.level <= a.level)
            problems.Add($"Band levels are not rising: {a.level} is followed by {b.level}.");
        // The outer radius must really shrink, but the inner one may stay: 800-1000 followed by
        // 800-950 passes.
        if (b.outerRadius >= a.outerRadius || b.innerRadius > a.innerRadius)
            problems.Add($"The band must shrink towards the centre as levels rise: level {a.level} is {a.innerRadius}-{a.outerRadius}, level {b.level} is {b.innerRadius}-{b.outerRadius}.");
        // Touching is not enough: 800-1000 followed by 600-800 is refused, as the two share no
        // more than a line.
        if (b.outerRadius <= a.innerRadius)
            problems.Add($"The bands of levels {a.level} and {b.level} do not overlap: a nation moving up would lose all its land.");
    }

    /// <summary>
    /// Tiles are numbered row by row: on a map 2000 wide, index 4005 is x 5, y 2.
    /// </summary>
    static float Distance(MapBakeData map, int i, Vector2 centre) => ResourceRange.Distance(i % map.Width, i / map.Width, centre);

    /// <summary>
    /// Retraces a nation's rise through the levels: the land reached in one band that also lies in
    /// the next is where the next flood begins. The walk ends at the first band it cannot enter or
    /// cross, since the later ones depend on it.
    /// </summary>
    static List<string> CheckWalks(MapBakeData map, MapPushConfig push, SpawnArea area, int roomTiles)
    {
        var problems = new List<string>();
        var rows = push.radiusTable;
        var centre = push.mapCenter;
        var (inner1, outer1) = push.GetRadiiForLevel(rows[0].level);
        var start = FindStart(map, push, area, inner1, outer1);
        if (start < 0)
        {
            problems.Add($"Arrival area {area.label}: no open land inside the level {rows[0].level} band within {area.searchRadius} tiles of where the first tile is sought.");
            return problems;
        }
        // Both buffers cover the whole map and belong to this call alone, because other areas are
        // walked at the same time.
        var reached = new bool[map.TileCount];
        var queue = new int[map.TileCount];
        List<int> sources = [start];
        for (var r = 0; r < rows.Count; r++)
        {
            // A negative inner radius counts as 0, a band without a hole.
            var inner = Math.Max(0f, rows[r].innerRadius);
            var outer = rows[r].outerRadius;
            if (r > 0)
            {
                var next = new List<int>();
                // The new sources have to be gathered before the marks are cleared below, as the
                // marks are the only record of what the last flood reached.
                for (var i = 0; i < map.TileCount; i++)
                    if (reached[i] && InBand(Distance(map, i, centre), inner, outer))
                        next.Add(i);
                if (next.Count == 0)
                {
                    problems.Add($"Arrival area {area.label}: the land reached at level {rows[r - 1].level} does not reach into the band of level {rows[r].level}.");
                    return problems;
                }
                sources = next;
                Array.Clear(reached);
            }
            var (count, nearest) = Flood(map, centre, inner, outer, sources, reached, queue);
            // Room is asked for only in the first band, where the nation starts; further in, being
            // joined is enough.
            if (r == 0 && count < roomTiles)
                problems.Add($"Arrival area {area.label}: only {count} open tiles are joined to it inside the level {rows[0].level} band; nations need {roomTiles}.");
            // A tenth of the band's width, but at least 3 tiles: the band 800-1000 must be crossed
            // to within 820 of the centre, and the band 0-20 to within 3.
            var margin = Math.Max(3f, (outer - inner) / 10f);
            if (nearest > inner + margin)
            {
                problems.Add($"Arrival area {area.label}: inside the band of level {rows[r].level} ({inner}-{outer}) its land comes no nearer than {nearest:F0} tiles to the centre; it must reach {inner + margin:F0}.");
                return problems;
            }
        }
        return problems;
    }

    /// <summary>
    /// Both edges belong to the band, so a tile exactly on a shared edge lies in both.
    /// </summary>
    static bool InBand(float d, float inner, float outer) => d >= inner && d <= outer;

    // The search start of the spawn rules: just inside the band's outer edge towards the area, then square rings outwards.
    static int FindStart(MapBakeData map, MapPushConfig push, SpawnArea area, float inner, float outer)
    {
        var centre = push.mapCenter;
        var target = new Vector2(area.centerTile.x, area.centerTile.y + 0.5f) - centre;
        // An area on the centre itself has no direction, and normalising a vector of length zero
        // would give NaN, so the search then heads along positive x.
        var u = target.LengthSquared() < 0.001f ? Vector2.UnitX : Vector2.Normalize(target);
        // Three hundredths inside the outer edge: with the centre at x 1000, an outer radius of
        // 1000 and an area due west, the search starts near x 30.
        var p = centre + outer * 0.97f * u;
        // A band may reach past the map's edge, so the start is pulled back onto the map.
        var sx = Math.Clamp((int)MathF.Round(p.X), 0, map.Width - 1);
        var sy = Math.Clamp((int)MathF.Round(p.Y - 0.5f), 0, map.Height - 1);
        for (var ring = 0; ring <= area.searchRadius; ring++)
            for (var dx = -ring; dx <= ring; dx++)
                for (var dy = -ring; dy <= ring; dy++)
                {
                    // Skips the inside of the square, which smaller rings have tried: ring 2 looks
                    // at 16 of its 25 tiles. Ring 0 skips nothing and tries the start tile.
                    if (Math.Abs(dx) < ring && Math.Abs(dy) < ring)
                        continue;
                    int x = sx + dx, y = sy + dy;
                    if (x < 0 || y < 0 || x >= map.Width || y >= map.Height)
                        continue;
                    var i = map.Index(x, y);
                    if (map.IsOpenLand(i) && InBand(Distance(map, i, centre), inner, outer))
                        return i;
                }
        // Index 0 is a real tile, so failure needs a negative number.
        return -1;
    }

    // Eight-way flood over open land inside the band; gives the number of tiles reached and the nearest approach to the centre.
    static (int Count, float Nearest) Flood(MapBakeData map, Vector2 centre, float inner, float outer, List<int> sources, bool[] reached, int[] queue)
    {
        int head = 0, tail = 0;
        var nearest = float.MaxValue;
        // Sources are not tested for land or band here; the caller must pass only tiles that meet
        // both. The marks must also be clear on entry, or tiles would be left out of the count.
        foreach (var s in sources)
            if (!reached[s])
            {
                reached[s] = true;
                queue[tail++] = s;
            }
        int w = map.Width, h = map.Height;
        while (head < tail)
        {
            var i = queue[head++];
            nearest = Math.Min(nearest, Distance(map, i, centre));
            int x = i % w, y = i / w;
            // Diagonal steps count, even between two closed tiles that touch at a corner.
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    // Tested on x and y before the index is made: x -1 would otherwise turn into
                    // the last tile of the row above.
                    if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= w || ny >= h)
                        continue;
                    var j = nx + ny * w;
                    if (reached[j] || !map.IsOpenLand(j) || !InBand(Distance(map, j, centre), inner, outer))
                        continue;
                    // Marked on entering the queue, not on leaving it, so a tile is queued once at
                    // most. That keeps the queue within the map's tile count and lets tail serve
                    // as the number reached.
                    reached[j] = true;
                    queue[tail++] = j;
                }
        }
        return (tail, nearest);
    }

    static void CheckZone(MapBakeData map, MapPushConfig push, IReadOnlyList<SpawnArea> areas, NooblandZoneConfig zone, List<string> problems)
    {
        if (zone.cornerTiles.Count < 3)
        {
            problems.Add("The new-player zone has fewer than three corners: it would switch off.");
            return;
        }
        foreach (var area in areas)
        {
            int cx = area.centerTile.x, cy = area.centerTile.y, r = area.searchRadius;
            if (area.newPlayerOnly)
            {
                var whole = zone.ContainsTile(cx - r, cy - r) && zone.ContainsTile(cx + r, cy - r)
                    && zone.ContainsTile(cx - r, cy + r) && zone.ContainsTile(cx + r, cy + r);
                if (!whole)
                    problems.Add($"The new-player zone does not hold the whole search square of arrival area {area.label}.");
                continue;
            }
            for (var y = cy - r; y <= cy + r; y++)
                for (var x = cx - r; x <= cx + r; x++)
                    if (zone.ContainsTile(x, y))
                    {
                        problems.Add($"The new-player zone reaches into the search square of arrival area {area.label} at ({x}, {y}).");
                        // The break leaves only the inner loop, so y is pushed past the end to
                        // stop the outer one after a single report. One less than the maximum is
                        // needed: the loop still adds 1, and the maximum itself would wrap round
                        // to a negative number and carry on.
                        y = int.MaxValue - 1;
                        break;
                    }
        }
        // The box around the zone's corners limits the scan below and gives the zone's middle.
        var minX = zone.cornerTiles.Min(c => c.x);
        var maxX = zone.cornerTiles.Max(c => c.x);
        var minY = zone.cornerTiles.Min(c => c.y);
        var maxY = zone.cornerTiles.Max(c => c.y);
        foreach (var row in push.radiusTable.Where(r => r.level <= zone.levelCap))
        {
            var meets = false;
            // Cut to the map, since the zone may reach beyond it. The scan stops at the first tile
            // that lies in both zone and band.
            for (var y = Math.Max(0, minY); y <= Math.Min(map.Height - 1, maxY) && !meets; y++)
                for (var x = Math.Max(0, minX); x <= Math.Min(map.Width - 1, maxX) && !meets; x++)
                    meets = zone.ContainsTile(x, y) && InBand(Distance(map, map.Index(x, y), push.mapCenter), row.innerRadius, row.outerRadius);
            // A band is wholly inside only if even its far side is: test the point of its middle radius opposite the zone.
            var mid = (Math.Max(0f, row.innerRadius) + row.outerRadius) / 2f;
            // With the centre at (1000, 1000), the box's middle at (300, 300) and a middle radius
            // of 900, the point tested is about (1636, 1636), on the far side.
            var away = push.mapCenter - Vector2.Normalize(new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f) - push.mapCenter) * mid;
            var covers = zone.ContainsTile((int)away.X, (int)away.Y);
            if (!meets)
                problems.Add($"The new-player zone does not meet the band of level {row.level}.");
            if (covers)
                problems.Add($"The new-player zone covers the whole band of level {row.level}.");
        }
    }

    static void CheckCornerRegions(IReadOnlyList<SpawnArea> areas, IReadOnlyList<RegionRecord> regions, RegionGrid grid, List<string> problems)
    {
        foreach (var area in areas)
        {
            var id = grid.IdAt(area.centerTile.x, area.centerTile.y);
            var want = area.newPlayerOnly ? RegionKind.ArrivalCorner : RegionKind.RebirthCorner;
            // Region ids count from 1, so id 5 is at index 4. An id of 0 or past the end of the
            // list is reported before it can be used as an index.
            if (id == 0 || id > regions.Count || regions[id - 1].Kind != want)
                problems.Add($"Arrival area {area.label} does not lie in a corner region of kind {want}.");
        }
    }
}
