using Velmora.Client.Flags;
using Velmora.Client.Map;
using Velmora.Client.MapView;
using Velmora.Engine;
using Velmora.Engine.Graphics;

namespace Velmora.Client.Tests.Flags;

public sealed class OverviewPictureTests
{
    static readonly Color32 Red = new(200, 0, 0, 255), Blue = new(0, 0, 200, 255);

    /// <summary>
    /// The 4 x 3 picture that the pixels drawn make, written in bands of <paramref name="bandRows"/> rows from the
    /// lists alone, as the overview sends its rows.
    /// </summary>
    static Color32[] Picture(List<int> now, List<Color32> colours, int bandRows = 3)
    {
        var pixels = new Color32[12];
        Array.Fill(pixels, new Color32(1, 2, 3, 4));
        var k = 0;
        for (var y = 0; y < 3; y += bandRows)
            MapFlagViewController.WriteLandRows(pixels.AsSpan(y * 4, Math.Min(bandRows, 3 - y) * 4), 4, y, now, colours, ref k);
        return pixels;
    }

    /// <summary>A 4 x 3 picture drawn once from <paramref name="first"/>, then brought to <paramref name="second"/>.</summary>
    static (Color32[] Pixels, (int X, int Y, int Width, int Height)? Block) Redraw((int Index, Color32 Colour)[] first, (int Index, Color32 Colour)[] second)
    {
        List<int> before = [.. first.Select(p => p.Index)], now = [.. second.Select(p => p.Index)];
        List<Color32> beforeColours = [.. first.Select(p => p.Colour)], colours = [.. second.Select(p => p.Colour)];
        var block = MapFlagViewController.ChangedBlock(4, before, beforeColours, now, colours);
        return (Picture(now, colours), block);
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
        List<Color32> beforeColours = [Red, Red, Blue];
        List<int> now = [3, 6];
        List<Color32> colours = [Blue, Red];
        var once = MapFlagViewController.ChangedBlock(4, before, beforeColours, now, colours);

        var changed = new MapFlagViewController.ChangedPixels();
        var j = 0;
        MapFlagViewController.MergeChangedPixels(4, before, beforeColours, ref j, now[..1], 0, colours, 4, ref changed);
        MapFlagViewController.MergeChangedPixels(4, before, beforeColours, ref j, now, 1, colours, 12, ref changed);
        Assert.Equal(once, changed.Block);
        Assert.Equal((0, 0, 4, 3), once);

        // The rows written from the lists alone, in one band or a row at a time, are the picture drawn now.
        Color32[] expected = [default, default, default, Blue, default, default, Red, default, default, default, default, default];
        Assert.Equal(expected, Picture(now, colours));
        Assert.Equal(expected, Picture(now, colours, bandRows: 1));
        Assert.Equal(expected, Picture(now, colours, bandRows: 2));
    }

    [Fact]
    public void Land_redrawn_from_the_lists_of_what_was_drawn_holds_the_land_of_each_moment()
    {
        // The land as the overview's redraw sends it, with no copy to compare against: only the rows of the block
        // that changed are written again, from the lists of what is drawn now; the picture they leave is the land
        // of that moment after every redraw.
        var rng = new Random(7);
        const int w = 37, h = 29;
        var shown = new ushort[w * h];
        List<int> before = [];
        List<ushort> beforeColours = [];
        for (var round = 0; round < 6; round++)
        {
            List<int> now = [];
            List<ushort> colours = [];
            var truth = new ushort[w * h];
            for (var i = 0; i < w * h; i++)
            {
                var keep = before.BinarySearch(i) is var at && at >= 0 && rng.Next(10) > 0;
                ushort colour = keep ? beforeColours[at] : (ushort)(rng.Next(4) == 0 ? rng.Next(1, 5) : 0);
                if (colour == 0)
                    continue;
                now.Add(i);
                colours.Add(colour);
                truth[i] = colour;
            }
            var block = round == 0 ? (0, 0, w, h) : MapFlagViewController.ChangedBlock(w, before, beforeColours, now, colours);
            if (block is var (_, y0, _, rows))
            {
                var k = 0;
                for (var y = y0; y < y0 + rows; y += 4)
                    MapFlagViewController.WriteLandRows(shown.AsSpan(y * w, Math.Min(4, y0 + rows - y) * w), w, y, now, colours, ref k);
            }
            Assert.Equal(truth, shown);
            (before, beforeColours) = (now, colours);
        }
    }

    [Fact]
    public void Only_the_rows_of_fog_that_changed_are_sent_and_no_copy_of_the_fog_is_kept_to_tell_them()
    {
        // 71 wide: two blocks of eight words and bytes over; each row is told apart by its hash alone.
        const int w = 71, h = 6;
        var states = new byte[w * h];
        ulong[]? hashes = null;
        Assert.Equal([(0, h)], MapFlagViewController.ChangedRows(states, w, ref hashes));
        Assert.Empty(MapFlagViewController.ChangedRows(states, w, ref hashes));

        // One state in a row's first word, one in its last byte, two rows side by side; then one set back.
        states[1 * w] = 1;
        states[3 * w + w - 1] = 2;
        states[4 * w + 40] = 2;
        Assert.Equal([(1, 1), (3, 2)], MapFlagViewController.ChangedRows(states, w, ref hashes));
        states[4 * w + 40] = 0;
        Assert.Equal([(4, 1)], MapFlagViewController.ChangedRows(states, w, ref hashes));

        // Every single change of every byte of a row, to each other state, gives the row another hash.
        var row = new byte[w];
        var seen = new HashSet<ulong> { MapFlagViewController.RowHash(row) };
        for (var i = 0; i < w; i++)
            for (byte state = 1; state <= 2; state++)
            {
                row[i] = state;
                Assert.True(seen.Add(MapFlagViewController.RowHash(row)), $"byte {i} set to {state}");
                row[i] = 0;
            }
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

    [Fact]
    public void A_two_tone_copy_is_made_a_band_at_a_time_with_no_copy_of_its_size_and_a_third_colour_anywhere_keeps_full_colour()
    {
        Color32 rim = new(20, 14, 8, 220), fill = new(246, 228, 178, 255);
        // 1,024 wide, so a band is 32 rows and the picture's 70 rows are three of them.
        const int w = 1024, h = 70;
        var source = new Texture2D(w, h) { Name = "world/NameTier_Test", FilterMode = FilterMode.Point };
        var rgba = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(source.GetRawTextureData());
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = (i % 5) switch { 0 => default, 1 => rim, 2 => fill, _ => Over(fill, (i % 7) / 7f, rim, 220 / 255f) };
        var expected = TwoTonePicture.Split(rgba, new byte[w * h * 2]);

        var made = TwoTonePicture.From(source);
        Assert.NotNull(made);
        Assert.Equal(expected, made.Value.Tones);
        Assert.Equal((w, h, TextureFormat.RG16, "world/NameTier_Test", FilterMode.Point),
            (made.Value.Picture.Width, made.Value.Picture.Height, made.Value.Picture.Format, made.Value.Picture.Name, made.Value.Picture.FilterMode));
        Assert.False(made.Value.Picture.IsReadable);
        Assert.True(source.IsReadable);

        // A red letter in the last band: the picture stays in full colour, and the source is as it was.
        rgba[w * (h - 1) + 3] = new Color32(220, 30, 30, 255);
        Assert.Null(TwoTonePicture.From(source));
        Assert.Equal(new Color32(220, 30, 30, 255), source.GetPixel32(3, h - 1));
    }

    // A tier's picture is made from its file with its full-colour pixels outside the collected heap: what is allocated
    // there is the two-tone copy's (waiting for a graphics side, as in tests) and a band, not the 8 MB of a 1,024 x
    // 2,048 picture decoded onto it. A picture in more than two colours is loaded in full colour, as it came.
    [Fact]
    public void A_name_tier_is_made_from_its_file_without_its_full_colour_pixels_on_the_collected_heap()
    {
        Color32 rim = new(20, 14, 8, 220), fill = new(246, 228, 178, 255);
        const int w = 1024, h = 2048;
        var source = new Texture2D(w, h);
        var rgba = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(source.GetRawTextureData());
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = (i % 5) switch { 0 => default, 1 => rim, 2 => fill, _ => Over(fill, (i % 7) / 7f, rim, 220 / 255f) };
        var expected = TwoTonePicture.Split(rgba, new byte[w * h * 2]);
        var folder = Directory.CreateTempSubdirectory("tiers").FullName;
        var saved = Velmora.Engine.Platform.Resources.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "world"));
            File.WriteAllBytes(Path.Combine(folder, "world", "NameTier_HeapTest.png"), source.EncodeToPNG());
            rgba[7] = new Color32(220, 30, 30, 255);
            File.WriteAllBytes(Path.Combine(folder, "world", "NameTier_ColourTest.png"), source.EncodeToPNG());
            Velmora.Engine.Platform.Resources.Root = folder;
            PictureLoaders.EnsureRegistered();

            var before = GC.GetAllocatedBytesForCurrentThread();
            var (picture, tones) = GameScene.NamePicture("world/NameTier_HeapTest");
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < 3L * w * h, $"{allocated / 1048576.0:F1} MB allocated for a {w * h * 4 / 1048576.0:F0} MB picture");
            Assert.Equal(expected, tones);
            Assert.Equal((w, h, TextureFormat.RG16, "world/NameTier_HeapTest", false),
                (picture!.Width, picture.Height, picture.Format, picture.Name, picture.IsReadable));

            var (colour, none) = GameScene.NamePicture("world/NameTier_ColourTest");
            Assert.Null(none);
            Assert.Equal((w, h, TextureFormat.RGBA32), (colour!.Width, colour.Height, colour.Format));
            picture.Destroy();
            colour.Destroy();
        }
        finally
        {
            Velmora.Engine.Platform.Resources.Root = saved;
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The land rule, tile by tile, as the walk must draw it: for each owned tile its colour or none.</summary>
    static Color32? Rule(TileData tile, int i, string? ownId, byte[]? fog, Dictionary<int, Color> remembered)
    {
        if (!tile.isValid || string.IsNullOrEmpty(tile.ownerNationId))
            return null;
        var colour = tile.OwnerColor32;
        if (tile.ownerNationId == ownId || fog is null)
            return new Color32(colour.R, colour.G, colour.B, 255);
        return (i < fog.Length ? fog[i] : FogOfWarManager.UNSEEN) switch
        {
            FogOfWarManager.VISIBLE => new Color32(colour.R, colour.G, colour.B, 255),
            FogOfWarManager.EXPLORED when remembered.TryGetValue(i, out var seen) => new Color32((byte)MathF.Round(seen.R * 255), (byte)MathF.Round(seen.G * 255), (byte)MathF.Round(seen.B * 255), 255),
            _ => null,
        };
    }

    [Fact]
    public void The_land_walk_draws_each_tile_by_its_owner_and_fog_and_nothing_else()
    {
        // A map of 5 x 4: the own nation, two others in every fog state, an empty owner, an unmade record, a
        // half-transparent colour and tiles past the fog's end.
        const int W = 5, H = 4;
        var tiles = new TileData[W * H];
        void Own(int i, string? owner, Color32 colour, bool valid = true)
        {
            tiles[i].isValid = valid;
            tiles[i].ownerNationId = owner;
            tiles[i].ownerColor = new Color(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
        }
        for (var i = 0; i < tiles.Length; i++)
            tiles[i].isValid = true;
        Own(0, "walk-own", Red);
        Own(1, "walk-own", Red);
        Own(2, "walk-east", Blue);
        Own(3, "walk-east", Blue);
        Own(4, "walk-east", Blue);
        Own(6, "walk-north", new Color32(10, 200, 10, 128));
        Own(7, "walk-north", new Color32(10, 200, 10, 255));
        Own(8, "", Blue);
        Own(9, "walk-east", Blue, valid: false);
        Own(12, "walk-north", new Color32(10, 200, 10, 255));
        Own(18, "walk-east", Blue);
        Own(19, "walk-own", Red);
        byte[] fog = [2, 0, 2, 1, 0, 1, 1, 2, 2, 2, 1, 1, 1, 0, 0, 0, 0];
        var remembered = new Dictionary<int, Color> { [3] = new(0.5f, 0.25f, 1, 1), [6] = new(0.1f, 0.2f, 0.3f, 1), [13] = new(1, 1, 1, 1) };
        bool Remembered(Vector2Int t, out Color c) => remembered.TryGetValue(t.Y * W + t.X, out c);

        foreach (var withFog in new[] { true, false })
            foreach (var ownId in new[] { "walk-own", null })
            {
                var palette = new MapFlagViewController.LandPalette();
                var walk = new MapFlagViewController.LandWalk();
                List<int> pixels = [];
                List<ushort> places = [];
                Color? own = null;
                // In two bands, as a redraw spread over frames walks it.
                walk.Collect(tiles, W, 0, 7, ownId, withFog, withFog ? fog : default, Remembered, palette, pixels, places, ref own);
                walk.Collect(tiles, W, 7, int.MaxValue, ownId, withFog, withFog ? fog : default, Remembered, palette, pixels, places, ref own);

                var expected = Enumerable.Range(0, tiles.Length)
                    .Select(i => (Index: i, Colour: Rule(tiles[i], i, ownId, withFog ? fog : null, remembered)))
                    .Where(p => p.Colour is not null).ToList();
                Assert.Equal(expected.Select(p => p.Index), pixels);
                Assert.Equal(expected.Select(p => p.Colour!.Value), places.Select(palette.ColourAt));
                Assert.Equal(ownId is null ? null : new Color(Red.R / 255f, Red.G / 255f, Red.B / 255f, 1), own);
                palette.Destroy();
            }
    }
}
