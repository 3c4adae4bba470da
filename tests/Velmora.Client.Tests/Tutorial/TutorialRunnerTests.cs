/*
 * Runs a booted TutorialManager on a stepped clock and checks the lesson it shows, the box it
 * builds in the scene and the seen ids it saves. Those ids live in two copies, one in Prefs on the
 * device and one on the server, and booting loads both, so a test fills Prefs and the server's
 * Stored before it calls Runner. After that it acts on the runner, lets time pass with Seconds or
 * Frames, and reads Current, HasSeen, Posted and Logged. The service locator and the panel blocks
 * are static and are put back in Dispose.
 */
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Options;
using Velmora.Client.Tests.Territory;
using Velmora.Client.Tutorial;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Tutorial;

/// <summary>The runner in a small world: signed in as player "p1" of nation "us", one own tile, a camera over the map.</summary>
public sealed class TutorialRunnerTests : TerritoryTest
{
    /// <summary>A server whose tutorial copy a test sets (none: unreachable), recording every copy posted to it.</summary>
    sealed class TutorialServer : MockServerService, IServerService
    {
        /// <summary>
        /// While this is null the runner treats the server copy as not yet read and holds back its
        /// ordinary saves.
        /// </summary>
        public string? Stored;
        public int Loads;
        public readonly List<string?> Posted = [];

        /// <summary>
        /// Naming IServerService again on the class makes these explicit methods take the interface
        /// calls in place of the base mock's. The tasks are already completed, so a test can check
        /// the outcome right after the call that caused it.
        /// </summary>
        Task<string?> IServerService.LoadTutorialStateAsync()
        {
            Loads++;
            return Task.FromResult(Stored);
        }

        Task<bool> IServerService.SaveTutorialStateAsync(string? state)
        {
            // Only records the copy. Stored stays as the test set it, so a later load does not
            // return what was posted.
            Posted.Add(state);
            return Task.FromResult(true);
        }
    }

    /// <summary>
    /// The key ends in the player id that the constructor sets; the two must agree, or the seeded
    /// ids are never read.
    /// </summary>
    const string DeviceKey = "tutorial_seen_p1";
    readonly TutorialServer server = new();

    public TutorialRunnerTests()
    {
        SessionData.PlayerId = "p1";
        ServerServiceLocator.SetService(server);
        // A panel block an earlier test left behind would cover every lesson.
        CameraController.ForceResetPanelBlock();
        var camera = new Node("Main Camera").Add<Camera>();
        camera.IsMain = true;
        camera.Transform.Position = new(W / 2f, H / 2f, -10);
        Own((5, 5));
    }

    public override void Dispose()
    {
        ServerServiceLocator.SetService(new MockServerService());
        // Blocks are counted, and a test that fails between its push and its pop leaves one
        // behind, so they are popped until none is left.
        while (CameraController.MapInputBlocked)
            CameraController.PopPanelBlock();
        base.Dispose();
    }

    /// <summary>
    /// The two frames let the manager come up and make its first load. Anything stored after this
    /// call is seen only by a later load.
    /// </summary>
    static TutorialManager Runner()
    {
        TutorialManager.Boot();
        Frames(2);
        return TutorialManager.Instance!;
    }

    /// <summary>
    /// An anchor of 1 means the top edge of the screen. The box must be showing, since a missing
    /// node throws here.
    /// </summary>
    static bool BoxAtTop() => ((RectTransform)Objects.FindByName("TutorialManager/TutorialUI/Panel")!.Transform).AnchorMin.Y == 1;

    /// <summary>
    /// Turns a saved copy into a set, so that comparisons ignore the order of the ids; null gives
    /// an empty set.
    /// </summary>
    static HashSet<string> Parts(string? text) => [.. (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)];

    /// <summary>Steps the clock by this many seconds, a twentieth at a time.</summary>
    static void Seconds(double seconds) => Frames((int)Math.Round(seconds * 20), 0.05f);

    /// <summary>
    /// In the first row the server lacks "expand", so the union of three ids is posted once. In the
    /// third both copies hold the same two ids in another order, and nothing is posted.
    /// </summary>
    [Theory]
    [InlineData("welcome,expand", "welcome,vision_fog", true)]
    [InlineData("welcome", "", false)]
    [InlineData("welcome,expand", "expand,welcome", false)]
    public void The_device_and_server_copies_load_as_one_set_pushed_back_only_when_the_server_lacked_some(string device, string stored, bool pushed)
    {
        Prefs.SetString(DeviceKey, device);
        server.Stored = stored;

        var runner = Runner();

        var union = Parts(device);
        union.UnionWith(Parts(stored));
        Assert.All(union, id => Assert.True(runner.HasSeen(id), id));
        Assert.Equal(pushed ? 1 : 0, server.Posted.Count);
        if (pushed)
            Assert.Equal(union, Parts(server.Posted[0]));
    }

    [Fact]
    public void Until_the_server_copy_is_read_a_save_writes_the_device_and_posts_only_the_merged_set()
    {
        Prefs.SetString(DeviceKey, "welcome");
        var runner = Runner();
        Assert.Equal(1, server.Loads);

        // Each save first tries again to read the server copy, hence the second load. It fails as
        // well, so only the device is written: posting now could wipe ids that the server holds
        // and the runner has not seen.
        runner.MarkSeen("moving_map");
        Assert.Empty(server.Posted);
        Assert.Equal(2, server.Loads);
        Assert.Equal(["moving_map", "welcome"], Parts(Prefs.GetString(DeviceKey, "")).Order());

        // The third load succeeds. The device's welcome, moving_map and push_circle join the
        // server's three ids, and as welcome is in both, five are posted and also written to the
        // device.
        server.Stored = "welcome,vision_fog,bots";
        runner.MarkSeen("push_circle");
        var merged = Assert.Single(server.Posted);
        Assert.Equal(["bots", "moving_map", "push_circle", "vision_fog", "welcome"], Parts(merged).Order());
        Assert.Equal(Parts(merged), Parts(Prefs.GetString(DeviceKey, "")));
        Assert.True(runner.HasSeen("bots"));

        // Once read, every save goes straight to both.
        runner.MarkSeen("expand");
        // The copy counts as read from now on, so this save posts without another load and the
        // count stays at 3.
        Assert.Equal(2, server.Posted.Count);
        Assert.Equal(3, server.Loads);
    }

    [Fact]
    public void A_restart_empties_both_copies_at_once_even_before_the_server_answered_and_turns_the_tutorial_on()
    {
        Prefs.SetString(DeviceKey, "welcome,tutorial_hidden,advanced_on");
        OptionsPanel.SetBoolPref(TutorialManager.EnabledKey, false);
        var runner = Runner();
        Assert.False(TutorialManager.Enabled);

        runner.Restart();

        // Unlike an ordinary save, a restart posts although the server copy was never read: there
        // is nothing to merge when everything is to be forgotten.
        Assert.Equal("", Assert.Single(server.Posted));
        Assert.Equal("", Prefs.GetString(DeviceKey, "x"));
        Assert.False(runner.HasSeen("welcome"));
        Assert.True(TutorialManager.Enabled);
        // The first lesson comes back after a pause: not yet at 0.9 s, but there by 1.5 s.
        Seconds(0.9);
        Assert.Null(runner.Current);
        Seconds(0.6);
        Assert.Equal("welcome", runner.Current?.Id);
    }

    [Theory]
    [InlineData("", 0.3)]
    [InlineData("vision_fog", 2)]
    public void The_first_lesson_waits_briefly_for_a_new_account_and_longer_for_a_returning_one(string device, double delay)
    {
        Prefs.SetString(DeviceKey, device);
        var runner = Runner();

        // Leaves a window of 0.6 s around the delay. For the returning account nothing may show at
        // 1.9 s, and welcome must be up by 2.5 s. Its stored id is vision_fog because welcome
        // itself has to be unseen.
        Seconds(delay - 0.1);
        Assert.Null(runner.Current);
        Seconds(0.6);
        Assert.Equal("welcome", runner.Current?.Id);
        Assert.Contains("[Tutorial] Showing lesson welcome", Logged);
    }

    [Fact]
    public void A_panel_over_a_map_lesson_hides_the_box_without_losing_the_lesson()
    {
        var runner = Runner();
        Seconds(1);
        Assert.Equal("welcome", runner.Current?.Id);
        Assert.NotNull(Objects.FindByName("TutorialManager/TutorialUI/Panel"));

        // Welcome is not a lesson that shows over panels, so the block takes the box away while
        // Current keeps the lesson. It is not marked as seen and returns with the pop.
        CameraController.PushPanelBlock();
        Seconds(0.5);
        Assert.Equal("welcome", runner.Current?.Id);
        Assert.Null(Objects.FindByName("TutorialManager/TutorialUI/Panel"));

        CameraController.PopPanelBlock();
        Seconds(0.5);
        Assert.NotNull(Objects.FindByName("TutorialManager/TutorialUI/Panel"));
        Assert.False(runner.HasSeen("welcome"));
    }

    [Fact]
    public void A_done_test_that_throws_keeps_the_lesson_up_and_its_main_button_still_ends_it()
    {
        var runner = Runner();
        // Show puts the lesson up directly, without the waiting time or the choice of the next
        // lesson. The exception must be caught and logged on each check, or it would break the
        // update that keeps the box alive.
        var lesson = new TutorialLesson { Id = "moving_map", Text = () => "Drag the map.", Done = () => throw new InvalidOperationException("no map") };
        runner.Show(lesson);
        Seconds(1);

        Assert.Same(lesson, runner.Current);
        Assert.Contains("[Tutorial] Done check failed: no map", Logged);
        Assert.Equal("Skip", Objects.FindByName("TutorialManager/TutorialUI/Panel/Next/Label")!.Get<Velmora.Engine.Text.TextLabel>()!.Text);
        runner.Complete();
        Assert.True(runner.HasSeen("moving_map"));
    }

    [Fact]
    public void Choosing_to_stop_after_the_basics_and_turning_the_tutorial_on_again_unlocks_the_advanced_lessons()
    {
        Prefs.SetString(DeviceKey, "welcome,tutorial_closed,tutorial_hidden");
        server.Stored = "";
        var runner = Runner();

        runner.SetEnabled(true);

        Assert.False(runner.HasSeen(TutorialManager.ClosedId));
        Assert.False(runner.HasSeen(TutorialManager.HiddenId));
        Assert.True(runner.HasSeen(TutorialManager.AdvancedId));
        // Earlier posts are possible, so only the last one is checked. Of the three device ids
        // just welcome survives, and advanced_on joins it.
        Assert.True(Parts(server.Posted[^1]).SetEquals(["welcome", "advanced_on"]));
    }

    [Fact]
    public void The_last_lesson_seen_finishes_the_tutorial_without_the_farewell()
    {
        // Marks 58 of the 60 lessons and unlocks the advanced ones, which leaves moving_map as the
        // only one to offer. The farewell is unseen too, but it is not ready without the
        // tutorial_closed mark.
        var everyOther = TutorialLessons.Build().Select(l => l.Id).Where(id => id is not ("farewell" or "moving_map"));
        Prefs.SetString(DeviceKey, string.Join(",", everyOther.Append(TutorialManager.AdvancedId)));
        var runner = Runner();
        Seconds(2.5);
        Assert.Equal("moving_map", runner.Current?.Id);

        runner.Complete();

        Assert.Null(runner.Current);
        // The fallback is true, so false can only come from a stored setting.
        Assert.False(OptionsPanel.LoadBool(TutorialManager.EnabledKey, true));
        Assert.Contains("[Tutorial] Finished - Hide Tutorial ticked", Logged);
        Assert.False(runner.HasSeen("farewell"));
    }

    [Fact]
    public void A_target_under_the_box_moves_it_to_the_top_after_two_checks_in_a_row()
    {
        var runner = Runner();
        var corner = new Node("Corner", null, new RectTransform());
        corner.Add<Canvas>();
        var target = (RectTransform)new Node("Target", corner, new RectTransform()).Transform;
        target.AnchorMin = target.AnchorMax = target.Pivot = new(0, 0);
        target.SizeDelta = new(40, 40);
        // Puts the small target near the bottom right corner, where the box stands at first.
        target.AnchoredPosition = new(Screen.Width - 100, 60);
        runner.Show(new TutorialLesson { Id = "moving_map", Text = () => "Look here.", Pointer = () => TutorialTarget.OfUi(target) });

        // The box moves only once two checks, 0.4 s apart, have both found it over the target.
        var moved = 0.0;
        for (var t = 0.05; t < 2 && !BoxAtTop(); t += 0.05)
        {
            Frames(1, 0.05f);
            moved = t;
        }
        Assert.True(BoxAtTop(), $"screen {Screen.Width}x{Screen.Height}, blocked {CameraController.MapInputBlocked}, lesson {runner.Current?.Id}, target {target.WorldRect}");
        // The lower bound rules out a move on the first check alone. The upper one leaves room for
        // a first check at 0.4 s and a second at 0.8 s.
        Assert.InRange(moved, 0.35, 0.9);
    }

    [Fact]
    public void A_lesson_with_a_second_button_has_no_hide_link_and_buttons_of_one_width()
    {
        var runner = Runner();
        runner.Show(new TutorialLesson { Id = "basics_done", Text = () => "Go on?", NextLabel = "Keep going", SecondLabel = "Start playing" });
        Frames(1);

        Assert.Null(Objects.FindByName("TutorialManager/TutorialUI/Panel/HideTutorial"));
        var next = (RectTransform)Objects.FindByName("TutorialManager/TutorialUI/Panel/Next")!.Transform;
        var second = (RectTransform)Objects.FindByName("TutorialManager/TutorialUI/Panel/Second")!.Transform;
        // The captions differ in length, so equal widths show that the buttons are not sized by
        // their own text.
        Assert.Equal(next.Rect.Width, second.Rect.Width);
        Assert.True(second.WorldRect.XMax < next.WorldRect.XMin, "the second button stands left of the main one");
    }

    [Fact]
    public void A_very_long_text_takes_at_most_half_the_screen_and_shrinks_its_letters()
    {
        var runner = Runner();
        // Sixty times 45 characters make 2700, far more than half a screen holds at the normal
        // letter size.
        var text = string.Concat(Enumerable.Repeat("Every great empire began with a single tile. ", 60));
        runner.Show(new TutorialLesson { Id = "moving_map", Text = () => text });
        Frames(1);

        var box = (RectTransform)Objects.FindByName("TutorialManager/TutorialUI/Panel")!.Transform;
        Assert.Equal(Screen.Height / 2f, box.Rect.Height, 0.5f);
        var label = Objects.FindByName("TutorialManager/TutorialUI/Panel/Text")!.Get<Velmora.Engine.Text.TextLabel>()!;
        // The height is capped, so the text has to give way: the label may shrink its letters, but
        // not below 10 units at the screen's scale.
        Assert.True(label.AutoSize);
        Assert.Equal(10 * TutorialManager.Unit, label.MinSize, 0.01f);
    }
}
