using Velmora.Client.Flags;
using Velmora.Engine;

namespace Velmora.Client.Tests.Flags;

public sealed class OverviewPictureTests
{
    static readonly Color32 Red = new(200, 0, 0, 255), Blue = new(0, 0, 200, 255);

    /// <summary>A 4 x 3 picture drawn once from <paramref name="first"/>, then brought to <paramref name="second"/>.</summary>
    static (Color32[] Pixels, (int X, int Y, int Width, int Height)? Block) Redraw((int Index, Color32 Colour)[] first, (int Index, Color32 Colour)[] second)
    {
        var pixels = new Color32[12];
        var before = new List<int>();
        MapFlagViewController.WriteChangedPixels(pixels, 4, [], [.. first.Select(p => p.Index)], [.. first.Select(p => p.Colour)]);
        before.AddRange(first.Select(p => p.Index));
        var block = MapFlagViewController.WriteChangedPixels(pixels, 4, before, [.. second.Select(p => p.Index)], [.. second.Select(p => p.Colour)]);
        return (pixels, block);
    }

    [Fact]
    public void Only_the_land_that_changed_is_sent_again()
    {
        // One tile taken at (1, 2) beside unchanged land at (0, 0) and (3, 0).
        var (pixels, block) = Redraw([(0, Red), (3, Red)], [(0, Red), (3, Red), (9, Blue)]);
        Assert.Equal((1, 2, 1, 1), block);
        Assert.Equal(Blue, pixels[9]);

        // A tile lost at (3, 0) and one changing colour at (2, 1): the block holds both, and the lost one is cleared.
        (pixels, block) = Redraw([(0, Red), (3, Red), (6, Red)], [(0, Red), (6, Blue)]);
        Assert.Equal((2, 0, 2, 2), block);
        Assert.Equal(default, pixels[3]);
        Assert.Equal(Blue, pixels[6]);
        Assert.Equal(Red, pixels[0]);

        // The last tiles of the map lost, and nothing changed at all.
        (pixels, block) = Redraw([(0, Red), (10, Red), (11, Red)], [(0, Red)]);
        Assert.Equal((2, 2, 2, 1), block);
        Assert.All(pixels.Skip(1), p => Assert.Equal(default, p));
        Assert.Null(Redraw([(5, Red)], [(5, Red)]).Block);
    }

    [Fact]
    public void Land_drawn_a_band_of_rows_at_a_time_ends_as_drawn_at_once()
    {
        // Before: (0, 0), (3, 0), (1, 2). Now: (3, 0) recoloured, (2, 1) taken, (1, 2) lost.
        List<int> before = [0, 3, 9];
        List<int> now = [3, 6];
        List<Color32> colours = [Blue, Red];
        var whole = new Color32[12];
        var bands = new Color32[12];
        foreach (var p in new[] { whole, bands })
            (p[0], p[3], p[9]) = (Red, Red, Blue);
        var once = MapFlagViewController.WriteChangedPixels(whole, 4, before, now, colours);

        var changed = new MapFlagViewController.ChangedPixels();
        var j = 0;
        MapFlagViewController.MergeChangedPixels(bands, 4, before, ref j, now[..1], 0, colours, 4, ref changed);
        MapFlagViewController.MergeChangedPixels(bands, 4, before, ref j, now, 1, colours, 12, ref changed);
        Assert.Equal(whole, bands);
        Assert.Equal(once, changed.Block);
        Assert.Equal((0, 0, 4, 3), once);
        Assert.Equal([default, default, default, Blue, default, default, Red, default, default, default, default, default], bands);
    }

    [Fact]
    public void Only_the_fog_that_changed_is_copied_and_sent()
    {
        byte[] shown = [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        byte[] states = [0, 0, 0, 0, 0, 2, 1, 0, 0, 0, 0, 0];
        Assert.Equal((1, 1, 2, 1), MapFlagViewController.CopyChangedBytes(states, shown, 4, 3));
        Assert.Equal(states, shown);
        states[0] = 1;
        states[11] = 2;
        Assert.Equal((0, 0, 4, 3), MapFlagViewController.CopyChangedBytes(states, shown, 4, 3));
        Assert.Equal(states, shown);
        Assert.Null(MapFlagViewController.CopyChangedBytes(states, shown, 4, 3));
    }

    /// <summary>Letters of <paramref name="fill"/> over a rim of <paramref name="rim"/>, blended as a painter does, over nothing.</summary>
    static Color32 Over(Color32 fill, float coverage, Color32 rim, float rimAlpha)
    {
        var a = coverage + rimAlpha * (1 - coverage);
        if (a <= 0)
            return default;
        byte Channel(byte f, byte r) => (byte)MathF.Round((f * coverage + r * rimAlpha * (1 - coverage)) / a);
        return new Color32(Channel(fill.R, rim.R), Channel(fill.G, rim.G), Channel(fill.B, rim.B), (byte)MathF.Round(a * 255));
    }

    [Fact]
    public void Names_in_two_colours_are_kept_as_blend_and_alpha_and_mixed_back_within_two_levels()
    {
        Color32 rim = new(20, 14, 8, 220), fill = new(246, 228, 178, 255);
        var pixels = new List<Color32> { default, rim, Over(fill, 1, rim, 220 / 255f), new(3, 9, 1, 1) };
        foreach (var coverage in new[] { 0.1f, 0.33f, 0.5f, 0.8f })
            foreach (var rimAlpha in new[] { 0f, 0.2f, 220 / 255f })
                pixels.Add(Over(fill, coverage, rim, rimAlpha));
        var picture = pixels.ToArray();
        var split = new byte[picture.Length * 2];

        var tones = TwoTonePicture.Split(picture, split);
        Assert.Equal(new TwoTonePicture.Tones(rim, Over(fill, 1, rim, 220 / 255f)), tones);
        for (var i = 0; i < picture.Length; i++)
        {
            var (blend, alpha) = (split[i * 2] / 255f, split[i * 2 + 1]);
            Assert.Equal(picture[i].A, alpha);
            var back = Color.Lerp(tones!.Value.Dark, tones.Value.Light, blend);
            var off = new[] { back.R * 255 - picture[i].R, back.G * 255 - picture[i].G, back.B * 255 - picture[i].B }.Max(MathF.Abs);
            Assert.True(off * alpha / 255 <= TwoTonePicture.Tolerance, $"pixel {i} is {off} levels off at alpha {alpha}");
        }
        Assert.Equal([0, 0], split[..2]);

        // A third colour (a red letter) cannot be told by a blend: the picture stays in full colour.
        picture[5] = new Color32(220, 30, 30, 255);
        Assert.Null(TwoTonePicture.Split(picture, split));
        // Nothing solid at all: one tone of nothing, every pixel kept by its alpha.
        Assert.Equal(new TwoTonePicture.Tones(default, default), TwoTonePicture.Split([default, new Color32(0, 0, 0, 60)], new byte[4]));
    }
}
