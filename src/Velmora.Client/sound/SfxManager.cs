using System.Collections;
using Velmora.Engine.Audio;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Sound;

/// <summary>
/// Plays every sound effect of the game by its key (<see cref="SfxKeys"/>), once, on the next of a fixed pool of
/// eight sources. Game code calls the static <see cref="PlaySafe"/> and never holds the player. One persistent
/// instance, made before the first scene; the options switch all effects off through <see cref="SetEnabled"/>.
/// </summary>
public sealed class SfxManager : Single<SfxManager>
{
    public const int PoolSize = 8;
    public const float DefaultLead = 0.35f;
    public const float DefaultGap = 0.3f;

    /// <summary>The loaded library, or null when it is missing (every play is then silent).</summary>
    public SfxLibrary? library;

    /// <summary>0..1; a sound plays at the smaller of this and its volume cap.</summary>
    public float masterVolume = 1f;

    /// <summary>The sound-effects switch: while false no sound effect plays.</summary>
    public bool sfxEnabled = true;

    readonly List<AudioSource> _pool = [];
    int _poolIndex;

    /// <summary>The pool source the next sound takes.</summary>
    internal int NextSource => _poolIndex;

    readonly Dictionary<string, int> _playedCounts = new(StringComparer.Ordinal);

    /// <summary>How often each sound has started since the process began.</summary>
    internal IReadOnlyDictionary<string, int> PlayedCounts => _playedCounts;
    readonly Dictionary<string, double> _nextAllowedTime = [];

    [Startup(StartupPhase.BeforeFirstScene)]
    static void Bootstrap()
    {
        if (Instance is null) new Node("SfxManager").Add<SfxManager>();
    }

    protected override void Awake()
    {
        Objects.KeepAcrossScenes(Node);
        SfxLibrary.RegisterLoader();
        library = Resources.Load<SfxLibrary>(SfxLibrary.ResourceName);
        if (library is null)
            Log.Error("[SfxManager] No Assets/Resources/SfxLibrary.asset found — every sound will silently no-op. "
                + "The content bake writes the library from the sound recipes; bake the content and start again.");
        for (var i = 0; i < PoolSize; i++) _pool.Add(Node.Add<AudioSource>());
    }

    /// <summary>Plays the sound on the instance; nothing when there is none.</summary>
    public static void PlaySafe(string soundName) => Instance?.Play(soundName);

    /// <summary>Plays a sound after a lead delay, spacing repeats of one key by the gap (seconds); nothing without an instance.</summary>
    public static void PlayStaggeredSafe(string soundName, float leadDelay = DefaultLead, float staggerGap = DefaultGap) =>
        Instance?.PlayStaggered(soundName, leadDelay, staggerGap);

    public void Play(string soundName)
    {
        if (!sfxEnabled || library is null) return;
        var entry = library.entries.Find(e => string.Equals(e.key, soundName, StringComparison.Ordinal));
        if (entry?.clip is not { } clip)
        {
            Log.Warning($"[SfxManager] Play(\"{soundName}\") — unknown key or no clip assigned in SfxLibrary.");
            return;
        }
        // Strictly in turn: a source still sounding is reused all the same, laying the new sound over its last.
        var source = _pool[_poolIndex];
        _poolIndex = (_poolIndex + 1) % PoolSize;
        source.Volume = Math.Min(masterVolume, entry.volumeCap);
        source.PlayOneShot(clip);
        _playedCounts[soundName] = _playedCounts.GetValueOrDefault(soundName) + 1;
    }

    /// <summary>
    /// Plays no sooner than <paramref name="leadDelay"/> from now and at least <paramref name="staggerGap"/> after
    /// the last staggered play of the same key, so a burst of one sound comes as a quick run instead of at once.
    /// </summary>
    public void PlayStaggered(string soundName, float leadDelay = DefaultLead, float staggerGap = DefaultGap)
    {
        var now = Time.Elapsed;
        var at = now + leadDelay;
        if (_nextAllowedTime.TryGetValue(soundName, out var next) && next > at) at = next;
        _nextAllowedTime[soundName] = at + staggerGap;
        var wait = (float)(at - now);
        if (wait <= 0) Play(soundName);
        else StartRoutine(PlayAfterDelay(soundName, wait));
    }

    public IEnumerator PlayAfterDelay(string soundName, float delay)
    {
        yield return Wait.Seconds(delay);
        Play(soundName);
    }

    public void SetEnabled(bool on) => sfxEnabled = on;

    public void SetMasterVolume(float v) => masterVolume = Math.Clamp(v, 0f, 1f);
}
