using System.Runtime.InteropServices;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Client.Flags;

/// <summary>
/// A picture of no more than 256 colours (the overview's painted world) kept on the graphics side as one byte a
/// pixel, the number of its colour, beside a row of its colours: a quarter of the memory of full colour (4 MB
/// against 16 for the world). Drawn through <see cref="Shader"/>, which looks the colours up and filters them as a
/// full-colour picture is filtered.
/// </summary>
public static class PalettePicture
{
    /// <summary>The shader that draws such a picture: the numbers as the main texture, the colours as "_Palette".</summary>
    public const string Shader = "Shaders/OverviewWorld";

    public const int MaxColours = 256;

    // The numbers are written and sent a band of rows at a time through one small buffer, as a name tier's two tones.
    const int BandBytes = 64 << 10;

    /// <summary>
    /// The numbers and the colours of a packaged picture, decoded outside the collected heap and let go of once the
    /// numbers are sent; none when it is no picture or holds more than <see cref="MaxColours"/> colours.
    /// </summary>
    public static (Texture2D Numbers, Texture2D Colours)? FromFile(ResourceEntry entry, string name) =>
        Texture2D.WithDecodedPixels(entry, (width, height, rgba) => From(MemoryMarshal.Cast<byte, Color32>(rgba), width, height, name));

    /// <summary>The numbers and the colours of full-colour pixels; none past <see cref="MaxColours"/> colours.</summary>
    public static (Texture2D Numbers, Texture2D Colours)? From(ReadOnlySpan<Color32> rgba, int width, int height, string name)
    {
        var numbers = Texture2D.Unfilled(width, height, TextureFormat.R8);
        numbers.Name = name;
        // Each texel is a number, never blended with its neighbours: the shader filters the colours it looks up.
        numbers.FilterMode = FilterMode.Point;
        numbers.WrapMode = TextureWrapMode.Clamp;
        var found = new Dictionary<Color32, byte>(MaxColours);
        var colours = new Color32[MaxColours];
        var rows = Math.Max(1, BandBytes / width);
        var band = new byte[rows * width];
        // Painted ground runs in fields of one colour: the colour before is most often the colour again.
        Color32 before = default;
        byte beforeNumber = 0;
        var any = false;
        for (var y = 0; y < height; y += rows)
        {
            var n = Math.Min(rows, height - y);
            var pixels = rgba.Slice(y * width, n * width);
            for (var i = 0; i < pixels.Length; i++)
            {
                if (any && pixels[i] == before)
                {
                    band[i] = beforeNumber;
                    continue;
                }
                if (!found.TryGetValue(pixels[i], out var number))
                {
                    if (found.Count == MaxColours)
                    {
                        numbers.Destroy();
                        return null;
                    }
                    number = (byte)found.Count;
                    found.Add(pixels[i], number);
                    colours[number] = pixels[i];
                }
                band[i] = number;
                (before, beforeNumber, any) = (pixels[i], number, true);
            }
            numbers.SetRawRows(y, n, band);
        }
        var palette = new Texture2D(MaxColours, 1) { Name = name + " colours", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        palette.SetPixels32(colours);
        palette.Apply(false, makeNoLongerReadable: true);
        return (numbers, palette);
    }
}
