/*
 * Draws the moons circling a station and lets callers aim them and ask for their muzzle points.
 * Attach loads the shared art, creates the track layers, has SetLevel build the moons and
 * registers the orbit by tile for At. Aim only stores a target and three times; LateUpdate derives
 * the rest from Time.Elapsed each frame, using Place for position, AimWeight for the turn and
 * Charge for the muzzle glow. Since Where and Muzzle use the same Place, points handed to callers
 * match the drawn moons at the same moment.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// The Battle Moons' orbit: a dashed track in a back and a front half, the moons circling on it with their shadows,
/// threads of glowing dots from the station's head to each moon, and, when the station fires, each moon turning to
/// its target while a charge glows at its muzzle.
/// </summary>
public sealed partial class MoonOrbit : Behaviour
{
    public const string Dir = "Defenses/Moons/";
    public const float TurnSeconds = 0.35f;
    public const float BackSeconds = 0.4f;
    public const float FarZ = 0.00015f;
    /// <summary>
    /// Layers share the station's sorting order, so z stacks them: back track, far moons, the
    /// station at 0, shadows, front track, near moons.
    /// </summary>
    public const float FarTrackZ = 0.00022f;
    public const int ThreadDots = 6;
    const float NearZ = -0.0004f;

    sealed class Moon
    {
        public required SpriteRenderer body;
        public required SpriteRenderer shadow;
        public required SpriteRenderer glow;
        public required SpriteRenderer heart;
        public required SpriteRenderer[] thread;
        /// <summary>
        /// The times at -100 describe an aim that ended long ago, so AimWeight is 0 and no charge
        /// glows until Aim is called.
        /// </summary>
        public float aimFrom = -100;
        public float fireAt = -100;
        public float aimUntil = -100;
        public Vector3 target;
    }

    SpriteRenderer? _station;
    SpriteRenderer? _trackBack;
    SpriteRenderer? _trackFront;
    DefenseIdle? _idle;
    Vector2Int _tile;
    float _offset;
    int _level = 1;
    readonly List<Moon> _moons = [];
    bool _shown = true;

    public int Count => _moons.Count;

    internal bool Drawn => _shown;

    internal float Offset => _offset;

    public static MoonOrbit? Attach(SpriteRenderer? picture, DefenseIdle? idle, int level, Vector2Int tile)
    {
        // The order matters: Frames returns null until Read has filled the manifest.
        if (picture is null || !Read() || Frames() is null)
            return null;
        var orbit = picture.Node.Add<MoonOrbit>();
        orbit._station = picture;
        orbit._idle = idle;
        orbit._tile = tile;
        // Shifts each station's moons by part of a lap so that neighbours do not move in step;
        // tile (2, 1) gives 1.35, hence 0.35 of a lap.
        orbit._offset = Frac(0.37f * tile.X + 0.61f * tile.Y);
        orbit._trackBack = orbit.Layer("TrackBack");
        orbit._trackFront = orbit.Layer("TrackFront");
        // Level 0 matches no real level, so SetLevel cannot return early. Current would index -1
        // until that call has set a level from 1 to 3.
        orbit._level = 0;
        orbit.SetLevel(level);
        orbit.Show(false);
        _at[tile] = orbit;
        return orbit;
    }

    public static MoonOrbit? At(Vector2Int tile) => _at.TryGetValue(tile, out var orbit) ? orbit.Alive() : null;

    SpriteRenderer Layer(string name) => new Node(name, Node).Add<SpriteRenderer>();

    SpriteRenderer Dot(string name)
    {
        var sr = Layer(name);
        sr.Sprite = TurretFx.Glow;
        return sr;
    }

    /// <summary>
    /// Needs a manifest already read. Moons are added or removed at the end of the list, so the
    /// remaining ones keep their index and any aim in progress.
    /// </summary>
    public void SetLevel(int level)
    {
        var l = Math.Clamp(level, 1, 3);
        var count = _info!.levels![l - 1].moons;
        if (l == _level && count == _moons.Count)
            return;
        _level = l;
        while (_moons.Count < count)
        {
            var shadow = Dot("MoonShadow");
            var body = Layer("Moon");
            var glow = Dot("MoonCharge");
            var heart = Dot("MoonChargeHeart");
            var thread = new SpriteRenderer[ThreadDots];
            for (var k = 0; k < ThreadDots; k++)
                thread[k] = Dot("MoonThread");
            _moons.Add(new Moon { body = body, shadow = shadow, glow = glow, heart = heart, thread = thread });
        }
        while (_moons.Count > count)
        {
            var moon = _moons[^1];
            foreach (var layer in moon.thread.Append(moon.body).Append(moon.shadow).Append(moon.glow).Append(moon.heart))
                Objects.Destroy(layer.Node);
            _moons.RemoveAt(_moons.Count - 1);
        }
        _shown = true;
    }

    public void Show(bool on)
    {
        if (on == _shown)
            return;
        _shown = on;
        if (_trackBack is not null)
            _trackBack.Enabled = on;
        if (_trackFront is not null)
            _trackFront.Enabled = on;
        foreach (var moon in _moons)
        {
            moon.body.Enabled = on;
            moon.shadow.Enabled = on;
            foreach (var dot in moon.thread)
                dot.Enabled = on;
            // The charge layers go off in both directions, because Charge alone turns them on
            // again when a shot is building up.
            moon.glow.Enabled = false;
            moon.heart.Enabled = false;
        }
    }

    public int Wrap(int i)
    {
        var n = _moons.Count;
        // The second modulo handles negative indices: with three moons, -1 becomes -1 + 3 = 2, and
        // 3 becomes 0.
        return n == 0 ? 0 : ((i % n) + n) % n;
    }

    LevelInfo Current => _info!.levels![_level - 1];

    /// <summary>Moon i's local point on the orbit, with its depth (sine of its angle) and its angle.</summary>
    public Vector3 Place(int i, out float depth, out float angle)
    {
        var info = _info!;
        var l = Current;
        var p = (float)Time.Elapsed / info.period + _offset;
        // Spreads the moons evenly over the lap; Max avoids dividing by zero when there are none.
        angle = info.start + 2 * MathF.PI * (p + i / (float)Math.Max(_moons.Count, 1));
        depth = MathF.Sin(angle);
        var z = depth > 0 ? NearZ : FarZ;
        // A positive depth lowers the moon and brings it nearer. The bob makes three swings per
        // lap, shifted by a third of a swing from one moon to the next.
        return new Vector3(l.cx + l.rx * MathF.Cos(angle), l.cy - l.ry * depth + l.bob * MathF.Sin(-2 * MathF.PI * (i / 3f + 3 * p)), z);
    }

    /// <summary>
    /// Fakes perspective: a moon is 9% larger at the nearest point of the orbit and 9% smaller at
    /// the farthest.
    /// </summary>
    public float Radius(float depth) => (1 + 0.09f * depth) * Current.radius;

    public Vector3 Where(int i) => Transform.TransformPoint(Place(Wrap(i), out _, out _));

    public void Aim(int i, Vector3 target, float fireIn, float hold)
    {
        if (_moons.Count == 0)
            return;
        var moon = _moons[Wrap(i)];
        var now = (float)Time.Elapsed;
        moon.target = target;
        moon.aimFrom = now;
        // A shot is at least 0.05 s away, so fireAt always lies after aimFrom even when fireIn is
        // zero or negative. The moon holds its aim until hold seconds after the shot.
        moon.fireAt = now + MathF.Max(fireIn, 0.05f);
        moon.aimUntil = moon.fireAt + hold;
    }

    static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return 3 * x * x - 2 * x * x * x;
    }

    float AimWeight(Moon moon)
    {
        var now = (float)Time.Elapsed;
        // Rises from 0 to 1 over TurnSeconds and falls back over BackSeconds once aimUntil has
        // passed. Halfway through the turn, at 0.175 s, the weight is 0.5.
        return Smooth((now - moon.aimFrom) / TurnSeconds) * (1 - Smooth((now - moon.aimUntil) / BackSeconds));
    }

    internal float AimWeight(int i) => _moons.Count == 0 ? 0 : AimWeight(_moons[Wrap(i)]);

    public Vector3 Muzzle(int i)
    {
        if (_moons.Count == 0)
            return Transform.Position;
        var moon = _moons[Wrap(i)];
        var local = Place(Wrap(i), out var depth, out _);
        var p = Transform.TransformPoint(local);
        var d = new Vector3(moon.target.X - p.X, moon.target.Y - p.Y, 0);
        // A target almost on top of the moon gives no usable direction, so the muzzle then points
        // along +X.
        if (d.LengthSquared() < 0.0001f)
            d = new Vector3(1, 0, 0);
        var len = d.Length();
        var unit = len <= 0.00001f ? Vector3.Zero : d / len;
        return p + unit * _info!.muzzle * Radius(depth) * Transform.LossyScale.X;
    }

    protected override void LateUpdate()
    {
        if (_station.Alive() is not { } station || _info is not { } info)
            return;
        var on = _idle.Alive() is { } idle ? IdleLink.Playing(idle) : station.IsActiveAndEnabled;
        Show(on);
        if (!on)
            return;
        if (Frames() is not { Count: > 0 } frames)
        {
            Show(false);
            return;
        }
        var l = Current;
        var c = station.Color;
        var o = station.SortingOrder;
        // An orbit with almost no width would make the division blow up, so a fixed flatness
        // stands in.
        var flat = l.rx > 0.001f ? l.ry / l.rx : 0.375f;
        TrackLayer(_trackBack!, Track(0, flat), l, o, FarTrackZ, c);
        TrackLayer(_trackFront!, Track(1, flat), l, o, -0.0003f, c);
        var T = (float)Time.Elapsed;
        var steps = Math.Max(info.steps, 1);
        for (var i = 0; i < _moons.Count; i++)
        {
            var moon = _moons[i];
            var at = Place(i, out var depth, out var angle);
            var r = Radius(depth);
            var w = AimWeight(moon);
            var frame = 2 * steps * (i % Math.Max(info.skins, 1));
            if (w <= 0.12f)
            {
                // Rounding can reach steps itself, and the modulo folds that back to the first
                // frame: with 16 steps, 0.98 of a lap gives 15.68, then 16, then 0.
                frame += (int)MathF.Round(Frac(angle / (2 * MathF.PI)) * steps) % steps;
            }
            else
            {
                // The heading from which the turn starts; it changes with the orbit angle, so the
                // blend below follows the moving moon.
                var rest = MathF.Atan2(-0.12f, 0.85f * MathF.Cos(angle + 0.9f)) * 180 / MathF.PI;
                var world = Transform.TransformPoint(at);
                var aim = MathF.Atan2(moon.target.Y - world.Y, moon.target.X - world.X) * 180 / MathF.PI;
                // Turns the short way round: from a rest of -170 to an aim of 170 the raw
                // difference is 340, which becomes -20. At half weight the heading is -180, stored
                // as 180.
                var delta = Half(aim - rest);
                var heading = Whole(rest + Math.Clamp(w, 0, 1) * delta);
                // Skips the circling frames, then picks the nearest heading. With 16 steps each
                // covers 22.5 degrees, so 350 gives 15.56, rounds to 16 and wraps to 0.
                frame += steps + (int)MathF.Round(heading / (360f / steps)) % steps;
            }
            moon.body.Sprite = frames[Math.Clamp(frame, 0, frames.Count - 1)];
            moon.body.Transform.LocalPosition = at;
            var bodyScale = r * info.ppu / MathF.Max(info.rsrc, 0.0001f);
            moon.body.Transform.LocalScale = new Vector3(bodyScale, bodyScale, 1);
            moon.body.SortingOrder = o;
            moon.body.Color = c;
            // The shadow follows the moon sideways only and stays at ground height, so the bob
            // does not move it.
            moon.shadow.Transform.LocalPosition = new Vector3(at.X, l.ground, -0.0002f);
            moon.shadow.Transform.LocalScale = new Vector3(2.4f * r, 0.9f * r, 1);
            moon.shadow.SortingOrder = o;
            moon.shadow.Color = new Color(0, 0, 0, 0.34f * c.A);
            for (var k = 0; k < ThreadDots; k++)
            {
                // Each dot covers a sixth of the thread, then jumps back to where it began just as
                // the dot behind arrives there. This reads as a steady stream, and the opacity,
                // zero at both ends, hides the seam.
                var s = (Frac(1.6f * T) + k) / ThreadDots;
                var u = MathF.Sin(MathF.PI * s);
                var dot = moon.thread[k];
                dot.Transform.LocalPosition = new Vector3(l.cx + (at.X - l.cx) * s, l.head + (at.Y - l.head) * s + 0.062f * u, at.Z + 0.00005f);
                dot.Transform.LocalScale = new Vector3(0.036f, 0.036f, 1);
                dot.SortingOrder = o;
                dot.Color = new Color(1, 0.6f, 0.27f, 0.7f * u * c.A);
            }
            Charge(moon, i, at.Z, r, o, T);
        }
    }

    void Charge(Moon moon, int i, float z, float r, int o, float T)
    {
        // The charge starts 0.15 s after the aim and peaks at fireAt, then fades over the last
        // quarter second before aimUntil. With fireIn 0.65 and hold 1, it is at 0.25 / 0.5 = 0.5
        // after 0.4 s. The 0.1 floor keeps very short aims from dividing by zero or less.
        var k = Math.Clamp((T - moon.aimFrom - 0.15f) / MathF.Max(moon.fireAt - moon.aimFrom - 0.15f, 0.1f), 0, 1) * Math.Clamp((moon.aimUntil - T) * 4, 0, 1);
        var on = k > 0.02f;
        moon.glow.Enabled = on;
        moon.heart.Enabled = on;
        if (!on)
            return;
        // Muzzle returns a world point, but the layers are children of the station, so it is
        // brought back to local space first.
        var m = Transform.InverseTransformPoint(Muzzle(i));
        var f = 1 + 0.12f * MathF.Sin(34 * T + i);
        moon.glow.Transform.LocalPosition = new Vector3(m.X, m.Y, z - 0.00005f);
        var g = r * (0.9f + 1.9f * k) * f;
        moon.glow.Transform.LocalScale = new Vector3(g, g, 1);
        moon.glow.SortingOrder = o + 1;
        moon.glow.Color = new Color(1, 0.5f, 0.12f, 0.95f * k);
        moon.heart.Transform.LocalPosition = new Vector3(m.X, m.Y, z - 0.00007f);
        var h = r * (0.25f + 0.75f * k) * f;
        moon.heart.Transform.LocalScale = new Vector3(h, h, 1);
        moon.heart.SortingOrder = o + 2;
        moon.heart.Color = new Color(1, 0.97f, 0.87f, k);
    }

    static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>An angle in degrees brought into (-180, 180].</summary>
    static float Half(float d)
    {
        // The remainder keeps the sign of d and stays within one turn, so a single correction is
        // enough: 190 becomes -170, and -540 becomes -180, then 180.
        d %= 360;
        if (d <= -180)
            d += 360;
        else if (d > 180)
            d -= 360;
        return d;
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    static float Whole(float d)
    {
        d %= 360;
        return d < 0 ? d + 360 : d;
    }

    protected override void OnDestroy()
    {
        // Removes the entry only if it is still this orbit's, so a replacement on the same tile
        // stays registered.
        if (_at.TryGetValue(_tile, out var registered) && registered == this)
            _at.Remove(_tile);
    }
}
