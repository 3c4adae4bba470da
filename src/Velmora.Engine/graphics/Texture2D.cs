using System.Runtime.InteropServices;
using Silk.NET.OpenGL;
using SkiaSharp;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Graphics;

/// <summary>
/// A picture with a CPU copy of its pixels, row 0 at the bottom as shaders see it. Changes reach the GPU at the
/// next draw that uses it, and only the block that changed is sent again.
/// </summary>
public sealed class Texture2D : Texture
{
    byte[]? pixels;
    bool uploaded;
    bool wantMipmaps;
    bool mipmapsDirty;
    int dirtyX0, dirtyY0, dirtyX1, dirtyY1; // half-open; empty when x0 >= x1
    bool dropAfterUpload;
    bool keepNoCopy;
    // Blocks written after the copy in memory went, each waiting for the next upload.
    List<(int X, int Y, int W, int H, byte[] Bytes)>? unsent;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        Format = format;
        wantMipmaps = mipmaps;
        HasMipmaps = mipmaps;
        pixels = Blank(width * height * BytesPerPixel(format));
        MarkAllDirty();
    }

    /// <summary>Takes decoded RGBA pixels as they are, without first making a blank copy of the same size.</summary>
    Texture2D(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Format = TextureFormat.RGBA32;
        pixels = rgba;
        MarkAllDirty();
    }

    /// <summary>
    /// A picture only drawn, with no copy in memory from the start (a map-sized one would take megabytes only to be
    /// sent): its rows come by <see cref="SetRawRows"/> (or blocks by <see cref="SetPixels32(int, int, int, int,
    /// ReadOnlySpan{Color32})"/>), each sent at the next draw or apply. What it shows where nothing was sent yet is
    /// not defined, so every row is sent before it is first drawn.
    /// </summary>
    public static Texture2D Unfilled(int width, int height, TextureFormat format) => new(format, width, height);

    Texture2D(TextureFormat format, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        Format = format;
        keepNoCopy = true;
    }

    public TextureFormat Format { get; private set; }

    /// <summary>False once <see cref="Apply"/> was told to drop the CPU copy.</summary>
    public bool IsReadable => pixels != null;

    public int MipmapCount => HasMipmaps ? 1 + (int)Math.Floor(Math.Log2(Math.Max(Width, Height))) : 1;

    /// <summary>The smallest mipmap level drawn from (an atlas stops before its pictures' borders run together).</summary>
    public int MaxMipmapLevel { get; init; } = 1000;

    internal override TextureTarget Target => TextureTarget.Texture2D;

    byte[] Pixels => pixels ?? throw new InvalidOperationException($"Texture '{Name}' is not readable.");

    int Bpp => BytesPerPixel(Format);

    /// <summary>The raw bytes, row 0 first; writing into them needs <see cref="MarkAllDirty"/> or a later load.</summary>
    public Span<byte> GetRawTextureData() => Pixels;

    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        var dst = Pixels;
        if (data.Length != dst.Length)
            throw new ArgumentException($"Texture '{Name}' takes {dst.Length} bytes, not {data.Length}.", nameof(data));
        data.CopyTo(dst);
        MarkAllDirty();
    }

    /// <summary>
    /// Replaces whole rows of raw bytes from row <paramref name="y"/> up; only those rows are sent on the next apply.
    /// A picture keeping no copy sends the rows at once from the bytes given where the graphics side is ready (on
    /// the thread that draws), else keeps a copy of them to send at its next draw.
    /// </summary>
    public void SetRawRows(int y, int rows, ReadOnlySpan<byte> data)
    {
        var stride = Width * Bpp;
        if (y < 0 || rows < 0 || y + rows > Height || data.Length < rows * stride)
            throw new ArgumentOutOfRangeException(nameof(y), $"Rows {y}..{y + rows} do not fit texture '{Name}'.");
        if (pixels == null && keepNoCopy)
        {
            if (GraphicsDevice.IsReady)
                SendNow(y, rows, data[..(rows * stride)]);
            else
                Queue(0, y, Width, rows, data[..(rows * stride)].ToArray());
            return;
        }
        data[..(rows * stride)].CopyTo(Pixels.AsSpan(y * stride));
        MarkDirty(0, y, Width, rows);
    }

    /// <summary>Changes the size and format; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height, TextureFormat? format = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Format = format ?? Format;
        pixels = new byte[width * height * Bpp];
        uploaded = false;
        unsent = null;
        dropAfterUpload |= keepNoCopy;
        MarkAllDirty();
    }

    public void MarkAllDirty() => MarkDirty(0, 0, Width, Height);

    /// <summary>After writing into <see cref="GetRawTextureData"/>, sends only this block at the next draw.</summary>
    public void MarkDirty(int x, int y, int w, int h)
    {
        ContentVersion++;
        Grow(ref changeX0, ref changeY0, ref changeX1, ref changeY1, x, y, w, h);
        Grow(ref dirtyX0, ref dirtyY0, ref dirtyX1, ref dirtyY1, x, y, w, h);
    }

    /// <summary>Widens a half-open block (empty when x0 ≥ x1) to hold another.</summary>
    static void Grow(ref int x0, ref int y0, ref int x1, ref int y1, int x, int y, int w, int h)
    {
        if (x0 >= x1)
        {
            (x0, y0, x1, y1) = (x, y, x + w, y + h);
            return;
        }
        x0 = Math.Min(x0, x);
        y0 = Math.Min(y0, y);
        x1 = Math.Max(x1, x + w);
        y1 = Math.Max(y1, y + h);
    }

    // What changed since a reader last looked: a picture drawn from this one (CachedLayers) draws again only there.
    int changeX0, changeY0, changeX1, changeY1; // half-open; empty when x0 >= x1
    int changesSince;

    /// <summary>Goes up whenever pixels change.</summary>
    internal int ContentVersion { get; private set; }

    /// <summary>
    /// The block of texels changed since the content's <paramref name="version"/>, which starts the account afresh;
    /// false when that is no longer known (another reader took it since), so the reader must take all of it.
    /// </summary>
    internal bool TryTakeChangesSince(int version, out int x, out int y, out int w, out int h)
    {
        var known = version >= changesSince;
        (x, y, w, h) = known && changeX0 < changeX1 ? (changeX0, changeY0, changeX1 - changeX0, changeY1 - changeY0) : (0, 0, 0, 0);
        changesSince = ContentVersion;
        changeX0 = changeX1 = 0;
        return known;
    }

    int Wrap(int v, int size) => WrapMode == TextureWrapMode.Repeat ? ((v % size) + size) % size : Math.Clamp(v, 0, size - 1);

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y)
    {
        var p = Pixels;
        int i = (Wrap(y, Height) * Width + Wrap(x, Width)) * Bpp;
        return Format switch
        {
            TextureFormat.RGBA32 => new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]),
            TextureFormat.Alpha8 => new Color32(255, 255, 255, p[i]),
            TextureFormat.R8 => new Color32(p[i], 0, 0, 255),
            _ => new Color32(p[i], p[i + 1], 0, 255),
        };
    }

    /// <summary>Bilinear read at texture coordinates (0..1, v up).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(a, b, ty);
    }

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color);

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        Write(Pixels, (y * Width + x) * Bpp, c);
        MarkDirty(x, y, 1, 1);
    }

    void Write(byte[] p, int i, Color32 c)
    {
        switch (Format)
        {
            case TextureFormat.RGBA32:
                p[i] = c.R;
                p[i + 1] = c.G;
                p[i + 2] = c.B;
                p[i + 3] = c.A;
                break;
            case TextureFormat.Alpha8: p[i] = c.A; break;
            case TextureFormat.R8: p[i] = c.R; break;
            default:
                p[i] = c.R;
                p[i + 1] = c.G;
                break;
        }
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[Width * Height];
        if (Format == TextureFormat.RGBA32)
        {
            MemoryMarshal.Cast<byte, Color32>(Pixels).CopyTo(result);
            return result;
        }
        for (int y = 0, k = 0; y < Height; y++)
            for (int x = 0; x < Width; x++, k++)
                result[k] = GetPixel32(x, y);
        return result;
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors) => SetPixels32(0, 0, Width, Height, colors);

    /// <summary>Writes a block of pixels, row by row from its bottom row; only that block is sent on the next apply.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> colors)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block {x},{y} {blockWidth}x{blockHeight} lies outside texture '{Name}'.");
        if (colors.Length < blockWidth * blockHeight)
            throw new ArgumentException("Too few colours for the block.", nameof(colors));
        if (pixels == null && keepNoCopy)
        {
            Send(x, y, blockWidth, blockHeight, colors);
            return;
        }
        var p = Pixels;
        for (int row = 0; row < blockHeight; row++)
        {
            var src = colors.Slice(row * blockWidth, blockWidth);
            int i = ((y + row) * Width + x) * Bpp;
            if (Format == TextureFormat.RGBA32)
            {
                MemoryMarshal.AsBytes(src).CopyTo(p.AsSpan(i));
                continue;
            }
            for (int col = 0; col < blockWidth; col++, i += Bpp)
                Write(p, i, src[col]);
        }
        MarkDirty(x, y, blockWidth, blockHeight);
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length < Width * Height)
            throw new ArgumentException("Too few colours for the texture.", nameof(colors));
        var p = Pixels;
        for (int k = 0; k < Width * Height; k++)
            Write(p, k * Bpp, colors[k]);
        MarkAllDirty();
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color32 color)
    {
        var p = Pixels;
        for (int i = 0; i < p.Length; i += Bpp)
            Write(p, i, color);
        MarkAllDirty();
    }

    /// <summary>
    /// Drops the copy in memory of a picture that is only read, through a copy of its own, and never drawn: nothing
    /// reaches the graphics side either. The picture keeps its size and name but can be neither read nor drawn.
    /// </summary>
    public void ForgetPixels()
    {
        LetGo(pixels);
        pixels = null;
        dropAfterUpload = false;
    }

    /// <summary>
    /// Keeps no copy of the pixels once they are on the graphics side, for a picture only drawn: blocks written
    /// later (<see cref="SetPixels32(int, int, int, int, ReadOnlySpan{Color32})"/>) are sent as they come, and the
    /// pixels can no longer be read here (<see cref="IsReadable"/>). Until the first draw the copy stays.
    /// </summary>
    public void KeepNoCopy()
    {
        keepNoCopy = true;
        if (pixels != null)
            dropAfterUpload = true;
    }

    void Send(int x, int y, int w, int h, ReadOnlySpan<Color32> colors)
    {
        var bytes = new byte[w * h * Bpp];
        if (Format == TextureFormat.RGBA32)
            MemoryMarshal.AsBytes(colors[..(w * h)]).CopyTo(bytes);
        else
            for (int k = 0; k < w * h; k++)
                Write(bytes, k * Bpp, colors[k]);
        Queue(x, y, w, h, bytes);
    }

    unsafe void SendNow(int y, int rows, ReadOnlySpan<byte> bytes)
    {
        // The bind gives the picture its storage and sends whatever waits before these rows.
        Bind(0);
        var (_, pixelFormat) = GlFormat(Format);
        fixed (byte* p = bytes)
            GraphicsDevice.Gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, y, (uint)Width, (uint)rows, pixelFormat, PixelType.UnsignedByte, p);
        GraphicsDevice.TextureBytesSent += bytes.Length;
        ContentVersion++;
        Grow(ref changeX0, ref changeY0, ref changeX1, ref changeY1, 0, y, Width, rows);
        if (wantMipmaps)
            mipmapsDirty = true;
    }

    void Queue(int x, int y, int w, int h, byte[] bytes)
    {
        (unsent ??= []).Add((x, y, w, h, bytes));
        ContentVersion++;
        Grow(ref changeX0, ref changeY0, ref changeX1, ref changeY1, x, y, w, h);
    }

    /// <summary>Sends the changed pixels to the GPU at the next draw; optionally drops the CPU copy afterwards.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (updateMipmaps && wantMipmaps)
            mipmapsDirty = true;
        if (makeNoLongerReadable)
        {
            // The pixels must reach the GPU before the CPU copy goes.
            if (GraphicsDevice.IsReady)
            {
                Bind(0);
                LetGo(pixels);
                pixels = null;
            }
            else
            {
                dropAfterUpload = true;
            }
        }
    }

    private protected override unsafe void Upload(GL gl)
    {
        if (!uploaded)
        {
            AllocateGpu(gl);
            uploaded = true;
            // The whole picture goes up once: that sends pixels, it changes none.
            if (pixels != null)
                (dirtyX0, dirtyY0, dirtyX1, dirtyY1) = (0, 0, Width, Height);
        }
        if (pixels != null && dirtyX0 < dirtyX1)
        {
            UploadBlock(gl, dirtyX0, dirtyY0, dirtyX1 - dirtyX0, dirtyY1 - dirtyY0);
            dirtyX0 = dirtyX1 = 0;
            if (wantMipmaps)
                mipmapsDirty = true;
        }
        if (unsent != null)
        {
            var (_, pixelFormat) = GlFormat(Format);
            foreach (var (x, y, w, h, bytes) in unsent)
            {
                fixed (byte* p = bytes)
                    gl.TexSubImage2D(TextureTarget.Texture2D, 0, x, y, (uint)w, (uint)h, pixelFormat, PixelType.UnsignedByte, p);
                GraphicsDevice.TextureBytesSent += bytes.Length;
            }
            unsent = null;
            if (wantMipmaps)
                mipmapsDirty = true;
        }
        if (mipmapsDirty)
        {
            gl.GenerateMipmap(TextureTarget.Texture2D);
            GraphicsDevice.MipmapsBuilt++;
            GraphicsDevice.MipmapBaseBytes += (long)Width * Height * Bpp;
            mipmapsDirty = false;
        }
        if (dropAfterUpload)
        {
            LetGo(pixels);
            pixels = null;
            dropAfterUpload = false;
        }
    }

    unsafe void AllocateGpu(GL gl)
    {
        var (internalFormat, pixelFormat) = GlFormat(Format);
        gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)Width, (uint)Height, 0, pixelFormat, PixelType.UnsignedByte, null);
        GraphicsDevice.TexturesAllocated++;
        ApplySwizzle(gl, TextureTarget.Texture2D, Format);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMaxLevel, wantMipmaps ? MaxMipmapLevel : 0);
        MarkSamplerDirty();
    }

    unsafe void UploadBlock(GL gl, int x, int y, int w, int h)
    {
        var (_, pixelFormat) = GlFormat(Format);
        gl.PixelStore(PixelStoreParameter.UnpackRowLength, Width);
        fixed (byte* p = pixels)
            gl.TexSubImage2D(TextureTarget.Texture2D, 0, x, y, (uint)w, (uint)h, pixelFormat, PixelType.UnsignedByte, p + (y * Width + x) * Bpp);
        GraphicsDevice.TextureBytesSent += (long)w * h * Bpp;
        gl.PixelStore(PixelStoreParameter.UnpackRowLength, 0);
    }

    /// <summary>Copies pixels from the active drawing target (a render texture, else the window) into this texture.</summary>
    public unsafe void ReadPixels(Rect source, int destX, int destY)
    {
        var gl = GraphicsDevice.Gl;
        // The read below writes into the copy in memory by address: a block must start inside the picture.
        if (destX < 0 || destY < 0)
            throw new ArgumentOutOfRangeException(nameof(destX), $"Block {destX},{destY} lies outside texture '{Name}'.");
        int sx = (int)source.X, sy = (int)source.Y;
        int w = Math.Min((int)source.Width, Width - destX), h = Math.Min((int)source.Height, Height - destY);
        if (w <= 0 || h <= 0)
            return;
        RenderTexture.BindActiveForRead(gl);
        if (pixels != null && Format == TextureFormat.RGBA32)
        {
            // Straight into the copy in memory: a screen-sized read needs no second buffer of its size.
            gl.PixelStore(PixelStoreParameter.PackRowLength, Width);
            fixed (byte* p = pixels)
                gl.ReadPixels(sx, sy, (uint)w, (uint)h, PixelFormat.Rgba, PixelType.UnsignedByte, p + (destY * Width + destX) * 4);
            gl.PixelStore(PixelStoreParameter.PackRowLength, 0);
            MarkDirty(destX, destY, w, h);
            return;
        }
        var block = new byte[w * h * 4];
        fixed (byte* p = block)
            gl.ReadPixels(sx, sy, (uint)w, (uint)h, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        SetPixels32(destX, destY, w, h, MemoryMarshal.Cast<byte, Color32>(block.AsSpan()));
    }

    /// <summary>Decodes a PNG or JPEG into this texture, which takes its size, as RGBA.</summary>
    public bool LoadImage(ReadOnlySpan<byte> encoded)
    {
        var decoded = Decode(encoded);
        if (decoded == null)
            return false;
        Width = decoded.Value.Width;
        Height = decoded.Value.Height;
        Format = TextureFormat.RGBA32;
        pixels = decoded.Value.Pixels;
        uploaded = false;
        MarkAllDirty();
        return true;
    }

    public static Texture2D? FromImage(ReadOnlySpan<byte> encoded, string name = "")
    {
        var decoded = Decode(encoded);
        if (decoded == null)
            return null;
        return new Texture2D(decoded.Value.Width, decoded.Value.Height, decoded.Value.Pixels) { Name = name };
    }

    static (int Width, int Height, byte[] Pixels)? Decode(ReadOnlySpan<byte> encoded)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null)
            return null;
        // Unpremultiplied, so that a half-transparent pixel keeps its colour as it was painted.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Every byte is written below, so pixels another picture let go of serve as they are.
        var result = Spare(info.Width * info.Height * 4);
        if (DecodeRows(codec, info, result))
            return (info.Width, info.Height, result);
        using var bitmap = SKBitmap.Decode(codec, info);
        if (bitmap == null)
            return null;
        FlipRows(bitmap.GetPixelSpan(), bitmap.RowBytes, result, info.Width * 4, info.Height);
        return (info.Width, info.Height, result);
    }

    /// <summary>
    /// Decodes straight into the picture's pixels and turns the rows over where they lie, bottom row first: no
    /// decoded copy of the whole picture beside them (16 MB for a map-sized one). False where the file cannot be
    /// read so (a JPEG), which is then decoded whole.
    /// </summary>
    internal static unsafe bool DecodeRows(SKCodec codec, SKImageInfo info, byte[] into)
    {
        fixed (byte* p = into)
            return DecodeRows(codec, info, p);
    }

    static unsafe bool DecodeRows(SKCodec codec, SKImageInfo info, byte* into)
    {
        var stride = info.Width * 4;
        if (codec.StartIncrementalDecode(info, (IntPtr)into, stride) != SKCodecResult.Success
            || codec.IncrementalDecode() != SKCodecResult.Success)
            return false;
        var row = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = info.Height - 1; top < bottom; top++, bottom--)
        {
            var a = new Span<byte>(into + (long)top * stride, stride);
            var b = new Span<byte>(into + (long)bottom * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
        return true;
    }

    /// <summary>What is made from a picture's decoded pixels: RGBA, bottom row first, as a picture keeps them.</summary>
    public delegate T PixelsUse<out T>(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>
    /// Decodes a packaged picture into memory outside the collected heap, read from its file where it has one, and
    /// lends the pixels to <paramref name="use"/>; the memory is given back as soon as it returns. For a picture
    /// read once to make another from it: a map-sized one decoded onto the collected heap would stay there as 16 MB
    /// of garbage until the next full collection. The default when the file is no picture.
    /// </summary>
    public static T? WithDecodedPixels<T>(ResourceEntry entry, PixelsUse<T> use) =>
        WithDecodedPixelsToChange(entry, (width, height, rgba) => use(width, height, rgba));

    /// <summary>What is made from a picture's decoded pixels, which it may change first: RGBA, bottom row first.</summary>
    public delegate T PixelsChange<out T>(int width, int height, Span<byte> rgba);

    /// <summary>
    /// <see cref="WithDecodedPixels{T}(ResourceEntry, PixelsUse{T})"/> for a use that changes the pixels before it
    /// copies them somewhere (a packaged sprite's clear pixels filled in before it goes onto its atlas page).
    /// </summary>
    public static unsafe T? WithDecodedPixelsToChange<T>(ResourceEntry entry, PixelsChange<T> use)
    {
        using var data = entry.HasFile ? SKData.Create(entry.Path) : SKData.CreateCopy(entry.ReadAllBytes());
        if (data is null)
            return default;
        using var codec = SKCodec.Create(data);
        if (codec is null)
            return default;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var length = (nuint)info.Width * (nuint)info.Height * 4;
        var pixels = (byte*)NativeMemory.Alloc(length);
        try
        {
            if (!DecodeRows(codec, info, pixels))
            {
                using var bitmap = SKBitmap.Decode(codec, info);
                if (bitmap is null)
                    return default;
                FlipRows(bitmap.GetPixelSpan(), bitmap.RowBytes, new Span<byte>(pixels, (int)length), info.Width * 4, info.Height);
            }
            return use(info.Width, info.Height, new Span<byte>(pixels, (int)length));
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
    }

    // Pictures of a map's size often load one after another, each sent and let go of at once (the overview's world
    // picture, its name tiers and their two-tone copies, 16 and 8 MB each): a decode or a new blank picture takes
    // pixels another let go of, if of its size and not yet collected, rather than leave them as garbage beside a new
    // copy. A few sizes are held, as a name tier lets go of its decoded pixels and of its two-tone copy in turn. The
    // pixels are held weakly, so nothing is kept alive for it.
    const int SpareMinBytes = 1 << 20;
    const int SpareSlots = 4;
    static readonly Lock s_spareLock = new();
    static readonly List<WeakReference<byte[]>> s_spares = [];

    static void LetGo(byte[]? dropped)
    {
        if (dropped is not { Length: >= SpareMinBytes })
            return;
        lock (s_spareLock)
        {
            s_spares.RemoveAll(w => !w.TryGetTarget(out var held) || held.Length == dropped.Length);
            if (s_spares.Count >= SpareSlots)
                s_spares.RemoveAt(0);
            s_spares.Add(new WeakReference<byte[]>(dropped));
        }
    }

    static byte[] Spare(int length)
    {
        if (length >= SpareMinBytes)
            lock (s_spareLock)
                for (var i = 0; i < s_spares.Count; i++)
                    if (s_spares[i].TryGetTarget(out var spare) && spare.Length == length)
                    {
                        s_spares.RemoveAt(i);
                        return spare;
                    }
        return new byte[length];
    }

    /// <summary>Pixels of transparent black: let-go pixels of the size, cleared, else new ones.</summary>
    static byte[] Blank(int length)
    {
        var pixels = Spare(length);
        if (length >= SpareMinBytes)
            Array.Clear(pixels);
        return pixels;
    }

    static void FlipRows(ReadOnlySpan<byte> src, int srcStride, Span<byte> dst, int dstStride, int rows)
    {
        for (int r = 0; r < rows; r++)
            src.Slice(r * srcStride, dstStride).CopyTo(dst.Slice((rows - 1 - r) * dstStride, dstStride));
    }

    public byte[] EncodeToPNG() => Encode(SKEncodedImageFormat.Png, 100);

    public byte[] EncodeToJPG(int quality = 75) => Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    // The encoder reads rows from the top: the pixels are turned upside down where they lie for it and back after,
    // so that a picture of the screen's size (a screenshot) is encoded without two more copies of its size.
    unsafe byte[] Encode(SKEncodedImageFormat format, int quality)
    {
        var own = Format == TextureFormat.RGBA32;
        var rgba = own ? Pixels : MemoryMarshal.AsBytes(GetPixels32().AsSpan()).ToArray();
        var alpha = format == SKEncodedImageFormat.Jpeg ? SKAlphaType.Opaque : SKAlphaType.Unpremul;
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, alpha);
        FlipInPlace(rgba, Width * 4, Height);
        try
        {
            fixed (byte* p = rgba)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, Width * 4);
                using var data = pixmap.Encode(format, quality) ?? throw new InvalidOperationException($"Texture '{Name}' could not be encoded as {format}.");
                return data.ToArray();
            }
        }
        finally
        {
            if (own)
                FlipInPlace(rgba, Width * 4, Height);
        }
    }

    static void FlipInPlace(Span<byte> rows, int stride, int count)
    {
        Span<byte> spare = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (int a = 0, b = count - 1; a < b; a++, b--)
        {
            var low = rows.Slice(a * stride, stride);
            var high = rows.Slice(b * stride, stride);
            low.CopyTo(spare);
            high.CopyTo(low);
            spare.CopyTo(high);
        }
    }
}
