/*
 * Draws edges around structures and builds the info box's off-map model. AttachOutline surrounds a
 * picture with tinted copies, while the hidden marker is a new picture computed pixel by pixel.
 * Both get their derived sprites through ReadSpritePixels and SpriteFromPixels, and the static
 * caches are shared by all managers. A marker's shape depends on the drag selection, so
 * SyncHiddenMarkersWithSelection compares the current box with the one remembered in _selWasOn,
 * _selMin and _selMax. PreviewOf instead spawns a temporary entry under the reserved PreviewNation
 * key and measures what was drawn.
 */
using Velmora.Client.Net;
using Velmora.Client.Actions;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Fortifications;

// The touches that work on a picture's pixels: the two-ring outline of a wall on a resource or map object tile, the
// pale marker over a structure an orb hides, and the off-map preview of the info box. Reading pixels is slow, so each
// derived picture is made once per source picture for the whole run.
public partial class FortificationManager
{
    public const float ObjectFortOutline = 0.022f;
    public const int HiddenOutlinePixels = 4;
    public const float HiddenOutlineTopFraction = 0.14f;
    public const string PreviewNation = "~preview";
    public static readonly Color OutlineInner = new(1f, 0.96f, 0.82f, 1f), OutlineOuter = new(0f, 0f, 0f, 1f);
    public static readonly Color HiddenOutlineColor = new(1f, 0.96f, 0.82f, 0.6f);
    /// <summary>
    /// The diagonals use 0.7, close to 1/√2, so all eight copies sit at nearly the same distance
    /// from the picture.
    /// </summary>
    static readonly Vector2[] OutlineDirs = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f)];
    const int MarkerOrderLift = 53;
    const byte SolidAlpha = 128;

    /// <summary>
    /// A null value records a picture that could not be read, so it is neither tried nor warned
    /// about again in the same cache.
    /// </summary>
    static readonly Dictionary<Sprite, Sprite?> Silhouettes = [], TopOutlines = [], FullOutlines = [];

    bool _selWasOn;
    Vector2Int _selMin, _selMax;

    /// <summary>
    /// Ring 1 is a pale silhouette and ring 2, twice as far out, is the picture tinted black, which
    /// needs no silhouette because multiplying by black hides its colours. If the silhouette fails,
    /// the black ring is still drawn. Calling this again replaces the earlier outline.
    /// </summary>
    void AttachOutline(Entry entry)
    {
        if (entry.go.Alive() is not { } go || entry.sr?.Sprite is not { } picture)
            return;
        if (entry.outlineRoot.Alive() is { } old)
            Objects.Destroy(old);
        var step = Territory is not null ? ObjectFortOutline * TileSize : ObjectFortOutline;
        var root = new Node("Outline", go);
        entry.outlineRoot = root;
        var scale = go.Transform.LocalScale;
        var silhouette = SilhouetteOf(picture);
        for (var ring = 1; ring <= 2; ring++)
        {
            var sprite = ring == 1 ? silhouette : picture;
            if (sprite is null)
                continue;
            foreach (var dir in OutlineDirs)
            {
                // The copies inherit the structure's scale, so the offset is divided by it to keep
                // the ring equally wide in the world: with step 0.022 and scale 0.5 the local
                // offset is 0.044. The 0.0001 floor avoids dividing by zero.
                var copy = new Node("o", root);
                copy.Transform.LocalPosition = new Vector3(dir.X * step * ring / MathF.Max(MathF.Abs(scale.X), 0.0001f),
                    dir.Y * step * ring / MathF.Max(MathF.Abs(scale.Y), 0.0001f), 0);
                var sr = copy.Add<SpriteRenderer>();
                sr.Sprite = sprite;
                sr.Color = ring == 1 ? OutlineInner : OutlineOuter;
                // Subtracting the ring number puts the pale ring behind the picture and the black
                // ring behind the pale one.
                sr.SortingOrder = entry.sr.SortingOrder - ring;
            }
        }
    }

    /// <summary>
    /// The tile one row lower in Y is the one in front; without a grid or tile data there the
    /// answer is false.
    /// </summary>
    public bool HiddenBehindOrb(Vector2Int tile) => Grid?.GetTileData(new Vector2Int(tile.X, tile.Y - 1)) is { } front && IsOrbTile(front);

    void MarkIfHiddenByOrb(Entry entry)
    {
        if (entry.sr?.Sprite is null || entry.outlined || entry.markerRoot is not null || !HiddenBehindOrb(entry.pos))
            return;
        AttachHiddenMarker(entry);
    }

    /// <summary>
    /// Replaces any earlier marker. The marker hangs under the picture's own node, so it follows
    /// the picture's position and scale.
    /// </summary>
    void AttachHiddenMarker(Entry entry)
    {
        if (entry.sr is not { Sprite: { } picture } sr)
            return;
        if (entry.markerRoot.Alive() is { } old)
            Objects.Destroy(old);
        // Must be set before the sprite is chosen, since it picks the full or top outline, and the
        // selection sync later compares against it.
        entry.markerFull = InDragSelection(entry.pos);
        var node = new Node("HiddenOutline", sr.Node);
        var marker = node.Add<SpriteRenderer>();
        marker.Sprite = OutlineOf(picture, HiddenOutlinePixels, entry.markerFull ? 1f : HiddenOutlineTopFraction);
        marker.Color = HiddenOutlineColor;
        marker.SortingOrder = sr.SortingOrder + MarkerOrderLift;
        entry.markerRoot = node;
    }

    /// <summary>
    /// When On is false both corners are the default (0, 0), so callers must test On first or tile
    /// (0, 0) would seem selected.
    /// </summary>
    public static (bool On, Vector2Int Min, Vector2Int Max) DragSelectionBox()
    {
        if (TileAreaSelector.Instance is { IsOpen: true } selector && (selector.IsDragging || selector.IsFreeDragResult))
            return (true, selector.MinTile, selector.MaxTile);
        return (false, default, default);
    }

    /// <summary>
    /// Both corners are inclusive: a box from (2, 3) to (4, 3) holds three tiles.
    /// </summary>
    public static bool InDragSelection(Vector2Int tile)
    {
        var (on, min, max) = DragSelectionBox();
        return on && tile.X >= min.X && tile.X <= max.X && tile.Y >= min.Y && tile.Y <= max.Y;
    }

    void SyncHiddenMarkersWithSelection()
    {
        var (on, min, max) = DragSelectionBox();
        // Corners are compared only while a box is on. An unchanged state ends here, so the
        // entries are walked only after a change.
        if (on == _selWasOn && (!on || min == _selMin && max == _selMax))
            return;
        (_selWasOn, _selMin, _selMax) = (on, min, max);
        foreach (var entry in _entries.Values)
        {
            if (entry.markerRoot.Alive()?.Get<SpriteRenderer>() is not { } marker || entry.sr?.Sprite is not { } picture)
                continue;
            var full = on && entry.pos.X >= min.X && entry.pos.X <= max.X && entry.pos.Y >= min.Y && entry.pos.Y <= max.Y;
            // Only markers whose state flips are touched. If the outline cannot be made, the old
            // sprite and markerFull stay together, so the flag still describes what is shown.
            if (full == entry.markerFull || OutlineOf(picture, HiddenOutlinePixels, full ? 1f : HiddenOutlineTopFraction) is not { } outline)
                continue;
            marker.Sprite = outline;
            entry.markerFull = full;
        }
    }

    /// <summary>
    /// Paints every pixel white but keeps its alpha, so a renderer's tint appears as the exact
    /// colour and soft edges stay soft.
    /// </summary>
    public static Sprite? SilhouetteOf(Sprite picture)
    {
        if (Silhouettes.TryGetValue(picture, out var known))
            return known;
        Sprite? made = null;
        try
        {
            var (pixels, w, h) = ReadSpritePixels(picture);
            for (var i = 0; i < pixels.Length; i++)
                pixels[i] = new Color32(255, 255, 255, pixels[i].A);
            made = SpriteFromPixels(picture, pixels, w, h);
        }
        catch (Exception e)
        {
            Warn("could not make a silhouette for the border: " + e.Message);
        }
        return Silhouettes[picture] = made;
    }

    public static Sprite? OutlineOf(Sprite picture, int thickness, float topFraction)
    {
        // The key is the picture alone, split only into full and partial. Thickness and the exact
        // fraction are not part of it, so callers must use one thickness, and one partial
        // fraction, per picture.
        var cache = topFraction >= 0.999f ? FullOutlines : TopOutlines;
        if (cache.TryGetValue(picture, out var known))
            return known;
        Sprite? made = null;
        try
        {
            var (pixels, w, h) = ReadSpritePixels(picture);
            made = SpriteFromPixels(picture, OutlinePixels(pixels, w, h, thickness, topFraction), w, h);
        }
        catch (Exception e)
        {
            Warn("could not make an outline for a hidden tower: " + e.Message);
        }
        return cache[picture] = made;
    }

    /// <summary>Opaque white where a solid pixel at or above the start row has a see-through or outside neighbour.</summary>
    public static Color32[] OutlinePixels(Color32[] pixels, int w, int h, int t, float topFraction)
    {
        // Positions outside the picture count as see-through, so a shape that touches the border
        // gets an edge there too.
        bool Solid(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && pixels[y * w + x].A >= SolidAlpha;
        var start = 0;
        if (topFraction < 0.999f)
        {
            int lowest = -1, highest = -1;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    if (!Solid(x, y)) continue;
                    if (lowest < 0) lowest = y;
                    highest = y;
                    break;
                }
            }
            // Rows count upward, so the highest solid row is the top. With solid rows 10 to 109
            // and a fraction of 0.14, the height is 100 and the start is 109 - 14 = 95. An empty
            // picture keeps start 0 and yields no edge.
            if (lowest >= 0)
                start = Math.Max(0, highest - (int)Math.Round(topFraction * (highest - lowest + 1), MidpointRounding.ToEven));
        }
        var result = new Color32[w * h];
        for (var y = start; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (!Solid(x, y))
                    continue;
                var edge = false;
                // Searches the square of t pixels each way and stops at the first gap, so the line
                // lies inside the shape. Rows below the start are still read as neighbours, so the
                // cut itself draws no line.
                for (var dy = -t; dy <= t && !edge; dy++)
                    for (var dx = -t; dx <= t && !edge; dx++)
                        edge = !Solid(x + dx, y + dy);
                if (edge)
                    result[y * w + x] = new Color32(255, 255, 255, 255);
            }
        }
        return result;
    }

    /// <summary>
    /// The picture's own rectangle of pixels, row 0 at the bottom; read back from the graphics side when its page
    /// keeps no copy in memory.
    /// </summary>
    public static (Color32[] Pixels, int Width, int Height) ReadSpritePixels(Sprite picture)
    {
        int w = (int)picture.Rect.Width, h = (int)picture.Rect.Height;
        if (!picture.Texture.IsReadable)
        {
            // The temporary copy is destroyed even when reading fails; the pixel array has been
            // taken out of it before that.
            var read = TextureReadback.ToReadable(picture.Texture, picture.Rect);
            try
            {
                return (read.GetPixels32(), w, h);
            }
            finally
            {
                read.Destroy();
            }
        }
        var pixels = new Color32[w * h];
        // The texture may hold more than this picture, so reads are shifted by the rectangle's
        // corner while the result starts at 0.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                pixels[y * w + x] = picture.Texture.GetPixel32((int)picture.Rect.X + x, (int)picture.Rect.Y + y);
        return (pixels, w, h);
    }

    public static Sprite SpriteFromPixels(Sprite model, Color32[] pixels, int w, int h)
    {
        var texture = new Texture2D(w, h) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(pixels);
        texture.Apply();
        // The model's pivot is in pixels and Create takes a fraction: 32 of 64 becomes 0.5. With
        // the same pixels per unit, the new sprite lies exactly over the model.
        var pivot = new Vector2(model.Pivot.X / w, model.Pivot.Y / h);
        return Sprite.Create(texture, new Rect(0, 0, w, h), pivot, model.PixelsPerUnit);
    }

    /// <summary>A structure of any kind and level, built off the map for the info box to film; none when it cannot be drawn.</summary>
    public StructurePreview? PreviewOf(string? kind, int level, string? nationId, string? tier)
    {
        var ts = TileSize;
        nationId = string.IsNullOrEmpty(nationId) ? SessionData.NationId ?? "" : nationId;
        tier = string.IsNullOrEmpty(tier) ? TierOf(nationId) : tier;
        // The entry spawned below belongs to PreviewNation, so the real nation's tier, banner
        // colour and storage fill are copied to that key first. A missing fill is removed, or the
        // previous preview's would remain.
        _tierByNation[PreviewNation] = tier;
        _colorByNation[PreviewNation] = NationBannerColor(nationId);
        if (_storageFill.TryGetValue(nationId, out var fill))
            _storageFill[PreviewNation] = fill;
        else
            _storageFill.Remove(PreviewNation);
        var entry = new Entry
        {
            pos = new Vector2Int(StructurePreview.StageTile, StructurePreview.StageTile),
            nationId = PreviewNation,
            kind = string.IsNullOrEmpty(kind) ? KindWall : kind,
            level = WallLevel(level),
        };
        Spawn(entry, ts, MapHeight);
        // With neither a wall picture nor a turret there is nothing to film, and a node already
        // made is destroyed so it is not left behind.
        if (entry.go.Alive() is not { } go || entry.sr is null && entry.turret is null)
        {
            if (entry.go.Alive() is { } made)
                Objects.Destroy(made);
            return null;
        }
        entry.idle?.Look(entry.level, true);
        Rect? box = null;
        foreach (var child in go.GetAllInChildren<SpriteRenderer>())
        {
            // The glow is left out so that it does not widen the box.
            if (child.Sprite is not { } sprite || sprite == DefenceFx.TurretFx.Glow)
                continue;
            var b = WorldBounds(child.Transform, sprite.Bounds);
            // Grows the box to the union: x from 0 to 1 joined with 0.5 to 2 gives 0 to 2.
            box = box is { } r ? Rect.MinMax(MathF.Min(r.XMin, b.XMin), MathF.Min(r.YMin, b.YMin), MathF.Max(r.XMax, b.XMax), MathF.Max(r.YMax, b.YMax)) : b;
        }
        return StructurePreview.Create(go, box ?? new Rect(go.Transform.Position.X - 0.5f, go.Transform.Position.Y, 1, 1));
    }

    /// <summary>A local rectangle carried into the world by a transform's matrix.</summary>
    static Rect WorldBounds(Transform transform, Rect local)
    {
        var a = transform.TransformPoint(new Vector3(local.XMin, local.YMin, 0));
        var b = transform.TransformPoint(new Vector3(local.XMax, local.YMax, 0));
        // Taking the smaller and larger values again keeps the rectangle valid when a negative
        // scale swaps the corners.
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
