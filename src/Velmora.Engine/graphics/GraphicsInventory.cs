using System.Runtime.CompilerServices;

namespace Velmora.Engine.Graphics;

/// <summary>
/// Every texture, material, sprite and shader alive now, for memory reports. The lists hold nothing alive:
/// an object the game drops leaves them when it is collected, a destroyed texture at once.
/// </summary>
public static class GraphicsInventory
{
    static readonly ConditionalWeakTable<Texture, object?> textures = new();
    static readonly ConditionalWeakTable<Material, object?> materials = new();
    static readonly ConditionalWeakTable<Sprite, object?> sprites = new();
    static readonly ConditionalWeakTable<Shader, object?> shaders = new();

    public static IEnumerable<Texture> Textures => textures.Select(p => p.Key).Where(t => !t.IsDestroyed).ToList();

    public static IEnumerable<Material> Materials => materials.Select(p => p.Key).ToList();

    public static IEnumerable<Sprite> Sprites => sprites.Select(p => p.Key).ToList();

    public static IEnumerable<Shader> Shaders => shaders.Select(p => p.Key).ToList();

    internal static void Track(Texture t) => textures.AddOrUpdate(t, null);

    internal static void Track(Material m) => materials.AddOrUpdate(m, null);

    internal static void Track(Sprite s) => sprites.AddOrUpdate(s, null);

    internal static void Track(Shader s) => shaders.AddOrUpdate(s, null);
}
