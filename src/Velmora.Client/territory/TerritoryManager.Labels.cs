/*
 * Lays the name of the player's nation and of other nations over the land that the camera shows,
 * each as a white text with a black outline behind it. LayOutNationLabels runs the own label, then
 * the others, then the overlap step, which is asked for through _labelOverlapDirty. Both label
 * passes return early while the camera rests, unless a land change has waited out its debounce or
 * the one-second heartbeat is due. They share _labelTiles, _labelGroup and _groupScratch, so the
 * passes must run one after the other and keep nothing in those sets.
 */
using Velmora.Client.Diagnostics;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Territory;

// Each nation's name over its largest piece of land in view, sized to the zoom, kept from crowding each other.
public sealed partial class TerritoryManager
{
    public const int MAX_VISIBLE_OTHER_LABELS = 8;
    const float LabelTiltDegrees = 32f;
    /// <summary>
    /// How long a land change waits while the camera is still, so that a burst of captures costs
    /// one layout instead of one per tile.
    /// </summary>
    const float LabelDebounceSeconds = 0.4f;
    /// <summary>
    /// Longest rest between layouts when nothing is marked; it picks up changes that set no dirty
    /// flag, such as fog moving over a nation's land.
    /// </summary>
    const float LabelHeartbeatSeconds = 1f;
    const float LabelZ = -3f, OutlineZ = -2.9f;
    const int LabelOrder = 3500, OutlineOrder = 3499;

    public float nationLabelFontSize = 5f;
    public float nationLabelOutlineWidth = 0.75f;

    /// <summary>The font of nation labels and floating messages on the map, or none.</summary>
    public Font? nationLabelFont;

    /// <summary>
    /// The nodes can be destroyed while these references remain, so they are read through Alive()
    /// and not by a plain null test.
    /// </summary>
    WorldText? _nationLabel, _nationLabelBorder;

    // Names on the map are set in the display capitals unless the scene chose a font.
    Font? LabelFont => nationLabelFont ??= FontLibrary.Get(FontLibrary.DisplayBoldName);
    /// <summary>
    /// Infinity and a zoom of -1 match no real camera, so the first comparison in CameraUnchanged
    /// fails and the first layout runs.
    /// </summary>
    Vector3 _lastLabelCamPos = new(float.PositiveInfinity), _lastOtherLabelCamPos = new(float.PositiveInfinity);
    float _lastLabelCamZoom = -1f, _lastOtherLabelCamZoom = -1f;
    float _ownLabelHeartbeatAt, _otherLabelHeartbeatAt;
    bool _labelTilesDirty, _otherLabelsDirty, _labelOverlapDirty;
    /// <summary>
    /// Seconds left to wait, counted down by the update passes only while the matching dirty flag
    /// is set.
    /// </summary>
    float _labelDirtyDebounce, _otherLabelsDirtyDebounce;
    /// <summary>
    /// Taken from the last own layout and used to scale the next one; 1 until a layout has found
    /// land.
    /// </summary>
    int _lastLargestGroupSize = 1;
    /// <summary>
    /// X is NaN while the own label has no laid-out position; creating or destroying the label puts
    /// it back to that.
    /// </summary>
    Vector3 _ownLabelBase = new(float.NaN, 0, 0);
    float _ownLabelExtent;
    bool _ownLabelInView;
    readonly Dictionary<string, Vector3> _otherLabelBase = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _otherLabelExtent = new(StringComparer.Ordinal);
    // Only labels whose last relayout found land in view may take a place among the shown ones.
    readonly HashSet<string> _otherLabelInView = new(StringComparer.Ordinal);

    static Quaternion LabelTilt => Rotations.AboutZ(LabelTiltDegrees);

    /// <summary>
    /// Builds one half of a label pair under this component's node. Rich text is off so that markup
    /// characters in a nation's name show as typed, and wrapping is off so that a long name stays
    /// on one line.
    /// </summary>
    WorldText MakeLabelText(string name, string text, Color colour, int order, bool outline)
    {
        var node = new Node(name, Node);
        var label = node.Add<WorldText>();
        label.RichText = false;
        label.Text = text;
        label.FontSize = nationLabelFontSize;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = false;
        label.Size = new Vector2(30f, 5f);
        label.Color = colour;
        label.SortingOrder = order;
        if (outline)
            label.Dilate = nationLabelOutlineWidth;
        label.Font = LabelFont;
        node.Transform.LocalRotation = LabelTilt;
        return label;
    }

    /// <summary>
    /// Incognito gives an empty text and leaves the node alone, so layout goes on as usual with
    /// nothing to read.
    /// </summary>
    string OwnLabelText => SessionData.IsIncognito ? "" : SessionData.NationName ?? "";

    /// <summary>
    /// Can be called again at no cost: both the first spawn and each restore of own land call it,
    /// and a living label is kept. A destroyed one counts as missing and is made anew.
    /// </summary>
    public void CreateNationLabel()
    {
        if (_nationLabel.Alive() is not null)
            return;
        _nationLabelBorder = MakeLabelText("NationNameLabel_Border", OwnLabelText, Color.Black, OutlineOrder, true);
        _nationLabel = MakeLabelText("NationNameLabel", OwnLabelText, Color.White, LabelOrder, false);
        _ownLabelBase = new Vector3(float.NaN, 0, 0);
        // A new label has no place yet; the flag makes the own pass lay it out even if the camera
        // has not moved.
        _labelTilesDirty = true;
    }

    /// <summary>
    /// Only the text changes here. The place depends on the land and the scale on zoom and land
    /// size, so a rename needs no relayout.
    /// </summary>
    public void UpdateOwnNationLabel(string? name)
    {
        var text = SessionData.IsIncognito ? "" : name ?? "";
        if (_nationLabel.Alive() is { } label) label.Text = text;
        if (_nationLabelBorder.Alive() is { } border) border.Text = text;
    }

    /// <summary>Hides the own label pair, as a suspension or a kick does; the next relayout with land in view shows it again.</summary>
    public void HideOwnNationLabel() => SetPair(_nationLabel, _nationLabelBorder, false);

    /// <summary>Destroys the own label pair for a nation change; restoring the new nation's land makes it again.</summary>
    public void DestroyOwnNationLabel()
    {
        if (_nationLabel.Alive()?.Node is { } label) Objects.Destroy(label);
        if (_nationLabelBorder.Alive()?.Node is { } border) Objects.Destroy(border);
        _nationLabel = _nationLabelBorder = null;
        // The old nation's place must not outlive its label, or later steps would treat it as a
        // shown label at that spot.
        _ownLabelBase = new Vector3(float.NaN, 0, 0);
        _ownLabelInView = false;
    }

    /// <summary>
    /// Adds a nation that has no entry yet. Empty land or a known id returns at once, so a second
    /// call changes neither the name nor the tiles of an existing entry.
    /// </summary>
    public void CreateOtherNationLabel(string nationId, string? nationName, Vector2Int[] tiles)
    {
        if (tiles is not { Length: > 0 } || _otherNationLabels.ContainsKey(nationId))
            return;
        var name = nationName ?? "";
        var outline = MakeLabelText("NationLabel_Border_" + name, name, Color.Black, OutlineOrder, true);
        var label = MakeLabelText("NationLabel_" + name, name, Color.White, LabelOrder, false);
        _otherNationLabels[nationId] = new OtherNationLabel { name = name, nameLabel = label, outlineLabel = outline, tiles = tiles };
        // A first place from the whole land, in view or not; the next layout replaces it with one
        // from the tiles in view.
        PositionOtherNationLabel(label, outline, tiles);
        _otherLabelsDirty = true;
    }

    void PositionOtherNationLabel(WorldText label, WorldText outline, Vector2Int[] tiles)
    {
        if (tiles is not { Length: > 0 })
            return;
        var group = FindLargestConnectedGroup(new HashSet<Vector2Int>(tiles));
        if (group.Count == 0)
            return;
        var c = LabelCentre(group);
        label.Node.Transform.Position = new Vector3(c, LabelZ);
        outline.Node.Transform.Position = new Vector3(c, OutlineZ);
    }

    /// <summary>
    /// Adds one tile to a nation's label land, making the label when this is its first tile. The
    /// own nation is left out, since its label is laid out from _playerTiles.
    /// </summary>
    public void AddTileToOtherNationLabel(string nationId, string? nationName, Vector2Int tile)
    {
        if (string.IsNullOrEmpty(nationId) || nationId == SessionData.NationId)
            return;
        if (_otherNationLabels.TryGetValue(nationId, out var entry))
        {
            // A tile already listed must not be added twice, or it would pull the mean when the
            // land is centred; its emblem mask is still marked, as the tile itself may have
            // changed.
            if (Array.IndexOf(entry.tiles, tile) >= 0)
            {
                MarkEmblemMaskDirty(nationId);
                return;
            }
            // The search above and this new array both take time in proportion to the nation's
            // land. No dirty flag is set here, so a layout follows from MarkNameLabelsDirty, a
            // camera move or the heartbeat.
            entry.tiles = [.. entry.tiles, tile];
        }
        else
        {
            CreateOtherNationLabel(nationId, nationName, [tile]);
        }
        MarkEmblemMaskDirty(nationId);
    }

    /// <summary>
    /// Destroys the two nodes only; the caller must drop the nation's entry and its base, extent
    /// and in-view records.
    /// </summary>
    void DestroyOtherNationLabel(OtherNationLabel label)
    {
        if (label.nameLabel.Alive()?.Node is { } name) Objects.Destroy(name);
        if (label.outlineLabel.Alive()?.Node is { } outline) Objects.Destroy(outline);
    }

    /// <summary>
    /// Later marks do not restart the wait: changes at 0, 0.1 and 0.3 seconds lead to one layout
    /// near 0.4, so steady fighting cannot put it off for ever.
    /// </summary>
    public void MarkLabelDirty()
    {
        if (_labelTilesDirty)
            return;
        _labelTilesDirty = true;
        _labelDirtyDebounce = LabelDebounceSeconds;
    }

    /// <summary>
    /// Marks the labels of both sides of an ownership change. A tile going from the player to
    /// another nation marks both kinds; one going from the player to nobody marks only the own
    /// label.
    /// </summary>
    public void MarkNameLabelsDirty(string? previousOwner, string? newOwner)
    {
        var own = SessionData.NationId;
        if (!string.IsNullOrEmpty(own) && (previousOwner == own || newOwner == own))
            MarkLabelDirty();
        // With no own id, each named owner counts as another nation, because a non-empty id then
        // differs from it.
        var other = (!string.IsNullOrEmpty(previousOwner) && previousOwner != own) || (!string.IsNullOrEmpty(newOwner) && newOwner != own);
        if (other && !_otherLabelsDirty)
        {
            _otherLabelsDirty = true;
            _otherLabelsDirtyDebounce = LabelDebounceSeconds;
        }
    }

    /// <summary>
    /// Switches the nodes off without touching flags or entries, so the next layout that finds land
    /// in view shows them again.
    /// </summary>
    public void HideAllNationLabels()
    {
        _nationLabel.Alive()?.Node.SetActive(false);
        _nationLabelBorder.Alive()?.Node.SetActive(false);
        foreach (var entry in _otherNationLabels.Values)
        {
            entry.nameLabel.Alive()?.Node.SetActive(false);
            entry.outlineLabel.Alive()?.Node.SetActive(false);
        }
    }

    internal void UpdateNationLabels()
    {
        using (PerfLog.Measure("NationLabels", DrawScopeLogMs))
            LayOutNationLabels();
    }

    /// <summary>The layout itself, without its timing (whose line, on a slow layout, is text made for the log).</summary>
    internal void LayOutNationLabels()
    {
        // The own pass comes first because the others read _labelTilesDirty as it leaves it, and
        // overlaps can be settled only once both have stored their places and extents.
        UpdateNationLabel();
        UpdateOtherNationLabels();
        ResolveNationLabelOverlaps();
    }

    /// <summary>
    /// Compares with the camera of the last layout, not of the last frame, so slow panning adds up.
    /// With tiles 1 unit wide a shift of 0.5 still counts as unchanged and 0.51 does not; the zoom
    /// may differ only by rounding, about one part in a million.
    /// </summary>
    bool CameraUnchanged(Camera cam, Vector3 lastPos, float lastZoom) =>
        Vector3.DistanceSquared(cam.Transform.Position, lastPos) <= tileSize * tileSize * 0.25f &&
        MathF.Abs(cam.OrthographicSize - lastZoom) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(cam.OrthographicSize), MathF.Abs(lastZoom)), float.Epsilon * 8f);

    /// <summary>
    /// 1 at the spawn zoom, 2 when the camera shows twice that height.
    /// </summary>
    float ZoomRatio(Camera cam) => cam.OrthographicSize / CameraController.UprightZoomFactor / spawnZoom;

    /// <summary>The camera's rectangle in world units, borders included, read once for a whole layout.</summary>
    readonly record struct LabelView(float MinX, float MaxX, float MinY, float MaxY)
    {
        public static LabelView Of(Camera cam)
        {
            var c = cam.Transform.Position;
            // The orthographic size is half the view's height: size 10 at aspect 1.5 gives a view
            // 30 wide and 20 high.
            float hy = cam.OrthographicSize, hx = hy * cam.Aspect;
            return new LabelView(c.X - hx, c.X + hx, c.Y - hy, c.Y + hy);
        }

        public bool Holds(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY;

        public bool Meets(Vector2 min, Vector2 max) => max.X >= MinX && min.X <= MaxX && max.Y >= MinY && min.Y <= MaxY;
    }

    /// <summary>
    /// Tests the tile's centre point, so a tile showing only its edge on screen is not counted.
    /// </summary>
    bool InView(in LabelView view, Vector2Int tile) => view.Holds(TileWorld(tile));

    /// <summary>
    /// Tile centres lie on whole multiples across but half a tile up: tile (3, 2) at size 1 is at
    /// (3, 2.5). Code that places things on tiles must keep this offset.
    /// </summary>
    Vector2 TileWorld(Vector2Int t) => new(t.X * tileSize, t.Y * tileSize + tileSize * 0.5f);

    void SetPair(WorldText? label, WorldText? outline, bool active)
    {
        label.Alive()?.Node.SetActive(active);
        outline.Alive()?.Node.SetActive(active);
    }

    /// <summary>
    /// The label must be alive, as its node is used directly; the outline may be missing. Both get
    /// the same centre, tilt and scale, or the outline would slip from under the name.
    /// </summary>
    void PlacePair(WorldText label, WorldText? outline, Vector2 centre, float scale)
    {
        label.Node.Transform.Position = new Vector3(centre, LabelZ);
        label.Node.Transform.LocalRotation = LabelTilt;
        label.Node.Transform.LocalScale = new Vector3(scale);
        if (outline.Alive() is { } o)
        {
            o.Node.Transform.Position = new Vector3(centre, OutlineZ);
            o.Node.Transform.LocalRotation = LabelTilt;
            o.Node.Transform.LocalScale = new Vector3(scale);
        }
    }

    void UpdateNationLabel()
    {
        if (SuppressOverlays || _nationLabel.Alive() is not { } label || Camera.Main is not { } cam)
            return;
        var r = ZoomRatio(cam);
        // The power 0.7 lets the text grow more slowly than the view, so names shrink on screen
        // when zooming out; the second factor gives large land up to 2.4 times more. At ratio 4
        // with 99 tiles: 2.64 × (1 + 0.35 × 1 × 2) = about 4.49. At ratio 1 the result is 1 for
        // land of whatever size.
        var s = MathF.Pow(r, 0.7f) * (1f + 0.35f * Math.Clamp((r - 1f) / 3f, 0f, 1f) * Math.Clamp(MathF.Log10(_lastLargestGroupSize + 1), 0f, 4f));
        // Scaled on each call, before the early returns, so that the label follows a zoom smoothly
        // even when no layout is due.
        label.Node.Transform.LocalScale = new Vector3(s);
        if (_nationLabelBorder.Alive() is { } border)
            border.Node.Transform.LocalScale = new Vector3(s);
        var now = (float)Time.UnscaledElapsed;
        var heartbeat = now >= _ownLabelHeartbeatAt;
        if (heartbeat)
            _ownLabelHeartbeatAt = now + LabelHeartbeatSeconds;
        var unchanged = CameraUnchanged(cam, _lastLabelCamPos, _lastLabelCamZoom);
        if (_labelTilesDirty)
        {
            _labelDirtyDebounce -= Time.DeltaTime;
            // A moving camera cuts the wait short, since it needs a layout anyway and that layout
            // takes in the changed land too.
            if (unchanged && _labelDirtyDebounce > 0)
                return;
            _labelTilesDirty = false;
        }
        else if (unchanged && !heartbeat)
        {
            return;
        }
        // Stored only when a layout goes ahead; storing it on each call would let slow panning
        // slip under the half-tile limit.
        _lastLabelCamPos = cam.Transform.Position;
        _lastLabelCamZoom = cam.OrthographicSize;
        var inView = _labelTiles;
        inView.Clear();
        var view = LabelView.Of(cam);
        foreach (var t in _playerTiles)
            if (InView(view, t))
                inView.Add(t);
        _ownLabelInView = inView.Count > 0;
        if (!_ownLabelInView)
        {
            SetPair(label, _nationLabelBorder, false);
            return;
        }
        SetPair(label, _nationLabelBorder, true);
        var group = _labelGroup;
        FindLargestConnectedGroup(inView, group, _groupScratch);
        inView.Clear();
        // The scale above was worked out with the previous size, so a new size shows from the next
        // call on.
        _lastLargestGroupSize = group.Count;
        var c = LabelCentre(group);
        _ownLabelBase = new Vector3(c, LabelZ);
        _ownLabelExtent = ComputeGroupExtent(group, c);
        PlacePair(label, _nationLabelBorder, c, s);
        _labelOverlapDirty = true;
    }

    void UpdateOtherNationLabels()
    {
        if (SuppressOverlays || _otherNationLabels.Count == 0 || Camera.Main is not { } cam)
            return;
        var changed = !CameraUnchanged(cam, _lastOtherLabelCamPos, _lastOtherLabelCamZoom);
        var expired = false;
        if (_otherLabelsDirty)
        {
            // Unlike the own pass, a camera move does not end this wait: it lays out at once but
            // leaves the flag, and one more layout follows when the time is up.
            _otherLabelsDirtyDebounce -= Time.DeltaTime;
            if (_otherLabelsDirtyDebounce <= 0)
            {
                _otherLabelsDirty = false;
                expired = true;
            }
        }
        var now = (float)Time.UnscaledElapsed;
        var heartbeat = now >= _otherLabelHeartbeatAt;
        if (heartbeat)
            _otherLabelHeartbeatAt = now + LabelHeartbeatSeconds;
        if (!changed && !expired && !heartbeat && !_labelTilesDirty)
            return;
        _lastOtherLabelCamPos = cam.Transform.Position;
        _lastOtherLabelCamZoom = cam.OrthographicSize;
        // The same zoom curve as the own label but without the bonus for large land.
        var s = MathF.Pow(ZoomRatio(cam), 0.7f);
        var fog = Fog;
        var counted = _labelTiles;
        var view = LabelView.Of(cam);
        foreach (var (id, entry) in _otherNationLabels)
        {
            // Land wholly outside the view has no tile to count; a label already put away for it stays as it is.
            var spanned = SpanInView(view, entry);
            // Skips the tile scan for far nations that are already hidden. Land in view but hidden
            // by fog does not pass here, so it is checked at each layout and its label can come
            // back.
            if (!spanned && entry.putAway)
                continue;
            if (entry.nameLabel.Alive() is not { } label)
                continue;
            counted.Clear();
            if (spanned)
                foreach (var t in entry.tiles)
                    if (InView(view, t) && LabelTileCounts(fog, t, id))
                        counted.Add(t);
            if (counted.Count == 0)
            {
                // The stored base and extent stay behind, so membership in this set is what tells
                // whether they are current.
                _otherLabelInView.Remove(id);
                SetPair(label, entry.outlineLabel, false);
                entry.putAway = true;
                continue;
            }
            _otherLabelInView.Add(id);
            entry.putAway = false;
            SetPair(label, entry.outlineLabel, true);
            var group = _labelGroup;
            FindLargestConnectedGroup(counted, group, _groupScratch);
            var c = LabelCentre(group);
            _otherLabelBase[id] = new Vector3(c, LabelZ);
            _otherLabelExtent[id] = ComputeGroupExtent(group, c);
            PlacePair(label, entry.outlineLabel, c, s);
            _labelOverlapDirty = true;
        }
        counted.Clear();
    }

    // Whether the rectangle the label's land spans meets the camera's (borders included), as a tile of it may.
    bool SpanInView(in LabelView view, OtherNationLabel entry) =>
        entry.Low.X <= entry.High.X && view.Meets(TileWorld(entry.Low), TileWorld(entry.High));

    // As the nation's land is counted for its label: remembered explored tiles, and seen tiles it (or the player) holds.
    bool LabelTileCounts(MapView.FogOfWarManager? fog, Vector2Int t, string nationId)
    {
        if (fog is not null)
        {
            var state = fog.GetFogState(t);
            if (state == FogUnseen)
                return false;
            if (state == FogExplored)
                return HasExploredMemory(t);
        }
        var data = GetTileData(t);
        // A tile with no valid data is believed to be the nation's, as its list says. With valid
        // data a third nation's tile drops out: of five listed tiles with one lost to such a
        // nation, four count.
        return !data.isValid || data.IsOwnedByPlayer || data.ownerNationId == nationId;
    }

    /// <summary>The largest 4-connected group of the tiles, in visiting order; of equal groups the first found.</summary>
    public static List<Vector2Int> FindLargestConnectedGroup(HashSet<Vector2Int> tiles)
    {
        var best = new List<Vector2Int>();
        FindLargestConnectedGroup(tiles, best, new GroupScratch());
        return best;
    }

    /// <summary>The sets a group search works in, kept by the labels from one layout to the next.</summary>
    sealed class GroupScratch
    {
        public readonly HashSet<Vector2Int> Seen = [];
        public readonly Queue<Vector2Int> Queue = new();
        public readonly List<Vector2Int> Group = [];
    }

    /// <summary>As <see cref="FindLargestConnectedGroup(HashSet{Vector2Int})"/>, into <paramref name="best"/>.</summary>
    static void FindLargestConnectedGroup(HashSet<Vector2Int> tiles, List<Vector2Int> best, GroupScratch scratch)
    {
        // An empty set leaves best empty. The list passed as best must not be scratch.Group, which
        // is cleared and refilled during the search.
        best.Clear();
        var (seen, queue, group) = (scratch.Seen, scratch.Queue, scratch.Group);
        seen.Clear();
        queue.Clear();
        // Only shared sides join tiles, so (0, 0) and (1, 1) alone form two groups of one.
        Span<Vector2Int> sides = [new(0, 1), new(0, -1), new(-1, 0), new(1, 0)];
        foreach (var start in tiles)
        {
            if (!seen.Add(start))
                continue;
            group.Clear();
            queue.Enqueue(start);
            while (queue.TryDequeue(out var t))
            {
                group.Add(t);
                foreach (var d in sides)
                {
                    var n = t + d;
                    // Marked when queued, not when taken out; otherwise a tile with two visited
                    // neighbours would be queued and counted twice.
                    if (tiles.Contains(n) && seen.Add(n))
                        queue.Enqueue(n);
                }
            }
            if (group.Count > best.Count)
            {
                best.Clear();
                best.AddRange(group);
            }
        }
        seen.Clear();
        group.Clear();
    }

    // A layout of the labels runs each second even with the camera still: its sets are kept, not made again.
    readonly GroupScratch _groupScratch = new();
    /// <summary>
    /// Holds one nation's group at a time and is overwritten by the next, so what must last is
    /// copied out as a centre and an extent.
    /// </summary>
    readonly List<Vector2Int> _labelGroup = [];
    readonly HashSet<Vector2Int> _labelTiles = [];

    /// <summary>The group's mean, or its tile nearest the mean when the mean lies off the land (a ring).</summary>
    public Vector2 LabelCentre(List<Vector2Int> group)
    {
        var m = Vector2.Zero;
        foreach (var t in group)
            m += TileWorld(t);
        // The lower bound of 1 avoids dividing by zero; an empty group gives the point (0, 0).
        m /= Math.Max(1, group.Count);
        var nearest = m;
        var bestD = float.MaxValue;
        foreach (var t in group)
        {
            var d = Vector2.DistanceSquared(TileWorld(t), m);
            if (d < bestD)
            {
                bestD = d;
                nearest = TileWorld(t);
            }
        }
        // In a solid 2 × 2 block the mean is 0.71 tiles from each centre, within the 0.75 allowed,
        // so the label stays in the middle. In a 3 × 3 ring with a hole the nearest tile is a full
        // tile away, so the label moves onto that tile.
        return bestD <= 0.75f * tileSize * (0.75f * tileSize) ? m : nearest;
    }

    /// <summary>
    /// Radius of a circle round the centre that reaches the farthest tile's centre plus half a
    /// tile: three tiles in a row at size 1 give 1 + 0.5 = 1.5.
    /// </summary>
    float ComputeGroupExtent(List<Vector2Int> group, Vector2 centre)
    {
        var far = 0f;
        foreach (var t in group)
            far = MathF.Max(far, Vector2.Distance(TileWorld(t), centre));
        return far + tileSize * 0.5f;
    }
}
