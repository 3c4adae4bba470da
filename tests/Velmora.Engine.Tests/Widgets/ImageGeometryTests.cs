/*
 * Checks the numbers that the widget drawing and motion helpers produce, with no window or scene
 * involved. The image tests build a WidgetMesh through ImageGeometry, then judge it by its covered
 * area, its vertex positions and the texture coordinates that go with them. The later tests call
 * the canvas scaling and scroll helpers as plain functions of their arguments. Y grows upwards
 * throughout, and the expected values are worked out by hand from the small round rectangles used
 * as input.
 */
using System.Numerics;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

public class ImageGeometryTests
{
    /// <summary>
    /// With a side of 100 and a texture range of 0 to 1, a vertex's right texture coordinate is its
    /// position divided by 100, and a fill amount times 10000 is its area.
    /// </summary>
    static readonly Rect Square = new(0, 0, 100, 100);
    static readonly Rect FullUv = new(0, 0, 1, 1);

    /// <summary>
    /// The expected area is the amount times 10000 whatever the method or origin: 0.125 of a full
    /// turn gives 1250, and half of a Radial90 sweep gives 5000. Zero must add no area, and 1 must
    /// cover the whole square.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 2500f)]
    [InlineData(FillMethod.Radial360, 0, 0.125f, 1250f)]
    [InlineData(FillMethod.Radial360, 3, 1f, 10000f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f, 5000f)]
    [InlineData(FillMethod.Radial90, 2, 1f, 10000f)]
    [InlineData(FillMethod.Radial180, 1, 0.5f, 5000f)]
    [InlineData(FillMethod.Radial180, 0, 0f, 0f)]
    public void A_radial_fill_covers_its_share_of_the_rectangle(FillMethod method, int origin, float amount, float area)
    {
        // Turning the other way mirrors the shape but may not change its area, so one expected
        // value serves both directions.
        foreach (bool clockwise in new[] { true, false })
        {
            var mesh = new WidgetMesh();
            ImageGeometry.FillRadial(mesh, Square, FullUv, method, origin, clockwise, amount, 0xFFFFFFFF);
            Assert.Equal(area, ImageGeometry.Area(mesh), 0.5f);
            foreach (var v in mesh.Vertices)
            {
                Assert.InRange(v.Position.X, 0, 100);
                Assert.InRange(v.Position.Y, 0, 100);
                Assert.Equal(v.Position / 100, v.Uv); // the picture is cut, not squeezed
            }
        }
    }

    [Fact]
    public void A_clockwise_quarter_from_the_bottom_covers_the_lower_left_quarter()
    {
        var mesh = new WidgetMesh();
        // Origin 0 starts the sweep at the middle of the bottom edge. A quarter turn clockwise
        // from there ends at the middle of the left edge, so x and y both stay at or below 50; the
        // extra 0.001 absorbs rounding.
        ImageGeometry.FillRadial(mesh, Square, FullUv, FillMethod.Radial360, 0, clockwise: true, 0.25f, 0xFFFFFFFF);
        foreach (var v in mesh.Vertices)
        {
            Assert.True(v.Position.X <= 50.001f && v.Position.Y <= 50.001f, $"{v.Position} outside the lower left");
        }
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_shrinks_borders_that_do_not_fit()
    {
        var mesh = new WidgetMesh();
        // The first Vector4 holds border widths in units and the second the same borders as
        // texture fractions. Only the height is too small here: 10 + 10 fits in 200, so the side
        // borders keep their width.
        ImageGeometry.Sliced(mesh, new Rect(0, 0, 200, 40), FullUv, new Vector4(10, 30, 10, 30), new Vector4(0.1f, 0.3f, 0.1f, 0.3f), true, 0xFFFFFFFF);
        Assert.Equal(6, mesh.QuadCount); // the middle row has no height left
        Assert.Equal(200 * 40, ImageGeometry.Area(mesh), 0.01f);
        // The first four vertices are the lower-left corner piece, and index 2 is its inner
        // corner, opposite the rectangle's own corner. Its texture coordinate stays at the full
        // border even though the drawn border shrank from 30 to 20.
        var corner = mesh.AsSpan()[0..4];
        Assert.Equal(new Vector2(10, 20), corner[2].Position); // 30 + 30 > 40 halves to 20 each
        Assert.Equal(new Vector2(0.1f, 0.3f), corner[2].Uv);

        // The mesh gathers quads, so without this the count below would include the six from the
        // first half.
        mesh.Clear();
        ImageGeometry.Sliced(mesh, new Rect(0, 0, 200, 100), FullUv, new Vector4(10, 10, 10, 10), new Vector4(0.1f), fillCenter: false, 0xFFFFFFFF);
        Assert.Equal(8, mesh.QuadCount);
        // Without the centre, nine pieces become eight. The hole is 200 - 20 by 100 - 20, which
        // leaves 20000 - 14400 = 5600.
        Assert.Equal(200 * 100 - 180 * 80, ImageGeometry.Area(mesh), 0.01f);
    }

    /// <summary>
    /// The sprite is square, so it takes the shorter side, 100, and the pivot shares out what is
    /// left on the longer side. In a 200 wide rectangle the spare 100 times 0.5 puts x at 50.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 0.5f, 50f, 0f, 100f, 100f)]
    [InlineData(100f, 200f, 0f, 0f, 0f, 100f, 100f)]
    [InlineData(100f, 200f, 1f, 0f, 100f, 100f, 100f)]
    public void Keep_aspect_fits_the_sprite_inside_and_places_it_by_the_pivot(float w, float h, float pivot, float x, float y, float rw, float rh)
    {
        Assert.Equal(new Rect(x, y, rw, rh), ImageGeometry.KeepAspect(new Rect(0, 0, w, h), new Vector2(64, 64), new Vector2(pivot)));
    }

    [Fact]
    public void A_linear_fill_cuts_position_and_texture_together()
    {
        var mesh = new WidgetMesh();
        // Filling from the right with 0.3 keeps x from 70 to 100, so the first vertex moves to 70
        // and its texture coordinate to 0.7. The area is 30 times 100.
        ImageGeometry.FillLinear(mesh, Square, FullUv, vertical: false, FillOrigin.Right, 0.3f, 0xFFFFFFFF);
        Assert.Equal(new Vector2(70, 0), mesh.Vertices[0].Position);
        Assert.Equal(0.7f, mesh.Vertices[0].Uv.X, 1e-5f);
        Assert.Equal(3000, ImageGeometry.Area(mesh), 0.01f);
    }

    /// <summary>
    /// Match 0 follows the width ratio and 1 the height ratio. For 3840 by 1080 these are 2 and 1,
    /// and half way between their logarithms is the square root of 2. For the phone they are 0.5625
    /// and about 2.167, whose weighted logarithms cancel at 0.4267.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 0f, 1f)]
    [InlineData(3840f, 1080f, 0f, 2f)]
    [InlineData(3840f, 1080f, 1f, 1f)]
    [InlineData(3840f, 1080f, 0.5f, 1.41421f)]
    [InlineData(1080f, 2340f, 0.4267f, 1f)] // an upright phone at the match that gives one pixel a unit
    public void The_scaler_blends_the_width_and_height_ratios_in_log_space(float w, float h, float match, float scale)
    {
        Assert.Equal(scale, CanvasScaling.ScaleWithScreenSize(w, h, 1920, 1080, match), 0.001f);
    }

    [Fact]
    public void Content_past_an_edge_is_pulled_back_and_small_content_rests_at_the_start()
    {
        // The arguments are the content's two ends, then the view's two ends. The result is the
        // shift that would bring the content back, so its sign is opposite to the push, and 0
        // means that the view is fully covered.
        Assert.Equal(0, ScrollMotion.Overshoot(-500, 100, 0, 100, restAtMax: true));
        Assert.Equal(0, ScrollMotion.Overshoot(-480, 120, 0, 100, restAtMax: true));
        Assert.Equal(-20, ScrollMotion.Overshoot(20, 620, 0, 100, restAtMax: true)); // pushed 20 past its end
        Assert.Equal(30, ScrollMotion.Overshoot(-530, 70, 0, 100, restAtMax: true)); // pulled 30 past its start
        Assert.Equal(50, ScrollMotion.Overshoot(0, 50, 0, 100, restAtMax: true)); // a short column rests at the top
        Assert.Equal(-10, ScrollMotion.Overshoot(10, 60, 0, 100, restAtMax: false)); // a short row rests at the left

        float v = 0, x = 0;
        // The velocity in v must carry over from step to step. Sixty steps make one second, ten
        // times the smoothing time, so x has nearly arrived; the upper bound of 100 also rules out
        // running past the target.
        for (int i = 0; i < 60; i++) x = ScrollMotion.SmoothDamp(x, 100, ref v, 0.1f, 1 / 60f);
        Assert.InRange(x, 99, 100);
        // However far the pull, the stretched distance stays within the view's own length.
        Assert.InRange(ScrollMotion.RubberBand(1000, 100), 0, 100);
    }
}
