using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Velmora.Engine.Graphics;

/// <summary>
/// The one OpenGL 3.3 context of the process, made current on the main thread by the window host.
/// Textures, shaders and buffers can be created before it exists; they reach the GPU when first drawn.
/// </summary>
public static class GraphicsDevice
{
    static GL? gl;
    // Counts the contexts attached so far: an object's number means something only in the one it was made in.
    static int context;
    static readonly ConcurrentQueue<(uint Handle, GpuObject Kind)> pendingDeletes = new();

    public static bool IsReady => gl != null;

    internal static GL Gl => gl ?? throw new InvalidOperationException("There is no OpenGL context yet.");

    /// <summary>The renderer string of the driver, for the log.</summary>
    public static string Renderer { get; private set; } = "";

    public static string Version { get; private set; } = "";

    public static int MaxTextureSize { get; private set; } = 4096;

    public static int MaxArrayLayers { get; private set; } = 256;

    /// <summary>OpenGL 3.3 core has texture arrays and one- and two-channel 8-bit textures everywhere.</summary>
    public static bool SupportsTextureArrays => true;

    public static bool SupportsTwoChannelTextures => true;

    /// <summary>Draw calls issued since the counter was last reset (the window host resets it each frame).</summary>
    public static int DrawCalls { get; internal set; }

    /// <summary>Draw calls of the last finished frame.</summary>
    public static int LastFrameDrawCalls { get; internal set; }

    /// <summary>
    /// Running totals of what has gone to the graphics side since the start: pixels sent to textures, textures given
    /// storage, mipmap chains built (and the bytes of their base levels), vertex and index bytes, programs linked.
    /// A measuring run takes the difference over a frame to see what a long frame sent.
    /// </summary>
    public static long TextureBytesSent { get; internal set; }

    public static int TexturesAllocated { get; internal set; }

    public static int MipmapsBuilt { get; internal set; }

    public static long MipmapBaseBytes { get; internal set; }

    public static long VertexBytesSent { get; internal set; }

    public static int ProgramsLinked { get; internal set; }

    /// <summary>Waits until the GPU has finished everything asked of it (for timing whole frames).</summary>
    public static void Finish() => gl?.Finish();

    internal static void Attach(GL api)
    {
        // What was let go while no context was current named objects of one gone before: this context may have
        // given its own objects the same numbers.
        pendingDeletes.Clear();
        context++;
        gl = api;
        Renderer = api.GetStringS(StringName.Renderer) ?? "";
        Version = api.GetStringS(StringName.Version) ?? "";
        api.GetInteger(GetPName.MaxTextureSize, out int max);
        MaxTextureSize = max;
        api.GetInteger(GetPName.MaxArrayTextureLayers, out int layers);
        MaxArrayLayers = layers;
        api.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        api.PixelStore(PixelStoreParameter.PackAlignment, 1);
    }

    internal static void Detach()
    {
        DeletePending();
        gl = null;
    }

    /// <summary>Frees GPU objects whose owners were destroyed, on any thread; the delete runs on the main thread.</summary>
    internal static void QueueDelete(uint handle, GpuObject kind) => QueueDelete(handle, kind, context);

    /// <summary>
    /// As above, for an object made in the given context (<see cref="Context"/> then): one of a context since closed
    /// is gone with it, and its number may now name another object.
    /// </summary>
    internal static void QueueDelete(uint handle, GpuObject kind, int madeIn)
    {
        if (handle != 0 && madeIn == context)
            pendingDeletes.Enqueue((handle, kind));
    }

    /// <summary>The context current now, or the last one if none is.</summary>
    internal static int Context => context;

    internal static void DeletePending()
    {
        if (gl == null)
        {
            pendingDeletes.Clear();
            return;
        }
        while (pendingDeletes.TryDequeue(out var item))
        {
            switch (item.Kind)
            {
                case GpuObject.Texture: gl.DeleteTexture(item.Handle); texturesDeleted = true; break;
                case GpuObject.Buffer: gl.DeleteBuffer(item.Handle); break;
                case GpuObject.Program: gl.DeleteProgram(item.Handle); break;
                case GpuObject.Framebuffer: gl.DeleteFramebuffer(item.Handle); break;
                case GpuObject.Renderbuffer: gl.DeleteRenderbuffer(item.Handle); break;
                case GpuObject.VertexArray: gl.DeleteVertexArray(item.Handle); break;
            }
        }
    }

    internal static void EndFrame()
    {
        LastFrameDrawCalls = DrawCalls;
        DrawCalls = 0;
        DeletePending();
        GiveBackFreedPictures();
    }

    // A driver that draws in software keeps its pictures in the C library's heap, which holds on to the memory a
    // deleted picture leaves for its own next requests instead of handing it back: after pictures of megabytes went
    // (an animation sheet let go, a map-sized plane replaced) that stayed resident. So, at most every two seconds
    // after a picture was deleted, the heap gives its free pages back to the system.
    const double TrimSeconds = 2;
    static bool texturesDeleted;
    static long nextTrim;
    static bool noTrim = !OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int TrimNativeHeap(nuint keep);

    static void GiveBackFreedPictures()
    {
        if (!texturesDeleted || noTrim)
            return;
        var now = Stopwatch.GetTimestamp();
        if (now < nextTrim)
            return;
        texturesDeleted = false;
        nextTrim = now + (long)(TrimSeconds * Stopwatch.Frequency);
        try
        {
            TrimNativeHeap(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library: it keeps its own ways.
            noTrim = true;
        }
    }
}

internal enum GpuObject
{
    Texture,
    Buffer,
    Program,
    Framebuffer,
    Renderbuffer,
    VertexArray,
}
