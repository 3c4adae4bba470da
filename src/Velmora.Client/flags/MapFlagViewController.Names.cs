using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

// Region names over the overview, in tiers that fade in and out with the zoom: large names for the whole world,
// smaller ones as the player zooms in. A material hides or dims names over ground the nation has not explored.
public sealed partial class MapFlagViewController
{
    public const string NamesShader = "Shaders/RegionNamesFog";
    const string TierPrefix = "NameTierOverlay_";
    const string OldOverlayName = "RegionNamesOverlay";
    const double TierLogSeconds = 1;

    public sealed class NameTier
    {
        public Texture2D? texture;
        /// <summary>Loads the tier's picture the first time it is wanted; the tier has none when this gives none.</summary>
        public Func<Texture2D?>? loadTexture;
        /// <summary>The two colours of a picture kept as blend and alpha (<see cref="TwoTonePicture"/>); none for full colour.</summary>
        public TwoTonePicture.Tones? tones;
        public float fadeInZoom = 1;
        public float fadeOutZoom = 3;
        public float fadeOutStartZoom;
        public bool hardGate;
        public float unexploredOpacity = 0.35f;
        public RawImage? image;
        public Material? material;
    }

    public List<NameTier> nameTiers =
    [
        new() { fadeInZoom = 1, fadeOutZoom = 3 },
        new() { fadeInZoom = 1, fadeOutZoom = 3, hardGate = true },
        new() { fadeInZoom = 2.5f, fadeOutZoom = 6, hardGate = true },
        new() { fadeInZoom = 5.5f, fadeOutZoom = 10, hardGate = true },
        new() { fadeInZoom = 9.5f, fadeOutZoom = 16, hardGate = true },
    ];

    public bool showRegionNames = true;
    bool _cleanedStaleNameOverlays;
    double _lastNameTierDebugLog = -999;

    public void SetRegionNamesVisible(bool visible)
    {
        showRegionNames = visible;
        if (_inMapView)
            SyncRegionNamesOverlay(GetUVRect());
    }

    public void ToggleRegionNames() => showRegionNames = !showRegionNames;

    /// <summary>The strength of a tier at a zoom: 0 before it fades in, 1 between its fades, 0 after it fades out.</summary>
    public static float TierAlpha(NameTier tier, float zoom, bool namesOn)
    {
        if (!namesOn)
            return 0;
        var a = 0.7f * tier.fadeInZoom;
        var c = tier.fadeOutStartZoom > 0
            ? MathF.Min(tier.fadeOutStartZoom, tier.fadeOutZoom - 0.01f)
            : MathF.Max(a + 0.01f, 0.6f * tier.fadeOutZoom);
        var fadeIn = Ramp(a, tier.fadeInZoom, zoom);
        var fadeOut = Ramp(c, tier.fadeOutZoom, zoom);
        return Math.Clamp(MathF.Min(fadeIn, 1 - fadeOut), 0, 1);
    }

    static float Ramp(float p, float q, float z) => p == q ? 0 : Math.Clamp((z - p) / (q - p), 0, 1);

    public void SyncRegionNamesOverlay(Rect window)
    {
        if (mapImage is null || MapArea is not { } area || nameTiers is null)
            return;
        if (!_cleanedStaleNameOverlays)
            CleanupStaleNameOverlays();
        var log = Time.UnscaledElapsed - _lastNameTierDebugLog >= TierLogSeconds;
        if (log)
            _lastNameTierDebugLog = Time.UnscaledElapsed;
        var zoom = 1 / MathF.Max(window.Width, 0.0001f);
        for (var i = 0; i < nameTiers.Count; i++)
        {
            var tier = nameTiers[i];
            if (tier is null)
                continue;
            var alpha = TierAlpha(tier, zoom, showRegionNames);
            // A tier that draws nothing is neither loaded nor drawn: eight full-area layers cost too much in software.
            if (tier.texture is null && alpha > 0 && tier.loadTexture is { } load)
            {
                tier.texture = load();
                tier.loadTexture = null;
            }
            if (tier.texture is null)
                continue;
            tier.image ??= MakeTierLayer(area, tier, i);
            if (tier.material is { } material)
            {
                if (ExploredMask is { } mask)
                    material.SetTexture("_ExploredTex", mask);
                material.SetFloat("_ZoomFadeAlpha", alpha);
                material.SetFloat("_UnexploredOpacity", tier.unexploredOpacity);
                material.SetFloat("_AtMaxZoomOut", !tier.hardGate && zoom <= 1.01f ? 1 : 0);
                tier.image.Material = material;
                if (log)
                    Log.Info($"[MapFlagView] Tier {i} ({tier.texture.Name}): zoom={zoom:F2}, zoomFadeAlpha={alpha:F2}, " +
                        $"hardGate={tier.hardGate}, unexploredOpacity={tier.unexploredOpacity:F2}, " +
                        $"fadeInZoom={tier.fadeInZoom:F2}, fadeOutZoom={tier.fadeOutZoom:F2}, " +
                        $"atMaxZoomOutFlag={(!tier.hardGate && zoom <= 1.01f ? 1 : 0)}, materialShader={material.Shader.Name}, " +
                        $"imageColorA={tier.image.Color.A:F2}");
            }
            else
            {
                Log.Warning($"[MapFlagView] Tier {i} has no RegionNamesFog material; it draws with the default interface material, without zoom fade or fog.");
            }
            tier.image.Node.SetActive(tier.material is null || alpha > 0);
            tier.image.UvRect = window;
        }
        // Right above the fog, from the last tier down to the first, under the rings whatever tiers exist yet.
        if (_fogOverlayImage is not null)
        {
            var at = _fogOverlayImage.Node.SiblingIndex + 1;
            for (var i = nameTiers.Count - 1; i >= 0; i--)
                if (nameTiers[i]?.image is { } image)
                    image.Node.SetSiblingIndex(at++);
        }
    }

    RawImage MakeTierLayer(RectTransform area, NameTier tier, int index)
    {
        var node = new Node(TierPrefix + index, area.Node, new RectTransform());
        node.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f) };
        var image = node.Add<RawImage>();
        image.Texture = tier.texture;
        image.RaycastTarget = false;
        _layerCache?.Layers.Add(node);
        if (Resources.Exists(NamesShader) && Resources.Load<Shader>(NamesShader) is { } shader)
        {
            var material = new Material(shader) { Name = "RegionNamesFog " + index };
            if (ExploredMask is { } mask)
                material.SetTexture("_ExploredTex", mask);
            material.SetFloat("_HardGate", tier.hardGate ? 1 : 0);
            material.SetFloat("_TwoTone", tier.tones is null ? 0 : 1);
            if (tier.tones is { } tones)
            {
                material.SetColor("_DarkColor", tones.Dark);
                material.SetColor("_LightColor", tones.Light);
            }
            tier.material = material;
            image.Material = material;
            Log.Info($"[MapFlagView] Tier {index} ({tier.texture?.Name}): RegionNamesFog material created OK, hardGate={tier.hardGate}, material instance ID={material.GetHashCode()}");
        }
        else
        {
            Log.Warning("[MapFlagView] RegionNamesFog shader not found in Resources/Shaders — name tiers will ignore exploration.");
        }
        return image;
    }

    /// <summary>Removes name layers left under the map area by an earlier build, once.</summary>
    public void CleanupStaleNameOverlays()
    {
        _cleanedStaleNameOverlays = true;
        if (MapArea is not { } area)
            return;
        for (var i = area.Node.ChildCount - 1; i >= 0; i--)
        {
            var child = area.Node.GetChild(i);
            if (child.Name != OldOverlayName && !child.Name.StartsWith(TierPrefix, StringComparison.Ordinal))
                continue;
            if (nameTiers.Exists(t => t.image is { } image && image.Node == child))
                continue;
            Log.Warning($"[MapFlagView] Destroying stale name-overlay object '{child.Name}' (instanceID={child.GetHashCode()}) left over from an earlier version or session.");
            Objects.Destroy(child);
        }
    }
}
