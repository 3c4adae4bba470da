/*
 * Runs a tour of the map twice over, a short untimed stretch and then a recorded one with probes
 * attached, and turns what the probes gathered into text figures. While the recorded pan runs, the
 * render pipeline hands each batch change to ChangeTrace.Note and the engine loop hands hook times
 * to a HookTable. The probes and stage timing are static switches, so they go on after the untimed
 * stretch and come off before the figures are put together.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Diagnostics;

// What makes the camera walk the world again while it pans: every change that reaches its batch, by renderer and why.
public sealed partial class BenchDriver
{
    const double TracedSeconds = 8;

    /// <summary>
    /// The tour again at <paramref name="zoom"/>, out of the measured takes, with every change that reaches the
    /// camera's batch counted by renderer and why, the walks of the world timed, and each frame split into updates,
    /// world and interface; the figures go under <paramref name="prefix"/>.
    /// </summary>
    IEnumerator TracedPan(string prefix, float zoom, float step)
    {
        var trace = new ChangeTrace();
        var hooks = new HookTable();
        // One second with no take first, so that loading around the camera's jump to this zoom
        // stays out of the trace. Pan starts the tour afresh each time, so the recorded pan sets
        // out from the same point.
        yield return Pan(null, zoom, step, 1, sampleView: false);
        var take = BenchRun.Record(prefix + "-traced");
        BenchRun.TimeStages(true);
        EngineLoop.HookProbe = hooks.Note;
        RenderPipeline.ChangeProbe = trace.Note;
        // These are running totals, so their values now are the baseline that is subtracted after
        // the pan.
        long walks = RenderPipeline.Walks, walkTicks = RenderPipeline.WalkTicks, prepareTicks = RenderPipeline.PrepareTicks;
        var parts = RenderPipeline.WalkParts;
        int firstFrame = Time.FrameCount;
        yield return Pan(take, zoom, step, TracedSeconds, sampleView: false);
        int frames = Math.Max(1, Time.FrameCount - firstFrame);
        RenderPipeline.ChangeProbe = null;
        EngineLoop.HookProbe = null;
        BenchRun.TimeStages(false);
        BenchRun.StopRecording();
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        // From here walks is the difference and no longer the baseline; PerWalk reads this same
        // variable, so this must come before its first call.
        walks = RenderPipeline.Walks - walks;
        var partsNow = RenderPipeline.WalkParts;
        double PerWalk(long ticks) => Ms(ticks) / Math.Max(1, walks);
        // The frame, updates, world and interface are medians, the other times totals shared out
        // over frames or walks, so the parts need not add up.
        _figures.AddRange(
        [
            (prefix + "_traced_parts", string.Create(CultureInfo.InvariantCulture,
                $"{frames} frames, median {take.MedianFrame:F1} ms: updates {BenchRun.Median(take.Updates):F2}, world {BenchRun.Median(take.World):F2}, interface {BenchRun.Median(take.Canvas):F2}; " +
                $"bringing renderers up to date {Ms(RenderPipeline.PrepareTicks - prepareTicks) / frames:F2} ms a frame; " +
                $"{walks} walks of the world ({Ms(RenderPipeline.WalkTicks - walkTicks) / Math.Max(1, walks):F2} ms a walk, {Ms(RenderPipeline.WalkTicks - walkTicks) / frames:F2} ms a frame); " +
                $"a walk: picking what the band holds {PerWalk(partsNow.Cull - parts.Cull):F2} ms, sorting {PerWalk(partsNow.Sort - parts.Sort):F2}, " +
                $"grouping by state {PerWalk(partsNow.Group - parts.Group):F2}, writing the batch {PerWalk(partsNow.Emit - parts.Emit):F2}, " +
                $"{(partsNow.Renderers - parts.Renderers) / (double)Math.Max(1, walks):F0} renderers")),
            (prefix + "_traced_hooks", hooks.Time(frames)),
            (prefix + "_traced_profile", Profile(take)),
            (prefix + "_batch_changes", trace.Summary(frames)),
        ]);
    }

    /// <summary>Counts, by renderer (its kind, node and picture) and why, the changes that reach a camera's batch.</summary>
    sealed class ChangeTrace
    {
        readonly Dictionary<(Type?, string, string, string), (int Frames, int LastFrame, long Changes)> _byKey = [];
        /// <summary>
        /// Starting at -1, which no frame number equals, makes the first change count its frame.
        /// </summary>
        int _framesChanged, _lastFrame = -1;

        public void Note(Renderer? r, string why)
        {
            int frame = Time.FrameCount;
            if (frame != _lastFrame)
            {
                _lastFrame = frame;
                _framesChanged++;
            }
            var key = (r?.GetType(), r?.Node.Name ?? "", r is SpriteRenderer { Sprite: { } s } ? s.Name : "", why);
            var (frames, last, changes) = _byKey.GetValueOrDefault(key, (0, -1, 0));
            // A key's frame count rises only on its first change in a frame: three changes in
            // frame 7 and one in frame 9 leave 2 frames and 4 changes.
            _byKey[key] = (last == frame ? frames : frames + 1, frame, changes + 1);
        }

        public string Summary(int frames)
        {
            // Numbered names fall together: "Tile_12 (3)" becomes "Tile".
            static string Plain(string name) => new string(name.Where(c => !char.IsDigit(c) && c != '(' && c != ')').ToArray()).Trim('_', ' ');
            // Keys merged here may have changed on the same frames, so the group takes the largest
            // frame count, a lower bound, while changes add up: 10 and 6 frames with one change
            // each give 10 frames and 16 changes.
            var groups = _byKey.GroupBy(kv => $"{kv.Key.Item1?.Name ?? "(every batch)"} {Plain(kv.Key.Item2)}{(kv.Key.Item3.Length > 0 ? " [" + Plain(kv.Key.Item3) + "]" : "")}: {kv.Key.Item4}")
                .Select(g => (Key: g.Key, Frames: g.Max(kv => kv.Value.Frames), Changes: g.Sum(kv => kv.Value.Changes)))
                .OrderByDescending(g => g.Frames).ThenByDescending(g => g.Changes).Take(40);
            return string.Create(CultureInfo.InvariantCulture, $"a change reached the batch on {_framesChanged} of {frames} frames; ") +
                string.Join("; ", groups.Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key} on {g.Frames} frames, {g.Changes / (double)frames:F1} a frame")));
        }
    }
}
