namespace Velmora.Engine.Text;

/// <summary>
/// Packs rectangles into a fixed page by shelves: each shelf keeps the height of its first item (rounded up to
/// a step so that similar glyphs share it), and a new shelf opens below when none fits.
/// </summary>
public sealed class AtlasPacker
{
    const int HeightStep = 4;
    readonly List<Shelf> shelves = new();
    int nextY;

    public AtlasPacker(int width, int height, int padding = 1)
    {
        Width = width;
        Height = height;
        Padding = padding;
    }

    public int Width { get; }
    public int Height { get; }
    public int Padding { get; }

    /// <summary>Reserves a place; false when the page has no room left for it.</summary>
    public bool TryPack(int width, int height, out int x, out int y)
    {
        int w = width + Padding;
        int h = height + Padding;
        x = y = 0;
        if (w > Width || h > Height)
            return false;
        Shelf? best = null;
        foreach (var shelf in shelves)
        {
            if (shelf.Height >= h && shelf.Height <= h * 2 && Width - shelf.Used >= w && (best == null || shelf.Height < best.Height))
                best = shelf;
        }
        if (best == null)
        {
            int shelfHeight = (h + HeightStep - 1) / HeightStep * HeightStep;
            if (nextY + shelfHeight > Height)
            {
                // The page is nearly full: any shelf tall enough will do, else a last shelf of exact height.
                best = shelves.Find(s => s.Height >= h && Width - s.Used >= w);
                shelfHeight = h;
                if (best == null && nextY + shelfHeight > Height)
                    return false;
            }
            if (best == null)
            {
                best = new Shelf { Y = nextY, Height = shelfHeight };
                shelves.Add(best);
                nextY += shelfHeight;
            }
        }
        x = best.Used;
        y = best.Y;
        best.Used += w;
        return true;
    }

    sealed class Shelf
    {
        public int Y;
        public int Height;
        public int Used;
    }
}
