using System.Numerics;
using Velmora.Client.Territory;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Territory;

public sealed class OverlayTests : TerritoryTest
{
    /// <summary>The two overlay children a tile object gets, and whether every pixel of its hatch is opaque.</summary>
    (SpriteRenderer Flat, SpriteRenderer Hatch, bool HatchOpaque) Overlay(Vector2Int tile)
    {
        var node = new Node("T");
        Territory.ApplyOverlay(node, tile, TheirColour);
        var flat = node.Find(TerritoryManager.OverlayBaseName)!.Get<SpriteRenderer>()!;
        var hatch = node.Find(TerritoryManager.OverlayName)!.Get<SpriteRenderer>()!;
        var picture = hatch.Sprite!;
        var page = (Texture2D)picture.Texture;
        var r = picture.Rect;
        var opaque = true;
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
            for (var x = (int)r.X; x < (int)r.XMax; x++)
                opaque &= page.GetPixel32(x, y).A == 255;
        return (flat, hatch, opaque && hatch.Color.A >= 1f);
    }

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
            var (flat, hatch, opaque) = Overlay(tile);
            Assert.Equal(hidden, opaque);
            Assert.Equal(hidden, flat.DoNotDraw);
            Assert.False(hatch.DoNotDraw);
            // The hatch lies over the flat tint, square on square.
            Assert.Equal(flat.SortingOrder, hatch.SortingOrder);
            Assert.True(hatch.Transform.Position.Z < flat.Transform.Position.Z);
            Assert.Equal(flat.Transform.Position.X, hatch.Transform.Position.X, 5);
            Assert.Equal(flat.Transform.Position.Y, hatch.Transform.Position.Y, 5);
        }
    }

    [Fact]
    public void A_picture_given_for_the_hatch_leaves_the_flat_tint_drawn()
    {
        var page = new Texture2D(4, 4);
        page.Fill(new Color32(255, 255, 255, 255));
        Territory.nationOverlaySprite = Sprite.Create(page, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
        Assert.False(Overlay(new Vector2Int(1, 1)).Flat.DoNotDraw);
    }
}
