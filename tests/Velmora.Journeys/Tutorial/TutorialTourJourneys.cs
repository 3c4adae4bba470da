/*
 * Walks the whole tutorial in one loop: press Next while a lesson is up, and when none comes, open
 * the panel that the first unseen lesson waits for. The loop records which lessons were shown and
 * which lacked their arrow, and these lists are judged after the finishing message appears. A
 * second device then logs in as the same ruler to show that the finished state follows the ruler,
 * and restarts the tutorial by chat command.
 */
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Tutorial;

/// <summary>Every lesson from the welcome to the last, each arrow seen on its target, then the tutorial's memory on a second device.</summary>
public class TutorialTourJourneys
{
    const string Box = "TutorialManager/TutorialUI/Panel/";
    const string Side = "Canvas/Side Panel/";
    const string Nation = "Canvas/Nation Panel/";
    const string Resident = "Kingdom of Lunareth";
    /// <summary>
    /// Both the loop's end and the check after it depend on this exact text.
    /// </summary>
    const string Finished = "[System] Tutorial finished. You can bring it back any time: untick Hide Tutorial in Options.";

    /// <summary>Where a lesson that waits for a panel is offered: a side-menu button and, for the Nation panel, a tab.</summary>
    static (string Button, string? Tab)? PlaceOf(string id) => id switch
    {
        "advances_details" or "advances_goal" or "rebirth_techs_tree" => ("AdvancesButton", null),
        "messages_tabs" => ("MessagesButton", null),
        "ranks_lists" => ("LeaderboardsButton", null),
        "members_tab" => ("NationButton", "MembersTab"),
        "allies_tab" => ("NationButton", "AlliesTab"),
        "resources_tab" => ("NationButton", "ResourcesTab"),
        "orbs_tab" => ("NationButton", "OrbsTab"),
        _ when id.StartsWith("stats_", StringComparison.Ordinal) => ("NationButton", "StatsTab"),
        "incognito" or "customize" or "join_password" or "migrate" => ("NationButton", "SettingsTab"),
        _ => null,
    };

    /// <summary>
    /// Starts from the bare map, so a panel left open by an earlier lesson cannot get in the way.
    /// </summary>
    static async Task GoTo(Player player, string id)
    {
        await player.Press("Escape");
        await player.Wait(seconds: 0.3);
        // A null place does not match the pattern, so lessons without a panel are left on the bare
        // map.
        if (PlaceOf(id) is not var (button, tab))
            return;
        await player.ClickNamed(Side + button);
        await player.Wait(seconds: 0.5);
        if (tab is not null)
        {
            await player.ClickNamed(Nation + tab);
            await player.Wait(seconds: 0.5);
        }
    }

    [Journey(Tutorial = true)]
    public async Task Every_lesson_points_where_it_says_and_the_last_one_finishes_the_tutorial_for_every_device(World world, Player player, Player device)
    {
        await Arrival.EnterWorld(player, "Westreach");
        var own = (await player.Query("own_land"))!["tiles"]![0]!;
        int x = (int)own[0]!, y = (int)own[1]!;
        // A rival right beside the land, so the first attack has somewhere to go.
        world.Command($"land {Resident} {x + 1} {y}");
        // The rival must own the tile before the loop reaches the attack lesson.
        Assert.True(await player.WaitUntil(async () => !string.IsNullOrEmpty((string?)(await player.Query("tile_record", x + 1, y))?["owner"]), seconds: 10));

        var order = (await TutorialJourneys.State(player))!["order"]!.AsArray().Select(n => (string)n!).ToList();
        // Pins the number of lessons; adding or removing one means changing this figure.
        Assert.Equal(60, order.Count);
        var noArrow = new List<string>();
        var shown = new List<string>();
        var idle = 0;
        // The 400 steps count idle looks as well as presses, and only keep a stuck tutorial from
        // looping forever.
        for (var step = 0; step < 400 && !await player.SeesNow(Finished); step++)
        {
            var state = (await TutorialJourneys.State(player))!;
            var current = (string?)state["current"];
            if (current is null || (bool?)state["shown"] != true)
            {
                await player.Wait(seconds: 0.5);
                // Four empty looks of half a second are let pass, since a lesson may just be slow
                // to come; the fifth opens a panel.
                if (++idle < 5)
                    continue;
                idle = 0;
                var seen = state["seen"]!.AsArray().Select(n => (string)n!).ToHashSet();
                // The farewell is left out because it belongs to the choice to start playing, and
                // this walk always presses Next.
                var waiting = order.FirstOrDefault(id => !seen.Contains(id) && id != "farewell");
                Assert.True(waiting is not null, $"nothing left and no end: {state}");
                await GoTo(player, waiting);
                continue;
            }
            idle = 0;
            if (!shown.Contains(current))
            {
                shown.Add(current);
                // Only lessons that claim a pointer need an arrow, and each has five seconds to
                // show it.
                if ((bool)state["pointer"]! && !await player.WaitUntil(async () => (await TutorialJourneys.State(player))?["arrow"] is not null, seconds: 5))
                    noArrow.Add(current);
                if (current is "welcome" or "push_circle" or "attack_first" or "combat_stats" or "advances_details" or "members_tab" or "ranks_lists" or "migrate")
                    await player.Screenshot("tutorial-tour-" + current);
            }
            // Pressed even for a lesson already recorded, so one that comes up again does not
            // stall the walk.
            await player.ClickNamed(Box + "Next");
            await player.Wait(seconds: 0.3);
        }

        await player.Sees(Finished, withinSeconds: 3);
        Assert.Empty(noArrow);
        // Both sides are sorted, so this checks that every lesson was shown, not the sequence they
        // came in.
        Assert.Equal(order.Where(id => id != "farewell").Order(), shown.Order());
        Assert.False((bool)(await TutorialJourneys.State(player))!["enabled"]!);

        // The same ruler on another device: everything was seen, so nothing is offered.
        await Arrival.LogIn(device, player.Name, Arrival.FromMail(world, player.Name, "Your password is: "));
        Assert.True(await device.WaitUntil(() => Arrival.InGame(device), seconds: 30));
        // Before the state has loaded, an empty current lesson would prove nothing.
        Assert.True(await device.WaitUntil(async () => (bool?)(await TutorialJourneys.State(device))?["loaded"] == true, seconds: 30));
        // Leaves time for a lesson to turn up wrongly before the check that none does.
        await device.Wait(seconds: 4);
        Assert.Null((string?)(await TutorialJourneys.State(device))!["current"]);

        // "/tutorial" starts it all again.
        await device.ClickNamed("Canvas/ChatController/BottomChatPanel/InputRow/ChatInput");
        await device.Type("/tutorial");
        await device.Press("Return");
        // The welcome must come back although this ruler has already seen it.
        await TutorialJourneys.Showing(device, "welcome", seconds: 5);
        await device.Sees("Welcome, ruler of Westreach!");
    }
}
