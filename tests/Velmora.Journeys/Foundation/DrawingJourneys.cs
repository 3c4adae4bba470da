/*
 * Checks the drawing page by the colours of single pixels in its screenshots. World points are
 * turned into screen points once, then looked up in three pictures: as opened, after one click on
 * the peak, and after a second. The same crossing point must go from not red to red and back,
 * which shows that the click toggles the mask.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Foundation;

public class DrawingJourneys
{
    static async Task<Vector2> OnScreen(Player player, float x, float y)
    {
        var p = await player.Query("drawing-page", "world", x, y);
        return new Vector2(p!["x"]!.GetValue<float>(), p["y"]!.GetValue<float>());
    }

    /// <summary>
    /// Screen points count Y from the top and pixel rows from the bottom, hence the flip: in a shot
    /// 1080 high, Y 0 reads row 1079 and Y 1079 reads row 0.
    /// </summary>
    static Color32 At(Texture2D shot, Vector2 point) => shot.GetPixel32((int)point.X, shot.Height - 1 - (int)point.Y);

    /// <summary>
    /// The limits are strict: (171, 99, 99) passes, while a red of 170 does not.
    /// </summary>
    static bool Reddish(Color32 c) => c.R > 170 && c.G < 100 && c.B < 100;

    [Journey]
    public async Task The_drawing_page_shows_sprites_masks_shaders_and_a_minimap_and_a_click_switches_the_mask(Player player)
    {
        await player.Query("drawing-page", "open");
        await player.Wait(seconds: 0.5);
        // Where the border runs across the peak, and points on the ground, the sea, the edge line and the minimap.
        var crossing = await OnScreen(player, 16.5f, 6.6f);
        var ground = await OnScreen(player, 26.5f, 9.5f);
        var sea = await OnScreen(player, 4.5f, 13.7f);
        var edge = await OnScreen(player, 0.5f, 0.3f);
        // Scales the ground point above from a 32 by 18 field into an 8 by 4.5 one at (23, 2): 23
        // + 6.625 = 29.625 and 2 + 2.375 = 4.375.
        var minimapGround = await OnScreen(player, 23f + 8f * 26.5f / 32f, 2f + 4.5f * 9.5f / 18f);

        var before = Texture2D.FromImage(File.ReadAllBytes(await player.Screenshot("drawing-page")))!;
        var peak = At(before, crossing);
        Assert.False(Reddish(peak), $"the peak hides the border behind it, but shows {peak}");
        var g = At(before, ground);
        Assert.True(g.G > g.R && g.G > g.B && g.G > 80, $"ground should be green, is {g}");
        var s = At(before, sea);
        Assert.True(s.B > s.R + 40, $"the sea's shader should draw it blue, is {s}");
        Assert.True(Reddish(At(before, edge)), $"the edge line should be red, is {At(before, edge)}");
        var m = At(before, minimapGround);
        Assert.True(m.G > m.R && m.G > 60, $"the minimap should show the ground, shows {m}");

        await player.ClickAt(crossing);
        var after = Texture2D.FromImage(File.ReadAllBytes(await player.Screenshot("drawing-page-mask-off")))!;
        Assert.True(Reddish(At(after, crossing)), $"with the mask off the border crosses the peak, but there is {At(after, crossing)}");

        await player.ClickAt(crossing);
        var again = Texture2D.FromImage(File.ReadAllBytes(await player.Screenshot("drawing-page-mask-on")))!;
        Assert.False(Reddish(At(again, crossing)));
    }
}
