/*
 * Encodes a grid of palette indices as a whole PNG file in memory. Write lays the rows out as the
 * format wants them, packs them through ZlibRuns and emits the signature, then the header,
 * palette, data and end chunks, in that order, since a reader needs the palette before the pixels.
 * WriteChunk frames each one with its length and a checksum from the nested Crc32.
 */
using System.Buffers.Binary;
using System.Text;
using Velmora.Rules.Map;

namespace Velmora.Baker;

/// <summary>
/// Writes palette pictures as PNG. Rows are given bottom first, as the map counts them, and stored top first.
/// Packing is by <see cref="ZlibRuns"/>, so the same picture gives the same bytes on every machine.
/// </summary>
public static class PngWriter
{
    public static byte[] Write(int width, int height, IReadOnlyList<uint> paletteRgb, ReadOnlySpan<byte> indices)
    {
        // An index is one byte, so it can't reach past 256 colours, and PNG does not allow an
        // empty palette.
        if (paletteRgb.Count is 0 or > 256)
            throw new ArgumentException("A palette holds 1 to 256 colours.");
        var raw = new byte[(width + 1) * height];
        for (var row = 0; row < height; row++)
        {
            // Turns the picture over: with height 4, stored row 0 is taken from map row 3, and
            // stored row 3 from map row 0.
            var y = height - 1 - row;
            raw[row * (width + 1)] = 0; // no filter
            indices.Slice(y * width, width).CopyTo(raw.AsSpan(row * (width + 1) + 1));
        }
        var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per index
        header[9] = 3; // palette colour
        WriteChunk(output, "IHDR", header);
        var palette = new byte[paletteRgb.Count * 3];
        for (var k = 0; k < paletteRgb.Count; k++)
        {
            palette[k * 3] = (byte)(paletteRgb[k] >> 16);
            palette[k * 3 + 1] = (byte)(paletteRgb[k] >> 8);
            palette[k * 3 + 2] = (byte)paletteRgb[k];
        }
        WriteChunk(output, "PLTE", palette);
        WriteChunk(output, "IDAT", ZlibRuns.Compress(raw));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        output.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers the type and the data but not the length. It starts from all ones
        // and is inverted at the end; feeding the first result into the second call equals one
        // pass over both arrays joined.
        var crc = Crc32.Update(Crc32.Update(0xFFFFFFFF, typeBytes), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        output.Write(four);
    }

    static class Crc32
    {
        static readonly uint[] Table = Build();

        static uint[] Build()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                var c = n;
                // Eight shifts, one for each bit of n: 128 becomes 1 after seven, and the eighth
                // gives 0xEDB88320.
                for (var k = 0; k < 8; k++)
                    c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data)
                crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
