using System.Runtime.InteropServices;
using Velmora.Client.Net;
using Velmora.Rules.Map;

namespace Velmora.Client.Map;

/// <summary>
/// One map tile, packed into 16 bytes because the whole map of millions of tiles stays in memory for a world
/// session. The owner nation and the resource are indexes into <see cref="TileStringTable"/>. The all-zero record
/// is "no tile": not valid, unowned, no resource, and it reads as land.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 16)]
public struct TileData
{
    public const byte FlagValid = 0x01;
    public const byte FlagImpassable = 0x02;
    public const byte FlagMapObject = 0x04;
    public const byte FlagHillock = 0x08;
    public const byte FlagSwampy = 0x10;

    public short _x;
    public short _y;
    public Color32 _ownerColor;
    public ushort _resourceIdx;
    public ushort _ownerIdx;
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

    public Vector2Int gridPosition
    {
        readonly get => new(_x, _y);
        set
        {
            _x = unchecked((short)value.X);
            _y = unchecked((short)value.Y);
        }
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

    public Color ownerColor
    {
        readonly get => new(_ownerColor.R / 255f, _ownerColor.G / 255f, _ownerColor.B / 255f, _ownerColor.A / 255f);
        set => _ownerColor = new Color32(ToByte(value.R), ToByte(value.G), ToByte(value.B), ToByte(value.A));
    }

    public readonly bool IsOwned => _ownerIdx != 0 && !string.IsNullOrEmpty(ownerNationId);

    /// <summary>Owned by the signed-in player's nation; with no nation in the session every unowned tile counts.</summary>
    public readonly bool IsOwnedByPlayer => string.Equals(ownerNationId, SessionData.NationId, StringComparison.Ordinal);

    /// <summary>Owned by any other nation, allies included.</summary>
    public readonly bool IsOwnedByEnemy => IsOwned && !IsOwnedByPlayer;

    // Round half to even, as the colour channels are stored.
    static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);
}
