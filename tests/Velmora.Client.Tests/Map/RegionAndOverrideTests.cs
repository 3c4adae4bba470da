/*
 * Checks two readers of map data: the region map from its binary form and the sprite overrides
 * from loosely written text. Both are fed small hand-made inputs with good and bad parts, then
 * asked what they kept and what they logged. RegionMap holds its result statically and a new Parse
 * replaces it, while TileSpriteOverrides.Load fills the dictionary it is given.
 */
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map;

public class RegionAndOverrideTests : ClientTest
{
    [Fact]
    public void Region_queries_answer_inside_the_grid_and_only_for_known_regions()
    {
        // Ids run row by row, x + y * 4, so these set tiles (1, 0), (2, 1) and (3, 2). Ids count
        // the records from 1, so id 1 is Ashmoor, and 7 has no record.
        var ids = new byte[4 * 3];
        ids[1] = 1;
        ids[2 + 1 * 4] = 2;
        ids[3 + 2 * 4] = 7;
        RegionMap.Parse(new RegionGrid(4, 3, [new RegionRecord(RegionKind.Ordinary, "Ashmoor"), new RegionRecord(RegionKind.ArrivalCorner, "")], ids).Write());
        Assert.Contains("[RegionMap] 2 regions loaded (4x3).", Logged);

        Assert.True(RegionMap.TryGet(new Vector2Int(1, 0), out var a));
        Assert.Equal(new RegionMap.Info(1, RegionKind.Ordinary, "Ashmoor"), a);
        Assert.True(RegionMap.TryGet(new Vector2Int(2, 1), out var corner));
        Assert.Equal("", corner.Name);
        Assert.False(RegionMap.TryGet(new Vector2Int(3, 2), out var none));
        Assert.Equal("", none.Name);
        // The raw id is still given although no record matches it.
        Assert.Equal(7, RegionMap.IdAt(new Vector2Int(3, 2)));
        Assert.Equal(0, RegionMap.IdAt(new Vector2Int(4, 0)));
        Assert.False(RegionMap.TryGet(new Vector2Int(0, -1), out _));

        RegionMap.Parse("RGN0garbage"u8);
        Assert.Contains("[RegionMap] could not read RegionMap.bytes: not a RGN1 file", Logged);
        // A failed read leaves nothing of the earlier regions behind.
        Assert.Equal(0, RegionMap.IdAt(new Vector2Int(1, 0)));
    }

    [Fact]
    public void Override_lines_read_with_any_separators_and_bad_lines_are_skipped()
    {
        var picture = Sprite.FromTexture(new Texture2D(2, 2));
        var into = new Dictionary<Vector2Int, TileSpriteOverrides.Entry>();
        // The first line starts with a byte order mark, which must not spoil its x. Tile (5, 6)
        // comes twice and the later line wins, and the scale of -2 falls back to 1.
        var text = "\uFEFF12, 34, rock, 1.5, 0.1, -0.2\n"
            + "# a note\n"
            + "\n"
            + "5\t6;;rock;0\n"
            + "7;8;rock;-2\n"
            + "1, 2\n"
            + "x, 2, rock\n"
            + "9, 9, missing\n"
            + "5, 6, rock, 2\n";
        TileSpriteOverrides.Load(text, name => name == "rock" ? picture : null, into);

        Assert.Equal(new TileSpriteOverrides.Entry(picture, 1.5f, new Vector2(0.1f, -0.2f)), into[new Vector2Int(12, 34)]);
        Assert.Equal(2f, into[new Vector2Int(5, 6)].scale);
        Assert.Equal(1f, into[new Vector2Int(7, 8)].scale);
        Assert.Equal(3, into.Count);
        Assert.Contains("[TileSpriteOverrides] Skipping line (want: x <tab> y <tab> spriteName [<tab> scale]): 1, 2", Logged);
        Assert.Contains("[TileSpriteOverrides] Skipping line (want: x <tab> y <tab> spriteName [<tab> scale]): x, 2, rock", Logged);
        Assert.Contains("[TileSpriteOverrides] No sprite 'Resources/TileSprites/missing' for tile 9,9 — keeping its normal picture.", Logged);
        Assert.DoesNotContain(Logged, l => l.Contains("a note"));
    }
}
