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

    bool IsCoveLand(int x, int y)
    {
        var g = Grid;
        return x >= 0 && y >= 0 && x < g._mapW && y < g._mapH && TypeAt(x + y * g._mapW) == TileType.Land;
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
            // The ground of the land above or below the corner, else of the land beside it.
            var ground = GroundFamilyAt(x, bottom ? y - 1 : y + 1);
            if (ground < 0)
                ground = GroundFamilyAt(right ? x + 1 : x - 1, y);
            var variant = (TileHash.Spatial(x, y) >> k) % CoveVariants;
            // The land first, tinted as the ground beside it, then the shore line and the surf over it in their own colours.
            AddCovePiece(tile, s_coveSprites[Math.Max(ground, 0) * CoveVariants + variant], right, bottom, tint: true);
            AddCovePiece(tile, s_coveSurfSprites[variant], right, bottom, tint: false);
        }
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
        // Without the pictures packaged the corners stay as they are, and the folder is looked at again next time.
        if (byName.Count > 0)
            s_coveSprites = sprites;
    }
}
