using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Client.Map.Terrain;

// Coves: where a sea tile has land on two sides that meet, the land runs on over the corner between them.
public sealed partial class TerrainDressing
{
    /// <summary>
    /// The order of a cove's corner: above the coastline drawn along the tile's sides (order 3), so the diagonal
    /// shore takes the steps' place, and below the tall ground pictures from 10 up.
    /// </summary>
    public int coveSortingOrder = 4;

    public bool coves = true;

    const int CoveVariants = 2;
    static Sprite?[]? s_coveSprites;
    static Sprite?[]? s_coveSurfSprites;
    static Sprite?[]? s_pointSprites;

    // The ground whose cove a range's rock takes where it comes down to the sea, by kind of rock: the grey of ash for
    // plain and fire mountains, sand for sandy ones, snow for snowy ones.
    static readonly int[] RockCoveGround = [9, 3, 6, 9];

    /// <summary>Land or a range: a cove runs the shore on past either.</summary>
    bool IsCoveLand(int x, int y)
    {
        var g = Grid;
        return x >= 0 && y >= 0 && x < g._mapW && y < g._mapH && TypeAt(x + y * g._mapW) is TileType.Land or TileType.Mountain;
    }

    /// <summary>The rock a mountain tile shows, as its spawn picks its picture: 0 plain, 1 sandy, 2 snow, 3 fire; -1 for no mountain.</summary>
    public int RockKindAt(int x, int y)
    {
        var g = Grid;
        if (x < 0 || y < 0 || x >= g._mapW || y >= g._mapH || TypeAt(x + y * g._mapW) != TileType.Mountain)
            return -1;
        return FamilyAt(x + y * g._mapW) switch
        {
            AT_MOUNTAIN_DESERT when g.sandyDesertMountains => 1,
            AT_MOUNTAIN_SNOW => 2,
            AT_FIRE_MOUNTAIN => 3,
            AT_SIMPLE when GridManager.DistFromCenter(x, y, g._mapW, g._mapH) > GridManager.SnowMountainDistance => 2,
            _ => 0,
        };
    }

    /// <summary>
    /// The cove corners of a sea tile: each corner whose two sides and the tile across it are land, unless land lies
    /// on all four sides (a pond of one tile keeps its water). Top left first, then top right, bottom left, bottom right.
    /// </summary>
    public int CoveCorners(int x, int y)
    {
        bool t = IsCoveLand(x, y + 1), b = IsCoveLand(x, y - 1), l = IsCoveLand(x - 1, y), r = IsCoveLand(x + 1, y);
        if (t && b && l && r)
            return 0;
        var corners = 0;
        if (t && l && IsCoveLand(x - 1, y + 1)) corners |= 1;
        if (t && r && IsCoveLand(x + 1, y + 1)) corners |= 2;
        if (b && l && IsCoveLand(x - 1, y - 1)) corners |= 4;
        if (b && r && IsCoveLand(x + 1, y - 1)) corners |= 8;
        return corners;
    }

    void SpawnCoves(Node tile, int x, int y, int family)
    {
        if (!coves || family is not (AT_SIMPLE or AT_OCEAN or AT_ICEBERG))
            return;
        var corners = CoveCorners(x, y);
        if (corners == 0)
            return;
        LoadCovePictures();
        if (s_coveSprites is null || s_coveSurfSprites is null)
            return;
        for (var k = 0; k < 4; k++)
        {
            if ((corners >> k & 1) == 0)
                continue;
            bool right = (k & 1) != 0, bottom = (k & 2) != 0;
            var variant = (TileHash.Spatial(x, y) >> k) % CoveVariants;
            // The land first, tinted as the ground beside it, then the shore line and the surf over it in their own colours.
            AddCovePiece(tile, CoveLand(x, bottom ? y - 1 : y + 1, right ? x + 1 : x - 1, y, variant), right, bottom, tint: true);
            AddCovePiece(tile, s_coveSurfSprites[variant], right, bottom, tint: false);
        }
    }

    /// <summary>
    /// A cove's land: of the tile above or below the corner, else of the tile beside it; where that tile is a
    /// mountain, the ground nearest its rock.
    /// </summary>
    Sprite? CoveLand(int ax, int ay, int bx, int by, int variant) =>
        CoveLandOf(ax, ay, variant, out var land) || CoveLandOf(bx, by, variant, out land) ? land : s_coveSprites![variant];

    bool CoveLandOf(int x, int y, int variant, out Sprite? land)
    {
        var ground = RockKindAt(x, y) is >= 0 and var rock ? RockCoveGround[rock] : GroundFamilyAt(x, y);
        land = ground >= 0 ? s_coveSprites![ground * CoveVariants + variant] : null;
        return land is not null;
    }

    void AddCovePiece(Node tile, Sprite? picture, bool right, bool bottom, bool tint)
    {
        if (picture is null)
            return;
        // The picture is the top left corner, standing on the tile's bottom edge; flipped upside down about that edge
        // it would hang below the tile, so it is raised a tile.
        var r = Grid.RentPiece(tile, "Cove", new Vector3(0, bottom ? Grid.tileSize : 0f, -0.001f * tile.ChildCount), coveSortingOrder);
        r.Sprite = picture;
        r.FlipX = right;
        r.FlipY = bottom;
        if (Tones is { } tones)
        {
            r.SharedMaterial = tones.Material;
            r.CornerTint = tint ? tones.ForPicture(picture) : tones.LightOnly;
        }
    }

    bool IsPointSea(int x, int y)
    {
        var g = Grid;
        if (x < 0 || y < 0 || x >= g._mapW || y >= g._mapH)
            return false;
        var i = x + y * g._mapW;
        return TypeAt(i) == TileType.Water && FamilyAt(i) is AT_SIMPLE or AT_OCEAN or AT_ICEBERG;
    }

    /// <summary>
    /// The point corners of a land tile: each corner whose two sides and the tile across it are open sea, unless a
    /// cove's shore on a sea tile beside it ends there (on a coast of steps the coves' shores already run through the
    /// land's corners in one line) or the tile is an island of one tile. Top left first, then top right, bottom left,
    /// bottom right.
    /// </summary>
    public int PointCorners(int x, int y)
    {
        bool t = IsPointSea(x, y + 1), b = IsPointSea(x, y - 1), l = IsPointSea(x - 1, y), r = IsPointSea(x + 1, y);
        // An island of one tile keeps its land.
        if (t && b && l && r)
            return 0;
        // Coves whose shore runs from top left to bottom right (top right and bottom left ones), and from top right to bottom left.
        const int Falling = 2 | 4, Rising = 1 | 8;
        bool Free(int sx, int sy, int shores) => (CoveCorners(sx, sy) & shores) == 0;
        var corners = 0;
        if (t && l && IsPointSea(x - 1, y + 1) && Free(x - 1, y, Rising) && Free(x, y + 1, Rising)) corners |= 1;
        if (t && r && IsPointSea(x + 1, y + 1) && Free(x + 1, y, Falling) && Free(x, y + 1, Falling)) corners |= 2;
        if (b && l && IsPointSea(x - 1, y - 1) && Free(x - 1, y, Falling) && Free(x, y - 1, Falling)) corners |= 4;
        if (b && r && IsPointSea(x + 1, y - 1) && Free(x + 1, y, Rising) && Free(x, y - 1, Rising)) corners |= 8;
        return corners;
    }

    /// <summary>
    /// Points: a land tile of flat ground with open sea on two sides that meet gives the sea the corner between them,
    /// drawn in the sea's own shimmer with the shore line and surf of a cove along the diagonal.
    /// </summary>
    void SpawnPoints(Node tile, SpriteRenderer renderer, int x, int y)
    {
        // Tall ground stands above the coastline's order and would cover the sea laid over it.
        if (!coves || renderer.SortingOrder >= coveSortingOrder || TypeAt(x + y * Grid._mapW) != TileType.Land)
            return;
        var corners = PointCorners(x, y);
        if (corners == 0 || SeaMaterial() is not { } sea)
            return;
        LoadCovePictures();
        if (s_pointSprites is null || s_coveSurfSprites is null)
            return;
        for (var k = 0; k < 4; k++)
        {
            if ((corners >> k & 1) == 0)
                continue;
            // The pictures have the sea on the bottom right: the top corners are them upside down, the left ones mirrored.
            bool left = (k & 1) == 0, top = (k & 2) == 0;
            var variant = (TileHash.Spatial(x, y) >> (k + 4)) % CoveVariants;
            if (s_pointSprites[variant] is { } picture)
            {
                var r = Grid.RentPiece(tile, "Cove", new Vector3(0, top ? Grid.tileSize : 0f, -0.001f * tile.ChildCount), coveSortingOrder);
                r.Sprite = picture;
                r.FlipX = left;
                r.FlipY = top;
                r.SharedMaterial = sea;
                r.CornerTint = ShoreSea.Instance;
            }
            AddCovePiece(tile, s_coveSurfSprites[variant], left, top, tint: false);
        }
    }

    /// <summary>
    /// The inner corners of a range on a land tile: each corner whose two sides are mountains that end hard toward this
    /// tile (its feet lie along both) and whose tile across the corner is a mountain too. There the range's rock runs
    /// on over the corner's half of the tile, up to the diagonal, so an edge that steps a tile at a time reads as one
    /// slanting edge. Where a mountain fades its side toward the tile, its own fillets turn the corner instead. Top
    /// left first, then top right, bottom left, bottom right.
    /// </summary>
    public int RockCoveCorners(int x, int y)
    {
        var feet = FootSides(x, y);
        if (feet == 0)
            return 0;
        bool Rock(int rx, int ry) => RockKindAt(rx, ry) >= 0;
        bool t = (feet & 1) != 0, b = (feet & 2) != 0, l = (feet & 4) != 0, r = (feet & 8) != 0;
        var corners = 0;
        if (t && l && Rock(x - 1, y + 1)) corners |= 1;
        if (t && r && Rock(x + 1, y + 1)) corners |= 2;
        if (b && l && Rock(x - 1, y - 1)) corners |= 4;
        if (b && r && Rock(x + 1, y - 1)) corners |= 8;
        return corners;
    }

    static Sprite?[]? s_rockCoveSprites;

    /// <summary>A range's inner corners over this tile, each of the rock of the mountain above or below that corner.</summary>
    void SpawnRockCoves(Node tile, SpriteRenderer renderer, int x, int y)
    {
        var corners = RockCoveCorners(x, y);
        if (corners == 0 || renderer.Sprite is null || RockCoveSprites() is not { } pictures)
            return;
        for (var k = 0; k < 4; k++)
            if ((corners >> k & 1) != 0 && pictures[RockKindAt(x, k < 2 ? y + 1 : y - 1) * 4 + k] is { } picture)
                LayOver(tile, renderer, "RockCove", picture, renderer.SortingOrder);
    }

    static Sprite?[]? RockCoveSprites()
    {
        if (s_rockCoveSprites is not null)
            return s_rockCoveSprites;
        var byName = TerrainPictures.InFolder("Coves");
        var sprites = new Sprite?[SoftMountainKinds * 4];
        for (var kind = 0; kind < SoftMountainKinds; kind++)
            for (var k = 0; k < 4; k++)
                sprites[kind * 4 + k] = byName.GetValueOrDefault($"{SoftMountainPrefixes[kind]}Cove_{k}");
        // Without the pictures packaged the corners keep their steps, and the folder is looked at again next time.
        return Array.TrueForAll(sprites, s => s is null) ? null : s_rockCoveSprites = sprites;
    }

    /// <summary>Tells the sea's shader that this picture of sea lies at the shore: its corners' alpha is 254.</summary>
    sealed class ShoreSea : ICornerTint
    {
        public static readonly ShoreSea Instance = new();

        public Color32 At(Vector3 world, Color32 colour) => new(colour.R, colour.G, colour.B, colour.A == 255 ? (byte)254 : colour.A);
    }

    static void LoadCovePictures()
    {
        if (s_coveSprites is not null)
            return;
        var byName = TerrainPictures.InFolder("Coves");
        var sprites = new Sprite?[MountainStripFamilies * CoveVariants];
        for (var f = 0; f < MountainStripFamilies; f++)
            for (var v = 0; v < CoveVariants; v++)
                sprites[f * CoveVariants + v] = byName.GetValueOrDefault($"Cove_{f}_{v}");
        var surf = new Sprite?[CoveVariants];
        for (var v = 0; v < CoveVariants; v++)
            surf[v] = byName.GetValueOrDefault($"CoveSurf_{v}");
        s_coveSurfSprites = surf;
        var points = new Sprite?[CoveVariants];
        for (var v = 0; v < CoveVariants; v++)
            points[v] = byName.GetValueOrDefault($"Point_{v}");
        s_pointSprites = points;
        // Without the pictures packaged the corners stay as they are, and the folder is looked at again next time.
        if (byName.Count > 0)
            s_coveSprites = sprites;
    }
}
