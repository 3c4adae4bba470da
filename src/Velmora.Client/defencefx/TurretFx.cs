/*
 * Draws glowing effects from one white dot texture, which every sprite here shares and tints
 * through its own colour. MakeSprite puts the dot on a new node, and FadeSprite animates such a
 * node until its life runs out, then destroys it. Shot creates a SporeShot, whose Update moves two
 * dots along an arc, drops FadeSprite puffs on the way, and at the end calls Burst and destroys
 * its node. Spawn and Begin must fill in their fields before the first Update, since that divides
 * by the life or the duration they set. Sizes and speeds are given in tiles and multiplied by the
 * tile size ts.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// The soft glow dot nearly every defence effect is drawn with, fading sprites, and the spore launcher's shot: a
/// green blob lobbed on an arc with a trail, bursting where it lands.
/// </summary>
public static class TurretFx
{
    public const int FxOrder = 3380;
    public const float FxZ = -1.3f;
    const int GlowPixels = 64;

    static Sprite? _glow;

    /// <summary>A soft round dot one world unit across, opaque in the middle and clear at the rim; built once.</summary>
    public static Sprite Glow
    {
        get
        {
            // The cached sprite counts only while its texture lives; once that is destroyed, the
            // next read builds a new one.
            if (_glow is { Texture.IsDestroyed: false } glow)
                return glow;
            var texture = new Texture2D(GlowPixels, GlowPixels) { Name = "TurretGlow", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
            var pixels = new Color32[GlowPixels * GlowPixels];
            for (var i = 0; i < GlowPixels; i++)
            {
                for (var j = 0; j < GlowPixels; j++)
                {
                    // 31.5 is the middle of the indices 0 to 63, so the dot is symmetric and no
                    // pixel lies exactly on the centre.
                    var d = MathF.Sqrt((i - 31.5f) * (i - 31.5f) + (j - 31.5f) * (j - 31.5f));
                    var t = Math.Clamp(1f - d / 32f, 0f, 1f);
                    // Smoothstep softens both the middle and the rim. At d = 16, t is 0.5 and
                    // alpha 128; from d = 32 outward alpha is 0, so the corners stay clear.
                    var a = (byte)MathF.Round(255f * t * t * (3f - 2f * t), MidpointRounding.ToEven);
                    pixels[i * GlowPixels + j] = new Color32(255, 255, 255, a);
                }
            }
            texture.SetPixels32(pixels);
            texture.Apply();
            // With as many pixels per unit as the texture is wide, a node's scale is the dot's
            // width in world units.
            return _glow = Sprite.FromTexture(texture, GlowPixels);
        }
    }

    /// <summary>A glow dot standing at the effects' depth.</summary>
    public static SpriteRenderer MakeSprite(string name, Vector3 pos, Color c, float scale, int order)
    {
        var node = new Node(name);
        // Only X and Y of pos count; its depth is replaced by FxZ.
        node.Transform.Position = new Vector3(pos.X, pos.Y, FxZ);
        node.Transform.LocalScale = new Vector3(scale, scale, 1);
        var sr = node.Add<SpriteRenderer>();
        sr.Sprite = Glow;
        sr.Color = c;
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>The spore launcher's muzzle flash.</summary>
    public static void Flash(Vector3 at, float ts)
    {
        FadeSprite.Spawn(at, new Color(0.85f, 1f, 0.4f), 0.25f * ts, 0.75f * ts, 0.2f, Vector3.Zero, 3382, 0.95f);
        FadeSprite.Spawn(at, new Color(0.6f, 1f, 0.3f), 0.5f * ts, 1.1f * ts, 0.32f, Vector3.Zero, 3381, 0.45f);
    }

    /// <summary>Lobs a spore blob from the muzzle to the target; it bursts on landing.</summary>
    public static void Shot(Vector3 from, Vector3 to, float ts)
    {
        var node = new Node("SporeShot");
        node.Add<SporeShot>().Begin(from, to, ts);
    }

    /// <summary>The spore cloud where a shot lands.</summary>
    public static void Burst(Vector3 at, float ts)
    {
        FadeSprite.Spawn(at, new Color(0.6f, 1f, 0.3f), 0.3f * ts, 2.4f * ts, 0.55f, Vector3.Zero, 3380, 0.6f);
        FadeSprite.Spawn(at, new Color(0.35f, 0.75f, 0.18f), 0.9f * ts, 2.6f * ts, 1.5f, Vector3.Zero, 3379, 0.4f);
        // Ten sparks fly out in random directions. The vertical speed is cut to 0.6, so they
        // spread as a flattened ring.
        for (var i = 0; i < 10; i++)
        {
            var theta = Rng.Value * 2f * MathF.PI;
            var v = Rng.Range(0.8f, 2.4f);
            var vel = new Vector3(v * ts * MathF.Cos(theta), 0.6f * v * ts * MathF.Sin(theta), 0);
            FadeSprite.Spawn(at, new Color(0.7f, 1f, 0.35f), 0.28f * ts, 0.06f * ts, Rng.Range(0.4f, 0.8f), vel, 3381, 0.9f);
        }
    }

    /// <summary>A glow dot that grows or shrinks, drifts and fades out over its life.</summary>
    public sealed class FadeSprite : Behaviour
    {
        SpriteRenderer _sr = null!;
        Color _c;
        float _t, _life, _s0, _s1, _a0;
        Vector3 _vel;

        public static FadeSprite Spawn(Vector3 at, Color c, float scale0, float scale1, float life, Vector3 vel, int order, float alpha)
        {
            var sr = MakeSprite("Fx", at, c.WithAlpha(alpha), scale0, order);
            var fade = sr.Node.Add<FadeSprite>();
            fade._sr = sr;
            fade._c = c;
            fade._s0 = scale0;
            fade._s1 = scale1;
            // The floor keeps Update from dividing by zero when a caller passes a life of 0.
            fade._life = MathF.Max(0.01f, life);
            fade._vel = vel;
            fade._a0 = alpha;
            return fade;
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            _t += dt;
            var k = _t / _life;
            if (k >= 1f)
            {
                Objects.Destroy(Node);
                return;
            }
            Transform.Position += _vel * dt;
            var s = _s0 + (_s1 - _s0) * k;
            Transform.LocalScale = new Vector3(s, s, 1);
            // The second factor makes the fade faster than linear: halfway through, alpha is 0.5 *
            // 0.75 = 0.375 of its start, and it reaches 0 at k = 1.
            _sr.Color = _c.WithAlpha(_a0 * (1f - k) * (1f - 0.5f * k));
        }
    }

    /// <summary>The spore blob in flight: an arc that swells at its middle, leaving green puffs behind.</summary>
    public sealed class SporeShot : Behaviour
    {
        Vector3 _from, _to;
        float _t, _dur, _arc, _trail, _ts;
        SpriteRenderer _glowSr = null!, _core = null!;

        internal void Begin(Vector3 from, Vector3 to, float ts)
        {
            _from = from;
            _to = to;
            _ts = ts;
            // Distance is counted in tiles, so the flight takes equally long at any tile size; the
            // floor avoids a division by zero.
            var dist = new Vector2(to.X - from.X, to.Y - from.Y).Length() / MathF.Max(ts, 0.0001f);
            // Five tiles give 0.9 s and an arc 1.2 tiles high. The time stays at 0.5 s below about
            // 1.4 tiles and at 1.2 s beyond about 7.7, while the arc keeps growing.
            _dur = Math.Clamp(0.35f + 0.11f * dist, 0.5f, 1.2f);
            _arc = (0.5f + 0.14f * dist) * ts;
            _glowSr = MakeSprite("Glow", from, new Color(0.55f, 1f, 0.25f, 0.8f), 0.42f * ts, 3382);
            _core = MakeSprite("Core", from, new Color(0.18f, 0.5f, 0.08f, 1f), 0.2f * ts, 3383);
            // Update destroys only the shot's own node, so both dots hang under it. That node
            // stays put; the dots are moved by their world positions.
            _glowSr.Node.SetParent(Node, keepWorldPlacement: true);
            _core.Node.SetParent(Node, keepWorldPlacement: true);
        }

        protected override void Update()
        {
            var dt = Time.DeltaTime;
            _t += dt;
            var k = Math.Clamp(_t / _dur, 0f, 1f);
            // This parabola is 0 at both ends and reaches _arc at k = 0.5, so the blob starts at
            // _from and lands exactly on _to.
            var lift = 4f * _arc * k * (1f - k);
            var p = _from + (_to - _from) * k + new Vector3(0, lift, 0);
            _glowSr.Transform.Position = new Vector3(p.X, p.Y, FxZ);
            _core.Transform.Position = new Vector3(p.X, p.Y, FxZ);
            var g = 0.42f * _ts * (1f + 0.5f * MathF.Sin(MathF.PI * k));
            _glowSr.Transform.LocalScale = new Vector3(g, g, 1);
            _trail -= dt;
            // _trail starts at 0, so the first Update drops a puff. A frame drops at most one, so
            // frames longer than 0.035 s space the puffs further apart.
            if (_trail <= 0f)
            {
                _trail = 0.035f;
                FadeSprite.Spawn(p, new Color(0.5f, 0.95f, 0.25f), 0.26f * _ts, 0.06f * _ts, 0.35f, Vector3.Zero, 3381, 0.55f);
            }
            if (k >= 1f)
            {
                // k is clamped to 1, so the blob was placed on the target in this same frame. The
                // puffs are separate nodes and fade on after the shot is gone.
                Burst(_to, _ts);
                Objects.Destroy(Node);
            }
        }
    }
}
