/*
 * Keeps a CPU copy of the layers and brings the GPU texture up to date lazily. SetLayerData writes
 * into the copy and flags the layer; Upload later allocates the storage once, sends the flagged
 * layers and rebuilds mipmaps when they are stale. Apply can end the life of the CPU copy, at once
 * when the device is ready and otherwise at the end of the next Upload. From then on SetLayerData
 * and GetLayerData throw, so the layers must be filled first.
 */
using Silk.NET.OpenGL;

namespace Velmora.Engine.Graphics;

/// <summary>Layers of equal size sampled as one texture (animation frames for a shader).</summary>
public sealed class Texture2DArray : Texture
{
    byte[]? pixels;
    readonly bool wantMipmaps;
    readonly bool[] dirtyLayers;
    bool anyDirty = true;
    bool allocated;
    bool mipmapsDirty;
    bool dropAfterUpload;

    public Texture2DArray(int width, int height, int depth, TextureFormat format = TextureFormat.RGBA32, bool mipmaps = false)
    {
        if (width <= 0 || height <= 0 || depth <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture array needs a positive size, not {width}x{height}x{depth}.");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        wantMipmaps = mipmaps;
        HasMipmaps = mipmaps;
        pixels = new byte[LayerBytes * depth];
        dirtyLayers = new bool[depth];
        // All layers start dirty because TexImage3D is given null and leaves the storage
        // undefined; the first upload sends zeros for layers nobody filled.
        Array.Fill(dirtyLayers, true);
    }

    public int Depth { get; }

    public TextureFormat Format { get; }

    public bool IsReadable => pixels != null;

    public int LayerBytes => Width * Height * BytesPerPixel(Format);

    internal override TextureTarget Target => TextureTarget.Texture2DArray;

    /// <summary>Raw bytes of one layer, row 0 (the bottom) first.</summary>
    public void SetLayerData(ReadOnlySpan<byte> data, int layer)
    {
        var p = pixels ?? throw new InvalidOperationException($"Texture array '{Name}' is not readable.");
        // The cast turns a negative layer into a huge number, so one comparison rejects both ends.
        if ((uint)layer >= (uint)Depth)
            throw new ArgumentOutOfRangeException(nameof(layer));
        if (data.Length != LayerBytes)
            throw new ArgumentException($"A layer of '{Name}' takes {LayerBytes} bytes, not {data.Length}.", nameof(data));
        // With 16x16 pixels of two bytes a layer takes 512 bytes, so layer 2 starts at byte 1024.
        data.CopyTo(p.AsSpan(layer * LayerBytes));
        dirtyLayers[layer] = true;
        anyDirty = true;
    }

    /// <summary>
    /// Returns a view into the CPU copy, so a later SetLayerData on the same layer shows through
    /// it.
    /// </summary>
    public ReadOnlySpan<byte> GetLayerData(int layer) =>
        (pixels ?? throw new InvalidOperationException($"Texture array '{Name}' is not readable.")).AsSpan(layer * LayerBytes, LayerBytes);

    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (updateMipmaps && wantMipmaps)
            mipmapsDirty = true;
        if (!makeNoLongerReadable)
            return;
        if (GraphicsDevice.IsReady)
        {
            // Binding has to come before the copy is let go, as Upload sends no layers once pixels
            // is null.
            Bind(0);
            pixels = null;
        }
        else
        {
            dropAfterUpload = true;
        }
    }

    private protected override unsafe void Upload(GL gl)
    {
        var (internalFormat, pixelFormat) = GlFormat(Format);
        if (!allocated)
        {
            gl.TexImage3D(TextureTarget.Texture2DArray, 0, internalFormat, (uint)Width, (uint)Height, (uint)Depth, 0, pixelFormat, PixelType.UnsignedByte, null);
            GraphicsDevice.TexturesAllocated++;
            ApplySwizzle(gl, TextureTarget.Texture2DArray, Format);
            // Without mipmaps only level 0 exists, and GL treats a texture as incomplete when a
            // mipmapping filter expects further levels.
            gl.TexParameter(TextureTarget.Texture2DArray, TextureParameterName.TextureMaxLevel, wantMipmaps ? 1000 : 0);
            allocated = true;
            MarkSamplerDirty();
        }
        if (anyDirty && pixels != null)
        {
            fixed (byte* p = pixels)
            {
                for (int layer = 0; layer < Depth; layer++)
                {
                    if (!dirtyLayers[layer])
                        continue;
                    dirtyLayers[layer] = false;
                    gl.TexSubImage3D(TextureTarget.Texture2DArray, 0, 0, 0, layer, (uint)Width, (uint)Height, 1, pixelFormat, PixelType.UnsignedByte, p + layer * LayerBytes);
                    GraphicsDevice.TextureBytesSent += LayerBytes;
                }
            }
            anyDirty = false;
            // New base pixels make the smaller levels stale, whatever updateMipmaps was in Apply.
            if (wantMipmaps)
                mipmapsDirty = true;
        }
        if (mipmapsDirty)
        {
            gl.GenerateMipmap(TextureTarget.Texture2DArray);
            GraphicsDevice.MipmapsBuilt++;
            GraphicsDevice.MipmapBaseBytes += (long)LayerBytes * Depth;
            mipmapsDirty = false;
        }
        if (dropAfterUpload)
        {
            pixels = null;
            dropAfterUpload = false;
        }
    }
}
