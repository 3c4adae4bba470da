using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;
using static Velmora.Journeys.Tutorial.TutorialJourneys;

namespace Velmora.Journeys.Tutorial;

/// <summary>Where the lessons' arrows go as a ruler follows them into the panels.</summary>
public class LessonArrowJourneys
{
    const string Box = "TutorialManager/TutorialUI/Panel/";
    const string NationButton = "Canvas/Side Panel/NationButton";
    const string NationPanel = "Canvas/Nation Panel/";

    /// <summary>The element the arrow's target lies on, or a failure that says where the target was.</summary>
    static async Task PointsAt(Player player, string path, double withinSeconds = 3)
    {
        JsonNode? last = null;
        var pointed = await player.WaitUntil(async () =>
        {
            last = await State(player);
            return last?["target"] is { } t && last["arrow"] is not null && await player.Bounds(path) is { } b
                && Inside((float)t["x"]!, (float)t["y"]!, b);
        }, withinSeconds);
        Assert.True(pointed, $"the arrow does not point at {path} ({await player.Bounds(path)}): {last}");
    }

    static bool Inside(float x, float y, (float X, float Y, float W, float H) b) =>
        x >= b.X && x <= b.X + b.W && y >= b.Y && y <= b.Y + b.H;

    /// <summary>Which of the named elements the arrow's target lies on now; none when it lies on none of them.</summary>
    static async Task<string?> PointedOf(Player player, params string[] paths)
    {
        if ((await State(player))?["target"] is not { } t)
            return null;
        foreach (var path in paths)
            if (await player.Bounds(path) is { } b && Inside((float)t["x"]!, (float)t["y"]!, b))
                return path;
        return null;
    }

    [Journey(Tutorial = true)]
    public async Task The_fighting_stats_lesson_leads_into_the_stats_tab_and_round_tech_bio_and_psi(World world, Player player)
    {
        await Arrival.EnterWorld(player, "Redmarch");
        await NextUntil(player, "combat_stats");
        await player.Sees("Every nation fights with three stats");
        await player.Sees("You can find it in Nation > Stats, in the Research section");
        await PointsAt(player, NationButton);
        await player.Screenshot("tutorial-combat-stats-menu");

        await player.ClickNamed(NationButton);
        await PointsAt(player, NationPanel + "StatsTab");
        Assert.Equal("combat_stats", await Current(player));
        await player.Screenshot("tutorial-combat-stats-tab");

        await player.ClickNamed(NationPanel + "StatsTab");
        string[] rows = ["Stat Tech", "Stat Bio", "Stat Psi"];
        await PointsAtOneOf(player, rows);
        // Watch the arrow for a little over three turns of 2.4 s: it visits the rows in order and stays on each.
        var seen = new List<string?>();
        for (var i = 0; i < 40; i++)
        {
            seen.Add(await PointedOf(player, rows));
            await player.Wait(seconds: 0.2);
        }
        Assert.DoesNotContain(null, seen);
        var runs = Runs(seen);
        for (var i = 1; i < runs.Count; i++)
            Assert.Equal(rows[(Array.IndexOf(rows, runs[i - 1].Row) + 1) % rows.Length], runs[i].Row);
        Assert.True(runs.Count >= 3, $"the arrow stayed on {string.Join(", ", runs)}");
        // A whole turn (not the first or the last, which the watch cuts) lasts 2.4 s: twelve looks of 0.2 s, give or take one.
        Assert.All(runs.Skip(1).SkipLast(1), run => Assert.InRange(run.Looks, 11, 13));
        await player.Screenshot("tutorial-combat-stats-rows");
        Assert.Equal("combat_stats", await Current(player));
    }

    static async Task PointsAtOneOf(Player player, string[] paths) =>
        Assert.True(await player.WaitUntil(async () => await PointedOf(player, paths) is not null, seconds: 3),
            $"the arrow points at none of {string.Join(", ", paths)}: {await State(player)}");

    static List<(string? Row, int Looks)> Runs(List<string?> seen)
    {
        var runs = new List<(string? Row, int Looks)>();
        foreach (var row in seen)
        {
            if (runs.Count > 0 && runs[^1].Row == row)
                runs[^1] = (row, runs[^1].Looks + 1);
            else
                runs.Add((row, 1));
        }
        return runs;
    }

    [Journey(Tutorial = true)]
    public async Task After_keeping_going_the_advanced_lessons_point_into_the_allies_tab_the_map_flags_and_the_rebirth_techs(World world, Player player)
    {
        await Arrival.EnterWorld(player, "Westholm");
        await NextUntil(player, "basics_done", mostPresses: 40);
        await player.ClickNamed(Box + "Next");

        // Uniting: on the bare map the arrow leads to the Nation panel, then to its Allies tab.
        await Showing(player, "unite");
        await PointsAt(player, NationButton);
        await player.ClickNamed(NationButton);
        await PointsAt(player, NationPanel + "AlliesTab");
        await player.Screenshot("tutorial-unite-allies-tab");
        await player.ClickNamed(NationPanel + "AlliesTab");

        // The next lesson wants the bare map: the panel closes and the compass is pointed at.
        await player.ClickNamed(Box + "Next");
        await Showing(player, "map_flags");
        Assert.Null(await player.Bounds(NationPanel + "AlliesTab"));
        await PointsAt(player, "CompassButton");
        await player.Screenshot("tutorial-map-flags-compass");
        await player.ClickNamed("CompassButton");
        Assert.True(await player.WaitUntil(() => HasSeen(player, "map_flags"), seconds: 3), "opening the map flags did not end the lesson");
        await player.Press("Escape");

        // Rebirth techs: the Advances button, then the tree centred on the first rebirth bonus tech.
        await Showing(player, "rebirth_techs");
        await PointsAt(player, "Canvas/Side Panel/AdvancesButton");
        await player.ClickNamed("Canvas/Side Panel/AdvancesButton");
        for (var i = 0; i < 4 && await Current(player) != "rebirth_techs_tree"; i++)
        {
            // The basics about Advances that waited for the panel come first.
            await player.WaitUntil(async () => (bool?)(await State(player))?["shown"] == true && await Current(player) is not null, seconds: 4);
            if (await Current(player) != "rebirth_techs_tree")
                await player.ClickNamed(Box + "Next");
            await player.Wait(seconds: 0.5);
        }
        await Showing(player, "rebirth_techs_tree");
        await PointsAt(player, "Canvas/Advances Panel");
        await player.Sees("Ancestral Memory");
        await player.Screenshot("tutorial-rebirth-techs-tree");
    }

    [Journey(Tutorial = true, Screen = "phone:1080x2340")]
    public async Task On_a_phone_the_lessons_speak_of_fingers_taps_and_the_cancel_button(World world, Player player)
    {
        await Arrival.EnterWorld(player, "Lowmere");
        await NextUntil(player, "moving_map");
        await player.Sees("Move around the map by dragging with your finger. Zoom in and out by pinching with two fingers.");
        await player.Screenshot("tutorial-phone-moving-map");

        await NextUntil(player, "walking");
        await player.Sees("To travel farther, press and hold a faraway tile and choose Move/Walk.");
        Assert.False(await player.SeesNow("Click three times"), "a phone was told of clicks");

        await NextUntil(player, "max_actions");
        await player.Sees("a red Cancel button with a count appears under the screenshot button. Tap it to cancel our latest action");
        await player.Screenshot("tutorial-phone-max-actions");
    }
}
