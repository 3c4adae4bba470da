/*
 * Runs a PhoneLogFile on a node, sends lines through Log and reads perf_log.txt back after Flush.
 * One test covers which lines go in and how they're marked, the other the move to perf_log.old.txt
 * once the file is too large.
 */
using System.Text;
using Velmora.Client.Diagnostics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Diagnostics;

public class PhoneLogFileTests : ClientTest
{
    string LogPath => Path.Combine(Folder, "perf_log.txt");

    [Fact]
    public void Errors_always_go_in_and_other_lines_only_with_a_kept_tag()
    {
        var node = new Node("PhoneLogFile");
        var file = node.Add<PhoneLogFile>();
        Frames(1);
        Log.Info("[WS] connected");
        Log.Warning("[Territory] kept only in the trace");
        Log.Error("no tag at all");
        Log.Error("[WS] tagged error");
        file.Flush();

        string[] lines = File.ReadAllLines(LogPath);
        Assert.Contains("Z [BOOT] version 1.0.89", lines[0]);
        // An error without a kept tag gets [ERR] in front, while one that has a kept tag stays as
        // it is. The stamps vary, so each line is compared from its Z on.
        Assert.Equal(["Z [WS] connected", "Z [ERR] no tag at all", "Z [WS] tagged error"],
            lines[1..].Select(l => l[l.IndexOf('Z')..]));
        Assert.False(File.ReadAllBytes(LogPath).AsSpan().StartsWith(Encoding.UTF8.Preamble));
        Objects.DestroyNow(node);
    }

    [Theory]
    [InlineData(PhoneLogFile.MaxBytes, false)]
    [InlineData(PhoneLogFile.MaxBytes + 1, true)]
    public void A_file_past_its_size_becomes_the_old_file_before_the_next_write(long size, bool moved)
    {
        File.WriteAllBytes(LogPath, new byte[size]);
        File.WriteAllText(Path.Combine(Folder, "perf_log.old.txt"), "older");
        var node = new Node("PhoneLogFile");
        var file = node.Add<PhoneLogFile>();
        Frames(1);
        file.Flush();

        // 5 is the length of "older": at exactly MaxBytes the old file is left alone, and one byte
        // more replaces it.
        Assert.Equal(moved ? size : 5, new FileInfo(Path.Combine(Folder, "perf_log.old.txt")).Length);
        Assert.Equal(moved, new FileInfo(LogPath).Length < size);
        Objects.DestroyNow(node);
    }
}
