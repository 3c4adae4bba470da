/*
 * Chooses which variant of its ground a tile shows and lays soft pieces over its borders where a
 * stronger neighbouring ground meets it. SpawnSoftEdges is the entry for each tile: water goes to
 * the coves, land gets its points, feet and rock coves, then its edges. For those, SoftEdgeKind
 * says what the tile accepts, EdgeFamilyAt what each neighbour offers, and TileVariantAt which
 * picture the neighbour shows, so the piece matches it. The pictures sit in static arrays filled
 * on first use by LoadSoftPictures and shared by every instance.
 */
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Client.Map.Terrain;

// Ground variants that follow slow patches, and the soft edges a neighbour's ground lays over a tile's border.
public sealed partial class TerrainDressing
{
    public const int EK_DESERT = 1, EK_JUNGLE = 2, EK_FOREST = 3, EK_TROPICAL = 4, EK_WOODLAND = 5, EK_LAVA = 6, EK_SNOW = 7, EK_SNOWFOREST = 8;
    public const int SH_TOP = 0, SH_BOTTOM = 1, SH_LEFT = 2, SH_RIGHT = 3, SH_TL = 4, SH_TR = 5, SH_BL = 6, SH_BR = 7;
    /// <summary>
    /// Inner corners, for a tile that meets the other ground only across its corner. The shape
    /// numbers are part of both the array index and the picture names, so they can't be renumbered
    /// alone.
    /// </summary>
    public const int SH_TL_IN = 8, SH_TR_IN = 9, SH_BL_IN = 10, SH_BR_IN = 11;

    const int EdgeFamilies = 4, EdgeShapes = 12, EdgeVariants = 4;
    const int SoftMountainKinds = 4;
    /// <summary>
    /// Bit n set means family n follows the patches: here 1, 2, 3, 14, 16 and 26 to 29.
    /// </summary>
    const int PatchFamilyBits = 0x3C01400E;

    static readonly string[] SoftMountainPrefixes = ["Mountain", "DesertMountain", "SnowMountain", "FireMountain"];
    static Sprite?[]? s_edgeSprites;
    static Sprite?[]? s_softMtnSprites;

    /// <summary>
    /// Blends a broad and a finer noise, so neighbouring tiles mostly share a variant. The band
    /// from 0.3 to 0.7 is spread over n variants and the rest clamped: with n = 4, a noise of 0.55
    /// gives 2, below 0.3 gives 0 and above 0.7 gives 3. An n of 0 gives 0.
    /// </summary>
    public static int PatchVariant(int x, int y, int n)
    {
        var p = Noise.Perlin(x * 0.13f + 31.7f, y * 0.13f + 71.3f) * 0.6f + Noise.Perlin(x * 0.31f + 5.1f, y * 0.31f + 12.9f) * 0.4f;
        var v = (int)((p - 0.3f) / 0.4f * n);
        return Math.Clamp(v, 0, Math.Max(0, n - 1));
    }

    /// <summary>The patch's variant, except for the <see cref="variantMix"/> share of tiles that break from it.</summary>
    public int PatchVariantMixed(int x, int y, int n)
    {
        var v = PatchVariant(x, y, n);
        if (n <= 1 || variantMix <= 0)
            return v;
        // The mask clears the sign bit, so the remainders below can't be negative.
        var h = (TileHash.Spatial(x, y) ^ 625341585) & 0x7FFFFFFF;
        if (h % 1000 / 1000f >= variantMix)
            return v;
        // The step is 1 to n - 1, so a tile that breaks away never lands on its patch's own
        // variant. With n = 4, v = 2 and h = 5006, the step is 1 + 5 % 3 = 3 and the result 1.
        return (v + 1 + h / 1000 % (n - 1)) % n;
    }

    public static bool IsPatchVariantType(int family) => family is >= 0 and < 30 && (PatchFamilyBits >> family & 1) != 0;

    public static int NormaliseEdgeType(int family) => VariantFamily.Normalise(family);

    /// <summary>The variant the tile is drawn with, as its spawn worked it out.</summary>
    public int TileVariantAt(int index, int x, int y)
    {
        // An entry holds the family above its low eight bits and the variant in its lowest two. A
        // missing array or an index outside it reads as entry 0.
        var entry = Grid._variantIdx is { } v && (uint)index < (uint)v.Length ? v[index] : 0;
        var family = NormaliseEdgeType(entry >> 8);
        if (blendTileVariants && IsPatchVariantType(family))
            return PatchVariantMixed(x, y, 4);
        // Tests the family as stored, not the normalised one. The variant then comes from the
        // position alone: x = 1, y = 1 gives 2.
        if ((entry >> 8) >= AT_DESERT_TRANS)
            return (x ^ -y) & 3;
        return entry & 3;
    }

    /// <summary>
    /// The kind of edge a ground accepts; 0 means it takes none, either because its transition is
    /// switched off or because the family has no case here.
    /// </summary>
    public int SoftEdgeKind(int drawnFamily) => drawnFamily switch
    {
        AT_SAND or AT_SANDY_PALMS or AT_DESERT_DUNES => desertTransitions ? EK_DESERT : 0,
        AT_JUNGLE_BIOME => jungleTransitions ? EK_JUNGLE : 0,
        AT_FOREST_BIOME => forestTransitions ? EK_FOREST : 0,
        AT_TROPICAL => tropicalTransitions ? EK_TROPICAL : 0,
        AT_WOODLAND => woodlandTransitions ? EK_WOODLAND : 0,
        AT_LAVA_LAND => lavaTransitions ? EK_LAVA : 0,
        AT_COLD_SNOW_COV or AT_COLD_SNOW_TRANS => snowTransitions ? EK_SNOW : 0,
        AT_SNOW_FOREST => snowTransitions ? EK_SNOWFOREST : 0,
        _ => 0,
    };

    /// <summary>
    /// Compared with FamilyRank: a neighbour's ground is laid over a tile only if it ranks strictly
    /// higher. Snow ground has 3 on both scales, so snow never fades into snow, while woodland at 5
    /// lies over it.
    /// </summary>
    public static int KindRank(int kind) => kind switch
    {
        EK_TROPICAL => 4,
        EK_WOODLAND => 5,
        EK_SNOW => 3,
        EK_SNOWFOREST => 1,
        _ => 0,
    };

    public static int FamilyRank(int edgeFamily) => edgeFamily switch
    {
        0 => 6,
        1 => 4,
        2 => 5,
        3 => 3,
        _ => -1,
    };

    /// <summary>The common ground a neighbour lays over this tile's border, or -1.</summary>
    public int EdgeFamilyAt(int x, int y, int kind)
    {
        var g = Grid;
        if (x < 0 || y < 0 || x >= g._mapW || y >= g._mapH)
            return -1;
        var i = x + y * g._mapW;
        if (TypeAt(i) != TileType.Land)
            return -1;
        var edge = FamilyAt(i) switch
        {
            AT_SIMPLE or AT_PLAINS or AT_PLAINS_BIOME => 0,
            AT_TROPICAL => 1,
            AT_WOODLAND => 2,
            AT_COLD_SNOW_COV or AT_COLD_SNOW_TRANS => 3,
            _ => -1,
        };
        if (edge < 0 || FamilyRank(edge) <= KindRank(kind))
            return -1;
        // Lava takes only family 0, whatever the ranks say.
        return kind == EK_LAVA && edge != 0 ? -1 : edge;
    }

    public void SpawnSoftEdges(Node tile, SpriteRenderer renderer, int x, int y, int family)
    {
        if (TypeAt(x + y * Grid._mapW) == TileType.Water)
        {
            SpawnCoves(tile, x, y, family);
            return;
        }
        // These three come before the kind is checked, since they also apply to land that accepts
        // no soft edge. Pieces laid later lie nearer, so the edges end up above them.
        SpawnPoints(tile, renderer, x, y);
        SpawnFeet(tile, renderer, x, y);
        SpawnRockCoves(tile, renderer, x, y);
        var kind = SoftEdgeKind(family);
        if (kind == 0 || renderer.Sprite is null)
            return;
        // Each holds the family that the neighbour lays over this tile, or -1 for none, which also
        // covers neighbours off the map.
        int t = EdgeFamilyAt(x, y + 1, kind), b = EdgeFamilyAt(x, y - 1, kind), l = EdgeFamilyAt(x - 1, y, kind), r = EdgeFamilyAt(x + 1, y, kind);
        int tl = EdgeFamilyAt(x - 1, y + 1, kind), tr = EdgeFamilyAt(x + 1, y + 1, kind);
        int bl = EdgeFamilyAt(x - 1, y - 1, kind), br = EdgeFamilyAt(x + 1, y - 1, kind);
        // Marks sides already handled with a corner, so the single side pieces below don't lay
        // them again. A side may belong to two corners: with land offered above, left and right,
        // both top corners are handled.
        bool usedT = false, usedB = false, usedL = false, usedR = false;
        if (t >= 0 && l >= 0)
        {
            AddCornerOrSides(tile, renderer, SH_TL, SH_TOP, t, new(x, y + 1), SH_LEFT, l, new(x - 1, y));
            usedT = usedL = true;
        }
        if (t >= 0 && r >= 0)
        {
            AddCornerOrSides(tile, renderer, SH_TR, SH_TOP, t, new(x, y + 1), SH_RIGHT, r, new(x + 1, y));
            usedT = usedR = true;
        }
        if (b >= 0 && l >= 0)
        {
            AddCornerOrSides(tile, renderer, SH_BL, SH_BOTTOM, b, new(x, y - 1), SH_LEFT, l, new(x - 1, y));
            usedB = usedL = true;
        }
        if (b >= 0 && r >= 0)
        {
            AddCornerOrSides(tile, renderer, SH_BR, SH_BOTTOM, b, new(x, y - 1), SH_RIGHT, r, new(x + 1, y));
            usedB = usedR = true;
        }
        if (t >= 0 && !usedT) AddEdge(tile, renderer, SH_TOP, t, new(x, y + 1));
        if (b >= 0 && !usedB) AddEdge(tile, renderer, SH_BOTTOM, b, new(x, y - 1));
        if (l >= 0 && !usedL) AddEdge(tile, renderer, SH_LEFT, l, new(x - 1, y));
        if (r >= 0 && !usedR) AddEdge(tile, renderer, SH_RIGHT, r, new(x + 1, y));
        // An inner corner is laid only when both sides next to it are bare; if either side has an
        // edge, the diagonal neighbour is ignored.
        if (tl >= 0 && t < 0 && l < 0) AddEdge(tile, renderer, SH_TL_IN, tl, new(x - 1, y + 1));
        if (tr >= 0 && t < 0 && r < 0) AddEdge(tile, renderer, SH_TR_IN, tr, new(x + 1, y + 1));
        if (bl >= 0 && b < 0 && l < 0) AddEdge(tile, renderer, SH_BL_IN, bl, new(x - 1, y - 1));
        if (br >= 0 && b < 0 && r < 0) AddEdge(tile, renderer, SH_BR_IN, br, new(x + 1, y - 1));
    }

    /// <summary>
    /// The position must be on the map; callers here pass only neighbours for which EdgeFamilyAt
    /// found a family, which ensures it.
    /// </summary>
    int DrawnVariant(Vector2Int p) => TileVariantAt(p.X + p.Y * Grid._mapW, p.X, p.Y);

    /// <summary>One corner piece when both neighbours show the same ground and picture; two side pieces otherwise.</summary>
    public void AddCornerOrSides(Node tile, SpriteRenderer renderer, int corner, int sideA, int familyA, Vector2Int a, int sideB, int familyB, Vector2Int b)
    {
        if (familyA == familyB && DrawnVariant(a) == DrawnVariant(b))
        {
            SpawnTransitionOverlay(tile, renderer, EdgeSprite(familyA, corner, DrawnVariant(a)));
            return;
        }
        AddEdge(tile, renderer, sideA, familyA, a);
        AddEdge(tile, renderer, sideB, familyB, b);
    }

    /// <summary>
    /// The variant is the neighbour's, not this tile's, because the piece carries the neighbour's
    /// ground across the border.
    /// </summary>
    public void AddEdge(Node tile, SpriteRenderer renderer, int shape, int family, Vector2Int neighbour) =>
        SpawnTransitionOverlay(tile, renderer, EdgeSprite(family, shape, DrawnVariant(neighbour)));

    /// <summary>
    /// Returns null and lays nothing when the picture is missing, which leaves that border hard.
    /// </summary>
    public Node? SpawnTransitionOverlay(Node? tile, SpriteRenderer? renderer, Sprite? picture)
    {
        if (picture is null || tile is null || renderer is null)
            return null;
        return LayOver(tile, renderer, "SoftEdge", picture, renderer.SortingOrder).Node;
    }

    /// <summary>
    /// A piece laid over a tile's ground, each above the last (a thousandth of a unit nearer for each child of the
    /// tile, the new one included): it takes the ground's layer and material, and the light of the ground's corners.
    /// </summary>
    SpriteRenderer LayOver(Node tile, SpriteRenderer renderer, string name, Sprite picture, int sortingOrder)
    {
        var r = Grid.RentPiece(tile, name, new Vector3(0, 0, -0.001f * (tile.ChildCount + 1)), sortingOrder);
        r.Sprite = picture;
        r.CornerTint = Tones?.ForPiece(renderer, picture);
        r.SortingLayerName = renderer.SortingLayerName;
        // A ground without a material leaves the piece with the one it was rented with.
        if (renderer.SharedMaterial is { } m)
            r.SharedMaterial = m;
        return r;
    }

    public static Sprite? EdgeSprite(int family, int shape, int variant)
    {
        LoadSoftPictures();
        // Shapes lie within families and variants within shapes: family 2, shape 5, variant 3 is
        // (5 + 24) * 4 + 3 = 119. The double remainder brings negative variants into range, so -1
        // becomes 3. The index is used only after family and shape pass their checks.
        var k = (shape + family * EdgeShapes) * EdgeVariants + ((variant % EdgeVariants) + EdgeVariants) % EdgeVariants;
        return family is >= 0 and < EdgeFamilies && shape is >= 0 and < EdgeShapes ? s_edgeSprites![k] : null;
    }

    public static Sprite? SoftMountainSprite(int kind, int variant, int sideMask)
    {
        LoadSoftPictures();
        if (kind is < 0 or >= SoftMountainKinds || sideMask is < 1 or > 7)
            return null;
        // Each kind has 32 slots, eight per variant: kind 1, variant 2, mask 5 is 5 + 32 + 16 =
        // 53. Mask 0, no side to soften, has no picture and is turned away above.
        return s_softMtnSprites![sideMask + kind * 32 + (variant & 3) * 8];
    }

    public static void LoadSoftPictures()
    {
        if (s_edgeSprites is not null)
            return;
        var byName = TerrainPictures.InFolder("SoftEdges");
        // Both folders share one table, so a name found in both ends up with the mountain picture.
        foreach (var (name, s) in TerrainPictures.InFolder("SoftMountains"))
            byName[name] = s;
        var missing = 0;
        // Counts gaps rather than reporting each, so one warning covers the whole load and the
        // slot stays null.
        Sprite? Take(string name)
        {
            if (byName.TryGetValue(name, out var s))
                return s;
            missing++;
            return null;
        }
        var edges = new Sprite?[EdgeFamilies * EdgeShapes * EdgeVariants];
        for (var f = 0; f < EdgeFamilies; f++)
            for (var shape = 0; shape < EdgeShapes; shape++)
                for (var v = 0; v < EdgeVariants; v++)
                    edges[(shape + f * EdgeShapes) * EdgeVariants + v] = Take(string.Format("Edge_{0}_{1:00}_{2}", f, shape, v));
        var mountains = new Sprite?[SoftMountainKinds * 32];
        for (var kind = 0; kind < SoftMountainKinds; kind++)
            for (var v = 0; v < 4; v++)
                for (var mask = 1; mask <= 7; mask++)
                    mountains[mask + kind * 32 + v * 8] = Take(string.Format("{0}Soft_{1}_{2}", SoftMountainPrefixes[kind], v, mask));
        if (missing > 0)
            Log.Warning(string.Format("[GridManager] {0} soft edge / soft mountain pictures are missing from Resources — those spots keep a hard edge.", missing));
        s_softMtnSprites = mountains;
        // Set last because it is the guard checked on entry: once it is set, the mountain array is
        // there too. It is set even when pictures are missing, so the folders are not read again.
        s_edgeSprites = edges;
    }
}
