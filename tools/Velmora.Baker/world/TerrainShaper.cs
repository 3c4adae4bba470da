using Velmora.Rules.Map;

namespace Velmora.Baker.World;

/// <summary>
/// Shapes land, sea, lakes and mountain ranges from noise, raises the volcano, then clears the arrival areas
/// and cuts passes from every arrival area to the centre so the rules' walks can be made.
/// </summary>
public sealed class TerrainShaper(BakeSettings settings, WorldModel world, WorldLayout layout)
{
    readonly uint _seed = (uint)settings.Seed;

    public void Run()
    {
        var elevation = ShapeElevation();
        FloodSeas(elevation);
        RaiseMountains();
        RaiseVolcano();
        ClearArrivalAreas();
        CutPasses();
        RimLavaPools();
        SinkThinSpits();
    }

    /// <summary>
    /// Land one tile wide between water on two opposite sides, and islands of one tile, go under. Far out such a spit
    /// was little more than the coastline drawn along both its sides, a dark scribble across the sea. Land kept free
    /// for an arrival area or a way stays, and so does the volcano's.
    /// </summary>
    void SinkThinSpits()
    {
        int w = world.Width, h = world.Height;
        bool Water(int x, int y) => world.Inside(x, y) && world.Types[world.Index(x, y)] == (byte)TileType.Water;
        var sink = new List<int>();
        // Sinking a spit's tile can leave the next one thin in turn; a few rounds take in the whole spit.
        for (var round = 0; round < 8; round++)
        {
            sink.Clear();
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var i = world.Index(x, y);
                    if (world.Types[i] != (byte)TileType.Land || world.Reserved[i] || world.Biomes[i] is Biome.LavaLand or Biome.Ash)
                        continue;
                    if ((Water(x - 1, y) && Water(x + 1, y)) || (Water(x, y - 1) && Water(x, y + 1)))
                        sink.Add(i);
                }
            if (sink.Count == 0)
                break;
            foreach (var i in sink)
                world.Types[i] = (byte)TileType.Water;
        }
    }

    /// <summary>
    /// Lava lies only within the volcano's own dark land. A pool that ran to the volcano's edge, or that an arrival
    /// area or a pass cut into, met the plains along a hard straight side, with no ground between to take the plains'
    /// soft edge; a pool of one tile glowed as a lone square, one a tile wide as a bar. Lava beside any other ground,
    /// lava in no square of four lava tiles, and pools too small to show a shore cool into lava land.
    /// </summary>
    void RimLavaPools()
    {
        int w = world.Width, h = world.Height;
        bool Volcanic(int x, int y) => !world.Inside(x, y) || world.Biomes[world.Index(x, y)] is Biome.LavaSea or Biome.LavaLand or Biome.FireMountain;
        bool Lava(int x, int y) => world.Inside(x, y) && world.Biomes[world.Index(x, y)] == Biome.LavaSea;
        var cool = new List<int>();
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                if (!Lava(x, y))
                    continue;
                var beside = false;
                for (var dy = -1; dy <= 1 && !beside; dy++)
                    for (var dx = -1; dx <= 1 && !beside; dx++)
                        beside = !Volcanic(x + dx, y + dy);
                if (beside)
                    cool.Add(world.Index(x, y));
            }
        foreach (var i in cool)
            Cool(i);
        // Then lava narrower than two tiles, by the cooling or from the start: a tile stays only in a square of four.
        bool Square(int x, int y) => Lava(x, y) && Lava(x + 1, y) && Lava(x, y + 1) && Lava(x + 1, y + 1);
        cool.Clear();
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (Lava(x, y) && !Square(x, y) && !Square(x - 1, y) && !Square(x, y - 1) && !Square(x - 1, y - 1))
                    cool.Add(world.Index(x, y));
        foreach (var i in cool)
            Cool(i);
        // Last, pools too small to show a shore of their own: a few tiles of lava read as a glowing block.
        var seen = new bool[world.TileCount];
        var pool = new List<int>();
        var open = new Stack<int>();
        for (var start = 0; start < seen.Length; start++)
        {
            if (seen[start] || world.Biomes[start] != Biome.LavaSea)
                continue;
            pool.Clear();
            seen[start] = true;
            open.Push(start);
            while (open.Count > 0)
            {
                var i = open.Pop();
                pool.Add(i);
                int x = i % w, y = i / w;
                foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                    if (Lava(nx, ny) && !seen[world.Index(nx, ny)])
                    {
                        seen[world.Index(nx, ny)] = true;
                        open.Push(world.Index(nx, ny));
                    }
            }
            if (pool.Count < SmallestLavaPool(world))
                foreach (var i in pool)
                    Cool(i);
        }
    }

    /// <summary>
    /// The fewest tiles a pool of lava keeps, smaller ones cooling into lava land: 16 on the full map, less on a smaller
    /// one as its volcano is smaller, but never below the square of four every lava tile stands in.
    /// </summary>
    public static int SmallestLavaPool(WorldModel world) => Math.Max(4, (int)(16L * world.Width * world.Width / (2000L * 2000L)));

    void Cool(int i)
    {
        world.Types[i] = (byte)TileType.Land;
        world.Biomes[i] = Biome.LavaLand;
    }

    int[] ShapeElevation()
    {
        int w = world.Width, h = world.Height;
        var elevation = new int[world.TileCount];
        var cell = Math.Max(8, world.Scale(300));
        var warpCell = Math.Max(4, world.Scale(90));
        var warp = Math.Max(2, world.Scale(45));
        var edgeBand = Math.Max(6, world.Scale(260));
        var cornerKeep = (long)world.Scale(430);
        var cornerFade = Math.Max(1, world.Scale(160));
        Parallel.For(0, h, y =>
        {
            for (var x = 0; x < w; x++)
            {
                // Warping the coordinates makes the coasts ragged rather than smooth blobs.
                var wx = (IntNoise.Fbm(x, y, warpCell, 3, _seed + 11) - IntNoise.Half) * warp / IntNoise.Half;
                var wy = (IntNoise.Fbm(x, y, warpCell, 3, _seed + 12) - IntNoise.Half) * warp / IntNoise.Half;
                var e = IntNoise.Fbm(x + wx, y + wy, cell, 7, _seed + 1);
                var edge = Math.Min(Math.Min(x, y), Math.Min(w - 1 - x, h - 1 - y));
                if (edge < edgeBand)
                {
                    // Seas bite into the map from the middle of every side; the corners stay land.
                    var corner = Math.Sqrt(CornerDist2(x, y));
                    var keep = Math.Clamp((corner - cornerKeep) / cornerFade, 0.0, 1.0);
                    e -= (int)((edgeBand - edge) * 26000L / edgeBand * keep);
                }
                elevation[x + y * w] = e;
            }
        });
        return elevation;
    }

    long CornerDist2(int x, int y)
    {
        long dx = Math.Min(x, world.Width - 1 - x), dy = Math.Min(y, world.Height - 1 - y);
        return dx * dx + dy * dy;
    }

    void FloodSeas(int[] elevation)
    {
        var all = new Histogram();
        foreach (var e in elevation)
            all.Add(e);
        var sea = all.Quantile(settings.WaterShare);
        var lakeCell = Math.Max(4, world.Scale(70));
        var lakeNoise = new int[world.TileCount];
        var lakes = new Histogram();
        for (var i = 0; i < elevation.Length; i++)
        {
            if (elevation[i] <= sea)
            {
                world.Types[i] = (byte)TileType.Water;
                continue;
            }
            int x = i % world.Width, y = i / world.Width;
            lakeNoise[i] = IntNoise.Fbm(x, y, lakeCell, 4, _seed + 21);
            lakes.Add(lakeNoise[i]);
        }
        var lakeLevel = lakes.Quantile(1 - settings.LakeShare);
        for (var i = 0; i < elevation.Length; i++)
            if (world.Types[i] == (byte)TileType.Land && lakeNoise[i] > lakeLevel)
                world.Types[i] = (byte)TileType.Water;
    }

    void RaiseMountains()
    {
        int w = world.Width, h = world.Height;
        var score = new int[world.TileCount];
        var ridgeCell = Math.Max(6, world.Scale(210));
        var rangeCell = Math.Max(10, world.Scale(520));
        var passCell = Math.Max(3, world.Scale(34));
        Parallel.For(0, h, y =>
        {
            for (var x = 0; x < w; x++)
            {
                var i = x + y * w;
                if (world.Types[i] != (byte)TileType.Land)
                    continue;
                // Ranges follow ridge lines, only where the wide range noise allows them, and break at passes.
                var ridge = IntNoise.Ridge(IntNoise.Fbm(x, y, ridgeCell, 3, _seed + 31));
                var range = IntNoise.Fbm(x, y, rangeCell, 3, _seed + 32);
                var pass = IntNoise.Fbm(x, y, passCell, 3, _seed + 33);
                if (range < 28000 || pass < 20000)
                    continue;
                score[i] = ridge + (range - 28000) / 4;
            }
        });
        var land = new Histogram();
        for (var i = 0; i < score.Length; i++)
            if (world.Types[i] == (byte)TileType.Land)
                land.Add(score[i] >> 1);
        var level = land.Quantile(1 - settings.MountainShare) << 1;
        for (var i = 0; i < score.Length; i++)
            if (score[i] > level && world.Types[i] == (byte)TileType.Land && !world.HasNeighbourOfType(i % w, i / w, TileType.Water, true))
                world.Types[i] = (byte)TileType.Mountain;
    }

    // The volcano: dark lava land with fire mountains about a crater lake of lava, and pools of lava sea.
    void RaiseVolcano()
    {
        var v = settings.Volcano;
        if (v.Radius <= 0)
            return;
        int vx = world.Scale(v.X), vy = world.Scale(v.Y), r = world.Scale(v.Radius);
        var ring = Math.Max(2, world.Scale(14));
        var edgeCell = Math.Max(4, world.Scale(40));
        for (var y = Math.Max(0, vy - r - ring * 3); y < Math.Min(world.Height, vy + r + ring * 3); y++)
            for (var x = Math.Max(0, vx - r - ring * 3); x < Math.Min(world.Width, vx + r + ring * 3); x++)
            {
                var i = world.Index(x, y);
                var d = Math.Sqrt((double)(x - vx) * (x - vx) + (double)(y - vy) * (y - vy));
                var edge = r + (IntNoise.Fbm(x, y, edgeCell, 3, _seed + 41) - IntNoise.Half) * r / 3 / IntNoise.Half;
                if (d > edge + ring)
                    continue;
                if (d > edge)
                {
                    if (world.IsLand(i))
                        world.Biomes[i] = Biome.Ash;
                    continue;
                }
                var pool = IntNoise.Fbm(x, y, Math.Max(3, world.Scale(26)), 3, _seed + 42);
                // The crater and its rim of fire mountains wander with the noise rather than drawing circles.
                d *= 0.75 + pool / (double)IntNoise.Max / 2;
                if (d < r * 0.14 || (d > r * 0.5 && pool < 17000) || world.TypeAt(i) == TileType.Water)
                {
                    world.Types[i] = (byte)TileType.Water;
                    world.Biomes[i] = Biome.LavaSea;
                }
                else if ((d > r * 0.17 && d < r * 0.36 && pool is > 26000 and < 40000) || world.TypeAt(i) == TileType.Mountain)
                {
                    world.Types[i] = (byte)TileType.Mountain;
                    world.Biomes[i] = Biome.FireMountain;
                }
                else
                {
                    world.Types[i] = (byte)TileType.Land;
                    world.Biomes[i] = Biome.LavaLand;
                }
            }
    }

    // Open land about each arrival area, with a ragged edge, so the first tiles of every nation are there.
    void ClearArrivalAreas()
    {
        var clearCell = Math.Max(3, world.Scale(30));
        foreach (var area in layout.Areas)
        {
            var r = area.searchRadius * 3 / 4;
            ClearDisc(area.centerTile.x, area.centerTile.y, r, clearCell);
        }
        ClearDisc(world.CentreX, world.CentreY, Math.Max(3, world.Scale(14)), clearCell);
    }

    void ClearDisc(int cx, int cy, int r, int noiseCell)
    {
        for (var y = cy - r * 2; y <= cy + r * 2; y++)
            for (var x = cx - r * 2; x <= cx + r * 2; x++)
            {
                if (!world.Inside(x, y))
                    continue;
                var edge = r + (IntNoise.Fbm(x, y, noiseCell, 2, _seed + 51) - IntNoise.Half) * r / 2 / IntNoise.Half;
                long dx = x - cx, dy = y - cy;
                if (dx * dx + dy * dy > (long)edge * edge)
                    continue;
                var i = world.Index(x, y);
                world.Types[i] = (byte)TileType.Land;
                if (world.Biomes[i] is Biome.LavaSea or Biome.FireMountain)
                    world.Biomes[i] = Biome.LavaLand;
                world.Reserved[i] = true;
            }
    }

    // A way from every arrival area to the centre, found as the cheapest walk between waypoints that step
    // inwards: it keeps to open land where it can and cuts a pass through a range or a ford through water
    // only where it must. The way is kept free of objects.
    void CutPasses()
    {
        var rng = Rng.For(settings.Seed, "passes");
        var step = Math.Max(8, world.Scale(45));
        var sway = Math.Max(2, world.Scale(40));
        var slack = Math.Max(4, world.Scale(22));
        var search = new WaySearch(world);
        foreach (var area in layout.Areas)
        {
            int ax = area.centerTile.x, ay = area.centerTile.y, cx = world.CentreX, cy = world.CentreY;
            var legs = Math.Max(2, (int)(Math.Sqrt((double)(ax - cx) * (ax - cx) + (double)(ay - cy) * (ay - cy)) / step));
            int px = ax, py = ay;
            for (var k = 1; k <= legs; k++)
            {
                var nx = ax + (cx - ax) * k / legs;
                var ny = ay + (cy - ay) * k / legs;
                if (k < legs)
                {
                    // Sway across the straight line, never along it, so every leg still leads inwards.
                    var s = rng.Between(-sway, sway);
                    nx += s * Math.Sign(cy - ay);
                    ny -= s * Math.Sign(cx - ax);
                }
                var outer = Math.Sqrt(world.CentreDist2(px, py)) + slack;
                var inner = Math.Max(0, Math.Sqrt(world.CentreDist2(nx, ny)) - slack);
                foreach (var i in search.Find(world.Index(px, py), world.Index(nx, ny), inner, outer))
                    OpenWay(i);
                px = nx;
                py = ny;
            }
        }
    }

    // A way over land is only kept free; across a range or water it opens a pass or ford three tiles wide.
    void OpenWay(int i)
    {
        if (world.Types[i] != (byte)TileType.Land)
        {
            int x = i % world.Width, y = i / world.Width;
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                    if (world.Inside(x + dx, y + dy))
                        MakeLand(world.Index(x + dx, y + dy));
        }
        world.Reserved[i] = true;
    }

    void MakeLand(int i)
    {
        if (world.Types[i] == (byte)TileType.Land)
            return;
        world.Types[i] = (byte)TileType.Land;
        if (world.Biomes[i] is Biome.LavaSea or Biome.FireMountain)
            world.Biomes[i] = Biome.LavaLand;
        world.Reserved[i] = true;
    }
}
