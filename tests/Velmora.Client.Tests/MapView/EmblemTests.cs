using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.MapView;
using Velmora.Client.Territory;
using Velmora.Client.Tests.Territory;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.MapView;

public sealed class EmblemTests : TerritoryTest
{
    const string Crown = "emblem_crown";

    static HashSet<Vector2Int> Block(int w, int h) =>
        [.. Enumerable.Range(0, w).SelectMany(x => Enumerable.Range(0, h).Select(y => new Vector2Int(x, y)))];

    void GiveArt()
    {
        Territory.emblemBlendMaterial = new Material(Shader.Find("Sprites/Default")!);
        Territory.emblemSprites = [Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8, default, Crown)];
    }

    [Theory]
    [InlineData(149, Crown, 0)]
    [InlineData(150, Crown, 2)]
    [InlineData(900, Crown, 3)]
    [InlineData(5000, Crown, 8)]
    [InlineData(149, TerritoryManager.QuestionEmblemId, 0)]
    [InlineData(150, TerritoryManager.QuestionEmblemId, 4)]
    [InlineData(5000, TerritoryManager.QuestionEmblemId, 16)]
    public void More_land_shows_more_copies_and_incognito_twice_as_many(int tiles, string emblemId, int copies) =>
        Assert.Equal(copies, Territory.ComputeTargetEmblemCount(tiles, emblemId));

    [Fact]
    public void Copies_stand_deep_in_the_land_and_are_clipped_to_it()
    {
        var square = Block(5, 5);
        Assert.Equal(3, TerritoryManager.EmblemSafeRadiusTiles(new(2, 2), square));
        Assert.Equal(1, TerritoryManager.EmblemSafeRadiusTiles(new(0, 2), square));
        Assert.Equal(0, TerritoryManager.EmblemSafeRadiusTiles(new(7, 7), square));
        Assert.Equal(TerritoryManager.EmblemMaxRadiusCheckTiles, TerritoryManager.EmblemSafeRadiusTiles(new(50, 50), Block(100, 100)));

        // A 9 x 9 mask around (2, 2): only the texels over the square are open.
        var mask = TerritoryManager.BuildEmblemOwnershipMask(-2, -2, 9, square).GetRawTextureData();
        Assert.Equal(25, mask.ToArray().Count(b => b == 255));
        Assert.Equal(255, mask[2 * 9 + 2]);
        Assert.Equal(0, mask[0]);
    }

    [Fact]
    public void Land_of_150_tiles_gets_two_spaced_copies_and_149_none()
    {
        GiveArt();
        var land = Block(15, 10);
        Territory.UpdateEmblemOverlays(Them, land, TheirColour, Crown, Color.White);
        var copies = Territory.GetEmblemInstances(Them);
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c => Assert.Equal(TerritoryManager.EmblemInstanceName, c.go.Name));
        Assert.All(copies, c => Assert.True(TerritoryManager.EmblemSafeRadiusTiles(c.tilePos, land) >= 2));
        var b = 0.8f * MathF.Sqrt(150 / 2f);
        var apart = copies[0].tilePos - copies[1].tilePos;
        Assert.True(apart.X * apart.X + apart.Y * apart.Y >= (long)MathF.Floor(1.15f * b * (1.15f * b)));

        // The same land again keeps the copies where they stand.
        var before = copies.Select(c => c.go).ToArray();
        Territory.UpdateEmblemOverlays(Them, land, TheirColour, Crown, Color.White);
        Assert.Equal(before, Territory.GetEmblemInstances(Them).Select(c => c.go));

        land.Remove(new(0, 0));
        Territory.UpdateEmblemOverlays(Them, land, TheirColour, Crown, Color.White);
        Assert.Empty(Territory.GetEmblemInstances(Them));
        Frames();
        Assert.All(before, go => Assert.Null(go.Alive()));
    }

    [Fact]
    public void A_snapshot_keeps_the_emblems_of_a_nation_it_did_not_change_and_places_those_of_a_changed_one_again()
    {
        GiveArt();
        // A map wide enough for land that earns emblems; without a fog every tile is in sight.
        (Grid._mapW, Grid._mapH) = (30, 30);
        Grid._rawTileTypes = new byte[30 * 30];
        Grid._tileData = new TileData[30 * 30];
        Frames(); // the session's start, which gives the own nation its first tile
        var land = Block(15, 10).Select(t => t + new Vector2Int(10, 10)).ToArray();
        Assert.DoesNotContain(land, Territory.AllOwnTilesForFog().Contains);
        var red = new Color(1f, 0f, 0f, 1f);
        void Snapshot(Color emblemColour, Vector2Int[] tiles, string name = "Themland")
        {
            Territory.PaintOtherNations([new Velmora.Client.Net.NationTerritoryData
            {
                NationId = Them, NationName = name, ColorR = 1f, EmblemId = Crown,
                EmblemColorR = emblemColour.R, EmblemColorG = emblemColour.G, EmblemColorB = emblemColour.B, Tiles = tiles,
            }], rebuildBorders: true);
            Frames(3);
        }
        (Node Go, Texture2D? Mask)[] Copies() => [.. Territory.GetEmblemInstances(Them).Select(c => (c.go, c.mask))];
        Color EmblemColourShown(int copy)
        {
            var block = new MaterialPropertyBlock();
            Territory.GetEmblemInstances(Them)[copy].sr.GetPropertyBlock(block);
            return block.GetColor("_EmblemColor");
        }

        Snapshot(Color.White, land);
        var placed = Copies();
        Assert.Equal(2, placed.Length);
        Assert.All(placed, c => Assert.NotNull(c.Mask));

        // The same land, colours, emblem and name: the copies and their masks stay as they were.
        Snapshot(Color.White, land);
        Assert.Equal(placed, Copies());

        // A new emblem colour places the copies again, in the new colour, where they stood.
        Snapshot(red, land);
        var recoloured = Copies();
        Assert.Equal(placed.Select(c => c.Go), recoloured.Select(c => c.Go));
        Assert.All(recoloured, c => Assert.DoesNotContain(c.Mask, placed.Select(p => p.Mask)));
        Assert.Equal(red, EmblemColourShown(0));

        // Land won in sight places them again too.
        Snapshot(red, [.. land, .. Enumerable.Range(10, 10).Select(y => new Vector2Int(25, y))]);
        var grown = Copies();
        Assert.All(grown, c => Assert.DoesNotContain(c.Mask, recoloured.Select(p => p.Mask)));

        // So does a new name, with the land as it was.
        Snapshot(red, [.. land, .. Enumerable.Range(10, 10).Select(y => new Vector2Int(25, y))], "Themreach");
        Assert.All(Copies(), c => Assert.DoesNotContain(c.Mask, grown.Select(p => p.Mask)));
    }

    /// <summary>A 30 x 30 map under a fog, seen where the observatory's scans show it.</summary>
    FogOfWarManager FoggedMap()
    {
        (Grid._mapW, Grid._mapH) = (30, 30);
        Grid._rawTileTypes = new byte[30 * 30];
        Grid._tileData = new TileData[30 * 30];
        var fog = new Node("FogOfWar", Territory.Node.Parent).Add<FogOfWarManager>();
        fog.gridManager = Grid;
        Territory.fogManager = fog;
        fog.Initialize(30, 30);
        Frames(); // the session's start
        return fog;
    }

    void See(FogOfWarManager fog, int x0, int y0, int x1, int y1)
    {
        fog.SetScans([[x0, y0, x1, y1]]);
        Territory.RequestFogRecalcNow();
        Frames(3);
    }

    void Snapshot(Vector2Int[] tiles) =>
        Territory.PaintOtherNations([new Velmora.Client.Net.NationTerritoryData
        {
            NationId = Them, NationName = "Themland", ColorR = 1f, EmblemId = Crown, EmblemColorR = 1f, EmblemColorG = 1f, EmblemColorB = 1f,
            Tiles = tiles,
        }], rebuildBorders: true);

    static Vector2Int[] Area(int x0, int y0, int w, int h) =>
        [.. Enumerable.Range(x0, w).SelectMany(x => Enumerable.Range(y0, h).Select(y => new Vector2Int(x, y)))];

    [Fact]
    public void Land_a_nation_won_out_of_sight_gets_its_emblems_once_it_comes_into_view()
    {
        GiveArt();
        var fog = FoggedMap();
        // Land of 140 tiles in sight: too little for an emblem.
        See(fog, 5, 5, 18, 14);
        Snapshot(Area(5, 5, 14, 10));
        Frames(3);
        Assert.Empty(Territory.GetEmblemInstances(Them));

        // The next snapshot gives it 20 more tiles beyond the edge of sight: still nothing of it is known there.
        var grown = Area(5, 5, 16, 10);
        Snapshot(grown);
        Frames(3);
        Assert.Empty(Territory.GetEmblemInstances(Them));
        Assert.Equal(grown.Length, Territory._otherNationLabels[Them].tiles.Length);

        // The new land comes into view: 160 known tiles earn their two copies.
        See(fog, 5, 5, 20, 14);
        Frames(3);
        Assert.Equal(2, Territory.GetEmblemInstances(Them).Count);

        // A tile that changed hands here a moment ago keeps the label's land as it was until the next snapshot.
        Territory.StampTileEvent(new(21, 5));
        Snapshot([.. grown, new(21, 5)]);
        Assert.Equal(grown.Length, Territory._otherNationLabels[Them].tiles.Length);
    }

    [Fact]
    public void Land_grown_through_tile_events_gets_the_copies_its_size_holds_at_the_next_snapshot()
    {
        GiveArt();
        (Grid._mapW, Grid._mapH) = (30, 30);
        Grid._rawTileTypes = new byte[30 * 30];
        Grid._tileData = new TileData[30 * 30];
        Frames(); // the session's start
        var land = Area(5, 5, 14, 10);
        Snapshot(land);
        Frames(3);
        Assert.Empty(Territory.GetEmblemInstances(Them));

        // Twenty tiles claimed in sight, each told by its own event: the snapshot that follows finds them painted.
        var claimed = Area(19, 5, 2, 10);
        foreach (var tile in claimed)
            Territory.ApplyRemoteTile("tile_claim", Them, "Themland", TheirColour, tile);
        Frames(3);
        Snapshot([.. land, .. claimed]);
        Frames(3);
        Assert.Equal(2, Territory.GetEmblemInstances(Them).Count);
    }

    [Fact]
    public void Each_nation_of_a_snapshot_gets_the_emblems_of_its_own_known_land_only()
    {
        GiveArt();
        (Grid._mapW, Grid._mapH) = (30, 30);
        Grid._rawTileTypes = new byte[30 * 30];
        Grid._tileData = new TileData[30 * 30];
        Frames(); // the session's start
        const string Small = "small";
        var big = Area(0, 0, 30, 20);
        var small = Area(0, 20, 14, 10);
        Territory.PaintOtherNations(
        [
            new Velmora.Client.Net.NationTerritoryData { NationId = Them, NationName = "Themland", ColorR = 1f, EmblemId = Crown, Tiles = big },
            new Velmora.Client.Net.NationTerritoryData { NationId = Small, NationName = "Smallholding", ColorG = 1f, EmblemId = Crown, Tiles = small },
        ], rebuildBorders: true);
        Frames(3);

        // 600 tiles hold their copies, all on their own land; the 140 placed after them hold none, whatever came before.
        var copies = Territory.GetEmblemInstances(Them);
        Assert.Equal(Territory.ComputeTargetEmblemCount(big.Length, Crown), copies.Count);
        Assert.All(copies, c => Assert.Contains(c.tilePos, big));
        Assert.Empty(Territory.GetEmblemInstances(Small));

        // Placed again, the big nation's copies stay and its known land is gathered without a new set (61,856 bytes
        // a placing with one, 27,376 without).
        var before = copies.Select(c => c.go).ToArray();
        Territory.UpdateEmblemOverlaysForNation(Them, big, TheirColour, Crown, Color.White);
        var start = GC.GetAllocatedBytesForCurrentThread();
        Territory.UpdateEmblemOverlaysForNation(Them, big, TheirColour, Crown, Color.White);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.Equal(before, Territory.GetEmblemInstances(Them).Select(c => c.go));
        Assert.True(allocated < 40_000, $"placing the emblems of 600 tiles again made {allocated:N0} bytes");
    }

    [Fact]
    public void Colours_remembered_after_the_snapshot_bring_an_explored_nations_emblems()
    {
        GiveArt();
        var fog = FoggedMap();
        var land = Area(5, 5, 15, 10);
        fog.MarkExploredFromIndices(land.Select(t => t.X + t.Y * 30));
        Snapshot(land);
        Frames(3);
        Assert.Empty(Territory.GetEmblemInstances(Them));

        // The world's copy of the explored memory comes late, with the nation's colour on its land.
        foreach (var t in land)
            Territory._exploredMemory[t.X + t.Y * 30] = TheirColour;
        Territory.StartRoutine(Territory.RepaintExploredMemoryOverlays());
        Frames(3);
        Assert.Equal(2, Territory.GetEmblemInstances(Them).Count);
    }

    [Fact]
    public void A_nation_the_snapshot_lists_without_land_loses_its_emblems()
    {
        GiveArt();
        var land = Block(15, 10);
        Territory.UpdateEmblemOverlays(Them, land, TheirColour, Crown, Color.White);
        Assert.NotEmpty(Territory.GetEmblemInstances(Them));

        Territory.PaintOtherNations([new Velmora.Client.Net.NationTerritoryData { NationId = Them, NationName = "Themland", Tiles = [] }], rebuildBorders: true);
        Assert.Empty(Territory.GetEmblemInstances(Them));
    }
}
