/*
 * Plays a picture sequence of a vine striking beside its root, timed by fractions of its life so
 * that one timetable fits any duration. LoadVine fills the static frames and hole picture that
 * each Vine draws from, so it should have returned true before one is started. Vine.Update turns
 * elapsed time into a life fraction, asks VineFrame for the picture, sizes the hole and fires the
 * burst and the slam once each.
 */
using System.Globalization;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

// The Roots of Despair's vine: a packaged 24-frame sequence played against a fixed timetable over a root hole.
public static partial class DefenseFxExtras
{
    const string VineFolder = "Defenses/RootsOfDespair/";

    /// <summary>Fraction of the vine's life at which each of its 24 frames starts (rise 0-13, slam 14, sink 15-23).</summary>
    public static readonly float[] VineTimes =
    [
        0.11f, 0.14f, 0.17f, 0.2f, 0.23f, 0.27f, 0.31f, 0.35f, 0.39f, 0.43f, 0.47f, 0.505f,
        0.525f, 0.545f, 0.57f, 0.6f, 0.65f, 0.7f, 0.74f, 0.78f, 0.82f, 0.86f, 0.9f, 0.935f,
    ];

    /// <summary>
    /// Equal to the start of frame 14, so the shock ring and dust appear with the slam picture;
    /// change both together.
    /// </summary>
    public const float VineSlamAt = 0.57f;
    public const float VineSize = 0.56f;
    public const float VineHoleSize = 0.48f;
    const float VineBreakAt = 0.07f;
    const float VineHiddenFrom = 0.955f;

    static Sprite?[]? _vine;
    static Sprite? _rootHole;

    /// <summary>Loads the vine's pictures once; true when they can be used.</summary>
    public static bool LoadVine()
    {
        if (_vine is null)
        {
            _vine = new Sprite?[VineTimes.Length];
            // Frame 3 is read from "tentacle_03".
            for (var i = 0; i < _vine.Length; i++)
                _vine[i] = LoadSprite(VineFolder + string.Format(CultureInfo.InvariantCulture, "tentacle_{0:00}", i));
            _rootHole = LoadSprite(VineFolder + "root_hole");
        }
        if (_vine[0] is not null && _rootHole is not null)
            return true;
        // Dropping the array makes the next call try the load again instead of taking a failed one
        // as done.
        _vine = null;
        Log.Warning("[DefenseFx] the Roots of Despair vine pictures are missing from Resources/Defenses/RootsOfDespair.");
        return false;
    }

    /// <summary>The frame shown at life fraction a, or -1 before the first and from the moment the vine is hidden.</summary>
    internal static int VineFrame(float a)
    {
        if (a >= VineHiddenFrom)
            return -1;
        var frame = -1;
        // Keeps the last start already passed: 0.5 lies between 0.47 and 0.505 and gives frame 10,
        // while 0.1 leaves -1.
        for (var i = 0; i < VineTimes.Length && VineTimes[i] <= a; i++)
            frame = i;
        return frame;
    }

    /// <summary>A vine that bursts from beside a tile, rears up, slams onto it and sinks back into its hole.</summary>
    public sealed class Vine : Behaviour
    {
        static readonly Color Earth = new(0.45f, 0.3f, 0.13f, 1);
        static readonly Color Dust = new(0.86f, 0.76f, 0.52f, 1);

        Vector3 root;
        float ts;
        float delay;
        float life;
        int side;
        int order;
        float _t;
        SpriteRenderer? _holeSr;
        SpriteRenderer? _vineSr;
        bool _broke;
        bool _slammed;

        /// <summary>
        /// The life in seconds must be above zero, as Update divides by it. The mirror value
        /// multiplies the x scale and the side of the hit, so -1 flips the vine and 1 leaves it.
        /// </summary>
        internal void Setup(Vector3 rootAt, float tileSize, float wait, float seconds, int mirror, int sortingOrder)
        {
            root = rootAt;
            ts = tileSize;
            delay = wait;
            life = seconds;
            side = mirror;
            order = sortingOrder;
        }

        public static float Ease(float k)
        {
            // Clamping here lets Update pass raw ratios: at a = 0.5 the opening term is 1 and the
            // closing term 0, so the hole is fully open.
            k = Clamp01(k);
            return k * k * (3 - 2 * k);
        }

        protected override void Update()
        {
            _t += Time.DeltaTime;
            if (_t < delay)
                return;
            var a = (_t - delay) / life;
            if (a >= 1)
            {
                Objects.Destroy(Node);
                Enabled = false;
                return;
            }
            if (_holeSr is null)
            {
                _holeSr = NewSprite("RootHole", root, _rootHole, Color.White, order - 1);
                // Both sprites hang under this node so that they go when it is destroyed.
                _holeSr.Node.SetParent(Node);
                _vineSr = NewSprite("Vine", root, _vine?[0], Color.White, order);
                _vineSr.Node.SetParent(Node);
            }
            // The hole opens over the first 12 % of the life and closes over the last 12 %. It is
            // about 98 % open when the first frame appears at 0.11, and still about a third open
            // when the vine is hidden at 0.955.
            var d = Ease(a / 0.12f) * (1 - Ease((a - 0.88f) / 0.12f));
            _holeSr.Transform.LocalScale = new Vector3(d * ts * side * VineHoleSize, d * ts * VineHoleSize, 1);
            var frame = VineFrame(a);
            _vineSr!.Enabled = frame >= 0;
            if (frame >= 0)
            {
                _vineSr.Sprite = _vine?[frame];
                _vineSr.Transform.LocalScale = new Vector3(ts * side * VineSize, ts * VineSize, 1);
            }
            // A frame can step past the exact moment, so the test is "at or after" and the flag
            // keeps the burst to one.
            if (a >= VineBreakAt && !_broke)
            {
                _broke = true;
                Clods(root, Earth, 9, 0.45f);
            }
            if (a >= VineSlamAt && !_slammed)
            {
                _slammed = true;
                var hit = root + new Vector3(0.3f * side, 0.1f, 0) * ts;
                Shockwave(hit, 0.4f * ts, 0.24f, 0, Dust, 0.95f, 2);
                Clods(hit, Dust, 9, 0.55f);
            }
        }

        public void Clods(Vector3 at, Color c, int count, float force)
        {
            for (var i = 0; i < count; i++)
            {
                // Sizes and speeds scale with the tile. The upward range is far larger than any
                // drop would need, so clods fly up and out to both sides.
                Spark(at, c, new Vector2(ts * R(0.07f, 0.13f)), new Vector2(0.04f * ts), R(0.3f, 0.6f), 0, order + 1, 0.95f,
                    new Vector3(ts * force * R(-0.95f, 0.95f), ts * force * R(0.15f, 1.25f), 0));
            }
        }
    }
}
