using System.Numerics;
using Silk.NET.OpenGL;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Graphics;

/// <summary>
/// Draws each frame: in the frame loop's draw stage every camera draws the world, lowest depth first; canvases
/// then draw in screen pixels through <see cref="DrawScreen(DrawList)"/>; the window host ends the frame with
/// <see cref="EndFrame"/>. When nothing moved and no camera changed, the cameras draw last frame's batches again
/// without touching a vertex.
/// </summary>
public static class RenderPipeline
{
    static readonly List<Camera> cameras = [];
    static readonly QuadBatcher screen = new();
    static readonly List<string> pendingCaptures = [];
    static readonly List<QuadBatcher> screenBatches = [];
    static RenderTexture? scaledTarget;
    static int pixelScale = 1;
    static bool installed;

    /// <summary>The colour behind everything, where no camera draws.</summary>
    public static Color WindowColor { get; set; } = Color.Black;

    /// <summary>True when the last frame had to batch the world anew; false when it reused the batches.</summary>
    public static bool LastFrameRebatched { get; private set; }

    /// <summary>
    /// For the bench: told of every change that reaches a camera's batch (its band), with the renderer that changed
    /// (none for a change that reaches everywhere) and why, so that what makes the walk run again can be counted.
    /// </summary>
    public static Action<Renderer?, string>? ChangeProbe
    {
        get => RenderWorld.ChangeProbe;
        set => RenderWorld.ChangeProbe = value;
    }

    /// <summary>Walks of the world made so far (a camera batching anew), for the bench.</summary>
    public static long Walks { get; private set; }

    /// <summary>Stopwatch ticks those walks took on the main thread, for the bench.</summary>
    public static long WalkTicks { get; private set; }

    /// <summary>
    /// The walks' ticks by part, for the bench: picking what lies in the band, sorting it into drawing order,
    /// grouping it by state and writing the batch; and the renderers the walks handed over.
    /// </summary>
    public static (long Cull, long Sort, long Group, long Emit, long Renderers) WalkParts =>
        (RenderWorld.CullTicks, RenderWorld.SortTicks, RenderWorld.GroupTicks, RenderWorld.EmitTicks, RenderWorld.WalkedRenderers);

    /// <summary>Stopwatch ticks spent bringing renderers up to date before the draw, for the bench.</summary>
    public static long PrepareTicks { get; private set; }

    /// <summary>Lets a moving camera batch a little ahead of its view and draw that batch again (on unless a test compares).</summary>
    internal static bool BatchAhead { get; set; } = true;

    /// <summary>Renderers that are live in the world (enabled on active nodes).</summary>
    public static int LiveRenderers => RenderWorld.Count;

    /// <summary>Hooks the world's drawing into the frame loop; the window host calls it once.</summary>
    public static void Install()
    {
        if (installed)
            return;
        installed = true;
        PictureLoaders.EnsureRegistered();
        EngineLoop.AddStage(FrameStage.Draw, DrawWorld);
    }

    /// <summary>Forgets every renderer, mask and camera (a new engine start in tests).</summary>
    public static void Reset()
    {
        RenderWorld.Reset();
        Camera.ResetAll();
        pendingCaptures.Clear();
        stampsHoldOneView = false;
        stampedAlone = null;
        GraphicsDevice.DrawCalls = 0;
        if (installed)
            EngineLoop.RemoveStage(FrameStage.Draw, DrawWorld);
        installed = false;
    }

    static float ShaderTime => (float)Time.Elapsed;

    internal static void DrawWorld()
    {
        if (!GraphicsDevice.IsReady)
            return;
        var gl = GraphicsDevice.Gl;
        GraphicsDevice.DeletePending();
        screenBatches.Clear();
        // Changes note which batches they reach; a camera makes its batch anew only when one reached it or its
        // view left it.
        long prepareStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        RenderWorld.Prepare();
        PrepareTicks += System.Diagnostics.Stopwatch.GetTimestamp() - prepareStarted;
        cameras.Clear();
        bool rebuild = false;
        var all = Camera.AllCameras;
        bool rewritten = false;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            cameras.Add(c);
            c.NoteFrameView();
            // Lively renderers that only changed their geometry are written anew where they lie in the batch.
            if (c.InPlace.HasPending)
            {
                if (c.batchStale || !c.hasBatch)
                {
                    c.InPlace.DropPending();
                }
                else if (c.InPlace.Apply(c.Batcher, c.Seen, c.batchedBand, c.batchedMask))
                {
                    rewritten = true;
                }
                else
                {
                    c.batchStale = true;
                }
            }
            if (ChangeProbe is { } probe && c.hasBatch && !c.batchStale && c.NeedsBatch)
                probe(null, c.batchedMask != c.CullingMask ? "the culling mask changed" : "the view left the batch");
            rebuild |= c.NeedsBatch;
        }
        SortByDepth(cameras);
        // What counts as seen follows the views, also while a camera draws its batch again from a new place.
        bool restamp = rebuild || rewritten, moved = false;
        foreach (var cam in cameras)
            moved |= cam.stampedView != cam.frameView;
        // A lone camera that drew its batch again, from a new place or after taking renderers out or in: only the
        // renderers it stopped or started showing change their mark. Marking every renderer it holds again, most of
        // them far apart in memory, cost more than anything else a panning frame does outside its calls.
        bool shift = (moved || rewritten) && !rebuild && stampsHoldOneView && cameras.Count == 1 && ReferenceEquals(cameras[0], stampedAlone);
        restamp |= moved;
        if (restamp && !shift)
            RenderWorld.BeginSeen();
        if (restamp)
        {
            stampsHoldOneView = true;
            stampedAlone = cameras.Count == 1 ? cameras[0] : null;
        }
        LastFrameRebatched = rebuild;

        BindWindow(gl);
        // Speed: filling pixels is most of a frame under software drawing, so the window is not cleared when the
        // first camera fills all of it anyway.
        if (!FirstCameraFillsWindow())
            ClearWindow(gl);
        foreach (var cam in cameras)
            DrawCamera(gl, cam, cam.NeedsBatch, restamp, BatchAhead, shift);
        BindWindow(gl);
    }

    // Whether the renderers marked seen are just those the lone camera stampedAlone shows of its batch at its stamped
    // view, so that the next marking may touch only what it stopped or started showing.
    static bool stampsHoldOneView;
    static Camera? stampedAlone;

    static void ClearWindow(GL gl)
    {
        var wc = WindowColor;
        gl.ClearColor(wc.R, wc.G, wc.B, wc.A);
        gl.StencilMask(0xFF);
        gl.ClearStencil(0);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.StencilBufferBit | ClearBufferMask.DepthBufferBit);
    }

    static bool FirstCameraFillsWindow()
    {
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture != null)
                continue;
            var v = cam.ViewportRect;
            return cam.ClearFlags == CameraClearFlags.SolidColor && v.X <= 0 && v.Y <= 0 && v.XMax >= 1 && v.YMax >= 1;
        }
        return false;
    }

    static void SortByDepth(List<Camera> list)
    {
        // A handful of cameras: insertion sort keeps equal depths in creation order and allocates nothing.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > c.Depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    static void DrawCamera(GL gl, Camera cam, bool rebuild, bool restamp, bool ahead, bool shift = false)
    {
        var target = cam.TargetTexture;
        if (target != null)
            target.BindForDrawing(gl);
        else
            BindWindowFramebuffer(gl);
        var px = cam.PixelRect;
        // A camera drawing into the window draws into the enlarged capture instead while one is taken.
        var scale = target == null ? pixelScale : 1;
        int x = (int)px.X * scale, y = (int)px.Y * scale, w = Math.Max(1, (int)px.Width * scale), h = Math.Max(1, (int)px.Height * scale);
        gl.Viewport(x, y, (uint)w, (uint)h);
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(x, y, (uint)w, (uint)h);
        var mask = ClearBufferMask.StencilBufferBit;
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            var bg = cam.BackgroundColor;
            gl.ClearColor(bg.R, bg.G, bg.B, bg.A);
            mask |= ClearBufferMask.ColorBufferBit;
        }
        gl.StencilMask(0xFF);
        gl.ClearStencil(0);
        gl.Clear(mask);
        gl.Disable(EnableCap.ScissorTest);

        var viewProj = cam.ViewProjection;
        var view = cam.frameView;
        if (rebuild || !cam.hasBatch)
        {
            var band = ahead ? cam.BandAhead(view) : view;
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            RenderWorld.Batch(cam.Batcher, band, view, cam.CullingMask, cam.Seen, cam.InPlace);
            WalkTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            Walks++;
            cam.batchedBand = band;
            cam.batchedView = view;
            cam.batchedMask = cam.CullingMask;
            cam.hasBatch = true;
            cam.batchStale = false;
            restamp = true;
        }
        if (restamp)
        {
            if (shift && !rebuild)
                RenderWorld.Restamp(cam.Seen, view);
            else
                RenderWorld.Stamp(cam.Seen, view);
            cam.stampedView = view;
        }
        cam.Batcher.ViewProjection = viewProj;
        cam.Batcher.TargetSize = new Vector2Int(w, h);
        cam.Batcher.PixelScale = scale;
        cam.Batcher.Draw(ShaderTime);
        cam.Batcher.PixelScale = 1;
    }

    /// <summary>Draws one camera at once, e.g. to take a picture into its render texture.</summary>
    internal static void RenderNow(Camera cam)
    {
        if (!GraphicsDevice.IsReady)
            return;
        var gl = GraphicsDevice.Gl;
        RenderWorld.Prepare();
        cam.frameView = cam.WorldView;
        // Its renderers are marked seen beside those of the frame's cameras.
        stampsHoldOneView = false;
        DrawCamera(gl, cam, rebuild: true, restamp: true, ahead: false);
        BindWindow(gl);
    }

    static void BindWindow(GL gl)
    {
        BindWindowFramebuffer(gl);
        gl.Viewport(0, 0, (uint)(Screen.Width * pixelScale), (uint)(Screen.Height * pixelScale));
    }

    /// <summary>The window, or the enlarged capture that stands for it while one is drawn.</summary>
    static void BindWindowFramebuffer(GL gl)
    {
        if (scaledTarget != null)
            scaledTarget.BindForDrawing(gl);
        else
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
    }

    /// <summary>Projection for drawing in window pixels, origin at the bottom left.</summary>
    public static Matrix4x4 ScreenProjection => Matrix4x4.CreateOrthographicOffCenter(0, Screen.Width, 0, Screen.Height, -1e6f, 1e6f);

    /// <summary>Sorts a list of shapes in window pixels and draws it over what is there (canvases use this).</summary>
    public static void DrawScreen(DrawList list)
    {
        if (!GraphicsDevice.IsReady || list.Count == 0)
            return;
        screen.Clear();
        list.WriteTo(screen);
        DrawInWindowPixels(screen);
    }

    /// <summary>Draws a batch that is already in window pixels and in order.</summary>
    public static void DrawScreen(QuadBatcher batch)
    {
        if (!GraphicsDevice.IsReady)
            return;
        // Kept for the frame, so that an enlarged capture can draw the same interface again.
        if (scaledTarget == null && !screenBatches.Contains(batch))
            screenBatches.Add(batch);
        DrawInWindowPixels(batch);
    }

    static void DrawInWindowPixels(QuadBatcher batch)
    {
        var gl = GraphicsDevice.Gl;
        BindWindow(gl);
        batch.ViewProjection = ScreenProjection;
        batch.TargetSize = new Vector2Int(Screen.Width * pixelScale, Screen.Height * pixelScale);
        batch.PixelScale = pixelScale;
        batch.Draw(ShaderTime);
        batch.PixelScale = 1;
    }

    /// <summary>
    /// Draws a batch of shapes given in window pixels into an off-screen picture whose lower-left corner lies at
    /// window pixel <paramref name="origin"/>, <paramref name="scale"/> picture pixels to a window pixel. With a
    /// <paramref name="clear"/> block (in picture pixels) that block is cleared to transparent first.
    /// </summary>
    internal static void DrawInto(RenderTexture target, QuadBatcher batch, Vector2 origin, int scale, (int X, int Y, int W, int H)? clear)
    {
        if (!GraphicsDevice.IsReady)
            return;
        var gl = GraphicsDevice.Gl;
        target.BindForDrawing(gl);
        gl.Viewport(0, 0, (uint)target.Width, (uint)target.Height);
        if (clear is { } c)
        {
            gl.Enable(EnableCap.ScissorTest);
            gl.Scissor(c.X, c.Y, (uint)c.W, (uint)c.H);
            gl.ClearColor(0, 0, 0, 0);
            gl.StencilMask(0xFF);
            gl.ClearStencil(0);
            gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.StencilBufferBit);
            gl.Disable(EnableCap.ScissorTest);
        }
        batch.ViewProjection = Matrix4x4.CreateOrthographicOffCenter(origin.X, origin.X + target.Width / (float)scale,
            origin.Y, origin.Y + target.Height / (float)scale, -1e6f, 1e6f);
        batch.TargetSize = new Vector2Int(target.Width, target.Height);
        batch.PixelScale = scale;
        batch.Draw(ShaderTime);
        batch.PixelScale = 1;
        BindWindow(gl);
    }

    /// <summary>
    /// Raised with the scale as an enlarged capture begins and with 1 once it is done, so that pictures kept from
    /// earlier frames can be drawn again at the capture's size before the frame's batches are drawn again.
    /// </summary>
    internal static event Action<int>? ScaledCapture;

    /// <summary>
    /// Clears the window and draws one batch with the given projection, outside the frame loop: the floor that a
    /// measured frame is compared with.
    /// </summary>
    public static void DrawBare(QuadBatcher batch, Matrix4x4 viewProjection, Color background)
    {
        if (!GraphicsDevice.IsReady)
            return;
        var gl = GraphicsDevice.Gl;
        BindWindow(gl);
        gl.ClearColor(background.R, background.G, background.B, background.A);
        gl.StencilMask(0xFF);
        gl.ClearStencil(0);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.StencilBufferBit);
        batch.ViewProjection = viewProjection;
        batch.TargetSize = new Vector2Int(Screen.Width, Screen.Height);
        batch.Draw(ShaderTime);
    }

    /// <summary>Writes the finished frame to a PNG file once this frame is drawn.</summary>
    public static void CaptureScreenshot(string path) => pendingCaptures.Add(path);

    /// <summary>A readable copy of what the window shows so far this frame.</summary>
    public static Texture2D CaptureAsTexture()
    {
        var previous = RenderTexture.Active;
        RenderTexture.Active = null;
        try
        {
            var tex = new Texture2D(Screen.Width, Screen.Height) { Name = "Screen capture" };
            tex.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
            return tex;
        }
        finally
        {
            RenderTexture.Active = previous;
        }
    }

    /// <summary>
    /// The frame drawn so far, world and interface, drawn again at <paramref name="scale"/> times the window's width
    /// and height into an off-screen target and read back: the same picture with more pixels. A scale below 2, or
    /// one the graphics card cannot hold, gives the window as it is. Call it once the frame's canvases are drawn.
    /// </summary>
    public static Texture2D CaptureScaled(int scale)
    {
        while (scale > 1 && (Screen.Width * scale > GraphicsDevice.MaxTextureSize || Screen.Height * scale > GraphicsDevice.MaxTextureSize))
            scale--;
        if (scale < 2 || !GraphicsDevice.IsReady)
            return CaptureAsTexture();
        var gl = GraphicsDevice.Gl;
        var target = new RenderTexture(Screen.Width * scale, Screen.Height * scale) { Name = "Enlarged capture" };
        try
        {
            ScaledCapture?.Invoke(scale);
            scaledTarget = target;
            pixelScale = scale;
            BindWindow(gl);
            ClearWindow(gl);
            // This frame's batches, drawn again: nothing is batched anew.
            foreach (var cam in cameras)
                if (cam.TargetTexture == null && cam.hasBatch)
                    DrawCamera(gl, cam, rebuild: false, restamp: false, ahead: false);
            foreach (var batch in screenBatches)
                DrawInWindowPixels(batch);
            return target.ToTexture2D();
        }
        finally
        {
            scaledTarget = null;
            pixelScale = 1;
            BindWindow(gl);
            target.Destroy();
            ScaledCapture?.Invoke(1);
        }
    }

    /// <summary>Finishes the frame: the phone stand-in's keyboard and the software cursor on top, then any captures asked for; the host presents after.</summary>
    public static void EndFrame()
    {
        if (!GraphicsDevice.IsReady)
            return;
        if (Cursor.SoftwareTexture != null || (Screen.IsPhone && Screen.KeyboardVisible))
        {
            screen.Clear();
            PhoneKeyboard.Draw(screen);
            Cursor.DrawSoftware(screen);
            DrawScreen(screen);
        }
        if (pendingCaptures.Count > 0)
        {
            WriteFrame(pendingCaptures);
            pendingCaptures.Clear();
        }
        GraphicsDevice.EndFrame();
    }

    /// <summary>
    /// Writes what the window shows as a PNG file to each path. The pixels are read into memory outside the
    /// collected heap, turned upside down there for the encoder, encoded from there and written straight from the
    /// encoder's bytes: a screenshot leaves no garbage of the window's size (8 MB at 1920 x 1080, and the PNG's
    /// megabytes), which would have set off a full collection, and the young collection that comes with it, a few
    /// frames later.
    /// </summary>
    static unsafe void WriteFrame(List<string> paths)
    {
        var gl = GraphicsDevice.Gl;
        int width = Screen.Width, height = Screen.Height, stride = width * 4;
        if (width <= 0 || height <= 0)
            return;
        var pixels = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)stride * (nuint)height);
        try
        {
            var previous = RenderTexture.Active;
            RenderTexture.Active = null;
            try
            {
                RenderTexture.BindActiveForRead(gl);
                gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, pixels);
            }
            finally
            {
                RenderTexture.Active = previous;
            }
            // The window's rows come bottom first; the encoder reads them from the top.
            Span<byte> row = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
            for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
            {
                var a = new Span<byte>(pixels + (long)top * stride, stride);
                var b = new Span<byte>(pixels + (long)bottom * stride, stride);
                a.CopyTo(row);
                b.CopyTo(a);
                row.CopyTo(b);
            }
            var info = new SkiaSharp.SKImageInfo(width, height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
            using var pixmap = new SkiaSharp.SKPixmap(info, (IntPtr)pixels, stride);
            using var png = pixmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
            if (png is null)
            {
                Platform.Log.Warning("[Screen] Could not encode the frame as PNG.");
                return;
            }
            foreach (var path in paths)
            {
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(dir))
                        Directory.CreateDirectory(dir);
                    using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
                    file.Write(png.AsSpan());
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Platform.Log.Warning($"[Screen] Could not write the frame to {path}: {e.Message}");
                }
            }
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(pixels);
        }
    }
}
