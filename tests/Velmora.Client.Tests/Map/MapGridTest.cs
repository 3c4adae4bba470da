using System.Numerics;
using Velmora.Client.Map;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map;

/// <summary>A small baked map in a content folder of the test's own, and a grid that reads it.</summary>
public abstract class MapGridTest : ClientTest
{
    protected const int W = 40, H = 20;
    readonly string savedRoot = Resources.Root;

    protected MapGridTest() => Resources.Root = Directory.CreateDirectory(Path.Combine(Folder, "content")).FullName;

    /// <summary>Land everywhere, a water column at x 5 and a mountain at (7, 3); the flags plane marks objects.</summary>
    /// <summary>Tiny packaged pictures in a content folder, named as the map looks for them, loaded from then on.</summary>
    protected static void PackTinyPictures(string folderName, IEnumerable<string> names)
    {
        var folder = Directory.CreateDirectory(Path.Combine(Resources.Root, folderName)).FullName;
        var png = new Texture2D(2, 2).EncodeToPNG();
        foreach (var name in names)
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), png);
        Resources.Root = Resources.Root;
        PictureLoaders.EnsureRegistered();
    }

    protected static MapBakeData SmallMap()
    {
        var map = new MapBakeData(W, H);
        for (var y = 0; y < H; y++)
        {
            map.Types[map.Index(5, y)] = (byte)TileType.Water;
            map.Mapping[map.Index(5, y)] = GroundMapping.Water;
        }
        map.Types[map.Index(7, 3)] = (byte)TileType.Mountain;
        map.Mapping[map.Index(7, 3)] = GroundMapping.Mountain;
        map.Flags[map.Index(2, 2)] = BakeTileFlags.MapObject | BakeTileFlags.Hillock;
        map.Flags[map.Index(5, 2)] = BakeTileFlags.Swampy;
        map.Family[map.Index(3, 3)] = VariantFamily.AT_SAND;
        return map;
    }

    protected void WriteBake(byte[] file) =>
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(Resources.Root, "world")).FullName, MapBakeFile.FileName), file);

    protected static MapBakeAsset Asset() => new()
    {
        mapWidth = W,
        mapHeight = H,
        resourceTileIndices = [2 + 2 * W],
        resourceIdValues = ["Fresh Water"],
    };

    /// <summary>A grid configured before it wakes, with one plain picture per ground kind.</summary>
    protected static GridManager MakeGrid(MapBakeAsset asset, Action<GridManager>? configure = null)
    {
        var holder = new Node("Map");
        holder.SetActive(false);
        var templates = new Node("Templates", holder);
        var grid = new Node("GridManager", holder).Add<GridManager>();
        grid.mapBakeAsset = asset;
        for (var k = 0; k < 3; k++)
        {
            var template = new Node("Ground" + k, templates);
            template.Add<SpriteRenderer>().Sprite = Sprite.FromTexture(new Texture2D(4, 4), 4);
            grid.tileMappings.Add(new TileMapping { sortingOrder = 1, tilePrefabs = [template] });
        }
        configure?.Invoke(grid);
        templates.SetActive(false);
        holder.SetActive(true);
        return grid;
    }

    /// <summary>Steps frames until the worker's parse has been taken over (it runs in real time).</summary>
    protected static void WaitForMap(GridManager grid)
    {
        for (var k = 0; k < 500 && grid.GetAllTileData() is null; k++)
        {
            Thread.Sleep(5);
            Frames();
        }
        Assert.NotNull(grid.GetAllTileData());
    }

    protected GridManager LiveGrid(Action<GridManager>? configure = null)
    {
        WriteBake(MapBakeFile.Write(SmallMap()));
        var grid = MakeGrid(Asset(), configure);
        WaitForMap(grid);
        return grid;
    }

    readonly List<Node> cameras = [];

    protected Camera MakeCamera(Vector3 at)
    {
        var node = new Node("Main Camera");
        node.Transform.Position = at;
        var cam = node.Add<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 5;
        cameras.Add(node);
        return cam;
    }

    public override void Dispose()
    {
        // Cameras list themselves for the whole process; a test's camera must not serve the next test.
        foreach (var node in cameras)
            Objects.DestroyNow(node);
        Resources.Root = savedRoot;
        base.Dispose();
    }
}
