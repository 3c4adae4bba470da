using System.Buffers.Binary;

namespace Velmora.Rules.Map;

/// <summary>
/// "MapBake.bin": an 8-byte header, five planes of one byte per tile (ground mapping, variant family,
/// variant, tile type, flags), the coast tile indexes and an optional coastline block tagged "EMSC".
/// The map size is not in the planes' reading rules: the map description carries it.
/// </summary>
public static class MapBakeFile
{
    public const string FileName = "MapBake.bin";
    public const int HeaderSize = 8;
    public const int PlaneCount = 5;

    /// <summary>The bytes "EMSC" read as a little-endian 32-bit value.</summary>
    public const uint CoastTag = 0x43534D45;

    // Our header: "VMB1", then width and height as unsigned 16-bit values. The reader does not need it.
    static ReadOnlySpan<byte> Magic => "VMB1"u8;

    public static byte[] Write(MapBakeData map)
    {
        var n = map.TileCount;
        var coastCount = map.CoastIndices?.Length ?? 0;
        var coast = map.Coast;
        var size = HeaderSize + PlaneCount * n + 4 + 4 * coastCount + (coast is null ? 0 : 12 + 4 * coast.xy.Length);
        var bytes = new byte[size];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], checked((ushort)map.Width));
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], checked((ushort)map.Height));
        var at = HeaderSize;
        foreach (var plane in map.Planes)
        {
            plane.CopyTo(span[at..]);
            at += n;
        }
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], coastCount);
        at += 4;
        for (var i = 0; i < coastCount; i++, at += 4)
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], map.CoastIndices![i]);
        if (coast is not null)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], CoastTag);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], coast.halfWidth);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 8)..], coast.xy.Length);
            at += 12;
            foreach (var f in coast.xy)
            {
                BinaryPrimitives.WriteSingleLittleEndian(span[at..], f);
                at += 4;
            }
        }
        return bytes;
    }

    /// <summary>
    /// Reads the file for a map of the given size. A file too short for its five planes is an error;
    /// a short or missing coast list or coastline block only means that piece is absent.
    /// </summary>
    /// <param name="coastFrom">The path <paramref name="file"/> was read from: the coastline is then left there and
    /// read chunk by chunk as it is shown (<see cref="BakedCoast.InFile"/>), instead of being copied whole.</param>
    public static MapBakeData Read(ReadOnlySpan<byte> file, int width, int height, string? coastFrom = null)
    {
        var n = checked(width * height);
        if (width <= 0 || height <= 0)
            throw new InvalidDataException($"Map size {width}x{height} is not a map.");
        if (file.Length < HeaderSize + PlaneCount * n)
            throw new InvalidDataException($"{FileName} holds {file.Length} bytes; its planes need {HeaderSize + PlaneCount * n}.");
        var planes = new byte[PlaneCount][];
        for (var p = 0; p < PlaneCount; p++)
            planes[p] = file.Slice(HeaderSize + p * n, n).ToArray();

        var countAt = HeaderSize + PlaneCount * n;
        int[]? coastIndices = null;
        int after;
        if (file.Length >= countAt + 4)
        {
            var count = BinaryPrimitives.ReadInt32LittleEndian(file[countAt..]);
            after = countAt + 4;
            if (count >= 1 && (long)file.Length >= after + 4L * count)
            {
                coastIndices = new int[count];
                for (var i = 0; i < count; i++)
                    coastIndices[i] = BinaryPrimitives.ReadInt32LittleEndian(file[(after + 4 * i)..]);
                after += 4 * count;
            }
        }
        else
        {
            after = countAt;
        }

        return new MapBakeData(width, height, planes[0], planes[1], planes[2], planes[3], planes[4])
        {
            CoastIndices = coastIndices,
            Coast = ReadCoast(file, after, coastFrom),
        };
    }

    static BakedCoast? ReadCoast(ReadOnlySpan<byte> file, int at, string? coastFrom)
    {
        // The tag, the half width and the count must all be there: a file cut inside those 12 bytes
        // has no coastline rather than being read past its end.
        if (file.Length < at + 12 || BinaryPrimitives.ReadUInt32LittleEndian(file[at..]) != CoastTag)
            return null;
        var halfWidth = BinaryPrimitives.ReadSingleLittleEndian(file[(at + 4)..]);
        var count = BinaryPrimitives.ReadInt32LittleEndian(file[(at + 8)..]);
        if (count < 1 || (long)file.Length < at + 12 + 4L * count)
            return null;
        if (coastFrom is not null)
            return BakedCoast.InFile(coastFrom, at + 12, count, halfWidth);
        var xy = new float[count];
        for (var i = 0; i < count; i++)
            xy[i] = BinaryPrimitives.ReadSingleLittleEndian(file[(at + 12 + 4 * i)..]);
        return new BakedCoast(xy, halfWidth);
    }
}
