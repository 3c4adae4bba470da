using System.Numerics;

namespace Velmora.Engine;

/// <summary>A pair of integers: tile coordinates, pixel sizes.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int X;
    public int Y;

    public Vector2Int(int x, int y)
    {
        X = x;
        Y = y;
    }

    public static Vector2Int Zero => new(0, 0);
    public static Vector2Int One => new(1, 1);

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2Int operator *(Vector2Int a, int k) => new(a.X * k, a.Y * k);
    public static implicit operator Vector2(Vector2Int v) => new(v.X, v.Y);

    public readonly bool Equals(Vector2Int o) => X == o.X && Y == o.Y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int v && Equals(v);
    /// <summary>
    /// Block by block: the 16 x 16 positions of an aligned block (a map chunk of tiles) hash to one run of 256
    /// neighbouring numbers, column by column, and the blocks are spread apart. A table keyed by tile then keeps a
    /// chunk's entries in a few stretches of memory, which the processor's caches hold as the chunk streams in and out
    /// column by column; a hash that scattered every tile missed them at each look-up in tables of tens of thousands.
    /// </summary>
    public override readonly int GetHashCode() =>
        unchecked(((X >> 4) * 73856093 ^ (Y >> 4) * 19349663) * 256 + ((X & 15) << 4) + (Y & 15));
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
    public override readonly string ToString() => $"({X}, {Y})";
}
