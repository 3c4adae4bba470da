using System.Collections;
using Velmora.Engine.Audio;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Sound;

/// <summary>
/// The background music: the login playlist while the login scene shows and the game playlist in the world, one
/// track after another in random order, the login music fading out when the world's begins. Placed in the login
/// scene with its playlists and kept for the life of the program; "opt_music" turns it on and off.
/// Tracks read from their files on demand are in memory one at a time: the next is chosen and read on a worker a
/// few seconds before it starts (or while the fade runs), and the one before it is let go once it has stopped.
/// </summary>
public sealed class MusicManager : Single<MusicManager>
{
    public enum Mode
    {
        None = 0,
        Auth = 1,
        Game = 2,
    }

    const float GapAfterTrack = 0.1f;
    const float RetryWithoutTrack = 1f;
    /// <summary>How long before a track ends the next is chosen and read, well over what reading one takes.</summary>
    const float ReadAhead = 5f;

    public List<AudioClip?> authPlaylist = [];
    public List<AudioClip?> gamePlaylist = [];
    public float volume = 0.7f;
    public float crossfadeDuration = 1.5f;

    AudioSource? _source;
    Mode _mode = Mode.None;
    int _lastIndex = -1;
    Routine? _playCoroutine;
    Routine? _fadeCoroutine;

    public Mode CurrentMode => _mode;

    protected override void Awake()
    {
        Objects.KeepAcrossScenes(Node);
        _source = Node.Add<AudioSource>();
        _source.Volume = volume;
    }

    public void SetVolume(float v)
    {
        volume = Math.Clamp(v, 0f, 1f);
        if (_source is not null) _source.Volume = volume;
    }

    /// <summary>The login music, always from its first track; a return to the login screen leaves playing music alone.</summary>
    public void StartAuthMusic()
    {
        if (_source is null || (_mode == Mode.Auth && _source.IsPlaying)) return;
        _mode = Mode.Auth;
        // A fade still running towards the game music would otherwise start it here, on the login screen.
        StopRoutine(_fadeCoroutine);
        _fadeCoroutine = null;
        StopRoutine(_playCoroutine);
        _source.Stop();
        PlayClip(authPlaylist, 0);
        _playCoroutine = StartRoutine(AdvanceTracks(authPlaylist));
    }

    public void StartGameMusic()
    {
        if (_mode == Mode.Game) return;
        _mode = Mode.Game;
        CrossfadeTo(gamePlaylist, PickRandom(gamePlaylist.Count, -1));
    }

    public void Stop()
    {
        _mode = Mode.None;
        StopAllRoutines();
        _playCoroutine = _fadeCoroutine = null;
        _source?.Stop();
        LetGoAllBut(null);
    }

    /// <summary>
    /// An index of 0..count − 1 other than <paramref name="exclude"/>, uniformly; 0 when there are fewer than two.
    /// With no track to avoid (−1, or one the list does not hold) any index may come.
    /// </summary>
    public static int PickRandom(int count, int exclude)
    {
        if (count < 2) return 0;
        if (exclude < 0 || exclude >= count) return Rng.Range(0, count);
        var r = Rng.Range(0, count - 1);
        return r >= exclude ? r + 1 : r;
    }

    void PlayClip(List<AudioClip?> playlist, int index)
    {
        if (_source is null || index < 0 || index >= playlist.Count || playlist[index] is not { } clip) return;
        _source.Clip = clip;
        _source.Volume = volume;
        _source.Play();
        _lastIndex = index;
        LetGoAllBut(clip);
    }

    // Every track but the one playing leaves memory: the last one, and one read ahead for a playlist left since.
    void LetGoAllBut(AudioClip? kept)
    {
        foreach (var clip in authPlaylist.Concat(gamePlaylist))
            if (clip != kept) clip?.Unload();
    }

    void CrossfadeTo(List<AudioClip?> playlist, int index)
    {
        StopRoutine(_fadeCoroutine);
        StopRoutine(_playCoroutine);
        _playCoroutine = null;
        Track(playlist, index)?.LoadInBackground();
        _fadeCoroutine = StartRoutine(Fade(playlist, index));
    }

    // One source: the old track fades out completely before the new one starts.
    IEnumerator Fade(List<AudioClip?> playlist, int index)
    {
        var from = _source!.Volume;
        var start = Time.Elapsed;
        while (Time.Elapsed - start < crossfadeDuration && _source.IsPlaying)
        {
            _source.Volume = from * (1f - (float)((Time.Elapsed - start) / crossfadeDuration));
            yield return null;
        }
        _source.Stop();
        _source.Volume = volume;
        // The track read on a worker while the old one faded: a frame or two more rather than a hitch.
        while (Track(playlist, index) is { IsLoaded: false }) yield return null;
        PlayClip(playlist, index);
        _playCoroutine = StartRoutine(AdvanceTracks(playlist));
        _fadeCoroutine = null;
    }

    static AudioClip? Track(List<AudioClip?> playlist, int index) => index >= 0 && index < playlist.Count ? playlist[index] : null;

    // The wait alone decides when the next track starts; the source is not watched. The next track is chosen
    // when it is read, a few seconds ahead, so that it is in memory when its turn comes.
    IEnumerator AdvanceTracks(List<AudioClip?> playlist)
    {
        while (true)
        {
            var current = _lastIndex;
            var clip = Track(playlist, current);
            if (clip is null)
            {
                yield return Wait.Seconds(RetryWithoutTrack);
                PlayClip(playlist, PickRandom(playlist.Count, current));
                continue;
            }
            var wait = clip.Length + GapAfterTrack;
            var ahead = Math.Min(ReadAhead, wait);
            if (wait > ahead) yield return Wait.Seconds(wait - ahead);
            var next = PickRandom(playlist.Count, current);
            Track(playlist, next)?.LoadInBackground();
            yield return Wait.Seconds(ahead);
            PlayClip(playlist, next);
        }
    }
}
