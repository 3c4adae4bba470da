/*
 * Turns a map held in memory into one byte array and back. Write lays down a magic number, the
 * size, then planes and counted lists in a fixed order, and Read takes them up in that same order,
 * since nothing in the data names the fields. A change to one method therefore needs the same
 * change in the other. Types, Flags and RegionIds hold one byte a tile, row by row, and pass
 * through WritePacked and ReadPacked.
 */
using System.Text;

namespace Velmora.Rules.Map;

/// <summary>
/// The local world's compact copy of a baked map: tile types and object flags, resource and orb tiles,
/// settlements, regions and arrival areas. Magic "VLW1"; planes are zlib packed.
/// </summary>
public sealed class LocalWorldMap
{
    public const string FileName = "LocalWorldMap.bin";
    /// <summary>
    /// BinaryWriter puts the low byte first, so 0x56, 0x4C, 0x57, 0x31 stand in the data as V, L,
    /// W, 1.
    /// </summary>
    const uint Magic = 0x31574C56; // "VLW1"

    public int Width;
    public int Height;
    public byte[] Types = [];
    public byte[] Flags = [];
    public List<(int Index, string ResourceId)> Resources = [];
    public List<(string Type, int X, int Y, string Name)> Settlements = [];
    public List<RegionRecord> Regions = [];
    public byte[] RegionIds = [];
    public List<SpawnArea> ArrivalAreas = [];

    /// <summary>
    /// Row-major: with Width 100, tile (3, 2) is at 3 + 2 * 100 = 203. There is no bounds check of
    /// its own, so an x past the row's end can land in the next row.
    /// </summary>
    public TileType TypeAt(int x, int y) => (TileType)Types[x + y * Width];

    /// <summary>
    /// Plane lengths are not checked here: a plane that is not Width * Height bytes is written, but
    /// Read then rejects it.
    /// </summary>
    public byte[] Write()
    {
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Width);
            w.Write(Height);
            WritePacked(w, Types);
            WritePacked(w, Flags);
            w.Write(Resources.Count);
            foreach (var (index, id) in Resources)
            {
                w.Write(index);
                w.Write(id);
            }
            w.Write(Settlements.Count);
            foreach (var (type, x, y, name) in Settlements)
            {
                w.Write(type);
                w.Write(x);
                w.Write(y);
                w.Write(name);
            }
            w.Write(Regions.Count);
            foreach (var region in Regions)
            {
                w.Write(region.Kind);
                w.Write(region.Name);
            }
            WritePacked(w, RegionIds);
            w.Write(ArrivalAreas.Count);
            foreach (var area in ArrivalAreas)
            {
                w.Write(area.label);
                w.Write(area.centerTile.x);
                w.Write(area.centerTile.y);
                w.Write(area.searchRadius);
                w.Write(area.newPlayerOnly);
            }
        }
        return stream.ToArray();
    }

    public static LocalWorldMap Read(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        try
        {
            if (r.ReadUInt32() != Magic)
                throw new InvalidDataException($"{FileName} is not a local world map.");
            var map = new LocalWorldMap { Width = r.ReadInt32(), Height = r.ReadInt32() };
            // Unchecked, 65536 by 65536 would wrap to 0 and let empty planes match; checked throws
            // OverflowException instead.
            var n = checked(map.Width * map.Height);
            map.Types = ReadPacked(r, n);
            map.Flags = ReadPacked(r, n);
            for (var k = r.ReadInt32(); k > 0; k--)
                map.Resources.Add((r.ReadInt32(), r.ReadString()));
            for (var k = r.ReadInt32(); k > 0; k--)
                map.Settlements.Add((r.ReadString(), r.ReadInt32(), r.ReadInt32(), r.ReadString()));
            for (var k = r.ReadInt32(); k > 0; k--)
                map.Regions.Add(new RegionRecord(r.ReadByte(), r.ReadString()));
            map.RegionIds = ReadPacked(r, n);
            for (var k = r.ReadInt32(); k > 0; k--)
            {
                // Initialisers run in the order written, so these lines must keep the order of
                // Write.
                map.ArrivalAreas.Add(new SpawnArea
                {
                    label = r.ReadString(),
                    centerTile = new TilePoint(r.ReadInt32(), r.ReadInt32()),
                    searchRadius = r.ReadInt32(),
                    newPlayerOnly = r.ReadBoolean(),
                });
            }
            return map;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"{FileName} is cut short.");
        }
    }

    static void WritePacked(BinaryWriter w, byte[] plane)
    {
        var packed = ZlibRuns.Compress(plane);
        w.Write(packed.Length);
        w.Write(packed);
    }

    static byte[] ReadPacked(BinaryReader r, int expected)
    {
        var length = r.ReadInt32();
        if (length < 0)
            throw new InvalidDataException($"{FileName} has a plane of negative length.");
        // ReadBytes returns a shorter array at the end of the stream rather than throwing, so a
        // cut inside a plane raises no EndOfStreamException at this call.
        var plane = ZlibRuns.Decompress(r.ReadBytes(length));
        if (plane.Length != expected)
            throw new InvalidDataException($"{FileName} has a plane of {plane.Length} bytes; the map needs {expected}.");
        return plane;
    }
}
