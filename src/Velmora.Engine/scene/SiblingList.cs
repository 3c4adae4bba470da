namespace Velmora.Engine.Scene;

/// <summary>
/// The ordered children of a node, or the roots of a scene.
/// Speed: each node remembers where it sits, so finding it for removal is O(1) while the order holds; a burst of
/// destructions at frame end leaves holes that are closed in one pass per list instead of one shift per node.
/// </summary>
internal sealed class SiblingList(Node? owner)
{
    readonly List<Node?> items = [];
    int holes;

    /// <summary>The node whose children these are; null for a scene's roots.</summary>
    public Node? Owner => owner;

    public int Count => items.Count;
    public Node this[int index] => items[index]!;

    public void Add(Node n)
    {
        n.siblingHint = items.Count;
        items.Add(n);
    }

    public void Insert(int index, Node n)
    {
        index = Math.Clamp(index, 0, items.Count);
        items.Insert(index, n);
        n.siblingHint = index;
    }

    public int IndexOf(Node n)
    {
        var hint = n.siblingHint;
        if ((uint)hint < (uint)items.Count && ReferenceEquals(items[hint], n)) return hint;
        var found = items.IndexOf(n);
        n.siblingHint = found;
        return found;
    }

    public void Remove(Node n)
    {
        var i = IndexOf(n);
        if (i >= 0) items.RemoveAt(i);
    }

    /// <summary>Leaves a hole; <see cref="Compact"/> must run before anyone reads the list again.</summary>
    public bool MarkRemoved(Node n)
    {
        var i = IndexOf(n);
        if (i < 0) return false;
        items[i] = null;
        holes++;
        return true;
    }

    public void Compact()
    {
        if (holes == 0) return;
        var write = 0;
        for (var read = 0; read < items.Count; read++)
        {
            var n = items[read];
            if (n is null) continue;
            n.siblingHint = write;
            items[write++] = n;
        }
        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }

    public void Move(Node n, int index)
    {
        var from = IndexOf(n);
        if (from < 0) return;
        index = Math.Clamp(index, 0, items.Count - 1);
        if (from == index) return;
        items.RemoveAt(from);
        items.Insert(index, n);
        n.siblingHint = index;
    }

    public Node[] ToArray()
    {
        var result = new Node[items.Count];
        for (var i = 0; i < result.Length; i++) result[i] = items[i]!;
        return result;
    }

    public IReadOnlyList<Node> View => view ??= new ReadOnlyView(this);
    ReadOnlyView? view;

    sealed class ReadOnlyView(SiblingList list) : IReadOnlyList<Node>
    {
        public Node this[int index] => list[index];
        public int Count => list.Count;

        public IEnumerator<Node> GetEnumerator()
        {
            for (var i = 0; i < list.Count; i++) yield return list[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
