using System.Diagnostics;
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.MapView;
using Velmora.Client.Net;
using Velmora.Client.Profiles;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Territory;

// Ownership tints with their hatching, repaints after a colour change, the refresh of tiles that came into view
// and the floating text over tiles.
public sealed partial class TerritoryManager
{
    public const string OverlayName = "NationOverlay", OverlayBaseName = "NationOverlay_Base";
    public const float OverlayRefreshFrameBudgetMs = 8f;
    const int HatchPixels = 16;
    const float FloatDuration = 3f;

    public float overlayAlpha = 1f;
    public int hatchStripeWidth = 3;
    public int hatchPeriod = 7;
    public float hatchStripeBrightness = 1f;
    public float hatchGapBrightness = 0.55f;
    public float hatchGapAlpha = 1f;
    public Sprite? nationOverlaySprite;

    /// <summary>Size of floating messages that must stay readable: 1 on phones, 2 elsewhere.</summary>
    public static float WalkMessageScale => Screen.IsPhone ? 1f : 2f;

    Sprite? _whiteSprite;
    readonly Dictionary<int, Sprite> _hatchSpriteCache = [];
    Texture2D? _hatchAtlas;
    int _cachedHatchStripeWidth = -1, _cachedHatchPeriod = -1;
    float _cachedStripeBrightness = -1, _cachedGapBrightness = -1, _cachedGapAlpha = -1;

    int HatchPeriodUsed => Math.Max(hatchPeriod, hatchStripeWidth + 1);

    /// <summary>The one white square every tint, emblem and flat piece shares: the last cell of the hatch atlas.</summary>
    public Sprite GetWhiteSprite()
    {
        InvalidateHatchCacheIfChanged();
        EnsureHatchAtlas();
        return _whiteSprite!;
    }

    void InvalidateHatchCacheIfChanged()
    {
        if (_cachedHatchStripeWidth == hatchStripeWidth && _cachedHatchPeriod == hatchPeriod &&
            _cachedStripeBrightness == hatchStripeBrightness && _cachedGapBrightness == hatchGapBrightness && _cachedGapAlpha == hatchGapAlpha)
            return;
        _hatchSpriteCache.Clear();
        _hatchAtlas = null;
        _cachedHatchStripeWidth = hatchStripeWidth;
        _cachedHatchPeriod = hatchPeriod;
        _cachedStripeBrightness = hatchStripeBrightness;
        _cachedGapBrightness = hatchGapBrightness;
        _cachedGapAlpha = hatchGapAlpha;
    }

    // Every hatch phase and the white cell share one texture, so tints of all tiles go out in one batch.
    void EnsureHatchAtlas()
    {
        if (_hatchAtlas is not null)
            return;
        var p = HatchPeriodUsed;
        var atlas = new Texture2D(HatchPixels * (p + 1), HatchPixels) { Name = "NationHatch", FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        var stripe = new Color(hatchStripeBrightness, hatchStripeBrightness, hatchStripeBrightness, 1f);
        var gap = new Color(hatchGapBrightness, hatchGapBrightness, hatchGapBrightness, hatchGapAlpha);
        for (var phase = 0; phase < p; phase++)
            for (var i = 0; i < HatchPixels; i++)
                for (var j = 0; j < HatchPixels; j++)
                    atlas.SetPixel(phase * HatchPixels + j, i, Mod(phase - i + j, p) < hatchStripeWidth ? stripe : gap);
        for (var i = 0; i < HatchPixels; i++)
            for (var j = 0; j < HatchPixels; j++)
                atlas.SetPixel(p * HatchPixels + j, i, Color.White);
        atlas.Apply(false);
        _hatchAtlas = atlas;
        _whiteSprite = Sprite.Create(atlas, new Rect(p * HatchPixels + 4, 4, 8, 8), new Vector2(0.5f, 0.5f), 8, default, "OverlayWhite");
    }

    static int Mod(int a, int m) => ((a % m) + m) % m;

    public Sprite GetHatchSprite(int x, int y)
    {
        InvalidateHatchCacheIfChanged();
        EnsureHatchAtlas();
        var p = HatchPeriodUsed;
        var phase = Mod((x - y) * HatchPixels, p);
        if (_hatchSpriteCache.TryGetValue(phase, out var cached))
            return cached;
        var sprite = Sprite.Create(_hatchAtlas!, new Rect(phase * HatchPixels, 0, HatchPixels, HatchPixels), new Vector2(0.5f, 0.5f), HatchPixels, default, "NationHatch_" + phase);
        _hatchSpriteCache[phase] = sprite;
        return sprite;
    }

    /// <summary>Gives a shown tile its tint and hatching in the colour, replacing the old ones.</summary>
    public void ApplyOverlay(Node? tileObject, Vector2Int tile, Color color)
    {
        if (SuppressOverlays || tileObject.Alive() is not { } node)
            return;
        RemoveOverlay(node);
        var order = OverlayOrder(node, tile);
        var tint = new Color(color.R, color.G, color.B, overlayAlpha);
        var flat = OverlayChild(node, tile, OverlayBaseName, 0.5f, GetWhiteSprite(), tint, order);
        var hatch = OverlayChild(node, tile, OverlayName, 0.45f, nationOverlaySprite ?? GetHatchSprite(tile.X, tile.Y), tint, order);
        // Speed: a hatch with no see-through pixel covers the flat tint under it exactly, so that tint, which no
        // pixel can show, is kept but not drawn; filling the tile once less matters on software drawing.
        flat.DoNotDraw = HatchHidesTint;
        // Likewise the ground and its soft edges, wherever they lie wholly under the hatch (the engine checks the
        // bounds and the order each frame, so a tall picture that reaches out of the tile is still drawn).
        if (HatchHidesTint)
            SetGroundCover(node, hatch);
    }

    // The tile's own picture and its pieces below the tint.
    static void SetGroundCover(Node tileObject, Renderer? cover)
    {
        if (tileObject.Get<SpriteRenderer>() is { } ground)
        {
            // The pieces are given a cover only with the ground: with none on the ground there is none to take off.
            if (cover is null && ground.CoveredBy is null)
                return;
            ground.CoveredBy = cover;
        }
        for (var k = 0; k < tileObject.ChildCount; k++)
        {
            var child = tileObject.GetChild(k);
            if (child.Name is OverlayName or OverlayBaseName)
                continue;
            if (child.Get<SpriteRenderer>() is { } piece)
                piece.CoveredBy = cover;
        }
    }

    /// <summary>The made hatch is opaque in every pixel: its stripes have alpha 1 and its gaps the gap alpha, both times the overlay alpha.</summary>
    bool HatchHidesTint => nationOverlaySprite is null && overlayAlpha >= 1f && hatchGapAlpha >= 1f;

    SpriteRenderer OverlayChild(Node tileObject, Vector2Int tile, string name, float z, Sprite sprite, Color color, int order)
    {
        // Centred on the tile itself, whatever offset the ground picture was drawn with.
        var world = new Vector3(tile.X * tileSize, tile.Y * tileSize + tileSize * 0.5f, 0f);
        var local = world - tileObject.Transform.Position;
        var at = new Vector3(local.X, local.Y, z);
        SpriteRenderer sr;
        if (gridManager.Alive() is { } grid)
        {
            // Tiles stream in and out all the time: their tints come from the map's pool of pieces.
            sr = grid.RentPiece(tileObject, name, at, order);
        }
        else
        {
            sr = new Node(name, tileObject).Add<SpriteRenderer>();
            sr.Transform.LocalPosition = at;
            sr.SortingOrder = order;
        }
        sr.Transform.LocalScale = new Vector3(tileSize, tileSize, 1f);
        sr.Sprite = sprite;
        sr.Color = color;
        return sr;
    }

    int OverlayOrder(Node tileObject, Vector2Int tile)
    {
        var b = tileObject.Get<SpriteRenderer>() is { Sprite: not null } picture ? picture.SortingOrder : 0;
        var s = Math.Max(b <= 5 ? 1 : b + 1, gridManager is { } g ? g.MapHeight - tile.Y + 10 : 0);
        if (gridManager is { } grid && grid.TryGetDesertDecorSortingOrder(tile, out var h))
            s = Math.Max(s, h + 1);
        return s;
    }

    public void RemoveOverlay(Node? tileObject)
    {
        if (tileObject.Alive() is not { } node)
            return;
        SetGroundCover(node, null);
        for (var k = node.ChildCount - 1; k >= 0; k--)
        {
            var child = node.GetChild(k);
            if (child.Name is not (OverlayName or OverlayBaseName))
                continue;
            if (gridManager.Alive() is { } grid)
                grid.ReturnPiece(child);
            else
                Objects.DestroyNow(child);
        }
    }

    public void ClearAllOverlays()
    {
        if (gridManager is { } grid)
            foreach (var node in grid._tileGOs.Values)
                RemoveOverlay(node);
    }

    public void RepaintPlayerTilesColor(Color color) =>
        RepaintPlayerTilesColor(color, SessionData.NationEmblemId, SessionData.NationEmblemColor);

    public void RepaintPlayerTilesColor(Color color, string? emblemId, Color emblemColor)
    {
        if (gridManager is not { } grid)
            return;
        if (SessionData.IsIncognito)
        {
            color = SessionData.IncognitoColor;
            emblemColor = SessionData.IncognitoEmblemColor;
            emblemId = SessionData.IncognitoEmblemId;
        }
        var own = AllOwnTilesForFog();
        var unshown = 0;
        foreach (var tile in own)
        {
            grid.SetTileOwner(tile, SessionData.NationId, color);
            if (grid.GetTile(tile) is { } node)
                ApplyOverlay(node, tile, color);
            else
                unshown++;
        }
        UpdateEmblemOverlays(SessionData.NationId, own, color, emblemId, emblemColor);
        Log.Info(string.Format("[RepaintDiag] RepaintPlayerTilesColor: allOwned={0}, playerTiles={1}, pendingOwnTiles={2}, tiles without a shown object={3}, colour={4}",
            own.Count, _playerTiles.Count, own.Count - _playerTiles.Count, unshown, color));
        RaisePlayerAppearanceChanged();
    }

    public void RepaintNationColor(string? nationId, Color newColor, string? emblemId, Color emblemColor)
    {
        if (gridManager is not { } grid || string.IsNullOrEmpty(nationId))
            return;
        if (nationId == SessionData.NationId)
        {
            SessionData.NationColor = newColor;
            if (emblemId is not null)
            {
                SessionData.NationEmblemId = emblemId;
                SessionData.NationEmblemColor = emblemColor;
            }
            RepaintPlayerTilesColor(newColor);
            return;
        }
        if (!_otherNationLabels.TryGetValue(nationId, out var label))
            return;
        foreach (var tile in label.tiles)
        {
            grid.SetTileOwner(tile, nationId, newColor);
            if (Fog is not { } fog || fog.GetFogState(tile) == FogVisible)
            {
                if (grid.GetTile(tile) is { } node)
                    ApplyOverlay(node, tile, newColor);
                Remember(ExploredIndex(tile), newColor);
            }
        }
        if (emblemId is not null)
            UpdateEmblemOverlaysForNation(nationId, label.tiles, newColor, emblemId, emblemColor);
    }

    public void RefreshVisibleTileOverlays(IEnumerable<int> indices)
    {
        var w = gridManager?.MapWidth ?? 0;
        if (w < 1)
            return;
        foreach (var i in indices)
            RefreshSingleTileOverlay(i, w, Borders);
    }

    void RefreshSingleTileOverlay(int index, int width, TileBorderRenderer? borders)
    {
        var tile = new Vector2Int(index % width, index / width);
        var data = GetTileData(tile);
        if (!data.isValid || !data.IsOwned)
        {
            _exploredMemory.Remove(index);
            borders?.RebuildLocalBorderAtBatched(tile);
            return;
        }
        if (gridManager?.GetTile(tile) is { } node)
            ApplyOverlay(node, tile, data.ownerColor);
        Remember(index, data.ownerColor);
        borders?.RebuildLocalBorderAtBatched(tile);
        if (data.ownerNationId != SessionData.NationId)
        {
            NationInfoPanel.Prefetch(SessionData.WorldId, data.ownerNationId);
            MarkEmblemFogDirty(data.ownerNationId);
        }
    }

    /// <summary>Drains the tiles that came into view and the borders owed, 8 ms a frame; then one full rebuild if owed.</summary>
    void ProcessPendingOverlayRefreshes()
    {
        if (_pendingOverlayRefreshQueue.Count > 0 || _pendingBorderRebuildQueue.Count > 0)
        {
            var target = _fullBorderRebuildAfterDrain ? null : Borders;
            var width = gridManager?.MapWidth ?? 0;
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalMilliseconds < OverlayRefreshFrameBudgetMs)
            {
                if (_pendingOverlayRefreshQueue.TryDequeue(out var index))
                {
                    if (width >= 1)
                        RefreshSingleTileOverlay(index, width, target);
                }
                else if (_pendingBorderRebuildQueue.TryDequeue(out var tile))
                    target?.RebuildLocalBorderAt(tile);
                else
                    break;
            }
        }
        if (_pendingOverlayRefreshQueue.Count == 0 && _pendingBorderRebuildQueue.Count == 0 && _fullBorderRebuildAfterDrain &&
            Borders is { } renderer && renderer.Node.ActiveInHierarchy)
        {
            _fullBorderRebuildAfterDrain = false;
            renderer.RebuildBorders();
        }
    }

    /// <summary>Floats a short text up from a tile; it rises one tile and fades over 3 s.</summary>
    public void ShowFloatingMessage(Vector2Int tile, string message, float yOffsetTiles, float sizeScale, bool readableZoomedOut) =>
        StartRoutine(FloatMessage(tile, message, yOffsetTiles, sizeScale, readableZoomedOut));

    /// <summary>
    /// The message's size against the map at zoom z: 0.9 at the spawn zoom, smaller on the map as the camera zooms out
    /// and larger as it zooms in, so that its letters change less on the screen than the map does. A message that
    /// must stay readable far out grows at least as fast as the view.
    /// </summary>
    internal static float FloatScale(float z, float spawnZoom, bool readableZoomedOut)
    {
        var k = 0.9f * MathF.Pow(spawnZoom / z, 0.4f);
        return readableZoomedOut ? MathF.Max(k, 0.9f * z / spawnZoom) : k;
    }

    /// <summary>
    /// The message's box is 17 wide, but never wider than most of the view: close in, where the message is large,
    /// a long refusal wraps onto more lines instead of running off both sides of the screen.
    /// </summary>
    internal static float FloatBoxWidth(Camera cam, float scale) =>
        MathF.Min(17f, 0.9f * 2f * cam.OrthographicSize * cam.Aspect / MathF.Max(scale, 0.0001f));

    /// <summary>
    /// Where a message centred at <paramref name="at"/> and reaching <paramref name="half"/> each way stands whole in
    /// the view (centre and half size given), with a small margin: moved in from any edge it would cross, and
    /// centred on an axis where it is larger than the view.
    /// </summary>
    internal static Vector2 KeepOnScreen(Vector2 at, Vector2 half, Vector2 view, Vector2 viewHalf, float leftCover = 0f)
    {
        static float Axis(float p, float h, float c, float below, float above)
        {
            float low = c - below + h, high = c + above - h;
            return low > high ? c + (above - below) * 0.5f : Math.Clamp(p, low, high);
        }
        // The top of the screen holds the bar of the nation's figures, and the left edge of a wide screen the side
        // menu: a message stays under the one and beside the other.
        return new Vector2(Axis(at.X, half.X, view.X, viewHalf.X * (0.98f - 2f * leftCover), viewHalf.X * 0.98f),
            Axis(at.Y, half.Y, view.Y, viewHalf.Y * 0.98f, viewHalf.Y * (1f - 2f * FloatTopBarShare)));
    }

    /// <summary>The share of the screen's height at its top that the bar of figures covers.</summary>
    const float FloatTopBarShare = 0.09f;

    /// <summary>The share of a wide screen's width at its left that the side menu covers.</summary>
    internal const float FloatSideMenuShare = 0.11f;

    /// <summary>The most of the screen's height a message may take.</summary>
    const float FloatMostOfView = 0.5f;

    public System.Collections.IEnumerator FloatMessage(Vector2Int tile, string message, float yOffsetTiles, float sizeScale, bool readableZoomedOut)
    {
        var node = new Node("FloatingMsg");
        var start = new Vector3((tile.X + 0.5f) * tileSize, (tile.Y + yOffsetTiles + 0.5f) * tileSize, -3f);
        node.Transform.Position = start;
        var text = node.Add<WorldText>();
        text.RichText = false;
        text.Text = message;
        text.FontSize = 2.9f;
        text.Bold = true;
        text.Font = LabelFont;
        text.Color = Color.White;
        text.Alignment = HorizontalAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.OutlineWidth = 0.35f;
        text.OutlineColor = new Color32(0, 0, 0, 255);
        text.SortingOrder = 5000;
        text.Size = new Vector2(17f, 5f);
        // Half the drawn text's size on the map, to keep the whole of it on the screen.
        var half = Vector2.Zero;
        if (Camera.Main is { } cam)
        {
            var scale = FloatScale(CameraController.SidewaysZoom(cam.OrthographicSize), spawnZoom, readableZoomedOut) * sizeScale;
            // Close in a long message at its size can be taller than the view even wrapped to its width: then, and
            // only then, it is made smaller until it takes no more than half the screen's height, so that it stands
            // whole on the screen with the map still seen about it.
            var viewHeight = 2f * cam.OrthographicSize;
            for (var tries = 0; ; tries++)
            {
                text.Size = new Vector2(FloatBoxWidth(cam, scale), 5f);
                half = text.PreferredSize(text.Size.X) * (0.5f * scale);
                var room = FloatMostOfView * viewHeight;
                if (2f * half.Y <= room || tries == 12)
                    break;
                scale *= MathF.Max(0.5f, MathF.Sqrt(room / (2f * half.Y)));
            }
            node.Transform.LocalScale = new Vector3(scale);
        }
        MapTextRoom.Keep(text);
        try
        {
            for (var elapsed = 0f; elapsed < FloatDuration;)
            {
                elapsed += Time.DeltaTime;
                var t = elapsed / FloatDuration;
                var at = start + new Vector3(0, tileSize * t, 0);
                if (Camera.Main is { } view)
                {
                    var c = view.Transform.Position;
                    var viewHalf = new Vector2(view.OrthographicSize * view.Aspect, view.OrthographicSize);
                    // Only a message whose tile the player sees is kept on the screen: one about a tile the view has
                    // left (a jump across the map) stays over its tile instead of following the view to its edge.
                    var reach = viewHalf + new Vector2(tileSize * 0.5f);
                    if (MathF.Abs(start.X - c.X) <= reach.X && MathF.Abs(start.Y - yOffsetTiles * tileSize - c.Y) <= reach.Y)
                        at = new Vector3(KeepOnScreen(new Vector2(at.X, at.Y), half, new Vector2(c.X, c.Y), viewHalf,
                            Screen.Width > Screen.Height ? FloatSideMenuShare : 0f), at.Z);
                }
                node.Transform.Position = at;
                text.Color = new Color(1f, 1f, 1f, t < 0.5f ? 1f : (1f - t) * 2f);
                yield return null;
            }
        }
        finally
        {
            MapTextRoom.Release(text);
            Objects.Destroy(node);
        }
    }
}
