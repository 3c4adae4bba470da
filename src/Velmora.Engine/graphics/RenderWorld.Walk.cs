using System.Diagnostics;

namespace Velmora.Engine.Graphics;

// The walk: what a camera batches of every sorting order that reaches into its band, in drawing order.
internal static partial class RenderWorld
{
    // What one bucket shows of the view, in drawing order, a part at a time; reused.
    static readonly Drawn[] inView = new Drawn[256];
    static int inViewUsed;

    internal struct Drawn
    {
        public Renderer Renderer;
    }

    /// <summary>
    /// Batches everything that reaches into <paramref name="band"/>, a rectangle holding the camera's
    /// <paramref name="view"/>, in drawing order, so that the batch can be drawn again while the view moves within
    /// the band. What is batched beside the view lies outside the camera's viewport and colours no pixel. Nothing is
    /// counted as seen here: the renderers batched go into <paramref name="seen"/>, and <see cref="Stamp"/> picks
    /// from them those the view itself shows.
    /// </summary>
    internal static void Batch(QuadBatcher batcher, Rect band, Rect view, int cullingMask, SeenList seen, InPlaceList? inPlace = null)
    {
        inPlace?.Clear();
        batcher.Clear();
        batcher.CullRect = CullPieces ? band : null;
        activeMasks.Clear();
        seen.Clear();
        inPlace?.Begin(seen, batcher.CullRect);
        grouper.Begin(band, view);
        bool grouped = GroupByState;
        bool anyMasks = masks.Count > 0;
        foreach (var b in sorted)
        {
            if (b.Length == 0)
                continue;
            // A mask changes the stencil between two orders: nothing may move across that.
            if (anyMasks && MasksChangeAt(b.Order, band))
            {
                Flush(batcher, inPlace);
                UpdateMasks(batcher, b.Order, band);
            }
            bool masked = activeMasks.Count > 0;
            // A bucket is taken a few hundred renderers at a time, each grouped while what the walk read of it is
            // still at hand.
            for (int from = 0; ;)
            {
                long taking = Stopwatch.GetTimestamp();
                int count = b.TakeInView(band, cullingMask, inView, ref from);
                long grouping = Stopwatch.GetTimestamp();
                CullTicks += grouping - taking;
                if (count == 0)
                    break;
                WalkedRenderers += count;
                inViewUsed = Math.Max(inViewUsed, count);
                for (int i = 0; i < count; i++)
                {
                    var r = inView[i].Renderer;
                    var interaction = r.MaskInteraction;
                    // With no mask acting here, inside-only draws nothing and outside-only draws plainly.
                    if (!masked && interaction == SpriteMaskInteraction.VisibleInsideMask)
                        continue;
                    int seenAt = seen.Count;
                    var state = new DrawState(r.DrawMaterial, r.MainTexture, r.Block);
                    if (masked && interaction != SpriteMaskInteraction.None)
                        state = state.WithStencil(interaction == SpriteMaskInteraction.VisibleInsideMask ? StencilMode.Inside : StencilMode.Outside);
                    seen.Add(r, b.Order, interaction == SpriteMaskInteraction.VisibleInsideMask, state.Stencil);
                    if (inPlace != null)
                    {
                        r.walkSeen = seenAt;
                        r.walkedIn = seen.Id;
                    }
                    // One whose picture is hidden counts as seen where the view shows it, but gives the batch nothing.
                    if (r.HidePicture)
                    {
                        if (inPlace != null)
                            seen.Place(seenAt, 0, 0, 0, 0);
                        continue;
                    }
                    // A renderer changing frame after frame is grouped by all it may cover while it goes on changing,
                    // so that the batch may take its new geometry in place without anything moving across it.
                    bool lively = inPlace != null && Lively(r);
                    var footprint = lively ? Footprint(r, band) : r.Bounds;
                    if (grouped)
                    {
                        grouper.Add(r, state, footprint, inPlace != null ? seenAt : -1, lively);
                    }
                    else
                    {
                        int v0 = batcher.VertexCount, i0 = batcher.IndexCount;
                        r.Emit(batcher, state);
                        if (lively)
                            inPlace!.Add(r, state, footprint, seenAt, v0, batcher.VertexCount - v0, i0, batcher.IndexCount - i0, batcher.CullRect);
                        else if (inPlace != null)
                            seen.Place(seenAt, v0, batcher.VertexCount - v0, i0, batcher.IndexCount - i0);
                    }
                }
                GroupTicks += Stopwatch.GetTimestamp() - grouping;
            }
        }
        Flush(batcher, inPlace);
        batcher.CullRect = null;
        seen.Walked = seen.Count;
        inPlace?.Walked(batcher);
        // Holds no renderer past the walk, so none outlives its scene through it.
        Array.Clear(inView, 0, inViewUsed);
        inViewUsed = 0;
    }

    static void Flush(QuadBatcher batcher, InPlaceList? inPlace)
    {
        long started = Stopwatch.GetTimestamp();
        grouper.Flush(batcher, inPlace, inPlace?.Seen);
        EmitTicks += Stopwatch.GetTimestamp() - started;
    }

    /// <summary>
    /// What a lively renderer may cover until the batch is made again: the box it swept while changing, with its own
    /// size to each side. A sweep wider than a sixteenth of the band and than three of the renderer (it is moving on,
    /// not to and fro) is gathered again from where it is.
    /// </summary>
    static Rect Footprint(Renderer r, in Rect band)
    {
        var b = r.Bounds;
        var f = Union(r.sweep, b);
        if (f.Width > MathF.Max(band.Width * MostSwept, b.Width * 3) || f.Height > MathF.Max(band.Height * MostSwept, b.Height * 3))
            f = r.sweep = b;
        return Rect.MinMax(f.XMin - b.Width, f.YMin - b.Height, f.XMax + b.Width, f.YMax + b.Height);
    }

    static Rect Union(in Rect a, in Rect b)
    {
        if (!(a.Width >= 0 && a.Height >= 0) || !float.IsFinite(a.X) || !float.IsFinite(a.Y))
            return b;
        return Rect.MinMax(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));
    }
}
