/*
 * Follows texels from a picture's own memory to the screen and back, across formats, partial
 * updates, image files and texture arrays. A texture starts with a readable copy of its pixels
 * unless it is made by Unfilled; the copy can be dropped by Apply, by drawing after KeepNoCopy, or
 * by ForgetPixels, and reads then throw while new blocks can still be sent. Large pixel arrays let
 * go of this way are handed to later textures of the same size, so several tests depend on the
 * order in which pictures are made and released. Rows count from the bottom, unlike those of image
 * files.
 */
using System.Numerics;
using System.Reflection;
using Velmora.Engine.Graphics;

namespace Velmora.Engine.Tests.Graphics;

public class TextureTests : GpuTest
{
    /// <summary>
    /// Channels that a format lacks read as 0 for colour and 255 for alpha, except in Alpha8, which
    /// shows white. There, alpha 128 over black gives 255 * 128/255 = 128 in each channel.
    /// </summary>
    [Theory]
    // format, pixel written, what a sprite of it shows over black
    [InlineData(TextureFormat.RGBA32, 10, 200, 30, 255, 10, 200, 30)]
    [InlineData(TextureFormat.Alpha8, 0, 0, 0, 128, 128, 128, 128)] // white with the byte as alpha
    [InlineData(TextureFormat.R8, 90, 0, 0, 255, 90, 0, 0)]
    [InlineData(TextureFormat.RG16, 90, 160, 0, 255, 90, 160, 0)]
    public void Each_format_draws_as_its_channels_say(TextureFormat format, byte r, byte g, byte b, byte a, byte er, byte eg, byte eb)
    {
        var tex = Solid(new Color32(r, g, b, a), 4, 4, format);
        Place(tex, 8, 8).Transform.LocalScale = new(4, 4, 1);
        AssertColor(new Color32(er, eg, eb), Render().GetPixel32(12, 12), tolerance: 3);
    }

    [Fact]
    public void A_changed_block_reaches_the_screen_and_the_rest_stays()
    {
        var tex = Solid(new Color32(255, 0, 0), 8, 8);
        tex.FilterMode = FilterMode.Point;
        // Eight texels at scale 8 fill the 64-pixel view, so texel = pixel / 8: pixel 60 is texel
        // 7, inside the changed block, and pixel 10 is texel 1, outside it.
        Place(tex, 0, 0).Transform.LocalScale = new(8, 8, 1);
        // Draws the whole red texture first, so that the block below changes a texture that has
        // already been on the screen.
        Render();
        var green = Enumerable.Repeat(new Color32(0, 255, 0), 4).ToArray();
        tex.SetPixels32(6, 6, 2, 2, green);
        tex.Apply();
        var frame = Render();
        AssertColor(new Color32(0, 255, 0), frame.GetPixel32(60, 60), where: "changed block");
        AssertColor(new Color32(255, 0, 0), frame.GetPixel32(10, 10), where: "untouched");
    }

    [Fact]
    public void A_texture_made_unreadable_still_draws_but_refuses_reads()
    {
        var tex = Solid(new Color32(0, 0, 255), 4, 4);
        // Nothing has been drawn yet, so the texels must reach the graphics side before the copy
        // goes, or the sprite below would have nothing to show.
        tex.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        Assert.False(tex.IsReadable);
        Assert.Throws<InvalidOperationException>(() => tex.GetPixel(0, 0));
        Place(tex, 8, 8).Transform.LocalScale = new(4, 4, 1);
        AssertColor(new Color32(0, 0, 255), Render().GetPixel32(12, 12));
    }

    [Fact]
    public void A_texture_keeping_no_copy_drops_it_once_drawn_and_still_takes_new_blocks()
    {
        var tex = Solid(new Color32(255, 0, 0), 8, 8);
        tex.FilterMode = FilterMode.Point;
        // Only marks the texture: the copy is still needed for the first drawing, so it stays
        // readable until a frame has used it.
        tex.KeepNoCopy();
        Assert.True(tex.IsReadable);
        Place(tex, 0, 0).Transform.LocalScale = new(8, 8, 1);
        Render();
        Assert.False(tex.IsReadable);

        // With no copy left to change, both blocks have to reach the graphics side by themselves.
        // Two are set before one frame, so the second must not replace the first, and no Apply is
        // called.
        tex.SetPixels32(6, 6, 2, 2, Enumerable.Repeat(new Color32(0, 255, 0), 4).ToArray());
        tex.SetPixels32(0, 6, 1, 2, [new(0, 0, 255), new(0, 0, 255)]);
        var frame = Render();
        AssertColor(new Color32(0, 255, 0), frame.GetPixel32(60, 60), where: "new block");
        AssertColor(new Color32(0, 0, 255), frame.GetPixel32(4, 60), where: "second block");
        AssertColor(new Color32(255, 0, 0), frame.GetPixel32(10, 10), where: "untouched");
        // Builds a separate readable texture from what the graphics side holds; the source stays
        // unreadable, as the last assertion checks.
        var back = TextureReadback.ToReadable(tex);
        Assert.Equal(new Color32(0, 255, 0), back.GetPixel32(7, 7));
        Assert.Equal(new Color32(255, 0, 0), back.GetPixel32(5, 5));
        Assert.Throws<InvalidOperationException>(() => tex.GetPixel32(0, 0));
    }

    [Theory]
    [InlineData(TextureFormat.RG16)]
    [InlineData(TextureFormat.R8)]
    public void A_picture_sent_row_by_row_with_no_copy_holds_the_texels_of_one_filled_whole(TextureFormat format)
    {
        // A row takes 13 bytes in R8 and 26 in RG16, neither a multiple of four, so an upload that
        // expected padded rows would shift the texels.
        const int w = 13, h = 9;
        var bpp = format == TextureFormat.RG16 ? 2 : 1;
        var bytes = new byte[w * h * bpp];
        // The values run through 251 steps before they repeat, so neighbouring rows differ and a
        // misplaced row shows.
        for (var i = 0; i < bytes.Length; i++)
            bytes[i] = (byte)(i * 37 % 251);
        var whole = new Texture2D(w, h, format);
        whole.LoadRawTextureData(bytes);
        var rows = Texture2D.Unfilled(w, h, format);
        Assert.False(rows.IsReadable);
        // Bands of uneven height, each sent at once, and one row sent again later.
        rows.SetRawRows(0, 4, bytes);
        rows.Apply(false, makeNoLongerReadable: true);
        rows.SetRawRows(4, 5, bytes.AsSpan(4 * w * bpp));
        rows.Apply(false, makeNoLongerReadable: true);
        var changed = bytes.AsSpan(6 * w * bpp, w * bpp).ToArray();
        Array.Reverse(changed);
        // Row 6 lies inside the second band and is sent again reversed, to both textures, so they
        // must still agree afterwards.
        rows.SetRawRows(6, 1, changed);
        whole.SetRawRows(6, 1, changed);
        Assert.False(rows.IsReadable);
        Assert.Throws<InvalidOperationException>(() => rows.GetRawTextureData());
        var (a, b) = (TextureReadback.ToReadable(whole), TextureReadback.ToReadable(rows));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                Assert.Equal(a.GetPixel32(x, y), b.GetPixel32(x, y));
    }

    [Fact]
    public void Png_keeps_rows_the_right_way_up()
    {
        var tex = new Texture2D(3, 2);
        // The first three pixels are the bottom row. A PNG stores its top row first, so a missing
        // turn in either direction would swap red and blue.
        tex.SetPixels32([new(255, 0, 0), new(255, 0, 0), new(255, 0, 0), new(0, 0, 255, 128), new(0, 0, 255, 128), new(0, 0, 255, 128)]);
        var back = Texture2D.FromImage(tex.EncodeToPNG())!;
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(new Color32(255, 0, 0), back.GetPixel32(2, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), back.GetPixel32(0, 1));
        // Bytes that are no image give null, not an exception.
        Assert.Null(Texture2D.FromImage([1, 2, 3]));
        // The encoder turns the rows over where they lie: the picture itself is as it was afterwards.
        Assert.Equal(new Color32(255, 0, 0), tex.GetPixel32(2, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), tex.GetPixel32(0, 1));

        // JPEG loses detail, so this uses one even colour and allows a difference of 6 per
        // channel.
        var photo = Solid(new Color32(200, 60, 30), 16, 16);
        var jpeg = Texture2D.FromImage(photo.EncodeToJPG(90))!;
        AssertColor(new Color32(200, 60, 30), jpeg.GetPixel32(8, 8), tolerance: 6, where: "jpeg");
    }

    [Fact]
    public void A_picture_decoded_row_by_row_holds_the_pixels_of_a_whole_decode()
    {
        // Varied colour under varied alpha, unpremultiplied as painted, in a file of each kind the game reads.
        const int w = 37, h = 23;
        var painted = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                painted.SetPixel32(x, y, new Color32((byte)(x * 7), (byte)(y * 11), (byte)(x * y), (byte)((x + y * w) % 256)));
        foreach (var (encoded, byRows) in new[] { (painted.EncodeToPNG(), true), (painted.EncodeToJPG(80), false) })
        {
            using var data = SkiaSharp.SKData.CreateCopy(encoded);
            using var codec = SkiaSharp.SKCodec.Create(data);
            // Unpremul asks for colours as stored, so they can be compared exactly even under low
            // alpha.
            var info = new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
            var rows = new byte[w * h * 4];
            // A JPEG cannot be read so and is decoded whole instead.
            Assert.Equal(byRows, Texture2D.DecodeRows(codec, info, rows));
            using var whole = SkiaSharp.SKBitmap.Decode(encoded, info);
            var back = Texture2D.FromImage(encoded)!;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // Skia counts rows from the top and the texture from the bottom: y = 0 is
                    // compared with Skia's row 22. The bytes from DecodeRows are already in
                    // bottom-first order.
                    var c = whole.GetPixel(x, h - 1 - y);
                    var expected = new Color32(c.Red, c.Green, c.Blue, c.Alpha);
                    Assert.Equal(expected, back.GetPixel32(x, y));
                    if (byRows)
                        Assert.Equal(expected, new Color32(rows[(y * w + x) * 4], rows[(y * w + x) * 4 + 1], rows[(y * w + x) * 4 + 2], rows[(y * w + x) * 4 + 3]));
                }
        }
    }

    [Fact]
    public void A_decode_of_the_size_another_picture_let_go_of_holds_only_its_own_pixels()
    {
        // Over a megabyte each, the size whose pixels a later decode may take back once they are let go of.
        const int w = 640, h = 480;
        // Encodes a picture of two flat halves, split at pixel 153,600, which is row 240. A decode
        // that left part of another picture in place would show the wrong colour at one end.
        byte[] Picture(Color32 bottom, Color32 top)
        {
            var tex = new Texture2D(w, h);
            var pixels = new Color32[w * h];
            for (var i = 0; i < pixels.Length; i++)
                pixels[i] = i < pixels.Length / 2 ? bottom : top;
            tex.SetPixels32(pixels);
            return tex.EncodeToPNG();
        }
        // Reads the private field by name, because only the array's identity shows whether it was
        // reused. The name here must follow the field if that is renamed.
        static byte[]? PixelsOf(Texture2D t) => (byte[]?)typeof(Texture2D).GetField("pixels", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(t);
        // Encoded first: a blank picture made to encode would itself take the pixels let go of.
        var (secondPng, thirdPng, fourthPng) = (Picture(new(0, 0, 255), new(255, 255, 255, 128)), Picture(new(9, 9, 9), new(7, 7, 7)), Picture(new(1, 2, 3), new(4, 5, 6)));
        var first = Texture2D.FromImage(Picture(new(255, 0, 0), new(0, 255, 0)))!;
        var firstPixels = PixelsOf(first);
        first.ForgetPixels();
        var second = Texture2D.FromImage(secondPng)!;
        // The second decode needs the same number of bytes, so it gets the very array the first
        // picture let go of.
        Assert.Same(firstPixels, PixelsOf(second));
        // Sends the pixels but keeps the copy, so the array is still in use when the third picture
        // is decoded and must not be handed to it.
        second.Apply(false);
        var third = Texture2D.FromImage(thirdPng)!;
        Place(second, 8, 8);
        Render();
        Assert.True(second.IsOnGraphicsSide);
        // The first picture was never drawn and no longer has pixels, so it is neither on the
        // graphics side nor readable.
        Assert.False(first.IsOnGraphicsSide);
        Assert.True(second.IsReadable);
        Assert.Equal(new Color32(0, 0, 255), second.GetPixel32(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 128), second.GetPixel32(w - 1, h - 1));
        Assert.Equal(new Color32(9, 9, 9), third.GetPixel32(w / 2, 0));
        Assert.Equal(new Color32(7, 7, 7), third.GetPixel32(w / 2, h - 1));
        Assert.Throws<InvalidOperationException>(() => first.GetPixel32(0, 0));

        // Pixels let go of once drawn serve the next decode, which again holds only its own.
        second.Apply(false, makeNoLongerReadable: true);
        var fourth = Texture2D.FromImage(fourthPng)!;
        Assert.Equal(new Color32(1, 2, 3), fourth.GetPixel32(0, 0));
        Assert.Equal(new Color32(4, 5, 6), fourth.GetPixel32(w - 1, h - 1));
        // The third picture never let go of its array, so the fourth decode must have left it
        // alone.
        Assert.Equal(new Color32(9, 9, 9), third.GetPixel32(0, 0));
    }

    [Fact]
    public void A_new_blank_picture_takes_back_let_go_pixels_of_its_size_cleared_and_two_sizes_are_kept()
    {
        // A name tier of the overview lets go of its decoded pixels and of its two-tone copy in turn; the next tier
        // takes both back rather than leave either as garbage, and its blank copy starts transparent.
        const int w = 1024, h = 768;
        static byte[]? PixelsOf(Texture2D t) => (byte[]?)typeof(Texture2D).GetField("pixels", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(t);
        var twoTone = new Texture2D(w, h, TextureFormat.RG16);
        // Fills the pixels with a value other than zero, so that anything left over would be found
        // by the check for cleared pixels below.
        twoTone.GetRawTextureData().Fill(200);
        var full = new Texture2D(w, h);
        full.GetRawTextureData().Fill(90);
        var (twoTonePixels, fullPixels) = (PixelsOf(twoTone), PixelsOf(full));
        twoTone.ForgetPixels();
        full.ForgetPixels();
        // Taken in the opposite order to the release: arrays are matched by size, 3,145,728 bytes
        // for RGBA32 and 1,572,864 for RG16, and both must be kept at once.
        var nextFull = new Texture2D(w, h);
        var nextTwoTone = new Texture2D(w, h, TextureFormat.RG16);
        Assert.Same(fullPixels, PixelsOf(nextFull));
        Assert.Same(twoTonePixels, PixelsOf(nextTwoTone));
        // A negative index means that no byte other than zero was found, so the reused array was
        // cleared before it was handed out.
        Assert.True(nextTwoTone.GetRawTextureData().IndexOfAnyExcept((byte)0) < 0);
        Assert.True(nextFull.GetRawTextureData().IndexOfAnyExcept((byte)0) < 0);
        // Taken once only: a third picture of the size gets pixels of its own.
        Assert.NotSame(twoTonePixels, PixelsOf(new Texture2D(w, h, TextureFormat.RG16)));
    }

    [Fact]
    public void Out_of_range_writes_and_raw_loads_of_the_wrong_size_are_refused()
    {
        var tex = new Texture2D(4, 4, TextureFormat.RG16);
        // Columns 2 to 5 do not fit a width of 4, although the array itself has the right number
        // of pixels.
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.SetPixels32(2, 2, 4, 1, new Color32[4]));
        Assert.Throws<ArgumentException>(() => tex.LoadRawTextureData(new byte[4 * 4 * 2 - 1]));
        tex.LoadRawTextureData(Enumerable.Range(0, 32).Select(i => (byte)i).ToArray());
        // RG16 takes two bytes per texel, so texel (1, 0) holds bytes 2 and 3 as red and green;
        // blue reads 0 and alpha 255.
        Assert.Equal(new Color32(2, 3, 0, 255), tex.GetPixel32(1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(tex, new Rect(2, 2, 4, 4), Vector2.Zero));

        // A read of the screen goes straight into a picture's pixels: a block that starts off the picture is refused.
        Render();
        var shot = new Texture2D(8, 8);
        Assert.Throws<ArgumentOutOfRangeException>(() => shot.ReadPixels(new Rect(0, 0, 8, 8), -1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => shot.ReadPixels(new Rect(0, 0, 8, 8), 0, -2));
    }

    [Fact]
    public void A_texture_array_layer_is_sampled_by_index()
    {
        const string source = """
            uniform mat4 _ViewProj;
            uniform sampler2DArray _Frames;
            uniform float _Layer;
            #ifdef VERTEX
            in vec3 a_Position; in vec2 a_UV; out vec2 v_UV;
            void main() { gl_Position = _ViewProj * vec4(a_Position, 1.0); v_UV = a_UV; }
            #endif
            #ifdef FRAGMENT
            in vec2 v_UV; out vec4 o_Color;
            void main() { vec4 t = texture(_Frames, vec3(v_UV, _Layer)); o_Color = vec4(t.r, t.g, 0.0, 1.0); }
            #endif
            """;
        var frames = new Texture2DArray(2, 2, 3, TextureFormat.RG16, mipmaps: true);
        for (int layer = 0; layer < 3; layer++)
            frames.SetLayerData(Enumerable.Repeat((byte)(layer * 100), 8).ToArray(), layer);
        frames.Apply(makeNoLongerReadable: true);
        var material = new Material(new Shader("Test/Frames", source));
        material.SetTexture("_Frames", frames);
        material.SetFloat("_Layer", 2);
        // The white sprite supplies only the quad and its coordinates; the shader reads its colour
        // from _Frames alone.
        var sr = Place(Solid(Color32.White), 8, 8);
        sr.SharedMaterial = material;
        AssertColor(new Color32(200, 200, 0), Render().GetPixel32(10, 10));
        // Three bytes cannot fill four texels, so the layer is refused.
        Assert.Throws<ArgumentException>(() => new Texture2DArray(2, 2, 1).SetLayerData(new byte[3], 0));
    }
}
