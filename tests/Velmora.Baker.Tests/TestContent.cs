using Velmora.Baker.World;
using Velmora.Rules.Map;

namespace Velmora.Baker.Tests;

/// <summary>The game's own world settings, found from the test's folder, and small bakes made from them.</summary>
static class TestContent
{
    public static string Folder { get; } = FindFolder();

    static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln")))
                return Path.Combine(dir.FullName, "content", "world");
        throw new DirectoryNotFoundException("No Velmora.sln above the test folder.");
    }

    public static BakeContent Load(int size, int? seed = null)
    {
        var content = BakeContent.Load(Folder);
        content.Settings.Width = content.Settings.Height = size;
        if (seed is int s)
            content.Settings.Seed = s;
        return content;
    }

    static readonly Lazy<BakeResult> SmallBake = new(() => new WorldBaker(Load(320), _ => { }).Bake());

    /// <summary>One bake of a 320 x 320 world shared by the tests that only read it.</summary>
    public static BakeResult Small => SmallBake.Value;

    static readonly Lazy<(WorldModel World, MapBakeData Map)> DressedWorld = new(() =>
    {
        var content = BakeContent.Load(Folder);
        var s = content.Settings;
        var world = new WorldModel(s.Width, s.Height, s.Seed);
        new TerrainShaper(s, world, new WorldLayout(s, world)).Run();
        new ClimatePainter(s, world).Run();
        new ObjectPlacer(content, world).Run();
        return (world, new GroundDresser(content, world).Run());
    });

    /// <summary>The game's own world shaped, painted, placed and dressed, shared by the tests that only read its ground.</summary>
    public static (WorldModel World, MapBakeData Map) Dressed => DressedWorld.Value;
}
