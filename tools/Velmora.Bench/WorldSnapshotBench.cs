/*
 * Generates a reply with the land of 300 nations once, then times three steps on it in 15 runs:
 * reading the JSON, turning the tile lists into tiles, and writing a separate list of 5,000 tiles
 * back to text. The second step works on the object the first has just read. Generating the input
 * is never timed. The report gives the median of a step and, for the two reading steps, the first
 * run as well.
 */
using System.Diagnostics;
using System.Text;
using Velmora.Client.Net;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// What the world snapshot costs the main thread: reading the reply of every nation's land (tile lists arrive as
/// text inside the JSON) and turning each list into tiles, and writing the own nation's list for a save.
/// </summary>
public static class WorldSnapshotBench
{
    const int Nations = 300;
    const int TilesPerNation = 700;
    const int OwnTiles = 5_000;
    const int Runs = 15;

    /// <summary>
    /// Leaves the list itself unsorted, which is why index 0 can be printed as the first run.
    /// Fifteen values give index 7.
    /// </summary>
    static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    public static void Run()
    {
        var json = BuildReply();
        var own = new Vector2Int[OwnTiles];
        // A solid block 100 wide and 50 high, from (1000, 1000) to (1099, 1049).
        for (var i = 0; i < own.Length; i++)
            own[i] = new Vector2Int(1000 + i % 100, 1000 + i / 100);

        var reads = new List<double>();
        var parses = new List<double>();
        var writes = new List<double>();
        var tiles = 0;
        for (var run = 0; run < Runs; run++)
        {
            var watch = Stopwatch.StartNew();
            var reply = WireJson.Read<NetworkServerService.RawAllTerritory>(json)!;
            reads.Add(watch.Elapsed.TotalMilliseconds);

            watch.Restart();
            // Reset in every run, so the printed count is that of one pass: 300 lists of 700
            // tiles, 210,000 when all are parsed.
            tiles = 0;
            // The first step leaves the lists as plain text, so the cost of making tiles falls
            // entirely in this loop.
            foreach (var nation in reply.nations!)
                tiles += NetworkServerService.ParseTileArray(nation.tiles).Length;
            parses.Add(watch.Elapsed.TotalMilliseconds);

            watch.Restart();
            _ = NetworkServerService.TileArrayToJson(own);
            writes.Add(watch.Elapsed.TotalMilliseconds);
        }

        Console.WriteLine($"World snapshot (median of {Runs} runs)");
        Console.WriteLine($"  read the reply of {Nations} nations ({json.Length / 1024} KB): {Median(reads):F1} ms (first run {reads[0]:F1} ms)");
        Console.WriteLine($"  turn their lists into {tiles:N0} tiles: {Median(parses):F1} ms (first run {parses[0]:F1} ms)");
        Console.WriteLine($"  write the own list of {OwnTiles:N0} tiles for a save: {Median(writes):F2} ms");
    }

    static string BuildReply()
    {
        var text = new StringBuilder("{\"success\":true,\"serverNow\":1767000000000,\"nations\":[");
        for (var n = 0; n < Nations; n++)
        {
            if (n > 0)
                text.Append(',');
            // The tile list opens inside quotes and is closed the same way below, so a JSON reader
            // sees a string and not an array.
            text.Append("{\"nationId\":\"nation-").Append(n).Append("\",\"nationName\":\"Nation ").Append(n)
                .Append("\",\"colorR\":0.5,\"colorG\":0.25,\"colorB\":0.75,\"emblemId\":\"emblem_lion\",\"tiles\":\"[");
            // Places the nations on a grid of 20 columns, 100 apart: nation 299 starts at (1900,
            // 1400).
            var originX = n % 20 * 100;
            var originY = n / 20 * 100;
            for (var t = 0; t < TilesPerNation; t++)
            {
                if (t > 0)
                    text.Append(',');
                // Fills rows of 30 tiles: t = 699 is offset (9, 23), so a nation covers 24 rows,
                // the last with 10 tiles. That is well under the spacing of 100, so nations do not
                // overlap. Larger counts keep this true up to 3,000 tiles.
                text.Append('[').Append(originX + t % 30).Append(',').Append(originY + t / 30).Append(']');
            }
            text.Append("]\",\"fortifications\":[{\"x\":").Append(originX).Append(",\"y\":").Append(originY)
                .Append(",\"startedAt\":1767000000000,\"completeAt\":1767000600000,\"crumbleAt\":0,\"kind\":\"\",\"level\":2}]")
                .Append(",\"storage\":{\"energy\":0.5,\"manpower\":0.25}}");
        }
        return text.Append("]}").ToString();
    }
}
