using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Graphics;

public enum CameraClearFlags
{
    /// <summary>Fills its viewport with the background colour first.</summary>
    SolidColor,

    /// <summary>Draws over what is there (only masks are reset).</summary>
    Nothing,
}

/// <summary>
/// An orthographic camera looking along +z from its node: it shows <see cref="OrthographicSize"/> world units above
/// and below its centre. Cameras draw in order of <see cref="Depth"/>; one with a <see cref="TargetTexture"/> draws
/// into that texture instead of the window.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> cameras = [];

    internal readonly QuadBatcher Batcher = new();

    // The batch holds what reaches into batchedBand, made for a view of batchedView's size; it is drawn again while
    // the view stays inside the band and nothing in the world changed.
    internal Rect batchedBand;
    internal Rect batchedView;
    internal int batchedMask;
    internal bool hasBatch;

    /// <summary>Something the batch holds, or something that could come into it, changed since it was made.</summary>
    internal bool batchStale;

    /// <summary>The renderers of the batch, for counting what the view shows of them.</summary>
    internal readonly RenderWorld.SeenList Seen = new();

    /// <summary>The lively renderers of the batch, whose new geometry it takes in place.</summary>
    internal readonly RenderWorld.InPlaceList InPlace = new();

    /// <summary>The view the renderers seen were last counted for.</summary>
    internal Rect stampedView;

    // The view this frame and the last, and how far it moved between them.
    internal Rect frameView;
    Rect lastView;
    bool hasLastView;
    Vector2 motion;

    /// <summary>Frames of the last move the batch reaches ahead of the view.</summary>
    internal const float FramesAhead = 3f;

    /// <summary>The most the batch reaches ahead, as a share of the view's width or height.</summary>
    internal const float MostAhead = 0.125f;

    /// <summary>Takes this frame's view and how far it moved since the last frame (nothing when its size changed).</summary>
    internal void NoteFrameView()
    {
        var view = WorldView;
        frameView = view;
        motion = hasLastView && view.Width == lastView.Width && view.Height == lastView.Height ? view.Center - lastView.Center : Vector2.Zero;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y))
            motion = Vector2.Zero;
        lastView = view;
        hasLastView = true;
    }

    /// <summary>
    /// The rectangle to batch for <paramref name="view"/>: the view, reaching ahead the way the camera moves by
    /// <see cref="FramesAhead"/> frames of its last move (at most <see cref="MostAhead"/> of the view), so that a
    /// steady pan draws the batch again for those frames instead of walking the world each frame.
    /// </summary>
    internal Rect BandAhead(Rect view)
    {
        float ax = Math.Clamp(motion.X * FramesAhead, -view.Width * MostAhead, view.Width * MostAhead);
        float ay = Math.Clamp(motion.Y * FramesAhead, -view.Height * MostAhead, view.Height * MostAhead);
        if (ax == 0 && ay == 0)
            return view;
        return Rect.MinMax(view.XMin + MathF.Min(0, ax), view.YMin + MathF.Min(0, ay), view.XMax + MathF.Max(0, ax), view.YMax + MathF.Max(0, ay));
    }

    /// <summary>Whether the batch must be made anew for this frame's view.</summary>
    internal bool NeedsBatch => !hasBatch || batchStale || batchedMask != CullingMask || !BatchHolds(frameView);

    /// <summary>Whether the batch holds everything <paramref name="view"/> can show.</summary>
    internal bool BatchHolds(Rect view) =>
        view.Width == batchedView.Width && view.Height == batchedView.Height &&
        view.XMin >= batchedBand.XMin && view.XMax <= batchedBand.XMax && view.YMin >= batchedBand.YMin && view.YMax <= batchedBand.YMax;

    /// <summary>Forgets the batch and its renderers.</summary>
    void DropBatch()
    {
        hasBatch = false;
        hasLastView = false;
        Seen.Clear();
        InPlace.Clear();
    }

    /// <summary>Marks the camera the game's main one; <see cref="Main"/> prefers it.</summary>
    public bool IsMain { get; set; }

    /// <summary>Always true: the game's cameras are orthographic.</summary>
    public bool Orthographic => true;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.08f, 0.09f, 0.11f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Cameras with lower depth draw first.</summary>
    public float Depth { get; set; }

    /// <summary>Bit n set draws renderers on layer n.</summary>
    public int CullingMask { get; set; } = -1;

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The part of the target it draws into, in fractions of the target (0..1).</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The camera that the map and the game use: the live one marked main, else the first that draws to the window.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in cameras)
                if (c.IsMain)
                    return c;
            foreach (var c in cameras)
                if (c.TargetTexture == null)
                    return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => cameras;

    Vector2Int TargetSize => TargetTexture is { } t ? new Vector2Int(t.Width, t.Height) : new Vector2Int(Screen.Width, Screen.Height);

    /// <summary>The viewport in target pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            var v = ViewportRect;
            return new Rect(v.X * s.X, v.Y * s.Y, v.Width * s.X, v.Height * s.Y);
        }
    }

    public int PixelWidth => Math.Max(1, (int)PixelRect.Width);

    public int PixelHeight => Math.Max(1, (int)PixelRect.Height);

    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>From world space to clip space.</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            float h = OrthographicSize, w = h * Aspect;
            Matrix4x4.Invert(Transform.WorldMatrix, out var view);
            // Depth plays no part in what hides what (sorting does), so the z range only has to hold everything.
            return view * Matrix4x4.CreateOrthographicOffCenter(-w, w, -h, h, -1e6f, 1e6f);
        }
    }

    /// <summary>The world rectangle the camera sees (its bounding box if the camera is turned).</summary>
    public Rect WorldView
    {
        get
        {
            float h = OrthographicSize, w = h * Aspect;
            var m = Transform.WorldMatrix;
            var a = Renderer.Apply(m, -w, -h);
            var b = Renderer.Apply(m, -w, h);
            var c = Renderer.Apply(m, w, h);
            var d = Renderer.Apply(m, w, -h);
            return Rect.MinMax(
                MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        }
    }

    /// <summary>A screen point (pixels from the bottom left, z = distance in front of the camera) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var px = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - px.X) / px.Width, (screen.Y - px.Y) / px.Height, screen.Z));
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var px = PixelRect;
        return new Vector3(px.X + v.X * px.Width, px.Y + v.Y * px.Height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float h = OrthographicSize, w = h * Aspect;
        return Vector3.Transform(new Vector3((viewport.X * 2 - 1) * w, (viewport.Y * 2 - 1) * h, viewport.Z), Transform.WorldMatrix);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        float h = OrthographicSize, w = h * Aspect;
        var local = Transform.InverseTransformPoint(world);
        return new Vector3((local.X / w + 1) * 0.5f, (local.Y / h + 1) * 0.5f, local.Z);
    }

    /// <summary>Draws the camera now into its target, outside the frame's own drawing (a snapshot into a texture).</summary>
    public void Render() => RenderPipeline.RenderNow(this);

    protected internal override void OnEnable()
    {
        if (!cameras.Contains(this))
            cameras.Add(this);
        DropBatch();
    }

    protected internal override void OnDisable()
    {
        cameras.Remove(this);
        DropBatch();
    }

    protected internal override void OnDestroy()
    {
        cameras.Remove(this);
        DropBatch();
        Batcher.Dispose();
    }

    internal static void ResetAll()
    {
        foreach (var c in cameras)
            c.DropBatch();
        cameras.Clear();
    }
}
