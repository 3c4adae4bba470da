/*
 * Checks the two rules that limit simultaneous tile jobs: the budget read from a stat, and the
 * fifteen-second cooldown a release puts on jobs begun earlier. The tracker is static, so the
 * timing tests reset it first, then move scene time with Frames at sixty frames a second. Job
 * start times are plain readings of that clock, taken before or after the release.
 */
using Velmora.Engine;
using Velmora.Client.Actions;
using Velmora.Client.Stats;

namespace Velmora.Client.Tests.Actions;

public sealed class SlotBudgetTests : ClientTest
{
    [Theory]
    [InlineData(null, 2)]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 1)]
    [InlineData(1.5f, 1)]
    [InlineData(1.9f, 1)]
    [InlineData(3.99f, 3)]
    [InlineData(7.9f, 7)]
    [InlineData(float.PositiveInfinity, 1)]
    public void The_budget_is_the_stat_truncated_and_at_least_one(float? stat, int budget)
    {
        // A null stat stays null, which is a different case from a stat of 0: the first gives 2,
        // the second 1. Infinity also falls to 1.
        var value = stat is { } v ? new StatValue { statType = StatType.MaxSimultaneousAttacks, numericValue = v, isNumeric = true } : null;
        Assert.Equal(budget, TileActionSystem.BudgetOf(value));
    }

    [Fact]
    public void A_stat_that_is_not_numeric_gives_two() =>
        Assert.Equal(2, TileActionSystem.BudgetOf(new StatValue { statType = StatType.MaxSimultaneousAttacks, stringValue = "lots" }));

    [Fact]
    public void A_release_holds_back_only_jobs_started_before_it_and_only_for_fifteen_seconds()
    {
        IdleActionSlotTracker.Reset();
        Frames(60);
        var earlyJob = (float)Engine.Scene.Time.Elapsed;
        Frames(60);
        IdleActionSlotTracker.MarkIdle(2);
        // The added hundredth puts this job strictly after the release, leaving equal times out of
        // the test.
        var lateJob = (float)Engine.Scene.Time.Elapsed + 0.01f;

        Assert.Equal(2, IdleActionSlotTracker.BlockingCooldownCountForJob(earlyJob));
        Assert.Equal(0, IdleActionSlotTracker.BlockingCooldownCountForJob(lateJob));

        Frames(60 * 14);
        Assert.Equal(2, IdleActionSlotTracker.BlockingCooldownCountForJob(earlyJob));
        // 60 * 14 + 61 is 901 frames, one past fifteen seconds, so rounding in the summed time
        // cannot decide the result.
        Frames(61);
        Assert.Equal(0, IdleActionSlotTracker.BlockingCooldownCountForJob(earlyJob));
    }

    [Fact]
    public void A_released_tile_is_skipped_by_earlier_jobs_for_fifteen_seconds()
    {
        IdleActionSlotTracker.Reset();
        Frames(30);
        var job = (float)Engine.Scene.Time.Elapsed;
        Frames(30);
        var tile = new Vector2Int(4, 4);
        IdleActionSlotTracker.MarkTileCooldown(tile);

        Assert.True(IdleActionSlotTracker.IsTileBlockedForJob(tile, job));
        Assert.False(IdleActionSlotTracker.IsTileBlockedForJob(tile, job + 5f));
        Assert.False(IdleActionSlotTracker.IsTileBlockedForJob(new(5, 5), job));
        Frames(60 * 15 + 1);
        Assert.False(IdleActionSlotTracker.IsTileBlockedForJob(tile, job));
    }
}
