/*
 * Checks the two layers ApplyOverlay puts on a tile object, a flat tint and a hatch above it, and
 * when the layers beneath may go undrawn. The Overlay helper applies them and reads the hatch's
 * pixels, so the expected result rests on the picture itself and not on the settings. DoNotDraw on
 * the tint and CoveredBy on the ground must agree with that reading, and must be undone when the
 * overlay is removed or the tile returns to the pool.
 */
using System.Numerics;
using Velmora.Client.Territory;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Territory;

public sealed class OverlayTests : TerritoryTest
{
    /// <summary>The two overlay children a tile object gets, and whether every pixel of its hatch is opaque.</summary>
    (SpriteRenderer Flat, SpriteRenderer Hatch, bool HatchOpaque) Overlay(Vector2Int tile) => Overlay(new Node("T"), tile);

    (SpriteRenderer Flat, SpriteRenderer Hatch, bool HatchOpaque) Overlay(Node node, Vector2Int tile)
    {
        Territory.ApplyOverlay(node, tile, TheirColour);
        var flat = node.Find(TerritoryManager.OverlayBaseName)!.Get<SpriteRenderer>()!;
        var hatch = node.Find(TerritoryManager.OverlayName)!.Get<SpriteRenderer>()!;
        var picture = hatch.Sprite!;
        var page = (Texture2D)picture.Texture;
        var r = picture.Rect;
        var opaque = true;
        // Only the sprite's own rectangle on its texture is read, so other pixels of the page do
        // not affect the answer.
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
            for (var x = (int)r.X; x < (int)r.XMax; x++)
                opaque &= page.GetPixel32(x, y).A == 255;
        // Opaque pixels are not enough, because the renderer's colour can still fade the whole
        // hatch.
        return (flat, hatch, opaque && hatch.Color.A >= 1f);
    }

    /// <summary>
    /// Only full alpha for both the gaps and the overlay hides the tint. Lowering either one lets
    /// what lies beneath show through, so it must be drawn.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(0.55f, 1f, false)]
    [InlineData(1f, 0.8f, false)]
    public void The_flat_tint_is_left_undrawn_only_where_the_hatch_over_it_shows_no_pixel_of_it(float gapAlpha, float overlayAlpha, bool hidden)
    {
        Territory.hatchGapAlpha = gapAlpha;
        Territory.overlayAlpha = overlayAlpha;
        foreach (var tile in new Vector2Int[] { new(2, 3), new(3, 3), new(7, 1) })
        {
            var node = new Node("T");
            var ground = node.Add<SpriteRenderer>();
            var edge = new Node("SoftEdge", node).Add<SpriteRenderer>();
            var (flat, hatch, opaque) = Overlay(node, tile);
            Assert.Equal(hidden, opaque);
            Assert.Equal(hidden, flat.DoNotDraw);
            // The ground and its pieces are left to the engine to skip under an opaque hatch, never under a tint that
            // lets them show; the tint's own pieces are not covered by the hatch.
            Assert.Same(hidden ? hatch : null, ground.CoveredBy);
            Assert.Same(hidden ? hatch : null, edge.CoveredBy);
            Assert.Null(hatch.CoveredBy);
            // A cover left behind here would let the engine skip the ground under a hatch that is
            // no longer shown.
            Territory.RemoveOverlay(node);
            Assert.Null(ground.CoveredBy);
            Assert.Null(edge.CoveredBy);
            (flat, hatch, _) = Overlay(node, tile);
            Assert.False(hatch.DoNotDraw);
            // The hatch lies over the flat tint, square on square.
            Assert.Equal(flat.SortingOrder, hatch.SortingOrder);
            // The sorting orders are equal, so depth decides, and the smaller Z puts the hatch in
            // front.
            Assert.True(hatch.Transform.Position.Z < flat.Transform.Position.Z);
            Assert.Equal(flat.Transform.Position.X, hatch.Transform.Position.X, 5);
            Assert.Equal(flat.Transform.Position.Y, hatch.Transform.Position.Y, 5);
        }
    }

    [Fact]
    public void A_picture_given_for_the_hatch_leaves_the_flat_tint_drawn()
    {
        // The supplied picture is solid white, and still the tint stays drawn: a given picture is
        // not treated as covering, whatever its pixels.
        var page = new Texture2D(4, 4);
        page.Fill(new Color32(255, 255, 255, 255));
        Territory.nationOverlaySprite = Sprite.Create(page, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
        Assert.False(Overlay(new Vector2Int(1, 1)).Flat.DoNotDraw);
    }

    [Fact]
    public void A_tile_that_goes_back_to_the_pool_keeps_no_cover()
    {
        // The soft edge is added before the overlay so that it gets covered too and would carry a
        // stale cover into the pool.
        var tile = Grid.RentTileGO(Grid.Node, Vector3.Zero, out var ground, 1);
        new Node("SoftEdge", tile).Add<SpriteRenderer>();
        Overlay(tile, new Vector2Int(2, 2));
        Assert.NotNull(ground.CoveredBy);
        Grid.ReturnTileGO(tile);
        Assert.Null(ground.CoveredBy);

        var again = Grid.RentTileGO(Grid.Node, Vector3.Zero, out var reused, 1);
        // The pool hands back the very same node, so any cover not cleared on return would show up
        // on the next tile to use it.
        Assert.Same(tile, again);
        Assert.Null(reused.CoveredBy);
        var piece = Grid.RentPiece(again, "SoftEdge", Vector3.Zero, 1);
        Assert.Null(piece.CoveredBy);
    }
}
