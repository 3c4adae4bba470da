/*
 * Animates one lobbed blob from launch to splash. EctoBlob adds it to a new node and calls Setup,
 * after which Update runs everything from the elapsed time _t. Once the delay has passed, Update
 * creates the two sprites, then moves them each frame to the point Along gives and sheds trail
 * drops. At the end of the flight it calls Splash and destroys the node, which takes the child
 * sprites with it.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

public static partial class DefenseFxExtras
{
    /// <summary>A green blob lobbed at a tile: it swings sideways, squashes, drips and bursts into a splash.</summary>
    public sealed class Blob : Behaviour
    {
        static readonly Color Ecto = new(0.32f, 1, 0.62f, 1);
        static readonly Color Pale = new(0.88f, 1, 0.93f, 1);
        static readonly Color Deep = new(0.06f, 0.66f, 0.38f, 1);

        Vector3 from;
        Vector3 to;
        float ts;
        float delay;
        float flight;
        float side;
        float _t;
        float _trail;
        SpriteRenderer? _core;
        SpriteRenderer? _halo;
        Vector3 _last;

        /// <summary>
        /// Must run before the first Update. The flight time has to be above zero because Update
        /// divides by it; EctoBlob ensures at least 0.05 s. The sign of swing picks the side of the
        /// first swing, and 0 removes the sway.
        /// </summary>
        internal void Setup(Vector3 a, Vector3 b, float tileSize, float wait, float seconds, float swing)
        {
            from = a;
            to = b;
            ts = tileSize;
            delay = wait;
            flight = seconds;
            side = swing;
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            _t += dt;
            if (_t < delay)
                return;
            // A null _core also marks a blob not yet launched, so this block runs once. The halo
            // is created in the same block, which is why it can be used as non-null below.
            if (_core is null)
            {
                _halo = Child("EctoHalo", Ecto.WithAlpha(0.95f), 3382);
                _core = Child("EctoCore", Pale, 3383);
                _last = from;
                P(from, 3383, Ecto, 0.2f, 0.6f, 0.16f, 0, 0.85f, Vector3.Zero);
            }
            // Clamping makes a late frame finish exactly on the target instead of past it.
            var p = Clamp01((_t - delay) / flight);
            var at = Along(p);
            Steer(_core, _halo!, at, ref _last);
            // q runs between 0.75 and 1.25, and the sprites use it in opposite ways, so one widens
            // as the other narrows. At 1.25 the core is 0.192 by 0.2125 tiles and the halo 0.725
            // by 0.336.
            var q = 1 + 0.25f * MathF.Sin(55 * _t);
            _core.Transform.LocalScale = new Vector3(0.24f * ts / q, 0.17f * ts * q, 1);
            _halo!.Transform.LocalScale = new Vector3(0.58f * ts * q, 0.42f * ts / q, 1);
            // The timer is reset, not topped up, so a frame sheds at most one set of drops. At 60
            // frames a second that is every second frame.
            _trail -= dt;
            if (_trail <= 0)
            {
                _trail = 0.018f;
                P(at, 3381, Deep, 0.27f, 0.09f, 0.42f, 0, 0.7f, new Vector3(R(-0.12f, 0.12f), R(0.08f, 0.38f), 0));
                if (Velmora.Engine.Platform.Rng.Value < 0.35f)
                    P(at, 3382, Ecto, 0.12f, 0.04f, 0.3f, 0, 0.8f, new Vector3(R(-0.3f, 0.3f), R(-0.1f, 0.3f), 0));
            }
            if (p >= 1)
            {
                Splash();
                Objects.Destroy(Node);
                // Stops a further Update from splashing again if the node outlasts this call.
                Enabled = false;
            }
        }

        /// <summary>The blob's point at flight fraction p: a low arc with one and a half sideways swings dying down.</summary>
        internal Vector3 Along(float p)
        {
            var at = from + (to - from) * p + new Vector3(0, 0.2f * p * (1 - p) * ts, 0);
            float dx = to.X - from.X, dy = to.Y - from.Y;
            var len = MathF.Sqrt(dx * dx + dy * dy);
            // Skips the sway when start and target coincide, where dividing by len would fail. The
            // sine is zero at p = 0, 1/3, 2/3 and 1, so the swing never shifts either end.
            // Halfway, with side 1, the offset is -0.165 tiles.
            if (len > 0.001f)
                at += new Vector3(-dy / len, dx / len, 0) * ((1 - 0.35f * p) * MathF.Sin(3 * MathF.PI * p) * 0.2f * side * ts);
            return at;
        }

        SpriteRenderer Child(string name, Color c, int order)
        {
            var sr = NewSprite(name, from, TurretFx.Glow, c, order);
            sr.Node.SetParent(Node);
            return sr;
        }

        // A particle with sizes and speeds in tiles.
        void P(Vector3 at, int order, Color c, float s0, float s1, float life, float wait, float alpha, Vector3 vel) =>
            P(at, order, c, new Vector2(s0), new Vector2(s1), life, wait, alpha, vel);

        /// <summary>
        /// Only sizes and speed are scaled by ts; the position is already in world units.
        /// </summary>
        void P(Vector3 at, int order, Color c, Vector2 s0, Vector2 s1, float life, float wait, float alpha, Vector3 vel) =>
            Spark(at, c, s0 * ts, s1 * ts, life, wait, order, alpha, vel * ts);

        void Splash()
        {
            var low = new Vector3(to.X, to.Y - 0.08f * ts, to.Z);
            P(to, 3384, Pale, 0.2f, 0.8f, 0.2f, 0, 0.95f, Vector3.Zero);
            P(low, 3382, Deep, new Vector2(0.4f, 0.26f), new Vector2(1.25f, 0.62f), 0.75f, 0, 0.9f, Vector3.Zero);
            P(low, 3383, Ecto, new Vector2(0.25f, 0.18f), new Vector2(0.95f, 0.42f), 0.55f, 0.02f, 0.85f, Vector3.Zero);
            for (var i = 0; i < 6; i++)
            {
                var a = R(0, 2 * MathF.PI);
                var s = R(0.6f, 1.2f);
                // The vertical factor runs from -0.2 to 1, so most drops fly upward and few fall.
                P(to, 3383, Ecto, 0.13f, 0.03f, R(0.25f, 0.5f), 0, 0.95f, new Vector3(MathF.Cos(a) * s, (0.4f + 0.6f * MathF.Sin(a)) * s, 0));
            }
            P(to, 3382, Ecto, 0.35f, 0.75f, 0.9f, 0.05f, 0.4f, new Vector3(0, 0.45f, 0));
        }
    }
}
