/*
 * Checks the steps that bring a glyph to a texture page: SdfGenerator turns coverage into a
 * distance field, AtlasPacker finds room for a rectangle, and GlyphAtlas draws each glyph into a
 * page on first request and keeps the result. In a field, 128 marks the outline, with higher
 * values inside and lower ones outside. Pages hand over newly written blocks for upload once and
 * then let go of them.
 */
using CsCheck;
using Velmora.Engine.Text;

namespace Velmora.Engine.Tests.Text;

public class SdfAndAtlasTests
{
    [Fact]
    public void The_field_of_a_square_rises_inside_and_falls_outside()
    {
        const int size = 32, spread = 6;
        var coverage = new byte[size * size];
        // Fills pixels 10 to 21 both ways, a square of 12 by 12 with its left outline between
        // columns 9 and 10.
        for (int y = 10; y < 22; y++)
            for (int x = 10; x < 22; x++)
                coverage[y * size + x] = 255;
        var field = SdfGenerator.Generate(coverage, size, size, spread);

        byte At(int x, int y) => field[y * size + x];
        Assert.True(At(16, 16) > 200, "deep inside");
        Assert.True(At(10, 16) > 128 && At(9, 16) < 128, "the outline lies between the edge pixels");
        // The corner is over 13 pixels from the square, beyond the spread of 6, so the value
        // bottoms out at 0. Such flat stretches are why the loop below accepts equal neighbours.
        Assert.Equal(0, At(0, 0));
        // Distance grows steadily away from the edge, on both sides.
        for (int x = 2; x < 16; x++)
            Assert.True(At(x, 16) >= At(x - 1, 16), $"not rising at {x}");
        // Diagonal distance is Euclidean, not a count of steps.
        int diagonal = At(7, 7), straight = At(16, 7);
        // Pixel (7,7) is three columns and three rows from the corner pixel, about 4.2 away, while
        // (16,7) is 3 away. Counting diagonal steps would make them equal.
        Assert.True(diagonal < straight);
    }

    /// <summary>
    /// The third pixel is a quarter covered (64 of 255), so the outline runs through it nearer the
    /// full side. Its value falls just outside, yet stays above that of the empty pixel next to it.
    /// </summary>
    [Fact]
    public void Anti_aliased_edges_move_the_outline_inside_the_pixel()
    {
        var coverage = new byte[] { 255, 255, 64, 0, 0 };
        var field = SdfGenerator.Generate(coverage, 5, 1, 4);
        Assert.True(field[2] < 128 && field[2] > field[3]);
        Assert.True(field[1] > 128);
    }

    [Fact]
    public void Packed_rectangles_never_overlap_and_stay_on_the_page()
    {
        // Two hundred rectangles averaging about 30 by 30 need far more than the page's 65,536
        // pixels, so long lists also test packing on a page that is filling up.
        Gen.Int[1, 60].Select(Gen.Int[1, 60]).Array[1, 200].Sample(sizes =>
        {
            var packer = new AtlasPacker(256, 256);
            var placed = new List<(int X, int Y, int W, int H)>();
            foreach (var (w, h) in sizes)
            {
                // A refusal is allowed and skipped; the rules apply to what was placed.
                if (!packer.TryPack(w, h, out int x, out int y))
                    continue;
                Assert.True(x >= 0 && y >= 0 && x + w <= 256 && y + h <= 256);
                // Strict comparisons let rectangles touch along an edge, but not share a pixel.
                foreach (var p in placed)
                    Assert.False(x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h, "overlap");
                placed.Add((x, y, w, h));
            }
        });
    }

    [Fact]
    public void A_full_page_refuses_more_and_the_atlas_opens_another()
    {
        // Without padding a rectangle as wide as the page fits. It leaves 4 rows, too few for a
        // height of 10, and a width of 65 could not fit even an empty page.
        var packer = new AtlasPacker(64, 64, padding: 0);
        Assert.True(packer.TryPack(64, 60, out _, out _));
        Assert.False(packer.TryPack(10, 10, out _, out _));
        Assert.False(packer.TryPack(65, 1, out _, out _));
    }

    [Fact]
    public void A_face_without_bold_gets_its_glyphs_drawn_thickened()
    {
        var atlas = new GlyphAtlas();
        var face = FontLibrary.Get("display")!.Regular;
        Assert.True(face.Shaper.TryGetGlyph('l', out uint glyph));
        var plain = atlas.Get(face, (int)glyph);
        var bold = atlas.Get(face, (int)glyph, dilated: true);
        Assert.NotEqual(plain.Pixels, bold.Pixels);
        // Widths are in ems, so the thickened box is wider by the stroke itself, compared to one
        // decimal.
        Assert.Equal(Font.SyntheticBoldStroke, (bold.Right - bold.Left) - (plain.Right - plain.Left), 1);
        // The plain and the thickened form are kept as separate glyphs, each with its own
        // rectangle.
        Assert.Equal(2, atlas.GlyphCount);

        // Across the middle of the stem, the thickened one has about the stroke's width more inside.
        var page = atlas.Pages[0];
        // Counts the pixels at or above 128 along the middle row of the glyph's block. For an l
        // that row crosses one stem, so the count is the stem's width. Blocks are looked up in
        // Written, which does not empty the list as TakeWritten does.
        int Inside(AtlasGlyph g)
        {
            var bytes = page.Written.Single(b => b.Rect == g.Pixels).Bytes;
            return Enumerable.Range(0, g.Pixels.Width).Count(x => bytes[g.Pixels.Height / 2 * g.Pixels.Width + x] >= 128);
        }
        float strokePixels = Font.SyntheticBoldStroke * GlyphAtlas.EmPixels;
        // Allows 1.5 pixels either way, since counting whole pixels rounds both widths.
        Assert.InRange(Inside(bold) - Inside(plain), strokePixels - 1.5f, strokePixels + 1.5f);
    }

    [Fact]
    public void A_glyph_is_drawn_once_and_marks_its_page_for_upload()
    {
        var atlas = new GlyphAtlas();
        var face = FontLibrary.Default.Regular;
        Assert.True(face.Shaper.TryGetGlyph('R', out uint glyph));
        var first = atlas.Get(face, (int)glyph);
        var again = atlas.Get(face, (int)glyph);
        Assert.Equal(first, again);
        Assert.Equal(1, atlas.GlyphCount);
        Assert.False(first.IsEmpty);
        // The box sits on the baseline and is about a cap height tall, plus the spread on each side.
        float pad = GlyphAtlas.Spread / (float)GlyphAtlas.EmPixels;
        // The R has no descender, so once the spread is taken off, its box should end at the
        // baseline, at 0.
        Assert.InRange(first.Bottom + pad, -0.05f, 0.05f);
        Assert.InRange(first.Top - pad, 0.6f, 0.8f);

        // The page hands over the glyph's block (after its solid block) once, and keeps no copy of it.
        var page = atlas.Pages[first.Page];
        var blocks = page.TakeWritten();
        // The solid block is written when the page is made, so it comes before the glyph. Two
        // blocks for two requests also show that the second did not draw again.
        Assert.Equal([GlyphAtlas.SolidSize * GlyphAtlas.SolidSize, first.Pixels.Width * first.Pixels.Height], blocks.Select(b => b.Bytes.Length));
        Assert.Equal(first.Pixels, blocks[1].Rect);
        Assert.Empty(page.TakeWritten());
        // Once the blocks are handed over the page holds no pixel data, so a caller that drops
        // them cannot ask this page for them again.
        Assert.Equal(0, page.HeldBytes);
        // The corner of the R's box is outside.
        Assert.True(blocks[1].Bytes[0] < 40);

        Assert.True(face.Shaper.TryGetGlyph(' ', out uint space));
        // A blank has a glyph in the font but nothing to draw, so it comes back as empty.
        Assert.True(atlas.Get(face, (int)space).IsEmpty);
    }
}
