/*
 * Builds the textures, global shader values and material for smoke over lava, and owns them until
 * Dispose. Create is the only way in: it checks arguments, graphics support, shader and picture
 * data before allocating anything, and returns null if one check fails, so callers must handle a
 * missing effect.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Client.Map.Terrain;

/// <summary>One shared material for every lava-sea tile, whose shader drifts smoke puffs through 24 moments over the lava.</summary>
public sealed class LavaSmoke
{
    public const string ShaderPath = "Shaders/LavaSmoke";
    public const string PuffsPath = "Shaders/LavaSmokePuffs";
    public const int Size = 256;
    public const int Moments = 24;
    /// <summary>
    /// Bytes in one layer: 256 × 256 pixels at two bytes each.
    /// </summary>
    public const int MomentBytes = 131072;

    Texture2DArray? _puffs;
    Texture2D? _mask;

    LavaSmoke(Material material, Texture2DArray puffs, Texture2D mask)
    {
        Material = material;
        _puffs = puffs;
        _mask = mask;
    }

    public Material? Material { get; private set; }

    public static LavaSmoke? Create(int mapWidth, int mapHeight, float tileSize, Func<int, bool> test)
    {
        // Written as a negation so that NaN is rejected along with zero and negative sizes.
        if (mapWidth < 1 || mapHeight < 1 || !(tileSize > 0))
            return null;
        if (!GraphicsDevice.SupportsTextureArrays || !GraphicsDevice.SupportsTwoChannelTextures)
        {
            Log.Warning("[LavaSmoke] this graphics chip cannot hold the pictures - the lava stays as it was.");
            return null;
        }
        var shader = Resources.Exists(ShaderPath) ? Resources.Load<Shader>(ShaderPath) : null;
        if (shader is null || !shader.IsSupported)
        {
            Log.Warning("[LavaSmoke] shader not available - the lava stays as it was.");
            return null;
        }
        var data = Resources.Exists(PuffsPath) ? Resources.Load<byte[]>(PuffsPath) : null;
        // Rejects null as well as a wrong length, so the slices taken below stay within the data.
        if (data is not { Length: Moments * MomentBytes })
        {
            Log.Warning("[LavaSmoke] puff pictures missing - the lava stays as it was.");
            return null;
        }
        var puffs = new Texture2DArray(Size, Size, Moments, TextureFormat.RG16, mipmaps: true)
        {
            Name = "LavaSmokePuffs",
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Repeat,
        };
        for (var k = 0; k < Moments; k++)
            puffs.SetLayerData(data.AsSpan(k * MomentBytes, MomentBytes), k);
        puffs.Apply(true, true);
        // Only after the loop has read every layer from the data.
        Resources.Unload(data);
        var mask = MapMask.Make("LavaSmokeMask", mapWidth, mapHeight, test);
        // These are global, so a later Create replaces them for materials made earlier too.
        Shader.SetGlobalTexture("_OzwLavaPuffs", puffs);
        Shader.SetGlobalTexture("_OzwLavaMask", mask);
        // Reciprocals let a shader multiply: with tileSize 2 and mapWidth 100, position 50 × 0.5 ×
        // 0.01 gives 0.25 across the map.
        Shader.SetGlobalVector("_OzwLavaMap", new Vector4(1f / tileSize, 1f / mapWidth, 1f / mapHeight, 0f));
        return new LavaSmoke(new Material(shader) { Name = "LavaSmoke" }, puffs, mask);
    }

    public void Dispose()
    {
        // Clearing the references afterwards makes a second call do nothing, and Material reads
        // null from then on.
        Material?.Destroy();
        _puffs?.Destroy();
        _mask?.Destroy();
        Material = null;
        _puffs = null;
        _mask = null;
    }
}
