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

/// <summary>The table behind <see cref="TileStringTable"/>.</summary>
sealed class InternTable
{
    const int FirstCapacity = 1024;

    readonly Lock _lock = new();
    readonly Dictionary<string, ushort> _index = new(StringComparer.Ordinal);

    // Replaced whole by a grown copy only after every old slot and the new text are in it, so a reader
    // holding the previous array can still finish reading from it.
    volatile string?[] _strings = new string?[FirstCapacity];
    int _count = 1;

    public int Count
    {
        get
        {
            lock (_lock) return _count;
        }
    }

    public int Capacity => _strings.Length;

    public ushort Intern(string? text)
    {
        if (text is null)
            return 0;
        lock (_lock)
        {
            if (_index.TryGetValue(text, out var known))
                return known;
            if (_count >= TileStringTable.MaxSlots)
            {
                Log.Error(string.Format("[TileStringTable] Full ({0} strings) — '{1}' stored as null.", _count, text));
                return 0;
            }
            var slots = _strings;
            if (_count == slots.Length)
            {
                var grown = new string?[Math.Min(2 * slots.Length, TileStringTable.MaxSlots)];
                Array.Copy(slots, grown, slots.Length);
                grown[_count] = text;
                _strings = grown;
            }
            else
            {
                slots[_count] = text;
            }
            var index = (ushort)_count;
            _index[text] = index;
            _count++;
            return index;
        }
    }

    public string? Get(ushort index)
    {
        var slots = _strings;
        return index < slots.Length ? slots[index] : null;
    }
}
