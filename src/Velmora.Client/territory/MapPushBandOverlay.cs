/*
 * Draws the level bands as one texture stretched over the map and repaints it when the band
 * settings change. Update compares a hash of the settings with the last one built and starts
 * Rebuild when they differ. Rebuild turns the table into rings with Rings, has Paint fill a pixel
 * array on a worker task, then uploads the pixels and places the sprite on the routine. Rings and
 * Paint are static and work only from their arguments.
 */
using System.Collections;
using System.Globalization;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Territory;

/// <summary>
/// One translucent picture over the whole map showing the band of every level of the radius table in its own
/// colour: a ring inside each outer edge and a thin ring on each inner edge. Painted on a worker task.
/// </summary>
public sealed class MapPushBandOverlay : Single<MapPushBandOverlay>
{
    /// <summary>
    /// Rows past the eighth start again at the first colour; the alpha of 1 is replaced in Rings.
    /// </summary>
    public static readonly Color[] Palette =
    [
        new(0.2f, 0.75f, 1f, 1f), new(0.25f, 1f, 0.45f, 1f), new(1f, 0.9f, 0.1f, 1f), new(1f, 0.55f, 0.1f, 1f),
        new(1f, 0.2f, 0.2f, 1f), new(0.8f, 0.2f, 1f, 1f), new(0.2f, 1f, 0.85f, 1f), new(1f, 0.4f, 0.7f, 1f),
    ];

    public MapPushConfig? config;
    /// <summary>
    /// Multiplied by the tile size this gives the width of the map, and so the scale of the
    /// picture.
    /// </summary>
    public int mapSizeInTiles = 2000;
    public int textureSize = 2048;
    public int sortingOrder = 3040;
    public bool showOverlay = true;

    SpriteRenderer? _sr;
    Texture2D? _tex;
    Sprite? _sprite;
    int _builtHash = int.MinValue;
    Routine? _rebuildCoroutine;

    public readonly record struct Ring(float Inner, float Outer, Color32 Colour);

    protected override void Awake()
    {
        _sr = Node.Get<SpriteRenderer>() ?? Node.Add<SpriteRenderer>();
        _sr.SortingLayerName = "Default";
        _sr.SortingOrder = sortingOrder;
    }

    protected override void Start() =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[START] MapPushBandOverlay at t={0:F2}s", Time.Realtime));

    protected override void Update()
    {
        if (_sr is null)
            return;
        _sr.Enabled = showOverlay;
        // A change made during a rebuild is not lost: the hash is compared again once the routine
        // has ended.
        if (!showOverlay || _rebuildCoroutine is { IsRunning: true })
            return;
        var hash = ConfigHash();
        if (hash == _builtHash)
            return;
        // Recorded before painting, so a failed rebuild is not retried each frame but waits for
        // another change.
        _builtHash = hash;
        StopRoutine(_rebuildCoroutine);
        _rebuildCoroutine = StartRoutine(Rebuild());
    }

    protected override void OnDestroy()
    {
        // A sprite is only a view of the texture; the texture holds the pixels.
        _sprite = null;
        _tex?.Destroy();
    }

    /// <summary>
    /// Hashes values, not the reference, so edits made inside the same config object are noticed.
    /// Multiplying by 397 makes the order of the rows count.
    /// </summary>
    int ConfigHash()
    {
        if (config is null)
            return 0;
        var h = config.defaultBandWidth.GetHashCode() ^ config.bandAlpha.GetHashCode() ^ config.mapCenter.X.GetHashCode() ^ (config.mapCenter.Y.GetHashCode() << 2);
        foreach (var row in config.radiusTable)
            h = row.outerRadius.GetHashCode() ^ row.level ^ row.innerRadius.GetHashCode() ^ (h * 397) ^ row.bandWidthOverride.GetHashCode();
        return h;
    }

    /// <summary>The rings of every row, in table order, each in its palette colour.</summary>
    public static List<Ring> Rings(MapPushConfig config, float t)
    {
        var rings = new List<Ring>();
        for (var i = 0; i < config.radiusTable.Count; i++)
        {
            var row = config.radiusTable[i];
            var c = Palette[i % Palette.Length];
            if (row.outerRadius > 0f)
            {
                // An outer radius of 100 with width 20 gives a ring from 80 to 100; a width above
                // the radius fills the disc from 0.
                var width = row.bandWidthOverride > 0f ? row.bandWidthOverride : config.defaultBandWidth;
                rings.Add(new(Math.Max(row.outerRadius - width, 0f), row.outerRadius, Bytes(c with { A = config.bandAlpha })));
            }
            // One tile thick, centred on the inner radius, at twice the band's alpha up to 1: 0.3
            // becomes 0.6, and 0.7 becomes 1.
            if (row.innerRadius > 0f)
                rings.Add(new(Math.Max(row.innerRadius - t / 2f, 0f), row.innerRadius + t / 2f, Bytes(c with { A = Math.Min(2f * config.bandAlpha, 1f) })));
        }
        return rings;
    }

    static Color32 Bytes(Color c) => new((byte)(c.R * 255f), (byte)(c.G * 255f), (byte)(c.B * 255f), (byte)(c.A * 255f));

    /// <summary>Paints the rings into a square of pixels (row 0 at the bottom), a later ring over an earlier one.</summary>
    public static Color32[] Paint(IReadOnlyList<Ring> rings, Vector2 centre, float t, float scale, int size)
    {
        var pixels = new Color32[size * size];
        var p = t * scale;
        var kx = (int)(centre.X / t + 0.5f);
        var ky = (int)((centre.Y - t / 2f) / t);
        foreach (var ring in rings)
        {
            if (ring.Outer <= 0f)
                continue;
            // Reach in tiles round the centre tile; the extra 2 make up for the fractions lost in
            // the casts.
            var k = (int)(ring.Outer / t) + 2;
            double lo = Math.Max(ring.Inner, 0f), hi = ring.Outer;
            for (var x = kx - k; x <= kx + k; x++)
                for (var y = ky - k; y <= ky + k; y++)
                {
                    // A tile's centre lies at x t across but half a tile above y t, so with t = 1
                    // tile (3, 4) is measured from (3, 4.5).
                    double dx = x * t - centre.X, dy = y * t + t / 2.0 - centre.Y;
                    var d = Math.Sqrt(dx * dx + dy * dy);
                    if (d < lo || d > hi)
                        continue;
                    // The end pixel is included, so neighbours overlap rather than leave gaps: at
                    // 1.024 pixels a tile, tile 10 covers pixels 10 and 11. Clamping cuts tiles at
                    // the map's edge.
                    int x0 = Math.Max((int)(p * x), 0), x1 = Math.Min((int)(p * (x + 1)), size - 1);
                    int y0 = Math.Max((int)(p * y), 0), y1 = Math.Min((int)(p * (y + 1)), size - 1);
                    for (var py = y0; py <= y1; py++)
                        for (var px = x0; px <= x1; px++)
                            pixels[py * size + px] = ring.Colour;
                }
        }
        return pixels;
    }

    IEnumerator Rebuild()
    {
        // With nothing to show the picture is removed, but the texture is kept for a later
        // rebuild.
        if (config is not { radiusTable.Count: > 0 } table || _sr is null)
        {
            if (_sr is not null)
                _sr.Sprite = null;
            yield break;
        }
        var t = TerritoryManager.Instance?.tileSize ?? 1f;
        var w = t * mapSizeInTiles;
        var scale = textureSize / w;
        if (_tex is null || _tex.Width != textureSize)
        {
            _tex?.Destroy();
            _tex = new Texture2D(textureSize, textureSize) { Name = "MapPushBands", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        }
        var rings = Rings(table, t);
        // Rings, centre and size are taken before the task starts, so the worker does not read the
        // config while it may be edited.
        var (centre, size) = (table.mapCenter, textureSize);
        var paint = Task.Run(() => Paint(rings, centre, t, scale, size));
        while (!paint.IsCompleted)
            yield return null;
        if (paint.IsFaulted)
        {
            Log.Error("[MapPushBandOverlay] Rebuild failed: " + paint.Exception?.GetBaseException());
            yield break;
        }
        _tex.SetPixels32(paint.Result);
        _tex.Apply();
        // These pixels per unit make the sprite exactly w world units wide.
        _sprite = Sprite.Create(_tex, new Rect(0, 0, textureSize, textureSize), new Vector2(0.5f, 0.5f), textureSize / w);
        _sr.Sprite = _sprite;
        // Tile 0 is centred on x = 0 but starts at y = 0, so only x shifts by half a tile: 2000
        // tiles of size 1 put the middle at (999.5, 1000).
        Node.Transform.Position = new Vector3(w / 2f - t / 2f, w / 2f, -0.1f);
    }
}
