/*
 * Covers the memory breakdown from its parts to the whole: grouping names, counting a texture's
 * bytes, cutting a long report into log entries, and the full dump. The first tests call the
 * helpers with fixed input, and the last runs Log over the textures alive in the process, so it
 * looks for its own probe and not for an exact report.
 */
using Velmora.Client.Diagnostics;
using Velmora.Engine.Graphics;

namespace Velmora.Client.Tests.Diagnostics;

public sealed class MemoryReportTests : ClientTest
{
    static readonly string SecondPiece = string.Format(System.Globalization.CultureInfo.InvariantCulture, "[MEMDETAIL] (part {0})\n", 2);

    /// <summary>
    /// Digits go along with underscores, hyphens, spaces and brackets, so numbered copies fall into
    /// one group. "-123" would have nothing left and keeps its whole name.
    /// </summary>
    [Theory]
    [InlineData("Tile_12 (3)", "Tile")]
    [InlineData("-123", "-123")]
    [InlineData("", "(unnamed)")]
    [InlineData(null, "(unnamed)")]
    [InlineData("Orb-of-Fire_2", "OrbofFire")]
    public void Names_group_without_their_digits(string? name, string grouped) => Assert.Equal(grouped, MemoryBreakdownLogger.Strip(name));

    /// <summary>
    /// 256 x 256 pixels of 4 bytes are 262,144. Mip levels add a flat third, giving 349,525 where
    /// the nine levels would sum to 349,524, and a readable copy doubles that to 699,050.
    /// </summary>
    [Theory]
    [InlineData(1, false, 262_144L)]
    [InlineData(9, false, 349_525L)]
    [InlineData(9, true, 699_050L)]
    public void A_texture_counts_its_pixels_its_mip_levels_and_its_readable_copy(int mips, bool readable, long bytes) =>
        Assert.Equal(bytes, MemoryBreakdownLogger.Bytes(256, 256, TextureFormat.RGBA32, mips, readable));

    [Fact]
    public void A_picture_let_go_of_before_it_was_drawn_holds_nothing_and_one_not_yet_drawn_only_its_copy()
    {
        var kept = new Texture2D(256, 256);
        var forgotten = new Texture2D(256, 256);
        forgotten.ForgetPixels();
        Assert.False(kept.IsOnGraphicsSide);
        Assert.Equal(262_144L, MemoryBreakdownLogger.TextureBytes(kept));
        Assert.Equal(0L, MemoryBreakdownLogger.TextureBytes(forgotten));
    }

    [Fact]
    public void A_long_report_is_cut_after_a_line_end_and_a_long_line_at_900()
    {
        // The text is 1,000 long with its line feed at 851, so the first piece ends there and not
        // at 900. Later pieces open with the part header, which comes on top of the 900.
        var text = new string('a', 850) + "\n" + new string('b', 149);
        MemoryBreakdownLogger.LogInPieces(text);
        var pieces = Logged.ToList();
        Assert.Equal(851, pieces[0].Length);
        Assert.Equal(SecondPiece + new string('b', 149), pieces[1]);

        MemoryBreakdownLogger.LogInPieces(new string('c', 1000));
        Assert.Equal([900, 100 + SecondPiece.Length], Logged.Skip(2).Select(l => l.Length));
    }

    [Fact]
    public void The_breakdown_lists_the_live_textures_and_leaves_out_an_empty_summary()
    {
        // Large enough to stand among the largest textures that tests running beside this one hold.
        var texture = new Texture2D(2048, 1024) { Name = "BreakdownProbe_7" };
        MemoryBreakdownLogger.Log("probe", "");
        var report = string.Join("\n", Logged);
        Assert.Contains("[MEMDETAIL] probe", report);
        Assert.Contains("BreakdownProbe_7  2048x1024  RGBA32", report);
        Assert.DoesNotContain("game data:", report);
        Assert.Contains("(this dump took", report);
        // Keeps the texture reachable until the report is made; without it the collector could
        // take it once its last use is past.
        GC.KeepAlive(texture);
    }
}
