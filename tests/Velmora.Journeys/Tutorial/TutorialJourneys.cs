using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Tutorial;

/// <summary>The tutorial as a new ruler meets it: the welcome, the first settle, the fork after the basics, and its end.</summary>
public class TutorialJourneys
{
    const string Box = "TutorialManager/TutorialUI/Panel/";

    internal static Task<JsonNode?> State(Player player) => player.Query("tutorial");

    internal static async Task<string?> Current(Player player) => (string?)(await State(player))?["current"];

    internal static async Task<bool> HasSeen(Player player, string id) =>
        (await State(player))?["seen"]?.AsArray().Any(s => (string?)s == id) == true;

    /// <summary>Waits for a lesson to be on screen.</summary>
    internal static async Task Showing(Player player, string id, double seconds = 10)
    {
        if (!await player.WaitUntil(async () => await Current(player) == id && (bool?)(await State(player))?["shown"] == true, seconds))
            Assert.Fail($"The lesson \"{id}\" never showed; the tutorial says {await State(player)}");
    }

    /// <summary>Presses the main button of each lesson that comes until the given one is up.</summary>
    internal static async Task NextUntil(Player player, string id, int mostPresses = 40)
    {
        for (var i = 0; i < mostPresses; i++)
        {
            // The box stands aside while something holds the map; a busy machine holds it longer.
            if (!await player.WaitUntil(async () => (bool?)(await State(player))?["shown"] == true, seconds: 15))
                Assert.Fail($"No lesson came before \"{id}\"; the tutorial says {await State(player)}");
            if (await Current(player) == id)
                return;
            await player.ClickNamed(Box + "Next");
            await player.Wait(seconds: 0.2);
        }
        Assert.Fail($"The lesson \"{id}\" never came; the tutorial says {await State(player)}");
    }

    [Journey(Tutorial = true)]
    public async Task A_new_ruler_is_welcomed_by_name_and_led_to_settle_the_pointed_tile(World world, Player player)
    {
        await Arrival.EnterWorld(player, "Northwind");
        await player.Sees("Welcome, ruler of Northwind!", withinSeconds: 15);
        await Showing(player, "welcome");
        await player.Wait(seconds: 0.5);
        var welcome = (await State(player))!;
        var own = welcome["target"]!;
        Assert.True((bool)own["tile"]!);
        var ownTile = (await player.Query("own_land"))!["tiles"]!.AsArray().Select(t => ((int)t![0]!, (int)t[1]!));
        Assert.Contains(((int)own["tileX"]!, (int)own["tileY"]!), ownTile);
        // The welcome's arrow stands under the tile (screen y grows downwards).
        Assert.True((float)welcome["arrow"]!["y"]! > (float)own["y"]!, $"the arrow is not under the tile: {welcome}");
        await player.Screenshot("tutorial-welcome");

        await NextUntil(player, "expand");
        await player.Sees("Let's grow!");
        Assert.Equal("Skip", (string?)(await player.VisibleTexts()).FirstOrDefault(t => t is "Skip" or "Next"));
        await player.Wait(seconds: 0.5);
        var pointed = (await State(player))!["target"]!;
        Assert.True((bool)pointed["tile"]!);
        int x = (int)pointed["tileX"]!, y = (int)pointed["tileY"]!;
        await player.Screenshot("tutorial-expand");

        var at = (await player.Query("tile_on_screen", x, y))!;
        await player.ClickAt(new Vector2((float)at["x"]!, (float)at["y"]!));
        if (await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 3))
            await player.ClickText("Yes");
        Assert.True(await player.WaitUntil(() => HasSeen(player, "expand"), seconds: 5), $"settling did not end the lesson: {await State(player)}");
        Assert.True(await player.WaitUntil(async () => (await player.Query("own_land"))!["tiles"]!.AsArray()
            .Any(t => (int)t![0]! == x && (int)t[1]! == y), seconds: 10), "the pointed tile was not settled");
    }

    [Journey(Tutorial = true)]
    public async Task Starting_to_play_after_the_basics_says_farewell_and_the_options_bring_the_advanced_lessons(World world, Player player)
    {
        await Arrival.EnterWorld(player, "Eastmarch");
        await NextUntil(player, "basics_done", mostPresses: 40);
        await player.Sees("Start playing");
        await player.Sees("Keep going");
        Assert.Null(await player.Find(Box + "HideTutorial"));
        await player.Screenshot("tutorial-basics-done");
        await player.ClickNamed(Box + "Second");

        await Showing(player, "farewell", seconds: 3);
        await player.Sees("Let's go!");
        await player.Sees("That is it for now, ruler of Eastmarch.");
        await player.Screenshot("tutorial-farewell");
        await player.ClickNamed(Box + "Next");
        await player.Wait(seconds: 3);
        var after = (await State(player))!;
        Assert.Null((string?)after["current"]);
        Assert.False((bool)after["enabled"]!);
        Assert.False(await player.SeesNow("Tutorial finished."));

        await player.ClickNamed("Canvas/Side Panel/OptionsButton");
        await player.Wait(seconds: 0.5);
        await player.ClickNamed("Canvas/Options Panel/Show Tutorial Toggle");
        await player.Press("Escape");
        await Showing(player, "unite", seconds: 5);
        await player.Sees("We can grow by");
        Assert.True(await HasSeen(player, "advanced_on"));
        Assert.False(await HasSeen(player, "tutorial_closed"));
        await player.Screenshot("tutorial-unite");
    }
}

/// <summary>Every lesson from the welcome to the last, each arrow seen on its target, then the tutorial's memory on a second device.</summary>
public class TutorialTourJourneys
{
    const string Box = "TutorialManager/TutorialUI/Panel/";
    const string Side = "Canvas/Side Panel/";
    const string Nation = "Canvas/Nation Panel/";
    const string Resident = "Kingdom of Lunareth";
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

    static async Task GoTo(Player player, string id)
    {
        await player.Press("Escape");
        await player.Wait(seconds: 0.3);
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
        Assert.True(await player.WaitUntil(async () => !string.IsNullOrEmpty((string?)(await player.Query("tile_record", x + 1, y))?["owner"]), seconds: 10));

        var order = (await TutorialJourneys.State(player))!["order"]!.AsArray().Select(n => (string)n!).ToList();
        Assert.Equal(60, order.Count);
        var noArrow = new List<string>();
        var shown = new List<string>();
        var idle = 0;
        for (var step = 0; step < 400 && !await player.SeesNow(Finished); step++)
        {
            var state = (await TutorialJourneys.State(player))!;
            var current = (string?)state["current"];
            if (current is null || (bool?)state["shown"] != true)
            {
                await player.Wait(seconds: 0.5);
                if (++idle < 5)
                    continue;
                idle = 0;
                var seen = state["seen"]!.AsArray().Select(n => (string)n!).ToHashSet();
                var waiting = order.FirstOrDefault(id => !seen.Contains(id) && id != "farewell");
                Assert.True(waiting is not null, $"nothing left and no end: {state}");
                await GoTo(player, waiting);
                continue;
            }
            idle = 0;
            if (!shown.Contains(current))
            {
                shown.Add(current);
                if ((bool)state["pointer"]! && !await player.WaitUntil(async () => (await TutorialJourneys.State(player))?["arrow"] is not null, seconds: 5))
                    noArrow.Add(current);
                if (current is "welcome" or "push_circle" or "attack_first" or "combat_stats" or "advances_details" or "members_tab" or "ranks_lists" or "migrate")
                    await player.Screenshot("tutorial-tour-" + current);
            }
            await player.ClickNamed(Box + "Next");
            await player.Wait(seconds: 0.3);
        }

        await player.Sees(Finished, withinSeconds: 3);
        Assert.Empty(noArrow);
        Assert.Equal(order.Where(id => id != "farewell").Order(), shown.Order());
        Assert.False((bool)(await TutorialJourneys.State(player))!["enabled"]!);

        // The same ruler on another device: everything was seen, so nothing is offered.
        await Arrival.LogIn(device, player.Name, Arrival.FromMail(world, player.Name, "Your password is: "));
        Assert.True(await device.WaitUntil(() => Arrival.InGame(device), seconds: 30));
        Assert.True(await device.WaitUntil(async () => (bool?)(await TutorialJourneys.State(device))?["loaded"] == true, seconds: 30));
        await device.Wait(seconds: 4);
        Assert.Null((string?)(await TutorialJourneys.State(device))!["current"]);

        // "/tutorial" starts it all again.
        await device.ClickNamed("Canvas/ChatController/BottomChatPanel/InputRow/ChatInput");
        await device.Type("/tutorial");
        await device.Press("Return");
        await TutorialJourneys.Showing(device, "welcome", seconds: 5);
        await device.Sees("Welcome, ruler of Westreach!");
    }
}

/// <summary>The arrows that lead into a panel from the bare map point at the panel's own rows and buttons once it is open.</summary>
public class TutorialPointerJourneys
{
    const string Side = "Canvas/Side Panel/";
    const string Nation = "Canvas/Nation Panel/";

    static async Task<string?> PointedAt(Player player, string lesson)
    {
        string? name = null;
        // A row below the visible part of its list is scrolled to first and pointed at a moment later.
        await player.WaitUntil(async () =>
        {
            var pointer = await player.Query("tutorial_pointer", lesson);
            name = (string?)pointer?["name"] ?? (string?)pointer?["parent"];
            return name is not null && name is not ("NationButton" or "StatsTab" or "SettingsTab" or "OptionsButton" or "QuestsButton");
        }, seconds: 3);
        return name;
    }

    [Journey]
    public async Task With_its_panel_open_each_leading_arrow_points_into_the_panel(World world, Player player)
    {
        await Arrival.EnterWorld(player, "Southfold");
        var wrong = new List<string>();
        async Task Expect(params string[] lessons)
        {
            foreach (var lesson in lessons)
            {
                var name = await PointedAt(player, lesson);
                if (name is null or "NationButton" or "StatsTab" or "SettingsTab" or "OptionsButton" or "QuestsButton")
                    wrong.Add($"{lesson}: {name ?? "nothing"}");
            }
        }

        await player.ClickNamed(Side + "NationButton");
        await player.ClickNamed(Nation + "StatsTab");
        await player.Wait(seconds: 0.5);
        await Expect("combat_stats", "total_defense", "insurgency", "agriculture_xp");
        await player.ClickNamed(Nation + "SettingsTab");
        await player.Wait(seconds: 0.5);
        await Expect("counter_invade", "rebirth", "reset_advances", "suspend_nation");
        await player.Press("Escape");
        await player.ClickNamed(Side + "OptionsButton");
        await player.Wait(seconds: 0.5);
        await Expect("patron_system");
        await player.Press("Escape");
        await player.ClickNamed(Side + "QuestsButton");
        await player.Wait(seconds: 1);
        await Expect("quests_panel");

        Assert.Empty(wrong);
    }
}
