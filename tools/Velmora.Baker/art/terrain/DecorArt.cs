/*
 * Paints each decor piece in code on a transparent tile of its own, chosen by name through Draw.
 * Most shapes are built from Blob, a soft-edged ellipse that takes a colour function, and Lit
 * supplies the shading that puts the light at the upper left. Iceberg, Whirlpool and Dune work out
 * their main shape pixel by pixel instead. In all of them the order of painting is the order of
 * depth: foam and shadows first, bodies next, small details last.
 */
using static Velmora.Baker.Art.Terrain.Paint;

namespace Velmora.Baker.Art.Terrain;

/// <summary>
/// Decor that stands over a tile without changing it (islands, ships, monsters, whirlpools, dunes, small desert
/// woods), the snowed forest and the frozen and desert ponds, each lit from the upper left with a soft shadow.
/// </summary>
static class DecorArt
{
    /// <summary>
    /// Shapes are placed by fixed pixel numbers, apart from the whirlpool's centre, so another tile
    /// size would not scale them.
    /// </summary>
    const int N = TerrainArt.TilePixels;

    /// <summary>
    /// Leaves out the snowed forest and the two ponds, which Draw also makes; a caller that wants
    /// those must name them itself.
    /// </summary>
    public static readonly string[] Names = ["Iceberg", "RockyIsland", "SandyIsland", "Ship", "Tentacle", "Whirlpool", "Dune", "DesertForest"];

    /// <summary>
    /// A name that matches no arm gives the desert pond and no error, so a misspelt name shows up
    /// as a wrong picture.
    /// </summary>
    public static Paint Draw(string name) => name switch
    {
        "Iceberg" => Iceberg(),
        "RockyIsland" => Island(Rgb(0x7C7770), Rgb(0xA9A59C), trees: false),
        "SandyIsland" => Island(Rgb(0xCDB482), Rgb(0xE6D3A5), trees: true),
        "Ship" => Ship(),
        "Tentacle" => Tentacle(),
        "Whirlpool" => Whirlpool(),
        "Dune" => Dune(),
        "DesertForest" => Grove(Rgb(0x5E7A3A), false),
        "ForestSnow" => Grove(Rgb(0x2F4B3A), true),
        "WaterSnow" => Pond(Rgb(0xBFD9E6), Rgb(0xF0F4F7), frozen: true),
        _ => Pond(Rgb(0x3F7FA6), Rgb(0xD8C291), frozen: false),
    };

    /// <summary>
    /// Fills an ellipse with centre (cx, cy) and radii rx and ry. The colour function receives the
    /// place within it, about -1 to 1 each way with negative up and left. Salt 0 gives a smooth
    /// outline; any other salt gives a ragged one and picks its pattern.
    /// </summary>
    static void Blob(Paint p, float cx, float cy, float rx, float ry, Func<float, float, (float r, float g, float b)> colour, float alpha = 1f, uint salt = 0)
    {
        for (var y = (int)(cy - ry - 2); y <= cy + ry + 2; y++)
            for (var x = (int)(cx - rx - 2); x <= cx + rx + 2; x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                var wobble = salt == 0 ? 0 : (WrapNoise(x, y, N, 6, salt) - 0.5f) * 0.35f;
                // 1 is the outline. The noise is added to the distance, so it pushes the outline
                // in and out but leaves dx and dy, and with them the shading, undisturbed.
                var d = MathF.Sqrt(dx * dx + dy * dy) + wobble;
                if (d >= 1)
                    continue;
                // The opacity fades over the outer 12 hundredths of the radius, which softens the
                // edge.
                p.Over(x, y, colour(dx, dy), alpha * Step(1f, 0.88f, d));
            }
    }

    /// <summary>
    /// Rows grow downwards, so negative dx and dy mean upper left. At (-0.7, -0.7) the colour is
    /// scaled by about 1.36, at the centre by 1.05 and at (0.7, 0.7) by about 0.74.
    /// </summary>
    static (float r, float g, float b) Lit((float r, float g, float b) c, float dx, float dy) =>
        Scale(c, 1.05f + (-dx - dy) * 0.22f);

    /// <summary>
    /// Call it before the body is painted: the body covers the middle and leaves a pale ring at the
    /// waterline.
    /// </summary>
    static void Foam(Paint p, float cx, float cy, float rx, float ry) =>
        Blob(p, cx, cy, rx, ry, (_, _) => Rgb(0xCFE0EA), 0.45f, 500);

    static Paint Iceberg()
    {
        var p = new Paint(N, N);
        Foam(p, 32, 40, 24, 12);
        Blob(p, 36, 42, 20, 9, (_, _) => Rgb(0x2A4A66), 0.35f);
        // A faceted block: a lit top, a bright left face and a blue shaded right face.
        for (var y = 14; y < 44; y++)
            for (var x = 12; x < 52; x++)
            {
                var ridge = 30 + MathF.Sin(x * 0.4f) * 2;
                // The peak is near column 30 and the edge drops half a pixel per column to either
                // side. The whole-number division x / 4 gives four columns the same hash, which
                // makes steps like broken facets.
                var topEdge = 14 + MathF.Abs(x - 30) * 0.5f + Hash(x / 4, 1, 7) * 3;
                if (y < topEdge || y > 42 - MathF.Abs(x - 32) * 0.15f)
                    continue;
                // The top band of six rows is tested first, so it runs over both faces; below it
                // the swaying ridge parts left from right.
                var c = y < topEdge + 6 ? Rgb(0xF4F8FA) : x < ridge ? Rgb(0xDDEBF2) : Rgb(0x9CBCD0);
                p.Over(x, y, c, 1f);
            }
        return p;
    }

    static Paint Island((float r, float g, float b) rock, (float r, float g, float b) lit, bool trees)
    {
        var p = new Paint(N, N);
        Foam(p, 32, 36, 27, 18);
        Blob(p, 35, 38, 22, 14, (_, _) => Rgb(0x24303A), 0.3f);
        // The lit colour is mixed in by height above the centre, and the clamp leaves the lower
        // half in plain rock before Lit shades the whole.
        Blob(p, 32, 34, 22, 14, (dx, dy) => Lit(Mix(rock, lit, Math.Clamp(-dy, 0, 1)), dx, dy), 1f, 510);
        if (trees)
            foreach (var (x, y) in new[] { (26f, 28f), (36f, 30f), (31f, 36f) })
            {
                Blob(p, x + 2, y + 3, 5, 3, (_, _) => Rgb(0x1E2A18), 0.3f);
                Blob(p, x, y, 5, 4, (dx, dy) => Lit(Rgb(0x4E7A34), dx, dy));
            }
        else
            foreach (var (x, y, r) in new[] { (25f, 30f, 7f), (38f, 32f, 6f), (32f, 25f, 5f) })
                Blob(p, x, y, r, r * 0.8f, (dx, dy) => Lit(Rgb(0x8E8880), dx, dy));
        return p;
    }

    static Paint Ship()
    {
        var p = new Paint(N, N);
        Blob(p, 36, 44, 20, 4, (_, _) => Rgb(0xCFE0EA), 0.4f, 520);
        Blob(p, 34, 42, 16, 5, (_, _) => Rgb(0x1A2A38), 0.35f);
        Blob(p, 32, 40, 16, 5, (dx, dy) => Lit(Rgb(0x6E4A2E), dx, dy));
        for (var y = 12; y < 38; y++)
            for (var x = 0; x < N; x++)
            {
                // Two sails on one mast, the lit one to the left.
                var half = (y - 12) * 0.45f;
                // Both sails widen downwards from row 12. At row 37 half is 11.25, so the left one
                // covers columns 20 to 31 and the right one 33 to 40; column 32 is left for the
                // mast.
                if (x > 31 - half && x < 32)
                    p.Over(x, y, Rgb(0xF0EBDD), 1f);
                else if (x >= 33 && x < 33 + half * 0.7f)
                    p.Over(x, y, Rgb(0xC9C2B2), 1f);
            }
        for (var y = 10; y < 40; y++)
            p.Over(32, y, Rgb(0x4A3220), 1f);
        return p;
    }

    static Paint Tentacle()
    {
        var p = new Paint(N, N);
        Foam(p, 32, 44, 26, 10);
        foreach (var (baseX, lean, height) in new[] { (20f, -0.35f, 26f), (33f, 0.2f, 34f), (45f, 0.45f, 22f) })
            for (var t = 0f; t < 1f; t += 0.01f)
            {
                // t runs from the root at row 44 to the tip. The sine bows the arm out and brings
                // it back, and the sign of lean picks the side.
                float x = baseX + MathF.Sin(t * 3.2f) * 6 * (lean < 0 ? -1 : 1) + lean * t * 10, y = 44 - t * height;
                var r = 4.2f * (1 - t * 0.75f);
                // Very faint because a hundred of these overlap along the arm and add up.
                Blob(p, x + 1.5f, y + 1.5f, r, r, (_, _) => Rgb(0x1A2A38), 0.08f);
                Blob(p, x, y, r, r, (dx, dy) => Lit(Mix(Rgb(0x6A3E6E), Rgb(0x9C6A8E), Math.Clamp(-dx, 0, 1)), dx, dy));
            }
        return p;
    }

    static Paint Whirlpool()
    {
        var p = new Paint(N, N);
        float cx = N * 0.5048458f, cy = N * (1f - 0.49202126f);
        // Dividing dy by this flattens the circle: a radius of 30 is 30 pixels across but about 22
        // up and down.
        const float flat = 0.74f;
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                float dx = x + 0.5f - cx, dy = (y + 0.5f - cy) / flat;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > 30)
                    continue;
                var angle = MathF.Atan2(dy, dx);
                // Three arms, twisted further as the distance grows. The factor on the angle must
                // be a whole number, or a seam would show where Atan2 jumps from pi to -pi.
                var arm = MathF.Sin(angle * 3 + d * 0.32f);
                var c = Mix(Rgb(0x1E4468), Rgb(0x9CC4DC), Math.Clamp(0.45f + arm * 0.4f + d / 60f, 0f, 1f));
                if (d < 4)
                    c = Rgb(0x0E2236);
                p.Over(x, y, c, Step(30f, 22f, d) * 0.9f);
            }
        return p;
    }

    static Paint Dune()
    {
        var p = new Paint(N, N);
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                // A crescent ridge: lit windward slope on the upper left, a shaded slip face below the crest.
                float u = (x - 32) / 31f, v = (y - 34) / 19f;
                // The crest is highest in the middle and sinks to both sides: v is -0.35 at the
                // centre, near row 27, and 0.55 at the ends, near row 44.
                var crest = -0.35f + u * u * 0.9f;
                var body = 1f - MathF.Sqrt(u * u + v * v * 0.8f);
                if (body <= 0)
                    continue;
                var c = v < crest ? Scale(Rgb(0xE0C994), 1.06f - v * 0.1f) : Rgb(0xB0935F);
                p.Over(x, y, c, Step(0f, 0.25f, body));
            }
        return p;
    }

    static Paint Grove((float r, float g, float b) tone, bool snowy)
    {
        var p = new Paint(N, N);
        var trees = snowy ? new[] { (20f, 40f, 7f), (34f, 34f, 8f), (46f, 42f, 7f), (28f, 50f, 6f), (41f, 52f, 6f) }
            : [(24f, 38f, 7f), (38f, 34f, 8f), (32f, 48f, 6f)];
        // All shadows go down before any tree, so none darkens a neighbour's crown.
        foreach (var (x, y, r) in trees)
            Blob(p, x + r * 0.5f, y + r * 0.5f, r, r * 0.7f, (_, _) => Rgb(0x1E2A18), 0.3f);
        // Sorts by row, so trees nearer the viewer cover those behind.
        foreach (var (x, y, r) in trees.OrderBy(t => t.Item2))
        {
            if (snowy)
                for (var k = 0; k < 3; k++)
                {
                    // A conifer in three tiers, snow on each tier's lit top.
                    float ty = y - 4 - k * 5, tr = r * (1 - k * 0.25f);
                    // Tiers rise 5 pixels at a time and shrink: a radius of 8 gives 8, 6 and 4.
                    Blob(p, x, ty, tr, tr * 0.55f, (dx, dy) => dy < -0.2f && dx < 0.3f ? Rgb(0xF2F5F8) : Lit(tone, dx, dy));
                }
            else
                Blob(p, x, y - 4, r, r * 0.8f, (dx, dy) => Lit(tone, dx, dy), 1f, 530);
            for (var t = 0; t < 4; t++)
                p.Over((int)x, (int)y + t - 1, Rgb(0x4A3424), 1f);
        }
        return p;
    }

    static Paint Pond((float r, float g, float b) water, (float r, float g, float b) rim, bool frozen)
    {
        var p = new Paint(N, N);
        Blob(p, 32, 40, 26, 16, (dx, dy) => Lit(rim, dx, dy), 1f, 540);
        // Smaller than the bank just painted, so a rim of about 6 pixels at the sides and 5 above
        // and below stays visible. Ice gets an extra 0.2 of brightness at its upper left as a
        // sheen.
        Blob(p, 32, 40, 20, 11, (dx, dy) => Scale(water, 0.85f + (dy + 1) * 0.12f + (frozen && dx < -0.2f && dy < 0 ? 0.2f : 0f)), 1f, 541);
        if (!frozen)
            foreach (var (x, y) in new[] { (14f, 30f), (50f, 34f) })
            {
                Blob(p, x + 2, y + 3, 6, 3, (_, _) => Rgb(0x1E2A18), 0.3f);
                Blob(p, x, y - 4, 7, 4, (dx, dy) => Lit(Rgb(0x4E7A34), dx, dy), 1f, 542);
                for (var t = 0; t < 6; t++)
                    p.Over((int)x, (int)y - 2 + t, Rgb(0x6A4A2A), 1f);
            }
        return p;
    }
}
