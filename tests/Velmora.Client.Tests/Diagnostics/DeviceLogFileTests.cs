/*
 * Pins down the rules of the device's two text logs: how a line is cleaned, how much may wait in
 * memory, which tags each log lets in, and when the territory trace changes files. The first tests
 * call the static helpers and the buffer directly. The last two add a TerrTrace to a node, log
 * through its static methods and call Flush, after which the entries are looked for in files under
 * the test's Folder.
 */
using System.Text;
using Velmora.Client.Diagnostics;
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Diagnostics;

public class DeviceLogFileTests : ClientTest
{
    [Theory]
    [InlineData(400, 400)]
    [InlineData(401, 400)]
    public void Lines_are_cut_to_their_limit(int length, int kept) =>
        Assert.Equal(kept, DeviceLogBuffer.Clean(new string('x', length), 400).Length);

    [Fact]
    public void A_line_feed_cannot_forge_an_entry_and_a_cut_never_splits_a_surrogate_pair()
    {
        // The line feed becomes a space, so text inside a message can't start a line that reads as
        // an entry of its own.
        Assert.Equal("one [ERR] forged", DeviceLogBuffer.Clean("one\n[ERR] forged", 400));

        // The emoji takes two UTF-16 units, so the text is 401 long and a plain cut at 400 would
        // keep just its first half. Clean drops that half too and returns 399.
        string cut = DeviceLogBuffer.Clean(new string('x', 399) + "😀", 400);
        Assert.Equal(399, cut.Length);
        Assert.False(char.IsSurrogate(cut[^1]));
    }

    [Fact]
    public void A_full_buffer_takes_one_more_entry_and_then_drops()
    {
        var buffer = new DeviceLogBuffer(maxPendingLength: 30, maxLineLength: 400, stampFormat: "HH");
        buffer.Add(new string('a', 26)); // "HHZ " + 26 + "\n" = 31 units: past the limit
        buffer.Add("accepted? no");
        Assert.DoesNotContain("accepted", buffer.Take());

        // 4 for the stamp, 25 and the line feed make 30, which isn't past the limit, so one more
        // entry is let in whatever its length. The limit is checked against what already waits,
        // not against the sum.
        buffer.Add(new string('a', 25)); // exactly 30 units pending
        buffer.Add("still taken");
        Assert.Contains("still taken", buffer.Take());
        Assert.Null(buffer.Take());
    }

    [Theory]
    [InlineData("[MEM] line", true)]
    [InlineData("[MEMDETAIL] line", false)]
    [InlineData("[Territory] line", false)]
    [InlineData("[WS] line", true)]
    [InlineData("no tag [WS]", false)]
    public void The_phone_log_keeps_exact_tags(string message, bool kept) =>
        Assert.Equal(kept, PhoneLogFile.HasKeptTag(message));

    [Theory]
    [InlineData("[Territory] restored", true)]
    [InlineData("[FortCarry] moved", true)]
    [InlineData("[TERRITORY] shouting", false)]
    [InlineData("[HITCH] slow", false)]
    [InlineData("", false)]
    public void The_territory_trace_keeps_its_five_tags(string message, bool kept) =>
        Assert.Equal(kept, TerrTrace.IsTraced(message));

    [Fact]
    public void The_trace_rotates_past_its_size_and_a_new_file_starts_with_a_byte_order_mark()
    {
        string current = Path.Combine(Folder, "territory_trace.txt");
        string older1 = Path.Combine(Folder, "territory_trace.1.txt");
        string older2 = Path.Combine(Folder, "territory_trace.2.txt");
        // Both files exist beforehand so that the order of the moves shows: .1 must go to .2
        // before the current file takes the name .1, or "oldest" would be lost.
        File.WriteAllText(older1, "oldest");
        File.WriteAllBytes(current, new byte[TerrTrace.MaxBytes + 1]);

        var node = new Node("TerrTrace");
        var trace = node.Add<TerrTrace>();
        TerrTrace.Own(true, new Vector2Int(12, 34), "claim");
        trace.Flush();

        Assert.Equal("oldest", File.ReadAllText(older2));
        Assert.Equal(TerrTrace.MaxBytes + 1, new FileInfo(older1).Length);
        byte[] written = File.ReadAllBytes(current);
        Assert.Equal(Encoding.UTF8.Preamble.ToArray(), written[..3]);
        string text = Encoding.UTF8.GetString(written[3..]);
        Assert.Contains("Z [SESSION] version 1.0.89", text);
        Assert.EndsWith("Z [OWN] +12,34 claim\n", text);
        Objects.DestroyNow(node);
    }

    /// <summary>
    /// The limit itself still counts as fitting: a file of MaxBytes grows past it with this write,
    /// and one byte more, as in the test above, is what makes it rotate.
    /// </summary>
    [Fact]
    public void A_trace_file_of_exactly_its_size_is_appended_to()
    {
        string current = Path.Combine(Folder, "territory_trace.txt");
        File.WriteAllBytes(current, new byte[TerrTrace.MaxBytes]);
        var node = new Node("TerrTrace");
        var trace = node.Add<TerrTrace>();
        TerrTrace.Log("[TERR] appended");
        trace.Flush();

        Assert.False(File.Exists(Path.Combine(Folder, "territory_trace.1.txt")));
        Assert.True(new FileInfo(current).Length > TerrTrace.MaxBytes);
        Objects.DestroyNow(node);
    }
}
