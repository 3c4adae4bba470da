using Velmora.Engine.Platform;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>The self-running glow particle, its ring-shaped form and the haze left over wiped ground.</summary>
public static partial class DefenseFx
{
    /// <summary>
    /// A soft dot that waits out its delay unseen and unmoving, then grows, drifts and fades. Only <c>alpha</c> sets
    /// its opacity; the colour's own alpha is kept but not shown.
    /// </summary>
    public sealed class Fx : Behaviour
    {
        SpriteRenderer _sr = null!;
        Color _c;
        float _t, _delay, _life, _a0;
        Vector2 _s0, _s1;
        Vector3 _vel;

        public static Fx Spawn(Vector3 at, Color c, Vector2 s0, Vector2 s1, float life, float delay, int order, float alpha,
            Vector3 vel = default, float rotDeg = 0f)
        {
            var node = new Node("DefenseFx");
            node.Transform.Position = new Vector3(at.X, at.Y, FxZ);
            if (rotDeg != 0f)
                node.Transform.LocalRotation = Rotations.AboutZ(rotDeg);
            node.Transform.LocalScale = new Vector3(s0.X, s0.Y, 1);
            var sr = node.Add<SpriteRenderer>();
            sr.Sprite = TurretFx.Glow;
            sr.SortingOrder = order;
            sr.Color = new Color(c.R, c.G, c.B, 0);
            var fx = node.Add<Fx>();
            fx._sr = sr;
            fx._c = c;
            fx._a0 = alpha;
            fx._s0 = s0;
            fx._s1 = s1;
            fx._vel = vel;
            fx._delay = MathF.Max(0f, delay);
            fx._life = MathF.Max(0.01f, life);
            return fx;
        }

        internal SpriteRenderer Renderer => _sr;

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            _t += dt;
            if (_t < _delay)
                return;
            var k = (_t - _delay) / _life;
            if (k >= 1f)
            {
                Objects.Destroy(Node);
                return;
            }
            if (_vel != Vector3.Zero)
                Transform.Position += _vel * dt;
            var s = _s0 + (_s1 - _s0) * Math.Clamp(k, 0f, 1f);
            Transform.LocalScale = new Vector3(s.X, s.Y, 1);
            _sr.Color = new Color(_c.R, _c.G, _c.B, _a0 * (1f - k) * (1f - 0.5f * k));
        }
    }

    /// <summary>A glow particle drawn with the ring picture instead of the dot.</summary>
    public static void RingFx(Vector3 at, Color c, Vector2 s0, Vector2 s1, float life, float delay, int order, float alpha, Vector3 vel, float rotDeg) =>
        Fx.Spawn(at, c, s0, s1, life, delay, order, alpha, vel, rotDeg).Renderer.Sprite = DefenseFxExtras.Ring;

    /// <summary>A breathing blot of colour over a wiped tile: fades in over 0.8 s and out over the last half of its life (3 s at most).</summary>
    public sealed class Haze : Behaviour
    {
        SpriteRenderer _sr = null!;
        Color _c;
        float _t, _delay, _life, _ts, _phase;

        public static Node Spawn(Vector3 at, Color c, float ts, float delay, float seconds)
        {
            var node = new Node("WipeHaze");
            node.Transform.Position = new Vector3(at.X, at.Y, FxZ);
            var sr = node.Add<SpriteRenderer>();
            sr.Sprite = TurretFx.Glow;
            sr.SortingOrder = 3378;
            sr.Color = new Color(c.R, c.G, c.B, 0);
            node.Transform.LocalScale = new Vector3(1.3f * ts, ts, 1);
            var haze = node.Add<Haze>();
            haze._sr = sr;
            haze._c = c;
            haze._delay = delay;
            haze._life = seconds;
            haze._ts = ts;
            haze._phase = Rng.Value * 6.28f;
            return node;
        }

        protected override void Update()
        {
            _t += Time.DeltaTime;
            if (_t < _delay)
                return;
            var a = _t - _delay;
            if (a >= _life)
            {
                Objects.Destroy(Node);
                return;
            }
            var p = 1f + 0.08f * MathF.Sin(1.6f * a + _phase);
            Transform.LocalScale = new Vector3(1.3f * _ts * p, _ts * p, 1);
            var opacity = 0.34f * Math.Clamp(a / 0.8f, 0f, 1f) * Math.Clamp((_life - a) / MathF.Min(0.5f * _life, 3f), 0f, 1f);
            _sr.Color = new Color(_c.R, _c.G, _c.B, opacity);
        }
    }

    // Shorthands for the effects: sizes are multiples of the tile size, a single number for a square.
    static Fx Dot(int order, Vector3 at, Color c, float s0, float s1, float life, float delay, float alpha, float ts,
        Vector3 vel = default, float rot = 0f) =>
        Fx.Spawn(at, c, new Vector2(s0 * ts), new Vector2(s1 * ts), life, delay, order, alpha, vel, rot);

    static Fx Dot(int order, Vector3 at, Color c, Vector2 s0, Vector2 s1, float life, float delay, float alpha, float ts,
        Vector3 vel = default, float rot = 0f) =>
        Fx.Spawn(at, c, s0 * ts, s1 * ts, life, delay, order, alpha, vel, rot);

    static float RandomAngle() => Rng.Value * 2f * MathF.PI;

    static Vector3 Spray(float theta, float sy, float up, float v, float ts) =>
        new Vector3(MathF.Cos(theta), sy * MathF.Sin(theta) + up, 0) * v * ts;
}
