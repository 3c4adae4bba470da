using Velmora.Rules.Map;

namespace Velmora.Baker.World;

/// <summary>
/// Gives every tile its biome from a climate: cold in the north, hot in the south, wet and dry patches
/// across both, colder still towards the far corners. The volcano's grounds are kept as the shaper left them.
/// Two woods or a wood and the desert never meet edge to edge: neither takes the other's soft edge, so a strip of
/// common ground lies between them and the soft edges it gives on both sides do the blending.
/// </summary>
public sealed class ClimatePainter(BakeSettings settings, WorldModel world)
{
    readonly uint _seed = (uint)settings.Seed;

    const int Share = IntNoise.Max;

    public void Run()
    {
        MeasureClimate();
        // Towards the far corners the land grows colder, so the northern corners end in polar snow with a
        // ragged edge while the southern ones only cool from desert to grassland.
        var polarStart = world.Scale(1200);
        var polarSpan = Math.Max(1, world.Scale(150));
        Parallel.For(0, world.Height, y =>
        {
            for (var x = 0; x < world.Width; x++)
            {
                var i = world.Index(x, y);
                if (world.Biomes[i] != Biome.Standard || world.TypeAt(i) != TileType.Land)
                    continue;
                var beyond = Math.Sqrt(world.CentreDist2(x, y)) - polarStart;
                var chill = (int)(Math.Clamp(beyond / polarSpan, 0.0, 1.0) * Share * 30 / 100);
                world.Biomes[i] = Choose(world.Moisture[i], world.Warmth[i] - chill);
            }
        });
        SeparateHardGrounds();
    }

    /// <summary>The biomes that take the common grounds' soft edges but give none: no two of them may touch.</summary>
    public static bool TakesEdgesOnly(Biome biome) => biome is Biome.Desert or Biome.Jungle or Biome.Forest or Biome.SnowForest;

    // A tile of one such biome with another of them within a step (two where a slow noise says so) turns to
    // common ground, so the strip between them is two to four tiles wide and wanders.
    void SeparateHardGrounds()
    {
        var before = (Biome[])world.Biomes.Clone();
        Parallel.For(0, world.Height, y =>
        {
            for (var x = 0; x < world.Width; x++)
            {
                var i = world.Index(x, y);
                var own = before[i];
                if (!TakesEdgesOnly(own) || world.TypeAt(i) != TileType.Land)
                    continue;
                var reach = IntNoise.Fbm(x, y, 9, 2, _seed + 74) > Share * 60 / 100 ? 2 : 1;
                for (var dy = -reach; dy <= reach && world.Biomes[i] == own; dy++)
                    for (var dx = -reach; dx <= reach; dx++)
                    {
                        if (!world.Inside(x + dx, y + dy))
                            continue;
                        var j = world.Index(x + dx, y + dy);
                        var other = before[j];
                        if (other != own && TakesEdgesOnly(other) && world.TypeAt(j) == TileType.Land)
                        {
                            world.Biomes[i] = Biome.Standard;
                            break;
                        }
                    }
            }
        });
    }

    static Biome Choose(int wet, int warm)
    {
        if (warm < Share * 4 / 100)
            return Biome.Snow;
        if (warm < Share * 22 / 100)
            return wet > Share * 45 / 100 ? Biome.SnowForest : Biome.Standard;
        if (warm > Share * 70 / 100)
        {
            if (wet < Share * 42 / 100)
                return Biome.Desert;
            return wet > Share * 62 / 100 ? Biome.Jungle : Biome.Standard;
        }
        if (wet > Share * 70 / 100)
            return Biome.Forest;
        return wet < Share * 27 / 100 ? Biome.PlainsRegion : Biome.Standard;
    }

    // Warmth falls from south to north with a wavy edge; both are turned into ranks so the shares above hold. Both
    // are read at a point pushed about by a quicker noise: read in place, the lines of equal warmth ran along the
    // rows for dozens of tiles, and the grounds they part met in straight lines with a one-tile step.
    void MeasureClimate()
    {
        var wet = new int[world.TileCount];
        var warm = new int[world.TileCount];
        var wetCell = Math.Max(6, world.Scale(170));
        var warmCell = Math.Max(6, world.Scale(260));
        var waverCell = Math.Max(4, world.Scale(36));
        var waver = Math.Max(4, world.Scale(40));
        Parallel.For(0, world.Height, y =>
        {
            for (var x = 0; x < world.Width; x++)
            {
                var i = world.Index(x, y);
                var wx = x + (IntNoise.Fbm(x, y, waverCell, 3, _seed + 75) - IntNoise.Half) * waver / IntNoise.Half;
                var wy = y + (IntNoise.Fbm(x, y, waverCell, 3, _seed + 73) - IntNoise.Half) * waver / IntNoise.Half;
                wet[i] = IntNoise.Fbm(wx, wy, wetCell, 5, _seed + 71);
                var south = (long)Math.Clamp(world.Height - 1 - wy, 0, world.Height - 1) * IntNoise.Max / Math.Max(1, world.Height - 1);
                warm[i] = (int)((south * 3 + IntNoise.Fbm(wx, wy, warmCell, 3, _seed + 72)) / 4);
            }
        });
        Rank(wet, world.Moisture);
        Rank(warm, world.Warmth);
    }

    void Rank(int[] raw, ushort[] ranked)
    {
        var land = new Histogram();
        for (var i = 0; i < raw.Length; i++)
            if (world.TypeAt(i) == TileType.Land)
                land.Add(raw[i]);
        var ranks = land.Ranks();
        for (var i = 0; i < raw.Length; i++)
            ranked[i] = ranks[Math.Clamp(raw[i], 0, 65535)];
    }
}
