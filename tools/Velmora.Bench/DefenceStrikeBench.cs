/*
 * Plays three large defence strikes through the client's own effects code and prints what each
 * costs. Run first sets up the engine loop with an empty scene, then Event builds a made-up server
 * event for each strike and Strike plays it, stepping the loop for the given time. The strikes
 * share that one loop and scene and run one after another.
 */
using System.Diagnostics;
using Velmora.Client.DefenceFx;
using Velmora.Client.Net;
using Velmora.Engine.Scene;

namespace Velmora.Bench;

/// <summary>
/// What the biggest defence strikes cost the frame, on the effects' own work (no drawing): a Temple of Zoth Ommog
/// wiping 41 tiles, a Pyroclasm over 20 and a Keraunocon over 20, each played to its end.
/// </summary>
public static class DefenceStrikeBench
{
    const float Step = 1f / 60f;

    public static void Run()
    {
        EngineLoop.Init(new SteppedClock());
        Scenes.Register("Bench", _ => { });
        Scenes.Load("Bench");
        Console.WriteLine("Defence strikes");
        Strike("temple wiping 41 tiles", Event("temple", wiped: 41), seconds: 4);
        Strike("pyroclasm over 20 tiles", Event("pyroclasm", hits: 20), seconds: 3);
        Strike("keraunocon over 20 tiles", Event("kerauno", hits: 20), seconds: 2);
    }

    /// <summary>
    /// The 11 x 11 square less its centre offers 120 tiles, the most either list can hold. Twenty
    /// hits take exactly the offsets up to squared distance 5 (4 + 4 + 4 + 8).
    /// </summary>
    static GameWebSocket.WsDefenseFiredEvent Event(string kind, int hits = 0, int wiped = 0)
    {
        // Tiles in rings about the defence at (50, 50), nearest first.
        var ring = Enumerable.Range(-5, 11).SelectMany(dy => Enumerable.Range(-5, 11).Select(dx => (dx, dy)))
            .Where(d => d != (0, 0)).OrderBy(d => d.dx * d.dx + d.dy * d.dy).ToList();
        return new()
        {
            kind = kind,
            x = 50,
            y = 50,
            targetX = 52,
            targetY = 50,
            wipeSeconds = 600,
            hits = [.. ring.Take(hits).Select(d => new GameWebSocket.WsDefenseHit { x = 50 + d.dx, y = 50 + d.dy })],
            wiped = [.. ring.Take(wiped).Select(d => new GameWebSocket.WsXY { x = 50 + d.dx, y = 50 + d.dy })],
        };
    }

    static void Strike(string what, GameWebSocket.WsDefenseFiredEvent e, float seconds)
    {
        GC.Collect();
        var watch = Stopwatch.StartNew();
        DefenseFx.Play(e, 1f);
        var play = watch.Elapsed.TotalMilliseconds;
        // Counted before the first step, and between the two timings, so the search is charged to
        // neither.
        var particles = Objects.FindAll<DefenseFx.Fx>().Count;
        var frames = (int)(seconds / Step);
        var worst = 0.0;
        watch.Restart();
        for (var f = 0; f < frames; f++)
        {
            // Worst is the difference of two readings of one running watch, so the total needs no
            // second clock.
            var before = watch.Elapsed.TotalMilliseconds;
            EngineLoop.Step(Step);
            worst = Math.Max(worst, watch.Elapsed.TotalMilliseconds - before);
        }
        var total = watch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"  {what}: play {play:F2} ms, {particles} particles at once, {total / frames:F3} ms a frame over {frames} frames (worst {worst:F2} ms)");
    }
}
