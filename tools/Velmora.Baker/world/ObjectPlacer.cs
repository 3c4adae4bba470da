using Velmora.Rules.Map;

namespace Velmora.Baker.World;

/// <summary>
/// Places the settlements (metropolises and cities, each with towns close enough for a road), the five orbs
/// and every resource, each on open land at its distance from the centre and on the ground it favours.
/// Objects keep a free tile between them, so they never wall off land.
/// </summary>
public sealed class ObjectPlacer(BakeContent content, WorldModel world)
{
    // Free tiles kept around every object, as a square radius.
    const int Spacing = 2;

    // Tries per wanted tile before the ground preference is dropped, and before giving up.
    const int StrictTries = 1500;
    const int AllTries = 4000;

    readonly BakeSettings _settings = content.Settings;
    readonly List<string> _shortfalls = [];

    /// <summary>Tiles that could not be placed, one line per kind; the checks report them.</summary>
    public IReadOnlyList<string> Shortfalls => _shortfalls;

    public List<(int Index, string Type)> Settlements { get; } = [];

    public void Run()
    {
        PlaceSettlements();
        var orbRng = Rng.For(_settings.Seed, "orbs");
        foreach (var orb in _settings.Orbs)
            Place(orb.Id, 1, world.Scale(orb.MinDistance), world.Scale(orb.MaxDistance), ParseTerrain(orb.Terrain), orbRng);
        var rng = Rng.For(_settings.Seed, "resources");
        var area = (long)world.Width * world.Height;
        foreach (var r in content.Resources)
        {
            // A smaller test map gets fewer of each, but always at least one.
            var count = (int)Math.Max(1, r.Count * area / (2000L * 2000L));
            Place(r.ResourceId, count, world.Scale(r.MinDistance), world.Scale(r.MaxDistance), r.Terrain, rng);
        }
    }

    static Terrain ParseTerrain(string text) =>
        Enum.TryParse<Terrain>(text, ignoreCase: true, out var t) ? t : throw new InvalidDataException($"world.json: unknown terrain \"{text}\".");

    void PlaceSettlements()
    {
        var rng = Rng.For(_settings.Seed, "settlements");
        var hubs = new List<int>();
        var metroGap = world.Scale(260);
        var cityGap = world.Scale(110);
        PlaceHubs("Metropolis", _settings.Metropolises, world.Scale(150), world.Scale(1150), metroGap, hubs, rng);
        PlaceHubs("City", _settings.Cities, world.Scale(100), world.Scale(1250), cityGap, hubs, rng);
        // Towns stand 6 to 13 tiles from their hub: within the road builder's default reach of 15 tiles.
        var town = content.Kinds.IndexOf("Town");
        foreach (var hub in hubs)
        {
            int hx = hub % world.Width, hy = hub / world.Width, placed = 0;
            for (var t = 0; t < 400 && placed < _settings.TownsPerCity; t++)
            {
                int x = hx + rng.Between(-13, 13), y = hy + rng.Between(-13, 13);
                var d2 = (x - hx) * (x - hx) + (y - hy) * (y - hy);
                if (d2 < 36 || d2 > 169 || !world.Inside(x, y) || !Fits(world.Index(x, y), Terrain.Any, settlement: true)
                    || NameClashes(x, y))
                    continue;
                Put(world.Index(x, y), town, "Town");
                Settlements.Add((world.Index(x, y), "Town"));
                placed++;
            }
        }
    }

    void PlaceHubs(string type, int count, int minD, int maxD, int gap, List<int> hubs, Rng rng)
    {
        var kind = content.Kinds.IndexOf(type);
        var placed = 0;
        for (var t = 0; t < count * AllTries && placed < count; t++)
        {
            var i = RandomTileInRing(minD, maxD, rng);
            if (i < 0 || !Fits(i, Terrain.Any, settlement: true) || TooClose(i, hubs, gap))
                continue;
            Put(i, kind, type);
            hubs.Add(i);
            Settlements.Add((i, type));
            placed++;
        }
        if (placed < count)
            _shortfalls.Add($"{type}: placed {placed} of {count}");
    }

    // A settlement's name is drawn arched over it, about 4 tiles high and up to 20 wide: a town keeps clear of every
    // named neighbour's label, standing either well to the side of it or a label's height above or below.
    const int LabelClearRows = 5, LabelClearColumns = 18;

    bool NameClashes(int x, int y)
    {
        foreach (var (i, _) in Settlements)
        {
            int dx = Math.Abs(i % world.Width - x), dy = Math.Abs(i / world.Width - y);
            if (dx < LabelClearColumns && dy < LabelClearRows)
                return true;
        }
        return false;
    }

    bool TooClose(int i, List<int> others, int gap)
    {
        int x = i % world.Width, y = i / world.Width;
        foreach (var o in others)
        {
            long dx = o % world.Width - x, dy = o / world.Width - y;
            if (dx * dx + dy * dy < (long)gap * gap)
                return true;
        }
        return false;
    }

    void Place(string resourceId, int count, int minD, int maxD, Terrain terrain, Rng rng)
    {
        var kind = content.Kinds.IndexOf(resourceId);
        if (kind < 0)
        {
            _shortfalls.Add($"{resourceId}: no such map object kind in {MapObjectKinds.FileName}");
            return;
        }
        var placed = 0;
        var tries = 0;
        while (placed < count && tries < count * AllTries)
        {
            tries++;
            var i = RandomTileInRing(minD, maxD, rng);
            var strict = tries < count * StrictTries;
            if (i < 0 || !Fits(i, strict ? terrain : Terrain.Any, settlement: false))
                continue;
            Put(i, kind, resourceId);
            placed++;
        }
        if (placed < count)
            _shortfalls.Add($"{resourceId}: placed {placed} of {count} between {minD} and {maxD} tiles from the centre");
    }

    int RandomTileInRing(int minD, int maxD, Rng rng)
    {
        int x = world.CentreX + rng.Between(-maxD, maxD), y = world.CentreY + rng.Between(-maxD, maxD);
        if (x < 1 || y < 1 || x >= world.Width - 1 || y >= world.Height - 1)
            return -1;
        var d2 = world.CentreDist2(x, y);
        return d2 < (long)minD * minD || d2 > (long)maxD * maxD ? -1 : world.Index(x, y);
    }

    void Put(int i, int kind, string resourceId)
    {
        world.ObjectKind[i] = (short)kind;
        world.Placed.Add((i, resourceId));
    }

    bool Fits(int i, Terrain terrain, bool settlement)
    {
        if (!world.IsOpen(i) || world.Reserved[i])
            return false;
        int x = i % world.Width, y = i / world.Width;
        for (var dy = -Spacing; dy <= Spacing; dy++)
            for (var dx = -Spacing; dx <= Spacing; dx++)
                if (world.Inside(x + dx, y + dy) && world.HasObject(world.Index(x + dx, y + dy)))
                    return false;
        var biome = world.Biomes[i];
        if (settlement)
            return biome is not (Biome.Snow or Biome.LavaLand or Biome.Ash);
        return terrain switch
        {
            Terrain.Any => true,
            Terrain.Shore => Near(x, y, 1, TileType.Water, lavaCounts: false),
            Terrain.Desert => biome == Biome.Desert,
            Terrain.Snow => biome is Biome.Snow or Biome.SnowForest,
            Terrain.Forest => biome is Biome.Forest or Biome.SnowForest,
            Terrain.Jungle => biome == Biome.Jungle,
            Terrain.Lava => biome is Biome.LavaLand or Biome.Ash,
            Terrain.Plains => biome is Biome.PlainsRegion or Biome.Standard,
            Terrain.Hills => Near(x, y, 3, TileType.Mountain, lavaCounts: true),
            Terrain.Cold => world.Warmth[i] < IntNoise.Max * 30 / 100,
            Terrain.Hot => world.Warmth[i] > IntNoise.Max * 65 / 100,
            Terrain.Wet => Near(x, y, 3, TileType.Water, lavaCounts: false),
            _ => true,
        };
    }

    bool Near(int x, int y, int r, TileType type, bool lavaCounts)
    {
        for (var dy = -r; dy <= r; dy++)
            for (var dx = -r; dx <= r; dx++)
            {
                if (!world.Inside(x + dx, y + dy))
                    continue;
                var j = world.Index(x + dx, y + dy);
                if (world.TypeAt(j) == type && (lavaCounts || world.Biomes[j] != Biome.LavaSea))
                    return true;
            }
        return false;
    }
}
