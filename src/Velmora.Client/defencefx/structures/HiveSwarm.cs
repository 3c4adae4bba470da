/*
 * Keeps three to five locusts circling a hive's sprite and swaps in pictures of an opening mouth
 * when the hive fires. Attach adds the behaviour to the picture's node, has SetLevel build the
 * locusts, hides them and registers the swarm by tile so that At can find it. LateUpdate then does
 * the drawing: it takes visibility from the idle loop, turns the times stored by Open into a mouth
 * frame and places each locust. The mouth runs on unscaled time, the orbits on Time.Elapsed.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// The small swarm circling the Apex Devourer's mouth while the hive stands, and the mouth that opens when it fires.
/// </summary>
public sealed class HiveSwarm : Behaviour
{
    public const float OpenSeconds = 0.45f;
    public const float CloseSeconds = 0.5f;
    public const float OrbitSeconds = 5.9f;

    sealed class Bug
    {
        public required SpriteRenderer sr;
        public float phase;
        public float rx;
        public float ry;
        public float lift;
        public float size;
        public int turns;
    }

    static readonly Dictionary<Vector2Int, HiveSwarm> _at = [];

    SpriteRenderer? _hive;
    DefenseIdle? _idle;
    Vector2Int _tile;
    int _level;
    readonly List<Bug> _bugs = [];
    /// <summary>
    /// With both times far in the past, MouthFrame sees an opening and a closing that are each
    /// complete, so a hive that has not fired gives frame 0.
    /// </summary>
    float _openAt = -100;
    float _closeAt = -100;
    bool _shown = true;

    internal int LocustCount => _bugs.Count;

    internal bool LocustsShown => _shown;

    internal IEnumerable<(float Phase, float Rx, float Ry, float Lift, float Size, int Turns)> Orbits =>
        _bugs.Select(b => (b.phase, b.rx, b.ry, b.lift, b.size, b.turns));

    public static HiveSwarm? Attach(SpriteRenderer? picture, DefenseIdle? idle, int level, Vector2Int tile)
    {
        if (picture is null || !ApexArt.Ready)
            return null;
        var swarm = picture.Node.Add<HiveSwarm>();
        swarm._hive = picture;
        swarm._idle = idle;
        swarm._tile = tile;
        // SetLevel has to run before Show: it creates the renderers and leaves _shown true, so
        // Show(false) is not skipped as no change.
        swarm.SetLevel(level);
        swarm.Show(false);
        _at[tile] = swarm;
        return swarm;
    }

    public static HiveSwarm? At(Vector2Int tile) => _at.TryGetValue(tile, out var swarm) ? swarm.Alive() : null;

    public static void ForgetEverything() => _at.Clear();

    /// <summary>The hive's mouth as a world point.</summary>
    public Vector3 Maw
    {
        get
        {
            var l = ApexArt.LevelOf(Math.Max(_level, 1));
            return Transform.TransformPoint(new Vector3(l.mawX, l.mawY, 0));
        }
    }

    public void SetLevel(int level)
    {
        level = Math.Clamp(level, 1, 3);
        if (level == _level)
            return;
        _level = level;
        // Seeded from level and tile alone, so a rebuilt hive gets the same orbits; tile (2, 3) at
        // level 1 gives 1 + 262 + 51 = 314. The order of the draws below is part of that result:
        // moving one changes the values after it.
        var rng = new Random(level + 131 * _tile.X + 17 * _tile.Y);
        var n = level + 2;
        while (_bugs.Count < n)
        {
            var sr = new Node("HiveLocust", Node).Add<SpriteRenderer>();
            _bugs.Add(new Bug { sr = sr });
        }
        while (_bugs.Count > n)
        {
            Objects.Destroy(_bugs[^1].sr.Node);
            _bugs.RemoveAt(_bugs.Count - 1);
        }
        float Draw(float min, float max) => min + (max - min) * (float)rng.NextDouble();
        for (var i = 0; i < n; i++)
        {
            var bug = _bugs[i];
            // Even spacing round the lap with a jitter of up to a fifth of a gap; with three
            // locusts, number 1 starts between 0.27 and 0.4 of a lap.
            bug.phase = (i + Draw(-0.2f, 0.2f)) / n;
            bug.rx = Draw(0.26f, 0.42f);
            bug.ry = Draw(0.066f, 0.125f);
            bug.lift = Draw(0.04f, 0.22f);
            bug.size = Draw(0.155f, 0.195f);
            bug.turns = rng.Next(0, 3) == 0 ? -1 : 1;
        }
        _shown = true;
    }

    public void Show(bool on)
    {
        if (on == _shown)
            return;
        _shown = on;
        foreach (var bug in _bugs)
            bug.sr.Enabled = on;
    }

    /// <summary>Opens the mouth so that it is fully open <paramref name="after"/> seconds from now; it closes <paramref name="stay"/> later.</summary>
    public void Open(float after, float stay)
    {
        var now = (float)Time.UnscaledElapsed;
        // Open(1, 2) starts opening at 0.55 s, is fully open at 1 s and closes from 3 s to 3.5 s.
        // An after below OpenSeconds starts at once and still takes the full 0.45 s.
        _openAt = now + MathF.Max(0, after - OpenSeconds);
        _closeAt = now + after + stay;
    }

    static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return 3 * x * x - 2 * x * x * x;
    }

    /// <summary>Frame of the mouth at unscaled time t: 0 closed, up to the opening's frame count.</summary>
    internal int MouthFrame(float t)
    {
        var o = Smooth((t - _openAt) / OpenSeconds);
        var c = Smooth((t - _closeAt) / CloseSeconds);
        return (int)MathF.Round(o * (1 - c) * ApexArt.OpenFrames);
    }

    protected override void LateUpdate()
    {
        if (_hive.Alive() is not { } hive || !ApexArt.Ready)
            return;
        var on = _idle.Alive() is { } idle ? IdleLink.Playing(idle) : hive.IsActiveAndEnabled;
        Show(on);
        var l = ApexArt.LevelOf(_level);
        if (!on)
        {
            IdleLink.ShowInstead(_idle.Alive(), null, Vector2.Zero);
            return;
        }
        var n = MouthFrame((float)Time.UnscaledElapsed);
        if (_idle.Alive() is { } loop)
        {
            // Frame 0 means closed and has no picture of its own, hence the shift by one; Min
            // keeps a list shorter than the frame count within bounds.
            var open = n >= 1 ? ApexArt.OpenPictures(_level) : null;
            IdleLink.ShowInstead(loop, open is { Count: > 0 } ? open[Math.Min(n, open.Count) - 1] : null, new Vector2(l.x, l.y));
        }
        var locusts = ApexArt.Locusts;
        if (locusts.Count == 0)
            return;
        var T = (float)Time.Elapsed;
        for (var i = 0; i < _bugs.Count; i++)
        {
            var bug = _bugs[i];
            var th = 2 * MathF.PI * (bug.phase + T / OrbitSeconds * bug.turns);
            var sin = MathF.Sin(th);
            // A positive sine is the lower half of the ellipse, which passes in front of the hive,
            // so it gets the smaller z.
            var z = sin > 0 ? -0.0004f : 0.0003f;
            bug.sr.Transform.LocalPosition = new Vector3(l.mawX + bug.rx * MathF.Cos(th), l.mawY - 0.083f + bug.lift - bug.ry * sin, z);
            // The direction of travel is the derivative of the position set above, with turns
            // giving its sign, so a locust faces forward whichever way it circles.
            var heading = MathF.Atan2(-bug.turns * bug.ry * MathF.Cos(th), -bug.turns * bug.rx * sin);
            bug.sr.Transform.LocalRotation = Rotations.AboutZ(heading * 180 / MathF.PI);
            bug.sr.Transform.LocalScale = new Vector3(bug.size, bug.size, 1);
            bug.sr.Sprite = locusts[(int)((i + (long)MathF.Floor(16 * T)) % locusts.Count)];
            bug.sr.Color = hive.Color;
            bug.sr.SortingOrder = hive.SortingOrder;
        }
    }

    protected override void OnDestroy()
    {
        // A newer swarm may already be registered for this tile; comparing with this keeps the old
        // one from removing its successor's entry.
        if (_at.TryGetValue(_tile, out var registered) && registered == this)
            _at.Remove(_tile);
    }
}
