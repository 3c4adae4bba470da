/*
 * Renders small scenes and checks single pixels to pin down how sprite masks hide or reveal
 * sprites, how a second camera draws into a texture, and how a camera converts between screen and
 * world points. The drawing tests place nodes, call the inherited Render for a frame and compare
 * chosen pixels through AssertColor. Under the main camera as the tests receive it, one world unit
 * is one pixel and the world origin is the frame's lower-left corner, so positions and scales read
 * as pixel coordinates. A change to the scene shows only in a frame rendered after it.
 */
using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Graphics;

public class MaskAndTargetTests : GpuTest
{
    static readonly Color32 Red = new(255, 0, 0), Black = new(0, 0, 0);

    /// <summary>A 32 x 32 mask over the lower-left quarter whose right half is see-through (alpha 0.1).</summary>
    static SpriteMask MaskLowerLeft(int back, int front)
    {
        // Point filtering keeps the step in alpha sharp: after scaling, the opaque texel covers x
        // 0 to 16 and the see-through one x 16 to 32, with no blend between them.
        var tex = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        tex.SetPixels32([new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 25)]);
        var mask = new Node("BorderMask").Add<SpriteMask>();
        // One pixel per unit and a zero pivot give a 2 x 1 sprite that starts at the node's
        // position, so the scale of 16 by 32 makes it 32 x 32.
        mask.Sprite = Sprite.Create(tex, new Rect(0, 0, 2, 1), Vector2.Zero, 1f);
        mask.Transform.LocalScale = new Vector3(16, 32, 1);
        mask.IsCustomRangeActive = true;
        mask.BackSortingOrder = back;
        mask.FrontSortingOrder = front;
        return mask;
    }

    [Theory]
    // order of the red sprite, how it treats masks, colour in the opaque part of the mask, colour outside the mask
    [InlineData(2100, SpriteMaskInteraction.VisibleOutsideMask, "black", "red")]
    [InlineData(2100, SpriteMaskInteraction.VisibleInsideMask, "red", "black")]
    [InlineData(2100, SpriteMaskInteraction.None, "red", "red")]
    [InlineData(2250, SpriteMaskInteraction.VisibleOutsideMask, "red", "red")]  // above the range: untouched
    [InlineData(2250, SpriteMaskInteraction.VisibleInsideMask, "black", "black")] // no mask acts there
    [InlineData(2050, SpriteMaskInteraction.VisibleOutsideMask, "black", "red")]  // the back end counts
    [InlineData(2150, SpriteMaskInteraction.VisibleOutsideMask, "black", "red")]  // and the front end
    public void A_mask_acts_on_its_range_of_orders_in_the_shape_of_its_opaque_pixels(int order, SpriteMaskInteraction interaction, string inMask, string outside)
    {
        MaskLowerLeft(2050, 2150);
        var sr = Place(Solid(Red), 0, 0, order);
        sr.Transform.LocalScale = new(16, 16, 1);
        sr.MaskInteraction = interaction;
        var frame = Render();
        AssertColor(inMask == "red" ? Red : Black, frame.GetPixel32(8, 8), where: "opaque part of the mask");
        AssertColor(outside == "red" ? Red : Black, frame.GetPixel32(40, 40), where: "outside the mask");
        // An alpha of 25 out of 255 is too faint to count as mask, so this pixel takes the outside
        // colour although it lies within the mask's rectangle.
        AssertColor(outside == "red" ? Red : Black, frame.GetPixel32(24, 8), where: "see-through part of the mask");
    }

    [Fact]
    public void A_mask_follows_its_node_and_a_removed_mask_stops_acting()
    {
        var mask = MaskLowerLeft(0, 10);
        var sr = Place(Solid(Red), 0, 0, 5);
        sr.Transform.LocalScale = new(16, 16, 1);
        sr.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        AssertColor(Black, Render().GetPixel32(8, 8), where: "masked");
        // The opaque half now covers x 32 to 48 and y 32 to 64, which takes in (40, 40) and leaves
        // (8, 8) free.
        mask.Transform.Position = new Vector3(32, 32, 0);
        var frame = Render();
        AssertColor(Red, frame.GetPixel32(8, 8), where: "mask moved away");
        AssertColor(Black, frame.GetPixel32(40, 40), where: "mask's new place");
        Objects.DestroyNow(mask.Node);
        AssertColor(Red, Render().GetPixel32(40, 40), where: "mask gone");
    }

    [Fact]
    public void A_sprite_and_a_mask_on_one_node_both_follow_it()
    {
        var picture = new Texture2D(1, 1);
        picture.Fill(new Color32(0, 255, 0));
        var node = new Node("Peak");
        var sr = node.Add<SpriteRenderer>();
        sr.Sprite = Sprite.Create(picture, new Rect(0, 0, 1, 1), Vector2.Zero, 1f);
        var mask = node.Add<SpriteMask>();
        // Both components share one sprite and one node, so a single move has to carry the picture
        // and the masked area together.
        mask.Sprite = sr.Sprite;
        node.Transform.LocalScale = new Vector3(8, 8, 1);
        var under = Place(Solid(Red, 64, 64), 0, 0, order: -1);
        under.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        // Draws once at the old place, so that anything kept from this frame would show up in the
        // next one.
        Render();
        node.Transform.Position = new Vector3(40, 40, 0);
        var frame = Render();
        AssertColor(new Color32(0, 255, 0), frame.GetPixel32(44, 44), where: "sprite moved");
        AssertColor(Red, frame.GetPixel32(4, 4), where: "mask left its old place");
        Assert.Equal(Rect.MinMax(40, 40, 48, 48), mask.Bounds);
    }

    [Fact]
    public void A_second_camera_draws_its_layer_into_a_texture_that_can_be_read()
    {
        var target = new RenderTexture(16, 16) { Name = "Preview" };
        var preview = NewCamera("Preview Camera");
        preview.TargetTexture = target;
        // The mask has one bit per layer: bit 5 alone here, and every bit but 5 for the main
        // camera below.
        preview.CullingMask = 1 << 5;
        // Half the view's height: 16 units over 16 pixels, so the preview too shows one unit per
        // pixel, from 992 to 1008 on both axes.
        preview.OrthographicSize = 8;
        preview.Transform.Position = new Vector3(1000, 1000, -10);
        preview.BackgroundColor = new Color(0, 0, 1, 1);
        MainCamera.CullingMask = ~(1 << 5);
        MainCamera.IsMain = true;

        // Covers 996 to 1004 in the world, which is pixels 4 to 12 of the preview; (8, 8) falls
        // inside it and (1, 14) on the background.
        var shown = Place(Solid(Red, 8, 8), 996, 996);
        shown.Layer = 5;
        var onScreen = Render();
        var picture = target.ToTexture2D();

        Assert.Same(MainCamera, Camera.Main);
        AssertColor(Red, picture.GetPixel32(8, 8), where: "centre of the preview");
        AssertColor(new Color32(0, 0, 255), picture.GetPixel32(1, 14), where: "preview background");
        AssertColor(Black, onScreen.GetPixel32(32, 32), where: "main camera skips the layer");

        // The preview shown back in the world as a texture, like a raw image would.
        var show = new Node("Preview Image").Add<MeshRenderer>();
        // The quad has the target's own size, so pixel (8, 8) of the screen shows the red centre
        // of the preview.
        show.Mesh = Mesh.Quads([new Rect(0, 0, 16, 16)], [], []);
        show.Texture = target;
        AssertColor(Red, Render().GetPixel32(8, 8), where: "render texture drawn by the main camera");
    }

    [Fact]
    public void Screen_points_and_world_points_convert_both_ways()
    {
        MainCamera.OrthographicSize = 8;
        MainCamera.Transform.Position = new Vector3(100, 50, -10);
        // The view is 16 units high over 64 pixels, centred on (100, 50), so the top-left screen
        // point is (100 - 8, 50 + 8). The z of 10 is the distance from the camera, which stands at
        // -10, and so gives 0.
        var world = MainCamera.ScreenToWorldPoint(new Vector3(0, 64, 10));
        Assert.Equal(new Vector3(92, 58, 0), world);
        var back = MainCamera.WorldToScreenPoint(world);
        Assert.Equal(0, back.X, 3);
        Assert.Equal(64, back.Y, 3);
        Assert.Equal(Rect.MinMax(92, 42, 108, 58), MainCamera.WorldView);
    }
}
