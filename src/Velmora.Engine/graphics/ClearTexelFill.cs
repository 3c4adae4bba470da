using System.Buffers;

namespace Velmora.Engine.Graphics;

/// <summary>
/// Gives the fully clear pixels round a picture's outline the colour of the pixels beside them, alpha left at 0.
/// Pictures are drawn with straight alpha, so wherever one is drawn smaller than its pixels or between them (linear
/// filtering, mipmaps), a clear pixel's colour is blended into the outline: stored black, it draws a dark rim round
/// every peak and coast piece. Filled with its neighbours' colour it blends toward the picture's own. The atlas
/// repeats a picture's outermost pixels into the gutter round it, so the gutter takes the same colours.
/// </summary>
public static class ClearTexelFill
{
    /// <summary>Rings filled for a picture drawn only with linear filtering: the one pixel a sample reaches, and one more.</summary>
    public const int FilteredRings = 2;

    /// <summary>
    /// Rings filled for a picture drawn from mipmaps: as far as the coarsest clean mipmap level of the far atlas
    /// averages (an eighth of the picture's size, eight pixels to a texel).
    /// </summary>
    public const int MipmappedRings = 8;

    /// <summary>
    /// Fills up to <paramref name="rings"/> rings of clear pixels outward from the pixels that are not clear, each
    /// with the mean colour of its filled or coloured neighbours (of eight); alpha stays 0. Pixels that are not clear,
    /// and pictures with no clear pixel or nothing but clear ones, are left as they are. False when nothing changed.
    /// </summary>
    public static bool Fill(Span<Color32> pixels, int width, int height, int rings)
    {
        int n = width * height;
        if (rings <= 0 || width <= 0 || height <= 0 || pixels.Length < n)
            return false;
        // 0: clear and not yet filled; 1: coloured (not clear, or filled in an earlier ring); 2: filled this ring.
        var pool = ArrayPool<byte>.Shared;
        var state = pool.Rent(n);
        var near = pool.Rent(n);
        try
        {
            int coloured = 0;
            for (int i = 0; i < n; i++)
            {
                byte c = pixels[i].A != 0 ? (byte)1 : (byte)0;
                state[i] = c;
                coloured += c;
            }
            if (coloured == 0 || coloured == n)
                return false;
            return Rings(pixels, width, height, rings, state, near);
        }
        finally
        {
            pool.Return(state);
            pool.Return(near);
        }
    }

    static bool Rings(Span<Color32> pixels, int width, int height, int rings, byte[] state, byte[] near)
    {
        // The first ring: clear pixels with a coloured one among their eight neighbours, found as the coloured
        // pixels widened by one along each row, then by one across the rows.
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                int i = row + x;
                near[i] = (byte)(state[i] | (x > 0 ? state[i - 1] : 0) | (x + 1 < width ? state[i + 1] : 0));
            }
        }
        var frontier = new List<int>();
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                int i = row + x;
                if (state[i] == 0 && (near[i] | (y > 0 ? near[i - width] : 0) | (y + 1 < height ? near[i + width] : 0)) != 0)
                    frontier.Add(i);
            }
        }

        var next = new List<int>();
        Span<int> beside = stackalloc int[8];
        bool changed = false;
        for (int ring = 0; ring < rings && frontier.Count > 0; ring++)
        {
            foreach (var i in frontier)
            {
                int r = 0, g = 0, b = 0, count = 0;
                var around = beside[..Neighbours(i, width, height, beside)];
                foreach (var j in around)
                {
                    if (state[j] != 1)
                        continue;
                    var c = pixels[j];
                    r += c.R;
                    g += c.G;
                    b += c.B;
                    count++;
                }
                if (count == 0)
                    continue;
                pixels[i] = new Color32((byte)((r + count / 2) / count), (byte)((g + count / 2) / count), (byte)((b + count / 2) / count), 0);
                state[i] = 2;
                changed = true;
            }
            next.Clear();
            foreach (var i in frontier)
            {
                if (state[i] != 2)
                    continue;
                state[i] = 1;
            }
            // The next ring: the clear pixels beside this one's, and those of this ring that had nothing to take yet.
            foreach (var i in frontier)
            {
                Join(i);
                foreach (var j in beside[..Neighbours(i, width, height, beside)])
                    Join(j);
            }
            foreach (var j in next)
                state[j] = 0;
            (frontier, next) = (next, frontier);
        }
        return changed;

        // Marked so that a pixel joins the next ring once.
        void Join(int j)
        {
            if (state[j] != 0)
                return;
            state[j] = 3;
            next.Add(j);
        }
    }

    /// <summary>Writes the indices of the up to eight pixels beside pixel <paramref name="i"/> that lie in the picture; returns how many.</summary>
    static int Neighbours(int i, int width, int height, Span<int> into)
    {
        int x = i % width, y = i / width, n = 0;
        for (int dy = -1; dy <= 1; dy++)
        {
            int ny = y + dy;
            if ((uint)ny >= (uint)height)
                continue;
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx;
                if ((uint)nx < (uint)width && (dx | dy) != 0)
                    into[n++] = ny * width + nx;
            }
        }
        return n;
    }
}
