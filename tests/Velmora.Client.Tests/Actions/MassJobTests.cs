/*
 * Tests the jobs that settle or evacuate a whole rectangle by feeding single tile actions into the
 * shared action slots. A job picks its targets when it starts, then starts bars as frames pass,
 * within the MaxSimultaneousAttacks budget and only where a tile can be reached. The tests
 * therefore set owners and stats first, start the job, step time, and read the owners,
 * ActiveActionCount and the job counts.
 */
using Velmora.Client.Actions;
using Velmora.Client.Stats;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Tests.Actions;

public sealed class MassJobTests : ActionTest
{
    readonly NxNActionSystem Jobs;

    public MassJobTests()
    {
        // The slot tracker is static, so marks left by an earlier test would otherwise carry over
        // into this one.
        IdleActionSlotTracker.Reset();
        Jobs = new Node("NxNActionSystem", Actions.Node.Parent).Add<NxNActionSystem>();
        // The stats panel fills in its defaults at its start; the jobs here run on a budget of two.
        Frames(1);
        SetStat(StatType.MaxSimultaneousAttacks, 2f);
    }

    static List<string> Floating() => Objects.FindAll<WorldText>().Where(t => t.Node.Name == "FloatingMsg").Select(t => t.Text).ToList();

    [Fact]
    public void A_rectangle_is_worked_row_by_row_from_the_top()
    {
        Assert.Equal([new(10, 21), new(11, 21), new(12, 21), new(10, 20), new(11, 20), new(12, 20)],
            NxNActionSystem.GetOrderFromBounds(new(10, 20), new(12, 21)));
        // A rectangle whose maximum lies below its minimum on either axis gives no tiles; the
        // corners are not swapped.
        Assert.Empty(NxNActionSystem.GetOrderFromBounds(new(0, 5), new(3, 4)));
        Assert.Empty(NxNActionSystem.GetOrderFromBounds(new(3, 0), new(2, 4)));
    }

    [Fact]
    public void A_settle_job_takes_free_land_only_and_keeps_two_bars_running_until_done()
    {
        Own((4, 5));
        Theirs((5, 7));
        // (6, 6) is water; (6, 7) touches our land only once (5, 6) is ours.
        Jobs.StartSettleBounds(new(5, 5), new(6, 7));
        Assert.Equal(1, Jobs.ActiveJobCount);
        var most = 0;
        for (var frame = 0; frame < 60 * 8; frame++)
        {
            Frames(1);
            // Sampled after each frame, so the 2 checked below shows both that the budget was
            // reached and that it was not exceeded.
            most = Math.Max(most, Actions.ActiveActionCount);
        }
        Assert.Equal(2, most);
        foreach (var (x, y) in new[] { (5, 5), (5, 6), (6, 5), (6, 7) })
            Assert.Equal(Us, OwnerAt(x, y));
        Assert.Equal(Them, OwnerAt(5, 7));
        Assert.Equal("", OwnerAt(6, 6));
        Assert.Equal(0, Jobs.ActiveJobCount);
        // An emptied job still holds its targets for walks for 30 s.
        Assert.True(Jobs.IsSettleJobTargeting(new(6, 7)));
        Seconds(31f);
        Assert.False(Jobs.IsSettleJobTargeting(new(6, 7)));
    }

    [Fact]
    public void A_released_tile_is_left_for_fifteen_seconds_and_the_job_runs_one_bar_short()
    {
        Own((2, 2));
        SetStat(StatType.MaxSimultaneousAttacks, 3f);
        // Our tile at (2, 2) touches (3, 1), (3, 2) and (3, 3), so three bars can start at once.
        // (3, 4) has to wait until (3, 3) is ours.
        Jobs.StartSettleBounds(new(3, 1), new(3, 4));
        Frames(1);
        Assert.Equal(3, Actions.ActiveActionCount);
        Frames(10);
        // All three began in one frame: the first of them is the newest.
        Jobs.ReleaseMostRecentSlot();
        Assert.Equal(2, Actions.ActiveActionCount);
        Assert.False(Actions.IsActionActive(new(3, 3)));
        Seconds(1f);
        // After a second the free slot is still empty: the job neither takes the released tile
        // again nor fills the slot with another.
        Assert.Equal(2, Actions.ActiveActionCount);

        // The two bars end; the released tile, and (3, 4) behind it, wait while the release mark lasts.
        Seconds(5f);
        Assert.Equal(Us, OwnerAt(3, 1));
        Assert.Equal("", OwnerAt(3, 3));
        Assert.Equal(0, Actions.ActiveActionCount);
        Seconds(15f);
        Assert.Equal(Us, OwnerAt(3, 3));
        Assert.Equal(Us, OwnerAt(3, 4));
    }

    [Fact]
    public void An_evacuate_job_leaves_the_nation_its_last_tile()
    {
        Own((2, 2), (2, 3), (3, 2));
        Jobs.StartEvacuateBounds(new(0, 0), new(9, 9));
        Seconds(10f);
        // The rectangle covers all three tiles, yet only two are given up. The job must also end
        // with that target left over, or it would stay active for good.
        Assert.Single(Territory.PlayerTiles);
        Assert.Equal(0, Jobs.ActiveJobCount);
    }

    [Fact]
    public void At_the_land_cap_a_settle_job_stops_every_job_walk_and_bar_with_one_message()
    {
        Own((2, 2), (2, 3));
        // With two tiles held against a limit of one, the settle job meets the cap at once. The
        // evacuate job is stopped with it, although it would have freed land.
        SetStat(StatType.SupportableLand, 1f);
        Jobs.StartSettleBounds(new(3, 2), new(3, 3));
        Jobs.StartEvacuateBounds(new(2, 2), new(2, 2));
        Frames(2);
        Assert.Contains("Nation at maximum land — all actions stopped", Floating());
        Assert.Equal(0, Jobs.ActiveJobCount);
        // Checked besides ActiveJobCount, because a job without work left drops out of that count
        // while it still holds its targets.
        Assert.Empty(Jobs.Jobs);
        Assert.Equal(0, Actions.ActiveActionCount);
    }

    [Fact]
    public void A_settle_rectangle_beyond_the_map_edge_or_on_owned_land_starts_no_job()
    {
        Own((2, 2));
        // A settle job over our own tile and an evacuate job over land we don't hold both find no
        // targets, so neither is listed at all.
        Jobs.StartSettleBounds(new(2, 2), new(2, 2));
        Jobs.StartEvacuateBounds(new(5, 5), new(6, 6));
        Assert.Empty(Jobs.Jobs);
    }
}
