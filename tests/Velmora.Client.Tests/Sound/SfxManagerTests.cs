/*
 * Plays sounds through the SfxManager and its fixed pool of eight sources, directly, staggered,
 * and by way of buttons and toggles. Each test first writes a small library into a folder of its
 * own, then creates a manager, which becomes the static Instance the PlaySafe calls use. Clips are
 * mostly 5 or 10 s long, so sources stay busy and counting the playing ones counts the sounds
 * started. Dispose puts the shared resource root back.
 */
using Velmora.Client.Sound;
using Velmora.Engine.Audio;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Sound;

public class SfxManagerTests : ClientTest
{
    /// <summary>
    /// A field initialiser runs before the constructor's body, so this keeps the root as it was
    /// before NewRoot is called.
    /// </summary>
    readonly string savedRoot = Resources.Root;
    readonly string root;

    public SfxManagerTests() => root = SoundFolder.NewRoot(Folder);

    public override void Dispose()
    {
        Resources.Root = savedRoot;
        base.Dispose();
    }

    SfxManager Manager()
    {
        var manager = new Node("SfxManager").Add<SfxManager>();
        // This fails if an earlier manager is still alive, so a test wanting a second one must
        // destroy the first.
        Assert.Same(manager, SfxManager.Instance);
        return manager;
    }

    /// <summary>
    /// The list's order is the order in which the sources take their turns, so an index into it
    /// says which turn a sound had.
    /// </summary>
    static List<AudioSource> Pool(SfxManager m) => m.Node.GetAll<AudioSource>();

    [Fact]
    public void Sounds_take_the_eight_sources_strictly_in_turn_at_the_smaller_of_master_and_cap()
    {
        // Nine keys for eight sources, with caps from 0.1 to 0.9: k8 has to wrap round to the
        // first source.
        var keys = Enumerable.Range(0, 9).Select(i => ($"k{i}", $"Sfx/k{i}", 0.1f * (i + 1))).ToArray();
        // The second "k0" has its own clip and a cap of 0.95, so the volume tells which of the two
        // entries was played.
        SoundFolder.Library(root, 5f, [.. keys, ("k0", "Sfx/k1", 0.95f)]);
        var manager = Manager();
        var pool = Pool(manager);
        Assert.Equal(SfxManager.PoolSize, pool.Count);
        Assert.All(pool, s => Assert.False(s.IsPlaying));

        for (var i = 0; i < 8; i++) manager.Play($"k{i}");
        // The master volume has not been set, and each source stands at its key's cap.
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f], pool.Select(s => MathF.Round(s.Volume, 2)));
        Assert.All(pool, s => Assert.True(s.IsPlaying));

        manager.SetMasterVolume(0.3f);
        manager.Play("k8");
        // The first source is taken again although it is still playing. The smaller of master 0.3
        // and cap 0.9 is 0.3.
        Assert.Equal(0.3f, pool[0].Volume);
        Assert.Equal(0.2f, pool[1].Volume, 3);

        // The first entry of a key wins; the later one under "k0" is never heard.
        manager.SetMasterVolume(1f);
        manager.Play("k0");
        // Next in turn is the second source; 0.1 is the first entry's cap, where the later entry
        // would give 0.95.
        Assert.Equal(0.1f, pool[1].Volume, 3);
        Assert.DoesNotContain(Logged, l => l.Contains("[SfxManager]"));
    }

    [Fact]
    public void Unknown_keys_and_empty_clips_warn_unless_effects_are_off_and_a_missing_library_is_one_error()
    {
        // "blank" is a known key with an empty clip path, and must warn just as an unknown key
        // does.
        SoundFolder.Library(root, 0.2f, ("blank", "", 1f));
        var manager = Manager();
        manager.SetEnabled(false);
        manager.Play("nobody");
        manager.Play("blank");
        Assert.Empty(Logged);
        Assert.All(Pool(manager), s => Assert.False(s.IsPlaying));

        manager.SetEnabled(true);
        manager.Play("nobody");
        manager.Play("blank");
        Assert.Equal(
        [
            "[SfxManager] Play(\"nobody\") — unknown key or no clip assigned in SfxLibrary.",
            "[SfxManager] Play(\"blank\") — unknown key or no clip assigned in SfxLibrary.",
        ], Logged);

        Objects.DestroyNow(manager.Node);
        File.Delete(Path.Combine(root, SfxLibrary.ResourceName + ".json"));
        Resources.Root = root;
        var bare = Manager();
        // With no library, a play must still return quietly, and the pool below still has its
        // eight sources.
        SfxManager.PlaySafe("nobody");
        Assert.Single(Logged, l => l.StartsWith("[SfxManager] No Assets/Resources/SfxLibrary.asset found"));
        Assert.Equal(SfxManager.PoolSize, Pool(bare).Count);
    }

    [Fact]
    public void Without_a_manager_the_static_calls_do_nothing()
    {
        Assert.Null(SfxManager.Instance);
        SfxManager.PlaySafe(SfxKeys.LogIn);
        SfxManager.PlayStaggeredSafe(SfxKeys.CaptureOrb);
        Frames(30);
        Assert.Empty(Logged);
    }

    [Fact]
    public void A_burst_of_one_key_is_spaced_by_the_gap_after_the_lead_and_other_keys_do_not_wait()
    {
        SoundFolder.Library(root, 10f, ("capture_orb", "Sfx/orb", 1f), ("lose_orb", "Sfx/lose", 1f));
        var manager = Manager();
        var pool = Pool(manager);
        var heard = new List<double>();
        var playing = 0;
        void Watch(float seconds)
        {
            // The step is added up in floats, so the small margin keeps a rounding error from
            // adding an extra frame.
            for (var t = 0f; t < seconds - 1e-4f; t += 0.01f)
            {
                Frames(1, 0.01f);
                var now = pool.Count(s => s.IsPlaying);
                // The 10 s clips outlast the whole run, so the count only rises. Each rise is one
                // sound, noted at the current time; two on one frame are noted twice.
                for (; playing < now; playing++) heard.Add(Math.Round(Time.Elapsed, 2));
            }
        }

        var start = Time.Elapsed;
        for (var i = 0; i < 3; i++) SfxManager.PlayStaggeredSafe("capture_orb", 0.35f, 0.3f);
        SfxManager.PlayStaggeredSafe("lose_orb", 0.35f, 0.3f);
        Watch(2f);
        SfxManager.PlayStaggeredSafe("capture_orb", 0.35f, 0.3f);
        Watch(1f);

        // Heard on the first 10 ms frame at or after each due time.
        double[] due = [0.35, 0.35, 0.65, 0.95, 2.35];
        Assert.Equal(due.Length, heard.Count);
        Assert.All(due.Zip(heard), p => Assert.InRange(p.Second - start - p.First, -0.001, 0.011));
    }

    [Fact]
    public void Staggered_plays_move_on_while_effects_are_off_and_then_stay_silent()
    {
        SoundFolder.Library(root, 10f, ("capture_orb", "Sfx/orb", 1f));
        var manager = Manager();
        manager.SetEnabled(false);
        // Asked for while effects are off but due once they are on again, this play is heard: the
        // two sounds counted at the end need both calls. The switch therefore matters when a play
        // falls due, not when it is asked for.
        SfxManager.PlayStaggeredSafe("capture_orb");
        manager.SetEnabled(true);
        SfxManager.PlayStaggeredSafe("capture_orb");
        Frames(30, 0.02f);
        // 30 frames of 0.02 s make 0.6 s, enough for the first play with the default lead; the
        // second, held back by the gap, comes within the next 0.6 s.
        Assert.Single(Pool(manager), s => s.IsPlaying);
        Frames(30, 0.02f);
        Assert.Equal(2, Pool(manager).Count(s => s.IsPlaying));
    }

    [Fact]
    public void Every_button_and_toggle_clicks_once_found_unless_marked_and_a_toggle_gets_one_relay()
    {
        SoundFolder.Library(root, 10f, (SfxKeys.PanelButtons, "Sfx/click", 1f), (SfxKeys.ToggleButtons, "Sfx/tick", 0.5f));
        var manager = Manager();
        var canvas = new Node("Canvas", null, new RectTransform());
        var button = new Node("Button", canvas, new RectTransform()).Add<Button>();
        var quiet = new Node("Quiet", canvas, new RectTransform());
        // This mark keeps the button silent, and it is in place before the click finder is
        // created.
        quiet.Add<ExcludeFromGlobalButtonSfx>();
        var quietButton = quiet.Add<Button>();
        var hidden = new Node("Hidden", canvas, new RectTransform());
        var hiddenButton = hidden.Add<Button>();
        // An inactive button must be found too: its press below is the second of the two sounds
        // counted.
        hidden.SetActive(false);
        var toggleNode = new Node("Toggle", canvas, new RectTransform());
        var toggle = toggleNode.Add<Toggle>();
        var relayed = new Node("Relayed", canvas, new RectTransform());
        relayed.Add<Toggle>();
        // This toggle brings its own relay, and the finder must not add another.
        relayed.Add<ToggleClickSfxRelay>();
        new Node("GlobalButtonSfx").Add<GlobalButtonSfx>();
        new Node("GlobalToggleSfx").Add<GlobalToggleSfx>();
        Frames(2);

        var playing = () => Pool(manager).Count(s => s.IsPlaying);
        quietButton.Press();
        Assert.Equal(0, playing());
        button.Press();
        hiddenButton.Press();
        Assert.Equal(2, playing());
        Assert.Single(toggleNode.GetAll<ToggleClickSfxRelay>());
        Assert.Single(relayed.GetAll<ToggleClickSfxRelay>());
        toggleNode.Get<ToggleClickSfxRelay>()!.OnPointerClick(new PointerEventData());
        // The two button clicks took the first two sources, so the toggle's sound is in the third,
        // at its cap of 0.5.
        Assert.Equal(0.5f, Pool(manager)[2].Volume);

        var late = new Node("Late", canvas, new RectTransform()).Add<Button>();
        late.Press();
        // No frame has run since the new button was made, so it has not been found and its press
        // adds no sound.
        Assert.Equal(3, playing());
        Frames(50);
        late.Press();
        button.Press();
        // After 50 frames the new button clicks as well. The older one adds exactly one sound, so
        // searching again has not hooked it twice: 3 + 2 = 5.
        Assert.Equal(5, playing());
    }
}
