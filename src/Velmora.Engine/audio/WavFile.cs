using System.Buffers.Binary;

namespace Velmora.Engine.Audio;

/// <summary>Reads RIFF WAVE files holding 16-bit PCM or 32-bit float samples, one or two channels.</summary>
public static class WavFile
{
    const ushort FormatPcm = 1;
    const ushort FormatFloat = 3;
    const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name} is not a WAVE file.");
        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file.Slice(at + 4, 4));
            var body = at + 8;
            if (size < 0 || body + size > file.Length) size = file.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                var fmt = file.Slice(body, size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is not (1 or 2) || rate <= 0)
                    throw new InvalidDataException($"{name} has no usable format before its samples.");
                return Decode(name, file.Slice(body, size), format, bits, channels, rate);
            }
            at = body + size + (size & 1);
        }
        throw new InvalidDataException($"{name} holds no samples.");
    }

    static AudioClip Decode(string name, ReadOnlySpan<byte> data, ushort format, ushort bits, int channels, int rate)
    {
        if (format == FormatPcm && bits == 16)
        {
            var samples = new short[data.Length / 2 / channels * channels];
            for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
            return AudioClip.FromPcm16(name, samples, channels, rate);
        }
        if (format == FormatFloat && bits == 32)
        {
            var floats = new float[data.Length / 4 / channels * channels];
            for (var i = 0; i < floats.Length; i++) floats[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
            return AudioClip.Create(name, floats, channels, rate);
        }
        throw new InvalidDataException($"{name}: only 16-bit PCM and 32-bit float samples are read (format {format}, {bits} bits).");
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
