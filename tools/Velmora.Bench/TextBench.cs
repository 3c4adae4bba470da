/*
 * Times four steps over the same generated chat markup: parsing, building the layout engine,
 * laying out at a fixed size and laying out with auto-size. A run feeds the parsed document to a
 * new engine, and both layouts use that engine, so the steps must stay in this order. The times go
 * into one list per step, from which the medians and the first-run total are printed.
 */
using System.Diagnostics;
using System.Text;
using Velmora.Engine.Text;

namespace Velmora.Bench;

/// <summary>What a long chat label costs: parsing its markup, shaping, and laying it out at one size or auto-sized.</summary>
public static class TextBench
{
    const int Lines = 1_200;

    /// <summary>
    /// Sorts a copy, so the lists stay in run order and index 0 remains the first run. Nine values
    /// give index 4, the true middle.
    /// </summary>
    static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    public static void Run()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Lines; i++)
        {
            text.Append("[12:00] [General] <link=\"chatname:player").Append(i).Append("|Nation\">player").Append(i)
                .Append("(Nation)</link>: <color=#CCCCCC>this is chat line ").Append(i).Append(" with a few more words</color>\n");
        }
        var markup = text.ToString();
        var width = new TextLayoutSettings { FontSize = 20, Width = 600 };
        // Copies the fixed-size settings, so both layouts share the width of 600 and differ only
        // in what is set here.
        var autoSized = width with { AutoSize = true, MinSize = 10, MaxSize = 30, Height = 40_000 };
        // Reading the property before any clock starts keeps the work its first use triggers out
        // of the first run.
        _ = FontLibrary.Default;

        var parse = new List<double>();
        var shape = new List<double>();
        var layout = new List<double>();
        var fit = new List<double>();
        TextLayout? last = null;
        for (var run = 0; run < 9; run++)
        {
            var watch = Stopwatch.StartNew();
            var doc = RichTextParser.Parse(markup);
            parse.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            var engine = new TextLayoutEngine(doc);
            shape.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            // Only the fixed-size result is kept, so the printed line and glyph counts belong to
            // it and not to the auto-sized layout.
            last = engine.Layout(width);
            layout.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            engine.Layout(autoSized);
            fit.Add(watch.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"Text: {Lines:N0} chat lines, {markup.Length / 1024} KB of markup (median of 9 runs)");
        Console.WriteLine($"  parse {Median(parse):F1} ms, shape {Median(shape):F1} ms, lay out {Median(layout):F1} ms " +
            $"({last!.LineCount:N0} lines, {last.Glyphs.Count:N0} glyphs), auto-size {Median(fit):F1} ms");
        Console.WriteLine($"  first run {parse[0] + shape[0] + layout[0]:F1} ms with {GlyphAtlas.Shared.GlyphCount} glyphs drawn into the atlas");
    }
}
