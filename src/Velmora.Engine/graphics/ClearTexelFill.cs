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
        int clear = 0;
        for (int i = 0; i < n; i++)
            if (pixels[i].A == 0)
                clear++;
        if (clear == 0 || clear == n)
            return false;

        // 0: clear and not yet filled; 1: coloured (not clear, or filled in an earlier ring); 2: filled this ring.
        var state = new byte[n];
        var frontier = new List<int>();
        for (int i = 0; i < n; i++)
            if (pixels[i].A != 0)
                state[i] = 1;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                if (state[i] == 0 && TouchesColoured(state, width, height, x, y))
                    frontier.Add(i);
            }
        }

        var next = new List<int>();
        bool changed = false;
        for (int ring = 0; ring < rings && frontier.Count > 0; ring++)
        {
            foreach (var i in frontier)
            {
                int x = i % width, y = i / width, r = 0, g = 0, b = 0, count = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int ny = y + dy;
                    if ((uint)ny >= (uint)height)
                        continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx;
                        if ((uint)nx >= (uint)width || (dx | dy) == 0)
                            continue;
                        int j = ny * width + nx;
                        if (state[j] != 1)
                            continue;
                        var c = pixels[j];
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        count++;
                    }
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
            foreach (var i in frontier)
            {
                int x = i % width, y = i / width;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int ny = y + dy;
                    if ((uint)ny >= (uint)height)
                        continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx;
                        if ((uint)nx >= (uint)width)
                            continue;
                        int j = ny * width + nx;
                        if (state[j] != 0)
                            continue;
                        // Marked so that it joins the next ring once.
                        state[j] = 3;
                        next.Add(j);
                    }
                }
            }
            foreach (var j in next)
                state[j] = 0;
            (frontier, next) = (next, frontier);
        }
        return changed;
    }

    static bool TouchesColoured(byte[] state, int width, int height, int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
        {
            int ny = y + dy;
            if ((uint)ny >= (uint)height)
                continue;
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx;
                if ((uint)nx < (uint)width && state[ny * width + nx] == 1)
                    return true;
            }
        }
        return false;
    }
}
