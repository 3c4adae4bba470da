using Velmora.Engine.Platform;

namespace Velmora.Client.Map;

/// <summary>
/// The process-wide table of texts that tile records name by a 16-bit index: owner nation ids and resource ids.
/// Index 0 is "no text". Texts are never removed, so an index names the same text for the life of the process.
/// Writers take the lock; readers never do, because the border prefilter reads tiles on a worker.
/// </summary>
public static class TileStringTable
{
    /// <summary>Slots of the largest array: indexes 1 to 65534 hold texts.</summary>
    public const int MaxSlots = 65535;

    static readonly InternTable _table = new();

    public static int Count => _table.Count;

    public static ushort Intern(string? text) => _table.Intern(text);

    public static string? Get(ushort index) => _table.Get(index);
}

/// <summary>
/// The process-wide table of owner colours that tile records name by a 16-bit index, as the texts are named: a map
/// of millions of tiles holds only as many colours as the nations have shown. Index 0 is no colour (all zero).
/// </summary>
public static class TileColorTable
{
    static readonly InternTable<Color32> _table = new("[TileColorTable] Full ({0} colours) — '{1}' stored as none.");

    public static int Count => _table.Count;

    public static ushort Intern(Color32 colour) => colour == default ? (ushort)0 : _table.Intern(colour);

    public static Color32 Get(ushort index) => _table.Get(index);
}

/// <summary>The table behind <see cref="TileStringTable"/>.</summary>
sealed class InternTable() : InternTable<string>("[TileStringTable] Full ({0} strings) — '{1}' stored as null.", StringComparer.Ordinal);

/// <summary>Values by a 16-bit index, each interned once; slot 0 is none and holds the default value.</summary>
class InternTable<T>(string fullMessage, IEqualityComparer<T>? comparer = null) where T : notnull
{
    const int FirstCapacity = 1024;

    readonly Lock _lock = new();
    readonly Dictionary<T, ushort> _index = new(comparer);

    // Replaced whole by a grown copy only after every old slot and the new value are in it, so a reader
    // holding the previous array can still finish reading from it.
    volatile T?[] _values = new T?[FirstCapacity];
    int _count = 1;

    public int Count
    {
        get
        {
            lock (_lock) return _count;
        }
    }

    public int Capacity => _values.Length;

    public ushort Intern(T? value)
    {
        if (value is null)
            return 0;
        lock (_lock)
        {
            if (_index.TryGetValue(value, out var known))
                return known;
            if (_count >= TileStringTable.MaxSlots)
            {
                Log.Error(string.Format(fullMessage, _count, value));
                return 0;
            }
            var slots = _values;
            if (_count == slots.Length)
            {
                var grown = new T?[Math.Min(2 * slots.Length, TileStringTable.MaxSlots)];
                Array.Copy(slots, grown, slots.Length);
                grown[_count] = value;
                _values = grown;
            }
            else
            {
                slots[_count] = value;
            }
            var index = (ushort)_count;
            _index[value] = index;
            _count++;
            return index;
        }
    }

    public T? Get(ushort index)
    {
        var slots = _values;
        return index < slots.Length ? slots[index] : default;
    }
}
