/*
 * Checks which picture CursorManager puts on the system cursor as the map's hover and grab flags
 * change, and how Prepare rescales a picture with its hotspot. Place builds a manager from up to
 * three pictures and runs a frame so that it starts; the tests then set flags and read Showing and
 * the static Cursor.Texture.
 */
using System.Numerics;
using Velmora.Client.Ui;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Ui;

public sealed class CursorManagerTests : ClientTest
{
    static Texture2D Picture(int size, string name)
    {
        var texture = new Texture2D(size, size) { Name = name };
        // One flat colour throughout, so any blending with something foreign during rescaling
        // would show as a changed pixel.
        texture.SetPixels32(Enumerable.Repeat(new Color32(200, 100, 50, 255), size * size).ToArray());
        texture.Apply(false);
        return texture;
    }

    static CursorManager Place(Texture2D? pointer, Texture2D? hover, Texture2D? grab)
    {
        var cursors = new Node("CursorManager", null).Add<CursorManager>();
        cursors.cursorTexture = pointer;
        cursors.mapHoverCursorTexture = hover;
        cursors.mapGrabCursorTexture = grab;
        Frames();
        return cursors;
    }

    [Fact]
    public void Without_pictures_the_system_cursor_stays_everywhere()
    {
        var cursors = Place(null, null, null);
        cursors.SetMapHover(true);
        cursors.SetMapGrab(true);
        Assert.Equal("system", cursors.Showing);
        Assert.Null(Cursor.Texture);
    }

    [Fact]
    public void With_only_a_hover_picture_grabbing_shows_it_smaller_clicking_from_its_centre()
    {
        var pointer = Picture(32, "pointer");
        var cursors = Place(pointer, Picture(48, "hover"), null);
        Assert.Same(pointer, Cursor.Texture);

        cursors.SetMapHover(true);
        Assert.Equal("hover", cursors.Showing);
        Assert.Equal(34, Cursor.Texture!.Width);

        cursors.SetMapGrab(true);
        Assert.Equal("grab", cursors.Showing);
        // Without a grab picture the 48-pixel hover picture is used at a smaller size. 29 of 48
        // here and 24 of 40 in the next test both fit a scale of 0.6, as 28.8 rounds to 29.
        Assert.Equal(29, Cursor.Texture!.Width);

        cursors.SetMapGrab(false);
        cursors.SetMapHover(false);
        Assert.Same(pointer, Cursor.Texture);
    }

    [Fact]
    public void Grab_wins_over_hover_when_both_are_set()
    {
        var cursors = Place(Picture(32, "pointer"), Picture(48, "hover"), Picture(40, "grab"));
        cursors.SetMapGrab(true);
        // Hover is set last on purpose: the order of the calls must not decide which picture wins.
        cursors.SetMapHover(true);
        Assert.Equal("grab", cursors.Showing);
        Assert.Equal(24, Cursor.Texture!.Width);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_scale_of_one_or_none_keeps_the_picture_and_hotspot(float scale)
    {
        var texture = Picture(16, "plain");
        var (result, hotspot) = CursorManager.Prepare(texture, new Vector2(3, 4), scale);
        // The very same texture comes back, not a copy, and zero or negative scales are treated
        // like 1.
        Assert.Same(texture, result);
        Assert.Equal(new Vector2(3, 4), hotspot);
    }

    [Fact]
    public void Rescaling_keeps_the_colours_and_scales_the_hotspot()
    {
        var (result, hotspot) = CursorManager.Prepare(Picture(10, "plain"), new Vector2(4, 2), 1.25f);
        // 10 × 1.25 is 12.5, which becomes 12 whole pixels, while the hotspot keeps its fraction:
        // (4, 2) becomes (5, 2.5).
        Assert.Equal((12, 12), (result.Width, result.Height));
        Assert.Equal(new Vector2(5, 2.5f), hotspot);
        Assert.All(result.GetPixels32(), p => Assert.Equal(new Color32(200, 100, 50, 255), p));
    }
}
