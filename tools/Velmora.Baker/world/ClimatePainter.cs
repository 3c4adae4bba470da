using Velmora.Rules.Map;

namespace Velmora.Baker.World;

/// <summary>
/// Gives every tile its biome from a climate: cold in the north, hot in the south, wet and dry patches
/// across both, colder still towards the far corners. The volcano's grounds are kept as the shaper left them.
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

    // Warmth falls from south to north with a wavy edge; both are turned into ranks so the shares above hold.
    void MeasureClimate()
    {
        var wet = new int[world.TileCount];
        var warm = new int[world.TileCount];
        var wetCell = Math.Max(6, world.Scale(170));
        var warmCell = Math.Max(6, world.Scale(260));
        Parallel.For(0, world.Height, y =>
        {
            for (var x = 0; x < world.Width; x++)
            {
                var i = world.Index(x, y);
                wet[i] = IntNoise.Fbm(x, y, wetCell, 5, _seed + 71);
                var south = (long)(world.Height - 1 - y) * IntNoise.Max / Math.Max(1, world.Height - 1);
                warm[i] = (int)((south * 3 + IntNoise.Fbm(x, y, warmCell, 3, _seed + 72)) / 4);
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
