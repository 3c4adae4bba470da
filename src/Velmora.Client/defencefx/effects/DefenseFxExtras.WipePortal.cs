/*
 * Runs a portal that opens, draws in a square and closes, all from one clock. Setup gives the tile
 * size, delay and pull time; the first Update past the delay calls Build, and later ones reshape
 * the same sprites. The square and the motes share the pull fraction h, and closing begins as h
 * reaches 1. With a pull of 1 second it starts shutting at 1.2 and is gone at 1.5.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

public static partial class DefenseFxExtras
{
    /// <summary>
    /// A portal over a wiped tile: it opens, swallows a square of land that spins in while turning blue, and snaps
    /// shut with a flash and a ring.
    /// </summary>
    public sealed class GeoPortal : Behaviour
    {
        public const float Open = 0.24f;
        public const float Wait = 0.2f;
        public const float Shut = 0.3f;

        float ts;
        float delay;
        float pull;
        float _t;
        float _mote;
        bool _built;
        bool _shut;
        SpriteRenderer? _dark;
        SpriteRenderer? _arms;
        SpriteRenderer? _rim;
        SpriteRenderer? _pane;
        Node? _spin;

        /// <summary>
        /// The pull time must be above zero, because Update divides by it.
        /// </summary>
        internal void Setup(float tileSize, float wait, float pullSeconds)
        {
            ts = tileSize;
            delay = wait;
            pull = pullSeconds;
        }

        static SpriteRenderer Part(Node parent, string name, Sprite s, int order)
        {
            var sr = new Node(name, parent).Add<SpriteRenderer>();
            sr.Sprite = s;
            sr.SortingOrder = order + FxOrder;
            sr.Color = Color.White;
            return sr;
        }

        void Build()
        {
            _built = true;
            _dark = Part(Node, "Dark", PortalMouth, 0);
            _pane = Part(Node, "Land", Pane, 1);
            var flat = new Node("Flat", Node);
            // The squash sits on a parent so that the arms spin inside a fixed ellipse; on the
            // arms themselves, the ellipse would turn with them.
            flat.Transform.LocalScale = new Vector3(1, 0.8f, 1);
            _arms = Part(flat, "Arms", Vortex, 2);
            _spin = _arms.Node;
            _rim = Part(Node, "Rim", Ring, 3);
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            _t += dt;
            if (_t < delay)
                return;
            if (!_built)
                Build();
            var a = _t - delay;
            var b = pull + Wait;
            if (a >= b + Shut)
            {
                Objects.Destroy(Node);
                return;
            }
            var k = Clamp01(a / Open);
            // Opens to 1.14 times its size at 0.24 seconds, then settles to 1 by 0.38.
            var o = k < 1 ? 1.14f * Smooth(k) : 1.14f - 0.14f * Clamp01((a - Open) / 0.14f);
            var m = Clamp01((a - b) / Shut);
            // Squaring m makes the closing start slowly and end in a snap: halfway through, the
            // portal still has 75 % of its size.
            var c = (1 - m * m) * o * 0.92f * ts;
            _dark!.Transform.LocalScale = new Vector3(1.06f * c, 0.85f * c, 1);
            _arms!.Transform.LocalScale = new Vector3(c, c, 1);
            // Degrees per second, rising from 260 to 780 over the pull.
            var speed = 260 + 520 * Clamp01((a - Wait) / pull);
            _spin!.Transform.LocalRotation *= Rotations.AboutZ(dt * speed);
            _rim!.Transform.LocalScale = new Vector3(1.12f * c, 0.9f * c, 1);
            _rim.Color = new Color(0.22f, 0.64f, 1, 1);
            var h = Clamp01((a - Wait) / pull);
            _pane!.Enabled = h < 1 && a >= Wait;
            // The square shrinks and turns with h squared, so it lingers at first and is then
            // swallowed quickly.
            var side = (1 - h * h) * 0.94f * ts;
            _pane.Transform.LocalScale = new Vector3(side, side, 1);
            _pane.Transform.LocalRotation = Rotations.AboutZ(h * h * 560);
            _pane.Color = new Color(0.5f - 0.3f * h, 0.47f - 0.02f * h, 0.26f + 0.69f * h, 0.9f - 0.25f * h);
            _mote -= dt;
            // Motes appear only while land is being pulled, at most one per 0.045 seconds.
            if (h > 0 && h < 1 && _mote <= 0)
            {
                _mote = 0.045f;
                Mote();
            }
            if (a >= b && !_shut)
            {
                _shut = true;
                var at = Transform.Position;
                Spark(at, new Color(0.75f, 0.92f, 1), new Vector2(0.25f * ts), new Vector2(1.35f * ts, 1.1f * ts), 0.26f, 0, 3385, 1);
                Shockwave(at, 0.6f * ts, 0.25f, 0, new Color(0.45f, 0.75f, 1), 0.9f, 4);
            }
        }

        void Mote()
        {
            var th = R(0, 2 * MathF.PI);
            var r = R(0.45f, 0.66f);
            var centre = Transform.Position;
            var start = centre + new Vector3(r * MathF.Cos(th) * ts, r * MathF.Sin(th) * 0.85f * ts, 0);
            // This speed would reach the centre in 0.34 seconds, exactly the mote's life. Adding
            // 0.45 of it turned by a quarter circle makes the mote slant past instead of heading
            // straight in.
            var v = (centre - start) / 0.34f;
            var vel = new Vector3(v.X - 0.45f * v.Y, v.Y + 0.45f * v.X, v.Z);
            var colour = Velmora.Engine.Platform.Rng.Value < 0.5f ? new Color(0.9f, 0.98f, 1) : new Color(0.35f, 0.65f, 1);
            Spark(start, colour, new Vector2(ts * R(0.08f, 0.15f)), new Vector2(ts * 0.02f), 0.34f, 0, 3384, 1, vel);
        }
    }
}
