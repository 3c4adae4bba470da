/*
 * Draws five bead strings reaching from one point to another as an effect that runs and ends by
 * itself. Setup stores the ends and timings; the first Update past the delay calls Build to make
 * the sprites. From then on Update works everything out afresh from the elapsed time: At places
 * the beads and the orb, and Land runs once when the reach time is up. At End the node is
 * destroyed.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

public static partial class DefenseFxExtras
{
    /// <summary>
    /// Five violet strings of beads spring from a hub on the tower, sag, tighten on the target and carry a pale
    /// mind orb along the middle one; a turned tile makes them jerk and sends a second ring and a swirl of sparks.
    /// </summary>
    public sealed class Strings : Behaviour
    {
        public const int Count = 5;
        public const int Beads = 30;
        static readonly Color Violet = new(0.72f, 0.3f, 1, 1);
        static readonly Color Pale = new(0.96f, 0.87f, 1, 1);

        Vector3 from;
        Vector3 to;
        float ts;
        float delay;
        float reach;
        bool turned;
        Action? onTurned;
        float _t;
        SpriteRenderer[]? _beads;
        SpriteRenderer? _orb;
        SpriteRenderer? _hub;
        bool _landed;

        /// <summary>
        /// The reach time must be above zero, because Update divides by it. The callback is invoked
        /// by Land, and only for a turned tile.
        /// </summary>
        internal void Setup(Vector3 a, Vector3 b, float tileSize, float wait, float reachSeconds, bool turn, Action? then)
        {
            onTurned = then;
            from = a;
            to = b;
            ts = tileSize;
            turned = turn;
            delay = wait;
            reach = reachSeconds;
        }

        public SpriteRenderer Glow(string name, int order)
        {
            var sr = new Node(name, Node).Add<SpriteRenderer>();
            sr.Sprite = TurretFx.Glow;
            sr.SortingOrder = FxOrder + order;
            return sr;
        }

        public void Build()
        {
            _beads = new SpriteRenderer[Count * Beads];
            for (var i = 0; i < _beads.Length; i++)
                _beads[i] = Glow("Bead", 3);
            _hub = Glow("Hub", 4);
            _orb = Glow("Mind", 5);
        }

        /// <summary>The point at fraction k of string i at time t, with tautness from 0 (slack) to 1 (tight).</summary>
        public Vector3 At(int i, float k, float t, float taut)
        {
            // Strings 0 to 4 become offsets -2 to 2 around the middle one, which fans the ends out
            // sideways. At the target the middle string ends 0.46 tiles up and the outermost ones
            // 0.2.
            var b = i - 2;
            var d = Clamp01(k);
            // A parabola that is 0 at both ends and 1 halfway, so sag and sway leave the ends
            // pinned.
            var s = 4 * k * (1 - k);
            float x0 = from.X + 0.12f * b * ts, y0 = from.Y - 0.04f * Math.Abs(b) * ts;
            float x1 = to.X + 0.19f * b * ts, y1 = to.Y + (0.46f - 0.13f * Math.Abs(b)) * ts;
            var y = y0 + d * (y1 - y0) - (0.55f + 0.12f * (i % 2)) * s * (1 - taut) * ts;
            // The jerk grows with k, so the hub end stays still and the target end swings most. It
            // dies out 1.1 seconds after landing, before the fade starts at 1.3.
            if (turned && t > reach)
                y += 0.09f * ts * MathF.Sin(17 * (t - reach)) * k * Clamp01(1 - (t - reach) / 1.1f);
            var x = x0 + d * (x1 - x0) + s * (1 - taut) * 0.06f * ts * MathF.Sin(8 * k + 1.7f * i + 13 * t);
            return new Vector3(x, y, from.Z + d * (to.Z - from.Z));
        }

        /// <summary>Seconds after the delay at which the strings are gone.</summary>
        internal float End => reach + (turned ? 1.3f : 0.3f) + 0.35f;

        protected override void Update()
        {
            _t += Time.DeltaTime;
            if (_t < delay)
                return;
            if (_beads is null)
                Build();
            var e = _t - delay;
            if (e >= End)
            {
                Objects.Destroy(Node);
                Enabled = false;
                return;
            }
            var f = Clamp01((End - e) / 0.35f);
            // With a reach of 1 second the tips arrive at 0.7, while tightening runs from 0.55 to
            // 1, so the strings are fully taut just as Land fires.
            var g = Clamp01(e / (0.7f * reach));
            var taut = Smooth(Clamp01((e - 0.55f * reach) / (0.45f * reach)));
            for (var i = 0; i < Count; i++)
            {
                // The bright pulse travels 2.2 string lengths a second and is 0.17 further along
                // on each next string, so they do not flash together.
                var pulseAt = (2.2f * e + 0.17f * i) % 1f;
                for (var j = 0; j < Beads; j++)
                {
                    // The beads share out the grown part g, so a string stretches from the hub
                    // with its last bead at the tip.
                    var k = g * j / (Beads - 1);
                    var p = MathF.Exp(-(k - pulseAt) * (k - pulseAt) / 0.004f);
                    var bead = _beads![i * Beads + j];
                    var at = At(i, k, e, taut);
                    bead.Transform.Position = new Vector3(at.X, at.Y, FxZ);
                    var s = (0.085f + 0.07f * p) * ts;
                    bead.Transform.LocalScale = new Vector3(s, s, 1);
                    var c = Color.Lerp(Violet, Pale, MathF.Min(p, 1));
                    bead.Color = c.WithAlpha(f * (0.72f + 0.28f * p));
                }
            }
            var q = 0.5f + 0.5f * MathF.Sin(12 * e);
            _hub!.Transform.Position = new Vector3(from.X, from.Y, FxZ);
            _hub.Transform.LocalScale = new Vector3((0.55f + 0.18f * q) * ts, (0.4f + 0.12f * q) * ts, 1);
            _hub.Color = Violet.WithAlpha(0.85f * f);
            _orb!.Enabled = e < reach;
            if (e < reach)
            {
                // The orb leaves at 0.35 of the reach time, and squaring m keeps it behind the
                // tips: when they arrive at 0.7, it is only 0.29 of the way.
                var m = Clamp01((e - 0.35f * reach) / (0.65f * reach));
                var at = At(2, m * m, e, taut);
                _orb.Transform.Position = new Vector3(at.X, at.Y, FxZ);
                var s = (0.22f + 0.22f * m) * ts;
                _orb.Transform.LocalScale = new Vector3(s, s, 1);
                _orb.Color = Pale;
            }
            if (e >= reach && !_landed)
                Land();
        }

        void Land()
        {
            _landed = true;
            Spark(to, Pale, new Vector2(0.3f * ts), new Vector2(1.3f * ts, 1.15f * ts), 0.28f, 0, 3386, 1);
            Shockwave(to, 0.62f * ts, 0.28f, 0, Violet, 1, 5);
            if (!turned)
                return;
            Shockwave(to, 0.95f * ts, 0.45f, 0.22f, Violet, 0.9f, 5);
            // Eighteen sparks make two laps of nine, each starting 0.045 seconds after the last.
            // Nine is odd, so the second lap puts the other colour on each spot: n = 0 is violet,
            // n = 9 pale.
            for (var n = 0; n < 18; n++)
            {
                var a = 2 * MathF.PI * n / 9;
                var at = new Vector3(to.X + 0.46f * MathF.Cos(a) * ts, to.Y + (0.2f * MathF.Sin(a) - 0.15f) * ts, 0);
                Spark(at, n % 2 == 0 ? Violet : Pale, new Vector2(0.14f * ts), new Vector2(0.04f * ts), 0.85f, 0.045f * n, 3386, 1,
                    new Vector3(-0.35f * MathF.Sin(a) * ts, 0.65f * ts, 0));
            }
            onTurned?.Invoke();
        }
    }
}
