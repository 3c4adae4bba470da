/*
 * Turns one fired event into a set of glows, all scheduled at once: nothing here waits, and each
 * glow carries its own delay in seconds. Fire and Stomp time the tiles with AreaDelay, while Swarm
 * and Nuke send something to the target tile and use SplashFlight and SplashDelay. Null entries
 * among the hits are skipped. The glows at the structure do not depend on the hits, so they show
 * even when no tile was struck.
 */
using Velmora.Engine.Platform;
using Velmora.Client.Net;

namespace Velmora.Client.DefenceFx;

/// <summary>Strikes on a group of tiles at once: the fire streams, the titan's stomp, the lobbed swarm and the nuclear shell.</summary>
public static partial class DefenseFx
{
    public static void Fire(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 centre, Vector3 top)
    {
        Dot(3382, top, new Color(1f, 0.9f, 0.4f), 0.3f, 1.1f, 0.35f, 0, 0.9f, ts);
        Dot(3380, centre, new Color(1f, 0.5f, 0.1f), new Vector2(0.4f), new Vector2(2.2f, 1.8f), 0.5f, 0.02f, 0.35f, ts);
        // Leaving here also keeps the integer division below from dividing by zero. Up to 6 hits
        // get 48 bits each, 10 get 30, and 21 or more get 14.
        if (e.hits is not { Length: > 0 } hits)
            return;
        // The more tiles, the fewer flame bits per stream.
        var bits = Math.Clamp(300 / hits.Length, 14, 48);
        foreach (var h in hits)
        {
            if (h is null)
                continue;
            var t0 = AreaDelay(e, h.x, h.y);
            var p = TileCentre(h.x, h.y, ts);
            // Flight grows with the distance in tiles: 3 tiles take 0.41 s, and beyond about 4.3
            // tiles it stays at 0.5 s.
            var flight = Math.Clamp(Vector3.Distance(top, p) / ts * 0.07f + 0.2f, 0.22f, 0.5f);
            // The stream leaves one flight before t0, so that it arrives with the hit glow. If t0
            // is shorter than the flight, it leaves at 0 and the glow comes first.
            DefenseFxExtras.FlameThrower(top, p, ts, MathF.Max(0, t0 - flight), 0.55f, flight, bits);
            Dot(3382, p, new Color(1f, 0.5f, 0.1f), new Vector2(0.3f), new Vector2(1.35f, 1.15f), 0.55f, t0, 0.75f, ts);
            DefenseFxExtras.BurningGround(p, ts, t0 + 0.05f, BurnSeconds);
        }
    }

    public static void Stomp(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 centre, Vector3 top)
    {
        Color spirit = new(0.62f, 0.55f, 1f), earth = new(0.62f, 0.52f, 0.38f);
        Dot(3381, top + new Vector3(0, 0.6f * ts, 0), spirit, new Vector2(0.8f, 1.2f), new Vector2(2.8f, 3.8f), 1.2f, 0, 0.4f, ts);
        Dot(3380, centre, spirit, new Vector2(0.5f, 0.4f), new Vector2(2.4f, 2f), 0.8f, 0, 0.5f, ts);
        foreach (var h in Of(e.hits))
        {
            if (h is null)
                continue;
            // The extra 0.25 s holds back the dust, flash and clods of a tile alike, so they stay
            // together.
            var d = AreaDelay(e, h.x, h.y) + 0.25f;
            var p = TileCentre(h.x, h.y, ts);
            Dot(3380, p, earth, new Vector2(0.4f, 0.3f), new Vector2(1.9f, 1.5f), 0.8f, d, 0.65f, ts);
            Dot(3383, p, new Color(1f, 0.95f, 1f), new Vector2(0.3f), new Vector2(1.2f, 1f), 0.3f, d, 0.9f, ts);
            for (var i = 0; i < 7; i++)
            {
                var life = Rng.Range(0.4f, 0.8f);
                // Abs folds the lower half circle upward, and 0.3 keeps a sideways clod rising:
                // angle 0 gives (1.2, 0.3) tiles a second, a right angle (0, 1.9).
                var theta = RandomAngle();
                // Clods always fly upward.
                var vel = new Vector3(1.2f * MathF.Cos(theta), 1.6f * MathF.Abs(MathF.Sin(theta)) + 0.3f, 0) * ts;
                Dot(3382, p, earth, 0.16f, 0.05f, life, d, 0.9f, ts, vel);
            }
        }
    }

    public static void Swarm(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 top)
    {
        Color cyan = new(0.55f, 0.95f, 1f), steel = new(0.72f, 0.78f, 0.9f);
        var f = SplashFlight(e);
        var p = TileCentre(e.targetX, e.targetY, ts);
        Dot(3382, top, cyan, 0.3f, 1f, 0.3f, 0, 0.9f, ts);
        // The motes leave 0.018 s apart, the last at 0.486 s. The glow on the target starts at f,
        // when the first one arrives, so the rest fly into it.
        for (var i = 0; i < 28; i++)
        {
            var a = Rng.Range(-0.15f, 0.15f);
            var b = Rng.Range(-0.1f, 0.1f);
            var c = Rng.Range(-0.3f, 0.3f);
            var d = Rng.Range(-0.2f, 0.3f);
            var start = top + new Vector3(a * ts, b * ts, 0);
            var end = p + new Vector3(c * ts, d * ts, 0);
            // Life and speed both use f, so a mote ends its life on its end point; change one and
            // the other must follow. f must be above zero.
            Dot(3383, start, i % 3 == 0 ? steel : cyan, 0.12f, 0.07f, f, 0.018f * i, 0.95f, ts, (end - start) / f);
        }
        Dot(3381, p, cyan, new Vector2(0.3f), new Vector2(1.9f, 1.6f), 0.9f, f, 0.6f, ts);
        foreach (var h in Of(e.hits))
        {
            if (h is null)
                continue;
            var delay = SplashDelay(e, h.x, h.y);
            var q = TileCentre(h.x, h.y, ts);
            Dot(3382, q, cyan, new Vector2(0.25f), new Vector2(1.1f, 1f), 0.5f, delay, 0.85f, ts);
            for (var k = 0; k < 5; k++)
            {
                var life = Rng.Range(0.3f, 0.6f);
                Dot(3383, q, k % 2 == 0 ? cyan : steel, 0.1f, 0.03f, life, delay, 0.9f, ts, Spray(RandomAngle(), 0.7f, 0, Rng.Range(0.6f, 1.5f), ts));
            }
        }
    }

    public static void Nuke(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 top)
    {
        Color orange = new(1f, 0.55f, 0.15f), smoke = new(0.45f, 0.43f, 0.42f), white = new(1f, 0.97f, 0.85f);
        var f = SplashFlight(e);
        var p = TileCentre(e.targetX, e.targetY, ts);
        // The shell lands 0.4 s after the splash flight. The tile glows at the end add the same
        // 0.4 s, so the two must change together.
        var blast = f + 0.4f;
        Dot(3382, top, orange, 0.4f, 1.6f, 0.6f, 0, 0.9f, ts);
        for (var i = 0; i < 6; i++)
            Dot(3381, top, smoke, 0.3f, 0.9f, 1f, 0.06f * i, 0.6f, ts, new Vector3(Rng.Range(-0.2f, 0.2f) * ts, 0.5f * ts, 0));
        // The shell is no moving object: twelve standing dots light up in turn along the arc. k
        // runs from 0 at the top to 1 on the target, whose dot lights at blast.
        for (var i = 0; i < 12; i++)
        {
            var k = i / 11f;
            var at = top + (p - top) * k + new Vector3(0, 1.4f * ts * MathF.Sin(k * MathF.PI), 0);
            Dot(3383, at, white, 0.24f, 0.1f, 0.45f, blast * k, 0.95f, ts);
            Dot(3381, at, smoke, 0.22f, 0.6f, 0.9f, blast * k, 0.5f, ts);
        }
        // r ends as the width of the ground glow in tiles. With hits it is first a radius, at
        // least 2 and 0.8 past the farthest hit, then doubled: a farthest hit 3 tiles away gives
        // 7.6. Without hits it is 4, the same as the smallest doubled value.
        var r = 4f;
        if (e.hits is { Length: > 0 } hits)
        {
            r = 2f;
            foreach (var h in hits)
            {
                if (h is not null)
                    r = MathF.Max(r, Distance(e.targetX, e.targetY, h.x, h.y) + 0.8f);
            }
            r *= 2f;
        }
        Dot(3384, p, white, new Vector2(0.5f), new Vector2(3.4f, 3f), 0.35f, blast, 1f, ts);
        Dot(3383, p, orange, new Vector2(0.6f), new Vector2(2.6f, 2.3f), 0.9f, blast + 0.05f, 0.9f, ts);
        Dot(3380, p, new Color(1f, 0.75f, 0.35f), new Vector2(0.5f, 0.4f), new Vector2(r, 0.8f * r), 1.2f, blast + 0.1f, 0.5f, ts);
        // The rising column starts 0.2 s after the blast, four orange puffs first and then five of
        // smoke, the last at 0.76 s.
        for (var i = 0; i < 9; i++)
        {
            var a = Rng.Range(-0.2f, 0.2f);
            var vx = Rng.Range(-0.2f, 0.2f);
            var vy = Rng.Range(0.9f, 1.7f);
            Dot(3382, p + new Vector3(a * ts, 0, 0), i < 4 ? orange : smoke, new Vector2(0.4f), new Vector2(1.3f, 1.2f), 1.5f, blast + 0.2f + 0.07f * i, 0.7f, ts,
                new Vector3(vx * ts, vy * ts, 0));
        }
        foreach (var h in Of(e.hits))
        {
            if (h is not null)
                Dot(3382, TileCentre(h.x, h.y, ts), orange, new Vector2(0.3f), new Vector2(1.3f, 1.1f), 0.6f, SplashDelay(e, h.x, h.y) + 0.4f, 0.85f, ts);
        }
    }
}
