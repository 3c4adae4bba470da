/*
 * Shows a short light over a rectangle of tiles that has just been scanned. Play creates a node
 * and calls Begin, which sizes and places it, makes the shared pictures if needed and rolls the
 * random values of each mote. Update then works out every position, size and alpha from the time
 * since Begin, so nothing accumulates from frame to frame, and destroys the node when Life is
 * over. Begin has to run before the first Update, because the renderers are unset until then.
 */
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Fortifications;

/// <summary>
/// The light of a new scan over its rectangle: a ring swelling out, a soft glow and up to 90 rising motes, for 4.6 s
/// of unscaled time. Its three pictures are made in code once for the process.
/// </summary>
public sealed class ScanEffect : Behaviour
{
    public const float Life = 4.6f;
    public const int Order = 4100, MaxMotes = 90, MinMotes = 18;

    readonly record struct Mote(Transform t, SpriteRenderer sr, Vector2 at, float delay, float span, float rise, float sway, float phase, float size, Color col);

    static readonly Color[] MoteColours = [new(0.75f, 0.96f, 1f, 1f), new(1f, 1f, 1f, 1f), new(1f, 0.93f, 0.62f, 1f), new(0.82f, 0.78f, 1f, 1f), new(0.65f, 1f, 0.9f, 1f)];
    static Sprite? _soft, _ring, _square;

    SpriteRenderer _glow = null!, _swell = null!;
    Mote[] _motes = [];
    float _t0, _w, _h, _s;

    public static void Play(int x0, int y0, int x1, int y1)
    {
        // The territory supplies the tile size, so without one no effect is made.
        if (TerritoryManager.Instance is not { } territory)
            return;
        new Node("ScanEffect").Add<ScanEffect>().Begin(x0, y0, x1, y1, territory.tileSize);
    }

    /// <summary>18 to 90 motes: 1.4 a tile, halves to even.</summary>
    public static int MoteCount(int x0, int y0, int x1, int y1) =>
        Math.Clamp((int)Math.Round((x1 - x0 + 1) * (y1 - y0 + 1) * 1.4, MidpointRounding.ToEven), MinMotes, MaxMotes);

    void Begin(int x0, int y0, int x1, int y1, float s)
    {
        _t0 = (float)Time.UnscaledElapsed;
        _s = s;
        // Corners are inclusive, hence the added 1: columns 2 to 4 are three tiles wide.
        _w = (x1 - x0 + 1) * s;
        _h = (y1 - y0 + 1) * s;
        // The centre gets an extra half tile on Y only: tiles 2 to 4 on both axes with a tile size
        // of 1 give (3, 3.5).
        Node.Transform.Position = new Vector3((x0 + x1) / 2f * s, (y0 + y1) / 2f * s + s / 2, 0);
        // Has to come before the pieces, which take these pictures as not null.
        MakeSprites();
        _glow = Piece("Glow", _square!, new Color(0.55f, 0.85f, 1f, 0f));
        // The generated pictures are one unit across, so a scale is also the size in world units.
        _glow.Transform.LocalScale = new Vector3(_w, _h, 1);
        _swell = Piece("Swell", _ring!, new Color(0.8f, 0.95f, 1f, 0f));
        var n = MoteCount(x0, y0, x1, y1);
        _motes = new Mote[n];
        var rng = Random.Shared;
        float U(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (var i = 0; i < n; i++)
        {
            var col = MoteColours[rng.Next(MoteColours.Length)];
            var sr = Piece("Mote", _soft!, col with { A = 0 });
            // The latest start is 1.6 s and the longest span 2.7 s, so the last mote ends by 4.3
            // s, before Life cuts the effect off.
            _motes[i] = new Mote(sr.Transform, sr, new Vector2(U(-0.5f, 0.5f) * _w, U(-0.5f, 0.5f) * _h), U(0.15f, 1.6f), U(1.5f, 2.7f),
                U(0.35f, 0.9f) * s, U(0.05f, 0.16f) * s, U(0f, 6.28f), U(0.1f, 0.26f) * s, col);
        }
    }

    SpriteRenderer Piece(string name, Sprite sprite, Color colour)
    {
        var sr = new Node(name, Node).Add<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Color = colour;
        sr.SortingLayerName = "Default";
        sr.SortingOrder = Order;
        return sr;
    }

    protected override void Update()
    {
        var t = (float)Time.UnscaledElapsed - _t0;
        if (t >= Life)
        {
            Objects.Destroy(Node);
            return;
        }
        var p = Math.Clamp(t / 1.5f, 0f, 1f);
        // Eases out: halfway through the 1.5 s the ring has covered 0.75 of its growth. It grows
        // from 0.3 tile to 1.05 times the rectangle's diagonal, so 3 by 4 tiles end at 5.25 tiles.
        var e = 1 - (1 - p) * (1 - p);
        var ringScale = 0.3f * _s + e * (1.05f * MathF.Sqrt(_w * _w + _h * _h) - 0.3f * _s);
        _swell.Transform.LocalScale = new Vector3(ringScale, ringScale, 1);
        _swell.Color = _swell.Color with { A = p < 1 ? Math.Clamp(t / 0.12f, 0f, 1f) * (1 - p) * 0.85f : 0f };
        // Rises over 0.7 s, fades over the last 1.6 s, and in between pulses from 0.14 to 0.2.
        _glow.Color = _glow.Color with { A = Math.Clamp(t / 0.7f, 0f, 1f) * 0.2f * Math.Clamp((Life - t) / 1.6f, 0f, 1f) * (0.85f + 0.15f * MathF.Sin(5 * t)) };
        foreach (var m in _motes)
        {
            var q = (t - m.delay) / m.span;
            if (q <= 0 || q >= 1)
            {
                // Clears the alpha once when the mote is outside its span; later frames find 0 and
                // skip the write.
                if (m.sr.Color.A != 0)
                    m.sr.Color = m.col with { A = 0 };
                continue;
            }
            // The twinkle k runs from 0.3 to 1, and f rises from 0 to 1 at mid-life and back, so a
            // mote appears and vanishes without a jump.
            var k = 0.65f + 0.35f * MathF.Sin(11 * t + m.phase);
            var f = MathF.Sin(MathF.PI * q);
            m.t.LocalPosition = new Vector3(m.at.X + m.sway * MathF.Sin(2.2f * t + m.phase), m.at.Y + q * m.rise, 0);
            var size = m.size * (0.7f + 0.6f * f) * (0.85f + 0.3f * k);
            m.t.LocalScale = new Vector3(size, size, 1);
            m.sr.Color = m.col with { A = 0.95f * f * k };
        }
    }

    static void MakeSprites()
    {
        // A small bright core over a wider smooth halo. The centre sums to 1.3 and is clamped to
        // 1; at half the radius the core is gone and 0.4 remains.
        _soft ??= Generated(32, d => { var a = Math.Clamp(1 - d, 0f, 1f); return Math.Clamp(0.5f * Math.Clamp(1 - 2.2f * d, 0f, 1f) + 0.8f * a * a * (3 - 2 * a), 0f, 1f); });
        // A faint disc with a bright line that peaks at 0.9 of the radius and is 0.1 wide to each
        // side.
        _ring ??= Generated(128, d => d > 1 ? 0 : Math.Clamp(0.1f * Math.Clamp(1 - d, 0f, 1f) + Sq(Math.Clamp(1 - MathF.Abs(d - 0.9f) / 0.1f, 0f, 1f)), 0f, 1f));
        _square ??= Generated(4, _ => 1f);
    }

    static float Sq(float v) => v * v;

    /// <summary>A white picture one unit across whose alpha follows the distance from its centre (1 at the rim).</summary>
    static Sprite Generated(int size, Func<float, float> alpha)
    {
        var texture = new Texture2D(size, size) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color32[size * size];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Corners lie at about 1.41, so the alpha functions have to handle distances above
                // 1. A size of 1 would make c zero and divide by it.
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                pixels[y * size + x] = new Color32(255, 255, 255, (byte)MathF.Round(alpha(d) * 255));
            }
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size);
    }
}
