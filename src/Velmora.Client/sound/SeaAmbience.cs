/*
 * Fades one looping source towards a target volume that is worked out from sample points across
 * the camera's view. Bootstrap puts a single instance on a node kept across scenes; its Update
 * refreshes the target a few times a second and moves the volume a step towards it every frame.
 * The source is made only when the target first rises above zero, and is paused whenever the
 * volume is back at zero. Timing uses the unscaled clock, so fades do not depend on the game's
 * time scale.
 */
using Velmora.Client.Map;
using Velmora.Client.MapView;
using Velmora.Engine.Audio;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Sound;

/// <summary>
/// The sea: a looping recording whose loudness follows how much of the view is water the nation has seen. It is a
/// sound effect, so it falls silent while the effects are off.
/// </summary>
public sealed class SeaAmbience : Behaviour
{
    public const string ClipPath = "Ambient/sea_loop";
    /// <summary>
    /// Reached when all sampled points are seen water and the master volume is 1.
    /// </summary>
    public const float FullVolume = 0.6f;
    public const float LookEvery = 0.25f;
    /// <summary>
    /// Time for a fade between 0 and FullVolume; smaller changes take proportionally less, so 0.3
    /// to 0.6 takes 0.75 s.
    /// </summary>
    public const float FadeSeconds = 1.5f;
    /// <summary>
    /// Points per axis, so the cost of a look grows with its square.
    /// </summary>
    public const int Spots = 24;
    const float SearchEvery = 2f;

    AudioSource? _source;
    GridManager? _grid;
    /// <summary>
    /// The target volume, held between looks while Update eases towards it.
    /// </summary>
    float _want;
    double _nextLook, _nextSearch;
    /// <summary>
    /// Set when the clip fails to load, so later looks neither load nor log again.
    /// </summary>
    bool _missing;

    /// <summary>The volume it plays at now, 0 before it has ever sounded.</summary>
    public float Volume => _source?.Volume ?? 0f;

    public bool IsPlaying => _source?.IsPlaying ?? false;

    [Startup(StartupPhase.AfterFirstScene)]
    static void Bootstrap()
    {
        if (Objects.FindFirst<SeaAmbience>(includeHidden: true) is not null) return;
        var node = new Node("SeaAmbience");
        Objects.KeepAcrossScenes(node);
        node.Add<SeaAmbience>();
    }

    protected override void Update()
    {
        var now = Time.UnscaledElapsed;
        if (now >= _nextLook)
        {
            _nextLook = now + LookEvery;
            _want = WantedVolume(now);
            if (_want > 0 && _source is null) MakeSource();
        }
        if (_source is null) return;

        // At 60 frames a second this is about 0.0067 a frame. Once the target is within a step the
        // volume takes its exact value, which stops it swinging around the target and lets it land
        // on the 0 that pauses the source.
        var step = Time.UnscaledDeltaTime * FullVolume / FadeSeconds;
        var volume = _source.Volume;
        _source.Volume = Math.Abs(_want - volume) <= step ? _want : volume + MathF.Sign(_want - volume) * step;

        if (_source.Volume > 0 && !_source.IsPlaying)
        {
            // Resume comes first so a paused loop carries on; Play covers a source that did not
            // start that way, such as a new one.
            _source.Resume();
            if (!_source.IsPlaying) _source.Play();
        }
        else if (_source.Volume <= 0 && _source.IsPlaying)
        {
            _source.Pause();
        }
    }

    float WantedVolume(double now)
    {
        var sfx = SfxManager.Instance;
        // A zero target fades the sea out rather than cutting it. With no SfxManager the sea still
        // plays, at a master volume of 1.
        if (sfx is not null && !sfx.sfxEnabled) return 0f;
        var grid = _grid.Alive();
        if (grid is null)
        {
            // Without a grid the scene is searched at most once per SearchEvery, not on every
            // look.
            if (now < _nextSearch) return 0f;
            _nextSearch = now + SearchEvery;
            grid = _grid = Objects.FindFirst<GridManager>();
            if (grid is null) return 0f;
        }
        if (Camera.Main is not { Orthographic: true } camera) return 0f;
        // Half the view on seen water gives 288 / 576 × 0.6 = 0.3 at full master volume.
        return WaterShare(grid, camera) * FullVolume * (sfx?.masterVolume ?? 1f);
    }

    /// <summary>The share of 24 × 24 points spread over the view that fall on water the nation has seen.</summary>
    static float WaterShare(GridManager grid, Camera camera)
    {
        var t = grid.tileSize;
        if (t <= 0) return 0f;
        var low = camera.ViewportToWorldPoint(Vector3.Zero);
        var high = camera.ViewportToWorldPoint(new Vector3(1, 1, 0));
        var fog = FogOfWarManager.Instance;
        var count = 0;
        for (var i = 0; i < Spots; i++)
            for (var j = 0; j < Spots; j++)
            {
                // The half step centres each point in its cell: the first lies 1/48 of the way
                // across, the last 47/48.
                var x = low.X + (high.X - low.X) * (i + 0.5f) / Spots;
                var y = low.Y + (high.Y - low.Y) * (j + 0.5f) / Spots;
                // The map's world-to-tile rule: columns to the nearest (halves to even), rows down.
                var column = (int)MathF.Round(x / t, MidpointRounding.ToEven);
                // Floor, not a bare cast, keeps negatives right: −0.5 tiles is row −1, where a
                // cast would give 0.
                var row = (int)MathF.Floor(y / t);
                // Fog state 0 does not count; with no fog manager all water does.
                if (grid.IsWaterNotLava(column, row) && (fog is null || fog.GetFogState(column, row) != 0)) count++;
            }
        return count / (float)(Spots * Spots);
    }

    void MakeSource()
    {
        if (_missing) return;
        var clip = Resources.Load<AudioClip>(ClipPath);
        if (clip is null)
        {
            _missing = true;
            Log.Warning("[SeaAmbience] no recording at Resources/Ambient/sea_loop - the sea is silent.");
            return;
        }
        _source = Node.Add<AudioSource>();
        _source.Clip = clip;
        _source.Loop = true;
        _source.Volume = 0f;
    }
}
