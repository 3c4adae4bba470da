using System.Buffers;
using System.Buffers.Binary;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Audio;

/// <summary>Reads RIFF WAVE files holding 16-bit PCM or 32-bit float samples, one or two channels.</summary>
public static class WavFile
{
    const ushort FormatPcm = 1;
    const ushort FormatFloat = 3;
    const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(string name, ReadOnlySpan<byte> file)
    {
        var layout = Parse(name, file, file.Length);
        return Decode(name, file.Slice(layout.Start, layout.Length), layout);
    }

    /// <summary>
    /// A clip of the file at <paramref name="path"/> that reads only the header now and streams its samples from
    /// the file while it plays; a file gone or changed by then plays as silence, with a warning.
    /// </summary>
    public static AudioClip OnDemand(string name, string path)
    {
        Layout layout;
        using (var file = File.OpenRead(path))
        {
            var head = new byte[(int)Math.Min(file.Length, HeaderBytes)];
            file.ReadExactly(head);
            layout = Parse(name, head, file.Length);
        }
        var frameBytes = layout.Bits / 8 * layout.Channels;
        var frames = layout.Length / frameBytes;
        return AudioClip.Streamed(name, layout.Channels, layout.Rate, frames, (first, count) =>
        {
            count = Math.Min(count, frames - first);
            if (first < 0 || count <= 0) return [];
            try
            {
                using var file = File.OpenRead(path);
                if (file.Length < layout.Start + layout.Length) throw new InvalidDataException("the file is shorter than its header says.");
                // Speed: a streamed tune reads a block of a quarter of a megabyte every few seconds while it plays; the
                // file's bytes are only read through on the way to the samples, so they come into a lent buffer.
                var length = count * frameBytes;
                var data = ArrayPool<byte>.Shared.Rent(length);
                try
                {
                    file.Position = layout.Start + (long)first * frameBytes;
                    file.ReadExactly(data.AsSpan(0, length));
                    return Decode(name, data.AsSpan(0, length), layout).Samples;
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(data);
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"[Audio] {name} could not be read: {e.Message}");
                return [];
            }
        });
    }

    // Room for the format and the chunks before the samples in any file the baker or an editor writes.
    const int HeaderBytes = 64 * 1024;

    readonly record struct Layout(ushort Format, ushort Bits, int Channels, int Rate, int Start, int Length);

    /// <summary>
    /// Where the samples lie and how they are stored, from the start of a file of <paramref name="fileLength"/>
    /// bytes; <paramref name="head"/> is the whole file or its first bytes.
    /// </summary>
    static Layout Parse(string name, ReadOnlySpan<byte> head, long fileLength)
    {
        if (head.Length < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name} is not a WAVE file.");
        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var at = 12;
        while (at + 8 <= head.Length)
        {
            var id = head.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(head.Slice(at + 4, 4));
            var body = at + 8;
            if (size < 0 || body + size > fileLength) size = (int)Math.Min(int.MaxValue, fileLength - body);
            if (id.SequenceEqual("data"u8))
            {
                if (channels is not (1 or 2) || rate <= 0)
                    throw new InvalidDataException($"{name} has no usable format before its samples.");
                if (!(format == FormatPcm && bits == 16) && !(format == FormatFloat && bits == 32))
                    throw new InvalidDataException($"{name}: only 16-bit PCM and 32-bit float samples are read (format {format}, {bits} bits).");
                return new Layout(format, bits, channels, rate, body, size);
            }
            if (body + size > head.Length)
                break;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                var fmt = head.Slice(body, size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
            }
            at = body + size + (size & 1);
        }
        throw new InvalidDataException($"{name} holds no samples.");
    }

    static AudioClip Decode(string name, ReadOnlySpan<byte> data, Layout layout)
    {
        if (layout.Format == FormatPcm)
        {
            var samples = new short[data.Length / 2 / layout.Channels * layout.Channels];
            for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
            return AudioClip.FromPcm16(name, samples, layout.Channels, layout.Rate);
        }
        var floats = new float[data.Length / 4 / layout.Channels * layout.Channels];
        for (var i = 0; i < floats.Length; i++) floats[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
        return AudioClip.Create(name, floats, layout.Channels, layout.Rate);
    }

    /// <summary>Writes 16-bit PCM samples (interleaved for two channels) as a WAVE file.</summary>
    public static byte[] Write(ReadOnlySpan<short> samples, int channels, int rate)
    {
        var dataBytes = samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return file;
    }
}
