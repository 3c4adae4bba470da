using static Velmora.Baker.Art.Terrain.Paint;

namespace Velmora.Baker.Art.Terrain;

/// <summary>
/// Mountains in three-quarter view, one unit wide and half again as tall, painted from a height field over the
/// tile's square: each variant raises its own summits, ridges and saddles from a low rocky shelf that every variant
/// shares along the tile's four sides, so neighbouring mountains join into one range. The field is lit from the
/// upper left, with the shadows it casts, snow where it is high and not too steep, and scree at its foot; soft
/// forms let the field fall to the ground on the named sides so the neighbour's ground laid under the tile shows.
/// </summary>
static class MountainArt
{
    public const int W = TerrainArt.TilePixels, H = TerrainArt.TilePixels * 3 / 2;
    const int Top = H - W;

    /// <summary>How many mountains of each plain, snow and fire kind are drawn; sandy ones keep four.</summary>
    public const int Variants = 8;

    /// <summary>Kind 0 plain, 1 sandy, 2 snow, 3 fire: rock, light rock, ground under it, cap colour, snow line in pixels.</summary>
    static readonly (uint Rock, uint Light, string Ground, uint Cap, float SnowLine)[] Kinds =
    [
        (0x7B6A58, 0xA89580, "scree", 0xE4E8EA, 30f),
        (0x9C7F56, 0xCDB183, "sand", 0xE2CFA3, 99f),
        (0x69717E, 0x9EA6B0, "scree", 0xF1F4F7, 19f),
        (0x3A2C29, 0x5C4640, "ash", 0xE86A2A, 99f),
    ];

    const int FireKind = 3;

    /// <summary>
    /// The low broken ground between a range's tops, which lies over whole valleys: its swells and small tops are under a
    /// third as high as elsewhere and stay under the shelf, so no dark face stands at one place of every tile of a valley.
    /// </summary>
    const int ValleyFloor = 2;
    const float FloorRelief = 0.3f;

    /// <summary>
    /// The second valley floor, in the place of the saddle of two tops, which no range lays any more. Inside a range,
    /// where a floor has rock on every side and so keeps its hard picture, both floors carry no tops of their own at all,
    /// only the shelf's swells and dips, as strong in their middle as at their sides and each floor's own there: the two
    /// laid by turns over a valley show no mark at one place of every tile. Sandy rock has no second floor.
    /// </summary>
    public const int SecondFloor = 4;

    /// <summary>Whether a variant is one of the valley floors.</summary>
    public static bool IsFloor(int variant) => variant is ValleyFloor or SecondFloor;

    /// <summary>The low shelf of rock every variant shares along the tile's sides, in pixels.</summary>
    const float Shelf = 10f;

    /// <summary>How deep the shared shelf swells and dips, as a share of its height; a floor's own shelf inside swells as much.</summary>
    const float SharedSwell = 0.1f;

    /// <summary>How far below the top of the picture the highest summit stays, in pixels.</summary>
    public const int Headroom = 2;

    /// <summary>How much taller than drawn in the table of shapes the summits stand, so they rise over the row behind.</summary>
    const float Lift = 1.18f;

    /// <summary>
    /// A summit: its place on the square (x across, y from the back), height, reach across and along, how sharp, and
    /// its stature: how much it keeps of what would rise above <see cref="Knee"/>.
    /// </summary>
    readonly record struct Summit(float X, float Y, float Height, float ReachX, float ReachY, float Sharp = 1.4f, float Stature = 1f);

    // Every variant is its own mountain, so a range laid from them reads as peaks, shoulders, saddles and foothills
    // rather than rows of one cone: 0 a high peak left of the middle with a lower shoulder, 1 a broad massif of three
    // summits, 2 low broken foothills of five small tops spread over the square, 3 a high jagged peak right of the
    // middle, 4 a saddle between two low tops, one at the back left and one at the front right, 5 twin peaks on a
    // slanting ridge, 6 a long crest from side to side, 7 a lone spire at the back above a low knoll. The low ones
    // stand most often, over whole stretches of a range's rim, so their mass is spread over the square and off its
    // middle: one round mound a tile there read as a grid. Plain and snow rock draw 5 and 7 as the halves of one
    // broad mountain instead (`Broad`).
    //
    // Their tops stand at other heights of the picture: the high peak at its top, the massif a sixth of a tile
    // lower, the jagged peak and the long crest lower again, so the tops of a row of tiles do not stand in one line
    // across it. Drawn at full height, most of them rose past the top of the picture and were bent under it at
    // one row, and a range read as rows of tops a tile apart.
    static readonly Summit[][] Shapes =
    [
        [new(22, 31, 54, 27, 24), new(45, 42, 30, 20, 18)],
        [new(42, 28, 44, 25, 22, Stature: 0.85f), new(20, 33, 34, 19, 17, Stature: 0.85f), new(30, 47, 25, 15, 14, Stature: 0.85f)],
        [new(17, 24, 10, 22, 18, 0.9f), new(45, 41, 9, 22, 18, 0.9f)],
        [new(43, 31, 56, 26, 23, 1.6f, 0.5f), new(17, 41, 28, 18, 16, Stature: 0.5f)],
        [new(14, 22, 35, 18, 16), new(50, 41, 32, 18, 15), new(33, 31, 15, 16, 11, 1.1f)],
        [new(21, 23, 46, 21, 20), new(43, 39, 40, 20, 18), new(32, 31, 33, 17, 13)],
        [new(30, 31, 38, 34, 14, 1.2f, 0.55f), new(16, 26, 42, 15, 15, Stature: 0.55f), new(48, 36, 36, 15, 14, Stature: 0.55f)],
        [new(38, 28, 50, 20, 19, 1.5f), new(16, 47, 22, 18, 14, 1.1f), new(51, 45, 20, 15, 14, 1.1f)],
    ];

    /// <summary>
    /// The two halves of one broad mountain two tiles wide, for plain and snow rock: the west half's massif runs up to
    /// and over its east side at full height, the east half's comes in over its west side. They keep the shared shelf
    /// only on their outer sides, so the map lays the west half only with the east half to its east, and never a
    /// stranger against either joined side. Both are high mountains, as the twin peaks and the lone spire they stand
    /// for in fire rock were. Fire mountains keep these two as mountains of their own: their variants
    /// are also laid where the pairs are not known.
    /// </summary>
    public const int JoinedWest = 5, JoinedEast = 7;

    /// <summary>Whether a kind of rock draws its twin peaks and lone spire as the halves of one broad mountain.</summary>
    public static bool Joins(int kind) => kind is 0 or 2;

    // The broad mountain over two squares side by side (x 0 to 128): its highest summit just west of the join with a
    // second summit on a ridge east of it, and lower shoulders toward both outer sides; the tops away from the
    // join stand lower, so the two halves show their tops at other heights.
    static readonly Summit[] Broad =
    [
        new(58, 30, 56, 30, 22, 1.35f, 0.8f), new(84, 27, 46, 22, 19, 1.3f, 0.55f), new(72, 36, 40, 30, 14, 1.2f, 0.9f),
        new(30, 40, 30, 20, 16, Stature: 0.6f), new(106, 42, 26, 17, 15, 1.1f, 0.5f),
    ];

    // The light comes from the upper left of the picture: from the west and from high up, a little from the back.
    static readonly (float X, float Y, float Z) Sun = Normal(-0.8f, -0.25f, 0.55f);

    /// <summary>
    /// The soft forms of this variant, for every rock but fire, are the low ground a range ends in at an open back
    /// corner: where a mountain fades a side toward the ground and nothing but ground or water lies behind it, its
    /// back corner on that side is cut away on the slant from the corner behind it to the corner in front, so a
    /// range that widens toward the front runs down its side on a slope instead of in square steps. The map lays it
    /// only at such corners; the hard picture of the variant stays the jagged peak.
    /// </summary>
    public const int OpenCorner = 3;

    /// <summary>Whether a kind of rock draws its open back corners (not fire, whose soft forms are laid by a hash).</summary>
    public static bool CutsCorners(int kind) => kind != FireKind;

    /// <summary>
    /// A crest that runs across the tiles of a row: one field <see cref="CrestTiles"/> squares wide that runs on round
    /// its ends, with a backbone of summits and saddles along a wandering line, spurs off it and summits over the joins,
    /// cut into one picture a square. Any piece stands beside the next piece of the field to its east, so a run of them
    /// reads as one ridge whose tops stand where the field puts them, not one a tile; a run begins with a west end, whose
    /// crest rises from the shared shelf over its west half, and stops at an east end. Plain and snow rock only, laid
    /// inside a range by the map (`GroundDresser.LayCrests`).
    /// </summary>
    public const int CrestTiles = 4;

    /// <summary>The first crest piece's variant: pieces are FirstCrest + end × CrestTiles + phase, end 0 the run's middle, 1 its west end, 2 its east end.</summary>
    public const int FirstCrest = Variants, CrestPieces = 3 * CrestTiles;

    public static int CrestVariant(int end, int phase) => FirstCrest + end * CrestTiles + phase % CrestTiles;

    /// <summary>How many pictures a kind of rock draws: sandy four, fire eight, plain and snow their crest pieces too.</summary>
    public static int Count(int kind) => kind == 1 ? 4 : Joins(kind) ? Variants + CrestPieces : Variants;

    // The crest's field over its squares (x 0 to 256, running on round): summits of other heights and sharpness along a
    // backbone that wanders front and back, some standing over the joins between squares, with lower spurs in front of
    // and behind it. The tops keep only part of their height above the backbone, each its own, so the pieces of a
    // crest show their tops at other heights; the backbone keeps all of its, so the ridge runs on over the joins.
    static readonly Summit[] Crest = CrestSummits();

    static Summit[] CrestSummits()
    {
        const int Span = CrestTiles * W;
        static float Line(float x) => 20f + 4f * MathF.Sin(x * MathF.Tau / Span) + 3f * MathF.Sin(2f * x * MathF.Tau / Span + 1f);
        // The backbone: long low ridges end to end, so the crest runs on between its tops, which stand a little in front
        // of it, where the picture has room for them to rise.
        float[] spine = [16, 66, 118, 168, 216];
        (float X, float Height, float Reach, float Sharp, float Stature)[] tops =
        [
            (13, 47, 22, 1.45f, 0.8f), (90, 54, 21, 1.5f, 0.6f), (150, 41, 23, 1.3f, 0.55f), (192, 56, 20, 1.6f, 0.7f), (243, 40, 21, 1.35f, 0.6f),
        ];
        (float X, float Front, float Height, float Reach)[] spurs = [(58, 13, 24, 20), (122, -9, 20, 18), (176, 12, 25, 18), (226, -7, 18, 16)];
        return [
            .. spine.Select((x, k) => new Summit(x, Line(x), 27f + 4f * (k % 3), 36f, 13f, 1.0f)),
            .. tops.Select(b => new Summit(b.X, Line(b.X) + 13f, b.Height, b.Reach, 19f, b.Sharp, b.Stature)),
            .. spurs.Select(s => new Summit(s.X, Line(s.X) + s.Front, s.Height, s.Reach, 14f, 1.1f)),
        ];
    }

    /// <summary>A mountain's picture as the map lays it, its tone balanced for far out (<see cref="FarBalance"/>).</summary>
    public static Paint Draw(int kind, int variant, int softMask) => Balanced(Unbalanced(kind, variant, softMask), kind, Top);

    /// <summary>
    /// How much of the brightness that every tile of a range repeats is taken out of each picture: far out, where a
    /// tile is a few pixels across, what all its mountains share (summits standing in the square's middle and back, lit
    /// on their west and shaded on their east, the lit shelf in front) reads as a lattice of one tile, while what
    /// each mountain has of its own reads as the range's relief. A little more than all of it: the pictures are
    /// weighed alike here, and the ranges lay the lower ones most, whose tops leave more of the shared shelf showing.
    /// </summary>
    const float FarBalance = 1.2f;

    // The mean look of a range's tiles, in 8 x 8 cells of the tile's square as the map shows it (the picture's square
    // with the top of the picture in front over its front half), by kind of rock, and its mean brightness.
    static readonly Lazy<(float[] Look, float Mean)>[] s_balance = [.. Enumerable.Range(0, Kinds.Length).Select(k => new Lazy<(float[], float)>(() => MeanLook(k)))];

    const int Cells = 8;

    static float Light(Paint p, int i) => 0.3f * p.R[i] + 0.59f * p.G[i] + 0.11f * p.B[i];

    /// <summary>
    /// The mean brightness of a kind's tiles inside a range, each picture's square under the top of each other's in
    /// front, less its mean, over <see cref="Cells"/> x Cells cells of the square; row 0 at the back.
    /// </summary>
    static (float[] Look, float Mean) MeanLook(int kind)
    {
        var pictures = Enumerable.Range(0, Count(kind)).Select(v => Unbalanced(kind, v, 0)).ToList();
        var look = new float[Cells * Cells];
        const int Side = W / Cells;
        foreach (var own in pictures)
            foreach (var front in pictures)
                for (var y = 0; y < W; y++)
                    for (var x = 0; x < W; x++)
                    {
                        var l = Light(own, x + (Top + y) * W);
                        if (y >= W - Top)
                        {
                            var i = x + (y - (W - Top)) * W;
                            l += (Light(front, i) - l) * front.A[i];
                        }
                        look[x / Side + y / Side * Cells] += l;
                    }
        var mean = look.Average();
        return ([.. look.Select(l => (l - mean) / mean)], mean / (pictures.Count * pictures.Count * Side * Side));
    }

    /// <summary>
    /// Takes <see cref="FarBalance"/> of the kind's mean look out of a picture whose square starts at row
    /// <paramref name="squareTop"/>, as much as the picture carries of it, read smoothly between the cells' middles,
    /// and none at the square's sides, so that two pictures meet as before and draw no seam; above the square the
    /// picture lies over the front half of the tile behind, and takes that half's.
    /// </summary>
    static Paint Balanced(Paint p, int kind, int squareTop)
    {
        var (look, mean) = s_balance[kind].Value;
        const int Side = W / Cells;
        // As much of the mean look as this picture carries of it: a valley floor with no summits of its own carries
        // little and keeps its tone, where a correction it does not need would draw the lattice back in reverse.
        var own = new float[Cells * Cells];
        for (var y = 0; y < p.H; y++)
            for (var x = 0; x < p.W; x++)
            {
                var i = x + y * p.W;
                own[x / Side + Paint.Mod(y - squareTop, W) / Side * Cells] += p.A[i] * (Light(p, i) - mean) / mean;
            }
        var carried = Math.Clamp(own.Zip(look).Sum(c => c.First * c.Second) / (Side * Side) / look.Sum(l => l * l), 0f, 1.5f);
        float At(float sx, float sy)
        {
            float fx = sx / Side - 0.5f, fy = sy / Side - 0.5f;
            int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
            float tx = fx - ix, ty = fy - iy;
            float C(int cx, int cy) => look[Paint.Mod(cx, Cells) + Paint.Mod(cy, Cells) * Cells];
            var top = C(ix, iy) + (C(ix + 1, iy) - C(ix, iy)) * tx;
            var bottom = C(ix, iy + 1) + (C(ix + 1, iy + 1) - C(ix, iy + 1)) * tx;
            return top + (bottom - top) * ty;
        }
        for (var y = 0; y < p.H; y++)
            for (var x = 0; x < p.W; x++)
            {
                var i = x + y * p.W;
                // None of it at the square's sides, where every picture has the same shelf and two pictures meet.
                float across = MathF.Min(x + 0.5f, W - x - 0.5f), along = y < squareTop ? W : MathF.Min(y - squareTop + 0.5f, W + squareTop - y - 0.5f);
                var k = 1f - FarBalance * carried * Step(0f, 0.25f * W, MathF.Min(across, along)) * At(x + 0.5f, Paint.Mod(y - squareTop, W) + 0.5f);
                p.R[i] *= k;
                p.G[i] *= k;
                p.B[i] *= k;
            }
        return p;
    }

    static Paint Unbalanced(int kind, int variant, int softMask)
    {
        if (variant >= FirstCrest && variant < FirstCrest + CrestPieces && softMask == 0 && Joins(kind))
        {
            int end = (variant - FirstCrest) / CrestTiles, phase = (variant - FirstCrest) % CrestTiles;
            var sides = new Sides(CrestTiles * W, phase * W, Wrap: true, WestEnd: end == 1, EastEnd: end == 2);
            return Draw(kind, FirstCrest, softMask, Crest, sides);
        }
        variant %= Shapes.Length;
        if (softMask == 0 && IsFloor(variant) && kind != 1)
            return Draw(kind, variant, softMask, [], Sides.Square, floor: true);
        if (softMask != 0 && variant == OpenCorner && CutsCorners(kind))
            return Draw(kind, variant, softMask, Shapes[ValleyFloor], Sides.Square, openBack: true);
        if (softMask == 0 && Joins(kind) && variant is JoinedWest or JoinedEast)
            return Draw(kind, JoinedWest, softMask, Broad, new Sides(2 * W, variant == JoinedWest ? 0 : W));
        return Draw(kind, variant, softMask, Shapes[variant], Sides.Square);
    }

    /// <summary>
    /// The rock of a range where it has no summits of its own: the low shelf every mountain shares along its sides,
    /// lit as the mountains are. The square only, row 0 at its back.
    /// </summary>
    public static Paint ShelfRock(int kind)
    {
        var whole = Balanced(Draw(kind, 0, 0, [], Sides.Square), kind, Top);
        var p = new Paint(W, W);
        for (var y = 0; y < W; y++)
            for (var x = 0; x < W; x++)
            {
                var k = x + (Top + y) * W;
                p.Set(x, y, (whole.R[k], whole.G[k], whole.B[k]), whole.A[k]);
            }
        return p;
    }

    /// <summary>How many fillets a kind of rock has: one for each corner and side a soft side can fade toward a mountain.</summary>
    public const int Fillets = 6;

    /// <summary>The side of the square about its corner that a fillet covers; past it the fillet is clear.</summary>
    public const int FilletSide = 40;

    /// <summary>How deep into the ground a foot reaches from its side; past it the foot is clear.</summary>
    public const int FootDepth = 28;

    /// <summary>
    /// A fillet: where a mountain's soft side fades a corner of its square toward the ground while the mountain across
    /// the corner's other side (and the one across the corner) runs on unfaded, the shelf's rock is laid back over the
    /// corner up to the diagonal from it, so the range's edge turns the corner on a slant instead of ending in a square
    /// step with a hard edge against the neighbour's rock. Shapes: 0 top left, the ground to the left; 1 top right,
    /// the ground to the right; 2 bottom left, the ground to the left; 3 bottom left, the ground below; 4 bottom right,
    /// the ground to the right; 5 bottom right, the ground below. The square only, laid over the mountain's picture.
    /// </summary>
    public static Paint Fillet(Paint shelf, int shape)
    {
        var p = new Paint(W, W);
        for (var y = 0; y < W; y++)
            for (var x = 0; x < W; x++)
            {
                float left = x + 0.5f, right = W - 0.5f - x, top = y + 0.5f, bottom = W - 0.5f - y;
                // Distance from the side toward the ground, and from the side toward the mountain that runs on.
                var (toGround, toRock) = shape switch
                {
                    0 => (left, top),
                    1 => (right, top),
                    2 => (left, bottom),
                    3 => (bottom, left),
                    4 => (right, bottom),
                    _ => (bottom, right),
                };
                var wander = (WrapNoise(toGround, toRock, W, 6, 340 + (uint)shape) - 0.5f) * 5f;
                var a = (1f - Step(-7f, 4f, toRock - toGround + wander)) * (1f - Step(28f, 40f, toGround));
                p.Set(x, y, shelf.At(x, y), a);
            }
        return p;
    }

    /// <summary>
    /// The feet a kind of rock has: "Foot_1_{ends}" for ground behind a mountain, whose back never fades, with its
    /// left end (1) and right end (2) thinning where the mountain fades its side there; "Foot_{side}" for ground
    /// beside or in front of a mountain that does not stand on it, both ends thinning.
    /// </summary>
    public static IEnumerable<(string Name, int Side, int Ends)> Feet =>
        [("Foot_0", 0, 3), ("Foot_1_0", 1, 0), ("Foot_1_1", 1, 1), ("Foot_1_2", 1, 2), ("Foot_1_3", 1, 3), ("Foot_2", 2, 3), ("Foot_3", 3, 3)];

    /// <summary>
    /// A range's foot on the ground beside it, where the mountain's side toward that ground is not soft: its shelf's
    /// rock runs on over the ground's border and thins out a third of the way in, so the range does not end in a
    /// ruled edge. Sides: 0 the mountain above, 1 below, 2 to the left, 3 to the right; ends that thin as a mountain's
    /// soft side does: 1 the left (or top) end, 2 the right (or bottom) end. Laid over the ground's tile. Behind a
    /// rock that cuts its open back corners (<paramref name="cutCorners"/>) a thinning end of the foot runs out along
    /// the slant the corner is cut on, so no strip of rock lies on the ground beyond the corner.
    /// </summary>
    public static Paint Foot(Paint shelf, int side, int ends, bool cutCorners = false)
    {
        var p = new Paint(W, W);
        for (var y = 0; y < W; y++)
            for (var x = 0; x < W; x++)
            {
                var (from, along) = side switch
                {
                    0 => (y + 0.5f, x + 0.5f),
                    1 => (W - 0.5f - y, x + 0.5f),
                    2 => (x + 0.5f, y + 0.5f),
                    _ => (W - 0.5f - x, y + 0.5f),
                };
                // The same wander along every side, so that the feet of tiles in a row run on into one another.
                var wander = (WrapNoise(along, 0f, W, 5, 350) - 0.5f) * 10f + (WrapNoise(along, 0f, W, 13, 351) - 0.5f) * 3f;
                var a = 0.92f * (1f - Step(2f, 20f, from + wander));
                if (cutCorners && side == 1)
                {
                    // The slant continued from the mountain in front over this tile: it leaves only a wisp at the
                    // corner on the solid side.
                    if ((ends & 1) != 0) a *= Step(-14f, 14f, along - W - from + wander);
                    if ((ends & 2) != 0) a *= Step(-14f, 14f, -along - from + wander);
                }
                else
                {
                    if ((ends & 1) != 0) a *= Step(6f, 34f, along + wander);
                    if ((ends & 2) != 0) a *= Step(6f, 34f, W - along + wander);
                }
                p.Set(x, y, shelf.At(x, y), a);
            }
        return p;
    }

    /// <summary>
    /// Which columns of a field a picture draws and where its mountain meets the shared shelf: the columns
    /// <see cref="Offset"/> to Offset + W of a field <see cref="FieldWidth"/> wide (one square, two for the halves of a
    /// broad mountain, <see cref="CrestTiles"/> for a crest), which ends at its outer sides, or, for a crest that runs
    /// on round (<see cref="Wrap"/>), only at the piece's west or east side where the run ends there.
    /// </summary>
    readonly record struct Sides(int FieldWidth, int Offset, bool Wrap = false, bool WestEnd = false, bool EastEnd = false)
    {
        public static readonly Sides Square = new(W, 0);

        /// <summary>Distance from a point of the field to the nearest side where it meets a stranger's shelf, in pixels across.</summary>
        public float AcrossToShelf(float gx)
        {
            if (!Wrap)
                return MathF.Min(gx, FieldWidth - gx);
            var d = float.MaxValue;
            if (WestEnd) d = MathF.Max(0f, Cyclic(gx - Offset));
            if (EastEnd) d = MathF.Min(d, MathF.Max(0f, Cyclic(Offset + W - gx)));
            return d;
        }

        float Cyclic(float v) => v - FieldWidth * MathF.Floor(v / FieldWidth + 0.5f);

        /// <summary>The offset across from a summit at <paramref name="sx"/>, the short way round for a crest.</summary>
        public float FromSummit(float gx, float sx)
        {
            var d = gx - sx;
            return Wrap ? d - FieldWidth * MathF.Floor(d / FieldWidth + 0.5f) : d;
        }

        /// <summary>The span over which the grain of the summits' flanks repeats: a square, or the whole crest.</summary>
        public int NoiseSpan => Wrap ? FieldWidth : W;
    }

    /// <summary>
    /// Draws the columns of a field that <paramref name="sides"/> names, so that pieces drawn from one field meet as one
    /// mountain.
    /// </summary>
    static Paint Draw(int kind, int variant, int softMask, Summit[] shapes, Sides sides, bool openBack = false, bool floor = false)
    {
        int offset = sides.Offset, fieldWidth = sides.FieldWidth;
        // The corners cut away on the slant: the back ones on the soft sides at an open back corner (1 the west, 2
        // the east), and the front ones where a soft side meets the soft front (4 the west, 8 the east), which always
        // stand at an outer corner of the range.
        var cuts = (openBack ? softMask & 3 : 0) | ((softMask & 4) != 0 ? (softMask & 3) << 2 : 0);
        var relief = variant == ValleyFloor || openBack ? FloorRelief : 1f;
        var (rockHex, lightHex, groundName, capHex, snowLine) = Kinds[kind];
        var p = new Paint(W, H);
        var ground = GroundArt.Draw(GroundArt.Kinds.First(k => k.Name == groundName), variant & 3);
        uint salt = (uint)(kind * 101 + variant * 13 + 7);
        // The grain, strata and snow line of the rock are the kind's, not the variant's, so that two mountains side by
        // side show the same rock where they meet.
        uint rockSalt = (uint)(kind * 101 + 5);

        // Speed: the field is worked out once on a grid of a pixel across and a quarter pixel deep, and read back
        // between its points; the shading asks for it some thirty times a pixel.
        const int Deep = 4;
        var grid = new float[fieldWidth * (W * Deep)];
        for (var q = 0; q < W * Deep; q++)
            for (var x = 0; x < fieldWidth; x++)
                grid[x + q * fieldWidth] = Height(shapes, x + 0.5f, q / (float)Deep, softMask, cuts, salt, sides, relief, floor, variant);
        float Z(float gx, float gy)
        {
            // Across the sides the field runs on as the next mountain's, whose side is this one's other side, so a
            // slope at a side is lit as the mountain beside it lights it; a soft side is not that, and ends the field.
            float fx = gx - 0.5f, fy = Math.Clamp(gy * Deep, 0f, W * Deep - 1.001f);
            if (softMask != 0)
                fx = Math.Clamp(fx, 0f, W - 1.001f);
            int ix = (int)MathF.Floor(fx), iy = (int)fy;
            float tx = fx - ix, ty = fy - iy;
            int x0 = Paint.Mod(ix, fieldWidth), x1 = Paint.Mod(ix + 1, fieldWidth);
            var a = grid[x0 + iy * fieldWidth] + (grid[x1 + iy * fieldWidth] - grid[x0 + iy * fieldWidth]) * tx;
            var b = grid[x0 + (iy + 1) * fieldWidth] + (grid[x1 + (iy + 1) * fieldWidth] - grid[x0 + (iy + 1) * fieldWidth]) * tx;
            return a + (b - a) * ty;
        }

        // The square of ground under the mountain, faded out on its soft sides.
        for (var y = 0; y < W; y++)
            for (var x = 0; x < W; x++)
                p.Set(x, Top + y, ground.At(x, y), SoftFade(x, y, softMask, cuts));

        var rock = Rgb(rockHex);
        var light = Rgb(lightHex);
        var cap = Rgb(capHex);
        // A shelf without summits has no crater to glow.
        var highest = shapes.Length == 0 ? new Summit(-999f, -999f, 0f, 1f, 1f) : shapes.MaxBy(s => s.Height);
        for (var x = 0; x < W; x++)
        {
            // Front to back: a point of the field shows where it rises above everything in front of it.
            var lowestDrawn = (float)H;
            // The colour of the point drawn last, in front: a steep face between it and the next point up is shaded
            // from one to the other, not stretched down the rows in one colour as a streak.
            (float r, float g, float b)? before = null;
            for (var step = W * Deep - 1; step >= 0; step--)
            {
                var gy = step / (float)Deep;
                var z = grid[x + offset + step * fieldWidth];
                var screen = Top + gy - z;
                if (screen >= lowestDrawn - 0.001f)
                    continue;
                var from = (int)MathF.Floor(screen);
                var to = (int)MathF.Ceiling(lowestDrawn) - 1;
                var faceSpan = lowestDrawn - screen;
                lowestDrawn = screen;
                if (z < 0.6f)
                {
                    before = null;
                    continue;
                }
                var colour = Shade(kind, x + offset + 0.5f, gy, z, rock, light, cap, snowLine, rockSalt, salt, highest, Z, sides);
                // At the foot the rock gives way to the ground beneath, so a mountain stands on its ground.
                var foot = Step(0.6f, 4.5f, z);
                // The shelf along the back of the square rises over the front of the mountain behind; it thins out
                // there, so the two meet without a line drawn across every row of a range.
                var back = Step(0f, 6f, gy);
                for (var row = Math.Max(0, from); row <= Math.Min(H - 1, to); row++)
                {
                    var under = row >= Top ? p.At(x, row) : colour;
                    var a = row >= Top ? p.A[x + row * W] : 0f;
                    var face = before is { } front ? Mix(colour, front, Math.Clamp((row + 0.5f - screen) / faceSpan, 0f, 1f)) : colour;
                    var c = Mix(under, face, foot);
                    p.Set(x, row, c, Math.Max(a, foot * back * SoftFade(x, (int)gy, softMask, cuts)));
                }
                before = colour;
            }
        }
        return p;
    }

    /// <summary>The field: the shared shelf at the sides, the variant's summits inside, falling away on soft sides.</summary>
    static float Height(Summit[] shapes, float gx, float gy, int softMask, int cuts, uint salt, Sides sides, float relief, bool floor, int variant)
    {
        // Along the sides the shelf is the same in every variant, so a range's tiles meet rock to rock; inside it is
        // the variant's own, or the same shelf at every tile would show far out as a lattice.
        float ShelfAt(uint s, float swell = 0.36f) => Shelf * (0.9f + swell * (WrapNoise(gx, gy, W, 3, s) - 0.5f) + 0.05f * (1f - MathF.Abs(WrapNoise(gx, gy, W, 8, s + 1) * 2f - 1f)));
        // The shared shelf swells only a little: its swells stand at the same place along every side of every tile, and
        // on a valley floor, where nothing stands over them, they showed as one mark a tile.
        var shared = ShelfAt(7000, SharedSwell);
        // Inside it swells and dips about the shelf's own mean level: a square raised above its sides would rise in
        // light at its west side and fall in shade at its east side in every tile, and draw columns far out.
        const float ShelfMean = Shelf * 0.925f;
        var inner = floor ? ShelfAt(salt + 7000, SharedSwell) : ShelfMean + (ShelfAt(salt + 7000) - ShelfMean) * 1.2f * relief;
        var shelf = shared + (inner - shared) * Step(0f, 0.3f, EdgeDistance(gx, gy, sides));
        var own = 0f;
        foreach (var s in shapes)
        {
            float dx = sides.FromSummit(gx, s.X) / s.ReachX, dy = (gy - s.Y) / s.ReachY;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            if (d >= 1.6f)
                continue;
            // Ridged noise cuts gullies and crags into the flanks, deeper toward the top.
            var span = sides.NoiseSpan;
            var ridged = 1f - MathF.Abs(WrapNoise(gx, gy, span, 9 * span / W, salt + 31) * 2f - 1f);
            var body = s.Height * Lift * MathF.Pow(Math.Max(0f, 1f - d / 1.6f), s.Sharp);
            body *= 0.82f + 0.3f * ridged + 0.1f * (WrapNoise(gx, gy, span, 21 * span / W, salt + 37) - 0.5f);
            own = SmoothMax(own, Statured(body, s.Stature) * relief, 4f);
        }
        var inside = Interior(gx, gy, sides);
        var z = shelf + (Math.Max(own, shelf) - shelf) * inside;
        // The summits stay inside the picture: a point shows Top + gy - z from its top, so the field bends under that.
        var most = Top + gy - Headroom;
        z = most - SoftPlus(most - z, 3f);
        // On a soft side the range ends: the field falls to the ground over the outer half of the square.
        if ((softMask & 1) != 0) z *= Step(3f, 30f, gx + (WrapNoise(gx, gy, W, 6, 300) - 0.5f) * 8f);
        if ((softMask & 2) != 0) z *= Step(3f, 30f, W - gx + (WrapNoise(gx, gy, W, 6, 301) - 0.5f) * 8f);
        if ((softMask & 4) != 0) z *= Step(2f, 24f, W - gy + (WrapNoise(gx, gy, W, 6, 302) - 0.5f) * 8f);
        // At a cut corner the rock falls to the ground before the slant the corner is cut along.
        if (cuts != 0) z *= Step(-6f, 20f, CornerCut(gx, gy, cuts) + (WrapNoise(gx, gy, W, 6, 303) - 0.5f) * 8f);
        return z;
    }

    /// <summary>
    /// A summit's body with only <paramref name="stature"/> kept of what rises above <see cref="Knee"/>: its foot, its
    /// shoulders and the rock it joins its neighbours with stand as before, its top lower.
    /// </summary>
    static float Statured(float body, float stature) => stature >= 1f ? body : body - (1f - stature) * SoftPlus(body - Knee, 4f);

    /// <summary>How high a summit rises, in pixels, before its stature tells.</summary>
    const float Knee = 16f;

    /// <summary>Nearly v for v well above 0, nearly 0 for v well below it, smooth between over about k.</summary>
    static float SoftPlus(float v, float k) => v > 20f * k ? v : k * MathF.Log(1f + MathF.Exp(v / k));

    /// <summary>
    /// Weight of the variant's own summits: none at the sides, all of it a fifth of the way in; a crest falls to the
    /// shelf at the end of its run over half a square, as a ridge runs out, not as a wall.
    /// </summary>
    static float Interior(float gx, float gy, Sides sides) => sides.Wrap
        ? Step(0f, 0.2f, MathF.Min(gy, W - gy) / W) * Step(0f, 0.55f, sides.AcrossToShelf(gx) / W)
        : Step(0f, 0.2f, EdgeDistance(gx, gy, sides));

    /// <summary>Distance to the nearest side of the field's squares that another mountain meets, in tile widths.</summary>
    static float EdgeDistance(float gx, float gy, Sides sides) =>
        MathF.Min(sides.AcrossToShelf(gx), MathF.Min(gy, W - gy)) / W;

    static float SmoothMax(float a, float b, float k)
    {
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return a + (b - a) * h + k * h * (1 - h);
    }

    /// <summary>
    /// How far inside the rock a point of the square lies from the slants its corners are cut along, in pixels: at
    /// an open back corner the line from the back corner on the solid side to the front corner on the cut side; at
    /// a front corner the line across it a little outside the square's other diagonal, so a summit near the middle
    /// stands.
    /// </summary>
    static float CornerCut(float gx, float gy, int cuts)
    {
        const float FrontReach = 8f;
        var inside = float.MaxValue;
        if ((cuts & 1) != 0) inside = Math.Min(inside, gy + gx - W);
        if ((cuts & 2) != 0) inside = Math.Min(inside, gy - gx);
        if ((cuts & 4) != 0) inside = Math.Min(inside, FrontReach + gx - gy);
        if ((cuts & 8) != 0) inside = Math.Min(inside, W + FrontReach - gx - gy);
        return inside;
    }

    static float SoftFade(int x, int y, int softMask, int cuts = 0)
    {
        var a = 1f;
        var edgeNoise = (WrapNoise(x, y, W, 6, 300) - 0.5f) * 10f;
        if (cuts != 0) a *= Step(-10f, 22f, CornerCut(x + 0.5f, y + 0.5f, cuts) + edgeNoise);
        if ((softMask & 1) != 0) a *= Step(6f, 34f, x + edgeNoise);
        if ((softMask & 2) != 0) a *= Step(6f, 34f, W - 1 - x + edgeNoise);
        if ((softMask & 4) != 0) a *= Step(4f, 26f, W - 1 - y + edgeNoise);
        return a;
    }

    static (float r, float g, float b) Shade(int kind, float gx, float gy, float z, (float r, float g, float b) rock,
        (float r, float g, float b) light, (float r, float g, float b) cap, float snowLine, uint salt, uint ownSalt, Summit highest,
        Func<float, float, float> field, Sides sides)
    {
        var dzx = (field(gx + 1, gy) - field(gx - 1, gy)) * 0.5f;
        var dzy = (field(gx, gy + 1) - field(gx, gy - 1)) * 0.5f;
        var n = Normal(-dzx, -dzy, 1f);
        var lit = Math.Max(0f, n.X * Sun.X + n.Y * Sun.Y + n.Z * Sun.Z);
        // The field casts its own shadow: march toward the sun and see whether the rock rises above the ray.
        var shadow = 1f;
        for (var t = 1.5f; t < 40f; t += 1.5f)
        {
            float sx = gx + Sun.X * t, sy = gy + Sun.Y * t, sz = z + Sun.Z * t * 1.1f;
            if (sy < 0 || sy >= W || (!sides.Wrap && (sx < 0 || sx >= sides.FieldWidth)))
                break;
            if (field(sx, sy) > sz)
            {
                shadow = 0.3f;
                break;
            }
        }
        // A shadow cast from inside the square stops short of its sides: the mountain beside it cannot carry it on,
        // and a shadow cut off along the tile line would draw the grid.
        shadow = 1f - (1f - shadow) * Step(0f, 0.22f, EdgeDistance(gx, gy, sides));
        // The grain is the kind's along the sides, where two mountains meet, and the mountain's own inside, or its
        // patches would stand at the same place of every tile.
        float gz = gy + z * 0.5f;
        var fine = 0.6f * WrapNoise(gx, gz, W, 12, salt + 11) + 0.4f * WrapNoise(gx, gz, W, 24, salt + 23);
        var broad = WrapNoise(gx, gz, W, 3, ownSalt + 900) * Step(0f, 0.3f, EdgeDistance(gx, gy, sides)) + 0.5f * (1f - Step(0f, 0.3f, EdgeDistance(gx, gy, sides)));
        var grain = 0.62f * broad + 0.38f * fine - 0.5f;
        // Bands of harder rock across the slopes, as strata show on real ranges.
        var strata = MathF.Sin(z * 0.9f + WrapNoise(gx, gy, W, 4, salt + 3) * 6f) * 0.015f;
        var steep = 1f - n.Z;
        // Low rock is the darker, earthier stone of the range's flanks; high rock the paler stone of its crests.
        var c = Mix(light, rock, Math.Clamp(0.75f - z / 60f + steep * 0.5f, 0f, 1f));
        var snow = Step(snowLine - 4f, snowLine + 4f, z + (WrapNoise(gx, gy, W, 7, salt + 4) - 0.5f) * 10f) * Step(0.35f, 0.6f, n.Z);
        if (kind == FireKind)
        {
            // Fire mountains glow from the crater of their highest summit and down a wandering streak.
            var toCrater = MathF.Sqrt((gx - highest.X) * (gx - highest.X) + (gy - highest.Y) * (gy - highest.Y));
            var streak = MathF.Abs(gx - highest.X - MathF.Sin(gy * 0.3f) * 3f) < 0.9f && gy > highest.Y && gy < highest.Y + 14;
            var glow = toCrater < 3.5f ? 0.9f : streak ? 0.6f * (1f - (gy - highest.Y) / 14f) : 0f;
            var body = Scale(c, (0.5f + 0.7f * lit) * (0.35f + 0.65f * shadow) + grain * 0.25f + strata);
            return Mix(body, cap, glow);
        }
        // The low rock between summits lies deep in the range and takes less of the sky.
        var hollow = 0.86f + 0.14f * Step(4f, 34f, z);
        var brightness = ((0.67f + 0.63f * lit) * (0.57f + 0.43f * shadow) + grain * 0.2f + strata) * hollow;
        var ground = Scale(c, brightness);
        var snowy = Scale(cap, 0.66f + 0.4f * lit * shadow + grain * 0.06f);
        return Mix(ground, snowy, snow);
    }

    static (float X, float Y, float Z) Normal(float x, float y, float z)
    {
        var l = MathF.Sqrt(x * x + y * y + z * z);
        return (x / l, y / l, z / l);
    }
}
