/*
 * Loads and caches what every moon orbit shares: the manifest, the moon frames cut from one atlas,
 * and a dashed track drawn pixel by pixel. Read must succeed before Frames can cut anything,
 * because the grid's measures come from the manifest. Frames and Track rebuild their sprites when
 * the held texture has been destroyed, while Read keeps its first outcome, good or bad, until
 * ForgetEverything resets it.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Client.DefenceFx;

// The moons' shared art: the manifest, the cut moon pictures and the two halves of the dashed track.
public sealed partial class MoonOrbit
{
    public sealed class Info
    {
        public int cell;
        public int cols;
        public int skins;
        public int steps;
        public float ppu;
        /// <summary>
        /// The moon's radius in atlas pixels: LateUpdate scales a body by radius * ppu / rsrc, so
        /// it is drawn at the wanted radius.
        /// </summary>
        public float rsrc;
        public float period;
        public float start;
        public float muzzle;
        public LevelInfo[]? levels;
    }

    public sealed class LevelInfo
    {
        public int moons;
        public float cx;
        public float cy;
        public float rx;
        public float ry;
        public float bob;
        public float radius;
        /// <summary>
        /// Local height at which the threads of dots begin; ground below is the fixed height of the
        /// shadows.
        /// </summary>
        public float head;
        public float ground;
    }

    const int TrackWidth = 384;

    static Info? _info;
    static bool _looked;
    static List<Sprite>? _frames;
    static Texture2D? _atlas;
    static readonly Dictionary<int, Sprite> _tracks = [];
    static readonly Dictionary<Vector2Int, MoonOrbit> _at = [];

    public static bool Read()
    {
        if (_looked)
            return _info is not null;
        _looked = true;
        var info = DefenseFxExtras.ReadJson<Info>(Dir + "moons");
        // Three levels are required because SetLevel clamps to 1 to 3 and indexes the array
        // without a further check.
        if (info is not { levels.Length: >= 3 } || info.cell < 1)
        {
            Log.Warning("[BattleMoons] moons.json is missing from Resources/Defenses/Moons/");
            return false;
        }
        _info = info;
        return true;
    }

    public static List<Sprite>? Frames()
    {
        if (_frames is { Count: > 0 } held && !held[0].Texture.IsDestroyed)
            return held;
        if (_info is not { } info)
            return null;
        _atlas = DefenseFxExtras.LoadTexture(Dir + "moon_sprites");
        if (_atlas is null)
        {
            Log.Warning("[BattleMoons] moon_sprites is missing from Resources/Defenses/Moons/");
            return null;
        }
        // Each skin takes two runs of steps frames: first the circling ones, then the aiming ones.
        // LateUpdate relies on this order.
        _frames = ApexArt.CutGrid(_atlas, info.skins * info.steps * 2, info.cols, info.cell, info.cell, info.ppu);
        return _frames;
    }

    /// <summary>One half of the dashed elliptical track (0 back, 1 front), made once with the first flatness asked for.</summary>
    public static Sprite Track(int half, float flat)
    {
        if (_tracks.TryGetValue(half, out var held) && !held.Texture.IsDestroyed)
            return held;
        var h = Math.Max(32, (int)MathF.Round(TrackWidth * flat) + 8);
        var pixels = new Color32[TrackWidth * h];
        var peak = half == 1 ? 96 : 62;
        for (var c = 0; c < 72; c++)
        {
            for (var d = 0; d <= 10; d++)
            {
                // The 72 dashes start 5 degrees apart, and d covers only half of that, leaving 2.5
                // degrees of dash and 2.5 of gap.
                var th = (c + 0.05f * d) * 2 * MathF.PI / 72;
                if ((MathF.Sin(th) > 0 ? 1 : 0) != half)
                    continue;
                var px = 192 + 189 * MathF.Cos(th);
                var py = h / 2f - (192 * flat - 3) * MathF.Sin(th);
                int nx = (int)MathF.Round(px), ny = (int)MathF.Round(py);
                for (var y = ny - 2; y <= ny + 2; y++)
                {
                    for (var x = nx - 2; x <= nx + 2; x++)
                    {
                        if (x < 0 || y < 0 || x >= TrackWidth || y >= h)
                            continue;
                        var dist = MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py));
                        // A soft brush: full strength within 0.7 pixels of the point, fading to
                        // nothing at 1.7.
                        var a = (int)MathF.Round(peak * Math.Clamp(1.7f - dist, 0, 1));
                        ref var p = ref pixels[y * TrackWidth + x];
                        // Keeps the stronger alpha instead of adding, so overlapping brush marks
                        // along a dash do not build up.
                        if (a > p.A)
                            p = new Color32(255, 214, 168, (byte)a);
                    }
                }
            }
        }
        var texture = DefenseFxExtras.NewTexture(TrackWidth, h);
        texture.SetPixels32(pixels);
        texture.Apply(false, true);
        var sprite = Sprite.FromTexture(texture, TrackWidth);
        _tracks[half] = sprite;
        return sprite;
    }

    public static void TrackLayer(SpriteRenderer layer, Sprite sprite, LevelInfo level, int order, float z, Color colour)
    {
        layer.Sprite = sprite;
        layer.Transform.LocalPosition = new Vector3(level.cx, level.cy, z);
        // The sprite is one unit wide and already flattened, so both axes take the full width of
        // the orbit, 2 * rx.
        layer.Transform.LocalScale = new Vector3(2 * level.rx, 2 * level.rx, 1);
        layer.SortingOrder = order;
        layer.Color = colour;
    }

    public static void ForgetEverything()
    {
        _info = null;
        _looked = false;
        _frames = null;
        _atlas = null;
        _tracks.Clear();
        _at.Clear();
    }
}
