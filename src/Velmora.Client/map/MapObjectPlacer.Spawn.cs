/*
 * Turns placement entries into scene objects and back again. SpawnAt clones the template of a tile
 * that has an entry and nothing in _live, Dress sets its order, picture, size and offset, and
 * _live then holds it until HandleChunkUnloaded destroys it, unless the tile is in
 * _permanentSpawns. Fresh-water objects on the shore are also kept in _shorePonds, so that
 * LateUpdate can refresh their sorting order. _entries must be filled before a spawn has any
 * effect.
 */
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

// Drawing an entry while its tile is shown, with biome pictures and per-tile overrides; releasing it with its chunk.
public sealed partial class MapObjectPlacer
{
    public const int ObjectSortingOrder = 2150;
    const int PondOrder = 2;
    const int PondPictureMaxOrder = 5;
    const float ShorePondLookSeconds = 0.25f;
    public const float WaterSnowWidth = 1f;
    public const float WaterDesertWidth = 1f;
    const string FreshWater = "Fresh Water";
    const string NationOverlayName = "NationOverlay_Base";

    /// <summary>Objects made from their templates, and destroyed with their chunk, since the map was made.</summary>
    public long ObjectsMade, ObjectsDestroyed;

    readonly Dictionary<Vector2Int, SpriteRenderer> _shorePonds = [];
    readonly List<Vector2Int> _goneShorePonds = [];
    double _nextShorePondLook;

    /// <summary>
    /// Shared by every placer in the process; a null picture may mean not tried yet or not found,
    /// and the flags below tell which.
    /// </summary>
    static Sprite? _forestSnow, _waterSnow, _waterDesert;
    static bool _forestSnowTried, _waterTried;

    public void SpawnAt(Vector2Int tile)
    {
        if (!_entries.TryGetValue(tile, out var entry) || _live.ContainsKey(tile))
            return;
        // Indexed without a check, so an entry must hold a kind inside objectMappings;
        // LoadFromBake leaves out those that do not.
        var kind = objectMappings[entry.mappingIndex];
        // The entry's own template wins. Otherwise prefabIndex must fall inside the kind's array:
        // with three templates, index 3 gives null and ends in the warning.
        var template = entry.prefabOverride
            ?? (kind.objectPrefabs is { } ts && entry.prefabIndex >= 0 && entry.prefabIndex < ts.Length ? ts[entry.prefabIndex] : null);
        if (template is null)
        {
            Log.Warning(string.Format("[MapObjectPlacer] Prefab is null for mapping '{0}' at {1} — assign objectPrefabs in Inspector.", kind.objectName, $"({tile.X}, {tile.Y})"));
            return;
        }
        var instance = Objects.Clone(template, Node);
        ObjectsMade++;
        instance.Name = string.Format("{0}_{1}_{2}", template.Name, tile.X, tile.Y);
        // Placed before Dress, which adds the tile's offset to this position.
        instance.Transform.Position = entry.worldPos;
        instance.Transform.LocalRotation = Quaternion.Identity;
        instance.SetActive(true);
        if (instance.Get<SpriteRenderer>() is { } r)
            Dress(tile, entry, kind, instance, r);
        _live[tile] = instance;
        MapPushBorder.Instance?.NotifyMapObjectSpawned(tile, instance);
    }

    void Dress(Vector2Int tile, ObjectEntry entry, ObjectMapping kind, Node instance, SpriteRenderer r)
    {
        r.SortingOrder = ObjectSortingOrder;
        if (kind.resourceId == FreshWater)
        {
            // The shore order applies only where a neighbour is water and the ground picture has
            // order 5 or less, or there is none; elsewhere 2150 stays.
            var ground = gridManager?.GetTile(tile)?.Get<SpriteRenderer>();
            if ((ground is null || ground.SortingOrder <= PondPictureMaxOrder) && IsShoreTile(tile))
            {
                _shorePonds[tile] = r;
                r.SortingOrder = ShorePondOrder(tile);
            }
        }
        // A template carried by the entry keeps its own picture, though the scale and offset
        // overrides below still apply to it.
        if (entry.prefabOverride is null && BiomeSpriteAt(tile) is { } biome)
        {
            r.Sprite = biome;
            var w = WaterWidthFor(biome);
            var width = biome.Size.X;
            if (w > 0 && width > 0.01f)
            {
                // Only the two shared water pictures have a target width. One that is 2 units wide
                // gets an x and y scale of 1 / 2 = 0.5; z stays as the template has it.
                var z = instance.Transform.LocalScale.Z;
                instance.Transform.LocalScale = new Vector3(w / width, w / width, z);
            }
        }
        var k = TileSpriteOverrides.ScaleAt(tile);
        if (k != 1f)
            instance.Transform.LocalScale *= k;
        var o = TileSpriteOverrides.OffsetAt(tile);
        // Compares the squared length, so offsets shorter than 0.00001 are skipped.
        if (o.LengthSquared() >= 1e-10f)
            instance.Transform.Position += new Vector3(o, 0);
    }

    void HandleTileShown(Vector2Int tile, Node tileObject, TileData record) => SpawnAt(tile);

    public void HandleChunkUnloaded(Vector2Int chunk)
    {
        // Without a grid n is 0 and the loops visit nothing. With n = 16, chunk (2, 0) covers x 32
        // to 47 and y 0 to 15.
        var n = gridManager?.chunkSize ?? 0;
        // Most tiles hold no object: nothing drawn, nothing to look up.
        if (_live.Count == 0)
            return;
        for (var x = chunk.X * n; x < chunk.X * n + n; x++)
            for (var y = chunk.Y * n; y < chunk.Y * n + n; y++)
            {
                var tile = new Vector2Int(x, y);
                if (!_live.TryGetValue(tile, out var live) || _permanentSpawns.Contains(tile))
                    continue;
                _live.Remove(tile);
                // An object destroyed elsewhere still leaves _live, so the tile can spawn again,
                // but it is not counted.
                if (!live.IsDestroyed)
                {
                    Objects.Destroy(live);
                    ObjectsDestroyed++;
                }
            }
    }

    public void SpawnForLoadedChunks()
    {
        if (gridManager is null)
            return;
        // Loops over a copy of the keys; tiles already drawn fall out in SpawnAt, so a repeated
        // call adds nothing for them.
        foreach (var tile in gridManager.GetAllTiles().Keys.ToArray())
            SpawnAt(tile);
    }

    /// <summary>The picture that replaces the template's own: a designer's override, else a desert or snow one.</summary>
    public Sprite? BiomeSpriteAt(Vector2Int tile)
    {
        if (!_entries.TryGetValue(tile, out var entry))
            return null;
        if (TileSpriteOverrides.SpriteAt(tile) is { } own)
            return own;
        if (entry.mappingIndex >= objectMappings.Count)
            return null;
        var kind = objectMappings[entry.mappingIndex];
        var biome = gridManager?.BiomeAt(tile) ?? GridManager.MapBiome.Standard;
        // A forest kind without its own snow picture borrows the shared one; if that is missing,
        // the cases below decide.
        if (kind.isForestResource && kind.snowSprite is null && biome == GridManager.MapBiome.Snow)
        {
            if (!_forestSnowTried)
            {
                _forestSnowTried = true;
                _forestSnow = LoadPicture("ForestSnow");
            }
            if (_forestSnow is not null)
                return _forestSnow;
        }
        if (kind.resourceId == FreshWater && kind.snowSprite is null && kind.desertSprite is null)
        {
            LoadWaterSprites();
            return biome switch
            {
                GridManager.MapBiome.Desert => _waterDesert,
                GridManager.MapBiome.Snow => _waterSnow,
                _ => null,
            };
        }
        // One picture is enough to land here; a biome without one gets null, which leaves the
        // template's picture.
        if (kind.desertSprite is not null || kind.snowSprite is not null)
            return biome switch
            {
                GridManager.MapBiome.Desert => kind.desertSprite,
                GridManager.MapBiome.Snow => kind.snowSprite,
                _ => null,
            };
        return null;
    }

    public static float WaterWidthFor(Sprite? sprite)
    {
        // Tested first, since an unloaded _waterSnow is null too and would match by reference.
        if (sprite is null)
            return 0f;
        if (ReferenceEquals(sprite, _waterSnow))
            return WaterSnowWidth;
        return ReferenceEquals(sprite, _waterDesert) ? WaterDesertWidth : 0f;
    }

    public static void LoadWaterSprites()
    {
        if (_waterTried)
            return;
        _waterTried = true;
        _waterSnow = LoadPicture("WaterSnow");
        _waterDesert = LoadPicture("WaterDesert");
    }

    // A packaged picture that may be absent: looked for once, never reported missing.
    static Sprite? LoadPicture(string name)
    {
        if (!Resources.Exists(name) || Resources.Load<byte[]>(name) is not { } bytes || Texture2D.FromImage(bytes, name) is not { } texture)
            return null;
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0f), texture.Width);
    }

    /// <summary>
    /// True when any of the eight neighbours is valid water; the tile itself is not looked at.
    /// </summary>
    public bool IsShoreTile(Vector2Int tile)
    {
        if (gridManager is null)
            return false;
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
            {
                if (dx == 0 && dy == 0)
                    continue;
                var n = gridManager.GetTileData(new Vector2Int(tile.X + dx, tile.Y + dy));
                if (n.isValid && n.tileType == TileType.Water)
                    return true;
            }
        return false;
    }

    /// <summary>
    /// A ground tile with the overlay child lifts the pond to 2150; no child, tile or grid gives 2.
    /// </summary>
    public int ShorePondOrder(Vector2Int tile) =>
        gridManager?.GetTile(tile)?.Find(NationOverlayName) is not null ? ObjectSortingOrder : PondOrder;

    protected override void LateUpdate()
    {
        if (_shorePonds.Count == 0 || Time.UnscaledElapsed < _nextShorePondLook)
            return;
        _nextShorePondLook = Time.UnscaledElapsed + ShorePondLookSeconds;
        foreach (var (tile, renderer) in _shorePonds)
        {
            // Gathered here and removed after the loop, so the dictionary does not change while it
            // is enumerated.
            if (renderer.IsDestroyed)
                _goneShorePonds.Add(tile);
            else
                renderer.SortingOrder = ShorePondOrder(tile);
        }
        foreach (var tile in _goneShorePonds)
            _shorePonds.Remove(tile);
        _goneShorePonds.Clear();
    }
}
