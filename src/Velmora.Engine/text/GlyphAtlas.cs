using SkiaSharp;

namespace Velmora.Engine.Text;

/// <summary>A rectangle of atlas pixels, row 0 at the top of the page as the bytes are stored.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public PixelRect Union(PixelRect other)
    {
        if (Width <= 0 || Height <= 0)
            return other;
        int x0 = Math.Min(X, other.X), y0 = Math.Min(Y, other.Y);
        int x1 = Math.Max(X + Width, other.X + other.Width), y1 = Math.Max(Y + Height, other.Y + other.Height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// One page of the atlas: where its glyphs lie, and the blocks of glyph bytes written since the page's texture last
/// took them. The page keeps no copy of its own pixels: a page's texture takes each block once and holds the only
/// copy (a whole page's copy is 4 MB).
/// </summary>
public sealed class AtlasPage
{
    readonly object sync = new();
    readonly List<(PixelRect Rect, byte[] Bytes)> written = [];
    long heldBytes;

    internal AtlasPage(int index, int size)
    {
        Index = index;
        Size = size;
        Packer = new AtlasPacker(size, size, padding: 1);
    }

    public int Index { get; }
    public int Size { get; }
    /// <summary>Grows whenever pixels are written, so a texture knows it is stale.</summary>
    public int Version { get; private set; }
    internal AtlasPacker Packer { get; }

    /// <summary>Bytes of written blocks not yet taken.</summary>
    public long HeldBytes
    {
        get
        {
            lock (sync)
                return heldBytes;
        }
    }

    /// <summary>
    /// The blocks written since the last call, oldest first, each with its rows top row first as the page stores
    /// them (v = row / size), for the texture to send; the page lets go of them.
    /// </summary>
    public List<(PixelRect Rect, byte[] Bytes)> TakeWritten()
    {
        lock (sync)
        {
            var result = new List<(PixelRect, byte[])>(written);
            written.Clear();
            heldBytes = 0;
            return result;
        }
    }

    /// <summary>The blocks written and not yet taken, left where they are.</summary>
    public IReadOnlyList<(PixelRect Rect, byte[] Bytes)> Written
    {
        get
        {
            lock (sync)
                return written.ToArray();
        }
    }

    internal void Write(ReadOnlySpan<byte> source, int x, int y, int width, int height)
    {
        var bytes = source[..(width * height)].ToArray();
        lock (sync)
        {
            written.Add((new PixelRect(x, y, width, height), bytes));
            heldBytes += bytes.Length;
            Version++;
        }
    }
}

/// <summary>
/// Where a glyph sits in the atlas and the box it covers around its origin, in em (y up, baseline at 0);
/// the box includes the field's spread, so a quad drawn over it holds the whole outline and its glow.
/// </summary>
public readonly record struct AtlasGlyph(int Page, PixelRect Pixels, float Left, float Bottom, float Right, float Top)
{
    public bool IsEmpty => Pixels.Width == 0;
}

/// <summary>
/// The distance-field glyphs of every face, filled on demand into one-channel pages. Each glyph is drawn once at
/// <see cref="EmPixels"/> pixels to the em and serves every size, since the field scales.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Large enough that a page holds every glyph a session meets, so a label draws from one texture.</summary>
    public const int PageSize = 2048;
    public const int EmPixels = 48;
    public const int Spread = 6;
    /// <summary>A block of solid inside on every page that underlines and strikes sample.</summary>
    public const int SolidSize = 4;

    static GlyphAtlas? shared;

    readonly object sync = new();
    readonly Dictionary<(int Face, int Glyph, bool Bold), AtlasGlyph> glyphs = new();
    readonly List<AtlasPage> pages = new();

    public static GlyphAtlas Shared => shared ??= new GlyphAtlas();

    public IReadOnlyList<AtlasPage> Pages
    {
        get
        {
            lock (sync)
                return pages.ToArray();
        }
    }

    public int PageCount
    {
        get
        {
            lock (sync)
                return pages.Count;
        }
    }

    /// <summary>A page by index, without copying the list (labels ask for their page every frame).</summary>
    public AtlasPage PageAt(int index)
    {
        lock (sync)
            return pages[index];
    }

    /// <summary>Glyphs drawn so far, across all pages.</summary>
    public int GlyphCount
    {
        get
        {
            lock (sync)
                return glyphs.Count;
        }
    }

    /// <summary>The UV centre of the solid block of a page.</summary>
    public static (float U, float V) SolidUv => ((SolidSize * 0.5f) / PageSize, (SolidSize * 0.5f) / PageSize);

    /// <summary>The first page, made if no glyph was drawn yet (bars sample its solid block).</summary>
    public AtlasPage FirstPage()
    {
        lock (sync)
        {
            if (pages.Count == 0)
                NewPage();
            return pages[0];
        }
    }

    /// <summary>A glyph's place in the atlas, drawn on first use; <paramref name="dilated"/> thickens it for a face
    /// that has no bold of its own.</summary>
    public AtlasGlyph Get(FontFace face, int glyphId, bool dilated = false)
    {
        lock (sync)
        {
            if (glyphs.TryGetValue((face.Id, glyphId, dilated), out var found))
                return found;
            var glyph = Render(face, glyphId, dilated);
            glyphs[(face.Id, glyphId, dilated)] = glyph;
            return glyph;
        }
    }

    AtlasGlyph Render(FontFace face, int glyphId, bool dilated)
    {
        using var path = face.GlyphPath((ushort)glyphId, EmPixels);
        if (path == null || path.IsEmpty)
            return default;
        var bounds = path.TightBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
            return default;
        float stroke = dilated ? Font.SyntheticBoldStroke * EmPixels : 0f;
        bounds.Inflate(stroke * 0.5f, stroke * 0.5f);

        int x0 = (int)MathF.Floor(bounds.Left) - Spread;
        int y0 = (int)MathF.Floor(bounds.Top) - Spread;
        int width = (int)MathF.Ceiling(bounds.Right) + Spread - x0;
        int height = (int)MathF.Ceiling(bounds.Bottom) + Spread - y0;

        var coverage = new byte[width * height];
        var info = new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* pixels = coverage)
            {
                using var surface = SKSurface.Create(info, (IntPtr)pixels, width);
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                canvas.Translate(-x0, -y0);
                using var paint = new SKPaint
                {
                    IsAntialias = true,
                    Color = SKColors.White,
                    Style = dilated ? SKPaintStyle.StrokeAndFill : SKPaintStyle.Fill,
                    StrokeWidth = stroke,
                    StrokeJoin = SKStrokeJoin.Round,
                };
                canvas.DrawPath(path, paint);
                canvas.Flush();
            }
        }
        var field = SdfGenerator.Generate(coverage, width, height, Spread);

        var page = PageWithRoom(width, height, out int px, out int py);
        page.Write(field, px, py, width, height);

        // Skia draws y down; the atlas box is y up from the baseline.
        float scale = 1f / EmPixels;
        return new AtlasGlyph(page.Index, new PixelRect(px, py, width, height),
            Left: x0 * scale, Bottom: -(y0 + height) * scale, Right: (x0 + width) * scale, Top: -y0 * scale);
    }

    AtlasPage NewPage()
    {
        var created = new AtlasPage(pages.Count, PageSize);
        created.Packer.TryPack(SolidSize, SolidSize, out _, out _);
        Span<byte> solid = stackalloc byte[SolidSize * SolidSize];
        solid.Fill(255);
        created.Write(solid, 0, 0, SolidSize, SolidSize);
        pages.Add(created);
        return created;
    }

    AtlasPage PageWithRoom(int width, int height, out int x, out int y)
    {
        foreach (var page in pages)
        {
            if (page.Packer.TryPack(width, height, out x, out y))
                return page;
        }
        var created = NewPage();
        if (!created.Packer.TryPack(width, height, out x, out y))
            throw new InvalidOperationException($"A glyph of {width} x {height} pixels is larger than an atlas page.");
        return created;
    }
}
