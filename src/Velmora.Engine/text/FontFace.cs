using System.Collections.Concurrent;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using HB = HarfBuzzSharp;

namespace Velmora.Engine.Text;

/// <summary>
/// One face of one font file: the outlines (through Skia) and the shaping tables (through HarfBuzz).
/// Metrics are in em, so a layout multiplies them by its font size.
/// </summary>
public sealed class FontFace : IDisposable
{
    static int nextId;

    readonly ConcurrentDictionary<int, bool> coverage = new();

    FontFace(SKTypeface typeface, HB.Blob blob, string source)
    {
        Id = Interlocked.Increment(ref nextId);
        Typeface = typeface;
        Source = source;
        FamilyName = typeface.FamilyName;
        IsBold = typeface.FontWeight >= (int)SKFontStyleWeight.SemiBold;
        IsItalic = typeface.FontSlant != SKFontStyleSlant.Upright;
        Fingerprint = FingerprintOf(blob);
        HbFace = new HB.Face(blob, 0);
        UnitsPerEm = Math.Max(16, HbFace.UnitsPerEm);
        Shaper = new HB.Font(HbFace);
        Shaper.SetFunctionsOpenType();
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);

        float em = UnitsPerEm;
        if (Shaper.TryGetHorizontalFontExtents(out var extents))
        {
            Ascender = extents.Ascender / em;
            Descender = -extents.Descender / em;
            LineGap = extents.LineGap / em;
        }
        if (Ascender <= 0)
        {
            Ascender = 0.8f;
            Descender = 0.2f;
        }

        using var font = new SKFont(typeface, 1f);
        var metrics = font.Metrics;
        UnderlineOffset = metrics.UnderlinePosition is > 0 and < 0.5f ? metrics.UnderlinePosition.Value : 0.1f;
        UnderlineThickness = metrics.UnderlineThickness is > 0 and < 0.3f ? metrics.UnderlineThickness.Value : 0.05f;
        CapHeight = metrics.CapHeight > 0 ? metrics.CapHeight : Ascender * 0.7f;
    }

    /// <summary>Unique for the process; keys the glyph atlas.</summary>
    public int Id { get; }
    public string FamilyName { get; }
    /// <summary>Where the face came from (a file path or a system family), for log lines.</summary>
    public string Source { get; }
    public bool IsBold { get; }
    public bool IsItalic { get; }
    public int UnitsPerEm { get; }
    /// <summary>Height above the baseline, in em.</summary>
    public float Ascender { get; }
    /// <summary>Depth below the baseline, in em, positive.</summary>
    public float Descender { get; }
    public float LineGap { get; }
    public float LineHeight => Ascender + Descender + LineGap;
    /// <summary>Distance of the underline's centre below the baseline, in em.</summary>
    public float UnderlineOffset { get; }
    public float UnderlineThickness { get; }
    public float CapHeight { get; }

    /// <summary>Tells two faces read from the same font data apart from two real faces.</summary>
    internal long Fingerprint { get; }

    internal SKTypeface Typeface { get; }
    internal HB.Face HbFace { get; }
    internal HB.Font Shaper { get; }

    public static FontFace? FromFile(string path)
    {
        if (!File.Exists(path))
            return null;
        var typeface = SKTypeface.FromFile(path);
        if (typeface == null)
            return null;
        return new FontFace(typeface, HB.Blob.FromFile(path), path);
    }

    public static FontFace? FromTypeface(SKTypeface? typeface)
    {
        if (typeface == null)
            return null;
        using var stream = typeface.OpenStream(out _);
        if (stream == null)
            return null;
        return new FontFace(typeface, stream.ToHarfBuzzBlob(), typeface.FamilyName);
    }

    static long FingerprintOf(HB.Blob blob)
    {
        var data = blob.AsSpan();
        ulong hash = 14695981039346656037UL;
        foreach (byte b in data[..Math.Min(data.Length, 8192)])
            hash = (hash ^ b) * 1099511628211UL;
        return (long)(hash ^ (ulong)data.Length);
    }

    public bool HasGlyph(int codepoint) =>
        coverage.GetOrAdd(codepoint, cp => Shaper.TryGetGlyph((uint)cp, out uint glyph) && glyph != 0);

    /// <summary>The outline of a glyph at the given pixel size, y down as Skia draws it.</summary>
    internal SKPath? GlyphPath(ushort glyph, float pixelSize)
    {
        using var font = new SKFont(Typeface, pixelSize) { Subpixel = true, Hinting = SKFontHinting.None };
        return font.GetGlyphPath(glyph);
    }

    public override string ToString() => $"{FamilyName} ({Source})";

    public void Dispose()
    {
        Shaper.Dispose();
        HbFace.Dispose();
        Typeface.Dispose();
    }
}
