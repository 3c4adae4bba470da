/*
 * Build turns the config's corner tiles into one closed loop of points and has BoundaryLines draw
 * it under a root node. Update compares a hash of the corners and look with the one stored at the
 * last build, and on a difference runs CleanUp and then Build. That order matters, because Build
 * replaces _root without destroying the old one.
 */
using System.Globalization;
using Velmora.Client.Map;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Territory;

/// <summary>Draws the new-player zone's polygon as a dashed orange line with a glow, redrawn when the zone changes.</summary>
public sealed class NooblandZoneBorder : Single<NooblandZoneBorder>
{
    public NooblandZoneConfig? config;
    public float lineWidth = 0.35f;
    public Color lineColor = new(1f, 0.55f, 0.1f, 1f);
    public float glowWidthMult = 3f;
    public float glowAlpha = 0.25f;
    public float dashGap = 0.3f;
    public int sortingOrder = 3060;
    public bool showBorder = true;

    Node? _root;
    readonly BoundaryLines _lines = new("[NooblandZoneBorder] No suitable shader found.", "Noobland", LineTextureMode.RepeatPerSegment);
    bool _built;
    int _lastHash = int.MinValue;

    protected override void Start()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[START] NooblandZoneBorder at t={0:F2}s", Time.Realtime));
        Build();
    }

    protected override void Update()
    {
        // Keeps trying until a config with enough corners is present.
        if (!_built)
            Build();
        // Visibility is not part of the hash, so toggling it needs no redraw.
        _root.Alive()?.SetActive(showBorder);
        if (ConfigHash() != _lastHash)
        {
            CleanUp();
            Build();
        }
    }

    protected override void OnDestroy() => CleanUp();

    /// <summary>Draws the lines again at once, after the corners were edited.</summary>
    public void Rebuild()
    {
        CleanUp();
        Build();
    }

    /// <summary>The lines exist for the current corners.</summary>
    public bool IsBuilt => _built && _root.Alive() is not null;

    void Build()
    {
        if (config is not { cornerTiles.Count: >= 3 } zone)
        {
            // Storing the hash here too keeps Update from cleaning up each frame while there are
            // under three corners.
            _lastHash = ConfigHash();
            return;
        }
        var t = TerritoryManager.Instance?.tileSize ?? 1f;
        _root = new Node("NooblandBorderLines", Node);
        var points = new Vector3[zone.cornerTiles.Count + 1];
        // With a tile size of 2, corner (10, 4) lands at (20, 9). The spare last slot repeats the
        // first point to close the loop.
        for (var i = 0; i < zone.cornerTiles.Count; i++)
            points[i] = new Vector3(zone.cornerTiles[i].x * t, zone.cornerTiles[i].y * t + 0.5f * t, -0.5f);
        points[^1] = points[0];
        _lines.GlowAndBody(_root, points, t * lineWidth, glowWidthMult, lineColor, glowAlpha, sortingOrder, dashGap);
        _root.SetActive(showBorder);
        _lastHash = ConfigHash();
        _built = true;
    }

    void CleanUp()
    {
        if (_root.Alive() is { } root)
            Objects.DestroyNow(root);
        _root = null;
        _lines.Free();
        _built = false;
    }

    int ConfigHash()
    {
        if (config?.cornerTiles is not { } corners)
            return 0;
        var h = corners.Count ^ config.levelCap;
        // Multiplying the running value makes corner order count. Glow settings, sortingOrder and
        // tile size are left out, so changing only those needs Rebuild.
        foreach (var c in corners)
            h = c.x ^ (h * 397) ^ (c.y * 1619);
        return h ^ lineColor.R.GetHashCode() ^ lineWidth.GetHashCode() ^ dashGap.GetHashCode() ^ (lineColor.G.GetHashCode() << 2) ^
               (lineColor.B.GetHashCode() >> 2) ^ (lineColor.A.GetHashCode() >> 1);
    }
}
