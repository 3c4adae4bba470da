using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Baker.World;

/// <summary>
/// Writes the five planes of the map file. The ground families are the ones the client's own passes would
/// give the tiles: distance zones and clusters first, the stamps around objects next, and the biome picture's
/// stamps last in the client's order, so the map looks the same whether or not the client stamps again.
/// </summary>
public sealed class GroundDresser(BakeContent content, WorldModel world)
{
    // Variant bytes are taken modulo the number of pictures at draw time; 240 divides evenly by every
    // picture count from 1 to 6, so each picture of a family shows about as often as the others.
    const int VariantSpread = 240;

    // How many tiles into a range a mountain must stand before it counts as the range's heart.
    const int RangeDepthCap = 3;

    readonly uint _seed = (uint)content.Settings.Seed;
    MapBakeData _map = null!;
    byte[] _rangeDepth = null!;

    public MapBakeData Run()
    {
        _map = new MapBakeData(world.Width, world.Height);
        _rangeDepth = RangeDepths();
        Parallel.For(0, world.Height, y =>
        {
            for (var x = 0; x < world.Width; x++)
                BaseGround(x, y);
        });
        StampAroundObjects();
        StampBiomes();
        StampDesertMountains();
        LayOpenCorners();
        JoinMassifs();
        LayCrests();
        KeepSecondFloorsOffSand();
        SetApartRepeats();
        _map.CoastIndices = CoastIndices();
        return _map;
    }

    void Store(int i, int family)
    {
        _map.Family[i] = (byte)family;
        _map.Variant[i] = world.TypeAt(i) == TileType.Mountain ? MountainVariant(i) : (byte)(TileMix(i) % VariantSpread);
    }

    // The plain spatial hash repeats every four tiles in its low bits, which laid the pictures out in a
    // visible lattice; mixing it first breaks that up.
    uint TileMix(int i)
    {
        var h = TileHash.DecorMix((uint)TileHash.Spatial(i % world.Width, i / world.Width) ^ unchecked(_seed * 0x9E3779B9u));
        return h ^ h >> 16;
    }

    // Mountain pictures (0 high peak, 1 broad massif, 2 and 4 the two valley floors, 3 jagged peak, 6 long crest) by how
    // high a tile stands: the low broken ground between the ridges, shoulders, then peaks and crests. Pictures 5 and 7
    // are the west and east halves of one broad mountain, laid only as a pair (`JoinMassifs`). Inside a range the
    // high tiles stand mostly as broad mountains and the pieces of crests (`LayCrests`); these are the tiles left
    // between them, where a saddle of two tops, one a tile over the low ground and the shoulders, read as a grid of
    // peaks between the ridges, and so did a shoulder on three tiles in four: half of them are valley floor, which
    // takes the two floors by turns (`SecondFloor`, where the saddle was).
    public static readonly byte[][] MountainPicks =
    [
        [2, 4, 2, 4, 2, 4, 2, 4],
        [1, 2, 6, 4, 6, 2, 1, 4],
        [0, 3, 6, 0, 3, 0, 6, 3],
    ];

    /// <summary>The west and east halves of a broad mountain two tiles wide.</summary>
    public const byte JoinedWest = Art.Terrain.MountainArt.JoinedWest, JoinedEast = Art.Terrain.MountainArt.JoinedEast;

    // The rim's pictures by height, among the first four, which have soft forms to stand on the ground beside them.
    static readonly byte[][] RimPicks = [[2, 2, 2, 2], [2, 1, 1, 2], [1, 0, 3, 3]];

    // The same for plain, sandy and snow rock on the ground beside it, whose soft picture 3 is the open back corner
    // (`LayOpenCorners`), laid nowhere else.
    static readonly byte[][] RimSoftPicks = [[2, 2, 2, 2], [2, 1, 1, 2], [1, 0, 0, 1]];

    /// <summary>The picture whose soft forms cut a range's open back corners on the slant.</summary>
    public const byte OpenCorner = Art.Terrain.MountainArt.OpenCorner;

    bool[] _openCorner = null!;

    // The crests of a range: lines some eight tiles apart where a slow noise crosses its middle, rising and
    // falling along their length over a longer noise, so peaks stand in lines and clusters with passes between.
    const int RidgeCell = 8, RiseCell = 15;

    // Heights (hundredths) from which a tile carries a shoulder and a high peak.
    const int ShoulderHeight = 34, PeakHeight = 58;

    /// <summary>How high a mountain stands in its range, in hundredths: highest on a crest where it rises, lower on the rim.</summary>
    int MountainHeight(int i)
    {
        int x = i % world.Width, y = i / world.Width;
        var depth = Math.Clamp((int)_rangeDepth[i], 1, RangeDepthCap);
        // The noise is read turned and bent, so that its crest lines do not run along the map's rows and columns
        // as the lines of a plain lattice noise tend to: a turn of about 31 degrees (5 and 3 across, scaled by some
        // 5.8) and a slow wander of up to two tiles.
        var bendX = (IntNoise.Value(x, y, 13, _seed + 813) - IntNoise.Half) * 24 / IntNoise.Max;
        var bendY = (IntNoise.Value(x, y, 13, _seed + 814) - IntNoise.Half) * 24 / IntNoise.Max;
        var turned = IntNoise.Value(5 * x + 3 * y + bendX, 5 * y - 3 * x + bendY, RidgeCell * 6, _seed + 811);
        var ridge = IntNoise.Ridge(turned) * 100 / IntNoise.Max;
        // Squared, so the heights fall steeply off a crest line into the valleys on either side.
        var crest = ridge * ridge / 100;
        var rise = IntNoise.Value(x, y, RiseCell, _seed + 812) * 100 / IntNoise.Max;
        var jitter = (int)(TileMix(i) >> 8) % 13 - 6;
        return crest * (40 + rise) / 100 - (depth == 1 ? 6 : 0) + jitter;
    }

    byte MountainVariant(int i)
    {
        var picks = MountainBandPicks(i);
        var pick = picks[TileMix(i) % (uint)picks.Length];
        return pick == SecondFloor && !DrawsSecondFloor(i) ? ValleyFloor : pick;
    }

    /// <summary>
    /// The grounds are stamped after a mountain first takes its picture, and can bring desert within its reach or make it
    /// sandy: such a second floor becomes the first.
    /// </summary>
    void KeepSecondFloorsOffSand() => Parallel.For(0, world.Height, y =>
    {
        for (var x = 0; x < world.Width; x++)
        {
            var i = x + y * world.Width;
            if (world.TypeAt(i) == TileType.Mountain && _map.Variant[i] == SecondFloor && !DrawsSecondFloor(i))
                _map.Variant[i] = ValleyFloor;
        }
    });

    /// <summary>The second valley floor, drawn by plain, snow and fire rock (`MountainArt.SecondFloor`).</summary>
    public const byte SecondFloor = Art.Terrain.MountainArt.SecondFloor;

    /// <summary>
    /// Whether a mountain can stand as the second valley floor: not sandy rock, whose four pictures stand at the
    /// variant's lowest two bits and whose fourth would be a peak, nor a mountain within reach of desert, which the
    /// client can turn sandy from the ground it sees.
    /// </summary>
    bool DrawsSecondFloor(int i) => _map.Family[i] is AT_MOUNTAIN or AT_MOUNTAIN_SNOW or AT_FIRE_MOUNTAIN && !WithinReachOfDesert(i);

    byte[] MountainBandPicks(int i)
    {
        var height = MountainHeight(i);
        var band = height < ShoulderHeight ? 0 : height < PeakHeight ? 1 : 2;
        if (_rangeDepth[i] > 1)
            return MountainPicks[band];
        return CutsCorners(_map.Family[i]) && StandsBesideLand(i) ? RimSoftPicks[band] : RimPicks[band];
    }

    // The low broken ground between the tops (picture 2): it carries no summit of its own, so a stretch of it reads as
    // one valley floor and is left to repeat.
    const byte ValleyFloor = 2;

    /// <summary>
    /// A mountain showing the same picture as the one to its west, behind it or in front of it takes the next of its
    /// band's pictures that differs from all three, so no stretch reads as one mountain repeated tile after tile. The
    /// rows are walked in order, so every machine bakes alike; a tile whose band has no such picture keeps its own,
    /// and the valley floor and the halves of a broad mountain are never changed. A tile that cannot draw the second
    /// floor takes the first in its place, as it does when it first takes its picture.
    /// </summary>
    void SetApartRepeats()
    {
        int w = world.Width, h = world.Height;
        int Shown(int x, int y) => world.Inside(x, y) && world.TypeAt(world.Index(x, y)) == TileType.Mountain ? _map.Variant[world.Index(x, y)] : -1;
        for (var y = h - 1; y >= 0; y--)
            for (var x = 0; x < w; x++)
            {
                var i = x + y * w;
                var own = _map.Variant[i];
                if (world.TypeAt(i) != TileType.Mountain || own is JoinedWest or JoinedEast or ValleyFloor or SecondFloor || IsCrest(own) || _openCorner[i])
                    continue;
                int west = Shown(x - 1, y), back = Shown(x, y + 1), front = Shown(x, y - 1);
                if (own != west && own != back && own != front)
                    continue;
                var picks = MountainBandPicks(i);
                var at = (int)(TileMix(i) % (uint)picks.Length);
                for (var step = 1; step < picks.Length; step++)
                {
                    var pick = picks[(at + step) % picks.Length];
                    if (pick == SecondFloor && !DrawsSecondFloor(i))
                        pick = ValleyFloor;
                    if (pick == ValleyFloor || (pick != west && pick != back && pick != front))
                    {
                        _map.Variant[i] = pick;
                        break;
                    }
                }
            }
    }

    static bool CutsCorners(int family) => family is AT_MOUNTAIN or AT_MOUNTAIN_DESERT or AT_MOUNTAIN_SNOW;

    // Whether land lies to the west, east or south of a mountain, the sides its picture can fade toward.
    bool StandsBesideLand(int i)
    {
        int x = i % world.Width, y = i / world.Width;
        return IsLandAt(x - 1, y) || IsLandAt(x + 1, y) || IsLandAt(x, y - 1);
    }

    bool IsLandAt(int x, int y) => world.Inside(x, y) && world.TypeAt(world.Index(x, y)) == TileType.Land;

    // The grounds a mountain fades its side toward, as the map sees them: families 0 to 3, 14, 16 to 18, 22, 25 to
    // 29, and those that stand for them.
    const int MountainBaseBits = 0x3E47400F;

    bool IsMountainBaseAt(int x, int y)
    {
        if (!IsLandAt(x, y))
            return false;
        var family = Normalise(_map.Family[world.Index(x, y)]);
        return family is >= 0 and < 30 && (MountainBaseBits >> family & 1) != 0;
    }

    /// <summary>
    /// A mountain on a range's rim that fades its west or east side toward the ground and has no mountain behind it
    /// stands at an open back corner, where a range widening toward the front steps out by a tile: it draws the soft
    /// picture that cuts that corner on the slant, so the range's side runs down as a slope. Fire rock keeps its own
    /// pictures there.
    /// </summary>
    void LayOpenCorners()
    {
        int w = world.Width;
        _openCorner = new bool[world.TileCount];
        Parallel.For(0, world.Height, y =>
        {
            for (var x = 0; x < w; x++)
            {
                var i = x + y * w;
                if (world.TypeAt(i) != TileType.Mountain || _rangeDepth[i] > 1 || !CutsCorners(_map.Family[i]))
                    continue;
                if (world.Inside(x, y + 1) && world.TypeAt(i + w) == TileType.Mountain)
                    continue;
                if (!IsMountainBaseAt(x - 1, y) && !IsMountainBaseAt(x + 1, y))
                    continue;
                _map.Variant[i] = OpenCorner;
                _openCorner[i] = true;
            }
        });
    }

    /// <summary>
    /// Along a crest, two high mountains side by side stand, one time in two, as the halves of one broad mountain,
    /// so a crest reads as massifs of one and two tiles rather than a tooth a tile. Rows are paired from the west, a
    /// tile at most once. Only plain and snow rock join, only two tiles and more inside their range, where every
    /// neighbour is a mountain and no soft form is asked of them, only two of one family, so the halves are drawn
    /// from one rock, and only where no object stands behind either; the halves stand nowhere else.
    /// </summary>
    void JoinMassifs()
    {
        int w = world.Width;
        Parallel.For(0, world.Height, y =>
        {
            for (var x = 0; x + 1 < w; x++)
            {
                var i = x + y * w;
                if (!Joinable(i) || !Joinable(i + 1) || _map.Family[i] != _map.Family[i + 1] || IsCrest(_map.Variant[i]) || IsCrest(_map.Variant[i + 1])
                    || Math.Min(MountainHeight(i), MountainHeight(i + 1)) < PeakHeight || (TileMix(i) >> 12) % 4 != 0)
                    continue;
                _map.Variant[i] = JoinedWest;
                _map.Variant[i + 1] = JoinedEast;
                x++;
            }
        });
    }

    /// <summary>
    /// Whether a mountain can stand as part of a picture drawn across tiles: two tiles and more inside its range,
    /// where every neighbour is a mountain and no soft form is asked of it, of plain or snow rock, standing as high as
    /// a shoulder, with no object behind it and out of reach of desert.
    /// </summary>
    bool Joinable(int i)
    {
        // A mountain's peak is drawn again over an object on the tile behind it, from its own picture only; a broad
        // mountain or a crest with an object behind one tile would show its summit cut through at the join.
        // The client lays its own sandy rock from the ground it sees about a mountain, which can differ from the
        // ground baked here: a tile within reach of desert could turn sandy alone and show its joined side cut off.
        return _rangeDepth[i] >= 2 && _map.Family[i] is AT_MOUNTAIN or AT_MOUNTAIN_SNOW
            && MountainHeight(i) >= ShoulderHeight && !world.HasObject(i + world.Width) && !WithinReachOfDesert(i);
    }

    /// <summary>The pieces of a crest drawn across tiles (`MountainArt.Crest`).</summary>
    public const byte FirstCrest = Art.Terrain.MountainArt.FirstCrest;

    public static bool IsCrest(int variant) => variant is >= FirstCrest and < FirstCrest + Art.Terrain.MountainArt.CrestPieces;

    // How high a tile of a crest stands (hundredths), and the longest run of it laid as one ridge.
    const int CrestHeight = 44;
    const int LongestCrest = Art.Terrain.MountainArt.CrestTiles;

    /// <summary>
    /// Along the crest lines of the height field, the high tiles of a row that can join stand as the pieces of one
    /// ridge drawn across them, in runs of two to four that begin with a west end and stop at an east end, each run
    /// from its own place along the crest's field, so a range's crests run across tiles with their tops and saddles
    /// where the ridge puts them rather than one peak a tile. Two runs meet end to end in a saddle. Only two of one
    /// family join, so a run is drawn from one rock.
    /// </summary>
    void LayCrests()
    {
        // The broad mountains are laid first, on the highest tiles, and a crest runs up to them and on beyond them.
        bool Crestable(int i) => Joinable(i) && MountainHeight(i) >= CrestHeight && _map.Variant[i] is not (JoinedWest or JoinedEast);
        int w = world.Width;
        // From the back row forward, so each run can look at the row behind it, already laid.
        for (var y = world.Height - 1; y >= 0; y--)
        {
            var x = 0;
            while (x < w)
            {
                var i = x + y * w;
                if (!Crestable(i))
                {
                    x++;
                    continue;
                }
                var end = x + 1;
                while (end < w && _map.Family[end + y * w] == _map.Family[i] && Crestable(end + y * w))
                    end++;
                var at = x;
                while (end - at >= 2)
                {
                    var mix = TileMix(at + y * w);
                    var length = Math.Min(end - at, 2 + (int)(mix >> 9 & 0xFFFF) % (LongestCrest - 1));
                    // A lone tile left at the end of a run stands as a peak of its own beside the crest's end. The run
                    // starts from its own place along the crest, the first from there that puts no piece right in
                    // front of the same piece, so two rows of crest do not show one ridge twice.
                    byte Piece(int phase, int k) => (byte)Art.Terrain.MountainArt.CrestVariant(k == 0 ? 1 : k == length - 1 ? 2 : 0, phase + k);
                    bool Repeats(int phase)
                    {
                        for (var k = 0; k < length; k++)
                            if (world.Inside(at + k, y + 1) && world.TypeAt(at + k + (y + 1) * w) == TileType.Mountain && _map.Variant[at + k + (y + 1) * w] == Piece(phase, k))
                                return true;
                        return false;
                    }
                    var first = (int)(mix >> 3 & 0xFF) % LongestCrest;
                    var chosen = first;
                    for (var step = 0; step < LongestCrest; step++)
                        if (!Repeats((first + step) % LongestCrest))
                        {
                            chosen = (first + step) % LongestCrest;
                            break;
                        }
                    for (var k = 0; k < length; k++)
                        _map.Variant[at + k + y * w] = Piece(chosen, k);
                    at += length;
                }
                x = end;
            }
        }
    }

    // Whether the first land beside the range along a row or column, within the sandy rock's reach, is desert by
    // its ground or by its climate.
    bool WithinReachOfDesert(int i)
    {
        int x = i % world.Width, y = i / world.Width;
        foreach (var (dx, dy) in (ReadOnlySpan<(int, int)>)[(-1, 0), (1, 0), (0, -1), (0, 1)])
            for (var s = 1; s <= SandyReach; s++)
            {
                int rx = x + dx * s, ry = y + dy * s;
                if (!world.Inside(rx, ry))
                    break;
                var j = world.Index(rx, ry);
                var type = world.TypeAt(j);
                if (type == TileType.Water)
                    break;
                if (type == TileType.Mountain)
                    continue;
                if (IsDesertGround(_map.Family[j]) || world.Biomes[j] == Biome.Desert)
                    return true;
                break;
            }
        return false;
    }

    // How far along a row or column a mountain looks for the ground that makes its rock sandy.
    const int SandyReach = 6;

    // Steps from each mountain to the nearest tile that is not one (eight neighbours, capped), in two sweeps.
    byte[] RangeDepths()
    {
        int w = world.Width, h = world.Height;
        var depth = new byte[world.TileCount];
        for (var i = 0; i < depth.Length; i++)
            depth[i] = world.TypeAt(i) == TileType.Mountain ? (byte)RangeDepthCap : (byte)0;
        void Relax(int i, int x, int y, int dx, int dy)
        {
            int nx = x + dx, ny = y + dy;
            var d = world.Inside(nx, ny) ? depth[nx + ny * w] : 0;
            if (d + 1 < depth[i])
                depth[i] = (byte)(d + 1);
        }
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = x + y * w;
                if (depth[i] == 0)
                    continue;
                Relax(i, x, y, -1, 0); Relax(i, x, y, -1, -1); Relax(i, x, y, 0, -1); Relax(i, x, y, 1, -1);
            }
        for (var y = h - 1; y >= 0; y--)
            for (var x = w - 1; x >= 0; x--)
            {
                var i = x + y * w;
                if (depth[i] == 0)
                    continue;
                Relax(i, x, y, 1, 0); Relax(i, x, y, 1, 1); Relax(i, x, y, 0, 1); Relax(i, x, y, -1, 1);
            }
        return depth;
    }

    void BaseGround(int x, int y)
    {
        var i = world.Index(x, y);
        var type = world.TypeAt(i);
        _map.Types[i] = (byte)type;
        _map.Mapping[i] = GroundMapping.ForType(type);
        var kind = world.ObjectKind[i];
        if (kind >= 0)
        {
            var k = content.Kinds.Kinds[kind];
            _map.Flags[i] = (byte)(BakeTileFlags.MapObject
                | (k.IsHillock ? BakeTileFlags.Hillock : 0)
                | (k.IsSwampyBiomass && type != TileType.Water ? BakeTileFlags.Swampy : 0));
        }
        var far = world.CentreDist2(x, y) > Sq(world.Scale(1150));
        switch (type)
        {
            case TileType.Water:
                Store(i, world.Biomes[i] == Biome.LavaSea ? AT_LAVA_WATER : far && IcebergTile(x, y) ? AT_ICEBERG : AT_OCEAN);
                break;
            case TileType.Mountain:
                var snowy = far || world.Warmth[i] < IntNoise.Max * 22 / 100;
                Store(i, world.Biomes[i] == Biome.FireMountain ? AT_FIRE_MOUNTAIN : snowy ? AT_MOUNTAIN_SNOW : AT_MOUNTAIN);
                break;
            default:
                Store(i, ClusterFamily(x, y));
                break;
        }
    }

    static long Sq(long v) => v * v;

    // One tile in a tenth of the 5 x 5 blocks of the far sea carries an iceberg.
    static bool IcebergTile(int x, int y)
    {
        int bx = x / 5, by = y / 5;
        var hb = unchecked((bx * 73856093) ^ (by * 19349663));
        var h = hb & 0x7FFFFFFF;
        if (h / 2147483648.0 >= 0.1)
            return false;
        return x == 5 * bx + h % 5 && y == 5 * by + ((hb >> 8) & 0x7FFFFF) % 5;
    }

    // Plains and tropical grass in slow patches, with the odd tropical accent.
    int ClusterFamily(int x, int y)
    {
        if (IntNoise.Fbm(x, y, 20, 3, _seed + 81) < IntNoise.Half)
            return AT_PLAINS;
        var accent = unchecked((x * 19349663) ^ (y * 83492791)) & 0x7FFFFFFF;
        return accent % 1000 < 40 ? AT_TROPICAL_ACCENT : AT_TROPICAL;
    }

    void StampAroundObjects()
    {
        foreach (var (i, _) in world.Placed)
        {
            var k = content.Kinds.Kinds[world.ObjectKind[i]];
            int cx = i % world.Width, cy = i / world.Width;
            if (k.IsForestResource)
                Fringe(cx, cy, 4, Sq(world.Scale(1170)), 500, 300, 42, 40, (_, _) => AT_WOODLAND);
            if (k.IsHillock)
                Fringe(cx, cy, 3, long.MaxValue, 700, 500, 60, 60,
                    (x, y) => world.CentreDist2(x, y) > Sq(world.Scale(1185)) ? AT_HILLOCK_FRINGE_COLD : AT_HILLOCK_FRINGE);
            if (k.IsSwampyBiomass && world.IsLand(i))
                Store(i, AT_MARSH);
            if (k.IsJungle && world.IsLand(i))
                Store(i, AT_TROPICAL);
        }
    }

    // Ground about an object where two noises both pass their thresholds (in hundredths).
    void Fringe(int cx, int cy, int r, long maxDist2, uint seedP, uint seedQ, int pCut, int qCut, Func<int, int, int> family)
    {
        for (var y = cy - r; y <= cy + r; y++)
            for (var x = cx - r; x <= cx + r; x++)
            {
                if ((x == cx && y == cy) || !world.Inside(x, y))
                    continue;
                var i = world.Index(x, y);
                if (!world.IsLand(i) || world.HasObject(i) || world.CentreDist2(x, y) > maxDist2)
                    continue;
                var p = IntNoise.Fbm(x + cx * 7, y + cy * 7, 6, 2, _seed + seedP);
                var q = IntNoise.Fbm(x + cy * 5, y + cx * 5, 3, 2, _seed + seedQ);
                if (p >= IntNoise.Max * pCut / 100 && q >= IntNoise.Max * qCut / 100)
                    Store(i, family(x, y));
            }
    }

    void StampBiomes()
    {
        var n = world.TileCount;
        for (var i = 0; i < n; i++)
        {
            if (!world.IsLand(i))
                continue;
            switch (world.Biomes[i])
            {
                case Biome.Desert: Store(i, AT_SAND); break;
                case Biome.Snow: Store(i, SolidSnow(i) ? AT_COLD_SNOW_COV : AT_COLD_SNOW_TRANS); break;
                case Biome.LavaLand: Store(i, AT_LAVA_LAND); break;
                case Biome.Ash: Store(i, AT_PLAINS); break; // the ash ring is drawn as plains unless the client turns it on
                case Biome.SnowForest: Store(i, world.HasObject(i) ? AT_COLD_SNOW_COV : AT_SNOW_FOREST); break;
                case Biome.Jungle when !world.HasObject(i): Store(i, AT_JUNGLE_BIOME); break;
                case Biome.Forest when !world.HasObject(i): Store(i, AT_FOREST_BIOME); break;
                case Biome.PlainsRegion: Store(i, WoodlandPatch(i) ? AT_WOODLAND : AT_PLAINS_BIOME); break;
            }
        }
    }

    // Snow with snow or snow forest, the map edge or no land on all four sides; otherwise a transition tile.
    bool SolidSnow(int i)
    {
        int x = i % world.Width, y = i / world.Width;
        foreach (var (dx, dy) in (ReadOnlySpan<(int, int)>)[(0, 1), (1, 0), (0, -1), (-1, 0)])
        {
            if (!world.Inside(x + dx, y + dy))
                continue;
            var j = world.Index(x + dx, y + dy);
            if (world.IsLand(j) && world.Biomes[j] is not (Biome.Snow or Biome.SnowForest))
                return false;
        }
        return true;
    }

    bool WoodlandPatch(int i)
    {
        if (world.HasObject(i))
            return false;
        int x = i % world.Width, y = i / world.Width;
        return IntNoise.Fbm(x, y, 16, 3, _seed + 91) > IntNoise.Max * 62 / 100
            && IntNoise.Fbm(x, y, 7, 2, _seed + 92) > IntNoise.Max * 35 / 100;
    }

    // Plain mountains mostly surrounded by desert turn sandy; baked sandy ones among grass turn back.
    void StampDesertMountains()
    {
        int w = world.Width, h = world.Height;
        var cls = new byte[world.TileCount];
        for (var i = 0; i < cls.Length; i++)
            cls[i] = world.TypeAt(i) switch
            {
                TileType.Water => 0,
                TileType.Mountain => 3,
                _ => IsDesertGround(_map.Family[i]) ? (byte)1 : (byte)2,
            };
        for (var i = 0; i < cls.Length; i++)
        {
            if (cls[i] != 1)
                continue;
            int x = i % w, y = i / w;
            if ((x > 0 && cls[i - 1] == 2) || (x < w - 1 && cls[i + 1] == 2) || (y > 0 && cls[i - w] == 2) || (y < h - 1 && cls[i + w] == 2))
                cls[i] = 4;
        }
        for (var i = 0; i < cls.Length; i++)
        {
            var family = _map.Family[i];
            if (cls[i] != 3 || family is not (AT_MOUNTAIN or AT_MOUNTAIN_DESERT))
                continue;
            int x = i % w, y = i / w, sand = 0, other = 0;
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                    if ((dx != 0 || dy != 0) && world.Inside(x + dx, y + dy))
                        Count(cls[world.Index(x + dx, y + dy)], ref sand, ref other);
            bool sandy;
            if (sand + other > 0)
            {
                sandy = sand > other;
            }
            else
            {
                foreach (var (dx, dy) in (ReadOnlySpan<(int, int)>)[(-1, 0), (1, 0), (0, -1), (0, 1)])
                    for (var s = 1; s <= SandyReach; s++)
                    {
                        int rx = x + dx * s, ry = y + dy * s;
                        if (!world.Inside(rx, ry) || cls[world.Index(rx, ry)] == 0)
                            break;
                        var c = cls[world.Index(rx, ry)];
                        if (c == 3)
                            continue;
                        Count(c, ref sand, ref other);
                        break;
                    }
                sandy = sand >= 2 && sand > other;
            }
            _map.Family[i] = sandy ? AT_MOUNTAIN_DESERT : AT_MOUNTAIN;
        }
    }

    static void Count(byte cls, ref int sand, ref int other)
    {
        if (cls == 1)
            sand++;
        else if (cls is 2 or 4)
            other++;
    }

    // Every tile that is not water with water on one of its four sides, ordered block by block so that a
    // run of coastline discs covers one part of the map.
    int[] CoastIndices()
    {
        const int Block = 64;
        var list = new List<int>();
        int w = world.Width, h = world.Height;
        for (var by = 0; by < h; by += Block)
            for (var bx = 0; bx < w; bx += Block)
                for (var y = by; y < Math.Min(h, by + Block); y++)
                    for (var x = bx; x < Math.Min(w, bx + Block); x++)
                    {
                        var i = world.Index(x, y);
                        if (world.TypeAt(i) != TileType.Water && world.HasNeighbourOfType(x, y, TileType.Water, diagonals: false))
                            list.Add(i);
                    }
        return [.. list];
    }
}
