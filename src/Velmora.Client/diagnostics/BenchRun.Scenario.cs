using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velmora.Client.Flags;
using Velmora.Client.Fortifications;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Diagnostics;

// The scenario: the same pan over the same nations each run, so that the figures of two runs compare.
public sealed partial class BenchDriver
{
    const float NearZoom = 20f;
    const int PathNations = 20;
    const double PanSeconds = 60, WidePanSeconds = 20, WarmUpSeconds = 5;
    const double BattleSeconds = 6, OverviewSettleSeconds = 3, OverviewWatchSeconds = 2.5;
    const int IdleFrames = 400, DefencesFiring = 10;
    const double StagedSeconds = 15, AllocationSampleSeconds = 30, OverviewPanSeconds = 15, SnapshotWarmUpSeconds = 3;
    const int CensusFrame = 60, FloorEvery = 15, ProbedCallFrames = 20;

    // Tiles the camera moves a frame: a brisk pan that keeps the map streaming, ten times as far at the widest zoom.
    const float NearStep = 0.35f, WideStep = 3.5f;
    const int SampleViewEvery = 10;

    readonly List<(string Key, object Value)> _figures = [];
    readonly HashSet<string> _nationsInView = new(StringComparer.Ordinal);
    List<Vector2> _path = [];
    int _leg;
    float _along;

    static Camera? Cam => Camera.Main;

    static GridManager? Grid => Objects.FindFirst<GridManager>();

    BenchRun.Take? _pan, _staged, _wide;
    readonly HookTable _stagedHooks = new();
    double _floor = double.NaN, _wideFloor = double.NaN;
    int _floorTiles, _wideFloorTiles;

    IEnumerator FullScenario()
    {
        BenchRun.Stage = "loading";
        yield return WaitForWorld();
        PlanPath();
        BenchRun.Stage = "warm-up";
        yield return NearPans();

        var idle = BenchRun.Record("idle");
        for (var i = 0; i < IdleFrames; i++)
            yield return null;
        BenchRun.StopRecording();

        BenchRun.Stage = "idle by hook";
        var idleHooks = new HookTable();
        EngineLoop.HookProbe = idleHooks.Note;
        for (var i = 0; i < IdleFrames; i++)
            yield return null;
        EngineLoop.HookProbe = null;

        BenchRun.Stage = "idle samples";
        string idleTypes;
        using (var sampler = new BenchRun.AllocationSampler())
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < AllocationSampleSeconds)
                yield return null;
            idleTypes = sampler.Summary(12);
        }

        var battle = BenchRun.Record("battle");
        var fired = 0;
        yield return Battle(n => fired = n);
        BenchRun.StopRecording();

        // The pan is under way before the snapshot is asked for, so that the take holds the snapshot and not the
        // map loading around the camera's jump from the battle.
        yield return Pan(null, NearZoom, NearStep, SnapshotWarmUpSeconds, sampleView: false);
        var snapshot = BenchRun.Record("snapshot");
        yield return SnapshotWhilePanning();
        BenchRun.StopRecording();

        yield return WidePan();

        var redraws = 0;
        double redrawMs = double.NaN;
        ForgetFloor();
        var overview = BenchRun.Record("overview-open");
        string openTypes;
        using (var sampler = new BenchRun.AllocationSampler())
        {
            yield return OpenOverview();
            openTypes = sampler.Summary(16);
        }
        BenchRun.StopRecording();
        var still = BenchRun.Record("overview-still");
        yield return StillFrames();
        BenchRun.StopRecording();
        yield return KeepPicture("overview.png");
        var change = PickTileChange();
        yield return null;
        var changed = BenchRun.Record("overview");
        yield return ChangeOneTileUnderOverview(change, (n, ms) => (redraws, redrawMs) = (n, ms));
        BenchRun.StopRecording();

        var median = _pan!.MedianFrame;
        AddPanFigures();
        _figures.AddRange(
        [
            ("battle_frame_vs_median", battle.MedianFrame / median),
            ("snapshot_frame_vs_median", snapshot.MaxFrame / median),
            ("overview_redraw_vs_still", changed.MaxFrame / still.MedianFrame),
            ("idle_bytes_per_frame", BenchRun.Median(idle.Allocated.Select(b => (double)b))),
            ("peak_rss_mb", BenchRun.PeakRssMb()),
            ("battle_median_ms", battle.MedianFrame),
            ("defences_fired", fired),
            ("snapshot_max_ms", snapshot.MaxFrame),
            ("snapshot_frames", snapshot.Frames.Count),
            ("overview_open_max_ms", overview.MaxFrame),
            ("overview_change_max_ms", changed.MaxFrame),
            ("overview_still_median_ms", still.MedianFrame),
            ("overview_redraws", redraws),
            ("overview_redraw_ms", redrawMs),
            ("overview_redraw_frame_vs_still", _redrawFrameMs / still.MedianFrame),
            ("idle_median_ms", idle.MedianFrame),
            ("idle_allocation_samples", idleTypes),
            ("overview_open_allocation_samples", openTypes),
            ("idle_allocations_by_hook", idleHooks.Bytes(IdleFrames)),
            ("snapshot_profile", Profile(snapshot)),
            ("snapshot_longest", snapshot.LongestFrameScopes),
            ("overview_longest", changed.LongestFrameScopes),
            ("overview_open_longest", overview.LongestFrameScopes),
            ("memory", Memory()),
            ("peak_rss_stage", BenchRun.PeakRssStage),
        ]);
        BenchRun.WriteMemoryDetail("memory-detail.txt", MemoryBreakdownLogger.Build("with the overview open", ""));
        Finish("results.json");
    }

    /// <summary>Only the pans, for a quicker measure of what a panning frame costs.</summary>
    IEnumerator PansScenario()
    {
        yield return WaitForWorld();
        PlanPath();
        yield return NearPans();
        yield return WidePan();
        // The traced pans come after every measured take, so that what they stream in and leave to collect moves no
        // figure; the whole run has none (its later takes, the snapshot's longest frame above all, would feel them).
        yield return TracedPan("pan", NearZoom, NearStep);
        // Each handler of a shown tile timed apart only here: the clock reads would cost a measured take.
        GridManager.TimeShownHandlersApart = true;
        var handlersFrom = Grid?.ShownHandlerTicks() ?? [];
        var tracedFrom = Time.FrameCount;
        yield return TracedPan("wide", WideZoom, WideStep);
        GridManager.TimeShownHandlersApart = false;
        _figures.Add(("wide_traced_shown_handlers", ShownHandlersSince(handlersFrom, Time.FrameCount - tracedFrom)));
        AddPanFigures();
        _figures.Add(("peak_rss_mb", BenchRun.PeakRssMb()));
        Finish("results.json");
    }

    /// <summary>The pan at zoom 20 with its floor, then the same tour split into updates, world and interface.</summary>
    IEnumerator NearPans()
    {
        yield return Pan(null, NearZoom, NearStep, WarmUpSeconds, sampleView: false);

        var streamedFrom = StreamedSoFar();
        _pan = BenchRun.Record("pan");
        var floorTimes = new List<double>();
        yield return Pan(_pan, NearZoom, NearStep, PanSeconds, sampleView: true, floor: floorTimes);
        BenchRun.StopRecording();
        _panStreaming = StreamedSince(streamedFrom, _pan.Frames.Count);
        _floor = BenchRun.Median(floorTimes);
        _floorTiles = FloorTiles;
        yield return null;

        _staged = BenchRun.Record("staged");
        BenchRun.TimeStages(true);
        EngineLoop.HookProbe = _stagedHooks.Note;
        yield return Pan(_staged, NearZoom, NearStep, StagedSeconds, sampleView: false, census: true, calls: _calls, picture: "pan.png");
        EngineLoop.HookProbe = null;
        BenchRun.TimeStages(false);
        BenchRun.StopRecording();
    }

    /// <summary>The tour at the widest zoom with its own floor.</summary>
    IEnumerator WidePan()
    {
        ResetPath();
        yield return Pan(null, WideZoom, WideStep, 3, sampleView: false);
        var streamedFrom = StreamedSoFar();
        _wide = BenchRun.Record("wide");
        var wideFloorTimes = new List<double>();
        yield return Pan(_wide, WideZoom, WideStep, WidePanSeconds, sampleView: false, floor: wideFloorTimes, calls: _wideCalls, picture: "wide.png");
        _wideCensus = Census();
        BenchRun.StopRecording();
        _wideStreaming = StreamedSince(streamedFrom, _wide.Frames.Count);
        _wideFloor = BenchRun.Median(wideFloorTimes);
        _wideFloorTiles = FloorTiles;
        yield return null;
    }

    string _wideStreaming = "", _panStreaming = "";

    /// <summary>The streaming's totals and the objects made and destroyed on the map so far.</summary>
    static (GridManager.StreamCounters Grid, long Made, long Destroyed) StreamedSoFar()
    {
        var placer = Objects.FindFirst<MapObjectPlacer>();
        return (Grid?.Counters ?? default, placer?.ObjectsMade ?? 0, placer?.ObjectsDestroyed ?? 0);
    }

    /// <summary>What the streaming did a frame since <paramref name="from"/>, over a take of so many frames.</summary>
    static string StreamedSince((GridManager.StreamCounters Grid, long Made, long Destroyed) from, int frames)
    {
        var now = StreamedSoFar();
        double f = Math.Max(1, frames);
        return now.Grid.Since(from.Grid).PerFrame(frames) + string.Create(CultureInfo.InvariantCulture,
            $"; map objects made {(now.Made - from.Made) / f:F1}, destroyed {(now.Destroyed - from.Destroyed) / f:F1}");
    }

    /// <summary>Milliseconds a frame in each handler of a shown tile since <paramref name="from"/>, most first.</summary>
    static string ShownHandlersSince(Dictionary<string, long> from, int frames)
    {
        double f = Math.Max(1, frames), ms = 1000.0 / Stopwatch.Frequency;
        var now = Grid?.ShownHandlerTicks() ?? [];
        return string.Join(", ", now.Select(kv => (kv.Key, Ms: (kv.Value - from.GetValueOrDefault(kv.Key)) * ms / f))
            .OrderByDescending(h => h.Ms).Select(h => string.Create(CultureInfo.InvariantCulture, $"{h.Key} {h.Ms:F2}")));
    }

    void AddPanFigures()
    {
        var pan = _pan!;
        var staged = _staged!;
        var wide = _wide!;
        var median = pan.MedianFrame;
        var p99 = BenchRun.Percentile(pan.Frames, 0.99);
        _figures.AddRange(
        [
            ("frame_vs_floor", median / _floor),
            ("frame_p99_vs_median", p99 / median),
            ("wide_frame_vs_floor", wide.MedianFrame / _wideFloor),
            ("draw_calls", (int)BenchRun.Median(wide.DrawCalls.Select(c => (double)c))),
            ("gen2_collections", pan.BlockingGen2),
            ("pan_median_ms", median),
            ("pan_p99_ms", p99),
            ("pan_frames", pan.Frames.Count),
            ("pan_update_median_ms", BenchRun.Median(pan.Updates)),
            ("floor_ms", _floor),
            ("floor_tiles", _floorTiles),
            ("wide_floor_tiles", _wideFloorTiles),
            ("wide_median_ms", wide.MedianFrame),
            ("wide_floor_ms", _wideFloor),
            ("wide_zoom", (double)WideZoom),
            ("draw_calls_max", wide.DrawCalls.Count == 0 ? 0 : wide.DrawCalls.Max()),
            ("nations_known", TerritoryManager.Instance?._otherNationTiles.Count ?? 0),
            ("structures_known", FortificationManager.Instance?.Entries.Count ?? 0),
            ("nations_in_view", _nationsInView.Count),
            ("renderer", GraphicsDevice.Renderer),
            ("staged_update_ms", BenchRun.Median(staged.Updates)),
            ("staged_world_ms", BenchRun.Median(staged.World)),
            ("staged_canvas_ms", BenchRun.Median(staged.Canvas)),
            ("staged_frame_ms", staged.MedianFrame),
            ("pan_census", _census),
            ("wide_census", _wideCensus),
            ("staged_update_by_hook", _stagedHooks.Time(staged.Frames.Count)),
            ("staged_calls_by_state", _calls.Summary(ProbedCallFrames)),
            ("wide_calls_by_state", _wideCalls.Summary(ProbedCallFrames)),
            ("pan_cover_by_state", _calls.AreaSummary()),
            ("wide_cover_by_state", _wideCalls.AreaSummary()),
            ("pan_cover_by_kind", _calls.Coverage),
            ("wide_cover_by_kind", _wideCalls.Coverage),
            ("pan_profile", Profile(pan)),
            ("pan_longest", pan.LongestFrameScopes),
            ("wide_profile", Profile(wide)),
            ("wide_parts", wide.MedianParts),
            ("wide_streaming", _wideStreaming),
            ("pan_streaming", _panStreaming),
            ("pan_parts", pan.MedianParts),
        ]);
    }

    IEnumerator PanOnlyScenario()
    {
        yield return WaitForWorld();
        PlanPath();
        yield return Pan(null, NearZoom, NearStep, WarmUpSeconds, sampleView: false);
        var pan = BenchRun.Record("pan");
        yield return Pan(pan, NearZoom, NearStep, PanSeconds, sampleView: true);
        BenchRun.StopRecording();
        var probed = BenchRun.Record("probed");
        var hooks = new HookTable();
        EngineLoop.HookProbe = hooks.Note;
        yield return Pan(probed, NearZoom, NearStep, StagedSeconds, sampleView: false);
        EngineLoop.HookProbe = null;
        BenchRun.StopRecording();
        _figures.AddRange(
        [
            ("staged_update_by_hook", hooks.Time(probed.Frames.Count)),
            ("pan_median_ms", pan.MedianFrame),
            ("pan_update_median_ms", BenchRun.Median(pan.Updates)),
            ("pan_frames", pan.Frames.Count),
            ("nations_known", TerritoryManager.Instance?._otherNationTiles.Count ?? 0),
            ("nations_in_view", _nationsInView.Count),
            ("pan_profile", Profile(pan)),
        ]);
        Finish("results-pan.json");
    }

    /// <summary>
    /// A quicker measure of the long single frames: a shorter pan for the median, a world snapshot applied while
    /// panning, then the overview opened and one tile changed as in the whole scenario, then the open overview's frames
    /// split into updates, world and interface.
    /// </summary>
    IEnumerator OverviewScenario()
    {
        yield return WaitForWorld();
        PlanPath();
        using var watcher = new BenchRun.CollectionWatcher();
        yield return Pan(null, NearZoom, NearStep, WarmUpSeconds, sampleView: false);
        var panFrom = DateTime.UtcNow;
        var pan = BenchRun.Record("pan");
        yield return Pan(pan, NearZoom, NearStep, OverviewPanSeconds, sampleView: false);
        BenchRun.StopRecording();
        var median = pan.MedianFrame;

        var snapshotFrom = DateTime.UtcNow;
        var snapshot = BenchRun.Record("snapshot");
        string snapshotTypes;
        using (var sampler = new BenchRun.AllocationSampler())
        {
            yield return SnapshotWhilePanning();
            snapshotTypes = sampler.Summary(16);
        }
        BenchRun.StopRecording();
        var snapshotTo = DateTime.UtcNow;

        ForgetFloor();
        var overview = BenchRun.Record("overview-open");
        yield return OpenOverview();
        BenchRun.StopRecording();
        var still = BenchRun.Record("overview-still");
        still.Described = [];
        ThreadTimes.Since();
        Texture.UploadProbe = NoteUpload;
        yield return StillFrames();
        Texture.UploadProbe = null;
        BenchRun.StopRecording();
        yield return KeepPicture("overview.png");
        var redraws = 0;
        double redrawMs = double.NaN;
        var change = PickTileChange();
        // What ran while the picture was kept is not the first frame's.
        ThreadTimes.Since();
        yield return null;
        var changedFrom = DateTime.UtcNow;
        var changed = BenchRun.Record("overview");
        changed.Described = [];
        Texture.UploadProbe = NoteUpload;
        yield return ChangeOneTileUnderOverview(change, (n, ms) => (redraws, redrawMs) = (n, ms));
        BenchRun.StopRecording();
        Texture.UploadProbe = null;
        var changedTo = DateTime.UtcNow;
        var redrawFrame = _redrawFrameMs;

        // A second tile changes hands with each frame split into updates, world and interface, frame by frame.
        change = PickTileChange();
        yield return null;
        var detail = BenchRun.Record("overview-detail");
        BenchRun.TimeStages(true);
        _frameScopes = [];
        yield return ChangeOneTileUnderOverview(change, (_, _) => { });
        BenchRun.TimeStages(false);
        BenchRun.StopRecording();
        var scopes = _frameScopes;
        _frameScopes = null;
        var frames = string.Join("; ", Enumerable.Range(0, detail.Frames.Count).Select(i => string.Create(CultureInfo.InvariantCulture,
            $"{detail.Frames[i]:F0} (u {detail.Updates[i]:F0} w {(i < detail.World.Count ? detail.World[i] : double.NaN):F0} c {(i < detail.Canvas.Count ? detail.Canvas[i] : double.NaN):F0}{(i + 1 < scopes.Count ? scopes[i + 1] : "")})")));

        var staged = BenchRun.Record("overview-staged");
        var hooks = new HookTable();
        BenchRun.TimeStages(true);
        EngineLoop.HookProbe = hooks.Note;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < OverviewWatchSeconds)
            yield return null;
        EngineLoop.HookProbe = null;
        BenchRun.StopRecording();
        // The same still frames with the panel closed: what the open overview adds to the interface's drawing.
        Objects.FindByName("Canvas/LeftInfoPanel/CompassButton")?.Get<Button>()?.OnClick.Invoke();
        yield return null;
        var closed = BenchRun.Record("overview-closed");
        watch.Restart();
        while (watch.Elapsed.TotalSeconds < OverviewWatchSeconds)
            yield return null;
        BenchRun.TimeStages(false);
        BenchRun.StopRecording();

        _figures.AddRange(
        [
            ("overview_redraw_vs_still", changed.MaxFrame / still.MedianFrame),
            ("snapshot_frame_vs_median", snapshot.MaxFrame / median),
            ("pan_median_ms", median),
            ("pan_p99_ms", BenchRun.Percentile(pan.Frames, 0.99)),
            ("pan_frames", pan.Frames.Count),
            ("pan_longest", pan.LongestFrameScopes),
            ("snapshot_max_ms", snapshot.MaxFrame),
            ("snapshot_frames", snapshot.Frames.Count),
            ("snapshot_longest", snapshot.LongestFrameScopes),
            ("pan_collections", watcher.Summary(panFrom, snapshotFrom)),
            ("snapshot_collections", watcher.Summary(snapshotFrom, snapshotTo)),
            ("snapshot_main_thread_mb", snapshot.Allocated.Sum() / 1048576.0),
            ("snapshot_allocation_samples", snapshotTypes),
            ("pan_main_thread_mb_per_s", pan.Allocated.Sum() / 1048576.0 / Math.Max(0.001, pan.Frames.Sum() / 1000)),
            ("overview_collections", watcher.Summary(changedFrom, changedTo)),
            ("overview_open_max_ms", overview.MaxFrame),
            ("overview_open_median_ms", overview.MedianFrame),
            ("overview_change_max_ms", changed.MaxFrame),
            ("overview_change_median_ms", changed.MedianFrame),
            ("overview_still_median_ms", still.MedianFrame),
            ("overview_still_p90_ms", BenchRun.Percentile(still.Frames, 0.9)),
            ("overview_still_max_ms", still.MaxFrame),
            ("overview_still_max_vs_median", still.MaxFrame / still.MedianFrame),
            ("overview_still_frames", still.Frames.Count),
            ("overview_change_frames_count", changed.Frames.Count),
            ("overview_change_p90_ms", BenchRun.Percentile(changed.Frames, 0.9)),
            ("overview_change_top", changed.Longest(6)),
            ("overview_still_top", still.Longest(3)),
            ("overview_redraws", redraws),
            ("overview_redraw_ms", redrawMs),
            ("overview_redraw_frame_vs_still", redrawFrame / still.MedianFrame),
            ("overview_longest", changed.LongestFrameScopes),
            ("overview_open_longest", overview.LongestFrameScopes),
            ("overview_profile", Profile(changed)),
            ("overview_change_frames", frames),
            ("overview_staged_frame_ms", staged.MedianFrame),
            ("overview_staged_update_ms", BenchRun.Median(staged.Updates)),
            ("overview_staged_world_ms", BenchRun.Median(staged.World)),
            ("overview_staged_canvas_ms", BenchRun.Median(staged.Canvas)),
            ("overview_staged_by_hook", hooks.Time(staged.Frames.Count)),
            ("overview_draw_calls", (int)BenchRun.Median(staged.DrawCalls.Select(c => (double)c))),
            ("closed_staged_frame_ms", closed.MedianFrame),
            ("closed_staged_world_ms", BenchRun.Median(closed.World)),
            ("closed_staged_canvas_ms", BenchRun.Median(closed.Canvas)),
            ("panel_open_after_closing", MapFlagsPanel.Instance?.Node.ActiveSelf ?? false ? 1 : 0),
            ("renderer", GraphicsDevice.Renderer),
        ]);
        Finish("results.json");
    }

    void Finish(string file)
    {
        _figures.Insert(0, ("start_to_map_s", _startToMap));
        BenchRun.WriteResults(file, _figures);
        BenchRun.WriteMemoryTimeline(BenchRun.PanOnly ? "memory-pan.txt" : "memory.txt");
        File.WriteAllLines(Path.Combine(BenchRun.Folder, BenchRun.PanOnly ? "seen-pan.txt" : "seen.txt"),
            _nationsInView.Select(id => TerritoryManager.Instance?.GetOtherNationName(id) ?? id).Order(StringComparer.Ordinal));
        if (TerritoryManager.Instance is { } territory)
            File.WriteAllLines(Path.Combine(BenchRun.Folder, BenchRun.PanOnly ? "nations-pan.txt" : "nations.txt"),
                territory._otherNationTiles.Keys.Select(territory.GetOtherNationName).Order(StringComparer.Ordinal));
        Log.Info($"[BENCH] Figures written to {Path.Combine(BenchRun.Folder, file)}");
        EngineLoop.Quit();
    }

    double _startToMap = double.NaN;

    /// <summary>The map showing after a remembered login, then the world's land and structures all painted.</summary>
    IEnumerator WaitForWorld()
    {
        yield return Wait.Until(MapShowing);
        _startToMap = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[BENCH] The map shows {0:F2} s after the start", _startToMap));
        var stable = 0f;
        var last = (-1, -1);
        var waited = Stopwatch.StartNew();
        while (stable < 3f && waited.Elapsed.TotalSeconds < 120)
        {
            var now = (TerritoryManager.Instance?._otherNationTiles.Count ?? 0, FortificationManager.Instance?.Entries.Count ?? 0);
            stable = now == last && now.Item1 > 0 ? stable + Time.UnscaledDeltaTime : 0f;
            last = now;
            yield return null;
        }
        Log.Info($"[BENCH] {last.Item1} nations and {last.Item2} structures known");
    }

    static bool MapShowing()
    {
        if (Scenes.Active.Name != "Project" || MapLoadingOverlay.IsActive || Grid is not { } grid || Cam is not { } cam)
            return false;
        var p = cam.Transform.Position;
        return grid.GetTile(new Vector2Int((int)MathF.Round(p.X / grid.tileSize), (int)MathF.Floor(p.Y / grid.tileSize))) is not null;
    }

    static float WideZoom => Objects.FindFirst<CameraController>()?.MaxZoomNow ?? 200f;

    /// <summary>
    /// A tour of twenty nations: from the one nearest the middle of the map, always on to the nearest not yet
    /// visited. The first run writes it down and a later run follows the same tour whoever else is on the map.
    /// </summary>
    void PlanPath()
    {
        var file = Path.Combine(BenchRun.Folder, "path.txt");
        if (File.Exists(file))
        {
            _path = File.ReadAllLines(file).Where(l => l.Contains(',')).Select(l =>
            {
                var xy = l.Split(',');
                return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
            }).ToList();
        }
        else
        {
            var centres = (TerritoryManager.Instance?._otherNationTiles ?? [])
                .Where(kv => kv.Value.Count > 0)
                .OrderBy(kv => kv.Key, StringComparer.Ordinal)
                .Select(kv => CentreOf(kv.Value)).ToList();
            var grid = Grid;
            var middle = new Vector2((grid?.mapW ?? 2000) / 2f, (grid?.mapH ?? 2000) / 2f);
            var at = middle;
            _path = [];
            while (_path.Count < PathNations && centres.Count > 0)
            {
                var next = centres.MinBy(c => Vector2.DistanceSquared(c, at));
                centres.Remove(next);
                _path.Add(next);
                at = next;
            }
            File.WriteAllLines(file, _path.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X},{p.Y}")));
        }
        if (_path.Count < 2)
            _path = [new Vector2(1000, 1000), new Vector2(1100, 1050)];
        ResetPath();
    }

    static Vector2 CentreOf(HashSet<Vector2Int> tiles)
    {
        float sx = 0, sy = 0;
        foreach (var t in tiles)
            (sx, sy) = (sx + t.X, sy + t.Y);
        var mean = new Vector2(sx / tiles.Count, sy / tiles.Count);
        var nearest = tiles.MinBy(t => Vector2.DistanceSquared(new Vector2(t.X, t.Y), mean));
        return new Vector2(nearest.X, nearest.Y);
    }

    void ResetPath() => (_leg, _along) = (0, 0f);

    /// <summary>The point <paramref name="step"/> tiles further along the closed tour.</summary>
    Vector2 Advance(float step)
    {
        _along += step;
        while (true)
        {
            var from = _path[_leg];
            var to = _path[(_leg + 1) % _path.Count];
            var length = Vector2.Distance(from, to);
            if (_along <= length)
                return length <= 0 ? from : Vector2.Lerp(from, to, _along / length);
            _along -= length;
            _leg = (_leg + 1) % _path.Count;
        }
    }

    static void PlaceCamera(Vector2 tile, float zoom)
    {
        if (Cam is not { } cam)
            return;
        var ts = Grid?.tileSize ?? 1f;
        cam.OrthographicSize = zoom;
        var z = cam.Transform.Position.Z;
        cam.Transform.Position = new Vector3(tile.X * ts, tile.Y * ts, z);
    }

    /// <summary>
    /// Pans along the tour. With <paramref name="floor"/>, every few frames the floor of the view just drawn is timed
    /// too, so that frame and floor meet the same noise of a shared machine; that frame is left out of the take.
    /// </summary>
    IEnumerator Pan(BenchRun.Take? take, float zoom, float step, double seconds, bool sampleView, bool census = false, List<double>? floor = null,
        CallTable? calls = null, string? picture = null)
    {
        ResetPath();
        var watch = Stopwatch.StartNew();
        var frame = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (floor is not null && frame % FloorEvery == FloorEvery - 1)
            {
                floor.AddRange(BareFrames());
                BenchRun.SkipFrame();
            }
            PlaceCamera(Advance(step), zoom);
            if (sampleView && frame % SampleViewEvery == 0)
                NoteNationsInView();
            if (census && frame == CensusFrame)
                _census = Census();
            // What the pan shows, kept beside the figures; writing it costs the frame.
            if (picture is not null && frame == CensusFrame - 1)
            {
                RenderPipeline.CaptureScreenshot(Path.Combine(BenchRun.Folder, picture));
                BenchRun.SkipFrame();
            }
            // A few frames wait for OpenGL after every call to learn what each costs; they stay out of the take.
            var probed = calls is not null && frame >= CensusFrame && frame < CensusFrame + ProbedCallFrames;
            QuadBatcher.CallProbe = probed ? calls!.Note : null;
            QuadBatcher.AreaProbe = calls is not null && frame == CensusFrame ? calls.NoteArea : null;
            if (calls is not null && frame == CensusFrame)
                calls.Coverage = CoverageByKind();
            if (probed)
                BenchRun.SkipFrame();
            frame++;
            yield return null;
        }
    }

    string _census = "", _wideCensus = "";

    /// <summary>
    /// The screen area the visible sprites' quads cover, in screens, by the picture's name without its digits (and
    /// by node name for other renderers, by their bounds), most first, with how much of it their pictures leave clear.
    /// </summary>
    static string CoverageByKind()
    {
        if (Cam is not { } cam)
            return "";
        var view = cam.WorldView;
        double perUnit = Screen.Height / (2.0 * cam.OrthographicSize), screen = Screen.Width * (double)Screen.Height;
        static string Plain(string name) => new string(name.Where(c => !char.IsDigit(c) && c != '(' && c != ')').ToArray()).Trim('_', ' ');
        var sums = new Dictionary<string, (int Count, double Pixels)>();
        foreach (var r in Objects.FindAll<Renderer>())
        {
            if (!r.IsVisible)
                continue;
            var b = r.Bounds;
            double w = Math.Min(b.XMax, view.XMax) - Math.Max(b.XMin, view.XMin), h = Math.Min(b.YMax, view.YMax) - Math.Max(b.YMin, view.YMin);
            if (w <= 0 || h <= 0)
                continue;
            var key = r is SpriteRenderer { Sprite: { } sp } ? $"{Plain(sp.Name)}{(sp.IsTrimmed ? " (trimmed)" : "")} @{(r.SortingOrder > 1000 && r.SortingOrder < 3000 ? "row" : r.SortingOrder.ToString(CultureInfo.InvariantCulture))}"
                : $"{r.GetType().Name} {Plain(r.Node.Name)}";
            var (c, p) = sums.GetValueOrDefault(key);
            sums[key] = (c + 1, p + w * h * perUnit * perUnit);
        }
        return string.Create(CultureInfo.InvariantCulture, $"{sums.Values.Sum(v => v.Pixels) / screen:F2} screens in all; ") +
            string.Join("; ", sums.OrderByDescending(kv => kv.Value.Pixels).Take(30).Select(kv => string.Create(CultureInfo.InvariantCulture,
                $"{kv.Key} x{kv.Value.Count} {kv.Value.Pixels / screen:F3}")));
    }

    /// <summary>What the camera draws, by kind of renderer and name, most first: where the drawing goes.</summary>
    static string Census()
    {
        var visible = Objects.FindAll<Renderer>().Where(r => r.IsVisible).ToList();
        static string Plain(string name) => new(name.Where(c => !char.IsDigit(c) && c != '(' && c != ')').ToArray());
        var groups = visible.GroupBy(r => $"{r.GetType().Name} {Plain(r.Node.Name).Trim()} @{r.SortingOrder} {r.SharedMaterial?.Name}")
            .OrderByDescending(g => g.Count()).Take(20)
            .Select(g => $"{g.Key} x{g.Count()}");
        return $"{visible.Count} visible renderers: " + string.Join("; ", groups);
    }

    /// <summary>Whose land the camera shows; the second run keeps only these nations on the map.</summary>
    void NoteNationsInView()
    {
        if (Cam is not { } cam || Grid is not { } grid)
            return;
        var view = cam.WorldView;
        var ts = grid.tileSize;
        int x0 = Math.Max(0, (int)(view.XMin / ts)), x1 = Math.Min(grid.mapW - 1, (int)(view.XMax / ts));
        int y0 = Math.Max(0, (int)(view.YMin / ts)), y1 = Math.Min(grid.mapH - 1, (int)(view.YMax / ts));
        for (var y = y0; y <= y1; y += 2)
            for (var x = x0; x <= x1; x += 2)
            {
                var owner = grid.GetTileData(new Vector2Int(x, y)).ownerNationId;
                if (!string.IsNullOrEmpty(owner) && owner != SessionData.NationId)
                    _nationsInView.Add(owner);
            }
    }

    double _longestNoted;

    /// <summary>The pictures sent or slow to bind in the frame under way, for a described take.</summary>
    readonly StringBuilder _uploads = new();

    void NoteUpload(Texture texture, long bytes, long ticks)
    {
        var ms = ticks * 1000.0 / Stopwatch.Frequency;
        if (bytes > 0 || ms >= 0.3)
            _uploads.Append(CultureInfo.InvariantCulture, $"{texture.Name} {bytes / 1024.0:F0} KB {ms:F1} ms, ");
    }

    /// <summary>Main-thread time by named scope over the take, and the scopes of its longest frame so far.</summary>
    /// <summary>The scopes of each frame of a detailed take, the previous frame's at each index.</summary>
    List<string>? _frameScopes;

    void NoteScopes()
    {
        if (BenchRun.Current is not { } take)
            return;
        _frameScopes?.Add(string.Concat(PerfLog.LastFrame.Where(kv => kv.Value >= 1).OrderByDescending(kv => kv.Value)
            .Select(kv => string.Create(CultureInfo.InvariantCulture, $", {kv.Key} {kv.Value:F0}"))));
        if (take.Frames.Count == 0)
            _longestNoted = 0;
        var table = PerfLog.LastFrame;
        foreach (var (name, ms) in table)
            take.Scopes[name] = take.Scopes.GetValueOrDefault(name) + ms;
        // The table is the previous frame's: compare it with the previous frame's length.
        if (take.Described is { } described && take.Frames.Count > described.Count)
        {
            described.Add(string.Create(CultureInfo.InvariantCulture,
                $"{take.Frames[^1]:F0} ms ({BenchRun.LastFrameDetail.Describe()}): ") +
                string.Join(", ", table.Where(kv => kv.Value >= 0.5).OrderByDescending(kv => kv.Value)
                    .Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value:F1}"))) +
                (_uploads.Length > 0 ? "; uploads " + _uploads : "") + "; " + take.DrawCalls[^1] + " draw calls; threads " + BenchRun.LastThreads);
        }
        _uploads.Clear();
        if (take.Frames.Count > 0 && take.Frames[^1] > _longestNoted)
        {
            _longestNoted = take.Frames[^1];
            take.LongestFrame = string.Create(CultureInfo.InvariantCulture,
                $"{_longestNoted:F0} ms ({BenchRun.LastFrameDetail.Describe()}; allocated {take.Allocated[^1] / 1048576.0:F2} MB): ") +
                string.Join(", ", table.Where(kv => kv.Value >= 0.5).OrderByDescending(kv => kv.Value)
                    .Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value:F1}")));
        }
    }

    /// <summary>
    /// Where the memory is at the end: the managed heap, the pictures kept in memory beside their copy on the
    /// graphics side (the largest by name), and what the graphics side holds.
    /// </summary>
    static string Memory()
    {
        const double Mb = 1048576.0;
        var info = GC.GetGCMemoryInfo();
        var textures = GraphicsInventory.Textures.OfType<Texture2D>().ToList();
        var readable = textures.Where(t => t.IsReadable).ToList();
        var sent = textures.Where(t => t.IsOnGraphicsSide).ToList();
        long Side(Texture2D t) => MemoryBreakdownLogger.Bytes(t.Width, t.Height, t.Format, t.MipmapCount, false);
        var top = readable.GroupBy(t => MemoryBreakdownLogger.Strip(t.Name)).Select(g => (Name: g.Key, Count: g.Count(), Bytes: g.Sum(Side)))
            .OrderByDescending(g => g.Bytes).Take(12)
            .Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Name} x{g.Count} {g.Bytes / Mb:F0}"));
        return string.Create(CultureInfo.InvariantCulture,
            $"heap {info.HeapSizeBytes / Mb:F0} MB (committed {info.TotalCommittedBytes / Mb:F0}); textures {textures.Count}, {sent.Sum(Side) / Mb:F0} MB of {sent.Count} on the graphics side; kept in memory {readable.Count}, {readable.Sum(Side) / Mb:F0} MB: {string.Join(", ", top)}; nodes {Objects.NodeCount}");
    }

    static string Profile(BenchRun.Take take)
    {
        var frames = Math.Max(1, take.Frames.Count);
        return string.Join("; ", take.Scopes.OrderByDescending(kv => kv.Value).Take(12)
            .Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value / frames:F2} ms")));
    }

    /// <summary>Ten defences in view fire at once, and again each second, while the camera circles over them.</summary>
    IEnumerator Battle(Action<int> firedCount)
    {
        var forts = FortificationManager.Instance;
        var defences = forts?.Entries.Where(e => e.crumbleAtMs == 0 &&
            (FortificationManager.IsDefenseKind(e.kind) || FortificationManager.IsGunKind(e.kind))).ToList() ?? [];
        if (forts is null || defences.Count == 0)
        {
            firedCount(0);
            yield break;
        }
        // The spot whose view holds the most defences.
        const int HalfWidth = 30, HalfHeight = 16;
        var best = defences.MaxBy(d => defences.Count(o => Math.Abs(o.pos.X - d.pos.X) <= HalfWidth && Math.Abs(o.pos.Y - d.pos.Y) <= HalfHeight))!;
        var firing = defences.Where(o => Math.Abs(o.pos.X - best.pos.X) <= HalfWidth && Math.Abs(o.pos.Y - best.pos.Y) <= HalfHeight)
            .OrderBy(o => Math.Abs(o.pos.X - best.pos.X) + Math.Abs(o.pos.Y - best.pos.Y)).Take(DefencesFiring).ToList();
        firedCount(firing.Count);
        var centre = new Vector2(best.pos.X, best.pos.Y);
        var watch = Stopwatch.StartNew();
        var nextVolley = 0.0;
        while (watch.Elapsed.TotalSeconds < BattleSeconds)
        {
            var t = (float)watch.Elapsed.TotalSeconds;
            PlaceCamera(centre + new Vector2(MathF.Cos(t), MathF.Sin(t)) * 3f, NearZoom);
            if (watch.Elapsed.TotalSeconds >= nextVolley)
            {
                nextVolley += 1.0;
                foreach (var d in firing)
                    forts.OnDefenseFired(Volley(d));
            }
            yield return null;
        }
    }

    static GameWebSocket.WsDefenseFiredEvent Volley(FortificationManager.Entry d)
    {
        var target = new Vector2Int(d.pos.X + 3, d.pos.Y + 1);
        return new GameWebSocket.WsDefenseFiredEvent
        {
            type = "defense_fired",
            kind = d.kind,
            level = Math.Max(1, d.level),
            x = d.pos.X,
            y = d.pos.Y,
            targetX = target.X,
            targetY = target.Y,
            damage = 20,
            actionSeconds = 1,
            hits = [new GameWebSocket.WsDefenseHit { x = target.X, y = target.Y, newHP = 40, maxHP = 100 }],
        };
    }

    /// <summary>A world snapshot is asked for and applied while the camera goes on panning, and a second after.</summary>
    IEnumerator SnapshotWhilePanning()
    {
        if (TerritoryManager.Instance is not { } territory)
            yield break;
        var task = territory.RefreshAllTerritoryAsync();
        var after = 0;
        while (!task.IsCompleted || after++ < 90)
        {
            PlaceCamera(Advance(NearStep), NearZoom);
            yield return null;
        }
    }

    IEnumerator OpenOverview()
    {
        PlaceCamera(_path[0], NearZoom);
        Objects.FindByName("Canvas/LeftInfoPanel/CompassButton")?.Get<Button>()?.OnClick.Invoke();
        yield return null;
        MapFlagViewController.Instance?.EnterMapView();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < OverviewSettleSeconds)
            yield return null;
    }

    /// <summary>The screen as it stands, kept as a picture in a frame of no take, with one more frame after it.</summary>
    static IEnumerator KeepPicture(string name)
    {
        RenderPipeline.CaptureScreenshot(Path.Combine(BenchRun.Folder, name));
        yield return null;
        yield return null;
    }

    /// <summary>
    /// The open overview with nothing changing: what a frame costs with the panel over the map, which the frames of a
    /// redraw are set against.
    /// </summary>
    static IEnumerator StillFrames()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < OverviewWatchSeconds)
            yield return null;
    }

    /// <summary>
    /// The tile that changes hands under the overview: a free tile beside the player's own land, which the player
    /// settles, or when none is free the first tile of the tour, which the nation of the second takes. This is the
    /// bench's own search, done in a frame of no take, so that the change's frames hold only what the game does.
    /// </summary>
    TileChange? PickTileChange()
    {
        var territory = TerritoryManager.Instance;
        var grid = Grid;
        if (territory is null || grid is null)
            return null;
        var free = territory.AllOwnTilesForFog()
            .SelectMany(t => new[] { new Vector2Int(t.X + 1, t.Y), new Vector2Int(t.X - 1, t.Y), new Vector2Int(t.X, t.Y + 1), new Vector2Int(t.X, t.Y - 1) })
            .FirstOrDefault(n => territory.CanClaimTile(n, false), new Vector2Int(-1, -1));
        if (free.X >= 0)
            return new TileChange(free, null);
        var tiles = _path.Take(2).Select(p => new Vector2Int((int)p.X, (int)p.Y)).ToList();
        var owners = tiles.Select(grid.GetTileData).ToList();
        if (owners.Count < 2 || !owners[0].IsOwned || !owners[1].IsOwned)
            return null;
        return new TileChange(tiles[0], owners[1]);
    }

    /// <summary>A tile to change hands, settled by the player when <paramref name="Taker"/> is null.</summary>
    sealed record TileChange(Vector2Int Tile, TileData? Taker);

    /// <summary>With the overview open, one tile changes hands (<see cref="PickTileChange"/>), and the redraws are watched.</summary>
    IEnumerator ChangeOneTileUnderOverview(TileChange? picked, Action<int, double> redrawn)
    {
        if (TerritoryManager.Instance is not { } territory || picked is null)
            yield break;
        var change = PerfLog.Measure("TileChange", 1000f);
        if (picked.Taker is not { } taker)
            territory.ClaimTile(picked.Tile, false);
        else
            territory.ApplyRemoteTile("tile_claim", taker.ownerNationId, territory.GetOtherNationName(taker.ownerNationId),
                taker.ownerColor, picked.Tile);
        change.Dispose();
        var watch = Stopwatch.StartNew();
        var count = 0;
        var ms = double.NaN;
        while (watch.Elapsed.TotalSeconds < OverviewWatchSeconds)
        {
            yield return null;
            if (!PerfLog.LastFrame.TryGetValue("MapFlagsRedraw", out var redraw))
                continue;
            (count, ms) = (count + 1, double.IsNaN(ms) ? redraw : Math.Max(ms, redraw));
            if (BenchRun.Current is { Frames.Count: > 0 } take)
                _redrawFrameMs = double.IsNaN(_redrawFrameMs) ? take.Frames[^1] : Math.Max(_redrawFrameMs, take.Frames[^1]);
        }
        redrawn(count, ms);
    }

    /// <summary>The longest frame that carried some of the overview's redraw, in the first change under it.</summary>
    double _redrawFrameMs = double.NaN;

    readonly CallTable _calls = new(), _wideCalls = new();

    /// <summary>
    /// What the draw calls of a few frames cost, by what they draw with: the main thread's time to send them and
    /// OpenGL's time to finish each, waited for after every call.
    /// </summary>
    sealed class CallTable
    {
        readonly Dictionary<(bool Canvas, Material Material, Texture? Texture, StencilMode Stencil), (int Calls, long Indices, long Sent, long Finished)> _byState = [];

        readonly Dictionary<(bool Canvas, Material Material, Texture? Texture), (long Triangles, double Pixels)> _area = [];

        public string Coverage = "";

        public void NoteArea(DrawState state, int indices, double pixels)
        {
            var key = (BenchRun.DrawingCanvases, state.Material, state.Texture);
            var (t, p) = _area.GetValueOrDefault(key);
            _area[key] = (t + indices / 3, p + pixels);
        }

        /// <summary>The pixels each state's calls covered in one frame, in screens (the target's area).</summary>
        public string AreaSummary()
        {
            double screen = Screen.Width * (double)Screen.Height;
            return string.Create(CultureInfo.InvariantCulture, $"world {_area.Where(kv => !kv.Key.Canvas).Sum(kv => kv.Value.Pixels) / screen:F2} screens, interface {_area.Where(kv => kv.Key.Canvas).Sum(kv => kv.Value.Pixels) / screen:F2}; ") +
                string.Join("; ", _area.OrderByDescending(kv => kv.Value.Pixels).Take(16).Select(kv => string.Create(CultureInfo.InvariantCulture,
                    $"{(kv.Key.Canvas ? "ui" : "world")} {kv.Key.Material.Name} {kv.Key.Texture?.Name}: {kv.Value.Pixels / screen:F3} screens, {kv.Value.Triangles} triangles")));
        }

        public void Note(DrawState state, int indices, long sent, long finished)
        {
            var key = (BenchRun.DrawingCanvases, state.Material, state.Texture, state.Stencil);
            var (c, i, s, f) = _byState.GetValueOrDefault(key);
            _byState[key] = (c + 1, i + indices, s + sent, f + finished);
        }

        public string Summary(int frames)
        {
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, frames);
            var world = _byState.Where(kv => !kv.Key.Canvas).Sum(kv => kv.Value.Sent + kv.Value.Finished);
            var canvas = _byState.Where(kv => kv.Key.Canvas).Sum(kv => kv.Value.Sent + kv.Value.Finished);
            return string.Create(CultureInfo.InvariantCulture, $"world {Ms(world):F2} ms, interface {Ms(canvas):F2} ms a frame; ") +
                string.Join("; ", _byState.OrderByDescending(kv => kv.Value.Sent + kv.Value.Finished).Take(16)
                    .Select(kv => string.Create(CultureInfo.InvariantCulture,
                        $"{(kv.Key.Canvas ? "ui" : "world")} {kv.Key.Material.Name} {kv.Key.Texture?.Name}{(kv.Key.Stencil == StencilMode.Off ? "" : " " + kv.Key.Stencil)}: {kv.Value.Calls / (double)Math.Max(1, frames):F1} calls, {kv.Value.Indices / 3 / Math.Max(1, frames)} triangles, sent {Ms(kv.Value.Sent):F2} ms, finished {Ms(kv.Value.Finished):F2} ms")));
        }
    }

    /// <summary>Time and bytes by behaviour class over a take, from the engine's hook probe.</summary>
    sealed class HookTable
    {
        readonly Dictionary<Type, (long Bytes, long Ticks)> _byType = [];

        public void Note(Behaviour b, long bytes, long ticks)
        {
            var type = b.GetType();
            var (sumBytes, sumTicks) = _byType.GetValueOrDefault(type);
            _byType[type] = (sumBytes + bytes, sumTicks + ticks);
        }

        public string Bytes(int frames) => string.Join("; ", _byType.Where(kv => kv.Value.Bytes > 0).OrderByDescending(kv => kv.Value.Bytes).Take(12)
            .Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key.Name} {kv.Value.Bytes / (double)Math.Max(1, frames):F0} B")));

        public string Time(int frames) => string.Join("; ", _byType.OrderByDescending(kv => kv.Value.Ticks).Take(15)
            .Select(kv => string.Create(CultureInfo.InvariantCulture,
                $"{kv.Key.Name} {kv.Value.Ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, frames):F3} ms")));
    }
}
