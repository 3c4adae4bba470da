using System.Numerics;
using Velmora.Client.Map.Terrain;
using Velmora.Engine;
using Velmora.Engine.Graphics;

namespace Velmora.Client.Tests.Map.Terrain;

public class MountainCapTests
{
    /// <summary>
    /// A peak's cap is the top share of its picture, as many pixels as the share gives (a picture a tile and a half
    /// tall gives the half tile above its tile plus 1 % of it, 32.96 of its 96 rows), standing where those pixels stand
    /// in the whole picture; a share of less than a pixel gives none.
    /// </summary>
    [Theory]
    [InlineData(0.5f / 1.5f + 0.01f, 32.96f)]
    [InlineData(0.3f, 28.8f)]
    [InlineData(0.005f, 0f)]
    public void A_cap_is_the_top_share_of_its_picture_standing_where_its_pixels_stand(float fraction, float rows)
    {
        var picture = Sprite.Create(new Texture2D(64, 96), new Rect(0, 0, 64, 96), new Vector2(0.5f, 0f), 64f, default, "Mountain_3");
        var cap = new TerrainDressing().GetOrCreateMountainCapSprite(picture, fraction);

        if (rows == 0f)
        {
            Assert.Null(cap);
            return;
        }
        Assert.NotNull(cap);
        Assert.Equal(rows, cap.Rect.Height, 3);
        Assert.Equal(96f - rows, cap.Rect.Y, 3);
        Assert.Equal(picture.Bounds.Y + (96f - rows) / 64f, cap.Bounds.Y, 4);
        Assert.Equal(picture.Bounds.Y + picture.Bounds.Height, cap.Bounds.Y + cap.Bounds.Height, 4);
        Assert.Equal(picture.Bounds.X, cap.Bounds.X, 4);
    }
}
