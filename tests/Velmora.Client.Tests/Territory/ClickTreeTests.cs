/*
 * Tests which refusal, if any, a click on a tile produces. Every click goes through After, which
 * clears old messages, sends the click with its modifier keys and returns the floating text. The
 * tests add timed actions, a band or a zone only when needed, since those change which checks run.
 * Where several refusals apply at once, the text that appears shows which check comes first.
 */
using System.Numerics;
using Velmora.Client.Actions;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Territory;

/// <summary>The click decision tree on the small map: own land at (2,2)..(3,2), theirs at (5,2), water at (6,6).</summary>
public sealed class ClickTreeTests : TerritoryTest
{
    const int General = 4;

    public ClickTreeTests()
    {
        // High enough to pass the rank checks; tests that want those refusals set the rank to 0.
        SessionData.NationRank = General;
        Own((2, 2), (3, 2));
        Theirs((4, 3), (8, 8));
    }

    List<string> Floating() =>
        Objects.FindAll<WorldText>().Where(t => t.Node.Name == "FloatingMsg").Select(t => t.Text).ToList();

    /// <summary>
    /// Null means the click floated nothing. Old messages are destroyed at once so they cannot be
    /// mistaken for this click's, and two messages from one click make SingleOrDefault throw.
    /// </summary>
    string? After(Vector2Int tile, bool ctrl = false, bool shift = false)
    {
        foreach (var text in Objects.FindAll<WorldText>().Where(t => t.Node.Name == "FloatingMsg"))
            Objects.DestroyNow(text.Node);
        Territory.HandleTileClick(tile, ctrl, shift);
        return Floating().SingleOrDefault();
    }

    void WithTimedActions() => new Node("TileActionSystem", Territory.Node.Parent).Add<TileActionSystem>();

    MapPushEnforcer Band(float inner, float outer)
    {
        var push = new Node("MapPushEnforcer", Territory.Node.Parent).Add<MapPushEnforcer>();
        // The radii in force, without the eviction pass a level check would start.
        push.config = new MapPushConfig { mapCenter = new Vector2(0, 0), radiusTable = [new() { level = 1, innerRadius = inner, outerRadius = outer }] };
        (push._lastInner, push._lastOuter) = (inner, outer);
        return push;
    }

    [Fact]
    public void Ground_and_rank_refusals_float_their_text_over_the_tile()
    {
        // Puts own land right beside the water, which is what makes the click worth an answer.
        Own((5, 6));
        Assert.Equal("Water is uninhabitable", After(new(6, 6)));
        Own((0, 0));
        Territory.EvacuateTile(new(5, 6), isPlayerAction: false);
        Assert.Null(After(new(6, 6))); // water away from own land: nothing

        Assert.Equal("Nothing to salvage here (Ctrl + Shift + click evacuates)", After(new(2, 2), shift: true));
        // The lowest rank meets four kinds of click: ctrl on own land builds, a plain click on
        // free land settles, ctrl with shift evacuates, and a plain click on foreign land attacks.
        SessionData.NationRank = 0;
        Assert.Equal("Civilians cannot build", After(new(2, 2), ctrl: true));
        Assert.Equal("Civilians cannot settle", After(new(1, 1)));
        Assert.Equal("Civilians cannot evacuate", After(new(2, 2), ctrl: true, shift: true));
        Assert.Equal("Civilians cannot attack", After(new(4, 3)));
    }

    [Fact]
    public void With_timed_actions_the_tile_count_comes_before_the_rank_and_the_alliance_before_both()
    {
        WithTimedActions();
        SessionData.NationRank = 0;
        // Leaves (2, 2) as the only tile. Rank 0 would be refused as well, so the text shows that
        // the count is tested first.
        Territory.EvacuateTile(new(3, 2), isPlayerAction: false);
        Assert.Equal("Can't evacuate last tile", After(new(2, 2), ctrl: true, shift: true));

        SessionData.AllyNationIds.Add(Them);
        // This tile is also out of reach and the rank is still 0, yet the alliance is what gets
        // named.
        Assert.Equal("We are allied with this nation", After(new(8, 8)));
        SessionData.AllyNationIds.Clear();
        SessionData.NationRank = General;
        // With alliance and rank out of the way, only the distance from own land is left to
        // refuse.
        Assert.Equal("Can only attack tiles adjacent to your territory", After(new(8, 8)));
        Assert.Null(After(new(7, 7))); // free land away from the nation: nothing
    }

    /// <summary>
    /// The band is centred on (0, 0). Tile (3, 3) is more than 4 away, beyond the outer radius of
    /// 2; tile (1, 1) is less than 2 away, short of the inner radius of 3.9.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 3, 3, "There are only primitive nations beyond this point")]
    [InlineData(3.9f, 9f, 1, 1, "Only more powerful nations are beyond this point.")]
    public void A_settle_outside_the_band_names_the_side_it_lies_on(float inner, float outer, int x, int y, string text)
    {
        WithTimedActions();
        Band(inner, outer);
        Assert.Equal(text, After(new(x, y)));
        // The refusal must reach the log as well as the player.
        Assert.Contains(Logged, l => l.StartsWith("[MapPush] refused settle at", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settle_in_the_zone_is_refused_to_a_nation_past_it_and_the_band_is_tested_first()
    {
        var zone = new Node("NooblandZoneEnforcer", Territory.Node.Parent).Add<NooblandZoneEnforcer>();
        // The triangle contains (1, 1), the tile clicked throughout this test.
        zone.config = new NooblandZoneConfig { cornerTiles = [new(0, 0), new(6, 0), new(0, 6)], levelCap = 75 };
        SessionData.IsNewPlayer = false;
        Assert.Equal("This is an area for new players", After(new(1, 1)));
        SessionData.IsNewPlayer = true;
        Assert.Null(After(new(1, 1))); // eligible, and no fealty gate in this scene: nothing starts, nothing refused

        SessionData.IsNewPlayer = false;
        // An outer radius of 1 leaves (1, 1) outside, so band and zone would both refuse it and
        // the band's text must win.
        Band(0f, 1f);
        Assert.Equal("There are only primitive nations beyond this point", After(new(1, 1)));
    }
}
