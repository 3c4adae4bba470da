using static Velmora.Baker.Art.Terrain.Paint;

namespace Velmora.Baker.Art.Terrain;

/// <summary>
/// The seamless ground squares, one unit wide, seen from above with one light from the upper left: plain grounds
/// with texture at two scales, woods as rounded canopies with soft shadows to the lower right, all wrapping at the edges.
/// </summary>
static class GroundArt
{
    public const int N = TerrainArt.TilePixels;

    public enum Style { Grass, Sand, Snow, Marsh, Lava, LavaSea, Ash, Sea, IceSea, Canopy, Conifer, Fringe }

    /// <summary>Name, look, base and second tone, tree tone, tree cover (0 to 1), variants.</summary>
    public sealed record Kind(string Name, Style Look, uint Base, uint Second, uint Tree = 0, float Cover = 0, int Variants = 4);

    public static readonly Kind[] Kinds =
    [
        new("grass", Style.Grass, 0x6E8244, 0x5E7339),
        new("meadow", Style.Grass, 0x758748, 0x80904F),
        new("tropical", Style.Grass, 0x5A7C3F, 0x4D6F37),
        new("woodland", Style.Canopy, 0x687D42, 0x5B7039, 0x3F5A2C, 0.28f),
        new("forest", Style.Canopy, 0x4A5E3A, 0x41543A, 0x32502F, 0.85f),
        new("jungle", Style.Canopy, 0x3F6230, 0x37582A, 0x37621F, 0.95f),
        new("snow", Style.Snow, 0xE3E8EC, 0xCFD8E0),
        new("snowfield", Style.Snow, 0xEEF2F5, 0xDDE5EC),
        new("snowpatch", Style.Snow, 0xD5DCDA, 0x8E9A6A),
        new("snowforest", Style.Conifer, 0xE1E7EC, 0xCCD6DE, 0x2F4B3A, 0.8f, 5),
        new("sand", Style.Sand, 0xCDB482, 0xBFA373),
        new("marsh", Style.Marsh, 0x5E6B45, 0x3F5150),
        new("hills", Style.Fringe, 0x6E8244, 0x7C7B52),
        new("hillscold", Style.Fringe, 0xB9C0BB, 0x9AA29A),
        new("lavaland", Style.Lava, 0x3A2C27, 0x2A211E),
        new("lavasea", Style.LavaSea, 0xB8461C, 0x7A2414),
        new("ash", Style.Ash, 0x6A6560, 0x58534F),
        new("scree", Style.Fringe, 0x7A6E5E, 0x655B4E),
        new("sea", Style.Sea, 0x3D6896, 0x35608D),
        new("icesea", Style.IceSea, 0x55809F, 0xDCE8EE),
    ];

    const float GroundRelief = 0.7f;

    static readonly (float r, float g, float b) SnowOnBoughs = Rgb(0xDDE5EC);

    public static Paint Draw(Kind k, int variant)
    {
        if (k.Look is Style.LavaSea)
        {
            var all = new Paint[k.Variants];
            for (var v = 0; v < all.Length; v++)
                all[v] = DrawStand(k, v);
            EvenOutBroad(all);
            return all[variant];
        }
        if (k.Look is Style.Canopy && k.Cover >= DenseCover)
            return DrawWood(k, variant);
        if (k.Look is Style.Canopy)
        {
            // An open wood's trees along the edges stand at the same places in every variant, so their columns and
            // rows of light are evened out as a closed wood's are, over the width of a tree: over fewer lines the
            // grass between the trees took stripes of its own.
            var all = new Paint[k.Variants];
            for (var v = 0; v < all.Length; v++)
                all[v] = DrawStand(k, v);
            EvenOutLines(all, GroveLines);
            return all[variant];
        }
        return DrawStand(k, variant);
    }

    // Woods with at least this cover stand as one closed canopy.
    const float DenseCover = 0.8f;

    /// <summary>
    /// A closed wood: its canopy evened out above the size of a crown, so that the one picture a patch lays tile
    /// after tile shows crowns and no clump, clearing or path of its own to pick out as a wallpaper (the light and
    /// shade across a wood comes from the ground's broad tones, which run on over the tiles), its variants brought
    /// to one brightness, and the whole wood to the brightness it has always had far out.
    /// </summary>
    static Paint DrawWood(Kind k, int variant)
    {
        var common = BroadLight(DrawStand(k, 0, sharedOnly: true));
        var target = common.Average();
        var all = new Paint[k.Variants];
        for (var v = 0; v < all.Length; v++)
        {
            all[v] = DrawStand(k, v);
            EvenOutClumps(all[v], common, target);
        }
        EvenOutLines(all);
        var level = all.Average(Weight);
        foreach (var p in all)
            Level(p, level);
        var gain = WoodLight(k.Name) / all.Average(Mean);
        var picture = all[variant];
        for (var i = 0; i < picture.R.Length; i++)
            (picture.R[i], picture.G[i], picture.B[i]) = (picture.R[i] * gain, picture.G[i] * gain, picture.B[i] * gain);
        return picture;
    }

    /// <summary>
    /// Evens out the light that the variants' rows and columns share. Whatever variant a tile shows, the same row of
    /// it lies beside the same row of its neighbour, so a row a little darker in all of them (crowns along the shared
    /// edge leaving one more gap) drew a line along every row of tiles, and a column a stripe down every column. Every
    /// variant takes the same factors, so they still meet as before.
    /// </summary>
    static void EvenOutLines(Paint[] variants, int reach = 1)
    {
        var rows = new float[N];
        var columns = new float[N];
        foreach (var p in variants)
            for (var y = 0; y < N; y++)
                for (var x = 0; x < N; x++)
                {
                    var i = x + y * N;
                    var light = 0.3f * p.R[i] + 0.59f * p.G[i] + 0.11f * p.B[i];
                    rows[y] += light;
                    columns[x] += light;
                }
        var mean = rows.Sum() / N;
        float[] Factors(float[] line)
        {
            var factors = new float[N];
            for (var i = 0; i < N; i++)
            {
                // Over three lines (or as many as asked), so a single line's grain stays.
                var near = 0f;
                for (var d = -reach; d <= reach; d++)
                    near += line[Mod(i + d, N)];
                near /= 2 * reach + 1;
                factors[i] = Math.Clamp(mean / Math.Max(near, 0.01f), 0.85f, 1.18f);
            }
            return factors;
        }
        var (byRow, byColumn) = (Factors(rows), Factors(columns));
        foreach (var p in variants)
            for (var y = 0; y < N; y++)
                for (var x = 0; x < N; x++)
                {
                    var i = x + y * N;
                    var k = byRow[y] * byColumn[x];
                    (p.R[i], p.G[i], p.B[i]) = (p.R[i] * k, p.G[i] * k, p.B[i] * k);
                }
    }

    /// <summary>The brightness (0 to 1) the woods have always had far out, which the painted overview and the far tones match.</summary>
    static float WoodLight(string ground) => ground == "jungle" ? 67f / 255f : 63f / 255f;

    static float Mean(Paint p)
    {
        var sum = 0f;
        for (var i = 0; i < p.R.Length; i++)
            sum += 0.3f * p.R[i] + 0.59f * p.G[i] + 0.11f * p.B[i];
        return sum / p.R.Length;
    }

    // The size of a clump: light is evened out over boxes this many pixels either side of a pixel.
    const int ClumpReach = 6;

    /// <summary>A picture's brightness seen through a box of a clump's size, wrapping as the picture does.</summary>
    static float[] BroadLight(Paint p)
    {
        var light = new float[N * N];
        for (var i = 0; i < light.Length; i++)
            light[i] = 0.3f * p.R[i] + 0.59f * p.G[i] + 0.11f * p.B[i];
        return BoxBlur(light, ClumpReach);
    }

    /// <summary>
    /// Brightens the wood's darker clumps and shades its brighter ones toward one level, leaving the crowns and the
    /// gaps between them. Along the edges every variant takes the factor of the canopy they all share there, so any
    /// two still meet as a picture meets itself.
    /// </summary>
    static void EvenOutClumps(Paint p, float[] common, float target)
    {
        var own = BroadLight(p);
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                var i = x + y * N;
                float Factor(float broad) => Math.Clamp(MathF.Pow(target / Math.Max(broad, 0.01f), 0.9f), 0.7f, 1.4f);
                var shared = Factor(common[i]);
                var k = shared + (Factor(own[i]) - shared) * Step(1f, 9f, EdgeDistance(x + 0.5f, y + 0.5f));
                (p.R[i], p.G[i], p.B[i]) = (p.R[i] * k, p.G[i] * k, p.B[i] * k);
            }
    }

    /// <summary>How far a point of the picture lies from its nearest edge, in pixels.</summary>
    static float EdgeDistance(float x, float y) => Math.Min(Math.Min(x, N - x), Math.Min(y, N - y));

    /// <summary>
    /// Brings the middle of a wood's picture to the brightness its variants share. Their stands differ (conifers,
    /// palms, a few old giants with wide shadows), and left as they came one variant was a tenth darker than another,
    /// so every tile that broke from its patch showed as a darker or lighter square. Only the middle moves, by the
    /// same weight that lets each variant's own texture in, so the edges every variant shares are left as they are.
    /// </summary>
    static void Level(Paint p, float target)
    {
        // Scaling by 1 + gain x weight moves the weighted brightness by gain times the brightness weighted twice.
        float twice = 0f, weights = 0f;
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                var i = x + y * N;
                var w = Interior(x, y);
                twice += w * w * (0.3f * p.R[i] + 0.59f * p.G[i] + 0.11f * p.B[i]);
                weights += w;
            }
        if (twice <= 0f)
            return;
        var gain = (target - Weight(p)) / (twice / weights);
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                var k = 1f + gain * Interior(x, y);
                var i = x + y * N;
                (p.R[i], p.G[i], p.B[i]) = (p.R[i] * k, p.G[i] * k, p.B[i] * k);
            }
    }

    // The brightness of a picture's middle: its light weighted as its own texture is weighted against the shared edge.
    static float Weight(Paint p)
    {
        float light = 0f, weight = 0f;
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                var i = x + y * N;
                var w = Interior(x, y);
                light += w * (0.3f * p.R[i] + 0.59f * p.G[i] + 0.11f * p.B[i]);
                weight += w;
            }
        return light / weight;
    }

    /// <summary>
    /// Evens out the lava sea's broad light and shade, at the size of the few pixels a tile is drawn far out. The lava
    /// sea takes a variant of its own at every tile, and with four variants the broad marks of each (and those they
    /// all share along the rim) came back tile after tile, so far out a pool read as a grid of squares; its broad light
    /// and shade comes from its glow and smoke instead, which run on across the tiles. Along the rim every variant
    /// loses the same, what they all share there, so they still meet without a seam; all the fine grain stays.
    /// </summary>
    static void EvenOutBroad(Paint[] variants)
    {
        int n = N * N;
        var interior = new float[n];
        for (var i = 0; i < n; i++)
            interior[i] = Interior(i % N, i / N);
        foreach (var channel in new Func<Paint, float[]>[] { p => p.R, p => p.G, p => p.B })
        {
            var mean = new float[n];
            foreach (var p in variants)
            {
                var c = channel(p);
                for (var i = 0; i < n; i++)
                    mean[i] += c[i] / variants.Length;
            }
            var shared = BroadOf(mean);
            var whole = mean.Average();
            foreach (var p in variants)
            {
                var c = channel(p);
                var own = BroadOf(c);
                for (var i = 0; i < n; i++)
                    c[i] -= shared[i] + (own[i] - shared[i]) * interior[i] - whole;
            }
        }
    }

    /// <summary>The picture through a box as wide as a tile's far-out pixel, wrapping as the picture does.</summary>
    static float[] BroadOf(float[] c) => BoxBlur(c, 4);

    /// <summary>The picture's values averaged over a square of 2 × reach + 1 pixels a side, wrapping at its edges.</summary>
    static float[] BoxBlur(float[] c, int reach)
    {
        var across = new float[N * N];
        var blurred = new float[N * N];
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                var sum = 0f;
                for (var d = -reach; d <= reach; d++)
                    sum += c[Mod(x + d, N) + y * N];
                across[x + y * N] = sum / (2 * reach + 1);
            }
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                var sum = 0f;
                for (var d = -reach; d <= reach; d++)
                    sum += across[x + Mod(y + d, N) * N];
                blurred[x + y * N] = sum / (2 * reach + 1);
            }
        return blurred;
    }

    /// <summary>A ground's variant, or with <paramref name="sharedOnly"/> the texture every variant shows along its edges, everywhere.</summary>
    static Paint DrawStand(Kind k, int variant, bool sharedOnly = false)
    {
        var p = new Paint(N, N);
        // Near the edges every variant shows the same shared texture, so any two variants meet without a seam;
        // inside they differ, so a run of tiles does not repeat.
        var shared = Salt(k.Name) * 31;
        var salt = sharedOnly ? shared : shared + (uint)variant * 977 + 977;
        var baseC = Rgb(k.Base);
        var second = Rgb(k.Second);
        var height = new float[N * N];
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                // The relief is as deep at the rim as inside: a smoother rim would frame every tile. The rim's grain is
                // fine, so the same marks at every tile's edge do not add up to a lattice far out.
                var f = Field(x, y, GroundGrain(x, y, shared), GroundGrain(x, y, salt));
                height[x + y * N] = 0.5f + (f - 0.5f) * GroundRelief;
            }
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                var h = height[x + y * N];
                // The slope towards the light (upper left) brightens; lookups wrap, so the edges stay seamless.
                var slope = h - height[Mod(x - 1, N) + Mod(y - 1, N) * N];
                var grain = (Hash(x, y, salt + 5) - 0.5f) * 0.05f;
                var c = Mix(baseC, second, Step(0.35f, 0.75f, h));
                // Each variant is a touch lighter or darker inside, so patches of variants read as broad mottling; more
                // than a touch shows every tile as a square.
                var tone = sharedOnly ? 1f : 1f + (variant % 4 - 1.5f) * 0.012f * Interior(x, y);
                p.Set(x, y, Scale(c, (0.92f + 0.16f * h + 1.1f * slope + grain) * tone));
            }
        switch (k.Look)
        {
            case Style.Grass: Tufts(p, salt, baseC, 70); break;
            case Style.Sand: Ripples(p); break;
            case Style.Marsh: Pools(p, salt, Rgb(0x3E5560), 0.56f); Tufts(p, salt, Rgb(0x6C7A48), 50); break;
            case Style.Lava: Cracks(p, salt, Rgb(0xE0662A)); break;
            case Style.LavaSea: Crust(p, salt); break;
            case Style.Sea: Waves(p, salt, 0.06f); break;
            case Style.IceSea: Waves(p, salt, 0.05f); Floes(p, salt, Rgb(k.Second)); break;
            case Style.Fringe: Mounds(p, salt, baseC); break;
            case Style.Canopy when k.Cover >= DenseCover: Canopy(p, Rgb(k.Tree), k.Name, variant, sharedOnly); break;
            case Style.Canopy: Grove(p, Rgb(k.Tree), k.Name, variant); break;
            case Style.Conifer:
                // The last variant of the snow forest is a clearing with only a few trees inside; its rim keeps the
                // wood's, so it meets the trees around it without a cut crown.
                Trees(p, salt, Rgb(k.Tree), variant == k.Variants - 1 ? 0.08f : k.Cover, k.Cover, conifer: true, glade: variant == k.Variants - 1); break;
        }
        return p;
    }

    /// <summary>
    /// Weight of the variant's own texture: none along the edges, rising smoothly to all of it in the middle, so
    /// two variants meet without a seam and no band shows where the shared texture gives way.
    /// </summary>
    static float Interior(int x, int y)
    {
        float u = (Mod(x, N) + 0.5f) / N, v = (Mod(y, N) + 0.5f) / N;
        var w = MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * v);
        return Math.Clamp(w * 1.6f, 0f, 1f);
    }

    /// <summary>
    /// The ground's relief: fine grain over faint patches a third of a tile wide. Within a patch of one variant the
    /// same picture lies tile after tile, and patches as strong as the grain showed far out as a lattice; the broad
    /// scale of the ground comes from the patches of variants across the map instead.
    /// </summary>
    static float GroundGrain(int x, int y, uint salt) =>
        0.3f * WrapNoise(x, y, N, 3, salt) + 0.7f * (0.6f * WrapNoise(x, y, N, 12, salt + 11) + 0.4f * WrapNoise(x, y, N, 24, salt + 23));

    static float Field(int x, int y, float sharedValue, float own) => sharedValue + (own - sharedValue) * Interior(x, y);

    /// <summary>A feature noise that every variant shares at the edges.</summary>
    static float Blend(int x, int y, int cells, uint salt, uint offset) =>
        Field(x, y, WrapNoise(x, y, N, cells, offset + 5000), WrapNoise(x, y, N, cells, salt + offset));

    static uint Salt(string name)
    {
        uint h = 2166136261;
        foreach (var ch in name)
            h = (h ^ ch) * 16777619;
        return h;
    }

    static void Tufts(Paint p, uint salt, (float r, float g, float b) tone, int count)
    {
        for (var k = 0; k < count; k++)
        {
            int x = (int)(Hash(k, 1, salt) * N), y = (int)(Hash(k, 2, salt) * N);
            var light = Hash(k, 3, salt) > 0.5f;
            var c = Scale(tone, light ? 1.18f : 0.8f);
            p.OverWrapped(x, y, c, 0.55f);
            p.OverWrapped(x, y - 1, c, 0.35f);
            p.OverWrapped(x + (light ? -1 : 1), y - 1, c, 0.2f);
        }
    }

    static void Ripples(Paint p)
    {
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                // Wind ripples: a wave along a slowly bending line, whole periods across the tile so it wraps.
                var bend = WrapNoise(x, y, N, 2, 40) * 2.5f;
                var wave = MathF.Sin((x * 2 + y * 5) * MathF.Tau / N + bend * MathF.Tau);
                var c = p.At(x, y);
                p.Set(x, y, Scale(c, 1f + wave * 0.045f));
            }
    }

    static void Pools(Paint p, uint salt, (float r, float g, float b) water, float level)
    {
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                var n = Blend(x, y, 5, salt, 70) * 0.7f + Blend(x, y, 10, salt, 71) * 0.3f;
                if (n > level)
                    p.Over(x, y, Scale(water, 0.9f + (n - level) * 0.6f), Step(level, level + 0.05f, n) * 0.9f);
            }
    }

    static void Cracks(Paint p, uint salt, (float r, float g, float b) glow)
    {
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                var n = Blend(x, y, 6, salt, 80) * 0.8f + Blend(x, y, 13, salt, 81) * 0.2f;
                var line = 1f - MathF.Abs(n - 0.5f) * 18f;
                if (line > 0)
                    p.Over(x, y, glow, line * 0.6f);
            }
    }

    static void Crust(Paint p, uint salt)
    {
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                var n = Blend(x, y, 4, salt, 90) * 0.6f + Blend(x, y, 12, salt, 91) * 0.4f;
                // Floes of crust and bright seams, soft enough that the same rim at every tile shows no grid far out.
                if (n > 0.58f)
                    p.Over(x, y, Rgb(0x3A2420), Step(0.58f, 0.7f, n) * 0.55f);
                else if (n < 0.36f)
                    p.Over(x, y, Rgb(0xF2A040), Step(0.36f, 0.24f, n) * 0.45f);
            }
    }

    static void Waves(Paint p, uint salt, float strength)
    {
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                var n = Blend(x, y, 8, salt, 100);
                var wave = MathF.Sin((y * 3 + x) * MathF.Tau / N + n * 5f);
                p.Set(x, y, Scale(p.At(x, y), 1f + wave * strength));
            }
    }

    static void Floes(Paint p, uint salt, (float r, float g, float b) ice)
    {
        for (var y = 0; y < N; y++)
            for (var x = 0; x < N; x++)
            {
                var n = Blend(x, y, 5, salt, 110) * 0.7f + Blend(x, y, 14, salt, 111) * 0.3f;
                if (n > 0.6f)
                {
                    var edge = Step(0.6f, 0.64f, n);
                    var shade = Blend(x - 1, y - 1, 5, salt, 110) > n ? 0.9f : 1.04f;
                    p.Over(x, y, Scale(ice, shade), edge);
                }
            }
    }

    static void Mounds(Paint p, uint salt, (float r, float g, float b) tone)
    {
        for (var k = 0; k < 3; k++)
        {
            // Mounds stay inside the tile, so variants still meet without a seam.
            var r = 7 + Hash(k, 6, salt) * 5;
            float cx = r + 3 + Hash(k, 4, salt) * (N - 2 * r - 6), cy = r + 3 + Hash(k, 5, salt) * (N - 2 * r - 6);
            for (var dy = -(int)r - 3; dy <= r + 3; dy++)
                for (var dx = -(int)r - 3; dx <= r + 3; dx++)
                {
                    var d = MathF.Sqrt(dx * dx + dy * dy * 1.6f) / r;
                    if (d >= 1)
                        continue;
                    // Lit on the upper-left flank, shaded on the lower right.
                    var lit = (-dx - dy) / (r * 1.4f);
                    var c = Scale(Mix(tone, Rgb(0x8A875C), 0.35f), 1f + lit * 0.25f);
                    p.Over((int)cx + dx, (int)cy + dy, c, Step(1f, 0.7f, d) * 0.8f);
                }
        }
    }

    /// <summary>What stands in one cell of a wood: a broad-leaved crown of lobes, a conifer's star, or a palm's fronds.</summary>
    enum Tree { Broadleaf, Conifer, Palm }

    /// <summary>
    /// A wood's mix of trees by ground and variant, so that a wood reads as trees and its variants as different
    /// stands: the woodland and the forest's first stand broad-leaved, the forest's others mixed with conifers or
    /// with a few old giants; the jungle crowded crowns with palms among them; the snow forest conifers only.
    /// Returns the share of conifers, of palms, and how much larger the crowns grow.
    /// </summary>
    static (float Conifers, float Palms, float Growth) Stand(string ground, int variant) => (ground, variant % 4) switch
    {
        ("forest", 1) => (0.35f, 0f, 1f),
        ("forest", 2) => (0.7f, 0f, 0.95f),
        ("forest", 3) => (0.15f, 0f, 1.3f),
        ("forest", _) => (0.1f, 0f, 1.05f),
        ("jungle", 1) => (0f, 0.4f, 1.1f),
        ("jungle", 2) => (0f, 0.15f, 1.35f),
        ("jungle", 3) => (0f, 0.55f, 1f),
        ("jungle", _) => (0f, 0.2f, 1.15f),
        ("snowforest", _) => (1f, 0f, 1f),
        _ => (0f, 0f, 1f),
    };

    /// <summary>Trees over soft shadows, wrapping across the edges, lit from the upper left.</summary>
    static void Trees(Paint p, uint salt, (float r, float g, float b) tone, float cover, float rimCover, bool conifer,
        string ground = "", int variant = 0, bool glade = false)
    {
        // One tree per cell of a jittered grid. Cells along the tile's rim draw from a list every variant shares
        // (their crowns reach over the edge into the neighbour), inner cells from the variant's own.
        // Broad-leaved woods take six cells a side: with four, the shared rim was three quarters of the tile and its
        // crowns, the same at every tile, showed far out as a lattice. Conifers on snow take seven, small and close,
        // with snow on them and faint shadows: a few dark trees on bright snow made a dot at the same place in every
        // tile, a grid of dots when zoomed out.
        var cells = conifer ? 7 : 6;
        var size = N / (float)cells;
        var (conifers, palms, growth) = Stand(ground, variant);
        var rimStand = Stand(ground, 0);
        var trees = new List<(float x, float y, float r, float k, uint source, Tree kind)>();
        for (var cy = 0; cy < cells; cy++)
            for (var cx = 0; cx < cells; cx++)
            {
                var rim = cx == 0 || cy == 0 || cx == cells - 1 || cy == cells - 1;
                var source = rim ? 6000u + (uint)(rimCover * 1000) + (conifer ? 7u : 0u) : salt;
                int k = cx + cy * cells;
                // A glade opens round the middle, its edge a cell nearer or farther from tree to tree: with every
                // inner cell cleared it was a square of bare snow, the same square wherever it lay.
                var own = cover;
                if (glade && !rim)
                {
                    float dx = cx + 0.5f - cells / 2f, dy = cy + 0.5f - cells / 2f;
                    own = MathF.Sqrt(dx * dx + dy * dy) > GladeRadius + Hash(k, 13, source) * GladeRagged ? rimCover : cover;
                }
                if (Hash(k, 11, source) > (rim ? rimCover : own))
                    continue;
                var (c, pa, gr) = rim ? rimStand : (conifers, palms, growth);
                var pick = Hash(k, 12, source);
                var kind = conifer || pick < c ? Tree.Conifer : pick < c + pa ? Tree.Palm : Tree.Broadleaf;
                float x = (cx + 0.2f + Hash(k, 7, source) * 0.6f) * size, y = (cy + 0.2f + Hash(k, 8, source) * 0.6f) * size;
                // Crowns differ in size: most middling, a few young ones small, a few old ones spreading wide.
                var spread = Hash(k, 9, source);
                var r = size * (conifer ? 0.46f : 0.55f) * (0.85f + spread * spread * 0.5f) * (rim ? 1f : gr);
                if (kind == Tree.Conifer && !conifer)
                    r *= 0.92f;
                trees.Add((x, y, r, Hash(k, 10, source), source, kind));
            }
        // Shadows first, cast to the lower right, then the crowns from the back row forward, the tallest last.
        foreach (var t in trees)
            Disc(p, t.x + t.r * 0.5f, t.y + t.r * 0.6f, t.r * 1.05f, (_, _) => (Rgb(0x1E2A18), conifer ? 0.15f : 0.35f));
        foreach (var t in trees.OrderBy(t => t.y + t.r * 0.3f))
        {
            var crown = Scale(tone, 0.86f + t.k * 0.28f);
            switch (t.kind)
            {
                case Tree.Conifer: Conifer(p, t.x, t.y, t.r, conifer ? Mix(crown, SnowOnBoughs, 0.2f) : Mix(crown, Rgb(0x2A4A3A), 0.35f), conifer, t.source); break;
                case Tree.Palm: Palm(p, t.x, t.y, t.r * 1.15f, Mix(crown, Rgb(0x6E8E2E), 0.35f), t.source); break;
                default: Broadleaf(p, t.x, t.y, t.r, crown, t.source); break;
            }
        }
    }

    // The glade's radius about the tile's middle, in cells, and how much farther it reaches at some trees.
    const float GladeRadius = 1.4f, GladeRagged = 1.1f;

    /// <summary>
    /// A closed canopy lit from the upper left: crowns strewn at random over the picture, each at least a spacing from
    /// the next, wide enough to touch, over a floor in their shade, so no cell grid, row or path shows between them.
    /// The crowns that reach the edges come from a strewing every variant shares (they reach over into the neighbour,
    /// which draws them too); the variant strews its own inside, none near enough to an edge to change its pixels.
    /// </summary>
    static void Canopy(Paint p, (float r, float g, float b) tone, string ground, int variant, bool sharedOnly)
    {
        var spacing = ground == "jungle" ? 7.4f : 8f;
        var (conifers, palms, growth) = Stand(ground, variant);
        var rimStand = Stand(ground, 0);
        var sharedSource = Salt(ground) * 7 + 6000u;
        var ownSource = sharedSource + 977u * (uint)(variant + 1);
        // The floor lies in the crowns' shade.
        var floor = Rgb(0x18241A);
        for (var i = 0; i < p.R.Length; i++)
            (p.R[i], p.G[i], p.B[i]) = Mix((p.R[i], p.G[i], p.B[i]), Scale(tone, 0.55f), 0.6f);
        var trees = new List<(float x, float y, float r, float k, uint source, Tree kind)>();
        const float EdgeBand = 1.5f;
        // A crown, its lobes and its shadow reach this far from its centre.
        static float Reach(float r) => r * 1.75f;
        bool Clear(float x, float y, float apart)
        {
            foreach (var t in trees)
            {
                float dx = MathF.Abs(t.x - x), dy = MathF.Abs(t.y - y);
                dx = Math.Min(dx, N - dx);
                dy = Math.Min(dy, N - dy);
                if (dx * dx + dy * dy < apart * apart)
                    return false;
            }
            return true;
        }
        // Crowns a spacing apart, then smaller ones in the gaps they leave, so the canopy closes without holes.
        void Strew(uint source, bool own, float grow, (float Conifers, float Palms, float Growth) stand)
        {
            foreach (var (apart, smallest, widest, salt) in new[] { (1f, 0.76f, 0.22f, source), (0.7f, 0.5f, 0.12f, source + 17u) })
                for (var k = 0; k < 2400; k++)
                {
                    float x = Hash(k, 7, salt) * N, y = Hash(k, 8, salt) * N;
                    var spread = Hash(k, 9, salt);
                    var r = spacing * (smallest + widest * spread * spread) * (apart < 1f ? 1f : grow);
                    var nearEdge = EdgeDistance(x, y) < EdgeBand + Reach(r);
                    if (own == nearEdge || !Clear(x, y, spacing * apart * (own && apart == 1f ? grow : 1f)))
                        continue;
                    var pick = Hash(k, 12, salt);
                    var kind = pick < stand.Conifers ? Tree.Conifer : pick < stand.Conifers + stand.Palms ? Tree.Palm : Tree.Broadleaf;
                    trees.Add((x, y, kind == Tree.Conifer ? r * 0.92f : r, Hash(k, 10, salt), salt, kind));
                }
        }
        // The shared strewing: all of it for the shared picture, else only its crowns that reach an edge.
        Strew(sharedSource, own: false, 1f, rimStand);
        if (sharedOnly)
            Strew(sharedSource, own: true, 1f, rimStand);
        else
            Strew(ownSource, own: true, growth, (conifers, palms, growth));
        foreach (var t in trees)
            Disc(p, t.x + t.r * 0.35f, t.y + t.r * 0.45f, t.r, (_, _) => (floor, 0.5f));
        foreach (var t in trees.OrderBy(t => t.y))
        {
            var crown = Scale(tone, 0.8f + t.k * 0.42f);
            switch (t.kind)
            {
                case Tree.Conifer: Conifer(p, t.x, t.y, t.r, Mix(crown, Rgb(0x2A4A3A), 0.15f), false, t.source); break;
                case Tree.Palm: Palm(p, t.x, t.y, t.r * 1.15f, Mix(crown, Rgb(0x6E8E2E), 0.3f), t.source); break;
                default: Broadleaf(p, t.x, t.y, t.r, crown, t.source); break;
            }
        }
    }

    /// <summary>
    /// An open wood lit from the upper left: trees standing in clumps over the grass, lone trees, pairs and threes
    /// whose crowns touch, with glades between them, and their shadows cast to the lower right. How thickly the clumps
    /// stand follows a broad wrapping noise, from a third of a tile to a whole one, so some stretches hold a copse and
    /// others open grass; the trees of a clump stand close, differ more in size and share one shade. As in the closed
    /// canopy, the trees that reach an edge come from clumps every variant shares (the neighbour draws them too) and
    /// the variant sets its own inside. One tree to a cell of a grid drew chains on the slant through every tile and a
    /// frame round each; trees strewn evenly, each about a spacing from the next, read as an orchard.
    /// </summary>
    static void Grove(Paint p, (float r, float g, float b) tone, string ground, int variant)
    {
        var sharedSource = Salt(ground) * 7 + 6100u;
        var ownSource = sharedSource + 977u * (uint)(variant + 1);
        var trees = new List<(float x, float y, float r, float k, uint source, int clump)>();
        // A crown and its shadow reach this far from its centre.
        static float Reach(float r) => r * 1.9f;
        static float Wrap(float v) => (v % N + N) % N;
        // A tree keeps a glade's width from the trees of other clumps, and within its own clump only stands off so
        // far that the crowns touch without one hiding the other.
        bool Clear(float x, float y, float r, int clump)
        {
            foreach (var t in trees)
            {
                float dx = MathF.Abs(t.x - x), dy = MathF.Abs(t.y - y);
                dx = Math.Min(dx, N - dx);
                dy = Math.Min(dy, N - dy);
                var least = t.clump == clump ? (t.r + r) * 0.72f : (t.r + r) * 0.5f + GroveGlade;
                if (dx * dx + dy * dy < least * least)
                    return false;
            }
            return true;
        }
        var clumps = 0;
        void Strew(uint source, bool own)
        {
            for (var k = 0; k < GroveTries; k++)
            {
                float x = Hash(k, 7, source) * N, y = Hash(k, 8, source) * N;
                // Where the wood stands thick, clumps take root and hold more trees; where it is thin, few do.
                var thick = Math.Clamp((0.62f * WrapNoise(x, y, N, 2, source + 31) + 0.38f * WrapNoise(x, y, N, 3, source + 37) - GroveThin) / 0.35f, 0f, 1f);
                // The shared band runs round every tile of a patch, so its glades would come back as a frame: it
                // thins less, and the glades open mostly within the variant's own middle.
                var floor = own ? GroveFloor : GroveBandFloor;
                thick = floor + (1f - floor) * thick;
                if (Hash(k, 11, source) > thick)
                    continue;
                var size = Hash(k, 12, source) * (0.6f + 2.4f * thick);
                var count = size < 0.9f ? 1 : size < 1.9f ? 2 : 3;
                var shade = Hash(k, 10, source);
                var clump = clumps++;
                var members = new List<(float x, float y, float r)>();
                for (var m = 0; m < count * 4 && members.Count < count; m++)
                {
                    // Each after the first stands against one already there, its crown touching that one's.
                    var spread = Hash(k * 16 + m, 9, source);
                    var lone = count == 1 ? 0.2f : 0.65f;
                    var r = GroveCrown * (0.95f - lone * 0.4f + lone * spread);
                    float tx = x, ty = y;
                    if (members.Count > 0)
                    {
                        var (ax, ay, ar) = members[(int)(Hash(k * 16 + m, 14, source) * members.Count)];
                        var turn = Hash(k * 16 + m, 15, source) * MathF.Tau;
                        var gap = (ar + r) * (0.8f + 0.15f * Hash(k * 16 + m, 16, source));
                        tx = Wrap(ax + MathF.Cos(turn) * gap);
                        ty = Wrap(ay + MathF.Sin(turn) * gap);
                    }
                    // A variant's own tree near the shared band grows no wider than keeps it off the edge; the shared
                    // trees are those that reach into the band, and they stay nearer middling, lest a lattice of
                    // giants show at every tile.
                    var edge = EdgeDistance(tx, ty);
                    if (own)
                        r = Math.Min(r, (edge - 1.5f) / 1.9f);
                    else
                        r = GroveCrown * 0.8f + (r - GroveCrown * 0.8f) * 0.6f;
                    if ((own ? r < GroveCrown * 0.6f : edge >= 1.5f + Reach(r)) || !Clear(tx, ty, r, clump))
                        continue;
                    members.Add((tx, ty, r));
                    trees.Add((tx, ty, r, Math.Clamp(shade + 0.1f * (Hash(k * 16 + m, 17, source) - 0.5f), 0f, 1f), source, clump));
                }
            }
        }
        Strew(sharedSource, own: false);
        Strew(ownSource, own: true);
        foreach (var t in trees)
            Disc(p, t.x + t.r * 0.5f, t.y + t.r * 0.6f, t.r * 1.05f, (_, _) => (Rgb(0x1E2A18), 0.35f));
        foreach (var t in trees.OrderBy(t => t.y + t.r * 0.3f))
            Broadleaf(p, t.x, t.y, t.r, Scale(tone, 0.86f + t.k * 0.28f), t.source);
    }

    // The open wood's crowns, in pixels across their middling radius; the grass, in pixels, that a tree keeps beyond
    // half its own and its neighbour's crowns from the trees of other clumps; the broad noise below which glades open,
    // and the share of clumps that still take root in a glade, inside a variant and in the band all variants share;
    // how many clumps try to take root in a picture.
    const float GroveCrown = 5.4f, GroveGlade = 10f, GroveThin = 0.45f, GroveFloor = 0.3f, GroveBandFloor = 0.6f;
    const int GroveTries = 70;

    // How many lines to either side an open wood's light is evened out over: about half a tree's width, since trees in
    // clumps leave the columns and rows that cross a clump darker than those that cross a glade.
    const int GroveLines = 3;

    /// <summary>A rounded crown of five to seven lobes, each a small dome lit on its upper left.</summary>
    static void Broadleaf(Paint p, float x, float y, float r, (float r, float g, float b) crown, uint source)
    {
        var lobes = 5 + (int)(Hash((int)x, (int)y, source + 3) * 3);
        var turn = Hash((int)x, (int)y, source + 4) * MathF.Tau;
        for (var i = 0; i <= lobes; i++)
        {
            // The middle lobe comes last and stands highest; the outer ones ring it, the upper-left ones brighter.
            var centre = i == lobes;
            var a = turn + i * MathF.Tau / lobes;
            var lr = r * (centre ? 0.62f : 0.5f + 0.12f * Hash(i, (int)x, source + 5));
            float lx = centre ? x - r * 0.08f : x + MathF.Cos(a) * r * 0.48f, ly = centre ? y - r * 0.08f : y + MathF.Sin(a) * r * 0.48f;
            var side = centre ? 1.06f : 1f - 0.12f * (MathF.Cos(a) + MathF.Sin(a)) * 0.5f;
            Disc(p, lx, ly, lr, (dx, dy) =>
            {
                var nz = MathF.Sqrt(Math.Max(0, 1 - dx * dx - dy * dy));
                var light = Math.Clamp(-dx * 0.55f - dy * 0.55f + nz * 0.6f, 0f, 1.4f);
                var leaf = WrapNoise((lx + dx * lr) * 3, (ly + dy * lr) * 3, N * 3, 24, source + 120);
                return (Scale(crown, (0.58f + 0.5f * light) * side * (0.88f + leaf * 0.24f)), 1f);
            });
        }
    }

    /// <summary>A conifer seen from above: a star of drooping branches round a pointed top, snow on it when asked.</summary>
    static void Conifer(Paint p, float x, float y, float r, (float r, float g, float b) crown, bool snowy, uint source)
    {
        Disc(p, x, y, r, (dx, dy) =>
        {
            var nz = MathF.Sqrt(Math.Max(0, 1 - dx * dx - dy * dy));
            var light = Math.Clamp(-dx * 0.55f - dy * 0.55f + nz * 0.6f, 0f, 1.4f);
            var c = Scale(crown, 0.5f + 0.65f * light);
            var angle = MathF.Atan2(dy, dx);
            var arms = 0.75f + 0.25f * MathF.Cos(angle * 7);
            if (MathF.Sqrt(dx * dx + dy * dy) > arms)
                return (c, 0f);
            if (snowy && light > 0.95f && Hash((int)(dx * 50), (int)(dy * 50), source) > 0.35f)
                c = Mix(c, Rgb(0xF2F5F8), 0.75f);
            // Rings of branches: each tier a little lighter on its upper edge.
            var tier = MathF.Sin(MathF.Sqrt(dx * dx + dy * dy) * 11f) * 0.06f;
            return (Scale(c, 1f + tier), 1f);
        });
    }

    /// <summary>A palm seen from above: six to eight arched fronds from one crown, each lit along its upper-left edge.</summary>
    static void Palm(Paint p, float x, float y, float r, (float r, float g, float b) crown, uint source)
    {
        var fronds = 6 + (int)(Hash((int)x, (int)y, source + 6) * 3);
        var turn = Hash((int)x, (int)y, source + 7) * MathF.Tau;
        Disc(p, x, y, r, (dx, dy) =>
        {
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var angle = MathF.Atan2(dy, dx) - turn;
            // Distance in angle to the nearest frond's spine, which bends a little as it goes out.
            var f = angle * fronds / MathF.Tau + d * 0.6f;
            var across = MathF.Abs(f - MathF.Round(f));
            var width = 0.32f * (1f - d * 0.7f);
            if (across > width && d > 0.18f)
                return (crown, 0f);
            var spine = 1f - across / Math.Max(width, 0.01f);
            var facing = -MathF.Cos(MathF.Atan2(dy, dx) + MathF.PI * 0.25f) * 0.5f + 0.5f;
            return (Scale(crown, 0.7f + 0.22f * facing + 0.14f * spine - d * 0.1f), 1f);
        });
    }

    static void Disc(Paint p, float cx, float cy, float r, Func<float, float, ((float r, float g, float b) c, float a)> colour)
    {
        for (var dy = -(int)r - 1; dy <= r + 1; dy++)
            for (var dx = -(int)r - 1; dx <= r + 1; dx++)
            {
                float fx = (MathF.Floor(cx) + dx + 0.5f - cx) / r, fy = (MathF.Floor(cy) + dy + 0.5f - cy) / r;
                var d = MathF.Sqrt(fx * fx + fy * fy);
                if (d >= 1)
                    continue;
                var (c, a) = colour(fx, fy);
                p.OverWrapped((int)MathF.Floor(cx) + dx, (int)MathF.Floor(cy) + dy, c, a * Step(1f, 0.85f, d));
            }
    }
}
