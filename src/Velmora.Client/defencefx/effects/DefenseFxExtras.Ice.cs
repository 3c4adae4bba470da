/*
 * Paints ice sheets in code and animates icicles and the chips they burst into. IceSheet picks a
 * variant, has IceCanvas paint it in layers and shrink it, and keeps the sprite in a shared cache
 * until its texture is destroyed. An Icicle needs Setup before its wait ends; it then flies to its
 * target, and Impact sets off the flashes and calls IceShatter. IceShatter gives each chip its own
 * node and Chip behaviour, so the chips outlast the icicle.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// Frost: the cracked ice sheet over frozen tiles, the icicle thrown at a tile, and the burst of ice chips.
public static partial class DefenseFxExtras
{
    public const int IceVariants = 4;
    /// <summary>
    /// Must stay exactly twice SheetSize, since Reduce merges blocks of two by two pixels.
    /// </summary>
    const int SheetCanvas = 224;
    const int SheetSize = 112;

    static readonly Sprite?[] _sheets = new Sprite?[IceVariants];

    /// <summary>A cracked, frosty sheet of ice one unit square; the variant is taken round the four.</summary>
    public static Sprite IceSheet(int variant)
    {
        // The second remainder handles negative numbers, which % leaves negative in C#: -1 becomes
        // (-1 + 4) % 4 = 3.
        var v = ((variant % IceVariants) + IceVariants) % IceVariants;
        // A held sprite whose texture has been destroyed can't be drawn, so it is painted again
        // and replaces the old entry.
        if (_sheets[v] is { } held && !held.Texture.IsDestroyed)
            return held;
        var canvas = new IceCanvas();
        canvas.Paint(v);
        var texture = NewTexture(SheetSize, SheetSize);
        texture.SetPixels32(canvas.Reduce());
        texture.Apply(false, true);
        var sprite = Sprite.FromTexture(texture, SheetSize);
        _sheets[v] = sprite;
        return sprite;
    }

    /// <summary>Sends <paramref name="count"/> ice chips flying from a point.</summary>
    public static void IceShatter(Vector3 at, float ts, int count, float force)
    {
        for (var i = 0; i < count; i++)
        {
            var sr = NewSprite("IceChip", at, Shard, Color.White, 3385);
            // Spaces the chips evenly round the circle, then shifts each by up to 0.3 radians so
            // that the ring looks broken.
            var a = 2 * MathF.PI * i / count + R(-0.3f, 0.3f);
            var s = R(0.7f, 1.7f);
            // The fixed 0.9 * force upwards outweighs most downward directions, so the burst leaps
            // up before Chip's gravity pulls it down.
            var vel = new Vector3(MathF.Cos(a) * s * force * ts, (0.9f * force + 0.65f * MathF.Sin(a) * s * force) * ts, 0);
            var size = R(0.14f, 0.3f) * ts;
            sr.Transform.LocalRotation = Rotations.AboutZ(a * 180 / MathF.PI);
            sr.Transform.LocalScale = new Vector3(size, size, 1);
            sr.Node.Add<Chip>().Setup(sr, vel, ts, R(0.35f, 0.65f), size, R(-420, 420));
        }
    }

    /// <summary>The sheet is painted on a canvas of twice its size and halved, so its lines come out smooth.</summary>
    sealed class IceCanvas
    {
        static readonly Vector4 Rim = new(0.95f, 0.99f, 1, 0.95f);
        static readonly Vector4 Frost = new(0.93f, 0.98f, 1, 0.85f);
        static readonly Vector4 Crack = new(0.94f, 0.99f, 1, 0.55f);
        static readonly Vector4 Light = new(0.9f, 0.98f, 1, 0.97f);
        static readonly Vector4 Shaded = new(0.44f, 0.72f, 0.98f, 0.97f);
        static readonly Vector4 Outline = new(0.12f, 0.3f, 0.52f, 0.88f);

        /// <summary>
        /// Rows of RGBA with the colour not multiplied by alpha; Over and Reduce both depend on
        /// that form.
        /// </summary>
        readonly Vector4[] px = new Vector4[SheetCanvas * SheetCanvas];
        /// <summary>
        /// Marks the pixels already painted by the current Line call.
        /// </summary>
        readonly bool[] touched = new bool[SheetCanvas * SheetCanvas];

        public void Paint(int v)
        {
            // The fixed seed makes a variant look the same each time it is painted. The draws are
            // taken in sequence, so adding or moving a Next call changes everything painted after
            // it.
            var rng = new Random(1000 + 37 * v);
            float Next() => rng.NextSingle();
            // Base overwrites every pixel and so has to come first. The cracks blend over it, and
            // the spikes cover the cracks in the corners.
            Base(v);
            for (var c = 0; c < 4; c++)
            {
                var p = new Vector2((0.7f * Next() + 0.15f) * SheetCanvas, 0);
                p.Y = (0.7f * Next() + 0.15f) * SheetCanvas;
                // Three joined segments make one crack, each moving up to 26% of the canvas along
                // either axis. A crack may leave the canvas; Line skips the pixels outside.
                for (var s = 0; s < 3; s++)
                {
                    var dx = (0.52f * Next() - 0.26f) * SheetCanvas;
                    var q = new Vector2(p.X + dx, p.Y + (0.52f * Next() - 0.26f) * SheetCanvas);
                    Line(p, q, Crack, 1.4f);
                    p = q;
                }
            }
            // The two corners at y = 0 get three spikes of up to 46% of the canvas, the other two
            // get two short ones of up to 27%.
            Spikes(0, 0, 3, 0.24f, Next);
            Spikes(SheetCanvas, 0, 3, 0.24f, Next);
            Spikes(0, SheetCanvas, 2, 0.05f, Next);
            Spikes(SheetCanvas, SheetCanvas, 2, 0.05f, Next);
        }

        void Base(int v)
        {
            for (var y = 0; y < SheetCanvas; y++)
            {
                for (var x = 0; x < SheetCanvas; x++)
                {
                    var n = Noise.Perlin(9.1f * v + 5f * x / SheetCanvas, 4.7f * v + 5f * y / SheetCanvas);
                    // Stretches the contrast: noise of 0.25 or less gives 0, and 0.75 or more
                    // gives 1.
                    var a = Clamp01((n - 0.25f) * 2);
                    // Distance to the nearest edge as a fraction of the canvas. The rim test below
                    // therefore takes the pixels 2 to 7 steps in from an edge, and the two
                    // outermost fall through to the frost colour.
                    var e = Math.Min(Math.Min(x, SheetCanvas - 1 - x), Math.Min(y, SheetCanvas - 1 - y)) / (float)SheetCanvas;
                    Vector4 c;
                    if (e > 0.006f && e < 0.032f)
                    {
                        c = Rim;
                    }
                    else
                    {
                        // Measured from the canvas centre, 112 being half of SheetCanvas, so the
                        // ice is clearest in the middle and denser towards the corners.
                        var f = Clamp01(Vector2.Distance(new Vector2(x, y), new Vector2(112, 112)) / (SheetCanvas * 0.55f));
                        c = new Vector4(0.22f + 0.3f * a, 0.64f + 0.21f * a, 1, 0.55f + 0.22f * f);
                        if (e < 0.11f)
                        {
                            // Blends from frost at the rim to plain ice about 24 pixels in. The
                            // noise term shifts the blend by up to a quarter either way, which
                            // makes the frost line ragged.
                            var g = Clamp01((e - 0.032f) / 0.078f + 0.5f * (n - 0.5f));
                            c = Frost + g * (c - Frost);
                        }
                    }
                    px[y * SheetCanvas + x] = c;
                }
            }
        }

        void Spikes(float cx, float cy, int count, float m, Func<float> next)
        {
            // Both signs point into the canvas, so theta0 is the inward diagonal: 45 degrees from
            // corner (0, 0).
            float dx = cx == 0 ? 1 : -1, dy = cy == 0 ? 1 : -1;
            var theta0 = MathF.Atan2(dy, dx);
            for (var k = 0; k < count; k++)
            {
                float r1 = next(), r2 = next(), r3 = next(), r4 = next();
                var a = new Vector2(cx + dx * (0.06f * r1 + 0.02f) * SheetCanvas, cy + dy * (0.06f * r2 + 0.02f) * SheetCanvas);
                // Fans the spikes evenly about the diagonal: three lie at -0.46, 0 and 0.46
                // radians, two at -0.23 and 0.23.
                var th = theta0 + (k - (count - 1) / 2f) * 0.46f;
                var d = new Vector2(MathF.Cos(th), MathF.Sin(th));
                var l = new Vector2(-MathF.Sin(th), MathF.Cos(th));
                var len = (m * r3 + 0.22f) * SheetCanvas;
                var w = (0.028f * r4 + 0.04f) * SheetCanvas;
                var p1 = a + w * l;
                var p2 = a - w * l;
                // The shoulders lie 62% of the way along at 80% of the half-width, so the spike
                // narrows slowly and then runs quickly to its tip.
                var m1 = a + 0.62f * len * d + 0.8f * w * l;
                var m2 = a + 0.62f * len * d - 0.8f * w * l;
                var tip = a + len * d;
                // The light half lies on the +l side and the shaded half on the other, which makes
                // the spike look ridged. The outline is drawn last so the fills don't cover it,
                // and it leaves the root open.
                Triangle(a, p1, m1, Light);
                Triangle(a, m1, tip, Light);
                Triangle(a, p2, m2, Shaded);
                Triangle(a, m2, tip, Shaded);
                Line(p1, m1, Outline, 1.6f);
                Line(m1, tip, Outline, 1.6f);
                Line(tip, m2, Outline, 1.6f);
                Line(m2, p2, Outline, 1.6f);
            }
        }

        void Over(int x, int y, Vector4 s)
        {
            if (x < 0 || y < 0 || x >= SheetCanvas || y >= SheetCanvas)
                return;
            ref var t = ref px[y * SheetCanvas + x];
            // Ordinary source-over blending. Alpha 0.55 over 0.55 gives 0.55 + 0.45 * 0.55 = 0.80;
            // the colour is then divided by that sum, because it is stored unmultiplied.
            var a = s.W + (1 - s.W) * t.W;
            if (a <= 0)
                return;
            var rgb = (new Vector3(s.X, s.Y, s.Z) * s.W + new Vector3(t.X, t.Y, t.Z) * t.W * (1 - s.W)) / a;
            t = new Vector4(rgb, a);
        }

        /// <summary>
        /// Its sign tells on which side of the line from a to b the point lies; zero is on the
        /// line.
        /// </summary>
        static float Edge(Vector2 a, Vector2 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

        void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector4 colour)
        {
            int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
            int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    float e0 = Edge(a, b, x, y), e1 = Edge(b, c, x, y), e2 = Edge(c, a, x, y);
                    // Accepts both winding orders, which Spikes needs because the two halves of a
                    // spike are mirror images.
                    if (e0 >= 0 && e1 >= 0 && e2 >= 0 || e0 <= 0 && e1 <= 0 && e2 <= 0)
                        Over(x, y, colour);
                }
            }
        }

        void Line(Vector2 p, Vector2 q, Vector4 colour, float w)
        {
            // Steps along a line overlap, and without this mask a translucent colour would be
            // blended repeatedly and grow too strong. It is cleared for each line, so separate
            // lines still build up where they cross.
            Array.Clear(touched);
            // At least one step, so that a line whose ends coincide doesn't divide by zero.
            var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(p, q)));
            var reach = (int)MathF.Ceiling(w);
            // Squared brush radius. A width of 1.4 gives 0.89, which admits only the centre pixel;
            // 1.6 gives 1.07, which adds its four direct neighbours.
            var limit = 0.3f * w * w + 0.3f;
            for (var i = 0; i <= n; i++)
            {
                var c = p + (q - p) * i / n;
                int cx = (int)MathF.Round(c.X), cy = (int)MathF.Round(c.Y);
                for (var oy = -reach; oy <= w; oy++)
                {
                    for (var ox = -reach; ox <= w; ox++)
                    {
                        if (ox * ox + oy * oy > limit)
                            continue;
                        int x = cx + ox, y = cy + oy;
                        if (x < 0 || y < 0 || x >= SheetCanvas || y >= SheetCanvas || touched[y * SheetCanvas + x])
                            continue;
                        touched[y * SheetCanvas + x] = true;
                        Over(x, y, colour);
                    }
                }
            }
        }

        public Color32[] Reduce()
        {
            var result = new Color32[SheetSize * SheetSize];
            for (var y = 0; y < SheetSize; y++)
            {
                for (var x = 0; x < SheetSize; x++)
                {
                    var sum = Vector3.Zero;
                    var total = 0f;
                    for (var j = 0; j < 4; j++)
                    {
                        // j runs through the block's four pixels: j / 2 picks the row and j % 2
                        // the column.
                        var c = px[(2 * y + j / 2) * SheetCanvas + 2 * x + j % 2];
                        sum += new Vector3(c.X, c.Y, c.Z) * c.W;
                        total += c.W;
                    }
                    // Colours are weighted by alpha, so a faint pixel barely tints the result,
                    // while the alpha itself is a plain average of four. A fully clear block skips
                    // the division.
                    result[y * SheetSize + x] = total > 0 ? ToBytes(new Color(sum.X / total, sum.Y / total, sum.Z / total, total / 4)) : default;
                }
            }
            return result;
        }
    }

    /// <summary>An ice splinter thrown in a low arc, trailing frost and bursting on impact.</summary>
    public sealed class Icicle : Behaviour
    {
        Vector3 from;
        Vector3 to;
        float ts;
        float delay;
        float flight;
        float _t;
        float _trail;
        SpriteRenderer? _core;
        SpriteRenderer? _halo;
        Vector3 _last;

        internal void Setup(Vector3 a, Vector3 b, float tileSize, float wait, float seconds)
        {
            from = a;
            to = b;
            ts = tileSize;
            delay = wait;
            flight = seconds;
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            _t += dt;
            if (_t < delay)
                return;
            // The sprites are made only after the wait, so nothing shows before launch. _last must
            // hold the start point before Steer first takes it by reference.
            if (_core is null)
            {
                _halo = Child("IceHalo", TurretFx.Glow, new Color(0.45f, 0.82f, 1, 0.85f), 3383);
                _core = Child("IceCore", Shard, Color.White, 3384);
                _last = from;
            }
            var p = Clamp01((_t - delay) / flight);
            // Speeds up on the way: halfway through the time the icicle has covered 0.5 * 0.725 =
            // 36% of the path. The added arc peaks there at 0.175 tiles and is zero at both ends,
            // so it hits the target exactly.
            var e = Clamp01(p * (0.55f * p + 0.45f));
            var at = from + (to - from) * e + new Vector3(0, 0.7f * p * (1 - p) * ts, 0);
            Steer(_core, _halo!, at, ref _last);
            _core.Transform.LocalScale = new Vector3(0.78f * ts, 0.74f * ts, 1);
            _halo!.Transform.LocalScale = new Vector3(0.8f * ts, 0.42f * ts, 1);
            _trail -= dt;
            if (_trail <= 0)
            {
                // The countdown restarts instead of carrying over the remainder, so a slow frame
                // leaves one spark and not several.
                _trail = 0.016f;
                Spark(at, new Color(0.75f, 0.93f, 1), new Vector2(0.2f * ts), new Vector2(0.04f * ts), 0.34f, 0, 3382, 0.8f,
                    new Vector3(ts * R(-0.18f, 0.18f), ts * R(-0.3f, 0.06f), 0));
            }
            if (p >= 1)
                Impact();
        }

        SpriteRenderer Child(string name, Sprite? s, Color c, int order)
        {
            var sr = NewSprite(name, from, s, c, order);
            sr.Node.SetParent(Node);
            return sr;
        }

        void Impact()
        {
            Spark(to, new Color(0.92f, 0.99f, 1), new Vector2(0.3f * ts), new Vector2(1.35f * ts, 1.15f * ts), 0.24f, 0, 3384, 1);
            Spark(to - new Vector3(0, 0.1f * ts, 0), new Color(0.45f, 0.8f, 1), new Vector2(0.4f * ts, 0.26f * ts), new Vector2(1.4f * ts, 0.7f * ts), 0.7f, 0.03f, 3381, 0.75f);
            Shockwave(to, 0.72f * ts, 0.28f, 0, new Color(0.7f, 0.92f, 1), 1, 4);
            IceShatter(to, ts, 10, 1.15f);
            // Destroying and disabling together make sure the impact plays once.
            Objects.Destroy(Node);
            Enabled = false;
        }
    }

    /// <summary>One ice chip: falls, spins, shrinks and fades.</summary>
    public sealed class Chip : Behaviour
    {
        SpriteRenderer? sr;
        Vector3 vel;
        float ts;
        float life;
        float size;
        float spin;
        float _t;

        internal void Setup(SpriteRenderer sprite, Vector3 velocity, float tileSize, float seconds, float scale, float degreesPerSecond)
        {
            sr = sprite;
            vel = velocity;
            ts = tileSize;
            life = seconds;
            size = scale;
            spin = degreesPerSecond;
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            _t += dt;
            var k = _t / life;
            if (k >= 1)
            {
                Objects.Destroy(Node);
                return;
            }
            // Gravity of 3.6 tiles per second squared. A chip launched straight sideways by Impact
            // rises at 1.15 * 0.9 = 1.04 tiles per second, so it tops out after about 0.29 s and
            // falls for the rest of its life.
            vel.Y -= 3.6f * ts * dt;
            Transform.Position += vel * dt;
            Transform.LocalRotation *= Rotations.AboutZ(spin * dt);
            var s = (1 - 0.45f * k) * size;
            Transform.LocalScale = new Vector3(s, s, 1);
            sr!.Color = new Color(1, 1, 1, 1 - k * k);
        }
    }
}
