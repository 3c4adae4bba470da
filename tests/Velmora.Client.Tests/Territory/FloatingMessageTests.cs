using Velmora.Client.Territory;

namespace Velmora.Client.Tests.Territory;

public sealed class FloatingMessageTests
{
    [Theory]
    // zoom, kept readable far out, scale (spawn zoom 8)
    [InlineData(8f, false, 0.9f)]
    [InlineData(2f, false, 1.5670f)]
    [InlineData(32f, false, 0.5169f)]
    [InlineData(32f, true, 3.6f)]
    [InlineData(4f, true, 1.1876f)]
    public void A_floating_message_is_smaller_on_the_map_far_out_unless_it_must_stay_readable(float zoom, bool readable, float scale)
    {
        Assert.Equal(scale, TerritoryManager.FloatScale(zoom, 8f, readable), 3);
        // Close in the readable floor gives way to the plain size; far out the plain size keeps shrinking on the map.
        Assert.True(TerritoryManager.FloatScale(zoom * 2, 8f, false) < TerritoryManager.FloatScale(zoom, 8f, false));
    }
}
