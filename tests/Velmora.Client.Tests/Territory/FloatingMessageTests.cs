using Velmora.Client.Territory;

namespace Velmora.Client.Tests.Territory;

public sealed class FloatingMessageTests
{
    [Theory]
    [InlineData(2.5f)]
    [InlineData(8f)]
    [InlineData(40f)]
    public void A_floating_message_reads_at_every_zoom_and_never_runs_wider_than_the_view(float zoom)
    {
        // A letter of the message is 0.29 of a tile tall at scale 1; the walk messages' scale on a computer is 2, and
        // the view is twice the zoom tall: the letters stay between 1% and 8% of the view's height.
        const float spawnZoom = 8f;
        var onScreen = 0.29f * TerritoryManager.FloatScale(zoom, spawnZoom, readableZoomedOut: false) * 2f / (2f * zoom);
        Assert.InRange(onScreen, 0.01f, 0.08f);
        Assert.Equal(0.9f, TerritoryManager.FloatScale(spawnZoom, spawnZoom, false), 3);
        // Against the map it grows as the camera goes out, and a message kept readable grows with the view.
        Assert.True(TerritoryManager.FloatScale(zoom * 2, spawnZoom, false) > TerritoryManager.FloatScale(zoom, spawnZoom, false));
        Assert.True(TerritoryManager.FloatScale(40f, spawnZoom, true) >= 0.9f * 40f / spawnZoom);
    }
}
