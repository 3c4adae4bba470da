using System.Runtime.InteropServices;
using Velmora.Client.Net;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

/// <summary>
/// One map tile, packed into 8 bytes because the whole map of millions of tiles stays in memory for a world
/// session. The owner nation and the resource are indexes into <see cref="TileStringTable"/>, the owner's colour an
/// index into <see cref="TileColorTable"/>. A record keeps no position: its place in the map's array
/// (y × width + x) is its tile. The all-zero record is "no tile": not valid, unowned, no resource, no colour, and it
/// reads as land.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 8)]
public struct TileData
{
    public const byte FlagValid = 0x01;
    public const byte FlagImpassable = 0x02;
    public const byte FlagMapObject = 0x04;
    public const byte FlagHillock = 0x08;
    public const byte FlagSwampy = 0x10;

    public ushort _resourceIdx;
    public ushort _ownerIdx;
    public ushort _ownerColorIdx;
    public byte _tileType;
    public byte _flags;

    public bool GetFlag(byte mask) => (_flags & mask) != 0;

    public void SetFlag(byte mask, bool on) => _flags = on ? (byte)(_flags | mask) : (byte)(_flags & ~mask);

    public bool isValid
    {
        readonly get => (_flags & FlagValid) != 0;
        set => SetFlag(FlagValid, value);
    }

    public bool isImpassable
    {
        readonly get => (_flags & FlagImpassable) != 0;
        set => SetFlag(FlagImpassable, value);
    }

    public bool hasMapObject
    {
        readonly get => (_flags & FlagMapObject) != 0;
        set => SetFlag(FlagMapObject, value);
    }

    public bool hasHillock
    {
        readonly get => (_flags & FlagHillock) != 0;
        set => SetFlag(FlagHillock, value);
    }

    public bool hasSwampyBiomass
    {
        readonly get => (_flags & FlagSwampy) != 0;
        set => SetFlag(FlagSwampy, value);
    }

    public TileType tileType
    {
        readonly get => (TileType)_tileType;
        set => _tileType = (byte)value;
    }

    public string? resourceId
    {
        readonly get => TileStringTable.Get(_resourceIdx);
        set => _resourceIdx = TileStringTable.Intern(value);
    }

    public string? ownerNationId
    {
        readonly get => TileStringTable.Get(_ownerIdx);
        set => _ownerIdx = TileStringTable.Intern(value);
    }

    /// <summary>The owner's colour as stored, a byte a channel.</summary>
    public readonly Color32 OwnerColor32 => TileColorTable.Get(_ownerColorIdx);

    public Color ownerColor
    {
        readonly get
        {
            var c = OwnerColor32;
            return new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        }
        set => _ownerColorIdx = TileColorTable.Intern(new Color32(ToByte(value.R), ToByte(value.G), ToByte(value.B), ToByte(value.A)));
    }

    public readonly bool IsOwned => _ownerIdx != 0 && !string.IsNullOrEmpty(ownerNationId);

    /// <summary>Owned by the signed-in player's nation; with no nation in the session every unowned tile counts.</summary>
    public readonly bool IsOwnedByPlayer => string.Equals(ownerNationId, SessionData.NationId, StringComparison.Ordinal);

    /// <summary>Owned by any other nation, allies included.</summary>
    public readonly bool IsOwnedByEnemy => IsOwned && !IsOwnedByPlayer;

    // Round half to even, as the colour channels are stored.
    static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
