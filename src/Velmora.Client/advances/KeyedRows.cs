using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Advances;

/// <summary>
/// The rows of a list kept by key: a refresh reuses each kept row, moves it to its place, makes rows for new keys
/// from the template and destroys the rows whose keys left. Rows keep their parts and state while their key stays.
/// </summary>
public static class KeyedRows
{
    public static void Reconcile<T>(IReadOnlyList<T> items, Func<T, string> keyOf, RectTransform container, Node template, string namePrefix,
        ref Dictionary<string, Node> byKey, List<Node> ordered, Action<Node, T> setup, Action<Node>? leaving = null)
    {
        var next = new Dictionary<string, Node>(items.Count, StringComparer.Ordinal);
        ordered.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            var key = keyOf(items[i]);
            if (!byKey.TryGetValue(key, out var row) || row.Alive() is null)
            {
                row = Objects.Clone(template, container.Node);
                row.SetActive(true);
            }
            row.Name = namePrefix + key;
            row.SetSiblingIndex(i);
            setup(row, items[i]);
            next[key] = row;
            ordered.Add(row);
        }
        foreach (var (key, row) in byKey)
            if (!next.ContainsKey(key) && row.Alive() is { } gone)
            {
                leaving?.Invoke(gone);
                Objects.DestroyNow(gone);
            }
        byKey = next;
    }

    /// <summary>
    /// Four thin edges drawn over a row, transparent until coloured: <paramref name="left"/> in from the left edge,
    /// <paramref name="right"/> in from the right (negative reaches past it), <paramref name="inset"/> from top and bottom.
    /// </summary>
    public static Image[] EdgeRing(Node row, string name, float left, float right, float inset = 0, float thick = 2)
    {
        (Vector2 Min, Vector2 Max, Vector2 OffMin, Vector2 OffMax)[] shapes =
        [
            (new(0, 1), new(1, 1), new(left, -inset - thick), new(-right, -inset)),
            (new(0, 0), new(1, 0), new(left, inset), new(-right, inset + thick)),
            (new(0, 0), new(0, 1), new(left, inset), new(left + thick, -inset)),
            (new(1, 0), new(1, 1), new(-right - thick, inset), new(-right, -inset)),
        ];
        var edges = new Image[4];
        for (var i = 0; i < 4; i++)
        {
            var node = new Node(name, row, new RectTransform());
            var rt = node.Rect();
            rt.AnchorMin = shapes[i].Min;
            rt.AnchorMax = shapes[i].Max;
            rt.OffsetMin = shapes[i].OffMin;
            rt.OffsetMax = shapes[i].OffMax;
            edges[i] = node.Add<Image>();
            edges[i].Color = Color.Clear;
            edges[i].RaycastTarget = false;
            node.Add<LayoutElement>().IgnoreLayout = true;
        }
        return edges;
    }
}
