using System.Runtime.InteropServices;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Client.Flags;

/// <summary>
/// A picture painted in two colours and their blends over nothing (the overview's names: pale letters in a dark
/// rim) holds no more than two bytes a pixel: how far its colour lies from the dark colour towards the light one,
/// and its alpha. Kept so on the graphics side it takes half the memory of full colour; the names' shader mixes the
/// two colours back.
/// </summary>
public static class TwoTonePicture
{
    /// <summary>The two colours every pixel's colour is a blend of.</summary>
    public readonly record struct Tones(Color32 Dark, Color32 Light);

    /// <summary>Levels a pixel's colour may move, weighted by its alpha, for the picture still to count as two-tone.</summary>
    public const int Tolerance = 2;

    // Only fairly solid pixels choose the two colours: a faint pixel's colour is rounded too coarsely to trust.
    const int SolidAlpha = 128;

    /// <summary>
    /// Writes the picture's pixels as blend and alpha (red and green of <see cref="TextureFormat.RG16"/>, two bytes
    /// a pixel) and gives the two colours; none when some pixel's colour lies off the line between the two by more
    /// than <see cref="Tolerance"/>, and then what was written is of no use.
    /// </summary>
    public static Tones? Split(ReadOnlySpan<Color32> rgba, Span<byte> pixels)
    {
        if (pixels.Length < rgba.Length * 2)
            throw new ArgumentException("Two bytes a pixel are needed.", nameof(pixels));
        var tones = TonesOf(rgba);
        return Write(rgba, tones, pixels) ? tones : null;
    }

    /// <summary>The darkest and the lightest of the fairly solid pixels: the two colours the rest must be blends of.</summary>
    static Tones TonesOf(ReadOnlySpan<Color32> rgba)
    {
        int dark = -1, light = -1, darkSum = int.MaxValue, lightSum = -1;
        for (var i = 0; i < rgba.Length; i++)
        {
            var c = rgba[i];
            if (c.A < SolidAlpha)
                continue;
            var sum = c.R + c.G + c.B;
            if (sum < darkSum)
                (dark, darkSum) = (i, sum);
            if (sum > lightSum)
                (light, lightSum) = (i, sum);
        }
        return dark < 0 ? new Tones(default, default) : new Tones(rgba[dark], rgba[light]);
    }

    /// <summary>Writes each pixel as blend and alpha between the two colours; false at the first that is no such blend.</summary>
    static bool Write(ReadOnlySpan<Color32> rgba, Tones tones, Span<byte> pixels)
    {
        Color32 d = tones.Dark, l = tones.Light;
        int dr = l.R - d.R, dg = l.G - d.G, db = l.B - d.B;
        var length = dr * dr + dg * dg + db * db;
        for (var i = 0; i < rgba.Length; i++)
        {
            var c = rgba[i];
            if (c.A == 0)
            {
                pixels[i * 2] = pixels[i * 2 + 1] = 0;
                continue;
            }
            var t = length == 0 ? 0f : Math.Clamp(((c.R - d.R) * dr + (c.G - d.G) * dg + (c.B - d.B) * db) / (float)length, 0f, 1f);
            var blend = (byte)MathF.Round(t * 255);
            var back = blend / 255f;
            var off = MathF.Max(MathF.Abs(d.R + dr * back - c.R), MathF.Max(MathF.Abs(d.G + dg * back - c.G), MathF.Abs(d.B + db * back - c.B)));
            if (off * c.A / 255f > Tolerance)
                return false;
            pixels[i * 2] = blend;
            pixels[i * 2 + 1] = c.A;
        }
        return true;
    }

    // The two-tone copy is written and sent a band of rows at a time, through one small buffer, so that no copy of
    // its size (8 MB for a name tier) is made only to be sent and let go of: 64 KB for a picture 2,048 wide.
    const int BandBytes = 64 << 10;

    /// <summary>
    /// A two-tone copy of a readable picture, of its size, name, filter and wrap, only ever drawn (no copy kept, none
    /// made); none when the picture is not two-tone.
    /// </summary>
    public static (Texture2D Picture, Tones Tones)? From(Texture2D source)
    {
        if (!source.IsReadable || source.Format != TextureFormat.RGBA32)
            return null;
        return From(MemoryMarshal.Cast<byte, Color32>(source.GetRawTextureData()), source.Width, source.Height,
            source.Name, source.FilterMode, source.WrapMode);
    }

    /// <summary>
    /// A two-tone copy of a packaged picture, decoded outside the collected heap and let go of once the copy is sent
    /// (no picture of its size left as garbage); none when it is no picture
    /// or not two-tone. Filtered and clamped, as a loaded picture is.
    /// </summary>
    public static (Texture2D Picture, Tones Tones)? FromFile(ResourceEntry entry, string name) =>
        Texture2D.WithDecodedPixels(entry, (width, height, rgba) =>
            From(MemoryMarshal.Cast<byte, Color32>(rgba), width, height, name, FilterMode.Bilinear, TextureWrapMode.Clamp));

    static (Texture2D Picture, Tones Tones)? From(ReadOnlySpan<Color32> rgba, int width, int height, string name, FilterMode filter,
        TextureWrapMode wrap)
    {
        var tones = TonesOf(rgba);
        var picture = Texture2D.Unfilled(width, height, TextureFormat.RG16);
        picture.Name = name;
        picture.FilterMode = filter;
        picture.WrapMode = wrap;
        var rows = Math.Max(1, BandBytes / (width * 2));
        var band = new byte[rows * width * 2];
        for (var y = 0; y < height; y += rows)
        {
            var n = Math.Min(rows, height - y);
            if (!Write(rgba.Slice(y * width, n * width), tones, band))
            {
                picture.Destroy();
                return null;
            }
            // Sent from the band itself where the graphics side is ready; kept to send at the first draw where not.
            picture.SetRawRows(y, n, band);
        }
        return (picture, tones);
    }
}
