/*
 * Draws the strikes that alter tiles, using brief glow dots and longer-lasting clouds. Play calls
 * one of the entry methods here according to the defence's kind, after it has scheduled the hiding
 * of bars on wiped tiles. Each method first flashes at the defence, then walks the event's tile
 * arrays and delays each tile's effects by its distance or, for vines, by the shot's own time. Dot
 * multiplies sizes by ts but not velocities, so those are scaled here or by Spray. Arrays and
 * their entries may be null, so loops go through Of or a prior check and skip null tiles.
 */
using Velmora.Engine.Platform;
using Velmora.Client.Fortifications;
using Velmora.Client.Net;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// Strikes that change the ground: planted walls, root vines, the mists, wipe portals and the temple blast. Every
/// wiped tile gets a lasting cloud, kept under its tile so that a lifted wipe takes it away.
/// </summary>
public static partial class DefenseFx
{
    // The vine slams at 0.57 of its life, so it starts this long before the shot's impact.
    const float VineSlamLead = 0.57f * VineLife;
    /// <summary>
    /// The limit is inclusive: 40 wiped tiles still get the fuller clouds, while 41 cost each cloud
    /// one puff. In Portals that means 120 puffs requested at 40 tiles but 82 at 41.
    /// </summary>
    const int FewPuffsAbove = 40;

    /// <summary>
    /// Gives a radius in tiles from the defence to the farthest listed tile, with add stretching it
    /// past that tile's centre. A null, empty or all-null list gives floor itself, without add.
    /// With floor 1 and add 0.6, a tile 3 across and 4 up gives 5.6.
    /// </summary>
    static float Farthest(GameWebSocket.WsDefenseFiredEvent e, GameWebSocket.WsXY[]? tiles, float floor, float add)
    {
        var r = floor;
        foreach (var t in Of(tiles))
        {
            if (t is not null)
                r = MathF.Max(r, Distance(e.x, e.y, t.x, t.y) + add);
        }
        return r;
    }

    public static void Plant(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 centre)
    {
        var r = Farthest(e, e.planted, 1f, 0.6f);
        // The radius is doubled because Dot takes full widths. A wider patch also lives longer,
        // within limits: r = 5.6 spreads to 11.2 by 8.96 tiles over about 1.07 s.
        Dot(3380, centre, new Color(0.4f, 0.85f, 0.25f), new Vector2(0.4f), new Vector2(2 * r, 1.6f * r), Math.Clamp(0.12f * r + 0.4f, 0.5f, 1.2f), 0, 0.45f, ts);
        foreach (var t in Of(e.planted))
        {
            if (t is null)
                continue;
            // Growth ripples outward at 0.22 s a tile, on the unrounded distance. GrowIn and the
            // dust share this delay so that they start together; a tile 5 away waits 1.1 s.
            var d = Distance(e.x, e.y, t.x, t.y) * 0.22f;
            FortificationManager.Instance?.GrowIn(new(t.x, t.y), d);
            var c = TileCentre(t.x, t.y, ts);
            Dot(3380, c, new Color(0.55f, 0.4f, 0.22f), new Vector2(0.3f), new Vector2(1f, 0.8f), 0.6f, d, 0.55f, ts);
            for (var i = 0; i < 4; i++)
            {
                var a = Rng.Range(-0.3f, 0.3f);
                var b = Rng.Range(-0.2f, 0.1f);
                var life = Rng.Range(0.45f, 0.8f);
                var extra = Rng.Range(0f, 0.15f);
                // The offset and velocity carry their own ts, since Dot scales only the two sizes.
                // The extra wait of up to 0.15 s keeps a tile's four blades from rising in step.
                Dot(3381, c + new Vector3(a * ts, b * ts, 0), new Color(0.35f, 0.8f, 0.2f), new Vector2(0.05f, 0.1f), new Vector2(0.06f, 0.45f),
                    life, d + extra, 0.9f, ts, new Vector3(0, 0.4f * ts, 0), 90f);
            }
        }
    }

    public static void Tentacles(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 centre)
    {
        var green = new Color(0.55f, 0.95f, 0.3f);
        DefenseFxExtras.Shockwave(centre, 0.8f * ts, 0.4f, 0, green, 0.85f);
        DefenseFxExtras.Shockwave(centre, 1.15f * ts, 0.5f, 0.18f, green, 0.6f);
        foreach (var s in Of(e.shots))
        {
            if (s is null)
                continue;
            // Tiles lower on the map draw in front.
            var order = 3383 + Math.Clamp(e.y - s.y + 8, 0, 16);
            // The lead is 1.368 s, so a 2000 ms shot starts its vine at 0.632 s. A shot due sooner
            // than the lead gives a negative start, which VineTentacle raises to 0, so that slam
            // comes after the impact. Testing the remainder against 0 also mirrors odd negative
            // sums, where C# gives -1. The order is 3391 on the defence's own row and rises by one
            // per row below, kept within 3383 to 3399.
            DefenseFxExtras.VineTentacle(TileCentre(s.x, s.y, ts), ts, s.delayMs / 1000f - VineSlamLead, VineLife, (s.x + s.y) % 2 != 0 ? -1 : 1, order);
        }
    }

    public static void Mist(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 centre, Color bright, Color deep, bool gas = false)
    {
        // With nothing wiped the glow is 2.4 tiles wide, the same as twice Farthest's floor of
        // 1.2.
        var s = e.wiped is { Length: > 0 } ? 2f * Farthest(e, e.wiped, 1.2f, 0.7f) : 2.4f;
        Dot(3380, centre, bright, new Vector2(0.4f), new Vector2(s, 0.8f * s), 0.7f, 0, 0.55f, ts);
        Dot(3382, centre, bright, 0.3f, 1.2f, 0.3f, 0, 0.9f, ts);
        var seconds = MathF.Max(5f, e.wipeSeconds);
        foreach (var t in Of(e.wiped))
        {
            if (t is null)
                continue;
            // This is the delay Play gives the tile's combat bar, so the puff and the bar's
            // disappearance coincide.
            var d = WipeDelay(e, t.x, t.y);
            var p = TileCentre(t.x, t.y, ts);
            Dot(3381, p, bright, new Vector2(0.3f), new Vector2(1.6f, 1.3f), 0.8f, d, 0.7f, ts);
            for (var i = 0; i < 6; i++)
            {
                var life = Rng.Range(0.4f, 0.9f);
                Dot(3382, p, bright, 0.22f, 0.05f, life, d, 0.9f, ts, Spray(RandomAngle(), 0.6f, 0, Rng.Range(0.5f, 1.5f), ts));
            }
            // Either cloud starts a little after the puff, which covers its arrival. Haze.Spawn
            // clamps nothing, unlike GasCloud, and its fade divides by the lifetime, so it relies
            // on seconds being at least 5 here.
            var cloud = gas
                ? DefenseFxExtras.GasCloud(p, ts, d + 0.25f, seconds, bright, deep, 4)
                : Haze.Spawn(p, deep, ts, d + 0.4f, seconds);
            KeepCloud(t.x, t.y, cloud);
        }
        // Collateral tiles get one puff at a fixed 0.5 s whatever their distance, and no cloud.
        foreach (var t in Of(e.collateral))
        {
            if (t is not null)
                Dot(3381, TileCentre(t.x, t.y, ts), bright, new Vector2(0.2f), new Vector2(0.9f, 0.8f), 0.6f, 0.5f, 0.5f, ts);
        }
    }

    public static void Portals(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 centre)
    {
        var blue = new Color(0.4f, 0.72f, 1f);
        Dot(3382, centre, blue, new Vector2(0.4f), new Vector2(2.2f, 1.8f), 0.5f, 0, 0.85f, ts);
        DefenseFxExtras.Shockwave(centre, 1.4f * ts, 0.45f, 0, blue, 0.8f);
        // The flash and shockwave above play even when no tile was wiped; only the portals and
        // clouds need the list.
        if (e.wiped is not { Length: > 0 } wiped)
            return;
        var seconds = MathF.Max(9f, e.wipeSeconds);
        var puffs = wiped.Length <= FewPuffsAbove ? 3 : 2;
        foreach (var t in wiped)
        {
            if (t is null)
                continue;
            var d = WipeDelay(e, t.x, t.y);
            var p = TileCentre(t.x, t.y, ts);
            DefenseFxExtras.WipePortal(p, ts, d, PortalPull);
            // The portal pulls for 0.9 s from d, so a cloud starting at d + 1.2 appears 0.3 s
            // after the pull ends.
            var cloud = DefenseFxExtras.GasCloud(p, ts, d + 1.2f, seconds, new Color(0.52f, 0.78f, 1f), new Color(0.1f, 0.26f, 0.7f), puffs);
            KeepCloud(t.x, t.y, cloud);
        }
    }

    public static void Zoth(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 centre, Vector3 top)
    {
        Color white = new(1f, 0.97f, 0.85f), fire = new(1f, 0.5f, 0.12f), glow = new(1f, 0.75f, 0.3f), ash = new(0.34f, 0.32f, 0.31f);
        var s = e.wiped is { Length: > 0 } ? 2f * Farthest(e, e.wiped, 1.5f, 0.8f) : 3f;
        Dot(3384, centre, white, new Vector2(0.6f), new Vector2(3.8f, 3.3f), 0.4f, 0, 1f, ts);
        Dot(3383, centre, fire, new Vector2(0.6f), new Vector2(3f, 2.6f), 0.95f, 0.05f, 0.9f, ts);
        Dot(3380, centre, glow, new Vector2(0.5f, 0.4f), new Vector2(s, 0.8f * s), 1.2f, 0.1f, 0.5f, ts);
        // Staggered starts, from 0.2 s to 0.76 s, build a rising column: the first three puffs are
        // fire and the later five ash.
        for (var j = 0; j < 8; j++)
        {
            var a = Rng.Range(-0.3f, 0.3f);
            var vx = Rng.Range(-0.25f, 0.25f);
            var vy = Rng.Range(0.9f, 1.8f);
            Dot(3382, centre + new Vector3(a * ts, 0, 0), j < 3 ? fire : ash, new Vector2(0.5f), new Vector2(1.6f, 1.4f), 1.8f, 0.2f + 0.08f * j, 0.7f, ts,
                new Vector3(vx * ts, vy * ts, 0));
        }
        if (e.wiped is { } wiped)
        {
            var seconds = MathF.Max(8f, e.wipeSeconds);
            var puffs = wiped.Length <= FewPuffsAbove ? 4 : 3;
            Color smokeDark = new(0.24f, 0.07f, 0.34f), smokeLight = new(0.46f, 0.16f, 0.62f);
            foreach (var t in wiped)
            {
                if (t is null)
                    continue;
                // Rounding makes the blast advance in whole rings, so tiles at nearly equal
                // distances burst together. A tile 2 across and 1 up is 2.24 away, rounds to 2 and
                // bursts at 0.57 s.
                var d = 0.16f * MathF.Round(Distance(e.x, e.y, t.x, t.y)) + 0.25f;
                var p = TileCentre(t.x, t.y, ts);
                Dot(3384, p, white, new Vector2(0.4f), new Vector2(1.7f, 1.5f), 0.3f, d, 0.95f, ts);
                Dot(3383, p, fire, new Vector2(0.5f), new Vector2(2f, 1.8f), 0.8f, d + 0.04f, 0.9f, ts);
                for (var k = 0; k < 6; k++)
                {
                    var life = Rng.Range(0.4f, 0.9f);
                    // Spray already multiplies by ts, so this velocity must not be scaled again.
                    Dot(3383, p, k % 2 == 0 ? glow : fire, 0.18f, 0.04f, life, d, 0.9f, ts, Spray(RandomAngle(), 0.7f, 0, Rng.Range(0.7f, 1.9f), ts));
                }
                // Smoke starts 0.2, 0.34 and 0.48 s after the burst and sorts below the flash and
                // fire, so they stay visible over it. The lasting cloud joins at 0.45 s, while
                // these puffs still hang.
                for (var k = 0; k < 3; k++)
                {
                    var vx = Rng.Range(-0.2f, 0.2f);
                    var vy = Rng.Range(0.8f, 1.6f);
                    Dot(3382, p, k == 1 ? smokeLight : smokeDark, new Vector2(0.4f), new Vector2(1.4f, 1.3f), 1.7f, d + 0.2f + 0.14f * k, 0.75f, ts,
                        new Vector3(vx * ts, vy * ts, 0));
                }
                var cloud = DefenseFxExtras.GasCloud(p, ts, d + 0.45f, seconds, smokeLight, new Color(0.07f, 0.02f, 0.12f), puffs);
                KeepCloud(t.x, t.y, cloud);
            }
        }
        foreach (var t in Of(e.collateral))
        {
            if (t is not null)
                Dot(3382, TileCentre(t.x, t.y, ts), fire, new Vector2(0.2f), new Vector2(1f, 0.9f), 0.6f, 0.5f, 0.6f, ts);
        }
    }
}
