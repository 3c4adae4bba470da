/*
 * Draws a gas cloud from a few overlapping puffs that drift on slow sine waves around one node.
 * Setup must come before the wait ends, because the first Update after it builds the puffs and
 * fixes their number. From then on Update recomputes each puff's size, place and colour from the
 * cloud's age, and only the rotation builds up from frame to frame. The node is destroyed when the
 * life is over.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

public static partial class DefenseFxExtras
{
    /// <summary>A slowly churning cloud of gas over a tile; it rises and swells as it fades.</summary>
    public sealed class Gas : Behaviour
    {
        float ts;
        float delay;
        float life;
        Color bright;
        Color deep;
        int puffs = 4;
        float _t;
        /// <summary>
        /// Null until Build has run, which is how Update knows whether the puffs exist. The arrays
        /// below share its index.
        /// </summary>
        SpriteRenderer[]? _p;
        Vector2[] _off = [];
        float[] _phase = [];
        float[] _size = [];
        float[] _spin = [];

        internal void Setup(float tileSize, float wait, float seconds, Color brightColour, Color deepColour, int count)
        {
            ts = tileSize;
            delay = wait;
            life = seconds;
            bright = brightColour;
            deep = deepColour;
            puffs = count;
        }

        void Build()
        {
            _p = new SpriteRenderer[puffs];
            _off = new Vector2[puffs];
            _phase = new float[puffs];
            _size = new float[puffs];
            _spin = new float[puffs];
            for (var i = 0; i < puffs; i++)
            {
                // The first puff sits in the middle and is the largest, so the smaller, scattered
                // ones don't leave a hole there.
                _off[i] = i == 0 ? Vector2.Zero : new Vector2(R(-0.28f, 0.28f), R(-0.22f, 0.22f));
                _phase[i] = R(0, 6.28f);
                _size[i] = i == 0 ? 1.35f : R(0.75f, 1.05f);
                // Neighbouring puffs turn in opposite directions, so the cloud churns instead of
                // rotating as one piece.
                _spin[i] = R(6, 16) * (i % 2 == 1 ? -1 : 1);
                var sr = NewSprite("GasPuff", Transform.Position, Puff(i), deep.WithAlpha(0), i < 2 ? 3377 : 3378);
                sr.Transform.Rotation = Rotations.AboutZ(R(0, 360));
                sr.Node.SetParent(Node);
                _p[i] = sr;
            }
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            _t += dt;
            if (_t < delay)
                return;
            if (_p is null)
                Build();
            var a = _t - delay;
            if (a >= life)
            {
                Objects.Destroy(Node);
                return;
            }
            var b = Clamp01(a / 0.9f);
            // Stays 1 until the closing fade, which takes 30% of the life but at most 12 s: 6 s
            // for a life of 20 s, 12 s for 60 s. The rise and the swelling below both use 1 - l,
            // so they begin with that fade.
            var l = Clamp01((life - a) / MathF.Min(0.3f * life, 12));
            var c = 0.16f * (1 - l);
            var d = 1 + 0.35f * (1 - l);
            var centre = Transform.Position;
            for (var j = 0; j < _p!.Length; j++)
            {
                var e = MathF.Sin(0.7f * a + _phase[j]);
                // The same wave moves the puff sideways and picks its colour, so it is brightest
                // at the right end of its drift.
                var f = MathF.Cos(0.5f * a + 1.7f * _phase[j]);
                var s = d * (1 + 0.09f * e) * _size[j] * ts;
                var puff = _p[j];
                puff.Transform.LocalScale = new Vector3(s, 0.82f * s, 1);
                puff.Transform.Position = new Vector3(centre.X + (0.07f * f + _off[j].X) * ts, centre.Y + ts * (c + 0.06f * e + _off[j].Y), FxZ);
                puff.Transform.LocalRotation *= Rotations.AboutZ(_spin[j] * dt);
                var colour = Color.Lerp(deep, bright, Clamp01(0.5f * f + 0.5f));
                puff.Color = colour.WithAlpha(l * b * (j == 0 ? 0.52f : 0.4f));
            }
        }
    }
}
