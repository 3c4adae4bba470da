using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;
using static Velmora.Rules.Map.VariantFamily;

namespace Velmora.Client.Map.Terrain;

// Mountains that sit on the ground beside them, sandy mountains in deserts, and peaks drawn over what stands behind.
public sealed partial class TerrainDressing
{
    public const int MountainStripFamilies = 10;
    public const int MountainStripPx = 72;
    const int MountainBaseBits = 0x3E47400F;

    static Sprite?[]? s_desertMtnSprites;
    static Sprite?[]? s_mtnStrips;
    static Sprite?[]? s_mtnStripsB;
    static readonly Dictionary<(Sprite, bool), Sprite> s_groundStripCache = [];
    readonly Dictionary<(Sprite, float), Sprite?> _mountainCapSpriteCache = [];
    readonly Dictionary<(Sprite, float), Sprite> _mountainCapSpriteCacheByWorldHeight = [];

    public static int GroundFamilyOfType(int family) => VariantFamily.Normalise(family) switch
    {
        AT_SIMPLE or AT_PLAINS or AT_PLAINS_BIOME => 0,
        AT_TROPICAL => 1,
        AT_WOODLAND => 2,
        AT_SAND or AT_SANDY_PALMS or AT_DESERT_DUNES => 3,
        AT_JUNGLE_BIOME => 4,
        AT_FOREST_BIOME => 5,
        AT_COLD_SNOW_COV => 6,
        AT_SNOW_FOREST => 7,
        AT_LAVA_LAND => 8,
        AT_ASH_BARRENS => 9,
        _ => -1,
    };

    public static bool IsMountainBaseGround(int family)
    {
        var f = VariantFamily.Normalise(family);
        return f is >= 0 and < 30 && (MountainBaseBits >> f & 1) != 0;
    }

    public int GroundFamilyAt(int x, int y)
    {
        var g = Grid;
        if (x < 0 || y < 0 || x >= g._mapW || y >= g._mapH)
            return -1;
        var i = x + y * g._mapW;
        return TypeAt(i) == TileType.Land ? GroundFamilyOfType(FamilyAt(i)) : -1;
    }

    /// <summary>The ground template of a land neighbour a mountain can stand on, or none.</summary>
    public Node? GroundPrefabAt(int x, int y)
    {
        var g = Grid;
        if (x < 0 || y < 0 || x >= g._mapW || y >= g._mapH || g._mappingIdx is not { } mappingIdx)
            return null;
        var i = x + y * g._mapW;
        if (TypeAt(i) != TileType.Land || mappingIdx[i] >= g.tileMappings.Count)
            return null;
        var raw = FamilyAt(i);
        if (!IsMountainBaseGround(raw))
            return null;
        var family = VariantFamily.Normalise(raw);
        var variant = family is AT_LAVA_LAND or AT_ASH_BARRENS ? g._variantIdx![i] & 0xFF : TileVariantAt(i, x, y);
        if (g.tileMappings[mappingIdx[i]].GetPrefab(family, variant) is { } own)
            return own;
        foreach (var m in g.tileMappings)
            if (m.GetPrefab(family, variant) is { } found)
                return found;
        return null;
    }

    public static Sprite? SpriteOfPrefab(Node? template) => template?.Get<SpriteRenderer>()?.Sprite;

    public void TryBlendMountain(Node tile, SpriteRenderer renderer, int x, int y, int variant, int kind, Sprite? sprite)
    {
        if (!blendMountains || renderer.Sprite is null)
            return;
        var mask = BlendSides(x, y, out var west, out var east, out var south);
        if (mask == 0)
            return;
        if (SoftMountainSprite(kind, variant, mask) is not { } soft)
            return;
        int fs = south is null ? -1 : GroundFamilyAt(x, y - 1), fw = west is null ? -1 : GroundFamilyAt(x - 1, y), fe = east is null ? -1 : GroundFamilyAt(x + 1, y);
        bool hs = south is not null, hw = west is not null, he = east is not null;
        int ss = hs ? 1 + (hw && fw == fs ? 1 : 0) + (he && fe == fs ? 1 : 0) : -1;
        int sw = hw ? 1 + (hs && fs == fw ? 1 : 0) + (he && fe == fw ? 1 : 0) : -1;
        int se = he ? 1 + (hs && fs == fe ? 1 : 0) + (hw && fw == fe ? 1 : 0) : -1;
        var baseFamily = south is not null && ss >= sw && ss >= se ? fs : west is not null && sw >= se ? fw : fe;
        var baseTemplate = south is not null && fs == baseFamily ? south : west is not null && fw == baseFamily ? west : east;
        if (SpriteOfPrefab(baseTemplate) is not { } ground)
            return;

        renderer.Sprite = soft;
        var o = renderer.SortingOrder;
        var ts = Grid.tileSize;
        AddGroundChild(tile, renderer, ground, o - 2, 0f, false);
        if (west is not null && fw != baseFamily)
        {
            var strip = MountainStrip(fw, DrawnVariant(new(x - 1, y)));
            AddGroundChild(tile, renderer, strip ?? GroundStrip(SpriteOfPrefab(west), true), o - 1, -ts / 2, false);
        }
        if (east is not null && fe != baseFamily)
        {
            var strip = MountainStrip(fe, DrawnVariant(new(x + 1, y)));
            if (strip is not null)
                AddGroundChild(tile, renderer, strip, o - 1, ts / 2, true);
            else
                AddGroundChild(tile, renderer, GroundStrip(SpriteOfPrefab(east), false), o - 1, ts / 2, false);
        }
        if (south is not null && fs != baseFamily)
            AddGroundChild(tile, renderer, MountainStripBottom(fs, DrawnVariant(new(x, y - 1))), o - 1, 0f, false);
        var fillets = FilletCorners(x, y, mask);
        for (var shape = 0; shape < FilletShapes; shape++)
            if ((fillets >> shape & 1) != 0 && FilletSprite(kind, shape) is { } fillet)
                LayOver(tile, renderer, "Fillet", fillet, o);
    }

    /// <summary>
    /// The sides a mountain at (x, y) fades toward the ground it stands on: 1 west, 2 east, 4 south, each where that
    /// neighbour is ground a mountain can stand on. None means the mountain keeps its hard picture.
    /// </summary>
    public int BlendSides(int x, int y) => BlendSides(x, y, out _, out _, out _);

    int BlendSides(int x, int y, out Node? west, out Node? east, out Node? south)
    {
        (south, west, east) = (GroundPrefabAt(x, y - 1), GroundPrefabAt(x - 1, y), GroundPrefabAt(x + 1, y));
        return (west is null ? 0 : 1) | (east is null ? 0 : 2) | (south is null ? 0 : 4);
    }

    const int FilletShapes = 6;
    static Sprite?[]? s_fillets;

    /// <summary>
    /// The corners of a mountain whose soft sides (1 west, 2 east, 4 south) fade them toward the ground while the
    /// mountain across the corner's other side runs on unfaded to it (its own sides there face this mountain and a tile
    /// that is no ground it fades to): there the range turns the corner on a slant, and the shelf's rock is laid back
    /// over the fade up to the diagonal. Bits by shape: 0 top left and 1 top right, faded by the west and east sides;
    /// 2 bottom left by the west side, 3 by the south; 4 bottom right by the east side, 5 by the south.
    /// </summary>
    public int FilletCorners(int x, int y, int softSides)
    {
        bool RunsOn(int px, int py, int dx, int dy) => TypeAt(px, py) == TileType.Mountain && GroundPrefabAt(dx, dy) is null;
        var corners = 0;
        if ((softSides & 1) != 0 && RunsOn(x, y + 1, x - 1, y + 1)) corners |= 1;
        if ((softSides & 2) != 0 && RunsOn(x, y + 1, x + 1, y + 1)) corners |= 2;
        if ((softSides & 1) != 0 && RunsOn(x, y - 1, x - 1, y - 1)) corners |= 4;
        if ((softSides & 4) != 0 && RunsOn(x - 1, y, x - 1, y - 1)) corners |= 8;
        if ((softSides & 2) != 0 && RunsOn(x, y - 1, x + 1, y - 1)) corners |= 16;
        if ((softSides & 4) != 0 && RunsOn(x + 1, y, x + 1, y - 1)) corners |= 32;
        return corners;
    }

    TileType TypeAt(int x, int y)
    {
        var g = Grid;
        return x >= 0 && y >= 0 && x < g._mapW && y < g._mapH ? TypeAt(x + y * g._mapW) : TileType.Water;
    }

    static Sprite? FilletSprite(int kind, int shape) =>
        LoadFillets() && kind is >= 0 and < SoftMountainKinds ? s_fillets![kind * FilletShapes + shape] : null;

    static Sprite? FootSprite(int kind, int foot) =>
        LoadFillets() && kind is >= 0 and < SoftMountainKinds ? s_feet![kind * FootNames.Length + foot] : null;

    static bool LoadFillets()
    {
        if (s_fillets is not null)
            return true;
        var byName = TerrainPictures.InFolder("MountainFillets");
        // Without the pictures packaged the corners keep their fade, and the folder is looked at again next time.
        if (byName.Count == 0)
            return false;
        var fillets = new Sprite?[SoftMountainKinds * FilletShapes];
        var feet = new Sprite?[SoftMountainKinds * FootNames.Length];
        for (var k = 0; k < SoftMountainKinds; k++)
        {
            for (var f = 0; f < FilletShapes; f++)
                fillets[k * FilletShapes + f] = byName.GetValueOrDefault(string.Format("{0}Fillet_{1}", SoftMountainPrefixes[k], f));
            for (var f = 0; f < FootNames.Length; f++)
                feet[k * FootNames.Length + f] = byName.GetValueOrDefault(SoftMountainPrefixes[k] + FootNames[f]);
        }
        s_feet = feet;
        s_fillets = fillets;
        return true;
    }

    const int FootCount = 4;
    static Sprite?[]? s_feet;

    // The feet by side, the one behind a mountain by which of its ends thin: the foot of a mountain above, then of one
    // below with neither end, the left, the right and both ends thinning, then of one to the left and to the right.
    static readonly string[] FootNames = ["Foot_0", "Foot_1_0", "Foot_1_1", "Foot_1_2", "Foot_1_3", "Foot_2", "Foot_3"];

    /// <summary>
    /// The sides of a land tile along which a mountain beside it ends in a hard edge, as a mountain's picture does toward
    /// the tile behind it and toward ground it does not stand on: 1 the mountain above (whose front faces this tile),
    /// 2 below (whose back does), 4 to the left, 8 to the right. A mountain fades its front and sides itself toward
    /// the ground it stands on.
    /// </summary>
    public int FootSides(int x, int y)
    {
        if (TypeAt(x, y) != TileType.Land)
            return 0;
        var sides = (RockKindAt(x, y + 1) >= 0 ? 1 : 0) | (RockKindAt(x, y - 1) >= 0 ? 2 : 0)
            | (RockKindAt(x - 1, y) >= 0 ? 4 : 0) | (RockKindAt(x + 1, y) >= 0 ? 8 : 0);
        // Whether a mountain stands on this ground takes the tile's variant from its noise: asked only where a
        // mountain beside it could lay a foot other than the southern one, which it lays either way.
        if ((sides & ~2) != 0 && blendMountains && GroundPrefabAt(x, y) is not null)
            sides &= 2;
        return sides;
    }

    /// <summary>A range's foot over this tile's border on each side where a mountain beside it ends hard.</summary>
    void SpawnFeet(Node tile, SpriteRenderer renderer, int x, int y)
    {
        var sides = FootSides(x, y);
        if (sides == 0 || renderer.Sprite is null)
            return;
        for (var side = 0; side < FootCount; side++)
        {
            if ((sides >> side & 1) == 0)
                continue;
            var rock = side switch { 0 => RockKindAt(x, y + 1), 1 => RockKindAt(x, y - 1), 2 => RockKindAt(x - 1, y), _ => RockKindAt(x + 1, y) };
            // Behind a mountain the foot runs on along its back to where the mountain fades a side of its own, and thins
            // there as that side runs down; where the mountain ends hard (water, marsh or other ground it does not stand
            // on beside it) its corner is square, and the foot runs on to that corner.
            var foot = side == 1 ? 1 + (FadesSide(x - 1, y - 1) ? 1 : 0) + (FadesSide(x + 1, y - 1) ? 2 : 0) : side == 0 ? 0 : side + 3;
            if (FootSprite(rock, foot) is { } picture)
                LayOver(tile, renderer, "Foot", picture, renderer.SortingOrder);
        }
    }

    /// <summary>Whether a mountain fades its side toward the tile (x, y) beside it: no rock there, and ground it stands on.</summary>
    bool FadesSide(int x, int y) => RockKindAt(x, y) < 0 && blendMountains && GroundPrefabAt(x, y) is not null;

    /// <summary>A band cut from a ground picture's left or right edge, as tall as the picture.</summary>
    public static Sprite? GroundStrip(Sprite? picture, bool left)
    {
        if (picture is null)
            return null;
        if (s_groundStripCache.TryGetValue((picture, left), out var kept))
            return kept;
        var r = picture.Rect;
        var width = Math.Min(r.Width, MountainStripPx);
        var rect = new Rect(left ? r.X : r.XMax - width, r.Y, width, r.Height);
        var strip = Sprite.Create(picture.Texture, rect, new Vector2(left ? 0f : 1f, 0f), picture.PixelsPerUnit, default, picture.Name + (left ? "_L" : "_R"));
        s_groundStripCache[(picture, left)] = strip;
        return strip;
    }

    public static Sprite? MountainStrip(int groundFamily, int variant) => StripTable(groundFamily, variant, bottom: false);

    public static Sprite? MountainStripBottom(int groundFamily, int variant) => StripTable(groundFamily, variant, bottom: true);

    static Sprite? StripTable(int groundFamily, int variant, bool bottom)
    {
        if (s_mtnStrips is null)
        {
            var byName = TerrainPictures.InFolder("MountainStrips");
            var side = new Sprite?[MountainStripFamilies * 4];
            var below = new Sprite?[MountainStripFamilies * 4];
            for (var f = 0; f < MountainStripFamilies; f++)
                for (var v = 0; v < 4; v++)
                {
                    side[f * 4 + v] = byName.GetValueOrDefault(string.Format("Strip_{0}_{1}", f, v));
                    below[f * 4 + v] = byName.GetValueOrDefault(string.Format("StripB_{0}_{1}", f, v));
                }
            s_mtnStripsB = below;
            s_mtnStrips = side;
        }
        if (groundFamily is < 0 or >= MountainStripFamilies)
            return null;
        return (bottom ? s_mtnStripsB! : s_mtnStrips)[groundFamily * 4 + (variant & 3)];
    }

    public Node? AddGroundChild(Node tile, SpriteRenderer renderer, Sprite? picture, int order, float localX, bool flipX)
    {
        if (picture is null)
            return null;
        var r = Grid.RentPiece(tile, "MountainGround", new Vector3(localX, 0, 0), order);
        r.Sprite = picture;
        r.FlipX = flipX;
        r.CornerTint = Tones?.ForPiece(renderer, picture);
        r.SortingLayerName = renderer.SortingLayerName;
        if (renderer.SharedMaterial is { } m)
            r.SharedMaterial = m;
        return r.Node;
    }

    public Sprite? DesertMountainSprite(int variant)
    {
        if (s_desertMtnSprites is null)
        {
            var byName = TerrainPictures.InFolder("DesertMountains");
            s_desertMtnSprites = [.. Enumerable.Range(0, 4).Select(k => byName.GetValueOrDefault(string.Format("DesertMountain_{0}", k)))];
        }
        return s_desertMtnSprites[variant & 3];
    }

    /// <summary>The share of the picture that rises above one tile, plus 1 %, and never less than the setting.</summary>
    float CapFraction(Sprite picture)
    {
        var h = picture.Bounds.Height;
        var f = h > 0.001f ? Math.Clamp((h - Grid.tileSize) / h + 0.01f, 0f, 1f) : mountainCapFraction;
        return Math.Max(mountainCapFraction, f);
    }

    public void SpawnMountainCap(Node root, int x, int y, float wx, float wy, float z, Sprite? sprite)
    {
        if (sprite is null || GetOrCreateMountainCapSprite(sprite, CapFraction(sprite)) is not { } crop)
            return;
        var cap = new Node(string.Format("Cap_{0}_{1}", x, y), root);
        cap.Transform.Position = new Vector3(wx, wy, z);
        var r = cap.Add<SpriteRenderer>();
        r.Sprite = crop;
        if (Grid.TileMaterial is { } m)
            r.SharedMaterial = m;
        // The cap repeats the top of the mountain's picture, so it takes the same light.
        r.CornerTint = Tones?.ForCap(r);
        r.SortingOrder = Grid.mountainCapSortingOrder;
    }

    public void EnsureMountainCapForStructure(Vector2Int tile)
    {
        var g = Grid;
        if (g.GetTile(tile) is not { } node || TypeAt(tile.X + tile.Y * g._mapW) != TileType.Mountain || node.Find("StructureCap") is not null)
            return;
        if (node.Get<SpriteRenderer>() is not { Sprite: { } picture } renderer || GetOrCreateMountainCapSprite(picture, CapFraction(picture)) is not { } crop)
            return;
        var cap = new Node("StructureCap", node);
        cap.Transform.LocalPosition = Vector3.Zero;
        var r = cap.Add<SpriteRenderer>();
        r.Sprite = crop;
        r.FlipX = renderer.FlipX;
        if (g.TileMaterial is { } m)
            r.SharedMaterial = m;
        r.CornerTint = Tones?.ForCap(r);
        r.SortingOrder = g.mountainCapSortingOrder;
    }

    public Sprite? GetOrCreateMountainCapSprite(Sprite picture) => GetOrCreateMountainCapSprite(picture, mountainCapFraction);

    /// <summary>The upper share of the picture, standing exactly where those pixels stand in the whole picture.</summary>
    public Sprite? GetOrCreateMountainCapSprite(Sprite picture, float fraction)
    {
        if (_mountainCapSpriteCache.TryGetValue((picture, fraction), out var kept))
            return kept;
        var r = picture.Rect;
        var k = r.Height * fraction;
        Sprite? crop = null;
        if (k >= 1)
        {
            var rect = new Rect(r.X, r.Y + r.Height - k, r.Width, k);
            var pivot = new Vector2(picture.Pivot.X / r.Width, (picture.Pivot.Y - (r.Height - k)) / k);
            crop = Sprite.Create(picture.Texture, rect, pivot, picture.PixelsPerUnit, default, picture.Name + "_Cap");
        }
        _mountainCapSpriteCache[(picture, fraction)] = crop;
        return crop;
    }

    public Sprite? GetMountainOverhangCapSprite(Sprite picture, float fraction) => GetOrCreateMountainCapSprite(picture, fraction);

    /// <summary>The part of the picture that stands higher than <paramref name="height"/> above its pivot.</summary>
    public Sprite? GetMountainOverhangCapSpriteByWorldHeight(Sprite picture, float height)
    {
        if (_mountainCapSpriteCacheByWorldHeight.TryGetValue((picture, height), out var kept))
            return kept;
        var r = picture.Rect;
        var k = Math.Clamp(r.Height - (picture.PixelsPerUnit * height + picture.Pivot.Y), 1f, r.Height);
        var rect = new Rect(r.X, r.Y + r.Height - k, r.Width, k);
        var crop = Sprite.Create(picture.Texture, rect, new Vector2(picture.Pivot.X / r.Width, (picture.Pivot.Y - (r.Height - k)) / k),
            picture.PixelsPerUnit, default, picture.Name + "_Overhang");
        _mountainCapSpriteCacheByWorldHeight[(picture, height)] = crop;
        return crop;
    }

    public bool IsPlainsGround(int index) =>
        TypeAt(index) == TileType.Land && FamilyAt(index) is AT_SIMPLE or AT_PLAINS or AT_PLAINS_BIOME;

    public bool MountainStandsInGrass(int x, int y)
    {
        var g = Grid;
        var count = 0;
        foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
            if (x + dx >= 0 && y + dy >= 0 && x + dx < g._mapW && y + dy < g._mapH && IsPlainsGround(x + dx + (y + dy) * g._mapW))
                count++;
        return count > 1;
    }
}
