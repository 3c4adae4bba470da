using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

/// <summary>
/// Hillock and forest tiles give their hit-point bonus over an hour after they are claimed. The server lists the
/// own tiles still ramping with each world snapshot; each gets a small bar that uncovers a red-to-green gradient as
/// the hour passes. Display only. One per game scene.
/// </summary>
public sealed class TileBonusRampController : Single<TileBonusRampController>
{
    public const long RampDurationMs = 3_600_000;
    const int GradientSize = 64;

    /// <summary>Tile heights above the tile; set in the scene.</summary>
    public float barYOffset = 1.5f;

    readonly Dictionary<Vector2Int, RampBar> _bars = [];
    readonly List<Vector2Int> _finished = [];
    Sprite? _gradientSprite;

    public sealed class RampBar
    {
        public long claimedAt;
        public Node? root;
        public Transform? coverTR;
        public float barW;
        public float barH;
    }

    public int BarCount => _bars.Count;

    public RampBar? BarAt(Vector2Int tile) => _bars.GetValueOrDefault(tile);

    protected override void Awake() => _gradientSprite = BuildGradient();

    /// <summary>Red, through yellow, to green across 64 texels; every row the same.</summary>
    static Sprite BuildGradient()
    {
        var texture = new Texture2D(GradientSize, GradientSize) { Name = "RampGradient" };
        var row = new Color32[GradientSize];
        Color red = new(0.9f, 0.15f, 0.15f, 1f), yellow = new(1f, 0.85f, 0f, 1f), green = new(0.15f, 0.8f, 0.25f, 1f);
        for (var c = 0; c < GradientSize; c++)
        {
            var t = c / (float)(GradientSize - 1);
            row[c] = t < 0.5f ? Color.Lerp(red, yellow, 2 * t) : Color.Lerp(yellow, green, 2 * t - 1);
        }
        for (var y = 0; y < GradientSize; y++)
            texture.SetPixels32(0, y, GradientSize, 1, row);
        texture.Apply();
        return Sprite.FromTexture(texture, GradientSize);
    }

    /// <summary>Makes the bars match the server's list of the own tiles still ramping.</summary>
    public void SyncFromServer(IReadOnlyList<BonusRampEntry>? entries, Func<Vector2Int, bool>? isOwned)
    {
        var listed = new HashSet<Vector2Int>();
        foreach (var entry in entries ?? [])
        {
            if (entry is null)
                continue;
            var tile = new Vector2Int(entry.X, entry.Y);
            if (isOwned is not null && !isOwned(tile))
                continue;
            listed.Add(tile);
            if (_bars.TryGetValue(tile, out var bar))
                bar.claimedAt = entry.ClaimedAt;
            else
                _bars[tile] = CreateBar(tile, entry.ClaimedAt);
        }
        foreach (var tile in _bars.Keys.Where(t => !listed.Contains(t)).ToList())
            ClearBar(tile.X, tile.Y);
    }

    RampBar CreateBar(Vector2Int tile, long claimedAt)
    {
        var s = MapQuad.TileSize;
        var root = new Node($"RampBar_{tile.X}_{tile.Y}", Node);
        root.Transform.Position = new(s * tile.X, s * tile.Y + s * barYOffset, -2f);
        float w = 0.82f * s, h = 0.11f * s;
        MapQuad.Add("Bg", root, MapQuad.White, new Color(0.08f, 0.08f, 0.08f, 0.88f), 3285, new(w + 0.05f * s, h + 0.05f * s, 1f));
        MapQuad.Add("Gradient", root, _gradientSprite ??= BuildGradient(), Color.White, 3286, new(w, h, 1f));
        var cover = MapQuad.Add("Cover", root, MapQuad.White, new Color(0.08f, 0.08f, 0.08f, 1f), 3287, new(w, h, 1f));
        // Over all three, the bar's glass and rim: the hour still to come reads as an empty gauge, not a bare black bar.
        MapQuad.Add("Glass", root, MapQuad.BarGlass, Color.White, 3288, new(w + 0.05f * s, w + 0.05f * s, 1f));
        return new RampBar { claimedAt = claimedAt, root = root, coverTR = cover.Transform, barW = w, barH = h };
    }

    public void ClearBar(int x, int y)
    {
        if (_bars.Remove(new(x, y), out var bar) && bar.root.Alive() is { } root)
            Objects.Destroy(root);
    }

    protected override void Update()
    {
        if (_bars.Count == 0)
            return;
        var now = Time.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        _finished.Clear();
        foreach (var (tile, bar) in _bars)
        {
            var p = Math.Clamp((float)(now - bar.claimedAt) / RampDurationMs, 0f, 1f);
            if (p >= 1f)
            {
                _finished.Add(tile);
                continue;
            }
            if (bar.coverTR.Alive() is { } cover)
            {
                var c = MathF.Max(0f, (1f - p) * bar.barW);
                cover.LocalScale = new(c, bar.barH, 1f);
                cover.LocalPosition = new(bar.barW / 2f - c / 2f, 0f, 0f);
            }
            bar.root.Alive()?.Transform.LocalScale = new(0.9f, 0.9f, 0.9f);
        }
        foreach (var tile in _finished)
            ClearBar(tile.X, tile.Y);
    }
}
