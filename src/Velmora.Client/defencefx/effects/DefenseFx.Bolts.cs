/*
 * Schedules the effects of shots that run from a point on the structure to single tiles. Each
 * method works out all its delays when called, in seconds from that moment, and hands them to Dot,
 * Fx, GunFx or DefenseFxExtras. The time known for a tile is mostly when the shot lands, from the
 * shot's delayMs or from AreaDelay, so the launch is found by subtracting the flight and stopping
 * at 0. Lightning and Beams have no flight and draw whole streaks just before the landing.
 * SunCharge instead counts back from the time a shot leaves.
 */
using Velmora.Engine.Platform;
using Velmora.Client.Net;
using Velmora.Client.Territory;

namespace Velmora.Client.DefenceFx;

/// <summary>Strikes from the structure at distant tiles: lightning, bolts, frost shards, beams, pulses, missiles, ectoplasm, strings, the sun charge.</summary>
public static partial class DefenseFx
{
    public const string TurnedMessage = "TURNED!";

    /// <summary>
    /// Moves each channel, alpha included, the fraction p of its way to 1: 0.2 with p = 0.55
    /// becomes 0.64. A see-through colour therefore also becomes more solid.
    /// </summary>
    static Color TowardWhite(Color c, float p) =>
        new(c.R + (1 - c.R) * p, c.G + (1 - c.G) * p, c.B + (1 - c.B) * p, c.A + (1 - c.A) * p);

    public static void Lightning(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 top) => Lightning(e, ts, top, Kerauno, KeraunoCore);

    public static void Lightning(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 top, Color glow, Color core)
    {
        var c55 = TowardWhite(glow, 0.55f);
        var c80 = TowardWhite(glow, 0.8f);
        Dot(3382, top, c55, 0.3f, 1.1f, 0.25f, 0, 0.9f, ts);
        foreach (var hit in Of(e.hits))
        {
            if (hit is null)
                continue;
            var c = TileCentre(hit.x, hit.y, ts);
            // The first bolt comes 0.12 s before the hit time. For a hit at 0.5 s the bolts start
            // at 0.38 and 0.47 and the flash at 0.46; an early hit starts at 0.
            var d = MathF.Max(0, AreaDelay(e, hit.x, hit.y) - 0.12f);
            Bolt(top, c, ts, d, glow, core);
            // Bolt rolls new kinks on each call, so the second streak takes another path and the
            // strike flickers.
            Bolt(top, c, ts, d + 0.09f, glow, core);
            Dot(3383, c, c80, 0.2f, 1.15f, 0.35f, d + 0.08f, 0.95f, ts);
            for (var i = 0; i < 4; i++)
            {
                var life = Rng.Range(0.25f, 0.5f);
                Dot(3382, c, c55, 0.14f, 0.03f, life, d + 0.08f, 0.9f, ts, Spray(RandomAngle(), 0.6f, 0, Rng.Range(0.8f, 1.8f), ts));
            }
        }
    }

    /// <summary>A jagged streak of seven stretched glow pairs from a to b.</summary>
    public static void Bolt(Vector3 a, Vector3 b, float ts, float delay, Color glow, Color core)
    {
        var length = Vector3.Distance(a, b);
        // Points that coincide have no direction to draw along, so nothing is spawned.
        if (length < 0.01f)
            return;
        var flat = new Vector2(b.X - a.X, b.Y - a.Y).Length();
        // n is the unit vector across the bolt in the map plane. If the points differ only in
        // depth it is zero, which avoids dividing by zero and leaves the bolt straight.
        var n = flat > 0.00001f ? new Vector3(-(b.Y - a.Y), b.X - a.X, 0) / flat : Vector3.Zero;
        // The kinks are at most 0.16 of a tile, and on short bolts 12% of the length: with ts = 1,
        // a bolt of length 1 gets 0.12.
        var jag = MathF.Min(0.16f * ts, 0.12f * length);
        Span<Vector3> points = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var g = i / 7f;
            // Both ends stay on a and b. In between the offset is widest near the middle: the
            // factor is 0.64 at i = 1 and 0.93 at i = 3.
            var h = i is 0 or 7 ? 0f : (1f - MathF.Abs(g - 0.5f)) * jag * Rng.Range(-1f, 1f);
            points[i] = a + (b - a) * g + n * h;
        }
        for (var i = 1; i < 8; i++)
        {
            var m = (points[i - 1] + points[i]) / 2;
            var segment = points[i] - points[i - 1];
            // Streaks half as long again as their segment overlap at the joints, where the faded
            // ends of the glow would otherwise leave gaps.
            var l = 1.5f * segment.Length();
            var phi = MathF.Atan2(segment.Y, segment.X) * 180f / MathF.PI;
            Fx.Spawn(m, glow, new(l, 0.13f * ts), new(l, 0.05f * ts), 0.2f, delay, 3382, 0.75f, default, phi);
            // The core is thinner, lies one sorting order above the glow and dies 0.04 s sooner,
            // so the bolt loses its bright middle first.
            Fx.Spawn(m, core, new(l, 0.05f * ts), new(l, 0.02f * ts), 0.16f, delay, 3383, 1f, default, phi);
        }
    }

    /// <summary>
    /// State shared by the bolts of one event. It has to be a class: TeleBolt sets lit on the
    /// instance it is handed, and the next bolt must see that.
    /// </summary>
    sealed class TeleStrike(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 crystal)
    {
        public readonly GameWebSocket.WsDefenseFiredEvent e = e;
        public bool lit;
        public readonly float ts = ts;
        public readonly Vector3 crystal = crystal with { Z = 0 };
        public static readonly Color Blue = new(0.22f, 0.62f, 1f), Pale = new(0.78f, 0.93f, 1f);
    }

    public static void Telekinetic(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 crystal)
    {
        var strike = new TeleStrike(e, ts, crystal);
        // Shots carry their own landing times and win over hits. The hits are read only when there
        // are no shots, so a tile is not struck twice.
        if (e.shots is { Length: > 0 } shots)
        {
            foreach (var s in shots)
            {
                if (s is not null)
                    TeleBolt(strike, s.x, s.y, s.delayMs / 1000f);
            }
            return;
        }
        foreach (var h in Of(e.hits))
        {
            if (h is not null)
                TeleBolt(strike, h.x, h.y, AreaDelay(e, h.x, h.y));
        }
    }

    static void TeleBolt(TeleStrike s, int x, int y, float landing)
    {
        var ts = s.ts;
        var flight = GunFx.Flight("telekin", Distance(s.e.x, s.e.y, x, y));
        var launch = MathF.Max(0, landing - flight);
        // The crystal charges once per event, timed to the first bolt handed in, which need not be
        // the earliest to launch.
        if (!s.lit)
        {
            s.lit = true;
            // Charging takes up to 0.45 s before the launch. A launch at 1 s gives five steps from
            // 0.55 to 0.91, 0.09 s apart; a launch at 0.05 starts at 0 and uses the minimum span
            // of 0.12.
            var start = MathF.Max(0, launch - 0.45f);
            var span = MathF.Max(0.12f, launch - start);
            for (var i = 0; i <= 4; i++)
            {
                var k = i / 4f;
                var delay = start + span * i / 5f;
                var size = 0.34f + 0.38f * k;
                // Each step outlives its share of the span by 0.14 s, so it overlaps the next and
                // the glow seems to swell without a break.
                Dot(3382, s.crystal, Color.Lerp(TeleStrike.Blue, TeleStrike.Pale, k), size, size * 1.12f, span / 5f + 0.14f, delay, 0.45f + 0.5f * k, ts);
                Dot(3381, s.crystal, TeleStrike.Blue, 1.5f - 0.2f * k, 0.4f, span / 5f + 0.18f, delay, 0.16f + 0.06f * i, ts);
            }
        }
        Dot(3382, s.crystal, TeleStrike.Blue, 0.7f, 0.2f, 0.2f, MathF.Max(0, launch - 0.16f), 0.75f, ts);
        Dot(3383, s.crystal, TeleStrike.Pale, 0.15f, 0.45f, 0.18f, MathF.Max(0, launch - 0.06f), 0.95f, ts);
        GunFx.Fire("telekin", s.crystal, TileCentre(x, y, ts), ts, launch, null);
    }

    public static void FrostShards(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 crystal)
    {
        if (e.shots is not { Length: > 0 } shots)
            return;
        // Finds the earliest landing, as the charge-up is shared by all the shards. MaxValue still
        // standing after the loop means that all entries were null.
        var first = float.MaxValue;
        foreach (var s in shots)
        {
            if (s is not null)
                first = MathF.Min(first, s.delayMs / 1000f);
        }
        if (first == float.MaxValue)
            return;
        Color ice = new(0.45f, 0.82f, 1f), white = new(0.92f, 0.99f, 1f);
        // Twelve motes start on a flattened ring and fall into the crystal: speed and life both
        // use 0.36 s, so they end at its centre. With the first landing at 1.2 s they start
        // between 0.4 and about 0.6.
        for (var i = 0; i < 12; i++)
        {
            var angle = 2f * MathF.PI * i / 12f;
            var start = crystal + new Vector3(0.85f * ts * MathF.Cos(angle), 0.85f * 0.7f * ts * MathF.Sin(angle), 0);
            Dot(3382, start, i % 2 == 0 ? ice : white, 0.18f, 0.05f, 0.36f, MathF.Max(0, first - 0.8f) + 0.018f * i, 0.95f, ts, (crystal - start) / 0.36f);
        }
        Dot(3383, crystal, ice, 0.25f, 1.05f, 0.45f, MathF.Max(0, first - 0.5f), 0.9f, ts);
        foreach (var s in shots)
        {
            if (s is null)
                continue;
            var target = TileCentre(s.x, s.y, ts);
            // Four tiles take 0.36 s. The longest flight, 0.45 s, is shorter than the 0.8 s lead
            // of the charge-up, so given enough time the ring starts before the first shard
            // leaves.
            var flight = Math.Clamp(Vector3.Distance(crystal, target) / ts * 0.05f + 0.16f, 0.2f, 0.45f);
            DefenseFxExtras.IceShard(crystal, target, ts, MathF.Max(0, s.delayMs / 1000f - flight), flight);
        }
    }

    public static void Beams(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 top, Color glow, Color core)
    {
        Dot(3382, top, glow, 0.25f, 0.9f, 0.3f, 0, 0.9f, ts);
        foreach (var s in Of(e.shots))
        {
            if (s is null)
                continue;
            // The beam shows 0.12 s before the shot's time and the hit glow 0.1 s after the beam:
            // a shot at 0.5 s gives 0.38 and 0.48.
            var h = MathF.Max(0, s.delayMs / 1000f - 0.12f);
            var target = TileCentre(s.x, s.y, ts);
            var v = target - top;
            var a = v.Length();
            // A target on the beam's own start has no direction, and v / a below would divide by
            // zero. The shot's impact glows are skipped along with the beam.
            if (a < 0.01f)
                continue;
            var phi = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
            // A streak is placed by its middle, so halfway with length a it spans exactly from top
            // to target.
            var m = (top + target) / 2;
            Dot(3382, top, glow, 0.3f, 0.8f, 0.25f, MathF.Max(0, h - 0.1f), 0.9f, ts);
            Fx.Spawn(m, glow, new(a, 0.26f * ts), new(a, 0.07f * ts), 0.4f, h, 3382, 0.55f, default, phi);
            Fx.Spawn(m, core, new(a, 0.07f * ts), new(a, 0.02f * ts), 0.32f, h, 3383, 1f, default, phi);
            // Six motes light up in turn along the beam, each moving 2.5 tiles a second toward the
            // target, so the light seems to run outward.
            for (var j = 0; j < 6; j++)
                Dot(3383, top + v * j / 6f, core, 0.13f, 0.04f, 0.3f, h + 0.025f * j, 0.9f, ts, v / a * 2.5f * ts);
            Dot(3382, target, glow, 0.25f, 1.3f, 0.5f, h + 0.1f, 0.85f, ts);
            for (var j = 0; j < 5; j++)
            {
                var life = Rng.Range(0.3f, 0.6f);
                Dot(3383, target, core, 0.14f, 0.03f, life, h + 0.1f, 0.9f, ts, Spray(RandomAngle(), 0.7f, 0.3f, Rng.Range(0.6f, 1.5f), ts));
            }
        }
    }

    public static void MindPulses(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 top)
    {
        Color violet = new(0.74f, 0.26f, 1f), light = new(1f, 0.84f, 1f), deep = new(0.45f, 0.1f, 0.75f);
        Dot(3382, top, violet, 0.25f, 1.1f, 0.6f, 0, 0.85f, ts);
        Dot(3383, top, light, 0.1f, 0.45f, 0.5f, 0.1f, 0.9f, ts);
        foreach (var s in Of(e.shots))
        {
            if (s is null)
                continue;
            var t0 = s.delayMs / 1000f;
            var p = TileCentre(s.x, s.y, ts);
            var v = new Vector3(p.X - top.X, p.Y - top.Y, 0);
            var phi = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
            // The flight is shortened to fit the landing time, so the pulse is not late: five
            // tiles want 0.48 s, but a landing at 0.3 s gives a flight of 0.3 and a launch at 0.
            // The floor of 0.05 keeps the divisions below from zero.
            var f = MathF.Min(MathF.Max(t0, 0.05f), v.Length() / ts * 0.04f + 0.28f);
            var launch = MathF.Max(0, t0 - f);
            // The rings live longer than the flight and cross the whole way in that life. With f =
            // 0.45 they live 0.5 s, so at t0 the first has covered nine tenths and its last
            // stretch runs into the hit glow.
            var r = f / 0.9f;
            var w = v / r;
            Dot(3383, top, light, 0.12f, 0.5f, 0.16f, launch, 0.9f, ts);
            for (var i = 0; i < 3; i++)
            {
                var delay = launch + 0.045f * i;
                var ring = i == 0 ? light : violet;
                // Two rings at the same place and time: the pulse shows its ring doubled.
                for (var twice = 0; twice < 2; twice++)
                    RingFx(top, ring, new Vector2(0.16f, 0.34f) * ts, new Vector2(0.34f, 0.78f) * ts, r, delay, 3383, 1f - 0.15f * i, w, phi);
                Dot(3382, top, deep, new Vector2(0.2f, 0.34f), new Vector2(0.34f, 0.72f), r, delay, 0.55f, ts, w, phi);
            }
            // A captured tile gets larger glows, three shockwaves 0.09 s apart and sparks;
            // otherwise one glow and two smaller waves mark the hit.
            if (s.captured)
            {
                Dot(3384, p, light, 0.4f, 2.1f, 0.5f, t0, 1f, ts);
                Dot(3382, p, violet, 0.8f, 2.4f, 0.8f, t0 + 0.03f, 0.65f, ts);
                DefenseFxExtras.Shockwave(p, 0.5f * ts, 0.34f, t0, light, 1f, 5);
                DefenseFxExtras.Shockwave(p, 0.72f * ts, 0.34f, t0 + 0.09f, violet, 1f, 5);
                DefenseFxExtras.Shockwave(p, 0.94f * ts, 0.34f, t0 + 0.18f, violet, 1f, 5);
                for (var j = 0; j < 12; j++)
                {
                    var life = Rng.Range(0.3f, 0.6f);
                    Dot(3384, p, light, 0.14f, 0.03f, life, t0, 0.95f, ts, Spray(RandomAngle(), 0.7f, 0.3f, Rng.Range(0.8f, 1.9f), ts));
                }
            }
            else
            {
                Dot(3382, p, violet, 0.25f, 0.95f, 0.35f, t0, 0.8f, ts);
                DefenseFxExtras.Shockwave(p, 0.34f * ts, 0.24f, t0, light, 0.95f, 4);
                DefenseFxExtras.Shockwave(p, 0.46f * ts, 0.28f, t0 + 0.09f, violet, 0.8f, 3);
            }
        }
    }

    public static void Missiles(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 top)
    {
        foreach (var m in Of(e.missiles))
        {
            if (m is null)
                continue;
            // The flight time depends on the tile distance from the structure, not on the drawn
            // height of top. The missile leaves that long before its landing, or at 0 if there is
            // too little time.
            var flight = GunFx.Flight("missile", Distance(e.x, e.y, m.x, m.y));
            GunFx.Fire("missile", top - new Vector3(0, 0.12f * ts, 0), TileCentre(m.x, m.y, ts), ts, MathF.Max(0, m.delayMs / 1000f - flight), null);
        }
    }

    public static void Ectoplasm(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 top)
    {
        Color green = new(0.32f, 1f, 0.62f), pale = new(0.88f, 1f, 0.93f);
        Dot(3382, top, green, 0.25f, 1.1f, 0.6f, 0, 0.85f, ts);
        Dot(3383, top, pale, 0.1f, 0.45f, 0.5f, 0.1f, 0.9f, ts);
        var shots = Of(e.shots);
        for (var i = 0; i < shots.Length; i++)
        {
            if (shots[i] is not { } s)
                continue;
            var t0 = s.delayMs / 1000f;
            var p = TileCentre(s.x, s.y, ts);
            var flat = new Vector2(p.X - top.X, p.Y - top.Y).Length();
            // As with the mind pulses, a short landing time shortens the flight: eight tiles want
            // 0.52 s, but a landing at 0.4 s gives 0.4 and a launch at 0.
            var flight = MathF.Min(MathF.Max(t0, 0.05f), flat / ts * 0.035f + 0.24f);
            // The sign alternates with the index in the array, and null entries count too, so two
            // neighbouring blobs can get the same sign.
            DefenseFxExtras.EctoBlob(top, p, ts, MathF.Max(0, t0 - flight), flight, i % 2 == 0 ? 1f : -1f);
            // Only a capture with a named kind other than "land" gets the two shockwaves; plain
            // land shows just the blob.
            if (s.captured && !string.IsNullOrEmpty(s.kind) && s.kind != "land")
            {
                DefenseFxExtras.Shockwave(p, 0.5f * ts, 0.34f, t0, pale, 1f, 5);
                DefenseFxExtras.Shockwave(p, 0.75f * ts, 0.34f, t0 + 0.1f, pale, 1f, 5);
            }
        }
    }

    public static void Puppet(GameWebSocket.WsDefenseFiredEvent e, float ts, Vector3 top)
    {
        // Only the first shot is played. If that entry is null nothing is drawn, even if others
        // follow.
        if (e.shots is not { Length: > 0 } shots || shots[0] is not { } s)
            return;
        var t0 = s.delayMs / 1000f;
        // The strings work for the 0.9 s before the landing, or from 0 if it comes sooner: a
        // landing at 0.4 s gives a start of 0 and a length of 0.4.
        var start = MathF.Max(0, t0 - 0.9f);
        var tile = new Vector2Int(s.x, s.y);
        // The map is looked up when the callback runs, not now, so a map that has gone by then
        // just means no message. Without a conversion the callback is null.
        Action? onTurned = s.converted
            ? () => TerritoryManager.Instance?.ShowFloatingMessage(tile, TurnedMessage, 0f, 1f, false)
            : null;
        DefenseFxExtras.PuppetStrings(top + new Vector3(0, 0.25f * ts, 0), TileCentre(s.x, s.y, ts), ts, start, t0 - start, s.converted, onTurned);
    }

    /// <summary>The Solar Bloom gathering sunlight at its head before a shot leaves.</summary>
    public static void SunCharge(Vector3 head, float ts, float firesIn, float seconds)
    {
        // For a shot in 1 s with 0.6 s of charging, start is 0.4 and the six steps begin 0.1 s
        // apart, from 0.4 to 0.9. Each lives 0.24 s and so overlaps the next. A shot due at once
        // still gets a span of 0.1.
        var start = MathF.Max(0, firesIn - seconds);
        var span = MathF.Max(0.1f, firesIn - start);
        var life = span / 6f + 0.14f;
        for (var i = 0; i <= 5; i++)
        {
            var k = i / 5f;
            var delay = start + span * i / 6f;
            var size = 0.34f + 0.5f * k;
            // Green and blue rise in two straight pieces that meet at k = 0.55 with (0.82, 0.2),
            // so the colour does not jump: orange at k = 0, yellow at the joint, nearly white at
            // 1. At k = 0.4 they are about 0.71 and 0.15.
            var (g, b) = k <= 0.55f
                ? (0.42f + (0.82f - 0.42f) * k / 0.55f, 0.02f + (0.2f - 0.02f) * k / 0.55f)
                : (0.82f + (1f - 0.82f) * (k - 0.55f) / 0.45f, 0.2f + (0.92f - 0.2f) * (k - 0.55f) / 0.45f);
            Dot(3382, head, new Color(1f, g, b), size, 1.15f * size, life, delay, 0.55f + 0.45f * k, ts);
            Dot(3381, head, new Color(1f, 0.42f, 0.02f), new Vector2(2f * size, 1.7f * size), new Vector2(2.2f * size, 1.9f * size), life, delay, 0.14f + 0.2f * k, ts);
        }
        for (var j = 0; j < 8; j++)
        {
            // Eight thin rays stand 45 degrees apart, turned by 12. The same angle is passed below
            // in degrees as the rotation, and the two must agree or the rays would not point along
            // their movement. They start 62% into the span.
            var alpha = (45f * j + 12f) * MathF.PI / 180f;
            var dir = new Vector3(MathF.Cos(alpha), MathF.Sin(alpha), 0);
            Dot(3383, head + 0.3f * ts * dir, new Color(1f, 0.82f, 0.2f), new Vector2(0.25f, 0.07f), new Vector2(0.75f, 0.025f), 0.24f,
                start + 0.62f * span, 0.9f, ts, 0.7f * ts * dir, 45f * j + 12f);
        }
    }
}
