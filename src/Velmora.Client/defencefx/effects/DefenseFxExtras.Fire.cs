/*
 * Animates flamethrower puffs and burning tiles with behaviours that each keep their own clock and
 * destroy their own node. A Stream or a Burning needs its Setup values before its wait runs out,
 * because Update divides by them and places sprites with them. Stream then feeds Bit.Spawn, while
 * Burning builds its sprites on the first frame after the wait and goes on to call Spark and
 * Smoke.Spawn. Bit and Smoke get their values in Spawn and are not parented to the spawner, so
 * they can finish after it has gone. Times are in seconds, and ts turns tile fractions into world
 * distances.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// Fire: a stream of flame puffs from a nozzle to a tile, and ground that burns for a while with embers and smoke.
public static partial class DefenseFxExtras
{
    /// <summary>Sends <c>bits</c> flame puffs evenly over <c>spray</c> seconds, then goes; the puffs live on.</summary>
    public sealed class Stream : Behaviour
    {
        Vector3 a;
        Vector3 b;
        float ts;
        float delay;
        float spray;
        float flight;
        int bits;
        /// <summary>
        /// The clock includes the wait. _sent only grows, and its distance from the due count is
        /// what a frame still has to spawn.
        /// </summary>
        float _t;
        int _sent;

        internal void Setup(Vector3 nozzle, Vector3 target, float tileSize, float wait, float spraySeconds, float flightSeconds, int count)
        {
            a = nozzle;
            b = target;
            ts = tileSize;
            delay = wait;
            spray = spraySeconds;
            flight = flightSeconds;
            bits = count;
        }

        protected override void Update()
        {
            _t += Time.DeltaTime;
            if (_t < delay)
                return;
            // The due count comes from elapsed time, not from frames: with 30 puffs over 0.5 s,
            // 0.1 s of spraying gives ceil(6) = 6. Rounding up sends the first puff as soon as any
            // spray time has passed, and Min stops a late frame from going past bits.
            var due = Math.Min(bits, (int)MathF.Ceiling((_t - delay) / spray * bits));
            // A loop, so that a long frame catches up on all the puffs it owes.
            while (_sent < due)
            {
                _sent++;
                var from = a + new Vector3(ts * R(-0.04f, 0.04f), ts * R(-0.03f, 0.03f), 0);
                var to = b + new Vector3(ts * R(-0.22f, 0.22f), ts * R(-0.16f, 0.2f), 0);
                var life = flight * R(0.85f, 1.25f);
                // Two puffs in three are large and slightly transparent; each third one is small,
                // opaque and sorted one step in front, which gives the stream a bright core.
                if (_sent % 3 != 0)
                    Bit.Spawn(from, to, life, 0.16f * ts, ts * R(0.55f, 0.85f), 0.13f * ts, 0.88f, 3383);
                else
                    Bit.Spawn(from, to, life, 0.1f * ts, 0.34f * ts, 0.04f * ts, 1, 3384);
            }
            if (_sent >= bits)
            {
                // Only the emitter goes here. Disabling it as well keeps Update from running again
                // on a node already marked for removal.
                Objects.Destroy(Node);
                Enabled = false;
            }
        }
    }

    /// <summary>One flame puff: fast at first, wobbling and rising as it ages, white-yellow to sooty grey.</summary>
    public sealed class Bit : Behaviour
    {
        /// <summary>
        /// Colours and ages are parallel arrays: entry i of one belongs to entry i of the other,
        /// and the ages must rise from 0 to 1 for ColourAt to work.
        /// </summary>
        static readonly Color[] Ages = [new(1, 0.98f, 0.85f), new(1, 0.85f, 0.25f), new(1, 0.45f, 0.05f), new(0.75f, 0.12f, 0.03f), new(0.16f, 0.13f, 0.12f)];
        static readonly float[] AgeAt = [0, 0.18f, 0.45f, 0.72f, 1];

        SpriteRenderer? _sr;
        Vector3 _a;
        Vector3 _b;
        Vector3 _side;
        float _t;
        float _life;
        float _s0;
        float _s1;
        float _wob;
        float _phase;
        float _spin;
        float _alpha;

        public static Bit Spawn(Vector3 from, Vector3 to, float life, float s0, float s1, float wobble, float alpha, int order)
        {
            // The sprite starts with zero alpha, so it does not show at full size before the first
            // Update sets its fade.
            var sr = NewSprite("FlameBit", from, Puff(Rng.Range(0, 3)), new Color(1, 1, 0.9f, 0), order);
            sr.Transform.LocalRotation = Rotations.AboutZ(R(0, 360));
            sr.Transform.LocalScale = new Vector3(s0, s0, 1);
            var bit = sr.Node.Add<Bit>();
            bit._sr = sr;
            bit._a = from;
            bit._b = to;
            var d = to - from;
            var len = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
            // The wobble direction is the path turned a quarter circle in the XY plane. A path of
            // almost no length wobbles upwards instead, and one that runs only in Z gets no
            // sideways wobble; both cases avoid dividing by a length near zero.
            bit._side = d.Length() < 0.001f ? new Vector3(0, 1, 0) : len < 0.00001f ? Vector3.Zero : new Vector3(-d.Y / len, d.X / len, 0);
            // The floor keeps the division by _life in Update finite.
            bit._life = MathF.Max(life, 0.05f);
            bit._s0 = s0;
            bit._s1 = s1;
            bit._wob = wobble;
            bit._alpha = alpha;
            bit._phase = R(0, 6.28f);
            bit._spin = R(-260, 260);
            return bit;
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            _t += dt;
            var k = _t / _life;
            if (k >= 1)
            {
                Objects.Destroy(Node);
                return;
            }
            // Eases out: at k = 0.5 the puff has covered 1 - 0.225 - 0.1375 = 0.64 of the path,
            // and it still lands exactly on the target at k = 1.
            var e = Clamp01(1 - 0.45f * (1 - k) - 0.55f * (1 - k) * (1 - k));
            // The factor k makes the wobble grow from nothing, so the puffs leave the nozzle
            // without a sideways jump.
            var w = k * _wob * MathF.Sin(11 * k + _phase);
            Transform.Position = new Vector3(_a.X + e * (_b.X - _a.X) + _side.X * w, _a.Y + e * (_b.Y - _a.Y) + _side.Y * w + 0.9f * _wob * k * k, FxZ);
            Transform.LocalRotation *= Rotations.AboutZ(_spin * dt);
            // The square root puts most of the size change early: a quarter of the way through its
            // life the puff is already halfway from _s0 to _s1.
            var s = _s0 + MathF.Min(1, MathF.Sqrt(k)) * (_s1 - _s0);
            Transform.LocalScale = new Vector3(s, s, 1);
            var c = ColourAt(k);
            // Full until 70% of the life, then linear to zero at the end. The 14 * k below is the
            // fade-in, complete after about 7% of the life.
            var fade = k < 0.7f ? 1 : (1 - k) / 0.3f;
            _sr!.Color = c.WithAlpha(Clamp01(14 * k) * _alpha * fade);
        }

        internal static Color ColourAt(float k)
        {
            // Finds the first age not below k and blends from the one before it. For k = 0.3 that
            // is the span 0.18 to 0.45, so the result is 0.12 / 0.27 = 44% of the way from yellow
            // to orange.
            for (var i = 1; i < AgeAt.Length; i++)
            {
                if (k <= AgeAt[i])
                    return Color.Lerp(Ages[i - 1], Ages[i], (k - AgeAt[i - 1]) / (AgeAt[i] - AgeAt[i - 1]));
            }
            return Ages[^1];
        }
    }

    /// <summary>Burning ground: a scorch, a warm glow and four flickering tongues, throwing embers and smoke.</summary>
    public sealed class Burning : Behaviour
    {
        float ts;
        float delay;
        float life;
        float _t;
        /// <summary>
        /// Both times are measured on the burning clock, which starts after the wait. They begin at
        /// zero, so an ember and a smoke puff are due on the first burning frame.
        /// </summary>
        float _nextEmber;
        float _nextSmoke;
        SpriteRenderer? _scorch;
        SpriteRenderer? _glow;
        readonly SpriteRenderer[] _flames = new SpriteRenderer[4];
        readonly Vector3[] _base = new Vector3[4];
        readonly float[] _size = new float[4];
        readonly float[] _phase = new float[4];
        bool _built;

        internal void Setup(float tileSize, float wait, float seconds)
        {
            ts = tileSize;
            delay = wait;
            life = seconds;
        }

        /// <summary>
        /// Reads the node's position once for the tongues, so the node has to be in place before
        /// the wait ends. Everything starts with zero alpha and is faded in by Update.
        /// </summary>
        void Build()
        {
            _built = true;
            var p = Transform.Position;
            _scorch = Part("Scorch", p, Puff(Rng.Range(0, 3)), new Color(0.07f, 0.04f, 0.02f, 0), 3374);
            _scorch.Transform.LocalScale = new Vector3(1.15f * ts, 0.95f * ts, 1);
            _scorch.Transform.Rotation = Rotations.AboutZ(R(0, 360));
            _glow = Part("FireGlow", p, TurretFx.Glow, new Color(1, 0.45f, 0.05f, 0), 3375);
            _glow.Transform.LocalScale = new Vector3(1.25f * ts, 0.95f * ts, 1);
            for (var i = 0; i < 4; i++)
            {
                // Spreads the tongues at -0.33, -0.11, 0.11 and 0.33 tiles from the centre, then
                // jitters each a little so that they don't stand in an even row.
                _base[i] = new Vector3(p.X + (i - 1.5f) * 0.22f * ts + ts * R(-0.08f, 0.08f), p.Y + ts * R(-0.3f, 0.05f), p.Z);
                _size[i] = R(0.32f, 0.55f);
                _phase[i] = R(0, 6.28f);
                _flames[i] = Part("Tongue", _base[i], Flame, new Color(1, 1, 1, 0), i % 2 == 0 ? 3376 : 3377);
            }
        }

        SpriteRenderer Part(string name, Vector3 at, Sprite? s, Color c, int order)
        {
            var sr = NewSprite(name, at, s, c, order);
            // The parts hang under this node, the only one Update destroys when the fire ends.
            sr.Node.SetParent(Node);
            return sr;
        }

        protected override void Update()
        {
            _t += Time.DeltaTime;
            if (_t < delay)
                return;
            if (!_built)
                Build();
            var a = _t - delay;
            if (a >= life)
            {
                Objects.Destroy(Node);
                return;
            }
            var g = Clamp01(4 * a);
            var r = life - a;
            // With a life of 10 s the fade takes min(4.5, 3.5) = 3.5 s, so strength is 1 until 6.5
            // s and 0.5 at 8.25 s.
            var f = Strength(a);
            // The scorch ignores f and fades only over the last 1.5 s, so in a long fire the
            // ground stays dark while the flames are already dying.
            _scorch!.Color = new Color(0.07f, 0.04f, 0.02f, 0.62f * g * Clamp01(r / 1.5f));
            _glow!.Color = new Color(1, 0.45f, 0.05f, f * g * (0.3f + 0.12f * Noise.Perlin(7 * a, _phase[0])));
            for (var i = 0; i < 4; i++)
            {
                // A separate phase and noise row for each tongue keep the four from flickering
                // together.
                var n = Noise.Perlin(6.5f * a + _phase[i], 3.7f * i);
                var hh = _size[i] * ts;
                var j = 0.75f + 0.55f * n;
                // Even as f nears zero the height keeps 35% of its range; the tongue vanishes
                // through its alpha, not by shrinking flat.
                var h = 1.5f * (0.35f + 0.65f * f) * j * hh;
                var tongue = _flames[i];
                // The width shrinks slightly as j grows, so a tongue that leaps up also gets
                // thinner. Dividing h by 1.5 and raising the centre by h / 2 treats the sprite as
                // 1.5 units tall about its middle, which keeps the foot on the ground.
                tongue.Transform.LocalScale = new Vector3(1.5f * (0.55f + 0.45f * f) * (1.1f - 0.25f * (j - 1)) * hh, h / 1.5f, 1);
                tongue.Transform.Rotation = Rotations.AboutZ((Noise.Perlin(3 * a, _phase[i]) - 0.5f) * 14);
                tongue.Transform.Position = new Vector3(_base[i].X, _base[i].Y + h / 2, FxZ);
                tongue.Color = new Color(1, 1, 1, 0.92f * g * f);
            }
            var p = Transform.Position;
            // Embers stop once strength falls to 0.3, but smoke goes on to the end, thinning from
            // 0.45 to 0.18 alpha over the last 1.5 s.
            if (f > 0.3f && a >= _nextEmber)
            {
                _nextEmber = a + R(0.12f, 0.3f);
                Spark(p + new Vector3(ts * R(-0.35f, 0.35f), ts * R(-0.2f, 0.15f), 0), new Color(1, 0.8f, 0.3f), new Vector2(0.09f * ts),
                    new Vector2(0.02f * ts), R(0.5f, 1), 0, 3379, 0.95f, new Vector3(ts * R(-0.25f, 0.25f), ts * R(0.5f, 1.2f), 0));
            }
            if (a >= _nextSmoke)
            {
                _nextSmoke = a + R(0.35f, 0.65f);
                Smoke.Spawn(p + new Vector3(ts * R(-0.25f, 0.25f), ts * R(0, 0.3f), 0), ts, R(1.2f, 1.9f), new Color(0.17f, 0.15f, 0.14f),
                    0.45f * (0.4f + 0.6f * Clamp01(r / 1.5f)));
            }
        }

        /// <summary>Fire strength: full until the last min(0.45 life, 3.5) s, then down to nothing at the end.</summary>
        internal float Strength(float a) => Clamp01((life - a) / MathF.Min(0.45f * life, 3.5f));
    }

    /// <summary>One smoke puff rising, turning, swelling and fading.</summary>
    public sealed class Smoke : Behaviour
    {
        SpriteRenderer? _sr;
        Color _c;
        float _t;
        float _life;
        float _a;
        float _ts;
        float _spin;
        Vector3 _vel;

        public static Smoke Spawn(Vector3 at, float ts, float life, Color c, float alpha)
        {
            var sr = NewSprite("Smoke", at, Puff(Rng.Range(0, 3)), c.WithAlpha(0), 3378);
            sr.Transform.LocalScale = new Vector3(0.25f * ts, 0.25f * ts, 1);
            var smoke = sr.Node.Add<Smoke>();
            smoke._sr = sr;
            smoke._c = c;
            smoke._life = life;
            smoke._a = alpha;
            smoke._ts = ts;
            smoke._spin = R(-40, 40);
            smoke._vel = new Vector3(ts * R(-0.12f, 0.12f), ts * R(0.35f, 0.65f), 0);
            return smoke;
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            _t += dt;
            var k = _t / _life;
            if (k >= 1)
            {
                Objects.Destroy(Node);
                return;
            }
            Transform.Position += _vel * dt;
            Transform.LocalRotation *= Rotations.AboutZ(_spin * dt);
            var s = _ts * (0.25f + 0.6f * k);
            Transform.LocalScale = new Vector3(s, s, 1);
            // The fade-in and the fade-out overlap, so the alpha peaks at k = 1/6 with about 83%
            // of _a and never reaches _a itself.
            _sr!.Color = _c.WithAlpha((1 - k) * Clamp01(6 * k) * _a);
        }
    }
}
