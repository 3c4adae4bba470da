/*
 * Animates the locusts on one tile from arrival to departure, along with the bite they leave and a
 * feeding glow. Spawn creates every layer hidden and gives each locust its own random times;
 * Update then works out everything from the cloud's age, calling BiteAt for the bite and Fly for
 * each locust, which gets its path from Where. All times are seconds since the spawn on the
 * unscaled clock. MovesOn is the one later input, and the cloud destroys its own node when its
 * time is up.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// The locusts of one visited tile: they fly in from the previous tile (or the hive's mouth), land, feed while a bite
/// eats into the tile, then move on, scatter or die.
/// </summary>
public sealed class SwarmCloud : Behaviour
{
    const int FxOrder = DevourerFx.FxOrder;

    sealed class Bug
    {
        public required SpriteRenderer body;
        public required SpriteRenderer shadow;
        public SpriteRenderer? glow;
        public float go;
        public float land;
        /// <summary>
        /// Read only when _dies is false; scatterAt is read only when it is true.
        /// </summary>
        public float dieAt;
        public float scatterAt;
        public float phase;
        public float length;
        public Vector2 spread;
    }

    readonly List<Bug> _bugs = [];
    Vector3 _from;
    Vector3 _to;
    float _ts;
    float _arrive;
    float _eat;
    float _born;
    /// <summary>
    /// Infinity means that no move has been announced, and Fly tests for exactly that before
    /// letting the locusts scatter.
    /// </summary>
    float _movesOn = float.PositiveInfinity;
    bool _first;
    /// <summary>
    /// Tells the tile's fate, not the locusts': when true the bite runs to its last step and the
    /// locusts move on or scatter; when false it stops at 45% and the locusts drop dead.
    /// </summary>
    bool _dies;
    int _variant;
    Vector2Int _tile;
    SpriteRenderer? _bite;
    SpriteRenderer? _under;

    public float Age => (float)Time.UnscaledElapsed - _born;

    internal int Locusts => _bugs.Count;

    internal bool First => _first;

    public static SwarmCloud Spawn(Vector2Int tile, bool first, bool dies, int count, Vector3 from, Vector3 to, float ts, float leave, float arrive, float eat)
    {
        var cloud = new Node(DevourerFx.CloudName(tile)).Add<SwarmCloud>();
        cloud._tile = tile;
        cloud._first = first;
        cloud._dies = dies;
        cloud._from = from;
        cloud._to = to;
        cloud._ts = ts;
        cloud._arrive = arrive;
        cloud._eat = eat;
        cloud._born = (float)Time.UnscaledElapsed;
        cloud._variant = Math.Abs(13 * tile.Y + 7 * tile.X) % Math.Max(ApexArt.BiteVariants, 1);
        cloud._bite = cloud.Layer("Bites", FxOrder - 8);
        // The two lowest bits of the sum mirror the bite, so neighbouring tiles look different;
        // tile (2, 3) sums to 5, which flips X but not Y.
        var sum = tile.X + tile.Y;
        cloud._bite.FlipX = (sum & 1) != 0;
        cloud._bite.FlipY = (sum & 2) != 0;
        cloud._under = cloud.Layer("Feeding", FxOrder - 1);
        cloud._under.Sprite = TurretFx.Glow;
        var s = first ? 0.5f : 0.24f;
        for (var i = 0; i < count; i++)
        {
            // Staggers the locusts over half a second for the first cloud and about a quarter for
            // later ones. Landing uses 0.7 of the same offset, so they arrive closer together than
            // they left.
            var off = s * i / count + R(-0.04f, 0.04f);
            var bug = new Bug
            {
                go = MathF.Max(0, leave + off),
                land = arrive + 0.7f * off,
                dieAt = arrive + eat - R(0.1f, 1.4f),
                scatterAt = arrive + eat + 0.45f + R(0, 0.15f),
                phase = 2 * MathF.PI * R(0, 1),
                length = R(15, 21) * (first ? 1 : 0.95f),
                spread = new Vector2(R(-0.4f, 0.4f) * ts, R(-0.36f, 0.36f) * ts),
                shadow = cloud.Layer("Shadow", 3381),
                body = cloud.Layer("Locust", 3383),
            };
            bug.shadow.Sprite = TurretFx.Glow;
            if (i % 3 == 0)
            {
                bug.glow = cloud.Layer("LocustGlow", 3382);
                bug.glow.Sprite = TurretFx.Glow;
            }
            cloud._bugs.Add(bug);
        }
        return cloud;
    }

    static float R(float min, float max) => Velmora.Engine.Platform.Rng.Range(min, max);

    SpriteRenderer Layer(string name, int order)
    {
        var sr = new Node(name, Node).Add<SpriteRenderer>();
        sr.SortingOrder = order;
        sr.Enabled = false;
        return sr;
    }

    /// <summary>The swarm moves on from this tile <paramref name="after"/> seconds from now.</summary>
    public void MovesOn(float after) => _movesOn = Age + after;

    static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return 3 * x * x - 2 * x * x * x;
    }

    /// <summary>A locust's position at cloud age g: a curved flight with a wobble, then crawling and hopping on the tile.</summary>
    Vector3 Where(Bug b, float g)
    {
        // Each locust has its own landing spot around the tile's centre, and both phases below
        // meet there.
        var land = _to + new Vector3(b.spread, 0);
        if (g < b.land)
        {
            var u = Math.Clamp((g - b.go) / MathF.Max(b.land - b.go, 0.1f), 0, 1);
            var k = Smooth(u);
            // The first cloud leaves from a single point, later ones from places already spread
            // over the previous tile.
            var p0 = _first ? _from : _from + 0.8f * new Vector3(b.spread, 0);
            var h = _first ? 0.78f : 0.36f;
            var c = new Vector3(0.5f * (_from.X + _to.X) + 0.9f * b.spread.Y, MathF.Max(_from.Y, _to.Y) + 0.5f * MathF.Abs(b.spread.X) + h * _ts, 0);
            // A quadratic curve from the start through a raised control point to the landing spot;
            // k is eased, so the flight starts and ends slowly.
            var p = (1 - k) * (1 - k) * p0 + 2 * k * (1 - k) * c + k * k * land;
            // The wobble is zero at both ends of the flight, so it disturbs neither the start nor
            // the landing.
            var wob = _ts * MathF.Sin(MathF.PI * k);
            return new Vector3(p.X + wob * 0.117f * MathF.Sin(15.5f * g + b.phase), p.Y + wob * 0.09f * MathF.Cos(20 * g + 1.7f * b.phase),
                (1 - k) * (1 - k) * _from.Z + k * k * _to.Z);
        }
        var tau = g - b.land;
        // Fades the crawl in over 0.2 s so that it begins exactly at the landing spot, without a
        // jump.
        var ramp = Math.Clamp(tau / 0.2f, 0, 1) * _ts;
        // Cubing the positive half of the sine gives short hops with rests on the ground between
        // them.
        var hop = MathF.Max(0, MathF.Sin(11.8f * tau + 3 * b.phase));
        return new Vector3(land.X + ramp * (0.099f * MathF.Sin(7.5f * tau + b.phase) + 0.054f * MathF.Sin(19 * tau + 2 * b.phase)),
            land.Y + ramp * (0.072f * MathF.Cos(8.8f * tau + b.phase) + 0.063f * hop * hop * hop), _to.Z);
    }

    /// <summary>Share of the bite sequence eaten and the bite's opacity at age g.</summary>
    internal (float Progress, float Opacity) BiteAt(float g)
    {
        var end = _arrive + _eat;
        float b, c;
        if (_dies)
        {
            // With arrival at 1 s and 2.1 s of eating, half is eaten at age 2.1. The finished bite
            // stays until 0.35 s after the end at 3.1 and has faded by 4.15.
            b = Math.Clamp((g - _arrive - 0.1f) / MathF.Max(_eat - 0.1f, 0.1f), 0, 1);
            c = (g - end - 0.35f) / 0.7f;
        }
        else
        {
            b = 0.45f * Smooth((g - _arrive - 0.1f) / 1.6f);
            // An unfinished bite starts to fade 0.4 s before the feeding ends and is gone 0.6 s
            // after it.
            c = g - end + 0.4f;
        }
        return (b, 1 - Math.Clamp(c, 0, 1));
    }

    protected override void Update()
    {
        var g = Age;
        var end = _arrive + _eat;
        // The slowest scatter ends at most 0.6 + 1.2 = 1.8 s after the feeding and the bite fades
        // sooner, so both are finished before the node goes.
        if (g > end + 2.3f)
        {
            Objects.Destroy(Node);
            return;
        }
        var (progress, opacity) = BiteAt(g);
        // Ceiling less one gives -1 while nothing is eaten, which hides the bite, and the last
        // index at full progress: with eight steps, 0.5 gives 3 and 1 gives 7.
        var stage = (int)MathF.Ceiling(progress * ApexArt.BiteSteps) - 1;
        if (opacity <= 0.01f || stage < 0 || !ApexArt.Ready)
        {
            _bite!.Enabled = false;
        }
        else
        {
            _bite!.Sprite = ApexArt.Bite(_variant, stage);
            Place(_bite, new Vector3(_to.X, _to.Y, -1.29f), 0, new Vector2(_ts, _ts), new Color(1, 1, 1, opacity));
        }
        var feed = 0.3f * Math.Clamp((g - _arrive) / 0.2f, 0, 1) * (1 - Math.Clamp((g - end + 0.1f) / 0.3f, 0, 1));
        Place(_under!, new Vector3(_to.X, _to.Y, DevourerFx.FxZ), 0, new Vector2(1.04f * _ts, 0.88f * _ts), new Color(0.38f, 0.86f, 0.12f, feed));
        var frames = ApexArt.Locusts;
        for (var i = 0; i < _bugs.Count; i++)
            Fly(_bugs[i], i, g, frames);
    }

    void Fly(Bug bug, int i, float g, IReadOnlyList<Sprite> frames)
    {
        if (g < bug.go || frames.Count == 0)
        {
            Hide(bug);
            return;
        }
        var p = Where(bug, g);
        var q = Where(bug, g - 0.04f);
        // Faces along the path travelled in the last 0.04 s, so the wobble and the crawl turn the
        // locust too.
        var heading = MathF.Atan2(p.Y - q.Y, p.X - q.X);
        var f = Math.Clamp((g - bug.go) / 0.13f, 0, 1);
        var s = 1f;
        if (_dies)
        {
            if (g > _movesOn)
            {
                f *= 1 - Math.Clamp((g - _movesOn) / 0.15f, 0, 1);
            }
            else if (float.IsPositiveInfinity(_movesOn) && g > bug.scatterAt)
            {
                var w = Math.Clamp((g - bug.scatterAt) / 1.2f, 0, 1);
                p += new Vector3(0.54f * w * MathF.Cos(bug.phase) * _ts, (0.18f * w + 0.81f * w * w) * _ts, 0);
                // The drift was added after the heading was measured, so the heading is set anew
                // and steepens as the locust climbs.
                heading = MathF.Atan2(0.9f * w + 0.18f, 0.54f * MathF.Cos(bug.phase));
                s = 1 - 0.4f * w;
                f *= 1 - w;
            }
        }
        else if (g > bug.dieAt)
        {
            var d = Math.Clamp((g - bug.dieAt) / 0.65f, 0, 1);
            // A dying locust falls faster and faster while it spins, shrinks and fades over 0.65
            // s.
            p += new Vector3(0.09f * d * MathF.Cos(bug.phase) * _ts, -0.23f * d * d * _ts, 0);
            heading += 3.6f * d;
            s = 1 - 0.25f * d;
            f *= 1 - d;
        }
        if (f <= 0.02f)
        {
            Hide(bug);
            return;
        }
        var l = bug.length / 111 * _ts;
        // Adding the index sets neighbours a frame apart, so their wings do not beat together.
        bug.body.Sprite = frames[(int)(((long)MathF.Floor(18 * g) + i) % frames.Count)];
        var size = 3.37f * l * s;
        Place(bug.body, new Vector3(p.X, p.Y, -1.31f), heading * 180 / MathF.PI, new Vector2(size, size), new Color(1, 1, 1, f));
        Place(bug.shadow, new Vector3(p.X + 0.027f * _ts, p.Y - 0.108f * _ts, DevourerFx.FxZ), 0, new Vector2(0.62f * l * s, 0.3f * l * s), new Color(0, 0, 0, 0.3f * f));
        if (bug.glow is { } glow)
            Place(glow, new Vector3(p.X, p.Y, DevourerFx.FxZ), 0, new Vector2(0.95f * l * s, 0.76f * l * s), DevourerFx.Green.WithAlpha(0.28f * f));
    }

    static void Place(SpriteRenderer layer, Vector3 at, float turn, Vector2 size, Color colour)
    {
        // Also switches the layer off when it is nearly transparent, so callers can pass a fading
        // colour without handling visibility themselves.
        if (colour.A <= 0.01f)
        {
            layer.Enabled = false;
            return;
        }
        layer.Transform.Position = at;
        layer.Transform.Rotation = Rotations.AboutZ(turn);
        layer.Transform.LocalScale = new Vector3(size, 1);
        layer.Color = colour;
        layer.Enabled = true;
    }

    static void Hide(Bug bug)
    {
        bug.body.Enabled = false;
        bug.shadow.Enabled = false;
        if (bug.glow is not null)
            bug.glow.Enabled = false;
    }

    protected override void OnDestroy() => DevourerFx.Forget(_tile, this);
}
