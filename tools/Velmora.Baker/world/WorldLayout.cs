using Velmora.Rules.Map;

namespace Velmora.Baker.World;

/// <summary>
/// Where the rules put things on this map: the band radii per level, the four arrival areas just inside the
/// outer edge of the first band, and the new-player zone in one corner.
/// </summary>
public sealed class WorldLayout
{
    // The first tile is sought at this share of the band's outer radius, towards the arrival area.
    public const float SpawnRadiusShare = 0.97f;

    public WorldLayout(BakeSettings settings, WorldModel world)
    {
        World = world;
        Push = new MapPushConfig
        {
            mapCenter = new(world.CentreX, world.CentreY),
            radiusTable = settings.Bands.Select(b => new MapPushConfig.RadiusEntry
            {
                level = b.Level,
                innerRadius = world.Scale(b.Inner),
                outerRadius = world.Scale(b.Outer),
            }).ToList(),
        };
        var (_, outer) = Push.GetRadiiForLevel(1);
        var reach = SpawnRadiusShare * outer / MathF.Sqrt(2f);
        foreach (var (label, sx, sy) in Corners)
        {
            var px = world.CentreX + sx * reach;
            var py = world.CentreY + sy * reach;
            Areas.Add(new SpawnArea
            {
                label = label,
                centerTile = new TilePoint(
                    Math.Clamp((int)MathF.Round(px), 0, world.Width - 1),
                    Math.Clamp((int)MathF.Round(py - 0.5f), 0, world.Height - 1)),
                searchRadius = Math.Max(8, world.Scale(settings.SpawnSearchRadius)),
                newPlayerOnly = label == settings.NewPlayerCorner,
            });
        }
        Zone = BuildZone(settings, world);
    }

    public static readonly (string Label, int Sx, int Sy)[] Corners = [("NE", 1, 1), ("NW", -1, 1), ("SW", -1, -1), ("SE", 1, -1)];

    public WorldModel World { get; }
    public MapPushConfig Push { get; }
    public List<SpawnArea> Areas { get; } = [];
    public NooblandZoneConfig Zone { get; }

    /// <summary>The map corner tile nearest an arrival area.</summary>
    public TilePoint CornerOf(SpawnArea area) => new(
        area.centerTile.x < World.CentreX ? 0 : World.Width - 1,
        area.centerTile.y < World.CentreY ? 0 : World.Height - 1);

    public bool InBand(int x, int y, float inner, float outer)
    {
        var d = World.BandDistance(x, y);
        return d >= inner && d <= outer;
    }

    // A triangle in the new players' corner, its two legs along the map edges; each side is cut into short
    // edges because the zone's border line leaves a gap in the middle of every edge.
    static NooblandZoneConfig BuildZone(BakeSettings settings, WorldModel world)
    {
        var (_, sx, sy) = Corners.First(c => c.Label == settings.NewPlayerCorner);
        var leg = world.Scale(settings.NooblandLeg);
        var step = Math.Max(2, world.Scale(settings.NooblandEdge));
        var cx = sx < 0 ? 0 : world.Width - 1;
        var cy = sy < 0 ? 0 : world.Height - 1;
        var corners = new List<TilePoint>();
        for (var t = 0; t < leg; t += step)
            corners.Add(new TilePoint(cx - sx * t, cy));
        for (var t = 0; t < leg; t += step)
            corners.Add(new TilePoint(cx - sx * (leg - t), cy - sy * t));
        for (var t = 0; t < leg; t += step)
            corners.Add(new TilePoint(cx, cy - sy * (leg - t)));
        return new NooblandZoneConfig { cornerTiles = corners, levelCap = settings.NooblandLevelCap };
    }
}
