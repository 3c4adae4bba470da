/*
 * Flies a gun's projectile from muzzle to target and draws its launch, trail and impact with
 * short-lived puffs. Fire measures the distance in tiles, gets the flight time and puts a Shot on
 * a new node. The Shot waits out its delay, calls Launch once, then in each frame places its two
 * sprites on the arc and runs Shape and Trail; on arrival it calls Impact and destroys its node.
 * The kind string selects a branch in each of these steps, and an unlisted kind takes the default
 * one, the missile. Sizes and speeds are written in tiles and multiplied by ts, the tile size.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Combat;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// The projectiles of the guns, and of the telekinetic bolt and the missile: each kind its own flight, arc, shape,
/// trail and impact, spreading to the splash tiles the server named. Callers start a shot its flight time before
/// the server's impact so that it lands on time.
/// </summary>
public static class GunFx
{
    /// <summary>
    /// The puffs and sprites below pass their orders as plain numbers from 3380 to 3383, so a
    /// change here does not move them. FxZ is the depth at which the flying sprites are held.
    /// </summary>
    public const int FxOrder = 3380;
    public const float FxZ = -1.3f;

    /// <summary>Seconds per tile between the gas puffs of a canister's splash.</summary>
    public const float WaveStep = ShotTiming.SplashRingStep;

    public static readonly Color TeleBlue = new(0.22f, 0.62f, 1f), TelePale = new(0.78f, 0.93f, 1f), SunWhite = new(1f, 1f, 0.9f),
        SunGold = new(1f, 0.82f, 0.18f), SunOrange = new(1f, 0.5f, 0.05f), Pollen = new(0.8f, 0.98f, 0.2f), PollenDark = new(0.4f, 0.74f, 0.1f),
        Smoke = new(0.62f, 0.6f, 0.58f), Flame = new(1f, 0.62f, 0.2f), Hot = new(1f, 0.9f, 0.55f), Dust = new(0.66f, 0.55f, 0.38f),
        Acid = new(0.6f, 1f, 0.25f);

    /// <summary>Seconds a projectile of the kind takes to fly the distance in tiles, as the world times its hits.</summary>
    public static float Flight(string? kind, float distTiles) => ShotTiming.Flight(kind, distTiles);

    /// <summary>
    /// A null kind is handled as an unlisted one. The splash list is kept by reference and read
    /// only at impact, so it must not be changed while the shot flies.
    /// </summary>
    public static void Fire(string? kind, Vector3 from, Vector3 to, float ts, float delay, List<Vector3>? splash)
    {
        kind ??= "";
        // Distance on the map in tiles, without depth. It is taken before the scatter below, so
        // scattered rounds keep the flight time and arc of the true distance.
        var d = new Vector2(to.X - from.X, to.Y - from.Y).Length() / MathF.Max(ts, 0.0001f);
        // Scatters both ends of each round: the start by up to 0.05 tile, the hit by up to 0.24
        // tile across and 0.2 up or down.
        if (kind == "warbase")
        {
            from += new Vector3(Rng.Range(-0.05f, 0.05f) * ts, Rng.Range(-0.04f, 0.04f) * ts, 0);
            to += new Vector3(Rng.Range(-0.24f, 0.24f) * ts, Rng.Range(-0.2f, 0.2f) * ts, 0);
        }
        var node = new Node("GunShot_" + kind);
        node.Add<Shot>().Begin(kind, splash, from, to, ts, delay, Flight(kind, d), d);
    }

    /// <summary>A spray of sparks biased upward.</summary>
    public static void Sparks(Vector3 at, Color c, int n, float ts, float speed, float delay, float size)
    {
        for (var i = 0; i < n; i++)
        {
            var theta = Rng.Value * 2f * MathF.PI;
            var life = Rng.Range(0.25f, 0.55f);
            var r = Rng.Range(0.5f, 1f);
            // The vertical factor runs from -0.35 to 1.05, so about two thirds of the directions
            // rise. At speed 1.8 the fastest spark climbs 1.89 tiles a second and the fastest
            // faller drops 0.63.
            var vel = new Vector3(r * MathF.Cos(theta) * speed * ts, r * (0.35f + 0.7f * MathF.Sin(theta)) * speed * ts, 0);
            P(at, c, size, 0.03f, life, delay, 3382, 0.95f, ts, vel);
        }
    }

    /// <summary>
    /// Start and end size are in tiles and are scaled here, but vel is passed on as it is: callers
    /// multiply it by ts themselves.
    /// </summary>
    static void P(Vector3 at, Color c, float s0, float s1, float life, float delay, int order, float alpha, float ts, Vector3 vel = default) =>
        DefenseFx.Fx.Spawn(at, c, new Vector2(s0 * ts), new Vector2(s1 * ts), life, delay, order, alpha, vel);

    /// <summary>
    /// One projectile in flight. Its own node stays put; the two child sprites are moved in world
    /// space.
    /// </summary>
    public sealed class Shot : Behaviour
    {
        string _kind = "";
        Vector3 _from, _to;
        /// <summary>
        /// _t counts from the shot's first update, delay included; _arc is the peak height in world
        /// units; _trail is the time left until the next puff.
        /// </summary>
        float _ts, _delay, _t, _dur, _arc, _trail;
        List<Vector3>? _splash;
        bool _started;
        /// <summary>
        /// Null until Launch, so nothing is drawn during the delay.
        /// </summary>
        SpriteRenderer? _core, _halo;
        Vector3 _last;
        float _heading;

        internal void Begin(string kind, List<Vector3>? splash, Vector3 from, Vector3 to, float ts, float delay, float flight, float d)
        {
            _kind = kind;
            _splash = splash;
            _from = from;
            _to = to;
            _ts = ts;
            _delay = MathF.Max(0, delay);
            // The lower limit keeps the division by _dur in Update valid and lets a point-blank
            // shot be seen.
            _dur = flight < 0.08f ? 0.08f : flight;
            // The peak height grows with the distance. At 5 tiles a cannon ball rises 0.12 + 0.06
            // * 5 = 0.42 tile and the default missile 1 + 0.25 * 5 = 2.25 tiles, while the two
            // kinds at 0 fly straight.
            _arc = kind switch
            {
                "cannon" => 0.12f + 0.06f * d,
                "arrow" => 0.1f + 0.05f * d,
                "toxmist" => 0.6f + 0.2f * d,
                "warbase" => 0.02f + 0.015f * d,
                "rocket" => 0.05f + 0.05f * d,
                "telekin" or "arbocat" => 0f,
                _ => 1f + 0.25f * d,
            } * ts;
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            _t += dt;
            if (_t < _delay)
                return;
            // Must come before the flight steps below: it creates the sprites and sets _last, from
            // which the first heading is taken.
            if (!_started)
            {
                _started = true;
                Launch();
            }
            // The share of the flight done. The clamp puts the last frame exactly on the target,
            // even after a long frame.
            var k = Math.Clamp((_t - _delay) / _dur, 0f, 1f);
            // A parabola that is 0 at both ends and reaches _arc at k = 0.5, where 4 * 0.5 * 0.5 =
            // 1.
            var lift = 4f * k * (1f - k) * _arc;
            var p = _from + (_to - _from) * k + new Vector3(0, lift, 0);
            // A wobble of at most 0.09 tile, making nearly five swings in the flight. It shares
            // the parabola's factor, so it dies out at both ends and the rocket still hits its
            // target.
            if (_kind == "rocket")
                p += new Vector3(0, 3f * 4f * k * (1f - k) * 0.03f * _ts * MathF.Sin(31f * k), 0);
            // The sprites point along the step just made, arc included. Without a real step the
            // direction is undefined, so the last heading stays.
            if (Vector3.DistanceSquared(p, _last) > 1e-8f)
            {
                _heading = MathF.Atan2(p.Y - _last.Y, p.X - _last.X) * 180f / MathF.PI;
                _last = p;
            }
            var rotation = Rotations.AboutZ(_heading);
            foreach (var part in (ReadOnlySpan<SpriteRenderer?>)[_core, _halo])
            {
                if (part is null)
                    continue;
                part.Transform.Position = new Vector3(p.X, p.Y, FxZ);
                part.Transform.Rotation = rotation;
            }
            Shape(k);
            Trail(p, dt);
            // The impact uses _to and the splash list, not the sprites' place, and comes before
            // the node is destroyed.
            if (k >= 1f)
            {
                Impact();
                Objects.Destroy(Node);
            }
        }

        /// <summary>
        /// Runs once when the delay is over, so that the muzzle effects appear with the projectile
        /// and not when Fire was called.
        /// </summary>
        void Launch()
        {
            var ts = _ts;
            var (core, coreColour, halo, haloColour) = _kind switch
            {
                "arrow" => ("Arrow", new Color(0.96f, 0.92f, 0.78f, 1f), "ArrowGlow", new Color(1f, 0.95f, 0.7f, 0.35f)),
                "telekin" => ("Bolt", new Color(0.9f, 0.97f, 1f, 1f), "BoltGlow", new Color(0.22f, 0.62f, 1f, 0.8f)),
                "cannon" => ("Ball", new Color(0.1f, 0.1f, 0.12f, 1f), "BallGlow", new Color(1f, 0.6f, 0.2f, 0.45f)),
                "toxmist" => ("Canister", new Color(0.25f, 0.3f, 0.22f, 1f), "CanisterGas", new Color(0.6f, 0.9f, 0.4f, 0.4f)),
                "warbase" => ("Tracer", new Color(1f, 0.97f, 0.7f, 1f), "TracerGlow", new Color(1f, 0.62f, 0.12f, 0.75f)),
                "arbocat" => ("SunHead", new Color(1f, 1f, 0.92f, 1f), "SunHeadGlow", new Color(1f, 0.78f, 0.15f, 0.85f)),
                "rocket" => ("Rocket", new Color(0.95f, 0.95f, 0.98f, 1f), "RocketFlame", new Color(1f, 0.55f, 0.15f, 0.8f)),
                _ => ("Missile", new Color(0.9f, 0.92f, 0.95f, 1f), "MissileFlame", new Color(1f, 0.6f, 0.2f, 0.85f)),
            };
            _core = TurretFx.MakeSprite(core, _from, coreColour, 1f, 3383);
            _halo = TurretFx.MakeSprite(halo, _from, haloColour, 1f, 3382);
            // Tied to the shot's node while keeping their world placement, so that they belong to
            // the node destroyed on arrival.
            _core.Node.SetParent(Node, keepWorldPlacement: true);
            _halo.Node.SetParent(Node, keepWorldPlacement: true);
            // Starting from the muzzle makes the first heading follow the real direction of
            // flight.
            _last = _from;
            var at = _from;
            switch (_kind)
            {
                case "arrow":
                    P(at, Hot, 0.12f, 0.3f, 0.15f, 0, 3380, 0.7f, ts);
                    break;
                case "telekin":
                    P(at, TelePale, 0.15f, 0.7f, 0.18f, 0, 3382, 0.95f, ts);
                    P(at, TeleBlue, 0.25f, 0.9f, 0.3f, 0, 3381, 0.65f, ts);
                    break;
                case "cannon":
                    P(at, Hot, 0.2f, 0.8f, 0.2f, 0, 3382, 0.95f, ts);
                    P(at, Smoke, 0.25f, 0.9f, 0.8f, 0.04f, 3381, 0.6f, ts, new(0, 0.25f * ts, 0));
                    break;
                case "toxmist":
                    P(at, Acid, 0.3f, 1f, 0.45f, 0, 3382, 0.7f, ts);
                    P(at, Smoke, 0.3f, 1.1f, 0.9f, 0.05f, 3381, 0.5f, ts, new(0, 0.2f * ts, 0));
                    break;
                case "warbase":
                    P(at, Hot, 0.1f, 0.42f, 0.07f, 0, 3383, 1f, ts);
                    // A small bright piece thrown up and to the left, whichever way the round
                    // flies.
                    P(at, new Color(0.95f, 0.8f, 0.35f), 0.07f, 0.03f, 0.28f, 0, 3382, 0.9f, ts,
                        new(Rng.Range(-0.9f, -0.4f) * ts, Rng.Range(0.4f, 0.9f) * ts, 0));
                    break;
                case "arbocat":
                    // The beam spans the whole path at launch; the sun head then travels along it
                    // for the normal flight time.
                    SunBeam();
                    P(at, SunWhite, 0.35f, 1.15f, 0.24f, 0, 3383, 1f, ts);
                    P(at, SunOrange, 0.6f, 1.8f, 0.45f, 0, 3381, 0.5f, ts);
                    break;
                case "rocket":
                    P(at, Smoke, 0.25f, 0.8f, 0.7f, 0, 3381, 0.7f, ts, new(0, 0.15f * ts, 0));
                    P(at, Hot, 0.2f, 0.6f, 0.18f, 0, 3382, 0.9f, ts);
                    break;
                default:
                    P(at, Smoke, 0.35f, 1.4f, 1f, 0, 3381, 0.75f, ts, new(0, 0.2f * ts, 0));
                    P(at, Smoke, 0.3f, 1.1f, 0.9f, 0.08f, 3381, 0.6f, ts, new(-0.25f * ts, 0.1f * ts, 0));
                    P(at, Smoke, 0.3f, 1.1f, 0.9f, 0.08f, 3381, 0.6f, ts, new(0.25f * ts, 0.1f * ts, 0));
                    P(at, Hot, 0.3f, 1f, 0.3f, 0, 3382, 0.95f, ts);
                    break;
            }
        }

        /// <summary>
        /// Three bars of light share the path's middle, length and angle. The narrower ones lie on
        /// top and fade sooner, at 0.38 s and 0.46 s against 0.55 s, so the orange one is the last
        /// to go.
        /// </summary>
        void SunBeam()
        {
            var ts = _ts;
            var v = _to - _from;
            // Kept above zero because the sparks below divide by it to get a direction.
            var l = MathF.Max(v.Length(), 0.01f);
            var a = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
            var m = (_from + _to) / 2;
            DefenseFx.Fx.Spawn(m, SunOrange, new(l, 0.52f * ts), new(l, 0.2f * ts), 0.55f, 0, 3381, 0.42f, default, a);
            DefenseFx.Fx.Spawn(m, SunGold, new(l, 0.26f * ts), new(l, 0.07f * ts), 0.46f, 0, 3382, 0.85f, default, a);
            DefenseFx.Fx.Spawn(m, SunWhite, new(l, 0.1f * ts), new(l, 0.025f * ts), 0.38f, 0, 3383, 1f, default, a);
            // Nine sparks from the start to 8/9 of the way, leaving out the target itself. Each
            // starts 0.012 s after the one before, the last at 0.096 s, and runs along the beam at
            // 3.2 tiles a second.
            for (var j = 0; j <= 8; j++)
                P(_from + v * j / 9f, SunWhite, 0.12f, 0.03f, 0.28f, 0.012f * j, 3383, 0.95f, ts, v / l * ts * 3.2f);
        }

        /// <summary>
        /// Sets the size of both sprites for this point of the flight. X is the length along the
        /// heading and Y the thickness, because Update turns the sprites to face their way; a
        /// single number makes both sides equal.
        /// </summary>
        void Shape(float k)
        {
            var ts = _ts;
            Vector2 core, halo;
            switch (_kind)
            {
                case "telekin":
                    // Only the thickness pulses, between 0.78 and 1.22 of its size, about six
                    // times in a flight whatever its length.
                    var g = 1f + 0.22f * MathF.Sin(38f * k);
                    (core, halo) = (new(0.28f * ts, 0.12f * ts * g), new(0.62f * ts, 0.32f * ts * g));
                    break;
                case "cannon": (core, halo) = (new(0.14f * ts), new(0.3f * ts)); break;
                case "arrow": (core, halo) = (new(0.34f * ts, 0.035f * ts), new(0.5f * ts, 0.1f * ts)); break;
                case "toxmist":
                    // Grows to 1.3 times its size at the middle of the flight and is back to
                    // normal on landing.
                    var swell = 1f + 0.3f * MathF.Sin(MathF.PI * k);
                    (core, halo) = (new(0.2f * ts * swell), new(0.55f * ts * swell));
                    break;
                case "warbase": (core, halo) = (new(0.34f * ts, 0.035f * ts), new(0.55f * ts, 0.1f * ts)); break;
                case "arbocat": (core, halo) = (new(0.22f * ts, 0.18f * ts), new(0.6f * ts, 0.5f * ts)); break;
                case "rocket": (core, halo) = (new(0.26f * ts, 0.07f * ts), new(0.55f * ts, 0.17f * ts)); break;
                default: (core, halo) = (new(0.32f * ts, 0.09f * ts), new(0.7f * ts, 0.22f * ts)); break;
            }
            if (_core is not null)
                _core.Transform.LocalScale = new Vector3(core.X, core.Y, 1);
            if (_halo is not null)
                _halo.Transform.LocalScale = new Vector3(halo.X, halo.Y, 1);
        }

        /// <summary>
        /// Leaves at most one set of puffs per frame, then waits the time set by the kind. The wait
        /// is set anew, not added up: at 60 frames a second 0.018 s gives a puff in every second
        /// frame, while 0.016 s gives one in each.
        /// </summary>
        void Trail(Vector3 p, float dt)
        {
            _trail -= dt;
            if (_trail > 0f)
                return;
            var ts = _ts;
            switch (_kind)
            {
                case "telekin":
                    _trail = 0.018f;
                    P(p, TeleBlue, 0.24f, 0.05f, 0.24f, 0, 3380, 0.7f, ts);
                    break;
                case "cannon":
                    _trail = 0.04f;
                    P(p, Smoke, 0.14f, 0.34f, 0.4f, 0, 3380, 0.45f, ts);
                    break;
                case "arrow":
                    _trail = 0.05f;
                    P(p, new Color(1f, 0.97f, 0.85f), 0.1f, 0.03f, 0.18f, 0, 3380, 0.4f, ts);
                    break;
                case "toxmist":
                    _trail = 0.04f;
                    P(p, new Color(0.75f, 0.9f, 0.6f), 0.2f, 0.6f, 0.7f, 0, 3380, 0.4f, ts);
                    break;
                case "warbase":
                    _trail = 0.016f;
                    P(p, Flame, 0.07f, 0.02f, 0.09f, 0, 3380, 0.55f, ts);
                    break;
                case "arbocat":
                    // No puffs for this kind, whose beam already marks the path; the timer is only
                    // set so that the switch is not reached in each frame.
                    _trail = 1f;
                    break;
                case "rocket":
                    _trail = 0.025f;
                    P(p, Smoke, 0.17f, 0.5f, 0.75f, 0, 3380, 0.6f, ts);
                    P(p, Flame, 0.15f, 0.04f, 0.2f, 0, 3381, 0.8f, ts);
                    break;
                default:
                    _trail = 0.025f;
                    P(p, Smoke, 0.22f, 0.65f, 0.85f, 0, 3380, 0.65f, ts);
                    P(p, Flame, 0.18f, 0.05f, 0.22f, 0, 3381, 0.85f, ts);
                    break;
            }
        }

        void Impact()
        {
            var ts = _ts;
            var to = _to;
            // The loops treat a missing list as an empty one. The cannon and rocket cases still
            // test _splash itself, so a list without entries brings their wide blast but no tile
            // effects.
            var splash = _splash ?? [];
            switch (_kind)
            {
                case "telekin":
                    P(to, TelePale, 0.2f, 0.95f, 0.22f, 0, 3383, 0.95f, ts);
                    P(to, TeleBlue, 0.3f, 1.25f, 0.4f, 0, 3381, 0.55f, ts);
                    Sparks(to, TeleBlue, 7, ts, 1.8f, 0, 0.14f);
                    DefenseFxExtras.Shockwave(to, 0.8f * ts, 0.3f, 0, TeleBlue, 1f, 2);
                    break;
                case "cannon":
                    P(to, Hot, 0.2f, 1f, 0.25f, 0, 3382, 0.95f, ts);
                    P(to, Dust, 0.3f, 1.3f, 0.6f, 0, 3380, 0.7f, ts);
                    Sparks(to, Flame, 6, ts, 1.8f, 0, 0.13f);
                    if (_splash is not null)
                        P(to, Dust, 0.8f, 2.7f, 0.5f, 0.05f, 3380, 0.35f, ts);
                    foreach (var s in splash)
                    {
                        // The tiles around follow about a tenth of a second after the main hit, so
                        // the blast seems to spread outward.
                        P(s, Flame, 0.2f, 0.65f, 0.28f, 0.11f, 3381, 0.75f, ts);
                        P(s, Dust, 0.25f, 0.85f, 0.55f, 0.12f, 3380, 0.5f, ts);
                        Sparks(s, Flame, 2, ts, 1.1f, 0.11f, 0.09f);
                    }
                    break;
                case "arrow":
                    P(to, Dust, 0.12f, 0.5f, 0.4f, 0, 3380, 0.6f, ts);
                    Sparks(to, new Color(1f, 0.95f, 0.75f), 3, ts, 1.2f, 0, 0.1f);
                    break;
                case "toxmist":
                    P(to, new Color(0.6f, 0.85f, 0.35f), 0.5f, 2.4f, 1.8f, 0, 3380, 0.6f, ts);
                    P(to, new Color(0.45f, 0.7f, 0.25f), 0.4f, 2f, 1.4f, 0.1f, 3381, 0.55f, ts);
                    P(to, Acid, 0.3f, 1.2f, 0.4f, 0, 3382, 0.8f, ts);
                    foreach (var s in splash)
                    {
                        // The ring number is the rounded distance in tiles: a diagonal neighbour
                        // at 1.41 falls in ring 1 and a tile at 2.24 in ring 2. Each ring's gas
                        // starts one WaveStep after the ring inside it.
                        var n = MathF.Round(new Vector2(s.X - to.X, s.Y - to.Y).Length() / MathF.Max(ts, 0.0001f));
                        // Ring 0 is the tile that was hit, which already has the large clouds
                        // above.
                        if (n < 0.5f)
                            continue;
                        P(s, new Color(0.55f, 0.8f, 0.3f), 0.4f, 1.7f, 1.4f, n * WaveStep, 3380, 0.5f, ts);
                        P(s, Acid, 0.25f, 0.9f, 0.35f, n * WaveStep, 3381, 0.6f, ts);
                    }
                    break;
                case "warbase":
                    P(to, Hot, 0.1f, 0.4f, 0.1f, 0, 3383, 1f, ts);
                    P(to, Dust, 0.14f, 0.55f, 0.4f, 0.02f, 3380, 0.55f, ts);
                    Sparks(to, Flame, 3, ts, 1.5f, 0, 0.08f);
                    break;
                case "arbocat":
                    P(to, SunWhite, 0.3f, 1.2f, 0.26f, 0, 3383, 1f, ts);
                    P(to, SunGold, 0.5f, 1.75f, 0.5f, 0, 3382, 0.75f, ts);
                    P(to, SunOrange, 0.8f, 1.15f, 1.25f, 0.06f, 3380, 0.5f, ts);
                    Sparks(to, SunGold, 8, ts, 2f, 0, 0.13f);
                    foreach (var s in splash)
                    {
                        // Four grains fly from the hit to each splash tile, starting 0.04 s apart;
                        // the first and last are the darker ones.
                        for (var j = 0; j < 4; j++)
                        {
                            var life = Rng.Range(0.45f, 0.65f);
                            var rx = Rng.Range(-0.25f, 0.25f);
                            var ry = Rng.Range(-0.2f, 0.2f);
                            // Offset divided by life, so that a grain covers the whole way just as
                            // its life ends: a tile 2 units away with a life of 0.5 s needs 4
                            // units a second. The random shift spreads the grains over the tile.
                            var vel = new Vector3((s.X + ts * rx - to.X) / life, (s.Y + ts * ry - to.Y) / life, (s.Z - to.Z) / life);
                            DefenseFx.Fx.Spawn(to, j is 0 or 3 ? PollenDark : Pollen, new Vector2(0.17f * ts), new Vector2(0.1f * ts), life, 0.06f + 0.04f * j, 3382, 0.95f, vel);
                        }
                    }
                    break;
                case "rocket":
                    P(to, Hot, 0.25f, 1.3f, 0.3f, 0, 3382, 0.95f, ts);
                    P(to, Flame, 0.3f, 1.6f, 0.45f, 0, 3381, 0.7f, ts);
                    P(to, Smoke, 0.4f, 1.6f, 0.9f, 0.05f, 3380, 0.6f, ts, new(0, 0.2f * ts, 0));
                    Sparks(to, Flame, 8, ts, 2.2f, 0, 0.14f);
                    if (_splash is not null)
                        P(to, Flame, 0.8f, 3f, 0.38f, 0.03f, 3380, 0.4f, ts);
                    foreach (var s in splash)
                    {
                        P(s, Hot, 0.2f, 0.75f, 0.2f, 0.09f, 3382, 0.85f, ts);
                        P(s, Flame, 0.3f, 1.05f, 0.36f, 0.1f, 3381, 0.7f, ts);
                        P(s, Smoke, 0.3f, 1.1f, 0.8f, 0.16f, 3380, 0.4f, ts, new(0, 0.16f * ts, 0));
                        Sparks(s, Flame, 3, ts, 1.4f, 0.09f, 0.1f);
                    }
                    break;
                // The missile and any unlisted kind: the largest burst of sparks, and no effects
                // on the splash tiles even when a list was given.
                default:
                    P(to, Hot, 0.35f, 1.8f, 0.32f, 0, 3382, 0.95f, ts);
                    P(to, Flame, 0.45f, 2.1f, 0.5f, 0, 3381, 0.75f, ts);
                    P(to, Smoke, 0.5f, 2.2f, 1f, 0.05f, 3380, 0.6f, ts, new(0, 0.2f * ts, 0));
                    Sparks(to, Flame, 10, ts, 2.6f, 0, 0.15f);
                    break;
            }
        }
    }
}
