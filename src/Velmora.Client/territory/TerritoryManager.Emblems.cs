/*
 * Places, sizes and clips the emblem copies of each nation. UpdateEmblemOverlays is the full
 * placing: it keeps copies that still fit, picks tiles for the rest and gives each a mask of the
 * land; RefreshEmblemMasks only renews the masks. The own nation is placed directly by
 * MaybeUpdateEmblemPlacement, while other nations pass through a queue that a routine drains over
 * several frames. Ownership and fog changes only mark nations dirty, and two timed methods act on
 * the marks. _emblemBlock and _knownTilesScratch are shared scratch, refilled for each use, so
 * nothing may hold on to their contents.
 */
using System.Numerics;
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

// Nation emblems over their land: more copies for more land, on its deepest parts, clipped to the tiles held.
public sealed partial class TerritoryManager
{
    /// <summary>
    /// Also the filter by which the container sweeps find copies, so a copy under another name
    /// would never be swept.
    /// </summary>
    public const string EmblemInstanceName = "NationOverlay_Emblem_Instance";
    /// <summary>
    /// This id switches to grid placing, with a doubled target count and half the spacing.
    /// </summary>
    public const string QuestionEmblemId = "emblem_question";
    /// <summary>
    /// Caps the walk in each direction, which bounds the cost on large land; deeper tiles all rate
    /// 40.
    /// </summary>
    public const int EmblemMaxRadiusCheckTiles = 40;
    const int EmblemSampleCandidates = 400;
    const int QuestionGridMaxCopies = 60;
    const int EmblemSortingOrder = 2050;
    const float EmblemZ = 0.4f;
    const float EmblemMaskRefreshInterval = 0.3f, EmblemFogRefreshInterval = 2f;
    const int OtherEmblemsPerFrame = 2;

    /// <summary>
    /// One drawn copy. It owns its mask texture, which has to be destroyed apart from the node.
    /// </summary>
    public sealed class EmblemInstance
    {
        public Node go = null!;
        public SpriteRenderer sr = null!;
        public Vector2Int tilePos;
        /// <summary>
        /// The tile under the mask's first texel and the mask's side in tiles; all three must
        /// describe the mask now in use.
        /// </summary>
        public int originTileX, originTileY, maskDim;
        /// <summary>
        /// Whether the copy was placed for the question emblem. A change of kind makes the copy
        /// unfit to keep, because the two kinds are spaced differently.
        /// </summary>
        public bool isIncognito;
        public Texture2D? mask;
    }

    public Material? emblemBlendMaterial;
    public Sprite[] emblemSprites = [];
    public int minTilesForEmblem = 150;
    public int minEmblemCount = 2;
    public int maxEmblemCount = 8;
    public int tilesPerEmblem = 300;
    public float emblemAreaSizeFactor = 0.8f;
    public float emblemWorldSize = 40f;
    public float emblemOpacityMultiplier = 0.7f;

    readonly Dictionary<string, List<EmblemInstance>> _emblemInstancesByNation = new(StringComparer.Ordinal);
    readonly Dictionary<string, Transform> _emblemContainerByNation = new(StringComparer.Ordinal);
    /// <summary>
    /// May hold several entries for one nation; they are applied in order, so the last one decides.
    /// </summary>
    readonly Queue<(string NationId, Vector2Int[] Tiles, Color Color, string EmblemId, Color EmblemColor)> _pendingOtherNationEmblemUpdates = new();
    Routine? _pendingOtherNationEmblemsCoroutine;
    readonly HashSet<string> _emblemMaskDirtyNations = new(StringComparer.Ordinal);
    float _nextEmblemMaskRefresh;
    /// <summary>
    /// The look each other nation was last placed with, needed to place it again after a fog
    /// reveal. The own nation is never entered.
    /// </summary>
    readonly Dictionary<string, (Color Color, string EmblemId, Color EmblemColor)> _otherNationEmblemInfo = new(StringComparer.Ordinal);
    // How many tiles the land held that another nation's emblems were last placed on.
    readonly Dictionary<string, int> _otherNationEmblemLand = new(StringComparer.Ordinal);
    readonly HashSet<string> _emblemFogDirtyNations = new(StringComparer.Ordinal);
    float _nextEmblemFogRefresh;
    readonly MaterialPropertyBlock _emblemBlock = new();

    /// <summary>
    /// Matches the sprite's exact name. A null result makes UpdateEmblemOverlays clear the nation's
    /// copies.
    /// </summary>
    Sprite? EmblemSprite(string emblemId)
    {
        foreach (var s in emblemSprites)
            if (s is not null && s.Name == emblemId)
                return s;
        return null;
    }

    /// <summary>
    /// Stores an empty list for an unknown nation. UpdateEmblemOverlays replaces the stored list,
    /// so a reference kept across a placing goes stale.
    /// </summary>
    public List<EmblemInstance> GetEmblemInstances(string nationId)
    {
        if (!_emblemInstancesByNation.TryGetValue(nationId, out var list))
            _emblemInstancesByNation[nationId] = list = [];
        return list;
    }

    public Transform GetOrCreateEmblemContainer(string nationId)
    {
        // A container whose node was destroyed is replaced by a new one.
        if (_emblemContainerByNation.TryGetValue(nationId, out var t) && t.Node.Alive() is not null)
            return t;
        var node = new Node("EmblemContainer_" + nationId, Node);
        _emblemContainerByNation[nationId] = node.Transform;
        return node.Transform;
    }

    public void ClearAllEmblemInstances(string nationId)
    {
        if (_emblemInstancesByNation.TryGetValue(nationId, out var list))
        {
            foreach (var e in list)
                DestroyEmblem(e);
            list.Clear();
        }
        // Catches copies that are in the container but not in the list. It runs backwards so that
        // removing a child cannot shift those still to be visited. The container itself stays.
        if (_emblemContainerByNation.TryGetValue(nationId, out var container) && container.Node.Alive() is { } c)
            for (var k = c.ChildCount - 1; k >= 0; k--)
                if (c.GetChild(k).Name == EmblemInstanceName)
                    Objects.Destroy(c.GetChild(k));
    }

    static void DestroyEmblem(EmblemInstance e)
    {
        if (e.go.Alive() is { } go)
            Objects.Destroy(go);
        // Destroying the node does not free a texture made in code. Clearing the field makes a
        // second call harmless.
        e.mask?.Destroy();
        e.mask = null;
    }

    /// <summary>
    /// How deep a tile lies in the land: the shortest run of held tiles over the checked
    /// directions. The tile itself counts, so a tile with a missing neighbour in any of them gives
    /// 1, and a tile outside the land gives 0.
    /// </summary>
    public static int EmblemSafeRadiusTiles(Vector2Int tile, IReadOnlySet<Vector2Int> tiles)
    {
        if (!tiles.Contains(tile))
            return 0;
        var least = EmblemMaxRadiusCheckTiles;
        foreach (var d in EmblemCheckDirections)
        {
            var run = 0;
            for (var p = tile; run < EmblemMaxRadiusCheckTiles && tiles.Contains(p); p += d)
                run++;
            least = Math.Min(least, run);
        }
        return least;
    }

    public int ComputeTargetEmblemCount(int tileCount, string? emblemId)
    {
        // With the default settings 149 tiles give none, 150 give 0 raised to 2, 1500 give 5 and
        // 3000 give 10 cut to 8.
        if (tileCount < minTilesForEmblem)
            return 0;
        // The inner Max prevents a division by zero. minEmblemCount must not exceed
        // maxEmblemCount, or Clamp throws.
        var n = Math.Clamp(tileCount / Math.Max(1, tilesPerEmblem), minEmblemCount, maxEmblemCount);
        // The question emblem doubles both the count and its ceiling: 1500 tiles give 10, and 16
        // is the most.
        return emblemId == QuestionEmblemId ? Math.Clamp(2 * n, minEmblemCount, 2 * maxEmblemCount) : n;
    }

    public static Texture2D BuildEmblemOwnershipMask(int originX, int originY, int dim, IReadOnlySet<Vector2Int> tiles)
    {
        // One byte per tile, read with point filtering so that held and free tiles do not blend at
        // the edge. The caller owns the texture.
        var mask = new Texture2D(dim, dim, TextureFormat.R8) { Name = "EmblemMask", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        var data = mask.GetRawTextureData();
        for (var j = 0; j < dim; j++)
            for (var i = 0; i < dim; i++)
                data[j * dim + i] = tiles.Contains(new Vector2Int(originX + i, originY + j)) ? (byte)255 : (byte)0;
        mask.Apply(false);
        return mask;
    }

    public void UpdateEmblemOverlays(string? nationId, IReadOnlyCollection<Vector2Int>? tileSet, Color nationColor, string? emblemId, Color emblemColor)
    {
        if (string.IsNullOrEmpty(nationId))
            return;
        EnsureEmblemArt();
        var q = emblemId == QuestionEmblemId;
        // Uses the collection as it is when it is already a set and copies it otherwise; the copy
        // costs time on large land.
        var set = tileSet as IReadOnlySet<Vector2Int> ?? (tileSet is null ? null : new HashSet<Vector2Int>(tileSet));
        var target = set is null ? 0 : ComputeTargetEmblemCount(set.Count, emblemId);
        var sprite = string.IsNullOrEmpty(emblemId) ? null : EmblemSprite(emblemId);
        // Anything missing, or land too small for a copy, removes what is drawn rather than
        // leaving old emblems behind.
        if (string.IsNullOrEmpty(emblemId) || emblemBlendMaterial is null || gridManager is null || sprite is null || set is not { Count: > 0 } || target == 0)
        {
            ClearAllEmblemInstances(nationId);
            return;
        }
        var list = GetEmblemInstances(nationId);
        // Copies that still stand on held land at least 2 deep keep their place, so emblems do not
        // jump about whenever a tile changes hands.
        var kept = list.Where(e => e.go.Alive() is not null && set.Contains(e.tilePos) && EmblemSafeRadiusTiles(e.tilePos, set) >= 2 && e.isIncognito == q).ToList();
        // Only the masks go here. The nodes of the dropped copies are destroyed by the sweep at
        // the end, as they are not in the new records.
        foreach (var e in list.Except(kept))
            e.mask?.Destroy();
        while (kept.Count > target)
        {
            // With too many copies, the one on the shallowest land goes first.
            var worst = kept.OrderBy(e => EmblemSafeRadiusTiles(e.tilePos, set)).First();
            DestroyEmblem(worst);
            kept.Remove(worst);
        }

        var all = set.ToList();
        var candidates = all;
        if (all.Count > EmblemSampleCandidates)
        {
            candidates = [];
            // Samples large land evenly, since each depth check walks many tiles. For 1000 tiles
            // the step is 2.5, which takes indexes 0, 2, 5, 7 and so on.
            var step = all.Count / (float)EmblemSampleCandidates;
            for (var f = 0f; f < all.Count; f += step)
                candidates.Add(all[(int)f]);
        }
        var radius = candidates.ToDictionary(c => c, c => EmblemSafeRadiusTiles(c, set));
        var m = radius.Count == 0 ? 0 : radius.Values.Max();
        // Half the greatest depth, never under 2, keeps new copies off the fringes. Halves round
        // to even: a depth of 9 gives 4 and a depth of 3 gives 2.
        var threshold = Math.Max(2, (int)Math.Round(m / 2.0, MidpointRounding.ToEven));
        if (q)
            threshold = Math.Max(2, (int)Math.Round(threshold / 2.0, MidpointRounding.ToEven));
        var pool = candidates.Where(c => radius[c] >= threshold).ToList();
        // Narrow land may have no tile 2 deep; it then uses all candidates instead of going
        // without.
        if (pool.Count == 0)
            pool = candidates;

        // The side of a square holding one copy's share of the land, scaled down, in tiles. For
        // 1200 tiles and 4 copies that is 0.8 times the root of 300, about 13.9.
        var b = emblemAreaSizeFactor * MathF.Sqrt(set.Count / (float)target);
        if (q)
            b *= 0.5f;
        // Kept tiles come first and the placers only append, so the index below can pair the first
        // positions with the kept copies.
        var positions = kept.Select(e => e.tilePos).ToList();
        if (q)
            PlaceQuestionGrid(candidates, radius, b, positions);
        else
            PlaceSpaced(pool, radius, b, target, positions);

        var s = tileSize;
        var records = new List<EmblemInstance>();
        for (var i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            // A kept tile may be missing from the sample, so its depth is worked out here when
            // needed.
            var r = radius.TryGetValue(p, out var known) ? known : EmblemSafeRadiusTiles(p, set);
            // The smallest of three limits: the share, three times the depth, and a fixed world
            // size. With a tile size of 1, a share of 13.9 and a depth of 4, the copy is 12 wide.
            var size = MathF.Min(MathF.Min(b * s, s * r * 3), emblemWorldSize);
            if (size <= 0)
                continue;
            EmblemInstance record;
            if (i < kept.Count)
                record = kept[i];
            else
            {
                var node = new Node(EmblemInstanceName, GetOrCreateEmblemContainer(nationId).Node);
                // The centre of the tile, which is centred on its x but starts at its y.
                node.Transform.Position = new Vector3(s * p.X, s * p.Y + s / 2, EmblemZ);
                var sr = node.Add<SpriteRenderer>();
                sr.SharedMaterial = emblemBlendMaterial;
                sr.SortingOrder = EmblemSortingOrder;
                record = new EmblemInstance { go = node, sr = sr, tilePos = p, isIncognito = q };
            }
            record.sr.Sprite = sprite;
            // The picture is drawn as the copy's quad; its scale makes it the copy's size in world units.
            var pictureSize = MathF.Max(sprite.Size.X, sprite.Size.Y);
            // Applied to kept copies too, so they grow and shrink with the land. The longer side
            // of the picture ends up at size.
            record.go.Transform.LocalScale = new Vector3(size / pictureSize, size / pictureSize, 1f);
            // Half the copy in tiles, rounded up, plus one spare tile. A size of 12 at tile size 1
            // gives 7, so the mask is 15 tiles wide and centred on p.
            var half = (int)MathF.Ceiling(size / s / 2f) + 1;
            record.maskDim = 2 * half + 1;
            record.originTileX = p.X - half;
            record.originTileY = p.Y - half;
            var old = record.mask;
            record.mask = BuildEmblemOwnershipMask(record.originTileX, record.originTileY, record.maskDim, set);
            SetEmblemInputs(record, nationColor, emblemColor);
            // The old mask is destroyed only after SetEmblemInputs has pointed the renderer at the
            // new one.
            if (old is not null && old != record.mask)
                old.Destroy();
            records.Add(record);
        }
        _emblemInstancesByNation[nationId] = records;
        // Removes each copy that has no record: those dropped above and those whose size came out
        // as zero.
        if (_emblemContainerByNation.TryGetValue(nationId, out var container) && container.Node.Alive() is { } c)
            for (var k = c.ChildCount - 1; k >= 0; k--)
            {
                var child = c.GetChild(k);
                if (child.Name == EmblemInstanceName && !records.Any(e => e.go == child))
                    Objects.Destroy(child);
            }
    }

    void SetEmblemInputs(EmblemInstance e, Color nationColor, Color emblemColor)
    {
        // An almost white emblem gets a fixed opacity of 0.3; the others follow the overlay's
        // opacity.
        var white = emblemColor.R > 0.95f && emblemColor.G > 0.95f && emblemColor.B > 0.95f;
        // The block is shared by all copies, so values from the previous one are cleared first.
        _emblemBlock.Clear();
        _emblemBlock.SetColor("_NationColor", nationColor);
        _emblemBlock.SetColor("_EmblemColor", emblemColor);
        _emblemBlock.SetFloat("_Alpha", white ? 0.3f : overlayAlpha * emblemOpacityMultiplier);
        _emblemBlock.SetTexture("_OwnershipMask", e.mask);
        _emblemBlock.SetFloat("_MaskOriginTileX", e.originTileX);
        _emblemBlock.SetFloat("_MaskOriginTileY", e.originTileY);
        _emblemBlock.SetFloat("_MaskDim", e.maskDim);
        _emblemBlock.SetFloat("_TileSize", tileSize);
        e.sr.SetPropertyBlock(_emblemBlock);
    }

    /// <summary>
    /// The casts make the products long, so wide distances do not overflow an int. Comparing
    /// squares avoids a root.
    /// </summary>
    static long SquaredDistance(Vector2Int a, Vector2Int b) => (long)(a.X - b.X) * (a.X - b.X) + (long)(a.Y - b.Y) * (a.Y - b.Y);

    /// <summary>
    /// Greedy placing: the deepest tile first, then again and again the deepest one far enough from
    /// all those placed. Equal depths go to the tile that comes first in the pool.
    /// </summary>
    static void PlaceSpaced(List<Vector2Int> pool, Dictionary<Vector2Int, int> radius, float b, int target, List<Vector2Int> positions)
    {
        // The least distance is 1.15 times the share, squared. A share of 13.9 gives about 16
        // tiles.
        var spacing = (double)(1.15f * b) * (1.15f * b);
        var minSq = double.IsInfinity(spacing) ? long.MinValue : (long)Math.Floor(spacing);
        if (positions.Count == 0 && pool.Count > 0)
            positions.Add(pool.OrderByDescending(c => radius[c]).First());
        while (positions.Count < target && positions.Count < pool.Count)
        {
            Vector2Int? best = null;
            var bestR = -1;
            foreach (var c in pool)
            {
                if (positions.Contains(c) || radius[c] <= bestR || positions.Any(p => SquaredDistance(p, c) < minSq))
                    continue;
                best = c;
                bestR = radius[c];
            }
            // No tile is far enough away any more, so the nation gets fewer copies than the
            // target.
            if (best is not { } chosen)
                break;
            positions.Add(chosen);
        }
    }

    /// <summary>
    /// Lays a grid over the candidates' bounding box and takes the deepest one in each cell. The
    /// target count is not used: the size of the cells and the cap decide how many there are.
    /// </summary>
    static void PlaceQuestionGrid(List<Vector2Int> candidates, Dictionary<Vector2Int, int> radius, float b, List<Vector2Int> positions)
    {
        if (candidates.Count == 0)
            return;
        int minX = candidates.Min(c => c.X), maxX = candidates.Max(c => c.X), minY = candidates.Min(c => c.Y), maxY = candidates.Max(c => c.Y);
        float sx = Math.Max(1, maxX - minX + 1), sy = Math.Max(1, maxY - minY + 1);
        // Never under 2 tiles. With b at 10 a cell is 13, so a box of 60 by 30 is split into 5
        // columns and 2 rows.
        var cell = MathF.Max(2f, 1.3f * b);
        var gx = Math.Max(1, (int)MathF.Round(sx / cell, MidpointRounding.ToEven));
        var gy = Math.Max(1, (int)MathF.Round(sy / cell, MidpointRounding.ToEven));
        // Cells are visited in the order they were first met, which keeps the result independent
        // of how the dictionary enumerates.
        var order = new List<(int, int)>();
        var best = new Dictionary<(int, int), Vector2Int>();
        foreach (var c in candidates)
        {
            var key = (Math.Clamp((int)MathF.Floor((c.X - minX) / sx * gx), 0, gx - 1), Math.Clamp((int)MathF.Floor((c.Y - minY) / sy * gy), 0, gy - 1));
            if (!best.TryGetValue(key, out var held))
            {
                order.Add(key);
                best[key] = c;
            }
            else if (radius[c] > radius[held])
                best[key] = c;
        }
        var minSq = (long)MathF.Floor(cell * cell);
        foreach (var key in order)
        {
            // The cap includes the kept copies already in the list.
            if (positions.Count >= QuestionGridMaxCopies)
                break;
            var c = best[key];
            // The best tiles of two adjoining cells can lie side by side, so the distance is
            // tested as well.
            if (positions.All(p => SquaredDistance(p, c) >= minSq))
                positions.Add(c);
        }
    }

    public void MaybeUpdateEmblemPlacement()
    {
        // Without an emblem or a nation id, what is drawn stays untouched.
        var emblemId = SessionData.EffectiveNationEmblemId;
        if (string.IsNullOrEmpty(emblemId) || string.IsNullOrEmpty(SessionData.NationId))
            return;
        var tiles = AllOwnTilesForFog();
        var target = ComputeTargetEmblemCount(tiles.Count, emblemId);
        var have = GetEmblemInstances(SessionData.NationId).Count;
        // With the count already right only the masks are renewed, which is cheaper and leaves the
        // copies in place. When the placing gave a count other than the target, this runs the full
        // placing again.
        if (target == have)
            RefreshEmblemMasks(SessionData.NationId, tiles);
        else
            UpdateEmblemOverlays(SessionData.NationId, tiles, SessionData.EffectiveNationColor, emblemId, SessionData.EffectiveNationEmblemColor);
    }

    public void UpdateEmblemOverlaysForNation(string? nationId, Vector2Int[] tiles, Color color, string? emblemId, Color emblemColor)
    {
        if (string.IsNullOrEmpty(nationId) || nationId == SessionData.NationId)
            return;
        // Noted before the placing and even if nothing gets drawn, so a later fog reveal can try
        // again with the same look.
        _otherNationEmblemInfo[nationId] = (color, emblemId ?? "", emblemColor);
        // The full land, not just the known part, because EmblemsPlacedAs compares it with a full
        // count.
        _otherNationEmblemLand[nationId] = tiles.Length;
        UpdateEmblemOverlays(nationId, KnownTilesOfOtherNation(tiles, nationId, _knownTilesScratch), color, emblemId, emblemColor);
    }

    // Speed: after a world snapshot every nation in sight has its emblems placed again, and each placing built a set
    // of the nation's known land (megabytes of sets over a snapshot); one set is filled anew for each instead. Neither
    // the placing nor the masks keep it.
    readonly HashSet<Vector2Int> _knownTilesScratch = [];

    /// <summary>
    /// Another nation is drawn only from the tiles the player knows: seen now, or explored with a remembered colour.
    /// They are put into the given set, emptied first.
    /// </summary>
    internal HashSet<Vector2Int> KnownTilesOfOtherNation(Vector2Int[] tiles, string nationId, HashSet<Vector2Int> known)
    {
        known.Clear();
        var fog = Fog;
        foreach (var t in tiles)
        {
            if (fog is not null)
            {
                var state = fog.GetFogState(t);
                if (state == FogUnseen || (state == FogExplored && !HasExploredMemory(t)))
                    continue;
                if (state == FogExplored)
                {
                    // Taken without asking who owns the tile now, so the emblem does not give away
                    // a change under the fog.
                    known.Add(t);
                    continue;
                }
            }
            // A tile in sight must still belong to the nation, which weeds out entries from an
            // outdated list. Without a grid there is no owner to check and all are taken.
            if (gridManager is null || GetTileData(t).ownerNationId == nationId)
                known.Add(t);
        }
        return known;
    }

    public void RefreshEmblemMasks(string nationId, IReadOnlyCollection<Vector2Int> tiles)
    {
        if (!_emblemInstancesByNation.TryGetValue(nationId, out var list))
            return;
        var set = tiles as IReadOnlySet<Vector2Int> ?? new HashSet<Vector2Int>(tiles);
        foreach (var e in list)
        {
            if (e.sr.Alive() is not { } sr)
                continue;
            var old = e.mask;
            e.mask = BuildEmblemOwnershipMask(e.originTileX, e.originTileY, e.maskDim, set);
            // Reads the copy's present values first, so that replacing the mask leaves its
            // colours, opacity and origin as they were.
            sr.GetPropertyBlock(_emblemBlock);
            _emblemBlock.SetTexture("_OwnershipMask", e.mask);
            sr.SetPropertyBlock(_emblemBlock);
            if (old is not null && old != e.mask)
                old.Destroy();
        }
    }

    public void MarkEmblemMaskDirty(string? nationId)
    {
        if (string.IsNullOrEmpty(nationId))
            return;
        // The own nation has its own flag. Another nation is marked only if it has copies, as
        // there is otherwise no mask to renew.
        if (nationId == SessionData.NationId)
            _emblemNeedsUpdate = true;
        else if (_emblemInstancesByNation.TryGetValue(nationId, out var list) && list.Count > 0)
            _emblemMaskDirtyNations.Add(nationId);
    }

    public void MarkEmblemFogDirty(string? nationId)
    {
        // A nation that was never placed has no stored look to place it with, so it is not marked.
        if (!string.IsNullOrEmpty(nationId) && nationId != SessionData.NationId && _otherNationEmblemInfo.ContainsKey(nationId))
            _emblemFogDirtyNations.Add(nationId);
    }

    /// <summary>The map's ownership event: both owners' masks, then their labels.</summary>
    public void OnTileOwnerChangedForEmblems(Vector2Int tile, string? previousOwner, string? newOwner)
    {
        MarkEmblemMaskDirty(previousOwner);
        MarkEmblemMaskDirty(newOwner);
        MarkNameLabelsDirty(previousOwner, newOwner);
    }

    /// <summary>
    /// Whether another nation's emblems were last placed (or are waiting to be) with these colours and emblem, on land
    /// of this many tiles. Land that grew or shrank through the ownership events since calls for as many emblems as
    /// its size holds, which a mask refresh does not give.
    /// </summary>
    bool EmblemsPlacedAs(string nationId, Color color, string? emblemId, Color emblemColor, int landTiles)
    {
        (Color Color, string EmblemId, Color EmblemColor)? last = _otherNationEmblemInfo.TryGetValue(nationId, out var info) ? info : null;
        int? land = _otherNationEmblemLand.TryGetValue(nationId, out var placed) ? placed : null;
        // Walks the whole queue so that the latest waiting entry overrides what was last placed.
        foreach (var u in _pendingOtherNationEmblemUpdates)
            if (u.NationId == nationId)
                (last, land) = ((u.Color, u.EmblemId, u.EmblemColor), u.Tiles.Length);
        // A null emblem equals an empty one, as both are stored as an empty string. A nation
        // neither placed nor waiting gives false.
        return last is { } look && look.Color == color && look.EmblemId == (emblemId ?? "") && look.EmblemColor == emblemColor &&
            land == landTiles;
    }

    /// <summary>Places another nation's emblems after a snapshot painted it; drained two nations a frame.</summary>
    public void QueueOtherNationEmblems(string nationId, Vector2Int[] tiles, Color color, string? emblemId, Color emblemColor)
    {
        _pendingOtherNationEmblemUpdates.Enqueue((nationId, tiles, color, emblemId ?? "", emblemColor));
        EnsurePendingOtherNationEmblemsCoroutineRunning();
    }

    public void EnsurePendingOtherNationEmblemsCoroutineRunning()
    {
        // One routine at a time, or the per-frame limit would multiply.
        if (_pendingOtherNationEmblemsCoroutine is { IsRunning: true })
            return;
        _pendingOtherNationEmblemsCoroutine = StartRoutine(ProcessPendingOtherNationEmblemsCoroutine());
    }

    System.Collections.IEnumerator ProcessPendingOtherNationEmblemsCoroutine()
    {
        while (true)
        {
            if (_pendingOtherNationEmblemUpdates.Count == 0)
            {
                // Cleared before the routine ends, so the next request starts a new one.
                _pendingOtherNationEmblemsCoroutine = null;
                yield break;
            }
            using (Diagnostics.PerfLog.Measure("OtherNationEmblems", DrawScopeLogMs))
                for (var k = 0; k < OtherEmblemsPerFrame && _pendingOtherNationEmblemUpdates.TryDequeue(out var u); k++)
                    UpdateEmblemOverlaysForNation(u.NationId, u.Tiles, u.Color, u.EmblemId, u.EmblemColor);
            yield return null;
        }
    }

    void RefreshDirtyOtherNationEmblemMasks()
    {
        // When it is too early the marks stay, so changes within 0.3 seconds are gathered into one
        // refresh.
        if (_emblemMaskDirtyNations.Count == 0 || Time.Realtime < _nextEmblemMaskRefresh)
            return;
        _nextEmblemMaskRefresh = (float)Time.Realtime + EmblemMaskRefreshInterval;
        foreach (var id in _emblemMaskDirtyNations)
        {
            if (_otherNationLabels.TryGetValue(id, out var label))
                RefreshEmblemMasks(id, KnownTilesOfOtherNation(label.tiles, id, _knownTilesScratch));
            else
                ClearAllEmblemInstances(id);
        }
        _emblemMaskDirtyNations.Clear();
    }

    void RefreshEmblemsAfterFogReveal()
    {
        if (_emblemFogDirtyNations.Count == 0 || Time.Realtime < _nextEmblemFogRefresh)
            return;
        // Newly seen land can call for more copies, so this asks for a full placing, at most every
        // 2 seconds, and not just for new masks.
        _nextEmblemFogRefresh = (float)Time.Realtime + EmblemFogRefreshInterval;
        foreach (var id in _emblemFogDirtyNations)
            if (_otherNationEmblemInfo.TryGetValue(id, out var info) && _otherNationLabels.TryGetValue(id, out var label))
                _pendingOtherNationEmblemUpdates.Enqueue((id, label.tiles, info.Color, info.EmblemId, info.EmblemColor));
        _emblemFogDirtyNations.Clear();
        EnsurePendingOtherNationEmblemsCoroutineRunning();
    }

    /// <summary>Finds the emblem pictures and the blend material in the content when the scene gave none.</summary>
    bool _emblemArtLooked;

    void EnsureEmblemArt()
    {
        if (_emblemArtLooked)
            return;
        // Set before looking, so a failed search is not repeated at each placing. Art given by the
        // scene is kept.
        _emblemArtLooked = true;
        if (emblemBlendMaterial is null && Shader.Find(EmblemShaderName) is { } shader)
            emblemBlendMaterial = new Material(shader) { Name = "NationEmblemBlend" };
        if (emblemSprites.Length == 0)
            emblemSprites = MapView.EmblemCatalogue.Load();
    }

    const string EmblemShaderName = "shaders/NationEmblemBlend";
}
