/*
 * Tests the bars that show how far a claimed tile's bonus has grown. SyncFromServer takes a full
 * snapshot of claim times and adds, updates or drops bars at once, while the cover's size and the
 * removal of finished bars follow in the next frame. The second argument decides which tiles count
 * as ours; null lets every listed tile in.
 */
using Velmora.Client.Actions;
using Velmora.Client.Net;
using Velmora.Client.Tests.Territory;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Actions;

public sealed class RampBarTests : TerritoryTest
{
    readonly TileBonusRampController ramps;

    public RampBarTests() => ramps = new Node("TileBonusRampController").Add<TileBonusRampController>();

    long Now => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    bool Ours(Vector2Int tile) => Territory.IsOwnedTile(tile);

    [Fact]
    public void A_tile_half_way_through_its_hour_shows_half_its_gradient()
    {
        Own((2, 2));
        ramps.SyncFromServer([new BonusRampEntry { X = 2, Y = 2, ClaimedAt = Now - 30 * 60_000 }], Ours);
        Frames(1);
        var bar = ramps.BarAt(new(2, 2))!;
        // The cover hides the part not yet earned. At 30 of 60 minutes it is half the width, and
        // its centre sits a quarter of the width right of the middle, so it fills the right half.
        Assert.Equal(bar.barW / 2f, bar.coverTR!.LocalScale.X, 3);
        Assert.Equal(bar.barW / 4f, bar.coverTR.LocalPosition.X, 3);
    }

    [Fact]
    public void A_snapshot_keeps_listed_own_tiles_only_and_updates_times_in_place()
    {
        Own((2, 2), (2, 3));
        ramps.SyncFromServer([new BonusRampEntry { X = 2, Y = 2, ClaimedAt = Now }, new BonusRampEntry { X = 5, Y = 5, ClaimedAt = Now }], Ours);
        Assert.Equal(1, ramps.BarCount);
        var first = ramps.BarAt(new(2, 2));
        ramps.SyncFromServer([new BonusRampEntry { X = 2, Y = 2, ClaimedAt = Now - 1000 }, new BonusRampEntry { X = 2, Y = 3, ClaimedAt = Now }], Ours);
        // The same bar object must survive with its new claim time, not be replaced by a fresh
        // one. Now can be compared exactly since no frame has moved the clock.
        Assert.Same(first, ramps.BarAt(new(2, 2)));
        Assert.Equal(Now - 1000, first!.claimedAt);
        Assert.Equal(2, ramps.BarCount);

        Territory.EvacuateTile(new(2, 3), isPlayerAction: true);
        // Giving up the tile drops its bar at once, without waiting for a snapshot. A null
        // snapshot then clears the rest, just as an empty list would be expected to leave nothing
        // listed.
        Assert.Null(ramps.BarAt(new(2, 3)));
        ramps.SyncFromServer(null, Ours);
        Assert.Equal(0, ramps.BarCount);
    }

    [Fact]
    public void A_fresh_claim_shows_an_empty_gauge_under_glass_not_a_bare_black_bar()
    {
        ramps.SyncFromServer([new BonusRampEntry { X = 2, Y = 2, ClaimedAt = Now }], null);
        Frames(1);
        var root = ramps.BarAt(new(2, 2))!.root!;
        var cover = root.Find("Cover")!.Get<SpriteRenderer>()!;
        var glass = root.Find("Glass")!.Get<SpriteRenderer>()!;
        Assert.True(glass.SortingOrder > cover.SortingOrder && glass.SortingOrder < 3295, "the glass lies over the cover and under the hit-point bars");
        Assert.Equal(root.Find("Bg")!.Transform.LocalScale.X, glass.Sprite!.Bounds.Width * glass.Node.Transform.LocalScale.X, 3);
        Assert.Same(MapQuad.BarGlass, glass.Sprite);
    }

    [Fact]
    public void A_finished_ramp_is_removed()
    {
        ramps.SyncFromServer([new BonusRampEntry { X = 2, Y = 2, ClaimedAt = Now - TileBonusRampController.RampDurationMs }], null);
        // The sync still makes a bar for a ramp that has run its full length; only the frame after
        // it takes the bar away.
        Assert.Equal(1, ramps.BarCount);
        Frames(1);
        Assert.Equal(0, ramps.BarCount);
    }
}
