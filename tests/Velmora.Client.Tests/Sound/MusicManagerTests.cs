/*
 * Steps the music manager through login and game playlists and reads what its one AudioSource is
 * doing. Make builds a manager with short generated tones; Seconds turns time into frames, so
 * fades, track changes and retries happen only as a test advances them. The manager keeps a static
 * Instance and a second one removes itself, so a test needing a fresh manager must destroy the
 * first. The last test uses clips read from files instead, to follow which are in memory.
 */
using Velmora.Client.Sound;
using Velmora.Engine.Audio;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Sound;

public class MusicManagerTests : ClientTest
{
    /// <summary>
    /// One channel at 4000 samples a second, so the sample count sets the length: 2 s is 8000
    /// samples.
    /// </summary>
    static AudioClip Track(string name, float seconds) =>
        AudioClip.Create(name, Enumerable.Range(0, (int)(seconds * 4000)).Select(i => 0.2f * MathF.Sin(i * 0.3f)).ToArray(), 1, 4000);

    /// <summary>
    /// The login tracks last 30 s, longer than any test here plays them, so they do not end by
    /// themselves; only the game tracks' length varies.
    /// </summary>
    static (MusicManager Music, AudioSource Source) Make(int gameTracks, float seconds = 10f)
    {
        var music = new Node("MusicManager").Add<MusicManager>();
        music.authPlaylist = [Track("login0", 30f), Track("login1", 30f)];
        music.gamePlaylist = [.. Enumerable.Range(0, gameTracks).Select(i => Track("game" + i, seconds))];
        return (music, music.Node.Get<AudioSource>()!);
    }

    /// <summary>
    /// Rounded, because a product a hair under a whole number would lose a frame to the cast.
    /// </summary>
    static void Seconds(float s) => Frames((int)MathF.Round(s * 60));

    /// <summary>
    /// The edge cases: no tracks still gives 0, a lone track is picked even when excluded, and an
    /// exclusion of -1 or 7 matches none of three tracks and so rules out none.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(3, -1)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(3, 7)]
    public void A_random_pick_avoids_only_the_track_just_played(int count, int exclude)
    {
        Rng.Seed(11);
        // At most three tracks remain to choose from, so 400 draws leave next to no chance of
        // missing one; the seed makes the run repeatable.
        var seen = Enumerable.Range(0, 400).Select(_ => MusicManager.PickRandom(count, exclude)).ToHashSet();
        var expected = count < 2 ? [0] : Enumerable.Range(0, count).Where(i => i != exclude).ToHashSet();
        Assert.Equal(expected.Order(), seen.Order());
    }

    [Fact]
    public void Login_music_starts_with_its_first_track_and_a_second_visit_keeps_it_playing()
    {
        var (music, source) = Make(2);
        music.StartAuthMusic();
        Assert.Equal("login0", source.Clip?.Name);
        Assert.Equal(0.7f, source.Volume);
        Seconds(1f);
        music.StartAuthMusic();
        Assert.Equal(MusicManager.Mode.Auth, music.CurrentMode);
        // A restart on the second call would put the playback time back to 0.
        Assert.Equal(1f, source.PlaybackTime, 1);

        var again = new Node("MusicManager").Add<MusicManager>();
        Frames(1);
        // The newcomer is gone after one frame, and Instance still points to the first manager.
        Assert.Null(again.Alive());
        Assert.Same(music, MusicManager.Instance);
    }

    [Fact]
    public void Game_music_waits_for_the_login_music_to_fade_out_over_a_second_and_a_half()
    {
        var (music, source) = Make(2);
        music.StartAuthMusic();
        Seconds(0.5f);
        music.StartGameMusic();
        Seconds(0.75f);
        Assert.Equal("login0", source.Clip?.Name);
        // Halfway through the 1.5 s fade, 0.7 has fallen to about 0.35.
        Assert.InRange(source.Volume, 0.3f, 0.4f);
        Seconds(0.8f);
        Assert.StartsWith("game", source.Clip?.Name);
        Assert.Equal(0.7f, source.Volume);
        Assert.True(source.IsPlaying);
        music.StartGameMusic();
        Assert.InRange(source.PlaybackTime, 0f, 0.2f);
    }

    [Fact]
    public void Game_tracks_alternate_and_a_lone_track_plays_again_and_again()
    {
        var (music, source) = Make(2, seconds: 2f);
        music.StartGameMusic();
        var heard = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            Frames(2);
            heard.Add(source.Clip!.Name);
            // A pass takes 2 + 126 frames, about 2.13 s, just over one 2 s track, so each sample
            // falls in the next track. With two tracks, neighbours that differ mean strict
            // alternation.
            Seconds(2.1f);
        }
        Assert.All(heard.Zip(heard.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));

        // Destroyed first, because a second manager would remove itself while this one lives.
        Objects.DestroyNow(music.Node);
        var (lone, loneSource) = Make(1, seconds: 2f);
        lone.StartGameMusic();
        Seconds(5f);
        Assert.Equal("game0", loneSource.Clip?.Name);
        Assert.True(loneSource.IsPlaying);
        // Two full plays use 4 of the 5 s. A position of 0.7 to 0.9 rather than 1.0 leaves 0.1 to
        // 0.3 s for the start and the two changes of track.
        Assert.InRange(loneSource.PlaybackTime, 0.7f, 0.9f);
    }

    [Fact]
    public void Music_off_during_the_fade_stops_everything_and_login_music_during_a_fade_cancels_it()
    {
        var (music, source) = Make(2);
        music.StartAuthMusic();
        music.StartGameMusic();
        Seconds(0.5f);
        music.Stop();
        Assert.Equal(MusicManager.Mode.None, music.CurrentMode);
        // Longer than what is left of the fade, so a fade that outlived Stop would have started a
        // game track by now.
        Seconds(3f);
        Assert.False(source.IsPlaying);

        music.StartAuthMusic();
        music.StartGameMusic();
        Seconds(0.5f);
        music.StartAuthMusic();
        Seconds(3f);
        Assert.Equal(MusicManager.Mode.Auth, music.CurrentMode);
        Assert.Equal("login0", source.Clip?.Name);
        // The half-finished fade must also be undone: the volume is back at 0.7 and no game track
        // follows.
        Assert.Equal(0.7f, source.Volume);
    }

    [Fact]
    public void Empty_playlists_play_nothing_and_keep_trying()
    {
        var music = new Node("MusicManager").Add<MusicManager>();
        var source = music.Node.Get<AudioSource>()!;
        music.StartAuthMusic();
        music.StartGameMusic();
        Seconds(4f);
        Assert.False(source.IsPlaying);
        music.gamePlaylist.Add(Track("late", 5f));
        // No new start call is made; the manager looks at the playlist again by itself, within 1.1
        // s.
        Seconds(1.1f);
        Assert.Equal("late", source.Clip?.Name);
        music.SetVolume(2f);
        // A volume above 1 is held to 1 and reaches the source at once, without a frame.
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void Tracks_read_from_their_files_are_in_memory_one_at_a_time_the_next_read_ahead_of_its_turn()
    {
        var savedRoot = Resources.Root;
        try
        {
            var root = SoundFolder.NewRoot(Folder);
            foreach (var name in new[] { "Music/Login/01_a", "Music/Login/02_b", "Music/Game/01_c", "Music/Game/02_d" })
                SoundFolder.Clip(root, name, 8f);
            var music = new Node("MusicManager").Add<MusicManager>();
            music.authPlaylist = [.. AudioClip.OnDemand("Music/Login")];
            music.gamePlaylist = [.. AudioClip.OnDemand("Music/Game")];
            var source = music.Node.Get<AudioSource>()!;
            var all = music.authPlaylist.Concat(music.gamePlaylist).Select(c => c!).ToList();
            string[] Loaded() => [.. all.Where(c => c.IsLoaded).Select(c => c.Name)];

            // Listing the clips reads none of them; their sound comes into memory only when a
            // track is needed.
            Assert.Empty(Loaded());
            music.StartAuthMusic();
            Assert.Equal(["Music/Login/01_a"], Loaded());

            // The game track is read while the login track fades, and starts once both are done.
            music.StartGameMusic();
            Seconds(1.3f);
            // The read finishes in real time, not in engine frames, so the wait spins without
            // stepping and the fade stays at 1.3 of its 1.5 s.
            Assert.True(SpinWait.SpinUntil(() => Loaded().Length == 2, TimeSpan.FromSeconds(10)));
            Assert.Equal("Music/Login/01_a", source.Clip!.Name);
            Seconds(0.3f);
            var first = source.Clip!.Name;
            Assert.StartsWith("Music/Game/", first);
            Assert.Equal([first], Loaded());

            // Five seconds before its end the other game track is chosen and read; it follows, and the first goes.
            Seconds(2f);
            // The track is about 2 s in. Its last five seconds start at 3 s, so nothing more may
            // be loaded yet.
            Assert.Equal([first], Loaded());
            Seconds(1.5f);
            Assert.True(SpinWait.SpinUntil(() => Loaded().Length == 2, TimeSpan.FromSeconds(10)));
            // This carries playback past the 8 s end of the first track and into the second.
            Seconds(5f);
            var second = source.Clip!.Name;
            Assert.NotEqual(first, second);
            Assert.True(source.IsPlaying);
            Assert.Equal([second], Loaded());

            music.Stop();
            Assert.Empty(Loaded());
        }
        finally
        {
            Resources.Root = savedRoot;
        }
    }
}
