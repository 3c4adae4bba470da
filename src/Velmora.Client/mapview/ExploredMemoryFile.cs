using System.Buffers.Binary;

namespace Velmora.Client.MapView;

/// <summary>
/// The explored-memory record file: a count, then per tile its index and the owner colour it had when last seen
/// (three bytes, truncated). Files without the count (a length that is a multiple of 7) are read too.
/// </summary>
public static class ExploredMemoryFile
{
    const int RecordBytes = 7;

    public static byte[] Write(IReadOnlyCollection<KeyValuePair<int, Color32>> entries)
    {
        var bytes = new byte[4 + RecordBytes * entries.Count];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, entries.Count);
        var at = 4;
        foreach (var (index, colour) in entries)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), index);
            bytes[at + 4] = colour.R;
            bytes[at + 5] = colour.G;
            bytes[at + 6] = colour.B;
            at += RecordBytes;
        }
        return bytes;
    }

    /// <summary>A colour as the file keeps it: each channel times 255, truncated toward zero.</summary>
    public static Color32 Kept(Color colour) => new(Channel(colour.R), Channel(colour.G), Channel(colour.B), Channel(colour.A));

    static byte Channel(float v) => (byte)Math.Clamp((int)(v * 255f), 0, 255);

    /// <summary>
    /// Whether the bytes are a whole file: records alone, or a count and exactly that many records. A file cut
    /// short in the middle of a write is neither.
    /// </summary>
    public static bool IsWhole(ReadOnlySpan<byte> data) =>
        data.Length % RecordBytes == 0 ||
        (data.Length >= 4 && data.Length - 4 == (long)BinaryPrimitives.ReadUInt32LittleEndian(data) * RecordBytes);

    /// <summary>Adds the file's records to <paramref name="into"/>; indexes not below <paramref name="tileCount"/> are skipped.</summary>
    public static void Read(ReadOnlySpan<byte> data, long tileCount, IDictionary<int, Color32> into)
    {
        if (data.Length < 4)
            return;
        int at = 0, count = int.MaxValue;
        if (data.Length % RecordBytes != 0)
        {
            count = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data));
            at = 4;
        }
        for (var k = 0; k < count && at + RecordBytes <= data.Length; k++, at += RecordBytes)
        {
            var index = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            if (index >= tileCount)
                continue;
            into[(int)index] = new Color32(data[at + 4], data[at + 5], data[at + 6], 255);
        }
    }
}
