using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Map.Terrain;

/// <summary>
/// A mountain's stored variant is read modulo its list of pictures, and the bake lays crest pieces and the halves of
/// broad mountains by their place in that list: a list shorter than the pictures baked would show a crest's piece
/// where another belongs, and one longer would load a picture that is not there.
/// </summary>
public sealed class MountainPictureCountTests : ClientTest
{
    /// <summary>How many pictures the bake holds under "Folder/Name_0", "Folder/Name_1" and on.</summary>
    static int Baked(string folder, string name)
    {
        var n = 0;
        while (Resources.Exists($"{folder}/{name}_{n}"))
            n++;
        return n;
    }

    [Fact]
    public void The_map_s_lists_of_mountains_hold_every_mountain_picture_the_bake_draws_and_no_more()
    {
        var holder = new Node("Templates");
        var mapping = new TileMapping();
        TerrainArtSet.Fill(mapping, holder, "Mountain");
        foreach (var (name, list) in new[] { ("Mountain", mapping.mountainPrefabs), ("SnowMountain", mapping.mountainSnowPrefabs), ("FireMountain", mapping.fireMountainPrefabs) })
        {
            Assert.NotNull(list);
            Assert.Equal(Baked("Terrain", name), list!.Length);
            Assert.All(list, t => Assert.NotNull(t.Get<SpriteRenderer>()!.Sprite));
        }
        // Plain and snow rock draw their eight mountains and the pieces of their crests; fire rock its eight.
        Assert.Equal(20, mapping.mountainPrefabs!.Length);
        Assert.Equal(20, mapping.mountainSnowPrefabs!.Length);
        Assert.Equal(8, mapping.fireMountainPrefabs!.Length);

        // The sandy ones, whose table takes the variant's lowest two bits.
        Assert.Equal(4, Baked("DesertMountains", "DesertMountain"));
        Assert.All(Enumerable.Range(0, 4), v => Assert.NotNull(new TerrainDressing().DesertMountainSprite(v)));
    }
}
