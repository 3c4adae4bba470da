/*
 * Runs timed settles and evacuations from queueing to their end and checks who owns the tile
 * afterwards. TryQueueAction applies the rules up front and answers false on refusal; the land is
 * changed when the bar runs out, and the conditions are looked at again then. Tests set up land
 * with Own and Theirs, pass time with Seconds or Frames, and read the result through OwnerAt.
 * Attacks share the same budget as the bars.
 */
using Velmora.Engine;
using Velmora.Client.Stats;

namespace Velmora.Client.Tests.Actions;

public sealed class TimedActionTests : ActionTest
{
    [Fact]
    public void A_settle_fills_for_two_and_a_half_seconds_then_claims_and_a_second_click_is_ignored()
    {
        Own((2, 2));
        Assert.True(Actions.TryQueueAction(new(3, 3), isSettle: true, false, false));
        Assert.False(Actions.TryQueueAction(new(3, 3), isSettle: true, false, false));
        Assert.NotNull(Actions.Node.Find("ActionBar_(3, 3)"));

        // The two waits add up to 2.6 seconds and so bracket the end of the bar at 2.5.
        Seconds(2.3f);
        Assert.Equal("", OwnerAt(3, 3));
        Seconds(0.3f);
        Assert.Equal(Us, OwnerAt(3, 3));
        Assert.False(Actions.IsActionActive(new(3, 3)));
        // The action is already over here, but its bar is looked for one frame later, when the
        // node is gone.
        Frames(1);
        Assert.Null(Actions.Node.Find("ActionBar_(3, 3)"));
    }

    [Fact]
    public void Settles_follow_the_claim_rule_and_a_cancelled_one_claims_nothing()
    {
        Own((2, 2));
        Assert.False(Actions.TryQueueAction(new(5, 5), true, false, false)); // not next to our land
        Assert.False(Actions.TryQueueAction(new(2, 2), true, false, false)); // ours already
        // Tile (1, 1) touches our (2, 2) diagonally, so the refusal comes from its owner and not
        // from distance.
        Theirs((1, 1));
        Assert.False(Actions.TryQueueAction(new(1, 1), true, false, false)); // theirs

        Assert.True(Actions.TryQueueAction(new(3, 2), true, false, false));
        Actions.CancelAction(new(3, 2));
        Seconds(3f);
        Assert.Equal("", OwnerAt(3, 2));
        Assert.Equal(0, Actions.ActiveActionCount);
    }

    [Fact]
    public void The_budget_counts_bars_and_attacks_together()
    {
        Own((2, 2));
        Theirs((1, 1));
        Assert.True(Actions.TryQueueAction(new(3, 3), true, false, false));
        Combat.StartAttack(new(1, 1), "Themland", Them);
        Assert.Equal(1, Combat.ActiveAttackCount);

        // One settle and one attack fill the default budget of 2.
        Assert.False(Actions.TryQueueAction(new(3, 2), true, false, false));
        Assert.Contains("TileActionSystem: At cap (2). Cannot start new action.", Logged);

        SetStat(StatType.MaxSimultaneousAttacks, 3.99f);
        Assert.True(Actions.TryQueueAction(new(3, 2), true, false, false));
        // The stat of 3.99 counts as 3, now filled by two settles and one attack, so this attack
        // does not start and the count stays at 1.
        Combat.StartAttack(new(1, 2), "Themland", Them);
        Assert.Equal(1, Combat.ActiveAttackCount);
    }

    [Fact]
    public void An_evacuation_that_would_leave_no_land_ends_without_effect()
    {
        Own((2, 2), (2, 3));
        Assert.True(Actions.TryQueueAction(new(2, 2), isSettle: false, false, false));
        // The frame between makes the first evacuation finish first. Both could be queued while
        // two tiles were owned; by the second one's end its tile is the last and is kept.
        Frames(1);
        Assert.True(Actions.TryQueueAction(new(2, 3), isSettle: false, false, false));
        Assert.True(Actions.IsEvacuating(new(2, 3)));
        Seconds(2.6f);

        Assert.Equal("", OwnerAt(2, 2));
        Assert.Equal(Us, OwnerAt(2, 3));
        Assert.False(Actions.IsEvacuating(new(2, 3)));
        Assert.False(Actions.TryQueueAction(new(2, 3), isSettle: false, false, false));
    }

    [Fact]
    public void The_land_cap_stops_settles_but_a_walk_step_ignores_settles_in_flight()
    {
        Own((2, 2), (2, 3), (2, 4));
        SetStat(StatType.SupportableLand, 2f);
        Assert.True(Actions.TryQueueAction(new(3, 3), true, false, false));
        // Three owned tiles left room for one more; the settle in flight has taken it. The walk
        // step below passes because it compares owned land alone.
        Assert.False(Actions.TryQueueAction(new(3, 4), true, false, false));
        Assert.True(Actions.TryQueueAction(new(3, 4), true, false, isWalkTile: true));
        Seconds(2.6f);

        Assert.False(Actions.TryQueueAction(new(3, 5), true, false, isWalkTile: true));
        // A stat of 0 means no land cap, not a cap of zero.
        SetStat(StatType.SupportableLand, 0f);
        Assert.True(Actions.TryQueueAction(new(3, 5), true, false, false));
    }

    [Fact]
    public void A_settle_whose_tile_an_enemy_takes_during_the_bar_claims_nothing()
    {
        Own((2, 2));
        Assert.True(Actions.TryQueueAction(new(3, 3), true, false, false));
        Seconds(1f);
        // The enemy comes one second in, and the later wait carries the total to 3 seconds, past
        // the bar's end.
        Theirs((3, 3));
        Seconds(2f);
        Assert.Equal(Them, OwnerAt(3, 3));
    }
}
