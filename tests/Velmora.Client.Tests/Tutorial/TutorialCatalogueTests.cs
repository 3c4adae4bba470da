/*
 * Pins down the lesson list that TutorialLessons.Build returns: its order, the flags and callbacks
 * of the lessons, and their wording. Every test builds the list anew, directly or through Lesson
 * and PlainText, and the texts are callbacks that read the session and the scene when they are
 * called. A test must therefore set up the nation name or a TutorialManager before it calls them.
 * With no panel in the scene, lessons about panels behave as if those were closed.
 */
using Velmora.Client.Net;
using Velmora.Client.Tutorial;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Tests.Tutorial;

public sealed class TutorialCatalogueTests : ClientTest
{
    /// <summary>
    /// Thirty ids written out by hand, so that the order is compared with something other than the
    /// lesson code. Together with the thirty of BasicOrder they make up the sixty lessons counted
    /// further down.
    /// </summary>
    static readonly string[] AdvancedOrder =
    [
        "unite", "map_flags", "rebirth_techs", "rebirth_techs_tree", "reset_advances", "suspend_nation", "messages",
        "messages_tabs", "nation_panel", "members_tab", "stats_research", "stats_land", "stats_offense", "stats_defense",
        "stats_misc", "resources_tab", "orbs_tab", "incognito", "customize", "chat_commands", "allies_tab", "ranks",
        "ranks_lists", "patron_system", "hotkeys", "nation_info", "friends", "fealty", "join_password", "migrate",
    ];

    public override void Dispose()
    {
        // The name is static and would otherwise appear in the texts that later tests read.
        SessionData.NationName = null;
        base.Dispose();
    }

    /// <summary>
    /// Single throws for an unknown id and also for one used twice, so each lookup checks that the
    /// id is unique.
    /// </summary>
    static TutorialLesson Lesson(string id) => TutorialLessons.Build().Single(l => l.Id == id);

    /// <summary>
    /// Runs the text callback first and strips its markup afterwards, which lets the expected words
    /// run across highlighted parts.
    /// </summary>
    static string PlainText(string id) => RichText.Plain(Lesson(id).Text());

    [Fact]
    public void The_list_offers_the_basics_in_their_order_then_the_advanced_tour()
    {
        var lessons = TutorialLessons.Build();

        Assert.Equal(TutorialLessons.BasicOrder.Concat(AdvancedOrder), lessons.Select(l => l.Id));
        // The id is passed as the failure message, so a wrong flag names its lesson.
        Assert.All(lessons.Take(30), l => Assert.False(l.Advanced, l.Id));
        Assert.All(lessons.Skip(30), l => Assert.True(l.Advanced, l.Id));
    }

    [Fact]
    public void Lessons_meant_for_an_open_panel_stay_over_it_and_the_panel_bound_ones_leave_with_it()
    {
        var lessons = TutorialLessons.Build();
        // These lists are compared as sorted sequences, so their own order is free, but an id
        // missing on either side fails. A new lesson that shows over panels, ends by itself or,
        // among the basics, has an arrow must be added to the matching list.
        string[] overPanels =
        [
            "combat_stats", "total_defense", "insurgency", "counter_invade", "quests_panel", "agriculture_xp", "credits_hud",
            "advances_details", "advances_goal", "rebirth", "unite", "rebirth_techs_tree", "reset_advances", "suspend_nation",
            "messages_tabs", "members_tab", "stats_research", "stats_land", "stats_offense", "stats_defense", "stats_misc",
            "resources_tab", "orbs_tab", "incognito", "customize", "allies_tab", "ranks_lists", "patron_system", "join_password",
            "migrate",
        ];
        string[] endByThemselves =
            ["expand", "attack_first", "tile_panel", "defenses", "quests", "map_flags", "rebirth_techs", "messages", "nation_panel", "ranks"];
        string[] withArrow =
        [
            "welcome", "expand", "attack_first", "combat_stats", "tile_panel", "defenses", "total_defense", "insurgency",
            "counter_invade", "xp_levels", "geo_efficiency", "quests", "quests_panel", "agriculture_xp", "credits_hud",
            "advances_details", "rebirth",
        ];

        Assert.Equal(overPanels.Order(), lessons.Where(l => l.ShowOverPanels).Select(l => l.Id).Order());
        Assert.Equal(endByThemselves.Order(), lessons.Where(l => l.Done is not null).Select(l => l.Id).Order());
        Assert.Equal(withArrow.Order(), lessons.Take(30).Where(l => l.Pointer is not null).Select(l => l.Id).Order());
        // Every advanced lesson but the three plain notes points somewhere.
        Assert.Equal(["nation_info", "friends", "fealty"], lessons.Skip(30).Where(l => l.Pointer is null).Select(l => l.Id));
        // A lesson put away when its panel closes is only offered while that panel is open.
        foreach (var lesson in lessons.Where(l => l.StillValid is not null))
        {
            // Same asks for one and the same delegate: two separate lambdas with equal bodies
            // would fail. A bound lesson thus leaves on exactly the condition that let it be
            // offered.
            Assert.True(lesson.ShowOverPanels, lesson.Id);
            Assert.Same(lesson.Ready, lesson.StillValid);
        }
        Assert.Equal(["welcome"], lessons.Where(l => l.ArrowBelow).Select(l => l.Id));
        Assert.Equal(["push_circle"], lessons.Where(l => l.CompassOverlay).Select(l => l.Id));
    }

    [Fact]
    public void The_rulers_nation_name_prints_as_typed_and_opens_no_tag()
    {
        // The name holds a closed tag pair, an ampersand and a colour tag that is never closed.
        // Put into the text unescaped, the tags would be taken as markup and vanish from the plain
        // text.
        SessionData.NationName = "<b>Ash</b> & <color=red>Co";

        Assert.StartsWith("Welcome, ruler of <b>Ash</b> & <color=red>Co! This is our nation - the land in our colour with the black outline.",
            PlainText("welcome"));
        var farewell = PlainText("farewell");
        Assert.StartsWith("That is it for now, ruler of <b>Ash</b> & <color=red>Co. The rest you will learn by playing", farewell);
        Assert.EndsWith("Go forth, conquer, and make <b>Ash</b> & <color=red>Co a name the whole world remembers. Good luck!", farewell);
        // The name sits inside the highlight and the highlight still closes after it.
        Assert.Contains("<color=#FFD84A>&lt;b&gt;Ash&lt;/b&gt; &amp; &lt;color=red&gt;Co</color>!", Lesson("welcome").Text());
    }

    /// <summary>
    /// The rows are fragments, so one lesson can have several, and many begin in the middle of a
    /// sentence. Line breaks count too: the first max_actions row matches only if the blank line
    /// between the paragraphs survives RichText.Plain.
    /// </summary>
    [Theory]
    [InlineData("expand", "Let's grow! Click an empty tile next to our land to settle it.")]
    [InlineData("tile_panel", "Click one of our own tiles to open its panel.")]
    [InlineData("tile_panel", " builds a defence. On a PC, Shift + click salvages at once and Ctrl + Shift + click evacuates at once.")]
    [InlineData("walking", "To travel farther, press and hold the mouse button on a faraway tile and choose Move/Walk.")]
    [InlineData("walking", "the walk goes on as new land is revealed. Click three times on a tile to stop our latest action, or hold Alt")]
    [InlineData("moving_map", "or with W A S D or the arrow keys. Zoom in and out with the mouse wheel.")]
    [InlineData("max_actions", "their own actions.\n\nCancelling actions: changed our mind, or the walk is heading the wrong way? Click three times quickly")]
    [InlineData("max_actions", "to cancel every action that is still running. Cancelling frees the actions up straight away")]
    [InlineData("advances_goal", "To plan ahead, triple-click a technology on the tree")]
    [InlineData("advances_goal", "and the goal glows red. Triple-click it again on the tree (or press Clear Goal)")]
    [InlineData("orbs_tab", "A Captain or above cashes in: click Cash In for $1, or hold it to type an amount.")]
    [InlineData("messages_tabs", "holds messages from other nations - click one to reply to its nation - and Game")]
    [InlineData("map_flags", "To place a flag, click a tile and choose Flag with its coordinates.")]
    [InlineData("attack_first", "To attack, click an enemy tile that touches our land.")]
    [InlineData("credits_hud", "Click the circle for the chart. Next, open the Orbs tab.")]
    [InlineData("resources_orbs", "Click one to see what it gives.")]
    [InlineData("advances_details", "Click any technology to read about it in the box at the bottom.")]
    public void A_pc_reads_its_own_words_in_each_lesson(string id, string words) =>
        Assert.Contains(words, PlainText(id));

    /// <summary>
    /// No panel exists here, so the hint about where to find it is added. EndsWith also makes sure
    /// that nothing follows the hint.
    /// </summary>
    [Theory]
    [InlineData("combat_stats", " You can find it in Nation > Stats, in the Research section - the arrow shows where to open it.")]
    [InlineData("total_defense", " You can find it in Nation > Stats, in the Defense section - the arrow shows where to open it.")]
    [InlineData("insurgency", "the hit points. You can find it in Nation > Stats, in the Defense section - the arrow shows where to open it.")]
    [InlineData("counter_invade", "toggle here. You can find it in Nation > Settings - the arrow shows where to open it.")]
    [InlineData("quests_panel", "update while this panel is open. You can find it in Quests - the arrow shows where to open it.")]
    public void A_lesson_about_a_closed_panel_says_where_to_find_it(string id, string ending) =>
        Assert.EndsWith(ending, PlainText(id));

    [Fact]
    public void Without_any_panel_in_the_scene_every_lesson_still_reads_and_points_nowhere()
    {
        var tests = 0;
        foreach (var lesson in TutorialLessons.Build())
        {
            var text = RichText.Plain(lesson.Text());
            Assert.True(text.Length > 60, lesson.Id);
            // Colour tags are the only markup allowed. Cutting "<color=" out of "<color=#FFD84A>"
            // leaves "#FFD84A>", which has no opening bracket, so any "<" that is left belongs to
            // some other tag.
            Assert.DoesNotContain("<", lesson.Text().Replace("<color=", "").Replace("</color>", ""));
            if (lesson.Pointer is { } pointer)
                Assert.True(pointer().IsEmpty, lesson.Id);
            // Ready and StillValid may answer either way; they only have to cope with an empty
            // scene without throwing.
            lesson.Ready?.Invoke();
            lesson.StillValid?.Invoke();
            // A test that already passed in an empty scene would end its lesson before the player
            // had done anything.
            if (lesson.Done is { } done)
                Assert.False(done(), lesson.Id);
            tests++;
        }
        // Thirty basics and thirty advanced lessons; the count also proves that the loop did not
        // run over a short list.
        Assert.Equal(60, tests);
        Assert.Empty(Logged);
    }

    [Fact]
    public void The_fork_unlocks_the_advanced_lessons_or_leads_to_the_farewell()
    {
        // The lesson callbacks are never handed this runner, yet they read and mark its seen set,
        // so it must exist before they are called.
        var runner = new Node("TutorialManager").Add<TutorialManager>();
        var lessons = TutorialLessons.Build();
        var fork = lessons.Single(l => l.Id == "basics_done");
        var farewell = lessons.Single(l => l.Id == "farewell");

        Assert.Equal(("Keep going", "Start playing"), (fork.MainCaption, fork.SecondLabel));
        Assert.Equal("Let's go!", farewell.MainCaption);
        Assert.False(farewell.Ready!());

        // Stopping only marks tutorial_closed, and that mark is what makes the farewell ready. The
        // advanced lessons stay locked until OnComplete marks advanced_on.
        fork.OnSecond!();
        Assert.True(runner.HasSeen("tutorial_closed"));
        Assert.True(farewell.Ready!());
        Assert.False(runner.HasSeen("advanced_on"));

        fork.OnComplete!();
        Assert.True(runner.HasSeen("advanced_on"));
    }

    [Fact]
    public void The_fork_waits_for_more_than_twenty_one_of_the_counted_basics()
    {
        var runner = new Node("TutorialManager").Add<TutorialManager>();
        var fork = TutorialLessons.Build().Single(l => l.Id == "basics_done");
        var counted = TutorialLessons.BasicOrder.Where(id => id is not ("basics_done" or "farewell")).ToList();
        Assert.Equal(28, counted.Count);

        // With the farewell marked, 22 basics are seen after the loop, but only 21 of them count,
        // so the fork still waits. The id at index 21 is the 22nd counted one and tips it over.
        runner.MarkSeen("farewell");
        foreach (var id in counted.Take(21))
            runner.MarkSeen(id);
        Assert.False(fork.Ready!());
        runner.MarkSeen(counted[21]);
        Assert.True(fork.Ready!());
    }
}
