/*
 * Keeps a colour texture, a depth-stencil buffer and the framebuffer that joins them, so that a
 * camera can draw into a picture and the result can be sampled or read back. The constructor and
 * Resize only record a size; Upload makes the GL storage for it and skips the work while allocated
 * is true. Reading back goes through the static Active, which ToTexture2D sets for the length of
 * one read. GL names are released through the GraphicsDevice queue, not deleted on the spot.
 */
using Silk.NET.OpenGL;

namespace Velmora.Engine.Graphics;

/// <summary>An off-screen drawing target with colour, depth and stencil; sampled like any texture.</summary>
public sealed class RenderTexture : Texture
{
    uint framebuffer;
    uint depthStencil;
    bool allocated;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
    }

    /// <summary>Where <see cref="Texture2D.ReadPixels"/> reads from; none means the window.</summary>
    public static RenderTexture? Active { get; set; }

    internal override TextureTarget Target => TextureTarget.Texture2D;

    /// <summary>Changes the size; the contents are lost.</summary>
    public void Resize(int width, int height)
    {
        if (width == Width && height == Height)
            return;
        // Sizes below one are raised here, where the constructor throws: Resize(0, 50) gives 1x50.
        // Clearing allocated makes the next Upload replace the storage.
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        allocated = false;
    }

    private protected override unsafe void Upload(GL gl)
    {
        if (allocated)
            return;
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)Width, (uint)Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, null);
        GraphicsDevice.TexturesAllocated++;
        // Only level 0 has storage; with a higher maximum level, a mipmapping filter would find
        // the texture incomplete.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMaxLevel, 0);
        MarkSamplerDirty();
        // The names are generated once and kept through a Resize, which replaces only the storage
        // behind them.
        if (framebuffer == 0)
            framebuffer = gl.GenFramebuffer();
        if (depthStencil == 0)
            depthStencil = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, depthStencil);
        gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth24Stencil8, (uint)Width, (uint)Height);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Handle, 0);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, depthStencil);
        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        // Throwing before allocated is set means a later Upload tries again.
        if (status != GLEnum.FramebufferComplete)
            throw new InvalidOperationException($"Render texture '{Name}' {Width}x{Height} is not usable: {status}.");
        allocated = true;
    }

    /// <summary>Binds this target for drawing; the texture must be ready first.</summary>
    internal void BindForDrawing(GL gl)
    {
        // Comes before the framebuffer bind, because Upload creates the framebuffer and leaves
        // framebuffer 0 bound.
        Bind(0);
        // GL leaves the result undefined when a texture is sampled while it is being drawn into,
        // so it is unbound here.
        gl.BindTexture(TextureTarget.Texture2D, 0);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
    }

    internal static void BindActiveForRead(GL gl)
    {
        if (Active is { } rt)
        {
            rt.Bind(0);
            gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, rt.framebuffer);
        }
        else
        {
            gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        }
    }

    /// <summary>A readable copy of what was drawn into this target.</summary>
    public Texture2D ToTexture2D()
    {
        var previous = Active;
        Active = this;
        try
        {
            var copy = new Texture2D(Width, Height) { Name = Name + " copy" };
            copy.ReadPixels(new Rect(0, 0, Width, Height), 0, 0);
            return copy;
        }
        finally
        {
            // Restored even when the read throws, so later reads keep their source.
            Active = previous;
        }
    }

    /// <summary>
    /// Finalizers run on their own thread, where GL calls cannot rely on a current context, so the
    /// names are only queued.
    /// </summary>
    ~RenderTexture()
    {
        if (IsDestroyed)
            return;
        GraphicsDevice.QueueDelete(framebuffer, GpuObject.Framebuffer, HandleContext);
        GraphicsDevice.QueueDelete(depthStencil, GpuObject.Renderbuffer, HandleContext);
    }

    public override void Destroy()
    {
        if (IsDestroyed)
            return;
        GraphicsDevice.QueueDelete(framebuffer, GpuObject.Framebuffer, HandleContext);
        GraphicsDevice.QueueDelete(depthStencil, GpuObject.Renderbuffer, HandleContext);
        framebuffer = depthStencil = 0;
        base.Destroy();
    }
}
