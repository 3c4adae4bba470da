namespace Velmora.Client.Fortifications;

// Where the culling looks. A world holds thousands of structures and the view a few dozen, so culling walks three
// short lists instead of every structure: those drawn now, those in the squares of map under and around the view,
// and those the fog has yet to settle. The squares are filled again only after structures were added, removed,
// moved or turned into ghosts.
public partial class FortificationManager
{
    const int CullChunk = 16;

    readonly Dictionary<Vector2Int, List<Entry>> _byChunk = [];
    readonly List<Entry> _unsettled = [];
    readonly List<Entry> _drawn = [];
    bool _cullIndexDirty = true;
    int _cullStamp;

    static int ChunkOf(float tile) => (int)MathF.Floor(tile / CullChunk);

    void MarkCullIndexDirty() => _cullIndexDirty = true;

    void EnsureCullIndex()
    {
        if (!_cullIndexDirty)
            return;
        _cullIndexDirty = false;
        foreach (var list in _byChunk.Values)
            list.Clear();
        _unsettled.Clear();
        foreach (var entry in _entries.Values)
        {
            var key = new Vector2Int(ChunkOf(entry.pos.X), ChunkOf(entry.pos.Y));
            if (!_byChunk.TryGetValue(key, out var list))
                _byChunk[key] = list = [];
            list.Add(entry);
            if (!entry.seen || entry.ghost)
                _unsettled.Add(entry);
        }
    }

    void DropDrawn(int index)
    {
        _drawn[index].drawnListed = false;
        _drawn[index] = _drawn[^1];
        _drawn.RemoveAt(_drawn.Count - 1);
    }
}
