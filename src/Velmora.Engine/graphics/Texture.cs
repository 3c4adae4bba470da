using Silk.NET.OpenGL;

namespace Velmora.Engine.Graphics;

public enum TextureFormat
{
    /// <summary>8-bit red, green, blue and alpha.</summary>
    RGBA32,

    /// <summary>One 8-bit channel read by shaders as alpha over white: masks and coverage.</summary>
    Alpha8,

    /// <summary>One 8-bit channel read by shaders as red.</summary>
    R8,

    /// <summary>Two 8-bit channels read by shaders as red and green.</summary>
    RG16,
}

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}

/// <summary>What every texture has: size, sampling and a GPU object made on first use.</summary>
public abstract class Texture
{
    protected Texture() => GraphicsInventory.Track(this);

    FilterMode filter = FilterMode.Bilinear;
    TextureWrapMode wrap = TextureWrapMode.Clamp;
    bool samplerDirty = true;
    bool destroyed;

    public string Name { get; set; } = "";

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public bool IsDestroyed => destroyed;

    /// <summary>True once the texture has a GPU object, made at its first draw: a picture never drawn holds none.</summary>
    public bool IsOnGraphicsSide => Handle != 0;

    public FilterMode FilterMode
    {
        get => filter;
        set
        {
            if (filter == value)
                return;
            filter = value;
            samplerDirty = true;
        }
    }

    public TextureWrapMode WrapMode
    {
        get => wrap;
        set
        {
            if (wrap == value)
                return;
            wrap = value;
            samplerDirty = true;
        }
    }

    /// <summary>Texel size (1 / width, 1 / height, width, height), as shaders see it.</summary>
    public System.Numerics.Vector4 TexelSize => new(1f / Math.Max(1, Width), 1f / Math.Max(1, Height), Width, Height);

    internal uint Handle { get; private protected set; }

    /// <summary>The context the handle (and whatever else was made with it) belongs to.</summary>
    private protected int HandleContext { get; private set; }

    internal abstract TextureTarget Target { get; }

    private protected bool HasMipmaps { get; set; }

    /// <summary>Makes the GPU copy current and binds it to a texture unit.</summary>
    internal void Bind(int unit)
    {
        var gl = GraphicsDevice.Gl;
        if (destroyed)
            throw new InvalidOperationException($"Texture '{Name}' was destroyed.");
        if (Handle == 0)
        {
            Handle = gl.GenTexture();
            HandleContext = GraphicsDevice.Context;
        }
        gl.ActiveTexture(TextureUnit.Texture0 + unit);
        gl.BindTexture(Target, Handle);
        if (UploadProbe is { } probe)
        {
            var bytes = GraphicsDevice.TextureBytesSent;
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            Upload(gl);
            probe(this, GraphicsDevice.TextureBytesSent - bytes, System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
        else
        {
            Upload(gl);
        }
        if (samplerDirty)
            ApplySampler(gl);
    }

    /// <summary>For a profile only: told of every bind, with the bytes it sent and the ticks its upload took.</summary>
    public static Action<Texture, long, long>? UploadProbe { get; set; }

    /// <summary>Brings pending pixel changes to the GPU; the texture is bound.</summary>
    private protected abstract void Upload(GL gl);

    private protected void MarkSamplerDirty() => samplerDirty = true;

    void ApplySampler(GL gl)
    {
        samplerDirty = false;
        var min = filter switch
        {
            FilterMode.Point => HasMipmaps ? TextureMinFilter.NearestMipmapNearest : TextureMinFilter.Nearest,
            FilterMode.Bilinear => HasMipmaps ? TextureMinFilter.LinearMipmapNearest : TextureMinFilter.Linear,
            _ => HasMipmaps ? TextureMinFilter.LinearMipmapLinear : TextureMinFilter.Linear,
        };
        var mag = filter == FilterMode.Point ? TextureMagFilter.Nearest : TextureMagFilter.Linear;
        var wrapMode = wrap == TextureWrapMode.Repeat ? GLEnum.Repeat : GLEnum.ClampToEdge;
        gl.TexParameter(Target, TextureParameterName.TextureMinFilter, (int)min);
        gl.TexParameter(Target, TextureParameterName.TextureMagFilter, (int)mag);
        gl.TexParameter(Target, TextureParameterName.TextureWrapS, (int)wrapMode);
        gl.TexParameter(Target, TextureParameterName.TextureWrapT, (int)wrapMode);
    }

    /// <summary>A texture dropped without <see cref="Destroy"/> still gives its GPU memory back, on the main thread.</summary>
    ~Texture()
    {
        if (!destroyed)
            GraphicsDevice.QueueDelete(Handle, GpuObject.Texture, HandleContext);
    }

    /// <summary>Frees the GPU copy; using the texture afterwards is an error.</summary>
    public virtual void Destroy()
    {
        if (destroyed)
            return;
        destroyed = true;
        GraphicsDevice.QueueDelete(Handle, GpuObject.Texture, HandleContext);
        Handle = 0;
        GC.SuppressFinalize(this);
    }

    internal static int BytesPerPixel(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RG16 => 2,
        _ => 1,
    };

    internal static (InternalFormat Internal, PixelFormat Pixel) GlFormat(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => (InternalFormat.Rgba8, PixelFormat.Rgba),
        TextureFormat.RG16 => (InternalFormat.RG8, PixelFormat.RG),
        _ => (InternalFormat.R8, PixelFormat.Red),
    };

    /// <summary>An alpha texture reads as white with the byte as alpha, so sprite shaders can draw it unchanged.</summary>
    internal static void ApplySwizzle(GL gl, TextureTarget target, TextureFormat format)
    {
        if (format != TextureFormat.Alpha8)
            return;
        gl.TexParameter(target, TextureParameterName.TextureSwizzleR, (int)GLEnum.One);
        gl.TexParameter(target, TextureParameterName.TextureSwizzleG, (int)GLEnum.One);
        gl.TexParameter(target, TextureParameterName.TextureSwizzleB, (int)GLEnum.One);
        gl.TexParameter(target, TextureParameterName.TextureSwizzleA, (int)GLEnum.Red);
    }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}
