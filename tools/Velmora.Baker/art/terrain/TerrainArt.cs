/*
 * Draw builds the whole output in memory as relative names with their bytes, and WriteTo compares
 * that list with the disk and writes what differs. The family methods (DrawGround, DrawMountains,
 * DrawEdges, DrawDecor) append to the one list they are handed, mostly through Add, which turns a
 * picture into a PNG, its sprite notes and an entry for the contact sheet. Each family encodes its
 * sheets once its pictures are collected. DrawGround also starts the tone text that DrawMountains
 * goes on filling, so the tone file can be encoded only after both have run. Road pieces, gauge
 * parts and noise are made here pixel by pixel or on a canvas, while the other pictures come from
 * their own art classes.
 */
using SkiaSharp;

namespace Velmora.Baker.Art.Terrain;

/// <summary>
/// Draws the terrain pictures by program: road pieces by neighbour mask, seamless ground variants, the storage
/// gauge and the shared noise bytes, with a contact sheet per family. Same inputs, same bytes.
/// </summary>
public static class TerrainArt
{
    /// <summary>
    /// The sprite notes spell out the same 64 as pixelsPerUnit in their text, so a change here must
    /// be made there too. LaidFar also needs the value to divide evenly by its cell of 8.
    /// </summary>
    public const int TilePixels = 64;
    /// <summary>
    /// Noise lays lattices of 8, 16, 32 and 64 cells over this side. It is a multiple of each, so
    /// lattice points fall on whole pixels: the finest cell is 8 pixels wide.
    /// </summary>
    public const int NoiseSide = 512;

    /// <summary>Writes the pictures under the content output, leaving files whose bytes are unchanged alone.</summary>
    public static void WriteTo(string contentOut, Action<string> log)
    {
        var written = 0;
        foreach (var (name, bytes) in Draw())
        {
            // Names are relative and may hold folders. Only names that Draw returns are visited,
            // so a file written earlier under a name no longer drawn stays on disk.
            var path = Path.Combine(contentOut, name);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
                continue;
            // Names such as "Roads/road_0.png" lie in subfolders, and WriteAllBytes does not
            // create them. The call does nothing when the folder exists.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written++;
        }
        log($"[Baker] Terrain art: {written} file(s) changed.");
    }

    public static IReadOnlyList<(string Name, byte[] Bytes)> Draw()
    {
        var files = new List<(string, byte[])>();
        var roads = new List<SKBitmap>();
        // Four bits, one for each side, give 16 pieces, from 0 (a lone patch) to 15 (a full
        // crossing). The mask is part of the file name.
        for (var mask = 0; mask < 16; mask++)
        {
            var road = RoadPiece(mask);
            roads.Add(road);
            files.Add(($"Roads/road_{mask}.png", Png(road)));
            files.Add(($"Roads/road_{mask}.sprite.json", BottomCentre));
        }
        files.Add(("sheets/roads.png", Png(Sheet(roads))));

        // The order matters: DrawGround creates the tone text, DrawMountains appends its four
        // lines, and only then is the text turned into bytes.
        var tones = DrawGround(files);
        DrawMountains(files, tones);
        // The mean colour of each ground and rock, by which the map tints neighbouring grounds toward each other.
        files.Add(("Terrain/tones.txt", System.Text.Encoding.UTF8.GetBytes(tones.ToString())));
        DrawEdges(files);
        DrawDecor(files);
        files.Add(("shaders/WaterShimmerNoise.bytes", EffectData.ShimmerNoise()));
        files.Add(("shaders/LavaSmokePuffs.bytes", EffectData.LavaPuffs()));

        var meters = Meters();
        // The flag picks the pivot: the fills hang from their left middle, so that scaling their
        // width about the pivot moves only the right end, while the back and front are centred.
        foreach (var (name, bmp, pivotLeft) in meters)
        {
            files.Add(($"Storage/{name}.png", Png(bmp)));
            files.Add(($"Storage/{name}.sprite.json", pivotLeft ? LeftMiddle : Centre));
        }
        files.Add(("sheets/storage.png", Png(Sheet(meters.Select(m => m.Bitmap).ToList(), columns: 1))));
        files.Add(("Terrain/noise.bytes", Noise()));
        return files;
    }

    /// <summary>
    /// The PNG and its notes must share one base name, so both are added here together. The bitmap
    /// is kept for the contact sheet unless sheet is null.
    /// </summary>
    static void Add(List<(string, byte[])> files, string name, Paint picture, byte[] notes, List<SKBitmap>? sheet)
    {
        var bmp = picture.ToBitmap();
        files.Add((name + ".png", Png(bmp)));
        files.Add((name + ".sprite.json", notes));
        sheet?.Add(bmp);
    }

    /// <summary>Every ground in its variants, then each one laid 3 x 3 with mixed variants to show it tiles without a seam.</summary>
    static System.Text.StringBuilder DrawGround(List<(string, byte[])> files)
    {
        var sheet = new List<SKBitmap>();
        var laid = new List<SKBitmap>();
        var far = new List<SKBitmap>();
        var tones = new System.Text.StringBuilder();
        foreach (var kind in GroundArt.Kinds)
        {
            // Collected for each kind separately, because Laid, LaidFar and Tone each need the
            // variants of one ground and no others.
            var pictures = new List<Paint>();
            for (var v = 0; v < kind.Variants; v++)
            {
                var g = GroundArt.Draw(kind, v);
                pictures.Add(g);
                Add(files, $"Terrain/{kind.Name}_{v}", g, BottomCentre, sheet);
            }
            laid.Add(Laid(pictures));
            far.Add(LaidFar(pictures));
            // One line for each ground: its name, a space, six hex digits, and a plain line feed
            // on every platform.
            tones.Append(kind.Name).Append(' ').Append(Tone(pictures)).Append('\n');
        }
        files.Add(("sheets/ground.png", Png(Sheet(sheet, columns: 5))));
        files.Add(("sheets/ground-laid.png", Png(Sheet(laid, columns: 5))));
        files.Add(("sheets/ground-far.png", Png(Sheet(far, columns: 4))));
        return tones;
    }

    /// <summary>
    /// Each ground laid wide and seen from far out, every tile averaged down to the few pixels the map zoomed out
    /// shows of it: what repeats from tile to tile shows here as a lattice.
    /// </summary>
    static SKBitmap LaidFar(List<Paint> variants)
    {
        // Each tile shrinks from 64 to 8 pixels a side, so one output pixel is the mean of an 8 x
        // 8 block. The picture is 36 * 8 = 288 by 24 * 8 = 192 pixels.
        const int n = TilePixels, cell = 8, shrink = n / cell, cols = 36, rows = 24;
        int w = cols * cell, h = rows * cell;
        var colours = new SKColor[w * h];
        for (var ty = 0; ty < rows; ty++)
            for (var tx = 0; tx < cols; tx++)
            {
                // The hash depends only on the tile's place, so the layout is the same on each
                // run. Only the first four variants take part, and the remainder keeps the index
                // in range when there are fewer: with three, a draw of 3 wraps to variant 0. The
                // list must not be empty.
                var p = variants[(int)(Paint.Hash(tx, ty, 91) * 4) % Math.Min(4, variants.Count)];
                for (var cy = 0; cy < cell; cy++)
                    for (var cx = 0; cx < cell; cx++)
                    {
                        float r = 0, g = 0, b = 0;
                        for (var y = 0; y < shrink; y++)
                            for (var x = 0; x < shrink; x++)
                            {
                                var c = p.At(cx * shrink + x, cy * shrink + y);
                                (r, g, b) = (r + c.r, g + c.g, b + c.b);
                            }
                        var k = 1f / (shrink * shrink);
                        colours[tx * cell + cx + (ty * cell + cy) * w] = new SKColor(B(r * k), B(g * k), B(b * k));
                    }
            }
        return new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul) { Pixels = colours };
    }

    /// <summary>The mean colour of the pictures where they are drawn, each pixel counted by its cover.</summary>
    static string Tone(List<Paint> variants)
    {
        // n sums the cover, not the pixels, so clear pixels do not darken the mean. A pixel of red
        // 1 at full cover and one of red 0 at half cover give 1 / 1.5 = 0.667, written as AA.
        double r = 0, g = 0, b = 0, n = 0;
        foreach (var p in variants)
            for (var i = 0; i < p.R.Length; i++)
            {
                var a = p.A[i];
                (r, g, b, n) = (r + p.R[i] * a, g + p.G[i] * a, b + p.B[i] * a, n + a);
            }
        return $"{B((float)(r / n)):X2}{B((float)(g / n)):X2}{B((float)(b / n)):X2}";
    }

    /// <summary>
    /// Lays the variants by a fixed rule instead of a hash. With four of them the rows read 0 3 2,
    /// 3 2 1, 2 1 0, so tiles that share a side differ and seams between different variants can be
    /// seen.
    /// </summary>
    static SKBitmap Laid(List<Paint> variants)
    {
        const int n = TilePixels, side = 3;
        var colours = new SKColor[n * side * n * side];
        for (var ty = 0; ty < side; ty++)
            for (var tx = 0; tx < side; tx++)
            {
                var p = variants[(tx * 7 + ty * 3) % Math.Min(4, variants.Count)];
                for (var y = 0; y < n; y++)
                    for (var x = 0; x < n; x++)
                    {
                        var c = p.At(x, y);
                        // Cover is dropped here: the three-part colour is opaque, so the sheet
                        // shows the bare colours of a ground's pixels.
                        colours[tx * n + x + (ty * n + y) * n * side] = new SKColor(B(c.r), B(c.g), B(c.b));
                    }
            }
        return new SKBitmap(n * side, n * side, SKColorType.Rgba8888, SKAlphaType.Unpremul) { Pixels = colours };
    }

    /// <summary>A block of plain mountains laid as the map lays them, back rows first: foothills on the rim, peaks inside.</summary>
    static SKBitmap LaidRange(List<Paint> variants)
    {
        const int n = TilePixels, cols = 12, rows = 8;
        // Half a tile of spare height lies below the last row: 8 * 64 + 32 = 544 pixels.
        int w = cols * n, h = rows * n + n / 2;
        var picture = new Paint(w, h);
        for (var i = 0; i < w * h; i++)
            picture.Set(i % w, i / w, Paint.Rgb(0x5A6B45));
        // Rows go from the back to the front because each picture is laid over what is already
        // there. Reversing them would put back mountains on top of nearer ones.
        for (var ty = 0; ty < rows; ty++)
            for (var tx = 0; tx < cols; tx++)
            {
                // Counts the tiles to the nearest rim: 0 on the rim itself, and tile (1, 3) gives
                // min(1, 10, 3, 4) = 1. Anything deeper than 2 uses the picks of 2, so
                // MountainPicks needs at least three entries.
                var depth = Math.Min(Math.Min(tx, cols - 1 - tx), Math.Min(ty, rows - 1 - ty));
                var picks = Velmora.Baker.World.GroundDresser.MountainPicks[Math.Min(depth, 2)];
                var p = variants[picks[(int)(Paint.Hash(tx, ty, 77) * picks.Length) % picks.Length] % variants.Count];
                for (var y = 0; y < p.H; y++)
                    for (var x = 0; x < p.W; x++)
                    {
                        var k = x + y * p.W;
                        picture.Over(tx * n + x, ty * n + y, (p.R[k], p.G[k], p.B[k]), p.A[k]);
                    }
            }
        return picture.ToBitmap();
    }

    /// <summary>
    /// Rounds to the nearest byte and clamps, so 0.5 becomes 128 and values outside 0..1 stop at 0
    /// or 255 instead of wrapping round.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Indexed by the kind number that MountainArt also takes, so the order must agree with it. The
    /// names go into file names and into the tone text.
    /// </summary>
    static readonly string[] MountainPrefixes = ["Mountain", "DesertMountain", "SnowMountain", "FireMountain"];

    static void DrawMountains(List<(string, byte[])> files, System.Text.StringBuilder tones)
    {
        var plain = new List<SKBitmap>();
        var soft = new List<SKBitmap>();
        var laid = new List<Paint>();
        // Sandy mountains and the soft forms come in four variants; plain, snow and fire mountains in more, and plain and
        // snow rock its crest pieces besides.
        for (var kind = 0; kind < 4; kind++)
        {
            var rock = new List<Paint>();
            for (var v = 0; v < MountainArt.Count(kind); v++)
            {
                // Kind 1 has a folder of its own; the other kinds share Terrain with the grounds.
                var name = kind == 1 ? $"DesertMountains/DesertMountain_{v}" : $"Terrain/{MountainPrefixes[kind]}_{v}";
                var picture = MountainArt.Draw(kind, v, 0);
                // Only the pictures drawn with mask 0 enter rock, so the soft forms do not shift
                // the kind's tone.
                rock.Add(picture);
                if (kind == 0)
                    laid.Add(picture);
                Add(files, name, picture, BottomCentre, plain);
                // Soft forms exist for masks 1 to 7 and the first four variants only. That is
                // seven for each variant, which is why their sheet has seven columns.
                for (var mask = 1; mask <= 7 && v < 4; mask++)
                    Add(files, $"SoftMountains/{MountainPrefixes[kind]}Soft_{v}_{mask}", MountainArt.Draw(kind, v, mask), BottomCentre, soft);
            }
            tones.Append(MountainPrefixes[kind]).Append(' ').Append(Tone(rock)).Append('\n');
        }
        // Each kind's shelf: its fillets and its feet.
        var fillets = new List<SKBitmap>();
        for (var kind = 0; kind < 4; kind++)
        {
            // Fillets and feet of a kind are cut from this one shelf, so their rock agrees where
            // they meet.
            var shelf = MountainArt.ShelfRock(kind);
            // Each piece keeps only the part of the tile it covers, placed by its pivot, so that they take little room.
            for (var shape = 0; shape < MountainArt.Fillets; shape++)
            {
                const int c = MountainArt.FilletSide;
                // Finds the corner of the tile the fillet lies in, with row 0 at the top: shape 0
                // is top left, 1 top right, 2 and 3 bottom left, the rest bottom right. It must
                // agree with where MountainArt.Fillet draws, or the crop would cut the fillet off.
                int x0 = shape is 0 or 2 or 3 ? 0 : TilePixels - c, y0 = shape <= 1 ? 0 : TilePixels - c;
                var (piece, notes) = Cropped(MountainArt.Fillet(shelf, shape), x0, y0, c, c);
                Add(files, $"MountainFillets/{MountainPrefixes[kind]}Fillet_{shape}", piece, notes, fillets);
            }
            foreach (var (name, side, ends) in MountainArt.Feet)
            {
                const int f = MountainArt.FootDepth, far = TilePixels - f;
                // Side 0 is the strip along the top row, 1 along the bottom, 2 down the left and
                // any other down the right, each FootDepth pixels deep.
                var (x0, y0, w, h) = side switch { 0 => (0, 0, TilePixels, f), 1 => (0, far, TilePixels, f), 2 => (0, 0, f, TilePixels), _ => (far, 0, f, TilePixels) };
                var (piece, notes) = Cropped(MountainArt.Foot(shelf, side, ends, MountainArt.CutsCorners(kind)), x0, y0, w, h);
                Add(files, $"MountainFillets/{MountainPrefixes[kind]}{name}", piece, notes, fillets);
            }
        }
        // One column for each fillet and foot, so that each kind of rock fills exactly one row.
        files.Add(("sheets/mountain-fillets.png", Png(Sheet(fillets, columns: MountainArt.Fillets + MountainArt.Feet.Count()))));
        files.Add(("sheets/mountains.png", Png(Sheet(plain, columns: 8))));
        files.Add(("sheets/mountains-laid.png", Png(LaidRange(laid))));
        files.Add(("sheets/soft-mountains.png", Png(Sheet(soft, columns: 7))));
    }

    /// <summary>
    /// The part of a tile's square picture (row 0 at the back) from (x0, y0), w by h pixels, with the pivot that puts
    /// it where it lay on the tile, whose pivot is its bottom centre.
    /// </summary>
    static (Paint Piece, byte[] Notes) Cropped(Paint square, int x0, int y0, int w, int h)
    {
        var p = new Paint(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Indexes the source by its own width. The rectangle must lie within the square;
                // nothing here clips it.
                var k = x0 + x + (y0 + y) * square.W;
                p.Set(x, y, (square.R[k], square.G[k], square.B[k]), square.A[k]);
            }
        // The invariant culture keeps the decimal sign a point; a comma from the machine's own
        // culture would break the JSON.
        static string F(float v) => v.ToString("0.000000", System.Globalization.CultureInfo.InvariantCulture);
        // Pivots are fractions of the piece, measured from its lower left, and may fall outside
        // 0..1. A 16 x 16 piece from the top left corner gets (32 - 0) / 16 = 2 and -(64 - 16) /
        // 16 = -3: two widths right and three heights below its own corner, which is the tile's
        // bottom centre.
        var pivotX = (TilePixels / 2f - x0) / w;
        var pivotY = -(TilePixels - (y0 + h)) / (float)h;
        return (p, Json("{\"pivotX\":" + F(pivotX) + ",\"pivotY\":" + F(pivotY) + ",\"pixelsPerUnit\":64,\"mipmaps\":true}"));
    }

    /// <summary>
    /// The name must match a ground kind exactly, as First throws when none does. Each call draws
    /// the ground anew, so callers keep the result while they cut several shapes from it.
    /// </summary>
    static Paint GroundNamed(string name, int variant) => GroundArt.Draw(GroundArt.Kinds.First(k => k.Name == name), variant);

    const int StripPixels = 20;

    static void DrawEdges(List<(string, byte[])> files)
    {
        var edges = new List<SKBitmap>();
        for (var f = 0; f < EdgeArt.EdgeGrounds.Length; f++)
            for (var v = 0; v < 4; v++)
            {
                // Drawn once for the twelve shapes that follow, so they share the same ground.
                // File names carry the position f, not the ground's name, so reordering
                // EdgeGrounds changes what each file shows.
                var ground = GroundNamed(EdgeArt.EdgeGrounds[f], v);
                for (var shape = 0; shape < 12; shape++)
                    Add(files, $"SoftEdges/Edge_{f}_{shape:00}_{v}", EdgeArt.Edge(ground, shape, v), BottomCentre, edges);
            }
        files.Add(("sheets/soft-edges.png", Png(Sheet(edges, columns: 12))));

        var strips = new List<SKBitmap>();
        for (var f = 0; f < EdgeArt.StripGrounds.Length; f++)
            for (var v = 0; v < 4; v++)
            {
                var ground = GroundNamed(EdgeArt.StripGrounds[f], v);
                // A side strip is placed by its lower left corner and a bottom strip by its bottom
                // centre, so the two need different notes.
                Add(files, $"MountainStrips/Strip_{f}_{v}", EdgeArt.Side(ground, StripPixels), LeftBottom, strips);
                Add(files, $"MountainStrips/StripB_{f}_{v}", EdgeArt.Bottom(ground, StripPixels), BottomCentre, strips);
            }
        files.Add(("sheets/mountain-strips.png", Png(Sheet(strips, columns: 8))));

        // A cove's pictures stand on the tile's bottom edge, reaching past its left side.
        var pivot = ((EdgeArt.CoveReach + TilePixels / 2f) / (TilePixels + EdgeArt.CoveReach)).ToString("0.000000", System.Globalization.CultureInfo.InvariantCulture);
        // The reach widens the picture on the left, which pushes the tile's centre line to reach +
        // 32 pixels of 64 + reach. With a reach of 32 that would be 64 / 96 = 0.667.
        var coveNotes = Json("{\"pivotX\":" + pivot + ",\"pivotY\":0,\"pixelsPerUnit\":64,\"mipmaps\":true}");
        var coves = new List<SKBitmap>();
        for (var v = 0; v < 2; v++)
            Add(files, $"Coves/CoveSurf_{v}", EdgeArt.CoveSurf(v), coveNotes, coves);
        // A point's sea stands on the tile's bottom edge, reaching past its right side and below it.
        static string Fraction(float f) => f.ToString("0.000000", System.Globalization.CultureInfo.InvariantCulture);
        // Here the extra width is on the right, so the tile's centre stays 32 pixels from the
        // left, and the tile's bottom edge lies one reach above the picture's. A reach of 16 would
        // give 32 / 80 = 0.4 across and 16 / 80 = 0.2 up.
        var pointEdge = Fraction(TilePixels / 2f / (TilePixels + EdgeArt.PointReach));
        var pointFoot = Fraction(EdgeArt.PointReach / (float)(TilePixels + EdgeArt.PointReach));
        var pointNotes = Json("{\"pivotX\":" + pointEdge + ",\"pivotY\":" + pointFoot + ",\"pixelsPerUnit\":64,\"mipmaps\":true}");
        for (var v = 0; v < 2; v++)
            Add(files, $"Coves/Point_{v}", EdgeArt.Point(GroundNamed("sea", v), v), pointNotes, coves);
        for (var f = 0; f < EdgeArt.StripGrounds.Length; f++)
            for (var v = 0; v < 2; v++)
                Add(files, $"Coves/Cove_{f}_{v}", EdgeArt.Cove(GroundNamed(EdgeArt.StripGrounds[f], v), v), coveNotes, coves);
        // A range's inner corners on the ground, one for each corner and kind of rock, of the shelf its mountains meet on.
        for (var kind = 0; kind < 4; kind++)
        {
            // The same shelf rock that DrawMountains cuts its fillets and feet from, so the
            // corners continue it.
            var shelf = MountainArt.ShelfRock(kind);
            for (var corner = 0; corner < 4; corner++)
                Add(files, $"Coves/{MountainPrefixes[kind]}Cove_{corner}", EdgeArt.RockCove(shelf, corner), BottomCentre, coves);
        }
        files.Add(("sheets/coves.png", Png(Sheet(coves, columns: 11))));
    }

    static void DrawDecor(List<(string, byte[])> files)
    {
        var decor = new List<SKBitmap>();
        foreach (var name in DecorArt.Names)
            Add(files, $"Decor/{name}", DecorArt.Draw(name), Centre64, decor);
        // These three go to the root of the output and get no sprite notes, so they bypass Add but
        // still appear on the decor sheet.
        foreach (var name in new[] { "ForestSnow", "WaterSnow", "WaterDesert" })
        {
            var bmp = DecorArt.Draw(name).ToBitmap();
            files.Add(($"{name}.png", Png(bmp)));
            decor.Add(bmp);
        }
        files.Add(("sheets/decor.png", Png(Sheet(decor, columns: 6))));
    }

    // The map's pictures are seen from a tile's full size down to a few pixels: they are drawn from mipmaps.
    static byte[] LeftBottom => Json("{\"pivotX\":0,\"pivotY\":0,\"pixelsPerUnit\":64,\"mipmaps\":true}");
    static byte[] Centre64 => Json("{\"pivotX\":0.5,\"pivotY\":0.5,\"pixelsPerUnit\":64,\"mipmaps\":true}");

    static byte[] BottomCentre => Json("{\"pivotX\":0.5,\"pivotY\":0,\"pixelsPerUnit\":64,\"mipmaps\":true}");
    /// <summary>
    /// The gauge parts are scaled at 200 pixels to a unit, so the 132 pixel plate is 0.66 units
    /// wide. Unlike the map pictures they ask for no mipmaps.
    /// </summary>
    static byte[] LeftMiddle => Json("{\"pivotX\":0,\"pivotY\":0.5,\"pixelsPerUnit\":200}");
    static byte[] Centre => Json("{\"pivotX\":0.5,\"pivotY\":0.5,\"pixelsPerUnit\":200}");

    static byte[] Json(string text) => System.Text.Encoding.UTF8.GetBytes(text + "\n");

    /// <summary>A dirt path from the middle towards each side in the mask (1 N, 2 E, 4 S, 8 W), lit from the upper left.</summary>
    static SKBitmap RoadPiece(int mask)
    {
        // The path is 16 pixels wide and centred, covering pixels 24 to 39. Arms reach the tile's
        // border at the same place on each side, so facing arms of neighbouring tiles meet.
        const int n = TilePixels, half = n / 2, width = 16;
        var bmp = new SKBitmap(n, n, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // The whole shape is marked before any pixel is coloured, because the rim test looks at
        // neighbours on all four sides, including those not yet painted.
        var inside = new bool[n * n];
        void Box(int x0, int y0, int x1, int y1)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(n, y1); y++)
                for (var x = Math.Max(0, x0); x < Math.Min(n, x1); x++)
                    inside[x + y * n] = true;
        }
        int a = half - width / 2, b = half + width / 2;
        // The middle square is drawn for each mask, so mask 0 still yields a 16 x 16 patch and
        // bends have a filled corner.
        Box(a, a, b, b);
        // Picture rows run top-down, so north is row 0.
        if ((mask & 1) != 0) Box(a, 0, b, half);
        if ((mask & 2) != 0) Box(half, a, n, b);
        if ((mask & 4) != 0) Box(a, half, b, n);
        if ((mask & 8) != 0) Box(0, a, half, b);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                if (!inside[x + y * n])
                {
                    bmp.SetPixel(x, y, SKColors.Transparent);
                    continue;
                }
                bool Edge(int dx, int dy)
                {
                    int px = x + dx, py = y + dy;
                    // A neighbour beyond the tile does not count as an edge. Otherwise an arm
                    // would get a rim across its end, and a line would show wherever two road
                    // tiles join.
                    return px < 0 || py < 0 || px >= n || py >= n ? false : !inside[px + py * n];
                }
                // The mask salts the hash, so each piece has its own grain. A hash from 0 to 1
                // changes the brightness by at most 0.09 either way.
                var grain = Paint.Hash(x, y, (uint)mask) * 0.18f - 0.09f;
                var shade = 1f + grain;
                if (Edge(-1, 0) || Edge(0, -1)) shade += 0.12f; // lit rim, upper left
                if (Edge(1, 0) || Edge(0, 1)) shade -= 0.22f; // shaded rim, lower right
                // Ruts follow the path: a piece with only north or south arms measures from the
                // vertical midline, and the rest, bends and crossings included, from the
                // horizontal one. For mask 5 the dark columns are 27, 28, 36 and 37.
                var rut = Math.Abs((mask & 5) != 0 && (mask & 10) == 0 ? x - half : y - half);
                if (rut is 4 or 5) shade -= 0.08f;
                // Rim pixels are more transparent than the body, which softens the border against
                // the ground beneath.
                var alpha = (byte)(Edge(-1, 0) || Edge(1, 0) || Edge(0, -1) || Edge(0, 1) ? 170 : 235);
                bmp.SetPixel(x, y, Tint(new SKColor(0x9C, 0x82, 0x5E), shade).WithAlpha(alpha));
            }
        return bmp;
    }

    static List<(string Name, SKBitmap Bitmap, bool PivotLeft)> Meters()
    {
        const int w = 132, h = 31;
        // Runs the drawing at once and disposes only the canvas; the bitmap passes to the caller.
        // The paints below are disposed when Meters returns, which is late enough because no
        // drawing is deferred.
        SKBitmap Make(Action<SKCanvas> draw)
        {
            var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
            return bmp;
        }
        using var plate = new SKPaint { IsAntialias = true, Color = new SKColor(0x1E, 0x24, 0x2C, 230) };
        using var gold = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0xC8, 0xA2, 0x5A) };
        using var goldLight = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1, Color = new SKColor(0xF0, 0xD8, 0x98) };
        // The slot the fill lies in: sunk into the plate, so that an empty store shows an empty gauge, not a black bar.
        var slot = new SKRect(6, 6, w - 6, h - 6);
        using var trough = new SKPaint { IsAntialias = true, Color = new SKColor(0x0C, 0x0F, 0x14, 255) };
        using var troughFoot = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1, Color = new SKColor(0x5A, 0x66, 0x74, 150) };
        var back = Make(c =>
        {
            c.DrawRoundRect(new SKRect(1, 1, w - 1, h - 1), 7, 7, plate);
            c.DrawRoundRect(slot, 3, 3, trough);
            c.DrawLine(slot.Left + 3, slot.Bottom + 0.5f, slot.Right - 3, slot.Bottom + 0.5f, troughFoot);
        });
        using var tick = new SKPaint { IsAntialias = true, StrokeWidth = 1, Color = new SKColor(0xC8, 0xA2, 0x5A, 120) };
        // White fades from alpha 80 at the slot's top to nothing at its middle, so the glass ends
        // without a visible line.
        using var sheen = SKShader.CreateLinearGradient(new SKPoint(0, slot.Top), new SKPoint(0, slot.MidY),
            [new SKColor(255, 255, 255, 80), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
        using var glass = new SKPaint { IsAntialias = true, Shader = sheen };
        using var lip = new SKPaint { IsAntialias = true, StrokeWidth = 1, Color = new SKColor(0, 0, 0, 120) };
        var front = Make(c =>
        {
            // Glass over the slot: a shadow under its upper lip, a sheen over its upper half, and marks at each quarter.
            c.DrawRoundRect(new SKRect(slot.Left, slot.Top, slot.Right, slot.MidY), 3, 3, glass);
            // A line one pixel thick is centred on its coordinate, so the half pixel makes it fill
            // row 6 exactly instead of smearing over two rows.
            c.DrawLine(slot.Left + 2, slot.Top + 0.5f, slot.Right - 2, slot.Top + 0.5f, lip);
            for (var q = 1; q < 4; q++)
            {
                // The slot runs from 6 to 126, so the marks stand at 36, 66 and 96.
                var x = slot.Left + slot.Width * q / 4f;
                c.DrawLine(x, slot.Bottom - 4, x, slot.Bottom, tick);
            }
            c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 7, 7, gold);
            c.DrawLine(8, 3.5f, w - 8, 3.5f, goldLight);
        });
        // A fill is exactly as large as the slot, 120 x 19, since the slot is inset by 6 on each
        // side. Change the two together, and keep the corner radius of 3 in MakeFill equal to the
        // slot's.
        SKBitmap Fill(SKColor top, SKColor bottom) => MakeFill(w - 12, h - 12, top, bottom);
        return
        [
            ("meter_back", back, false),
            ("meter_front", front, false),
            ("meter_fill_energy", Fill(new SKColor(0xF4, 0xD0, 0x4A), new SKColor(0xC0, 0x80, 0x18)), true),
            ("meter_fill_manpower", Fill(new SKColor(0xE0, 0x6A, 0x58), new SKColor(0x9A, 0x2E, 0x28)), true),
        ];
    }

    static SKBitmap MakeFill(int w, int h, SKColor top, SKColor bottom)
    {
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [top, bottom], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawRoundRect(new SKRect(0, 0, w, h), 3, 3, paint);
        return bmp;
    }

    /// <summary>512 x 512 bytes of smooth wrapping noise, for shaders that break up repetition.</summary>
    static byte[] Noise()
    {
        var bytes = new byte[NoiseSide * NoiseSide];
        for (var y = 0; y < NoiseSide; y++)
            for (var x = 0; x < NoiseSide; x++)
            {
                float v = 0, amp = 0.5f;
                // Each octave doubles the cells and halves the weight. The weights add up to 0.5 +
                // 0.25 + 0.125 + 0.0625 = 0.9375, and dividing by that sum below stretches the
                // result back to the full byte range.
                for (int octave = 0, cells = 8; octave < 4; octave++, cells *= 2, amp *= 0.5f)
                    v += amp * WrapNoise(x, y, cells, (uint)octave);
                bytes[x + y * NoiseSide] = (byte)Math.Clamp((int)(v / 0.9375f * 255f + 0.5f), 0, 255);
            }
        return bytes;
    }

    static float WrapNoise(int x, int y, int cells, uint salt)
    {
        // Turns the pixel into a lattice position: with 8 cells, x = 100 gives 1.5625, so it lies
        // between corners 1 and 2, and Smooth turns the remainder 0.5625 into about 0.593.
        var fx = x * cells / (float)NoiseSide;
        var fy = y * cells / (float)NoiseSide;
        int ix = (int)fx, iy = (int)fy;
        float tx = Smooth(fx - ix), ty = Smooth(fy - iy);
        // The remainder makes the noise wrap: in the last of 8 cells the right corner is 8 % 8 =
        // 0, the same value the first cell starts from. The octave is the salt, so the octaves do
        // not repeat one another.
        float Corner(int cx, int cy) => Paint.Hash(cx % cells, cy % cells, salt + 7000);
        return Lerp(Lerp(Corner(ix, iy), Corner(ix + 1, iy), tx), Lerp(Corner(ix, iy + 1), Corner(ix + 1, iy + 1), tx), ty);
    }

    static SKBitmap Sheet(List<SKBitmap> pictures, int columns = 8)
    {
        const int pad = 8;
        // Every cell is sized for the largest picture, and smaller ones sit at its upper left. An
        // empty list makes Max throw.
        int cw = pictures.Max(p => p.Width) + pad, ch = pictures.Max(p => p.Height) + pad;
        // Rounds up so that a part-filled last row is kept: 16 pictures in 8 columns take 2 rows,
        // 17 take 3.
        var rows = (pictures.Count + columns - 1) / columns;
        int w = columns * cw + pad, h = rows * ch + pad;
        var back = new SKColor(0x5A, 0x6B, 0x45);
        var sheet = new SKColor[w * h];
        Array.Fill(sheet, back);
        for (var i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            // Read once for each picture, because the property builds a new array whenever it is
            // asked.
            var pixels = p.Pixels;
            // The remainder gives the column and the quotient the row. For the road sheet, with
            // cells of 72, picture 10 goes to column 2, row 1, at (152, 80).
            int ox = pad + i % columns * cw, oy = pad + i / columns * ch;
            for (var y = 0; y < p.Height; y++)
                for (var x = 0; x < p.Width; x++)
                {
                    var c = pixels[x + y * p.Width];
                    // Blends each pixel over the backdrop by its alpha, so the sheet is opaque and
                    // soft rims show as they would on green ground.
                    float a = c.Alpha / 255f;
                    sheet[ox + x + (oy + y) * w] = new SKColor(
                        (byte)(c.Red * a + back.Red * (1 - a)), (byte)(c.Green * a + back.Green * (1 - a)), (byte)(c.Blue * a + back.Blue * (1 - a)));
                }
        }
        return new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul) { Pixels = sheet };
    }

    /// <summary>
    /// Copies the encoded bytes out before the image and its data are disposed. WriteTo compares
    /// these bytes, so an encoder that packs the same pixels differently would cause files to be
    /// rewritten.
    /// </summary>
    static byte[] Png(SKBitmap bmp)
    {
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Scales and clamps each channel, dropping the fraction: red 156 at shade 1.12 is 174.72 and
    /// becomes 174. The result is opaque, so the caller sets alpha afterwards.
    /// </summary>
    static SKColor Tint(SKColor c, float shade) =>
        new((byte)Math.Clamp(c.Red * shade, 0, 255), (byte)Math.Clamp(c.Green * shade, 0, 255), (byte)Math.Clamp(c.Blue * shade, 0, 255));

    /// <summary>
    /// Keeps 0 and 1 in place but is flat at both ends, so the noise has no creases along its
    /// lattice lines.
    /// </summary>
    static float Smooth(float t) => t * t * (3 - 2 * t);

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
