using System.IO.Compression;

namespace Velmora.Rules.Map;

/// <summary>
/// A small zlib writer that codes only literals and repeats of the previous byte, with the fixed Huffman
/// table. Map planes and flat-coloured pictures are long runs, so this packs them well, and unlike a general
/// compressor its output is the same on every machine. Any zlib reader unpacks it.
/// </summary>
public static class ZlibRuns
{
    static readonly int[] LengthBase = [3, 4, 5, 6, 7, 8, 9, 10, 11, 13, 15, 17, 19, 23, 27, 31, 35, 43, 51, 59, 67, 83, 99, 115, 131, 163, 195, 227, 258];
    static readonly int[] LengthExtra = [0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 5, 0];
    const int MaxMatch = 258;
    const int MinMatch = 3;

    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        var bits = new BitWriter(data.Length / 8 + 64);
        bits.WriteByte(0x78);
        bits.WriteByte(0x01);
        bits.Write(1, 1); // last block
        bits.Write(1, 2); // fixed Huffman codes
        var i = 0;
        while (i < data.Length)
        {
            WriteLiteral(ref bits, data[i]);
            var value = data[i++];
            var run = 0;
            while (i + run < data.Length && data[i + run] == value)
                run++;
            i += run;
            while (run >= MinMatch)
            {
                var length = Math.Min(run, MaxMatch);
                if (run - length is 1 or 2 && length > MinMatch + 2)
                    length -= MinMatch; // leave a last match of at least three instead of stray literals
                WriteMatch(ref bits, length);
                run -= length;
            }
            for (; run > 0; run--)
                WriteLiteral(ref bits, value);
        }
        WriteCode(ref bits, 256);
        bits.AlignToByte();
        var adler = Adler32(data);
        bits.WriteByte((byte)(adler >> 24));
        bits.WriteByte((byte)(adler >> 16));
        bits.WriteByte((byte)(adler >> 8));
        bits.WriteByte((byte)adler);
        return bits.ToArray();
    }

    public static byte[] Decompress(ReadOnlySpan<byte> zlib)
    {
        using var input = new ZLibStream(new MemoryStream(zlib.ToArray()), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    static void WriteLiteral(ref BitWriter bits, byte value) => WriteCode(ref bits, value);

    static void WriteMatch(ref BitWriter bits, int length)
    {
        var k = LengthBase.Length - 1;
        while (LengthBase[k] > length)
            k--;
        WriteCode(ref bits, 257 + k);
        if (LengthExtra[k] > 0)
            bits.Write((uint)(length - LengthBase[k]), LengthExtra[k]);
        bits.WriteReversed(0, 5); // distance code 0: the byte just before
    }

    // The fixed literal/length code of deflate.
    static void WriteCode(ref BitWriter bits, int symbol)
    {
        if (symbol < 144)
            bits.WriteReversed((uint)(0x30 + symbol), 8);
        else if (symbol < 256)
            bits.WriteReversed((uint)(0x190 + symbol - 144), 9);
        else if (symbol < 280)
            bits.WriteReversed((uint)(symbol - 256), 7);
        else
            bits.WriteReversed((uint)(0xC0 + symbol - 280), 8);
    }

    static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        uint a = 1, b = 0;
        var i = 0;
        while (i < data.Length)
        {
            // 5552 bytes is the longest stretch whose sums cannot overflow before the modulo.
            var end = Math.Min(data.Length, i + 5552);
            for (; i < end; i++)
            {
                a += data[i];
                b += a;
            }
            a %= Mod;
            b %= Mod;
        }
        return (b << 16) | a;
    }

    struct BitWriter(int capacity)
    {
        readonly MemoryStream _out = new(capacity);
        uint _acc;
        int _count;

        public void Write(uint value, int count)
        {
            _acc |= value << _count;
            _count += count;
            while (_count >= 8)
            {
                _out.WriteByte((byte)_acc);
                _acc >>= 8;
                _count -= 8;
            }
        }

        // Huffman codes go most significant bit first.
        public void WriteReversed(uint code, int count)
        {
            uint reversed = 0;
            for (var k = 0; k < count; k++)
                reversed |= ((code >> k) & 1) << (count - 1 - k);
            Write(reversed, count);
        }

        public void AlignToByte()
        {
            if (_count > 0)
                Write(0, 8 - _count);
        }

        public void WriteByte(byte value) => Write(value, 8);

        public readonly byte[] ToArray() => _out.ToArray();
    }
}
