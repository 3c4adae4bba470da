using System.Buffers;
using System.Numerics;

namespace Velmora.Engine.Graphics;

/// <summary>
/// Packs pictures onto shared texture pages, so that sprites from many pictures still draw in one call.
/// Each picture sits in its own cell with its edge pixels repeated into a border, so bilinear sampling at its
/// edge never picks up a neighbour. Pictures too large for a page get a texture of their own.
/// A mipmapped atlas widens the border and lines cells up on a grid of the same size, so that each of its first
/// few mipmap levels still keeps every picture apart; its pages draw from no smaller level than that.
/// </summary>
public sealed class SpriteAtlas
{
    /// <summary>Mipmap levels a mipmapped atlas keeps clean: pictures drawn down to an eighth of their size.</summary>
    const int CleanMipLevels = 3;

    readonly List<Page> pages = [];
    int firstOpenPage;
    readonly int pageSize;
    readonly int laterPageSize;
    readonly bool mipmapped;
    readonly int padding;

    /// <param name="laterPageSize">The side of every page after the first, for an atlas whose pictures mostly fit
    /// its first page: a picture that does not fit a page of that side still gets one of <paramref name="pageSize"/>.
    /// The driver keeps a page whole however little of it is used.</param>
    public SpriteAtlas(string name, int pageSize = 2048, bool mipmapped = false, int laterPageSize = 0)
    {
        Name = name;
        this.pageSize = pageSize;
        this.laterPageSize = laterPageSize > 0 ? Math.Min(laterPageSize, pageSize) : pageSize;
        this.mipmapped = mipmapped;
        padding = mipmapped ? 1 << CleanMipLevels : 2;
    }

    /// <summary>The atlas that packaged sprite pictures go onto.</summary>
    /// <remarks>
    /// Its first page takes the interface and the map's objects; the defences a player comes upon follow on pages
    /// of a quarter of its area, so that the last page, however little it holds, costs a quarter of a whole one.
    /// </remarks>
    public static SpriteAtlas Shared { get; } = new("Sprites", laterPageSize: 1024);

    /// <summary>The atlas for packaged pictures that are also seen far smaller than drawn (the ground far out).</summary>
    /// <remarks>Its first page holds almost all of them; the few more get a page of a quarter of its area.</remarks>
    public static SpriteAtlas Mipmapped { get; } = new("Far sprites", mipmapped: true, laterPageSize: 1024);

    public string Name { get; }

    public int PageCount => pages.Count;

    /// <summary>The side of a page after the first, unless a picture needs a whole one.</summary>
    public int LaterPageSize => laterPageSize;

    /// <summary>Each page's texture and the rows of it that its shelves have reached so far.</summary>
    public IEnumerable<(Texture2D Texture, int UsedRows)> PageFill => pages.Select(p => (p.Texture, p.UsedRows));

    /// <summary>
    /// Closes the pages made so far to new pictures, which then go on pages of their own. A page keeps no copy of its
    /// pixels once sent to be drawn, so when the drawing context that holds them closes, nothing is left to add to.
    /// </summary>
    public void CloseOpenPages() => firstOpenPage = pages.Count;

    /// <summary>Largest picture side that is packed; larger ones stand alone.</summary>
    public int MaxPackedSide => pageSize / 2;

    /// <summary>
    /// Adds a picture (RGBA rows from the bottom) and gives its sprite; <paramref name="pivot"/> is a fraction of
    /// the picture, <paramref name="border"/> its nine-slice borders in pixels.
    /// With <paramref name="dropEmptyMargin"/> the page holds only the part of the picture inside its pixels that
    /// are not all zero, with one such pixel around it, when that saves at least a quarter of the picture: a
    /// sprite renderer draws it just as the whole picture (a pixel of all zeros adds nothing under any blending),
    /// but nothing else may read its rectangle (<see cref="Sprite.IsTrimmed"/>).
    /// </summary>
    public Sprite Add(string name, ReadOnlySpan<Color32> pixels, int width, int height, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default,
        bool dropEmptyMargin = false)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
            throw new ArgumentException($"Picture '{name}' has no pixels for {width}x{height}.", nameof(pixels));
        if (dropEmptyMargin && border == Vector4.Zero && !mipmapped && width <= MaxPackedSide && height <= MaxPackedSide
            && HeldPart(pixels, width, height) is { } held && held.Width * held.Height * 4 <= width * height * 3)
        {
            int hx = (int)held.X, hy = (int)held.Y, hw = (int)held.Width, hh = (int)held.Height;
            var part = new Color32[hw * hh];
            for (int y = 0; y < hh; y++)
                pixels.Slice((hy + y) * width + hx, hw).CopyTo(part.AsSpan(y * hw, hw));
            var placed = Add(name, part, hw, hh, pivot, pixelsPerUnit);
            return Sprite.CreateHeld(placed.Texture, placed.Rect, held, new Vector2(width, height), pivot, pixelsPerUnit, name);
        }
        if (width > MaxPackedSide || height > MaxPackedSide)
        {
            var alone = new Texture2D(width, height) { Name = name };
            alone.SetPixels32(pixels);
            alone.KeepNoCopy();
            return Sprite.Create(alone, new Rect(0, 0, width, height), pivot, pixelsPerUnit, border, name);
        }
        int cellW = Aligned(width + padding * 2), cellH = Aligned(height + padding * 2);
        Page? page = null;
        (int X, int Y) at = default;
        for (var i = firstOpenPage; i < pages.Count; i++)
        {
            var p = pages[i];
            if (p.TryPlace(cellW, cellH, out at))
            {
                page = p;
                break;
            }
        }
        if (page == null)
        {
            var side = pages.Count > 0 && cellW <= laterPageSize && cellH <= laterPageSize ? laterPageSize : pageSize;
            page = new Page(mipmapped
                ? new Texture2D(side, side, mipmaps: true) { Name = $"{Name} atlas {pages.Count}", FilterMode = FilterMode.Trilinear, MaxMipmapLevel = CleanMipLevels }
                : new Texture2D(side, side) { Name = $"{Name} atlas {pages.Count}" });
            // Pages are only drawn: once sent, their pixels live on the graphics side alone.
            page.Texture.KeepNoCopy();
            pages.Add(page);
            if (!page.TryPlace(cellW, cellH, out at))
                throw new InvalidOperationException($"Picture '{name}' does not fit an empty atlas page.");
        }
        Blit(page.Texture, pixels, width, height, at.X + padding, at.Y + padding);
        var rect = new Rect(at.X + padding, at.Y + padding, width, height);
        return Sprite.Create(page.Texture, rect, pivot, pixelsPerUnit, border, name);
    }

    /// <summary>
    /// The rectangle around the picture's pixels that are not all zero, widened by one pixel where the picture
    /// reaches, so that the pixels at its edge (and the border repeated from them) are empty ones; null when the
    /// picture is empty through and through.
    /// </summary>
    internal static Rect? HeldPart(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width, width);
            int first = -1, last = -1;
            for (int x = 0; x < width; x++)
            {
                var p = row[x];
                if ((p.R | p.G | p.B | p.A) == 0)
                    continue;
                if (first < 0)
                    first = x;
                last = x;
            }
            if (first < 0)
                continue;
            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, last);
            y0 = Math.Min(y0, y);
            y1 = y;
        }
        if (x1 < 0)
            return null;
        x0 = Math.Max(0, x0 - 1);
        y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(width - 1, x1 + 1);
        y1 = Math.Min(height - 1, y1 + 1);
        return new Rect(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>A cell side rounded up to the grid on which a mipmapped atlas places its cells.</summary>
    int Aligned(int side) => mipmapped ? (side + padding - 1) / padding * padding : side;

    /// <summary>Copies the picture and repeats its outermost pixels into the padding around it, as one block.</summary>
    void Blit(Texture2D page, ReadOnlySpan<Color32> pixels, int w, int h, int x0, int y0)
    {
        int cw = w + padding * 2, ch = h + padding * 2;
        // The cell is copied by the page as it is written, so it is only lent: a sprite loaded in play made it
        // as garbage each time.
        var cell = ArrayPool<Color32>.Shared.Rent(cw * ch);
        try
        {
            for (int y = -padding; y < h + padding; y++)
            {
                int sy = Math.Clamp(y, 0, h - 1);
                var row = cell.AsSpan((y + padding) * cw, cw);
                for (int x = -padding; x < w + padding; x++)
                    row[x + padding] = pixels[sy * w + Math.Clamp(x, 0, w - 1)];
            }
            page.SetPixels32(x0 - padding, y0 - padding, cw, ch, cell.AsSpan(0, cw * ch));
        }
        finally
        {
            ArrayPool<Color32>.Shared.Return(cell);
        }
    }

    /// <summary>
    /// A skyline: the page's filled height across its width, as runs of one height. A picture goes where its top
    /// would lie lowest (then leftmost), over the runs it spans, and raises them to its top; so pictures of unlike
    /// sizes fill the gaps beside and above each other, as rows of shelves could not.
    /// </summary>
    sealed class Page(Texture2D texture)
    {
        readonly List<(int X, int Y, int Width)> skyline = [(0, 0, texture.Width)];

        public Texture2D Texture { get; } = texture;

        public int UsedRows { get; private set; }

        public bool TryPlace(int w, int h, out (int X, int Y) at)
        {
            at = default;
            int size = Texture.Width, best = -1, bestTop = int.MaxValue, bestY = 0;
            if (w > size || h > Texture.Height)
                return false;
            for (int i = 0; i < skyline.Count; i++)
            {
                int x = skyline[i].X;
                if (x + w > size)
                    break;
                int y = 0, covered = 0;
                for (int j = i; covered < w; j++)
                {
                    y = Math.Max(y, skyline[j].Y);
                    covered = skyline[j].X + skyline[j].Width - x;
                }
                if (y + h <= Texture.Height && y + h < bestTop)
                    (best, bestTop, bestY) = (i, y + h, y);
            }
            if (best < 0)
                return false;
            int left = skyline[best].X, right = left + w;
            // The runs under the picture give way to one at its top; a run it half covers keeps its right part.
            int k = best;
            while (k < skyline.Count && skyline[k].X < right)
            {
                var run = skyline[k];
                skyline.RemoveAt(k);
                if (run.X + run.Width > right)
                    skyline.Insert(k, (right, run.Y, run.X + run.Width - right));
                if (run.X + run.Width >= right)
                    break;
            }
            skyline.Insert(best, (left, bestTop, w));
            // Neighbouring runs of one height become one.
            for (int i = skyline.Count - 1; i > 0; i--)
            {
                if (skyline[i - 1].Y == skyline[i].Y)
                {
                    skyline[i - 1] = (skyline[i - 1].X, skyline[i - 1].Y, skyline[i - 1].Width + skyline[i].Width);
                    skyline.RemoveAt(i);
                }
            }
            UsedRows = Math.Max(UsedRows, bestTop);
            at = (left, bestY);
            return true;
        }
    }
}
