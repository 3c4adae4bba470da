/*
 * Plays a whole volley from one fired event. Play matches moons to targets with Pair, then for
 * each shot aims the moon and starts a Beam and an Impact, and finally hands the event's burn
 * entries to Burn. Nothing waits here: the effects are all created in the one call and given their
 * delays, which is what keeps them in step. Bar supplies a generated sprite, cached until its
 * texture is destroyed.
 */
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// The Battle Moons firing: each shot gets a moon of the station's orbit, the moon turns to its target and a layered
/// orange beam with three wavy threads runs from its muzzle to the tile; then the struck tiles burn.
/// </summary>
public static class BattleMoonFx
{
    public const int FxOrder = 3380;
    public const float FxZ = -1.3f;
    public const float BeamSeconds = 0.85f;

    static Sprite? _bar;

    public static void Play(GameWebSocket.WsDefenseFiredEvent? e, float ts)
    {
        // An event without shots plays nothing, not even its burns.
        if (e?.shots is not { Length: > 0 } shots)
            return;
        var orbit = MoonOrbit.At(new Vector2Int(e.x, e.y));
        // A null shot gets the station's own tile as target, so targets, moons and shots keep
        // matching indexes.
        var targets = shots.Select(s => s is null ? DefenseFx.TileCentre(e.x, e.y, ts) : DefenseFx.TileCentre(s.x, s.y, ts)).ToArray();
        var moons = Pair(orbit, targets);
        var n = shots.Length;
        for (var j = 0; j < n; j++)
        {
            // Milliseconds to seconds, but at least 0.1 s: 250 gives 0.25, while 0 or a null shot
            // gives 0.1.
            var delay = MathF.Max((shots[j]?.delayMs ?? 0) / 1000f, 0.1f);
            var target = targets[j];
            orbit?.Aim(moons[j], target, delay, BeamSeconds + 0.1f);
            // A start point above the station, passed along with the orbit, which may be null.
            // Shots are spread around the middle, three of them at -0.45, 0 and 0.45 tile, with
            // odd ones 0.12 tile higher.
            var spare = new Vector3(e.x * ts + (j - (n - 1) / 2f) * 0.45f * ts, e.y * ts + 1.1f * ts + (j % 2 == 1 ? 0.12f * ts : 0), 0);
            Beam.Spawn(orbit, moons[j], spare, target, ts, delay, 2.1f * j);
            // The hit starts 0.1 s after its beam.
            Impact(target, ts, delay + 0.1f);
        }
        foreach (var burn in e.burns ?? [])
        {
            if (burn is not null)
                Burn(burn, ts);
        }
    }

    static void Impact(Vector3 at, float ts, float d)
    {
        DefenseFxExtras.Spark(at, new Color(1, 0.67f, 0.2f), new Vector2(0.4f * ts, 0.3f * ts), new Vector2(1.35f * ts, 1.05f * ts), 0.6f, d, 3386, 0.95f);
        DefenseFxExtras.Spark(at, new Color(1, 0.98f, 0.9f), new Vector2(0.25f * ts, 0.2f * ts), new Vector2(0.6f * ts, 0.45f * ts), 0.35f, d, 3387, 1);
        DefenseFxExtras.Shockwave(at, 0.66f * ts, 0.34f, d, new Color(1, 0.86f, 0.55f, 1), 0.9f, 5);
        for (var i = 0; i < 14; i++)
        {
            var a = Rng.Range(0, 2 * MathF.PI);
            var life = Rng.Range(0.3f, 0.65f);
            var r = Rng.Range(0.6f, 1.6f) * ts;
            // The vertical speed is cut to 0.65, so the sparks spread in a flat ellipse instead of
            // a circle.
            DefenseFxExtras.Spark(at, new Color(1, 0.76f, 0.3f), new Vector2(0.12f * ts), new Vector2(0.02f * ts), life, d, 3386, 1,
                new Vector3(r * MathF.Cos(a), 0.65f * r * MathF.Sin(a), 0));
        }
    }

    static void Burn(GameWebSocket.WsMoonBurn burn, float ts)
    {
        var centre = DefenseFx.TileCentre(burn.x, burn.y, ts);
        var delay = burn.delayMs / 1000f;
        var length = burn.burnMs / 1000f;
        // The fire is given more time than burnMs, 0.5 s extra on a tile that dies and 0.8 s
        // otherwise. Side tiles burn at 0.66 of the size.
        DefenseFxExtras.BurningGround(centre, burn.side ? 0.66f * ts : ts, delay, length + (burn.dies ? 0.5f : 0.8f));
        if (!burn.dies)
            return;
        // Start of the collapse, 0.1 s after the burn time: a delay of 500 ms and a burn of 2000
        // ms give 2.6 s.
        var e = delay + length + 0.1f;
        DefenseFxExtras.Spark(centre, new Color(1, 0.82f, 0.45f), new Vector2(0.5f * ts, 0.4f * ts), new Vector2(1.4f * ts, 1.1f * ts), 0.45f, e, 3383, 0.9f);
        DefenseFxExtras.Spark(centre, new Color(0.05f, 0.035f, 0.03f), new Vector2(0.95f * ts, 0.75f * ts), new Vector2(1.1f * ts, 0.88f * ts), 3.5f, e, 3373, 0.6f);
        for (var i = 0; i < 9; i++)
        {
            var at = centre + new Vector3(Rng.Range(-0.3f, 0.3f) * ts, Rng.Range(-0.2f, 0.2f) * ts, 0);
            // The extra random delay of up to 1.2 s makes the puffs rise one after another.
            DefenseFxExtras.Spark(at, new Color(0.23f, 0.21f, 0.2f), new Vector2(0.28f * ts), new Vector2(0.8f * ts), Rng.Range(1.6f, 3.2f), e + Rng.Range(0, 1.2f), 3379, 0.6f,
                new Vector3(Rng.Range(-0.1f, 0.1f) * ts, Rng.Range(0.18f, 0.42f) * ts, 0));
        }
    }

    /// <summary>
    /// The moon for each target: with enough moons, the assignment whose summed squared distances is smallest (the
    /// first such in depth-first order); otherwise target j takes moon j, moons reused in turn.
    /// </summary>
    public static int[] Pair(MoonOrbit? orbit, IReadOnlyList<Vector3> targets)
    {
        var n = targets.Count;
        var result = Enumerable.Range(0, n).ToArray();
        // The fallback returns plain indexes 0 to n - 1, not wrapped to orbit.Count. It also
        // covers a single target, which takes moon 0 without a search.
        if (orbit is null || orbit.Count < n || n <= 1)
            return result;
        var where = Enumerable.Range(0, orbit.Count).Select(orbit.Where).ToArray();
        var used = new bool[where.Length];
        var current = new int[n];
        var best = float.MaxValue;
        // Tries every assignment, so the work grows fast: 3 targets and 6 moons make 120 complete
        // ones.
        void Search(int t, float sum)
        {
            if (t == n)
            {
                if (sum < best)
                {
                    best = sum;
                    // Copied, because current is overwritten as the search goes on.
                    current.CopyTo(result, 0);
                }
                return;
            }
            for (var m = 0; m < where.Length; m++)
            {
                if (used[m])
                    continue;
                // Depth is ignored. With targets at x 0 and 10 and moons at x 9 and 1, the
                // straight order costs 162 and the crossed one 2, so the result is 1, 0.
                float dx = where[m].X - targets[t].X, dy = where[m].Y - targets[t].Y;
                used[m] = true;
                current[t] = m;
                Search(t + 1, sum + dx * dx + dy * dy);
                // Frees the moon for the next branch; without this later branches would find none
                // left.
                used[m] = false;
            }
        }
        Search(0, 0);
        return result;
    }

    /// <summary>The beams' band: soft across the middle, fading at both ends, one unit long from its left-edge pivot.</summary>
    public static Sprite Bar
    {
        get
        {
            if (_bar is not null && !_bar.Texture.IsDestroyed)
                return _bar;
            var pixels = new Color32[64 * 64];
            for (var y = 0; y < 64; y++)
            {
                // The fourth power gives a flat middle with quick edges, and taking off 0.03
                // brings the outer rows down to exactly zero.
                var across = ((y + 0.5f) / 64 - 0.5f) / 0.27f;
                var band = Math.Clamp(MathF.Exp(-across * across * across * across) - 0.03f, 0, 1);
                for (var x = 0; x < 64; x++)
                {
                    var u = (x + 0.5f) / 64;
                    // Just the outermost column at each end is dimmed, to about 0.58; from the
                    // second column inwards the factor is 1.
                    var a = MathF.Round(255 * band * Math.Clamp(30 * MathF.Min(u, 1 - u) + 0.35f, 0, 1));
                    pixels[y * 64 + x] = new Color32(255, 255, 255, (byte)a);
                }
            }
            var texture = DefenseFxExtras.NewTexture(64, 64);
            texture.SetPixels32(pixels);
            texture.Apply(false, true);
            _bar = Sprite.Create(texture, new Rect(0, 0, 64, 64), new Vector2(0, 0.5f), 64);
            return _bar;
        }
    }
}
