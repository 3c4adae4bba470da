/*
 * Builds one JSON text of 30,000 tiles in memory, then reads it and writes it back fifteen times,
 * timing the two directions apart. Each write takes the object its own run has just read.
 */
using System.Diagnostics;
using System.Text;
using Velmora.Engine.Platform;

namespace Velmora.Bench;

/// <summary>What reading and writing a territory-sized reply costs.</summary>
public static class JsonBench
{
    const int Tiles = 30_000;

    public sealed class Tile
    {
        public int x;
        public int y;
        public string owner = "";
    }

    public sealed class Territory
    {
        public bool success;
        public List<Tile> tiles = [];
    }

    /// <summary>
    /// Orders a copy and takes the upper middle: of 15 values, the eighth. An empty list would
    /// throw.
    /// </summary>
    static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    public static void Run()
    {
        var text = new StringBuilder("{\"success\":true,\"tiles\":[");
        // Rows are 2000 wide, so tile 4500 is at x 500, y 2 and the whole fills 15 rows.
        for (var i = 0; i < Tiles; i++) text.Append(i == 0 ? "" : ",").Append($"{{\"x\":{i % 2000},\"y\":{i / 2000},\"owner\":\"n1\"}}");
        var json = text.Append("]}").ToString();
        Console.WriteLine("JSON (median of 15 runs)");
        var reads = new List<double>();
        var writes = new List<double>();
        var length = 0;
        for (var run = 0; run < 15; run++)
        {
            var watch = Stopwatch.StartNew();
            var reply = Json.FromJson<Territory>(json);
            reads.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            length = Json.ToJson(reply).Length;
            writes.Add(watch.Elapsed.TotalMilliseconds);
        }
        // The first run is shown apart because it also carries one-time costs such as just-in-time
        // compilation.
        Console.WriteLine($"  read {Tiles:N0} tiles ({json.Length / 1024} KB): {Median(reads):F1} ms (first run {reads[0]:F1} ms)");
        Console.WriteLine($"  write them back ({length / 1024} KB): {Median(writes):F1} ms");
    }
}
