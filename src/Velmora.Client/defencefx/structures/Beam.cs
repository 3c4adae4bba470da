/*
 * Draws a short-lived beam out of stretched bar sprites and two glows, and destroys its own node
 * when its time is up. Spawn only stores the inputs; Update waits out the delay, builds the
 * sprites once and from then on recomputes the picture from the beam's age. Two moving points
 * drive it: a head that runs to the target and a tail that follows later. Update hands both to Lay
 * for the wide layers and to Threads for the waves, which lays its segments through Lay as well.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>One moon's beam: a layered ray from the muzzle to the tile with three wavy threads, a flare and a burst.</summary>
public sealed class Beam : Behaviour
{
    public const int Strands = 3;
    public const int MostSegments = 28;
    const int FewestSegments = 6;
    /// <summary>
    /// Paired by index with Shade, from the wide orange glow to the thin near-white core. Build
    /// makes one layer per width and raises the sorting order with the index, so the core is drawn
    /// on top; a width added here needs a shade too.
    /// </summary>
    static readonly float[] Wide = [0.29f, 0.155f, 0.09f, 0.042f];
    static readonly Color[] Shade = [new(1, 0.34f, 0.04f, 0.55f), new(1, 0.52f, 0.09f, 0.96f), new(1, 0.8f, 0.32f, 1), new(1, 0.99f, 0.91f, 1)];

    MoonOrbit? _orbit;
    int _moon;
    Vector3 _spare;
    Vector3 _to;
    float _ts;
    float _delay;
    float _t;
    float _seed;
    SpriteRenderer[]? _layers;
    SpriteRenderer[]? _thread;
    SpriteRenderer? _flare;
    SpriteRenderer? _burst;

    internal int SegmentsShown { get; private set; }

    public static Beam Spawn(MoonOrbit? orbit, int moon, Vector3 spare, Vector3 target, float ts, float delay, float seed)
    {
        var beam = new Node("MoonBeam").Add<Beam>();
        beam._orbit = orbit;
        beam._moon = moon;
        beam._spare = spare;
        beam._to = target;
        beam._ts = ts;
        beam._delay = delay;
        beam._seed = seed;
        return beam;
    }

    SpriteRenderer Make(string name, Sprite? sprite, int order)
    {
        var sr = new Node(name, Node).Add<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        sr.Enabled = false;
        return sr;
    }

    void Build()
    {
        _layers = new SpriteRenderer[Wide.Length];
        for (var i = 0; i < _layers.Length; i++)
            _layers[i] = Make("Layer", BattleMoonFx.Bar, 3383 + i);
        _thread = new SpriteRenderer[Strands * MostSegments];
        for (var i = 0; i < _thread.Length; i++)
            _thread[i] = Make("Thread", BattleMoonFx.Bar, 3387);
        _flare = Make("Flare", TurretFx.Glow, 3388);
        _burst = Make("Burst", TurretFx.Glow, 3388);
    }

    /// <summary>
    /// Puts the bar at a, turns it towards b and stretches it in x by the distance, so it reaches b
    /// only if the bar picture is one unit long and starts at its pivot. Points closer than 0.001
    /// on both axes hide the sprite, as they give no direction.
    /// </summary>
    static void Lay(SpriteRenderer layer, Vector3 a, Vector3 b, float thickness, Color colour)
    {
        float dx = b.X - a.X, dy = b.Y - a.Y;
        if (MathF.Abs(dx) < 0.001f && MathF.Abs(dy) < 0.001f)
        {
            layer.Enabled = false;
            return;
        }
        layer.Transform.Position = new Vector3(a.X, a.Y, BattleMoonFx.FxZ);
        layer.Transform.Rotation = Rotations.AboutZ(MathF.Atan2(dy, dx) * 180 / MathF.PI);
        layer.Transform.LocalScale = new Vector3(MathF.Sqrt(dx * dx + dy * dy), thickness, 1);
        layer.Color = colour;
        layer.Enabled = true;
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        if (_t < _delay)
            return;
        var a = _t - _delay;
        if (a >= BattleMoonFx.BeamSeconds)
        {
            Objects.Destroy(Node);
            Enabled = false;
            return;
        }
        if (_layers is null)
            Build();
        // The muzzle is asked for again on each frame, so the beam follows a moving moon; the
        // spare point stands in when there is no live orbit.
        var f = _orbit.Alive() is { } orbit ? orbit.Muzzle(_moon) : _spare;
        var u = Math.Clamp(a / 0.13f, 0, 1);
        // The tail stays at the muzzle until age 0.63 and reaches the target at 0.85. At age 0.74
        // q is 0.5, so the beam covers only the far half and g has dropped to 0.725.
        var q = Math.Clamp((a - 0.63f) / 0.22f, 0, 1);
        var k = 1 + 0.16f * MathF.Sin(30 * a + _seed);
        var g = 1 - 0.55f * q;
        var s = f + (_to - f) * q;
        var e = f + (_to - f) * u;
        for (var i = 0; i < _layers!.Length; i++)
            Lay(_layers[i], s, e, k * Wide[i] * _ts, Shade[i].WithAlpha(Shade[i].A * g));
        Threads(s, e, a, g);
        _flare!.Enabled = q <= 0;
        _flare.Transform.Position = new Vector3(f.X, f.Y, BattleMoonFx.FxZ);
        _flare.Transform.LocalScale = new Vector3(0.34f * _ts * k, 0.34f * _ts * k, 1);
        _flare.Color = new Color(1, 0.84f, 0.5f, 0.9f);
        _burst!.Enabled = u >= 1;
        _burst.Transform.Position = new Vector3(_to.X, _to.Y, BattleMoonFx.FxZ);
        _burst.Transform.LocalScale = new Vector3(0.62f * _ts * k, 0.48f * _ts * k, 1);
        _burst.Color = new Color(1, 0.93f, 0.68f, g);
    }

    /// <summary>Segments per strand for a beam of length L: one each 0.09 of a tile, 6 to 28.</summary>
    internal static int Segments(float length, float ts) => Math.Clamp((int)MathF.Round(length / (0.09f * ts)), FewestSegments, MostSegments);

    void Threads(Vector3 s, Vector3 e, float a, float g)
    {
        float dx = e.X - s.X, dy = e.Y - s.Y;
        var length = MathF.Sqrt(dx * dx + dy * dy);
        var v = length <= 0.001f ? new Vector2(1, 0) : new Vector2(dx, dy) / length;
        var p = new Vector2(-v.Y, v.X);
        var n = Segments(length, _ts);
        SegmentsShown = n;
        var colour = new Color(1, 0.69f, 0.23f, 0.9f * g);
        for (var strand = 0; strand < Strands; strand++)
        {
            var previous = s;
            for (var k = 0; k <= n; k++)
            {
                var f = k / (float)n;
                // 2.0944 is a third of a full turn, which keeps the three strands evenly out of
                // phase, while the age term makes the waves travel.
                var w = MathF.Sin(_seed + 2.0944f * strand + length * f / (0.14f * _ts) - 27 * a);
                // The swing is 0 at the muzzle, full from a fifth of the way, and narrows to 0.35
                // at the head.
                var m = MathF.Min(1, MathF.Min(5 * f, 5 * (1 - f) + 0.35f));
                var off = v * length * f + p * (0.092f * _ts * m * w);
                var point = new Vector3(s.X + off.X, s.Y + off.Y, s.Z);
                if (k > 0)
                    Lay(_thread![strand * MostSegments + k - 1], previous, point, 0.031f * _ts, colour);
                previous = point;
            }
            // The segment count changes as the beam grows and shrinks, so slots left over from a
            // longer frame must be hidden.
            for (var k = n; k < MostSegments; k++)
                _thread![strand * MostSegments + k].Enabled = false;
        }
    }
}
