using System.Buffers.Binary;
using System.Text;

namespace Velmora.Rules.Map;

/// <summary>Kinds of region: ordinary land, the corner where new players arrive, and the other corners.</summary>
public static class RegionKind
{
    public const byte Ordinary = 0;
    public const byte ArrivalCorner = 1;
    public const byte RebirthCorner = 2;
}

/// <summary>A named region of the map; ids count from 1 in the order of the region list.</summary>
public readonly record struct RegionRecord(byte Kind, string Name);

/// <summary>
/// The region map resource "RegionMap": magic "RGN1", width, height and region count (unsigned 16-bit),
/// the region records (kind, name length, UTF-8 name), then run-length cells (a variable-length run and a
/// one-byte region id) until every cell is described. Id 0 means no region, so at most 255 regions fit.
/// </summary>
public sealed class RegionGrid
{
    public const string ResourceName = "RegionMap";
    public const int MaxRegions = 255;

    public RegionGrid(int width, int height, IReadOnlyList<RegionRecord> regions, byte[] ids)
    {
        if (ids.Length != width * height)
            throw new ArgumentException($"A {width}x{height} region grid needs {width * height} cells.");
        Width = width;
        Height = height;
        Regions = regions;
        Ids = ids;
    }

    public int Width { get; }
    public int Height { get; }
    public IReadOnlyList<RegionRecord> Regions { get; }
    public byte[] Ids { get; }

    public byte IdAt(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? (byte)0 : Ids[x + y * Width];

    public byte[] Write()
    {
        if (Regions.Count > MaxRegions)
            throw new InvalidOperationException($"{Regions.Count} regions do not fit; the region map holds at most {MaxRegions}.");
        var output = new MemoryStream();
        Span<byte> head = stackalloc byte[10];
        "RGN1"u8.CopyTo(head);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], checked((ushort)Width));
        BinaryPrimitives.WriteUInt16LittleEndian(head[6..], checked((ushort)Height));
        BinaryPrimitives.WriteUInt16LittleEndian(head[8..], (ushort)Regions.Count);
        output.Write(head);
        foreach (var region in Regions)
        {
            var name = Encoding.UTF8.GetBytes(region.Name);
            if (name.Length > 255)
                throw new InvalidOperationException($"Region name \"{region.Name}\" is longer than 255 bytes.");
            output.WriteByte(region.Kind);
            output.WriteByte((byte)name.Length);
            output.Write(name);
        }
        for (var i = 0; i < Ids.Length;)
        {
            var start = i;
            while (i < Ids.Length && Ids[i] == Ids[start])
                i++;
            WriteVarUInt(output, (uint)(i - start));
            output.WriteByte(Ids[start]);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Reads a region map. Bad magic, a record cut short or a run cut short fails with a message;
    /// data that ends between runs leaves the remaining cells without a region.
    /// </summary>
    public static RegionGrid Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length < 10 || !data[..4].SequenceEqual("RGN1"u8))
            throw new InvalidDataException("not a RGN1 file");
        int width = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(data[8..]);
        var at = 10;
        var regions = new RegionRecord[count];
        for (var k = 0; k < count; k++)
        {
            if (at + 2 > data.Length)
                throw new InvalidDataException($"region record {k + 1} is cut short");
            var length = data[at + 1];
            if (at + 2 + length > data.Length)
                throw new InvalidDataException($"the name of region {k + 1} is cut short");
            regions[k] = new RegionRecord(data[at], Encoding.UTF8.GetString(data.Slice(at + 2, length)));
            at += 2 + length;
        }
        var cells = new byte[width * height];
        long index = 0;
        while (index < cells.Length && at < data.Length)
        {
            var run = ReadVarUInt(data, ref at);
            if (at >= data.Length)
                throw new InvalidDataException("a run ends without its region id");
            var id = data[at++];
            if (id != 0)
                cells.AsSpan((int)index, (int)Math.Min(run, cells.Length - index)).Fill(id);
            index += run;
        }
        return new RegionGrid(width, height, regions, cells);
    }

    static void WriteVarUInt(Stream output, uint value)
    {
        while (value >= 0x80)
        {
            output.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        output.WriteByte((byte)value);
    }

    static uint ReadVarUInt(ReadOnlySpan<byte> data, ref int at)
    {
        uint value = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (at >= data.Length)
                throw new InvalidDataException("a run length is cut short");
            if (shift > 28)
                throw new InvalidDataException("a run length is too long");
            var b = data[at++];
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return value;
        }
    }
}
