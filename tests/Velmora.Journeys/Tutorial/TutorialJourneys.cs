/*
 * Plays the tutorial's opening, first settle and closing choice, and supplies the helpers with
 * which other tutorial journeys read and step through lessons. All of them rest on the "tutorial"
 * query, whose answer carries the current lesson, whether its box is shown, its target and arrow,
 * and the ids already seen. Current lesson and visible box are separate facts: a lesson can stay
 * current while its box is hidden, so the helpers wait for both before pressing anything.
 */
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

    /// <summary>
    /// A missing state or seen list counts as not seen, since null == true is false.
    /// </summary>
    internal static async Task<bool> HasSeen(Player player, string id) =>
        (await State(player))?["seen"]?.AsArray().Any(s => (string?)s == id) == true;

    /// <summary>Waits for a lesson to be on screen.</summary>
    internal static async Task Showing(Player player, string id, double seconds = 10)
    {
        // The id alone is not enough, because a lesson stays current while its box stands aside.
        if (!await player.WaitUntil(async () => await Current(player) == id && (bool?)(await State(player))?["shown"] == true, seconds))
            Assert.Fail($"The lesson \"{id}\" never showed; the tutorial says {await State(player)}");
    }

    /// <summary>Presses the main button of each lesson that comes until the given one is up.</summary>
    internal static async Task NextUntil(Player player, string id, int mostPresses = 40)
    {
        // The check precedes the press, so the wanted lesson is left open and unpressed. With 40
        // allowed, it must be up after at most 39 presses; a fortieth press leads straight to the
        // failure below.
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
        // The welcome may point at any tile the ruler owns, so its target is looked up among all
        // of them instead of being compared with one.
        var own = welcome["target"]!;
        Assert.True((bool)own["tile"]!);
        var ownTile = (await player.Query("own_land"))!["tiles"]!.AsArray().Select(t => ((int)t![0]!, (int)t[1]!));
        Assert.Contains(((int)own["tileX"]!, (int)own["tileY"]!), ownTile);
        // The welcome's arrow stands under the tile (screen y grows downwards).
        Assert.True((float)welcome["arrow"]!["y"]! > (float)own["y"]!, $"the arrow is not under the tile: {welcome}");
        await player.Screenshot("tutorial-welcome");

        await NextUntil(player, "expand");
        await player.Sees("Let's grow!");
        // Takes the first visible text that is either label, so a box offering Next, or neither,
        // fails here.
        Assert.Equal("Skip", (string?)(await player.VisibleTexts()).FirstOrDefault(t => t is "Skip" or "Next"));
        await player.Wait(seconds: 0.5);
        // The state is read again because the target now belongs to this lesson, not to the
        // welcome.
        var pointed = (await State(player))!["target"]!;
        Assert.True((bool)pointed["tile"]!);
        int x = (int)pointed["tileX"]!, y = (int)pointed["tileY"]!;
        await player.Screenshot("tutorial-expand");

        // The target is a map tile, so it is turned into a screen position just before the click.
        var at = (await player.Query("tile_on_screen", x, y))!;
        await player.ClickAt(new Vector2((float)at["x"]!, (float)at["y"]!));
        // The first settle asks for fealty; the lesson's box stands aside for the question, whose No stays in sight.
        Assert.True(await player.WaitUntil(() => player.SeesNow("Swear fealty"), seconds: 5), "The first settle asked no fealty.");
        Assert.True(await player.WaitUntil(async () => (bool?)(await State(player))?["shown"] == false, seconds: 2),
            $"The lesson's box stays over the fealty question: {await State(player)}");
        await player.Wait(seconds: 0.5);
        await player.Screenshot("tutorial-expand-fealty");
        // The question only hides the box; the lesson must not count as done until the ruler has
        // answered.
        Assert.Equal("expand", await Current(player));
        await player.ClickText("Yes");
        Assert.True(await player.WaitUntil(() => HasSeen(player, "expand"), seconds: 5), $"settling did not end the lesson: {await State(player)}");
        // Ending the lesson does not prove that the land was gained, so the tile itself is looked
        // for in the ruler's own list.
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
        // Second is the way out to the farewell; Next on this same box would carry on with the
        // advanced lessons.
        await player.ClickNamed(Box + "Second");

        await Showing(player, "farewell", seconds: 3);
        await player.Sees("Let's go!");
        await player.Sees("That is it for now, ruler of Eastmarch.");
        await player.Screenshot("tutorial-farewell");
        await player.ClickNamed(Box + "Next");
        // The checks below are for things that must be absent, so they need time in which a new
        // lesson or message could have come.
        await player.Wait(seconds: 3);
        var after = (await State(player))!;
        Assert.Null((string?)after["current"]);
        Assert.False((bool)after["enabled"]!);
        Assert.False(await player.SeesNow("Tutorial finished."));

        await player.ClickNamed("Canvas/Side Panel/OptionsButton");
        await player.Wait(seconds: 0.5);
        // The farewell left the tutorial disabled; this toggle switches it on again, and it
        // resumes at "unite", not at the welcome.
        await player.ClickNamed("Canvas/Options Panel/Show Tutorial Toggle");
        await player.Press("Escape");
        await Showing(player, "unite", seconds: 5);
        await player.Sees("We can grow by");
        // These two ids are marks kept in the same seen list as the lessons: the first must now be
        // there and the second must not.
        Assert.True(await HasSeen(player, "advanced_on"));
        Assert.False(await HasSeen(player, "tutorial_closed"));
        await player.Screenshot("tutorial-unite");
    }
}
