using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Velmora.Client.Map;
using Velmora.Client.MapView;

namespace Velmora.Client.Flags;

public sealed partial class MapFlagViewController
{
    /// <summary>
    /// Finds the land the overview draws in a run of tile records and the place of each tile's colour: the own land
    /// always; others' land as the fog lets the nation see it (its colour where visible, the colour remembered where
    /// only explored, nothing where never seen), or all of it without a fog. The records are read where they lie and
    /// what each owner and colour come to is worked out once a walk, not once a tile: a redraw reads every tile of
    /// the map.
    /// </summary>
    public sealed class LandWalk
    {
        /// <summary>The colour remembered for an explored tile, if any.</summary>
        public delegate bool RememberedColour(Vector2Int tile, out Color colour);

        const byte Unknown = 0, NoOwner = 1, Own = 2, Other = 3;
        const int Indices = ushort.MaxValue + 1;
        readonly byte[] _ownerKind = new byte[Indices];
        readonly ushort[] _placeOfColour = new ushort[Indices];

        // Most of a map is no one's: four records at a time are passed over while none of them names an owner. The
        // bits of a record that hold its owner are found from a record, not assumed.
        static readonly ulong OwnerBits = OwnerBitsOfARecord();

        static ulong OwnerBitsOfARecord()
        {
            if (Unsafe.SizeOf<TileData>() != sizeof(ulong))
                return 0;
            var probe = new TileData { _ownerIdx = ushort.MaxValue };
            return Unsafe.As<TileData, ulong>(ref probe);
        }

        /// <summary>Forgets what owners and colours came to: the next walk may see another player or palette.</summary>
        public void Forget()
        {
            Array.Clear(_ownerKind);
            Array.Clear(_placeOfColour);
        }

        /// <summary>
        /// Adds the index and colour place of every tile drawn among records <paramref name="from"/> up to
        /// <paramref name="to"/>, in index order; <paramref name="own"/> takes the own land's colour when some is seen.
        /// </summary>
        // Compiled whole at its first use (the overview's opening) rather than stepped up while a redraw runs: a
        // redraw is spread over frames so that none grows long, and a first version of this loop, not yet optimised,
        // held one frame's band for some 20 ms.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Collect(ReadOnlySpan<TileData> tiles, int width, int from, int to, string? ownId, bool fogged,
            ReadOnlySpan<byte> fog, RememberedColour? remembered, MapFlagViewController.LandPalette palette, List<int> pixels, List<ushort> places, ref Color? own)
        {
            to = Math.Min(to, tiles.Length);
            var i = Math.Max(0, from);
            if (OwnerBits != 0 && Vector256.IsHardwareAccelerated && i < to)
            {
                var words = MemoryMarshal.Cast<TileData, ulong>(tiles);
                var owners = Vector256.Create(OwnerBits);
                for (; i + 4 <= to; i += 4)
                {
                    if ((Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(words), (nuint)i) & owners) == Vector256<ulong>.Zero)
                        continue;
                    for (var k = i; k < i + 4; k++)
                        Take(tiles, k, width, ownId, fogged, fog, remembered, palette, pixels, places, ref own);
                }
            }
            for (; i < to; i++)
                Take(tiles, i, width, ownId, fogged, fog, remembered, palette, pixels, places, ref own);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Take(ReadOnlySpan<TileData> tiles, int i, int width, string? ownId, bool fogged, ReadOnlySpan<byte> fog,
            RememberedColour? remembered, MapFlagViewController.LandPalette palette, List<int> pixels, List<ushort> places, ref Color? own)
        {
            ref readonly var tile = ref tiles[i];
            if (!tile.isValid || tile._ownerIdx == 0)
                return;
            var kind = KindOf(tile._ownerIdx, ownId);
            if (kind == NoOwner)
                return;
            if (kind == Own)
                own = tile.ownerColor;
            else if (fogged)
            {
                var state = (uint)i < (uint)fog.Length ? fog[i] : FogOfWarManager.UNSEEN;
                if (state == FogOfWarManager.EXPLORED && remembered is not null
                    && remembered(new Vector2Int(i % width, i / width), out var seen))
                {
                    pixels.Add(i);
                    places.Add(palette.IndexOf(new Color32(Byte(seen.R), Byte(seen.G), Byte(seen.B), 255)));
                    return;
                }
                if (state != FogOfWarManager.VISIBLE)
                    return;
            }
            pixels.Add(i);
            places.Add(PlaceOf(tile._ownerColorIdx, palette));
        }

        byte KindOf(ushort owner, string? ownId)
        {
            var kind = _ownerKind[owner];
            if (kind != Unknown)
                return kind;
            var name = TileStringTable.Get(owner);
            kind = string.IsNullOrEmpty(name) ? NoOwner : name == ownId ? Own : Other;
            _ownerKind[owner] = kind;
            return kind;
        }

        // A stored colour is a byte a channel already, so it is its own rounding; the land is drawn opaque.
        ushort PlaceOf(ushort colour, MapFlagViewController.LandPalette palette)
        {
            var place = _placeOfColour[colour];
            if (place != 0)
                return place;
            var c = TileColorTable.Get(colour);
            place = palette.IndexOf(new Color32(c.R, c.G, c.B, 255));
            _placeOfColour[colour] = place;
            return place;
        }
    }
}
