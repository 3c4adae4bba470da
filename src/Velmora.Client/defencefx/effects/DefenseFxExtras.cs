using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// The effects' toolbox: sprites computed pixel by pixel on first use and kept for the process, the maker of effect
/// objects, and the entry points of the larger animators (shock rings, flames, blobs, strings, vines, portals, gas).
/// The animators themselves live in the other parts of this class, one concern per file.
/// </summary>
public static partial class DefenseFxExtras
{
    /// <summary>Base sorting order of effect sprites; the effects use orders from 3374 to 3386 around it.</summary>
    public const int FxOrder = 3380;

    /// <summary>Depth of every effect object.</summary>
    public const float FxZ = -1.3f;

    static Sprite? _ring;
    static Sprite[]? _puffs;
    static Sprite? _flame;
    static Sprite? _vortex;
    static Sprite? _pane;
    static Sprite? _hole;
    static Sprite? _shard;

    /// <summary>A sprite of w by h pixels coloured by <paramref name="f"/> at each pixel centre (u across, v up).</summary>
    public static Sprite Make(int w, int h, Func<float, float, Color> f, float ppu)
    {
        var texture = NewTexture(w, h);
        var pixels = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
                pixels[y * w + x] = ToBytes(f((x + 0.5f) / w, (y + 0.5f) / h));
        }
        texture.SetPixels32(pixels);
        texture.Apply(false, true);
        return Sprite.FromTexture(texture, ppu);
    }

    internal static Texture2D NewTexture(int w, int h) =>
        new(w, h) { Name = "DefenseFx", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };

    internal static Color32 ToBytes(Color c) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    static byte Byte(float v) => (byte)MathF.Round(Clamp01(v) * 255f);

    /// <summary>A new effect object with one sprite, at the effects' depth whatever the z of <paramref name="at"/>.</summary>
    public static SpriteRenderer NewSprite(string name, Vector3 at, Sprite? s, Color c, int order)
    {
        var node = new Node(name);
        node.Transform.Position = new Vector3(at.X, at.Y, FxZ);
        var sr = node.Add<SpriteRenderer>();
        sr.Sprite = s;
        sr.Color = c;
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>One of three soft cloud puffs; any index, negative ones counted back from the last.</summary>
    public static Sprite Puff(int i)
    {
        if (_puffs is null)
        {
            _puffs = new Sprite[3];
            for (var j = 0; j < 3; j++)
                _puffs[j] = MakePuff((j + 1) * 13.7f, (j + 2) * 7.9f);
        }
        return _puffs[((i % 3) + 3) % 3];
    }

    public static Sprite Flame => Live(ref _flame, MakeFlame);

    public static Sprite Ring => Live(ref _ring, MakeRing);

    public static Sprite Vortex => Live(ref _vortex, MakeVortex);

    public static Sprite PortalMouth => Live(ref _hole, MakeMouth);

    public static Sprite Pane => Live(ref _pane, () => Make(8, 8, (_, _) => Color.White, 8));

    public static Sprite Shard => Live(ref _shard, MakeShard);

    static Sprite Live(ref Sprite? cache, Func<Sprite> build)
    {
        if (cache is null || cache.Texture.IsDestroyed)
            cache = build();
        return cache;
    }

    static Sprite MakePuff(float ox, float oy) => Make(96, 96, (u, v) =>
    {
        var d = 1 - 2 * Dist(u, v);
        var p = Noise.Perlin(4.2f * u + ox, 4.2f * v + oy);
        var q = Noise.Perlin(9.5f * u + oy, 9.5f * v + ox);
        var m = Clamp01(6 * d) * Clamp01(1.7f * (d - 0.9f * (0.65f * p + 0.35f * q - 0.5f)));
        return new Color(1, 1, 1, Smooth(m));
    }, 96);

    static Sprite MakeFlame() => Make(64, 96, (u, v) =>
    {
        var n = Noise.Perlin(3.1f, 5.5f * v);
        var c = Clamp01(5 * v + 0.35f) * 0.46f * MathF.Pow(Clamp01(1 - v), 0.8f);
        var x = MathF.Abs(u - 0.5f - 0.22f * v * (n - 0.5f));
        if (c <= 0.001f || x > c)
            return new Color(1, 1, 1, 0);
        var k = 1 - x / c;
        var h = Clamp01(Clamp01(1.15f - 1.5f * v) * Clamp01(1.9f * (k - 0.35f)));
        return new Color(1, 0.38f + 0.55f * h, 0.04f + 0.51f * h, Clamp01(2.6f * (1 - v)) * Clamp01(1.8f * k));
    }, 64);

    // The bright line of the ring lies at 0.91 of the sprite's width; Shockwave sizes rings by it.
    static Sprite MakeRing() => Make(256, 256, (u, v) =>
    {
        var r = Dist(u, v);
        if (r > 0.5f)
            return new Color(1, 1, 1, 0);
        var line = MathF.Exp(-Sq((r - 0.455f) / 0.016f));
        var glow = 0.55f * MathF.Exp(-Sq((r - 0.4f) / 0.055f));
        var fill = r < 0.4f ? 0.1f * r / 0.4f : 0;
        return new Color(1, 1, 1, Clamp01(line + glow + fill));
    }, 256);

    static Sprite MakeVortex() => Make(128, 128, (u, v) =>
    {
        var a = 2 * Dist(u, v);
        if (a >= 1)
            return new Color(1, 1, 1, 0);
        var b = MathF.Pow(0.5f * MathF.Sin(11 * a + 3 * MathF.Atan2(v - 0.5f, u - 0.5f)) + 0.5f, 2.4f);
        var c = Clamp01(b);
        var col = new Color(0.02f + 0.34f * c, 0.22f + 0.6f * c, 0.95f + 0.05f * c);
        if (b > 0.86f)
        {
            var e = Clamp01((b - 0.86f) / 0.14f);
            col = new Color(col.R + e * (0.9f - col.R), col.G + e * (0.99f - col.G), col.B + e * (1 - col.B));
        }
        col.A = Clamp01(5 * (a - 0.06f)) * Clamp01(5 * (1 - a)) * Clamp01(1.25f * b);
        return col;
    }, 128);

    static Sprite MakeMouth() => Make(96, 96, (u, v) =>
    {
        var r = Dist(u, v);
        var a = Clamp01((2 * r - 0.25f) / 0.65f);
        return new Color(0.02f * a, 0.01f + 0.11f * a, 0.07f + 0.45f * a, Clamp01(9 * (1 - 2 * r)));
    }, 96);

    // A diamond splinter pointing along +u, widest at 62 % of its length, a dark rim round two facets.
    static Sprite MakeShard() => Make(128, 48, (u, v) =>
    {
        var s = u < 0.62f ? u / 0.62f : (1 - u) / 0.38f;
        var a = Clamp01(s);
        var b = 2 * MathF.Abs(v - 0.5f);
        if (a <= 0.02f || b > a)
            return new Color(1, 1, 1, 0);
        var d = a - b;
        var alpha = Clamp01(14 * d);
        if (d < 0.14f)
            return new Color(0.12f, 0.34f, 0.62f, alpha);
        return v > 0.5f ? new Color(0.93f, 0.99f, 1, alpha) : new Color(0.38f, 0.72f, 1, alpha);
    }, 128);

    internal static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    internal static float Smooth(float m) => m * m * (3 - 2 * m);

    static float Sq(float v) => v * v;

    static float Dist(float u, float v) => MathF.Sqrt(Sq(u - 0.5f) + Sq(v - 0.5f));

    /// <summary>The territory's tile size for particles that scale by it; 1 when there is no territory.</summary>
    internal static float Unit() =>
        Territory.TerritoryManager.Instance is { } t ? MathF.Max(t.tileSize, 0.0001f) : 1f;

    /// <summary>A packaged JSON text read into a record, or none when it is missing or unreadable.</summary>
    internal static T? ReadJson<T>(string name) where T : class
    {
        if (!Resources.Exists(name) || Resources.Load<TextAsset>(name) is not { } text)
            return null;
        try
        {
            return Json.FromJson<T>(text.Text);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("[DefenseFx] " + name + " is not readable: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A packaged picture as a texture of its own (not on an atlas page), for cutting into frames; only drawn, so
    /// its pixels leave memory once sent.
    /// </summary>
    internal static Texture2D? LoadTexture(string name)
    {
        var texture = Resources.Exists(name) ? Resources.Load<Texture2D>(name) : null;
        texture?.KeepNoCopy();
        return texture;
    }

    /// <summary>A packaged picture as a sprite, or none when it is missing.</summary>
    internal static Sprite? LoadSprite(string name) =>
        Resources.Exists(name) ? Resources.Load<Sprite>(name) : null;

    /// <summary>One glow particle of the effects' common kind.</summary>
    internal static void Spark(Vector3 at, Color c, Vector2 s0, Vector2 s1, float life, float delay, int order, float alpha, Vector3 vel = default) =>
        DefenseFx.Fx.Spawn(at, c, s0, s1, life, delay, order, alpha, vel);

    /// <summary>Places a flying core and its halo at a point, both turned along their last step when they moved.</summary>
    internal static void Steer(SpriteRenderer core, SpriteRenderer halo, Vector3 at, ref Vector3 last)
    {
        if (Vector3.DistanceSquared(at, last) > 1e-8f)
        {
            var turn = Rotations.AboutZ(MathF.Atan2(at.Y - last.Y, at.X - last.X) * 180 / MathF.PI);
            core.Transform.Rotation = turn;
            halo.Transform.Rotation = turn;
            last = at;
        }
        var placed = new Vector3(at.X, at.Y, FxZ);
        core.Transform.Position = placed;
        halo.Transform.Position = placed;
    }

    /// <summary>A random float in the range, from the shared source.</summary>
    internal static float R(float min, float max) => Rng.Range(min, max);
}
