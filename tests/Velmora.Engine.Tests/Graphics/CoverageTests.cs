using Velmora.Engine.Graphics;

namespace Velmora.Engine.Tests.Graphics;

public class CoverageTests : GpuTest
{
    [Fact]
    public void The_area_probe_counts_the_pixels_each_call_covers_inside_the_target_and_every_layer_of_them()
    {
        // A 16 x 16 square wholly inside the 64 x 64 window, one of 20 x 10 half out past its right edge (10 x 10
        // inside), and on another texture a third square over the first: 256 + 100 pixels on one page, 256 on the other.
        var page = Solid(new Color32(200, 100, 50, 255), 4, 4);
        var other = Solid(new Color32(20, 100, 250, 255), 4, 4);
        Place(page, 8, 8).Transform.LocalScale = new System.Numerics.Vector3(4, 4, 1);
        Place(page, 54, 40).Transform.LocalScale = new System.Numerics.Vector3(5, 2.5f, 1);
        Place(other, 8, 8, order: 1).Transform.LocalScale = new System.Numerics.Vector3(4, 4, 1);
        var covered = new Dictionary<Texture, double>();
        QuadBatcher.AreaProbe = (state, _, pixels) => covered[state.Texture!] = covered.GetValueOrDefault(state.Texture!) + pixels;
        try
        {
            Render();
        }
        finally
        {
            QuadBatcher.AreaProbe = null;
        }
        Assert.Equal(356, covered[page], 3);
        Assert.Equal(256, covered[other], 3);
    }
}
