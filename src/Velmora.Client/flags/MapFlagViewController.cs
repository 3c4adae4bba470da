using System.Collections;
using System.Diagnostics;
using Velmora.Client.Diagnostics;
using Velmora.Client.Map;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Flags;

/// <summary>
/// The world overview inside the map flags panel: one picture of the whole world with the nations' land, the fog,
/// region names, the level band's rings, the new players' zone, the camera's view, flag pins, land markers and pings.
/// Every picture it lays over the world spans exactly the tile grid, so one window of picture coordinates (0 to 1
/// across the grid, owned by <see cref="MapZoomPan"/>) places them all.
/// </summary>
public sealed partial class MapFlagViewController : Single<MapFlagViewController>
{
    public const float MapRedrawMinSeconds = 0.75f;
    const int ZoomPanRetries = 30;
    const float OpeningFraming = 5;
    const float RedrawLogMs = 8;

    public Node? listContainer;
    public Node? mapContainer;
    public Node? mapBorder;
    public TextLabel? panelTitleText;
    public RectTransform? mapContent;
    public RawImage? mapImage;
    public Texture2D? beautyMapTexture;
    /// <summary>The colours of <see cref="beautyMapTexture"/> when it holds their numbers (<see cref="PalettePicture"/>).</summary>
    public Texture2D? beautyMapColours;
    public TextLabel? viewMapButtonText;
    public Image? viewMapButtonImage;
    public Sprite? spriteGoToMap, spriteGoToList;

    bool _inMapView;
    bool _territorySubscribed;
    TerritoryManager? _subscribedTerritory;
    bool _territoryDirtyForMap = true;
    double _nextMapRedraw;
    bool _openRefreshInProgress;
    Routine? _opening;

    public bool IsInMapView => _inMapView;

    /// <summary>The map area that holds every layer: the base picture's parent.</summary>
    RectTransform? MapArea => mapImage?.Node.Parent?.Transform as RectTransform;

    protected override void OnEnable()
    {
        MapPingManager.Changed += MarkPingsDirty;
        MapPingManager.ArmedChanged += RefreshPingButton;
    }

    protected override void OnDisable()
    {
        MapPingManager.Changed -= MarkPingsDirty;
        MapPingManager.ArmedChanged -= RefreshPingButton;
        MapPingManager.SetArmed(false);
    }

    protected override void Start()
    {
        Log.Info($"[START] MapFlagViewController at t={Time.Realtime:F2}s");
        if (mapImage is not null && Grid is { } grid)
            mapImage.Texture = WorldShown() ?? (Texture?)grid.mapImage;
        // Entered already (the panel opened before this first frame): the map stays as it is.
        if (!_inMapView)
        {
            listContainer?.SetActive(true);
            mapContainer?.SetActive(false);
        }
        // The names option is saved per account and may have been read before this controller woke.
        showRegionNames = Options.OptionsPanel.LoadBool(Options.OptionsPanel.ShowMapNamesKey, true);
    }

    /// <summary>The painted world as the map's picture, its colours looked up where it holds their numbers.</summary>
    Texture2D? WorldShown()
    {
        if (beautyMapColours is null)
            return beautyMapTexture;
        if (beautyMapTexture is null || LoadMaterial(PalettePicture.Shader, "[MapFlagView] OverviewWorld shader not found in Resources/Shaders — the overview shows the plain map.") is not { } material)
            return null;
        material.SetTexture("_Palette", beautyMapColours);
        mapImage!.Material = material;
        return beautyMapTexture;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        _genericMarkerSpriteGenerated?.Texture?.Destroy();
        _nationColorTex?.Destroy();
        _palette.Destroy();
        _fogMapTex?.Destroy();
    }

    public void ToggleMapView()
    {
        if (_inMapView) ExitMapView();
        else EnterMapView();
    }

    /// <summary>Shows the overview in place of the list; entering while already entered changes nothing.</summary>
    public void EnterMapView()
    {
        if (_inMapView && _openRefreshInProgress)
            return;
        _inMapView = true;
        listContainer?.SetActive(false);
        mapContainer?.SetActive(true);
        mapBorder?.SetActive(true);
        SetTitle("EnterMapView", "Map");
        if (viewMapButtonText is not null)
            viewMapButtonText.Text = "View List";
        if (viewMapButtonImage is not null && spriteGoToList is not null)
            viewMapButtonImage.Sprite = spriteGoToList;
        using (PerfLog.Measure("OverviewOpenLand", RedrawLogMs))
            EnsureNationColorOverlay();
        using (PerfLog.Measure("OverviewOpenFog", RedrawLogMs))
            EnsureFogOverlay();
        _territoryDirtyForMap = false;
        EnsureRingOverlays();
        EnsureLayerCache();
        EnsurePingButton();
        MarkPingsDirty();
        if (_opening is { IsRunning: true })
            _opening.Stop();
        _opening = StartRoutine(RefreshAfterLayout());
    }

    public void ExitMapView()
    {
        if (_opening is { IsRunning: true })
            _opening.Stop();
        _openRefreshInProgress = false;
        _inMapView = false;
        mapContainer?.SetActive(false);
        mapBorder?.SetActive(false);
        listContainer?.SetActive(true);
        SetTitle("ExitMapView", "Map Flags");
        if (viewMapButtonText is not null)
            viewMapButtonText.Text = "View Map";
        if (viewMapButtonImage is not null && spriteGoToMap is not null)
            viewMapButtonImage.Sprite = spriteGoToMap;
        _nationColorImage?.Node.SetActive(false);
        _fogOverlayImage?.Node.SetActive(false);
        // A redraw under way is finished at the next opening, which builds every layer again.
        _redrawFogDue = _redrawMarkersDue = false;
        DestroyAllPins();
        DestroyPingMarks();
        _pingButton?.SetActive(false);
        MapPingManager.SetArmed(false);
    }

    void SetTitle(string step, string text)
    {
        Log.Info($"[MapFlagViewController] {step} — panelTitleText={panelTitleText is not null}, instanceID=" +
            (panelTitleText is null ? "n/a" : panelTitleText.Node.GetHashCode().ToString()) +
            ", textBefore='" + (panelTitleText?.Text ?? "n/a") + "'");
        if (panelTitleText is null)
            return;
        panelTitleText.Text = text;
        Log.Info($"[MapFlagViewController] {step} — textAfter='{panelTitleText.Text}'");
    }

    IEnumerator RefreshAfterLayout()
    {
        _openRefreshInProgress = true;
        try
        {
            var zoomPan = ZoomPan;
            DestroyAllPins();
            if (zoomPan is not null)
            {
                for (var retry = 0; !zoomPan.Ready && retry < ZoomPanRetries; retry++)
                {
                    zoomPan.ForceInit();
                    if (!zoomPan.Ready)
                        yield return null;
                }
                zoomPan.ResetZoom();
                if (TryGetCameraViewUV(out var view))
                    zoomPan.FocusOnUVRect(view, OpeningFraming);
                ApplyWindowToLayers(zoomPan.CurrentUVRect);
                SyncRegionNamesOverlay(zoomPan.CurrentUVRect);
            }
            yield return Wait.EndOfFrame;
            yield return null;
            if (MapArea is { } area)
                LayoutRebuilder.RebuildNow(area);
            var window = GetUVRect();
            GenerateRingTextures();
            SpawnFlagPins();
            SpawnGenericPins(window);
            PositionAllPins(window);
            ApplyUVToRings(window);
        }
        finally
        {
            _openRefreshInProgress = false;
        }
    }

    protected override void Update()
    {
        Subscribe();
        if (!_inMapView)
            return;
        SyncPings();
        if (!_openRefreshInProgress && mapContainer is { ActiveInHierarchy: true })
        {
            if (Redrawing)
            {
                using (PerfLog.Measure("MapFlagsRedraw", RedrawLogMs))
                    StepRedraw();
            }
            else if (_territoryDirtyForMap && Time.UnscaledElapsed >= _nextMapRedraw)
            {
                _territoryDirtyForMap = false;
                _nextMapRedraw = Time.UnscaledElapsed + MapRedrawMinSeconds;
                using (PerfLog.Measure("MapFlagsRedraw", RedrawLogMs))
                {
                    if (!BeginNationColours())
                        _redrawFogDue = true;
                    StepRedraw();
                }
            }
        }
        var corners = NooblandZoneEnforcer.Instance?.config?.cornerTiles?.Count ?? 0;
        if (corners != _lastNoobCorners)
        {
            _lastNoobCorners = corners;
            GenerateRingTextures();
            ApplyUVToRings(GetUVRect());
        }
    }

    // A redraw walks every tile of the map, so it is spread over frames, each step in a frame of its own: the land in
    // bands of rows for up to 1 ms a frame (the clock read after each band), then the fog, then the markers and pins.
    // The land of a full map takes some 10 ms: in 1 ms steps it is done in a sixth of a second, well within the
    // 0.75 s between redraws, and no frame of it stands out from the frames around it.
    const int RedrawRowsPerStep = 16;
    const double RedrawFrameBudgetMs = 1;
    bool _redrawFogDue, _redrawMarkersDue;

    bool Redrawing => _landPass is not null || _redrawFogDue || _redrawMarkersDue;

    void StepRedraw()
    {
        if (_landPass is not null)
        {
            using var land = PerfLog.Measure("OverviewLand", RedrawLogMs);
            var start = Stopwatch.GetTimestamp();
            while (!NationColourRows(RedrawRowsPerStep))
                if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= RedrawFrameBudgetMs)
                    return;
            _redrawFogDue = true;
            return;
        }
        if (_redrawFogDue)
        {
            _redrawFogDue = false;
            _redrawMarkersDue = true;
            using (PerfLog.Measure("OverviewFog", RedrawLogMs))
                BuildFogTexture();
            return;
        }
        if (!_redrawMarkersDue)
            return;
        _redrawMarkersDue = false;
        using (PerfLog.Measure("OverviewMarkers", RedrawLogMs))
            RefreshGenericPins(GetUVRect());
    }

    void Subscribe()
    {
        if (_territorySubscribed && _subscribedTerritory.Alive() is not null)
            return;
        if (TerritoryManager.Instance is not { } territory)
            return;
        territory.OnTerritoryChanged += MarkTerritoryDirty;
        territory.OnTileClaimed += OnTileClaimed;
        territory.OnTileEvacuated += OnTileEvacuated;
        territory.OnTerritoryReset += MarkTerritoryDirty;
        territory.OnPlayerAppearanceChanged += MarkTerritoryDirty;
        _subscribedTerritory = territory;
        _territorySubscribed = true;
    }

    void Unsubscribe()
    {
        if (_subscribedTerritory.Alive() is not { } territory)
            return;
        territory.OnTerritoryChanged -= MarkTerritoryDirty;
        territory.OnTileClaimed -= OnTileClaimed;
        territory.OnTileEvacuated -= OnTileEvacuated;
        territory.OnTerritoryReset -= MarkTerritoryDirty;
        territory.OnPlayerAppearanceChanged -= MarkTerritoryDirty;
        _subscribedTerritory = null;
        _territorySubscribed = false;
    }

    void MarkTerritoryDirty() => _territoryDirtyForMap = true;

    void OnTileClaimed(Vector2Int tile, TileData data) => _territoryDirtyForMap = true;

    void OnTileEvacuated(Vector2Int tile) => _territoryDirtyForMap = true;

    /// <summary>The zoom-pan after a zoom or drag step: every layer follows the new window.</summary>
    public void OnUVRectChanged(Rect window)
    {
        if (!_inMapView || mapContent is null || mapContent.Rect.Width <= 1 || _openRefreshInProgress)
            return;
        ApplyWindowToLayers(window);
        SyncRegionNamesOverlay(window);
        UpdateGenericPinsForView(window);
        PositionAllPins(window);
        ApplyUVToRings(window);
    }

    /// <summary>Applies a window to every layer: the land and fog pictures, the names, the rings and the view rectangle.</summary>
    public void ApplyUVToRings(Rect window)
    {
        ApplyWindowToLayers(window);
        SyncRegionNamesOverlay(window);
        UpdateRingLine(_outerRingLine, _outerRingUV, window);
        UpdateRingLine(_innerRingLine, _innerRingUV, window);
        UpdateRingLine(_nooblandLine, _nooblandUV, window);
        UpdateViewRect(window);
    }

    void ApplyWindowToLayers(Rect window)
    {
        if (_nationColorImage is { } colours && colours.Node.ActiveSelf)
            colours.UvRect = window;
        if (_fogOverlayImage is { } fog && fog.Node.ActiveSelf)
            fog.UvRect = window;
    }

    MapZoomPan? ZoomPan =>
        MapArea?.Node.Get<MapZoomPan>() ?? mapContent?.Node.GetInParent<MapZoomPan>() ?? Objects.FindFirst<MapZoomPan>();

    /// <summary>The current window of the world picture, or all of it when there is no zoom-pan.</summary>
    public Rect GetUVRect() => ZoomPan?.CurrentUVRect ?? new Rect(0, 0, 1, 1);

    GridManager? _gridCache;

    GridManager? Grid => _gridCache.Alive() ?? (_gridCache = Objects.FindFirst<GridManager>());
}
