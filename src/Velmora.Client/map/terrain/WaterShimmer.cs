/*
 * Create checks its arguments and both resources first, so each refusal returns null before any
 * texture exists to be freed. It then uploads the noise, has MapMask.Make fill the mask from the
 * caller's test, and publishes both as global shader values beside the map's scale. Globals hold
 * one value per name, so a later Create replaces what an earlier one published. The instance owns
 * the material and both textures until Dispose.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Client.Map.Terrain;

/// <summary>
/// One shared material for every plain sea tile, whose shader moves a noise picture over the sea where a
/// map-sized mask (one byte per tile) says there is open water.
/// </summary>
public sealed class WaterShimmer
{
    public const string ShaderPath = "Shaders/WaterShimmer";
    public const string NoisePath = "Shaders/WaterShimmerNoise";
    public const int NoiseSize = 256;

    Texture2D? _noise;
    Texture2D? _mask;

    WaterShimmer(Material material, Texture2D noise, Texture2D mask)
    {
        Material = material;
        _noise = noise;
        _mask = mask;
    }

    public Material? Material { get; private set; }

    public static WaterShimmer? Create(int mapWidth, int mapHeight, float tileSize, Func<int, bool> test)
    {
        // Written as a negated comparison so that NaN is refused too; all three values are
        // divisors further down.
        if (mapWidth < 1 || mapHeight < 1 || !(tileSize > 0))
            return null;
        var shader = Resources.Exists(ShaderPath) ? Resources.Load<Shader>(ShaderPath) : null;
        if (shader is null || !shader.IsSupported)
        {
            Log.Warning("[WaterShimmer] shader not available - the sea stays still.");
            return null;
        }
        var data = Resources.Exists(NoisePath) ? Resources.Load<byte[]>(NoisePath) : null;
        // Null or any length other than 256 * 256 * 4 = 262,144 bytes fails here, before the
        // upload.
        if (data is not { Length: NoiseSize * NoiseSize * 4 })
        {
            Log.Warning("[WaterShimmer] noise picture missing - the sea stays still.");
            return null;
        }
        var noise = new Texture2D(NoiseSize, NoiseSize) { Name = "WaterShimmerNoise", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Repeat };
        noise.LoadRawTextureData(data);
        noise.Apply(false, true);
        Resources.Unload(data);
        var mask = MapMask.Make("WaterShimmerMask", mapWidth, mapHeight, test);
        Shader.SetGlobalTexture("_OzwWaterNoise", noise);
        Shader.SetGlobalTexture("_OzwWaterMask", mask);
        // Reciprocals: a tile size of 2 on a map of 200 by 100 gives (0.5, 0.005, 0.01, 0).
        Shader.SetGlobalVector("_OzwWaterMap", new Vector4(1f / tileSize, 1f / mapWidth, 1f / mapHeight, 0f));
        return new WaterShimmer(new Material(shader) { Name = "WaterShimmer" }, noise, mask);
    }

    public void Dispose()
    {
        Material?.Destroy();
        _noise?.Destroy();
        _mask?.Destroy();
        // Clearing the references makes a second Dispose do nothing.
        Material = null;
        _noise = _mask = null;
    }
}

/// <summary>A map-sized one-byte mask, 255 where the test holds, row 0 at the bottom.</summary>
static class MapMask
{
    public static Texture2D Make(string name, int mapWidth, int mapHeight, Func<int, bool> test)
    {
        var mask = new Texture2D(mapWidth, mapHeight, TextureFormat.Alpha8) { Name = name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var bytes = mask.GetRawTextureData();
        // Bounded by both buffer and map; the test receives the flat index, so on a map 100 wide,
        // 203 is x 3, y 2.
        var n = Math.Min(bytes.Length, mapWidth * mapHeight);
        for (var i = 0; i < n; i++)
            bytes[i] = test(i) ? (byte)255 : (byte)0;
        mask.MarkAllDirty();
        mask.Apply(false, true);
        return mask;
    }
}
