/*
 * Drives the static ping list through adding, ageing, remote arrival and local placing.
 * MapPingManager keeps its pings in static state, so the constructor and Dispose both clear them.
 * SessionData.NationName is set first because the side of a remote ping is decided against it.
 */
using Velmora.Client.Flags;
using Velmora.Client.Net;
using Velmora.Engine;

namespace Velmora.Client.Tests.Flags;

public sealed class PingTests : ClientTest
{
    public PingTests()
    {
        MapPingManager.Clear();
        SessionData.NationName = "Northwind";
    }

    public override void Dispose()
    {
        MapPingManager.Clear();
        SessionData.NationName = null;
        base.Dispose();
    }

    [Fact]
    public void Pings_live_twenty_seconds_and_the_thirteenth_drops_the_oldest()
    {
        for (var i = 0; i < 13; i++)
            MapPingManager.Add(new Vector2Int(i, 0), "", allied: false);
        Assert.Equal(12, MapPingManager.Active.Count);
        Assert.Equal(1, MapPingManager.Active[0].tile.X);

        // At 60 frames a second this is 19 s, still within a ping's life; the 61 frames after it
        // make 1201, just past 20 s.
        Frames(60 * 19);
        Assert.False(MapPingManager.Prune(raise: true));
        Frames(61);
        Assert.True(MapPingManager.Prune(raise: true));
        Assert.Empty(MapPingManager.Active);
    }

    [Theory]
    [InlineData(" northwind ", false)]
    [InlineData("", false)]
    [InlineData("Aria", true)]
    public void A_ping_from_another_nation_is_an_allys(string nation, bool allied)
    {
        // The sender's nation matches ours despite spaces and case, and an empty nation also
        // counts as ours.
        MapPingManager.OnRemote(1000, 1100, "A", nation);
        Assert.Equal(allied, MapPingManager.Active[^1].allied);
        Assert.Same(allied ? MapPingManager.XSpriteBlue : MapPingManager.XSprite, MapPingManager.SpriteFor(MapPingManager.Active[^1]));
    }

    [Fact]
    public void Placing_a_ping_ends_ping_mode()
    {
        var armedChanges = 0;
        void Count() => armedChanges++;
        MapPingManager.ArmedChanged += Count;
        MapPingManager.SetArmed(true);
        MapPingManager.SetArmed(true);
        MapPingManager.PlaceLocal(new Vector2Int(5, 6));
        MapPingManager.ArmedChanged -= Count;
        Assert.False(MapPingManager.Armed);
        // The first SetArmed(true) gives one change, its repeat none, and PlaceLocal leaving the
        // mode gives the second.
        Assert.Equal(2, armedChanges);
        Assert.Equal(new Vector2Int(5, 6), Assert.Single(MapPingManager.Active).tile);
    }
}
