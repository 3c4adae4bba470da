/*
 * Opens the Stats tab of a newly founded nation, scrolls to one stat's row and reads its pop-up.
 * OpenStat does the scrolling and returns once the pop-up is open, so a caller must already have
 * the Stats tab showing.
 */
using Velmora.Journeys.Harness;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Crossings;

/// <summary>The stat pop-up of the allied bonus, which reads the nation's alliances.</summary>
public class StatBreakdownJourneys
{
    const string Viewport = "Canvas/Nation Panel/StatsContent/StatsScrollView/Viewport";
    const string Rows = Viewport + "/Content/";

    static async Task<bool> PopUpOpen(Player player) => (bool?)(await player.Query("stat_popup"))?["open"] == true;

    /// <summary>Scrolls the Stats tab until the stat's row lies well inside the list, then clicks its (i).</summary>
    internal static async Task OpenStat(Player player, string stat)
    {
        var icon = Rows + "Stat " + stat + "/InfoIcon";
        var shown = false;
        // Steps from 1 towards 0 by 0.05 and stops at the first position that shows the row.
        for (var at = 1f; at >= 0f && !shown; at -= 0.05f)
        {
            await player.Query("stats_scroll", at);
            // The frames let the list move before its bounds are read.
            await player.Frames(3);
            // Missing bounds leave shown false and the scroll goes on. The margin is 10 at both
            // ends: in a viewport at Y 100 with height 400, an icon 20 high must have its Y above
            // 110 and below 470.
            if (await player.Bounds(icon) is { } i && await player.Bounds(Viewport) is { } v)
                shown = i.Y > v.Y + 10 && i.Y + i.H < v.Y + v.H - 10;
        }
        Assert.True(shown, $"The {stat} row never came into view.");
        await player.ClickNamed(icon);
        Assert.True(await player.WaitUntil(() => PopUpOpen(player), seconds: 3), $"The {stat} pop-up did not open.");
    }

    [Journey]
    public async Task Without_allies_the_allied_bonus_shows_what_each_further_ally_would_leave(World world, Player player)
    {
        await Enter(player, "loner");
        await SettledFirstTile(player);
        await player.ClickText("Nation");
        await player.ClickNamed("Canvas/Nation Panel/StatsTab");
        await player.Sees("RESEARCH");
        await OpenStat(player, "AlliedBonusPercent");
        await player.Screenshot("stats-allied-bonus-alone");
        // The nation has just been founded and has no allies, so the expected shares fall by ten
        // points a step, from 85% to 45%.
        foreach (var share in new[] { "85%", "75%", "65%", "55%", "45%" })
            await player.Sees(share, withinSeconds: 2);
    }
}
